/*
 * Builds a text field by hand from engine components, for tests that need one under a given parent
 * at a given offset.
 */
using Venue.Engine.UI;

namespace Venue.Engine.Tests.UI;

public static class UiFixtures
{
    /// <summary>A 300 x 40 field with a text child, as a panel would build one.</summary>
    public static InputField Field(Node parent, string name, Vector2 at)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(300, 40);
        n.AddComponent<Image>();
        var textNode = new Node("Text", n);
        textNode.AddComponent<RectTransform>().Stretch();
        var label = textNode.AddComponent<Label>();
        label.FontSize = 20;
        // The label must exist first, since the field is handed it as TextComponent on the next
        // line.
        var field = n.AddComponent<InputField>();
        field.TextComponent = label;
        return field;
    }
}
