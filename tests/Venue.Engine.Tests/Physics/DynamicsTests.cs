/*
 * Drops, throws and teleports bodies in a real physics world and checks where they end up and
 * which events they cause. A test builds its scene with the inherited Box and Ball helpers or with
 * mesh colliders, advances time with Rt.Step or Seconds, then reads positions, velocities and ray
 * hits. Contact and trigger events are read from the static lists of PhysicsProbe, which must be
 * attached to a node for its side to be logged. Resting heights follow from the shapes: a ball of
 * radius 0.5 on a floor whose top is at 0 settles near y = 0.5, hence the range 0.45 to 0.56.
 */
using Venue.Engine.Physics;

namespace Venue.Engine.Tests.Physics;

public class DynamicsTests : PhysicsTest
{
    /// <summary>
    /// The probe's lists are static and outlive a test, while xUnit builds a new instance for each
    /// one, so emptying them here keeps events of earlier tests out.
    /// </summary>
    public DynamicsTests() { PhysicsProbe.Log = new(); PhysicsProbe.Collisions = new(); }

    [Fact]
    public void A_bouncy_ball_bounces_then_comes_to_rest_on_the_floor_and_sleeps()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Ball("ball", new Vector3(0, 3, 0), 0.5f, new PhysicsMaterial("rubber", 0.5f, 0.6f));
        float lowest = float.MaxValue, peakAfterBounce = 0;
        bool falling = true;
        for (int i = 0; i < 600; i++)
        {
            Rt.Step();
            float y = ball.Position.Y;
            if (falling && y < lowest) lowest = y;
            var v = ball.GetComponent<Rigidbody>()!.Velocity.Y;
            // An upward speed above 0.5 marks the first bounce; only heights after it count
            // towards the peak, so the starting height of 3 cannot pass for a bounce.
            if (falling && v > 0.5f) falling = false;
            if (!falling) peakAfterBounce = MathF.Max(peakAfterBounce, y);
        }
        Assert.True(peakAfterBounce > 1.0f, $"no real bounce: peak {peakAfterBounce}");
        Assert.InRange(ball.Position.Y, 0.45f, 0.56f);
        Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping);
    }

    // Static triangles are left out of the per-step work; a static mesh moved must still be met where it went.
    [Fact]
    public void Balls_rest_on_static_mesh_floors_and_meet_a_moved_one_where_it_went()
    {
        // A 6 x 6 square in the plane y = 0, wound so that both triangles face up.
        var quad = new[] { new Vector3(-3, 0, -3), new Vector3(-3, 0, 3), new Vector3(3, 0, 3), new Vector3(3, 0, -3) };
        int[] triangles = [0, 1, 2, 0, 2, 3];
        var floors = new[] { new Node("floorA"), new Node("floorB") { LocalPosition = new Vector3(10, 0, 0) } };
        foreach (var f in floors) f.AddComponent<MeshCollider>().SetTriangles(quad, triangles);
        var first = Ball("first", new Vector3(0, 2, 0));
        Seconds(2);
        Assert.InRange(first.Position.Y, 0.45f, 0.56f);

        // Moved only after two seconds as a static mesh, so its triangles have to be brought up to
        // date in the world. One ball is dropped at the new place and one at the old.
        floors[1].Position = new Vector3(30, 0, 0);
        var second = Ball("second", new Vector3(30, 2, 0));
        var third = Ball("third", new Vector3(10, 2, 0));
        Seconds(2);
        Assert.InRange(second.Position.Y, 0.45f, 0.56f);
        Assert.True(third.Position.Y < -5f, $"fell on the floor's old place: {third.Position.Y}");
        Assert.InRange(first.Position.Y, 0.45f, 0.56f);
    }

    /// <summary>
    /// Builds a flat square mesh centred on the position, with two triangles per cell: 150 cells a
    /// side give 150 * 150 * 2 = 45000 triangles, 4 give 32.
    /// </summary>
    static Node Grid(string name, int cells, float cellSize, Vector3 position)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        float half = cells * cellSize / 2;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++) vertices.Add(new Vector3(x * cellSize - half, 0, z * cellSize - half));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Vertices lie in rows of cells + 1. With 2 cells, x = 1 and z = 0 give i = 1 and
                // the triangles 1, 4, 5 and 1, 5, 2, both facing up.
                int i = z * (cells + 1) + x;
                indices.AddRange([i, i + cells + 1, i + cells + 2, i, i + cells + 2, i + 1]);
            }
        var n = new Node(name) { LocalPosition = position };
        n.AddComponent<MeshCollider>().SetTriangles(vertices, indices);
        return n;
    }

    // A static collider that goes leaves the world's tree later, in one go with the others: queries
    // must miss it at once and bodies fall through from the next step on, in a small world as in a big one.
    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void A_static_floor_destroyed_is_gone_for_queries_at_once_and_for_bodies_from_the_next_step(int bigCells)
    {
        // Adds 45000 triangles around x = 100, far from the ball, so that the small floor is a
        // tiny share of the world; with 0 the floor is nearly all there is.
        if (bigCells > 0) Grid("big", bigCells, 0.2f, new Vector3(100, 0, 0));
        var floor = Grid("floor", 4, 2f, Vector3.Zero);
        var ball = Ball("ball", new Vector3(1, 0.5f, 1));
        Seconds(1);
        Assert.InRange(ball.Position.Y, 0.45f, 0.56f);
        Rt.DestroyImmediate(floor);
        // No step has run since the floor was destroyed. The ray goes down at (-1, -1), clear of
        // the ball at (1, 1), so a hit could only be the floor.
        Assert.False(World.Raycast(new Vector3(-1, 5, -1), -Vector3.UnitY, out _));
        // The ball may have gone to sleep on the floor, and a sleeping body would stay in the air,
        // so it is woken before the fall is checked.
        ball.GetComponent<Rigidbody>()!.WakeUp();
        Seconds(1);
        Assert.True(ball.Position.Y < -1f, $"the ball stayed at {ball.Position.Y}");
    }

    /// <summary>
    /// Kept out of line so that no strong reference to the inner world lingers in the calling
    /// test's frame, where it could keep the world alive through the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference JitterWorldOf(PhysicsWorld w) => new(w.JitterWorld);

    // A torn-down scene's triangles leave the world's tree at its largest; the world is made anew
    // then, and what stays (a floor mesh, a ball in flight, a sleeping box) must carry on as before.
    [Fact]
    public void A_world_left_with_a_small_part_of_its_shapes_is_made_anew_and_keeps_what_stays()
    {
        var big = Grid("big", 150, 0.2f, new Vector3(100, 0, 0));
        // A 10 x 10 floor of 40 * 40 * 2 = 3200 triangles, which is what should remain once the
        // big grid is gone.
        var floor = Grid("floor", 40, 0.25f, Vector3.Zero);
        var sleeper = Ball("sleeper", new Vector3(3, 0.5f, 3));
        var ball = Ball("ball", new Vector3(-2, 3, 0));
        Seconds(2);
        Assert.True(sleeper.GetComponent<Rigidbody>()!.IsSleeping);
        // Lifted again after the two seconds in which the sleeper came to rest, so that the world
        // is replaced while this ball is in flight.
        ball.Position = new Vector3(-2, 3, 0);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(2, 0, 0);
        Seconds(0.2f);
        var before = rb.Velocity;
        Assert.True(World.ShapeCounts.Peak > 45000, $"peak {World.ShapeCounts.Peak}");
        // The box covers many triangles of the grid, yet the collider is reported once.
        Assert.Single(World.OverlapBox(new Vector3(100, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Identity));
        var oldWorld = JitterWorldOf(World);

        Rt.Destroy(big);
        // Destroy is not the immediate form, so a few steps are run in which the grid leaves and
        // the world is replaced.
        Seconds(0.05f);
        // The weak reference dies only if nothing, neither the engine nor a body, still points to
        // the replaced world.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(oldWorld.IsAlive, "the old world is still held");
        // The peak was above 45000 before; being equal to the present count shows that it started
        // over with the new world.
        Assert.Equal(World.ShapeCounts.Now, World.ShapeCounts.Peak);
        // 3200 floor triangles plus the two balls make 3202.
        Assert.InRange(World.ShapeCounts.Now, 3200, 3300);
        // Sideways speed must carry over nearly unchanged, while gravity has gone on pulling the
        // ball down.
        Assert.True(MathF.Abs(before.X - rb.Velocity.X) < 0.05f && rb.Velocity.Y < before.Y, $"velocity {before} became {rb.Velocity}");
        Assert.True(sleeper.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.False(World.Raycast(new Vector3(100, 5, 0), -Vector3.UnitY, out _));
        Assert.True(World.Raycast(new Vector3(1.1f, 5, -0.7f), -Vector3.UnitY, out var hit));
        Assert.Same(floor, hit.Node);

        Seconds(2);
        Assert.InRange(ball.Position.Y, 0.45f, 0.56f);
        // At 2 units a second the ball was near x = -1.5 when the world was replaced, so a smaller
        // x would mean it was thrown back; 5 is the floor's edge.
        Assert.InRange(ball.Position.X, -1.6f, 5f);
        Assert.InRange(sleeper.Position.Y, 0.45f, 0.56f);
    }

    [Fact]
    public void A_fast_small_dart_stops_on_a_thin_board_instead_of_passing_through()
    {
        Box("board", new Vector3(0, 1.5f, 5), new Vector3(2, 2, 0.02f));
        var dart = new Node("dart") { LocalPosition = new Vector3(0, 1.5f, 0) };
        dart.AddComponent<SphereCollider>().Radius = 0.02f;
        var rb = dart.AddComponent<Rigidbody>();
        rb.Mass = 0.02f;
        rb.UseGravity = false;
        // Checking positions at step ends would miss the board: from 0 the dart would stand at
        // 1.2, 2.4, 3.6, 4.8 and then 6.0, past the board at z = 5.
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        dart.AddComponent<PhysicsProbe>();
        Rt.Step();
        rb.Velocity = new Vector3(0, 0, 60); // 1.2 units a step against a 2 cm board
        // Without the board the dart would fly about 30 units in this time.
        Seconds(0.5f);
        Assert.True(dart.Position.Z < 5f, $"dart at z = {dart.Position.Z}");
        Assert.True(dart.Position.Z > 4.5f, $"dart at z = {dart.Position.Z}");
        Assert.Contains("dart:CollisionEnter:board:Untagged", PhysicsProbe.Log);
    }

    [Fact]
    public void Collision_events_reach_both_sides_with_the_other_collider_tag_and_contacts()
    {
        var floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        floor.Tag = "Ground";
        floor.AddComponent<PhysicsProbe>();
        var ball = Ball("ball", new Vector3(0, 1, 0));
        ball.Tag = "Ball";
        ball.AddComponent<PhysicsProbe>();
        Seconds(1.5f);
        // Exactly one enter per side, although the contact goes on for many steps.
        Assert.Equal(1, PhysicsProbe.Log.Count(l => l == "ball:CollisionEnter:floor:Ground"));
        Assert.Equal(1, PhysicsProbe.Log.Count(l => l == "floor:CollisionEnter:ball:Ball"));
        // A recorded collision names the other node, so the one that names the floor is the one
        // the ball received.
        var onBall = PhysicsProbe.Collisions.First(c => c.Node.Name == "floor");
        Assert.NotEmpty(onBall.Contacts);
        Assert.True(onBall.Contacts[0].Normal.Y > 0.9f, "normal points from the floor into the ball");
        Assert.InRange(onBall.Contacts[0].Point.Y, -0.05f, 0.05f);

        // Teleporting the ball away ends the contact without a bounce; both sides must still hear
        // of the exit.
        ball.Position = new Vector3(0, 5, 0);
        Seconds(0.1f);
        Assert.Contains("ball:CollisionExit:floor", PhysicsProbe.Log);
        Assert.Contains("floor:CollisionExit:ball", PhysicsProbe.Log);
    }

    [Fact]
    public void Trigger_enter_and_exit_fire_exactly_once_on_both_sides_when_either_has_a_body()
    {
        // The zone spans z = 4 to 6. The mover, of radius 0.25 at speed 5, touches it from about z
        // = 3.75 to 6.25 and is well past it after 2.2 seconds.
        var zone = Box("zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent<PhysicsProbe>();
        var mover = Ball("mover", new Vector3(0, 0, 0), 0.25f);
        var rb = mover.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        mover.AddComponent<PhysicsProbe>();
        // A static collider wandering through the zone has no body: no event.
        var wall = Box("wall", new Vector3(0.8f, 0, 5), new Vector3(0.1f, 0.1f, 0.1f));
        wall.AddComponent<PhysicsProbe>();
        Rt.Step();
        rb.Velocity = new Vector3(0, 0, 5);
        Seconds(2.2f);
        var log = PhysicsProbe.Log.Where(l => l.Contains("Trigger")).ToList();
        // The exact list checks three things: one enter and one exit per side, the zone being told
        // before the mover, and nothing from the wall, which has no body.
        Assert.Equal(new[] { "zone:TriggerEnter:mover", "mover:TriggerEnter:zone", "zone:TriggerExit:mover", "mover:TriggerExit:zone" }, log);
        Assert.True(rb.Velocity.Z > 4.9f, "a trigger stops nothing");
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_sends_the_exit_to_the_other_side()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        zone.AddComponent<PhysicsProbe>();
        var ball = Ball("ball", Vector3.Zero);
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        Seconds(0.1f);
        // The ball does not leave the zone by moving; its shape vanishes while inside, and the
        // zone must still get its exit. Only the zone carries a probe, so only its side is logged.
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        Seconds(0.1f);
        Assert.Equal(new[] { "zone:TriggerEnter:ball", "zone:TriggerExit:ball" }, PhysicsProbe.Log);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        Layers.Define("Ghosts", 9);
        // The rule is for a pair of layers: the floor stays on 0 and the ghost goes to 9, so they
        // no longer meet.
        World.IgnoreLayerCollision(0, 9);
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ghost = Ball("ghost", new Vector3(0, 1, 0));
        ghost.Layer = 9;
        ghost.GetComponent<SphereCollider>()!.Enabled = false; // layer set before the shape joins
        ghost.GetComponent<SphereCollider>()!.Enabled = true;
        Seconds(1f);
        Assert.True(ghost.Position.Y < -1f, $"ghost at {ghost.Position.Y}");
    }

    [Fact]
    public void Forces_modes_kinematic_bodies_and_frozen_rotation()
    {
        var a = Ball("a", new Vector3(0, 10, 0));
        var rb = a.GetComponent<Rigidbody>()!;
        // With gravity off, the speeds below come from the added forces alone.
        rb.UseGravity = false;
        rb.Mass = 2f;
        Rt.Step();
        // An impulse is divided by the mass: 4 / 2 = 2. The velocity change below ignores the mass
        // and adds 1 in full, giving 3.
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.X, 3);
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.X, 3);

        rb.FreezeRotation = true;
        // A spin is set on purpose after the freeze; the rotation must still be exactly the
        // identity.
        rb.AngularVelocity = new Vector3(0, 5, 0);
        Seconds(0.2f);
        Assert.Equal(Quaternion.Identity, a.Rotation);

        // The body still had a speed of 3 along x; once kinematic it must stay put, yet follow a
        // position set by hand.
        rb.IsKinematic = true;
        var before = a.Position;
        Seconds(0.2f);
        Assert.Equal(before, a.Position);
        a.Position = new Vector3(1, 1, 1);
        Seconds(0.1f);
        Assert.Equal(new Vector3(1, 1, 1), a.Position, new Vec3Comparer(1e-3f));
    }
}

