/*
 * Makes the game hub in code: a lasting GameController node whose fields get template names,
 * computed sounds and a message panel. Build registers the templates first, then fills the hub and
 * looks for scene objects that take further names and sounds; Register can also be called alone.
 * The template factories return finished nodes and are reached by name through the runtime, so the
 * constants tie a factory to the fields that use it. Sounds are computed at one shared sample
 * rate, and the piano's tones are kept after their first use.
 */
using System.Numerics;
using Venue.Client.Games;
using Venue.Client.Player;
using Venue.Engine.Audio;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The game hub as the start scene holds it: its node with the message panel, sounds and effects, the
/// power slider, loader and leaderboard templates, and the HUD's leaderboard button.
/// </summary>
public static class GameHub
{
    public const string SliderTemplate = "PunchGameSliderCanvas";
    public const string WinEffectTemplate = "GameWinEffect";
    public const string BoxParticleTemplate = "ItemMatchingBoxParticle";
    public const string BoxBlastTemplate = "ItemMatchingBoxBlast";
    public const string LoaderTemplate = "GameLoaderCanvas";
    public const string LeaderboardTemplate = "LeaderBoardPanel";
    public const string PunchEffectTemplate = "PunchEffect";
    public const string MusicRainTemplate = "MusicNoteRain";
    public const string DartBoosterTemplate = "DartSpeedBooster";
    const int Rate = 22050;

    /// <summary>
    /// Call it once the HUD and SceneManagement exist: the two lookups near the end set fields only
    /// on what they find, and otherwise pass over that part without an error.
    /// </summary>
    public static GameController Build(Runtime runtime)
    {
        Register(runtime);
        var node = new Node("GameController") { KeepAcrossScenes = true };
        node.AddComponent<AudioSource>().PlayOnAwake = false;
        var hub = node.AddComponent<GameController>();
        hub.PunchGameSliderCanvas = SliderTemplate;
        hub.WinGameParticleEffect = WinEffectTemplate;
        hub.ItemMatchingBoxParticle = BoxParticleTemplate;
        hub.ItemMatchingBoxBlast = BoxBlastTemplate;
        hub.LoaderCanvas = LoaderTemplate;
        hub.dartSpeedBooster = DartBoosterTemplate;
        hub.WinGameAudioClip = Tones("GameWin", [523, 659, 784, 1047], 0.16f);
        hub.SuccessAudioClip = Tones("PairMatched", [784, 1175], 0.12f);
        hub.FieldAudioClip = Tones("PairMissed", [220, 185], 0.18f);
        hub.ObjectClickedAudioClip = Tones("BoxOpened", [880], 0.06f);
        MessagePanel(hub);
        LeaderboardPanelOf(runtime);
        SceneSounds(runtime);
        new Node("SpinWheelController") { KeepAcrossScenes = true }.AddComponent<SpinWheelController>();
        return hub;
    }

    public static void Register(Runtime runtime)
    {
        var t = runtime.Templates;
        // The slider stands for the whole set: it is registered first, and if its name is taken
        // the rest is not registered either.
        if (t.Has(SliderTemplate)) return;
        t.Register(SliderTemplate, SliderCanvas);
        t.Register(WinEffectTemplate, () => Burst(WinEffectTemplate, new Color(1f, 0.85f, 0.2f, 1f), 80, 3f, 0.12f));
        t.Register(BoxParticleTemplate, () => Burst(BoxParticleTemplate, new Color(0.6f, 0.9f, 1f, 1f), 24, 1.2f, 0.06f));
        t.Register(BoxBlastTemplate, () => Burst(BoxBlastTemplate, new Color(1f, 1f, 1f, 1f), 12, 2f, 0.1f));
        t.Register(PunchEffectTemplate, () => Burst(PunchEffectTemplate, new Color(1f, 0.5f, 0.1f, 1f), 20, 2.5f, 0.3f));
        t.Register(LoaderTemplate, Loader);
        t.Register(MusicRainTemplate, MusicRain);
        t.Register(LeaderboardTemplate, LeaderboardPanel);
        t.Register(DartBoosterTemplate, DartBooster);
    }

