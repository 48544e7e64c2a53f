/*
 * Plays whole game rounds against a live server: open a session for an object, send a score, then
 * read the verdict, the leaderboard or the kept prizes. The fixture writes a scene of games, a
 * prize wheel and a plain object, and every test shares that one server. Rounds, scores and prizes
 * therefore carry over from test to test, so tests compare counts before and after or use objects
 * on which no other test has a score accepted. The last test also sends records over live
 * connections to see which ones reach another user.
 */
using System.Text.Json.Nodes;

namespace Venue.Server.Tests.Api;

/// <summary>The server with a scene of three games: a basketball stand, a punch machine and a 3 × 2 matching board.</summary>
public sealed class GameServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Also the name of the scene file, so the identifier in requests and the file on disk stay the
    /// same.
    /// </summary>
    public const string Scene = "t-games";
    // Each test asks for many rounds; the rate of rounds a user may start is tried on a server of its own.
    public ServerFixture Inner { get; } = new() { Configure = o => o.GameSessionsPerUserPerMinute = 10_000 };

    /// <summary>
    /// The scene file is written between stopping and restarting the server, so it is there before
    /// the server under test starts.
    /// </summary>
    public async Task InitializeAsync()
    {
        await Inner.InitializeAsync();
        await Inner.Server.DisposeAsync();
        var scene = new JsonObject
        {
            ["sceneID"] = Scene, ["sceneName"] = "Games", ["type"] = "Public",
            ["objects"] = new JsonArray(
                Game("hoop", "basketBall"), Game("bag", "punch"), Game("boxes", "itemMatching", rows: "2", columns: "3"),
                Game("dice", "sankeAndLadder"), Game("race", "sankeAndLadder", players: "2"),
                Game("darts", "darts"), Game("darts2", "darts", players: "2"),
                new JsonObject { ["_id"] = "statue", ["type"] = "object" },
                new JsonObject
                {
                    ["_id"] = "wheel", ["type"] = "spinningwheel",
                    ["wheel"] = new JsonArray(Prize("Cup", true), Prize("Try again", false), Prize("Cup", false)),
                }),
        };
        File.WriteAllText(Path.Combine(Inner.DataDir, "content", "scenes", Scene + ".json"), scene.ToJsonString());
        await Inner.RestartAsync();
    }

    /// <summary>
    /// All settings are strings, and rows and columns stay empty for games without a board. The 2
    /// by 3 board has 6 boxes, which make 3 pairs, so 3 attempts is the best possible result: the
    /// tests have 2 refused and 3 accepted.
    /// </summary>
    static JsonObject Game(string id, string kind, string rows = "", string columns = "", string players = "1") => new()
    {
        ["_id"] = id, ["name"] = id, ["type"] = "games",
        ["game"] = new JsonObject { ["type"] = kind, ["players"] = players, ["row"] = rows, ["column"] = columns },
    };

    /// <summary>
    /// The wheel holds "Cup" both as a winning and as a losing prize, so the name alone does not
    /// tell whether a spin won.
    /// </summary>
    static JsonObject Prize(string name, bool isWin) => new() { ["name"] = name, ["glbURL"] = "", ["isWin"] = isWin };

    public Task DisposeAsync() => Inner.DisposeAsync();
}

public sealed class GameTests(GameServerFixture games) : IClassFixture<GameServerFixture>
{
    private const string Host = "host@venue.local", Visitor = "visitor@venue.local", Guest = "guest@venue.local";
    private const string Op = "API/RAZOZOZOD_ARIZIZO/";
    private ServerFixture Server => games.Inner;

    private async Task<string> TokenAsync(string user) => (string)(await Server.SignInAsync(Server.Link(user)))["sessiontoken"]!;

    private Task<JsonObject> Post(string operation, string token, JsonObject body) => Server.PostAsync(Op + operation, body, token);

    /// <summary>
    /// The preference names the slot a player wants; left empty, the choice is up to the server.
    /// The whole reply is returned, so that callers can check a refusal as well as take the
    /// sessionID.
    /// </summary>
    private Task<JsonObject> Session(string token, string objectId, string preference = "") =>
        Post("generateGameSession", token, new JsonObject { ["objectID"] = objectId, ["sceneID"] = GameServerFixture.Scene, ["preference"] = preference });

    /// <summary>
    /// The score is sent as text, which lets tests try "2.5" and an empty score.
    /// </summary>
    private Task<JsonObject> Score(string token, string session, string score) =>
        Post("updateGameResult", token, new JsonObject { ["gameSessionId"] = session, ["score"] = score });

