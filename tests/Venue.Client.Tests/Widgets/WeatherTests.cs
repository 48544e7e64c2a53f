/*
 * Exercises the weather board and the weather settings panel in a scene that is built once and
 * shared by the tests. WeatherWorld starts the server, builds the scene and hands out its
 * controller; WeatherTests then shows and hides the weather object, works the panel's methods
 * directly and checks the sky, the widgets and the stored settings. Because hub, sky and
 * controller live on between tests, each test puts back what later ones could trip over, such as
 * the avatar, the panel's widgets and the object list.
 */
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Scenes;
using Venue.Client.Widgets;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Weather;

/// <summary>A scene with a weather object and a named weather, built once against the in-process server.</summary>
public sealed class WeatherWorld : IAsyncLifetime
{
    public readonly SceneServerFixture Server = new();
    public SceneWorld World = null!;
    public WSClient Hub = null!;
    public Node Avatar = null!;

    public async Task InitializeAsync()
    {
        // The server has to be up before the world that builds its scene from it. This fixture
        // owns the server, so it starts and stops it itself.
        await Server.InitializeAsync();
        World = new SceneWorld(Server);
        Hub = new Node("Hub") { KeepAcrossScenes = true }.AddComponent<WSClient>();
        World.Client.Runtime.Step(1);
        Assert.True(World.Build("t-weather", 40));
    }

    /// <summary>
    /// Looked up afresh on each use, inactive nodes included, and null-forgiven: it is valid once
    /// InitializeAsync has built the scene.
    /// </summary>
    public WeatherController Controller => World.Client.Runtime.FindObjectOfType<WeatherController>(includeInactive: true)!;

    public async Task DisposeAsync()
    {
        // The world goes first, while the server it talks to is still running.
        World.Dispose();
        await Server.DisposeAsync();
    }
}

public sealed class WeatherTests(WeatherWorld w) : IClassFixture<WeatherWorld>
{
    Node WeatherNode => w.World.Scene.sceneObjects![0]!;

    [Fact]
    public void Each_showing_of_the_weather_object_fetches_the_weather_and_replaces_the_board_riding_on_the_avatar()
    {
        var creator = WeatherNode.GetComponent<WeatherCreator>()!;
        Assert.False(WeatherNode.ActiveSelf);
        Assert.Contains(creator.weathersceneObject, w.Controller.WeatherSceneObject);

        // Shown before the own avatar exists: the board stays where it was made.
        WeatherNode.SetActive(true);
        // The card comes up with its temperature, not as an empty white box while the weather's model loads.
        Assert.True(w.World.Client.StepUntil(() => creator.Weather.IsAlive(), 20));
        Assert.NotEqual("", creator.Weather!.GetComponentInChildren<TextMesh>()!.Text);
        var first = creator.Weather!;
        var text = first.GetComponentInChildren<TextMesh>()!;
        // The expected temperature comes from the server's own calculation for the present time,
        // so no fixed number can go stale.
        var (temperature, _) = Venue.Server.Api.WeatherOperations.At(DateTime.UtcNow);
        Assert.Equal(temperature.ToString(System.Globalization.CultureInfo.InvariantCulture) + "°C", text.Text);
        Assert.Equal(Color.Black, text.Color);
        Assert.Null(first.Parent);
        Assert.Equal(200, creator.ResponseWeatherData!.responseCode);
        // The request is cleared once its response has been taken over.
        Assert.Null(creator.RequestWeatherData);

        WeatherNode.SetActive(false);
        Assert.False(first.ActiveSelf);

        var avatar = new Node("me_com");
        w.Hub.myAvatar = avatar;
        WeatherNode.SetActive(true);
        // The first board may still be alive when the object is shown again, so waiting for a
        // living board is not enough: it must also be a different one.
        Assert.True(w.World.Client.StepUntil(() => creator.Weather.IsAlive() && !ReferenceEquals(creator.Weather, first), 20));
        Assert.Same(avatar, creator.Weather!.Parent);
        w.World.Client.Runtime.Step(1);
        Assert.False(first.IsAlive());
        Assert.Equal(new Vector3(0.75f, 1.75f, 0), creator.Weather!.LocalPosition);
        // The hub is shared, so the avatar is taken off it again.
        w.Hub.myAvatar = null;
    }

