using System.Numerics;
using Jitter2.Collision.Shapes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Physics;

/// <summary>
/// A collision shape on a node. It follows the node's transform (scale included). Without a rigid
/// body above it, it is static; under a <see cref="Rigidbody"/> it moves with that body. A trigger
/// reports overlaps and stops nothing.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;
    PhysicsMaterial? _material;

    internal readonly List<RigidBodyShape> ShapeList = new();
    internal Jitter2.Dynamics.RigidBody? OwnBody;
    internal Rigidbody? Attached;
    internal PhysicsWorld? World;
    internal int SyncedVersion = -1;
    internal Vector3 BuiltScale, BuiltPosition;
    internal int Id;
    /// <summary>Shapes it holds in the world, a mesh counted by its triangles.</summary>
    internal int Weight;
    internal bool Pending;
    /// <summary>Frame of the last making again after a turn, and whether a turn waits for the next one (big meshes only).</summary>
    internal long MovedBuildFrame = long.MinValue / 2;
    internal bool MoveWaiting;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Rebuild(); } }
    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Rebuild(); } }
    public PhysicsMaterial? Material { get => _material; set { _material = value; Rebuild(); } }
    public Rigidbody? AttachedRigidbody => Attached;

    /// <summary>World-space box around the shape; empty at the node when the collider is not in the world.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.SyncTransforms();
            if (ShapeList.Count == 0) return new Bounds(Node.Position, Vector3.Zero);
            var b = ShapeList[0].WorldBoundingBox;
            for (int i = 1; i < ShapeList.Count; i++) b = Jitter2.LinearMath.JBoundingBox.CreateMerged(b, ShapeList[i].WorldBoundingBox);
            return Bounds.FromMinMax(b.Min, b.Max);
        }
    }

    /// <summary>The shape in the node's space with the node's scale applied, centred at the local origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The collider's shapes (one for every kind of collider today).</summary>
    internal virtual IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale, bool onBody)
    {
        yield return CreateShape(scale);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).Register(this);

    // A copy starts outside the world, with shapes of its own once it wakes.
    protected internal override void OnCloned(Component source)
    {
        ShapeList.Clear();
        OwnBody = null;
        Attached = null;
        World = null;
        Id = 0;
        Weight = 0;
        SyncedVersion = -1;
        Pending = false;
    }
    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>Applies changed settings: the shape is made again.</summary>
    protected void Rebuild()
    {
        if (World != null) World.Rebuild(this);
    }

    /// <summary>Point on the collider nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point) => World?.ClosestPoint(this, point) ?? point;

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return World != null && World.RaycastOne(this, ray.Origin, ray.Direction, maxDistance, out hit);
    }
}
