/*
 * Opens a real window, shows the boot scene and checks that a progress report changes both the
 * label's text and the picture on the screen. The screen is captured before and after
 * BootScreen.ShowProgress, and the two captures are compared pixel by pixel. Without a display, or
 * when the window fails to open, the test is skipped.
 */
using Venue.Client.Templates;
using Venue.Engine.Loop;
using Venue.Engine.RaylibBackend;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Core;

public class BootScreenTests
{
    // A first start says under "Loading.." what it prepares and how far it is; the line is drawn.
    [SkippableFact]
    public void The_boot_screen_shows_what_the_start_prepares_and_how_far_it_is()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run, as ./test.sh does)");
        var window = new RaylibWindow("Venue boot", 640, 360, msaa: false, vsync: false);
        using var rt = new Runtime(new ManualClock(), window);
        UiPass.Install(rt);
        BootScreen.Register(rt);
        StartView.Install(rt);
        rt.Scenes.LoadNow(BootScreen.Name);
        rt.Step(2);
        // Asked only after the runtime has stepped, and before the capture, which needs a window
        // to read from.
        Skip.IfNot(window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        var shot = window.CaptureScreen()!;
        // The screen as it was, before the line is set.
        var before = new List<Venue.Engine.Rendering.Color>();
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++) before.Add(shot.GetPixel(x, y));

        BootScreen.ShowProgress(rt, "Building the demo venue (first start)", 67, 268);
        rt.Step(2);
        // 67 of 268 is exactly a quarter, so the expected 25% does not depend on how the figure is
        // rounded.
        Assert.Equal("Building the demo venue (first start): 67 of 268 files (25%)", rt.Find("ProgressText")!.GetComponent<Label>()!.Text);
        var after = window.CaptureScreen()!;
        var shots = Environment.GetEnvironmentVariable("VENUE_TEST_SHOTS");
        if (shots != null) window.SaveScreenshot(Path.Combine(shots, "boot-progress.png"));

        // The line is drawn: only it changed.
        int changed = 0, i = 0;
        for (int y = 0; y < after.Height; y++)
            for (int x = 0; x < after.Width; x++)
            {
                var p = after.GetPixel(x, y);
                // The first capture was stored row by row, so this loop must run in the same order
                // for the running index to name the same pixel.
                var q = before[i++];
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.2f) changed++;
            }
        Assert.True(changed > 200, $"{changed} pixels changed");
    }
}
