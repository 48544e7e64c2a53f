/*
 * Drives teleporter pads the way a visitor would, in a scene built from the server's data. Each
 * test makes its own World, with a session hub, a player and the scene "t-teleport", while the
 * server is shared by the class. Near places the player by a pad and steps one frame, because the
 * pad's readiness is measured per frame; a click, a key or contact then acts on the pad. The
 * outcome is read from the player's position, the hub's scene ID, the scene's build count and the
 * client's log.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Teleporting;

/// <summary>Teleporter pads built from a scene against the in-process server: reach, moves and changes of scene.</summary>
public sealed class TeleporterTests : IClassFixture<SceneServerFixture>
{
    readonly SceneServerFixture _server;
    public TeleporterTests(SceneServerFixture server) => _server = server;

    sealed class World : SceneWorld
    {
        public readonly WSClient Hub;
        public readonly Node Player;

        public World(SceneServerFixture server) : base(server)
        {
            // Both outlast scene changes, as the client's session hub and player do.
            Hub = new Node("Hub") { KeepAcrossScenes = true }.AddComponent<WSClient>();
            Player = Templates.PlayerTemplate.BuildPlayer();
            Player.KeepAcrossScenes = true;
            Hub.myAvatar = Player;
            // One frame runs with the hub and its avatar joined before the scene is built around
            // them.
            Client.Runtime.Step(1);
            // Tests read this ID back to tell a move within the scene, which leaves it alone, from
            // a change of scene, which replaces it.
            Hub.sceneID = "t-teleport";
            Assert.True(Build("t-teleport"));
        }

        /// <summary>
        /// The list may hold null entries, hence the null check; a name that is not there makes
        /// First throw. The controls are found on the object or below it, even while inactive.
        /// </summary>
        public TeleporterControls Pad(string name) => Scene.sceneObjects!.First(n => n?.Name == name)!.GetComponentInChildren<TeleporterControls>(includeInactive: true)!;

        /// <summary>Stands the player at <paramref name="offset"/> from the pad and lets a frame measure the distance.</summary>
        public TeleporterControls Near(string name, Vector3 offset)
        {
            var pad = Pad(name);
            Player.GetComponent<Venue.Client.Player.ThirdPersonController>()!.PlaceAt(pad.Node.Position + offset, Vector3.Zero);
            // Without this frame readyForTeleport would still reflect the player's earlier place.
            Client.Runtime.Step(1);
            return pad;
        }
    }

    [Fact]
    public void Each_teleporter_object_becomes_a_pad_at_its_place_with_its_prompt_and_the_hidden_one_stays_hidden()
    {
        using var w = new World(_server);
        var pad = w.Pad("ToEmpty");
        Assert.Equal(new Vector3(10, 0, 0), pad.Node.Position);
        Assert.Equal("ToEmpty", pad.sceneObject.name);
        // The prompt starts inactive, so the search has to include inactive nodes.
        var prompt = pad.Node.GetComponentInChildren<TextMesh>(includeInactive: true)!;
        Assert.Equal("<size=70%>Press <size=100%>[E] <size=70%>to teleport to <size=60%>Test t-empty <size=50%>\nOff you go", prompt.Text);
        // The visitor reads the words, the size tags shaping them, not printed.
        Assert.Equal("Press [E] to teleport to Test t-empty \nOff you go", prompt.Layout.Text);
        Assert.False(prompt.Node.ActiveSelf);
        var hidden = w.Scene.sceneObjects!.First(n => n?.Name == "Hidden")!;
        Assert.False(hidden.ActiveSelf);
        // The log would carry this line if the scene's teleporter type had no spawner, so its
        // absence shows the pads were built by a registered one.
        Assert.DoesNotContain("No spawner for type \"teleporter\"", w.Client.LogText());
    }

    /// <summary>
    /// The limit itself is out of reach: 4.99 is ready, 5.0 is not.
    /// </summary>
    [Theory]
    [InlineData(4.99f, true)]
    [InlineData(5.0f, false)]
    [InlineData(8f, false)]
    public void A_pad_is_ready_only_within_five_units_of_the_own_avatar(float away, bool ready)
    {
        using var w = new World(_server);
        var pad = w.Near("ToRoom", new Vector3(0, 0, away));
        Assert.Equal(ready, pad.readyForTeleport);
        // Out of reach or over a panel a click does nothing.
        pad.OnMouseDown(overUi: true);
        // A plain click is tried just on the unready pad, since on the ready one it would
        // teleport. The ready case therefore proves that a click over a panel is ignored.
        if (!ready) pad.OnMouseDown();
        w.Client.Runtime.Step(2);
        // The player was offset along Z alone, so one that has not moved still shares the pad's X.
        Assert.Equal(pad.Node.Position.X, w.Player.Position.X, 2);
    }

    [Fact]
    public void A_pad_into_a_room_of_the_same_scene_moves_the_player_and_tells_the_others()
    {
        using var w = new World(_server);
        var pad = w.Near("ToRoom", new Vector3(0, 0, 2));
        pad.OnMouseDown();
        // No frame is stepped after the click: the move, the enabled controller and the cleared
        // readiness must all be in place when OnMouseDown returns.
        Assert.Equal(new Vector3(7, 0, 7), w.Player.Position);
        Assert.True(w.Player.GetComponent<Venue.Engine.Physics.CharacterController>()!.Enabled);
        Assert.False(pad.readyForTeleport);
        Assert.Contains("Sending a Scene Change Message", w.Client.LogText());
        Assert.Equal("t-teleport", w.Hub.sceneID);
        // Far from the pad now, it stays unready on the next frames.
        w.Client.Runtime.Step(2);
        Assert.False(pad.readyForTeleport);
    }

    [Fact]
    public void A_pad_to_its_own_scene_without_a_room_does_nothing()
    {
        using var w = new World(_server);
        var pad = w.Near("Nowhere", new Vector3(0, 0, 1));
        var at = w.Player.Position;
        pad.OnMouseDown();
        w.Client.Runtime.Step(2);
        // Height is left out, so settling on the ground during the two frames cannot fail the
        // check.
        Assert.Equal((at.X, at.Z), (w.Player.Position.X, w.Player.Position.Z));
        Assert.DoesNotContain("Sending a Scene Change Message", w.Client.LogText());
    }

    [Fact]
    public void A_pad_into_another_scene_loads_it_behind_the_loading_screen_and_the_visitor_arrives_at_the_target_position()
    {
        using var w = new World(_server);
        var pad = w.Near("ToEmpty", new Vector3(0, 0, 1));
        // Read before the click, so that a higher count later can mean just one thing: the target
        // scene has been built.
        int before = w.Scene.builtScenes;
        pad.OnMouseDown();
        Assert.Contains("Sending a Scene Change Message", w.Client.LogText());
        // Both IDs change within the click, before any loading frame has run, and sentByTeleport
        // stays raised until the arrival has used it.
        Assert.Equal("t-empty", w.Hub.sceneID);
        Assert.Equal("t-empty", Configurations.sceneID);
        Assert.True(w.Scene.sentByTeleport);
        Assert.True(w.Client.StepUntil(() => w.Scene.builtScenes > before, 20));
        Assert.Equal("t-empty", w.Scene.sceneResponse.sceneID);
        // The old scene's pads are gone; the arrival is the pad's target, not the scene's spawn point.
        Assert.False(pad.Node.IsAlive());
        Assert.False(w.Scene.sentByTeleport);
        // (Away from the spawn plane, which would push a body standing in it aside.)
        Assert.Equal(4f, w.Player.Position.X, 2);
        Assert.Equal(20f, w.Player.Position.Z, 2);
    }

    [Fact]
    public void Stepping_onto_a_pad_shows_its_prompt_and_stepping_off_hides_it()
    {
        using var w = new World(_server);
        var pad = w.Near("ToEmpty", Vector3.Zero);
        // The prompt depends on standing on the pad, which may take some frames to register, so
        // the test steps until it shows.
        Assert.True(w.Client.StepUntil(() => pad.Node.Find(Templates.TeleporterPad.PromptName)!.ActiveSelf, 3));
        w.Near("ToEmpty", new Vector3(0, 0, 4));
        Assert.True(w.Client.StepUntil(() => !pad.Node.Find(Templates.TeleporterPad.PromptName)!.ActiveSelf, 3));
        // Four units off is still inside the reach of five, so the pad stays ready although its
        // prompt is hidden: the two have separate conditions.
        Assert.True(pad.readyForTeleport);
    }

    [Fact]
    public void E_teleports_while_the_prompt_shows_as_the_prompt_says()
    {
        using var w = new World(_server);
        var pad = w.Near("ToRoom", Vector3.Zero);
        // The key is tapped once the prompt is up, as that is the state in which E is meant to
        // work.
        Assert.True(w.Client.StepUntil(() => pad.Node.Find(Templates.TeleporterPad.PromptName)!.ActiveSelf, 3));
        Venue.Engine.Input.InputState.Current.TapKey(Venue.Engine.Input.Key.E);
        w.Client.Runtime.Step(2);
        // The same room target as a click on this pad reaches.
        Assert.Equal((7f, 7f), (w.Player.Position.X, w.Player.Position.Z));
    }

    [Fact]
    public void The_notification_marker_stands_the_player_by_the_mailbox_once_and_then_hides()
    {
        using var w = new World(_server);
        var mailbox = new Node("Mailbox") { Position = new Vector3(-3, 0, 8) };
        // The marker finds its mailbox by the type in the ModelLoader's scene object; the node's
        // name plays no part in the setup.
        mailbox.AddComponent<ModelLoader>().s = new sceneObject { type = TeleportToNotificationControl.MailboxType };
        var marker = new Node("NotificationMarker").AddComponent<TeleportToNotificationControl>();
        marker.teleportOffset = new Vector3(0, 0, -1.5f);
        marker.Press();
        // The mailbox at (−3, 8) plus the offset of −1.5 on Z gives (−3, 6.5).
        Assert.Equal((-3f, 6.5f), (w.Player.Position.X, w.Player.Position.Z));
        Assert.False(w.Player.GetComponent<Venue.Engine.Physics.CharacterController>()!.Enabled);
        // The pause is in seconds, turned into frames at 60 a second, with 30 more as a margin for
        // the controller to come back and the marker to hide.
        w.Client.Runtime.Step((int)(TeleportToNotificationControl.ControllerPause * 60) + 30);
        Assert.True(w.Player.GetComponent<Venue.Engine.Physics.CharacterController>()!.Enabled);
        Assert.False(marker.Node.ActiveSelf);
        // A second press after the move does nothing.
        w.Near("ToRoom", new Vector3(0, 0, 3));
        var at = w.Player.Position;
        marker.Press();
        Assert.Equal((at.X, at.Z), (w.Player.Position.X, w.Player.Position.Z));
    }
}
