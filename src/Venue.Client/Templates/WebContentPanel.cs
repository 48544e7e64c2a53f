using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The tabbed content panel ("WebContentPrefab") that object content and the information cube open:
/// under "LinkContent" a heading, a title, a title image with its loader, two descriptions (one beside
/// the image, one over the whole page), the tab strip, the language toggles and the close button;
/// and its tab ("TabItemPrefab", a button with "TabNameText").
/// </summary>
public static class WebContentPanel
{
    public const string Panel = "WebContentPrefab", Tab = "TabItemPrefab";
    public static readonly Color TabColour = new(0.16f, 0.33f, 0.55f, 1f);

    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Has(Panel)) return;
        runtime.Templates.Register(Panel, BuildPanel);
        runtime.Templates.Register(Tab, BuildTab);
    }

    static Node BuildPanel()
    {
        var root = new Node("WebContent");
        root.AddComponent<Canvas>().SortingOrder = 20;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var body = Ui.Rect(root, "LinkContent", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1100, 640));
        body.LocalScale = Vector3.Zero;
        Ui.Panel(body, Ui.Shade);
        Ui.Text(body, "Heading", "", 40, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(900, 60), Ui.Paper);
        var close = Ui.Button(body, "CrossButton", "X", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(56, 56), Ui.Danger);
        _ = close;
        Scroll(body, "TabsMenu/TabScrollView", new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(1040, 60), horizontal: true);
        var toggles = Ui.Rect(body, "ToggleGroupLang", new Vector2(0f, 1f), new Vector2(150, -44), new Vector2(240, 50));
        foreach (var (code, x) in new[] { ("EN", -80f), ("AR", 0f), ("UR", 80f) })
            Ui.Button(toggles, code, code, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(70, 44));
        Ui.Text(body, "Title", "", 32, new Vector2(0.5f, 1f), new Vector2(0, -178), new Vector2(1000, 50), Ui.Paper);
        var image = Ui.Rect(body, "TitleImage", new Vector2(0f, 0f), new Vector2(250, 230), new Vector2(420, 300));
        Ui.Panel(image, Color.White);
        var loader = Ui.Rect(body, "Circlehalfrotating1", new Vector2(0f, 0f), new Vector2(250, 230), new Vector2(64, 64));
        Ui.Panel(loader, Ui.Accent);
        loader.AddComponent<Spinner>();
        var first = Ui.Text(body, "Description1", "", 26, new Vector2(1f, 0f), new Vector2(-330, 330), new Vector2(580, 110), Ui.Paper, Venue.Engine.Text.HorizontalAlignment.Left);
        _ = first;
        Scroll(body, "Description2Scroll", new Vector2(1f, 0f), new Vector2(-330, 160), new Vector2(580, 210), horizontal: false, text: true);
        var full = Scroll(body, "Description2ScrollFullPage", new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(1040, 380), horizontal: false, text: true);
        full.SetActive(false);
        return root;
    }

    /// <summary>A scroll view "path/Viewport/Content"; a text view's content holds "Description2".</summary>
    static Node Scroll(Node parent, string path, Vector2 anchor, Vector2 position, Vector2 size, bool horizontal, bool text = false)
    {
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
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        if (horizontal)
        {
            var row = content.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 8;
            row.ChildControlWidth = false;
            row.ChildControlHeight = false;
        }
        if (text)
        {
            var label = Ui.Text(content, "Description2", "", 24, new Vector2(0.5f, 1f), new Vector2(0, -size.Y / 2), size - new Vector2(20, 0), Ui.Paper, Venue.Engine.Text.HorizontalAlignment.Left);
            label.VerticalAlignment = Venue.Engine.Text.VerticalAlignment.Top;
        }
        return view;
    }

    static Node BuildTab()
    {
        var n = new Node("TabItem");
        n.AddComponent<RectTransform>().SizeDelta = new Vector2(220, 52);
        var img = Ui.Panel(n, TabColour);
        n.AddComponent<Button>().TargetGraphic = img;
        Ui.Text(n, "TabNameText", "", 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 50), Ui.Paper);
        return n;
    }
}
