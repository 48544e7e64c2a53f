using StbTrueTypeSharp;

namespace Venue.Engine.Text;

/// <summary>
/// One page of glyph bitmaps as an RGBA buffer (white, coverage in alpha). <see cref="Version"/> rises
/// whenever glyphs are added, so a backend re-uploads the page only when it changed.
/// </summary>
public sealed class AtlasPage
{
    public const int Size = 1024;
    public int Width => Size;
    public int Height => Size;
    public byte[] Pixels { get; } = new byte[Size * Size * 4];
    public int Version { get; internal set; }
    int _shelfX, _shelfY, _shelfHeight;

    internal bool TryPlace(int w, int h, out int x, out int y)
    {
        const int pad = 1;
        if (_shelfX + w + pad > Size) { _shelfY += _shelfHeight + pad; _shelfX = 0; _shelfHeight = 0; }
        if (w + pad > Size || _shelfY + h + pad > Size) { x = y = 0; return false; }
        x = _shelfX + pad;
        y = _shelfY + pad;
        _shelfX += w + pad;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }
}

/// <summary>Where a rasterised glyph sits in the atlas, and how its bitmap lies against the pen (pixels, y down).</summary>
public readonly record struct AtlasGlyph(AtlasPage? Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY);

/// <summary>
/// Glyph bitmaps rasterised by glyph id with StbTrueType, cached per font and pixel size. Pages are
/// shared; a new page opens when one is full.
/// </summary>
public sealed class GlyphAtlas
{
    public static GlyphAtlas Shared { get; } = new();

    readonly object _gate = new();
    readonly Dictionary<(Font, int), Dictionary<uint, AtlasGlyph>> _bySize = new();
    readonly List<AtlasPage> _pages = new();

    public IReadOnlyList<AtlasPage> Pages => _pages;
    public int GlyphCount { get; private set; }

    /// <summary>Sizes are whole pixels so a few sizes share their bitmaps.</summary>
    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 1, 512);

    public AtlasGlyph Get(Font font, uint glyph, int pixelSize)
    {
        lock (_gate)
        {
            if (!_bySize.TryGetValue((font, pixelSize), out var glyphs))
                _bySize[(font, pixelSize)] = glyphs = new Dictionary<uint, AtlasGlyph>();
            if (glyphs.TryGetValue(glyph, out var found)) return found;
            var entry = Rasterise(font, glyph, pixelSize);
            glyphs[glyph] = entry;
            GlyphCount++;
            return entry;
        }
    }

    unsafe AtlasGlyph Rasterise(Font font, uint glyph, int pixelSize)
    {
        float scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(font.Raster, pixelSize);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(font.Raster, (int)glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0) return new AtlasGlyph(null, 0, 0, 0, 0, 0, 0);
        var coverage = new byte[w * h];
        fixed (byte* p = coverage)
            StbTrueType.stbtt_MakeGlyphBitmap(font.Raster, p, w, h, w, scale, scale, (int)glyph);

        AtlasPage? page = null;
        int px = 0, py = 0;
        if (_pages.Count > 0 && _pages[^1].TryPlace(w, h, out px, out py)) page = _pages[^1];
        if (page == null)
        {
            page = new AtlasPage();
            _pages.Add(page);
            if (!page.TryPlace(w, h, out px, out py)) return new AtlasGlyph(null, 0, 0, 0, 0, 0, 0);
        }
        var pixels = page.Pixels;
        for (int row = 0; row < h; row++)
        {
            int dst = ((py + row) * AtlasPage.Size + px) * 4;
            for (int col = 0; col < w; col++, dst += 4)
            {
                pixels[dst] = pixels[dst + 1] = pixels[dst + 2] = 255;
                pixels[dst + 3] = coverage[row * w + col];
            }
        }
        page.Version++;
        return new AtlasGlyph(page, px, py, w, h, x0, y0);
    }
}
