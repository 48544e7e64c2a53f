using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Gizmos;

public enum GizmoKind { Move, Rotate, Scale, Universal }

public enum GizmoSpace { Global, Local }

/// <summary>Where the gizmo sits among its targets: their centre, or the pivot object's own origin.</summary>
public enum GizmoObjectTransformPivot { ObjectGroupCenter = 0, ObjectMeshPivot = 1 }

/// <summary>What the drag under way changes.</summary>
public enum GizmoDragChannel { None, Offset, Rotation, Scale }

/// <summary>What a gizmo may do to one node: whether a handle moves it at all, and changes to a move or a scale.</summary>
public interface IGizmoRestrictions
{
    bool IsAffectedByHandle(int handleId);
    Vector3 AdjustMove(Vector3 offset);
    Vector3 AdjustScale(Vector3 scale);
}

/// <summary>A component told after a gizmo has moved, turned or scaled its node.</summary>
public interface IGizmoTransformListener
{
    void OnGizmoTransformChanged();
}

/// <summary>
/// One transform gizmo: axis handles drawn as lines around its pivot, picked by their distance on screen from
/// the pointer and dragged in screen space. It changes its target nodes itself; each drag update also leaves
/// its relative offset, rotation and scale for whoever applies the same drag to other nodes.
/// </summary>
public sealed class TransformGizmo
{
    /// <summary>Handle ids: 0..2 the axes X, Y, Z of the move, ring or scale handle; 3 the uniform scale.</summary>
    public const int UniformScaleHandle = 3;
    const float HandlePixels = 12f;
    const int RingSegments = 40;

    readonly GizmoSystem _system;
    readonly Node _node;
    readonly LineRenderer[] _axisLines = new LineRenderer[3];
    readonly LineRenderer[] _rings = new LineRenderer[3];
    readonly LineRenderer[] _scaleEnds = new LineRenderer[4];
    IList<Node>? _targets;
    Node? _singleTarget;
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;
    float _size = 1f;
    // The drag: its handle, the screen direction of one world unit (or one radian) along it.
    Vector2 _dragScreenAxis;
    float _dragPixelsPerUnit;
    List<(Node Node, Vector3 Position, Quaternion Rotation, Vector3 Scale)>? _before;

    internal TransformGizmo(GizmoSystem system, GizmoKind kind)
    {
        _system = system;
        Kind = kind;
        _node = new Node(kind + "Gizmo", system.Node);
        var colors = new[] { new Color(0.9f, 0.2f, 0.2f, 1f), new Color(0.3f, 0.85f, 0.3f, 1f), new Color(0.25f, 0.45f, 0.95f, 1f) };
        for (int a = 0; a < 3; a++)
        {
            if (kind is GizmoKind.Move or GizmoKind.Universal or GizmoKind.Scale) _axisLines[a] = Line("Axis" + a, colors[a], loop: false);
            if (kind is GizmoKind.Rotate or GizmoKind.Universal) _rings[a] = Line("Ring" + a, colors[a], loop: true);
            if (kind == GizmoKind.Scale) _scaleEnds[a] = Line("End" + a, colors[a], loop: true);
        }
        if (kind == GizmoKind.Scale) _scaleEnds[UniformScaleHandle] = Line("Uniform", new Color(0.95f, 0.95f, 0.95f, 1f), loop: true);
        SetEnabled(false);
    }

    LineRenderer Line(string name, Color color, bool loop)
    {
        var line = new Node(name, _node).AddComponent<LineRenderer>();
        line.StartColor = line.EndColor = color;
        line.Loop = loop;
        line.UseWorldSpace = true;
        return line;
    }

    public GizmoKind Kind { get; }
    public bool Enabled { get; private set; }
    public GizmoSpace TransformSpace { get; private set; } = GizmoSpace.Global;
    public GizmoObjectTransformPivot TransformPivot { get; private set; } = GizmoObjectTransformPivot.ObjectGroupCenter;
    public Node? PivotObject { get; private set; }

    public GizmoDragChannel ActiveDragChannel { get; private set; }
    public int DraggedHandleId { get; private set; } = -1;
    public int HoveredHandleId { get; private set; } = -1;
    public bool IsDragging => ActiveDragChannel != GizmoDragChannel.None;

