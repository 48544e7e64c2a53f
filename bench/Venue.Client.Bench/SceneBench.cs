using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Diagnostics;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Server;

namespace Venue.Client.Bench;

/// <summary>
/// A scene of 300 objects with 40 distinct models, built against a loopback server: twice with an empty
/// model cache, each in a runtime of its own (the first is the process's first build), then a run of
/// scene changes in one runtime with the cache filled, as a visitor going from scene to scene. Reported
/// for every build: the build's own work from the getScene reply to the spawn placement (frames spent in
/// the build's prescribed waits are left out), then after its teardown the working set, the managed heap,
/// the rest (native: engine and server libraries, SQLite, the GPU copies of a software renderer), the
/// physics shapes and the imported models still held. Frames are stepped back to back on a manual clock.
/// Usage: Venue.Client.Bench --scene [--changes 10]
/// </summary>
public static class SceneBench
{
    const int Objects = 300, Models = 40;

    public static async Task Run(int changes = 10)
    {
        var root = Path.Combine(Path.GetTempPath(), "venue-scene-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(root, "server"), DemoPassword = "bench-pass", Log = _ => { } };
            await (await LocalServer.StartAsync(options)).DisposeAsync();
            WriteScene(Path.Combine(options.DataDir, "content"));
            await using var server = await LocalServer.StartAsync(options);
            var token = await SessionToken(server);

            var cache = Path.Combine(root, "client");
            Console.WriteLine($"scene of {Objects} objects, {Models} distinct models; build work from the getScene reply to the spawn placement");
            Console.WriteLine("after each build's teardown and a full collection: working set, managed heap, the rest of the working set, physics shapes, models held");
            Console.WriteLine("  before any build (the in-process server, signed in): " + Memory());
            var cold = new List<double>();
            for (int run = 0; run < 2; run++)
            {
                if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
                using var runtime = NewRuntime(server.BaseUrl, token, cache, out var scene);
                cold.Add(Build(runtime, scene));
                Report($"cold cache build {run + 1}", cold[^1], runtime);
            }
            Summary("cold cache", cold);
            var warm = new List<double>();
            using (var runtime = NewRuntime(server.BaseUrl, token, cache, out var scene))
            {
                for (int run = 0; run < changes; run++)
                {
                    warm.Add(Build(runtime, scene));
                    Report($"warm cache, scene change {run + 1}", warm[^1], runtime);
                }
            }
            Summary("warm cache", warm);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MiB"));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static void Summary(string label, List<double> times) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{label}: {string.Join(", ", times.Select(t => t.ToString("0", CultureInfo.InvariantCulture)))} ms; best {times.Min():0}, median {times.Order().ElementAt(times.Count / 2):0}, mean {times.Average():0} over {times.Count} builds; load average {HallBench.LoadAverage()}"));

    static Runtime NewRuntime(string baseUrl, string token, string dataDir, out SceneManagement scene)
    {
        Directory.CreateDirectory(dataDir);
        AppPaths.UseDataFolder(dataDir);
        StoredSettings.Default = StoredSettings.Load(Path.Combine(dataDir, "settings.json"));
        var runtime = new Runtime();
        Configurations.baseURL = baseUrl;
        LoginTokenController.SetSessionToken(token);
        new Node("DebugController").AddComponent<DebugController>().enableDebugLogs = false;
        scene = SceneRoot.AddTo(new Node("Ground"));
        runtime.Step(1);
        return runtime;
    }

    /// <summary>Builds the scene, leaves it, and gives the teardown its frames; returns the build's work in ms.</summary>
    static double Build(Runtime runtime, SceneManagement scene)
    {
        runtime.StepSeconds = 1f / 60f;
        runtime.Time.MaxFixedStepsPerFrame = 8;
        var reply = scene.srh;
        scene.loadSceneEx("bench-300");
        while (ReferenceEquals(scene.srh, reply)) { runtime.Step(1); Thread.Sleep(1); }

        BuildProfile.Reset();
        var clock = Stopwatch.StartNew();
        double waiting = 0;
        bool allLoaded = false;
        while (!scene.isSceneLoadedCompletely)
        {
            var frame = Stopwatch.StartNew();
            runtime.Step(1);
            frame.Stop();
            // After the load wait the build only waits its prescribed seconds, until the hand-over frame.
            if (allLoaded && !scene.isSceneLoadedCompletely) waiting += frame.Elapsed.TotalMilliseconds;
            if (!allLoaded && scene.sceneObjects is { } o && o.All(n => n == null || !n.ActiveInHierarchy || n.GetComponent<ModelLoader>() is not { _loaded: false }))
            {
                allLoaded = true;
                // Static colliders are built when physics next looks: count that here, not in the waits.
                Venue.Engine.Physics.PhysicsWorld.Of(runtime).SyncTransforms();
                // The prescribed waits are left out of the figure: pass them in a few long frames.
                runtime.StepSeconds = runtime.Time.MaximumDeltaTime;
                runtime.Time.MaxFixedStepsPerFrame = 1;
            }
            if (clock.Elapsed.TotalSeconds > 300) throw new TimeoutException("the scene did not build");
        }
        double work = clock.Elapsed.TotalMilliseconds - waiting;
        LastParts = Parts(work);
        scene.OnLeave();
        runtime.Step(2);
        GltfImport.ReleaseUnused();
        runtime.Step(1);
        return work;
    }

