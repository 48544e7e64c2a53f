using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Services;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;
using Snapshots = Venue.Client.Player.TakeScreenShot;

namespace Venue.Client.Player;

/// <summary>
/// The HUD button bar: mutually exclusive panels, the command-bar button, camera views, mute, full
/// screen, the local screenshot and the leave flow.
/// </summary>
public sealed partial class HandleButtons : Component
{
    public const string TerminatedMessage = "Your Session is terminated by the Agent";

    public static HandleButtons? Instance;

    public Button? btnLeave, btnEmote, btnCommandBar, AudioMuteButton, fullscreenEnable, fullscreenDisable;
    public Button? btnAvatar, btnMicrophone, btnInviteContacts;
    /// <summary>The HUD's services button, shown by a scene's "service" object once its board is made.</summary>
    public Node? servicesBtn;
    /// <summary>The scene's contacts and chat panels, found at start.</summary>
    public Conversation.ChatHandler? chatHandler;
    public Node? screenshare, screenShareButton, whiteBoardEnable, whiteBoardDisable, webCamBtn, pinsEnable, screenshotCamera;
    public Node? vaultEnable, vaultDisable, docPlusButton, LeaderBoradButton, weatherSettingsButton, leave360Button;
    public Node? emotePanel, weatherSettingsPanel, leavePanel, cameraControls, overlay;
    /// <summary>The shop's cart buttons: open and close the checkout view (shown in a scene with catalogue tables).</summary>
    public Node? CartEnable, CartDisable;
    public Label? leavePanelText, muteLabel, microphoneLabel, screenShareLabel, zoomLabel;
    /// <summary>The microphone button's state: set while the own sound is sent.</summary>
    public bool s;
    public bool isScreenSharing;
    public Slider? editorSlider;
    public Camera? UiCamera;
    public AudioClip? screenshotClip;

    /// <summary>The dot on the contacts button for an unread chat message; its node carries the notification sound.</summary>
    public Image? notificationDot;
    public bool checkIfChatOpen, checkIfEmoteOpen, isMuted, isWebCamActive, is3DUIButtonClicked;
    /// <summary>A leave is under way: further presses and a terminate wait for the one teardown.</summary>
    public bool isLeaving;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref Instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // While the sign-in hides the HUD, its buttons take no keyboard or pointer input either.
    protected override void Update()
    {
        if (GetComponent<Canvas>() is not { } canvas || GetComponent<CanvasGroup>() is not { } group) return;
        if (group.Interactable == canvas.Enabled) return;
        group.Interactable = group.BlocksRaycasts = canvas.Enabled;
        // The buttons take their tint from the group only when told.
        foreach (var s in Node.GetComponentsInChildren<Selectable>(includeInactive: true)) s.Interactable = s.Interactable;
    }

    protected override void Start()
    {
        webCamBtn?.SetActive(false);
        docPlusButton?.SetActive(false);
        LeaderBoradButton?.SetActive(false);
        s = false;
        btnAvatar?.OnClick.AddListener(TaskOnClick_Avatar);
        btnInviteContacts?.OnClick.AddListener(TaskOnClick_InviteContacts);
        docPlusButton?.GetComponent<Button>()?.OnClick.AddListener(TaskOnClick_DocumentPlusButton);
        chatHandler = Chat();
        pinsEnable?.GetComponent<Button>()?.OnClick.AddListener(disableWindowsForPinsButton);
        screenshotCamera?.GetComponent<Button>()?.OnClick.AddListener(disableWindowsForScreenShotCameraButton);
        btnLeave?.OnClick.AddListener(() => TaskOnClick_Leave(""));
        btnEmote?.OnClick.AddListener(OnPressEmoteBtn);
        btnCommandBar?.OnClick.AddListener(OnClick3dUIButton);
        AudioMuteButton?.OnClick.AddListener(ToggleMute);
        fullscreenEnable?.OnClick.AddListener(OnFullScreenEnable);
        fullscreenDisable?.OnClick.AddListener(OnFullScreenDisable);
        if (editorSlider != null) editorSlider.OnValueChanged.AddListener(v => ThirdPersonController.instance?.SetZoom(v));
    }

    /// <summary>The emote panel: a press always opens it; callers that want it closed set <see cref="checkIfEmoteOpen"/> first.</summary>
    public void OnPressEmoteBtn()
    {
        var wasOpen = checkIfEmoteOpen;
        checkIfEmoteOpen = !checkIfEmoteOpen;
        if (wasOpen)
        {
            emotePanel?.SetActive(false);
            overlay?.SetActive(false);
            return;
        }
        overlay?.SetActive(true);
        emotePanel?.SetActive(true);
        CloseContactList();
        HideBotChat();
        SetDocumentVaultDisable();
        HidePinPanels();
        Snapshots.instance?.HideOptions();
        checkIfEmoteOpen = false;
    }

