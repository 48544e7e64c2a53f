/*
 * Checks the records and position lines of a session and the hub that handles them.
 * SessionRecordTests covers the formats alone: JSON defaults and field order, and the text that
 * PositionLine builds. WSClientPumpTests feeds a hub through ReceivedText, ParallelMove, Enqueue
 * or handleMessage, then steps the world so that the pump takes waiting records to the dispatch
 * table and moves to the avatars. Results are read from the queues, the avatars, the log, or
 * handlers that the tests put into the dispatch table.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Client.Tests.Session;

public sealed class SessionRecordTests
{
    /// <summary>
    /// The exact order in which a record's fields are written. The test compares sequences, so
    /// adding, removing or moving a field in CommRequest has to be matched here.
    /// </summary>
    static readonly string[] Fields =
    {
        "type", "retryCount", "from", "userID", "userType", "to", "username", "designation", "orgName", "userpic", "subtype",
        "documenttype", "formType", "videoURL", "avatarURL", "booth", "room", "position", "formFields", "formMode", "currentTab",
        "dialogueData", "invite", "PDF", "chatMessage", "sessionID", "timestamp", "sceneID", "targetSceneID", "WebRTCID", "RefID",
        "happinessScore", "source", "miscID", "count", "ObjectID", "ExtraData",
    };

    [Fact]
    public void An_empty_record_writes_all_fields_in_order_with_defaults()
    {
        var o = Json.Parse(Json.ToJson(new CommRequest()))!.AsObject();
        Assert.Equal(Fields, o.Select(p => p.Key).ToArray());
        Assert.Equal(0, (int)o["retryCount"]!);
        Assert.Equal("", (string)o["userType"]!);
        Assert.Equal("[]", o["formFields"]!.ToJsonString());
        Assert.Equal("[]", o["dialogueData"]!.ToJsonString());
        var p = o["position"]!.AsObject();
        Assert.Equal(new[] { "x", "y", "z", "sync_X", "sync_Y", "sync_Z", "x_rot", "y_rot", "z_rot", "w_rot", "jump", "sprint", "isMovementPressed", "isSitting", "height" },
            p.Select(x => x.Key).ToArray());
        Assert.Equal("0", (string)p["w_rot"]!);
        Assert.Equal("", (string)p["isMovementPressed"]!);
        Assert.Equal("{\"name\":\"\",\"message\":\"\",\"sceneName\":\"\"}", o["invite"]!.ToJsonString());
        Assert.Equal("{\"image\":\"\",\"index\":0}", o["PDF"]!.ToJsonString());
    }

    [Fact]
    public void A_short_record_reads_with_defaults()
    {
        // The count arrives as a JSON number but is kept as text, so 3 reads as "3". Fields left
        // out take their defaults, also inside the nested position, where y becomes "0".
        var c = Json.FromJson<CommRequest>("{\"type\":\"Chat\",\"count\":3,\"position\":{\"x\":\"1.5\"}}");
        Assert.Equal(("Chat", "", "3", "1.5", "0"), (c.type, c.userType, c.count, c.position.x, c.position.y));
        Assert.False(c.IsAgent);
        Assert.Empty(c.formFields);
    }

    [Fact]
    public void The_worked_example_line_reads_character_for_character_in_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A comma-decimal culture must not leak into the line.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // Both signs are changed, since 0.5 would show a leaking decimal comma and -1 a
            // leaking minus sign.
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NegativeSign = "~";
            CultureInfo.CurrentCulture = comma;
            var line = PositionLine.Build("s1", "u1", 0.5f, -1f, new Vector3(1.25f, 0, -3f), new Vector3(0, 90, 0), false, false, false, false, "N", "", "", 1.8f);
            Assert.Equal("MOVE_s1|u1,0.5,-1,0,1.25,0,-3,0,90,0,False,False,False,False,N,,,1.8", line);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// A comma or bar becomes a space in a name, and %2C or %7C in a url so that the address keeps
    /// its meaning. "Ann, Lee" therefore has two spaces, one from the comma and one that was
    /// already there.
    /// </summary>
    [Theory]
    [InlineData("Eve|MOVE_s1|victim,0,0,0", "https://x/a.glb", "Eve MOVE_s1 victim 0 0 0", "https://x/a.glb")]
    [InlineData("Ann, Lee", "https://x/a,b|c.glb", "Ann  Lee", "https://x/a%2Cb%7Cc.glb")]
    public void Separators_in_texts_cannot_forge_fields_or_records(string name, string url, string sentName, string sentUrl)
    {
        var line = PositionLine.Build("s1", "u1", 0, 0, Vector3.Zero, Vector3.Zero, false, false, false, false, name, url, "call", 1.7f);
        var parts = line.Split('|');
        // One bar means the header and a single record. Had the name's bars survived, the first
        // row would split into more parts and move another user's avatar.
        Assert.Equal(2, parts.Length);
        var f = parts[1].Split(',');
        Assert.Equal(PositionLine.OutgoingFields, f.Length);
        Assert.Equal((sentName, sentUrl, "call"), (f[14], f[15], f[16]));
    }
}

/// <summary>The hub without a server: the pump, the batch reader, the scene filter and the dispatch.</summary>
public sealed class WSClientPumpTests : IDisposable
{
    readonly ClientWorld _w = new("http://127.0.0.1:9");
    readonly WSClient _hub;

    public WSClientPumpTests()
    {
        _hub = _w.Ground.AddComponent<WSClient>();
        // The hub's start opens a connection, which clears the scene id.
        _w.Runtime.Step(1);
        _hub.sceneID = "s1";
        _hub.UserID = "me@x.y";
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void An_attending_agent_s_contact_card_offers_its_teleport_until_the_agent_leaves()
    {
        // Makes a contact card whose teleport button starts hidden, and returns the button. The
        // displayed name is what ties a card to an agent, so "Agent Smith" must equal the record's
        // username.
        Venue.Engine.UI.Button Card(string name)
        {
            var card = new Node("Card " + name).AddComponent<ContactInternalComponents>();
            card.userName = new Node("Name", card.Node).AddComponent<Venue.Engine.UI.Label>();
            card.userName.Text = name;
            card.teleportButton = new Node("Teleport", card.Node).AddComponent<Venue.Engine.UI.Button>();
            card.teleportButton.Node.SetActive(false);
            return card.teleportButton;
        }
        var agent = Card("Agent Smith");
        var other = Card("Ann");
        _w.Runtime.Step(1);
        CommRequest Agent(string type, string to) => new() { type = type, to = to, username = "Agent Smith", userID = "agent@x.y" };
        // Addressed to someone else, so the card must not change; the same record sent to this
        // user shows the button.
        _hub.AgentEnter(Agent("AgentEnter", "someone@else"));
        Assert.False(agent.Node.ActiveSelf);
        _hub.AgentEnter(Agent("AgentEnter", "me@x.y"));
        Assert.True(agent.Node.ActiveSelf);
        Assert.False(other.Node.ActiveSelf);
        // AgentLeave is a routine, unlike AgentEnter, so it has to be started and given a step.
        _hub.StartRoutine(_hub.AgentLeave(Agent("AgentLeave", "me@x.y")));
        _w.Runtime.Step(1);
        Assert.False(agent.Node.ActiveSelf);
    }

    /// <summary>
    /// Builds one incoming record of 19 fields, one more than an outgoing line has: a timestamp
    /// stands before the name. Passing 18 for fields cuts off the height and gives a record that is
    /// too short.
    /// </summary>
    static string Record(string user, string jump = "False", string height = "1.8", int fields = 19)
    {
        var f = new[] { user, "0.5", "-1", "0", "1.25", "0", "-3", "0", "90", "0", jump, "True", "False", "True", "1700000000000", "Name", "https://a/x.glb", "call-1", height };
        return string.Join(",", f.Take(fields));
    }

    [Fact]
    public void A_batch_keeps_good_records_and_skips_short_unknown_and_unreadable_ones()
    {
        _hub.avatarList_Names.Add("u1_x_y");
        _hub.avatarList_Names.Add("u2_x_y");
        _hub.avatarList_Names.Add("u3_x_y");
        // The header is index 0, so the short record is at index 2, the stranger at 3 and the one
        // with the unreadable flag at 5, the numbers the log is checked for. The header names
        // another scene than the hub's, and the good records are kept all the same.
        _hub.ParallelMove("MOVE_other|" + Record("u1@x.y") + "|" + Record("u2@x.y", fields: 18) + "|" + Record("stranger@x.y") + "|" + Record("u2@x.y")
            + "|" + Record("u1@x.y", jump: "yes") + "|" + Record("u3@x.y"));
        var moves = _hub.cMove.ToList();
        // The line with a bad flag is skipped; the one after it still moves its avatar.
        Assert.Equal(new[] { "u1@x.y", "u2@x.y", "u3@x.y" }, moves.Select(m => m.userID));
        // u1's first record must be untouched by its later unreadable one, which is dropped before
        // it can replace anything.
        var m = moves[0];
        Assert.Equal(("1700000000000", "Name", "https://a/x.glb", "call-1"), (m.timestamp, m.username, m.avatarURL, m.WebRTCID));
        Assert.Equal(("0.5", "1.25", "-3", "90", "True"), (m.position.x, m.position.sync_X, m.position.sync_Z, m.position.y_rot, m.position.isMovementPressed));
        Assert.True(m.position.sprint);
        Assert.Equal(1.8f, m.position.height);
        var log = _w.LogText();
        Assert.Contains("Data string is incomplete at index 2", log);
        Assert.Contains("Avatar not found in the scene for user: stranger_x_y", log);
        Assert.Contains("Position line skipped at index 5", log);
    }

    [Fact]
    public void Frames_are_told_apart_by_their_start_not_by_a_word_inside()
    {
        // A text that begins with MOVE is read as a position line even when it has no records, and
        // ends in a log entry instead of an exception.
        _hub.ReceivedText(_hub.ws, "MOVE without bars");
        Assert.Contains("Invalid data format: insufficient split parts", _w.LogText());
        // A chat that says MOVE is still a record.
        _hub._isMainProcessStarted = true;
        _hub.ReceivedText(_hub.ws, Json.ToJson(new CommRequest { type = "Chat", chatMessage = "MOVE over here", sceneID = "s1" }));
        Assert.Equal(1, _hub.QueueLengths().Json);
    }

    [Fact]
    public void Before_the_own_avatar_only_Enter_is_kept_and_the_session_cannot_send_the_own_avatar_record()
    {
        // The own avatar is not in place yet. The chat is dropped, the Enter is held back, and the
        // broken JSON is survived without reaching a queue.
        _hub.ReceivedText(_hub.ws, Json.ToJson(new CommRequest { type = "Chat", sceneID = "s1" }));
        _hub.ReceivedText(_hub.ws, Json.ToJson(new CommRequest { type = "Enter", userID = "u2", sceneID = "s1" }));
        _hub.ReceivedText(_hub.ws, "{ not json");
        // The counts are JSON records, moves and held-back records, in that order.
        Assert.Equal((0, 0, 1), _hub.QueueLengths());
        Assert.False(_hub._isProcessStarted);

        _hub._isMainProcessStarted = true;
        // A Main_Avatar record coming from the socket is refused even after the main process has
        // started, so a server message cannot swap the own avatar.
        _hub.ReceivedText(_hub.ws, Json.ToJson(new CommRequest { type = "Avatar", subtype = "Main_Avatar", avatarURL = "https://evil/x.glb" }));
        Assert.Equal(0, _hub.QueueLengths().Json);
        // Moves the held-back Enter into the JSON queue, where the pump will find it.
        _hub.ProcessStoredMessages();
        Assert.Equal((1, 0, 0), _hub.QueueLengths());
        Assert.Equal("Enter", _hub._c[0].type);
    }

    [Fact]
    public void The_pump_handles_one_record_and_every_waiting_move_per_step_in_order_and_survives_a_failing_handler()
    {
        var handled = new List<string>();
        // Replaces the chat handler with one that notes each text and throws on "boom", to see
        // whether the records behind it still arrive.
        _hub.dispatch["Chat"] = c => { if (c.chatMessage == "boom") throw new InvalidOperationException("bad"); handled.Add(c.chatMessage); };
        foreach (var u in new[] { "u1", "u2", "u3" }) _hub.avatarList_Names.Add(u);
        _hub.ParallelMove("MOVE_s1|" + Record("u1") + "|" + Record("u2") + "|" + Record("u3"));
        foreach (var text in new[] { "a", "boom", "b" }) _hub.Enqueue(new CommRequest { type = "Chat", chatMessage = text, sceneID = "s1" });

        // Some frames contain no physics step, so the test steps until the first chat is handled,
        // with ten frames as the limit.
        for (int i = 0; i < 10 && handled.Count == 0; i++) _w.Runtime.Step(1);
        // One 1/60 s frame runs at most one 1/50 s physics step: one chat, then all three moves. Those users have
        // no twin yet, so each move queued that user's "Enter" behind the chats.
        Assert.Equal(new[] { "a" }, handled);
        Assert.Equal((5, 0, 0), _hub.QueueLengths());
        Assert.Equal(new[] { "boom", "b", "Enter", "Enter", "Enter" }, _hub._c.Select(c => c.type == "Chat" ? c.chatMessage : c.type));
        // Stops when only the three Enter records are left. By then "boom" has been taken and
        // logged, and "b" has been handled after it.
        for (int i = 0; i < 10 && _hub.QueueLengths().Json > 3; i++) _w.Runtime.Step(1);
        Assert.Equal(new[] { "a", "b" }, handled);
        Assert.Contains("handle messages: bad", _w.LogText());
    }

    [Fact]
    public void Records_appended_by_another_thread_while_the_pump_drains_arrive_whole_and_in_order()
    {
        var handled = new List<int>();
        // The handler runs while the main thread steps the world, so the list needs no lock; only
        // the hub's queue is used by both threads.
        _hub.dispatch["Chat"] = c => handled.Add(int.Parse(c.chatMessage, System.Globalization.CultureInfo.InvariantCulture));
        _hub._isMainProcessStarted = true;
        const int count = 600;
        var socketThread = new Thread(() =>
        {
            for (int i = 0; i < count; i++)
                _hub.ReceivedText(_hub.ws, Json.ToJson(new CommRequest { type = "Chat", chatMessage = i.ToString(System.Globalization.CultureInfo.InvariantCulture), sceneID = "s1" }));
        });
        socketThread.Start();
        // The main thread appends too while it drains.
        int frame = 0;
        // Each pass adds one record from the main thread, for the first ten passes, and then
        // drains for three frames, so that adding and removing overlap with the socket thread.
        Assert.True(_w.StepUntil(() =>
        {
            if (frame < 10) _hub.Enqueue(new CommRequest { type = "Chat", chatMessage = (10000 + frame++).ToString(System.Globalization.CultureInfo.InvariantCulture), sceneID = "s1" });
            _w.Runtime.Step(3);
            return handled.Count >= count + 10;
        }, 20));
        socketThread.Join();
        Assert.Equal(count + 10, handled.Count);
        // Order is promised only within each sender. Numbers from 10000 up mark the main thread's
        // records, and each group must come out complete, without repeats and in the order it was
        // added.
        Assert.Equal(Enumerable.Range(0, count), handled.Where(h => h < 10000));
        Assert.Equal(Enumerable.Range(10000, 10), handled.Where(h => h >= 10000));
    }

    [Fact]
    public void Each_step_moves_every_twin_to_its_users_newest_line_and_a_line_after_the_step_waits_for_the_next()
    {
        // Each twin is entered both as a node and by name: the name lets a line through the batch
        // reader, and the node gives the step something to move.
        var twins = new[] { "u1", "u2", "u3" }.ToDictionary(u => u, u =>
        {
            var node = new Node(u);
            _hub.avatarList.Add(node);
            _hub.avatarList_Names.Add(u);
            return node.AddComponent<StarterAssetInputsControlled>();
        });
        // The height serves as a marker that tells which line reached a twin. A twin without a
        // position yet counts as 0.
        float[] Heights() => twins.Values.Select(t => t.hasPosition ? t.height : 0).ToArray();
        _hub.ParallelMove("MOVE_s1|" + Record("u1", height: "1") + "|" + Record("u2", height: "2"));
        _hub.ParallelMove("MOVE_s1|" + Record("u1", height: "3") + "|" + Record("u3", height: "5"));
        // A newer line of a user replaces the waiting one in its place: one record per visitor, in arrival order.
        Assert.Equal(new[] { ("u1", 3f), ("u2", 2f), ("u3", 5f) }, _hub.cMove.Select(m => (m.userID, m.position.height)));
        _hub._isProcessStarted = true;
        for (int i = 0; i < 10 && _hub.QueueLengths().Move > 0; i++) _w.Runtime.Step(1);
        // u1 shows 3 and not 1, because its older line was replaced before the step took it.
        Assert.Equal(new[] { 3f, 2f, 5f }, Heights());

        _hub.ParallelMove("MOVE_s1|" + Record("u2", height: "4"));
        Assert.Equal(new[] { ("u2", 4f) }, _hub.cMove.Select(m => (m.userID, m.position.height)));
        for (int i = 0; i < 10 && _hub.QueueLengths().Move > 0; i++) _w.Runtime.Step(1);
        // Only u2 had a new line, so it goes to 4 while the others keep their last values.
        Assert.Equal(new[] { 3f, 4f, 5f }, Heights());
    }

    [Fact]
    public void A_received_emote_plays_on_its_senders_twin_after_a_nudge_out_of_the_last_one_and_the_own_is_not_replayed()
    {
        // The node carries the sender's id in its underscore form, which is how the gesture finds
        // its twin.
        var twin = new Node("u2_x_y");
        _hub.avatarList.Add(twin);
        var animator = twin.AddComponent<Venue.Engine.Animation.Animator>();
        var controller = new Venue.Engine.Animation.AnimatorController();
        // Each emote is a bool parameter of the controller, so whether one is playing can be read
        // from its flag.
        foreach (var emote in new[] { "wave", "clap", "dance" }) controller.AddParameter(emote, Venue.Engine.Animation.AnimatorParameterType.Bool);
        animator.Controller = controller;
        var inputs = twin.AddComponent<StarterAssetInputsControlled>();
        twin.AddComponent<EmoteControlled>();
        CommRequest Gesture(string from, string name) => new() { type = "Gesture", from = from, userID = from, chatMessage = name, sceneID = "s1" };

        _hub.handleMessage(Gesture("u2@x.y", "wave"));
        _w.Runtime.Step(1);
        Assert.True(animator.GetBool("wave"));
        // The flag is only a short pulse: it is set within a frame and has dropped again 0.3 s
        // later.
        _w.Runtime.StepSecondsOf(0.3f);
        Assert.False(animator.GetBool("wave"));

        // The second emote waits for the nudge: 0.1 s to the side, then 0.3 s at rest.
        _hub.handleMessage(Gesture("u2@x.y", "clap"));
        _w.Runtime.Step(1);
        Assert.Equal(new Vector2(0.01f, 0), inputs.move);
        Assert.False(animator.GetBool("clap"));
        _w.Runtime.StepSecondsOf(0.15f);
        Assert.Equal(Vector2.Zero, inputs.move);
        Assert.False(animator.GetBool("clap"));
        _w.Runtime.StepSecondsOf(0.3f);
        // About 0.47 s after the message, past the 0.1 s nudge and the 0.3 s rest, and still early
        // enough to catch the pulse before it drops.
        Assert.True(animator.GetBool("clap"));

        // An own gesture coming back, or one for an avatar not here, plays nothing and fails nothing else.
        _hub.handleMessage(Gesture("me@x.y", "dance"));
        _hub.handleMessage(Gesture("ghost@x.y", "dance"));
        _w.Runtime.StepSecondsOf(0.5f);
        Assert.False(animator.GetBool("dance"));
        var log = _w.LogText();
        Assert.Contains("HandleGestures: no avatar for the gesture of ghost@x.y", log);
        Assert.DoesNotContain("handle messages:", log);
    }

    /// <summary>
    /// The rows show that an agent passes from any scene, that other users need the hub's scene
    /// "s1", and that Main_Avatar is let through from elsewhere while other Avatar records are not.
    /// Terminate needs both an agent as sender and this user as receiver.
    /// </summary>
    [Theory]
    //            type,         sub,           scene, userType, to,        userID,   handled
    [InlineData("Chat", "", "s2", "", "me@x.y", "u2", false)]
    [InlineData("Chat", "", "s2", "Agent", "me@x.y", "a1", true)]
    [InlineData("Chat", "", "s1", "", "", "u2", true)]
    [InlineData("chat", "", "s1", "", "", "u2", false)]
    [InlineData("Avatar", "Main_Avatar", "s2", "", "", "u2", true)]
    [InlineData("Avatar", "Move", "s2", "", "", "u2", false)]
    [InlineData("Terminate", "", "s1", "", "me@x.y", "u2", false)]
    [InlineData("Terminate", "", "s1", "Agent", "other@x.y", "a1", false)]
    [InlineData("Terminate", "", "s1", "Agent", "me@x.y", "a1", true)]
    [InlineData("meta_webrtc", "start", "s1", "", "me@x.y", "u2", false)]
    [InlineData("Scene Permission", "webCam_on", "s1", "Agent", "me@x.y", "a1", true)]
    public void The_filter_passes_agents_and_the_own_scene_and_agent_only_kinds_only_from_an_agent_to_this_user(
        string type, string subtype, string scene, string userType, string to, string userId, bool handled)
    {
        var got = new List<CommRequest>();
        // The handler is registered with a capital first letter. The "chat" row therefore expects
        // nothing, because types are matched with their case.
        _hub.dispatch[char.ToUpperInvariant(type[0]) + type[1..]] = got.Add;
        _hub.handleMessage(new CommRequest { type = type, subtype = subtype, sceneID = scene, userType = userType, to = to, userID = userId });
        Assert.Equal(handled, got.Count == 1);
        // The agent's id is noted even when its record is not handled, as in the Terminate row
        // addressed to another user.
        Assert.Equal(userType == "Agent" ? userId : "", _hub.currentAgentID);
    }

    [Fact]
    public void Own_movement_goes_out_at_most_once_a_second_newest_only_and_only_when_switched_on()
    {
        var avatar = new Node("me_x_y");
        avatar.Position = new Vector3(1.25f, 0, -3);
        avatar.LocalRotation = Coordinates.Euler(0, 90, 0);
        _hub.myAvatar = avatar;
        _hub.myAvatarName = "N";
        _hub.UserID = "u1";
        // Two reports without a step between them: the second replaces the first, so the line
        // built carries 0.5 and -1, not 0.2 and 0.
        _hub.RelayPosition(Vector2.Zero, new Vector2(0.2f, 0), false, false, false, 1.8f, true);
        _hub.RelayPosition(Vector2.Zero, new Vector2(0.5f, -1), false, false, false, 1.8f, false);
        Assert.Equal("MOVE_s1|u1,0.5,-1,0,1.25,0,-3,0,90,0,False,False,False,False,N,,,1.8", _hub.positionString);
        _w.Runtime.Step(120);
        // Not sent while movement sending is off: the newest stays pending.
        Assert.NotNull(_hub.cRequestPosition);
        _hub.sendMovementMessages = true;
        // Just over one second of frames, enough for the once-a-second sender to come round and
        // clear the pending request.
        _w.Runtime.Step(61);
        Assert.Null(_hub.cRequestPosition);
    }

    [Fact]
    public void Builders_fill_the_sender_block_and_a_failing_builder_sends_nothing()
    {
        _hub.myAvatarName = "Ann";
        _hub.sessionID = "sess";
        _hub.RefID = "ref";
        var chat = JsonNode.Parse(Json.ToJson(_hub.getNewChatMessageJSON("hi", "u")!))!;
        Assert.Equal(("Chat", "", "u", "me@x.y", "me@x.y", "Ann", "sess", "s1", "ref", "Zarel"),
            ((string)chat["type"]!, (string)chat["subtype"]!, (string)chat["to"]!, (string)chat["from"]!, (string)chat["userID"]!, (string)chat["username"]!,
             (string)chat["sessionID"]!, (string)chat["sceneID"]!, (string)chat["RefID"]!, (string)chat["source"]!));
        Assert.NotEqual("", (string)chat["timestamp"]!);

        // Game messages reuse fields with unrelated names, so the score "40" travels in formType
        // and the player in videoURL. The session, time and source fields stay empty, unlike in a
        // chat.
        var game = _hub.relayGameMessage("DartsGame", "g1", "40", "Ann", "2", "check", false)!;
        Assert.Equal(("g1", "40", "Ann", "2", "", "", "", ""), (game.ExtraData, game.formType, game.videoURL, game.userType, game.sessionID, game.timestamp, game.RefID, game.source));

        Assert.Equal("", _hub.getDocumentShareMessage("passport")!.to);
        // Steps and options are paired by index, and the surplus third option is ignored. Fewer
        // options than steps makes the builder fail, and the caller gets null.
        var dialogue = _hub.getNewBOTDialogueJSON("bot", new[] { "s1", "s2" }, new[] { "o1", "o2", "o3" })!;
        Assert.Equal(new[] { ("s1", "o1"), ("s2", "o2") }, dialogue.dialogueData.Select(d => (d.step, d.option)));
        Assert.Null(_hub.getNewBOTDialogueJSON("bot", new[] { "s1", "s2" }, new[] { "o1" }));
        // A failing builder returns null and logs its own name instead of throwing, so callers
        // have to check the result before sending.
        Assert.Null(_hub.getRelayHappinessMessage(5));
        Assert.Contains("getRelayHappinessMessage:", _w.LogText());
    }

    [Fact]
    public void An_agent_without_an_avatar_gets_a_panel_in_the_corner_of_the_view_and_own_or_known_peers_get_none()
    {
        Venue.Client.Templates.SessionTemplates.AddTo(_w.Ground, _hub);
        var camera = new Node("Main Camera") { Tag = Venue.Engine.Rendering.Camera.MainCameraTag };
        camera.AddComponent<Venue.Engine.Rendering.Camera>();
        _hub.WebRTCID = "mine";
        // An agent passes although its scene differs. The panel is a node named after the WebRTCID
        // and hangs under the main camera, so it stays in the corner as the view turns.
        _hub.handleMessage(new CommRequest { type = "WebRTC", subtype = "Connect", userType = "Agent", userID = "agent@x.y", WebRTCID = "rtc-agent", sceneID = "other" });
        var panel = _w.Runtime.Find("rtc-agent")!;
        Assert.Same(camera, panel.Parent);
        Assert.Equal(new Vector3(-1.46f, -0.78f, 0.5f), panel.LocalPosition);
        // Two ways of being oneself: the first record carries the own WebRTCID, the second the own
        // user id. Neither may add a peer.
        _hub.handleMessage(new CommRequest { type = "WebRTC", subtype = "Connect", userID = "u2", WebRTCID = "mine", sceneID = "s1" });
        _hub.handleMessage(new CommRequest { type = "WebRTC", subtype = "Connect", userID = "me@x.y", WebRTCID = "rtc-x", sceneID = "s1" });
        Assert.Single(_hub.connectedWebRTC);
        // A panel that died with its scene does not keep the peer known.
        _w.Runtime.DestroyImmediate(panel);
        // The same Connect as before. It must build a new panel, so knowing the peer has to depend
        // on its panel still being alive.
        _hub.handleMessage(new CommRequest { type = "WebRTC", subtype = "Connect", userType = "Agent", userID = "agent@x.y", WebRTCID = "rtc-agent", sceneID = "other" });
        Assert.NotNull(_w.Runtime.Find("rtc-agent"));
    }

    [Fact]
    public void The_host_reaches_the_hub_on_Ground_by_method_name()
    {
        var calls = Venue.Engine.Host.HostCalls.Of(_w.Runtime);
        calls.Send("Ground.SendAvatarDetails=Ann Lee|https://a/ann.glb");
        // A text without a bar must not overwrite the details set by the call before it.
        calls.Send("Ground.SendAvatarDetails=only-one-part");
        calls.Send("Ground.SetWSURL=ws://elsewhere/session");
        calls.Send("Ground.ShowJoyStick");
        // The socket in use before the step must still be there after it: SetWSURL stores the
        // address but does not reconnect.
        var before = _hub.ws;
        _w.Runtime.Step(1);
        Assert.Equal(("Ann Lee", "https://a/ann.glb", "ws://elsewhere/session"), (_hub.myAvatarName, _hub.myAvatarPath, _hub.wsUrl));
        Assert.True(WSClient.showJoystick);
        Assert.Same(before, _hub.ws);
    }

    [Fact]
    public void A_guest_connection_after_the_hosts_scene_choice_keeps_the_scene_and_the_beat_counter_wraps()
    {
        new Node("Login").AddComponent<Venue.Client.Core.HandleLogin>();
        _w.Ground.AddComponent<Venue.Client.Scenes.SceneManagement>();
        _hub.LoadSpecificScene("hall|https://a/x.glb|u1|Ann|ref7");
        // The order matters: the host picks the scene first and the guest token follows. That
        // connection must keep "hall" and "ref7", whereas the plain StartProcessingSockets below
        // clears the scene.
        _hub.SendSessionTokenForGuest("guest-token|ws://127.0.0.1:9/session");
        Assert.Equal(("hall", "ref7"), (_hub.sceneID, _hub.RefID));
        Assert.Equal("guest-token", Venue.Client.Core.LoginTokenController.sessionToken);
        _hub.StartProcessingSockets("ws://127.0.0.1:9/session");
        Assert.Equal("", _hub.sceneID);

        // Three frames add 0.05 s and carry the counter past 900, where it starts again near zero.
        _hub.time = 899.99f;
        for (int i = 0; i < 3; i++) _w.Runtime.Step(1);
        Assert.InRange(_hub.time, 0, 0.1f);
    }

    /// <summary>
    /// The parts are scene, avatar url, user, name, reference and edit mode. The last two may be
    /// missing and then read as "" and "0". With fewer than four parts only the scene is taken, and
    /// the user and name stay as they were.
    /// </summary>
    [Theory]
    [InlineData("s1|https://a/x.glb|u1|Ann", "s1", "u1", "Ann", "", "0")]
    [InlineData("s1|https://a/x.glb|u1|Ann|r9|Edit", "s1", "u1", "Ann", "r9", "Edit")]
    [InlineData("s1|https://a/x.glb|u1", "s1", "me@x.y", "Guest", "", "0")]
    public void LoadSpecificScene_installs_the_identity_parts_it_is_given(string text, string scene, string user, string name, string refId, string mode)
    {
        var login = new Node("Login").AddComponent<Venue.Client.Core.HandleLogin>();
        _hub.myAvatarName = "Guest";
        _hub.RefID = "";
        _w.Ground.AddComponent<Venue.Client.Scenes.SceneManagement>();
        _hub.LoadSpecificScene(text);
        Assert.Equal((scene, user, name, refId, mode), (_hub.sceneID, _hub.UserID, _hub.myAvatarName, _hub.RefID, _hub.editMode));
        bool full = text.Split('|').Length >= 4;
        // A complete text also gives the hub a new session id in lowercase GUID form; a short one
        // leaves a log entry instead.
        if (full) Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", _hub.sessionID);
        else Assert.Contains("All arguments are not available", _w.LogText());
        Assert.NotNull(login);
    }
}
