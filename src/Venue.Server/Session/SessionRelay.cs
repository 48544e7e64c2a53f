using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Venue.Server.Session;

/// <summary>
/// The session relay: routes what one visitor sends to the others of the scene, to one addressee, or to
/// the agent side; batches movement lines with the server's time; says "Leave" for visitors who go
/// without one. Identity comes from the socket's binding, never from what a record claims.
/// </summary>
internal sealed class SessionRelay : IAsyncDisposable
{
    private static readonly HashSet<string> SceneBroadcastTypes = ["Gesture", "WebRTC", "WhiteBoard", "MusicNote", "Game", "VideoCallCamStatus"];
    private static readonly HashSet<string> UserAddressedTypes = ["Enter_Reply", "Chat"];
    private static readonly HashSet<string> AgentAddressedTypes = ["Consent", "VideoSpeech"];
    private static readonly HashSet<string> ServerConsumedTypes = ["Happiness", "ScoreCard", "bot-chat", "BOT ENGAGE", "Form", "ReEnter"];

    private readonly Lock _lock = new();
    private readonly Dictionary<long, SessionConnection> _connections = [];
    private readonly Dictionary<string, List<SessionConnection>> _scenes = new(StringComparer.Ordinal);
    // Each line is kept as UTF-8 with its leading bar: a batch is the lines' bytes one after the other.
    private Dictionary<string, List<(long Sender, byte[] Record)>> _pendingMoves = new(StringComparer.Ordinal);
    private readonly RelayLimits _limits;
    private readonly Func<string, string, bool> _mayEnter;
    private readonly Func<string, bool> _isPrivate;
    private readonly TimeProvider _clock;
    private readonly Action<string, string, string, JsonObject> _toAgentSide;
    private readonly Action<string, string> _departed;
    private readonly Func<string, JsonObject, bool>? _vetGame;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _allDeparted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _stopping;
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);
    private readonly Task _batchLoop;

    /// <param name="toAgentSide">(kind, user, scene, record): a record for the agent side and the store.</param>
    /// <param name="departed">(user, scene): the visitor's last socket in that scene closed.</param>
    /// <param name="mayEnter">(user, scene): the scene exists and the server knows the user may be there</param>
    /// <param name="vetGame">(user, record): whether a stamped "Game" record may go on (it may rewrite it).</param>
    /// <param name="isPrivate">(scene): a room behind a passcode, whose members hear only sockets let in</param>
    public SessionRelay(RelayLimits limits, Func<string, string, bool> mayEnter, Action<string, string, string, JsonObject> toAgentSide, Action<string, string> departed,
        Func<string, JsonObject, bool>? vetGame = null, Func<string, bool>? isPrivate = null, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _isPrivate = isPrivate ?? (_ => false);
        _vetGame = vetGame;
        _limits = limits;
        _mayEnter = mayEnter;
        _toAgentSide = toAgentSide;
        _departed = departed;
        _batchLoop = RunBatchesAsync(_stop.Token);
    }

    public long FramesSent;
    public long FramesDropped;

    public int ConnectionCount { get { lock (_lock) return _connections.Count; } }

    /// <param name="identify">who the user is, asked again at each "Enter" (the avatar may have changed)</param>
    public async Task RunAsync(WebSocket socket, string userId, string sessionId, string sceneId, CancellationToken aborted, Func<SenderIdentity>? identify = null)
    {
        var connection = new SessionConnection(socket, userId, sessionId, sceneId, _limits, identify, _clock);
        CancellationTokenSource cancel;
        lock (_lock)
        {
            // A socket accepted while the server stops is let go at once: the stop no longer waits for it.
            if (_stopping) return;
            // A user holds a few sockets at most: a further one replaces the oldest (which may be a stale one).
            var own = _connections.Values.Where(c => c.UserId == userId).OrderBy(c => c.Id).ToList();
            for (var i = 0; i <= own.Count - _limits.MaxSocketsPerUser; i++) own[i].Abort();
            _connections[connection.Id] = connection;
            Members(sceneId).Add(connection);
            cancel = CancellationTokenSource.CreateLinkedTokenSource(aborted, _stop.Token);
        }
        // The stop ends the writer too: a peer that stopped reading must not hold the stop for its send time-out.
        var writer = connection.RunWriterAsync(cancel.Token);
        try
        {
            await ReceiveAsync(connection, socket, cancel.Token);
        }
        finally
        {
            Depart(connection);
            connection.CompleteOutbox();
            await writer;
            cancel.Dispose();
        }
    }

    private async Task ReceiveAsync(SessionConnection connection, WebSocket socket, CancellationToken cancel)
    {
        var chunk = new byte[16 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(chunk, cancel);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    connection.Close(WebSocketCloseStatus.NormalClosure, "");
                    return;
                }
                if (message.Length + result.Count > _limits.MaxFrameBytes)
                {
                    connection.Close(WebSocketCloseStatus.MessageTooBig, "frame too large");
                    return;
                }
                message.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage) continue;
                if (result.MessageType == WebSocketMessageType.Text)
                {
                    string text;
                    try
                    {
                        text = new UTF8Encoding(false, true).GetString(message.GetBuffer(), 0, (int)message.Length);
                    }
                    catch (DecoderFallbackException)
                    {
                        text = "";
                    }
                    if (text.Length > 0) Handle(connection, text);
                }
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A dropped socket ends like a closed one.
        }
    }

    /// <summary>One text frame from a visitor.</summary>
    internal void Handle(SessionConnection connection, string text)
    {
        if (!connection.TakeMessageAllowance()) { Interlocked.Increment(ref FramesDropped); return; }
        if (text.StartsWith("MOVE_", StringComparison.Ordinal)) HandleMove(connection, text);
        else if (text.StartsWith("P|", StringComparison.Ordinal)) { /* presence: the open socket already says so */ }
        else if (text[0] == '{' && CommRecord.Parse(text) is { } record) HandleRecord(connection, record);
        else Interlocked.Increment(ref FramesDropped);
    }

    private void HandleMove(SessionConnection connection, string text)
    {
        var bar = text.IndexOf('|');
        if (bar < 0) return;
        var sceneId = text[5..bar];
        // One record of exactly 18 fields, about the sender: anything else could inject another user's record.
        var stamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        if (connection.Identity.StampLine(text[(bar + 1)..], connection.UserId, stamp) is not { } record) { Interlocked.Increment(ref FramesDropped); return; }
        lock (_lock)
        {
            if (connection.SceneId != sceneId) { Interlocked.Increment(ref FramesDropped); return; }
            if (!_pendingMoves.TryGetValue(sceneId, out var pending)) _pendingMoves[sceneId] = pending = [];
            pending.Add((connection.Id, Encoding.UTF8.GetBytes("|" + record)));
            // A full batch goes out at once; the timer sends the others before they grow old.
            if (pending.Count >= _limits.MaxBatchRecords)
            {
                _pendingMoves.Remove(sceneId);
                SendBatch(sceneId, pending);
            }
        }
    }

    private void HandleRecord(SessionConnection connection, JsonObject record)
    {
        var type = CommRecord.Text(record, "type");
        var userId = CommRecord.Text(record, "userID");
        var from = CommRecord.Text(record, "from");
        // A visitor speaks only for itself and never as an agent. The headset whiteboard marks its records so.
        // An invitation names its invitee in userID; its sender is the inviter.
        var invitation = type == "Meeting";
        if (!SenderIdentity.HasTextIds(record)
            || CommRecord.Text(record, "userType") == "Agent"
            || (!invitation && userId.Length > 0 && userId != connection.UserId)
            || (invitation && (from != connection.UserId || userId.Length == 0 || userId == connection.UserId))
            || (from.Length > 0 && from != connection.UserId && from != "ComeFromVR"))
        {
            Interlocked.Increment(ref FramesDropped);
            return;
        }
        if (type == "Enter") connection.Identity = connection.Identify();
        connection.Identity.Stamp(record, connection.UserId);
        // The stamp names the inviter everywhere but in the invitee's field; the popup's "who invites" is the inviter too.
        if (invitation)
        {
            record["userID"] = userId;
            if (record["invite"] is not JsonObject invite) record["invite"] = invite = [];
            invite["name"] = CommRecord.Text(record, "username");
        }
        var recordScene = CommRecord.Text(record, "sceneID");
        lock (_lock)
        {
            switch (type)
            {
                case "Enter":
                    Enter(connection, record, recordScene);
                    break;
                case "Leave":
                    connection.EnterRecord = null;
                    Broadcast(connection.SceneId, CommRecord.Serialize(record), connection.Id);
                    break;
                case "SceneChange":
                    var target = CommRecord.Text(record, "targetSceneID");
                    if (target.Length > 0 && target != connection.SceneId && MayEnter(connection, target))
                    {
                        SayLeave(connection);
                        MoveTo(connection, target);
                    }
                    _toAgentSide(type, connection.UserId, connection.SceneId, record);
                    break;
                case "assignNextAvailableAgent":
                    var answer = CommRecord.New();
                    answer["type"] = type;
                    answer["userID"] = connection.UserId;
                    answer["to"] = connection.UserId;
                    answer["sceneID"] = connection.SceneId;
                    answer["count"] = "1";
                    answer["timestamp"] = "0.5";
                    Deliver(connection, CommRecord.Serialize(answer));
                    _toAgentSide(type, connection.UserId, connection.SceneId, record);
                    break;
                case "Meeting":
                    // Only the invitee's sockets get it, and as from the inviter's scene.
                    record["sceneID"] = connection.SceneId;
                    if (SendToUserLocked(userId, CommRecord.Serialize(record)) == 0) Interlocked.Increment(ref FramesDropped);
                    break;
                case var t when SceneBroadcastTypes.Contains(t):
                    if (t == "Game" && _vetGame is not null && !_vetGame(connection.UserId, record)) Interlocked.Increment(ref FramesDropped);
                    else if (recordScene.Length == 0 || recordScene == connection.SceneId)
                        Broadcast(connection.SceneId, CommRecord.Serialize(record), connection.Id);
                    else Interlocked.Increment(ref FramesDropped);
                    break;
                case var t when UserAddressedTypes.Contains(t):
                    var to = CommRecord.Text(record, "to");
                    if (to.Length == 0 || to == connection.UserId) break;
                    // The record names the scene its sender is in, not one it claims.
                    record["sceneID"] = connection.SceneId;
                    var addressee = _connections.Values.Where(c => c.UserId == to).ToList();
                    if (addressee.Count == 0)
                    {
                        if (type == "Chat") _toAgentSide(type, connection.UserId, connection.SceneId, record);
                        break;
                    }
                    byte[]? addressed = null;
                    foreach (var receiver in addressee)
                        if (MayReach(connection, receiver, type)) Deliver(receiver, addressed ??= Encoding.UTF8.GetBytes(CommRecord.Serialize(record)));
                        else Interlocked.Increment(ref FramesDropped);
                    break;
                case var t when AgentAddressedTypes.Contains(t):
                    if (CommRecord.Text(record, "to").Length > 0) _toAgentSide(type, connection.UserId, connection.SceneId, record);
                    break;
                case var t when ServerConsumedTypes.Contains(t):
                    _toAgentSide(type, connection.UserId, connection.SceneId, record);
                    break;
                default:
                    // "Avatar" records and anything unknown stay here: a peer must not load avatars on others.
                    Interlocked.Increment(ref FramesDropped);
                    break;
            }
        }
    }

    private void Enter(SessionConnection connection, JsonObject record, string recordScene)
    {
        // Entering again (a new avatar, a new socket, another scene) first takes the old presence away.
        foreach (var other in _connections.Values.Where(c => c.UserId == connection.UserId).ToList())
        {
            SayLeave(other);
            if (other != connection) other.Close(WebSocketCloseStatus.PolicyViolation, "entered elsewhere");
        }
        if (recordScene.Length > 0 && recordScene != connection.SceneId && MayEnter(connection, recordScene)) MoveTo(connection, recordScene);
        if (recordScene.Length > 0 && recordScene != connection.SceneId) { Interlocked.Increment(ref FramesDropped); return; }
        connection.EnterRecord = (JsonObject)record.DeepClone();
        Broadcast(connection.SceneId, CommRecord.Serialize(record), connection.Id);
    }

    /// <summary>
    /// Whether a record addressed to one user may reach that user's socket: an answer to an "Enter" only within the
    /// scene it was said in; anything else also across scenes, but a socket in a private room only from a socket
    /// let into that room.
    /// </summary>
    private bool MayReach(SessionConnection sender, SessionConnection receiver, string type) =>
        sender.SceneId == receiver.SceneId || type != "Enter_Reply" && !_isPrivate(receiver.SceneId);

    // The scene of the user's own link is always open to the socket it opened.
    private bool MayEnter(SessionConnection connection, string sceneId) =>
        sceneId == connection.HomeSceneId || _mayEnter(connection.UserId, sceneId);

    private void SayLeave(SessionConnection connection)
    {
        if (connection.EnterRecord is not { } enter) return;
        connection.EnterRecord = null;
        var leave = (JsonObject)enter.DeepClone();
        leave["type"] = "Leave";
        leave["sceneID"] = connection.SceneId;
        Broadcast(connection.SceneId, CommRecord.Serialize(leave), connection.Id);
    }

    private void MoveTo(SessionConnection connection, string sceneId)
    {
        var old = connection.SceneId;
        Members(old).Remove(connection);
        connection.SceneId = sceneId;
        Members(sceneId).Add(connection);
        if (!Members(old).Any(c => c.UserId == connection.UserId)) _departed(connection.UserId, old);
    }

    private void Depart(SessionConnection connection)
    {
        lock (_lock)
        {
            if (!_connections.Remove(connection.Id)) return;
            // Whatever fails on the way out, the socket leaves the scene and its seat is freed.
            try
            {
                SayLeave(connection);
            }
            finally
            {
                Members(connection.SceneId).Remove(connection);
                try
                {
                    if (!Members(connection.SceneId).Any(c => c.UserId == connection.UserId)) _departed(connection.UserId, connection.SceneId);
                }
                finally
                {
                    if (_stopping && _connections.Count == 0) _allDeparted.TrySetResult();
                }
            }
        }
    }

    private List<SessionConnection> Members(string sceneId)
    {
        if (!_scenes.TryGetValue(sceneId, out var members)) _scenes[sceneId] = members = [];
        return members;
    }

    private void Broadcast(string sceneId, string text, long exceptId)
    {
        byte[]? bytes = null;
        foreach (var member in Members(sceneId))
            if (member.Id != exceptId) Deliver(member, bytes ??= Encoding.UTF8.GetBytes(text));
    }

    private void Deliver(SessionConnection connection, string text) => Deliver(connection, Encoding.UTF8.GetBytes(text));

    private void Deliver(SessionConnection connection, byte[] text)
    {
        if (connection.Send(text)) Interlocked.Increment(ref FramesSent);
        else Interlocked.Increment(ref FramesDropped);
    }

    private int SendToUserLocked(string userId, string text)
    {
        var count = 0;
        byte[]? bytes = null;
        foreach (var connection in _connections.Values)
            if (connection.UserId == userId) { Deliver(connection, bytes ??= Encoding.UTF8.GetBytes(text)); count++; }
        return count;
    }

    /// <summary>Agent side: a record to every socket of one user. Returns how many sockets got it.</summary>
    public int SendToUser(string userId, JsonObject record)
    {
        lock (_lock) return SendToUserLocked(userId, CommRecord.Serialize(record));
    }

    /// <summary>Agent side: a record to everyone in a scene.</summary>
    public int SendToScene(string sceneId, JsonObject record)
    {
        lock (_lock)
        {
            var members = Members(sceneId);
            Broadcast(sceneId, CommRecord.Serialize(record), -1);
            return members.Count;
        }
    }

    /// <summary>The scene a user is in now (the newest socket), or "" when not connected.</summary>
    public string SceneOf(string userId)
    {
        lock (_lock) return _connections.Values.Where(c => c.UserId == userId).MaxBy(c => c.Id)?.SceneId ?? "";
    }

    /// <summary>The session id of a user's newest socket, or "".</summary>
    public string SessionOf(string userId)
    {
        lock (_lock) return _connections.Values.Where(c => c.UserId == userId).MaxBy(c => c.Id)?.SessionId ?? "";
    }

    private async Task RunBatchesAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(_limits.BatchIntervalMs));
        var ticksPerSweep = Math.Max(1, 1000 / Math.Max(1, _limits.BatchIntervalMs));
        try
        {
            for (var tick = 1; await timer.WaitForNextTickAsync(stop); tick++)
            {
                FlushMoves();
                if (tick % ticksPerSweep == 0) CutStalled();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Cuts every socket whose peer has left its queue full for the send time-out (about once a second).</summary>
    internal void CutStalled()
    {
        List<SessionConnection> open;
        lock (_lock) open = [.. _connections.Values];
        foreach (var connection in open) connection.CutIfStalled();
    }

    /// <summary>Sends each scene's new movement records to its members, each without its own records.</summary>
    internal void FlushMoves()
    {
        lock (_lock)
        {
            if (_pendingMoves.Count == 0) return;
            var pending = _pendingMoves;
            _pendingMoves = new(StringComparer.Ordinal);
            foreach (var (sceneId, records) in pending) SendBatch(sceneId, records);
        }
    }

    private void SendBatch(string sceneId, List<(long Sender, byte[] Record)> records)
    {
        // Most members sent nothing in this batch: they share one text; a sender gets it without its own records.
        var senders = new HashSet<long>();
        foreach (var (sender, _) in records) senders.Add(sender);
        var head = Encoding.UTF8.GetBytes("MOVE_" + sceneId);
        byte[]? shared = null;
        foreach (var member in Members(sceneId))
        {
            if (!senders.Contains(member.Id))
            {
                Deliver(member, shared ??= Batch(head, records, -1));
                continue;
            }
            if (senders.Count == 1) continue;
            Deliver(member, Batch(head, records, member.Id));
        }
    }

    private static byte[] Batch(byte[] head, List<(long Sender, byte[] Record)> records, long exceptId)
    {
        var length = head.Length;
        foreach (var (sender, record) in records)
            if (sender != exceptId) length += record.Length;
        var text = new byte[length];
        head.CopyTo(text, 0);
        var at = head.Length;
        foreach (var (sender, record) in records)
        {
            if (sender == exceptId) continue;
            record.CopyTo(text, at);
            at += record.Length;
        }
        return text;
    }

    public async ValueTask DisposeAsync()
    {
        List<SessionConnection> open;
        lock (_lock)
        {
            _stopping = true;
            open = [.. _connections.Values];
            if (open.Count == 0) _allDeparted.TrySetResult();
        }
        foreach (var connection in open) connection.Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
        // A short grace for the closing handshakes, then every socket still open is cut. One timer, not a
        // count of polls: on a busy machine each poll waits for a pool thread and the grace would stretch.
        await Task.WhenAny(_allDeparted.Task, Task.Delay(CloseGrace));
        _stop.Cancel();
        await _batchLoop;
        _stop.Dispose();
    }
}
