using System.IO.Compression;
using System.Runtime.CompilerServices;
using Venue.Engine.Diagnostics;
using Venue.Engine.Loop;
using Venue.Engine.Serialization;

namespace Venue.Engine.Assets;

/// <summary>
/// A loaded asset package (see <see cref="AssetPackageBuilder"/>). A package name can be loaded
/// once at a time per runtime: a second load of a package still loaded is refused until the first
/// is unloaded. Asset names are looked up ignoring case; each asset is decoded once and shared.
/// </summary>
public sealed class AssetPackage
{
    /// <summary>Largest asset a package may hold once inflated; guards against hostile archives.</summary>
    public const long MaxAssetBytes = 512L * 1024 * 1024;

    static readonly ConditionalWeakTable<object, Dictionary<string, AssetPackage>> LoadedByOwner = new();
    static readonly object NoRuntime = new();

    readonly object _gate = new();
    readonly object _owner;
    readonly ZipArchive _zip;
    readonly Dictionary<string, AssetManifestEntry> _entries = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, AssetKind> _kinds = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, object?> _decoded = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> _registeredTemplates = new();

    public string Name { get; }
    public IReadOnlyList<AssetInfo> Assets { get; }
    public bool IsLoaded { get; private set; } = true;

    AssetPackage(object owner, string name, ZipArchive zip, AssetManifest manifest)
    {
        _owner = owner;
        _zip = zip;
        Name = name;
        var infos = new List<AssetInfo>();
        foreach (var e in manifest.assets)
        {
            AssetKinds.TryParse(e.kind, out var kind);
            if (!_entries.TryAdd(e.name, e)) continue;
            _kinds[e.name] = kind;
            infos.Add(new AssetInfo(e.name, kind));
        }
        Assets = infos;
    }

    /// <summary>Packages loaded now in the current runtime.</summary>
    public static IReadOnlyCollection<AssetPackage> Loaded
    {
        get { lock (LoadedByOwner) return LoadedTable(CurrentOwner).Values.ToList(); }
    }

    public static bool IsPackageLoaded(string name)
    {
        lock (LoadedByOwner) return LoadedTable(CurrentOwner).ContainsKey(name);
    }

    /// <summary>Opens a package from its bytes. Fails for a malformed package and for one whose name is still loaded.</summary>
    public static bool TryLoad(byte[] data, out AssetPackage? package, out string error)
    {
        package = null;
        ZipArchive zip;
        AssetManifest manifest;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            var manifestEntry = zip.GetEntry(AssetManifest.EntryName);
            if (manifestEntry == null) { error = "not an asset package: no manifest"; return false; }
            manifest = Json.FromJson<AssetManifest>(System.Text.Encoding.UTF8.GetString(ReadEntry(manifestEntry)));
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException or IOException or NotSupportedException)
        {
            error = "not an asset package: " + e.Message;
            return false;
        }
        if (string.IsNullOrEmpty(manifest.name)) { zip.Dispose(); error = "asset package without a name"; return false; }
        if (manifest.format != AssetManifest.CurrentFormat) { zip.Dispose(); error = $"asset package '{manifest.name}' has unknown format {manifest.format}"; return false; }

