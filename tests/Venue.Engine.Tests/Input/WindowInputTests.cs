using System.Runtime.InteropServices;
using Venue.Engine.Input;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Tests.Rendering;

namespace Venue.Engine.Tests.Input;

/// <summary>
/// Input as the window backend reads it from the X server: taps and clicks that start and end between
/// two frames, sent through the X test extension before the frame polls its events.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    readonly RaylibWindow _window = new("Venue input tests", 320, 240, msaa: false, vsync: false);
    readonly Runtime _rt;

    public WindowInputTests()
    {
        RaylibWindow.KeepWindowBetweenRuntimes = true;
        _rt = new Runtime(new ManualClock(), _window);
        _rt.AddSystem(new RaylibInput());
    }

    public void Dispose() => _rt.Dispose();

    [WindowFact]
    public void Clicks_and_key_taps_shorter_than_a_frame_are_each_a_press_and_a_release()
    {
        _rt.Step(2);
        Skip.IfNot(_window.HasWindow, "no window opened on this display: " + RaylibWindow.LastOpenFailure);
        Skip.IfNot(FakeInput.TryOpen(out var fake), "no input device can be faked here");
        using (fake)
        {
            var at = Raylib_cs.Raylib.GetWindowPosition();
            fake.MoveTo((int)at.X + 160, (int)at.Y + 120);
            _rt.Step(3);
            var input = InputState.Current;
            const int taps = 3;
            // A few milliseconds apart, as a person's taps are: the window library drops a key press that carries
            // the same server time as the one before it.
            for (int i = 0; i < taps; i++)
            {
                fake.Button(1, true, delay: 3);
                fake.Button(1, false, delay: 3);
                fake.Key(FakeInput.BackSpace, true, delay: 3);
                fake.Key(FakeInput.BackSpace, false, delay: 3);
            }
            fake.Sync();
            int clicks = 0, clickReleases = 0, keyPresses = 0, keyReleases = 0;
            for (int frame = 0; frame < 20; frame++)
            {
                _rt.Step();
                if (input.GetMouseButtonDown(MouseButton.Left)) clicks++;
                if (input.GetMouseButtonUp(MouseButton.Left)) clickReleases++;
                if (input.GetKeyDown(Key.Backspace)) keyPresses++;
                if (input.GetKeyUp(Key.Backspace)) keyReleases++;
            }
            Assert.Equal((taps, taps, taps, taps), (clicks, clickReleases, keyPresses, keyReleases));
        }
    }

    /// <summary>Pointer, button and key events sent to the X server as if from the devices.</summary>
    sealed class FakeInput : IDisposable
    {
        public const ulong BackSpace = 0xFF08;
        readonly nint _display;

        FakeInput(nint display) => _display = display;

        public static bool TryOpen(out FakeInput fake)
        {
            fake = null!;
            // The X test extension's library is missing where the window libraries alone are installed.
            if (!NativeLibrary.TryLoad("libXtst.so.6", out _)) return false;
            try
            {
                var display = XOpenDisplay(0);
                if (display == 0) return false;
                fake = new FakeInput(display);
                return true;
            }
            catch (DllNotFoundException) { return false; }
        }

        public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); Sync(); }
        public void Button(uint button, bool down, ulong delay) => XTestFakeButtonEvent(_display, button, down, delay);
        public void Key(ulong keysym, bool down, ulong delay) => XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down, delay);
        public void Sync() => XSync(_display, false);
        public void Dispose() => XCloseDisplay(_display);

        [DllImport("libX11.so.6")] static extern nint XOpenDisplay(nint name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
        [DllImport("libX11.so.6")] static extern int XSync(nint display, bool discard);
        [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(nint display, ulong keysym);
        [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(nint display, uint button, bool down, ulong delay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(nint display, uint keycode, bool down, ulong delay);
    }
}
