/*
 * Checks the advert rotation over HTTP and the advert list against freshly built demo content. The
 * rotation test relies on the server remembering each billboard's position between calls, so the
 * order of requests matters.
 */
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

public sealed class WidgetOperationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/";

    [Fact]
    public async Task Each_billboard_gets_the_adverts_in_turn()
    {
        var token = (string)(await fixture.SignInAsync(fixture.Link("visitor@venue.local")))["sessiontoken"]!;
        async Task<JsonObject> Next(string billboard) =>
            (JsonObject)(await fixture.PostAsync(Ops + "fetchAds", new JsonObject { ["sceneID"] = "", ["objectID"] = billboard }, token))["Ads"]!;

        var first = new List<string>();
        // Five calls in a row for one objectID walk the list from its start, so board-a must not
        // have been asked for earlier on this shared server.
        for (int i = 0; i < 5; i++) first.Add((string)(await Next("board-a"))["type"]!);
        Assert.Equal(["image", "3D", "image", "video", "image"], first);
        // Another billboard starts its own turn.
        var other = await Next("board-b");
        Assert.Equal("image", (string)other["type"]!);
        Assert.Equal(fixture.Server.BaseUrl.TrimEnd('/') + "/" + Venue.Server.Api.WidgetOperations.Adverts[0].Path, (string)other["assetURL"]!);

        var refused = await fixture.PostAsync(Ops + "fetchAds", new JsonObject { ["sceneID"] = "", ["objectID"] = "board-a" }, token: "");
        Assert.Equal(201, (int)refused["responseCode"]!);
    }

    [Fact]
    public void Every_advert_is_a_file_of_the_demo_content()
    {
        // The class fixture is the server, so this test builds its own content folder and deletes
        // it on leaving.
        using var content = new Venue.Server.Tests.Content.DemoContentFixture();
        Assert.All(Venue.Server.Api.WidgetOperations.Adverts, ad => Assert.True(File.Exists(content.PathOf(ad.Path)), ad.Path));
    }
}
