using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

/// <summary>
/// Static batching: the meshes of static nodes (<see cref="Node.IsStatic"/>) under a root that share a material
/// are copied, placed in world space, into combined meshes (one per material, each small enough for 16-bit
/// indices). Every renderer keeps its own culling, switching and material: a draw list takes the index ranges of
/// the visible ones out of the combined mesh and draws runs of them with one call. A renderer that has since
/// moved, changed its mesh or material, or been combined into a newer batch, is drawn on its own as before.
/// </summary>
public static class StaticBatching
{
    /// <summary>Whether draw lists take combined meshes where they can (on by default; off draws every renderer on its own, for comparison).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Most vertices of one combined mesh (16-bit indices, as backends draw them in one part).</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Meshes of at most this many vertices and larger ones are combined apart, so a batch is lit the way its
    /// meshes would be on their own at the quality levels that light small meshes at their vertices.
    /// </summary>
    static readonly int[] VertexClasses = { 100, 300, 1000, int.MaxValue };

    /// <summary>
    /// Combines the renderers under <paramref name="root"/> (itself included), static-marked or not, as a grid of
    /// decoration asks. Returns how many renderers were combined.
    /// </summary>
    public static int Combine(Node root) => Combine([root], onlyMarkedStatic: false, root.Name);

    /// <summary>
    /// Combines the active renderers under the roots, with <paramref name="onlyMarkedStatic"/> only those of nodes
    /// marked static. Returns how many renderers were combined. A renderer already in a batch goes into the new one
    /// (the old batch is left to the renderers still in it).
    /// </summary>
    public static int Combine(IEnumerable<Node> roots, bool onlyMarkedStatic, string name)
    {
        var groups = new Dictionary<(Material, int, int, bool), List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Matrix4x4 Matrix)>>();
        var seen = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        // Each model brings its own materials: those that draw alike share one batch.
        var looks = new List<Material>();
        foreach (var r in roots.SelectMany(root => root.GetComponentsInChildren<MeshRenderer>()))
        {
            if (!seen.Add(r) || !r.IsActiveAndEnabled || onlyMarkedStatic && !r.Node.IsStatic || r.DrawnMesh is not { } mesh || !Combinable(mesh)) continue;
            var matrix = r.DrawMatrix;
            var mats = r.SharedMaterials;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
                if (mat == null || mat.IsTransparent || mat.Shader.Sways || mesh.GetTriangles(s).Length < 3) continue;
                int vertexClass = Array.FindIndex(VertexClasses, c => mesh.VertexCount <= c);
                var look = looks.Find(l => l.DrawsLike(mat));
                if (look == null) looks.Add(look = mat);
                // Tangents only where every mesh has them: a normal-mapped material needs them on all.
                var key = (look, r.Node.Layer, vertexClass, mesh.Tangents != null);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
                list.Add((r, mesh, s, matrix));
            }
        }
        var done = new HashSet<Renderer>(ReferenceEqualityComparer.Instance);
        foreach (var ((material, _, _, _), parts) in groups)
        {
            // One renderer alone gains nothing from a combined copy.
            if (parts.Count < 2) continue;
            foreach (var chunk in Chunks(parts))
            {
                if (chunk.Count < 2) continue;
                // The batch draws with a copy of its own, which no change to a renderer's material reaches.
                var batch = Build(chunk, new Material(material) { Name = material.Name }, name);
                for (int k = 0; k < chunk.Count; k++) chunk[k].Renderer.SetStaticPart(chunk[k].SubMesh, batch.Parts[k]);
                foreach (var (r, _, _, _) in chunk) done.Add(r);
            }
        }
        return done.Count;
    }

    static bool Combinable(Mesh mesh) =>
        !mesh.IsDestroyed && mesh.IsStatic && mesh.Topology == MeshTopology.Triangles && mesh.BlendShapeCount == 0
        && mesh.BoneWeights == null && mesh.VertexCount > 0 && mesh.VertexCount <= MaxVertices;

    /// <summary>The group cut into runs whose used vertices fit one combined mesh.</summary>
    static IEnumerable<List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Matrix4x4 Matrix)>> Chunks(List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Matrix4x4 Matrix)> parts)
    {
        var chunk = new List<(MeshRenderer, Mesh, int, Matrix4x4)>();
        int vertices = 0;
        foreach (var p in parts)
        {
            int used = UsedVertices(p.Mesh, p.SubMesh);
            if (vertices + used > MaxVertices && chunk.Count > 0)
            {
                yield return chunk;
                chunk = new();
                vertices = 0;
            }
            chunk.Add(p);
            vertices += used;
        }
        if (chunk.Count > 0) yield return chunk;
    }

    static int UsedVertices(Mesh mesh, int subMesh) =>
        mesh.SubMeshCount == 1 ? mesh.VertexCount : mesh.GetTriangles(subMesh).Distinct().Count();

    static StaticBatch Build(List<(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Matrix4x4 Matrix)> chunk, Material material, string rootName)
    {
        bool normals = chunk.Any(c => c.Mesh.Normals != null), uvs = chunk.Any(c => c.Mesh.UV != null);
        bool colors = chunk.Any(c => c.Mesh.Colors != null), tangents = chunk.All(c => c.Mesh.Tangents != null);
        var v = new List<Vector3>();
        var n = normals ? new List<Vector3>() : null;
        var uv = uvs ? new List<Vector2>() : null;
        var col = colors ? new List<Color>() : null;
        var tan = tangents ? new List<Vector4>() : null;
        var indices = new List<int>();
        var parts = new StaticPart[chunk.Count];
        int maxSource = 0;
        var map = new Dictionary<int, int>();
        for (int k = 0; k < chunk.Count; k++)
        {
            var (_, mesh, s, m) = chunk[k];
            maxSource = Math.Max(maxSource, mesh.VertexCount);
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // A mirroring matrix turns the winding round: the copy keeps front faces in front.
            bool flip = m.GetDeterminant() < 0;
            map.Clear();
            int start = indices.Count;
            var tris = mesh.GetTriangles(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = Vertex(tris[i]), b = Vertex(tris[i + 1]), c = Vertex(tris[i + 2]);
                indices.Add(a);
                if (flip) { indices.Add(c); indices.Add(b); }
                else { indices.Add(b); indices.Add(c); }
            }
            var own = chunk[k].Renderer.SharedMaterials;
            parts[k] = new StaticPart(mesh, s, own[Math.Min(s, own.Length - 1)]!, m, start, indices.Count - start);

            int Vertex(int source)
            {
                if (map.TryGetValue(source, out var at)) return at;
                at = v.Count;
                map[source] = at;
                v.Add(Vector3.Transform(mesh.Vertices[source], m));
                if (n != null)
                {
                    var normal = mesh.Normals != null ? Vector3.TransformNormal(mesh.Normals[source], normalMatrix) : Vector3.UnitY;
                    n.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
                }
                uv?.Add(mesh.UV != null ? mesh.UV[source] : Vector2.Zero);
                col?.Add(mesh.Colors != null ? mesh.Colors[source] : Color.White);
                if (tan != null)
                {
                    var t = mesh.Tangents![source];
                    var d = Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), m);
                    tan.Add(new Vector4(d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitX, flip ? -t.W : t.W));
                }
                return at;
            }
        }
        var combined = new Mesh("Combined Mesh (" + rootName + ", " + material.Name + ")")
        {
            Vertices = v.ToArray(),
            Normals = n?.ToArray(),
            UV = uv?.ToArray(),
            Colors = col?.ToArray(),
            Tangents = tan?.ToArray(),
        };
        combined.SetTriangles(indices.ToArray(), 0);
        var batch = new StaticBatch(combined, material, maxSource, parts);
        foreach (var p in parts) p.Batch = batch;
        return batch;
    }
}

