/*
 * Checks rich-text parsing and text layout: wrapping, alignment, overflow, auto-size, carets and
 * links. Real fonts are used, so few expected sizes are written down; instead many tests lay text
 * out in a roomy box, measure it, and derive a tight box or a limit from that. RichText.Parse is
 * tested directly once, and elsewhere tags pass through TextLayout.Layout, whose result holds the
 * text without its tags together with lines and glyphs that index into it.
 */
using Venue.Engine.Rendering;
using Venue.Engine.Text;

namespace Venue.Engine.Tests.Text;

public class TextLayoutTests
{
    /// <summary>
    /// Sets only the size. The wrapping tests rely on wrapping being on by default, and the others
    /// switch it off themselves.
    /// </summary>
    static TextSettings S(float size = 20) => new() { FontSize = size };

    [Fact]
    public void Rich_text_tags_become_styles_and_unknown_or_broken_tags_stay_text()
    {
        var baseStyle = new TextStyle(Color.White, false, false, 20, null, null);
        var (text, spans) = RichText.Parse("a<color=#FF0000>r<b>b</b></color><size=150%>s</size><mark=#FFFF0080>m</mark><link=\"go\">l</link><u>x</u> 1<2 <i>i", baseStyle);
        // Handled tags vanish from the text, while the u tag and the bare "<" in 1<2 remain, so
        // indexes 0 to 5 are the six styled letters.
        Assert.Equal("arbsml<u>x</u> 1<2 i", text);
        // Single also proves that the spans neither overlap nor leave a gap at the index asked
        // for.
        TextStyle At(int i) => spans.Single(s => i >= s.Start && i < s.Start + s.Length).Style;
        Assert.Equal(Color.White, At(0).Color);
        Assert.Equal(Color.Red, At(1).Color);
        Assert.True(At(2).Bold);
        Assert.Equal(Color.Red, At(2).Color);
        Assert.False(At(3).Bold);
        // 150% of the base size 20; the closing tag brings back 20 for the next letter.
        Assert.Equal(30f, At(3).Size);
        Assert.Equal(20f, At(4).Size);
        // The last hex pair is alpha: 80 is 128 of 255.
        Assert.Equal(new Color(1, 1, 0, 128 / 255f), At(4).Mark);
        Assert.Equal("go", At(5).Link);
        Assert.Null(At(6).Link);
        Assert.True(At(text.Length - 1).Italic);   // an unclosed tag runs to the end
    }

