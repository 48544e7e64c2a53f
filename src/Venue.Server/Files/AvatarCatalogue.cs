/*
 * Gathers the avatars on offer from a content folder and locates single avatar files in it. List
 * takes the entries of the JSON list and scans "sceneAssets/" only if that list is absent,
 * unparsable or not an array. List's scan and FindFile both turn disk paths into content paths
 * through Relative, and both limit ids to the same 1 to 64 letters and digits.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Venue.Server.Files;

/// <summary>The avatars a new user may pick: "avatars.json" of the content, else every avatar model found.</summary>
internal static partial class AvatarCatalogue
{
    public sealed record Avatar(string Id, string Category, string Glb, string Image, string Name);

    /// <summary>
    /// Runs on the bare file name, and group 1 is the id. "avatar-vr-x1.glb" fails because an id
    /// holds no "-", which keeps VR models out of the scan.
    /// </summary>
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
                // An empty array counts as a list, so it gives no avatars rather than a scan.
                // Elements that are not objects are dropped.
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
        return Directory.EnumerateFiles(folder, "avatar-*.glb", SearchOption.AllDirectories)
            .Select(path => (Path: path, Match: AvatarFile().Match(Path.GetFileName(path))))
            .Where(f => f.Match.Success)
            .OrderBy(f => f.Match.Groups[1].Value, StringComparer.Ordinal)
            .Select(f =>
            {
                var id = f.Match.Groups[1].Value;
                var model = Relative(contentRoot, f.Path);
                // The portrait is assumed beside the model: cutting the four characters of ".glb"
                // turns "sceneAssets/a/avatar-x1.glb" into "sceneAssets/a/avatar-x1.png". Its
                // existence is not checked.
                return new Avatar(id, "", SceneLibrary.BaseUrlPlaceholder + model,
                    SceneLibrary.BaseUrlPlaceholder + model[..^4] + ".png", id);
            })
            .ToList();
    }

    /// <summary>
    /// The content path ("sceneAssets/.../avatar-&lt;id&gt;.glb") of an avatar's model, VR model ("avatar-vr-") or
    /// portrait (".png"), wherever under "sceneAssets/" it lies; none when missing.
    /// </summary>
    public static string? FindFile(string contentRoot, string id, string prefix, string extension)
    {
        // The id goes into a path and a search pattern below, so one with "/", "." or "*" must
        // stop here.
        if (!IsAvatarId(id)) return null;
        var folder = Path.Combine(contentRoot, "sceneAssets");
        if (!Directory.Exists(folder)) return null;
        var name = prefix + id + extension;
        var top = Path.Combine(folder, name);
        if (File.Exists(top)) return Relative(contentRoot, top);
        // Ordinal order makes the same copy win on each call when several folders hold the name.
        var found = Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
        return found is null ? null : Relative(contentRoot, found);
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
