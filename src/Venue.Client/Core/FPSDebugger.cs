/*
 * Polls touch and keyboard input every frame to toggle a canvas, and while that canvas is enabled
 * rewrites its label with the current frame rate. Both gestures end in ToggleCanvas, and tapCount
 * and tapTimer carry the tap sequence from frame to frame.
 */
using Venue.Engine.Input;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>Shows and hides the debug canvas on three quick taps or Left Ctrl + Left Alt + D.</summary>
public sealed class FPSDebugger : Component
{
    public Canvas? debugCanvas;
    /// <summary>What the debug canvas shows: frames per second and the frame time.</summary>
    public Label? fpsText;
    public int tapCount;
    public float tapTimer;

    protected override void Start()
    {
        debugCanvas ??= GetComponent<Canvas>();
        if (debugCanvas == null) DebugController.LogWarning("FPSDebugger: no debug canvas found");
    }

    protected override void Update()
    {
        var input = Runtime.GetSystem<InputState>();
        if (input == null) return;
        // Each tap restarts a half-second window. The first frame that begins with the window used
        // up drops the count, so the next tap counts as the first.
        if (tapTimer > 0) tapTimer -= Runtime.Time.FrameDeltaTime;
        else tapCount = 0;
        if (input.TouchCount > 0 && input.Touches[0].Phase == TouchPhase.Ended)
        {
            tapCount++;
            tapTimer = 0.5f;
            if (tapCount >= 3)
            {
                ToggleCanvas();
                tapCount = 0;
            }
        }
        if (input.GetKey(Key.LeftControl) && input.GetKey(Key.LeftAlt) && input.GetKeyDown(Key.D)) ToggleCanvas();
        if (debugCanvas != null && debugCanvas.Enabled && fpsText != null)
        {
            // The floor keeps the division finite on a zero-length frame; 0.02 s reads "50 fps
            // 20.0 ms".
            float dt = Math.Max(Runtime.Time.UnscaledDeltaTime, 1e-4f);
            fpsText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0} fps  {1:0.0} ms", 1f / dt, dt * 1000f);
        }
    }

    public void ToggleCanvas()
    {
        if (debugCanvas == null)
        {
            DebugController.LogWarning("Debug Canvas is not assigned or found!");
            return;
        }
        debugCanvas.Enabled = !debugCanvas.Enabled;
    }
}
