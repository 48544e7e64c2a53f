/*
 * Feeds simulated mouse and keyboard input into a runtime and checks which UI element receives the
 * resulting events. Input given through the Report calls and TapKey takes effect in the next
 * Rt.Step, while Click and MoveMouse need no step after them before the result is read. Pixel
 * takes its offset from the middle of the screen with y upwards, so here it matches the positions
 * given to elements on the canvas. Elements overlap on purpose in most scenes, and the click
 * counters or the Recorder's log tell which of them was reached.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Input;
using Venue.Engine.UI;

namespace Venue.Engine.Tests.UI;

public class EventRoutingTests : UiTestBase
{
    /// <summary>
    /// Writes down each pointer callback as it arrives, so that a test can compare the whole order
    /// of events and not just whether one happened.
    /// </summary>
    sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begindrag");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("enddrag");
        public void OnScroll(PointerEventData e, Vector2 delta) => Log.Add($"scroll {delta.Y}");
    }

    (Button button, int[] clicks) MakeButton(string name, Node parent, Vector2 at)
    {
        var rt = Element(name, parent, at, new Vector2(100, 40));
        rt.Node.AddComponent<Image>();
        var b = rt.Node.AddComponent<Button>();
        // The lambda and the caller share this one-element array. A plain int returned in the
        // tuple would be a copy and stay at 0.
        var clicks = new int[1];
        b.OnClick.AddListener(() => clicks[0]++);
        return (b, clicks);
    }

    [Fact]
    public void Topmost_element_wins_and_gets_the_whole_pointer_story()
    {
        // Below covers x from -50 to 50 and Top from -30 to 70. Both lie under the centre, and
        // only Below lies under -45.
        var (below, belowClicks) = MakeButton("Below", Canvas.Node, Vector2.Zero);
        var top = Element("Top", Canvas.Node, new Vector2(20, 0), new Vector2(100, 40));
        top.Node.AddComponent<Image>();
        var rec = top.Node.AddComponent<Recorder>();
        Rt.Step();

        MoveMouse(Pixel(0, 0));
        Assert.True(EventSystem.Current.IsPointerOverUi);
        Assert.True(InputState.IsPointerOverUi);
        Click(Pixel(0, 0));
        Input.ReportScroll(new Vector2(0, 2));
        Rt.Step();
        MoveMouse(Pixel(300, 200));
        // The click comes after the up, and the scroll goes to the element under the pointer
        // without a button held.
        Assert.Equal(new[] { "enter", "down", "up", "click", "scroll 2", "exit" }, rec.Log);
        Assert.Equal(0, belowClicks[0]);
        Assert.False(EventSystem.Current.IsPointerOverUi);

        // Where only the lower button lies, it gets the click.
        Click(Pixel(-45, 0));
        Assert.Equal(1, belowClicks[0]);
        _ = below;
    }

    [Fact]
    public void Press_and_release_on_different_elements_is_no_click_and_a_drag_is_reported()
    {
        var rt = Element("Handle", Canvas.Node, Vector2.Zero, new Vector2(100, 100));
        rt.Node.AddComponent<Image>();
        var rec = rt.Node.AddComponent<Recorder>();
        Rt.Step();
        Input.ReportMousePosition(Pixel(0, 0));
        Input.ReportMouseButton(MouseButton.Left, true);
        Rt.Step();
        // The handle reaches from -50 to 50, so this move stays on it and the next one leaves it.
        MoveMouse(Pixel(30, 0));
        MoveMouse(Pixel(200, 0));
        Input.ReportMouseButton(MouseButton.Left, false);
        Rt.Step();
        // The pressed element keeps the drag after the pointer has left it: the second drag, the
        // up and the enddrag still arrive after the exit. There is no click, as the release was
        // not over the handle.
        Assert.Equal(new[] { "enter", "down", "begindrag", "drag", "exit", "drag", "up", "enddrag" }, rec.Log);
    }

    [Fact]
    public void Canvas_group_that_blocks_no_raycasts_lets_the_pointer_through_and_a_disabled_button_swallows_the_click()
    {
        var (back, backClicks) = MakeButton("Back", Canvas.Node, Vector2.Zero);
        var overlay = Element("Overlay", Canvas.Node, Vector2.Zero, new Vector2(400, 400));
        overlay.Node.AddComponent<Image>();
        var group = overlay.Node.AddComponent<CanvasGroup>();
        // The overlay stays visible and covers the button; it only stops being a target for the
        // pointer.
        group.BlocksRaycasts = false;
        Rt.Step();
        Click(Pixel(0, 0));
        Assert.Equal(1, backClicks[0]);

        group.BlocksRaycasts = true;
        Rt.Step();
        Click(Pixel(0, 0));
        Assert.Equal(1, backClicks[0]);   // the overlay is on top now

        // With the overlay gone, nothing but the button's own Interactable flag can hold the click
        // back.
        overlay.Node.SetActive(false);
        back.Interactable = false;
        Rt.Step();
        Click(Pixel(0, 0));
        Assert.Equal(1, backClicks[0]);
        Assert.Equal(SelectionState.Disabled, back.State);

        back.Interactable = true;
        // The button itself is enabled again, so this checks that a group higher in the tree
        // disables the buttons below it.
        var parentGroup = Canvas.Node.AddComponent<CanvasGroup>();
        parentGroup.Interactable = false;
        Rt.Step();
        Click(Pixel(0, 0));
        Assert.Equal(1, backClicks[0]);
        parentGroup.Interactable = true;
        Click(Pixel(0, 0));
        Assert.Equal(2, backClicks[0]);
    }

    [Fact]
    public void Higher_sorting_order_canvas_takes_the_pointer_and_listeners_can_be_removed()
    {
        var (low, lowClicks) = MakeButton("Low", Canvas.Node, Vector2.Zero);
        var second = new Node("Second").AddComponent<Canvas>();
        // Both buttons sit at the same place on separate canvases, so only the sorting order
        // decides between them.
        second.SortingOrder = 5;
        var (high, highClicks) = MakeButton("High", second.Node, Vector2.Zero);
        Rt.Step();
        Click(Pixel(0, 0));
        Assert.Equal((0, 1), (lowClicks[0], highClicks[0]));

        // This drops the counter that MakeButton added, so highClicks stays at 1 through the next
        // two clicks.
        high.OnClick.RemoveAllListeners();
        int other = 0;
        // A named function gives AddListener and RemoveListener the same method; a second lambda
        // with the same body would be a different one.
        void Count() => other++;
        high.OnClick.AddListener(Count);
        Click(Pixel(0, 0));
        high.OnClick.RemoveListener(Count);
        Click(Pixel(0, 0));
        Assert.Equal((0, 1, 1), (lowClicks[0], highClicks[0], other));
        _ = low;
    }

    [Fact]
    public void Tab_moves_the_selection_to_the_field_below_and_starts_editing()
    {
        var first = UiFixtures.Field(Canvas.Node, "First", new Vector2(0, 100));
        // Two fields lie below the first. Tab has to pick the nearer one, not just any field
        // further down.
        var second = UiFixtures.Field(Canvas.Node, "Second", new Vector2(0, 0));
        var third = UiFixtures.Field(Canvas.Node, "Third", new Vector2(0, -100));
        Rt.Step();
        first.ActivateInputField();
        Rt.Step();
        Input.TapKey(Key.Tab);
        Rt.Step();
        Assert.Same(second.Node, EventSystem.Current.CurrentSelected);
        Assert.True(second.IsFocused);
        Assert.False(first.IsFocused);
        Rt.Step();
        // Shift must still be down in the step that handles the Tab. Released earlier, the key
        // would count as a plain Tab and lead away from the first field.
        Input.ReportKey(Key.LeftShift, true);
        Input.TapKey(Key.Tab);
        Rt.Step();
        Input.ReportKey(Key.LeftShift, false);
        Assert.True(first.IsFocused);
        _ = third;
    }

    [Fact]
    public void A_nested_canvas_that_overrides_the_sorting_draws_and_takes_the_pointer_over_its_later_siblings()
    {
        // Two list rows, the first opening down over the second: only the sorting order puts it on top.
        var first = Element("First", Canvas.Node, new Vector2(0, 40), new Vector2(200, 40));
        // The list's centre is at 40 - 60 = -20, so it covers y from -70 to 30, while the Second
        // row covers -60 to -20. A click at -40 lies inside both.
        var open = Element("OpenList", first.Node, new Vector2(0, -60), new Vector2(200, 100));
        var openImage = open.Node.AddComponent<Image>();
        openImage.Color = new Color(1, 0, 0, 1);
        var entry = open.Node.AddComponent<Button>();
        int picked = 0;
        entry.OnClick.AddListener(() => picked++);
        var (second, secondClicks) = MakeButton("Second", Canvas.Node, new Vector2(0, -40));
        second.Node.GetComponent<Image>()!.Color = new Color(0, 0, 1, 1);
        Rt.Step();
        Click(Pixel(0, -40));
        // Without an override, tree order decides: Second comes later among the siblings and so
        // lies on top.
        Assert.Equal((0, 1), (picked, secondClicks[0]));

        // The canvas goes on the row, not on the list, so the override has to lift the row's
        // children with it.
        var nested = first.Node.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 3200;
        Rt.Step();
        Click(Pixel(0, -40));
        Assert.Equal((1, 1), (picked, secondClicks[0]));
        // The buttons' tints shade the colours a little: tell them apart by which channel is up.
        var colours = Canvas.Mesh.Vertices.Select(v => (R: v.Color & 0xFF, B: (v.Color >> 16) & 0xFF)).ToList();
        // Vertices later in the mesh are painted over earlier ones, so the colour whose last
        // vertex has the higher index is on top. Red is in the lowest byte of the packed colour
        // and blue in bits 16 to 23.
        Assert.True(colours.FindLastIndex(c => c.R > 128 && c.B < 64) > colours.FindLastIndex(c => c.B > 128 && c.R < 64),
            "the open list is drawn under the row after it");

        // Among such canvases the lower order draws first; switched off, the row draws in tree order again.
        var other = second.Node.AddComponent<Canvas>();
        other.OverrideSorting = true;
        // One below the list's 3200, so the list must still win although both are lifted out of
        // the tree order.
        other.SortingOrder = 3199;
        Rt.Step();
        Click(Pixel(0, -40));
        Assert.Equal((2, 1), (picked, secondClicks[0]));
        // Second keeps its own override at 3199 and is now the only lifted one, so it takes the
        // click.
        nested.OverrideSorting = false;
        Rt.Step();
        Click(Pixel(0, -40));
        Assert.Equal((2, 2), (picked, secondClicks[0]));
    }
}
