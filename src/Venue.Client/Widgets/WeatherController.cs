/*
 * Drives the scene's time-of-day sky from the weather panel and keeps what is needed to undo a
 * visit to it. SetUpSky makes the sky from the scene record, or sets Sky to null, which the other
 * methods check for. WeatherSettingsOpen binds and fills the controls, then takes a snapshot; the
 * change methods act on the sky at once, and Cancel puts the snapshot back. The snapshot lies
 * partly in fields here and partly in StoredSettings, which holds the active state of the nodes
 * shown between certain hours.
 */
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;

namespace Venue.Client.Widgets;

/// <summary>
/// The weather settings panel (sky preset, season, time of day, with a snapshot that cancel returns
/// to) and the registry of the scene's weather objects. The sky it drives is the scene's time-of-day
/// sky, made for scenes whose record names a weather.
/// </summary>
public sealed class WeatherController : Component
{
    public static WeatherController? instance;
    public static readonly string[] SeasonNames = ["Spring", "Summer", "Winter", "Autumn"];
    /// <summary>
    /// Runs parallel to SeasonNames: one index picks the name, the season and the button, so both
    /// arrays must change together.
    /// </summary>
    static readonly SkySeason[] SeasonOrder = [SkySeason.Spring, SkySeason.Summer, SkySeason.Winter, SkySeason.Autumn];
    static readonly Color Dim = new(0.5f, 0.5f, 0.5f, 1f);

    public string WeatherPrefab = Templates.WeatherTemplates.Board;
    public Dropdown? SeasonsDDL;
    public Dropdown? WeatherDropdown;
    public List<string> Seasons = new();
    public Label? TODText;
    public Slider? TODSlider;
    public Node?[] SeasonsBtn = new Node?[4];
    /// <summary>
    /// This and the next two fields are the snapshot that SaveWeatherSettings writes and Cancel
    /// reads.
    /// </summary>
    public int TimeOfDay;
    public SkySeason SelectedSeason;
    public SkyPreset? CurrentWeatherCondition;
    /// <summary>
    /// The nodes whose active states are stored; refreshed at each opening of the panel.
    /// </summary>
    public Node[] gameObjects = [];
    public QualityWrapper? qualityWrapper;
    public readonly List<sceneObject> WeatherSceneObject = new();
    public bool isFirstTime = true;
    /// <summary>The scene's sky (its manager node), when the scene has one.</summary>
    public TimeOfDaySky? Sky;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        // A later instance that has taken the place is left alone.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void CreateWeather(sceneObject weather_sceneobject, Node weatherobject)
    {
        WeatherSceneObject.Add(weather_sceneobject);
        var creator = weatherobject.AddComponent<WeatherCreator>();
        creator.weathersceneObject = weather_sceneobject;
        creator.WC = this;
        weatherobject.SetActive(false);
    }

    /// <summary>
    /// A scene whose record names a weather gets a time-of-day sky starting at its hour (or the
    /// device's hour when the record says the hour is calculated); it goes with the scene.
    /// </summary>
    public void SetUpSky(sceneResponse s)
    {
        // Drops the records of earlier scenes but keeps those already registered for this one.
        WeatherSceneObject.RemoveAll(o => !s.objects.Contains(o));
        var tw = s.timeAndWeather;
        if (string.IsNullOrEmpty(tw.weather.label)) { Sky = null; return; }
        var node = new Node("SkyManager");
        var sky = node.AddComponent<TimeOfDaySky>();
        // The Sun component added below sets this node's rotation itself.
        sky.TurnsSun = false;
        sky.TimeOfDayHours = tw.calculated ? (float)DateTime.Now.TimeOfDay.TotalHours : Math.Clamp(tw.hour, 0, 23);
        var season = Array.FindIndex(SeasonNames, n => string.Equals(n, tw.season.label, StringComparison.OrdinalIgnoreCase));
        // A season label that matches no name, ignoring case, gives -1 and so Spring.
        sky.Season = season >= 0 ? SeasonOrder[season] : SkySeason.Spring;
        // Preset names must match exactly, case included; otherwise the first preset is used, so
        // the list must not be empty.
        sky.ChangeWeather(sky.Presets.FirstOrDefault(p => p.Name == tw.weather.label) ?? sky.Presets[0], instant: true);
        // Sun looks for the sky on its own node, so both must share this one for the sky's hour to
        // set the sun's clock.
        node.AddComponent<SetSunLocation>().sun = node.AddComponent<Sun>();
        Sky = sky;
    }

