using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Diagnostics;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Scenes;

/// <summary>What the spawn step does to a type's node after its branch.</summary>
public enum TailMark
{
    /// <summary>Nothing: the node's loader reports loaded itself (or the load wait forces it).</summary>
    None,
    /// <summary>The loader counts as loaded at once, with the object as its record.</summary>
    Loaded,
    /// <summary>As <see cref="Loaded"/>, and the node is scaled by the object's size.</summary>
    LoadedScaled,
    /// <summary>The loader gets the object as its record.</summary>
    Record,
    /// <summary>The loader gets the object as its record and the node is scaled by its size.</summary>
    RecordScaled,
    /// <summary>Only the loader's loaded flag.</summary>
    LoadedFlag,
}

/// <summary>One spawn step's state, handed to a type's branch.</summary>
public sealed class SpawnStep
{
    public required SceneManagement Scene { get; init; }
    public required sceneResponse Definition { get; init; }
    public required sceneObject Object { get; init; }
    public required int Index { get; init; }
    /// <summary>The object's node (what the branch puts at the scene's entry).</summary>
    public Node? Node { get; set; }
    /// <summary>Set by a branch that ends the step without the common tail.</summary>
    public bool SkipTail { get; set; }

    /// <summary>A new empty node, named as the branch asks (the tail names it after the object).</summary>
    public Node NewNode(string? name = null) => Node = new Node(name ?? Object.name ?? "");
}

/// <summary>
/// A row of the spawner: how a type's node is made and handed to the subsystem that owns the type.
/// <paramref name="Branch"/> sets <see cref="SpawnStep.Node"/> (or leaves it empty: no node).
/// <paramref name="HonoursVisible"/>: the node is switched off when the object is not visible.
/// <paramref name="ModelType"/>: the tail downloads the object's own model.
/// </summary>
public sealed record SpawnRow(Action<SpawnStep> Branch, TailMark Mark, bool HonoursVisible = false, bool ModelType = false);

