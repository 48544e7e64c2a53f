/*
 * Lets an owner save the layout of a place, takes models uploaded for the editor and draws
 * pictures from prompts. SaveSceneObject edits a deep copy of the scene's JSON, and stores it and
 * swaps it in only after the last change has passed, so a refusal halfway leaves the place
 * untouched. UploadGlb answers an address that a later save can name as the model of a new object;
 * OwnModel turns that address into the form that is stored. Uploads and pictures are both charged
 * to the visitor's quota in server.Uploads before a file is written.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Engine.Storage;
using Venue.Server.Files;

namespace Venue.Server.Api;

/// <summary>
/// Scene editing: the owner's layout save, models uploaded for the editor, and pictures made from a prompt.
/// </summary>
internal static class EditOperations
{
    /// <summary>
    /// Limits the changes in one request, not the objects a place may hold.
    /// </summary>
    public const int MaxObjects = 5000;
    public const int MaxNameLength = 120;
    /// <summary>
    /// Used both as the folder under UploadsRoot and as a part of the address UploadGlb answers, so
    /// the two stay in step.
    /// </summary>
    public const string ModelsFolder = "models";

    /// <summary>
    /// Applies a layout to the stored place as a whole or not at all: only the place's owner may save, every
    /// object must name one the place has (or be a new model of this server), and every number must read.
    /// The previous definitions stay in the store.
    /// </summary>
    public static async Task<IResult> SaveSceneObject(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request, 4 * 1024 * 1024);
        if (body is null) return Reply.Refused("The layout could not be read.");
        var sceneId = Body.Text(body, "sceneID");
        var scene = server.Scenes.Find(sceneId);
        if (scene is null) return Reply.Refused("Scene not found.");
        // A place without a recorded owner can be saved by nobody: the length test refuses it
        // before the ids are compared.
        if (scene.CreatedBy.Length == 0 || scene.CreatedBy != session.UserId) return Reply.Refused("Only the owner of this place may save its layout.");
        if (body["objects"] is not JsonArray changes || changes.Count > MaxObjects) return Reply.Refused("The layout lists no objects.");

        // The served scene may be read by other requests meanwhile. Changing it in place would
        // show them half a layout, and would keep the first changes when a later one is refused.
        var root = (JsonObject)scene.Root.DeepClone();
        if (root["objects"] is not JsonArray objects) root["objects"] = objects = new JsonArray();
        // When stored objects share an id, the first one takes the updates. Objects created below
        // are not entered here, so a later change in the same layout cannot update them.
        var byId = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var o in objects.OfType<JsonObject>())
            byId.TryAdd(Body.Text(o, "_id"), o);
        var baseUrl = ServerContext.BaseUrl(request);
        // A copy made in the editor shows a model the place already has, as the visitor's client received it.
        var placeModels = new Dictionary<string, string>(StringComparer.Ordinal);
        // Maps each model's address as clients receive it to the text that is stored. The key
        // depends on the base address of this request.
        foreach (var o in objects.OfType<JsonObject>())
            if (Body.Text(o, "glbURL") is { Length: > 0 } stored) placeModels.TryAdd(SceneLibrary.Resolve(stored, baseUrl), stored);
        var index = 0;
        foreach (var change in changes)
        {
            // Counted from 1, for the refusal messages only.
            index++;
            if (change is not JsonObject c) return Reply.Refused($"Object {index} of the layout is not readable.");
            // Checked before the mode, so created and updated objects alike must send all three
            // vectors, even when just one of them changed.
            if (!TryVector(c["position"], out var position) || !TryVector(c["rotate"], out var rotate) || !TryVector(c["size"], out var size))
                return Reply.Refused($"Object {index} of the layout has a position, rotation or size that is not a number.");
            switch (Body.Text(c, "mode"))
            {
                case "update":
                    if (!byId.TryGetValue(Body.Text(c, "id"), out var target))
                        return Reply.Refused($"Object {index} of the layout is not in this place.");
                    target["position"] = position;
                    target["rotate"] = rotate;
                    target["size"] = size;
                    // Light values count only for an object stored as a light; for other types
                    // they are ignored. An update without "sceneLight" leaves the light's values
                    // as they are.
                    if (Body.Text(target, "type") == "light" && c["sceneLight"] is JsonObject light)
                    {
                        if (!TryLight(light, out var values)) return Reply.Refused($"Object {index} of the layout has light values that do not read.");
                        // Merged into the stored values: keys other than the three that TryLight
                        // reads are kept.
                        var stored = target["sceneLight"] as JsonObject ?? new JsonObject();
                        foreach (var (key, value) in values) stored[key] = value;
                        target["sceneLight"] = stored;
                    }
                    break;
                case "create":
                    // Despite its name, "sourceId" must be the id of the place being saved.
                    if (Body.Text(c, "sourceId") != sceneId) return Reply.Refused($"Object {index} of the layout is meant for another place.");
                    var name = Body.Text(c, "name").Trim();
                    if (name.Length == 0 || name.Length > MaxNameLength) return Reply.Refused($"Object {index} of the layout needs a name of 1 to {MaxNameLength} characters.");
                    var type = Body.Text(c, "type");
                    if (type is not ("object" or "light")) return Reply.Refused($"Object {index} of the layout is of a kind that cannot be added.");
                    var address = Body.Text(c, "glbURL");
                    // An address on this server is stored with the placeholder. Failing that, an
                    // address the place already uses is accepted and its stored text reused, which
                    // also covers models that OwnModel turns down.
                    if ((OwnModel(address, baseUrl) ?? placeModels.GetValueOrDefault(address)) is not { } model)
                        return Reply.Refused($"The model of \"{name}\" is not on this server: upload it first.");
                    // Eight random bytes give 16 hex digits after "obj-". The server picks the id,
                    // so an id sent with a new object has no effect.
                    var created = new JsonObject
                    {
                        ["_id"] = "obj-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
                        ["name"] = name, ["type"] = type, ["isActive"] = true, ["isVisible"] = true, ["isDraggable"] = type == "light",
                        ["glbURL"] = model, ["position"] = position, ["size"] = size, ["rotate"] = rotate,
                    };
                    if (type == "light")
                    {
                        // Unlike an update, a new light must bring its values, as there are no
                        // stored ones to fall back on.
                        if (c["sceneLight"] is not JsonObject newLight || !TryLight(newLight, out var lightValues))
                            return Reply.Refused($"Object {index} of the layout has light values that do not read.");
                        created["sceneLight"] = new JsonObject(lightValues.Select(v => KeyValuePair.Create(v.Item1, v.Item2)));
                    }
                    objects.Add(created);
                    break;
                default:
                    return Reply.Refused($"Object {index} of the layout is neither created nor updated.");
            }
        }
        // Stored first: when the store refuses, the place keeps being served as it was.
        server.Store.SaveLayout(sceneId, session.UserId, SceneLibrary.StoredText(root));
        server.Scenes.Replace(sceneId, root);
        return Reply.Json(Reply.Envelope("SUCCESS", "The layout was saved.", null, null, 200));
    }

    /// <summary>Three finite numbers, sent as texts or numbers; kept as numbers, as the place's own objects are.</summary>
    private static bool TryVector(JsonNode? node, out JsonObject vector)
    {
        // On failure the vector may be filled in part, so callers must not use it when the answer
        // is false.
        vector = new JsonObject();
        if (node is not JsonObject o) return false;
        foreach (var axis in new[] { "x", "y", "z" })
        {
            // The invariant culture reads "1.5" and "1e2" but not "1,5", whatever the machine's
            // language. "NaN" and values too large for a float do parse, to NaN or infinity, hence
            // the second test.
            if (!float.TryParse(Body.Text(o, axis), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return false;
            vector[axis] = v;
        }
        return true;
    }

    /// <summary>
    /// Collects color, intensity and range as pairs, so the caller can merge them or build a new
    /// object. Numbers are written back as text, unlike those of vectors: "#FFAA00" becomes
    /// "FFAA00" and "1.50" becomes "1.5".
    /// </summary>
    private static bool TryLight(JsonObject light, out List<(string, JsonNode?)> values)
    {
        values = new();
        var color = Body.Text(light, "color").TrimStart('#');
        if (color.Length is not (6 or 8) || !color.All(Uri.IsHexDigit)) return false;
        values.Add(("color", color));
        foreach (var key in new[] { "intensity", "range" })
        {
            var text = Body.Text(light, key);
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0) return false;
            values.Add((key, v.ToString(CultureInfo.InvariantCulture)));
        }
        return true;
    }

    /// <summary>
    /// A model address of this server (its content or its uploads), written with the base placeholder so the
    /// place keeps working when the server moves; anything else is refused.
    /// </summary>
    public static string? OwnModel(string address, string baseUrl)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https")) return null;
        var home = new Uri(baseUrl);
        // Scheme, host and port must all agree with the base address. Uri fills in the default
        // port, so an address that spells it out still matches one that leaves it out.
        if (url.Scheme != home.Scheme || !url.IdnHost.Equals(home.IdnHost, StringComparison.OrdinalIgnoreCase) || url.Port != home.Port) return null;
        // The path loses its leading slash because the placeholder stands for the whole base:
        // "/uploads/models/a.glb" is stored as the placeholder followed by "uploads/models/a.glb".
        // Only the address is examined; no file is looked up.
        var path = url.AbsolutePath.TrimStart('/');
        if (!path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || path.Contains("..", StringComparison.Ordinal) || url.Query.Length > 0) return null;
        return SceneLibrary.BaseUrlPlaceholder + path;
    }

    /// <summary>A model for the editor, from the "file" part: signed in, within the quota and size, and a GLB.</summary>
    public static async Task<IResult> UploadGlb(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Detail(201, "", "Not signed in.");
        // Asked before the form is read, so a visitor without room is turned away early. The real
        // size is charged further down, once it is known.
        if (!server.Uploads.HasRoom(session.UserId)) return Detail(201, "", UploadQuota.Refusal);
        if (!request.HasFormContentType) return Detail(201, "", "No model.");
        var form = await request.ReadFormAsync();
        var file = form.Files.GetFile("file");
        if (file is null || file.Length > server.Options.MaxUploadBytes) return Detail(201, "", "No model, or the model is too large.");
        using var stream = new MemoryStream();
        await file.CopyToAsync(stream);
        var bytes = stream.ToArray();
        // A GLB file opens with the four letters "glTF" in a 12-byte header, so a file of 12 bytes
        // or fewer holds no content.
        if (bytes.Length <= 12 || !bytes.AsSpan(0, 4).SequenceEqual("glTF"u8)) return Detail(201, "", "The file is not a GLB model.");
        // Charged after the checks, so a refused file costs no quota, and before the write, so a
        // quota refusal leaves no file behind.
        if (!server.Uploads.TryTake(session.UserId, bytes.Length)) return Detail(201, "", UploadQuota.Refusal);
        var name = Guid.NewGuid().ToString("N") + ".glb";
        AtomicFile.WriteAllBytes(Path.Combine(server.UploadsRoot, ModelsFolder, name), bytes);
        server.Store.AddRecord("uploadGlb", session.UserId, "", new JsonObject { ["file"] = name, ["bytes"] = bytes.Length }.ToJsonString());
        return Detail(200, ServerContext.BaseUrl(request) + "uploads/" + ModelsFolder + "/" + name, "");
    }

    /// <summary>
    /// The client reads the outcome from this body: 200 pairs with SUCCESS and an address in
    /// data.path, any other number with ERROR and a description.
    /// </summary>
    private static IResult Detail(int status, string path, string description) => Reply.Json(new JsonObject
    {
        ["status"] = status,
        ["messageStatus"] = status == 200 ? "SUCCESS" : "ERROR",
        ["responseDescription"] = description,
        ["data"] = new JsonObject { ["path"] = path },
    });

    /// <summary>
    /// Stands in for an image generator: a picture made in code from the prompt (its colours and stripes follow
    /// the prompt's digest), stored with the uploads. Nothing leaves the machine.
    /// </summary>
    public static async Task<IResult> GenerateTexture(ServerContext server, HttpRequest request)
    {
        var session = server.Session(request);
        if (session is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        var prompt = Body.Text(body, "prompt").Trim();
        if (prompt.Length == 0 || prompt.Length > 1000) return Reply.Refused("The prompt must have 1 to 1000 characters.");
        var side = Body.Text(body, "size") switch { "256x256" => 256, "1024x1024" => 1024, _ => 512 };
        // Charges the raw size of four bytes per pixel, not that of the finished PNG: a side of
        // 512 costs 1,048,576 bytes. Taken before drawing, so a refusal costs no work.
        if (!server.Uploads.TryTake(session.UserId, side * side * 4)) return Reply.Refused(UploadQuota.Refusal);
        var png = Content.PngWriter.Encode(side, side, Picture(prompt, side));
        var name = Guid.NewGuid().ToString("N") + ".png";
        AtomicFile.WriteAllBytes(Path.Combine(server.UploadsRoot, "textures", name), png);
        return Reply.Done("data", new JsonObject
        {
            ["TimeStamp"] = Reply.Now(),
            ["image_url"] = ServerContext.BaseUrl(request) + "uploads/textures/" + name,
        });
    }

    /// <summary>Two colours and a stripe width from the prompt's digest, diagonal stripes with a soft shade.</summary>
    public static byte[] Picture(string prompt, int side)
    {
        // The digest makes the picture repeatable: the same prompt and side always give the same
        // pixels. Bytes 0 to 2 are the first colour, 3 to 5 the second, and byte 6 sets the
        // stripe.
        var d = SHA256.HashData(Encoding.UTF8.GetBytes(prompt));
        // The remainder is 0 to 55, so a stripe is 8 to 63 wide and never zero, which the division
        // below relies on.
        var stripe = 8 + d[6] % 56;
        var rgba = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // x + y is constant along a diagonal. With a stripe of 10, sums 0 to 9 take the
                // first colour, 10 to 19 the second, 20 to 29 the first again.
                var first = (x + y) / stripe % 2 == 0;
                // Rises from 0.75 in the top row to just under 1 in the last, so a shaded colour
                // still fits a byte.
                var shade = 0.75f + 0.25f * y / side;
                var i = (y * side + x) * 4;
                for (int k = 0; k < 3; k++) rgba[i + k] = (byte)((first ? d[k] : d[3 + k]) * shade);
                rgba[i + 3] = 255;
            }
        return rgba;
    }
}
