using System.Numerics;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Engine.Headset;

/// <summary>How a held object turns with the hand.</summary>
public enum HoldPose
{
    /// <summary>It keeps the pose it had against the hand when it was taken.</summary>
    Keep,
    /// <summary>Its up axis points along the controller ray (a pen held to write).</summary>
    PointAlongRay,
}

/// <summary>What happened to a grabbable.</summary>
public enum GrabEventKind { Grab, Release }

/// <summary>
/// Something the right hand can take: the hand trigger pressed while the ray passes within
/// <see cref="GrabRadius"/> of this node, no further than <see cref="Reach"/> from the head, takes it;
/// letting go releases it. While held, <see cref="Target"/> (the node, or the body's node) follows the
/// hand; on release a non-kinematic <see cref="Body"/> flies on with the hand's last velocity.
/// </summary>
public sealed class Grabbable : Component
{
    /// <summary>The body that moves; its node is what follows the hand. Null moves this node.</summary>
    public Rigidbody? Body;
    /// <summary>Metres from the head the hand can take it from: short for a hand grab, long for a distance grab.</summary>
    public float Reach = 1.5f;
    /// <summary>How close (metres) the ray must pass to this node.</summary>
    public float GrabRadius = 0.15f;
    public HoldPose Pose = HoldPose.Keep;
    public event Action<GrabEventKind>? WhenPointerEventRaised;

    public bool IsHeld { get; internal set; }

    public Node Target => Body.IsAlive() ? Body!.Node : Node;

    internal bool _wasKinematic;
    internal Vector3 _offset;
    internal Quaternion _rotationOffset;

    internal void Raise(GrabEventKind kind) => WhenPointerEventRaised?.Invoke(kind);

    protected internal override void OnEnable() => HeadsetSimulator.Of(Runtime).Register(this);
    protected internal override void OnDisable()
    {
        HeadsetSimulator.Of(Runtime).Release(this);
        HeadsetSimulator.Of(Runtime).Unregister(this);
    }
}
