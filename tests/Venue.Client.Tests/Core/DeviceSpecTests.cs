/*
 * Checks how the client rates a device and sets its drawing quality, how the first start wipes
 * stored data, and how the quality controls change the render scale and the visible models. A
 * rating goes from the cleaned processor name to the best match in a table, then from that row's
 * figure to a tier; memory and cores decide when this path gives nothing. RenderQuality and
 * DeviceSpecHandler keep static state, so tests that change it put it back afterwards.
 */
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Core;

public class DeviceSpecTests
{
    /// <summary>
    /// The rows include figures that are not numbers: "na" still counts as a low tier, while "fast"
    /// gives no tier and leaves the decision to memory. The row without a name carries the highest
    /// figure, so matching it by accident would show up as a level that is far too high.
    /// </summary>
    const string Table = """
        {"data":[
          {"name":"GeForce RTX 3060","powerPerf":"180.5"},
          {"name":"Mali G78","powerPerf":"na"},
          {"name":"Adreno 650","powerPerf":"150"},
          {"name":"Odd Card","powerPerf":"fast"},
          {"name":"","powerPerf":"999"}
        ]}
        """;

    [Theory]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2 0x2503", "rtx 3060/pcie/sse2")]
    [InlineData("Intel(R) UHD Graphics 620", "uhd 620")]
    [InlineData("ANGLE (AMD, Radeon RX 580)", "rx 580")]
    [InlineData("  Mali-G78\uFFFD ", "mali-g78")]
    public void Names_are_cleaned_of_vendor_words(string raw, string expected) =>
        Assert.Equal(expected, DeviceSpecHandler.CleanName(raw));

    /// <summary>
    /// "mali g78" and "mali" share one word out of two different ones, which gives 0.5. Two empty
    /// names have no words at all and must give 0, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData("mali g78", "mali", 0.5)]
    [InlineData("mali g78", "mali g78", 1.0)]
    [InlineData("", "", 0.0)]
    [InlineData("a b", "c d", 0.0)]
    public void Similarity_is_shared_words_over_all_words(string a, string b, double expected) =>
        Assert.Equal(expected, DeviceSpecHandler.Similarity(a, b), 6);

    [Theory]
    // A score of exactly one half is no match: the memory estimate decides.
    [InlineData("rtx", 8192, 8, 4, false)]
    [InlineData("NVIDIA GeForce RTX 3060", 1000, 2, 4, false)]
    [InlineData("Mali G78", 16384, 16, 1, true)]
    [InlineData("Adreno 650", 1000, 2, 3, false)]
    [InlineData("Odd Card", 3072, 4, 2, true)]
    [InlineData("unknown", 16384, 8, 4, false)]
    [InlineData("unknown", 16384, 9, 5, false)]
    [InlineData("unknown", 3072, 4, 2, true)]
    [InlineData("unknown", 1000, 4, 0, true)]
    // A renderer that draws on the processor is low whatever the machine's memory.
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 16384, 16, 1, true)]
    [InlineData("Software Rasterizer", 16384, 16, 1, true)]
    public void Level_from_the_table_or_from_memory(string gpu, long memory, int cores, int level, bool low)
    {
        // The name is cleaned first, as ChooseLevel expects. For example, the RTX 3060 row has
        // 180.5, which is "very high" and level 4, although 1000 of memory alone would give level
        // 0. In these rows levels up to 2 count as low.
        Assert.Equal(level, DeviceSpecHandler.ChooseLevel(DeviceSpecHandler.CleanName(gpu), Table, memory, cores, out var isLow));
        Assert.Equal(low, isLow);
    }

    /// <summary>
    /// The four rows reach levels 1, 0, 2 and 5. Level 2 is still flagged as low quality but
    /// already lights every pixel at full scale, so the flag and the vertex lighting do not switch
    /// at the same level.
    /// </summary>
    [Theory]
    // A software renderer starts at the low level: fewer pixels, lighter avatars, lighting at the vertices.
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", 16384, 16, 0.8f, 0.4f, true)]
    [InlineData("unknown", 1000, 4, 0.6f, 0.3f, true)]
    // From the medium level up every pixel is lit.
    [InlineData("unknown", 3072, 4, 1f, 0.7f, false)]
    [InlineData("unknown", 16384, 9, 1f, 2f, false)]
    public void The_level_sets_the_drawing_quality(string gpu, long memory, int cores, float scale, float lodBias, bool perVertex)
    {
        using var rt = new Venue.Engine.Loop.Runtime();
        rt.MakeCurrent();
        var handler = new Venue.Engine.Scene.Node("DeviceSpecHandler").AddComponent<DeviceSpecHandler>();
        // Has to be set before the step, in which the handler chooses the level and writes it to
        // RenderQuality.
        handler.device = new DeviceInfo(gpu, memory, cores);
        try
        {
            rt.Step(1);
            Assert.Equal((scale, lodBias, perVertex), (RenderQuality.RenderScale, RenderQuality.LodBias, RenderQuality.PerVertexLighting));
        }
        finally
        {
            (RenderQuality.RenderScale, RenderQuality.LodBias, RenderQuality.PerVertexLighting) = (1f, 1f, false);
            (DeviceSpecHandler.isLowQuality, DeviceSpecHandler.qualityLevel) = (false, 2);
        }
    }

    /// <summary>
    /// A missing table and an unreadable one are treated alike: neither throws, and memory decides.
    /// 4096 gives level 3, which is not low, and 2048 gives level 2, which is.
    /// </summary>
    [Fact]
    public void Without_a_table_the_memory_estimate_decides()
    {
        Assert.Equal(3, DeviceSpecHandler.ChooseLevel("rtx 3060", null, 4096, 4, out var low));
        Assert.False(low);
        Assert.Equal(2, DeviceSpecHandler.ChooseLevel("rtx 3060", "not json", 2048, 4, out low));
        Assert.True(low);
    }

    /// <summary>
    /// The limits belong to the lower tier: 250 is still "very high" and 30 still "very low". "NA"
    /// is accepted in either case and with spaces around it. Null means that no tier could be read,
    /// which sends ChooseLevel to its memory estimate.
    /// </summary>
    [Theory]
    [InlineData("251", "ultra")]
    [InlineData("250", "very high")]
    [InlineData("150", "high")]
    [InlineData("90", "medium")]
    [InlineData("61", "medium")]
    [InlineData("31", "low")]
    [InlineData("30", "very low")]
    [InlineData(" NA ", "low")]
    [InlineData("", "low")]
    [InlineData("quick", null)]
    public void Figures_map_to_tiers(string figure, string? tier) => Assert.Equal(tier, DeviceSpecHandler.TierOf(figure));
}

