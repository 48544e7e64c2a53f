using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>
/// The own player's input state and its relay to the session. Move, Jump and Sprint are read as levels
/// every frame: a held key keeps walking, and a release always ends the walk, even over the HUD (a press
/// over the HUD is refused). Look is the mouse movement of this frame while the right button is held or
/// the cursor is locked. Every change of the state, and every change of the pose, relays the whole state
/// with the true sitting flag, so the once-a-second line others see is always the current one.
/// </summary>
public sealed class StarterAssetsInputs : Component
{
    /// <summary>Set by the scene build until the arrival view has handed over to the follow camera.</summary>
    public static bool lookLocked;

    public Vector2 move;
    public Vector2 look;
    public bool jump;
    public bool sprint;
    public bool analogMovement;
    public bool cursorLocked;
    public bool cursorInputForLook = true;
    /// <summary>Typing in chat, a locked spawn seat: move, jump and sprint are held at rest.</summary>
    public bool movementLocked;
    public bool cartEnabled;
    public bool InHollowMan;
    public bool isSitting;
    public bool isMovementPressed;
    public bool sendMessages;
    public Vector2 currentMovementInput;
    public float height = ThirdPersonController.StandingHeight;
    /// <summary>Mouse pixels to degrees of orbit.</summary>
    public float lookSensitivity = 0.25f;
    /// <summary>Lines relayed (tests and the benchmark read it).</summary>
    public int relayCount;

    Vector3 _lastPosition;
    bool? _dragLooks;
    Quaternion _lastRotation = Quaternion.Identity;
    bool _hollowSent;

    protected override void Start()
    {
        _lastPosition = Node.LocalPosition;
        _lastRotation = Node.LocalRotation;
    }

    protected override void Update()
    {
        var input = InputState.Current;
        var actions = input.Actions;
        bool overUi = PointerOverBlockingUi();
        bool typing = TypingText();

        // The keys walk wherever the pointer rests (over a HUD button just pressed, too); only the mouse look
        // is the HUD's while the pointer is over it.
        ReadMove(typing ? Vector2.Zero : actions.Move.ReadVector2());
        ReadButton(ref jump, actions.Jump.IsPressed && !typing, isSitting);
        ReadButton(ref sprint, actions.Sprint.IsPressed && !typing, false);

        // In VR mode the right button is the controller's hand trigger, not the desktop's look.
        bool rightHeld = input.GetMouseButton(MouseButton.Right) && !Venue.Engine.Headset.HeadsetSimulator.Of(Runtime).Active;
        // A drag is the HUD's or the look's from its first frame to its release: a board that slides under the
        // pointer while the view turns does not stop the turn.
        _dragLooks = rightHeld ? _dragLooks ?? !overUi : null;
        var wantLook = cursorLocked && !overUi || _dragLooks == true;
        // A headset turn given earlier this frame is this frame's look.
        if (_turnFrame != Runtime.Time.FrameCount)
            look = lookLocked || !cursorInputForLook || !wantLook ? Vector2.Zero : actions.Look.ReadVector2() * lookSensitivity;

        DetectPoseChange();
        // A following assistant steps up while the visitor stands still.
        if (!movementLocked && !cartEnabled && !lookLocked) Conversation.BotHandler.followOnceEveryMove = move == Vector2.Zero;
    }

    /// <summary>
    /// Keys typed into a text box are text, not steps, whichever panel holds the box; a box that takes digits
    /// only (a pin pad's, a PIN's) leaves the letters to the walk.
    /// </summary>
    bool TypingText() =>
        Venue.Engine.UI.UISystem.Of(Runtime).Events.CurrentSelected?.GetComponent<Venue.Engine.UI.InputField>() is { IsFocused: true } field
        && field.ContentType is not (Venue.Engine.UI.ContentType.Pin or Venue.Engine.UI.ContentType.IntegerNumber or Venue.Engine.UI.ContentType.DecimalNumber);

    /// <summary>A new move value: a press is refused while locked; a release always counts.</summary>
    void ReadMove(Vector2 value)
    {
        bool changed = value != _lastMoveReading;
        _lastMoveReading = value;
        bool locked = movementLocked || cartEnabled;
        if (locked)
        {
            // A refused press stores nothing, but the others hear that this visitor stands still.
            if (changed && value != Vector2.Zero) RelayStill();
            value = Vector2.Zero;
        }
        if (value == move) return;
        OnMove(value);
    }

    Vector2 _lastMoveReading;

    void RelayStill()
    {
        if (InHollowMan || Parked) return;
        if (GetComponent<Venue.Engine.Physics.CharacterController>() is { } cc) height = cc.Height;
        var hub = WSClient.instance;
        if (hub == null || !hub.IsAlive() || !ReferenceEquals(hub.myAvatar, Node)) return;
        hub.RelayPosition(Vector2.Zero, Vector2.Zero, false, false, false, height, false);
    }