/// <summary>One combined mesh and the renderers' ranges in it.</summary>
public sealed class StaticBatch
{
    public Mesh Mesh { get; }
    public Material Material { get; }
    /// <summary>Vertices of the largest mesh combined (the lighting of the lower quality levels goes by it).</summary>
    public int SourceVertices { get; }
    public IReadOnlyList<StaticPart> Parts { get; }
    int _users;

    internal StaticBatch(Mesh mesh, Material material, int sourceVertices, StaticPart[] parts)
    {
        Mesh = mesh;
        Material = material;
        SourceVertices = sourceVertices;
        Parts = parts;
        _users = parts.Length;
    }

    /// <summary>A renderer left the batch (destroyed, or combined anew): the last to leave frees the mesh.</summary>
    internal void Leave()
    {
        if (--_users == 0) Mesh.Destroy();
    }
}

/// <summary>One renderer's sub-mesh inside a <see cref="StaticBatch"/>: its triangles are indices Start .. Start + Count of the combined mesh.</summary>
public sealed class StaticPart
{
    public Mesh Source { get; }
    public int SubMesh { get; }
    public Material Material { get; }
    public Matrix4x4 Matrix { get; }
    public int Start { get; }
    public int Count { get; }
    public StaticBatch Batch { get; internal set; } = null!;
    readonly int _sourceVersion, _materialVersion;
    readonly Shader _shader;
    readonly AlphaMode _alphaMode;

    internal StaticPart(Mesh source, int subMesh, Material material, Matrix4x4 matrix, int start, int count)
    {
        Source = source;
        SubMesh = subMesh;
        Material = material;
        Matrix = matrix;
        Start = start;
        Count = count;
        _sourceVersion = source.Version;
        _materialVersion = material.Version;
        _shader = material.Shader;
        _alphaMode = material.AlphaMode;
    }

    /// <summary>Whether the renderer still draws what was combined: the same mesh and material, both unchanged, where it stood.</summary>
    public bool Holds(Mesh mesh, Material material, in Matrix4x4 matrix) =>
        ReferenceEquals(mesh, Source) && ReferenceEquals(material, Material) && mesh.Version == _sourceVersion
        && material.Version == _materialVersion && ReferenceEquals(material.Shader, _shader) && material.AlphaMode == _alphaMode
        && matrix.Equals(Matrix) && !Batch.Mesh.IsDestroyed;
}
