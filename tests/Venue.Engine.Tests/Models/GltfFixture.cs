/*
 * Builds glTF models in memory and returns them as GLB bytes, so that tests can compare an import
 * with numbers known in advance. Builder wraps one SharpGLTF model and scene: arrays become buffer
 * views and accessors, those become primitives, and Glb serialises the result. Quad and SplitPng
 * supply plain geometry and pixels to put in. Character combines them all into a skinned,
 * morphing, animated figure, and its positions, names and key times are the figures the importer
 * tests expect, so a change here has to be followed there.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Venue.Engine.Tests.Models;

/// <summary>Writes small glTF files with SharpGLTF for the importer and renderer tests.</summary>
public static class GltfFixture
{
    public sealed class Builder
    {
        public readonly ModelRoot Model = ModelRoot.CreateModel();
        public readonly SharpGLTF.Schema2.Scene Scene;

        public Builder() => Scene = Model.UseScene("Scene");

        /// <summary>
        /// The element count comes from the byte length: four skin joints as 16 ushorts are 32
        /// bytes, and 32 / (4 * 2) gives 4. Only UNSIGNED_SHORT is counted as two bytes and every
        /// other encoding as four, so one-byte data cannot go through here. The caller must pass a
        /// dim that matches T.
        /// </summary>
        public Accessor Data<T>(T[] data, DimensionType dim, EncodingType enc = EncodingType.FLOAT) where T : unmanaged
        {
            var view = Model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
            var a = Model.CreateAccessor();
            int comps = dim switch { DimensionType.VEC2 => 2, DimensionType.VEC3 => 3, DimensionType.VEC4 => 4, _ => 1 };
            int count = MemoryMarshal.AsBytes(data.AsSpan()).Length / (comps * (enc == EncodingType.UNSIGNED_SHORT ? 2 : 4));
            a.SetVertexData(view, 0, count, new AttributeFormat(dim, enc, false));
            return a;
        }

        public Accessor Indices(uint[] idx)
        {
            var view = Model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var a = Model.CreateAccessor();
            a.SetIndexData(view, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
            return a;
        }

        /// <summary>A primitive with positions, normals, uvs and counter-clockwise (front) triangles.</summary>
        public MeshPrimitive Primitive(Mesh mesh, Vector3[] pos, Vector3[] normals, Vector2[] uvs, uint[] indices, Material? mat)
        {
            var p = mesh.CreatePrimitive();
            p.SetVertexAccessor("POSITION", Data(pos, DimensionType.VEC3));
            // glTF requires minimum and maximum on a POSITION accessor, and they can only be
            // computed once the data is set.
            p.GetVertexAccessor("POSITION").UpdateBounds();
            p.SetVertexAccessor("NORMAL", Data(normals, DimensionType.VEC3));
            p.SetVertexAccessor("TEXCOORD_0", Data(uvs, DimensionType.VEC2));
            p.SetIndexAccessor(Indices(indices));
            p.Material = mat;
            return p;
        }

        public Material Material(string name, Vector4 color, byte[]? png = null, AlphaMode alpha = AlphaMode.OPAQUE, bool doubleSided = false, bool unlit = false)
        {
            var m = Model.CreateMaterial(name);
            if (unlit) m.InitializeUnlit();
            else m.InitializePBRMetallicRoughness();
            // The channel can be looked up only after one of the Initialize calls above has given
            // the material its shading model.
            var bc = m.FindChannel("BaseColor")!.Value;
            bc.Parameters[0].Value = color;
            if (png != null)
            {
                var img = Model.CreateImage(name + "Image");
                img.Content = new MemoryImage(png);
                // Nearest filtering and clamping are not glTF's defaults, so a test can tell that
                // the importer read the sampler.
                bc.SetTexture(0, img, null, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
                    TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
            }
            m.Alpha = alpha;
            m.DoubleSided = doubleSided;
            return m;
        }

        /// <summary>
        /// Writes with the library's default settings; tests that need a deliberately bad file call
        /// WriteGLB on Model themselves, with validation skipped.
        /// </summary>
        public byte[] Glb() => Model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A unit quad in glTF's XY plane facing +Z (towards a default glTF viewer), its left half (−X)
    /// drawn from the texture's left column. uv (0,0) is the image's top-left.
    /// </summary>
    public static (Vector3[] Pos, Vector3[] Nrm, Vector2[] Uv, uint[] Idx) Quad(float size = 1f)
    {
        // With size 1 the corners lie at ±0.5, in the order bottom left, bottom right, top right,
        // top left.
        float h = size / 2;
        var pos = new[] { new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0) };
        var nrm = Enumerable.Repeat(Vector3.UnitZ, 4).ToArray();
        // v grows downwards in glTF, so the two bottom corners come first with v = 1.
        var uv = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        // Counter-clockwise seen from +Z: glTF front faces.
        var idx = new uint[] { 0, 1, 2, 0, 2, 3 };
        return (pos, nrm, uv, idx);
    }

    /// <summary>PNG of a w×h image whose left half is <paramref name="left"/> and right half <paramref name="right"/>.</summary>
    public static byte[] SplitPng(int w, int h, (byte, byte, byte, byte) left, (byte, byte, byte, byte) right)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The division is whole: a width of 3 gives one left column and two right ones.
                var c = x < w / 2 ? left : right;
                int i = (y * w + x) * 4;
                rgba[i] = c.Item1; rgba[i + 1] = c.Item2; rgba[i + 2] = c.Item3; rgba[i + 3] = c.Item4;
            }
        return Venue.Engine.Rendering.Texture.EncodeRgba(rgba, w, h, jpeg: false);
    }

    /// <summary>
    /// Root (at (1,2,3), turned 30° about Y) → Armature → Hips → Spine; Root → Body (skinned quad in two
    /// parts: "Red" with a texture, "Glass" blended and double-sided; one morph target "Smile");
    /// animation "Wave" turning Spine and moving Hips, and "Blink" animating the weights.
    /// </summary>
    public static byte[] Character()
    {
        var b = new Builder();
        var png = SplitPng(4, 4, (255, 0, 0, 255), (0, 255, 0, 255));
        var red = b.Material("Red", new Vector4(1, 0.5f, 0.5f, 1), png);
        var glass = b.Material("Glass", new Vector4(1, 1, 1, 0.5f), alpha: AlphaMode.BLEND, doubleSided: true);
        var emissive = red.FindChannel("Emissive")!.Value;
        emissive.Parameters[0].Value = new Vector3(0.2f, 0.1f, 0);

        var mesh = b.Model.CreateMesh("BodyMesh");
        var (pos, nrm, uv, idx) = Quad();
        var p1 = b.Primitive(mesh, pos, nrm, uv, idx, red);
        // The second part is the same quad one unit higher, from y = 0.5 to 1.5.
        var p2 = b.Primitive(mesh, pos.Select(v => v + new Vector3(0, 1, 0)).ToArray(), nrm, uv, idx, glass);
        foreach (var p in new[] { p1, p2 })
        {
            // The numbers index the skin's joint list, not the scene's nodes: the two bottom
            // corners follow joint 0 (Hips), the two top ones joint 1 (Spine), each with its whole
            // weight.
            var joints = Enumerable.Range(0, 4).SelectMany(i => new ushort[] { (ushort)(i < 2 ? 0 : 1), 0, 0, 0 }).ToArray();
            var weights = Enumerable.Range(0, 4).SelectMany(_ => new float[] { 1, 0, 0, 0 }).ToArray();
            p.SetVertexAccessor("JOINTS_0", b.Data(joints, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
            p.SetVertexAccessor("WEIGHTS_0", b.Data(weights, DimensionType.VEC4));
            // Only the first corner moves, by 0.5 along X at full weight.
            var delta = new[] { new Vector3(0.5f, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero };
            var acc = b.Data(delta, DimensionType.VEC3);
            acc.UpdateBounds();
            p.SetMorphTargetAccessors(0, new Dictionary<string, Accessor> { ["POSITION"] = acc });
        }
        // The resting weight is not zero, so the importer has to carry it over; a test reads it
        // back as 25.
        mesh.SetMorphWeights(new float[] { 0.25f });
        // Core glTF has no field for morph target names; by convention they stand in the mesh's
        // extras.
        mesh.Extras = System.Text.Json.Nodes.JsonNode.Parse("{\"targetNames\":[\"Smile\"]}");

        var root = b.Scene.CreateNode("Root");
        root.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6), new Vector3(1, 2, 3));
        var hips = root.CreateNode("Armature").CreateNode("Hips");
        hips.LocalMatrix = Matrix4x4.CreateTranslation(0.5f, 0, 0);
        var spine = hips.CreateNode("Spine");
        spine.LocalMatrix = Matrix4x4.CreateTranslation(0, 1, 0);
        var body = root.CreateNode("Body");
        body.Mesh = mesh;
        var skin = b.Model.CreateSkin("BodySkin");
        // Binding uses the joints' present world placement, so it must come after the nodes are
        // placed. The order here is what JOINTS_0 refers to.
        skin.BindJoints(Matrix4x4.Identity, hips, spine);
        body.Skin = skin;

        var wave = b.Model.CreateAnimation("Wave");
        wave.CreateRotationChannel(spine, new Dictionary<float, Quaternion>
        {
            [0] = Quaternion.Identity,
            [1] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
        });
        // The last key at 2 s sets the clip's length, as the rotation ends at 1 s. Halfway, at 1
        // s, Hips stands at x = 1.
        wave.CreateTranslationChannel(hips, new Dictionary<float, Vector3> { [0] = new(0.5f, 0, 0), [2] = new(1.5f, 0, 0) });
        var blink = b.Model.CreateAnimation("Blink");
        blink.CreateMorphChannel(body, new Dictionary<float, float[]>
        {
            [0] = new float[] { 0f },
            [1] = new float[] { 1f },
        }, 1, true);
        return b.Glb();
    }
}
