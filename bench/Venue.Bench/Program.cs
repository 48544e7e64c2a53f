using BenchmarkDotNet.Running;

namespace Venue.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet over the engine's hot paths. "--quick" instead times each frame scenario
    /// with a stopwatch and prints the mean per frame, for a fast look. "--net" runs the web request,
    /// websocket and asset package scenarios against a loopback server.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Contains("--net"))
        {
            NetBench.Run().GetAwaiter().GetResult();
            return;
        }
        if (args.Contains("--quick"))
        {
            EngineFrameBench.Quick();
            PhysicsBench.Quick();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