    public void WeatherSettingsOpen()
    {
        BindPanel();
        if (Sky?.Presets is { } presets && SeasonsDDL != null)
        {
            // Despite its name, SeasonsDDL lists the weather presets, in preset order;
            // ChangeWeatherType relies on that order.
            Seasons = presets.Select(p => p.Name).ToList();
            SeasonsDDL.ClearOptions();
            SeasonsDDL.AddOptions(Seasons);
            var label = SceneManagement.instance?.sceneResponse.timeAndWeather.weather.label;
            var dropdown = WeatherDropdown ?? SeasonsDDL;
            // The label comes from the scene record, which SaveWeatherSettings keeps at the active
            // preset's name; FindIndex yields -1 when no option matches.
            dropdown.SetValueWithoutNotify(dropdown.Options.FindIndex(o => o.Text == label));
        }
        if (TODText != null && Sky != null) TODText.Text = ((int)Math.Floor(Sky.TimeOfDayHours)).ToString(CultureInfo.InvariantCulture) + " Hour";
        if (TODSlider != null && Sky != null) TODSlider.SetValueWithoutNotify((int)Sky.TimeOfDayHours);
        Highlight(0);
        SaveWeatherSettings();
        gameObjects = Runtime.FindObjectsOfType<BetweenHoursModelLoader>(includeInactive: true).Select(l => l.Node).ToArray();
        // The save above ran with the previous list of nodes, so the states are stored again for
        // the list just found.
        StoreActiveStates();
        isFirstTime = false;
    }

    public void SaveWeatherSettings()
    {
        qualityWrapper ??= QualityWrapper.instance;
        if (qualityWrapper != null) qualityWrapper.SaveQualityLevel(qualityWrapper.renderQualityValue);
        if (Sky == null) return;
        // The hour is cut to a whole one: opened at 14.7, the panel cancels back to 14.
        TimeOfDay = (int)Sky.TimeOfDayHours;
        SelectedSeason = Sky.Season;
        CurrentWeatherCondition = Sky.Active;
        Sky.Progression = SkyProgression.None;
        if (SceneManagement.instance is { } scene) scene.sceneResponse.timeAndWeather.weather.label = Sky.Active.Name;
        StoreActiveStates();
    }

    void StoreActiveStates()
    {
        foreach (var node in gameObjects)
            if (node.IsAlive()) StoredSettings.Default.SetInt(Key(node), node.ActiveSelf ? 1 : 0);
        StoredSettings.Default.Save();
    }

    /// <summary>
    /// Storing and restoring both build the key here, so a saved state is found again only while
    /// the node keeps its name.
    /// </summary>
    public static string Key(Node node) => "GameObject_" + node.Name + "_ActiveState";

