using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

public enum SkySeason { Spring, Summer, Winter, Autumn }

/// <summary>How the sky's clock runs: stopped, or one hour of sky time per real hour.</summary>
public enum SkyProgression { None, Realtime }

/// <summary>A named weather of the sky: how much cloud greys the day, how thick the haze is.</summary>
public sealed record SkyPreset(string Name, float Cloudiness, float FogDensity);

/// <summary>
/// A sky that follows the time of day and the season: the gradient, the haze, the ambient light and
/// the sun's colour come from the height of the sun, which this sky turns through the day unless
/// something else turns its light (<see cref="TurnsSun"/> off). While enabled, its own directional
/// light is the scene's sun; on disabling, the sky and sun that stood before come back.
/// </summary>
public sealed class TimeOfDaySky : Component
{
    public float TimeOfDayHours = 12f;
    public SkySeason Season = SkySeason.Spring;
    public bool AutoSeasons;
    public SkyProgression Progression = SkyProgression.Realtime;
    public List<SkyPreset> Presets = [new("Clear", 0f, 0.002f), new("Cloudy", 0.6f, 0.006f), new("Foggy", 0.35f, 0.03f)];
    public SkyPreset? ActivePreset;
    /// <summary>The sky sets its light's direction from the hour; off when a sun-position component turns the light.</summary>
    public bool TurnsSun = true;
    public Light? SunLight;

    readonly Material _sky = new(Shader.Find("Skybox/Procedural")!, "Time of day sky");
    Light? _previousSun;
    Material? _previousSky;
    (bool Fog, FogMode Mode, Color FogColor, float Density, Color Ambient) _previous;

    public SkyPreset Active => ActivePreset ?? (ActivePreset = Presets.Count > 0 ? Presets[0] : new SkyPreset("Clear", 0, 0.002f));

    public void ChangeWeather(SkyPreset preset, bool instant) { _ = instant; ActivePreset = preset; Apply(); }

    public void ChangeWeather(int index)
    {
        if (index >= 0 && index < Presets.Count) ChangeWeather(Presets[index], true);
    }

    protected internal override void OnEnable()
    {
        _previousSun = RenderSettings.Sun;
        _previousSky = RenderSettings.Skybox;
        _previous = (RenderSettings.Fog, RenderSettings.FogMode, RenderSettings.FogColor, RenderSettings.FogDensity, RenderSettings.AmbientLight);
        SunLight ??= Node.GetComponent<Light>() ?? Node.AddComponent<Light>();
        SunLight.Type = LightType.Directional;
        if (_previousSun != null && !ReferenceEquals(_previousSun, SunLight) && _previousSun.IsAlive()) _previousSun.Enabled = false;
        RenderSettings.Sun = SunLight;
        RenderSettings.Skybox = _sky;
        Apply();
    }

    protected internal override void OnDisable()
    {
        if (ReferenceEquals(RenderSettings.Sun, SunLight)) RenderSettings.Sun = _previousSun;
        if (_previousSun.IsAlive()) _previousSun!.Enabled = true;
        if (ReferenceEquals(RenderSettings.Skybox, _sky)) RenderSettings.Skybox = _previousSky;
        (RenderSettings.Fog, RenderSettings.FogMode, RenderSettings.FogColor, RenderSettings.FogDensity, RenderSettings.AmbientLight) = _previous;
    }

    protected internal override void Update()
    {
        if (Progression == SkyProgression.Realtime)
            TimeOfDayHours = (TimeOfDayHours + Runtime.Time.DeltaTime / 3600f) % 24f;
        Apply();
    }

    /// <summary>Hours of daylight in the season: the sun rises at 12 − half of them.</summary>
    public float DayLength => Season switch { SkySeason.Summer => 15f, SkySeason.Winter => 9f, _ => 12f };

    /// <summary>The sun's height in degrees at <see cref="TimeOfDayHours"/>: 0 at sunrise and sunset.</summary>
    public float SunHeight()
    {
        float half = DayLength / 2f;
        float noonHeight = Season switch { SkySeason.Summer => 70f, SkySeason.Winter => 35f, _ => 55f };
        float t = (TimeOfDayHours - 12f) / half;
        // Over the day a cosine from the horizon to noon; at night the same curve below the horizon.
        return MathF.Abs(t) <= 1f ? noonHeight * MathF.Cos(t * MathF.PI / 2f) : -30f * MathF.Sin(MathF.Min(MathF.Abs(t) - 1f, 1f) * MathF.PI / 2f);
    }

    void Apply()
    {
        if (SunLight == null) return;
        if (TurnsSun)
        {
            float height = SunHeight();
            float bearing = 90f + (TimeOfDayHours - 6f) * 15f;
            SunLight.Node.Rotation = Coordinates.Euler(MathF.Max(height, -10f), bearing, 0);
            SunLight.Intensity = Math.Clamp((height + 6f) / 12f, 0f, 1f);
        }
        // The light shines along its forward: the sun stands opposite, so its height is minus the forward's.
        float elevation = MathF.Asin(Math.Clamp(-SunLight.Node.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
        float day = Math.Clamp((elevation + 4f) / 14f, 0f, 1f);
        float dusk = Math.Clamp(1f - MathF.Abs(elevation - 2f) / 10f, 0f, 1f);
        var cloud = Active.Cloudiness;
        var grey = new Color(0.62f, 0.64f, 0.68f);
        var dayTop = Color.Lerp(new Color(0.26f, 0.5f, 0.86f), grey, cloud);
        var nightTop = new Color(0.02f, 0.03f, 0.08f);
        var top = Color.Lerp(nightTop, dayTop, day);
        var horizon = Color.Lerp(Color.Lerp(new Color(0.06f, 0.07f, 0.14f), Color.Lerp(new Color(0.78f, 0.86f, 0.95f), grey, cloud), day), new Color(0.98f, 0.55f, 0.3f), dusk * 0.75f);
        _sky.SetColor("_SkyTint", top);
        _sky.SetColor("_HorizonColor", horizon);
        _sky.SetColor("_GroundColor", Color.Lerp(new Color(0.04f, 0.04f, 0.05f), new Color(0.36f, 0.34f, 0.32f), day));
        SunLight.Color = Color.Lerp(new Color(1f, 0.97f, 0.92f), new Color(1f, 0.55f, 0.3f), dusk) * (1f - 0.5f * cloud);
        if (!TurnsSun) SunLight.Intensity = Math.Min(SunLight.Intensity, 1f);
        RenderSettings.AmbientLight = Color.Lerp(new Color(0.08f, 0.09f, 0.16f), Color.Lerp(new Color(0.42f, 0.45f, 0.52f), new Color(0.5f, 0.5f, 0.52f), cloud), day);
        RenderSettings.Fog = Active.FogDensity > 0f;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = Active.FogDensity;
        RenderSettings.FogColor = horizon;
    }
}
