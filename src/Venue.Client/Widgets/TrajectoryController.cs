using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// Moves an object along its trajectory's points in a loop, in the physics step: towards the current
/// point at <see cref="moveSpeed"/>, facing it, taking the next once closer than <see cref="distanceThreshold"/>.
/// </summary>
public sealed class TrajectoryController : Component
{
    public Node? movaeableObject;
    public Node? waypoints;
    public Node? currentWaypoint;
    public float moveSpeed = 2.3f;
    public float distanceThreshold = 0.1f;
    int _index;
    double _nextColliderCheck;

    /// <summary>Makes the point node "name_Trajectory" with one child per coordinate, named by its index.</summary>
    public void LoadTrajectory(sceneObject s)
    {
        var points = new Node((s.name ?? "") + "_Trajectory");
        for (int i = 0; i < s.trajectories.coordinates.Count; i++)
        {
            var c = s.trajectories.coordinates[i];
            new Node(i.ToString(CultureInfo.InvariantCulture), points).Position = new Vector3(Parse(c.x), Parse(c.y), Parse(c.z));
        }
        waypoints = points;
    }

    static float Parse(string? text) => float.Parse(text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);

    protected override void Start()
    {
        try
        {
            if (waypoints == null || waypoints.ChildCount == 0 || movaeableObject == null) return;
            _index = 0;
            currentWaypoint = waypoints.GetChild(0);
            movaeableObject.Position = currentWaypoint.Position;
            Face(currentWaypoint.Position);
        }
        catch (Exception e) { DebugController.LogWarning("Trajectory start: " + e.Message); }
    }

    protected override void FixedUpdate()
    {
        try
        {
            if (!movaeableObject.IsAlive() || !waypoints.IsAlive() || currentWaypoint == null || waypoints!.ChildCount == 0) return;
            KeepCollidersConvex();
            var target = currentWaypoint.Position;
            var from = movaeableObject!.Position;
            float step = moveSpeed * Runtime.Time.FixedDeltaTime;
            var to = target - from;
            movaeableObject.Position = to.Length() <= step ? target : from + Vector3.Normalize(to) * step;
            if (Vector3.Distance(movaeableObject.Position, target) >= distanceThreshold) return;
            _index = (_index + 1) % waypoints.ChildCount;
            currentWaypoint = waypoints.GetChild(_index);
            Face(currentWaypoint.Position);
        }
        catch (Exception e) { DebugController.LogWarning("Trajectory step: " + e.Message); }
    }

    // A triangle-mesh collider is built again each time its node moves; a hull only moves. The model's
    // colliders come with it, after its download, so they are looked at again now and then.
    void KeepCollidersConvex()
    {
        if (Runtime.Time.TimeSinceStart < _nextColliderCheck) return;
        _nextColliderCheck = Runtime.Time.TimeSinceStart + 1;
        foreach (var collider in movaeableObject!.GetComponentsInChildren<MeshCollider>(includeInactive: true))
            if (!collider.Convex) collider.Convex = true;
    }

    // Looking at the point it stands on leaves the heading as it was.
    void Face(Vector3 target)
    {
        if (Vector3.DistanceSquared(target, movaeableObject!.Position) > 1e-8f) movaeableObject.LookAt(target);
    }

    protected override void OnDestroy()
    {
        // The point node stands at the root; it goes with its object.
        if (waypoints.IsAlive()) Runtime.Destroy(waypoints!);
    }
}
