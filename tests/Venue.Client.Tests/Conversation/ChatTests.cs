/*
 * Drives the private chat, its contact list and the meeting invitation with test clients living in
 * one process. The two-visitor tests sign in at the shared local server, give each client its own
 * HUD, chat handler and hub, then step the client world until messages have crossed the sockets.
 * The other tests call the handler or a chat panel directly, so no second client is involved.
 * Because HUD and hub are reached through static instances, `Chat` and `Hub` clear these before
 * building the next client, and the chat has to exist before its hub.
 */
using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Conversation;

/// <summary>The contact list and private chat between two hubs on the in-process local server, and the handler's rules.</summary>
public sealed class ChatTests : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// xUnit creates one fixture for the class and passes it to the new instance made for each
    /// test, so the tests talk to the same running server.
    /// </summary>
    readonly LocalServerFixture _server;
    public ChatTests(LocalServerFixture server) => _server = server;

    static ChatHandler Chat(string name, out HandleButtons hud)
    {
        // One HUD per client: each test client makes its own.
        HandleButtons.Instance = null;
        var canvas = new Node("Canvas " + name);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        hud = canvas.AddComponent<HandleButtons>();
        hud.btnAvatar = Ui.Button(canvas, "ChatButton", "Contacts", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(120, 60));
        return ChatPanels.Build(canvas, hud);
    }

    /// <summary>
    /// Builds a signed-in hub around an already open socket. The chat is attached before the frame
    /// is stepped, and the socket and the visitor's identity are handed over after it, when the new
    /// components have had a frame to start.
    /// </summary>
    static WSClient Hub(ClientWorld w, LinkedVisitor v, ChatHandler chat)
    {
        // Both hubs of a test live in one process and share this static, so it is emptied before
        // the next hub is created.
        WSClient.instance = null;
        var hub = new Node("Hub " + v.Name).AddComponent<WSClient>();
        hub.chat = chat;
        w.Runtime.Step(1);
        hub.StartProcessingSockets(v.Socket);
        hub.setGlobalParams(v.Scene, "", v.User, v.Name, "", "", "Org", "Job");
        // Both flags are set directly, so the hub counts as started without the test walking
        // through a start-up sequence.
        hub._isMainProcessStarted = hub._isProcessStarted = true;
        hub.myAvatar = new Node(WSClient.getNameFromUserID(v.User));
        return hub;
    }

    /// <summary>
    /// Keeps the order of the content panel's children and drops those without the bubble
    /// component, so index 0 is the oldest message and `[^1]` the newest.
    /// </summary>
    static List<ChatInternalComponents> Bubbles(ChatPanelRefrences panel) =>
        panel.contentPanel!.Children.Select(n => n.GetComponent<ChatInternalComponents>()).OfType<ChatInternalComponents>().ToList();

    /// <summary>
    /// Looks the panel up by user ID, not by display name. The user must already be listed, so
    /// callers first wait for, or cause, the entry.
    /// </summary>
    static ChatPanelRefrences PanelOf(ChatHandler chat, string user) => chat.inLoading[user].Panel.GetComponent<ChatPanelRefrences>()!;

    [Fact]
    public async Task Two_visitors_chat_both_ways_with_toast_dot_and_search_and_the_list_follows_leave()
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var chatA = Chat("A", out var hudA);
        var chatB = Chat("B", out var hudB);
        var hubA = Hub(w, a, chatA);
        var hubB = Hub(w, b, chatB);
        (chatA.handleButtons, chatB.handleButtons) = (hudA, hudB);
        // Both sockets must be open before A enters, because B learns of A from that one message.
        Assert.True(w.StepUntil(() => hubA.ws!.IsAlive && hubB.ws!.IsAlive));
        Assert.Same(hubA, chatA.ws);

        hubA.SendMessage(Venue.Engine.Serialization.Json.ToJson(hubA.getNewAvatarMessage("", "", "", new Vector3(1, 0, 2))!));
        Assert.True(w.StepUntil(() => chatB.inLoading.ContainsKey(a.User)), "B lists A on A's Enter");
        // B sends no Enter of its own in this test. This hand-built reply, addressed to A through
        // `to`, is what gives A an entry for B.
        hubB.SendMessage(Venue.Engine.Serialization.Json.ToJson(new CommRequest { type = "Enter_Reply", from = b.User, userID = b.User, username = b.Name, to = a.User, sceneID = b.Scene }));
        Assert.True(w.StepUntil(() => chatA.inLoading.ContainsKey(b.User)), "A lists B on B's answer");
        // The count label is compared after further frames, not in the same instant as the entry
        // appears in `inLoading`.
        w.Runtime.Step(2);
        Assert.Equal("(1)", chatA.contactsCount!.Text);
        var entryOfB = chatA.inLoading[b.User].Entry;
        Assert.Equal(b.Name, entryOfB.Name);
        Assert.True(entryOfB.GetComponent<ContactInternalComponents>()!.teleportButton!.Node.ActiveSelf);

        // A opens B's panel and sends markup: B sees the characters, not formatting.
        entryOfB.GetComponent<ContactInternalComponents>()!.messageButton!.OnClick.Invoke();
        var panelAB = PanelOf(chatA, b.User);
        Assert.True(panelAB.Node.ActiveSelf);
        Assert.False(chatA.contactsPanel!.ActiveSelf);
        const string markup = "<b>hi</b> <color=red>B</color>";
        panelAB.inputField!.Text = markup;
        panelAB.sendButton!.OnClick.Invoke();
        Assert.Equal("", panelAB.inputField.Text);
        // No frame is stepped between the click and this check, so the sender's own bubble, headed
        // "You", is added during the click itself and does not wait for the server.
        Assert.Equal(("You", markup), (Bubbles(panelAB)[^1].nameText!.Text, Bubbles(panelAB)[^1].messageBox!.Text));

        var panelBA = PanelOf(chatB, a.User);
        Assert.True(w.StepUntil(() => Bubbles(panelBA).Count == 1, 10), "the text reaches B (re-voicing fails here, so it is shown alone)");
        var received = Bubbles(panelBA)[0];
        // The text alone would be equal even if the label formatted it. `RichText` being false is
        // what makes the tags appear as plain characters, and the toast is held to the same rule
        // below.
        Assert.Equal((markup, false, a.Name), (received.messageBox!.Text, received.messageBox.RichText, received.nameText!.Text));
        Assert.True(chatB.notification!.Node.ActiveSelf, "the toast shows");
        Assert.Equal(markup, chatB.notification.message!.Text);
        Assert.False(chatB.notification.message.RichText);
        Assert.True(hudB.notificationDot!.Node.ActiveSelf, "the HUD dot shows");

        // B presses the toast: its panel opens, dot and toast go; B answers.
        chatB.OnToastPressed();
        Assert.True(panelBA.Node.ActiveSelf);
        Assert.True(hudB.checkIfChatOpen);
        Assert.False(hudB.notificationDot.Node.ActiveSelf);
        Assert.False(chatB.notification.Node.ActiveSelf);
        // B answers through the field's submit event, while A used the send button, so both ways
        // of sending are covered.
        panelBA.inputField!.Text = "hello A";
        panelBA.inputField.OnSubmit.Invoke("hello A");
        Assert.True(w.StepUntil(() => Bubbles(panelAB).Count == 2, 10), "the answer reaches A");
        Assert.Equal("hello A", Bubbles(panelAB)[1].messageBox!.Text);

        // The filter follows the name, ignoring case; the count keeps hidden entries.
        chatA.SearchAndFilter(b.Name.ToUpperInvariant()[..2]);
        Assert.True(entryOfB.ActiveSelf);
        chatA.SearchAndFilter("zz-nobody");
        Assert.False(entryOfB.ActiveSelf);
        w.Runtime.Step(1);
        Assert.Equal("(1)", chatA.contactsCount.Text);
        chatA.SearchAndFilter("");
        Assert.True(entryOfB.ActiveSelf);

        // B leaves: A's entry and panel go.
        WSClient.instance = hubB;
        hubB.QuitSession();
        Assert.True(w.StepUntil(() => !chatA.inLoading.ContainsKey(b.User), 10), "B's entry goes when B leaves");
        // The user disappears from `inLoading` first. The extra frames give the entry and panel
        // nodes time to be destroyed and the count time to change.
        w.Runtime.Step(2);
        Assert.False(entryOfB.IsAlive());
        Assert.False(panelAB.Node.IsAlive());
        Assert.Equal("(0)", chatA.contactsCount.Text);
    }

    /// <summary>
    /// One popup is built for the whole process and both hubs use it, so the check that
    /// `popup.myAvatar` is B's avatar proves that the invitation was handled by the invitee's hub.
    /// Here B's own Enter lists it at A, without a reply message.
    /// </summary>
    [Fact]
    public async Task Invite_on_a_contact_card_opens_the_invitees_popup_and_accepting_brings_it_before_the_inviter()
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var popup = InvitePopup.Build();
        var chatA = Chat("A", out _);
        var chatB = Chat("B", out _);
        var hubA = Hub(w, a, chatA);
        var hubB = Hub(w, b, chatB);
        Assert.True(w.StepUntil(() => hubA.ws!.IsAlive && hubB.ws!.IsAlive));
        // A stands away from the origin, where B starts, so that accepting has to move B. With A
        // unrotated at (2, 0, 3), the expected place is (2, 0, 3 + `InviteStandOff`).
        hubA.myAvatar!.Position = new Vector3(2, 0, 3);
        // The controller is added so that the test can check that it is enabled once B has been
        // moved.
        hubB.myAvatar!.AddComponent<Venue.Engine.Physics.CharacterController>();
        hubB.SendMessage(Venue.Engine.Serialization.Json.ToJson(hubB.getNewAvatarMessage("", "", "", new Vector3(0, 0, 0))!));
        Assert.True(w.StepUntil(() => chatA.inLoading.ContainsKey(b.User)), "A lists B on B's Enter");
        var card = chatA.inLoading[b.User].Entry.GetComponent<ContactInternalComponents>()!;
        Assert.True(card.inviteButton!.Node.ActiveSelf);

        card.inviteButton.OnClick.Invoke();
        Assert.Equal("Sent", card.inviteButton.Node.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        Assert.True(w.StepUntil(() => popup.MeetingModal!.ActiveSelf, 10), "B's invitation popup opens");
        // Without a scene manager the scene name is the empty string, and the expected message
        // then still has the space between the inviter's name and the line break.
        var scene = Venue.Client.Scenes.SceneManagement.instance?.sceneResponse.sceneName ?? "";
        Assert.Equal("<size=80%>Invite for " + a.Name + " " + scene + "\n<size=60%>Come and join me here.", popup.inviteMessage!.Text);
        Assert.Same(hubB.myAvatar, popup.myAvatar);
        popup.Accept();
        Assert.False(popup.MeetingModal!.ActiveSelf);
        var expected = hubA.myAvatar.Position + hubA.myAvatar.Forward * WSClient.InviteStandOff;
        Assert.True(Vector3.Distance(expected, hubB.myAvatar.LocalPosition) < 1e-3f, hubB.myAvatar.LocalPosition.ToString());
        Assert.True(hubB.myAvatar.GetComponent<Venue.Engine.Physics.CharacterController>()!.Enabled);

        // Reject closes a second invitation and leaves the invitee where it stands.
        w.Runtime.Step(200);
        Assert.Equal("Invite", card.inviteButton.Node.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        card.inviteButton.OnClick.Invoke();
        Assert.True(w.StepUntil(() => popup.MeetingModal!.ActiveSelf, 10));
        // Taken while the popup is open and compared exactly afterwards, so even a small shift
        // caused by rejecting would fail.
        var stood = hubB.myAvatar.LocalPosition;
        popup.rejectBtn!.OnClick.Invoke();
        Assert.False(popup.MeetingModal!.ActiveSelf);
        Assert.Equal(stood, hubB.myAvatar.LocalPosition);
    }

    /// <summary>
    /// Walks one handler through its rules without a socket. The steps build on each other: the
    /// duplicate entry made by the session change becomes the second "Sam" needed near the end, so
    /// their order matters.
    /// </summary>
    [Fact]
    public void Repeated_enters_agents_unknown_subtypes_and_empty_texts()
    {
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var chat = Chat("solo", out _);
        var hub = new Node("Hub").AddComponent<WSClient>();
        hub.chat = chat;
        w.Runtime.Step(1);
        // Incoming messages are compared with this ID through their `to` field, so it has to be
        // set before the first chat message.
        hub.UserID = "me@x";
        var enter = new CommRequest { type = "Enter", userID = "u1@x", username = "Sam" };
        chat.AddRemoveForChat(enter, true);
        chat.AddRemoveForChat(enter, true);
        Assert.Single(chat.contactButtons);
        Assert.Contains("User u1@x is already being loaded; skipping addition.", w.LogText());

        // A new session socket forgets who was listed: the same user is listed again.
        chat.SetWSClient(hub);
        // The session change empties the record of listed users but leaves the entries in
        // `contactButtons`, so this third Enter raises the count from one to two.
        chat.AddRemoveForChat(enter, true);
        Assert.Equal(2, chat.contactButtons.Count);

        // An agent's first message makes an entry without a teleport button; its text is not shown.
        hub.handleChatMessage(new CommRequest { type = "Chat", subtype = "Start", userID = "agent-1", username = "Agent Lee", to = "me@x", chatMessage = "secret first" });
        var agentEntry = chat.inLoading["agent-1"].Entry;
        Assert.False(agentEntry.GetComponent<ContactInternalComponents>()!.teleportButton!.Node.ActiveSelf);
        Assert.False(agentEntry.GetComponent<ContactInternalComponents>()!.inviteButton!.Node.ActiveSelf);
        var agentPanel = PanelOf(chat, "agent-1");
        Assert.Empty(Bubbles(agentPanel));

        // Other subtypes, empty texts and messages for someone else show nothing; an editor's text is shown at once.
        hub.handleChatMessage(new CommRequest { type = "Chat", subtype = "Whisper", userID = "agent-1", username = "Agent Lee", to = "me@x", chatMessage = "x" });
        // This message and the next have the editor form that is displayed at once further down,
        // so the empty text and the foreign recipient are the sole reasons for them to show
        // nothing.
        hub.handleChatMessage(new CommRequest { type = "Chat", subtype = "", userType = "editor", userID = "agent-1", username = "Agent Lee", to = "me@x", chatMessage = "" });
        hub.handleChatMessage(new CommRequest { type = "Chat", subtype = "", userType = "editor", userID = "agent-1", username = "Agent Lee", to = "other@x", chatMessage = "not mine" });
        Assert.Empty(Bubbles(agentPanel));
        hub.handleChatMessage(new CommRequest { type = "Chat", subtype = "", userType = "editor", userID = "agent-1", username = "Agent Lee", to = "me@x", chatMessage = "hello" });
        Assert.Equal("hello", Assert.Single(Bubbles(agentPanel)).messageBox!.Text);

        // Two entries named "Sam": a message shows in both panels, and one leave removes only the first.
        var sams = chat.contactButtons.Where(p => p.Key.Name == "Sam").Select(p => p.Value.GetComponent<ChatPanelRefrences>()!).ToList();
        chat.HandleChatMessage(new CommRequest { type = "Chat", subtype = "Audio", userID = "u1@x", username = "Sam", to = "me@x", chatMessage = "two  words" });
        Assert.All(sams, p => Assert.Single(Bubbles(p)));
        chat.AddRemoveForChat(new CommRequest { type = "Leave", userID = "u1@x", username = "Sam" }, false);
        Assert.Single(chat.contactButtons, p => p.Key.Name == "Sam");

        // Sending an empty field sends nothing.
        var panel = sams[1];
        panel.inputField!.Text = "";
        panel.OnPressSend("");
        Assert.Single(Bubbles(panel));
    }

    /// <summary>The box's corners in the canvas, bottom and top (every part stands upright in the screen canvas).</summary>
    static (float Bottom, float Top) Span(Node node)
    {
        // The rectangle is in the node's own coordinates, so both edges are transformed before
        // they can be compared with those of other nodes. Taking the minimum and maximum keeps
        // bottom below top whichever edge comes out higher.
        var r = node.GetComponent<RectTransform>()!.Rect;
        float a = node.TransformPoint(new Vector3(0, r.Y, 0)).Y, b = node.TransformPoint(new Vector3(0, r.YMax, 0)).Y;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    /// <summary>
    /// One answer fits on a single line and the other has to wrap, so the bubble is tested both at
    /// its smallest and when it must grow with its text.
    /// </summary>
    [Theory]
    [InlineData("Hello.")]
    [InlineData("The savings account pays 3.2% a year on balances from 500. Open it at any service desk or from the form kiosk; interest is paid monthly and you may take money out at any time.")]
    public void A_received_message_stands_between_its_name_and_its_time_and_above_the_next_bubble(string answer)
    {
        // No server is needed: the texts are put straight into the panel through `OnRecieve`.
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var chat = Chat("bot", out _);
        var panel = chat.chatPanel!.GetComponent<ChatPanelRefrences>()!;
        chat.chatPanel.SetActive(true);
        w.Runtime.Step(1);
        panel.OnRecieve(answer, false);
        panel.OnRecieve("Anything else?", false);
        // Positions are read after two frames, so that the layout has settled around both bubbles.
        w.Runtime.Step(2);
        var (first, next) = (Bubbles(panel)[0], Bubbles(panel)[1]);
        var message = first.messageBox!;
        var lines = message.Layout;
        Assert.False(lines.Truncated, "the message was cut");
        Assert.True(lines.Height <= message.RectTransform.Rect.Height + 0.5f, $"{lines.Lines.Count} lines ({lines.Height}) in a box {message.RectTransform.Rect.Height} high");
        var (text, time, name) = (Span(message.Node), Span(first.timeStamp!.Node), Span(first.nameText!.Node));
        // Heights grow upwards, so a bubble reads time, message, name from bottom to top. With the
        // message's bottom at 40, a time label reaching 40.5 passes and one reaching 41 fails; the
        // half unit absorbs rounding.
        Assert.True(time.Top <= text.Bottom + 0.5f, $"the time {time} runs into the message {text}");
        Assert.True(name.Bottom >= text.Top - 0.5f, $"the name {name} runs into the message {text}");
        var box = Span(message.Node.Parent!);
        Assert.True(time.Bottom >= box.Bottom - 0.5f, $"the time {time} hangs out of its bubble {box}");
        // Newer bubbles stand lower, so the top of the second box may at most touch the bottom of
        // the first.
        Assert.True(Span(next.messageBox!.Node.Parent!).Top <= box.Bottom, "the next bubble covers this one");
    }
}