    /// <summary>
    /// Rows come back in the server's order, which the ranking test relies on. The data sits in an
    /// object under responseDescription, where other replies have a plain sentence.
    /// </summary>
    private async Task<List<(string Name, string Score)>> Board(string token, string objectId)
    {
        var reply = await Post("getLeaderBoard", token, new JsonObject { ["sceneID"] = GameServerFixture.Scene, ["gameSessionId"] = "", ["objectID"] = objectId });
        Assert.Equal(200, (int)reply["responseCode"]!);
        return ((JsonArray)reply["responseDescription"]!["data"]!).Select(r => ((string)r!["name"]!, (string)r["score"]!)).ToList();
    }

    [Fact]
    public async Task Players_of_one_object_share_its_round_and_a_taken_slot_is_refused()
    {
        var host = await TokenAsync(Host);
        var visitor = await TokenAsync(Visitor);
        var first = await Session(host, "dice", "player1");
        Assert.Equal((200, "SUCCESS"), ((int)first["responseCode"]!, (string)first["messageStatus"]!));
        var id = (string)first["sessionID"]!;

        var taken = await Session(visitor, "dice", "player1");
        Assert.Equal((201, "ERROR", "Sorry, the slot is taken already"),
            ((int)taken["responseCode"]!, (string)taken["messageStatus"]!, (string)taken["responseDescription"]!));
        // The second player takes the free slot and gets the id of the round already open, not a
        // new one.
        Assert.Equal(id, (string)(await Session(visitor, "dice", "player2"))["sessionID"]!);
        // The holder of a slot may ask again for it.
        Assert.Equal(id, (string)(await Session(host, "dice", "player1"))["sessionID"]!);

        // In turn: an object that is no game, an object not in the scene, and a request without a
        // session token.
        Assert.Equal(201, (int)(await Session(host, "statue"))["responseCode"]!);
        Assert.Equal(201, (int)(await Session(host, "nowhere"))["responseCode"]!);
        Assert.Equal(201, (int)(await Session("", "hoop"))["responseCode"]!);
    }

    /// <summary>
    /// Each score is out of range, not a whole number or empty for its game. For example, 51 is
    /// past the last square, 50, of the two-player board, and 2 is fewer attempts than the three
    /// pairs of the matching board need.
    /// </summary>
    [Theory]
    [InlineData("hoop", "4")]
    [InlineData("hoop", "-1")]
    [InlineData("hoop", "2.5")]
    [InlineData("bag", "0")]
    [InlineData("bag", "999")]
    [InlineData("boxes", "2")]
    [InlineData("hoop", "")]
    [InlineData("dice", "3")]
    [InlineData("race", "51")]
    public async Task A_score_the_game_cannot_give_is_refused(string objectId, string score)
    {
        var guest = await TokenAsync(Guest);
        var session = (string)(await Session(guest, objectId))["sessionID"]!;
        var reply = await Score(guest, session, score);
        Assert.Equal((201, "ERROR"), ((int)reply["responseCode"]!, (string)reply["messageStatus"]!));
        // An ended session also answers 201, so only the text proves that the score itself was
        // refused.
        Assert.Equal("That score is not one this game can give.", (string)reply["responseDescription"]!);
    }

    /// <summary>
    /// Only this test may have scores accepted on "boxes": it counts on an empty board at the start
    /// and on exactly two rows at the end.
    /// </summary>
    [Fact]
    public async Task The_server_decides_the_win_from_its_record_and_ranks_best_first()
    {
        var host = await TokenAsync(Host);
        var visitor = await TokenAsync(Visitor);

        // Fewer attempts are better on the matching board: 5 leads, 7 does not, 3 takes the lead back.
        var round = (string)(await Session(host, "boxes"))["sessionID"]!;
        var opening = await Score(host, round, "5");
        Assert.True((bool)opening["isWin"]!);
        Assert.Contains("takes the lead", (string)opening["responseDescription"]!);

        // The visitor joins the host's round although the host has already scored in it; each of
        // them has one score to give.
        Assert.Equal(round, (string)(await Session(visitor, "boxes"))["sessionID"]!);
        var worse = await Score(visitor, round, "7");
        Assert.False((bool)worse["isWin"]!);
        Assert.Equal("Your score is 7. The best is 5.", (string)worse["responseDescription"]!);
        // A game of one scores once a round: another turn needs a round of its own.
        var again = await Score(visitor, round, "6");
        Assert.Equal((201, "This game session has ended."), ((int)again["responseCode"]!, (string)again["responseDescription"]!));

        // Asking again after scoring opens a new round; its score beats the board.
        var next = (string)(await Session(visitor, "boxes"))["sessionID"]!;
        Assert.NotEqual(round, next);
        var better = await Score(visitor, next, "3");
        Assert.True((bool)better["isWin"]!);
        Assert.Equal(Visitor, (string)better["playerID"]!);

        var rows = await Board(host, "boxes");
        // Three scores were accepted, 5, 7 and 3, but the visitor's 7 gives way to the better 3.
        // The board holds one row per player.
        Assert.Equal(2, rows.Count);
        Assert.Equal("3", rows[0].Score);
        Assert.Equal("5", rows[1].Score);
        Assert.NotEqual(rows[0].Name, rows[1].Name);

        // Another user's session cannot be scored.
        var guest = await TokenAsync(Guest);
        // A score of 6 is possible on this board, so the refusal must come from whose session it
        // is.
        Assert.Equal(201, (int)(await Score(guest, next, "6"))["responseCode"]!);
    }

