/*
 * Runs the board controller without a game server: every board is assembled from bare nodes,
 * driven by direct calls such as MovePlayerToken and SetGamePlayer, and read back after the
 * world's clock is stepped. Board calls BuildBoard, which binds the parts, and then SeatBoth,
 * which needs the pieces that exist by then. Both helpers also serve other tests of the assembly.
 * Delays in the controller pass only while StepSecondsOf runs, so a check placed before a step
 * sees the immediate result and one after it sees the delayed one.
 */
using System.Numerics;
using Venue.Client.Games;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Physics;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Server.Content;

namespace Venue.Client.Tests.Games;

/// <summary>The snake-and-ladder board on the manual clock: squares, moves, the win and the relay.</summary>
public sealed class SnakeAndLadderTests
{
    /// <summary>The square of the demo board, as the client sees the file (x mirrored).</summary>
    static Vector3 Square(int n) => GameModels.Square(n) * new Vector3(-1, 1, 1);

    /// <summary>A board with the parts the controller binds: two panels, the die, the end point and the six anchors.</summary>
    static SnakeAndLadderController Board(string players, out Node avatar)
    {
        // The fixed seed makes the rolls repeat from run to run, and the mirrored Square is what
        // the anchors are placed by.
        var board = BuildBoard("board", players, Square, b => b.random = new Random(5));
        avatar = new Node("me");
        SeatBoth(board, avatar);
        return board;
    }

    /// <summary>
    /// The board's parts (two panels, the die, the end point, the six anchors placed by <paramref name="anchorAt"/>)
    /// under a node named <paramref name="id"/>, its controller set up for <paramref name="players"/>.
    /// </summary>
    internal static SnakeAndLadderController BuildBoard(string id, string players, Func<int, Vector3> anchorAt, Action<SnakeAndLadderController>? configure = null)
    {
        // Node names matter here: the controller finds its parts by them, so "playbutton1" or
        // "score2text" must keep their spelling. Only six squares get a node; setup works out the
        // other 44 from these. The player count and whatever configure sets must be in place
        // before SetSnakeAndLadderGame, which reads the board as it stands.
        var node = new Node(id);
        var root = new Node("model", node);
        for (int side = 1; side <= 2; side++)
        {
            var panel = new Node("player" + side + "board", root);
            new Node("playbutton" + side, panel);
            new Node("player" + side + "exit", panel);
            new Node("p" + side + "text", panel);
            new Node("score" + side + "text", panel);
        }
        new Node("Dice", root);
        new Node("EndPoint", root) { LocalPosition = new Vector3(0, 0, -4) };
        foreach (var anchor in new[] { 1, 2, 20, 21, 40, 41 }) new Node(anchor.ToString(System.Globalization.CultureInfo.InvariantCulture), root) { LocalPosition = anchorAt(anchor) };
        var board = node.AddComponent<SnakeAndLadderController>();
        board._numberOfPlayer = players;
        configure?.Invoke(board);
        board.SnakeAndLadderObj = node;
        board.SetSnakeAndLadderGame();
        return board;
    }

    /// <summary>Both pieces ride on one test avatar (the sides' own avatars are not looked for).</summary>
    internal static void SeatBoth(SnakeAndLadderController board, Node avatar)
    {
        // Both pieces get the same node, so a test that moves either side can watch one avatar.
        foreach (SnakePiece piece in new SnakePiece[] { board._playerOne!, board._playerTwo! }) piece.avatar = avatar;
        board._playerOne!.SetPlayerOneAvatar = false;
        board._playerTwo!.SetPlayerTwoAvatar = false;
    }

