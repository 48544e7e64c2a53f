/*
 * Ready-made tweens for common UI and material properties. Each one pairs a getter with a setter
 * and passes them to a general tween method, or straight to Run for the 2D position. The animated
 * object itself is the target, so Kill and IsTweening find the tween when given that same object.
 */
using Venue.Engine.Rendering;
using Venue.Engine.UI;

namespace Venue.Engine.Tweens;

public abstract partial class Tween
{
    /// <summary>A canvas group's alpha.</summary>
    public static Tween Fade(CanvasGroup group, float to, float duration) =>
        To(group, () => group.Alpha, a => group.Alpha = a, to, duration);

    /// <summary>The alpha of an image's or a label's colour.</summary>
    public static Tween Fade(Graphic graphic, float to, float duration) =>
        Fade(graphic, () => graphic.Color, c => graphic.Color = c, to, duration);

    /// <summary>
    /// Writes the whole colour, alpha included, whereas Fade on the same graphic replaces only the
    /// alpha.
    /// </summary>
    public static Tween Colour(Graphic graphic, Color to, float duration) =>
        Colour(graphic, () => graphic.Color, c => graphic.Color = c, to, duration);

    /// <summary>A material colour property ("_BaseColor" unless named).</summary>
    public static Tween Colour(Material material, Color to, float duration, string property = "_BaseColor") =>
        Colour(material, () => material.GetColor(property), c => material.SetColor(property, c), to, duration);

    /// <summary>
    /// The colour is read again at each step and only its alpha replaced, so changes made meanwhile
    /// to red, green or blue are kept.
    /// </summary>
    public static Tween Fade(Material material, float alpha, float duration, string property = "_BaseColor") =>
        Fade(material, () => material.GetColor(property), c => material.SetColor(property, c), alpha, duration);

    /// <summary>A rect transform's anchored position.</summary>
    public static Tween Move(RectTransform rect, System.Numerics.Vector2 to, float duration) =>
        Run(new ValueTween<System.Numerics.Vector2>(rect, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration,
            System.Numerics.Vector2.Lerp, System.Numerics.Vector2.Distance));
}
