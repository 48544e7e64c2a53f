/*
 * Registers the builder of the screen tooltip: a root of zero size pinned to its parent's
 * bottom-left corner, a box set off from it, and a label filling the box. Moving the root
 * therefore moves the whole tooltip, and the label's text is left for the user of the template to
 * set.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Text;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The screen tooltip: a box named "ObjectToolTipBox" that sizes itself to its text, just above and right of the pointer.</summary>
public static class TooltipTemplate
{
    public const string Name = "ObjectToolTip";

    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Has(Name)) return;
        runtime.Templates.Register(Name, () =>
        {
            var tip = new Node(Name);
            var rt = tip.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = Vector2.Zero;
            var box = new Node("ObjectToolTipBox", tip);
            var boxRt = box.AddComponent<RectTransform>();
            boxRt.AnchorMin = boxRt.AnchorMax = Vector2.Zero;
            // With the pivot in its bottom-left corner the box grows up and to the right, keeping
            // its 18-unit gap from the root at any size.
            boxRt.Pivot = new Vector2(0f, 0f);
            boxRt.AnchoredPosition = new Vector2(18, 18);
            // Neither the box nor its label takes pointer hits, so the tooltip can't block what
            // lies under it.
            Ui.Panel(box, new Color(0.05f, 0.08f, 0.14f, 0.92f)).RaycastTarget = false;
            var label = Ui.Fill(box, "Text").AddComponent<Label>();
            label.Font = Fonts.Default;
            label.FontSize = 24;
            label.Color = Ui.Paper;
            label.HorizontalAlignment = HorizontalAlignment.Center;
            label.VerticalAlignment = VerticalAlignment.Middle;
            label.RaycastTarget = false;
            return tip;
        });
    }
}
