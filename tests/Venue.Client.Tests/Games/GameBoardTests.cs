/*
 * Checks the item matching board, the punch machine, the basketball stand and the headset's grab
 * without a server, on simulated time. The helpers build small node trees in place of downloaded
 * models: Holder and Board for the boxes, RingPoint and Stand for the hoop. A test then calls a
 * controller's entry point or lets physics bring about a contact, steps the runtime and reads the
 * controller's public counters. Where a rule depends on a delay, the test looks shortly before and
 * shortly after the moment.
 */
using System.Numerics;
using Venue.Client.Games;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Tests.Core;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Games;

/// <summary>The boards' own rules on the engine's manual clock, without a server.</summary>
public sealed class GameBoardTests
{
    /// <summary>A holder as the item download leaves it: import root, then the box mesh, then the named item.</summary>
    static Node Holder(Node parent, string item)
    {
        var holder = new Node("Item" + item, parent);
        var import = new Node("item_" + item, holder);
        var box = new Node("Box", import);
        box.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        box.AddComponent<MeshRenderer>();
        // The innermost node carries the item's name, by which ItemName later tells which boxes
        // form a pair.
        new Node(item, box) { LocalPosition = new Vector3(0, 0.5f, 0) };
        import.SetActive(false);
        // The collider starts disabled; once the grid has settled, the placed boxes must have
        // theirs enabled to be clickable.
        holder.AddComponent<BoxCollider>().Enabled = false;
        return holder;
    }

    static ItemMatchingController Board(ClientWorld w, int columns, int rows, params string[] items)
    {
        var node = new Node("boxes");
        var board = node.AddComponent<ItemMatchingController>();
        board.x_CollumLength = columns;
        board.z_RowLength = rows;
        board.random = new Random(3);
        // The models have to be in Objects before SetObjectGrid starts, since the grid is dealt
        // from that list.
        foreach (var item in items) board.Objects.Add(Holder(node, item));
        board.StartRoutine(board.SetObjectGrid());
        // Six seconds are enough for the grid routine to finish, so callers get a board with its
        // boxes in place.
        w.Runtime.StepSecondsOf(6f);
        return board;
    }

    /// <summary>
    /// Walks down the levels that Holder builds: import root, box mesh, then the named item.
    /// </summary>
    static string ItemName(Node box) => box.GetChild(0).GetChild(0).GetChild(0).Name;

