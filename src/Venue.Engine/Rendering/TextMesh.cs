using System.Numerics;

namespace Venue.Engine.Rendering;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text drawn in the world on the node's XY plane, read from the node's -Z side (facing a camera
/// that looks along +Z at it). One line is <see cref="FontSize"/> × <see cref="CharacterSize"/> / 10 units high.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text = "";
    public int FontSize = 40;
    public float CharacterSize = 1f;
    public Color Color = Color.White;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public TextAlignment Alignment = TextAlignment.Center;
    public float LineSpacing = 1f;

    /// <summary>Height of one line in world units (before the node's scale).</summary>
    public float LineHeight => FontSize * CharacterSize / 10f * 0.1f;

    public override Mesh? DrawnMesh => null;

    public override Bounds Bounds
    {
        get
        {
            var lines = Text.Split('\n');
            float h = LineHeight * lines.Length * LineSpacing;
            float w = lines.Max(l => l.Length) * LineHeight * 0.6f;
            // Twice the text's size around the node, so every anchor stays inside.
            return new Bounds(Vector3.Zero, new Vector3(w * 2, h * 2, 0.01f)).Transformed(Node.LocalToWorldMatrix);
        }
    }
}
