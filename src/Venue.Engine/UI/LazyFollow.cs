using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

/// <summary>
/// Keeps its node (a world-space canvas) in front of the main camera, easing after the view instead of
/// sticking to it, and facing the viewer.
/// </summary>
public sealed class LazyFollow : Component
{
    /// <summary>Distance in front of the camera, in metres.</summary>
    public float Distance = 1.2f;
    /// <summary>Offset in the camera's space (right, up, forward).</summary>
    public Vector3 Offset;
    /// <summary>Share of the remaining way covered per second.</summary>
    public float Follow = 4f;
    bool _placed;

    protected internal override void OnEnable() => _placed = false;

    protected internal override void LateUpdate()
    {
        if (Camera.Main is not { } cam || !cam.IsAlive()) return;
        var view = cam.Node;
        var target = view.Position + view.Forward * (Distance + Offset.Z) + view.Right * Offset.X + view.Up * Offset.Y;
        var rotation = view.Rotation;
        if (!_placed)
        {
            Node.SetPositionAndRotation(target, rotation);
            _placed = true;
            return;
        }
        float t = 1f - MathF.Exp(-Follow * Runtime.Time.DeltaTime);
        Node.SetPositionAndRotation(Vector3.Lerp(Node.Position, target, t), Quaternion.Slerp(Node.Rotation, rotation, t));
    }
}
