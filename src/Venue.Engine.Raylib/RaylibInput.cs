/*
 * Polls raylib at the start of a frame, reports what it finds to the engine's InputState, and then
 * brings the window's cursor in line with the engine's. FrameStart runs the whole sequence and
 * ends with ApplyCursor, so a cursor lock asked for now changes how the mouse is read from the
 * next frame on. Held keys, last touches and the cursor settings already applied are kept between
 * frames, and changes are found by comparing with them. DrawPass separately paints the custom
 * cursor picture that ApplyCursor uploaded.
 */
using System.Numerics;
using Raylib_cs;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using GamepadButton = Venue.Engine.Input.GamepadButton;
using GamepadAxis = Venue.Engine.Input.GamepadAxis;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// Reads the window's keyboard, mouse, touch and gamepad into the engine's input once a frame, and
/// applies the engine's cursor state (visibility, lock, shape, custom image) to the window. Key presses
/// come from raylib's key queue and button edges from the window library's callback, so a tap or click
/// shorter than a frame is seen as a press and a release.
/// </summary>
public sealed class RaylibInput : EngineSystem, IRaylibPass
{
    /// <summary>
    /// Must stay above KeysByCode: static fields are initialised in the order written, and that one
    /// is built from this.
    /// </summary>
    static readonly (Key Key, KeyboardKey Code)[] KeyCodes = BuildKeyCodes();
    /// <summary>
    /// ToDictionary throws on a repeated key, so a raylib code may appear only once in the table.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> KeysByCode = KeyCodes.ToDictionary(k => k.Code, k => k.Key);
    /// <summary>
    /// Kept because Enum.GetValues builds a new array on every call, and ReadGamepad needs the list
    /// each frame.
    /// </summary>
    static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>();

    InputState? _input;
    /// <summary>
    /// What was last applied to the window, not what the engine now wants; the same holds for
    /// _hidden, _shape and _image.
    /// </summary>
    bool _locked;
    bool _hidden;
    CursorShape _shape = CursorShape.Default;
    CursorImage? _image;
    /// <summary>
    /// An Id of 0 means that no picture is loaded.
    /// </summary>
    Texture2D _imageTexture;
    bool _hadFocus = true;
    readonly Dictionary<int, Vector2> _touches = new();
    /// <summary>
    /// Keys reported down and not yet up, with the raylib code to poll for their release.
    /// </summary>
    readonly Dictionary<Key, KeyboardKey> _held = new();
    readonly List<(int Button, bool Down)> _buttonEvents = new();

    // Before the input latch.
    public override int Order => -1100;

