/*
 * Checks how the client settles its server address, its scene and the endpoint URLs built from
 * them. Most tests wake a Configurations component, often through Make, and then read the static
 * fields it fills. Those statics and Configurations.Instance outlive a single runtime, so a test
 * that wakes a component first sets Instance to null; otherwise the new component could be taken
 * for a duplicate and destroy itself. The URL tests need no component and set the base addresses
 * directly.
 */
using Venue.Client.Core;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Core;

public class ConfigurationsTests
{
    /// <summary>
    /// The rows cover a slash on the base only, on neither side, on the path only and on both
    /// sides; the last must drop one, the second must add one.
    /// </summary>
    [Theory]
    [InlineData("https://host/metaverse/", "API/RAZOZOZOD_ARIZIZO/getScene", "https://host/metaverse/API/RAZOZOZOD_ARIZIZO/getScene")]
    [InlineData("http://10.0.0.5:8060", "API/RAZOZOZOD_ARIZIZO/getScene", "http://10.0.0.5:8060/API/RAZOZOZOD_ARIZIZO/getScene")]
    [InlineData("http://10.0.0.5:8060", "/API/RAZOZOZOD_ARIZIZO/getScene", "http://10.0.0.5:8060/API/RAZOZOZOD_ARIZIZO/getScene")]
    [InlineData("https://host/metaverse/", "/login", "https://host/metaverse/login")]
    public void Join_puts_exactly_one_slash_between_base_and_path(string baseUrl, string path, string expected) =>
        Assert.Equal(expected, Configurations.Join(baseUrl, path));

    /// <summary>
    /// Content saved against the development server is moved to the current base by swapping the
    /// prefix. Another absolute address stays as it is, a relative path is joined to the base, and
    /// empty text gives the base itself, while null stays null.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.other/a.png", "https://cdn.other/a.png")]
    [InlineData("http://dev.local:8060/content/a.glb", "https://live/metaverse/content/a.glb")]
    [InlineData("http://elsewhere/a.glb", "http://elsewhere/a.glb")]
    [InlineData("content/a.glb", "https://live/metaverse/content/a.glb")]
    [InlineData("/content/a.glb", "https://live/metaverse/content/a.glb")]
    [InlineData("", "https://live/metaverse/")]
    // An https address inside a query does not make a relative path absolute.
    [InlineData("view?u=https://x/y", "https://live/metaverse/view?u=https://x/y")]
    public void ResolveURL_makes_content_references_absolute(string url, string expected)
    {
        Configurations.baseURL = "https://live/metaverse/";
        Configurations.devBaseURL = "http://dev.local:8060/";
        Assert.Equal(expected, Configurations.resolveURL(url));
        Assert.Null(Configurations.resolveURL(null));
    }

    [Fact]
    public void ResolveURL_keeps_one_slash_when_the_base_has_none()
    {
        // The development base ends in a slash and this one does not. Replacing one by the other
        // as plain text would run the port and "content" together, so the slash has to be put
        // back.
        Configurations.baseURL = "http://127.0.0.1:9000";
        Configurations.devBaseURL = "http://dev.local:8060/";
        Assert.Equal("http://127.0.0.1:9000/content/a.glb", Configurations.resolveURL("http://dev.local:8060/content/a.glb"));
    }

    /// <summary>
    /// A preset is a position in these lists: DemoHall picks the first scene and AircraftSimulator
    /// the second, "tyre-hangar". The lists are short, which lets other tests choose presets that
    /// lie beyond their end. The vector has 16 characters, one AES block.
    /// </summary>
    static DeploymentSettings Settings() => new()
    {
        baseURLs = new() { "http://127.0.0.1:8060", "http://dev-host:8060", "https://live/metaverse/" },
        devBaseURL = "http://127.0.0.1:8060/",
        noCorsURL = "https://proxy.example/",
        sceneIDs = new() { "demo-hall", "tyre-hangar" },
        encryptionKey = "0123456789abcdef0123456789abcdef",
        encryptionIV = "1234567890123456",
    };

    static Configurations Make(Runtime rt, DeploymentSettings s, Configurations.BaseURL url, Configurations.SceneName scene, bool dev = false)
    {
        // The node stays inactive while the fields are filled, because the component reads them
        // when it wakes. Switching the node on wakes it at once, so the statics can be read
        // without stepping the runtime. On an active node it would wake before its settings were
        // there.
        var ground = new Node("Ground");
        ground.SetActive(false);
        var c = ground.AddComponent<Configurations>();
        c.settings = s;
        c.selectedBaseURL = url;
        c.selectedScene = scene;
        c.isDevMode = dev;
        ground.SetActive(true);
        return c;
    }

    [Fact]
    public void Waking_takes_the_presets_and_derives_the_endpoints_once()
    {
        using var rt = new Runtime();
        Configurations.Instance = null;
        var c = Make(rt, Settings(), Configurations.BaseURL.DevServerAddress, Configurations.SceneName.AircraftSimulator);
        rt.Step(1);
        Assert.Equal("http://127.0.0.1:8060", Configurations.baseURL);
        Assert.Equal("tyre-hangar", Configurations.sceneID);
        Assert.Equal("http://127.0.0.1:8060/login", c.loginAPIURL);
        Assert.Equal("http://127.0.0.1:8060/API/RAZOZOZOD_ARIZIZO/getAllAvatars", c.categoryURL);
        Assert.Equal("1234567890123456", SimpleAESEncryption.IV);

        // The host's base URL: later calls follow it, the derived endpoints do not.
        c.SetDynamicBaseURl("https://other/metaverse/");
        // The base URL is a static that getCatalogueURL reads on each call, whereas loginAPIURL
        // was put together once, on waking. Code that needs the host's address must therefore ask
        // after this call and not rely on the stored endpoints.
        Assert.Equal("https://other/metaverse/", Configurations.baseURL);
        Assert.Equal("http://127.0.0.1:8060/login", c.loginAPIURL);
        Assert.Equal("https://other/metaverse/API/RAZOZOZOD_ARIZIZO/getProductByScene", Configurations.getCatalogueURL());
    }

