/*
 * Starts a local server and the client in one process, steps the client's runtime by hand and
 * prints what its frames cost. Run sets up a temporary data folder, waits for the hall to be built
 * and settled, measures it, adds visitors through AddTwins and measures again. Measure gives
 * whole-frame figures, while MeasureParts, asked for by an environment variable, switches one
 * rendering feature off at a time. They work on the same runtime, window and static render
 * settings, so a setting changed for one measurement has to be put back before the next.
 * MainThreadCpuMs, MemoryParts and LoadAverage read Linux's /proc and give a zero or a question
 * mark where its files are missing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Assets;
using Venue.Engine.Loop;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Server;
using Venue.Server.Content;

namespace Venue.Client.Bench;

/// <summary>
/// The real client in the demo hall, as a visitor enters it (sign-in by link token against an
/// in-process server, the own avatar, the demo crowd, the walkers, the HUD), in a 1280 × 720 window:
/// frames per second and where a frame's time goes (update, draw-list building, the scene's views,
/// the UI pass, the present), first as it is, then with N more visitors' twins standing in the hall,
/// each moved by a line a second and animated.
/// The screenshot is of the last frame with the visitors.
/// With --every-frame the visitors' poses are sampled every frame, seen or not, near or far; with
/// --no-impostors the farthest keep their meshes instead of being drawn as pictures.
/// Usage: Venue.Client.Bench --twins --hall [--count 100] [--every-frame] [--no-impostors] [--screenshot hall.png]
/// </summary>
public static class HallBench
{
    /// <summary>
    /// The wall-clock length of one pass. Measure makes two passes, so each call to it runs for
    /// about 16 seconds however fast the frames are.
    /// </summary>
    const double Seconds = 8;

    /// <summary>
    /// Drives the whole run on one thread: frames advance only where rt.Step is called, here or in
    /// the helpers. The measurement without visitors has to come before AddTwins, as the twins stay
    /// in the scene until the end.
    /// </summary>
    public static async Task Run(int count, string? screenshot, bool everyFrame = false)
    {
        // Read before the client starts, because starting it sets a quality level that may
        // overwrite the value. It is combined with that level by &= later, so a caller's false
        // survives, while a true cannot turn impostors on where the level has them off.
        bool impostors = RenderQuality.Impostors;
        var root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "venue-hall-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new LocalServerOptions { Urls = "http://127.0.0.1:0", DataDir = System.IO.Path.Combine(root, "server"), Log = _ => { } };
            await using var server = await LocalServer.StartAsync(options);
            // First throws when the server offers no link for this scene, so the run ends here
            // rather than waiting for a hall that cannot load.
            var link = server.DemoLinks.First(l => l.SceneId == "demo-hall").LinkToken;
            var dataDir = System.IO.Path.Combine(root, "client");
            Directory.CreateDirectory(dataDir);
            // The data folder and the settings file are pointed into the temporary folder before
            // StartScene is registered, so the client starts on fresh settings and what it stores
            // there goes when the folder is deleted.
            AppPaths.UseDataFolder(dataDir);
            StoredSettings.Default = StoredSettings.Load(System.IO.Path.Combine(dataDir, "settings.json"));
            // As the client opens it: four samples asked for, dropped on a software renderer; no frame pacing.
            var window = new RaylibWindow("Venue hall bench", 1280, 720, msaa: true, vsync: false);
            using var rt = new Runtime(new ManualClock(), window);
            UiPass.Install(rt);
            rt.AddSystem(new RaylibInput());
            var settings = DeploymentSettings.LoadShipped().WithOverrides(server.BaseUrl + "/", link);
            StartScene.Register(rt, new StartScene.Options { Settings = settings, LinkToken = link, SceneID = "demo-hall", LogFolder = dataDir });
            rt.Scenes.Load(StartScene.Name);
            rt.Step(1);
            // Asked only after the first step. Without a window there are no drawing figures to
            // take, so the run ends with a message instead of an exception, and the finally block
            // still clears the folder.
            if (!window.HasWindow) { Console.WriteLine("hall: no window could be opened (run under xvfb-run)"); return; }
            var clock = Stopwatch.StartNew();
            // The pattern also holds while instance is null, so this waits both for the manager to
            // appear and for it to report the scene complete. The short sleep leaves processor
            // time to the server and the loaders in the same process.
            while (SceneManagement.instance is not { isSceneLoadedCompletely: true })
            {
                rt.Step(1);
                Thread.Sleep(1);
                if (clock.Elapsed.TotalSeconds > 300) throw new TimeoutException("the hall was not built");
            }
            // The crowd's models, the walkers, the widgets' pictures and the HUD's avatar picture arrive after the build.
            for (int i = 0; i < 60 * 15; i++) { rt.Step(1); if (i % 20 == 0) Thread.Sleep(5); }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"hall: built in {clock.Elapsed.TotalSeconds:0.0} s; renderer {RenderQuality.GpuName}, render scale {RenderQuality.RenderScale:0.00}, MSAA {RenderQuality.MsaaSamples}; load average {LoadAverage()}"));
            if (Environment.GetEnvironmentVariable("HALL_BENCH_MOVING") == "1")
            {
                // Lists colliders that move in a hall where nobody has touched them: a node whose
                // TransformVersion differs after three steps was changed meanwhile. The before
                // list is matched to the colliders by index, so both must come from the same list.
                var colliders = rt.FindObjectsOfType<Venue.Engine.Physics.Collider>();
                var before = colliders.Select(c => c.Node.TransformVersion).ToList();
                rt.Step(3);
                for (int i = 0; i < colliders.Count; i++)
                    if (colliders[i].Node.TransformVersion != before[i])
                        Console.WriteLine($"moving collider {colliders[i].GetType().Name} on {Path(colliders[i].Node)}");
            }
            // The quality level set when the client started; --no-impostors keeps every avatar's meshes.
            RenderQuality.Impostors &= impostors;
            Measure(rt, window, "hall", [], null);
            if (Environment.GetEnvironmentVariable("HALL_BENCH_PARTS") == "1") MeasureParts(rt, window, "hall");

            // The twins' models are read straight from the server's content folder on disk, so no
            // download falls into the measurement.
            var twins = AddTwins(rt, window, System.IO.Path.Combine(options.DataDir, "content"), count);
            // Set before the 30 settling steps, so that the measured frames already run with the
            // poses sampled this way.
            if (everyFrame) TwinsBench.SampleEveryFrame(twins.Select(t => t.Twin));
            rt.Step(30);
            Measure(rt, window, $"hall + {count} visitors", twins, screenshot);
            if (Environment.GetEnvironmentVariable("HALL_BENCH_PARTS") == "1" && count > 0) MeasureParts(rt, window, $"hall + {count} standing visitors");
            // The twins are removed while the scene is still up, then the scene is left, and two
            // more steps let the runtime act on both before it is disposed.
            foreach (var (twin, _, _) in twins) rt.DestroyImmediate(twin);
            SceneManagement.instance?.OnLeave();
            rt.Step(2);
        }
        finally
        {
            // The runtime and the server are declared inside the try block, so they are disposed,
            // in that order, before this runs and no longer work in the folder. An IOException is
            // swallowed so that a leftover file does not hide the results or an earlier exception.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The scene's cost with one piece switched off at a time, the GL finished after each phase.</summary>
    static void MeasureParts(Runtime rt, RaylibWindow window, string label)
    {
        // Lights, cameras and canvases are gathered once, so the Off and On actions below work on
        // the same objects, also after some of them have been disabled.
        var lights = rt.FindObjectsOfType<Light>();
        var cameras = Camera.AllCameras.ToList();
        foreach (var c in cameras)
            Console.WriteLine($"camera {Path(c.Node)}: depth {c.Depth}, clear {c.ClearFlags}, target {c.TargetTexture?.Name ?? "window"}, mask {c.CullingMask:X}, far {c.FarClipPlane}");
        foreach (var l in lights)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"light {Path(l.Node)}: {l.Type}, intensity {l.Intensity:0.00}, range {l.Range:0.0}, enabled {l.IsActiveAndEnabled}"));
        Console.WriteLine($"fog {RenderSettings.Fog} {RenderSettings.FogMode}; sky {RenderSettings.Skybox?.Name ?? "default"}; canvases {rt.GetSystem<Venue.Engine.UI.UISystem>()?.Canvases.Count}");
        var main = Camera.Main!;
        var canvases = rt.GetSystem<Venue.Engine.UI.UISystem>()!.Canvases.ToList();
        // Kept so that the lighting entries can restore the values in force for this run instead
        // of fixed ones.
        int limit = RenderQuality.PerVertexLightingMaxVertices;
        bool perVertex = RenderQuality.PerVertexLighting;
        // Each entry pairs an action that removes one cost with one that puts it back. The first
        // does nothing and is the baseline the others are compared with. Entries run one after
        // another on the same scene, so an On that does not undo its Off would distort the rows
        // after it. Names must differ, as the screenshot's number is looked up by name.
        var parts = new List<(string Name, System.Action Off, System.Action On)>
        {
            ("as is", () => { }, () => { }),
            ("lit per pixel", () => RenderQuality.PerVertexLighting = false, () => RenderQuality.PerVertexLighting = perVertex),
            ("every mesh lit per vertex", () => RenderQuality.PerVertexLightingMaxVertices = int.MaxValue, () => RenderQuality.PerVertexLightingMaxVertices = limit),
            ("per vertex up to 1000", () => RenderQuality.PerVertexLightingMaxVertices = 1000, () => RenderQuality.PerVertexLightingMaxVertices = limit),
            ("per vertex up to 100", () => RenderQuality.PerVertexLightingMaxVertices = 100, () => RenderQuality.PerVertexLightingMaxVertices = limit),
            ("fog off", () => RenderSettings.Fog = false, () => RenderSettings.Fog = true),
            ("point and spot lights off", () => { foreach (var l in lights) if (l.Type != LightType.Directional) l.Enabled = false; }, () => { foreach (var l in lights) l.Enabled = true; }),
            ("all lights off", () => { foreach (var l in lights) l.Enabled = false; }, () => { foreach (var l in lights) l.Enabled = true; }),
            ("sky off", () => main.ClearFlags = CameraClearFlags.SolidColor, () => main.ClearFlags = CameraClearFlags.Skybox),
            ("other cameras off", () => { foreach (var c in cameras) if (c != main) c.Enabled = false; }, () => { foreach (var c in cameras) c.Enabled = true; }),
            ("canvases off", () => { foreach (var c in canvases) c.Enabled = false; }, () => { foreach (var c in canvases) c.Enabled = true; }),
            ("static batching off", () => StaticBatching.Enabled = false, () => StaticBatching.Enabled = true),
            ("pictures not taken again", () => { foreach (var i in rt.FindObjectsOfType<Impostor>()) i.RefreshSeconds = 0; }, () => { foreach (var i in rt.FindObjectsOfType<Impostor>()) i.RefreshSeconds = 1; }),
            ("render scale 1.0", () => RenderQuality.RenderScale = 1f, () => RenderQuality.RenderScale = 0.8f),
            ("render scale 0.6", () => RenderQuality.RenderScale = 0.6f, () => RenderQuality.RenderScale = 0.8f),
            ("render scale 0.5", () => RenderQuality.RenderScale = 0.5f, () => RenderQuality.RenderScale = 0.8f),
        };
        // The scene's own fog setting, written back after each entry: the On action of "fog off"
        // sets true, which would otherwise leave fog in a hall that had none.
        bool fog = RenderSettings.Fog;
        // With the GL finished after each phase, the graphics work is counted in the phase that
        // issued it and not in a later one. The waiting costs time, so these frame rates compare
        // with each other and not with an unfinished pass.
        window.FinishPhases = true;
        foreach (var (name, off, on) in parts)
        {
            off();
            // These five frames are not counted, so work caused by the switch itself mostly stays
            // out of the averages.
            rt.Step(5);
            var phases = new List<RaylibWindow.FramePhases>();
            using var self = Process.GetCurrentProcess();
            var cpu0 = self.TotalProcessorTime;
            double main0 = MainThreadCpuMs();
            var sw = Stopwatch.StartNew();
            // The condition is tested before the step, so the last frame may run past four
            // seconds. The divisions below rely on at least one recorded frame.
            while (sw.Elapsed.TotalSeconds < 4) { rt.Step(1); phases.Add(window.LastPhases); }
            // Process may hold on to values it has already read; Refresh drops them before the
            // second reading.
            self.Refresh();
            // The process figure sums the time of all threads, the in-process server's included,
            // so it can exceed the length of a frame. The main figure covers just the thread that
            // steps the runtime.
            double cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds / phases.Count, mainCpu = (MainThreadCpuMs() - main0) / phases.Count;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}, {name,-28}: {phases.Count / sw.Elapsed.TotalSeconds:0.0} fps; draw lists {phases.Average(x => x.Prepare):0.00}, scene {phases.Average(x => x.Scene):0.00}, UI {phases.Average(x => x.Passes):0.00}, present {phases.Average(x => x.Present):0.00} ms; process {cpu:0.0} ms, main {mainCpu:0.0} ms a frame; {window.DrawCalls} calls; load {LoadAverage()}"));
            // Taken before On runs, so the picture shows the scene with the part still off. The
            // file name is the label with dashes and the entry's index: for the label "hall", the
            // fog entry gives hall-5.png.
            if (Environment.GetEnvironmentVariable("HALL_BENCH_SHOTS") is { Length: > 0 } shots)
                window.SaveScreenshot(System.IO.Path.Combine(shots, label.Replace(' ', '-') + "-" + parts.FindIndex(x => x.Name == name).ToString(CultureInfo.InvariantCulture) + ".png"));
            on();
            RenderSettings.Fog = fog;
        }
        window.FinishPhases = false;
    }

    /// <summary>
    /// Builds the name from the root down, as in Hall/Lamp/Bulb. This method hides the Path class
    /// inside HallBench, which is why file paths here are written with System.IO.Path in full.
    /// </summary>
    static string Path(Node n) => n.Parent == null ? n.Name : Path(n.Parent) + "/" + n.Name;

    /// <summary>Processor time of the calling thread so far (user and system), in milliseconds; a measure of its work that the machine's load hardly changes.</summary>
    internal static double MainThreadCpuMs()
    {
        // A failed read gives 0 instead of ending the benchmark. Where both readings fail, the
        // difference the callers print is 0.0 ms, which then means not measured.
        try
        {
            // The thread-self entry belongs to whichever thread reads it, so both readings of a
            // pair must be made on the thread that steps the runtime.
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // The second field is the command name in brackets and may itself hold spaces or
            // brackets, so the split starts after the last closing one. Field n of the line is
            // then at index n - 3, which puts 14 and 15 at 11 and 12. A tick is taken as 10 ms:
            // 250 user and 50 system ticks give 3000 ms.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 and 15 of the line (user and system ticks), counted from the state field as 3.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * 10.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return 0; }
    }

    /// <summary>Where the working set goes: the process's own and mapped pages, the managed heap, and what the engine holds.</summary>
    internal static string MemoryParts(Runtime rt, RaylibWindow window)
    {
        long texGpu = 0, texCpu = 0, meshCpu = 0;
        int textures = 0, meshes = 0;
        foreach (var r in window.Gpu.Uploaded)
        {
            // An estimate at four bytes a pixel, whatever the real format. A full mipmap chain
            // adds about a third, hence 4/3: 1024 × 1024 comes to 4 MiB without mipmaps and about
            // 5.3 MiB with them. The long constant keeps the product from overflowing an int.
            // Render textures are left out.
            if (r is Venue.Engine.Rendering.Texture t && !t.IsRenderTexture) { textures++; texGpu += t.Width * 4L * t.Height * (t.MipMaps ? 4 : 3) / 3; texCpu += t.HoldsPixels ? t.Width * 4L * t.Height : 0; }
            if (r is Mesh m)
            {
                meshes++;
                // Bytes a vertex: 12 for the position, plus the size of each attribute the mesh
                // has. With normals and UV that is 32, so 1000 vertices count as 32,000 bytes; the
                // next line adds four bytes for each index.
                meshCpu += m.VertexCount * (12L + (m.Normals != null ? 12 : 0) + (m.UV != null ? 8 : 0) + (m.Tangents != null ? 16 : 0) + (m.Colors != null ? 16 : 0) + (m.BoneWeights != null ? 32 : 0));
                for (int i = 0; i < m.SubMeshCount; i++) meshCpu += m.GetTriangles(i).Length * 4L;
            }
        }
        var status = File.Exists("/proc/self/status") ? File.ReadAllLines("/proc/self/status") : [];
        // Takes the first number after the key and its colon and turns KiB into MiB, despite the
        // function's name: "RssAnon: 20480 kB" gives 20. A missing line or file gives a question
        // mark.
        string Kb(string key) => status.FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal)) is { } l
            ? (long.Parse(l[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0).ToString("0", CultureInfo.InvariantCulture) : "?";
        // Describes the heap as the last garbage collection saw it, so allocations made since then
        // are not in the figure.
        var info = GC.GetGCMemoryInfo();
        var shapes = Venue.Engine.Physics.PhysicsWorld.Of(rt).ShapeCounts;
        return string.Create(CultureInfo.InvariantCulture,
            $"resident anonymous {Kb("RssAnon")} MiB, mapped files {Kb("RssFile")} MiB; managed heap {info.HeapSizeBytes / 1048576.0:0} MiB (committed {info.TotalCommittedBytes / 1048576.0:0}); " +
            $"{textures} textures on the GPU {texGpu / 1048576.0:0} MiB with mipmaps, their pixels kept in memory {texCpu / 1048576.0:0} MiB; {meshes} meshes on the GPU, their data kept {meshCpu / 1048576.0:0} MiB; physics shapes {shapes.Now}");
    }

    internal static string LoadAverage()
    {
        // Keeps the averages over 1, 5 and 15 minutes and drops the rest of the line: "0.52 0.58
        // 0.59 1/467 12345" becomes "0.52 0.58 0.59".
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>Twins finished by the session hub, on a grid of the hall's floor in front of the own avatar, as the camera looks.</summary>
    static List<(Node Twin, StarterAssetInputsControlled Input, Vector3 Centre)> AddTwins(Runtime rt, RaylibWindow window, string content, int count)
    {
        // The hub and the avatar's controller are taken as present, so this may be called only
        // once the hall is built.
        var hub = WSClient.instance!;
        var player = rt.FindObjectOfType<ThirdPersonController>()!.Node;
        // The scene's package road may hold the controller's package already: a package loads once at a time.
        var package = AssetPackage.Loaded.FirstOrDefault(p => p.Name == "CharacterAnimationController");
        // Remembers whether this method loaded the package, so that it unloads only its own and
        // leaves one the scene is using.
        bool own = package == null;
        if (own) AssetPackage.TryLoadFromFile(System.IO.Path.Combine(content, "Bundles/VR/CharacterAnimationController"), out package, out _);
        var loaded = package!.LoadAsset("CharacterAnimationController");
        // The asset may come as a ready controller or as its JSON text; anything else fails at the
        // cast.
        var controller = loaded as AnimatorController ?? AnimatorController.FromJson((string)loaded!);
        if (own) package.Unload(false);
        // In the view: ahead of the camera that draws the window, from the own avatar on.
        var eye = window.LastFrame.First(f => f.Camera.TargetTexture == null).Camera.Node;
        // The view direction is flattened to the floor, so a tilted camera does not lift or sink
        // the grid. It must not point straight down, as a zero vector cannot be normalized. The
        // right vector is the forward one turned by a quarter: (0, 0, 1) gives (1, 0, 0).
        var forward = Vector3.Normalize(new Vector3(eye.Forward.X, 0, eye.Forward.Z));
        var right = new Vector3(forward.Z, 0, -forward.X);
        var twins = new List<(Node, StarterAssetInputsControlled, Vector3)>();
        // The hub's flag is set to true for each twin below and restored after the loop, so the
        // rest of the session sees the value it had.
        bool external = hub.isExternalAvatar;
        // Visitor 23 stands in row 2, column 3: 3 + 2 × 1.6 = 6.2 m ahead and (3 - 4.5) × 1.6 =
        // -2.4 m along the right vector, so to the left. A count above 100 adds rows farther back.
        for (int i = 0; i < count; i++)
        {
            var look = DemoAvatars.All[i % DemoAvatars.All.Count];
            var model = new Node("Model");
            var loader = model.AddComponent<GltfImport>();
            // Loading goes on while the runtime is stepped, so the models are loaded one at a time
            // and the hub gets each only when its loader is done.
            loader.Begin(System.IO.Path.Combine(content, DemoAvatars.ModelPath(look.Id)));
            while (!loader.IsDone) rt.Step(1);
            var twin = rt.Templates.Instantiate(Templates.PlayerTemplate.TwinName)!;
            twin.Name = "v" + i.ToString(CultureInfo.InvariantCulture);
            twin.SetActive(false);
            // Ten rows of ten, 1.6 m apart, from 3 m in front of the own avatar.
            var centre = player.Position + forward * (3 + i / 10 * 1.6f) + right * ((i % 10 - 4.5f) * 1.6f);
            var record = new CommRequest { type = "Enter", userID = "v" + i.ToString(CultureInfo.InvariantCulture) + "@bench.local", username = "Visitor " + i.ToString(CultureInfo.InvariantCulture) };
            hub.isExternalAvatar = true;
            hub.OnAvatarLoaded(model, record, twin, centre);
            // Set after OnAvatarLoaded, once the twin has its model; a twin without an Animator
            // among its nodes would fail here.
            twin.GetComponentInChildren<Animator>()!.Controller = controller;
            twins.Add((twin, twin.GetComponent<StarterAssetInputsControlled>()!, centre));
        }
        hub.isExternalAvatar = external;
        return twins;
    }

    /// <summary>
    /// Measures the same scene twice: first with the GL left to run as in normal use, for the true
    /// frame rate, then finished after each phase, for a truer split between them. An empty twins
    /// list leaves out the visitor figures.
    /// </summary>
    static void Measure(Runtime rt, RaylibWindow window, string label, List<(Node Twin, StarterAssetInputsControlled Input, Vector3 Centre)> twins, string? screenshot)
    {
        foreach (bool finish in new[] { false, true })
        {
            window.FinishPhases = finish;
            var frames = new List<double>();
            var phases = new List<RaylibWindow.FramePhases>();
            using var self = Process.GetCurrentProcess();
            var animators = twins.Select(t => t.Twin.GetComponentInChildren<Animator>()).OfType<Animator>().ToList();
            // These counters only grow, so the starting values are subtracted after the loop. The
            // allocation counter is that of the calling thread alone.
            long samplings0 = animators.Sum(a => a.Samplings), allocated0 = GC.GetAllocatedBytesForCurrentThread();
            var cpu0 = self.TotalProcessorTime;
            double main0 = MainThreadCpuMs();
            var sw = Stopwatch.StartNew();
            int frame = 0;
            while (sw.Elapsed.TotalSeconds < Seconds)
            {
                // Each visitor gets a line every 60 frames, a second at 60 fps, offset by its
                // index k: visitor 0 at frames 0 and 60, visitor 1 at 59 and 119. With 100
                // visitors, one or two are moved in a frame instead of all at once.
                foreach (var (_, input, centre) in twins.Where((_, k) => (frame + k) % 60 == 0))
                {
                    // The target runs round a circle of 0.6 m about the visitor's centre, 0.9
                    // radians further with each line, which is a move of about 0.52 m. Adding
                    // centre.X puts the columns out of step. The factor 57.3 turns radians into
                    // degrees.
                    float a = frame / 60f * 0.9f + centre.X;
                    input.Receive(new Vector2(0, 1), centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.6f, new Vector3(0, -a * 57.3f, 0), false, false, false, 1.8f);
                }
                // Only the step is timed: handing out the movement lines above is outside the
                // frame times, though it still counts in the frame rate and processor time.
                long t0 = Stopwatch.GetTimestamp();
                rt.Step(1);
                frames.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                phases.Add(window.LastPhases);
                frame++;
            }
            if (screenshot != null && !finish) window.SaveScreenshot(screenshot);
            double seconds = sw.Elapsed.TotalSeconds;
            self.Refresh();
            double cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds / frames.Count, mainCpu = (MainThreadCpuMs() - main0) / frames.Count;
            double mean = frames.Average();
            double sampled = (animators.Sum(a => a.Samplings) - samplings0) / (double)frames.Count;
            double allocated = (GC.GetAllocatedBytesForCurrentThread() - allocated0) / 1024.0 / frames.Count;
            string poses = animators.Count > 0 ? string.Create(CultureInfo.InvariantCulture, $"visitors' poses sampled {sampled:0.0} a frame; ") : "";
            // Percentiles are picked by index from the sorted times: of 480 frames, p50 is at
            // index 240 and p99 at 475. The index stays below the count, so even a single frame
            // works.
            var sorted = frames.Order().ToList();
            var p = new RaylibWindow.FramePhases(phases.Average(x => x.Prepare), phases.Average(x => x.Offscreen), phases.Average(x => x.Scene), phases.Average(x => x.Passes), phases.Average(x => x.Present));
            // Update is not timed itself but is what remains of the mean frame after the five
            // phases, so any untimed work in the step lands here.
            double update = mean - p.Prepare - p.Offscreen - p.Scene - p.Passes - p.Present;
            using var process = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label}{(finish ? " (GL finished after each phase)" : "")}: {frames.Count / seconds:0.0} fps, frame p50 {sorted[sorted.Count / 2]:0.00} ms, p99 {sorted[(int)(sorted.Count * 0.99)]:0.00} ms; " +
                $"update {update:0.00}, draw lists {p.Prepare:0.00}, render targets {p.Offscreen:0.00}, scene {p.Scene:0.00}, UI {p.Passes:0.00}, present {p.Present:0.00} ms; " +
                $"processor time a frame: main thread {mainCpu:0.0} ms, process {cpu:0.0} ms; main thread allocated {allocated:0} KiB a frame; {poses}" +
                $"working set {process.WorkingSet64 / 1048576.0:0} MiB (managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0} MiB); load average {LoadAverage()}"));
        }
        Console.WriteLine(label + " memory: " + MemoryParts(rt, window));
        // Flattens the last frame's opaque batches and transparent items over all cameras, so an
        // object drawn by two cameras counts twice, in the triangles too.
        var items = window.LastFrame.SelectMany(f => f.List.Opaque.SelectMany(b => b.Items).Concat(f.List.Transparent)).ToList();
        long triangles = items.Sum(i => (long)i.Mesh.GetTriangles(i.SubMesh).Length / 3);
        // A visitor counts as a picture only if its impostor's quad was really drawn in that
        // frame; one without an impostor or a quad does not count.
        int pictured = twins.Count(t => t.Twin.GetComponent<Impostor>()?.Quad is { } q && items.Any(i => i.Renderer == q));
        string pictures = twins.Count > 0 ? string.Create(CultureInfo.InvariantCulture, $"; {pictured} visitors drawn as pictures ({Impostor.PictureSetsTaken} looks pictured)") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {window.LastFrame.Count} cameras, {window.DrawCalls} draw calls, {items.Count} items, {triangles} triangles a frame{pictures}"));
        if (Environment.GetEnvironmentVariable("HALL_BENCH_ITEMS") == "1" && twins.Count > 0)
            foreach (var i in items.Where(i => i.Renderer.Node.Root == twins[^1].Twin))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  last visitor: {Path(i.Renderer.Node)} {i.Mesh.Name} {i.Material.Name}, {i.Mesh.GetTriangles(i.SubMesh).Length / 3} triangles"));
        if (Environment.GetEnvironmentVariable("HALL_BENCH_ITEMS") == "1")
        {
            // The rows are cumulative, so a mesh of 80 vertices counts in each limit of at least
            // 80, and the last row covers all items.
            foreach (int most in new[] { 100, RenderQuality.PerVertexLightingMaxVertices, 1000, int.MaxValue })
                Console.WriteLine($"  items of at most {most} vertices: {items.Count(i => i.Mesh.VertexCount <= most)}, {items.Where(i => i.Mesh.VertexCount <= most).Sum(i => (long)i.Mesh.VertexCount)} vertices (skinned {items.Where(i => i.Mesh.VertexCount <= most && i.Renderer is SkinnedMeshRenderer).Sum(i => (long)i.Mesh.VertexCount)})");
            var batches = window.LastFrame.SelectMany(f => f.List.Opaque).Where(b => b.Static != null).ToList();
            var batched = batches.SelectMany(b => b.Items).Select(i => (i.Renderer, i.SubMesh)).ToHashSet();
            // Matched by renderer and submesh together, because one submesh of a renderer can be
            // in a batch while another is drawn alone.
            var alone = items.Where(i => i.Renderer.Node.IsStatic && !batched.Contains((i.Renderer, i.SubMesh))).ToList();
            Console.WriteLine($"  static batches drawn {batches.Count}: {batches.Sum(b => b.Items.Count)} items in {batches.Sum(b => b.Ranges.Count)} ranges; renderers of static-marked nodes drawn on their own {alone.Count}, of them never combined {alone.Count(i => i.Renderer.StaticPartOf(i.SubMesh) == null)} (transparent {alone.Count(i => i.Material.IsTransparent)})");
            foreach (var i in alone.Where(i => i.Renderer.StaticPartOf(i.SubMesh) is { } part).Take(8))
            {
                // The item was combined once but is now drawn alone. Comparing the combined part
                // with the current item shows why: a False marks the mesh, material or matrix that
                // has changed.
                var part = i.Renderer.StaticPartOf(i.SubMesh)!;
                Console.WriteLine($"  changed since combined: {Path(i.Renderer.Node)}: mesh {ReferenceEquals(part.Source, i.Mesh)}, material {ReferenceEquals(part.Material, i.Material)} {i.Material.Name}, matrix {part.Matrix.Equals(i.Matrix)}");
            }
            // Grouped by the name of the root node, so roots that share a name are counted
            // together; the twelve largest groups show where items miss static batching.
            foreach (var g in items.Where(i => !i.Renderer.Node.IsStatic).GroupBy(i => i.Renderer.Node.Root.Name).OrderByDescending(g => g.Count()).Take(12))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  not static: {g.Key}: {g.Count()} items"));
            Console.WriteLine($"  probes {rt.FindObjectsOfType<ReflectionProbe>().Count}; items with a normal map {items.Count(i => i.Material.GetTexture("_BumpMap") != null)}, metal map {items.Count(i => i.Material.GetTexture("_MetallicGlossMap") != null)}, occlusion {items.Count(i => i.Material.GetTexture("_OcclusionMap") != null)}, emission map {items.Count(i => i.Material.GetTexture("_EmissionMap") != null)}, cut-out {items.Count(i => i.Material.AlphaMode == AlphaMode.Cutout)}, transparent {items.Count(i => i.Material.IsTransparent)}");
        }
        if (Environment.GetEnvironmentVariable("HALL_BENCH_ITEMS") == "1")
            foreach (var g in items.GroupBy(i => i.Renderer.Node.Root.Name).OrderByDescending(g => g.Count()).Take(25))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {g.Key}: {g.Count()} items, {g.Sum(i => i.Mesh.GetTriangles(i.SubMesh).Length / 3)} triangles"));
    }
}