    /// <summary>A short run of sine notes, for the game sounds.</summary>
    internal static AudioClip Tones(string name, float[] hertz, float noteSeconds)
    {
        // Samples in one note, cut to a whole number: 0.1 s gives 2205, so the two notes of
        // PieceFound take 4410.
        int per = (int)(noteSeconds * Rate);
        var samples = new float[per * hertz.Length];
        for (int n = 0; n < hertz.Length; n++)
            for (int i = 0; i < per; i++)
            {
                // Falls from 1 to nearly 0 within each note, and the sine starts again at 0 with
                // the next, so notes join without a click.
                float fade = 1f - i / (float)per;
                samples[n * per + i] = 0.3f * fade * MathF.Sin(2 * MathF.PI * hertz[n] * i / Rate);
            }
        return AudioClip.FromSamples(name, samples, 1, Rate);
    }

    /// <summary>The board games' sounds and win effect, as the scene holds them.</summary>
    static void SceneSounds(Runtime runtime)
    {
        // Inactive objects count too. Without a SceneManagement there are no board game sounds,
        // and no hint panel either, since HintPanel is called from here.
        if (runtime.FindObjectOfType<Scenes.SceneManagement>(includeInactive: true) is not { } scene) return;
        scene._DiceRollAudioClip = Rattle();
        scene.SnakeGameSoundClip =
        [
            Tones("LadderUp", [392, 523, 659, 784], 0.09f), Tones("SnakeDown", [784, 587, 440, 294], 0.12f),
            Tones("BoardWin", [523, 659, 784, 1047, 784, 1047], 0.12f), Tones("BoardLeave", [330, 262], 0.15f),
        ];
        scene.TreasureHuntSoundClip =
        [
            Tones("PieceFound", [659, 988], 0.1f), Tones("PiecePicked", [523], 0.08f), Tones("PiecePlaced", [784, 1047], 0.08f),
            Tones("FrameDone", [523, 659, 784, 1047, 1319], 0.14f), Tones("WrongSlot", [196, 165], 0.15f),
        ];
        scene.TreasureHuntWinEffect = WinEffectTemplate;
        HintPanel(scene);
    }

