/*
 * Keeps one palette that callers read through static getters, without a reference to the
 * component. Awake copies the instance colours into the static fields behind those getters; until
 * then the getters return initial values equal to the instance defaults.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>The in-game keyboard's colours, shared by every key.</summary>
public sealed class ColorDataStore : Component
{
    public Color borderColor = new(0.6f, 0.65f, 0.75f, 1f);
    public Color fillColor = new(0.12f, 0.15f, 0.22f, 1f);
    public Color textColor = Color.White;
    public Color actionTextColor = new(0.55f, 0.8f, 1f, 1f);
    public Color KeyboardKeyHighlightColor = new(0.25f, 0.45f, 0.85f, 1f);

    static Color s_border = new(0.6f, 0.65f, 0.75f, 1f), s_fill = new(0.12f, 0.15f, 0.22f, 1f), s_text = Color.White,
        s_actionText = new(0.55f, 0.8f, 1f, 1f), s_highlight = new(0.25f, 0.45f, 0.85f, 1f);

    protected override void Awake()
    {
        // The copy happens once, so a later change to an instance field doesn't reach the getters;
        // with several stores, the last to awake wins.
        s_border = borderColor; s_fill = fillColor; s_text = textColor; s_actionText = actionTextColor; s_highlight = KeyboardKeyHighlightColor;
    }

    public static Color GetKeyboardBorderColor() => s_border;
    public static Color GetKeyboardFillColor() => s_fill;
    public static Color GetKeyboardTextColor() => s_text;
    public static Color GetKeyboardActionTextColor() => s_actionText;
    public static Color GetKeyboardKeyHighlightColor() => s_highlight;
}
