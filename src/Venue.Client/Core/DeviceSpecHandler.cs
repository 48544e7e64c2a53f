using System.Globalization;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Client.Core;

public sealed class GPUInfoRoot
{
    public List<GPUInfo> data = new();
}

public sealed class GPUInfo
{
    public string id = "";
    public string name = "";
    public string price = "";
    public string g3d = "";
    public string g2d = "";
    public string value = "";
    public string tdp = "";
    public string powerPerf = "";
    public string date = "";
    public string cat = "";
    public string bus = "";
    public string memSize = "";
    public string coreClk = "";
    public string memClk = "";
    public int rank;
    public string samples = "";
    public string href = "";
    public bool output;
}

/// <summary>
/// Decides once at start how strong the device's graphics are: by the processor's name in a table
/// of known processors, or else by memory size and processor count. Below the "high" tier the
/// device counts as low quality and the scene build skips objects meant for strong devices.
/// </summary>
public sealed class DeviceSpecHandler : Component
{
    public static readonly string[] QualityNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };

    /// <summary>The processor table (JSON of <see cref="GPUInfoRoot"/>); null when none is shipped.</summary>
    public string? text;

    public static bool isLowQuality;

    /// <summary>The quality level chosen at start (0 to 5).</summary>
    public static int qualityLevel = 2;

    /// <summary>The device; taken when the component starts, once the window has opened and named its graphics processor.</summary>
    public DeviceInfo? device;

    /// <summary>The render scale of each quality level: the two lowest draw the scene with fewer pixels.</summary>
    public static readonly float[] LevelRenderScales = { 0.6f, 0.8f, 1f, 1f, 1f, 1f };

    /// <summary>The level-of-detail bias of each quality level: the lower ones draw avatars' lighter meshes from nearer.</summary>
    public static readonly float[] LevelLodBiases = { 0.3f, 0.4f, 0.7f, 1f, 1.5f, 2f };

    /// <summary>Whether each quality level lights plain materials at the vertices (cheaper, coarser highlights): the two lowest do.</summary>
    public static readonly bool[] LevelPerVertexLighting = { true, true, false, false, false, false };

    /// <summary>Whether each quality level draws the farthest avatars as flat pictures; from "High" on they keep their meshes.</summary>
    public static readonly bool[] LevelImpostors = { true, true, true, false, false, false };

    protected override void Start()
    {
        var device = this.device ??= DeviceInfo.Current();
        string gpu = CleanName(device.GpuName);
        DebugController.Log("Detected GPU: " + gpu);
        int level = ChooseLevel(gpu, text, device.MemoryMB, device.ProcessorCount, out var low);
        if (low) isLowQuality = true;
        qualityLevel = level;
        Venue.Engine.Rendering.RenderQuality.RenderScale = LevelRenderScales[level];
        Venue.Engine.Rendering.RenderQuality.LodBias = LevelLodBiases[level];
        Venue.Engine.Rendering.RenderQuality.PerVertexLighting = LevelPerVertexLighting[level];
        Venue.Engine.Rendering.RenderQuality.Impostors = LevelImpostors[level];
        DebugController.LogFormat("Graphics Quality Set: {0} (Level {1})", QualityNames[level], level);
    }

    /// <summary>The quality level for a cleaned device name; <paramref name="lowQuality"/> tells whether the device is below "high".</summary>
    public static int ChooseLevel(string cleanedGpu, string? table, long memoryMB, int processors, out bool lowQuality)
    {
        string? tier = null;
        bool searched = false;
        if (Venue.Engine.Rendering.RenderQuality.IsSoftwareRenderer(cleanedGpu))
        {
            // Drawn on the processor: the low tier, whatever the table's entry for it is called.
            DebugController.Log("Software renderer: low tier");
            lowQuality = true;
            return 1;
        }
        if (table == null)
        {
            DebugController.LogError("GPU database (TextAsset) is missing.");
        }
        else
        {
            searched = true;
            GPUInfoRoot root;
            try { root = Json.FromJson<GPUInfoRoot>(table); }
            catch (System.Text.Json.JsonException) { root = new GPUInfoRoot(); }
            GPUInfo? best = null;
            double bestScore = 0;
            foreach (var entry in root.data)
            {
                if (entry == null || string.IsNullOrEmpty(entry.name)) continue;
                double score = Similarity(cleanedGpu, CleanName(entry.name));
                if (score > bestScore) { best = entry; bestScore = score; }
            }
            if (best != null && bestScore > 0.5)
            {
                DebugController.LogFormat("Matched GPU: {0} with score {1}, powerPerf: {2}", best.name, bestScore, best.powerPerf);
                tier = TierOf(best.powerPerf);
                if (tier != null) searched = false;
            }
        }
        if (tier == null)
        {
            if (searched) DebugController.LogWarning("GPU not found in database. Falling back to memory-based estimate.");
            int level = MemoryLevel(memoryMB, processors);
            lowQuality = level < 3;
            return level;
        }
        DebugController.Log("Matched GPU, Assigned Tier: " + tier);
        lowQuality = tier is not ("ultra" or "very high" or "high");
        return tier switch
        {
            "ultra" => 5,
            "very high" => 4,
            "high" => 3,
            "medium" => 2,
            "low" => 1,
            "very low" => 0,
            _ => 2,
        };
    }

    /// <summary>The tier of a table figure; null when the figure reads as neither a number nor "na".</summary>
    public static string? TierOf(string? powerPerf)
    {
        var p = (powerPerf ?? "").Trim().ToLowerInvariant();
        if (p.Length == 0 || p == "na") return "low";
        if (!double.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return null;
        if (v > 250) return "ultra";
        if (v > 150) return "very high";
        if (v > 90) return "high";
        if (v > 60) return "medium";
        if (v > 30) return "low";
        return "very low";
    }

    public static int MemoryLevel(long memoryMB, int processors)
    {
        if (memoryMB >= 16384 && processors >= 9) return 5;
        if (memoryMB >= 8192) return 4;
        if (memoryMB >= 4096) return 3;
        if (memoryMB >= 2048) return 2;
        if (memoryMB >= 1024) return 1;
        return 0;
    }

    static readonly string[] Noise = { "intel(r)", "intel", "nvidia", "amd", "radeon", "geforce", "graphics", "angle", "gpu", "(", ")", "\uFFFD" };

    public static string CleanName(string? name)
    {
        var s = name ?? "";
        int hex = s.IndexOf("0x", StringComparison.OrdinalIgnoreCase);
        if (hex >= 0) s = s[..hex];
        s = s.ToLowerInvariant().Trim();
        foreach (var n in Noise) s = s.Replace(n, "", StringComparison.Ordinal);
        s = s.Replace("  ", " ", StringComparison.Ordinal).Replace(",", " ", StringComparison.Ordinal);
        return s.Trim();
    }

    public static double Similarity(string a, string b)
    {
        if (a.Length == 0 && b.Length == 0) return 0;
        var wa = new HashSet<string>(a.Split(' '), StringComparer.Ordinal);
        var wb = new HashSet<string>(b.Split(' '), StringComparer.Ordinal);
        int both = wa.Count(wb.Contains);
        var either = new HashSet<string>(wa, StringComparer.Ordinal);
        either.UnionWith(wb);
        return either.Count == 0 ? 0 : (double)both / either.Count;
    }
}

/// <summary>What the tier decision knows of the machine.</summary>
public sealed record DeviceInfo(string GpuName, long MemoryMB, int ProcessorCount)
{
    /// <summary>The machine now: the graphics processor's name as the window's driver reports it (empty without a window).</summary>
    public static DeviceInfo Current()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return new DeviceInfo(Venue.Engine.Rendering.RenderQuality.GpuName, bytes / (1024 * 1024), Environment.ProcessorCount);
    }
}