    /// <summary>The treasure hunt's hint panel: a strip at the top of the screen.</summary>
    static void HintPanel(Scenes.SceneManagement scene)
    {
        var root = new Node("TreasureHuntHintCanvas") { KeepAcrossScenes = true };
        root.AddComponent<Canvas>().SortingOrder = 15;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var panel = Ui.Rect(root, "TreasureHuntHintPanel", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(900, 120));
        Ui.Panel(panel, Ui.Shade);
        scene.HintMsgText = Ui.Text(panel, "HintMsgText", "", 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 110), new Color(1f, 0.85f, 0.3f, 1f));
        // Hints come from the scene definition: shown as they are, never read as markup.
        scene.HintMsgText.RichText = false;
        scene.TreasureHuntHintPanel = panel;
        // Hides only the strip. Its canvas stays active, so switching the panel on is enough to
        // show a hint.
        panel.SetActive(false);
    }

    static List<AudioClip>? _pianoTones;

    /// <summary>The instrument's tones, one per note of <see cref="PianoTonesManager.Notes"/>: a plucked string with two overtones.</summary>
    public static List<AudioClip> PianoTones()
    {
        // Later calls return this same list with the same clips, not a copy, so callers must leave
        // its contents alone.
        if (_pianoTones != null) return _pianoTones;
        var tones = new List<AudioClip>();
        for (int n = 0; n < PianoTonesManager.Notes.Length; n++)
        {
            // Equal semitones up from middle C: index 0 is 261.63 Hz, and index 9 is that times 2
            // to the power 0.75, about 440. Notes therefore has to list its names in semitone
            // order.
            float hz = 261.63f * MathF.Pow(2f, n / 12f);
            var samples = new float[(int)(Rate * 1.2f)];
            for (int i = 0; i < samples.Length; i++)
            {
                // The attack reaches 1 after 5 ms, which hides the click of a sudden start; the
                // decay is down to about 0.02 after 1.2 s, so the clip can end there almost
                // unheard.
                float t = i / (float)Rate, decay = MathF.Exp(-3.2f * t), attack = MathF.Min(1f, t * 200f);
                // The weights of the three sines add up to 1.55, so with 0.35 in front no sample
                // passes 0.55 and none is clipped.
                samples[i] = 0.35f * attack * decay * (MathF.Sin(2 * MathF.PI * hz * t) + 0.4f * MathF.Sin(4 * MathF.PI * hz * t) + 0.15f * MathF.Sin(6 * MathF.PI * hz * t));
            }
            tones.Add(AudioClip.FromSamples("Piano " + PianoTonesManager.Notes[n], samples, 1, Rate));
        }
        return _pianoTones = tones;
    }

    /// <summary>Notes rising from an instrument: coloured sparks drifting up.</summary>
    static Node MusicRain()
    {
        var n = new Node(MusicRainTemplate);
        var p = n.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.PlayOnAwake = true;
        p.Duration = 1.5f;
        p.StartLifetime = 2.5f;
        p.StartSpeed = 0.6f;
        p.StartSize = 0.12f;
        p.StartColor = new Color(0.4f, 0.9f, 1f, 1f);
        p.GravityModifier = -0.15f;
        // With the burst of 16 at the start, 1.5 s at this rate gives about 34 sparks; the last of
        // them is gone after some 4 s. The negative gravity above draws them upwards.
        p.RateOverTime = 12;
        p.Shape = ParticleShape.Sphere;
        p.Bursts = [new ParticleBurst(0f, 16)];
        return n;
    }

    /// <summary>The die's rattle: short clicks that slow down.</summary>
    static AudioClip Rattle()
    {
        var samples = new float[Rate * 2];
        // A fixed seed gives the same rattle each time.
        var random = new Random(7);
        float t = 0, gap = 0.04f;
        // Sets clicks up to 1.9 s, so the end of the 2 s buffer stays silent. The gap grows by 6
        // percent a time, from 0.04 s to about 0.14 s, which comes to 24 clicks.
        while (t < 1.9f)
        {
            int start = (int)(t * Rate);
            // A click is 300 samples of fading noise, about 14 ms and shorter than the smallest
            // gap, so clicks do not overlap. The second test keeps a click from running past the
            // buffer.
            for (int i = 0; i < 300 && start + i < samples.Length; i++)
                samples[start + i] = 0.4f * (1f - i / 300f) * (float)(random.NextDouble() * 2 - 1);
            t += gap;
            gap *= 1.06f;
        }
        return AudioClip.FromSamples("DiceRoll", samples, 1, Rate);
    }

    static void MessagePanel(GameController hub)
    {
        var root = new Node("GameMessageCanvas") { KeepAcrossScenes = true };
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 20;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var panel = Ui.Rect(root, "GameMessagePanel", new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(760, 300));
        Ui.Panel(panel, Ui.Shade);
        hub.massageTitle = Ui.Text(panel, "Title", "", 40, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(700, 60), new Color(1f, 0.85f, 0.3f, 1f));
        hub.massageTitle.RichText = false;
        hub.massageBox = Ui.Text(panel, "Message", "", 32, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(700, 120), Ui.Paper);
        // Server and peer texts are shown as they are, never read as markup.
        hub.massageBox.RichText = false;
        Ui.Button(panel, "Close", "OK", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(180, 56)).OnClick.AddListener(hub.CloseMsgPanel);
        hub.massagePanel = panel;
        // The canvas and the panel are both switched off below, so a message shows only when the
        // two are active.
        hub.canvasInteractable = root;
        panel.SetActive(false);
        root.SetActive(false);
    }

    static void LeaderboardPanelOf(Runtime runtime)
    {
        if (runtime.FindObjectOfType<HandleButtons>(includeInactive: true) is { } hud) hud.LeaderBoardPrefab = LeaderboardTemplate;
    }

    /// <summary>The power slider: a small world-space bar; its first child holds the slider.</summary>
    static Node SliderCanvas()
    {
        var root = new Node(SliderTemplate) { LocalScale = new Vector3(0.004f) };
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 50);
        var bar = Ui.Fill(root, "Slider");
        Ui.Panel(bar, new Color(0.1f, 0.1f, 0.15f, 0.9f)).RaycastTarget = false;
        var area = Ui.Fill(bar, "Fill Area", 6);
        var fill = Ui.Fill(area, "Fill");
        Ui.Panel(fill, new Color(1f, 0.45f, 0.1f, 1f)).RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.MinValue = 50;
        slider.MaxValue = 998;
        // For show only: the player cannot drag it. Its value runs from 50 to 998, so 524 fills
        // half the bar.
        slider.Interactable = false;
        return root;
    }

    /// <summary>
    /// One puff, all at time 0: the steady rate is 0 and the system does not loop, so count is the
    /// full number of particles. Wins, matches and punches differ only in the arguments.
    /// </summary>
    static Node Burst(string name, Color colour, int count, float speed, float size)
    {
        var n = new Node(name);
        var p = n.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.PlayOnAwake = true;
        p.Duration = 1.5f;
        p.StartLifetime = 1.2f;
        p.StartSpeed = speed;
        p.StartSize = size;
        p.StartColor = colour;
        p.GravityModifier = 0.3f;
        p.RateOverTime = 0;
        p.Shape = ParticleShape.Sphere;
        p.Bursts = [new ParticleBurst(0f, count)];
        return n;
    }

    /// <summary>The darts board's push zone: a thin trigger just in front of the board's face.</summary>
    static Node DartBooster()
    {
        // A push zone, not a part to click: the pointer and the click log pass through it to the board.
        var n = new Node(DartBoosterTemplate) { Layer = Layers.IgnoreRaycast };
        // A trigger reports what enters without stopping it, so a dart flies on through. The zone
        // reaches from 0.05 to 0.15 in front of the node's origin, on the -z side.
        var zone = n.AddComponent<Venue.Engine.Physics.BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0, 0, -0.1f);
        zone.Size = new Vector3(1f, 1f, 0.1f);
        n.AddComponent<DartSpeedBooster>();
        return n;
    }

    static Node Loader()
    {
        var root = new Node(LoaderTemplate);
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(300, 100);
        var label = Ui.Text(root, "Text", "Waiting…", 60, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100), Ui.Paper);
        label.Font = Fonts.Default;
        return root;
    }

    static Node LeaderboardPanel()
    {
        var root = new Node(LeaderboardTemplate);
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(700, 640);
        // Added switched off, so the board does not follow until something enables it.
        root.AddComponent<LazyFollow>().Enabled = false;
        var manager = root.AddComponent<LeaderboardManager>();
        manager.LeaderBoardParenCanvas = root;
        Ui.Panel(Ui.Fill(root, "Back"), new Color(0.06f, 0.09f, 0.16f, 0.94f));
        manager.GameNameText = Ui.Text(root, "GameName", "Leaderboard", 44, new Vector2(0.5f, 1f), new Vector2(40, -50), new Vector2(520, 64), new Color(1f, 0.85f, 0.3f, 1f));
        manager.GameNameText.RichText = false;
        manager.GameIconImg = Ui.Rect(root, "GameIcon", new Vector2(0f, 1f), new Vector2(70, -50), new Vector2(64, 64)).AddComponent<Image>();
        manager.GameIcon = [Icon(0.2f, 0.7f, 0.3f), Icon(0.95f, 0.5f, 0.1f), Icon(0.85f, 0.15f, 0.15f), Icon(0.2f, 0.4f, 0.9f), Icon(0.6f, 0.3f, 0.8f)];
        manager.RankIcon = [Icon(1f, 0.8f, 0.1f), Icon(0.78f, 0.8f, 0.84f), Icon(0.8f, 0.5f, 0.25f)];
        manager.GameIconImg.Sprite = manager.GameIcon[0];

        // List heights are the number of rows times the row height plus the spacing of 6 set in
        // List: 66 + 6 is 72 for three top rows, 54 + 6 is 60 for four others. If a row height
        // below changes, these must follow.
        manager.Top3Player = List(root, "Top3Player", new Vector2(0, 120), 3 * 72);
        manager.leaderboardContainer = List(root, "LeaderboardContainer", new Vector2(0, -130), 4 * 60);
        // Index 0 is the medal row and 1 the plain one. Both are children of the root, outside the
        // two lists, so the layouts do not count them.
        manager.leaderboardItemPrefab = [Row(root, "TopRow", 66, medal: true), Row(root, "Row", 54, medal: false)];
        Ui.Button(root, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0, 45), new Vector2(200, 58)).OnClick.AddListener(manager.LeaderBoradCrossBtn);
        return root;
    }

    /// <summary>
    /// Rows are stretched to the list's width but keep their own height, which is why the caller
    /// works out the list's height from its rows.
    /// </summary>
    static Node List(Node root, string name, Vector2 at, float height)
    {
        var list = Ui.Rect(root, name, new Vector2(0.5f, 0.5f), at, new Vector2(640, height));
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        layout.ChildControlWidth = true;
        return list;
    }

    /// <summary>
    /// Makes a row pattern and leaves it switched off, so the pattern itself is not seen. The medal
    /// flag picks only the background: both kinds get a medal picture and a rank number, centred on
    /// the same spot 40 from the left.
    /// </summary>
    static Node Row(Node root, string name, float height, bool medal)
    {
        var row = Ui.Rect(root, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, height));
        Ui.Panel(row, medal ? new Color(0.14f, 0.2f, 0.33f, 1f) : new Color(0.1f, 0.14f, 0.22f, 1f));
        var item = row.AddComponent<LeaderboardItemScript>();
        item.RankIcon = Ui.Rect(row, "Medal", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(height - 16, height - 16)).AddComponent<Image>();
        item.RankText = Ui.Text(row, "Rank", "", height * 0.5f, new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(60, height), Ui.Paper);
        item.UserImage = Ui.Rect(row, "Picture", new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(height - 10, height - 10)).AddComponent<Image>();
        item.playerNameText = Ui.Text(row, "Name", "Player", height * 0.45f, new Vector2(0f, 0.5f), new Vector2(320, 0), new Vector2(360, height), Ui.Paper, HorizontalAlignment.Left);
        item.scoreText = Ui.Text(row, "Score", "0", height * 0.5f, new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(110, height), new Color(1f, 0.85f, 0.3f, 1f));
        // Plain text, so markup in a player's name has no effect on the board.
        foreach (var label in new[] { item.RankText, item.playerNameText, item.scoreText }) label.RichText = false;
        row.SetActive(false);
        return row;
    }

    static Sprite Icon(float r, float g, float b)
    {
        var texture = new Texture(16, 16);
        var colour = new Color(r, g, b, 1f);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // Measured from the middle of the texture, between pixels 7 and 8. The limit of 56
                // is just under 7.5 squared, 56.25, so the outermost pixels on each side stay
                // clear: (0, 7) gives 56.5 and is left out, (1, 7) gives 42.5 and is coloured.
                float dx = x - 7.5f, dy = y - 7.5f;
                texture.SetPixel(x, y, dx * dx + dy * dy <= 56f ? colour : new Color(0, 0, 0, 0));
            }
        texture.Apply();
        return new Sprite(texture);
    }
}
