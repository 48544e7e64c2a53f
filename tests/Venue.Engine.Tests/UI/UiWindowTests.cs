/*
 * Draws real frames in a small window and checks the captured pixels. The constructor ties a
 * runtime to the window and installs the UI pass; a test then builds cameras and canvases, steps a
 * few frames, captures the screen and reads colours by position. Window coordinates are worked out
 * from the panel sizes, so canvases on the screen are switched to one unit per pixel first. A test
 * is skipped when no window could be opened, and that is asked only after stepping. The small
 * static helpers read and classify pixels or build a camera and a board.
 */
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Tests.Rendering;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Engine.Tests.UI;

/// <summary>The UI drawn by the window backend: a screen panel with Latin and Arabic text over a world-space board.</summary>
public class UiWindowTests : IDisposable
{
    /// <summary>
    /// The tests' pixel positions rely on this size: 240, 135 is the centre, and a panel hung 70
    /// below the top edge is placed from a width of 480. Changing it means working out the sampled
    /// points again.
    /// </summary>
    readonly RaylibWindow _window = new("Venue UI tests", 480, 270, msaa: false, vsync: false);
    readonly Runtime _rt;

    public UiWindowTests()
    {
        // With a manual clock, time moves through Step and not with the wall clock, so the number
        // of frames drawn before a capture is fixed.
        _rt = new Runtime(new ManualClock(), _window);
        UiPass.Install(_rt);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Flips the row, because GetPixel counts rows from the bottom: in a capture 270 high, row 0
    /// from the top is read as row 269.
    /// </summary>
    static Color At(Texture screen, int x, int yFromTop) => screen.GetPixel(x, screen.Height - 1 - yFromTop);
    /// <summary>
    /// Needs all three channels low, so black ink counts while the blue background (0.2, 0.3, 0.6)
    /// does not, thanks to its blue of 0.6.
    /// </summary>
    static bool Dark(Color c) => c.R < 0.35f && c.G < 0.35f && c.B < 0.35f;
    /// <summary>
    /// Allows 0.08 a channel, about 20 steps of 255, and ignores alpha. A background blue of 0.6
    /// passes from just above 0.52 to just below 0.68.
    /// </summary>
    static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.08f && MathF.Abs(a.G - b.G) < 0.08f && MathF.Abs(a.B - b.B) < 0.08f;

    /// <summary>
    /// Counts dark pixels in a box given from the top left; x1 and y1 are left out, so 42..54 by
    /// 12..128 looks at 12 x 116 = 1392 pixels.
    /// </summary>
    int DarkPixels(Texture screen, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Dark(At(screen, x, y))) n++;
        return n;
    }

