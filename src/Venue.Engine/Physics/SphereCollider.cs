using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Venue.Engine.Physics;

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Shapes.Positive(_radius * Shapes.MaxAbs(scale)));
}
