using System.Numerics;
using Venue.Engine.Diagnostics;

namespace Venue.Engine.Input;

public enum InputActionKind
{
    /// <summary>Pressed or not.</summary>
    Button,
    /// <summary>A 2D value, such as a movement direction or a look delta.</summary>
    Vector2,
}

public enum BindingKind
{
    Key,
    MouseButton,
    GamepadButton,
    /// <summary>Four keys making a 2D direction: up, down, left, right.</summary>
    KeyComposite,
    /// <summary>Mouse motion in pixels since the last frame (y grows downwards), times <see cref="InputBinding.Scale"/>.</summary>
    MouseDelta,
    LeftStick,
    /// <summary>The right stick, y down positive like the mouse, times <see cref="InputBinding.Scale"/>.</summary>
    RightStick,
    /// <summary>The first touch on the screen (pressed while a finger is down).</summary>
    PrimaryTouch,
}

/// <summary>One way of producing an action's value. Immutable: rebinding swaps bindings.</summary>
public sealed record InputBinding(BindingKind Kind, Key Key = Key.None, MouseButton Button = MouseButton.Left,
    GamepadButton PadButton = GamepadButton.South, Key Up = Key.None, Key Down = Key.None, Key Left = Key.None, Key Right = Key.None,
    float Scale = 1f)
{
    public static InputBinding ForKey(Key key) => new(BindingKind.Key, Key: key);
    public static InputBinding ForMouse(MouseButton button) => new(BindingKind.MouseButton, Button: button);
    public static InputBinding ForGamepad(GamepadButton button) => new(BindingKind.GamepadButton, PadButton: button);
    public static InputBinding ForKeys(Key up, Key down, Key left, Key right) => new(BindingKind.KeyComposite, Up: up, Down: down, Left: left, Right: right);
    public static InputBinding ForMouseDelta(float scale = 1f) => new(BindingKind.MouseDelta, Scale: scale);
    public static InputBinding ForLeftStick() => new(BindingKind.LeftStick);
    public static InputBinding ForRightStick(float scale = 1f) => new(BindingKind.RightStick, Scale: scale);
    public static InputBinding ForPrimaryTouch() => new(BindingKind.PrimaryTouch);

    internal Vector2 Read(InputState input)
    {
        switch (Kind)
        {
            case BindingKind.Key: return input.GetKey(Key) ? Vector2.UnitX : Vector2.Zero;
            case BindingKind.MouseButton: return input.GetMouseButton(Button) ? Vector2.UnitX : Vector2.Zero;
            case BindingKind.GamepadButton: return input.GetGamepadButton(PadButton) ? Vector2.UnitX : Vector2.Zero;
            case BindingKind.KeyComposite:
            {
                var v = new Vector2((input.GetKey(Right) ? 1 : 0) - (input.GetKey(Left) ? 1 : 0),
                    (input.GetKey(Up) ? 1 : 0) - (input.GetKey(Down) ? 1 : 0));
                return v.LengthSquared() > 1 ? Vector2.Normalize(v) : v;
            }
            case BindingKind.MouseDelta: return input.MouseDelta * Scale;
            case BindingKind.LeftStick:
                return DeadZone(new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), -input.GetGamepadAxis(GamepadAxis.LeftY)));
            case BindingKind.RightStick:
                return DeadZone(new Vector2(input.GetGamepadAxis(GamepadAxis.RightX), input.GetGamepadAxis(GamepadAxis.RightY))) * Scale;
            case BindingKind.PrimaryTouch:
                foreach (var t in input.Touches)
                    if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return Vector2.UnitX;
                return Vector2.Zero;
        }
        return Vector2.Zero;
    }

    static Vector2 DeadZone(Vector2 v) => v.Length() < 0.15f ? Vector2.Zero : v;
}

/// <summary>
/// A named action read from its bindings once a frame. A button is pressed while any binding is;
/// a 2D action takes the binding pushed furthest. <see cref="Changed"/> fires when the value changes,
/// <see cref="Pressed"/> and <see cref="Released"/> on a button's edges.
/// </summary>
public sealed class InputAction
{
    readonly InputState _input;
    Vector2 _value;
    bool _pressed, _wasPressedThisFrame, _wasReleasedThisFrame;

    public string Name { get; }
    public InputActionKind Kind { get; }
    public List<InputBinding> Bindings { get; } = new();
    public IReadOnlyList<InputBinding> DefaultBindings { get; }
    public bool Enabled { get; set; } = true;

    public event Action<InputAction>? Changed;
    public event Action<InputAction>? Pressed;
    public event Action<InputAction>? Released;

