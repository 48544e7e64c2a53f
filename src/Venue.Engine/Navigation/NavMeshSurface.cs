using System.Numerics;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Navigation;

/// <summary>What a surface is baked from.</summary>
public enum NavMeshGeometry
{
    /// <summary>The colliders under the node; other colliders nearby are obstacles.</summary>
    PhysicsColliders,
    /// <summary>The meshes drawn under the node (a floor model before it has colliders); the highest flat face of a cell is its floor.</summary>
    RenderMeshes,
}

/// <summary>
/// A walkable area baked at run time from the colliders under its node (a floor, or a floor model
/// whose parts carry colliders): a grid of cells, each walkable where the floor is flat enough and
/// nothing else stands within an agent's radius and height above it. From render meshes, a cell is
/// walkable where the highest face of the node's meshes above it is flat enough.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public NavMeshGeometry UseGeometry = NavMeshGeometry.PhysicsColliders;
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
        if (UseGeometry == NavMeshGeometry.RenderMeshes) return BuildFromMeshes();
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
        float minNormalY = MinNormalY;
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

    float MinNormalY => MathF.Cos(Math.Clamp(MaxSlope, 0f, 90f) * MathF.PI / 180f);

    bool BuildFromMeshes()
    {
        var triangles = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        foreach (var filter in Node.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { Topology: MeshTopology.Triangles } mesh) continue;
            var m = filter.Node.LocalToWorldMatrix;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
                triangles.Add((Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m)));
        }
        // Faces turned either way count: mirrored models wind their triangles the other way round.
        float minNormalY = MinNormalY;
        var flat = triangles.Where(f =>
        {
            var n = Vector3.Cross(f.B - f.A, f.C - f.A);
            float length = n.Length();
            return length > 1e-9f && MathF.Abs(n.Y) / length >= minNormalY;
        }).ToList();
        if (flat.Count == 0) return false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (a, b, c) in flat)
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        float cell = MathF.Max(CellSize, 0.05f);
        int nx = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / cell), 1, 2048);
        int nz = Math.Clamp((int)MathF.Ceiling((max.Y - min.Y) / cell), 1, 2048);
        var grid = new NavGrid(min, cell, nx, nz);
        foreach (var (a, b, c) in flat) Rasterise(grid, a, b, c);
        Grid = grid;
        NavMesh.Register(Runtime, this);
        return true;
    }

    // Every cell whose centre lies inside the face (seen from above) takes the face's height there, the highest face winning.
    static void Rasterise(NavGrid grid, Vector3 a, Vector3 b, Vector3 c)
    {
        float area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (MathF.Abs(area) < 1e-9f) return;
        var (x0, z0) = grid.CellOf(Vector3.Min(a, Vector3.Min(b, c)));
        var (x1, z1) = grid.CellOf(Vector3.Max(a, Vector3.Max(b, c)));
        for (int z = Math.Max(z0, 0); z <= Math.Min(z1, grid.Depth - 1); z++)
        for (int x = Math.Max(x0, 0); x <= Math.Min(x1, grid.Width - 1); x++)
        {
            var p = grid.CellCenter(x, z);
            float wa = ((b.X - p.X) * (c.Z - p.Y) - (c.X - p.X) * (b.Z - p.Y)) / area;
            float wb = ((c.X - p.X) * (a.Z - p.Y) - (a.X - p.X) * (c.Z - p.Y)) / area;
            float wc = 1f - wa - wb;
            const float edge = -1e-5f;
            if (wa < edge || wb < edge || wc < edge) continue;
            float h = wa * a.Y + wb * b.Y + wc * c.Y;
            if (!grid.Walkable(x, z) || h > grid.Height(x, z)) grid.SetHeight(x, z, h);
        }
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
