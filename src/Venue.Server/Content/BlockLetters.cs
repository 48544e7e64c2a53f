/*
 * Draws sign text from a table of 5 by 7 letter patterns, either as solid boxes in a Geometry or
 * as filled squares on a Canvas. Add and Paint share the table and the layout: a cell is a seventh
 * of the letter height, each character advances six cells, and Width gives the total used to
 * centre the line. They differ in the vertical direction, since y grows upwards in the model and
 * downwards in the picture.
 */
using System.Numerics;

namespace Venue.Server.Content;

/// <summary>
/// Sign lettering as solid blocks (a 5 by 7 grid per glyph), so no text is baked into a texture.
/// Text runs along +X and faces +Z, the front of a glTF model, and reads correctly from the front.
/// </summary>
internal static class BlockLetters
{
    /// <summary>
    /// Rows run from top to bottom and characters from left to right, with '1' for a lit cell. Both
    /// drawing methods index seven rows of five characters without checking, so a new glyph must
    /// have exactly that shape. Keys are upper case because the lookup converts the text first.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['B'] = ["11110", "10001", "10001", "11110", "10001", "10001", "11110"],
        ['C'] = ["01110", "10001", "10000", "10000", "10000", "10001", "01110"],
        ['D'] = ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
        ['E'] = ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
        ['F'] = ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
        ['G'] = ["01110", "10001", "10000", "10111", "10001", "10001", "01111"],
        ['H'] = ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
        ['I'] = ["01110", "00100", "00100", "00100", "00100", "00100", "01110"],
        ['J'] = ["00111", "00010", "00010", "00010", "00010", "10010", "01100"],
        ['K'] = ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
        ['L'] = ["10000", "10000", "10000", "10000", "10000", "10000", "11111"],
        ['M'] = ["10001", "11011", "10101", "10101", "10001", "10001", "10001"],
        ['N'] = ["10001", "10001", "11001", "10101", "10011", "10001", "10001"],
        ['O'] = ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['P'] = ["11110", "10001", "10001", "11110", "10000", "10000", "10000"],
        ['Q'] = ["01110", "10001", "10001", "10001", "10101", "10010", "01101"],
        ['R'] = ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
        ['S'] = ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
        ['T'] = ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
        ['U'] = ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
        ['V'] = ["10001", "10001", "10001", "10001", "10001", "01010", "00100"],
        ['W'] = ["10001", "10001", "10001", "10101", "10101", "10101", "01010"],
        ['X'] = ["10001", "10001", "01010", "00100", "01010", "10001", "10001"],
        ['Y'] = ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
        ['Z'] = ["11111", "00001", "00010", "00100", "01000", "10000", "11111"],
        ['0'] = ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
        ['1'] = ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
        ['2'] = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
        ['3'] = ["11111", "00010", "00100", "00010", "00001", "10001", "01110"],
        ['4'] = ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
        ['5'] = ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
        ['6'] = ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
        ['7'] = ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
        ['8'] = ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
        ['9'] = ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
    };

    /// <summary>Width in metres of a text whose letters are <paramref name="height"/> tall.</summary>
    public static float Width(string text, float height) => (text.Length * 6 - 1) * height / 7;

    /// <summary>Adds the text centred on <paramref name="centre"/> (its middle), one block per run of lit cells.</summary>
    public static void Add(Geometry geometry, string text, Vector3 centre, float height, float depth)
    {
        var cell = height / 7;
        // Width leaves out the gap after the last letter, so the visible text is what gets
        // centred. Four letters 0.7 tall have cells of 0.1 and span (4 * 6 - 1) * 0.1 = 2.3, so
        // the left edge lies 1.15 before the centre.
        var left = centre.X - Width(text, height) / 2;
        for (var i = 0; i < text.Length; i++)
        {
            // A character with no glyph, such as a space, draws nothing but still takes up its six
            // cells, because positions come from i and not from a running offset.
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows)) continue;
            for (var row = 0; row < 7; row++)
            {
                var x = 0;
                while (x < 5)
                {
                    if (rows[row][x] != '1') { x++; continue; }
                    // Joins neighbouring lit cells into one box to save geometry. After the inner
                    // loop x is one past the run: row "10001" gives the runs 0 to 1 and 4 to 5,
                    // while "11111" gives a single run 0 to 5.
                    var start = x;
                    while (x < 5 && rows[row][x] == '1') x++;
                    var x0 = left + (i * 6 + start) * cell;
                    var x1 = left + (i * 6 + x) * cell;
                    // Middle of the row, counted down from the top edge. At height 0.7 row 0 lies
                    // 0.3 above the centre, row 3 on it and row 6 0.3 below.
                    var y = centre.Y + height / 2 - (row + 0.5f) * cell;
                    // The box is centred on centre.Z, so half of the depth lies in front of that
                    // plane and half behind it.
                    geometry.Box(new Vector3((x0 + x1) / 2, y, centre.Z), new Vector3(x1 - x0, cell, depth));
                }
            }
        }
    }

    /// <summary>Paints the text on a picture, centred on (<paramref name="cx"/>, <paramref name="cy"/>) in pixels, rows running down.</summary>
    public static void Paint(Canvas canvas, string text, float cx, float cy, float height, Vector4 colour)
    {
        var cell = height / 7;
        var left = cx - Width(text, height) / 2;
        // Row offsets are added to this edge, as y grows downwards here. A 70 pixel "LOANS"
        // centred on (400, 65) has 10 pixel cells, is 290 wide, and starts at left 255, top 30.
        var top = cy - height / 2;
        for (var i = 0; i < text.Length; i++)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows)) continue;
            // Unlike Add, this fills each lit cell on its own, with radius 0 so that the corners
            // stay square and neighbours meet edge to edge.
            for (var row = 0; row < 7; row++)
                for (var x = 0; x < 5; x++)
                    if (rows[row][x] == '1')
                        canvas.FillRoundedRect(left + (i * 6 + x) * cell, top + row * cell, left + (i * 6 + x + 1) * cell, top + (row + 1) * cell, 0, colour);
        }
    }
}
