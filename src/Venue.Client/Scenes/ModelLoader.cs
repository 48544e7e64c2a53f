using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Diagnostics;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Scenes;

/// <summary>
/// The model of one scene object: fetches its GLB through the local model cache, puts the model under
/// the node, post-processes it, places the node from the record and reports completion in
/// <see cref="_loaded"/>. Also rewrites content URLs onto the base URL and serves image and ground
/// texture downloads.
/// </summary>
public partial class ModelLoader : Component
{
    public sceneObject? s;
    public bool _loaded;
    public bool tryOnce;
    public Vector3 position;
    public Vector3 size = Vector3.One;
    public string name = "";
    public Node? model;
    public string basePath = "";
    public string devBasePath = "";
    public DateTime localLastModified = DateTime.MinValue;
    public List<MeshRenderer> meshesPresent = new();
    public string ObjQuality = "";
    public bool isModelLoaded;
    public bool isProcessing;
    public List<Node> grassList = new();
    /// <summary>The running download, kept by callers that start it.</summary>
    public Venue.Engine.Routines.Routine? downloadFile;
    public List<Node> treeList = new();
    public string socialRedirectURL = "";
    public float _pointLightIntensity;
    public float _pointLightRange;
    public Color _pointLightColor = Color.White;

    /// <summary>The light's values as the editor's light panel last set them.</summary>
    public void SetPointLightValues(float intensity, float range, Color color)
    {
        _pointLightIntensity = intensity;
        _pointLightRange = range;
        _pointLightColor = color;
    }
    public Venue.Engine.UI.Sprite? sprite;
    public Node? targetObject;

    // Bumped by every load start and unload, so a load that was overtaken stops touching the node.
    int _loadGeneration;

    protected override void Start()
    {
        basePath = Configurations.baseURL;
        devBasePath = Configurations.devBaseURL;
    }

    /// <summary>Fetches the model into the cache and starts its load; ends once the load has started.</summary>
    public IEnumerator DownloadFile(string url, Vector3 position, Vector3 size, string name)
    {
        this.position = position;
        this.size = size;
        this.name = name ?? "";
        yield return DownloadGLBFile(url);
        StartRoutine(LoadModel(GlbCache.PathOf(url ?? ""), false));
    }

    // A model's download under way, shared by every object of that model: whichever of them looks next
    // carries it on (checks the body, starts the file's save), so no object's stopped routine holds the others.
    sealed class SharedFetch(WebRequest web)
    {
        public readonly WebRequest Web = web;
        public Task<string?>? Save;
        public DateTimeOffset? Modified;
        public bool Refused;
    }

    static readonly Dictionary<string, SharedFetch> Fetching = new(StringComparer.Ordinal);

    /// <summary>
    /// A cached file is used as it is; a missing one is downloaded once however many objects show it, and
    /// kept when it is a model.
    /// </summary>
    public IEnumerator DownloadGLBFile(string url)
    {
        if (string.IsNullOrEmpty(url) || GlbCache.Has(url)) yield break;
        var key = GlbCache.LastModifiedPrefix + url;
        var settings = StoredSettings.Default;
        if (settings.HasKey(key) && long.TryParse(settings.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stored)
            && stored >= DateTime.MinValue.Ticks && stored <= DateTime.MaxValue.Ticks)
            localLastModified = new DateTime(stored, DateTimeKind.Utc);
        if (!Fetching.TryGetValue(url, out var fetch)) Fetching[url] = fetch = new SharedFetch(WebRequest.Get(url).Send());
        while (!fetch.Web.IsDone) yield return null;
        if (fetch.Refused) yield break;
        if (fetch.Save == null)
        {
            var web = fetch.Web;
            // An error page answered with 200 is no model: it must not stand in the cache for good.
            string? problem = web.Result != WebResult.Success || web.Bytes == null ? "Model download failed: " + url + " (" + web.Error + ")"
                : !GlbCache.LooksLikeModel(web.Bytes) ? "Model download is not a model file: " + url : null;
            if (problem != null)
            {
                fetch.Refused = true;
                Forget(url, fetch);
                DebugController.LogWarning(problem);
                yield break;
            }
            // The file is written and synced on a worker; the frame goes on meanwhile.
            fetch.Modified = web.LastModified;
            using (BuildProfile.Measure(BuildProfile.Part.CacheWrites)) fetch.Save = SaveLoad.SaveInBackground(web.Bytes!, GlbCache.Folder, GlbCache.FileName(url));
        }
        var save = fetch.Save;
        while (!save.IsCompleted) yield return null;
        var modified = fetch.Modified;
        bool last = Forget(url, fetch);
        if (save.Result is { } failed)
        {
            if (last) DebugController.LogWarning("GlbCache: " + failed);
            yield break;
        }
        if (modified is { } when && when.UtcDateTime != localLastModified)
        {
            // Written with the frame's other changes at its end.
            localLastModified = when.UtcDateTime;
            settings.SetString(key, localLastModified.Ticks.ToString(CultureInfo.InvariantCulture));
        }
    }

