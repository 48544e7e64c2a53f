using System.Globalization;

namespace Venue.Engine.Text;

public enum TextDirection { Auto, LeftToRight, RightToLeft }

/// <summary>
/// Bidirectional levels of a paragraph without explicit embeddings: enough for right-to-left Arabic and
/// Urdu mixed with Latin words, digits and punctuation. Follows the weak- and neutral-type rules of the
/// Unicode algorithm on a simplified character classification; lines are put in visual order by
/// <see cref="ReorderVisual"/>.
/// </summary>
public static class Bidi
{
    internal enum Kind : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON, B }

    internal static Kind Classify(int c)
    {
        if (c is >= '0' and <= '9') return Kind.EN;
        if (c is >= 0x06F0 and <= 0x06F9) return Kind.EN;              // extended Arabic-Indic digits
        if (c is >= 0x0660 and <= 0x0669 or 0x066B or 0x066C) return Kind.AN;
        if (c is ' ' or '\t' or 0x00A0 or 0x2000 or 0x3000) return c == 0x00A0 ? Kind.CS : Kind.WS;
        if (c is '\n' or '\r' or 0x2029) return Kind.B;
        if (c is '+' or '-' or 0x2212) return Kind.ES;
        if (c is '#' or '$' or '%' or 0x00B0 or 0x00A2 or 0x00A3 or 0x00A5 or 0x20AC or 0x066A) return Kind.ET;
        if (c is ',' or '.' or '/' or ':' or 0x060C) return Kind.CS;
        if (c is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F)
            return IsMark(c) ? Kind.NSM : Kind.R;
        if (c is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return IsMark(c) ? Kind.NSM : Kind.AL;
        if (IsMark(c)) return Kind.NSM;
        if (c is 0x200F) return Kind.R;   // right-to-left mark
        if (c is 0x200E) return Kind.L;   // left-to-right mark
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => Kind.L,
            UnicodeCategory.SpaceSeparator => Kind.WS,
            UnicodeCategory.CurrencySymbol => Kind.ET,
            UnicodeCategory.DecimalDigitNumber => Kind.L,
            UnicodeCategory.Format => Kind.NSM,
            _ => Kind.ON,
        };
    }

    static bool IsMark(int c)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>True when the paragraph reads right to left: the first strong character is Arabic or Hebrew.</summary>
    public static bool IsRightToLeft(string text, TextDirection direction = TextDirection.Auto)
    {
        if (direction != TextDirection.Auto) return direction == TextDirection.RightToLeft;
        foreach (var r in text.EnumerateRunes())
        {
            var k = Classify(r.Value);
            if (k == Kind.L) return false;
            if (k is Kind.R or Kind.AL) return true;
        }
        return false;
    }

    /// <summary>Embedding level of every UTF-16 unit of one paragraph (even: left to right).</summary>
    public static byte[] ResolveLevels(string text, bool rightToLeft) => ResolveLevels(text.AsSpan(), rightToLeft);

    public static byte[] ResolveLevels(ReadOnlySpan<char> text, bool rightToLeft)
    {
        int n = text.Length;
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                kinds[i] = Classify(cp);
                kinds[++i] = Kind.NSM;
                continue;
            }
            kinds[i] = Classify(cp);
        }
        Kind sor = rightToLeft ? Kind.R : Kind.L;

        // W1: marks take the type of what they follow.
        Kind prev = sor;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.NSM) kinds[i] = prev is Kind.WS or Kind.B ? Kind.ON : prev;
            prev = kinds[i];
        }
        // W2: European digits after Arabic letters are Arabic numbers. W3: AL is R.
        Kind lastStrong = sor;
        for (int i = 0; i < n; i++)
        {
            var k = kinds[i];
            if (k is Kind.L or Kind.R or Kind.AL) lastStrong = k;
            else if (k == Kind.EN && lastStrong == Kind.AL) kinds[i] = Kind.AN;
        }
        for (int i = 0; i < n; i++) if (kinds[i] == Kind.AL) kinds[i] = Kind.R;
        // W4: one separator between two numbers of a kind joins them.
        for (int i = 1; i + 1 < n; i++)
        {
            var k = kinds[i];
            if (k == Kind.ES && kinds[i - 1] == Kind.EN && kinds[i + 1] == Kind.EN) kinds[i] = Kind.EN;
            else if (k == Kind.CS && kinds[i - 1] == kinds[i + 1] && kinds[i - 1] is Kind.EN or Kind.AN) kinds[i] = kinds[i - 1];
        }
        // W5: terminators next to European digits are digits.
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.ET) continue;
            int j = i;
            while (j < n && kinds[j] == Kind.ET) j++;
            bool touches = (i > 0 && kinds[i - 1] == Kind.EN) || (j < n && kinds[j] == Kind.EN);
            if (touches) for (int x = i; x < j; x++) kinds[x] = Kind.EN;
            i = j - 1;
        }
        // W6: other separators are neutral. W7: digits in a left-to-right context are L.
        for (int i = 0; i < n; i++) if (kinds[i] is Kind.ES or Kind.ET or Kind.CS) kinds[i] = Kind.ON;
        lastStrong = sor;
        for (int i = 0; i < n; i++)
        {
            var k = kinds[i];
            if (k is Kind.L or Kind.R) lastStrong = k;
            else if (k == Kind.EN && lastStrong == Kind.L) kinds[i] = Kind.L;
        }
        // N1/N2: neutrals between two of the same direction take it; others the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(kinds[i])) continue;
            int j = i;
            while (j < n && IsNeutral(kinds[j])) j++;
            Kind before = i == 0 ? sor : Strength(kinds[i - 1]);
            Kind after = j == n ? sor : Strength(kinds[j]);
            Kind resolved = before == after ? before : sor;
            for (int x = i; x < j; x++) kinds[x] = resolved;
            i = j - 1;
        }
        // I1/I2.
        byte baseLevel = (byte)(rightToLeft ? 1 : 0);
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            var k = kinds[i];
            if (baseLevel == 0) levels[i] = k switch { Kind.R => 1, Kind.AN or Kind.EN => 2, _ => 0 };
            else levels[i] = k switch { Kind.L or Kind.EN or Kind.AN => 2, _ => 1 };
        }
        return levels;
    }

    static bool IsNeutral(Kind k) => k is Kind.WS or Kind.ON or Kind.B;
    static Kind Strength(Kind k) => k is Kind.EN or Kind.AN or Kind.R ? Kind.R : Kind.L;

    /// <summary>
    /// Visual order of items (runs of one level each, in logical order): from the highest level down to
    /// the lowest odd level, every stretch at that level or above is reversed.
    /// </summary>
    public static int[] ReorderVisual(IReadOnlyList<byte> levels)
    {
        int n = levels.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return order;
        byte max = 0, minOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            if (l > max) max = l;
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        }
        if (minOdd == byte.MaxValue) return order;
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int j = i;
                while (j < n && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }
}
