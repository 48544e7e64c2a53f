using System.Numerics;
using System.Runtime.CompilerServices;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.CameraRig;

/// <summary>How a virtual camera places itself.</summary>
public enum FollowMode
{
    /// <summary>Where its node is.</summary>
    None,
    /// <summary>At <see cref="VirtualCamera.FollowOffset"/> from the follow target (world axes, or the target's heading).</summary>
    Offset,
    /// <summary>At <see cref="VirtualCamera.FollowOffset"/> turned about the target's up axis by <see cref="VirtualCamera.Heading"/>.</summary>
    Orbital,
    /// <summary>Behind the target's shoulder, looking where the target looks, pulled in by obstacles.</summary>
    ThirdPerson,
}

/// <summary>How a virtual camera turns.</summary>
public enum AimMode
{
    /// <summary>As its node is turned (third-person: as the target is turned).</summary>
    None,
    /// <summary>Towards the look-at target plus <see cref="VirtualCamera.TrackedObjectOffset"/>.</summary>
    LookAt,
    /// <summary>By the <see cref="VirtualCamera.Pan"/> and <see cref="VirtualCamera.Tilt"/> axes, in degrees.</summary>
    PanTilt,
}

public enum LensMode
{
    /// <summary>Keeps the real camera's projection kind.</summary>
    Inherit,
    Perspective,
    Orthographic,
}

/// <summary>
/// A view the <see cref="CameraBrain"/> can put on the real camera: the live one of highest
/// <see cref="Priority"/> drives it (on a tie, the one enabled last). Its node is moved to the view.
/// </summary>
public sealed class VirtualCamera : Component
{
    static readonly ConditionalWeakTable<Runtime, List<VirtualCamera>> Registry = new();
    static int _activations;

    public int Priority = 10;
    public Node? Follow;
    public Node? LookAt;
    public FollowMode Body = FollowMode.None;
    public AimMode Aim = AimMode.None;

    public LensMode Lens = LensMode.Inherit;
    public float FieldOfView = 60f;
    public float OrthographicSize = 5f;

    public Vector3 FollowOffset = new(0, 2, -10);
    /// <summary>Offset mode: the offset turns with the target's heading.</summary>
    public bool OffsetInTargetHeading;
    /// <summary>Orbital mode: degrees about the target's up axis.</summary>
    public AxisState Heading = new(-180, 180, wrap: true);

    public Vector3 ShoulderOffset = new(0.5f, 0, 0);
    public float CameraDistance = 4f;
    /// <summary>Layers that pull a third-person camera in front of them; 0 for none.</summary>
    public int CameraCollisionFilter;
    /// <summary>Colliders on nodes with this tag, or below one, never pull the camera in (the player itself).</summary>
    public string IgnoreTag = "";
    /// <summary>Character bodies (other avatars, walkers) never pull the camera in: they are no walls.</summary>
    public bool IgnoreCharacters;
    public float CameraRadius = 0.2f;
    /// <summary>
    /// Closer than this behind the shoulder, the camera rises over the target's head (up to
    /// <see cref="RiseHeight"/>, as the room above allows) instead of sliding on into it.
    /// </summary>
    public float MinimumDistance = 1.2f;
    public float RiseHeight = 1f;

    public Vector3 TrackedObjectOffset;
    public AxisState Pan = new(-180, 180, wrap: true);
    public AxisState Tilt = new(-89, 89, wrap: false);

    /// <summary>Seconds the position takes to settle after the target moves; 0 follows at once.</summary>
    public float Damping;

    internal int ActivationOrder;
    bool _placed;

    /// <summary>The view this camera computed last.</summary>
    public CameraState State { get; private set; }

    public static IReadOnlyList<VirtualCamera> AllOf(Runtime runtime) => Registry.GetOrCreateValue(runtime);

    protected internal override void OnEnable()
    {
        ActivationOrder = ++_activations;
        _placed = false;
        Registry.GetOrCreateValue(Runtime).Add(this);
    }

    protected internal override void OnDisable() => Registry.GetOrCreateValue(Runtime).Remove(this);

    protected internal override void OnCloned(Component source)
    {
        Heading = Heading.Copy();
        Pan = Pan.Copy();
        Tilt = Tilt.Copy();
        _placed = false;
    }

    /// <summary>Jumps to the view now, skipping damping (after a teleport).</summary>
    public void Snap() => _placed = false;

