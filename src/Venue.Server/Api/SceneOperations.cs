/*
 * Answers signed-in callers asking for a scene's definition, a seat to stand on, the release of
 * that seat, or the storing of a movement record. The handlers refuse a caller without a session
 * before they read the body. Seats live in the server's store: the first seat request for a scene
 * fills them in from a content file or from the scene's spawn points, and later requests draw on
 * those rows. Positions and rotations are held as JSON text in the slot records and parsed again
 * when a reply is built.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Venue.Server.Files;
using Venue.Server.Store;

namespace Venue.Server.Api;

/// <summary>Scene definitions, spawn slots and movement analytics.</summary>
internal static class SceneOperations
{
    public static async Task<IResult> GetScene(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var scene = server.Scenes.Find(Body.Text(body, "sceneID"));
        if (scene is null) return Reply.Refused("Scene not found.");
        // The scene's text is made for the base URL this request came in on, then parsed so that
        // it nests in the reply as JSON and not as a quoted string.
        return Reply.Done("sceneList", JsonNode.Parse(scene.TextFor(ServerContext.BaseUrl(request))));
    }

    public static async Task<IResult> GetAvailablePosition(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var scene = server.Scenes.Find(Body.Text(body, "sceneID"));
        if (scene is null) return Reply.Refused("Scene not found.");
        // The owner's pool is decided by who is signed in, not by the flag the client sends.
        var isAdmin = scene.CreatedBy.Length > 0 && scene.CreatedBy == session.UserId;
        // Has to run before a seat is taken: a scene nobody has asked for yet has no rows in the
        // store, and the caller would be told it is full.
        EnsureSlots(server, scene);
        var slot = server.Store.TakeSlot(scene.Id, isAdmin, session.UserId);
        if (slot is null) return Reply.Refused("No free seat in this scene, please try again later.");
        return Reply.Done("slot", SlotJson(slot));
    }

    public static async Task<IResult> SetEmptyById(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        // The session's user id goes along with the slot id, so the store can turn down a slot
        // held by someone else; the body alone does not decide whose seat is freed.
        return server.Store.FreeSlot(Body.Text(body, "slotID"), session.UserId)
            ? Reply.Json(Reply.Envelope("SUCCESS", "Slot freed", null, null, 200))
            : Reply.Refused("This seat is not yours.");
    }

    public static async Task<IResult> SetUserAnalytics(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (body is null) return Reply.Refused("The record could not be read.");
        // Keep answers with a refusal text, or null when the record was accepted. What is handed
        // over is the parsed body written out again, filed under the session's user and not under
        // a user named in the body.
        if (server.Keep("analytics", session.UserId, Body.Text(body, "sceneID"), body.ToJsonString()) is { } refusal) return Reply.Refused(refusal);
        return Reply.Json(new JsonObject { ["status"] = "SUCCESS", ["responseCode"] = 200, ["responseDescription"] = "", ["timestamp"] = Reply.Now() });
    }

    /// <summary>
    /// Used only for a slot that was just taken, which is why isOccupied is a constant here and not
    /// read from the record.
    /// </summary>
    private static JsonObject SlotJson(SlotRecord slot) => new()
    {
        ["_id"] = slot.SlotId,
        ["updatedAt"] = slot.UpdatedAt,
        ["createdAt"] = slot.CreatedAt,
        ["__v"] = 0,
        ["sceneID"] = slot.SceneId,
        ["slotName"] = slot.SlotName,
        ["position"] = JsonNode.Parse(slot.PositionJson),
        ["rotate"] = JsonNode.Parse(slot.RotateJson),
        ["isOccupied"] = true,
        ["isAdmin"] = slot.IsAdmin,
    };

    /// <summary>
    /// A scene's slots come from "slots/&lt;sceneId&gt;.json" of the content; without it, a row of eight seats at the
    /// visitor spawn point and two at the owner's.
    /// </summary>
    private static void EnsureSlots(ServerContext server, SceneEntry scene)
    {
        // One stored slot is enough to skip the filling, so editing the content file has no effect
        // on a scene whose slots are already in the store.
        if (server.Store.SlotCount(scene.Id) > 0) return;
        var now = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        var file = Path.Combine(server.ContentRoot, "slots", scene.Id + ".json");
        var index = 0;
        if (File.Exists(file))
        {
            try
            {
                foreach (var slot in (JsonNode.Parse(File.ReadAllText(file)) as JsonArray ?? []).OfType<JsonObject>())
                {
                    // Counts from 1 and feeds both the slot id and the fallback name, so the third
                    // entry without a slotName becomes "Seat 03". Reordering the file changes
                    // which id an entry would get.
                    index++;
                    var name = Body.Text(slot, "slotName");
                    server.Store.AddSlot(new SlotRecord(SlotId(scene.Id, index), scene.Id, name.Length > 0 ? name : "Seat " + index.ToString("D2", CultureInfo.InvariantCulture),
                        Body.Flag(slot, "isAdmin"), Vector(slot["position"] as JsonObject, 0, 0, 0), Vector(slot["rotate"] as JsonObject, 0, 0, 0), "", now, now));
                }
                // A file that holds no array, or an array without objects, leaves the index at 0
                // and falls through to the default row below.
                if (index > 0) return;
            }
            catch (JsonException e)
            {
                server.Options.Log($"slots of {scene.Id} not read: {e.Message}");
            }
        }
        foreach (var (pointName, isAdmin, count) in new[] { ("spawnPoints", false, 8), ("adminSpawnPoints", true, 2) })
        {
            var point = scene.Root[pointName] as JsonObject;
            // A coordinate that is missing or not a number counts as 0. The invariant culture
            // keeps "1.5" from being read differently on a machine with a decimal comma.
            double Read(string key) => double.TryParse(Body.Text(point, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
            for (var i = 0; i < count; i++)
            {
                index++;
                // Centres the row on the spawn point along x, 1.2 apart. With eight seats the
                // offsets run from -3.5 * 1.2 = -4.2 to +4.2; with two they are -0.6 and +0.6.
                var position = new JsonObject { ["z"] = Read("z"), ["y"] = Read("y"), ["x"] = Read("x") + (i - (count - 1) / 2.0) * 1.2 };
                var rotate = new JsonObject { ["z"] = Read("rotateZ"), ["y"] = Read("rotateY"), ["x"] = Read("rotateX") };
                // The index runs on across both groups while the name restarts: the first owner
                // seat is named "Owner seat 01" but has index 9, which keeps its id apart from
                // that of "Seat 01".
                server.Store.AddSlot(new SlotRecord(SlotId(scene.Id, index), scene.Id, (isAdmin ? "Owner seat " : "Seat ") + (i + 1).ToString("D2", CultureInfo.InvariantCulture),
                    isAdmin, position.ToJsonString(), rotate.ToJsonString(), "", now, now));
            }
        }
    }

    /// <summary>
    /// The id depends only on scene and index, so filling the same scene again yields the same ids.
    /// It is the first 24 hex digits, 12 bytes, of the hash.
    /// </summary>
    private static string SlotId(string sceneId, int index) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(sceneId + "/" + index.ToString(CultureInfo.InvariantCulture))))[..24];

    private static string Vector(JsonObject? source, double x, double y, double z)
    {
        // Takes a JSON number first, then text that reads as a number, then the fallback: {"x":
        // 1.5, "y": "2"} with fallbacks of 0 gives x 1.5, y 2, z 0.
        double Read(string key, double fallback) => source?[key] is JsonValue v && v.TryGetValue<double>(out var d) ? d
            : double.TryParse(Body.Text(source, key), NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : fallback;
        return new JsonObject { ["z"] = Read("z", z), ["y"] = Read("y", y), ["x"] = Read("x", x) }.ToJsonString();
    }
}