    /// <summary>The change of the drag's last update (zero, identity and one outside an update).</summary>
    public Vector3 RelativeDragOffset { get; private set; }
    public Quaternion RelativeDragRotation { get; private set; } = Quaternion.Identity;
    public Vector3 RelativeDragScale { get; private set; } = Vector3.One;
    /// <summary>The scale since the drag began.</summary>
    public Vector3 TotalDragScale { get; private set; } = Vector3.One;

    /// <summary>Scale drags keep every axis of a node at least <see cref="MinPositiveScale"/> when on.</summary>
    public bool ScaleConstraintEnabled = true;
    public float MinPositiveScale = 0.01f;

    /// <summary>The move of the last offset update, kept for nodes that follow the drag.</summary>
    public Vector3 MovingVector;
    /// <summary>The rotation of the last rotation update, kept for nodes that follow the drag.</summary>
    public Quaternion RotatingVector = Quaternion.Identity;
    /// <summary>Nodes a drag is applied to beside the targets; undo records are taken of these when set.</summary>
    public List<Node>? SelectedObjects;

    public Vector3 Position => _position;
    public Quaternion Rotation => _rotation;

    public void SetEnabled(bool on)
    {
        Enabled = on;
        _node.SetActive(on);
        if (!on) { ActiveDragChannel = GizmoDragChannel.None; DraggedHandleId = HoveredHandleId = -1; _before = null; }
    }

    /// <summary>The gizmo keeps reading this list: later changes to it change what it moves.</summary>
    public void SetTargetObjects(IList<Node>? targets) { _targets = targets; _singleTarget = null; }
    public void SetTargetObject(Node? target) { _singleTarget = target; _targets = null; }
    public void SetTargetPivotObject(Node? pivot) => PivotObject = pivot;
    public void SetTransformSpace(GizmoSpace space) { TransformSpace = space; RefreshPositionAndRotation(); }
    public void SetTransformPivot(GizmoObjectTransformPivot pivot) { TransformPivot = pivot; RefreshPositionAndRotation(); }

    public IReadOnlyList<Node> Targets =>
        _singleTarget.IsAlive() ? [_singleTarget!] : _targets?.Where(n => n.IsAlive()).ToList() ?? (IReadOnlyList<Node>)[];

    /// <summary>Puts the gizmo at its pivot: the targets' centre or the pivot object, turned with it in local space.</summary>
    public void RefreshPositionAndRotation()
    {
        var targets = Targets;
        var pivot = PivotObject.IsAlive() ? PivotObject! : targets.LastOrDefault();
        if (pivot == null) return;
        _position = TransformPivot == GizmoObjectTransformPivot.ObjectGroupCenter && targets.Count > 0
            ? targets.Aggregate(Vector3.Zero, (sum, n) => sum + n.Position) / targets.Count
            : pivot.Position;
        _rotation = TransformSpace == GizmoSpace.Local ? pivot.Rotation : Quaternion.Identity;
    }

