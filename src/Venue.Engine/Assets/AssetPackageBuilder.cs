using System.IO.Compression;
using System.Text;
using Venue.Engine.Serialization;
using Venue.Engine.Storage;

namespace Venue.Engine.Assets;

/// <summary>
/// Writes an asset package: a zip holding "manifest.json" and one entry per named asset, in the
/// order added. The output depends only on what was added (fixed entry times, fixed entry names),
/// so the same content gives the same bytes.
/// </summary>
public sealed class AssetPackageBuilder
{
    static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly string _name;
    readonly List<(string Name, AssetKind Kind, byte[] Data)> _assets = new();

    public AssetPackageBuilder(string packageName)
    {
        if (string.IsNullOrWhiteSpace(packageName)) throw new ArgumentException("A package needs a name.", nameof(packageName));
        _name = packageName;
    }

    public string Name => _name;

    /// <summary>Adds an asset; names are unique within a package, compared ignoring case.</summary>
    public AssetPackageBuilder Add(string name, AssetKind kind, byte[] data)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An asset needs a name.", nameof(name));
        ArgumentNullException.ThrowIfNull(data);
        if (_assets.Any(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)))
            throw new ArgumentException($"Package '{_name}' already has an asset named '{name}'.", nameof(name));
        _assets.Add((name, kind, data));
        return this;
    }

    public AssetPackageBuilder AddBytes(string name, byte[] data) => Add(name, AssetKind.Bytes, data);
    public AssetPackageBuilder AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));
    public AssetPackageBuilder AddModel(string name, byte[] glb) => Add(name, AssetKind.Model, glb);
    public AssetPackageBuilder AddTexture(string name, byte[] pngOrJpeg) => Add(name, AssetKind.Texture, pngOrJpeg);
    public AssetPackageBuilder AddAudio(string name, byte[] wavOggOrMp3) => Add(name, AssetKind.Audio, wavOggOrMp3);
    public AssetPackageBuilder AddFont(string name, byte[] ttf) => Add(name, AssetKind.Font, ttf);
    public AssetPackageBuilder AddAnimatorController(string name, string json) => Add(name, AssetKind.AnimatorController, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds a node tree. Its components are named by type names the client registers with <see cref="ComponentTypes"/>.</summary>
    public AssetPackageBuilder AddTemplate(string name, NodeDescription root) =>
        Add(name, AssetKind.Template, Encoding.UTF8.GetBytes(root.ToJson()));

    public byte[] Build()
    {
        using var memory = new MemoryStream();
        Build(memory);
        return memory.ToArray();
    }

    public void Build(Stream output)
    {
        var manifest = new AssetManifest { format = AssetManifest.CurrentFormat, name = _name };
        for (int i = 0; i < _assets.Count; i++)
        {
            var a = _assets[i];
            manifest.assets.Add(new AssetManifestEntry
            {
                name = a.Name,
                kind = AssetKinds.ToText(a.Kind),
                entry = "assets/" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + AssetKinds.Extension(a.Kind),
            });
        }
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        Write(zip, AssetManifest.EntryName, Encoding.UTF8.GetBytes(Json.ToJson(manifest, indented: true)));
        for (int i = 0; i < _assets.Count; i++) Write(zip, manifest.assets[i].entry, _assets[i].Data);
    }

    /// <summary>Writes the package to a file atomically.</summary>
    public void Build(string path) => AtomicFile.WriteAllBytes(path, Build());

    static void Write(ZipArchive zip, string entryName, byte[] data)
    {
        var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(data);
    }
}
