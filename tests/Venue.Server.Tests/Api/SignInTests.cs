/*
 * Covers the ways a user proves who they are: link, password, one-time password, identity provider
 * code and face capture, and how the session token then limits other operations. Most tests sign
 * in through a link and pass the token on; codes come from the server's agent object, in place of
 * a message to the user. Refusals are expected inside a normal JSON reply, not as an HTTP error.
 * The fixture's server keeps its state between tests, while the demo password test starts servers
 * of its own.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

public sealed class SignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/";
    private const string Host = "host@venue.local", Visitor = "visitor@venue.local";

    /// <summary>
    /// Gives the 64-byte digest as 128 lower-case hex digits, the form in which passwords and
    /// one-time proofs are sent here.
    /// </summary>
    private static string Sha512(string text) => Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public async Task Link_sign_in_hands_out_identity_scene_socket_and_session_token()
    {
        var link = await fixture.SignInAsync(fixture.Link(Host));
        Assert.Equal(Host, (string)link["userid"]!);
        Assert.Equal("demo-lobby", (string)link["sceneid"]!);
        Assert.Equal("Edit", (string)link["type"]!);
        // The token is 64 lower-case hex digits, the same shape the password login returns.
        Assert.Matches("^[0-9a-f]{64}$", (string)link["sessiontoken"]!);
        Assert.StartsWith(fixture.Server.SessionUrl + "?ticket=", (string)link["webSocket"]!);
        Assert.False((bool)link["encryption"]!);
        Assert.Equal(JsonValueKind.Object, link["room"]!.GetValueKind());
        // The fields come in the record's order.
        Assert.Equal(["id", "userid", "username", "avatarid", "avatarurl"], link.Select(p => p.Key).Take(5));

        // Each sign-in is a session of its own: a new token every time.
        var again = await fixture.SignInAsync(fixture.Link(Host));
        Assert.NotEqual((string)link["sessiontoken"]!, (string)again["sessiontoken"]!);
        // The session id, unlike the token, stays the same over repeated sign-ins of this user.
        // The one-time password proof is built from it.
        Assert.Equal((string)link["sessionID"]!, (string)again["sessionID"]!);
    }

    [Theory]
    [InlineData("")]
    [InlineData("123_abc")]
    [InlineData("123_0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("12_00000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000")]
    public async Task A_bad_link_is_refused_with_a_message_object(string token)
    {
        // No session token is sent, since this is the call that hands one out.
        var reply = await fixture.PostAsync(Ops + "getLinkData", new JsonObject { ["tokenID"] = token }, token: null);
        Assert.Equal(201, (int)reply["responseCode"]!);
        // The description is an object with a message here, whereas the pin operations give it as
        // plain text.
        Assert.False(string.IsNullOrEmpty((string)reply["responseDescription"]!["message"]!));
        Assert.Null(reply["linkData"]);
    }

    [Fact]
    public async Task Password_login_checks_the_digest_and_answers_alike_for_unknown_users()
    {
        // The login receives the digest in the password field, not the password itself.
        var ok = await fixture.PostAsync("login", new JsonObject { ["userId"] = Visitor, ["password"] = Sha512(ServerFixture.DemoPassword) });
        Assert.Equal("SUCCESS", (string)ok["loginResponse"]!["data"]!["message"]!["status"]!);
        Assert.Equal(Visitor, (string)ok["user"]!["email"]!);
        Assert.Matches("^[0-9a-f]{64}$", (string)ok["loginResponse"]!["data"]!["token"]!);

        // The cases are a wrong password, an unknown user with a valid password, and an empty
        // password. The three replies must look the same, so that a caller cannot learn from them
        // which users exist.
        foreach (var (user, password) in new[] { (Visitor, "wrong"), ("nobody@venue.local", ServerFixture.DemoPassword), (Visitor, "") })
        {
            // The empty case sends an empty string, not the digest of one, so it also tests a
            // value that is no digest.
            var refused = await fixture.PostAsync("login", new JsonObject { ["userId"] = user, ["password"] = password.Length > 0 ? Sha512(password) : "" });
            Assert.Equal("ERROR", (string)refused["loginResponse"]!["data"]!["message"]!["status"]!);
            Assert.Equal("", (string)refused["user"]!["email"]!);
            Assert.Equal("", (string)refused["loginResponse"]!["data"]!["token"]!);
        }
    }

    [Fact]
    public async Task The_demo_password_of_each_start_holds_on_an_existing_data_folder()
    {
        // The folder is made once and reused by every start below, so users stored by the first
        // server are there for the later ones.
        var dataDir = Path.Combine(Path.GetTempPath(), "venue-server-tests", Guid.NewGuid().ToString("N"));
        // Runs one whole server life: start, log in, stop. The server is disposed before the
        // returned task completes, so the next call opens the folder only after the last server
        // has let go of it.
        async Task<string> StartAndLogIn(string startPassword, string password)
        {
            var options = ServerFixture.Options(dataDir);
            options.DemoPassword = startPassword;
            await using var server = await LocalServer.StartAsync(options);
            using var http = new HttpClient { BaseAddress = new Uri(server.BaseUrl + "/") };
            using var reply = await http.PostAsync("login", new StringContent(new JsonObject { ["userId"] = Visitor, ["password"] = Sha512(password) }.ToJsonString(), Encoding.UTF8, "application/json"));
            return (string)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["loginResponse"]!["data"]!["message"]!["status"]!;
        }
        try
        {
            Assert.Equal("SUCCESS", await StartAndLogIn("first-pass", "first-pass"));
            Assert.Equal("SUCCESS", await StartAndLogIn("second-pass", "second-pass"));
            // The second start must have replaced the stored password, not added another one
            // beside it, so the first password no longer works.
            Assert.Equal("ERROR", await StartAndLogIn("second-pass", "first-pass"));
            // A start without one keeps the password the users have.
            Assert.Equal("SUCCESS", await StartAndLogIn("", "second-pass"));
        }
        finally { try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// Pairs an operation with a body of the fields it is sent. The member has to be public and
    /// static for MemberData to find it.
    /// </summary>
    public static TheoryData<string, string> GuardedOperations => new()
    {
        { "getScene", """{"sceneID":"demo-lobby","caseID":"","segment":true}""" },
        { "getCustomerDetails", """{"customerId":"host@venue.local","sceneID":"demo-lobby"}""" },
        { "getUserRewards", "{}" },
        { "verifyFace", """{"hash":"","userType":"","sceneOrgCode":""}""" },
        { "getAvailablePosition", """{"sceneID":"demo-lobby","isAdmin":false,"userID":"host@venue.local"}""" },
        { "setEmptyByID", """{"slotID":"x"}""" },
        { "setUserAnalytics", """{"sessionID":"","sceneID":"","data":"","meta":""}""" },
    };

    [Theory]
    [MemberData(nameof(GuardedOperations))]
    public async Task Operations_refuse_calls_without_a_valid_session_token(string operation, string body)
    {
        // The third token has the right shape of 64 hex digits but was never handed out, so
        // refusing it takes a lookup of sessions and not just a check of the format.
        foreach (var token in new[] { null, "", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef" })
        {
            var reply = await fixture.PostAsync(Ops + operation, (JsonObject)JsonNode.Parse(body)!, token);
            Assert.Equal(201, (int)reply["responseCode"]!);
            Assert.Equal("ERROR", (string)reply["messageStatus"]!);
        }
    }

    // Bodies the reader cannot take whole: the operation's ordinary refusal, never a server error.
    [Theory]
    [InlineData("API/RAZOZOZOD_ARIZIZO/getLinkData", """{"tokenID":"\ud800"}""")]
    [InlineData("API/RAZOZOZOD_ARIZIZO/getLinkData", """{"tokenID":"a","tokenID":"b"}""")]
    [InlineData("login", """{"userId":"a","userId":"b","password":"x"}""")]
    [InlineData("login", """{"userId":"visitor@venue.local","password":"\udc00"}""")]
    [InlineData("login", """{"userId":{"\ud800":1},"password":"x"}""")]
    public async Task Unreadable_bodies_get_the_ordinary_refusal(string path, string body)
    {
        // The bodies go out as raw text because a JsonObject cannot hold the same name twice. The
        // other cases escape half of a surrogate pair, which is valid JSON syntax but cannot
        // become a proper string, even as a nested property name.
        using var reply = await fixture.Http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        var json = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        Assert.Equal("ERROR", (string)json["messageStatus"]!);
    }

    [Fact]
    public async Task Unknown_operations_are_refused_in_the_body()
    {
        // An unknown name must still give a JSON reply that the post helper can parse, with the
        // refusal in its response code.
        var reply = await fixture.PostAsync(Ops + "noSuchThing", new JsonObject());
        Assert.Equal(201, (int)reply["responseCode"]!);
    }

    [Fact]
    public async Task Profile_and_rewards_are_the_signed_in_users_own()
    {
        var token = (string)(await fixture.SignInAsync(fixture.Link(Host)))["sessiontoken"]!;
        var own = await fixture.PostAsync(Ops + "getCustomerDetails", new JsonObject { ["customerId"] = Host, ["sceneID"] = "demo-lobby" }, token);
        Assert.Equal(200, (int)own["responseCode"]!);
        var fields = own["data"]!["fields"]!.AsArray();
        Assert.Contains(fields, f => (string)f!["name"]! == "gender" && (string)f["value"]! == "female");

        // The same token now asks for another user's profile. The refusal must leave the data out
        // altogether, not merely mark it as refused.
        var other = await fixture.PostAsync(Ops + "getCustomerDetails", new JsonObject { ["customerId"] = Visitor, ["sceneID"] = "demo-lobby" }, token);
        Assert.Equal(201, (int)other["responseCode"]!);
        Assert.Null(other["data"]);

        // The request names no user, so the id in the reply can only have come from the session.
        var rewards = await fixture.PostAsync(Ops + "getUserRewards", new JsonObject(), token);
        Assert.Equal(Host, (string)rewards["data"]!["userId"]!);
    }

    [Fact]
    public async Task One_time_password_verifies_once_within_its_attempts()
    {
        var link = await fixture.SignInAsync(fixture.Link(Visitor));
        var token = (string)link["sessiontoken"]!;
        // Uses the ticket address of the same sign-in, and the socket stays open until the test
        // ends.
        await using var socket = await TestSocket.ConnectAsync((string)link["webSocket"]!);
        string Proof(string code) => Sha512(Visitor + "demo-lobby" + code + (string)link["sessionID"]!);
        JsonObject Request(string code) => new() { ["otpToken"] = Proof(code), ["sessionID"] = (string)link["sessionID"]!, ["userID"] = Visitor };

        // No code has been requested yet, so there is nothing to verify against. This operation
        // gives its response code as text, and the cast to string would throw on a JSON number.
        var none = await fixture.PostAsync(Ops + "verifyOTP", Request("0000"), token);
        Assert.Equal("201", (string)none["responseCode"]!);

        var code = fixture.Server.Agent.RequestOtp(Visitor);
        // Picks a guess that is sure to be wrong: 0000 normally, or 0001 when the real code
        // happens to be 0000.
        var wrong = code == "0000" ? "0001" : "0000";
        var refused = await fixture.PostAsync(Ops + "verifyOTP", Request(wrong), token);
        Assert.Equal(("ERROR", "201"), ((string)refused["messageStatus"]!, (string)refused["responseCode"]!));
        Assert.False(string.IsNullOrEmpty((string)refused["responseDescription"]!["message"]!));

        // Follows one wrong try on purpose: a single miss must not use the code up.
        var ok = await fixture.PostAsync(Ops + "verifyOTP", Request(code), token);
        Assert.Equal(("SUCCESS", "200"), ((string)ok["messageStatus"]!, (string)ok["responseCode"]!));
        // The identical proof fails the second time, because a successful check spends the code.
        var reused = await fixture.PostAsync(Ops + "verifyOTP", Request(code), token);
        Assert.Equal("201", (string)reused["responseCode"]!);

        // Three wrong tries use the code up.
        code = fixture.Server.Agent.RequestOtp(Visitor);
        wrong = code == "0000" ? "0001" : "0000";
        // With the three tries used, even the right proof is refused on the next line. The replies
        // in the loop are not looked at, since only their number matters.
        for (var i = 0; i < 3; i++) await fixture.PostAsync(Ops + "verifyOTP", Request(wrong), token);
        Assert.Equal("201", (string)(await fixture.PostAsync(Ops + "verifyOTP", Request(code), token))["responseCode"]!);

        // Another user's proof is not accepted under this token.
        var other = await fixture.PostAsync(Ops + "verifyOTP", new JsonObject { ["otpToken"] = Proof(code), ["sessionID"] = "", ["userID"] = Host }, token);
        Assert.Equal("201", (string)other["responseCode"]!);
    }

    [Fact]
    public async Task Identity_provider_codes_are_single_use_and_per_user()
    {
        var token = (string)(await fixture.SignInAsync(fixture.Link(Visitor)))["sessiontoken"]!;
        // The user defaults to the visitor, and the last case overrides it to name the host under
        // the visitor's token.
        JsonObject Request(string code, string user = Visitor) => new()
        {
            ["code"] = code, ["redirect_uri"] = fixture.Server.BaseUrl + "/processing.html", ["session_id"] = "", ["user_id"] = user,
        };
        var code = fixture.Server.Agent.IssueUaePassCode(Visitor);
        Assert.Equal("SUCCESS", (string)(await fixture.PostAsync(Ops + "verifyUAEPass", Request(code), token))["messageStatus"]!);
        // The same code is sent again unchanged, so the refusal can only come from its having been
        // used.
        Assert.Equal("ERROR", (string)(await fixture.PostAsync(Ops + "verifyUAEPass", Request(code), token))["messageStatus"]!);
        Assert.Equal("ERROR", (string)(await fixture.PostAsync(Ops + "verifyUAEPass", Request("made-up"), token))["messageStatus"]!);
        // The code is genuine and matches the user named in the request, but the token belongs to
        // the visitor, so the session has to decide.
        var hostCode = fixture.Server.Agent.IssueUaePassCode(Host);
        Assert.Equal("ERROR", (string)(await fixture.PostAsync(Ops + "verifyUAEPass", Request(hostCode, Host), token))["messageStatus"]!);

        // This is the page that redirect_uri points at, so the server has to serve it.
        using var page = await fixture.Http.GetAsync("processing.html");
        Assert.True(page.IsSuccessStatusCode);
    }

    /// <summary>
    /// A fixed seed makes the picture repeatable. Changing only the seed changes the noise and so
    /// the encoded bytes, while the overall look stays the same.
    /// </summary>
    static string Picture(bool rising, int seed)
    {
        // A brightness ramp (rising or falling to the right) with a little noise: two frames of one scene, or another scene.
        var random = new Random(seed);
        var t = new Venue.Engine.Rendering.Texture(160, 120, "capture");
        for (int y = 0; y < 120; y++)
            for (int x = 0; x < 160; x++)
            {
                // At x = 80 the ramp is 80/159, about 0.503, when rising and 79/159, about 0.497,
                // when falling. Bands of 15 rows are lifted by 0.1 in turn, and the noise stays
                // within 0.02 either way. The sum can run a little past 0 and 1, from about -0.02
                // to 1.12.
                float v = (rising ? x : 159 - x) / 159f + (y % 30 < 15 ? 0.1f : 0f) + (float)(random.NextDouble() - 0.5) * 0.04f;
                t.SetPixel(x, y, new Venue.Engine.Rendering.Color(v, v, v, 1));
            }
        return Convert.ToBase64String(t.EncodeToJpg(90));
    }

    [Fact]
    public async Task The_first_face_capture_is_enrolled_and_later_ones_are_verified_by_their_picture_hash()
    {
        var token = (string)(await fixture.SignInAsync(fixture.Link(Visitor)))["sessiontoken"]!;
        async Task<JsonObject> Verify(string hash) =>
            await fixture.PostAsync(Ops + "verifyFace", new JsonObject { ["hash"] = hash, ["userType"] = "", ["sceneOrgCode"] = "" }, token);
        async Task<JsonObject> Capture(string base64) => await fixture.PostAsync(Ops + "faceCapture", new JsonObject { ["base64String"] = base64 }, token);

        // Well formed but sent before any capture, so there is no enrolled picture to compare
        // with. This must stay ahead of the first capture, which enrols one.
        Assert.Equal(201, (int)(await Verify(new string('a', 128)))["responseCode"]!);
        var first = await Capture(Picture(rising: true, seed: 1));
        Assert.Equal(200, (int)first["responseCode"]!);
        var hash = (string)first["data"]!["hash"]!;
        Assert.Matches("^[0-9a-f]{128}$", hash);
        // The reply holds an absolute address. Only its path is used, without the leading slash,
        // so that the request goes through the fixture client's base address.
        using (var shown = await fixture.Http.GetAsync(new Uri((string)first["data"]!["path"]!).PathAndQuery.TrimStart('/')))
            Assert.True(shown.IsSuccessStatusCode);
        Assert.True((bool)(await Verify(hash))["verified"]!);

        // The second frame has another hash and still verifies, so the match rests on how alike
        // the pictures are and not on equal hashes.
        var again = (string)(await Capture(Picture(rising: true, seed: 2)))["data"]!["hash"]!;
        Assert.NotEqual(hash, again);
        Assert.True((bool)(await Verify(again))["verified"]!);
        // Another picture is no match, and it does not replace the enrolled one.
        var other = (string)(await Capture(Picture(rising: false, seed: 3)))["data"]!["hash"]!;
        // A known hash of a different picture is answered with verified set to false.
        Assert.False((bool)(await Verify(other))["verified"]!);
        Assert.True((bool)(await Verify(hash))["verified"]!);

        // Text that is no 128-digit hash is refused by response code. So is a capture whose base64
        // is valid but whose bytes are no image.
        Assert.Equal(201, (int)(await Verify("abc"))["responseCode"]!);
        Assert.Equal(201, (int)(await Capture(Convert.ToBase64String("not a picture"u8.ToArray())))["responseCode"]!);
    }
}
