/*
 * Follows a timeline from its spawned 3D widget to the canvas that lists its events. Widget spawns
 * a controller for one year, Settle steps the world until its model is there, and a click on a
 * tile opens the TimelineTilesController, whose selected year, event buttons and text area are
 * then read. Settling has to come before tiles are looked up or clicked, since TimelimeGameObj is
 * null until the model has loaded. The canvas controller is reached through its static instance
 * and serves several widgets at once.
 */
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Places;

/// <summary>The 3D timeline on the demo widget model and the timeline canvas it opens.</summary>
public sealed class TimelineTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly SceneWorld _world;
    readonly ClientWorld _client;
    readonly SceneManagement _scene;
    readonly string _modelUrl;

    public TimelineTests(SceneServerFixture server)
    {
        // The fixture's base address may end in a slash; trimming it leaves one slash between host
        // and path.
        _modelUrl = server.BaseUrl.TrimEnd('/') + "/content/models/timeline_widget.glb";
        _world = new SceneWorld(server);
        _client = _world.Client;
        _scene = _world.Scene;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The tile count is passed as text, so a test can hand in one that is no number. Captions and
    /// texts are separate lists whose lengths may differ from the count and from each other.
    /// </summary>
    static Timeline Year(string year, string tiles, string size, List<string> captions, List<string> texts) =>
        new() { year = year, tiles = tiles, size = size, caption = captions, text = texts, color = "#336699" };

    /// <summary>
    /// The year goes into the object's id and name, for example "o-2019" and "Timeline2019", which
    /// keeps two widgets in one scene apart.
    /// </summary>
    TimeLineWidgetsController Widget(Timeline t)
    {
        var step = new SpawnStep
        {
            Scene = _scene, Definition = new sceneResponse(), Index = 0,
            Object = new sceneObject { _id = "o-" + t.year, name = "Timeline" + t.year, type = "timeline", glbURL = _modelUrl, timeline = t, position = new objectXYZ(), size = new objectXYZ { x = 1, y = 1, z = 1 } },
        };
        TimeLineWidgetsController.Spawn(step);
        return step.Node!.GetComponent<TimeLineWidgetsController>()!;
    }

    /// <summary>
    /// The condition itself steps the runtime by half a second each time it is evaluated, so waits
    /// counted on the runtime's clock pass quickly while the model is being loaded.
    /// </summary>
    void Settle(TimeLineWidgetsController w) =>
        Assert.True(_client.StepUntil(() => { _client.Runtime.StepSecondsOf(0.5f); return w.TimelimeGameObj != null; }, 30), "the widget never loaded");

    static string Caption(Node button) => button.Find("TileNum")!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Tile i is expected at start + i. For "medium" the four tiles stand at 0.7, 1.7, 2.7 and 3.7
    /// with the year board at 4.7; for "low" they stand at 0 to 3 with the board at 4. The count
    /// "4" makes four tiles, but three texts make three buttons, so Tile3 is there without a
    /// UIEvents3d.
    /// </summary>
    [Theory]
    [InlineData("medium", 0.7f, true)]
    [InlineData("low", 0f, false)]
    public void Tiles_stack_from_the_poles_start_and_only_tiles_with_a_text_are_buttons(string size, float start, bool pole)
    {
        var w = Widget(Year("2010", "4", size, ["A", "B", "C"], ["a", "b", "c"]));
        Settle(w);
        var root = w.TimelimeGameObj!.GetChild(0);
        for (int i = 0; i < 4; i++) Assert.Equal(start + i, root.Find("Tile" + i)!.LocalPosition.Y, 3);
        Assert.Equal(pole, root.Find("MediumPoll")!.ActiveSelf);
        Assert.False(root.Find("poll")!.ActiveSelf);
        Assert.Equal(3, w.TilesObject.Count);
        Assert.Null(root.Find("Tile3")!.GetComponent<UIEvents3d>());
        Assert.Equal(start + 4, root.Find("yearboard")!.LocalPosition.Y, 3);
    }

    // The pointer's ray from in front of a tile, on its caption as anywhere on its face, must reach the tile's button.
    [Fact]
    public void A_ray_at_a_tiles_captioned_face_meets_the_tile_button_first()
    {
        var w = Widget(Year("2010", "2", "medium", ["A", "B"], ["a", "b"]));
        Settle(w);
        foreach (var tile in w.TilesObject)
        {
            var centre = tile.GetComponent<Venue.Engine.Physics.BoxCollider>()!.Bounds.Center;
            foreach (var across in new[] { 0f, 0.3f, -0.3f })
            {
                // Starts 3 units in front of the collider's centre and looks back with a reach of
                // 6, so the ray passes right through the tile. Whatever lies before the button's
                // collider, such as a caption with a collider of its own, would be hit first and
                // fail the check.
                var from = centre + tile.Forward * 3f + tile.Right * across;
                Assert.True(Venue.Engine.Physics.Physics.Raycast(from, -tile.Forward, out var hit, 6f), "the ray meets nothing");
                Assert.True(hit.Node.GetComponent<UIEvents3d>() != null, $"{tile.Name}: the ray at {across} stops on {hit.Node.Name}");
            }
        }
    }

    [Fact]
    public void A_tile_opens_its_year_with_the_events_listed_last_first_and_the_arrows_walk_the_sorted_years()
    {
        // 2019 is spawned before 2005, so finding 2005 to the left of it shows that the order
        // comes from sorting and not from spawning.
        var later = Widget(Year("2019", "3", "high", ["", "B", "C"], ["first", "", "third"]));
        var earlier = Widget(Year("2005", "1", "", ["Start"], ["founded"]));
        Settle(later);
        Settle(earlier);
        var canvas = TimelineTilesController.instance!;
        later.ClickOnTileBtn(Buttons3D.TimelineWeidgetTileBtn, "Tile2");
        Assert.True(canvas.isUIOpen);
        Assert.Equal(["Tile2", "Tile1", "Tile0"], canvas.timelineEventBtn.Select(b => b.Name));
        // The captions "", "B", "C" are listed backwards, and the empty one is replaced by its
        // place counted from one: Tile0 becomes "Event 1".
        Assert.Equal(["C", "B", "Event 1"], canvas.timelineEventBtn.Select(Caption));
        Assert.Equal("third", canvas._titleTextAreatxt!.Text);
        canvas.ShowSelectedTileText("Tile1");
        // Tile1 has an entry that is empty, so nothing is shown. Tile4 lies past the three texts
        // and gets the message instead, with its number counted from one: 4 + 1 = 5.
        Assert.Equal("", canvas._titleTextAreatxt.Text);
        canvas.ShowSelectedTileText("Tile4");
        Assert.Equal("[Event 5 has no data]", canvas._titleTextAreatxt.Text);

        // A second click while it is open does nothing; the years are in order once sorted.
        earlier.ClickOnTileBtn(Buttons3D.TimelineWeidgetTileBtn, "Tile0");
        Assert.Equal("2019", canvas._selectedYear);
        _client.Runtime.StepSecondsOf(0.2f);
        // Once sorted, 2019 is the last year: its right arrow is the grey one.
        Assert.Equal([1f, 0.5f], new[] { canvas._lefttArrowButton!, canvas._rightArrowButton! }.Select(b => b.GetComponent<Image>()!.Color.R));
        // The arrows stop at the ends and do not wrap round: next leaves 2019 selected, and
        // previous, pressed once more on 2005, leaves 2005.
        canvas.ClickOnNextYearData();
        Assert.Equal("2019", canvas._selectedYear);
        canvas.ClickOnPreviousYearData();
        Assert.Equal("2005", canvas._selectedYear);
        Assert.Equal("founded", canvas._titleTextAreatxt.Text);
        Assert.Equal("Start", Caption(canvas.timelineEventBtn.Single()));
        canvas.ClickOnPreviousYearData();
        Assert.Equal("2005", canvas._selectedYear);

        canvas.ClickOnCrossBtn();
        // The closed state is read one frame after the click on the cross. Closing also clears the
        // selected year.
        _client.Runtime.Step(1);
        Assert.False(canvas.isUIOpen);
        Assert.Equal("", canvas._selectedYear);
    }

    [Fact]
    public void The_canvas_opens_above_an_open_dialogue_box_not_over_it()
    {
        var dialogue = Venue.Client.Templates.DialogueBoxPanel.Build();
        var box = dialogue.dialogManager!;
        box.Show([new DialogueLine("Start at the new tyre on its stand", "Introduction", null, true, null)], "Introduction");
        var widget = Widget(Year("2019", "1", "", ["Start"], ["founded"]));
        Settle(widget);
        widget.ClickOnTileBtn(Buttons3D.TimelineWeidgetTileBtn, "Tile0");
        _client.Runtime.Step(2);
        var body = TimelineTilesController.instance!.InstantiatedCanvas!.Find("TimelineTiles")!.GetComponent<RectTransform>()!;
        var panel = box.panel!.GetComponent<RectTransform>()!;
        // Compares the lowest corner of the timeline with the highest corner of the dialogue
        // panel. The check on the canvas's top goes with it, as a timeline pushed off the screen
        // would pass this one alone.
        float bodyBottom = body.GetWorldCorners().Min(c => c.Y), boxTop = panel.GetWorldCorners().Max(c => c.Y);
        Assert.True(bodyBottom > boxTop, $"the timeline's foot {bodyBottom} is under the dialogue's top {boxTop}");
        Assert.True(body.GetWorldCorners().Max(c => c.Y) <= body.Node.GetComponentInParent<Canvas>()!.GetComponent<RectTransform>()!.GetWorldCorners().Max(c => c.Y), "the timeline runs off the top");
    }

    [Fact]
    public void Captions_stay_the_templates_when_captions_and_texts_differ_in_number_and_a_count_that_is_no_number_lists_nothing()
    {
        // One caption against two texts is a mismatch, and then even the caption that exists is
        // not used: the buttons keep the template's empty one.
        var w = Widget(Year("2012", "2", "", ["only one"], ["a", "b"]));
        Settle(w);
        var canvas = TimelineTilesController.instance!;
        w.ClickOnTileBtn(Buttons3D.TimelineWeidgetTileBtn, "Tile0");
        Assert.All(canvas.timelineEventBtn, b => Assert.Equal("", Caption(b)));
        canvas.ClickOnCrossBtn();
        _client.Runtime.Step(1);
        // Adds a year straight to the canvas's list and lets the widget's scene object name it, so
        // the click selects 2013 without a second widget. Its count "x" does not parse, which must
        // count as no tiles: the year is selected, but the container stays empty.
        canvas.timelines.Add(Year("2013", "x", "", [], []));
        w.TimelineSceneObj!.timeline.year = "2013";
        w.ClickOnTileBtn(Buttons3D.TimelineWeidgetTileBtn, "Tile0");
        Assert.Equal("2013", canvas._selectedYear);
        Assert.Equal(0, canvas.TileItemContainer!.ChildCount);
    }
}
