using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Venue.Engine.Physics;

public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; Rebuild(); } }
    /// <summary>Full height, end to end, caps included.</summary>
    public float Height { get => _height; set { if (_height == value) return; _height = value; Rebuild(); } }
    /// <summary>Axis of the capsule in the node's space: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get => _direction; set { value = Math.Clamp(value, 0, 2); if (_direction == value) return; _direction = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float along = _direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = _direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float radius = Shapes.Positive(_radius * across);
        float length = MathF.Max(_height * along - 2 * radius, 0f);
        var capsule = new CapsuleShape(radius, length);
        if (_direction == 1) return capsule;
        // Jitter's capsule runs along y; turn it onto x or z.
        var turn = _direction == 0
            ? JMatrix.CreateRotationZ(MathF.PI / 2)
            : JMatrix.CreateRotationX(MathF.PI / 2);
        return new TransformedShape(capsule, JVector.Zero, turn);
    }
}
