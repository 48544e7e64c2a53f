using System.Text.Json;
using System.Text.Json.Nodes;

namespace Venue.Server.Session;

/// <summary>The session message record as JSON: all 37 fields in their order, texts never null.</summary>
internal static class CommRecord
{
    private static readonly string[] Fields =
    [
        "type", "retryCount", "from", "userID", "userType", "to", "username", "designation", "orgName", "userpic", "subtype",
        "documenttype", "formType", "videoURL", "avatarURL", "booth", "room", "position", "formFields", "formMode", "currentTab",
        "dialogueData", "invite", "PDF", "chatMessage", "sessionID", "timestamp", "sceneID", "targetSceneID", "WebRTCID", "RefID",
        "happinessScore", "source", "miscID", "count", "ObjectID", "ExtraData",
    ];

    public static JsonObject New()
    {
        var record = new JsonObject();
        foreach (var field in Fields)
        {
            record[field] = field switch
            {
                "retryCount" or "happinessScore" => 0,
                "position" => new JsonObject
                {
                    ["x"] = "0", ["y"] = "0", ["z"] = "0", ["sync_X"] = "0", ["sync_Y"] = "0", ["sync_Z"] = "0",
                    ["x_rot"] = "0", ["y_rot"] = "0", ["z_rot"] = "0", ["w_rot"] = "0", ["jump"] = false, ["sprint"] = false,
                    ["isMovementPressed"] = "", ["isSitting"] = false, ["height"] = 0,
                },
                "formFields" or "dialogueData" => new JsonArray(),
                "invite" => new JsonObject { ["name"] = "", ["message"] = "", ["sceneName"] = "" },
                "PDF" => new JsonObject { ["image"] = "", ["index"] = 0 },
                _ => "",
            };
        }
        return record;
    }

    /// <summary>A record made from a template: every field present, the given ones overriding.</summary>
    public static JsonObject From(JsonObject given)
    {
        var record = New();
        foreach (var (name, value) in given) record[name] = value?.DeepClone();
        return record;
    }

    public static JsonObject? Parse(string text)
    {
        try
        {
            return Venue.Engine.Serialization.Json.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Text(JsonObject record, string name) =>
        record[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";

    /// <summary>
    /// Serialises for the wire. A JSON frame must never contain "MOVE": the client takes any such frame for a
    /// position batch. Inside JSON strings the escape \u004D is the same letter.
    /// </summary>
    public static string Serialize(JsonObject record) =>
        record.ToJsonString(Api.Reply.WriteOptions).Replace("MOVE", "\\u004DOVE", StringComparison.Ordinal);
}
