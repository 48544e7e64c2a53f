/*
 * Draws whiteboard messages from other users, which arrive as "BEGIN(...)END|" texts.
 * HandleWhiteBoard passes a record to TestRelayWhiteBoardMessage, which picks a reader by the
 * text's prefix and suffix: shapes and lines are drawn at once, brush and eraser strokes in a
 * routine spread over frames. These paths meet in GetWhiteBoardMessage, which finds the marker and
 * draws. A filled shape travels through shared fields, not through the point list, so its reader
 * must set them before that call. The host calls at the end place the shared board and change
 * whiteboard state.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Client.Session;

/// <summary>The whiteboard marker's raster operations on the board texture (pixel coordinates).</summary>
public interface IWhiteboardMarker
{
    /// <summary>
    /// The width and height also set how far off the board a received coordinate may lie, see
    /// BoardLimit.
    /// </summary>
    int BoardWidth { get; }
    int BoardHeight { get; }
    /// <summary>
    /// Set before each draw, because the drawing calls take no colour of their own.
    /// </summary>
    Color _currentColor { get; set; }
    void DrawInterpolatedLine(Vector2 start, Vector2 end, string shapeType);
    void DrawFillCircle(int centerX, int centerY, float radius);
    void DrawRectangle(int startX, int startY, int endX, int endY, bool isFilled);
    void DrawFilledTriangle(int p1X, int p1Y, int p2X, int p2Y, int p3X, int p3Y);
}

/// <summary>The scene's whiteboard, which a clear blanks.</summary>
public interface IVRWhiteboard
{
    void CreateWhiteBoard();
}

// Draws the whiteboard stroke texts other users send on the own board.
public sealed partial class WSClient
{
    /// <summary>
    /// Entries read per frame, counting those that are skipped: a text of 25 entries takes three
    /// batches of 10, 10 and 5.
    /// </summary>
    public const int batchSize = 10;

    /// <summary>
    /// Keeps its value between messages, so a text with no readable colour is drawn in the colour
    /// found last.
    /// </summary>
    public Color strokeColor = Color.Black;
    /// <summary>
    /// For a filled rectangle these are the two dragged corners, unsorted; for a filled circle the
    /// first pair is the centre and the End pair is not touched.
    /// </summary>
    public int FillShape_X_value, FillShape_Y_value, FillShapeEnd_X_value, FillShapeEnd_Y_value;
    /// <summary>
    /// ShapeArea carries the radius of a filled circle, not an area. Circleradius is written for
    /// outlined circles as well.
    /// </summary>
    public float ShapeArea, Circleradius;
    /// <summary>
    /// Triangle corners: 1 is the computed apex, 2 the start of the drag and 3 its end.
    /// </summary>
    public int x1, y1, x2, y2, x3, y3;
    /// <summary>
    /// The first flag stays set across frames while a stroke routine draws, which sends later texts
    /// to the queue; the second tells that the current text's colour has been read.
    /// </summary>
    public bool isWhiteBoardProcessing, isMessageParsed;
    public List<Vector2> positions = new();
    /// <summary>The whiteboard object the host attaches to a scene node.</summary>
    public Node? sharedWhiteBoard;

    static readonly Regex RgbPattern = new(@"rgb\((\d+),\s*(\d+),\s*(\d+)\)", RegexOptions.CultureInvariant);
    /// <summary>
    /// A value ends at a bar or comma, so "wb_selectedColor:rgb(255, 0, 0)" is cut to "rgb(255".
    /// That is enough for the key check, since the colour is read from the whole text.
    /// </summary>
    static readonly Regex LinePattern = new(@"(\w+):([^|,]+)", RegexOptions.CultureInvariant);
    // Black is "#000" or "#000000" standing alone, not the start of another colour such as #0000FF.
    static readonly Regex BlackPattern = new(@"#000(000)?(?![0-9A-Fa-f])", RegexOptions.CultureInvariant);

    public void HandleWhiteBoard(CommRequest c)
    {
        DebugController.Log("HandleWhiteBoard Msg :  " + Json.ToJson(c));
        TestRelayWhiteBoardMessage(c);
    }

    /// <summary>Host call: draws a stroke text in batches.</summary>
    public void StartProcessingWhiteboardData(string text) => StartRoutine(ProcessWhiteboardDataInBatches(text ?? ""));

    /// <summary>
    /// Strokes need only "END|" at the end while shapes need ")END|", which is why the two are
    /// sliced by different lengths later.
    /// </summary>
    static bool IsStroke(string t) => (t.StartsWith("BEGIN(BRUSH", StringComparison.Ordinal) || t.StartsWith("BEGIN(ERASER", StringComparison.Ordinal)) && t.EndsWith("END|", StringComparison.Ordinal);

    static bool IsShape(string t, string word) => t.StartsWith("BEGIN(" + word, StringComparison.Ordinal) && t.EndsWith(")END|", StringComparison.Ordinal);

    public void TestRelayWhiteBoardMessage(CommRequest c)
    {
        var text = c.chatMessage ?? "";
        try
        {
            DebugController.Log("Testing RelayWhiteBoardMessage...");
            DebugController.Log("Extracted Whiteboard Message: " + text);
            // Matched exactly and up front, otherwise an empty board would fall through to the
            // invalid format error.
            if (text == "BEGIN(BEGIN()END|")
            {
                DebugController.Log("Recieve Empty White Board Massage ");
                return;
            }
            if (text == "BEGIN(RESET|)END|")
            {
                var board = Runtime.FindObjectOfType<IVRWhiteboard>();
                if (board == null) return;
                DebugController.Log("Clear White Board");
                board.CreateWhiteBoard();
                return;
            }
            // Only this branch outlives the call; the shape branches have finished drawing when
            // they return.
            if (IsStroke(text)) StartRoutine(ProcessWhiteboardDataInBatches(text));
            else if (IsShape(text, "RECTANGLE")) Rectangle(text);
            else if (IsShape(text, "CIRCLE")) Circle(text);
            else if (IsShape(text, "TRIANGLE")) Triangle(text);
            else if (text.StartsWith("BEGIN(LINE", StringComparison.Ordinal) && text.EndsWith(")END|", StringComparison.Ordinal))
            {
                if (!Line(text)) return;
            }
            else DebugController.LogError("Invalid whiteboard message format.");
        }
        catch (Exception e)
        {
            // A failure in a shape reader stops here, and the closing line below is still logged.
            DebugController.LogError("Me Ye Raha : " + e.Message);
        }
        DebugController.Log("RelayWhiteBoardMessage test completed.");
    }

    /// <summary>
    /// Cuts "BEGIN(" (6 characters) and ")END|" (5) and reads "key:value" parts.
    /// "BEGIN(CIRCLE|radius:5|filled:true)END|" gives radius 5 and filled true; "CIRCLE" has no
    /// colon and is dropped, as is a part with two colons. For a repeated key the last value wins.
    /// </summary>
    static Dictionary<string, string> ShapeBody(string text)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in text[6..^5].Split('|'))
        {
            if (!part.Contains(':')) continue;
            var kv = part.Split(':');
            if (kv.Length == 2) keys[kv[0].Trim()] = kv[1].Trim();
        }
        return keys;
    }

    /// <summary>
    /// Takes whole numbers with an optional sign; "12.5" fails, and the shape readers then reject
    /// the message.
    /// </summary>
    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// Accepts "true" and "false" in either case, but not "1" or "0".
    /// </summary>
    static bool Filled(string s, out bool v) => bool.TryParse(s, out v);

    // Peer coordinates are bounded by the board: a far-off value would make the raster loops run for ever.
    int ClampX(int v) => Math.Clamp(v, -BoardLimit(), BoardLimit());
    int ClampY(int v) => ClampX(v);

    /// <summary>
    /// The limit comes from the longer side and serves both axes: a board of 1024 by 512 allows
    /// -2048 to 2048. Shapes may therefore reach past the edge. The fixed value applies only while
    /// no marker is in the scene.
    /// </summary>
    int BoardLimit()
    {
        var m = Marker();
        return m == null ? 8192 : 2 * Math.Max(m.BoardWidth, m.BoardHeight);
    }

    IWhiteboardMarker? Marker() => Runtime.FindObjectOfType<IWhiteboardMarker>();

    void Rectangle(string text)
    {
        var k = ShapeBody(text);
        // wb_selectedColor only has to be present here; its value is picked out of the full text
        // by ParseMessageAndConvertToHex.
        if (!Has(k, "offsetX", "offsetY", "wb_prevMouseX", "filled", "wb_prevMouseY", "wb_selectedColor", "stroke"))
        {
            DebugController.LogError("Missing required keys in the rectangle message.");
            return;
        }
        // The stroke must be a whole number for the message to count, although its value is not
        // used for drawing.
        if (!Int(k["offsetX"], out var ox) || !Int(k["offsetY"], out var oy) || !Int(k["wb_prevMouseX"], out var px) || !Int(k["wb_prevMouseY"], out var py)
            || !Int(k["stroke"], out _) || !Filled(k["filled"], out var filled))
        {
            DebugController.LogError("Failed to parse position or stroke values.");
            return;
        }
        ox = ClampX(ox); oy = ClampY(oy); px = ClampX(px); py = ClampY(py);
        // Comes after the checks, so a rejected message leaves strokeColor as it was.
        ParseMessageAndConvertToHex(text);
        if (filled)
        {
            FillShape_X_value = ox; FillShape_Y_value = oy; FillShapeEnd_X_value = px; FillShapeEnd_Y_value = py;
            // The fill reads the four fields set above; the list is there to meet the two point
            // minimum.
            GetWhiteBoardMessage(new List<Vector2> { new(ox, oy), new(px, py) }, strokeColor, 0, true, "rectangle");
            return;
        }
        // Sorting makes the outline independent of the drag direction: from (50, 80) to (10, 20)
        // gives x 10 to 50 and y 20 to 80. Each side gets its own list because
        // GetWhiteBoardMessage empties the one it draws.
        int minX = Math.Min(ox, px), maxX = Math.Max(ox, px), minY = Math.Min(oy, py), maxY = Math.Max(oy, py);
        GetWhiteBoardMessage(new List<Vector2> { new(minX, maxY), new(maxX, maxY) }, strokeColor, 0, false, "rectangle");
        GetWhiteBoardMessage(new List<Vector2> { new(maxX, maxY), new(maxX, minY) }, strokeColor, 0, false, "rectangle");
        GetWhiteBoardMessage(new List<Vector2> { new(maxX, minY), new(minX, minY) }, strokeColor, 0, false, "rectangle");
        GetWhiteBoardMessage(new List<Vector2> { new(minX, minY), new(minX, maxY) }, strokeColor, 0, false, "rectangle");
    }

    void Circle(string text)
    {
        var k = ShapeBody(text);
        if (!Has(k, "wb_prevMouseX", "wb_prevMouseY", "filled", "radius", "wb_selectedColor", "stroke"))
        {
            DebugController.LogError("Missing required keys in the circle message.");
            return;
        }
        if (!Int(k["wb_prevMouseX"], out var cx) || !Int(k["wb_prevMouseY"], out var cy) || !Int(k["stroke"], out _) || !Filled(k["filled"], out var filled)
            || !float.TryParse(k["radius"], NumberStyles.Float, CultureInfo.InvariantCulture, out var radius) || !float.IsFinite(radius))
        {
            DebugController.LogError("Failed to parse position, radius, or stroke values.");
            return;
        }
        cx = ClampX(cx); cy = ClampY(cy);
        // A negative radius becomes 0 and a huge one stops at the board limit.
        radius = Math.Clamp(radius, 0, BoardLimit());
        Circleradius = radius;
        ParseMessageAndConvertToHex(text);
        var points = GenerateCirclePoints(cx, cy, radius, 100);
        if (filled)
        {
            FillShape_X_value = cx; FillShape_Y_value = cy; ShapeArea = radius;
        }
        GetWhiteBoardMessage(points, strokeColor, 0, filled, "circle");
    }

    /// <summary>
    /// Builds an equilateral triangle on the dragged line. From (0, 0) to (10, 0) the height is
    /// 8.66 and the middle (5, 0), so the apex lands at (5, -9) after rounding.
    /// </summary>
    void Triangle(string text)
    {
        var k = ShapeBody(text);
        if (!Has(k, "offsetX", "offsetY", "wb_prevMouseX", "filled", "wb_prevMouseY", "wb_selectedColor", "stroke"))
        {
            DebugController.LogError("Missing required keys in the triangle message.");
            return;
        }
        if (!Int(k["offsetX"], out var ox) || !Int(k["offsetY"], out var oy) || !Int(k["wb_prevMouseX"], out var px) || !Int(k["wb_prevMouseY"], out var py)
            || !Int(k["stroke"], out _) || !Filled(k["filled"], out var filled))
        {
            DebugController.LogError("Failed to parse position or stroke values.");
            return;
        }
        ParseMessageAndConvertToHex(text);
        var a = new Vector2(ClampX(ox), ClampY(oy));
        var b = new Vector2(ClampX(px), ClampY(py));
        float d = Vector2.Distance(a, b);
        float h = d * MathF.Sqrt(3) / 2;
        var mid = (a + b) / 2;
        // A drag with no length would divide by zero; with a zero direction the apex falls on the
        // middle point instead.
        var u = d > 0.00001f ? (b - a) / d : Vector2.Zero;
        var apex = new Vector2(MathF.Round(mid.X + h * u.Y, MidpointRounding.ToEven), MathF.Round(mid.Y - h * u.X, MidpointRounding.ToEven));
        // The corners are whole numbers by now, so these casts lose nothing and a fill has the
        // same corners as an outline.
        x1 = (int)apex.X; y1 = (int)apex.Y;
        x2 = (int)a.X; y2 = (int)a.Y;
        x3 = (int)b.X; y3 = (int)b.Y;
        if (filled)
        {
            GetWhiteBoardMessage(new List<Vector2> { a, apex, b }, strokeColor, 0, true, "triangle");
            return;
        }
        GetWhiteBoardMessage(new List<Vector2> { a, apex }, strokeColor, 0, false, "triangle");
        GetWhiteBoardMessage(new List<Vector2> { apex, b }, strokeColor, 0, false, "triangle");
        GetWhiteBoardMessage(new List<Vector2> { b, a }, strokeColor, 0, false, "triangle");
    }

    /// <summary>False when a required key is missing (the reading then ends without its closing line).</summary>
    bool Line(string text)
    {
        // Skips "BEGIN(LINE" (10 characters) and "END|" (4), so the closing bracket stays on the
        // last value. A trailing "stroke:2)" passes because stroke is only checked for presence; a
        // coordinate in last place would not parse.
        var body = text[10..^4];
        DebugController.Log("Raw content: " + body);
        var k = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (Match m in LinePattern.Matches(body))
        {
            var key = m.Groups[1].Value.Trim();
            var value = m.Groups[2].Value.Trim();
            DebugController.Log("Extracted Key: " + key + ", Value: " + value);
            k[key] = value;
        }
        foreach (var key in new[] { "offsetX", "offsetY", "wb_prevMouseX", "wb_prevMouseY", "wb_selectedColor", "stroke" })
            if (!k.ContainsKey(key))
            {
                DebugController.LogError("Missing key: " + key + " in the line message.");
                return false;
            }
        DebugController.Log("startX: " + k["offsetX"] + ", startY: " + k["offsetY"] + ", endX: " + k["wb_prevMouseX"] + ", endY: " + k["wb_prevMouseY"]
            + ", selectedColor: " + k["wb_selectedColor"] + ", stroke: " + k["stroke"]);
        if (!Int(k["offsetX"].Trim(), out var sx) || !Int(k["offsetY"].Trim(), out var sy) || !Int(k["wb_prevMouseX"].Trim(), out var ex) || !Int(k["wb_prevMouseY"].Trim(), out var ey))
        {
            DebugController.LogError("Failed to parse position or stroke values.");
            // True although nothing was drawn: false is kept for a missing key.
            return true;
        }
        DebugController.LogFormat("Parsed positions - Start: ({0}, {1}), End: ({2}, {3})", sx, sy, ex, ey);
        ParseMessageAndConvertToHex(text);
        GetWhiteBoardMessage(new List<Vector2> { new(ClampX(sx), ClampY(sy)), new(ClampX(ex), ClampY(ey)) }, strokeColor, 0, false, "line");
        return true;
    }

    static bool Has(Dictionary<string, string> k, params string[] keys) => keys.All(k.ContainsKey);

    /// <summary>Brush and eraser texts that arrived while another was being drawn, drawn after it in turn.</summary>
    readonly Queue<string> _strokesWaiting = new();
    // A peer sending faster than strokes can be drawn loses the oldest beyond this, not the client its memory.
    public const int MaxWaitingStrokes = 64;

    /// <summary>
    /// Draws a brush or eraser text, ten entries a frame, as one path. A text that arrives while another is being
    /// drawn waits its turn instead of being lost.
    /// </summary>
    public IEnumerator ProcessWhiteboardDataInBatches(string text)
    {
        // Only one routine draws at a time. A later one leaves its text in the queue and ends, and
        // the running one picks it up.
        if (isWhiteBoardProcessing)
        {
            if (_strokesWaiting.Count >= MaxWaitingStrokes) _strokesWaiting.Dequeue();
            _strokesWaiting.Enqueue(text);
            yield break;
        }
        isWhiteBoardProcessing = true;
        try
        {
            for (var next = text; next != null; next = _strokesWaiting.TryDequeue(out var waiting) ? waiting : null)
            {
                // Stepped by hand so that the flag and the finally block span the stroke's frames.
                var drawing = DrawStroke(next);
                while (drawing.MoveNext()) yield return drawing.Current;
            }
        }
        finally
        {
            // Runs after an exception too; a flag left set would send later strokes to a queue
            // that nobody empties.
            isWhiteBoardProcessing = false;
        }
    }

    IEnumerator DrawStroke(string text)
    {
        isMessageParsed = false;
        // The host call hands over text unchecked, so the form is tested again before slicing.
        if (!IsStroke(text)) yield break;
        var entries = text[6..^4].Split('|');
        Vector2? last = null;
        for (int start = 0; start < entries.Length; start += batchSize)
        {
            var batch = new List<Vector2>();
            // The path goes on from the previous batch's last point: no gaps between batches.
            if (last.HasValue) batch.Add(last.Value);
            foreach (var entry in entries.Skip(start).Take(batchSize))
            {
                if (!entry.Contains(',')) continue;
                var f = entry.Split(',');
                // An entry needs at least four comma separated fields, of which the first two are
                // x and y.
                if (f.Length < 4) continue;
                if (!Int(f[0].Trim(), out var x) || !Int(f[1].Trim(), out var y))
                {
                    DebugController.LogError("Failed to parse position data: " + entry);
                    continue;
                }
                batch.Add(new Vector2(ClampX(x), ClampY(y)));
                // The colour is read once per text, at its first valid point, and a text without
                // one leaves strokeColor alone.
                if (!isMessageParsed)
                {
                    ParseMessageAndConvertToHex(text);
                    // Must follow the colour parsing, which could otherwise replace the eraser's
                    // white.
                    if (text.Contains("BEGIN(ERASER", StringComparison.Ordinal)) strokeColor = Color.White;
                    isMessageParsed = true;
                }
            }
            // Taken before ProcessBatch, because drawing empties the list. A batch with a single
            // point draws nothing, but its point still starts the next batch.
            if (batch.Count > 0) last = batch[^1];
            ProcessBatch(batch);
            yield return null;
        }
    }

    public void ProcessBatch(List<Vector2> points)
    {
        DebugController.LogFormat("Processing batch of {0} positions.", points.Count);
        GetWhiteBoardMessage(points, strokeColor, 0, false, "");
    }

    /// <summary>Draws one point list: a filled shape from the stored corners, or lines between consecutive points.</summary>
    public void GetWhiteBoardMessage(List<Vector2> points, Color colour, float penSize, bool filled, string shape)
    {
        if (points.Count < 2)
        {
            DebugController.LogError("Not enough positions to draw lines.");
            return;
        }
        var marker = Marker();
        if (marker == null)
        {
            DebugController.LogError("WhiteboardMarker not found in the scene.");
            return;
        }
        marker._currentColor = colour;
        if (filled)
        {
            // The points are ignored here beyond their count, and an unknown shape name draws
            // nothing.
            switch (shape)
            {
                case "circle": marker.DrawFillCircle(FillShape_X_value, FillShape_Y_value, ShapeArea); break;
                case "rectangle": marker.DrawRectangle(FillShape_X_value, FillShape_Y_value, FillShapeEnd_X_value, FillShapeEnd_Y_value, true); break;
                case "triangle": marker.DrawFilledTriangle(x1, y1, x2, y2, x3, y3); break;
            }
            return;
        }
        // An open path: n points give n - 1 lines, and the last is not joined to the first.
        for (int i = 0; i + 1 < points.Count; i++) marker.DrawInterpolatedLine(points[i], points[i + 1], "");
        DebugController.Log("Shape outline or lines drawn.");
        // Empties the caller's own list, so a caller must copy what it needs beforehand. Filled
        // shapes return earlier and keep theirs.
        points.Clear();
        DebugController.Log("Whiteboard drawing completed.");
    }

    /// <summary>
    /// Spaces the points evenly from angle 0: four segments of radius 10 around (0, 0) give about
    /// (10, 0), (0, 10), (-10, 0) and (0, -10). Zero or negative segments give an empty list.
    /// </summary>
    public static List<Vector2> GenerateCirclePoints(int centerX, int centerY, float radius, int segments)
    {
        var list = new List<Vector2>(Math.Max(0, segments));
        for (int i = 0; i < segments; i++)
        {
            float angle = i * 2 * MathF.PI / segments;
            list.Add(new Vector2(centerX + radius * MathF.Cos(angle), centerY + radius * MathF.Sin(angle)));
        }
        return list;
    }

    /// <summary>The stroke colour named in a text: black when it says so, else its last readable "rgb(r, g, b)"; unchanged when none.</summary>
    public void ParseMessageAndConvertToHex(string text)
    {
        // Searches the whole text, so black wins even when an "rgb(...)" is present too.
        if (BlackPattern.IsMatch(text))
        {
            strokeColor = Color.Black;
            return;
        }
        foreach (Match m in RgbPattern.Matches(text))
        {
            // Digits too long for an int fail here, and the search goes on with the next match.
            if (!int.TryParse(m.Groups[1].Value, out var r) || !int.TryParse(m.Groups[2].Value, out var g) || !int.TryParse(m.Groups[3].Value, out var b)) continue;
            var hex = ColorToHex(r, g, b);
            // A component above 255 makes the text longer: 300 becomes "12C", giving eight
            // characters, and the colour is skipped.
            if (hex.Length == 7 && Color.TryParseHtml(hex, out var colour))
            {
                strokeColor = colour;
                DebugController.LogFormat("Color parsed successfully: {0}", hex);
            }
        }
    }

    /// <summary>
    /// Pads to at least two digits, so 255, 128, 0 gives "#FF8000"; larger values are not cut.
    /// </summary>
    public static string ColorToHex(int r, int g, int b) => string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", r, g, b);

    /// <summary>Host call: attaches the shared whiteboard to the named node.</summary>
    public void handleWhiteBoardShow(string nodeName)
    {
        try
        {
            DebugController.Log("WhiteBoard: Inside handleWhiteBoardShow" + nodeName);
            var node = Runtime.Find(nodeName ?? "");
            if (node == null || sharedWhiteBoard == null) return;
            DebugController.Log("WhiteBoard: Whiteboard is associated" + node.Name);
            sharedWhiteBoard.SetParent(node, false);
            // Position, rotation and scale are relative to the new parent, so they are set after
            // the attachment.
            sharedWhiteBoard.LocalPosition = new Vector3(-0.05f, 2.44f, -0.03f);
            sharedWhiteBoard.LocalRotation = Coordinates.Euler(-90, 0, -90);
            sharedWhiteBoard.LocalScale = new Vector3(0.2745581f, 0.1732993f, 0.1732993f);
        }
        catch (Exception e)
        {
            DebugController.LogError("handleWhiteBoardShow: " + e.Message);
        }
    }

    /// <summary>Host call: the HUD's whiteboard button comes back.</summary>
    public void SetWhiteboardState() => Player.HandleButtons.Instance?.SetWhiteBoardStateEnabled();

    /// <summary>Host call: marks on "Ground" that the host's whiteboard is hidden.</summary>
    public void HideWhiteBoard()
    {
        var ground = Runtime.Find("Ground");
        // The check keeps repeated calls from adding a second marker component.
        if (ground != null && ground.GetComponent<WhiteBoard>() == null) ground.AddComponent<WhiteBoard>();
    }
}
