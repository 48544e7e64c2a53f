/*
 * Drives the pin operations over HTTP on one fixture server, with the visitor and the guest as two
 * rival users. The small helpers sign in, create a pin, delete one and list the hall's pins, and
 * the tests combine them to compare what a caller claims with what the server records. Pins
 * outlive the test that made them, so the checks look for a pin by its number and do not count
 * rows.
 */
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

/// <summary>Message pins: server numbers, authors from the session, and who may delete.</summary>
public sealed class ServiceOperationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/", Hall = "demo-hall";

    private async Task<string> Token(string user) => (string)(await fixture.SignInAsync(fixture.Link(user)))["sessiontoken"]!;

    /// <summary>
    /// Asserts success before it returns, so callers hold the number of a stored pin. The claimed
    /// author travels as the userId field, which lets a test name someone other than the signed-in
    /// user.
    /// </summary>
    private async Task<long> Create(string token, string policy, string claimedAuthor = "", string colour = "FF0000FF")
    {
        var reply = await fixture.PostAsync(Ops + "createPin", new JsonObject
        {
            ["sceneId"] = Hall, ["userId"] = claimedAuthor, ["sessionId"] = "", ["msg"] = "hello", ["transform"] = "(1.50, 3.24, -2.00)",
            ["pinColor"] = colour, ["allowedToDelete"] = policy,
        }, token);
        Assert.Equal(200, (int)reply["responseCode"]!);
        return (long)reply["pinId"]!;
    }

    /// <summary>
    /// Returns the response code without asserting it, because callers expect 200 in some cases and
    /// 201 in others.
    /// </summary>
    private async Task<int> Delete(string token, long pinId) =>
        (int)(await fixture.PostAsync(Ops + "deletePin", new JsonObject { ["pinId"] = pinId }, token))["responseCode"]!;

    private async Task<JsonArray> Rows(string token) =>
        (JsonArray)(await fixture.PostAsync(Ops + "getAllPins", new JsonObject { ["sceneId"] = Hall }, token))["response"]!["data"]!["rows"]!;

    [Theory]
    // policy, may the author delete, may another visitor delete
    [InlineData("owner", true, false)]
    [InlineData("all", true, true)]
    public async Task The_server_decides_who_may_delete_a_pin(string policy, bool author, bool other)
    {
        var mine = await Token("visitor@venue.local");
        var theirs = await Token("guest@venue.local");
        var id = await Create(mine, policy);
        // The other visitor goes first. With "owner" that try gives 201 and the author's own
        // delete then gives 200; with "all" it gives 200 and the author's turn is skipped, since
        // the pin is already gone.
        Assert.Equal(other ? 200 : 201, await Delete(theirs, id));
        if (!other) Assert.Equal(author ? 200 : 201, await Delete(mine, id));
        // Both policies end with the pin deleted. Rows carry the number as text, so the id is
        // formatted with the invariant culture to match.
        Assert.DoesNotContain(await Rows(mine), r => (string)r!["pinid"]! == id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_pin_carries_its_session_author_and_a_number_of_its_own()
    {
        var mine = await Token("visitor@venue.local");
        var first = await Create(mine, "owner", claimedAuthor: "guest@venue.local");
        var second = await Create(mine, "owner");
        Assert.NotEqual(first, second);
        // Single also fails if two rows carry the same number, or if the pin is missing from the
        // list.
        var row = (await Rows(mine)).Single(r => (string)r!["pinid"]! == first.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
        Assert.Equal("visitor@venue.local", (string)row["userid"]!);
        Assert.Equal("(1.50, 3.24, -2.00)", (string)row["transform"]!);
        // The other visitor cannot delete an owner pin by naming it, nor by claiming to be its author.
        Assert.Equal(201, await Delete(await Token("guest@venue.local"), first));
    }

    /// <summary>
    /// A null colour is sent as a JSON null, while the other case is a well-formed value that is
    /// not among the accepted ones.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("FF000000")]
    public async Task A_pin_without_one_of_the_four_colours_is_refused(string? colour)
    {
        var reply = await fixture.PostAsync(Ops + "createPin", new JsonObject
        {
            ["sceneId"] = Hall, ["msg"] = "x", ["transform"] = "(0.00, 0.00, 0.00)", ["pinColor"] = colour, ["allowedToDelete"] = "all",
        }, await Token("visitor@venue.local"));
        Assert.Equal(201, (int)reply["responseCode"]!);
    }

    /// <summary>
    /// A place is three numbers inside parentheses. The refused cases break one part each: the
    /// count, the parentheses or a number. NaN and 1e300 do parse as doubles, but the first is no
    /// position and the second is beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("(1.50, 3.24, -2.00)", 200)]
    [InlineData("(0, 0, 0)", 200)]
    [InlineData("", 201)]
    [InlineData("(1, 2)", 201)]
    [InlineData("1, 2, 3", 201)]
    [InlineData("(1, two, 3)", 201)]
    [InlineData("(NaN, 0, 0)", 201)]
    [InlineData("(1e300, 0, 0)", 201)]
    [InlineData("<script>", 201)]
    public async Task A_pin_is_stored_only_at_a_readable_place(string transform, int code)
    {
        var reply = await fixture.PostAsync(Ops + "createPin", new JsonObject
        {
            ["sceneId"] = Hall, ["msg"] = "x", ["transform"] = transform, ["pinColor"] = "FF0000FF", ["allowedToDelete"] = "all",
        }, await Token("visitor@venue.local"));
        Assert.Equal(code, (int)reply["responseCode"]!);
        // The text is checked as well as the code, because a refused colour also answers 201 and
        // would otherwise pass for a refused place.
        if (code != 200) Assert.Equal("The pin's place is not a position.", (string)reply["responseDescription"]!);
    }

    [Fact]
    public async Task An_unreadable_pin_request_is_refused_as_unreadable()
    {
        // Built by hand, because the fixture's post takes a JsonObject and that cannot hold JSON
        // that breaks off in the middle.
        using var request = new HttpRequestMessage(HttpMethod.Post, Ops + "createPin") { Content = new StringContent("{\"sceneId\":", System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Add("token", await Token("visitor@venue.local"));
        using var reply = await fixture.Http.SendAsync(request);
        var json = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        Assert.Equal("The pin could not be read.", (string)json["responseDescription"]!);
    }
}
