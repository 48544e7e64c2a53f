using System.Globalization;
using System.Text.Json.Nodes;
using Venue.Server.Files;

namespace Venue.Server.Api;

/// <summary>The service kiosks' operations: the poll stands' votes.</summary>
internal static class ServiceOperations
{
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
