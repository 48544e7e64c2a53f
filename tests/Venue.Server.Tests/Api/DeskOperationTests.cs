/*
 * Tests what lies around a service desk: the agent queue, the cash kiosk's PIN, appointments with
 * their invitation mails, and notifications. WithDesk writes a scene called test-desk into the
 * fixture's content and restarts the server once; Token calls it before signing in, so tests that
 * sign in can count on the scene. Visitors act over HTTP with their session token, while the
 * agent's side is played by calling AgentCommand and NotificationOperations directly on the
 * server's context. The fixture is shared, so queues, mail files and notifications outlive the
 * test that made them.
 */
using System.Text.Json.Nodes;
using Venue.Server.Api;

namespace Venue.Server.Tests.Api;

/// <summary>The agent queue: a token per visitor and service, one place each, and agents taking the oldest first.</summary>
public sealed class DeskOperationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/";

    /// <summary>
    /// The desk comes first because adding it restarts the server; the session is then opened on
    /// the server that the test goes on to use.
    /// </summary>
    private async Task<string> Token(string user)
    {
        await WithDesk();
        return (string)(await fixture.SignInAsync(fixture.Link(user)))["sessiontoken"]!;
    }

    // A scene with one desk: a service whose one sub-service offers an agent, and one that does not.
    private async Task WithDesk()
    {
        // The fixture is shared by the tests of this class, so only the first call writes the
        // scene and restarts; later calls return here.
        if (fixture.Server.Context.Scenes.Find("test-desk") is not null) return;
        var scene = new JsonObject
        {
            ["_id"] = "test-desk", ["sceneID"] = "test-desk", ["sceneName"] = "Desk",
            ["objects"] = new JsonArray(new JsonObject
            {
                ["_id"] = "o-atm", ["type"] = "smart atm", ["name"] = "Atm",
                ["smartATM"] = new JsonObject { ["verificationPin"] = "2580", ["fdks"] = new JsonArray() },
            }, new JsonObject
            {
                ["_id"] = "o-desk", ["type"] = "service", ["name"] = "Desk",
                ["services"] = new JsonArray(new JsonObject
                {
                    ["_id"] = "svc-loans", ["name"] = "Loans", ["persona"] = new JsonArray("p-1"),
                    ["subServices"] = new JsonArray(
                        new JsonObject { ["_id"] = "s-1", ["name"] = "Home loan", ["duration"] = "5:00", ["connectWithAgent"] = true },
                        new JsonObject { ["_id"] = "s-2", ["name"] = "Brochure", ["duration"] = "1:00", ["connectWithAgent"] = false }),
                }),
            }),
        };
        // The file is written into the running server's content, which then needs a restart to
        // know the new scene.
        File.WriteAllText(Path.Combine(fixture.DataDir, "content", "scenes", "test-desk.json"), scene.ToJsonString());
        await fixture.RestartAsync();
    }

    /// <summary>
    /// Asks for a place in a queue. The service time is sent empty, and the reply must fill it in
    /// from the scene, such as 5:00 for Home loan.
    /// </summary>
    private Task<JsonObject> Register(string token, string service, string sub) =>
        fixture.PostAsync(Ops + "registerUserServiceRequest", new JsonObject
        {
            ["serviceId"] = service, ["serviceServiceIndex"] = 0, ["personaId"] = "", ["subservice"] = sub, ["servicetime"] = "",
        }, token);

    [Fact]
    public async Task Visitors_get_tokens_in_turn_one_place_each_and_agents_take_the_oldest_first()
    {
        var mine = await Token("visitor@venue.local");
        var theirs = await Token("guest@venue.local");
        var first = await Register(mine, "svc-loans", "Home loan");
        Assert.Equal(200, (int)first["responseCode"]!);
        // The number is kept as text and compared with the later replies, since its starting value
        // is not fixed by the test.
        var token = (string)first["queueRequest"]!["token_number"]!;
        Assert.Equal("Your token is " + token, (string)first["responseDescription"]!);
        Assert.Equal("5:00", (string)first["queueRequest"]!["servicetime"]!);

        // Asking again keeps the place (and says so); the next visitor gets the next token.
        var again = await Register(mine, "svc-loans", "Home loan");
        // A second request while waiting answers 201 but names the token already held, so the
        // visitor keeps the place and can be told the number again.
        Assert.Equal(201, (int)again["responseCode"]!);
        Assert.Contains(token, (string)again["responseDescription"]!);
        var second = await Register(theirs, "svc-loans", "Home loan");
        // The next number follows directly, which shows that the repeated request before it did
        // not use one up.
        Assert.Equal(long.Parse(token) + 1, long.Parse((string)second["queueRequest"]!["token_number"]!));

        // Agents get the visitors in the order they registered: the visitor first, then the guest.
        // With the queue empty, the reply is still an object, but its "taken" is null.
        var taken = AgentCommand.TakeNext(fixture.Server.Context, "svc-loans");
        Assert.Equal("visitor@venue.local", (string)taken["taken"]!);
        Assert.Equal("guest@venue.local", (string)AgentCommand.TakeNext(fixture.Server.Context, "svc-loans")["taken"]!);
        Assert.Null(AgentCommand.TakeNext(fixture.Server.Context, "svc-loans")["taken"]);
        // Once taken, the visitor may queue again, with a new token.
        var later = await Register(mine, "svc-loans", "Home loan");
        Assert.Equal(200, (int)later["responseCode"]!);
        Assert.NotEqual(token, (string)later["queueRequest"]!["token_number"]!);
        // Takes the last visitor out again, so the queue is left empty for the other tests on this
        // server.
        AgentCommand.TakeNext(fixture.Server.Context, "svc-loans");
    }

    /// <summary>
    /// Brochure does exist at the desk but has connectWithAgent set to false, so it is refused like
    /// an unknown service, an unknown sub-service or empty names.
    /// </summary>
    [Theory]
    [InlineData("svc-unknown", "Home loan")]
    [InlineData("svc-loans", "Not a sub-service")]
    [InlineData("svc-loans", "Brochure")]
    [InlineData("", "")]
    public async Task A_place_for_no_agent_sub_service_of_a_desk_is_refused(string service, string sub) =>
        Assert.Equal(201, (int)(await Register(await Token("visitor@venue.local"), service, sub))["responseCode"]!);

    /// <summary>
    /// The last row sends the kiosk's correct PIN for the service desk. It is refused because the
    /// PIN belongs to one object, not to the scene.
    /// </summary>
    [Theory]
    [InlineData("o-atm", "2580", 200)]
    [InlineData("o-atm", "2581", 201)]
    [InlineData("o-atm", "", 201)]
    [InlineData("o-desk", "2580", 201)]
    public async Task A_cash_kiosk_pin_is_checked_by_the_server_and_never_sent_out(string kiosk, string pin, int code)
    {
        var token = await Token("visitor@venue.local");
        var scene = await fixture.PostAsync(Ops + "getScene", new JsonObject { ["sceneID"] = "test-desk" }, token);
        // The kiosk must be present in the scene that visitors receive; otherwise the missing PIN
        // on the next line would prove nothing.
        Assert.Contains("o-atm", scene.ToJsonString());
        Assert.DoesNotContain("2580", scene.ToJsonString());
        Assert.Equal(code, (int)(await fixture.PostAsync(Ops + "checkAtmPin", new JsonObject { ["sceneID"] = "test-desk", ["objectID"] = kiosk, ["pin"] = pin }, token))["responseCode"]!);
    }

    [Fact]
    public async Task Without_a_session_nobody_queues() =>
        Assert.Equal(201, (int)(await Register("", "svc-loans", "Home loan"))["responseCode"]!);

    /// <summary>
    /// Books with an address in the body that is not the caller's, so the tests can see whose
    /// address the server uses.
    /// </summary>
    private Task<JsonObject> Book(string token, string when, string scene = "test-desk") =>
        fixture.PostAsync(Ops + "sendEmailInviteToUsers", new JsonObject
        {
            ["email"] = "someone.else@venue.local", ["datetime"] = when, ["pinCode"] = null, ["sceneID"] = scene, ["bulkInvite"] = false, ["appointment"] = true,
        }, token);

    [Fact]
    public async Task An_appointment_is_stored_for_the_signed_in_visitor_and_its_invitation_written_to_a_file()
    {
        var token = await Token("visitor@venue.local");
        var folder = Path.Combine(fixture.DataDir, AppointmentOperations.Folder);
        // The folder may not exist before the first booking, and other tests may have left mails
        // in it, so the test compares counts instead of expecting one file.
        var before = Directory.Exists(folder) ? Directory.GetFiles(folder).Length : 0;
        Assert.Equal(200, (int)(await Book(token, "2031-03-14T09:05:00"))["responseCode"]!);
        var files = Directory.GetFiles(folder, "*.eml");
        Assert.Equal(before + 1, files.Length);
        // Picks the mail by its start time, which the invitation writes in compact form:
        // 2031-03-14T09:05:00 becomes 20310314T090500. Should several match, the last by file name
        // is taken.
        var mail = File.ReadAllText(files.OrderBy(f => f, StringComparer.Ordinal).Last(f => File.ReadAllText(f).Contains("20310314T090500", StringComparison.Ordinal)));
        // The body's address is not who is invited: the session's visitor is.
        Assert.Contains("<visitor@venue.local>", mail);
        Assert.DoesNotContain("someone.else", mail);
        Assert.Contains(AppointmentOperations.List(fixture.Server.Context), a => (string)a!["user"]! == "visitor@venue.local" && (string)a["datetime"]! == "2031-03-14T09:05:00");
    }

    /// <summary>
    /// Each row has one fault: no session, a time in another format, a time followed by a line
    /// break and more text, or an unknown scene. An empty user stands for an empty token.
    /// </summary>
    [Theory]
    [InlineData("", "2031-03-14T09:05:00", "test-desk")]
    [InlineData("visitor@venue.local", "14/03/2031 09:05", "test-desk")]
    [InlineData("visitor@venue.local", "2031-03-14T09:05:00\r\nBcc: x", "test-desk")]
    [InlineData("visitor@venue.local", "2031-03-14T09:05:00", "no-such-scene")]
    public async Task A_booking_without_a_session_a_readable_time_or_a_known_scene_is_refused(string user, string when, string scene)
    {
        var token = user.Length == 0 ? "" : await Token(user);
        Assert.Equal(201, (int)(await Book(token, when, scene))["responseCode"]!);
    }

    [Fact]
    public void An_invitation_keeps_every_header_on_its_own_line_whatever_the_names_hold()
    {
        // The address, the visitor's name and the scene's name each hold a line break followed by
        // text shaped like a header: two with CR LF, the third with a bare LF.
        var mail = AppointmentOperations.Invitation(7, "eve@venue.local\r\nBcc: all@venue.local", "Eve\r\nX-Injected: yes", "Desk\nReply-To: x@y",
            new DateTime(2031, 3, 14, 9, 5, 0), new DateTimeOffset(2031, 3, 1, 8, 0, 0, TimeSpan.Zero));
        // Headers end at the first empty line. Cutting each line at its first colon gives the
        // names, and the list must match exactly, in number and order, so an added header fails
        // the test.
        var headers = mail[..mail.IndexOf("\r\n\r\n", StringComparison.Ordinal)].Split("\r\n");
        Assert.Equal(["From", "To", "Subject", "Date", "Message-ID", "MIME-Version", "Content-Type"], headers.Select(h => h[..h.IndexOf(':')]));
        // Looks through the whole mail, body included, for a line that begins with one of the
        // smuggled names.
        Assert.DoesNotContain(mail.Split("\r\n"), l => l.StartsWith("Bcc:", StringComparison.Ordinal) || l.StartsWith("X-Injected:", StringComparison.Ordinal) || l.StartsWith("Reply-To:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_visitor_counts_reads_and_marks_only_their_own_notifications()
    {
        var mine = await Token("visitor@venue.local");
        var theirs = await Token("guest@venue.local");
        var server = fixture.Server.Context;
        // The target has three parts separated by colons: a scene, a place within it and three
        // coordinates. The coordinates must come back unchanged in the entry's reaction_params.
        var (sent, error) = NotificationOperations.Send(server, "agent@venue.local", "visitor@venue.local", "test-desk", "Card ready", "Your card is ready.", "Offer", "test-desk:lobby:1.5,0,-2");
        Assert.True(sent is not null, error);
        async Task<int> Count(string token) =>
            int.Parse((string)(await fixture.PostAsync(Ops + "getMyNotificationCount", new JsonObject { ["sceneID"] = "test-desk" }, token))["notificationCount"]!);
        // The guest's count is taken before anything is marked and compared again at the end, so
        // marking the visitor's notification must leave it alone.
        var before = await Count(theirs);
        // Other notifications may already be waiting for this visitor, so the test asks for at
        // least one; the entry itself is found below by its ID.
        Assert.True(await Count(mine) >= 1);
        var list = await fixture.PostAsync(Ops + "getSceneNotification", new JsonObject
        {
            ["searchCriteria"] = new JsonObject { ["isUser"] = true, ["sceneID"] = "test-desk" }, ["sceneID"] = null,
        }, mine);
        var entry = (list["notifications"] as JsonArray)!.OfType<JsonObject>().Single(n => (long)n["id"]! == sent!.Id);
        Assert.Equal("1.5,0,-2", (string)entry["reaction_params"]!["coordinates"]!);
        // The category chooses the model shown: Offer leads to mail_offer.glb.
        Assert.EndsWith("content/models/mail_offer.glb", (string)entry["category_glb"]!);
        Assert.False((bool)entry["is_received"]!);

        // Takes the ID as text, as the request carries it, so that a value which is no number can
        // be sent too.
        JsonObject Mark(string id) => new() { ["sceneID"] = "test-desk", ["notificationID"] = id };
        // The guest's attempt on the visitor's notification and an unreadable ID are both refused;
        // only then does the owner's own request succeed.
        Assert.Equal(201, (int)(await fixture.PostAsync(Ops + "markNotificationReceived", Mark(sent!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), theirs))["responseCode"]!);
        Assert.Equal(201, (int)(await fixture.PostAsync(Ops + "markNotificationReceived", Mark("x"), mine))["responseCode"]!);
        Assert.Equal(200, (int)(await fixture.PostAsync(Ops + "markNotificationReceived", Mark(sent.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), mine))["responseCode"]!);
        Assert.Equal(before, await Count(theirs));
        Assert.Equal(201, (int)(await fixture.PostAsync(Ops + "getMyNotificationCount", new JsonObject { ["sceneID"] = "test-desk" }, ""))["responseCode"]!);
    }

    /// <summary>
    /// One thing is wrong in each row: the visitor, the scene, the category, a target without
    /// coordinates, a target in an unknown scene, or a coordinate that is no number.
    /// </summary>
    [Theory]
    [InlineData("nobody@venue.local", "test-desk", "Info", "")]
    [InlineData("visitor@venue.local", "no-such-scene", "Info", "")]
    [InlineData("visitor@venue.local", "test-desk", "Spam", "")]
    [InlineData("visitor@venue.local", "test-desk", "Info", "test-desk:lobby")]
    [InlineData("visitor@venue.local", "test-desk", "Info", "no-such-scene:lobby:1,2,3")]
    [InlineData("visitor@venue.local", "test-desk", "Info", "test-desk:lobby:1,x,3")]
    public async Task A_notification_for_no_known_visitor_scene_category_or_target_is_not_sent(string to, string scene, string category, string target)
    {
        // No one signs in here, so the scene is set up directly. Without it, rows naming test-desk
        // would be refused for the unknown scene and not for the fault they are meant to show.
        await WithDesk();
        Assert.Null(NotificationOperations.Send(fixture.Server.Context, "agent@venue.local", to, scene, "S", "T", category, target).Stored);
    }
}
