/*
 * Imports the generated .glb models with the engine's importer and checks what has to survive it:
 * node and material names, glow, skinning, face shapes and clips. The tests go through Import,
 * which reads a file of the shared content fixture; Instantiate then makes nodes of the asset. The
 * node it returns wraps the model, whose own root is child 0, so path lookups begin at
 * GetChild(0). A Runtime exists for the length of a test, and the collection keeps other tests
 * that need one from running meanwhile.
 */
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

/// <summary>The generated models as the client sees them: read by the engine's importer into nodes.</summary>
[Collection(EngineRuntimeCollection.Name)]
public sealed class EngineImportTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly Runtime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    public static TheoryData<string> Files()
    {
        // One case per venue model and two per avatar look, the standard and the VR file, so 10
        // models and 3 looks would give 16 cases.
        var data = new TheoryData<string>();
        foreach (var name in VenueModels.All.Keys) data.Add(DemoContent.ModelsFolder + name + ".glb");
        foreach (var look in DemoAvatars.All)
        {
            data.Add(DemoAvatars.ModelPath(look.Id));
            data.Add(DemoAvatars.VrModelPath(look.Id));
        }
        return data;
    }

    private ModelAsset Import(string path) => ModelImporter.Import(File.ReadAllBytes(content.PathOf(path)), Path.GetFileNameWithoutExtension(path));

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_model_imports_without_warnings_and_keeps_its_node_names(string path)
    {
        var asset = Import(path);
        Assert.Empty(asset.Warnings);
        var node = asset.Instantiate();
        var gltf = SharpGLTF.Schema2.ModelRoot.Load(content.PathOf(path));
        // The model's own root is the first child of the imported node.
        Assert.Equal(gltf.DefaultScene.VisualChildren.Single().Name, node.GetChild(0).Name);
        // The search goes by name through the whole subtree, so a moved node still passes here;
        // the path test below is what pins positions.
        foreach (var name in gltf.LogicalNodes.Select(n => n.Name))
            Assert.NotNull(node.FindInDescendants(name));
        Assert.All(asset.Materials, m => Assert.False(string.IsNullOrEmpty(m.Name)));
    }

    [Theory]
    [InlineData("hall", "Floor_collider")]
    [InlineData("reception_desk", "LODGROUP_Plant/Plant_L9")]
    [InlineData("sofa", "Hotspot_Seat2")]
    [InlineData("info_board", "2")]
    public void Named_parts_are_found_by_path_under_the_model_root(string model, string path)
    {
        var node = Import(DemoContent.ModelsFolder + model + ".glb").Instantiate();
        Assert.NotNull(node.GetChild(0).Find(path));
    }

    [Fact]
    public void Signs_keep_their_glow_and_names_after_import()
    {
        var asset = Import(DemoContent.ModelsFolder + "welcome_sign.glb");
        // Exactly one material may match: none or two fail.
        var glow = Assert.Single(asset.Materials, m => m.Name.Contains("_emissive", StringComparison.Ordinal));
        Assert.True(glow.GetColor("emissiveFactor").R > 0);
    }

    [Fact]
    public void The_avatar_imports_as_a_skinned_figure_with_its_face_shapes_and_clips()
    {
        var look = DemoAvatars.All[0];
        var asset = Import(DemoAvatars.ModelPath(look.Id));
        var node = asset.Instantiate();
        var root = node.GetChild(0);
        Assert.NotNull(root.Find("Armature/Hips/Spine/Spine1/Spine2/Neck/Head"));
        var renderers = node.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        // Order counts: the face mesh is taken from renderers[0] below. Renderers after the first
        // three must carry the level suffix.
        Assert.Equal(["Face", "Body", "Hair"], renderers.Take(3).Select(r => r.Node.Name));
        Assert.All(renderers.Skip(3), r => Assert.Contains(AvatarBuilder.LevelSuffix, r.Node.Name));
        Assert.All(renderers, r => Assert.True(r.IsSkinned));
        var face = renderers[0].SharedMesh!;
        // Compares the whole sequence, so a missing, extra or reordered shape fails.
        Assert.Equal(AvatarBuilder.BlendShapes, Enumerable.Range(0, face.BlendShapeCount).Select(face.GetBlendShapeName));
        foreach (var clip in new[] { "Idle", "Walk", "Run", "Jump", "InAir", "Land", "Sit", "StandUp", "Wave", "Clap", "ThumbsUp", "Dance" })
            Assert.NotNull(asset.FindClip(clip));
        // A clip binds to every bone of the figure by name.
        var walk = asset.FindClip("Walk")!.Bind(node);
        Assert.Equal(asset.FindClip("Walk")!.Channels.Count, walk.BoundChannels);
    }
}
