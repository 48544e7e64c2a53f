/*
 * Checks three headset panels apart from the full rig: the palm menu's nearest-button search and
 * paging, the gaze reader's start and end, and the screenshot camera's files. Every test builds
 * just the nodes it needs in a fresh client world, which owns the runtime and a data folder of its
 * own. The palm tests call the menu's methods directly and need no steps, while the gaze and
 * screenshot tests step the world once before they call.
 */
using System.Numerics;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Client.VR;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;

namespace Venue.Client.Tests.VR;

/// <summary>The palm menu's paging, gaze reading and VR screenshots.</summary>
public sealed class HeadsetPanelsTests : IDisposable
{
    /// <summary>
    /// No server answers at this address, which is what makes the text reading fail in its test.
    /// </summary>
    readonly ClientWorld _w = new("http://127.0.0.1:9");

    /// <summary>
    /// Saved files go to the world's own folder, so the gallery test finds its own pictures and no
    /// others.
    /// </summary>
    public HeadsetPanelsTests() => AppPaths.UseDataFolder(_w.DataDir);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a menu with one button at each given x. Positions are plain strip units, so a
    /// button's offset from the centre is its x plus the strip's x.
    /// </summary>
    PalmMenu Palm(params float[] xs)
    {
        var root = new Node("Palm");
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var menu = root.AddComponent<PalmMenu>();
        var strip = new Node("Strip", root).AddComponent<RectTransform>();
        menu._menuPanel = strip;
        foreach (var x in xs)
        {
            var b = new Node("B", strip.Node).AddComponent<RectTransform>();
            b.AnchoredPosition = new Vector2(x, 0);
            menu._buttons.Add(b);
        }
        // The curve falls steadily and can be reversed, so a button's scale tells the distance the
        // menu worked out: a scale of 1 / 1.2 means 0.2.
        menu._paginationButtonScaleCurve = d => 1f / (1f + d);
        return menu;
    }

    [Theory]
    [InlineData(new[] { -13f, 13f, 39f }, 0f, 0)]
    [InlineData(new[] { 0f, 26f, 52f }, -30f, 1)]
    [InlineData(new[] { 0f, 26f, 52f }, -100f, 2)]
    public void The_nearest_button_wins_and_the_lower_index_a_tie(float[] xs, float strip, int expected)
    {
        // Offsets for the three rows: -13, 13, 39 is a tie that index 0 wins; -30, -4, 22 gives
        // index 1; -100, -74, -48 gives index 2.
        var menu = Palm(xs);
        menu._menuPanel!.AnchoredPosition = new Vector2(strip, 0);
        Assert.Equal(expected, menu.FindNearestButtonIdx());
    }

    [Fact]
    public void The_end_buttons_use_the_default_spacing_and_paging_moves_the_buttons_26_units()
    {
        var menu = Palm(0, 26, 52);
        menu._menuPanel!.AnchoredPosition = new Vector2(10, 0);
        // Called for its side effect, as the search also scales the buttons by their distance.
        menu.FindNearestButtonIdx();
        // Button 0 at offset 10 has no left neighbour: 10 / 50.
        Assert.Equal(1f / 1.2f, menu._buttons[0].Node.LocalScale.X, 4);
        // Button 1 is at 26 + 10 = 36 and has a neighbour 26 units away, so its distance is 36 /
        // 26, not 36 / 50.
        Assert.Equal(1f / (1f + 36f / 26f), menu._buttons[1].Node.LocalScale.X, 4);
        menu._menuPanel.AnchoredPosition = new Vector2(-60, 0);
        menu.FindNearestButtonIdx();
        // The last button at offset -8 has no right neighbour either.
        Assert.Equal(1f / (1f + 8f / 50f), menu._buttons[2].Node.LocalScale.X, 4);
        // Two steps on and one back leave a net shift of one button: 0, 26, 52 become -26, 0, 26.
        // The strip itself stays at -60.
        menu.MoveToNextButton();
        menu.MoveToNextButton();
        menu.MoveToPreviousButton();
        Assert.Equal(new[] { -26f, 0f, 26f }, menu._buttons.Select(b => b.AnchoredPosition.X));
        // Centring eases the strip to the nearest button (now the last, at 26).
        menu.LerpToButton();
        // Centring the button at 26 needs the strip at -26. One call covers a fifth of the 34
        // units, from -60 to -53.2.
        Assert.Equal(-60f + 0.2f * (-26f + 60f), menu._menuPanel.AnchoredPosition.X, 3);
        // Each call leaves four fifths of the gap; after 40 more the remaining 27.2 units have
        // shrunk to under 0.01.
        for (int i = 0; i < 40; i++) menu.LerpToButton();
        Assert.Equal(-26f, menu._menuPanel.AnchoredPosition.X, 1);
    }

