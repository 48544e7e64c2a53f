using Venue.Engine.Assets;

namespace Venue.Server.Content;

/// <summary>
/// The replacement-font package "newbundle": DejaVu Sans as this machine has it (regular and bold), with
/// its licence text, which asks that the notice go with every copy. The fonts are not ours to keep in
/// the repository; without them or their licence the package is not served, and the client keeps its own font.
/// </summary>
internal static class FontPackage
{
    public const string Name = "newbundle", BoldName = Name + " Bold", LicenceName = Name + " Licence";
    const string Regular = "DejaVuSans.ttf", Bold = "DejaVuSans-Bold.ttf";

    static readonly string[] FontFolders = ["/usr/share/fonts", "/usr/local/share/fonts"];
    // Debian's notice of the font package; upstream releases carry it as LICENSE beside the fonts.
    const string DebianNotice = "/usr/share/doc/fonts-dejavu-core/copyright";

    public sealed record Files(string Regular, string Bold, string Licence);

    /// <summary>Where the fonts and their licence are on this machine; null when any of them is missing.</summary>
    public static Files? Find()
    {
        var regular = FindFont(Regular);
        if (regular == null) return null;
        var bold = Path.Combine(Path.GetDirectoryName(regular)!, Bold);
        if (!File.Exists(bold)) return null;
        var licence = File.Exists(DebianNotice) ? DebianNotice : Path.Combine(Path.GetDirectoryName(regular)!, "LICENSE");
        return File.Exists(licence) ? new Files(regular, bold, licence) : null;
    }

    public static byte[] Build(Files files) => new AssetPackageBuilder(Name)
        .AddFont(Name, File.ReadAllBytes(files.Regular))
        .AddFont(BoldName, File.ReadAllBytes(files.Bold))
        .AddText(LicenceName, File.ReadAllText(files.Licence))
        .Build();

    static string? FindFont(string file)
    {
        foreach (var folder in FontFolders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                var found = Directory.EnumerateFiles(folder, file, SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
                if (found != null) return found;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }
}
