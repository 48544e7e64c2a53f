/*
 * Measures what one non-reading receiver costs the server, by running the server as a child
 * process and driving it from here. Control runs in phases: start the child and read its links,
 * sign in and connect, flood while visitors move, abort the hall sockets, then stop the child and
 * print the report. Background tasks for receiving, draining, sampling, flooding and sending share
 * one stopwatch, and a single cancellation ends the receivers and the sampler. The figures are put
 * together after those tasks have been awaited, so the lists and counters no longer change when
 * they are read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Server.Store;

namespace Venue.Server.Bench;

/// <summary>
/// A receiver that stops reading: N visitors in the lobby send their movement lines as in the load run while one
/// more user, alone in the hall, opens a few sockets that broadcast 250 kB records to the hall at their full rate,
/// and one socket of its own that never reads. The server's resident memory is sampled twice a second through the
/// flood and after the flooding sockets close; the visitors' receipts say whether the others kept receiving.
/// Usage: --slow-reader [--visitors 20] [--seconds 40] [--senders 3]
/// </summary>
public static partial class Program
{
    /// <summary>
    /// Size of the chat text alone: 256,000 characters, one byte each in UTF-8. The JSON around it
    /// makes the frame slightly larger.
    /// </summary>
    private const int FloodRecordBytes = 250 * 1024;

    private static async Task<int> SlowReaderAsync(string[] args, int count, int seconds)
    {
        var senderCount = Option(args, "--senders", 3);
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // When launched through the dotnet host, the process path is the host itself, so the
        // assembly must come first in the arguments, before the program's own options.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--serve", "--attacker", "--visitors", count.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var links = new List<string>();
        string attackerLink = "", baseUrl;
        // The child lists its links before the base line, which ends the loop; base is also the
        // one way out that assigns baseUrl. A null line means the child closed its output, and
        // waiting longer would hang.
        while (true)
        {
            var line = await child.StandardOutput.ReadLineAsync() ?? throw new InvalidOperationException("server child ended");
            if (line.StartsWith("link ", StringComparison.Ordinal)) links.Add(line[5..]);
            else if (line.StartsWith("attacker ", StringComparison.Ordinal)) attackerLink = line[9..];
            else if (line.StartsWith("base ", StringComparison.Ordinal)) { baseUrl = line[5..]; break; }
        }
        // The trailing slash matters: relative request paths resolve beneath the base address, and
        // without it a last path segment would be replaced.
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
        // Exchanges a link for its sign-in data, from which the callers take the user id, the
        // socket address and the session token.
        async Task<JsonNode> SignIn(string link)
        {
            using var reply = await http.PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData",
                new StringContent(new JsonObject { ["tokenID"] = link }.ToJsonString(), Encoding.UTF8, "application/json"));
            return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!;
        }

        var visitors = new List<Visitor>();
        foreach (var link in links)
        {
            var data = await SignIn(link);
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri((string)data["webSocket"]!), CancellationToken.None);
            visitors.Add(new Visitor((string)data["userid"]!, socket));
        }
        var attacker = await SignIn(attackerLink);
        var attackerId = (string)attacker["userid"]!;
        // Opens another socket for the hall user. Without an address it first posts the session
        // token to obtain a fresh one, so each flooding socket connects with its own ticket.
        async Task<ClientWebSocket> AttackerSocket(string? address = null)
        {
            if (address is null)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "session/ticket");
                request.Headers.Add("token", (string)attacker["sessiontoken"]!);
                using var reply = await http.SendAsync(request);
                address = (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["webSocket"]!;
            }
            var socket = new ClientWebSocket();
            // The never-reading socket: what the server sends piles up in the kernel's buffers, then in the server.
            socket.Options.SetBuffer(4096, 4096);
            await socket.ConnectAsync(new Uri(address), CancellationToken.None);
            return socket;
        }
        // Uses the address that came with the sign-in. No receive is ever started on this socket,
        // which is the condition being measured; adding it to the drains would void the run.
        var stalled = await AttackerSocket((string)attacker["webSocket"]!);
        var floods = new List<ClientWebSocket>();
        for (var i = 0; i < senderCount; i++) floods.Add(await AttackerSocket());

        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var receivers = visitors.Select(v => ReceiveAsync(v, clock, stop.Token)).ToList();
        // The flooding sockets read what they get (only the one socket stops reading).
        var drains = floods.Select(f => DrainAsync(f)).ToList();
        var samples = new List<(double At, long Rss)>();
        // Only this task touches the list until it is awaited, so no lock is needed. Cancellation
        // of the delay is swallowed so that the loop ends normally and the later await does not
        // throw.
        var sampling = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                samples.Add((clock.Elapsed.TotalSeconds, ResidentBytes(child.Id)));
                try { await Task.Delay(500, stop.Token); } catch (OperationCanceledException) { }
            }
        });
        // Taken with every socket connected but before the first flood record, since the flooding
        // tasks wait two seconds.
        var baseline = ResidentBytes(child.Id);

        // The flood: from 2 s until 10 s before the end, every flooding socket at its full rate.
        var floodEnd = Math.Max(4, seconds - 10);
        var floodSent = 0L;
        var payload = new string('x', FloodRecordBytes);
        var flooding = floods.Select(f => Task.Run(async () =>
        {
            await Task.Delay(2000);
            var record = new JsonObject
            {
                ["type"] = "Gesture", ["from"] = attackerId, ["userID"] = attackerId, ["to"] = "", ["sceneID"] = DemoSeeder.FallbackHall, ["chatMessage"] = payload,
            }.ToJsonString();
            // Encoded once and reused, so the loop spends its time on sending rather than on
            // building the same record.
            var bytes = Encoding.UTF8.GetBytes(record);
            try
            {
                // The loop also ends when the socket leaves the open state. A failed send ends
                // this socket's flood alone; the others continue.
                while (clock.Elapsed.TotalSeconds < floodEnd && f.State == WebSocketState.Open)
                {
                    await f.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
                    Interlocked.Increment(ref floodSent);
                    // The relay's allowance is 30 a second: sending faster only gets frames dropped at the door.
                    await Task.Delay(33);
                }
            }
            catch (WebSocketException) { }
        })).ToList();

        var linesSent = 0L;
        var senders = visitors.Select((v, index) => Task.Run(async () =>
        {
            // Seeding by index repeats the same positions and start offsets on every run, and the
            // offset of up to a second keeps visitors from sending in step.
            var random = new Random(index);
            await Task.Delay(random.Next(1000));
            var next = clock.Elapsed;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var stamp = "t" + clock.ElapsedTicks.ToString(CultureInfo.InvariantCulture);
                // Between -10 and 10, in invariant format because a decimal comma would add a
                // field to the comma-separated line.
                var x = (random.NextDouble() * 20 - 10).ToString("G7", CultureInfo.InvariantCulture);
                await SendAsync(v, $"MOVE_{Scene}|{v.UserId},0.5,1,0,{x},0,{x},0,90,0,False,False,False,True,,,{stamp},1.8");
                Interlocked.Increment(ref linesSent);
                // The schedule advances by whole seconds from the first send, not from the last
                // one, so a slow send causes no drift. When behind, the wait is negative and the
                // next line goes out at once.
                next += TimeSpan.FromSeconds(1);
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
            }
        })).ToList();

        await Task.WhenAll(flooding);
        // Must be read before the aborts below, while the stalled socket still holds its backlog.
        var atFloodEnd = ResidentBytes(child.Id);
        // Abort skips the closing handshake, which the stalled socket could not complete without
        // reading its backlog. It also breaks the pending receives, letting the drain tasks
        // finish.
        foreach (var f in floods.Append(stalled))
        {
            try { f.Abort(); } catch (WebSocketException) { }
        }
        await Task.WhenAll(senders);
        // Gives the last movement lines time to arrive before the receivers are cancelled;
        // otherwise they would count as lost.
        await Task.Delay(1000);
        var afterClose = ResidentBytes(child.Id);
        stop.Cancel();
        await sampling;
        foreach (var v in visitors)
        {
            try { await v.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); } catch (WebSocketException) { }
        }
        await Task.WhenAll(receivers);
        await Task.WhenAll(drains);
        await child.StandardInput.WriteLineAsync("mark");
        await child.StandardInput.WriteLineAsync("stop");
        await child.StandardInput.FlushAsync();
        var relayLine = "";
        // A cpu line seen before the relay line belongs to the mark command and is skipped; the
        // one after it ends the reading.
        while (await child.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("relay ", StringComparison.Ordinal)) relayLine = line;
            if (line.StartsWith("cpu ", StringComparison.Ordinal) && relayLine.Length > 0) break;
        }
        await child.WaitForExitAsync();

        var latencies = visitors.SelectMany(v => v.LatencyMicros).Order().ToArray();
        // Picks by rank from the sorted values and converts to milliseconds. With 200 values, 0.99
        // picks index 198, and 1 gives 200, clamped to 199, the maximum.
        double Percentile(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))] / 1000.0;
        // Every line should reach each visitor but its sender: 800 lines among 20 visitors make
        // 15,200 expected records, less those received.
        var lost = linesSent * (visitors.Count - 1) - visitors.Sum(v => v.MoveRecords);
        var peak = samples.Count == 0 ? baseline : samples.Max(s => s.Rss);
        static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("F0", CultureInfo.InvariantCulture) + " MiB";
        Console.WriteLine($"slow reader: {visitors.Count} visitors in the lobby; {senderCount} sockets flooding the hall with {FloodRecordBytes / 1024} kB records " +
            $"({floodSent} sent, {(floodSent * (long)FloodRecordBytes) / (1024 * 1024)} MiB) to one socket of their own that never reads");
        Console.WriteLine($"server resident memory: before {Mb(baseline)}, peak {Mb(peak)}, at the flood's end {Mb(atFloodEnd)}, 1 s after the flooding sockets closed {Mb(afterClose)}");
        // Every fourth half-second sample is printed, about one per two seconds.
        Console.WriteLine("samples (s: MiB): " + string.Join(' ', samples.Where((_, i) => i % 4 == 0).Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.At:F0}:{s.Rss / (1024 * 1024)}"))));
        Console.WriteLine($"the others: movement lines sent {linesSent}, records lost {lost}, latency p50 {Percentile(0.5):F1} ms, p99 {Percentile(0.99):F1} ms, max {Percentile(1):F1} ms; {relayLine}");
        Console.WriteLine($"load average {LoadAverage()}");
        return 0;
    }

    /// <summary>
    /// Reads and discards, overwriting one buffer; a large message simply takes several reads. It
    /// has no cancellation token, so it runs until a close frame or a broken socket ends it.
    /// </summary>
    private static async Task DrainAsync(ClientWebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (socket.State == WebSocketState.Open)
                if ((await socket.ReceiveAsync(buffer, CancellationToken.None)).MessageType == WebSocketMessageType.Close) break;
        }
        catch (WebSocketException) { }
        catch (OperationCanceledException) { }
    }

    /// <summary>A process's resident set (VmRSS) in bytes; 0 off Linux.</summary>
    private static long ResidentBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
