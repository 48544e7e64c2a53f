/*
 * Checks visual helpers by what they leave behind: pixels from the software blur, recorded copies
 * from the camera blur, a node's rotation from the spinner, and child nodes and batches from the
 * grid builder. xUnit makes a new instance of the class for each case, so each gets its own
 * runtime, made current in the constructor and disposed afterwards. Tests that depend on start-up
 * or passing time step that runtime; the others call the helper directly. The render device and
 * screen size are static, so the test that replaces them puts them back.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Player;

/// <summary>The software blur, the camera blur's passes, the spinner's turn and the grid builder.</summary>
public sealed class VisualHelperTests : IDisposable
{
    readonly Runtime _rt = new();

    public VisualHelperTests() => _rt.MakeCurrent();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Builds a picture one pixel high from red values. Its alpha is 40, not opaque, so an alpha of
    /// 255 in a result must come from the blur and not from the source.
    /// </summary>
    static Texture Row(params byte[] reds)
    {
        var t = new Texture(reds.Length, 1);
        for (int x = 0; x < reds.Length; x++) t.SetPixel(x, 0, Color.FromBytes(reds[x], 0, 0, 40));
        return t;
    }

    /// <summary>Records what a camera effect asks the GPU to copy.</summary>
    sealed class RecordingDevice : IRenderDevice
    {
        public readonly List<(RenderTexture From, RenderTexture? To, int Pass)> Blits = new();
        public Texture? ReadPixels(RenderTexture texture) => null;
        public bool RenderNow(Camera camera) => false;
        public void Blit(RenderTexture source, RenderTexture? destination, Material? material, int pass) => Blits.Add((source, destination, pass));
    }

    /// <summary>
    /// Two iterations make six copies: the shrink, passes 1 and 2 twice, then a copy with pass -1
    /// to the null destination. Of these modes, just Quarter shrinks with pass 0. The height keeps
    /// the screen's ratio: a width of 320 gives 720 * 320 / 1280 = 180.
    /// </summary>
    [Theory]
    [InlineData(DownSampleMode.Quarter, 320, 0)]
    [InlineData(DownSampleMode.Half, 640, -1)]
    [InlineData(DownSampleMode.Off, 1280, -1)]
    public void The_camera_blur_shrinks_then_blurs_across_and_down_each_iteration_then_shows_the_result(DownSampleMode mode, int width, int firstPass)
    {
        var device = new RecordingDevice();
        var before = RenderDevice.Current;
        var screen = (Screen.Width, Screen.Height);
        RenderDevice.Current = device;
        (Screen.Width, Screen.Height) = (1280, 720);
        try
        {
            var filter = new Node("Camera").AddComponent<FilterTest>();
            filter._downSampleMode = mode;
            filter._iteration = 2;
            var frame = new RenderTexture(1280, 720);
            filter.OnRenderImage(frame, null);
            var b = device.Blits;
            Assert.Equal(new[] { firstPass, 1, 2, 1, 2, -1 }, b.Select(x => x.Pass));
            var (first, second) = (b[0].To!, b[1].To!);
            Assert.Equal((width, 720 * width / 1280), (first.Width, first.Height));
            Assert.Same(frame, b[0].From);
            // The two pictures swap roles on each pass. Four passes are an even number, so the
            // result ends in the first one, and the last copy reads from there.
            Assert.Equal([(first, second), (second, first), (first, second), (second, first)], b.Skip(1).Take(4).Select(x => (x.From, x.To!)));
            Assert.Equal((first, (RenderTexture?)null), (b[5].From, b[5].To));
            // The next frame takes the same two pictures again.
            filter.OnRenderImage(frame, null);
            // Skips the first frame's six copies. OfType drops the null destination and the filter
            // drops the source frame, so what remains is the working pictures; a newly allocated
            // one would make the sets differ.
            Assert.Equal(new[] { first, second }.ToHashSet(), b.Skip(6).SelectMany(x => new[] { x.From, x.To }).OfType<RenderTexture>().Where(t => t != frame).ToHashSet());
        }
        finally
        {
            RenderDevice.Current = before;
            (Screen.Width, Screen.Height) = screen;
        }
    }

    /// <summary>
    /// Before the first opening the filter may be missing, hence the null-tolerant check. After it
    /// the component must exist, and closing the canvas disables it without removing it.
    /// </summary>
    [Fact]
    public void The_full_profile_canvas_blurs_the_main_cameras_view_while_it_is_open()
    {
        var camera = new Node("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var profile = Venue.Client.Templates.ProfilePanel.Build();
        _rt.Step(1);
        Assert.False(camera.Node.GetComponent<FilterTest>()?.Enabled ?? false);
        profile.profileWebCanvas!.SetActive(true);
        Assert.True(camera.Node.GetComponent<FilterTest>()!.IsActiveAndEnabled);
        profile.profileWebCanvas.SetActive(false);
        Assert.False(camera.Node.GetComponent<FilterTest>()!.Enabled);
    }

    /// <summary>
    /// Here the window is larger than the picture, so the pixel itself is the one colour to
    /// average: 10, 200, 90 survives while alpha 3 becomes 255. Even so, the result is a new
    /// texture.
    /// </summary>
    [Fact]
    public void A_single_pixel_blurs_to_its_own_colour_with_full_alpha()
    {
        var blur = new Node("b").AddComponent<Blur>();
        var one = new Texture(1, 1);
        one.SetPixel(0, 0, Color.FromBytes(10, 200, 90, 3));
        var result = blur.FastBlur(one, 2, 2);
        Assert.NotSame(one, result);
        Assert.Equal(Color.FromBytes(10, 200, 90, 255).ToBytes(), result.GetPixel(0, 0).ToBytes());
    }

    [Fact]
    public void Pixel_zero_counts_once_and_later_pixels_twice_in_their_window()
    {
        // Radius 2 over a row 0, 90, 255: (0+90)/2, (90+90+255)/3, (255+255+90)/3.
        var blur = new Node("b").AddComponent<Blur>();
        var result = blur.FastBlur(Row(0, 90, 255), 2, 1);
        int[] expected = [45, 145, 200];
        for (int x = 0; x < 3; x++)
        {
            var (r, _, _, a) = result.GetPixel(x, 0).ToBytes();
            Assert.InRange(r, expected[x] - 1, expected[x] + 1);
            Assert.Equal(255, a);
        }
        Assert.Equal((3, 1), (result.Width, result.Height));
    }

    /// <summary>
    /// Uses the row test's numbers, upright and in green: the middle is (90 + 90 + 255) / 3 = 145.
    /// Counting from the other end would give (90 + 90 + 0) / 3 = 60, so this also fixes y = 0 as
    /// the start.
    /// </summary>
    [Fact]
    public void The_vertical_pass_blurs_columns()
    {
        var blur = new Node("b").AddComponent<Blur>();
        var column = new Texture(1, 3);
        column.SetPixel(0, 0, Color.FromBytes(0, 0, 0));
        column.SetPixel(0, 1, Color.FromBytes(0, 90, 0));
        column.SetPixel(0, 2, Color.FromBytes(0, 255, 0));
        var result = blur.FastBlur(column, 2, 1);
        Assert.InRange(result.GetPixel(0, 1).ToBytes().G, 144, 146);
    }

    /// <summary>
    /// With true the given picture is shown as it is; with false a separate texture is made. Either
    /// way the element and the passcode screen share the one texture held in blurred.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetBlur_shows_the_result_on_the_element_and_the_passcode_screen(bool alreadyBlurred)
    {
        var node = new Node("Picture");
        var image = node.AddComponent<RawImage>();
        var blur = node.AddComponent<Blur>();
        var passcode = new Node("Passcode").AddComponent<RawImage>();
        blur.passcodeScreen = passcode;
        _rt.Step(1);
        var picture = Row(0, 90, 255);
        blur.SetBlur(alreadyBlurred, picture);
        Assert.Same(blur.blurred, image.Texture);
        Assert.Same(blur.blurred, passcode.Texture);
        if (alreadyBlurred) Assert.Same(picture, image.Texture);
        else
        {
            Assert.NotSame(picture, image.Texture);
            Assert.Equal(90, picture.GetPixel(1, 0).ToBytes().R); // the source stays as it was
        }
    }

    [Fact]
    public void Spin_turns_the_full_way_to_255_degrees_in_one_second()
    {
        var node = new Node("Spinner");
        var spinner = node.AddComponent<SPINNER>();
        spinner.Spin();
        float widest = 0f;
        for (int i = 0; i < 70; i++)
        {
            _rt.Step(1);
            var q = node.LocalRotation;
            // The turn is twice the arc cosine of W. The absolute value folds it into 0 to 180
            // degrees, so 255 reads as 105 at the end but peaks near 180 on the way. The clamp
            // keeps a rounding error above 1 from giving NaN.
            widest = MathF.Max(widest, 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI);
        }
        // The shortest way to 255 degrees never strays more than 105 degrees from the start.
        Assert.True(widest > 175f, $"widest turn {widest}");
        Assert.True(MathF.Abs(Quaternion.Dot(node.LocalRotation, Coordinates.Euler(255, 0, 0))) > 0.9999f);
    }

    /// <summary>
    /// With three rows, a child's index is column * 3 + row. Child 4 is column 1, row 1, at (1.5,
    /// 0, 2); child 2 is column 0, row 2, at z = 2 * 2 = 4. The offset's Y therefore spaces rows
    /// along Z.
    /// </summary>
    [Fact]
    public void Build_lays_named_copies_column_by_column()
    {
        var holder = new Node("Grid");
        var builder = holder.AddComponent<Builder>();
        var prefab = new Node("Chair");
        new Node("Leg", prefab);
        builder._prefab = prefab;
        builder._grid = new Vector2(2, 3);
        builder._offset = new Vector2(1.5f, 2f);
        builder.Build();
        Assert.Equal(6, holder.ChildCount);
        for (int i = 0; i < 6; i++) Assert.Equal(i.ToString(), holder.GetChild(i).Name);
        Assert.Equal(new Vector3(1.5f, 0f, 2f), holder.GetChild(4).LocalPosition);
        Assert.Equal(new Vector3(0f, 0f, 4f), holder.GetChild(2).LocalPosition);
        Assert.NotNull(holder.GetChild(5).Find("Leg"));
    }

    [Fact]
    public void Builder_combines_its_children_when_it_starts_and_after_each_column()
    {
        var holder = new Node("Grid");
        foreach (var x in new[] { -1f, 1f }) Primitives.Create(PrimitiveType.Cube, holder).LocalPosition = new Vector3(x, 0, 0);
        var builder = holder.AddComponent<Builder>();
        _rt.Step(1);
        // Held from before Build, so the end of the test can see that the replaced batch's mesh
        // was destroyed.
        var first = holder.GetChild(0).GetComponent<MeshRenderer>()!.StaticPartOf(0);
        Assert.NotNull(first);
        Assert.Same(first!.Batch, holder.GetChild(1).GetComponent<MeshRenderer>()!.StaticPartOf(0)!.Batch);

        builder._prefab = Primitives.Create(PrimitiveType.Cube);
        builder._grid = new Vector2(2, 2);
        builder._offset = new Vector2(3f, 3f);
        builder.Build();
        var renderers = Enumerable.Range(0, holder.ChildCount).Select(i => holder.GetChild(i).GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(6, renderers.Count);
        // Combined again after the last column: one batch holds the two starting children and all four copies.
        var batch = renderers[0].StaticPartOf(0)!.Batch;
        Assert.All(renderers, r => Assert.Same(batch, r.StaticPartOf(0)!.Batch));
        Assert.True(first.Batch.Mesh.IsDestroyed);
    }
}
