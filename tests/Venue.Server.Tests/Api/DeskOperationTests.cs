using System.Text.Json.Nodes;
using Venue.Server.Api;

namespace Venue.Server.Tests.Api;

/// <summary>The agent queue: a token per visitor and service, one place each, and agents taking the oldest first.</summary>
public sealed class DeskOperationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const string Ops = "API/RAZOZOZOD_ARIZIZO/";

    private async Task<string> Token(string user)
    {
        await WithDesk();
        return (string)(await fixture.SignInAsync(fixture.Link(user)))["sessiontoken"]!;
    }

    // A scene with one desk: a service whose one sub-service offers an agent, and one that does not.
    private async Task WithDesk()
    {
        if (fixture.Server.Context.Scenes.Find("test-desk") is not null) return;
        var scene = new JsonObject
        {
            ["_id"] = "test-desk", ["sceneID"] = "test-desk", ["sceneName"] = "Desk",
            ["objects"] = new JsonArray(new JsonObject
            {
                ["_id"] = "o-atm", ["type"] = "smart atm", ["name"] = "Atm",
                ["smartATM"] = new JsonObject { ["verificationPin"] = "2580", ["fdks"] = new JsonArray() },
            }, new JsonObject
            {
                ["_id"] = "o-desk", ["type"] = "service", ["name"] = "Desk",
                ["services"] = new JsonArray(new JsonObject
                {
                    ["_id"] = "svc-loans", ["name"] = "Loans", ["persona"] = new JsonArray("p-1"),
                    ["subServices"] = new JsonArray(
                        new JsonObject { ["_id"] = "s-1", ["name"] = "Home loan", ["duration"] = "5:00", ["connectWithAgent"] = true },
                        new JsonObject { ["_id"] = "s-2", ["name"] = "Brochure", ["duration"] = "1:00", ["connectWithAgent"] = false }),
                }),
            }),
        };
        File.WriteAllText(Path.Combine(fixture.DataDir, "content", "scenes", "test-desk.json"), scene.ToJsonString());
        await fixture.RestartAsync();
    }

    private Task<JsonObject> Register(string token, string service, string sub) =>
        fixture.PostAsync(Ops + "registerUserServiceRequest", new JsonObject
        {
            ["serviceId"] = service, ["serviceServiceIndex"] = 0, ["personaId"] = "", ["subservice"] = sub, ["servicetime"] = "",
        }, token);

    [Fact]
    public async Task Visitors_get_tokens_in_turn_one_place_each_and_agents_take_the_oldest_first()
    {
        var mine = await Token("visitor@venue.local");
        var theirs = await Token("guest@venue.local");
        var first = await Register(mine, "svc-loans", "Home loan");
        Assert.Equal(200, (int)first["responseCode"]!);
        var token = (string)first["queueRequest"]!["token_number"]!;
        Assert.Equal("Your token is " + token, (string)first["responseDescription"]!);
        Assert.Equal("5:00", (string)first["queueRequest"]!["servicetime"]!);

        // Asking again keeps the place (and says so); the next visitor gets the next token.
        var again = await Register(mine, "svc-loans", "Home loan");
        Assert.Equal(201, (int)again["responseCode"]!);
        Assert.Contains(token, (string)again["responseDescription"]!);
        var second = await Register(theirs, "svc-loans", "Home loan");
        Assert.Equal(long.Parse(token) + 1, long.Parse((string)second["queueRequest"]!["token_number"]!));

        var taken = AgentCommand.TakeNext(fixture.Server.Context, "svc-loans");
        Assert.Equal("visitor@venue.local", (string)taken["taken"]!);
        Assert.Equal("guest@venue.local", (string)AgentCommand.TakeNext(fixture.Server.Context, "svc-loans")["taken"]!);
        Assert.Null(AgentCommand.TakeNext(fixture.Server.Context, "svc-loans")["taken"]);
        // Once taken, the visitor may queue again, with a new token.
        var later = await Register(mine, "svc-loans", "Home loan");
        Assert.Equal(200, (int)later["responseCode"]!);
        Assert.NotEqual(token, (string)later["queueRequest"]!["token_number"]!);
        AgentCommand.TakeNext(fixture.Server.Context, "svc-loans");
    }

    [Theory]
    [InlineData("svc-unknown", "Home loan")]
    [InlineData("svc-loans", "Not a sub-service")]
    [InlineData("svc-loans", "Brochure")]
    [InlineData("", "")]
    public async Task A_place_for_no_agent_sub_service_of_a_desk_is_refused(string service, string sub) =>
        Assert.Equal(201, (int)(await Register(await Token("visitor@venue.local"), service, sub))["responseCode"]!);

    [Theory]
    [InlineData("o-atm", "2580", 200)]
    [InlineData("o-atm", "2581", 201)]
    [InlineData("o-atm", "", 201)]
    [InlineData("o-desk", "2580", 201)]
    public async Task A_cash_kiosk_pin_is_checked_by_the_server_and_never_sent_out(string kiosk, string pin, int code)
    {
        var token = await Token("visitor@venue.local");
        var scene = await fixture.PostAsync(Ops + "getScene", new JsonObject { ["sceneID"] = "test-desk" }, token);
        Assert.Contains("o-atm", scene.ToJsonString());
        Assert.DoesNotContain("2580", scene.ToJsonString());
        Assert.Equal(code, (int)(await fixture.PostAsync(Ops + "checkAtmPin", new JsonObject { ["sceneID"] = "test-desk", ["objectID"] = kiosk, ["pin"] = pin }, token))["responseCode"]!);
    }

    [Fact]
    public async Task Without_a_session_nobody_queues() =>
        Assert.Equal(201, (int)(await Register("", "svc-loans", "Home loan"))["responseCode"]!);
}
