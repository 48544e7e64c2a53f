using System.Numerics;

namespace Venue.Engine.Rendering;

/// <summary>Four bone influences of one vertex; weights sum to 1.</summary>
public struct BoneWeight
{
    public int Bone0, Bone1, Bone2, Bone3;
    public float Weight0, Weight1, Weight2, Weight3;
}

/// <summary>A named morph target: offsets added to the base mesh, scaled by the renderer's weight.</summary>
public sealed class BlendShape
{
    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }

    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }
}

public enum MeshTopology { Triangles, Lines }

/// <summary>
/// Triangle mesh data with 32-bit indices and any number of sub-meshes (one material each).
/// Front faces wind clockwise seen from the front, in the engine's left-handed space.
/// Arrays handed in are kept, not copied; after changing one in place call <see cref="GpuResource.MarkModified"/>.
/// </summary>
public sealed class Mesh : GpuResource
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[]? _normals;
    Vector4[]? _tangents;
    Vector2[]? _uv, _uv2;
    Color[]? _colors;
    BoneWeight[]? _boneWeights;
    Matrix4x4[]? _bindPoses;
    readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    readonly List<BlendShape> _blendShapes = new();

    public Mesh(string name = "Mesh") : base(name) { }

    public MeshTopology Topology { get; set; } = MeshTopology.Triangles;
    public Bounds Bounds { get; set; }
    /// <summary>False when the mesh will be changed often (vertex animation, video quads).</summary>
    public bool IsStatic { get; set; } = true;

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkModified(); } }
    public Vector3[]? Normals { get => _normals; set { _normals = value; MarkModified(); } }
    public Vector4[]? Tangents { get => _tangents; set { _tangents = value; MarkModified(); } }
    public Vector2[]? UV { get => _uv; set { _uv = value; MarkModified(); } }
    public Vector2[]? UV2 { get => _uv2; set { _uv2 = value; MarkModified(); } }
    public Color[]? Colors { get => _colors; set { _colors = value; MarkModified(); } }
    public BoneWeight[]? BoneWeights { get => _boneWeights; set { _boneWeights = value; MarkModified(); } }
    /// <summary>Per bone: the inverse of the bone's local-to-mesh matrix at bind time.</summary>
    public Matrix4x4[]? BindPoses { get => _bindPoses; set { _bindPoses = value; MarkModified(); } }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            MarkModified();
        }
    }

    /// <summary>All indices of all sub-meshes, in order. Setting it makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return _subMeshes[0];
            return _subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? Array.Empty<int>());
            MarkModified();
        }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh, bool calculateBounds = true)
    {
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        foreach (var i in indices)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {i} is outside the mesh's {_vertices.Length} vertices.");
        _subMeshes[subMesh] = indices;
        if (calculateBounds) RecalculateBounds();
        MarkModified();
    }

    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;
    public int BlendShapeCount => _blendShapes.Count;

    public void AddBlendShape(BlendShape shape)
    {
        if (shape.DeltaVertices.Length != _vertices.Length)
            throw new ArgumentException($"Blend shape {shape.Name} has {shape.DeltaVertices.Length} offsets for {_vertices.Length} vertices.");
        _blendShapes.Add(shape);
        MarkModified();
    }

    public int GetBlendShapeIndex(string name) => _blendShapes.FindIndex(b => b.Name == name);
    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    public void ClearBlendShapes() { _blendShapes.Clear(); MarkModified(); }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = null; _tangents = null; _uv = _uv2 = null; _colors = null; _boneWeights = null; _bindPoses = null;
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _blendShapes.Clear();
        Bounds = default;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        if (Topology == MeshTopology.Triangles)
        {
            foreach (var tris in _subMeshes)
            {
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    var a = _vertices[tris[i]]; var b = _vertices[tris[i + 1]]; var c = _vertices[tris[i + 2]];
                    // Clockwise winding in a left-handed space: (b-a) x (c-a) points out of the front.
                    var face = Vector3.Cross(b - a, c - a);
                    n[tris[i]] += face; n[tris[i + 1]] += face; n[tris[i + 2]] += face;
                }
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>
    /// Tangents along increasing u, with w = ±1 so that cross(normal, tangent) × w runs along increasing v
    /// (what normal maps expect). Needs uvs and normals; does nothing without them.
    /// </summary>
    public void RecalculateTangents()
    {
        if (_uv == null || _normals == null || _uv.Length != _vertices.Length || _normals.Length != _vertices.Length) return;
        var tan = new Vector3[_vertices.Length];
        var bit = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var e1 = _vertices[b] - _vertices[a];
                var e2 = _vertices[c] - _vertices[a];
                var d1 = _uv[b] - _uv[a];
                var d2 = _uv[c] - _uv[a];
                float det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f) continue;
                float r = 1f / det;
                var t = (e1 * d2.Y - e2 * d1.Y) * r;
                var bt = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += t; tan[b] += t; tan[c] += t;
                bit[a] += bt; bit[b] += bt; bit[c] += bt;
            }
        var result = new Vector4[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            var n = _normals[i];
            var t = tan[i] - n * Vector3.Dot(n, tan[i]);
            if (t.LengthSquared() < 1e-20f)
            {
                t = Vector3.Cross(n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
                if (t.LengthSquared() < 1e-20f) t = Vector3.UnitX;
            }
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0 ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        Tangents = result;
    }

    /// <summary>A deep copy under a new name (GPU state is not shared).</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[]?)_normals?.Clone(),
            _tangents = (Vector4[]?)_tangents?.Clone(),
            _uv = (Vector2[]?)_uv?.Clone(),
            _uv2 = (Vector2[]?)_uv2?.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _boneWeights = (BoneWeight[]?)_boneWeights?.Clone(),
            _bindPoses = (Matrix4x4[]?)_bindPoses?.Clone(),
            Topology = Topology,
            Bounds = Bounds,
            IsStatic = IsStatic,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        m._blendShapes.AddRange(_blendShapes);
        return m;
    }

    /// <summary>
    /// One mesh from several, each placed by its matrix. With <paramref name="mergeSubMeshes"/> every
    /// part lands in one sub-mesh; otherwise each part keeps its own (one material per part).
    /// </summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> parts, bool mergeSubMeshes = true, string name = "Combined Mesh")
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        bool anyNormals = parts.Any(p => p.Mesh.Normals != null);
        bool anyUv = parts.Any(p => p.Mesh.UV != null);
        bool anyColors = parts.Any(p => p.Mesh.Colors != null);
        var subs = new List<List<int>>();
        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            int baseVertex = verts.Count;
            var m = part.Transform;
            // A mirroring matrix turns the winding around; keep front faces in front.
            bool flip = m.GetDeterminant() < 0;
            foreach (var v in mesh.Vertices) verts.Add(Vector3.Transform(v, m));
            if (anyNormals)
            {
                Matrix4x4.Invert(m, out var inv);
                var nm = Matrix4x4.Transpose(inv);
                for (int i = 0; i < mesh.VertexCount; i++)
                {
                    var n = mesh.Normals != null ? Vector3.TransformNormal(mesh.Normals[i], nm) : Vector3.UnitY;
                    normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                }
            }
            if (anyUv) for (int i = 0; i < mesh.VertexCount; i++) uvs.Add(mesh.UV != null ? mesh.UV[i] : Vector2.Zero);
            if (anyColors) for (int i = 0; i < mesh.VertexCount; i++) colors.Add(mesh.Colors != null ? mesh.Colors[i] : Color.White);
            var range = part.SubMesh >= 0 ? new[] { part.SubMesh } : Enumerable.Range(0, mesh.SubMeshCount).ToArray();
            foreach (var s in range)
            {
                List<int> target;
                if (mergeSubMeshes) { if (subs.Count == 0) subs.Add(new List<int>()); target = subs[0]; }
                else { target = new List<int>(); subs.Add(target); }
                var tris = mesh.GetTriangles(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    target.Add(baseVertex + tris[i]);
                    if (flip) { target.Add(baseVertex + tris[i + 2]); target.Add(baseVertex + tris[i + 1]); }
                    else { target.Add(baseVertex + tris[i + 1]); target.Add(baseVertex + tris[i + 2]); }
                }
            }
        }
        var result = new Mesh(name) { Vertices = verts.ToArray() };
        if (anyNormals) result.Normals = normals.ToArray();
        if (anyUv) result.UV = uvs.ToArray();
        if (anyColors) result.Colors = colors.ToArray();
        result.SubMeshCount = Math.Max(1, subs.Count);
        for (int i = 0; i < subs.Count; i++) result.SetTriangles(subs[i].ToArray(), i, calculateBounds: false);
        result.RecalculateBounds();
        return result;
    }
}

/// <summary>One part of <see cref="Mesh.Combine"/>: a mesh (or one sub-mesh of it, or all with -1) and where it goes.</summary>
public readonly record struct CombineInstance(Mesh Mesh, Matrix4x4 Transform, int SubMesh = -1);
