/*
 * Checks who may read what in the vault through HTTP calls to the server shared by the class.
 * Documents signs a user in and asks for documents under a possibly different name, so the session
 * token and the body can disagree. The page test takes its address from that same reply and then
 * alters it.
 */
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

/// <summary>The vault: a visitor's own documents whoever the body names, and pages served on signed addresses only.</summary>
public sealed class VaultOperationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/";

    /// <summary>
    /// The session comes from user, while claimed goes only into the body, and a reply code other
    /// than 200 fails here before any data is read.
    /// </summary>
    private async Task<JsonArray> Documents(string user, string claimed)
    {
        var token = (string)(await fixture.SignInAsync(fixture.Link(user)))["sessiontoken"]!;
        var reply = await fixture.PostAsync(Ops + "getUserDocument", new JsonObject { ["userId"] = claimed }, token);
        Assert.Equal("200", (string)reply["responseCode"]!);
        return (JsonArray)reply["userDocumentData"]!;
    }

    [Fact]
    public async Task A_visitor_gets_their_own_documents_whoever_the_body_names()
    {
        var mine = await Documents("visitor@venue.local", "guest@venue.local");
        Assert.All(mine, d => Assert.Equal("visitor@venue.local", (string)d!["userid"]!));
        var theirs = await Documents("guest@venue.local", "visitor@venue.local");
        Assert.All(theirs, d => Assert.Equal("guest@venue.local", (string)d!["userid"]!));
        // An empty token must give code 201 and no userDocumentData at all.
        var unsigned = await fixture.PostAsync(Ops + "getUserDocument", new JsonObject { ["userId"] = "visitor@venue.local" }, "");
        Assert.Equal("201", (string)unsigned["responseCode"]!);
        Assert.Null(unsigned["userDocumentData"]);
    }

    [Fact]
    public async Task A_page_is_served_on_its_signed_address_only()
    {
        var uri = (string)(await Documents("visitor@venue.local", ""))[0]!["pageData"]![0]!["uri"]!;
        // The slash is trimmed so the path resolves against the client's base address.
        var path = new Uri(uri).PathAndQuery.TrimStart('/');
        using var page = await fixture.Http.GetAsync(path);
        Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("image/png", page.Content.Headers.ContentType!.MediaType);
        // Someone else's document, or another page, under the same signature: nothing.
        foreach (var forged in new[] { path.Replace("visitor%40venue.local", "guest%40venue.local"), path.Replace("page=1", "page=2") })
        {
            // Each Replace must find its text, since an unchanged path would answer OK.
            using var refused = await fixture.Http.GetAsync(forged);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, refused.StatusCode);
        }
    }
}
