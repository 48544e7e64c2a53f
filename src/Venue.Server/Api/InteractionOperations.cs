using System.Text.Json;
using System.Text.Json.Nodes;
using Venue.Server.Files;

namespace Venue.Server.Api;

/// <summary>Reaction reports and the scenes' stories.</summary>
internal static class InteractionOperations
{
    /// <summary>Folder of the stories per scene ("stories/&lt;sceneId&gt;.json"), read only through the operation.</summary>
    public const string StoriesFolder = "stories";

    /// <summary>The longest object id or name a stored row takes.</summary>
    public const int MaxId = 128;

    /// <summary>A reaction that fired: kept as an analytics row of the signed-in user, and nothing else is done with it.</summary>
    public static async Task<IResult> GetExternalLinkReactions(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (body is null) return Reply.Refused("The record could not be read.");
        var row = new JsonObject
        {
            ["kind"] = "reaction",
            ["objectID"] = Body.Text(body, "objectID"),
            ["eventName"] = Body.Text(body, "eventName"),
        };
        if (row.Any(f => Body.Text(row, f.Key).Length > MaxId)) return Reply.Refused("The object or event name is too long.");
        if (server.Keep("analytics", session.UserId, Body.Text(body, "sceneID"), row.ToJsonString()) is { } refusal) return Reply.Refused(refusal);
        return Reply.Json(Reply.Envelope("SUCCESS", "", null, null, 200));
    }

    public static async Task<IResult> GetStories(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var sceneId = Body.Text(body, "sceneID");
        // Only a known scene's id names a file.
        var scene = SceneLibrary.IsSceneId(sceneId) ? server.Scenes.Find(sceneId) : null;
        if (scene is null) return Reply.Refused("Scene not found.");
        var stories = new JsonArray();
        var file = Path.Combine(server.ContentRoot, StoriesFolder, scene.Id + ".json");
        if (File.Exists(file))
        {
            try
            {
                if (JsonNode.Parse(SceneLibrary.Resolve(File.ReadAllText(file), ServerContext.BaseUrl(request))) is JsonArray stored) stories = stored;
            }
            catch (JsonException e)
            {
                server.Options.Log($"stories of {scene.Id} not read: {e.Message}");
            }
        }
        var reply = Reply.Envelope("SUCCESS", "", "Stories", stories, 200);
        reply.Remove("responseCode");
        reply["count"] = stories.Count;
        reply["responseCode"] = 200;
        return Reply.Json(reply);
    }
}
