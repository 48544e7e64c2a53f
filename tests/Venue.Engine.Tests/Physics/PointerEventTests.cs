/*
 * Checks which pointer events a node gets as injected mouse input moves, presses and releases over
 * it. The constructor sets up a main camera looking along +Z, Target puts probed boxes in its
 * view, and MoveTo, Press and Release each report one input and run one frame so that it is
 * dispatched. The probes write to one static log, so its entries give the order of events across
 * nodes.
 */
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Physics;

public sealed class PointerProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerOverHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static List<string> Log = new();
    public static PointerEventData? LastClick;
    /// <summary>
    /// Counted rather than logged, because this event comes every frame the pointer rests on the
    /// node.
    /// </summary>
    public int Overs;

    public void OnPointerEnter(PointerEventData e) => Log.Add($"{Name}:enter");
    public void OnPointerExit(PointerEventData e) => Log.Add($"{Name}:exit");
    public void OnPointerOver(PointerEventData e) => Overs++;
    public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}:down");
    public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}:up");
    public void OnPointerClick(PointerEventData e) { Log.Add($"{Name}:click"); LastClick = e; }
    public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}:begindrag");
    /// <summary>
    /// Repeated drags of one node collapse into one entry, so the log does not depend on how many
    /// frames a drag lasts.
    /// </summary>
    public void OnDrag(PointerEventData e) { if (Log.LastOrDefault() != $"{Name}:drag") Log.Add($"{Name}:drag"); }
    public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}:enddrag");
}

public class PointerEventTests : PhysicsTest
{
    InputState In => InputState.Current;
    /// <summary>
    /// A field initializer runs before the base constructor, so this takes the screen size as it is
    /// before the test's runtime exists.
    /// </summary>
    readonly Vector2 _centre = new(Screen.Width / 2f, Screen.Height / 2f);

    public PointerEventTests()
    {
        PointerProbe.Log = new();
        PointerProbe.LastClick = null;
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 0, -10) };
        cam.AddComponent<Camera>();
    }

    PointerProbe Target(string name, Vector3 at)
    {
        var n = Box(name, at, Vector3.One);
        return n.AddComponent<PointerProbe>();
    }

    void MoveTo(Vector2 p) { In.ReportMousePosition(p); Rt.Step(); }
    void Press() { In.ReportMouseButton(MouseButton.Left, true); Rt.Step(); }
    void Release() { In.ReportMouseButton(MouseButton.Left, false); Rt.Step(); }

    [Fact]
    public void Enter_over_click_and_exit_from_injected_mouse_input()
    {
        var box = Target("kiosk", Vector3.Zero);
        MoveTo(new Vector2(10, 10));
        Assert.Empty(PointerProbe.Log);
        MoveTo(_centre);
        Rt.Step(2);
        // MoveTo runs one frame over the box and Step(2) two more, which makes three.
        Assert.Equal(3, box.Overs);
        Press();
        Release();
        MoveTo(new Vector2(10, 10));
        Assert.Equal(new[] { "kiosk:enter", "kiosk:down", "kiosk:up", "kiosk:click", "kiosk:exit" }, PointerProbe.Log);
        var e = PointerProbe.LastClick!;
        Assert.Equal("kiosk", e.Target!.Name);
        // The unit box is centred at the origin, so the face towards the camera is at z = -0.5,
        // 9.5 from the camera at z = -10.
        Assert.Equal(-0.5f, e.WorldPosition.Z, 2);
        Assert.Equal(9.5f - 0.3f, e.Distance, 2); // the ray starts on the near plane
    }

    [Fact]
    public void Press_on_one_collider_and_release_on_another_is_no_click_but_a_drag()
    {
        Target("left", new Vector3(-3, 0, 0));
        Target("right", new Vector3(3, 0, 0));
        var cam = Camera.Main!;
        // Screen points count Y up from the bottom and the mouse counts it down from the top,
        // hence the flip: on a screen 600 high, 450 becomes 150.
        Vector2 ScreenOf(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, Screen.Height - s.Y); }
        MoveTo(ScreenOf(new Vector3(-3, 0, 0)));
        Press();
        MoveTo(ScreenOf(new Vector3(3, 0, 0)));
        Release();
        // Up and the drag events go to the node that was pressed, though the pointer is over the
        // other by then; that one gets only its enter.
        Assert.Equal(new[] { "left:enter", "left:down", "left:exit", "right:enter", "left:begindrag", "left:drag", "left:up", "left:enddrag" }, PointerProbe.Log);
    }

    [Fact]
    public void Events_fire_over_the_ui_and_say_so_and_a_destroyed_target_gets_nothing_more()
    {
        var box = Target("kiosk", Vector3.Zero);
        // The hook is static, so the finally block must clear it or later tests would also seem to
        // be over the UI.
        InputState.PointerOverUiTest = () => true;
        try
        {
            MoveTo(_centre);
            Press();
            Release();
            Assert.True(PointerProbe.LastClick!.IsOverUi);
        }
        finally { InputState.PointerOverUiTest = null; }
        Rt.Destroy(box.Node);
        Rt.Step();
        // The pointer was last over the destroyed node, so leaving its place is what could still
        // send it an exit; clearing first keeps earlier entries out of the check.
        PointerProbe.Log.Clear();
        MoveTo(new Vector2(10, 10));
        Assert.Empty(PointerProbe.Log);
    }
}
