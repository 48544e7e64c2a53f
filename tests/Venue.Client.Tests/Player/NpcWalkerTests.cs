/*
 * Checks how NPC walkers turn a trajectory into path nodes and move an avatar along them, and what
 * they do when the model cannot be loaded. The model path names a missing file, so loads fail, and
 * tests that need movement attach an avatar by hand and start the walk themselves. Time passes
 * only through the runtime's Step calls, which makes positions and retry counts repeatable.
 */
using System.Globalization;
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Player;

/// <summary>NPC walkers: path nodes from the trajectory, the endless loop over them, load retries.</summary>
public sealed class NpcWalkerTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly WSClient _hub;

    public NpcWalkerTests()
    {
        _rt.MakeCurrent();
        // The static hub is cleared before a new one is added, so a hub from an earlier test
        // cannot stand in for it.
        WSClient.instance = null;
        _hub = new Node("Ground").AddComponent<WSClient>();
        _rt.Step(1);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Coordinates are written with the invariant culture so that a decimal comma in the machine's
    /// locale cannot change them. The fresh GUID keeps the model file from existing, and calling
    /// this with no points gives an empty trajectory, not null.
    /// </summary>
    static sceneObject Npc(params (float x, float y, float z)[] points) => new()
    {
        type = "npc",
        name = "Concierge",
        avatarName = "Concierge",
        glbURL = Path.Combine(Path.GetTempPath(), "no-such-npc-" + Guid.NewGuid().ToString("N") + ".glb"),
        trajectory = points.Select(p => new Trajectory
        {
            positionX = p.x.ToString(CultureInfo.InvariantCulture),
            positionY = p.y.ToString(CultureInfo.InvariantCulture),
            positionZ = p.z.ToString(CultureInfo.InvariantCulture),
        }).ToList(),
    };

    NPCMovementController Walker(sceneObject o)
    {
        var p2 = new Node("Own avatar");
        p2.AddComponent<Animator>();
        // The own avatar has to be in place before LoadNPC; without it the walker builds no path
        // and makes no attempt, as a later test shows.
        _hub.player2 = p2;
        var w = new Node("Controller " + o.name).AddComponent<NPCMovementController>();
        w.LoadNPC(o);
        _rt.Step(30);
        return w;
    }

    /// <summary>Gives the walker an avatar as a finished load would, and starts the walk.</summary>
    static Node Avatar(NPCMovementController w)
    {
        var a = new Node("NPC avatar");
        // The animator sits on a child, so the walker is exercised with a model whose root node
        // has none.
        new Node("Armature", a).AddComponent<Animator>();
        w.avatar = a;
        w.StartMovingOnWaypoints();
        return a;
    }

    [Fact]
    public void Walks_a_three_point_path_in_a_loop_facing_the_next_point()
    {
        var w = Walker(Npc((0, 0, 0), (1, 0, 0), (1, 0, 1)));
        Assert.Equal(["0", "1", "2"], w.waypoints!.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(1, 0, 1), w.waypoints.GetChild(2).Position);
        var a = Avatar(w);
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal("1", w.currentWaypoint!.Name);
        // Forward is the local +Z axis. Rotated by the avatar's orientation it must point along
        // +X, the direction from point 0 to point 1.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, a.Rotation), Vector3.UnitX) > 0.99f);

        var visited = new List<string>();
        // Stops after five arrivals, or after 300 frames if the walker gets stuck, in which case
        // the list comparison below fails.
        for (int f = 0; f < 60 * 5 && visited.Count < 5; f++)
        {
            var before = w.currentWaypoint!.Name;
            _rt.Step(1);
            // A changed target means the previous one was just reached, so its name is recorded
            // and the avatar must already face the new target in that same frame.
            if (w.currentWaypoint!.Name != before)
            {
                visited.Add(before);
                var facing = Vector3.Transform(Vector3.UnitZ, a.Rotation);
                var toNext = Vector3.Normalize(w.currentWaypoint.Position - a.Position);
                Assert.True(Vector3.Dot(facing, toNext) > 0.99f, "turns at " + before);
            }
        }
        // The avatar starts on point 0 and heads for 1, so 0 appears only after 2, when the path
        // wraps round.
        Assert.Equal(["1", "2", "0", "1", "2"], visited);
    }

    [Fact]
    public void Advances_move_speed_times_the_physics_step()
    {
        var w = Walker(Npc((0, 0, 0), (10, 0, 0)));
        var a = Avatar(w);
        Assert.Equal(0.02f, _rt.Time.FixedDeltaTime);
        _rt.Step(30);
        // Each physics step of 0.02 moves the avatar 0.046, a speed of 2.3, so dividing the
        // distance by 0.046 gives the number of steps taken.
        float steps = a.Position.X / 0.046f;
        Assert.True(steps > 10);
        // The quotient must be a whole number to two decimals. Movement scaled by frame time
        // instead of the fixed step could leave a fraction.
        Assert.Equal(MathF.Round(steps), steps, 2);
    }

    [Fact]
    public void One_point_holds_the_avatar_and_an_empty_path_leaves_it_where_it_loaded()
    {
        var one = Walker(Npc((3, 0, 2)));
        var a = Avatar(one);
        _rt.Step(120);
        Assert.Equal(new Vector3(3, 0, 2), a.Position);

        var none = Walker(Npc());
        var b = new Node("Loaded");
        // The position is away from the origin, so a walker that reset the avatar despite having
        // no points would be noticed.
        b.Position = new Vector3(7, 0, 7);
        none.avatar = b;
        none.StartMovingOnWaypoints();
        _rt.Step(60);
        Assert.Equal(new Vector3(7, 0, 7), b.Position);
        Assert.Null(none.currentWaypoint);
    }

    [Fact]
    public void A_failing_load_is_tried_three_more_times_then_the_walker_stays_idle()
    {
        var w = Walker(Npc((0, 0, 0), (1, 0, 0)));
        _rt.Step(60);
        // The counter ends one above MaxRetries: the first attempt plus the retries.
        Assert.Equal(NPCMovementController.MaxRetries + 1, w.count);
        Assert.Null(w.avatar);
        // No live root node with the walker's name prefix may still hold children, so failed
        // attempts leave no partly loaded model behind.
        Assert.DoesNotContain(_rt.Roots, n => n.Name.StartsWith("NPC ", StringComparison.Ordinal) && n.IsAlive() && n.ChildCount > 0);
    }

    [Fact]
    public void A_walker_whose_avatar_never_loads_has_its_path_listed_for_the_teardown()
    {
        SceneManagement.instance = null;
        var scene = new Node("Scene").AddComponent<SceneManagement>();
        _rt.Step(1);
        try
        {
            var w = Walker(Npc((0, 0, 0), (1, 0, 0)));
            _rt.Step(60);
            Assert.Null(w.avatar);
            Assert.Contains(w.waypoints!, scene.externalItem);
            // Contains proves the path is listed; Single adds that the repeated load attempts did
            // not list it again.
            Assert.Single(scene.externalItem, n => n == w.waypoints);
        }
        finally
        {
            SceneManagement.instance = null;
        }
    }

    [Fact]
    public void Without_the_own_avatar_no_walker_loads()
    {
        // Built without the Walker helper, because that would supply the own avatar whose absence
        // is tested here.
        var w = new Node("Controller X").AddComponent<NPCMovementController>();
        w.LoadNPC(Npc((0, 0, 0), (1, 0, 0)));
        _rt.Step(10);
        Assert.Null(w.waypoints);
        Assert.Equal(0, w.count);
    }

    [Fact]
    public void Snapshot_collects_each_loaded_walker_avatar_once()
    {
        var shots = new Node("Shots").AddComponent<TakeScreenShot>();
        var w = Walker(Npc((0, 0, 0), (1, 0, 0)));
        _rt.Step(1);
        shots.GetAllNpcs();
        // A walker with no avatar yet adds nothing to the list, not even a null entry.
        Assert.Empty(shots.NpcAvatarList);
        var a = Avatar(w);
        shots.GetAllNpcs();
        // The second call must not add the same avatar again.
        shots.GetAllNpcs();
        Assert.Equal([a], shots.NpcAvatarList);
    }
}
