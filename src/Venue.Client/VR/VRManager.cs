using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.CameraRig;
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.VR;

/// <summary>
/// VR mode: the headset rig and its sign-in surroundings, world-space canvases that follow the view, the
/// hand-over of the VR sign-in button to the password sign-in and the switch to the scene once one is built
/// (starting the tyre-change training once a run). On the desktop the headset is simulated: F4 or the
/// --vr option switches it on; the rig then rides on the own avatar, the head is the view.
/// </summary>
public sealed class VRManager : Component
{
    public static VRManager? _instance;
    public static VRManager? Instance => _instance;

    public const Key ToggleKey = Key.F4;
    public const float CanvasScale = 0.002f;
    /// <summary>The thumbstick's push on a headset: teleport to where the controller ray meets the floor.</summary>
    public const Key TeleportKey = Key.Q;
    public const float MaxTeleportDistance = 15f, MinFloorNormalY = 0.7f;
    /// <summary>Degrees a second while a turn key is held.</summary>
    public const float TurnSpeed = 90f;

    public Node? avatarVR;
    public Canvas? cPDocumentCanvas, commandBarCanvas;
    public Node? eventSystem;
    public Node? guestLoginCanvas, loginMembers, loader, loginDome;
    public Node? locomotionGO, tutorialGO;
    public Node? screenshotCanvas, screenshotVR;
    /// <summary>The world canvas the assistant's chat panel moves onto in VR mode, ahead of the view and to its right.</summary>
    public Canvas? assistantPanelCanvas;
    public bool isRunOneTime;

    /// <summary>The head's view (its virtual camera wins over the desktop views while VR mode is on) and the hands.</summary>
    public VirtualCamera? head;
    public Node? rightHand, leftHand;
    /// <summary>The drawn controller ray: from the hand to what it points at (or 5 m out), lit while it hovers something.</summary>
    public LineRenderer? controllerRay;
    /// <summary>What only the headset shows (its canvases, the palm, the controller): hidden on the desktop view.</summary>
    public readonly List<Node> headsetOnly = new();
    /// <summary>VR mode when the client starts (the --vr option).</summary>
    public bool vrModeAtStart;

    public bool IsVRMode { get; private set; }

    /// <summary>Head pitch in degrees (the Up and Down keys); the yaw is the desktop view's (Left and Right turn it).</summary>
    public float headPitch;
    readonly List<Renderer> _hiddenOwnAvatar = new();
    // Where this manager last stood the rig (on the own avatar); none until it rides on one.
    Vector3? _rigPlacedAt;