    // The first of a fetch's objects past its end takes it off the list and lets its request go.
    static bool Forget(string url, SharedFetch fetch)
    {
        if (!Fetching.TryGetValue(url, out var current) || current != fetch) return false;
        Fetching.Remove(url);
        fetch.Web.Dispose();
        return true;
    }

    /// <summary>The variants' trigger: loads the model straight from its URL.</summary>
    public void LoadModel()
    {
        try
        {
            isModelLoaded = true;
            if (s != null && Node.ActiveInHierarchy) StartRoutine(LoadModel(s.glbURL ?? "", true));
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>The model load from a cache path (or a URL on the re-enable and trigger roads).</summary>
    public IEnumerator LoadModel(string path, bool proximity)
    {
        if (s == null)
        {
            DebugController.Log("Stop Loading Operation Because sceneObject is null");
            yield break;
        }
        if (s.showInVr) yield break;
        if (s.lazyLoad && !proximity)
        {
            Placement();
            _loaded = tryOnce = true;
            yield break;
        }
        if (s.proximityLoading && !proximity)
        {
            DebugController.Log("Stop Loading Operation Because sceneObject is Proximity Loading");
            Placement();
            _loaded = tryOnce = true;
            yield break;
        }
        if (s.botType == "Humanoid")
        {
            HumanoidBotLoader(s.glbURL ?? "");
            yield break;
        }
        int generation = ++_loadGeneration;
        GltfImport? import = null;
        try
        {
            import = Node.AddComponent<GltfImport>();
            model = Node;
            Node.Name = name.Length > 0 ? name : s.name ?? Node.Name;
            _loaded = false;
            import.Begin(path);
        }
        catch (Exception e)
        {
            DebugController.LogError("Model Loader Load Scene : " + e.Message);
        }
        if (import == null) yield break;
        while (!import.IsDone) yield return null;
        if (generation != _loadGeneration || !import.IsAlive()) yield break;
        if (import.Error.Length > 0 || Node.ChildCount == 0)
        {
            // A model that cannot be read counts as loaded: the build must not wait for it.
            DebugController.LogWarning("LoadModel exception :" + import.Error + " " + Node.Name);
            _loaded = true;
            yield break;
        }
        var steps = CoroutineUtils.StartThrowingCoroutine(this, AfterLoad(), e =>
        {
            if (e == null) return;
            DebugController.LogError("LoadModel exception :" + e.Message + " " + Node.Name);
            _loaded = true;
        });
        yield return steps;
    }

    IEnumerator AfterLoad()
    {
        yield return TypeSteps();
        using (BuildProfile.Measure(BuildProfile.Part.Spawning)) RunPostProcessing();
        MarkCart();
        if (s!.help != null)
        {
            HelpAnchor();
            Placement();
            _loaded = tryOnce = true;
            var vfx = Runtime.Find("VFX_" + Node.Name);
            if (vfx != null) Runtime.Destroy(vfx);
        }
        StartRoutine(DelayedProcess());
    }

    /// <summary>Local position, scale and Euler angles from the record.</summary>
    public void Placement()
    {
        if (s == null) return;
        Node.LocalPosition = s.position is { } p ? new Vector3(p.x, p.y, p.z) : Vector3.Zero;
        Node.LocalScale = s.size is { } z ? new Vector3(z.x, z.y, z.z) : Vector3.One;
        Node.LocalRotation = s.rotate is { } r ? Coordinates.Euler(r.x, r.y, r.z) : Quaternion.Identity;
    }

    /// <summary>The re-enable step: a shown object whose model never came loads it now.</summary>
    protected override void OnEnable()
    {
        try
        {
            if (Node.Name == "ProfilePanel") return;
            if (s != null && s.type == "object" && Node.ChildCount == 0)
            {
                if (tryOnce) _loaded = true;
                // One load at a time: a load still running puts its model here when it ends.
                if (!HasRunningImport()) StartRoutine(LoadModel(s.glbURL ?? "", false));
            }
            if (Node.Name.ToLowerInvariant().Contains("scorecard") && Node.ChildCount > 0) Node.GetChild(0).SetActive(true);
            if (model != null) meshesPresent = ActiveMeshRenderers();
            FirstRendererPass();
            if (s != null) Placement();
        }
        catch (Exception) { }
    }

    bool HasRunningImport()
    {
        foreach (var c in Node.Components) if (c is GltfImport { IsDone: false }) return true;
        return false;
    }

    List<MeshRenderer> ActiveMeshRenderers() =>
        Node.GetComponentsInChildren<MeshRenderer>(includeInactive: false).Where(r => r.Enabled).ToList();

    protected override void OnDestroy()
    {
        ReleaseServicesButton();
        if (model.IsAlive() && !ReferenceEquals(model, Node)) Runtime.Destroy(model!);
    }

    /// <summary>Rewrites a content URL onto the configured base URL; null when it cannot.</summary>
    public string? replaceBasePath(string? url)
    {
        try
        {
            var ground = Runtime.Find("Ground");
            if (ground == null) { DebugController.LogError("replaceBasePath: the node \"Ground\" is missing"); return null; }
            var configurations = ground.GetComponent<Configurations>();
            if (configurations == null) { DebugController.LogError("Configurations component not found on 'Ground'!"); return null; }
            basePath = Configurations.baseURL;
            devBasePath = Configurations.devBaseURL;
            if (string.IsNullOrEmpty(url)) { DebugController.LogError("URL is null or empty!"); return null; }
            var production = configurations.GetBaseURL(Configurations.BaseURL.Production);
            if (production.Length > 0 && url.Contains(production, StringComparison.Ordinal))
            {
                if (basePath == production) return url;
                url = Configurations.Join(basePath, url.Replace(production, "", StringComparison.Ordinal));
            }
            // A scene must not make the client read its own files.
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                DebugController.LogError("Error in Replace base path: local files are not content");
                return null;
            }
            if (url.StartsWith("https://", StringComparison.Ordinal)) return url;
            if (url.StartsWith("http://", StringComparison.Ordinal))
            {
                if (devBasePath.Length > 0 && url.Contains(devBasePath, StringComparison.Ordinal))
                    return Configurations.Join(basePath, url.Replace(devBasePath, "", StringComparison.Ordinal));
                // Another server's address stays as it is.
                return url;
            }
            return url.Contains(basePath, StringComparison.Ordinal) ? url : Configurations.Join(basePath, url);
        }
        catch (Exception e)
        {
            DebugController.LogError("Error in Replace base path: " + e.Message);
            return null;
        }
    }
}
