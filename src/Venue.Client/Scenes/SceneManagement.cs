using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Scenes;

/// <summary>
/// The scene singleton on "Ground": fetches a scene definition by id, tears the previous scene down,
/// asks for the passcode of a private room and builds the scene; every node a scene spawns is listed
/// here so that leaving destroys it.
/// </summary>
public sealed partial class SceneManagement : Component
{
    public const string GetSceneOperation = "getScene";

    public static SceneManagement? instance;

    public sceneResponse sceneResponse = new();
    public Node?[]? sceneObjects;
    public List<Node> externalItem = new();
    public List<Node> rotatingItems = new();
    public string APIName = Configurations.PlatformPath + GetSceneOperation;
    public string defaultImagePath = "";
    /// <summary>Template name of the water surface of scenes with the water effect.</summary>
    public string waterPrefab = "";
    /// <summary>Template of the loading effect shown while the own avatar changes.</summary>
    public string VFXLoader = Templates.LoaderEffectTemplate.Name;
    /// <summary>The one live appear or disappear effect of the scene, or empty.</summary>
    public Node? VfxSpawned;
    public Node? passCodeScreen;
    public InputField? passCodeField;
    public Label? passcodeText;
    /// <summary>The passcode screen's refusal line and its Enter and Cancel buttons.</summary>
    public Label? passcodeError;
    public Button? passcodeSubmit, passcodeCancel;

    /// <summary>Words on a submitted passcode that does not open the room.</summary>
    public const string WrongPasscode = "That passcode is not right. Please try again.";
    public Node? loadingModal;
    /// <summary>The scene's piano keyboard: off until a "piano" object's reaction component starts, and off again when the scene is left.</summary>
    public Node? pianoKeyboard;
    public Node? screenShareObject, videoShareObject;
    /// <summary>Template of the payment widget a "paymentwidget" object shows.</summary>
    public string paymentWidgetPrefab = Templates.ShopPanels.PaymentWidgetTemplate;
    public bool sentByTeleport;
    public bool sentByGetLinkData;
    public Room getLinkDataRoom = new();
    public sceneObject teleportSceneObject = new();
    public bool isSceneLoadedCompletely;
    public List<Node> grassList = new();
    public List<Node> treeList = new();
    /// <summary>Template names of the fountain's effects, and of the waterfall.</summary>
    public List<string> FountainParticle = new();
    public string WaterFallPrefab = "";
    public AudioClip? ObjectClickSound;
    public AudioSource? ambientAudioSource;
    public Texture? handCursor;
    /// <summary>The three click effects, and the scene's one click-effect node once a click has made it.</summary>
    public string[] _3dClickParticl = Templates.ClickParticleTemplates.Names;
    public Node? ObjClickParticl;
    /// <summary>Template name of the screen tooltip (a child "ObjectToolTipBox" with a label).</summary>
    public string objectToolTipBoxPrefab = Templates.TooltipTemplate.Name;
    public Node? CheckIfObjectToolTipBoxPrefabInstantiated;
    public RectTransform? tooltipRectTransform;
    public Node? _commandBar;
    public AudioSource? GroundAudioSource;
    public bool isMatchingPasscode;
    public sceneResponseHeader srh = new();
    public int loadCount;
    public string lastvideoURL = "";
    public string hostURL = "";
    public bool onceLoaded;
    public bool EnableBot;

    Routine? _fetch;
    Routine? _build;
    // The welcome being typed runs beside the build; a newer load stops it too, or two welcomes type into one banner.
    Routine? _welcome;
    // The scene whose passcode prompt is open, for the host's passcode.
    string _promptSceneId = "";

    protected override void Awake()
    {
        if (!ClaimRuntimeSingleton(ref instance)) return;
        // The fetch and the build run here: the root must come through the switch to the empty scene.
        Node.KeepAcrossScenes = true;
    }

    protected override void Start()
    {
        GroundAudioSource = Node.GetComponent<AudioSource>();
        hostURL = Configurations.Join(Configurations.baseURL, "Bundles/WebGL/");
    }

