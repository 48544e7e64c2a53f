/*
 * Drives the headset simulator with mouse and keys and checks what its ray does to surfaces,
 * grabbable bodies and poke panels. The main camera stands at z = -10, so a pointer at the window
 * centre sends the ray along +Z through the origin, while the pixel (10, 10) points past the
 * objects there. MoveTo and Button report one change and run one frame, which gives the simulator
 * a frame to react to it. Ray events go to _log and desktop pointer callbacks to PointerProbe.Log,
 * so a test can tell which of the two ways of pointing was at work.
 */
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Tests.Physics;

namespace Venue.Engine.Tests.Headset;

public sealed class HeadsetSimulatorTests : PhysicsTest
{
    InputState In => InputState.Current;
    HeadsetSimulator Sim => HeadsetSimulator.Of(Rt);
    /// <summary>
    /// Field initialisers run before the base constructor, so the screen size is read before the
    /// base class has set anything up.
    /// </summary>
    readonly Vector2 _centre = new(Screen.Width / 2f, Screen.Height / 2f);
    readonly List<string> _log = new();

    public HeadsetSimulatorTests()
    {
        // The probe's log is static and outlives a test, so it is replaced here to keep earlier
        // entries out.
        PointerProbe.Log = new();
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 0, -10) };
        cam.AddComponent<Camera>();
    }

    /// <summary>
    /// The interactable sits on a child node while the collider it answers for belongs to the
    /// parent box. The probe is on the box itself, where desktop pointer callbacks would arrive.
    /// </summary>
    RayInteractable Surface(string name, Vector3 at)
    {
        var n = Box(name, at, Vector3.One);
        n.AddComponent<PointerProbe>();
        var proxy = new Node(name + " proxy", n).AddComponent<RayInteractable>();
        proxy.Surface = n.GetComponent<BoxCollider>();
        proxy.WhenHover += () => _log.Add(name + ":hover");
        proxy.WhenUnhover += () => _log.Add(name + ":unhover");
        proxy.WhenSelect += () => _log.Add(name + ":select");
        return proxy;
    }

    void MoveTo(Vector2 p) { In.ReportMousePosition(p); Rt.Step(); }
    void Button(MouseButton b, bool down) { In.ReportMouseButton(b, down); Rt.Step(); }

    [Fact]
    public void In_headset_mode_the_ray_hovers_and_selects_surfaces_and_no_pointer_callback_runs()
    {
        Surface("kiosk", Vector3.Zero);
        Sim.Active = true;
        // Starting off the box makes the next move an entry, so the hover is seen to come from the
        // ray arriving.
        MoveTo(new Vector2(10, 10));
        MoveTo(_centre);
        Button(MouseButton.Left, true);
        Button(MouseButton.Left, false);
        MoveTo(new Vector2(10, 10));
        Assert.Equal(new[] { "kiosk:hover", "kiosk:select", "kiosk:unhover" }, _log);
        Assert.Empty(PointerProbe.Log);

        // Off again: the desktop pointer is back, the ray is not.
        Sim.Active = false;
        MoveTo(_centre);
        Button(MouseButton.Left, true);
        // Still the three entries from headset mode: the ray added nothing for this move and
        // press.
        Assert.Equal(3, _log.Count);
        Assert.Contains("kiosk:down", PointerProbe.Log);
    }

    [Fact]
    public void A_surface_whose_collider_is_another_is_not_hovered_and_a_disabled_one_lets_go()
    {
        var proxy = Surface("screen", Vector3.Zero);
        // The ray still meets the box named screen, but the proxy now answers for a collider 5
        // units aside, so there is no match and no hover.
        proxy.Surface = Box("other", new Vector3(5, 0, 0), Vector3.One).GetComponent<BoxCollider>();
        Sim.Active = true;
        MoveTo(_centre);
        Assert.Empty(_log);
        proxy.Surface = proxy.Node.Parent!.GetComponent<BoxCollider>();
        MoveTo(_centre + new Vector2(1, 0));
        // The pointer stays on the box, so the unhover can come only from the disabling.
        proxy.Enabled = false;
        Rt.Step();
        Assert.Equal(new[] { "screen:hover", "screen:unhover" }, _log);
    }

    [Fact]
    public void Both_triggers_are_mouse_buttons_or_keys_and_only_count_in_headset_mode()
    {
        // The key goes down in desktop mode and stays down. Once the simulator is active it counts
        // as held without a new press.
        In.ReportKey(Key.G, true);
        Rt.Step();
        Assert.False(Sim.IsHeld(ControllerButton.HandTrigger));
        Sim.Active = true;
        Rt.Step();
        Assert.True(Sim.IsHeld(ControllerButton.HandTrigger));
        Button(MouseButton.Left, true);
        Assert.True(Sim.IsHeld(ControllerButton.IndexTrigger) && Sim.IsHeld(ControllerButton.HandTrigger));
        // Letting go of G ends the hand trigger although the left button, which is the index
        // trigger, is still down.
        In.ReportKey(Key.G, false);
        Rt.Step();
        Assert.True(Sim.WasReleased(ControllerButton.HandTrigger));
        Assert.False(Sim.IsHeld(ControllerButton.HandTrigger));
    }

    [Fact]
    public void A_grabbed_body_follows_the_hand_and_flies_on_with_its_velocity_when_let_go()
    {
        var ball = Ball("ball", new Vector3(0, 0, -8));
        // Without gravity the ball's place and its speed after release come from the hand alone.
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        var grab = ball.AddComponent<Grabbable>();
        grab.Body = ball.GetComponent<Rigidbody>();
        // The ball is 2 units in front of the camera, inside this reach.
        grab.Reach = 3f;
        var events = new List<GrabEventKind>();
        grab.WhenPointerEventRaised += events.Add;
        Sim.RightHand = new Node("hand");
        Sim.Active = true;
        MoveTo(_centre);
        Button(MouseButton.Right, true);
        Assert.True(grab.IsHeld);
        // A held body is kinematic, so the simulation does not move it against the hand; the
        // release below makes it dynamic again.
        Assert.True(grab.Body!.IsKinematic);
        // The hand moves out along the ray to where the ball was: nothing jumps.
        Assert.Equal(-8f, ball.Position.Z, 1);
        // Moves the pointer 20 pixels a frame, 120 in all. This sideways motion is what the body
        // must keep as velocity when it is let go.
        for (int i = 0; i < 6; i++) MoveTo(_centre + new Vector2(20 * (i + 1), 0));
        Assert.True(ball.Position.X > 0.1f);
        Button(MouseButton.Right, false);
        Assert.Equal(new[] { GrabEventKind.Grab, GrabEventKind.Release }, events);
        Assert.False(grab.Body.IsKinematic);
        Assert.True(grab.Body.Velocity.X > 0.5f);
    }

    [Fact]
    public void Out_of_reach_or_off_the_ray_nothing_is_taken()
    {
        var far = new Node("far") { LocalPosition = new Vector3(0, 0, 5) }.AddComponent<Grabbable>();
        far.Reach = 1.5f;
        // This one is near enough in depth, 1 unit ahead of the camera, but 2 units beside the
        // ray. The other lies on the ray, 15 units away with a reach of 1.5.
        var aside = new Node("aside") { LocalPosition = new Vector3(2, 0, -9) }.AddComponent<Grabbable>();
        Sim.Active = true;
        MoveTo(_centre);
        Button(MouseButton.Right, true);
        Assert.False(far.IsHeld);
        Assert.False(aside.IsHeld);
        Assert.Null(Sim.Holding);
    }

    [Fact]
    public void A_poke_panel_is_pressed_while_the_index_trigger_is_held_on_it()
    {
        var panel = Box("palm", Vector3.Zero, Vector3.One);
        var poke = panel.AddComponent<PokeInteractable>();
        poke.Surface = panel.GetComponent<BoxCollider>();
        Sim.Active = true;
        MoveTo(_centre);
        Assert.Equal(PokeState.Hover, poke.State);
        Button(MouseButton.Left, true);
        Assert.Equal(PokeState.Select, poke.State);
        // The button is still down here: leaving the panel is enough to end the press.
        MoveTo(new Vector2(10, 10));
        Assert.Equal(PokeState.Normal, poke.State);
    }
}
