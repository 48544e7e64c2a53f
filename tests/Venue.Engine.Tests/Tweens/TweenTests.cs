/*
 * Plays tweens on nodes frame by frame and compares positions, scales, rotations and callback logs
 * with the values due at that moment. Rt.Step is the clock: a tween is made, a counted number of
 * frames is run, and the state is read between steps. The frame after creation plays no time,
 * which is why many counts are 16 or 31 instead of 15 or 30. Checks in mid-flight are rounded
 * loosely, while end values are held to three decimals or compared exactly.
 */
using Venue.Engine.Tweens;

namespace Venue.Engine.Tests.Tweens;

public class TweenTests : RuntimeTest
{
    // 1/60 s frames; a 0.5 s tween takes 30 frames after the frame it was made in.

    [Fact]
    public void Move_reaches_the_target_in_its_duration_and_calls_back_once()
    {
        var n = new Node("n");
        int completed = 0, updates = 0;
        Tween.Move(n, new Vector3(10, 0, 0), 0.5f).OnUpdate(() => updates++).OnComplete(() => completed++);
        Rt.Step(1);
        Assert.Equal(0f, n.Position.X, 3);
        Rt.Step(15);
        Assert.Equal(5f, n.Position.X, 1);
        Rt.Step(15);
        Assert.Equal(10f, n.Position.X, 3);
        Assert.Equal(1, completed);
        Rt.Step(5);
        Assert.Equal(1, completed);
        // 36 frames have run by now but only 30 updates are counted: the starting frame and the
        // frames after completion make no update call.
        Assert.Equal(30, updates);
        Assert.False(Tween.IsTweening(n));
    }

