using System.Collections;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// The command bar: the ring of 3D buttons around the avatar, opened and closed from the HUD, and the
/// dispatch of every 3D button's click to the feature that owns it.
/// </summary>
public sealed class UserInterfaceController : Component
{
    public static UserInterfaceController? instance;

    public Material? DisableButtonMaterial, EnableButtonMaterial;
    public List<Node> objects = new();
    public AnimationType animationType = AnimationType.BurstIn;
    public bool openAvatarUI;
    public bool isBusy;
    public bool switchFullScreen;
    public string lastClicked = "";
    public List<Shader> ShaderList = new();
    public List<Node> ShaderObjectList = new();
    /// <summary>Height of the ring's centre over the player's feet.</summary>
    public float ringHeight = 1.2f;

    bool _closing;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        isBusy = false;
        foreach (var o in objects) o.SetActive(false);
        CheckUIGlassShader();
    }

    protected override void LateUpdate()
    {
        if (ThirdPersonController.instance is { } player && player.IsAlive()) Node.Position = player.Node.Position + new Vector3(0, ringHeight, 0);
        if (Camera.Main is { } cam)
        {
            var away = Node.Position - cam.Node.Position;
            if (away.LengthSquared() > 1e-6f) Node.Rotation = Coordinates.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        }
    }

    public IEnumerator StartProcess()
    {
        isBusy = true;
        openAvatarUI = true;
        if (animationType != AnimationType.none) yield return Wait.Seconds(0.5f);
        foreach (var o in objects)
        {
            var kind = o.GetComponent<UIEvents3d>()?.buttonType;
            o.SetActive(true);
            // Fading in, the assistant's button takes no pause of its own in a scene without the assistant.
            if (animationType == AnimationType.FadeIn && kind == Buttons3D.Bot && SceneManagement.instance is { EnableBot: false }) continue;
            if (animationType != AnimationType.none) yield return Wait.Seconds(0.1f);
        }
        isBusy = false;
    }

    public IEnumerator StartReverseProcess()
    {
        HandleButtons.Instance?.TaskOnClick_WeatherSettingsDisable();
        yield return DoReverseProcess();
    }

    /// <summary>Closes the ring; a close already running is waited for, not repeated.</summary>
    public IEnumerator DoReverseProcess()
    {
        if (_closing)
        {
            while (_closing) yield return null;
            yield break;
        }
        _closing = true;
        openAvatarUI = false;
        if (HandleButtons.Instance is { } hud) hud.is3DUIButtonClicked = false;
        if (animationType == AnimationType.BurstIn)
        {
            for (int i = objects.Count - 1; i >= -1; i--)
            {
                if (i >= 0) objects[i].SetActive(false);
                yield return Wait.Seconds(0.1f);
            }
        }
        foreach (var o in objects) o.SetActive(false);
        _closing = false;
    }

    /// <summary>Closes at once (leaving).</summary>
    public void Close()
    {
        openAvatarUI = false;
        foreach (var o in objects) if (o.IsAlive()) o.SetActive(false);
    }

    /// <summary>Applies the scene's permissions to the five permission-bound ring buttons.</summary>
    public void FindButtonName()
    {
        var permissions = PermissionsController.instance;
        if (permissions == null) return;
        foreach (var o in objects) permissions.setNewUIButtonPermission(o.Name);
    }

    public void SetButtonDisable(string name, bool permission)
    {
        var button = objects.FirstOrDefault(o => o.Name == name);
        if (button == null) return;
        if (button.GetComponent<UIEvents3d>() is { } e) e.Enabled = permission;
        if (button.ChildCount > 0) ChangeBtnMaterial(permission ? "Enable" : "Disable", button.GetChild(0));
    }

    public void ChangeBtnMaterial(string value, Node obj)
    {
        if (obj.GetComponent<MeshRenderer>() is not { } r || r.SharedMaterial == null) return;
        if (value == "Disable" && EnableButtonMaterial != null && r.SharedMaterial.Name == EnableButtonMaterial.Name && DisableButtonMaterial != null)
            r.SharedMaterial = DisableButtonMaterial;
        else if (value == "Enable" && DisableButtonMaterial != null && r.SharedMaterial.Name == DisableButtonMaterial.Name && EnableButtonMaterial != null)
            r.SharedMaterial = EnableButtonMaterial;
    }

    /// <summary>
    /// Routes a 3D button's click by kind. A ring button the scene forbids does nothing, whichever way it
    /// was clicked. Kinds whose feature is not in the scene have had their click sound and do nothing more.
    /// </summary>
    public void OpenUIElements(Buttons3D buttonClicked, Node ButtonObject)
    {
        lastClicked = ButtonObject.Name;
        if (PermissionsController.instance?.Allowed(ButtonObject.Name) == false) return;
        var hud = HandleButtons.Instance;
        switch (buttonClicked)
        {
            case Buttons3D.ScreenShare:
                StartRoutine(CloseThen(() => hud?.TaskOnClick_ScreenShare()));
                break;
            case Buttons3D.FullScreen:
                if (isBusy) return;
                StartRoutine(FullScreen(ButtonObject));
                break;
            case Buttons3D.WebCam:
                StartRoutine(CloseThen(() =>
                {
                    hud?.TaskOnClick_WebCam();
                    hud?.TaskOnClick_WeatherSettingsDisable();
                }));
                break;
            case Buttons3D.ScreenShot:
                StartRoutine(VR.VRManager.Instance is { IsVRMode: true } ? SetScreenShot() : LocalSnapshot());
                break;
            case Buttons3D.whiteboardMarker:
                if (VR.WhiteboardMarker.instace.IsAlive()) VR.WhiteboardMarker.instace!.ColorSelected(ButtonObject);
                break;
            case Buttons3D.whiteboardMarkerResetButton:
                if (VR.WhiteboardMarker.instace.IsAlive()) VR.WhiteboardMarker.instace!.ClearTexture();
                break;
            case Buttons3D.VRNextTaskButton:
                VR.VrPlaneSimulatorController.Instance?.GetComponent<VR.VRPlaneTaskHandler>()?.HighlightNextTask();
                break;
            case Buttons3D.Emotes:
                StartRoutine(CloseThen(() =>
                {
                    hud?.TaskOnClick_WeatherSettingsDisable();
                    hud?.OnPressEmoteBtn();
                }));
                break;
            case Buttons3D.WebCamClose:
                hud?.TaskOnClick_WebCamDisconnect();
                hud?.TaskOnClick_WeatherSettingsDisable();
                break;
            case Buttons3D.StartPunch or Buttons3D.StartPunchSlider or Buttons3D.StopPunchSlider or Buttons3D.BasketBall
                or Buttons3D.ItemMatchingResetBtn or Buttons3D.ItemBoxSelected
                or Buttons3D.PlayerOneDice or Buttons3D.PlayerTwoDice or Buttons3D.Player1Exit or Buttons3D.Player2Exit
                or >= Buttons3D.THPieceZero and <= Buttons3D.pressPickBtn:
                Games.GameRoutes.Press(buttonClicked, ButtonObject);
                break;
            case Buttons3D.cubeWebContent:
                Widgets.SixFaceCubeController.Press(ButtonObject);
                break;
            case Buttons3D.linkWebContentBtn:
                Interactions.ObjectLinkContentHandler.Press(ButtonObject);
                break;
            case Buttons3D.TimelineWeidgetTileBtn:
                ButtonObject.Root.GetComponent<Interactions.TimeLineWidgetsController>()?.ClickOnTileBtn(buttonClicked, ButtonObject.Name);
                break;
            case Buttons3D.LiftUp or Buttons3D.LiftDown or Buttons3D.LiftStop:
                ButtonObject.Root.GetComponent<Widgets.LiftController>()?.LiftMove(buttonClicked);
                break;
            case Buttons3D.PanoramaVideoPlayerBtn:
                ButtonObject.GetComponent<Widgets.ChangePanoramaScene>()?.ClickOnPlaytBtn();
                break;
            case Buttons3D.VideoMuteButtonON:
                ButtonObject.Root.GetComponent<Widgets.CheckVideoPlayerProximity>()?.StopVideoSound();
                break;
            case Buttons3D.videoMuteButtonOFF:
                ButtonObject.Root.GetComponent<Widgets.CheckVideoPlayerProximity>()?.StartVideoSound();
                break;
            case Buttons3D.ObjectHelpButton:
                Interactions.ObjectHelpController.Press(ButtonObject);
                break;
            case Buttons3D.AtmPinButton:
                Services.ATMController.Of(ButtonObject)?.AtmPinButton(buttonClicked, ButtonObject.Name);
                break;
            case >= Buttons3D.ATMLeftTop and <= Buttons3D.ATMRightBottom:
                Services.ATMController.Of(ButtonObject)?.AtmButtonPress(buttonClicked, ButtonObject.Name);
                break;
            case Buttons3D.Bot:
                StartRoutine(CloseThen(SetBot));
                break;
            case Buttons3D.DocVault:
                StartRoutine(SetDocVault());
                break;
            case Buttons3D.WeatherSettings:
                StartRoutine(SetWeatherSettings());
                break;
            case Buttons3D.NotePin:
                StartRoutine(SetPin());
                break;
        }
    }

    /// <summary>A training target's press: its collider goes off and the step runs on the training's handler.</summary>
    public void OpenUIVRElements(VR.VRSimulatorTaskButton btn, Node node)
    {
        // Every collider of the target: a model's own collider may come before the box that makes it selectable.
        foreach (var collider in node.GetComponents<Venue.Engine.Physics.Collider>()) collider.Enabled = false;
        lastClicked = node.Name;
        StartRoutine(RunTaskStep(btn, node));
    }

    static IEnumerator RunTaskStep(VR.VRSimulatorTaskButton btn, Node node)
    {
        yield return null;
        VR.VrPlaneSimulatorController.Instance?.GetComponent<VR.VRPlaneTaskHandler>()?.ButtonClicked(btn, node);
    }

    /// <summary>The headset's screenshot: panels closed, the screenshot camera's capture, its notice for 3 s.</summary>
    public IEnumerator SetScreenShot()
    {
        var hud = HandleButtons.Instance;
        hud?.TaskOnClick_WeatherSettingsDisable();
        Session.WSClient.instance?.chat?.contactsPanel?.SetActive(false);
        yield return Wait.Seconds(2f);
        var vr = VR.VRManager.Instance;
        vr?.screenshotVR?.GetComponent<VR.ScreenshotaVR>()?.Capture();
        vr?.screenshotCanvas?.SetActive(true);
        yield return Wait.Seconds(3f);
        vr?.screenshotCanvas?.SetActive(false);
    }

    /// <summary>The command bar's bot button: the contact chats close and the assistant comes to the visitor.</summary>
    public void SetBot()
    {
        Runtime.FindObjectOfType<Conversation.ChatHandler>(includeInactive: true)?.DisableChatPanels();
        Conversation.BotHandler.instance?.TeleportBotToUser();
        HandleButtons.Instance?.TaskOnClick_WeatherSettingsDisable();
    }

    /// <summary>The command bar's documents button: the vault opens, the weather, assistant chat and contacts close.</summary>
    public IEnumerator SetDocVault()
    {
        yield return null;
        var hud = HandleButtons.Instance;
        if (hud == null) yield break;
        hud.SetDocumentVaultEnable();
        hud.TaskOnClick_WeatherSettingsDisable();
        Conversation.BotHandler.instance?.botChatPanel?.SetActive(false);
        hud.CloseContactList();
    }

    /// <summary>
    /// The weather settings, from the command bar or the HUD: the chats, vault, contacts and emotes close,
    /// the sky's settings are read into the panel and it opens; the snapshot and pin options close. A place
    /// without a weather sky still opens the panel for its render quality.
    /// </summary>
    public IEnumerator SetWeatherSettings()
    {
        yield return null;
        var hud = HandleButtons.Instance;
        if (hud == null) yield break;
        hud.chatHandler?.DisableChatPanels();
        Widgets.WeatherController.instance?.WeatherSettingsOpen();
        hud.SetDocumentVaultDisable();
        hud.CloseContactList();
        hud.CloseEmotePanel();
        hud.TaskOnClick_WeatherSettings();
        TakeScreenShot.instance?.HideOptions();
        Runtime.FindObjectOfType<Services.PinHandler>(includeInactive: true)?.PinOptionsPanel?.SetActive(false);
    }

    /// <summary>The command bar's pin button: once the ring has closed, the other panels close and the pin options open.</summary>
    public IEnumerator SetPin()
    {
        yield return DoReverseProcess();
        var hud = HandleButtons.Instance;
        hud?.TaskOnClick_WeatherSettingsDisable();
        TakeScreenShot.instance?.HideOptions();
        hud?.CloseContactList();
        hud?.disableWindowsForPinsButton();
        Runtime.FindObjectOfType<Services.PinHandler>(includeInactive: true)?.TaskOnClick_Pin();
    }

    IEnumerator CloseThen(System.Action next)
    {
        yield return DoReverseProcess();
        next();
    }

    IEnumerator FullScreen(Node button)
    {
        yield return DoReverseProcess();
        switchFullScreen = !switchFullScreen;
        // The button's own look is the way back; its first child's is the way in.
        if (button.GetComponent<MeshRenderer>() is { } own) own.Enabled = switchFullScreen;
        if (button.ChildCount > 0 && button.GetChild(0).GetComponent<MeshRenderer>() is { } child) child.Enabled = !switchFullScreen;
        yield return Wait.Seconds(0.3f);
        if (switchFullScreen) HandleButtons.Instance?.OnFullScreenEnable();
        else HandleButtons.Instance?.OnFullScreenDisable();
    }

    IEnumerator LocalSnapshot()
    {
        yield return DoReverseProcess();
        yield return Wait.Seconds(2f);
        HandleButtons.Instance?.TakeScreenShot();
    }

    /// <summary>The glass look: the ring's centre takes the first shader, its buttons the second.</summary>
    public void CheckUIGlassShader()
    {
        foreach (var node in ShaderObjectList)
        {
            if (!node.IsAlive()) continue;
            int index = node.Name switch
            {
                "center" or "Circle023" => 0,
                "Documents001" or "Emoji001" or "note pin001" or "screen share001" or "Settings001" or "video share001"
                    or "full screen002" or "Fullscreen" or "camera001" => 1,
                _ => -1,
            };
            if (index < 0 || index >= ShaderList.Count) continue;
            // A ring button carries its look on its first child, and the full-screen button on itself too.
            var renderers = new[] { node.GetComponent<Renderer>(), node.ChildCount > 0 ? node.GetChild(0).GetComponent<Renderer>() : null };
            foreach (var renderer in renderers)
            {
                if (renderer == null) continue;
                var materials = index == 0 ? renderer.SharedMaterials.Take(1) : renderer.SharedMaterials;
                foreach (var m in materials)
                    if (m != null && !ReferenceEquals(m.Shader, ShaderList[index])) m.Shader = ShaderList[index];
            }
        }
    }
}
