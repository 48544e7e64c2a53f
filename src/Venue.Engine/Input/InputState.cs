using System.Numerics;
using System.Text;
using Venue.Engine.Loop;

namespace Venue.Engine.Input;

/// <summary>
/// Keyboard, mouse and touch state of the current frame. The backend (or a test) reports events as
/// they come; they take effect at the start of the next frame, so "pressed this frame" holds for
/// exactly one frame whatever the order of systems. Positions are window pixels, origin top left.
/// </summary>
public sealed partial class InputState : EngineSystem
{
    public override int Order => -1000;

    readonly HashSet<Key> _down = new(), _pressed = new(), _released = new();
    readonly List<(Key key, bool down)> _keyEvents = new();
    readonly bool[] _buttons = new bool[3], _buttonsPressed = new bool[3], _buttonsReleased = new bool[3];
    readonly List<(MouseButton button, bool down)> _buttonEvents = new();
    readonly StringBuilder _typedPending = new();
    readonly List<Touch> _touches = new(), _touchesPending = new();
    Vector2 _mousePending, _scrollPending;
    bool _mouseMoved, _mouseSeen;
    Vector2? _deltaPending;
    readonly object _gate = new();

    /// <summary>The current runtime's input state, added to it on first use.</summary>
    public static InputState Current
    {
        get
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
            return rt.GetSystem<InputState>() ?? rt.AddSystem(new InputState());
        }
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement this frame; positive Y is away from the user.</summary>
    public Vector2 ScrollDelta { get; private set; }
    /// <summary>Text the user typed this frame (after the layout and input method), in order.</summary>
    public string TextTyped { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    /// <summary>Whether a mouse has been seen at all; touch-only devices keep it false.</summary>
    public bool MousePresent { get; private set; }

    public bool GetKey(Key key) => _down.Contains(key);
    public bool GetKeyDown(Key key) => _pressed.Contains(key);
    public bool GetKeyUp(Key key) => _released.Contains(key);
    public bool AnyKeyDown => _pressed.Count > 0;
    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKey(Key.LeftSuper) || GetKey(Key.RightSuper);
    public bool Alt => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    public bool GetMouseButton(MouseButton b) => _buttons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _buttonsPressed[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _buttonsReleased[(int)b];

    // ---------------- reported by the backend or a test ----------------

    public void ReportKey(Key key, bool down) { lock (_gate) _keyEvents.Add((key, down)); }
    public void ReportText(string text) { lock (_gate) _typedPending.Append(text); }
    public void ReportMouseButton(MouseButton button, bool down) { lock (_gate) { _buttonEvents.Add((button, down)); MousePresent = true; } }
    public void ReportMousePosition(Vector2 position) { lock (_gate) { _mousePending = position; _mouseMoved = true; MousePresent = true; } }
    public void ReportScroll(Vector2 delta) { lock (_gate) _scrollPending += delta; }
    /// <summary>Relative motion from the device (while the cursor is locked); replaces the position difference.</summary>
    public void ReportMouseDelta(Vector2 delta) { lock (_gate) { _deltaPending = (_deltaPending ?? Vector2.Zero) + delta; MousePresent = true; } }
    /// <summary>Replaces the touch list from the next frame on.</summary>
    public void ReportTouches(IEnumerable<Touch> touches) { lock (_gate) { _touchesPending.Clear(); _touchesPending.AddRange(touches); } }

    /// <summary>A key tapped: down this frame, up the next.</summary>
    public void TapKey(Key key) { ReportKey(key, true); ReportKey(key, false); }

    public override void FrameStart()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_buttonsPressed);
        Array.Clear(_buttonsReleased);
        lock (_gate)
        {
            // A press and release within one frame still count as a press now and a release next frame.
            // Once one event of a key waits, its later events wait behind it, so quick taps are each counted.
            var deferred = new List<(Key, bool)>();
            var waiting = new HashSet<Key>();
            foreach (var (key, down) in _keyEvents)
            {
                bool wait = waiting.Contains(key) || (down ? _released.Contains(key) : _pressed.Contains(key));
                if (wait) { deferred.Add((key, down)); waiting.Add(key); continue; }
                if (down) { if (_down.Add(key)) _pressed.Add(key); }
                else if (_down.Remove(key)) _released.Add(key);
            }
            _keyEvents.Clear();
            _keyEvents.AddRange(deferred);

            var deferredButtons = new List<(MouseButton, bool)>();
            var buttonsWaiting = new bool[_buttons.Length];
            foreach (var (button, down) in _buttonEvents)
            {
                int i = (int)button;
                bool wait = buttonsWaiting[i] || (down ? _buttonsReleased[i] : _buttonsPressed[i]);
                if (wait) { deferredButtons.Add((button, down)); buttonsWaiting[i] = true; continue; }
                if (down) { if (!_buttons[i]) { _buttons[i] = true; _buttonsPressed[i] = true; } }
                else if (_buttons[i]) { _buttons[i] = false; _buttonsReleased[i] = true; }
            }
            _buttonEvents.Clear();
            _buttonEvents.AddRange(deferredButtons);

            var previous = MousePosition;
            if (_mouseMoved) MousePosition = _mousePending;
            // The first report is where the mouse is, not a move from the corner.
            MouseDelta = _deltaPending ?? (_mouseMoved && !_mouseSeen ? Vector2.Zero : MousePosition - previous);
            _mouseSeen |= _mouseMoved;
            _mouseMoved = false;
            _deltaPending = null;
            ScrollDelta = _scrollPending;
            _scrollPending = Vector2.Zero;
            TextTyped = _typedPending.ToString();
            _typedPending.Clear();
            _touches.Clear();
            _touches.AddRange(_touchesPending);
            // Ended touches are reported once.
            _touchesPending.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
            LatchGamepad();
        }
        LatchAxesAndActions(Runtime.Time.UnscaledDeltaTime);
    }
}
