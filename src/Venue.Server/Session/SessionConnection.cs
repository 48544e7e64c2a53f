using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Venue.Server.Session;

/// <summary>
/// One visitor's socket, bound at connection time to the signed-in user. Sends go through one ordered
/// queue drained by a single writer; what the visitor sends is rate-limited and size-limited. The queue is
/// bounded in frames and in bytes: a peer that stops reading loses what does not fit, and once its queue has
/// stayed full for the send time-out the socket is cut and its queue let go.
/// </summary>
internal sealed class SessionConnection
{
    public const int OutboxCapacity = 8192;
    private static long _nextId;
    private readonly WebSocket _socket;
    // Texts wait here in order; whoever queues one to an idle socket sends it at once, in its own thread, and
    // goes on with the next until the queue is empty or a send has to wait (then its completion goes on). A
    // batch for a whole scene thus goes out from the batching thread without a hand-off per receiver.
    private readonly Lock _sendLock = new();
    private readonly Queue<ReadOnlyMemory<byte>> _outbox = new();
    private bool _sending;
    private bool _completed;
    private long _queuedBytes;
    // When the queue was last found full (the clock's time), or none while it has room.
    private DateTimeOffset? _fullSince;
    private readonly long _maxQueuedBytes;
    private readonly TimeSpan _sendTimeout;
    private readonly TimeProvider _clock;
    private readonly TaskCompletionSource _written = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly RateLimit _rate;

    public SessionConnection(WebSocket socket, string userId, string sessionId, string sceneId, RelayLimits limits, Func<SenderIdentity>? identify = null,
        TimeProvider? clock = null)
    {
        _socket = socket;
        _maxQueuedBytes = limits.MaxOutboxBytes;
        _sendTimeout = limits.SendTimeout;
        _clock = clock ?? TimeProvider.System;
        Identify = identify ?? (() => SenderIdentity.Unknown);
        Identity = Identify();
        UserId = userId;
        SessionId = sessionId;
        SceneId = sceneId;
        HomeSceneId = sceneId;
        _rate = new RateLimit(limits.MessagesPerSecond, limits.Burst);
    }

    public long Id { get; } = Interlocked.Increment(ref _nextId);
    public string UserId { get; }
    public string SessionId { get; }

    public Func<SenderIdentity> Identify { get; }

    /// <summary>Who the user is, as written into each record the user sends.</summary>
    public SenderIdentity Identity { get; set; }

    /// <summary>The scene of the session the socket was opened for (the link's room), or "".</summary>
    public string HomeSceneId { get; }

    /// <summary>The scene the visitor is in now; changed by the relay only, under its lock.</summary>
    public string SceneId { get; set; }

    /// <summary>The visitor's latest "Enter" record, re-sent as "Leave" when the visitor goes without one.</summary>
    public JsonObject? EnterRecord { get; set; }

    public long Dropped;

    /// <summary>Queues one UTF-8 text frame; the bytes may be shared with other receivers and are never changed.</summary>
    public bool Send(ReadOnlyMemory<byte> text)
    {
        bool taken, pump = false, stalled = false;
        lock (_sendLock)
        {
            if (_completed) { Interlocked.Increment(ref Dropped); return false; }
            // One frame is always taken into an empty queue, whatever its size.
            taken = _outbox.Count < OutboxCapacity && (_outbox.Count == 0 || _queuedBytes + text.Length <= _maxQueuedBytes);
            if (taken)
            {
                _outbox.Enqueue(text);
                _queuedBytes += text.Length;
                pump = !_sending;
                _sending = true;
            }
            else
            {
                Interlocked.Increment(ref Dropped);
                var now = _clock.GetUtcNow();
                _fullSince ??= now;
                stalled = now - _fullSince.Value >= _sendTimeout;
            }
        }
        if (stalled) Abort();
        if (pump) _ = PumpAsync();
        return taken;
    }

    /// <summary>Bytes waiting to go out.</summary>
    public long QueuedBytes { get { lock (_sendLock) return _queuedBytes; } }

