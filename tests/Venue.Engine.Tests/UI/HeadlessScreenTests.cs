using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.UI;

namespace Venue.Engine.Tests.UI;

/// <summary>Runtimes without a window, one after another in one process, as the test assemblies run them.</summary>
public class HeadlessScreenTests : RuntimeTest
{
    [Theory]
    [InlineData(480, 360)]
    [InlineData(1920, 1080)]
    public void A_screen_canvas_is_laid_out_for_the_runtimes_own_screen_not_the_size_a_window_left(int leftWidth, int leftHeight)
    {
        var (w, h) = (Screen.Width, Screen.Height);
        // The process-wide size that the window of an earlier runtime leaves behind.
        (Screen.Width, Screen.Height) = (leftWidth, leftHeight);
        try
        {
            var canvas = UiBuilder.Canvas("Hud");
            canvas.Node.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(1920, 1080);
            var button = UiBuilder.Button(canvas.Node, "Go", "Go", new Vector2(200, 80), new Vector2(300, -200));
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            Rt.Step();
            // Where the button is drawn before anything has looked at the input.
            var r = button.RectTransform.Rect;
            var centre = button.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0));
            var point = Vector2.Transform(new Vector2(centre.X, centre.Y), canvas.CanvasToScreen);

            var input = InputState.Current;
            input.ReportMousePosition(point);
            Rt.Step();
            input.ReportMouseButton(MouseButton.Left, true);
            Rt.Step();
            input.ReportMouseButton(MouseButton.Left, false);
            Rt.Step();
            Assert.Equal(1, clicks);
            Assert.Equal(input.ScreenSize / canvas.ScaleFactor, canvas.RectTransform.Rect.Size);
        }
        finally { (Screen.Width, Screen.Height) = (w, h); }
    }
}
