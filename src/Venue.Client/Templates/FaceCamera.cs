using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Templates;

/// <summary>Turns its node about the vertical axis so its front (text and buttons) faces the main camera.</summary>
public sealed class FaceCamera : Component
{
    protected override void LateUpdate()
    {
        if (Camera.Main is not { } camera) return;
        var toCamera = camera.Node.Position - Node.Position;
        toCamera.Y = 0;
        if (toCamera.LengthSquared() > 1e-6f) Node.Rotation = Coordinates.LookRotation(-toCamera, Vector3.UnitY);
    }
}
