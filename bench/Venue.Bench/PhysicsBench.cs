/*
 * Measures raycasts and physics steps in two separate runtimes, so that neither scene adds to the
 * other's cost. Setup fills both from one seeded random generator and lets each run a little
 * before measuring. The raycast benchmark replays prepared rays, while the step benchmark moves
 * the walkers and then advances the world directly. Quick calls Setup and times the same two
 * methods with a stopwatch.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Bench;

/// <summary>
/// Physics costs: 1,000 raycasts against 300 static colliders; one physics step (50 a second) of
/// 500 static colliders, 50 rigid bodies and 100 character controllers walking about.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    Runtime _queries = null!, _step = null!;
    PhysicsWorld _queryWorld = null!, _stepWorld = null!;
    readonly List<CharacterController> _walkers = new();
    Vector3[] _origins = null!, _directions = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        // Both scenes draw from this one sequence, so adding or removing a draw shifts everything
        // placed after it.
        var random = new Random(7);
        _queries = new Runtime();
        _queryWorld = PhysicsWorld.Of(_queries);
        Scatter(random, 300);
        _origins = new Vector3[1000];
        _directions = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            _origins[i] = new Vector3(random.NextSingle() * 80 - 40, 1.5f, random.NextSingle() * 80 - 40);
            // The vertical part stays within 0.1 and the horizontal parts within 0.5 before
            // normalising, so most rays run nearly level.
            var d = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() * 0.2f - 0.1f, random.NextSingle() - 0.5f);
            _directions[i] = Vector3.Normalize(d);
        }
        _queries.Step(2);

        _step = new Runtime { StepSeconds = 0.02f };
        _stepWorld = PhysicsWorld.Of(_step);
        var floor = new Node("floor") { LocalPosition = new Vector3(0, -0.5f, 0) };
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        // 499 and the floor make the 500 static colliders.
        Scatter(random, 499);
        for (int i = 0; i < 50; i++)
        {
            var n = new Node("body" + i) { LocalPosition = new Vector3(random.NextSingle() * 60 - 30, 2 + random.NextSingle() * 5, random.NextSingle() * 60 - 30) };
            // Even numbers become spheres and odd ones boxes, 25 of each.
            if (i % 2 == 0) n.AddComponent<SphereCollider>(); else n.AddComponent<BoxCollider>();
            n.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 100; i++)
        {
            var n = new Node("walker" + i) { LocalPosition = new Vector3(random.NextSingle() * 80 - 40, 0.1f, random.NextSingle() * 80 - 40) };
            var cc = n.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
            _walkers.Add(cc);
        }
        // At 0.02 s a step this is one simulated second, in which the bodies start to drop from
        // their heights of 2 to 7 before anything is timed.
        _step.Step(50);
    }

    static void Scatter(Random random, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var n = new Node("static" + i)
            {
                LocalPosition = new Vector3(random.NextSingle() * 90 - 45, random.NextSingle() * 3, random.NextSingle() * 90 - 45),
                LocalRotation = Coordinates.Euler(0, random.NextSingle() * 360, 0),
            };
            // The shapes take turns: 300 gives 100 of each, and 499 gives 167 boxes, 166 spheres
            // and 166 capsules.
            switch (i % 3)
            {
                case 0: n.AddComponent<BoxCollider>().Size = new Vector3(1 + random.NextSingle() * 2, 1 + random.NextSingle() * 2, 1); break;
                case 1: n.AddComponent<SphereCollider>().Radius = 0.3f + random.NextSingle(); break;
                default: n.AddComponent<CapsuleCollider>(); break;
            }
        }
    }

    [Benchmark]
    public int Raycasts_1000_against_300_colliders()
    {
        _queries.MakeCurrent();
        int hits = 0;
        for (int i = 0; i < 1000; i++)
            if (_queryWorld.Raycast(_origins[i], _directions[i], out _, 50f)) hits++;
        // Returning the count gives the raycasts a visible result, so they can't be optimised
        // away.
        return hits;
    }

    /// <summary>One physics step with every walker moved once, as their scripts would each frame.</summary>
    [Benchmark]
    public void Step_500_static_50_bodies_100_controllers()
    {
        _step.MakeCurrent();
        _frame++;
        float t = _frame * 0.02f;
        for (int i = 0; i < _walkers.Count; i++)
        {
            // The index shifts each walker's heading by one radian from the last, so they spread
            // out. A heading turns by 0.01 rad per step.
            float a = t * 0.5f + i;
            _walkers[i].Move(new Vector3(MathF.Cos(a), -0.2f, MathF.Sin(a)) * 0.06f);
        }
        // Comes after the moves, so the step works on the walkers' new positions.
        _stepWorld.FixedStep(0.02f);
    }

    public static void Quick()
    {
        var b = new PhysicsBench();
        b.Setup();
        Time("1,000 raycasts against 300 colliders", () => b.Raycasts_1000_against_300_colliders(), 300);
        Time("physics step: 500 static, 50 bodies, 100 controllers moved", b.Step_500_static_50_bodies_100_controllers, 500);
    }

    static void Time(string label, Action run, int runs)
    {
        // A fifth of the runs go first, untimed: 60 for the raycasts and 100 for the steps.
        for (int i = 0; i < runs / 5; i++) run();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) run();
        Console.WriteLine($"{label}: {sw.Elapsed.TotalMilliseconds / runs:F3} ms");
    }
}
