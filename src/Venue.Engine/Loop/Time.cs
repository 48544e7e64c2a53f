namespace Venue.Engine.Loop;

/// <summary>Frame timing of a runtime. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.</summary>
public sealed class TimeState
{
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the loop accounts for; a longer stall is clipped to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Most fixed steps run in one frame; time beyond that is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float UnscaledDeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public double TimeSinceStart { get; internal set; }
    public double UnscaledTimeSinceStart { get; internal set; }
    public double RealTimeSinceStart { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>True when the last frame hit the catch-up cap and dropped time.</summary>
    public bool RunningSlowly { get; internal set; }
}

/// <summary>The current runtime's timing, for code that has no runtime at hand.</summary>
public static class Time
{
    static TimeState State => Runtime.Current?.Time ?? throw new InvalidOperationException("No runtime is current.");
    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float FixedDeltaTime => State.FixedDeltaTime;
    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = value; }
    public static float Now => (float)State.TimeSinceStart;
    public static double TimeSinceStart => State.TimeSinceStart;
    public static double RealTimeSinceStart => State.RealTimeSinceStart;
    public static long FrameCount => State.FrameCount;
}
