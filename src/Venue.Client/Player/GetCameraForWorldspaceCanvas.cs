using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>A world-space canvas takes the main camera for its pointer rays when it starts.</summary>
public sealed class GetCameraForWorldspaceCanvas : Component
{
    protected override void Start()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Camera.Main;
    }
}