    /// <summary>
    /// Here the winner belongs to the round, not to a lasting record: the first player to report
    /// square 50 wins, and the next round can be won with the same 50 again.
    /// </summary>
    [Fact]
    public async Task Two_on_a_snake_board_the_first_on_the_last_square_wins_that_game_only()
    {
        var host = await TokenAsync(Host);
        var visitor = await TokenAsync(Visitor);
        var round = (string)(await Session(host, "race", "player1"))["sessionID"]!;
        Assert.Equal(round, (string)(await Session(visitor, "race", "player2"))["sessionID"]!);
        var won = await Score(host, round, "50");
        Assert.True((bool)won["isWin"]!);
        Assert.Contains("wins", (string)won["responseDescription"]!);
        // The loser's square, and a second claim of the last square, win nothing.
        var lost = await Score(visitor, round, "31");
        // The loser's reply still names the host as winner, so both clients can show the same
        // result.
        Assert.Equal((false, Host), ((bool)lost["isWin"]!, (string)lost["playerID"]!));
        Assert.False((bool)(await Score(visitor, round, "50"))["isWin"]!);
        // The next game on the board has a winner of its own.
        var next = (string)(await Session(visitor, "race", "player2"))["sessionID"]!;
        Assert.NotEqual(round, next);
        // The visitor wins without the host having joined, as reaching the last square is enough.
        Assert.True((bool)(await Score(visitor, next, "50"))["isWin"]!);
        // One player counts rolls: no fewer than the shortest road through the ladders.
        var alone = (string)(await Session(host, "dice"))["sessionID"]!;
        // Takes the limit from the server's own board, so the test follows if the ladders change.
        // No other test has a score accepted on "dice", so this one leads.
        Assert.True((bool)(await Score(host, alone, Venue.Server.Api.SnakeBoard.FewestRolls.ToString(System.Globalization.CultureInfo.InvariantCulture)))["isWin"]!);
    }

    /// <summary>
    /// With two players no winner is known until both totals are in. The first reply is therefore
    /// open, and the second settles the round for both.
    /// </summary>
    [Fact]
    public async Task Two_at_darts_the_second_total_decides_for_both_and_one_player_scores_three_darts()
    {
        var host = await TokenAsync(Host);
        var visitor = await TokenAsync(Visitor);
        var round = (string)(await Session(host, "darts2", "PlayerRightSide"))["sessionID"]!;
        Assert.Equal(round, (string)(await Session(visitor, "darts2", "PlayerLeftSide"))["sessionID"]!);
        var first = await Score(visitor, round, "40");
        // No win and no player named: the round waits for the other total.
        Assert.Equal((false, ""), ((bool)first["isWin"]!, (string)first["playerID"]!));
        // A total of 41 would be possible, so this is refused because the visitor has already
        // thrown in this round.
        Assert.Equal(201, (int)(await Score(visitor, round, "41"))["responseCode"]!);
        // The second total decides, even when it loses: its reply names the winner for both clients.
        var second = await Score(host, round, "31");
        // The host sent the lower total, 31 against 40, and still gets isWin true. In this reply
        // the flag says that the round is decided, and playerID says who won it.
        Assert.Equal((true, Visitor), ((bool)second["isWin"]!, (string)second["playerID"]!));
        Assert.Contains("with 40", (string)second["responseDescription"]!);
        Assert.Equal(201, (int)(await Score(host, round, "50"))["responseCode"]!);
        var draw = (string)(await Session(host, "darts2", "PlayerRightSide"))["sessionID"]!;
        Assert.Equal(draw, (string)(await Session(visitor, "darts2", "PlayerLeftSide"))["sessionID"]!);
        await Score(host, draw, "12");
        var even = await Score(visitor, draw, "12");
        // In a draw the round is decided too, so isWin is true, but playerID stays empty.
        Assert.Equal((true, ""), ((bool)even["isWin"]!, (string)even["playerID"]!));
        // One player: three darts of at most 19.
        var guest = await TokenAsync(Guest);
        var alone = (string)(await Session(guest, "darts"))["sessionID"]!;
        // Three darts of 19 make 57, so 58 is out of reach. The refusal does not use up the turn,
        // as the same session then accepts 57.
        Assert.Equal(201, (int)(await Score(guest, alone, "58"))["responseCode"]!);
        Assert.Equal(200, (int)(await Score(guest, alone, "57"))["responseCode"]!);
    }

