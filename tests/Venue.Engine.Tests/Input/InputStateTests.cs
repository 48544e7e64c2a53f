/*
 * Checks how reports made between frames turn into the state a frame can read. Reports are
 * gathered until Rt.Step; after it, down and up edges, typed text and scroll hold for that one
 * frame, while a held button stays held until its release is reported. A press and release that
 * arrive together are spread over frames, so neither is lost.
 */
using Venue.Engine.Input;

namespace Venue.Engine.Tests.Input;

public class InputStateTests : RuntimeTest
{
    [Fact]
    public void A_tap_within_one_frame_is_pressed_then_released_on_the_next()
    {
        var input = InputState.Current;
        // The tap reports press and release together. The first step shows the press with the key
        // held, the second the release, and the third no edge.
        input.TapKey(Key.Tab);
        input.ReportText("ab");
        Rt.Step();
        Assert.True(input.GetKeyDown(Key.Tab));
        Assert.True(input.GetKey(Key.Tab));
        Assert.Equal("ab", input.TextTyped);
        Rt.Step();
        Assert.False(input.GetKeyDown(Key.Tab));
        Assert.True(input.GetKeyUp(Key.Tab));
        Assert.False(input.GetKey(Key.Tab));
        Assert.Equal("", input.TextTyped);
        Rt.Step();
        Assert.False(input.GetKeyUp(Key.Tab));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Every_tap_reported_within_one_frame_is_a_press_of_its_own(int taps)
    {
        var input = InputState.Current;
        for (int i = 0; i < taps; i++)
        {
            input.TapKey(Key.Backspace);
            input.ReportMouseButton(MouseButton.Left, true);
            input.ReportMouseButton(MouseButton.Left, false);
        }
        int keyPresses = 0, keyReleases = 0, clicks = 0, clickReleases = 0;
        // A tap needs a frame down and a frame up, so five taps take 10 frames of the 22 run here.
        // The spare frames would reveal a repeated edge.
        for (int frame = 0; frame < 4 * taps + 2; frame++)
        {
            Rt.Step();
            if (input.GetKeyDown(Key.Backspace)) keyPresses++;
            if (input.GetKeyUp(Key.Backspace)) keyReleases++;
            if (input.GetMouseButtonDown(MouseButton.Left)) clicks++;
            if (input.GetMouseButtonUp(MouseButton.Left)) clickReleases++;
        }
        // Counting releases as well as presses shows that taps are not merged: two presses without
        // a release between them would give fewer edges.
        Assert.Equal((taps, taps, taps, taps), (keyPresses, keyReleases, clicks, clickReleases));
        Assert.False(input.GetKey(Key.Backspace));
        Assert.False(input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void Mouse_buttons_position_and_scroll_hold_for_their_frame()
    {
        var input = InputState.Current;
        input.ReportMousePosition(new Vector2(10, 20));
        input.ReportMouseButton(MouseButton.Left, true);
        input.ReportScroll(new Vector2(0, 1));
        Rt.Step();
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Vector2(10, 20), input.MousePosition);
        Assert.Equal(1f, input.ScrollDelta.Y);
        // The delta is taken from the last frame's position, 15 - 10 = 5. No scroll is reported
        // for this frame, so it falls back to 0.
        input.ReportMousePosition(new Vector2(15, 20));
        Rt.Step();
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetMouseButton(MouseButton.Left));
        Assert.Equal(new Vector2(5, 0), input.MouseDelta);
        Assert.Equal(0f, input.ScrollDelta.Y);
        input.ReportMouseButton(MouseButton.Left, false);
        Rt.Step();
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
    }
}
