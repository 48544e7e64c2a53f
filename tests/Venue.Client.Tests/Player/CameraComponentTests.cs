/*
 * Exercises five small components in a bare Runtime with one main camera, which stands at (0, 3,
 * -6). A test adds the component to a node, steps frames so that it starts and updates, and reads
 * the effect from a rotation, a position, an input value or an event. WSClient.instance is static
 * and is cleared before and after each test, because the key-turn test creates a hub of its own.
 * Keys are reported as let go after use.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Player;

/// <summary>The small camera components: the world canvas's camera, the turn to a target, the key turn, the free camera, the disable event.</summary>
public sealed class CameraComponentTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly Camera _camera;

    public CameraComponentTests()
    {
        _rt.MakeCurrent();
        WSClient.instance = null;
        _camera = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 3, -6) }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        WSClient.instance = null;
        _rt.Dispose();
    }

    [Fact]
    public void A_world_canvas_takes_the_main_camera_and_a_disabled_exit_raises_its_event()
    {
        var canvas = new Node("Board").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.Node.AddComponent<GetCameraForWorldspaceCanvas>();
        var exit = new Node("Exit").AddComponent<CamChangeExit>();
        int raised = 0;
        exit.iDisable.AddListener(() => raised++);
        _rt.Step(1);
        Assert.Same(_camera, canvas.WorldCamera);
        exit.Enabled = false;
        // The event has to come with the switch itself, as no frame is stepped in between.
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// The pin stands at (0, 1, 0). As a map pin it ignores tpc and points away from the camera,
    /// which gives (0, 0, 6) once the height is dropped. Otherwise it points to the visitor at (5,
    /// 10, 0), which gives (5, 0, 0).
    /// </summary>
    [Theory]
    // A pin's label turns its text's front to the camera (south of it): its forward points away, north.
    [InlineData(true, 0f, 6f)]
    [InlineData(false, 5f, 0f)]
    public void A_look_at_turns_only_about_the_vertical_to_the_camera_or_its_target(bool mapPin, float tx, float tz)
    {
        var pin = new Node("Pin") { Position = new Vector3(0, 1, 0) }.AddComponent<LookAtTargetObject>();
        pin.isMapPin = mapPin;
        pin.tpc = new Node("Visitor") { Position = new Vector3(5, 10, 0) };
        _rt.Step(2);
        var forward = Vector3.Transform(Vector3.UnitZ, pin.Node.Rotation);
        Assert.Equal(0f, forward.Y, 3);
        var expected = Vector3.Normalize(new Vector3(tx, 0, tz));
        // A dot product above 0.999 allows about 2.5 degrees between the two directions.
        Assert.True(Vector3.Dot(forward, expected) > 0.999f, $"faces {forward}");
    }

    [Fact]
    public void Holding_d_or_a_turns_the_follow_view_and_letting_go_stops_it()
    {
        var hub = new Node("Ground").AddComponent<WSClient>();
        var avatar = new Node("Avatar");
        var inputs = avatar.AddComponent<StarterAssetsInputs>();
        new Node("Turner").AddComponent<CameraFollowPlayer>();
        _rt.Step(1);
        // The avatar is assigned after the turner's first frame, so the turner has to pick it up
        // while running and not just at its start.
        hub.myAvatar = avatar;
        foreach (var (key, x) in new[] { (Key.D, 1f), (Key.A, -1f) })
        {
            InputState.Current.ReportKey(key, true);
            _rt.Step(2);
            Assert.Equal(x, inputs.look.X);
            InputState.Current.ReportKey(key, false);
            _rt.Step(2);
            Assert.Equal(0f, inputs.look.X);
        }
    }

    [Fact]
    public void The_free_camera_moves_along_the_world_axes_and_turns_only_while_the_left_button_is_held()
    {
        var free = _camera.Node.AddComponent<CameraMovement>();
        _rt.Step(1);
        var start = _camera.Node.Position;
        InputState.Current.ReportKey(Key.D, true);
        _rt.Step(60);
        InputState.Current.ReportKey(Key.D, false);
        Assert.InRange(_camera.Node.Position.X - start.X, 2.0f, 3.1f);
        var turn = _camera.Node.LocalRotation;
        // No mouse button was reported as held, so this movement must leave the rotation as it
        // was.
        InputState.Current.ReportMouseDelta(new Vector2(20, 0));
        _rt.Step(1);
        Assert.Equal(turn, _camera.Node.LocalRotation);
        Assert.Equal(1, free.mode);
    }
}
