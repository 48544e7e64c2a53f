using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

public enum ForceMode
{
    /// <summary>Continuous force, in newtons: depends on mass and on the step length.</summary>
    Force,
    /// <summary>Continuous acceleration: ignores mass.</summary>
    Acceleration,
    /// <summary>Instant kick, in newton-seconds: depends on mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity: ignores mass.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Sweeps the body's motion each step, so a small fast body cannot pass through a thin one.</summary>
    Continuous,
}

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Surface response of a collider: friction and bounciness, each 0..1.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "";
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    public float Bounciness { get; set; }

    public PhysicsMaterial() { }
    public PhysicsMaterial(string name, float friction, float bounciness)
    {
        Name = name;
        DynamicFriction = StaticFriction = friction;
        Bounciness = bounciness;
    }
}

/// <summary>A nearest (or listed) hit of a query.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Node Node => Collider.Node;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a collision callback gets: the other side, and where the two touch.</summary>
public sealed class Collision
{
    public Collider Collider { get; }
    public Node Node => Collider.Node;
    public string Tag => Collider.Node.Tag;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 RelativeVelocity { get; }
    public IReadOnlyList<ContactPoint> Contacts { get; }

    internal Collision(Collider other, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = other;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }
}

/// <summary>Another collider came into this trigger, or this collider into another's trigger.</summary>
public interface ITriggerEnterHandler { void OnTriggerEnter(Collider other); }
/// <summary>Every physics step while the two overlap.</summary>
public interface ITriggerStayHandler { void OnTriggerStay(Collider other); }
public interface ITriggerExitHandler { void OnTriggerExit(Collider other); }
public interface ICollisionEnterHandler { void OnCollisionEnter(Collision collision); }
public interface ICollisionStayHandler { void OnCollisionStay(Collision collision); }
public interface ICollisionExitHandler { void OnCollisionExit(Collision collision); }
