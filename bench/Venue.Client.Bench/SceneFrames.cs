using System.Diagnostics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Loop;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Bench;

/// <summary>What one scene's frames cost: the median and mean main-thread time and, in a window, the draw calls.</summary>
public readonly record struct FrameFigures(string Label, double P50, double Mean, int Calls);

/// <summary>Builds one scene against a loopback server in a fresh runtime and times its frames once it has settled.</summary>
public static class SceneFrames
{
    /// <param name="placeEye">Gives the camera node its place and lens.</param>
    /// <param name="settle">What the scene needs after its build before it is timed (effects, first video frames).</param>
    /// <param name="afterFrames">Looks at the window's last frame before the scene is left.</param>
    public static FrameFigures Measure(string baseUrl, string token, string dataDir, string sceneId, RaylibWindow? window,
        Action<Node> placeEye, int frames, TimeSpan settle, Action<RaylibWindow>? afterFrames = null, Action<Runtime>? beforeTiming = null)
    {
        Directory.CreateDirectory(dataDir);
        AppPaths.UseDataFolder(dataDir);
        StoredSettings.Default = StoredSettings.Load(Path.Combine(dataDir, "settings.json"));
        using var runtime = new Runtime(new ManualClock(), window != null ? window : new HeadlessBackend());
        Configurations.baseURL = baseUrl;
        LoginTokenController.SetSessionToken(token);
        new Node("DebugController").AddComponent<DebugController>().enableDebugLogs = false;
        var scene = SceneRoot.AddTo(new Node("Ground"));
        placeEye(new Node("Camera"));
        runtime.Step(1);
        if (window is { HasWindow: false }) window = null;
        scene.loadSceneEx(sceneId);
        var clock = Stopwatch.StartNew();
        while (scene.builtScenes == 0)
        {
            runtime.Step(1);
            Thread.Sleep(1);
            if (clock.Elapsed.TotalSeconds > 300) throw new TimeoutException("the scene did not build");
        }
        for (int i = 0; i < (int)(60 * settle.TotalSeconds); i++) { runtime.Step(1); if (i % 30 == 0) Thread.Sleep(5); }
        beforeTiming?.Invoke(runtime);
        runtime.Step(2);
        var times = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Step(1);
            times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        times.Sort();
        var calls = window?.DrawCalls ?? -1;
        if (window != null) afterFrames?.Invoke(window);
        scene.OnLeave();
        runtime.Step(2);
        return new((window != null ? "window, " : "no drawing, ") + sceneId, times[times.Count / 2], times.Average(), calls);
    }
}
