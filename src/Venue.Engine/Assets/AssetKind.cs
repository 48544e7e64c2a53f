namespace Venue.Engine.Assets;

/// <summary>What an asset in a package is, and so what loading it gives.</summary>
public enum AssetKind
{
    /// <summary>Raw bytes.</summary>
    Bytes,
    /// <summary>UTF-8 text.</summary>
    Text,
    /// <summary>A GLB model; loads as a <see cref="NodeTemplate"/>.</summary>
    Model,
    /// <summary>A PNG or JPEG image; loads as a Texture.</summary>
    Texture,
    /// <summary>A WAV, OGG or MP3 sound; loads as an AudioClip.</summary>
    Audio,
    /// <summary>A TrueType or OpenType font file; loads as a Font.</summary>
    Font,
    /// <summary>An animator controller as JSON; loads as its text until an animator decoder is installed.</summary>
    AnimatorController,
    /// <summary>A node tree as JSON (<see cref="NodeDescription"/>); loads as a <see cref="NodeTemplate"/>.</summary>
    Template,
}

static class AssetKinds
{
    public static string ToText(AssetKind kind) => kind switch
    {
        AssetKind.Bytes => "bytes",
        AssetKind.Text => "text",
        AssetKind.Model => "model",
        AssetKind.Texture => "texture",
        AssetKind.Audio => "audio",
        AssetKind.Font => "font",
        AssetKind.AnimatorController => "animator",
        AssetKind.Template => "template",
        _ => "bytes",
    };

    public static bool TryParse(string? text, out AssetKind kind)
    {
        foreach (var k in Enum.GetValues<AssetKind>())
            if (string.Equals(ToText(k), text, StringComparison.Ordinal)) { kind = k; return true; }
        kind = AssetKind.Bytes;
        return false;
    }

    public static string Extension(AssetKind kind) => kind switch
    {
        AssetKind.Text => ".txt",
        AssetKind.Model => ".glb",
        AssetKind.AnimatorController or AssetKind.Template => ".json",
        _ => ".bin",
    };
}
