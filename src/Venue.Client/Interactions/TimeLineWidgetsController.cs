/*
 * Builds one year's timeline model in the scene and links it to the timeline canvas. Spawn hands
 * the year to TimelineTilesController and starts the load; Loading waits for the model, registers
 * the node, lets ReadParts find and hide the named parts, and then has BuildStack copy the tile
 * and raise the board. BuildStack runs only after ReadParts returned true, because it relies on
 * the count, size and part nodes stored there. ClickOnTileBtn passes a tile's name on to the
 * canvas, which compares it with its own button names, so the "Tile0", "Tile1" pattern must stay
 * the same in both classes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>
/// A year's 3D timeline: the model's tile copied once per event into a stack (on a pole when the widget is
/// "high" or "medium"), each tile with its caption and a button that opens the timeline canvas at its event,
/// and the year board in the widget's colour on top.
/// </summary>
public sealed class TimeLineWidgetsController : Component
{
    public Node? TimelimeGameObj;
    /// <summary>
    /// Null until the model has loaded. ClickOnTileBtn ignores clicks until then, and the canvas
    /// reads this record to find the widget of a year.
    /// </summary>
    public sceneObject? TimelineSceneObj;
    public Node? poll, mediumPoll, tile, topFlag;
    public int numberOfTiles;
    public string widgetsSize = "";
    public Color yearBoardColor = Color.White;
    /// <summary>
    /// Height of the lowest tile above the model's root: 1 on the high pole, 0.7 on the medium one,
    /// 0 when neither stands.
    /// </summary>
    public float tilteStartHeight;
    public float LastTileHeight;
    /// <summary>
    /// Holds just the tiles that have an entry in the year's text list, so it can be shorter than
    /// numberOfTiles.
    /// </summary>
    public List<Node> TilesObject = new();

    public const int CullingLayer = 30;

    /// <summary>The scene build's branch: the year goes to the canvas's list, the widget loads on the object's node.</summary>
    public static void Spawn(SpawnStep step)
    {
        TimelineTilesController.instance?.AddTimeline(step.Object.timeline);
        var node = step.NewNode();
        node.AddComponent<TimeLineWidgetsController>().LoadTimeLineWidgets(step.Object.glbURL ?? "", step.Object, node);
    }

    public void LoadTimeLineWidgets(string url, sceneObject record, Node node)
    {
        try { StartRoutine(Loading(url, record, node)); }
        catch (Exception e) { DebugController.LogError("LoadTimeLineWidgets: " + e.Message); }
    }

    IEnumerator Loading(string url, sceneObject record, Node node)
    {
        var step = new Widgets.DownloadWidgetGlb(node, record, url, record.position.ToVector(), record.size.ToVector(), record.name ?? "")
        {
            PreWait = 1f, WaitForRoutine = true, PostWait = 5f,
        };
        yield return step.Run();
        // Without a model the routine ends before the node is registered, so the canvas does not
        // meet this widget when it looks for a year's record.
        if (step.ModelNode == null) yield break;
        TimelimeGameObj = node;
        TimelineSceneObj = record;
        TimelineTilesController.instance?.timelineGameObj.Add(node);
        if (ReadParts()) BuildStack();
    }

    /// <summary>
    /// Stores the count, size, colour and part nodes, and returns whether a stack can be built. An
    /// empty count returns before any part is touched, so the model stays as loaded; a count such
    /// as "abc" still hides the parts but returns false at the end.
    /// </summary>
    bool ReadParts()
    {
        var t = TimelineSceneObj!.timeline;
        if (string.IsNullOrEmpty(t.tiles))
        {
            DebugController.Log("Timeline widget Number of tile not found");
            return false;
        }
        // A count that is no whole number leaves the parts hidden.
        bool counted = int.TryParse(t.tiles, NumberStyles.Integer, CultureInfo.InvariantCulture, out numberOfTiles);
        widgetsSize = t.size ?? "";
        // A colour that cannot be read leaves the board white.
        yearBoardColor = Color.TryParseHtml(t.color, out var c) ? c : Color.White;
        if (TimelimeGameObj!.ChildCount == 0) return false;
        foreach (var part in TimelimeGameObj.GetChild(0).Children.ToList())
        {
            switch (part.Name)
            {
                case "poll": poll = part; part.SetActive(false); break;
                case "MediumPoll": mediumPoll = part; part.SetActive(false); break;
                case "Tile":
                    // The tile serves as a template: its colliders are set up once here, before
                    // BuildStack copies it, and it stays hidden itself.
                    tile = part;
                    if (part.GetComponent<MeshCollider>() is { } mesh) mesh.Enabled = false;
                    if (part.GetComponent<BoxCollider>() == null) part.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.6f, 0.3f);
                    part.SetActive(false);
                    break;
                case "yearboard":
                    topFlag = part;
                    if (part.GetComponent<MeshRenderer>() is { } board && board.SharedMaterial != null)
                    {
                        // The board gets a material of its own, because colouring the shared one
                        // would also tint whatever else uses it.
                        board.SharedMaterial = new Material(board.SharedMaterial.Shader, board.SharedMaterial.Name + "_year") { Color = yearBoardColor };
                    }
                    if (part.ChildCount > 0)
                    {
                        var anchor = part.GetChild(0);
                        // Only the renderer is switched off. Deactivating the node would also hide
                        // the year text that is placed under it.
                        if (anchor.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
                        WidgetText("yearboard", anchor, t.year ?? "");
                    }
                    part.SetActive(false);
                    break;
            }
        }
        return counted;
    }

    /// <summary>
    /// Tiles stand one unit apart from the start height, and the board goes one unit above the
    /// last. With size "high" and 3 tiles they stand at 1, 2 and 3 and the board at 4; with
    /// "medium" at 0.7, 1.7 and 2.7 and the board at 3.7. With a count of 0 the loop is skipped, no
    /// pole is shown and the board stands at 1.
    /// </summary>
    void BuildStack()
    {
        var t = TimelineSceneObj!.timeline;
        var root = TimelimeGameObj!.GetChild(0);
        for (int i = 0; i < numberOfTiles; i++)
        {
            if (widgetsSize == "high" && poll != null) { Stand(poll); tilteStartHeight = 1f; }
            else if (widgetsSize == "medium" && mediumPoll != null) { Stand(mediumPoll); tilteStartHeight = 0.7f; }
            if (tile == null) continue;
            var copy = Runtime.Instantiate(tile, root);
            copy.Name = "Tile" + i.ToString(CultureInfo.InvariantCulture);
            copy.SetActive(true);
            copy.LocalPosition = new Vector3(0, tilteStartHeight + i, 0);
            copy.LocalRotation = Quaternion.Identity;
            LastTileHeight = tilteStartHeight + i;
            if (copy.ChildCount > 0)
            {
                var face = copy.GetChild(0);
                face.Layer = CullingLayer;
                if (face.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
                // The caption is written on the hidden face: it stands in front of the tile's box and would take its clicks.
                if (face.GetComponent<MeshCollider>() is { } faceCollider) faceCollider.Enabled = false;
            }
            // A tile beyond the text list still stands in the stack, but gets no button and no
            // caption. With 5 tiles and 3 texts, "Tile3" and "Tile4" are plain.
            if (i >= t.text.Count) continue;
            copy.AddComponent<UIEvents3d>().buttonType = Buttons3D.TimelineWeidgetTileBtn;
            if (copy.ChildCount > 0) WidgetText(copy.Name, copy.GetChild(0), i < t.caption.Count ? t.caption[i] : "");
            TilesObject.Add(copy);
        }
        if (topFlag == null) return;
        topFlag.LocalPosition = new Vector3(0, LastTileHeight + 1, 0);
        topFlag.SetActive(true);
    }

    static void Stand(Node pole)
    {
        pole.LocalPosition = Vector3.Zero;
        pole.SetActive(true);
    }

    /// <summary>A caption on a widget part, facing the part's front; the year board's is larger.</summary>
    static void WidgetText(string name, Node anchor, string text)
    {
        var holder = new Node(name + "_Canvas", anchor) { LocalPosition = Vector3.Zero, LocalRotation = Quaternion.Identity, LocalScale = Vector3.One };
        bool year = name == "yearboard";
        var label = new Node(name + "_Text", holder)
        {
            LocalPosition = new Vector3(0, 0, 0.05f),
            LocalRotation = Coordinates.Euler(0, 180, 0),
            LocalScale = new Vector3(year ? 1f : 0.5f),
        };
        var mesh = label.AddComponent<TextMesh>();
        mesh.Text = text;
        // Together with the label's scale this gives 70 × 1 for the year against 44 × 0.5 = 22 for
        // a tile, before the part's own scale.
        mesh.FontSize = year ? 70 : 44;
        mesh.CharacterSize = 0.5f;
        mesh.Color = Color.White;
    }

    /// <summary>
    /// The name is the clicked tile's node name: "Tile2" opens the canvas at the year's third
    /// event.
    /// </summary>
    public void ClickOnTileBtn(Buttons3D buttonType, string name)
    {
        if (buttonType != Buttons3D.TimelineWeidgetTileBtn || InputState.IsPointerOverUi || TimelineSceneObj == null) return;
        TimelineTilesController.instance?.ShowTimelineCanvas(TimelineSceneObj.timeline.year ?? "", TimelineSceneObj, name);
    }
}
