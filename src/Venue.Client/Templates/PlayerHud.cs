using System.Numerics;
using Venue.Client.Player;
using Venue.Engine.Audio;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The visit's shell, made once with the start scene and kept across scenes: the camera rig, the
/// "CommandBar" canvas with the HUD button bar and its panels (off until a scene is built), the ring of
/// 3D command buttons, and the spawn-slot, permission and snapshot services.
/// </summary>
public static class PlayerHud
{
    public static void Build(Runtime runtime)
    {
        PlayerTemplate.Register(runtime);
        var rig = PlayerTemplate.BuildCameraRig();

        var services = new Node("PlayerServices") { KeepAcrossScenes = true };
        services.AddComponent<SpawnPositionController>();
        services.AddComponent<PermissionsController>();

        var root = new Node("CommandBar") { KeepAcrossScenes = true };
        var canvas = root.AddComponent<Canvas>();
        // Over what the sign-in screens leave behind; it is off while they are up.
        canvas.SortingOrder = 12;
        canvas.Enabled = false;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        root.AddComponent<CanvasGroup>().Interactable = false;
        root.AddComponent<AudioSource>();
        var hud = root.AddComponent<HandleButtons>();
        hud.UiCamera = rig.mainCamera?.Node.GetComponent<UiCameraFollower>()?.uiCamera;
        var snaps = root.AddComponent<TakeScreenShot>();

        // The bar fits its shown buttons: hidden ones leave no gap, and a narrow window scales it down.
        var bar = Ui.Rect(root, "ButtonBar", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1240, 84));
        Ui.Panel(bar, new Color(0.05f, 0.08f, 0.14f, 0.7f));
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        row.PaddingLeft = row.PaddingRight = 12;
        row.ChildAlignment = Venue.Engine.UI.TextAnchor.MiddleCenter;
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        bar.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        bar.AddComponent<HudBarFit>();
        Button Bar(string name, string caption, bool shown = true)
        {
            var b = Ui.Button(bar, name, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(126, 60));
            // A long word ("Leaderboard", "Screenshot") shrinks to fit rather than break in two.
            if (b.Node.Find("Text")?.GetComponent<Label>() is { } text)
            {
                text.MaxFontSize = text.FontSize;
                text.MinFontSize = 12;
                text.AutoSize = true;
            }
            b.Node.AddComponent<ButtonHoverDebug>();
            b.Node.SetActive(shown);
            return b;
        }
        static Label? Caption(Button b) => b.Node.Find("Text")?.GetComponent<Label>();
        hud.btnCommandBar = Bar("3duibutton", "Menu");
        hud.btnEmote = Bar("EmoteButton", "Emotes");
        // Slots the features fill: hidden until their feature binds and shows them.
        hud.btnAvatar = Bar("ChatButton", "Contacts", shown: false);
        var camera = Bar("screenshotCamera", "Snapshot");
        camera.OnClick.AddListener(() => snaps.ShowCameraSnapOptions());
        hud.screenshotCamera = camera.Node;
        var views = Bar("CameraViews", "Views");
        hud.btnMicrophone = Bar("btnMicrophone", "Mic off");
        hud.microphoneLabel = Caption(hud.btnMicrophone);
        hud.btnMicrophone.OnClick.AddListener(() =>
        {
            hud.TaskOnClick_Microphone();
            if (hud.s) hud.TaskOnClick_WebAudio(); else hud.TaskOnClick_WebAudioDisconnect();
        });
        var share = Bar("screenShareButton", "Share screen");
        hud.screenShareLabel = Caption(share);
        share.OnClick.AddListener(() =>
        {
            if (hud.isScreenSharing) hud.TaskOnClick_ScreenShareDisconnect(); else hud.TaskOnClick_ScreenShare();
        });
        hud.screenShareButton = share.Node;
        // The scene's screen-share permission switches this reference; the session's tokens the one above.
        hud.screenshare = share.Node;
        var webCam = Bar("webCamBtn", "Camera");
        webCam.OnClick.AddListener(hud.TaskOnClick_WebCam);
        hud.webCamBtn = webCam.Node;
        hud.pinsEnable = Bar("pinsEnable", "Pins").Node;
        hud.vaultEnable = Bar("vaultEnable", "Vault").Node;
        hud.vaultDisable = Bar("vaultDisable", "Close vault", shown: false).Node;
        hud.docPlusButton = Bar("docPlusButton", "Add document", shown: false).Node;
        var whiteboard = Bar("whiteBoardEnable", "Whiteboard");
        whiteboard.OnClick.AddListener(hud.TaskOnClick_WhiteBoard);
        hud.whiteBoardEnable = whiteboard.Node;
        hud.whiteBoardDisable = Bar("WhiteBoardD", "Close board", shown: false).Node;
        var settings = Bar("WeatherSettings", "Settings");
        settings.OnClick.AddListener(() =>
        {
            if (hud.weatherSettingsPanel is { ActiveSelf: true }) hud.TaskOnClick_WeatherSettingsDisable();
            else if (UserInterfaceController.instance is { } ring) ring.StartRoutine(ring.SetWeatherSettings());
        });
        hud.weatherSettingsButton = settings.Node;
        // Shown by a place's service desks: a press jumps to the desk.
        hud.servicesBtn = Bar("servicesBtn", "Services", shown: false).Node;
        hud.LeaderBoradButton = Bar("LeaderBoradButton", "Leaderboard", shown: false).Node;
        hud.CartEnable = Bar("CartEnable", "Cart", shown: false).Node;
        hud.CartDisable = Bar("CartDisable", "Close cart", shown: false).Node;
        var leave360 = Bar("Leave360", "Leave 360", shown: false);
        leave360.OnClick.AddListener(hud.TaskOnClick_360Leave);
        hud.leave360Button = leave360.Node;
        // Shown once a scene's sound has arrived.
        hud.AudioMuteButton = Bar("AudioMuteButton", "Mute", shown: false);
        hud.muteLabel = Caption(hud.AudioMuteButton);
        hud.fullscreenEnable = Bar("fullscreenEnable", "Full screen");
        hud.fullscreenDisable = Bar("fullscreenDisable", "Window", shown: false);
        // One of the two at a time: the shown one is the way to the other state.
        hud.fullscreenEnable.OnClick.AddListener(() => { hud.fullscreenEnable.Node.SetActive(false); hud.fullscreenDisable.Node.SetActive(true); });
        hud.fullscreenDisable.OnClick.AddListener(() => { hud.fullscreenDisable.Node.SetActive(false); hud.fullscreenEnable.Node.SetActive(true); });
        hud.btnLeave = Bar("LeaveButton", "Leave");
        hud.btnLeave.Node.GetComponent<Image>()!.Color = Ui.Danger;
        TooltipTemplate.Register(runtime);
        ClickParticleTemplates.Register(runtime);

