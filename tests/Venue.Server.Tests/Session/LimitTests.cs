/*
 * Checks the relay's limits and how it ends: message allowance, seats, batch size and stopping.
 * The smallest tests drive a SessionConnection or a SessionRelay directly over an in-memory
 * stream, the seat test uses the shared fixture server, and two start a LocalServer of their own
 * because they stop it or change its options. Those two keep their data in a random temporary
 * folder, which is deleted after the server has stopped. The stopping tests race the task against
 * a ten-second delay, so that a hang shows as a failed assert.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Venue.Server.Session;

namespace Venue.Server.Tests.Session;

public sealed class LimitTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public void A_socket_may_burst_then_only_keeps_the_sustained_rate()
    {
        using var socket = WebSocket.CreateFromStream(new MemoryStream(), new WebSocketCreationOptions { IsServer = true });
        var connection = new SessionConnection(socket, "u", "s", "scene", new RelayLimits(MessagesPerSecond: 30, Burst: 120));
        // All 120 of the burst pass at once; after that, 30 a second gives one back about every 33
        // ms. The upper bound of 125 thus leaves room for five refills, or some 167 ms of loop
        // time on a slow machine.
        var allowed = Enumerable.Range(0, 300).Count(_ => connection.TakeMessageAllowance());
        // The burst, plus what the rate refilled during the loop itself.
        Assert.InRange(allowed, 120, 125);
    }

    [Fact]
    public async Task A_seat_is_freed_when_its_holders_last_socket_closes()
    {
        var (link, socket) = await fixture.ConnectAsync("visitor@venue.local");
        var token = (string)link["sessiontoken"]!;
        var request = new JsonObject { ["sceneID"] = "demo-lobby", ["isAdmin"] = false, ["userID"] = "visitor@venue.local" };
        var slot = (string)(await fixture.PostAsync("API/RAZOZOZOD_ARIZIZO/getAvailablePosition", request, token))["slot"]!["_id"]!;
        await socket.DisposeAsync();
        // The server handles the close in its own time; asking for the guest's seat before that is
        // done could yield the next seat instead of the freed one.
        await fixture.SettledAsync();
        // The seat went back to the pool: the guest (next in line) now gets that first seat.
        var guest = (string)(await fixture.SignInAsync(fixture.Server.CreateLinkToken("guest@venue.local", "demo-lobby")))["sessiontoken"]!;
        var taken = (string)(await fixture.PostAsync("API/RAZOZOZOD_ARIZIZO/getAvailablePosition", new JsonObject { ["sceneID"] = "demo-lobby" }, guest))["slot"]!["_id"]!;
        Assert.Equal(slot, taken);
    }

    [Fact]
    public async Task Stopping_does_not_wait_for_a_socket_that_never_answers_the_close()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "venue-server-tests", Guid.NewGuid().ToString("N"));
        var server = await LocalServer.StartAsync(ServerFixture.Options(dataDir));
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
        using var reply = await http.PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData",
            new StringContent(new JsonObject { ["tokenID"] = server.DemoLinks[0].LinkToken }.ToJsonString(), System.Text.Encoding.UTF8, "application/json"));
        var url = (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!["webSocket"]!;
        // A client that never reads: it never answers the server's close.
        using var silent = new ClientWebSocket();
        await silent.ConnectAsync(new Uri(url), CancellationToken.None);
        // Kept as a task and not awaited here, so that it can be raced with the delay: if the
        // silent client held it up, the delay would finish first and Assert.Same would fail.
        var stopping = server.StopAsync();
        Assert.Same(stopping, await Task.WhenAny(stopping, Task.Delay(TimeSpan.FromSeconds(10))));
        // WhenAny also returns a task that failed; awaiting it again brings out its exception.
        await stopping;
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public async Task A_full_movement_batch_goes_out_at_once_and_each_member_misses_only_its_own_lines()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "venue-server-tests", Guid.NewGuid().ToString("N"));
        var options = ServerFixture.Options(dataDir);
        // The timer would wait an hour: only the batch's size can send it.
        options.BatchIntervalMs = 3_600_000;
        // Three is exactly the number of lines sent below, two from the host and one from the
        // visitor, so whichever arrives last fills the batch.
        options.MaxBatchRecords = 3;
        await using var server = await LocalServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
        async Task<TestSocket> Connect(string user)
        {
            var link = server.DemoLinks.First(l => l.UserId == user).LinkToken;
            using var reply = await http.PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData",
                new StringContent(new JsonObject { ["tokenID"] = link }.ToJsonString(), System.Text.Encoding.UTF8, "application/json"));
            var before = server.Context.Relay.ConnectionCount;
            var socket = await TestSocket.ConnectAsync((string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!["webSocket"]!);
            // The client's handshake can finish before the relay has counted the socket. Lines
            // sent in that gap could go out without this member, so the loop waits for the count
            // to rise, for 500 turns of 5 ms at most.
            for (var i = 0; i < 500 && server.Context.Relay.ConnectionCount <= before; i++) await Task.Delay(5);
            return socket;
        }
        const string host = "host@venue.local", visitor = "visitor@venue.local", lobby = "demo-lobby";
        await using var hostSocket = await Connect(host);
        await using var visitorSocket = await Connect(visitor);
        static string Line(string user, int x) => $"MOVE_{lobby}|{user},0,0,0,{x},0,0,0,0,0,False,False,False,False,N,,,1.8";
        await hostSocket.SendAsync(Line(host, 1));
        await hostSocket.SendAsync(Line(host, 2));
        await visitorSocket.SendAsync(Line(visitor, 3));
        // The first part is the MOVE_ header. Of the batch host 1, host 2, visitor 3, the visitor
        // is left with 1 and 2 and the host with 3; x is field 4, counting from 0.
        var toVisitor = (await visitorSocket.NextAsync()).Split('|')[1..];
        var toHost = (await hostSocket.NextAsync()).Split('|')[1..];
        Assert.Equal(new[] { "1", "2" }, toVisitor.Select(r => r.Split(',')[4]));
        Assert.All(toVisitor, r => Assert.StartsWith(host + ",", r));
        Assert.StartsWith(visitor + ",0,0,0,3,", Assert.Single(toHost));
        // Stopped by hand, since the await using disposes the server only at the end of the
        // method, after the folder's deletion.
        await server.StopAsync();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_socket_that_arrives_while_the_relay_stops_is_let_go_at_once()
    {
        var relay = new SessionRelay(new RelayLimits(), (_, _) => true, (_, _, _, _) => { }, (_, _) => { });
        await relay.DisposeAsync();
        // The handshake finished just before the stop; the relay takes the socket in only now.
        using var socket = WebSocket.CreateFromStream(new SilentStream(), new WebSocketCreationOptions { IsServer = true });
        // No cancellation is passed and the stream yields no byte, so only the relay's own stopped
        // state can end this run.
        var run = relay.RunAsync(socket, "u", "s", "scene", CancellationToken.None);
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10))));
        await run;
        Assert.Equal(0, relay.ConnectionCount);
    }

    /// <summary>A peer that never sends: reads wait until they are cancelled.</summary>
    private sealed class SilentStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        /// <summary>
        /// Ends only by cancellation, which throws from the delay. Returning 0 earlier would mean
        /// the end of the stream, and the run could finish for that reason instead of being let go
        /// by the relay.
        /// </summary>
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            await Task.Delay(Timeout.Infinite, cancel);
            return 0;
        }
        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancel) => ReadAsync(buffer.AsMemory(offset, count), cancel).AsTask();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        /// <summary>
        /// Written bytes vanish without an error, so a close frame seems sent though no answer will
        /// come.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) { }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
