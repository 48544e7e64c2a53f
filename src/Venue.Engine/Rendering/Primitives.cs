/*
 * Builds simple 3D shapes in code and hands them out as cached meshes or as ready-made scene
 * nodes. Create asks GetMesh for the shape, and GetMesh runs the matching generator only when the
 * cache has no live mesh for that type. Each generator fills a fresh Builder with vertices, joins
 * them by index into triangles, and turns the lists into a Mesh. The round shapes share Revolve,
 * which sweeps a profile about the Y axis. Cached meshes and the default material are shared, so
 * editing one affects its other users.
 */
using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

public enum PrimitiveType { Cube, Plane, Quad, Sphere, Cylinder, Capsule }

/// <summary>
/// The built-in shapes: a 1-unit cube, a 10 × 10 plane facing up, a 1-unit quad facing -Z, a sphere of
/// diameter 1, and a cylinder and capsule 2 high and 1 across. Their meshes are shared.
/// </summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> Meshes = new();
    /// <summary>
    /// Guards Meshes, and is held while a mesh is built, so two threads asking for the same type
    /// cannot both build it.
    /// </summary>
    static readonly object Gate = new();
    static Material? _defaultMaterial;

    /// <summary>The white lit material that new renderers and primitives get.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.Standard, "Default-Material");

    public static Mesh GetMesh(PrimitiveType type)
    {
        lock (Gate)
        {
            // A destroyed mesh stays in the dictionary until the next request, which builds a new
            // one and overwrites the entry.
            if (Meshes.TryGetValue(type, out var m) && !m.IsDestroyed) return m;
            // The last arm catches Capsule and any value without its own arm, so a new enum member
            // needs an arm here or it comes out as a capsule.
            m = type switch
            {
                PrimitiveType.Cube => Cube(),
                PrimitiveType.Plane => Grid("Plane", 10, 10, 10),
                PrimitiveType.Quad => Quad(),
                PrimitiveType.Sphere => Sphere(),
                PrimitiveType.Cylinder => Cylinder(),
                _ => Capsule(),
            };
            Meshes[type] = m;
            return m;
        }
    }

    /// <summary>A new node with the shape's mesh, the default material and the shape's collider.</summary>
    public static Node Create(PrimitiveType type, Node? parent = null)
    {
        var node = new Node(type.ToString(), parent);
        node.AddComponent<MeshFilter>().SharedMesh = GetMesh(type);
        node.AddComponent<MeshRenderer>().SharedMaterial = DefaultMaterial;
        Physics.PrimitiveColliders.Add(node, type);
        return node;
    }

    /// <summary>
    /// V, N and UV run in parallel, one entry per vertex, and T holds three indices into them per
    /// triangle.
    /// </summary>
    sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> UV = new();
        public readonly List<int> T = new();

        /// <summary>
        /// Returns the new vertex's index, which Tri and QuadIdx take; vertices must be added
        /// before triangles that use them.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); UV.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle wound so its face points along the vertices' normals (clockwise from the front).</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            // The cross product's length is twice the triangle's area, so this drops slivers with
            // no usable direction, such as those where a sphere's ring shrinks to a pole.
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline, since both triangles share the bl to tr diagonal;
        /// either direction round works, because Tri corrects the winding.
        /// </summary>
        public void QuadIdx(int bl, int tl, int tr, int br) { Tri(bl, tl, tr); Tri(bl, tr, br); }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray(), Normals = N.ToArray(), UV = UV.ToArray() };
            m.SetTriangles(T.ToArray(), 0);
            return m;
        }
    }

    static Mesh Cube()
    {
        var b = new Builder();
        foreach (var n in new[] { -Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY })
        {
            // Up must not be parallel to the normal, or the cross product below would be zero and
            // the face would collapse; the top and bottom faces therefore use Z.
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // For the -Z face this is Y × Z = +X, the same layout as Quad. Each face adds four
            // vertices of its own, 24 in all, so normals stay flat and edges sharp.
            var right = Vector3.Cross(up, -n);
            var c = n * 0.5f;
            int bl = b.Add(c - right * 0.5f - up * 0.5f, n, new(0, 0));
            int tl = b.Add(c - right * 0.5f + up * 0.5f, n, new(0, 1));
            int tr = b.Add(c + right * 0.5f + up * 0.5f, n, new(1, 1));
            int br = b.Add(c + right * 0.5f - up * 0.5f, n, new(1, 0));
            b.QuadIdx(bl, tl, tr, br);
        }
        return b.Build("Cube");
    }

    static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int bl = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int tl = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        int tr = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int br = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        b.QuadIdx(bl, tl, tr, br);
        return b.Build("Quad");
    }

    /// <summary>A flat grid on XZ facing +Y; u runs along +X, v along +Z.</summary>
    static Mesh Grid(string name, float sizeX, float sizeZ, int segments)
    {
        var b = new Builder();
        // Ten segments need 11 vertices a side, so vertex (x, z) has index z * 11 + x.
        int row = segments + 1;
        for (int z = 0; z <= segments; z++)
            for (int x = 0; x <= segments; x++)
            {
                float u = x / (float)segments, v = z / (float)segments;
                b.Add(new((u - 0.5f) * sizeX, 0, (v - 0.5f) * sizeZ), Vector3.UnitY, new(u, v));
            }
        for (int z = 0; z < segments; z++)
            for (int x = 0; x < segments; x++)
                b.QuadIdx(z * row + x, (z + 1) * row + x, (z + 1) * row + x + 1, z * row + x + 1);
        return b.Build(name);
    }

    /// <summary>Rings from bottom to top; ringY and ringR give each ring's height and radius.</summary>
    static void Revolve(Builder b, int rings, int segments, Func<int, (float Y, float R, Vector2 NormalYR, float V)> ring)
    {
        // Indices are offset by the vertices already in the builder, so a shape can be added after
        // others.
        int first = b.V.Count;
        for (int r = 0; r <= rings; r++)
        {
            var (y, radius, nyr, v) = ring(r);
            // The last vertex repeats the first one's position, because the seam needs u = 1 on
            // one side and u = 0 on the other.
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.PI * 2f;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                // NormalYR holds the vertical part in X and the outward part in Y.
                var n = Vector3.Normalize(dir * nyr.Y + Vector3.UnitY * nyr.X);
                b.Add(new Vector3(dir.X * radius, y, dir.Z * radius), n, new(1f - s / (float)segments, v));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
                b.QuadIdx(first + r * stride + s, first + (r + 1) * stride + s, first + (r + 1) * stride + s + 1, first + r * stride + s + 1);
    }

    static Mesh Sphere()
    {
        var b = new Builder();
        const int rings = 16, segments = 24;
        Revolve(b, rings, segments, r =>
        {
            // Latitude runs from -90° at r = 0 to 90° at r = 16; r = 8 gives the equator, with
            // height 0 and radius 0.5.
            float lat = -MathF.PI / 2f + r / (float)rings * MathF.PI;
            return (MathF.Sin(lat) * 0.5f, MathF.Cos(lat) * 0.5f, new Vector2(MathF.Sin(lat), MathF.Cos(lat)), r / (float)rings);
        });
        return b.Build("Sphere");
    }

    static Mesh Cylinder()
    {
        var b = new Builder();
        const int segments = 24;
        Revolve(b, 1, segments, r => (r == 0 ? -1f : 1f, 0.5f, new Vector2(0, 1), r));
        // The caps get their own rim vertices, as their normals point along Y while the side's
        // point outwards.
        foreach (var y in new[] { -1f, 1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Add(new(0, y, 0), n, new(0.5f, 0.5f));
            int start = b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.PI * 2f;
                b.Add(new(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n, new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            // Both caps use the same order: it already faces down for the bottom, and Tri swaps it
            // for the top.
            for (int s = 0; s < segments; s++) b.Tri(centre, start + s, start + s + 1);
        }
        return b.Build("Cylinder");
    }

    static Mesh Capsule()
    {
        var b = new Builder();
        const int half = 8, segments = 24;
        // Bottom hemisphere rings 0..half, top hemisphere rings half+1..2*half+1.
        Revolve(b, half * 2 + 1, segments, r =>
        {
            // The equator is used twice: r = 8 and r = 9 both give k = 8 and latitude 0, but at
            // heights -0.5 and 0.5, and the band between them is the straight side.
            bool top = r > half;
            int k = top ? r - 1 : r;
            float lat = -MathF.PI / 2f + k / (float)(half * 2) * MathF.PI;
            float y = MathF.Sin(lat) * 0.5f + (top ? 0.5f : -0.5f);
            return (y, MathF.Cos(lat) * 0.5f, new Vector2(MathF.Sin(lat), MathF.Cos(lat)), (y + 1f) / 2f);
        });
        return b.Build("Capsule");
    }
}
