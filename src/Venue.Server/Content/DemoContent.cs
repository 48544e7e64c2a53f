using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Venue.Engine.Assets;

namespace Venue.Server.Content;

/// <summary>
/// The demo venue, generated in code: models, textures, sounds, a video loop, avatars and scene
/// definitions, written under one content folder whose layout mirrors the URLs the server serves
/// them at ("content/...", "sceneAssets/..."), plus "scenes/&lt;sceneId&gt;.json". The same build
/// writes the same bytes.
/// </summary>
public static class DemoContent
{
    public const string ModelsFolder = "content/models/";
    public const string TexturesFolder = "content/textures/";
    public const string SoundsFolder = "content/sounds/";
    public const string VideosFolder = "content/videos/";
    public const string ScenesFolder = "scenes/";

    /// <summary>Spawn seats per scene ("slots/&lt;sceneId&gt;.json"), for scenes whose visitors arrive seated.</summary>
    public const string SlotsFolder = "slots/";

    /// <summary>Folder of the asset packages, as the client asks for them: base URL + "Bundles/VR/" + package name.</summary>
    public const string PackagesFolder = "Bundles/VR/";

    /// <summary>
    /// Stands in the scene definitions wherever the server's base URL belongs (model, texture,
    /// sound and avatar URLs must be absolute): replace it with the base URL, ending in "/", when serving.
    /// </summary>
    public const string BaseUrlToken = "{baseURL}";

    public const string HallSceneId = "demo-hall";
    public const string PrivateSceneId = "private-room";
    public const string EmptySceneId = "empty-room";
    public const string StoreSceneId = "demo-store";
    public const string ArcadeSceneId = "demo-arcade";
    public const string GardenSceneId = "demo-garden";
    public const string HangarSceneId = "demo-hangar";

    public static IReadOnlyList<string> SceneIds { get; } = [HallSceneId, StoreSceneId, ArcadeSceneId, GardenSceneId, HangarSceneId, PrivateSceneId, EmptySceneId];

    /// <summary>Every model of the venue, by file name (without ".glb"): the hall's and each place's own.</summary>
    internal static IReadOnlyDictionary<string, Func<ModelNode>> Models { get; } =
        new[] { VenueModels.All, StoreModels.All, ArcadeModels.All, GardenModels.All, HangarModels.All, HangarTraining.All, PlaceKit.Signs }
            .SelectMany(table => table).ToDictionary(entry => entry.Key, entry => entry.Value);

    /// <summary>The clips of a model of <see cref="Models"/> that has any, made for the model's own nodes.</summary>
    private static readonly IReadOnlyDictionary<string, Func<ModelNode, IReadOnlyList<ClipKeys>>> ModelClips =
        new Dictionary<string, Func<ModelNode, IReadOnlyList<ClipKeys>>> { ["checkout_cart"] = StoreCatalogue.CartClips };

    /// <summary>The passcode of the private room (its scene definition holds only the digest).</summary>
    public const string PrivateRoomPasscode = "2468";

    /// <summary>The demo users; the first is the visitor whose link token the client uses by default.</summary>
    public static IReadOnlyList<DemoUser> Users { get; } =
    [
        // A leap-day birthday: the hall celebrates it on 29 February only (or every day with the server's --birthday-today).
        DemoUser.Create(101, "visitor@demo.local", "Maya Haddad", "visitor", "Customer", "Female", "slimcoral", HallSceneId) with { DateOfBirth = "02/29/1992" },
        DemoUser.Create(102, "visitor2@demo.local", "Omar Nasser", "visitor", "Customer", "Male", "sturdyolive", HallSceneId),
        DemoUser.Create(103, "admin@demo.local", "Branch Admin", "admin", "Branch manager", "Male", "sturdynavy", HallSceneId),
        DemoUser.Create(104, "agent@demo.local", "Sara Khalil", "agent", "Customer service agent", "Female", "slimplum", HallSceneId),
        // An avatar of the second avatar service (its stand-in here): the client loads it by its own kind of address.
        DemoUser.Create(105, "visitor3@demo.local", "Lina Farah", "visitor", "Customer", "Female", "slimteal", HallSceneId) with
        {
            AvatarUrl = BaseUrlToken + Api.AvatarServiceStandIn.SecondServiceFolder.TrimStart('/') + "slimteal.glb",
        },
    ];

