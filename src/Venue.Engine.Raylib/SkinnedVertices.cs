using System.Numerics;
using Venue.Engine.Rendering;
using EMesh = Venue.Engine.Rendering.Mesh;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Per skinned renderer: its bone palette, computed once per view rather than once per sub-mesh, and
/// its own vertex buffers when it needs them (blend-shape weights of its own, or a pose skinned on the
/// CPU). The mesh's shared buffers always keep the undeformed mesh, so renderers at rest share them
/// and a renderer's buffers are rewritten only when its weights change.
/// </summary>
internal sealed class SkinnedVertices : IDisposable
{
    sealed class Entry
    {
        public Matrix4x4[] Palette = Array.Empty<Matrix4x4>();
        public long PaletteView = -1;
        public GpuMesh? Own;
        public EMesh? OwnMesh;
        public int OwnMeshVersion, OwnWeights = -1;
        public long OwnPosedView = -1, OwnUsed, Used;
    }

    const int KeepFrames = 300;

    readonly Dictionary<SkinnedMeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    Vector3[] _vertices = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    Matrix4x4[] _skin = new Matrix4x4[LitProgram.MaxBones];

    /// <summary>Vertex buffers written since the start (for measuring).</summary>
    public long Rewrites { get; private set; }

    public int OwnBuffers => _entries.Values.Count(e => e.Own != null);

    /// <summary>
    /// Gets the renderer ready for a draw in view <paramref name="view"/> (a number that changes for
    /// every camera drawn): the buffers to draw (null: the mesh's shared ones) and how many bone
    /// matrices the shader takes (0: none, the vertices are final).
    /// </summary>
    public (GpuMesh? Vertices, int Bones) Prepare(SkinnedMeshRenderer r, EMesh mesh, int bones, long view, long frame)
    {
        if (!_entries.TryGetValue(r, out var e)) _entries[r] = e = new Entry();
        e.Used = frame;
        if (bones > LitProgram.MaxBones)
        {
            // More bones than the shader holds: deform on the CPU, once per view.
            var own = Own(e, mesh, frame);
            if (e.OwnPosedView != view)
            {
                e.OwnPosedView = view;
                Rest(mesh, out var v, out var n);
                Skinning.ApplyBlendShapes(mesh, r.BlendShapeWeights, v, n);
                if (_skin.Length < bones) _skin = new Matrix4x4[bones];
                r.ComputeSkinMatrices(_skin.AsSpan(0, bones));
                Skinning.ApplyBones(mesh.BoneWeights!, _skin.AsSpan(0, bones), v, n);
                Write(own, v, n);
                e.OwnWeights = -1;
            }
            return (own, 0);
        }
        GpuMesh? vertices = null;
        if (mesh.BlendShapeCount > 0 && HasWeights(r.BlendShapeWeights))
        {
            vertices = Own(e, mesh, frame);
            if (e.OwnWeights != r.BlendWeightsVersion)
            {
                e.OwnWeights = r.BlendWeightsVersion;
                Rest(mesh, out var v, out var n);
                Skinning.ApplyBlendShapes(mesh, r.BlendShapeWeights, v, n);
                Write(vertices, v, n);
            }
        }
        if (bones > 0 && e.PaletteView != view)
        {
            e.PaletteView = view;
            if (e.Palette.Length < bones) e.Palette = new Matrix4x4[bones];
            var palette = e.Palette.AsSpan(0, bones);
            r.ComputeSkinMatrices(palette);
            for (int i = 0; i < palette.Length; i++) palette[i] = Matrix4x4.Transpose(palette[i]);
        }
        return (vertices, bones);
    }

    /// <summary>The bone matrices of the last <see cref="Prepare"/>, transposed for the shader.</summary>
    public Matrix4x4[] Palette(SkinnedMeshRenderer r) => _entries[r].Palette;

    static bool HasWeights(ReadOnlySpan<float> weights)
    {
        foreach (var w in weights) if (w != 0f) return true;
        return false;
    }

    GpuMesh Own(Entry e, EMesh mesh, long frame)
    {
        e.OwnUsed = frame;
        if (e.Own != null && ReferenceEquals(e.OwnMesh, mesh) && e.OwnMeshVersion == mesh.Version) return e.Own;
        if (e.Own != null) RaylibGpu.Release(e.OwnMesh!, e.Own);
        e.Own = RaylibGpu.UploadMesh(mesh, dynamic: true);
        e.OwnMesh = mesh;
        e.OwnMeshVersion = mesh.Version;
        e.OwnWeights = -1;
        e.OwnPosedView = -1;
        return e.Own;
    }

    /// <summary>The mesh's own vertices and normals, copied into the scratch buffers.</summary>
    void Rest(EMesh mesh, out Span<Vector3> vertices, out Span<Vector3> normals)
    {
        int n = mesh.Vertices.Length;
        if (_vertices.Length < n) _vertices = new Vector3[n];
        vertices = _vertices.AsSpan(0, n);
        mesh.Vertices.CopyTo(vertices);
        normals = Span<Vector3>.Empty;
        if (mesh.Normals == null) return;
        if (_normals.Length < n) _normals = new Vector3[n];
        normals = _normals.AsSpan(0, n);
        normals.Clear();
        mesh.Normals.AsSpan(0, Math.Min(n, mesh.Normals.Length)).CopyTo(normals);
    }

    void Write(GpuMesh gpu, Span<Vector3> vertices, Span<Vector3> normals)
    {
        RaylibGpu.UpdateVertices(gpu, vertices, normals);
        Rewrites++;
    }

    /// <summary>Forgets renderers that are gone or were not drawn for a while, freeing their buffers.</summary>
    public void Prune(long frame)
    {
        List<SkinnedMeshRenderer>? gone = null;
        foreach (var (r, e) in _entries)
        {
            if (r.IsDestroyed || frame - e.Used > KeepFrames) { (gone ??= new()).Add(r); continue; }
            if (e.Own != null && frame - e.OwnUsed > KeepFrames) FreeOwn(e);
        }
        if (gone == null) return;
        foreach (var r in gone)
        {
            FreeOwn(_entries[r]);
            _entries.Remove(r);
        }
    }

    static void FreeOwn(Entry e)
    {
        if (e.Own != null) RaylibGpu.Release(e.OwnMesh!, e.Own);
        e.Own = null;
        e.OwnMesh = null;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) FreeOwn(e);
        _entries.Clear();
    }
}
