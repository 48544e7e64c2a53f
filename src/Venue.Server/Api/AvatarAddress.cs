using System.Text.RegularExpressions;

namespace Venue.Server.Api;

/// <summary>Addresses of avatar files in the asset store: "sceneAssets/…/avatar-[vr-]&lt;id&gt;.glb|.png".</summary>
internal static partial class AvatarAddress
{
    [GeneratedRegex("^avatar-(?:vr-)?([A-Za-z0-9]{1,64})\\.(?:glb|png)$")]
    private static partial Regex StoreFileName();

    /// <summary>The avatar id of an asset-store avatar file address, or none.</summary>
    public static string? IdOf(Uri url)
    {
        if (!url.AbsolutePath.StartsWith("/sceneAssets/", StringComparison.Ordinal)) return null;
        var match = StoreFileName().Match(url.Segments[^1]);
        return match.Success ? match.Groups[1].Value : null;
    }

    /// <summary>Whether two addresses name the same avatar: model, VR model or portrait.</summary>
    public static bool SameFile(string a, string b) => Plain(a) == Plain(b);

    private static string Plain(string address)
    {
        var plain = address.Replace("/avatar-vr-", "/avatar-", StringComparison.Ordinal);
        return plain.EndsWith(".png", StringComparison.Ordinal) ? plain[..^4] + ".glb" : plain;
    }
}
