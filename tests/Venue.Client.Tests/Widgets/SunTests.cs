/*
 * Checks the sun's arithmetic with plain calls, then the components that apply it to a node. The
 * static methods of SunPosition and Sun are compared with known dates, angles and altitudes. The
 * component tests build a node in a fresh Runtime, step frames by hand and read the node's
 * rotation or the sun's coordinates. SetSunLocation has a static switch, which the location test
 * must put back.
 */
using Venue.Client.Widgets;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Weather;

public sealed class SunTests
{
    [Fact]
    public void J2000_noon_is_day_zero()
    {
        Assert.Equal(0, SunPosition.DaysSinceJ2000(new DateTime(2000, 1, 1, 12, 0, 0, DateTimeKind.Utc)), 9);
        // 2000 was a leap year, so its 366 days less the half day before noon on 1 January give
        // 365.5.
        Assert.Equal(365.5, SunPosition.DaysSinceJ2000(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc)), 9);
    }

    [Theory]
    // Equinox noon on the equator at Greenwich: nearly overhead.
    [InlineData(2024, 3, 20, 12, 0, 0, 0, 85, 90)]
    // Midnight there: far below the horizon.
    [InlineData(2024, 3, 20, 0, 0, 0, 0, -90, -80)]
    // Midsummer noon at 51.5° N: about 62° up.
    [InlineData(2024, 6, 21, 12, 51.5, 0, 0, 60, 63)]
    public void The_sun_stands_where_it_should(int y, int m, int d, int h, double latitude, double longitude, int unused, double min, double max)
    {
        _ = unused;
        var (azimuth, altitude) = SunPosition.CalculateSunPosition(new DateTime(y, m, d, h, 0, 0, DateTimeKind.Utc), latitude, longitude);
        // The altitude comes in radians and is turned into degrees to match the ranges; the
        // azimuth stays in radians, so its bound is one full turn.
        Assert.InRange(altitude * 180 / Math.PI, min, max);
        Assert.InRange(azimuth, 0, 2 * Math.PI);
    }

    [Theory]
    [InlineData(-3.0, 2 * Math.PI - 3.0)]
    [InlineData(7.0, 7.0 - 2 * Math.PI)]
    [InlineData(1.0, 1.0)]
    public void Angles_wrap_into_one_turn(double angle, double wrapped) => Assert.Equal(wrapped, SunPosition.CorrectAngle(angle), 9);

    /// <summary>
    /// The cases fit 1 + altitude / 12 held between 0 and 1: −6 gives 0.5, while 10 and −30 would
    /// overshoot without the limits.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.5f)]
    [InlineData(-12f, 0f)]
    [InlineData(-30f, 0f)]
    public void The_light_fades_out_until_twelve_degrees_below_the_horizon(float altitude, float intensity) => Assert.Equal(intensity, Sun.Intensity(altitude), 4);

    [Fact]
    public void With_three_frame_steps_the_sun_moves_on_every_third_frame_and_follows_the_sky_clock()
    {
        var runtime = new Runtime();
        var node = new Node("Sun");
        node.AddComponent<Light>();
        var sky = node.AddComponent<TimeOfDaySky>();
        sky.TurnsSun = false;
        sky.Progression = SkyProgression.None;
        sky.TimeOfDayHours = 9.5f;
        var sun = node.AddComponent<Sun>();
        sun.SetUpdateSteps(3);
        sun.SetTimeSpeed(3600);
        var moves = new List<int>();
        // Taken before the first step, so that a move on frame 0 counts too.
        var last = node.LocalRotation;
        for (int frame = 0; frame < 7; frame++)
        {
            runtime.Step(1);
            if (node.LocalRotation != last) moves.Add(frame);
            last = node.LocalRotation;
        }
        Assert.Equal([0, 3, 6], moves);
        // 9.5 hours on the sky clock is 9:30, still so after seven frames at a time speed of 3600.
        Assert.Equal((9, 30), (sun.hour, sun.minutes));
        runtime.DestroyImmediate(node);
    }

    [Theory]
    [InlineData(true, 25.07576f, 54.94729f)]
    [InlineData(false, 0f, 0f)]
    public void The_location_service_puts_the_sun_at_the_venues_place_where_it_stands_highest_at_that_places_noon(bool service, float longitude, float latitude)
    {
        var runtime = new Runtime();
        var node = new Node("Sun");
        var sun = node.AddComponent<Sun>();
        // The switch is static: it is set before the component runs, and the finally block
        // restores it for later tests.
        SetSunLocation.LocationServiceEnabled = service;
        try
        {
            node.AddComponent<SetSunLocation>().sun = sun;
            runtime.Step(1);
        }
        finally { SetSunLocation.LocationServiceEnabled = true; }
        Assert.Equal((longitude, latitude), (sun.longitude, sun.latitude));
        if (!service) return;
        // Midsummer, solar noon at 25° east: the sun due south, 90° − 54.9° + 23.4° high.
        sun.time = new DateTime(2026, 6, 21, 10, 20, 0, DateTimeKind.Utc);
        // At 15° an hour, 25.08° east puts noon about 1 h 40 min before 12:00 UTC, hence 10:20.
        sun.Reposition();
        // The light looks down at that height, turned half round.
        var forward = node.Forward;
        Assert.InRange(-forward.Y, MathF.Sin(57.5f * MathF.PI / 180), MathF.Sin(59.5f * MathF.PI / 180));
        Assert.InRange(MathF.Atan2(forward.X, -forward.Z) * 180 / MathF.PI, -3f, 3f);
        runtime.DestroyImmediate(node);
    }
}
