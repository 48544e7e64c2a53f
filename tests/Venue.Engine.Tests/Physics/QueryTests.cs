/*
 * Checks rays, sphere casts and overlaps against boxes, meshes and a capsule at known places. Most
 * tests start from Scene, four boxes in a row along +Z that differ in layer and trigger flag, so
 * that a query's mask and trigger option decide which one it finds. Other tests move, scale, turn
 * or disable colliders and query again, often with no step between, to see that the answers keep
 * up with the nodes.
 */
using Venue.Engine.Physics;

namespace Venue.Engine.Tests.Physics;

public class QueryTests : PhysicsTest
{
    /// <summary>
    /// A layer number, not a mask: queries take 1 &lt;&lt; Walls.
    /// </summary>
    const int Walls = 8;

    void Scene()
    {
        // Each box is 1 deep, so its front face is 0.5 before its centre. From the origin along +Z
        // the faces come at 1.5 (zone), 4.5 (near), 6.5 (hidden) and 9.5 (far), an order unlike
        // that of their making.
        Layers.Define("Walls", Walls);
        Box("near", new Vector3(0, 0, 5), new Vector3(2, 2, 1));                       // Default layer, front face at z = 4.5
        Box("far", new Vector3(0, 0, 10), new Vector3(2, 2, 1), layer: Walls);          // front face at z = 9.5
        Box("zone", new Vector3(0, 0, 2), new Vector3(2, 2, 1), trigger: true);         // trigger, front face at z = 1.5
        Box("hidden", new Vector3(0, 0, 7), new Vector3(2, 2, 1), layer: Layers.IgnoreRaycast);
    }

    public static TheoryData<string, int, QueryTriggerInteraction, float, string?, float> RayCases => new()
    {
        // description, mask, triggers, max distance, expected node, expected distance
        { "default mask hits the trigger first", Layers.DefaultRaycastMask, QueryTriggerInteraction.UseGlobal, 100f, "zone", 1.5f },
        { "triggers ignored", Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore, 100f, "near", 4.5f },
        { "walls only skip near and the trigger", 1 << Walls, QueryTriggerInteraction.Collide, 100f, "far", 9.5f },
        { "too short to reach", Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore, 4f, null, 0f },
        { "Ignore Raycast only when asked", 1 << Layers.IgnoreRaycast, QueryTriggerInteraction.Ignore, 100f, "hidden", 6.5f },
        { "nothing in the mask", 1 << 20, QueryTriggerInteraction.Collide, 100f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_honours_mask_triggers_and_distance(string description, int mask, QueryTriggerInteraction triggers, float max, string? expected, float distance)
    {
        Scene();
        // The direction is 3 long on purpose: distances must still come out in world units, 1.5
        // for the zone and not 0.5.
        bool hit = World.Raycast(Vector3.Zero, Vector3.UnitZ * 3, out var h, max, mask, triggers);
        Assert.True(hit == (expected != null), description);
        if (expected == null) return;
        Assert.Equal(expected, h.Node.Name);
        Assert.Equal(distance, h.Distance, 2);
        Assert.Equal(new Vector3(0, 0, distance), h.Point, new Vec3Comparer(0.01f));
        Assert.Equal(-Vector3.UnitZ, h.Normal, new Vec3Comparer(0.01f));
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_bad_rays_hit_nothing()
    {
        Scene();
        var all = World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, ~0, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "zone", "near", "hidden", "far" }, all.Select(h => h.Node.Name));
        // A ray without direction or with a NaN origin has to answer false instead of throwing.
        Assert.False(World.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(World.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Colliders_follow_their_node_and_leave_queries_when_disabled()
    {
        Scene();
        var near = Rt.Find("near")!;
        // At y = 5 the box spans y 4 to 6, clear of the ray along y = 0. No step runs before the
        // query, so the query itself must pick up the move.
        near.Position = new Vector3(0, 5, 5);
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore));
        Assert.Equal("far", h.Node.Name);
        var wanderer = Box("wanderer", new Vector3(30, 30, 30), Vector3.One);
        Assert.False(World.Raycast(new Vector3(30, 0, 0), Vector3.UnitZ, out _));
        wanderer.Position = new Vector3(30, 0, 2);
        Assert.True(World.Raycast(new Vector3(30, 0, 0), Vector3.UnitZ, out h));
        Assert.Equal("wanderer", h.Node.Name);
        near.Position = new Vector3(0, 0, 5);
        near.LocalScale = new Vector3(1, 1, 3); // now 3 deep: front face at z = 3.5
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore));
        Assert.Equal(3.5f, h.Distance, 2);
        // Only the collider is switched off and the node stays active, yet the ray must go on to
        // the box behind.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore));
        Assert.Equal("far", h.Node.Name);
    }