    [Fact]
    public void Delay_holds_the_start_value_until_it_has_passed()
    {
        var n = new Node("n") { LocalScale = Vector3.One };
        Tween.Scale(n, 3f, 0.5f).SetDelay(0.5f);
        Rt.Step(1);
        n.LocalScale = new Vector3(2);   // moved during the delay: the tween starts from here
        Rt.Step(30);
        Assert.Equal(2f, n.LocalScale.X, 3);
        // Half way from 2 to 3 is 2.5. A start value taken when the tween was made would give 1 +
        // (3 - 1) / 2 = 2 here.
        Rt.Step(15);
        Assert.Equal(2.5f, n.LocalScale.X, 1);
        Rt.Step(15);
        Assert.Equal(3f, n.LocalScale.X, 3);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_end_at_the_start_on_an_even_count()
    {
        var n = new Node("n");
        int loops = 0;
        Tween.LocalMove(n, new Vector3(0, 6, 0), 0.5f).SetLoops(2, LoopType.Yoyo).OnLoop(() => loops++);
        // One starting frame and 30 playing frames end the first pass at 6; 15 more are half of
        // the way back.
        Rt.Step(31);
        Assert.Equal(6f, n.LocalPosition.Y, 1);
        Rt.Step(15);
        Assert.Equal(3f, n.LocalPosition.Y, 1);
        Rt.Step(16);
        Assert.Equal(0f, n.LocalPosition.Y, 3);
        // Two passes have one turn between them, and the end of the last pass does not count as a
        // loop.
        Assert.Equal(1, loops);
        Assert.False(Tween.IsTweening(n));
    }

    [Fact]
    public void Endless_restart_loop_runs_until_killed()
    {
        var n = new Node("n");
        Tween.LocalMove(n, new Vector3(1, 0, 0), 0.5f).SetLoops(-1);
        // Four full passes and half of a fifth, so the node is again half way to 1.
        Rt.Step(1 + 30 * 4 + 15);
        Assert.Equal(0.5f, n.LocalPosition.X, 1);
        Assert.True(Tween.IsTweening(n));
        Assert.Equal(1, Tween.Kill(n));
        // A plain kill leaves the node where it is, so the value read now must not change in later
        // frames.
        float x = n.LocalPosition.X;
        Rt.Step(10);
        Assert.Equal(x, n.LocalPosition.X);
        Assert.False(Tween.IsTweening(n));
    }

    [Fact]
    public void Tweens_on_one_target_stack_and_kill_stops_all_of_them()
    {
        var n = new Node("n");
        var other = new Node("other");
        Tween.LocalMove(n, new Vector3(4, 0, 0), 1f);
        Tween.Scale(n, 2f, 1f);
        Tween.Scale(other, 2f, 1f);
        Rt.Step(31);
        Assert.Equal(2f, n.LocalPosition.X, 1);
        Assert.Equal(1.5f, n.LocalScale.X, 1);
        // Kill returns how many tweens it stopped, here the move and the scale. With complete set,
        // both jump from half way to their end values at once, without another frame.
        Assert.Equal(2, Tween.Kill(n, complete: true));
        Assert.Equal(4f, n.LocalPosition.X, 3);
        Assert.Equal(2f, n.LocalScale.X, 3);
        Assert.True(Tween.IsTweening(other));
        // The other node's tween was left alone and needs these 30 frames for its second half.
        Rt.Step(30);
        Assert.Equal(2f, other.LocalScale.X, 3);
    }

    [Fact]
    public void Tween_of_a_destroyed_node_stops_quietly()
    {
        var n = new Node("n");
        Tween.LocalMove(n, new Vector3(4, 0, 0), 1f);
        Rt.Step(5);
        // Only 5 of about 60 frames have run, so the tween is still under way when its target
        // goes.
        Rt.Destroy(n);
        Rt.Step(5);
        Assert.False(Tween.IsTweening(n));
    }

    [Fact]
    public void Rotate_takes_the_shortest_way_and_rotate_by_turns_the_whole_way()
    {
        var a = new Node("a") { LocalRotation = Coordinates.Euler(0, 350, 0) };
        var b = new Node("b");
        Tween.Rotate(a, new Vector3(0, 10, 0), 0.5f);
        // A full turn ends in the rotation it began with, so a tween between the two rotations
        // would not move at all; 180 degrees half way shows that the angle itself is played.
        Tween.RotateBy(b, new Vector3(0, 360, 0), 0.5f);
        Rt.Step(16);
        // Half way from 350 to 10 the short way is 0, not 180.
        float y = Coordinates.ToEuler(a.LocalRotation).Y;
        // The angle can come back as just above 0 or just below 360, so both sides are accepted.
        Assert.True(y < 1f || y > 359f, $"half way at {y}");
        Assert.Equal(180f, Coordinates.ToEuler(b.LocalRotation).Y, 0);
        Rt.Step(15);
        Assert.Equal(10f, Coordinates.ToEuler(a.LocalRotation).Y, 1);
    }

    [Fact]
    public void Speed_based_duration_follows_from_the_distance()
    {
        var n = new Node("n");
        Tween.LocalMove(n, new Vector3(2, 0, 0), 4f).SetSpeedBased();   // 4 units a second: 0.5 s
        Rt.Step(16);
        Assert.Equal(1f, n.LocalPosition.X, 1);
        Rt.Step(15);
        Assert.Equal(2f, n.LocalPosition.X, 3);
        // With the 4 read as seconds the tween would still be running after these 31 frames.
        Assert.False(Tween.IsTweening(n));
    }

    [Fact]
    public void Value_tween_with_ease_and_sequence_with_callbacks_play_in_order()
    {
        var log = new List<string>();
        float v = -1;
        var n = new Node("n");
        Tween.Value(0f, 100f, 0.5f, x => v = x).SetEase(Ease.InQuad);
        Rt.Step(16);
        // InQuad at half time gives 0.5 * 0.5 = 0.25, which is 25 on the way from 0 to 100.
        Assert.Equal(25f, v, 0);

        // On the sequence's own clock the move runs from 0 to 0.5 s with the scale beside it until
        // 0.25 s, the interval lasts until 1 s, the callback comes there, and the last move ends
        // at 1.5 s. Join adds nothing to the length because the scale is the shorter of the two.
        var seq = Tween.Sequence(n)
            .Append(Tween.LocalMove(n, new Vector3(1, 0, 0), 0.5f).OnComplete(() => log.Add("moved")))
            .Join(Tween.Scale(n, 2f, 0.25f).OnComplete(() => log.Add("scaled")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("callback"))
            .Append(Tween.LocalMove(n, new Vector3(1, 3, 0), 0.5f));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(1.5f, seq.Duration, 3);
        Rt.Step(16);
        Assert.Equal(new[] { "scaled" }, log);
        // 62 frames in all, about 1.02 s of play: just past the callback.
        Rt.Step(46);
        Assert.Equal(new[] { "scaled", "moved", "callback" }, log);
        Assert.InRange(n.LocalPosition.Y, 0f, 0.2f);   // the last move has just begun, from where the first one ended
        Rt.Step(30);
        Assert.Equal(new[] { "scaled", "moved", "callback", "done" }, log);
        Assert.Equal(new Vector3(1, 3, 0), n.LocalPosition);
    }
}
