/*
 * Builds the maps of a scene and moves the player onto them. CreateMap counts a map and starts
 * SpawnMap, which gets a button from MapButtonFor, parses the pins, loads the model and hands the
 * pin lists to a PlacePinOnMap on the map's node. Only after the load is the button wired to
 * OpenCloseMap, which relocates the player and has ResetCharacterController run half a second
 * later. SetMapLocationObjects is a separate path that fills the placeholders in
 * mapLocationObjects, and MapLocationControls moves a loaded model under a clicked location.
 * HideMapOptions undoes the button list at teardown.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Widgets;

/// <summary>A placeholder node of the client scene and the record of the model a location loads into it.</summary>
public sealed class MapSceneObject
{
    public Node? parentObject;
    public sceneObject? sceneObject;
}

/// <summary>
/// The scene's map manager: every "map" object becomes a walkable model 1000 units above the scene, with its
/// pins, clouds and a button in the HUD's map list; a map's button puts the player onto it. The first map's
/// button is the map options button itself.
/// </summary>
public sealed class MapController : Component
{
    public static MapController? instance;
    public static readonly Vector3 MapPosition = new(0, 1000, 0);

    public Button? MapOptionsBtn;
    public string MapBtnPrefab = Templates.MapTemplates.MapButton;
    public string PinPrefab = Templates.MapTemplates.Pin;
    public string PinNamesPrefab = Templates.MapTemplates.PinName;
    public string cloudParticles = Templates.MapTemplates.Clouds;
    /// <summary>The node a map's button moves onto the map; the current player when not set.</summary>
    public Node? avatar;
    public List<MapSceneObject> mapLocationObjects = new();
    /// <summary>
    /// Raised before SpawnMap starts, because MapButtonFor compares it with 1 to recognise the
    /// first map.
    /// </summary>
    public int mapCount;
    public List<sceneObject> MapSceneObject = new();

    Node? _canvas;

    protected override void Awake()
    {
        // A controller that does not get the singleton slot stops here and builds no canvas, so
        // _canvas and MapOptionsBtn stay null on it.
        if (!ClaimRuntimeSingleton(ref instance)) return;
        Templates.MapTemplates.Register(Runtime);
        _canvas = Runtime.Templates.Instantiate(Templates.MapTemplates.OptionsCanvas, Node);
        MapOptionsBtn = _canvas?.Find(Templates.MapTemplates.OptionsButtonName)?.GetComponent<Button>();
    }

    protected override void OnDestroy()
    {
        // Only the holder of the slot clears it; destroying a surplus controller must not unset
        // the active one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The scene teardown: the map list goes with the scene's maps.</summary>
    public void HideMapOptions()
    {
        if (_canvas.IsAlive()) _canvas!.SetActive(false);
        // Child 0 of the options button is the list that holds the map buttons. ToList takes a
        // copy, so destroying buttons cannot disturb the enumeration.
        if (MapOptionsBtn?.Node.GetChild(0) is { } list)
            foreach (var button in list.Children.ToList()) Runtime.Destroy(button);
        // The options button is not destroyed with the list, and the first map's listener sits on
        // it, so it would otherwise keep pointing at a map of the old scene.
        MapOptionsBtn?.OnClick.RemoveAllListeners();
    }

    public void CreateMap(sceneObject mapsceneobject, Node mapobject)
    {
        try
        {
            mapCount++;
            MapSceneObject.Add(mapsceneobject);
            StartRoutine(SpawnMap(mapsceneobject, mapobject));
        }
        catch (Exception) { }
    }

    /// <summary>
    /// Runs over several seconds: one second per pin before the download and four separate
    /// one-second waits after it. A map with 3 pins starts loading after 3 s and gets its pins at
    /// least 4 s after the model has arrived.
    /// </summary>
    IEnumerator SpawnMap(sceneObject o, Node map)
    {
        var button = MapButtonFor(o);
        var positions = new List<Vector3>();
        var names = new List<string>();
        foreach (var pin in o.mapPins)
        {
            // One pin with an unreadable coordinate ends the routine before the download, so the
            // map gets no model and no pins.
            if (!TryParse(pin.x, out var x) || !TryParse(pin.y, out var y) || !TryParse(pin.z, out var z))
            {
                DebugController.LogError("Map " + o.name + ": a pin's place is not a number");
                yield break;
            }
            yield return Wait.Seconds(1f);
            positions.Add(new Vector3(x, y, z));
            names.Add(pin.name ?? "");
        }
        // The loader gets this record instead of the scene's own: active, visible, unrotated, at
        // scale 1 and at MapPosition, whatever the scene record says. The original stays unchanged
        // and goes to the pin placer later.
        var record = new sceneObject
        {
            type = "map", name = o.name, isActive = true, isVisible = true, mapPins = o.mapPins,
            position = new objectXYZ { x = MapPosition.X, y = MapPosition.Y, z = MapPosition.Z }, rotate = new objectRotate(), size = new objectXYZ { x = 1, y = 1, z = 1 },
        };
        var step = new DownloadWidgetGlb(map, record, o.glbURL ?? "", Vector3.Zero, Vector3.One, map.Name);
        yield return step.Run();
        if (step.ModelNode == null) yield break;
        map.LocalPosition = MapPosition;
        map.LocalScale = Vector3.One;
        // The comparison with true also covers a missing scene manager or response: the canvas is
        // then hidden. It runs after the load, so the list does not show for a map whose model
        // failed.
        if (_canvas.IsAlive()) _canvas!.SetActive(SceneManagement.instance?.sceneResponse?.isMap == true);
        var placer = map.GetComponent<PlacePinOnMap>() ?? map.AddComponent<PlacePinOnMap>();
        yield return Wait.Seconds(1f);
        // Attached only now that the model exists, as OpenCloseMap needs child 0 of the map. The
        // button is null when its template could not be instantiated.
        button?.OnClick.AddListener(() => OpenCloseMap(map));
        yield return Wait.Seconds(1f);
        placer.MapSceneObject = o;
        placer.PinPrefab = PinPrefab;
        placer.pinNamesPrefab = PinNamesPrefab;
        yield return Wait.Seconds(1f);
        // PlacePinsAtLocation reads these lists together with the record and the template names,
        // so all of them have to be set before it is called.
        placer.PinsLocationsList = positions;
        placer.PinsLocationsNamesList = names;
        yield return Wait.Seconds(1f);
        placer.PlacePinsAtLocation();
        var clouds = Runtime.Templates.Instantiate(cloudParticles, map);
        if (clouds != null) clouds.LocalPosition = Vector3.Zero;
    }

    /// <summary>The map's button in the list, named after the map; the first map answers to the options button itself.</summary>
    Button? MapButtonFor(sceneObject o)
    {
        var made = Runtime.Templates.Instantiate(MapBtnPrefab);
        if (made == null) return null;
        if (made.GetComponentInChildren<Label>() is { } caption) caption.Text = o.name ?? "";
        // Without an options button, or with one that has no child, the new button stays outside
        // the list.
        if (MapOptionsBtn != null && MapOptionsBtn.Node.ChildCount > 0) made.SetParent(MapOptionsBtn.Node.GetChild(0), keepWorldPose: false);
        // For the first map the new button is hidden but remains in the list, where HideMapOptions
        // later destroys it; the caller wires the options button instead. Later maps, with a count
        // of 2 or more, return their own Button.
        if (mapCount != 1) return made.GetComponent<Button>();
        made.SetActive(false);
        return MapOptionsBtn;
    }

    static bool TryParse(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A map's button: the map's parts become walkable and the player stands at the map's centre.</summary>
    public void OpenCloseMap(Node Map)
    {
        if (!Map.IsAlive() || Map.ChildCount == 0) return;
        // Inactive parts are included, and parts that already have a collider are skipped, so
        // pressing the button again adds no second one.
        foreach (var renderer in Map.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (renderer.Node.GetComponent<Collider>() == null) renderer.Node.AddComponent<BoxCollider>();
        var player = ThirdPersonController.instance;
        var who = avatar.IsAlive() ? avatar : player?.Node;
        if (who == null) return;
        // Switched off so the controller does not act while the position is set from outside. When
        // a separate avatar is moved instead, the player's controller is left alone.
        if (player?.GetController() is { } controller && ReferenceEquals(who, player.Node)) controller.Enabled = false;
        // Child 0 is the loaded model; the player takes its world position and loses any rotation.
        who.SetPositionAndRotation(Map.GetChild(0).Position, Quaternion.Identity);
        // Called by name after the delay, so ResetCharacterController must keep taking no
        // arguments.
        Invoke(nameof(ResetCharacterController), 0.5f);
    }

    /// <summary>The player walks again once it stands on the map.</summary>
    public void ResetCharacterController()
    {
        if (ThirdPersonController.instance?.GetController() is { } controller) controller.Enabled = true;
    }

    /// <summary>After the build: each location placeholder of the client scene loads its model, one after another.</summary>
    public IEnumerator SetMapLocationObjects()
    {
        // The enumeration stays open across the waits, so mapLocationObjects must not change until
        // the routine ends; a List throws when it is modified during a foreach.
        foreach (var entry in mapLocationObjects)
        {
            if (!entry.parentObject.IsAlive() || entry.sceneObject == null) continue;
            var holder = entry.parentObject!;
            var loader = holder.GetComponent<ModelLoader>() ?? holder.AddComponent<ModelLoader>();
            loader.s = entry.sceneObject;
            StartRoutine(loader.DownloadFile(entry.sceneObject.glbURL ?? "", Vector3.Zero, Vector3.One, entry.sceneObject.name ?? ""));
            // Both waits also end when the node or loader is gone, so a placeholder destroyed
            // midway does not hold up the remaining ones.
            yield return Wait.Until(() => !loader.IsAlive() || loader._loaded);
            yield return Wait.Until(() => !holder.IsAlive() || holder.ChildCount > 0);
        }
    }
}

/// <summary>The pins of one map: a pin and a name label per entry, spinning slowly, each with its own reactions.</summary>
public sealed class PlacePinOnMap : Component
{
    public sceneObject? MapSceneObject;
    public string PinPrefab = "";
    public string pinNamesPrefab = "";
    public Node? PinsContainer;
    /// <summary>
    /// Matched by index with PinsLocationsNamesList and the record's mapPins; SpawnMap fills both
    /// lists from the same mapPins in one loop.
    /// </summary>
    public List<Vector3> PinsLocationsList = new();
    public List<string> PinsLocationsNamesList = new();

    public void PlacePinsAtLocation()
    {
        try
        {
            // A container that is still alive is used again. A new one goes under the loaded model
            // without keeping its world pose, so pin coordinates count in the model's own space.
            if (!PinsContainer.IsAlive())
            {
                PinsContainer = new Node("PinsContainer");
                if (Node.ChildCount > 0)
                {
                    PinsContainer.SetParent(Node.GetChild(0), keepWorldPose: false);
                    PinsContainer.LocalScale = Vector3.One;
                    PinsContainer.LocalRotation = Quaternion.Identity;
                }
                else SceneManagement.instance?.externalItem.Add(PinsContainer);
            }
            // Checked before the loop because the pin instantiation below relies on a template
            // being there; the name label's template may be missing, and the pin then stands
            // without a label.
            if (PinPrefab.Length == 0 || !Runtime.Templates.Has(PinPrefab)) return;
            var pins = MapSceneObject?.mapPins ?? new List<MapPin>();
            for (int i = 0; i < PinsLocationsList.Count; i++)
            {
                var pin = Runtime.Templates.Instantiate(PinPrefab, PinsContainer)!;
                var label = Runtime.Templates.Instantiate(pinNamesPrefab, PinsContainer);
                if (pin.GetComponent<BoxCollider>() == null) pin.AddComponent<BoxCollider>();
                // A position without a matching record entry gets an empty MapPin, so it still
                // appears, with an empty name when MapPin sets none.
                var entry = i < pins.Count ? pins[i] : new MapPin();
                pin.Name = entry.name ?? "";
                pin.LocalPosition = PinsLocationsList[i];
                if (label != null)
                {
                    label.LocalPosition = PinsLocationsList[i];
                    if (label.GetComponentInChildren<TextMesh>() is { } text) text.Text = i < PinsLocationsNamesList.Count ? PinsLocationsNamesList[i] : "";
                    label.AddComponent<LookAtTargetObject>().isMapPin = true;
                }
                // Only the pin joins the rotating items; the label is a sibling, not a child, so
                // the spin does not turn it.
                SceneManagement.instance?.rotatingItems.Add(pin);
                pin.LocalRotation = Quaternion.Identity;
                var control = pin.GetComponent<Interactions.ReactionControl>() ?? pin.AddComponent<Interactions.ReactionControl>();
                // Each pin is bound to the reactions of its own entry, which is why the index has
                // to match mapPins.
                control.BindReactions(entry.reaction);
            }
        }
        catch (Exception e) { DebugController.LogError("PlacePinsAtLocation: " + e.Message); }
    }
}

/// <summary>A location of the client scene that takes a map model as its child when clicked.</summary>
public sealed class MapLocationControls : Component, Venue.Engine.Input.IPointerDownHandler
{
    public sceneObject? s;

    public void OnPointerDown(Venue.Engine.Input.PointerEventData e) => Press();

    public void Press()
    {
        // While the editor is open a click does nothing at all, not even the sound.
        if (Editor.EditorModeController.editorModeOpen) return;
        var scene = SceneManagement.instance;
        // Played before the map is looked up, so a click is heard even when there is no model to
        // take.
        scene?.PlayClickSound(scene.ObjectClickSound);
        // The map is found by node name, and an unknown name or a childless node ends the press.
        // Once a map's only child has been taken, further presses stop here.
        if (s == null || Runtime.Find(s.map.name ?? "") is not { } found || found.ChildCount == 0) return;
        found.GetChild(0).SetParent(Node, keepWorldPose: true);
        found.LocalPosition = Vector3.Zero;
    }
}
