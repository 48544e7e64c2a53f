/*
 * Checks what each camera is given to draw in a frame: batches, transparent order, culling, level
 * of detail, camera order and the GPU copies behind them. Tests place cubes with Cube, run one
 * engine step and read the result from the headless backend, mostly through Frame, which returns
 * the list of _cam. That camera starts at z = -10 and looks along +z, so the positions and
 * expected distances in the tests are measured from there unless a test moves it.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Tests.Rendering;

public class DrawListTests : RuntimeTest
{
    readonly Camera _cam;
    HeadlessBackend Headless => (HeadlessBackend)Rt.Backend;

    public DrawListTests()
    {
        _cam = new Node("Cam") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
    }

    /// <summary>
    /// Without a material the cube keeps the one Primitives.Create gave it, which is what lets
    /// plain cubes share a batch.
    /// </summary>
    static MeshRenderer Cube(Vector3 at, Material? m = null)
    {
        var n = Primitives.Create(PrimitiveType.Cube);
        n.LocalPosition = at;
        var r = n.GetComponent<MeshRenderer>()!;
        if (m != null) r.SharedMaterial = m;
        return r;
    }

    /// <summary>
    /// Single makes this fail if _cam drew no list, or more than one, in the step just run.
    /// </summary>
    DrawList Frame()
    {
        Rt.Step();
        return Headless.LastFrame.Single(x => x.Camera == _cam).List;
    }

    [Fact]
    public void SameMeshAndMaterialFormOneBatch()
    {
        // Five cubes share a mesh and a material and become one instanceable batch. The sixth has
        // the same mesh but its own material, which is enough to split it off.
        for (int i = 0; i < 5; i++) Cube(new Vector3(i - 2, 0, 0));
        var red = new Material(Shader.Standard) { Color = Color.Red };
        Cube(new Vector3(0, 2, 0), red);
        var list = Frame();
        Assert.Equal(2, list.Opaque.Count);
        Assert.Equal(5, list.Opaque[0].Items.Count);
        Assert.True(list.Opaque[0].Instanceable);
    }

    [Fact]
    public void TransparentItemsComeBackToFront()
    {
        var glass = new Material(Shader.Standard) { AlphaMode = AlphaMode.Transparent };
        // From the camera the distances are 5, 30 and 15. The creation order near, far, mid
        // matches neither the expected order nor its reverse, so only real sorting passes.
        var near = Cube(new Vector3(0, 0, -5), glass);
        var far = Cube(new Vector3(0, 0, 20), glass);
        var mid = Cube(new Vector3(0, 0, 5), glass);
        var list = Frame();
        Assert.Equal(new[] { far, mid, near }, list.Transparent.Select(t => t.Renderer).ToArray());
        Assert.Empty(list.Opaque);
    }

    [Fact]
    public void MaskDistanceAndFrustumCull()
    {
        // One cube for each reason to be left out: 20 units behind the camera, on a layer whose
        // mask bit is cleared, and 70 units away on a layer cut off at 50. The last cube fails
        // none of these tests.
        int hidden = 9;
        var behind = Cube(new Vector3(0, 0, -30));
        var masked = Cube(new Vector3(0, 0, 0)); masked.Node.Layer = hidden;
        var farAway = Cube(new Vector3(0, 0, 60)); farAway.Node.Layer = 10;
        var shown = Cube(new Vector3(1, 0, 0));
        _cam.CullingMask = ~(1 << hidden);
        _cam.LayerCullDistances[10] = 50;
        var list = Frame();
        Assert.Equal(new Renderer[] { shown }, list.Opaque.SelectMany(b => b.Items).Select(i => i.Renderer).ToArray());
        Assert.True(shown.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.False(masked.IsVisible);
        Assert.False(farAway.IsVisible);
    }

    [Fact]
    public void CamerasDrawInDepthOrder()
    {
        var second = new Node("Second").AddComponent<Camera>();
        // The lower depth draws first, although this camera was created after _cam.
        second.Depth = -1;
        Cube(Vector3.Zero);
        Rt.Step();
        Assert.Equal(new[] { second, _cam }, Headless.LastFrame.Select(f => f.Camera).ToArray());
    }

    [Fact]
    public void LodGroupShowsOneLevelByDistance()
    {
        var detailed = Cube(new Vector3(0, 0, 0));
        var coarse = Cube(new Vector3(0, 0, 0));
        var lod = detailed.Node.AddComponent<LodGroup>();
        lod.SetLods(new[] { (0.3f, new Renderer[] { detailed }), (0.05f, new Renderer[] { coarse }) });
        // A 1-unit group in a 60-degree view fills 0.3 of the height at about 2.9 units.
        _cam.Node.LocalPosition = new Vector3(0, 0, -2);
        Assert.Same(detailed, Frame().Opaque.Single().Items.Single().Renderer);
        // At 10 units the share is 1 / (2 × 10 × tan 30°), about 0.087: under 0.3 but over 0.05.
        _cam.Node.LocalPosition = new Vector3(0, 0, -10);
        Assert.Same(coarse, Frame().Opaque.Single().Items.Single().Renderer);
        // At 500 units the share is about 0.002, below the last level's 0.05, so the group
        // vanishes instead of keeping its coarsest mesh.
        _cam.Node.LocalPosition = new Vector3(0, 0, -500);
        Assert.Empty(Frame().Opaque);
    }

    /// <summary>
    /// For the 60-degree rows the view is 1.73, 5.77 and 34.6 units high at the three distances,
    /// giving shares of 1.15, 0.35 and 0.06, hence levels 0, 1 and none (-1).
    /// </summary>
    [Theory]
    // A 2-unit group, levels from half and a tenth of the view's height; the share is size / view height at its distance.
    [InlineData(60f, false, 0f, 1.5f, 0)]
    [InlineData(60f, false, 0f, 5f, 1)]
    [InlineData(60f, false, 0f, 30f, -1)]
    [InlineData(20f, false, 0f, 5f, 0)]  // zoomed in, the same distance shows more detail
    [InlineData(120f, false, 0f, 5f, 1)]
    [InlineData(60f, true, 1f, 500f, 0)] // orthographic: the distance does not count
    [InlineData(60f, true, 5f, 1f, 1)]
    [InlineData(60f, true, 50f, 1f, -1)]
    public void LodLevelFollowsTheGroupsShareOfTheViewHeight(float fov, bool orthographic, float orthoSize, float distance, int level)
    {
        var big = Cube(Vector3.Zero);
        big.Node.LocalScale = new Vector3(2);
        var small = Cube(Vector3.Zero);
        var lod = big.Node.AddComponent<LodGroup>();
        lod.SetLods(new[] { (0.5f, new Renderer[] { big }), (0.1f, new Renderer[] { small }) });
        // The size comes from the scaled cube; the unscaled one lies inside it and adds nothing.
        // The shares in the rows depend on this 2.
        Assert.Equal(2f, lod.Size, 3);
        _cam.FieldOfView = fov;
        _cam.Orthographic = orthographic;
        _cam.OrthographicSize = orthoSize;
        _cam.Node.LocalPosition = new Vector3(0, 0, -distance);
        // The level is checked twice, as the group reports it and as the frame draws it, so the
        // two cannot drift apart.
        Assert.Equal(level, lod.SelectLevel(_cam));
        var drawn = Frame().Opaque.SelectMany(b => b.Items).Select(i => i.Renderer).ToList();
        Assert.Equal(level switch { 0 => new Renderer[] { big }, 1 => new Renderer[] { small }, _ => Array.Empty<Renderer>() }, drawn);
    }

    [Fact]
    public void EachCameraDrawsTheLevelItsOwnViewCallsFor()
    {
        var detailed = Cube(Vector3.Zero);
        var coarse = Cube(Vector3.Zero);
        // A last level from 0 has no lower limit. _cam sees a share of about 0.43 and the far
        // camera about 0.02, both in the same step, so a single level kept for the whole group
        // would fail one of them.
        detailed.Node.AddComponent<LodGroup>().SetLods(new[] { (0.3f, new Renderer[] { detailed }), (0f, new Renderer[] { coarse }) });
        _cam.Node.LocalPosition = new Vector3(0, 0, -2);
        var far = new Node("Far") { LocalPosition = new Vector3(0, 0, -40) }.AddComponent<Camera>();
        far.Depth = 1;
        Rt.Step();
        Renderer Drawn(Camera c) => Headless.LastFrame.Single(x => x.Camera == c).List.Opaque.Single().Items.Single().Renderer;
        Assert.Same(detailed, Drawn(_cam));
        Assert.Same(coarse, Drawn(far));
    }

    [Fact]
    public void GpuCopiesFollowUseChangeAndRelease()
    {
        var r = Cube(Vector3.Zero, new Material(Shader.Standard));
        var tex = new Texture(4, 4);
        r.SharedMaterial!.MainTexture = tex;
        var mesh = Primitives.GetMesh(PrimitiveType.Cube);
        Frame();
        Assert.True(tex.IsUploaded);
        Assert.True(mesh.IsUploaded);
        // Only differences from this count matter, since the first frame uploads other things as
        // well. An unchanged frame must add none, and a changed texture exactly one.
        int uploads = Headless.Gpu.UploadsTotal;
        Frame();
        Assert.Equal(uploads, Headless.Gpu.UploadsTotal);
        tex.Fill(Color.Red);
        Frame();
        Assert.Equal(uploads + 1, Headless.Gpu.UploadsTotal);
        // The material still refers to the texture while the next frame is drawn; its copy must be
        // gone afterwards and the mesh's copy kept.
        tex.Destroy();
        Frame();
        Assert.False(tex.IsUploaded);
        Assert.True(mesh.IsUploaded);
    }
}
