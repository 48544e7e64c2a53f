using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Navigation;

/// <summary>
/// Walks its node along a path over the baked area: towards the destination at <see cref="Speed"/>,
/// turning to face where it goes, and stops <see cref="StoppingDistance"/> short of the end.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 360f;
    public float StoppingDistance;
    public bool UpdateRotation = true;
    public bool IsStopped;

    List<Vector3>? _path;
    int _corner;

    public bool HasPath => _path != null;
    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }
    public IReadOnlyList<Vector3> Corners => _path ?? (IReadOnlyList<Vector3>)Array.Empty<Vector3>();

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance => RemainingFrom(Node.Position);

    /// <summary>Plans a path to the point; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        _path = NavMesh.CalculatePath(Node.Position, target);
        _corner = 1;
        if (_path == null) return false;
        return true;
    }

    public void ResetPath()
    {
        _path = null;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at the point at once, dropping its path.</summary>
    public void Warp(Vector3 position)
    {
        Node.Position = position;
        ResetPath();
    }

    protected internal override void Update()
    {
        Velocity = Vector3.Zero;
        if (_path == null || IsStopped) return;
        float dt = Runtime.Time.DeltaTime;
        if (RemainingDistance <= StoppingDistance + 1e-4f)
        {
            ResetPath();
            return;
        }
        float budget = Speed * dt;
        var pos = Node.Position;
        var start = pos;
        while (budget > 0 && _corner < _path.Count)
        {
            var target = _path[_corner];
            float left = RemainingFrom(pos) - StoppingDistance;
            float d = Vector3.Distance(pos, target);
            float step = MathF.Min(budget, MathF.Min(d, MathF.Max(left, 0)));
            if (d > 1e-6f) pos += (target - pos) / d * step;
            budget -= step;
            if (step >= d - 1e-6f) _corner++;
            if (left <= step + 1e-6f) break;
        }
        Node.Position = pos;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        var flat = new Vector3(Velocity.X, 0, Velocity.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-8f)
        {
            var want = Coordinates.LookRotation(flat);
            float angle = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Node.Rotation, want)), 0f, 1f)) * 2f * 180f / MathF.PI;
            float t = angle <= 1e-3f ? 1f : MathF.Min(1f, AngularSpeed * dt / angle);
            Node.Rotation = Quaternion.Slerp(Node.Rotation, want, t);
        }
        if (_corner >= _path.Count || RemainingFrom(pos) <= StoppingDistance + 1e-4f) _path = null;
    }

    float RemainingFrom(Vector3 at)
    {
        if (_path == null) return 0;
        float d = 0;
        for (int i = _corner; i < _path.Count; i++) { d += Vector3.Distance(at, _path[i]); at = _path[i]; }
        return d;
    }
}