/// <summary>
/// The scene format's object types. A subsystem that owns a type adds its row here in one line; a type
/// without a row gets no node, only the spawn step's log line.
/// </summary>
public static class SpawnerTable
{
    public static readonly Dictionary<string, SpawnRow> Rows = new(StringComparer.Ordinal)
    {
        ["object"] = new(step => step.NewNode(), TailMark.None, HonoursVisible: true, ModelType: true),
        ["vegetation"] = new(step => step.NewNode(), TailMark.Record, ModelType: true),
        // Plain model types: the tail loads the model, no controller takes the node.
        ["info board"] = new(step => step.NewNode(), TailMark.Loaded, ModelType: true),
        [Services.ServicesController.SpawnType] = new(Services.ServicesController.Spawn, TailMark.LoadedScaled, ModelType: true),
        // A plane has no model to wait for.
        ["plane"] = new(Plane, TailMark.LoadedFlag),
        ["uaepass"] = new(UaePass, TailMark.Loaded, HonoursVisible: true),
        ["biometric"] = new(FaceCheck, TailMark.LoadedScaled, HonoursVisible: true),
        ["teleporter"] = new(Teleporter, TailMark.Loaded, HonoursVisible: true),
        ["wearable"] = new(Venue.Client.Session.WearableController.Spawn, TailMark.LoadedScaled),
        [Venue.Client.Session.CreateAvatars.SpawnType] = new(Venue.Client.Session.CreateAvatars.Spawn, TailMark.Loaded),
        ["games"] = new(Venue.Client.Games.GameSpawn.Spawn, TailMark.LoadedFlag),
        ["treasure hunt"] = new(Venue.Client.Games.TreasureHuntController.Spawn, TailMark.LoadedFlag),
        ["spinningwheel"] = new(Venue.Client.Games.SpinWheelController.Spawn, TailMark.Loaded),
        ["musicalinstrument"] = new(Venue.Client.Games.MusicInstrumentController.Spawn, TailMark.LoadedScaled, HonoursVisible: true, ModelType: true),
        ["marketingbillboard"] = new(Widgets.SceneWidgets.Billboard, TailMark.RecordScaled, HonoursVisible: true, ModelType: true),
        ["datagrid"] = new(Widgets.SceneWidgets.DataGrid, TailMark.LoadedScaled),
        ["progress"] = new(Widgets.SceneWidgets.ProgressBar, TailMark.Loaded),
        ["visualize"] = new(Widgets.SceneWidgets.Chart, TailMark.Loaded),
        ["qr code"] = new(Widgets.SceneWidgets.QrBoard, TailMark.LoadedScaled),
        ["social"] = new(Widgets.SceneWidgets.Social, TailMark.Loaded),
        ["clock"] = new(Widgets.SceneWidgets.Clock, TailMark.LoadedScaled),
        ["cube"] = new(Widgets.SceneWidgets.Cube, TailMark.None),
        ["eform"] = new(Services.EditabaleEform.Spawn, TailMark.Loaded, HonoursVisible: true),
        [Services.PollVoteController.SpawnType] = new(Services.PollVoteController.Spawn, TailMark.LoadedScaled),
        [Services.NotificationController.SpawnType] = new(Services.NotificationController.Spawn, TailMark.LoadedScaled),
        [Services.CalendarController.SpawnType] = new(Services.CalendarController.Spawn, TailMark.LoadedScaled),
        [Services.ATMController.SpawnType] = new(Services.ATMController.Spawn, TailMark.Loaded),
        [Services.ScorecardController.SpawnType] = new(Services.ScorecardController.Spawn, TailMark.Loaded),
        [Services.FeedbackAndComplain.SpawnType] = new(Services.FeedbackAndComplain.Spawn, TailMark.LoadedScaled, HonoursVisible: true),
        [Services.HappinessMeterHandler.SpawnType] = new(Services.HappinessMeterHandler.Spawn, TailMark.LoadedScaled, HonoursVisible: true),
        ["pinpad"] = new(Widgets.SceneWidgets.PinPad, TailMark.RecordScaled),
        // A board has no model of its own: the build must not wait for one.
        ["document"] = new(Widgets.SceneWidgets.Document, TailMark.LoadedScaled, HonoursVisible: true),
        ["light"] = new(Widgets.SceneWidgets.SceneLight, TailMark.None),
        ["reflection probe"] = new(Widgets.SceneWidgets.Probe, TailMark.Loaded),
        ["3dvideo"] = new(Widgets.SceneWidgets.PanoramaIcon, TailMark.None),
        ["weather"] = new(Widgets.SceneWidgets.Weather, TailMark.Loaded),
        ["video"] = new(Widgets.SceneWidgets.VideoScreen, TailMark.None),
        ["fountain"] = new(Widgets.SceneWidgets.Fountain, TailMark.None),
        ["water fall"] = new(Widgets.SceneWidgets.WaterFall, TailMark.Loaded),
        ["mirror"] = new(Widgets.SceneWidgets.Mirror, TailMark.LoadedScaled),
        ["lift"] = new(Widgets.SceneWidgets.Lift, TailMark.None),
        ["tile"] = new(Widgets.SceneWidgets.Tile, TailMark.LoadedScaled),
        ["timeline"] = new(Interactions.TimeLineWidgetsController.Spawn, TailMark.None),
        // The scene build does not wait for the stage: it loads only on the visitor's birthday.
        [Interactions.EventsController.SpawnType] = new(Interactions.EventsController.Spawn, TailMark.LoadedFlag),
        // A map's model comes after its pins' seconds: the build does not wait for it.
        ["map"] = new(Widgets.SceneWidgets.Map, TailMark.LoadedScaled),
        ["whiteboard"] = new(VR.VRWhiteboard.Spawn, TailMark.None, HonoursVisible: true, ModelType: true),
        // The assistant takes the object; its model loads on the object's node.
        ["bot"] = new(Conversation.BotHandler.Spawn, TailMark.None),
        ["paymentwidget"] = new(Commerce.CatalogueSetUp.PaymentWidget, TailMark.Loaded),
    };

    static void FaceCheck(SpawnStep step)
    {
        Templates.FaceCheckStand.Register(step.Scene.Runtime);
        var n = step.Scene.Runtime.Templates.Instantiate(Templates.FaceCheckStand.Template);
        if (n == null) return;
        n.Name = step.Object.name ?? "";
        step.Node = n;
        var stand = n.GetComponent<BiometricController>();
        if (stand == null) return;
        stand.s = step.Object;
        stand.sr = step.Definition;
        stand.SetBiometricFaceRecognition();
    }

    static void UaePass(SpawnStep step)
    {
        var n = step.NewNode();
        Templates.UaePassBoard.Register(n.Runtime);
        var board = n.Runtime.Templates.Instantiate(Templates.UaePassBoard.Template, n);
        if (board == null) return;
        board.LocalPosition = Vector3.Zero;
        board.LocalRotation = Quaternion.Identity;
        n.LocalScale = step.Object.size.ToVector();
        board.SetActive(false);
        board.SetActive(true);
        var controls = n.GetComponentInChildren<UAEPassUIControls>(includeInactive: true);
        if (controls == null) return;
        controls.SetVerifyButtonOn();
        controls.sceneObject = step.Object;
        controls.SetTemplate();
    }

