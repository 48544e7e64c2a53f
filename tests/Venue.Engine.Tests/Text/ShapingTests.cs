using Venue.Engine.Rendering;
using Venue.Engine.Text;

namespace Venue.Engine.Tests.Text;

public class ShapingTests
{
    static readonly TextSettings Plain = new() { FontSize = 20, Wrap = false };

    [Fact]
    public void Arabic_word_is_shaped_into_joined_forms_in_right_to_left_order()
    {
        var arabic = Fonts.Arabic;
        const string word = "سلام";
        var glyphs = TextShaper.Shape(arabic, word, rightToLeft: true);
        // Visual order: the last letter comes first.
        Assert.Equal(word.Length, glyphs.Length);
        Assert.Equal(new[] { 3, 2, 1, 0 }, glyphs.Select(g => g.Cluster));
        // Joined forms are other glyphs than the letters alone.
        for (int i = 0; i < word.Length; i++)
        {
            Assert.True(arabic.Shaper.TryGetNominalGlyph(word[i], out uint isolated));
            var shaped = glyphs.Single(g => g.Cluster == i).Glyph;
            if (i < 3) Assert.NotEqual(isolated, shaped);   // the final alef-less meem has its own form too
        }
    }

    [Fact]
    public void Mixed_line_keeps_each_run_in_its_own_order()
    {
        const string text = "Hello سلام 123 world";
        var r = TextLayout.Layout(text, Plain, 1000, 100);
        var byX = r.Glyphs.OrderBy(g => g.X).Select(g => g.CharIndex).ToList();
        int Pos(int charIndex) => byX.IndexOf(charIndex);
        // Latin reads left to right, the Arabic word right to left, and the paragraph stays left to right.
        Assert.True(Pos(0) < Pos(4));                 // H before o
        Assert.True(Pos(9) < Pos(6));                 // م (last) left of س (first)
        Assert.True(Pos(11) < Pos(13));               // 1 before 3
        // Digits after Arabic letters belong to the right-to-left stretch: "Hello 123 مالس world".
        Assert.True(Pos(4) < Pos(11));
        Assert.True(Pos(13) < Pos(9));
        Assert.True(Pos(6) < Pos(15));                // the Arabic word before world
        // Arabic letters come from the Arabic font, Latin from the default one.
        Assert.Equal("NotoNaskhArabic-Regular", r.Glyphs.Single(g => g.CharIndex == 6).Font.Name);
        Assert.Equal("NotoSans-Regular", r.Glyphs.Single(g => g.CharIndex == 0).Font.Name);
    }

    [Fact]
    public void Right_to_left_paragraph_puts_the_first_word_on_the_right_and_digits_left_to_right()
    {
        const string text = "مرحبا 2024 world";
        var r = TextLayout.Layout(text, Plain, 1000, 100);
        Assert.True(r.Lines[0].RightToLeft);
        var x = r.Glyphs.ToDictionary(g => g.CharIndex, g => g.X);
        Assert.True(x[0] > x[6]);    // مرحبا right of 2024
        Assert.True(x[6] < x[9]);    // 2 left of 4
        Assert.True(x[9] > x[11]);   // the number right of "world"
        Assert.True(x[11] < x[15]);  // world reads left to right
    }

    [Fact]
    public void Urdu_letters_are_covered_by_the_shipped_arabic_font()
    {
        foreach (char c in "ٹڈڑںےہ") Assert.True(Fonts.Arabic.HasCharacter(c), $"U+{(int)c:X4}");
    }

    [Theory]
    [InlineData("abc", false, new byte[] { 0, 0, 0 })]
    [InlineData("abc", true, new byte[] { 2, 2, 2 })]
    [InlineData("اب 12", false, new byte[] { 1, 1, 1, 2, 2 })]
    [InlineData("a اب b", false, new byte[] { 0, 0, 1, 1, 0, 0 })]
    [InlineData("اب (c) ج", true, new byte[] { 1, 1, 1, 1, 2, 1, 1, 1 })]
    [InlineData("10-20", true, new byte[] { 2, 2, 2, 2, 2 })]
    public void Levels_follow_the_weak_and_neutral_rules(string text, bool rtl, byte[] expected) =>
        Assert.Equal(expected, Bidi.ResolveLevels(text, rtl));

    [Theory]
    [InlineData(new byte[] { 0, 1, 1, 0 }, new[] { 0, 2, 1, 3 })]
    [InlineData(new byte[] { 1, 2, 1 }, new[] { 2, 1, 0 })]
    [InlineData(new byte[] { 1, 2, 2, 1 }, new[] { 3, 1, 2, 0 })]
    public void Runs_are_reordered_by_level(byte[] levels, int[] order) =>
        Assert.Equal(order, Bidi.ReorderVisual(levels));
}
