/*
 * Moves engine textures, render targets and meshes into raylib GPU objects and frees them again.
 * Upload picks a path by the resource's type and returns a handle, which comes back as old on a
 * later upload or goes to Release. UploadMesh cuts each sub-mesh into parts that 16-bit indices
 * can address, and BuildPart fills and uploads one part. The vertex maps recorded on the way let
 * UpdateVertices write deformed vertices into a dynamic mesh later. The work goes through raylib
 * calls, which need an open window with its graphics context.
 */
using System.Numerics;
using Raylib_cs;
using Venue.Engine.Rendering;
using EMesh = Venue.Engine.Rendering.Mesh;
using ETexture = Venue.Engine.Rendering.Texture;
using RMesh = Raylib_cs.Mesh;

namespace Venue.Engine.RaylibBackend;

/// <summary>One sub-mesh on the GPU: raylib meshes take 16-bit indices, so a large one is cut into parts.</summary>
internal sealed class GpuSubMesh
{
    /// <summary>
    /// Runs in step with VertexMaps: entry i of both lists describes the same part, so they must
    /// grow together.
    /// </summary>
    public readonly List<RMesh> Parts = new();
    /// <summary>Per part, the engine vertex each part vertex came from (for re-uploading deformed vertices).</summary>
    public readonly List<int[]> VertexMaps = new();
}

internal sealed class GpuMesh
{
    /// <summary>
    /// Indexed by the engine's sub-mesh number; a sub-mesh without a whole triangle still gets an
    /// entry, with no parts.
    /// </summary>
    public readonly List<GpuSubMesh> SubMeshes = new();
    /// <summary>
    /// True when the parts kept their copies in memory, which UpdateVertices writes through.
    /// </summary>
    public bool Dynamic;
    public bool HasBones;
}

internal sealed class GpuTexture
{
    public Texture2D Texture;
    /// <summary>
    /// Set only for render textures. Texture is then the target's own colour texture, so it is
    /// freed with the target and not separately.
    /// </summary>
    public RenderTexture2D? Target;
    public int Width, Height;
}

/// <summary>Uploads engine meshes and textures to raylib and frees them.</summary>
internal static unsafe class RaylibGpu
{
    const int MaxPartVertices = 65535;

    /// <summary>
    /// Returns old when it could be reused in place, a new handle otherwise, or null when nothing
    /// was uploaded. A RenderTexture is also an ETexture, so its case has to come first.
    /// </summary>
    public static object? Upload(GpuResource resource, object? old)
    {
        switch (resource)
        {
            case RenderTexture rt:
                // A target of unchanged size keeps its GPU object and contents; only filter and
                // wrap are set again.
                if (old is GpuTexture { Target: not null } keep && keep.Width == rt.Width && keep.Height == rt.Height)
                {
                    Apply(keep.Texture, rt);
                    return keep;
                }
                if (old != null) Release(resource, old);
                var target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                Apply(target.Texture, rt);
                return new GpuTexture { Texture = target.Texture, Target = target, Width = rt.Width, Height = rt.Height };
            case ETexture t:
                return UploadTexture(t, old as GpuTexture);
            case EMesh m:
                if (old != null) Release(resource, old);
                return UploadMesh(m, !m.IsStatic);
        }
        return null;
    }

    /// <summary>
    /// Goes by the handle's type alone; resource is not read. The handle must not be drawn or
    /// released again afterwards.
    /// </summary>
    public static void Release(GpuResource resource, object handle)
    {
        switch (handle)
        {
            // Must stay ahead of the plain texture case, which would match a render target too and
            // free only its colour texture.
            case GpuTexture { Target: { } target }:
                Raylib.UnloadRenderTexture(target);
                break;
            case GpuTexture t:
                Raylib.UnloadTexture(t.Texture);
                break;
            case GpuMesh m:
                foreach (var s in m.SubMeshes)
                    foreach (var p in s.Parts)
                    {
                        // The part is a struct, so this copy can lose its bone matrices without
                        // changing the entry in Parts.
                        var part = p;
                        // Bone matrices belong to the renderer that draws, not to the mesh.
                        part.BoneMatrices = null;
                        part.BoneCount = 0;
                        Raylib.UnloadMesh(part);
                    }
                break;
        }
    }

