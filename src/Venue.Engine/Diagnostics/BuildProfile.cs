using System.Diagnostics;

namespace Venue.Engine.Diagnostics;

/// <summary>
/// Time spent by part of a scene build, summed wherever each part runs (decodes on workers, the rest on
/// the main thread), so a bench can say where a build's time went.
/// </summary>
public static class BuildProfile
{
    public enum Part { Physics, ModelReads, CacheWrites, Decodes, Spawning }

    static readonly long[] Ticks = new long[Enum.GetValues<Part>().Length];

    public static Span Measure(Part part) => new(part, Stopwatch.GetTimestamp());

    public static double Milliseconds(Part part) => Interlocked.Read(ref Ticks[(int)part]) * 1000.0 / Stopwatch.Frequency;

    public static void Reset()
    {
        for (int i = 0; i < Ticks.Length; i++) Interlocked.Exchange(ref Ticks[i], 0);
    }

    public readonly struct Span(Part part, long start) : IDisposable
    {
        public void Dispose() => Interlocked.Add(ref Ticks[(int)part], Stopwatch.GetTimestamp() - start);
    }
}
