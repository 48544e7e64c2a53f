using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Venue.Engine.Physics;

/// <summary>
/// The triangles of one mesh at one scale, in the mesh's own space, under a bounding-volume tree built
/// once per mesh. Every static collider of that mesh and scale shares it: the physics world holds one shape
/// per collider, and rays, sweeps and overlaps walk this tree to the few triangles they can touch.
/// </summary>
sealed class MeshTree
{
    // Node boxes are grown a little so rays along a flat mesh's plane and touching queries are not lost.
    const float Margin = 1e-3f;
    const int LeafSize = 4;

    /// <summary>
    /// The tree of one mesh's triangles in the mesh's own units, shared by every scale the mesh is used at
    /// (a box scaled along the axes is the box of the scaled triangles), so it can be built on a worker
    /// before any scale is known.
    /// </summary>
    public sealed class Topology
    {
        public readonly JTriangle[] Triangles;
        // Per node: its box; for a leaf First is the first slot in Order and Count > 0, else First is the left
        // child (the right one follows it) and Count is 0.
        public readonly JVector[] Min, Max;
        public readonly int[] First, Count;
        public readonly int[] Order;
        int _nodes;

    /// <summary>The triangles, degenerate ones already left out; their order is their index.</summary>
    public Topology(JTriangle[] triangles)
    {
        Triangles = triangles;
        int n = triangles.Length;
        Order = new int[n];
        for (int i = 0; i < n; i++) Order[i] = i;
        int capacity = Math.Max(1, 2 * n);
        Min = new JVector[capacity];
        Max = new JVector[capacity];
        First = new int[capacity];
        Count = new int[capacity];
        if (n == 0) return;
        var centers = new JVector[n];
        var boxMin = new JVector[n];
        var boxMax = new JVector[n];
        for (int i = 0; i < n; i++)
        {
            ref readonly var t = ref triangles[i];
            boxMin[i] = JVector.Min(JVector.Min(t.V0, t.V1), t.V2);
            boxMax[i] = JVector.Max(JVector.Max(t.V0, t.V1), t.V2);
            centers[i] = (boxMin[i] + boxMax[i]) * 0.5f;
        }
        _nodes = 1;
        var scratch = new float[n];
        var stack = new Stack<(int Node, int Start, int Count)>();
        stack.Push((0, 0, n));
        while (stack.Count > 0)
        {
            var (node, start, count) = stack.Pop();
            JVector lo = new(float.MaxValue), hi = new(float.MinValue), cLo = new(float.MaxValue), cHi = new(float.MinValue);
            for (int i = start; i < start + count; i++)
            {
                int t = Order[i];
                lo = JVector.Min(lo, boxMin[t]);
                hi = JVector.Max(hi, boxMax[t]);
                cLo = JVector.Min(cLo, centers[t]);
                cHi = JVector.Max(cHi, centers[t]);
            }
            Min[node] = lo;
            Max[node] = hi;
            var spread = cHi - cLo;
            if (count <= LeafSize || MathF.Max(spread.X, MathF.Max(spread.Y, spread.Z)) < 1e-7f)
            {
                First[node] = start;
                Count[node] = count;
                continue;
            }
            int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
            // Split at the median centre along the widest spread: balanced, so a query's depth stays logarithmic.
            int half = count / 2;
            var slice = new Span<int>(Order, start, count);
            var keys = new Span<float>(scratch, start, count);
            for (int i = 0; i < count; i++) keys[i] = Axis(centers[slice[i]], axis);
            Select(keys, slice, half);
            int left = _nodes;
            _nodes += 2;
            First[node] = left;
            Count[node] = 0;
            stack.Push((left, start, half));
            stack.Push((left + 1, start + half, count - half));
        }
    }

