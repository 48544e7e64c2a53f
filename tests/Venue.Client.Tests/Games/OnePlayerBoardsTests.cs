using System.Globalization;
using System.Numerics;
using Venue.Client.Games;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Games;

/// <summary>
/// One-player boards against the local server, two of each game in one place: each board plays its own
/// game, and a game's end scores it (snake and ladder: the rolls; darts: the total) and shows the board's ranking.
/// </summary>
public sealed class OnePlayerBoardsTests(GamesServerFixture server) : IClassFixture<GamesServerFixture>
{
    /// <summary>A one-player board of the scene object <paramref name="id"/> with the parts the controller binds.</summary>
    static SnakeAndLadderController SnakeBoard(string id, Node avatar)
    {
        var board = SnakeAndLadderTests.BuildBoard(id, "1", Venue.Server.Content.GameModels.Square, b => b.SnakeAndLadderSObject = new sceneObject { _id = id });
        SnakeAndLadderTests.SeatBoth(board, avatar);
        return board;
    }

    static void OwnAvatar()
    {
        WSClient.instance!.myAvatar = new Node("me");
        WSClient.instance.myAvatarName = "Maya";
    }

    [Fact]
    public void Two_snake_boards_play_their_own_games_and_the_end_of_one_scores_its_rolls_on_its_ranking()
    {
        using var w = new GameWorld(server);
        OwnAvatar();
        var a = SnakeBoard("dice-a", new Node("pieceA"));
        var b = SnakeBoard("dice-b", new Node("pieceB"));
        Assert.Equal(("singlePlayer", "singlePlayer"), (a.playerCount, b.playerCount));

        // The second board's dice asks for its own session; its grant starts it, the first board stays idle.
        b.StartDiceRotate(Buttons3D.PlayerOneDice);
        Assert.True(w.Client.StepUntil(() => b.DiceRollCount == 1 && b.player1BoxCollider!.Enabled, 10));
        Assert.Equal("dice-b", w.Hub._ObjectID);
        Assert.True(b.GameState);
        Assert.Equal((false, 0, "Play ", true), (a.GameState, a.DiceRollCount, a.newName[0]!.Text, a.startNewGame));
        Assert.Equal("Maya", b.newName[0]!.Text);

        // Eleven rolls later the piece lands on 50: the score is the twelve rolls, and the ranking is the board's.
        b.DiceRollCount = 12;
        b.MovePlayerToken(SnakePiece.LastSquare - b._playerOne!.CurrentSquare, 0);
        Assert.True(w.Client.StepUntil(() => LeaderboardManager.instance?.Top3Player?.ChildCount > 0, 10));
        var panel = LeaderboardManager.instance!;
        Assert.Equal("Snake And Ladder", panel.GameNameText!.Text);
        Assert.Equal("12", panel.Top3Player!.Children[0].GetComponent<LeaderboardItemScript>()!.scoreText!.Text);
        Assert.True(w.Client.StepUntil(() => b.newName[4]?.Text == "Congratulations", 5));
        Assert.Equal((false, 0), (a.GameState, a.DiceRollCount));

        // The first board's game takes the session and resets the ended one.
        a.StartDiceRotate(Buttons3D.PlayerOneDice);
        Assert.True(w.Client.StepUntil(() => a.DiceRollCount == 1, 10));
        Assert.Equal("dice-a", w.Hub._ObjectID);
        Assert.True(a.GameState);
    }

    [Fact]
    public void Two_dartboards_stand_at_their_own_places_and_a_game_for_one_on_one_submits_its_total_and_shows_its_ranking()
    {
        using var w = new GameWorld(server);
        OwnAvatar();
        DartsController Spawn(string id, float x)
        {
            var node = new Node(id);
            var s = new sceneObject { _id = id, name = id, type = "games", position = new objectXYZ { x = x, y = 1.7f, z = 5 }, size = new objectXYZ { x = 1, y = 1, z = 1 } };
            s.game.type = "darts";
            s.game.players = "1";
            w.Hub.SetGamesValues(DartsController.GameKey, s, node, "1");
            return node.GetComponent<DartsController>()!;
        }
        var a = Spawn("arrows-a", -8);
        var b = Spawn("arrows-b", -12);
        Assert.True(w.Client.StepUntil(() => a.DartBoard.IsAlive() && b.DartBoard.IsAlive(), 20));
        Assert.Equal(-8f, a.DartBoard!.Position.X, 3);
        Assert.Equal(-12f, b.DartBoard!.Position.X, 3);
        Assert.False(b.EnemyDartHolder!.ActiveSelf);

        // A throw at the second board asks for its session; the grant counts the throw there only.
        b.PressThrow(right: true);
        Assert.True(w.Client.StepUntil(() => b.PlayerAttempt == 1, 10));
        Assert.Same(b, w.Hub.dartController);
        Assert.Equal(("arrows-b", "singlePlayer", "Maya"), (w.Hub._ObjectID, b.playerCount, b.DBC!.PlayerName!.Text));
        Assert.Equal((0, "", ""), (a.PlayerAttempt, a.playerCount, a.DBC!.PlayerName!.Text));
        Assert.False(a.DartBoard.GetComponent<DartAim>()!.CanThrow(out _));

        // Two more darts: the third submits the total; the ranking shows it, and the board resets for the next game.
        var zone = Enumerable.Range(0, b.DartBoard.ChildCount).Select(b.DartBoard.GetChild).First(n => n.Tag == "InnerBullseye");
        for (int i = 0; i < 2; i++)
        {
            var dart = b.TakeHolderDart(0)!.GetComponent<Dart>()!;
            dart.Contact(zone);
            dart.Contact(zone);
        }
        Assert.Equal(3, b.PlayerAttempt);
        var total = b.TotalScore;
        Assert.InRange(total, 36, 38);
        Assert.True(w.Client.StepUntil(() => LeaderboardManager.instance?.Top3Player?.ChildCount > 0, 15));
        var panel = LeaderboardManager.instance!;
        Assert.Equal("Darts Game", panel.GameNameText!.Text);
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), panel.Top3Player!.Children[0].GetComponent<LeaderboardItemScript>()!.scoreText!.Text);
        Assert.True(w.Client.StepUntil(() => b.PlayerAttempt == 0 && b.HolderDarts[0].Count(d => d.IsAlive()) == 3, 10));
        Assert.Equal(("", "0"), (b.playerCount, b.DBC.PlayerScoreTxt!.Text));
        Assert.Equal(0, a.PlayerAttempt);
    }
}
