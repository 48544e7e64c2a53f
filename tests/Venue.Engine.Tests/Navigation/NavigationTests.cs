/*
 * Bakes a small walled floor from box colliders and checks path finding, point sampling and agent
 * movement on it. The constructor builds the scene and its mesh, and the static NavMesh queries
 * then find that mesh without being handed it. xUnit creates a new instance per test, so each test
 * starts from its own bake.
 */
using Venue.Engine.Navigation;
using Venue.Engine.Physics;

namespace Venue.Engine.Tests.Navigation;

public class NavigationTests : RuntimeTest
{
    readonly NavMeshSurface _surface;

    // A 20 x 20 floor split along z = 0 by a wall with a gap at x = 6..8, and a closed pen at the far corner.
    public NavigationTests()
    {
        // A box one unit high centred at y = -0.5 puts the walkable top at y = 0, the height the
        // tests use.
        var floor = new Node("floor") { LocalPosition = new Vector3(0, -0.5f, 0) };
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        Wall(new Vector3(-2, 1, 0), new Vector3(16, 2, 0.4f));   // x -10..6
        Wall(new Vector3(9, 1, 0), new Vector3(2, 2, 0.4f));     // x 8..10
        // The floor's own edges at x = -10 and z = 10 close the pen's other two sides.
        Wall(new Vector3(-7, 1, 7), new Vector3(0.4f, 2, 6));    // pen walls around x < -7, z > 4
        Wall(new Vector3(-8.5f, 1, 4), new Vector3(3, 2, 0.4f));
        _surface = floor.AddComponent<NavMeshSurface>();
        _surface.CellSize = 0.5f;
        Assert.True(_surface.BuildNavMesh());
    }

    static void Wall(Vector3 at, Vector3 size) => new Node("wall") { LocalPosition = at }.AddComponent<BoxCollider>().Size = size;

    [Fact]
    public void A_path_goes_round_the_wall_through_the_gap()
    {
        var path = NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5));
        Assert.NotNull(path);
        Assert.Contains(path!, p => p.X > 5.5f && p.X < 8.5f && MathF.Abs(p.Z) < 1.5f);
        // Casting one unit up meets the walls at mid-height, as they span y 0 to 2.
        for (int i = 1; i < path!.Count; i++)
            Assert.False(Venue.Engine.Physics.Physics.Raycast(path[i - 1] + Vector3.UnitY, path[i] - path[i - 1], Vector3.Distance(path[i - 1], path[i])),
                $"leg {i} crosses a wall");
        Assert.Equal(new Vector3(-5, 0, 5), path[^1], new Venue.Engine.Tests.Physics.Vec3Comparer(0.05f));
    }

    [Fact]
    public void A_walled_off_target_has_no_path_and_samples_find_the_area()
    {
        Assert.Null(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(-9, 0, 8), snap: 0.5f));
        // The floor lies 3 below this point, within the radius of 4.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 3, -5), out var onFloor, 4f));
        Assert.Equal(0f, onFloor.Y, 2);
        Assert.False(NavMesh.SamplePosition(new Vector3(40, 0, 40), out _, 2f));
    }

    [Fact]
    public void An_agent_walks_the_path_at_its_speed_and_stops_short_by_its_stopping_distance()
    {
        var walker = new Node("walker") { LocalPosition = new Vector3(-5, 0, -5) };
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.Speed = 4f;
        agent.StoppingDistance = 1f;
        Assert.True(agent.SetDestination(new Vector3(-5, 0, 5)));
        float length = agent.RemainingDistance;
        Rt.Step();
        Assert.Equal(4f * Rt.StepSeconds, length - agent.RemainingDistance, 2);
        // Time for the whole path at 4 units a second, plus half a second to spare.
        Rt.StepSecondsOf(length / 4f + 0.5f);
        Assert.False(agent.HasPath);
        Assert.Equal(1f, Vector3.Distance(walker.Position, new Vector3(-5, 0, 5)), 1);
        Assert.False(agent.SetDestination(new Vector3(-9, 0, 8)));
    }
}
