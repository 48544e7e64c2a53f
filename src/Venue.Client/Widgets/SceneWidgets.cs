/*
 * AddTo puts the shared controllers under the ground node, and the spawn methods then turn one
 * record each, carried by a SpawnStep, into a node, a template instance or a call to one of those
 * controllers. A missing controller or template is passed over without an error. Work that needs
 * the whole scene waits for SceneReady, which starts the bars, billboards, slide shows, maps and
 * tiles that the spawn methods only prepared. ModelLoaded adds the parts that need a finished
 * model and its collider.
 */
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// The widgets' side of the scene build: the scene-resident controllers on the start scene's root,
/// each widget type's spawn branch, and what starts once a scene is built.
/// </summary>
public static class SceneWidgets
{
    /// <summary>Line graph and pie chart are author-placed templates: a "visualize" object names one by its <c>visualize.template</c>.</summary>
    public const string LineTemplate = "line", PieTemplate = "pie";

    /// <summary>
    /// Call this before objects spawn, and once per ground: the spawn methods look these
    /// controllers up, and nothing here checks for an earlier set.
    /// </summary>
    public static void AddTo(Node ground)
    {
        new Node("GridController", ground).AddComponent<GridController>();
        new Node("BarChartManager", ground).AddComponent<BarChartManager>();
        new Node("SocialController", ground).AddComponent<SocialController>();
        new Node("ClockController", ground).AddComponent<ClockController>();
        new Node("PinPadController", ground).AddComponent<PinPadController>();
        new Node("MapController", ground).AddComponent<MapController>();
        new Node("TileHandler", ground).AddComponent<TileHandler>();
        new Node("MirrorController", ground).AddComponent<MirrorController>();
        new Node("WeatherController", ground).AddComponent<WeatherController>();
        Venue.Engine.Assets.ComponentTypes.Register<RealTimeClock>();
        Venue.Engine.Assets.ComponentTypes.Register<TextMesh>();
    }

    public static void Billboard(SpawnStep step) => step.NewNode().AddComponent<BillboardController>().s = step.Object;

    public static void DataGrid(SpawnStep step)
    {
        var node = step.NewNode("datagrid");
        GridController.instance?.CreateGridTemplate(step.Object, node);
    }

    /// <summary>
    /// The bar is a child of the step's node and only receives its target fraction here; its value
    /// starts to move when SceneReady runs DoLerp.
    /// </summary>
    public static void ProgressBar(SpawnStep step)
    {
        var node = step.NewNode();
        Templates.WidgetTemplates.Register(node.Runtime);
        var bar = node.Runtime.Templates.Instantiate(Templates.WidgetTemplates.ProgressBar, node);
        if (bar == null) return;
        step.Scene.externalItem.Add(bar);
        bar.GetComponent<ProgrssBarController>()?.SetProgressStatic(step.Object);
    }

    public static void Chart(SpawnStep step)
    {
        var o = step.Object;
        var template = o.visualize.template ?? "";
        // Only these two exact names are author templates. Anything else, a missing name included,
        // goes to the BarChartManager, whose routine runs on the scene.
        if (template is LineTemplate or PieTemplate)
        {
            AuthorChart(step, template);
            return;
        }
        DebugController.Log("Setting Charts Now");
        if (BarChartManager.instance is { } charts) step.Scene.StartRoutine(charts.StartProcess(o));
    }

