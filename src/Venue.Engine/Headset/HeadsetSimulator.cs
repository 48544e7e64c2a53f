using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Engine.Headset;

/// <summary>The buttons of the simulated controllers.</summary>
public enum ControllerButton { IndexTrigger, HandTrigger, One, Two, Three, Four, Start, ThumbstickLeft, ThumbstickRight }

/// <summary>
/// A headset on the desktop. While <see cref="Active"/>: the collider pointer callbacks are off (on a
/// headset they never run), the mouse through the main camera (the head) is the right controller's ray,
/// the right hand sits on that ray <see cref="HandDistance"/> metres out (the wheel moves it), ray
/// surfaces get hover, unhover and select, poke panels their press, the index trigger's key presses UI panels
/// as the left button does, and the hand trigger takes and lets go
/// of grabbables. The controller buttons are keys and mouse buttons (<see cref="KeyOf"/>).
/// </summary>
public sealed class HeadsetSimulator : EngineSystem
{
    // After the UI's pointer pass (so "over the UI" is this frame's), before the collider pointer events.
    public override int Order => -450;

    readonly List<RayInteractable> _rays = new();
    readonly List<PokeInteractable> _pokes = new();
    readonly List<Grabbable> _grabbables = new();
    readonly List<ClippedPlaneSurface> _panels = new();
    readonly Dictionary<ControllerButton, bool> _held = new(), _pressed = new(), _released = new();
    RayInteractable? _hovered;
    Grabbable? _holding;
    readonly Queue<(Vector3 Position, float Time)> _trail = new();
    bool _active;

    public static HeadsetSimulator Of(Runtime runtime) => runtime.GetSystem<HeadsetSimulator>() ?? runtime.AddSystem(new HeadsetSimulator());