        hud.overlay = Ui.Fill(root, "Overlay");
        Ui.Panel(hud.overlay, new Color(0, 0, 0, 0.25f)).RaycastTarget = false;
        hud.overlay.SetActive(false);

        hud.emotePanel = Panel(root, "EmotePanel", "Emotes", new Vector2(263.495f, -354.0741f) + new Vector2(0, 560), new Vector2(520, 200));
        // The bar is a node of its own: binding it rebinds every button among its children, and the panel's Close is not one of them.
        Ui.Fill(hud.emotePanel, "EmoteBar").AddComponent<Session.EmoteUIController>().emoteUIbutton = hud.btnEmote.Node;
        var closeEmotes = Ui.Button(hud.emotePanel, "Close", "Close", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(160, 50));
        closeEmotes.OnClick.AddListener(hud.CloseEmotePanel);

        // Camera views: top, right and front (projection), and the zoom slider.
        hud.cameraControls = Ui.Rect(root, "cameraControls", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(180, 330));
        Ui.Panel(hud.cameraControls, new Color(0.05f, 0.08f, 0.14f, 0.75f));
        Ui.Button(hud.cameraControls, "TopView", "Top", new Vector2(0.5f, 1f), new Vector2(0, -45), new Vector2(150, 54)).OnClick.AddListener(hud.TopView);
        // The player controller of each place finds this button by its marker and binds its own handler to it.
        Ui.Button(hud.cameraControls, "RightView", "Right", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(150, 54)).Node.AddComponent<Widgets.RightView>();
        Ui.Button(hud.cameraControls, "FrontView", "Front", new Vector2(0.5f, 1f), new Vector2(0, -175), new Vector2(150, 54)).OnClick.AddListener(hud.FrontView);
        hud.editorSlider = ZoomSlider(hud.cameraControls, out hud.zoomLabel);
        hud.cameraControls.SetActive(false);
        views.OnClick.AddListener(() =>
        {
            // Opened over whatever panel stands there (the assistant's chat sits at the same edge).
            if (!hud.cameraControls!.ActiveSelf) hud.cameraControls.SetAsLastSibling();
            hud.cameraControls.SetActive(!hud.cameraControls.ActiveSelf);
        });

