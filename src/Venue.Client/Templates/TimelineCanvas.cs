/*
 * Builds two templates in code from the Ui helpers: the whole timeline panel and one event button
 * for its list. Register hands both builders to the runtime's template registry under the two
 * public keys. The canvas comes out with an empty year, event text and button list, and with no
 * click handlers attached. The two are tied by layout: the list column leaves row heights to its
 * children, and each button states its own.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The timeline canvas ("timelineCanvasPrefab": the year with its arrows, the year's event buttons in a scrolling
/// list, the selected event's text, a close button) and one event button ("tileBtnPrefab", caption in "TileNum").
/// </summary>
public static class TimelineCanvas
{
    public const string Canvas = "timelineCanvasPrefab", EventButton = "tileBtnPrefab";
    static readonly Vector2 ButtonSize = new(260, 56);

    public static void Register(Runtime runtime)
    {
        // The canvas key stands for the pair, so a repeated call leaves both templates as they
        // are.
        if (runtime.Templates.Has(Canvas)) return;
        runtime.Templates.Register(Canvas, BuildCanvas);
        runtime.Templates.Register(EventButton, BuildButton);
    }

    static Node BuildCanvas()
    {
        var root = new Node("TimelineCanvas");
        root.AddComponent<Venue.Engine.UI.Canvas>().SortingOrder = 20;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var body = Ui.Rect(root, "TimelineTiles", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 560));
        Ui.Panel(body, Ui.Shade);
        var header = Ui.Rect(body, "header", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(420, 70));
        Ui.Text(header, "HeaderYear", "", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 64), Ui.Paper);
        // The controller paints the arrows white, or grey at the first and last year: dark glyphs read on both.
        foreach (var (name, glyph, side, x) in new[] { ("LeftArrow", "<", 0f, 36f), ("RightArrow", ">", 1f, -36f) })
            Ui.Button(header, name, glyph, new Vector2(side, 0.5f), new Vector2(x, 0), new Vector2(60, 60)).Node.GetComponentInChildren<Label>(includeInactive: true)!.Color = Ui.Ink;
        Ui.Button(body, "CrossButton", "X", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(56, 56), Ui.Danger);
        // Centred 160 from the left edge and 290 wide, the list covers 15 to 305; the text area
        // covers 340 to 880 of the 900, so the two don't overlap.
        var tabs = Ui.Rect(body, "TabsMenu", new Vector2(0f, 0.5f), new Vector2(160, -40), new Vector2(290, 430));
        var list = Ui.Fill(Ui.Fill(tabs, "TabScrollView"), "Viewport");
        list.AddComponent<Mask>();
        var content = Ui.Fill(list, "Content");
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        // Rows keep their preferred height (56, set in BuildButton) instead of being stretched to
        // fill the list.
        column.ChildForceExpandHeight = false;
        var textArea = Ui.Rect(body, "TitleTextAreaScroll", new Vector2(1f, 0.5f), new Vector2(-290, -40), new Vector2(540, 430));
        Ui.Panel(textArea, new Venue.Engine.Rendering.Color(1f, 1f, 1f, 0.06f));
        var textContent = Ui.Fill(Ui.Fill(textArea, "Viewport"), "Content");
        var text = Ui.Text(textContent, "TitleTextArea", "", 26, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 400), Ui.Paper, Venue.Engine.Text.HorizontalAlignment.Left);
        text.VerticalAlignment = Venue.Engine.Text.VerticalAlignment.Top;
        return root;
    }

    static Node BuildButton()
    {
        // Ui.Button needs a parent, so the button is made under a temporary holder. It must be
        // detached before the holder is destroyed, or it would be destroyed along with it.
        var holder = new Node("TileButtonHolder");
        var button = Ui.Button(holder, "TileButton", "", new Vector2(0.5f, 0.5f), Vector2.Zero, ButtonSize).Node;
        // Relies on Ui.Button naming its caption child "Text".
        button.Find("Text")!.Name = "TileNum";
        button.AddComponent<LayoutElement>().PreferredHeight = ButtonSize.Y;
        button.SetParent(null, keepWorldPose: false);
        Runtime.Current!.DestroyImmediate(holder);
        return button;
    }
}
