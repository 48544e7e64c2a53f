using System.Collections;
using Venue.Engine.Scene;

namespace Venue.Engine.Routines;

/// <summary>
/// A running waiting routine. Nested routines (a yielded IEnumerator) run on the same stack and
/// the outer one resumes as soon as the inner one ends. A routine can itself be awaited.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal enum WaitKind { NextFrame, Seconds, RealSeconds, Condition, EndOfFrame, FixedStep, Operation }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal WaitCondition? Condition;
    internal IAsyncOperation? Operation;
    internal long YieldFrame;

    public Component? Owner { get; }
    public bool IsDone { get; private set; }

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    internal static Routine Finished() { var r = new Routine(null, Array.Empty<object>().GetEnumerator()); r.IsDone = true; r.Stack.Clear(); return r; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        foreach (var e in Stack) (e as IDisposable)?.Dispose();
        Stack.Clear();
        Owner?.Routines?.Remove(this);
    }

    internal void Complete()
    {
        IsDone = true;
        Stack.Clear();
        Owner?.Routines?.Remove(this);
    }
}
