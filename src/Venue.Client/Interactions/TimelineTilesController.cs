/*
 * Keeps the years of the scene's timelines and shows one of them at a time on a canvas.
 * AddTimeline collects the years; ShowTimelineCanvas then creates the canvas, wires its buttons
 * and calls ShowYear, which rebuilds the event buttons and lets ShowSelectedTileText fill in the
 * text. Texts come from the timelines list, looked up by _selectedYear, while button captions come
 * from sceneObject, so both must point at the same year before ShowYear runs. The arrows walk the
 * list in its current order, which SortYears makes chronological shortly after each opening.
 */
using System.Collections;
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Interactions;

/// <summary>
/// The scene's timeline canvas: a year with its events, one button per event and the selected event's text,
/// with arrows to the previous and next year of the scene. Every timeline widget of the scene adds its year.
/// </summary>
public sealed class TimelineTilesController : Component
{
    public static TimelineTilesController? instance;
    public static readonly Color SelectedColour = new(0, 0, 0, 0.8f);
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Its order decides what the arrows reach and which of them is grey: the order of adding at
    /// first, by year once SortYears has run.
    /// </summary>
    public List<Timeline> timelines = new();
    /// <summary>
    /// Nodes of the widgets whose model has loaded. A destroyed node can remain until ClearScene,
    /// so readers check IsAlive first.
    /// </summary>
    public List<Node> timelineGameObj = new();
    /// <summary>
    /// Filled from the last event to the first, so a position in this list is not an event index;
    /// the button's name carries that.
    /// </summary>
    public List<Node> timelineEventBtn = new();
    public string timelineCanvasPrefab = Templates.TimelineCanvas.Canvas;
    public string tileBtnPrefab = Templates.TimelineCanvas.EventButton;
    public Node? InstantiatedCanvas;
    /// <summary>
    /// The record whose captions label the event buttons. StepYear replaces it when the year
    /// changes.
    /// </summary>
    public sceneObject? sceneObject;
    /// <summary>
    /// Key for the lookups in timelines; empty after closing, which makes StepYear do nothing.
    /// </summary>
    public string _selectedYear = "";
    /// <summary>
    /// The colour an event button has before selection, used to restore the buttons that are not
    /// selected.
    /// </summary>
    public Color EventBtnclr = Color.White;
    public Node? TileItemContainer, HeaderYearTransform, LeftArrowTransform, RightArrowTransform, TitleTextAreaTransform, CrossButtonTransform;
    public Button? _crossButton, _lefttArrowButton, _rightArrowButton;
    public Label? _titleTextAreatxt, _headerYeartxt;

    /// <summary>Open only while the canvas it made still stands: another panel may have closed it.</summary>
    public bool isUIOpen => InstantiatedCanvas.IsAlive();

    protected override void Awake()
    {
        // An instance that does not get the claim leaves before registering the templates.
        if (!ClaimRuntimeSingleton(ref instance)) return;
        Templates.TimelineCanvas.Register(Runtime);
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the field, so destroying another instance does not take
        // away the one in use.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The scene build's hand-over: a copy of the object's year.</summary>
    public void AddTimeline(Timeline t) => timelines.Add(new Timeline { year = t.year, size = t.size, tiles = t.tiles, text = t.text.ToList(), caption = t.caption.ToList(), color = t.color, glb = t.glb });

    /// <summary>The scene teardown: its years and widgets go with it.</summary>
    public void ClearScene()
    {
        // Closes an open canvas along with its references; when none is alive the call returns at
        // once.
        ClickOnCrossBtn();
        timelines.Clear();
        timelineGameObj.Clear();
        timelineEventBtn.Clear();
    }

    static void ClickSound() => SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);

