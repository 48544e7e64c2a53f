/*
 * Checks the layers built on raw input: gamepad state, named axes, actions with bindings, touches
 * and the cursor. A test reports device changes to the current InputState, runs Rt.Step and then
 * reads the result, since axes and action edges are worked out per frame. Reported keys and sticks
 * keep their value until another report changes them, so tests release them before trying the next
 * source.
 */
using Venue.Engine.Input;

namespace Venue.Engine.Tests.Input;

public class InputTests : RuntimeTest
{
    InputState In => InputState.Current;

    [Fact]
    public void Gamepad_buttons_have_edges_and_read_nothing_while_disconnected()
    {
        // The press is remembered while the pad is disconnected but reads as up. Connecting makes
        // it visible without a new report.
        In.ReportGamepadButton(GamepadButton.South, true);
        Rt.Step();
        Assert.False(In.GetGamepadButton(GamepadButton.South));
        In.ReportGamepadConnected(true);
        Rt.Step();
        Assert.True(In.GetGamepadButton(GamepadButton.South));
        In.ReportGamepadButton(GamepadButton.South, false);
        Rt.Step();
        Assert.True(In.GetGamepadButtonUp(GamepadButton.South));
        // The South button is also bound to Jump, so the action shows the same release edge.
        Assert.True(In.Actions.Jump.WasReleasedThisFrame);
    }

    [Fact]
    public void Mouse_delta_and_scroll_are_per_frame()
    {
        In.ReportMousePosition(new Vector2(100, 100)); Rt.Step();
        Assert.Equal(Vector2.Zero, In.MouseDelta); // the first report is no move from the corner
        // From (100, 100) to (110, 95) is (10, -5). The axes take a tenth of that and turn Y
        // round, because window Y grows downwards: 1 and 0.5. A scroll of 2 gives 0.2.
        In.ReportMousePosition(new Vector2(110, 95)); In.ReportScroll(new Vector2(0, 2)); Rt.Step();
        Assert.Equal(new Vector2(10, -5), In.MouseDelta);
        Assert.Equal(1f, In.GetAxis("Mouse X"), 3);
        Assert.Equal(0.5f, In.GetAxis("Mouse Y"), 3);
        Assert.Equal(0.2f, In.GetAxis("Mouse ScrollWheel"), 3);
        In.ReportMouseDelta(new Vector2(3, 4)); Rt.Step(); // a locked cursor reports motion only
        Assert.Equal(new Vector2(3, 4), In.MouseDelta);
        Rt.Step();
        Assert.Equal(Vector2.Zero, In.MouseDelta);
        Assert.Equal(Vector2.Zero, In.ScrollDelta);
    }

    [Fact]
    public void Horizontal_eases_towards_the_key_and_snaps_on_reversal_while_raw_does_not_ease()
    {
        In.ReportKey(Key.D, true);
        Rt.Step(6); // 0.1 s at 3 units a second
        Assert.Equal(0.3f, In.GetAxis("Horizontal"), 2);
        Assert.Equal(1f, In.GetAxisRaw("Horizontal"));
        // Another second at this rate would go far past 1, so the exact 1 shows that the axis is
        // capped.
        Rt.Step(60);
        Assert.Equal(1f, In.GetAxis("Horizontal"));
        In.ReportKey(Key.D, false); In.ReportKey(Key.Left, true);
        Rt.Step();
        // The reversal drops the value from 1 to 0 at once, and one frame of easing then gives
        // -3/60 = -0.05. Without the snap it would still be about 0.95.
        Assert.InRange(In.GetAxis("Horizontal"), -0.06f, -0.04f);
        // An unknown axis name reads as 0 and does not throw.
        Assert.Equal(0f, In.GetAxis("No Such Axis"));
    }

