using System.Numerics;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Engine.Headset;

/// <summary>The flat surface of a panel: the plane through its node, facing along the node's forward axis.</summary>
public sealed class PlaneSurface : Component
{
    /// <summary>Where a ray meets the plane in front of its origin; false when it runs along it or away from it.</summary>
    public bool Raycast(Ray ray, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0;
        var direction = Vector3.Normalize(ray.Direction);
        var normal = Node.Forward;
        float denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        distance = Vector3.Dot(Node.Position - ray.Origin, normal) / denom;
        if (distance <= 0) return false;
        point = ray.Origin + direction * distance;
        return true;
    }
}

/// <summary>
/// The part of a <see cref="PlaneSurface"/> the controller ray meets: a box about this node, in metres along the
/// plane's right, up and forward axes. The ray ends on it (nothing behind it is pointed at) while the
/// <see cref="PointableCanvas"/> above it is a shown world canvas.
/// </summary>
public sealed class ClippedPlaneSurface : Component
{
    public PlaneSurface? Surface;
    public Vector3 ClipCenter;
    public Vector3 ClipSize = Vector3.One;

    /// <summary>Whether the ray may meet this surface now: its plane and its canvas are there and shown.</summary>
    public bool IsPointable =>
        Surface.IsAlive() && Surface!.IsActiveAndEnabled
        && Node.GetComponentInParent<PointableCanvas>() is { IsActiveAndEnabled: true, Canvas: { } canvas }
        && canvas.IsAlive() && canvas.IsActiveAndEnabled && canvas.RenderMode == RenderMode.WorldSpace;

    /// <summary>Where the ray meets the plane inside the box, if it does.</summary>
    public bool Raycast(Ray ray, out Vector3 point, out float distance)
    {
        if (!Surface!.Raycast(ray, out point, out distance)) return false;
        var plane = Surface.Node;
        var offset = point - Node.Position;
        var local = new Vector3(Vector3.Dot(offset, Vector3.Normalize(plane.Right)), Vector3.Dot(offset, Vector3.Normalize(plane.Up)), Vector3.Dot(offset, plane.Forward));
        var half = ClipSize / 2;
        var d = Vector3.Abs(local - ClipCenter);
        return d.X <= half.X && d.Y <= half.Y && d.Z <= half.Z;
    }

    protected internal override void OnEnable() => HeadsetSimulator.Of(Runtime).Register(this);
    protected internal override void OnDisable() => HeadsetSimulator.Of(Runtime).Unregister(this);
}

/// <summary>
/// A canvas the controllers point at: the <see cref="ClippedPlaneSurface"/>s under this node take the ray for
/// <see cref="Canvas"/> while it is a shown world canvas; its buttons and fields take the ray's presses as a
/// world canvas takes the pointer.
/// </summary>
public sealed class PointableCanvas : Component
{
    public Canvas? Canvas;
}
