/*
 * Measures what the engine spends on a frame when the components do no work of their own. Setup
 * fills two separate runtimes, one with flat nodes carrying an empty component and one with chains
 * of nested nodes, and each benchmark makes its own runtime current before stepping it. Quick runs
 * the same benchmarks under a stopwatch after calling Setup itself.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Bench;

/// <summary>The engine's own cost of a frame: many live components, and a deep moving hierarchy.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    /// <summary>
    /// The empty override leaves only the engine's cost of reaching Update.
    /// </summary>
    sealed class Empty : Component
    {
        protected internal override void Update() { }
    }

    Runtime _components = null!;
    Runtime _hierarchy = null!;
    readonly List<Node> _roots = new();
    readonly List<Node> _all = new();
    float _t;

    [GlobalSetup]
    public void Setup()
    {
        _components = new Runtime();
        for (int i = 0; i < 10_000; i++) new Node("n" + i).AddComponent<Empty>();
        _components.Step(2);

        _hierarchy = new Runtime();
        // 1,250 chains of 8 nodes: 10,000 nodes, 8 deep.
        for (int r = 0; r < 1_250; r++)
        {
            var parent = new Node("root" + r);
            _roots.Add(parent);
            _all.Add(parent);
            for (int d = 1; d < 8; d++)
            {
                // Reusing the variable hangs each new node under the previous one: one root and
                // seven children make a chain of 8.
                parent = new Node("d" + d, parent) { LocalPosition = new Vector3(0, 0.1f, 0.2f), LocalRotation = Coordinates.Euler(0, 5, 0) };
                _all.Add(parent);
            }
        }
        _hierarchy.Step(2);
    }

    [Benchmark]
    public void Frame_with_10000_components()
    {
        _components.MakeCurrent();
        _components.Step();
    }

    /// <summary>Roots move every frame; every node's world matrix is read, as a renderer does.</summary>
    [Benchmark]
    public float Frame_with_moving_8_deep_hierarchy_of_10000_nodes()
    {
        _hierarchy.MakeCurrent();
        _t += 0.016f;
        // The time advances on each call, so the roots get a new position and their descendants'
        // world matrices change with them.
        foreach (var r in _roots) r.LocalPosition = new Vector3(MathF.Sin(_t), 0, MathF.Cos(_t));
        _hierarchy.Step();
        float sum = 0;
        // Summing and returning one element gives each matrix read a use, so the reads can't be
        // optimised away.
        foreach (var n in _all) sum += n.LocalToWorldMatrix.M41;
        return sum;
    }

    public static void Quick()
    {
        var b = new EngineFrameBench();
        b.Setup();
        Time("10,000 components, empty update", b.Frame_with_10000_components);
        Time("8-deep hierarchy of 10,000 nodes, roots moving", () => b.Frame_with_moving_8_deep_hierarchy_of_10000_nodes());
    }

    static void Time(string label, Action frame)
    {
        // Untimed frames come first to let the JIT settle.
        for (int i = 0; i < 200; i++) frame();
        var sw = Stopwatch.StartNew();
        const int frames = 2_000;
        for (int i = 0; i < frames; i++) frame();
        Console.WriteLine($"{label}: {sw.Elapsed.TotalMilliseconds / frames:F3} ms per frame");
    }
}