    internal InputAction(InputState input, string name, InputActionKind kind, params InputBinding[] defaults)
    {
        _input = input;
        Name = name;
        Kind = kind;
        DefaultBindings = defaults;
        Bindings.AddRange(defaults);
    }

    public Vector2 ReadVector2() => _value;
    public bool IsPressed => _pressed;
    public bool WasPressedThisFrame => _wasPressedThisFrame;
    public bool WasReleasedThisFrame => _wasReleasedThisFrame;

    /// <summary>Replaces the binding at <paramref name="index"/>, or adds one when the index is the count.</summary>
    public void Rebind(int index, InputBinding binding)
    {
        if (index == Bindings.Count) Bindings.Add(binding);
        else Bindings[index] = binding;
    }

    public void ResetBindings()
    {
        Bindings.Clear();
        Bindings.AddRange(DefaultBindings);
    }

    internal void Refresh()
    {
        var before = _value;
        bool wasPressed = _pressed;
        var value = Vector2.Zero;
        bool buttonDown = false, buttonEdge = false;
        if (Enabled)
        {
            foreach (var b in Bindings)
            {
                var v = b.Read(_input);
                if (v.LengthSquared() > value.LengthSquared()) value = v;
                if (Kind == InputActionKind.Button) buttonEdge |= PressedThisFrame(b);
            }
            buttonDown = value != Vector2.Zero;
        }
        if (Kind == InputActionKind.Button) value = buttonDown ? Vector2.UnitX : Vector2.Zero;
        _value = value;
        _pressed = buttonDown;
        // A tap shorter than a frame still counts as a press.
        _wasPressedThisFrame = Kind == InputActionKind.Button && Enabled && (buttonDown && !wasPressed || buttonEdge);
        _wasReleasedThisFrame = Kind == InputActionKind.Button && (!buttonDown && wasPressed || buttonEdge && !buttonDown);

        if (_wasPressedThisFrame) Raise(Pressed);
        if (value != before || _wasPressedThisFrame) Raise(Changed);
        if (_wasReleasedThisFrame) Raise(Released);
    }

    bool PressedThisFrame(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => _input.GetKeyDown(b.Key),
        BindingKind.MouseButton => _input.GetMouseButtonDown(b.Button),
        BindingKind.GamepadButton => _input.GetGamepadButtonDown(b.PadButton),
        BindingKind.PrimaryTouch => _input.Touches.Any(static t => t.Phase == TouchPhase.Began),
        _ => false,
    };

    void Raise(Action<InputAction>? handlers)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<InputAction>)h)(this); }
            catch (Exception e) { EngineLog.Error($"InputAction {Name}: {e.Message}"); }
        }
    }
}

/// <summary>
/// The named actions with their desktop bindings: Move (WASD and the arrows, left stick), Look (mouse
/// motion in pixels, right stick), Jump (Space, South button), Sprint (Shift, left stick press) and
/// Click (left mouse button, first touch).
/// </summary>
public sealed class InputActions
{
    readonly List<InputAction> _all = new();

    public InputAction Move { get; }
    public InputAction Look { get; }
    public InputAction Jump { get; }
    public InputAction Sprint { get; }
    public InputAction Click { get; }
    public IReadOnlyList<InputAction> All => _all;

    internal InputActions(InputState input)
    {
        Move = Add(new InputAction(input, "Move", InputActionKind.Vector2,
            InputBinding.ForKeys(Key.W, Key.S, Key.A, Key.D),
            InputBinding.ForKeys(Key.Up, Key.Down, Key.Left, Key.Right),
            InputBinding.ForLeftStick()));
        Look = Add(new InputAction(input, "Look", InputActionKind.Vector2,
            InputBinding.ForMouseDelta(),
            InputBinding.ForRightStick(10f)));
        Jump = Add(new InputAction(input, "Jump", InputActionKind.Button,
            InputBinding.ForKey(Key.Space), InputBinding.ForGamepad(GamepadButton.South)));
        Sprint = Add(new InputAction(input, "Sprint", InputActionKind.Button,
            InputBinding.ForKey(Key.LeftShift), InputBinding.ForKey(Key.RightShift), InputBinding.ForGamepad(GamepadButton.LeftStick)));
        Click = Add(new InputAction(input, "Click", InputActionKind.Button,
            InputBinding.ForMouse(MouseButton.Left), InputBinding.ForPrimaryTouch()));
    }

    InputAction Add(InputAction a)
    {
        _all.Add(a);
        return a;
    }

    public InputAction? Find(string name) => _all.FirstOrDefault(a => a.Name == name);

    public void ResetAllBindings()
    {
        foreach (var a in _all) a.ResetBindings();
    }

    internal void Refresh()
    {
        foreach (var a in _all) a.Refresh();
    }
}
