using System.Numerics;
using Venue.Client.Games;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Engine.Loop;
using Venue.Engine.Models;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Client.Tests.Games;

/// <summary>
/// The follow camera while the own avatar is a shrunk piece on the demo snake-and-ladder board: the mat and
/// the panels 4.5 m up must both be in view, the panels' buttons under the pointer, and the normal view back
/// once the piece is put down.
/// </summary>
public sealed class SnakeBoardViewTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly ThirdPersonController _player;
    readonly (int W, int H) _screen = (Screen.Width, Screen.Height);

    public SnakeBoardViewTests()
    {
        _rt.MakeCurrent();
        WSClient.instance = null;
        Screen.Width = 1280;
        Screen.Height = 720;
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.LocalScale = new Vector3(5, 1, 5);
        PlayerTemplate.Register(_rt);
        var driver = PlayerTemplate.BuildCameraRig();
        var hub = new Node("Ground").AddComponent<WSClient>();
        _rt.Step(1);
        SpawnPositionController.Arrive(new Vector3(0, 0.05f, -3), Vector3.Zero, false, false, false);
        driver.SetCameraFollow();
        _player = ThirdPersonController.instance!;
        _rt.Step(30);
        Assert.Same(_player.Node, hub.myAvatar);
    }

    public void Dispose()
    {
        WSClient.instance = null;
        (Screen.Width, Screen.Height) = _screen;
        _rt.Dispose();
    }

    /// <summary>The demo board's own model under a board node at <paramref name="at"/>, turned by <paramref name="yaw"/>.</summary>
    static SnakeAndLadderController DemoBoard(string players, Vector3 at, float yaw)
    {
        var node = new Node("board") { Position = at, Rotation = Coordinates.Euler(0, yaw, 0) };
        var bytes = GameModels.All().First(m => m.Name == "snake_ladder_board").Bytes();
        ModelImporter.Import(bytes, "snake_ladder_board").Instantiate(node);
        // As the scene's loader leaves a model: a collider on every part that draws.
        foreach (var r in node.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Node.GetComponent<MeshCollider>() == null) r.Node.AddComponent<MeshCollider>();
        var board = node.AddComponent<SnakeAndLadderController>();
        board._numberOfPlayer = players;
        board.SnakeAndLadderObj = node;
        board.SetSnakeAndLadderGame();
        return board;
    }

    static string Outside(Camera cam, string what, Vector3 world)
    {
        var v = cam.WorldToViewportPoint(world);
        // Clear of the HUD's button row along the bottom and the profile box at the top.
        return v.Z > 0 && v.X is > 0.02f and < 0.98f && v.Y is > 0.1f and < 0.88f ? "" : $"{what} at {v} ";
    }

    [Theory]
    [InlineData("2", 0, 0f)]
    [InlineData("2", 1, 0f)]
    [InlineData("1", 0, 180f)]
    public void While_the_own_avatar_is_a_piece_the_view_holds_the_mat_and_the_panels_buttons(string players, int side, float yaw)
    {
        var board = DemoBoard(players, new Vector3(0, 0, 6.5f), yaw);
        var toBoard = board.Node.Position - board.LeaveAvatarPosition;
        _player.PlaceAt(board.LeaveAvatarPosition, new Vector3(0, MathF.Atan2(toBoard.X, toBoard.Z) * 180f / MathF.PI, 0));
        _rt.Step(30);
        var cam = Camera.Main!;
        var target = _player.Node.Find("CameraTarget")!;
        var normal = Vector3.Distance(cam.Node.Position, target.Position);
        var pitch = _player.orbitPitch;

        // The farthest row, right under the panels, is where the panels left the view.
        board.MovePlayerToken(45, side);
        _rt.Step(5);
        Assert.Equal(new Vector3(0.5f), _player.Node.LocalScale);
        var sides = players == "2" ? new[] { 0, 1 } : new[] { 0 };
        var missing = "";
        foreach (var s in sides)
        {
            missing += Outside(cam, "dice button " + s, board.players[s]!.Position);
            missing += Outside(cam, "exit " + s, board.playerExitBtn[s]!.Position);
        }
        foreach (var n in new[] { 1, 10, 41, 50 }) missing += Outside(cam, "square " + n, board._playerOne!.target[n]!.Position);
        // Square on to the board: its panels' faces parallel to the view.
        var looking = Vector3.Transform(Coordinates.Forward, cam.Node.Rotation) with { Y = 0 };
        var facing = Vector3.Transform(Coordinates.Forward, board.Node.Rotation);
        Assert.True(Vector3.Dot(Vector3.Normalize(looking), facing) > 0.999f, $"the view looks along {looking}, the board faces {facing}");
        Assert.True(missing.Length == 0, "out of view: " + missing + "camera " + cam.Node.Position);
        foreach (var s in sides)
        {
            var button = board.players[s]!;
            var p = cam.WorldToScreenPoint(button.Position);
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(p.X, p.Y)), out var hit, 100f), "nothing under dice button " + s);
            Assert.Same(button, hit.Node);
        }

        // Put down: the avatar stands at full size and the camera is back behind it as before.
        var piece = side == 0 ? (SnakePiece)board._playerOne! : board._playerTwo!;
        board.StartRoutine(piece.ExitPLayer(0));
        _rt.Step(5);
        Assert.Equal(Vector3.One, _player.Node.LocalScale);
        Assert.Equal(PlayerTemplate.CameraTargetOffset, target.LocalPosition);
        Assert.InRange(Vector3.Distance(cam.Node.Position, target.Position), normal - 0.05f, normal + 0.05f);
        Assert.Equal(pitch, _player.orbitPitch);
        Assert.False(_player.LockCameraPosition);
    }

    /// <summary>
    /// The framed stand holds though a part of the board stands where the follow camera's target is put (the die's
    /// box, turned with the die's face, reached there in a two-window game and the camera fell onto the target).
    /// </summary>
    [Fact]
    public void A_board_part_at_the_camera_target_does_not_pull_the_framed_camera_in()
    {
        var board = DemoBoard("2", new Vector3(0, 0, 6.5f), 0);
        _player.PlaceAt(board.LeaveAvatarPosition, Vector3.Zero);
        _rt.Step(30);
        var cam = Camera.Main!;
        board.MovePlayerToken(14, 0);
        _rt.Step(5);
        var framed = cam.Node.Position;
        var target = _player.Node.Find("CameraTarget")!;
        var part = Primitives.Create(PrimitiveType.Cube);
        part.Position = target.Position;
        _rt.Step(5);
        Assert.True(Vector3.Distance(framed, cam.Node.Position) < 0.05f, $"camera moved from {framed} to {cam.Node.Position}");

        // Off the board the camera keeps clear of walls again.
        var piece = (SnakePiece)board._playerOne!;
        board.StartRoutine(piece.ExitPLayer(0));
        _rt.Step(5);
        Assert.NotEqual(0, _player.FollowCineCam!.CameraCollisionFilter);
    }

    /// <summary>
    /// Presses over a part of a panel's button (its caption or its face), seen from above the mat's squares as a
    /// piece's player sees the panels: each must reach that button, for one player and for two, on both panels.
    /// </summary>
    [Theory]
    [InlineData("2", "player1exit", "ExitLetters", Buttons3D.Player1Exit)]
    [InlineData("2", "player1exit", "player1exit", Buttons3D.Player1Exit)]
    [InlineData("2", "player2exit", "ExitLetters", Buttons3D.Player2Exit)]
    [InlineData("2", "player2exit", "ExitLabel", Buttons3D.Player2Exit)]
    [InlineData("2", "player2exit", "player2exit", Buttons3D.Player2Exit)]
    [InlineData("2", "playbutton1", "RollLabel", Buttons3D.PlayerOneDice)]
    [InlineData("2", "playbutton1", "playbutton1", Buttons3D.PlayerOneDice)]
    [InlineData("2", "playbutton2", "RollLabel", Buttons3D.PlayerTwoDice)]
    [InlineData("2", "playbutton2", "playbutton2", Buttons3D.PlayerTwoDice)]
    [InlineData("1", "player1exit", "ExitLetters", Buttons3D.Player1Exit)]
    [InlineData("1", "player1exit", "player1exit", Buttons3D.Player1Exit)]
    [InlineData("1", "playbutton1", "RollLabel", Buttons3D.PlayerOneDice)]
    [InlineData("1", "playbutton1", "playbutton1", Buttons3D.PlayerOneDice)]
    public void A_press_anywhere_on_a_panel_button_reaches_that_button(string players, string button, string part, Buttons3D kind)
    {
        var board = DemoBoard(players, new Vector3(0, 0, 6.5f), 0);
        // During a game the exits stand shown beside the dice buttons.
        foreach (var exit in board.playerExitBtn)
        {
            if (exit == null || !exit.Parent!.ActiveInHierarchy) continue;
            exit.SetActive(true);
            if (exit.GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
        }
        _rt.Step(2);
        var buttonNode = board.Node.FindInDescendants(button)!;
        var pressed = buttonNode.Name == part ? buttonNode : buttonNode.FindInDescendants(part)!;
        var area = pressed.GetComponent<MeshRenderer>()!.Bounds;
        var cam = Camera.Main!;
        var wrong = "";
        foreach (var square in new[] { 1, 8, 15, 25, 31, 45, 50 })
        {
            cam.Node.Position = board._playerOne!.target[square]!.Position + new Vector3(0, 1.2f, -1.5f);
            cam.Node.LookAt(buttonNode.Parent!.Position);
            foreach (var fx in new[] { 0.1f, 0.5f, 0.9f })
                foreach (var fy in new[] { 0.1f, 0.5f, 0.9f })
                {
                    var at = cam.WorldToScreenPoint(area.Min + (area.Max - area.Min) * new Vector3(fx, fy, 0.5f));
                    var got = Physics.Raycast(cam.ScreenPointToRay(new Vector2(at.X, at.Y)), out var hit, 100f)
                        ? hit.Node.Name + (hit.Node.GetComponent<UIEvents3d>() is { Enabled: true } e ? " " + e.buttonType : "")
                        : "nothing";
                    if (got != button + " " + kind) wrong += $"from square {square} at ({fx}, {fy}): {got}; ";
                }
        }
        Assert.True(wrong.Length == 0, wrong);
    }
}