public class CloneTests : PhysicsTest
{
    [Fact]
    public void An_instantiated_copy_has_its_own_collider_and_body()
    {
        var original = Ball("ball", new Vector3(0, 0, 5));
        // The copy must take this setting over too: if it fell, it could not rise above 0.3 at the
        // end.
        original.GetComponent<Rigidbody>()!.UseGravity = false;
        Rt.Step();
        var copy = Rt.Instantiate(original);
        copy.Position = new Vector3(3, 0, 5);
        Rt.Step();
        // One ray at x = 3 and one at x = 0 must each hit their own node, which shows that the
        // copy's collider is separate and went along with the copy.
        Assert.True(World.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(copy, hit.Node);
        Assert.True(World.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(original, hit.Node);
        // Only the copy is set moving, about 0.5 up in half a second; a shared body would carry
        // the original along.
        copy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 1, 0);
        Seconds(0.5f);
        Assert.True(copy.Position.Y > 0.3f);
        Assert.Equal(0f, original.Position.Y, 3);
    }
}

public class BadInputTests : PhysicsTest
{
    [Fact]
    public void A_node_sent_to_NaN_does_not_break_the_others()
    {
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var lost = Ball("lost", new Vector3(5, 2, 0));
        var ball = Ball("ball", new Vector3(0, 2, 0));
        Rt.Step();
        // A position that is not a number and an infinite impulse both go to one body; the other
        // ball must still fall and settle as usual.
        lost.Position = new Vector3(float.NaN, 0, 0);
        lost.GetComponent<Rigidbody>()!.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.Impulse);
        Seconds(1.5f);
        Assert.InRange(ball.Position.Y, 0.45f, 0.56f);
        // Queries must keep working as well: the ray meets the ball's top, near y = 1, before the
        // floor at 0.
        Assert.True(World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("ball", hit.Node.Name);
    }
}
