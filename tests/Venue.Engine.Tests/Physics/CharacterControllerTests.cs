using Venue.Engine.Physics;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Physics;

public class CharacterControllerTests : PhysicsTest
{
    CharacterController Player(Vector3 feet)
    {
        var n = new Node("player") { LocalPosition = feet, Tag = "Player" };
        var cc = n.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    Node Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>Walks as a player script does: horizontal speed plus a steady pull down, once a frame.</summary>
    void Walk(CharacterController cc, Vector3 velocity, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Rt.StepSeconds);
        for (int i = 0; i < frames; i++)
        {
            cc.Move((velocity + new Vector3(0, -2f, 0)) * Rt.StepSeconds);
            Rt.Step();
        }
    }

    [Fact]
    public void Stands_grounded_on_a_floor_and_falls_off_its_edge()
    {
        Floor();
        var cc = Player(new Vector3(0, 0.5f, 0));
        Walk(cc, Vector3.Zero, 0.5f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Node.Position.Y, 0f, cc.SkinWidth + 0.02f);
        Assert.True((cc.CollisionFlags & CollisionFlags.Below) != 0);
        cc.Node.Position = new Vector3(30, 0.1f, 0); // past the edge
        Walk(cc, Vector3.Zero, 0.2f);
        Assert.False(cc.IsGrounded);
        Assert.True(cc.Node.Position.Y < 0);
    }

    [Fact]
    public void What_it_carries_does_not_push_it_and_does_not_stop_its_jump()
    {
        // A held thing over the head, dipping into the capsule's top, and one beside the hip, both off centre.
        Floor();
        var cc = Player(Vector3.Zero);
        var overHead = Box("carried", new Vector3(0.2f, 2.05f, 0.1f), new Vector3(0.3f, 0.55f, 0.3f));
        overHead.SetParent(cc.Node, keepWorldPose: true);
        Box("held", new Vector3(0.35f, 1f, 0), new Vector3(0.2f, 0.2f, 0.2f)).SetParent(cc.Node, keepWorldPose: true);
        Walk(cc, Vector3.Zero, 2f);
        var p = cc.Node.Position;
        Assert.True(new Vector2(p.X, p.Z).Length() < 0.01f, $"pushed to {p} by what it carries");
        Assert.True(cc.IsGrounded);
        // A jump rises, its carried box with it.
        cc.Move(new Vector3(0, 0.3f, 0));
        Assert.True(cc.Node.Position.Y > 0.25f, $"the jump stopped at {cc.Node.Position.Y}");
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        Floor();
        Box("wall", new Vector3(0, 1, 3), new Vector3(20, 2, 0.2f)); // face at z = 2.9
        var cc = Player(Vector3.Zero);
        Walk(cc, Vector3.Normalize(new Vector3(1, 0, 1)) * 4f, 2f);
        var p = cc.Node.Position;
        Assert.InRange(p.Z, 2.9f - 0.5f - cc.SkinWidth - 0.05f, 2.9f - 0.5f + 0.01f);
        Assert.True(p.X > 3f, $"did not slide along the wall: x = {p.X}");
    }

    [Fact]
    public void Climbs_a_step_lower_than_its_step_offset_but_not_a_higher_one()
    {
        Floor();
        Box("step", new Vector3(0, 0.1f, 3), new Vector3(4, 0.2f, 2));      // 0.2 high
        Box("ledge", new Vector3(10, 0.3f, 3), new Vector3(4, 0.6f, 2));    // 0.6 high
        var low = Player(Vector3.Zero);
        Walk(low, new Vector3(0, 0, 2), 2f);
        Assert.True(low.Node.Position.Z > 2.5f, $"stopped at z = {low.Node.Position.Z}");
        Assert.InRange(low.Node.Position.Y, 0.15f, 0.3f);

        low.Enabled = false;
        var high = Player(new Vector3(10, 0, 0));
        Walk(high, new Vector3(0, 0, 2), 2f);
        Assert.True(high.Node.Position.Z < 2f, $"climbed the ledge: z = {high.Node.Position.Z}");
    }

    [Fact]
    public void Walks_up_a_gentle_slope_but_not_a_steep_one()
    {
        Floor();
        var gentle = Box("gentle", new Vector3(0, 0, 6), new Vector3(4, 0.2f, 8));
        var steep = Box("steep", new Vector3(10, 0, 6), new Vector3(4, 0.2f, 8));
        // Turned about x so that each ramp rises towards +z.
        gentle.Rotation = Coordinates.Euler(20, 0, 0);
        World.Raycast(new Vector3(0, 10, 8), -Vector3.UnitY, out var far);
        float sign = far.Point.Y > 0 ? 1 : -1;
        gentle.Rotation = Coordinates.Euler(20 * sign, 0, 0);
        steep.Rotation = Coordinates.Euler(60 * sign, 0, 0);
        var a = Player(new Vector3(0, 0, 0));
        Walk(a, new Vector3(0, 0, 3), 2.5f);
        Assert.True(a.Node.Position.Y > 0.5f && a.Node.Position.Z > 7f, $"did not climb: {a.Node.Position}");
        a.Enabled = false;
        var b = Player(new Vector3(10, 0, 0));
        Walk(b, new Vector3(0, 0, 3), 2.5f);
        Assert.True(b.Node.Position.Y < 0.6f, $"climbed a steep slope: y = {b.Node.Position.Y}");
    }

