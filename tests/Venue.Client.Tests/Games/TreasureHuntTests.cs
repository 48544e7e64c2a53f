/*
 * Drives a treasure hunt through finding, picking and placing its nine pieces, with no server
 * behind it. Hunt builds the frame, the scene record and the pieces by hand, and each test then
 * calls the controller's button methods as clicks would. A piece has to be found, then picked,
 * then put into its slot, so the placement tests run FindAll first. Time passes only when a test
 * steps the runtime, which makes the waits for closing panels and typed text exact.
 */
using System.Numerics;
using Venue.Client.Games;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Games;

/// <summary>The treasure hunt's finds, picks and placements on the manual clock.</summary>
public sealed class TreasureHuntTests
{
    /// <summary>
    /// The spot checks rest on this point: X from -8.5 to -6.5 is 4 to 2 units to its left, and Z
    /// from -1 to 5 runs from 2 below it to 4 above.
    /// </summary>
    static readonly Vector3 At = new(-4.5f, 2, 1);

    /// <summary>A hunt whose frame is in and whose nine pieces stand found-ready, each with its hidden pick knob.</summary>
    static TreasureHuntController Hunt(ClientWorld w, out SceneManagement scene)
    {
        scene = SceneRoot.AddTo(w.Ground);
        Venue.Client.Templates.GameHub.Build(w.Runtime);
        var node = new Node("TreasureHunt");
        var frame = new Node("TreasureFrame", node);
        // Each slot is a pair of nodes sharing a number, laid out three to a row: number 5 stands
        // at x 2, y 1.
        for (int i = 0; i < 9; i++)
        {
            new Node("Place" + i, frame) { LocalPosition = new Vector3(i % 3, i / 3, 0) };
            new Node("E" + i, frame) { LocalPosition = new Vector3(i % 3, i / 3, -0.1f) };
        }
        var hunt = node.AddComponent<TreasureHuntController>();
        // A fixed seed makes the drawn spots the same on every run.
        hunt.random = new Random(4);
        var record = new sceneObject { position = new objectXYZ { x = At.X, y = At.Y, z = At.Z } };
        // Ten hints serve nine pieces; the tenth belongs to the closing object.
        for (int i = 0; i < 10; i++) record.treasureHunt.partsList.Add(new PartsList { hintText = "hint " + i, x = "0", y = "0", z = "0" });
        record.treasureHunt.marketingMessage = "Well done";
        hunt.TreasureHuntPosition = At;
        hunt._TreasureHuntSceneObject = record;
        hunt.TreasureHuntObj = node;
        hunt.SetTresureHunt();
        for (int i = 0; i < 9; i++)
        {
            // The pieces start at x 20 to 28, far outside the range the tests accept, so one that
            // was not moved by its find is noticed.
            var piece = new Node(i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Position = new Vector3(20 + i, 0, 20) };
            piece.AddComponent<BoxCollider>();
            var pick = new Node("Pick" + i, new Node("model", piece));
            pick.SetActive(false);
            // Filling the arrays directly stands in for loading models, so the hunt is ready
            // without a download.
            hunt._TreasurePiece[i] = piece;
            hunt.HintPickBtn[i] = pick;
        }
        return hunt;
    }

