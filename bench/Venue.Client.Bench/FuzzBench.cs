/*
 * Feeds seeded, mutated inputs to readers of the client, engine and server, all in this one
 * process. Run starts a local server, builds the targets with their samples, and hands them in
 * turn to Fuzz, which takes inputs from Mutate and prints a summary for each target. A target's
 * delegate catches the refusals its reader may make, so whatever escapes it counts as a failure
 * and decides the exit code. The server must be up before the samples are built, because the
 * models, packages and scene replies come from its content.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Assets;
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Server;
using Venue.Server.Api;
using Venue.Server.Session;

namespace Venue.Client.Bench;

/// <summary>
/// Seeded fuzzing of the readers of outside input: valid samples are mutated (bytes flipped, cut, repeated, spliced,
/// and JSON pieces that broke readers before put in: lone surrogates, repeated names, deep nesting, odd numbers).
/// Each target takes inputs until its count or its time runs out. A target's own refusal (its "could not be read"
/// road) is handled; any other exception reaching the driver is counted as unhandled and shown.
/// Usage: Venue.Client.Bench --fuzz [--count 1000000] [--slow-count 20000] [--seconds 300] [--seed 1] [--only NAME]
/// </summary>
public static class FuzzBench
{
    /// <summary>
    /// Slow picks which of the two input counts applies. Seeds must hold at least one sample, since
    /// Mutate starts from one. Run returns normally for input that is accepted and for input that
    /// is properly refused; an exception out of it is a finding.
    /// </summary>
    sealed record Target(string Name, bool Slow, List<byte[]> Seeds, Action<byte[]> Run);

    /// <summary>
    /// Mutate inserts these as UTF-8 bytes at any offset, even inside a string or a number. The
    /// lone surrogates are written as JSON escapes because encoding a raw one to UTF-8 would turn
    /// it into U+FFFD before a reader saw it. The 300 opening brackets go past System.Text.Json's
    /// default depth limit of 64, and the twenty nines do not fit in a 64-bit integer.
    /// </summary>
    static readonly string[] Pieces =
    [
        "\\ud800", "\\udc00", "\\ud83d", "\"userID\":\"x\",", "\"type\":\"Enter\",", ",\"userID\":12", "{", "}", "[", "]", "\"", ",", ":",
        "1e999", "-1e400", "-0", "NaN", "Infinity", "null", "true", "|", "MOVE_", ",,,,", "\\u0000", "\u00e9", "\ud83d\ude00",
        new string('[', 300), new string('{', 70), "\"" + new string('a', 5000) + "\"", "99999999999999999999", "0x1F",
    ];

    public static async Task<int> Run(string[] args)
    {
        int count = Option(args, "--count", 1_000_000), slowCount = Option(args, "--slow-count", 20_000);
        int seconds = Option(args, "--seconds", 300), seed = Option(args, "--seed", 1);
        int only = Array.IndexOf(args, "--only");
        // Matched as a part of the target's name, with spaces removed and case ignored: "json"
        // picks "JSON helper", and "server request" picks "server request bodies". The samples of
        // all targets are still built.
        var chosen = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;

        // The readers' own warnings of refused input would drown the figures.
        Venue.Engine.Diagnostics.EngineLog.Sink = (_, _) => { };
        var dataDir = Path.Combine(Path.GetTempPath(), "venue-fuzz", Guid.NewGuid().ToString("N"));
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = dataDir, Log = _ => { }, DemoPassword = "fuzz" });
        using var runtime = new Runtime();
        var hub = new Node("Ground").AddComponent<WSClient>();
        runtime.Step(1);
        // The user ID is the one Batches() writes at the head of its lines, so the hub's list
        // holds the name that belongs to those lines.
        hub.avatarList_Names.Add(WSClient.getNameFromUserID("visitor@demo.local"));

        // Each delegate catches only the exception type that means refusal for its reader; a
        // broader catch would hide findings. The session record is also written back after
        // reading, so a value that can be read but not written shows up too.
        var targets = new List<Target>
        {
            new("session record", false, SessionRecords(), data => { try { Json.ToJson(Json.FromJson<CommRequest>(Text(data))); } catch (System.Text.Json.JsonException) { } }),
            new("scene reply", false, SceneReplies(server), data => { try { Json.FromJson<sceneResponseHeader>(Text(data)); } catch (System.Text.Json.JsonException) { } }),
            new("JSON helper", false, JsonSamples(), data => JsonHelper(Text(data))),
            new("position batches", false, Batches(), data => PositionBatch(hub, Text(data))),
            new("model importer", true, Models(dataDir), data => { try { ModelImporter.Import(data, "Fuzz"); } catch (ModelImportException) { } }),
            new("package reader", true, Packages(dataDir), PackageReader),
            new("server request bodies", false, Bodies(), RequestBody(server)),
            new("relay handler", false, RelayInputs(), RelayHandler()),
        };

        Console.WriteLine($"fuzz: seed {seed}, up to {count} inputs per fast parser and {slowCount} per slow one, {seconds} s each");
        var total = 0;
        foreach (var target in targets)
        {
            if (chosen != null && !target.Name.Replace(" ", "").Contains(chosen.Replace(" ", ""), StringComparison.OrdinalIgnoreCase)) continue;
            // Each target gets a new generator from the same seed, so its choices do not depend on
            // the targets before it, and a run with --only repeats the mutations of a full run as
            // long as the samples are the same. A time limit may still stop the two at different
            // counts.
            total += Fuzz(target, target.Slow ? slowCount : count, TimeSpan.FromSeconds(seconds), new Random(seed));
        }
        // An IOException here only leaves the temporary folder behind; the exit code depends on
        // the failures alone.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        Console.WriteLine($"fuzz: {total} unhandled exceptions in all");
        return total == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs one target and returns how many inputs ended in an unhandled exception, counting
    /// repeats of the same one. The time budget is looked at between inputs, so an input already
    /// started runs to its end.
    /// </summary>
    static int Fuzz(Target target, int count, TimeSpan budget, Random random)
    {
        var clock = Stopwatch.StartNew();
        long slowest = 0;
        byte[] slowestInput = [];
        var unhandled = new Dictionary<string, (int Count, byte[] Input)>();
        int tried = 0;
        for (; tried < count && clock.Elapsed < budget; tried++)
        {
            // The samples go first, unchanged and in order, which shows whether the reader copes
            // with them before any mutation. With 4 samples, inputs 0 to 3 are the samples and
            // input 4 is the first mutated one.
            var input = tried < target.Seeds.Count ? target.Seeds[tried] : Mutate(target.Seeds, random);
            var start = Stopwatch.GetTimestamp();
            try { target.Run(input); }
            catch (Exception e)
            {
                // Failures are grouped by exception type, first message line and first Venue
                // frame, so one defect hit thousands of times takes one entry. The entry keeps the
                // first input that caused it and raises only the count.
                var key = e.GetType().Name + ": " + FirstLine(e.Message) + " @ " + FirstFrame(e);
                unhandled[key] = unhandled.TryGetValue(key, out var seen) ? (seen.Count + 1, seen.Input) : (1, input);
            }
            // Raw Stopwatch ticks, covering the target and the handling of its exception but not
            // the mutation. The summary turns them into time by measuring from 0: at 1,000,000,000
            // ticks a second, 2,500,000 ticks print as 2.50 ms.
            var took = Stopwatch.GetTimestamp() - start;
            if (took > slowest) (slowest, slowestInput) = (took, input);
        }
        var failures = unhandled.Values.Sum(u => u.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{target.Name,-22} {tried,9} inputs in {clock.Elapsed.TotalSeconds,6:F1} s, unhandled {failures}, slowest {Stopwatch.GetElapsedTime(0, slowest).TotalMilliseconds:F2} ms ({slowestInput.Length} bytes: {Preview(slowestInput)})"));
        foreach (var (key, (n, input)) in unhandled.OrderByDescending(u => u.Value.Count).Take(10))
            Console.WriteLine($"    {n,7} x {key}\n            input: {Preview(input)}");
        return failures;
    }

    // ---------------- mutation ----------------

    static byte[] Mutate(List<byte[]> seeds, Random random)
    {
        // Works on a copy, so the shared samples stay as they are for later inputs. One to four
        // edits follow, each on the result of the one before.
        var data = new List<byte>(seeds[random.Next(seeds.Count)]);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = data.Count == 0 ? 0 : random.Next(data.Count);
            // The guards keep edits that need a byte away from empty data; such an edit then does
            // nothing, while the two inserting cases can still fill it.
            switch (random.Next(7))
            {
                case 0 when data.Count > 0: data[at] = (byte)random.Next(256); break;
                case 1 when data.Count > 0: data[at] ^= (byte)(1 << random.Next(8)); break;
                case 2: data.InsertRange(at, Encoding.UTF8.GetBytes(Pieces[random.Next(Pieces.Length)])); break;
                case 3 when data.Count > 0: data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16))); break;
                case 4 when data.Count > 0:
                    // Repeats a run of 1 to 64 bytes, cut at the end of the data. With 10 bytes
                    // and at = 7, no more than 3 are copied. GetRange makes a new list, so
                    // inserting into the same data does not disturb the copied run.
                    var length = Math.Min(data.Count - at, 1 + random.Next(64));
                    data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                    break;
                case 5:
                    var other = seeds[random.Next(seeds.Count)];
                    if (other.Length > 0) { var from = random.Next(other.Length); data.InsertRange(at, other.Skip(from).Take(1 + random.Next(64))); }
                    break;
                // Cuts off everything from this offset on. Offset 0 leaves empty data, so readers
                // are also given empty input.
                case 6 when data.Count > 0: data.RemoveRange(at, data.Count - at); break;
            }
        }
        return data.ToArray();
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become U+FFFD instead of throwing, so targets that take text
    /// get a valid string even after a byte was flipped inside a character.
    /// </summary>
    static string Text(byte[] data) => Encoding.UTF8.GetString(data);

    // ---------------- targets ----------------

    static void JsonHelper(string text)
    {
        try
        {
            var node = Json.Parse(text);
            node?.ToJsonString();
        }
        catch (System.Text.Json.JsonException) { }
        // A separate try, so text the first reader refuses still reaches the typed one.
        try { Json.FromJson<Dictionary<string, List<double>>>(text); }
        catch (System.Text.Json.JsonException) { }
        // Stands outside both catches: Indent has to take text that is not JSON without throwing,
        // and even a JsonException from it counts as unhandled.
        Json.Indent(text);
    }

    /// <summary>
    /// Gives the whole text to the hub, then each line to the record parser and the stamping on
    /// their own, so these see a line whatever the hub did with it. Skip(1) drops the head before
    /// the first bar; text with no bar has no lines.
    /// </summary>
    static void PositionBatch(WSClient hub, string text)
    {
        hub.ParallelMove(text);
        var identity = SenderIdentity.Unknown;
        foreach (var line in text.Split('|').Skip(1))
        {
            var fields = line.Split(',');
            // ParseRecord is called only with 19 fields or more, and a FormatException is its
            // refusal. Shorter lines still go on to StampLine; Split gives at least one field, so
            // fields[0] exists even for an empty line.
            if (fields.Length >= 19)
            {
                try { PositionLine.ParseRecord(fields); }
                catch (FormatException) { }
            }
            identity.StampLine(line, fields[0], "0");
        }
        // The queue keeps one waiting line per user: it stays small without the pump.
    }

    static void PackageReader(byte[] data)
    {
        // A false result is the reader's refusal. For an accepted package each listed asset is
        // loaded as well, and the package is unloaded even when a load throws, so it does not stay
        // behind for later inputs; the exception still reaches Fuzz.
        if (!AssetPackage.TryLoad(data, out var package, out _) || package == null) return;
        try
        {
            foreach (var asset in package.Assets) package.LoadAsset(asset.Name);
        }
        finally { package.Unload(true); }
    }

    static Action<byte[]> RequestBody(LocalServer server)
    {
        var context = server.Context;
        var token = SignInOperations.IssueSession(context, "visitor@demo.local", "demo-hall", "s", "").Token;
        var standIn = new AvatarServiceStandIn(context.ContentRoot, TimeProvider.System);
        var operations = new Func<HttpRequest, Task<IResult>>[]
        {
            r => SignInOperations.GetLinkData(context, r), r => SignInOperations.Login(context, r), r => SignInOperations.VerifyOtp(context, r),
            r => SignInOperations.CheckScenePasscode(context, r), r => SignInOperations.GetCustomerDetails(context, r), r => SignInOperations.GetAllAvatars(context, r),
            r => SceneOperations.GetScene(context, r), r => SceneOperations.GetAvailablePosition(context, r), r => SceneOperations.SetEmptyById(context, r),
            r => UploadOperations.UpdateAvatar(context, r), r => UploadOperations.UploadScreenshot(context, r), r => UploadOperations.UploadGlbPublic(context, standIn, r),
        };
        // Inputs go round the twelve operations in turn, whatever their body was written for: the
        // sixth sample, with avatarUrl, goes to the sixth operation, GetAllAvatars. The
        // operation's result is waited for but not executed, so an error answer is no failure;
        // only an exception is.
        int next = 0;
        return data =>
        {
            var http = new DefaultHttpContext();
            http.Request.Method = "POST";
            http.Request.ContentType = "application/json";
            http.Request.Body = new MemoryStream(data);
            http.Request.ContentLength = data.Length;
            http.Request.Headers["token"] = token;
            http.Request.QueryString = new QueryString("?sceneID=demo-hall&url=http%3A%2F%2Fmodels.example%2Fx.glb");
            operations[next++ % operations.Length](http.Request).GetAwaiter().GetResult();
        };
    }

    static Action<byte[]> RelayHandler()
    {
        // Limits this high keep the rate limit from turning inputs away before they are handled.
        var limits = new RelayLimits(MessagesPerSecond: 1e12, Burst: 1e12);
        var relay = new SessionRelay(limits, (_, _) => true, (_, _, _, _) => { }, (_, _) => { });
        var socket = WebSocket.CreateFromStream(new MemoryStream(), new WebSocketCreationOptions { IsServer = true });
        var identity = new SenderIdentity("Maya", "Customer", "DEMO", "http://127.0.0.1:1/sceneAssets/avatar-a.glb", _ => false);
        // One connection over a memory stream serves all inputs, with no network behind it. What
        // it keeps, such as the enter record, lasts from input to input, so a failure may need the
        // inputs before it and not just the one shown.
        var connection = new SessionConnection(socket, "visitor@demo.local", "s", "demo-hall", limits, () => identity);
        return data =>
        {
            var text = Text(data);
            if (text.Length == 0) return;
            relay.Handle(connection, text);
            // What the relay keeps is sent again when the visitor goes: it must still write.
            if (connection.EnterRecord is { } enter) CommRecord.Serialize(enter);
            relay.FlushMoves();
        };
    }

    // ---------------- seeds ----------------

    static List<byte[]> Utf8(IEnumerable<string> texts) => texts.Select(Encoding.UTF8.GetBytes).ToList();

    /// <summary>
    /// Three records come from the program's own writer and so follow its form; the last is written
    /// by hand with only a few fields.
    /// </summary>
    static List<byte[]> SessionRecords()
    {
        var chat = new CommRequest { type = "Chat", from = "a@x", userID = "a@x", to = "b@x", username = "A", chatMessage = "hello", sceneID = "demo-hall" };
        var enter = new CommRequest { type = "Enter", from = "a@x", userID = "a@x", username = "A", avatarURL = "http://h/sceneAssets/avatar-a.glb", sceneID = "demo-hall" };
        enter.position.sync_X = "1.5";
        var form = new CommRequest { type = "Form", subtype = "create", formType = "kyc", userType = "Agent" };
        return Utf8([Json.ToJson(chat), Json.ToJson(enter), Json.ToJson(form), "{\"type\":\"Gesture\",\"chatMessage\":\"wave\",\"position\":{\"jump\":\"true\"}}"]);
    }

    static List<byte[]> SceneReplies(LocalServer server)
    {
        var seeds = new List<byte[]>();
        // The text is asked for with a fixed address instead of the server's own, whose port
        // differs between runs.
        foreach (var scene in server.Context.Scenes.All.Take(3))
            seeds.Add(Encoding.UTF8.GetBytes(new JsonObject
            {
                ["messageStatus"] = "SUCCESS", ["responseDescription"] = "", ["sceneList"] = JsonNode.Parse(scene.TextFor("http://127.0.0.1:1/")), ["responseCode"] = 200,
            }.ToJsonString()));
        return seeds;
    }

    static List<byte[]> JsonSamples() => Utf8([
        "{\"a\":1,\"b\":[1,2,3],\"c\":{\"d\":\"e\"}}", "[1.5,-2e3,null,true,\"x\"]", "{\"list\":[0.1,0.2],\"other\":[3]}", "\"text\"", "12",
        "{\"nested\":{\"deeper\":{\"deepest\":[{\"k\":\"v\"}]}}}",
    ]);

    static List<byte[]> Batches()
    {
        const string line = "visitor@demo.local,0.5,-1,0,1.25,0,-3,0,90,0,False,True,False,True,1700000000000,Maya,http://h/sceneAssets/avatar-a.glb,call-1,1.8";
        // The full line has exactly 19 fields. The second sample moves the same user twice in one
        // batch, and the third cuts the last four characters, ",1.8", which leaves 18 fields and
        // so a line too short for ParseRecord.
        return Utf8(["MOVE_demo-hall|" + line, "MOVE_demo-hall|" + line + "|" + line.Replace("0.5", "2"), "MOVE_demo-hall|" + line[..^4] + "|" + line]);
    }

    static List<byte[]> Models(string dataDir)
    {
        // The server fills this folder, so it must have started. The four smallest models are
        // taken, which keeps each import short; Packages uses the first and needs at least one to
        // exist.
        var assets = Path.Combine(dataDir, "content", "sceneAssets");
        return Directory.EnumerateFiles(assets, "*.glb", SearchOption.AllDirectories)
            .Select(f => new FileInfo(f)).OrderBy(f => f.Length).Take(4).Select(f => File.ReadAllBytes(f.FullName)).ToList();
    }

    static List<byte[]> Packages(string dataDir)
    {
        var model = Models(dataDir)[0];
        var template = new NodeDescription("Root").With("Venue.Engine.Scene.Transform");
        return
        [
            new AssetPackageBuilder("fuzz-a").AddText("note", "hello").AddBytes("raw", [1, 2, 3]).AddTemplate("root", template).Build(),
            new AssetPackageBuilder("fuzz-b").AddModel("model", model).AddAnimatorController("anim", "{\"layers\":[]}").Build(),
        ];
    }

    static List<byte[]> Bodies() => Utf8([
        "{\"tokenID\":\"123_" + new string('0', 128) + "\"}", "{\"userId\":\"visitor@demo.local\",\"password\":\"" + new string('a', 128) + "\"}",
        "{\"sceneID\":\"demo-hall\",\"caseID\":\"\",\"segment\":true}", "{\"userID\":\"visitor@demo.local\",\"otpToken\":\"123456\"}",
        "{\"sceneID\":\"private-room\",\"passcode\":\"1234\"}", "{\"avatarUrl\":\"http://h/a.glb\",\"userId\":\"visitor@demo.local\",\"gender\":\"male\"}",
        "{\"base64String\":\"/9j/4AAQ\",\"isSetAsBg\":true}", "{\"slotID\":\"x\"}", "{\"category\":\"male\"}",
    ]);

    static List<byte[]> RelayInputs()
    {
        var gesture = "{\"type\":\"Gesture\",\"from\":\"visitor@demo.local\",\"userID\":\"visitor@demo.local\",\"sceneID\":\"demo-hall\",\"chatMessage\":\"wave\",\"invite\":{\"name\":\"n\"}}";
        var enter = gesture.Replace("Gesture", "Enter");
        var change = "{\"type\":\"SceneChange\",\"targetSceneID\":\"demo-hall\",\"userID\":\"visitor@demo.local\"}";
        // This line has 18 fields against the 19 in Batches: there is no number between the last
        // True and the name.
        const string move = "MOVE_demo-hall|visitor@demo.local,0.5,-1,0,1.25,0,-3,0,90,0,False,True,False,True,Maya,,call-1,1.8";
        return Utf8([gesture, enter, change, move, "P|demo-hall|visitor@demo.local", "{\"type\":\"Chat\",\"to\":\"b@x\",\"chatMessage\":\"hi\"}"]);
    }

    // ---------------- helpers ----------------

    static string Preview(byte[] input)
    {
        // Decodes at most 120 bytes and shows control characters as dots, so the preview stays on
        // one console line. A character split at the cut shows as U+FFFD.
        var text = Encoding.UTF8.GetString(input, 0, Math.Min(input.Length, 120));
        return new string(text.Select(c => char.IsControl(c) ? '.' : c).ToArray()) + (input.Length > 120 ? "..." : "");
    }

    static string FirstLine(string text) => text.Split('\n')[0];

    /// <summary>
    /// The trace lists the innermost call first, so this is the deepest frame in a Venue namespace,
    /// past any library frames above it. It is empty when there is none.
    /// </summary>
    static string FirstFrame(Exception e) => (e.StackTrace ?? "").Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("at Venue", StringComparison.Ordinal)) ?? "";

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // A missing name, a name with nothing after it and a value that is not a plain int all
        // give the fallback: "--count 500" gives 500, but "--count 1e6" gives the default.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