    /// <summary>
    /// The contacts button: the contact list opens (closing the emotes, the vault and the pin panels) or
    /// closes; either way every contact's chat panel closes.
    /// </summary>
    public void TaskOnClick_Avatar()
    {
        var wasOpen = checkIfChatOpen;
        checkIfChatOpen = !checkIfChatOpen;
        var chat = Chat();
        if (wasOpen) chat?.contactsPanel?.SetActive(false);
        else
        {
            HideBotChat();
            chat?.contactsPanel?.SetActive(true);
            CloseEmotePanel();
            SetDocumentVaultDisable();
            HidePinPanels();
        }
        chat?.DisableChatPanels();
    }

    /// <summary>Closes the contact list and its chat panels (the flag set first makes the toggle a close).</summary>
    public void CloseContactList()
    {
        checkIfChatOpen = true;
        TaskOnClick_Avatar();
    }

    public void SetChatPanelBoolOff() => checkIfChatOpen = false;

    readonly HashSet<System.Action> _serviceJumps = new();

    /// <summary>A service desk's jump: the services button shows and a press runs every desk's jump in turn.</summary>
    public void AddServiceJump(System.Action jump)
    {
        if (servicesBtn?.GetComponent<Button>() is not { } button || !_serviceJumps.Add(jump)) return;
        button.OnClick.AddListener(jump);
        servicesBtn.SetActive(true);
    }

    /// <summary>A desk leaving takes its jump off; the button hides with the last one.</summary>
    public void RemoveServiceJump(System.Action jump)
    {
        if (!_serviceJumps.Remove(jump)) return;
        servicesBtn?.GetComponent<Button>()?.OnClick.RemoveListener(jump);
        if (_serviceJumps.Count == 0) servicesBtn?.SetActive(false);
    }

    /// <summary>Opens the vault of this device's mode (the others close) and closes the emotes, contacts and pins.</summary>
    public void SetDocumentVaultEnable()
    {
        foreach (var vault in Runtime.FindObjectsOfType<DocumentVaultHandler>(includeInactive: true))
        {
            if (vault.isMobile == WSClient.showJoystick) vault.EnableVault(true);
            else vault.DisableVault(false);
        }
        vaultDisable?.SetActive(true);
        vaultEnable?.SetActive(false);
        emotePanel?.SetActive(false);
        Chat()?.contactsPanel?.SetActive(false);
        checkIfChatOpen = false;
        checkIfEmoteOpen = false;
        HidePinPanels();
    }

    /// <summary>
    /// Closes every vault; the open button comes back only where the close button stood, so a vault the
    /// place forbids keeps its button hidden.
    /// </summary>
    public void SetDocumentVaultDisable()
    {
        HideVaults();
        if (vaultDisable is not { ActiveSelf: true }) return;
        vaultDisable.SetActive(false);
        vaultEnable?.SetActive(true);
    }

    public void TaskOnClick_DocumentPlusButton() => HideVaults();

    /// <summary>Contact invitations are sent from a contact's card; the HUD's own button has nothing to do.</summary>
    public void TaskOnClick_InviteContacts() { }

    Conversation.ChatHandler? Chat()
    {
        // The HUD's own chat first: a test world may hold two HUDs.
        if (!chatHandler.IsAlive()) chatHandler = Node.GetComponentInChildren<Conversation.ChatHandler>(includeInactive: true) ?? Runtime.FindObjectOfType<Conversation.ChatHandler>(includeInactive: true);
        return chatHandler;
    }

    static void HideBotChat() => Conversation.BotHandler.instance?.botChatPanel?.SetActive(false);

    void HideVaults()
    {
        foreach (var vault in Runtime.FindObjectsOfType<DocumentVaultHandler>(includeInactive: true)) vault.DisableVault(false);
    }

    void HidePinPanels()
    {
        if (Runtime.FindObjectOfType<PinHandler>(includeInactive: true) is not { } pins) return;
        pins.PinOptionsPanel?.SetActive(false);
        pins.SendNotePanel?.SetActive(false);
    }

    /// <summary>Closes the emote panel if it is open.</summary>
    public void CloseEmotePanel()
    {
        checkIfEmoteOpen = true;
        OnPressEmoteBtn();
    }

    /// <summary>The command-bar button: opens the ring, or closes it when it is open.</summary>
    public void OnClick3dUIButton()
    {
        var ring = UserInterfaceController.instance;
        if (ring == null || ring.isBusy) return;
        // The ring's own state decides, so a ring button that closed it leaves nothing to undo here.
        if (ring.openAvatarUI)
        {
            is3DUIButtonClicked = false;
            ring.StartRoutine(ring.StartReverseProcess());
        }
        else
        {
            is3DUIButtonClicked = true;
            ring.FindButtonName();
            ring.StartRoutine(ring.StartProcess());
        }
    }