        var owner = CurrentOwner;
        lock (LoadedByOwner)
        {
            var table = LoadedTable(owner);
            if (table.ContainsKey(manifest.name))
            {
                zip.Dispose();
                error = $"asset package '{manifest.name}' is already loaded";
                return false;
            }
            package = new AssetPackage(owner, manifest.name, zip, manifest);
            table[manifest.name] = package;
        }
        error = "";
        return true;
    }

    public static bool TryLoadFromFile(string path, out AssetPackage? package, out string error)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            package = null;
            error = e.Message;
            return false;
        }
        return TryLoad(data, out package, out error);
    }

    public bool Contains(string assetName) => _entries.ContainsKey(assetName);

    /// <summary>Loads a named asset on a worker thread; the returned load completes on the main thread.</summary>
    public AssetLoad LoadAssetAsync(string assetName)
    {
        var load = new AssetLoad(assetName);
        var runtime = Runtime.Current;
        Task.Run(() =>
        {
            object? asset = null;
            string error;
            try { asset = LoadNow(assetName, out error); }
            catch (Exception e) { error = e.Message; }
            if (runtime != null) runtime.Post(() => Finish(load, asset, error));
            else Finish(load, asset, error);
        });
        return load;
    }

    /// <summary>Loads a named asset at once; null when there is none or it cannot be decoded (logged).</summary>
    public object? LoadAsset(string assetName)
    {
        var asset = LoadNow(assetName, out var error);
        if (error.Length > 0) EngineLog.Warning(error);
        Register(asset);
        return asset;
    }

    /// <summary>
    /// Unloads the package, so its name can be loaded again. With <paramref name="unloadLoadedAssets"/>
    /// the templates taken out of it stop building and leave the template registry; without, what was
    /// loaded stays usable. Nodes already built are not touched either way.
    /// </summary>
    public void Unload(bool unloadLoadedAssets)
    {
        List<object?> decoded;
        lock (_gate)
        {
            if (!IsLoaded) return;
            IsLoaded = false;
            _zip.Dispose();
            decoded = _decoded.Values.ToList();
            if (!unloadLoadedAssets) _decoded.Clear();
        }
        lock (LoadedByOwner)
        {
            var table = LoadedTable(_owner);
            if (table.TryGetValue(Name, out var p) && ReferenceEquals(p, this)) table.Remove(Name);
        }
        if (!unloadLoadedAssets) return;
        foreach (var a in decoded) (a as NodeTemplate)?.MarkUnloaded();
        var runtime = _owner as Runtime;
        foreach (var name in _registeredTemplates) runtime?.Templates.Remove(name);
        _registeredTemplates.Clear();
        lock (_gate) _decoded.Clear();
    }

    void Finish(AssetLoad load, object? asset, string error)
    {
        if (!IsLoaded && asset is NodeTemplate { IsUnloaded: true }) asset = null;
        if (error.Length > 0) EngineLog.Warning(error);
        Register(asset);
        load.Complete(asset, error);
    }

    // Templates taken out of a package are also instantiable by name through the runtime.
    void Register(object? asset)
    {
        if (asset is not NodeTemplate t || t.IsUnloaded || _owner is not Runtime runtime) return;
        if (_registeredTemplates.Contains(t.Name)) return;
        runtime.Templates.Register(t.Name, t.Build);
        _registeredTemplates.Add(t.Name);
    }

    object? LoadNow(string assetName, out string error) => LoadNow(assetName, 0, out error);

    object? LoadNow(string assetName, int depth, out string error)
    {
        error = "";
        AssetManifestEntry? entry;
        AssetKind kind;
        byte[] data;
        lock (_gate)
        {
            if (!IsLoaded) { error = $"asset package '{Name}' is unloaded"; return null; }
            if (_decoded.TryGetValue(assetName, out var done)) return done;
            if (!_entries.TryGetValue(assetName, out entry)) { error = $"asset package '{Name}' has no asset '{assetName}'"; return null; }
            kind = _kinds[assetName];
            var zipEntry = _zip.GetEntry(entry.entry);
            if (zipEntry == null) { error = $"asset package '{Name}': asset '{assetName}' is missing"; return null; }
            try { data = ReadEntry(zipEntry); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                error = $"asset package '{Name}': asset '{assetName}' cannot be read: {e.Message}";
                return null;
            }
        }
        object? asset;
        try
        {
            asset = kind == AssetKind.Template ? DecodeTemplate(entry.name, data, depth) : AssetDecoders.Decode(kind, entry.name, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"asset package '{Name}': asset '{assetName}' cannot be decoded: {e.Message}";
            return null;
        }
        lock (_gate)
        {
            if (!IsLoaded) { error = $"asset package '{Name}' is unloaded"; return null; }
            // Two loads of one asset at once: the first decoded object wins, so both share it.
            if (_decoded.TryGetValue(assetName, out var other)) return other;
            _decoded[assetName] = asset;
        }
        return asset;
    }

    NodeTemplate DecodeTemplate(string name, byte[] data, int depth)
    {
        var description = NodeDescription.FromJson(System.Text.Encoding.UTF8.GetString(data));
        // Models the template names are resolved now, off the main thread, so building is cheap.
        var models = new Dictionary<string, NodeTemplate?>(StringComparer.OrdinalIgnoreCase);
        Collect(description, models);
        foreach (var m in models.Keys.ToList())
        {
            var loaded = depth < 8 ? LoadNow(m, depth + 1, out var error) : null;
            if (loaded is not NodeTemplate) EngineLog.Warning($"Template '{name}': model '{m}' is not a loadable model in package '{Name}'");
            models[m] = loaded as NodeTemplate;
        }
        return NodeTemplate.FromDescription(name, description, m => models.GetValueOrDefault(m));
    }

    static void Collect(NodeDescription d, Dictionary<string, NodeTemplate?> models)
    {
        if (d.Model.Length > 0) models[d.Model] = null;
        foreach (var c in d.Children) Collect(c, models);
    }

    static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxAssetBytes) throw new InvalidDataException($"entry '{entry.FullName}' is too large");
        using var s = entry.Open();
        var buffer = new byte[entry.Length];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) throw new InvalidDataException($"entry '{entry.FullName}' is truncated");
            read += n;
        }
        return buffer;
    }

    static object CurrentOwner => (object?)Runtime.Current ?? NoRuntime;

    static Dictionary<string, AssetPackage> LoadedTable(object owner) =>
        LoadedByOwner.GetValue(owner, static _ => new Dictionary<string, AssetPackage>(StringComparer.Ordinal));
}
