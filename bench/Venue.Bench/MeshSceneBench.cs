/*
 * Times static mesh colliders in a scene of many furnished models, from building them to querying
 * them. Run imports the props once, then builds the scene several times in the same runtime,
 * destroying each copy but the last. A character controller is added to the scene that remains,
 * and physics steps, moves and raycasts are timed against it. The later timings therefore depend
 * on the build loop having left exactly one scene standing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Bench;

/// <summary>
/// Static triangle colliders of a furnished scene: 300 models (40 distinct, the demo venue's props)
/// with a mesh collider on every part, as the scene build gives them. Timed: building the colliders,
/// one physics step with a walking character controller, and the controller's move and a few
/// raycasts on their own. Usage: Venue.Bench --mesh-scene
/// </summary>
public static class MeshSceneBench
{
    /// <summary>
    /// With 300 objects over 40 models, the first 20 models are placed eight times and the others
    /// seven. Runs counts the repeats after the first build, so the scene is built four times.
    /// </summary>
    const int Objects = 300, Models = 40, Runs = 3;

    public static void Run()
    {
        var assets = LoadProps();
        int triangles = 0;
        using (var runtime = new Runtime())
        {
            Console.WriteLine($"{Objects} models ({Models} distinct), mesh collider per part, static");
            for (int run = 0; run <= Runs; run++)
            {
                var (root, ms, parts, tris) = Build(runtime, assets);
                triangles = tris;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"build {(run == 0 ? "first" : "again")}: {ms:0.0} ms ({parts} colliders, {tris} triangles)"));
                // The scene of the last pass is kept for the measurements below; the earlier ones
                // go, so that their colliders do not add up.
                if (run < Runs) runtime.DestroyImmediate(root);
            }
            var world = PhysicsWorld.Of(runtime);
            var walker = new Node("walker") { LocalPosition = new Vector3(2, 0.05f, 2) };
            var controller = walker.AddComponent<CharacterController>();
            controller.Center = new Vector3(0, 1, 0);
            runtime.Step(5);
            int frame = 0;
            void Move()
            {
                frame++;
                float a = frame * 0.01f;
                // The heading turns 0.01 rad per call at 0.08 units a step, so an unobstructed
                // walk is a circle of radius 8. The downward part, 0.024 a call, presses the
                // controller towards the floor.
                controller.Move(new Vector3(MathF.Cos(a), -0.3f, MathF.Sin(a)) * 0.08f);
            }
            // Stepping the world directly leaves the rest of a runtime frame out of the figure.
            Time("physics step (controller moved each step)", () => { Move(); world.FixedStep(0.02f); }, 300);
            Time("physics step, nothing moved", () => world.FixedStep(0.02f), 300);
            Time("controller move alone", Move, 300);
            // The fixed seed repeats the same rays. They start at height 3 over the 80 by 60 area
            // the models cover and all point downwards, and ToArray makes them before the timing.
            var random = new Random(3);
            var rays = Enumerable.Range(0, 100).Select(_ => (new Vector3(random.NextSingle() * 80, 3f, random.NextSingle() * 60),
                Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -0.5f, random.NextSingle() - 0.5f)))).ToArray();
            Time("100 raycasts", () => { foreach (var (o, d) in rays) world.Raycast(o, d, out _, 20f); }, 100);
        }
    }

    static List<ModelAsset> LoadProps()
    {
        var folder = Path.Combine(Path.GetTempPath(), "venue-mesh-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            DemoContent.WriteTo(folder);
            // Props only, as the scene benchmark places them: the room shells stand once in a venue.
            var files = Directory.GetFiles(Path.Combine(folder, "content", "models"), "*.glb")
                .Where(f => !Path.GetFileName(f).StartsWith("hall", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith("meeting_room", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal).ToArray();
            // The modulo reuses files when there are fewer than 40, yet each import still yields
            // an asset of its own. ToList has to finish the reading here, because the finally
            // block deletes the folder before the caller sees the result.
            return Enumerable.Range(0, Models).Select(m => ModelImporter.Import(File.ReadAllBytes(files[m % files.Length]), "bench_" + m)).ToList();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static (Node Root, double Ms, int Parts, int Triangles) Build(Runtime runtime, List<ModelAsset> assets)
    {
        var root = new Node("scene");
        var models = new List<Node>();
        for (int i = 0; i < Objects; i++)
        {
            // Twenty to a row, 4 units apart: object 47 stands at x 28, z 8 and is turned by 329
            // degrees.
            var holder = new Node("Bench" + i, root)
            {
                LocalPosition = new Vector3(i % 20 * 4, 0, i / 20 * 4),
                LocalRotation = Coordinates.Euler(0, i * 7 % 360, 0),
            };
            assets[i % Models].Instantiate(holder);
            models.Add(holder);
        }
        // One unit thick and centred at -0.5, so its top lies at height 0.
        var floor = new Node("floor", root) { LocalPosition = new Vector3(40, -0.5f, 30) };
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        int parts = 0, triangles = 0;
        // Started only after the models are instantiated, so it covers adding the colliders, the
        // sync and one step.
        var clock = Stopwatch.StartNew();
        foreach (var model in models)
            foreach (var filter in model.GetComponentsInChildren<MeshFilter>())
            {
                filter.Node.AddComponent<MeshCollider>();
                parts++;
                // Three indices make a triangle; a filter without a mesh adds 0.
                triangles += (filter.SharedMesh?.Triangles.Length ?? 0) / 3;
            }
        // Static colliders are built when the world is next looked at.
        PhysicsWorld.Of(runtime).SyncTransforms();
        runtime.Step(1);
        clock.Stop();
        return (root, clock.Elapsed.TotalMilliseconds, parts, triangles);
    }

    static void Time(string label, Action run, int runs)
    {
        // A fifth of the runs go first, untimed: 60 for 300.
        for (int i = 0; i < runs / 5; i++) run();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < runs; i++) run();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{label}: {sw.Elapsed.TotalMilliseconds / runs:0.000} ms"));
    }
}
