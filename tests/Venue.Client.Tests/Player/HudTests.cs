/*
 * Builds the HUD in a bare Runtime and drives it by reported mouse input, by clicks on the ring's
 * 3D buttons or by calls to its methods. The HUD classes start alike: make the runtime current,
 * clear WSClient.instance, build, step a frame, then take the static instances and switch the
 * canvas on. Results are read from active nodes and from flags on HandleButtons and
 * UserInterfaceController. The ring opens and closes over time, so tests step a known number of
 * seconds before they look. The last class checks a 3D button's click effect without a HUD.
 */
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Player;

/// <summary>The HUD bar, its panels, the command ring and the leave flow, clicked as a mouse would.</summary>
public sealed class HudTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly HandleButtons _hud;

    public HudTests()
    {
        _rt.MakeCurrent();
        Venue.Client.Session.WSClient.instance = null;
        PlayerHud.Build(_rt);
        _rt.Step(1);
        _hud = HandleButtons.Instance!;
        // No visit runs here that could show the HUD, so its canvas is switched on by hand. The
        // frames after it let the change take hold before a button's position is read.
        _hud.GetComponent<Canvas>()!.Enabled = true;
        _rt.Step(2);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Takes the centre of the button's rect from its local space to the canvas's space and from
    /// there to window pixels, the unit in which the mouse position is reported.
    /// </summary>
    static Vector2 ScreenPoint(Button button)
    {
        var r = button.RectTransform.Rect;
        var world = button.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0));
        return Vector2.Transform(new Vector2(world.X, world.Y), button.Node.GetComponentInParent<Canvas>()!.CanvasToScreen);
    }

    /// <summary>
    /// Moves, presses and releases in separate frames, so that each state is there for at least one
    /// step. Reporting press and release before a single step would leave just the released state
    /// to be seen.
    /// </summary>
    void Click(Button b)
    {
        var input = InputState.Current;
        input.ReportMousePosition(ScreenPoint(b));
        _rt.Step(1);
        input.ReportMouseButton(MouseButton.Left, true);
        _rt.Step(1);
        input.ReportMouseButton(MouseButton.Left, false);
        _rt.Step(2);
    }

    static Button Named(Node under, string name) => under.FindInDescendants(name)!.GetComponent<Button>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_emote_panel_opens_from_the_bar_and_closes_from_its_button(bool boundByOwnAvatar)
    {
        EmoteController? own = null;
        if (boundByOwnAvatar)
        {
            // In a visit the own avatar binds the bar's emote buttons to itself once it is loaded.
            var scene = new Venue.Client.Scenes.sceneResponse();
            scene.emotesData.Add(new Venue.Client.Scenes.EmotesDatum { _id = "e1", name = "wave" });
            scene.permissions.emotes.Add("e1");
            // The emote is in the scene's data and its id "e1" is also among the permitted ones;
            // the panel then has a button named "wave". The panel is still closed at this point,
            // so the search has to include inactive nodes.
            _hud.emotePanel!.GetComponentInChildren<EmoteUIController>(includeInactive: true)!.SetScene(scene);
            var avatar = new Node("Avatar");
            new Node("Body", avatar).AddComponent<Venue.Engine.Animation.Animator>();
            own = avatar.AddComponent<EmoteController>();
            _rt.Step(1);
        }
        Click(_hud.btnEmote!);
        Assert.True(_hud.emotePanel!.ActiveSelf);
        if (own != null)
        {
            Click(Named(_hud.emotePanel, "wave"));
            Assert.Equal("wave", own.animationName);
            // Choosing an emote plays it but leaves the panel open; closing is up to the Close
            // button.
            Assert.True(_hud.emotePanel.ActiveSelf);
        }
        Click(Named(_hud.emotePanel, "Close"));
        Assert.False(_hud.emotePanel.ActiveSelf);
    }
}