    /// <summary>
    /// Does nothing until the window is ready. The InputState is looked up once, or added if there
    /// is none, and then kept.
    /// </summary>
    public override void FrameStart()
    {
        if (!Raylib.IsWindowReady()) return;
        _input ??= Runtime.GetSystem<InputState>() ?? Runtime.AddSystem(new InputState());
        var input = _input;

        input.ReportScreenSize(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        bool focus = Raylib.IsWindowFocused();
        // Acts only on the frame in which focus goes. _held is emptied along with the release, or
        // ReadKeys would report those keys as released a second time.
        if (!focus && _hadFocus)
        {
            input.ReleaseAll();
            _held.Clear();
        }
        _hadFocus = focus;

        ReadKeys(input);
        // Raylib returns 0 once its character queue is empty. A code point above 0xFFFF becomes a
        // two-char string.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            input.ReportText(char.ConvertFromUtf32(c));
        ReadMouseButtons(input);
        // While locked, only movement means anything, so the position is reported as the middle of
        // the screen.
        if (_locked)
        {
            input.ReportMouseDelta(Raylib.GetMouseDelta());
            input.ReportMousePosition(input.ScreenSize / 2);
        }
        else
        {
            input.ReportMousePosition(Raylib.GetMousePosition());
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.ReportScroll(wheel);

        ReadTouches(input);
        ReadGamepad(input);
        ApplyCursor(input.Cursor);
    }

    // Every press in the queue counts, also one released (or released and pressed again) before this poll.
    void ReadKeys(InputState input)
    {
        // Empties the queue, which ends with Null; codes missing from the table are skipped.
        for (var code = (KeyboardKey)Raylib.GetKeyPressed(); code != KeyboardKey.Null; code = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (!KeysByCode.TryGetValue(code, out var key)) continue;
            // A second press of a held key means that its release fell between polls, so the
            // release is reported first. Two quick taps in one frame give down, up, down here and
            // the last up in the loop below.
            if (_held.ContainsKey(key)) input.ReportKey(key, false);
            input.ReportKey(key, true);
            _held[key] = code;
        }
        // Also ends a tap that was already over at this poll, in the same frame as its press.
        // Removing entries while looping over a Dictionary is allowed in modern .NET; adding them
        // would throw.
        foreach (var (key, code) in _held)
        {
            if (Raylib.IsKeyDown(code)) continue;
            input.ReportKey(key, false);
            _held.Remove(key);
        }
    }

    void ReadMouseButtons(InputState input)
    {
        MouseButtonEvents.Install();
        // The queued edges replace polling altogether. Without the return, the loop below could
        // report the same click twice.
        if (MouseButtonEvents.Active)
        {
            _buttonEvents.Clear();
            MouseButtonEvents.Drain(_buttonEvents);
            foreach (var (button, down) in _buttonEvents)
                if (button is >= 0 and < 3) input.ReportMouseButton((Venue.Engine.Input.MouseButton)button, down);
            return;
        }
        // Used while the callback is not active: compares raylib's button states of this frame and
        // the last, for the same three buttons.
        for (int b = 0; b < 3; b++)
        {
            var rb = (Raylib_cs.MouseButton)b;
            if (Raylib.IsMouseButtonPressed(rb)) input.ReportMouseButton((Venue.Engine.Input.MouseButton)b, true);
            if (Raylib.IsMouseButtonReleased(rb)) input.ReportMouseButton((Venue.Engine.Input.MouseButton)b, false);
        }
    }

    // Raylib reports the fingers now down; phases come from comparing with the last frame.
    void ReadTouches(InputState input)
    {
        int count = Raylib.GetTouchPointCount();
        // Returns early only if the last frame had no fingers either, so that lifting the last one
        // still reports its end.
        if (count == 0 && _touches.Count == 0) return;
        var now = new Dictionary<int, Vector2>();
        for (int i = 0; i < count; i++) now[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
        var list = new List<Touch>();
        foreach (var (id, pos) in now)
        {
            // A finger last at (10,10) and now at (13,10) gives a delta of (3,0) and Moved; an id
            // not seen last frame is Began with no delta.
            bool known = _touches.TryGetValue(id, out var last);
            var delta = known ? pos - last : Vector2.Zero;
            var phase = !known ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            list.Add(new Touch(id, pos, phase) { DeltaPosition = delta });
        }
        // A lifted finger has no current position, so its last known one is reported.
        foreach (var (id, last) in _touches)
            if (!now.ContainsKey(id)) list.Add(new Touch(id, last, TouchPhase.Ended));
        _touches.Clear();
        foreach (var (id, pos) in now) _touches[id] = pos;
        input.ReportTouches(list);
    }

    /// <summary>
    /// Reads only the first gamepad, number 0. When it is missing, only that fact is reported.
    /// </summary>
    static void ReadGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        input.ReportGamepadConnected(connected);
        if (!connected) return;
        // Cast by number, as are the axes below, so the engine's enums must keep the same values
        // as raylib's.
        foreach (var b in AllPadButtons)
            input.ReportGamepadButton(b, Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)(int)b));
        for (int a = 0; a < 6; a++)
            input.ReportGamepadAxis((GamepadAxis)a, Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a));
    }

    /// <summary>
    /// Calls into the window only where the wanted state differs from the one last applied.
    /// </summary>
    void ApplyCursor(CursorState cursor)
    {
        bool lockWanted = cursor.LockState == CursorLockMode.Locked;
        // Disabling the cursor also hides it and enabling shows it, so _hidden follows. On
        // unlocking with Visible false, _hidden becomes false here and the next step hides the
        // cursor again.
        if (lockWanted != _locked)
        {
            if (lockWanted) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _locked = lockWanted;
            _hidden = lockWanted;
        }
        // A custom picture hides the system cursor as well, because DrawPass draws the picture in
        // its place.
        bool hideWanted = !cursor.Visible || cursor.Image != null || _locked;
        if (!_locked && hideWanted != _hidden)
        {
            if (hideWanted) Raylib.HideCursor(); else Raylib.ShowCursor();
            _hidden = hideWanted;
        }
        if (cursor.Shape != _shape)
        {
            _shape = cursor.Shape;
            Raylib.SetMouseCursor(_shape switch
            {
                CursorShape.Hand => MouseCursor.PointingHand,
                CursorShape.Text => MouseCursor.IBeam,
                CursorShape.Crosshair => MouseCursor.Crosshair,
                CursorShape.ResizeAll => MouseCursor.ResizeAll,
                CursorShape.NotAllowed => MouseCursor.NotAllowed,
                _ => MouseCursor.Default,
            });
        }
        // Compared by reference: changing the pixels inside the same CursorImage uploads nothing,
        // a new object does. The old texture is freed before its id is overwritten.
        if (!ReferenceEquals(cursor.Image, _image))
        {
            if (_imageTexture.Id != 0) Raylib.UnloadTexture(_imageTexture);
            _imageTexture = default;
            _image = cursor.Image;
            if (_image != null) _imageTexture = Upload(_image);
        }
    }

    /// <summary>
    /// Raylib reads through the raw pointer, so Rgba must hold at least Width * Height * 4 bytes.
    /// </summary>
    static unsafe Texture2D Upload(CursorImage image)
    {
        fixed (byte* pixels = image.Rgba)
        {
            var img = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(img);
        }
    }

    // The custom cursor picture goes over everything else the window draws.
    int IRaylibPass.Order => int.MaxValue;

    void IRaylibPass.DrawPass(RaylibWindow window)
    {
        // Before the first FrameStart there is no InputState, and the cursor then counts as
        // visible.
        if (_image == null || _imageTexture.Id == 0 || _locked || !(_input?.Cursor.Visible ?? true)) return;
        // Puts the hot spot, not the corner, under the pointer: a mouse at (100,50) with hot spot
        // (8,8) draws from (92,42).
        var at = Raylib.GetMousePosition() - _image.HotSpot;
        Raylib.DrawTexture(_imageTexture, (int)at.X, (int)at.Y, Color.White);
    }

    /// <summary>
    /// Letters, digits, function keys and keypad digits are paired by offset, which relies on both
    /// enums numbering those runs without gaps. The remaining keys are paired by hand.
    /// </summary>
    static (Key, KeyboardKey)[] BuildKeyCodes()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        for (var k = Key.Keypad0; k <= Key.Keypad9; k++) list.Add((k, KeyboardKey.Kp0 + (k - Key.Keypad0)));
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Escape, KeyboardKey.Escape),
            (Key.Insert, KeyboardKey.Insert), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
        });
        return list.ToArray();
    }

    /// <summary>
    /// Unloading needs the graphics context, so it is skipped once the window is gone. Clearing the
    /// texture makes a second call harmless and stops DrawPass from using it.
    /// </summary>
    public override void Shutdown()
    {
        if (_imageTexture.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadTexture(_imageTexture);
        _imageTexture = default;
    }
}
