/*
 * Runs requests through the signed-in interaction API of a shared test server and checks both the
 * replies and what the server stored. Each test gets a session token for a demo visitor, posts an
 * operation under one path prefix and reads the reply's responseCode: 200 for accepted, 201 for
 * refused. One test plants a stories file in the server's content folder before asking for it; the
 * other looks in the server's store afterwards.
 */
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

public sealed class InteractionOperationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/";

    /// <summary>
    /// Signs in through the user's link and takes the session token from the reply; a reply without
    /// one fails the test here.
    /// </summary>
    private async Task<string> TokenAsync(string user) => (string)(await fixture.SignInAsync(fixture.Link(user)))["sessiontoken"]!;

    [Fact]
    public async Task Stories_come_from_the_scenes_file_with_urls_on_the_base_and_only_for_known_scenes()
    {
        var token = await TokenAsync("visitor@venue.local");
        var folder = Path.Combine(fixture.Server.Context.ContentRoot, "stories");
        Directory.CreateDirectory(folder);
        // The file is named after the scene id. The sound has no slash after {baseURL}, so the
        // expected address below shows that the server's replacement ends in one.
        File.WriteAllText(Path.Combine(folder, "demo-lobby.json"),
            """[{"_id":"s1","name":"Tour","playedBy":"bot","steps":[{"name":"A","x":"1","y":"0","z":"2","text":"Hi","sound":"{baseURL}content/sounds/a.wav","actions":[]}],"__v":0}]""");
        var reply = await fixture.PostAsync(Ops + "getStories", new JsonObject { ["sceneID"] = "demo-lobby" }, token);
        // The sequence comparison also fixes the order of the reply's fields.
        Assert.Equal(["messageStatus", "responseDescription", "timestamp", "Stories", "count", "responseCode"], reply.Select(p => p.Key));
        Assert.Equal(1, (int)reply["count"]!);
        var step = reply["Stories"]![0]!["steps"]![0]!;
        Assert.Equal(fixture.Server.BaseUrl + "/content/sounds/a.wav", (string)step["sound"]!);

        // An unknown scene, an id that climbs out of the folder to a scene elsewhere, and an empty
        // id are refused alike.
        foreach (var scene in new[] { "nope", "../scenes/demo-lobby", "" })
            Assert.Equal(201, (int)(await fixture.PostAsync(Ops + "getStories", new JsonObject { ["sceneID"] = scene }, token))["responseCode"]!);
        Assert.Equal(201, (int)(await fixture.PostAsync(Ops + "getStories", new JsonObject { ["sceneID"] = "demo-lobby" }, ""))["responseCode"]!);
    }

    [Fact]
    public async Task A_reaction_report_is_kept_as_an_analytics_row_of_the_signed_in_user()
    {
        var token = await TokenAsync("visitor@venue.local");
        var report = new JsonObject { ["objectID"] = "o-desk", ["sceneID"] = "demo-lobby", ["eventName"] = "MouseOver", ["eventData"] = new JsonObject() };
        var reply = await fixture.PostAsync(Ops + "getExternalLinkReactions", report, token);
        Assert.Equal(200, (int)reply["responseCode"]!);
        // Tests of one class run one after another, so the newest analytics row is the one just
        // reported.
        var row = fixture.Server.Context.Store.Records("analytics").Last();
        Assert.Equal(("visitor@venue.local", "demo-lobby"), (row.UserId, row.SceneId));
        Assert.Contains("\"eventName\":\"MouseOver\"", row.Body);
        Assert.Equal(201, (int)(await fixture.PostAsync(Ops + "getExternalLinkReactions", report, ""))["responseCode"]!);
    }
}
