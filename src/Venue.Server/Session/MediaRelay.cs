using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Venue.Server.Session;

/// <summary>
/// Pictures of shared screens and cameras, one JPEG a frame, from a visitor to the other visitors of its
/// scene (the scene its session socket is in now). A sender sends [kind][call id length][call id][JPEG];
/// receivers get [kind][user id length][user id][call id length][call id][JPEG], the user id being the one
/// the socket's ticket bound. A slow receiver loses old pictures, never the sender's time.
/// </summary>
internal sealed class MediaRelay(Func<string, string> sceneOf)
{
    public const byte ScreenKind = 0, CameraKind = 1;
    public const int MaxPictureBytes = 512 * 1024;
    public const double PicturesPerSecond = 20, PictureBurst = 40;
    private const int QueuedPictures = 4;

    private readonly Lock _lock = new();
    private readonly List<Member> _members = [];
    private readonly CancellationTokenSource _stop = new();

    public long PicturesSent, PicturesDropped;

    public int MemberCount { get { lock (_lock) return _members.Count; } }

    private sealed class Member(WebSocket socket, string userId)
    {
        public WebSocket Socket { get; } = socket;
        public string UserId { get; } = userId;
        public Channel<byte[]> Outbox { get; } = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedPictures)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.DropOldest,
        });
        public SessionConnection.RateLimit Rate { get; } = new(PicturesPerSecond, PictureBurst);
    }

    public async Task RunAsync(WebSocket socket, string userId, CancellationToken aborted)
    {
        var member = new Member(socket, userId);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(aborted, _stop.Token);
        lock (_lock) _members.Add(member);
        var writer = WriteAsync(member, cancel.Token);
        try
        {
            await ReadAsync(member, cancel.Token);
        }
        finally
        {
            lock (_lock) _members.Remove(member);
            member.Outbox.Writer.TryComplete();
            await writer;
        }
    }

    /// <summary>The server stops: every media socket ends.</summary>
    public void Stop() => _stop.Cancel();

    private async Task ReadAsync(Member member, CancellationToken cancel)
    {
        var chunk = new byte[64 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (member.Socket.State == WebSocketState.Open)
            {
                var result = await member.Socket.ReceiveAsync(chunk, cancel);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await member.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                if (message.Length + result.Count > MaxPictureBytes + 512)
                {
                    await member.Socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "picture too large", CancellationToken.None);
                    return;
                }
                message.Write(chunk, 0, result.Count);
                if (!result.EndOfMessage) continue;
                if (result.MessageType == WebSocketMessageType.Binary) Relay(member, message.GetBuffer().AsSpan(0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A dropped socket ends like a closed one.
        }
    }

    /// <summary>One picture from a visitor: checked, stamped with its sender and queued for the others of the scene.</summary>
    private void Relay(Member sender, ReadOnlySpan<byte> frame)
    {
        if (!sender.Rate.Take() || Parse(frame) is not var (kind, callId, picture))
        {
            Interlocked.Increment(ref PicturesDropped);
            return;
        }
        var scene = sceneOf(sender.UserId);
        if (scene.Length == 0) return;
        var user = Encoding.UTF8.GetBytes(sender.UserId);
        var call = Encoding.UTF8.GetBytes(callId);
        var outgoing = new byte[3 + user.Length + call.Length + picture.Length];
        outgoing[0] = kind;
        outgoing[1] = (byte)user.Length;
        user.CopyTo(outgoing, 2);
        outgoing[2 + user.Length] = (byte)call.Length;
        call.CopyTo(outgoing, 3 + user.Length);
        picture.CopyTo(outgoing.AsSpan(3 + user.Length + call.Length));
        List<Member> receivers;
        lock (_lock) receivers = _members.FindAll(m => m.UserId != sender.UserId);
        foreach (var receiver in receivers)
        {
            if (sceneOf(receiver.UserId) != scene) continue;
            receiver.Outbox.Writer.TryWrite(outgoing);
            Interlocked.Increment(ref PicturesSent);
        }
    }

    /// <summary>Kind, call id and JPEG of a sender's frame; null for anything else.</summary>
    internal static (byte Kind, string CallId, byte[] Picture)? Parse(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 2 || frame[0] is not (ScreenKind or CameraKind)) return null;
        int idLength = frame[1];
        var rest = frame[(2 + Math.Min(idLength, frame.Length - 2))..];
        if (2 + idLength > frame.Length || rest.Length > MaxPictureBytes) return null;
        // Only JPEG pictures travel: start and end markers.
        if (rest.Length < 4 || rest[0] != 0xFF || rest[1] != 0xD8 || rest[^2] != 0xFF || rest[^1] != 0xD9) return null;
        string callId;
        try
        {
            callId = new UTF8Encoding(false, true).GetString(frame.Slice(2, idLength));
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        if (callId.Contains('\0')) return null;
        return (frame[0], callId, rest.ToArray());
    }

    private static async Task WriteAsync(Member member, CancellationToken cancel)
    {
        try
        {
            await foreach (var picture in member.Outbox.Reader.ReadAllAsync(cancel))
            {
                if (member.Socket.State != WebSocketState.Open) break;
                await member.Socket.SendAsync(picture, WebSocketMessageType.Binary, true, cancel);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            // The socket went away; the reader side ends the member.
        }
    }
}
