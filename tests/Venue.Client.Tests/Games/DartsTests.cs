/*
 * Checks the darts game on a board built from the demo package, with simulated time stepped by
 * hand. Each test opens a ClientWorld and calls Board, which builds the signed-in visitor, the hub
 * and the controller; Grant then plays the part of the hub's session reply. Contacts are either
 * fed to Dart.Contact by hand, with NewDart and Zone as the two parties, or come from a real
 * DartAim.Throw that flies while the runtime steps. Message makes the relayed messages of another
 * player for the two-player tests. Board has to run before Grant, which reads the hub through the
 * static GameController.instance.
 */
using System.Numerics;
using Venue.Client.Games;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Assets;
using Venue.Engine.Physics;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Client.Tests.Games;

/// <summary>The dartboard built from the demo package, on the manual clock: zones, throws, totals and replays.</summary>
public sealed class DartsTests
{
    /// <summary>A signed-in stand-in (the own avatar), the hub and a board built from the package's templates.</summary>
    static DartsController Board(ClientWorld w, string players, int seed = 1)
    {
        // The own name and avatar matter later: a grant shows "Ann" as the player's name on the
        // board, and a visitor without a side throws for the holder nearest this avatar.
        var ws = w.Ground.AddComponent<WSClient>();
        ws.myAvatar = new Node("me") { Position = new Vector3(0.5f, 0, -3.5f) };
        ws.myAvatarName = "Ann";
        var hub = new Node("GameController").AddComponent<GameController>();
        hub.dartSpeedBooster = Templates.GameHub.DartBoosterTemplate;
        Templates.GameHub.Register(w.Runtime);
        new Node("Scene").AddComponent<SceneManagement>();
        var darts = new Node("DartsController").AddComponent<DartsController>();
        Assert.True(AssetPackage.TryLoad(DartsContent.PackageBytes(), out var package, out var error), error);
        // The array keeps the order of TemplateNames, and the assignments below go by index: 0 is
        // the board, 1 and 2 the holders, 3 and 4 the red and green darts, 5 the spawn point. A
        // changed order of names would put the wrong template in each slot.
        var t = DartsController.TemplateNames.Select(n => (NodeTemplate?)package!.LoadAsset(n)).ToArray();
        package!.Unload(false);
        darts.DartBoardPrefab = t[0];
        darts.DartsHolder = [t[1], t[2]];
        darts.DartPrefab = [t[3], t[4]];
        darts.DartSpawnPoint = t[5];
        // A fixed seed makes the score drawn for a zone repeat from run to run.
        darts.random = new Random(seed);
        // The number of players is a string and has to be set before InitlizeGame: with "1" the
        // second holder ends up hidden, with "2" it is shown.
        darts._numberOfPlayer = players;
        darts.sceneObject = new sceneObject { _id = "darts" };
        darts.DartsPosition = [0, 1.7f, 0];
        darts.InitlizeGame();
        // The callers read DartBoard, DBC and the holders at once, so the steps are taken here
        // before the board is handed out.
        w.Runtime.Step(2);
        return darts;
    }

    /// <summary>The hub's grant of a side, as its session reply hands it over.</summary>
    static void Grant(DartsController darts, string session, bool right)
    {
        // Mirrors what a granted session leaves behind, on the hub first and then on the board,
        // because the closing DartThrow works from that state.
        var hub = GameController.instance!;
        hub._sessionID = session;
        hub.isPlayingDartsGame = true;
        hub._playerSide = right ? DartsController.RightSide : DartsController.LeftSide;
        darts.IsRightButtonPressed = right;
        // A game for one is "player1" whichever side was pressed. In a game for two the right side
        // is "player1" and the left "player2", which also decides the kind under which totals are
        // relayed.
        if (darts._numberOfPlayer != "2")
        {
            darts.playerCount = "singlePlayer";
            darts.playerNum = "player1";
        }
        else darts.playerNum = right ? "player1" : "player2";
        // Takes the first turn step. For one player this brings PlayerAttempt to 1; the opener of
        // a game for two stays at 0 and waits with isReady set.
        darts.DartThrow(false);
    }

    /// <summary>
    /// Looks through the board's direct children and takes the first with the tag. First throws
    /// when there is none, so a misspelt tag fails the test instead of passing a null on.
    /// </summary>
    static Node Zone(DartsController darts, string tag) => Enumerable.Range(0, darts.DartBoard!.ChildCount).Select(darts.DartBoard.GetChild).First(n => n.Tag == tag);