    internal CameraState Compute(float dt, Camera camera)
    {
        var node = Node;
        var pos = node.Position;
        var rot = node.Rotation;
        var follow = Follow.IsAlive() ? Follow : null;
        var lookAt = LookAt.IsAlive() ? LookAt : null;

        Vector3 desired = pos;
        switch (Body)
        {
            case FollowMode.Offset when follow != null:
                desired = follow.Position + (OffsetInTargetHeading ? Vector3.Transform(FollowOffset, Yaw(follow.Rotation)) : FollowOffset);
                break;
            case FollowMode.Orbital when follow != null:
                Heading.Update(Runtime);
                desired = follow.Position + Vector3.Transform(FollowOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading.Value * MathF.PI / 180f));
                break;
            case FollowMode.ThirdPerson when follow != null:
                (desired, rot) = ThirdPersonView(follow);
                break;
        }
        pos = _placed && Damping > 0 && dt > 0 ? Vector3.Lerp(pos, desired, 1f - MathF.Exp(-4.6f * dt / Damping)) : desired;
        _placed = true;

        switch (Aim)
        {
            case AimMode.LookAt when lookAt != null:
            {
                var dir = lookAt.Position + TrackedObjectOffset - pos;
                if (dir.LengthSquared() > 1e-10f) rot = Coordinates.LookRotation(dir);
                break;
            }
            case AimMode.PanTilt:
                Pan.Update(Runtime);
                Tilt.Update(Runtime);
                rot = Coordinates.Euler(Tilt.Value, Pan.Value, 0);
                break;
        }
        node.SetPositionAndRotation(pos, rot);
        bool ortho = Lens switch { LensMode.Orthographic => true, LensMode.Perspective => false, _ => camera.Orthographic };
        State = new CameraState(pos, rot, FieldOfView, OrthographicSize, ortho);
        return State;
    }

    /// <summary>
    /// Behind the shoulder, kept clear of what stands around the target: the shoulder stops short of a wall
    /// beside it, the camera short of anything behind; when that leaves less than <see cref="MinimumDistance"/>,
    /// the camera rises over the head by how much is missing and looks down past it, so it never ends in the
    /// target's head.
    /// </summary>
    (Vector3 Position, Quaternion Rotation) ThirdPersonView(Node follow)
    {
        var turn = follow.Rotation;
        var origin = follow.Position;
        var shoulder = Vector3.Transform(ShoulderOffset, turn);
        float reach = shoulder.Length();
        var pivot = reach > 1e-5f ? origin + shoulder / reach * Free(origin, shoulder / reach, reach) : origin;
        var back = Vector3.Transform(-Vector3.UnitZ, turn);
        float wanted = MathF.Max(CameraDistance, 0f);
        float distance = Free(pivot, back, wanted);
        float least = MathF.Min(MinimumDistance, wanted);
        if (distance >= least || least <= 0 || RiseHeight <= 0) return (pivot + back * distance, turn);

        float rise = Free(pivot, Vector3.UnitY, RiseHeight * (1f - distance / least));
        var raised = pivot + Vector3.UnitY * rise;
        var camera = raised + back * MathF.Max(Free(raised, back, wanted), distance);
        // Aim where the unraised view would look, a camera distance ahead of the shoulder.
        var aim = pivot - back * MathF.Max(wanted, 1f) - camera;
        return (camera, aim.LengthSquared() > 1e-10f ? Coordinates.LookRotation(aim, Vector3.UnitY) : turn);
    }

    /// <summary>How far a sphere of <see cref="CameraRadius"/> goes from <paramref name="from"/> before it meets a wall.</summary>
    float Free(Vector3 from, Vector3 direction, float distance)
    {
        if (CameraCollisionFilter == 0 || distance <= 0) return MathF.Max(distance, 0f);
        var physics = Runtime.GetSystem<PhysicsWorld>();
        if (physics == null) return distance;
        _ignore ??= IgnoredByCamera;
        if (CameraRadius > 0
            ? physics.SphereCast(from, CameraRadius, direction, out var hit, distance, CameraCollisionFilter, QueryTriggerInteraction.Ignore, _ignore)
            : FirstRayHit(physics, from, direction, distance, out hit))
            return Math.Clamp(hit.Distance, 0f, distance);
        return distance;
    }

    bool FirstRayHit(PhysicsWorld physics, Vector3 from, Vector3 direction, float distance, out RaycastHit first)
    {
        foreach (var hit in physics.RaycastAll(from, direction, distance, CameraCollisionFilter, QueryTriggerInteraction.Ignore))
        {
            if (IgnoredByCamera(hit.Collider)) continue;
            first = hit;
            return true;
        }
        first = default;
        return false;
    }

    Func<Collider, bool>? _ignore;

    // The target itself (its tagged node and all below it) and other characters are no walls.
    bool IgnoredByCamera(Collider c)
    {
        if (IgnoreCharacters && c is CharacterController) return true;
        if (IgnoreTag.Length == 0) return false;
        for (var n = c.Node; n != null; n = n.Parent)
            if (n.Tag == IgnoreTag) return true;
        return false;
    }

    static Quaternion Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0;
        return f.LengthSquared() < 1e-10f ? Quaternion.Identity : Coordinates.LookRotation(f);
    }
}