    /// <summary>Headset mode: set by the client's VR switch.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            _active = value;
            ColliderPointerEvents.Of(Runtime).Suspended = value;
            // The index trigger presses the panel the ray points at, as the left button does.
            UISystem.Of(Runtime).Events.PressKey = value ? KeyOf(ControllerButton.IndexTrigger) : Key.None;
            if (!value) Reset();
        }
    }

    /// <summary>The right hand's node (a collider on it touches things); placed on the ray every frame.</summary>
    public Node? RightHand;
    /// <summary>The user's own body (the head looks out from inside it): the ray passes through it.</summary>
    public Node? Body;
    public float HandDistance = 0.6f;
    public float MinHandDistance = 0.2f, MaxHandDistance = 4f;
    public int LayerMask = Layers.DefaultRaycastMask;

    /// <summary>This frame's controller ray (from the head through the mouse); null without a camera or a mouse.</summary>
    public Ray? ControllerRay { get; private set; }
    /// <summary>What this frame's controller ray hit first, if anything (nothing when a pointable panel is in front).</summary>
    public RaycastHit? RayHit { get; private set; }
    /// <summary>The pointable panel surface this frame's ray ends on, in front of every collider, and where.</summary>
    public ClippedPlaneSurface? PanelSurface { get; private set; }
    public Vector3? PanelPoint { get; private set; }
    public RayInteractable? Hovered => _hovered.IsAlive() ? _hovered : null;
    public Grabbable? Holding => _holding.IsAlive() ? _holding : null;

    /// <summary>
    /// The left controller's primary thumbstick, this frame (x to the right, y up, each -1 to 1): a gamepad's left
    /// stick, or the keys I (up), K (down), J (left) and L (right); zero while the headset is off.
    /// </summary>
    public Vector2 LeftThumbstick => _active ? _leftStick : Vector2.Zero;
    public const Key LeftStickUp = Key.I, LeftStickDown = Key.K, LeftStickLeft = Key.J, LeftStickRight = Key.L;
    const float StickDeadZone = 0.15f;
    Vector2 _leftStick;

    public bool IsHeld(ControllerButton b) => _active && _held.GetValueOrDefault(b);
    public bool WasPressed(ControllerButton b) => _active && _pressed.GetValueOrDefault(b);
    public bool WasReleased(ControllerButton b) => _active && _released.GetValueOrDefault(b);

    /// <summary>The key of each button; the triggers are also the left and right mouse buttons.</summary>
    public static Key KeyOf(ControllerButton b) => b switch
    {
        ControllerButton.IndexTrigger => Key.T,
        ControllerButton.HandTrigger => Key.G,
        ControllerButton.One => Key.Alpha1,
        ControllerButton.Two => Key.Alpha2,
        ControllerButton.Three => Key.Alpha3,
        ControllerButton.Four => Key.Alpha4,
        ControllerButton.Start => Key.M,
        ControllerButton.ThumbstickLeft => Key.LeftBracket,
        ControllerButton.ThumbstickRight => Key.RightBracket,
        _ => Key.None,
    };

    internal void Register(RayInteractable r) { if (!_rays.Contains(r)) _rays.Add(r); }
    internal void Unregister(RayInteractable r)
    {
        _rays.Remove(r);
        if (ReferenceEquals(_hovered, r)) { _hovered = null; r.RaiseUnhover(); }
    }
    internal void Register(PokeInteractable p) { if (!_pokes.Contains(p)) _pokes.Add(p); }
    internal void Unregister(PokeInteractable p) => _pokes.Remove(p);
    internal void Register(Grabbable g) { if (!_grabbables.Contains(g)) _grabbables.Add(g); }
    internal void Register(ClippedPlaneSurface s) { if (!_panels.Contains(s)) _panels.Add(s); }
    internal void Unregister(ClippedPlaneSurface s) => _panels.Remove(s);
    internal void Unregister(Grabbable g) => _grabbables.Remove(g);

    public override void FrameStart()
    {
        if (!_active) return;
        var input = Runtime.GetSystem<InputState>();
        if (input == null) return;
        ReadButtons(input);
        ReadLeftStick(input);
        var ray = MakeRay(input);
        ControllerRay = ray;
        if (ray is not { } r) return;
        if (input.ScrollDelta.Y != 0 && !InputState.IsPointerOverUi)
            HandDistance = Math.Clamp(HandDistance + input.ScrollDelta.Y * 0.1f, MinHandDistance, MaxHandDistance);
        PlaceHand(r);
        bool overUi = InputState.IsPointerOverUi;
        var hit = Raycast(r);
        // A panel in front ends the ray: what stands behind it is not pointed at.
        (PanelSurface, PanelPoint) = (null, null);
        if (PanelRaycast(r) is { } panel && (hit is not { } h || panel.Distance < h.Distance))
        {
            (PanelSurface, PanelPoint) = (panel.Surface, panel.Point);
            hit = null;
        }
        RayHit = hit;
        UpdateHover(overUi ? null : hit);
        UpdatePokes(overUi ? null : hit);
        if (WasPressed(ControllerButton.IndexTrigger) && Hovered is { } selected) selected.RaiseSelect();
        if (WasPressed(ControllerButton.HandTrigger) && Holding == null && !overUi) TryGrab(r);
        if (WasReleased(ControllerButton.HandTrigger) && Holding is { } held) Release(held);
        if (Holding is { } holding) Follow(holding, r);
    }

    void ReadButtons(InputState input)
    {
        bool typing = UISystem.Of(Runtime).Events.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };
        foreach (var b in Enum.GetValues<ControllerButton>())
        {
            var key = KeyOf(b);
            MouseButton? mouse = b switch { ControllerButton.IndexTrigger => MouseButton.Left, ControllerButton.HandTrigger => MouseButton.Right, _ => null };
            bool was = _held.GetValueOrDefault(b);
            bool held = !typing && input.GetKey(key) || mouse is { } m && input.GetMouseButton(m);
            // A press and release within one frame still count as a press (a quick click).
            bool down = !typing && input.GetKeyDown(key) || mouse is { } m2 && input.GetMouseButtonDown(m2);
            bool up = input.GetKeyUp(key) || mouse is { } m3 && input.GetMouseButtonUp(m3);
            _held[b] = held;
            _pressed[b] = down || held && !was;
            _released[b] = up || !held && was;
        }
    }

    void ReadLeftStick(InputState input)
    {
        bool typing = UISystem.Of(Runtime).Events.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };
        float Held(Key k) => !typing && input.GetKey(k) ? 1f : 0f;
        var keys = new Vector2(Held(LeftStickRight) - Held(LeftStickLeft), Held(LeftStickUp) - Held(LeftStickDown));
        // The pad reports its stick with y down.
        var pad = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), -input.GetGamepadAxis(GamepadAxis.LeftY));
        if (pad.Length() < StickDeadZone) pad = Vector2.Zero;
        var stick = keys + pad;
        _leftStick = new Vector2(Math.Clamp(stick.X, -1f, 1f), Math.Clamp(stick.Y, -1f, 1f));
    }

    static Ray? MakeRay(InputState input)
    {
        if (Camera.Main is not { } cam || !cam.IsAlive() || !input.MousePresent) return null;
        var p = input.MousePosition;
        // Input positions run from the top-left; cameras take screen points from the bottom-left.
        return cam.ScreenPointToRay(new Vector2(p.X, Screen.Height - p.Y));
    }

    void PlaceHand(Ray r)
    {
        if (!RightHand.IsAlive()) return;
        var direction = Vector3.Normalize(r.Direction);
        RightHand!.SetPositionAndRotation(r.Origin + direction * HandDistance, Coordinates.LookRotation(direction, Vector3.UnitY));
    }

    RaycastHit? Raycast(Ray r)
    {
        var physics = Runtime.GetSystem<PhysicsWorld>();
        if (physics == null) return null;
        // Neither the hand nor the body the head is in stands in the way of the ray, nor a trigger volume
        // (an approach zone round a bot or a widget) unless something selectable has it as its surface.
        foreach (var hit in physics.RaycastAll(r.Origin, r.Direction, 1000f, LayerMask, QueryTriggerInteraction.Collide).OrderBy(h => h.Distance))
            if (!Within(hit.Node, RightHand) && !Within(hit.Node, Body) && (!hit.Collider.IsTrigger || IsSurface(hit.Collider))) return hit;
        return null;
    }

    (ClippedPlaneSurface Surface, Vector3 Point, float Distance)? PanelRaycast(Ray r)
    {
        (ClippedPlaneSurface, Vector3, float)? best = null;
        foreach (var s in _panels)
        {
            if (!s.IsAlive() || !s.IsActiveAndEnabled || !s.IsPointable || !s.Raycast(r, out var point, out var distance)) continue;
            if (best is not { } b || distance < b.Item3) best = (s, point, distance);
        }
        return best;
    }

    bool IsSurface(Collider c)
    {
        foreach (var r in _rays) if (r.IsAlive() && r.IsActiveAndEnabled && ReferenceEquals(r.Surface, c)) return true;
        foreach (var p in _pokes) if (p.IsAlive() && p.IsActiveAndEnabled && ReferenceEquals(p.Surface, c)) return true;
        return false;
    }

    static bool Within(Node node, Node? root) => root.IsAlive() && (node == root || node.IsChildOf(root!));

    void UpdateHover(RaycastHit? hit)
    {
        RayInteractable? now = null;
        if (hit is { } h)
            foreach (var r in _rays)
                if (r.IsAlive() && r.IsActiveAndEnabled && ReferenceEquals(r.Surface, h.Collider)) { now = r; break; }
        if (!_hovered.IsAlive()) _hovered = null;
        if (ReferenceEquals(now, _hovered)) return;
        var left = _hovered;
        _hovered = now;
        left?.RaiseUnhover();
        now?.RaiseHover();
    }

    void UpdatePokes(RaycastHit? hit)
    {
        bool pressing = IsHeld(ControllerButton.IndexTrigger);
        foreach (var p in _pokes)
        {
            bool over = hit is { } h && ReferenceEquals(p.Surface, h.Collider);
            p.State = !over ? PokeState.Normal : pressing ? PokeState.Select : PokeState.Hover;
        }
    }

    void TryGrab(Ray r)
    {
        var direction = Vector3.Normalize(r.Direction);
        Grabbable? best = null;
        float bestAlong = float.PositiveInfinity;
        foreach (var g in _grabbables)
        {
            if (!g.IsAlive() || !g.IsActiveAndEnabled) continue;
            var to = g.Node.Position - r.Origin;
            float along = Vector3.Dot(to, direction);
            if (along < 0 || along > g.Reach) continue;
            float off = (to - direction * along).Length();
            if (off > g.GrabRadius || along >= bestAlong) continue;
            best = g;
            bestAlong = along;
        }
        if (best == null) return;
        // The object stays where it was taken: the hand moves out to it.
        HandDistance = Math.Clamp(bestAlong, MinHandDistance, MaxHandDistance);
        PlaceHand(r);
        Grab(best, r);
    }

    void Grab(Grabbable g, Ray r)
    {
        var target = g.Target;
        var handPosition = r.Origin + Vector3.Normalize(r.Direction) * HandDistance;
        var handRotation = Coordinates.LookRotation(Vector3.Normalize(r.Direction), Vector3.UnitY);
        var inverse = Quaternion.Inverse(handRotation);
        g._offset = Vector3.Transform(target.Position - handPosition, inverse);
        g._rotationOffset = inverse * target.Rotation;
        if (g.Body.IsAlive())
        {
            g._wasKinematic = g.Body!.IsKinematic;
            g.Body.IsKinematic = true;
        }
        g.IsHeld = true;
        _holding = g;
        _trail.Clear();
        g.Raise(GrabEventKind.Grab);
    }

    void Follow(Grabbable g, Ray r)
    {
        var direction = Vector3.Normalize(r.Direction);
        var handPosition = r.Origin + direction * HandDistance;
        var handRotation = Coordinates.LookRotation(direction, Vector3.UnitY);
        var target = g.Target;
        if (g.Pose == HoldPose.PointAlongRay)
        {
            // The tip (up axis) leads: the body's rotation takes its up axis onto the ray.
            target.SetPositionAndRotation(handPosition, FromTo(Vector3.UnitY, direction));
        }
        else target.SetPositionAndRotation(handPosition + Vector3.Transform(g._offset, handRotation), handRotation * g._rotationOffset);
        _trail.Enqueue((target.Position, (float)Runtime.Time.TimeSinceStart));
        while (_trail.Count > 5) _trail.Dequeue();
    }

    /// <summary>Lets go of <paramref name="g"/> when it is held; a thrown body keeps the hand's velocity.</summary>
    public void Release(Grabbable g)
    {
        if (!ReferenceEquals(_holding, g)) return;
        _holding = null;
        g.IsHeld = false;
        if (g.Body.IsAlive())
        {
            g.Body!.IsKinematic = g._wasKinematic;
            if (!g._wasKinematic && _trail.Count >= 2)
            {
                var first = _trail.Peek();
                var last = _trail.Last();
                float dt = last.Time - first.Time;
                if (dt > 1e-4f) g.Body.Velocity = (last.Position - first.Position) / dt;
            }
        }
        _trail.Clear();
        g.Raise(GrabEventKind.Release);
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    void Reset()
    {
        if (Holding is { } held) Release(held);
        if (Hovered is { } hovered) { _hovered = null; hovered.RaiseUnhover(); }
        _hovered = null;
        foreach (var p in _pokes) p.State = PokeState.Normal;
        foreach (var b in Enum.GetValues<ControllerButton>()) { _held[b] = false; _pressed[b] = false; _released[b] = false; }
        ControllerRay = null;
        RayHit = null;
        _leftStick = Vector2.Zero;
        (PanelSurface, PanelPoint) = (null, null);
    }
}
