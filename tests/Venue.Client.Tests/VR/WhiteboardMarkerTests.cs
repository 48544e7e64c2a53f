/*
 * A whiteboard model is put together in code and the marker is made to write on it, either by
 * direct calls to DrawPoint and SendStroke or by a simulated headset driven with mouse, key and
 * stepped frames. The constructor must create the named parts before FindOnce, which looks them up
 * and leaves the marker in the static instace. Results are read in three places: markerData holds
 * the points of the stroke in progress, generatedMessage the text of the last one sent, and the
 * board's texture the paint.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Client.VR;
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.VR;

/// <summary>The VR whiteboard found in its model, the marker writing with both triggers, and its stroke text.</summary>
public sealed class WhiteboardMarkerTests : IDisposable
{
    readonly ClientWorld _w = new("http://127.0.0.1:9");
    readonly VRWhiteboard _board;
    readonly WhiteboardMarker _marker;
    readonly Node _tip;

    public WhiteboardMarkerTests()
    {
        VRRig.RegisterTemplates(_w.Runtime);
        _w.Ground.AddComponent<WSClient>().myAvatar = new Node("me");
        var root = new Node("Whiteboard");
        _board = root.AddComponent<VRWhiteboard>();
        // The board surface: a flat 2.1 x 1 quad that the set-up stands up, facing the marker at -Z.
        var surface = new Node(_board.targetObjectName, root);
        // The texture coordinates cover the quad exactly once, from (0, 0) at the corner (-1.05,
        // -0.5) to (1, 1) at (1.05, 0.5), so each place on the board has its own place in the
        // texture.
        var mesh = new Mesh("board") { Vertices = [new(-1.05f, 0, -0.5f), new(1.05f, 0, -0.5f), new(1.05f, 0, 0.5f), new(-1.05f, 0, 0.5f)], UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] };
        mesh.SetTriangles([0, 2, 1, 0, 3, 2], 0);
        surface.AddComponent<MeshFilter>().SharedMesh = mesh;
        surface.AddComponent<MeshRenderer>();
        surface.AddComponent<MeshCollider>();
        // The part names are read from the board's own fields, so the model still matches the
        // search if those names change.
        var body = new Node(_board.targetMarker, root) { LocalPosition = new Vector3(0, 0, -0.5f) };
        _tip = new Node(_board.targetMarkerNip, body);
        new Node(_board._targetMarkerCap, body);
        var plate = new Node(_board.colorPlate, root) { LocalPosition = new Vector3(0, -3, 0) };
        foreach (var (name, colour) in new[] { ("Black", Color.Black), ("Red", Color.Red) })
        {
            var swatch = Primitives.Create(PrimitiveType.Cube, plate);
            swatch.Name = name;
            swatch.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard, name) { Color = colour };
        }
        // Added after the two swatches, because the set-up case compares the button types in child
        // order.
        Primitives.Create(PrimitiveType.Cube, plate).Name = "resetbutton";
        // Called directly rather than left to a frame, so that the marker can be read on the next
        // line.
        _board.FindOnce();
        _marker = WhiteboardMarker.instace!;
        _w.Runtime.Step(1);
    }

    public void Dispose()
    {
        // The simulator is reached through the world's runtime, so it is switched off before the
        // world is disposed.
        HeadsetSimulator.Of(_w.Runtime).Active = false;
        _w.Dispose();
    }

    Texture Board => _board.texture!;
    /// <summary>
    /// Counts the pixels that are not exactly white by visiting the whole texture: 946 by 450 is
    /// 425,700 reads for each call.
    /// </summary>
    int Painted() => Enumerable.Range(0, Board.Width).Sum(x => Enumerable.Range(0, Board.Height).Count(y => Board.GetPixel(x, y) != Color.White));

    [Fact]
    public void The_model_parts_are_set_up_once_each_and_the_board_is_blank_and_tagged()
    {
        Assert.True(_board.isFoundBoard && _board.isFoundMarker && _board.isFoundMarkerNip && _board.isFoundMarkerCap && _board.isfoundColorPlate);
        Assert.Same(_tip, _marker.Node);
        Assert.Equal((946, 450), (Board.Width, Board.Height));
        Assert.Equal(0, Painted());
        Assert.Equal(VRWhiteboard.BoardTag, _board.foundObject!.Tag);
        Assert.False(_board.foundMarkerCap!.ActiveSelf);
        // The plate was created under the whiteboard, so a null parent shows that the set-up took
        // it out.
        Assert.Null(_board.foundColorPlate!.Parent);
        Assert.Equal(new[] { Venue.Client.Player.Buttons3D.whiteboardMarker, Venue.Client.Player.Buttons3D.whiteboardMarker, Venue.Client.Player.Buttons3D.whiteboardMarkerResetButton },
            _board.foundColorPlate.Children.Select(c => c.GetComponent<Venue.Client.Player.UIEvents3d>()!.buttonType));
        var marker = _marker;
        // A second search must keep the marker already set up; a new one would lose its colour and
        // its points.
        _board.FindOnce();
        Assert.Same(marker, WhiteboardMarker.instace);
    }

    [Fact]
    public void A_stroke_is_sent_in_the_markers_own_form()
    {
        // Coordinates go to the nearest whole pixel, 121.4 to 121 and 45.5 to 46, and Z is
        // dropped. The bars stand after BRUSH, between points and after END.
        Assert.Equal("BEGIN(BRUSH|120,45,rgb(0, 0, 0),2|121,46,rgb(0, 0, 0),2)END|",
            WhiteboardMarker.StrokeText([new Vector3(120, 45, 0), new Vector3(121.4f, 45.5f, 0)], Color.Black, 2));
        // Colour channels are held within 0 to 255: 1.2 becomes 255, 0.5 is 127.5 and rounds to
        // 128, and -0.1 becomes 0.
        Assert.Equal("BEGIN(BRUSH|3,4,rgb(255, 128, 0),2)END|", WhiteboardMarker.StrokeText([new Vector3(3, 4, 0)], new Color(1.2f, 0.5f, -0.1f, 1), 2));
    }

    [Fact]
    public void A_one_point_stroke_is_sent_but_paints_nothing_and_two_strokes_are_not_joined()
    {
        // Paint is laid between two successive points, so a single point leaves the board white
        // although its message is still made.
        _marker.DrawPoint(100, 100);
        _marker.SendStroke();
        Assert.Equal("BEGIN(BRUSH|100,100,rgb(0, 0, 0),2)END|", _marker.generatedMessage);
        Assert.Equal(0, Painted());

        // Each stroke runs 20 pixels and is checked at its middle. The pixel (115, 105) read later
        // is halfway between (30, 10) and (200, 200), just where a line joining the strokes would
        // pass.
        _marker.DrawPoint(10, 10);
        _marker.DrawPoint(30, 10);
        _marker.SendStroke();
        _marker.DrawPoint(200, 200);
        _marker.DrawPoint(220, 200);
        _marker.SendStroke();
        Assert.NotEqual(Color.White, Board.GetPixel(20, 10));
        Assert.NotEqual(Color.White, Board.GetPixel(210, 200));
        // Nothing between the end of the first stroke and the start of the second.
        Assert.Equal(Color.White, Board.GetPixel(115, 105));
        // Sending empties the point list, which is what keeps the next stroke from starting at the
        // old end.
        Assert.Empty(_marker.markerData);
    }

    [Fact]
    public void Points_on_the_boards_last_column_and_row_stay_on_the_board()
    {
        // The highest valid pixel is (945, 449), so a brush wider than one pixel reaches past both
        // edges here and has to be cut off at them.
        _marker.DrawPoint(Board.Width - 1, Board.Height - 1);
        _marker.DrawPoint(Board.Width - 1, Board.Height - 2);
        Assert.NotEqual(Color.White, Board.GetPixel(Board.Width - 1, Board.Height - 1));
        // The radius is far larger than the board: the circle must be limited to the texture, and
        // the middle pixel (473, 225) must still turn black.
        _marker.DrawFillCircle(10, 10, 1e9f);
        Assert.Equal(Color.Black, Board.GetPixel(Board.Width / 2, Board.Height / 2));
    }

    [Fact]
    public void A_swatch_changes_the_next_stroke_only_and_a_clear_blanks_the_board_and_says_so()
    {
        _marker.DrawPoint(1, 1);
        _marker.SendStroke();
        // Each send replaces generatedMessage, so the first text is kept for the comparison below.
        var first = _marker.generatedMessage;
        _marker.ColorSelected(_board.foundColorPlate!.Find("Red")!);
        _marker.DrawPoint(5, 5);
        _marker.DrawPoint(15, 5);
        _marker.SendStroke();
        Assert.Contains("rgb(0, 0, 0)", first);
        Assert.Contains("rgb(255, 0, 0)", _marker.generatedMessage);
        Assert.Equal(Color.Red, Board.GetPixel(10, 5));

        _marker.ClearTexture();
        Assert.Equal(0, Painted());
        Assert.Contains("\"chatMessage\":\"BEGIN(RESET|)END|\"", _w.LogText());
    }

    [Fact]
    public void The_held_marker_writes_only_while_both_triggers_are_held_and_it_moves()
    {
        var input = InputState.Current;
        var headset = HeadsetSimulator.Of(_w.Runtime);
        headset.Active = true;
        var body = _tip.Parent!;
        // After 2 s the marker is a free, grabbable body whose colliders are off.
        _w.Runtime.StepSecondsOf(2.1f);
        Assert.Null(body.Parent);
        Assert.NotNull(body.GetComponentInChildren<Grabbable>());
        Assert.All(body.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        // Held pointing at the board: the tip's up axis towards +Z.
        body.Rotation = Coordinates.Euler(90, 0, 0);
        body.Position = new Vector3(-0.2f, 0, -0.3f);
        input.ReportMouseButton(MouseButton.Left, true);
        _w.Runtime.Step(2);
        // The left button alone is one trigger of the two, so no point is taken yet.
        Assert.Empty(_marker.markerData);


        input.ReportKey(Key.G, true);
        _w.Runtime.Step(1);
        Assert.Single(_marker.markerData);
        _w.Runtime.Step(3);
        // Three more frames without movement add nothing: a point is stored only when the marker
        // has moved.
        Assert.Single(_marker.markerData);
        body.Position += new Vector3(0.2f, 0.1f, 0);
        _w.Runtime.Step(1);
        Assert.Equal(2, _marker.markerData.Count);

        // Letting go of either trigger ends the stroke, which is sent and cleared in the same
        // frame.
        input.ReportKey(Key.G, false);
        _w.Runtime.Step(1);
        Assert.Empty(_marker.markerData);
        Assert.StartsWith("BEGIN(BRUSH|", _marker.generatedMessage);
        // A message of n points holds n + 1 bars, so two points give three bars and the count less
        // one is the number of points.
        Assert.Equal(2, _marker.generatedMessage.Count(c => c == '|') - 1);
        Assert.True(Painted() > 0);
    }

    [Fact]
    public void A_marker_taken_with_the_ray_writes_one_stroke_while_both_triggers_are_held_and_the_ray_sweeps_the_board()
    {
        var input = InputState.Current;
        var headset = HeadsetSimulator.Of(_w.Runtime);
        // The visitor 2 m in front of the board, looking at it; the marker on its tray at the board's foot.
        var eye = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = new Vector3(0, 0, -2.2f) };
        eye.AddComponent<Camera>();
        var body = _tip.Parent!;
        body.Rotation = Quaternion.Identity;
        body.Position = new Vector3(0.4f, -0.45f, -0.1f);
        // The loaded model's own box around the whole board and its tray, as the model loader gives it.
        var whole = _board.Node.AddComponent<BoxCollider>();
        // The box is 0.6 deep and so reaches 0.3 in front of the board: the ray meets it before
        // the surface, and the stroke must land on the board all the same.
        whole.Size = new Vector3(2.2f, 1.2f, 0.6f);
        _w.Runtime.StepSecondsOf(2.1f);
        headset.Active = true;
        var cam = eye.GetComponent<Camera>()!;
        Vector2 Pixel(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            // The camera counts screen Y from the bottom and the mouse from the top, so Y is taken
            // from the target's height.
            return new Vector2(p.X, cam.TargetSize.Y - p.Y);
        }
        input.ReportMousePosition(Pixel(body.Position));
        _w.Runtime.Step(1);
        // The right button is the grip that takes the marker, and the left one pulled later is the
        // index trigger.
        input.ReportMouseButton(MouseButton.Right, true);
        _w.Runtime.Step(2);
        Assert.NotNull(headset.Holding);
        // The hand a little further out than the board, as when the marker was taken from low on its tray.
        headset.HandDistance = 2.45f;
        // To the board's middle, then the index trigger and a sweep to the right.
        input.ReportMousePosition(Pixel(new Vector3(-0.3f, 0, 0)));
        _w.Runtime.Step(2);
        input.ReportMouseButton(MouseButton.Left, true);
        // Thirteen aims, 0.05 apart from X -0.3 to 0.3. The height cycles through 0, 0.01 and
        // 0.02, so the path is not quite straight.
        for (int i = 0; i <= 12; i++)
        {
            input.ReportMousePosition(Pixel(new Vector3(-0.3f + i * 0.05f, 0.01f * (i % 3), 0)));
            _w.Runtime.Step(1);
        }
        // Read before the trigger is released, because the release sends the stroke and empties
        // the list.
        int points = _marker.markerData.Count;
        input.ReportMouseButton(MouseButton.Left, false);
        _w.Runtime.Step(2);
        Assert.True(points >= 10, $"the sweep wrote {points} points");
        Assert.True(Painted() > 100, $"{Painted()} pixels painted");
    }
}
