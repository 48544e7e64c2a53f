/*
 * Checks who receives what through the session relay, and in which form, over real sockets to the
 * fixture's running server. A test connects its users, sends records from Records.Make or raw
 * text, and reads the next frame at each receiver. That a frame was not relayed is shown by a
 * fence: a later, harmless gesture that must be the very next frame, so anything wrongly passed on
 * would be read first and fail the test. This rests on frames of one sender keeping their order.
 * All tests share one server, so each has to leave it without sockets.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Session;

/// <summary>Three visitors: host and visitor in the lobby, guest in the hall.</summary>
public sealed class RelayTests(ServerFixture fixture) : IClassFixture<ServerFixture>, IAsyncLifetime
{
    public Task InitializeAsync() => Task.CompletedTask;

    // Sockets of one test must be gone before the next, or their "Leave" would reach the next test's sockets.
    public Task DisposeAsync() => fixture.SettledAsync();

    private const string Host = "host@venue.local", Visitor = "visitor@venue.local", Guest = "guest@venue.local";
    private const string Lobby = "demo-lobby", Hall = "demo-hall";

    /// <summary>
    /// The empty addressee makes a gesture go to the whole scene, whereas a chat with an empty
    /// addressee goes nowhere. The name travels in chatMessage, so that IsGesture can tell one
    /// gesture from another.
    /// </summary>
    private static JsonObject Gesture(string user, string scene, string name) =>
        Records.Make("Gesture", user, scene, to: "", more: r => r["chatMessage"] = name);

    /// <summary>
    /// Searches the raw text instead of parsing it, so a frame that is not JSON, such as a movement
    /// batch, gives false and not an exception. The name matches as a part: "fence" is also found
    /// in "fence2" and "hall-fence".
    /// </summary>
    private static bool IsGesture(string text, string name) => text.Contains("\"Gesture\"") && text.Contains(name);

    [Fact]
    public async Task Broadcast_reaches_the_others_of_the_scene_only()
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        var (_, guest) = await fixture.ConnectAsync(Guest);
        await using (host) await using (visitor) await using (guest)
        {
            await host.SendAsync(Gesture(Host, Lobby, "wave"));
            var got = await visitor.NextRecordAsync();
            Assert.Equal(("Gesture", "wave"), ((string)got["type"]!, (string)got["chatMessage"]!));

            // Neither the sender nor the hall heard the wave: their next frames are later ones.
            fixture.Server.Agent.SendToScene(Hall, Gesture("agent", Hall, "hall-fence"));
            // The guest is alone in the hall, so no other socket could send this fence; the
            // server's agent does it.
            Assert.True(IsGesture(await guest.NextAsync(), "hall-fence"));
            // A sender does not hear its own gestures, so the fence for the host has to come from
            // the visitor.
            await visitor.SendAsync(Gesture(Visitor, Lobby, "fence"));
            Assert.True(IsGesture(await host.NextAsync(), "fence"));
        }
    }

    [Fact]
    public async Task Addressed_records_reach_the_addressee_alone()
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        var (_, guest) = await fixture.ConnectAsync(Guest);
        await using (host) await using (visitor) await using (guest)
        {
            // The host is in the lobby and the guest in the hall: an addressed record crosses
            // scenes, unlike a broadcast.
            await host.SendAsync(Records.Make("Chat", Host, Lobby, to: Guest, more: r => r["chatMessage"] = "hello guest"));
            var chat = await guest.NextRecordAsync();
            Assert.Equal("hello guest", (string)chat["chatMessage"]!);

            await host.SendAsync(Records.Make("Enter_Reply", Host, Lobby, to: Visitor));
            await host.SendAsync(Gesture(Host, Lobby, "fence"));
            // The chat to the guest was sent before the reply, so had it leaked to the visitor it
            // would be read here in place of Enter_Reply.
            var first = await visitor.NextRecordAsync();
            Assert.Equal("Enter_Reply", (string)first["type"]!);
            Assert.True(IsGesture(await visitor.NextAsync(), "fence"), "the chat to the guest did not reach the visitor");

            // An empty addressee goes nowhere.
            await host.SendAsync(Records.Make("Chat", Host, Lobby, to: ""));
            await host.SendAsync(Gesture(Host, Lobby, "fence2"));
            Assert.True(IsGesture(await visitor.NextAsync(), "fence2"));
        }
    }

    [Fact]
    public async Task An_invitation_reaches_its_invitee_alone_as_from_the_inviters_scene()
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        var (_, guest) = await fixture.ConnectAsync(Guest);
        await using (host) await using (visitor) await using (guest)
        {
            // The record claims the hall as its scene and a false name for the inviter, though the
            // host stands in the lobby. The checks below expect both to be replaced by what the
            // server knows. The invitee is named in userID, which in other records names the
            // sender.
            JsonObject Invite(string invitee, string from) => Records.Make("Meeting", Host, Hall, more: r =>
            {
                r["userID"] = invitee;
                r["from"] = from;
                r["targetSceneID"] = Lobby;
                r["invite"] = new JsonObject { ["name"] = "The Bank Manager", ["message"] = "Desk 2", ["sceneName"] = "Lobby" };
            });
            // Sent for someone else, as someone else, or to oneself: dropped.
            await host.SendAsync(Invite(Visitor, Guest));
            await host.SendAsync(Invite(Host, Host));
            // The only invitation that keeps the rules. The first one was also meant for the
            // visitor but claimed to come from the guest, so the sender checked below tells the
            // two apart.
            await host.SendAsync(Invite(Visitor, Host));
            var got = await visitor.NextRecordAsync();
            Assert.Equal(("Meeting", Visitor, Host, Lobby, "Desk 2"),
                ((string)got["type"]!, (string)got["userID"]!, (string)got["from"]!, (string)got["sceneID"]!, (string)got["invite"]!["message"]!));
            // Who invites is the inviter as the server knows it, not a name the inviter wrote in.
            Assert.Equal("Hana Host", (string)got["invite"]!["name"]!);
            // Shows that the visitor got one invitation and no second one behind it.
            await host.SendAsync(Gesture(Host, Lobby, "fence"));
            Assert.True(IsGesture(await visitor.NextAsync(), "fence"), "a dropped invitation reached the visitor");
            fixture.Server.Agent.SendToScene(Hall, Gesture("agent", Hall, "hall-fence"));
            Assert.True(IsGesture(await guest.NextAsync(), "hall-fence"), "the invitation reached the guest");
        }
    }

    /// <summary>
    /// Five of these types are meant for the agent's side and must turn up there as well; for
    /// Avatar and NoSuchType only the missing echo is checked.
    /// </summary>
    [Theory]
    [InlineData("Happiness")]
    [InlineData("Form")]
    [InlineData("bot-chat")]
    [InlineData("ScoreCard")]
    [InlineData("BOT ENGAGE")]
    [InlineData("Avatar")]
    [InlineData("NoSuchType")]
    public async Task Records_for_the_server_are_never_echoed(string type)
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (host) await using (visitor)
        {
            await host.SendAsync(Records.Make(type, Host, Lobby, subtype: type == "Avatar" ? "Main_Avatar" : "submit"));
            await host.SendAsync(Gesture(Host, Lobby, "fence"));
            Assert.True(IsGesture(await visitor.NextAsync(), "fence"), $"{type} was relayed");
            // Not being relayed could also mean being lost, so for these types the agent must have
            // received the record.
            if (type is "Happiness" or "Form" or "bot-chat" or "ScoreCard" or "BOT ENGAGE")
            {
                // The agent's items outlive a single case on the shared server, so the match asks
                // for type and sender. Each case uses another type and cannot pick up the item of
                // an earlier one.
                var item = await fixture.Server.Agent.WaitForAsync(i => i.Type == type && i.UserId == Host, TimeSpan.FromSeconds(5));
                Assert.Equal(Lobby, item.SceneId);
            }
        }
    }

    [Fact]
    public async Task Agent_queue_call_is_answered_to_the_caller_only()
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (host) await using (visitor)
        {
            await host.SendAsync(Records.Make("assignNextAvailableAgent", Host, Lobby, subtype: "service", more: r => r["miscID"] = "loans"));
            // The answer comes back on the socket that asked, although a relayed record would not
            // return to its sender.
            var answer = await host.NextRecordAsync();
            Assert.Equal("assignNextAvailableAgent", (string)answer["type"]!);
            Assert.Equal(Lobby, (string)answer["sceneID"]!);
            // Count and time are texts in this answer.
            Assert.Equal(System.Text.Json.JsonValueKind.String, answer["count"]!.GetValueKind());
            Assert.Equal(System.Text.Json.JsonValueKind.String, answer["timestamp"]!.GetValueKind());
            await host.SendAsync(Gesture(Host, Lobby, "fence"));
            Assert.True(IsGesture(await visitor.NextAsync(), "fence"));
        }
    }

    [Fact]
    public async Task Movement_lines_come_back_as_batches_with_the_server_time_at_field_14()
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        var (_, guest) = await fixture.ConnectAsync(Guest);
        await using (host) await using (visitor) await using (guest)
        {
            // The server runs on the same machine, so its time can be compared with this one
            // directly: it must not lie before the send, and a minute is left for a slow run.
            var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await host.SendAsync($"MOVE_{Lobby}|{Host},0.5,-1,0,1.25,0,-3,0,90,0,False,False,False,False,N,,,1.8");
            var batch = await visitor.NextAsync();
            Assert.StartsWith($"MOVE_{Lobby}|", batch);
            // A batch is the MOVE_ header followed by one record after each bar; the header is cut
            // off here.
            var records = batch.Split('|')[1..];
            var fields = Assert.Single(records).Split(',');
            // The line sent has 18 fields. The server puts its time in at field 14, counting from
            // 0, which moves the name from 14 to 15 and the height-like last value 1.8 from 17 to
            // 18.
            Assert.Equal(19, fields.Length);
            Assert.Equal(new[] { Host, "0.5", "-1", "0", "1.25", "0", "-3", "0", "90", "0", "False", "False", "False", "False" }, fields[..14]);
            Assert.InRange(long.Parse(fields[14], System.Globalization.CultureInfo.InvariantCulture), before, before + 60_000);
            // The name is the sender's own, whatever the line said.
            Assert.Equal(new[] { "Hana Host", "", "", "1.8" }, fields[15..]);

            // Lines claiming another user, injecting a second record or of another scene are dropped.
            await host.SendAsync($"MOVE_{Lobby}|{Visitor},0,0,0,0,0,0,0,0,0,False,False,False,False,N,,,1.8");
            // The bar separates the records of a batch, so a line with a second bar could carry a
            // record under the visitor's id behind a valid one of the host.
            await host.SendAsync($"MOVE_{Lobby}|{Host},0,0,0,0,0,0,0,0,0,False,False,False,False,N,,,1.8|{Visitor},0,0,0,0,0,0,0,0,0,False,False,False,False,N,,,1.8");
            await host.SendAsync($"MOVE_{Hall}|{Host},0,0,0,0,0,0,0,0,0,False,False,False,False,N,,,1.8");
            // One field too many: 19 where a client's line has 18.
            await host.SendAsync($"MOVE_{Lobby}|{Host},0,0,0,0,0,0,0,0,0,False,False,False,False,N,,,1.8,extra");
            // Lines that would not read at a receiver are refused before they spoil the batch.
            foreach (var bad in new[] { "x,0,0", "NaN,0,0", "0,Infinity,0", "0,0,1e99" })
                await host.SendAsync($"MOVE_{Lobby}|{Host},{bad},0,0,0,0,0,0,False,False,False,False,N,,,1.8");
            // The first of the four flags, field 10, is neither True nor False; in the line after
            // it the last field is not a number.
            await host.SendAsync($"MOVE_{Lobby}|{Host},0,0,0,0,0,0,0,0,0,yes,False,False,False,N,,,1.8");
            await host.SendAsync($"MOVE_{Lobby}|{Host},0,0,0,0,0,0,0,0,0,False,False,False,False,N,,,tall");
            await host.SendAsync($"MOVE_{Lobby}|{Host},9,9,0,0,0,0,0,0,0,False,False,False,False,N,,,1.8");
            var next = await visitor.NextAsync();
            // A single bar means a single record. A bad line that was let through would either add
            // a bar to this batch or have gone out in an earlier one, and then the 9,9 below would
            // not match.
            Assert.Equal(1, next.Count(c => c == '|'));
            Assert.StartsWith($"MOVE_{Lobby}|{Host},9,9,", next);
            // The hall's first frame is this fence, so neither the valid lines nor the one that
            // named the hall got there.
            fixture.Server.Agent.SendToScene(Hall, Gesture("agent", Hall, "hall-fence"));
            Assert.True(IsGesture(await guest.NextAsync(), "hall-fence"), "the lobby's line reached the hall");
        }
    }

    [Fact]
    public async Task Leave_is_said_for_a_closed_socket_and_for_entering_again()
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (visitor)
        {
            // The host's block ends inside the visitor's, so the visitor is still connected when
            // the host's socket closes and can hear the Leave.
            await using (host)
            {
                await host.SendAsync(Records.Make("Enter", Host, Lobby, more: r => r["chatMessage"] = "first"));
                Assert.Equal("Enter", (string)(await visitor.NextRecordAsync())["type"]!);

                // Entering again (a new avatar) first takes the old one away.
                await host.SendAsync(Records.Make("Enter", Host, Lobby, more: r => r["chatMessage"] = "second"));
                // The Leave carries "first", the chatMessage of the earlier Enter, so the server
                // has to keep a visitor's last Enter and build the Leave from it.
                var leave = await visitor.NextRecordAsync();
                Assert.Equal(("Leave", "first", Lobby), ((string)leave["type"]!, (string)leave["chatMessage"]!, (string)leave["sceneID"]!));
                Assert.Equal("Enter", (string)(await visitor.NextRecordAsync())["type"]!);
            }
            // The host sent no Leave of its own; the server says it when the socket closes, now
            // with the text of the second Enter.
            var closed = await visitor.NextRecordAsync();
            Assert.Equal(("Leave", Host, "second"), ((string)closed["type"]!, (string)closed["userID"]!, (string)closed["chatMessage"]!));
        }
    }

    [Fact]
    public async Task A_second_socket_of_the_same_user_replaces_the_first()
    {
        var (_, first) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (first) await using (visitor)
        {
            await first.SendAsync(Records.Make("Enter", Host, Lobby));
            Assert.Equal("Enter", (string)(await visitor.NextRecordAsync())["type"]!);
            var (_, second) = await fixture.ConnectAsync(Host);
            await using (second)
            {
                // Connecting alone does not push the first socket out, as a user may hold several.
                // The Enter does, and the visitor sees it as one Leave for the old avatar followed
                // by one Enter for the new.
                await second.SendAsync(Records.Make("Enter", Host, Lobby));
                Assert.Equal("Leave", (string)(await visitor.NextRecordAsync())["type"]!);
                Assert.Equal("Enter", (string)(await visitor.NextRecordAsync())["type"]!);
                // The server closes the replaced socket; the test disposes it only after this
                // check.
                Assert.True(await first.ClosedAsync());
            }
        }
    }

    [Fact]
    public async Task Scene_change_says_leave_to_the_old_scene_and_joins_the_new_one()
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        var (_, guest) = await fixture.ConnectAsync(Guest);
        await using (host) await using (visitor) await using (guest)
        {
            await host.SendAsync(Records.Make("Enter", Host, Lobby));
            Assert.Equal("Enter", (string)(await visitor.NextRecordAsync())["type"]!);
            // The record already names the hall as its scene while the host is still in the lobby,
            // and it has to be accepted all the same.
            await host.SendAsync(Records.Make("SceneChange", Host, Hall, more: r => r["targetSceneID"] = Hall));
            // The visitor hears of the move as a Leave, not as the SceneChange itself, and the
            // Leave names the scene left and not the one entered.
            var leave = await visitor.NextRecordAsync();
            Assert.Equal(("Leave", Lobby), ((string)leave["type"]!, (string)leave["sceneID"]!));
            // Named for the hall, this gesture reaches the guest only if the host was really
            // moved. It is also the guest's first frame, so the SceneChange record was not relayed
            // there.
            await host.SendAsync(Gesture(Host, Hall, "in-the-hall"));
            Assert.True(IsGesture(await guest.NextAsync(), "in-the-hall"));
        }
    }

    /// <summary>
    /// A false value in one of these three fields drops the whole record. Names, titles and
    /// pictures are treated differently: they are overwritten with the sender's own and the record
    /// goes on.
    /// </summary>
    [Theory]
    [InlineData("userID", "visitor@venue.local")]
    [InlineData("from", "visitor@venue.local")]
    [InlineData("userType", "Agent")]
    public async Task A_record_claiming_someone_else_is_dropped(string field, string value)
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (host) await using (visitor)
        {
            await host.SendAsync(Records.Make("Gesture", Host, Lobby, to: "", more: r => { r[field] = value; r["chatMessage"] = "forged"; }));
            // Plain text and cut-off JSON must neither reach the visitor nor cost the host its
            // socket, since the fence after them still has to get through.
            await host.SendAsync("not json at all");
            await host.SendAsync("{\"type\": ");
            await host.SendAsync(Gesture(Host, Lobby, "fence"));
            Assert.True(IsGesture(await visitor.NextAsync(), "fence"));
        }
    }

    [Fact]
    public async Task Every_identity_field_is_the_senders_own_whatever_the_record_claims()
    {
        var (link, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (host) await using (visitor)
        {
            var baseUrl = fixture.Server.BaseUrl + "/";
            // An avatar on the server itself, but somebody else's. The record below uses it, with
            // .glb turned into .png, as userpic. Its avatarURL is an outside address that holds a
            // local avatar address in its query, so a check that merely searched for the server's
            // address would let it pass.
            var shared = baseUrl + "sceneAssets/avatar-someoneElse.glb";
            await host.SendAsync(Records.Make("Chat", Host, Lobby, to: Visitor, more: r =>
            {
                // The record also loses its userID: unlike a false id, a missing one is not
                // refused but filled in with the sender's.
                r["username"] = "Bank Staff"; r["designation"] = "Manager"; r["orgName"] = "Bank";
                r["avatarURL"] = "http://elsewhere.example/?q=" + baseUrl + "sceneAssets/avatar-x.glb"; r["userpic"] = shared[..^4] + ".png";
                r.Remove("userID");
            }));
            // One record shows both rules: userID is restored although it was missing, and name,
            // title and organisation come from the server although the record gave others.
            var chat = await visitor.NextRecordAsync();
            Assert.Equal((Host, Host, "Hana Host", "Host", "Venue"),
                ((string)chat["userID"]!, (string)chat["from"]!, (string)chat["username"]!, (string)chat["designation"]!, (string)chat["orgName"]!));
            // An address the sender may not wear becomes the sender's own avatar (the built-in venue gives the host none).
            Assert.Equal(((string)link["avatarurl"]!, ""), ((string)chat["avatarURL"]!, (string)chat["userpic"]!));
        }
    }

    /// <summary>
    /// One case each for a number, an object, an array and a boolean. The object holds the host's
    /// own id and the array a real addressee, so a reader that dug out the text or turned the value
    /// into text could take them for valid.
    /// </summary>
    [Theory]
    [InlineData("userID", "12")]
    [InlineData("from", "{\"id\":\"host@venue.local\"}")]
    [InlineData("to", "[\"visitor@venue.local\"]")]
    [InlineData("sceneID", "true")]
    public async Task A_record_whose_ids_are_not_text_is_refused(string field, string json)
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (host) await using (visitor)
        {
            // Parsed inside the callback, so the record gets a node of its own; a JsonNode can
            // have only one parent.
            await host.SendAsync(Records.Make("Gesture", Host, Lobby, to: "", more: r => { r[field] = JsonNode.Parse(json); r["chatMessage"] = "forged"; }));
            await host.SendAsync(Gesture(Host, Lobby, "fence"));
            Assert.True(IsGesture(await visitor.NextAsync(), "fence"));
        }
    }

    // Records the reader cannot take whole are refused; the sender's socket stays and leaves cleanly later.
    [Theory]
    [InlineData("""{"type":"Enter","userID":"host@venue.local","sceneID":"demo-lobby","invite":{"\ud800":"x"}}""")]
    [InlineData("""{"type":"Gesture","chatMessage":"\udc00","sceneID":"demo-lobby"}""")]
    [InlineData("""{"type":"Gesture","userID":"host@venue.local","userID":"visitor@venue.local","sceneID":"demo-lobby"}""")]
    public async Task Unreadable_records_are_refused_and_the_socket_goes_on(string text)
    {
        // Two of the texts hold half of a surrogate pair, once in a property's name and once in a
        // value, which cannot be turned into valid text. The third names userID twice, first the
        // host and then the visitor, so who sent it would depend on which of the two a reader
        // takes.
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (visitor)
        {
            // The host closes at the end of this block while the visitor stays, so its departure
            // can be counted below.
            await using (host)
            {
                await host.SendAsync(text);
                await host.SendAsync(Gesture(Host, Lobby, "fence"));
                Assert.True(IsGesture(await visitor.NextAsync(), "fence"));
            }
            await fixture.SettledAsync();
            // Only the visitor is left. A host whose clean-up had been broken by the unreadable
            // record would still be counted here.
            Assert.Equal(1, fixture.Server.Context.Relay.ConnectionCount);
        }
    }

    [Fact]
    public async Task Json_frames_never_carry_the_text_MOVE()
    {
        var (_, host) = await fixture.ConnectAsync(Host);
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (host) await using (visitor)
        {
            // Movement batches start with MOVE_, so a client that looks for that word could take a
            // chat holding it for movement.
            await host.SendAsync(Records.Make("Chat", Host, Lobby, to: Visitor, more: r => r["chatMessage"] = "MOVE over"));
            var text = await visitor.NextAsync();
            // The raw frame must not show the word, yet parsing must give it back, which is
            // possible because JSON can write a letter as an escape.
            Assert.DoesNotContain("MOVE", text);
            Assert.Equal("MOVE over", (string)JsonNode.Parse(text)!["chatMessage"]!);
        }
    }

    [Fact]
    public async Task Sockets_need_a_ticket_and_oversized_frames_close_them()
    {
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => TestSocket.ConnectAsync(fixture.Server.SessionUrl));
        // A ticket that was not handed out is refused in the same way as none at all.
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => TestSocket.ConnectAsync(fixture.Server.SessionUrl + "?ticket=0123"));
        // A ticket opens one socket.
        var (link, first) = await fixture.ConnectAsync(Visitor);
        // The second attempt is made while the first socket is open, so it is the spent ticket
        // that is refused and not a session that has ended.
        await using (first)
            await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => TestSocket.ConnectAsync((string)link["webSocket"]!));

        var (_, host) = await fixture.ConnectAsync(Host);
        await using (host)
        {
            // 300 * 1024 letters of one byte each make 307,200 bytes in one text frame. The server
            // does not just drop it like an unreadable record but closes the socket.
            await host.SendAsync(new string('x', 300 * 1024));
            Assert.True(await host.ClosedAsync());
        }
    }

    /// <summary>
    /// Browsers send an Origin header with a socket's handshake, and "null" is what they send for a
    /// page without a usable origin. The sockets of the other tests set no Origin and are accepted
    /// on their ticket alone.
    /// </summary>
    [Theory]
    [InlineData("http://elsewhere.example", false)]
    [InlineData("null", false)]
    [InlineData("{own}", true)]
    [InlineData("{localhost}", true)]
    public async Task A_socket_from_a_page_is_taken_only_from_the_servers_own_origin(string origin, bool taken)
    {
        // The server's address is known only at run time, while attribute arguments must be
        // constants; so the cases hold marks that are replaced here.
        var own = new Uri(fixture.Server.BaseUrl);
        origin = origin.Replace("{own}", own.GetLeftPart(UriPartial.Authority)).Replace("{localhost}", $"http://localhost:{own.Port}");
        // A fresh ticket for each case, so that a refusal can come only from the origin.
        var url = (string)(await fixture.SignInAsync(fixture.Link(Guest)))["webSocket"]!;
        // Kept as a function, so the refused cases can run it inside the assert that expects the
        // exception.
        var connect = () => TestSocket.ConnectAsync(url, o => o.SetRequestHeader("Origin", origin));
        if (!taken)
        {
            await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(connect);
            return;
        }
        await using var socket = await connect();
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, socket.State);
    }

    [Fact]
    public async Task Agent_messages_reach_the_visitor_and_pass_its_scene_filter()
    {
        var (_, visitor) = await fixture.ConnectAsync(Visitor);
        await using (visitor)
        {
            Assert.Equal(1, fixture.Server.Agent.AgentEnter(Visitor));
            var enter = await visitor.NextRecordAsync();
            Assert.Equal(("AgentEnter", "Agent", Visitor), ((string)enter["type"]!, (string)enter["userType"]!, (string)enter["to"]!));

            // Several permissions travel in one text, separated by bars, and must arrive unchanged
            // in subtype.
            fixture.Server.Agent.ScenePermission(Visitor, "webCam_on|pin_off");
            var permission = await visitor.NextRecordAsync();
            Assert.Equal(("Scene Permission", "webCam_on|pin_off"), ((string)permission["type"]!, (string)permission["subtype"]!));

            fixture.Server.Agent.RequestOtp(Visitor);
            var otp = await visitor.NextRecordAsync();
            // The prompt names the visitor and the visitor's scene, as the client's checks need.
            Assert.Equal(("OTP", Visitor, Lobby), ((string)otp["type"]!, (string)otp["userID"]!, (string)otp["sceneID"]!));
            // Counts the fields of the whole record, so adding or leaving out a field on the
            // server's side fails here even if the values checked above are right.
            Assert.Equal(37, otp.Count);
        }
    }

    [Fact]
    public async Task A_password_sign_in_opens_its_socket_by_a_ticket_for_its_token_and_enters_by_its_record()
    {
        // The password is not sent as typed: the client sends the lower-case hex of its SHA-512
        // hash, taken over the UTF-8 bytes.
        var login = await fixture.PostAsync("login", new JsonObject
        {
            ["userId"] = Visitor,
            ["password"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA512.HashData(System.Text.Encoding.UTF8.GetBytes(ServerFixture.DemoPassword))),
        });
        var token = (string)login["loginResponse"]!["data"]!["token"]!;
        // The session token alone opens no socket; it gets a ticket that does.
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => TestSocket.ConnectAsync(fixture.Server.SessionUrl, o => o.SetRequestHeader("token", token)));
        // A wrong token is answered in the body, with messageStatus ERROR, so the reply can be
        // read like any other.
        Assert.Equal("ERROR", (string)(await fixture.PostAsync("session/ticket", [], token: "not-a-token"))["messageStatus"]!);
        // The same token that opened no socket by itself now yields an address with a ticket in
        // it.
        var url = (string)(await fixture.PostAsync("session/ticket", [], token))["webSocket"]!;
        var (_, host) = await fixture.ConnectAsync(Host);
        // Counted after the host has connected, so the next rise is the visitor's socket. The loop
        // below waits for that rise, as the relay may take the socket in after the handshake is
        // over.
        var before = fixture.Server.Context.Relay.ConnectionCount;
        await using var visitor = await TestSocket.ConnectAsync(url);
        for (var i = 0; i < 500 && fixture.Server.Context.Relay.ConnectionCount <= before; i++) await Task.Delay(5);
        await using (host)
        {
            // No scene yet: the "Enter" record names it.
            await visitor.SendAsync(Records.Make("Enter", Visitor, Lobby));
            // The host hears this only if the Enter has put the visitor into the lobby, since a
            // sign-in by password gave it no scene.
            var enter = await host.NextRecordAsync();
            Assert.Equal(("Enter", Visitor), ((string)enter["type"]!, (string)enter["userID"]!));
            // The headset whiteboard marks its sender so; it is still relayed.
            await visitor.SendAsync(Records.Make("WhiteBoard", Visitor, Lobby, subtype: "Move", more: r => { r["from"] = "ComeFromVR"; r["chatMessage"] = "BEGIN(RESET|)END|"; }));
            // A sender mark that is not the user's own id would drop a Gesture; this one is let
            // through for the whiteboard, and the drawing text arrives unchanged.
            Assert.Equal("BEGIN(RESET|)END|", (string)(await host.NextRecordAsync())["chatMessage"]!);
        }
    }

    [Fact]
    public async Task A_user_holds_only_so_many_sockets_and_a_further_one_replaces_the_oldest()
    {
        var sockets = new List<TestSocket>();
        try
        {
            // Seven is one more than the six a user may hold. None of them sends an Enter, so it
            // is the count and not a new entry that closes the oldest.
            for (var i = 0; i < 7; i++) sockets.Add((await fixture.ConnectAsync(Visitor)).Socket);
            Assert.True(await sockets[0].ClosedAsync(), "the oldest socket is still open");
            Assert.Equal(WebSocketState.Open, sockets[^1].State);
            // The client may see its socket closed before the server has taken it off its list, so
            // the count gets 500 turns of 10 ms to come down.
            for (var i = 0; i < 500 && fixture.Server.Context.Relay.ConnectionCount > 6; i++) await Task.Delay(10);
            // The count covers the whole server, so exactly six also needs the sockets of earlier
            // tests to be gone.
            Assert.Equal(6, fixture.Server.Context.Relay.ConnectionCount);
        }
        finally
        {
            // Runs after a failed assert as well; sockets left open would otherwise disturb the
            // counts and frames of the tests that follow.
            foreach (var socket in sockets) await socket.DisposeAsync();
        }
    }
}