    [Fact]
    public void A_100_unit_drop_in_one_move_lands_on_a_thin_plane()
    {
        var plane = new Node("plane");
        plane.AddComponent<PlaneCollider>();
        var cc = Player(new Vector3(0, 100, 0));
        cc.Move(new Vector3(0, -150, 0));
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Node.Position.Y, 0f, cc.SkinWidth + 0.02f);
        Walk(cc, new Vector3(1, 0, 0), 0.5f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Node.Position.Y, 0f, cc.SkinWidth + 0.02f);
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_a_teleport_while_disabled_holds()
    {
        Floor();
        var cc = Player(Vector3.Zero);
        cc.Enabled = false;
        cc.Node.Position = new Vector3(5, 0, 5);
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(5, 0, 5), cc.Node.Position);
        cc.Enabled = true;
        Walk(cc, Vector3.Zero, 0.1f);
        Assert.Equal(5f, cc.Node.Position.X, 2);
    }

    [Fact]
    public void The_controller_enters_triggers_as_a_body()
    {
        PhysicsProbe.Log = new();
        Floor();
        var zone = Box("zone", new Vector3(0, 1, 4), new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent<PhysicsProbe>();
        var cc = Player(Vector3.Zero);
        Walk(cc, new Vector3(0, 0, 4), 2.5f);
        Assert.Equal(new[] { "zone:TriggerEnter:player", "zone:TriggerExit:player" }, PhysicsProbe.Log);
    }
}

/// <summary>A controller placed partly inside the ground it should stand on (as on arrival in a scene).</summary>
public class CharacterControllerStartInsideTests : PhysicsTest
{
    // A box of triangles, as a scene model's collider is imported.
    Node MeshBox(string name, Vector3 center, Vector3 size)
    {
        var n = new Node(name);
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        n.AddComponent<MeshCollider>().SetTriangles(cube.Vertices.Select(v => center + v * size).ToArray(), cube.Triangles);
        return n;
    }

    CharacterController Player(Vector3 feet)
    {
        var n = new Node("player") { Tag = "Player" };
        var cc = n.AddComponent<CharacterController>();
        (cc.Height, cc.Radius, cc.Center, cc.StepOffset, cc.SkinWidth) = (1.8f, 0.28f, new Vector3(0, 0.93f, 0), 0.25f, 0.02f);
        n.Position = feet;
        return cc;
    }

    void Fall(CharacterController cc, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Rt.StepSeconds); i++)
        {
            cc.Move(new Vector3(0, -2f, 0) * Rt.StepSeconds);
            Rt.Step();
        }
    }

    // A hall floor (y -0.5..0), a rug on it, a thin glass wall 1.5 m in front and the invisible spawn
    // plane below the floor's top; the player arrives 0.2 below the top at each point.
    [Theory]
    [InlineData(-1f, -10.5f)]    // in front of the wall
    [InlineData(-12.5f, -11f)]   // over the seam between the floor's two top triangles
    [InlineData(-1f, -9.5f)]     // across the rug's rim
    [InlineData(3f, 2.5f)]
    [InlineData(0f, 0f)]
    public void Rises_straight_onto_the_floor_and_stays_where_it_arrived(float x, float z)
    {
        MeshBox("Floor_collider", new Vector3(0, -0.25f, 0), new Vector3(30, 0.5f, 26));
        MeshBox("Rug", new Vector3(0, 0.0025f, -10.7f), new Vector3(4.4f, 0.005f, 2.2f));
        MeshBox("Entrance_collider", new Vector3(0, 1.5f, -11.9f), new Vector3(4.4f, 3f, 0.2f));
        Primitives.Create(PrimitiveType.Plane).Position = new Vector3(x, -0.4f, z);
        var cc = Player(new Vector3(x, -0.2f, z));
        Fall(cc, 0.5f);
        var p = cc.Node.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.InRange(p.Y, -0.03f, 0.03f);
        Assert.True(cc.IsGrounded);
    }

    // A thin slab whose edge runs through the body: out by the shortest way (sideways past the edge, or
    // up onto it), never along the slab into it.
    [Theory]
    [InlineData(4.9f, -0.9f)]
    [InlineData(4.5f, -0.6f)]
    [InlineData(5.1f, -0.3f)]
    public void A_thin_slab_through_the_body_pushes_it_out_by_the_shortest_way(float x, float feet)
    {
        Primitives.Create(PrimitiveType.Plane).Position = Vector3.Zero; // 10 x 10: its edge at x = 5
        var cc = Player(new Vector3(x, feet, 1));
        cc.Move(new Vector3(0, -0.01f, 0));
        var p = cc.Node.Position;
        float sideways = 5 - x + cc.Radius + cc.SkinWidth, up = -(feet + 0.93f - 0.9f) + cc.SkinWidth;
        float moved = Vector3.Distance(p, new Vector3(x, feet - 0.01f, 1));
        Assert.True(moved <= MathF.Min(sideways, up) + 0.02f, $"pushed {moved} to {p}");
        Assert.Equal(1f, p.Z, 3);
        Assert.True(p.X >= x - 0.001f, $"pushed into the slab: {p}");
    }
}
