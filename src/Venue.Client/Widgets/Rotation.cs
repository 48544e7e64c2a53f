using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>Turns its node about the world's vertical axis, 15° a second.</summary>
public sealed class Rotation : Component
{
    public const float DegreesPerSecond = 15f;

    protected override void Update() => Node.Rotate(Vector3.UnitY, DegreesPerSecond * Runtime.Time.DeltaTime, worldSpace: true);
}
