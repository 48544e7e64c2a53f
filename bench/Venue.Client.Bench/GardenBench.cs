using System.Globalization;
using System.Numerics;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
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
            var results = new List<FrameFigures>();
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

    static FrameFigures Measure(string baseUrl, string token, string dataDir, string sceneId, RaylibWindow? window) =>
        SceneFrames.Measure(baseUrl, token, dataDir, sceneId, window, eye =>
        {
            // Where a visitor stands after the gate: the screen, the mirror, the fountain and the lawn in view.
            eye.Position = new Vector3(0, 2.2f, -14);
            eye.Tag = Camera.MainCameraTag;
            eye.LookAt(new Vector3(-2, 1, 2));
            eye.AddComponent<Camera>().FarClipPlane = 200;
        }, Frames, settle: TimeSpan.FromSeconds(12)); // the fountain's effects arrive about nine seconds after its model
}
