using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Engine.Animation;
using Venue.Engine.Assets;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Scenes;

public sealed class AssetBundleTests : IClassFixture<SceneServerFixture>
{
    readonly SceneServerFixture _server;
    public AssetBundleTests(SceneServerFixture server) => _server = server;

    [Fact]
    public void Packages_come_from_the_bundles_folder_joined_by_one_slash_and_stay_cached_by_name()
    {
        // The base URL without its final "/": the folder must still be joined by exactly one.
        using var w = new ClientWorld(_server.BaseUrl.TrimEnd('/'));
        var controller = w.Ground.AddComponent<AssetBundleController>();
        controller.bundleNames.AddRange(SceneRoot.BundleNames);
        w.Runtime.Step(1);
        Assert.Equal(_server.BaseUrl.TrimEnd('/') + "/Bundles/VR/", controller.hostURL);
        var animator = new Node("Avatar").AddComponent<Animator>();
        Assert.True(w.Run(controller.StartDownloading(animator)));
        Assert.NotNull(animator.Controller);
        Assert.Equal(2, controller.loadedBundles.Count);
        var other = new Node("Other").AddComponent<Animator>();
        Assert.True(w.Run(controller.StartDownloading(other)));
        Assert.NotNull(other.Controller);
        Assert.Contains("Using cached AssetBundle: CharacterAnimationController", w.LogText());
    }

    [Fact]
    public void An_avatar_takes_the_own_players_controller_once_the_own_player_has_one()
    {
        using var w = new ClientWorld(_server.BaseUrl);
        var controller = w.Ground.AddComponent<AssetBundleController>();
        controller.bundleNames.AddRange(SceneRoot.BundleNames);
        var player = new Node("Player");
        player.AddComponent<Venue.Client.Player.ThirdPersonController>();
        var own = new Node("Body", player).AddComponent<Animator>();
        w.Runtime.Step(1);
        try
        {
            var avatar = new Node("Avatar").AddComponent<Animator>();
            Assert.True(w.Run(controller.StartDownloading(avatar)));
            var downloaded = avatar.Controller!;
            var ownController = new AnimatorController { Name = "Own" };
            own.Controller = ownController;
            var second = new Node("Second").AddComponent<Animator>();
            Assert.True(w.Run(controller.StartDownloading(second)));
            Assert.Same(ownController, second.Controller);
            Assert.NotSame(ownController, downloaded);
        }
        finally { Venue.Client.Player.ThirdPersonController.instance = null; }
    }

    [Fact]
    public void A_widget_template_goes_to_its_receiver_and_the_package_is_unloaded()
    {
        using var w = new ClientWorld(_server.BaseUrl);
        var controller = w.Ground.AddComponent<AssetBundleController>();
        w.Runtime.Step(1);
        var got = new List<NodeTemplate>();
        AssetBundleController.Receivers["simpleclock"] = got.Add;
        try
        {
            Assert.True(w.Run(controller.StartDownloadingAssetsBundle("simpleclock", "SimpleClock")));
            var template = Assert.Single(got);
            Assert.False(AssetPackage.IsPackageLoaded("simpleclock"));
            Assert.Equal("SimpleClock", template.Instantiate()!.Name);
            // A missing package or template changes nothing and says nothing.
            Assert.True(w.Run(controller.StartDownloadingAssetsBundle("simpleclock", "NoSuchTemplate")));
            Assert.True(w.Run(controller.StartDownloadingAssetsBundle("nosuchpackage", "SimpleClock")));
            Assert.Single(got);
            Assert.True(w.Run(controller.StartDownloadingAssetsBundleList("nosuchpackage", ["a"])));
            Assert.Contains("AssetBundleController error loading 'nosuchpackage': ", w.LogText());
        }
        finally { AssetBundleController.Receivers.Remove("simpleclock"); }
    }
}