        snaps.CameraSnapOptionsWithoutSetBG = Panel(root, "CameraSnapOptionsWithoutSetBG", "Take a snapshot", new Vector2(0, -120), new Vector2(560, 220));
        Ui.Button(snaps.CameraSnapOptionsWithoutSetBG, "WithAvatar", "With avatar", new Vector2(0.5f, 0f), new Vector2(-130, 55), new Vector2(230, 60)).OnClick.AddListener(snaps.SetIsWithAvatar);
        Ui.Button(snaps.CameraSnapOptionsWithoutSetBG, "WithoutAvatar", "Without avatars", new Vector2(0.5f, 0f), new Vector2(130, 55), new Vector2(230, 60)).OnClick.AddListener(snaps.SetIsWithoutAvatar);
        snaps.CameraSnapOptionsWithSetBG = Panel(root, "CameraSnapOptionsWithSetBG", "Take a snapshot", new Vector2(0, -120), new Vector2(760, 220));
        Ui.Button(snaps.CameraSnapOptionsWithSetBG, "WithAvatar", "With avatar", new Vector2(0.5f, 0f), new Vector2(-240, 55), new Vector2(220, 60)).OnClick.AddListener(snaps.SetIsWithAvatar);
        Ui.Button(snaps.CameraSnapOptionsWithSetBG, "WithoutAvatar", "Without avatars", new Vector2(0.5f, 0f), new Vector2(0, 55), new Vector2(220, 60)).OnClick.AddListener(snaps.SetIsWithoutAvatar);
        Ui.Button(snaps.CameraSnapOptionsWithSetBG, "AsBackground", "As background", new Vector2(0.5f, 0f), new Vector2(240, 55), new Vector2(220, 60)).OnClick.AddListener(snaps.SetScreensShotAsBackground);
        snaps.countDown = Ui.Text(root, "CountDown", "", 160, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(300, 220), Ui.Paper);
        snaps.countDown.Node.SetActive(false);

        hud.weatherSettingsPanel = SettingsPanel(root, hud);
        SpeakerPanel(root);

