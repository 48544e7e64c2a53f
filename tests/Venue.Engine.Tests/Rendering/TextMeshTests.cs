/*
 * Checks world-space text by the numbers it reports, not by drawn pixels: bounds, local rectangle,
 * glyph quads, laid-out glyphs and raster size. Make builds a label of known size on a new node,
 * and the tests change its properties and read the results back at once, without stepping a frame.
 * Ink reduces glyph quads to their outer edges, so that the letters can be compared with the box
 * that claims to hold them.
 */
using System.Numerics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;

namespace Venue.Engine.Tests.Rendering;

public class TextMeshTests : IDisposable
{
    readonly Runtime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The fixed sizes let expected heights be written as plain numbers: two lines are 0.4 units
    /// high at a line spacing of 1.
    /// </summary>
    static TextMesh Make(string text, TextAnchor anchor = TextAnchor.MiddleCenter, TextAlignment alignment = TextAlignment.Center)
    {
        var t = new Node("Label").AddComponent<TextMesh>();
        t.Text = text;
        t.FontSize = 40;
        t.CharacterSize = 0.5f;   // one line = 0.2 units
        t.Anchor = anchor;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>
    /// Min and Max throw on an empty sequence, so callers must pass quads of text that has ink; the
    /// bounds test returns early for the empty string.
    /// </summary>
    static (float Left, float Right, float Bottom, float Top) Ink(IEnumerable<GlyphQuad> quads) =>
        (quads.Min(q => q.Min.X), quads.Max(q => q.Max.X), quads.Min(q => q.Min.Y), quads.Max(q => q.Max.Y));

    [Theory]
    [InlineData("Maya", 1f, 1)]
    [InlineData("Maya\nHaddad", 1f, 2)]
    [InlineData("a\n\nb", 1.5f, 3)]
    [InlineData("", 1f, 1)]
    public void Bounds_are_the_laid_out_lines_and_width(string text, float spacing, int lines)
    {
        var t = Make(text);
        t.LineSpacing = spacing;
        var b = t.Bounds;
        // Blank lines count: "a\n\nb" at spacing 1.5 is 3 × 0.2 × 1.5 = 0.9 units high. Empty text
        // keeps the height of one line but has no width.
        Assert.Equal(lines * 0.2f * spacing, b.Size.Y, 3);
        Assert.Equal(Vector3.Zero, b.Center);
        if (text.Length == 0) { Assert.Equal(0f, b.Size.X); return; }
        // The ink fills the width: the box is the text, not a margin around it.
        var ink = Ink(t.GlyphQuads(500));
        Assert.InRange(ink.Right - ink.Left, b.Size.X * 0.8f, b.Size.X * 1.15f);
        Assert.InRange(ink.Top - ink.Bottom, 0.1f, b.Size.Y);
    }

    [Theory]
    [InlineData(0f, -2f, false)]
    [InlineData(0.5f, -2f, false)]
    [InlineData(0f, 2f, true)]
    public void Text_is_one_sided_read_from_its_minus_z_side(float x, float z, bool behind)
    {
        var t = Make("Lift");
        t.Node.Position = new Vector3(0, 1, 0);
        // Only the side in z decides. Standing half a unit to the right, or above the label's
        // height, does not change the answer.
        Assert.Equal(behind, t.SeenFromBehind(new Vector3(x, 1.5f, z)));
        var canvas = new Node("Board").AddComponent<Venue.Engine.UI.Canvas>();
        canvas.RenderMode = Venue.Engine.UI.RenderMode.WorldSpace;
        canvas.Node.Rotation = Coordinates.Euler(0, 180, 0);
        // Turned round, the board is read from the other side.
        Assert.Equal(!behind, canvas.SeenFromBehind(new Vector3(x, 1.5f, z)));
    }

    [Theory]
    [InlineData(false, "<size=50%>ab</size>c")]
    [InlineData(true, "abc")]
    public void Tags_are_read_only_when_the_text_is_rich(bool rich, string shown)
    {
        var t = Make("<size=50%>ab</size>c");
        t.RichText = rich;
        Assert.Equal(shown, t.Layout.Text);
        Assert.Equal(shown.Length, t.Layout.Glyphs.Count);
        // Glyph 2 is the untagged "c", so it gives the full size against which the 50% of glyph 0
        // is measured.
        if (rich) Assert.Equal(t.Layout.Glyphs[2].Size / 2, t.Layout.Glyphs[0].Size, 3);
    }

    [Fact]
    public void Bounds_follow_the_node_and_widen_with_the_text()
    {
        var t = Make("WW");
        float two = t.Bounds.Size.X;
        t.Text = "WWWW";
        // Repeating one letter makes the width proportional to the count, so four letters are
        // twice as wide as two.
        Assert.Equal(2 * two, t.Bounds.Size.X, 2);
        t.Anchor = TextAnchor.UpperLeft;
        t.Node.LocalPosition = new Vector3(1, 2, 3);
        t.Node.LocalScale = new Vector3(2, 2, 2);
        var b = t.Bounds;
        // Upper left at the node: the text hangs right and down from it, twice its size.
        Assert.Equal(1f, b.Min.X, 3);
        Assert.Equal(2f, b.Max.Y, 3);
        // Twice the letters at twice the scale gives 4 × the first width, and one line of 0.2
        // units becomes 0.4 high.
        Assert.Equal(4 * two, b.Size.X, 2);
        Assert.Equal(0.4f, b.Size.Y, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -1f)]
    [InlineData(TextAnchor.UpperCenter, -0.5f, -1f)]
    [InlineData(TextAnchor.UpperRight, -1f, -1f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, -0.5f)]
    [InlineData(TextAnchor.MiddleCenter, -0.5f, -0.5f)]
    [InlineData(TextAnchor.MiddleRight, -1f, -0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 0f)]
    [InlineData(TextAnchor.LowerCenter, -0.5f, 0f)]
    [InlineData(TextAnchor.LowerRight, -1f, 0f)]
    public void Anchor_places_the_box_against_the_node(TextAnchor anchor, float x, float y)
    {
        var t = Make("Haddad\nMaya", anchor);
        var r = t.LocalRect;
        // The expected x and y are the box's lower left corner in fractions of its own size, with
        // y pointing up. UpperRight gives (-1, -1): the whole box lies left of the node and below
        // it.
        Assert.Equal(x * r.Width, r.X, 4);
        Assert.Equal(y * r.Height, r.Y, 4);
        var ink = Ink(t.GlyphQuads(500));
        Assert.InRange(ink.Left, r.X - 0.01f, r.X + 0.02f);
        Assert.InRange(ink.Right, r.XMax - 0.02f, r.XMax + 0.01f);
        Assert.InRange(ink.Bottom, r.Y - 0.001f, r.YMax);
        Assert.InRange(ink.Top, r.Y, r.YMax + 0.001f);
    }

    [Theory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void Alignment_lines_up_short_lines_with_the_longest(TextAlignment alignment)
    {
        var t = Make("HH\nHHHHHH", TextAnchor.MiddleCenter, alignment);
        var quads = t.GlyphQuads(500);
        float middle = t.LocalRect.Center.Y;
        // A quad counts for a line only when it lies wholly on one side of the box's middle, which
        // separates the two lines.
        var top = Ink(quads.Where(q => q.Min.Y > middle));
        var bottom = Ink(quads.Where(q => q.Max.Y < middle));
        // Two letters against six is about a third. Were the lines equally long, the edges would
        // agree under any alignment and the last check would prove nothing.
        Assert.True(top.Right - top.Left < (bottom.Right - bottom.Left) / 2);
        float Edge((float Left, float Right, float, float) i) => alignment switch
        {
            TextAlignment.Left => i.Left,
            TextAlignment.Right => i.Right,
            _ => (i.Left + i.Right) / 2,
        };
        Assert.Equal(Edge(bottom), Edge(top), 3);
    }

    [Fact]
    public void Glyph_placement_does_not_depend_on_the_raster_size()
    {
        var t = Make("Maya محمد");
        var small = t.GlyphQuads(120).ToList();
        var large = t.GlyphQuads(2000).ToList();
        Assert.Equal(small.Count, large.Count);
        // Within a raster pixel of the small size.
        float pixel = 1f / 120;
        for (int i = 0; i < small.Count; i++)
        {
            // The tolerance is 1.5 / 120 = 0.0125 units, one and a half pixels of the coarser
            // raster, which leaves room for rounding to whole pixels.
            Assert.Equal(small[i].Min.X, large[i].Min.X, pixel * 1.5f);
            Assert.Equal(small[i].Max.Y, large[i].Max.Y, pixel * 1.5f);
        }
    }

    [Fact]
    public void Arabic_is_shaped_with_the_fallback_font_and_tags_stay_text()
    {
        var t = Make("محمد");
        var glyphs = t.Layout.Glyphs;
        Assert.NotEmpty(glyphs);
        // Glyph 0 is the font's mark for a missing character, so finding it would mean that the
        // letters were not found.
        Assert.All(glyphs, g => Assert.NotEqual(0u, g.Glyph));
        Assert.All(glyphs, g => Assert.Same(Fonts.Arabic, g.Font));
        // Joined forms: the first letter in reading order sits at the right.
        Assert.Equal(0, glyphs.MaxBy(g => g.X).CharIndex);

        t.Text = "<b>x</b>";
        Assert.Equal("<b>x</b>", t.Layout.Text);
    }

    /// <summary>
    /// Zero and NaN both end at the lower bound. NaN needs care, because its comparisons are false
    /// and an ordinary clamp lets it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 8)]
    [InlineData(float.NaN, 8)]
    [InlineData(1e9f, 160)]
    public void Raster_size_stays_in_range(float pixels, int expected) => Assert.Equal(expected, TextMesh.RasterSize(pixels));

    [Fact]
    public void Raster_size_steps_cover_the_size_on_screen()
    {
        int previous = 0, steps = 0;
        for (float p = 8; p <= 160; p += 0.5f)
        {
            int size = TextMesh.RasterSize(p);
            // The raster may be at most half a pixel too small, and about 13% too large. Sizes 8
            // to 160 span a factor of 20, which takes about 25 steps of 13%; hence the 20 to 30
            // below. Few steps mean few different rasters as text changes size.
            Assert.InRange(size, p - 0.5f, p * 1.13f + 0.5f);
            if (size != previous) { steps++; previous = size; }
        }
        Assert.InRange(steps, 20, 30);
    }
}
