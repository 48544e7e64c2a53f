using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Text;

namespace Venue.Engine.UI;

/// <summary>
/// Text in the element's box: shaped, wrapped and aligned by <see cref="TextLayout"/>, drawn from the
/// shared glyph atlas at the pixel size it lands at. Rich-text tags apply unless <see cref="RichText"/> is off.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    string _text = "";
    TextSettings _settings = new();
    TextLayoutResult? _layout;
    (string text, TextSettings settings, Vector2 size) _layoutKey;

    public string Text { get => _text; set => _text = value ?? ""; }
    public Font? Font { get => _settings.Font; set => _settings = _settings with { Font = value }; }
    public float FontSize { get => _settings.FontSize; set => _settings = _settings with { FontSize = value }; }
    public bool RichText { get => _settings.RichText; set => _settings = _settings with { RichText = value }; }
    public HorizontalAlignment HorizontalAlignment { get => _settings.Horizontal; set => _settings = _settings with { Horizontal = value }; }
    public VerticalAlignment VerticalAlignment { get => _settings.Vertical; set => _settings = _settings with { Vertical = value }; }
    public bool Wrap { get => _settings.Wrap; set => _settings = _settings with { Wrap = value }; }
    public TextOverflow Overflow { get => _settings.Overflow; set => _settings = _settings with { Overflow = value }; }
    public bool AutoSize { get => _settings.AutoSize; set => _settings = _settings with { AutoSize = value }; }
    public float MinFontSize { get => _settings.MinSize; set => _settings = _settings with { MinSize = value }; }
    public float MaxFontSize { get => _settings.MaxSize; set => _settings = _settings with { MaxSize = value }; }
    public float LineSpacing { get => _settings.LineSpacing; set => _settings = _settings with { LineSpacing = value }; }
    public TextDirection Direction { get => _settings.Direction; set => _settings = _settings with { Direction = value }; }

    /// <summary>Set by an input field: the shown text differs from <see cref="Text"/> (a mask) and it draws a caret.</summary>
    internal Func<string>? DisplayOverride;
    internal Action<UiDrawContext, TextLayoutResult, Rect>? DrawUnder, DrawOver;

    /// <summary>The layout at the current box size (laid out on demand, cached until something changes).</summary>
    public TextLayoutResult Layout
    {
        get
        {
            var size = RectTransform.Rect.Size;
            string shown = DisplayOverride?.Invoke() ?? _text;
            var settings = _settings with { Color = Color };
            if (_layout == null || _layoutKey.text != shown || _layoutKey.settings != settings || _layoutKey.size != size)
            {
                _layout = TextLayout.Layout(shown, settings, MathF.Max(0, size.X), MathF.Max(0, size.Y));
                _layoutKey = (shown, settings, size);
            }
            return _layout;
        }
    }

    /// <summary>Width the text needs on one line per paragraph, and height it needs at the current width.</summary>
    public float PreferredWidth => TextLayout.Layout(DisplayOverride?.Invoke() ?? _text, _settings with { Wrap = false, Overflow = TextOverflow.Overflow, AutoSize = false }, float.MaxValue, float.MaxValue).Width;
    public float PreferredHeight => PreferredHeightAt(RectTransform.Rect.Width);

    public float PreferredHeightAt(float width) =>
        TextLayout.Layout(DisplayOverride?.Invoke() ?? _text, _settings with { Overflow = TextOverflow.Overflow, AutoSize = false }, width, float.MaxValue).Height;

    /// <summary>The link id under a point in the element's space, or null.</summary>
    public string? LinkAt(Vector2 local)
    {
        var r = RectTransform.Rect;
        return Layout.LinkAt(new Vector2(local.X - r.X, r.YMax - local.Y));
    }

    /// <summary>The caret index under a point in the element's space.</summary>
    public int CharacterIndexAt(Vector2 local)
    {
        var r = RectTransform.Rect;
        return Layout.HitTest(new Vector2(local.X - r.X, r.YMax - local.Y));
    }

    protected internal override void Populate(in UiDrawContext ctx)
    {
        var layout = Layout;
        var r = RectTransform.Rect;
        DrawUnder?.Invoke(ctx, layout, r);
        foreach (var mark in layout.Marks)
            ctx.Mesh.AddRect(null, new Rect(r.X + mark.X, r.YMax - mark.Y - mark.Height, mark.Width, mark.Height), ctx.ToCanvas,
                PackedColor(mark.Color, ctx), ctx.Clip);
        float ppu = MathF.Max(0.01f, ctx.PixelsPerUnit);
        var atlas = GlyphAtlas.Shared;
        var m = ctx.ToCanvas;
        foreach (var g in layout.Glyphs)
        {
            int px = GlyphAtlas.PixelSize(g.Size * ppu);
            var ag = atlas.Get(g.Font, g.Glyph, px);
            if (ag.Page == null) continue;
            float q = g.Size / px;
            float left = r.X + g.X + ag.OffsetX * q;
            float top = r.YMax - (g.Baseline + ag.OffsetY * q);
            float w = ag.Width * q, h = ag.Height * q;
            float bottom = top - h;
            float baseline = r.YMax - g.Baseline;
            // Slanted for italics: the top leans right, the baseline stays.
            float skewTop = g.Italic ? (top - baseline) * 0.2f : 0f, skewBottom = g.Italic ? (bottom - baseline) * 0.2f : 0f;
            const float inv = 1f / AtlasPage.Size;
            var uvTl = new Vector2(ag.X * inv, ag.Y * inv);
            var uvBr = new Vector2((ag.X + ag.Width) * inv, (ag.Y + ag.Height) * inv);
            ctx.Mesh.AddQuad(ag.Page,
                Vector2.Transform(new Vector2(left + skewBottom, bottom), m), Vector2.Transform(new Vector2(left + skewTop, top), m),
                Vector2.Transform(new Vector2(left + w + skewTop, top), m), Vector2.Transform(new Vector2(left + w + skewBottom, bottom), m),
                new Vector2(uvTl.X, uvBr.Y), uvTl, new Vector2(uvBr.X, uvTl.Y), uvBr,
                PackedColor(g.Color, ctx), ctx.Clip);
        }
        DrawOver?.Invoke(ctx, layout, r);
    }

    public float GetMinSize(Axis axis) => 0f;
    public float GetPreferredSize(Axis axis) => axis == Axis.Horizontal ? PreferredWidth : PreferredHeight;
    public float GetFlexibleSize(Axis axis) => -1f;
}