    static float Axis(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    // Reorders both spans alike so the k-th smallest key stands at k, smaller ones before it and larger after
    // (a selection in linear time on average, where a sort of every node's triangles cost a log more).
    static void Select(Span<float> keys, Span<int> items, int k)
    {
        int lo = 0, hi = keys.Length - 1;
        while (hi > lo)
        {
            int mid = lo + (hi - lo) / 2;
            // Median of three as the pivot keeps sorted input (a grid's rows) linear.
            if (keys[mid] < keys[lo]) Swap(keys, items, mid, lo);
            if (keys[hi] < keys[lo]) Swap(keys, items, hi, lo);
            if (keys[hi] < keys[mid]) Swap(keys, items, hi, mid);
            float pivot = keys[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i <= j) { Swap(keys, items, i, j); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    static void Swap(Span<float> keys, Span<int> items, int a, int b)
    {
        (keys[a], keys[b]) = (keys[b], keys[a]);
        (items[a], items[b]) = (items[b], items[a]);
    }

    }

    readonly Topology _t;
    readonly JVector _scale;
    Jitter2.Collision.Shapes.TriangleMesh? _contactMesh;

    /// <summary>The tree's triangles at one scale.</summary>
    public MeshTree(Topology topology, JVector scale)
    {
        _t = topology;
        _scale = scale;
    }

    public int TriangleCount => _t.Triangles.Length;

    /// <summary>A triangle at this tree's scale.</summary>
    public JTriangle Triangle(int index)
    {
        ref readonly var t = ref _t.Triangles[index];
        return new JTriangle(Scaled(t.V0), Scaled(t.V1), Scaled(t.V2));
    }

    JVector Scaled(in JVector v) => new(v.X * _scale.X, v.Y * _scale.Y, v.Z * _scale.Z);

    // A node's box at this scale (a mirroring scale swaps its sides), grown by the margin.
    JVector Lo(int node) => JVector.Min(Scaled(_t.Min[node]), Scaled(_t.Max[node])) - new JVector(Margin);
    JVector Hi(int node) => JVector.Max(Scaled(_t.Min[node]), Scaled(_t.Max[node])) + new JVector(Margin);

    public JVector Center => TriangleCount == 0 ? JVector.Zero : (Lo(0) + Hi(0)) * 0.5f;

    static float Axis(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The library's triangle mesh of the same triangles (with their neighbours), made on first use.</summary>
    public Jitter2.Collision.Shapes.TriangleMesh ContactMesh =>
        _contactMesh ??= new Jitter2.Collision.Shapes.TriangleMesh(Enumerable.Range(0, TriangleCount).Select(Triangle).ToArray());

    static bool Disjoint(in JVector aMin, in JVector aMax, in JVector bMin, in JVector bMax) =>
        aMax.X < bMin.X || aMax.Y < bMin.Y || aMax.Z < bMin.Z || aMin.X > bMax.X || aMin.Y > bMax.Y || aMin.Z > bMax.Z;

    /// <summary>Adds the triangles whose boxes meet the box, in index order.</summary>
    public void Query(in JVector min, in JVector max, List<int> found)
    {
        int before = found.Count;
        if (_t.Triangles.Length == 0) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            if (Disjoint(Lo(node), Hi(node), min, max)) continue;
            if (_t.Count[node] > 0)
            {
                for (int i = _t.First[node]; i < _t.First[node] + _t.Count[node]; i++)
                {
                    int t = _t.Order[i];
                    var tri = Triangle(t);
                    var tMin = JVector.Min(JVector.Min(tri.V0, tri.V1), tri.V2) - new JVector(Margin);
                    var tMax = JVector.Max(JVector.Max(tri.V0, tri.V1), tri.V2) + new JVector(Margin);
                    if (!Disjoint(tMin, tMax, min, max)) found.Add(t);
                }
                continue;
            }
            stack[top++] = _t.First[node];
            stack[top++] = _t.First[node] + 1;
        }
        found.Sort(before, found.Count - before, null);
    }

    // Where a ray (origin + t * direction) enters a box, if it does at a t no later than the limit.
    static bool Enter(in JVector min, in JVector max, in JVector origin, in JVector inverse, float limit, out float enter)
    {
        float t0 = 0, t1 = limit;
        for (int a = 0; a < 3; a++)
        {
            float o = Axis(origin, a), inv = Axis(inverse, a), lo = Axis(min, a), hi = Axis(max, a);
            if (float.IsInfinity(inv))
            {
                if (o < lo || o > hi) { enter = 0; return false; }
                continue;
            }
            float near = (lo - o) * inv, far = (hi - o) * inv;
            if (near > far) (near, far) = (far, near);
            if (near > t0) t0 = near;
            if (far < t1) t1 = far;
            if (t0 > t1) { enter = 0; return false; }
        }
        enter = t0;
        return true;
    }

    static JVector Inverse(in JVector d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    /// <summary>The nearest front face the ray meets (back faces let it pass, as a single triangle's do).</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = float.MaxValue;
        if (_t.Triangles.Length == 0) return false;
        var inverse = Inverse(direction);
        bool found = false;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            if (!Enter(Lo(node), Hi(node), origin, inverse, lambda, out _)) continue;
            if (_t.Count[node] > 0)
            {
                for (int i = _t.First[node]; i < _t.First[node] + _t.Count[node]; i++)
                {
                    var t = Triangle(_t.Order[i]);
                    if (t.RayIntersect(origin, direction, JTriangle.CullMode.BackFacing, out var n, out var l) && l >= 0 && l < lambda)
                    {
                        lambda = l;
                        normal = n;
                        found = true;
                    }
                }
                continue;
            }
            PushNearFirst(stack, ref top, _t.First[node], origin, inverse, lambda);
        }
        if (!found) lambda = float.MaxValue;
        return found;
    }

    // Pushes both children, the nearer one last so it is taken first.
    void PushNearFirst(Span<int> stack, ref int top, int left, in JVector origin, in JVector inverse, float limit)
    {
        bool hitLeft = Enter(Lo(left), Hi(left), origin, inverse, limit, out var enterLeft);
        bool hitRight = Enter(Lo(left + 1), Hi(left + 1), origin, inverse, limit, out var enterRight);
        if (hitLeft && hitRight)
        {
            if (enterLeft <= enterRight) { stack[top++] = left + 1; stack[top++] = left; }
            else { stack[top++] = left; stack[top++] = left + 1; }
        }
        else if (hitLeft) stack[top++] = left;
        else if (hitRight) stack[top++] = left + 1;
    }

    /// <summary>
    /// Sweeps a convex shape through the triangles (all in the mesh's space): the first triangle it meets
    /// along <paramref name="sweep"/>, by the library's exact sweep of the shape against that triangle.
    /// </summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = float.MaxValue;
        if (_t.Triangles.Length == 0) return false;
        Jitter2.Collision.Shapes.ShapeHelper.CalculateBoundingBox(support, orientation, position, out var box);
        var extent = (box.Max - box.Min) * 0.5f;
        var center = (box.Max + box.Min) * 0.5f;
        var inverse = Inverse(sweep);
        bool found = false;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        while (top > 0)
        {
            int node = stack[--top];
            if (!Enter(Lo(node) - extent, Hi(node) + extent, center, inverse, lambda, out _)) continue;
            if (_t.Count[node] > 0)
            {
                for (int i = _t.First[node]; i < _t.First[node] + _t.Count[node]; i++)
                {
                    var t = new TriangleSupport(Triangle(_t.Order[i]));
                    if (!NarrowPhase.Sweep(support, t, orientation, identity, position, zero, sweep, zero,
                            out var a, out var b, out var n, out var l) || l >= lambda) continue;
                    (pointA, pointB, normal, lambda) = (a, b, n, l);
                    found = true;
                }
                continue;
            }
            int left = _t.First[node];
            bool hitLeft = Enter(Lo(left) - extent, Hi(left) + extent, center, inverse, lambda, out var enterLeft);
            bool hitRight = Enter(Lo(left + 1) - extent, Hi(left + 1) + extent, center, inverse, lambda, out var enterRight);
            if (hitLeft && hitRight)
            {
                if (enterLeft <= enterRight) { stack[top++] = left + 1; stack[top++] = left; }
                else { stack[top++] = left; stack[top++] = left + 1; }
            }
            else if (hitLeft) stack[top++] = left;
            else if (hitRight) stack[top++] = left + 1;
        }
        return found;
    }

    /// <summary>True when the convex shape (in the mesh's space) overlaps any triangle.</summary>
    public bool Overlaps<T>(in T support, in JQuaternion orientation, in JVector position, List<int> scratch) where T : ISupportMappable
    {
        Jitter2.Collision.Shapes.ShapeHelper.CalculateBoundingBox(support, orientation, position, out var box);
        scratch.Clear();
        Query(box.Min, box.Max, scratch);
        var identity = JQuaternion.Identity;
        var zero = JVector.Zero;
        foreach (var index in scratch)
        {
            var t = new TriangleSupport(Triangle(index));
            if (NarrowPhase.Overlap(support, t, orientation, identity, position, zero)) return true;
        }
        return false;
    }

    /// <summary>The point of the mesh's surface nearest to <paramref name="point"/>.</summary>
    public JVector ClosestPoint(in JVector point)
    {
        if (_t.Triangles.Length == 0) return point;
        var best = point;
        float bestDistance = float.MaxValue;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int node = stack[--top];
            if (BoxDistanceSquared(node, point) >= bestDistance) continue;
            if (_t.Count[node] > 0)
            {
                for (int i = _t.First[node]; i < _t.First[node] + _t.Count[node]; i++)
                {
                    var t = Triangle(_t.Order[i]);
                    var q = ClosestOnTriangle(point, t.V0, t.V1, t.V2);
                    float d = (q - point).LengthSquared();
                    if (d < bestDistance) { bestDistance = d; best = q; }
                }
                continue;
            }
            int left = _t.First[node];
            float dl = BoxDistanceSquared(left, point), dr = BoxDistanceSquared(left + 1, point);
            if (dl <= dr) { stack[top++] = left + 1; stack[top++] = left; }
            else { stack[top++] = left; stack[top++] = left + 1; }
        }
        return best;
    }

