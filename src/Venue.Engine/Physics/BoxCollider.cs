using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Venue.Engine.Physics;

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the node's local units.</summary>
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(Shapes.Positive(Vector3.Abs(_size * scale)));
}
