using System.Numerics;

namespace Venue.Server.Content;

/// <summary>
/// Triangles of one material, built from simple solids. Positions are in metres; texture
/// coordinates run in metres times <see cref="UvScale"/> so tiled textures keep their real size.
/// Vertices may carry skin weights (up to four joints) and morph-target offsets.
/// </summary>
internal sealed class Geometry
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<int> Indices = [];
    public readonly List<(Vector4 Joints, Vector4 Weights)> Skin = [];
    public readonly List<Vector3[]> MorphOffsets = [];
    /// <summary>Per-vertex colours, when the geometry has them (one per vertex), multiplied with its material's colour.</summary>
    public readonly List<Vector4> Colours = [];

    public float UvScale { get; set; } = 1f;

    /// <summary>Joint binding given to every vertex added from now on (when skinning).</summary>
    public Func<Vector3, (Vector4 Joints, Vector4 Weights)>? Binder { get; set; }

    public int VertexCount => Positions.Count;

    /// <summary>Gives every vertex added since the last colour its colour: parts of one material painted apart draw in one call.</summary>
    public Geometry Paint(Vector4 colour)
    {
        while (Colours.Count < Positions.Count) Colours.Add(colour);
        return this;
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(Vector3.Normalize(normal));
        Uvs.Add(uv);
        if (Binder is not null) Skin.Add(Binder(position));
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from the side its normal points to.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvC)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        var i0 = AddVertex(a, n, uvA);
        var i1 = AddVertex(b, n, new Vector2(uvC.X, uvA.Y));
        var i2 = AddVertex(c, n, uvC);
        var i3 = AddVertex(d, n, new Vector2(uvA.X, uvC.Y));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box given by its centre and size, then transformed.</summary>
    public Geometry Box(Vector3 centre, Vector3 size, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        var h = size / 2;
        Vector3 P(float x, float y, float z) => Vector3.Transform(centre + new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        var s = UvScale;
        // Each face maps its two extents in metres.
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector2.Zero, new Vector2(size.X, -size.Y) * s);    // +Z
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), Vector2.Zero, new Vector2(size.X, -size.Y) * s); // -Z
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), Vector2.Zero, new Vector2(size.Z, -size.Y) * s);     // +X
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), Vector2.Zero, new Vector2(size.Z, -size.Y) * s); // -X
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), new Vector2(centre.X - h.X, centre.Z + h.Z) * s, new Vector2(centre.X + h.X, centre.Z - h.Z) * s);
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), Vector2.Zero, new Vector2(size.X, size.Z) * s);
        return this;
    }

    /// <summary>A horizontal rectangle facing up (or down), mapped in world metres.</summary>
    public Geometry Floor(float x0, float z0, float x1, float z1, float y, bool up = true)
    {
        var s = UvScale;
        if (up) AddQuad(new(x0, y, z1), new(x1, y, z1), new(x1, y, z0), new(x0, y, z0), new Vector2(x0, -z1) * s, new Vector2(x1, -z0) * s);
        else AddQuad(new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1), new Vector2(x0, z0) * s, new Vector2(x1, z1) * s);
        return this;
    }

    /// <summary>
    /// A solid of revolution about the Y axis through the profile points (radius, height), bottom to top,
    /// with optional flat caps; the ring may be squashed to an ellipse.
    /// </summary>
    public Geometry Lathe(IReadOnlyList<Vector2> profile, int segments, Matrix4x4? transform = null, bool capBottom = true, bool capTop = true, float depthScale = 1f)
    {
        var m = transform ?? Matrix4x4.Identity;
        var normalMatrix = m with { M41 = 0, M42 = 0, M43 = 0 };
        var s = UvScale;
        var length = 0f;
        var arc = new float[profile.Count];
        for (var i = 1; i < profile.Count; i++) arc[i] = length += Vector2.Distance(profile[i], profile[i - 1]);
        var baseIndex = VertexCount;
        for (var i = 0; i < profile.Count; i++)
        {
            // Profile tangent gives the smooth normal of the ring.
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(profile.Count - 1, i + 1)];
            var tangent = next - prev;
            for (var j = 0; j <= segments; j++)
            {
                var angle = j * MathF.Tau / segments;
                var (sin, cos) = MathF.SinCos(angle);
                var p = new Vector3(profile[i].X * sin, profile[i].Y, profile[i].X * cos * depthScale);
                var n = new Vector3(tangent.Y * sin, -tangent.X, tangent.Y * cos / MathF.Max(depthScale, 0.01f));
                if (n.LengthSquared() < 1e-8f) n = new Vector3(sin, 0, cos);
                AddVertex(Vector3.Transform(p, m), Vector3.TransformNormal(n, normalMatrix), new Vector2(j / (float)segments * MathF.Max(profile[i].X, 0.05f) * MathF.Tau * s, -arc[i] * s));
            }
        }
        var ring = segments + 1;
        for (var i = 0; i < profile.Count - 1; i++)
            for (var j = 0; j < segments; j++)
            {
                var a = baseIndex + i * ring + j;
                var b = a + ring;
                AddTriangle(a, a + 1, b + 1);
                AddTriangle(a, b + 1, b);
            }
        if (capBottom && profile[0].X > 0) Cap(profile[0], segments, m, normalMatrix, -1, depthScale);
        if (capTop && profile[^1].X > 0) Cap(profile[^1], segments, m, normalMatrix, 1, depthScale);
        return this;
    }

    private void Cap(Vector2 ring, int segments, Matrix4x4 m, Matrix4x4 normalMatrix, int facing, float depthScale)
    {
        var n = Vector3.TransformNormal(new Vector3(0, facing, 0), normalMatrix);
        var s = UvScale;
        var centre = AddVertex(Vector3.Transform(new Vector3(0, ring.Y, 0), m), n, new Vector2(0.5f, 0.5f));
        var first = VertexCount;
        for (var j = 0; j <= segments; j++)
        {
            var (sin, cos) = MathF.SinCos(j * MathF.Tau / segments);
            AddVertex(Vector3.Transform(new Vector3(ring.X * sin, ring.Y, ring.X * cos * depthScale), m), n, new Vector2(0.5f + sin * ring.X * s, 0.5f + cos * ring.X * s));
        }
        for (var j = 0; j < segments; j++)
        {
            if (facing > 0) AddTriangle(centre, first + j, first + j + 1);
            else AddTriangle(centre, first + j + 1, first + j);
        }
    }

    public Geometry Cylinder(Vector3 bottomCentre, float radius, float height, int segments, Matrix4x4? transform = null, float topRadius = -1f) =>
        Lathe([new(radius, 0), new(topRadius < 0 ? radius : topRadius, height)], segments, Matrix4x4.CreateTranslation(bottomCentre) * (transform ?? Matrix4x4.Identity));

    /// <summary>An ellipsoid with the given radii about its centre.</summary>
    public Geometry Sphere(Vector3 centre, Vector3 radii, int segments, int rings, Matrix4x4? transform = null)
    {
        var profile = new Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.PI * i / rings);
            profile[i] = new Vector2(sin, -cos);
        }
        var m = Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(centre) * (transform ?? Matrix4x4.Identity);
        return Lathe(profile, segments, m, capBottom: false, capTop: false);
    }

    /// <summary>A box with bevelled vertical edges (a rounded rectangle in plan), for soft furniture.</summary>
    public Geometry RoundedBox(Vector3 centre, Vector3 size, float radius, Matrix4x4? transform = null, int cornerSegments = 4)
    {
        var m = transform ?? Matrix4x4.Identity;
        radius = MathF.Min(radius, MathF.Min(size.X, size.Z) / 2 - 0.001f);
        var outline = new List<Vector2>();
        var hx = size.X / 2 - radius;
        var hz = size.Z / 2 - radius;
        Vector2[] corners = [new(hx, hz), new(-hx, hz), new(-hx, -hz), new(hx, -hz)];
        for (var c = 0; c < 4; c++)
            for (var k = 0; k <= cornerSegments; k++)
            {
                var angle = (c + k / (float)cornerSegments) * MathF.PI / 2;
                outline.Add(corners[c] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
            }
        Prism(outline, centre.Y - size.Y / 2, centre.Y + size.Y / 2, Matrix4x4.CreateTranslation(centre.X, 0, centre.Z) * m);
        return this;
    }

    /// <summary>A vertical prism over a convex outline (counter-clockwise seen from above in x, z).</summary>
    public Geometry Prism(IReadOnlyList<Vector2> outline, float y0, float y1, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        var normalMatrix = m with { M41 = 0, M42 = 0, M43 = 0 };
        var s = UvScale;
        var count = outline.Count;
        var run = 0f;
        for (var i = 0; i < count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % count];
            var edge = Vector2.Distance(a, b);
            if (edge < 1e-5f) continue;
            var n = Vector3.TransformNormal(new Vector3(b.Y - a.Y, 0, -(b.X - a.X)), normalMatrix);
            // Outline is counter-clockwise seen from +Y looking down (x right, z down), so outward is (dz, -dx).
            var p0 = Vector3.Transform(new Vector3(a.X, y0, a.Y), m);
            var p1 = Vector3.Transform(new Vector3(b.X, y0, b.Y), m);
            var p2 = Vector3.Transform(new Vector3(b.X, y1, b.Y), m);
            var p3 = Vector3.Transform(new Vector3(a.X, y1, a.Y), m);
            var i0 = AddVertex(p0, n, new Vector2(run * s, 0));
            var i1 = AddVertex(p1, n, new Vector2((run + edge) * s, 0));
            var i2 = AddVertex(p2, n, new Vector2((run + edge) * s, -(y1 - y0) * s));
            var i3 = AddVertex(p3, n, new Vector2(run * s, -(y1 - y0) * s));
            if (Vector3.Dot(Vector3.Cross(p1 - p0, p3 - p0), n) >= 0) { AddTriangle(i0, i1, i2); AddTriangle(i0, i2, i3); }
            else { AddTriangle(i0, i2, i1); AddTriangle(i0, i3, i2); }
            run += edge;
        }
        foreach (var (y, up) in new[] { (y1, true), (y0, false) })
        {
            var n = Vector3.TransformNormal(new Vector3(0, up ? 1 : -1, 0), normalMatrix);
            var first = VertexCount;
            foreach (var p in outline) AddVertex(Vector3.Transform(new Vector3(p.X, y, p.Y), m), n, new Vector2(p.X, -p.Y) * s);
            for (var i = 1; i < count - 1; i++)
            {
                var a = Positions[first];
                var b = Positions[first + i];
                var c = Positions[first + i + 1];
                if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0) AddTriangle(first, first + i, first + i + 1);
                else AddTriangle(first, first + i + 1, first + i);
            }
        }
        return this;
    }
}
