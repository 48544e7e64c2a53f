/*
 * Registers two variants of an object's help panel with the runtime's templates, one left-to-right
 * and one right-to-left. Register passes both names a closure over the same Build, whose flag
 * changes only the root's name, the text direction and the description's alignment. Build leaves
 * the heading and description empty and the body at zero scale, so the user of an instance has to
 * fill in the texts and scale the body up.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// An object's help panel ("ObjectHelpButtonUI_EN" and the second-language "ObjectHelpButtonUI_AR"): under
/// "HelpContent" the heading, the language toggles, the close button and the help text in a scroll view.
/// </summary>
public static class HelpPanel
{
    public const string English = "ObjectHelpButtonUI_EN", Second = "ObjectHelpButtonUI_AR";

    public static void Register(Runtime runtime)
    {
        // Testing one name is enough because both are registered together; a repeated call leaves
        // here.
        if (runtime.Templates.Has(English)) return;
        runtime.Templates.Register(English, () => Build(rtl: false));
        runtime.Templates.Register(Second, () => Build(rtl: true));
    }

    static Node Build(bool rtl)
    {
        var root = new Node(rtl ? "ObjectHelpUI_AR" : "ObjectHelpUI_EN");
        root.AddComponent<Canvas>().SortingOrder = 21;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var body = Ui.Rect(root, "HelpContent", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 520));
        // The body is hidden by scale, not by deactivation: its nodes stay active but have no
        // visible size until LocalScale is raised.
        body.LocalScale = Vector3.Zero;
        Ui.Panel(body, Ui.Shade);
        var heading = Ui.Text(body, "Heading", "", 34, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(520, 56), Ui.Paper);
        if (rtl) heading.Direction = TextDirection.RightToLeft;
        Ui.Button(body, "CrossButton", "X", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(56, 56), Ui.Danger);
        WebContentPanel.LanguageToggles(body, new Vector2(0f, 1f), new Vector2(150, -44));
        var view = Ui.Rect(body, "DescriptionScrollFullPage", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(760, 400));
        var viewport = Ui.Fill(view, "Viewport");
        viewport.AddComponent<Mask>();
        var content = Ui.Fill(viewport, "Content");
        var scroll = view.AddComponent<ScrollRect>();
        // The scroll view needs both rects: the masked viewport clips, and the content moves
        // inside it.
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Content = content.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        // The offset of -200 is half the 400 height, which keeps the text's top edge at the
        // content's top.
        var text = Ui.Text(content, "Description", "", 26, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(740, 400), Ui.Paper,
            rtl ? HorizontalAlignment.Right : HorizontalAlignment.Left);
        text.VerticalAlignment = VerticalAlignment.Top;
        if (rtl) text.Direction = TextDirection.RightToLeft;
        return root;
    }
}
