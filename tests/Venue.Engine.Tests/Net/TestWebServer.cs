/*
 * Serves canned HTTP, HTTPS and websocket answers to the network tests from inside the test
 * process. InitializeAsync binds two loopback ports, registers the routes through Map, starts the
 * host and only then learns the addresses, so the URL properties are usable only after it has
 * finished. Tests put bytes into Files and read WsReceived, while request handlers touch the same
 * collections on other threads. Most routes send back what they received in a form a test can
 * compare, and Echo runs one loop per websocket until either side closes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Venue.Engine.Tests.Net;

/// <summary>
/// A small Kestrel server on free loopback ports: plain HTTP, and HTTPS with a self-signed
/// certificate that normal validation must refuse. Files put in <see cref="Files"/> are served
/// with a fixed Last-Modified; the websocket at "/ws" echoes and can push bursts.
/// </summary>
public sealed class TestWebServer : IAsyncLifetime
{
    /// <summary>
    /// Whole seconds only: the HTTP date format carries no fraction, so a parsed header can equal
    /// this value exactly.
    /// </summary>
    public static readonly DateTimeOffset FileTime = new(2024, 3, 5, 10, 20, 30, TimeSpan.Zero);

    WebApplication _app = null!;
    public string BaseUrl { get; private set; } = "";
    public string HttpsUrl { get; private set; } = "";
    public string WsUrl => "ws" + BaseUrl["http".Length..] + "/ws";
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    /// <summary>
    /// Holds only text messages that were echoed; binary messages and the "burst" and "close"
    /// commands are not recorded.
    /// </summary>
    public ConcurrentQueue<string> WsReceived { get; } = new();

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var certificate = SelfSigned();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system pick a free port, so parallel runs do not collide.
            k.Listen(IPAddress.Loopback, 0);
            k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(certificate));
        });
        _app = builder.Build();
        _app.UseWebSockets();
        Map(_app);
        await _app.StartAsync();
        // Read after StartAsync, because the real port numbers exist only once the sockets are
        // bound.
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseUrl = addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal));
        HttpsUrl = addresses.First(a => a.StartsWith("https://", StringComparison.Ordinal));
    }

    public async Task DisposeAsync() => await _app.DisposeAsync();

    void Map(WebApplication app)
    {
        app.MapGet("/files/{name}", (string name, HttpContext http) =>
        {
            if (!Files.TryGetValue(name, out var data)) return Results.NotFound();
            // "R" writes the HTTP date form, here "Tue, 05 Mar 2024 10:20:30 GMT".
            http.Response.Headers.LastModified = FileTime.ToString("R");
            return Results.Bytes(data, "application/octet-stream");
        });
        app.MapGet("/text", () => Results.Text("grüße", "text/plain; charset=utf-8"));
        // A header that was not sent reads as an empty string, so a request with neither gives
        // "|".
        app.MapGet("/headers", (HttpContext http) =>
            Results.Text($"{http.Request.Headers["token"]}|{http.Request.Headers["X-Probe"]}", "text/plain"));
        // The body is returned untouched, so the method, content type and token travel back in
        // response headers.
        app.MapMethods("/echo", new[] { "POST", "PUT" }, async (HttpContext http) =>
        {
            using var m = new MemoryStream();
            await http.Request.Body.CopyToAsync(m);
            http.Response.Headers["X-Method"] = http.Request.Method;
            http.Response.Headers["X-Content-Type"] = http.Request.ContentType ?? "";
            http.Response.Headers["X-Token"] = http.Request.Headers["token"].ToString();
            return Results.Bytes(m.ToArray(), "application/octet-stream");
        });
        app.MapPost("/form", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync();
            // Enumerating the form yields its plain fields; uploaded files come from form.Files
            // and so always follow the fields in the answer.
            var parts = form.Select(f => $"{f.Key}={f.Value}").ToList();
            foreach (var file in form.Files)
            {
                using var m = new MemoryStream();
                await file.CopyToAsync(m);
                // The hash lets a test check a large upload without sending it back.
                parts.Add($"{file.Name}:{file.FileName}:{file.ContentType}:{Convert.ToHexString(SHA256.HashData(m.ToArray()))}");
            }
            return Results.Text(string.Join("\n", parts));
        });
        app.MapGet("/status/{code:int}", (int code) => Results.Text("status " + code, statusCode: code));
        app.MapGet("/json", () => Results.Text("{\"messageStatus\":\"SUCCESS\",\"responseCode\":200}", "application/json"));
        app.MapPost("/json", async (HttpContext http) =>
        {
            await http.Request.Body.CopyToAsync(Stream.Null);
            return Results.Text("{\"messageStatus\":\"SUCCESS\",\"responseCode\":200}", "application/json");
        });
        app.MapGet("/slow", async (HttpContext http) =>
        {
            // The request's abort token ends the wait as soon as the client gives up, rather than
            // after the full 30 seconds.
            await Task.Delay(TimeSpan.FromSeconds(30), http.RequestAborted);
            return Results.Text("late");
        });
        app.MapGet("/big", () => Results.Bytes(new byte[1 << 20], "application/octet-stream"));
        app.Map("/ws", Echo);
    }

    // Text "burst N" answers with N numbered frames; "close" closes with 4000 "bye"; anything
    // else is recorded and echoed back as it came.
    async Task Echo(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest) { http.Response.StatusCode = 400; return; }
        using var ws = await http.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[1 << 16];
        while (ws.State == WebSocketState.Open)
        {
            WebSocketReceiveResult r;
            using var m = new MemoryStream();
            try
            {
                // One receive fills at most 64 KiB and may return part of a message, so the pieces
                // are gathered until EndOfMessage. A close frame ends the loop too, since no data
                // follows it.
                do { r = await ws.ReceiveAsync(buffer, CancellationToken.None); m.Write(buffer, 0, r.Count); }
                while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
            }
            catch (WebSocketException) { return; }
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // The client's close has already arrived, so only the answering close frame is
                // sent, with no wait for another.
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
                return;
            }
            var data = m.ToArray();
            if (r.MessageType == WebSocketMessageType.Text)
            {
                var text = Encoding.UTF8.GetString(data);
                if (text.StartsWith("burst ", StringComparison.Ordinal))
                {
                    // "burst 3" sends m0, m1 and m2 as separate messages without waiting for the
                    // client in between.
                    int n = int.Parse(text[6..], System.Globalization.CultureInfo.InvariantCulture);
                    for (int i = 0; i < n; i++)
                        await ws.SendAsync(Encoding.UTF8.GetBytes("m" + i), WebSocketMessageType.Text, true, CancellationToken.None);
                    continue;
                }
                if (text == "close")
                {
                    // 4000 lies in the range the websocket standard leaves to applications, so the
                    // enum has no name for it.
                    await ws.CloseAsync((WebSocketCloseStatus)4000, "bye", CancellationToken.None);
                    return;
                }
                // Queued before the echo goes out, so a client that has seen its echo can already
                // find the text here.
                WsReceived.Enqueue(text);
            }
            await ws.SendAsync(data, r.MessageType, true, CancellationToken.None);
        }
    }

    static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The names cover the address the tests connect to, which leaves the untrusted issuer as
        // the reason for validation to refuse it.
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        san.AddDnsName("localhost");
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and reloading gives the returned certificate its own private key, as both key
        // and cert are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }
}
