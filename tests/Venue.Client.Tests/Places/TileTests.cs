/*
 * Spawns value tiles into a test world backed by the fixture's server and reads back their texts,
 * anchors, colours and child nodes. A test creates its placeholders through Tile, calls Fill to
 * run the tile handler's download routine to its end, and then looks at the result through Texts.
 * The assertions on the texts come after Fill, because the handler's work is spread over frames
 * and has no result before its routine is done. The SceneWorld owns the client and the scene, so
 * disposing it cleans up after a test.
 */
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Places;

/// <summary>Value tiles from the demo package: fixed texts, the server's values, the two variants and "feed".</summary>
public sealed class TileTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly SceneWorld _world;
    readonly ClientWorld _client;
    readonly SceneManagement _scene;

    public TileTests(SceneServerFixture server)
    {
        _world = new SceneWorld(server);
        _client = _world.Client;
        _scene = _world.Scene;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds the spawn step by hand, so no scene definition has to be loaded. The node comes back
    /// through the step and stays null for a type that makes no tile, as "feed" must; callers that
    /// expect a tile add the "!".
    /// </summary>
    Node? Tile(string id, string type, string template, string label = "", string value = "")
    {
        var step = new SpawnStep
        {
            Scene = _scene, Definition = new sceneResponse(), Index = 0,
            Object = new sceneObject { _id = id, name = id, type = "tile", template = template, tile = new Tile { type = type, staticLabel = label, staticValue = value } },
        };
        SceneWidgets.Tile(step);
        return step.Node;
    }

    /// <summary>
    /// Relies on the template's child order: the placeholder's first child is the tile, whose child
    /// 0 carries the label and child 1 the value.
    /// </summary>
    static (TextMesh Label, TextMesh Value) Texts(Node placeholder)
    {
        var tile = placeholder.GetChild(0);
        return (tile.GetChild(0).GetComponent<TextMesh>()!, tile.GetChild(1).GetComponent<TextMesh>()!);
    }

    void Fill()
    {
        var tiles = TileHandler.instance!;
        var run = tiles.StartRoutine(tiles.StartDownloading());
        Assert.True(_client.StepUntil(() => run.IsDone, 20), "the tiles were never filled");
    }

    [Fact]
    public void Tiles_show_their_fixed_texts_or_the_servers_value_in_either_variant_and_a_feed_tile_shows_nothing()
    {
        var hours = Tile("o-tile-hours", "static", "", "Open today", "9:00 - 21:00")!;
        var fresh = Tile("o-tile-fresh", "static", "1", "Fresh today", "Dates")!;
        // The two server tiles write their type as "api" and "API"; both must get a server value,
        // so the match has to ignore case.
        var visitors = Tile("o-tile-visitors", "api", "")!;
        var wait = Tile("o-tile-wait", "API", "1")!;
        Assert.Null(Tile("o-tile-feed", "feed", ""));
        Fill();

        var (label, value) = Texts(hours);
        Assert.Equal(("Open today", "9:00 - 21:00"), (label.Text, value.Text));
        // Without a variant: restyled, and the extra element is gone.
        Assert.Equal((TextAnchor.MiddleLeft, TextAnchor.MiddleRight), (label.Anchor, value.Anchor));
        Assert.Equal(Color.White, label.Color);
        Assert.True(label.FontSize <= 30 && value.FontSize <= 30);
        Assert.Null(hours.GetChild(0).Find("Badge"));

        var (freshLabel, freshValue) = Texts(fresh);
        Assert.Equal(("Fresh today", "Dates"), (freshLabel.Text, freshValue.Text));
        Assert.NotEqual(Color.White, freshLabel.Color);
        Assert.NotNull(fresh.GetChild(0).Find("Badge"));

        Assert.Equal(("Visitors today", "128"), (Texts(visitors).Label.Text, Texts(visitors).Value.Text));
        Assert.Equal(("Average wait", "4 min"), (Texts(wait).Label.Text, Texts(wait).Value.Text));
    }

    [Fact]
    public void A_value_the_server_refuses_leaves_the_template_texts_and_a_later_visit_fills_only_its_own_tiles()
    {
        var unknown = Tile("o-tile-unknown", "api", "1")!;
        Fill();
        Assert.Equal(("Label", "--"), (Texts(unknown).Label.Text, Texts(unknown).Value.Text));
        var next = Tile("o-tile-hours", "static", "", "Open today", "9:00 - 21:00")!;
        Fill();
        // The second fill must not touch the earlier placeholder: one child means no second tile
        // was put under it.
        Assert.Equal(1, unknown.ChildCount);
        Assert.Equal("Open today", Texts(next).Label.Text);
    }
}
