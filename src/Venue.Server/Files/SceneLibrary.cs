using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Venue.Server.Files;

/// <summary>
/// The scene definitions under "scenes/" of the content folder, read once at start. A scene's text may
/// hold "{base}", which becomes the server's base URL when served, so that model URLs are absolute.
/// </summary>
internal sealed partial class SceneLibrary
{
    public const string BasePlaceholder = "{base}";
    public const string BaseUrlPlaceholder = "{baseURL}";
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SceneEntry> _scenes = new(StringComparer.Ordinal);

    public SceneLibrary(string contentRoot, Action<string> warn)
    {
        var folder = Path.Combine(contentRoot, "scenes");
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            if (!IsSceneId(id)) { warn($"scene file skipped (bad id): {Path.GetFileName(file)}"); continue; }
            try
            {
                var text = File.ReadAllText(file);
                if (JsonNode.Parse(text) is not JsonObject root) { warn($"scene file skipped (not an object): {id}"); continue; }
                // The passcode itself never leaves the server.
                root.Remove("password");
                _scenes[id] = new SceneEntry(id, Shown(root).ToJsonString(WriteOptions), root);
            }
            catch (JsonException e)
            {
                warn($"scene file skipped ({id}): {e.Message}");
            }
        }
    }

    /// <summary>
    /// The scene as visitors get it: its secrets stay here, where they are checked ("checkScenePasscode",
    /// "checkAtmPin", "checkPinPadCode"): a private room's passcode digest, a cash kiosk's PIN and a pin pad's PIN
    /// digest. A short code's digest is reversed offline in a moment, which no throttle would see.
    /// </summary>
    private static JsonObject Shown(JsonObject root)
    {
        var shown = (JsonObject)root.DeepClone();
        shown.Remove("hash");
        foreach (var o in (shown["objects"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if (o["smartATM"] is JsonObject atm) atm.Remove("verificationPin");
            if (o["pinPad"] is JsonObject pad) pad.Remove("pin");
        }
        return shown;
    }

    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public IReadOnlyCollection<SceneEntry> All => _scenes.Values.OrderBy(s => s.Id, StringComparer.Ordinal).ToList();

    public SceneEntry? Find(string sceneId) => _scenes.GetValueOrDefault(sceneId);

    /// <summary>Serves a new definition of a known place from now on; an unknown place is left alone.</summary>
    public bool Replace(string sceneId, JsonObject root)
    {
        if (!_scenes.ContainsKey(sceneId)) return false;
        root.Remove("password");
        _scenes[sceneId] = new SceneEntry(sceneId, Shown(root).ToJsonString(WriteOptions), root);
        return true;
    }

    /// <summary>The definition's text with its placeholders, as the store keeps it.</summary>
    public static string StoredText(JsonObject root) => root.ToJsonString(WriteOptions);

    /// <summary>Puts the base URL (ending with "/") in place of either placeholder.</summary>
    public static string Resolve(string text, string baseUrl) =>
        text.Replace(BaseUrlPlaceholder, baseUrl, StringComparison.Ordinal).Replace(BasePlaceholder, baseUrl, StringComparison.Ordinal);

    public static bool IsSceneId(string id) => SceneIdPattern().IsMatch(id);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SceneIdPattern();
}

internal sealed class SceneEntry(string id, string text, JsonObject root)
{
    public string Id { get; } = id;

    public string SceneName { get; } = Text(root, "sceneName");
    public string Description { get; } = Text(root, "sceneDescription");
    public string ImageUrl { get; } = Text(root, "imageURL");
    /// <summary>The owner: the signed-in user with this id is the scene's admin.</summary>
    public string CreatedBy { get; } = Text(root, "createdBy");
    public string Hash { get; } = Text(root, "hash");
    /// <summary>A private room: its passcode's digest is "hash".</summary>
    public bool IsPrivate { get; } = Text(root, "type") == "Private";
    public JsonObject Root { get; } = root;

    public string TextFor(string baseUrl) => SceneLibrary.Resolve(text, baseUrl);

    public static string Text(JsonObject node, string name) =>
        node[name] is JsonValue value && value.TryGetValue<string>(out var s) ? s : "";
}