    /// <summary>The camera toggle: opens the video-call panel and starts the own feed, or ends the call.</summary>
    public void TaskOnClick_WebCam()
    {
        var panel = Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true);
        if (!isWebCamActive)
        {
            if (panel != null)
            {
                panel.VideoCallScreenCanvasBtn?.SetActive(true);
                panel.setUserName();
            }
            WSClient.instance?.StartMainAvatarCamFeed();
            isWebCamActive = true;
            return;
        }
        if (panel == null) return;
        panel.VideoCallScreenCanvasBtn?.SetActive(false);
        panel.VideoCallEnd();
    }

    public void TaskOnClick_WebCamDisconnect()
    {
        isWebCamActive = false;
        Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true)?.VideoCallScreenCanvasBtn?.SetActive(false);
        WSClient.instance?.StopMainAvatarCamFeed();
    }

    /// <summary>The pin and camera buttons first close the other panels.</summary>
    public void disableWindowsForPinsButton()
    {
        checkIfChatOpen = false;
        checkIfEmoteOpen = false;
        emotePanel?.SetActive(false);
        SetDocumentVaultDisable();
        Chat()?.contactsPanel?.SetActive(false);
    }

    public void disableWindowsForScreenShotCameraButton() => disableWindowsForPinsButton();

    public void TaskOnClick_WeatherSettings()
    {
        if (weatherSettingsPanel == null) return;
        overlay?.SetActive(true);
        if (weatherSettingsPanel.GetComponent<Venue.Engine.UI.RectTransform>() is { } rt)
        {
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = Templates.PlayerHud.SettingsPosition;
        }
        weatherSettingsPanel.SetActive(true);
    }

    /// <summary>The HUD's "Leave 360": back from the 360 video at once.</summary>
    public void TaskOnClick_360Leave()
    {
        if (Widgets.PanoramaVideoController.instance is not { is360VideoPlaying: true } room) return;
        room.isleaveBtnPressed = true;
        room.RestoreEnvironment();
    }

    public void TaskOnClick_WeatherSettingsDisable()
    {
        if (weatherSettingsPanel is not { ActiveSelf: true }) return;
        weatherSettingsPanel.SetActive(false);
        overlay?.SetActive(false);
    }

    public void TaskOnClick_ScreenShare()
    {
        isScreenSharing = true;
        if (screenShareLabel != null) screenShareLabel.Text = "Stop sharing";
        WSClient.instance?.StartMainAvatarScreenShare();
    }

    public void TaskOnClick_ScreenShareDisconnect()
    {
        isScreenSharing = false;
        if (screenShareLabel != null) screenShareLabel.Text = "Share screen";
        WSClient.instance?.StopMainAvatarScreenShare();
    }

    /// <summary>The microphone button swaps its look; it stays clickable.</summary>
    public void TaskOnClick_Microphone()
    {
        s = !s;
        if (microphoneLabel != null) microphoneLabel.Text = s ? "Mic on" : "Mic off";
        if (btnMicrophone != null) btnMicrophone.Interactable = true;
    }

    public void TaskOnClick_WebAudio() => WSClient.instance?.StartMainAvatarAudioFeed();
    public void TaskOnClick_WebAudioDisconnect() => WSClient.instance?.StopMainAvatarAudioFeed();

    /// <summary>
    /// The HUD's Whiteboard: the visitor stands in front of the place's shared whiteboard, facing it, 1.8 m
    /// out on the side nearer to where the visitor was. A place without one: nothing.
    /// </summary>
    public void TaskOnClick_WhiteBoard()
    {
        if (Runtime.FindObjectOfType<VR.VRWhiteboard>() is not { foundObject: { } board } || !board.IsAlive()) return;
        if (ThirdPersonController.instance is not { } player || !player.IsAlive()) return;
        if (board.GetComponent<Venue.Engine.Rendering.Renderer>() is not { } look) return;
        var bounds = look.Bounds;
        // The board's thin horizontal side is the one it is written on from.
        var normal = bounds.Extents.X < bounds.Extents.Z ? Vector3.UnitX : Vector3.UnitZ;
        var from = player.Node.Position - bounds.Center;
        if (Vector3.Dot(from, normal) < 0) normal = -normal;
        var stand = bounds.Center + normal * 1.8f;
        stand.Y = player.Node.Position.Y;
        var yaw = MathF.Atan2(-normal.X, -normal.Z) * 180f / MathF.PI;
        player.PlaceAt(stand, new Vector3(0, yaw, 0));
    }

    public void SetWhiteBoardStateEnabled()
    {
        whiteBoardEnable?.SetActive(true);
        whiteBoardDisable?.SetActive(false);
    }

    public void ToggleMute()
    {
        isMuted = !isMuted;
        if (Runtime.FindObjectOfType<Widgets.ObjectAudioHandler>(includeInactive: true)?.SceneAudioSource is { } source && source.IsAlive()) source.Enabled = !isMuted;
        if (muteLabel != null) muteLabel.Text = isMuted ? "Unmute" : "Mute";
    }

    public void OnFullScreenEnable() => WSClient.instance?.EnterFullScreen(true);
    public void OnFullScreenDisable() => WSClient.instance?.EnterFullScreen(false);

    public void TopView() => ThirdPersonController.instance?.ToggleTopView();
    public void FrontView() => ThirdPersonController.instance?.SwitchProjection();

    public void SetEditModeStateEnabled() => SetEditMode(true);
    public void SetEditModeStateDisabled() => SetEditMode(false);

    /// <summary>The visit was opened for editing (the sign-in switched the edit controls on).</summary>
    public bool isEditVisit;

    void SetEditMode(bool on)
    {
        isEditVisit = on;
        cameraControls?.SetActive(on);
        editorSlider?.Node.SetActive(on);
        Editor.EditorModeController.instance?.SearchBtn?.Node.SetActive(on);
    }

    /// <summary>
    /// The leave flow: the panel, the slot freed, the message, and one teardown 1 s later (3 s with a
    /// message). A second press or a terminate during the wait runs no second teardown.
    /// </summary>
    public void TaskOnClick_Leave(string? message)
    {
        if (isLeaving) return;
        isLeaving = true;
        leavePanel?.SetActive(true);
        if (SpawnPositionController.instance is { } spawn) spawn.StartRoutine(spawn.SendRequestEmptySlot());
        if (leavePanelText != null) leavePanelText.Text = string.IsNullOrEmpty(message) ? "Leaving..." : message;
        Invoke(nameof(OnLeave), string.IsNullOrEmpty(message) ? 1f : 3f);
    }

    /// <summary>A running snake-and-ladder game is left by its exit before the scene goes.</summary>
    public void CheckGameStatus()
    {
        var hub = Games.GameController.instance;
        if (hub == null || hub._sessionID.Length == 0 || hub._gameName != Games.SnakeAndLadderController.GameKey) return;
        if (hub.Board<Games.SnakeAndLadderController>(hub._playingObjectID) is not { } board || UserInterfaceController.instance is not { } ui) return;
        if (board._numberOfPlayer == "2")
        {
            if (board.playerNum == "player1") ui.OpenUIElements(Buttons3D.Player1Exit, Node);
            else if (board.playerNum == "player2") ui.OpenUIElements(Buttons3D.Player2Exit, Node);
        }
        else if (board.isPlaying)
        {
            board.startNewGame = true;
            ui.OpenUIElements(Buttons3D.Player1Exit, Node);
        }
    }

    /// <summary>The teardown of a leave; the visitor ends at the start screen, ready to sign in again.</summary>
    public void OnLeave()
    {
        try { CheckGameStatus(); }
        catch (Exception e) { DebugController.LogWarning("CheckGameStatus: " + e.Message); }
        try { SceneManagement.instance?.OnLeave(); }
        catch (Exception e) { DebugController.LogWarning("OnLeave: " + e.Message); }
        UserInterfaceController.instance?.Close();
        WSClient.instance?.QuitSession();
        CloseEmotePanel();
        Snapshots.instance?.HideOptions();
        if (isWebCamActive) TaskOnClick_WebCamDisconnect();
        leavePanel?.SetActive(false);
        isLeaving = false;
        HandleLogin.Instance?.BackToStartScreen();
    }

    /// <summary>A local picture of the view without the HUD, in the data folder.</summary>
    public void TakeScreenShot()
    {
        var name = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var canvases = Runtime.FindObjectsOfType<Canvas>(includeInactive: true).Where(c => c.Enabled).ToList();
        foreach (var c in canvases) c.Enabled = false;
        if (screenshotClip != null) GetComponent<AudioSource>()?.PlayOneShot(screenshotClip);
        var path = Path.Combine(AppPaths.PersistentDataPath, name + ".png");
        if (Snapshots.SnapshotCameras() is { Length: > 0 } cameras && Snapshots.Capture(cameras) is { } shot)
            AtomicFile.WriteAllBytes(path, shot.EncodeToPng());
        Invoke(() => { foreach (var c in canvases) if (c.IsAlive()) c.Enabled = true; }, 0.3f);
    }
}
