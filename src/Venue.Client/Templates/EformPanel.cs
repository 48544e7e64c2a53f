/*
 * Builds form windows, plain or tabbed, on the canvas made by Container. Simple and Tabbed create
 * an inactive window sized for a row count and return its component with the controls stored in
 * it. Rows are added afterwards to contentPanel, by Row or, for searchable lists, by
 * EformListRow.Build, and list values by EformListRow.Value. No layout group places the rows: each
 * position comes from its index, so callers must pass distinct indexes from 0 up, below the count
 * the window was sized for.
 */
using System.Numerics;
using Tab = Venue.Client.Scenes.Tab;
using Venue.Client.Services;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The form panels built in code: a window with title, description, the rows area, the acceptance toggle,
/// submit, close, and the row kinds (caption child 0, value widget child 1).
/// </summary>
public static class EformPanel
{
    /// <summary>
    /// Window heights, content areas and row slots are worked out from these two numbers, in
    /// EformListRow as well, so a change moves them all together.
    /// </summary>
    public const float Width = 760, RowHeight = 64;
    static readonly Vector2 Top = new(0.5f, 1f), Centre = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    /// <summary>The container of every form panel: a screen canvas above the HUD.</summary>
    public static Node Container(Node parent)
    {
        var root = new Node("eFormParent", parent);
        root.AddComponent<Canvas>().SortingOrder = 30;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        return root;
    }

    /// <summary>An untabbed panel, inactive, with its controls wired to <see cref="EformInternalComponents"/>.</summary>
    public static EformInternalComponents Simple(Node container, string name, int rows, bool editable, bool calculated)
    {
        // The fixed 290 units hold the title, description and bottom controls. Three rows give 290
        // + 3 * 64 = 482. A form with no rows still gets the height of one.
        float height = 290 + Math.Max(rows, 1) * RowHeight;
        var panel = Ui.Rect(container, name, Centre, Vector2.Zero, new Vector2(Width, height));
        // The window goes inactive before its component is added, so it is not active while its
        // fields are still being filled.
        panel.SetActive(false);
        Ui.Panel(panel, Ui.Paper);
        var c = panel.AddComponent<EformInternalComponents>();
        c.isEditable = editable;
        c.isCalculated = calculated;
        c.eForm = panel;
        c._name = Ui.Text(panel, "Title", "", 34, Top, new Vector2(0, -36), new Vector2(Width - 140, 48));
        c.description = Ui.Text(panel, "Description", "", 22, Top, new Vector2(0, -78), new Vector2(Width - 80, 36), new Color(0.3f, 0.32f, 0.38f, 1f));
        // The offset is to the area's centre, so half its height is subtracted to keep the top
        // edge 110 units down. With three rows the centre is at -206 and the area runs from -110
        // to -302.
        c.contentPanel = Ui.Rect(panel, "Content", Top, new Vector2(0, -110 - rows * RowHeight / 2f), new Vector2(Width - 60, rows * RowHeight));
        var accept = Ui.Rect(panel, "Accept", Bottom, new Vector2(-200, 120), new Vector2(320, 40));
        c.acceptTgl = Check(accept, "I confirm these details are correct");
        c.submitBtn = Ui.Button(panel, "Submit", "Submit", Bottom, new Vector2(220, 120), new Vector2(220, 56));
        c.status = Ui.Text(panel, "Status", "", 22, Bottom, new Vector2(0, 50), new Vector2(Width - 60, 60), Ui.Danger);
        var close = Ui.Button(panel, "Close", "X", Top, new Vector2(Width / 2 - 36, -36), new Vector2(48, 48), new Color(0.45f, 0.5f, 0.58f, 1f));
        close.OnClick.AddListener(() => c.CrossButtonDestroy(panel));
        (c.micButton, c.loaderIcon) = Voice(panel);
        return c;
    }