    float BoxDistanceSquared(int node, in JVector p)
    {
        var clamped = JVector.Max(Lo(node), JVector.Min(Hi(node), p));
        return (clamped - p).LengthSquared();
    }

    // The nearest point of a triangle to a point, by the region the point projects into.
    static JVector ClosestOnTriangle(in JVector p, in JVector a, in JVector b, in JVector c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = JVector.Dot(ab, ap), d2 = JVector.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = JVector.Dot(ab, bp), d4 = JVector.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = JVector.Dot(ab, cp), d6 = JVector.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The box around the triangles turned by <paramref name="orientation"/> and moved by <paramref name="position"/>.</summary>
    public JBoundingBox WorldBox(in JQuaternion orientation, in JVector position, float margin)
    {
        if (_t.Triangles.Length == 0) return new JBoundingBox(position, position);
        JVector lo, hi;
        if (MathF.Abs(MathF.Abs(orientation.W) - 1f) < 1e-7f)
        {
            lo = Lo(0) + new JVector(Margin);
            hi = Hi(0) - new JVector(Margin);
        }
        else
        {
            // Exact for a turned mesh, as the union of its triangles' boxes was: every corner is turned.
            var m = Matrix4x4.CreateFromQuaternion(orientation);
            Vector3 l = new(float.MaxValue), h = new(float.MinValue);
            for (int i = 0; i < TriangleCount; i++)
            {
                var t = Triangle(i);
                var a = Vector3.TransformNormal(t.V0, m);
                var b = Vector3.TransformNormal(t.V1, m);
                var c = Vector3.TransformNormal(t.V2, m);
                l = Vector3.Min(l, Vector3.Min(a, Vector3.Min(b, c)));
                h = Vector3.Max(h, Vector3.Max(a, Vector3.Max(b, c)));
            }
            lo = l;
            hi = h;
        }
        return new JBoundingBox(lo + position - new JVector(margin), hi + position + new JVector(margin));
    }

    /// <summary>The vertex farthest along a direction (the mesh's convex hull, for the library's own needs).</summary>
    public JVector Support(in JVector direction)
    {
        var best = JVector.Zero;
        float most = float.MinValue;
        for (int i = 0; i < TriangleCount; i++)
        {
            var t = Triangle(i);
            float d = JVector.Dot(t.V0, direction); if (d > most) { most = d; best = t.V0; }
            d = JVector.Dot(t.V1, direction); if (d > most) { most = d; best = t.V1; }
            d = JVector.Dot(t.V2, direction); if (d > most) { most = d; best = t.V2; }
        }
        return best;
    }
}

/// <summary>One triangle as a support-mapped shape for the library's exact tests.</summary>
readonly struct TriangleSupport(in JTriangle t) : ISupportMappable
{
    readonly JVector _a = t.V0, _b = t.V1, _c = t.V2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(_a, direction), db = JVector.Dot(_b, direction), dc = JVector.Dot(_c, direction);
        result = da >= db ? (da >= dc ? _a : _c) : (db >= dc ? _b : _c);
    }

    public void GetCenter(out JVector point) => point = (_a + _b + _c) * (1f / 3f);
}
