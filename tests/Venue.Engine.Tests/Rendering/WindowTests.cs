/*
 * Renders small scenes in a real window and judges them by the colours of pixels read back. A test
 * typically places a camera, nodes and materials, calls Frame to step the runtime and capture the
 * screen, and skips itself if no window opened; it then changes the scene and captures again. At,
 * Ink and TallestColumn turn a capture into colours and measurements, and AssertNear compares
 * colours with some tolerance. Render settings are global, so they are reset both before and after
 * a test.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Tests.Models;

namespace Venue.Engine.Tests.Rendering;

/// <summary>A test that needs a display: skipped where none is set (./test.sh provides a virtual one).</summary>
public sealed class WindowFactAttribute : SkippableFactAttribute
{
    /// <summary>
    /// Decides on the environment variable alone. A display that is set but cannot open a window
    /// gets past this, which is why the tests also call Skip themselves after their first frame.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (run under xvfb-run, as ./test.sh does)";
    }
}

/// <summary>Draws into a real window under the virtual screen and reads its pixels back.</summary>
public class WindowTests : IDisposable
{
    /// <summary>
    /// The pixel numbers in the tests rest on this size: the centre is (160, 120), and screenshots
    /// are expected to be 320 × 240. Changing it means changing them too.
    /// </summary>
    readonly RaylibWindow _window = new("Venue tests", 320, 240, msaa: false, vsync: false);
    readonly Runtime _rt;

    /// <summary>
    /// xUnit makes a new instance of this class for each test, so runtimes come and go quickly. The
    /// flag is static and has to be set before a runtime that uses the window is disposed.
    /// </summary>
    public WindowTests()
    {
        RaylibWindow.KeepWindowBetweenRuntimes = true;
        _rt = new Runtime(new ManualClock(), _window);
        RenderSettings.Reset();
    }

    /// <summary>
    /// The runtime goes first, while its settings still stand. The reset then keeps fog, ambient
    /// light or a skybox set by one test from colouring the next.
    /// </summary>
    public void Dispose()
    {
        _rt.Dispose();
        RenderSettings.Reset();
    }

    /// <summary>Runs frames and returns the screen, or null when no window could be opened.</summary>
    Texture? Frame(int frames = 2)
    {
        // HasWindow is read only after the steps have run, so a test must call this, or step by
        // itself, before it can tell whether to skip.
        _rt.Step(frames);
        return _window.HasWindow ? _window.CaptureScreen() : null;
    }

    /// <summary>
    /// The solid background gives uncovered pixels a known colour to compare with. The position is
    /// set before LookAt, because the direction depends on it.
    /// </summary>
    static Camera MakeCamera(Vector3 at, Vector3 lookAt, Color background)
    {
        var node = new Node("Camera") { LocalPosition = at };
        node.LookAt(lookAt);
        var cam = node.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        return cam;
    }

    /// <summary>
    /// Without lighting the material's colour should reach the screen unchanged, so tests that are
    /// not about light can compare with it directly.
    /// </summary>
    static Material Unlit(Color c, AlphaMode alpha = AlphaMode.Opaque) => new(Shader.Unlit) { Color = c, AlphaMode = alpha };

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out. The default of 0.08 is about
    /// 20 of 255 levels.
    /// </summary>
    static void AssertNear(Color expected, Color actual, float tolerance = 0.08f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < tolerance && MathF.Abs(expected.G - actual.G) < tolerance && MathF.Abs(expected.B - actual.B) < tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>Pixel with y counted from the top (screen capture rows).</summary>
    static Color At(Texture screen, int x, int yFromTop) => screen.GetPixel(x, screen.Height - 1 - yFromTop);

    [WindowFact]
    public void RedCubeInFrontOfTheCameraIsRedAtTheCentre()
    {
        MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, Color.Blue);
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(Color.Red);
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        AssertNear(Color.Red, At(screen, 160, 120));
        AssertNear(Color.Blue, At(screen, 5, 5));
        // Lit, the face towards the camera catches a light from behind the camera.
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = Color.Red };
        var sun = new Node("Sun").AddComponent<Light>();
        // Forward is the way the light travels. Along +Z it strikes the face turned to the camera;
        // reversed below, it reaches only the far side, and with black ambient light nothing else
        // can brighten the near one.
        sun.Node.Forward = new Vector3(0, 0, 1);
        RenderSettings.AmbientLight = Color.Black;
        screen = Frame()!;
        var lit = At(screen, 160, 120);
        Assert.True(lit.R > 0.8f && lit.G < 0.15f, $"lit face is {lit}");
        sun.Node.Forward = new Vector3(0, 0, -1);
        screen = Frame()!;
        Assert.True(At(screen, 160, 120).R < 0.1f, "a light from the far side leaves the face dark");
    }

    [WindowFact]
    public void ImportedQuadKeepsItsHandednessOnScreen()
    {
        // A glTF quad facing +Z, its texture red on the left and green on the right as a glTF viewer
        // shows it from +Z; the same view here must show red on the left too.
        var b = new GltfFixture.Builder();
        var png = GltfFixture.SplitPng(8, 8, (255, 0, 0, 255), (0, 255, 0, 255));
        var mat = b.Material("Split", Vector4.One, png, unlit: true);
        var mesh = b.Model.CreateMesh("Quad");
        var (pos, nrm, uv, idx) = GltfFixture.Quad(2f);
        b.Primitive(mesh, pos, nrm, uv, idx, mat);
        var node = b.Scene.CreateNode("Board");
        node.Mesh = mesh;
        node.LocalMatrix = Matrix4x4.CreateTranslation(1, 0, 0);
        var asset = ModelImporter.Import(b.Glb(), "Board");
        Assert.Equal(ShadingModel.Unlit, asset.Materials[0].Shader.Model);
        var model = asset.Instantiate();
        // The glTF viewer's camera stands at +Z looking down -Z; X is not mirrored in Z, so here it is the same.
        MakeCamera(new Vector3(0, 0, 4), Vector3.Zero, Color.Blue);
        // The import negates X to go from glTF's right-handed space to the engine's left-handed
        // one, so the board placed at +1 ends up at -1.
        Assert.Equal(-1f, model.Find("Board")!.Position.X, 4);
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        // glTF x = +1 is to the viewer's right: the quad sits right of centre, red half nearer the centre.
        var cam = Camera.Main ?? RenderWorld.Of(_rt).Cameras[0];
        // Seen from +Z looking back, the camera's right is towards -X, so the board at x = -1 must
        // appear right of the centre column. Both samples are taken 20 pixels from the seam
        // between the texture's halves.
        var centreOfQuad = cam.WorldToScreenPoint(model.Find("Board")!.Position);
        Assert.True(centreOfQuad.X > 160, $"the quad's centre is at x={centreOfQuad.X}");
        int y = 120;
        AssertNear(Color.Red, At(screen, (int)centreOfQuad.X - 20, y));
        AssertNear(Color.Green, At(screen, (int)centreOfQuad.X + 20, y));
        AssertNear(Color.Blue, At(screen, 20, y));
    }

    [WindowFact]
    public void TextIsReadLeftToRight()
    {
        var camera = MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
        var text = new Node("Label").AddComponent<TextMesh>();
        text.Text = "I___";
        text.FontSize = 40;
        text.CharacterSize = 2;
        text.Color = Color.White;
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        // "I" is the leftmost glyph: the tallest column of ink (its stem) is in the left quarter of the text.
        var ink = Ink(screen);
        Assert.True(ink.Right > ink.Left, "no text drawn");
        // The underscores are low and flat, so the "I" gives the one tall column. Mirrored text
        // would have it at the right end.
        int tallest = TallestColumn(screen, ink);
        Assert.True(tallest < ink.Left + (ink.Right - ink.Left) / 4, $"the tall 'I' is at x={tallest} in {ink.Left}..{ink.Right}");

        // World text is one-sided: from behind it is not drawn, where it would read mirrored.
        camera.Node.LocalPosition = new Vector3(0, 0, 5);
        camera.Node.LookAt(Vector3.Zero);
        screen = Frame()!;
        var back = Ink(screen);
        Assert.False(back.Right > back.Left, $"text drawn from behind at x {back.Left}..{back.Right}");
    }

    /// <summary>Left, right, top and bottom (rows from the top) of the bright pixels; left above right when there are none.</summary>
    static (int Left, int Right, int Top, int Bottom) Ink(Texture screen, int fromRow = 0, int toRow = int.MaxValue)
    {
        int left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        // The default toRow is cut down to the screen's height, so leaving it out scans to the
        // last row. Only red is read, which is enough for white text on black.
        for (int y = fromRow; y < Math.Min(toRow, screen.Height); y++)
            for (int x = 0; x < screen.Width; x++)
                if (At(screen, x, y).R > 0.5f)
                {
                    left = Math.Min(left, x); right = Math.Max(right, x);
                    top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                }
        return (left, right, top, bottom);
    }

    /// <summary>
    /// Counts the bright pixels of a column whether or not they touch, and keeps the leftmost
    /// column on a tie. With no ink the loop does not run and the result is meaningless, so callers
    /// check the ink first.
    /// </summary>
    static int TallestColumn(Texture screen, (int Left, int Right, int Top, int Bottom) ink)
    {
        int tallest = ink.Left, best = 0;
        for (int x = ink.Left; x <= ink.Right; x++)
        {
            int count = 0;
            for (int y = ink.Top; y <= ink.Bottom; y++) if (At(screen, x, y).R > 0.5f) count++;
            if (count > best) { best = count; tallest = x; }
        }
        return tallest;
    }

    [WindowFact]
    public void ArabicTextDrawsJoinedLetters()
    {
        MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
        var text = new Node("Label").AddComponent<TextMesh>();
        // Every letter of this name joins the next: drawn shaped, one unbroken stroke runs along the baseline.
        text.Text = "محمد";
        text.CharacterSize = 4;
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var ink = Ink(screen);
        Assert.True(ink.Right - ink.Left > 40, $"text drawn {ink.Left}..{ink.Right}");
        // The run starts again at each dark pixel, so this ends as the longest unbroken horizontal
        // stroke of any row. For ink spanning 100 pixels it has to be longer than 60.
        int longest = 0;
        for (int y = ink.Top; y <= ink.Bottom; y++)
        {
            int run = 0;
            for (int x = ink.Left; x <= ink.Right; x++)
            {
                run = At(screen, x, y).R > 0.5f ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
        }
        // Letters in their unjoined forms leave gaps between them.
        Assert.True(longest > (ink.Right - ink.Left) * 0.6f, $"longest stroke {longest} px of {ink.Right - ink.Left}");
        // Boxes for missing glyphs have sides as tall as the text; no letter here is both ascender and descender.
        int tallest = 0;
        // The same count taken down the columns: in ink 50 rows high, no unbroken stroke may reach
        // 45.
        for (int x = ink.Left; x <= ink.Right; x++)
        {
            int run = 0;
            for (int y = ink.Top; y <= ink.Bottom; y++)
            {
                run = At(screen, x, y).R > 0.5f ? run + 1 : 0;
                tallest = Math.Max(tallest, run);
            }
        }
        Assert.True(tallest < (ink.Bottom - ink.Top + 1) * 0.9f, $"a stroke {tallest} px tall in {ink.Top}..{ink.Bottom}: boxes, not letters");
    }

    [WindowFact]
    public void AnchorAndAlignmentPlaceTheTextAroundTheNode()
    {
        MakeCamera(new Vector3(0, 0, -5), Vector3.Zero, Color.Black);
        var text = new Node("Label").AddComponent<TextMesh>();
        text.CharacterSize = 3;   // one line 1.2 units, about 50 pixels here
        text.Text = "HH";
        Skip.If(Frame() == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        // The node is at the centre pixel (160, 120); -1 / 0 / 1: ink left of, around or right of it (above, around, below).
        var anchors = new (TextAnchor Anchor, int X, int Y)[]
        {
            (TextAnchor.UpperLeft, 1, 1), (TextAnchor.UpperCenter, 0, 1), (TextAnchor.UpperRight, -1, 1),
            (TextAnchor.MiddleLeft, 1, 0), (TextAnchor.MiddleCenter, 0, 0), (TextAnchor.MiddleRight, -1, 0),
            (TextAnchor.LowerLeft, 1, -1), (TextAnchor.LowerCenter, 0, -1), (TextAnchor.LowerRight, -1, -1),
        };
        foreach (var (anchor, ex, ey) in anchors)
        {
            text.Anchor = anchor;
            var ink = Ink(Frame()!);
            string where = $"{anchor}: ink {ink.Left}..{ink.Right} x {ink.Top}..{ink.Bottom}";
            Assert.True(ink.Right > ink.Left, where);
            float mx = (ink.Left + ink.Right) / 2f, my = (ink.Top + ink.Bottom) / 2f;
            // A side anchor lets the ink begin up to 5 pixels from the node's column, for the
            // space a glyph leaves beside itself, and overlap it by one. A centred anchor allows 2
            // pixels either way.
            Assert.True(ex switch { 1 => ink.Left >= 159 && ink.Left < 166, -1 => ink.Right <= 161 && ink.Right > 154, _ => MathF.Abs(mx - 160) <= 2 }, where);
            // The vertical limits are wider because the anchor places the line, which is taller
            // than its capitals: the ink may start almost 20 pixels from the node's row, and its
            // middle may be 4 off.
            Assert.True(ey switch { 1 => ink.Top >= 119 && ink.Top < 140, -1 => ink.Bottom <= 121 && ink.Bottom > 100, _ => MathF.Abs(my - 120) <= 4 }, where);
        }

        text.Anchor = TextAnchor.MiddleCenter;
        text.Text = "H\nHHHH";
        foreach (var alignment in new[] { TextAlignment.Left, TextAlignment.Center, TextAlignment.Right })
        {
            text.Alignment = alignment;
            var screen = Frame()!;
            // Two lines centred on the node: the first above the centre row, the second below.
            var first = Ink(screen, 0, 120);
            var second = Ink(screen, 120);
            // One letter against four. The lines must differ clearly in length, or they would line
            // up under any alignment.
            Assert.True(first.Right - first.Left < (second.Right - second.Left) / 2, $"{alignment}: lines {first} and {second}");
            // Picks what the alignment should make equal: the left edges, the right edges or the
            // midpoints of the two lines.
            float a = alignment switch { TextAlignment.Left => first.Left, TextAlignment.Right => first.Right, _ => (first.Left + first.Right) / 2f };
            float b = alignment switch { TextAlignment.Left => second.Left, TextAlignment.Right => second.Right, _ => (second.Left + second.Right) / 2f };
            Assert.True(MathF.Abs(a - b) <= 2, $"{alignment}: lines {first} and {second}");
        }
    }

    [WindowFact]
    public void RenderTextureCameraShowsWhatItSees()
    {
        // A second camera looks at a green cube far away and draws into a texture shown on a quad.
        var rt = new RenderTexture(64, 64);
        // The second scene stands 100 units to the side, so neither camera has the other's objects
        // in view, and green in the window can only have come through the texture.
        var rtCam = MakeCamera(new Vector3(100, 0, -3), new Vector3(100, 0, 0), Color.Black);
        rtCam.TargetTexture = rt;
        var green = Primitives.Create(PrimitiveType.Cube);
        green.LocalPosition = new Vector3(100, 0, 0);
        green.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(Color.Green);
        MakeCamera(new Vector3(0, 0, -2), Vector3.Zero, Color.Blue);
        var screenQuad = Primitives.Create(PrimitiveType.Quad);
        screenQuad.LocalScale = new Vector3(2, 2, 1);
        screenQuad.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { MainTexture = rt };
        var screen = Frame(3);
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        AssertNear(Color.Green, At(screen, 160, 120));
        var pixels = rt.ReadPixels()!;
        // The middle of the 64 × 64 texture lies on the cube and its corner on the background,
        // which shows that the texture holds a picture and not one flat colour.
        AssertNear(Color.Green, pixels.GetPixel(32, 32));
        AssertNear(Color.Black, pixels.GetPixel(1, 1));
    }

    [WindowFact]
    public void TransparentQuadBlendsOverWhatIsBehind()
    {
        MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, Color.Blue);
        var back = Primitives.Create(PrimitiveType.Quad);
        back.LocalPosition = new Vector3(0, 0, 1);
        back.LocalScale = new Vector3(10, 10, 1);
        back.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(Color.Red);
        var glass = Primitives.Create(PrimitiveType.Quad);
        glass.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(new Color(0, 1, 0, 0.5f), AlphaMode.Transparent);
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        // Half of the glass's green over half of the red behind it gives (0.5, 0.5, 0). The pixel
        // at (20, 20) lies outside the small pane and stays pure red.
        AssertNear(new Color(0.5f, 0.5f, 0), At(screen, 160, 120));
        AssertNear(Color.Red, At(screen, 20, 20));
    }

    [WindowFact]
    public void ManyCopiesDrawInOneInstancedCallAndLookTheSameWithout()
    {
        MakeCamera(new Vector3(0, 0, -12), Vector3.Zero, Color.Black);
        var mat = Unlit(Color.White);
        for (int i = 0; i < 50; i++)
        {
            var c = Primitives.Create(PrimitiveType.Cube);
            // Integer division puts the cubes in 5 rows of 10: x runs from -4.5 to 4.5 and y from
            // -2 to 2. Cubes half a unit wide do not overlap, and they share one material, so they
            // can go out in one call.
            c.LocalPosition = new Vector3(i % 10 - 4.5f, i / 10 - 2, 0);
            c.LocalScale = new Vector3(0.5f);
            c.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        }
        var instanced = Frame();
        Skip.If(instanced == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        Assert.True(_window.DrawCalls <= 2, $"{_window.DrawCalls} draw calls");
        // The same scene is drawn again with a call for each cube. The earlier count is checked
        // before this, as the next frame brings its own.
        _window.Instancing = false;
        var single = Frame()!;
        Assert.True(_window.DrawCalls >= 50);
        int differing = 0;
        // Steps over four bytes a pixel and compares red only, which is enough for white on black.
        // Fewer than 20 pixels may differ by more than 8 levels.
        for (int i = 0; i < instanced.Pixels!.Length; i += 4)
            if (Math.Abs(instanced.Pixels[i] - single.Pixels![i]) > 8) differing++;
        Assert.True(differing < 20, $"{differing} pixels differ");
    }

    [WindowFact]
    public void SkinnedMeshFollowsItsBonesOnScreen()
    {
        var asset = ModelImporter.Import(GltfFixture.Character(), "Character");
        // Flat red without textures makes any pixel of the body recognisable, whatever the model's
        // own materials look like.
        foreach (var m in asset.Materials) { m.Shader = Shader.Unlit; m.AlphaMode = AlphaMode.Opaque; m.MainTexture = null; m.Color = Color.Red; }
        var model = asset.Instantiate();
        var body = model.Find("Root/Body")!.GetComponent<SkinnedMeshRenderer>()!;
        body.SetBlendShapeWeight(0, 0);
        var cam = MakeCamera(new Vector3(-1, 2.5f, 3 - 6), new Vector3(-1, 2.5f, 3), Color.Blue);
        cam.Node.LookAt(body.Bounds.Center);
        // A point 0.6 units above the top of the body at rest, so it shows background until the
        // raised bone carries the mesh over it.
        var above = body.Bounds.Center + new Vector3(0, body.Bounds.Extents.Y + 0.6f, 0);
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        // WorldToScreenPoint and GetPixel both count y from the bottom, so the point goes straight
        // in; At is only for rows counted from the top.
        var p = cam.WorldToScreenPoint(above);
        AssertNear(Color.Blue, screen.GetPixel((int)p.X, (int)p.Y));
        // Raise the upper bone: the vertices it carries go up with it, on the GPU.
        model.Find("Root/Armature/Hips/Spine")!.Position += new Vector3(0, 1.5f, 0);
        screen = Frame()!;
        AssertNear(Color.Red, screen.GetPixel((int)p.X, (int)p.Y));
    }

    [WindowFact]
    public void MirrorInAReflectionProbeShowsWhatIsBehindTheCamera()
    {
        MakeCamera(new Vector3(0, 0, -4), Vector3.Zero, Color.Blue);
        RenderSettings.AmbientLight = Color.Black;
        var wall = Primitives.Create(PrimitiveType.Quad);
        wall.LocalPosition = new Vector3(0, 0, -12);
        wall.LocalScale = new Vector3(40, 40, 1);
        var wallMat = Unlit(Color.Green);
        // The wall's front is turned away from the mirror, so without culling switched off the
        // probe would see through it.
        wallMat.SetFloat("_Cull", 0);
        wall.GetComponent<MeshRenderer>()!.SharedMaterial = wallMat;
        var mirror = Primitives.Create(PrimitiveType.Quad);
        mirror.LocalScale = new Vector3(2, 2, 1);
        var chrome = new Material(Shader.Standard) { Color = Color.White };
        chrome.SetFloat("_Metallic", 1);
        chrome.SetFloat("_Roughness", 0);
        mirror.GetComponent<MeshRenderer>()!.SharedMaterial = chrome;
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var plain = At(screen, 160, 120);
        // A fully metallic surface shows only what it reflects. This first frame proves that the
        // green further down comes from the probe.
        Assert.True(plain.G < 0.3f, $"without a probe the mirror is {plain}");
        var probe = new Node("Probe").AddComponent<ReflectionProbe>();
        probe.Resolution = 64;
        probe.Size = new Vector3(20, 20, 20);
        screen = Frame()!;
        Assert.True(probe.IsCaptured);
        AssertNear(Color.Green, At(screen, 160, 120), 0.15f);
        // Box projection looks up the wall where the reflected ray meets the box: still the wall.
        probe.BoxProjection = true;
        // With the probe at the origin, a depth of 24 puts the box's near side at z = -12, exactly
        // where the wall stands. The earlier 20 ended at -10, short of it.
        probe.Size = new Vector3(20, 20, 24);
        screen = Frame()!;
        AssertNear(Color.Green, At(screen, 160, 120), 0.15f);
    }

    [WindowFact]
    public void PointLightReachesItsRangeAndFogHidesTheFar()
    {
        MakeCamera(new Vector3(0, 0, -6), Vector3.Zero, Color.Black);
        RenderSettings.AmbientLight = Color.Black;
        var wall = Primitives.Create(PrimitiveType.Quad);
        wall.LocalScale = new Vector3(20, 20, 1);
        wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = Color.White };
        var lamp = new Node("Lamp") { LocalPosition = new Vector3(-2, 0, -1) }.AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 2.5f;
        lamp.Color = Color.Red;
        lamp.Intensity = 2;
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var cam = RenderWorld.Of(_rt).Cameras[0];
        // Reads the variable screen at the time of the call, so after the next capture is assigned
        // the same function samples the new frame.
        Color Seen(Vector3 p) { var s = cam.WorldToScreenPoint(p); return screen.GetPixel((int)s.X, (int)s.Y); }
        Assert.True(Seen(new Vector3(-2, 0, 0)).R > 0.5f, "lit under the lamp");
        // The lamp is at (-2, 0, -1). The first point is 1 unit away; this one is √(4² + 1²) ≈
        // 4.1, beyond the range of 2.5.
        Assert.True(Seen(new Vector3(2, 0, 0)).R < 0.05f, "dark beyond its range");
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = Color.Green;
        RenderSettings.FogStartDistance = 1;
        // The wall is at least 6 units from the camera and the fog is complete at 3, so even the
        // unlit part must take the fog's full colour.
        RenderSettings.FogEndDistance = 3;
        screen = Frame()!;
        AssertNear(Color.Green, Seen(new Vector3(2, 0, 0)));
    }

    [WindowFact]
    public void LightingAtTheVerticesShadesFacesAsEveryPixelDoes()
    {
        // Seen from behind a little: the cube's front and left faces, and a two-sided quad turned away.
        MakeCamera(new Vector3(-2, 0, -4), Vector3.Zero, Color.Blue);
        RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
        var sun = new Node("Sun").AddComponent<Light>();
        sun.Node.Forward = new Vector3(0, 0, 1);
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = Color.Red };
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.LocalPosition = new Vector3(2.2f, 0, 0);
        quad.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var twoSided = new Material(Shader.Standard) { Color = Color.Green };
        twoSided.SetFloat("_Cull", 0);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = twoSided;
        var cam = RenderWorld.Of(_rt).Cameras[0];
        // Samples the cube's front face, its left face and the back of the turned quad, in that
        // order. The light meets the first directly, runs along the second so that only ambient
        // light is left, and needs the third's normal turned towards the viewer.
        Color[] Seen(Texture screen) => new[] { new Vector3(0.1f, 0, -0.5f), new Vector3(-0.5f, 0, 0.1f), new Vector3(2.2f, 0, 0) }
            .Select(p => { var s = cam.WorldToScreenPoint(p); return screen.GetPixel((int)s.X, (int)s.Y); }).ToArray();
        try
        {
            var perPixel = Frame();
            Skip.If(perPixel == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
            RenderQuality.PerVertexLighting = true;
            var perVertex = Seen(Frame()!);
            var expected = Seen(perPixel);
            // Checks the per-pixel picture itself first; otherwise two equally wrong pictures
            // would agree and pass.
            Assert.True(expected[0].R > 0.8f && expected[1].R < 0.3f && expected[2].G > 0.8f, $"per pixel: {string.Join(", ", expected)}");
            for (int i = 0; i < expected.Length; i++) AssertNear(expected[i], perVertex[i]);
        }
        finally { RenderQuality.PerVertexLighting = false; }
    }

    [WindowFact]
    public void TheSkyShowsOnlyWhereNothingIsDrawn()
    {
        var cam = MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, Color.Blue);
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material(Shader.Find("Skybox/Procedural")!);
        // All three parts of the sky get one colour, so the sampled corner is green whether it
        // shows sky, horizon or ground. The blue background would show instead if the sky were not
        // drawn.
        sky.SetColor("_SkyTint", Color.Green);
        sky.SetColor("_HorizonColor", Color.Green);
        sky.SetColor("_GroundColor", Color.Green);
        RenderSettings.Skybox = sky;
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(Color.Red);
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        AssertNear(Color.Red, At(screen, 160, 120));
        AssertNear(Color.Green, At(screen, 5, 5));
    }

    [WindowFact]
    public void CameraRenderDrawsIntoItsTextureAtOnce()
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(Color.Red);
        var cam = MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, Color.Blue);
        _rt.Step(1);
        Skip.IfNot(_window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        cam.TargetTexture = new RenderTexture(32, 32);
        // Changed after the last step, so green in the texture can only come from the Render call
        // below and not from an earlier frame.
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = Unlit(Color.Green);
        Assert.True(cam.Render());
        var pixels = cam.TargetTexture.ReadPixels()!;
        AssertNear(Color.Green, pixels.GetPixel(16, 16));
        AssertNear(Color.Blue, pixels.GetPixel(1, 30));
    }

    [WindowFact]
    public void MirroredNodeIsLitOnItsVisibleSide()
    {
        MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, Color.Blue);
        RenderSettings.AmbientLight = Color.Black;
        var sun = new Node("Sun").AddComponent<Light>();
        sun.Node.Forward = new Vector3(0, 0, 1);
        var cube = Primitives.Create(PrimitiveType.Cube);
        // The negative scale reverses the winding and affects the normals. Wrong culling would
        // show the inside or the background, and a wrong normal would leave the face dark; the
        // final check on red and blue covers both.
        cube.LocalScale = new Vector3(-1, 1, 1);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard) { Color = Color.Red };
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var c = At(screen, 160, 120);
        Assert.True(c.R > 0.8f && c.B < 0.2f, $"the face towards the light and camera is {c}");
    }

    [WindowFact]
    public void SkinWithMoreBonesThanTheShaderHoldsIsDeformedOnTheCpu()
    {
        // Only the first and last of the 130 bones carry weight: the lower two vertices follow
        // bone 0 and the upper two bone 129. A skin cut off at a smaller number of bones would
        // therefore lose the top edge.
        const int bones = 130;
        var mesh = new Mesh("Sheet")
        {
            Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
            Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
            BoneWeights = new[] { new BoneWeight { Weight0 = 1 }, new BoneWeight { Bone0 = bones - 1, Weight0 = 1 }, new BoneWeight { Bone0 = bones - 1, Weight0 = 1 }, new BoneWeight { Weight0 = 1 } },
            BindPoses = Enumerable.Repeat(Matrix4x4.Identity, bones).ToArray(),
        };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        var root = new Node("Rig");
        var skinned = new Node("Sheet", root).AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = Enumerable.Range(0, bones).Select(i => (Node?)new Node($"Bone{i}", root)).ToArray();
        skinned.SharedMaterial = Unlit(Color.Red);
        var cam = MakeCamera(new Vector3(0, 0.5f, -4), new Vector3(0, 0.5f, 0), Color.Blue);
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        // At rest the sheet ends at y = 0.5, so 1.2 shows background. Lifting the last bone by 1.5
        // moves the top edge to 2 and stretches red across the point.
        var above = cam.WorldToScreenPoint(new Vector3(0, 1.2f, 0));
        AssertNear(Color.Blue, screen.GetPixel((int)above.X, (int)above.Y));
        skinned.Bones[bones - 1]!.LocalPosition = new Vector3(0, 1.5f, 0);
        screen = Frame()!;
        AssertNear(Color.Red, screen.GetPixel((int)above.X, (int)above.Y));
    }

    [WindowFact]
    public void RenderersSharingADeformedMeshEachShowTheirOwnShape()
    {
        // Two sheets on one mesh: a blend shape, or a pose of more bones than the shader holds, lifts
        // the top edge of one of them only; then the other way round, and back to rest.
        const int bones = 130;
        var quad = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        // Moves only vertices 1 and 2, the top edge, by the same 1.5 units that the boned sheets
        // get from their last bone, so one sample height serves both kinds.
        var lift = new[] { Vector3.Zero, new Vector3(0, 1.5f, 0), new Vector3(0, 1.5f, 0), Vector3.Zero };
        var blended = new Mesh("Blended") { Vertices = quad, Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray() };
        blended.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        blended.AddBlendShape(new BlendShape("Lift", lift));
        var boned = new Mesh("Boned")
        {
            Vertices = quad,
            Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
            BoneWeights = new[] { new BoneWeight { Weight0 = 1 }, new BoneWeight { Bone0 = bones - 1, Weight0 = 1 }, new BoneWeight { Bone0 = bones - 1, Weight0 = 1 }, new BoneWeight { Weight0 = 1 } },
            BindPoses = Enumerable.Repeat(Matrix4x4.Identity, bones).ToArray(),
        };
        boned.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        var cam = MakeCamera(new Vector3(0, 0.8f, -7), new Vector3(0, 0.8f, 0), Color.Blue);
        var material = Unlit(Color.Red);
        var sheets = new List<(Action<bool> Lift, float X)>();
        for (int i = 0; i < 4; i++)
        {
            // Puts the sheets at -2.25, -0.75, 0.75 and 2.25. Each is 1 wide, which leaves half a
            // unit between neighbours.
            float x = i * 1.5f - 2.25f;
            var root = new Node("Rig" + i) { LocalPosition = new Vector3(x, 0, 0) };
            var r = new Node("Sheet", root).AddComponent<SkinnedMeshRenderer>();
            r.SharedMaterial = material;
            if (i < 2)
            {
                r.SharedMesh = blended;
                // r, x and, for the boned sheets, top are declared inside the loop, so each stored
                // action keeps hold of its own sheet.
                sheets.Add((up => r.SetBlendShapeWeight(0, up ? 100 : 0), x));
            }
            else
            {
                r.SharedMesh = boned;
                r.Bones = Enumerable.Range(0, bones).Select(b => (Node?)new Node($"Bone{b}", root)).ToArray();
                var top = r.Bones[bones - 1]!;
                sheets.Add((up => top.LocalPosition = up ? new Vector3(0, 1.5f, 0) : Vector3.Zero, x));
            }
        }
        Skip.If(Frame() == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        // Each round lifts one sheet of either kind while its twin on the same mesh rests, then
        // swaps them. The empty round checks that no deformed shape stays behind in the shared
        // mesh.
        foreach (var lifted in new[] { new[] { 0, 2 }, new[] { 1, 3 }, Array.Empty<int>() })
        {
            for (int i = 0; i < sheets.Count; i++) sheets[i].Lift(lifted.Contains(i));
            var screen = Frame()!;
            for (int i = 0; i < sheets.Count; i++)
            {
                // 1.2 lies between the top at rest, 0.5, and the lifted one, 2. The second point,
                // at the sheet's own height, must be red in both states.
                var above = cam.WorldToScreenPoint(new Vector3(sheets[i].X, 1.2f, 0));
                AssertNear(lifted.Contains(i) ? Color.Red : Color.Blue, screen.GetPixel((int)above.X, (int)above.Y));
                var middle = cam.WorldToScreenPoint(new Vector3(sheets[i].X, 0, 0));
                AssertNear(Color.Red, screen.GetPixel((int)middle.X, (int)middle.Y));
            }
        }
    }

    [WindowFact]
    public void NormalMapTurnsTheLitSide()
    {
        MakeCamera(new Vector3(0, 0, -2), Vector3.Zero, Color.Blue);
        RenderSettings.AmbientLight = Color.Black;
        var quad = Primitives.Create(PrimitiveType.Quad);
        quad.LocalScale = new Vector3(3, 3, 1);
        var mesh = Primitives.GetMesh(PrimitiveType.Quad).Copy("Bumpy");
        // The map's directions are given along the surface's u and v, so the mesh needs tangents.
        // They are worked out on a copy, which the quad then uses.
        mesh.RecalculateTangents();
        quad.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var normals = new Texture(2, 2) { MipMaps = false };
        var mat = new Material(Shader.Standard) { Color = Color.White };
        mat.SetTexture("_BumpMap", normals);
        quad.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        var sun = new Node("Sun").AddComponent<Light>();

        // Each case: the map's normal (tangent space: x along u, y along v), where the light comes from, lit or not.
        var cases = new (Color Map, Vector3 LightTravels, bool Lit)[]
        {
            (new Color(1, 0.5f, 0.5f), new Vector3(-1, 0, 0), true),   // tilted right, light from the right
            (new Color(1, 0.5f, 0.5f), new Vector3(1, 0, 0), false),   // tilted right, light from the left
            (new Color(0.5f, 1, 0.5f), new Vector3(0, -1, 0), true),   // tilted up, light from above
            (new Color(0.5f, 1, 0.5f), new Vector3(0, 1, 0), false),   // tilted up, light from below
        };
        foreach (var (map, travels, lit) in cases)
        {
            // Refills the one texture the material already holds, so each round also depends on
            // the changed pixels reaching the GPU.
            normals.Fill(map);
            sun.Node.Forward = travels;
            var screen = Frame();
            Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
            var c = At(screen, 160, 120);
            Assert.True(lit ? c.R > 0.7f : c.R < 0.1f, $"map {map}, light along {travels}: {c}");
        }
    }

    [WindowFact]
    public void ScreenshotWritesPngAndJpeg()
    {
        MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, Color.Green);
        _rt.Step(2);
        Skip.IfNot(_window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            foreach (var name in new[] { "shot.png", "shot.jpg" })
            {
                var path = Path.Combine(dir.FullName, name);
                // The path is the only thing passed in, so its extension is all that sets the two
                // formats apart. JPEG is lossy, hence the comparison with a tolerance below.
                Assert.True(_window.SaveScreenshot(path));
                var image = Texture.FromImage(File.ReadAllBytes(path), name, out var error)!;
                Assert.Null(error);
                Assert.Equal((320, 240), (image.Width, image.Height));
                AssertNear(Color.Green, image.GetPixel(10, 10));
            }
        }
        finally { dir.Delete(true); }
    }

    [WindowFact]
    public void MeshesOverSixtyFiveThousandVerticesAreDrawnWhole()
    {
        MakeCamera(new Vector3(0, 0, -3), Vector3.Zero, Color.Blue);
        // A 300 × 300 grid of small quads: 360,000 vertices, so several 16-bit parts.
        const int n = 300;
        var verts = new Vector3[n * n * 4];
        var tris = new int[n * n * 6];
        for (int i = 0; i < n * n; i++)
        {
            // Integer division gives the row and the remainder the column, so the grid covers -2
            // to 2 both ways. Quad 1 starts at x = 4 / 300 - 2 ≈ -1.987.
            float x = (i % n) / (float)n * 4 - 2, y = (i / n) / (float)n * 4 - 2, s = 4f / n;
            verts[i * 4] = new(x, y, 0); verts[i * 4 + 1] = new(x, y + s, 0); verts[i * 4 + 2] = new(x + s, y + s, 0); verts[i * 4 + 3] = new(x + s, y, 0);
            int[] q = { 0, 1, 2, 0, 2, 3 };
            // Quad i owns vertices 4i to 4i + 3, so quad 1 gets the indices 4, 5, 6, 4, 6, 7. Most
            // of these numbers are beyond the 65,535 that 16 bits can hold.
            for (int k = 0; k < 6; k++) tris[i * 6 + k] = i * 4 + q[k];
        }
        var mesh = new Mesh("Big") { Vertices = verts };
        mesh.SetTriangles(tris, 0);
        var node = new Node("Big");
        node.AddComponent<MeshFilter>().SharedMesh = mesh;
        node.AddComponent<MeshRenderer>().SharedMaterial = Unlit(Color.Red);
        var screen = Frame();
        Skip.If(screen == null, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        // Corners of the grid come from different parts; all must be drawn.
        var cam = RenderWorld.Of(_rt).Cameras[0];
        // The points lie just inside the edge. (-1.9, -1.9) falls in column 7 of row 7, vertices
        // from 8,428, and (1.9, 1.9) in column 292 of row 292, vertices from 351,568, so both ends
        // of the vertex array are covered.
        foreach (var corner in new[] { new Vector3(-1.9f, -1.9f, 0), new Vector3(1.9f, 1.9f, 0), new Vector3(-1.9f, 1.9f, 0), new Vector3(1.9f, -1.9f, 0), Vector3.Zero })
        {
            var p = cam.WorldToScreenPoint(corner);
            AssertNear(Color.Red, screen.GetPixel((int)p.X, (int)p.Y));
        }
    }
}
