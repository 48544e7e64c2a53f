using System.Numerics;
using Venue.Engine.Text;

namespace Venue.Engine.Rendering;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum TextAlignment { Left, Center, Right }

/// <summary>One glyph's bitmap placed on the text's plane: corners in node units (y up), atlas UVs (v down).</summary>
public readonly record struct GlyphQuad(AtlasPage Page, Vector2 Min, Vector2 Max, Vector2 UvTopLeft, Vector2 UvBottomRight);

/// <summary>
/// Text drawn in the world on the node's XY plane, read from the node's -Z side (facing a camera
/// that looks along +Z at it). One line is <see cref="LineHeight"/> units high, lines are
/// <see cref="LineHeight"/> × <see cref="LineSpacing"/> apart. The text is plain unless <see cref="RichText"/>
/// (then its tags are read as UI text reads them, a &lt;size&gt; scaling its glyphs), shaped and laid out
/// like UI text, with the default fonts and their fallbacks; line feeds break lines.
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
    /// <summary>Reads rich-text tags instead of printing them.</summary>
    public bool RichText;

    // Text is laid out once at this size and scaled to node units, so its shape does not change with distance.
    const float LayoutSize = 64f;

    TextLayoutResult? _layout;
    (string Text, float Spacing, bool Rich) _layoutKey;
    readonly List<GlyphQuad> _quads = new();
    (TextLayoutResult? Layout, int Pixels, Rect Rect, TextAlignment Alignment) _quadsKey;

    /// <summary>
    /// Whether an eye at <paramref name="eye"/> looks at the text's back (its +Z side), where it would read
    /// mirrored: the text is one-sided and is not drawn from there.
    /// </summary>
    public bool SeenFromBehind(Vector3 eye) => Vector3.Dot(Node.Forward, eye - Node.Position) > 0f;

    /// <summary>Height of one line in world units (before the node's scale).</summary>
    public float LineHeight => FontSize * CharacterSize / 10f * 0.1f;

    public override Mesh? DrawnMesh => null;

    /// <summary>The text laid out left-aligned, one line per paragraph, in layout units (x right, y down from the top).</summary>
    public TextLayoutResult Layout
    {
        get
        {
            string text = Text ?? "";
            if (_layout == null || _layoutKey.Text != text || _layoutKey.Spacing != LineSpacing || _layoutKey.Rich != RichText)
            {
                var settings = new TextSettings
                {
                    Font = Fonts.Default, FontSize = LayoutSize, RichText = RichText, Wrap = false,
                    Overflow = TextOverflow.Overflow, LineSpacing = LineSpacing,
                };
                _layout = TextLayout.Layout(text.Replace("\r", ""), settings, float.MaxValue, float.MaxValue);
                _layoutKey = (text, LineSpacing, RichText);
            }
            return _layout;
        }
    }

    /// <summary>Node units per layout unit.</summary>
    float LayoutScale => LineHeight / Fonts.Default.LineHeight(LayoutSize);

    /// <summary>Where the laid-out text lies on the node's plane (x right, y up from the node), placed by the anchor.</summary>
    public Rect LocalRect
    {
        get
        {
            var layout = Layout;
            float k = LayoutScale;
            float w = layout.Width * k, h = layout.Height * k;
            float x = Anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => -w,
                _ => -w / 2,
            };
            float y = Anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => -h,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 0f,
                _ => -h / 2,
            };
            return new Rect(x, y, w, h);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var r = LocalRect;
            return new Bounds(new Vector3(r.Center, 0), new Vector3(r.Width, r.Height, 0.01f)).Transformed(Node.LocalToWorldMatrix);
        }
    }

    /// <summary>
    /// The glyphs as quads on the node's plane, rasterised for text seen at <paramref name="pixelsPerUnit"/>
    /// screen pixels per node unit. The list is reused until the text, its placement or the raster size changes.
    /// </summary>
    public IReadOnlyList<GlyphQuad> GlyphQuads(float pixelsPerUnit)
    {
        var layout = Layout;
        float k = LayoutScale;
        var rect = LocalRect;
        int pixels = RasterSize(LayoutSize * k * pixelsPerUnit);
        var key = (layout, pixels, rect, Alignment);
        if (_quadsKey == key) return _quads;
        _quadsKey = key;
        _quads.Clear();
        float align = Alignment switch { TextAlignment.Center => 0.5f, TextAlignment.Right => 1f, _ => 0f };
        const float inv = 1f / AtlasPage.Size;
        foreach (var g in layout.Glyphs)
        {
            int px = Math.Max(1, (int)MathF.Round(pixels * g.Size / LayoutSize));
            var ag = GlyphAtlas.Shared.Get(g.Font, g.Glyph, px);
            if (ag.Page == null) continue;
            float q = g.Size / px;
            float left = g.X + (layout.Width - layout.Lines[g.Line].Width) * align + ag.OffsetX * q;
            float top = g.Baseline + ag.OffsetY * q;
            var min = new Vector2(rect.X + left * k, rect.YMax - (top + ag.Height * q) * k);
            var max = new Vector2(rect.X + (left + ag.Width * q) * k, rect.YMax - top * k);
            _quads.Add(new GlyphQuad(ag.Page, min, max, new Vector2(ag.X * inv, ag.Y * inv),
                new Vector2((ag.X + ag.Width) * inv, (ag.Y + ag.Height) * inv)));
        }
        return _quads;
    }

    /// <summary>
    /// Glyph raster size in pixels per em for text this large on screen: steps of about 12 %, so a text
    /// moving away is rasterised a few times, not every frame; bilinear filtering covers the rest.
    /// </summary>
    public static int RasterSize(float pixelsPerEm)
    {
        if (!float.IsFinite(pixelsPerEm)) return 8;
        float p = Math.Clamp(pixelsPerEm, 8f, 160f);
        return Math.Min(160, (int)MathF.Round(MathF.Pow(2f, MathF.Ceiling(MathF.Log2(p) * 6f - 0.01f) / 6f)));
    }
}
