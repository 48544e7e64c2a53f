/*
 * Loads a session relay with simulated visitors over web sockets and reports its speed, delay,
 * processor time and losses. Main picks a role: the default run starts a child process, either
 * this program again with --serve or a Node relay, and LoadAsync drives it, while DriveAsync
 * instead keeps a walking crowd for people to watch. Parent and child talk over standard input and
 * output: the child prints its visitors and then its address, and answers two input lines, the
 * second of which ends it. Each Visitor holds one socket and the counts its receive loop gathers,
 * which are summed once the loops have ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Server;
using Venue.Server.Store;

namespace Venue.Server.Bench;

/// <summary>
/// Session relay load: N visitors in one scene, each sending a movement line per second and a chat now and
/// then, for a while, on loopback. The server runs in a child process so its CPU time is its own.
/// Reports delivered frames per second, relay latency percentiles, server CPU and what was lost.
/// </summary>
public static partial class Program
{
    /// <summary>
    /// The built-in scene of the load runs: the server child's default, the scene handed to the
    /// Node relay and the one named in each load line.
    /// </summary>
    private const string Scene = DemoSeeder.FallbackLobby;

    public static async Task<int> Main(string[] args)
    {
        // Read before the role is chosen, since serving, driving and the plain run share them; the
        // slow-reader run reads the same options again with smaller defaults, 20 visitors and 40
        // s.
        var visitors = Option(args, "--visitors", 200);
        var seconds = Option(args, "--seconds", 60);
        if (args.Contains("--serve")) return await ServeAsync(args, visitors);
        if (args.Contains("--drive")) return await DriveAsync(args, visitors, seconds);
        if (args.Contains("--slow-reader")) return await SlowReaderAsync(args, Option(args, "--visitors", 20), Option(args, "--seconds", 40));
        return await RunAsync(args, visitors, seconds);
    }

    /// <summary>
    /// Gives the argument after the first occurrence of the name, whatever it is; the fallback
    /// serves when the name is absent or stands last.
    /// </summary>
    private static string Text(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Like Text, but the value must be a whole number: anything else throws and ends the program
    /// instead of falling back.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>Child process: a server with N visitors, their link tokens on standard output.</summary>
    private static async Task<int> ServeAsync(string[] args, int visitors)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "venue-server-bench", Guid.NewGuid().ToString("N"));
        var scene = Text(args, "--scene", Scene);
        // --demo: the demo venue (a watched crowd), else the tiny built-in one (measurements).
        var demo = args.Contains("--demo");
        var options = new LocalServerOptions
        {
            Urls = Text(args, "--urls", "http://127.0.0.1:0"), DataDir = dataDir, Log = _ => { }, BuiltInVenue = !demo,
            BatchIntervalMs = Option(args, "--interval", 25), MaxBatchRecords = Option(args, "--batch", 64),
        };
        await using var server = await LocalServer.StartAsync(options);
        // Driven visitors wear the demo users' avatars in turn, so a watching client draws them.
        var store = server.Context.Store;
        // Only demo users who have an avatar count. Without --demo the list is empty and the
        // visitors get blank avatar fields.
        var looks = demo
            ? server.DemoLinks.Select(l => store.FindUser(l.UserId)).Where(u => u is { AvatarUrl.Length: > 0 }).ToList()
            : [];
        for (var i = 0; i < visitors; i++)
        {
            var user = $"v{i:D3}@bench.local";
            var look = looks.Count > 0 ? looks[i % looks.Count] : null;
            store.UpsertUser(new UserRecord(user, "V" + i, look?.AvatarUrl ?? "", look?.AvatarId ?? "", "", "", look?.Gender ?? "", "", "", "{}", "{}"));
            // One line per visitor, a word and then the token; the parent cuts off the first five
            // characters.
            Console.WriteLine("link " + server.CreateLinkToken(user, scene));
        }
        if (args.Contains("--attacker"))
        {
            // One more user, alone in the other scene, whose sockets flood each other.
            store.UpsertUser(new UserRecord("flood@bench.local", "Flood", "", "", "", "", "", "", "", "{}", "{}"));
            Console.WriteLine("attacker " + server.CreateLinkToken("flood@bench.local", DemoSeeder.FallbackHall));
        }
        foreach (var l in server.DemoLinks) Console.WriteLine($"demo {l.UserId} {l.LinkToken}");
        // Must come after the link and demo lines, because the parent stops reading the list at
        // this one.
        Console.WriteLine("base " + server.BaseUrl);
        Console.Out.Flush();
        // Waits for the parent's first line, sent once its visitors are connected. The text is not
        // looked at, and a closed input also lets it go on.
        await Console.In.ReadLineAsync();
        // Starting values for the figures of the run, so that start-up and sign-in are left out of
        // the differences printed below.
        var workItems = ThreadPool.CompletedWorkItemCount;
        var allocated = GC.GetTotalAllocatedBytes();
        var collections = GC.CollectionCount(0);
        // The processor time so far in milliseconds; the parent subtracts it from the second such
        // line.
        Console.WriteLine("cpu " + Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        // The second line from the parent marks the end of the load.
        await Console.In.ReadLineAsync();
        var relay = server.Context.Relay;
        // Pool work items: each is a hand-off between threads, the cost the machine's load moves least.
        Console.WriteLine($"relay sent={relay.FramesSent} dropped={relay.FramesDropped} pool work items={ThreadPool.CompletedWorkItemCount - workItems}"
            + $" allocated={(GC.GetTotalAllocatedBytes() - allocated) / 1_000_000} MB gen0 collections={GC.CollectionCount(0) - collections}");
        // Printed after the relay line, since the parent stops reading at this one, and before the
        // server is stopped, so that the shutdown is not measured.
        Console.WriteLine("cpu " + Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        await server.StopAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// A crowd for people to watch: a server on a fixed address with N visitors who enter the scene (demo-hall
    /// unless --scene says) and walk circles at walking pace, a line a second each, until the time is up or
    /// Enter is pressed. The demo users' link tokens are printed for clients of one's own.
    /// Usage: --drive [--visitors 200] [--seconds 600] [--urls http://127.0.0.1:8068]
    /// </summary>
    private static async Task<int> DriveAsync(string[] args, int count, int seconds)
    {
        var scene = Text(args, "--scene", DemoSeeder.FallbackHall);
        var urls = Text(args, "--urls", "http://127.0.0.1:8068");
        var self = Environment.ProcessPath!;
        // Both streams are redirected because they are the control channel between the two
        // processes.
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument; a native launcher does not.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--serve", "--demo", "--visitors", count.ToString(CultureInfo.InvariantCulture), "--scene", scene, "--urls", urls }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var links = new List<string>();
        string baseUrl;
        while (true)
        {
            // A null line means the child closed its output before giving an address, so there is
            // nothing to drive.
            var line = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("server child ended");
            if (line.StartsWith("link ", StringComparison.Ordinal)) links.Add(line[5..]);
            else if (line.StartsWith("demo ", StringComparison.Ordinal)) Console.WriteLine(line);
            else if (line.StartsWith("base ", StringComparison.Ordinal)) { baseUrl = line[5..]; break; }
        }
        Console.WriteLine("server " + baseUrl);

        using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
        var visitors = new List<Visitor>();
        var looks = new List<string>();
        // Trades each link token for a user, a socket address and an avatar. The socket list and
        // the looks grow together, so one index serves both, and places as well.
        foreach (var link in links)
        {
            using var reply = await http.PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData",
                new StringContent(new JsonObject { ["tokenID"] = link }.ToJsonString(), Encoding.UTF8, "application/json"));
            var data = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!;
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri((string)data["webSocket"]!), CancellationToken.None);
            visitors.Add(new Visitor((string)data["userid"]!, socket));
            looks.Add((string?)data["avatarurl"] ?? "");
        }
        // Where each visitor is now, for the answer to a newcomer's "Enter".
        var places = new (double X, double Z)[visitors.Count];
        // Seven significant digits with a point in any culture, as a comma would split the field:
        // 1.23456789 becomes 1.234568.
        string F(double v) => v.ToString("G7", CultureInfo.InvariantCulture);
        // The body shared by a visitor's own Enter and its reply to a newcomer; the position is
        // read from places at the moment of the call.
        JsonObject Presence(Visitor v, int index, string type, string to) => new()
        {
            ["type"] = type, ["from"] = v.UserId, ["userID"] = v.UserId, ["to"] = to, ["sceneID"] = scene, ["avatarURL"] = looks[index],
            ["position"] = new JsonObject { ["sync_X"] = F(places[index].X), ["sync_Y"] = "0", ["sync_Z"] = F(places[index].Z) },
        };
        // Started before any walker enters, and not awaited: each loop runs until its socket
        // closes, and it also takes in the crowd's own traffic.
        for (var i = 0; i < visitors.Count; i++) _ = AnswerEntersAsync(visitors[i], i);
        async Task AnswerEntersAsync(Visitor v, int index)
        {
            var buffer = new byte[256 * 1024];
            var message = new MemoryStream();
            try
            {
                while (v.Socket.State == WebSocketState.Open)
                {
                    var result = await v.Socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                    message.Write(buffer, 0, result.Count);
                    // A message may come in several pieces; they gather in the stream until the
                    // last one.
                    if (!result.EndOfMessage) continue;
                    var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    // Empties the stream but keeps its memory for the next message.
                    message.SetLength(0);
                    // A person's client entering: answered as every client answers, so it makes this visitor's twin.
                    if (text.StartsWith('{') && JsonNode.Parse(text) is JsonObject json && (string?)json["type"] == "Enter"
                        && (string?)json["userID"] is { } newcomer && !newcomer.EndsWith("@bench.local", StringComparison.Ordinal))
                        await SendAsync(v, Presence(v, index, "Enter_Reply", newcomer).ToJsonString());
                }
            }
            catch (Exception e) when (e is WebSocketException or System.Text.Json.JsonException)
            {
            }
        }
        Console.WriteLine($"{visitors.Count} visitors walking in {scene} for {seconds} s (Enter ends it)");
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        // Enter cancels the run; so does an input that is already at its end.
        _ = Task.Run(async () => { await Console.In.ReadLineAsync(); stop.Cancel(); });
        var walkers = visitors.Select((v, index) => Task.Run(async () =>
        {
            // Seeded with the visitor's index, so each run draws the same circles and directions.
            var random = new Random(index);
            // A circle of 2 to 4 m somewhere on the hall's floor, walked at about 1.2 m/s either way round.
            double cx = random.NextDouble() * 16 - 8, cz = random.NextDouble() * 12 - 2, radius = 2 + random.NextDouble() * 2;
            // Radians a second, the walking pace divided by the radius: on a 3 m circle 1.2 / 3 =
            // 0.4, a lap in about 15.7 s. The sign gives the way round.
            double speed = (random.Next(2) == 0 ? 1 : -1) * 1.2 / radius, angle = random.NextDouble() * Math.Tau;
            (double X, double Z, double Yaw) At(double t)
            {
                var a = angle + speed * t;
                // Facing along the circle: the direction of travel.
                var yaw = Math.Atan2(-Math.Sin(a) * speed, Math.Cos(a) * speed) * 180 / Math.PI;
                // Adding 360 before the remainder brings the angle into 0 to 360. A quarter round
                // with positive speed, travel is along negative X: -90 becomes 270.
                return (cx + radius * Math.Cos(a), cz + radius * Math.Sin(a), (yaw + 360) % 360);
            }
            var (x0, z0, _) = At(0);
            // Set before the Enter is sent, because Presence reads the position from here.
            places[index] = (x0, z0);
            await SendAsync(v, Presence(v, index, "Enter", "AGENT").ToJsonString());
            // Spreads the visitors over the second, so that their lines do not all leave together.
            await Task.Delay(random.Next(1000));
            var next = clock.Elapsed;
            while (clock.Elapsed.TotalSeconds < seconds && !stop.IsCancellationRequested)
            {
                // The place follows from the shared clock and not from the last step, so a late
                // line still shows where the walker should be.
                var (x, z, yaw) = At(clock.Elapsed.TotalSeconds);
                places[index] = (x, z);
                await SendAsync(v, $"MOVE_{scene}|{v.UserId},0,1,0,{F(x)},0,{F(z)},0,{F(yaw)},0,False,False,False,True,V{index},{looks[index]},,1.8");
                // The next time is counted from the planned one, not from now, so the time spent
                // sending does not add up. A walker that has fallen behind sends at once until it
                // has caught up.
                next += TimeSpan.FromSeconds(1);
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    // Cancelling cuts the wait short; the exception is dropped and the loop's own
                    // condition then ends the walk.
                    try { await Task.Delay(wait, stop.Token); }
                    catch (OperationCanceledException) { }
                }
            }
        })).ToList();
        await Task.WhenAll(walkers);
        foreach (var v in visitors)
        {
            try { await v.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); } catch (WebSocketException) { }
        }
        // The child waits for two lines before it ends: the first makes it print its processor
        // time, the second its totals.
        await child.StandardInput.WriteLineAsync("mark");
        await child.StandardInput.WriteLineAsync("stop");
        await child.StandardInput.FlushAsync();
        await child.WaitForExitAsync();
        return 0;
    }

    /// <summary>
    /// One simulated visitor. In a load run only its own receive loop writes the counts and
    /// latencies, and they are read after that loop has ended, so they need no lock.
    /// </summary>
    private sealed class Visitor(string userId, ClientWebSocket socket)
    {
        public string UserId { get; } = userId;
        public ClientWebSocket Socket { get; } = socket;
        /// <summary>
        /// A web socket takes one send at a time, and in a driven crowd the walker and the answers
        /// to newcomers share the socket.
        /// </summary>
        public readonly SemaphoreSlim SendLock = new(1, 1);
        public long Frames, MoveRecords, Chats;
        /// <summary>
        /// Room is set aside at the start, so that the list seldom has to grow and copy itself
        /// during the measurement.
        /// </summary>
        public readonly List<int> LatencyMicros = new(200_000);
    }

    /// <summary>What one load run measured of one relay.</summary>
    private sealed record LoadResult(string Relay, int Visitors, double Seconds, long Lines, long Chats, double FramesPerSecond,
        double P50, double P99, double Max, double CpuSeconds, long LostMoves, long LostChats, string RelayLine, double UserSeconds, double SystemSeconds)
    {
        /// <summary>
        /// The losses are differences, so a negative one, more received than expected, also makes
        /// the run incomplete.
        /// </summary>
        public bool Complete => LostMoves == 0 && LostChats == 0;
    }

    /// <summary>
    /// Runs one relay, or both in turn with --compare. The result is 0 when nothing was lost in any
    /// run, otherwise 1.
    /// </summary>
    private static async Task<int> RunAsync(string[] args, int count, int seconds)
    {
        var interval = Option(args, "--interval", 25);
        var batch = Option(args, "--batch", 64);
        if (args.Contains("--compare"))
        {
            // Ours and the Node relay back to back in each run, so both meet the same load on the machine.
            var runs = Option(args, "--runs", 3);
            // Found, and its package installed if needed, before the first run, so that none of
            // this falls into a measurement.
            var nodeDir = NodeRelayDir(args);
            var results = new List<(LoadResult Ours, LoadResult Node)>();
            for (var run = 1; run <= runs; run++)
            {
                // LoadAsync returns only after its child has exited, so the two relays never run
                // at the same time.
                var ours = await LoadAsync(StartServer(count, interval, batch), "dotnet", count, seconds);
                Print(ours, $"run {run} ");
                var node = await LoadAsync(StartNodeRelay(nodeDir, count, interval, batch), "node", count, seconds);
                Print(node, $"run {run} ");
                results.Add((ours, node));
            }
            Console.WriteLine();
            Console.WriteLine($"{count} visitors, batches every {interval} ms or at {batch} lines; load average {LoadAverage()}");
            Console.WriteLine("run  relay   CPU s  user s   sys s  p50 ms  p99 ms  max ms  lost  CPU ratio");
            var run2 = 0;
            foreach (var (ours, node) in results)
            {
                run2++;
                foreach (var r in new[] { ours, node })
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{run2,3}  {r.Relay,-6} {r.CpuSeconds,6:F2} {r.UserSeconds,7:F2} {r.SystemSeconds,7:F2} {r.P50,7:F2} {r.P99,7:F2} {r.Max,7:F2} {r.LostMoves + r.LostChats,5}  {(r == ours ? (ours.CpuSeconds / node.CpuSeconds).ToString("F2", CultureInfo.InvariantCulture) : "")}"));
            }
            // Below 1 means our relay used less processor time: 3 s against 4 s gives 0.75. The
            // range over the runs shows how steady the figure is.
            var ratios = results.Select(r => r.Ours.CpuSeconds / r.Node.CpuSeconds).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CPU ratio (ours / Node) {ratios.Min():F2} to {ratios.Max():F2}"));
            return results.All(r => r.Ours.Complete && r.Node.Complete) ? 0 : 1;
        }
        var result = args.Contains("--node")
            ? await LoadAsync(StartNodeRelay(NodeRelayDir(args), count, interval, batch), "node", count, seconds)
            : await LoadAsync(StartServer(count, interval, batch), "dotnet", count, seconds);
        Print(result, "");
        Console.WriteLine($"load average {LoadAverage()}");
        return result.Complete ? 0 : 1;
    }

    private static void Print(LoadResult r, string prefix)
    {
        Console.WriteLine($"{prefix}{r.Relay}: visitors {r.Visitors}, {r.Seconds:F1} s, lines sent {r.Lines}, chats sent {r.Chats}");
        Console.WriteLine($"{prefix}{r.Relay}: delivered frames/s {r.FramesPerSecond:F0}");
        Console.WriteLine($"{prefix}{r.Relay}: relay latency p50 {r.P50:F2} ms, p99 {r.P99:F2} ms, max {r.Max:F2} ms");
        // The processor time also covers the second of waiting after the last line, hence the
        // added 1: 6.1 s over a 60 s run is 10 % of one core.
        Console.WriteLine($"{prefix}{r.Relay}: server CPU {r.CpuSeconds:F2} s over the run ({r.CpuSeconds * 100 / (r.Seconds + 1):F1} % of one core; user {r.UserSeconds:F2} s, system {r.SystemSeconds:F2} s)");
        Console.WriteLine($"{prefix}{r.Relay}: lost: movement records {r.LostMoves}, chats {r.LostChats}; {r.RelayLine}");
    }

    /// <summary>A process's user and system time in clock ticks (1/100 s) as the kernel counts them; zero off Linux.</summary>
    private static (long User, long System) UserSystemTicks(int pid)
    {
        try
        {
            // The fields after the command name, which is in parentheses and may hold spaces.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Starts two characters after the last closing parenthesis, past the space, so index 0
            // is the process state, the third field of the file. User and system time, fields 14
            // and 15, are then at 11 and 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture), long.Parse(fields[12], CultureInfo.InvariantCulture));
        }
        catch (IOException) { return (0, 0); }
        catch (UnauthorizedAccessException) { return (0, 0); }
    }

    /// <summary>
    /// The averages over 1, 5 and 15 minutes, printed so that a reader can see how busy the machine
    /// was; "unknown" where the file cannot be read.
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// Starts this program again as the server. No address is given, so the child takes a free port
    /// and reports it in its base line.
    /// </summary>
    private static Process StartServer(int count, int interval, int batch)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--serve", "--visitors", count.ToString(CultureInfo.InvariantCulture),
                     "--interval", interval.ToString(CultureInfo.InvariantCulture), "--batch", batch.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>
    /// The Node relay's folder (--node-dir, else bench/relay-node above the bench or the working folder), its
    /// package installed from the lockfile when missing.
    /// </summary>
    private static string NodeRelayDir(string[] args)
    {
        // Climbs from the folder to the root, trying relay-node and then bench/relay-node at each
        // level; a folder counts only when it holds relay.js, and null means none was found.
        string? Above(string start)
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                foreach (var candidate in new[] { Path.Combine(dir.FullName, "relay-node"), Path.Combine(dir.FullName, "bench", "relay-node") })
                    if (File.Exists(Path.Combine(candidate, "relay.js"))) return candidate;
            return null;
        }
        // A given folder wins; otherwise the search begins at the program's own folder and then at
        // the working folder.
        var relay = Text(args, "--node-dir", "") is { Length: > 0 } given ? Path.GetFullPath(given)
            : Above(AppContext.BaseDirectory) ?? Above(Environment.CurrentDirectory)
            ?? throw new InvalidOperationException("bench/relay-node not found; give --node-dir");
        // The manifest of the ws package is the sign that the install has been done, so later runs
        // skip it.
        if (!File.Exists(Path.Combine(relay, "node_modules", "ws", "package.json")))
        {
            var npm = new ProcessStartInfo("npm") { WorkingDirectory = relay, UseShellExecute = false };
            foreach (var a in new[] { "ci", "--no-audit", "--no-fund" }) npm.ArgumentList.Add(a);
            using var install = Process.Start(npm)!;
            install.WaitForExit();
            if (install.ExitCode != 0) throw new InvalidOperationException("npm ci failed in " + relay);
        }
        return relay;
    }

    /// <summary>
    /// Gets the same visitors, scene, interval and batch size as our server, so that the comparison
    /// is of like with like. It needs node on the path.
    /// </summary>
    private static Process StartNodeRelay(string dir, int count, int interval, int batch)
    {
        var start = new ProcessStartInfo("node") { WorkingDirectory = dir, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "relay.js", "--visitors", count.ToString(CultureInfo.InvariantCulture), "--scene", Scene,
                     "--interval", interval.ToString(CultureInfo.InvariantCulture), "--batch", batch.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>
    /// The load generator, the same for either relay: the child prints its visitors ("link TOKEN" to be resolved
    /// by the sign-in operation, or "socket USER ADDRESS") and "base ADDRESS"; "mark" and "stop" on its input
    /// answer with its processor time.
    /// </summary>
    private static async Task<LoadResult> LoadAsync(Process started, string name, int count, int seconds)
    {
        // Takes over the process it is given: it is waited for at the end and its handle released
        // here.
        using var child = started;
        var links = new List<string>();
        var direct = new List<(string User, string Address)>();
        string baseUrl;
        while (true)
        {
            var line = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("server child ended");
            if (line.StartsWith("link ", StringComparison.Ordinal)) links.Add(line[5..]);
            else if (line.StartsWith("socket ", StringComparison.Ordinal) && line.Split(' ') is [_, var user, var address]) direct.Add((user, address));
            else if (line.StartsWith("base ", StringComparison.Ordinal)) { baseUrl = line[5..]; break; }
        }

        using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
        var visitors = new List<Visitor>();
        // Signs in each link and adds the result to the direct list, so that visitors of either
        // relay connect in the same way below.
        foreach (var link in links)
        {
            using var reply = await http.PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData",
                new StringContent(new JsonObject { ["tokenID"] = link }.ToJsonString(), Encoding.UTF8, "application/json"));
            var data = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!;
            direct.Add(((string)data["userid"]!, (string)data["webSocket"]!));
        }
        foreach (var (user, address) in direct)
        {
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri(address), CancellationToken.None);
            visitors.Add(new Visitor(user, socket));
        }
        // Sent when all sockets are open, so sign-in and connecting stay out of the processor
        // time.
        await child.StandardInput.WriteLineAsync("mark");
        await child.StandardInput.FlushAsync();
        // The reply has the form "cpu 1234.5"; the number starts after four characters.
        var mark = await child.StandardOutput.ReadLineAsync() ?? "cpu 0";
        var cpuBefore = double.Parse(mark[4..], CultureInfo.InvariantCulture);
        var ticksBefore = UserSystemTicks(child.Id);
        // One stopwatch stamps the sending and the receiving, both in this process, so no two
        // clocks have to agree.
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        // Listening starts before the first line is sent, so that no frame has to wait for its
        // reader.
        var receivers = visitors.Select(v => ReceiveAsync(v, clock, stop.Token)).ToList();
        var linesSent = 0L;
        var chatsSent = 0L;
        var senders = visitors.Select((v, index) => Task.Run(async () =>
        {
            var random = new Random(index);
            await Task.Delay(random.Next(1000));
            var next = clock.Elapsed;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // A letter and the stopwatch's ticks; Record takes the letter off again.
                var stamp = "t" + clock.ElapsedTicks.ToString(CultureInfo.InvariantCulture);
                var x = (random.NextDouble() * 20 - 10).ToString("G7", CultureInfo.InvariantCulture);
                // The send time rides in a field the relay passes on as it is (it writes the name and checks the avatar).
                await SendAsync(v, $"MOVE_{Scene}|{v.UserId},0.5,1,0,{x},0,{x},0,90,0,False,False,False,True,,,{stamp},1.8");
                // The senders run on pool threads at once, so a plain increment could lose counts,
                // and the losses are worked out from this total.
                Interlocked.Increment(ref linesSent);
                // About one line in ten is followed by a chat.
                if (random.Next(10) == 0)
                {
                    // Steps on by 1 up to the count less 1, so with two or more visitors it never
                    // picks the sender: of 200, visitor 199 reaches 0 with a draw of 0 and 198
                    // with a draw of 198.
                    var to = visitors[(index + 1 + random.Next(visitors.Count - 1)) % visitors.Count].UserId;
                    var chat = new JsonObject
                    {
                        ["type"] = "Chat", ["from"] = v.UserId, ["userID"] = v.UserId, ["to"] = to, ["sceneID"] = Scene,
                        ["chatMessage"] = "t" + clock.ElapsedTicks.ToString(CultureInfo.InvariantCulture),
                    };
                    await SendAsync(v, chat.ToJsonString());
                    Interlocked.Increment(ref chatsSent);
                }
                // Counted from the planned time, so the rate stays at one line a second even when
                // a send is slow.
                next += TimeSpan.FromSeconds(1);
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
            }
        })).ToList();
        await Task.WhenAll(senders);
        // Taken before the waiting below, so that the frame rate is worked out over the sending
        // time.
        var sendEnd = clock.Elapsed;
        // Gives frames still on their way a second to arrive; whatever has not been received by
        // the end counts as lost.
        await Task.Delay(1000);
        stop.Cancel();
        foreach (var v in visitors)
        {
            // Only says that this side is done; the receive loop goes on until the relay's own
            // close message or an error ends it.
            try { await v.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); } catch (WebSocketException) { }
        }
        // The visitors' counts may be read only after this, when nothing writes to them any more.
        await Task.WhenAll(receivers);

        // Read before the stop line, since the child exits on it and its entry under /proc goes
        // with it.
        var ticksAfter = UserSystemTicks(child.Id);
        await child.StandardInput.WriteLineAsync("stop");
        await child.StandardInput.FlushAsync();
        string relayLine = "", cpuLine = "";
        // Keeps the relay's own summary and stops at the processor time, which the child prints
        // last.
        while (await child.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("relay ", StringComparison.Ordinal)) relayLine = line;
            if (line.StartsWith("cpu ", StringComparison.Ordinal)) { cpuLine = line; break; }
        }
        await child.WaitForExitAsync();
        var cpuMs = double.Parse(cpuLine[4..], CultureInfo.InvariantCulture) - cpuBefore;

        var latencies = visitors.SelectMany(v => v.LatencyMicros).Order().ToArray();
        // Takes the sorted value at p times the count, held to the last one: of 1000, 0.50 gives
        // index 500, 0.99 gives 990 and 1.0 the largest. Microseconds become milliseconds; with no
        // values it is not a number.
        double Percentile(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))] / 1000.0;
        var frames = visitors.Sum(v => v.Frames);
        var moveRecords = visitors.Sum(v => v.MoveRecords);
        var chats = visitors.Sum(v => v.Chats);
        // Each movement should reach everyone but its sender: 12,000 lines among 200 visitors make
        // 12,000 x 199 = 2,388,000 records.
        var expectedMoves = linesSent * (visitors.Count - 1);
        var duration = sendEnd.TotalSeconds;
        return new LoadResult(name, visitors.Count, duration, linesSent, chatsSent, frames / duration, Percentile(0.50), Percentile(0.99), Percentile(1.0),
            cpuMs / 1000, expectedMoves - moveRecords, chatsSent - chats, relayLine,
            (ticksAfter.User - ticksBefore.User) / 100.0, (ticksAfter.System - ticksBefore.System) / 100.0);
    }

    /// <summary>
    /// Sends the text as one whole message. The lock is let go in the finally block, so a failed
    /// send does not block the visitor's next one.
    /// </summary>
    private static async Task SendAsync(Visitor v, string text)
    {
        await v.SendLock.WaitAsync();
        try { await v.Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { v.SendLock.Release(); }
    }

    /// <summary>
    /// Counts and times all that reaches one visitor until the socket closes; a broken connection
    /// ends it quietly, and the counts up to then stand.
    /// </summary>
    private static async Task ReceiveAsync(Visitor v, Stopwatch clock, CancellationToken stop)
    {
        var buffer = new byte[256 * 1024];
        var message = new MemoryStream();
        try
        {
            while (v.Socket.State == WebSocketState.Open)
            {
                var result = await v.Socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                // Taken as soon as the message is whole, so decoding is not timed; all records of
                // a batch share this moment.
                var now = clock.ElapsedTicks;
                var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
                // One per message of any kind, so a batch of many movements is a single frame
                // here.
                v.Frames++;
                if (text.StartsWith("MOVE_", StringComparison.Ordinal))
                {
                    // A batch is one header and then a record for each movement, parted by bars;
                    // the header is skipped.
                    foreach (var record in text.Split('|').Skip(1))
                    {
                        v.MoveRecords++;
                        var fields = record.Split(',');
                        Record(v, now, fields[17]);
                    }
                }
                else if (JsonNode.Parse(text) is JsonObject json && (string?)json["type"] == "Chat")
                {
                    // Each chat has one addressee, so the sum over the visitors is compared with
                    // the chats sent, with no factor.
                    v.Chats++;
                    Record(v, now, (string)json["chatMessage"]!);
                }
            }
        }
        catch (WebSocketException)
        {
        }
    }

    /// <summary>
    /// Adds the time from stamp to arrival in microseconds: 2,500,000 ticks at 1,000,000,000 a
    /// second are 2,500. A stamp that is not one character followed by digits alone adds nothing,
    /// while the caller has already counted the record.
    /// </summary>
    private static void Record(Visitor v, long now, string stamp)
    {
        if (stamp.Length > 1 && long.TryParse(stamp.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var sent))
            v.LatencyMicros.Add((int)((now - sent) * 1_000_000 / Stopwatch.Frequency));
    }
}
