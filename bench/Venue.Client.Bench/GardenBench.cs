using System.Globalization;
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Server;

namespace Venue.Client.Bench;

/// <summary>
/// The garden with all its widgets (the fountain and waterfall running, the screen's video playing, the
/// grass swaying, the mirror's camera drawing, the pavilion's reflection probe capturing every frame) against a
/// loopback server: the main-thread time per frame in a 1280 × 720 window (run under xvfb-run) and without
/// drawing, against the empty room; the garden once more with its reflection probe switched off, from the gate
/// and from in front of the pavilion. Each figure is printed with the machine's load average when it was taken.
/// The probe's pairs are taken <c>--rounds</c> times, on and off in turn, so a change of load falls on both.
/// Usage: Venue.Client.Bench --garden [--rounds 1] [--screenshots DIR]
/// </summary>
public static class GardenBench
{
    const int Frames = 300;

    // Where a visitor stands after the gate (the screen, the mirror, the fountain and the lawn in view), and on the
    // path before the pavilion (its polished floor, columns and dome in view).
    static readonly (string Name, Vector3 At, Vector3 LookAt) Gate = ("gate", new(0, 2.2f, -14), new(-2, 1, 2));
    static readonly (string Name, Vector3 At, Vector3 LookAt) Pavilion = ("pavilion", new(9.2f, 1.9f, -5.8f), new(13, 0.4f, -2));

    public static async Task Run(int rounds, string? screenshots)
    {
        var root = Path.Combine(Path.GetTempPath(), "venue-garden-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(root, "server"), DemoPassword = "bench-pass", Log = _ => { } };
            await using var server = await LocalServer.StartAsync(options);
            var token = await SceneBench.SessionToken(server);
            RaylibWindow.KeepWindowBetweenRuntimes = true;
            var window = new RaylibWindow("Venue garden bench", 1280, 720, msaa: false, vsync: false);
            var results = new List<(FrameFigures Figures, string Load)>();
            var runs = new List<(string, bool, (string Name, Vector3 At, Vector3 LookAt), bool)> { ("empty-room", true, Gate, true) };
            for (int round = 0; round < Math.Max(1, rounds); round++)
                runs.AddRange([
                    ("demo-garden", true, Gate, true), ("demo-garden", true, Gate, false),
                    ("demo-garden", true, Pavilion, true), ("demo-garden", true, Pavilion, false)]);
            runs.AddRange([("empty-room", false, Gate, true), ("demo-garden", false, Gate, true), ("demo-garden", false, Gate, false)]);
            if (screenshots != null) Directory.CreateDirectory(screenshots);
            foreach (var (scene, drawn, eye, probes) in runs)
            {
                var name = scene + (scene == "demo-garden" ? $"-{eye.Name}-probe-{(probes ? "on" : "off")}" : "");
                Action<RaylibWindow>? shoot = screenshots == null ? null : w => w.SaveScreenshot(Path.Combine(screenshots, name + ".png"));
                var figures = Measure(server.BaseUrl, token, Path.Combine(root, "client-" + results.Count), scene, drawn ? window : null, eye, probes, shoot);
                var label = figures.Label + (scene == "demo-garden" ? $" from the {eye.Name}, probe {(probes ? "on" : "off")}" : "");
                results.Add((figures with { Label = label }, BareBench.LoadAverage()));
            }
            foreach (var (r, load) in results)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Label}: frame p50 {r.P50:0.000} ms, mean {r.Mean:0.000} ms{(r.Calls >= 0 ? $", {r.Calls} draw calls" : "")} (load {load})"));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static FrameFigures Measure(string baseUrl, string token, string dataDir, string sceneId, RaylibWindow? window,
        (string Name, Vector3 At, Vector3 LookAt) view, bool probes, Action<RaylibWindow>? afterFrames) =>
        SceneFrames.Measure(baseUrl, token, dataDir, sceneId, window, eye =>
        {
            eye.Position = view.At;
            eye.Tag = Camera.MainCameraTag;
            eye.LookAt(view.LookAt);
            eye.AddComponent<Camera>().FarClipPlane = 200;
        }, Frames, settle: TimeSpan.FromSeconds(12), // the fountain's effects arrive about nine seconds after its model
        afterFrames, probes ? null : SwitchProbesOff);

    static void SwitchProbesOff(Runtime runtime)
    {
        foreach (var probe in runtime.FindObjectsOfType<ReflectionProbe>()) probe.Enabled = false;
    }
}