    /// <summary>
    /// The pairs are half the cells, rounded down: 3 by 3 is 9 cells, so 4 pairs and one empty
    /// cell; 3 by 2 gives 3 pairs, fewer than the six models offered.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 2, 4)]
    [InlineData(2, 2, 2, 2)]
    [InlineData(3, 2, 6, 3)]
    public void The_grid_holds_two_copies_per_pair_on_distinct_cells(int columns, int rows, int models, int pairs)
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var names = new[] { "Star", "Heart", "Moon", "Sun", "Leaf", "Gem" }[..models];
        var board = Board(w, columns, rows, names);
        var boxes = board.instantiatedObjects;
        Assert.Equal(2 * pairs, boxes.Count);
        // If two boxes shared a cell, the distinct positions would be fewer than the boxes.
        Assert.Equal(boxes.Count, boxes.Select(b => b.LocalPosition).Distinct().Count());
        Assert.All(boxes, b => Assert.InRange(b.LocalPosition.X, 0, columns - 1));
        Assert.All(boxes, b => Assert.InRange(b.LocalPosition.Z, 0, rows - 1));
        // With two models for four pairs a model serves more than once, so a name may appear four
        // times. The count has to be even, not exactly two.
        Assert.All(boxes.GroupBy(ItemName), g => Assert.Equal(0, g.Count() % 2));
        // Settled: every box shown and clickable.
        Assert.All(boxes, b => Assert.True(b.ActiveSelf && b.GetComponent<Collider>()!.Enabled));
        // More models than pairs: only the first ones downloaded stay in use.
        Assert.Equal(Math.Min(models, pairs), board.Objects.Count);
    }

    [Fact]
    public void A_matched_pair_leaves_after_five_seconds_a_missed_one_closes_after_four_and_a_half()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var hub = new Node("GameController").AddComponent<GameController>();
        var board = Board(w, 2, 2, "Star", "Heart");
        board.gameController = hub;
        hub.isPlayingItemMatchingGame = true;
        var boxes = board.instantiatedObjects.ToList();
        var star = boxes.Where(b => ItemName(b) == "Star").ToList();
        var heart = boxes.Where(b => ItemName(b) == "Heart").ToList();

        board.ClickOnResetBtn(Buttons3D.ItemBoxSelected, star[0]);
        board.ClickOnResetBtn(Buttons3D.ItemBoxSelected, heart[0]);
        // The count goes up once per two boxes opened, not per click. This board has no label
        // unless one was found, so the number itself is the fallback.
        Assert.Equal("1", board.ClickCountText?.Text ?? board.ClickCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.Runtime.StepSecondsOf(4.3f);
        // An open box has its mesh renderer switched off. The looks at 4.3 and 4.7 seconds enclose
        // the closing at four and a half.
        Assert.False(star[0].GetChild(0).GetChild(0).GetComponent<MeshRenderer>()!.Enabled, "closed too early");
        w.Runtime.StepSecondsOf(0.4f);
        Assert.True(star[0].GetChild(0).GetChild(0).GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(4, board.instantiatedObjects.Count);

        board.ClickOnResetBtn(Buttons3D.ItemBoxSelected, star[0]);
        board.ClickOnResetBtn(Buttons3D.ItemBoxSelected, star[1]);
        // The same bracket for a match: at 4.8 seconds the pair is still there, at 5.2 it is gone.
        // The missed try and this one make ClickCount 2, with one pair scored.
        w.Runtime.StepSecondsOf(4.8f);
        Assert.Equal(4, board.instantiatedObjects.Count);
        w.Runtime.StepSecondsOf(0.4f);
        Assert.Equal(2, board.instantiatedObjects.Count);
        Assert.Equal((2, 1), (board.ClickCount, board.scoreCount));
    }

    [Fact]
    public void The_reset_during_a_game_drops_the_session_and_submits_nothing()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var hub = new Node("GameController").AddComponent<GameController>();
        var board = Board(w, 2, 2, "Star", "Heart");
        board.gameController = hub;
        hub.isPlayingItemMatchingGame = true;
        hub._sessionID = "s1";
        // One open box makes the game half played, so the reset has something to abandon.
        board.ClickOnResetBtn(Buttons3D.ItemBoxSelected, board.instantiatedObjects[0]);
        board.ClickOnResetBtn(Buttons3D.ItemMatchingResetBtn, null);
        Assert.Equal(("", false, 0), (hub._sessionID, hub.isPlayingItemMatchingGame, board.ClickCount));
    }

    /// <summary>
    /// A score of 50 has no run of tens and takes 51 texts: the starting one and one for each value
    /// from 1 to 50. The 189 texts for 998 fit 90 at steps of ten below 900 and 99 by ones from 900
    /// to 998.
    /// </summary>
    [Theory]
    [InlineData(50, 51)]
    [InlineData(998, 90 + 99)]
    public void The_punch_score_counts_up_by_tens_then_ones_to_its_value(int score, int shown)
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var machine = new Node("bag").AddComponent<PunchMachineController>();
        var label = new Node("Text").AddComponent<Label>();
        machine._scoreTxt = label;
        var seen = new List<string>();
        machine.StartRoutine(machine.ScoreAnim(score));
        // Read before the first step, because the starting text is one of those counted.
        seen.Add(label.Text);
        for (int i = 0; i < 400; i++)
        {
            w.Runtime.Step(1);
            // A text that stays for several steps is taken once, so the list holds changes and not
            // frames.
            if (label.Text.Length > 0 && (seen.Count == 0 || seen[^1] != label.Text)) seen.Add(label.Text);
        }
        Assert.Equal(shown, seen.Count);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), seen[^1]);
    }

    [Fact]
    public void The_hand_reaching_the_bag_scores_once_in_a_granted_punch()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var hub = new Node("GameController").AddComponent<GameController>();
        var machine = new Node("bag").AddComponent<PunchMachineController>();
        machine.gameController = hub;
        machine._scoreTxt = new Node("Text").AddComponent<Label>();
        var bag = new Node("Ball", machine.Node) { Tag = "PunchingBag", Position = new Vector3(0, 0.6f, 0) };
        // Without this the bag would fall away from the place where the hand is about to meet it.
        bag.AddComponent<Rigidbody>().UseGravity = false;
        var trigger = bag.AddComponent<BoxCollider>();
        (trigger.IsTrigger, trigger.Size, trigger.Center) = (true, new Vector3(0.5f, 1f, 0.5f), new Vector3(0, 0.5f, 0));
        var player = new Node("Player") { Position = new Vector3(0, 0, -1.5f) };
        var hand = HitPunch.AddTo(player).GetComponent<BoxCollider>()!;
        hand.Enabled = true;
        hub.isPlayingPunchGame = true;
        w.Runtime.Step(2);
        // The punch is granted and the hand collider is on, so distance alone must keep the
        // machine from scoring.
        Assert.False(machine.punchcollision);
        // The punch carries the hand into the bag.
        player.Position = new Vector3(-0.25f, -0.3f, -0.3f);
        w.Runtime.Step(3);
        Assert.True(machine.punchcollision);
        Assert.NotEqual("999", machine._scoreTxt.Text);
    }

    /// <summary>A ring point: a thin trigger box with its tag.</summary>
    static void RingPoint(string tag, float y)
    {
        var n = new Node(tag) { Tag = tag, Position = new Vector3(0, y, 0) };
        var box = n.AddComponent<BoxCollider>();
        // Flat but a full unit wide, so a falling ball crosses it at a clear height and cannot
        // pass beside it.
        box.Size = new Vector3(1f, 0.05f, 1f);
        box.IsTrigger = true;
    }

    static (BasketBallController Stand, BasketBall Ball) Stand(ClientWorld w, Vector3 ballAt)
    {
        var stand = new Node("hoop").AddComponent<BasketBallController>();
        stand.gameController = new Node("GameController").AddComponent<GameController>();
        // A session that is not empty stands for a turn already granted.
        stand.gameController._sessionID = "playing";
        var ball = new Node("Ball") { Position = ballAt };
        ball.AddComponent<SphereCollider>().Radius = 0.12f;
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 0.05f;
        var component = ball.AddComponent<BasketBall>();
        // The ball reports its ring contacts to this stand, so the link has to be there before the
        // ball reaches a ring point.
        component.basketBallControllre = stand;
        w.Runtime.Step(1);
        return (stand, component);
    }

    /// <summary>
    /// The upper point counts the throw, and the lower one makes a basket only after the upper. So
    /// the upper alone gives 0 baskets and 1 throw, and the lower alone gives nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, 1)]
    [InlineData(false, true, 0, 0)]
    [InlineData(true, false, 0, 1)]
    public void A_basket_is_the_upper_ring_point_then_the_lower(bool upper, bool lower, int baskets, int throws)
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        if (upper) RingPoint("BallRing1", 2.6f);
        if (lower) RingPoint("BallRing2", 2.3f);
        var (stand, _) = Stand(w, new Vector3(0, 3.2f, 0));
        // The ball simply drops from 3.2. Falling 0.9 to the lower point takes about 0.43 seconds,
        // well within the time given.
        w.Runtime.StepSecondsOf(1.5f);
        Assert.Equal((baskets, throws), (stand.hitring, stand._counter));
    }

    [Fact]
    public void A_ball_thrown_through_the_ring_counts_once_and_its_basket_ends_the_turn_with_a_score()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        RingPoint("BallRing1", 2.6f);
        RingPoint("BallRing2", 2.3f);
        var (stand, ball) = Stand(w, new Vector3(0, 3.2f, 0));
        // Sets the state that follows a pick: the ball in slot 0, marked as picked, and the throw
        // already counted.
        stand._ball[0] = ball.Node;
        stand._isPicked = true;
        stand._counter = 1;
        stand.ThrowButtonClicked(0);
        w.Runtime.StepSecondsOf(1.5f);
        // The counter stays at 1, so passing the upper ring point does not count the same throw a
        // second time.
        Assert.Equal((1, 1, 1), (stand.hitring, stand._counter, stand._ballHit));
    }

    [Fact]
    public void A_throw_at_a_ring_straight_above_goes_straight_up_with_four_times_the_power()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        var (stand, ball) = Stand(w, new Vector3(0, 1, 0));
        stand._ball[0] = ball.Node;
        // The ring is exactly above the ball, which leaves no horizontal direction to aim along;
        // the throw must still come out vertical.
        stand._RingTarget = new Vector3(0, 3, 0);
        stand._isPicked = true;
        stand.randomThrowStrength = 4f;
        var body = ball.Node.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        stand.ThrowButtonClicked(0);
        w.Runtime.Step(2);
        // One step of the force: 4 × 4 N over 0.02 s on 0.05 kg.
        Assert.Equal(0f, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Z, 3);
        // The force works out at 16 × 0.02 / 0.05 = 6.4 upwards. The range around it allows for
        // small losses in the physics step.
        Assert.InRange(body.Velocity.Y, 5.8f, 6.6f);
        Assert.Equal(1, stand._ballHit);
        Assert.False(stand._isPicked);
    }

    [Fact]
    public void A_headset_hand_takes_a_ball_and_the_release_throws_it_with_the_hands_speed()
    {
        using var w = new ClientWorld("http://127.0.0.1:1/");
        Venue.Client.Templates.VRRig.RegisterTemplates(w.Runtime);
        var cam = new Node("Main Camera") { Tag = Venue.Engine.Rendering.Camera.MainCameraTag, Position = new Vector3(0, 1.2f, -2f) };
        cam.AddComponent<Venue.Engine.Rendering.Camera>();
        var (_, ball) = Stand(w, new Vector3(0, 1.2f, -1f));
        var body = ball.Node.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        w.Runtime.Step(2);
        // The stand's ball receives its Grabbable while the runtime steps. It must drive the
        // ball's own body, and the sphere collider has to stay on beside it.
        var grab = ball.Node.GetComponentInChildren<Venue.Engine.Headset.Grabbable>();
        Assert.NotNull(grab);
        Assert.Same(body, grab!.Body);
        Assert.True(ball.Node.GetComponent<SphereCollider>()!.Enabled);

        var input = Venue.Engine.Input.InputState.Current;
        var headset = Venue.Engine.Headset.HeadsetSimulator.Of(w.Runtime);
        headset.Active = true;
        var centre = new Vector2(Venue.Engine.Rendering.Screen.Width / 2f, Venue.Engine.Rendering.Screen.Height / 2f);
        // The ball lies one unit straight ahead of the camera at the same height, so the middle of
        // the screen points at it. The step that follows lets the pointer arrive before the key
        // goes down.
        input.ReportMousePosition(centre);
        w.Runtime.Step(1);
        input.ReportKey(Venue.Engine.Input.Key.G, true);
        w.Runtime.Step(1);
        Assert.Same(grab, headset.Holding);
        for (int i = 1; i <= 6; i++)
        {
            // Moves the pointer up by 25 pixels a step, 150 in the end. The motion is spread over
            // several steps because the release takes its speed from the moving hand.
            input.ReportMousePosition(centre - new Vector2(0, 25 * i));
            w.Runtime.Step(1);
        }
        var held = ball.Node.Position;
        Assert.True(held.Y > 1.25f, "the ball did not follow the hand: " + held);
        input.ReportKey(Venue.Engine.Input.Key.G, false);
        w.Runtime.Step(1);
        Assert.Null(headset.Holding);
        // Gravity is off for this ball, so an upward speed after the release can come only from
        // the hand.
        Assert.True(body.Velocity.Y > 0.5f, "the ball was not thrown: " + body.Velocity);
        headset.Active = false;
    }
}