        hud.leavePanel = Panel(root, "LeavePanel", "Goodbye", Vector2.Zero, new Vector2(640, 240));
        hud.leavePanelText = Ui.Text(hud.leavePanel, "Message", "", 30, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 120), Ui.Paper);

        var welcome = Ui.Rect(root, "WelcomeMessage", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(1100, 110));
        Ui.Panel(welcome, new Color(0.05f, 0.08f, 0.14f, 0.6f)).RaycastTarget = false;
        var typing = welcome.AddComponent<TypingEffect>();
        typing.uiText = Ui.Text(welcome, "Text", "", 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1060, 100), Ui.Paper);
        typing.uiText.RaycastTarget = false;
        welcome.SetActive(false);

        VideoCallPanel.Build(root);
        ChatPanels.Build(root, hud);
        PinTemplates.AddTo(root, hud, runtime);
        VaultPanel.AddTo(root, hud, runtime);
        BuildRing();
    }

    static Node Panel(Node parent, string name, string title, Vector2 position, Vector2 size)
    {
        var panel = Ui.Rect(parent, name, new Vector2(0.5f, 0.5f), position, size);
        Ui.Panel(panel, Ui.Shade);
        Ui.Text(panel, "Title", title, 34, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(size.X - 40, 60), Ui.Paper);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The read-aloud panel a selected passage shows at the pointer: speak, pause, resume and close.</summary>
    static void SpeakerPanel(Node root)
    {
        var panel = Ui.Rect(root, "SpeakerPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 64));
        var rt = panel.GetComponent<RectTransform>()!;
        rt.Pivot = new Vector2(0f, 0f);
        Ui.Panel(panel, Ui.Shade);
        (string Name, string Caption)[] buttons = { ("SpeakButton", "Speak"), ("Pause", "Pause"), ("Play", "Play"), ("Cross", "×") };
        for (int i = 0; i < buttons.Length; i++)
            Ui.Button(panel, buttons[i].Name, buttons[i].Caption, new Vector2(0f, 0.5f), new Vector2(40 + i * 72, 0), new Vector2(66, 50));
        panel.AddComponent<SpeakerButton>();
        panel.SetActive(false);
    }

    /// <summary>Where the HUD shows the settings panel: just above the HUD bar.</summary>
    public static readonly Vector2 SettingsPosition = new(250, -223);

    /// <summary>
    /// The settings panel: the sky's weather, season and hour (saved, or cancelled back to how they
    /// were when the panel opened), and the render quality, saved as the visitor's default.
    /// </summary>
    static Node SettingsPanel(Node root, HandleButtons hud)
    {
        var panel = Panel(root, "WeatherSettingsPanel", "Settings", SettingsPosition, new Vector2(560, 420));
        var bottom = new Vector2(0.5f, 0f);
        static Widgets.WeatherController? Weather() => Widgets.WeatherController.instance;

        var n = Ui.Rect(panel, "SeasonsDDL", bottom, new Vector2(0, 322), new Vector2(320, 46));
        var back = Ui.Panel(n, new Color(0.9f, 0.92f, 0.96f, 1f));
        var presets = n.AddComponent<Dropdown>();
        presets.TargetGraphic = back;
        presets.CaptionText = Ui.Text(n, "Label", "", 22, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 42), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        presets.OnValueChanged.AddListener(_ => Weather()?.ChangeWeatherType());
        for (int i = 0; i < 4; i++)
        {
            int season = i;
            var name = Widgets.WeatherController.SeasonNames[i];
            Ui.Button(panel, "Season" + name, name, bottom, new Vector2(-195 + i * 130, 265), new Vector2(120, 44)).OnClick.AddListener(() => Weather()?.ChangeSeason(season));
        }
        var track = Ui.Rect(panel, "TODSlider", bottom, new Vector2(-60, 208), new Vector2(320, 24));
        Ui.Panel(track, new Color(0.3f, 0.33f, 0.4f, 1f));
        var fill = Ui.Fill(track, "Fill", 3);
        Ui.Panel(fill, Ui.Accent);
        var hour = track.AddComponent<Slider>();
        hour.FillRect = fill.GetComponent<RectTransform>();
        hour.MinValue = 0;
        hour.MaxValue = 23;
        hour.WholeNumbers = true;
        hour.OnValueChanged.AddListener(_ => Weather()?.ChangeWeatherType());
        Ui.Text(panel, "TODText", "", 22, bottom, new Vector2(185, 208), new Vector2(140, 34), Ui.Paper);
        Ui.Button(panel, "Save", "Save", bottom, new Vector2(-85, 150), new Vector2(150, 48)).OnClick.AddListener(() => { Weather()?.SaveWeatherSettings(); hud.TaskOnClick_WeatherSettingsDisable(); });
        Ui.Button(panel, "Cancel", "Cancel", bottom, new Vector2(85, 150), new Vector2(150, 48)).OnClick.AddListener(() => { Weather()?.Cancel(); hud.TaskOnClick_WeatherSettingsDisable(); });

        Ui.Text(panel, "QualityTitle", "Render quality", 22, bottom, new Vector2(0, 100), new Vector2(400, 30), Ui.Paper);
        // One of the three is on: the choice shown is the one in use.
        var group = panel.AddComponent<ToggleGroup>();
        string[] levels = { "Low", "Medium", "High" };
        for (int i = 0; i < levels.Length; i++)
        {
            var choice = Ui.Rect(panel, levels[i], bottom, new Vector2(-170 + i * 170, 48), new Vector2(150, 56));
            var face = Ui.Panel(choice, Ui.Accent);
            var mark = Ui.Panel(Ui.Rect(choice, "Chosen", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(130, 5)), Color.White);
            var toggle = choice.AddComponent<Toggle>();
            toggle.TargetGraphic = face;
            toggle.Graphic = mark;
            Ui.Text(choice, "Label", levels[i], 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 56), Ui.Paper);
            toggle.SetIsOnWithoutNotify(levels[i] == "Medium");
            mark.Enabled = toggle.IsOn;
            toggle.Group = group;
            toggle.OnValueChanged.AddListener(on =>
            {
                if (!on || Core.QualityWrapper.instance is not { } quality) return;
                quality.SetRenderScale(toggle);
                quality.SaveQualityLevel(quality.renderQualityValue);
            });
        }
        Ui.Button(panel, "Close", "×", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(44, 44)).OnClick.AddListener(hud.TaskOnClick_WeatherSettingsDisable);
        return panel;
    }

    static Slider ZoomSlider(Node parent, out Label label)
    {
        var n = Ui.Rect(parent, "EditorSlider", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(150, 24));
        Ui.Panel(n, new Color(0.3f, 0.33f, 0.4f, 1f));
        var fill = Ui.Fill(n, "Fill", 3);
        Ui.Panel(fill, Ui.Accent);
        var slider = n.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.MinValue = 30;
        slider.MaxValue = 120;
        slider.Value = 60;
        // The caption rides on the slider: shown and hidden with it, never alone.
        label = Ui.Text(n, "ZoomLabel", ThirdPersonController.PerspectiveZoom, 20, new Vector2(0.5f, 0.5f), new Vector2(0, 35), new Vector2(170, 30), Ui.Paper);
        return slider;
    }

    static Material Lit(Color c, string name) => new(Shader.Standard, name) { Color = c };

    /// <summary>The ring: one 3D button per command, each a glass tile with its caption, in two rows facing the camera.</summary>
    static void BuildRing()
    {
        var ring = new Node("UserInterfaceController") { KeepAcrossScenes = true };
        var ui = ring.AddComponent<UserInterfaceController>();
        ui.EnableButtonMaterial = Lit(new Color(0.2f, 0.55f, 0.95f, 0.92f), "ButtonEnabled");
        ui.DisableButtonMaterial = Lit(new Color(0.45f, 0.45f, 0.5f, 0.92f), "ButtonDisabled");
        // Glass: unlit, so the ring reads the same under every scene's lights.
        ui.ShaderList.AddRange([Shader.Find("Unlit/Transparent")!, Shader.Find("Unlit/Texture")!]);
        (string Name, string Caption, Buttons3D Kind)[] buttons =
        {
            ("screen share001", "Share screen", Buttons3D.ScreenShare),
            ("full screen002", "Full screen", Buttons3D.FullScreen),
            ("Documents001", "Documents", Buttons3D.DocVault),
            ("video share001", "Camera", Buttons3D.WebCam),
            ("video close001", "Camera off", Buttons3D.WebCamClose),
            ("Settings001", "Weather", Buttons3D.WeatherSettings),
            ("note pin001", "Pins", Buttons3D.NotePin),
            ("camera001", "Photo", Buttons3D.ScreenShot),
            ("Emoji001", "Emotes", Buttons3D.Emotes),
            ("Bot", "Assistant", Buttons3D.Bot),
        };
        const int perRow = 5;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, kind) = buttons[i];
            int column = i % perRow, rowIndex = i / perRow;
            float angle = (column - (perRow - 1) / 2f) * 0.42f;
            var node = new Node(name, ring) { LocalPosition = new Vector3(MathF.Sin(angle) * 1.5f, 0.75f - rowIndex * 0.36f, MathF.Cos(angle) * -0.3f - 0.5f) };
            var tile = Primitives.Create(PrimitiveType.Cube, node);
            tile.Name = "Icon";
            tile.LocalScale = TileSize;
            tile.GetComponent<MeshRenderer>()!.SharedMaterial = ui.EnableButtonMaterial;
            Venue.Engine.Loop.Runtime.Current!.DestroyImmediate(tile.GetComponent<Venue.Engine.Physics.BoxCollider>()!);
            if (kind == Buttons3D.FullScreen) FullScreenLooks(node, tile);
            var box = node.AddComponent<Venue.Engine.Physics.BoxCollider>();
            box.Size = new Vector3(TileSize.X, TileSize.Y, 0.06f);
            var label = new Node("Caption", node) { LocalPosition = new Vector3(0, kind == Buttons3D.FullScreen ? -0.085f : 0, -0.03f) };
            var text = label.AddComponent<TextMesh>();
            text.Text = caption;
            text.FontSize = 40;
            text.CharacterSize = kind == Buttons3D.FullScreen ? 0.15f : 0.2f;
            text.Color = Color.White;
            node.AddComponent<UIEvents3d>().buttonType = kind;
            ui.objects.Add(node);
            ui.ShaderObjectList.Add(node);
        }
        // The HUD's UI camera draws the ring, over walls and the avatar that would cut into it.
        foreach (var n in ring.SelfAndDescendants()) n.Layer = Layers.UI;
    }

    static readonly Vector3 TileSize = new(0.44f, 0.26f, 0.04f);

    /// <summary>
    /// The full-screen button shows the way in (four corners pointing out) on its first child and the way
    /// back (corners pointing in) on its own renderer, which stays off until full screen is on.
    /// </summary>
    static void FullScreenLooks(Node node, Node tile)
    {
        var blue = new Color(0.2f, 0.55f, 0.95f, 0.92f);
        tile.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard, "FullScreenEnter") { Color = Color.White, MainTexture = CornersIcon(outward: true, blue) };
        // The node's own tile is sized in its mesh, not by scaling the node (its caption would shrink too).
        node.AddComponent<MeshFilter>().SharedMesh = ScaledCube(TileSize);
        var own = node.AddComponent<MeshRenderer>();
        own.SharedMaterial = new Material(Shader.Standard, "FullScreenExit") { Color = Color.White, MainTexture = CornersIcon(outward: false, blue) };
        own.Enabled = false;
    }

    static Mesh ScaledCube(Vector3 size)
    {
        var cube = Primitives.GetMesh(PrimitiveType.Cube);
        var mesh = new Mesh("FullScreenTile")
        {
            Vertices = cube.Vertices.Select(v => v * size).ToArray(),
            Normals = cube.Normals?.ToArray(),
            UV = cube.UV?.ToArray(),
        };
        mesh.SetTriangles(cube.GetTriangles(0), 0);
        return mesh;
    }

    /// <summary>A 64 x 40 pictogram: four white corner brackets on the tile colour, pointing out or in.</summary>
    static Texture CornersIcon(bool outward, Color background)
    {
        const int w = 64, h = 40, arm = 9, thick = 3, inset = 12;
        var t = new Texture(w, h, outward ? "FullScreenEnterIcon" : "FullScreenExitIcon");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, background);
        void Corner(int cx, int cy, int dx, int dy)
        {
            // An L whose elbow is at (cx, cy) and whose arms run along dx and dy.
            for (int i = 0; i < arm; i++)
                for (int k = 0; k < thick; k++)
                {
                    t.SetPixel(cx + dx * i, cy + dy * k, Color.White);
                    t.SetPixel(cx + dx * k, cy + dy * i, Color.White);
                }
        }
        int left = inset, right = w - 1 - inset, bottom = 6, top = h - 1 - 6;
        if (outward)
        {
            Corner(left, bottom, 1, 1); Corner(right, bottom, -1, 1); Corner(left, top, 1, -1); Corner(right, top, -1, -1);
        }
        else
        {
            int mx = w / 2, my = h / 2;
            Corner(mx - 4, my - 4, -1, -1); Corner(mx + 4, my - 4, 1, -1); Corner(mx - 4, my + 4, -1, 1); Corner(mx + 4, my + 4, 1, 1);
        }
        t.Apply();
        return t;
    }
}
