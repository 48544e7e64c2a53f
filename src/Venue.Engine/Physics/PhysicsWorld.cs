using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Venue.Engine.Diagnostics;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Venue.Engine.Physics;

/// <summary>
/// The physics of one runtime, on Jitter2. Each fixed step: node poses that changed go to the bodies,
/// the world steps, moving bodies write their pose back to their nodes, then collision and trigger
/// callbacks go to the components of both nodes. Queries see the node poses of the moment they run.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    World _world;
    // Keyed by shape id: hashing hundreds of thousands of shape objects by identity cost a fifth of a build.
    Dictionary<ulong, Collider> _owners = new();
    // Shapes the world holds, a mesh counted by its triangles, and the most since it was made: its tree
    // and tables never shrink below that.
    int _shapeCount, _peakShapes;
    readonly List<JRigidBody> _leaving = new();
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _bodies = new();
    // Static colliders wait here until the world is next looked at: a model placed after its colliders
    // were added (the usual order) has them built once, where it ends up.
    readonly List<Collider> _pending = new();
    // Big meshes that keep turning where they stand (an exhibit turning a little every frame) and wait to be made again.
    readonly List<Collider> _movedBig = new();
    readonly uint[] _ignoredLayers = new uint[32];
    int _nextColliderId;

    public override int Order => -100;

    /// <summary>Length of the last fixed step, in seconds.</summary>
    public float StepSeconds { get; private set; } = 0.02f;
    public bool QueriesHitTriggers { get; set; } = true;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    internal World JitterWorld => _world;
    public int ColliderCount => _colliders.Count;

    public PhysicsWorld() => _world = NewWorld();

    World NewWorld()
    {
        var world = new World();
        world.DynamicTree.Filter = TreeFilter;
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = new ContactFilter(this, world.NarrowPhaseFilter);
        return world;
    }

    /// <summary>The physics of a runtime, made on first use (with the pointer events on its colliders).</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        var world = runtime.GetSystem<PhysicsWorld>();
        if (world != null) return world;
        world = runtime.AddSystem(new PhysicsWorld());
        ColliderPointerEvents.Of(runtime);
        return world;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) return;
        if (ignore) { _ignoredLayers[a] |= 1u << b; _ignoredLayers[b] |= 1u << a; }
        else { _ignoredLayers[a] &= ~(1u << b); _ignoredLayers[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (_ignoredLayers[a] & (1u << b)) != 0;

    internal bool LayersCollide(Collider a, Collider b) => !GetIgnoreLayerCollision(a.Node.Layer & 31, b.Node.Layer & 31);

    internal bool TryOwner(IDynamicTreeProxy proxy, out Collider collider)
    {
        if (proxy is RigidBodyShape s && _owners.TryGetValue(s.ShapeId, out var c)) { collider = c; return true; }
        collider = null!;
        return false;
    }

    /// <summary>The owner of a shape that queries look at: a mesh's triangles made for contacts are not (its mesh shape is).</summary>
    internal bool TryQueryOwner(IDynamicTreeProxy proxy, out Collider collider)
    {
        if (ForContactsOnly(proxy)) { collider = null!; return false; }
        return TryOwner(proxy, out collider);
    }

    // ---------------- colliders ----------------

    internal void Register(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Id = ++_nextColliderId;
        _colliders.Add(c);
        if (c is CharacterController || NearestBody(c.Node) != null) { Attach(c); return; }
        c.Pending = true;
        _pending.Add(c);
    }

    void AttachPending()
    {
        if (_pending.Count == 0) return;
        foreach (var c in _pending)
        {
            if (!c.Pending) continue;
            c.Pending = false;
            if (c.World == this) Attach(c);
        }
        _pending.Clear();
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        Detach(c, gone: true);
        c.MoveWaiting = false;
        _colliders.Remove(c);
        ForgetPairs(c);
        c.World = null;
    }

    internal void Rebuild(Collider c)
    {
        if (c.World != this || c.Pending) return;
        Detach(c);
        Attach(c);
    }

    static Rigidbody? NearestBody(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var rb = n.GetComponent<Rigidbody>();
            if (rb != null && rb.Body != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    void Attach(Collider c)
    {
        c.Pending = false;
        var node = c.Node;
        var scale = node.LossyScale;
        c.BuiltScale = scale;
        c.BuiltPosition = node.Position;
        c.SyncedVersion = node.TransformVersion;
        var rb = c is CharacterController ? null : NearestBody(node);
        List<RigidBodyShape> raw;
        try { raw = c.CreateShapes(scale, onBody: rb != null).ToList(); }
        catch (Exception e)
        {
            EngineLog.Error($"{c.GetType().Name} on {node.Name}: {e.Message}");
            return;
        }
        if (raw.Count == 0) return;

        if (rb != null)
        {
            var inv = Quaternion.Inverse(rb.Node.Rotation);
            var offset = Vector3.Transform(node.Position + Vector3.Transform(c.Center * scale, node.Rotation) - rb.Node.Position, inv);
            var turn = Quaternion.Normalize(inv * node.Rotation);
            foreach (var s in raw)
            {
                var shape = Offset(s, offset, turn);
                c.ShapeList.Add(shape);
                _owners[shape.ShapeId] = c;
                rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            c.Attached = rb;
            rb.Colliders.Add(c);
            ApplySettings(rb);
            Count(c);
            return;
        }

        var body = _world.CreateRigidBody();
        body.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
        body.AffectedByGravity = false;
        body.Position = Finite(node.Position) ? node.Position : Vector3.Zero;
        // The character controller stays upright whatever its node's turn.
        body.Orientation = c is CharacterController ? Quaternion.Identity : node.Rotation;
        body.Tag = c;
        ApplyMaterial(body, c.Material);
        foreach (var s in raw)
        {
            // A mesh shape carries the centre itself.
            var shape = s is MeshShape ? s : Offset(s, c.Center * scale, Quaternion.Identity);
            c.ShapeList.Add(shape);
            _owners[shape.ShapeId] = c;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.OwnBody = body;
        Count(c);
        if (c is CharacterController) RefreshBounds(c);
        else Settle(c);
    }

    void Count(Collider c)
    {
        int weight = 0;
        foreach (var s in c.ShapeList) weight += s is MeshShape m ? m.Tree.TriangleCount : 1;
        c.Weight = weight;
        _shapeCount += weight;
        _peakShapes = Math.Max(_peakShapes, _shapeCount);
    }

    /// <summary>Shapes the world holds now (a mesh counted by its triangles), and the most it held since it was last made.</summary>
    public (int Now, int Peak) ShapeCounts => (_shapeCount, _peakShapes);

    // The world's tables stay at their largest when a scene goes. Once a world holds a small part of its
    // peak (a mesh counted by its triangles), its bodies move to a new world and the old one's storage is freed.
    const int RenewAbovePeak = 32768;

    void RenewIfShrunk()
    {
        if (_peakShapes < RenewAbovePeak || _shapeCount * 4 > _peakShapes)
        {
            foreach (var body in _leaving) if (body.IsValid) _world.Remove(body);
            _leaving.Clear();
            return;
        }
        _leaving.Clear();
        var kept = new List<(Rigidbody Rb, JVector Velocity, JVector Spin, bool Active)>(_bodies.Count);
        foreach (var rb in _bodies)
        {
            if (rb.Body is { } b) kept.Add((rb, b.Velocity, b.AngularVelocity, b.IsActive));
            rb.Body = null;
            rb.Colliders.Clear();
        }
        var attached = new List<Collider>(_colliders.Count);
        foreach (var c in _colliders)
        {
            if (c.Pending) continue;
            c.OwnBody = null;
            c.Attached = null;
            c.ShapeList.Clear();
            attached.Add(c);
        }
        var gravity = _world.Gravity;
        // The query lists still hold the old world's shapes, and through them all of it.
        _queryHits.Clear();
        _candidates.Clear();
        _nearby.Clear();
        _nearMeshes.Clear();
        _world.Dispose();
        _owners = new();
        _world = NewWorld();
        _world.Gravity = gravity;
        _shapeCount = _peakShapes = 0;
        foreach (var (rb, velocity, spin, active) in kept)
        {
            var body = NewBody(rb);
            body.Velocity = velocity;
            body.AngularVelocity = spin;
            body.SetActivationState(active);
        }
        foreach (var c in attached) Attach(c);
    }

    // A static collider's shapes got their boxes when added, at the body's pose. Left active, the
    // tree would recompute and recheck every one of them each step; it is told when they move instead.
    void Settle(Collider c)
    {
        if (c.OwnBody is { } body) foreach (var s in body.Shapes) _world.DynamicTree.DeactivateProxy(s);
        else foreach (var s in c.ShapeList) _world.DynamicTree.DeactivateProxy(s);
    }

    static RigidBodyShape Offset(RigidBodyShape s, Vector3 offset, Quaternion turn)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(turn.W) - 1f) > 1e-6f;
        if (!moved && !turned) return s;
        return turned
            ? new TransformedShape(s, offset, JMatrix.CreateFromQuaternion(turn))
            : new TransformedShape(s, offset);
    }

    void Detach(Collider c, bool gone = false)
    {
        c.Pending = false;
        foreach (var s in c.ShapeList)
        {
            _owners.Remove(s.ShapeId);
            if (s is MeshShape m) ForgetNear(m);
        }
        _shapeCount -= c.Weight;
        c.Weight = 0;
        if (c.OwnBody != null)
        {
            // A static body that goes for good leaves the tree when physics next looks: it has no owner
            // from now on, so no query sees it, and a whole scene going at once drops with its world.
            if (gone && c is not CharacterController && c.OwnBody.IsValid) _leaving.Add(c.OwnBody);
            else if (c.OwnBody.IsValid) _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        else if (c.Attached is { } rb)
        {
            if (rb.Body is { IsValid: true } body)
                foreach (var s in c.ShapeList) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(c);
            c.Attached = null;
            ApplySettings(rb);
        }
        c.ShapeList.Clear();
    }

    void RefreshBounds(Collider c)
    {
        if (c.OwnBody is { } body) foreach (var s in body.Shapes) Refresh(s);
        else foreach (var s in c.ShapeList) Refresh(s);
    }

    void Refresh(RigidBodyShape s)
    {
        s.UpdateWorldBoundingBox(0);
        _world.DynamicTree.Update(s);
    }

    static void ApplyMaterial(JRigidBody body, PhysicsMaterial? m)
    {
        body.Friction = Math.Clamp(m?.DynamicFriction ?? 0.6f, 0f, 1f);
        body.Restitution = Math.Clamp(m?.Bounciness ?? 0f, 0f, 1f);
    }

    // ---------------- rigid bodies ----------------

    internal void Register(Rigidbody rb)
    {
        if (rb.World == this) return;
        rb.World = this;
        _bodies.Add(rb);
        NewBody(rb);
        // Colliders below that have no nearer body move onto this one.
        foreach (var c in rb.Node.GetComponentsInChildren<Collider>())
            if (c.World == this && c is not CharacterController && NearestBody(c.Node) == rb && c.Attached != rb) Rebuild(c);
    }

    // A body of the library for a rigidbody, at its node's pose, with its settings.
    JRigidBody NewBody(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        body.Position = Finite(rb.Node.Position) ? rb.Node.Position : Vector3.Zero;
        body.Orientation = rb.Node.Rotation;
        body.Tag = rb;
        rb.Body = body;
        rb.SyncedVersion = rb.Node.TransformVersion;
        ApplySettings(rb);
        return body;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.World != this) return;
        var moved = rb.Colliders.ToList();
        foreach (var c in moved) Detach(c);
        if (rb.Body is { IsValid: true } body) _world.Remove(body);
        rb.Body = null;
        _bodies.Remove(rb);
        rb.World = null;
        foreach (var c in moved) if (c.World == this) Attach(c);
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity && !rb.IsKinematic;
        body.EnableCcd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        var allowed = MotionAxes.All;
        var k = rb.Constraints;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        body.AllowedMotion = allowed;
        float dt = StepSeconds;
        // Drag per second as a fraction lost per step.
        body.Damping = (1f - 1f / (1f + rb.Drag * dt), 1f - 1f / (1f + rb.AngularDrag * dt));
        if (body.Shapes.Count > 0 && !rb.IsKinematic)
        {
            try { body.SetMassInertia(rb.Mass); }
            catch (Exception e) { EngineLog.Warning($"Rigidbody on {rb.Name}: mass from shapes failed ({e.Message}); using a unit inertia"); UnitInertia(body, rb.Mass); }
        }
        else if (!rb.IsKinematic) UnitInertia(body, rb.Mass);
        ApplyMaterial(body, rb.Colliders.FirstOrDefault(c => c.Material != null)?.Material);
    }

    static void UnitInertia(JRigidBody body, float mass)
    {
        var inertia = JSymmetricMatrix.Identity;
        inertia.M11 = inertia.M22 = inertia.M33 = mass * 0.1f;
        body.SetMassInertia(inertia, mass, false);
    }

    // ---------------- the step ----------------

    public override void FixedStep(float dt)
    {
        if (dt <= 0) return;
        if (MathF.Abs(dt - StepSeconds) > 1e-6f)
        {
            StepSeconds = dt;
            foreach (var rb in _bodies) ApplySettings(rb);
        }
        SyncTransforms(dt);
        MakeTrianglesNearBodies(dt);
        try { _world.Step(dt, false); }
        catch (Exception e) { EngineLog.Error($"Physics step: {e.Message}"); }
        WriteBack();
        DispatchCollisions();
        DispatchTriggers();
    }

    /// <summary>Moves bodies to their nodes where the nodes moved since the last look.</summary>
    public void SyncTransforms() => SyncTransforms(0f);

    int _syncedGeneration = -1;

    /// <summary>True while no node has moved since the bodies were last brought to their nodes.</summary>
    internal bool InSync => _syncedGeneration == Node.TransformGeneration;

    /// <summary>The caller moved only bodies it keeps in step itself (a character controller).</summary>
    internal void MarkInSync() => _syncedGeneration = Node.TransformGeneration;

    void SyncTransforms(float dt)
    {
        using (BuildProfile.Measure(BuildProfile.Part.Physics))
        {
            RenewIfShrunk();
            AttachPending();
            RebuildMovedBig();
        }
        if (dt == 0 && InSync) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.OwnBody == null) continue;
            var node = c.Node;
            int v = node.TransformVersion;
            if (v == c.SyncedVersion) continue;
            c.SyncedVersion = v;
            if (!Finite(node.Position)) continue;
            var scale = node.LossyScale;
            // Re-inserting shapes one by one costs more than making a big triangle mesh again.
            if (Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f) { Rebuild(c); continue; }
            if (c.Weight > RebuildAbove)
            {
                // Making one again costs microseconds a triangle. A mesh that turns where it stands (an
                // exhibit turning a little every frame) waits for its next making, a few frames on, when it
                // turned just before; anything carried (a lift's floor) is followed every frame.
                if (Vector3.DistanceSquared(node.Position, c.BuiltPosition) < 1e-12f && Runtime.Time.FrameCount - c.MovedBuildFrame < MovingMeshFrames)
                {
                    if (!c.MoveWaiting) { c.MoveWaiting = true; _movedBig.Add(c); }
                    continue;
                }
                c.MovedBuildFrame = Runtime.Time.FrameCount;
                Rebuild(c);
                continue;
            }
            c.OwnBody.Position = node.Position;
            if (c is not CharacterController) c.OwnBody.Orientation = node.Rotation;
            RefreshBounds(c);
            if (c is not CharacterController) Settle(c);
        }
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            int v = rb.Node.TransformVersion;
            if (v == rb.SyncedVersion)
            {
                if (rb.IsKinematic && dt > 0) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
                continue;
            }
            rb.SyncedVersion = v;
            // A node sent to NaN or infinity would poison the solver; the body stays where it was.
            if (!Finite(rb.Node.Position)) continue;
            if (rb.IsKinematic && dt > 0)
            {
                // Kinematic bodies travel to their node's pose over the step, so they push what is in the way.
                body.Velocity = (rb.Node.Position - (Vector3)body.Position) / dt;
                body.Orientation = rb.Node.Rotation;
            }
            else
            {
                body.Position = rb.Node.Position;
                body.Orientation = rb.Node.Rotation;
            }
            body.SetActivationState(true);
            foreach (var c in rb.Colliders) RefreshBounds(c);
        }
        _syncedGeneration = Node.TransformGeneration;
    }

    const int RebuildAbove = 16;
    /// <summary>Frames between the makings of a big mesh that keeps turning (a tenth of a second at 60 a second).</summary>
    const int MovingMeshFrames = 6;

    void RebuildMovedBig()
    {
        for (int i = _movedBig.Count - 1; i >= 0; i--)
        {
            var c = _movedBig[i];
            if (c.World == this && c.MoveWaiting && Runtime.Time.FrameCount - c.MovedBuildFrame < MovingMeshFrames) continue;
            _movedBig.RemoveAt(i);
            bool waiting = c.MoveWaiting && c.World == this;
            c.MoveWaiting = false;
            if (!waiting) continue;
            c.MovedBuildFrame = Runtime.Time.FrameCount;
            Rebuild(c);
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null || rb.IsKinematic || !body.IsActive) continue;
            rb.Node.SetPositionAndRotation(body.Position, body.Orientation);
            rb.SyncedVersion = rb.Node.TransformVersion;
        }
    }

    public override void Shutdown()
    {
        if (!_world.IsDisposed) _world.Dispose();
    }

    // ---------------- filters ----------------

    // Decides which overlapping shapes become pairs at all. Shapes of static colliders never meet each
    // other, nor the character controller (it sweeps by itself): every pair kept would be looked at
    // again each step.
    static bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // A mesh shape never pairs: bodies near it meet its triangles made for them.
        if (a is MeshShape || b is MeshShape) return false;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (ba == null || bb == null) return true;
        bool fixedA = ba.MotionType == MotionType.Static || ba.Tag is CharacterController;
        bool fixedB = bb.MotionType == MotionType.Static || bb.Tag is CharacterController;
        return !(fixedA && fixedB);
    }

    sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (!physics.TryOwner(a, out var ca) || !physics.TryOwner(b, out var cb)) return true;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (ReferenceEquals(ca, cb)) return false;
            // The character controller moves itself; only dynamic bodies answer to it.
            if (ca is CharacterController && cb.AttachedRigidbody is not { IsKinematic: false }) return false;
            if (cb is CharacterController && ca.AttachedRigidbody is not { IsKinematic: false }) return false;
            return physics.LayersCollide(ca, cb);
        }
    }

    sealed class ContactFilter(PhysicsWorld physics, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (physics.TryOwner(a, out var ca) && ca.IsTrigger) return false;
            if (physics.TryOwner(b, out var cb) && cb.IsTrigger) return false;
            return inner == null || inner.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