    [Fact]
    public void Opening_the_panel_lists_the_presets_once_each_time_and_cancel_returns_sky_and_shown_objects_to_the_last_opening()
    {
        var c = w.Controller;
        var sky = c.Sky!;
        Assert.Equal((10f, SkySeason.Summer, "Cloudy"), (sky.TimeOfDayHours, sky.Season, sky.Active.Name));
        var ui = new Node("Panel");
        c.SeasonsDDL = ui.AddComponent<Dropdown>();
        c.TODSlider = new Node("TODSlider", ui).AddComponent<Slider>();
        c.TODSlider.MaxValue = 23;
        c.TODText = new Node("TODText", ui).AddComponent<Label>();
        for (int i = 0; i < 4; i++) c.SeasonsBtn[i] = new Node("Season" + i, ui);
        // All four start white, so the grey found on three of them later must come from opening
        // the panel.
        foreach (var b in c.SeasonsBtn) b!.AddComponent<Image>().Color = Color.White;

        c.WeatherSettingsOpen();
        // The second opening would list the presets twice if the old options were not cleared.
        c.WeatherSettingsOpen();
        Assert.Equal(sky.Presets.Select(p => p.Name), c.SeasonsDDL.Options.Select(o => o.Text));
        Assert.Equal(sky.Presets.FindIndex(p => p.Name == "Cloudy"), c.SeasonsDDL.Value);
        Assert.Equal("10 Hour", c.TODText.Text);
        Assert.Equal(SkyProgression.None, sky.Progression);
        // Button 0 belongs to summer, the current season, and keeps its white; the others are
        // dimmed to half grey.
        Assert.Equal([Color.White, new Color(0.5f, 0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f)], c.SeasonsBtn.Select(b => b!.GetComponent<Image>()!.Color));

        c.ChangeSeason(2);
        Assert.Equal(SkySeason.Winter, sky.Season);
        Assert.Equal(Color.White, c.SeasonsBtn[2]!.GetComponent<Image>()!.Color);
        // Both widgets are set silently, so the sky changes through the ChangeWeatherType call
        // below, which reads dropdown and slider together.
        c.SeasonsDDL.SetValueWithoutNotify(0);
        c.TODSlider.SetValueWithoutNotify(18.5f);
        c.ChangeWeatherType();
        Assert.Equal(("Clear", 18.5f, "18.5 Hour"), (sky.Active.Name, sky.TimeOfDayHours, c.TODText.Text));

        c.Cancel();
        // Winter, Clear and 18.5 hours all give way to the values held when the panel was last
        // opened.
        Assert.Equal((10f, SkySeason.Summer, "Cloudy"), (sky.TimeOfDayHours, sky.Season, sky.Active.Name));
        Assert.False(sky.AutoSeasons);

        // A weather label that names no preset gives the dropdown −1, which it shows as its first option.
        c.SeasonsDDL.SetValueWithoutNotify(2);
        w.World.Scene.sceneResponse.timeAndWeather.weather.label = "Hail";
        var hail = new SkyPreset("Hail", 1, 0);
        sky.ChangeWeather(hail, instant: true);
        // FindIndex yields −1 for "Hail". The dropdown was put on 2 beforehand, so the 0 read next
        // shows that opening really changed it.
        c.WeatherSettingsOpen();
        Assert.Equal(0, c.SeasonsDDL.Value);
        Assert.Equal("Hail", w.World.Scene.sceneResponse.timeAndWeather.weather.label);
        sky.ChangeWeather(sky.Presets[1], instant: true);
        w.World.Client.Runtime.DestroyImmediate(ui);
        (c.SeasonsDDL, c.TODSlider, c.TODText) = (null, null, null);
        c.SeasonsBtn = new Node?[4];
    }

    [Fact]
    public void Stored_active_states_bring_between_hours_objects_back_on_cancel()
    {
        var c = w.Controller;
        var shown = new Node("Lantern");
        var hidden = new Node("Statue");
        hidden.SetActive(false);
        c.gameObjects = [shown, hidden];
        // Saving writes one entry per listed object, keyed by its name: 1 for shown, 0 for hidden.
        c.SaveWeatherSettings();
        Assert.Equal((1, 0), (StoredSettings.Default.GetInt("GameObject_Lantern_ActiveState"), StoredSettings.Default.GetInt("GameObject_Statue_ActiveState")));
        // Both states are now reversed, so Cancel has to change each of them to bring the stored
        // ones back.
        shown.SetActive(false);
        hidden.SetActive(true);
        // This node joins after the save and has no entry under its name; being hidden, it must
        // stay hidden.
        var never = new Node("Never written");
        never.SetActive(false);
        c.gameObjects = [shown, hidden, never];
        c.Cancel();
        Assert.Equal((true, false, false), (shown.ActiveSelf, hidden.ActiveSelf, never.ActiveSelf));
        // The list is emptied before the nodes are destroyed, leaving the shared controller with
        // no dead ones.
        c.gameObjects = [];
        foreach (var n in new[] { shown, hidden, never }) w.World.Client.Runtime.DestroyImmediate(n);
    }
}
