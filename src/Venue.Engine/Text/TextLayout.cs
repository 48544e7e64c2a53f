/*
 * Turns a string and its settings into placed glyphs, lines and mark and link areas, and answers
 * caret, hit-test and link queries on the result. Layout chooses the font size and runs LayoutAt
 * once, or repeatedly when auto-sizing. LayoutAt parses the markup and sends each paragraph
 * through LayoutParagraph, which splits it into shaped runs, breaks lines and has PlaceLine
 * position them from x 0. Only after that does LayoutAt drop or shorten lines and add alignment
 * and vertical position. The per-character arrays of the result follow the same two steps:
 * PlaceLine writes line-relative edges, LayoutAt shifts them once.
 */
using System.Numerics;
using Venue.Engine.Rendering;

namespace Venue.Engine.Text;

public enum HorizontalAlignment { Left, Center, Right }
public enum VerticalAlignment { Top, Middle, Bottom }
/// <summary>What happens to text that does not fit its box: drawn anyway, cut at the last whole line, or cut with "…".</summary>
public enum TextOverflow { Overflow, Truncate, Ellipsis }

/// <summary>Everything that decides how a text is laid out, apart from the text and the box.</summary>
public sealed record TextSettings
{
    public Font? Font { get; init; }
    /// <summary>
    /// Ignored when AutoSize is on; the size then comes from MinSize and MaxSize.
    /// </summary>
    public float FontSize { get; init; } = 14f;
    public bool RichText { get; init; } = true;
    public Color Color { get; init; } = Color.White;
    public HorizontalAlignment Horizontal { get; init; }
    public VerticalAlignment Vertical { get; init; }
    public bool Wrap { get; init; } = true;
    public TextOverflow Overflow { get; init; }
    public bool AutoSize { get; init; }
    public float MinSize { get; init; } = 10f;
    public float MaxSize { get; init; } = 72f;
    /// <summary>Multiplies the font's own line height.</summary>
    public float LineSpacing { get; init; } = 1f;
    public TextDirection Direction { get; init; }
}

/// <summary>A glyph placed in the box: x from the left edge, <see cref="Baseline"/> down from the top edge.</summary>
public readonly record struct PlacedGlyph(Font Font, uint Glyph, float Size, float X, float Baseline, float Advance,
    Color Color, bool Italic, int CharIndex, int Line);

/// <summary>
/// End is exclusive and leaves out the line feed. Trailing spaces lie inside Start..End but are not
/// counted in Width.
/// </summary>
public readonly record struct TextLine(int Start, int End, float Top, float Height, float Baseline, float Left, float Width, bool RightToLeft);