    static object? UploadTexture(ETexture t, GpuTexture? old)
    {
        var pixels = t.Pixels;
        if (pixels == null) return null;
        // Rows go up bottom first, so texture coordinates (v up) and render targets agree.
        var flipped = new byte[pixels.Length];
        // Four bytes per pixel. In a picture 2 wide and 3 high a row is 8 bytes, and y = 0 copies
        // the last source row from offset 16 to offset 0.
        int row = t.Width * 4;
        for (int y = 0; y < t.Height; y++)
            Buffer.BlockCopy(pixels, (t.Height - 1 - y) * row, flipped, y * row, row);
        // Updating in place rewrites only the full-size level, so a texture with mipmaps is
        // rebuilt instead; its smaller levels would keep the old picture.
        if (old != null && old.Width == t.Width && old.Height == t.Height && !t.MipMaps)
        {
            fixed (byte* p = flipped) Raylib.UpdateTexture(old.Texture, p);
            Apply(old.Texture, t);
            return old;
        }
        if (old != null) Raylib.UnloadTexture(old.Texture);
        Texture2D tex;
        // The array is pinned only during the load, which is enough because raylib copies the
        // pixels to the GPU before returning.
        fixed (byte* p = flipped)
        {
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (tex.Id == 0) return null;
        // Has to run before Apply, which reads the mipmap count to decide whether trilinear
        // filtering is possible.
        if (t.MipMaps) Raylib.GenTextureMipmaps(ref tex);
        Apply(tex, t);
        // A model's picture is decoded again from its file should it ever be uploaded again.
        t.ReleaseDecodedPixels();
        return new GpuTexture { Texture = tex, Width = t.Width, Height = t.Height };
    }

    /// <summary>
    /// Trilinear on a texture with a single level falls back to bilinear, and wrap modes not listed
    /// become Repeat.
    /// </summary>
    static void Apply(Texture2D tex, ETexture t)
    {
        Raylib.SetTextureFilter(tex, t.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when tex.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(tex, t.WrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    /// <summary>Uploads a mesh as it is (before blend shapes and bones); dynamic buffers are for rewriting often.</summary>
    public static GpuMesh UploadMesh(EMesh m, bool dynamic)
    {
        var gpu = new GpuMesh
        {
            Dynamic = dynamic,
            HasBones = m.BoneWeights != null,
        };
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var sub = new GpuSubMesh();
            var tris = m.GetTriangles(s);
            int start = 0;
            // One or two indices left over at the end form no triangle and are ignored: with 7
            // indices, two triangles are taken. A fresh part always has room for one triangle, so
            // the loop always advances.
            while (start + 2 < tris.Length)
            {
                // Take triangles until the part would need more than 65,535 distinct vertices.
                var map = new Dictionary<int, int>();
                // The reverse of map: position is the part's vertex number, value the engine's.
                // Triangles 5,9,7 and 7,9,2 give order 5,9,7,2 and local 0,1,2,2,1,3.
                var order = new List<int>();
                var local = new List<ushort>();
                int i = start;
                for (; i + 2 < tris.Length; i += 3)
                {
                    // A new vertex named twice in one triangle counts twice, so the limit may be
                    // met early but is never passed. With 65,533 vertices taken, 3 fresh ones
                    // would make 65,536, and the triangle opens the next part.
                    int fresh = 0;
                    for (int k = 0; k < 3; k++) if (!map.ContainsKey(tris[i + k])) fresh++;
                    if (order.Count + fresh > MaxPartVertices) break;
                    for (int k = 0; k < 3; k++)
                    {
                        int v = tris[i + k];
                        if (!map.TryGetValue(v, out var li)) { li = order.Count; map[v] = li; order.Add(v); }
                        local.Add((ushort)li);
                    }
                }
                // Vertices used on both sides of a cut are stored in both parts, since map and
                // order start empty for each.
                start = i;
                var part = BuildPart(m, order, local, gpu.Dynamic);
                sub.Parts.Add(part);
                sub.VertexMaps.Add(order.ToArray());
            }
            gpu.SubMeshes.Add(sub);
        }
        return gpu;
    }

    /// <summary>
    /// Fills one part in raylib's own memory, picking engine vertices through order. Missing
    /// normals become straight up and missing texture coordinates zero, while tangents, colours and
    /// bones are left out when the mesh has none.
    /// </summary>
    static RMesh BuildPart(EMesh m, List<int> order, List<ushort> indices, bool dynamic)
    {
        int n = order.Count;
        var part = new RMesh(n, indices.Count / 3);
        part.AllocVertices();
        part.AllocNormals();
        part.AllocTexCoords();
        part.AllocIndices();
        var verts = part.VerticesAs<Vector3>();
        var normals = part.NormalsAs<Vector3>();
        var uvs = part.TexCoordsAs<Vector2>();
        var src = m.Vertices;
        var srcN = m.Normals;
        var srcUv = m.UV;
        for (int i = 0; i < n; i++)
        {
            int v = order[i];
            verts[i] = src[v];
            normals[i] = srcN != null ? srcN[v] : Vector3.UnitY;
            uvs[i] = srcUv != null ? srcUv[v] : Vector2.Zero;
        }
        if (m.Tangents is { } tangents)
        {
            part.AllocTangents();
            var t = part.TangentsAs<Vector4>();
            for (int i = 0; i < n; i++) t[i] = tangents[order[i]];
        }
        if (m.Colors is { } colors)
        {
            part.AllocColors();
            var c = part.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < n; i++)
            {
                var (r, g, b, a) = colors[order[i]].ToBytes();
                c[i] = new Raylib_cs.Color(r, g, b, a);
            }
        }
        if (m.BoneWeights is { } weights)
        {
            // Four bone numbers and four weights per vertex, allocated by raylib so that its own
            // free calls can release them. A bone number takes one byte; unclamped, 300 would wrap
            // round to 44.
            part.BoneIds = (byte*)Raylib.MemAlloc((uint)(n * 4));
            part.BoneWeights = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
            for (int i = 0; i < n; i++)
            {
                var w = weights[order[i]];
                part.BoneIds[i * 4] = (byte)Math.Clamp(w.Bone0, 0, 255);
                part.BoneIds[i * 4 + 1] = (byte)Math.Clamp(w.Bone1, 0, 255);
                part.BoneIds[i * 4 + 2] = (byte)Math.Clamp(w.Bone2, 0, 255);
                part.BoneIds[i * 4 + 3] = (byte)Math.Clamp(w.Bone3, 0, 255);
                part.BoneWeights[i * 4] = w.Weight0;
                part.BoneWeights[i * 4 + 1] = w.Weight1;
                part.BoneWeights[i * 4 + 2] = w.Weight2;
                part.BoneWeights[i * 4 + 3] = w.Weight3;
            }
        }
        var idx = part.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++) idx[i] = indices[i];
        // Passed by ref because raylib writes the buffer ids into the struct; the part must be
        // returned after this call, not before.
        Raylib.UploadMesh(ref part, dynamic);
        // Only a dynamic part is written again from its copy in memory; a static one draws from its GPU buffers
        // (raylib draws indexed only while the part has its indices in memory: those stay).
        if (!dynamic) FreeCopies(ref part);
        return part;
    }

