using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Venue.Server.Files;

/// <summary>The avatars a new user may pick: "avatars.json" of the content, else every avatar model found.</summary>
internal static partial class AvatarCatalogue
{
    public sealed record Avatar(string Id, string Category, string Glb, string Image, string Name);

    [GeneratedRegex("^avatar-([A-Za-z0-9]{1,64})\\.glb$")]
    private static partial Regex AvatarFile();

    [GeneratedRegex("^[A-Za-z0-9]{1,64}$")]
    private static partial Regex AvatarIdForm();

    public static bool IsAvatarId(string id) => AvatarIdForm().IsMatch(id);

    public static IReadOnlyList<Avatar> List(string contentRoot)
    {
        var listed = Path.Combine(contentRoot, "avatars.json");
        if (File.Exists(listed))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(listed)) is JsonArray array)
                    return array.OfType<JsonObject>().Select(a => new Avatar(Api.Body.Text(a, "_id"), Api.Body.Text(a, "category"),
                        Api.Body.Text(a, "glb"), Api.Body.Text(a, "image"), Api.Body.Text(a, "name"))).ToList();
            }
            catch (JsonException)
            {
                // A broken list falls back to the files themselves.
            }
        }
        var folder = Path.Combine(contentRoot, "sceneAssets");
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "avatar-*.glb")
            .Select(Path.GetFileName)
            .Select(name => AvatarFile().Match(name!))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value)
            .Order(StringComparer.Ordinal)
            .Select(id => new Avatar(id, "", SceneLibrary.BasePlaceholder + "sceneAssets/avatar-" + id + ".glb",
                SceneLibrary.BasePlaceholder + "sceneAssets/avatar-" + id + ".png", id))
            .ToList();
    }
}
