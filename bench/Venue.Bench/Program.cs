using BenchmarkDotNet.Running;

namespace Venue.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet over the engine's hot paths. "--quick" instead times each frame scenario
    /// with a stopwatch and prints the mean per frame, for a fast look. "--net" runs the web request,
    /// websocket and asset package scenarios against a loopback server. "--render" draws props and
    /// skinned avatars in a window (run it under xvfb-run where there is no display) and times model import.
    /// "--content" times the demo venue's build. "--mesh-scene" times static mesh colliders of 300 models.
    /// "--player" times 100 remote twins and the own player per frame.
    /// "--video" times decoding a 1280 × 720 clip through the ffmpeg pipe.
    /// "--import" times model import against the glTF reader's own parse of the same files.
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Contains("--content"))
        {
            ContentBench.Run();
            return;
        }
        if (args.Contains("--mesh-scene"))
        {
            MeshSceneBench.Run();
            return;
        }
        if (args.Contains("--render"))
        {
            RenderBench.Run(args);
            return;
        }
        if (args.Contains("--import"))
        {
            ImportBench.Run(args);
            return;
        }
        if (args.Contains("--net"))
        {
            NetBench.Run().GetAwaiter().GetResult();
            return;
        }
        if (args.Contains("--player"))
        {
            PlayerBench.Run();
            return;
        }
        if (args.Contains("--video"))
        {
            VideoBench.Run();
            return;
        }
        if (args.Contains("--quick"))
        {
            EngineFrameBench.Quick();
            AnimationBench.Quick();
            PhysicsBench.Quick();
            UiBench.Quick();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
