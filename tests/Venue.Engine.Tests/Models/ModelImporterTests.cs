/*
 * Checks the importer against the generated Character model and against small files that are
 * broken on purpose. The tests import bytes, usually instantiate the asset into the inherited
 * runtime, and compare nodes, meshes, materials, skins and clips with the glTF figures after the
 * change of handedness: X is negated, turns about Y and Z change sign and triangles are rewound.
 * Others cover failure messages, loading in the background and the lifetime of GPU copies. A
 * second class covers the JSON text form, where buffers must be embedded.
 */
using System.Numerics;
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Tests.Models;

public class ModelImporterTests : RuntimeTest
{
    /// <summary>
    /// Built once and shared as bytes; every test imports it anew and so has an asset of its own.
    /// </summary>
    static readonly byte[] CharacterGlb = GltfFixture.Character();

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void NamesHierarchyAndMirroredPlacement()
    {
        var asset = ModelImporter.Import(CharacterGlb, "Character");
        var root = asset.Instantiate();
        Assert.Equal("Character", root.Name);
        var gltfRoot = root.Find("Root")!;
        Assert.NotNull(root.Find("Root/Armature/Hips/Spine"));
        Assert.NotNull(root.Find("Root/Body"));
        // glTF (1,2,3) is (-1,2,3) here; a turn of +30° about Y becomes -30°.
        Near(new Vector3(-1, 2, 3), gltfRoot.Position);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 6);
        // A quaternion and its negative are the same turn, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, gltfRoot.Rotation)) > 0.9999f);
        // World positions agree with the glTF world positions mirrored on X.
        var spine = root.Find("Root/Armature/Hips/Spine")!;
        // Row vectors apply the left matrix first: turn, then move. The point is Hips' 0.5 along X
        // plus Spine's 1 along Y; it lands near (1.433, 3, 2.75), so the import must show (-1.433,
        // 3, 2.75).
        var gltfWorld = Vector3.Transform(new Vector3(0.5f, 1, 0), Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6) * Matrix4x4.CreateTranslation(1, 2, 3));
        Near(new Vector3(-gltfWorld.X, gltfWorld.Y, gltfWorld.Z), spine.Position);
    }

    [Fact]
    public void MeshIsMirroredRewoundAndSplitBySubMesh()
    {
        var asset = ModelImporter.Import(CharacterGlb, "Character");
        var mesh = asset.Meshes.Single();
        // Two primitives of four vertices become one mesh with two submeshes.
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(2, mesh.SubMeshCount);
        // glTF's first corner (-0.5,-0.5,0) lands at (+0.5,-0.5,0); normals +Z stay +Z.
        Near(new Vector3(0.5f, -0.5f, 0), mesh.Vertices[0]);
        Near(Vector3.UnitZ, mesh.Normals![0]);
        // uv v runs upwards: the image's top row (glTF v=0) is v=1.
        Assert.Equal(new Vector2(0, 0), mesh.UV![0]);
        var v = mesh.Vertices; var t = mesh.GetTriangles(0);
        for (int i = 0; i < t.Length; i += 3)
        {
            // Front faces keep facing the way their normals point (clockwise, left-handed).
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0);
        }
        // The second part's indices are moved up by the four vertices of the first. They are
        // sorted because rewinding changes their order within the triangle.
        Assert.Equal(new[] { 4, 5, 6 }, mesh.GetTriangles(1).Take(3).Order().ToArray());
    }

    [Fact]
    public void MaterialsByNameWithTheirProperties()
    {
        var asset = ModelImporter.Import(CharacterGlb, "Character");
        var red = asset.FindMaterial("Red")!;
        var glass = asset.FindMaterial("Glass")!;
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), red.GetColor("_BaseColor"));
        var tex = red.GetTexture("_MainTex")!;
        Assert.Equal((4, 4), (tex.Width, tex.Height));
        Assert.Equal(FilterMode.Point, tex.FilterMode);
        Assert.Equal(TextureWrapMode.Clamp, tex.WrapMode);
        // The image is red on the left and green on the right, so opposite corners show that
        // columns were not mirrored along with the geometry.
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        Assert.Equal(Color.Green, tex.GetPixel(3, 3));
        Assert.Equal(0.2f, red.GetColor("emissiveFactor").R, 4);
        Assert.Equal(AlphaMode.Opaque, red.AlphaMode);
        // The cull mode is 2 for a single-sided material and 0 for a double-sided one.
        Assert.Equal(2, red.CullMode);
        Assert.Equal(AlphaMode.Transparent, glass.AlphaMode);
        Assert.Equal(0, glass.CullMode);
        Assert.Equal(0.5f, glass.Color.A, 4);
        Assert.Equal(ShadingModel.Lit, red.Shader.Model);
        var body = asset.Instantiate().Find("Root/Body")!.GetComponent<SkinnedMeshRenderer>()!;
        // The renderer's materials follow the order of the primitives, and so that of the
        // submeshes.
        Assert.Equal(new[] { red, glass }, body.SharedMaterials);
    }

    [Fact]
    public void SkinBonesBindPosesAndBlendShapes()
    {
        var asset = ModelImporter.Import(CharacterGlb, "Character");
        var root = asset.Instantiate();
        var body = root.Find("Root/Body")!.GetComponent<SkinnedMeshRenderer>()!;
        // The bones must keep the order of the skin's joint list, since the vertices refer to them
        // by position in it.
        Assert.Equal(new[] { "Hips", "Spine" }, body.Bones.Select(b => b!.Name).ToArray());
        Assert.True(body.IsSkinned);
        Assert.Equal("Smile", body.SharedMesh!.GetBlendShapeName(0));
        // glTF's weight of 0.25 is 25 here, where weights run to 100. The offset below is mirrored
        // on X like a position.
        Assert.Equal(25f, body.GetBlendShapeWeight(0), 3);
        Near(new Vector3(-0.5f, 0, 0), body.SharedMesh.BlendShapes[0].DeltaVertices[0]);
        // At rest the skinned vertices sit where the mesh says, under the model's placement.
        var baked = new Venue.Engine.Rendering.Mesh();
        // Smile rests at 25 and would shift the first vertex by 0.125, so it is switched off
        // before the comparison.
        body.SetBlendShapeWeight(0, 0);
        body.BakeMesh(baked);
        // The joints were bound where they stand, so at rest the vertices stay where the mesh has them in the model's space.
        var modelSpace = root.LocalToWorldMatrix;
        // Baked vertices are in the body node's space; this takes them to world space, where both
        // sides can be compared.
        Vector3 World(int i) => Vector3.Transform(baked.Vertices[i], body.Node.LocalToWorldMatrix);
        // The skin was bound in the model's space with Root already moved and turned, so Root's
        // placement must not be applied a second time. The expected place is the mesh vertex under
        // the instance's own matrix alone.
        Near(Vector3.Transform(body.SharedMesh.Vertices[0], modelSpace), World(0));
        // Moving a bone moves its vertices (the upper two follow Spine), and only those.
        root.Find("Root/Armature/Hips/Spine")!.Position += new Vector3(0, 1, 0);
        // The baked mesh is a snapshot, so it has to be baked again after the bone has moved.
        body.BakeMesh(baked);
        Near(Vector3.Transform(body.SharedMesh.Vertices[0], modelSpace), World(0));
        Near(Vector3.Transform(body.SharedMesh.Vertices[2], modelSpace) + new Vector3(0, 1, 0), World(2));
    }

    [Fact]
    public void AnimationsAreKeptAsClipsAndPoseTheNodes()
    {
        var asset = ModelImporter.Import(CharacterGlb, "Character");
        var wave = asset.FindClip("Wave")!;
        // The clip lasts until its latest key: Hips' at 2 s, though Spine's turn ends at 1 s.
        Assert.Equal(2f, wave.Length, 4);
        Assert.Equal(2, wave.Channels.Count);
        var root = asset.Instantiate();
        var binding = wave.Bind(root);
        // Both channels must find their node under the instance; an unbound one would leave its
        // node at rest.
        Assert.Equal(2, binding.BoundChannels);
        binding.Sample(1f);
        var hips = root.Find("Root/Armature/Hips")!;
        // At 1 s the move from 0.5 to 1.5 is half done, which is 1, or -1 after mirroring.
        Near(new Vector3(-1f, 0, 0), hips.LocalPosition);
        var spine = root.Find("Root/Armature/Hips/Spine")!;
        // A right-handed quarter turn about +Z is a quarter turn the other way after the mirror.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spine.LocalRotation)) > 0.9999f);
        // Half of the way from 0 to 1 is 50 on the renderer's scale, and it replaces the resting
        // 25.
        asset.FindClip("Blink")!.Sample(root, 0.5f);
        Assert.Equal(50f, root.Find("Root/Body")!.GetComponent<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0), 2);
    }

    /// <summary>
    /// Each row is a label and the bytes to import; the label also picks the extra message checks
    /// in the test. Some rows fail as containers or JSON, others only when their content is read.
    /// In "accessor past its buffer", 1000 float vectors would need 12000 bytes and the buffer has
    /// 12. In "every index out of range", 9, 9, 9 has repeated corners, so it must not be dropped
    /// quietly as an empty triangle before the range is checked.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not a model", "hello world"u8.ToArray() },
        { "truncated", GltfFixture.Character().Take(300).ToArray() },
        { "draco", DracoFile() },
        { "outside buffer", "{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"../../etc/passwd\",\"byteLength\":4}]}"u8.ToArray() },
        { "index out of range", BadIndexFile() },
        { "every index out of range", QuadFile(indices: [9, 9, 9, 9, 10, 11]) },
        { "position not a number", QuadFile(position: new Vector3(float.NaN, 0, 0)) },
        { "position infinite", QuadFile(position: new Vector3(0, float.PositiveInfinity, 0)) },
        { "node loop", "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"children\":[1]},{\"children\":[0]}]}"u8.ToArray() },
        { "quantized", "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0}],\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],\"accessors\":[{\"bufferView\":0,\"componentType\":5123,\"count\":2,\"type\":\"VEC3\"}],\"bufferViews\":[{\"buffer\":0,\"byteLength\":12}],\"buffers\":[{\"byteLength\":12,\"uri\":\"data:application/octet-stream;base64,AAAAAAAAAAAAAAAA\"}]}"u8.ToArray() },
        { "accessor past its buffer", "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0}],\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":1000,\"type\":\"VEC3\"}],\"bufferViews\":[{\"buffer\":0,\"byteLength\":12}],\"buffers\":[{\"byteLength\":12,\"uri\":\"data:application/octet-stream;base64,AAAAAAAAAAAAAAAA\"}]}"u8.ToArray() },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void BrokenFilesFailWithAClearMessage(string label, byte[] data)
    {
        // Whatever goes wrong inside, the caller must see this one exception type, with the
        // model's name at the start of the message.
        var e = Assert.Throws<ModelImportException>(() => ModelImporter.Import(data, "Broken"));
        Assert.StartsWith("Model Broken:", e.Message);
        if (label == "draco") Assert.Contains("Draco", e.Message);
        if (label == "quantized") Assert.Contains("KHR_mesh_quantization", e.Message);
    }

    [Fact]
    public void LoadAsyncCompletesOnTheMainThreadAndFailuresDoNotThrow()
    {
        var good = ModelImporter.LoadAsync(Rt, CharacterGlb, "Good");
        var bad = ModelImporter.LoadAsync(Rt, DracoFile(), "Bad");
        // The deadline keeps a load that never completes from hanging the run; the assertion after
        // the loop then reports it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((!good.IsDone || !bad.IsDone) && DateTime.UtcNow < deadline)
        {
            // The loads are completed from the runtime's steps, so waiting without stepping would
            // not do.
            Rt.Step();
            Thread.Yield();
        }
        Assert.True(good.IsDone && bad.IsDone);
        Assert.NotNull(good.Asset);
        // Success is an empty error text, not null; a failure leaves the asset null and fills the
        // text instead of throwing.
        Assert.Equal("", good.Error);
        Assert.Null(bad.Asset);
        Assert.Contains("Draco", bad.Error);
    }

    [Fact]
    public void GpuCopiesAreFreedWhenTheLastInstanceDies()
    {
        var headless = (Venue.Engine.Loop.HeadlessBackend)Rt.Backend;
        // The camera stands 8 units in front of the model's root, which is at (-1, 2, 3), so that
        // a step has something to draw and upload.
        new Node("Cam") { LocalPosition = new Vector3(-1, 2, -5) }.AddComponent<Camera>();
        var asset = ModelImporter.Import(CharacterGlb, "Character");
        var a = asset.Instantiate();
        var b = asset.Instantiate();
        Rt.Step();
        var mesh = asset.Meshes[0];
        var tex = asset.Textures[0];
        Assert.True(mesh.IsUploaded && tex.IsUploaded);
        Assert.Equal(2, asset.LiveInstances);
        Rt.Destroy(a);
        Rt.Step();
        // The two instances share mesh and texture, so one of them dying must not free the copies.
        Assert.True(mesh.IsUploaded);
        Rt.Destroy(b);
        Rt.Step();
        // The release is checked only after a second step, so it need not happen in the very step
        // that destroys the node.
        Rt.Step();
        Assert.False(mesh.IsUploaded);
        Assert.False(tex.IsUploaded);
        // The backend's own list must agree with the mesh's flag.
        Assert.DoesNotContain(mesh, headless.Gpu.Uploaded);
        // The data stays: a new instance uploads again.
        asset.Instantiate();
        Rt.Step();
        Assert.True(mesh.IsUploaded);
    }

    /// <summary>
    /// The JSON requires the Draco extension and has no buffers at all, so the refusal has to name
    /// the extension and not the missing data.
    /// </summary>
    static byte[] DracoFile()
    {
        const string json = "{\"asset\":{\"version\":\"2.0\"},\"extensionsUsed\":[\"KHR_draco_mesh_compression\"],\"extensionsRequired\":[\"KHR_draco_mesh_compression\"]," +
                            "\"meshes\":[{\"primitives\":[{\"attributes\":{},\"extensions\":{\"KHR_draco_mesh_compression\":{\"bufferView\":0,\"attributes\":{\"POSITION\":0}}}}]}]}";
        return System.Text.Encoding.UTF8.GetBytes(json);
    }

    [Fact]
    public void ZeroLengthNormalsAreRecalculatedAndTheOthersKept()
    {
        // Only the third normal is zero; the others stay as written.
        var mesh = ModelImporter.Import(QuadFile(normal: Vector3.Zero), "Flat").Meshes[0];
        // The quad faces the viewer: every normal is unit length along the (mirrored) axis, the broken one too.
        Assert.All(mesh.Normals!, n => Assert.Equal(1f, n.Length(), 3));
        // The absolute value leaves the sign open: the check is that the normals lie along Z.
        Assert.All(mesh.Normals!, n => Assert.Equal(1f, Math.Abs(n.Z), 3));
    }

    // A quad with one vertex position, one normal or the index list replaced. A position that is not a number
    // cannot go through the writer (its bounds are JSON): it is put into the written buffer in place of vertex 1.
    static byte[] QuadFile(Vector3? position = null, Vector3? normal = null, uint[]? indices = null)
    {
        var b = new GltfFixture.Builder();
        var mesh = b.Model.CreateMesh("Quad");
        var (pos, nrm, uv, idx) = GltfFixture.Quad();
        if (normal is { } n) nrm[2] = n;
        b.Primitive(mesh, pos, nrm, uv, indices ?? idx, null);
        b.Scene.CreateNode("N").Mesh = mesh;
        // Validation is skipped because the index list may point past the four vertices.
        var glb = b.Model.WriteGLB(new SharpGLTF.Schema2.WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
        if (position is { } p)
        {
            static byte[] Bytes(Vector3 v) => [.. BitConverter.GetBytes(v.X), .. BitConverter.GetBytes(v.Y), .. BitConverter.GetBytes(v.Z)];
            // The search finds vertex 1 by its 12 bytes, (0.5, -0.5, 0). Overwriting them in place
            // leaves every length and offset valid, and the accessor's bounds still state the old
            // finite values. With no match the index is -1 and the copy throws, so an unbroken
            // file is never handed back.
            var at = glb.AsSpan().IndexOf(Bytes(pos[1]));
            Bytes(p).CopyTo(glb, at);
        }
        return glb;
    }

    static byte[] BadIndexFile()
    {
        var b = new GltfFixture.Builder();
        var mesh = b.Model.CreateMesh("Bad");
        var (pos, nrm, uv, _) = GltfFixture.Quad();
        // Two valid indices come before the bad one: 9 is past the quad's four vertices.
        b.Primitive(mesh, pos, nrm, uv, new uint[] { 0, 1, 9 }, null);
        b.Scene.CreateNode("N").Mesh = mesh;
        var settings = new SharpGLTF.Schema2.WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip };
        return b.Model.WriteGLB(settings).ToArray();
    }
}

