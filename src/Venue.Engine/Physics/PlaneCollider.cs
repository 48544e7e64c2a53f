using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Venue.Engine.Physics;

/// <summary>
/// A flat, one-sided floor in the node's XZ plane, facing +y: <see cref="Size"/> wide (10 by 10, as
/// the plane primitive). It is a thin slab under the surface, so the surface itself is at y = 0.
/// </summary>
public sealed class PlaneCollider : Collider
{
    const float Thickness = 0.02f;
    Vector2 _size = new(10, 10);

    public Vector2 Size { get => _size; set { if (_size == value) return; _size = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var box = new BoxShape(Shapes.Positive(_size.X * s.X), Thickness, Shapes.Positive(_size.Y * s.Z));
        return new TransformedShape(box, new JVector(0, -Thickness / 2, 0));
    }
}
