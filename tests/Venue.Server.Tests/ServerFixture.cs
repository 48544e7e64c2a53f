using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Venue.Server.Tests;

/// <summary>An in-process server on a free loopback port with a fresh data folder.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string DemoPassword = "demo-pass";
    public LocalServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "venue-server-tests", Guid.NewGuid().ToString("N"));
    /// <summary>The server's clock (a manual one lets a test move time).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>Changes to the usual options (limits a class would otherwise run into).</summary>
    public Action<LocalServerOptions>? Configure { get; init; }

    private LocalServerOptions OwnOptions()
    {
        var options = Options(DataDir);
        options.Clock = Clock;
        Configure?.Invoke(options);
        return options;
    }

    public static LocalServerOptions Options(string dataDir) => new()
    {
        Urls = "http://127.0.0.1:0",
        DataDir = dataDir,
        DemoPassword = DemoPassword,
        Log = _ => { },
        BatchIntervalMs = 20,
        BuiltInVenue = true,
        MaxUploadBytes = 64 * 1024,
    };

    public async Task InitializeAsync()
    {
        Server = await LocalServer.StartAsync(OwnOptions());
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl + "/") };
    }

    /// <summary>Starts the server again on the same data folder (after its files were changed).</summary>
    public async Task RestartAsync()
    {
        Http.Dispose();
        Server = await LocalServer.StartAsync(OwnOptions());
        Http = new HttpClient { BaseAddress = new Uri(Server.BaseUrl + "/") };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Waits until the server has let go of every socket.</summary>
    public async Task SettledAsync()
    {
        for (var i = 0; i < 500 && Server.Context.Relay.ConnectionCount > 0; i++) await Task.Delay(10);
    }

    public string Link(string userId) => Server.DemoLinks.First(l => l.UserId == userId).LinkToken;

    public async Task<JsonObject> PostAsync(string path, JsonObject body, string? token = "")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        if (token is not null) request.Headers.Add("token", token);
        using var reply = await Http.SendAsync(request);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>Signs in by link token; returns the link data.</summary>
    public async Task<JsonObject> SignInAsync(string linkToken)
    {
        var reply = await PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData", new JsonObject { ["tokenID"] = linkToken }, token: null);
        Assert.Equal(200, (int)reply["responseCode"]!);
        return (JsonObject)reply["linkData"]!;
    }

    public async Task<(JsonObject Link, TestSocket Socket)> ConnectAsync(string userId)
    {
        var link = await SignInAsync(Link(userId));
        var before = Server.Context.Relay.ConnectionCount;
        var socket = await TestSocket.ConnectAsync((string)link["webSocket"]!);
        // The handshake can finish before the relay has taken the socket in; what is sent meanwhile would miss it.
        // A loaded machine (the whole suite at once) can take seconds for that.
        for (var i = 0; i < 4000 && Server.Context.Relay.ConnectionCount <= before; i++) await Task.Delay(5);
        return (link, socket);
    }
}

/// <summary>A session socket of a test visitor; collects every text frame it receives.</summary>
public sealed class TestSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket;
    private readonly Channel<string> _received = Channel.CreateUnbounded<string>();
    private readonly Task _loop;

    private TestSocket(ClientWebSocket socket)
    {
        _socket = socket;
        _loop = ReceiveAsync();
    }

    public static async Task<TestSocket> ConnectAsync(string url, Action<ClientWebSocketOptions>? configure = null)
    {
        var socket = new ClientWebSocket();
        configure?.Invoke(socket.Options);
        await socket.ConnectAsync(new Uri(url), CancellationToken.None);
        return new TestSocket(socket);
    }

    public WebSocketState State => _socket.State;

    private async Task ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                await _received.Writer.WriteAsync(Encoding.UTF8.GetString(message.ToArray()));
                message.SetLength(0);
            }
        }
        catch (WebSocketException)
        {
        }
        _received.Writer.TryComplete();
    }

    public Task SendAsync(string text) => _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendAsync(JsonObject record) => SendAsync(record.ToJsonString());

    // Only awaited frames wait this long: a loaded machine can hold a frame for seconds.
    private static readonly TimeSpan FrameWait = TimeSpan.FromSeconds(20);

    /// <summary>The next frame received (within a generous wait).</summary>
    public async Task<string> NextAsync()
    {
        using var timeout = new CancellationTokenSource(FrameWait);
        return await _received.Reader.ReadAsync(timeout.Token);
    }

    public async Task<JsonObject> NextRecordAsync() => (JsonObject)JsonNode.Parse(await NextAsync())!;

    /// <summary>Skips frames until one matches; returns it.</summary>
    public async Task<string> NextMatchingAsync(Func<string, bool> match)
    {
        while (true)
        {
            var text = await NextAsync();
            if (match(text)) return text;
        }
    }

    /// <summary>True when the socket was closed by the server (within a generous wait).</summary>
    public async Task<bool> ClosedAsync()
    {
        using var timeout = new CancellationTokenSource(FrameWait);
        try
        {
            while (await _received.Reader.WaitToReadAsync(timeout.Token)) _received.Reader.TryRead(out _);
            return true;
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
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException)
        {
        }
        await _loop;
        _socket.Dispose();
    }
}

/// <summary>Session records as the client builds them: every field, the sender block filled.</summary>
public static class Records
{
    public static JsonObject Make(string type, string userId, string sceneId, string to = "AGENT", string subtype = "", Action<JsonObject>? more = null)
    {
        var record = new JsonObject
        {
            ["type"] = type, ["retryCount"] = 0, ["from"] = userId, ["userID"] = userId, ["userType"] = "", ["to"] = to,
            ["username"] = userId + " name", ["subtype"] = subtype, ["avatarURL"] = "", ["sessionID"] = "s", ["timestamp"] = "t",
            ["sceneID"] = sceneId, ["chatMessage"] = "",
        };
        more?.Invoke(record);
        return record;
    }
}
