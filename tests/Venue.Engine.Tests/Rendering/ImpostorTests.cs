/*
 * Checks when a far model is replaced by pictures of itself, using a fake render device and the
 * headless backend together. The constructor installs the device and the main camera _eye at the
 * origin, Figure builds a model with two mesh levels and an impostor, and Rt.Step lets the engine
 * choose. Device.Drawn then tells which pictures were taken and what they showed, while Drawn()
 * tells what the eye saw. The device and the quality switch are static, so Dispose has to put them
 * back after each test.
 */
using Venue.Engine.Animation;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Rendering;

/// <summary>Far models drawn as pictures of themselves: when the picture stands in, what it shows, and what is shared.</summary>
public class ImpostorTests : RuntimeTest
{
    /// <summary>A device that "draws" every camera asked for and remembers which ones with what they saw.</summary>
    sealed class Device : IRenderDevice
    {
        public readonly List<(RenderTexture Target, List<Renderer> Seen)> Drawn = new();
        /// <summary>
        /// Switched off, RenderNow refuses and records nothing, as a device unable to draw would.
        /// </summary>
        public bool Draws = true;
        public Texture? ReadPixels(RenderTexture texture) => null;
        /// <summary>
        /// Builds the draw list during the call, so Seen holds what was visible to the camera at
        /// that moment, before layers or levels change again. A camera without a target, or one
        /// that is not active, is refused.
        /// </summary>
        public bool RenderNow(Camera camera)
        {
            if (!Draws || camera.TargetTexture == null || !camera.IsActiveAndEnabled) return false;
            var list = new DrawList();
            list.Build(RenderWorld.Of(camera.Runtime), camera);
            Drawn.Add((camera.TargetTexture, list.Visible.ToList()));
            return true;
        }
        public void Blit(RenderTexture source, RenderTexture? destination, Material? material, int pass) { }
    }

    readonly Device _device = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the device from before the
    /// test installed its own.
    /// </summary>
    readonly IRenderDevice? _before = RenderDevice.Current;
    readonly Camera _eye;
    /// <summary>
    /// Shared by all figures made without a material of their own, which gives them one look and
    /// lets them share pictures.
    /// </summary>
    static readonly Material Skin = new(Shader.Standard, "Skin");
    static readonly Mesh Detailed = Primitives.GetMesh(PrimitiveType.Capsule), Coarse = Primitives.GetMesh(PrimitiveType.Cube);

    public ImpostorTests()
    {
        RenderDevice.Current = _device;
        _eye = new Node("Eye") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Figures stand at most 61 units away, well inside this plane, so the level choice and not
        // clipping decides what the eye sees.
        _eye.FarClipPlane = 1000;
    }

    /// <summary>
    /// Impostors goes back to true because one theory row turns it off, and a left-over false would
    /// keep later tests from showing pictures.
    /// </summary>
    public override void Dispose()
    {
        RenderDevice.Current = _before;
        RenderQuality.Impostors = true;
        base.Dispose();
    }

    /// <summary>A two-level figure at <paramref name="at"/> with its impostor below a share of 0.05 of the view.</summary>
    static (LodGroup Group, Impostor Impostor, MeshRenderer Full, MeshRenderer Light) Figure(Vector3 at, Material? material = null)
    {
        var root = new Node("Figure") { Position = at };
        MeshRenderer Part(string name, Mesh mesh)
        {
            var n = new Node(name, root) { LocalPosition = new Vector3(0, 1, 0) };
            n.AddComponent<MeshFilter>().SharedMesh = mesh;
            var r = n.AddComponent<MeshRenderer>();
            r.SharedMaterial = material ?? Skin;
            return r;
        }
        var full = Part("Full", Detailed);
        var light = Part("Light", Coarse);
        var group = root.AddComponent<LodGroup>();
        // The light level starts from 0, so the meshes alone never drop out with distance. Below
        // 0.05 the impostor takes over from that level when it can.
        group.SetLods([(0.3f, [full]), (0f, [light])]);
        var impostor = root.AddComponent<Impostor>();
        group.Impostor = impostor;
        group.ImpostorScreenHeight = 0.05f;
        return (group, impostor, full, light);
    }

    List<Renderer> Drawn()
    {
        var frame = ((HeadlessBackend)Rt.Backend).LastFrame;
        return frame.Single(f => f.Camera == _eye).List.Visible.ToList();
    }

    /// <summary>
    /// The figure is 2 units high. At 3, 12 and 60 units in a 60-degree view it fills about 0.58,
    /// 0.14 and 0.03 of the height: over 0.3, between the limits, and under the impostor's 0.05.
    /// </summary>
    [Theory]
    [InlineData(3f, true, "Full")]
    [InlineData(12f, true, "Light")]
    [InlineData(60f, true, "Impostor")]
    [InlineData(60f, false, "Light")]
    public void The_picture_stands_in_only_far_away_and_where_the_quality_allows(float distance, bool allowed, string drawn)
    {
        RenderQuality.Impostors = allowed;
        var (_, impostor, _, _) = Figure(new Vector3(0, 0, distance));
        Rt.Step(2);
        var seen = Drawn().Where(r => r.Node.Name != "Eye").Select(r => r.Node.Name).ToList();
        Assert.Equal([drawn], seen);
        // Ready stays false for the rows drawn as meshes, so pictures are not taken before they
        // are needed.
        Assert.Equal(drawn == "Impostor", impostor.Ready);
    }