    static void FindAll(TreasureHuntController hunt)
    {
        // Adding i to the first piece's button number relies on those enum values being
        // consecutive.
        for (int i = 0; i < 9; i++) hunt.DownloadNextHint((int)Buttons3D.THPieceZero + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Each_find_shows_its_hint_and_lays_the_piece_on_a_free_spot_beside_the_frame_once()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var hunt = Hunt(w, out var scene);
        hunt.DownloadNextHint((int)Buttons3D.THPieceZero, "0");
        Assert.True(scene.TreasureHuntHintPanel!.ActiveSelf);
        Assert.Equal("hint 0", scene.HintMsgText!.Text);
        Assert.False(hunt._TreasurePiece[0]!.GetComponent<BoxCollider>()!.Enabled);
        // The other eight are found with an empty name, so the button number alone has to identify
        // the piece.
        for (int i = 1; i < 9; i++) hunt.DownloadNextHint((int)Buttons3D.THPieceZero + i, "");
        Assert.Equal("Find All Treasure Now Go To the Main Object ", scene.HintMsgText.Text);
        var spots = hunt._TreasurePiece.Select(p => p!.Position).ToList();
        // Nine distinct positions prove that no two pieces were given the same spot.
        Assert.Equal(9, spots.Distinct().Count());
        Assert.All(spots, p => Assert.True(p.X is >= -8.5f and <= -6.5f && p.Y == 0 && p.Z is >= -1 and <= 5, p.ToString()));
        // The slots and every pick knob appear; the closing object's click moves nothing more.
        Assert.All(hunt.FrameButton, s => Assert.True(s!.ActiveSelf));
        Assert.All(hunt.HintPickBtn, p => Assert.True(p!.ActiveSelf));
        hunt.DownloadNextHint((int)Buttons3D.THPieceNine, "9");
        Assert.Equal(spots, hunt._TreasurePiece.Select(p => p!.Position).ToList());
        Assert.Equal("Find All Treasure Now Go To the Main Object ", scene.HintMsgText.Text);
    }

    [Fact]
    public void A_piece_goes_only_into_its_own_slot_and_a_wrong_name_asks_for_another_button()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var hunt = Hunt(w, out var scene);
        FindAll(hunt);
        // Nothing has been picked yet, so even the right slot is refused and flagged as invalid
        // input.
        hunt.PressFramePutButton((int)Buttons3D.FramePutBtn, "Place3");
        Assert.Equal((0, true), (hunt._IsDone, hunt.InvalidInput));
        hunt.PressPickButton((int)Buttons3D.pressPickBtn, "Pick3");
        hunt.PressFramePutButton((int)Buttons3D.FramePutBtn, "Place5");
        Assert.Equal(0, hunt._IsDone);
        // There is no second pick here: the piece refused by slot 5 is still held and can go
        // straight into slot 3.
        hunt.PressFramePutButton((int)Buttons3D.FramePutBtn, "Place3");
        Assert.Equal(1, hunt._IsDone);
        Assert.Equal(hunt.EmptyMesh[3]!.Position, hunt._TreasurePiece[3]!.Position);
        Assert.False(hunt.FrameButton[3]!.ActiveSelf || hunt.HintPickBtn[3]!.ActiveSelf);
        // This name carries no slot number, which leads to the hint instead of a placement.
        hunt.PressFramePutButton((int)Buttons3D.FramePutBtn, "Frame");
        Assert.Equal("Try Another Button ", scene.HintMsgText!.Text);
        w.Runtime.StepSecondsOf(2.1f);
        Assert.False(scene.TreasureHuntHintPanel!.ActiveSelf);
    }

    [Fact]
    public void Nine_placements_win_once_with_the_message_and_the_typed_congratulations()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var hunt = Hunt(w, out var scene);
        FindAll(hunt);
        for (int i = 0; i < 9; i++)
        {
            hunt.PressPickButton((int)Buttons3D.pressPickBtn, "Pick" + i);
            hunt.PressFramePutButton((int)Buttons3D.FramePutBtn, "Place" + i);
        }
        Assert.Equal(9, hunt._IsDone);
        Assert.Equal("Well done", scene.HintMsgText!.Text);
        // This is 1.8 seconds: 0.2 before the typing, 0.1 for each of the 15 letters of the word,
        // and 0.1 to spare.
        w.Runtime.StepSecondsOf(0.2f + 0.1f * 15 + 0.1f);
        Assert.Equal("Congratulations", hunt._winText!.Text);
        // Repeating a finished placement must leave the count at 9, or the win could be triggered
        // again.
        hunt.PressPickButton((int)Buttons3D.pressPickBtn, "Pick0");
        hunt.PressFramePutButton((int)Buttons3D.FramePutBtn, "Place0");
        Assert.Equal(9, hunt._IsDone);
        w.Runtime.StepSecondsOf(5.1f);
        Assert.False(scene.TreasureHuntHintPanel!.ActiveSelf);
    }

    [Fact]
    public void A_part_without_a_place_gets_a_random_one_it_keeps()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var hunt = Hunt(w, out _);
        var part = hunt._TreasureHuntSceneObject!.treasureHunt.partsList[1];
        // Hunt gives the parts a place of "0", so this one is emptied to force the random choice.
        part.x = part.y = part.z = "";
        hunt.StartRoutine(hunt.DownloadHint(1));
        w.Runtime.StepSecondsOf(1.1f);
        Assert.Equal("0", part.y);
        // The drawn place is read back from the record itself, which shows that it was stored
        // there. Parsing also fails on anything but a whole number, and both ends of the range are
        // allowed.
        Assert.InRange(int.Parse(part.x!, System.Globalization.CultureInfo.InvariantCulture), 0, 9);
        Assert.InRange(int.Parse(part.z!, System.Globalization.CultureInfo.InvariantCulture), 0, 9);
    }
}