    /// <summary>Cuts the socket when its queue has stayed full for the send time-out; true when it did.</summary>
    public bool CutIfStalled()
    {
        lock (_sendLock)
        {
            if (_completed || _fullSince is not { } since || _clock.GetUtcNow() - since < _sendTimeout) return false;
        }
        Abort();
        return true;
    }

    public bool TakeMessageAllowance() => _rate.Take();

    private (WebSocketCloseStatus Status, string Reason)? _close;

    /// <summary>
    /// Ends once the queued texts and a requested close have gone out after the queue was completed, or the
    /// socket failed; cancelling aborts the socket, and with it a send that waits for a peer who stopped reading.
    /// </summary>
    public async Task RunWriterAsync(CancellationToken cancel)
    {
        await using (cancel.Register(Abort))
            await _written.Task;
    }

    private async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                ReadOnlyMemory<byte> text;
                lock (_sendLock)
                {
                    if (_outbox.TryDequeue(out text))
                    {
                        _queuedBytes -= text.Length;
                        // The peer reads again: the time-out starts afresh the next time the queue fills.
                        _fullSince = null;
                    }
                    else
                    {
                        if (!_completed)
                        {
                            _sending = false;
                            return;
                        }
                        break;
                    }
                }
                if (_socket.State != WebSocketState.Open) break;
                // No token: a cancellable send takes the socket's slower path; cancelling aborts the socket instead.
                await _socket.SendAsync(text, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
            }
            if (_close is { } close && _socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(close.Status, close.Reason, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException or InvalidOperationException)
        {
            // The socket went away; the reader side reports the close.
        }
        Finish();
    }

    // Nothing more goes out: what is still queued is let go.
    private void Finish()
    {
        lock (_sendLock)
        {
            _completed = true;
            _outbox.Clear();
            _queuedBytes = 0;
        }
        _written.TrySetResult();
    }

    /// <summary>Cuts the socket at once: nothing queued goes out.</summary>
    public void Abort()
    {
        Finish();
        _socket.Abort();
    }

    public void CompleteOutbox()
    {
        lock (_sendLock)
        {
            if (_completed) return;
            _completed = true;
            if (_sending) return;
            _sending = true;
        }
        // An idle socket: the close (if asked) goes out now.
        _ = PumpAsync();
    }

    /// <summary>Asks the writer to close the socket once what is queued has gone out.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        _close ??= (status, reason);
        CompleteOutbox();
    }

    /// <summary>A token bucket: sustained rate and burst size.</summary>
    internal sealed class RateLimit(double perSecond, double capacity)
    {
        private readonly Lock _lock = new();
        private readonly double _burst = capacity;
        private double _tokens = capacity;
        private long _last = Stopwatch.GetTimestamp();

        public bool Take()
        {
            lock (_lock)
            {
                var now = Stopwatch.GetTimestamp();
                _tokens = Math.Min(_burst, _tokens + (now - _last) * perSecond / Stopwatch.Frequency);
                _last = now;
                if (_tokens < 1) return false;
                _tokens -= 1;
                return true;
            }
        }
    }
}

/// <param name="BatchIntervalMs">how long a movement line waits at most for others to go out with it</param>
/// <param name="MaxBatchRecords">a scene's batch goes out at once when it holds this many lines</param>
/// <param name="MaxOutboxBytes">bytes one socket's queue may hold for its peer</param>
/// <param name="SendTimeoutSeconds">how long a socket's queue may stay full before the socket is cut</param>
/// <param name="MaxSocketsPerUser">sockets one user may hold open; a further one replaces the oldest</param>
internal sealed record RelayLimits(int MaxFrameBytes = 256 * 1024, double MessagesPerSecond = 30, double Burst = 120, int BatchIntervalMs = 25, int MaxBatchRecords = 64,
    long MaxOutboxBytes = 8 * 1024 * 1024, double SendTimeoutSeconds = 10, int MaxSocketsPerUser = 6)
{
    public TimeSpan SendTimeout => TimeSpan.FromSeconds(SendTimeoutSeconds);
}
