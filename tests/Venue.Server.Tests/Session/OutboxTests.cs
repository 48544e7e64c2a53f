/*
 * Exercises the send queue of SessionConnection without a network, by giving it a HeldSocket whose
 * sends end when the test releases them. Each test starts RunWriterAsync, queues frames with Send
 * and steps on with ReleaseAsync, a cancellation or the clock. It then compares what the socket
 * recorded with what Send answered and with the connection's Dropped and QueuedBytes. The writer's
 * task ends once the socket is closed, failed, cancelled or cut, so most tests await it under a
 * time limit. The stall tests use a ManualClock, so that ten seconds pass without waiting.
 */
using System.Net.WebSockets;
using System.Text;
using Venue.Server.Session;

namespace Venue.Server.Tests.Session;

/// <summary>
/// A socket's queue: whoever queues a text to an idle socket sends it; texts queued while a send waits go out
/// after it, in order; a close goes out last; a socket that failed takes nothing more.
/// </summary>
public sealed class OutboxTests
{
    /// <summary>A server socket whose sends finish when the test says so.</summary>
    private sealed class HeldSocket : WebSocket
    {
        /// <summary>
        /// Filled when a send begins, not when it ends, so a text in flight already shows here.
        /// </summary>
        public readonly List<string> Sent = [];
        public readonly Queue<TaskCompletionSource> Pending = new();
        public bool Hold = true;
        /// <summary>
        /// Makes the next send throw before it is recorded, so a failed text does not show in Sent.
        /// </summary>
        public bool FailSends;
        public (WebSocketCloseStatus, string)? Closed;
        private WebSocketState _state = WebSocketState.Open;

        public override WebSocketCloseStatus? CloseStatus => Closed?.Item1;
        public override string? CloseStatusDescription => Closed?.Item2;
        public override WebSocketState State => _state;
        public override string? SubProtocol => null;
        /// <summary>
        /// Only the state changes; a held send stays unfinished. A writer that waited for it after
        /// the abort would not end, and the time limit on the writer's task would fail the test.
        /// </summary>
        public override void Abort() => _state = WebSocketState.Aborted;
        public override void Dispose() { }

        /// <summary>
        /// Both ways of closing record the same, so the tests do not depend on which one the
        /// connection calls.
        /// </summary>
        public override Task CloseAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken) =>
            CloseOutputAsync(closeStatus, statusDescription, cancellationToken);

        public override Task CloseOutputAsync(WebSocketCloseStatus closeStatus, string? statusDescription, CancellationToken cancellationToken)
        {
            Closed = (closeStatus, statusDescription ?? "");
            _state = WebSocketState.CloseSent;
            return Task.CompletedTask;
        }

        public override Task<WebSocketReceiveResult> ReceiveAsync(ArraySegment<byte> buffer, CancellationToken cancellationToken) =>
            throw new NotSupportedException();

