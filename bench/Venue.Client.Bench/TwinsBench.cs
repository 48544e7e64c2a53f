using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Assets;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Scene;
using Venue.Server.Content;

namespace Venue.Client.Bench;

/// <summary>
/// 100 twins of the demo avatars finished by the session hub, each moved by one line a second and
/// animated by the avatars' controller, around a local visitor who sees the name plates near it: frames per second in a window (run under xvfb-run), the
/// main-thread time of the same frames without drawing, and the process memory; for the window also
/// the draw calls and triangles of a frame and the vertex buffers rewritten per frame.
/// With --speaking N, N twins move their mouths as the lip sync does (a new mouth shape every 0.0875 s).
/// The screenshot is of the 61st measured frame.
/// With --every-frame the twins' poses are sampled every frame, seen or not, near or far; with
/// --no-impostors the farthest keep their meshes instead of being drawn as pictures.
/// Usage: Venue.Client.Bench --twins [--count 100] [--speaking 0] [--every-frame] [--no-impostors] [--screenshot twins.png]
/// </summary>
public static class TwinsBench
{
    /// <summary>The animators of these avatars sample every frame, as before their pacing by distance and sight.</summary>
    internal static void SampleEveryFrame(IEnumerable<Node> avatars)
    {
        foreach (var animator in avatars.Select(a => a.GetComponentInChildren<Animator>()).OfType<Animator>())
        {
            animator.SampleIntervals = [];
            animator.ShownBy = [];
        }
    }

    public static void Run(int count, int speaking, string? screenshot, bool everyFrame = false)
    {
        var content = Path.Combine(Path.GetTempPath(), "venue-twins-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            DemoContent.WriteTo(content);
            var window = new RaylibWindow("Venue twins bench", 1280, 720, msaa: false, vsync: false);
            using (var rt = new Runtime(new ManualClock(), window))
            {
                rt.Step(1);
                if (!window.HasWindow) Console.WriteLine("twins: no window could be opened (run under xvfb-run); only the update time is measured");
                else Measure(rt, content, count, speaking, "window", window, screenshot, everyFrame);
            }
            using (var rt = new Runtime(new ManualClock(), new HeadlessBackend()))
            {
                rt.Step(1);
                Measure(rt, content, count, speaking, "no drawing", null, null, everyFrame);
            }
        }
        finally
        {
            try { Directory.Delete(content, true); } catch (IOException) { }
        }
    }

