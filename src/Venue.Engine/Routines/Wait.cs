namespace Venue.Engine.Routines;

/// <summary>Something a routine can wait on: a web request, an asset load, a scene load.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine yields to wait. Yielding null waits for the next frame.</summary>
public abstract class WaitInstruction
{
}

public sealed class WaitSeconds : WaitInstruction
{
    public float Seconds { get; }
    public bool Realtime { get; }
    internal WaitSeconds(float seconds, bool realtime) { Seconds = seconds; Realtime = realtime; }
}

public sealed class WaitCondition : WaitInstruction
{
    internal readonly Func<bool> Predicate;
    internal readonly bool ResumeWhen;
    internal WaitCondition(Func<bool> predicate, bool resumeWhen) { Predicate = predicate; ResumeWhen = resumeWhen; }
}

public sealed class WaitEndOfFrame : WaitInstruction
{
    internal static readonly WaitEndOfFrame Instance = new();
}

public sealed class WaitFixedStep : WaitInstruction
{
    internal static readonly WaitFixedStep Instance = new();
}

public static class Wait
{
    /// <summary>Scaled game time.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, false);
    /// <summary>Real time, unaffected by the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, true);
    public static WaitCondition Until(Func<bool> condition) => new(condition, true);
    public static WaitCondition While(Func<bool> condition) => new(condition, false);
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;
    public static WaitFixedStep FixedStep => WaitFixedStep.Instance;
}
