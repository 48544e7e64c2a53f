/*
 * Drives the ready-made widgets as a user would, with reported mouse, wheel and key input, and
 * checks their values, events and visible state. Both classes build on the 1000 x 500 canvas of
 * the base class, whose Pixel turns canvas points into window points and whose Click presses and
 * releases over two frames. A test builds its widgets, steps a frame, and only then points at
 * them. The second class covers links inside text and buttons on a world canvas, which are reached
 * through a camera.
 */
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Engine.Tests.UI;

public class WidgetTests : UiTestBase
{
    [Fact]
    public void Toggle_group_keeps_one_on_and_toggles_flip_on_click()
    {
        var group = Canvas.Node.AddComponent<ToggleGroup>();
        var a = UiBuilder.Toggle(Canvas.Node, "A", "a", new Vector2(0, 100));
        var b = UiBuilder.Toggle(Canvas.Node, "B", "b", new Vector2(0, 0));
        a.Group = group;
        b.Group = group;
        // Switched on before the listeners are attached, so the list of changes holds only what
        // the clicks cause.
        a.IsOn = true;
        Rt.Step();
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a " + v));
        b.OnValueChanged.AddListener(v => changes.Add("b " + v));
        Click(Pixel(0, 0));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // The order matters: the toggle that loses its place reports before the one that was
        // clicked.
        Assert.Equal(new[] { "a False", "b True" }, changes);
        Click(Pixel(0, 0));   // the last one on stays on
        Assert.True(b.IsOn);
        // The mark drawn for a toggle follows its state, so a toggle that is off has its graphic
        // disabled.
        Assert.True(b.Graphic!.Enabled);
        Assert.False(a.Graphic!.Enabled);
        // Up to here the group refused to let its last toggle go off; with this set the same click
        // leaves none on.
        group.AllowSwitchOff = true;
        Click(Pixel(0, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps_and_rounds()
    {
        var s = UiBuilder.Slider(Canvas.Node, "S", new Vector2(400, 20));
        s.MinValue = 0;
        s.MaxValue = 10;
        // Values are rounded to whole steps. The handle travels 380 units, so a press at x = -100
        // is 90 / 380 * 10 = 2.4 and becomes 2.
        s.WholeNumbers = true;
        Rt.Step();
        float? reported = null;
        s.OnValueChanged.AddListener(v => reported = v);
        // The handle area is inset by half the handle (10 units each side): x = -190 is 0, x = 190 is 10.
        Click(Pixel(0, 0));
        Assert.Equal(5f, s.Value);
        Assert.Equal(5f, reported);
        // Click would let go of the button, so the drag is spelled out: press inside the slider,
        // move while held, then release. The move ends far past the handle's range and must give
        // the maximum.
        Input.ReportMousePosition(Pixel(-100, 0));
        Input.ReportMouseButton(MouseButton.Left, true);
        Rt.Step();
        MoveMouse(Pixel(500, 0));
        Input.ReportMouseButton(MouseButton.Left, false);
        Rt.Step();
        Assert.Equal(10f, s.Value);
        // Setting the value from code is clamped as well, not only dragging.
        s.Value = -3;
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Scroll_view_scrolls_by_wheel_within_its_content_and_its_scrollbar_follows()
    {
        var scroll = UiBuilder.ScrollView(Canvas.Node, "Scroll", new Vector2(300, 200));
        for (int i = 0; i < 10; i++)
        {
            var row = new Node("Row" + i, scroll.Content!.Node);
            row.AddComponent<RectTransform>();
            row.AddComponent<LayoutElement>().PreferredHeight = 46;
            row.AddComponent<Image>();
        }
        Rt.Step(2);
        // Ten rows of 46 with nine gaps of 4 make 496, well over the 200 of the view, so there is
        // something to scroll.
        Assert.Equal(10 * 46 + 9 * 4, scroll.Content!.Rect.Height, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);   // starts at the top
        MoveMouse(Pixel(0, 0));
        Input.ReportScroll(new Vector2(0, -2));                  // wheel towards the user: further down
        Rt.Step(2);
        float after = scroll.VerticalNormalizedPosition;
        // The position runs from 1 at the top to 0 at the bottom. A small turn must land strictly
        // between, so that the scrollbar comparison below is not made at an end stop.
        Assert.InRange(after, 0.01f, 0.99f);
        Assert.Equal(after, scroll.VerticalScrollbar!.Value, 3);
        // Far more than the content is long, to run into the lower limit.
        Input.ReportScroll(new Vector2(0, -100));
        Rt.Step(2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);  // clamped at the bottom
        scroll.VerticalNormalizedPosition = 1f;
        Rt.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dropdown_opens_its_list_and_a_choice_sets_the_value_and_closes_it()
    {
        // Centred at y = 150 and 44 high, so it reaches from 172 down to 128, the edge the list
        // hangs from.
        var d = UiBuilder.Dropdown(Canvas.Node, "D", new Vector2(300, 44), new[] { "English", "العربية", "اردو" }, new Vector2(0, 150));
        Rt.Step();
        Assert.Equal("English", d.CaptionText!.Text);
        int? chosen = null;
        d.OnValueChanged.AddListener(v => chosen = v);
        Click(Pixel(0, 150));
        Assert.True(d.IsExpanded);
        // The opened list gets a frame of its own before a row in it is clicked.
        Rt.Step();
        // Rows of 44 + 4 below the dropdown's bottom edge (y = 128): the second row's centre is near y = 128 - 4 - 48 - 22.
        Click(Pixel(0, 128 - 4 - 48 - 22));
        // Choices count from 0. The click lands at y = 54, while the first row's centre would be
        // 128 - 4 - 22 = 102.
        Assert.Equal(1, chosen);
        Assert.Equal("العربية", d.CaptionText.Text);
        Rt.Step();
        Assert.False(d.IsExpanded);

        Click(Pixel(0, 150));
        Rt.Step();
        Click(Pixel(400, -200));   // outside: closes without a choice
        Rt.Step();
        Assert.False(d.IsExpanded);
        // The second opening ended without a choice, so the value picked the first time must still
        // stand.
        Assert.Equal(1, d.Value);
    }

    [Fact]
    public void Panel_animation_scales_open_and_closed_and_hides_the_panel_when_closed()
    {
        var panel = UiBuilder.Panel(Canvas.Node, "Panel", new Vector2(200, 100));
        var anim = panel.Node.AddComponent<PanelAnimation>();
        anim.Duration = 0.2f;
        Rt.Step();
        Assert.True(anim.IsOpen);
        int closed = 0;
        anim.Closed.AddListener(() => closed++);
        // IsOpen turns false at once, while the node is hidden and Closed is raised only when the
        // scaling is done. Code that needs the panel gone has to wait for the event.
        anim.Close();
        Assert.False(anim.IsOpen);
        Rt.Step(7);
        // Partway through, the scale need only be above zero; the upper limit of 1.2 leaves room
        // for an animation that swings past full size.
        Assert.InRange(panel.Node.LocalScale.X, 0.01f, 1.2f);
        Rt.Step(10);
        Assert.False(panel.Node.ActiveSelf);
        Assert.Equal(1, closed);
        anim.Open();
        Assert.True(panel.Node.ActiveSelf);
        Assert.True(anim.IsOpen);
        Rt.Step(20);
        Assert.Equal(1f, panel.Node.LocalScale.X, 3);
        // The tween is registered under the component, and none may be left running once the panel
        // is open.
        Assert.False(Tween.IsTweening(anim));
    }

    [Fact]
    public void Fades_change_a_canvas_group_and_a_graphic_and_a_faded_group_draws_nothing()
    {
        var panel = UiBuilder.Panel(Canvas.Node, "Panel", new Vector2(200, 100));
        var group = panel.Node.AddComponent<CanvasGroup>();
        Rt.Step();
        // The panel is a single quad, which makes the count a simple test of whether it is drawn.
        Assert.Equal(1, Canvas.Mesh.QuadCount);
        Tween.Fade(group, 0f, 0.1f);
        Tween.Fade(panel, 0.5f, 0.1f);
        Rt.Step(10);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal(0.5f, panel.Color.A, 3);
        // The panel's own alpha is still 0.5, so it is the group's alpha of 0 that takes its quad
        // out of the mesh.
        Assert.Equal(0, Canvas.Mesh.QuadCount);
    }
}

public class WorldAndLinkTests : UiTestBase
{
    [Fact]
    public void Link_under_the_pointer_is_reported_by_its_id()
    {
        var label = UiBuilder.Label(Canvas.Node, "Terms", "Read <link=\"terms\">the terms</link> first", 30);
        label.RectTransform.SizeDelta = new Vector2(600, 50);
        var links = label.Node.AddComponent<LinkClickHandler>();
        string? clicked = null;
        links.OnLinkClicked.AddListener(id => clicked = id);
        Rt.Step();
        var layout = label.Layout;
        // The first h of the text is in "the", inside the link, so this glyph is sure to be part
        // of it.
        var g = layout.Glyphs.First(x => layout.Text[x.CharIndex] == 'h');
        var r = label.RectTransform.Rect;
        // Glyph positions run right from the label's left edge and down from its top. Adding 2
        // moves into the letter, and adding 6 goes up from the baseline, as canvas y points up.
        Click(Pixel(r.X + g.X + 2, r.YMax - g.Baseline + 6));
        Assert.Equal("terms", clicked);
        // Cleared so that the null check after the second click cannot see the first click's id.
        clicked = null;
        var first = layout.Glyphs.First(x => x.CharIndex == 0);
        Click(Pixel(r.X + first.X + 2, r.YMax - first.Baseline + 6));
        Assert.Null(clicked);
    }

    [Fact]
    public void Button_on_a_world_canvas_is_clicked_through_the_camera_ray()
    {
        // The screen size is shared by other tests, so it is saved here and put back in the
        // finally. It has to match the 1000 x 500 window for the pointer at 500, 250 to be the
        // centre of the camera's view.
        var (w, h) = (Screen.Width, Screen.Height);
        Screen.Width = 1000;
        Screen.Height = 500;
        try { ClickWorldButton(); }
        finally { (Screen.Width, Screen.Height) = (w, h); }
    }

    void ClickWorldButton()
    {
        var cam = new Node("Camera") { LocalPosition = new Vector3(0, 0, -2), Tag = Venue.Engine.Rendering.Camera.MainCameraTag }
            .AddComponent<Venue.Engine.Rendering.Camera>();
        var board = UiBuilder.Canvas("Board", RenderMode.WorldSpace);
        var button = UiBuilder.Button(board.Node, "Press", "Press", new Vector2(300, 200));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Rt.Step();
        Click(new Vector2(500, 250));   // straight ahead
        Assert.Equal(1, clicks);
        Click(new Vector2(20, 20));     // off the board
        Assert.Equal(1, clicks);
        Assert.NotNull(cam);
    }

    /// <summary>
    /// The key is held for one frame and let go in the next, so a frame runs in both states.
    /// </summary>
    void Press(Key key)
    {
        Input.ReportKey(key, true);
        Rt.Step();
        Input.ReportKey(key, false);
        Rt.Step();
    }

    [Fact]
    public void In_headset_mode_the_index_trigger_key_presses_the_world_button_pointed_at_unless_a_field_is_typed_in()
    {
        var (w, h) = (Screen.Width, Screen.Height);
        (Screen.Width, Screen.Height) = (1000, 500);
        try { PressWorldButtonByKey(); }
        finally { (Screen.Width, Screen.Height) = (w, h); }
    }

    void PressWorldButtonByKey()
    {
        new Node("Camera") { LocalPosition = new Vector3(0, 0, -2), Tag = Venue.Engine.Rendering.Camera.MainCameraTag }
            .AddComponent<Venue.Engine.Rendering.Camera>();
        var board = UiBuilder.Canvas("Board", RenderMode.WorldSpace);
        var button = UiBuilder.Button(board.Node, "Press", "Press", new Vector2(300, 200));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // This field sits on the screen canvas at the upper left, x -480..-320, clear of the
        // centre where the world button is pointed at.
        var field = UiBuilder.InputField(Canvas.Node, "Field", "", new Vector2(160, 40), new Vector2(-400, 200));
        MoveMouse(new Vector2(500, 250));
        Press(Key.T);
        Assert.Equal(0, clicks);   // on the desktop T is only a key

        var headset = Venue.Engine.Headset.HeadsetSimulator.Of(Rt);
        // From here T acts as the index trigger, so the same key with the same pointer position
        // now presses the button.
        headset.Active = true;
        Press(Key.T);
        Assert.Equal(1, clicks);
        Click(Pixel(-400, 200));
        Assert.True(field.IsFocused);
        // The click that focused the field moved the pointer away, so it goes back over the
        // button. What stops the press now is the focused field alone.
        MoveMouse(new Vector2(500, 250));
        Press(Key.T);
        Assert.Equal(1, clicks);
        headset.Active = false;
        // With the field released as well, the count can only stay at 1 because headset mode is
        // off.
        field.DeactivateInputField();
        Press(Key.T);
        Assert.Equal(1, clicks);
    }
}