    public void ShowTimelineCanvas(string year, sceneObject sceneobject, string clickedObject)
    {
        // While a canvas stands, further tile clicks are ignored, so a second one is not created
        // over it.
        if (isUIOpen || InputState.IsPointerOverUi) return;
        var scene = SceneManagement.instance;
        if (scene != null)
        {
            if (scene.checkInstantiatedWebContectPrefab.IsAlive()) Runtime.Destroy(scene.checkInstantiatedWebContectPrefab!);
            scene.checkInstantiatedWebContectPrefab = null;
        }
        ClickSound();
        // The sort waits 0.1 seconds, so the ShowYear call at the end of this method still sees
        // the list unsorted. SortYears colours the arrows again for that reason.
        StartRoutine(SortYears());
        sceneObject = sceneobject;
        try
        {
            InstantiatedCanvas = Runtime.Templates.Instantiate(timelineCanvasPrefab);
            // Only a headset turns the canvas into a panel in the world; the desktop keeps it on the screen.
            if (VR.VRManager.Instance is { IsVRMode: true }) VR.VRManager.SetCanvasForVR(InstantiatedCanvas?.GetComponent<Canvas>());
            if (scene != null) scene.CheckIfTimelineTextPrefab = InstantiatedCanvas;
            var c = InstantiatedCanvas!;
            // Must come after the headset conversion: the method leaves a canvas alone unless it
            // is still a screen overlay.
            KeepClearOfDialogue(c);
            TitleTextAreaTransform = c.Find("TimelineTiles/TitleTextAreaScroll/Viewport/Content/TitleTextArea");
            TileItemContainer = c.Find("TimelineTiles/TabsMenu/TabScrollView/Viewport/Content");
            HeaderYearTransform = c.Find("TimelineTiles/header/HeaderYear");
            LeftArrowTransform = c.Find("TimelineTiles/header/LeftArrow");
            RightArrowTransform = c.Find("TimelineTiles/header/RightArrow");
            CrossButtonTransform = c.Find("TimelineTiles/CrossButton");
            _titleTextAreatxt = TitleTextAreaTransform?.GetComponent<Label>();
            _headerYeartxt = HeaderYearTransform?.GetComponent<Label>();
            _crossButton = CrossButtonTransform?.GetComponent<Button>();
            _lefttArrowButton = LeftArrowTransform?.GetComponent<Button>();
            _rightArrowButton = RightArrowTransform?.GetComponent<Button>();
            _crossButton?.OnClick.AddListener(ClickOnCrossBtn);
            _lefttArrowButton?.OnClick.AddListener(ClickOnPreviousYearData);
            _rightArrowButton?.OnClick.AddListener(ClickOnNextYearData);
        }
        catch (Exception e) { DebugController.LogError("TimeLine Tile Control Exception : " + e.Message); }
        ShowYear(year, clickedObject);
    }

    /// <summary>
    /// On the screen the panel opens above an open dialogue box rather than over it (the training's lines and
    /// their Next stay readable); the two share the screen's reference size.
    /// </summary>
    void KeepClearOfDialogue(Node canvas)
    {
        if (canvas.GetComponent<Canvas>() is not { RenderMode: RenderMode.ScreenSpaceOverlay }) return;
        if (canvas.Find("TimelineTiles")?.GetComponent<RectTransform>() is not { } body) return;
        foreach (var box in Runtime.FindObjectsOfType<DialogueBox>())
        {
            if (!box.IsOpen || box.panel?.GetComponent<RectTransform>() is not { } panel) continue;
            if (box.Node.GetComponent<Canvas>() is not { RenderMode: RenderMode.ScreenSpaceOverlay }) continue;
            var reference = canvas.GetComponent<CanvasScaler>()?.ReferenceResolution ?? new System.Numerics.Vector2(1920, 1080);
            // The box stands on the foot of the screen; the panel is centred.
            float boxTop = panel.AnchorMin.Y * reference.Y + panel.AnchoredPosition.Y + panel.SizeDelta.Y / 2;
            // With a reference height of 1080, a box anchored at 0, placed at 150 and 200 high has
            // its top at 250. A centred panel 700 high has its bottom at 540 - 350 = 190, so it is
            // lifted by 250 + 12 - 190 = 72. The position is read again for each box, so with
            // several open boxes the panel ends up clear of the highest.
            float bodyBottom = reference.Y / 2 + body.AnchoredPosition.Y - body.SizeDelta.Y / 2;
            float lift = boxTop + 12 - bodyBottom;
            if (lift > 0) body.AnchoredPosition += new System.Numerics.Vector2(0, lift);
        }
    }

