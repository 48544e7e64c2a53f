using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// Turns the directional light of its node to where the sun stands for its clock and place, dimming it
/// as the sun sinks up to 12° below the horizon. A time-of-day sky on the same node sets the clock.
/// </summary>
public sealed class Sun : Component
{
    public float longitude, latitude;
    public int hour, minutes;
    public DateTime date;
    public DateTime time;
    public Light? light;
    public float timeSpeed = 1f;
    public int frameSteps = 1;
    public int frameStep;
    float _skyHours = -1;

    protected override void Awake()
    {
        light = Node.GetComponent<Light>();
        SetDate(DateTime.Now);
    }

    public void SetTime(int hour, int minutes)
    {
        this.hour = hour;
        this.minutes = minutes;
        time = date.Date + new TimeSpan(hour, minutes, 0);
    }

    public void SetDate(DateTime dateTime)
    {
        hour = dateTime.Hour;
        minutes = dateTime.Minute;
        date = dateTime.Date;
        time = date + new TimeSpan(hour, minutes, 0);
    }

    public void SetLocation(float longitude, float latitude)
    {
        this.longitude = longitude;
        this.latitude = latitude;
    }

    public void SetUpdateSteps(int i) => frameSteps = Math.Max(1, i);

    public void SetTimeSpeed(float speed) => timeSpeed = speed;

    protected override void Update()
    {
        FollowSky();
        time = time.AddSeconds(timeSpeed * Runtime.Time.DeltaTime);
        if (frameStep == 0) Reposition();
        frameStep = (frameStep + 1) % Math.Max(1, frameSteps);
    }

    // The sky's clock, when the visitor changes it, moves the sun's.
    void FollowSky()
    {
        if (Node.GetComponent<TimeOfDaySky>() is not { IsActiveAndEnabled: true } sky || MathF.Abs(sky.TimeOfDayHours - _skyHours) < 1f / 60f) return;
        _skyHours = sky.TimeOfDayHours;
        int whole = (int)_skyHours;
        SetTime(whole % 24, (int)((_skyHours - whole) * 60));
    }

    public void Reposition()
    {
        var (azimuth, altitude) = SunPosition.CalculateSunPosition(time, latitude, longitude);
        float h = (float)altitude * 57.29578f, a = (float)azimuth * 57.29578f;
        Node.LocalRotation = Coordinates.Euler(h, a, 0);
        if (light != null) light.Intensity = Intensity(h);
    }

    /// <summary>Full at and above the horizon, none from 12° below it.</summary>
    public static float Intensity(float altitudeDegrees) => Math.Clamp((altitudeDegrees + 12f) / 12f, 0f, 1f);
}
