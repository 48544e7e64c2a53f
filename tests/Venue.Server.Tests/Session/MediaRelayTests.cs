/*
 * Drives the server's media sockets with binary frames and checks who receives them and in what
 * form. A test first opens session sockets through the fixture; the link that comes back holds the
 * session token, which MediaSocket.ConnectAsync trades for a new ticket. From then on ReceiveAsync
 * runs in the background and puts frames into a channel, from which NextAsync, AnyWithinAsync and
 * NextAfterAsync are served. After each test the class waits for the server to drop its media
 * members before the next one starts.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Venue.Server.Tests.Session;

/// <summary>Shared screens and cameras: pictures to the others of the sender's scene only, on the session's ticket.</summary>
public sealed class MediaRelayTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IAsyncLifetime
{
    private const string Host = "host@venue.local", Visitor = "visitor@venue.local", Guest = "guest@venue.local";
    /// <summary>
    /// Only the start and end markers are those of a JPEG; the bytes between are no real image, so
    /// the relay has to pass it on without decoding it.
    /// </summary>
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 0xFF, 0xD9];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The server is shared by the class: a member left over would be counted in the next
        // test's MemberCount, and its departure could hide a new arrival.
        for (var i = 0; i < 500 && fixture.Server.Context.Media.MemberCount > 0; i++) await Task.Delay(10);
        await fixture.SettledAsync();
    }

    /// <summary>
    /// Builds what a client sends: kind, length of the id in UTF-8 bytes, id, picture. Frame(0,
    /// "call-h", Jpeg) is 1 + 1 + 6 + 9 = 17 bytes. The length is a single byte, so an id must not
    /// exceed 255 bytes.
    /// </summary>
    private static byte[] Frame(byte kind, string callId, byte[] picture)
    {
        var id = Encoding.UTF8.GetBytes(callId);
        return [kind, (byte)id.Length, .. id, .. picture];
    }

    [Fact]
    public async Task A_picture_reaches_the_others_of_the_scene_stamped_with_its_sender_and_only_jpegs_travel()
    {
        var (hostLink, hostSession) = await fixture.ConnectAsync(Host);
        var (visitorLink, visitorSession) = await fixture.ConnectAsync(Visitor);
        var (guestLink, guestSession) = await fixture.ConnectAsync(Guest);
        await using (hostSession) await using (visitorSession) await using (guestSession)
        {
            await using var host = await MediaSocket.ConnectAsync(fixture, hostLink);
            await using var visitor = await MediaSocket.ConnectAsync(fixture, visitorLink);
            await using var guest = await MediaSocket.ConnectAsync(fixture, guestLink);

            // Not a picture, a picture without its end, an unknown kind: dropped.
            await host.SendAsync(Encoding.UTF8.GetBytes("hello"));
            await host.SendAsync(Frame(0, "call-h", Jpeg[..^1]));
            await host.SendAsync(Frame(7, "call-h", Jpeg));
            // The relay may still be taking the sockets into their scenes: the picture goes again until it arrives.
            var got = await visitor.NextAfterAsync(() => host.SendAsync(Frame(0, "call-h", Jpeg)));
            var user = Encoding.UTF8.GetBytes(Host);
            // The relay puts the sender's id, after its length of 16, between the kind and the
            // call id. As this is the first frame the visitor gets, the three bad ones sent before
            // it were not relayed.
            Assert.Equal([0, (byte)user.Length, .. user, 6, .. "call-h"u8.ToArray(), .. Jpeg], got);

            // The camera of the visitor reaches the host; the guest in the hall heard neither.
            Assert.Equal(1, (await host.NextAfterAsync(() => visitor.SendAsync(Frame(1, "call-v", Jpeg))))[0]);
            // Silence can only be shown by waiting. Both pictures have reached their receivers by
            // now, so a copy for the guest would be due as well.
            Assert.False(await guest.AnyWithinAsync(TimeSpan.FromMilliseconds(300)));
        }
    }

    [Fact]
    public async Task The_media_socket_needs_a_ticket_of_its_own()
    {
        var (link, session) = await fixture.ConnectAsync(Visitor);
        await using (session)
        {
            // The session socket's ticket is spent, and an unknown one opens nothing.
            foreach (var url in new[] { ((string)link["webSocket"]!).Replace("/session?", "/media?", StringComparison.Ordinal), fixture.Server.SessionUrl.Replace("/session", "/media?ticket=nope", StringComparison.Ordinal) })
            {
                using var socket = new ClientWebSocket();
                await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(new Uri(url), CancellationToken.None));
            }
        }
    }

    private sealed class MediaSocket : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly Channel<byte[]> _received = Channel.CreateUnbounded<byte[]>();
        private Task _loop = Task.CompletedTask;

        public static async Task<MediaSocket> ConnectAsync(ServerFixture fixture, System.Text.Json.Nodes.JsonObject link)
        {
            var media = new MediaSocket();
            var before = fixture.Server.Context.Media.MemberCount;
            // A ticket opens one socket: the media socket asks for its own with the session token.
            var ticketed = (string)(await fixture.PostAsync("session/ticket", [], (string)link["sessiontoken"]!))["webSocket"]!;
            // The endpoint hands out a session address; its ticket opens the media path too, so
            // only the path is changed.
            await media._socket.ConnectAsync(new Uri(ticketed.Replace("/session?", "/media?", StringComparison.Ordinal)), CancellationToken.None);
            media._loop = media.ReceiveAsync();
            for (var i = 0; i < 500 && fixture.Server.Context.Media.MemberCount <= before; i++) await Task.Delay(5);
            return media;
        }

        private async Task ReceiveAsync()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                while (_socket.State == WebSocketState.Open)
                {
                    var result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) break;
                    // The range copies the bytes, so the buffer can be filled again at once. Each
                    // receive counts as one whole frame, which needs frames smaller than the
                    // buffer.
                    await _received.Writer.WriteAsync(buffer[..result.Count]);
                }
            }
            catch (WebSocketException)
            {
            }
            // Lets readers end at once when the socket is gone: with the channel empty,
            // AnyWithinAsync returns false and NextAsync throws, without using up their time.
            _received.Writer.TryComplete();
        }

        public Task SendAsync(byte[] frame) => _socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);

        public async Task<byte[]> NextAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            return await _received.Reader.ReadAsync(timeout.Token);
        }

        /// <summary>The next frame, sending again every half second (twenty times at most) while none has come.</summary>
        public async Task<byte[]> NextAfterAsync(Func<Task> send)
        {
            for (var i = 0; i < 20; i++)
            {
                await send();
                if (await AnyWithinAsync(TimeSpan.FromMilliseconds(500))) return await NextAsync();
            }
            // One last wait of up to five seconds; if still nothing came, its cancellation fails
            // the test after about 15 seconds in all.
            return await NextAsync();
        }

        public async Task<bool> AnyWithinAsync(TimeSpan wait)
        {
            using var timeout = new CancellationTokenSource(wait);
            try
            {
                // Only looks: the frame stays in the channel for the NextAsync that follows.
                return await _received.Reader.WaitToReadAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                if (_socket.State == WebSocketState.Open) await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
            // The loop still reads from the socket, so it must have ended before the socket is
            // disposed.
            await _loop;
            _socket.Dispose();
        }
    }
}