        public override Task SendAsync(ArraySegment<byte> buffer, WebSocketMessageType messageType, bool endOfMessage, CancellationToken cancellationToken)
        {
            if (FailSends) throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely);
            Sent.Add(Encoding.UTF8.GetString(buffer));
            if (!Hold) return Task.CompletedTask;
            // Without RunContinuationsAsynchronously the waiting code can run inside SetResult.
            // When ReleaseAsync has finished, the next queued text has therefore already reached
            // Sent, and the tests assert it with no delay.
            var done = new TaskCompletionSource(TaskCreationOptions.None);
            Pending.Enqueue(done);
            return done.Task;
        }

        // From a pool thread: the test's own synchronisation context would post the queue's continuation elsewhere.
        public Task ReleaseAsync() => Task.Run(() => Pending.Dequeue().SetResult());
    }

    private static SessionConnection Connection(HeldSocket socket) => new(socket, "u", "s", "scene", new RelayLimits());

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public async Task Texts_queued_while_a_send_waits_follow_it_in_order_and_the_close_goes_last()
    {
        var socket = new HeldSocket();
        var connection = Connection(socket);
        var writer = connection.RunWriterAsync(CancellationToken.None);
        Assert.True(connection.Send(Text("a")));
        // Sent at once by the caller; it waits for the peer.
        Assert.Equal(["a"], socket.Sent);
        Assert.True(connection.Send(Text("b")));
        Assert.True(connection.Send(Text("c")));
        connection.Close(WebSocketCloseStatus.NormalClosure, "bye");
        // Send answered true for b and c because they were queued, not because they went out.
        Assert.Equal(["a"], socket.Sent);
        Assert.Null(socket.Closed);

        // Each release ends one send and starts the next: the first ends a and starts b, the
        // second ends b and starts c, the third ends c and lets the close out.
        await socket.ReleaseAsync();
        Assert.Equal(["a", "b"], socket.Sent);
        await socket.ReleaseAsync();
        Assert.Equal(["a", "b", "c"], socket.Sent);
        Assert.Null(socket.Closed);
        await socket.ReleaseAsync();
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((WebSocketCloseStatus.NormalClosure, "bye"), socket.Closed);
        // Nothing is taken after the close.
        Assert.False(connection.Send(Text("late")));
    }

    [Fact]
    public async Task An_idle_socket_sends_at_once_each_time_and_closes_when_asked()
    {
        var socket = new HeldSocket { Hold = false };
        var connection = Connection(socket);
        var writer = connection.RunWriterAsync(CancellationToken.None);
        foreach (var text in new[] { "1", "2", "3" }) Assert.True(connection.Send(Text(text)));
        Assert.Equal(["1", "2", "3"], socket.Sent);
        connection.Close(WebSocketCloseStatus.PolicyViolation, "entered elsewhere");
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((WebSocketCloseStatus.PolicyViolation, "entered elsewhere"), socket.Closed);
    }

    [Fact]
    public async Task A_full_queue_drops_and_a_failed_socket_takes_nothing_more()
    {
        var socket = new HeldSocket();
        var connection = Connection(socket);
        var writer = connection.RunWriterAsync(CancellationToken.None);
        // One in flight, the queue full behind it: the next is dropped and counted.
        for (var i = 0; i <= SessionConnection.OutboxCapacity; i++) Assert.True(connection.Send(Text("x")));
        // The loop ran OutboxCapacity + 1 times: the first text is in flight and takes no place in
        // the queue.
        Assert.False(connection.Send(Text("over")));
        Assert.Equal(1, connection.Dropped);

        // The release ends the first text well; the failure hits the second, which the queue sends
        // next. Sent therefore keeps its single entry.
        socket.FailSends = true;
        await socket.ReleaseAsync();
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(connection.Send(Text("after")));
        Assert.Single(socket.Sent);
    }

    [Fact]
    public async Task Cancelling_the_writer_aborts_a_send_that_waits_for_a_peer_who_stopped_reading()
    {
        var socket = new HeldSocket();
        var connection = Connection(socket);
        using var cancel = new CancellationTokenSource();
        var writer = connection.RunWriterAsync(cancel.Token);
        connection.Send(Text("stuck"));
        cancel.Cancel();
        // Nobody releases the send, so the writer can end here only through the cancellation.
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(WebSocketState.Aborted, socket.State);
        Assert.False(connection.Send(Text("after")));
    }

    private const int Megabyte = 1024 * 1024;

    [Fact]
    public async Task A_peer_that_stops_reading_holds_only_so_many_bytes_and_is_cut_once_its_queue_stays_full()
    {
        var socket = new HeldSocket();
        var clock = new Venue.Server.Tests.Api.ManualClock();
        var connection = new SessionConnection(socket, "u", "s", "scene", new RelayLimits(MaxOutboxBytes: 4 * Megabyte, SendTimeoutSeconds: 10), clock: clock);
        var writer = connection.RunWriterAsync(CancellationToken.None);
        var frame = new byte[Megabyte];
        // One in flight, four queued behind it; then no more bytes are held, however many frames come.
        for (var i = 0; i < 5; i++) Assert.True(connection.Send(frame));
        for (var i = 0; i < 100; i++) Assert.False(connection.Send(frame));
        // Five frames were accepted but only four count: the one in flight is outside QueuedBytes.
        Assert.Equal(4L * Megabyte, connection.QueuedBytes);
        Assert.Equal(100, connection.Dropped);

        // Full for less than the time-out: the socket stays; past it, the next frame or the sweep cuts it.
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.False(connection.CutIfStalled());
        Assert.Equal(WebSocketState.Open, socket.State);
        // Exactly ten seconds since the queue was found full, which already counts as timed out.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(connection.CutIfStalled());
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(WebSocketState.Aborted, socket.State);
        // A cut brings the byte count back to zero, though none of the four queued frames was
        // sent.
        Assert.Equal(0, connection.QueuedBytes);
        Assert.False(connection.Send(frame));
    }

    [Fact]
    public async Task A_slow_peer_that_reads_again_starts_the_time_out_afresh()
    {
        var socket = new HeldSocket();
        var clock = new Venue.Server.Tests.Api.ManualClock();
        var connection = new SessionConnection(socket, "u", "s", "scene", new RelayLimits(MaxOutboxBytes: 2 * Megabyte, SendTimeoutSeconds: 10), clock: clock);
        _ = connection.RunWriterAsync(CancellationToken.None);
        var frame = new byte[Megabyte];
        // One in flight and two queued fill the limit of 2 MB; the fourth, refused at second 0,
        // finds the queue full.
        for (var i = 0; i < 3; i++) connection.Send(frame);
        Assert.False(connection.Send(frame));
        clock.Advance(TimeSpan.FromSeconds(8));
        // At second 8 the first frame ends and the second goes in flight, which frees 1 MB for one
        // more.
        await socket.ReleaseAsync();
        Assert.True(connection.Send(frame));
        Assert.False(connection.Send(frame));
        // Second 16: the queue has been full again for 8 seconds only, below the limit of 10.
        // Counted from the first refusal it would be 16, and the socket would be cut.
        clock.Advance(TimeSpan.FromSeconds(8));
        Assert.False(connection.CutIfStalled());
        Assert.False(connection.Send(frame));
        Assert.Equal(WebSocketState.Open, socket.State);
    }
}
