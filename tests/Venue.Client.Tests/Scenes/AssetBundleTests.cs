/*
 * Runs the package downloads of AssetBundleController against a real scene server and checks where
 * the contents end up: animator controllers on avatars, the font on labels, templates at their
 * receivers. The server fixture is shared by the class, while each test builds its own
 * ClientWorld, puts a controller on its ground node and steps once before downloading. Downloads
 * are routines, so they advance only while the world is run or stepped. Static state a test
 * touches, such as the receivers and the player instance, is cleared in a finally block.
 */
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Engine.Animation;
using Venue.Engine.Assets;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Scenes;

public sealed class AssetBundleTests : IClassFixture<SceneServerFixture>
{
    readonly SceneServerFixture _server;
    public AssetBundleTests(SceneServerFixture server) => _server = server;

    /// <summary>
    /// The first run leaves the served packages in loadedBundles; the second finds the controller
    /// there, as the log line shows. A missing font package does not fail the run, it just lowers
    /// the expected count by one.
    /// </summary>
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
        // The font package is served where the machine has its font (./test.sh installs it).
        int served = SceneRoot.BundleNames.Length - (FontServed ? 0 : 1);
        Assert.Equal(served, controller.loadedBundles.Count);
        var other = new Node("Other").AddComponent<Animator>();
        Assert.True(w.Run(controller.StartDownloading(other)));
        Assert.NotNull(other.Controller);
        Assert.Contains("Using cached AssetBundle: CharacterAnimationController", w.LogText());
    }

    /// <summary>
    /// Uses the server's own lookup, so the tests expect a font just where the server can find one
    /// to package.
    /// </summary>
    static bool FontServed => Venue.Server.Content.FontPackage.Find() != null;

    /// <summary>
    /// The font needs no avatar, so the download runs with null. Where the server has no font the
    /// run still succeeds, nothing is held, the label's font stays null, and the test ends there.
    /// </summary>
    [Fact]
    public void The_font_package_reaches_every_label_also_inactive_ones_and_keeps_the_shipped_fallbacks()
    {
        using var w = new ClientWorld(_server.BaseUrl);
        var controller = w.Ground.AddComponent<AssetBundleController>();
        controller.bundleNames.Add(AssetBundleController.FontPackage);
        var shown = new Node("Shown").AddComponent<Label>();
        var hidden = new Node("Hidden").AddComponent<Label>();
        hidden.Node.SetActive(false);
        w.Runtime.Step(1);
        Assert.True(w.Run(controller.StartDownloading(null)));
        if (!FontServed)
        {
            Assert.Empty(controller.loadedBundles);
            Assert.Null(shown.Font);
            return;
        }
        var font = shown.Font!;
        Assert.Equal(AssetBundleController.FontPackage, font.Name);
        Assert.Same(font, hidden.Font);
        Assert.Equal(AssetBundleController.FontPackage + " Bold", font.Bold?.Name);
        // Arabic and the symbols still find a face: the downloaded one falls back on the shipped set.
        Assert.Contains(Fonts.Arabic, font.Fallbacks);
        Assert.Contains(font.Fallbacks, f => f.HasCharacter(0x2605));
        Assert.Contains(Fonts.Arabic.Bold!, font.Bold!.Fallbacks);
        // One line for the whole step, not one per text.
        var log = w.LogText();
        Assert.Single(log.Split('\n'), l => l.Contains("Setting font asset from the bundle", StringComparison.Ordinal));
        Assert.DoesNotContain("on object: Hidden", log);
    }

    /// <summary>
    /// All three routines start before the world is stepped again, so their downloads overlap.
    /// Using Run on each in turn would let the first finish and the others take the cached package,
    /// leaving the shared download untested.
    /// </summary>
    [Fact]
    public void Avatars_finishing_together_share_one_download_and_each_gets_the_controller()
    {
        using var w = new ClientWorld(_server.BaseUrl);
        var controller = w.Ground.AddComponent<AssetBundleController>();
        controller.bundleNames.AddRange(SceneRoot.BundleNames);
        w.Runtime.Step(1);
        var animators = Enumerable.Range(0, 3).Select(i => new Node("Avatar " + i).AddComponent<Animator>()).ToList();
        var runs = animators.Select(a => controller.StartRoutine(controller.StartDownloading(a))).ToList();
        Assert.True(w.StepUntil(() => runs.All(r => r.IsDone)));
        // A second download of a package still held would be refused and leave its avatar without one.
        Assert.All(animators, a => Assert.NotNull(a.Controller));
    }

    /// <summary>
    /// The own player's body starts without a controller, so the first avatar gets the downloaded
    /// one. Once the body has "Own", the second avatar takes that same object although the package
    /// was already fetched. The static player instance is cleared at the end so that later tests do
    /// not find this player.
    /// </summary>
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

    /// <summary>
    /// Receivers is static and keyed by package name, so the entry is removed at the end. The
    /// template is instantiated after its package is unloaded, which shows that it stays usable
    /// without it.
    /// </summary>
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
            // Still the one template from the first call: a failed lookup must not reach the
            // receiver, not even with null.
            Assert.Single(got);
            // The list call also completes when its package is missing, and the log then holds a
            // line naming that package.
            Assert.True(w.Run(controller.StartDownloadingAssetsBundleList("nosuchpackage", ["a"])));
            Assert.Contains("AssetBundleController error loading 'nosuchpackage': ", w.LogText());
        }
        finally { AssetBundleController.Receivers.Remove("simpleclock"); }
    }
}
