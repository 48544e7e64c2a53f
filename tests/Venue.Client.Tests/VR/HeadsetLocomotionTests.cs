/*
 * Drives the simulated headset's turning, teleporting and cube turning through reported input, and
 * checks the results on the player, the rig and the hub. The constructor builds a small floor and
 * wall scene, then the player, then the VR rig, and steps the runtime until all have settled. Each
 * test reports keys or a mouse position, which take effect when the runtime is stepped, so every
 * report is followed by a step before the outcome is read. Static instances are shared with other
 * tests; the constructor and Dispose clear them around each run.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.VR;
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.VR;

/// <summary>The headset's turn and teleport on the own player, on a floor with a wall.</summary>
public sealed class HeadsetLocomotionTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly WSClient _hub;
    readonly ThirdPersonController _player;
    readonly StarterAssetsInputs _inputs;
    readonly VRManager _vr;
    InputState Input => InputState.Current;

    /// <summary>
    /// The order matters: statics are cleared before new nodes are made, the hub and player exist
    /// before the rig is built on them, and each group gets a step before its results are used.
    /// </summary>
    public HeadsetLocomotionTests()
    {
        _rt.MakeCurrent();
        WSClient.instance = null;
        VRManager._instance = null;
        StarterAssetsInputs.lookLocked = false;
        var floor = Primitives.Create(PrimitiveType.Plane);
        // The floor has to reach at least 22 m behind the start, because the too-far case still
        // expects the ray to hit something there.
        floor.LocalScale = new Vector3(5, 1, 5);
        // A wall 6 m ahead, across the view.
        var wall = Primitives.Create(PrimitiveType.Cube);
        // The centre at z = 6 and the 0.2 m thickness put the near face at z = 5.9, and the wall
        // stands from y = 0 to 3. The wall refusal aims at exactly that face.
        wall.Position = new Vector3(0, 1.5f, 6);
        wall.LocalScale = new Vector3(10, 3, 0.2f);
        PlayerTemplate.Register(_rt);
        var driver = PlayerTemplate.BuildCameraRig();
        _hub = new Node("Ground").AddComponent<WSClient>();
        _rt.Step(1);
        // These two ids come back in the relayed line, which the teleport test expects to start
        // with MOVE_s1|u1.
        _hub.sceneID = "s1";
        _hub.UserID = "u1";
        SpawnPositionController.Arrive(new Vector3(0, 0.05f, 0), Vector3.Zero, false, false, false);
        driver.SetCameraFollow();
        // The controller is read from its static instance after the arrival; if no player had been
        // made, the next line would throw.
        _player = ThirdPersonController.instance!;
        _inputs = _player.Inputs!;
        _vr = VRRig.Build(_rt, _hub, null, vrMode: true);
        _rt.Step(2);
        _vr.SceneLoaded();
        // Thirty frames, half a second, so that the tests start from a player and a view at rest.
        _rt.Step(30);
    }

    /// <summary>
    /// The simulator is looked up through the runtime, so it is switched off before the runtime is
    /// disposed. The statics outlive this test and would otherwise hand its dead objects to the
    /// next.
    /// </summary>
    public void Dispose()
    {
        HeadsetSimulator.Of(_rt).Active = false;
        WSClient.instance = null;
        VRManager._instance = null;
        _rt.Dispose();
    }

    /// <summary>
    /// The runtime steps 60 frames a second here, so 0.5 s becomes 30 steps; rounding keeps a float
    /// product such as 29.999 from losing a frame.
    /// </summary>
    void Seconds(float s) => _rt.Step((int)MathF.Round(s * 60));

    /// <summary>
    /// Aims by projecting the world point through the main camera, so the point must lie in view.
    /// The vertical is flipped because the projection counts from the bottom of the screen and the
    /// mouse from the top. Two steps let the camera and the ray catch up.
    /// </summary>
    void PointAt(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        Input.ReportMousePosition(new Vector2(p.X, Screen.Height - p.Y));
        _rt.Step(2);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a later call is a fresh press and not
    /// a held key.
    /// </summary>
    void PressTeleport()
    {
        Input.ReportKey(VRManager.TeleportKey, true);
        _rt.Step(1);
        Input.ReportKey(VRManager.TeleportKey, false);
        _rt.Step(1);
    }

    /// <summary>
    /// Height is left out, since a target on the floor and the player's own position may differ in
    /// y.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.Left, -1f)]
    public void A_held_turn_key_turns_the_view_about_90_degrees_a_second_through_the_look(Key key, float sign)
    {
        // The start yaw is kept so that one range serves both directions: multiplying the change
        // by the sign makes a left turn positive too.
        float start = _player.orbitYaw;
        Input.ReportKey(key, true);
        _rt.Step(1);
        // After a single frame the look holds one frame's share of the turn, a sixtieth of the
        // speed.
        Assert.Equal(sign * VRManager.TurnSpeed / 60f, _inputs.look.X, 2);
        Seconds(1f);
        Input.ReportKey(key, false);
        // The key was held for 1 + 60 frames; at 90 degrees a second that is 91.5 degrees, inside
        // the range.
        Assert.InRange(sign * (_player.orbitYaw - start), 80f, 100f);
        // The release needs one frame to be taken up; from there the yaw must not drift and the
        // look must be back at zero.
        _rt.Step(1);
        float after = _player.orbitYaw;
        Seconds(0.5f);
        Assert.Equal(after, _player.orbitYaw, 3);
        Assert.Equal(Vector2.Zero, _inputs.look);
    }

    [Fact]
    public void The_turn_is_taken_while_the_arrival_view_holds_the_mouse_look()
    {
        // The lock is static, so it is released in the finally block even if the assertion fails.
        StarterAssetsInputs.lookLocked = true;
        try
        {
            float start = _player.orbitYaw;
            Input.ReportKey(Key.Right, true);
            Seconds(0.5f);
            Input.ReportKey(Key.Right, false);
            // Thirty frames at 90 degrees a second come to 45 degrees, with 10 allowed either way.
            Assert.InRange(_player.orbitYaw - start, 35f, 55f);
        }
        finally { StarterAssetsInputs.lookLocked = false; }
    }

    [Fact]
    public void Teleport_stands_the_player_where_the_ray_meets_the_floor_facing_the_view_and_relays_a_still_line()
    {
        _player.orbitYaw = -20f;
        _rt.Step(2);
        // Seen from the start this point lies about 20.6 degrees to the left (1.5 across, 4
        // ahead), so after the turn to -20 it is almost in the middle of the view.
        var target = new Vector3(-1.5f, 0, 4f);
        PointAt(target);
        // The hit is noted before the press, because the teleport moves the view and with it the
        // ray; it serves the failure message.
        var hit = HeadsetSimulator.Of(_rt).RayHit;
        PressTeleport();
        Assert.True(Flat(_player.Node.Position - target) < 0.5f, $"the player stands at {_player.Node.Position}, hit {hit}");
        // The same heading in two forms: the body's Euler angle is read as 340, while the view's
        // yaw keeps its own count at -20.
        Assert.Equal(340f, Coordinates.ToEuler(_player.Node.Rotation).Y, 1);
        Assert.Equal(-20f, _player.orbitYaw, 1);
        Assert.False(_player.IsParked);
        Assert.StartsWith("MOVE_s1|u1,0,0,", _hub.positionString);
    }

    [Fact]
    public void A_teleport_while_walking_stops_the_walk_once_and_the_held_key_walks_on()
    {
        Input.ReportKey(Key.W, true);
        Seconds(0.5f);
        Assert.Equal(new Vector2(0, 1), _inputs.move);
        int relayed = _inputs.relayCount;
        var target = _player.Node.Position + new Vector3(-1.5f, 0, 3f);
        PointAt(target);
        // The key is pressed by hand, not with PressTeleport, so that the landing is checked after
        // one frame, before the still held walk key has carried the player off the target.
        Input.ReportKey(VRManager.TeleportKey, true);
        _rt.Step(1);
        Assert.True(_inputs.relayCount > relayed, "the teleport relayed nothing");
        Assert.True(Flat(_player.Node.Position - target) < 0.5f, $"the player stands at {_player.Node.Position}");
        Input.ReportKey(VRManager.TeleportKey, false);
        // The walk is not cleared again on each later change of pose: the held key carries the player on.
        var landed = _player.Node.Position;
        Seconds(0.5f);
        Assert.Equal(new Vector2(0, 1), _inputs.move);
        // Half a second of walking has to cover more than 0.6 m; a walk cleared again after
        // landing would fall short.
        Assert.True(Flat(_player.Node.Position - landed) > 0.6f, "the held key did not walk on after the teleport");
        Input.ReportKey(Key.W, false);
    }

    [Fact]
    public void A_trigger_volume_on_the_way_lets_the_ray_through_to_the_floor_unless_it_is_a_selectable_surface()
    {
        _vr.tutorialGO!.SetActive(false);
        // An approach zone like the one round a bot, between the head and the floor point.
        var zone = new Node("ApproachZone") { Position = new Vector3(0, 1f, 2f) };
        // At z = 2 the ray to the floor point is halfway down from the head, so it passes through
        // this sphere of 1.2 m round a centre 1 m up.
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.Radius = 1.2f;
        sphere.IsTrigger = true;
        _rt.Step(1);
        var target = new Vector3(0, 0, 4f);
        PointAt(target);
        // The floor keeps the name its primitive was made with, so this shows that the ray went
        // past the zone's trigger.
        Assert.Equal("Plane", HeadsetSimulator.Of(_rt).RayHit?.Collider.Node.Name);
        PressTeleport();
        Assert.True(Flat(_player.Node.Position - target) < 0.5f, $"the player stands at {_player.Node.Position}");

        // A trigger that is a ray surface is what the ray points at.
        var selectable = new Node("Selectable") { Position = _player.Node.Position + new Vector3(0, 1f, 2f) };
        var box = selectable.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // This component is what sets the box apart from the zone above: both are triggers, but
        // this one is named as the surface of something selectable.
        selectable.AddComponent<RayInteractable>().Surface = box;
        _rt.Step(1);
        PointAt(selectable.Position);
        Assert.Same(box, HeadsetSimulator.Of(_rt).RayHit?.Collider);
        Assert.NotNull(HeadsetSimulator.Of(_rt).Hovered);
    }

    /// <summary>
    /// One value for each reason to refuse: two concern where the ray lands, two the state of the
    /// player's inputs.
    /// </summary>
    public enum Refusal { Wall, TooFar, MovementLocked, ProductView }

    [Theory]
    [InlineData(Refusal.Wall)]
    [InlineData(Refusal.TooFar)]
    [InlineData(Refusal.MovementLocked)]
    [InlineData(Refusal.ProductView)]
    public void Teleport_leaves_the_player_where_it_stands(Refusal why)
    {
        // The default target is a floor point that the other tests can reach, so in the two input
        // cases nothing but the flag can cause the refusal.
        var start = _player.Node.Position;
        var target = new Vector3(0, 0, 4f);
        switch (why)
        {
            case Refusal.Wall: target = new Vector3(0, 1.5f, 5.9f); break;
            case Refusal.TooFar:
                // The player is turned round first, because PointAt can only aim at something the
                // camera sees; the two steps bring the camera round.
                _player.orbitYaw = 180f;
                _rt.Step(2);
                target = new Vector3(0, 0, -22f);
                break;
            case Refusal.MovementLocked: _inputs.movementLocked = true; break;
            case Refusal.ProductView: _inputs.cartEnabled = true; break;
        }
        PointAt(target);
        // The ray must hit something in every case; otherwise a press that did nothing would prove
        // no refusal.
        Assert.NotNull(HeadsetSimulator.Of(_rt).RayHit);
        PressTeleport();
        Assert.True(Flat(_player.Node.Position - start) < 0.05f, $"the player moved to {_player.Node.Position}");
        _inputs.movementLocked = _inputs.cartEnabled = false;
    }

    [Fact]
    public void A_click_teleport_of_the_rig_takes_the_own_avatar_there_facing_the_rigs_way_and_relays_it()
    {
        var stage = new Node("PianoStage") { Position = new Vector3(3f, 0.05f, 2f), LocalRotation = Coordinates.Euler(0, 53.5f, 0) };
        // The teleport below names its goal by this id, so the two strings must stay equal.
        stage.AddComponent<Venue.Client.Scenes.ModelLoader>().s = new Venue.Client.Scenes.sceneObject { _id = "o-stage", name = "PianoStage" };
        var pad = new Node("PianoLift") { Position = new Vector3(0, 0, 3f) };
        var control = pad.AddComponent<Venue.Client.Interactions.ReactionControl>();
        control.BindReactions([new Venue.Client.Scenes.Reaction { type = "Click", teleport = new Venue.Client.Scenes.Teleport { name = "Piano stage", id = "o-stage" } }]);
        _rt.Step(2);
        int relayed = _inputs.relayCount;
        control.OnClick();
        _rt.Step(2);
        Assert.True(Flat(_player.Node.Position - stage.Position) < 0.05f, $"the player stands at {_player.Node.Position}");
        // The view takes the stage's own heading of 53.5 degrees, not the direction the player
        // travelled.
        Assert.Equal(53.5f, _player.orbitYaw, 1);
        Assert.True(_inputs.relayCount > relayed, "the move was not relayed");
        Assert.False(_player.IsParked);
        // The rig rides on the avatar again: walking moves both.
        Input.ReportKey(Key.W, true);
        Seconds(0.5f);
        Input.ReportKey(Key.W, false);
        _rt.Step(1);
        Assert.True(Flat(_player.Node.Position - stage.Position) > 0.3f, "the player did not walk on");
        Assert.True(Flat(_vr.avatarVR!.Position - _player.Node.Position) < 0.01f);
    }

    // Near an information cube the left controller's thumbstick turns it, 500 degrees a second at full push:
    // right turns it about the world up axis the negative way, up about the world right axis the positive way.
    [Theory]
    [InlineData(HeadsetSimulator.LeftStickRight, 0f, 1f, 0f, -1f, 2f)]
    [InlineData(HeadsetSimulator.LeftStickLeft, 0f, 1f, 0f, 1f, 2f)]
    [InlineData(HeadsetSimulator.LeftStickUp, 1f, 0f, 0f, 1f, 2f)]
    [InlineData(HeadsetSimulator.LeftStickDown, 1f, 0f, 0f, -1f, 2f)]
    [InlineData(HeadsetSimulator.LeftStickRight, 0f, 1f, 0f, 0f, 6f)]
    public void The_left_thumbstick_turns_an_information_cube_the_visitor_stands_near(Key key, float axisX, float axisY, float axisZ, float sign, float away)
    {
        // The distance is the cube's z, as the visitor stands near the origin. At 2 m the stick
        // turns it; the last row, at 6 m with sign 0, expects no turn.
        var cube = InformationCube(new Vector3(0, 1.5f, away));
        var before = cube.CubeGameObj!.Rotation;
        Input.ReportKey(key, true);
        _rt.Step(6);
        Input.ReportKey(key, false);
        _rt.Step(2);
        // Multiplying by the inverse of the earlier rotation on the right leaves the turn in world
        // axes, which is how the rows state it.
        var turn = cube.CubeGameObj.Rotation * Quaternion.Inverse(before);
        // A quaternion and its negative are the same turn, hence the absolute value; the clamp
        // keeps a rounding error above 1 from giving NaN. For 50 degrees W is cos 25, about 0.906.
        float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * 180f / MathF.PI;
        // Six frames of 1/60 s at 500 degrees a second.
        Assert.Equal(Math.Abs(sign) * 50f, degrees, 1);
        // Without a turn the vector part is zero and has no direction to normalise, so the axis is
        // checked only for the rows that turn.
        if (sign != 0)
        {
            // The sign of W picks the same axis for either form of the quaternion, so the
            // direction of the turn can be compared.
            var axis = Vector3.Normalize(new Vector3(turn.X, turn.Y, turn.Z) * MathF.Sign(turn.W));
            Assert.Equal(sign * new Vector3(axisX, axisY, axisZ), axis, new Vector3Comparer(1e-3f));
        }
    }

    [Fact]
    public void The_thumbstick_turns_no_cube_outside_VR_mode()
    {
        // The cube stands at the 2 m that works in VR mode, so the mode alone accounts for the
        // cube staying still.
        _vr.SetVRMode(false);
        var cube = InformationCube(new Vector3(0, 1.5f, 2f));
        var before = cube.CubeGameObj!.Rotation;
        Input.ReportKey(HeadsetSimulator.LeftStickRight, true);
        _rt.Step(6);
        Input.ReportKey(HeadsetSimulator.LeftStickRight, false);
        Assert.Equal(before, cube.CubeGameObj.Rotation);
    }

    // A model cube (template "1") as its loader leaves it: the faces' parent under the loader's node.
    Venue.Client.Widgets.SixFaceCubeController InformationCube(Vector3 at)
    {
        var node = new Node("InfoCube") { Position = at };
        var controller = node.AddComponent<Venue.Client.Widgets.SixFaceCubeController>();
        controller.CubeSceneObj = new Venue.Client.Scenes.sceneObject { _id = "o-cube", type = "cube", template = "1" };
        controller.CubeGameObj = node;
        new Node("Faces", node);
        _rt.Step(1);
        return controller;
    }

    /// <summary>
    /// Compares by distance, so a small error spread over the three components still counts as
    /// equal.
    /// </summary>
    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance must share a hash code though their values differ, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
