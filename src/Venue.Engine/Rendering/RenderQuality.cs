namespace Venue.Engine.Rendering;

/// <summary>
/// The drawing quality the window backend applies: the scene's render scale (the 3D view is drawn at
/// this fraction of the window's pixels and stretched to fill it; the UI stays sharp), multisampling
/// and vertical sync. Without a drawing backend nothing here has an effect.
/// </summary>
public static class RenderQuality
{
    public const float MinRenderScale = 0.2f, MaxRenderScale = 2f;
    static float _renderScale = 1f;

    /// <summary>Set by a backend that draws: the settings below then take effect.</summary>
    public static bool Supported { get; set; }

    public static float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, MaxRenderScale) : 1f;
    }

    /// <summary>
    /// Scales the screen height by which a level-of-detail group picks its level: below 1 lighter levels
    /// are drawn from nearer, above 1 detailed ones from further away (lower quality levels save drawing so).
    /// </summary>
    public static float LodBias
    {
        get => _lodBias;
        set => _lodBias = float.IsFinite(value) && value > 0f ? Math.Clamp(value, 0.05f, 4f) : 1f;
    }
    static float _lodBias = 1f;

    /// <summary>
    /// Light the materials without extra maps at their vertices rather than at every pixel, on meshes of at
    /// most <see cref="PerVertexLightingMaxVertices"/> vertices (the lower quality levels): highlights and the
    /// pools of point lights get coarser on large faces, and a renderer that shades on the processor spends
    /// about a third less on the hall's pixels.
    /// </summary>
    public static bool PerVertexLighting { get; set; }

    /// <summary>The most vertices a mesh lit at its vertices has (see <see cref="PerVertexLighting"/>).</summary>
    public static int PerVertexLightingMaxVertices { get; set; } = 300;

    /// <summary>Whether distant models may be drawn as flat pictures (<see cref="Impostor"/>); high levels keep their meshes.</summary>
    public static bool Impostors { get; set; } = true;

    /// <summary>Samples per pixel asked for; the window takes it when it opens (the window system fixes it then).</summary>
    public static int RequestedMsaaSamples { get; set; } = 4;
    /// <summary>Samples per pixel of the open window, as the backend reports them.</summary>
    public static int MsaaSamples { get; set; } = 1;
    /// <summary>Frames waited per vertical blank: 1 with vertical sync, 0 without.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>The graphics processor's name as the driver reports it; empty until a window has opened.</summary>
    public static string GpuName { get; set; } = "";

    static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "basic render driver" };

    /// <summary>Whether the driver draws on the processor: multisampling there costs about half the frame rate.</summary>
    public static bool IsSoftwareRenderer(string? gpuName)
    {
        var name = gpuName ?? "";
        foreach (var s in SoftwareRenderers)
            if (name.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