public sealed class FirstRunWipeTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each one works in a folder of its
    /// own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "venue-wipe-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is swallowed here as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void First_start_without_a_cache_deletes_nothing_and_marks_the_wipe_done()
    {
        var s = StoredSettings.Load(Path.Combine(_dir, "settings.json"));
        s.SetString("Username", "a@b.cd");
        ClearPlayerPrefs.WipeOnFirstRun(s, Path.Combine(_dir, "data", "GLBS"));
        Assert.Equal("a@b.cd", s.GetString("Username"));
        // Loaded again from the file, which shows that the mark was saved to disk and not only
        // kept in memory.
        Assert.Equal(1, StoredSettings.Load(s.FilePath).GetInt("IsFirstTime"));
    }

    [Fact]
    public void First_start_with_a_cache_wipes_settings_and_cache_once()
    {
        var cache = Path.Combine(_dir, "data", "GLBS");
        Directory.CreateDirectory(Path.Combine(cache, "sub"));
        File.WriteAllText(Path.Combine(cache, "sub", "m.glb"), "x");
        var s = StoredSettings.Load(Path.Combine(_dir, "settings.json"));
        s.SetString("Username", "a@b.cd");
        ClearPlayerPrefs.WipeOnFirstRun(s, cache);
        Assert.False(Directory.Exists(cache));
        Assert.False(s.HasKey("Username"));
        // The mark must outlast the clearing of the settings, or the next start would wipe again.
        Assert.Equal(1, s.GetInt("IsFirstTime"));

        // The cache exists again, as it would after normal use. Only the mark now keeps the second
        // call from deleting it together with the new user name.
        Directory.CreateDirectory(cache);
        s.SetString("Username", "again@b.cd");
        ClearPlayerPrefs.WipeOnFirstRun(s, cache);
        Assert.True(Directory.Exists(cache));
        Assert.Equal("again@b.cd", s.GetString("Username"));
    }
}

/// <summary>The quality controls over the window backend's render scale, and the model filter by quality.</summary>
public sealed class QualityWrapperTests : IDisposable
{
    readonly Venue.Engine.Loop.Runtime _rt = new();
    readonly QualityWrapper _quality;
    readonly Venue.Client.Scenes.SceneManagement _scene;

    public QualityWrapperTests()
    {
        // The runtime is made current before nodes are created. Supported is switched on by hand
        // because no window is opened here, and without it the controls do nothing.
        _rt.MakeCurrent();
        Venue.Engine.Rendering.RenderQuality.Supported = true;
        _scene = Venue.Client.Scenes.SceneRoot.AddTo(new Venue.Engine.Scene.Node("Ground"));
        _quality = new Venue.Engine.Scene.Node("Quality").AddComponent<QualityWrapper>();
        _rt.Step(1);
    }

