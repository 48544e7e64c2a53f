/*
 * Builds maps from the garden model through SceneWidgets.Map and checks their pins, their buttons
 * and the jump of the player onto them. Map() returns as soon as the spawn step has run; the model
 * and pins come later, so Settle() steps the client until PlacePinOnMap has its container. The
 * first map answers to MapController's options button and later ones to buttons in the list below
 * it, so the order of spawning matters.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Places;

/// <summary>Maps on the demo garden map: the buttons of one and two maps, pins with their reactions, the jump onto a map.</summary>
public sealed class MapTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly ClientWorld _client;
    readonly SceneManagement _scene;
    readonly string _modelUrl;

    public MapTests(SceneServerFixture server)
    {
        _modelUrl = server.BaseUrl.TrimEnd('/') + "/content/models/garden_map.glb";
        _client = new ClientWorld(server.BaseUrl);
        // The data folder, base address and session token are set through static members, not on
        // the client, so they are renewed for each test before the scene root is added.
        AppPaths.UseDataFolder(_client.DataDir);
        Configurations.baseURL = server.BaseUrl;
        LoginTokenController.SetSessionToken(server.SessionToken);
        _scene = SceneRoot.AddTo(_client.Ground);
        // The scene is marked as having maps before its first step.
        _scene.sceneResponse = new sceneResponse { isMap = true };
        _client.Runtime.Step(1);
    }

    public void Dispose() => _client.Dispose();

    static MapPin Pin(string name, string x, params Reaction[] reactions) =>
        new() { name = name, x = x, y = "0", z = "2", reaction = reactions.ToList() };

    Node Map(string name, params MapPin[] pins)
    {
        var step = new SpawnStep
        {
            Scene = _scene, Definition = new sceneResponse(), Index = 0,
            Object = new sceneObject { _id = "o-" + name, name = name, type = "map", glbURL = _modelUrl, mapPins = pins.ToList(), position = new objectXYZ(), size = new objectXYZ { x = 1, y = 1, z = 1 } },
        };
        SceneWidgets.Map(step);
        return step.Node!;
    }

    /// <summary>
    /// The condition itself steps a quarter of a second each time it is asked, so more runtime
    /// passes than StepUntil steps on its own. A map whose pins fail would never satisfy it.
    /// </summary>
    void Settle(Node map) =>
        Assert.True(_client.StepUntil(() => { _client.Runtime.StepSecondsOf(0.25f); return map.GetComponentInChildren<PlacePinOnMap>()?.PinsContainer != null; }, 30), "the map never finished");

    [Fact]
    public void A_map_floats_above_the_scene_with_its_pins_and_clouds_and_the_options_button_puts_the_player_on_it()
    {
        var click = new Reaction { type = "Click", name = "first" };
        var later = new Reaction { type = "Click", name = "second" };
        // Two pins share a name to show that neither replaces the other, and the first has two
        // Click reactions, of which the later must win.
        var map = Map("Garden", Pin("Gate", "1", click, later), Pin("Gate", "-3"));
        Settle(map);
        Assert.Equal(MapController.MapPosition, map.Position);
        var container = map.GetChild(0).Find("PinsContainer")!;
        // Only children with a ReactionControl are taken as pins, so anything else in the
        // container does not upset the counts.
        var pins = container.Children.Where(c => c.GetComponent<ReactionControl>() != null).ToList();
        Assert.Equal(["Gate", "Gate"], pins.Select(p => p.Name));
        Assert.Equal(new Vector3(1, 0, 2), pins[0].LocalPosition);
        Assert.Same(later, pins[0].GetComponent<ReactionControl>()!.reactionClick);
        Assert.Contains(pins[0], _scene.rotatingItems);
        Assert.NotNull(map.Find("Clouds"));

        var controls = MapController.instance!;
        Assert.True(controls.MapOptionsBtn!.Node.ActiveInHierarchy);
        var player = new Node("Player");
        player.AddComponent<ThirdPersonController>();
        controls.MapOptionsBtn.Press();
        // The player lands on the model, the map's first child, and not on the map node itself.
        Assert.Equal(map.GetChild(0).Position, player.Position);
        // The plate needs a collider for the player to have something to stand on.
        Assert.NotNull(map.GetChild(0).Find("Plate")!.GetComponent<Venue.Engine.Physics.Collider>());
    }

    [Fact]
    public void A_second_map_gets_its_own_button_in_the_list_and_a_pin_that_is_no_number_stops_its_map()
    {
        var first = Map("Garden");
        var second = Map("Rooftop");
        // "east" cannot be read as a coordinate. This map is not settled below, because its pins
        // container never appears.
        var broken = Map("Broken", Pin("Somewhere", "east"));
        Settle(first);
        Settle(second);
        var list = MapController.instance!.MapOptionsBtn!.Node.GetChild(0);
        // The first map answers to the options button; a broken map keeps a button that does nothing.
        var shown = list.Children.Where(b => b.ActiveSelf).ToList();
        Assert.Equal(["Rooftop", "Broken"], shown.Select(b => b.GetComponentInChildren<Label>()!.Text));
        var player = new Node("Player");
        player.AddComponent<ThirdPersonController>();
        shown[0].GetComponent<Button>()!.Press();
        // The list button has to lead to its own map, not to the one behind the options button.
        Assert.Equal(second.GetChild(0).Position, player.Position);
        // The unreadable pin stops the build before any model is placed under the map's node.
        Assert.Equal(0, broken.ChildCount);
    }
}
