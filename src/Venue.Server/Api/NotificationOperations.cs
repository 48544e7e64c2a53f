/*
 * Serves each visitor's notifications per scene and builds the ones an agent sends. The three
 * request handlers take the user id from the session and only the scene or notification id from
 * the body, then ask the store. Send checks its plain arguments, adds a record to the store and
 * reports a refusal as text instead of an HTTP reply. Send writes asset paths relative, and Entry
 * makes them absolute with the base URL of the reading request, so nothing stored depends on an
 * address.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Venue.Server.Store;

namespace Venue.Server.Api;

/// <summary>
/// The mailboxes: each signed-in visitor sees, counts and marks only their own notifications in a scene
/// (whoever the body names); agents send them with the agent tool.
/// </summary>
internal static class NotificationOperations
{
    /// <summary>
    /// Matched with exact case, so "urgent" is refused. A new category also needs its own model
    /// file, the wording of the refusal in Send and, unless the default blue will do, an arm in
    /// Colour.
    /// </summary>
    public static readonly string[] Categories = ["Info", "Urgent", "Offer"];
    /// <summary>
    /// Limits in UTF-16 units; Send cuts longer input down to them and does not refuse it.
    /// </summary>
    public const int MaxText = 1000, MaxSubject = 120;

    public static async Task<IResult> GetMyNotificationCount(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        // The same store query as GetSceneNotification, so for one scene this count agrees with
        // that reply's totalCount.
        var count = server.Store.Notifications(session.UserId, Body.Text(body, "sceneID")).Count;
        var reply = Reply.Envelope("SUCCESS", "", null, null, 200);
        reply["notificationCount"] = count.ToString(CultureInfo.InvariantCulture);
        return Reply.Json(reply);
    }

    public static async Task<IResult> GetSceneNotification(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var criteria = body?["searchCriteria"] as JsonObject;
        // The scene inside searchCriteria wins; a missing or empty one falls back to the top-level
        // sceneID.
        var sceneId = Body.Text(criteria, "sceneID") is { Length: > 0 } s ? s : Body.Text(body, "sceneID");
        var list = server.Store.Notifications(session.UserId, sceneId);
        var baseUrl = ServerContext.BaseUrl(request);
        var reply = Reply.Envelope("SUCCESS", "", null, null, 200);
        reply["notifications"] = new JsonArray(list.Select(n => (JsonNode)Entry(n, baseUrl)).ToArray());
        reply["totalCount"] = list.Count.ToString(CultureInfo.InvariantCulture);
        return Reply.Json(reply);
    }

    public static async Task<IResult> MarkNotificationReceived(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        // Body.Text turns a JSON number into text, so 12 and "12" both parse; a missing id reads
        // as empty and is refused.
        if (!long.TryParse(Body.Text(body, "notificationID"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return Reply.Refused("No such notification.");
        return server.Store.MarkNotificationReceived(session.UserId, Body.Text(body, "sceneID"), id)
            ? Reply.Json(Reply.Envelope("SUCCESS", "Marked as received.", null, null, 200))
            : Reply.Refused("No such notification.");
    }

    /// <summary>
    /// The top-level scene_id is the mailbox's scene, while reaction_params holds the jump's
    /// destination, with empty strings when there is no target.
    /// </summary>
    static JsonObject Entry(NotificationRecord n, string baseUrl) => new()
    {
        ["id"] = n.Id, ["scene_notification_id"] = n.Id, ["user_id"] = n.UserId, ["is_received"] = n.IsReceived, ["scene_id"] = n.SceneId,
        ["orgcode"] = "", ["from_email"] = n.FromEmail, ["from_name"] = n.FromName, ["from_2d_image"] = Resolve(n.FromImage, baseUrl),
        ["timestamp"] = n.CreatedAt, ["text"] = n.Text, ["category"] = n.Category, ["reaction_type"] = n.ReactionType,
        ["reaction_params"] = new JsonObject { ["room"] = n.Room, ["sceneID"] = n.TargetSceneId, ["coordinates"] = n.Coordinates },
        ["glb_path"] = Resolve(n.GlbPath, baseUrl), ["to_emails"] = new JsonObject { ["email"] = new JsonArray(n.UserId) },
        ["subject"] = n.Subject, ["category_glb"] = Resolve(n.CategoryGlb, baseUrl), ["outline_color"] = n.OutlineColor,
    };

    // Stored addresses of this server's own files are relative: the visitor gets them on the address they came by.
    static string Resolve(string path, string baseUrl) => path.Length == 0 || path.Contains("://", StringComparison.Ordinal) ? path : baseUrl + path;

    /// <summary>
    /// The agent's notification to a visitor, for the mailbox of <paramref name="sceneId"/>; with a target
    /// ("SCENE:ROOM:x,y,z") it carries a take-me-there jump. Null (and why) when a part is not usable.
    /// </summary>
    public static (NotificationRecord? Stored, string Error) Send(ServerContext server, string agentId, string to, string sceneId, string subject, string text,
        string category, string target)
    {
        if (to.Length == 0 || server.Store.FindUser(to) is null) return (null, "no such visitor");
        if (server.Scenes.Find(sceneId) is null) return (null, "no such scene: " + sceneId);
        // The default comes before the check, so an empty category passes as Info.
        category = category.Length == 0 ? "Info" : category;
        if (!Categories.Contains(category, StringComparer.Ordinal)) return (null, "the category is Info, Urgent or Offer");
        string room = "", targetScene = "", coordinates = "";
        if (target.Length > 0)
        {
            // Splits at every colon, so a room name cannot contain one: "hall:lobby:1,0,-2.5"
            // gives three parts, "hall:a:b:1,0,-2.5" gives four and is refused.
            var parts = target.Split(':');
            if (parts.Length != 3 || server.Scenes.Find(parts[0]) is null || parts[1].Length == 0 || !Coordinates(parts[2]))
                return (null, "the target is SCENE:ROOM:x,y,z with a known scene");
            (targetScene, room, coordinates) = (parts[0], parts[1], parts[2]);
        }
        // Built only after the category check, so the argument cannot put other text into the
        // path; Urgent gives mail_urgent.glb.
        var file = "content/models/mail_" + category.ToLowerInvariant() + ".glb";
        // The arguments are positional and mostly strings, so two swapped ones would still
        // compile. An empty subject falls back to the category.
        var record = new NotificationRecord(0, to, sceneId, agentId, "Agent", "sceneAssets/avatar-sturdynavy.png", Cut(subject.Length == 0 ? category : subject, MaxSubject),
            Cut(text, MaxText), category, file, "", Colour(category), target.Length > 0 ? "teleport" : "", room, targetScene, coordinates, false, "");
        return (server.Store.AddNotification(record), "");
    }

    static string Cut(string text, int max) => text.Length <= max ? text : text[..max];

    /// <summary>
    /// Needs exactly three finite numbers with a point as decimal mark: "1,0,-2.5" passes, "1,2"
    /// fails, and "NaN" parses but IsFinite rejects it.
    /// </summary>
    static bool Coordinates(string text)
    {
        var parts = text.Split(',');
        return parts.Length == 3 && parts.All(p => double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v));
    }

    static string Colour(string category) => category switch { "Urgent" => "#D93A3A", "Offer" => "#2E9E5B", _ => "#2C73C7" };
}