    /// <summary>
    /// Only the first case is kept. The others name a losing prize, claim no win, name a prize the
    /// wheel lacks, or use an object that is no wheel.
    /// </summary>
    [Theory]
    [InlineData("wheel", "Cup", true, 200)]
    [InlineData("wheel", "Try again", true, 201)]
    [InlineData("wheel", "Cup", false, 201)]
    [InlineData("wheel", "Car", true, 201)]
    [InlineData("hoop", "Cup", true, 201)]
    public async Task Only_a_winning_prize_of_the_wheel_is_registered(string objectId, string prize, bool isWin, int code)
    {
        var guest = await TokenAsync(Guest);
        // Prizes stay on the shared server, so the test checks the growth and does not depend on
        // which cases ran earlier.
        var before = Server.Server.Context.Store.WheelPrizes(GameServerFixture.Scene, objectId, Guest).Count;
        // Opens a real session for the object, so no case is refused merely for lacking one.
        var spin = (string)(await Session(guest, objectId))["sessionID"]!;
        var reply = await Prize(guest, objectId, prize, isWin, spin);
        Assert.Equal(code, (int)reply["responseCode"]!);
        // The prize is the signed-in user's, whoever the body names.
        Assert.Equal(before + (code == 200 ? 1 : 0), Server.Server.Context.Store.WheelPrizes(GameServerFixture.Scene, objectId, Guest).Count);
        // The request names the host as user, yet nothing may be stored for him. This holds only
        // while no test registers a prize with the host's token.
        Assert.Empty(Server.Server.Context.Store.WheelPrizes(GameServerFixture.Scene, objectId, Host));
    }

    /// <summary>
    /// Sends the host as userID whoever's token is used, so a server that believed the body would
    /// store the prize under the wrong user.
    /// </summary>
    private Task<JsonObject> Prize(string token, string objectId, string prize, bool isWin, string spin) =>
        Post("registerSpinningWheelResult", token, new JsonObject
        {
            ["objectID"] = objectId, ["sceneID"] = GameServerFixture.Scene, ["userID"] = Host, ["name"] = prize, ["sessionID"] = "", ["isWin"] = isWin,
            ["gameSessionId"] = spin,
        });

    [Fact]
    public async Task A_wheel_prize_is_kept_once_per_spin_the_server_started()
    {
        var visitor = await TokenAsync(Visitor);
        // Asks the store again at each call; before holds the value from the start.
        var count = () => Server.Server.Context.Store.WheelPrizes(GameServerFixture.Scene, "wheel", Visitor).Count;
        var before = count();
        // Without a spin of the visitor's own at this wheel, nothing is kept.
        Assert.Equal("There is no spin of yours at this wheel.", (string)(await Prize(visitor, "wheel", "Cup", true, ""))["responseDescription"]!);
        // The session is the visitor's own but at the hoop. The guest's below is at the right
        // wheel but not the visitor's. Each meets one half of the rule and is refused.
        var other = (string)(await Session(visitor, "hoop"))["sessionID"]!;
        Assert.Equal(201, (int)(await Prize(visitor, "wheel", "Cup", true, other))["responseCode"]!);
        var guestSpin = (string)(await Session(await TokenAsync(Guest), "wheel"))["sessionID"]!;
        Assert.Equal(201, (int)(await Prize(visitor, "wheel", "Cup", true, guestSpin))["responseCode"]!);

        var spin = (string)(await Session(visitor, "wheel"))["sessionID"]!;
        Assert.Equal(200, (int)(await Prize(visitor, "wheel", "Cup", true, spin))["responseCode"]!);
        // Repeating the claim must neither succeed nor add a prize, which the final count
        // confirms.
        for (var i = 0; i < 3; i++)
            Assert.Equal("This spin's prize is registered already.", (string)(await Prize(visitor, "wheel", "Cup", true, spin))["responseDescription"]!);
        // The next spin is a session of its own.
        var next = (string)(await Session(visitor, "wheel"))["sessionID"]!;
        Assert.NotEqual(spin, next);
        Assert.Equal(200, (int)(await Prize(visitor, "wheel", "Cup", true, next))["responseCode"]!);
        // Two spins were honoured, one prize each; the refused claims left no trace.
        Assert.Equal(before + 2, count());
    }

