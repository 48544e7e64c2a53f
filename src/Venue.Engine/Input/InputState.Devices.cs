using System.Numerics;
using Venue.Engine.Diagnostics;

namespace Venue.Engine.Input;

// Gamepad, named axes, actions, cursor and window size: the parts of the input state the player
// controls and the camera rig read.
public sealed partial class InputState
{
    const int PadButtonCount = 18;
    const int PadAxisCount = 6;
    const float StickDeadZone = 0.15f;

    readonly bool[] _pad = new bool[PadButtonCount], _padPressed = new bool[PadButtonCount], _padReleased = new bool[PadButtonCount];
    readonly bool[] _padPending = new bool[PadButtonCount];
    readonly float[] _padAxes = new float[PadAxisCount], _padAxesPending = new float[PadAxisCount];
    bool _padConnectedPending;
    float _horizontal, _vertical;
    readonly HashSet<string> _unknownAxes = new();
    readonly InputActions _actions;

    public InputState()
    {
        _actions = new InputActions(this);
    }

    public InputActions Actions => _actions;
    public CursorState Cursor { get; } = new();

    /// <summary>Window size in pixels, as the backend last reported it.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public bool GamepadConnected { get; private set; }

    public bool AnyKey => _down.Count > 0 || _buttons.Any(static b => b) || _pad.Any(static b => b);

    public void ReportScreenSize(Vector2 size)
    {
        if (size.X > 0 && size.Y > 0) ScreenSize = size;
    }

    public void ReportGamepadConnected(bool connected) { lock (_gate) _padConnectedPending = connected; }

    public void ReportGamepadButton(GamepadButton button, bool down)
    {
        int b = (int)button;
        if (b <= 0 || b >= PadButtonCount) return;
        lock (_gate) _padPending[b] = down;
    }

    public void ReportGamepadAxis(GamepadAxis axis, float value)
    {
        int a = (int)axis;
        if (a < 0 || a >= PadAxisCount) return;
        lock (_gate) _padAxesPending[a] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Releases everything held, from the next frame on (the window lost focus).</summary>
    public void ReleaseAll()
    {
        foreach (var key in _down.ToList()) ReportKey(key, false);
        for (int b = 0; b < _buttons.Length; b++) if (_buttons[b]) ReportMouseButton((MouseButton)b, false);
        lock (_gate)
        {
            Array.Clear(_padPending);
            Array.Clear(_padAxesPending);
        }
    }

    public bool GetGamepadButton(GamepadButton b) => GamepadConnected && (int)b is > 0 and < PadButtonCount && _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => GamepadConnected && (int)b is > 0 and < PadButtonCount && _padPressed[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => GamepadConnected && (int)b is > 0 and < PadButtonCount && _padReleased[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => GamepadConnected && (int)a is >= 0 and < PadAxisCount ? _padAxes[(int)a] : 0f;

    // Called under the gate.
    void LatchGamepad()
    {
        GamepadConnected = _padConnectedPending;
        for (int b = 0; b < PadButtonCount; b++)
        {
            bool now = _padPending[b];
            _padPressed[b] = now && !_pad[b];
            _padReleased[b] = !now && _pad[b];
            _pad[b] = now;
        }
        Array.Copy(_padAxesPending, _padAxes, PadAxisCount);
    }

    void LatchAxesAndActions(float dt)
    {
        _horizontal = Ease(_horizontal, KeyAxis(Key.D, Key.Right, Key.A, Key.Left), dt);
        _vertical = Ease(_vertical, KeyAxis(Key.W, Key.Up, Key.S, Key.Down), dt);
        _actions.Refresh();
    }

    float KeyAxis(Key positive, Key positive2, Key negative, Key negative2)
    {
        float v = 0;
        if (GetKey(positive) || GetKey(positive2)) v += 1;
        if (GetKey(negative) || GetKey(negative2)) v -= 1;
        return v;
    }

    // Keyboard axes move towards their target at 3 units a second and snap through zero on reversal.
    static float Ease(float current, float target, float dt)
    {
        const float rate = 3f;
        if (target != 0 && current != 0 && MathF.Sign(target) != MathF.Sign(current)) current = 0;
        float step = rate * Math.Max(dt, 0);
        if (MathF.Abs(target - current) <= step) return target;
        return current + MathF.Sign(target - current) * step;
    }

    /// <summary>
    /// The named axes: "Horizontal" and "Vertical" (A/D, W/S and the arrows, eased; the left stick when
    /// it is pushed further), "Mouse X" and "Mouse Y" (mouse motion, up positive), "Mouse ScrollWheel".
    /// An unknown name reads 0 and is logged once.
    /// </summary>
    public float GetAxis(string name) => ReadAxis(name, raw: false);

    /// <summary>As <see cref="GetAxis"/>, without easing: -1, 0 or 1 for keys.</summary>
    public float GetAxisRaw(string name) => ReadAxis(name, raw: true);

    float ReadAxis(string name, bool raw)
    {
        switch (name)
        {
            case "Horizontal":
                return Stick(raw ? KeyAxis(Key.D, Key.Right, Key.A, Key.Left) : _horizontal, GetGamepadAxis(GamepadAxis.LeftX));
            case "Vertical":
                return Stick(raw ? KeyAxis(Key.W, Key.Up, Key.S, Key.Down) : _vertical, -GetGamepadAxis(GamepadAxis.LeftY));
            case "Mouse X": return MouseDelta.X * 0.1f;
            case "Mouse Y": return -MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel": return ScrollDelta.Y * 0.1f;
        }
        if (_unknownAxes.Add(name)) EngineLog.Error($"Input.GetAxis: no axis named \"{name}\"");
        return 0f;
    }

    static float Stick(float keys, float stick) => MathF.Abs(stick) > StickDeadZone && MathF.Abs(stick) > MathF.Abs(keys) ? stick : keys;

    /// <summary>
    /// Set by the UI event system: true while the pointer is over a UI element that takes pointer
    /// input. Pointer events on colliders still fire; the features that must ignore clicks through
    /// the UI ask <see cref="IsPointerOverUi"/>.
    /// </summary>
    public static Func<bool>? PointerOverUiTest { get; set; }

    public static bool IsPointerOverUi
    {
        get
        {
            try { return PointerOverUiTest?.Invoke() ?? false; }
            catch (Exception e)
            {
                EngineLog.Error($"InputState.IsPointerOverUi: {e.Message}");
                return false;
            }
        }
    }
}