    protected override void OnApplicationQuit() => OnLeave();

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        DestroyAll(sceneObjects);
        DestroyAll(rotatingItems);
        rotatingItems.Clear();
        DestroyAll(externalItem);
        externalItem.Clear();
        instance = null;
    }

    /// <summary>Tears the current scene down and fetches and builds <paramref name="sceneId"/>.</summary>
    public void loadSceneEx(string sceneId)
    {
        // A newer load replaces a fetch or build still running: they never write into the next scene.
        StopRoutine(_fetch);
        StopRoutine(_build);
        StopRoutine(_welcome);
        _build = _welcome = null;
        _fetch = StartRoutine(FetchScene(sceneId ?? ""));
    }

    IEnumerator FetchScene(string sceneId)
    {
        var request = new sceneRequest { sceneID = sceneId, caseID = LoginTokenController.caseID, segment = true };
        OnLeave();
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(GetSceneOperation), request, r => reply = r);
        if (reply == null)
        {
            ShowLoadError("The scene could not be reached. Please check your connection and try again.");
            yield break;
        }
        if (!ApiCall.TryDecode<sceneResponseHeader>(reply, GetSceneOperation, out var header))
        {
            ShowLoadError("The scene could not be read.");
            yield break;
        }
        // A refusal is shown as such, never built as an empty scene.
        if (header.messageStatus == "ERROR" || (header.responseCode != 0 && header.responseCode != ResponseEnvelope.Done))
        {
            ShowLoadError(string.IsNullOrEmpty(header.responseDescription) ? "The scene could not be loaded." : header.responseDescription);
            yield break;
        }
        srh = header;
        sceneResponse = header.sceneList;
        HandleLogin.Instance?.NameLoadingScene(sceneResponse.sceneName ?? "", sceneResponse.sceneDescription ?? "");
        if (sceneResponse.type == "Private")
        {
            _passcodeCancelled = false;
            yield return PasscodeFlow(sceneResponse);
            if (_passcodeCancelled)
            {
                LeavePrivateRoom();
                yield break;
            }
        }
        else if (Configurations.Instance is { selectedScene: Configurations.SceneName.AircraftSimulator })
            VR.VrPlaneSimulatorController.Instance?.SetupSimulatorScene(true);
        _build = StartRoutine(loadScene(sceneId, sceneResponse));
    }

    bool _passcodeCancelled;
    /// <summary>The scene built last, where a cancelled passcode prompt goes back to.</summary>
    string _lastBuiltSceneId = "";

    /// <summary>
    /// A cancelled passcode: back to the scene the visitor came from, or to the start screen when the
    /// private room was the first (the scene before is already gone).
    /// </summary>
    void LeavePrivateRoom()
    {
        var back = _lastBuiltSceneId;
        var hub = Session.WSClient.instance;
        // Only a visitor already in a visit has a scene to go back to (the own avatar lives through scene changes).
        if (back.Length > 0 && back != sceneResponse.sceneID && hub != null && hub.myAvatar.IsAlive())
        {
            hub.sceneID = back;
            // Started after this fetch has ended: a load stops the fetch that is running.
            Invoke(() => loadSceneEx(back), 0f);
            return;
        }
        if (Player.HandleButtons.Instance is { } hud) hud.OnLeave();
        else HandleLogin.Instance?.BackToStartScreen();
    }

    static void ShowLoadError(string message)
    {
        DebugController.LogWarning("getScene: " + message);
        HandleLogin.Instance?.SetErrorScreen(message);
    }

    /// <summary>
    /// The passcode prompt: the room opens as soon as the field holds its code (or the host's code matches);
    /// Enter or the Enter button on another code says so and clears the field, which keeps the keyboard;
    /// Cancel gives up on the room.
    /// </summary>
    IEnumerator PasscodeFlow(sceneResponse scene)
    {
        EnsurePasscodeScreen();
        passCodeField!.Text = "";
        passCodeField.Node.SetActive(true);
        passcodeText!.Text = scene.sceneName + " is a private room please enter the passcode";
        passcodeError!.Text = "";
        passcodeSubmit!.Node.SetActive(true);
        passcodeCancel!.Node.SetActive(true);
        bool submitted = false, cancelled = false, focus = true;
        passCodeField.OnSubmit.AddListener(_ => submitted = true);
        passcodeSubmit.OnClick.AddListener(() => submitted = true);
        passcodeCancel.OnClick.AddListener(() => cancelled = true);
        var login = HandleLogin.Instance;
        if (login?.handleLoginTween is { ActiveSelf: true } tween)
        {
            tween.SetActive(false);
            yield return Wait.Seconds(PanelAnimationSeconds);
        }
        if (!passCodeScreen!.ActiveSelf) passCodeScreen.SetActive(true);
        _promptSceneId = scene.sceneID ?? "";
        // A platform that sends the passcode's digest lets the field open the room as soon as it matches; without
        // one (the local server keeps it), a submitted passcode goes to the server, which answers and lets the room in.
        var digest = scene.hash ?? "";
        bool opened = false;
        bool Opens() => digest.Length > 0 && string.Equals(HandleLogin.GetSHA512(passCodeField.Text), digest, StringComparison.OrdinalIgnoreCase);
        while (passCodeField.IsAlive() && !Opens() && !isMatchingPasscode)
        {
            if (cancelled) break;
            var hostCode = digest.Length == 0 && _hostPasscode is { } host && host.SceneId == _promptSceneId ? host.Code : null;
            if (hostCode != null) _hostPasscode = null;
            if (digest.Length == 0 && (hostCode != null || submitted && passCodeField.Text.Length > 0))
            {
                submitted = false;
                var check = new ScenePasscodeRequest { sceneID = scene.sceneID ?? "", passcode = hostCode ?? passCodeField.Text };
                hostCode = null;
                passCodeField.Text = "";
                string? refusal = null;
                yield return ApiCall.Post(ApiCall.Platform(CheckPasscodeOperation), check, reply =>
                {
                    if (!ApiCall.TryDecode<sceneResponseHeader>(reply, CheckPasscodeOperation, out var header)) refusal = "";
                    else if (header.messageStatus != ResponseEnvelope.Success) refusal = header.responseDescription ?? "";
                });
                check.passcode = "";
                if (refusal == null) { opened = true; break; }
                if (!passcodeError.IsAlive()) break;
                // The server's wait, when there is one, is said after the usual words.
                var held = refusal.IndexOf(HeldBackWords, StringComparison.Ordinal);
                passcodeError.Text = held < 0 ? WrongPasscode : WrongPasscode + " " + refusal[held..];
                focus = true;
            }
            else if (submitted)
            {
                submitted = false;
                passcodeError.Text = WrongPasscode;
                passCodeField.Text = "";
                // The field ends its edit after telling of the submit: the focus comes back on the next frame.
                focus = true;
            }
            else if (focus && passCodeField.Node.ActiveInHierarchy)
            {
                focus = false;
                passCodeField.ActivateInputField();
            }
            yield return null;
        }
        var typed = isMatchingPasscode || opened || !passCodeField.IsAlive() ? "" : passCodeField.Text;
        passCodeField.OnSubmit.RemoveAllListeners();
        passcodeSubmit.OnClick.RemoveAllListeners();
        passcodeCancel.OnClick.RemoveAllListeners();
        passcodeError.Text = "";
        isMatchingPasscode = false;
        _promptSceneId = "";
        if (cancelled)
        {
            passCodeField.Text = "";
            passCodeScreen.SetActive(false);
            _passcodeCancelled = true;
            yield break;
        }
        // The session server lets the socket into the room only once it has checked the passcode itself.
        if (typed.Length > 0)
            yield return ApiCall.Post(ApiCall.Platform(CheckPasscodeOperation), new ScenePasscodeRequest { sceneID = scene.sceneID ?? "", passcode = typed }, reply =>
            {
                if (!ApiCall.TryDecode<sceneResponseHeader>(reply, CheckPasscodeOperation, out var header) || header.messageStatus == "ERROR")
                    DebugController.LogWarning(CheckPasscodeOperation + ": the session server did not take the passcode");
            });
        if (Runtime.Templates.Has(HandleLogin.SpinnerTemplate))
        {
            var spinner = Runtime.Templates.Instantiate(HandleLogin.SpinnerTemplate, Node.Position, Node.Rotation, passCodeField.Node.Parent);
            if (spinner != null)
            {
                externalItem.Add(spinner);
                spinner.Position = passCodeField.Node.Position;
                spinner.LocalScale = new Vector3(0.8f, 0.8f, 0f);
                loadingModal = spinner;
            }
        }
        passCodeField.Text = "";
        passCodeField.Node.SetActive(false);
        passcodeSubmit.Node.SetActive(false);
        passcodeCancel.Node.SetActive(false);
    }

    const string CheckPasscodeOperation = "checkScenePasscode";
    // How the server's refusal begins when it holds further attempts back.
    const string HeldBackWords = "Too many failed attempts";

    /// <summary>The host page's passcode for its link's room, waiting for the prompt to hand it to the server.</summary>
    (string SceneId, string Code)? _hostPasscode;

    sealed class ScenePasscodeRequest { public string sceneID = ""; public string passcode = ""; }

    /// <summary>Open-and-close time of the sign-in panel.</summary>
    public const float PanelAnimationSeconds = 0.3f;

    void EnsurePasscodeScreen()
    {
        if (passCodeScreen.IsAlive() && passCodeField.IsAlive() && passcodeText.IsAlive() && passcodeError.IsAlive()) return;
        var parts = Templates.PasscodeScreen.Build(Node);
        (passCodeScreen, passCodeField, passcodeText) = (parts.Screen, parts.Field, parts.Prompt);
        (passcodeError, passcodeSubmit, passcodeCancel) = (parts.Error, parts.Submit, parts.Cancel);
    }

    /// <summary>
    /// The host page's passcode. It opens the waiting prompt only when the digest matches the link sign-in's
    /// room and the prompt is that room's: a host code for one room never opens another.
    /// </summary>
    public void SetPassCodeFromPlugin(string passCode)
    {
        var link = LoginTokenController.lastLinkReply?.linkData;
        if (link == null) return;
        if (string.IsNullOrEmpty(link.hash))
        {
            // No digest to compare: the prompt of the link's room gives the code to the server.
            if (_promptSceneId.Length == 0 || _promptSceneId == link.sceneid) _hostPasscode = (link.sceneid ?? "", passCode);
            return;
        }
        var match = string.Equals(HandleLogin.GetSHA512(passCode), link.hash, StringComparison.OrdinalIgnoreCase);
        isMatchingPasscode = match && (_promptSceneId.Length == 0 || _promptSceneId == link.sceneid);
    }

    /// <summary>The teardown: every node of the scene goes.</summary>
    public void OnLeave()
    {
        Runtime.FindObjectOfType<Editor.EditorModeController>(includeInactive: true)?.ForgetScene();
        Runtime.FindObjectOfType<Commerce.ProductCatalogueHandler>(includeInactive: true)?.ForgetScene();
        DestroyAll(sceneObjects);
        sceneObjects = null;
        DestroyAll(rotatingItems);
        rotatingItems.Clear();
        DestroyAll(externalItem);
        externalItem.Clear();
        Widgets.MapController.instance?.HideMapOptions();
        if (pianoKeyboard.IsAlive()) pianoKeyboard!.SetActive(false);
        Interactions.TimelineTilesController.instance?.ClearScene();
        Interactions.EventsController.instance?.ClearScene();
        Conversation.BotHandler.instance?.OnSceneLeft();
        // The next scene's lazy loaders wait for its own build.
        isSceneLoadedCompletely = false;
        if (onceLoaded) Runtime.FindObjectOfType<LoadUnLoadScene>(includeInactive: true)?.LoadEmptyScene();
        onceLoaded = true;
    }

    void DestroyAll(IEnumerable<Node?>? nodes)
    {
        if (nodes == null) return;
        foreach (var n in nodes.ToList()) if (n.IsAlive()) Runtime.Destroy(n!);
    }
}

