using System.Numerics;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Engine.Navigation;

/// <summary>
/// A walkable area baked at run time from the colliders under its node (a floor, or a floor model
/// whose parts carry colliders): a grid of cells, each walkable where the floor is flat enough and
/// nothing else stands within an agent's radius and height above it.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public float CellSize = 0.25f;
    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    /// <summary>Steepest walkable floor, in degrees.</summary>
    public float MaxSlope = 45f;
    /// <summary>Colliders that count as obstacles (a bit per layer).</summary>
    public int ObstacleMask = Layers.DefaultRaycastMask;

    internal NavGrid? Grid;

    public bool IsBuilt => Grid != null;

    /// <summary>Bakes the area now from the current colliders. False when the node has no collider to walk on.</summary>
    public bool BuildNavMesh()
    {
        Grid = null;
        var floors = Node.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger && c.IsActiveAndEnabled).ToList();
        if (floors.Count == 0) return false;
        var world = PhysicsWorld.Of(Runtime);
        world.SyncTransforms();
        var bounds = floors[0].Bounds;
        foreach (var f in floors.Skip(1)) bounds.Encapsulate(f.Bounds);
        float cell = MathF.Max(CellSize, 0.05f);
        int nx = Math.Clamp((int)MathF.Ceiling(bounds.Size.X / cell), 1, 2048);
        int nz = Math.Clamp((int)MathF.Ceiling(bounds.Size.Z / cell), 1, 2048);
        var grid = new NavGrid(new Vector2(bounds.Min.X, bounds.Min.Z), cell, nx, nz);
        float top = bounds.Max.Y + AgentHeight + 1f;
        float minNormalY = MathF.Cos(Math.Clamp(MaxSlope, 0f, 90f) * MathF.PI / 180f);
        var floorSet = floors.ToHashSet();
        for (int z = 0; z < nz; z++)
        for (int x = 0; x < nx; x++)
        {
            var c = grid.CellCenter(x, z);
            var from = new Vector3(c.X, top, c.Y);
            float reach = top - bounds.Min.Y + 1f;
            // The highest surface here must be this floor, flat enough, with room above it.
            if (!world.Raycast(from, -Vector3.UnitY, out var hit, reach, ~0, QueryTriggerInteraction.Ignore)) continue;
            if (!floorSet.Contains(hit.Collider) || hit.Normal.Y < minNormalY) continue;
            var clearance = new Vector3(AgentRadius, (AgentHeight - 0.3f) / 2f, AgentRadius);
            var middle = hit.Point + new Vector3(0, 0.3f + clearance.Y, 0);
            bool blocked = world.OverlapBox(middle, clearance, Quaternion.Identity, ObstacleMask, QueryTriggerInteraction.Ignore)
                .Any(o => !floorSet.Contains(o) && o is not CharacterController);
            if (!blocked) grid.SetHeight(x, z, hit.Point.Y);
        }
        Grid = grid;
        NavMesh.Register(Runtime, this);
        return true;
    }

    public void RemoveData()
    {
        Grid = null;
        NavMesh.Unregister(Runtime, this);
    }

    protected internal override void OnDestroy() => RemoveData();

    // A copy has no baked area until it is built where it stands.
    protected internal override void OnCloned(Component source) => Grid = null;
}
