/*
 * Checks that the time-of-day sky takes over the global render settings while its node is active,
 * gives them back afterwards, and works out the sun's height and the light from hour and season.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Tests.Rendering;

public class TimeOfDaySkyTests : RuntimeTest
{
    [Fact]
    public void WhileEnabledItsLightIsTheSunAndOnDisablingTheSkyAndSunBeforeComeBack()
    {
        // The settings are global, so values from an earlier test could otherwise pass for the
        // ones restored here.
        RenderSettings.Reset();
        var before = new Node("Sun before").AddComponent<Light>();
        RenderSettings.Sun = before;
        var node = new Node("Sky");
        var sky = node.AddComponent<TimeOfDaySky>();
        Assert.Same(sky.SunLight, RenderSettings.Sun);
        Assert.False(before.Enabled);
        Assert.NotNull(RenderSettings.Skybox);
        node.SetActive(false);
        Assert.Same(before, RenderSettings.Sun);
        Assert.True(before.Enabled);
        Assert.Null(RenderSettings.Skybox);
        Assert.False(RenderSettings.Fog);
    }

    [Theory]
    [InlineData(12f, SkySeason.Summer, 70f)]
    [InlineData(12f, SkySeason.Winter, 35f)]
    [InlineData(6f, SkySeason.Spring, 0f)]
    [InlineData(18f, SkySeason.Spring, 0f)]
    [InlineData(0f, SkySeason.Spring, -30f)]
    public void TheSunRisesAndSetsWithTheSeasonsDaylight(float hour, SkySeason season, float height)
    {
        var sky = new Node("Sky").AddComponent<TimeOfDaySky>();
        sky.TimeOfDayHours = hour;
        sky.Season = season;
        // Spring has the sun on the horizon at 6 and 18, twelve hours of daylight; at midnight it
        // stands 30 degrees below.
        Assert.Equal(height, sky.SunHeight(), 2);
    }

    [Fact]
    public void NightDarkensTheSkyAndTheAmbientLightAndTheClockStopsWithoutProgression()
    {
        var sky = new Node("Sky").AddComponent<TimeOfDaySky>();
        sky.Progression = SkyProgression.None;
        sky.TimeOfDayHours = 13;
        // The new hour reaches the ambient light when a frame runs, so each change of the clock is
        // followed by a step.
        Rt.Step(1);
        var day = RenderSettings.AmbientLight;
        Assert.True(sky.SunLight!.Intensity > 0.9f);
        sky.TimeOfDayHours = 1;
        Rt.Step(1);
        Assert.True(RenderSettings.AmbientLight.R < day.R / 2);
        Assert.Equal(0f, sky.SunLight.Intensity);
        // Two seconds go by, and with no progression the hour must still read 1.
        Rt.StepSecondsOf(2);
        Assert.Equal(1f, sky.TimeOfDayHours);
        sky.ChangeWeather(2);
        Assert.Equal("Foggy", sky.Active.Name);
        Assert.True(RenderSettings.Fog);
    }
}
