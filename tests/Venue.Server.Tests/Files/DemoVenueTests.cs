/*
 * Runs a server on the seeded demo venue, with BuiltInVenue switched off, and checks its links,
 * avatars, reseeding and private room from the outside. xUnit calls InitializeAsync and
 * DisposeAsync around each test, so every test has its own server and data folder and may change
 * or restart them. Most tests sign in with a demo link through getLinkData, then use the returned
 * session token for further posts or the returned webSocket address for a TestSocket. The private
 * room tests combine both: the passcode goes in by HTTP, and the effect shows in what the sockets
 * receive.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Files;

/// <summary>The demo venue this build seeds (the content builder's when it is part of the build).</summary>
public sealed class DemoVenueTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "venue-server-tests", Guid.NewGuid().ToString("N"));
    private LocalServer _server = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        var options = ServerFixture.Options(_dataDir);
        // ServerFixture.Options turns this on for the other tests, so it has to be turned off
        // before the start.
        options.BuiltInVenue = false;
        _server = await LocalServer.StartAsync(options);
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseUrl + "/") };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The server stops before the folder goes, since it may hold files in there open.
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Parses the body whatever the HTTP status is, so callers check the code inside the reply. A
    /// null token leaves the header out altogether, as for signing in, where there is no session
    /// yet.
    /// </summary>
    private async Task<JsonObject> PostAsync(string path, JsonObject body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Add("token", token);
        using var reply = await _http.SendAsync(request);
        return (JsonObject)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task Every_demo_link_signs_in_and_its_scene_and_avatar_are_served_with_absolute_urls()
    {
        // Without any link the loop below would check nothing and pass.
        Assert.NotEmpty(_server.DemoLinks);
        foreach (var link in _server.DemoLinks)
        {
            var signIn = await PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData", new JsonObject { ["tokenID"] = link.LinkToken }, null);
            Assert.Equal(200, (int)signIn["responseCode"]!);
            var data = signIn["linkData"]!;
            var avatar = (string)data["avatarurl"]!;
            // A link may come without an avatar; the URL is then empty and there is nothing to
            // fetch.
            if (avatar.Length > 0)
            {
                Assert.StartsWith(_server.BaseUrl + "/", avatar);
                // The avatar URL is absolute, so this request follows what the server handed out
                // and does not lean on the client's base address.
                using var model = await _http.GetAsync(new Uri(avatar));
                Assert.Equal(HttpStatusCode.OK, model.StatusCode);
            }
            var scene = await PostAsync("API/RAZOZOZOD_ARIZIZO/getScene", new JsonObject { ["sceneID"] = link.SceneId, ["caseID"] = "", ["segment"] = true },
                (string)data["sessiontoken"]!);
            Assert.Equal(200, (int)scene["responseCode"]!);
            var text = scene.ToJsonString();
            // Searches the whole reply, so a placeholder left in any field at any depth is found.
            Assert.DoesNotContain("{baseURL}", text);
            Assert.DoesNotContain("{base}", text);
            // The indexer gives null for a missing key as well as for a JSON null, so either form
            // passes.
            Assert.Null(scene["sceneList"]!["password"]);
        }

        // The agent tool attends as the venue's agent when it has one, with that agent's avatar.
        if (_server.Agent.AgentId != Venue.Server.Session.AgentTool.DefaultAgentId)
        {
            // A relative or foreign URL fails here, before the request below tries to fetch it.
            Assert.StartsWith(_server.BaseUrl + "/", _server.Agent.AgentAvatarUrl);
            using var model = await _http.GetAsync(new Uri(_server.Agent.AgentAvatarUrl));
            Assert.Equal(HttpStatusCode.OK, model.StatusCode);
        }

        // The sign-up list offers each category's avatars only, with pictures that exist.
        foreach (var category in new[] { "male", "female" })
        {
            // Sent without a token, since someone signing up has no session yet.
            var list = (await PostAsync("API/RAZOZOZOD_ARIZIZO/getAllAvatars", new JsonObject { ["category"] = category }, null))["data"]!.AsArray();
            Assert.All(list, a => Assert.Equal(category, (string)a!["category"]!));
            foreach (var avatar in list)
            {
                using var picture = await _http.GetAsync(new Uri((string)avatar!["image"]!));
                Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
            }
        }
    }

    [Fact]
    public async Task Content_an_earlier_build_left_in_the_data_folder_is_rebuilt_and_other_files_stay()
    {
        // The server is stopped before its files are edited, so that the next start has to decide
        // what to keep.
        await _server.DisposeAsync();
        var scenes = Path.Combine(_dataDir, "content", "scenes");
        var hall = Path.Combine(scenes, Venue.Server.Content.DemoContent.HallSceneId + ".json");
        var stale = (JsonObject)JsonNode.Parse(File.ReadAllText(hall))!;
        // Serves as a marker: as long as the hall's z reads -11.5 the file was kept, and once it
        // matches the definition again it was rewritten.
        stale["spawnPoints"]!["z"] = "-11.5";
        File.WriteAllText(hall, stale.ToJsonString());
        // A scene that the demo content does not contain; it has to outlive the rebuild.
        File.WriteAllText(Path.Combine(scenes, "t-own.json"), "{}");
        var options = ServerFixture.Options(_dataDir);
        options.BuiltInVenue = false;

        // The same build keeps what it wrote (and whatever was changed since), seats included.
        _server = await LocalServer.StartAsync(options);
        var room = Venue.Server.Content.DemoContent.PrivateSceneId;
        // Written straight to the store, as the second marker beside the edited hall file. It has
        // to last through a restart of the same build and be gone after the rebuild.
        _server.Context.Store.AddSlot(new Venue.Server.Store.SlotRecord("stale-seat", room, "Seat 01", false,
            "{\"x\":-4.2,\"y\":0,\"z\":0.8}", "{\"x\":0,\"y\":0,\"z\":0}", "", "2026-01-01", "2026-01-01"));
        await _server.DisposeAsync();
        Assert.Equal("-11.5", (string)JsonNode.Parse(File.ReadAllText(hall))!["spawnPoints"]!["z"]!);
        _server = await LocalServer.StartAsync(options);
        Assert.Equal(1, _server.Context.Store.SlotCount(room));
        await _server.DisposeAsync();

        // A folder another build wrote is rebuilt from this build's content.
        File.WriteAllText(Path.Combine(_dataDir, "content", Venue.Server.Store.DemoSeeder.StampFile), "demo 0");
        // This server is left running for DisposeAsync. The _http client still has the first
        // server's address, so the checks after a restart go to the files and the store and not
        // through PostAsync.
        _server = await LocalServer.StartAsync(options);
        var fresh = JsonNode.Parse(Venue.Server.Content.DemoContent.SceneDefinition(Venue.Server.Content.DemoContent.HallSceneId))!;
        // Compared with the definition itself, so moving the hall's spawn point does not break the
        // test.
        Assert.Equal((string)fresh["spawnPoints"]!["z"]!, (string)JsonNode.Parse(File.ReadAllText(hall))!["spawnPoints"]!["z"]!);
        Assert.True(File.Exists(Path.Combine(scenes, "t-own.json")));
        // Seats come from the rebuilt content again.
        Assert.Equal(0, _server.Context.Store.SlotCount(room));
    }

    /// <summary>
    /// Signs in as a demo user and returns the link data, which holds the session token and the
    /// socket address. First throws when the user has no demo link.
    /// </summary>
    private async Task<JsonObject> LinkAsync(string userId) =>
        (JsonObject)(await PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData", new JsonObject { ["tokenID"] = _server.DemoLinks.First(l => l.UserId == userId).LinkToken }, null))["linkData"]!;

    /// <summary>
    /// Uploads a tiny model under the given avatar id, which travels in the url query value while
    /// the bytes go in the form. The result is the status in the reply's body, not the HTTP status.
    /// </summary>
    private async Task<int> UploadAsync(string avatarId, string token)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent([.. "glTF"u8, 2, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0]);
        part.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("model/gltf-binary");
        form.Add(part, "file", "model.glb");
        using var request = new HttpRequestMessage(HttpMethod.Post, $"API/VIVADUZIV/uploadGlbPublic?vr=false&url=https://models.example/{avatarId}.glb&type=fullBody") { Content = form };
        request.Headers.Add("token", token);
        using var reply = await _http.SendAsync(request);
        return (int)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["status"]!;
    }

    [Fact]
    public async Task Each_demo_avatar_is_its_users_from_the_start()
    {
        var maya = (string)(await LinkAsync("visitor@demo.local"))["sessiontoken"]!;
        var omar = (string)(await LinkAsync("visitor2@demo.local"))["sessiontoken"]!;
        var before = await File.ReadAllBytesAsync(Path.Combine(_dataDir, "content", "sceneAssets", "avatar-slimcoral.glb"));
        // The other visitor's upload under the same id is accepted with 201, yet the owner's file
        // must keep its bytes. The owner's own upload answers 200 instead, which shows that the
        // avatar belonged to that user before anyone uploaded anything.
        Assert.Equal(201, await UploadAsync("slimcoral", omar));
        Assert.Equal(before, await File.ReadAllBytesAsync(Path.Combine(_dataDir, "content", "sceneAssets", "avatar-slimcoral.glb")));
        Assert.Equal(200, await UploadAsync("slimcoral", maya));
    }

    [Fact]
    public async Task A_private_room_takes_a_socket_only_once_the_server_has_checked_its_passcode()
    {
        const string room = Venue.Server.Content.DemoContent.PrivateSceneId;
        var (maya, omar) = (await LinkAsync("visitor@demo.local"), await LinkAsync("visitor2@demo.local"));
        // The admin's link is made for the room itself, so this socket is inside from the start
        // and can listen for who gets in.
        var admin = _server.CreateLinkToken("admin@demo.local", room);
        var inside = (JsonObject)(await PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData", new JsonObject { ["tokenID"] = admin }, null))["linkData"]!;
        await using var host = await TestSocket.ConnectAsync((string)inside["webSocket"]!);
        await using var guest = await TestSocket.ConnectAsync((string)maya["webSocket"]!);
        await using var other = await TestSocket.ConnectAsync((string)omar["webSocket"]!);
        // A handshake can finish before the relay has registered the socket, and a record sent
        // meanwhile would miss the host. The wait ends as soon as all three are counted, or after
        // 500 rounds of 5 ms, about 2.5 seconds.
        for (var i = 0; i < 500 && _server.Context.Relay.ConnectionCount < 3; i++) await Task.Delay(5);

        // A plain "Enter" (or a scene change) for the room is not let in.
        await guest.SendAsync(Records.Make("SceneChange", "visitor@demo.local", room, more: r => r["targetSceneID"] = room));
        await guest.SendAsync(Records.Make("Enter", "visitor@demo.local", room));
        var check = (string token, string code) => PostAsync("API/RAZOZOZOD_ARIZIZO/checkScenePasscode", new JsonObject { ["sceneID"] = room, ["passcode"] = code }, token);
        Assert.Equal("ERROR", (string)(await check((string)maya["sessiontoken"]!, "1111"))["messageStatus"]!);
        // Tried again after the wrong passcode, since a failed check must not open the room
        // either.
        await guest.SendAsync(Records.Make("Enter", "visitor@demo.local", room));

        // The right passcode, given to the server, opens it.
        Assert.Equal("SUCCESS", (string)(await check((string)omar["sessiontoken"]!, Venue.Server.Content.DemoContent.PrivateRoomPasscode))["messageStatus"]!);
        await other.SendAsync(Records.Make("Enter", "visitor2@demo.local", room));
        // Takes the very next frame without skipping any. Had one of the guest's earlier attempts
        // been passed on, it would be read here first and the comparison below would fail.
        var heard = await host.NextRecordAsync();
        Assert.Equal(("Enter", "visitor2@demo.local"), ((string)heard["type"]!, (string)heard["userID"]!));
    }

    [Fact]
    public async Task Addressed_records_reach_a_private_room_only_from_sockets_let_in()
    {
        const string room = Venue.Server.Content.DemoContent.PrivateSceneId;
        var (maya, omar) = (await LinkAsync("visitor@demo.local"), await LinkAsync("visitor2@demo.local"));
        var inside = (JsonObject)(await PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData", new JsonObject { ["tokenID"] = _server.CreateLinkToken("admin@demo.local", room) }, null))["linkData"]!;
        await using var host = await TestSocket.ConnectAsync((string)inside["webSocket"]!);
        await using var outsider = await TestSocket.ConnectAsync((string)maya["webSocket"]!);
        await using var guest = await TestSocket.ConnectAsync((string)omar["webSocket"]!);
        // All three sockets must be registered before anything is sent, or a record could go
        // missing for the wrong reason and the test would prove nothing.
        for (var i = 0; i < 500 && _server.Context.Relay.ConnectionCount < 3; i++) await Task.Delay(5);

        // From a socket that never gave the passcode, claiming the room: neither reaches the host.
        await outsider.SendAsync(Records.Make("Chat", "visitor@demo.local", room, to: "admin@demo.local", more: r => r["chatMessage"] = "let me in"));
        await outsider.SendAsync(Records.Make("Enter_Reply", "visitor@demo.local", room, to: "admin@demo.local"));
        // The outsider's socket is handled in order: once this reaches the guest, the two above were handled.
        await outsider.SendAsync(Records.Make("Chat", "visitor@demo.local", room, to: "visitor2@demo.local", more: r => r["chatMessage"] = "fence"));
        var fence = await guest.NextMatchingAsync(t => t.Contains("fence", StringComparison.Ordinal));
        // The outsider claimed the private room in this record too; it may reach a visitor
        // outside, but not with that room as its scene.
        Assert.NotEqual(room, (string)JsonNode.Parse(fence)!["sceneID"]!);

        // The passcode is checked for the user's session over HTTP, and it lets in the socket that
        // the same user had already opened.
        Assert.Equal("SUCCESS", (string)(await PostAsync("API/RAZOZOZOD_ARIZIZO/checkScenePasscode",
            new JsonObject { ["sceneID"] = room, ["passcode"] = Venue.Server.Content.DemoContent.PrivateRoomPasscode }, (string)omar["sessiontoken"]!))["messageStatus"]!);
        await guest.SendAsync(Records.Make("Enter", "visitor2@demo.local", room));
        await guest.SendAsync(Records.Make("Chat", "visitor2@demo.local", room, to: "admin@demo.local", more: r => r["chatMessage"] = "hello"));
        // Skips the "Enter" record but stops at the first chat or Enter_Reply. If either of the
        // outsider's records had reached the host it would be found here before the guest's
        // "hello", and the comparison of sender, text and room would fail.
        var heard = JsonNode.Parse(await host.NextMatchingAsync(t => t.Contains("\"Chat\"", StringComparison.Ordinal) || t.Contains("Enter_Reply", StringComparison.Ordinal)))!;
        Assert.Equal(("visitor2@demo.local", "hello", room), ((string)heard["userID"]!, (string)heard["chatMessage"]!, (string)heard["sceneID"]!));
    }
}
