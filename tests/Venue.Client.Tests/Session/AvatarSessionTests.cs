using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Animation;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Session;

/// <summary>Own avatars, twins, emotes and leaving between hubs on the in-process local server.</summary>
public sealed class AvatarSessionTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public AvatarSessionTests(LocalServerFixture server) => _server = server;

    static WSClient Hub(ClientWorld w, LinkedVisitor v)
    {
        // Several hubs share one test world: each claims the shared instance while it loads its own avatar.
        WSClient.instance = null;
        var hub = new Node("Hub " + v.Name).AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.StartProcessingSockets(v.Socket);
        hub.setGlobalParams(v.Scene, v.Avatar, v.User, v.Name, "", "", "Org", "Job");
        return hub;
    }

    static ClientWorld World(string baseUrl)
    {
        var w = new ClientWorld(baseUrl);
        Templates.PlayerTemplate.Register(w.Runtime);
        // The avatars' controller comes through the scene's animation and font packages.
        w.Ground.AddComponent<AssetBundleController>().bundleNames.AddRange(SceneRoot.BundleNames);
        return w;
    }

    static Node? Twin(WSClient hub, string user) => hub.avatarList.FirstOrDefault(n => n.IsAlive() && n.Name == WSClient.getNameFromUserID(user));

    static bool Loaded(WSClient hub) => hub.myAvatar.IsAlive() && hub._isMainProcessStarted;

    [Fact]
    public async Task A_visitor_with_the_second_services_avatar_stands_in_its_own_model_and_as_a_twin_for_another()
    {
        var lina = await _server.LinkSignInAsync(_server.Server.DemoLinks.ToList().FindIndex(l => l.UserId == "visitor3@demo.local"));
        var maya = await _server.LinkSignInAsync(0);
        using var w = World(_server.Server.BaseUrl);
        Assert.True(WSClient.IsAvaturnURL(lina.Avatar), lina.Avatar);
        var hubL = Hub(w, lina);
        Assert.True(w.StepUntil(() => hubL.ws!.IsAlive));
        hubL.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Loaded(hubL), 30), "the own avatar loads from its own address");
        Assert.True(hubL.isExternalAvatar);
        Assert.Contains(hubL.myAvatar!.Children, c => c.Name.StartsWith(WSClient.MergedPrefix, StringComparison.Ordinal));

        var hubM = Hub(w, maya);
        Assert.True(w.StepUntil(() => hubM.ws!.IsAlive));
        hubM.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Twin(hubM, lina.User)?.ActiveInHierarchy == true, 40), "the other visitor's twin of her stands");
        Assert.Contains(Twin(hubM, lina.User)!.Children, c => c.Name.StartsWith(WSClient.MergedPrefix, StringComparison.Ordinal));
        Assert.DoesNotContain("Unrecognized avatar URL format.", w.LogText());
    }

    [Fact]
    public async Task Two_visitors_see_each_other_enter_move_wave_and_leave()
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = World(_server.Server.BaseUrl);
        var hubA = Hub(w, a);
        Assert.True(w.StepUntil(() => hubA.ws!.IsAlive));
        hubA.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Loaded(hubA), 30), "A's own avatar loads and is announced");

        // The own avatar: the player carries the model's meshes bound to its skeleton, the animator and the plate.
        var playerA = hubA.myAvatar!;
        Assert.NotNull(playerA.GetComponent<ThirdPersonController>());
        Assert.EndsWith(".glb", hubA.myAvatarPath);
        Assert.Contains("avatar-vr-", hubA.myAvatarPath);
        var merged = playerA.Children.Where(c => c.Name.StartsWith(WSClient.MergedPrefix, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(merged);
        Assert.All(merged, m => Assert.True(m.GetComponent<SkinnedMeshRenderer>()!.IsSkinned, m.Name));
        Assert.All(merged.SelectMany(m => m.GetComponent<SkinnedMeshRenderer>()!.Bones), bone => Assert.True(bone!.IsChildOf(playerA)));
        Assert.Equal(a.Name, playerA.GetComponentInChildren<NamePlate>()!.DisplayedName);
        Assert.Equal(WSClient.getNameFromUserID(a.User), playerA.Name);
        Assert.True(w.StepUntil(() => playerA.GetComponentInChildren<Animator>()!.Controller != null, 10), "the avatars' controller arrives");

        var hubB = Hub(w, b);
        Assert.True(w.StepUntil(() => hubB.ws!.IsAlive));
        hubB.StartLoadingMainAvatar();
        // B enters: A makes B's twin and answers; B makes A's twin from the answer.
        Assert.True(w.StepUntil(() => Twin(hubA, b.User)?.ActiveInHierarchy == true && Twin(hubB, a.User)?.ActiveInHierarchy == true, 40), "both twins stand");
        var twinOfB = Twin(hubA, b.User)!;
        var twinOfA = Twin(hubB, a.User)!;
        Assert.Equal(b.Name, twinOfB.GetComponentInChildren<NamePlate>()!.DisplayedName);
        Assert.NotNull(twinOfA.GetComponent<EmoteControlled>());
        Assert.Contains(twinOfB.Children, c => c.Name.StartsWith(WSClient.MergedPrefix, StringComparison.Ordinal));
        Assert.Equal(hubA.avatarList.Count, hubA.avatarList_Names.Count);
        // One twin each, however many answers and lines arrived.
        w.Runtime.Step(30);
        Assert.Single(hubA.avatarList, n => n.IsAlive() && n.Name == twinOfB.Name);
        Assert.Single(hubB.avatarList, n => n.IsAlive() && n.Name == twinOfA.Name);

        // A walks: B's twin of A eases toward the line's position.
        WSClient.instance = hubA;
        hubA.sendMovementMessages = true;
        playerA.GetComponent<ThirdPersonController>()!.PlaceAt(new Vector3(2, 0, 3), Vector3.Zero);
        hubA.RelayPosition(Vector2.Zero, new Vector2(0, 1), false, false, false, 1.8f, true);
        // (No floor here: only the ground plan is compared.)
        static Vector2 Plan(Vector3 p) => new(p.X, p.Z);
        Assert.True(w.StepUntil(() => Vector2.Distance(Plan(twinOfA.Position), new Vector2(2, 3)) < 0.2f, 10), "the twin walks to A's place: " + twinOfA.Position);

        // A waves: B's twin of A plays it; B does not announce it again.
        var animatorOfTwin = twinOfA.GetComponentInChildren<Animator>()!;
        bool waved = false;
        var emote = playerA.GetComponent<EmoteController>()!;
        emote.StartRoutine(emote.PlayEmoteAnimations("wave"));
        Assert.True(w.StepUntil(() => waved |= animatorOfTwin.GetBool("wave"), 10), "the wave reaches the twin");

        // A leaves: the twin goes from B's scene and both of B's lists stay in step.
        WSClient.instance = hubA;
        hubA.QuitSession();
        Assert.True(w.StepUntil(() => !twinOfA.IsAlive(), 10), "A's twin goes when A leaves");
        Assert.Equal(hubB.avatarList.Count, hubB.avatarList_Names.Count);
        Assert.DoesNotContain(WSClient.getNameFromUserID(a.User), hubB.avatarList_Names.ToList());
    }

    [Fact]
    public async Task A_visitor_whose_connection_closed_stands_again_for_the_others_and_sees_them_move()
    {
        // Both visit the arcade, not the scene of their link, where the server puts a new connection.
        var a = await _server.LinkSignInAsync(0) with { Scene = Venue.Server.Content.DemoContent.ArcadeSceneId };
        var b = await _server.LinkSignInAsync(1) with { Scene = Venue.Server.Content.DemoContent.ArcadeSceneId };
        using var w = World(_server.Server.BaseUrl);
        var hubA = Hub(w, a);
        Assert.True(w.StepUntil(() => hubA.ws!.IsAlive));
        hubA.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Loaded(hubA), 30));
        var hubB = Hub(w, b);
        Assert.True(w.StepUntil(() => hubB.ws!.IsAlive));
        hubB.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Twin(hubA, b.User)?.ActiveInHierarchy == true && Twin(hubB, a.User)?.ActiveInHierarchy == true, 40), "both twins stand");
        hubA.sendMovementMessages = hubB.sendMovementMessages = true;
        static Vector2 Plan(Vector3 p) => new(p.X, p.Z);
        // Placed by hand and held there: with no floor here they would fall, and one world's twins push them.
        static void Stand(WSClient hub, Vector3 at)
        {
            var player = hub.myAvatar!.GetComponent<ThirdPersonController>()!;
            player.PlaceAt(at, Vector3.Zero);
            player.Enabled = false;
            hub.RelayPosition(Vector2.Zero, Vector2.Zero, false, false, false, 1.8f, false);
        }

        // B stands at the dart line; A sees her there.
        Stand(hubB, new Vector3(-9, 0, -4.5f));
        Assert.True(w.StepUntil(() => Twin(hubA, b.User) is { } t && Vector2.Distance(Plan(t.Position), new Vector2(-9, -4.5f)) < 0.2f, 10), "A sees B at the line");

        // B's connection closes and opens again (with a new ticket, as after a dropped network).
        var first = hubB.ws!;
        LoginTokenController.sessionToken = b.Token;
        first.Close(1001, "gone");
        Assert.True(w.StepUntil(() => hubB.ws is { IsAlive: true } now && !ReferenceEquals(now, first), 20), "B connects again");

        // A shows B again where she stands, not only until the next walk.
        Assert.True(w.StepUntil(() => Twin(hubA, b.User) is { ActiveInHierarchy: true } t && Vector2.Distance(Plan(t.Position), new Vector2(-9, -4.5f)) < 0.2f, 40),
            "A's twin of B stands again: " + Twin(hubA, b.User)?.Position);
        // B hears the arcade again: A's walk reaches B's twin of A.
        Stand(hubA, new Vector3(-8, 0, -6));
        var twinOfA = Twin(hubB, a.User)!;
        Assert.True(w.StepUntil(() => Vector2.Distance(Plan(twinOfA.Position), new Vector2(-8, -6)) < 0.2f, 10), "B's twin of A follows A: " + twinOfA.Position);
        Assert.Single(hubA.avatarList, n => n.IsAlive() && n.Name == WSClient.getNameFromUserID(b.User));
    }

    [Fact]
    public async Task A_connection_closed_for_a_newer_enter_of_the_same_visitor_does_not_enter_again()
    {
        // The same visitor in two clients: the newer enter closes the older client's connection ("entered elsewhere").
        var a = await _server.LinkSignInAsync(0) with { Scene = Venue.Server.Content.DemoContent.ArcadeSceneId };
        using var w = World(_server.Server.BaseUrl);
        LoginTokenController.sessionToken = a.Token;
        var older = Hub(w, a);
        Assert.True(w.StepUntil(() => older.ws!.IsAlive));
        older.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Loaded(older), 30));
        var firstOfOlder = older.ws!;
        var newer = Hub(w, a);
        Assert.True(w.StepUntil(() => newer.ws!.IsAlive));
        newer.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Loaded(newer), 30));
        Assert.True(w.StepUntil(() => older.ws is { IsAlive: true } now && !ReferenceEquals(now, firstOfOlder), 20), "the older client connects again");

        // It stays connected without taking the visit back: the newer client keeps its connection.
        var newerSocket = newer.ws!;
        var olderSocket = older.ws!;
        w.StepUntil(() => false, 6);
        Assert.Same(newerSocket, newer.ws);
        Assert.True(newerSocket.IsAlive);
        Assert.Same(olderSocket, older.ws);
    }

    [Fact]
    public async Task The_own_avatar_keeps_its_address_through_scene_changes()
    {
        var a = await _server.LinkSignInAsync(0);
        using var w = World(_server.Server.BaseUrl);
        var hub = Hub(w, a);
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        hub.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Loaded(hub), 30));
        var (path, source) = (hub.myAvatarPath, hub.avtarImageUrl);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(path, "vr-"));

        // Each scene build asks for the own avatar again, with the path the hub holds.
        for (int change = 0; change < 2; change++)
        {
            hub.StartLoadingMainAvatar();
            w.Runtime.Step(200);
            Assert.Equal(path, hub.myAvatarPath);
            Assert.Equal(source, hub.avtarImageUrl);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_enter_heard_while_the_own_avatar_loaded_dies_with_its_senders_leave(bool leaveWhileLoading)
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = World(_server.Server.BaseUrl);
        var hub = Hub(w, a);
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        hub.StartLoadingMainAvatar();
        // The own avatar record is handled (stored enters released), its model still loads: an enter now is stored.
        Assert.True(w.StepUntil(() => hub.myAvatar.IsAlive() && hub.QueueLengths().Json == 0, 10));
        Assert.False(hub._isMainProcessStarted);
        string Record(string type) => Venue.Engine.Serialization.Json.ToJson(new CommRequest
        {
            type = type, userID = b.User, from = b.User, username = b.Name, avatarURL = b.Avatar, sceneID = a.Scene,
        });
        hub.ReceivedText(hub.ws, Record("Enter"));
        Assert.Equal(1, hub.QueueLengths().Early);
        if (leaveWhileLoading) hub.ReceivedText(hub.ws, Record("Leave"));
        Assert.True(w.StepUntil(() => Loaded(hub), 30));
        if (!leaveWhileLoading) hub.ReceivedText(hub.ws, Record("Leave"));

        // The next scene asks for the own avatar again, which releases what is still stored.
        hub.StartLoadingMainAvatar();
        w.Runtime.Step(400);
        Assert.Null(Twin(hub, b.User));
        Assert.DoesNotContain(WSClient.getNameFromUserID(b.User), hub.loadingUsers);
        Assert.Equal(0, hub.QueueLengths().Early);
    }

    [Fact]
    public async Task The_twins_of_a_scene_stay_behind_when_the_visitor_goes_to_another()
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = World(_server.Server.BaseUrl);
        var hub = Hub(w, a);
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        hub.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Loaded(hub), 30));
        hub.handleAvatar(new CommRequest { type = "Enter", userID = b.User, from = b.User, username = b.Name, avatarURL = b.Avatar, sceneID = a.Scene });
        Assert.True(w.StepUntil(() => Twin(hub, b.User)?.ActiveInHierarchy == true, 40), "B stands in the hall");
        var twin = Twin(hub, b.User)!;

        // Off to the empty room: the next scene build asks for the own avatar there.
        hub.sceneID = Venue.Server.Content.DemoContent.EmptySceneId;
        hub.StartLoadingMainAvatar();
        w.Runtime.Step(5);
        Assert.False(twin.IsAlive());
        Assert.True(hub.myAvatar.IsAlive());
        Assert.Equal(hub.avatarList.Count, hub.avatarList_Names.Count);
        Assert.DoesNotContain(WSClient.getNameFromUserID(b.User), hub.avatarList_Names.ToList());
    }

    [Fact]
    public async Task A_twin_starts_where_its_user_stands_when_a_line_came_while_it_loaded()
    {
        // An enter can go out before its sender has arrived: its position is the origin.
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = World(_server.Server.BaseUrl);
        var hub = Hub(w, a);
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        hub.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => Loaded(hub), 30));

        var enter = new CommRequest { type = "Enter", userID = b.User, from = b.User, username = b.Name, avatarURL = b.Avatar, sceneID = a.Scene };
        hub.handleAvatar(enter);
        Assert.Contains(WSClient.getNameFromUserID(b.User), hub.loadingUsers);
        // The newcomer's line comes through the socket as a batch, while its twin still loads.
        hub.ReceivedText(hub.ws, "MOVE_" + a.Scene + "|" + b.User + ",0,0,0,4,0,-2.5,0,90,0,False,False,False,False,1,"
            + b.Name + "," + b.Avatar + ",,1.8");

        Assert.True(w.StepUntil(() => Twin(hub, b.User)?.ActiveInHierarchy == true, 40), "the twin stands");
        var twin = Twin(hub, b.User)!;
        Assert.Equal(new Vector2(4f, -2.5f), new Vector2(twin.Position.X, twin.Position.Z));
        // Once standing, the twin keeps that place: no glide back from the enter's origin.
        w.Runtime.Step(60);
        Assert.True(Vector2.Distance(new Vector2(twin.Position.X, twin.Position.Z), new Vector2(4f, -2.5f)) < 0.05f, twin.Position.ToString());
        Assert.Empty(hub.inLoading);
    }

    [Fact]
    public void The_load_test_panel_brings_in_invented_visitors_through_the_avatar_service()
    {
        using var w = World(_server.Server.BaseUrl);
        var hub = w.Ground.AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.UserID = "me@x";
        hub.sceneID = "demo-hall";
        hub._isMainProcessStarted = true;
        var test = Templates.SpawnTestPanel.Build();
        test.SetMsgCount("3");
        test.SetTimeInterval("0");
        test.StartSpawnTest();
        Assert.True(w.StepUntil(() => hub.avatarList.Count(n => n.IsAlive() && n.ActiveInHierarchy) == 3, 30), "three invented visitors stand");
        foreach (var twin in hub.avatarList)
        {
            Assert.Contains(twin.Children, c => c.Name.StartsWith(WSClient.ContainerPrefix, StringComparison.Ordinal));
            Assert.StartsWith("Test ", twin.GetComponentInChildren<NamePlate>()!.DisplayedName);
        }
        Assert.Equal(3, hub.avatarList_Names.Count);
    }
}
