/*
 * Checks what a player sees while the own avatar is replaced, once with a model that loads and
 * once with one that does not. StandingAsync signs in through a demo link and hands over a world
 * where the first avatar already stands. Each test then asks the hub for a new model and follows
 * hub.vfxObject: it is set while the change runs and null once it ends, whatever the outcome.
 */
using System.Net.Http.Json;
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.CameraRig;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Client.Tests.Session;

/// <summary>Changing the own avatar: the loading effect, the camera and the player that stays.</summary>
public sealed class AvatarChangeTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public AvatarChangeTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// Takes the socket, scene and user from the sign-in reply, and returns once the avatar is
    /// alive and the main process has started. The caller owns the returned world and must dispose
    /// it.
    /// </summary>
    async Task<(ClientWorld World, WSClient Hub, VirtualCamera Follow)> StandingAsync()
    {
        var link = _server.Server.DemoLinks[0];
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(_server.Server.BaseUrl + "/API/RAZOZOZOD_ARIZIZO/getLinkData", new { tokenID = link.LinkToken });
        var data = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!;
        var w = new ClientWorld(_server.Server.BaseUrl);
        Templates.PlayerTemplate.Register(w.Runtime);
        Templates.LoaderEffectTemplate.Register(w.Runtime);
        var follow = Templates.PlayerTemplate.BuildCameraRig().followCamera!;
        w.Ground.AddComponent<SceneManagement>();
        // The instance is static and may still hold the hub of an earlier world, so it is cleared
        // before a new hub is added.
        WSClient.instance = null;
        var hub = w.Ground.AddComponent<WSClient>();
        w.Runtime.Step(1);
        hub.StartProcessingSockets((string)data["webSocket"]!);
        hub.setGlobalParams((string)data["sceneid"]!, (string)data["avatarurl"]!, (string)data["userid"]!, (string)data["username"]!, "", "", "Org", "Job");
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        hub.StartLoadingMainAvatar();
        Assert.True(w.StepUntil(() => hub.myAvatar.IsAlive() && hub._isMainProcessStarted, 30), "the own avatar stands");
        return (w, hub, follow);
    }

    [Fact]
    public async Task The_loading_effect_grows_over_the_player_and_goes_when_the_new_avatar_stands()
    {
        var (w, hub, follow) = await StandingAsync();
        using var _ = w;
        var player = hub.myAvatar!;
        player.Position = new Vector3(3, 0, -2);
        var oldMesh = player.Children.First(c => c.Name.StartsWith(WSClient.MergedPrefix, StringComparison.Ordinal));

        hub.NewProfileAvatar(Configurations.Join(Configurations.baseURL, DemoAvatars.ModelPath("sturdynavy")));
        w.Runtime.Step(2);
        var effect = hub.vfxObject!;
        Assert.NotNull(effect);
        // The effect sits two units above the player: (3, 0, -2) gives (3, 2, -2).
        Assert.Equal(new Vector3(3, 2, -2), effect.Position);
        Assert.True(effect.LocalScale.X < 0.1f);
        Assert.Same(effect, follow.Follow);
        Assert.Contains(effect, SceneManagement.instance!.externalItem);
        // Two steps in, the scale was still below 0.1; after a further 1.1 seconds it must have
        // reached exactly one.
        w.Runtime.StepSecondsOf(1.1f);
        Assert.Equal(Vector3.One, effect.LocalScale);

        Assert.True(w.StepUntil(() => hub.vfxObject == null, 30), "the new avatar finishes");
        Assert.Same(player, hub.myAvatar);
        Assert.Same(player.GetComponent<ThirdPersonController>()!.OrbitTarget, follow.Follow);
        Assert.False(oldMesh.IsAlive());
        // The hub lets go of the effect before the node itself is gone, so the test keeps its own
        // reference and gives it 1.2 seconds to disappear.
        w.Runtime.StepSecondsOf(1.2f);
        Assert.False(effect.IsAlive());
    }

    [Fact]
    public async Task A_new_avatar_that_fails_to_load_leaves_the_old_one_and_takes_the_effect_away()
    {
        var (w, hub, follow) = await StandingAsync();
        using var _ = w;
        var player = hub.myAvatar!;
        // The count before the change is the measure afterwards: a failed load may neither remove
        // a mesh nor leave an extra one.
        var meshes = player.Children.Count(c => c.Name.StartsWith(WSClient.MergedPrefix, StringComparison.Ordinal));

        hub.NewProfileAvatar(Configurations.Join(Configurations.baseURL, "sceneAssets/avatar-none.glb"));
        w.Runtime.Step(2);
        var effect = hub.vfxObject!;
        Assert.Same(effect, follow.Follow);
        // A cleared vfxObject ends a successful change too, so this wait does not prove the
        // failure; the unchanged mesh count below does.
        Assert.True(w.StepUntil(() => hub.vfxObject == null, 30), "the failed load ends the change");
        Assert.Same(player.GetComponent<ThirdPersonController>()!.OrbitTarget, follow.Follow);
        Assert.Equal(meshes, player.Children.Count(c => c.Name.StartsWith(WSClient.MergedPrefix, StringComparison.Ordinal)));
        w.Runtime.StepSecondsOf(1.2f);
        Assert.False(effect.IsAlive());
    }
}
