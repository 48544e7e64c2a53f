/*
 * Checks that pointer drags on the move, scale and rotation gizmos change a box through its
 * transform. The constructor builds the scene and keeps the shared input state; a test then passes
 * a freshly created gizmo to On, which targets the box, and turns world points into window pixels
 * with Pixel. Drag plays press, movement and release over several frames, so the gizmo system sees
 * them as it would see a user's. Input reports take effect when Rt.Step runs a frame, which is why
 * a step follows them before anything is asserted.
 */
using Venue.Engine.Gizmos;
using Venue.Engine.Input;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Gizmos;

/// <summary>A camera 6 units in front of a box, a gizmo system and the pointer driven in window pixels.</summary>
public sealed class GizmoTests : RuntimeTest
{
    readonly InputState _input;
    readonly Camera _camera;
    readonly GizmoSystem _system;
    readonly Node _box;

    public GizmoTests()
    {
        _input = InputState.Current;
        _box = new Node("Box");
        var eye = new Node("Eye") { LocalPosition = new Vector3(0, 0, -6) };
        _camera = eye.AddComponent<Camera>();
        _system = new Node("Gizmos").AddComponent<GizmoSystem>();
        _system.Camera = _camera;
        Rt.Step();
    }

    /// <summary>The window pixel (origin top left; the camera's screen has it bottom left) of a world point.</summary>
    Vector2 Pixel(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, _camera.TargetSize.Y - p.Y);
    }

    /// <summary>
    /// Rests the pointer on the start for one frame before pressing, so hovering is settled when
    /// the button goes down. The way is then split evenly: 60 pixels in 4 steps moves 15 pixels a
    /// frame. The release comes last, at the end point, so no drag is left open for the assertions.
    /// </summary>
    void Drag(Vector2 from, Vector2 by, int steps = 4)
    {
        _input.ReportMousePosition(from);
        Rt.Step();
        _input.ReportMouseButton(MouseButton.Left, true);
        Rt.Step();
        for (int i = 1; i <= steps; i++)
        {
            _input.ReportMousePosition(from + by * i / steps);
            Rt.Step();
        }
        _input.ReportMouseButton(MouseButton.Left, false);
        Rt.Step();
    }

    /// <summary>
    /// Ends with a frame, so the system has run once with the gizmo enabled and placed at the box
    /// before a test aims at its handles.
    /// </summary>
    TransformGizmo On(TransformGizmo gizmo)
    {
        gizmo.SetTargetObjects([_box]);
        gizmo.SetEnabled(true);
        gizmo.RefreshPositionAndRotation();
        _system.Initialize();
        Rt.Step();
        return gizmo;
    }

    [Fact]
    public void Dragging_the_x_handle_moves_the_target_along_x_only_and_undo_puts_it_back()
    {
        var move = On(_system.CreateObjectMoveGizmo());
        // The handle length grows with the distance to the camera: 6 * 0.15 = 0.9 here, so the
        // grab point lies 0.54 along X, well inside the handle.
        var size = Vector3.Distance(_camera.Node.Position, move.Position) * 0.15f;
        var handle = Pixel(new Vector3(size * 0.6f, 0, 0));
        _input.ReportMousePosition(handle);
        Rt.Step();
        Assert.True(_system.IsGizmoHovered());

        Drag(handle, new Vector2(60, 0));

        Assert.True(_box.Position.X > 0.2f, $"moved to {_box.Position}");
        Assert.Equal(0, _box.Position.Y, 4);
        Assert.Equal(0, _box.Position.Z, 4);
        Assert.False(move.IsDragging);
        // One undo takes back the whole drag, although it was spread over four frames.
        Assert.True(_system.Undo());
        Assert.Equal(Vector3.Zero, _box.Position);
    }

    /// <summary>
    /// Gives the same answer for any handle id and halves moves, so a test can tell an adjusted
    /// offset from an untouched one.
    /// </summary>
    sealed class OnlyAlongX(bool affected) : IGizmoRestrictions
    {
        public bool IsAffectedByHandle(int handleId) => affected;
        public Vector3 AdjustMove(Vector3 offset) => offset * 0.5f;
        public Vector3 AdjustScale(Vector3 scale) => scale;
    }

    sealed class Told : Component, IGizmoTransformListener
    {
        public int Count;
        public void OnGizmoTransformChanged() => Count++;
    }

    [Theory]
    [InlineData(null, 1f)]     // no restriction: the whole drag, and the listener is told
    [InlineData(true, 0.5f)]   // the restriction halves the move
    [InlineData(false, 0f)]    // a handle that does not affect the node leaves it, and tells no one
    public void Restrictions_decide_whether_and_how_far_a_node_moves_and_its_listener_hears_of_each_change(bool? affected, float share)
    {
        var move = On(_system.CreateObjectMoveGizmo());
        var other = new Node("Other");
        var told = other.AddComponent<Told>();
        // With null no restriction is set at all, which differs from one that allows the handle.
        // An offset of 2 thus ends at 2, 1 or 0 for null, true and false.
        if (affected is { } a) move.SetRestrictions(other, new OnlyAlongX(a));
        move.MoveObject(other, new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(2 * share, 0, 0), other.Position);
        Assert.Equal(share > 0 ? 1 : 0, told.Count);
        // The restriction has no say in the size of a turn, yet a refused handle still blocks it:
        // the count goes from 1 to 2, or stays 0.
        move.RotateObject(other, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), other.Position);
        Assert.Equal(share > 0 ? 2 : 0, told.Count);
    }

    [Fact]
    public void A_press_beside_every_handle_drags_nothing()
    {
        var move = On(_system.CreateObjectMoveGizmo());
        // Window Y grows downwards, so this is 200 pixels left of and 150 below the box centre.
        var away = Pixel(new Vector3(0, 0, 0)) + new Vector2(-200, 150);
        _input.ReportMousePosition(away);
        Rt.Step();
        Assert.False(_system.IsGizmoHovered());
        Drag(away, new Vector2(80, 0));
        Assert.Equal(Vector3.Zero, _box.Position);
        Assert.Equal(0, _system.UndoCount);
        Assert.Equal(GizmoDragChannel.None, move.ActiveDragChannel);
    }

    [Fact]
    public void The_scale_handle_grows_one_axis_and_the_ring_turns_about_its_axis()
    {
        var scale = On(_system.CreateObjectScaleGizmo());
        var size = Vector3.Distance(_camera.Node.Position, scale.Position) * 0.15f;
        // Minus 60 in window Y pulls upwards, along the Y handle and away from the centre, which
        // makes the box grow.
        Drag(Pixel(new Vector3(0, size * 0.5f, 0)), new Vector2(0, -60));
        Assert.True(_box.LocalScale.Y > 1.1f, $"scaled to {_box.LocalScale}");
        Assert.Equal(1, _box.LocalScale.X, 4);
        // Both gizmos sit on the same box, so the scale gizmo must be off before the ring is
        // grabbed or its handles could take the press.
        scale.SetEnabled(false);

        var rotate = On(_system.CreateObjectRotationGizmo());
        // The ring about Z faces the camera (the other two are seen edge on): grab it at 45 degrees and pull along it.
        var r = size * 0.8f * MathF.Sqrt(0.5f);
        // With size 0.9 the ring radius is 0.72 and r about 0.51. Up and left in the window is the
        // ring's tangent at that point.
        Drag(Pixel(new Vector3(r, r, 0)), new Vector2(-40, -40));
        var turned = Vector3.Transform(Vector3.UnitX, _box.Rotation);
        Assert.True(MathF.Abs(turned.Y) > 0.1f, $"turned to {turned}");
        // A turn about Z keeps the X axis in the XY plane, so any Z part would mean that another
        // ring was caught.
        Assert.Equal(0, turned.Z, 3);
        Assert.Equal(GizmoDragChannel.None, rotate.ActiveDragChannel);
    }
}
