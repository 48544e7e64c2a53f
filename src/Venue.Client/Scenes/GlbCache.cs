using System.Security.Cryptography;
using System.Text;
using Venue.Engine.Storage;

namespace Venue.Client.Scenes;

/// <summary>
/// Downloaded GLB files under the persistent data folder ("data/GLBS"), one file per model URL, with the
/// server's Last-Modified time of each download in the stored setting "LastModified_" + URL.
/// </summary>
public static class GlbCache
{
    public const string Folder = "GLBS";
    public const string LastModifiedPrefix = "LastModified_";

    /// <summary>
    /// The cache file name of a URL: its last segment, made safe as a plain file name, then a digest of the
    /// whole URL, so that two "chair.glb" files of different folders never share a file. Never URL-decoded.
    /// </summary>
    public static string FileName(string url)
    {
        url ??= "";
        var segment = url[(url.LastIndexOf('/') + 1)..];
        if (segment.EndsWith(".glb", StringComparison.Ordinal)) segment = segment[..^4];
        var safe = new StringBuilder(Math.Min(segment.Length, 80));
        foreach (var c in segment)
        {
            if (safe.Length == 80) break;
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        }
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..16];
        return (safe.Length > 0 ? safe.ToString().TrimStart('.') + "-" : "") + digest + ".glb";
    }

    public static string PathOf(string url) => SaveLoad.GetFilePath(Folder, FileName(url));

    public static bool Has(string url) => File.Exists(PathOf(url));

    /// <summary>Whether a downloaded body is a model at all (binary glTF, or glTF JSON), not an error page.</summary>
    public static bool LooksLikeModel(ReadOnlySpan<byte> body)
    {
        if (body.Length >= 12 && body[0] == (byte)'g' && body[1] == (byte)'l' && body[2] == (byte)'T' && body[3] == (byte)'F') return true;
        foreach (var b in body)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF) continue;
            return b == (byte)'{' && body.IndexOf("\"asset\""u8) >= 0;
        }
        return false;
    }
}

/// <summary>The two file helpers of the model cache.</summary>
public static class SaveLoad
{
    /// <summary>The persistent data folder + "data/" + folder; with a file name, that file (".glb" added unless present).</summary>
    public static string GetFilePath(string folderName, string fileName)
    {
        var folder = Path.Combine(AppPaths.PersistentDataPath, "data", folderName);
        if (string.IsNullOrEmpty(fileName)) return folder;
        // Only the last path element counts: a name never leaves the folder.
        var name = Path.GetFileName(fileName.Replace('\\', '/'));
        if (name is "" or "." or "..") name = "_";
        return Path.Combine(folder, name.EndsWith(".glb", StringComparison.Ordinal) ? name : name + ".glb");
    }

    /// <summary>
    /// Writes the bytes atomically (a half-written file never stands in the cache) on a worker thread: the
    /// task ends with null once the file stands whole, or with why it could not be written (no file then).
    /// </summary>
    public static Task<string?> SaveInBackground(byte[] data, string folderName, string fileName)
    {
        var path = GetFilePath(folderName, fileName);
        return Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, data);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (string?)("could not store " + fileName + ": " + e.Message);
            }
        });
    }
}