    [Fact]
    public void A_later_duplicate_destroys_itself_and_changes_nothing()
    {
        using var rt = new Runtime();
        Configurations.Instance = null;
        var first = Make(rt, Settings(), Configurations.BaseURL.DevServerAddress, Configurations.SceneName.DemoHall);
        rt.Step(1);
        // The second component asks for another address and another scene, so the checks below
        // would show it if it wrote its presets before noticing that Instance was taken.
        var second = Make(rt, Settings(), Configurations.BaseURL.Production, Configurations.SceneName.AircraftSimulator);
        rt.Step(1);
        Assert.Same(first, Configurations.Instance);
        Assert.False(second.Node.IsAlive());
        Assert.Equal("http://127.0.0.1:8060", Configurations.baseURL);
        Assert.Equal("demo-hall", Configurations.sceneID);
    }

    [Fact]
    public void Presets_outside_the_table_give_empty_text()
    {
        using var rt = new Runtime();
        Configurations.Instance = null;
        var c = Make(rt, Settings(), Configurations.BaseURL.ClientBank, Configurations.SceneName.Preset35);
        Assert.Equal("", Configurations.baseURL);
        Assert.Equal("", Configurations.sceneID);
        // The table holds three addresses, so position 9 is past its end; the lookup answers with
        // empty text instead of throwing.
        Assert.Equal("", c.GetBaseURL((Configurations.BaseURL)9));
    }

    [Fact]
    public void Development_mode_prefixes_a_configured_proxy_and_none_when_unset()
    {
        using var rt = new Runtime();
        Configurations.Instance = null;
        var c = Make(rt, Settings(), Configurations.BaseURL.DevServerAddress, Configurations.SceneName.DemoHall, dev: true);
        c.SetDynamicBaseURl("https://dev/metaverse/");
        // The proxy address goes in front of the whole URL, scheme included, so the result holds
        // two schemes in a row.
        Assert.Equal("https://proxy.example/https://dev/metaverse/", Configurations.baseURL);

        // The proxy is read from the static at each call, so emptying it here is enough. The
        // second call starts again from the address it is given, so no earlier prefix remains.
        Configurations.noCorsURL = "";
        c.SetDynamicBaseURl("https://dev/metaverse/");
        Assert.Equal("https://dev/metaverse/", Configurations.baseURL);
    }

    [Fact]
    public void The_shipped_settings_default_to_the_local_server()
    {
        var s = DeploymentSettings.LoadShipped();
        Assert.Equal("http://127.0.0.1:8060", s.baseURLs[s.selectedBaseURL]);
        Assert.False(s.isDevMode);
        Assert.Equal("", s.noCorsURL);
        // WithOverrides must work on a copy of the address list too: if both objects shared one
        // list, the new address would also show up in the settings it came from, which the check
        // on s rules out.
        var o = s.WithOverrides("http://127.0.0.1:9999", "123_" + new string('a', 128));
        Assert.Equal("http://127.0.0.1:9999", o.baseURLs[o.selectedBaseURL]);
        Assert.Equal("http://127.0.0.1:8060", s.baseURLs[s.selectedBaseURL]);
        Assert.StartsWith("123_", o.defaultLinkToken);
    }

    [Fact]
    public void The_scene_presets_lead_to_every_demo_place_with_the_hall_first_and_the_hangar_as_the_training_preset()
    {
        foreach (var s in new[] { DeploymentSettings.LoadShipped(), DeploymentSettings.LocalDefaults() })
        {
            // Both sides are sorted, so this compares which scenes are present and not their
            // order. The order matters only for the two presets checked next, which pick their
            // scene by position.
            Assert.Equal(Venue.Server.Content.DemoContent.SceneIds.Order(), s.sceneIDs.Order());
            Assert.Equal("demo-hall", s.sceneIDs[(int)Configurations.SceneName.DemoHall]);
            Assert.Equal("demo-hangar", s.sceneIDs[(int)Configurations.SceneName.AircraftSimulator]);
        }
    }

    [Theory]
    // The scene chosen at start wins over the one the sign-in names, which wins over the preset.
    [InlineData("demo-arcade", "demo-hall", "demo-arcade")]
    [InlineData("demo-arcade", "", "demo-arcade")]
    [InlineData("", "demo-store", "demo-store")]
    [InlineData("", "", "tyre-hangar")]
    public void The_scene_after_sign_in(string chosen, string named, string expected)
    {
        using var rt = new Runtime();
        Configurations.Instance = null;
        var ground = new Node("Ground");
        ground.SetActive(false);
        var c = ground.AddComponent<Configurations>();
        c.settings = Settings();
        c.selectedScene = Configurations.SceneName.AircraftSimulator;
        // Set before the node is switched on, like the other fields, so that waking can take the
        // choice over.
        c.enterSceneID = chosen;
        ground.SetActive(true);
        Assert.Equal(expected, Configurations.SceneAfterSignIn(named));
        // Destroyed at once and not at the end of a frame, so that the static is already cleared
        // when it is read. A choice left behind would win over the scene named at the next
        // sign-in.
        rt.DestroyImmediate(ground);
        // The choice ends with the run's environment.
        Assert.Equal("", Configurations.chosenSceneID);
    }
}