    [Fact]
    public void Sphere_cast_and_overlaps_find_shapes_by_volume()
    {
        Scene();
        // A sphere of radius 1.5 passing beside "near" (x = 2.2) still touches it; a ray would not.
        Assert.False(World.Raycast(new Vector3(2.2f, 0, 0), Vector3.UnitZ, out _, 100f, 1, QueryTriggerInteraction.Ignore));
        // The side of "near" is at x = 1, a gap of 1.2 from the sphere's path, less than its
        // radius. Mask 1 is the bit of layer 0, which leaves "far" out.
        Assert.True(World.SphereCast(new Vector3(2.2f, 0, 0), 1.5f, Vector3.UnitZ, out var h, 100f, 1, QueryTriggerInteraction.Ignore));
        Assert.Equal("near", h.Node.Name);

        // The sphere spans z 2.3 to 4.7 and so reaches the zone's back at 2.5 and the front of
        // "near" at 4.5. Sorting by name keeps the check free of the order of results.
        var around = World.OverlapSphere(new Vector3(0, 0, 3.5f), 1.2f, ~0, QueryTriggerInteraction.Collide).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "near", "zone" }, around);
        // The full name is needed because inside this namespace plain Physics means the test
        // namespace.
        Assert.True(Venue.Engine.Physics.Physics.CheckSphere(new Vector3(0, 0, 3.5f), 1.2f, ~0, QueryTriggerInteraction.Ignore));
        // At y = 5 the sphere reaches down to 3.8, well above the boxes' tops at 1.
        Assert.False(Venue.Engine.Physics.Physics.CheckSphere(new Vector3(0, 5, 3.5f), 1.2f, ~0, QueryTriggerInteraction.Collide));
        var noTriggers = World.OverlapSphere(new Vector3(0, 0, 3.5f), 1.2f, ~0, QueryTriggerInteraction.Ignore).Select(c => c.Name);
        Assert.Equal(new[] { "near" }, noTriggers);
        // The size is given as half extents: 1.5 each way covers z 7 to 10 and touches both boxes.
        // Read as a full size it would cover 7.75 to 9.25 and touch neither.
        var turned = World.OverlapBox(new Vector3(0, 0, 8.5f), new Vector3(0.1f, 0.1f, 1.5f), Quaternion.Identity, ~0).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(new[] { "far", "hidden" }, turned);
        // Turned a quarter about Y, the long side lies along X and the box covers only z 8.4 to
        // 8.6, short of the face at 9.5.
        Assert.DoesNotContain(World.OverlapBox(new Vector3(0, 0, 8.5f), new Vector3(0.1f, 0.1f, 1.5f), Coordinates.Euler(0, 90, 0), ~0),
            c => c.Name == "far");
    }

    // A mesh of many triangles is built when the world is next looked at, and made again when it moves.
    [Fact]
    public void A_big_static_mesh_answers_where_it_stands_before_and_after_a_move()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int z = 0; z <= 6; z++)
            for (int x = 0; x <= 6; x++) vertices.Add(new Vector3(x - 3, 0, z - 3));
        for (int z = 0; z < 6; z++)
            for (int x = 0; x < 6; x++)
            {
                // A row holds 7 vertices, so i + 7 is the same x one row on. For x = 2, z = 1, i
                // is 9 and the triangles are 9, 16, 17 and 9, 17, 10, wound so that their normals
                // point up, towards the rays.
                int i = z * 7 + x;
                indices.AddRange([i, i + 7, i + 8, i, i + 8, i + 1]);
            }
        var floor = new Node("grid");
        floor.AddComponent<MeshCollider>().SetTriangles(vertices, indices);
        floor.Position = new Vector3(0, 1, 0);
        Assert.True(World.Raycast(new Vector3(2.3f, 5, 1.6f), -Vector3.UnitY, out var h));
        Assert.Equal(4f, h.Distance, 2);
        Rt.Step(3);
        floor.Position = new Vector3(20, 2, 0);
        // The grid is 6 wide and now spans x 17 to 23, so a hit here would come from a shape left
        // at the old place.
        Assert.False(World.Raycast(new Vector3(2.3f, 5, 1.6f), -Vector3.UnitY, out _));
        Assert.True(World.Raycast(new Vector3(21.3f, 5, 1.6f), -Vector3.UnitY, out h));
        Assert.Equal(3f, h.Distance, 2);
        Assert.Equal(new Vector3(20, 2, 0), floor.GetComponent<MeshCollider>()!.Bounds.Center, new Vec3Comparer(0.01f));

        // Carried every frame, it is followed every frame.
        for (int frame = 1; frame <= 8; frame++)
        {
            // Each move of 10 is more than the grid's width, so a shape even one frame behind
            // would be missed by the ray.
            floor.Position = new Vector3(20 + frame * 10, 2, 0);
            Rt.Step(1);
            Assert.True(World.Raycast(new Vector3(21.3f + frame * 10, 5, 1.6f), -Vector3.UnitY, out h));
            Assert.Equal(3f, h.Distance, 2);
        }
        // Turned where it stands every frame (square, so a corner is there at 0 degrees and not at 45), it
        // follows a few frames behind, and stands as it was left once it stops.
        var corner = floor.Position + new Vector3(2.9f, 3, 2.9f);
        var followed = new List<bool>();
        for (int frame = 1; frame <= 12; frame++)
        {
            bool square = frame % 2 == 0;
            floor.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, square ? 0f : MathF.PI / 4);
            Rt.Step(1);
            // True when the answer fits the pose just set. The corner is 4.1 from the centre along
            // the diagonal, where the grid turned by 45 degrees reaches only 3.
            followed.Add(World.Raycast(corner, -Vector3.UnitY, out _) == square);
        }
        Assert.Contains(true, followed);
        Assert.Contains(false, followed);
        // Frame 12 was an even one, so the grid was left square and its corner must be there once
        // the collider catches up.
        Rt.Step(6);
        Assert.True(World.Raycast(corner, -Vector3.UnitY, out _));
    }

    [Fact]
    public void Mesh_and_capsule_colliders_answer_rays()
    {
        var floor = new Node("floor");
        var mesh = floor.AddComponent<MeshCollider>();
        // Two triangles make a 10 by 10 floor. The third names vertex 99 of only four, and the
        // floor must still answer with it in the list.
        mesh.SetTriangles(new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) },
            new[] { 0, 1, 2, 0, 2, 3, 0, 1, 99 });
        var pillar = new Node("pillar") { LocalPosition = new Vector3(3, 1, 0) };
        pillar.AddComponent<CapsuleCollider>();
        Assert.True(World.Raycast(new Vector3(1, 5, -2), -Vector3.UnitY, out var h));
        Assert.Equal("floor", h.Node.Name);
        Assert.Equal(5f, h.Distance, 2);
        Assert.True(World.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out h));
        Assert.Equal("pillar", h.Node.Name);
        Assert.Equal(8f, h.Distance, 2); // capsule 2 tall, centred at y = 1: top at 2
    }
}

/// <summary>
/// Compares by straight-line distance, not axis by axis: with a tolerance of 0.01, vectors 0.008
/// apart on each axis are 0.0139 apart and so differ.
/// </summary>
public sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash, and within a tolerance only a constant
    /// ensures that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