    /// <summary>A tabbed panel, inactive: tab buttons named by their order, a header, the rows area, submit controls.</summary>
    public static ComplexEformsInternalComponents Tabbed(Node container, string name, int rowsPerTab, bool editable, IReadOnlyList<Tab> tabs)
    {
        // The tab strip and header account for the 90 units more than Simple uses. One content
        // area serves the tabs, so rowsPerTab should be the count of the fullest tab; 4 rows give
        // 636.
        float height = 380 + Math.Max(rowsPerTab, 1) * RowHeight;
        var panel = Ui.Rect(container, name, Centre, Vector2.Zero, new Vector2(Width, height));
        panel.SetActive(false);
        Ui.Panel(panel, Ui.Paper);
        var c = panel.AddComponent<ComplexEformsInternalComponents>();
        c.isEditable = editable;
        c._name = Ui.Text(panel, "Title", "", 34, Top, new Vector2(0, -36), new Vector2(Width - 140, 48));
        c.description = Ui.Text(panel, "Description", "", 22, Top, new Vector2(0, -78), new Vector2(Width - 80, 36), new Color(0.3f, 0.32f, 0.38f, 1f));
        c.tabContentPanel = Ui.Rect(panel, "Tabs", Top, new Vector2(0, -126), new Vector2(Width - 60, 48));
        // The tabs share 700 units equally: four get 175 each, centred at 87.5, 262.5 and so on,
        // with buttons 8 narrower to leave gaps. An empty list divides by 1 and the loop adds no
        // buttons.
        float w = (Width - 60) / Math.Max(tabs.Count, 1);
        for (int i = 0; i < tabs.Count; i++)
        {
            // The node is named by the tab's order value, not its list index, and the invariant
            // culture keeps that name the same under any regional setting. Orders should be
            // distinct, or two buttons share a name.
            var b = Ui.Button(c.tabContentPanel, tabs[i].order.ToString(System.Globalization.CultureInfo.InvariantCulture), tabs[i].tabName ?? "",
                new Vector2(0f, 0.5f), new Vector2(w * i + w / 2, 0), new Vector2(w - 8, 44), c.colorSimple);
            b.Node.Find("Text")!.GetComponent<Label>()!.FontSize = 20;
        }
        c.headerText = Ui.Text(panel, "Header", "", 26, Top, new Vector2(0, -178), new Vector2(Width - 60, 36), Ui.Accent);
        c.contentPanel = Ui.Rect(panel, "Content", Top, new Vector2(0, -206 - rowsPerTab * RowHeight / 2f), new Vector2(Width - 60, rowsPerTab * RowHeight));
        var accept = Ui.Rect(panel, "Accept", Bottom, new Vector2(-200, 120), new Vector2(320, 40));
        c.acceptTgl = Check(accept, "I confirm these details are correct");
        c.submitBtn = Ui.Button(panel, "Submit", "Submit", Bottom, new Vector2(220, 120), new Vector2(220, 56));
        c.status = Ui.Text(panel, "Status", "", 22, Bottom, new Vector2(0, 50), new Vector2(Width - 60, 60), Ui.Danger);
        var close = Ui.Button(panel, "Close", "X", Top, new Vector2(Width / 2 - 36, -36), new Vector2(48, 48), new Color(0.45f, 0.5f, 0.58f, 1f));
        close.OnClick.AddListener(() => c.CrossButtonDestroy(panel));
        (c.micButton, c.loaderIcon) = Voice(panel);
        return c;
    }

    /// <summary>The microphone button (top left) and, in its place while a recording is heard, the loader.</summary>
    static (Button Mic, Node Loader) Voice(Node panel)
    {
        // Microphone and loader share this centre, -304 from the middle, which leaves 18 units to
        // the window's left edge. Since they overlap exactly, only one should be active at a time,
        // and the loader starts hidden.
        var at = new Vector2(-Width / 2 + 76, -36);
        var mic = Ui.Button(panel, "Mic", Services.EformVoiceFilling.Speak, Top, at, new Vector2(116, 44), new Color(0.75f, 0.2f, 0.25f, 1f));
        var loader = Ui.Rect(panel, "Loader", Top, at, new Vector2(116, 44));
        Ui.Panel(loader, new Color(0.85f, 0.87f, 0.9f, 1f));
        Ui.Text(loader, "Text", "Hearing…", 20, Centre, Vector2.Zero, new Vector2(112, 40), Ui.Ink);
        loader.SetActive(false);
        return (mic, loader);
    }

