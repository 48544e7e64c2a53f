using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Venue.Server.Api;

/// <summary>
/// Feedback and complaints left at a kiosk, typed or spoken: kept per signed-in user (never taken from the body)
/// and listed by the agent tool.
/// </summary>
internal static partial class FeedbackOperations
{
    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex RecordingHash();

    public const string Kind = "feedback";
    public const string Thanks = "Thank you, your feedback has reached us.";
    public const string Empty = "Please write or say a few words before sending.";
    const int MaxMessage = 2000;

    public static async Task<IResult> SetUserFeedback(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (body is null) return Reply.Refused("The feedback could not be read.");
        var message = Body.Text(body, "message").Trim();
        if (message.Length == 0) return Reply.Refused(Empty);
        if (message.Length > MaxMessage) return Reply.Refused($"Please keep your feedback under {MaxMessage} characters.");
        var type = Body.Text(body, "type");
        if (type is not ("text" or "audio")) return Reply.Refused("The feedback has no known type.");
        var fileHash = Body.Text(body, "fileHash");
        // A recording is named by its SHA-256 digest; anything else is not ours to keep.
        if (fileHash.Length > 0 && !RecordingHash().IsMatch(fileHash)) return Reply.Refused("The recording is not known.");
        if (Body.Text(body, "objectID").Length > InteractionOperations.MaxId) return Reply.Refused("The kiosk's id is too long.");
        var row = new JsonObject
        {
            ["objectID"] = Body.Text(body, "objectID"),
            ["type"] = type,
            ["message"] = message,
            ["fileHash"] = fileHash,
            ["sessionID"] = session.SessionId,
            ["receivedAt"] = Reply.Now(),
        };
        // The kiosk's place is the one the visitor is in, which need not be the link's: any the user may enter.
        var sceneId = Body.Text(body, "sceneID");
        if (!server.MayEnter(session.UserId, sceneId)) sceneId = session.SceneId;
        if (server.Keep(Kind, session.UserId, sceneId, row.ToJsonString()) is { } refusal) return Reply.Refused(refusal);
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS", ["responseDescription"] = Thanks, ["timestamp"] = Reply.Now(), ["responseCode"] = 200,
        });
    }

    /// <summary>What visitors left, oldest first, for the agent tool.</summary>
    public static JsonArray List(ServerContext server) =>
        new(server.Store.Records(Kind).Select(r =>
        {
            var row = JsonNode.Parse(r.Body) as JsonObject ?? [];
            row["userID"] = r.UserId;
            row["sceneID"] = r.SceneId;
            return (JsonNode)row;
        }).ToArray());
}