    static void Measure(Runtime rt, string content, int count, int speaking, string label, RaylibWindow? window, string? screenshot, bool everyFrame)
    {
        Templates.PlayerTemplate.Register(rt);
        var cam = new Node("Camera") { LocalPosition = new Vector3(0, 9, -16), Tag = Camera.MainCameraTag };
        cam.LookAt(new Vector3(0, 0, 4));
        cam.AddComponent<Camera>().FarClipPlane = 200;
        new Node("Sun") { LocalRotation = Coordinates.Euler(50, 30, 0) }.AddComponent<Light>();
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.LocalScale = new Vector3(6, 1, 6);
        // The local visitor stands in the middle of the crowd: the name plates within reach of it show.
        var visitor = new Node("Visitor") { LocalPosition = new Vector3(0, 0, 0.5f) };
        visitor.AddComponent<ThirdPersonController>().Enabled = false;
        WSClient.instance = null;
        var hub = new Node("Hub").AddComponent<WSClient>();
        hub.UserID = "observer@bench.local";
        AssetPackage.TryLoadFromFile(Path.Combine(content, "Bundles/VR/CharacterAnimationController"), out var package, out _);
        var loaded = package!.LoadAsset("CharacterAnimationController");
        var controller = loaded as AnimatorController ?? AnimatorController.FromJson((string)loaded!);
        package.Unload(false);

        var twins = new List<(Node Twin, StarterAssetInputsControlled Input, Vector3 Centre)>();
        for (int i = 0; i < count; i++)
        {
            var look = DemoAvatars.All[i % DemoAvatars.All.Count];
            var model = new Node("Model");
            var loader = model.AddComponent<GltfImport>();
            loader.Begin(Path.Combine(content, DemoAvatars.ModelPath(look.Id)));
            while (!loader.IsDone) rt.Step(1);
            var twin = rt.Templates.Instantiate(Templates.PlayerTemplate.TwinName)!;
            twin.Name = "v" + i.ToString(CultureInfo.InvariantCulture);
            twin.SetActive(false);
            var centre = new Vector3(i % 10 * 2.4f - 11, 0, i / 10 * 2.4f - 6);
            var record = new CommRequest { type = "Enter", userID = "v" + i.ToString(CultureInfo.InvariantCulture) + "@bench.local", username = "Visitor " + i.ToString(CultureInfo.InvariantCulture) };
            hub.isExternalAvatar = true;
            hub.OnAvatarLoaded(model, record, twin, centre);
            twin.GetComponentInChildren<Animator>()!.Controller = controller;
            twins.Add((twin, twin.GetComponent<StarterAssetInputsControlled>()!, centre));
        }
        if (everyFrame) SampleEveryFrame(twins.Select(t => t.Twin));
        // A speaking face moves its mouth at every level of detail, as the lip sync does.
        var faces = twins.Take(speaking)
            .Select(t => t.Twin.GetComponentsInChildren<SkinnedMeshRenderer>().Where(r => r.SharedMesh is { BlendShapeCount: > 1 } && r.Enabled).ToList())
            .Where(f => f.Count > 0).ToList();
        var mouths = new Random(7);
        rt.Step(30);
        long before = GC.GetTotalMemory(true);
        var frames = new List<double>();
        long rewrites = window?.VertexRewrites ?? 0, allocated = GC.GetAllocatedBytesForCurrentThread();
        var animators = twins.Select(t => t.Twin.GetComponentInChildren<Animator>()!).ToList();
        long samplings = animators.Sum(a => a.Samplings);
        double main0 = HallBench.MainThreadCpuMs();
        var sw = Stopwatch.StartNew();
        int frame = 0;
        while (sw.Elapsed.TotalSeconds < 8)
        {
            // One line a second per twin, spread over the second: walk around a small circle.
            foreach (var (twin, input, centre) in twins.Where((_, k) => (frame + k) % 60 == 0))
            {
                float a = frame / 60f * 0.9f + centre.X;
                input.Receive(new Vector2(0, 1), centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), new Vector3(0, -a * 57.3f, 0), false, false, false, 1.8f);
            }
            if (frame % 5 == 0)
                foreach (var levels in faces)
                {
                    int shapes = levels[0].SharedMesh!.BlendShapeCount - 1, open = mouths.Next(-1, shapes), weight = mouths.Next(20, 100);
                    foreach (var face in levels)
                        for (int s = 0; s < shapes; s++) face.SetBlendShapeWeight(s, s == open ? weight : 0);
                }
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(1);
            frames.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            // At a fixed frame (the clock is stepped), so runs of different builds show the same poses.
            if (frame == 60 && screenshot != null) window?.SaveScreenshot(screenshot);
            frame++;
        }
        double seconds = sw.Elapsed.TotalSeconds;
        double mainCpu = (HallBench.MainThreadCpuMs() - main0) / frames.Count, sampled = (animators.Sum(a => a.Samplings) - samplings) / (double)frames.Count;
        double allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / 1024.0 / frames.Count;
        frames.Sort();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"twins {count} ({faces.Count} speaking), {label}: {frames.Count / seconds:0.0} fps, frame p50 {frames[frames.Count / 2]:0.00} ms, p99 {frames[(int)(frames.Count * 0.99)]:0.00} ms; managed heap {before / 1048576.0:0} MiB, working set {process.WorkingSet64 / 1048576.0:0} MiB; main thread {mainCpu:0.0} ms of processor time and {allocatedPerFrame:0} KiB allocated a frame; poses sampled {sampled:0.0} a frame"));
        if (window != null)
        {
            var items = window.LastFrame.SelectMany(f => f.List.Opaque.SelectMany(b => b.Items).Concat(f.List.Transparent)).ToList();
            long triangles = items.Sum(i => (long)i.Mesh.GetTriangles(i.SubMesh).Length / 3);
            var camera = cam.GetComponent<Camera>()!;
            var levels = twins.Select(t => t.Twin.GetComponent<LodGroup>() is { } g ? g.SelectLevel(camera) == g.LodCount ? -2 : g.SelectLevel(camera) : 0).GroupBy(l => l).OrderBy(g => g.Key)
                .Select(g => g.Key == -2 ? g.Count().ToString(CultureInfo.InvariantCulture) + " as pictures" : string.Create(CultureInfo.InvariantCulture, $"{g.Count()} at level {g.Key}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"twins {count} ({faces.Count} speaking), window: {window.DrawCalls} draw calls, {triangles} triangles a frame; vertex buffers rewritten {(window.VertexRewrites - rewrites) / (double)frames.Count:0.0} a frame; avatars drawn {string.Join(", ", levels)}"));
        }
        foreach (var (twin, _, _) in twins) rt.DestroyImmediate(twin);
        rt.DestroyImmediate(hub.Node);
        rt.DestroyImmediate(visitor);
    }
}