    [Fact]
    public void The_pictures_show_the_most_detailed_level_alone_from_every_direction()
    {
        var (_, impostor, full, _) = Figure(new Vector3(0, 0, 60));
        // A neighbour half a unit aside and one behind would get into the pictures if the camera
        // saw the whole scene. Its other material keeps it from sharing, so it adds eight pictures
        // of its own.
        Figure(new Vector3(0.5f, 0, 61), new Material(Shader.Standard, "Other look"));
        impostor.Directions = 8;
        Rt.Step(2);
        Assert.Equal(16, _device.Drawn.Count);
        // The first eight belong to the first figure and must show its full mesh alone, without
        // the light level or the neighbour.
        Assert.All(_device.Drawn.Take(8), d => Assert.Equal([full], d.Seen));
        Assert.Equal(16, _device.Drawn.Select(d => d.Target).Distinct().Count());
        // The model goes back to its own layer.
        Assert.Equal(0, full.Node.Layer);
    }

    [Fact]
    public void Models_of_one_look_share_their_pictures_and_a_look_no_one_shows_lets_them_go()
    {
        var a = Figure(new Vector3(0, 0, 60));
        var b = Figure(new Vector3(2, 0, 60));
        Rt.Step(2);
        Assert.True(a.Impostor.Ready && b.Impostor.Ready);
        // Two figures, but only one set of pictures was drawn.
        Assert.Equal(a.Impostor.Directions, _device.Drawn.Count);
        var pictures = _device.Drawn.Select(d => d.Target).ToList();
        // The second figure still uses the pictures, so they must outlive the first. Destroying
        // the last user releases them.
        Rt.DestroyImmediate(a.Group.Node);
        Assert.All(pictures, p => Assert.False(p.IsDestroyed));
        Rt.DestroyImmediate(b.Group.Node);
        Assert.All(pictures, p => Assert.True(p.IsDestroyed));
    }

    /// <summary>
    /// Eight directions lie 45 degrees apart, and the expected one is (180 - turn) / 45, wrapped to
    /// 0..7. A turn of -90 gives 270 / 45 = 6; a turn of 200 is 20 degrees off the front, less than
    /// half a sector, and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 4)]
    [InlineData(90f, 2)]
    [InlineData(180f, 0)]
    [InlineData(-90f, 6)]
    [InlineData(200f, 0)]
    public void The_quad_faces_the_eye_and_shows_the_picture_taken_from_its_side(float turn, int direction)
    {
        // The eye looks down +z at a figure 60 m away, whose back it sees unturned (pictures go round from its front).
        var (group, impostor, _, _) = Figure(new Vector3(0, 0, 60));
        group.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        Rt.Step(2);
        Assert.Equal(direction, impostor.ShownDirection);
        // Its front (-z) points back at the eye.
        var front = Vector3.Transform(-Vector3.UnitZ, impostor.Quad!.Node.Rotation);
        // Above 0.99 means within about 8 degrees of facing the eye, however the figure itself is
        // turned.
        Assert.True(Vector3.Dot(front, -Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void A_model_whose_meshes_are_switched_off_shows_no_picture()
    {
        var (_, impostor, full, light) = Figure(new Vector3(0, 0, 60));
        Rt.Step(2);
        Assert.Contains(impostor.Quad!, Drawn());
        // The quad is a renderer of its own, so hiding the model's meshes must reach it too,
        // within one step.
        full.Enabled = light.Enabled = false;
        Rt.Step(1);
        Assert.DoesNotContain(impostor.Quad!, Drawn());
    }

    [Fact]
    public void Without_a_device_that_draws_the_model_keeps_its_meshes()
    {
        _device.Draws = false;
        var (_, impostor, _, _) = Figure(new Vector3(0, 0, 60));
        Rt.Step(3);
        Assert.False(impostor.Ready);
        // At 60 units the share calls for the picture, but without one the light mesh has to stay
        // or the model would disappear.
        Assert.Equal(["Light"], Drawn().Where(r => r.Node.Name != "Eye").Select(r => r.Node.Name));
    }

    /// <summary>
    /// An interval of 0 means the picture is never taken again.
    /// </summary>
    [Theory]
    [InlineData(1f, 2)]
    [InlineData(0f, 0)]
    public void A_far_walkers_picture_is_taken_again_in_its_stance_now_and_then(float refreshSeconds, int refreshes)
    {
        var (_, impostor, full, _) = Figure(new Vector3(0, 0, 60));
        // A walk that slides the detailed mesh; it is sampled only while that mesh is drawn, and for a picture.
        var c = new AnimatorController { DefaultState = "Walk" };
        c.AddState("Walk", "Walk");
        // Three values per key: the mesh moves from (0, 1, 0) to (0.3, 1, 0) in a second, keeping
        // the height of 1 that Figure gave it.
        c.SetClip(new AnimationClip("Walk", [new AnimationChannel("Full", AnimatedProperty.Position, KeyInterpolation.Linear, [0f, 1f], [0, 1, 0, 0.3f, 1, 0], 3)]));
        var animator = impostor.Node.AddComponent<Animator>();
        animator.Controller = c;
        animator.ShownBy = [full];
        impostor.PoseFrom = animator;
        impostor.RefreshSeconds = refreshSeconds;
        Rt.Step(3);
        Assert.True(impostor.Ready);
        var pictures = _device.Drawn.Select(d => d.Target).ToList();
        // Taken after the first pictures, so that sampling done for them does not count below.
        long sampled = animator.Samplings;
        Rt.Step(125);
        // Only the picture shown from the eye, about once a second, each with a pose sampled for it.
        var again = _device.Drawn.Skip(pictures.Count).Select(d => d.Target).ToList();
        Assert.Equal(refreshes, again.Count);
        // A refresh draws into the render texture already in use. Indexing by ShownDirection
        // relies on the first pictures having been drawn in order of direction.
        Assert.All(again, t => Assert.Same(pictures[impostor.ShownDirection], t));
        Assert.Equal(sampled + refreshes, animator.Samplings);
    }
}