    /// <summary>
    /// Shows the year and selects the button named by select. An unknown year is logged and leaves
    /// the canvas as it was.
    /// </summary>
    void ShowYear(string year, string select)
    {
        ClickSound();
        var timeline = timelines.FirstOrDefault(t => t.year == year);
        if (timeline == null)
        {
            DebugController.LogWarning("No data found for year: " + year);
            return;
        }
        // Set before the buttons are built, because ShowSelectedTileText looks up its text by this
        // year.
        _selectedYear = year;
        if (_headerYeartxt != null) _headerYeartxt.Text = year;
        if (TileItemContainer != null)
            foreach (var old in TileItemContainer.Children.ToList()) Runtime.DestroyImmediate(old);
        if (!int.TryParse(timeline.tiles, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
        {
            DebugController.LogWarning("Invalid tile value.");
            return;
        }
        timelineEventBtn.Clear();
        string? selected = null;
        var own = sceneObject?.timeline;
        // Buttons are added from the last event to the first: a count of 3 gives "Tile2", "Tile1",
        // "Tile0". The number shown is one more than the index in the name.
        for (int i = count; i >= 1; i--)
        {
            int index = i - 1;
            var button = Runtime.Templates.Instantiate(tileBtnPrefab, TileItemContainer);
            if (button == null) continue;
            timelineEventBtn.Add(button);
            // Captions are used only when there are as many as texts; otherwise the button keeps
            // the template's caption. An empty caption at index 2 becomes "Event 3".
            if (own != null && index < own.caption.Count && own.caption.Count == own.text.Count && button.Find("TileNum")?.GetComponent<Label>() is { } caption)
                caption.Text = own.caption[index].Length > 0 ? own.caption[index] : string.Format(CultureInfo.InvariantCulture, "Event {0}", i);
            var name = string.Format(CultureInfo.InvariantCulture, "Tile{0}", index);
            button.Name = name;
            // Read from the fresh button before any selection colours it; read later, it could
            // pick up the selected colour.
            if (button.GetComponent<Image>() is { } image) EventBtnclr = image.Color;
            // The name is declared inside the loop, so each listener keeps the name of its own
            // button.
            button.GetComponent<Button>()?.OnClick.AddListener(() => ShowSelectedTileText(name));
            if (name == select)
            {
                ShowSelectedTileText(name);
                selected = name;
            }
        }
        // Repeats the selection now that all buttons exist. With 3 events and "Tile2" selected,
        // the call inside the loop saw only that first button.
        if (selected != null) ShowSelectedTileText(selected);
        ColourArrows();
    }

    /// <summary>
    /// Colours the buttons and shows the event's text. The index is what follows the four letters
    /// of "Tile", so "Tile2" reads the third text of the selected year.
    /// </summary>
    public void ShowSelectedTileText(string tileName)
    {
        ClickSound();
        foreach (var b in timelineEventBtn)
            if (b.IsAlive() && b.GetComponent<Image>() is { } image) image.Color = b.Name == tileName ? SelectedColour : EventBtnclr;
        if (!tileName.StartsWith("Tile", StringComparison.Ordinal))
        {
            DebugController.Log("Unexpected tile name format: " + tileName);
            return;
        }
        if (!int.TryParse(tileName.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
        {
            DebugController.Log("Invalid tile index in tile name: " + tileName);
            return;
        }
        var timeline = timelines.FirstOrDefault(t => t.year == _selectedYear);
        if (timeline == null)
        {
            DebugController.Log("No timeline data found for year " + _selectedYear);
            return;
        }
        string text;
        // The parse accepts a sign, so "Tile-1" gets as far as this check. An index of 3 with 3
        // texts shows "[Event 4 has no data]".
        if (index < 0 || index >= timeline.text.Count)
        {
            DebugController.LogWarning(string.Format(CultureInfo.InvariantCulture, "Index {0} is out of range for text list of timeline {1}", index, _selectedYear));
            text = string.Format(CultureInfo.InvariantCulture, "[Event {0} has no data]", index + 1);
        }
        // An event without a text shows none (a bracketed note about it is no text for a visitor).
        else text = timeline.text[index] ?? "";
        if (_titleTextAreatxt != null) _titleTextAreatxt.Text = text;
    }

    /// <summary>
    /// The left arrow is grey on the first year and the right one on the last; with a single year
    /// both are. This is colour only: StepYear's range check is what stops a step past the end.
    /// </summary>
    void ColourArrows()
    {
        foreach (var (button, end) in new[] { (_lefttArrowButton, timelines.FirstOrDefault()), (_rightArrowButton, timelines.LastOrDefault()) })
            if (button?.GetComponent<Image>() is { } image) image.Color = end != null && end.year == _selectedYear ? Grey : Color.White;
    }

    public void ClickOnPreviousYearData() => StepYear(-1);

    public void ClickOnNextYearData() => StepYear(1);

    void StepYear(int by)
    {
        if (_selectedYear.Length == 0) return;
        int p = timelines.FindIndex(t => t.year == _selectedYear);
        int next = p + by;
        // The check on p is needed besides those on next: a year that is not found gives -1, and a
        // step forward from there would land on 0 and pass as valid.
        if (p < 0 || next < 0 || next >= timelines.Count) return;
        _selectedYear = timelines[next].year ?? "";
        // The record has to change before ShowYear, which takes the captions from it.
        foreach (var widget in timelineGameObj)
            if (widget.IsAlive() && widget.GetComponent<TimeLineWidgetsController>()?.TimelineSceneObj is { } record && record.timeline.year == _selectedYear)
            {
                sceneObject = record;
                break;
            }
        // A step opens the new year at its first event, whichever one was selected before.
        ShowYear(_selectedYear, "Tile0");
    }

    IEnumerator SortYears()
    {
        yield return Wait.Seconds(0.1f);
        try
        {
            // List.Sort wraps whatever the comparison throws in an InvalidOperationException. The
            // handler below therefore catches that type and looks at the inner exception to tell a
            // missing year from one that is no integer.
            timelines.Sort((a, b) => Year(a).CompareTo(Year(b)));
            // The year shown was coloured against the scene's order: the ends are known only now.
            if (isUIOpen) ColourArrows();
        }
        catch (InvalidOperationException e)
        {
            DebugController.LogError((e.InnerException is ArgumentNullException ? "Null year value encountered: " : "Error parsing year to integer: ") + e.Message);
        }
    }

    static int Year(Timeline t)
    {
        if (t.year == null) throw new ArgumentNullException(nameof(t), "the year is missing");
        return int.Parse(t.year, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public void ClickOnCrossBtn()
    {
        if (!InstantiatedCanvas.IsAlive()) return;
        ClickSound();
        _crossButton = _lefttArrowButton = _rightArrowButton = null;
        TileItemContainer = HeaderYearTransform = LeftArrowTransform = RightArrowTransform = TitleTextAreaTransform = CrossButtonTransform = null;
        // The references into the canvas are dropped before it is destroyed, and clearing
        // InstantiatedCanvas makes isUIOpen false at once, so a new canvas can be opened.
        Runtime.Destroy(InstantiatedCanvas!);
        InstantiatedCanvas = null;
        _selectedYear = "";
    }
}
