using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// Keeps the HUD's UI camera stacked on the main camera it sits on: on when it is on, one depth above it,
/// with its lens (zoom, view changes and blends included), so the command ring it draws sits in the same view.
/// It runs after the camera brain on the same node, so the lens of this frame is the one copied.
/// </summary>
public sealed class UiCameraFollower : Component
{
    public Camera? uiCamera;

    protected override void LateUpdate()
    {
        if (GetComponent<Camera>() is not { } main || uiCamera == null || !uiCamera.IsAlive()) return;
        uiCamera.Enabled = main.Enabled;
        uiCamera.Depth = main.Depth + 1;
        uiCamera.FieldOfView = main.FieldOfView;
        uiCamera.Orthographic = main.Orthographic;
        uiCamera.OrthographicSize = main.OrthographicSize;
        uiCamera.NearClipPlane = main.NearClipPlane;
        uiCamera.FarClipPlane = main.FarClipPlane;
        uiCamera.Viewport = main.Viewport;
        uiCamera.AspectOverride = main.AspectOverride;
        uiCamera.ProjectionOverride = main.ProjectionOverride;
    }
}
