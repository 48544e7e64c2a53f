using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Venue.Engine.Diagnostics;
using Venue.Engine.Rendering;

namespace Venue.Engine.Physics;

/// <summary>
/// A collider made from triangles in the node's local space. Static, it is the exact triangle mesh;
/// <see cref="Convex"/> (or under a moving rigid body) it is the convex hull of the vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    Triangles _triangles = Triangles.Empty;
    bool _convex;

    public bool Convex { get => _convex; set { if (_convex == value) return; _convex = value; Rebuild(); } }

    /// <summary>
    /// The mesh whose triangles make the collider. Left unset, the node's mesh (its mesh filter or
    /// skinned renderer) is taken when the collider wakes.
    /// </summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (value == null || value.Topology != MeshTopology.Triangles) Use(Triangles.Empty);
            else Use(Triangles.Of(value));
        }
    }

    protected internal override void Awake()
    {
        if (_mesh != null || _triangles.Indices.Length > 0) return;
        var mesh = GetComponent<MeshFilter>()?.SharedMesh ?? GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        if (mesh != null) SharedMesh = mesh;
    }
    public IReadOnlyList<Vector3> Vertices => _triangles.Vertices;
    public IReadOnlyList<int> Indices => _triangles.Indices;

    /// <summary>Sets the triangles (three indices each). Bad indices are dropped with their triangle.</summary>
    public void SetTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices) => Use(new Triangles(vertices.ToArray(), indices));

    void Use(Triangles triangles)
    {
        _triangles = triangles;
        Rebuild();
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => CreateShapes(scale, onBody: false).First();

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale, bool onBody)
    {
        var set = _triangles;
        if (set.Indices.Length < 3) yield break;
        if (_convex || onBody)
        {
            var scaled = set.Vertices.Select(v => (JVector)(v * scale)).ToArray();
            RigidBodyShape? hull = null;
            try { hull = new PointCloudShape(scaled); }
            catch (Exception e) { EngineLog.Warning($"MeshCollider on {Name}: no convex hull: {e.Message}"); }
            if (hull != null) yield return hull;
            yield break;
        }
        // Flattened to nothing along an axis, every triangle is degenerate.
        if (MathF.Min(MathF.Abs(scale.X), MathF.Min(MathF.Abs(scale.Y), MathF.Abs(scale.Z))) < 1e-6f) yield break;
        var tree = set.TreeAt(scale);
        if (tree.TriangleCount == 0) yield break;
        yield return new MeshShape(tree, (JVector)(Center * scale));
    }

    /// <summary>
    /// A mesh's checked triangles, kept once per mesh (and its version) so every collider of that mesh
    /// shares them, with one triangle tree per scale the mesh is used at.
    /// </summary>
    sealed class Triangles
    {
        public static readonly Triangles Empty = new(Array.Empty<Vector3>(), Array.Empty<int>());
        static readonly ConditionalWeakTable<Mesh, Triangles> OfMesh = new();

        public readonly Vector3[] Vertices;
        public readonly int[] Indices;
        readonly int _version;
        readonly Dictionary<Vector3, MeshTree> _trees = new();
        readonly Lazy<MeshTree.Topology> _topology;

        public Triangles(Vector3[] vertices, IReadOnlyList<int> indices, int version = 0)
        {
            Vertices = vertices;
            _version = version;
            var kept = new List<int>(indices.Count);
            for (int i = 0; i + 2 < indices.Count; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length) continue;
                kept.Add(a); kept.Add(b); kept.Add(c);
            }
            Indices = kept.ToArray();
            _topology = new Lazy<MeshTree.Topology>(BuildTopology);
            if (Indices.Length >= 3) ThreadPool.UnsafeQueueUserWorkItem(static lazy => _ = lazy.Value, _topology, preferLocal: false);
        }

        public static Triangles Of(Mesh mesh)
        {
            lock (OfMesh)
            {
                if (OfMesh.TryGetValue(mesh, out var known) && known._version == mesh.Version) return known;
                var made = new Triangles(mesh.Vertices.ToArray(), mesh.Triangles, mesh.Version);
                OfMesh.AddOrUpdate(mesh, made);
                return made;
            }
        }

        public MeshTree TreeAt(Vector3 scale)
        {
            // A node's lossy scale comes out of its turned matrix a few bits off the scale it was given;
            // props of one model at one size must still meet one tree.
            scale = new Vector3(Rounded(scale.X), Rounded(scale.Y), Rounded(scale.Z));
            var topology = _topology.Value;
            lock (_trees)
            {
                if (_trees.TryGetValue(scale, out var tree)) return tree;
                tree = new MeshTree(topology, scale);
                _trees[scale] = tree;
                return tree;
            }
        }

        // The triangles' tree in the mesh's own units, begun on a worker as soon as the mesh's triangles are
        // known; the physics takes it when the collider enters the world.
        MeshTree.Topology BuildTopology()
        {
            var triangles = new List<JTriangle>(Indices.Length / 3);
            for (int i = 0; i < Indices.Length; i += 3)
            {
                var t = new JTriangle(Vertices[Indices[i]], Vertices[Indices[i + 1]], Vertices[Indices[i + 2]]);
                // Degenerate triangles have no normal and upset the narrow phase.
                if (((t.V1 - t.V0) % (t.V2 - t.V0)).LengthSquared() < 1e-12f) continue;
                triangles.Add(t);
            }
            return new MeshTree.Topology(triangles.ToArray());
        }

        // To the nearest of 2^17 steps an octave (six parts in a million).
        static float Rounded(float v) => BitConverter.Int32BitsToSingle((BitConverter.SingleToInt32Bits(v) + 0x20) & ~0x3F);
    }
}
