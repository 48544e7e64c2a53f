/*
 * Turns the state of the physics world after a step into enter, stay and exit callbacks on
 * components. DispatchCollisions reads the solver's contacts and DispatchTriggers runs its own
 * overlap queries, but both work alike: copy the current pair map to the "before" map, rebuild the
 * current one, then compare the two. A pair only in the new map is an enter (phase 0), in both a
 * stay (1), only in the old one an exit (2). Both sides of a pair are told, through Notify.
 * ForgetPairs ends a leaving collider's pairs at once, without waiting for the next comparison.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Venue.Engine.Diagnostics;
using Venue.Engine.Scene;

namespace Venue.Engine.Physics;

// Collision and trigger callbacks: pairs touching after a step are compared with the last step's.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Keyed by ordered id pair, while the value keeps A and B in the order they were found. The
    /// contact normals depend on that order.
    /// </summary>
    readonly Dictionary<(int, int), (Collider A, Collider B)> _touching = new(), _touchingBefore = new();
    /// <summary>
    /// Contact points for the pairs in _touching, with normals pointing into that pair's A.
    /// </summary>
    readonly Dictionary<(int, int), List<ContactPoint>> _contacts = new();
    readonly Dictionary<(int, int), (Collider A, Collider B)> _overlapping = new(), _overlappingBefore = new();
    /// <summary>
    /// Scratch list for the broad-phase query, cleared before each shape, so its content must not
    /// be kept.
    /// </summary>
    readonly List<IDynamicTreeProxy> _candidates = new();

    /// <summary>
    /// Orders the ids so a pair has one key whichever side is found first: ids 7 and 3 give (3, 7)
    /// both ways.
    /// </summary>
    static (int, int) Key(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    // A contact counts as touching when the surfaces are this close; predicted (continuous) contacts
    // further apart are not reported.
    const float TouchSlop = 0.02f;

    void DispatchCollisions()
    {
        // The old pairs must be copied before _touching is cleared, or each lasting contact would
        // look like a new enter.
        _touchingBefore.Clear();
        foreach (var kv in _touching) _touchingBefore[kv.Key] = kv.Value;
        _touching.Clear();
        _contacts.Clear();

        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                // Low bits: contacts now valid; high bits: contacts the last solve used.
                if ((data.UsageMask & 0xFFu) == 0) continue;
                // Fails when a shape has no owner or its collider is inactive. Such a pair stays
                // out of _touching, so one that touched last step gets its exit below.
                if (!TryShapeOwner(data.Key.Key1, arbiter, out var ca) || !TryShapeOwner(data.Key.Key2, arbiter, out var cb)) continue;
                // Two shapes of one collider do not collide with each other as far as callbacks
                // go.
                if (ReferenceEquals(ca, cb)) continue;
                var key = Key(ca, cb);
                // A contact can be met from both bodies' lists, and colliders with several shapes
                // can have several arbiters. The first arbiter that yields points stands for the
                // pair; one without points leaves the way open for the next.
                if (_contacts.ContainsKey(key)) continue;
                var points = new List<ContactPoint>(4);
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                AddPoint(points, data.UsageMask, 0, data.Contact0, b1, b2, ca, cb);
                AddPoint(points, data.UsageMask, 1, data.Contact1, b1, b2, ca, cb);
                AddPoint(points, data.UsageMask, 2, data.Contact2, b1, b2, ca, cb);
                AddPoint(points, data.UsageMask, 3, data.Contact3, b1, b2, ca, cb);
                // An arbiter can exist while the surfaces are still apart, so only accepted points
                // make a touch.
                if (points.Count == 0) continue;
                _touching[key] = (ca, cb);
                _contacts[key] = points;
            }
        }

        // Handlers run only after all pairs are gathered. The loop walks a copy because a handler
        // may remove a collider, and ForgetPairs then edits _touching.
        foreach (var (key, pair) in _touching.ToList())
        {
            bool stay = _touchingBefore.ContainsKey(key);
            if (!_contacts.TryGetValue(key, out var points)) continue;
            SendCollision(pair.A, pair.B, points, stay ? 1 : 0);
        }
        foreach (var (key, pair) in _touchingBefore.ToList())
        {
            if (_touching.ContainsKey(key)) continue;
            SendCollision(pair.A, pair.B, Array.Empty<ContactPoint>(), 2);
        }
    }

    /// <summary>
    /// Searches the shapes of the arbiter's two bodies for the id. On false the collider is null
    /// despite its type, so check the result first.
    /// </summary>
    bool TryShapeOwner(ulong shapeId, Arbiter arbiter, out Collider collider)
    {
        foreach (var body in (ReadOnlySpan<RigidBody>)[arbiter.Body1, arbiter.Body2])
            foreach (var s in body.Shapes)
                if (s.ShapeId == shapeId && _owners.TryGetValue(s.ShapeId, out var c) && c.IsActiveAndEnabled) { collider = c; return true; }
        collider = null!;
        return false;
    }

    static void AddPoint(List<ContactPoint> points, uint mask, int slot, in ContactData.Contact contact, RigidBody b1, RigidBody b2, Collider ca, Collider cb)
    {
        // Bit 0 to 3 marks a slot as valid, bit 4 to 7 as solved. With mask 0x21, slot 0 is valid
        // and slot 1 was only solved.
        bool valid = (mask & (1u << slot)) != 0;
        bool solved = (mask & (1u << (slot + 4))) != 0;
        if (!valid && !solved) return;
        JVector p1 = b1.Position + contact.RelativePosition1;
        JVector p2 = b2.Position + contact.RelativePosition2;
        JVector n = contact.Normal;
        // The absolute gap alone would reject deep overlaps. A gap of 0.01 passes TouchSlop and
        // 0.05 does not, but an overlap of 0.05 gives a dot product of -0.05 and passes through
        // Penetrating.
        float separation = MathF.Abs(JVector.Dot(p2 - p1, n));
        // A predicted contact counts once it has pushed: a fast body stopped just short of a surface.
        bool touching = valid && (separation <= TouchSlop || Penetrating(p1, p2, n));
        bool pushed = solved && contact.Impulse > 1e-6f;
        if (!touching && !pushed) return;
        // A collider sits either on its rigid body's body or on its own. The solver's normal
        // points into body 2, so it is negated when A is on body 1: (0, 1, 0) becomes (0, -1, 0).
        var shapeOfA = ca.Attached?.Body == b1 || ca.OwnBody == b1;
        // Normals point from the other collider into the one that gets the callback.
        Vector3 normalIntoA = shapeOfA ? -(Vector3)n : n;
        points.Add(new ContactPoint((p1 + p2) * 0.5f, normalIntoA, ca, cb));
    }

    // The solver's normal pushes body 2 along it, so a positive gap along it means apart.
    static bool Penetrating(JVector p1, JVector p2, JVector n) => JVector.Dot(p2 - p1, n) < 0;

    /// <summary>
    /// Each side sees its own velocity minus the other's, and a side without a rigid body counts as
    /// still. If A moves at (3, 0, 0) into a wall, A gets (3, 0, 0) and B gets (-3, 0, 0), with B's
    /// normals reversed to match.
    /// </summary>
    void SendCollision(Collider a, Collider b, IReadOnlyList<ContactPoint> points, int phase)
    {
        var va = a.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        var vb = b.AttachedRigidbody?.Velocity ?? Vector3.Zero;
        var forA = new Collision(b, va - vb, points);
        var flipped = new ContactPoint[points.Count];
        for (int i = 0; i < points.Count; i++) flipped[i] = new ContactPoint(points[i].Point, -points[i].Normal, b, a);
        var forB = new Collision(a, vb - va, flipped);
        Deliver(a, forA, phase);
        Deliver(b, forB, phase);
    }

    static void Deliver(Collider self, Collision c, int phase) =>
        Notify(self, "OnCollision", comp =>
        {
            switch (phase)
            {
                case 0: (comp as ICollisionEnterHandler)?.OnCollisionEnter(c); break;
                case 1: (comp as ICollisionStayHandler)?.OnCollisionStay(c); break;
                default: (comp as ICollisionExitHandler)?.OnCollisionExit(c); break;
            }
        });

    // Calls every live component on the collider's nodes; one failing handler does not stop the others.
    static void Notify(Collider self, string what, Action<Component> call)
    {
        foreach (var node in TargetsOf(self))
        {
            if (!node.IsAlive()) continue;
            // Copied because a handler may add or remove components; the active check is made just
            // before each call, so a component disabled by an earlier handler is skipped.
            foreach (var comp in node.Components.ToArray())
            {
                if (!comp.IsActiveAndEnabled) continue;
                try { call(comp); }
                catch (Exception e) { EngineLog.Error($"{comp.GetType().Name}.{what} on {node.Name}: {e.Message}"); }
            }
        }
    }

    /// <summary>The collider's node, and the rigid body's node when that is another one.</summary>
    static IEnumerable<Node> TargetsOf(Collider c)
    {
        // Evaluated lazily: the rigid body is looked up after the first node's handlers have run,
        // so one destroyed by them is not notified.
        if (c.IsDestroyed) yield break;
        yield return c.Node;
        var rb = c.AttachedRigidbody;
        if (rb != null && !rb.IsDestroyed && !ReferenceEquals(rb.Node, c.Node)) yield return rb.Node;
    }

    // ---------------- triggers ----------------

    static bool HasBody(Collider c) => c is CharacterController || c.AttachedRigidbody != null;

    void DispatchTriggers()
    {
        _overlappingBefore.Clear();
        foreach (var kv in _overlapping) _overlappingBefore[kv.Key] = kv.Value;
        _overlapping.Clear();

        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger || !t.IsActiveAndEnabled) continue;
            foreach (var shape in t.ShapeList)
            {
                // The bounding box query only narrows the field; Overlaps makes the exact test
                // last, after the cheaper filters.
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                _world.DynamicTree.Query(_candidates, box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape other || ForContactsOnly(other) || !_owners.TryGetValue(other.ShapeId, out var c)) continue;
                    if (ReferenceEquals(c, t) || !c.IsActiveAndEnabled) continue;
                    // At least one side needs a rigid body or must be a CharacterController, so
                    // two fixed colliders never report each other.
                    if (!HasBody(t) && !HasBody(c)) continue;
                    if (!LayersCollide(t, c)) continue;
                    var key = Key(t, c);
                    // Two overlapping triggers find each other from both sides, and colliders with
                    // several shapes repeat too; the key keeps one entry per pair.
                    if (_overlapping.ContainsKey(key)) continue;
                    if (!Overlaps(shape, other)) continue;
                    _overlapping[key] = (t, c);
                }
            }
        }

        foreach (var (key, pair) in _overlapping.ToList())
            SendTrigger(pair.A, pair.B, _overlappingBefore.ContainsKey(key) ? 1 : 0);
        foreach (var (key, pair) in _overlappingBefore.ToList())
            if (!_overlapping.ContainsKey(key)) SendTrigger(pair.A, pair.B, 2);
    }

    /// <summary>
    /// Shapes not attached to a body never overlap, and neither do two meshes.
    /// </summary>
    bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        // Two meshes are both static and never asked; a mesh against a convex shape asks the mesh's tree.
        if (a is MeshShape ma) return b is not MeshShape && ma.Overlaps(b, ob, pb, _overlapTriangles);
        if (b is MeshShape mb) return mb.Overlaps(a, oa, pa, _overlapTriangles);
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    static void SendTrigger(Collider a, Collider b, int phase)
    {
        DeliverTrigger(a, b, phase);
        DeliverTrigger(b, a, phase);
    }

    static void DeliverTrigger(Collider self, Collider other, int phase) =>
        Notify(self, "OnTrigger", comp =>
        {
            switch (phase)
            {
                case 0: (comp as ITriggerEnterHandler)?.OnTriggerEnter(other); break;
                case 1: (comp as ITriggerStayHandler)?.OnTriggerStay(other); break;
                default: (comp as ITriggerExitHandler)?.OnTriggerExit(other); break;
            }
        });

    /// <summary>
    /// A collider leaving the world ends its touches and overlaps: the other side gets its exit now.
    /// </summary>
    void ForgetPairs(Collider gone)
    {
        // Only the current maps are edited. The next dispatch copies them as its "before" state,
        // so a pair removed between steps gets no second exit there.
        foreach (var map in new[] { _overlapping, _touching })
        {
            foreach (var (key, pair) in map.ToList())
            {
                if (!ReferenceEquals(pair.A, gone) && !ReferenceEquals(pair.B, gone)) continue;
                // Removed before the callback, so a handler that causes another ForgetPairs does
                // not meet this pair again.
                map.Remove(key);
                var other = ReferenceEquals(pair.A, gone) ? pair.B : pair.A;
                // Only an active other side is told; the leaving collider gets no callback here.
                if (!other.IsActiveAndEnabled) continue;
                if (ReferenceEquals(map, _overlapping)) DeliverTrigger(other, gone, 2);
                else Deliver(other, new Collision(gone, Vector3.Zero, Array.Empty<ContactPoint>()), 2);
            }
        }
    }
}
