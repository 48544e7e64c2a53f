namespace Venue.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide lighting: ambient light, fog, the skybox and the sun.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);
    public static float AmbientIntensity { get; set; } = 1f;
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; } = 0f;
    public static float FogEndDistance { get; set; } = 300f;
    /// <summary>Drawn by cameras that clear to the skybox; null draws <see cref="DefaultSky"/>.</summary>
    public static Material? Skybox { get; set; }
    public static Light? Sun { get; set; }

    /// <summary>A gradient sky: "_SkyTint" above, "_HorizonColor" at the horizon, "_GroundColor" below.</summary>
    public static Material DefaultSky { get; } = CreateDefaultSky();

    static Material CreateDefaultSky()
    {
        var m = new Material(Shader.Find("Skybox/Procedural")!, "Default Sky");
        m.SetColor("_SkyTint", new Color(0.33f, 0.55f, 0.86f));
        m.SetColor("_HorizonColor", new Color(0.78f, 0.86f, 0.93f));
        m.SetColor("_GroundColor", new Color(0.36f, 0.34f, 0.32f));
        return m;
    }

    /// <summary>Back to the defaults (a new scene).</summary>
    public static void Reset()
    {
        AmbientLight = new(0.35f, 0.37f, 0.42f);
        AmbientIntensity = 1f;
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new(0.5f, 0.5f, 0.5f);
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        Skybox = null;
        Sun = null;
    }
}
