/*
 * Checks how virtual cameras drive the one real camera. The constructor puts a Camera and a
 * CameraBrain on the same node; a test adds views with View, and at each Rt.Step the brain picks a
 * view and writes its place and lens to the camera, at once or through a blend. The first tests
 * cover choice and blending, the later ones the orbital and third-person bodies with their
 * collision handling. Views are configured before the step that makes them live, and most tests
 * cut between views so that a blend does not hide the final place.
 */
using Venue.Engine.CameraRig;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.CameraRig;

public class CameraRigTests : RuntimeTest
{
    readonly Camera _camera;
    readonly CameraBrain _brain;

    public CameraRigTests()
    {
        var n = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        _camera = n.AddComponent<Camera>();
        _brain = n.AddComponent<CameraBrain>();
    }

    /// <summary>
    /// Adds a live view to the runtime; the brain notices it at the next step, so callers can still
    /// change the returned view before that.
    /// </summary>
    VirtualCamera View(string name, Vector3 at, int priority, float fov = 60f)
    {
        var n = new Node(name) { LocalPosition = at };
        var v = n.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    [Fact]
    public void The_highest_priority_live_view_drives_the_camera_and_ties_go_to_the_latest()
    {
        _brain.DefaultBlend = CameraBlend.Cut;
        var low = View("low", new Vector3(1, 0, 0), 5);
        var high = View("high", new Vector3(2, 0, 0), 20, fov: 40);
        Rt.Step();
        Assert.Same(high, _brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), _camera.Node.Position);
        Assert.Equal(40f, _camera.FieldOfView);
        // Deactivating the node takes the view out of the choice, and the lower priority comes
        // back.
        high.Node.SetActive(false);
        Rt.Step();
        Assert.Same(low, _brain.ActiveVirtualCamera);
        // Has the same priority as the view now live, but was activated later.
        var tie = View("tie", new Vector3(3, 0, 0), 5);
        Rt.Step();
        Assert.Same(tie, _brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_blend_eases_over_its_time_and_reaches_the_target_exactly()
    {
        _brain.DefaultBlend = new CameraBlend(BlendStyle.EaseInOut, 1f);
        var a = View("a", new Vector3(0, 0, 0), 10, fov: 60);
        Rt.Step();
        var b = View("b", new Vector3(10, 0, 0), 20, fov: 30);
        Rt.Step();
        Assert.True(_brain.IsBlending);
        // The step above already used one frame of the blend, so this brings the total to half of
        // its second. Ease-in-out is symmetric, so the middle is near X = 5 and a field of view of
        // 45; the ranges leave room for a frame more or less.
        Rt.StepSecondsOf(0.5f - Rt.StepSeconds);
        Assert.InRange(_camera.Node.Position.X, 4f, 6f);
        Assert.InRange(_camera.FieldOfView, 40f, 50f);
        Rt.StepSecondsOf(0.5f);
        Assert.False(_brain.IsBlending);
        // Compared without tolerance: once the blend has ended, the camera must take the view's
        // own values and not a last interpolated one.
        Assert.Equal(new Vector3(10, 0, 0), _camera.Node.Position);
        Assert.Equal(30f, _camera.FieldOfView);
    }

    [Fact]
    public void A_blend_between_perspective_and_orthographic_eases_the_projection_then_switches()
    {
        // Matched by the names of the outgoing and incoming views, so this pair blends over its
        // own 0.5 s instead of the default.
        _brain.CustomBlends.Add(new CustomBlend("persp", "ortho", new CameraBlend(BlendStyle.Linear, 0.5f)));
        var persp = View("persp", Vector3.Zero, 10);
        persp.Lens = LensMode.Perspective;
        Rt.Step();
        var ortho = View("ortho", Vector3.Zero, 20);
        ortho.Lens = LensMode.Orthographic;
        ortho.OrthographicSize = 8;
        // Taken before the step in which the second view goes live, so this is still the pure
        // perspective matrix.
        var start = _camera.ProjectionMatrix;
        Rt.StepSecondsOf(0.25f);
        // Halfway through, the mixed matrix sits in ProjectionOverride while Orthographic still
        // says perspective. The flag flips and the override is cleared when the blend ends.
        Assert.NotNull(_camera.ProjectionOverride);
        Assert.False(_camera.Orthographic);
        var mid = _camera.ProjectionMatrix;
        var end = _camera.Projection(true, 60, 8);
        Assert.InRange(mid.M11, MathF.Min(start.M11, end.M11), MathF.Max(start.M11, end.M11));
        // M44 is 0 in a perspective matrix and 1 in an orthographic one, so a change here shows
        // that the two are mixed.
        Assert.NotEqual(start.M44, mid.M44);
        Rt.StepSecondsOf(0.3f);
        Assert.True(_camera.Orthographic);
        Assert.Null(_camera.ProjectionOverride);
        Assert.Equal(8f, _camera.OrthographicSize);
    }

    [Fact]
    public void An_orbital_view_turns_with_its_bound_input_axis_and_stops_when_unbound()
    {
        _brain.DefaultBlend = CameraBlend.Cut;
        var target = new Node("target") { LocalPosition = new Vector3(5, 0, 5) };
        var orbit = View("orbit", Vector3.Zero, 10);
        orbit.Body = FollowMode.Orbital;
        orbit.Aim = AimMode.LookAt;
        orbit.Follow = orbit.LookAt = target;
        orbit.FollowOffset = new Vector3(0, 0, -10);
        orbit.Heading.Speed = 9f;
        orbit.Heading.InputAxisName = "Mouse X";
        var input = InputState.Current;
        // Gives the pointer a starting place, so that the next report is a movement of exactly 100
        // pixels.
        input.ReportMousePosition(new Vector2(100, 100));
        Rt.Step();
        // With the heading at 0 the offset applies unturned: (5, 0, 5) + (0, 0, -10).
        Assert.Equal(new Vector3(5, 0, -5), _camera.Node.Position, new Physics.Vec3Comparer(1e-3f));
        input.ReportMousePosition(new Vector2(200, 100)); // "Mouse X" reads 10: 90 degrees
        Rt.Step();
        // Axis value 10 times speed 9. The camera swings round the target, so its distance stays
        // at the offset's length of 10.
        Assert.Equal(90f, orbit.Heading.Value, 2);
        Assert.Equal(10f, Vector3.Distance(_camera.Node.Position, target.Position), 2);
        Assert.True(Vector3.Dot(_camera.Node.Forward, Vector3.Normalize(target.Position - _camera.Node.Position)) > 0.999f);
        // An empty axis name unbinds the input; the heading keeps its value though the mouse moves
        // on.
        orbit.Heading.InputAxisName = "";
        input.ReportMousePosition(new Vector2(300, 100));
        Rt.Step();
        Assert.Equal(90f, orbit.Heading.Value, 2);
    }

    [Fact]
    public void A_third_person_view_sits_behind_its_target_and_is_pulled_in_by_a_wall()
    {
        _brain.DefaultBlend = CameraBlend.Cut;
        var target = new Node("target") { Tag = "Player" };
        target.AddComponent<SphereCollider>(); // the player's own collider never pulls the camera in
        var follow = View("follow", Vector3.Zero, 10);
        follow.Body = FollowMode.ThirdPerson;
        follow.Follow = target;
        follow.ShoulderOffset = Vector3.Zero;
        follow.CameraDistance = 4;
        // Every layer counts as an obstacle, which leaves IgnoreTag as the thing that exempts the
        // target's own collider.
        follow.CameraCollisionFilter = ~0;
        follow.IgnoreTag = "Player";
        Rt.Step();
        Assert.Equal(new Vector3(0, 0, -4), _camera.Node.Position, new Physics.Vec3Comparer(1e-3f));
        var wall = new Node("wall") { LocalPosition = new Vector3(0, 0, -2) };
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        Rt.Step();
        // The wall is 0.2 thick round Z = -2, so the face towards the target is at -1.9. The
        // camera's centre must stop one CameraRadius in front of it.
        Assert.InRange(_camera.Node.Position.Z, -1.9f + follow.CameraRadius - 0.05f, -1.9f + follow.CameraRadius + 0.05f);
    }

    /// <summary>
    /// The other body's near side is at -1.2 + 0.3 = -0.9, and a camera radius of 0.2 in front of
    /// that gives -0.7. With characters ignored the camera keeps its full 4 m.
    /// </summary>
    [Theory]
    [InlineData(true, -4f)]
    [InlineData(false, -0.7f)]
    public void Another_character_behind_the_target_pulls_the_camera_in_only_when_characters_count_as_walls(bool ignoreCharacters, float expectedZ)
    {
        _brain.DefaultBlend = CameraBlend.Cut;
        var target = new Node("target") { Tag = "Player" };
        var follow = View("follow", Vector3.Zero, 10);
        follow.Body = FollowMode.ThirdPerson;
        follow.Follow = target;
        follow.ShoulderOffset = Vector3.Zero;
        follow.CameraDistance = 4;
        follow.CameraCollisionFilter = ~0;
        follow.IgnoreTag = "Player";
        follow.IgnoreCharacters = ignoreCharacters;
        // Someone standing a metre behind: a capsule body of radius 0.3.
        var other = new Node("other") { LocalPosition = new Vector3(0, -1, -1.2f) };
        var body = other.AddComponent<Venue.Engine.Physics.CharacterController>();
        body.Radius = 0.3f;
        body.Center = new Vector3(0, 1, 0);
        Rt.Step();
        Rt.Step();
        Assert.Equal(expectedZ, _camera.Node.Position.Z, 1);
    }

    /// <summary>A player-like target at head height facing +Z, followed from 4 m behind a shoulder 0.5 m to its right.</summary>
    VirtualCamera ThirdPersonFollow(Node target)
    {
        // Cutting puts the camera at the view's place from the first step, so the tests need not
        // wait for a blend.
        _brain.DefaultBlend = CameraBlend.Cut;
        var follow = View("follow", Vector3.Zero, 10);
        follow.Body = FollowMode.ThirdPerson;
        follow.Follow = target;
        follow.ShoulderOffset = new Vector3(0.5f, 0, 0);
        follow.CameraDistance = 4;
        follow.CameraCollisionFilter = ~0;
        follow.IgnoreTag = "Player";
        return follow;
    }

    /// <summary>
    /// Yaw is in degrees about the vertical axis and turns the box about its own centre, which is
    /// at the given place.
    /// </summary>
    static Node Box(string name, Vector3 at, Vector3 size, float yaw = 0, bool trigger = false)
    {
        var n = new Node(name) { LocalPosition = at, LocalRotation = Coordinates.Euler(0, yaw, 0) };
        var box = n.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return n;
    }

    /// <summary>How close the camera's point comes to the nearest solid collider.</summary>
    static float Clearance(Vector3 at, params Node[] solids) =>
        solids.Min(s => Vector3.Distance(at, s.GetComponent<Collider>()!.ClosestPoint(at)));

    /// <summary>
    /// The strings are both the case names and the keys of the switch below, whose last arm takes
    /// the trigger case; a new name needs its own arm above it.
    /// </summary>
    public static TheoryData<string> PropsAroundTheView => new() { "wall met at a slant", "post beside the camera", "teleporter trigger round the target" };

    [Theory]
    [MemberData(nameof(PropsAroundTheView))]
    public void A_third_person_camera_keeps_its_radius_clear_of_what_stands_around_the_view(string prop)
    {
        var target = new Node("target") { Tag = "Player", LocalPosition = new Vector3(0, 1.5f, 0) };
        var follow = ThirdPersonFollow(target);
        Node solid = prop switch
        {
            // The line behind the shoulder meets this wall 3 m back, at 15 degrees.
            "wall met at a slant" => Box("wall", new Vector3(0.5f, 1.5f, -3f), new Vector3(0.2f, 4, 4), yaw: 15),
            // The camera's place 4 m back lies 0.1 m from a post the line itself misses.
            "post beside the camera" => Box("post", new Vector3(0.5f + 0.15f, 1.5f, -4f), new Vector3(0.1f, 4, 0.1f)),
            // A pad's trigger the target stands in is no wall.
            _ => Box("pad", new Vector3(0, 1f, 0), new Vector3(1.6f, 2, 1.6f), trigger: true),
        };
        // The place is read after a second step, so it must hold beyond the frame in which the
        // view goes live.
        Rt.Step();
        Rt.Step();
        var cam = _camera.Node.Position;
        // A trigger must not move the camera at all, so it is expected at exactly the shoulder's
        // 0.5 m and 4 m back. Solid props are judged by clearance, as the precise place is left
        // open.
        if (solid.GetComponent<Collider>()!.IsTrigger)
            Assert.Equal(new Vector3(0.5f, 1.5f, -4f), cam, new Physics.Vec3Comparer(1e-3f));
        else
            Assert.True(Clearance(cam, solid) >= follow.CameraRadius - 0.02f, $"the camera at {cam} is {Clearance(cam, solid)} from the {prop}");
    }

    /// <summary>
    /// The obstacle's near face is at Z = -0.6. Merely pulling in along the line would leave the
    /// camera about 0.4 m behind the target, too near the head, so it has to go up instead.
    /// </summary>
    [Theory]
    [InlineData("wall")]
    [InlineData("low stand")]
    public void An_obstacle_close_behind_lifts_the_camera_over_the_head_instead_of_into_it(string obstacle)
    {
        var target = new Node("target") { Tag = "Player", LocalPosition = new Vector3(0, 1.5f, 0) };
        var body = target.AddComponent<SphereCollider>(); // the target's own body never pulls the camera in
        var follow = ThirdPersonFollow(target);
        // Half a metre behind the shoulder: a wall up to 4 m, or a stand that ends at 1.3 m, under the head.
        var solid = obstacle == "wall"
            ? Box("wall", new Vector3(0, 2f, -0.7f), new Vector3(6, 4, 0.2f))
            : Box("stand", new Vector3(0, 0.65f, -0.7f), new Vector3(6, 1.3f, 0.2f));
        Rt.Step();
        Rt.Step();
        var cam = _camera.Node.Position;
        var head = target.Position;
        // These bounds work together: far enough from the head, above it, clear of the obstacle,
        // and still looking forward. A camera that meets just one of them could be inside the wall
        // or staring at the floor.
        Assert.True(Vector3.Distance(cam, head) > 0.8f, $"the camera at {cam} is in the head");
        Assert.True(cam.Y > head.Y + 0.3f, $"the camera at {cam} did not rise over the head");
        Assert.True(Clearance(cam, solid) >= follow.CameraRadius - 0.02f, $"the camera at {cam} is in the {obstacle}");
        // Still looking ahead, past the head, not back or straight down at it.
        Assert.True(Vector3.Dot(_camera.Node.Forward, Vector3.UnitZ) > 0.8f, $"looks along {_camera.Node.Forward}");
        // The stand's far face is at -0.8, so this place is beyond it, which is possible because
        // the top is lower than the head. The 4 m wall gives no such way back.
        if (obstacle == "low stand") Assert.True(cam.Z < -0.9f, $"the camera at {cam} did not go back over the stand");
    }

    /// <summary>
    /// The wall's near face is at X = 0.3, so the shoulder has to be drawn in before the camera
    /// goes back from it.
    /// </summary>
    [Fact]
    public void A_wall_at_the_targets_side_keeps_the_shoulder_and_the_camera_on_the_targets_side_of_it()
    {
        var target = new Node("target") { Tag = "Player", LocalPosition = new Vector3(0, 1.5f, 0) };
        var follow = ThirdPersonFollow(target);
        // A wall 0.3 m to the right: the shoulder 0.5 m out would stand behind it.
        Box("wall", new Vector3(0.4f, 2f, 0), new Vector3(0.2f, 4, 10));
        Rt.Step();
        Rt.Step();
        var cam = _camera.Node.Position;
        // With a radius of 0.2 the limit is X = 0.1, plus the tolerance.
        Assert.True(cam.X <= 0.3f - follow.CameraRadius + 0.02f, $"the camera at {cam} is in or behind the wall");
        // The wall runs along Z from -5 to 5, beside the camera's path, so it must not shorten the
        // distance behind the target.
        Assert.Equal(-4f, cam.Z, 1);
    }
}
