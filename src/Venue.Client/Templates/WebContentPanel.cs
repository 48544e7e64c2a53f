/*
 * Registers four builders with the runtime's template store: a panel and a tab for each reading
 * direction. One rtl flag runs through BuildPanel, BuildTab and their helpers, so both directions
 * share the same layout code and differ only in anchors, signs and text settings. Scroll makes the
 * tab strip and the two long-text views, Rtl sets a label's direction, and LanguageToggles can
 * also be used by other panels. Headings, descriptions and tab names are left empty for whoever
 * uses the template.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The tabbed content panel ("WebContentPrefab") that object content and the information cube open:
/// under "LinkContent" a heading, a title, a title image with its loader, two descriptions (one beside
/// the image, one over the whole page), the tab strip, the language toggles and the close button;
/// and its tab ("TabItemPrefab", a button with "TabNameText"). The "_AR" forms lay their texts out right
/// to left (Arabic and Urdu) and mirror the page: picture on the right, texts on the left.
/// </summary>
public static class WebContentPanel
{
    public const string Panel = "WebContentPrefab", Tab = "TabItemPrefab";
    public const string PanelAR = "WebContentPrefab_AR", TabAR = "TabItemPrefab_AR";
    /// <summary>
    /// Shared by the tabs and the language toggles, so a change here recolours both.
    /// </summary>
    public static readonly Color TabColour = new(0.16f, 0.33f, 0.55f, 1f);

    public static void Register(Runtime runtime)
    {
        // Checking one name is enough, because this method registers all four together.
        if (runtime.Templates.Has(Panel)) return;
        runtime.Templates.Register(Panel, () => BuildPanel(rtl: false));
        runtime.Templates.Register(Tab, () => BuildTab(rtl: false));
        runtime.Templates.Register(PanelAR, () => BuildPanel(rtl: true));
        runtime.Templates.Register(TabAR, () => BuildTab(rtl: true));
    }

    static Node BuildPanel(bool rtl)
    {
        var root = new Node(rtl ? "WebContent_AR" : "WebContent");
        root.AddComponent<Canvas>().SortingOrder = 20;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var body = Ui.Rect(root, "LinkContent", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1100, 640));
        // At scale zero the page is active but invisible; whoever opens the panel has to scale it
        // up.
        body.LocalScale = Vector3.Zero;
        Ui.Panel(body, Ui.Shade);
        // Works together with a switched anchor. The title image is anchored left with x 250, or
        // right with x -250, so on the 1100 wide page it stands at 250 or at 850 from the left.
        float side = rtl ? -1 : 1; // mirrors the x placement of the page's parts
        var align = rtl ? HorizontalAlignment.Right : HorizontalAlignment.Left;
        Rtl(Ui.Text(body, "Heading", "", 40, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(700, 60), Ui.Paper), rtl);
        Ui.Button(body, "CrossButton", "X", new Vector2(rtl ? 0f : 1f, 1f), new Vector2(-40 * side, -40), new Vector2(56, 56), Ui.Danger);
        Scroll(body, "TabsMenu/TabScrollView", new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(1040, 60), horizontal: true, rtl: rtl);
        // Placed in the top corner opposite the close button, in both directions.
        LanguageToggles(body, new Vector2(rtl ? 1f : 0f, 1f), new Vector2(150 * side, -44));
        Rtl(Ui.Text(body, "Title", "", 32, new Vector2(0.5f, 1f), new Vector2(0, -178), new Vector2(1000, 50), Ui.Paper), rtl);
        var image = Ui.Rect(body, "TitleImage", new Vector2(rtl ? 1f : 0f, 0f), new Vector2(250 * side, 230), new Vector2(420, 300));
        Ui.Panel(image, Color.White);
        // Same anchor and offset as the title image, and added after it, so the loader is drawn
        // over the picture.
        var loader = Ui.Rect(body, "Circlehalfrotating1", new Vector2(rtl ? 1f : 0f, 0f), new Vector2(250 * side, 230), new Vector2(64, 64));
        Ui.Panel(loader, Ui.Accent);
        loader.AddComponent<Spinner>();
        Rtl(Ui.Text(body, "Description1", "", 26, new Vector2(rtl ? 0f : 1f, 0f), new Vector2(-330 * side, 330), new Vector2(580, 110), Ui.Paper, align), rtl);
        Scroll(body, "Description2Scroll", new Vector2(rtl ? 0f : 1f, 0f), new Vector2(-330 * side, 160), new Vector2(580, 210), horizontal: false, text: true, rtl: rtl);
        // Takes up the area of the image and both smaller texts, so it starts hidden. Its text
        // node is called "Description2" just as in the smaller view, so look it up through the
        // view it belongs to.
        var full = Scroll(body, "Description2ScrollFullPage", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(1040, 380), horizontal: false, text: true, rtl: rtl);
        full.SetActive(false);
        return root;
    }

    /// <summary>"ToggleGroupLang": the EN, AR and UR toggles (one on at a time) and their switch.</summary>
    public static void LanguageToggles(Node body, Vector2 anchor, Vector2 position)
    {
        var toggles = Ui.Rect(body, "ToggleGroupLang", anchor, position, new Vector2(240, 50));
        var group = toggles.AddComponent<ToggleGroup>();
        // Toggles 70 wide at steps of 80 leave gaps of 10 and take 230 of the 240 available.
        foreach (var (code, x) in new[] { ("EN", -80f), ("AR", 0f), ("UR", 80f) })
        {
            var n = Ui.Rect(toggles, code, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(70, 44));
            Ui.Panel(n, TabColour);
            // Lies between background and label, so the code stays readable when the mark is lit.
            var mark = Ui.Fill(n, "Checkmark", 3);
            Ui.Panel(mark, Ui.Accent);
            Ui.Text(n, "Label", code, 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 44), Ui.Paper);
            var toggle = n.AddComponent<Toggle>();
            toggle.Graphic = mark.GetComponent<Image>();
            toggle.Group = group;
        }
        // Lets the user switch off the lit toggle, so the group may have none on.
        group.AllowSwitchOff = true;
        // Added last, when the three toggles already exist below this node.
        toggles.AddComponent<Interactions.WebContentToggle>();
    }

    /// <summary>
    /// Hands back the same label, so a call can wrap the creation of a text; with rtl false it
    /// changes nothing.
    /// </summary>
    static Label Rtl(Label label, bool rtl)
    {
        if (rtl) label.Direction = Venue.Engine.Text.TextDirection.RightToLeft;
        return label;
    }

    /// <summary>A scroll view "path/Viewport/Content"; a text view's content holds "Description2".</summary>
    static Node Scroll(Node parent, string path, Vector2 anchor, Vector2 position, Vector2 size, bool horizontal, bool text = false, bool rtl = false)
    {
        // All names but the last become holders that fill their parent. "TabsMenu/TabScrollView"
        // makes the holder TabsMenu with the view inside; "Description2Scroll" has no slash, so
        // the view goes straight under the parent.
        var names = path.Split('/');
        var holder = parent;
        for (int i = 0; i < names.Length - 1; i++) holder = Ui.Fill(holder, names[i]);
        var view = Ui.Rect(holder, names[^1], anchor, position, size);
        var viewport = Ui.Fill(view, "Viewport");
        viewport.AddComponent<Mask>();
        var content = Ui.Fill(viewport, "Content");
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Content = content.GetComponent<RectTransform>();
        // A view scrolls along one axis only.
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        if (horizontal)
        {
            var row = content.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 8;
            // Tabs keep their own size: at 220 wide with spacing 8, they follow each other every
            // 228.
            row.ChildControlWidth = false;
            row.ChildControlHeight = false;
            if (rtl)
            {
                // Puts the first tab at the right end, where reading starts, and the next ones to
                // its left.
                row.ReverseArrangement = true;
                row.ChildAlignment = Venue.Engine.UI.TextAnchor.UpperRight;
            }
        }
        if (text)
        {
            // Hung from the top edge by half the view's height: a 580 by 210 view gives a 560 by
            // 210 label at y -105.
            var label = Ui.Text(content, "Description2", "", 24, new Vector2(0.5f, 1f), new Vector2(0, -size.Y / 2), size - new Vector2(20, 0), Ui.Paper,
                rtl ? HorizontalAlignment.Right : HorizontalAlignment.Left);
            // Short texts start at the top of the view instead of floating in its middle.
            label.VerticalAlignment = Venue.Engine.Text.VerticalAlignment.Top;
            Rtl(label, rtl);
        }
        return view;
    }

    /// <summary>
    /// The size set here is final in the tab strip, because its layout does not resize children.
    /// </summary>
    static Node BuildTab(bool rtl)
    {
        var n = new Node("TabItem");
        n.AddComponent<RectTransform>().SizeDelta = new Vector2(220, 52);
        var img = Ui.Panel(n, TabColour);
        n.AddComponent<Button>().TargetGraphic = img;
        Rtl(Ui.Text(n, "TabNameText", "", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 50), Ui.Paper), rtl);
        return n;
    }
}
