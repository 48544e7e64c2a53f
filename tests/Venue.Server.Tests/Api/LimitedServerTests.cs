/*
 * Starts a private server for each test with small limits and a hand-driven clock, then pushes one
 * visitor over each limit. Setup writes a kiosk scene holding a PIN, a static pad, a one-time-code
 * pad and a prize wheel, and starts the server on that data folder. The tests get a session from a
 * demo link, post operations with it and compare the reply's code and text. Advancing the clock
 * stands in for waiting, so holds, quotas and expiries of minutes or hours are crossed at once. A
 * second demo user often shows that a limit belongs to one account.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at the real time, so times the server stamps are plausible; from then on the two
    /// clocks drift apart.
    /// </summary>
    private DateTimeOffset _now = DateTimeOffset.UtcNow;
    /// <summary>
    /// Only the wall-clock reading is replaced. Timers and timestamps taken from this provider keep
    /// the base class's real-time behaviour.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>A server of its own with a manual clock and small limits: sign-in holdbacks, upload quotas, guest tokens.</summary>
public sealed class LimitedServerTests : IAsyncLifetime
{
    /// <summary>
    /// The one PIN serves as the kiosk's PIN, the static pad's code and the scene's passcode, so a
    /// single right entry fits all three checks.
    /// </summary>
    private const string Visitor = "visitor@venue.local", Guest = "guest@venue.local", AtmPin = "2580";
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the random name keeps their
    /// files, counts and records apart.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "venue-server-tests", Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new();
    private LocalServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        var options = ServerFixture.Options(_dataDir);
        // The limits and the clock must be set before the server is started with these options;
        // the counts in the tests below follow from these numbers.
        options.Clock = _clock;
        options.UploadsPerUserPerHour = 2;
        options.MaxRecordsPerUser = 6;
        options.MaxAppointmentsPerUser = 2;
        // A cash kiosk whose PIN only the server knows.
        var scenes = Path.Combine(_dataDir, "content", "scenes");
        Directory.CreateDirectory(scenes);
        // The kiosk holds its PIN in plain text, while the scene's hash and the static pad's pin
        // hold the SHA-512 digest. The code pad has no stored code, since its codes are issued on
        // request.
        await File.WriteAllTextAsync(Path.Combine(scenes, "test-atm.json"), new JsonObject
        {
            ["_id"] = "test-atm", ["sceneID"] = "test-atm", ["sceneName"] = "Kiosk",
            ["type"] = "Private", ["hash"] = Digest(AtmPin),
            ["objects"] = new JsonArray(new JsonObject
            {
                ["_id"] = "o-atm", ["type"] = "smart atm", ["name"] = "Atm",
                ["smartATM"] = new JsonObject { ["verificationPin"] = AtmPin, ["fdks"] = new JsonArray() },
            }, new JsonObject
            {
                ["_id"] = "o-pin", ["type"] = "pinpad", ["name"] = "PIN pad", ["pinPad"] = new JsonObject { ["type"] = "static", ["pin"] = Digest(AtmPin) },
            }, new JsonObject
            {
                ["_id"] = "o-wheel", ["type"] = "spinningwheel", ["wheel"] = new JsonArray(new JsonObject { ["name"] = "Cup", ["isWin"] = true }),
            }, new JsonObject
            {
                ["_id"] = "o-code", ["type"] = "pinpad", ["name"] = "Code pad", ["pinPad"] = new JsonObject { ["type"] = "MFA", ["expiry"] = "true" },
            }),
        }.ToJsonString());
        _server = await LocalServer.StartAsync(options);
        // The trailing slash makes relative paths such as "login" resolve below the base address.
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseUrl + "/") };
    }

    public async Task DisposeAsync()
    {
        // Client and server go first, so that the server is done with its files when the folder is
        // deleted. A file still in use raises an IOException, which is swallowed: a leftover
        // temporary folder should not fail a test.
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends one request and parses the body whatever the HTTP status, because refusals are told in
    /// the JSON. The content is disposed with the request, so callers must build a new one for each
    /// call. A body that is not a JSON object makes the test fail here.
    /// </summary>
    private async Task<JsonObject> PostAsync(string path, HttpContent? content, string? token = null, AuthenticationHeaderValue? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (token is not null) request.Headers.Add("token", token);
        request.Headers.Authorization = bearer;
        using var reply = await _http.SendAsync(request);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// The password travels as the lowercase hex of its SHA-512 digest, not as typed.
    /// </summary>
    private Task<JsonObject> LoginAsync(string user, string password) => PostAsync("login", new StringContent(new JsonObject
    {
        ["userId"] = user, ["password"] = Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(password))),
    }.ToJsonString(), Encoding.UTF8, "application/json"));

    /// <summary>
    /// The login reply nests its text three levels deep, for success and refusal alike.
    /// </summary>
    private static string Verdict(JsonObject login) => (string)login["loginResponse"]!["data"]!["message"]!["responseDescription"]!;

    [Fact]
    public async Task Wrong_passwords_make_the_account_wait_longer_each_time_then_lock_it()
    {
        // The first three failures cost nothing; the fourth brings the first wait, of one second.
        for (var i = 0; i < 3; i++) Assert.Equal("Invalid user name or password.", Verdict(await LoginAsync(Visitor, "wrong")));
        Assert.Equal("Invalid user name or password. Too many failed attempts: try again in 1 seconds.", Verdict(await LoginAsync(Visitor, "wrong")));
        // While it waits, even the right password is held back, and says so in the usual reply.
        var held = await LoginAsync(Visitor, ServerFixture.DemoPassword);
        Assert.Equal("ERROR", (string)held["loginResponse"]!["data"]!["message"]!["status"]!);
        Assert.Equal("Too many failed attempts: try again in 1 seconds.", Verdict(held));
        // Another account is not held back by this one's failures.
        Assert.Equal("SUCCESS", (string)(await LoginAsync(Guest, ServerFixture.DemoPassword))["loginResponse"]!["data"]!["message"]!["status"]!);

        // Five more wrong passwords, after pauses of 2, 4, 8, 16 and 32 seconds, bring the wrong
        // guesses to nine. The first pause already outlasts the one-second wait. Their replies are
        // read but not compared.
        for (var wait = 2; wait <= 32; wait *= 2)
        {
            _clock.Advance(TimeSpan.FromSeconds(wait));
            Verdict(await LoginAsync(Visitor, "wrong"));
        }
        // The tenth wrong password turns the wait into a lock.
        _clock.Advance(TimeSpan.FromSeconds(64));
        Assert.Equal("Invalid user name or password. Too many failed attempts: locked for 15 minutes.", Verdict(await LoginAsync(Visitor, "wrong")));
        // After 14 of the 15 minutes the message gives the time left, not the full length of the
        // lock.
        _clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal("Too many failed attempts: locked for 1 minutes.", Verdict(await LoginAsync(Visitor, ServerFixture.DemoPassword)));
        // The lock ends at exactly 15 minutes, not a moment later.
        _clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("SUCCESS", (string)(await LoginAsync(Visitor, ServerFixture.DemoPassword))["loginResponse"]!["data"]!["message"]!["status"]!);
    }

    /// <summary>
    /// Trades the user's demo link for a session token. First throws if the server has no demo link
    /// for that user.
    /// </summary>
    private async Task<string> SessionOf(string user) => (string)(await PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData",
        new StringContent(new JsonObject { ["tokenID"] = _server.DemoLinks.First(l => l.UserId == user).LinkToken }.ToJsonString(), Encoding.UTF8, "application/json")))["linkData"]!["sessiontoken"]!;

    /// <summary>
    /// Gives the same lowercase hex form that the login sends, used for the stored secrets and for
    /// searching replies for them.
    /// </summary>
    private static string Digest(string text) => Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Posts one operation as JSON, with the session token in the request's token header.
    /// </summary>
    private Task<JsonObject> Op(string operation, string token, JsonObject body) =>
        PostAsync("API/RAZOZOZOD_ARIZIZO/" + operation, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"), token);

    // Each secret the server checks for a visitor: its operation, the body for a typed entry, and the refusal of a wrong one.
    public static TheoryData<string, string> Secrets => new()
    {
        { "checkAtmPin", "Wrong PIN." },
        { "checkPinPadCode", "Wrong code." },
        { "checkScenePasscode", "The passcode is not right." },
    };

    /// <summary>
    /// Binds an operation to the body it expects, so that one test can drive all three checks. The
    /// last arm is the passcode, which belongs to the scene and so names no object.
    /// </summary>
    private Func<string, string, Task<JsonObject>> Checker(string operation) => (token, typed) => Op(operation, token, operation switch
    {
        "checkAtmPin" => new JsonObject { ["sceneID"] = "test-atm", ["objectID"] = "o-atm", ["pin"] = typed },
        "checkPinPadCode" => new JsonObject { ["sceneID"] = "test-atm", ["objectID"] = "o-pin", ["code"] = typed },
        _ => new JsonObject { ["sceneID"] = "test-atm", ["passcode"] = typed },
    });

    [Theory]
    [MemberData(nameof(Secrets))]
    public async Task Wrong_pins_codes_and_passcodes_wait_and_lock_as_passwords_do(string operation, string wrong)
    {
        var CheckPin = Checker(operation);
        var token = await SessionOf(Visitor);
        for (var i = 0; i < 3; i++) Assert.Equal(wrong, (string)(await CheckPin(token, "0000"))["responseDescription"]!);
        Assert.Equal(wrong + " Too many failed attempts: try again in 1 seconds.", (string)(await CheckPin(token, "0001"))["responseDescription"]!);
        // While it waits, the right PIN is not even tried.
        var held = await CheckPin(token, AtmPin);
        Assert.Equal((201, "Too many failed attempts: try again in 1 seconds."), ((int)held["responseCode"]!, (string)held["responseDescription"]!));
        // Six wrong entries here, after 2 to 64 seconds, make ten with the four above. The loop
        // runs one step further than the password test's, because the lock is read from the next
        // call instead of from the tenth wrong entry.
        for (var wait = 2; wait <= 64; wait *= 2)
        {
            _clock.Advance(TimeSpan.FromSeconds(wait));
            await CheckPin(token, "0002");
        }
        // The right PIN meets the lock, and as no time has passed since it began, the full 15
        // minutes are named.
        Assert.EndsWith("locked for 15 minutes.", (string)(await CheckPin(token, AtmPin))["responseDescription"]!);
        // Another visitor is not held back; a right PIN after the lock passes and starts the count afresh.
        Assert.Equal(200, (int)(await CheckPin(await SessionOf(Guest), AtmPin))["responseCode"]!);
        _clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(200, (int)(await CheckPin(token, AtmPin))["responseCode"]!);
        // The plain refusal, with no wait added, shows that the success cleared the ten earlier
        // failures.
        Assert.Equal(wrong, (string)(await CheckPin(token, "0000"))["responseDescription"]!);
    }

    // What a visitor can have the server keep: each call stores one record.
    public static TheoryData<string> StoringCalls => new() { "setUserFeedback", "setUserAnalytics", "getExternalLinkReactions", "addUserEform" };

    /// <summary>
    /// Builds a valid body for each storing call. The id lands in objectID, meta or documentID and
    /// the text in the message, data, event name or field value, so a test can lengthen either one
    /// without knowing the operation.
    /// </summary>
    private static JsonObject Stored(string operation, string text = "x", string id = "o-1") => operation switch
    {
        "setUserFeedback" => new JsonObject { ["sceneID"] = "test-atm", ["objectID"] = id, ["type"] = "text", ["message"] = text, ["fileHash"] = "" },
        "setUserAnalytics" => new JsonObject { ["sessionID"] = "", ["sceneID"] = "test-atm", ["data"] = text, ["meta"] = id },
        "getExternalLinkReactions" => new JsonObject { ["sceneID"] = "test-atm", ["objectID"] = id, ["eventName"] = text },
        _ => new JsonObject { ["documentType"] = "Form", ["documentID"] = id, ["fields"] = new JsonArray(new JsonObject { ["name"] = "a", ["value"] = text }) },
    };

    [Theory]
    [MemberData(nameof(StoringCalls))]
    public async Task A_user_has_only_so_many_records_kept_and_is_told_so(string operation)
    {
        var token = await SessionOf(Visitor);
        // Six calls fill MaxRecordsPerUser exactly; the seventh is the first to be refused.
        for (var i = 0; i < 6; i++) Assert.Equal(200, (int)(await Op(operation, token, Stored(operation)))["responseCode"]!);
        var refused = await Op(operation, token, Stored(operation));
        Assert.Equal((201, "The server keeps no more of your records: 6 records or 64 MB at most."), ((int)refused["responseCode"]!, (string)refused["responseDescription"]!));
        // Session records for the agent side count too, and are no longer kept; another visitor still is.
        var link = (await PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData", new StringContent(new JsonObject { ["tokenID"] = _server.DemoLinks.First(l => l.UserId == Visitor).LinkToken }.ToJsonString(), Encoding.UTF8, "application/json")))["linkData"]!;
        await using (var socket = await TestSocket.ConnectAsync((string)link["webSocket"]!))
        {
            for (var i = 0; i < 3; i++) await socket.SendAsync(Records.Make("Happiness", Visitor, "demo-lobby"));
            // Sending returns before the server has handled the message, so the test polls the
            // agent's inbox, for up to 500 times 10 ms, or about five seconds. Reading the usage
            // sooner could find six records merely because nothing had arrived yet.
            for (var i = 0; i < 500 && _server.Context.Agent.Inbox.Count(m => m.Type == "Happiness") < 3; i++) await Task.Delay(10);
        }
        // The messages reached the agent, yet the visitor's stored count stays at the limit.
        Assert.Equal(6L, _server.Context.Store.UsageOf(Visitor).Records);
        Assert.Equal(200, (int)(await Op(operation, await SessionOf(Guest), Stored(operation)))["responseCode"]!);
    }

    /// <summary>
    /// In the first three rows the 200-character id is what is refused; in the last the id is one
    /// character and the 100,000-character text passes the 64 kB bound.
    /// </summary>
    [Theory]
    [InlineData("setUserFeedback", 2000, 200, "The kiosk's id is too long.")]
    [InlineData("getExternalLinkReactions", 10, 200, "The object or event name is too long.")]
    [InlineData("addUserEform", 10, 200, "The form's name or document id is too long.")]
    [InlineData("setUserAnalytics", 100_000, 1, "This is too large to keep: 64 kB at most.")]
    public async Task A_stored_field_has_a_bound(string operation, int textLength, int idLength, string refusal)
    {
        var reply = await Op(operation, await SessionOf(Visitor), Stored(operation, new string('x', textLength), new string('i', idLength)));
        Assert.Equal((201, refusal), ((int)reply["responseCode"]!, (string)reply["responseDescription"]!));
        // The server is new for each row, so zero means that the refused call stored nothing.
        Assert.Equal(0L, _server.Context.Store.UsageOf(Visitor).Records);
    }

    [Fact]
    public async Task A_user_books_only_so_many_appointments()
    {
        var token = await SessionOf(Visitor);
        // D2 pads the day to two digits, so day 1 gives 2030-01-01 and the calls differ only in
        // their date.
        var book = (int day) => Op("sendEmailInviteToUsers", token, new JsonObject
        {
            ["email"] = "x@venue.local", ["datetime"] = $"2030-01-{day:D2}T10:00:00", ["pinCode"] = null, ["sceneID"] = "test-atm", ["bulkInvite"] = false, ["appointment"] = true,
        });
        Assert.Equal(200, (int)(await book(1))["responseCode"]!);
        Assert.Equal(200, (int)(await book(2))["responseCode"]!);
        Assert.Equal("You have booked as many appointments as one visitor may (2).", (string)(await book(3))["responseDescription"]!);
        // The two accepted bookings left one file each, and the refused third left none.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_dataDir, "invitations")).Length);
    }

    [Fact]
    public async Task A_user_starts_only_so_many_game_sessions_a_minute()
    {
        var token = await SessionOf(Visitor);
        var spin = () => Op("generateGameSession", token, new JsonObject { ["sceneID"] = "test-atm", ["objectID"] = "o-wheel", ["preference"] = "" });
        // The clock stands still, so all twenty spins fall in the same minute and the next one is
        // over the limit.
        for (var i = 0; i < 20; i++) Assert.Equal(200, (int)(await spin())["responseCode"]!);
        Assert.Equal(Venue.Server.Api.GameOperations.TooManySessions, (string)(await spin())["responseDescription"]!);
        // Another user is not held back; a minute later the visitor may spin again.
        Assert.Equal(200, (int)(await Op("generateGameSession", await SessionOf(Guest), new JsonObject { ["sceneID"] = "test-atm", ["objectID"] = "o-wheel" }))["responseCode"]!);
        // One full minute is enough to free the visitor's allowance again.
        _clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(200, (int)(await spin())["responseCode"]!);
    }

    [Fact]
    public async Task The_scene_and_the_code_reply_carry_no_digest_and_the_server_checks_pads()
    {
        var token = await SessionOf(Visitor);
        var scene = (await Op("getScene", token, new JsonObject { ["sceneID"] = "test-atm" })).ToJsonString();
        // Finding the pad first gives the next two checks their meaning: its digest is missing
        // although the pad itself was sent. The reply is searched as text, so a digest at any
        // depth would be found.
        Assert.Contains("o-pin", scene);
        Assert.DoesNotContain(Digest(AtmPin), scene);
        Assert.DoesNotContain("\"hash\"", scene);

        JsonObject Pad(string pad, string code) => new() { ["sceneID"] = "test-atm", ["objectID"] = pad, ["code"] = code };
        Assert.Equal(200, (int)(await Op("checkPinPadCode", token, Pad("o-pin", AtmPin)))["responseCode"]!);
        // The object exists in the scene but is a kiosk, not a pad, so even the right PIN is
        // refused under this operation.
        Assert.Equal("No such pin pad.", (string)(await Op("checkPinPadCode", token, Pad("o-atm", AtmPin)))["responseDescription"]!);

        // A one-time code: the reply has neither it nor its digest; it opens once, and not once expired.
        var issued = await Op("generateOTP", token, new JsonObject { ["sceneID"] = "test-atm", ["objectID"] = "o-code" });
        // The code is read from the server's own class, which works because the server runs inside
        // the test process. The reply cannot supply it.
        var code = Venue.Server.Api.BoardOperations.PadCode(Visitor);
        Assert.Matches("^[0-9]{6}$", code);
        Assert.DoesNotContain(code, issued.ToJsonString());
        Assert.DoesNotContain(Digest(code), issued.ToJsonString());
        // The otp field stays in the reply, but empty.
        Assert.Equal("", (string)issued["otp"]!);
        // The visitor reads it in the mailbox of the place they are in.
        var place = _server.DemoLinks.First(l => l.UserId == Visitor).SceneId;
        var mail = await Op("getSceneNotification", token, new JsonObject { ["searchCriteria"] = new JsonObject { ["isUser"] = true, ["sceneID"] = place }, ["sceneID"] = null });
        // A notification without a message is searched as whole JSON text instead.
        Assert.Contains((mail["notifications"] as JsonArray)!.OfType<JsonObject>(), n => ((string?)n["message"] ?? n.ToJsonString()).Contains(code, StringComparison.Ordinal));
        Assert.Equal(200, (int)(await Op("checkPinPadCode", token, Pad("o-code", code)))["responseCode"]!);
        // The same code again, with no time passed, is refused because its first use spent it.
        Assert.Equal(201, (int)(await Op("checkPinPadCode", token, Pad("o-code", code)))["responseCode"]!);
        // A new code is needed for the expiry check, since a spent one would be refused whatever
        // the time.
        await Op("generateOTP", token, new JsonObject { ["sceneID"] = "test-atm", ["objectID"] = "o-code" });
        // One second past the code's lifetime; the code is then read afresh, so only its age can
        // be at fault.
        _clock.Advance(TimeSpan.FromSeconds(Venue.Server.Api.BoardOperations.OtpSeconds + 1));
        Assert.Equal(201, (int)(await Op("checkPinPadCode", token, Pad("o-code", Venue.Server.Api.BoardOperations.PadCode(Visitor))))["responseCode"]!);
    }

    [Fact]
    public async Task One_address_guessing_across_many_accounts_is_held_back_too()
    {
        // Each account fails just once, well within the three free tries of an account, so the
        // wait that follows can only come from the count shared by the address.
        for (var i = 0; i < 20; i++) await LoginAsync($"nobody{i}@venue.local", "wrong");
        Assert.EndsWith("try again in 1 seconds.", Verdict(await LoginAsync("nobody-else@venue.local", "wrong")));
        // The right password for an account with no failures is held back as well, as the clock
        // has not moved.
        Assert.Equal("Too many failed attempts: try again in 1 seconds.", Verdict(await LoginAsync(Guest, ServerFixture.DemoPassword)));
    }

    [Fact]
    public async Task A_user_uploads_only_so_many_files_an_hour()
    {
        var link = await PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData",
            new StringContent(new JsonObject { ["tokenID"] = _server.DemoLinks.First(l => l.UserId == Visitor).LinkToken }.ToJsonString(), Encoding.UTF8, "application/json"));
        var token = (string)link["linkData"]!["sessiontoken"]!;
        // A function rather than a stored request, because each post disposes its content. Upload
        // replies carry their code in status, not in responseCode.
        var shot = () => PostAsync("API/VIVADUZIV/uploadScreenshot?sceneID=", new StringContent(
            new JsonObject { ["base64String"] = Convert.ToBase64String([0xFF, 0xD8, 0xFF, 0xE0, 1, 2]) }.ToJsonString(), Encoding.UTF8, "application/json"), token);
        Assert.Equal(200, (int)(await shot())["status"]!);
        Assert.Equal(200, (int)(await shot())["status"]!);
        Assert.Equal(201, (int)(await shot())["status"]!);
        // The two allowed uploads are now more than an hour old, so they no longer count.
        _clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(200, (int)(await shot())["status"]!);
    }

    [Fact]
    public async Task Guest_tokens_of_the_avatar_service_expire()
    {
        var service = _server.AvatarServiceUrl;
        // An absolute address overrides the client's base address, so the same helper reaches the
        // avatar service.
        var bearer = (string)(await PostAsync(service + "/api/users", null))["data"]!["token"]!;
        const string template = "aaaaaaaaaaaaaaaaaaaaaaaa";
        var assets = Path.Combine(_dataDir, "content", "sceneAssets");
        Directory.CreateDirectory(assets);
        // The template's file must exist under its id for the first call to succeed; without it
        // the later refusal would say nothing about the token.
        await File.WriteAllBytesAsync(Path.Combine(assets, $"avatar-{template}.glb"), [.. "glTF"u8, 2, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0]);
        // Builds a new request for each call, because HttpClient refuses to send the same message
        // twice.
        var make = () => _http.SendAsync(new HttpRequestMessage(HttpMethod.Post, service + "/v2/avatars/templates/" + template)
        {
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", bearer) },
        });
        using (var made = await make()) Assert.True(made.IsSuccessStatusCode);
        // Token and template are the same in both calls, so the hour that passes is the only
        // difference between success and refusal.
        _clock.Advance(TimeSpan.FromHours(1));
        using (var late = await make()) Assert.False(late.IsSuccessStatusCode);
    }
}
