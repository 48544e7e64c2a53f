/*
 * Runs a WebSocketClient against the web server shared through the class fixture, or against
 * addresses that cannot work, and checks which callbacks come, in what order and on which thread.
 * A test wraps its client in a Recorder before calling Connect, so that no event is missed, then
 * polls the recorded names, since the callbacks come on a thread other than the test's. The text
 * sent also steers the server: "close" makes it close the socket, "burst N" makes it send N
 * numbered messages, and other messages come back as an echo.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Security;
using System.Net.Sockets;
using Venue.Engine.Net;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Venue.Engine.Tests.Net;

public class WebSocketClientTests : IClassFixture<TestWebServer>
{
    readonly TestWebServer _server;
    public WebSocketClientTests(TestWebServer server) => _server = server;

    /// <summary>Every callback as text, with the thread it came on.</summary>
    sealed class Recorder
    {
        /// <summary>
        /// Written by the socket's thread while the test thread reads it, so it must be a
        /// concurrent queue; its order is the order of the callbacks.
        /// </summary>
        public readonly ConcurrentQueue<(string Event, int Thread)> Events = new();
        public Recorder(WebSocketClient ws)
        {
            ws.OnOpen += () => Add("open");
            ws.OnMessage += m => Add("text " + m);
            ws.OnBinaryMessage += b => Add("binary " + Convert.ToHexString(b));
            ws.OnError += _ => Add("error");
            ws.OnClose += (code, reason, clean) => Add($"close {code} {reason} {clean}");
        }
        /// <summary>
        /// The thread id is read inside the callback, so it names the thread that raised the event,
        /// not the one that reads the queue later.
        /// </summary>
        void Add(string e) => Events.Enqueue((e, Environment.CurrentManagedThreadId));
        public List<string> Names => Events.Select(e => e.Event).ToList();
        /// <summary>
        /// Polls with a new snapshot on each pass until the condition holds. On a timeout the
        /// assertion fails and lists the events that did come.
        /// </summary>
        public void WaitFor(Func<List<string>, bool> done, double seconds = 10)
        {
            var sw = Stopwatch.StartNew();
            while (!done(Names)) { Assert.True(sw.Elapsed < TimeSpan.FromSeconds(seconds), "waited for: " + string.Join(", ", Names)); Thread.Sleep(2); }
        }
    }

    [Fact]
    public void Callbacks_come_in_order_on_the_sockets_own_thread()
    {
        using var ws = new WebSocketClient(_server.WsUrl);
        var rec = new Recorder(ws);
        // Refused with false, not queued for later: the exact list below would otherwise hold an
        // echo of it.
        Assert.False(ws.Send("too early"));
        ws.Connect();
        rec.WaitFor(n => n.Contains("open"));
        Assert.True(ws.Send("hello"));
        Assert.True(ws.Send(new byte[] { 1, 2 }));
        Assert.True(ws.Send("close"));
        rec.WaitFor(n => n.Any(e => e.StartsWith("close")));
        Assert.Equal(new[] { "open", "text hello", "binary 0102", "close 4000 bye True" }, rec.Names);
        // One distinct id over open, text, binary and close shows that a single thread raised them
        // all.
        Assert.Single(rec.Events.Select(e => e.Thread).Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, rec.Events.First().Thread);
        Assert.False(ws.IsAlive);
        Assert.False(ws.Send("after close"));
    }

    [Fact]
    public void Sends_from_several_threads_keep_each_senders_order_and_a_burst_arrives_in_order()
    {
        using var ws = new WebSocketClient(_server.WsUrl);
        var rec = new Recorder(ws);
        ws.Connect();
        rec.WaitFor(n => n.Contains("open"));
        // The server's record is shared by the tests of this class, so what earlier ones left must
        // go before the count below can be exact.
        while (_server.WsReceived.TryDequeue(out _)) { }
        const int threads = 4, each = 500;
        var senders = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++) Assert.True(ws.Send($"t{t}-{i}"));
        })).ToList();
        senders.ForEach(s => s.Start());
        senders.ForEach(s => s.Join());
        // Waits for all 4 * 500 = 2000 echoes. An echo implies that the server has received the
        // message, so its record is complete when read next.
        rec.WaitFor(n => n.Count(e => e.StartsWith("text t")) == threads * each);
        var received = _server.WsReceived.ToList();
        Assert.Equal(threads * each, received.Count);
        // Only the order within one sender is fixed; messages of different senders may interleave
        // freely.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"t{t}-{i}"), received.Where(r => r.StartsWith($"t{t}-")));

        ws.Send("burst 1000");
        rec.WaitFor(n => n.Count(e => e.StartsWith("text m")) == 1000);
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => "text m" + i), rec.Names.Where(e => e.StartsWith("text m")));

        ws.Close();
        rec.WaitFor(n => n.Any(e => e.StartsWith("close")));
        Assert.Equal("close 1000 done True", rec.Names[^1]);
    }

    [Fact]
    public void A_replaced_socket_detaches_its_callbacks_before_closing()
    {
        var old = new WebSocketClient(_server.WsUrl);
        var oldRec = new Recorder(old);
        old.Connect();
        oldRec.WaitFor(n => n.Contains("open"));
        old.Send("burst 200");
        old.DetachCallbacks();
        old.Close();
        // Counted after the callbacks are detached, while messages of the burst may still be
        // arriving; nothing may be added from here on.
        var count = oldRec.Events.Count;

        using var fresh = new WebSocketClient(_server.WsUrl);
        var rec = new Recorder(fresh);
        fresh.Connect();
        rec.WaitFor(n => n.Contains("open"));
        fresh.Send("ping");
        rec.WaitFor(n => n.Contains("text ping"));
        // Together with the round trip on the second socket, this gives late events of the old one
        // time to show up.
        Thread.Sleep(100);
        Assert.Equal(count, oldRec.Events.Count);
        Assert.DoesNotContain(oldRec.Names, e => e.StartsWith("close"));
        old.Dispose();
    }

    [Fact]
    public void A_refused_connection_reports_an_error_and_a_close_and_the_client_can_connect_again()
    {
        int port;
        // Port 0 lets the system pick a free port; stopping the listener leaves a port that
        // refuses connections.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        using var ws = new WebSocketClient($"ws://127.0.0.1:{port}/ws");
        var rec = new Recorder(ws);
        int closes = 0;
        // Reconnects from inside the close callback, and only on the first close, so exactly two
        // attempts are made. The recorder subscribed earlier and has already noted the close by
        // then.
        ws.OnClose += (_, _, _) => { if (Interlocked.Increment(ref closes) == 1) ws.Connect(); };
        ws.Connect();
        rec.WaitFor(n => n.Count(e => e.StartsWith("close")) == 2);
        // The two spaces surround an empty reason. 1006 is the protocol's code for a connection
        // lost without a close handshake.
        Assert.Equal(new[] { "error", "close 1006  False", "error", "close 1006  False" }, rec.Names);

        var bad = new List<string> { "", "not a url", "http://127.0.0.1/ws" };
        // A bad address must be reported through the callbacks: an exception from the constructor
        // or Connect would fail the test here.
        foreach (var url in bad)
        {
            using var b = new WebSocketClient(url);
            var r = new Recorder(b);
            b.Connect();
            r.WaitFor(n => n.Any(e => e.StartsWith("close")));
            Assert.Equal("error", r.Names[0]);
        }
    }

    [Fact]
    public void A_server_certificate_that_fails_validation_is_refused()
    {
        using var ws = new WebSocketClient("wss" + _server.HttpsUrl["https".Length..] + "/ws");
        var rec = new Recorder(ws);
        // Starts as None, so the last assertion also fails if the inspector is not called.
        SslPolicyErrors seen = SslPolicyErrors.None;
        ws.CertificateInspector = (_, _, errors) => seen = errors;
        ws.Connect();
        rec.WaitFor(n => n.Any(e => e.StartsWith("close")));
        Assert.Equal(new[] { "error", "close 1006  False" }, rec.Names);
        Assert.True(seen.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors));
    }
}
