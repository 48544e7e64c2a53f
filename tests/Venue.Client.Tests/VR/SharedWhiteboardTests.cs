/*
 * Runs the shared whiteboard and the gaze speech against a real local server, which one fixture
 * provides to the tests of the class. The whiteboard test signs in two visitors with a hub each in
 * one client world, sends a stroke as the first and waits until the second's hub has drawn it. The
 * speech test signs in one visitor, looks at a label and waits for the reading to end.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Client.VR;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.VR;

/// <summary>Against the in-process local server: a stroke written by one visitor drawn on the other's board, and gaze speech.</summary>
public sealed class SharedWhiteboardTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public SharedWhiteboardTests(LocalServerFixture server) => _server = server;

    static VRWhiteboard Board()
    {
        var root = new Node("Whiteboard");
        var board = root.AddComponent<VRWhiteboard>();
        // The surface, marker and nip take their names from the board's own fields, because
        // FindOnce looks them up; they must exist before it is called.
        var surface = new Node(board.targetObjectName, root);
        surface.AddComponent<MeshRenderer>();
        var body = new Node(board.targetMarker, root);
        new Node(board.targetMarkerNip, body);
        board.FindOnce();
        return board;
    }

    [Fact]
    public async Task A_stroke_and_a_clear_written_by_one_visitor_reach_the_others_board()
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var hubA = a.Hub(w, a.Name);
        hubA.myAvatar = new Node("A");
        var hubB = b.Hub(w, b.Name);
        // Both sockets must be open before anything is sent, or the second visitor could miss the
        // stroke.
        Assert.True(w.StepUntil(() => hubA.ws!.IsAlive && hubB.ws!.IsAlive));
        // One world holds one board: A's own painting is wiped, so what shows afterwards is what B's reader drew.
        var board = Board();
        var marker = WhiteboardMarker.instace!;
        marker.ColorSelected(Colour(Color.Blue));
        // The two points are joined by a line whose middle is (130, 110), the pixel checked below.
        marker.DrawPoint(100, 100);
        marker.DrawPoint(160, 120);
        // The second hub was made last, so the static instance is set back to the first to send
        // the stroke in A's name.
        WSClient.instance = hubA;
        marker.SendStroke();
        board.CreateWhiteBoard();
        // White here shows that the local painting is gone, so blue later on must have come in
        // from the server.
        Assert.Equal(Color.White, board.texture!.GetPixel(130, 110));
        Assert.True(w.StepUntil(() => board.texture!.GetPixel(130, 110) != Color.White));
        Assert.Equal(Color.Blue, board.texture!.GetPixel(130, 110));

        marker.ClearTexture();
        // The red pixel is set after the local clear; it can turn white again only when the clear
        // arrives from the server.
        board.texture!.SetPixel(5, 5, Color.Red);
        Assert.True(w.StepUntil(() => board.texture!.GetPixel(5, 5) == Color.White));
    }

    /// <summary>
    /// The marker takes its colour from a node's material, so a swatch carrying the colour stands
    /// in for one the visitor would pick.
    /// </summary>
    static Node Colour(Color c)
    {
        var n = new Node("Swatch");
        n.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard, "swatch") { Color = c };
        return n;
    }

    [Fact]
    public async Task A_text_looked_at_is_spoken_by_the_platforms_voice()
    {
        var a = await _server.LinkSignInAsync(0);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        // The speech request needs a signed-in visitor, so the token is set before the reading
        // starts.
        LoginTokenController.sessionToken = a.Token;
        var gaze = new Node("Head") { Position = new Vector3(0, 0, -2) }.AddComponent<EyeTrackingRay>();
        var text = new Node("Text");
        var label = text.AddComponent<Venue.Engine.UI.Label>();
        label.Text = "Check the tyre pressure";
        Templates.VRRig.Readable(label);
        w.Runtime.Step(1);
        gaze.GetUIText();
        Assert.True(gaze.isInProcess);
        Assert.True(w.StepUntil(() => !gaze.isInProcess, 30));
        // Whether a voice exists depends on the machine. With one, a clip longer than half a
        // second must be playing; without one, the reading still has to end and log its error.
        if (Venue.Server.Api.SpeechTools.CanSpeak)
        {
            Assert.NotNull(gaze.audioSource!.Clip);
            Assert.True(gaze.audioSource.Clip!.Length > 0.5f);
            Assert.True(gaze.audioSource.IsPlaying);
        }
        else Assert.Contains("Audio download error", w.LogText());
    }
}