    void ReadButton(ref bool state, bool pressed, bool refusePress)
    {
        if (movementLocked || cartEnabled) pressed = false;
        if (pressed == state) return;
        if (pressed && refusePress) return;
        state = pressed;
        sendMessages = true;
        RelayMessages();
    }

    public void OnMove(Vector2 value)
    {
        sendMessages = true;
        isMovementPressed = value != Vector2.Zero;
        move = currentMovementInput = value;
        RelayMessages();
        if (value != Vector2.Zero && Node.Find("LookAtFromBack") is { } back && back.ActiveSelf) back.SetActive(false);
    }

    long _turnFrame = -1;

    /// <summary>The headset's turn: this frame's look, as the mouse look, but also while the arrival view holds the look.</summary>
    public void OnTurnInVR(Vector2 value)
    {
        look = PointerOverBlockingUi() || !cursorInputForLook ? Vector2.Zero : value;
        _turnFrame = Runtime.Time.FrameCount;
    }

    /// <summary>
    /// The headset's teleport, once per teleport: the walk stops (a held key walks on from the next frame)
    /// and the still state is relayed. Refused like a step (pointer over the HUD, a product view, locked
    /// movement); the caller moves the player only when this accepts.
    /// </summary>
    public bool OnTeleportInVR(Vector2 _)
    {
        if (InputState.IsPointerOverUi || cartEnabled || movementLocked)
        {
            RelayStill();
            return false;
        }
        sendMessages = true;
        isMovementPressed = false;
        move = currentMovementInput = Vector2.Zero;
        if (!InHollowMan) Relay(Vector2.Zero, jump, sprint);
        return true;
    }

    /// <summary>The touch joystick and pads.</summary>
    public void VirtualMoveInput(Vector2 v) => OnMove(movementLocked ? Vector2.Zero : v);
    public void VirtualLookInput(Vector2 v) => look = lookLocked ? Vector2.Zero : v / 10f;
    public void VirtualJumpInput(bool v) { if (!isSitting || !v) { jump = v; RelayMessages(); } }
    public void VirtualSprintInput(bool v) { sprint = v; RelayMessages(); }

    /// <summary>A teleport, a spawn slot, a seat or a step: the pose changed, the line must follow (x and z as well as height).</summary>
    void DetectPoseChange()
    {
        var p = Node.LocalPosition;
        var r = Node.LocalRotation;
        if (p == _lastPosition && MathF.Abs(Quaternion.Dot(r, _lastRotation)) > 0.999999f) return;
        // Parked out of play or being placed (a teleport, a kiosk jump, the map): the parking point is nobody's
        // business, and the place is relayed once the controller is back; forgotten now, others would see the
        // visitor where she stood before until she walked again.
        if (GetComponent<Venue.Engine.Physics.CharacterController>() is { Enabled: false }) return;
        _lastPosition = p;
        _lastRotation = r;
        RelayMessages();
    }

    /// <summary>Hands the whole state to the session hub (which sends the newest line once a second).</summary>
    public void RelayMessages()
    {
        if (InHollowMan)
        {
            if (_hollowSent) return;
            _hollowSent = true;
            Relay(Vector2.Zero, false, false);
            return;
        }
        _hollowSent = false;
        Relay(move, jump, sprint);
    }

    bool _saidNoHub;

    /// <summary>
    /// Out of play until a spawn places it: nobody is to see the parking point (an answer to a newcomer relays the
    /// own line at once, before the arrival has placed the player); the placement is relayed by the pose check.
    /// </summary>
    bool Parked => Node.Position == ThirdPersonController.ParkingPoint;

    void Relay(Vector2 m, bool j, bool s)
    {
        if (Parked) return;
        if (GetComponent<Venue.Engine.Physics.CharacterController>() is { } cc) height = cc.Height;
        relayCount++;
        var hub = WSClient.instance;
        if (hub == null || !hub.IsAlive())
        {
            // Said once until a hub comes: relays run on every change of pose.
            if (!_saidNoHub) Core.DebugController.LogWarning("wsc is null, cannot relay messages.");
            _saidNoHub = true;
            return;
        }
        _saidNoHub = false;
        if (!ReferenceEquals(hub.myAvatar, Node)) return;
        hub.RelayPosition(look, m, j, s, isSitting, height, isMovementPressed);
    }

    /// <summary>Cursor lock for look without a held button; applied again when the window regains focus.</summary>
    public void SetCursorState(bool locked)
    {
        cursorLocked = locked;
        var c = InputState.Current.Cursor;
        c.LockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        c.Visible = !locked;
    }

    /// <summary>Over a HUD element that takes the pointer (the mouse look stops); the services panel lets it look on.</summary>
    bool PointerOverBlockingUi() =>
        InputState.IsPointerOverUi && !Venue.Engine.UI.UISystem.Of(Runtime).Events.HoveredNodes().Any(n => n.Name == "Services");
}