/// <summary>
/// Covers glTF as JSON text: the same document is refused while its buffer is a separate file and
/// read once the buffer is embedded.
/// </summary>
public class ModelImporterTextTests : RuntimeTest
{
    [Fact]
    public void SelfContainedGltfTextIsRead()
    {
        var b = new GltfFixture.Builder();
        var mesh = b.Model.CreateMesh("Quad");
        var (pos, nrm, uv, idx) = GltfFixture.Quad();
        b.Primitive(mesh, pos, nrm, uv, idx, b.Material("Plain", System.Numerics.Vector4.One));
        b.Scene.CreateNode("Q").Mesh = mesh;
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "q.gltf");
            // Merging leaves a single buffer, written beside the text as q.bin; the embedding
            // setting concerns images only, and this material has none.
            b.Model.SaveGLTF(path, new SharpGLTF.Schema2.WriteSettings { ImageWriting = SharpGLTF.Schema2.ResourceWriteMode.EmbeddedAsBase64, MergeBuffers = true, JsonIndented = false });
            var text = File.ReadAllText(path);
            // A file beside it is refused: outside references could name any path.
            var e = Assert.Throws<Venue.Engine.Models.ModelImportException>(() => Venue.Engine.Models.ModelImporter.Import(System.Text.Encoding.UTF8.GetBytes(text), "Text"));
            // The message must name the refused file, so that a user can tell what to embed.
            Assert.Contains("q.bin", e.Message);
            // The quoted name is replaced with the same bytes as a data URI, so the reference is
            // the only thing that differs between the refused and the accepted text.
            var embedded = text.Replace("\"q.bin\"", "\"data:application/octet-stream;base64," + Convert.ToBase64String(File.ReadAllBytes(Path.Combine(dir.FullName, "q.bin"))) + "\"");
            var asset = Venue.Engine.Models.ModelImporter.Import(System.Text.Encoding.UTF8.GetBytes(embedded), "Text");
            Assert.Equal("Plain", asset.Materials.Single().Name);
            Assert.Equal(4, asset.Meshes.Single().VertexCount);
        }
        finally { dir.Delete(true); }
    }
}
