/*
 * Checks how the hub turns whiteboard text into drawing calls. Read hands a BEGIN message to the
 * hub, and Marker, the board in the scene, notes each drawing call as a short string for the tests
 * to compare. Long strokes are spread over frames, so those tests step the world and count the
 * strings as they grow, while shapes are drawn before Read returns. xUnit creates the class anew
 * for each case, so each begins with its own world, hub and empty list.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Session;

public sealed class WhiteboardReaderTests : IDisposable
{
    /// <summary>
    /// Keeps the calls in the order they come. Clears are counted apart, so a reset leaves Ops
    /// empty.
    /// </summary>
    sealed class Marker : Component, IWhiteboardMarker, IVRWhiteboard
    {
        public readonly List<string> Ops = new();
        public int BoardWidth => 1024;
        public int BoardHeight => 512;
        public Color _currentColor { get; set; }
        public int Clears;
        /// <summary>
        /// The colour is turned into text at the moment of the call, so a later change of
        /// _currentColor cannot alter lines already noted.
        /// </summary>
        public void DrawInterpolatedLine(Vector2 start, Vector2 end, string shapeType) => Ops.Add($"line {start.X},{start.Y}>{end.X},{end.Y} {Hex(_currentColor)}");
        public void DrawFillCircle(int cx, int cy, float r) => Ops.Add($"disc {cx},{cy} r{r}");
        public void DrawRectangle(int x0, int y0, int x1, int y1, bool filled) => Ops.Add($"rect {x0},{y0},{x1},{y1} {filled}");
        public void DrawFilledTriangle(int a, int b, int c, int d, int e, int f) => Ops.Add($"tri {a},{b},{c},{d},{e},{f}");
        public void CreateWhiteBoard() => Clears++;
        /// <summary>
        /// Rounds because a channel such as 17/255 times 255 may land just below 17, which a plain
        /// cast would cut to 16.
        /// </summary>
        static string Hex(Color c) => WSClient.ColorToHex((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));
    }

    readonly ClientWorld _w = new("http://127.0.0.1:9");
    readonly WSClient _hub;
    readonly Marker _marker;

    public WhiteboardReaderTests()
    {
        _hub = _w.Ground.AddComponent<WSClient>();
        _marker = new Node("Board").AddComponent<Marker>();
        // Hub and marker are both in the scene for this frame, before any message is read.
        _w.Runtime.Step(1);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Passes the text straight to the hub's relay handler, with no socket. The first batch of a
    /// stroke is drawn before this returns.
    /// </summary>
    void Read(string text) => _hub.TestRelayWhiteBoardMessage(new CommRequest { type = "WhiteBoard", chatMessage = text });

    /// <summary>
    /// Point i lies at (i, 2i), so the notes show which points were joined. Two brush points give
    /// BEGIN(BRUSH|0,0,rgb(255, 0, 0),4|1,2,rgb(255, 0, 0),4|END|.
    /// </summary>
    static string Stroke(string word, int points, string colour = "rgb(255, 0, 0)") =>
        "BEGIN(" + word + "|" + string.Join("|", Enumerable.Range(0, points).Select(i => $"{i},{2 * i},{colour},4")) + "|END|";

    /// <summary>
    /// A path of n points has n-1 lines. The first 9 points give 8 lines, and each later point adds
    /// one: 8 + 10 = 18, then 18 + 6 = 24.
    /// </summary>
    [Fact]
    public void A_long_stroke_is_drawn_ten_entries_a_frame_as_one_path_in_its_colour()
    {
        Read(Stroke("BRUSH", 25));
        // The shape word is the first entry, so 26 entries: batches of 9, 10 and 6 points.
        Assert.Equal(8, _marker.Ops.Count);
        _w.Runtime.Step(1);
        Assert.Equal(18, _marker.Ops.Count);
        _w.Runtime.Step(1);
        Assert.Equal(24, _marker.Ops.Count);
        // All points are drawn by now, but the processing flag is checked only after one more
        // frame.
        _w.Runtime.Step(1);
        Assert.False(_hub.isWhiteBoardProcessing);
        // This line joins the last point of the first batch to the first of the second, so the
        // path has no gap between frames.
        Assert.Equal("line 8,16>9,18 #FF0000", _marker.Ops[8]);
        Assert.All(_marker.Ops, op => Assert.EndsWith("#FF0000", op));
    }

    [Fact]
    public void An_eraser_paints_white_and_a_stroke_during_another_waits_its_turn()
    {
        Read(Stroke("ERASER", 12, "rgb(0, 0, 255)"));
        // The eraser stroke has 13 entries and needs more than one batch, so this message arrives
        // while it is still being drawn.
        Read(Stroke("BRUSH", 5));
        for (int i = 0; i < 4; i++) _w.Runtime.Step(1);
        // Twelve points give 11 lines and five give 4; a line joining the two strokes would make
        // 16. The eraser lines are white although their message says blue.
        Assert.Equal(11 + 4, _marker.Ops.Count);
        Assert.All(_marker.Ops.Take(11), op => Assert.EndsWith("#FFFFFF", op));
        Assert.All(_marker.Ops.Skip(11), op => Assert.EndsWith("#FF0000", op));
        // The two strokes are two paths: the second does not start from the end of the first.
        Assert.StartsWith("line 0,0>", _marker.Ops[11]);
        Assert.False(_hub.isWhiteBoardProcessing);
    }

    /// <summary>
    /// A later rgb wins over an earlier one and over #0000FF. rgb(300, 0, 0) is out of range and
    /// not readable, so the colour set beforehand stays.
    /// </summary>
    [Theory]
    [InlineData("rgb(10, 20, 30) then #0000FF rgb(1, 2, 3)", "#010203")]
    [InlineData("wb_selectedColor:#000", "#000000")]
    [InlineData("wb_selectedColor:#000000|x", "#000000")]
    [InlineData("rgb(300, 0, 0) only", "#112233")]
    public void The_colour_is_black_only_for_black_else_the_last_readable_rgb(string text, string expected)
    {
        _hub.strokeColor = new Color(0x11 / 255f, 0x22 / 255f, 0x33 / 255f, 1);
        _hub.ParseMessageAndConvertToHex(text);
        var c = _hub.strokeColor;
        Assert.Equal(expected, WSClient.ColorToHex((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255)));
    }

    /// <summary>
    /// An empty expected text means that nothing is drawn. Line fields are read by position: with
    /// wb_prevMouseY moved to the end, the line is refused. The rectangle outline starts at the
    /// previous mouse point (10,20) and goes round through (30,5), and a radius of 1e30 is cut to
    /// 2048.
    /// </summary>
    [Theory]
    [InlineData("BEGIN(RECTANGLE|offsetX:30|offsetY:5|wb_prevMouseX:10|wb_prevMouseY:20|filled:false|wb_selectedColor:#000|stroke:2)END|",
        "line 10,20>30,20 #000000;line 30,20>30,5 #000000;line 30,5>10,5 #000000;line 10,5>10,20 #000000")]
    [InlineData("BEGIN(RECTANGLE|offsetX:30|offsetY:5|wb_prevMouseX:10|wb_prevMouseY:20|filled:TRUE|wb_selectedColor:#000|stroke:2)END|", "rect 30,5,10,20 True")]
    [InlineData("BEGIN(CIRCLE|wb_prevMouseX:50|wb_prevMouseY:60|filled:true|radius:7.5|wb_selectedColor:#000|stroke:2)END|", "disc 50,60 r7.5")]
    [InlineData("BEGIN(TRIANGLE|offsetX:4|offsetY:4|wb_prevMouseX:4|wb_prevMouseY:4|filled:true|wb_selectedColor:#000|stroke:1)END|", "tri 4,4,4,4,4,4")]
    [InlineData("BEGIN(LINE|offsetX:1|offsetY:2|wb_prevMouseX:3|wb_prevMouseY:4|wb_selectedColor:rgb(0, 255, 0)|stroke:3)END|", "line 1,2>3,4 #00FF00")]
    [InlineData("BEGIN(LINE|offsetX:1|offsetY:2|wb_prevMouseX:3|wb_selectedColor:#000|stroke:3|wb_prevMouseY:4)END|", "")]
    [InlineData("BEGIN(RECTANGLE|offsetX:30|offsetY:5:9|wb_prevMouseX:10|wb_prevMouseY:20|filled:false|wb_selectedColor:#000|stroke:2)END|", "")]
    [InlineData("BEGIN(CIRCLE|wb_prevMouseX:0|wb_prevMouseY:0|filled:true|radius:1e30|wb_selectedColor:#000|stroke:2)END|", "disc 0,0 r2048")]
    [InlineData("BEGIN(RESET|)END|", "")]
    [InlineData("BEGIN(STAR|x:1)END|", "")]
    public void Shapes_and_lines_draw_as_their_text_says(string text, string expected)
    {
        Read(text);
        Assert.Equal(expected, string.Join(";", _marker.Ops));
        var log = _w.LogText();
        // The log tells why a text was refused, which an empty list of calls alone cannot show.
        if (text.Contains("offsetY:5:9")) Assert.Contains("Missing required keys in the rectangle message.", log);
        if (text.EndsWith("wb_prevMouseY:4)END|")) Assert.Contains("Failed to parse position or stroke values.", log);
        if (text.Contains("STAR")) Assert.Contains("Invalid whiteboard message format.", log);
        if (text.Contains("RESET")) Assert.Equal(1, _marker.Clears);
    }

    /// <summary>
    /// The outline starts at angle zero, so centre (100,100) and radius 10 give (110,100). Its 99
    /// segments join 100 points.
    /// </summary>
    [Fact]
    public void A_circle_outline_is_99_segments_left_open()
    {
        Read("BEGIN(CIRCLE|wb_prevMouseX:100|wb_prevMouseY:100|filled:false|radius:10|wb_selectedColor:#000|stroke:2)END|");
        Assert.Equal(99, _marker.Ops.Count);
        Assert.StartsWith("line 110,100>", _marker.Ops[0]);
    }
}
