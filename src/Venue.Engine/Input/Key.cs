namespace Venue.Engine.Input;

/// <summary>Keyboard keys by their position on a US layout; typed characters come as text instead.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Tab, Backspace, Delete, Escape, Insert,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Comma, Period, Slash, Backquote,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
}

public enum MouseButton { Left, Right, Middle }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; <see cref="Position"/> in window pixels, origin top left.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, TouchPhase Phase)
{
    /// <summary>Pixels moved since the finger's last report.</summary>
    public System.Numerics.Vector2 DeltaPosition { get; init; }
}
