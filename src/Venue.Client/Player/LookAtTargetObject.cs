using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>Turns its node about the vertical axis towards a target: a map pin's label to the main camera (text readable), else to <see cref="tpc"/>.</summary>
public sealed class LookAtTargetObject : Component
{
    public bool isMapPin;
    /// <summary>The node looked at when this is no map pin (a bot looks at the visitor).</summary>
    public Node? tpc;
    Camera? _mainCamera;

    protected override void Start() => _mainCamera = Camera.Main;

    protected override void Update()
    {
        var target = isMapPin ? _mainCamera?.Node : tpc;
        if (!target.IsAlive()) return;
        var at = target!.Position;
        var toward = new Vector3(at.X, Node.Position.Y, at.Z) - Node.Position;
        if (toward.LengthSquared() < 1e-8f) return;
        // A body faces its target; a pin's label turns its text's front (its forward away from the viewer)
        // to the camera, or it reads mirrored.
        Node.Rotation = Coordinates.LookRotation(Vector3.Normalize(isMapPin ? -toward : toward), Vector3.UnitY);
    }
}
