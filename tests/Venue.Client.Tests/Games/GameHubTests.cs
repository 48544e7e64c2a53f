/*
 * Tests the game hub against a real local server, so that grants, refusals, scores and rankings
 * travel over HTTP. GamesServerFixture starts the server with a scene of games it writes itself
 * and fetches session tokens for two demo visitors. GameWorld builds the client of one visitor:
 * session, HUD button and hub, joined through static instances. The tests share one server, so a
 * slot taken or a score saved by one can be met by another. Two GameWorlds must not be in use at
 * once, because the second replaces the statics of the first.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Venue.Client.Core;
using Venue.Client.Games;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.Storage;
using Venue.Server;

namespace Venue.Client.Tests.Games;

/// <summary>The local server with a scene of games, and two demo visitors' session tokens.</summary>
public sealed class GamesServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Serves both as the name of the scene's file on the server and as the sceneID the client's
    /// session reports.
    /// </summary>
    public const string Scene = "t-games";
    /// <summary>
    /// Null until InitializeAsync has run, so BaseUrl cannot be read before that.
    /// </summary>
    public LocalServer Server { get; private set; } = null!;
    /// <summary>
    /// Tokens and Users go together by index: entry 1 of both belongs to the second visitor.
    /// </summary>
    public string[] Tokens { get; } = new string[2];
    public string[] Users { get; } = new string[2];
    /// <summary>
    /// The random last part gives each run a folder of its own, so no scores are carried over from
    /// an earlier one.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "venue-games-tests", Guid.NewGuid().ToString("N"));

    public string BaseUrl => Server.BaseUrl;

    /// <summary>
    /// Port 0 lets the system pick a free port, which is why the address is read from the started
    /// server.
    /// </summary>
    static LocalServerOptions Options(string dir) => new() { Urls = "http://127.0.0.1:0", DataDir = dir, DemoPassword = "demo-pass-7", Log = _ => { } };

    /// <summary>
    /// Describes one game as a scene file stores it. Rows come before columns, so "2", "3" means
    /// two rows of three; the trailing names become the list of item models and stay empty for
    /// games without items.
    /// </summary>
    public static JsonObject Game(string id, string kind, float x, string model, string rows = "", string columns = "", params string[] items) => new()
    {
        ["_id"] = id, ["name"] = id, ["type"] = "games", ["isActive"] = true, ["isVisible"] = true,
        ["glbURL"] = "{baseURL}content/models/" + model,
        ["position"] = new JsonObject { ["x"] = x, ["y"] = 0, ["z"] = 6 },
        ["size"] = new JsonObject { ["x"] = 1, ["y"] = 1, ["z"] = 1 },
        ["game"] = new JsonObject
        {
            ["type"] = kind, ["players"] = "1", ["row"] = rows, ["column"] = columns,
            ["glbs"] = new JsonArray(items.Select(i => (JsonNode)new JsonObject { ["itemurl"] = "{baseURL}content/models/" + i }).ToArray()),
        },
    };

    public async Task InitializeAsync()
    {
        // The first start lays out the data folder, and is stopped again at once. WriteAllText
        // below does not create folders, so the scenes folder has to exist by then, and the second
        // start finds the new scene in place.
        var first = await LocalServer.StartAsync(Options(_dataDir));
        await first.DisposeAsync();
        var scene = new JsonObject
        {
            ["sceneID"] = Scene, ["sceneName"] = "Games", ["type"] = "Public",
            ["spawnPoints"] = new JsonObject { ["x"] = "0", ["y"] = "0", ["z"] = "0" },
            ["objects"] = new JsonArray(
                Game("hoop", "basketBall", -4, "basketball_stand.glb"),
                Game("bag", "punch", 0, "punch_machine.glb"),
                Game("boxes", "itemMatching", 4, "item_board.glb", "2", "3", "item_star.glb", "item_heart.glb", "item_moon.glb"),
                Game("dice", "sankeAndLadder", 8, "statue.glb"),
                Game("dice-a", "sankeAndLadder", 12, "statue.glb"),
                Game("dice-b", "sankeAndLadder", 16, "statue.glb"),
                Game("arrows-a", "darts", -8, "statue.glb"),
                Game("arrows-b", "darts", -12, "statue.glb")),
        };
        File.WriteAllText(Path.Combine(_dataDir, "content", "scenes", Scene + ".json"), scene.ToJsonString());
        Server = await LocalServer.StartAsync(Options(_dataDir));
        using var http = new HttpClient();
        for (int i = 0; i < 2; i++)
        {
            // Exchanges the token of a demo link for a session token and a user ID, the pair a
            // GameWorld signs in with.
            var reply = await http.PostAsJsonAsync(BaseUrl + "/API/RAZOZOZOD_ARIZIZO/getLinkData", new { tokenID = Server.DemoLinks[i].LinkToken });
            var data = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["linkData"]!;
            Tokens[i] = (string)data["sessiontoken"]!;
            Users[i] = (string)data["userid"]!;
        }
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since files it still holds open could block the delete. An
        // IOException after that is let go: a folder left in the temporary directory should not
        // fail the tests.
        await Server.DisposeAsync();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A client world with the game hub, the HUD's leaderboard button and a session hub in the games scene.</summary>
public sealed class GameWorld : IDisposable
{
    public readonly ClientWorld Client;
    public readonly GameController Hub;
    public readonly HandleButtons Hud;
    public readonly SceneManagement Scene;

    public GameWorld(GamesServerFixture server, int visitor = 0)
    {
        Client = new ClientWorld(server.BaseUrl);
        AppPaths.UseDataFolder(Client.DataDir);
        // The identity is set before the session and hub are built, so their first requests
        // already go out in this visitor's name.
        LoginTokenController.SetSessionToken(server.Tokens[visitor]);
        SessionIdentity.UserID = server.Users[visitor];
        // These statics outlive a test. Cleared here, they cannot lead the new hub to nodes of a
        // world that has been disposed.
        GameController.instance = null;
        HandleButtons.Instance = null;
        LeaderboardManager.instance = null;
        BasketBallController.instance = null;
        Scene = SceneRoot.AddTo(Client.Ground);
        var session = new Node("Session");
        // The node is switched off before the component is added, and instance is assigned by hand
        // on the next line.
        session.SetActive(false);
        WSClient.instance = session.AddComponent<WSClient>();
        WSClient.instance.sceneID = GamesServerFixture.Scene;
        var hud = new Node("CommandBar");
        Hud = hud.AddComponent<HandleButtons>();
        // The hub shows this button on a grant, so the HUD has to have one before the hub is
        // built.
        Hud.LeaderBoradButton = new Node("LeaderBoradButton", hud);
        Hud.LeaderBoradButton.AddComponent<Venue.Engine.UI.Button>();
        Hub = Venue.Client.Templates.GameHub.Build(Client.Runtime);
        Client.Runtime.Step(1);
    }

    public bool Run(System.Collections.IEnumerator routine) => Client.Run(routine);

    /// <summary>
    /// Gives an empty string while the panel is hidden, so text left over from an earlier message
    /// does not pass for a new one.
    /// </summary>
    public string Message => Hub.massagePanel!.ActiveSelf ? Hub.massageBox!.Text : "";

    public void Dispose()
    {
        // Drops the session and the hub before their nodes go; the remaining statics are cleared
        // by the next constructor.
        WSClient.instance = null;
        GameController.instance = null;
        Client.Dispose();
    }
}

public sealed class GameHubTests(GamesServerFixture server) : IClassFixture<GamesServerFixture>
{
    [Fact]
    public void A_grant_holds_one_session_and_a_grant_for_another_game_resets_the_first()
    {
        using var w = new GameWorld(server);
        Assert.True(w.Run(w.Hub.GetGameSession("BasketBall", "hoop", "")));
        var first = w.Hub._sessionID;
        Assert.NotEqual("", first);
        Assert.True(w.Hub.isPlaying && w.Hub.isPlayingBasketBallGame);
        // The hub also remembers the session per game, so that a winner announced later can still
        // be matched to it.
        Assert.Equal(first, w.Hub.lastBasketBallGameSessionID);
        Assert.True(w.Hud.LeaderBoradButton!.ActiveSelf);

        // One hub holds one session: the grant for the punch replaces the basketball session and
        // turns its flag off.
        Assert.True(w.Run(w.Hub.GetGameSession("PunchGame", "bag", "")));
        Assert.NotEqual(first, w.Hub._sessionID);
        Assert.False(w.Hub.isPlayingBasketBallGame);
        Assert.True(w.Hub.isPlayingPunchGame);
        Assert.Equal(("PunchGame", "bag"), (w.Hub._gameName, w.Hub._ObjectID));
    }

    [Fact]
    public void A_refusal_shows_the_servers_text_and_starts_nothing()
    {
        // The second visitor takes the "player2" slot of "dice" first. Its world is disposed
        // before the next is made, but the slot stays taken on the server, which is what brings
        // the refusal.
        using (var other = new GameWorld(server, visitor: 1))
            Assert.True(other.Run(other.Hub.GetGameSession("SnakeAndLadder", "dice", "player2")));
        using var w = new GameWorld(server);
        Assert.True(w.Run(w.Hub.GetGameSession("SnakeAndLadder", "dice", "player2")));
        Assert.Equal("Sorry, the slot is taken already", w.Message);
        Assert.Equal("Snake And Ladder", w.Hub.massageTitle!.Text);
        // A refused request must leave the hub as if nothing had been asked, with neither a
        // session nor a playing flag.
        Assert.Equal("", w.Hub._sessionID);
        Assert.False(w.Hub.isPlaying || w.Hub.isPlayingSnakeAndLadderGame);
    }

    [Fact]
    public void A_winning_score_is_announced_and_the_leaderboard_shows_the_ranking()
    {
        using var w = new GameWorld(server);
        Assert.True(w.Run(w.Hub.GetGameSession("ItemMatching", "boxes", "")));
        // No other test scores on "boxes", so 3 is certain to take the lead.
        Assert.True(w.Run(w.Hub.SaveScore("ItemMatching", 3)));
        Assert.Contains("takes the lead in Item Matching with 3", w.Message);
        Assert.False(w.Hub.isPlaying);
        Assert.True(w.Hub.GameWinnerAnnounce);

        // The matching game opens the panel at once; it asks for the rows, then the session is forgotten.
        Assert.True(w.Hud.CheckLeaderBoardPrefab.IsAlive());
        // The session may go only after the panel has asked for its rows, since that request needs
        // it; hence the wait instead of a direct check.
        Assert.True(w.Client.StepUntil(() => w.Hub._sessionID == ""));
        var panel = LeaderboardManager.instance!;
        Assert.Equal("Item Matching", panel.GameNameText!.Text);
        var top = panel.Top3Player!.Children[0].GetComponent<LeaderboardItemScript>()!;
        Assert.Equal("3", top.scoreText!.Text);
        Assert.Equal(Venue.Engine.UI.RenderMode.WorldSpace, panel.Node.GetComponent<Venue.Engine.UI.Canvas>()!.RenderMode);

        // A score for a forgotten session is refused and shown.
        Assert.True(w.Run(w.Hub.SaveScore("ItemMatching", 4)));
        Assert.Equal("There is no game session of yours to score.", w.Message);
    }

    [Fact]
    public void A_winning_basketball_turn_shows_its_ranking_after_the_winners_message()
    {
        using var w = new GameWorld(server);
        Assert.True(w.Run(w.Hub.GetGameSession("BasketBall", "hoop", "")));
        // The other basketball test saves 1 and 2 on the same "hoop", so 3 leads whichever of the
        // two runs first.
        Assert.True(w.Run(w.Hub.SaveScore("BasketBall", 3)));
        Assert.True(w.Hub.GameWinnerAnnounce, w.Message);
        // Unlike the matching game, the ranking waits until the winner's message has been shown,
        // so the panel must not exist yet.
        Assert.False(w.Hud.CheckLeaderBoardPrefab.IsAlive());
        Assert.True(w.Client.StepUntil(() => w.Hud.CheckLeaderBoardPrefab.IsAlive(), 6), "no ranking after the win");
        Assert.True(w.Client.StepUntil(() => w.Hub._sessionID == ""));
        var top = LeaderboardManager.instance!.Top3Player!.Children[0].GetComponent<LeaderboardItemScript>()!;
        Assert.Equal("3", top.scoreText!.Text);
    }

    [Fact]
    public void After_a_scored_basketball_turn_the_next_ball_button_asks_for_a_new_session_first()
    {
        using var w = new GameWorld(server);
        var stand = new Node("hoop").AddComponent<BasketBallController>();
        stand.gameController = w.Hub;
        // The ID has to be that of a game in the server's scene, because the stand asks for its
        // session under it.
        stand.sceneObject = new sceneObject { _id = "hoop" };
        w.Client.Runtime.Step(1);
        stand.PickBasketBall(Buttons3D.BasketBall, "Button");
        Assert.True(w.Client.StepUntil(() => w.Hub.isPlayingBasketBallGame));
        var first = w.Hub._sessionID;
        Assert.True(w.Run(w.Hub.SaveScore("BasketBall", 1)));
        // Saving the score does not end the session by itself; it is forgotten once the ranking
        // has opened and asked for its rows.
        Assert.True(w.Client.StepUntil(() => w.Hub._sessionID == "", 8), "the ranking did not open");
        LeaderboardManager.instance!.LeaderBoradCrossBtn();
        w.Client.Runtime.Step(1);

        // The next turn's first click asks for its session (the HUD's Leaderboard comes back) and picks no ball:
        // picked on the scored session, the turn was reset 4 s after its first basket asked for one.
        stand.PickBasketBall(Buttons3D.BasketBall, "Button");
        Assert.False(stand._isPicked);
        Assert.True(w.Client.StepUntil(() => w.Hub._sessionID.Length > 0), "no session asked for");
        // A different ID proves that the click led to a fresh grant and did not revive the scored
        // session.
        Assert.NotEqual(first, w.Hub._sessionID);
        Assert.True(w.Hud.LeaderBoradButton!.ActiveSelf);
        Assert.True(w.Hub.isPlayingBasketBallGame);
        // Its score is taken: it belongs to the new session.
        Assert.True(w.Run(w.Hub.SaveScore("BasketBall", 2)));
        Assert.DoesNotContain("ended", w.Message);
    }

    [Fact]
    public void A_relayed_winner_is_shown_for_the_current_or_the_last_session_only()
    {
        using var w = new GameWorld(server);
        w.Hub._sessionID = "current";
        w.Hub._gameName = "BasketBall";
        w.Hub.lastPunchGameSessionID = "last";
        // Makes the winner's message as it is relayed: subtype names the game, ExtraData the
        // session, and videoURL carries the text to show.
        CommRequest Winner(string subtype, string session) => new()
        {
            type = "Game", subtype = subtype, documenttype = "GameWinner", ExtraData = session, formType = "u", videoURL = "Omar wins",
        };

        // "stranger" is neither the current session nor the last punch session, so nothing is
        // shown.
        w.Hub.ReceiveGameWinner(Winner("PunchGame", "stranger"), "PunchGame", "bag");
        Assert.Equal("", w.Message);
        // "last" is a known session, but of the punch game, while the message speaks of
        // basketball. The last session counts only for its own game.
        w.Hub.ReceiveGameWinner(Winner("BasketBall", "last"), "PunchGame", "bag");
        Assert.Equal("", w.Message);

        w.Hub.ReceiveGameWinner(Winner("PunchGame", "last"), "PunchGame", "bag");
        Assert.Equal("Omar wins", w.Message);
        Assert.True(w.Hub.isLasetSessionLeaderBoard);
        // The remembered session is used up by the match, and the game's name and object are kept
        // for opening its ranking.
        Assert.Equal(("PunchGame", "bag", ""), (w.Hub.LastGameName, w.Hub.LastGameObjId, w.Hub.lastPunchGameSessionID));

        // Hides the first message; otherwise the same text would still be readable and the next
        // check would prove nothing.
        w.Hub.CloseMsgPanel();
        w.Hub.ReceiveGameWinner(Winner("BasketBall", "current"), "BasketBall", "hoop");
        Assert.Equal("Omar wins", w.Message);
        Assert.Equal("Basket Ball Game", w.Hub.massageTitle!.Text);
    }

    [Fact]
    public void Rows_fill_medals_first_then_ranks_in_the_servers_order()
    {
        using var w = new GameWorld(server);
        w.Hub.isLasetSessionLeaderBoard = true;
        w.Hub.LastGameName = "Unknown";
        w.Hud.ShowGameLeaderBoard();
        var panel = LeaderboardManager.instance!;
        // Rows put in by hand, with an empty name, a score that is no number and an empty score,
        // to show what each turns into.
        w.Hub.playerData =
        [
            new Datum { name = "Ann", score = "40" }, new Datum { name = "", score = "x" },
            new Datum { name = "Cy", score = "20" }, new Datum { name = "Dee", score = "" },
        ];
        w.Hub.PopulateInLeaderBoard();
        // An unknown key keeps the template's title.
        Assert.Equal("Leaderboard", panel.GameNameText!.Text);
        var medals = panel.Top3Player!.Children.Select(r => r.GetComponent<LeaderboardItemScript>()!).ToList();
        // An empty name becomes "Player", and the scores "x" and "" both become "0". The order is
        // that of the list, with no sorting by score.
        Assert.Equal(["Ann", "Player", "Cy"], medals.Select(r => r.playerNameText!.Text));
        Assert.Equal(["40", "0", "20"], medals.Select(r => r.scoreText!.Text));
        var rest = panel.leaderboardContainer!.Children.Select(r => r.GetComponent<LeaderboardItemScript>()!).ToList();
        // Three rows take the medal places, so the fourth starts the plain list with rank 4, given
        // as a number with the icon off.
        Assert.Equal(("4", "Dee", "0"), (rest.Single().RankText!.Text, rest[0].playerNameText!.Text, rest[0].scoreText!.Text));
        Assert.False(rest[0].RankIcon!.Enabled);
        // The flag marks one request for a past game's ranking, and filling the rows uses it up.
        Assert.False(w.Hub.isLasetSessionLeaderBoard);

        // Only one panel at a time; closing destroys it.
        w.Hud.ShowGameLeaderBoard();
        w.Client.Runtime.Step(1);
        // The second request came while a panel was open, and must not add another.
        Assert.Single(w.Client.Runtime.FindObjectsOfType<LeaderboardManager>());
        panel.LeaderBoradCrossBtn();
        w.Client.Runtime.Step(1);
        // Destruction takes effect with a step, so the panel is looked for only after one.
        Assert.Null(w.Client.Runtime.FindObjectOfType<LeaderboardManager>());
    }

    [Fact]
    public void The_punch_machine_model_takes_a_hand_in_its_bag()
    {
        using var w = new GameWorld(server);
        Venue.Client.Templates.GameHub.Register(w.Client.Runtime);
        // The scene text holds a placeholder for the server's address; it is filled in here so
        // that the model can be downloaded.
        var o = Json.FromJson<sceneObject>(GamesServerFixture.Game("bag", "punch", 0, "punch_machine.glb").ToJsonString().Replace("{baseURL}", server.BaseUrl + "/"));
        var node = new Node("bag");
        w.Hub.SetGamesValues("PunchGame", o, node, "1");
        var machine = node.GetComponent<PunchMachineController>()!;
        // The machine is usable only once its model has arrived and the bag was found in it, and
        // _punchBagFound below relies on that.
        Assert.True(w.Client.StepUntil(() => machine.foundPunchGameGlb, 30));
        Assert.Equal("999", machine._scoreTxt!.Text);
        var bag = machine._punchBagFound!;
        var player = new Node("Player");
        var hand = HitPunch.AddTo(player).GetComponent<Venue.Engine.Physics.BoxCollider>()!;
        hand.Enabled = true;
        w.Hub.isPlayingPunchGame = true;
        // Places the player relative to the bag found in the model, 0.25 to the side, 0.3 below
        // and 0.3 in front, so that the hand overlaps it wherever the model has it.
        player.Position = bag.Position + new System.Numerics.Vector3(0, -0.3f, 0) - new System.Numerics.Vector3(0.25f, 0, 0.3f);
        w.Client.Runtime.Step(5);
        Assert.True(machine.punchcollision);
    }
}