    [WindowFact]
    public void Panel_with_latin_and_arabic_text_and_a_world_board_are_drawn()
    {
        var background = new Color(0.2f, 0.3f, 0.6f, 1f);
        var camNode = new Node("Camera") { LocalPosition = new Vector3(0, 0, -2), Tag = Camera.MainCameraTag };
        var cam = camNode.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;

        // A green board a metre wide straight ahead, below the panel.
        var board = UiBuilder.Canvas("Board", RenderMode.WorldSpace);
        // World canvases here use 1000 units to the metre, so this one is 1 m wide and 0.3 m high.
        board.RectTransform.SizeDelta = new Vector2(1000, 300);
        board.Node.LocalPosition = new Vector3(0, -0.55f, 0);
        var boardPanel = UiBuilder.Panel(board.Node, "Back", new Vector2(1000, 300), new Color(0.1f, 0.7f, 0.2f, 1f));
        boardPanel.RectTransform.Stretch();
        var boardText = UiBuilder.FillLabel(board.Node, "Title", "Leaderboard لوحة", 120, Color.White, HorizontalAlignment.Center);
        _ = boardText;

        var canvas = UiBuilder.Canvas("Screen");
        var scaler = canvas.Node.GetComponent<CanvasScaler>()!;
        // One canvas unit becomes one window pixel, which is what lets the checks below name exact
        // pixels.
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        // Anchored to the middle of the top edge: the centre falls at x 240 and 70 down, and half
        // of 400 x 120 to each side gives the box checked below.
        var panel = UiBuilder.Panel(canvas.Node, "Panel", new Vector2(400, 120), Color.White, new Vector2(0.5f, 1f), new Vector2(0, -70));
        var latin = UiBuilder.FillLabel(panel.Node, "Latin", "Hello", 44, Color.Black, HorizontalAlignment.Left, 16);
        var arabic = UiBuilder.FillLabel(panel.Node, "Arabic", "مرحبا بكم", 44, Color.Black, HorizontalAlignment.Right, 16);
        _ = (latin, arabic);

        _rt.Step(3);
        // The capture below is taken as not null, so a machine with no window has to leave here.
        Skip.IfNot(_window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var screen = _window.CaptureScreen()!;
        _window.SaveScreenshot(Path.Combine(Path.GetTempPath(), "venue-ui-window.png"));

        // The panel spans x 40..440, y 10..130 from the top; the background shows outside it.
        Assert.True(Near(background, At(screen, 10, 5)), $"background {At(screen, 10, 5)}");
        Assert.True(Near(Color.White, At(screen, 240, 20)), $"panel {At(screen, 240, 20)}");
        // Ink on the left (Latin) and on the right (Arabic) half of the panel, none in the panel's margins.
        Assert.True(DarkPixels(screen, 56, 40, 200, 100) > 100, "Latin text drawn");
        // The right limit is the panel edge less the label's padding, 440 - 16 = 424; the Latin
        // box starts at 40 + 16 = 56 for the same reason.
        Assert.True(DarkPixels(screen, 280, 30, 424, 110) > 100, "Arabic text drawn");
        // This strip starts 2 pixels inside the panel and ends before the padding does at x 56, so
        // a dark pixel here means text has run out of its box.
        Assert.Equal(0, DarkPixels(screen, 42, 12, 54, 128));
        // The world board (a metre wide, 2 m ahead, 0.55 m low) sits below the panel, in green.
        var boardPixel = At(screen, 200, 210);
        Assert.True(boardPixel.G > 0.5f && boardPixel.R < 0.3f, $"board {boardPixel}");
    }

    static Camera LookingAhead(Color background)
    {
        var cam = new Node("Camera") { LocalPosition = new Vector3(0, 0, -2), Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = background;
        return cam;
    }

    /// <summary>
    /// The back panel is stretched over the canvas, so the board is one solid colour across the
    /// size given in canvas units.
    /// </summary>
    static Canvas Board(string name, Vector3 at, Vector2 size, Color color)
    {
        var board = UiBuilder.Canvas(name, RenderMode.WorldSpace);
        board.RectTransform.SizeDelta = size;
        board.Node.LocalPosition = at;
        UiBuilder.Panel(board.Node, "Back", size, color).RectTransform.Stretch();
        return board;
    }

    [WindowFact]
    public void A_world_board_behind_a_wall_stays_hidden_at_every_render_scale_and_under_a_stacked_camera()
    {
        try
        {
            // Covers full scale, half scale, and full scale with a second camera on top. The scene
            // is built afresh for each case.
            foreach (var (scale, stacked) in new[] { (1f, false), (0.5f, false), (1f, true) })
            {
                // RenderScale is shared by the whole process, so the finally block sets it back to
                // 1 even when an assertion throws.
                RenderQuality.RenderScale = scale;
                var main = LookingAhead(Color.Black);
                if (stacked)
                {
                    // A camera over it that clears only depth (as a UI camera does) and draws nothing here.
                    var over = new Node("Over", main.Node).AddComponent<Camera>();
                    over.ClearFlags = CameraClearFlags.Depth;
                    over.Depth = 1;
                    // Only layer 31 is left in the mask, and nothing in this scene is put on it.
                    over.CullingMask = 1 << 31;
                }
                var wall = Primitives.Create(PrimitiveType.Cube);
                // The wall stands at the origin, 2 m from the camera, and the board 1 m behind it.
                // The centre pixel therefore reads red if depth is respected and green if the
                // board is drawn through.
                wall.LocalScale = new Vector3(1f, 1f, 0.1f);
                wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Unlit) { Color = new Color(0.9f, 0.1f, 0.1f, 1f) };
                Board("Behind", new Vector3(0, 0, 1), new Vector2(2000, 2000), new Color(0.1f, 0.8f, 0.2f, 1f));
                _rt.Step(3);
                Skip.IfNot(_window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
                var centre = At(_window.CaptureScreen()!, 240, 135);
                Assert.True(centre.R > 0.7f && centre.G < 0.3f, $"scale {scale}, stacked {stacked}: the wall hides the board, got {centre}");
                // Empties the scene so the next case does not see this wall, board or camera. The
                // list is a copy, so Roots is not being enumerated while its nodes are destroyed.
                foreach (var root in _rt.Roots.ToList()) _rt.DestroyImmediate(root);
            }
        }
        finally { RenderQuality.RenderScale = 1f; }
    }

    /// <summary>Blurs across and down with the backend's blur passes.</summary>
    sealed class TestBlur : ImageEffect
    {
        readonly Material _material = new(Shader.Find(Shader.ScreenBlurName)!);

        public TestBlur() => _material.SetFloat("_BlurSize", 3f);

        /// <summary>
        /// Runs pass 1 into a temporary target and pass 2 from there into the destination, since a
        /// pass cannot read the target it is writing.
        /// </summary>
        public override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            var across = RenderDevice.GetTemporary(source.Width, source.Height);
            Graphics.Blit(source, across, _material, 1);
            Graphics.Blit(across, destination, _material, 2);
            // Released only after the second blit has read it; without the release a target would
            // stay taken for each frame drawn.
            RenderDevice.ReleaseTemporary(across);
        }
    }

    [WindowFact]
    public void An_image_effect_blurs_the_view_and_its_boards_but_not_the_screen_panels()
    {
        var cam = LookingAhead(Color.Black);
        // A white board over the left half of the view, and a white screen panel at the top right.
        Board("Left", new Vector3(-1.5f, 0, 0), new Vector2(3000, 4000), Color.White);
        var canvas = UiBuilder.Canvas("Screen");
        canvas.Node.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        // Its centre is at 480 - 80 = 400 across and 50 down, so the panel covers x 350..450 and y
        // 20..80.
        UiBuilder.Panel(canvas.Node, "Panel", new Vector2(100, 60), Color.White, new Vector2(1f, 1f), new Vector2(-80, -50));
        _rt.Step(3);
        Skip.IfNot(_window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var sharp = _window.CaptureScreen()!;
        // The board is 3 m wide and centred 1.5 m to the left, so its right edge lies near the
        // middle column. The exact column is searched for, on a row below the panel; First throws
        // if no dark pixel is found.
        int edge = Enumerable.Range(0, 480).First(x => At(sharp, x, 200).R < 0.5f);
        Assert.True(At(sharp, edge + 3, 200).R < 0.05f, "no effect: the board's edge is sharp");

        // Added only after the sharp capture, so the two pictures show the same scene and differ
        // by the effect alone.
        cam.Node.AddComponent<TestBlur>();
        _rt.Step(3);
        var blurred = _window.CaptureScreen()!;
        var outside = At(blurred, edge + 3, 200);
        Assert.True(outside.R > 0.05f && outside.R < 0.6f, $"the edge is blurred, got {outside}");
        Assert.True(At(blurred, edge - 40, 200).R > 0.9f, "far inside the board stays white");
        // The screen panel (x 330..430, y 20..80 from the top) is drawn over the effect: its edge stays sharp.
        Assert.True(At(blurred, 380, 50).R > 0.95f);
        // Four pixels below the panel's lower edge at 80. If the blur covered the panel too, some
        // of its white would spill down to here.
        Assert.True(At(blurred, 380, 84).R < 0.05f, $"below the panel, got {At(blurred, 380, 84)}");
    }

    [WindowFact]
    public void Focused_field_shows_its_typed_text_selection_and_caret()
    {
        var camNode = new Node("Camera") { Tag = Camera.MainCameraTag };
        var cam = camNode.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.3f, 0.6f, 1f);
        var canvas = UiBuilder.Canvas("Screen");
        canvas.Node.GetComponent<CanvasScaler>()!.UiScaleMode = ScaleMode.ConstantPixelSize;
        var field = UiBuilder.InputField(canvas.Node, "Name", "Your name", new Vector2(400, 60), Vector2.Zero, fontSize: 32);
        var input = Venue.Engine.Input.InputState.Current;
        _rt.Step();
        field.ActivateInputField();
        input.ReportText("Sara سارة");
        _rt.Step();
        field.CaretBlinkRate = 0;
        // The caret is behind the typed text, so Home with Shift held selects from there back to
        // the start, which makes the whole text the selection.
        input.ReportKey(Venue.Engine.Input.Key.LeftShift, true);
        input.TapKey(Venue.Engine.Input.Key.Home);
        _rt.Step(3);
        Skip.IfNot(_window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var screen = _window.CaptureScreen()!;
        _window.SaveScreenshot(Path.Combine(Path.GetTempPath(), "venue-ui-field.png"));
        Assert.Equal("Sara سارة", field.SelectedText);
        // The selection tint lies behind the text across the field's middle row.
        int tinted = 0;
        for (int x = 50; x < 430; x++)
        {
            var c = At(screen, x, 135);
            // Picks out a light blue: white fails on red, black ink on blue, and the background on
            // its blue of 0.6.
            if (c.B > 0.9f && c.R < 0.8f && c.R > 0.5f) tinted++;
        }
        Assert.True(tinted > 20, $"selection pixels: {tinted}");
        Assert.True(DarkPixels(screen, 50, 110, 430, 160) > 80, "typed text drawn");
    }
}