    protected override void Awake()
    {
        if (!ClaimRuntimeSingleton(ref _instance)) return;
        Node.KeepAcrossScenes = true;
        if (avatarVR != null) avatarVR.KeepAcrossScenes = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void Start()
    {
        // The desktop is never the headset device: the screen event system stays on.
        SetVRMode(vrModeAtStart);
    }

    protected override void Update()
    {
        var input = InputState.Current;
        if (input.GetKeyDown(ToggleKey)) SetVRMode(!IsVRMode);
        if (!IsVRMode) return;
        var player = ThirdPersonController.instance is { } p && p.IsAlive() ? p : null;
        // The desktop's turn keys move the avatar sideways: in VR mode Left and Right turn the view.
        float turn = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        if (turn != 0 && player?.Inputs is { } inputs) inputs.OnTurnInVR(new Vector2(turn * TurnSpeed * Runtime.Time.DeltaTime, 0));
        if (input.GetKeyDown(TeleportKey) && player != null && locomotionGO is { ActiveInHierarchy: true }) Teleport(player);
        if (input.GetKey(Key.Up)) headPitch = Math.Clamp(headPitch - 60f * Runtime.Time.DeltaTime, -70f, 70f);
        if (input.GetKey(Key.Down)) headPitch = Math.Clamp(headPitch + 60f * Runtime.Time.DeltaTime, -70f, 70f);
    }

    protected override void LateUpdate()
    {
        if (!IsVRMode || !avatarVR.IsAlive()) return;
        HeadsetSimulator.Of(Runtime).Body = WSClient.instance?.myAvatar;
        // The rig stands where the own avatar stands and looks where the desktop view looks.
        if (ThirdPersonController.instance is { } player && player.IsAlive() && locomotionGO is { ActiveInHierarchy: true })
        {
            // On a headset the visitor is where the rig is: a rig moved since the last frame (a click reaction's
            // teleport) takes the own avatar there, facing the way the rig faces.
            if (_rigPlacedAt is { } placed && Vector3.DistanceSquared(avatarVR!.Position, placed) > 1e-6f)
            {
                player.PlaceAt(avatarVR.Position, new Vector3(0, Coordinates.ToEuler(avatarVR.Rotation).Y, 0));
                player.Inputs?.RelayMessages();
            }
            avatarVR!.Position = player.Node.Position;
            avatarVR.Rotation = Coordinates.Euler(0, player.orbitYaw, 0);
            _rigPlacedAt = avatarVR.Position;
        }
        else _rigPlacedAt = null;
        if (head.IsAlive()) head!.Node.LocalRotation = Coordinates.Euler(headPitch, 0, 0);
        DrawRay();
    }

    /// <summary>
    /// The locomotion's teleport: the controller ray points at a floor within reach and the player stands
    /// there, facing the way the view looks. A wall, a far point or refused input leaves the player where it is.
    /// </summary>
    void Teleport(ThirdPersonController player)
    {
        if (HeadsetSimulator.Of(Runtime).RayHit is not { } hit || hit.Normal.Y < MinFloorNormalY || hit.Distance > MaxTeleportDistance) return;
        if (player.Inputs is not { } inputs || !inputs.OnTeleportInVR(Vector2.Zero)) return;
        player.PlaceAt(hit.Point + new Vector3(0, 0.05f, 0), new Vector3(0, player.orbitYaw, 0));
    }

    void DrawRay()
    {
        if (controllerRay == null) return;
        var headset = HeadsetSimulator.Of(Runtime);
        if (headset.ControllerRay is not { } ray || !rightHand.IsAlive())
        {
            controllerRay.Enabled = false;
            return;
        }
        var direction = Vector3.Normalize(ray.Direction);
        var end = headset.PanelPoint ?? (headset.RayHit is { } hit ? hit.Point : ray.Origin + direction * 5f);
        // A world panel in front hides the rest of the ray: drawn on, it would cross the panel's face.
        if (InputState.Current.MousePresent && UISystem.Of(Runtime).Events.Raycast(InputState.Current.MousePosition) is { Canvas.RenderMode: RenderMode.WorldSpace } ui
            && ui.Distance < Vector3.Distance(ray.Origin, end))
            end = ray.Origin + direction * ui.Distance;
        // Drawn from where a right controller would be held, low and to the right of the view.
        var start = ray.Origin + direction * 0.3f;
        if (Camera.Main is { } cam) start += cam.Node.Right * 0.12f - cam.Node.Up * 0.12f;
        controllerRay.Enabled = true;
        controllerRay.SetPositions([start, end]);
        var colour = headset.Hovered != null || PointsAtPanelControl() ? new Color(0.3f, 1f, 0.4f, 1f) : new Color(0.85f, 0.9f, 1f, 0.8f);
        controllerRay.StartColor = controllerRay.EndColor = colour;
    }

    // A world panel's button or field under the ray is as selectable as an object's proxy.
    bool PointsAtPanelControl()
    {
        foreach (var n in UISystem.Of(Runtime).Events.HoveredNodes())
            if (n.GetComponent<Selectable>() is { } control && control.IsInteractable()
                && n.GetComponentInParent<Canvas>() is { RenderMode: RenderMode.WorldSpace })
                return true;
        return false;
    }

    /// <summary>Switches VR mode: the headset simulation, the head's view, the own avatar's body and the VR canvases.</summary>
    public void SetVRMode(bool on)
    {
        IsVRMode = on;
        _rigPlacedAt = null;
        var headset = HeadsetSimulator.Of(Runtime);
        headset.RightHand = rightHand;
        headset.Active = on;
        if (head.IsAlive()) head!.Enabled = on;
        foreach (var n in headsetOnly) if (n.IsAlive()) n.SetActive(on);
        ShowOwnAvatar(!on);
        if (on) InitializeVR();
        else
        {
            ScreenCanvas(cPDocumentCanvas);
            ScreenCanvas(commandBarCanvas);
        }
        DebugController.Log("VR mode " + (on ? "on" : "off"));
    }

    // On a headset the own body is not in view; the others still see it.
    void ShowOwnAvatar(bool show)
    {
        if (show)
        {
            foreach (var r in _hiddenOwnAvatar) if (r.IsAlive()) r.Enabled = true;
            _hiddenOwnAvatar.Clear();
            return;
        }
        if (WSClient.instance?.myAvatar is not { } me || !me.IsAlive()) return;
        foreach (var r in me.GetComponentsInChildren<Renderer>())
        {
            if (!r.Enabled) continue;
            r.Enabled = false;
            _hiddenOwnAvatar.Add(r);
        }
    }

    /// <summary>A screen canvas becomes a world-space canvas at scale 0.002 that follows the view lazily.</summary>
    public static void SetCanvasForVR(Canvas? canvas)
    {
        if (canvas == null) return;
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.Node.LocalScale = new Vector3(CanvasScale);
        var follow = canvas.Node.GetComponent<LazyFollow>() ?? canvas.Node.AddComponent<LazyFollow>();
        follow.Enabled = true;
    }

    static void ScreenCanvas(Canvas? canvas)
    {
        if (canvas == null) return;
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.Node.LocalScale = Vector3.One;
        if (canvas.Node.GetComponent<LazyFollow>() is { } follow) follow.Enabled = false;
    }

    public void InitializeVR()
    {
        SetCanvasForVR(cPDocumentCanvas);
        SetCanvasForVR(commandBarCanvas);
    }

    /// <summary>The VR sign-in button: the password sign-in with what is typed into the sign-in fields.</summary>
    public void MetaLogin()
    {
        loginMembers?.SetActive(false);
        loader?.SetActive(true);
        if (HandleLogin.Instance is not { } login)
        {
            SignInRefused();
            return;
        }
        login.Refused -= SignInRefused;
        login.Refused += SignInRefused;
        login.TaskOnClick();
    }

    // The form said why it was refused: the panel's button is back, no longer "Signing in…".
    void SignInRefused()
    {
        loginMembers?.SetActive(true);
        loader?.SetActive(false);
    }

    /// <summary>
    /// Signs the headset session out, the stored sign-in kept: the visit ends as with Leave and the sign-in dome
    /// with its sign-in panel is back around the visitor.
    /// </summary>
    public void MetaSignOut()
    {
        HandleButtons.Instance?.TaskOnClick_Leave(null);
        locomotionGO?.SetActive(false);
        tutorialGO?.SetActive(false);
        loginDome?.SetActive(true);
        guestLoginCanvas?.SetActive(true);
        loginMembers?.SetActive(true);
        loader?.SetActive(false);
    }

    /// <summary>The scene is built (one load may say so more than once): the sign-in surroundings give way to the scene.</summary>
    public void SceneLoaded()
    {
        locomotionGO?.SetActive(true);
        tutorialGO?.SetActive(true);
        loginDome?.SetActive(false);
        guestLoginCanvas?.SetActive(false);
        if (IsVRMode) ShowOwnAvatar(false);
        var simulator = VrPlaneSimulatorController.Instance;
        if (simulator != null && simulator.isSimulatorScene && !isRunOneTime)
        {
            simulator.SceneLoaded();
            isRunOneTime = true;
        }
    }
}
