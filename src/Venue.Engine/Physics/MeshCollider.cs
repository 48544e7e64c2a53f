using System.Numerics;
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
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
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
            if (value == null || value.Topology != MeshTopology.Triangles) SetTriangles(Array.Empty<Vector3>(), Array.Empty<int>());
            else SetTriangles(value.Vertices, value.Triangles);
        }
    }

    protected internal override void Awake()
    {
        if (_mesh != null || _indices.Length > 0) return;
        var mesh = GetComponent<MeshFilter>()?.SharedMesh ?? GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        if (mesh != null) SharedMesh = mesh;
    }
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the triangles (three indices each). Bad indices are dropped with their triangle.</summary>
    public void SetTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        _vertices = vertices.ToArray();
        var kept = new List<int>(indices.Count);
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= _vertices.Length || (uint)b >= _vertices.Length || (uint)c >= _vertices.Length) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        _indices = kept.ToArray();
        Rebuild();
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => CreateShapes(scale, onBody: false).First();

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale, bool onBody)
    {
        if (_indices.Length < 3) yield break;
        var scaled = _vertices.Select(v => (JVector)(v * scale)).ToArray();
        if (_convex || onBody)
        {
            RigidBodyShape? hull = null;
            try { hull = new PointCloudShape(scaled); }
            catch (Exception e) { EngineLog.Warning($"MeshCollider on {Name}: no convex hull: {e.Message}"); }
            if (hull != null) yield return hull;
            yield break;
        }
        var triangles = new List<JTriangle>(_indices.Length / 3);
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var t = new JTriangle(scaled[_indices[i]], scaled[_indices[i + 1]], scaled[_indices[i + 2]]);
            // Degenerate triangles have no normal and upset the narrow phase.
            if (((t.V1 - t.V0) % (t.V2 - t.V0)).LengthSquared() < 1e-12f) continue;
            triangles.Add(t);
        }
        if (triangles.Count == 0) yield break;
        var mesh = new TriangleMesh(triangles);
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) yield return s;
    }
}