/// <summary>The HUD's vault, emote, contact and pin panels, opened from the bar: one at a time.</summary>
public sealed class HudPanelTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly HandleButtons _hud;

    public HudPanelTests()
    {
        _rt.MakeCurrent();
        Venue.Client.Session.WSClient.instance = null;
        PlayerHud.Build(_rt);
        _rt.Step(1);
        _hud = HandleButtons.Instance!;
        _hud.GetComponent<Canvas>()!.Enabled = true;
        _rt.Step(2);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Takes a node, because the vault and pin buttons are held as nodes and not as Button
    /// components. The position is worked out anew for each click, since the bar's buttons move
    /// when others are shown or hidden.
    /// </summary>
    void Click(Node button)
    {
        var b = button.GetComponent<Button>()!;
        var r = b.RectTransform.Rect;
        var world = b.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0));
        var input = InputState.Current;
        input.ReportMousePosition(Vector2.Transform(new Vector2(world.X, world.Y), b.Node.GetComponentInParent<Canvas>()!.CanvasToScreen));
        _rt.Step(1);
        input.ReportMouseButton(MouseButton.Left, true);
        _rt.Step(1);
        input.ReportMouseButton(MouseButton.Left, false);
        _rt.Step(2);
    }

    [Fact]
    public void Each_panel_opened_from_the_bar_closes_the_one_before_it()
    {
        var contacts = _hud.chatHandler!.contactsPanel!;
        var vault = _hud.Node.GetComponentInChildren<Venue.Client.Services.DocumentVaultHandler>(includeInactive: true)!.personalVault!;
        var pins = _hud.Node.GetComponent<Venue.Client.Services.PinHandler>()!.PinOptionsPanel!;
        var emotes = _hud.emotePanel!;
        // Lists the open panels in a fixed order. Comparing the whole list with a single panel
        // also catches one that was left open beside it.
        Node[] Shown() => new[] { contacts, vault, pins, emotes }.Where(p => p.ActiveSelf).ToArray();

        Click(_hud.btnAvatar!.Node);
        Assert.Equal([contacts], Shown());
        Click(_hud.vaultEnable!);
        Assert.Equal([vault], Shown());
        Assert.True(_hud.vaultDisable!.ActiveSelf);
        Click(_hud.btnEmote!.Node);
        Assert.Equal([emotes], Shown());
        // The vault has a pair of bar buttons that take each other's place. When another panel
        // closes the vault, the enabling one has to come back, or the vault could not be opened
        // from the bar again.
        Assert.True(_hud.vaultEnable!.ActiveSelf);
        Click(_hud.pinsEnable!);
        Assert.Equal([pins], Shown());
        Click(_hud.btnAvatar.Node);
        Assert.Equal([contacts], Shown());
        // The contacts button is a toggle; after it closed the list the next press opens it again.
        Click(_hud.btnAvatar.Node);
        Assert.Empty(Shown());
        Click(_hud.btnAvatar.Node);
        Assert.Equal([contacts], Shown());
    }
}