    static string LastParts = "";

    // Where a build's time went: the main thread's parts, what is left of the build, and the decodes'
    // time on the worker threads beside it.
    static string Parts(double work)
    {
        double physics = BuildProfile.Milliseconds(BuildProfile.Part.Physics), reads = BuildProfile.Milliseconds(BuildProfile.Part.ModelReads),
            writes = BuildProfile.Milliseconds(BuildProfile.Part.CacheWrites), spawning = BuildProfile.Milliseconds(BuildProfile.Part.Spawning),
            decodes = BuildProfile.Milliseconds(BuildProfile.Part.Decodes);
        return string.Create(CultureInfo.InvariantCulture,
            $"physics {physics:0}, model reads {reads:0}, cache writes {writes:0}, spawning {spawning:0}, other {Math.Max(0, work - physics - reads - writes - spawning):0} ms; decodes {decodes:0} ms on workers");
    }

    static void Report(string label, double ms, Runtime runtime)
    {
        var shapes = Venue.Engine.Physics.PhysicsWorld.Of(runtime).ShapeCounts;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label}: {ms:0} ms ({LastParts}); {Memory()}; physics shapes {shapes.Now} (most since the world was made {shapes.Peak}), models held {GltfImport.HeldCount}"));
    }

    static string Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo();
        return string.Create(CultureInfo.InvariantCulture,
            $"working set {self.WorkingSet64 / 1048576.0:0} MiB (peak {self.PeakWorkingSet64 / 1048576.0:0}), managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MiB (committed {info.TotalCommittedBytes / 1048576.0:0}), the rest {(self.WorkingSet64 - info.TotalCommittedBytes) / 1048576.0:0} MiB");
    }

    static void WriteScene(string content)
    {
        // Props only: the room shells stand once in a venue, not hundreds of times on top of each other.
        var models = Directory.GetFiles(Path.Combine(content, "content", "models"), "*.glb")
            .Where(f => !Path.GetFileName(f).StartsWith("hall", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith("meeting_room", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        var objects = new JsonArray();
        for (int m = 0; m < Models; m++)
            File.Copy(models[m % models.Length], Path.Combine(content, "content", "models", $"bench_{m:00}.glb"), overwrite: true);
        for (int i = 0; i < Objects; i++)
        {
            objects.Add(new JsonObject
            {
                ["_id"] = "b" + i, ["name"] = "Bench" + i, ["type"] = "object", ["isActive"] = true, ["isVisible"] = true,
                ["glbURL"] = $"{{baseURL}}content/models/bench_{i % Models:00}.glb",
                ["position"] = new JsonObject { ["x"] = i % 20 * 4, ["y"] = 0, ["z"] = i / 20 * 4 },
                ["size"] = new JsonObject { ["x"] = 1, ["y"] = 1, ["z"] = 1 },
                ["rotate"] = new JsonObject { ["x"] = 0, ["y"] = i * 7 % 360, ["z"] = 0 },
            });
        }
        var scene = new JsonObject { ["sceneID"] = "bench-300", ["sceneName"] = "Bench", ["type"] = "Public", ["objects"] = objects };
        File.WriteAllText(Path.Combine(content, "scenes", "bench-300.json"), scene.ToJsonString());
    }

    internal static async Task<string> SessionToken(LocalServer server)
    {
        using var http = new HttpClient();
        var link = server.DemoLinks.First();
        var reply = await http.PostAsync(server.BaseUrl.TrimEnd('/') + "/API/RAZOZOZOD_ARIZIZO/getLinkData",
            new StringContent("{\"tokenID\":\"" + link.LinkToken + "\"}", Encoding.UTF8, "application/json"));
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!["sessiontoken"]!.GetValue<string>();
    }
}
