/*
 * Holds the client's shared colours and the helpers that assemble UI nodes from them. Rect and
 * Fill place a node, Panel puts an image on it and Text a label; Button and Input combine these on
 * one node and its children. Each helper returns the node or component it made, so callers can
 * adjust the defaults afterwards.
 */
using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>Small builders for the panels the client makes in code.</summary>
public static class Ui
{
    public static readonly Color Ink = new(0.12f, 0.14f, 0.2f, 1f);
    public static readonly Color Paper = new(0.97f, 0.97f, 0.98f, 1f);
    public static readonly Color Accent = new(0.09f, 0.36f, 0.62f, 1f);
    public static readonly Color Field = new(1f, 1f, 1f, 1f);
    public static readonly Color Shade = new(0.05f, 0.08f, 0.14f, 0.92f);
    public static readonly Color Danger = new(0.78f, 0.16f, 0.16f, 1f);

    /// <summary>A node with a rect: anchored at <paramref name="anchor"/> (0..1 both ways), centred there, of the given size.</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiBuilder.Element(name, parent, anchor, position, size).Node;

    /// <summary>A node stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static Node Fill(Node parent, string name, float inset = 0)
    {
        // The anchors sit on the parent's opposite corners, so the offsets are margins: an inset
        // of 10 gives (10, 10) and (-10, -10), leaving the node 20 smaller each way, and it
        // follows the parent's size.
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return n;
    }

    public static Image Panel(Node node, Color color)
    {
        var img = node.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Without a colour the text is Ink, meant for light backgrounds; dark panels pass Paper.
    /// Labels ignore the pointer, so a click on a caption reaches the graphic beneath it.
    /// </summary>
    public static Label Text(Node parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, HorizontalAlignment align = HorizontalAlignment.Center)
    {
        var n = Rect(parent, name, anchor, position, box);
        var label = n.AddComponent<Label>();
        label.Font = Fonts.Default;
        label.FontSize = size;
        label.Text = text;
        label.Color = color ?? Ink;
        label.RichText = true;
        label.Wrap = true;
        label.HorizontalAlignment = align;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The caption is a child named "Text", a name TimelineCanvas looks up. Its font follows the
    /// button's height: 80 high gives 33.6.
    /// </summary>
    public static Button Button(Node parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var n = Rect(parent, name, anchor, position, size);
        var img = Panel(n, color ?? Accent);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = img;
        Text(n, "Text", caption, size.Y * 0.42f, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Paper);
        return button;
    }

    public static InputField Input(Node parent, string name, string placeholder, ContentType kind, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = Rect(parent, name, anchor, position, size);
        var img = Panel(n, Field);
        var field = n.AddComponent<InputField>();
        field.TargetGraphic = img;
        field.ContentType = kind;
        // The text box is 24 narrower than the field, which leaves 12 free at each side. The
        // placeholder uses the same box, so hint and typed text line up.
        var text = Text(n, "Text", "", size.Y * 0.4f, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(24, 0), Ink, HorizontalAlignment.Left);
        text.Wrap = false;
        // Typed tags must show as plain characters and not be read as markup.
        text.RichText = false;
        field.TextComponent = text;
        var hint = Text(n, "Placeholder", placeholder, size.Y * 0.4f, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(24, 0),
            new Color(0.55f, 0.57f, 0.62f, 1f), HorizontalAlignment.Left);
        hint.Wrap = false;
        field.Placeholder = hint;
        return field;
    }
}