    [Fact]
    public void The_fifty_squares_run_back_and_forth_over_the_tiles_of_the_demo_board()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var board = Board("2", out _);
        var target = board._playerOne!.target;
        for (int n = 1; n <= 50; n++)
        {
            // A distance is compared because most squares are computed from the anchors and may
            // differ from the model's by rounding. Both pieces must hold the very same target
            // nodes, not equal copies.
            Assert.NotNull(target[n]);
            Assert.True(Vector3.Distance(Square(n), target[n]!.LocalPosition) < 1e-3f, "square " + n);
            Assert.Same(target[n], board._playerTwo!.target[n]);
        }
        Assert.Equal(new Vector3(2.5f, 4.5f, 0), board._player1Board!.LocalPosition);
        Assert.Equal(new Vector3(-2.5f, 4.5f, 0), board._player2Board!.LocalPosition);
        // After setup the captions end in a space; the reset after a finished game writes them
        // without it.
        Assert.Equal(("Play ", "Score "), (board.newName[0]!.Text, board.newName[3]!.Text));
    }

    /// <summary>
    /// Columns are start square, steps, square landed on and final square. From 40, two steps land
    /// on 42, whose slide ends on 23; from 46, five steps would make 51, so the piece stays on 46.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 4, 4)]
    [InlineData(0, 7, 7, 14)]
    [InlineData(40, 2, 42, 23)]
    [InlineData(30, 4, 34, 47)]
    [InlineData(46, 5, 46, 46)]
    public void A_move_lands_then_climbs_or_slides_and_a_roll_past_fifty_is_lost(int from, int steps, int lands, int ends)
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var board = Board("1", out var avatar);
        var target = board._playerOne!.target;
        // A fresh piece counts from 0, so moving it by the start square puts it there; the two
        // seconds let that move settle before the tested one.
        if (from > 0)
        {
            board.MovePlayerToken(from, 0);
            w.Runtime.StepSecondsOf(2);
        }
        board.MovePlayerToken(steps, 0);
        // The landing square is reached within the call itself and still held at 0.3 s; by 0.7 s
        // the climb or slide is done.
        Assert.Equal(target[lands]!.Position, avatar.Position);
        w.Runtime.StepSecondsOf(0.3f);
        Assert.Equal(target[lands]!.Position, avatar.Position);
        w.Runtime.StepSecondsOf(0.4f);
        Assert.Equal(target[ends]!.Position, avatar.Position);
        Assert.Equal(ends, board._playerOne.CurrentSquare);
    }

    [Fact]
    public void A_roll_shows_its_face_moves_by_it_and_rearms_the_button()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var board = Board("1", out var avatar);
        board._button = Buttons3D.PlayerOneDice;
        board.checkGameSession();
        Assert.False(board.player1BoxCollider!.Enabled);
        w.Runtime.StepSecondsOf(2.1f);
        var face = board.diceFaceNumber;
        Assert.InRange(face, 1, 6);
        // A quaternion and its negative are the same rotation, so a dot product near either 1 or
        // -1 counts as a match.
        Assert.True(Quaternion.Dot(Coordinates.Euler(SnakeAndLadderController.Faces[face]), board.dice!.LocalRotation) is > 0.999f or < -0.999f);
        Assert.True(board.player1BoxCollider.Enabled);
        // The roll is not fixed in the test, so the expected square follows from the face: a 4
        // stays on 4, while a face listed in Jumps ends at that jump's To.
        var square = SnakePiece.Jumps.TryGetValue(face, out var jump) ? jump.To : face;
        w.Runtime.StepSecondsOf(1);
        Assert.Equal(board._playerOne!.target[square]!.Position, avatar.Position);
        Assert.Equal(1, board.DiceRollCount);
    }

    [Fact]
    public void Reaching_fifty_ends_the_game_puts_the_avatar_down_and_resets_the_board()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var board = Board("1", out var avatar);
        // These are set by hand, as no session grant does it here, so that the reset has something
        // to clear.
        board.playerCount = "singlePlayer";
        board.GameState = true;
        avatar.LocalScale = new Vector3(0.5f);
        board.MovePlayerToken(44, 0);
        w.Runtime.StepSecondsOf(1);
        board.MovePlayerToken(6, 0);
        // Checked before any stepping: the winning move, 44 + 6 = 50, turns the dice button into
        // the end button at once. The avatar is down by 3.1 s and the board is reset by 7.3 s.
        Assert.Equal(Buttons3D.GameEnd, board.players[0]!.GetComponent<UIEvents3d>()!.buttonType);
        Assert.True(board.startNewGame);
        w.Runtime.StepSecondsOf(3.1f);
        Assert.Equal((board.LeaveAvatarPosition, Vector3.One), (avatar.Position, avatar.LocalScale));
        Assert.Equal("Congratulations", board.newName[4]!.Text);
        w.Runtime.StepSecondsOf(4.2f);
        Assert.Equal(("Play", "Score", ""), (board.newName[0]!.Text, board.newName[2]!.Text, board.newName[4]!.Text));
        Assert.Equal((Buttons3D.PlayerOneDice, false, ""), (board.players[0]!.GetComponent<UIEvents3d>()!.buttonType, board.GameState, board.playerCount));
        Assert.True(board.dice!.ActiveSelf);
    }

    [Fact]
    public void For_two_the_winning_move_relays_the_last_square_not_the_cleared_one()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var session = new Node("Session");
        // The node is switched off before the client component is added to it.
        session.SetActive(false);
        WSClient.instance = session.AddComponent<WSClient>();
        try
        {
            var board = Board("2", out _);
            board.GameState = true;
            board.MovePlayerToken(44, 0);
            w.Runtime.StepSecondsOf(1);
            board.MovePlayerToken(6, 0);
            // The relay is observed through the log. The last score message must carry 50, since
            // the win also clears the piece's square and a value read after that would be wrong.
            var relayed = w.LogText().Split('\n').Where(l => l.Contains("RelayGameMsg", StringComparison.Ordinal) && l.Contains("playerScore", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(relayed);
            Assert.Contains("\"formType\":\"50\"", relayed[^1]);
        }
        finally { WSClient.instance = null; }
    }

    /// <summary>
    /// The kind travels in documenttype, the session in ExtraData and the score or name in
    /// formType.
    /// </summary>
    static CommRequest Message(string from, string kind, string session, string value = "") => new()
    {
        type = "Game", subtype = SnakeAndLadderController.GameKey, userID = from, username = from + " name",
        documenttype = kind, ExtraData = session, formType = value,
    };

    [Fact]
    public void The_opponent_is_the_first_sender_and_only_its_moves_of_this_session_count()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var hub = new Node("GameController").AddComponent<GameController>();
        var board = Board("2", out _);
        hub._sessionID = "S";
        board.playerNum = "player1";
        board.isReady = true;

        board.SetGamePlayer(Message("u2", "startSession", "S", "player2u2 name"));
        Assert.Equal((true, false, "u2", "S"), (board.otherplayerConnected, board.isReady, board.otherPlyerUserID, board._serverSessionID));

        // Another visitor of the scene cannot move the opponent's piece or end the game.
        board.SetGamePlayer(Message("u3", "playerScore", "S", "12"));
        board.SetGamePlayer(Message("u3", "LeaveGame", "S"));
        Assert.Equal("Score ", board.newName[3]!.Text);
        Assert.Equal("S", hub._sessionID);

        board.SetGamePlayer(Message("u2", "playerScore", "S", "12"));
        Assert.Equal("12", board.newName[3]!.Text);
        // Past the last square, below zero and not a number: each leaves the shown 12 alone.
        foreach (var bad in new[] { "51", "-1", "x" }) board.SetGamePlayer(Message("u2", "playerScore", "S", bad));
        Assert.Equal("12", board.newName[3]!.Text);

        // The opponent's win during the own roll waits for that roll to land.
        board.isRolling = true;
        board.SetGamePlayer(Message("u2", "GameEnd", "S"));
        Assert.True(board.LeaveAfterDiceRolling);
    }
}
