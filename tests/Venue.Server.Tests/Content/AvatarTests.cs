/*
 * Opens the built avatar files as glTF and checks their skeleton, skinning, blend shapes, detail
 * levels and animation clips. Most theories take their rows from Files and open the model through
 * Load, so plain and headset variants meet the same rules. Nodes are found by name and by position
 * among their siblings, which makes the order in which the builder writes them part of what is
 * tested.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

public sealed class AvatarTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    private static readonly string[] Clips =
        ["Idle", "Walk", "Run", "Jump", "InAir", "Land", "Sit", "SitIdle", "StandUp", "Wave", "Clap", "ThumbsUp", "Dance", "SitWave", "SitClap", "SitThumbsUp", "SitDance", "Talk"];

    /// <summary>
    /// Gives two rows for each look, the plain model (false) and the headset model (true), so a new
    /// look is covered without a change here.
    /// </summary>
    public static TheoryData<string, bool> Files()
    {
        var data = new TheoryData<string, bool>();
        foreach (var look in DemoAvatars.All)
        {
            data.Add(look.Id, false);
            data.Add(look.Id, true);
        }
        return data;
    }

    private ModelRoot Load(string id, bool vr) => ModelRoot.Load(content.PathOf(vr ? DemoAvatars.VrModelPath(id) : DemoAvatars.ModelPath(id)));

    [Theory]
    [MemberData(nameof(Files))]
    public void The_skeleton_hangs_from_Armature_Hips_or_ArmatureVR_Hips(string id, bool vr)
    {
        // Single demands exactly one root node in the scene, and the armature must be its first
        // child, ahead of the meshes.
        var root = Load(id, vr).DefaultScene.VisualChildren.Single();
        var armature = root.VisualChildren.First();
        Assert.Equal(vr ? "ArmatureVR" : "Armature", armature.Name);
        var hips = Assert.Single(armature.VisualChildren);
        Assert.Equal("Hips", hips.Name);
        var bones = VenueModelTests.Descendants(hips).Select(n => n.Name).ToList();
        foreach (var bone in new[] { "Spine", "Spine2", "Neck", "Head", "LeftArm", "RightForeArm", "LeftHand", "RightUpLeg", "LeftLeg", "RightFoot", "LeftToeBase" })
            Assert.Contains(bone, bones);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_mesh_is_skinned_to_the_whole_skeleton_with_weights_that_sum_to_one(string id, bool vr)
    {
        var model = Load(id, vr);
        var root = model.DefaultScene.VisualChildren.Single();
        var hips = root.VisualChildren.First().VisualChildren.Single();
        var boneCount = VenueModelTests.Descendants(hips).Count();
        var meshNodes = VenueModelTests.Descendants(root).Where(n => n.Mesh is not null).ToList();
        // The comparison is ordered: full meshes first, then the middle level, then the single
        // lightest mesh.
        Assert.Equal(["Face", "Body", "Hair", "Face_LOD1", "Body_LOD1", "Hair_LOD1", "Figure_LOD2"], meshNodes.Select(n => n.Name));
        foreach (var node in meshNodes)
        {
            Assert.NotNull(node.Skin);
            Assert.Equal(boneCount, node.Skin.JointsCount);
            foreach (var prim in node.Mesh.Primitives)
            {
                // Each vertex has four joint indices and four matching weights, read here as the
                // X, Y, Z and W of two vectors.
                var joints = prim.GetVertexAccessor("JOINTS_0").AsVector4Array();
                var weights = prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
                for (var i = 0; i < weights.Count; i++)
                {
                    // The sum is compared to three decimals, which allows for float rounding; 0.5
                    // + 0.3 + 0.2 + 0 passes, while 0.98 fails.
                    Assert.Equal(1f, weights[i].X + weights[i].Y + weights[i].Z + weights[i].W, 3);
                    // The indices point into the skin's joint list, whose length was just matched
                    // to boneCount, so the highest allowed index is boneCount - 1.
                    Assert.True(joints[i].X < boneCount && joints[i].Y < boneCount && joints[i].Z < boneCount && joints[i].W < boneCount);
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_face_is_the_first_skinned_mesh_and_holds_the_mouth_blend_shapes_first(string id, bool vr)
    {
        var model = Load(id, vr);
        var face = VenueModelTests.Descendants(model.DefaultScene.VisualChildren.Single()).First(n => n.Skin is not null);
        Assert.Equal("Face", face.Name);
        // glTF files commonly keep morph target names in the mesh extras, in the same order as the
        // targets, so a name's position is also its target index.
        var names = face.Mesh.Extras!["targetNames"]!.AsArray().Select(n => n!.GetValue<string>()).ToList();
        Assert.Equal(AvatarBuilder.BlendShapes, names);
        Assert.StartsWith("viseme_", names[0]);
        // The non-mouth shapes sit at the end, and this index picks the first of them: with 20
        // names and 5 non-mouth shapes it would be index 15.
        Assert.DoesNotContain("viseme_", names[^AvatarBuilder.NonMouthBlendShapes]);
        // glTF wants the same number of targets on each primitive of a mesh, so even parts that a
        // shape leaves still need an entry for it.
        Assert.All(face.Mesh.Primitives, p => Assert.Equal(names.Count, p.MorphTargetsCount));
        // The open-mouth shape moves the lips and leaves the skull alone.
        var lips = face.Mesh.Primitives.Single(p => p.Material.Name == "Lips").GetMorphTargetAccessors(0)["POSITION"].AsVector3Array();
        // Target positions are offsets from the base mesh, so a still skull means exact zero
        // vectors, while some lip vertex must move by more than 0.005.
        var skull = face.Mesh.Primitives.Single(p => p.Material.Name == "Skin").GetMorphTargetAccessors(0)["POSITION"].AsVector3Array();
        Assert.Contains(lips, v => v.Length() > 0.005f);
        Assert.All(skull, v => Assert.Equal(Vector3.Zero, v));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void The_lighter_levels_cover_the_same_figure_in_the_same_colours_with_far_fewer_triangles(string id, bool vr)
    {
        var model = Load(id, vr);
        // ToDictionary throws on a repeated name, so each mesh node must be named uniquely within
        // the file.
        var meshes = VenueModelTests.Descendants(model.DefaultScene.VisualChildren.Single()).Where(n => n.Mesh is not null).ToDictionary(n => n.Name);
        Assert.Equal(["Face", "Body", "Hair", "Face_LOD1", "Body_LOD1", "Hair_LOD1", "Figure_LOD2"], meshes.Keys);
        string[] full = ["Face", "Body", "Hair"], middle = ["Face_LOD1", "Body_LOD1", "Hair_LOD1"], lightest = ["Figure_LOD2"];
        // Three indices make one triangle, so the count holds for plain triangle lists.
        int Triangles(string[] names) => names.Sum(n => meshes[n].Mesh.Primitives.Sum(p => p.GetIndices().Count / 3));
        List<Vector3> Positions(string[] names) => names.SelectMany(n => meshes[n].Mesh.Primitives).SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()).ToList();
        foreach (var level in new[] { middle, lightest })
        {
            // The same figure: its box is the full one's within a centimetre.
            Assert.True(Vector3.Distance(Min(Positions(full)), Min(Positions(level))) < 0.01f && Vector3.Distance(Max(Positions(full)), Max(Positions(level))) < 0.01f, level[0]);
            // Assert.Same compares references: joint 0 must be the very node that Body uses, so a
            // level bound to a copied skeleton fails.
            Assert.All(level, n => Assert.Same(meshes["Body"].Skin.GetJoint(0).Joint, meshes[n].Skin.GetJoint(0).Joint));
        }
        // Pairs each full mesh with its middle version by position, such as Hair with Hair_LOD1,
        // and wants the same material names in the same order.
        for (var i = 0; i < full.Length; i++)
            Assert.Equal(meshes[full[i]].Mesh.Primitives.Select(p => p.Material.Name), meshes[middle[i]].Mesh.Primitives.Select(p => p.Material.Name));
        // The lightest level is one draw: one white material, each part's colour in its vertices.
        var figure = Assert.Single(meshes["Figure_LOD2"].Mesh.Primitives);
        // glTF multiplies the material's base colour by the vertex colour, so anything but white
        // would tint the vertex colours.
        Assert.Equal(Vector4.One, figure.Material.FindChannel("BaseColor")!.Value.Color);
        var colours = figure.GetVertexAccessor("COLOR_0").AsColorArray().Distinct().ToHashSet();
        var materialColours = full.SelectMany(n => meshes[n].Mesh.Primitives).Select(p => p.Material.FindChannel("BaseColor")!.Value.Color).ToHashSet();
        // Both sides are sets, so order and repeats don't count, but each material colour must
        // appear on some vertex and no other colour may.
        Assert.Equal(materialColours, colours);
        // 100 distant avatars stay under the 130,000 triangles a software-drawn frame takes at 60 fps.
        Assert.True(Triangles(middle) * 2 < Triangles(full), Triangles(middle) + " of " + Triangles(full));
        // At the limit of 1,200 triangles, 100 avatars take 120,000. The quarter rule can be
        // stricter: a full figure of 4,000 needs a lightest level below 1,000.
        Assert.True(Triangles(lightest) * 4 < Triangles(full) && Triangles(lightest) <= 1200, Triangles(lightest) + " of " + Triangles(full));
        // The middle level still moves its mouth; the lightest has no blend shapes.
        Assert.Equal(AvatarBuilder.BlendShapes.Length, meshes["Face_LOD1"].Mesh.Primitives[0].MorphTargetsCount);
        Assert.Equal(0, figure.MorphTargetsCount);
    }

    /// <summary>
    /// Vector3.Min works on each component, so the result is a corner of the bounding box and need
    /// not be a real vertex. An empty sequence throws.
    /// </summary>
    private static Vector3 Min(IEnumerable<Vector3> v) => v.Aggregate(Vector3.Min);
    private static Vector3 Max(IEnumerable<Vector3> v) => v.Aggregate(Vector3.Max);

    [Theory]
    [MemberData(nameof(Files))]
    public void The_clips_are_there_and_move_the_bones(string id, bool vr)
    {
        var model = Load(id, vr);
        var animations = model.LogicalAnimations.ToDictionary(a => a.Name);
        foreach (var clip in Clips) Assert.True(animations.ContainsKey(clip), clip);
        var leg = model.LogicalNodes.Single(n => n.Name == "LeftUpLeg");
        var hand = model.LogicalNodes.Single(n => n.Name == "RightHand");
        var rest = leg.WorldMatrix;
        // M22 changes when the thigh tilts away from its rest direction, so a difference at two
        // decimals, a quarter second into Walk, shows the leg swinging.
        Assert.NotEqual(rest.M22, leg.GetWorldMatrix(animations["Walk"], 0.25f).M22, 2);
        // Waving lifts the right hand above the head.
        var head = model.LogicalNodes.Single(n => n.Name == "Head");
        // The hand is sampled 1.2 seconds into Wave, but the head height comes from the rest pose.
        Assert.True(hand.GetWorldMatrix(animations["Wave"], 1.2f).Translation.Y > head.WorldMatrix.Translation.Y);
        // Sitting lowers the hips to a seat's height.
        var hips = model.LogicalNodes.Single(n => n.Name == "Hips");
        Assert.InRange(hips.GetWorldMatrix(animations["SitIdle"], 1f).Translation.Y, 0.45f, 0.65f);
    }

    [Fact]
    public void Clips_carry_their_loop_flag_and_the_footstep_and_landing_events()
    {
        var model = Load(DemoAvatars.All[0].Id, false);
        // A clip without extras or without an events entry gives an empty array, so Idle passes
        // either way. Names come in stored order.
        string[] Events(string clip) =>
            model.LogicalAnimations.Single(a => a.Name == clip).Extras?["events"]?.AsArray().Select(e => e!["function"]!.GetValue<string>()).ToArray() ?? [];
        Assert.Equal(["OnFootstep", "OnFootstep"], Events("Walk"));
        Assert.Equal(["OnFootstep", "OnFootstep"], Events("Run"));
        Assert.Equal(["OnLand"], Events("Land"));
        Assert.Empty(Events("Idle"));
        // Unlike Events, this has no fallback: a clip asked about here must carry a loop flag, or
        // the test fails with an exception.
        bool Loops(string clip) => model.LogicalAnimations.Single(a => a.Name == clip).Extras!["loop"]!.GetValue<bool>();
        Assert.True(Loops("Idle") && Loops("Walk") && Loops("SitIdle"));
        Assert.False(Loops("Wave") || Loops("Sit") || Loops("Land"));
    }

    [Fact]
    public void All_avatars_share_one_skeleton()
    {
        // Turns the skeleton into text, one "name<parent@translation" per joint in node order, so
        // a moved, renamed, reordered or reparented bone changes the string. Only plain models are
        // compared, since the headset armature has another name.
        string Layout(ModelRoot m) => string.Join(";", m.LogicalNodes.Where(n => n.IsSkinJoint).Select(n => n.Name + "<" + n.VisualParent?.Name + "@" + n.LocalTransform.Translation));
        var first = Layout(Load(DemoAvatars.All[0].Id, false));
        Assert.All(DemoAvatars.All, look => Assert.Equal(first, Layout(Load(look.Id, false))));
    }
}