    static void Teleporter(SpawnStep step)
    {
        var factory = step.Scene.Runtime.FindObjectOfType<Widgets.TeleporterHandler>(includeInactive: true)
            ?? throw new InvalidOperationException("no teleporter factory in the scene");
        factory.SetTeleporter(step.NewNode(), step.Object);
    }

    static void Plane(SpawnStep step)
    {
        var n = Primitives.Create(PrimitiveType.Plane);
        n.LocalScale = step.Object.size.ToVector();
        step.Node = n;
    }
}

public sealed partial class SceneManagement
{
    /// <summary>The spawn step of object <paramref name="i"/>: its node by type, then the common tail.</summary>
    public IEnumerator SetSceneNow(sceneResponse s, bool lazyLoadNow, int i)
    {
        _ = lazyLoadNow;
        var o = s.objects[i];
        DebugController.LogFormat("Processing object {0}: Name={1}, Type={2}, IsActive={3}, ShowInVr={4}, Template={5}", i, o.name, o.type, o.isActive, o.showInVr, o.template);
        if (!o.isActive) yield break;
        if (sceneObjects == null || i >= sceneObjects.Length) yield break;
        var step = new SpawnStep { Scene = this, Definition = s, Object = o, Index = i };
        try
        {
            if (o.lowQualityCheck && DeviceSpecHandler.isLowQuality) yield break;
            if (o.timeBound && !InTimeWindow(o.timeBoundConfig, DateTime.Now)) yield break;
            if (o.hollowMan) sceneObjects[i] = HollowZone(o);
            if (!o.showInVr)
            {
                using var spawning = BuildProfile.Measure(BuildProfile.Part.Spawning);
                if (SpawnerTable.Rows.TryGetValue(o.type ?? "", out var row))
                {
                    row.Branch(step);
                    if (step.Node != null && row.HonoursVisible && !o.isVisible) step.Node.SetActive(false);
                    sceneObjects[i] = step.Node;
                    if (step.Node != null && !step.SkipTail) Tail(step, row);
                    if (o.isTable && step.Node != null) Commerce.CatalogueSetUp.RegisterTable(step.Node, o);
                }
                // Walkers are spawned by the build's own npc pass.
                else if (o.type != "npc") DebugController.LogWarning("No spawner for type \"" + o.type + "\": " + o.name);
            }
        }
        catch (Exception e)
        {
            if (step.Node != null) sceneObjects[i] = step.Node;
            DebugController.LogError(" Object Name : " + o.name + " //  Scene Management : Exception " + e.Message);
        }
    }