    [Fact]
    public async Task Deleting_ends_the_round_for_scoring()
    {
        var guest = await TokenAsync(Guest);
        var session = (string)(await Session(guest, "bag"))["sessionID"]!;
        // The host may not delete the guest's session. The guest's own request then succeeds,
        // which shows that the first attempt had not removed it.
        Assert.Equal(201, (int)(await Post("deleteGameSession", await TokenAsync(Host), new JsonObject { ["gameSessionId"] = session }))["responseCode"]!);
        Assert.Equal(200, (int)(await Post("deleteGameSession", guest, new JsonObject { ["gameSessionId"] = session }))["responseCode"]!);
        // The text tells an ended session from a score the game cannot give, since both answer
        // 201.
        Assert.Equal("This game session has ended.", (string)(await Score(guest, session, "120"))["responseDescription"]!);
        Assert.NotEqual(session, (string)(await Session(guest, "bag"))["sessionID"]!);
    }

    /// <summary>
    /// The host announces a win twice over the relay, before and after really scoring. The first
    /// announcement must not reach the visitor; the second must arrive with the server's own facts
    /// in place of the sender's.
    /// </summary>
    [Fact]
    public async Task The_relay_passes_a_winner_only_for_a_session_its_sender_won()
    {
        var (_, host) = await Server.ConnectAsync(Host);
        var (_, visitor) = await Server.ConnectAsync(Visitor);
        await using (host) await using (visitor)
        {
            var token = await TokenAsync(Host);
            var round = (string)(await Session(token, "hoop"))["sessionID"]!;
            // The records are addressed to the scene in which the relay has the host, so he must
            // be connected before this is read.
            var scene = Server.Server.Context.Relay.SceneOf(Host);
            // Names the guest as winner and carries markup as its message. Both are false claims
            // that must not arrive as sent.
            JsonObject Winner(string session) => Records.Make("Game", Host, scene, subtype: "BasketBall", more: r =>
            {
                r["documenttype"] = "GameWinner";
                r["ExtraData"] = session;
                r["formType"] = Guest;
                r["videoURL"] = "<b>I won</b>";
            });

            // Has the same type as the winner record, so it passes the same filter on the
            // visitor's side. Had the early winner been let through, it would arrive first and the
            // check for "fence-1" would fail.
            JsonObject Fence(string name) => Records.Make("Game", Host, scene, subtype: "BasketBall", more: r => r["documenttype"] = name);

            // Not won (yet): dropped, so the fence sent after it is the next record the visitor gets.
            await host.SendAsync(Winner(round));
            await host.SendAsync(Fence("fence-1"));
            Assert.Contains("fence-1", await visitor.NextMatchingAsync(t => t.Contains("\"Game\"")));

            // The hoop refuses 4, so 3 is its highest score, and no other test has a score
            // accepted there. That makes the win certain.
            var scored = await Score(token, round, "3");
            Assert.True((bool)scored["isWin"]!);
            await host.SendAsync(Winner(round));
            var record = (JsonObject)JsonNode.Parse(await visitor.NextMatchingAsync(t => t.Contains("\"Game\"")))!;
            Assert.Equal("GameWinner", (string)record["documenttype"]!);
            // The server has replaced the guest by the real winner, and the message by the
            // sentence it gave when the score was accepted.
            Assert.Equal(Host, (string)record["formType"]!);
            Assert.Equal((string)scored["responseDescription"]!, (string)record["videoURL"]!);
            Assert.Equal(Host, (string)record["from"]!);
        }
        // Stands after the block, so both connections are already closed when the test waits for
        // the shared server to settle.
        await Server.SettledAsync();
    }
}
