/*
 * Spawns LiftController cabins through SceneWidgets.Lift and measures their height after chosen
 * spans of stepped time. Lift() waits for the cabin model to load, and Stationary() also waits
 * until the buttons work. The tests then call LiftMove in place of a click and read the height of
 * the cabin's node, mostly against ranges because movement goes in frame steps. For the riding and
 * return tests a player node is set as the hub's myAvatar, since the lift looks at where that
 * avatar stands.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Physics;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Places;

/// <summary>Lifts on the demo cabin model: buttons, the shared direction, the loop's stops and riding along.</summary>
public sealed class LiftTests : IClassFixture<SceneServerFixture>, IDisposable
{
    readonly SceneWorld _world;
    readonly ClientWorld _client;
    readonly SceneManagement _scene;
    readonly string _baseUrl;

    public LiftTests(SceneServerFixture server)
    {
        _baseUrl = server.BaseUrl;
        _world = new SceneWorld(server);
        _client = _world.Client;
        _scene = _world.Scene;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Height and speed are passed as text, as the scene data holds them, so a test can hand over
    /// something unreadable. The defaults are a travel of 4 at a speed of 2; a position of "up"
    /// starts the cabin at the top.
    /// </summary>
    LiftController Lift(string type, string position = "", string height = "4", string speed = "2")
    {
        var step = new SpawnStep
        {
            Scene = _scene, Definition = new sceneResponse(), Index = 0,
            Object = new sceneObject
            {
                _id = "o-lift", name = "Lift", type = "lift", glbURL = _baseUrl.TrimEnd('/') + "/content/models/lift_cabin.glb",
                position = new objectXYZ { x = 3, y = 0, z = 5 }, size = new objectXYZ { x = 1, y = 1, z = 1 },
                lift = new Lift { type = type, position = position, height = height, speed = speed },
            },
        };
        SceneWidgets.Lift(step);
        var lift = step.Node!.GetComponent<LiftController>()!;
        Assert.True(_client.StepUntil(() => lift.liftPrefab != null, 20), "the cabin never loaded: " + _client.LogText());
        return lift;
    }

    void Seconds(float s) => _client.Runtime.StepSecondsOf(s);

    float Y(LiftController lift) => lift.Node.Position.Y;

    /// <summary>
    /// The extra 2.2 seconds after loading let the cabin finish its setup; a test that presses a
    /// button needs this first.
    /// </summary>
    LiftController Stationary()
    {
        var lift = Lift("stationary");
        Seconds(2.2f);
        return lift;
    }

    [Fact]
    public void A_stationary_cabin_gets_its_three_buttons_and_an_open_door()
    {
        var lift = Stationary();
        var root = lift.Node.GetChild(0);
        foreach (var (name, kind) in new[] { ("Up", Buttons3D.LiftUp), ("Down", Buttons3D.LiftDown), ("Stop", Buttons3D.LiftStop) })
        {
            var button = root.Find(name)!;
            Assert.Equal(kind, button.GetComponent<UIEvents3d>()!.buttonType);
            Assert.NotNull(button.GetComponent<BoxCollider>());
            // A mesh collider may be missing, but one that exists has to be off, leaving the box
            // as the collider of the button.
            Assert.False(button.GetComponent<MeshCollider>()?.Enabled ?? false);
        }
        // A disabled collider blocks nothing, so this is what makes the door open.
        Assert.False(root.Find("door")!.GetComponent<MeshCollider>()!.Enabled);
    }

    [Fact]
    public void Up_rises_at_the_smoothed_speed_to_the_top_and_stops_there()
    {
        var lift = Stationary();
        lift.LiftMove(Buttons3D.LiftUp);
        Seconds(1f);
        // 0.4 of the speed of 2: 0.8 a second.
        Assert.InRange(Y(lift), 0.7f, 0.9f);
        // The 3.2 units left take 4 seconds at 0.8 a second, so 6 are enough. The cabin may pass
        // the top by part of a step, hence 4.05.
        Seconds(6f);
        Assert.InRange(Y(lift), 4f, 4.05f);
        var top = Y(lift);
        // At the top another Up must not move the cabin at all, so the heights are compared
        // exactly.
        lift.LiftMove(Buttons3D.LiftUp);
        Seconds(0.5f);
        Assert.Equal(top, Y(lift));
    }

    [Fact]
    public void Two_presses_double_the_rate_Down_turns_every_movement_and_Stop_ends_them_all()
    {
        var lift = Stationary();
        lift.LiftMove(Buttons3D.LiftUp);
        // Each press starts a movement of its own, and they add up: 2 * 0.8 = 1.6 after one
        // second.
        lift.LiftMove(Buttons3D.LiftUp);
        Seconds(1f);
        Assert.InRange(Y(lift), 1.5f, 1.75f);
        // Down adds a movement and also turns the two that are running, so half a second takes off
        // 1.2: 1.6 - 1.2 = 0.4.
        lift.LiftMove(Buttons3D.LiftDown);
        Seconds(0.5f);
        // Three movements now share the direction: down at 2.4 a second.
        Assert.InRange(Y(lift), 0.3f, 0.5f);
        lift.LiftMove(Buttons3D.LiftStop);
        // Read straight after Stop, with no step between, so even one further frame of movement
        // would show.
        var held = Y(lift);
        Seconds(1f);
        Assert.Equal(held, Y(lift));
    }

    [Fact]
    public void A_loop_lift_that_starts_up_waits_at_each_end_for_ten_seconds()
    {
        var lift = Lift("loop", "up");
        // A loop lift set to "up" is at its full height as soon as it has loaded, and its first
        // wait begins there.
        Assert.Equal(4f, Y(lift));
        Seconds(9.5f);
        Assert.Equal(4f, Y(lift));
        Seconds(1f);
        Assert.True(Y(lift) < 4f);
        // Down at the full speed of 2: the bottom within 2 s, then 10 s there.
        Seconds(2.5f);
        Assert.True(Y(lift) <= 0.05f);
        var bottom = Y(lift);
        // The cabin came down about 12 seconds after the start, so it is due to leave at about 22.
        // This check falls at 21 and the next one at 23.
        Seconds(8f);
        Assert.Equal(bottom, Y(lift));
        Seconds(2f);
        Assert.True(Y(lift) > bottom);
    }

    [Theory]
    [InlineData("x", "2")]
    [InlineData("4", "fast")]
    public void A_height_or_speed_that_is_no_number_leaves_the_cabin_where_it_loaded(string height, string speed)
    {
        // Either unreadable value stops the whole setup: the "up" position is not applied and the
        // buttons get no click component.
        var lift = Lift("stationary", "up", height, speed);
        Seconds(3f);
        Assert.Equal(0f, Y(lift));
        Assert.Null(lift.Node.GetChild(0).Find("Up")!.GetComponent<UIEvents3d>());
    }

    /// <summary>
    /// The limit is exclusive: at exactly 2 units the avatar stays behind.
    /// </summary>
    [Theory]
    [InlineData(1.99f, true)]
    [InlineData(2.0f, false)]
    public void The_own_avatar_rides_along_only_within_two_units_of_the_cabin(float distance, bool rides)
    {
        var lift = Stationary();
        var hub = _client.Ground.AddComponent<WSClient>();
        var player = new Node("Player");
        player.AddComponent<ThirdPersonController>();
        // The lift moves the hub's own avatar, so the player has to be registered here before the
        // press.
        hub.myAvatar = player;
        player.Position = lift.Node.Position + new Vector3(distance, 0, 0);
        lift.LiftMove(Buttons3D.LiftUp);
        Seconds(1f);
        var rose = player.Position.Y;
        if (rides) Assert.InRange(rose, Y(lift) - 0.05f, Y(lift) + 0.05f);
        else Assert.Equal(0f, rose);
        // Riding changes the player's position and must not leave the player parented to the
        // cabin.
        Assert.Null(player.Parent);
    }

    /// <summary>
    /// At 0 the cabin is sent up from a visitor on the ground; at 4 it is first brought up and then
    /// sent down from a visitor at the top.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void A_stationary_cabin_left_empty_away_from_the_visitors_level_comes_back_after_the_delay(float visitorY)
    {
        var lift = Stationary();
        var hub = _client.Ground.AddComponent<WSClient>();
        var player = new Node("Player");
        player.AddComponent<ThirdPersonController>();
        hub.myAvatar = player;
        // Beside the shaft, out of the cabin: Up (or Down from the top) sends it away empty.
        player.Position = new Vector3(lift.Node.Position.X + 3, visitorY, lift.Node.Position.Z);
        if (visitorY > 0)
        {
            lift.LiftMove(Buttons3D.LiftUp);
            Seconds(6f);
            lift.LiftMove(Buttons3D.LiftStop);
            // Waiting at the visitor's own level must not send the cabin anywhere, however long it
            // stands empty.
            Seconds(10.5f);
            Assert.InRange(Y(lift), 4f, 4.05f);
            lift.LiftMove(Buttons3D.LiftDown);
        }
        else lift.LiftMove(Buttons3D.LiftUp);
        // Five seconds to the other end, then it stands there.
        Seconds(6f);
        float away = Y(lift);
        Assert.True(MathF.Abs(away - visitorY) > 3.5f, $"the cabin did not leave: {away}");
        // Fourteen seconds after the press the cabin has stood at the far end for about 9 and must
        // still be there.
        Seconds(8f);
        Assert.Equal(away, Y(lift));
        // The way back takes 5 seconds, so to arrive by second 21 the cabin has to set off by
        // about second 16.
        Seconds(7f);
        Assert.InRange(Y(lift), visitorY - 0.05f, visitorY + 0.05f);
        // The visitor is neither lifted nor lowered by a cabin that travels empty.
        Assert.Equal(visitorY, player.Position.Y);
    }
}
