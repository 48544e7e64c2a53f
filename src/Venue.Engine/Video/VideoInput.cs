using Venue.Engine.Storage;

namespace Venue.Engine.Video;

/// <summary>
/// Decides what a video player may open: http and https addresses, and files inside the client's
/// own folders. Anything else (other protocols, device names, option-like text, paths elsewhere)
/// is refused before the decoder program sees it.
/// </summary>
public static class VideoInput
{
    static readonly List<string> ExtraFolders = new();

    /// <summary>Protocols the decoder may use for a web address: TLS and HLS segments need the lower ones.</summary>
    public const string WebProtocols = "http,https,tcp,tls,crypto";
    public const string FileProtocols = "file";

    /// <summary>Adds a folder whose files the client owns (downloads elsewhere than the data folder, tests).</summary>
    public static void AllowFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (ExtraFolders) if (!ExtraFolders.Contains(full)) ExtraFolders.Add(full);
    }

    public static IEnumerable<string> OwnFolders
    {
        get
        {
            yield return AppPaths.PersistentDataPath;
            yield return AppPaths.StreamingAssetsPath;
            yield return AppPaths.ResourcesPath;
            string[] extra;
            lock (ExtraFolders) extra = ExtraFolders.ToArray();
            foreach (var f in extra) yield return f;
        }
    }

    /// <summary>
    /// The decoder's input and protocol list for <paramref name="url"/>, or false with the reason.
    /// Files are passed as "file:" plus the full path, so no name is read as an option or protocol.
    /// </summary>
    public static bool TryResolve(string? url, out string input, out string protocols, out string error)
    {
        input = protocols = error = "";
        if (string.IsNullOrWhiteSpace(url)) { error = "no video address"; return false; }
        url = url.Trim();
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
        {
            input = uri.AbsoluteUri;
            protocols = WebProtocols;
            return true;
        }
        string path;
        if (uri != null && uri.IsFile) path = uri.LocalPath;
        else if (uri != null && !Path.IsPathRooted(url)) { error = $"the address scheme \"{uri.Scheme}\" is not allowed"; return false; }
        else if (Path.IsPathRooted(url)) path = url;
        else { error = "a video file must be given by its full path"; return false; }

        var full = Path.GetFullPath(path);
        bool own = OwnFolders.Any(folder =>
            full.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        if (!own) { error = "the file is not in the client's folders"; return false; }
        if (!File.Exists(full)) { error = "the file does not exist"; return false; }
        input = "file:" + full;
        protocols = FileProtocols;
        return true;
    }
}