    /// <summary>
    /// An invisible trigger box of the object's width and height at its place: standing in it keeps the
    /// visitor's movement to themselves.
    /// </summary>
    Node HollowZone(sceneObject o)
    {
        float width = float.Parse(o.hollowManConfig.x ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
        float height = float.Parse(o.hollowManConfig.y ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
        var zone = new Node(o.name ?? "") { Position = o.position.ToVector() };
        if (o.rotate != null) zone.Rotation = Coordinates.Euler(o.rotate.x, o.rotate.y, o.rotate.z);
        var cube = Primitives.Create(PrimitiveType.Cube, zone);
        cube.Name = (o.name ?? "") + " Cube";
        // Standing on the floor: the box rises from the object's place.
        cube.LocalPosition = new System.Numerics.Vector3(0, height / 2, 0);
        cube.LocalScale = new System.Numerics.Vector3(width, height, width);
        if (cube.GetComponent<Venue.Engine.Physics.BoxCollider>() is { } box) box.IsTrigger = true;
        cube.AddComponent<Player.HollowManController>();
        if (cube.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        return zone;
    }

    /// <summary>Whether the device's local time lies in the window, both ends inclusive to the minute.</summary>
    public static bool InTimeWindow(TimeBoundConfig config, DateTime now)
    {
        const string pattern = "yyyy-MM-ddTHH:mm";
        var start = DateTime.ParseExact(config.start ?? "", pattern, CultureInfo.InvariantCulture);
        var end = DateTime.ParseExact(config.end ?? "", pattern, CultureInfo.InvariantCulture);
        var minute = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, 0, now.Kind);
        return minute >= start && minute <= end;
    }

    void Tail(SpawnStep step, SpawnRow row)
    {
        var n = step.Node!;
        var o = step.Object;
        n.Position = o.position.ToVector();
        ModelLoader loader = o.lazyLoad ? n.AddComponent<LazyModelLoader>()
            : o.proximityLoading ? n.AddComponent<ProximityModelLoader>()
            : o.betweenHours ? n.AddComponent<BetweenHoursModelLoader>()
            : n.GetComponent<ModelLoader>() ?? n.AddComponent<ModelLoader>();
        n.Name = o.name ?? "";
        switch (row.Mark)
        {
            case TailMark.Loaded: loader._loaded = true; loader.s = o; break;
            case TailMark.LoadedScaled: loader._loaded = true; loader.s = o; n.LocalScale = o.size.ToVector(); break;
            case TailMark.Record: loader.s = o; loader.grassList = grassList; loader.treeList = treeList; break;
            case TailMark.RecordScaled: loader.s = o; n.LocalScale = o.size.ToVector(); break;
            case TailMark.LoadedFlag: loader._loaded = true; break;
        }
        if (o.collidor.type == "Box")
        {
            foreach (var r in n.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                if (r.Node.Name.Contains("collider", StringComparison.Ordinal)) r.Enabled = false;
                if (r.Node.GetComponent<TextMesh>() == null && r.Node.GetComponent<MeshCollider>() == null) r.Node.AddComponent<MeshCollider>();
            }
            n.AddComponent<BoxCollider>().Size = o.collidor.size.ToVector();
            // An object with linked content answers through its content button; a plain link through its nodes.
            if (!Interactions.ObjectLinkContentHandler.Attach(n, o, step.Definition) && !string.IsNullOrEmpty(o.link))
            {
                var links = Runtime.FindObjectOfType<Interactions.ExternalLinkHandler>(includeInactive: true);
                foreach (var r in n.GetComponentsInChildren<Renderer>(includeInactive: true).Select(r => r.Node).Append(n).Distinct())
                    Interactions.ExternalLinkHandler.SetExternalLinks(r.GetComponent<Interactions.ExternalLink>() ?? r.AddComponent<Interactions.ExternalLink>(), o, links);
            }
        }
        if (row.ModelType)
        {
            externalItem.Add(n);
            if (!string.IsNullOrEmpty(o.objSound.url) && Runtime.FindObjectOfType<Widgets.ObjectAudioHandler>(includeInactive: true) is { } sounds)
                sounds.StartRoutine(sounds.SetObjectLevelSound(n, o));
            if (!string.IsNullOrEmpty(o.glbURL))
            {
                loader.s = o;
                if (o.type == "whiteboard")
                {
                    // The shared whiteboard has a model made for drawing on beside the plain one.
                    o.glbURL = o.glbURL.Replace(".glb", "-vr.glb", StringComparison.Ordinal);
                    DebugController.Log("WhiteBoard GLB url : " + o.glbURL);
                }
                // A hidden object loads its model when it is first shown (the loader's re-enable step).
                if (n.ActiveInHierarchy)
                    loader.StartRoutine(loader.DownloadFile(o.glbURL, o.position.ToVector(), o.size.ToVector(), o.name ?? ""));
            }
            else loader._loaded = true; // nothing to load: the build must not wait for it
        }
        if (o.light.intensity != 0)
        {
            // Its own node beside the object's, not under it: the loader takes the object's children for its model.
            var light = new Node((o.name ?? "") + "_Light");
            Widgets.LightingHandler.SetObjectLevelLights(light, o);
            externalItem.Add(light);
        }
        if (o.isDraggable && n.GetComponent<Widgets.DragObject>() == null) n.AddComponent<Widgets.DragObject>();
        if (o.rotate != null) n.Rotate(new Vector3(o.rotate.x, o.rotate.y, o.rotate.z), worldSpace: true);
        if (o.video.type == "File")
        {
            loader._loaded = true;
            loader.s = o;
            n.Name = o._id ?? "";
            loader.StartRoutine(loader.DownloadVideo(o.video.url ?? ""));
            Session.WSClient.instance?.StartVideo(o.video.url ?? "", o._id, o);
            Player.HandleButtons.Instance?.screenShareButton?.SetActive(true);
        }
        if (o.periodicRotation) rotatingItems.Add(n);
        if (o.trajectories.coordinates.Count > 0)
        {
            var path = n.AddComponent<Widgets.TrajectoryController>();
            path.movaeableObject = n;
            path.moveSpeed = float.Parse(o.trajectories.speed ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);
            path.LoadTrajectory(o);
        }
    }
}

static class SceneVectors
{
    public static Vector3 ToVector(this objectXYZ v) => new(v.x, v.y, v.z);
}
