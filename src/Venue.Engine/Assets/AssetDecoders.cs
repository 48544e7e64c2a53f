using System.Text;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;

namespace Venue.Engine.Assets;

/// <summary>
/// Turns an asset's bytes into the object its kind loads as. Textures load as <see cref="Texture"/>,
/// sounds as <see cref="AudioClip"/>, fonts as <see cref="Text.Font"/>, models as templates, text kinds
/// as strings; a subsystem may install a decoder of its own for a kind (the animator's JSON). Decoders run
/// on a worker thread and must not touch the scene graph.
/// </summary>
public static class AssetDecoders
{
    public delegate object? Decoder(string name, byte[] data);

    static readonly Dictionary<AssetKind, Decoder> Installed = new();
    static readonly object Gate = new();

    /// <summary>Installs the decoder of a kind. Templates are always read by the package itself.</summary>
    public static void Set(AssetKind kind, Decoder decoder)
    {
        if (kind == AssetKind.Template) throw new ArgumentException("Templates are decoded by the package.", nameof(kind));
        lock (Gate) Installed[kind] = decoder;
    }

    internal static object? Decode(AssetKind kind, string name, byte[] data)
    {
        Decoder? d;
        lock (Gate) Installed.TryGetValue(kind, out d);
        if (d != null) return d(name, data);
        return kind switch
        {
            AssetKind.Text or AssetKind.AnimatorController => Encoding.UTF8.GetString(data),
            AssetKind.Model => Models.ModelImporter.Import(data, name).Template,
            AssetKind.Texture => Texture.FromImage(data, name, out var error) ?? throw new InvalidDataException(error),
            AssetKind.Audio => AudioClipLoader.Load(data, name),
            AssetKind.Font => new Text.Font(name, data),
            _ => data,
        };
    }
}
