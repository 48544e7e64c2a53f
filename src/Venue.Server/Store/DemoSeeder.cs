using Venue.Engine.Storage;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Venue.Server.Content;
using Venue.Server.Files;

namespace Venue.Server.Store;

/// <summary>
/// Fills a fresh data folder: the demo venue's files (from the demo content builder when it is part of
/// this build, else a tiny built-in venue), the demo users and one link token per demo user.
/// </summary>
internal static class DemoSeeder
{
    /// <summary>Names the build that wrote a data folder's content; files of other builds are rewritten.</summary>
    public const string StampFile = "content-build.txt";

    static string Stamp(bool builtIn) => (builtIn ? "built-in " : "demo ") + ContentVersion;

    // The builds of the server and of the engine parts its content is made with (models, sounds, packages).
    static string ContentVersion => typeof(DemoSeeder).Assembly.ManifestModule.ModuleVersionId.ToString("N")
        + typeof(Venue.Engine.Assets.AssetPackageBuilder).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public static bool ContentIsCurrent(string contentRoot, bool builtIn)
    {
        try { return File.ReadAllText(Path.Combine(contentRoot, StampFile)).Trim() == Stamp(builtIn); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Writes the venue's files over whatever an earlier build left, then the stamp.</summary>
    public static void WriteContent(string contentRoot, bool builtIn, Action<string, int, int>? progress = null, Action<string>? log = null)
    {
        WriteFiles(contentRoot, builtIn, progress, log);
        AtomicFile.WriteAllText(Path.Combine(contentRoot, StampFile), Stamp(builtIn));
    }

    static void WriteFiles(string contentRoot, bool builtIn, Action<string, int, int>? progress, Action<string>? log)
    {
        Directory.CreateDirectory(contentRoot);
        if (!builtIn)
        {
            try { SharedContent.CopyTo(SharedContent.Folder, contentRoot, ContentVersion, (folder, made) => DemoContent.WriteTo(folder, made), progress); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The machine's copy could not be made or read (a full disk, a folder taken away meanwhile): this folder's own.
                log?.Invoke($"the shared demo content could not be used ({e.Message}); building it here");
                DemoContent.WriteTo(contentRoot, (made, total) => progress?.Invoke("Building the demo venue", made, total));
            }
            // The sign-up wizard lists avatars by category; the looks know theirs.
            var avatars = new JsonArray(DemoAvatars.All.Select(look => (JsonNode)new JsonObject
            {
                ["_id"] = look.Id, ["category"] = look.Gender.ToLowerInvariant(),
                ["glb"] = SceneLibrary.BaseUrlPlaceholder + DemoAvatars.ModelPath(look.Id),
                ["image"] = SceneLibrary.BaseUrlPlaceholder + DemoAvatars.PortraitPath(look.Id), ["name"] = look.Id,
            }).ToArray());
            AtomicFile.WriteAllText(Path.Combine(contentRoot, "avatars.json"), avatars.ToJsonString());
            return;
        }
        foreach (var (id, json) in FallbackScenes())
            AtomicFile.WriteAllText(Path.Combine(contentRoot, "scenes", id + ".json"), json);
    }

    public static IReadOnlyList<DemoUserSeed> Users(bool builtIn) =>
        builtIn ? FallbackUsers : DemoContent.Users.Select(DemoUserSeed.From).ToList();

    public static void SeedUsers(ServerStore store, IReadOnlyList<DemoUserSeed> users, string demoPassword, string contentRoot)
    {
        foreach (var seed in users)
        {
            // An avatar named by id alone is wherever the content keeps that avatar's model.
            var user = seed.AvatarUrl.Length > 0 || seed.AvatarId.Length == 0 ? seed
                : new DemoUserSeed
                {
                    UserId = seed.UserId, Name = seed.Name, AvatarId = seed.AvatarId, OrgName = seed.OrgName, Designation = seed.Designation,
                    Gender = seed.Gender, SceneId = seed.SceneId, Mode = seed.Mode, SceneImage = seed.SceneImage, BlurBackground = seed.BlurBackground,
                    Room = seed.Room, FaceHash = seed.FaceHash, Points = seed.Points, Fields = seed.Fields, Segments = seed.Segments, Badges = seed.Badges,
                    AvatarUrl = AvatarCatalogue.FindFile(contentRoot, seed.AvatarId, "avatar-", ".glb") is { } path ? SceneLibrary.BaseUrlPlaceholder + path : "",
                };
            var profile = new JsonObject
            {
                ["fields"] = new JsonArray(user.Fields.Select(f => (JsonNode)new JsonObject { ["name"] = f.Name, ["value"] = f.Value }).ToArray()),
                ["segment"] = new JsonArray(user.Segments.Select(s => (JsonNode)new JsonObject { ["name"] = s.Name, ["color"] = s.Color }).ToArray()),
            };
            var rewards = new JsonObject
            {
                ["points"] = user.Points,
                ["badges"] = new JsonArray(user.Badges.Select(b => (JsonNode)new JsonObject
                {
                    ["badgeName"] = b.BadgeName, ["badgeDescription"] = b.BadgeDescription, ["glbURL"] = b.GlbUrl,
                    ["imgURL"] = b.ImgUrl, ["count"] = b.Count,
                }).ToArray()),
            };
            store.UpsertUser(new UserRecord(user.UserId, user.Name, user.AvatarUrl, user.AvatarId, user.OrgName, user.Designation,
                user.Gender, demoPassword.Length > 0 ? DemoPasswordHash(demoPassword) : "",
                user.FaceHash, profile.ToJsonString(), rewards.ToJsonString()));
            if (user.SceneId.Length > 0)
                CreateLink(store, user.UserId, user.SceneId, user.Mode, user.SceneImage, user.BlurBackground, user.Room, demo: true);
        }
    }

    /// <summary>Gives every demo user of an existing store this password (the one of the latest start holds).</summary>
    public static void SetDemoPassword(ServerStore store, IReadOnlyList<DemoUserSeed> users, string demoPassword)
    {
        var hash = DemoPasswordHash(demoPassword);
        foreach (var seed in users)
            if (store.FindUser(seed.UserId) is { } user) store.UpsertUser(user with { PasswordHash = hash });
    }

    // The client sends a password's SHA-512 digest; the store keeps a salted hash of that.
    static string DemoPasswordHash(string password) => PasswordHasher.Hash(PasswordHasher.Sha512Hex(password));

    /// <summary>Makes a link token of the usual form (3 digits, "_", 128 lower-case hex) for a user and scene.</summary>
    public static string CreateLink(ServerStore store, string userId, string sceneId, string mode = "", string sceneImage = "",
        string blurBackground = "", (string X, string Y, string Z)? room = null, bool demo = false)
    {
        var token = RandomNumberGenerator.GetInt32(0, 1000).ToString("D3", CultureInfo.InvariantCulture) + "_"
            + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(64));
        var roomJson = new JsonObject { ["x"] = room?.X ?? "", ["y"] = room?.Y ?? "", ["z"] = room?.Z ?? "" }.ToJsonString();
        store.AddLink(new LinkRecord(demo ? token : "", userId, sceneId, Guid.NewGuid().ToString(),
            "case-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)), mode, sceneImage, blurBackground, roomJson), token);
        return token;
    }

    public const string FallbackLobby = "demo-lobby";
    public const string FallbackHall = "demo-hall";

    private static readonly DemoUserSeed[] FallbackUsers =
    [
        new() { UserId = "host@venue.local", Name = "Hana Host", OrgName = "Venue", Designation = "Host", Gender = "female", SceneId = FallbackLobby, Mode = "Edit" },
        new() { UserId = "visitor@venue.local", Name = "Vik Visitor", OrgName = "Venue", Designation = "Visitor", Gender = "male", SceneId = FallbackLobby },
        new() { UserId = "guest@venue.local", Name = "Gia Guest", OrgName = "Venue", Designation = "Guest", Gender = "female", SceneId = FallbackHall },
    ];

    private static IEnumerable<(string Id, string Json)> FallbackScenes()
    {
        foreach (var (id, name) in new[] { (FallbackLobby, "Demo lobby"), (FallbackHall, "Demo hall") })
        {
            var scene = new JsonObject
            {
                ["_id"] = id, ["createdBy"] = "host@venue.local", ["sceneID"] = id, ["type"] = "Public", ["sceneName"] = name,
                ["sceneDescription"] = "A plain room of the built-in demo venue.", ["metaData"] = true,
                ["spawnPoints"] = new JsonObject { ["sitOnSpawnPoint"] = false, ["lockMovement"] = false, ["rotateZ"] = "0", ["rotateY"] = "0", ["rotateX"] = "0", ["z"] = "0", ["y"] = "0", ["x"] = "0" },
                ["adminSpawnPoints"] = new JsonObject { ["sitOnSpawnPoint"] = false, ["lockMovement"] = false, ["rotateZ"] = "0", ["rotateY"] = "180", ["rotateX"] = "0", ["z"] = "4", ["y"] = "0", ["x"] = "0" },
                ["objects"] = new JsonArray(),
            };
            yield return (id, scene.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }
    }
}

/// <summary>One demo user to seed.</summary>
internal sealed class DemoUserSeed
{
    public string UserId { get; init; } = "";
    public string Name { get; init; } = "";
    public string AvatarUrl { get; init; } = "";
    public string AvatarId { get; init; } = "";
    public string OrgName { get; init; } = "";
    public string Designation { get; init; } = "";
    public string Gender { get; init; } = "";
    public string SceneId { get; init; } = "";
    public string Mode { get; init; } = "";
    public string Role { get; init; } = "";
    public string SceneImage { get; init; } = "";
    public string BlurBackground { get; init; } = "";
    public (string X, string Y, string Z)? Room { get; init; }
    public string FaceHash { get; init; } = "";
    public string Points { get; init; } = "";
    public IReadOnlyList<(string Name, string Value)> Fields { get; init; } = [];
    public IReadOnlyList<(string Name, string Color)> Segments { get; init; } = [];
    public IReadOnlyList<(string BadgeName, string BadgeDescription, string GlbUrl, string ImgUrl, int Count)> Badges { get; init; } = [];

    /// <summary>A demo user of the content builder. Its link token is not taken: the server makes its own.</summary>
    public static DemoUserSeed From(DemoUser user) => new()
    {
        UserId = user.UserId,
        Name = user.Name,
        AvatarId = user.AvatarId,
        AvatarUrl = user.AvatarUrl,
        OrgName = user.OrgName,
        Designation = user.Designation,
        Gender = user.Gender.ToLowerInvariant(),
        SceneId = user.SceneId,
        // The scene owner's link opens the visit in editor mode.
        Mode = user.Role == "admin" ? "Edit" : "",
        Role = user.Role,
        Fields = user.DateOfBirth.Length > 0 ? [("DOB", user.DateOfBirth)] : [],
    };
}
