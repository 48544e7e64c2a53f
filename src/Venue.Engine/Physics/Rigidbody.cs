using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Venue.Engine.Scene;

namespace Venue.Engine.Physics;

/// <summary>
/// Moves its node by the physics: the colliders on the node and below it (those with no nearer
/// rigid body) make one body. Kinematic bodies follow their node and push others; dynamic ones are
/// moved by gravity, forces and contacts, and write their pose back to the node each physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f;
    bool _useGravity = true, _isKinematic;
    RigidbodyConstraints _constraints;
    CollisionDetectionMode _detection;

    internal RigidBody? Body;
    internal PhysicsWorld? World;
    internal int SyncedVersion = -1;
    internal readonly List<Collider> Colliders = new();

    public float Mass { get => _mass; set { _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f; World?.ApplySettings(this); } }
    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag { get => _drag; set { _drag = Math.Max(0, value); World?.ApplySettings(this); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0, value); World?.ApplySettings(this); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; World?.ApplySettings(this); } }
    public bool IsKinematic { get => _isKinematic; set { _isKinematic = value; World?.ApplySettings(this); } }
    public RigidbodyConstraints Constraints { get => _constraints; set { _constraints = value; World?.ApplySettings(this); } }
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }
    public CollisionDetectionMode CollisionDetection { get => _detection; set { _detection = value; World?.ApplySettings(this); } }

    public Vector3 Velocity
    {
        get => Body?.Velocity ?? Vector3.Zero;
        set { if (Body == null) return; Body.Velocity = Finite(value); Body.SetActivationState(true); }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? Vector3.Zero;
        set { if (Body == null) return; Body.AngularVelocity = Finite(value); Body.SetActivationState(true); }
    }

    public Vector3 Position => Body?.Position ?? Node.Position;
    public Quaternion Rotation => Body != null ? (Quaternion)Body.Orientation : Node.Rotation;
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        force = Finite(force);
        JVector f = force;
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(f, true); break;
            case ForceMode.Acceleration: f = force * Body.Mass; Body.AddForce(f, true); break;
            case ForceMode.Impulse: Body.ApplyImpulse(f, true); break;
            case ForceMode.VelocityChange: Body.Velocity += f; Body.SetActivationState(true); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        JVector f = Finite(force), p = Finite(position);
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(f, p, true); break;
            case ForceMode.Acceleration: f *= Body.Mass; Body.AddForce(f, p, true); break;
            case ForceMode.Impulse: Body.ApplyImpulse(f, p, true); break;
            case ForceMode.VelocityChange: f *= Body.Mass; Body.ApplyImpulse(f, p, true); break;
        }
    }

    /// <summary>Torque about world axes; the modes read as for <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        torque = Finite(torque);
        float dt = World?.StepSeconds ?? 0.02f;
        JVector t = torque;
        switch (mode)
        {
            case ForceMode.Force: Body.Torque += t; break;
            case ForceMode.Acceleration: Body.AngularVelocity += t * dt; break;
            case ForceMode.Impulse: Body.AngularVelocity += JVector.Transform(t, Body.Data.InverseInertiaWorld); break;
            case ForceMode.VelocityChange: Body.AngularVelocity += t; break;
        }
        Body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to the pose by the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) => Node.Position = position;
    public void MoveRotation(Quaternion rotation) => Node.Rotation = rotation;

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).Register(this);

    protected internal override void OnCloned(Component source)
    {
        Body = null;
        World = null;
        Colliders.Clear();
        SyncedVersion = -1;
    }
    protected internal override void OnDisable() => World?.Unregister(this);

    static Vector3 Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;
}
