/*
 * Answers rays, sweeps, overlaps and closest-point questions from the Jitter2 tree and hands back
 * colliders through the shape-to-owner table. A typical query checks its input, calls
 * SyncTransforms so that waiting colliders are built and moved nodes have reached their bodies,
 * then lets the tree find shapes and filters them by owner, layer, trigger choice and enabled
 * state. Overlaps and RaycastAll take candidates from the tree first and test each shape exactly
 * afterwards. The hit list, triangle list and filter fields are shared by the calls on one world,
 * so queries must run one at a time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Venue.Engine.Scene;
using Point = Jitter2.Collision.SupportPrimitives.Point;

namespace Venue.Engine.Physics;

// Raycasts, sweeps and overlaps, each with a layer mask and a trigger choice.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Refilled by each query that gathers candidates. The sync can clear it when the world is
    /// renewed, so it must be filled after SyncTransforms, not before.
    /// </summary>
    readonly List<IDynamicTreeProxy> _queryHits = new();

    // The nearest-hit raycast is the hot query: its filter is one cached delegate over these fields.
    int _rayMask;
    bool _rayTriggers;
    /// <summary>
    /// Made on the first raycast and then reused, so a ray costs no new delegate. It reads the two
    /// fields above at call time, so they must be set before the cast.
    /// </summary>
    DynamicTree.RayCastFilterPre? _rayFilter;

    /// <summary>
    /// A shape without an owner is passed over, which hides static bodies that are waiting to leave
    /// the tree. The layer is tested as a bit: layer 3 passes a mask of 8, since 1 &lt;&lt; 3 is 8.
    /// Triangles made for contacts are skipped because their mesh shape answers for them.
    /// </summary>
    bool RayFilter(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && !ForContactsOnly(s) && _owners.TryGetValue(s.ShapeId, out var c)
        && (_rayMask & (1 << (c.Node.Layer & 31))) != 0
        && (_rayTriggers || !c.IsTrigger)
        && c.IsActiveAndEnabled;

    /// <summary>
    /// UseGlobal, like any value not named here, takes the world's setting as it is when the query
    /// starts.
    /// </summary>
    bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Collide => true,
        QueryTriggerInteraction.Ignore => false,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Applies the same tests as RayFilter but captures its values, so each call allocates a
    /// closure and no later query can change them. The trigger choice is settled once here, not per
    /// shape. A collider given as except is left out of the result.
    /// </summary>
    Func<IDynamicTreeProxy, bool> Accept(int layerMask, QueryTriggerInteraction q, Collider? except = null)
    {
        bool triggers = HitsTriggers(q);
        return proxy => proxy is RigidBodyShape s && !ForContactsOnly(s) && _owners.TryGetValue(s.ShapeId, out var c)
            && !ReferenceEquals(c, except)
            && (layerMask & (1 << (c.Node.Layer & 31))) != 0
            && (triggers || !c.IsTrigger)
            && c.IsActiveAndEnabled;
    }

    /// <summary>
    /// Checks a cast's input and scales the direction to unit length in place, so the lambda a cast
    /// returns is a distance in world units. A direction of (0, 0, 5) becomes (0, 0, 1). A distance
    /// of zero is accepted; a negative or NaN one is not.
    /// </summary>
    static bool Usable(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length fails too; len <= 1e-12f would let
        // it through.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance < 0) return false;
        // The tree then works with a finite length even for the default, unlimited distance.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e7f;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Usable(origin, ref direction, ref maxDistance)) return false;
        // Must come before the cast: it may replace the whole world, and it builds colliders still
        // waiting for their shapes.
        SyncTransforms();
        _rayMask = layerMask;
        _rayTriggers = HitsTriggers(triggers);
        _rayFilter ??= RayFilter;
        bool found = _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayFilter, null,
            out var proxy, out var normal, out var lambda);
        if (!found || proxy == null || !TryOwner(proxy, out var c)) return false;
        // The direction has unit length by now, so lambda serves both to place the point and as
        // the distance.
        hit = new RaycastHit(c, origin + direction * lambda, Normal(normal, -direction), lambda);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray crosses within the distance, nearest first (each collider once).</summary>
    public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var hits = new List<RaycastHit>();
        if (!Usable(origin, ref direction, ref maxDistance)) return hits;
        SyncTransforms();
        var accept = Accept(layerMask, triggers);
        _queryHits.Clear();
        JVector o = origin, d = direction;
        // This tree query takes no length, so shapes beyond maxDistance come back as well and are
        // dropped by their lambda below.
        _world.DynamicTree.Query(_queryHits, o, d);
        // A collider may own several shapes, and only its nearest hit is kept: shapes hit at 4 and
        // 2.5 give one entry at 2.5.
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var proxy in _queryHits)
        {
            if (!accept(proxy) || proxy is not RigidBodyShape s || !TryOwner(s, out var c)) continue;
            if (!s.RayCast(o, d, out var n, out var lambda) || lambda > maxDistance) continue;
            if (best.TryGetValue(c, out var existing) && existing.Distance <= lambda) continue;
            best[c] = new RaycastHit(c, origin + direction * lambda, Normal(n, -direction), lambda);
        }
        hits.AddRange(best.Values);
        // The sort is not stable, so hits at equal distance come in no fixed order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>
    /// Tests one collider's own shapes without the tree, so layer, trigger and enabled state play
    /// no part. A collider with no shapes gives false.
    /// </summary>
    internal bool RaycastOne(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Usable(origin, ref direction, ref maxDistance)) return false;
        SyncTransforms();
        bool found = false;
        JVector o = origin, d = direction;
        foreach (var s in c.ShapeList)
        {
            if (!s.RayCast(o, d, out var n, out var lambda) || lambda > maxDistance) continue;
            // The found flag matters: the default hit has distance 0, which would otherwise beat
            // every real one.
            if (found && hit.Distance <= lambda) continue;
            hit = new RaycastHit(c, origin + direction * lambda, Normal(n, -direction), lambda);
            found = true;
        }
        return found;
    }

    /// <summary>Sweeps a sphere from <paramref name="origin"/>; the hit distance is how far the centre travelled.</summary>
    /// <remarks>Colliders for which <paramref name="ignore"/> says true are passed through.</remarks>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal,
        Func<Collider, bool>? ignore = null)
    {
        hit = default;
        // The negated test turns away a NaN radius as well as zero and negative ones.
        if (!Usable(origin, ref direction, ref maxDistance) || !(radius > 0)) return false;
        SyncTransforms();
        var layered = Accept(layerMask, triggers);
        // The caller's ignore runs last, only for colliders that already passed the layer and
        // trigger tests.
        var accept = ignore == null ? layered : p => layered(p) && TryOwner(p, out var c) && !ignore(c);
        JVector o = origin, d = direction;
        bool found = _world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, p => accept(p), null,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found || proxy == null || !TryOwner(proxy, out var c)) return false;
        // The point is the contact on the shape that was hit; origin + direction * lambda would be
        // the sphere's centre at that moment.
        hit = new RaycastHit(c, pointB, Normal(normal, -direction), lambda);
        return true;
    }

    /// <summary>Sweeps a capsule standing between two sphere centres; used by the character controller.</summary>
    internal bool CapsuleCast(Vector3 center, float radius, float halfLength, Quaternion orientation, Vector3 direction, float maxDistance,
        Func<IDynamicTreeProxy, bool> accept, out RaycastHit hit)
    {
        hit = default;
        // There is no sync here: the sweep meets bodies where the last sync left them, so the
        // caller must bring them up to date first. It also supplies the whole filter, layers and
        // triggers included.
        if (!Usable(center, ref direction, ref maxDistance)) return false;
        JVector c = center, d = direction;
        JQuaternion q = orientation;
        bool found = _world.DynamicTree.SweepCastCapsule(radius, halfLength, q, c, d, maxDistance, p => accept(p), null,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found || proxy == null || !TryOwner(proxy, out var owner)) return false;
        hit = new RaycastHit(owner, pointB, Normal(normal, -direction), lambda);
        return true;
    }

    public List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var found = new List<Collider>();
        OverlapSphere(center, radius, found, layerMask, triggers);
        return found;
    }

    /// <summary>The colliders overlapping the sphere, into <paramref name="results"/> (cleared first), for callers that scan often.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        // A negative radius counts as zero, which asks about a single point.
        var query = new Jitter2.Collision.SupportPrimitives.Sphere(MathF.Max(radius, 0f));
        var extent = new Vector3(MathF.Max(radius, 0f));
        _overlapMask = layerMask;
        _overlapTriggers = HitsTriggers(triggers);
        // The results are already cleared, so a bad centre leaves an empty list instead of old
        // hits.
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z)) return 0;
        SyncTransforms();
        _queryHits.Clear();
        // The box only narrows the search: radius 2 around x = 5 covers 3 to 7, and shapes that
        // touch just its corners fall out in the exact test.
        _world.DynamicTree.Query(_queryHits, new JBoundingBox(center - extent, center + extent));
        JQuaternion qa = JQuaternion.Identity;
        JVector pa = center;
        foreach (var proxy in _queryHits)
        {
            if (!OverlapFilter(proxy) || proxy is not RigidBodyShape s || s.RigidBody == null || !TryOwner(s, out var c)) continue;
            // Several shapes may share an owner; once it is listed, the costlier exact test is
            // skipped for the rest.
            if (results.Contains(c)) continue;
            if (Overlaps(query, qa, pa, s)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>
    /// Set by the list-filling OverlapSphere for OverlapFilter, so frequent scans allocate no
    /// closure as Accept would.
    /// </summary>
    int _overlapMask;
    bool _overlapTriggers;

    bool OverlapFilter(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && !ForContactsOnly(s) && _owners.TryGetValue(s.ShapeId, out var c)
        && (_overlapMask & (1 << (c.Node.Layer & 31))) != 0
        && (_overlapTriggers || !c.IsTrigger)
        && c.IsActiveAndEnabled;

    /// <summary>Colliders overlapping a box of half size <paramref name="halfExtents"/>, turned by <paramref name="orientation"/>.</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.DefaultRaycastMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        halfExtents = Vector3.Abs(halfExtents);
        var query = new Jitter2.Collision.SupportPrimitives.Box(halfExtents);
        // Half the box's diagonal reaches its corners at any turn, so the search box needs no
        // rotation. Half extents of (1, 2, 2) give 3.
        float r = halfExtents.Length();
        return Overlap(query, center, orientation, new JBoundingBox(center - new Vector3(r), center + new Vector3(r)), layerMask, triggers);
    }

    /// <summary>
    /// The given box must enclose the query at its position and turn, because colliders outside it
    /// are never tested.
    /// </summary>
    internal List<Collider> Overlap<T>(in T query, Vector3 center, Quaternion orientation, JBoundingBox box, int layerMask,
        QueryTriggerInteraction triggers, Collider? except = null) where T : ISupportMappable
    {
        var found = new List<Collider>();
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z)) return found;
        SyncTransforms();
        var accept = Accept(layerMask, triggers, except);
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, box);
        JQuaternion qa = orientation;
        JVector pa = center;
        foreach (var proxy in _queryHits)
        {
            if (!accept(proxy) || proxy is not RigidBodyShape s || s.RigidBody == null || !TryOwner(s, out var c)) continue;
            if (found.Contains(c)) continue;
            if (Overlaps(query, qa, pa, s)) found.Add(c);
        }
        return found;
    }

    /// <summary>
    /// Working list lent to a mesh's overlap test, kept to save an allocation per test.
    /// </summary>
    readonly List<int> _overlapTriangles = new();

    // A convex query against a shape in the world; a mesh answers from its own tree.
    bool Overlaps<T>(in T query, in JQuaternion orientation, in JVector position, RigidBodyShape s) where T : ISupportMappable
    {
        // Must come first, as the mesh takes only the query's pose. Other shapes are tested at
        // their body's pose, so callers check that the shape has a body.
        if (s is MeshShape mesh) return mesh.Overlaps(query, orientation, position, _overlapTriangles);
        JQuaternion qb = s.RigidBody.Orientation;
        JVector pb = s.RigidBody.Position;
        return NarrowPhase.Overlap(query, s, orientation, qb, position, pb);
    }

    /// <summary>
    /// Takes the nearest answer over the collider's shapes, and returns the point itself when there
    /// is no shape to measure.
    /// </summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 point)
    {
        SyncTransforms();
        var best = point;
        float bestDistance = float.MaxValue;
        var probe = new Point();
        JQuaternion identity = JQuaternion.Identity;
        JVector p = point;
        foreach (var s in c.ShapeList)
        {
            if (s.RigidBody == null) continue;
            if (s is MeshShape mesh)
            {
                Vector3 near = mesh.ClosestPoint(p);
                float d = Vector3.Distance(near, point);
                if (d < bestDistance) { bestDistance = d; best = near; }
                continue;
            }
            JQuaternion q = s.RigidBody.Orientation;
            JVector at = s.RigidBody.Position;
            // Distance reports false when the probe overlaps the shape. A point inside is its own
            // closest point, so the remaining shapes need no look.
            if (!NarrowPhase.Distance(probe, s, identity, q, p, at, out _, out var onShape, out _, out var distance)) return point;
            if (distance < bestDistance) { bestDistance = distance; best = onShape; }
        }
        return best;
    }

    // Normals face back along the query; a query starting inside a shape gets the reversed direction.
    static Vector3 Normal(JVector n, Vector3 back)
    {
        Vector3 v = n;
        if (v.LengthSquared() < 1e-12f) return back;
        v = Vector3.Normalize(v);
        // A normal of (0, -1, 0) with back (0, 1, 0) has a dot product of -1 and is turned to (0,
        // 1, 0).
        return Vector3.Dot(v, back) < 0 ? -v : v;
    }
}