    static Dart NewDart(DartsController darts, bool red)
    {
        // The dart hangs at height 5, well above the board at 1.7, and is kinematic so that it
        // stays there while the runtime steps. Its contacts then come from the test alone.
        var node = darts.DartPrefab[red ? 0 : 1]!.Instantiate(new Vector3(0, 5, -2), Quaternion.Identity)!;
        node.Name = red ? DartsController.RedDartName : DartsController.GreenDartName;
        node.GetComponent<Rigidbody>()!.IsKinematic = true;
        return node.GetComponent<Dart>()!;
    }

    /// <summary>
    /// The upper bound is exclusive: "OuterWhite", 5, 9 stands for the scores 5, 6, 7 and 8, and
    /// "OuterBullseye", 16, 17 for 16 alone.
    /// </summary>
    [Theory]
    [InlineData("DoubleRing", 0, 4)]
    [InlineData("TripleRing", 0, 4)]
    [InlineData("OuterWhite", 5, 9)]
    [InlineData("OuterBlack", 5, 9)]
    [InlineData("InnerDoubleRing", 10, 11)]
    [InlineData("InnerTripleRing", 10, 11)]
    [InlineData("InnerWhite", 12, 15)]
    [InlineData("InnerBlack", 12, 15)]
    [InlineData("OuterBullseye", 16, 17)]
    [InlineData("InnerBullseye", 18, 19)]
    public void A_zone_scores_its_range_on_the_second_counted_contact_only(string tag, int low, int high)
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var darts = Board(w, "1");
        Grant(darts, "S", right: true);
        var scores = new HashSet<int>();
        var last = -1;
        // Forty throws give each value of a range, at most four wide, ample chance to come up. As
        // the seed is fixed, the outcome does not vary between runs.
        for (int i = 0; i < 40; i++)
        {
            // Clearing both makes TotalScore the yield of this dart alone, and keeps the attempts
            // below three, where a turn would be submitted.
            darts.TotalScore = 0;
            darts.PlayerAttempt = 0;
            var dart = NewDart(darts, red: true);
            // A holder or another dart never counts; the first counted contact, here the bull, does not score.
            dart.Contact(darts.PlayerDartHolder!);
            dart.Contact(NewDart(darts, red: false).Node);
            dart.Contact(Zone(darts, "InnerBullseye"));
            Assert.Equal(0, darts.TotalScore);
            // This is the second counted contact, so it scores. The bull that follows is the third
            // and must add nothing: another 18 would push the total out of the expected range.
            dart.Contact(Zone(darts, tag));
            dart.Contact(Zone(darts, "InnerBullseye"));
            scores.Add(last = darts.TotalScore);
            Assert.Same(Zone(darts, tag), dart.Node.Parent);
        }
        // Range takes a count, so 5 and 9 become Range(5, 4), the set 5 to 8. Comparing sets
        // catches a score outside the range as well as one that never came up.
        Assert.Equal(Enumerable.Range(low, high - low).ToHashSet(), scores);
        // The label must show the total of the last dart, not a sum over the forty, since the
        // total was cleared before each.
        Assert.Equal(last.ToString(System.Globalization.CultureInfo.InvariantCulture), darts.DBC!.PlayerScoreTxt!.Text);
    }

    [Fact]
    public void A_press_on_the_board_reaches_the_board_through_its_push_zone_which_still_pushes_darts()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var darts = Board(w, "2");
        var booster = darts.DartBoard!.GetComponentInChildren<DartSpeedBooster>()!;
        // The ray starts two units in front of the board, at the height Board gives it, and runs
        // along +Z into its face. The hit has to be a node whose tag is a key of Zones, as a hit
        // on the push zone would name no score.
        Assert.True(Physics.Raycast(new Vector3(0, 1.7f, -2), Vector3.UnitZ, out var hit, 5f, Venue.Engine.Scene.Layers.DefaultRaycastMask, QueryTriggerInteraction.UseGlobal));
        Assert.NotSame(booster.Node, hit.Node);
        Assert.True(DartsController.Zones.ContainsKey(hit.Node.Tag), hit.Node.Name);
        var dart = NewDart(darts, red: true).Node.GetComponent<Rigidbody>()!;
        // NewDart makes the body kinematic, so that is undone before the push. The velocity is
        // read with no step in between: the push must take effect inside OnTriggerEnter.
        dart.IsKinematic = false;
        booster.OnTriggerEnter(dart.Node.GetComponent<Collider>()!);
        Assert.True(dart.Velocity.Length() > 0);
    }

    [Fact]
    public void A_contact_outside_the_zones_scores_nothing_and_a_replayed_dart_never_scores()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var darts = Board(w, "1");
        Grant(darts, "S", right: true);
        var wall = new Node("Wall");
        var dart = NewDart(darts, red: true);
        dart.Contact(wall);
        dart.Contact(wall);
        // The wall has no zone tag, so the second contact scores 0, yet the landing still uses up
        // a throw: the grant counted one and this dart makes it 2.
        Assert.Equal((0, 2), (darts.TotalScore, darts.PlayerAttempt));
        var replay = NewDart(darts, red: true);
        // IgnoreDart marks a dart that repeats the other player's throw. It sticks to the zone
        // like any other, but leaves both the total and the attempts as they were.
        replay.IgnoreDart = true;
        replay.Contact(Zone(darts, "InnerBullseye"));
        Assert.Same(Zone(darts, "InnerBullseye"), replay.Node.Parent);
        replay.Contact(Zone(darts, "InnerBullseye"));
        Assert.Equal((0, 2), (darts.TotalScore, darts.PlayerAttempt));
    }

    [Fact]
    public void A_side_throws_three_times_submits_once_and_the_board_resets_with_three_darts_again()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var darts = Board(w, "1");
        var aim = darts.DartBoard!.GetComponent<DartAim>()!;
        Assert.Equal(3, darts.HolderDarts[0].Count(d => d.IsAlive()));
        Assert.False(darts.EnemyDartHolder!.ActiveSelf);
        Assert.True(aim.CanThrow(out var side));
        // In a game for one the side handed out is 0, the index of the same side in HolderDarts.
        Assert.Equal(0, side);

        // The grant counts the first dart (whose landing asked for the session), the next landings the others.
        Grant(darts, "S", right: true);
        Assert.Equal(1, darts.PlayerAttempt);
        Assert.Equal("Ann", darts.DBC!.PlayerName!.Text);
        for (int i = 0; i < 2; i++)
        {
            var dart = NewDart(darts, red: true);
            dart.Contact(Zone(darts, "OuterBullseye"));
            dart.Contact(Zone(darts, "OuterBullseye"));
        }
        Assert.Equal(3, darts.PlayerAttempt);
        Assert.True(darts.isSubmitting);
        // The dart counted by the grant brought no points and each outer bullseye brings 16, so
        // the total is 32; the check leaves a little room above that.
        Assert.InRange(darts.TotalScore, 32, 34);
        // With three attempts made and the score on its way, no further dart may leave the holder
        // until the reset.
        Assert.False(aim.CanThrow(out _));
        // A later turn step does not submit a second time.
        darts.DartThrow(false);
        w.Runtime.StepSecondsOf(6.5f);
        // The reset that follows a game for one takes the other branch; the board keeps its single side.
        darts.ResetGameBtn();
        // ResetGame is a routine, so it has to be started on the board and given a step before its
        // results can be read.
        darts.StartRoutine(darts.ResetGame());
        w.Runtime.Step(1);
        Assert.Equal((0, 0, "", "0"), (darts.PlayerAttempt, darts.TotalScore, darts.playerCount, darts.DBC.PlayerScoreTxt!.Text));
        Assert.Equal("", GameController.instance!._sessionID);
        Assert.Equal(3, darts.HolderDarts[0].Count(d => d.IsAlive()));
        Assert.False(darts.EnemyDartHolder.ActiveSelf);
        Assert.True(aim.CanThrow(out _));
    }

    [Fact]
    public void A_thrown_dart_flies_to_the_pointed_zone_sticks_there_and_scores()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var darts = Board(w, "1");
        Grant(darts, "S", right: true);
        var aim = darts.DartBoard!.GetComponent<DartAim>()!;
        var bull = darts.DartBoard.Position;
        // Throws for side 0 at the centre of the board with force 0.5. The dart comes out of the
        // holder, which drops from three to two straight away.
        var dart = aim.Throw(0, bull, 0.5f)!;
        Assert.Equal(2, darts.HolderDarts[0].Count(d => d.IsAlive()));
        w.Runtime.StepSecondsOf(0.6f);
        // Both bulls are accepted because the flight may end slightly off centre; they score 16 or
        // 18, inside the range checked next. The attempts rise from the grant's 1 to 2.
        Assert.Contains(dart.Parent!.Tag, new[] { "InnerBullseye", "OuterBullseye" });
        Assert.InRange(darts.TotalScore, 16, 19);
        Assert.Equal(2, darts.PlayerAttempt);
        // It sticks as it flew, its point at the face.
        var tip = dart.TransformPoint(new Vector3(0, 0, DartsContent.DartTip));
        Assert.InRange(tip.Z, -0.05f, 0.01f);
        Assert.True(Vector3.Distance(tip, bull) < 0.08f, $"point at {tip}");
        // A forward Z above 0.9 means the dart points into the board within about 26 degrees.
        Assert.True(dart.Forward.Z > 0.9f, $"pointing {dart.Forward}");
        w.Runtime.StepSecondsOf(2f);
        // A dart that has landed is cleared away by itself within the two further seconds.
        Assert.False(dart.IsAlive());

        // No force drops the dart low of the aim; it still lands and scores somewhere.
        var low = aim.Throw(0, bull, 0f)!;
        w.Runtime.StepSecondsOf(0.8f);
        Assert.True(low.Position.Y < bull.Y - 0.1f, $"dart at {low.Position}");
    }

    /// <summary>
    /// Builds a relayed message as another client would send it. The session travels in ExtraData,
    /// and formType carries the value, a total such as "7" or the sender's side; the user name is
    /// derived from the ID, so "u2" shows as "u2 name".
    /// </summary>
    static CommRequest Message(string from, string kind, string session, string value = "") => new()
    {
        type = "Game", subtype = DartsController.GameKey, userID = from, username = from + " name",
        documenttype = kind, ExtraData = session, formType = value,
    };

    [Fact]
    public void For_two_the_opener_waits_and_the_other_sides_totals_replay_its_darts_for_this_game_only()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var darts = Board(w, "2");
        var hub = GameController.instance!;
        Assert.True(darts.EnemyDartHolder!.ActiveSelf);
        Grant(darts, "S", right: true);
        // The opener is ready but alone: its throw is not counted yet and aiming stays locked
        // until connectSession arrives from a second player.
        Assert.Equal((true, 0), (darts.isReady, darts.PlayerAttempt));
        Assert.False(darts.DartBoard!.GetComponent<DartAim>()!.CanThrow(out _));

        // Before anyone joined, a total of no game replays nothing; then the other side joins.
        darts.SetDartSecondPlayrt(Message("u2", "player2Score", "", "5"));
        // The early total carried an empty session, so the opponent's three darts are still in
        // their holder.
        Assert.Equal(3, darts.EnemyDartsCount);
        darts.SetDartSecondPlayrt(Message("u2", "connectSession", "S", "player2"));
        Assert.False(darts.isReady);
        Assert.Equal("u2 name", darts.DBC!.OpponentName!.Text);
        Assert.True(darts.DartBoard.GetComponent<DartAim>()!.CanThrow(out var side));
        Assert.Equal(0, side);

        darts.SetDartSecondPlayrt(Message("u2", "player2Score", "S", "7"));
        // A total for the shared session does two things: the label takes the value, and one of
        // the opponent's darts leaves the holder to be thrown as a replay, 3 to 2.
        Assert.Equal(("7", 2, 2), (darts.DBC.OpponentScoreTxt!.Text, darts.EnemyDartsCount, darts.HolderDarts[1].Count(d => d.IsAlive())));
        // Single fails on none as well as on two, so exactly one replay may be in flight.
        var replay = w.Runtime.FindObjectsOfType<Dart>().Single(d => d.IgnoreDart);
        Assert.Equal(DartsController.GreenDartName, replay.Node.Name);
        w.Runtime.StepSecondsOf(1.5f);
        // By now the replay has had time to land, and the own total must not have moved.
        Assert.Equal(0, darts.TotalScore);

        // Another visitor, the own echo and another session change nothing.
        darts.SetDartSecondPlayrt(Message("u3", "player2Score", "S", "30"));
        darts.SetDartSecondPlayrt(Message("u3", "LeaveGame", "S"));
        darts.SetDartSecondPlayrt(Message("u2", "player2Score", "T", "31"));
        // u3 is not the opponent who joined, and "T" is not this session. Sender and session both
        // have to match before a message counts.
        Assert.Equal(("7", 2, "S"), (darts.DBC.OpponentScoreTxt.Text, darts.EnemyDartsCount, hub._sessionID));

        darts.SetDartSecondPlayrt(Message("u2", "LeaveGame", "S"));
        // When the real opponent leaves, the game ends here too: session and side are emptied, the
        // holder is full again and the opponent's score returns to "0".
        Assert.Equal(("", "", 3), (hub._sessionID, darts.playerNum, darts.HolderDarts[1].Count(d => d.IsAlive())));
        Assert.Equal("0", darts.DBC.OpponentScoreTxt.Text);
    }

    /// <summary>The totals this client relayed, in order (from its log).</summary>
    static List<string> RelayedTotals(ClientWorld w, string kind) =>
        w.LogText().Split('\n').Where(l => l.Contains(" RelayGameMsg : ") && l.Contains("\"documenttype\":\"" + kind + "\""))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, "\"formType\":\"([^\"]*)\"").Groups[1].Value).ToList();

    [Fact]
    public void For_two_each_sides_first_total_goes_again_once_the_game_is_shared()
    {
        // The opener: its first dart's total went out before anyone had joined, so the other window dropped it.
        using (var w = new ClientWorld("http://127.0.0.1:1/"))
        {
            var darts = Board(w, "2");
            Grant(darts, "S", right: true);
            // Set by hand as the total of the opener's first dart, so that the relayed text is
            // known.
            darts.TotalScore = 12;
            darts.SetDartSecondPlayrt(Message("u2", "player2Score", "", "5"));
            Assert.Empty(RelayedTotals(w, "player1Score"));
            darts.SetDartSecondPlayrt(Message("u2", "connectSession", "S"));
            // The join is what triggers the resend, and it happens once per game; a second
            // connectSession leaves the list at one entry.
            Assert.Equal(["12"], RelayedTotals(w, "player1Score"));
            // The joiner connects again at each of its darts: the total is not sent again.
            darts.SetDartSecondPlayrt(Message("u2", "connectSession", "S"));
            Assert.Equal(["12"], RelayedTotals(w, "player1Score"));
        }
        // The joiner: its first dart's total went out before its grant, with no session, and was dropped too.
        using (var w = new ClientWorld("http://127.0.0.1:1/"))
        {
            var darts = Board(w, "2");
            darts.SetDartSecondPlayrt(Message("u1", "startSession", "S"));
            darts.TotalScore = 7;
            // Granting the left side makes this client "player2", so its waiting total of 7 goes
            // out as player2Score during the DartThrow inside Grant. The next DartThrow must not
            // repeat it.
            Grant(darts, "S", right: false);
            Assert.Equal(["7"], RelayedTotals(w, "player2Score"));
            darts.DartThrow(false);
            Assert.Equal(["7"], RelayedTotals(w, "player2Score"));
        }
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_visitor_with_no_side_throws_for_the_holder_the_own_avatar_stands_at(bool atRed, int side)
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var darts = Board(w, "2");
        var own = WSClient.instance!.myAvatar!;
        var (at, other) = atRed ? (darts.PlayerDartHolder!, darts.EnemyDartHolder!) : (darts.EnemyDartHolder!, darts.PlayerDartHolder!);
        // No side has been granted here, so the choice rests on where the own avatar stands. It is
        // put at the holder's X and Z, on the floor.
        own.Position = at.Position with { Y = 0 };
        // The avatar taken when the board was built and the camera behind the visitor stand nearer the other holder.
        darts.Player = new Node("avatar of the last scene") { Position = other.Position };
        var cam = new Node("Main Camera") { Tag = Venue.Engine.Rendering.Camera.MainCameraTag, Position = other.Position };
        cam.AddComponent<Venue.Engine.Rendering.Camera>();
        w.Runtime.Step(1);
        Assert.True(darts.DartBoard!.GetComponent<DartAim>()!.CanThrow(out var chosen));
        Assert.Equal(side, chosen);
    }

    [Fact]
    public void Closing_the_leaderboard_after_a_darts_game_resets_the_board()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var darts = Board(w, "1");
        Grant(darts, "S", right: true);
        darts.ThrowDart(false);
        darts.TotalScore = 12;
        var hub = GameController.instance!;
        // Grant sets the darts flag but not isPlaying, so the test adds it to look like a game
        // under way when the panel is closed.
        hub.isPlaying = true;
        // Checks the starting condition: the reset on closing is meant for a darts game, so the
        // hub must know that one was played.
        Assert.True(hub.isDartGamePlayed);
        var panel = new Node("Leaderboard").AddComponent<LeaderboardManager>();
        panel.LeaderBoradCrossBtn();
        // Closing only starts the reset; these steps let it run through before the board is read.
        w.Runtime.Step(2);
        Assert.Equal((0, 0, ""), (darts.TotalScore, darts.PlayerAttempt, darts.playerCount));
        Assert.Equal("0", darts.DBC!.PlayerScoreTxt!.Text);
    }
}