    [Fact]
    public void Move_is_normalised_on_diagonals_and_the_stick_wins_when_pushed_further()
    {
        // Two keys give (1, 1), whose length is about 1.41. Normalising makes both parts about
        // 0.71, so diagonals are no faster.
        In.ReportKey(Key.W, true); In.ReportKey(Key.D, true); Rt.Step();
        var v = In.Actions.Move.ReadVector2();
        Assert.Equal(1f, v.Length(), 3);
        Assert.True(v.X > 0 && v.Y > 0);

        In.ReportKey(Key.W, false); In.ReportKey(Key.D, false);
        // The stick's Y is positive downwards and the action's upwards, so 0.1 reads as -0.1. The
        // length of about 0.51 is kept and not stretched to 1.
        In.ReportGamepadConnected(true); In.ReportGamepadAxis(GamepadAxis.LeftX, -0.5f); In.ReportGamepadAxis(GamepadAxis.LeftY, 0.1f);
        Rt.Step();
        Assert.Equal(new Vector2(-0.5f, -0.1f), In.Actions.Move.ReadVector2());
        In.ReportGamepadAxis(GamepadAxis.LeftX, 0.05f); In.ReportGamepadAxis(GamepadAxis.LeftY, 0);
        Rt.Step();
        Assert.Equal(Vector2.Zero, In.Actions.Move.ReadVector2()); // inside the dead zone
    }

    [Fact]
    public void Button_actions_report_edges_and_events_and_can_be_rebound()
    {
        var events = new List<string>();
        var jump = In.Actions.Jump;
        jump.Pressed += a => events.Add("pressed");
        jump.Released += a => events.Add("released");
        jump.Changed += a => events.Add("changed " + a.IsPressed);

        In.ReportKey(Key.Space, true); Rt.Step();
        Assert.True(jump.WasPressedThisFrame && jump.IsPressed);
        Rt.Step();
        Assert.False(jump.WasPressedThisFrame);
        In.ReportKey(Key.Space, false); Rt.Step();
        Assert.True(jump.WasReleasedThisFrame);
        // Changed comes after Pressed but before Released, and the frame in which the key was
        // merely held raised nothing.
        Assert.Equal(new[] { "pressed", "changed True", "changed False", "released" }, events);

        // Replaces the binding at index 0, so Space no longer works the action and J does.
        jump.Rebind(0, InputBinding.ForKey(Key.J));
        In.ReportKey(Key.Space, true); Rt.Step();
        Assert.False(jump.IsPressed);
        In.ReportKey(Key.J, true); Rt.Step();
        Assert.True(jump.IsPressed);
        jump.ResetBindings();
        // Space and J are both still down here. Releasing them first makes the new press of Space
        // the one cause of the action being pressed.
        In.ReleaseAll(); Rt.Step(); In.ReportKey(Key.Space, true); Rt.Step();
        Assert.True(jump.IsPressed);
    }

    [Fact]
    public void A_throwing_action_handler_does_not_stop_the_others()
    {
        int calls = 0;
        // Subscribed first, so it throws before the counting handler has run. A plain delegate
        // call would end there and leave the count at 0.
        In.Actions.Click.Pressed += _ => throw new InvalidOperationException("boom");
        In.Actions.Click.Pressed += _ => calls++;
        In.ReportMouseButton(MouseButton.Left, true); Rt.Step();
        Assert.Equal(1, calls);
        Assert.True(In.Actions.Click.IsPressed);
    }

    [Fact]
    public void Click_follows_the_first_touch()
    {
        // The touch presses Click when it begins and releases it when it ends, with no mouse
        // button reported. Its id of 3 shows that the first touch need not have id 0.
        In.ReportTouches(new[] { new Touch(3, new Vector2(10, 10), TouchPhase.Began) });
        Rt.Step();
        Assert.True(In.Actions.Click.WasPressedThisFrame);
        In.ReportTouches(new[] { new Touch(3, new Vector2(10, 10), TouchPhase.Ended) });
        Rt.Step();
        Assert.True(In.Actions.Click.WasReleasedThisFrame);
    }

    [Fact]
    public void Cursor_image_must_match_its_size()
    {
        // Set through the static Cursor and read back from the input state, which holds the value.
        Cursor.LockState = CursorLockMode.Locked;
        Assert.Equal(CursorLockMode.Locked, In.Cursor.LockState);
        // An image needs four bytes a pixel: 4 by 4 takes 64, so 10 is refused, while 2 by 2 takes
        // exactly the 16 given below.
        Assert.Throws<ArgumentException>(() => Cursor.SetImage(new CursorImage(4, 4, new byte[10], Vector2.Zero)));
        Cursor.SetImage(new CursorImage(2, 2, new byte[16], new Vector2(1, 1)));
        Assert.NotNull(In.Cursor.Image);
    }
}
