using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Client.Session;
using Venue.Engine.Loop;
using Venue.Engine.Net;
using Venue.Engine.Scene;
using Venue.Server;
using Venue.Server.Store;

namespace Venue.Client.Bench;

/// <summary>
/// The session hub's inbound path under load: N visitors of one scene send a movement line a second
/// and now and then a chat to one observing client, whose hub parses on its socket thread and pumps
/// one movement record per physics step (50 a second). Prints the parse time per frame, the queue
/// lengths second by second, and the main-thread time per physics step.
/// Usage: Venue.Client.Bench [--visitors 200] [--seconds 60]
/// </summary>
public static class Program
{
    const string Scene = DemoSeeder.FallbackLobby;

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--scene")) { await SceneBench.Run(); return 0; }
        if (args.Contains("--twins"))
        {
            int shot = Array.IndexOf(args, "--screenshot");
            TwinsBench.Run(Option(args, "--count", 100), Option(args, "--speaking", 0), shot >= 0 && shot + 1 < args.Length ? args[shot + 1] : null);
            return 0;
        }
        int visitors = Option(args, "--visitors", 200), seconds = Option(args, "--seconds", 60);
        var dataDir = Path.Combine(Path.GetTempPath(), "venue-client-bench", Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir, Log = _ => { }, BuiltInVenue = true });
        var users = Enumerable.Range(0, visitors + 1).Select(i => $"v{i:D3}@bench.local").ToList();
        var links = new List<string>();
        foreach (var user in users)
        {
            server.Context.Store.UpsertUser(new UserRecord(user, "V" + user[1..4], "", "", "", "", "", "", "", "{}", "{}"));
            links.Add(server.CreateLinkToken(user, Scene));
        }
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
        var sockets = new List<string>();
        foreach (var link in links)
        {
            using var reply = await http.PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData",
                new StringContent(new JsonObject { ["tokenID"] = link }.ToJsonString(), Encoding.UTF8, "application/json"));
            sockets.Add((string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!["webSocket"]!);
        }

        // The observing client: a hub on the manual clock, stepped in real time below.
        using var runtime = new Runtime();
        var hub = new Node("Ground").AddComponent<WSClient>();
        runtime.Step(1);
        var observer = users[0];
        hub.setGlobalParams(Scene, "", observer, "Observer", "", "", "", "");
        foreach (var u in users.Skip(1)) hub.avatarList_Names.Add(WSClient.getNameFromUserID(u));
        hub._isMainProcessStarted = true;
        hub._isProcessStarted = true;
        var parseTicks = new List<long>(visitors * seconds * 12);
        var socket = new WebSocketClient(sockets[0]);
        hub.ws?.DetachCallbacks();
        hub.ws = socket;
        socket.OnMessage += text =>
        {
            long t0 = Stopwatch.GetTimestamp();
            hub.ReceivedText(socket, text);
            long dt = Stopwatch.GetTimestamp() - t0;
            lock (parseTicks) parseTicks.Add(dt);
        };
        socket.Connect();
        while (!socket.IsAlive) runtime.Step(1);

        var senders = new List<ClientWebSocket>();
        foreach (var url in sockets.Skip(1))
        {
            var s = new ClientWebSocket();
            await s.ConnectAsync(new Uri(url), CancellationToken.None);
            senders.Add(s);
            _ = DrainAsync(s);
        }

        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var sending = senders.Select((s, i) => Task.Run(async () =>
        {
            var random = new Random(i);
            await Task.Delay(random.Next(1000));
            var next = clock.Elapsed;
            var user = users[i + 1];
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var x = (random.NextDouble() * 20 - 10).ToString("G7", CultureInfo.InvariantCulture);
                await Send(s, $"MOVE_{Scene}|{user},0.5,1,0,{x},0,{x},0,90,0,False,False,False,True,V{i},,,1.8");
                if (random.Next(10) == 0)
                    await Send(s, new JsonObject { ["type"] = "Chat", ["from"] = user, ["userID"] = user, ["to"] = observer, ["sceneID"] = Scene, ["chatMessage"] = "hello" }.ToJsonString());
                next += TimeSpan.FromSeconds(1);
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
            }
        })).ToList();

        var stepTicks = new List<long>();
        var queue = new List<(int Second, int Json, int Move)>();
        var frame = TimeSpan.FromSeconds(runtime.StepSeconds);
        var due = clock.Elapsed;
        int lastSecond = -1;
        while (clock.Elapsed.TotalSeconds < seconds + 1)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(1);
            stepTicks.Add(Stopwatch.GetTimestamp() - t0);
            int second = (int)clock.Elapsed.TotalSeconds;
            if (second != lastSecond)
            {
                lastSecond = second;
                var (json, move, _) = hub.QueueLengths();
                queue.Add((second, json, move));
            }
            due += frame;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        await Task.WhenAll(sending);

        double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        static double Pct(List<double> v, double p) => v.Count == 0 ? 0 : v[Math.Min(v.Count - 1, (int)(p * v.Count))];
        List<double> parse;
        lock (parseTicks) parse = parseTicks.Select(Micro).OrderBy(x => x).ToList();
        var steps = stepTicks.Select(Micro).OrderBy(x => x).ToList();
        Console.WriteLine(FormattableString.Invariant($"visitors {visitors}, {seconds} s, frames received {parse.Count}"));
        Console.WriteLine(FormattableString.Invariant($"socket-thread parse per frame: p50 {Pct(parse, 0.5):F1} us, p99 {Pct(parse, 0.99):F1} us, max {parse.LastOrDefault():F1} us, total {parse.Sum() / 1000:F1} ms"));
        Console.WriteLine(FormattableString.Invariant($"main thread per 60 Hz frame (one physics step at most): p50 {Pct(steps, 0.5):F1} us, p99 {Pct(steps, 0.99):F1} us, max {steps.LastOrDefault():F1} us"));
        foreach (var q in queue.Where(q => q.Second % 10 == 0 || q.Second == seconds))
            Console.WriteLine(FormattableString.Invariant($"t={q.Second,3} s  queued JSON {q.Json,6}  movement {q.Move,7}"));
        int drainRate = (int)MathF.Round(1f / runtime.Time.FixedDeltaTime);
        Console.WriteLine(FormattableString.Invariant($"movement drains at {drainRate} records/s; {visitors} visitors at 1 Hz add {visitors} records/s: one record a step stops draining above {drainRate} visitors; a waiting record is replaced by its user's newer one, so the queue holds at most {visitors} ({(float)visitors / drainRate:F1} s behind)"));
        foreach (var s in senders) s.Abort();
        socket.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    static async Task Send(ClientWebSocket s, string text)
    {
        try { await s.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (WebSocketException) { }
    }

    static async Task DrainAsync(ClientWebSocket s)
    {
        var buffer = new byte[64 * 1024];
        try { while (s.State == WebSocketState.Open) await s.ReceiveAsync(buffer, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
