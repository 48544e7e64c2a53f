using Venue.Engine.Diagnostics;
using Venue.Engine.Models;
using Venue.Engine.Net;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>
/// The glTF loader on a model node: reads its source (a cache file, or a model URL fetched directly) and
/// puts the model's scene under the node. Files already imported in this run share their meshes and
/// materials; each node gets fresh nodes of its own.
/// </summary>
public sealed class GltfImport : Component
{
    /// <summary>A cache file path, or an http(s) URL.</summary>
    public string Source = "";
    public bool IsDone { get; private set; }
    public string Error { get; private set; } = "";
    public Node? Instance { get; private set; }

    // Shared imports by file, keyed by path, size and write time, so a changed file is read again.
    static readonly Dictionary<string, ModelLoad> Imported = new(StringComparer.Ordinal);

    ModelLoad? _load;
    WebRequest? _web;

    /// <summary>Starts reading <paramref name="source"/>; the model stands under the node once <see cref="IsDone"/> without <see cref="Error"/>.</summary>
    public void Begin(string source)
    {
        Source = source ?? "";
        if (Source.StartsWith("http://", StringComparison.Ordinal) || Source.StartsWith("https://", StringComparison.Ordinal))
        {
            _web = WebRequest.Get(Source).Send();
            return;
        }
        var info = new FileInfo(Source);
        if (Source.Length == 0 || !info.Exists) { Finish("the model file is missing"); return; }
        var key = info.FullName + "|" + info.Length + "|" + info.LastWriteTimeUtc.Ticks;
        if (!Imported.TryGetValue(key, out _load))
        {
            byte[] bytes;
            try
            {
                using (BuildProfile.Measure(BuildProfile.Part.ModelReads)) bytes = File.ReadAllBytes(info.FullName);
            }
            catch (IOException e) { Finish(e.Message); return; }
            _load = Imported[key] = ModelImporter.LoadAsync(Runtime, bytes, Path.GetFileNameWithoutExtension(info.FullName));
        }
    }

    protected override void Update()
    {
        if (IsDone) return;
        if (_web != null && _web.IsDone)
        {
            var web = _web;
            _web = null;
            if (web.Result != WebResult.Success || web.Bytes == null) Finish(web.Error.Length > 0 ? web.Error : "download failed");
            else _load = ModelImporter.LoadAsync(Runtime, web.Bytes, Path.GetFileNameWithoutExtension(new Uri(Source).AbsolutePath));
            web.Dispose();
        }
        if (_load is { IsDone: true })
        {
            var load = _load;
            _load = null;
            if (load.Asset == null) { Finish(load.Error); return; }
            using (BuildProfile.Measure(BuildProfile.Part.Spawning)) Instance = load.Asset.Instantiate(Node);
            Finish("");
        }
    }

    void Finish(string error)
    {
        Error = error ?? "";
        IsDone = true;
    }

    /// <summary>Removes the model this loader put under the node, and the loader itself.</summary>
    public void Release()
    {
        _web?.Dispose();
        _web = null;
        if (Instance.IsAlive()) Runtime.DestroyImmediate(Instance!);
        Instance = null;
        Runtime.DestroyImmediate(this);
    }

    protected override void OnDestroy() => _web?.Dispose();

    /// <summary>Shared imports held now (shown or waiting for <see cref="ReleaseUnused"/>).</summary>
    public static int HeldCount => Imported.Count;

    /// <summary>Forgets shared imports that no node shows any more, freeing their meshes and textures.</summary>
    public static void ReleaseUnused()
    {
        foreach (var (key, load) in Imported.ToList())
        {
            if (!load.IsDone || load.Asset is { LiveInstances: > 0 }) continue;
            load.Asset?.Destroy();
            Imported.Remove(key);
        }
    }
}
