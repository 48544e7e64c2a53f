using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>Turns its node about the world's vertical axis, 15 × <see cref="speed"/> degrees a second.</summary>
public sealed class FrameRotation : Component
{
    public float speed = 4f;

    protected override void Update() => Node.Rotate(Vector3.UnitY, Rotation.DegreesPerSecond * speed * Runtime.Time.DeltaTime, worldSpace: true);
}