    public void Dispose()
    {
        Venue.Engine.Rendering.RenderQuality.Supported = false;
        Venue.Engine.Rendering.RenderQuality.RenderScale = 1f;
        _rt.Dispose();
    }

    /// <summary>
    /// Builds a cube tagged with a quality. The filter acts on the renderer's Enabled, so that is
    /// what is returned for the tests to watch.
    /// </summary>
    Venue.Engine.Rendering.MeshRenderer Model(string quality)
    {
        var node = Venue.Engine.Rendering.Primitives.Create(Venue.Engine.Rendering.PrimitiveType.Cube);
        node.AddComponent<Venue.Client.Scenes.ModelLoader>().ObjQuality = quality;
        return node.GetComponent<Venue.Engine.Rendering.MeshRenderer>()!;
    }

    [Fact]
    public void Each_level_shows_the_models_of_its_qualities_and_an_odd_scale_leaves_the_filter()
    {
        var models = new[] { "low", "medium", "high", "other" }.Select(Model).ToArray();
        _scene.sceneObjects = models.Select(m => (Venue.Engine.Scene.Node?)m.Node).ToArray();
        bool[] Shown() => models.Select(m => m.Enabled).ToArray();

        _quality.SetRenderScale(0.5f);
        Assert.Equal(0.5f, _quality.CurrentRenderScale);
        Assert.Equal(new[] { true, false, false, false }, Shown());
        _quality.SetRenderScale(2f);
        Assert.Equal(new[] { true, true, true, false }, Shown());
        _quality.SetRenderScale(1f);
        Assert.Equal(new[] { true, true, false, false }, Shown());
        // 3 is not one of the three levels, so the quality value and the filter stay as the call
        // with 1 left them, while the scale itself is held at 2.
        _quality.SetRenderScale(3f);
        Assert.Equal(2f, _quality.CurrentRenderScale);
        Assert.Equal(1f, _quality.renderQualityValue);
        Assert.Equal(new[] { true, true, false, false }, Shown());
    }

    [Theory]
    [InlineData("Low", true, 0.5f)]
    [InlineData("Medium", true, 1f)]
    [InlineData("High", true, 2f)]
    [InlineData("High", false, 1.5f)]
    [InlineData("Ultra", true, 1.5f)]
    public void A_quality_toggle_that_is_on_sets_its_own_levels_scale_and_others_change_nothing(string name, bool on, float scale)
    {
        // 1.5 belongs to none of the toggles, so a call that should change nothing can be told
        // from one that sets a level.
        _quality.SetRenderScale(1.5f);
        var toggle = new Venue.Engine.Scene.Node(name).AddComponent<Venue.Engine.UI.Toggle>();
        toggle.SetIsOnWithoutNotify(on);
        _quality.SetRenderScale(toggle);
        Assert.Equal(scale, _quality.CurrentRenderScale);
    }

    [Fact]
    public void The_steps_stay_within_a_fifth_and_one_and_nothing_happens_without_a_drawing_backend()
    {
        // 0.3 less 0.5 would be negative and stops at 0.2; adding 5 then stops at 1. The steps
        // thus have a lower ceiling than SetRenderScale, which goes up to 2.
        _quality.SetRenderScale(0.3f);
        _quality.DecreaseRenderScale(0.5f);
        Assert.Equal(0.2f, Venue.Engine.Rendering.RenderQuality.RenderScale, 3);
        _quality.IncreaseRenderScale(5f);
        Assert.Equal(1f, Venue.Engine.Rendering.RenderQuality.RenderScale, 3);

        Venue.Engine.Rendering.RenderQuality.Supported = false;
        _quality.SetRenderScale(0.5f);
        Assert.Equal(1f, Venue.Engine.Rendering.RenderQuality.RenderScale, 3);
        // Without a drawing backend the getters answer -1, which no real setting uses, while the
        // stored scale stays at 1.
        Assert.Equal((-1f, -1, -1), (_quality.CurrentRenderScale, _quality.CurrentMSAASampleCount, _quality.CurrentVSYNCCount));
    }

    [Fact]
    public void The_tier_reads_the_processor_name_the_window_reported()
    {
        Venue.Engine.Rendering.RenderQuality.GpuName = "NVIDIA GeForce RTX 3060/PCIe/SSE2";
        try { Assert.Equal("NVIDIA GeForce RTX 3060/PCIe/SSE2", DeviceInfo.Current().GpuName); }
        finally { Venue.Engine.Rendering.RenderQuality.GpuName = ""; }
    }
}
