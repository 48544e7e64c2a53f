/*
 * Checks the demo venue's glTF models for the structure and names the client relies on: a single
 * root, collider and hotspot parts, levels of detail, emissive materials and swappable textures.
 * Load reads a model from the content that the class fixture provides once for all the tests,
 * which only read it. Most checks walk the node tree with Descendants, and those about size or
 * position measure it with WorldBounds, in the scene's own coordinates.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

public sealed class VenueModelTests(DemoContentFixture content) : IClassFixture<DemoContentFixture>
{
    /// <summary>
    /// Takes the bare model name, without folder or extension. SharpGLTF validates while loading by
    /// default and throws on an invalid file, so every test that loads a model checks its validity
    /// as well.
    /// </summary>
    private ModelRoot Load(string name) => ModelRoot.Load(content.PathOf(DemoContent.ModelsFolder + name + ".glb"));

    /// <summary>
    /// Taken from the content's own table, so a model added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Models() => [.. DemoContent.Models.Keys];

    [Theory]
    [MemberData(nameof(Models))]
    public void Every_model_passes_validation_and_has_one_named_root_with_meshes(string name)
    {
        var model = Load(name);
        var root = Assert.Single(model.DefaultScene.VisualChildren);
        Assert.False(string.IsNullOrEmpty(root.Name));
        Assert.NotEmpty(model.LogicalMeshes);
        Assert.All(model.LogicalMaterials, m => Assert.False(string.IsNullOrEmpty(m.Name)));
        // Collision parts must carry a mesh to become shapes.
        Assert.All(Descendants(root).Where(n => n.Name.Contains("collider", StringComparison.Ordinal)), n => Assert.NotNull(n.Mesh));
    }

    [Theory]
    [InlineData("hall", "Floor", "Floor_collider", "Walls", "Entrance_collider", "Ceiling", "CeilingLights")]
    [InlineData("reception_desk", "Desk", "Desk_collider", "Teleport_Pad", "Hotspot_Stool", "LODGROUP_Plant", "Plant_L9", "Plant_L8", "Plant_L7")]
    [InlineData("service_desk_2", "Desk", "Desk_collider", "Hotspot_Visitor", "Monitor")]
    [InlineData("sofa", "Hotspot_Seat1", "Hotspot_Seat2", "Hotspot_Seat3")]
    [InlineData("waiting_bench", "Hotspot_Seat1", "Hotspot_Seat4")]
    [InlineData("meeting_room", "Floor", "Table_collider", "Hotspot_Seat1", "Hotspot_Seat6")]
    [InlineData("info_board", "1", "2")]
    [InlineData("planter", "Pot", "LODGROUP_Plant")]
    public void Models_have_the_parts_the_client_looks_for(string name, params string[] parts)
    {
        // The whole tree is flattened, so a part may sit at any depth; just its exact name counts.
        var names = Descendants(Load(name).DefaultScene.VisualChildren.Single()).Select(n => n.Name).ToList();
        foreach (var part in parts) Assert.Contains(part, names);
    }

    [Theory]
    [InlineData("reception_desk")]
    [InlineData("planter")]
    [InlineData("meeting_room")]
    public void A_level_of_detail_group_is_a_direct_child_of_the_root_with_three_levels(string name)
    {
        var root = Load(name).DefaultScene.VisualChildren.Single();
        // Searches the direct children alone: a group nested deeper fails here although
        // Descendants would find it.
        var group = Assert.Single(root.VisualChildren, n => n.Name.Contains("LODGROUP", StringComparison.Ordinal));
        var levels = group.VisualChildren.Select(n => n.Name).ToList();
        Assert.Contains(levels, n => n.EndsWith("_L9", StringComparison.Ordinal));
        Assert.Contains(levels, n => n.EndsWith("_L8", StringComparison.Ordinal));
        Assert.Contains(levels, n => n.EndsWith("_L7", StringComparison.Ordinal));
        // Each level is lighter than the one above it.
        int Triangles(string suffix) => group.VisualChildren.Single(n => n.Name.EndsWith(suffix, StringComparison.Ordinal)).Mesh.Primitives.Sum(p => p.GetIndices().Count);
        // Triangles adds up index counts, not triangles. A triangle list has three indices per
        // triangle, so the order between levels comes out the same: 300 indices against 150 is 100
        // triangles against 50.
        Assert.True(Triangles("_L9") > Triangles("_L8") && Triangles("_L8") > Triangles("_L7"));
    }

    [Theory]
    [InlineData("sofa")]
    [InlineData("armchair")]
    [InlineData("waiting_bench")]
    [InlineData("service_desk_1")]
    [InlineData("reception_desk")]
    [InlineData("meeting_room")]
    public void Seats_are_hotspot_volumes_no_taller_than_a_seat(string name)
    {
        var root = Load(name).DefaultScene.VisualChildren.Single();
        var hotspots = Descendants(root).Where(n => n.Name.StartsWith("Hotspot", StringComparison.Ordinal)).ToList();
        // The loop below would pass on an empty list, so a model that lost its hotspots has to
        // fail here.
        Assert.NotEmpty(hotspots);
        foreach (var hotspot in hotspots)
        {
            var (min, max) = WorldBounds(hotspot);
            Assert.True(max.Y - min.Y <= 1.5f, hotspot.Name);
            // The top must lie at sitting height while the volume may reach below the floor: a top
            // at 0.5 allows a bottom down to -1.0. A hotspot without any mesh also fails here,
            // because WorldBounds then returns float.MinValue as its top.
            Assert.InRange(max.Y, 0.3f, 0.8f);
        }
    }

    [Theory]
    [InlineData("welcome_sign")]
    [InlineData("reception_desk")]
    [InlineData("hall")]
    [InlineData("kiosk")]
    [InlineData("day_sign")]
    [InlineData("queue_display")]
    public void Glowing_parts_use_emissive_materials(string name)
    {
        var glowing = Load(name).LogicalMaterials.Where(m => m.Name.Contains("_emissive", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(glowing);
        // Written at a hundredth: the client brightens "_emissive" materials a hundredfold.
        Assert.All(glowing, m =>
        {
            var emissive = (Vector3)m.FindChannel("Emissive")!.Value.Parameters[0].Value;
            // Three channels of at most 0.01 each give the upper limit of 0.03. A colour of (1,
            // 0.8, 0.6) is written as (0.01, 0.008, 0.006) and sums to 0.024; written at full
            // strength it would sum to 2.4 and fail. The lower limit catches a material that is
            // named as glowing but is black.
            Assert.InRange(emissive.X + emissive.Y + emissive.Z, 0.001f, 0.03f);
        });
    }

    [Fact]
    public void The_hall_floor_spans_the_hall_at_ground_level()
    {
        var floor = Descendants(Load("hall").DefaultScene.VisualChildren.Single()).Single(n => n.Name == "Floor");
        var (min, max) = WorldBounds(floor);
        Assert.Equal(0f, min.Y, 3);
        // The constants are measured from the centre, hence the doubling; the hundredth allows for
        // float rounding.
        Assert.True(max.X - min.X >= 2 * VenueModels.HallHalfWidth - 0.01f);
        Assert.True(max.Z - min.Z >= 2 * VenueModels.HallHalfDepth - 0.01f);
    }

    [Fact]
    public void The_garment_and_its_swatches_are_one_piece_models_with_textures_to_swap()
    {
        var garment = Load("garment_tshirt").DefaultScene.VisualChildren.Single();
        Assert.NotNull(garment.Mesh);
        // The mesh has to sit on the root itself, with no child nodes that a swap of its texture
        // would miss.
        Assert.Empty(garment.VisualChildren);
        foreach (var swatch in new[] { "swatch_teal", "swatch_sand", "swatch_navy" })
        {
            var root = Load(swatch).DefaultScene.VisualChildren.Single();
            Assert.True(root.VisualChildren.Count() < 2);
            // Single fails on a second primitive, so one material, and with it one texture, covers
            // the whole swatch.
            var material = root.Mesh.Primitives.Single().Material;
            Assert.NotNull(material.FindChannel("BaseColor")!.Value.Texture);
        }
    }

    [Fact]
    public void Board_faces_carry_whole_images()
    {
        var root = Load("info_board").DefaultScene.VisualChildren.Single();
        foreach (var face in new[] { "1", "2" })
        {
            // TEXCOORD_0 is the first set of texture coordinates. Its extremes must be exactly 0
            // and 1 on both axes: a narrower span would crop the picture and a wider one would run
            // past its edge.
            var uvs = root.VisualChildren.Single(n => n.Name == face).Mesh.Primitives.Single().GetVertexAccessor("TEXCOORD_0").AsVector2Array();
            Assert.Equal(0f, uvs.Min(u => u.X));
            Assert.Equal(1f, uvs.Max(u => u.X));
            Assert.Equal(0f, uvs.Min(u => u.Y));
            Assert.Equal(1f, uvs.Max(u => u.Y));
        }
    }

    /// <summary>
    /// Yields the node itself first and then its subtrees, depth first and lazily, so a caller that
    /// needs the result more than once should store it.
    /// </summary>
    internal static IEnumerable<Node> Descendants(Node node) => new[] { node }.Concat(node.VisualChildren.SelectMany(Descendants));

    /// <summary>
    /// Gives the box around all meshes of the node and its descendants. Each vertex goes through
    /// its own node's world matrix, so parent transforms count and a rotated part still gets a
    /// tight box. Without any mesh the start values come back, with Min above Max.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max) WorldBounds(Node node)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var n in Descendants(node).Where(n => n.Mesh is not null))
            foreach (var p in n.Mesh.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()))
            {
                var w = Vector3.Transform(p, n.WorldMatrix);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        return (min, max);
    }
}
