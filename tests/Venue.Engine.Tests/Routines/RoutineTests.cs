/*
 * Checks when routines, timers and posted work run, by advancing the runtime frame by frame with
 * Rt.Step. Tests start iterators on a Host component; these append tags to the shared _log, which
 * is compared after each step. Timer tests count Host.Ticks instead. xUnit builds a new instance
 * of the class for each test, so _log starts empty.
 */
using System.Collections;

namespace Venue.Engine.Tests.Routines;

public class RoutineTests : RuntimeTest
{
    sealed class Host : Component
    {
        public int Ticks;
        public void Tick() => Ticks++;
    }

    readonly List<string> _log = new();
    Host NewHost(string name = "H") => new Node(name).AddComponent<Host>();

    /// <summary>
    /// Needs n yields to finish, so the end tag comes n frames after the start. With n = 2, a0 is
    /// logged inside StartRoutine, a1 by the first step and a-end by the second. Tests that need a
    /// routine still running pass 100.
    /// </summary>
    IEnumerator Steps(string tag, int n)
    {
        for (int i = 0; i < n; i++)
        {
            _log.Add($"{tag}{i}");
            yield return null;
        }
        _log.Add($"{tag}-end");
    }

    [Fact]
    public void A_routine_runs_synchronously_to_its_first_yield_then_once_per_frame()
    {
        var h = NewHost();
        var r = h.StartRoutine(Steps("a", 2));
        Assert.Equal(new[] { "a0" }, _log);
        Rt.Step();
        Assert.Equal(new[] { "a0", "a1" }, _log);
        Rt.Step();
        Assert.True(r.IsDone);
        Assert.Equal("a-end", _log[^1]);
    }

    IEnumerator Outer()
    {
        _log.Add("outer-start");
        yield return Steps("in", 1);
        _log.Add("outer-after");
        yield return Inner();
        _log.Add("outer-end");
    }

    IEnumerator Inner()
    {
        _log.Add("inner-sync");
        yield break;
    }

    [Fact]
    public void A_nested_routine_is_awaited_and_the_outer_resumes_as_soon_as_it_ends()
    {
        var h = NewHost();
        h.StartRoutine(Outer());
        Assert.Equal(new[] { "outer-start", "in0" }, _log);
        Rt.Step();
        // One step resumes the inner iterator, which ends, and Outer goes on in that same frame.
        // Inner finishes without yielding, so waiting on it costs no frame either.
        Assert.Equal(new[] { "outer-start", "in0", "in-end", "outer-after", "inner-sync", "outer-end" }, _log);
    }

    IEnumerator WaitFor(object instruction, string tag)
    {
        yield return instruction;
        _log.Add(tag);
    }

    [Fact]
    public void Seconds_follow_scaled_time_and_real_seconds_do_not()
    {
        var h = NewHost();
        Rt.Time.TimeScale = 0.5f;
        h.StartRoutine(WaitFor(Wait.Seconds(1f), "scaled"));
        h.StartRoutine(WaitFor(Wait.RealSeconds(1f), "real"));
        Rt.StepSeconds = 0.1f;
        // Ten steps of 0.1 make 1.0 real second but only 0.5 scaled seconds at TimeScale 0.5, so
        // the scaled wait needs all twenty.
        Rt.Step(10);
        Assert.Equal(new[] { "real" }, _log);
        Rt.Step(10);
        Assert.Equal(new[] { "real", "scaled" }, _log);
    }

    [Fact]
    public void Conditions_end_of_frame_and_async_operations_resume_the_routine()
    {
        var h = NewHost();
        bool flag = false;
        var op = new FakeOperation();
        h.StartRoutine(WaitFor(Wait.Until(() => flag), "until"));
        h.StartRoutine(WaitFor(Wait.While(() => !flag), "while"));
        h.StartRoutine(WaitFor(op, "op"));
        h.StartRoutine(WaitFor(Wait.EndOfFrame, "eof"));
        Rt.Step();
        // The end-of-frame wait completes inside the first step, while the other three still have
        // unmet conditions.
        Assert.Equal(new[] { "eof" }, _log);
        flag = true;
        Rt.Step();
        Assert.Equal(new[] { "eof", "until", "while" }, _log);
        op.IsDone = true;
        Rt.Step();
        Assert.Equal("op", _log[^1]);
    }

    sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Routines_stop_when_the_node_goes_inactive_but_not_when_the_component_is_disabled()
    {
        var h = NewHost();
        var r1 = h.StartRoutine(Steps("x", 100));
        h.Enabled = false;
        Rt.Step();
        Assert.Equal(new[] { "x0", "x1" }, _log);
        // Disabling left the routine running, as x1 shows. Deactivation ends it early, and three
        // more frames add nothing.
        h.Node.SetActive(false);
        Rt.Step(3);
        Assert.True(r1.IsDone);
        Assert.Equal(2, _log.Count);
        // Starting on an inactive node does nothing (and says so).
        Venue.Engine.Diagnostics.EngineLog.Sink = (_, _) => { };
        // The returned handle is already done and the iterator body never ran, so y0 is not
        // logged. Sink is static, so finally resets it or later tests would inherit this silent
        // one.
        try { Assert.True(h.StartRoutine(Steps("y", 1)).IsDone); }
        finally { Venue.Engine.Diagnostics.EngineLog.Sink = null; }
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void Stop_one_or_all_and_destroy_ends_routines()
    {
        var h = NewHost();
        var a = h.StartRoutine(Steps("a", 100));
        h.StartRoutine(Steps("b", 100));
        h.StopRoutine(a);
        Rt.Step();
        Assert.Equal(new[] { "a0", "b0", "b1" }, _log);
        h.StopAllRoutines();
        Rt.Step();
        Assert.Equal(3, _log.Count);
        var c = h.StartRoutine(Steps("c", 100));
        Rt.Destroy(h.Node);
        Rt.Step(2);
        Assert.True(c.IsDone);
    }

    IEnumerator Throws()
    {
        // The yield moves the throw out of StartRoutine and into a frame step.
        yield return null;
        throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended_without_touching_others()
    {
        var errors = new List<string>();
        Venue.Engine.Diagnostics.EngineLog.Sink = (_, m) => errors.Add(m);
        try
        {
            var h = NewHost();
            var bad = h.StartRoutine(Throws());
            h.StartRoutine(Steps("ok", 3));
            // The throw comes in the first step and ok2 is logged in the second, so ok2 proves the
            // other routine outlived the failure.
            Rt.Step(2);
            Assert.True(bad.IsDone);
            Assert.Contains(errors, e => e.Contains("broken"));
            Assert.Contains("ok2", _log);
        }
        finally { Venue.Engine.Diagnostics.EngineLog.Sink = null; }
    }

    [Fact]
    public void Timers_fire_by_name_repeat_survive_inactivity_and_cancel_by_name()
    {
        var h = NewHost();
        Rt.StepSeconds = 0.1f;
        h.InvokeRepeating(nameof(Host.Tick), 0.25f, 0.5f);
        Assert.True(h.IsInvoking(nameof(Host.Tick)));
        h.Node.SetActive(false);
        Rt.Step(10); // 1.0 s: fires at 0.25 and 0.75
        Assert.Equal(2, h.Ticks);
        h.CancelInvoke(nameof(Host.Tick));
        Assert.False(h.IsInvoking(nameof(Host.Tick)));
        Rt.Step(10);
        Assert.Equal(2, h.Ticks);

        // The node is still inactive, yet the one-shot fires: not by 0.2 s, once by 0.4 s, and not
        // again.
        h.Invoke(h.Tick, 0.3f);
        Rt.Step(2);
        Assert.Equal(2, h.Ticks);
        Rt.Step(2);
        Assert.Equal(3, h.Ticks);
        Rt.Step(10);
        Assert.Equal(3, h.Ticks);
    }

    [Fact]
    public void Timers_end_with_their_component()
    {
        var h = NewHost();
        h.InvokeRepeating(nameof(Host.Tick), 0f, 0.1f);
        Rt.Step();
        // Read after the first frame instead of assumed, so the test does not depend on how often
        // a zero-delay timer fires in it.
        int ticks = h.Ticks;
        Rt.Destroy(h);
        Rt.Step(20);
        Assert.Equal(ticks, h.Ticks);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => Rt.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join guarantees the work is queued before the check that it has not run yet and before
        // the step that runs it.
        t.Join();
        Assert.Equal(-1, ranOn);
        Rt.Step();
        Assert.Equal(mainThread, ranOn);
    }
}