    static void AuthorChart(SpawnStep step, string template)
    {
        Templates.WidgetTemplates.Register(step.Scene.Runtime);
        var name = template == LineTemplate ? Templates.WidgetTemplates.LineGraph : Templates.WidgetTemplates.PieChart;
        var chart = step.Scene.Runtime.Templates.Instantiate(name);
        if (chart == null) return;
        // The instance itself becomes the step's node, with no empty parent made for it.
        step.Node = chart;
        if (chart.GetComponent<LineGraph3D>() is { } line)
        {
            line.s = step.Object;
            line.StartProcess();
            return;
        }
        if (chart.GetComponent<PieChartGenerator>() is { } pie)
        {
            // One value per record entry, in the same order: text that does not parse, infinities
            // and negative numbers become 0 rather than being dropped, so "5", "x", "-2" gives 5,
            // 0, 0.
            pie.values = step.Object.visualize.graphValue
                .Select(g => float.TryParse(g.value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0 ? v : 0f).ToArray();
            pie.colors = PieColors(step.Object.visualize, pie.values.Length);
            // The pie is activated last, once its values and colours are both in place.
            chart.SetActive(true);
        }
    }

    // A pie's slices take the record's two colours first, then a fixed palette.
    static readonly Color[] Palette =
    [
        new(0.16f, 0.47f, 0.71f), new(0.96f, 0.55f, 0.16f), new(0.22f, 0.66f, 0.36f), new(0.84f, 0.22f, 0.24f), new(0.58f, 0.4f, 0.74f), new(0.55f, 0.34f, 0.29f),
    ];

    /// <summary>
    /// Returns exactly count colours. Record colours that do not parse are skipped, and the palette
    /// then fills up from its first entry, repeating when it runs out. With one valid record colour
    /// and eight slices, the result is that colour, the six palette colours and the first palette
    /// colour again; with one slice, a valid barColor wins and the rest is cut off.
    /// </summary>
    static Color[] PieColors(Visualize v, int count)
    {
        var colours = new List<Color>();
        foreach (var text in new[] { v.barColor, v.baseColor })
            if (Color.TryParseHtml(text, out var c)) colours.Add(c);
        for (int i = 0; colours.Count < count; i++) colours.Add(Palette[i % Palette.Length]);
        return colours.Take(count).ToArray();
    }

    public static void QrBoard(SpawnStep step)
    {
        Templates.WidgetTemplates.Register(step.Scene.Runtime);
        var board = step.Scene.Runtime.Templates.Instantiate(Templates.WidgetTemplates.QrBoard);
        if (board == null) return;
        step.Node = board;
        board.GetComponent<QRCodeController>()?.SetupQRCode(step.Object);
    }

    /// <summary>
    /// No node is made: the single controller is handed the record, so a further social object
    /// replaces the one before it.
    /// </summary>
    public static void Social(SpawnStep step)
    {
        if (SocialController.instance is not { } board) return;
        board.s = step.Object;
        board.StartProcess();
    }

    public static void Cube(SpawnStep step)
    {
        var node = step.NewNode();
        node.AddComponent<SixFaceCubeController>().LoadSixFaceCubeWidgets(step.Object.glbURL ?? "", step.Object, node);
        // The built-in cube places itself and loads no model.
        if (step.Object.template == "2") step.SkipTail = true;
    }

    public static void Clock(SpawnStep step)
    {
        var node = step.NewNode();
        ClockController.instance?.GetClockPrefabFromAssetsBundle(step.Object, node);
    }

    public static void PinPad(SpawnStep step)
    {
        var node = step.NewNode("pinpad");
        step.Scene.Runtime.FindObjectOfType<PinPadController>(includeInactive: true)?.CreatePinPadGlb(step.Object.glbURL ?? "", node, step.Object);
    }

    /// <summary>
    /// The handler only stores the record here; SceneReady calls SetSlideShow on it later.
    /// </summary>
    public static void Document(SpawnStep step)
    {
        var node = step.NewNode();
        Templates.DocumentBoard.Register(node.Runtime);
        var board = node.Runtime.Templates.Instantiate(Templates.DocumentBoard.Template, node);
        if (board?.GetComponent<DocumentHandler>() is { } handler) handler.sceneObject = step.Object;
    }

    /// <summary>
    /// Returns at once, while the light itself follows from a coroutine that waits a second and
    /// then for the model.
    /// </summary>
    public static void SceneLight(SpawnStep step)
    {
        var node = step.NewNode();
        node.AddComponent<SceneLightController>().LoadSceneLight(step.Object.glbURL ?? "", step.Object, node);
    }

    /// <summary>A realtime probe, refreshed every frame, set from the record.</summary>
    public static void Probe(SpawnStep step)
    {
        var node = step.NewNode();
        // The probe must be on the node before StartProcess, which looks it up there to apply the
        // record's settings.
        node.AddComponent<ReflectionProbe>().RefreshMode = ReflectionProbeRefreshMode.EveryFrame;
        node.AddComponent<ReflectionProbeController>().StartProcess(node, step.Object);
    }

    public static void PanoramaIcon(SpawnStep step)
    {
        var node = step.NewNode();
        var v = step.Object.video3d;
        node.AddComponent<ChangePanoramaScene>().Load360VideoIconGLB(v.template, step.Object, node, v.url, v.mute);
    }

    public static void Weather(SpawnStep step)
    {
        var node = step.NewNode("weather");
        WeatherController.instance?.CreateWeather(step.Object, node);
    }

    /// <summary>A screen for a file or a camera feed: a plane of the object's size.</summary>
    public static void VideoScreen(SpawnStep step)
    {
        // Other types make no plane and leave the step's node untouched; the match is
        // case-sensitive.
        if (step.Object.video.type is not ("File" or "WebCamFeed")) return;
        var plane = Primitives.Create(PrimitiveType.Plane);
        plane.LocalScale = step.Object.size.ToVector();
        step.Node = plane;
    }

    public static void Fountain(SpawnStep step)
    {
        if (step.Object.template != "1") return;
        var node = step.NewNode();
        node.AddComponent<FountainController>().LoadFountain(step.Object.glbURL ?? "", step.Object, node);
    }

    public static void WaterFall(SpawnStep step)
    {
        if (step.Object.template != "Water Fall 1") return;
        var node = step.Scene.Runtime.Templates.Instantiate(step.Scene.WaterFallPrefab);
        if (node == null) return;
        step.Node = node;
        // The instance also goes into the scene's own list at this object's index, so that list
        // must already exist and reach that far.
        step.Scene.sceneObjects![step.Index] = node;
        node.GetComponent<WaterParticle>()?.SetWaterFall(step.Object, node);
    }

    public static void Mirror(SpawnStep step)
    {
        var node = step.NewNode();
        step.Scene.Runtime.FindObjectOfType<MirrorController>(includeInactive: true)?.CreateMirror(node, step.Object);
    }

    public static void Map(SpawnStep step)
    {
        var node = step.NewNode("map");
        MapController.instance?.CreateMap(step.Object, node);
    }

    /// <summary>A tile's placeholder: the tile itself comes once the scene is built. A "feed" tile gets nothing.</summary>
    public static void Tile(SpawnStep step)
    {
        // Both checks come before NewNode, so a refused tile leaves no empty node behind.
        if (!TileHandler.Registers(step.Object) || TileHandler.instance is not { } tiles) return;
        tiles.Register(step.Object, step.NewNode());
    }

    public static void Lift(SpawnStep step)
    {
        var node = step.NewNode();
        node.AddComponent<LiftController>().LoadLift(step.Object.glbURL ?? "", step.Object, node);
    }

    /// <summary>What runs once the player stands in the built scene: the bars ease and the billboards start.</summary>
    public static void SceneReady(SceneManagement scene)
    {
        WeatherController.instance?.SetUpSky(scene.sceneResponse);
        if (ParticleSystemHandler.instance is { } arrival)
        {
            arrival.SetAmbientSoundVolume();
            arrival.PlayAudioAndPartilcesWithAvatar();
        }
        // Each bar runs its own easing towards the fraction that SetProgressStatic stored, so this
        // must come after the objects have spawned.
        foreach (var bar in scene.Runtime.FindObjectsOfType<ProgrssBarController>())
            bar.StartRoutine(bar.DoLerp());
        scene.StartRoutine(BillboardController.StartAll(scene));
        // Inactive boards are included, so a document hidden at this moment still gets its slide
        // show set.
        foreach (var board in scene.Runtime.FindObjectsOfType<DocumentHandler>(includeInactive: true)) board.SetSlideShow();
        if (MapController.instance is { } maps) maps.StartRoutine(maps.SetMapLocationObjects());
        // Downloading starts only if at least one tile was registered during the build.
        if (TileHandler.instance is { } tiles && tiles.sceneObjects.Count > 0) tiles.StartRoutine(tiles.StartDownloading());
    }

    /// <summary>What a loaded model of a widget type gets once its combined collider is made.</summary>
    public static void ModelLoaded(ModelLoader loader)
    {
        // The check for an existing component means a repeated call for the same loader does not
        // add or start a second board.
        if (loader.s?.type == "info board" && loader.GetComponent<InfoBoardController>() == null)
        {
            var board = loader.Node.AddComponent<InfoBoardController>();
            board.s = loader.s;
            board.StartProcess();
        }
        // The control goes on the combined mesh child, not on the loader's node, which is why the
        // collider has to exist first; without that child nothing is added.
        if (loader.s?.type == "social" && loader.Node.Find(ModelLoader.CombinedMeshName) is { } proxy && proxy.GetComponent<SocialControls>() == null)
            proxy.AddComponent<SocialControls>().redirectUrl = loader.socialRedirectURL;
    }

}
