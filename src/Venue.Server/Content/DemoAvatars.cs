namespace Venue.Server.Content;

/// <summary>
/// The demo avatars: two builds (slim, sturdy) in several colour schemes. Each is served as
/// "sceneAssets/avatar-&lt;id&gt;.glb" (skeleton "Armature/Hips"), "sceneAssets/avatar-vr-&lt;id&gt;.glb"
/// (skeleton "ArmatureVR/Hips") and "sceneAssets/avatar-&lt;id&gt;.png" (portrait); "avatars.json"
/// lists them for the sign-up's avatar picker, by category "female" or "male".
/// </summary>
public static class DemoAvatars
{
    public const string Folder = "sceneAssets/";
    public const string ListPath = "avatars.json";

    public static IReadOnlyList<AvatarLook> All { get; } =
    [
        new("slimteal", "Teal Slim", "Female", AvatarBuild.Slim, HairStyle.Long, 0xC68E6A, 0x3A2418, 0x17888A, 0x1F3A5F, 0x2A2A2E, Skirt: true),
        new("slimcoral", "Coral Slim", "Female", AvatarBuild.Slim, HairStyle.Bun, 0xEBC3A4, 0x1C1512, 0xE27D60, 0xD8C7A8, 0x6B4A3A, Skirt: false),
        new("slimplum", "Plum Slim", "Female", AvatarBuild.Slim, HairStyle.Short, 0x7A4E35, 0x8B3A22, 0x7B4B8C, 0x5A5F66, 0x1E1E22, Skirt: true),
        new("sturdynavy", "Navy Sturdy", "Male", AvatarBuild.Sturdy, HairStyle.Short, 0xB07A55, 0x1A1410, 0x22406A, 0x1F2F48, 0x151518, Skirt: false),
        new("sturdyolive", "Olive Sturdy", "Male", AvatarBuild.Sturdy, HairStyle.Cropped, 0xE2B594, 0x5B3A24, 0x6D7B45, 0x3A3D42, 0x4A3326, Skirt: false),
        new("sturdyslate", "Slate Sturdy", "Male", AvatarBuild.Sturdy, HairStyle.Cropped, 0x5E3B27, 0x0E0C0B, 0xF2F0EA, 0x4E5A66, 0x22201F, Skirt: false),
    ];

    /// <summary>Path of the avatar's model, relative to the content root and to the server's base URL.</summary>
    public static string ModelPath(string id) => Folder + "avatar-" + id + ".glb";

    public static string VrModelPath(string id) => Folder + "avatar-vr-" + id + ".glb";

    public static string PortraitPath(string id) => Folder + "avatar-" + id + ".png";

    /// <summary>The avatar list: "_id", "category", "glb", "image", "name", URLs with <see cref="DemoContent.BaseUrlToken"/>.</summary>
    internal static byte[] ListJson()
    {
        var list = new System.Text.Json.Nodes.JsonArray();
        foreach (var look in All)
            list.Add(new System.Text.Json.Nodes.JsonObject
            {
                ["_id"] = look.Id,
                ["category"] = look.Gender.ToLowerInvariant(),
                ["glb"] = DemoContent.BaseUrlToken + ModelPath(look.Id),
                ["image"] = DemoContent.BaseUrlToken + PortraitPath(look.Id),
                ["name"] = look.Name,
            });
        return System.Text.Encoding.UTF8.GetBytes(list.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>The assistant bot: a figure of its own with the clips "Idle", "Hello", "Talk" and "Goodbye".</summary>
    public static readonly AvatarLook Assistant =
        new("assistant", "Assistant", "Female", AvatarBuild.Slim, HairStyle.Bun, 0xD9A88A, 0x2B1B14, 0x0B6E69, 0x0B3C49, 0x1E1E22, Skirt: false);

    public const string AssistantModelPath = Folder + "assistant-bot.glb";
    public const string AssistantPortraitPath = Folder + "assistant-bot.png";

    internal static byte[] AssistantModel()
    {
        var (root, skeleton) = AvatarBuilder.Build(Assistant, vr: false);
        return GlbWriter.Write(root, AvatarClips.BuildBot(skeleton));
    }

    internal static byte[] Model(AvatarLook look, bool vr)
    {
        var (root, skeleton) = AvatarBuilder.Build(look, vr);
        return GlbWriter.Write(root, AvatarClips.Build(skeleton));
    }
}
