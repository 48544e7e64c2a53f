/*
 * Runs the agent command line in process against the fixture's running server and checks both its
 * exit code and the records that reach the visitors' sockets. Each delivering command is pointed
 * at that server by the fixture's data folder and base URL, then NextRecordAsync reads what
 * arrived. The codes asserted are 0 for a delivered command, 1 for a place that does not exist and
 * 2 for an action that does not exist. The last test leaves the command out and calls the admin
 * endpoint over HTTP without a valid key.
 */
using System.Net;
using System.Text;

namespace Venue.Server.Tests.Session;

public sealed class AgentCommandTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_agent_command_line_reaches_a_visitor_through_the_running_server()
    {
        var (_, visitor) = await fixture.ConnectAsync("visitor@venue.local");
        await using (visitor)
        {
            var code = await ServerCommand.RunAsync(["agent", "terminate", "--to", "visitor@venue.local", "--data-dir", fixture.DataDir, "--urls", fixture.Server.BaseUrl]);
            Assert.Equal(0, code);
            var record = await visitor.NextRecordAsync();
            Assert.Equal(("Terminate", "Agent"), ((string)record["type"]!, (string)record["userType"]!));
        }
        // An unknown action has a code of its own, apart from the 1 given for an unknown place,
        // and it is expected here with no server address among the arguments.
        Assert.Equal(2, await ServerCommand.RunAsync(["agent", "dance", "--to", "x", "--data-dir", fixture.DataDir]));
    }

    [Fact]
    public async Task An_agents_invitation_names_the_place_and_its_arrival_point_and_an_unknown_place_is_refused()
    {
        var (_, visitor) = await fixture.ConnectAsync("visitor@venue.local");
        await using (visitor)
        {
            string[] Args(string scene) => ["agent", "invite", "--to", "visitor@venue.local", "--scene", scene, "--message", "Desk 2 is free",
                "--data-dir", fixture.DataDir, "--urls", fixture.Server.BaseUrl];
            // The refused invitation goes first: had it reached the visitor, it would be the next
            // record read below and the check for demo-hall would fail.
            Assert.Equal(1, await ServerCommand.RunAsync(Args("no-such-place")));
            Assert.Equal(0, await ServerCommand.RunAsync(Args("demo-hall")));
            var record = await visitor.NextRecordAsync();
            // The invitee is named in userID (the client opens the popup for its own user) and the record is of the visitor's scene.
            Assert.Equal(("Meeting", "visitor@venue.local", "visitor@venue.local", "demo-hall", "demo-lobby"),
                ((string)record["type"]!, (string)record["userID"]!, (string)record["to"]!, (string)record["targetSceneID"]!, (string)record["sceneID"]!));
            // The command passed only the id demo-hall and no sender, so the place's display name
            // and the agent's name must be filled in on the way.
            Assert.Equal((fixture.Server.Agent.AgentName, "Demo hall", "Desk 2 is free"),
                ((string)record["invite"]!["name"]!, (string)record["invite"]!["sceneName"]!, (string)record["invite"]!["message"]!));
            // The coordinates have to be JSON texts, since the cast to string throws on a JSON
            // number.
            Assert.Equal(("0", "0", "0"), ((string)record["position"]!["x"]!, (string)record["position"]!["y"]!, (string)record["position"]!["z"]!));
        }
    }

    [Fact]
    public async Task A_new_video_from_the_agent_reaches_everyone_in_the_named_visitors_scene_only()
    {
        var (_, host) = await fixture.ConnectAsync("host@venue.local");
        var (_, visitor) = await fixture.ConnectAsync("visitor@venue.local");
        var (_, guest) = await fixture.ConnectAsync("guest@venue.local");
        await using (host) await using (visitor) await using (guest)
        {
            var code = await ServerCommand.RunAsync(["agent", "video", "--to", "visitor@venue.local", "--booth", "scr-1", "--url", "content/videos/bay_360.y4m",
                "--data-dir", fixture.DataDir, "--urls", fixture.Server.BaseUrl]);
            Assert.Equal(0, code);
            // Only the visitor was named in --to; the host gets the video because both stand in
            // the lobby.
            foreach (var socket in new[] { host, visitor })
            {
                var record = await socket.NextRecordAsync();
                Assert.Equal(("Video", "Agent", "scr-1", "content/videos/bay_360.y4m"),
                    ((string)record["type"]!, (string)record["userType"]!, (string)record["booth"]!, (string)record["videoURL"]!));
            }
            // The hall's guest did not get it: its next frame is a later one.
            fixture.Server.Agent.SendToScene("demo-hall", new System.Text.Json.Nodes.JsonObject { ["type"] = "Gesture", ["chatMessage"] = "hall-fence" });
            Assert.Contains("hall-fence", await guest.NextAsync());
        }
        await fixture.SettledAsync();
    }

    [Fact]
    public async Task The_admin_endpoint_needs_the_data_folders_key()
    {
        // Null sends no header at all, the empty text sends one without a value, and the last is a
        // well-formed but wrong key. The request is built anew for each, as an HttpRequestMessage
        // can be sent only once.
        foreach (var key in new[] { null, "", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "admin/agent")
            {
                Content = new StringContent("""{"action":"terminate","to":"visitor@venue.local"}""", Encoding.UTF8, "application/json"),
            };
            if (key is not null) request.Headers.Add("X-Admin-Key", key);
            using var reply = await fixture.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
        }
        using var inbox = await fixture.Http.GetAsync("admin/agent/inbox");
        Assert.Equal(HttpStatusCode.Unauthorized, inbox.StatusCode);
    }
}