    /// <summary>A row: caption (child 0) and the value widget (child 1) of the field's kind, at slot <paramref name="index"/>.</summary>
    public static Node Row(Node content, string label, RowKind kind, int index, IReadOnlyList<string>? options = null)
    {
        // Slot 0 is centred 32 units down and slot 2 at 160. The row is 8 units shorter than its
        // slot, which makes the gap. Its node is named by the label, so repeated labels give
        // repeated names.
        var row = Ui.Rect(content, label, Top, new Vector2(0, -RowHeight / 2f - index * RowHeight), new Vector2(Width - 60, RowHeight - 8));
        Ui.Text(row, "Caption", label, 22, new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(250, RowHeight - 8), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        var at = new Vector2(1f, 0.5f);
        // Measured from the row's right edge, this leaves a margin of 10 beside the 420-unit
        // widget, which then starts 15 units after the caption ends.
        var pos = new Vector2(-220, 0);
        var size = new Vector2(420, RowHeight - 16);
        switch (kind)
        {
            case RowKind.Dropdown:
                // Null options become an empty list, so the dropdown is still built, with nothing
                // to choose.
                Dropdown(row, options ?? [], at, pos, size);
                break;
            case RowKind.Radio:
                var group = Ui.Rect(row, "Choices", at, pos, size);
                var toggles = group.AddComponent<ToggleGroup>();
                // Lets the group stand with no choice ticked, which is how Check leaves each
                // toggle.
                toggles.AllowSwitchOff = true;
                int i = 0;
                foreach (var choice in EformInternalComponents.RadioChoices)
                {
                    // i++ yields the slot before raising it, so the first choice sits at 70 and
                    // the second at 220, 10 units apart at a width of 140.
                    var n = Ui.Rect(group, choice, new Vector2(0f, 0.5f), new Vector2(70 + i++ * 150, 0), new Vector2(140, 40));
                    Check(n, choice).Group = toggles;
                }
                break;
            default:
                // Text, Email and Phone get the Standard type and differ only in their hint;
                // Integer and Currency also choose a numeric content type.
                var input = Ui.Input(row, "Input", Hint(kind), kind switch
                {
                    RowKind.Integer => ContentType.IntegerNumber,
                    RowKind.Currency => ContentType.DecimalNumber,
                    _ => ContentType.Standard,
                }, at, pos, size);
                input.CharacterLimit = 200;
                // Child 1 of an input: the valid mark; child 2: the invalid mark.
                var valid = Ui.Text(input.Node, "Valid", "✓", 28, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(32, 40), new Color(0.1f, 0.6f, 0.3f, 1f));
                var invalid = Ui.Text(input.Node, "Invalid", "✗", 28, new Vector2(1f, 0.5f), new Vector2(-20, 0), new Vector2(32, 40), Ui.Danger);
                valid.Node.SetSiblingIndex(1);
                invalid.Node.SetSiblingIndex(2);
                valid.Node.SetActive(false);
                invalid.Node.SetActive(false);
                break;
        }
        return row;
    }

    /// <summary>
    /// Only Row's default branch asks for a hint, so Radio and Dropdown never reach this; Text
    /// falls through to an empty one.
    /// </summary>
    static string Hint(RowKind kind) => kind switch
    {
        RowKind.Email => "name@example.com",
        RowKind.Phone => "10 digits, country code optional",
        RowKind.Currency => "0.00",
        RowKind.Integer => "0",
        _ => "",
    };

    static Dropdown Dropdown(Node row, IReadOnlyList<string> options, Vector2 at, Vector2 pos, Vector2 size)
    {
        var n = Ui.Rect(row, "Dropdown", at, pos, size);
        var img = Ui.Panel(n, Ui.Field);
        var d = n.AddComponent<Dropdown>();
        d.TargetGraphic = img;
        // The font follows the widget's height: a 48-unit dropdown gets about 20.
        d.CaptionText = Ui.Text(n, "Label", "", size.Y * 0.42f, Centre, Vector2.Zero, size - new Vector2(24, 0), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        d.AddOptions(options);
        // Refreshed after the options are added, so that the caption reflects the filled list.
        d.RefreshShownValue();
        return d;
    }

    /// <summary>
    /// Turns an existing rect into a toggle with a box and caption. The caller sizes the node
    /// first, because the label's width is taken from it.
    /// </summary>
    static Toggle Check(Node n, string caption)
    {
        var box = Ui.Rect(n, "Box", new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(28, 28));
        var back = Ui.Panel(box, new Color(0.8f, 0.82f, 0.86f, 1f));
        var tick = Ui.Panel(Ui.Fill(box, "Tick", 5), Ui.Accent);
        var t = n.AddComponent<Toggle>();
        t.TargetGraphic = back;
        t.Graphic = tick;
        t.SetIsOnWithoutNotify(false);
        // The state was set without notice, so the tick is hidden by hand to match the unticked
        // start.
        tick.Enabled = false;
        var size = n.GetComponent<RectTransform>()!.SizeDelta;
        // The label fills what is left after 40 units for the box: a 320-unit node gives a width
        // of 280 centred at 180.
        Ui.Text(n, "Label", caption, 20, new Vector2(0f, 0.5f), new Vector2(40 + (size.X - 40) / 2, 0), new Vector2(size.X - 40, size.Y), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        return t;
    }
}

/// <summary>The value widget a field row carries.</summary>
public enum RowKind { Text, Email, Phone, Radio, Currency, Integer, Dropdown }

/// <summary>The searchable value-list row: caption, search input, open and close buttons, and the list of value buttons.</summary>
public static class EformListRow
{
    /// <summary>
    /// Uses the same slot arithmetic as EformPanel.Row, so both kinds of row can share one content
    /// area. The list starts empty, and Value adds its buttons.
    /// </summary>
    public static EformSearchableDropdown Build(Node content, string key, int index)
    {
        var w = EformPanel.Width - 60;
        var row = Ui.Rect(content, key, new Vector2(0.5f, 1f), new Vector2(0, -EformPanel.RowHeight / 2f - index * EformPanel.RowHeight), new Vector2(w, EformPanel.RowHeight - 8));
        var list = row.AddComponent<EformSearchableDropdown>();
        list.label = Ui.Text(row, "Caption", key, 22, new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(250, EformPanel.RowHeight - 8), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        list.searchInputField = Ui.Input(row, "Search", "Type to search", ContentType.Standard, new Vector2(1f, 0.5f), new Vector2(-250, 0), new Vector2(360, EformPanel.RowHeight - 16));
        list.ShowPanelBtn = Ui.Button(row, "Show", "▼", new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(48, 44));
        list.HidePanelBtn = Ui.Button(row, "Hide", "▲", new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(48, 44));
        // Show and Hide occupy the same place, so they are meant to be swapped, not shown
        // together.
        list.HidePanelBtn.Node.SetActive(false);
        // The row is a canvas of its own, so the kiosk can give it a drawing order: its list opens downwards,
        // over the rows below it and the panel's submit controls.
        row.AddComponent<Canvas>().OverrideSorting = true;
        // Anchored to the row's bottom edge and centred 100 below it, the 200-unit list begins
        // exactly where the row ends. It shares the search field's x offset and width.
        var scroll = Ui.Rect(row, "Scroll View", new Vector2(1f, 0f), new Vector2(-250, -100), new Vector2(360, 200));
        Ui.Panel(scroll, new Color(0.92f, 0.93f, 0.96f, 1f));
        // Value looks up Viewport/Content by these names, so they must change together.
        Ui.Fill(Ui.Fill(scroll, "Viewport"), "Content");
        scroll.SetActive(false);
        // Value reads this field without a null check, so it must be set before the first value is
        // added.
        list._itemscrollbarObj = scroll;
        return list;
    }

    /// <summary>A value button under the list's "Scroll View/Viewport/Content", at slot <paramref name="index"/>.</summary>
    public static Button Value(EformSearchableDropdown list, string text, int index) =>
        Ui.Button(list._itemscrollbarObj!.Find("Viewport/Content")!, text, text, new Vector2(0.5f, 1f), new Vector2(0, -22 - index * 46), new Vector2(340, 42), new Color(0.3f, 0.42f, 0.58f, 1f));
}
