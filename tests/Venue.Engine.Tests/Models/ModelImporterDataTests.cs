/*
 * Imports generated GLB files and compares textures, vertices and triangles with the values they
 * were built from. Gallery writes quads whose materials point at good and broken images, and the
 * import is repeated because the order in which decodes finish must not show in the result. Strip
 * writes one five-vertex mesh in a chosen buffer layout; the same expectations then hold for every
 * layout, both for good index lists and for one that points too far. The last test edits a
 * finished GLB in place to make a buffer view too short.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Venue.Engine.Models;

namespace Venue.Engine.Tests.Models;

/// <summary>Images decoded side by side and vertex data read straight from the buffers give what the file says.</summary>
public class ModelImporterDataTests : RuntimeTest
{
    /// <summary>
    /// Image k has colour k, so a picture given to the wrong material shows in its pixels as well
    /// as in its name and width.
    /// </summary>
    static readonly (byte, byte, byte, byte)[] Colours = [(255, 0, 0, 255), (0, 255, 0, 255), (0, 0, 255, 255), (255, 255, 0, 255), (0, 255, 255, 255)];

    /// <summary>
    /// One quad per material; material i shows image <c>uses[i]</c>; image k is k+2 pixels wide in colour k,
    /// or broken (a cut-off PNG, or a PNG signature before garbage) when k is in <paramref name="broken"/>.
    /// </summary>
    static byte[] Gallery(int[] uses, int[] broken)
    {
        var b = new GltfFixture.Builder();
        var images = new Image[Colours.Length];
        for (int k = 0; k < images.Length; k++)
        {
            var png = GltfFixture.SplitPng(k + 2, 2, Colours[k], Colours[k]);
            // An even k loses the second half of its bytes; an odd k keeps the 8 signature bytes
            // and goes on with 40 bytes of 7. The first fails as a damaged PNG, the second only
            // looks like one at its start.
            if (Array.IndexOf(broken, k) >= 0)
                png = k % 2 == 0 ? png[..(png.Length / 2)] : [.. png[..8], .. Enumerable.Repeat((byte)7, 40)];
            images[k] = b.Model.CreateImage("Img" + k);
            images[k].Content = new MemoryImage(png);
        }
        var (pos, nrm, uv, idx) = GltfFixture.Quad();
        // The quads share their geometry and differ only in material, mesh and node number, so M,
        // Q and N with the same number belong together.
        for (int i = 0; i < uses.Length; i++)
        {
            var m = b.Model.CreateMaterial("M" + i);
            m.InitializePBRMetallicRoughness();
            m.FindChannel("BaseColor")!.Value.SetTexture(0, images[uses[i]]);
            var mesh = b.Model.CreateMesh("Q" + i);
            b.Primitive(mesh, pos, nrm, uv, idx, m);
            b.Scene.CreateNode("N" + i).Mesh = mesh;
        }
        // Validation is skipped so that the writer does not judge the images broken on purpose.
        return b.Model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
    }

    /// <summary>
    /// Each row is the image per material, then the broken images. The broken ones must be listed
    /// in ascending order, because the warnings are compared in file order. In the last row M0 and
    /// M4 show images 1 and 2 and so end up without a texture.
    /// </summary>
    public static TheoryData<int[], int[]> Galleries => new()
    {
        // Materials in another order than the images, one image shared.
        { new[] { 3, 0, 4, 1, 2, 0 }, Array.Empty<int>() },
        // A broken image among good ones, and two broken ones of different kinds.
        { new[] { 4, 2, 3, 1, 0 }, new[] { 2 } },
        { new[] { 1, 4, 0, 3, 2 }, new[] { 1, 2 } },
    };

    [Theory, MemberData(nameof(Galleries))]
    public void Every_material_shows_its_own_image_and_broken_images_are_named_in_order(int[] uses, int[] broken)
    {
        var data = Gallery(uses, broken);
        // Again and again: the decodes run side by side and finish in any order.
        for (int round = 0; round < 8; round++)
        {
            var asset = ModelImporter.Import(data, "Gallery");
            // The texture list holds only the readable images, still in file order: with image 2
            // broken it is Img0, Img1, Img3, Img4. Positions therefore shift, and textures are
            // checked by name below.
            var good = Enumerable.Range(0, Colours.Length).Where(k => Array.IndexOf(broken, k) < 0).ToArray();
            Assert.Equal(good.Select(k => "Img" + k), asset.Textures.Select(t => t.Name));
            Assert.Equal(broken.Select(k => $"image Img{k}: not a readable image"), asset.Warnings);
            for (int i = 0; i < uses.Length; i++)
            {
                var texture = asset.FindMaterial("M" + i)!.GetTexture("baseColorTexture");
                // A broken image costs the material its texture and adds a warning, but the import
                // itself succeeds.
                if (Array.IndexOf(broken, uses[i]) >= 0) { Assert.Null(texture); continue; }
                Assert.NotNull(texture);
                Assert.Equal("Img" + uses[i], texture.Name);
                Assert.Equal((uses[i] + 2, 2), (texture.Width, texture.Height));
                var (r, g, bl, a) = Colours[uses[i]];
                Assert.Equal(Venue.Engine.Rendering.Color.FromBytes(r, g, bl, a), texture.GetPixel(0, 0));
            }
            var node = asset.Instantiate();
            for (int i = 0; i < uses.Length; i++)
                Assert.Equal("M" + i, node.Find("N" + i)!.GetComponent<Venue.Engine.Rendering.MeshRenderer>()!.SharedMaterials[0]!.Name);
            // Removes the instance so that rounds do not pile up in the runtime.
            Rt.DestroyImmediate(node);
        }
    }

    // Vertex layouts the buffers can have: interleaved (strided), packed, other encodings that the reader converts.
    public enum Layout { Packed, Interleaved, ShortUvsByteIndices, ShortIndices }

    static byte[] Strip(Layout layout, uint[] indices)
    {
        var b = new GltfFixture.Builder();
        var pos = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0), new Vector3(2, 1, 0) };
        var nrm = pos.Select(_ => Vector3.UnitZ).ToArray();
        // Halving x keeps u within 0 to 1 although the strip is 2 wide, as normalized shorts can
        // hold nothing beyond that range.
        var uv = pos.Select(p => new Vector2(p.X / 2, p.Y)).ToArray();
        var mesh = b.Model.CreateMesh("Strip");
        var p = mesh.CreatePrimitive();
        if (layout == Layout.Interleaved)
        {
            // Position, normal and uv of a vertex side by side: 32 bytes a vertex.
            var bytes = new byte[pos.Length * 32];
            for (int i = 0; i < pos.Length; i++)
            {
                MemoryMarshal.Write(bytes.AsSpan(i * 32), pos[i]);
                MemoryMarshal.Write(bytes.AsSpan(i * 32 + 12), nrm[i]);
                MemoryMarshal.Write(bytes.AsSpan(i * 32 + 24), uv[i]);
            }
            // The stride of 32 is 12 + 12 + 8 bytes; the three accessors below share this view and
            // differ in their start offset.
            var view = b.Model.UseBufferView(bytes, 0, null, 32, BufferMode.ARRAY_BUFFER);
            foreach (var (name, offset, dim) in new[] { ("POSITION", 0, DimensionType.VEC3), ("NORMAL", 12, DimensionType.VEC3), ("TEXCOORD_0", 24, DimensionType.VEC2) })
            {
                var a = b.Model.CreateAccessor();
                a.SetVertexData(view, offset, pos.Length, new AttributeFormat(dim, EncodingType.FLOAT, false));
                p.SetVertexAccessor(name, a);
            }
        }
        else
        {
            p.SetVertexAccessor("POSITION", b.Data(pos, DimensionType.VEC3));
            p.SetVertexAccessor("NORMAL", b.Data(nrm, DimensionType.VEC3));
            if (layout == Layout.ShortUvsByteIndices)
            {
                // The cast cuts off the fraction: 0.5 becomes 32767, which reads back as about
                // 0.49999. The test therefore compares uvs with a tolerance.
                var shorts = uv.SelectMany(t => new[] { (ushort)(t.X * 65535), (ushort)(t.Y * 65535) }).ToArray();
                var view = b.Model.UseBufferView(MemoryMarshal.AsBytes(shorts.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
                var a = b.Model.CreateAccessor();
                a.SetVertexData(view, 0, uv.Length, new AttributeFormat(DimensionType.VEC2, EncodingType.UNSIGNED_SHORT, true));
                p.SetVertexAccessor("TEXCOORD_0", a);
            }
            else p.SetVertexAccessor("TEXCOORD_0", b.Data(uv, DimensionType.VEC2));
        }
        p.GetVertexAccessor("POSITION").UpdateBounds();
        var encoding = layout switch
        {
            Layout.ShortUvsByteIndices => IndexEncodingType.UNSIGNED_BYTE,
            Layout.ShortIndices => IndexEncodingType.UNSIGNED_SHORT,
            _ => IndexEncodingType.UNSIGNED_INT,
        };
        // The casts do not check for overflow, so an index must fit the layout's type; with bytes,
        // 256 would silently become 0.
        byte[] raw = encoding switch
        {
            IndexEncodingType.UNSIGNED_BYTE => indices.Select(i => (byte)i).ToArray(),
            IndexEncodingType.UNSIGNED_SHORT => MemoryMarshal.AsBytes(indices.Select(i => (ushort)i).ToArray().AsSpan()).ToArray(),
            _ => MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(),
        };
        var iv = b.Model.UseBufferView(raw, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = b.Model.CreateAccessor();
        ia.SetIndexData(iv, 0, indices.Length, encoding);
        p.SetIndexAccessor(ia);
        b.Scene.CreateNode("S").Mesh = mesh;
        // Validation is skipped because callers pass index lists with leftover or out-of-range
        // entries.
        return b.Model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
    }

    [Theory]
    [InlineData(Layout.Packed)]
    [InlineData(Layout.Interleaved)]
    [InlineData(Layout.ShortUvsByteIndices)]
    [InlineData(Layout.ShortIndices)]
    public void Vertex_data_reads_the_same_in_every_layout(Layout layout)
    {
        // Two whole triangles, one with a repeated corner (left out, as the reader leaves it), and two indices
        // short of a third triangle (dropped).
        var mesh = ModelImporter.Import(Strip(layout, [0, 1, 2, 0, 2, 3, 2, 2, 4, 1, 4]), "Strip").Meshes.Single();
        // X is negated on import, while the vertex order and the unused-looking fifth vertex are
        // kept.
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(-1, 0, 0), new Vector3(-1, 1, 0), new Vector3(0, 1, 0), new Vector3(-2, 1, 0) }, mesh.Vertices);
        Assert.All(mesh.Normals!, n => Assert.Equal(Vector3.UnitZ, n));
        // v is turned over as 1 - y: the first vertex goes from (0, 0) to (0, 1), the fifth from
        // (1, 1) to (1, 0).
        var expectedUv = new[] { new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1, 0) };
        for (int i = 0; i < expectedUv.Length; i++)
            Assert.True(Vector2.Distance(expectedUv[i], mesh.UV![i]) < 1e-4f, $"uv {i}: {mesh.UV![i]}");
        // Mirroring reverses the winding, so the last two corners of each triangle are swapped: 0,
        // 1, 2 becomes 0, 2, 1. The triangle 2, 2, 4 and the loose 1, 4 leave nothing behind.
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, mesh.GetTriangles(0));
    }

    [Theory]
    [InlineData(Layout.Packed)]
    [InlineData(Layout.Interleaved)]
    [InlineData(Layout.ShortUvsByteIndices)]
    [InlineData(Layout.ShortIndices)]
    public void An_index_past_the_vertices_fails_in_every_layout(Layout layout)
    {
        // Five vertices allow 0 to 4, so 5 is the first index that is too large.
        var e = Assert.Throws<ModelImportException>(() => ModelImporter.Import(Strip(layout, [0, 1, 2, 2, 3, 5]), "Strip"));
        Assert.Equal("Model Strip: mesh Strip has an index outside its 5 vertices.", e.Message);
    }

    [Fact]
    public void A_buffer_shorter_than_its_positions_fails_with_its_message()
    {
        // The position accessor counts 5 vertices; its buffer view is cut to hold 3.
        var glb = Strip(Layout.Packed, [0, 1, 2]);
        var model = ModelRoot.ParseGLB(glb);
        // A GLB starts with a 12-byte header, then the JSON chunk's length at 12, its type at 16
        // and its text at 20.
        var json = System.Text.Encoding.UTF8.GetString(glb, 20, BitConverter.ToInt32(glb, 12));
        var view = model.LogicalMeshes[0].Primitives[0].GetVertexAccessor("POSITION").SourceBufferView;
        // Five positions take 60 bytes and three take 36. The normals' view is 60 bytes long too
        // and is cut along with it; the positions are what the message must name.
        var cut = json.Replace($"\"byteLength\":{view.Content.Count}", "\"byteLength\":36");
        // Without a match the file would still be whole and the test would prove nothing.
        Assert.NotEqual(json, cut);
        // The text must keep its length, or the chunk length and the binary chunk behind it would
        // no longer fit; JSON allows trailing spaces.
        var bytes = System.Text.Encoding.UTF8.GetBytes(cut.PadRight(json.Length));
        bytes.CopyTo(glb, 20);
        var e = Assert.Throws<ModelImportException>(() => ModelImporter.Import(glb, "Short"));
        Assert.Equal("Model Short: mesh Strip has fewer vertex positions than its accessor counts (5).", e.Message);
    }
}
