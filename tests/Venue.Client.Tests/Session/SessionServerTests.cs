/*
 * Runs WSClient hubs against a real server in the same process, so each test covers the client,
 * the socket and the server's relay together. The class fixture shares one server among the tests,
 * while each test builds its own ClientWorld on that server's address. A test signs visitors in by
 * number, waits until their sockets are alive, acts on one hub or through the server's agent, then
 * steps the world until the effect shows. StepUntil returns whether its condition was met, so it
 * is normally wrapped in an assertion. The session token is static, so a test that depends on it
 * sets it before the step that needs it.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Session;

/// <summary>Hubs against the in-process local server: sign-in tickets, the relay, reconnection.</summary>
public sealed class SessionServerTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public SessionServerTests(LocalServerFixture server) => _server = server;


    /// <summary>A hub signed in as one visitor, with its own avatar standing (as the avatar load leaves it).</summary>
    static WSClient Hub(ClientWorld w, LinkedVisitor id, string name)
    {
        var hub = id.Hub(w, name);
        // The avatar node is named in the form the hub derives from a user id, the same form the
        // movement test puts in avatarList_Names.
        hub.myAvatar = new Node(WSClient.getNameFromUserID(id.User));
        return hub;
    }

    /// <summary>
    /// Collects the records a hub receives, in order of arrival, so a test can wait for one and
    /// then read its fields.
    /// </summary>
    sealed class Seen
    {
        public readonly List<CommRequest> Records = new();
        public void Watch(WSClient hub, params string[] types)
        {
            // Assignment replaces whatever handler the hub had for the type. A watched record is
            // therefore only stored, and the hub's usual reaction does not run from this entry: B
            // records A's Enter here, and the movement test adds A's name by hand.
            foreach (var t in types) hub.dispatch[t] = Records.Add;
        }
        public bool Has(string type, Func<CommRequest, bool>? match = null) => Records.Any(r => r.type == type && (match == null || match(r)));
    }

    [Fact]
    public async Task Two_visitors_exchange_enter_chat_movement_and_leave()
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var hubA = Hub(w, a, a.Name);
        var hubB = Hub(w, b, b.Name);
        // Both sockets must be open before anything is sent: a hub without an open connection only
        // logs that it is not open.
        Assert.True(w.StepUntil(() => hubA.ws!.IsAlive && hubB.ws!.IsAlive));
        var seenA = new Seen();
        var seenB = new Seen();
        seenA.Watch(hubA, "Enter_Reply", "Chat", "Leave");
        seenB.Watch(hubB, "Enter", "Chat", "Leave");

        hubA.SendMessage(Json(hubA.getNewAvatarMessage("", "", "", new Vector3(1, 0, 2))!));
        Assert.True(w.StepUntil(() => seenB.Has("Enter", r => r.userID == a.User)));
        var enter = seenB.Records.First(r => r.type == "Enter");
        // Coordinates travel as strings, and whole numbers carry no decimals: the vector (1, 0, 2)
        // arrives as "1" and "2".
        Assert.Equal((a.Name, "1", "2", hubA.sceneID), (enter.username, enter.position.sync_X, enter.position.sync_Z, enter.sceneID));

        hubB.SendMessage(Json(new CommRequest { type = "Enter_Reply", from = b.User, userID = b.User, to = a.User, sceneID = b.Scene }));
        hubB.SendChatMessage("hello Maya", a.User);
        Assert.True(w.StepUntil(() => seenA.Has("Chat", r => r.chatMessage == "hello Maya")));
        // The reply went out before the chat on the same socket, so once the chat has arrived this
        // needs no wait of its own.
        Assert.True(seenA.Has("Enter_Reply", r => r.userID == b.User));

        // Movement: B knows A's avatar, so A's line reaches B's movement queue. The pump is held to read it.
        hubB.avatarList_Names.Add(WSClient.getNameFromUserID(a.User));
        hubB._isProcessStarted = false;
        // RelayPosition is given no position; it reads the avatar node. The 3.5 and -1 set here
        // come back below as "3.5" and "-1".
        hubA.myAvatar!.Position = new Vector3(3.5f, 0, -1);
        hubA.sendMovementMessages = true;
        hubA.RelayPosition(Vector2.Zero, new Vector2(0, 1), false, true, false, 1.7f, true);
        Assert.True(w.StepUntil(() => hubB.QueueLengths().Move > 0));
        var move = hubB.cMove[0];
        Assert.Equal((a.User, "3.5", "-1", a.Name, true, 1.7f), (move.userID, move.position.sync_X, move.position.sync_Z, move.username, move.position.sprint, move.position.height));
        Assert.True(long.TryParse(move.timestamp, out _), "the server stamps the record");
        hubB._isProcessStarted = true;

        // A's sign-in (its session token) is what gets the next connection its ticket.
        LoginTokenController.sessionToken = a.Token;
        hubA.QuitSession();
        Assert.True(w.StepUntil(() => seenB.Has("Leave", r => r.userID == a.User)));
        // The visit is over: the connection stays closed until the next sign-in opens one.
        w.Runtime.Step(60);
        // The token set above would let the hub reconnect, so a socket still null after 60 more
        // steps shows that quitting itself holds the connection back.
        Assert.Null(hubA.ws);
    }

    [Fact]
    public async Task A_new_connection_replaces_the_old_one_and_the_old_ones_frames_are_not_heard()
    {
        var a = await _server.LinkSignInAsync(0);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var hub = Hub(w, a, "Maya");
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        var first = hub.ws!;
        var seen = new Seen();
        seen.Watch(hub, "Gesture");
        // A ticket opens one socket: the new connection comes with a sign-in of its own.
        hub.StartProcessingSockets((await _server.LinkSignInAsync(0)).Socket);
        hub.sceneID = a.Scene;
        // The swap happens inside the call: hub.ws is already another object here, before the new
        // socket has opened.
        Assert.NotSame(first, hub.ws);
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive && !first.IsAlive));
        // The record is addressed to the user, not to a socket, so an old connection that was
        // still heard could deliver it a second time.
        _server.Server.Agent.SendToUser(a.User, new JsonObject { ["type"] = "Gesture", ["userID"] = "someone", ["chatMessage"] = "wave" });
        Assert.True(w.StepUntil(() => seen.Records.Count > 0));
        // The extra steps give a duplicate time to arrive; without them the count could be one
        // merely because the second copy was late.
        w.Runtime.Step(30);
        Assert.Single(seen.Records);
    }

    [Fact]
    public async Task A_dropped_connection_comes_back_with_a_new_ticket_for_the_session_token()
    {
        var a = await _server.LinkSignInAsync(0);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var hub = Hub(w, a, a.Name);
        // Set before the socket is closed, because the hub trades this token for the new ticket
        // when it reconnects.
        LoginTokenController.sessionToken = a.Token;
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        var first = hub.ws!;
        first.Close();
        // The sign-in's ticket is spent; the hub asks for a new one and connects with it.
        Assert.True(w.StepUntil(() => hub.ws is { IsAlive: true } now && !ReferenceEquals(now, first), 15));
        Assert.Contains("ticket=", hub.ws!.Url);
        // A different address means a different ticket, so the hub did not simply retry with the
        // one from the sign-in.
        Assert.NotEqual(a.Socket, hub.ws.Url);
    }

    [Fact]
    public void With_the_server_away_attempts_back_off_then_the_loss_is_shown_and_attempts_go_on()
    {
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var popup = new Node("Offline");
        var checker = new Node("Checker").AddComponent<NetworkChecker>();
        checker.popup = popup;
        // This hub is built by hand rather than from a sign-in, because the server is never meant
        // to answer it.
        var hub = new Node("Hub").AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.UserID = "visitor@demo.local";
        LoginTokenController.SetSessionToken("signed-in-before");
        // Nothing listens on this port: every attempt fails at once.
        hub.StartProcessingSockets("ws://127.0.0.1:9/session");
        Assert.True(w.StepUntil(() => hub.failedAttempts == 1));
        // No attempt back to back: the first retry waits at least 0.4 s.
        w.Runtime.Step(20);
        // 200 ms is half of the 0.4 s minimum, so a second failure by now would mean a retry that
        // had not waited.
        Thread.Sleep(200);
        w.Runtime.Step(1);
        Assert.Equal(1, hub.failedAttempts);

        var delays = Enumerable.Range(1, 12).Select(hub.RetryDelay).ToList();
        // The upper bound is 1.2 times the cap because a delay may land somewhat above
        // MaxRetryDelay.
        Assert.All(delays, d => Assert.InRange(d, 0.4f, WSClient.MaxRetryDelay * 1.2f));
        // Index 5 is the delay after the sixth failure. If the first delay were 0.4 s, the sixth
        // would have to exceed 3.2 s.
        Assert.True(delays[5] > delays[0] * 8);

        bool lostRaised = false;
        // The |= keeps the flag true even if the event is raised again later with false.
        hub.ConnectionLostChanged += lost => lostRaised |= lost;
        var until = DateTime.UtcNow.AddSeconds(30);
        // Retry delays pass in real time, so the loop steps and sleeps in turn. The deadline turns
        // a hub that never reports the loss into a failed assertion instead of a hang.
        while (!hub.connectionLost && DateTime.UtcNow < until)
        {
            w.Runtime.Step(60);
            Thread.Sleep(5);
        }
        Assert.True(hub.connectionLost);
        Assert.True(lostRaised);
        Assert.True(popup.ActiveSelf);
        Assert.True(hub.failedAttempts >= WSClient.ShowLossAfterFailures);
        // Baseline for the next loop, which ends as soon as one more attempt has failed.
        int failed = hub.failedAttempts;
        // Attempts go on after the loss is shown.
        until = DateTime.UtcNow.AddSeconds(20);
        while (hub.failedAttempts == failed && DateTime.UtcNow < until)
        {
            w.Runtime.Step(120);
            Thread.Sleep(5);
        }
        Assert.True(hub.failedAttempts > failed);
        hub.SendMessage("{}");
        Assert.Contains("the session connection is not open", w.LogText());
    }

    [Fact]
    public async Task Before_the_sign_in_the_connection_waits_and_the_session_token_opens_it()
    {
        var a = await _server.LinkSignInAsync(0);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var hub = new Node("Hub").AddComponent<WSClient>();
        w.Runtime.Step(1);
        // The session address without the link's ticket, as a preset names it.
        hub.StartProcessingSockets(a.Socket.Split('?')[0]);
        // The condition is never true, so this simply runs the world for the whole limit, and the
        // false result is ignored on purpose.
        w.StepUntil(() => false, 0.5);
        Assert.False(hub.ws!.IsAlive);
        Assert.DoesNotContain("Ws_OnError", w.LogText());
        // Waiting for a sign-in is not counted as a failed attempt, so it does not lengthen the
        // retry delay.
        Assert.Equal(0, hub.failedAttempts);

        using var http = new HttpClient();
        // The login takes the SHA-512 hash of the password, not the plain text.
        var login = await http.PostAsJsonAsync(_server.Server.BaseUrl + "/login",
            new { userId = a.User, password = HandleLogin.GetSHA512(LocalServerFixture.DemoPassword) });
        var token = (string)JsonNode.Parse(await login.Content.ReadAsStringAsync())!["loginResponse"]!["data"]!["token"]!;
        // Setting the token is enough to open the waiting connection; StartProcessingSockets is
        // not called again.
        LoginTokenController.SetSessionToken(token);
        Assert.True(w.StepUntil(() => hub.ws.IsAlive));
        Assert.DoesNotContain("Ws_OnError", w.LogText());
    }

    [Fact]
    public async Task The_camera_handshake_takes_three_connects_and_leaves_one_panel_on_each_side()
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var hubA = Hub(w, a, a.Name);
        var hubB = Hub(w, b, b.Name);
        Venue.Client.Templates.SessionTemplates.AddTo(w.Ground, hubA);
        (hubB.remotePeer, hubB.remotePeerCanvas, hubB.myPeer) = (hubA.remotePeer, hubA.remotePeerCanvas, hubA.myPeer);
        Assert.True(w.StepUntil(() => hubA.ws!.IsAlive && hubB.ws!.IsAlive));
        hubB.WebRTCID = "rtc-b";
        hubA.SendConnectWebRTCMessage("rtc-a");
        Assert.True(w.StepUntil(() => hubA.connectedWebRTC.ContainsKey("rtc-b") && hubB.connectedWebRTC.ContainsKey("rtc-a")));
        // Lets the world run on after both sides are connected, so that a surplus connect or panel
        // would show in the counts below.
        w.StepUntil(() => false, 0.5);
        // B's panel for A hangs over A's avatar node; A's for B likewise.
        Assert.Same(hubA.myAvatar, w.Runtime.Find("rtc-a")!.Parent);
        Assert.Same(hubB.myAvatar, w.Runtime.Find("rtc-b")!.Parent);
        Assert.Equal(2, w.Runtime.FindObjectsOfType<WebCam.RemoteWebCam>().Count);
        var log = w.LogText();
        // Splitting a text gives one piece more than there are matches. The short phrase also
        // begins each "from browser" line, so those are taken off: three plain and two browser
        // lines give 5 - 2 = 3.
        int connects = log.Split("Sending an WebRTC Connect Message").Length - 1 - (log.Split("Sending an WebRTC Connect Message from browser").Length - 1);
        Assert.Equal(3, connects);
    }

    [Fact]
    public async Task An_agent_switches_HUD_buttons_starts_the_screen_capture_and_ends_the_visit()
    {
        var a = await _server.LinkSignInAsync(0);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var hud = new Node("HUD").AddComponent<Venue.Client.Player.HandleButtons>();
        (hud.webCamBtn, hud.screenShareButton, hud.pinsEnable) = (new Node("webCam"), new Node("screenShare"), new Node("pins"));
        // The camera button starts hidden and the share button visible, so the permission record
        // has to change both.
        hud.webCamBtn.SetActive(false);
        hud.pinsEnable.SetActive(false);
        hud.leavePanel = new Node("leave");
        hud.leavePanelText = new Node("leaveText").AddComponent<Venue.Engine.UI.Label>();
        var shots = new Node("Snapshots").AddComponent<Venue.Client.Player.TakeScreenShot>();
        var hub = Hub(w, a, "Maya");
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));

        _server.Server.Agent.ScenePermission(a.User, "webCam_on|screenShare_off|pin_on |");
        Assert.True(w.StepUntil(() => hud.webCamBtn.ActiveSelf && !hud.screenShareButton.ActiveSelf));
        // The entry sent was "pin_on " with a trailing space, and the pins button is expected to
        // stay off.
        Assert.False(hud.pinsEnable.ActiveSelf);

        _server.Server.Agent.ScreenCapture(a.User, true);
        // Capture is judged by the repeating call being scheduled; no picture is examined.
        Assert.True(w.StepUntil(() => shots.IsInvoking(nameof(shots.StreamScreenCapture))));
        _server.Server.Agent.ScreenCapture(a.User, false);
        Assert.True(w.StepUntil(() => !shots.IsInvoking(nameof(shots.StreamScreenCapture))));

        _server.Server.Agent.Terminate(a.User);
        Assert.True(w.StepUntil(() => hud.isLeaving));
        Assert.Equal(Venue.Client.Player.HandleButtons.TerminatedMessage, hud.leavePanelText.Text);
    }

    /// <summary>
    /// Inside this class Json means this method, so the serializer is called by its full name.
    /// </summary>
    static string Json(CommRequest c) => Venue.Engine.Serialization.Json.ToJson(c);
}
