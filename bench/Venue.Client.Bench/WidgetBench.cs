using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Server;

namespace Venue.Client.Bench;

/// <summary>
/// The hall's live widgets (billboard, grid, progress bar, the three charts, the cube, the boards and
/// the clocks) built from the hall's own definition against a loopback server, once with the widgets
/// and once as an empty scene: the main-thread time per frame of each and the draw calls of a frame
/// that sees every widget (in a window, run under xvfb-run), so the widgets' own share shows.
/// Usage: Venue.Client.Bench --widgets
/// </summary>
public static class WidgetBench
{
    static readonly HashSet<string> WidgetTypes = ["marketingbillboard", "datagrid", "progress", "visualize", "cube", "info board", "qr code", "social", "clock"];
    const int Frames = 300;

    public static async Task Run()
    {
        var root = Path.Combine(Path.GetTempPath(), "venue-widget-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = Path.Combine(root, "server"), DemoPassword = "bench-pass", Log = _ => { } };
            await (await LocalServer.StartAsync(options)).DisposeAsync();
            var widgets = WriteScenes(Path.Combine(options.DataDir, "content"));
            await using var server = await LocalServer.StartAsync(options);
            var token = await SceneBench.SessionToken(server);
            Console.WriteLine($"hall widgets: {widgets} objects");
            RaylibWindow.KeepWindowBetweenRuntimes = true;
            var window = new RaylibWindow("Venue widget bench", 1280, 720, msaa: false, vsync: false);
            var drawn = new List<FrameFigures>();
            foreach (var scene in new[] { "bench-empty", "bench-widgets" })
                drawn.Add(Measure(server.BaseUrl, token, Path.Combine(root, "client-" + scene), scene, window));
            var empty = Measure(server.BaseUrl, token, Path.Combine(root, "headless-empty"), "bench-empty", null);
            Report(empty, empty);
            foreach (var scene in new[] { "bench-widgets" }.Concat(WidgetTypes.Select(SceneOf)))
                Report(Measure(server.BaseUrl, token, Path.Combine(root, "headless-" + scene), scene, null), empty);
            foreach (var r in drawn) Report(r, drawn[0]);
            if (drawn[0].Calls >= 0) Console.WriteLine($"widgets' own draw calls: {drawn[1].Calls - drawn[0].Calls}");
            else Console.WriteLine("no window could be opened (run under xvfb-run): no draw calls counted");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static string SceneOf(string type) => "bench-" + type.Replace(' ', '-');

    static void Report(FrameFigures r, FrameFigures baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{r.Label}: frame p50 {r.P50:0.000} ms, mean {r.Mean:0.000} ms (above the empty scene: {r.P50 - baseline.P50:0.000} / {r.Mean - baseline.Mean:0.000} ms){(r.Calls >= 0 ? $", {r.Calls} draw calls" : "")}"));

    static FrameFigures Measure(string baseUrl, string token, string dataDir, string sceneId, RaylibWindow? window) =>
        SceneFrames.Measure(baseUrl, token, dataDir, sceneId, window, eye =>
        {
            // A view from above the hall's middle that takes in every widget.
            eye.Position = new Vector3(0, 16, -2);
            eye.LookAt(new Vector3(-3, 0, 0));
            var camera = eye.AddComponent<Camera>();
            camera.FieldOfView = 100;
            camera.FarClipPlane = 200;
        }, Frames, settle: TimeSpan.FromSeconds(12), afterFrames: drawn => // the charts grow their bars, the clocks' template and first adverts arrive
        {
            if (Environment.GetEnvironmentVariable("WIDGET_BENCH_BATCHES") != "1") return;
            foreach (var (_, list) in drawn.LastFrame)
            {
                foreach (var b in list.Opaque) Console.WriteLine($"  opaque {b.Mesh.Name} / {b.Material.Name}: {b.Items.Count}");
                foreach (var t in list.Transparent) Console.WriteLine($"  transparent {t.Material.Name}");
            }
        });

    /// <summary>Writes the empty scene and the scene of the hall's widget objects; returns how many there are.</summary>
    static int WriteScenes(string content)
    {
        var hall = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", "demo-hall.json")))!.AsObject();
        var widgets = new JsonArray();
        foreach (var o in hall["objects"]!.AsArray())
            if (WidgetTypes.Contains((string?)o!["type"] ?? "")) widgets.Add(o.DeepClone());
        var scenes = new List<(string Id, JsonArray Objects)> { ("bench-empty", new JsonArray()), ("bench-widgets", widgets) };
        foreach (var type in WidgetTypes)
            scenes.Add((SceneOf(type), new JsonArray(widgets.Where(o => (string?)o!["type"] == type).Select(o => o!.DeepClone()).ToArray())));
        foreach (var (id, objects) in scenes)
        {
            var scene = new JsonObject { ["sceneID"] = id, ["sceneName"] = "Bench", ["type"] = "Public", ["objects"] = objects };
            File.WriteAllText(Path.Combine(content, "scenes", id + ".json"), scene.ToJsonString());
        }
        return widgets.Count;
    }

}