    [Theory]
    [InlineData("★")]
    [InlineData("<b>★</b>")]
    [InlineData("…")]
    [InlineData("×")]
    [InlineData("±")]
    [InlineData("²")]
    [InlineData("نقاط ★")]
    public void Every_symbol_the_interface_shows_has_a_glyph_in_the_shipped_fonts(string text)
    {
        var r = TextLayout.Layout(text, S(), 1000, 100);
        Assert.NotEmpty(r.Glyphs);
        // Glyph 0 is a font's missing-character glyph.
        Assert.All(r.Glyphs, g => Assert.NotEqual(0u, g.Glyph));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_a_word_only_when_it_alone_is_too_wide()
    {
        var one = TextLayout.Layout("word", S(), 1000, 100);
        float wordWidth = one.Width;
        // Room for two words and a space but not for three words, so exactly one break is needed.
        var r = TextLayout.Layout("word word word", S(), wordWidth * 2.5f, 1000);
        Assert.Equal(2, r.Lines.Count);
        // The space at the break stays in the first line's range, so no character falls between
        // lines.
        Assert.Equal("word word ", r.Text[r.Lines[0].Start..r.Lines[0].End]);
        Assert.True(r.Lines[1].Top > r.Lines[0].Top);

        // Without a space to break at, the word itself is split, and each piece must still fit the
        // width.
        var longWord = TextLayout.Layout("wordwordword", S(), wordWidth * 1.5f, 1000);
        Assert.True(longWord.Lines.Count >= 2);
        Assert.All(longWord.Lines, l => Assert.True(l.Width <= wordWidth * 1.5f + 0.01f));

        // Two line breaks in a row leave an empty line, which counts.
        var hard = TextLayout.Layout("a\n\nb", S(), 1000, 1000);
        Assert.Equal(3, hard.Lines.Count);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 0f, 0f)]
    [InlineData(HorizontalAlignment.Center, VerticalAlignment.Middle, 0.5f, 0.5f)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 1f, 1f)]
    public void Alignment_places_the_line_in_the_box(HorizontalAlignment h, VerticalAlignment v, float fx, float fy)
    {
        var r = TextLayout.Layout("Hi", S() with { Horizontal = h, Vertical = v }, 200, 100);
        var line = r.Lines[0];
        // The factor is the share of free space placed before the line: 0 for left, half for
        // centre, all of it for right.
        Assert.Equal((200 - line.Width) * fx, line.Left, 2);
        Assert.Equal((100 - line.Height) * fy, line.Top, 2);
    }

    [Fact]
    public void Ellipsis_cuts_the_last_visible_line_and_truncate_drops_lines()
    {
        const string text = "one two three four five six seven eight nine ten";
        var full = TextLayout.Layout(text, S(), 120, 1000);
        Assert.True(full.Lines.Count > 2);
        // One unit of slack absorbs rounding without making room for a third line.
        float twoLines = full.Lines[0].Height * 2 + 1;

        var ellipsis = TextLayout.Layout(text, S() with { Overflow = TextOverflow.Ellipsis }, 120, twoLines);
        Assert.Equal(2, ellipsis.Lines.Count);
        Assert.True(ellipsis.Truncated);
        // The ellipsis itself must fit in the width, so text gives way to it.
        Assert.True(ellipsis.Lines[1].Width <= 120.01f);
        uint dots = Fonts.Default.Shaper.TryGetNominalGlyph('\u2026', out uint g) ? g : 0;
        // In left-to-right text the glyph with the greatest X ends the line, and it must be the
        // single character U+2026.
        Assert.Equal(dots, ellipsis.Glyphs.OrderBy(x => x.X).Last(x => x.Line == 1).Glyph);

        var truncate = TextLayout.Layout(text, S() with { Overflow = TextOverflow.Truncate }, 120, twoLines);
        Assert.Equal(2, truncate.Lines.Count);
        Assert.DoesNotContain(truncate.Glyphs, x => x.Glyph == dots);

        // The height would allow more lines; without wrapping it is the width that forces the cut.
        var single = TextLayout.Layout(text, S() with { Wrap = false, Overflow = TextOverflow.Ellipsis }, 120, 100);
        Assert.Single(single.Lines);
        Assert.True(single.Width <= 120.01f);
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits_between_the_bounds()
    {
        var settings = S() with { AutoSize = true, MinSize = 8, MaxSize = 80, Wrap = false };
        var r = TextLayout.Layout("Hello world", settings, 150, 100);
        Assert.InRange(r.FontSize, 8f, 80f);
        Assert.True(r.Width <= 150.01f);
        // One unit more must overflow, which shows the chosen size is within a unit of the largest
        // that fits.
        var bigger = TextLayout.Layout("Hello world", S(r.FontSize + 1) with { Wrap = false }, 150, 100);
        Assert.True(bigger.Width > 150 || bigger.Height > 100);
        Assert.Equal(80f, TextLayout.Layout("a", settings, 1000, 1000).FontSize);
        // When nothing fits, the result stops at the lower bound and the text may overflow.
        Assert.Equal(8f, TextLayout.Layout("a very long text that never fits", settings, 10, 10).FontSize);
    }

    [Fact]
    public void Auto_size_shrinks_a_wrapped_caption_until_no_word_is_broken()
    {
        var fixedSize = TextLayout.Layout("Leaderboard", S(25), 110, 60);
        // Shows that 25 does break the word at this width, so the fitted size below 25 comes from
        // avoiding the break.
        Assert.True(fixedSize.WordsBroken);
        Assert.Equal(2, fixedSize.Lines.Count);
        var fitted = TextLayout.Layout("Leaderboard", S(25) with { AutoSize = true, MinSize = 10, MaxSize = 25 }, 110, 60);
        Assert.False(fitted.WordsBroken);
        Assert.Single(fitted.Lines);
        Assert.True(fitted.FontSize < 25);
        // Two words break between them and keep their size.
        var two = TextLayout.Layout("Full screen", S(25) with { AutoSize = true, MinSize = 10, MaxSize = 25 }, 110, 90);
        Assert.Equal((2, 25f), (two.Lines.Count, two.FontSize));
    }

    [Fact]
    public void Caret_and_hit_test_agree_in_both_directions()
    {
        foreach (var text in new[] { "Hello world", "سلام عليكم" })
        {
            var r = TextLayout.Layout(text, S(), 1000, 100);
            // Runs to text.Length inclusive, as there is one more caret position than characters.
            for (int i = 0; i <= text.Length; i++)
            {
                var (x, top, h) = r.Caret(i);
                // Nudges the point half a unit in reading direction, so that it falls inside the
                // character after the caret, not on the edge between two.
                int hit = r.HitTest(new Vector2(x + (r.Lines[0].RightToLeft ? -0.5f : 0.5f), top + h / 2));
                // One character either way is accepted; at the end of the text no character
                // follows the caret.
                Assert.True(hit == i || (i > 0 && hit == i - 1) || hit == i + 1, $"{text}: caret {i} hit {hit}");
            }
            // The logical start is on the left for Latin and on the right for Arabic.
            bool rtl = r.Lines[0].RightToLeft;
            Assert.Equal(rtl, r.Caret(0).X > r.Caret(text.Length).X);
        }
    }

    [Fact]
    public void Link_under_a_point_is_found_by_its_id()
    {
        var r = TextLayout.Layout("see <link=\"terms\">the terms</link> now", S(), 1000, 100);
        // The first h belongs to "the", inside the link. The index refers to the text without
        // tags.
        var g = r.Glyphs.First(x => r.Text[x.CharIndex] == 'h');
        // Slightly right of the glyph's origin and above its baseline, which is inside the letter
        // because y grows downwards.
        Assert.Equal("terms", r.LinkAt(new Vector2(g.X + 1, g.Baseline - 5)));
        var s = r.Glyphs.First(x => x.CharIndex == 0);
        Assert.Null(r.LinkAt(new Vector2(s.X + 1, s.Baseline - 5)));
    }
}
