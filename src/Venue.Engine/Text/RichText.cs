/*
 * Turns tagged text into plain text plus style spans that cover it in order, without gaps or empty
 * spans. Parse scans once and passes each possible tag to TryTag, which only judges it and works
 * out the style it would give; Parse then changes the stack and the current style. Each stack
 * entry keeps the style from before its tag, so closing a tag restores a saved style. Span
 * positions count characters of the plain text, not of the source.
 */
using System.Globalization;
using System.Text;
using Venue.Engine.Rendering;

namespace Venue.Engine.Text;

/// <summary>How one stretch of text is drawn.</summary>
public readonly record struct TextStyle(Color Color, bool Bold, bool Italic, float Size, Color? Mark, string? Link);

/// <summary>A stretch of the plain text with one style.</summary>
public readonly record struct StyleSpan(int Start, int Length, TextStyle Style);

/// <summary>
/// Rich-text tags: &lt;color=#RRGGBB[AA]|name&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=N|N%|+N|-N&gt;, &lt;mark=#RRGGBBAA&gt;,
/// &lt;link="id"&gt;, each closed by its &lt;/tag&gt;. Anything that is not a well-formed known tag stays text.
/// </summary>
public static class RichText
{
    public static (string Text, List<StyleSpan> Spans) Parse(string source, TextStyle baseStyle, bool rich = true)
    {
        var spans = new List<StyleSpan>();
        if (!rich || source.IndexOf('<') < 0)
        {
            if (source.Length > 0) spans.Add(new StyleSpan(0, source.Length, baseStyle));
            return (source, spans);
        }
        var text = new StringBuilder(source.Length);
        var stack = new List<(string tag, TextStyle previous)>();
        var style = baseStyle;
        int spanStart = 0;

        // Ends the current span with the style in force, so it must run before style changes. Tags
        // with no text between them add no span.
        void Flush()
        {
            if (text.Length > spanStart) spans.Add(new StyleSpan(spanStart, text.Length - spanStart, style));
            spanStart = text.Length;
        }

        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '<')
            {
                int close = source.IndexOf('>', i + 1);
                // When this fails only the '<' becomes text and the scan resumes at the next
                // character, so in "<<b>" the first '<' is kept and "<b>" still works.
                if (close > i && TryTag(source.AsSpan(i + 1, close - i - 1), style, baseStyle, stack, out var next, out bool isClose, out string name))
                {
                    Flush();
                    if (isClose)
                    {
                        // The innermost open tag of that name is closed, along with those opened
                        // after it: in "<b>x<i>y</b>z" the z is neither bold nor italic, and a
                        // later "</i>" would stay text. TryTag has checked that a match exists, so
                        // the index is not -1.
                        int at = stack.FindLastIndex(e => e.tag == name);
                        style = stack[at].previous;
                        stack.RemoveRange(at, stack.Count - at);
                    }
                    else
                    {
                        stack.Add((name, style));
                        style = next;
                    }
                    i = close + 1;
                    continue;
                }
            }
            text.Append(c);
            i++;
        }
        Flush();
        return (text.ToString(), spans);
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string source) => Parse(source, default).Text;

    /// <summary>
    /// Judges the part between '&lt;' and '&gt;' without touching the stack. Names may have spaces
    /// around them and any letter case. A closing tag counts only if it has no '=' and its tag is
    /// open.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> body, TextStyle style, TextStyle baseStyle, List<(string tag, TextStyle previous)> stack,
        out TextStyle next, out bool isClose, out string name)
    {
        next = style;
        isClose = body.Length > 0 && body[0] == '/';
        if (isClose) body = body[1..];
        int eq = body.IndexOf('=');
        var nameSpan = (eq < 0 ? body : body[..eq]).Trim();
        name = nameSpan.ToString().ToLowerInvariant();
        // A lambda cannot capture an out parameter, hence this copy for the search below.
        string tagName = name;
        if (name is not ("color" or "b" or "i" or "size" or "mark" or "link")) return false;
        if (isClose)
            return eq < 0 && stack.Exists(e => e.tag == tagName);
        // Only the first '=' splits name from value, so link="a=b" keeps a=b as its id.
        string value = eq < 0 ? "" : Unquote(body[(eq + 1)..].Trim().ToString());
        switch (name)
        {
            case "b": if (eq >= 0) return false; next = style with { Bold = true }; return true;
            case "i": if (eq >= 0) return false; next = style with { Italic = true }; return true;
            case "color":
                if (!Color.TryParseHtml(value, out var colour)) return false;
                next = style with { Color = colour };
                return true;
            case "mark":
                if (!Color.TryParseHtml(value, out var mark)) return false;
                next = style with { Mark = mark };
                return true;
            case "link":
                next = style with { Link = value };
                return true;
            case "size":
                if (!TrySize(value, style.Size, baseStyle.Size, out float size)) return false;
                next = style with { Size = size };
                return true;
        }
        return false;
    }

    /// <summary>
    /// Percentages and signed steps count from the base size, not the current one: with base 20,
    /// "150%" gives 30 and "+4" gives 24, even inside another size tag. A plain "24" or "24px"
    /// gives 24.
    /// </summary>
    static bool TrySize(string value, float current, float baseSize, out float size)
    {
        size = current;
        if (value.Length == 0) return false;
        var inv = CultureInfo.InvariantCulture;
        if (value.EndsWith('%'))
        {
            if (!float.TryParse(value[..^1], NumberStyles.Float, inv, out float pct)) return false;
            size = baseSize * pct / 100f;
        }
        else if (value[0] is '+' or '-')
        {
            if (!float.TryParse(value, NumberStyles.Float, inv, out float delta)) return false;
            size = baseSize + delta;
        }
        else
        {
            var number = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
            if (!float.TryParse(number, NumberStyles.Float, inv, out size)) return false;
        }
        // Written as a negated comparison so that NaN fails too. With base 20, "-25" would give
        // -5, so the tag is refused and stays text; sizes above 1000 are capped instead.
        if (!(size > 0f) || float.IsInfinity(size)) { size = current; return false; }
        size = MathF.Min(size, 1000f);
        return true;
    }

    /// <summary>
    /// Strips one pair of matching quotes. The length check keeps a lone quote from counting as
    /// both ends.
    /// </summary>
    static string Unquote(string s) =>
        s.Length >= 2 && (s[0] == '"' && s[^1] == '"' || s[0] == '\'' && s[^1] == '\'') ? s[1..^1] : s;
}
