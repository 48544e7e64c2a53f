using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Venue.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it sweeps, slides along what it meets, climbs
/// steps up to <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>, and keeps
/// <see cref="SkinWidth"/> from surfaces. However far one move goes, it never passes through a thin
/// floor or wall. It does not move while disabled. Other colliders' triggers see it as a body.
/// </summary>
public sealed class CharacterController : Collider
{
    float _height = 2f, _radius = 0.5f;

    public float Height { get => _height; set { value = Math.Max(value, 0.01f); if (_height == value) return; _height = value; Rebuild(); } }
    public float Radius { get => _radius; set { value = Math.Max(value, 0.01f); if (_radius == value) return; _radius = value; Rebuild(); } }
    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    public float StepOffset { get; set; } = 0.3f;
    public float SkinWidth { get; set; } = 0.08f;
    /// <summary>Moves shorter than this are not made at all.</summary>
    public float MinMoveDistance { get; set; } = 0.001f;

    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>Velocity of the last move, units per second.</summary>
    public Vector3 Velocity { get; private set; }

    float ScaledRadius => _radius * MathF.Max(MathF.Abs(Node.LossyScale.X), MathF.Abs(Node.LossyScale.Z));
    float ScaledHalfHeight => _height * MathF.Abs(Node.LossyScale.Y) / 2f;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float r = Shapes.Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float length = MathF.Max(_height * MathF.Abs(scale.Y) - 2 * r, 0f);
        return new CapsuleShape(r, length);
    }

    Vector3 WorldCenter => Node.Position + Center * Node.LossyScale;

    enum Pass { Up, Side, Down }

    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        if (world == null || !IsActiveAndEnabled || OwnBody == null) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return CollisionFlags.None;
        world.SyncTransforms();
        // Moving only itself keeps the world in step; colliders under it would not be.
        bool alone = Node.ChildCount == 0 || Node.GetComponentsInChildren<Collider>().Count == 1;
        float dt = Runtime.Time.DeltaTime;
        var offset = Center * Node.LossyScale;
        var pos = WorldCenter;
        var start = pos;
        bool wasGrounded = IsGrounded;
        if (motion.Length() < MinMoveDistance)
        {
            Velocity = Vector3.Zero;
            return CollisionFlags;
        }

        var flags = CollisionFlags.None;
        IsGrounded = false;
        pos = Depenetrate(world, pos);
        var clear = pos;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float climb = wasGrounded && horizontal.LengthSquared() > 1e-10f ? StepOffset : 0f;
        pos = Step(world, clear, motion, horizontal, climb, ref flags);
        // A climb that ends on no walkable ground, or on ground higher than a step, is not taken:
        // without this the rounded bottom would inch up ledges and steep slopes frame by frame.
        float feet = clear.Y - MathF.Max(ScaledHalfHeight - ScaledRadius, 0f) - ScaledRadius;
        if (climb > 0 && pos.Y > clear.Y + 1e-4f && (!IsGrounded || _groundPoint.Y > feet + StepOffset + 0.01f))
        {
            flags = CollisionFlags.None;
            IsGrounded = false;
            pos = Step(world, clear, motion, horizontal, 0f, ref flags);
        }

        Node.Position = pos - offset;
        SyncedVersion = Node.TransformVersion;
        OwnBody.Position = Node.Position;
        foreach (var s in ShapeList) { s.UpdateWorldBoundingBox(0); world.JitterWorld.DynamicTree.Update(s); }
        if (alone) world.MarkInSync();
        CollisionFlags = flags;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        return flags;
    }

    Vector3 Step(PhysicsWorld world, Vector3 pos, Vector3 motion, Vector3 horizontal, float climb, ref CollisionFlags flags)
    {
        float up = MathF.Max(motion.Y, 0f) + climb;
        float upMade = 0;
        if (up > 0)
        {
            var before = pos;
            pos = Slide(world, pos, new Vector3(0, up, 0), Pass.Up, ref flags);
            upMade = pos.Y - before.Y;
        }
        pos = Slide(world, pos, horizontal, Pass.Side, ref flags);
        // Come down by what the climb added (and no more), then by the move's own fall.
        float fall = MathF.Max(-motion.Y, 0f) + MathF.Min(climb, upMade);
        if (fall > 0) pos = Slide(world, pos, new Vector3(0, -fall, 0), Pass.Down, ref flags);
        return pos;
    }

    Vector3 _groundPoint;

    // The rounded bottom resting on the rim of a step reports a tilted normal; the surface just
    // inside the rim tells whether it is a walkable edge or a steep slope.
    bool OnWalkableEdge(PhysicsWorld world, Vector3 point, Vector3 center)
    {
        var inward = new Vector3(center.X - point.X, 0, center.Z - point.Z);
        if (inward.LengthSquared() < 1e-8f) return false;
        var probe = point - Vector3.Normalize(inward) * 0.02f + new Vector3(0, 0.05f, 0);
        return world.Raycast(probe, -Vector3.UnitY, out var below, 0.1f, ~0, QueryTriggerInteraction.Ignore)
            && !ReferenceEquals(below.Collider, this) && Walkable(below.Normal);
    }

    bool Walkable(Vector3 normal) => normal.Y >= MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f) - 1e-4f;

    // What the controller carries (colliders on its node or below it) never blocks or pushes it: a held thing
    // dipping into the capsule pushed it out of itself every frame, and it slid away with what it held.
    bool Carried(Collider c) => c.Node.IsChildOf(Node);

    Func<IDynamicTreeProxy, bool> Blocking(PhysicsWorld world) => proxy =>
        world.TryQueryOwner(proxy, out var c) && !ReferenceEquals(c, this) && !Carried(c) && !c.IsTrigger && c.IsActiveAndEnabled && world.LayersCollide(this, c);

    Vector3 Slide(PhysicsWorld world, Vector3 pos, Vector3 delta, Pass pass, ref CollisionFlags flags)
    {
        float r = ScaledRadius;
        float half = MathF.Max(ScaledHalfHeight - r, 0f);
        float skin = Math.Max(SkinWidth, 0.001f);
        var accept = Blocking(world);
        var remaining = delta;
        var firstDirection = delta.LengthSquared() > 0 ? Vector3.Normalize(delta) : Vector3.Zero;
        for (int i = 0; i < 5; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-5f) break;
            var dir = remaining / dist;
            if (!world.CapsuleCast(pos, r, half, Quaternion.Identity, dir, dist + skin, accept, out var hit))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(hit.Distance - skin, 0f);
            pos += dir * travel;
            var n = hit.Normal;
            float hitHeight = hit.Point.Y - pos.Y;
            if (hitHeight < -half) flags |= CollisionFlags.Below;
            else if (hitHeight > half) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;

            if (pass == Pass.Down && (Walkable(n) || OnWalkableEdge(world, hit.Point, pos)))
            {
                IsGrounded = true;
                _groundPoint = hit.Point;
                break;
            }
            if (pass == Pass.Side && !Walkable(n) && MathF.Abs(n.Y) < 0.999f)
            {
                // A wall or a too steep slope: slide along it without climbing.
                n = Vector3.Normalize(new Vector3(n.X, 0, n.Z));
            }
            var left = dir * (dist - travel);
            left -= Vector3.Dot(left, n) * n;
            // Never turn back against the intended direction (corners).
            if (Vector3.Dot(left, firstDirection) < 0) break;
            remaining = left;
        }
        if (pass == Pass.Down && !IsGrounded)
        {
            // Resting exactly on the ground after sliding: look a skin below.
            if (world.CapsuleCast(pos, r, half, Quaternion.Identity, -Vector3.UnitY, skin * 1.5f, accept, out var under) && Walkable(under.Normal))
            {
                IsGrounded = true;
                _groundPoint = under.Point;
                flags |= CollisionFlags.Below;
            }
        }
        return pos;
    }

    // Pushes the capsule out of anything it overlaps or comes within the skin of, so every sweep
    // starts clear (a sweep that starts in contact cannot tell which way is free).
    readonly List<RigidBodyShape> _shapes = new();
    // A mesh's triangles near the capsule, by mesh, in index order (as the mesh holds them).
    readonly List<(MeshShape Mesh, int Index)> _triangles = new();
    readonly List<int> _meshHits = new();

    Vector3 Depenetrate(PhysicsWorld world, Vector3 pos)
    {
        float skin = Math.Max(SkinWidth, 0.001f);
        float bare = ScaledRadius;
        float half = MathF.Max(ScaledHalfHeight - bare, 0f);
        float r = bare + skin;
        var capsule = new Jitter2.Collision.SupportPrimitives.Capsule(r, half);
        for (int iteration = 0; iteration < 4; iteration++)
        {
            var extent = new Vector3(r, half + r, r);
            var touching = world.Overlap(capsule, pos, Quaternion.Identity, new JBoundingBox(pos - extent, pos + extent),
                ~0, QueryTriggerInteraction.Ignore, this);
            bool moved = false;
            var shapes = _shapes;
            shapes.Clear();
            _triangles.Clear();
            // Triangles a push could bring within reach are taken too: a bit more than the capsule's box.
            var reach = extent + new Vector3(r);
            var near = new JBoundingBox(pos - reach, pos + reach);
            foreach (var c in touching)
                if (world.LayersCollide(this, c) && !Carried(c))
                    foreach (var s in c.ShapeList)
                    {
                        if (s.RigidBody == null) continue;
                        if (s is not MeshShape mesh) { shapes.Add(s); continue; }
                        _meshHits.Clear();
                        mesh.Query(near, _meshHits);
                        foreach (int index in _meshHits) _triangles.Add((mesh, index));
                    }
            // Faces the capsule's axis runs through first: once it stands clear of a floor, the rims of
            // that floor's neighbouring triangles no longer touch it and cannot push it sideways.
            foreach (var (mesh, index) in _triangles)
                if (PushOut(mesh, index, ref pos, half, r, crossingOnly: true)) moved = true;
            foreach (var (mesh, index) in _triangles)
                if (PushOut(mesh, index, ref pos, half, r, crossingOnly: false)) moved = true;
            foreach (var s in shapes)
            {
                JQuaternion qa = JQuaternion.Identity, qb = s.RigidBody!.Orientation;
                JVector pa = pos, pb = s.RigidBody.Position;
                if (!NarrowPhase.MprEpa(capsule, s, qa, qb, pa, pb, out _, out _, out var normal, out var depth, 0.01f)) continue;
                if (!(depth > 0) || !float.IsFinite(depth)) continue;
                if (!ConvexPush(s, pos, half, r, normal, out var clear)) continue;
                pos += clear + Vector3.Normalize(clear) * 0.001f;
                moved = true;
            }
            if (!moved) break;
        }
        return pos;
    }

    // The solver's normal and depth are an estimate; for a thin slab it can point along the slab and
    // say a metre or more. Of a few directions (the world's and the shape's axes and the solver's
    // normal) take the one that clears the shape in the shortest move, measured exactly from both
    // shapes' extents along it.
    static bool ConvexPush(RigidBodyShape shape, Vector3 center, float half, float r, JVector solverNormal, out Vector3 push)
    {
        push = Vector3.Zero;
        var body = shape.RigidBody!;
        JQuaternion q = body.Orientation;
        JVector at = body.Position;
        float best = float.MaxValue;
        Vector3 bestDir = Vector3.Zero;
        TryAxis(shape, q, at, center, half, r, Vector3.UnitX, ref best, ref bestDir);
        TryAxis(shape, q, at, center, half, r, Vector3.UnitY, ref best, ref bestDir);
        TryAxis(shape, q, at, center, half, r, Vector3.UnitZ, ref best, ref bestDir);
        TryAxis(shape, q, at, center, half, r, JVector.Transform(JVector.UnitX, q), ref best, ref bestDir);
        TryAxis(shape, q, at, center, half, r, JVector.Transform(JVector.UnitY, q), ref best, ref bestDir);
        TryAxis(shape, q, at, center, half, r, JVector.Transform(JVector.UnitZ, q), ref best, ref bestDir);
        TryAxis(shape, q, at, center, half, r, solverNormal, ref best, ref bestDir);
        if (!(best > 0) || best == float.MaxValue) return false;
        push = bestDir * best;
        return true;
    }

    // How far the capsule must move along each way of this axis to stand clear of the shape.
    static void TryAxis(RigidBodyShape shape, JQuaternion q, JVector at, Vector3 center, float half, float r, Vector3 axis, ref float best, ref Vector3 bestDir)
    {
        if (!(axis.LengthSquared() > 1e-12f) || !float.IsFinite(axis.X + axis.Y + axis.Z)) return;
        axis = Vector3.Normalize(axis);
        for (int side = 0; side < 2; side++)
        {
            var d = side == 0 ? axis : -axis;
            JVector local = JVector.ConjugatedTransform((JVector)d, q);
            shape.SupportMap(local, out var far);
            Vector3 farthest = JVector.Transform(far, q) + at;
            float need = Vector3.Dot(farthest - center, d) + half * MathF.Abs(d.Y) + r;
            if (need < best) { best = need; bestDir = d; }
        }
    }

    static bool PushOut(MeshShape mesh, int index, ref Vector3 pos, float half, float r, bool crossingOnly)
    {
        mesh.WorldTriangle(index, out var a, out var b, out var c);
        if (!CapsuleTriangle.TryPush(pos, half, r, a, b, c, crossingOnly, out var clear) || clear.LengthSquared() < 1e-14f) return false;
        pos += clear + Vector3.Normalize(clear) * 0.001f;
        return true;
    }
}
