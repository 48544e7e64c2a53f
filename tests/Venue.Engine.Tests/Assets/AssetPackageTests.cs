/*
 * Builds asset packages in memory with AssetPackageBuilder, opens them with AssetPackage.TryLoad
 * and checks what comes out: node trees, text, bytes, media and models, and the errors for bad
 * data. Loading runs in the background, but a result is handed over only in a frame, so the tests
 * wait through Await, which keeps the runtime stepping. Opened packages and the templates
 * registered in Rt.Templates are shared state that lasts until Unload, so tests that reuse a name
 * must unload first, and Dispose clears what is left.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Venue.Engine.Assets;

namespace Venue.Engine.Tests.Assets;

public class AssetPackageTests : RuntimeTest
{
    /// <summary>
    /// Gives the template reader one field for each kind of value: number, text, vector, node,
    /// component, list and array. Fields are matched by name, so the names here have to agree with
    /// the JSON in ClockPackage.
    /// </summary>
    public sealed class Dial : Component
    {
        public int Hours;
        public string Label = "";
        public float Speed;
        /// <summary>
        /// A default unlike the package's value shows that the field was really written. In the
        /// same way Missing starts empty, so one null element proves that an array was built.
        /// </summary>
        public Vector3 Offset = new(9, 9, 9);
        public Node? Target;
        public Node? Hour;
        public Dial? Self;
        public List<Node> Hands = new();
        public Node[] Missing = Array.Empty<Node>();
        public bool Woke;
        protected internal override void Awake() => Woke = true;
    }

    /// <summary>
    /// Runs before any test of the class, so the name "TestDial" is known when a template is built;
    /// an unknown name is skipped, as with "NoSuchComponent".
    /// </summary>
    static AssetPackageTests() => ComponentTypes.Register<Dial>("TestDial");

    /// <summary>
    /// Holds good and bad values side by side. Speed is text that must be read as 1.5, Target is
    /// plain text where a node is wanted, and one field and one component do not exist. References
    /// are paths from the template's root, so "face/hour" is a descendant and an empty path is the
    /// root itself.
    /// </summary>
    static AssetPackageBuilder ClockPackage(string name = "simpleclock")
    {
        var root = new NodeDescription("simpleclock") { Position = new Vector3(1, 2, 3), Rotation = new Vector3(0, 90, 0), Scale = new Vector3(2, 2, 2) }
            .With("TestDial", new JsonObject { ["Hours"] = 12, ["Label"] = "Dubai", ["Speed"] = "1.5", ["Target"] = "x",
                ["Offset"] = new JsonObject { ["X"] = 1, ["Y"] = 2, ["Z"] = 3 },
                ["Hour"] = NodeDescription.Ref("face/hour"), ["Self"] = NodeDescription.Ref(""),
                ["Hands"] = new JsonArray(NodeDescription.Ref("face"), NodeDescription.Ref("face/hour")),
                ["Missing"] = new JsonArray(NodeDescription.Ref("nowhere")), ["NoSuchField"] = 1 })
            .With("NoSuchComponent")
            .Child(new NodeDescription("face").Child(new NodeDescription("hour") { Tag = "Hand", Layer = 5 }))
            .Child(new NodeDescription("hidden") { Active = false });
        return new AssetPackageBuilder(name)
            .AddTemplate("simpleclock", root)
            .AddTemplate("HAPPINESSS_TEMPLATE_3", new NodeDescription("meter"))
            .AddText("readme", "hello")
            .AddBytes("blob", new byte[] { 1, 2, 3 });
    }

    /// <summary>
    /// Steps frames until the operation is done and returns it, so calls can be chained. Sleeping
    /// instead would never see it finish.
    /// </summary>
    T Await<T>(T op) where T : IAsyncOperation => Venue.Engine.Tests.Net.Pump.Until(Rt, op);

    /// <summary>
    /// Fails with the loader's own reason if the data is refused. The package stays loaded, so
    /// opening the same data again is refused until it is unloaded.
    /// </summary>
    static AssetPackage Open(byte[] data)
    {
        Assert.True(AssetPackage.TryLoad(data, out var p, out var error), error);
        return p!;
    }

    [Fact]
    public void The_same_content_builds_the_same_bytes()
    {
        var a = ClockPackage().Build();
        var b = ClockPackage().Build();
        // Anything that differs from build to build, such as the time of writing in the archive,
        // would break this.
        Assert.Equal(a, b);
        Assert.NotEqual(a, ClockPackage("other").Build());
    }

    [Fact]
    public void A_template_loads_asynchronously_completes_on_the_main_thread_and_builds_the_tree()
    {
        var package = Open(ClockPackage().Build());
        Assert.Equal("simpleclock", package.Name);
        Assert.Equal(new[] { "simpleclock", "HAPPINESSS_TEMPLATE_3", "readme", "blob" }, package.Assets.Select(a => a.Name));

        var load = package.LoadAssetAsync("simpleclock");
        // Gives the background work up to 200 ms without a single frame, so a result handed over
        // from another thread would show up as done.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromMilliseconds(200) && !load.IsDone) Thread.Sleep(5);
        Assert.False(load.IsDone); // only a frame hands the result over
        Await(load);

        var template = load.Template!;
        var clock = template.Instantiate()!;
        Assert.Equal("simpleclock", clock.Name);
        Assert.Equal(new Vector3(1, 2, 3), clock.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), clock.LocalScale);
        Assert.Equal(90f, Coordinates.ToEuler(clock.LocalRotation).Y, 3);
        var hour = clock.Find("face/hour")!;
        Assert.Equal(("Hand", 5), (hour.Tag, hour.Layer));
        Assert.False(clock.Find("hidden")!.ActiveSelf);

        var dial = clock.GetComponent<Dial>()!;
        Assert.True(dial.Woke);
        Assert.Equal((12, "Dubai", 1.5f), (dial.Hours, dial.Label, dial.Speed));
        Assert.Equal(new Vector3(1, 2, 3), dial.Offset);
        Assert.Null(dial.Target);
        // Only the dial is there: the unknown component was left out without stopping the rest of
        // the tree.
        Assert.Single(clock.GetComponents<Component>());

        // References point into the tree they were built with.
        Assert.Same(hour, dial.Hour);
        Assert.Same(dial, dial.Self);
        Assert.Equal(new[] { clock.Find("face"), hour }, dial.Hands);
        Assert.Equal(new Node?[] { null }, dial.Missing);

        // Each instantiation is a fresh tree, and the runtime knows the template by name.
        var second = template.Instantiate()!;
        // References are resolved anew for each tree, so the second dial points at its own hour
        // hand and not at the first one's.
        Assert.NotSame(clock, second);
        Assert.Same(second.Find("face/hour"), second.GetComponent<Dial>()!.Hour);
        Assert.NotNull(Rt.Templates.Instantiate("simpleclock"));
    }

    [Fact]
    public void Asset_names_are_looked_up_ignoring_case_and_keep_their_own_spelling()
    {
        var package = Open(ClockPackage().Build());
        var meter = Await(package.LoadAssetAsync("happinesss_template_3")).Template!;
        // The template goes by its asset name as spelled in the package, not by the name of its
        // root node, "meter", or by the spelling asked for.
        Assert.Equal("HAPPINESSS_TEMPLATE_3", meter.Name);
        Assert.Same(meter, package.LoadAsset("HAPPINESSS_template_3"));
        Assert.Equal("hello", package.LoadAsset("readme"));
        Assert.Equal(new byte[] { 1, 2, 3 }, package.LoadAsset("blob"));

        // An unknown name still gives an operation that finishes, with no asset and a reason, so
        // callers have to look at Error.
        var missing = Await(package.LoadAssetAsync("nothing"));
        Assert.Null(missing.Asset);
        Assert.Contains("no asset 'nothing'", missing.Error);
    }

    [Fact]
    public void A_package_still_loaded_is_refused_until_unloaded()
    {
        var data = ClockPackage().Build();
        var first = Open(data);
        // The same data opened twice is refused with a reason and a null package, while the first
        // stays usable.
        Assert.False(AssetPackage.TryLoad(data, out var second, out var error));
        Assert.Null(second);
        Assert.Contains("already loaded", error);

        var kept = Await(first.LoadAssetAsync("simpleclock")).Template!;
        // Unloading this way frees the package's name but leaves templates already loaded working
        // and registered.
        first.Unload(unloadLoadedAssets: false);
        Assert.NotNull(kept.Instantiate());
        Assert.True(Rt.Templates.Has("simpleclock"));

        var again = Open(data);
        var dropped = again.LoadAsset("simpleclock") as NodeTemplate;
        // Here the loaded assets go as well: the template held by the caller builds null from now
        // on and its name leaves the registry.
        again.Unload(unloadLoadedAssets: true);
        Assert.Null(dropped!.Instantiate());
        Assert.False(Rt.Templates.Has("simpleclock"));
        // Asking an unloaded package for an asset finishes with null rather than throwing.
        Assert.Null(Await(again.LoadAssetAsync("readme")).Asset);
        Assert.False(AssetPackage.IsPackageLoaded("simpleclock"));
    }

    [Fact]
    public void Broken_packages_are_refused_with_a_reason_and_never_throw()
    {
        static byte[] Zip(params (string Name, string Text)[] entries)
        {
            using var m = new MemoryStream();
            // The archive writes its directory when it is disposed, so it must be closed before
            // ToArray, and leaveOpen keeps the stream readable afterwards.
            using (var z = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
                foreach (var (name, text) in entries)
                    using (var s = z.CreateEntry(name).Open()) s.Write(Encoding.UTF8.GetBytes(text));
            return m.ToArray();
        }
        // Runs from data that is no archive at all, through archives without a readable manifest,
        // to manifests lacking a name or giving a format the loader does not know. Each has its
        // own reason, so a mix-up between the checks would show.
        var cases = new (byte[] Data, string Reason)[]
        {
            (Encoding.UTF8.GetBytes("<html>404</html>"), "not an asset package"),
            (Array.Empty<byte>(), "not an asset package"),
            (Zip(("other.txt", "x")), "no manifest"),
            (Zip(("manifest.json", "{not json")), "not an asset package"),
            (Zip(("manifest.json", "{\"format\":1}")), "without a name"),
            (Zip(("manifest.json", "{\"format\":9,\"name\":\"p\"}")), "unknown format"),
        };
        foreach (var (data, reason) in cases)
        {
            Assert.False(AssetPackage.TryLoad(data, out _, out var error));
            Assert.Contains(reason, error);
        }

        // A manifest naming an entry that is not there, or a template that is not a node tree.
        var p = Open(Zip(("manifest.json", "{\"format\":1,\"name\":\"p\",\"assets\":[{\"name\":\"a\",\"kind\":\"text\",\"entry\":\"gone\"},{\"name\":\"t\",\"kind\":\"template\",\"entry\":\"t.json\"}]}"), ("t.json", "[1,2]")));
        // The manifest is valid, so the package opens; the faults belong to single assets and
        // appear only when those are loaded.
        Assert.Contains("missing", Await(p.LoadAssetAsync("a")).Error);
        Assert.Contains("cannot be decoded", Await(p.LoadAssetAsync("t")).Error);
        p.Unload(true);
    }

    [Fact]
    public void Images_sounds_and_fonts_in_a_package_load_as_textures_clips_and_fonts()
    {
        var package = Open(new AssetPackageBuilder("media")
            .AddTexture("icon", Venue.Engine.Rendering.Texture.EncodeRgba(new byte[] { 1, 2, 3, 255 }, 1, 1, jpeg: false))
            .AddAudio("click", Venue.Engine.Audio.WavWriter.Encode(new float[100], 1, 8000))
            .AddTexture("broken", new byte[] { 1, 2, 3 })
            .AddFont("newbundle", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "NotoSans-Regular.ttf")))
            .Build());
        // The font is named after its asset, not after the file it was read from.
        Assert.Equal("newbundle", Await(package.LoadAssetAsync("newbundle")).AssetAs<Venue.Engine.Text.Font>()!.Name);
        // Encoded without JPEG, so the pixel must come back byte for byte.
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, Await(package.LoadAssetAsync("icon")).AssetAs<Venue.Engine.Rendering.Texture>()!.Pixels);
        Assert.Equal(100, Await(package.LoadAssetAsync("click")).AssetAs<Venue.Engine.Audio.AudioClip>()!.Samples);
        Assert.Contains("cannot be decoded", Await(package.LoadAssetAsync("broken")).Error);
        package.Unload(true);
    }

    [Fact]
    public void A_template_builds_the_model_it_names_under_its_node()
    {
        var package = Open(new AssetPackageBuilder("character")
            .AddModel("character.glb", Venue.Engine.Tests.Models.GltfFixture.Character())
            .AddTemplate("stand", new NodeDescription("stand") { Model = "character.glb" }.With("TestDial"))
            .Build());
        // The package is unloaded right after this, so the second instantiation below has to work
        // from the template and model already loaded.
        var stand = Await(package.LoadAssetAsync("stand")).Template!.Instantiate()!;
        package.Unload(unloadLoadedAssets: false);
        Assert.NotNull(stand.FindInDescendants("Spine"));
        Assert.NotNull(stand.GetComponent<Dial>());
        Assert.NotNull(Rt.Templates.Instantiate("stand")!.FindInDescendants("Body"));
    }

    [Fact]
    public void A_template_naming_a_model_that_cannot_be_built_still_builds_the_rest()
    {
        // Four bytes are too few for a model, so building it fails; the template must still give
        // its own nodes, such as "label".
        var package = Open(new AssetPackageBuilder("withmodel")
            .AddModel("board.glb", new byte[] { 0x67, 0x6C, 0x54, 0x46 })
            .AddTemplate("board", new NodeDescription("board") { Model = "board.glb" }.Child(new NodeDescription("label")))
            .Build());
        var node = Await(package.LoadAssetAsync("board")).Template!.Instantiate()!;
        Assert.NotNull(node.Find("label"));
        package.Unload(true);
    }

    /// <summary>
    /// Runs after each test, failed ones included. A package left loaded would make a later test
    /// that opens the same name fail with "already loaded".
    /// </summary>
    public override void Dispose()
    {
        foreach (var p in AssetPackage.Loaded) p.Unload(true);
        base.Dispose();
    }
}
