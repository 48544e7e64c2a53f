using Venue.Engine.Diagnostics;
using Venue.Engine.Storage;

namespace Venue.Engine.Assets;

/// <summary>
/// Files shipped in the program's resources folder, loaded by a relative path without extension
/// ("Sprites/Icons/Spkr_on", "OnAwakeDialogue"), the way the code names them. Named templates
/// built in code live in the runtime's template registry instead (<c>runtime.Templates</c>).
/// Paths never leave the folder.
/// </summary>
public static class Resources
{
    static readonly string[] TextExtensions = { ".txt", ".json", "" };
    static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg" };
    static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3" };
    static readonly string[] AnyExtension = { "", ".bytes", ".txt", ".json", ".png", ".jpg", ".jpeg", ".wav", ".ogg", ".mp3" };

    /// <summary>The folder read; the one beside the program unless set (tests).</summary>
    public static string Root { get; set; } = AppPaths.ResourcesPath;

    public static string? LoadText(string path) =>
        Find(path, TextExtensions) is { } file ? Read(file, File.ReadAllText) : null;

    public static byte[]? LoadBytes(string path) =>
        Find(path, AnyExtension) is { } file ? Read(file, File.ReadAllBytes) : null;

    public static Rendering.Texture? LoadTexture(string path) =>
        Decode(path, ImageExtensions, AssetKind.Texture) as Rendering.Texture;

    public static Audio.AudioClip? LoadAudioClip(string path) =>
        Decode(path, SoundExtensions, AssetKind.Audio) as Audio.AudioClip;

    /// <summary>An animator controller stored as JSON, as its kind's decoder gives it.</summary>
    public static object? LoadAnimatorController(string path) =>
        Decode(path, new[] { ".json" }, AssetKind.AnimatorController);

    public static bool Exists(string path) => Find(path, AnyExtension) != null;

    static object? Decode(string path, string[] extensions, AssetKind kind)
    {
        if (Find(path, extensions) is not { } file || Read(file, File.ReadAllBytes) is not { } data) return null;
        try { return AssetDecoders.Decode(kind, Path.GetFileNameWithoutExtension(file), data); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Warning($"Resources: '{path}' cannot be decoded: {e.Message}");
            return null;
        }
    }

    static string? Find(string path, string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    static T? Read<T>(string file, Func<string, T> read) where T : class
    {
        try { return read(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Resources: '{Path.GetFileName(file)}' cannot be read: {e.Message}");
            return null;
        }
    }
}
