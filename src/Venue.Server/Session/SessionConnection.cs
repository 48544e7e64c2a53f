using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Venue.Server.Session;

/// <summary>
/// One visitor's socket, bound at connection time to the signed-in user. Sends go through one ordered
/// queue drained by a single writer; what the visitor sends is rate-limited and size-limited.
/// </summary>
internal sealed class SessionConnection
{
    public const int OutboxCapacity = 8192;
    private static long _nextId;
    private readonly WebSocket _socket;
    private readonly Channel<string> _outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(OutboxCapacity)
    {
        SingleReader = true,
        FullMode = BoundedChannelFullMode.DropWrite,
    });
    private readonly RateLimit _rate;

    public SessionConnection(WebSocket socket, string userId, string sessionId, string sceneId, RelayLimits limits, Func<SenderIdentity>? identify = null)
    {
        _socket = socket;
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

    public bool Send(string text)
    {
        if (_outbox.Writer.TryWrite(text)) return true;
        Interlocked.Increment(ref Dropped);
        return false;
    }

    public bool TakeMessageAllowance() => _rate.Take();

    private (WebSocketCloseStatus Status, string Reason)? _close;

    /// <summary>Sends the queued texts in order; a requested close goes out after them, from this one writer.</summary>
    public async Task RunWriterAsync(CancellationToken cancel)
    {
        try
        {
            await foreach (var text in _outbox.Reader.ReadAllAsync(cancel))
            {
                if (_socket.State != WebSocketState.Open) break;
                await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);
            }
            if (_close is { } close && _socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(close.Status, close.Reason, CancellationToken.None);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The socket went away; the reader side reports the close.
        }
    }

    public void CompleteOutbox() => _outbox.Writer.TryComplete();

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
internal sealed record RelayLimits(int MaxFrameBytes = 256 * 1024, double MessagesPerSecond = 30, double Burst = 120, int BatchIntervalMs = 25, int MaxBatchRecords = 64);
