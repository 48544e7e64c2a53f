/*
 * Answers the client's requests to a scene's desks and kiosks: joining a service's queue, listing
 * the desks' services and checking a kiosk PIN. Each handler asks for a session first, then reads
 * the body, then finds its desk or kiosk through Objects, which filters the scene's stored JSON by
 * type. Nothing is kept here: queue entries live in server.Store, and the scene definitions are
 * only read.
 */
using System.Text.Json.Nodes;
using Venue.Server.Files;

namespace Venue.Server.Api;

/// <summary>The service desk's operations: the agent queue and the personas.</summary>
internal static class DeskOperations
{
    public const string ServiceType = "service";

    /// <summary>
    /// Puts the signed-in visitor in the queue of a desk's service for a sub-service that offers an agent,
    /// with the next token of that service. A visitor already waiting there is told their token again.
    /// </summary>
    public static async Task<IResult> RegisterUserServiceRequest(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var serviceId = Body.Text(body, "serviceId");
        var subName = Body.Text(body, "subservice");
        if (FindService(server, serviceId) is not { } found) return Reply.Refused("No such service.");
        // The name must match exactly and the flag must be set. A missing "subServices" reads as
        // an empty list, so it ends in the refusal below.
        var sub = (found.Service["subServices"] as JsonArray ?? []).OfType<JsonObject>()
            .FirstOrDefault(s => SceneEntry.Text(s, "name") == subName && Body.Flag(s, "connectWithAgent"));
        if (sub is null) return Reply.Refused("This service offers no agent for that.");
        var persona = (found.Service["persona"] as JsonArray ?? []).Select(p => p?.ToString() ?? "").FirstOrDefault() ?? "";
        // JoinQueue answers the entry and whether it is new, so a repeated request gets the token
        // of the existing entry and not a second place.
        var (entry, added) = server.Store.JoinQueue(found.SceneId, serviceId, session.UserId, persona, subName, SceneEntry.Text(sub, "duration"));
        var token = Store.ServerStore.Token(entry.TokenNumber);
        if (!added) return Reply.Refused("You are already in the queue, token " + token);
        var reply = Reply.Envelope("SUCCESS", "Your token is " + token, null, null, 200);
        reply["queueRequest"] = new JsonObject
        {
            ["id"] = entry.EntryId.ToString(System.Globalization.CultureInfo.InvariantCulture), ["customer_userid"] = entry.UserId,
            ["token_number"] = token, ["persona"] = persona, ["service"] = serviceId, ["serviceanticipatedwaittime"] = entry.ServiceTime,
            ["starttime"] = entry.CreatedAt, ["startservicetime"] = null, ["endservicetime"] = null, ["current_status"] = entry.Status,
            ["assigned_agent"] = "", ["queue_id"] = serviceId, ["subservice"] = subName, ["servicetime"] = entry.ServiceTime, ["last_request_id"] = null,
        };
        return Reply.Json(reply);
    }

    /// <summary>The personas and services of the scene's desks.</summary>
    public static async Task<IResult> GetUserPersona(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var services = new JsonArray();
        // An unknown scene is no error: the list stays empty and the reply is still SUCCESS. The
        // services are cloned because a JsonNode can have one parent only, and adding the scene's
        // own node to the reply would throw.
        if (server.Scenes.Find(Body.Text(body, "sceneID")) is { } scene)
            foreach (var o in Objects(scene, ServiceType))
                foreach (var s in (o["services"] as JsonArray ?? []).OfType<JsonObject>()) services.Add(s.DeepClone());
        var reply = Reply.Envelope("SUCCESS", "", null, null, 200);
        reply["personas"] = new JsonArray();
        reply["services"] = services;
        return Reply.Json(reply);
    }

    public const string AtmType = "smart atm";

    /// <summary>Checks a PIN typed at a cash kiosk against the kiosk's own (which visitors never get).</summary>
    public static async Task<IResult> CheckAtmPin(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var objectId = Body.Text(body, "objectID");
        var kiosk = server.Scenes.Find(Body.Text(body, "sceneID")) is { } scene
            ? Objects(scene, AtmType).FirstOrDefault(o => SceneEntry.Text(o, "_id") == objectId) : null;
        // An unknown scene or kiosk, or one without "smartATM", leaves this empty. The length test
        // in the check below then fails, so an empty typed PIN cannot match an absent one.
        var expected = kiosk?["smartATM"] is JsonObject atm ? SceneEntry.Text(atm, "verificationPin") : "";
        var typed = Body.Text(body, "pin");
        // Guarded runs the check and answers a refusal text, or null when the PIN is accepted.
        // FixedTimeEquals takes the same time wherever two PINs of equal length differ.
        return SignInOperations.Guarded(server, request, "atmpin", session.UserId, "Wrong PIN.", () => expected.Length > 0
                && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                    System.Text.Encoding.UTF8.GetBytes(typed), System.Text.Encoding.UTF8.GetBytes(expected))) is { } refusal
            ? Reply.Refused(refusal) : Reply.Json(Reply.Envelope("SUCCESS", "PIN accepted.", null, null, 200));
    }

    /// <summary>The service of that id on any scene's desk, with its scene.</summary>
    static (string SceneId, JsonObject Service)? FindService(ServerContext server, string serviceId)
    {
        if (serviceId.Length == 0) return null;
        // The first match in scene order wins, so a service id has to be unique across all scenes,
        // not just within its own.
        foreach (var scene in server.Scenes.All)
            foreach (var o in Objects(scene, ServiceType))
                foreach (var s in (o["services"] as JsonArray ?? []).OfType<JsonObject>())
                    if (SceneEntry.Text(s, "_id") == serviceId) return (scene.Id, s);
        return null;
    }

    /// <summary>
    /// Evaluated lazily over the scene's live nodes: callers that hand one on must clone it.
    /// Entries that are not objects are skipped.
    /// </summary>
    internal static IEnumerable<JsonObject> Objects(SceneEntry scene, string type) =>
        (scene.Root["objects"] as JsonArray ?? []).OfType<JsonObject>().Where(o => SceneEntry.Text(o, "type") == type);
}
