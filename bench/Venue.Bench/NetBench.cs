/*
 * Measures the engine's networking against a small web server in the same process, and then the
 * building and loading of an asset package in memory. Run starts the server, takes the address it
 * was bound to and runs the scenarios one after another. The posts are driven by running frames on
 * the calling thread, which allows that thread's share to be timed apart from the wall clock. The
 * websocket scenario runs no frames and blocks on events that the client's handlers set.
 */
using System.Collections;
using System.Diagnostics;
using IPAddress = System.Net.IPAddress;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Venue.Engine.Assets;
using Venue.Engine.Loop;
using Venue.Engine.Net;
using Venue.Engine.Scene;

namespace Venue.Bench;

/// <summary>
/// Whole-process network scenarios: small JSON posts from a routine, websocket frames both ways,
/// and asset package loading. Prints rates and the main thread's share of the work.
/// </summary>
public static class NetBench
{
    /// <summary>
    /// Must not be empty, because Poster counts a reply only if it carries text.
    /// </summary>
    const string Reply = "{\"messageStatus\":\"SUCCESS\",\"responseDescription\":\"\",\"data\":{\"id\":1},\"responseCode\":200}";

    public static async Task Run()
    {
        await using var app = await StartServer();
        // The port is chosen at start, so the address can be read only once StartServer has
        // returned.
        var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Posts(baseUrl + "/api", 1000, sequential: true);
        Posts(baseUrl + "/api", 1000, sequential: false);
        WebSocketFrames("ws" + baseUrl["http".Length..] + "/ws", 10_000);
        PackageLoad();
    }

    sealed class Poster : Component
    {
        /// <summary>
        /// Raised only for successful replies with text. Posts watches it to know when to stop.
        /// </summary>
        public int Done;
        public string Url = "";
        public int Count;

        public IEnumerator Sequential()
        {
            for (int i = 0; i < Count; i++)
            {
                using var r = WebRequest.Post(Url, "{\"sceneID\":\"s1\",\"i\":" + i + "}").SetRequestHeader("token", "bench");
                // The routine resumes when the request has finished, so at most one is under way
                // at a time.
                yield return r.Send();
                if (r.Result == WebResult.Success && r.Text.Length > 0) Done++;
            }
        }

        public IEnumerator Parallel()
        {
            // ToList sends all requests before the first wait. A lazy query would send each one
            // only as the loop reached it, which is the sequential case again.
            var requests = Enumerable.Range(0, Count).Select(i => WebRequest.Post(Url, "{\"i\":" + i + "}").Send()).ToList();
            foreach (var r in requests)
            {
                yield return r;
                if (r.Result == WebResult.Success && r.Text.Length > 0) Done++;
                r.Dispose();
            }
        }
    }

    static void Posts(string url, int count, bool sequential)
    {
        using var runtime = new Runtime(new RealClock());
        var poster = new Node("poster").AddComponent<Poster>();
        poster.Url = url;
        poster.Count = count;
        var wall = Stopwatch.StartNew();
        // Runs only during RunFrame, while the wall clock also counts the yields between frames.
        var main = new Stopwatch();
        long frames = 0;
        poster.StartRoutine(sequential ? poster.Sequential() : poster.Parallel());
        // A failed request never raises Done, so in that case the time limit ends the loop.
        while (poster.Done < count && wall.Elapsed < TimeSpan.FromMinutes(2))
        {
            main.Start();
            runtime.RunFrame();
            main.Stop();
            frames++;
            Thread.Yield();
        }
        var seconds = wall.Elapsed.TotalSeconds;
        // The loop spins without pacing, so take off what the same number of empty frames costs.
        var idle = Stopwatch.StartNew();
        for (long f = 0; f < frames; f++) runtime.RunFrame();
        // Milliseconds times 1000 over the count gives microseconds: 50 ms over 1000 posts is 50
        // us. Noise can make the idle frames cost more than the busy ones, hence the floor at 0.
        var perRequest = Math.Max(0, main.Elapsed.TotalMilliseconds - idle.Elapsed.TotalMilliseconds) * 1000 / count;
        Console.WriteLine($"POST JSON {(sequential ? "one after another" : "all at once      ")}: {count} in {seconds:F2} s = {count / seconds:F0} requests/s; " +
                          $"main thread {perRequest:F1} us per request ({frames} frames)");
    }