/// <summary>A highlighted or linked area of the box (x right, y down from the top left).</summary>
public readonly record struct TextArea(float X, float Y, float Width, float Height, Color Color, string? Link)
{
    /// <summary>
    /// Edges are inclusive, so a point on the border of two touching areas lies in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>The result of laying out one text in one box.</summary>
public sealed class TextLayoutResult
{
    /// <summary>
    /// The text as it comes out of the rich-text parser; every character index in this result
    /// counts in it, not in the source string.
    /// </summary>
    public string Text { get; internal set; } = "";
    /// <summary>
    /// Line by line from the top, and left to right within a line, whatever the reading direction.
    /// </summary>
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<TextLine> Lines { get; } = new();
    public List<TextArea> Marks { get; } = new();
    public List<TextArea> Links { get; } = new();
    /// <summary>Width of the widest line and height of all lines: the size the text would like.</summary>
    public float Width { get; internal set; }
    /// <summary>
    /// Counts only the lines that were kept, so check Truncated as well before taking it as the
    /// full height.
    /// </summary>
    public float Height { get; internal set; }
    public float FontSize { get; internal set; }
    /// <summary>Lines were dropped or cut to fit the box.</summary>
    public bool Truncated { get; internal set; }
    /// <summary>A word longer than the line was broken across lines (auto size shrinks the text rather than do that).</summary>
    public bool WordsBroken { get; internal set; }

    // Per character of Text: visual left and right edge, its line, and whether it reads right to left.
    internal float[] Left = [], Right = [];
    /// <summary>
    /// Stays -1 for characters that are on no shown line, such as those behind an ellipsis.
    /// </summary>
    internal int[] LineOf = [];
    internal bool[] Rtl = [];

    /// <summary>Caret position before the character at <paramref name="index"/> (0..Text.Length): x, line top and line height.</summary>
    public (float X, float Top, float Height) Caret(int index)
    {
        if (Lines.Count == 0) return (0, 0, FontSize);
        index = Math.Clamp(index, 0, Text.Length);
        if (index < Text.Length && LineOf[index] >= 0)
        {
            var line = Lines[LineOf[index]];
            bool atHardBreak = Text[index] == '\n';
            // Before a line feed that ends a non-empty line, the caret is taken from the previous
            // character below. The line feed's own position ignores trailing spaces, so using it
            // would put the caret in front of them.
            if (!atHardBreak || index == line.Start)
            {
                // The caret stands on the edge where reading enters the character: left for left
                // to right, right for right to left.
                float x = atHardBreak ? Left[index] : Rtl[index] ? Right[index] : Left[index];
                return (x, line.Top, line.Height);
            }
        }
        // Reached for empty text: the caret goes to the side where the first line starts reading.
        if (index == 0) { var first = Lines[0]; return (first.RightToLeft ? first.Left + first.Width : first.Left, first.Top, first.Height); }
        int p = index - 1;
        if (Text[p] == '\n')
        {
            // Caret at the start of the line after a hard break.
            int li = Math.Min(LineOf[p] + 1, Lines.Count - 1);
            // The index is capped above because the line after the break may have been dropped.
            var next = Lines[li];
            return (next.RightToLeft ? next.Left + next.Width : next.Left, next.Top, next.Height);
        }
        var l = Lines[Math.Max(0, LineOf[p])];
        // The far edge of the previous character in its reading direction. In a left to right
        // "ab", index 2 gives Right[1].
        return (Rtl[p] ? Left[p] : Right[p], l.Top, l.Height);
    }

    /// <summary>The caret index nearest to a point of the box (x right, y down).</summary>
    public int HitTest(Vector2 point)
    {
        if (Lines.Count == 0 || Text.Length == 0) return 0;
        int li = 0;
        // Tops ascend, so the last one at or above the point wins. Points above the text stay on
        // the first line, points below it on the last.
        for (int i = 0; i < Lines.Count; i++)
            if (point.Y >= Lines[i].Top) li = i;
        var line = Lines[li];
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = line.Start; i < line.End && i < Text.Length; i++)
        {
            if (Text[i] == '\n') continue;
            // Zero inside the character's span, otherwise the gap to its nearer edge, so points
            // beside the line find its outermost character.
            float d = point.X < Left[i] ? Left[i] - point.X : point.X > Right[i] ? point.X - Right[i] : 0f;
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        if (best < 0) return line.Start;
        float mid = (Left[best] + Right[best]) / 2f;
        // The half where reading enters gives the index before the character. For a left to right
        // span of 10 to 20, x 12 returns best and x 17 returns best + 1; right to left swaps them.
        bool before = Rtl[best] ? point.X > mid : point.X < mid;
        return before ? best : best + 1;
    }

    /// <summary>The id of the link under a point of the box, or null.</summary>
    public string? LinkAt(Vector2 point)
    {
        foreach (var a in Links) if (a.Contains(point)) return a.Link;
        return null;
    }
}

/// <summary>
/// Lays text out in a box: rich-text styles, paragraphs split at line feeds, bidirectional levels,
/// runs by level, font (with fallback) and size, each shaped with HarfBuzz, greedy line breaking at
/// spaces (inside a word only when it alone is too wide), runs put in visual order per line,
/// alignment, overflow and auto-size.
/// </summary>
public static class TextLayout
{
    const char Ellipsis = '\u2026';

    /// <summary>
    /// With AutoSize, finds the largest fitting size by bisection, which relies on text that fits
    /// at one size also fitting at smaller ones. Both limits are tried first, so the common
    /// extremes need one or two passes.
    /// </summary>
    public static TextLayoutResult Layout(string text, TextSettings settings, float width, float height)
    {
        var font = settings.Font ?? Fonts.Default;
        if (!settings.AutoSize) return LayoutAt(text, settings, font, settings.FontSize, width, height);
        // Accepts the limits in either order.
        float lo = MathF.Min(settings.MinSize, settings.MaxSize), hi = MathF.Max(settings.MinSize, settings.MaxSize);
        var best = LayoutAt(text, settings, font, lo, width, height);
        // Even the smallest size is too big, so it is used as it is, with whatever overflow
        // handling LayoutAt applied.
        if (!Fits(best, settings, width, height)) return best;
        var top = LayoutAt(text, settings, font, hi, width, height);
        if (Fits(top, settings, width, height)) return top;
        // Halves the range until it is at most 0.25 wide. From 10 to 72 that takes 8 rounds (62 /
        // 256 is about 0.24); the cap of 10 bounds the cost for wider ranges. lo is always a size
        // that fitted, and best is its layout.
        for (int i = 0; i < 10 && hi - lo > 0.25f; i++)
        {
            float mid = (lo + hi) / 2f;
            var r = LayoutAt(text, settings, font, mid, width, height);
            if (Fits(r, settings, width, height)) { best = r; lo = mid; }
            else hi = mid;
        }
        return best;
    }

    /// <summary>
    /// Truncated has to be checked apart from the height, because dropping lines makes the
    /// remaining height fit. The 0.01 absorbs float rounding.
    /// </summary>
    static bool Fits(TextLayoutResult r, TextSettings s, float width, float height) =>
        !r.Truncated && !r.WordsBroken && r.Height <= height + 0.01f && r.Width <= width + 0.01f;

    /// <summary>
    /// A stretch of characters with one level, font and size, shaped as a unit. End is exclusive,
    /// and glyph clusters count from Start. Colour and italic do not split runs; they are looked up
    /// per glyph.
    /// </summary>
    sealed class Run
    {
        public int Start, End;
        public byte Level;
        public Font Font = null!;
        public float Size;
        public ShapedGlyph[] Glyphs = [];
    }

    /// <summary>
    /// One full pass at a fixed base size. It keeps no state between calls, so Layout can discard
    /// any attempt.
    /// </summary>
    static TextLayoutResult LayoutAt(string source, TextSettings s, Font font, float size, float width, float height)
    {
        var baseStyle = new TextStyle(s.Color, false, false, size, null, null);
        var (text, spans) = RichText.Parse(source, baseStyle, s.RichText);
        // Spans are spread out to one style per character so later steps can look a style up by
        // index.
        var styles = new TextStyle[text.Length];
        foreach (var span in spans)
            for (int i = span.Start; i < span.Start + span.Length; i++) styles[i] = span.Style;

        var result = new TextLayoutResult { Text = text, FontSize = size };
        int n = text.Length;
        result.Left = new float[n];
        result.Right = new float[n];
        result.LineOf = new int[n];
        result.Rtl = new bool[n];
        Array.Fill(result.LineOf, -1);

        // Height of a line per unit of font size, taken from the base font even where a line
        // contains fallback fonts.
        float lineHeightUnit = font.LineHeight(1f) * s.LineSpacing;
        var lines = new List<PendingLine>();
        int paraStart = 0;
        // The bound includes n so that empty text gives one empty line, and "a" followed by a line
        // feed gives a second, empty one for the caret.
        while (paraStart <= n)
        {
            int paraEnd = text.IndexOf('\n', paraStart);
            if (paraEnd < 0) paraEnd = n;
            LayoutParagraph(text, styles, paraStart, paraEnd, s, font, width, lines, result);
            // The line feed belongs to no run, so PlaceLine does not set its direction; it takes
            // that of its paragraph.
            if (paraEnd < n) result.Rtl[paraEnd] = lines[^1].Rtl;
            paraStart = paraEnd + 1;
            if (paraEnd == n) break;
        }

        // Vertical placement, overflow.
        float y = 0f;
        int visible = lines.Count;
        for (int i = 0; i < lines.Count; i++)
        {
            float h = lines[i].MaxSize * lineHeightUnit;
            // The first line is kept even when it is too tall, so something is always shown. With
            // a height of 40 and lines of 16, two lines reach 32, a third would reach 48, and
            // visible becomes 2.
            if (s.Overflow != TextOverflow.Overflow && i > 0 && y + h > height + 0.01f) { visible = i; break; }
            y += h;
        }
        bool cut = visible < lines.Count;
        if (s.Overflow == TextOverflow.Ellipsis && visible > 0)
        {
            var last = lines[visible - 1];
            // Without wrapping, a line can be too wide although no line was dropped.
            bool tooWide = !s.Wrap && last.Width > width + 0.01f;
            if (cut || tooWide)
            {
                // Removes the last visible line together with all after it; EllipsisLine then
                // appends its shortened replacement, so the order of these two calls matters.
                lines.RemoveRange(visible - 1, lines.Count - visible + 1);
                EllipsisLine(text, styles, last, s, font, width, lines, result);
                cut = true;
                visible = lines.Count;
            }
        }
        if (visible < lines.Count)
        {
            lines.RemoveRange(visible, lines.Count - visible);
        }
        result.Truncated = cut;

        float total = 0f;
        foreach (var l in lines) total += l.MaxSize * lineHeightUnit;
        // Goes negative when the lines are taller than the box: a total of 60 in a height of 40
        // starts at -10 for Middle, sticking out equally above and below.
        float top = s.Vertical switch
        {
            VerticalAlignment.Middle => (height - total) / 2f,
            VerticalAlignment.Bottom => height - total,
            _ => 0f,
        };
        float maxWidth = 0f;
        float ascentUnit = font.Ascent / (float)font.UnitsPerEm;
        // Extra line spacing is shared equally above and below the text. For a font line height of
        // 1.2 and a spacing of 1.5, the unit is 1.8 and the gap 0.3; at spacing 1 it is 0.
        float gapUnit = (lineHeightUnit - font.LineHeight(1f)) / 2f;
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            float h = l.MaxSize * lineHeightUnit;
            float baseline = top + l.MaxSize * (ascentUnit + gapUnit);
            float offset = s.Horizontal switch
            {
                HorizontalAlignment.Center => (width - l.Width) / 2f,
                HorizontalAlignment.Right => width - l.Width,
                _ => 0f,
            };
            maxWidth = MathF.Max(maxWidth, l.Width);
            result.Lines.Add(new TextLine(l.Start, l.End, top, h, baseline, offset, l.Width, l.Rtl));
            foreach (var g in l.Glyphs)
            {
                // PlaceLine knows neither alignment nor line number, so both are filled in here.
                var placed = g with { X = g.X + offset, Baseline = baseline, Line = li };
                result.Glyphs.Add(placed);
                var st = styles.Length > g.CharIndex ? styles[g.CharIndex] : baseStyle;
                if (st.Mark is { } mark) AddArea(result.Marks, placed.X, top, g.Advance, h, mark, null);
                if (st.Link is { } link) AddArea(result.Links, placed.X, top, g.Advance, h, default, link);
            }
            // Line-relative edges become box positions. This must happen exactly once per line,
            // and setting LineOf here is what marks the characters as shown.
            for (int c = l.Start; c < l.End && c < n; c++)
            {
                result.LineOf[c] = li;
                result.Left[c] += offset;
                result.Right[c] += offset;
            }
            if (l.End < n && text[l.End] == '\n')
            {
                // A line feed has no glyph, so it gets zero width at the reading end of its line.
                result.Left[l.End] = result.Right[l.End] = offset + (l.Rtl ? 0 : l.Width);
                result.LineOf[l.End] = li;
            }
            top += h;
        }
        result.Width = maxWidth;
        result.Height = total;
        return result;
    }

    /// <summary>
    /// Called glyph by glyph, so it grows the previous area when the new one continues it. A mark
    /// from 10 with width 8 followed by one at 18 with width 6 becomes a single area of width 14.
    /// </summary>
    static void AddArea(List<TextArea> areas, float x, float y, float w, float h, Color color, string? link)
    {
        if (areas.Count > 0)
        {
            var last = areas[^1];
            // Marks match by colour and links by id; a null link says that a mark is being added.
            bool sameKind = link == null ? last.Link == null && last.Color == color : last.Link == link;
            if (sameKind && MathF.Abs(last.Y - y) < 0.01f && MathF.Abs(last.X + last.Width - x) < 0.5f)
            {
                areas[^1] = last with { Width = last.Width + w };
                return;
            }
        }
        areas.Add(new TextArea(x, y, w, h, color, link));
    }

    /// <summary>
    /// A line before its vertical place is known. Glyph x counts from the line's own left edge, and
    /// MaxSize, which decides the line's height, is never below the base size.
    /// </summary>
    sealed class PendingLine
    {
        public int Start, End;
        public float Width, MaxSize;
        public bool Rtl;
        public List<PlacedGlyph> Glyphs = new();
    }

    /// <summary>
    /// Handles text[start..end), which contains no line feed, and appends at least one line. The
    /// paragraph is shaped once as a whole before breaking, so lines reuse its glyphs. Runs hold
    /// indices into the whole text, while levels, advances and break positions count from start.
    /// </summary>
    static void LayoutParagraph(string text, TextStyle[] styles, int start, int end, TextSettings s, Font font, float width,
        List<PendingLine> lines, TextLayoutResult result)
    {
        var para = text.AsSpan(start, end - start);
        bool rtl = Bidi.IsRightToLeft(para.ToString(), s.Direction);
        var levels = Bidi.ResolveLevels(para, rtl);
        float baseSize = result.FontSize;
        // An empty paragraph still takes up a line of the base size.
        if (end == start)
        {
            lines.Add(new PendingLine { Start = start, End = end, MaxSize = baseSize, Rtl = rtl });
            return;
        }
        var runs = ItemiseRuns(text, styles, start, end, levels, font);

        // Logical advance of each character (the whole cluster's width sits on its first character).
        int len = end - start;
        var advance = new float[len];
        var clusterStart = new bool[len];
        foreach (var run in runs)
        {
            float k = run.Size / run.Font.UnitsPerEm;
            foreach (var g in run.Glyphs)
            {
                int c = run.Start + g.Cluster - start;
                // Added up because several glyphs can share a cluster. A three-letter ligature of
                // 900 units in a 1000-unit font at size 20 gives 18 to its first letter and 0 to
                // the other two.
                advance[c] += g.XAdvance * k;
                clusterStart[c] = true;
            }
        }

        // Greedy breaking.
        int lineStart = 0;
        // Each round ends past lineStart, since both kinds of break lie beyond it; without that
        // the loop would not finish.
        while (lineStart < len)
        {
            int lineEnd = len;
            if (s.Wrap)
            {
                float w = 0f;
                int lastBreak = -1;
                for (int i = lineStart; i < len; i++)
                {
                    bool space = char.IsWhiteSpace(para[i]);
                    // Spaces never cause a break, they hang over the edge. The first character is
                    // accepted at any width so that a very narrow box still makes progress.
                    if (!space && w + advance[i] > width + 0.01f && i > lineStart)
                    {
                        // With width 50 and 10 per character, "abc defg" overflows at "e";
                        // lastBreak is 4, so the lines are "abc " and "defg".
                        if (lastBreak > lineStart) lineEnd = lastBreak;
                        else
                        {
                            result.WordsBroken = true;
                            int j = i;
                            while (j > lineStart + 1 && !clusterStart[j]) j--;
                            lineEnd = j;
                        }
                        break;
                    }
                    w += advance[i];
                    // A break is allowed only where whitespace ends, which keeps the whole gap on
                    // the upper line and starts the next one with a visible character.
                    if (space && i + 1 < len && !char.IsWhiteSpace(para[i + 1])) lastBreak = i + 1;
                }
            }
            lines.Add(PlaceLine(text, styles, start + lineStart, start + lineEnd, runs, rtl, baseSize, result));
            lineStart = lineEnd;
        }
    }

    static List<Run> ItemiseRuns(string text, TextStyle[] styles, int start, int end, byte[] levels, Font font)
    {
        var runs = new List<Run>();
        Font? previous = null;
        Run? current = null;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            int units = 1;
            // A surrogate pair is handled as one code point, so a run never begins between its
            // halves. An unpaired surrogate goes through as its own value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); units = 2; }
            var st = styles[i];
            var primary = st.Bold ? font.Bold ?? font : font;
            var chosen = ChooseFont(primary, cp, previous);
            byte level = levels[i - start];
            if (current == null || current.Level != level || current.Font != chosen || current.Size != st.Size)
            {
                current = new Run { Start = i, Level = level, Font = chosen, Size = st.Size };
                runs.Add(current);
            }
            current.End = i + units;
            previous = chosen;
            i += units - 1;
        }
        // Shaping waits until the run boundaries are final, because letters join and form
        // ligatures only within one shaped string. An odd level means right to left.
        foreach (var run in runs)
        {
            var glyphs = TextShaper.Shape(run.Font, text.Substring(run.Start, run.End - run.Start), (run.Level & 1) == 1);
            run.Glyphs = glyphs;
        }
        return runs;
    }

    // Spaces, digits and punctuation stay with the font of the text around them when it has them.
    static Font ChooseFont(Font primary, int cp, Font? previous)
    {
        var kind = Bidi.Classify(cp);
        bool common = kind is not (Bidi.Kind.L or Bidi.Kind.R or Bidi.Kind.AL);
        // Avoids splitting runs at every space or digit inside text drawn in a fallback font.
        if (common && previous != null && previous.HasCharacter(cp)) return previous;
        // A combining mark follows its base letter even into a font that lacks it, since in a run
        // of its own it could not be shaped together with that letter.
        if (kind == Bidi.Kind.NSM && previous != null) return previous;
        if (primary.HasCharacter(cp)) return primary;
        foreach (var f in primary.Fallbacks) if (f.HasCharacter(cp)) return f;
        // No font has the character; staying with the previous one at least avoids another run.
        return previous ?? primary;
    }

    /// <summary>
    /// Places characters a..b on one line in visual order and records their edges and direction in
    /// result, measured from the line's left edge. The vertical position is left to LayoutAt.
    /// </summary>
    static PendingLine PlaceLine(string text, TextStyle[] styles, int a, int b, List<Run> runs, bool rtl, float baseSize,
        TextLayoutResult result)
    {
        var line = new PendingLine { Start = a, End = b, Rtl = rtl, MaxSize = baseSize };
        var segments = new List<(Run run, int start, int end)>();
        foreach (var run in runs)
        {
            int sa = Math.Max(a, run.Start), sb = Math.Min(b, run.End);
            // A run can cross line breaks, so only its part within this line is taken.
            if (sa < sb) segments.Add((run, sa, sb));
        }
        // Trailing spaces hang past the edge: they are placed but not measured.
        int trimmedEnd = b;
        while (trimmedEnd > a && char.IsWhiteSpace(text[trimmedEnd - 1])) trimmedEnd--;

        // Lists the segments from left to right. Glyphs inside a run are already in visual order
        // from the shaper, so only whole segments move.
        var order = Bidi.ReorderVisual(segments.Select(x => x.run.Level).ToList());
        float pen = 0f, minX = float.MaxValue, maxX = float.MinValue;
        foreach (int si in order)
        {
            var (run, segStart, segEnd) = segments[si];
            float k = run.Size / run.Font.UnitsPerEm;
            line.MaxSize = MathF.Max(line.MaxSize, run.Size);
            bool segRtl = (run.Level & 1) == 1;
            var glyphs = run.Glyphs;
            for (int gi = 0; gi < glyphs.Length; gi++)
            {
                var g = glyphs[gi];
                int c = run.Start + g.Cluster;
                // run.Glyphs covers the whole run; glyphs of its other lines are skipped.
                if (c < segStart || c >= segEnd) continue;
                float adv = g.XAdvance * k;
                var st = styles[c];
                line.Glyphs.Add(new PlacedGlyph(run.Font, g.Glyph, run.Size, pen + g.XOffset * k, -g.YOffset * k, adv, st.Color, st.Italic, c, 0));
                // Every character of a cluster (a ligature, a letter with its marks) takes the glyph's span.
                int ce = NextClusterStart(glyphs, run.Start, c, segEnd);
                for (int x = c; x < ce; x++)
                {
                    result.Left[x] = pen;
                    result.Right[x] = pen + adv;
                    result.Rtl[x] = segRtl;
                }
                // Trailing spaces advance the pen but do not widen the measured range.
                if (c < trimmedEnd)
                {
                    minX = MathF.Min(minX, pen);
                    maxX = MathF.Max(maxX, pen + adv);
                }
                pen += adv;
            }
        }
        // Nothing but spaces: the start values were never replaced, so the width is 0.
        if (minX > maxX) { minX = 0; maxX = 0; }
        line.Width = maxX - minX;
        // In right to left text the trailing spaces come first on the left. If they take 4, minX
        // is 4, and the shift brings the visible text to 0 and the spaces to negative x, so
        // alignment works on visible text.
        if (minX != 0f)
        {
            for (int i = 0; i < line.Glyphs.Count; i++) line.Glyphs[i] = line.Glyphs[i] with { X = line.Glyphs[i].X - minX };
            for (int x = a; x < b; x++) { result.Left[x] -= minX; result.Right[x] -= minX; }
        }
        return line;
    }

    // Glyphs of one cluster sit together; the next cluster starts at the nearest larger cluster value.
    static int NextClusterStart(ShapedGlyph[] glyphs, int runStart, int c, int segEnd)
    {
        // Looks at all glyphs because clusters descend in right to left runs. With clusters 0, 2
        // and 3, the one at 0 covers characters 0 and 1.
        int next = segEnd;
        foreach (var g in glyphs)
        {
            int v = runStart + g.Cluster;
            if (v > c && v < next) next = v;
        }
        return next;
    }

    /// <summary>
    /// Bisects the cut position, shaping a candidate each time, and appends the last one accepted.
    /// A cut at the line's start is accepted at any width, leaving the ellipsis alone, so best is
    /// always set by the end.
    /// </summary>
    static void EllipsisLine(string text, TextStyle[] styles, PendingLine last, TextSettings s, Font font, float width,
        List<PendingLine> lines, TextLayoutResult result)
    {
        // Longest start of the line that, with "…" after it, fits on one line.
        int lo = last.Start, hi = last.End;
        PendingLine? best = null;
        while (lo <= hi)
        {
            int k = (lo + hi) / 2;
            var candidate = EllipsisCandidate(text, styles, last.Start, k, s, font, result);
            if (candidate.Width <= width + 0.01f || k == last.Start) { best = candidate; lo = k + 1; }
            else hi = k - 1;
        }
        lines.Add(best!);
    }

    static PendingLine EllipsisCandidate(string text, TextStyle[] styles, int start, int cut, TextSettings s, Font font, TextLayoutResult result)
    {
        // Spaces before the cut are dropped so the ellipsis sits directly after the last word.
        int trimmed = cut;
        while (trimmed > start && char.IsWhiteSpace(text[trimmed - 1])) trimmed--;
        // Lay the cut text plus the ellipsis out as its own paragraph, then map indices back.
        string piece = text.Substring(start, trimmed - start) + Ellipsis;
        var pieceStyles = new TextStyle[piece.Length];
        Array.Copy(styles, start, pieceStyles, 0, trimmed - start);
        // The ellipsis looks like the last kept character, or like the line's first when nothing
        // is kept.
        pieceStyles[^1] = trimmed > start ? styles[trimmed - 1] : styles[start];
        // A separate result is needed because the piece is indexed from 0 and its layout would
        // otherwise overwrite the edges of other characters.
        var scratch = new TextLayoutResult { Text = piece, FontSize = result.FontSize };
        scratch.Left = new float[piece.Length];
        scratch.Right = new float[piece.Length];
        scratch.LineOf = new int[piece.Length];
        scratch.Rtl = new bool[piece.Length];
        var lines = new List<PendingLine>();
        // With wrapping off, the piece comes back as exactly one line.
        LayoutParagraph(piece, pieceStyles, 0, piece.Length, s with { Wrap = false }, font, float.MaxValue, lines, scratch);
        var line = lines[0];
        line.Start = start;
        // Characters from the cut on are outside the line, so LayoutAt leaves their LineOf at -1.
        line.End = cut;
        var mapped = new List<PlacedGlyph>();
        foreach (var g in line.Glyphs)
        {
            // The ellipsis is no character of the text, so it borrows the last kept index; a mark
            // or link there extends under it. With start 10 and trimmed 14, piece index 2 becomes
            // 12 and the ellipsis at 4 becomes 13.
            int c = g.CharIndex < trimmed - start ? start + g.CharIndex : Math.Max(start, trimmed - 1);
            mapped.Add(g with { CharIndex = c });
        }
        for (int i = 0; i < trimmed - start; i++)
        {
            result.Left[start + i] = scratch.Left[i];
            result.Right[start + i] = scratch.Right[i];
            result.Rtl[start + i] = scratch.Rtl[i];
        }
        line.Glyphs = mapped;
        return line;
    }
}
