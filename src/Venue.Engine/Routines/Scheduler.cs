/*
 * Runs waiting routines, delayed actions and posted work when its Run methods are called. Start
 * advances a routine at once to its first wait; Park then files it in one of three lists, and the
 * matching Run method resumes it through RunList and Advance until it waits again or ends. Timers
 * sit in their own list, where cancelling only sets a flag and RunTimers drops the flagged
 * entries. A lock covers the posted queue alone, so other threads must come in through Post.
 * Exceptions thrown by routines, timers and posted work are logged and do not stop the rest.
 */
using System.Collections;
using Venue.Engine.Diagnostics;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Engine.Routines;

/// <summary>
/// The runtime's one place for deferred main-thread work: waiting routines, timers and work handed
/// over by other threads.
/// </summary>
public sealed class Scheduler
{
    readonly Runtime _runtime;
    readonly List<Routine> _frame = new();
    readonly List<Routine> _endOfFrame = new();
    readonly List<Routine> _fixed = new();
    readonly List<Timer> _timers = new();
    readonly Queue<Action> _posted = new();
    readonly object _postGate = new();
    /// <summary>
    /// Numbers timers in the order they were added, to settle ties between equal due times.
    /// </summary>
    long _timerSeq;

    internal Scheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// A stopped routine is counted until its list next runs, because Stop does not take it out of
    /// these lists.
    /// </summary>
    public int RoutineCount => _frame.Count + _endOfFrame.Count + _fixed.Count;

