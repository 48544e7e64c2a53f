using System.Collections;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Assets;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

public sealed class TileAPIrequest
{
    public string objectID = "";
}

public sealed class TileAPI
{
    public string? name;
    public string? value;
}

public sealed class TileAPIResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    public List<TileAPI> tile = new();
    public int responseCode;
}

/// <summary>
/// The scene's value tiles: every "tile" object gets a copy of the "tile1final" package's template under its
/// placeholder once the scene is built, one after another in scene order, with its fixed texts or the value
/// the server gives for it. The package is loaded once for the life of the application.
/// </summary>
public sealed class TileHandler : Component
{
    public const string Operation = "getTileValue";
    public const float MaximumFontSize = 30;

    public List<sceneObject> sceneObjects = new();
    public List<Node> tilePlaceHolder = new();
    public string bundleName = "tile1final";
    public string hostURL = "";
    public Node? templatePrefab1;
    public List<Node> currentDownloadedBundles = new();

    static AssetPackage? _package;
    static AssetLoad? _load;
    static NodeTemplate? _template;
    // The application's runtime: a package loaded by another one (a test's) is not this one's.
    static Venue.Engine.Loop.Runtime? _owner;

    public static TileHandler? instance;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // The package folder joins the base URL by the shared rule: a base ending in "/" gives no empty segment.
    protected override void Start() => hostURL = Configurations.Join(Configurations.baseURL, "Bundles/WebGL/");

    /// <summary>Whether a tile object gets a tile: "static", or "api" in any letter case.</summary>
    public static bool Registers(sceneObject o) =>
        o.tile.type == "static" || string.Equals(o.tile.type, "api", StringComparison.OrdinalIgnoreCase);

    public void Register(sceneObject o, Node placeholder)
    {
        sceneObjects.Add(o);
        tilePlaceHolder.Add(placeholder);
    }

    /// <summary>Loads the template (once per application run) and fills the tiles registered for this scene.</summary>
    public IEnumerator StartDownloading()
    {
        if (hostURL.Length == 0) Start();
        // Tiles are filled once a visit: this scene's registrations are taken now, the next scene's start afresh.
        var objects = sceneObjects.ToList();
        var holders = tilePlaceHolder.ToList();
        sceneObjects.Clear();
        tilePlaceHolder.Clear();
        using (var web = WebRequest.GetAssetPackage(hostURL + bundleName))
        {
            yield return web.Send();
            if (!ReferenceEquals(_owner, Runtime)) (_package, _load, _template, _owner) = (null, null, null, Runtime);
            // A package already loaded is refused a second load: the answer still counts when it arrived.
            bool fetched = web.Result == WebResult.Success && web.AssetPackage != null;
            bool kept = _package != null && web.ResponseCode is >= 200 and < 300;
            if (!fetched && !kept)
            {
                DebugController.LogWarning("Tiles: the package " + bundleName + " could not be fetched (" + web.Error + ")");
                yield break;
            }
            if (_package == null && web.AssetPackage is { } package)
            {
                _package = package;
                _load = package.LoadAssetAsync(bundleName);
                yield return _load;
                _template = _load.AssetAs<NodeTemplate>();
            }
        }
        if (_template == null) yield break;
        templatePrefab1 = _template.Instantiate(Node);
        if (templatePrefab1 == null) yield break;
        templatePrefab1.SetActive(false);
        currentDownloadedBundles.Add(templatePrefab1);
        for (int i = 0; i < objects.Count && i < holders.Count; i++)
            yield return FillTile(objects[i], holders[i]);
    }

    IEnumerator FillTile(sceneObject o, Node placeholder)
    {
        var variant = o.template ?? "";
        if (variant is not ("" or "1") || !placeholder.IsAlive()) yield break;
        var tile = Runtime.Instantiate(templatePrefab1!, placeholder);
        tile.SetActive(true);
        var label = Text(tile, 0);
        var value = Text(tile, 1);
        if (variant == "" && tile.ChildCount > 2) Runtime.DestroyImmediate(tile.GetChild(2));
        // Either spelling of "api" asks the server, in both variants.
        bool fromServer = string.Equals(o.tile.type, "api", StringComparison.OrdinalIgnoreCase);
        if (!fromServer)
        {
            if (label != null) label.Text = o.tile.staticLabel ?? "";
            if (value != null) value.Text = o.tile.staticValue ?? "";
            if (variant == "") Restyle(label, value);
            yield return Wait.EndOfFrame;
            yield break;
        }
        if (variant == "") Restyle(label, value);
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), new TileAPIrequest { objectID = o._id ?? "" }, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<TileAPIResponse>(reply, Operation, out var answer) || answer.responseCode != 200 || answer.tile.Count == 0) yield break;
        if (!tile.IsAlive()) yield break;
        if (label != null) label.Text = answer.tile[0].name ?? "";
        if (value != null) value.Text = answer.tile[0].value ?? "";
        tile.SetActive(true);
    }

    static TextMesh? Text(Node tile, int index) =>
        tile.ChildCount > index ? tile.GetChild(index).GetComponentInChildren<TextMesh>(includeInactive: true) : null;

    /// <summary>A tile without a variant: label to the left, value to the right, white, no larger than 30.</summary>
    static void Restyle(TextMesh? label, TextMesh? value)
    {
        foreach (var (text, left) in new[] { (label, true), (value, false) })
        {
            if (text == null) continue;
            text.Anchor = left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
            text.Alignment = left ? TextAlignment.Left : TextAlignment.Right;
            text.FontSize = (int)MathF.Min(text.FontSize, MaximumFontSize);
            text.Color = Color.White;
        }
    }
}
