/*
 * Static factories that assemble nodes and components into ready-made UI controls. Most start from
 * Element, a box of fixed size at a point anchor, or Fill, a box stretched over its parent, and
 * the text inside controls comes from FillLabel. The class keeps no state beyond its default
 * colours: a call builds a new subtree under the given parent and returns the component or box the
 * caller will want to configure. Inner nodes are built before the control component that refers to
 * them, so its references can be assigned at once. UISystem draws a node before its children, so
 * backgrounds sit on the control's root and text or handles below it.
 */
using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;

namespace Venue.Engine.UI;

/// <summary>
/// Builds the usual UI elements in code with plain defaults, the way an editor's "create" menu
/// would: panels, labels, buttons, fields, toggles, sliders, scroll views and dropdowns. Everything
/// it makes is ordinary nodes and components, free to restyle.
/// </summary>
public static class UiBuilder
{
    /// <summary>
    /// The alpha of 0.97 lets a little of what lies behind a panel show through; a colour passed to
    /// Panel replaces it.
    /// </summary>
    public static readonly Color PanelColor = new(0.96f, 0.96f, 0.97f, 0.97f);
    public static readonly Color ControlColor = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Marks what is active or can be pressed: the button's background, the toggle's tick and the
    /// filled part of a slider.
    /// </summary>
    public static readonly Color AccentColor = new(0.18f, 0.45f, 0.85f, 1f);
    public static readonly Color TextColor = new(0.12f, 0.12f, 0.14f, 1f);
    public static readonly Color PlaceholderColor = new(0.5f, 0.5f, 0.55f, 1f);

