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
        PlayerTemplate.BuildCameraRig();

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
        var snaps = root.AddComponent<TakeScreenShot>();

        var bar = Ui.Rect(root, "ButtonBar", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1240, 84));
        Ui.Panel(bar, new Color(0.05f, 0.08f, 0.14f, 0.7f));
        float x = -540;
        Button Bar(string name, string caption)
        {
            var b = Ui.Button(bar, name, caption, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(126, 60));
            b.Node.AddComponent<ButtonHoverDebug>();
            x += 136;
            return b;
        }
        hud.btnCommandBar = Bar("3duibutton", "Menu");
        hud.btnEmote = Bar("EmoteButton", "Emotes");
        var camera = Bar("screenshotCamera", "Snapshot");
        camera.OnClick.AddListener(() => snaps.ShowCameraSnapOptions());
        hud.screenshotCamera = camera.Node;
        var views = Bar("CameraViews", "Views");
        hud.AudioMuteButton = Bar("AudioMuteButton", "Mute");
        hud.muteLabel = hud.AudioMuteButton.Node.Find("Text")?.GetComponent<Label>();
        // Shown once a scene's sound has arrived.
        hud.AudioMuteButton.Node.SetActive(false);
        hud.fullscreenEnable = Bar("fullscreenEnable", "Full screen");
        hud.fullscreenDisable = Bar("fullscreenDisable", "Window");
        var webCam = Bar("webCamBtn", "Camera");
        webCam.OnClick.AddListener(hud.TaskOnClick_WebCam);
        hud.webCamBtn = webCam.Node;
        hud.btnLeave = Bar("LeaveButton", "Leave");
        hud.btnLeave.Node.GetComponent<Image>()!.Color = Ui.Danger;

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
        Ui.Button(hud.cameraControls, "RightView", "Right", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(150, 54)).OnClick.AddListener(hud.RightView);
        Ui.Button(hud.cameraControls, "FrontView", "Front", new Vector2(0.5f, 1f), new Vector2(0, -175), new Vector2(150, 54)).OnClick.AddListener(hud.FrontView);
        hud.editorSlider = ZoomSlider(hud.cameraControls);
        hud.cameraControls.SetActive(false);
        views.OnClick.AddListener(() => hud.cameraControls!.SetActive(!hud.cameraControls.ActiveSelf));

        snaps.CameraSnapOptionsWithoutSetBG = Panel(root, "CameraSnapOptionsWithoutSetBG", "Take a snapshot", new Vector2(0, -120), new Vector2(560, 220));
        Ui.Button(snaps.CameraSnapOptionsWithoutSetBG, "WithAvatar", "With avatar", new Vector2(0.5f, 0f), new Vector2(-130, 55), new Vector2(230, 60)).OnClick.AddListener(snaps.SetIsWithAvatar);
        Ui.Button(snaps.CameraSnapOptionsWithoutSetBG, "WithoutAvatar", "Without avatars", new Vector2(0.5f, 0f), new Vector2(130, 55), new Vector2(230, 60)).OnClick.AddListener(snaps.SetIsWithoutAvatar);
        snaps.CameraSnapOptionsWithSetBG = Panel(root, "CameraSnapOptionsWithSetBG", "Take a snapshot", new Vector2(0, -120), new Vector2(760, 220));
        Ui.Button(snaps.CameraSnapOptionsWithSetBG, "WithAvatar", "With avatar", new Vector2(0.5f, 0f), new Vector2(-240, 55), new Vector2(220, 60)).OnClick.AddListener(snaps.SetIsWithAvatar);
        Ui.Button(snaps.CameraSnapOptionsWithSetBG, "WithoutAvatar", "Without avatars", new Vector2(0.5f, 0f), new Vector2(0, 55), new Vector2(220, 60)).OnClick.AddListener(snaps.SetIsWithoutAvatar);
        Ui.Button(snaps.CameraSnapOptionsWithSetBG, "AsBackground", "As background", new Vector2(0.5f, 0f), new Vector2(240, 55), new Vector2(220, 60)).OnClick.AddListener(snaps.SetScreensShotAsBackground);
        snaps.countDown = Ui.Text(root, "CountDown", "", 160, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(300, 220), Ui.Paper);
        snaps.countDown.Node.SetActive(false);

        hud.leavePanel = Panel(root, "LeavePanel", "Goodbye", Vector2.Zero, new Vector2(640, 240));
        hud.leavePanelText = Ui.Text(hud.leavePanel, "Message", "", 30, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 120), Ui.Paper);

        var welcome = Ui.Rect(root, "WelcomeMessage", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(1100, 110));
        Ui.Panel(welcome, new Color(0.05f, 0.08f, 0.14f, 0.6f)).RaycastTarget = false;
        var typing = welcome.AddComponent<TypingEffect>();
        typing.uiText = Ui.Text(welcome, "Text", "", 34, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1060, 100), Ui.Paper);
        typing.uiText.RaycastTarget = false;
        welcome.SetActive(false);

        VideoCallPanel.Build(root);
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

    static Slider ZoomSlider(Node parent)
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
        Ui.Text(parent, "ZoomLabel", "Zoom", 22, new Vector2(0.5f, 0f), new Vector2(0, 85), new Vector2(150, 30), Ui.Paper);
        return slider;
    }

    static Material Lit(Color c, string name) => new(Shader.Standard, name) { Color = c };

    /// <summary>The ring: one 3D button per command, each a glass tile with its caption.</summary>
    static void BuildRing()
    {
        var ring = new Node("UserInterfaceController") { KeepAcrossScenes = true };
        var ui = ring.AddComponent<UserInterfaceController>();
        ui.EnableButtonMaterial = Lit(new Color(0.2f, 0.55f, 0.95f), "ButtonEnabled");
        ui.DisableButtonMaterial = Lit(new Color(0.45f, 0.45f, 0.5f), "ButtonDisabled");
        (string Name, string Caption, Buttons3D Kind)[] buttons =
        {
            ("Emoji001", "Emotes", Buttons3D.Emotes),
            ("camera001", "Photo", Buttons3D.ScreenShot),
            ("full screen002", "Full screen", Buttons3D.FullScreen),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (name, caption, kind) = buttons[i];
            float angle = (i - (buttons.Length - 1) / 2f) * 0.55f;
            var node = new Node(name, ring) { LocalPosition = new Vector3(MathF.Sin(angle) * 1.1f, 0.6f, MathF.Cos(angle) * -0.2f - 0.6f) };
            var tile = Primitives.Create(PrimitiveType.Cube, node);
            tile.Name = "Icon";
            tile.LocalScale = new Vector3(0.5f, 0.28f, 0.04f);
            tile.GetComponent<MeshRenderer>()!.SharedMaterial = ui.EnableButtonMaterial;
            Venue.Engine.Loop.Runtime.Current!.DestroyImmediate(tile.GetComponent<Venue.Engine.Physics.BoxCollider>()!);
            var box = node.AddComponent<Venue.Engine.Physics.BoxCollider>();
            box.Size = new Vector3(0.5f, 0.28f, 0.06f);
            var label = new Node("Caption", node) { LocalPosition = new Vector3(0, 0, -0.03f) };
            var text = label.AddComponent<TextMesh>();
            text.Text = caption;
            text.FontSize = 40;
            text.CharacterSize = 0.2f;
            text.Color = Color.White;
            node.AddComponent<UIEvents3d>().buttonType = kind;
            ui.objects.Add(node);
        }
    }
}
