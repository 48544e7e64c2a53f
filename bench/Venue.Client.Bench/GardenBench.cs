using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Loop;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Server;

namespace Venue.Client.Bench;

/// <summary>
/// The garden with all its widgets (the fountain and waterfall running, the screen's video playing, the
/// grass swaying, the mirror's camera drawing) against a loopback server: the main-thread time per frame
/// in a 1280 × 720 window (run under xvfb-run) and without drawing, against the empty room.
/// Usage: Venue.Client.Bench --garden
/// </summary>
public static class GardenBench
{
    const int Frames = 300;

    public static async Task Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "venue-garden-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(root, "server"), DemoPassword = "bench-pass", Log = _ => { } };
            await using var server = await LocalServer.StartAsync(options);
            var token = await SceneBench.SessionToken(server);
            RaylibWindow.KeepWindowBetweenRuntimes = true;
            var window = new RaylibWindow("Venue garden bench", 1280, 720, msaa: false, vsync: false);
            var results = new List<(string Label, double P50, double Mean, int Calls)>();
            foreach (var (scene, drawn) in new[] { ("empty-room", true), ("demo-garden", true), ("empty-room", false), ("demo-garden", false) })
                results.Add(Measure(server.BaseUrl, token, Path.Combine(root, "client-" + results.Count), scene, drawn ? window : null));
            foreach (var r in results)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Label}: frame p50 {r.P50:0.000} ms, mean {r.Mean:0.000} ms{(r.Calls >= 0 ? $", {r.Calls} draw calls" : "")}"));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static (string Label, double P50, double Mean, int Calls) Measure(string baseUrl, string token, string dataDir, string sceneId, RaylibWindow? window)
    {
        Directory.CreateDirectory(dataDir);
        AppPaths.UseDataFolder(dataDir);
        StoredSettings.Default = StoredSettings.Load(Path.Combine(dataDir, "settings.json"));
        using var runtime = new Runtime(new ManualClock(), window != null ? window : new HeadlessBackend());
        Configurations.baseURL = baseUrl;
        LoginTokenController.SetSessionToken(token);
        new Node("DebugController").AddComponent<DebugController>().enableDebugLogs = false;
        var scene = SceneRoot.AddTo(new Node("Ground"));
        // Where a visitor stands after the gate: the screen, the mirror, the fountain and the lawn in view.
        var eye = new Node("Camera") { Position = new Vector3(0, 2.2f, -14), Tag = Camera.MainCameraTag };
        eye.LookAt(new Vector3(-2, 1, 2));
        eye.AddComponent<Camera>().FarClipPlane = 200;
        runtime.Step(1);
        if (window is { HasWindow: false }) window = null;
        scene.loadSceneEx(sceneId);
        var clock = Stopwatch.StartNew();
        while (scene.builtScenes == 0)
        {
            runtime.Step(1);
            Thread.Sleep(1);
            if (clock.Elapsed.TotalSeconds > 300) throw new TimeoutException("the scene did not build");
        }
        // The fountain's effects arrive about nine seconds after its model, the video's first frames soon after the build.
        for (int i = 0; i < 60 * 12; i++) { runtime.Step(1); if (i % 30 == 0) Thread.Sleep(5); }
        var times = new List<double>();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(1);
            times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        times.Sort();
        var calls = window?.DrawCalls ?? -1;
        scene.OnLeave();
        runtime.Step(2);
        return ((window != null ? "window, " : "no drawing, ") + sceneId, times[times.Count / 2], times.Average(), calls);
    }
}
