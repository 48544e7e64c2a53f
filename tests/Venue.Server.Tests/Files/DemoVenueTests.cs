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
        options.BuiltInVenue = false;
        _server = await LocalServer.StartAsync(options);
        _http = new HttpClient { BaseAddress = new Uri(_server.BaseUrl + "/") };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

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
        Assert.NotEmpty(_server.DemoLinks);
        foreach (var link in _server.DemoLinks)
        {
            var signIn = await PostAsync("API/RAZOZOZOD_ARIZIZO/getLinkData", new JsonObject { ["tokenID"] = link.LinkToken }, null);
            Assert.Equal(200, (int)signIn["responseCode"]!);
            var data = signIn["linkData"]!;
            var avatar = (string)data["avatarurl"]!;
            if (avatar.Length > 0)
            {
                Assert.StartsWith(_server.BaseUrl + "/", avatar);
                using var model = await _http.GetAsync(new Uri(avatar));
                Assert.Equal(HttpStatusCode.OK, model.StatusCode);
            }
            var scene = await PostAsync("API/RAZOZOZOD_ARIZIZO/getScene", new JsonObject { ["sceneID"] = link.SceneId, ["caseID"] = "", ["segment"] = true },
                (string)data["sessiontoken"]!);
            Assert.Equal(200, (int)scene["responseCode"]!);
            var text = scene.ToJsonString();
            Assert.DoesNotContain("{baseURL}", text);
            Assert.DoesNotContain("{base}", text);
            Assert.Null(scene["sceneList"]!["password"]);
        }

        // The agent tool attends as the venue's agent when it has one, with that agent's avatar.
        if (_server.Agent.AgentId != Venue.Server.Session.AgentTool.DefaultAgentId)
        {
            Assert.StartsWith(_server.BaseUrl + "/", _server.Agent.AgentAvatarUrl);
            using var model = await _http.GetAsync(new Uri(_server.Agent.AgentAvatarUrl));
            Assert.Equal(HttpStatusCode.OK, model.StatusCode);
        }

        // The sign-up list offers each category's avatars only, with pictures that exist.
        foreach (var category in new[] { "male", "female" })
        {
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
        await _server.DisposeAsync();
        var scenes = Path.Combine(_dataDir, "content", "scenes");
        var hall = Path.Combine(scenes, Venue.Server.Content.DemoContent.HallSceneId + ".json");
        var stale = (JsonObject)JsonNode.Parse(File.ReadAllText(hall))!;
        stale["spawnPoints"]!["z"] = "-11.5";
        File.WriteAllText(hall, stale.ToJsonString());
        File.WriteAllText(Path.Combine(scenes, "t-own.json"), "{}");
        var options = ServerFixture.Options(_dataDir);
        options.BuiltInVenue = false;

        // The same build keeps what it wrote (and whatever was changed since).
        _server = await LocalServer.StartAsync(options);
        await _server.DisposeAsync();
        Assert.Equal("-11.5", (string)JsonNode.Parse(File.ReadAllText(hall))!["spawnPoints"]!["z"]!);

        // A folder another build wrote is rebuilt from this build's content.
        File.WriteAllText(Path.Combine(_dataDir, "content", Venue.Server.Store.DemoSeeder.StampFile), "demo 0");
        _server = await LocalServer.StartAsync(options);
        var fresh = JsonNode.Parse(Venue.Server.Content.DemoContent.SceneDefinition(Venue.Server.Content.DemoContent.HallSceneId))!;
        Assert.Equal((string)fresh["spawnPoints"]!["z"]!, (string)JsonNode.Parse(File.ReadAllText(hall))!["spawnPoints"]!["z"]!);
        Assert.True(File.Exists(Path.Combine(scenes, "t-own.json")));
    }
}