    /// <summary>
    /// Makes every file of the demo venue under <paramref name="contentRoot"/> (each file atomically), side by
    /// side; <paramref name="progress"/> hears the files made so far and how many there are.
    /// </summary>
    public static void WriteTo(string contentRoot, Action<int, int>? progress = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentRoot);
        var files = Files();
        int made = 0;
        progress?.Invoke(0, files.Count);
        // Files are independent, so they are made side by side; each one's bytes depend only on itself.
        // One file at a time to each worker: a video takes many times a texture's time.
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(files, System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering), file =>
        {
            ContentFile.Write(contentRoot, file.Path, file.Bytes());
            progress?.Invoke(Interlocked.Increment(ref made), files.Count);
        });
    }

    private static List<(string Path, Func<byte[]> Bytes)> Files()
    {
        var files = new List<(string Path, Func<byte[]> Bytes)>();
        foreach (var (name, build) in Models)
            files.Add((ModelsFolder + name + ".glb", () =>
            {
                var root = build();
                return GlbWriter.Write(root, ModelClips.TryGetValue(name, out var clips) ? clips(root) : null);
            }));
        foreach (var (name, build) in GardenModels.Widgets)
            files.Add((ModelsFolder + name + ".glb", () => GlbWriter.Write(build(), childrenAsScene: true)));
        foreach (var (name, bytes) in GameModels.All().Concat(WheelContent.Models()).Concat(TreasureContent.Models()))
            files.Add((ModelsFolder + name + ".glb", bytes));
        files.Add((PackagesFolder + WheelContent.Package, WheelContent.PackageBytes));
        files.Add((PackagesFolder + DartsContent.Package, DartsContent.PackageBytes));
        foreach (var name in VenueTextures.Names)
            files.Add((TexturesFolder + name + ".png", () => VenueTextures.Png(name)));
        foreach (var (name, samples) in VenueSounds.All)
            files.Add((SoundsFolder + name + ".wav", () => Venue.Engine.Audio.WavWriter.Encode(samples(), 1, VenueSounds.SampleRate)));
        files.Add((VideosFolder + "branch_loop.y4m", VenueVideo.BranchLoop));
        files.Add((VideosFolder + "bay_360.y4m", VenueVideo.Panorama));
        files.Add((VideosFolder + "branch_loop_sound.avi", VenueVideo.BranchLoopWithSound));
        foreach (var (name, build) in WidgetContent.Models)
            files.Add((ModelsFolder + name + ".glb", () => GlbWriter.Write(build())));
        foreach (var (name, paint) in WidgetContent.Pictures)
            files.Add((TexturesFolder + name + ".png", () => paint().ToPng()));
        files.Add((TexturesFolder + "qr_app.png", WidgetContent.QrPng));
        foreach (var (name, build) in BoardContent.Models)
            files.Add((ModelsFolder + name + ".glb", () => GlbWriter.Write(build())));
        // Widgets find their parts among the model root's children: the root's children are the file's scene.
        files.Add((PlaceWidgetContent.TileFolder + PlaceWidgetContent.TilePackage, PlaceWidgetContent.TilePackageBytes));
        foreach (var (name, build) in PlaceWidgetContent.Models)
            files.Add((ModelsFolder + name + ".glb", () => GlbWriter.Write(build(), childrenAsScene: true)));
        files.Add((ModelsFolder + EventContent.Stage + ".glb", () => GlbWriter.Write(EventContent.BirthdayStage(), childrenAsScene: true)));
        files.Add((ModelsFolder + EventContent.Cake + ".glb", () => GlbWriter.Write(EventContent.BirthdayCake())));
        files.Add((SoundsFolder + EventContent.Tune + ".wav", () => Venue.Engine.Audio.WavWriter.Encode(EventContent.BirthdayTune(), 1, VenueSounds.SampleRate)));
        foreach (var (name, paint) in BoardContent.Pictures)
            files.Add((TexturesFolder + name + ".png", () => paint().ToPng()));
        foreach (var (name, build) in StoreCatalogue.Models)
            files.Add((StoreCatalogue.ProductsFolder + name + ".glb", () => GlbWriter.Write(build())));
        foreach (var (name, paint) in StoreCatalogue.Pictures)
            files.Add((TexturesFolder + name + ".png", () => paint().ToPng()));
        files.Add((StoreCatalogue.Folder + StoreSceneId + ".json", StoreCatalogue.Json));
        files.Add((PackagesFolder + WidgetContent.ClockPackage, WidgetContent.ClockPackageBytes));
        files.Add((PackagesFolder + HappinessMeterPackage.Name, HappinessMeterPackage.Bytes));
        foreach (var look in DemoAvatars.All)
        {
            files.Add((DemoAvatars.ModelPath(look.Id), () => DemoAvatars.Model(look, vr: false)));
            files.Add((DemoAvatars.VrModelPath(look.Id), () => DemoAvatars.Model(look, vr: true)));
            files.Add((DemoAvatars.PortraitPath(look.Id), () => AvatarPortrait.Draw(look)));
        }
        files.Add((DemoAvatars.ListPath, DemoAvatars.ListJson));
        files.Add((DemoAvatars.AssistantModelPath, DemoAvatars.AssistantModel));
        files.Add((DemoAvatars.AssistantPortraitPath, () => AvatarPortrait.Draw(DemoAvatars.Assistant)));
        files.Add((PackagesFolder + AvatarAnimatorController.Name, () => new AssetPackageBuilder(AvatarAnimatorController.Name)
            .AddAnimatorController(AvatarAnimatorController.Name, AvatarAnimatorController.Json()).Build()));
        // The payment road asks for this package and takes nothing out of it.
        files.Add((PackagesFolder + "paymentbundle", () => new AssetPackageBuilder("paymentbundle").Build()));
        if (FontPackage.Find() is { } fonts) files.Add((PackagesFolder + FontPackage.Name, () => FontPackage.Build(fonts)));
        foreach (var id in SceneIds)
            files.Add((ScenesFolder + id + ".json", () => SceneDefinition(id)));
        files.Add((SlotsFolder + PrivateSceneId + ".json", MeetingRoomSlots));
        files.AddRange(DemoStories.Files());
        return files;
    }

    /// <summary>
    /// The meeting room's chairs as spawn seats, in the client's space (the model's x mirrored): the
    /// seated player stands just in front of the seat, facing the table; the middle two are the owner's.
    /// </summary>
    private static byte[] MeetingRoomSlots()
    {
        var slots = new JsonArray();
        var index = 0;
        foreach (var (x, z) in VenueModels.MeetingRoomChairs)
        {
            index++;
            var facing = z < 0 ? 1f : -1f;
            slots.Add(new JsonObject
            {
                ["slotName"] = "Chair " + index.ToString(CultureInfo.InvariantCulture),
                ["isAdmin"] = x == 0f,
                ["position"] = new JsonObject { ["x"] = -x, ["y"] = 0f, ["z"] = z + facing * 0.1f },
                ["rotate"] = new JsonObject { ["x"] = 0f, ["y"] = facing > 0 ? 0f : 180f, ["z"] = 0f },
            });
        }
        return Encoding.UTF8.GetBytes(slots.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>The scene definition (the "sceneList" record of the getScene reply) as stored, with <see cref="BaseUrlToken"/> in its URLs.</summary>
    public static byte[] SceneDefinition(string sceneId)
    {
        var name = "Venue.Server.Content.Scenes." + sceneId + ".json";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new ArgumentException("no demo scene " + sceneId, nameof(sceneId));
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
