using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading.Channels;

namespace Venue.Engine.Net;

/// <summary>
/// A websocket connection over ClientWebSocket. Each connection attempt runs on a thread of its
/// own, and every callback (open, text and binary messages, error, close) is raised on that
/// thread: handlers hand work to the main thread themselves. Sends go through one ordered queue,
/// so two frames are never written at once; a send while the socket is not open is dropped.
/// Server certificates get the platform's normal validation; <see cref="CertificateInspector"/>
/// only observes it. The same client may connect again after a close; it never does so by itself.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>Largest message accepted; a bigger one closes the connection (1009).</summary>
    public const int MaxMessageBytes = 64 << 20;

    readonly object _gate = new();
    ClientWebSocket? _socket;
    CancellationTokenSource? _cancel;
    Channel<Frame>? _sends;
    int _attempt;
    volatile bool _detached;
    volatile WebSocketState _state = WebSocketState.None;

    public string Url { get; }
    public IReadOnlyList<string> SubProtocols { get; }
    /// <summary>TLS versions allowed for wss; None leaves the choice to the platform.</summary>
    public SslProtocols EnabledSslProtocols { get; set; } = SslProtocols.None;
    /// <summary>Sees each server certificate and its validation result; it cannot accept a certificate the platform refuses.</summary>
    public Action<X509Certificate?, X509Chain?, SslPolicyErrors>? CertificateInspector { get; set; }

    /// <summary>Headers of the opening handshake; change them only between attempts (each attempt reads them as it starts).</summary>
    public Dictionary<string, string> RequestHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    public event Action? OnOpen;
    public event Action<string>? OnMessage;
    public event Action<byte[]>? OnBinaryMessage;
    public event Action<string>? OnError;
    /// <summary>Close code, reason and whether the closing handshake completed.</summary>
    public event Action<int, string, bool>? OnClose;

    public WebSocketClient(string url, params string[] subProtocols)
    {
        Url = url;
        SubProtocols = subProtocols;
    }

    public WebSocketState State => _state;
    public bool IsAlive => _state == WebSocketState.Open;

    /// <summary>Starts connecting without waiting; callbacks report the outcome. Ignored while connecting or open.</summary>
    public void Connect()
    {
        int attempt;
        lock (_gate)
        {
            if (_state is WebSocketState.Connecting or WebSocketState.Open) return;
            _detached = false;
            attempt = ++_attempt;
            _state = WebSocketState.Connecting;
            _cancel?.Dispose();
            _cancel = new CancellationTokenSource();
            _socket = new ClientWebSocket();
            _sends = Channel.CreateUnbounded<Frame>(new UnboundedChannelOptions { SingleReader = true });
        }
        var socket = _socket;
        var cancel = _cancel;
        var sends = _sends;
        new Thread(() => Run(attempt, socket, cancel, sends)) { IsBackground = true, Name = "websocket " + attempt }.Start();
    }

    /// <summary>Queues a text frame; false (and nothing sent) when the socket is not open.</summary>
    public bool Send(string text) => Enqueue(new Frame(WebSocketMessageType.Text, Encoding.UTF8.GetBytes(text)));

    public bool Send(byte[] data) => Enqueue(new Frame(WebSocketMessageType.Binary, data));

    /// <summary>Starts the closing handshake after the frames already queued; the close callback follows.</summary>
    public void Close(int code = 1000, string reason = "")
    {
        lock (_gate)
        {
            if (_state == WebSocketState.Connecting) { _cancel?.Cancel(); return; }
            if (_state != WebSocketState.Open) return;
            _state = WebSocketState.CloseSent;
            _sends?.Writer.TryWrite(new Frame(WebSocketMessageType.Close, Array.Empty<byte>(), code, reason));
            _sends?.Writer.TryComplete();
        }
    }

    /// <summary>Removes every callback, so nothing more is heard from this connection.</summary>
    public void DetachCallbacks()
    {
        _detached = true;
        OnOpen = null;
        OnMessage = null;
        OnBinaryMessage = null;
        OnError = null;
        OnClose = null;
    }

    public void Dispose()
    {
        DetachCallbacks();
        Close(1001, "");
        lock (_gate) _cancel?.CancelAfter(TimeSpan.FromSeconds(2));
    }

    bool Enqueue(Frame frame)
    {
        lock (_gate)
        {
            if (_state != WebSocketState.Open || _sends == null) return false;
            return _sends.Writer.TryWrite(frame);
        }
    }

    readonly record struct Frame(WebSocketMessageType Type, byte[] Data, int Code = 0, string Reason = "");

    bool Current(int attempt) => !_detached && Volatile.Read(ref _attempt) == attempt;

    void Run(int attempt, ClientWebSocket socket, CancellationTokenSource cancel, Channel<Frame> sends)
    {
        try
        {
            try
            {
                using var handler = new SocketsHttpHandler();
                handler.SslOptions.EnabledSslProtocols = EnabledSslProtocols;
                handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, chain, errors) =>
                {
                    CertificateInspector?.Invoke(cert, chain, errors);
                    return errors == SslPolicyErrors.None;
                };
                foreach (var p in SubProtocols) socket.Options.AddSubProtocol(p);
                foreach (var (name, value) in RequestHeaders.ToArray()) socket.Options.SetRequestHeader(name, value);
                using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);
                socket.ConnectAsync(new Uri(Url), invoker, cancel.Token).GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Finish(attempt, e is OperationCanceledException ? "connection cancelled" : Describe(e), 1006, "", false);
                return;
            }
            lock (_gate) if (_attempt == attempt && _state == WebSocketState.Connecting) _state = WebSocketState.Open;
            if (Current(attempt)) Raise(() => OnOpen?.Invoke());
            var sending = Task.Run(() => SendLoop(socket, sends, cancel));
            Receive(attempt, socket, cancel);
            sends.Writer.TryComplete();
            try { sending.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        }
        catch (Exception e)
        {
            // Nothing may escape the connection's thread: that would end the process.
            Finish(attempt, Describe(e), 1006, "", false);
        }
        finally
        {
            socket.Dispose();
        }
    }

    void Receive(int attempt, ClientWebSocket socket, CancellationTokenSource cancel)
    {
        var buffer = new byte[16384];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var r = socket.ReceiveAsync(buffer, cancel.Token).GetAwaiter().GetResult();
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        socket.CloseOutputAsync(r.CloseStatus ?? WebSocketCloseStatus.NormalClosure, r.CloseStatusDescription, CancellationToken.None).Wait(TimeSpan.FromSeconds(2));
                    Finish(attempt, null, (int?)r.CloseStatus ?? 1005, r.CloseStatusDescription ?? "", true);
                    return;
                }
                if (message.Length + r.Count > MaxMessageBytes)
                {
                    socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", CancellationToken.None).Wait(TimeSpan.FromSeconds(2));
                    Finish(attempt, "message too big", 1009, "message too big", false);
                    return;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var data = message.ToArray();
                message.SetLength(0);
                if (!Current(attempt)) continue;
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    var text = Encoding.UTF8.GetString(data);
                    Raise(() => OnMessage?.Invoke(text));
                }
                else Raise(() => OnBinaryMessage?.Invoke(data));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            bool closing = _state == WebSocketState.CloseSent;
            Finish(attempt, closing ? null : Describe(e), (int?)socket.CloseStatus ?? 1006, socket.CloseStatusDescription ?? "", false);
        }
    }

    async Task SendLoop(ClientWebSocket socket, Channel<Frame> sends, CancellationTokenSource cancel)
    {
        try
        {
            await foreach (var f in sends.Reader.ReadAllAsync(cancel.Token).ConfigureAwait(false))
            {
                if (f.Type == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync((WebSocketCloseStatus)f.Code, f.Reason, cancel.Token).ConfigureAwait(false);
                    // A peer that never answers the close does not keep the connection for ever.
                    cancel.CancelAfter(TimeSpan.FromSeconds(5));
                    return;
                }
                await socket.SendAsync(f.Data, f.Type, endOfMessage: true, cancel.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // A failed send ends the connection; the receive side reports the close.
            try { socket.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    void Finish(int attempt, string? error, int code, string reason, bool clean)
    {
        lock (_gate)
        {
            if (_attempt != attempt) return;
            _state = WebSocketState.Closed;
            _sends?.Writer.TryComplete();
        }
        if (_detached) return;
        if (error != null) Raise(() => OnError?.Invoke(error));
        Raise(() => OnClose?.Invoke(code, reason, clean));
    }

    // A throwing handler must not kill the connection's thread.
    void Raise(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Diagnostics.EngineLog.Error("websocket callback: " + e); }
    }

    static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? e.Message : e.Message + " (" + inner.Message + ")";
    }
}
