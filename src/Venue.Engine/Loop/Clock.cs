using System.Diagnostics;

namespace Venue.Engine.Loop;

/// <summary>Source of real time for the loop, in seconds.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told: tests step frames deterministically with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}
