using System.Diagnostics;

namespace Venue.Engine.Tests.Net;

/// <summary>Runs frames until work done on other threads has been handed to the main thread.</summary>
public static class Pump
{
    public static T Until<T>(Runtime rt, T op, double seconds = 10) where T : IAsyncOperation
    {
        Until(rt, () => op.IsDone, seconds);
        return op;
    }

    public static void Until(Runtime rt, Func<bool> done, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(seconds), "timed out waiting");
            Thread.Sleep(1);
            rt.Step();
        }
    }
}
