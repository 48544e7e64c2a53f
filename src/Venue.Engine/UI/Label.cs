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
    int _version;
    (string? text, int version, Vector2 size) _layoutKey;
    (string? text, int version) _widthKey;
    float _preferredWidth, _unwrappedHeight;
    (string? text, int version, float width) _heightKey;
    float _preferredHeight;

    void Change(TextSettings settings)
    {
        _settings = settings;
        _version++;
    }

    protected override void SetDirty() => _version++;

    public string Text { get => _text; set => _text = value ?? ""; }
    public Font? Font { get => _settings.Font; set => Change(_settings with { Font = value }); }
    public float FontSize { get => _settings.FontSize; set => Change(_settings with { FontSize = value }); }
    public bool RichText { get => _settings.RichText; set => Change(_settings with { RichText = value }); }
    public HorizontalAlignment HorizontalAlignment { get => _settings.Horizontal; set => Change(_settings with { Horizontal = value }); }
    public VerticalAlignment VerticalAlignment { get => _settings.Vertical; set => Change(_settings with { Vertical = value }); }
    public bool Wrap { get => _settings.Wrap; set => Change(_settings with { Wrap = value }); }
    public TextOverflow Overflow { get => _settings.Overflow; set => Change(_settings with { Overflow = value }); }
    public bool AutoSize { get => _settings.AutoSize; set => Change(_settings with { AutoSize = value }); }
    public float MinFontSize { get => _settings.MinSize; set => Change(_settings with { MinSize = value }); }
    public float MaxFontSize { get => _settings.MaxSize; set => Change(_settings with { MaxSize = value }); }
    public float LineSpacing { get => _settings.LineSpacing; set => Change(_settings with { LineSpacing = value }); }
    public TextDirection Direction { get => _settings.Direction; set => Change(_settings with { Direction = value }); }
    /// <summary>
    /// How many characters of the laid-out text are drawn (all when negative): the rest keeps its place
    /// unseen, so a text shown a character at a time keeps its line breaks from the first character.
    /// </summary>
    public int VisibleCharacters { get; set; } = -1;

    /// <summary>Set by an input field: the shown text differs from <see cref="Text"/> (a mask) and it draws a caret.</summary>
    internal Func<string>? DisplayOverride;
    internal Action<UiDrawContext, TextLayoutResult, Rect>? DrawUnder, DrawOver;
    /// <summary>Set by a single-line field: how far the text is shifted left to keep the caret in view.</summary>
    internal float ScrollX;
    /// <summary>How far the lines are slid up (a field's text taller than its box), in the element's units.</summary>
    internal float ScrollY;

    /// <summary>The layout at the current box size (laid out on demand, cached until something changes).</summary>
    public TextLayoutResult Layout
    {
        get
        {
            var size = RectTransform.Rect.Size;
            string shown = DisplayOverride?.Invoke() ?? _text;
            if (_layout == null || _layoutKey.text != shown || _layoutKey.version != _version || _layoutKey.size != size)
            {
                _layout = TextLayout.Layout(shown, _settings with { Color = Color }, MathF.Max(0, size.X), MathF.Max(0, size.Y));
                _layoutKey = (shown, _version, size);
            }
            return _layout;
        }
    }

    /// <summary>Width the text needs on one line per paragraph, and height it needs at the current width.</summary>
    public float PreferredWidth
    {
        get
        {
            string shown = DisplayOverride?.Invoke() ?? _text;
            if (_widthKey.text != shown || _widthKey.version != _version)
            {
                var unwrapped = TextLayout.Layout(shown, _settings with { Wrap = false, Overflow = TextOverflow.Overflow, AutoSize = false }, float.MaxValue, float.MaxValue);
                _preferredWidth = unwrapped.Width;
                _unwrappedHeight = unwrapped.Height;
                _widthKey = (shown, _version);
            }
            return _preferredWidth;
        }
    }

    public float PreferredHeight => PreferredHeightAt(RectTransform.Rect.Width);

    public float PreferredHeightAt(float width)
    {
        string shown = DisplayOverride?.Invoke() ?? _text;
        // Wide enough for every line: wrapping changes nothing.
        if (!Wrap || width + 0.01f >= PreferredWidth) return _unwrappedHeight;
        if (_heightKey.text != shown || _heightKey.version != _version || _heightKey.width != width)
        {
            _preferredHeight = TextLayout.Layout(shown, _settings with { Overflow = TextOverflow.Overflow, AutoSize = false }, width, float.MaxValue).Height;
            _heightKey = (shown, _version, width);
        }
        return _preferredHeight;
    }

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
        return Layout.HitTest(new Vector2(local.X - r.X + ScrollX, r.YMax + ScrollY - local.Y));
    }

    protected internal override void Populate(in UiDrawContext ctx)
    {
        var layout = Layout;
        var r = RectTransform.Rect;
        r.X -= ScrollX;
        r.Y += ScrollY;
        DrawUnder?.Invoke(ctx, layout, r);
        foreach (var mark in layout.Marks)
            ctx.Mesh.AddRect(null, new Rect(r.X + mark.X, r.YMax - mark.Y - mark.Height, mark.Width, mark.Height), ctx.ToCanvas,
                PackedColor(mark.Color, ctx), ctx.Clip);
        float ppu = MathF.Max(0.01f, ctx.PixelsPerUnit);
        var atlas = GlyphAtlas.Shared;
        var m = ctx.ToCanvas;
        foreach (var g in layout.Glyphs)
        {
            if (VisibleCharacters >= 0 && g.CharIndex >= VisibleCharacters) continue;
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