    public void Cancel()
    {
        qualityWrapper ??= QualityWrapper.instance;
        if (qualityWrapper != null) qualityWrapper.SetRenderScale(qualityWrapper.qualityDefaultValue);
        if (Sky != null)
        {
            Sky.Season = SelectedSeason;
            Sky.TimeOfDayHours = TimeOfDay;
            if (CurrentWeatherCondition != null) Sky.ChangeWeather(CurrentWeatherCondition, instant: true);
            // Sets the season again by its index, which also turns automatic seasons off and tints
            // the matching button; Winter, for example, is index 2.
            ChangeSeason(Array.IndexOf(SeasonOrder, SelectedSeason));
            if (TODSlider != null) TODSlider.SetValueWithoutNotify(TimeOfDay);
            if (TODText != null) TODText.Text = TimeOfDay.ToString(CultureInfo.InvariantCulture) + " Hour";
            if (SeasonsDDL != null && CurrentWeatherCondition != null) SeasonsDDL.SetValueWithoutNotify(Sky.Presets.IndexOf(CurrentWeatherCondition));
        }
        // Only nodes found at the last opening are restored; those destroyed since, or without a
        // stored state, are skipped.
        foreach (var node in gameObjects)
            if (node.IsAlive() && StoredSettings.Default.HasKey(Key(node))) node.SetActive(StoredSettings.Default.GetInt(Key(node)) == 1);
    }

    public void ChangeSeason(int seasonnumber)
    {
        if (Sky != null && seasonnumber is >= 0 and < 4)
        {
            Sky.AutoSeasons = false;
            Sky.Season = SeasonOrder[seasonnumber];
        }
        // An index outside 0 to 3 leaves the sky alone and dims all the buttons.
        Highlight(seasonnumber);
    }

    /// <summary>
    /// Each button image's own colour, noted before its first tint.
    /// </summary>
    readonly Dictionary<Image, Color> _buttonColours = new();

    /// <summary>Tints the season buttons, the chosen one at full colour, the others at half.</summary>
    void Highlight(int index)
    {
        for (int i = 0; i < SeasonsBtn.Length; i++)
        {
            if (SeasonsBtn[i]?.GetComponent<Image>() is not { } image) continue;
            // Tinting starts from the noted colour, not the current one; otherwise a button left
            // unchosen twice would go from 0.5 to 0.25.
            if (!_buttonColours.TryGetValue(image, out var own)) _buttonColours[image] = own = image.Color;
            image.Color = own * (i == index ? Color.White : Dim);
        }
    }

    public void ChangeWeatherType()
    {
        // The dropdown's value is used as an index into the sky's presets.
        if (Sky != null && SeasonsDDL != null) Sky.ChangeWeather(SeasonsDDL.Value);
        // Without a slider the text and the loaders get hour 0, while the sky keeps its own hour.
        var value = TODSlider?.Value ?? 0f;
        if (TODText != null) TODText.Text = value.ToString(CultureInfo.InvariantCulture) + " Hour";
        // The slider's hour is the sky's.
        if (Sky != null && TODSlider != null) Sky.TimeOfDayHours = value;
        foreach (var loader in Runtime.FindObjectsOfType<BetweenHoursModelLoader>(includeInactive: true)) loader.SetRendering(value);
    }

    public void SetTimeOfdayHoursSlider(float values)
    {
        // The fraction is cut, so 13.9 hands the slider 13.
        if (TODSlider != null) TODSlider.Value = (int)values;
    }

    /// <summary>Takes the panel's controls from the HUD's weather panel, by their names.</summary>
    void BindPanel()
    {
        // Binds until SeasonsDDL is found; while the HUD panel is missing nothing is set, and the
        // next opening tries again.
        if (SeasonsDDL != null || Player.HandleButtons.Instance?.weatherSettingsPanel is not { } panel) return;
        SeasonsDDL = panel.FindInDescendants("SeasonsDDL")?.GetComponent<Dropdown>();
        TODText = panel.FindInDescendants("TODText")?.GetComponent<Label>();
        TODSlider = panel.FindInDescendants("TODSlider")?.GetComponent<Slider>();
        // Looks for "SeasonSpring", "SeasonSummer" and so on, so the button names in the panel
        // must follow SeasonNames.
        for (int i = 0; i < 4; i++) SeasonsBtn[i] = panel.FindInDescendants("Season" + SeasonNames[i]);
    }
}
