using System.Globalization;
using System.Text.Json.Nodes;
using Venue.Server.Files;

namespace Venue.Server.Api;

/// <summary>The service kiosks' operations: the poll stands' votes and the message pins.</summary>
internal static class ServiceOperations
{
    /// <summary>The four pin colours in the client's order (red, green, blue, black), each a code and its model.</summary>
    public static readonly (string Code, string Model)[] PinColors =
    [
        ("FF0000FF", "content/models/pin_red.glb"), ("00FF00FF", "content/models/pin_green.glb"),
        ("0000FFFF", "content/models/pin_blue.glb"), ("000000FF", "content/models/pin_black.glb"),
    ];

    public const int MaxPinMessage = 500, MaxPinsPerUser = 200;

    /// <summary>
    /// A pin's place as clients write and read it: "(x, y, z)", three finite numbers. Anything else would be
    /// stored for every visitor of the place and could not be placed.
    /// </summary>
    public static bool IsPinPlace(string text)
    {
        if (text.Length > 100 || !text.StartsWith('(') || !text.EndsWith(')')) return false;
        var parts = text[1..^1].Split(',');
        return parts.Length == 3 && parts.All(p => double.TryParse(p.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            && double.IsFinite(v) && Math.Abs(v) < 1e6);
    }

    /// <summary>The scene's stored pins and the colours new pins may take.</summary>
    public static async Task<IResult> GetAllPins(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var baseUrl = ServerContext.BaseUrl(request);
        var rows = new JsonArray();
        foreach (var pin in server.Store.Pins(Body.Text(body, "sceneId")))
        {
            var author = server.Store.FindUser(pin.UserId);
            rows.Add(new JsonObject
            {
                ["userid"] = pin.UserId, ["sessionid"] = "", ["message"] = pin.Message, ["transform"] = pin.Transform, ["pincolor"] = pin.PinColor,
                ["createdat"] = pin.CreatedAt, ["sceneid"] = pin.SceneId, ["allowedtodelete"] = pin.AllowedToDelete,
                ["pinid"] = pin.PinId.ToString(CultureInfo.InvariantCulture),
                ["avatarURL"] = author is null ? "" : SignInOperations.Absolute(author.AvatarUrl, baseUrl).Replace(".glb", ".png", StringComparison.Ordinal),
                ["count"] = "",
            });
        }
        var colours = new JsonArray();
        foreach (var (code, model) in PinColors) colours.Add(new JsonObject { ["code"] = code, ["URL"] = baseUrl + model, ["color"] = "" });
        return Reply.Json(new JsonObject { ["response"] = new JsonObject { ["data"] = new JsonObject { ["rows"] = rows, ["pinColors"] = colours } } });
    }

    /// <summary>
    /// Stores a pin for the signed-in user (the author is the session's, whatever the body names) and
    /// answers its server number, so the client can delete it by that number later.
    /// </summary>
    public static async Task<IResult> CreatePin(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (body is null) return Reply.Refused("The pin could not be read.");
        var sceneId = Body.Text(body, "sceneId");
        var message = Body.Text(body, "msg");
        var colour = Body.Text(body, "pinColor");
        if (server.Scenes.Find(sceneId) is null) return Reply.Refused("Scene not found.");
        if (message.Length > MaxPinMessage) return Reply.Refused("The message is too long.");
        if (!PinColors.Any(c => c.Code == colour)) return Reply.Refused("Not a pin colour.");
        var transform = Body.Text(body, "transform");
        if (!IsPinPlace(transform)) return Reply.Refused("The pin's place is not a position.");
        if (server.Store.PinCountOf(session.UserId) >= MaxPinsPerUser) return Reply.Refused($"You have left as many pins as one visitor may ({MaxPinsPerUser}): delete one first.");
        var policy = Body.Text(body, "allowedToDelete") == "owner" ? "owner" : "all";
        var id = server.Store.AddPin(new Store.PinRecord(0, sceneId, session.UserId, session.SessionId, message, transform,
            colour, policy, Store.ServerStore.NowText()));
        var reply = Reply.Envelope("SUCCESS", "Pin stored.", null, null, 200);
        reply["pinId"] = id;
        return Reply.Json(reply);
    }

    /// <summary>Deletes a pin when its policy lets the signed-in user: anyone for "all", its author for "owner".</summary>
    public static async Task<IResult> DeletePin(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (!long.TryParse(Body.Text(body, "pinId"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pinId))
            return Reply.Refused("No pin named.");
        if (!server.Store.DeletePin(pinId, session.UserId)) return Reply.Refused("This pin cannot be deleted by you.");
        return Reply.Json(Reply.Envelope("SUCCESS", "Pin deleted.", null, null, 200));
    }

    /// <summary>The stand's results: per option its text, vote count and model, the total, and whether the caller has voted.</summary>
    public static async Task<IResult> GetVotingData(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var sceneId = Body.Text(body, "sceneID");
        if (FindPoll(server, sceneId, Body.Text(body, "objectID")) is not { } poll) return Reply.Refused("No poll stand of that id.");
        return Reply.Json(Reply.Envelope("SUCCESS", new JsonObject { ["data"] = Results(server, sceneId, poll, session.UserId, ServerContext.BaseUrl(request)) }, null, null, 200));
    }

    /// <summary>Counts one vote per signed-in user and stand, for one of the stand's own options.</summary>
    public static async Task<IResult> UpdateVotes(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var sceneId = Body.Text(body, "sceneID");
        if (FindPoll(server, sceneId, Body.Text(body, "objectID")) is not { } poll) return Reply.Refused("No poll stand of that id.");
        var option = Body.Text(body, "option");
        if (!Options(poll.Stand).Any(o => o.Text == option)) return Reply.Refused("Not an option of this poll.");
        if (!server.Store.AddVote(sceneId, poll.Id, session.UserId, option)) return Reply.Refused("You have already voted.");
        return Reply.Json(Reply.Envelope("SUCCESS", "Vote counted.", null, null, 200));
    }

    static JsonObject Results(ServerContext server, string sceneId, (string Id, JsonObject Stand) poll, string userId, string baseUrl)
    {
        var (counts, voted) = server.Store.Votes(sceneId, poll.Id, userId);
        var results = new JsonArray();
        var total = 0;
        foreach (var (text, glb) in Options(poll.Stand))
        {
            var count = counts.GetValueOrDefault(text);
            total += count;
            results.Add(new JsonObject { ["vote_option"] = text, ["count"] = count.ToString(CultureInfo.InvariantCulture), ["glbURL"] = SceneLibrary.Resolve(glb, baseUrl) });
        }
        return new JsonObject { ["alreadyVoted"] = voted, ["totalVotes"] = total, ["results"] = results };
    }

    static IEnumerable<(string Text, string GlbUrl)> Options(JsonObject stand) =>
        (stand["votePoll"]?["options"] as JsonArray ?? []).OfType<JsonObject>()
            .Select(o => (SceneEntry.Text(o, "text"), SceneEntry.Text(o, "glbURL"))).Where(o => o.Item1.Length > 0);

    /// <summary>The "vote/poll" object of the scene with that id, or null.</summary>
    static (string Id, JsonObject Stand)? FindPoll(ServerContext server, string sceneId, string objectId)
    {
        if (objectId.Length == 0 || server.Scenes.Find(sceneId) is not SceneEntry scene) return null;
        foreach (var o in (scene.Root["objects"] as JsonArray ?? []).OfType<JsonObject>())
            if (SceneEntry.Text(o, "_id") == objectId && SceneEntry.Text(o, "type") == PollType) return (objectId, o);
        return null;
    }

    public const string PollType = "vote/poll";
}