    /// <summary>
    /// The head stands 2 m before the origin with its rotation untouched, so what a test places at
    /// the origin is straight ahead. The loading sign starts hidden, so seeing it active means a
    /// reading began.
    /// </summary>
    EyeTrackingRay Gaze(out Node loading)
    {
        loading = new Node("Loading");
        loading.SetActive(false);
        var gaze = new Node("Head") { Position = new Vector3(0, 0, -2) }.AddComponent<EyeTrackingRay>();
        gaze.loadingCanvas = loading;
        _w.Runtime.Step(1);
        return gaze;
    }

    static Label Text(string text, Vector3 at)
    {
        var n = new Node("Text") { Position = at };
        var label = n.AddComponent<Label>();
        label.Text = text;
        n.AddComponent<RectTransform>().SizeDelta = new Vector2(1, 1);
        // The label has its text and size before it is made readable to the gaze.
        return VRRig.Readable(label);
    }

    [Fact]
    public void A_text_ahead_is_read_once_at_a_time_and_a_failed_reading_lets_the_next_start()
    {
        var gaze = Gaze(out var loading);
        // The wall stands between the head at z = -2 and the text at z = 0; the reading must start
        // all the same, so a collider in the way does not hide a text.
        var wall = new Node("Wall") { Position = new Vector3(0, 0, -1) };
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.1f);
        Text("Tyre pressure 120 psi", Vector3.Zero);
        gaze.GetUIText();
        Assert.True(gaze.isInProcess);
        Assert.True(loading.ActiveSelf);
        // The server cannot be reached here: the reading fails, says so and lets go.
        Assert.True(_w.StepUntil(() => !gaze.isInProcess));
        Assert.False(loading.ActiveSelf);
        Assert.Contains("Error: no answer from textToSpeech", _w.LogText());
    }

    [Fact]
    public void A_reading_under_way_or_a_collider_without_text_starts_nothing()
    {
        var gaze = Gaze(out var loading);
        // It has the UI layer and a collider but no label, so the gaze has something to meet and
        // nothing to read.
        var plain = new Node("Plain") { Layer = Layers.UI };
        plain.AddComponent<BoxCollider>();
        gaze.GetUIText();
        Assert.False(gaze.isInProcess);
        Assert.False(loading.ActiveSelf);

        // Removed and stepped away before the text goes to the same spot, or the plain collider
        // could still be met first.
        _w.Runtime.Destroy(plain);
        _w.Runtime.Step(1);
        Text("Hello", Vector3.Zero);
        // Set by hand to stand for a reading under way; the loading sign staying off shows that no
        // second one began.
        gaze.isInProcess = true;
        gaze.GetUIText();
        Assert.False(loading.ActiveSelf);
    }

    [Fact]
    public void Two_screenshots_in_a_row_are_both_kept_in_the_gallery()
    {
        var node = new Node("ScreenshotCamera");
        var camera = node.AddComponent<Camera>();
        // The camera is off, so each capture has to draw with it on its own account; afterwards it
        // must again be off and without a target.
        camera.Enabled = false;
        var shot = node.AddComponent<ScreenshotaVR>();
        shot.renderTexture = new RenderTexture(64, 36, depth: true, "shot");
        _w.Runtime.Step(1);
        // No frame passes between the two calls, so the second must find a free name by the files
        // already there.
        shot.Capture();
        shot.Capture();
        var folder = Path.Combine(_w.DataDir, ScreenshotaVR.Album);
        // The folder listing has no promised order, so the names are sorted; the space sorts
        // before the dot, which puts the second picture first.
        Assert.Equal(new[] { "Screenshot (2).jpeg", "Screenshot.jpeg" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.False(camera.Enabled);
        Assert.Null(camera.TargetTexture);
        var picture = Texture.FromImage(File.ReadAllBytes(Path.Combine(folder, "Screenshot.jpeg")), "shot", out _);
        // The decoded picture has the size of the render texture, 64 by 36.
        Assert.Equal((64, 36), (picture!.Width, picture.Height));
    }
}
