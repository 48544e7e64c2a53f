/*
 * Checks the scene lookup and the handing out of spawn slots over HTTP, against a server that the
 * class fixture starts once for both tests. A test signs in through a user's link, takes the
 * session token from the reply and sends it with its posts. Refusals are read from the response
 * code in the JSON body. Slots stay taken on the shared server until their holder frees them, so
 * the order of the slot calls matters.
 */
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

public sealed class SceneTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/";

    private async Task<string> TokenAsync(string user) => (string)(await fixture.SignInAsync(fixture.Link(user)))["sessiontoken"]!;

    [Fact]
    public async Task Get_scene_answers_the_definition_and_refuses_unknown_ids()
    {
        var token = await TokenAsync("visitor@venue.local");
        var reply = await fixture.PostAsync(Ops + "getScene", new JsonObject { ["sceneID"] = "demo-hall", ["caseID"] = "", ["segment"] = true }, token);
        Assert.Equal(200, (int)reply["responseCode"]!);
        Assert.Equal("demo-hall", (string)reply["sceneList"]!["sceneID"]!);
        // The comparison is ordered, so a reply with the right fields in another order fails too.
        Assert.Equal(["messageStatus", "responseDescription", "timestamp", "sceneList", "responseCode"], reply.Select(p => p.Key));

        // The second id would lead back to the real scene if it were joined to a folder path, so
        // it must be refused just like an unknown name.
        foreach (var id in new[] { "nope", "../scenes/demo-hall", "" })
        {
            var refused = await fixture.PostAsync(Ops + "getScene", new JsonObject { ["sceneID"] = id, ["caseID"] = "", ["segment"] = true }, token);
            Assert.Equal(201, (int)refused["responseCode"]!);
        }
    }

    [Fact]
    public async Task Spawn_slots_go_to_one_user_each_and_only_the_holder_frees_one()
    {
        var visitor = await TokenAsync("visitor@venue.local");
        var guest = await TokenAsync("guest@venue.local");
        var request = new JsonObject { ["sceneID"] = "demo-lobby", ["isAdmin"] = true, ["userID"] = "visitor@venue.local" };
        var first = await fixture.PostAsync(Ops + "getAvailablePosition", request, visitor);
        Assert.Equal(200, (int)first["responseCode"]!);
        var slot = first["slot"]!;
        // A visitor asking for the owner's pool still gets a visitor seat.
        Assert.False((bool)slot["isAdmin"]!);
        Assert.Equal(["z", "y", "x"], slot["position"]!.AsObject().Select(p => p.Key));
        Assert.Equal(System.Text.Json.JsonValueKind.Number, slot["position"]!["x"]!.GetValueKind());

        // Asking again keeps the same seat; another user gets another.
        var again = await fixture.PostAsync(Ops + "getAvailablePosition", request, visitor);
        Assert.Equal((string)slot["_id"]!, (string)again["slot"]!["_id"]!);
        var other = await fixture.PostAsync(Ops + "getAvailablePosition", new JsonObject { ["sceneID"] = "demo-lobby" }, guest);
        Assert.NotEqual((string)slot["_id"]!, (string)other["slot"]!["_id"]!);

        // The guest tries while the visitor still holds the slot. The 200 that follows for the
        // same id shows that the caller, not the id, was the ground for refusal.
        var stolen = await fixture.PostAsync(Ops + "setEmptyByID", new JsonObject { ["slotID"] = (string)slot["_id"]! }, guest);
        Assert.Equal(201, (int)stolen["responseCode"]!);
        var freed = await fixture.PostAsync(Ops + "setEmptyByID", new JsonObject { ["slotID"] = (string)slot["_id"]! }, visitor);
        Assert.Equal(200, (int)freed["responseCode"]!);
    }
}
