using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Core;

/// <summary>
/// How large a world text looks to a visitor who stands 1.5 m in front of it with the follow camera 4 m behind
/// (a 60° high view on a 720-row window), and whether each shown text is whole inside its box.
/// </summary>
internal static class Reading
{
    public const float Distance = 5.5f, MinPixels = 11f;

    /// <summary>A word shown for a moment (a verdict, a notice) is read at a glance, not studied: larger letters.</summary>
    public const float GlancePixels = 20f;

    /// <summary>
    /// The desktop follow camera of an avatar standing at <paramref name="feet"/> and looking along <paramref name="ahead"/>:
    /// 4 m behind, over the right shoulder (0.5 m), at the avatar's eye height.
    /// </summary>
    public static Vector3 FollowCamera(Vector3 feet, Vector3 ahead)
    {
        ahead = Vector3.Normalize(ahead with { Y = 0 });
        return feet + new Vector3(0, 1.465f, 0) + new Vector3(ahead.Z, 0, -ahead.X) * 0.5f - ahead * 4f;
    }

    /// <summary>Whether the sight line from the eye to the point passes through the own avatar (an upright body 0.3 m round and 1.8 m high at the feet).</summary>
    public static bool BehindAvatar(Vector3 eye, Vector3 point, Vector3 feet)
    {
        const float radius = 0.3f, height = 1.8f;
        var d = new Vector2(point.X - eye.X, point.Z - eye.Z);
        var toFeet = new Vector2(feet.X - eye.X, feet.Z - eye.Z);
        float t = Math.Clamp(Vector2.Dot(toFeet, d) / d.LengthSquared(), 0f, 1f);
        if (Vector2.Distance(d * t, toFeet) > radius) return false;
        float y = eye.Y + (point.Y - eye.Y) * t;
        return y >= feet.Y && y <= feet.Y + height;
    }

    /// <summary>The corners of every shown text's box under <paramref name="root"/>, with its text.</summary>
    public static IEnumerable<(string Name, Vector3 Point)> TextCorners(Node root)
    {
        foreach (var label in root.GetComponentsInChildren<Label>().Where(l => l.Enabled && l.Text.Trim().Length > 0))
        {
            var r = label.RectTransform.Rect;
            foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height) })
                yield return (label.Text, label.Node.TransformPoint(new Vector3(corner, 0)));
        }
    }

    static float Pixels(float metres, float distance) => metres * 720f / (2f * distance * MathF.Tan(MathF.PI / 6));

    static float Metres(Node node, float height) => Vector3.Distance(node.TransformPoint(Vector3.Zero), node.TransformPoint(new Vector3(0, height, 0)));

    /// <summary>Every shown text under <paramref name="root"/>: its letters at least <paramref name="minPixels"/> high from <paramref name="distance"/>, and whole inside its box.</summary>
    public static void AssertReadable(Node root, float distance = Distance, float minPixels = MinPixels)
    {
        int texts = 0;
        foreach (var label in root.GetComponentsInChildren<Label>())
        {
            // A field's hint is switched off, not hidden, once something is typed.
            if (!label.Enabled || label.Layout.Text.Trim().Length == 0) continue;
            texts++;
            float px = Pixels(Metres(label.Node, label.Layout.FontSize), distance);
            Assert.True(px >= minPixels, $"'{label.Text}' is {px:F1} px high from {distance} m");
            var layout = label.Layout;
            Assert.False(layout.Truncated || layout.WordsBroken, $"'{label.Text}' is cut in its box");
            Assert.True(layout.Width <= label.RectTransform.Rect.Width + 0.5f, $"'{label.Text}' is {layout.Width} wide in a box of {label.RectTransform.Rect.Width}");
            // Wrapped lines below the box run over what stands under it (a box as high as the letters, without the
            // last line's spacing below them, holds its text).
            float spacing = layout.Lines.Count > 0 ? MathF.Max(0, layout.Lines[^1].Height - layout.FontSize) : 0;
            Assert.True(layout.Height <= label.RectTransform.Rect.Height + spacing + 0.5f, $"'{label.Text}' is {layout.Height} high in a box of {label.RectTransform.Rect.Height}");
        }
        foreach (var text in root.GetComponentsInChildren<TextMesh>())
        {
            if (text.Text.Trim().Length == 0) continue;
            texts++;
            float px = Pixels(Metres(text.Node, text.LineHeight), distance);
            Assert.True(px >= minPixels, $"'{text.Text}' is {px:F1} px high from {distance} m");
        }
        Assert.True(texts > 0, "nothing to read under " + root.Name);
    }
}
