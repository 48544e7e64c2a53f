/*
 * Checks that static batching merges renderers into one combined mesh while the frame still shows
 * what it should, by reading the draw list a headless backend keeps of the last frame. The
 * combining tests build cubes under one root node, step the runtime, call Combine on that root,
 * and then read the next frame's list or ask a renderer for its static part. The last test needs
 * no scene and hands index ranges straight to the joining step.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Tests.Rendering;

public class StaticBatchingTests : RuntimeTest
{
    readonly Camera _cam;
    readonly Node _root;
    readonly Material _wood = new(Shader.Standard, "Wood");
    /// <summary>
    /// The cast throws if the base class ever runs these tests on another backend, and LastFrame is
    /// what Frame depends on.
    /// </summary>
    HeadlessBackend Headless => (HeadlessBackend)Rt.Backend;

    public StaticBatchingTests()
    {
        _cam = new Node("Cam") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        _root = new Node("Props");
    }

    /// <summary>
    /// Parents the cube to _root, because Combine only gets that node to search. The mark matters
    /// only to a call with onlyMarkedStatic, and cubes made without a material share _wood, so they
    /// can be batched together.
    /// </summary>
    MeshRenderer Cube(Vector3 at, Material? material = null, bool marked = true, Vector3? scale = null)
    {
        var n = Primitives.Create(PrimitiveType.Cube, _root);
        n.LocalPosition = at;
        n.LocalScale = scale ?? Vector3.One;
        n.IsStatic = marked;
        var r = n.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material ?? _wood;
        return r;
    }

    /// <summary>
    /// Single throws unless exactly one list belongs to _cam, so a frame in which the camera drew
    /// nothing fails here and not in a later assertion.
    /// </summary>
    DrawList Frame()
    {
        Rt.Step();
        return Headless.LastFrame.Single(x => x.Camera == _cam).List;
    }

    [Fact]
    public void MarkedRenderersOfMaterialsThatDrawAlikeDrawFromOneCombinedMeshInWorldSpace()
    {
        var a = Cube(new Vector3(-2, 0, 0));
        var b = Cube(new Vector3(2, 0, 0));
        // Another model's own material of the same look.
        var c = Cube(new Vector3(0, 2, 0), new Material(_wood) { Name = "Wood of another model" });
        // Shares _wood with a and b, so only the missing mark can keep it out of the batch; the
        // red cube below is marked and stays out for its material.
        var loose = Cube(new Vector3(0, -2, 0), marked: false);
        var red = new Material(Shader.Standard, "Red") { Color = Color.Red };
        var alone = Cube(new Vector3(0, 0, 3), red);
        Rt.Step();

        Assert.Equal(3, StaticBatching.Combine([_root], onlyMarkedStatic: true, "test"));
        var list = Frame();
        var batch = Assert.Single(list.Opaque, x => x.Static != null);
        Assert.Equal(new[] { a, b, c }, batch.Items.Select(i => i.Renderer).ToArray());
        // The three cubes lie one after another in the combined mesh: one range, one call.
        Assert.Equal(new[] { (0, 36 * 3) }, batch.Ranges.ToArray());
        var combined = batch.Mesh;
        // A cube has 6 faces of 4 vertices, 24 in all, and 6 × 2 triangles × 3 = 36 indices.
        Assert.Equal(24 * 3, combined.VertexCount);
        // The corners show that positions were baked in world space: the left cube reaches -2 -
        // 0.5 = -2.5, and the upper one 2 + 0.5 = 2.5.
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), combined.Vertices.Aggregate(Vector3.Min));
        Assert.Equal(new Vector3(2.5f, 2.5f, 0.5f), combined.Vertices.Aggregate(Vector3.Max));
        // Not marked, or alone with its material: drawn as before.
        Assert.Contains(list.Opaque, x => x.Static == null && x.Items.Any(i => i.Renderer == loose));
        Assert.Contains(list.Opaque, x => x.Static == null && x.Items.Single().Renderer == alone);
        Assert.Null(alone.StaticPartOf(0));
    }

    [Fact]
    public void EachRendererKeepsItsOwnSwitchingPlaceAndMaterial()
    {
        var alike = new Material(_wood);
        var cubes = Enumerable.Range(0, 5).Select(i => Cube(new Vector3(i * 1.5f - 3, 0, 0), i == 3 ? alike : _wood)).ToList();
        Rt.Step();
        StaticBatching.Combine(_root);
        // Cubes 1, 2 and 3 each leave the batch in a different way: switched off, moved, and given
        // another look. Only 0 and 4 may remain in it.
        cubes[1].Enabled = false;
        cubes[2].Node.LocalPosition += Vector3.UnitY;
        // Changed in place: the batch draws with a copy of the look it had.
        alike.Color = Color.Red;
        var list = Frame();

        // Ranges are (first index, index count) in the combined mesh. Cube 4 keeps its place
        // behind four others, so it starts at 4 × 36 = 144 although three of them are gone.
        var batch = Assert.Single(list.Opaque, x => x.Static != null);
        Assert.Equal(new[] { cubes[0], cubes[4] }, batch.Items.Select(i => i.Renderer).ToArray());
        // Two ranges that do not meet: the switched-off one's triangles are not drawn.
        Assert.Equal(new[] { (0, 36), (36 * 4, 36) }, batch.Ranges.ToArray());
        var single = list.Opaque.Where(x => x.Static == null).SelectMany(x => x.Items).Select(i => i.Renderer).ToList();
        Assert.Equal(new[] { cubes[2], cubes[3] }, single.OrderBy(r => cubes.IndexOf((MeshRenderer)r)).ToArray());
        Assert.DoesNotContain(cubes[1], list.Visible);
    }

    /// <summary>
    /// A negative scale on one axis reverses the winding of triangles once their positions are
    /// baked, so the combined copy has to turn them back or culling would hide the outside.
    /// </summary>
    [Fact]
    public void MirroredCopyKeepsItsFrontFacesOutward()
    {
        Cube(new Vector3(-2, 0, 0));
        Cube(new Vector3(2, 0, 0), scale: new Vector3(-1, 1, 1));
        Rt.Step();
        StaticBatching.Combine(_root);
        var combined = Frame().Opaque.Single(x => x.Static != null).Mesh;
        var v = combined.Vertices;
        var tris = combined.GetTriangles(0);
        for (int i = 0; i < tris.Length; i += 3)
        {
            // Clockwise front faces in the left-handed space: the face normal points away from the cube's centre.
            var (p, q, r) = (v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
            // The cubes span -2.5 to -1.5 and 1.5 to 2.5, so the sign of one vertex's x tells
            // which cube a triangle belongs to.
            var centre = new Vector3(p.X < 0 ? -2 : 2, 0, 0);
            var face = Vector3.Cross(q - p, r - p);
            Assert.True(Vector3.Dot(face, (p + q + r) / 3 - centre) > 0, $"triangle {i / 3} faces inward");
        }
    }

    public static TheoryData<string> Uncombinable => new() { "transparent", "swaying", "changing mesh", "blend shapes" };

    [Theory]
    [MemberData(nameof(Uncombinable))]
    public void LeftOutIsWhatACombinedCopyWouldDrawWrongly(string kind)
    {
        // The last two kinds fall through to plain wood, as it is their mesh and not their
        // material that rules them out.
        var material = kind switch
        {
            "transparent" => new Material(Shader.Standard, "Glass") { AlphaMode = AlphaMode.Transparent },
            // Sways by each vertex's height above its own mesh's origin.
            "swaying" => new Material(Shader.Find(Shader.WindSwayName)!, "Grass"),
            _ => _wood,
        };
        var mesh = Primitives.GetMesh(PrimitiveType.Cube).Copy("Prop");
        if (kind == "changing mesh") mesh.IsStatic = false;
        // The shape moves no vertex, since its array is all zeros: having a blend shape is enough
        // to be left out.
        if (kind == "blend shapes") mesh.AddBlendShape(new BlendShape("Open", new Vector3[mesh.VertexCount]));
        // Both cubes share mesh and material, so nothing but the kind under test can stop them
        // from combining.
        foreach (var x in new[] { -2f, 2f }) Cube(new Vector3(x, 0, 0), material).Node.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        Rt.Step();
        Assert.Equal(0, StaticBatching.Combine(_root));
        Assert.DoesNotContain(Frame().Opaque, x => x.Static != null);
    }

    [Fact]
    public void CombinedMeshIsFreedWhenItsLastRendererGoes()
    {
        var a = Cube(new Vector3(-2, 0, 0));
        var b = Cube(new Vector3(2, 0, 0));
        Rt.Step();
        StaticBatching.Combine(_root);
        var combined = a.StaticPartOf(0)!.Batch.Mesh;
        // One renderer still draws from the mesh after this, so it has to survive until the second
        // goes. DestroyImmediate lets the result be checked without another step.
        Rt.DestroyImmediate(a.Node);
        Assert.False(combined.IsDestroyed);
        Rt.DestroyImmediate(b.Node);
        Assert.True(combined.IsDestroyed);
    }

    [Fact]
    public void CombiningAgainMovesRenderersIntoTheNewBatchAndFreesTheOld()
    {
        var a = Cube(new Vector3(-2, 0, 0));
        Cube(new Vector3(2, 0, 0));
        Rt.Step();
        StaticBatching.Combine(_root);
        var first = a.StaticPartOf(0)!.Batch.Mesh;
        Cube(new Vector3(0, 2, 0));
        Rt.Step();
        // The count covers the two cubes already batched as well as the new one, since all three
        // go into the new mesh.
        Assert.Equal(3, StaticBatching.Combine(_root));
        Assert.True(first.IsDestroyed);
        var batch = Frame().Opaque.Single(x => x.Static != null);
        Assert.Equal(3, batch.Items.Count);
        Assert.Equal(new[] { (0, 36 * 3) }, batch.Ranges.ToArray());
    }

    [Theory]
    [InlineData(new[] { 0, 10, 10, 5 }, new[] { 0, 15 })]
    [InlineData(new[] { 20, 5, 0, 10, 10, 5 }, new[] { 0, 15, 20, 5 })]
    [InlineData(new[] { 0, 10, 4, 3 }, new[] { 0, 10 })]
    public void RangesAreSortedAndJoinedWhereTheyMeet(int[] given, int[] joined)
    {
        // Attribute arguments cannot hold tuples, so each range comes as two numbers, start and
        // length. (0, 10) and (10, 5) meet at 10 and become (0, 15); (20, 5) stays apart because
        // of the gap from 15; (4, 3) lies inside (0, 10) and must not shorten it. The list is
        // changed in place.
        var ranges = given.Chunk(2).Select(p => (p[0], p[1])).ToList();
        DrawList.JoinRanges(ranges);
        Assert.Equal(joined.Chunk(2).Select(p => (p[0], p[1])).ToArray(), ranges.ToArray());
    }
}
