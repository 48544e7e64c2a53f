using System.Numerics;
using Jitter2.Collision.Shapes;
using Venue.Engine.Rendering;

namespace Venue.Engine.Physics;

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the node's local units.</summary>
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new BoxShape(Shapes.Positive(Vector3.Abs(_size * scale)));

    /// <summary>Centres and sizes the box round every renderer of the node and its children; unchanged without one.</summary>
    public void FitToRenderers()
    {
        Bounds? all = null;
        foreach (var r in Node.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (all is { } b) { b.Encapsulate(r.Bounds); all = b; } else all = r.Bounds;
        if (all is not { } u || !Matrix4x4.Invert(Node.LocalToWorldMatrix, out var inverse)) return;
        Center = Vector3.Transform(u.Center, inverse);
        Size = Vector3.Abs(Vector3.TransformNormal(u.Size, inverse));
    }
}
