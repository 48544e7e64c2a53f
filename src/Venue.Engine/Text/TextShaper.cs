using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Venue.Engine.Text;

/// <summary>One glyph from the shaper, in font units; <see cref="Cluster"/> is the index of its first character in the run.</summary>
public readonly record struct ShapedGlyph(uint Glyph, int Cluster, int XAdvance, int XOffset, int YOffset);

/// <summary>
/// Shapes runs of one font and one direction with HarfBuzz. Results are cached by font, text and
/// direction (shaping is size-independent at a scale of one em), so re-layout after a resize or
/// while auto-sizing costs no shaping.
/// </summary>
public static class TextShaper
{
    const int CacheLimit = 8192;
    static readonly object Gate = new();
    static readonly Dictionary<(Font, string, bool), ShapedGlyph[]> Cache = new();
    static readonly Buffer SharedBuffer = new();
    static readonly Script Arabic = Script.Parse("Arab");
    static readonly Language ArabicLanguage = new("ar");
    static readonly Language UrduLanguage = new("ur");

    /// <summary>Glyphs of <paramref name="text"/> in visual order (right to left runs come out reversed).</summary>
    public static ShapedGlyph[] Shape(Font font, string text, bool rightToLeft)
    {
        lock (Gate)
        {
            var key = (font, text, rightToLeft);
            if (Cache.TryGetValue(key, out var cached)) return cached;
            var buffer = SharedBuffer;
            buffer.ClearContents();
            buffer.AddUtf16(text);
            buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.GuessSegmentProperties();
            if (buffer.Script == Arabic) buffer.Language = LooksUrdu(text) ? UrduLanguage : ArabicLanguage;
            font.Shaper.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            var glyphs = new ShapedGlyph[infos.Length];
            for (int i = 0; i < infos.Length; i++)
                glyphs[i] = new ShapedGlyph(infos[i].Codepoint, (int)infos[i].Cluster, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset);
            if (Cache.Count >= CacheLimit) Cache.Clear();
            Cache[key] = glyphs;
            return glyphs;
        }
    }

    // Letters only Urdu uses pick the Urdu forms of shared letters.
    static bool LooksUrdu(string text)
    {
        foreach (char c in text)
            if (c is '\u0679' or '\u0688' or '\u0691' or '\u06BA' or '\u06BE' or '\u06C1' or '\u06D2') return true;
        return false;
    }

    internal static void ClearCache()
    {
        lock (Gate) Cache.Clear();
    }
}
