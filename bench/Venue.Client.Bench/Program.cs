/*
 * Picks a bench from the command-line flags and, when none is given, runs the hub load test
 * itself. That test starts a loopback server and trades one link token per user for a socket
 * address: user 0 becomes the observing hub, the others become sender tasks. The main loop then
 * steps the runtime in real time and samples the twins, while senders and the socket thread fill
 * lists under locks. One stopwatch, started once the sockets are connected, times both sending and
 * reading, so send times and read times compare directly. Figures are sorted and printed only
 * after the senders have finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.Loop;
using Venue.Engine.Net;
using Venue.Engine.Scene;
using Venue.Server;
using Venue.Server.Store;

namespace Venue.Client.Bench;

/// <summary>
/// The session hub's inbound path under load: N visitors of one scene send a movement line a second
/// and now and then a chat to one observing client, whose hub parses on its socket thread and applies
/// every visitor's newest line each physics step (50 a second) to that visitor's twin. Prints the parse
/// time per frame, the queue lengths second by second, how old the line each twin stands on is, and
/// the main-thread time per physics step.
/// Usage: Venue.Client.Bench [--visitors 200] [--seconds 60]
/// </summary>
public static class Program
{
    const string Scene = DemoSeeder.FallbackLobby;

    public static async Task<int> Main(string[] args)
    {
        // These four modes need a display, so it is checked before any bench starts; without one
        // the process ends with exit code 2 and a hint.
        bool drawsInWindow = args.Contains("--twins") || args.Contains("--garden") || args.Contains("--widgets") || args.Contains("--first-visit");
        if (drawsInWindow && Venue.Engine.RaylibBackend.DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"no display found ({noDisplay}): run the window benches under a virtual screen, e.g. xvfb-run -a dotnet run -c Release --project bench/Venue.Client.Bench -- {string.Join(' ', args)}");
            return 2;
        }
        // The first flag that matches wins, so the order of these tests is their precedence:
        // --scene together with --twins runs the scene bench. Modes that return Run's result pass
        // on its exit code, the others return 0.
        if (args.Contains("--fuzz")) return await FuzzBench.Run(args);
        if (args.Contains("--first-visit")) return await FirstVisitBench.Run(Option(args, "--runs", 3));
        if (args.Contains("--scene")) { await SceneBench.Run(Option(args, "--changes", 10)); return 0; }
        if (args.Contains("--reactions")) { ReactionsBench.Run(Option(args, "--count", 200)); return 0; }
        if (args.Contains("--widgets")) { await WidgetBench.Run(); return 0; }
        if (args.Contains("--bare")) { BareBench.Run(Option(args, "--count", 500), Option(args, "--rounds", 3), Option(args, "--seconds", 3)); return 0; }
        if (args.Contains("--garden"))
        {
            // The path is the argument after the flag; with the flag absent or last, null is
            // passed instead.
            int shots = Array.IndexOf(args, "--screenshots");
            await GardenBench.Run(Option(args, "--rounds", 1), shots >= 0 && shots + 1 < args.Length ? args[shots + 1] : null);
            return 0;
        }
        if (args.Contains("--voice")) return await VoiceBench.Run(Option(args, "--rounds", 5));
        if (args.Contains("--twins"))
        {
            int shot = Array.IndexOf(args, "--screenshot");
            bool everyFrame = args.Contains("--every-frame");
            if (args.Contains("--no-impostors")) Venue.Engine.Rendering.RenderQuality.Impostors = false;
            if (args.Contains("--hall")) { await HallBench.Run(Option(args, "--count", 100), shot >= 0 && shot + 1 < args.Length ? args[shot + 1] : null, everyFrame); return 0; }
            TwinsBench.Run(Option(args, "--count", 100), Option(args, "--speaking", 0), shot >= 0 && shot + 1 < args.Length ? args[shot + 1] : null, everyFrame);
            return 0;
        }
        int visitors = Option(args, "--visitors", 200), seconds = Option(args, "--seconds", 60);
        var dataDir = Path.Combine(Path.GetTempPath(), "venue-client-bench", Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir, Log = _ => { }, BuiltInVenue = true });
        // One more user than visitors: index 0 is the observer and sender i is user i + 1. Links
        // and sockets are filled in this same order, so an index means the same user in all three
        // lists.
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
            // A reply without linkData or webSocket throws here and ends the bench before any load
            // is sent.
            sockets.Add((string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!["webSocket"]!);
        }

        // The observing client: a hub on the manual clock, stepped in real time below.
        using var runtime = new Runtime();
        var hub = new Node("Ground").AddComponent<WSClient>();
        runtime.Step(1);
        var observer = users[0];
        hub.setGlobalParams(Scene, "", observer, "Observer", "", "", "", "");
        // One twin per visitor; the line's height field carries its send time, so a twin tells how old its line is.
        var twins = new List<StarterAssetInputsControlled>();
        foreach (var u in users.Skip(1))
        {
            var twin = new Node(WSClient.getNameFromUserID(u));
            // Node and name are added together so that both lists keep the same index for a twin;
            // twins follows the same order.
            hub.avatarList.Add(twin);
            hub.avatarList_Names.Add(twin.Name);
            twins.Add(twin.AddComponent<StarterAssetInputsControlled>());
        }
        hub._isMainProcessStarted = true;
        hub._isProcessStarted = true;
        var parseTicks = new List<long>(visitors * seconds * 12);
        var socket = new WebSocketClient(sockets[0]);
        hub.ws?.DetachCallbacks();
        hub.ws = socket;
        // The handler is attached before Connect so that no early frame is missed. It calls the
        // hub's parser itself, which lets the call be timed.
        socket.OnMessage += text =>
        {
            long t0 = Stopwatch.GetTimestamp();
            hub.ReceivedText(socket, text);
            long dt = Stopwatch.GetTimestamp() - t0;
            // Taken after dt is computed, so waiting for the lock does not count as parse time.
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
            // Senders ignore what the server sends them, but it must still be read or it would
            // pile up in the socket buffers. The task is not awaited; it ends once its socket
            // closes or is aborted.
            _ = DrainAsync(s);
        }

        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var gaps = new List<double>(visitors * seconds);
        var sending = senders.Select((s, i) => Task.Run(async () =>
        {
            // Seeding with the index repeats each visitor's positions, start delay and chat
            // choices from run to run. The delay below spreads the senders over the first second,
            // so their lines do not arrive in one burst.
            var random = new Random(i);
            await Task.Delay(random.Next(1000));
            var next = clock.Elapsed;
            var user = users[i + 1];
            double last = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // Numbers are written in the invariant culture because the line is split by
                // commas; a decimal comma would shift every later field.
                var x = (random.NextDouble() * 20 - 10).ToString("G7", CultureInfo.InvariantCulture);
                // The added 1 keeps each send time above zero, so 0 can mean "no line yet" in last
                // and seen. Readers add the same 1: a line sent at 10.0 s carries 11, and read at
                // 10.4 s its age is 11.4 - 11 = 0.4 s. Values up to 3, the first two seconds, are
                // left out as warm-up.
                double at = 1 + clock.Elapsed.TotalSeconds;
                if (last > 0 && at > 3) lock (gaps) gaps.Add(at - last);
                last = at;
                var sent = at.ToString("G7", CultureInfo.InvariantCulture);
                await Send(s, $"MOVE_{Scene}|{user},0.5,1,0,{x},0,{x},0,90,0,False,False,False,True,V{i},,,{sent}");
                if (random.Next(10) == 0)
                    await Send(s, new JsonObject { ["type"] = "Chat", ["from"] = user, ["userID"] = user, ["to"] = observer, ["sceneID"] = Scene, ["chatMessage"] = "hello" }.ToJsonString());
                // The due time advances by a fixed second rather than from now, so delays do not
                // add up; a late sender skips the wait and catches up.
                next += TimeSpan.FromSeconds(1);
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
            }
        })).ToList();

        var stepTicks = new List<long>();
        var frameTicks = new List<long>();
        var staleness = new List<double>(visitors * seconds * 10);
        var delivery = new List<double>(visitors * seconds);
        var seen = new float[twins.Count];
        long allocated = 0;
        int frames = 0;
        var queue = new List<(int Second, int Json, int Move)>();
        var frame = TimeSpan.FromSeconds(runtime.StepSeconds);
        var due = clock.Elapsed;
        int lastSecond = -1;
        // Runs one second longer than the senders, so that their last lines can still arrive.
        while (clock.Elapsed.TotalSeconds < seconds + 1)
        {
            float stepsBefore = hub.time;
            // Counts this thread only, so what the socket thread and the senders allocate stays
            // out of the figure.
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(1);
            long dt = Stopwatch.GetTimestamp() - t0;
            // A frame whose hub counter moved ran a physics step.
            if (hub.time != stepsBefore)
            {
                stepTicks.Add(dt);
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            }
            else frameTicks.Add(dt);
            // Ten samples a second of every twin while the senders all send; and each new line's trip
            // from its sender to its twin.
            double now = 1 + clock.Elapsed.TotalSeconds;
            // The upper bound stops sampling before the senders do; otherwise ages would grow
            // merely because no new lines come. With 60 seconds, samples fall between 2 s and 59 s
            // of the clock.
            bool sample = ++frames % 6 == 0 && now > 3 && now < seconds;
            for (int i = 0; i < twins.Count; i++)
            {
                var twin = twins[i];
                if (!twin.hasPosition) continue;
                // A changed height means a new line. Twins are looked at once a frame, so a trip
                // includes the wait for that frame, and of several lines applied between two looks
                // only the newest counts.
                if (twin.height != seen[i]) { seen[i] = twin.height; if (now > 3) delivery.Add(now - twin.height); }
                if (sample) staleness.Add(now - twin.height);
            }
            int second = (int)clock.Elapsed.TotalSeconds;
            if (second != lastSecond)
            {
                lastSecond = second;
                var (json, move, _) = hub.QueueLengths();
                queue.Add((second, json, move));
            }
            // Frames are paced against an absolute schedule: after a slow frame the next ones run
            // without sleeping until they have caught up.
            due += frame;
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        // After this no sender writes to gaps any more, so it can be sorted below without its
        // lock.
        await Task.WhenAll(sending);

        double Micro(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        // Expects a sorted list and takes the value at index p * count, cut to the last one: p99
        // of 200 values is index 198. An empty list gives 0.
        static double Pct(List<double> v, double p) => v.Count == 0 ? 0 : v[Math.Min(v.Count - 1, (int)(p * v.Count))];
        List<double> parse;
        // The observer's socket is still open, so its thread may add entries while this copy is
        // made.
        lock (parseTicks) parse = parseTicks.Select(Micro).OrderBy(x => x).ToList();
        var steps = stepTicks.Select(Micro).OrderBy(x => x).ToList();
        Console.WriteLine(FormattableString.Invariant($"visitors {visitors}, {seconds} s, frames received {parse.Count}"));
        Console.WriteLine(FormattableString.Invariant($"socket-thread parse per frame: p50 {Pct(parse, 0.5):F1} us, p99 {Pct(parse, 0.99):F1} us, max {parse.LastOrDefault():F1} us, total {parse.Sum() / 1000:F1} ms"));
        var idle = frameTicks.Select(Micro).OrderBy(x => x).ToList();
        staleness.Sort();
        delivery.Sort();
        gaps.Sort();
        Console.WriteLine(FormattableString.Invariant($"main thread per frame with a physics step ({steps.Count}): p50 {Pct(steps, 0.5):F1} us, p99 {Pct(steps, 0.99):F1} us, max {steps.LastOrDefault():F1} us, {(steps.Count == 0 ? 0 : allocated / steps.Count)} bytes allocated a step"));
        Console.WriteLine(FormattableString.Invariant($"main thread per frame without one ({idle.Count}): p50 {Pct(idle, 0.5):F1} us, p99 {Pct(idle, 0.99):F1} us"));
        Console.WriteLine(FormattableString.Invariant($"age of the line each twin stands on ({staleness.Count} samples, lines every 1 s): p50 {Pct(staleness, 0.5):F3} s, p99 {Pct(staleness, 0.99):F3} s, max {staleness.LastOrDefault():F3} s"));
        Console.WriteLine(FormattableString.Invariant($"time between a visitor's lines as sent ({gaps.Count}): p50 {Pct(gaps, 0.5):F3} s, p99 {Pct(gaps, 0.99):F3} s, max {gaps.LastOrDefault():F3} s"));
        Console.WriteLine(FormattableString.Invariant($"a line's trip from its sender to its twin ({delivery.Count} lines): p50 {Pct(delivery, 0.5) * 1000:F0} ms, p99 {Pct(delivery, 0.99) * 1000:F0} ms, max {delivery.LastOrDefault() * 1000:F0} ms"));
        // Prints every tenth second and the last: for 45 seconds that is 0, 10, 20, 30, 40 and 45.
        foreach (var q in queue.Where(q => q.Second % 10 == 0 || q.Second == seconds))
            Console.WriteLine(FormattableString.Invariant($"t={q.Second,3} s  queued JSON {q.Json,6}  movement {q.Move,7}"));
        foreach (var s in senders) s.Abort();
        socket.Dispose();
        // The server is disposed only when Main returns, so its files may still be open here; a
        // folder that cannot be deleted is left in the temp directory.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    static async Task Send(ClientWebSocket s, string text)
    {
        // A broken connection is ignored so that one lost visitor does not fail the whole run.
        // Callers await each send, as a ClientWebSocket allows only one at a time.
        try { await s.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (WebSocketException) { }
    }

    static async Task DrainAsync(ClientWebSocket s)
    {
        var buffer = new byte[64 * 1024];
        try { while (s.State == WebSocketState.Open) await s.ReceiveAsync(buffer, CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Reads the integer after a flag: "--visitors 50" gives 50. A flag that is absent or last
    /// gives the fallback, and text that is not a number throws.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