    Vector3 Axis(int a) => Vector3.Transform(a switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }, _rotation);

    /// <summary>Lays the handle lines out at a constant size on screen.</summary>
    internal void Layout(Camera camera)
    {
        _size = MathF.Max(0.05f, Vector3.Distance(camera.Node.Position, _position) * 0.15f);
        var width = _size * 0.03f;
        for (int a = 0; a < 3; a++)
        {
            var axis = Axis(a);
            if (_axisLines[a] is { } line)
            {
                line.StartWidth = line.EndWidth = width;
                line.SetPositions([_position, _position + axis * _size]);
            }
            if (_rings[a] is { } ring)
            {
                ring.StartWidth = ring.EndWidth = width;
                ring.SetPositions(RingPoints(a, _size * 0.8f));
            }
            if (_scaleEnds[a] is { } end)
            {
                end.StartWidth = end.EndWidth = width;
                end.SetPositions(Square(_position + axis * _size, Axis((a + 1) % 3), Axis((a + 2) % 3), _size * 0.08f));
            }
        }
        if (_scaleEnds[UniformScaleHandle] is { } uniform)
        {
            uniform.StartWidth = uniform.EndWidth = width;
            uniform.SetPositions(Square(_position, camera.Node.Right, camera.Node.Up, _size * 0.12f));
        }
    }

    Vector3[] RingPoints(int a, float radius)
    {
        var u = Axis((a + 1) % 3);
        var v = Axis((a + 2) % 3);
        var points = new Vector3[RingSegments];
        for (int i = 0; i < RingSegments; i++)
        {
            var t = i * MathF.Tau / RingSegments;
            points[i] = _position + (u * MathF.Cos(t) + v * MathF.Sin(t)) * radius;
        }
        return points;
    }

    static Vector3[] Square(Vector3 centre, Vector3 u, Vector3 v, float half) =>
        [centre + (u + v) * half, centre + (u - v) * half, centre - (u + v) * half, centre - (u - v) * half];

    /// <summary>The handle under a screen point, or -1.</summary>
    public int HandleAt(Camera camera, Vector2 screen)
    {
        if (!Enabled) return -1;
        Layout(camera);
        int best = -1;
        float bestDistance = HandlePixels;
        void Try(int id, LineRenderer? line)
        {
            if (line == null) return;
            var d = ScreenDistance(camera, line.Positions, line.Loop, screen);
            if (d < bestDistance) { bestDistance = d; best = id; }
        }
        for (int a = 0; a < 3; a++)
        {
            Try(a, _axisLines[a]);
            Try(a, _scaleEnds[a]);
            // Ring handles follow the axis handles' ids, so a universal gizmo tells them apart.
            Try(Kind == GizmoKind.Universal ? 4 + a : a, _rings[a]);
        }
        Try(UniformScaleHandle, _scaleEnds[UniformScaleHandle]);
        return best;
    }

    static float ScreenDistance(Camera camera, ReadOnlySpan<Vector3> points, bool loop, Vector2 screen)
    {
        var best = float.MaxValue;
        int count = loop ? points.Length : points.Length - 1;
        for (int i = 0; i < count; i++)
        {
            var a = camera.WorldToScreenPoint(points[i]);
            var b = camera.WorldToScreenPoint(points[(i + 1) % points.Length]);
            if (a.Z <= 0 || b.Z <= 0) continue;
            best = MathF.Min(best, SegmentDistance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), screen));
        }
        return best;
    }

    static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(a + ab * t, p);
    }

    internal void Hover(Camera camera, Vector2 screen) => HoveredHandleId = HandleAt(camera, screen);

    /// <summary>Starts a drag on the handle under the pointer; false when there is none.</summary>
    internal bool BeginDrag(Camera camera, Vector2 screen)
    {
        var handle = HandleAt(camera, screen);
        if (handle < 0) return false;
        DraggedHandleId = handle;
        bool ring = _rings[0] != null && (Kind == GizmoKind.Rotate || handle >= 4);
        int axis = handle >= 4 ? handle - 4 : handle;
        var origin = camera.WorldToScreenPoint(_position);
        if (ring)
        {
            ActiveDragChannel = GizmoDragChannel.Rotation;
            // The grabbed point's tangent on screen: dragging along it turns the ring.
            var nearest = RingPoints(axis, _size * 0.8f).MinBy(p => Vector2.Distance(Screen2(camera, p), screen));
            var tangent = Vector3.Cross(Axis(axis), Vector3.Normalize(nearest - _position));
            var s = Screen2(camera, nearest + tangent * _size * 0.1f) - Screen2(camera, nearest);
            _dragScreenAxis = s.LengthSquared() > 1e-6f ? Vector2.Normalize(s) : Vector2.UnitX;
            _dragPixelsPerUnit = MathF.Max(20f, Vector2.Distance(Screen2(camera, nearest), new Vector2(origin.X, origin.Y)));
        }
        else
        {
            ActiveDragChannel = Kind == GizmoKind.Scale ? GizmoDragChannel.Scale : GizmoDragChannel.Offset;
            var direction = handle == UniformScaleHandle ? camera.Node.Right + camera.Node.Up : Axis(axis);
            var s = Screen2(camera, _position + direction * _size) - new Vector2(origin.X, origin.Y);
            _dragScreenAxis = s.LengthSquared() > 1e-6f ? Vector2.Normalize(s) : Vector2.UnitX;
            _dragPixelsPerUnit = MathF.Max(1f, s.Length() / _size);
        }
        TotalDragScale = Vector3.One;
        _before = Snapshot();
        return true;
    }

    static Vector2 Screen2(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One update of the drag from the pointer's movement of this frame.</summary>
    internal void UpdateDrag(Vector2 pointerDelta)
    {
        RelativeDragOffset = Vector3.Zero;
        RelativeDragRotation = Quaternion.Identity;
        RelativeDragScale = Vector3.One;
        if (!IsDragging || pointerDelta == Vector2.Zero) return;
        var along = Vector2.Dot(pointerDelta, _dragScreenAxis) / _dragPixelsPerUnit;
        int axis = DraggedHandleId >= 4 ? DraggedHandleId - 4 : DraggedHandleId;
        switch (ActiveDragChannel)
        {
            case GizmoDragChannel.Offset:
                RelativeDragOffset = Axis(axis) * along;
                MovingVector = RelativeDragOffset;
                foreach (var n in Targets) MoveObject(n, RelativeDragOffset);
                break;
            case GizmoDragChannel.Rotation:
                RelativeDragRotation = Quaternion.CreateFromAxisAngle(Axis(axis), along);
                RotatingVector = RelativeDragRotation;
                foreach (var n in Targets) RotateObject(n, RelativeDragRotation, _position);
                break;
            case GizmoDragChannel.Scale:
                var grow = MathF.Max(0.05f, 1f + along / MathF.Max(_size, 1e-3f));
                RelativeDragScale = DraggedHandleId == UniformScaleHandle ? new Vector3(grow)
                    : new Vector3(axis == 0 ? grow : 1, axis == 1 ? grow : 1, axis == 2 ? grow : 1);
                TotalDragScale *= RelativeDragScale;
                foreach (var n in Targets) ScaleObject(n, n.Position);
                break;
        }
        if (ActiveDragChannel != GizmoDragChannel.Rotation || TransformSpace == GizmoSpace.Global) RefreshPositionAndRotation();
    }

    internal void EndDrag()
    {
        if (!IsDragging) return;
        if (_before != null && _before.Count > 0) _system.Record(_before, Snapshot());
        _before = null;
        ActiveDragChannel = GizmoDragChannel.None;
        DraggedHandleId = -1;
        RelativeDragOffset = Vector3.Zero;
        RelativeDragRotation = Quaternion.Identity;
        RelativeDragScale = Vector3.One;
        RefreshPositionAndRotation();
    }

    List<(Node, Vector3, Quaternion, Vector3)> Snapshot() =>
        (SelectedObjects is { Count: > 0 } selected ? selected.Where(n => n.IsAlive()).ToList() : Targets.ToList())
            .Select(n => (n, n.Position, n.Rotation, n.LocalScale)).ToList();

    readonly Dictionary<Node, IGizmoRestrictions> _restrictions = new();

    /// <summary>Registers what this gizmo may do to <paramref name="node"/> (null: no restriction).</summary>
    public void SetRestrictions(Node node, IGizmoRestrictions? restrictions)
    {
        if (restrictions == null) _restrictions.Remove(node);
        else _restrictions[node] = restrictions;
    }

    IGizmoRestrictions? RestrictionsOf(Node node) => _restrictions.GetValueOrDefault(node);

    static void Changed(Node node) => node.GetComponent<IGizmoTransformListener>()?.OnGizmoTransformChanged();

    /// <summary>Moves a node by a world offset, as its restrictions allow.</summary>
    public void MoveObject(Node node, Vector3 offset)
    {
        if (RestrictionsOf(node) is { } r)
        {
            if (!r.IsAffectedByHandle(DraggedHandleId)) return;
            offset = r.AdjustMove(offset);
        }
        node.Position += offset;
        Changed(node);
    }

    /// <summary>Turns a node by a rotation about a world point, unless its restrictions leave it out.</summary>
    public void RotateObject(Node node, Quaternion rotation, Vector3 pivot)
    {
        if (RestrictionsOf(node) is { } r && !r.IsAffectedByHandle(DraggedHandleId)) return;
        node.Position = pivot + Vector3.Transform(node.Position - pivot, rotation);
        node.Rotation = Quaternion.Normalize(rotation * node.Rotation);
        Changed(node);
    }

    /// <summary>Scales a node by this update's relative scale from a world point, within the scale constraint and its restrictions.</summary>
    public void ScaleObject(Node node, Vector3 pivot)
    {
        var scale = RelativeDragScale;
        if (RestrictionsOf(node) is { } r)
        {
            if (!r.IsAffectedByHandle(DraggedHandleId)) return;
            scale = r.AdjustScale(scale);
        }
        if (ScaleConstraintEnabled)
            scale = new Vector3(TotalDragScale.X < 0 ? 1 : scale.X, TotalDragScale.Y < 0 ? 1 : scale.Y, TotalDragScale.Z < 0 ? 1 : scale.Z);
        node.Position = pivot + (node.Position - pivot) * scale;
        var s = node.LocalScale * scale;
        if (ScaleConstraintEnabled) s = Vector3.Max(s, new Vector3(MinPositiveScale));
        node.LocalScale = s;
        Changed(node);
    }
}