/// <summary>Leave, permissions on the ring and the exclusive panels.</summary>
public sealed class HudFlowTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly HandleButtons _hud;
    readonly UserInterfaceController _ring;

    public HudFlowTests()
    {
        _rt.MakeCurrent();
        Venue.Client.Session.WSClient.instance = null;
        PlayerHud.Build(_rt);
        _rt.Step(1);
        _hud = HandleButtons.Instance!;
        _ring = UserInterfaceController.instance!;
        _hud.GetComponent<Canvas>()!.Enabled = true;
        _rt.Step(2);
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Turns seconds into frames at 60 a second, so 1.1 s is 66 frames. Rounding keeps a product
    /// that falls just short of a whole number from losing a frame.
    /// </summary>
    void Seconds(float s) => _rt.Step((int)MathF.Round(s * 60));

    [Fact]
    public void A_second_leave_press_or_a_terminate_during_the_wait_runs_no_second_leave()
    {
        // The first press shows the panel and leaves OnLeave pending. The second press and the
        // terminate come during that wait and must not replace the text "Leaving...". After 1.1 s
        // the call has run and none may be left waiting.
        _hud.TaskOnClick_Leave("");
        _hud.TaskOnClick_Leave("");
        _hud.TaskOnClick_Leave(HandleButtons.TerminatedMessage);
        Assert.True(_hud.leavePanel!.ActiveSelf);
        Assert.Equal("Leaving...", _hud.leavePanelText!.Text);
        Assert.True(_hud.IsInvoking(nameof(HandleButtons.OnLeave)));
        Seconds(1.1f);
        Assert.False(_hud.IsInvoking(nameof(HandleButtons.OnLeave)));
    }

    /// <summary>
    /// Screen sharing is allowed either way, so the two cases differ in the camera permission
    /// alone.
    /// </summary>
    static Venue.Client.Scenes.sceneResponse Scene(bool camera)
    {
        var s = new Venue.Client.Scenes.sceneResponse();
        s.permissions.buttons.camera.allowed = camera;
        s.permissions.buttons.screenShare.allowed = true;
        return s;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_permission_switches_the_hud_button_and_the_ring_button_whichever_way_it_is_clicked(bool allowed)
    {
        PermissionsController.instance!.SetPermissions(Scene(allowed));
        Assert.Equal(allowed, _hud.screenshotCamera!.ActiveSelf);
        _hud.OnClick3dUIButton();
        Seconds(1.5f);
        Assert.True(_ring.openAvatarUI);
        var camera = _ring.objects.Single(o => o.Name == "camera001");
        // The ring shows a permission by the material on the button's first child, while the flat
        // HUD button is hidden altogether.
        Assert.Equal(allowed ? "ButtonEnabled" : "ButtonDisabled", camera.GetChild(0).GetComponent<Venue.Engine.Rendering.MeshRenderer>()!.SharedMaterial!.Name);
        // A forbidden button does nothing even when its click arrives another way (a spoken command).
        camera.GetComponent<UIEvents3d>()!.Click();
        Seconds(0.5f);
        // An allowed camera click closes the ring. A forbidden one leaves it open, and that is how
        // the test sees that the click had no effect.
        Assert.Equal(!allowed, _ring.openAvatarUI);
    }

    /// <summary>
    /// Closing by one of its own buttons has to reset the ring's open state as well. Otherwise the
    /// next HUD press would count as closing, and the ring would stay shut.
    /// </summary>
    [Fact]
    public void A_ring_button_that_closes_the_ring_leaves_the_next_hud_press_to_open_it()
    {
        // Ten buttons: 0.5 s + 10 x 0.1 s to open, 11 x 0.1 s to close.
        _hud.OnClick3dUIButton();
        Seconds(1.6f);
        var emotes = _ring.objects.Single(o => o.Name == "Emoji001");
        emotes.GetComponent<UIEvents3d>()!.Click();
        Seconds(1.2f);
        Assert.False(_ring.openAvatarUI);
        Assert.True(_hud.emotePanel!.ActiveSelf);
        _hud.OnClick3dUIButton();
        Seconds(1.6f);
        Assert.True(_ring.openAvatarUI);
        // The buttons appear one after another, so finding them all active shows that the opening
        // ran to its end.
        Assert.All(_ring.objects, o => Assert.True(o.ActiveSelf));
    }
}

/// <summary>The bar's layout, the ring's ten buttons and their routines, tooltips and the glass look.</summary>
public sealed class HudBarAndRingTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly HandleButtons _hud;
    readonly UserInterfaceController _ring;

    public HudBarAndRingTests()
    {
        _rt.MakeCurrent();
        Venue.Client.Session.WSClient.instance = null;
        PlayerHud.Build(_rt);
        _rt.Step(1);
        _hud = HandleButtons.Instance!;
        _ring = UserInterfaceController.instance!;
        _hud.GetComponent<Canvas>()!.Enabled = true;
        _rt.Step(2);
    }

    public void Dispose() => _rt.Dispose();

    void Seconds(float s) => _rt.Step((int)MathF.Round(s * 60));

    /// <summary>Left and right window pixels of the bar's shown buttons, left to right.</summary>
    List<(string Name, float Left, float Right)> ShownButtons()
    {
        var bar = _hud.Node.Find("ButtonBar")!;
        var toScreen = _hud.GetComponent<Canvas>()!.CanvasToScreen;
        var list = new List<(string, float, float)>();
        foreach (var child in bar.Children.Where(c => c.ActiveSelf))
        {
            // The left and right ends of the rect are taken through the same two steps as a click
            // point, so the canvas's scale is part of the result. Just the x values are kept.
            var r = child.GetComponent<RectTransform>()!.Rect;
            var a = child.TransformPoint(new Vector3(r.X, r.Y, 0));
            var b = child.TransformPoint(new Vector3(r.XMax, r.Y, 0));
            list.Add((child.Name, Vector2.Transform(new Vector2(a.X, a.Y), toScreen).X, Vector2.Transform(new Vector2(b.X, b.Y), toScreen).X));
        }
        // Sorted by the left edge and not by child order, so that neighbours in the list are
        // neighbours on the screen.
        return list.OrderBy(b => b.Item2).ToList();
    }

    [Fact]
    public void Hidden_bar_buttons_leave_no_gap_and_a_narrow_window_keeps_the_leave_button_on_screen()
    {
        var before = ShownButtons();
        _hud.btnEmote!.Node.SetActive(false);
        _rt.Step(2);
        var after = ShownButtons();
        Assert.DoesNotContain(after, b => b.Name == "EmoteButton");
        // Pairs each button with the next one, so five buttons would give four gaps, each running
        // from one right edge to the following left edge.
        var gaps = after.Zip(after.Skip(1), (l, r) => r.Left - l.Right).ToList();
        // The gaps are held against the first one with half a pixel to spare. A hole left by the
        // hidden button would be wider, and a negative gap would mean that two buttons overlap.
        Assert.All(gaps, g => Assert.InRange(g, 0f, gaps[0] + 0.5f));
        // The middle of the row has to lie at 640, the centre of a window 1280 pixels wide, so the
        // bar closes up from both sides.
        Assert.InRange((after[0].Left + after[^1].Right) / 2, 639f, 641f);
        Assert.True(after[^1].Right - after[0].Left < before[^1].Right - before[0].Left);

        // The width shrinks to 480 pixels. The row's two ends are then checked against 0 and 480,
        // with the leave button required to be the last on the right.
        InputState.Current.ReportScreenSize(new Vector2(480, 720));
        _rt.Step(3);
        var narrow = ShownButtons();
        Assert.Equal("LeaveButton", narrow[^1].Name);
        Assert.InRange(narrow[0].Left, 0f, 480f);
        Assert.InRange(narrow[^1].Right, 0f, 480f);
    }

    [Fact]
    public void The_session_tokens_show_and_hide_the_bars_real_buttons()
    {
        // The tokens do not carry the names of the nodes they switch: "pin_off" hides "pinsEnable"
        // and "document_off" hides "vaultEnable".
        Venue.Client.Session.ScenePermissionSet.Apply(_hud, "pin_off");
        Venue.Client.Session.ScenePermissionSet.Apply(_hud, "document_off");
        Venue.Client.Session.ScenePermissionSet.Apply(_hud, "whiteBoard_on");
        _rt.Step(2);
        var names = ShownButtons().Select(b => b.Name).ToList();
        Assert.DoesNotContain("pinsEnable", names);
        Assert.DoesNotContain("vaultEnable", names);
        Assert.Contains("whiteBoardEnable", names);
    }

    [Fact]
    public void The_ring_opens_with_its_ten_buttons_and_full_screen_swaps_its_look_each_press_but_not_while_opening()
    {
        Assert.Equal(10, _ring.objects.Count);
        // Ten objects and a set of ten different types together show that no two ring buttons
        // share a type.
        var kinds = _ring.objects.Select(o => o.GetComponent<UIEvents3d>()!.buttonType).ToHashSet();
        Assert.Equal(new[] { Buttons3D.ScreenShare, Buttons3D.FullScreen, Buttons3D.DocVault, Buttons3D.WebCam, Buttons3D.WeatherSettings,
            Buttons3D.NotePin, Buttons3D.ScreenShot, Buttons3D.Emotes, Buttons3D.WebCamClose, Buttons3D.Bot }.ToHashSet(), kinds);

        var full = _ring.objects.Single(o => o.Name == "full screen002");
        var own = full.GetComponent<Venue.Engine.Rendering.MeshRenderer>()!;
        var child = full.GetChild(0).GetComponent<Venue.Engine.Rendering.MeshRenderer>()!;
        _hud.OnClick3dUIButton();
        // Opening takes 0.5 + 10 x 0.1 = 1.5 s, so a click at 0.3 s falls into it. It must be
        // ignored, and the ring must still open in full.
        Seconds(0.3f);
        full.GetComponent<UIEvents3d>()!.Click();
        Seconds(2f);
        Assert.False(_ring.switchFullScreen);
        Assert.True(_ring.objects.All(o => o.ActiveSelf));

        // The first press turns the mode on, which shows the button's own renderer and hides its
        // child's; the second press swaps them back.
        foreach (var on in new[] { true, false })
        {
            // Opens the ring again if the press before closed it, so that the next click meets an
            // open ring.
            if (!_ring.openAvatarUI) { _hud.OnClick3dUIButton(); Seconds(1.6f); }
            full.GetComponent<UIEvents3d>()!.Click();
            Seconds(1.5f);
            Assert.Equal(on, _ring.switchFullScreen);
            Assert.Equal(on, own.Enabled);
            Assert.Equal(!on, child.Enabled);
        }
    }

    [Theory]
    [InlineData("screen share001", true)]
    [InlineData("Documents001", false)]
    [InlineData("video share001", true)]
    [InlineData("video close001", false)]
    [InlineData("Settings001", false)]
    [InlineData("note pin001", true)]
    [InlineData("Emoji001", true)]
    [InlineData("Bot", true)]
    public void Each_ring_button_with_its_permission_opens_its_panel_and_closes_the_ring_when_its_row_says(string name, bool closesRing)
    {
        var scene = new Venue.Client.Scenes.sceneResponse();
        var b = scene.permissions.buttons;
        // With these permissions granted, a row that fails points to the button's own action and
        // not to a refusal.
        b.screenShare.allowed = b.webCam.allowed = b.pin.allowed = b.document.allowed = b.camera.allowed = true;
        PermissionsController.instance!.SetPermissions(scene);
        // The button that closes the camera needs one that is running, so its row starts with the
        // flag set. The other rows start with it cleared, and "video share001" has to set it.
        _hud.isWebCamActive = name == "video close001";

        _hud.OnClick3dUIButton();
        Seconds(1.6f);
        _ring.objects.Single(o => o.Name == name).GetComponent<UIEvents3d>()!.Click();
        Seconds(1.5f);
        Assert.Equal(!closesRing, _ring.openAvatarUI);
        Assert.Equal(name, _ring.lastClicked);

        var vault = _hud.Node.GetComponentInChildren<Venue.Client.Services.DocumentVaultHandler>(includeInactive: true)!;
        var pins = _hud.Node.GetComponent<Venue.Client.Services.PinHandler>()!;
        // Each row reads the state its own button changes. The vault row also wants the bar's two
        // vault buttons swapped, which an opened panel alone would not show.
        bool opened = name switch
        {
            "screen share001" => _hud.isScreenSharing,
            "Documents001" => vault.personalVault!.ActiveSelf && _hud.vaultDisable!.ActiveSelf && !_hud.vaultEnable!.ActiveSelf,
            "video share001" => _hud.isWebCamActive,
            "video close001" => !_hud.isWebCamActive,
            "Settings001" => _hud.weatherSettingsPanel!.ActiveSelf,
            "note pin001" => pins.PinOptionsPanel!.ActiveSelf,
            "Emoji001" => _hud.emotePanel!.ActiveSelf,
            // No assistant in this world: the ring closes and nothing else opens.
            _ => !_hud.emotePanel!.ActiveSelf && !_hud.weatherSettingsPanel!.ActiveSelf,
        };
        Assert.True(opened);
    }

    /// <summary>
    /// The settings button leaves the ring open, so ring and weather panel are shown together. The
    /// second HUD press has to close both, or the panel would stay behind without its ring.
    /// </summary>
    [Fact]
    public void Closing_the_ring_from_the_hud_closes_the_weather_panel_its_button_opened()
    {
        _hud.OnClick3dUIButton();
        Seconds(1.6f);
        _ring.objects.Single(o => o.Name == "Settings001").GetComponent<UIEvents3d>()!.Click();
        Seconds(0.2f);
        Assert.True(_hud.weatherSettingsPanel!.ActiveSelf);
        _hud.OnClick3dUIButton();
        Seconds(1.5f);
        Assert.False(_ring.openAvatarUI);
        Assert.False(_hud.weatherSettingsPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_edit_visit_gets_the_set_as_background_choice(bool edit)
    {
        // One of two option panels is shown, depending on the mode. Both are checked, so that
        // showing the two at once fails as well.
        if (edit) _hud.SetEditModeStateEnabled(); else _hud.SetEditModeStateDisabled();
        var snaps = TakeScreenShot.instance!;
        snaps.ShowCameraSnapOptions();
        Assert.Equal(edit, snaps.CameraSnapOptionsWithSetBG!.ActiveSelf);
        Assert.Equal(!edit, snaps.CameraSnapOptionsWithoutSetBG!.ActiveSelf);
    }

    [Fact]
    public void The_ui_camera_draws_the_ring_over_the_main_view_and_an_open_ring_goes_into_the_snapshot()
    {
        var ui = _hud.UiCamera!;
        var main = ui.Node.Parent!.GetComponent<Venue.Engine.Rendering.Camera>()!;
        Assert.Equal(Venue.Engine.Rendering.Camera.MainCameraTag, main.Node.Tag);
        Assert.All(_ring.Node.SelfAndDescendants(), n => Assert.Equal(Layers.UI, n.Layer));
        // The cameras share out the layers: the main one leaves out the UI layer, and the other
        // draws it but not layer 0. A ring node on another layer would be missing from the
        // overlay, hence the check on its descendants.
        Assert.False(main.Draws(Layers.UI, 1f));
        Assert.True(ui.Draws(Layers.UI, 1f) && !ui.Draws(0, 1f));
        // Clearing the depth alone keeps the main camera's picture and lets the ring cover it,
        // even where the scene is nearer to the camera.
        Assert.Equal(Venue.Engine.Rendering.CameraClearFlags.Depth, ui.ClearFlags);

        // It follows the main camera's switch and lens as the brain leaves them in the frame, one depth above it.
        main.Enabled = true;
        main.Orthographic = true;
        _rt.Step(1);
        Assert.True(ui.Enabled);
        Assert.Equal((main.FieldOfView, true, main.OrthographicSize, main.Depth + 1), (ui.FieldOfView, ui.Orthographic, ui.OrthographicSize, ui.Depth));

        // With the ring closed the main camera is enough for a snapshot. With it open the UI
        // camera comes second, in drawing order, so that the ring lands on top of the scene.
        Assert.Equal([main], TakeScreenShot.SnapshotCameras());
        _hud.OnClick3dUIButton();
        Seconds(1.6f);
        Assert.True(_ring.openAvatarUI);
        Assert.Equal([main, ui], TakeScreenShot.SnapshotCameras());
    }

    [Fact]
    public void The_glass_look_goes_to_the_named_ring_parts_only()
    {
        // Shaders are compared as references, so this relies on Find giving the same instance that
        // the ring's materials use.
        var glass = Venue.Engine.Rendering.Shader.Find("Unlit/Texture");
        var full = _ring.objects.Single(o => o.Name == "full screen002");
        Assert.Same(glass, full.GetComponent<Venue.Engine.Rendering.Renderer>()!.SharedMaterial!.Shader);
        Assert.Same(glass, full.GetChild(0).GetComponent<Venue.Engine.Rendering.Renderer>()!.SharedMaterial!.Shader);
        Assert.Same(glass, _ring.objects.Single(o => o.Name == "camera001").GetChild(0).GetComponent<Venue.Engine.Rendering.Renderer>()!.SharedMaterial!.Shader);
        var other = new Node("Circle024", _ring.Node);
        var r = other.AddComponent<Venue.Engine.Rendering.MeshRenderer>();
        r.SharedMaterial = new Venue.Engine.Rendering.Material(Venue.Engine.Rendering.Shader.Standard, "Plain");
        var centre = new Node("center", _ring.Node).AddComponent<Venue.Engine.Rendering.MeshRenderer>();
        centre.SharedMaterial = new Venue.Engine.Rendering.Material(Venue.Engine.Rendering.Shader.Standard, "Centre");
        // Both new nodes start with the standard shader and both go into the list, yet just
        // "center" may change. Being listed is therefore not enough; the node's name decides too.
        _ring.ShaderObjectList.AddRange([other, centre.Node]);
        _ring.CheckUIGlassShader();
        Assert.Same(Venue.Engine.Rendering.Shader.Standard, r.SharedMaterial.Shader);
        Assert.Same(_ring.ShaderList[0], centre.SharedMaterial.Shader);
    }

    [Theory]
    [InlineData("LeaderBoradButton", "Leaderboard")]
    [InlineData("whiteBoardEnable", "Whiteboard")]
    [InlineData("EmoteButton", "Emotes")]
    public void A_bar_caption_keeps_its_words_whole(string button, string caption)
    {
        // The names have to match the HUD's nodes letter for letter, as the result of the search
        // is used without a null check.
        var label = _hud.Node.FindInDescendants(button)!.Find("Text")!.GetComponent<Label>()!;
        Assert.Equal(caption, label.Text);
        // A caption can fail in two ways: a break inside a word, which WordsBroken reports, and a
        // wrap onto a second line.
        var layout = label.Layout;
        Assert.False(layout.WordsBroken, $"\"{caption}\" breaks mid-word");
        Assert.Single(layout.Lines);
    }

    [Theory]
    [InlineData("3duibutton", "3D")]
    [InlineData("CameraViews", "Views")]
    [InlineData("pinsEnable", "Pins")]
    public void A_hovered_bar_button_shows_its_tooltip_and_leaving_hides_it(string button, string tooltip)
    {
        var ground = new Node("Ground");
        var scene = Venue.Client.Scenes.SceneRoot.AddTo(ground);
        _rt.Step(1);
        // This scene is created bare, so its command bar is pointed at the HUD by hand. The
        // tooltip box ends up under that node, as the check on its parent shows.
        scene._commandBar = _hud.Node;
        var hover = _hud.Node.FindInDescendants(button)!.GetComponent<ButtonHoverDebug>()!;
        hover.OnPointerEnter(new PointerEventData());
        // Read after the first hover, since the box is made on demand. The same node is then shown
        // and hidden by the later hovers.
        var tip = scene.CheckIfObjectToolTipBoxPrefabInstantiated!;
        Assert.True(tip.ActiveSelf);
        Assert.Equal(tooltip, tip.GetComponentInChildren<Label>()!.Text);
        Assert.Same(_hud.Node, tip.Parent);
        hover.OnPointerExit(new PointerEventData());
        Assert.False(tip.ActiveSelf);
        // Hidden while hovered (its panel opened over it), the button takes its tooltip along.
        hover.OnPointerEnter(new PointerEventData());
        Assert.True(tip.ActiveSelf);
        // No exit event is sent here, so the tooltip must go when its button is deactivated;
        // otherwise it would be left hanging over the opened panel.
        hover.Node.SetActive(false);
        Assert.False(tip.ActiveSelf);
        hover.Node.SetActive(true);
    }
}

/// <summary>A 3D button's click effect and its hover tooltip, in a bare world with one camera.</summary>
public sealed class ClickParticleTests : IDisposable
{
    readonly Runtime _rt = new();
    public ClickParticleTests() => _rt.MakeCurrent();
    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_first_asking_click_makes_the_scenes_one_effect_and_later_clicks_move_it_keeping_its_template()
    {
        var scene = Venue.Client.Scenes.SceneRoot.AddTo(new Node("Ground"));
        Venue.Client.Templates.ClickParticleTemplates.Register(_rt);
        var cam = new Node("Main Camera") { Tag = Venue.Engine.Rendering.Camera.MainCameraTag, Position = new Vector3(0, 1, -5) }.AddComponent<Venue.Engine.Rendering.Camera>();
        // The screen size is process-wide: an earlier test may have left another.
        (Venue.Engine.Rendering.Screen.Width, Venue.Engine.Rendering.Screen.Height) = (1280, 720);
        // The input state gets the size as well, so that the pointer and the camera's projection
        // count in the same window.
        InputState.Current.ReportScreenSize(new Vector2(1280, 720));
        // Above the screen's middle, so a pointer read upside down would miss the button; the pointer counts from the top.
        var aim = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        // The projected y counts from the bottom and the pointer's from the top, so a point at 500
        // becomes 720 - 500 = 220.
        InputState.Current.ReportMousePosition(new Vector2(aim.X, 720 - aim.Y));
        var model = new Node("Kiosk");
        var loader = model.AddComponent<Venue.Client.Scenes.ModelLoader>();
        // The button itself sits on a child part. Whether a click shows an effect, and which one,
        // is read from the loader on the model above it.
        loader.s = new Venue.Client.Scenes.sceneObject { showParticle = true };
        loader.s.particleConfig.type.value = "template2";
        var part = Venue.Engine.Rendering.Primitives.Create(Venue.Engine.Rendering.PrimitiveType.Cube, model);
        part.Position = new Vector3(0, 2, 0);
        var button = part.AddComponent<UIEvents3d>();
        button.buttonType = Buttons3D.LiftUp;
        _rt.Step(3);

        button.Click();
        var effect = scene.ObjClickParticl!;
        // Asking for "template2" gives the second name in the list, index 1.
        Assert.Equal(Venue.Client.Templates.ClickParticleTemplates.Names[1], effect.Name);
        // The cube is one unit wide around z = 0, so its face towards the camera lies at -0.5. The
        // effect appears where the pointer's ray meets that face, not at the cube's centre.
        Assert.InRange(effect.Position.Z, -0.6f, -0.4f);
        Assert.Contains(effect, scene.externalItem);

        loader.s.particleConfig.type.value = "template1";
        // The cube goes 2 units further away while the pointer stays. The ray rises from (0, 1,
        // -5) by 0.2 per unit and meets the new front face, at z = 1.5, at a height of 2.3, still
        // within the cube's 1.5 to 2.5.
        part.Position = new Vector3(0, 2, 2);
        _rt.Step(2);
        button.Click();
        Assert.Same(effect, scene.ObjClickParticl);
        // The second click asks for "template1", but the effect that is there is moved and keeps
        // its first template. The button still takes over the new name, as the last check shows.
        Assert.Equal(Venue.Client.Templates.ClickParticleTemplates.Names[1], effect.Name);
        Assert.InRange(effect.Position.Z, 1.4f, 1.6f);
        Assert.Equal("template1", button.ClickParticleTeamplate);
    }

    /// <summary>
    /// A name without a caption gives an empty string and not null, whether it is the ring's own
    /// "Bot" or a button from elsewhere such as "Lift".
    /// </summary>
    [Theory]
    [InlineData("note pin001", "Note Pin")]
    [InlineData("Bot", "")]
    [InlineData("Lift", "")]
    public void Ring_tooltips_come_from_the_node_name(string name, string tooltip) => Assert.Equal(tooltip, UIEvents3d.GetObjectName(name));
}