    /// <summary>A screen canvas scaled to a 1920 x 1080 reference, or a world canvas of that many units at one metre per 1000 units.</summary>
    public static Canvas Canvas(string name, RenderMode mode = RenderMode.ScreenSpaceOverlay, int sortingOrder = 0, Node? parent = null)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        var canvas = node.AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.SortingOrder = sortingOrder;
        // An overlay root gets its size from the screen and this scaler in UISystem.PrepareRoot
        // each frame, so no size is set for it here.
        if (mode == RenderMode.ScreenSpaceOverlay) node.AddComponent<CanvasScaler>();
        else
        {
            // PrepareRoot sizes a world root from its own SizeDelta, so one must be given: 1000 x
            // 600 units at a scale of 0.001 make a board 1 m wide and 0.6 m high.
            rt.SizeDelta = new Vector2(1000, 600);
            node.LocalScale = new Vector3(0.001f);
        }
        return canvas;
    }

    /// <summary>An element with a box: a point anchor at <paramref name="anchor"/> (0..1 of the parent), placed and sized.</summary>
    public static RectTransform Element(string name, Node parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        // Equal anchors make a point, so SizeDelta below is the size itself and not a difference
        // from the parent's size.
        rt.AnchorMin = rt.AnchorMax = anchor;
        // With the default centre pivot, the position says where the middle of the element goes,
        // measured from the anchor.
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An element filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Fill(string name, Node parent, float inset = 0f)
    {
        var node = new Node(name, parent);
        var rt = node.AddComponent<RectTransform>();
        rt.Stretch();
        // Under stretched anchors SizeDelta is the difference from the parent's size, and the
        // inset counts on both sides: an inset of 7 gives -14, which leaves 22 units inside a
        // parent of 36.
        rt.SizeDelta = new Vector2(-2 * inset);
        return rt;
    }

    public static Image Panel(Node parent, string name, Vector2 size, Color? color = null, Vector2? anchor = null, Vector2 position = default)
    {
        // With neither anchor nor position given, the panel sits in the middle of its parent.
        var rt = Element(name, parent, anchor ?? new Vector2(0.5f), position, size);
        var image = rt.Node.AddComponent<Image>();
        image.Color = color ?? PanelColor;
        return image;
    }

    public static Label Label(Node parent, string name, string text, float size = 28f, Color? color = null,
        HorizontalAlignment h = HorizontalAlignment.Left, VerticalAlignment v = VerticalAlignment.Middle)
    {
        // The box is centred in the parent, 300 wide and 1.6 times the font size high (44.8 for
        // the default 28). Callers place or resize it afterwards through its RectTransform.
        var rt = Element(name, parent, new Vector2(0.5f), Vector2.Zero, new Vector2(300, size * 1.6f));
        var label = rt.Node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? TextColor;
        label.HorizontalAlignment = h;
        label.VerticalAlignment = v;
        return label;
    }

    /// <summary>A label filling its parent (minus an inset): the text of a button, a field or a row.</summary>
    public static Label FillLabel(Node parent, string name, string text, float size, Color color, HorizontalAlignment h, float inset = 10f)
    {
        var rt = Fill(name, parent);
        // Replaces the size Fill set, so that the inset narrows only the width: 10 takes 20 units
        // off, while the full height stays for centring the line.
        rt.SizeDelta = new Vector2(-2 * inset, 0);
        var label = rt.Node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.HorizontalAlignment = h;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.Wrap = false;
        // The text is drawn over its control, so the pointer has to skip it for a press to land on
        // the control's own image.
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(Node parent, string name, string text, Vector2 size, Vector2 position = default, float fontSize = 28f)
    {
        var rt = Element(name, parent, new Vector2(0.5f), position, size);
        var image = rt.Node.AddComponent<Image>();
        image.Color = AccentColor;
        var button = rt.Node.AddComponent<Button>();
        // The same image is the button's background and the graphic the button acts on.
        button.TargetGraphic = image;
        FillLabel(rt.Node, "Text", text, fontSize, Color.White, HorizontalAlignment.Center);
        return button;
    }

    public static InputField InputField(Node parent, string name, string placeholder, Vector2 size, Vector2 position = default,
        ContentType kind = ContentType.Standard, float fontSize = 28f)
    {
        var rt = Element(name, parent, new Vector2(0.5f), position, size);
        var image = rt.Node.AddComponent<Image>();
        image.Color = ControlColor;
        var area = Fill("Text Area", rt.Node);
        // Leaves a margin of 10 units left and right and 4 above and below: a 300 x 50 field gets
        // a 280 x 42 text area.
        area.SizeDelta = new Vector2(-20, -8);
        // UISystem.Visit does not draw the graphic of such a mask but still narrows the clip to
        // its box, so long text is cut at the margin instead of running out of the field.
        area.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        area.Node.AddComponent<Image>();
        // The hint and the typed text fill the same box with no inset of their own, so typing
        // starts exactly where the hint stood.
        var hint = FillLabel(area.Node, "Placeholder", placeholder, fontSize, PlaceholderColor, HorizontalAlignment.Left, 0);
        hint.Text = placeholder;
        var text = FillLabel(area.Node, "Text", "", fontSize, TextColor, HorizontalAlignment.Left, 0);
        var field = rt.Node.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = kind;
        return field;
    }

    /// <summary>
    /// The clear image added to the row at the end draws nothing, since UiMesh.AddQuad drops
    /// colours with zero alpha, yet UISystem.Visit still lists it among the hits; that is how a
    /// press beside the box is caught.
    /// </summary>
    public static Toggle Toggle(Node parent, string name, string text, Vector2 position = default, float fontSize = 28f)
    {
        var rt = Element(name, parent, new Vector2(0.5f), position, new Vector2(300, 44));
        // Anchored to the middle of the row's left edge with its centre 22 units in, the 36-unit
        // box spans 4 to 40.
        var box = Element("Background", rt.Node, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(36, 36));
        var boxImage = box.Node.AddComponent<Image>();
        boxImage.Color = ControlColor;
        var check = Fill("Checkmark", box.Node, 7);
        var checkImage = check.Node.AddComponent<Image>();
        checkImage.Color = AccentColor;
        var label = FillLabel(rt.Node, "Label", text, fontSize, TextColor, HorizontalAlignment.Left, 0);
        // Moves only the left edge of the label, to 12 units past the box, which ends at 40.
        label.RectTransform.OffsetMin = new Vector2(52, 0);
        var toggle = rt.Node.AddComponent<Toggle>();
        // The box is the graphic the control acts on as a Selectable, while the tick is handed
        // over separately as the mark of the toggle's state.
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = checkImage;
        // The whole row takes the click, not only the box.
        rt.Node.AddComponent<Image>().Color = Color.Clear;
        return toggle;
    }

    public static Slider Slider(Node parent, string name, Vector2 size, Vector2 position = default)
    {
        var rt = Element(name, parent, new Vector2(0.5f), position, size);
        var track = rt.Node.AddComponent<Image>();
        track.Color = new Color(0.8f, 0.82f, 0.86f, 1f);
        var fillArea = Fill("Fill Area", rt.Node);
        var fill = Fill("Fill", fillArea.Node);
        fill.Node.AddComponent<Image>().Color = AccentColor;
        var handleArea = Fill("Handle Slide Area", rt.Node);
        // Narrows the handle's area by one handle width, half at each end, so the handle stays
        // within the track. On a 300 x 20 slider the area runs from 10 to 290, and a handle
        // centred on its left end covers 0 to 20.
        handleArea.SizeDelta = new Vector2(-size.Y, 0);
        // The handle is 1.4 times as high as the track: 28 on a track of 20, so it stands out by 4
        // above and below.
        var handle = Element("Handle", handleArea.Node, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y, size.Y * 1.4f));
        handle.Node.AddComponent<Image>().Color = Color.White;
        var slider = rt.Node.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handle.Node.GetComponent<Image>();
        return slider;
    }

    /// <summary>
    /// The flag picks only the direction in which the value grows; it does not shape the bar. The
    /// result is a 16 x 16 box centred on the parent's lower left corner, so the caller has to
    /// anchor and size it, as ScrollView does.
    /// </summary>
    public static Scrollbar Scrollbar(Node parent, string name, bool vertical)
    {
        var rt = Element(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(16, 16));
        rt.Node.AddComponent<Image>().Color = new Color(0.85f, 0.86f, 0.9f, 1f);
        var area = Fill("Sliding Area", rt.Node);
        var handle = Fill("Handle", area.Node);
        handle.Node.AddComponent<Image>().Color = new Color(0.6f, 0.62f, 0.68f, 1f);
        var bar = rt.Node.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.TargetGraphic = handle.Node.GetComponent<Image>();
        bar.Direction = vertical ? SliderDirection.BottomToTop : SliderDirection.LeftToRight;
        return bar;
    }

    /// <summary>A vertical scroll view: "Viewport/Content", the content a vertical list that grows with its children.</summary>
    public static ScrollRect ScrollView(Node parent, string name, Vector2 size, Vector2 position = default)
    {
        var rt = Element(name, parent, new Vector2(0.5f), position, size);
        rt.Node.AddComponent<Image>().Color = ControlColor;
        var viewport = Fill("Viewport", rt.Node);
        viewport.SizeDelta = new Vector2(-16, 0);
        // SizeDelta says how much narrower the viewport is, but not on which side. The two offsets
        // put all 16 units on the right, where the scrollbar goes: in a 400-wide view the viewport
        // covers 0 to 384 and the bar 384 to 400.
        viewport.OffsetMin = Vector2.Zero;
        viewport.OffsetMax = new Vector2(-16, 0);
        viewport.Node.AddComponent<Image>().Color = Color.White;
        // Clips the rows to the viewport while its white image stays undrawn, so the background of
        // the view shows through.
        viewport.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = new Node("Content", viewport.Node).AddComponent<RectTransform>();
        // The content spans the viewport's width and hangs from its top edge; with the pivot on
        // that edge too, added rows make it grow downwards and the first row stays in place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Zero width difference means as wide as the viewport; the zero height lasts only until
        // the fitter sets it during layout.
        content.SizeDelta = new Vector2(0, 0);
        var list = content.Node.AddComponent<VerticalLayoutGroup>();
        list.ChildControlWidth = true;
        list.ChildControlHeight = true;
        // Rows keep their preferred heights instead of sharing out spare space.
        list.ChildForceExpandHeight = false;
        list.Spacing = 4;
        // UISystem.LayoutNode runs the fitter before the layout group, so the rows are arranged
        // inside the height just fitted to them.
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var bar = Scrollbar(rt.Node, "Scrollbar Vertical", vertical: true);
        // Turns the small default box into a strip along the right edge: full height through the
        // anchors, 16 wide through SizeDelta, and reaching inwards because the pivot is on its
        // right side.
        bar.RectTransform.AnchorMin = new Vector2(1, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.Pivot = new Vector2(1, 0.5f);
        bar.RectTransform.SizeDelta = new Vector2(16, 0);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        var scroll = rt.Node.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        // The content is always as wide as the viewport, so there is nothing to scroll sideways.
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        return scroll;
    }

    public static Dropdown Dropdown(Node parent, string name, Vector2 size, IEnumerable<string> options, Vector2 position = default, float fontSize = 28f)
    {
        var rt = Element(name, parent, new Vector2(0.5f), position, size);
        var image = rt.Node.AddComponent<Image>();
        image.Color = ControlColor;
        var caption = FillLabel(rt.Node, "Label", "", fontSize, TextColor, HorizontalAlignment.Left);
        // Keeps the caption clear of the arrow: in a 300-wide dropdown the text may run from 10 to
        // 260, while the arrow is aligned to end at 290.
        caption.RectTransform.OffsetMax = new Vector2(-40, 0);
        FillLabel(rt.Node, "Arrow", "\u25BE", fontSize, TextColor, HorizontalAlignment.Right);
        var dropdown = rt.Node.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>Plain text that reads right to left where the text does: right-aligned for Arabic and Urdu.</summary>
    public static HorizontalAlignment NaturalAlignment(string text) =>
        Bidi.IsRightToLeft(text) ? HorizontalAlignment.Right : HorizontalAlignment.Left;
}