    static void WebSocketFrames(string url, int count)
    {
        using var ws = new WebSocketClient(url);
        int received = 0;
        using var opened = new ManualResetEventSlim();
        using var all = new ManualResetEventSlim();
        ws.OnOpen += () => opened.Set();
        // This thread is blocked in Wait while replies arrive, so the handler runs on another one.
        // That is why the count is interlocked and completion is signalled through an event.
        ws.OnMessage += _ => { if (Interlocked.Increment(ref received) == count) all.Set(); };
        // Called after the handlers are attached, so the opening can't be missed.
        ws.Connect();
        opened.Wait(TimeSpan.FromSeconds(10));
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) ws.Send("MOVE_s1|u1|1.5|0|2.25|0|0.7071|0|0.7071|False|" + i);
        all.Wait(TimeSpan.FromMinutes(1));
        var seconds = wall.Elapsed.TotalSeconds;
        // Each echoed frame is counted once out and once back: 10,000 in 0.5 s is 40,000 frames/s.
        // After a timeout only the frames that came back count.
        Console.WriteLine($"websocket: {count} text frames out and {received} back in {seconds:F2} s = {2 * received / seconds:F0} frames/s");
        ws.Close();
    }

    static void PackageLoad()
    {
        using var runtime = new Runtime();
        var builder = new AssetPackageBuilder("benchpackage");
        // Random pixels hardly compress, so each texture stays close to its raw size of 1 MiB.
        var noise = new byte[512 * 512 * 4];
        new Random(1).NextBytes(noise);
        var texture = Venue.Engine.Rendering.Texture.EncodeRgba(noise, 512, 512, jpeg: false);
        for (int i = 0; i < 50; i++)
        {
            var root = new NodeDescription("template" + i);
            // Twenty children and the root make the 21 nodes named in the printed line.
            for (int c = 0; c < 20; c++) root.Child(new NodeDescription("child" + c) { Position = new System.Numerics.Vector3(c, 0, 0) });
            builder.AddTemplate("template" + i, root);
        }
        for (int i = 0; i < 4; i++) builder.AddTexture("texture" + i, texture);
        var built = Stopwatch.StartNew();
        var bytes = builder.Build();
        var buildMs = built.Elapsed.TotalMilliseconds;

        var load = Stopwatch.StartNew();
        AssetPackage.TryLoad(bytes, out var package, out _);
        var openMs = load.Elapsed.TotalMilliseconds;
        var loads = package!.Assets.Select(a => package.LoadAssetAsync(a.Name)).ToList();
        // Frames have to run for the loads to be completed on this thread.
        while (loads.Any(l => !l.IsDone)) { runtime.RunFrame(); Thread.Yield(); }
        // The clock has run since before TryLoad, so this figure includes the opening time.
        var loadMs = load.Elapsed.TotalMilliseconds;
        var instantiate = Stopwatch.StartNew();
        // Assets that carry no template, such as textures, are skipped here.
        foreach (var l in loads) l.Template?.Instantiate();
        var instantiateMs = instantiate.Elapsed.TotalMilliseconds;
        package.Unload(true);
        Console.WriteLine($"asset package: {bytes.Length / 1024} KB, {loads.Count} assets; build {buildMs:F1} ms, open {openMs:F2} ms, " +
                          $"all loaded {loadMs:F1} ms, 50 templates of 21 nodes instantiated {instantiateMs:F1} ms");
    }

    static async Task<WebApplication> StartServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one, and loopback keeps the traffic on this machine.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        // Has to come before the /ws endpoint, which can accept a socket only with this middleware
        // in place.
        app.UseWebSockets();
        app.MapPost("/api", async (HttpContext http) =>
        {
            await http.Request.Body.CopyToAsync(Stream.Null);
            return Results.Text(Reply, "application/json");
        });
        app.Map("/ws", async (HttpContext http) =>
        {
            using var ws = await http.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[65536];
            while (ws.State == WebSocketState.Open)
            {
                var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); break; }
                // Returns what arrived with its type and end flag unchanged, so a message longer
                // than the buffer comes back in pieces but keeps its boundaries.
                await ws.SendAsync(buffer.AsMemory(0, r.Count), r.MessageType, r.EndOfMessage, CancellationToken.None);
            }
        });
        await app.StartAsync();
        return app;
    }
}
