using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Animation;
using Venue.Engine.Assets;
using Venue.Engine.Net;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Scenes;

/// <summary>
/// Asset packages from the base URL's "Bundles/VR/" folder: widget templates taken out and handed to
/// their feature (the package unloaded, the templates kept), and the animation and font packages, kept
/// by name for the life of the controller.
/// </summary>
public sealed class AssetBundleController : Component
{
    public const string Folder = "Bundles/VR/";
    public const string FontPackage = "newbundle", PaymentPackage = "paymentbundle";

    public static AssetBundleController? Instance;

    /// <summary>
    /// Who takes a template out of a package, by the template's lower-case name ("simpleclock",
    /// "spinningwheel2", "happinesss_template_3"; "happinesss_template" takes every other template
    /// whose name contains it). The subsystem that owns the widget adds its line; a template
    /// nobody takes goes nowhere.
    /// </summary>
    public static readonly Dictionary<string, Action<NodeTemplate>> Receivers = new(StringComparer.Ordinal);
    public const string HappinessTemplates = "happinesss_template";

    public List<string> bundleNames = new();
    public string hostURL = "";
    public readonly Dictionary<string, AssetPackage> loadedBundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, WebRequest> _downloads = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref Instance);
    }

    protected override void Start() => hostURL = Configurations.Join(Configurations.baseURL, Folder);

    protected override void OnDestroy()
    {
        foreach (var web in _downloads.Values) web.Dispose();
        _downloads.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    string UrlOf(string bundleName) => Configurations.Join(hostURL.Length > 0 ? hostURL : Configurations.Join(Configurations.baseURL, Folder), bundleName);

    /// <summary>One package, one template; silent when either is missing.</summary>
    public IEnumerator StartDownloadingAssetsBundle(string bundleName, string itemName)
    {
        using var web = WebRequest.GetAssetPackage(UrlOf(bundleName));
        yield return web.Send();
        if (web.Result != WebResult.Success || web.AssetPackage is not { } package) yield break;
        var load = package.LoadAssetAsync(itemName);
        yield return load;
        if (load.Template is { } template) Deliver(template, single: true);
        package.Unload(false);
    }

    /// <summary>One package, several templates in order; failures are logged.</summary>
    public IEnumerator StartDownloadingAssetsBundleList(string bundleName, List<string> itemNames)
    {
        var url = UrlOf(bundleName);
        using var web = WebRequest.GetAssetPackage(url);
        yield return web.Send();
        if (web.Result != WebResult.Success)
        {
            DebugController.LogError("AssetBundleController error loading '" + bundleName + "': " + web.Error);
            yield break;
        }
        if (web.AssetPackage is not { } package)
        {
            DebugController.LogError("Failed to load AssetBundle '" + bundleName + "' from URL: " + url);
            yield break;
        }
        foreach (var item in itemNames)
        {
            var load = package.LoadAssetAsync(item);
            yield return load;
            if (load.Template is { } template) Deliver(template, single: false);
        }
        package.Unload(false);
    }

    static void Deliver(NodeTemplate template, bool single)
    {
        var name = template.Name.ToLowerInvariant();
        if (Receivers.TryGetValue(name, out var receiver)) receiver(template);
        else if (!single && name.Contains(HappinessTemplates, StringComparison.Ordinal) && Receivers.TryGetValue(HappinessTemplates, out var list)) list(template);
    }

    /// <summary>The animation and font packages of <see cref="bundleNames"/>, in order, onto <paramref name="animator"/>.</summary>
    public IEnumerator StartDownloading(Animator? animator)
    {
        foreach (var name in bundleNames.ToList())
            yield return CoroutineUtils.Try(PackageStep(name, animator));
    }

    IEnumerator PackageStep(string name, Animator? animator)
    {
        if (loadedBundles.TryGetValue(name, out var package))
            DebugController.Log("Using cached AssetBundle: " + name);
        else
        {
            // Avatars that finish together share the first download: a second request for a package still
            // loaded would be refused and leave its avatar without a controller.
            if (!_downloads.TryGetValue(name, out var web))
                _downloads[name] = web = WebRequest.GetAssetPackage(UrlOf(name)).Send();
            while (!web.IsDone) yield return null;
            if (_downloads.Remove(name))
            {
                if (web.Result == WebResult.Success && web.AssetPackage != null) loadedBundles[name] = web.AssetPackage;
                web.Dispose();
            }
            if (!loadedBundles.TryGetValue(name, out package)) yield break;
        }
        if (name == PaymentPackage) yield break;
        var load = package.LoadAssetAsync(name);
        yield return load;
        if (name == FontPackage)
        {
            if (load.AssetAs<Font>() is not { } font) yield break;
            if (font.Bold == null && package.Contains(name + " Bold")) font.Bold = package.LoadAsset(name + " Bold") as Font;
            Fonts.FallBackOnDefault(font);
            int labels = 0;
            foreach (var label in Runtime.FindObjectsOfType<Label>(includeInactive: true))
            {
                label.Font = font;
                labels++;
            }
            DebugController.Log("Setting font asset from the bundle on " + labels + " texts");
            yield break;
        }
        var controller = load.Asset switch
        {
            AnimatorController c => c,
            string json => AnimatorController.FromJson(json),
            _ => null,
        };
        if (controller == null || !animator.IsAlive()) yield break;
        // The own player's controller, once it has one, is the one every avatar takes.
        var own = Player.ThirdPersonController.instance?.Node.GetComponentInChildren<Animator>()?.Controller;
        animator!.Controller = own ?? controller;
    }
}
