using System.Numerics;

namespace Venue.Engine.Rendering;

/// <summary>One sub-mesh of one renderer with one material, ready to draw.</summary>
public struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 Matrix;
    /// <summary>Distance from the camera to the renderer's bounds centre.</summary>
    public float Distance;
}

/// <summary>Opaque items sharing mesh, sub-mesh and material: drawn with one instanced call where possible.</summary>
public sealed class DrawBatch
{
    public Mesh Mesh = null!;
    public int SubMesh;
    public Material Material = null!;
    public readonly List<DrawItem> Items = new();
    /// <summary>False for skinned meshes or blend shapes, which draw one by one.</summary>
    public bool Instanceable;
    /// <summary>Distance from the camera to the nearest of its items.</summary>
    public float Nearest;
    /// <summary>
    /// Set for a static batch: <see cref="Mesh"/> is its combined mesh, the items are the renderers drawn from it
    /// (with their own meshes), and <see cref="Ranges"/> the index ranges to draw, in order, runs joined.
    /// </summary>
    public StaticBatch? Static;
    public readonly List<(int Start, int Count)> Ranges = new();
    /// <summary>Vertices of the largest mesh drawn (for a static batch, the largest combined into it).</summary>
    public int SourceVertices;
}

/// <summary>
/// What one camera draws this frame, built the same way by every backend: culled by layer mask,
/// per-layer distance, level of detail and view frustum; opaque work grouped by mesh and material
/// (in render-queue order, nearest first), transparent items sorted back to front, and the lines, texts and
/// particle systems that backends draw themselves.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawBatch> Opaque = new();
    public readonly List<DrawItem> Transparent = new();
    public readonly List<Renderer> Others = new();
    public readonly HashSet<Renderer> Visible = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<(Mesh, int, Material), DrawBatch> _batchIndex = new();
    readonly List<DrawBatch> _static = new();
    readonly HashSet<Renderer> _lodHidden = new(ReferenceEqualityComparer.Instance);
    // Batches (and their item lists) are kept from frame to frame rather than grown anew each time.
    readonly List<DrawBatch> _spare = new();
    int _spareUsed;

    public int ItemCount => Opaque.Sum(b => b.Items.Count) + Transparent.Count;

    public void Build(RenderWorld world, Camera camera)
    {
        Opaque.Clear();
        Transparent.Clear();
        Others.Clear();
        Visible.Clear();
        _batchIndex.Clear();
        _static.Clear();
        _lodHidden.Clear();
        // A reflection probe lights each renderer by where it stands: static batches are drawn one by one then.
        bool batchStatic = StaticBatching.Enabled && world.ProbeList.Count == 0;
        _spareUsed = 0;

        foreach (var group in world.LodGroupList)
        {
            int level = group.SelectLevel(camera);
            for (int i = 0; i < group.Renderers.Length && i < group.RendererLevels.Length; i++)
                if (group.RendererLevels[i] != level && group.Renderers[i] != null) _lodHidden.Add(group.Renderers[i]);
            if (group.Impostor?.Quad is { } stand && level != group.LodCount) _lodHidden.Add(stand);
        }

        var frustum = new Frustum(camera.ViewProjectionMatrix);
        var eye = camera.Node.Position;
        int mask = camera.CullingMask;
        foreach (var r in world.RendererList)
        {
            // The layer first: a camera of a few layers (the UI's, a picture's) passes over the rest without their bounds.
            if ((mask & (1 << (r.Node.Layer & 31))) == 0 || _lodHidden.Contains(r)) continue;
            var bounds = r.Bounds;
            float distance = Vector3.Distance(eye, bounds.Center);
            if (!camera.Draws(r.Node.Layer, distance)) continue;
            if (!frustum.Intersects(bounds)) continue;
            if (r.DrawnMesh is not { } mesh)
            {
                Others.Add(r);
                Visible.Add(r);
                continue;
            }
            if (mesh.IsDestroyed || mesh.VertexCount == 0) continue;
            var matrix = r.DrawMatrix;
            var mats = r.SharedMaterials;
            bool drawn = false;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // Extra sub-meshes reuse the last material, as the usual engines do.
                var mat = mats.Length == 0 ? Primitives.DefaultMaterial : mats[Math.Min(s, mats.Length - 1)];
                if (mat == null) continue;
                var item = new DrawItem { Renderer = r, Mesh = mesh, SubMesh = s, Material = mat, Matrix = matrix, Distance = distance };
                drawn = true;
                if (mat.IsTransparent) { Transparent.Add(item); continue; }
                if (batchStatic && r.StaticPartOf(s) is { } part && part.Holds(mesh, mat, matrix))
                {
                    var combined = part.Batch;
                    if (!_batchIndex.TryGetValue((combined.Mesh, 0, combined.Material), out var sb))
                    {
                        sb = NextBatch();
                        sb.Mesh = combined.Mesh;
                        sb.SubMesh = 0;
                        sb.Material = combined.Material;
                        sb.Instanceable = false;
                        sb.Static = combined;
                        sb.Nearest = distance;
                        sb.SourceVertices = combined.SourceVertices;
                        _batchIndex[(combined.Mesh, 0, combined.Material)] = sb;
                        Opaque.Add(sb);
                        _static.Add(sb);
                    }
                    sb.Nearest = MathF.Min(sb.Nearest, distance);
                    sb.Items.Add(item);
                    sb.Ranges.Add((part.Start, part.Count));
                    continue;
                }
                var key = (mesh, s, mat);
                if (!_batchIndex.TryGetValue(key, out var batch))
                {
                    batch = NextBatch();
                    batch.Mesh = mesh;
                    batch.SubMesh = s;
                    batch.Material = mat;
                    batch.Instanceable = mat.EnableInstancing && r is MeshRenderer;
                    batch.Nearest = distance;
                    batch.SourceVertices = mesh.VertexCount;
                    _batchIndex[key] = batch;
                    Opaque.Add(batch);
                }
                if (r is not MeshRenderer) batch.Instanceable = false;
                batch.Nearest = MathF.Min(batch.Nearest, distance);
                batch.Items.Add(item);
            }
            if (drawn) Visible.Add(r);
        }
        foreach (var b in _static) JoinRanges(b.Ranges);
        // Spare batches let go of what they held, so nothing gone stays referenced.
        for (int i = _spareUsed; i < _spare.Count && _spare[i].Items.Count > 0; i++)
        {
            _spare[i].Items.Clear();
            _spare[i].Ranges.Clear();
            _spare[i].Static = null;
            _spare[i].Mesh = null!;
            _spare[i].Material = null!;
        }
        // Stable sorts (List.Sort is not). Within a render queue near batches go first: what they hide
        // then fails the depth test before it is shaded. Batches are a few hundred: insertion sort.
        for (int i = 1; i < Opaque.Count; i++)
        {
            var b = Opaque[i];
            int queue = b.Material.RenderQueue, j = i - 1;
            for (; j >= 0 && (Opaque[j].Material.RenderQueue > queue || Opaque[j].Material.RenderQueue == queue && Opaque[j].Nearest > b.Nearest); j--) Opaque[j + 1] = Opaque[j];
            Opaque[j + 1] = b;
        }
        var transparent = Transparent.Select((t, i) => (t, i))
            .OrderBy(x => x.t.Material.RenderQueue).ThenByDescending(x => x.t.Distance).ThenBy(x => x.i).Select(x => x.t).ToList();
        Transparent.Clear();
        Transparent.AddRange(transparent);
    }

    DrawBatch NextBatch()
    {
        if (_spareUsed == _spare.Count) _spare.Add(new DrawBatch());
        var batch = _spare[_spareUsed++];
        batch.Items.Clear();
        batch.Ranges.Clear();
        batch.Static = null;
        return batch;
    }

    /// <summary>Sorts the ranges by start and joins those that meet, so neighbours in the combined mesh draw as one.</summary>
    internal static void JoinRanges(List<(int Start, int Count)> ranges)
    {
        if (ranges.Count < 2) return;
        ranges.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        int w = 0;
        for (int i = 1; i < ranges.Count; i++)
        {
            var (start, count) = ranges[w];
            if (ranges[i].Start <= start + count) ranges[w] = (start, Math.Max(count, ranges[i].Start + ranges[i].Count - start));
            else ranges[++w] = ranges[i];
        }
        ranges.RemoveRange(w + 1, ranges.Count - w - 1);
    }
}

/// <summary>Six planes of a view-projection (row vectors, depth 0..1), each keeping its inside positive.</summary>
public readonly struct Frustum
{
    readonly Vector4[] _planes;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3 };
    }

    public bool Intersects(Bounds b)
    {
        foreach (var p in _planes)
        {
            // The box corner furthest along the plane normal.
            var v = new Vector3(p.X >= 0 ? b.Max.X : b.Min.X, p.Y >= 0 ? b.Max.Y : b.Min.Y, p.Z >= 0 ? b.Max.Z : b.Min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0) return false;
        }
        return true;
    }
}
