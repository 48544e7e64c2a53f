/*
 * Drives the avatar side of the client on one machine: address rules, twin lists, mesh merging,
 * the emote bar, name plates, lip sync and a failing load. Each test builds its own client world
 * against the shared local server, adds the components it needs to bare nodes and calls them
 * directly or advances the world by steps. Addresses are built from Configurations.baseURL after
 * that world exists. Results are read from public state such as lists, active flags and blend
 * shape weights, or from the log where a load must fail.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Session;

/// <summary>Avatar rules that need no second client: URL forms, lists, renderers, emote bar, plates, lip sync, failing loads.</summary>
public sealed class AvatarRulesTests : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// xUnit makes a new test object for each case but hands them all the same fixture, so the
    /// server is shared while the worlds are not.
    /// </summary>
    readonly LocalServerFixture _server;
    public AvatarRulesTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// The player template is registered here because the plate tests instantiate the player by its
    /// name. The caller owns the world and disposes it with using.
    /// </summary>
    ClientWorld World()
    {
        var w = new ClientWorld(_server.Server.BaseUrl);
        Templates.PlayerTemplate.Register(w.Runtime);
        return w;
    }

    /// <summary>
    /// The view variant puts "vr-" after "avatar-" in the file name and leaves other names alone.
    /// It does not look for an existing "vr-": the second row turns avatar-vr-x1 into
    /// avatar-vr-vr-x1, so the change must be applied once, to the source address. The id is the
    /// file name without folder or extension.
    /// </summary>
    [Theory]
    [InlineData("sceneAssets/folder/avatar-x1.glb", "avatar-vr-x1.glb", "avatar-x1", "avatar-x1.png", true)]
    [InlineData("sceneAssets/avatar-vr-x1.glb", "avatar-vr-vr-x1.glb", "avatar-vr-x1", "avatar-vr-x1.png", true)]
    [InlineData("avatarservice/models/abc123.glb", "abc123.glb", "abc123", "abc123.png", false)]
    public void The_own_record_takes_the_view_variant_the_id_and_the_portrait(string path, string variantEnd, string id, string pictureEnd, bool product)
    {
        using var w = World();
        var hub = new Node("Hub").AddComponent<WSClient>();
        var url = Configurations.Join(Configurations.baseURL, path);
        Assert.EndsWith(variantEnd, WSClient.UpdateAvatarUrl(url));
        Assert.Equal(id, WSClient.getAvatarIDFromURL(url));
        var c = hub.getMainAvatarJSON("Maya", id, url, "Org", "Job")!;
        // The record is addressed from the literal AGENT to the avatar's id, and keeps the source
        // address rather than the view variant.
        Assert.Equal(("Avatar", "Main_Avatar", "AGENT", id, url), (c.type, c.subtype, c.from, c.to, c.avatarURL));
        Assert.EndsWith(pictureEnd, c.userpic);
        Assert.Equal(product, WSClient.IsZarelURL(url));
    }

    // Each kind of address takes its own road: the second service's model and the platform's own file are loaded as
    // given (glTF), anything else is read through the avatar service's API form.
    [Theory]
    [InlineData("avaturnservice/avatars/slimteal.glb", "avaturnservice/avatars/slimteal.glb", true)]
    [InlineData("sceneAssets/avatar-slimteal.glb", "sceneAssets/avatar-slimteal.glb", true)]
    [InlineData("avatarservice/models/slimteal.glb", "avatarservice/v1/avatars/slimteal.glb", false)]
    public void The_own_avatar_loads_by_the_kind_of_its_address(string path, string loaded, bool external)
    {
        using var w = World();
        var hub = new Node("Hub").AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.UserID = "visitor3@demo.local";
        var url = Configurations.Join(Configurations.baseURL, path);
        Assert.Equal(path.StartsWith("avaturnservice/", StringComparison.Ordinal), WSClient.IsAvaturnURL(url));
        var c = hub.getMainAvatarJSON("Lina", WSClient.getAvatarIDFromURL(url), url, "Org", "Job")!;
        hub.loadMainAvatarEx(c);
        // Checked before any further step, so the address in the record must already be rewritten
        // when loadMainAvatarEx returns. For the avatar service, models/slimteal.glb becomes
        // v1/avatars/slimteal.glb; the other two rows come back unchanged.
        Assert.Equal(Configurations.Join(Configurations.baseURL, loaded), c.avatarURL);
        Assert.Equal(external, hub.isExternalAvatar);
        Assert.True(w.StepUntil(() => hub._isMainProcessStarted, 30), "the avatar did not load: " + string.Join("\n", w.LogText().Split('\n').TakeLast(8)));
    }

    // The own host's avatar files by scheme, host, port and path: the host's address in a query or a look-alike host is not it.
    [Theory]
    [InlineData("{base}sceneAssets/avatar-x.glb", true)]
    [InlineData("http://elsewhere.example/?q={base}sceneAssets/avatar-x.glb", false)]
    [InlineData("http://elsewhere.example/{base}sceneAssets/avatar-x.glb", false)]
    [InlineData("https://{host}/sceneAssets/avatar-x.glb", false)]
    [InlineData("{base}uploads/sceneAssets/avatar-x.glb", false)]
    public void The_own_avatar_host_is_compared_by_its_parts(string form, bool own)
    {
        using var w = World();
        var baseUrl = Configurations.Join(Configurations.baseURL, "");
        // Authority holds host and port, so the https row differs from the accepted one by its
        // scheme alone. In the uploads row the host is right and only the path differs, which is
        // enough to refuse it.
        var url = form.Replace("{base}", baseUrl).Replace("{host}", new Uri(baseUrl).Authority);
        Assert.Equal(own, WSClient.IsZarelURL(url));
    }

    /// <summary>
    /// A model address of the avatar service is turned into its API form with the file name kept.
    /// An empty address stays empty and counts neither as the own host's nor as the API's.
    /// </summary>
    [Fact]
    public void The_service_forms_are_normalised_and_an_empty_setting_never_matches()
    {
        using var w = World();
        Assert.Equal(WSClient.ServiceApiForm() + "abc.glb", WSClient.TransformToReadyPlayerMeAPIURL(WSClient.ServiceModelForm() + "abc.glb"));
        Assert.Equal("", WSClient.TransformToReadyPlayerMeAPIURL(""));
        Assert.False(WSClient.IsZarelURL(""));
        Assert.False(WSClient.IsReadyPlayerMeAPIURL(""));
    }

    [Fact]
    public void A_leave_after_a_destroyed_entry_keeps_both_lists_in_step()
    {
        using var w = World();
        var hub = new Node("Hub").AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.UserID = "me@x";
        // List names are user ids with the @ replaced by an underscore, so leaver@x below has to
        // find leaver_x.
        foreach (var name in new[] { "gone_x", "leaver_x", "stays_x" })
        {
            hub.avatarList.Add(new Node(name));
            hub.avatarList_Names.Add(name);
        }
        // The destroyed node keeps its slot in the list, so the leaver is still at index 1 in both
        // lists. A removal that skipped dead nodes in one list only would shift the indexes and
        // take out the wrong neighbour.
        w.Runtime.DestroyImmediate(hub.avatarList[0]);
        hub.handleAvatarLeave(new CommRequest { type = "Leave", userID = "leaver@x" });
        w.Runtime.Step(1);
        Assert.Equal(new[] { "gone_x", "stays_x" }, hub.avatarList_Names.ToList());
        Assert.Equal(2, hub.avatarList.Count);
        Assert.Equal("stays_x", hub.avatarList[1].Name);
        // The own echo and an unknown user change nothing.
        hub.handleAvatarLeave(new CommRequest { type = "Leave", userID = "me@x" });
        hub.handleAvatarLeave(new CommRequest { type = "Leave", userID = "nobody@x" });
        Assert.Equal(2, hub.avatarList_Names.Count);
    }

    [Fact]
    public void A_mesh_whose_bone_the_entity_lacks_stays_with_the_entity_unskinned()
    {
        using var w = World();
        var entity = new Node("Entity");
        // Hips sits under Armature here but directly under Model in the source, so bones have to
        // be matched by name at any depth, not by path.
        var hips = new Node("Hips", new Node("Armature", entity));
        var source = new Node("Model");
        var r = new Node("Body", source).AddComponent<SkinnedMeshRenderer>();
        // Tail has no counterpart in the entity, and this one missing bone is enough to keep the
        // whole copy from being shown.
        r.Bones = new Node?[] { new Node("Hips", source), new Node("Tail", source) };
        WSClient.CopySMRenderer(r, entity);
        var merged = entity.Find(WSClient.MergedPrefix + "Body");
        Assert.NotNull(merged);
        // The copy hangs under the entity but is inactive, and the search through the runtime by
        // the same name finds nothing.
        Assert.False(merged!.ActiveSelf);
        Assert.Null(w.Runtime.Find(WSClient.MergedPrefix + "Body"));

        var good = new Node("Face", source).AddComponent<SkinnedMeshRenderer>();
        good.Bones = new Node?[] { r.Bones[0] };
        good.RootBone = r.Bones[0];
        WSClient.CopySMRenderer(good, entity);
        var face = entity.Find(WSClient.MergedPrefix + "Face")!.GetComponent<SkinnedMeshRenderer>()!;
        // The copy must point at the entity's own bones; bound to the source's Hips it would not
        // follow the entity's skeleton.
        Assert.Same(hips, face.Bones[0]);
        Assert.Same(hips, face.RootBone);
        // The source renderer is switched off once its copy is bound, so the same mesh is not
        // drawn twice.
        Assert.False(good.Enabled);
    }

    /// <summary>
    /// All three emotes are always in the data; the arguments are the ids the visitor may use, and
    /// none at all gives an empty permission list.
    /// </summary>
    static sceneResponse Scene(params string[] permitted) => new()
    {
        permissions = new Permissions { emotes = permitted.ToList() },
        emotesData = new List<EmotesDatum>
        {
            new() { _id = "e1", name = "wave" },
            new() { _id = "e2", name = "clap" },
            new() { _id = "e3", name = "dance" },
        },
    };

    [Fact]
    public void The_emote_bar_shows_the_permitted_standing_or_seated_buttons()
    {
        using var w = World();
        var hudButton = new Node("EmoteButton");
        var bar = new Node("Bar").AddComponent<EmoteUIController>();
        bar.emoteUIbutton = hudButton;
        w.Runtime.Step(1);
        // Permissions are ids while buttons carry names: e1 and e3 give wave and dance, clap is
        // left out for lack of permission, and "nope" matches no emote and adds no button.
        bar.SetScene(Scene("e1", "e3", "nope"));
        string Shown() => string.Join(",", bar.gameObjects.Where(n => n.ActiveSelf).Select(n => n.Name));
        Assert.Equal("wave,dance", Shown());
        bar.activateSitting = true;
        // The tests call this after each change of activateSitting; it swaps which set of buttons
        // is active, and the names show which set that is.
        bar.SetEmoteSittingState();
        Assert.Equal("Sitting wave,Sitting dance", Shown());
        bar.activateSitting = false;
        bar.SetEmoteSittingState();
        Assert.Equal("wave,dance", Shown());

        bar.SetScene(Scene());
        // With no emote permitted, the button assigned as emoteUIbutton is hidden as well.
        Assert.False(hudButton.ActiveSelf);
    }

    /// <summary>
    /// The limit is exclusive: at 4.9 the plate shows, at exactly 5 it is already hidden.
    /// </summary>
    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5f, false)]
    public void A_name_plate_shows_only_near_the_local_player(float distance, bool shown)
    {
        using var w = World();
        var player = w.Runtime.Templates.Instantiate(Templates.PlayerTemplate.PlayerName)!;
        // Lowering the twin by the plate's head offset cancels the plate's height, so that height
        // does not add to the distance given along z.
        var twin = new Node("Twin") { Position = new Vector3(0, -Templates.NamePlateTemplate.HeadOffset.Y, distance) };
        var plate = Templates.NamePlateTemplate.Build(twin);
        plate.AddParent(twin);
        plate.SetName("Omar\n<size=300%>");
        w.Runtime.Step(1);
        Assert.Same(player.GetComponent<ThirdPersonController>(), ThirdPersonController.instance);
        Assert.Equal(shown, plate.canvas!.ActiveSelf);
        // The line break is dropped from the name, while the size tag stays as plain characters.
        Assert.Equal("Omar<size=300%>", plate.DisplayedName);
    }

    [Fact]
    public void The_own_avatars_plate_stays_hidden_while_a_visitor_beside_it_shows_theirs()
    {
        using var w = World();
        var player = w.Runtime.Templates.Instantiate(Templates.PlayerTemplate.PlayerName)!;
        var own = Templates.NamePlateTemplate.Build(player);
        own.AddParent(player);
        // One unit away is well inside the range of 5, so the plates differ by whose they are, not
        // by distance.
        var twin = new Node("Twin") { Position = new Vector3(1, 0, 0) };
        var other = Templates.NamePlateTemplate.Build(twin);
        other.AddParent(twin);
        w.Runtime.Step(2);
        Assert.False(own.canvas!.ActiveInHierarchy, "the own plate covers the view");
        Assert.True(other.canvas!.ActiveInHierarchy);
    }

    [Fact]
    public void Lip_sync_opens_mouth_shapes_while_the_clip_is_loud_and_closes_them_after()
    {
        using var w = World();
        var avatar = new Node("Avatar");
        var face = new Node("Face", avatar).AddComponent<SkinnedMeshRenderer>();
        // Shapes 0 to 6 are the ones speech may move; the eighth, index 7, is there to prove that
        // others stay untouched.
        face.SharedMesh = FaceMesh(8);
        var sync = avatar.AddComponent<LipSyncManager>();
        sync.CharacterForSalsa = avatar;
        const int rate = 16000;
        // Half a second of sound: 8000 samples at 16000 per second, a sine of amplitude 0.6 at
        // about 509 Hz (0.2 × 16000 / 2π).
        var samples = Enumerable.Range(0, rate / 2).Select(i => 0.6f * MathF.Sin(i * 0.2f)).ToArray();
        sync.SalsaAudioClip = AudioClip.FromSamples("voice", samples, 1, rate);
        sync.StartSpeaking();
        bool opened = false;
        // Stops at the first open shape, since the weights have to be caught while the short clip
        // still plays.
        for (int i = 0; i < 25 && !opened; i++)
        {
            w.Runtime.Step(1);
            opened = Enumerable.Range(0, 7).Any(s => face.GetBlendShapeWeight(s) > 0);
        }
        Assert.True(opened, "a loud clip opens a mouth shape");
        Assert.Equal(0, face.GetBlendShapeWeight(7));
        // One second outlasts the half-second clip, so speaking has to end by itself and every
        // weight return to zero without a stop call.
        w.Runtime.StepSecondsOf(1f);
        Assert.False(sync.IsSpeaking);
        Assert.All(Enumerable.Range(0, 8), s => Assert.Equal(0, face.GetBlendShapeWeight(s)));
    }

    /// <summary>
    /// Each shape needs one offset per vertex, hence three offsets for the three vertices. The
    /// offsets are not zero, so a weight would really move the face.
    /// </summary>
    static Mesh FaceMesh(int shapes)
    {
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        for (int i = 0; i < shapes; i++) mesh.AddBlendShape(new BlendShape("shape" + i, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ }));
        return mesh;
    }

    [Fact]
    public void A_twin_whose_model_is_missing_is_tried_twice_more_then_given_up()
    {
        using var w = World();
        var hub = new Node("Hub").AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.UserID = "me@x";
        hub.sceneID = "demo-hall";
        // Set by hand in place of loading an own avatar, because a hub whose own avatar is still
        // loading stores incoming enters instead of acting on them.
        hub._isMainProcessStarted = true;
        var url = Configurations.Join(Configurations.baseURL, "sceneAssets/avatar-none.glb");
        hub.Enqueue(new CommRequest { type = "Enter", userID = "ghost@x", sceneID = "demo-hall", avatarURL = url, username = "Ghost" });
        Assert.True(w.StepUntil(() => w.LogText().Contains("LoadAvatar failed after 3 attempts"), 20));
        w.Runtime.Step(2);
        // Giving up has to clear the loading mark too, and leave neither a list entry nor a node
        // named ghost_x behind.
        Assert.Empty(hub.loadingUsers);
        Assert.Empty(hub.avatarList);
        Assert.Null(w.Runtime.Find("ghost_x"));
        // Splitting gives one piece more than there are matches, so three failures make four
        // pieces: the first try and two more.
        Assert.Equal(3, w.LogText().Split("Avatar loading failed: ").Length - 1);
    }
}
