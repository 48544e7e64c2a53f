/*
 * OnEnable finds the canvas, gives it the main camera, and scales it if useAdjustmentOnEnable is
 * set or the joystick is shown. In the joystick case some node names first swap in another base
 * size, from which AdjustCanvasScaler then computes the factor.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>Fits a canvas made for one screen shape to the current screen at a constant pixel size.</summary>
public sealed class CanvasScalerAdjuster : Component
{
    public Canvas? canvas;
    public float baseResolutionWidth = 1920;
    public float baseResolutionHeight = 1080;
    public bool useAdjustmentOnEnable;

    protected override void OnEnable()
    {
        canvas ??= Node.GetComponent<Canvas>();
        if (canvas != null) canvas.WorldCamera = Camera.Main;
        if (useAdjustmentOnEnable) AdjustCanvasScaler();
        if (!Session.WSClient.showJoystick) return;
        Core.DebugController.Log("Show Joystick is true");
        // The new base size stays in the fields, so later calls to AdjustCanvasScaler use it too.
        if (Node.Name == "LinkWarning") (baseResolutionWidth, baseResolutionHeight) = (323, 1311);
        else if (Node.Name.StartsWith("TimlineCanvas", StringComparison.Ordinal)) (baseResolutionWidth, baseResolutionHeight) = (440, 1450);
        else if (Node.Name.StartsWith("WebContent", StringComparison.Ordinal) && Node.Find("LinkContent/TabsMenu") is { ActiveInHierarchy: true })
            (baseResolutionWidth, baseResolutionHeight) = (1300, 1920);
        AdjustCanvasScaler();
    }

    public void CanvasCovertTo2D() => AdjustCanvasScaler();

    public void AdjustCanvasScaler()
    {
        var scaler = (canvas?.Node ?? Node).GetComponent<CanvasScaler>();
        if (scaler == null) return;
        scaler.UiScaleMode = ScaleMode.ConstantPixelSize;
        // The tighter side decides: a 960 x 1080 screen on the 1920 x 1080 base gives min(0.5, 1)
        // - 0.05 = 0.45.
        scaler.ScaleFactor = MathF.Min(Screen.Width / baseResolutionWidth, Screen.Height / baseResolutionHeight) - 0.05f;
    }
}
