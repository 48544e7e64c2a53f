using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Server;

namespace Venue.Client.Bench;

/// <summary>
/// A scene of 300 objects with 40 distinct models, built against a loopback server: first with an
/// empty model cache, then with the cache filled. Reported: the build's own work from the getScene
/// reply to the spawn placement (frames spent in the build's prescribed waits are left out), and the
/// peak memory, build after build (the warm builds are scene changes in a row). Frames are stepped back
/// to back on a manual clock. Usage: Venue.Client.Bench --scene [--changes 10]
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
            Console.WriteLine("working set: after the build's teardown and a full collection; peak: the process's highest so far");
            foreach (var (label, fresh, runs) in new[] { ("cold cache", true, 2), ("warm cache", false, changes) })
            {
                var times = new List<double>();
                long peak = 0;
                for (int run = 0; run < runs; run++)
                {
                    if (fresh && Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
                    var (ms, bytes) = Build(server.BaseUrl, token, cache);
                    times.Add(ms);
                    peak = Math.Max(peak, bytes);
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    using var self = Process.GetCurrentProcess();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {label} build {run + 1}: {ms:0} ms; working set {self.WorkingSet64 / 1048576.0:0} MiB, peak {self.PeakWorkingSet64 / 1048576.0:0} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MiB"));
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{label}: best {times.Min():0} ms, mean {times.Average():0} ms over {runs} runs; peak managed heap {peak / 1048576.0:0} MiB"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MiB"));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static (double Ms, long PeakBytes) Build(string baseUrl, string token, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        AppPaths.UseDataFolder(dataDir);
        StoredSettings.Default = StoredSettings.Load(Path.Combine(dataDir, "settings.json"));
        using var runtime = new Runtime();
        Configurations.baseURL = baseUrl;
        LoginTokenController.SetSessionToken(token);
        new Node("DebugController").AddComponent<DebugController>().enableDebugLogs = false;
        var scene = SceneRoot.AddTo(new Node("Ground"));
        runtime.Step(1);
        var reply = scene.srh;
        scene.loadSceneEx("bench-300");
        while (ReferenceEquals(scene.srh, reply)) { runtime.Step(1); Thread.Sleep(1); }

        var clock = Stopwatch.StartNew();
        double work = 0, waiting = 0;
        long peak = 0;
        bool allLoaded = false;
        while (!scene.isSceneLoadedCompletely)
        {
            var frame = Stopwatch.StartNew();
            runtime.Step(1);
            frame.Stop();
            peak = Math.Max(peak, GC.GetTotalMemory(false));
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
        work = clock.Elapsed.TotalMilliseconds - waiting;
        scene.OnLeave();
        runtime.Step(2);
        GltfImport.ReleaseUnused();
        return (work, peak);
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