    // ---------------- routines ----------------

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive() || !owner.Node.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine on {owner}: cannot start while the node is inactive or destroyed");
            return Routine.Finished();
        }
        var r = new Routine(owner, body);
        (owner.Routines ??= new List<Routine>()).Add(r);
        // The first stretch runs before Start returns. The routine is registered with its owner
        // first, so that one ending at once can remove itself again.
        Advance(r);
        return r;
    }

    /// <summary>Starts a routine owned by no component; it runs until it ends or is stopped.</summary>
    public Routine StartUnowned(IEnumerator body)
    {
        var r = new Routine(null, body);
        Advance(r);
        return r;
    }

    // Runs the routine until it yields something that is not a nested routine, or ends.
    void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                EngineLog.Error($"Routine of {(r.Owner?.ToString() ?? "the runtime")}: {e}");
                // Stop disposes the whole stack, so an exception in a nested routine ends the
                // outer ones too, without giving them a chance to catch it.
                r.Stop();
                return;
            }
            // Stop has emptied the stack by now, so a Pop here would throw.
            if (r.IsDone) return; // stopped from inside
            if (!moved)
            {
                // The loop goes straight on with the outer routine, so finishing a nested one
                // costs no frame.
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Complete(); return; }
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested) { r.Stack.Push(nested); continue; }
            Park(r, yielded);
            return;
        }
    }

    /// <summary>
    /// Files the routine in exactly one list. A yielded Routine is itself an IAsyncOperation, so it
    /// is waited on as an operation and not pushed on the stack.
    /// </summary>
    void Park(Routine r, object? yielded)
    {
        var time = _runtime.Time;
        r.YieldFrame = time.FrameCount;
        r.Condition = null;
        r.Operation = null;
        switch (yielded)
        {
            case WaitSeconds s:
                r.Kind = s.Realtime ? Routine.WaitKind.RealSeconds : Routine.WaitKind.Seconds;
                // Ready must compare against the same clock that is chosen here.
                r.ResumeAt = (s.Realtime ? time.RealTimeSinceStart : time.TimeSinceStart) + s.Seconds;
                _frame.Add(r);
                break;
            case WaitCondition c:
                r.Kind = Routine.WaitKind.Condition; r.Condition = c; _frame.Add(r);
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame; _endOfFrame.Add(r);
                break;
            case WaitFixedStep:
                r.Kind = Routine.WaitKind.FixedStep; _fixed.Add(r);
                break;
            case IAsyncOperation op:
                r.Kind = Routine.WaitKind.Operation; r.Operation = op; _frame.Add(r);
                break;
            // Null and any value not recognised above wait for the next frame.
            default:
                r.Kind = Routine.WaitKind.NextFrame; _frame.Add(r);
                break;
        }
    }

    bool Ready(Routine r)
    {
        var time = _runtime.Time;
        switch (r.Kind)
        {
            // A routine parked in frame 10 before the frame list runs is held back in that run and
            // resumes in frame 11.
            case Routine.WaitKind.NextFrame: return r.YieldFrame < time.FrameCount;
            // The small tolerance keeps rounding in the summed times from costing an extra frame.
            // There is no frame check, so a wait of zero seconds can end in the frame it began.
            case Routine.WaitKind.Seconds: return time.TimeSinceStart >= r.ResumeAt - 1e-9;
            case Routine.WaitKind.RealSeconds: return time.RealTimeSinceStart >= r.ResumeAt - 1e-9;
            case Routine.WaitKind.Operation: return r.Operation!.IsDone;
            case Routine.WaitKind.Condition:
                if (r.YieldFrame >= time.FrameCount) return false;
                // Until resumes when the predicate gives true, While when it gives false.
                try { return r.Condition!.Predicate() == r.Condition.ResumeWhen; }
                catch (Exception e)
                {
                    EngineLog.Error($"Routine of {(r.Owner?.ToString() ?? "the runtime")}: wait condition: {e}");
                    r.Stop();
                    // The routine is done now, and RunList drops it instead of keeping it waiting.
                    return false;
                }
            default: return true;
        }
    }

    void RunList(List<Routine> list, bool checkReady)
    {
        if (list.Count == 0) return;
        // Works on a snapshot, since advancing a routine can park it, or a newly started one, in
        // this same list. Those wait for the next run, so a routine that keeps yielding the same
        // wait cannot loop here forever.
        var batch = new List<Routine>(list);
        list.Clear();
        foreach (var r in batch)
        {
            if (r.IsDone) continue;
            if (r.Owner != null && !r.Owner.IsAlive()) { r.Stop(); continue; }
            if (checkReady && !Ready(r)) { if (!r.IsDone) list.Add(r); continue; }
            Advance(r);
        }
    }

    internal void RunFrameRoutines() => RunList(_frame, true);
    internal void RunEndOfFrameRoutines() => RunList(_endOfFrame, false);
    internal void RunFixedRoutines() => RunList(_fixed, false);

    // ---------------- timers ----------------

    sealed class Timer
    {
        public required Component Owner;
        public required string Name;
        public Action? Action;
        public double Due;
        public double Interval;
        public long Seq;
        public bool Cancelled;
    }

    /// <summary>
    /// A negative delay counts as zero, and an interval of zero or less makes the timer fire once.
    /// </summary>
    internal void AddTimer(Component owner, string name, Action? action, float delay, float interval)
    {
        if (action == null) return;
        _timers.Add(new Timer
        {
            Owner = owner, Name = name, Action = action,
            Due = _runtime.Time.TimeSinceStart + Math.Max(0f, delay),
            Interval = interval, Seq = _timerSeq++,
        });
    }

    internal void CancelTimers(Component owner, string? name)
    {
        // Flagging instead of removing also reaches timers already gathered by a RunTimers call in
        // progress.
        foreach (var t in _timers)
            if (ReferenceEquals(t.Owner, owner) && (name == null || t.Name == name)) t.Cancelled = true;
    }

    internal bool HasTimer(Component owner, string? name)
    {
        foreach (var t in _timers)
            if (!t.Cancelled && ReferenceEquals(t.Owner, owner) && (name == null || t.Name == name)) return true;
        return false;
    }

    // Timers fire while their node is inactive; only destruction ends them.
    internal void RunTimers()
    {
        if (_timers.Count == 0) return;
        double now = _runtime.Time.TimeSinceStart;
        List<Timer>? due = null;
        foreach (var t in _timers)
            if (!t.Cancelled && t.Due <= now + 1e-9) (due ??= new()).Add(t);
        if (due != null)
        {
            // List.Sort is not stable, so Seq keeps timers with equal due times in the order they
            // were added.
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            foreach (var t in due)
            {
                // An action run earlier in this batch may have cancelled this one.
                if (t.Cancelled) continue;
                if (t.Owner.IsDestroyed) { t.Cancelled = true; continue; }
                // Set before the action runs, so the action can still cancel its own timer.
                // Counting from the old due time avoids drift: due at 1.0 with interval 0.5, a run
                // at 2.2 fires once and leaves 1.5, which fires on the next run.
                if (t.Interval > 0) t.Due += Math.Max(t.Interval, 1e-4);
                else t.Cancelled = true;
                try { t.Action!(); }
                catch (Exception e) { EngineLog.Error($"{t.Owner.GetType().Name}.{t.Name}: {e}"); }
            }
        }
        _timers.RemoveAll(static t => t.Cancelled);
    }

    // ---------------- work from other threads ----------------

    /// <summary>Queues work for the main thread's next frame. Safe from any thread.</summary>
    public void Post(Action work)
    {
        lock (_postGate) _posted.Enqueue(work);
    }

    internal void RunPosted()
    {
        while (true)
        {
            Action work;
            lock (_postGate)
            {
                if (_posted.Count == 0) return;
                work = _posted.Dequeue();
            }
            // Runs outside the lock, so long work does not block threads calling Post. Work posted
            // meanwhile is picked up by this same loop.
            try { work(); }
            catch (Exception e) { EngineLog.Error($"Main-thread work: {e}"); }
        }
    }
}