    /// <summary>
    /// Pointers are set to null after freeing so that UnloadMesh does not free them again later.
    /// Freeing a null pointer, such as absent tangents, does nothing.
    /// </summary>
    static void FreeCopies(ref RMesh part)
    {
        Raylib.MemFree(part.Vertices); part.Vertices = null;
        Raylib.MemFree(part.Normals); part.Normals = null;
        Raylib.MemFree(part.TexCoords); part.TexCoords = null;
        Raylib.MemFree(part.Tangents); part.Tangents = null;
        Raylib.MemFree(part.Colors); part.Colors = null;
        Raylib.MemFree(part.BoneIds); part.BoneIds = null;
        Raylib.MemFree(part.BoneWeights); part.BoneWeights = null;
    }

    /// <summary>Writes new positions and normals (after blend shapes) into a dynamic mesh's buffers.</summary>
    public static void UpdateVertices(GpuMesh gpu, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals)
    {
        // Needs a mesh uploaded as dynamic, since static parts have no copies left to write to.
        // Both spans are indexed by engine vertex number; empty normals leave the old ones in
        // place.
        foreach (var sub in gpu.SubMeshes)
            for (int p = 0; p < sub.Parts.Count; p++)
            {
                // A struct copy, but its pointers lead to the same memory and buffers as the
                // stored part.
                var part = sub.Parts[p];
                var map = sub.VertexMaps[p];
                var v = part.VerticesAs<Vector3>();
                var n = part.NormalsAs<Vector3>();
                for (int i = 0; i < map.Length; i++)
                {
                    v[i] = vertices[map[i]];
                    if (!normals.IsEmpty) n[i] = normals[map[i]];
                }
                // Buffer 0 holds positions and buffer 2 normals. A vector is three floats, 12
                // bytes, so 100 vertices send 1,200 bytes.
                Raylib.UpdateMeshBuffer(part, 0, part.Vertices, map.Length * 12, 0);
                if (!normals.IsEmpty) Raylib.UpdateMeshBuffer(part, 2, part.Normals, map.Length * 12, 0);
            }
    }
}
