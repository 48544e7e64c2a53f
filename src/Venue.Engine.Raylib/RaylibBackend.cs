using Raylib_cs;
using Venue.Engine.Diagnostics;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Storage;
using ETexture = Venue.Engine.Rendering.Texture;
using Material = Venue.Engine.Rendering.Material;

namespace Venue.Engine.RaylibBackend;

/// <summary>
/// The native window: opens it on the first frame, draws every live camera (render-texture cameras
/// first, then the window's, each in depth order), then the registered passes, and presents. It
/// uploads meshes and textures on first use and frees them when the engine releases them.
/// If no window can be opened it keeps the headless bookkeeping and draws nothing.
/// </summary>
public sealed class RaylibWindow : Backend, IRenderDevice
{
    readonly string _title;
    readonly int _width, _height;
    readonly bool _msaa, _vsync;
    readonly List<IRaylibPass> _passes = new();
    readonly List<DrawList> _lists = new();
    readonly GpuCache _gpu;
    readonly GpuCache _offline = new((_, _) => Offline, (_, _) => { });
    static readonly object Offline = new();
    RaylibSceneRenderer? _renderer;
    AtlasTextures? _atlas;
    bool _open, _failed;
    bool _instancing = true;

    /// <summary>
    /// Leave the native window open when a runtime shuts down, for the next runtime to take over
    /// (test suites, which would otherwise open and close a window per test).
    /// </summary>
    public static bool KeepWindowBetweenRuntimes { get; set; }

    /// <summary>Why the last window of the process that failed to open did not, for test reports; empty while none failed.</summary>
    public static string LastOpenFailure { get; private set; } = "";

    /// <summary>Whether any runtime of this process has had a window open.</summary>
    public static bool OpenedInProcess { get; private set; }

    public RaylibWindow(string title, int width, int height, bool msaa = true, bool vsync = true)
    {
        _title = title;
        _width = width;
        _height = height;
        _msaa = msaa;
        _vsync = vsync;
        _gpu = new GpuCache(RaylibGpu.Upload, RaylibGpu.Release);
    }

    public override bool HasWindow => _open;
    public override bool PacesFrames => _open && _vsync;
    public override bool CloseRequested => _open && Raylib.WindowShouldClose();

    /// <summary>What is on the GPU now.</summary>
    public GpuCache Gpu => _open ? _gpu : _offline;

    /// <summary>Draw identical opaque mesh-and-material pairs with one instanced call (on by default).</summary>
    public bool Instancing
    {
        get => _instancing;
        set { _instancing = value; if (_renderer != null) _renderer.Instancing = value; }
    }

    /// <summary>Glyph atlas pages on the GPU while the window is open.</summary>
    internal AtlasTextures? Atlas => _open ? _atlas : null;

    /// <summary>Draw calls of the last frame's 3D views.</summary>
    public int DrawCalls => _renderer?.DrawCalls ?? 0;

    /// <summary>Vertex buffers rewritten so far for blend shapes or skinning on the CPU.</summary>
    public long VertexRewrites => _renderer?.VertexRewrites ?? 0;

    /// <summary>The cameras drawn in the last frame, in order, with what each drew.</summary>
    public IReadOnlyList<(Camera Camera, DrawList List)> LastFrame { get; private set; } = Array.Empty<(Camera, DrawList)>();

    public void AddPass(IRaylibPass pass)
    {
        if (!_passes.Contains(pass)) _passes.Add(pass);
    }

    public void RemovePass(IRaylibPass pass) => _passes.Remove(pass);

    public override void FrameStart()
    {
        if (_failed) return;
        if (!_open)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            bool msaa = _msaa && RenderQuality.RequestedMsaaSamples > 1 && !WithoutGraphicsDevice();
            if (msaa) flags |= ConfigFlags.Msaa4xHint;
            if (_vsync) flags |= ConfigFlags.VSyncHint;
            if (Raylib.IsWindowReady())
            {
                // Left open by an earlier runtime, perhaps on another thread. The window system resizes a little later; wait for it.
                KeptContext.Acquire();
                Raylib.SetWindowSize(_width, _height);
                Raylib.SetWindowTitle(_title);
                for (int i = 0; i < 50 && (Raylib.GetRenderWidth() != _width || Raylib.GetRenderHeight() != _height); i++)
                {
                    Raylib.PollInputEvents();
                    Thread.Sleep(2);
                }
            }
            else if (DisplayCheck.NoDisplayNamed() is { } noDisplay)
            {
                _failed = true;
                LastOpenFailure = "no display: " + noDisplay;
                EngineLog.Warning("Window: no display (" + noDisplay + "); running without drawing");
                return;
            }
            else
            {
                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(_width, _height, _title);
                // The renderer is known only once a window is open; on a software one the window opens again without samples.
                if (msaa && Raylib.IsWindowReady() && RenderQuality.IsSoftwareRenderer(GlRenderer()))
                {
                    Raylib.CloseWindow();
                    msaa = false;
                    Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
                    Raylib.InitWindow(_width, _height, _title);
                }
            }
            if (!Raylib.IsWindowReady())
            {
                _failed = true;
                LastOpenFailure = "no window opened";
                EngineLog.Warning("Window: could not open a window; running without drawing");
                return;
            }
            try
            {
                Raylib.SetExitKey(KeyboardKey.Null);
                Raylib.SetTargetFPS(_vsync ? 60 : 0);
                _atlas = new AtlasTextures();
                _renderer = new RaylibSceneRenderer(_atlas) { Instancing = _instancing };
            }
            catch (Exception e)
            {
                // Seen with a window kept from an earlier runtime of the process: say why once, and stay without drawing.
                _failed = true;
                _atlas?.Dispose();
                _atlas = null;
                LastOpenFailure = e.GetType().Name + ": " + e.Message;
                EngineLog.Error("Window: the window is open but drawing could not be set up; running without drawing: " + e);
                return;
            }
            RenderDevice.Current = this;
            _open = true;
            OpenedInProcess = true;
            RenderQuality.Supported = true;
            RenderQuality.MsaaSamples = msaa ? 4 : 1;
            RenderQuality.VSyncCount = _vsync ? 1 : 0;
            RenderQuality.GpuName = GlRenderer();
        }
        Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
    }

    public override void Draw()
    {
        if (!_open || _renderer == null)
        {
            LastFrame = FrameDrawing.Prepare(Runtime, _offline, _lists);
            return;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var frame = FrameDrawing.Prepare(Runtime, _gpu, _lists);
        LastFrame = frame;
        _renderer.BeginFrame();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        long t1 = Phase();
        _renderer.CaptureProbes(Runtime, _gpu);
        // Render textures first, so the views that show them see this frame's picture.
        foreach (var (camera, list) in frame)
        {
            if (camera.TargetTexture is not { } rt || rt.IsDestroyed) continue;
            DrawInto(camera, list, rt);
        }
        long t2 = Phase();
        DrawScreenCameras(frame);
        long t3 = Phase();
        foreach (var pass in Passes())
        {
            try { pass.DrawPass(this); }
            catch (Exception e) { EngineLog.Error($"Window: pass {pass.GetType().Name} failed: {e.Message}"); }
        }
        long t4 = Phase();
        Raylib.EndDrawing();
        _renderer.EndFrame();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastPhases = new FramePhases(Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3), Ms(t5 - t4));
    }

    /// <summary>Where the last frame's drawing went, in milliseconds.</summary>
    public readonly record struct FramePhases(double Prepare, double Offscreen, double Scene, double Passes, double Present);

    /// <summary>The last frame's drawing split by phase (see <see cref="FinishPhases"/>).</summary>
    public FramePhases LastPhases { get; private set; }

    /// <summary>
    /// Wait for the GL to finish each phase before timing the next, so a software renderer's rasterising
    /// is counted where it was asked for rather than at the present (profiling only: it costs overlap).
    /// </summary>
    public bool FinishPhases { get; set; }

    long Phase()
    {
        if (FinishPhases)
        {
            Rlgl.DrawRenderBatchActive();
            GlDirect.Finish();
        }
        return System.Diagnostics.Stopwatch.GetTimestamp();
    }

    static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// The cameras that draw to the window. Below or above render scale 1, or with an image effect on a
    /// camera, they draw into a scene target, and the target reaches the window stretched or through the
    /// effects. Each camera's world-space canvases follow it at once, so they meet its depth.
    /// </summary>
    void DrawScreenCameras(IReadOnlyList<(Camera Camera, DrawList List)> frame)
    {
        float scale = RenderQuality.RenderScale;
        bool scaled = MathF.Abs(scale - 1f) > 0.001f;
        int w = Screen.Width, h = Screen.Height;
        var effects = new List<ImageEffect>();
        foreach (var (camera, _) in frame)
            if (camera.TargetTexture == null)
                foreach (var e in camera.Node.GetComponents<ImageEffect>())
                    if (e.IsActiveAndEnabled) effects.Add(e);
        var ui = Runtime.GetSystem<UiPass>();
        if (!scaled && effects.Count == 0)
        {
            foreach (var (camera, list) in frame)
            {
                if (camera.TargetTexture != null || DrawsNothing(frame, camera, list, ui)) continue;
                _renderer!.DrawCamera(camera, list, _gpu, w, h);
                ui?.DrawWorldCanvases(this, camera, w, h, 1f);
            }
            return;
        }
        int tw = Math.Max(1, (int)MathF.Round(w * scale)), th = Math.Max(1, (int)MathF.Round(h * scale));
        if (_sceneTarget is not { } t || t.Width != tw || t.Height != th || t.IsDestroyed)
        {
            _sceneTarget?.Destroy();
            _sceneTarget = new RenderTexture(tw, th, depth: true, "Scene") { FilterMode = FilterMode.Bilinear };
        }
        if (_gpu.Use(_sceneTarget) is not GpuTexture { Target: { } target }) return;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        foreach (var (camera, list) in frame)
        {
            if (camera.TargetTexture != null || DrawsNothing(frame, camera, list, ui)) continue;
            _renderer!.DrawCamera(camera, list, _gpu, tw, th, pixelScale: (float)tw / w);
            ui?.DrawWorldCanvases(this, camera, tw, th, (float)tw / w);
        }
        Raylib.EndTextureMode();
        if (effects.Count == 0)
        {
            BlitToWindow(target.Texture, tw, th);
            return;
        }
        // Each effect reads what the one before made; the last writes to the window.
        var source = _sceneTarget;
        for (int i = 0; i < effects.Count; i++)
        {
            var destination = i == effects.Count - 1 ? null : RenderDevice.GetTemporary(tw, th);
            try { effects[i].OnRenderImage(source, destination); }
            catch (Exception e) { EngineLog.Error($"Window: image effect {effects[i].GetType().Name} failed: {e.Message}"); }
            if (!ReferenceEquals(source, _sceneTarget)) RenderDevice.ReleaseTemporary(source);
            if (destination != null) source = destination;
        }
    }

    /// <summary>
    /// A camera that only clears depth and has nothing to draw (the UI camera of a scene with no 3D UI in view) would
    /// be a full-screen pass that changes nothing, unless a later camera keeps what is there and draws into it.
    /// </summary>
    static bool DrawsNothing(IReadOnlyList<(Camera Camera, DrawList List)> frame, Camera camera, DrawList list, UiPass? ui)
    {
        if (camera.ClearFlags is not (CameraClearFlags.Depth or CameraClearFlags.Nothing) || list.Visible.Count > 0) return false;
        if (ui != null && ui.HasWorldCanvases(camera)) return false;
        bool after = false;
        foreach (var (other, _) in frame)
        {
            if (other == camera) { after = true; continue; }
            if (after && other.TargetTexture == null && other.ClearFlags == CameraClearFlags.Nothing) return false;
        }
        return true;
    }

    RenderTexture? _sceneTarget;
    ScreenBlurProgram? _blur;

    // Render textures are stored bottom row first: the source rectangle flips them.
    static void BlitToWindow(Texture2D texture, int width, int height) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, Screen.Width, Screen.Height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);

    void IRenderDevice.Blit(RenderTexture source, RenderTexture? destination, Material? material, int pass)
    {
        if (!_open || _gpu.Use(source) is not GpuTexture { Target: { } from }) return;
        RenderTexture2D? to = null;
        if (destination != null)
        {
            if (_gpu.Use(destination) is not GpuTexture { Target: { } d }) return;
            to = d;
        }
        bool blur = material?.Shader.Model == ShadingModel.ScreenBlur && pass >= 0;
        if (blur) _blur ??= new ScreenBlurProgram();
        if (blur && !_blur!.Has(pass)) return;
        Rlgl.DrawRenderBatchActive();
        if (to is { } target)
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        }
        if (blur) _blur!.Begin(pass, source.Width, source.Height, material!.HasFloat("_BlurSize") ? material.GetFloat("_BlurSize") : 1f);
        int dw = destination?.Width ?? Screen.Width, dh = destination?.Height ?? Screen.Height;
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, source.Width, -source.Height), new Rectangle(0, 0, dw, dh), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        if (blur) Raylib.EndShaderMode();
        if (to != null) Raylib.EndTextureMode();
    }

    /// <summary>A Linux machine with no graphics device node can only draw in software: no window need open twice to learn it.</summary>
    static bool WithoutGraphicsDevice() =>
        OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri") && !File.Exists("/dev/nvidia0");

    const uint GlRendererName = 0x1F01;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    /// <summary>The driver's name for the graphics processor; empty where the GL library cannot be asked.</summary>
    static string GlRenderer()
    {
        try { return System.Runtime.InteropServices.Marshal.PtrToStringAnsi(GlGetString(GlRendererName)) ?? ""; }
        catch (DllNotFoundException) { return ""; }
        catch (EntryPointNotFoundException) { return ""; }
    }

    IEnumerable<IRaylibPass> Passes()
    {
        var all = new List<IRaylibPass>(_passes);
        foreach (var s in Runtime.Systems)
            if (s is IRaylibPass p && !all.Contains(p)) all.Add(p);
        return all.Select((p, i) => (p, i)).OrderBy(x => x.p.Order).ThenBy(x => x.i).Select(x => x.p);
    }

    void DrawInto(Camera camera, DrawList list, RenderTexture rt)
    {
        if (_gpu.Use(rt) is not GpuTexture { Target: { } target }) return;
        Raylib.BeginTextureMode(target);
        _renderer!.DrawCamera(camera, list, _gpu, rt.Width, rt.Height);
        Raylib.EndTextureMode();
    }

    public override void FrameEnd()
    {
        if (_open) _gpu.ReleaseRequested();
        else _offline.ReleaseRequested();
    }

    /// <summary>The last presented frame as a texture (rows top first).</summary>
    public ETexture? CaptureScreen()
    {
        if (!_open) return null;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var rgba = CopyPixels(image, flip: false);
            if (rgba == null) return null;
            var t = new ETexture(image.Width, image.Height, "Screen");
            t.SetPixels(rgba, image.Width, image.Height);
            return t;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Writes the last frame as PNG, or JPEG when the path ends in .jpg or .jpeg.</summary>
    public override bool SaveScreenshot(string path)
    {
        var shot = CaptureScreen();
        if (shot?.Pixels == null) return false;
        try
        {
            var ext = Path.GetExtension(path).ToLowerInvariant();
            bool jpeg = ext is ".jpg" or ".jpeg";
            var bytes = ETexture.EncodeRgba(shot.Pixels, shot.Width, shot.Height, jpeg, 90);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Screenshot: could not write it ({e.Message})");
            return false;
        }
    }

    static unsafe byte[]? CopyPixels(Image image, bool flip)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int row = image.Width * 4;
        var rgba = new byte[row * image.Height];
        var src = new ReadOnlySpan<byte>(image.Data, rgba.Length);
        for (int y = 0; y < image.Height; y++)
            src.Slice((flip ? image.Height - 1 - y : y) * row, row).CopyTo(rgba.AsSpan(y * row, row));
        return rgba;
    }

    ETexture? IRenderDevice.ReadPixels(RenderTexture texture)
    {
        if (!_open || _gpu.Use(texture) is not GpuTexture { Target: { } target }) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // GPU rows run bottom first; textures keep them top first.
            var rgba = CopyPixels(image, flip: true);
            if (rgba == null) return null;
            var t = new ETexture(image.Width, image.Height, texture.Name);
            t.SetPixels(rgba, image.Width, image.Height);
            return t;
        }
        finally { Raylib.UnloadImage(image); }
    }

    bool IRenderDevice.RenderNow(Camera camera)
    {
        if (!_open || _renderer == null || camera.TargetTexture is not { } rt || !camera.IsActiveAndEnabled) return false;
        var list = new DrawList();
        list.Build(RenderWorld.Of(Runtime), camera);
        foreach (var b in list.Opaque) _gpu.Use(b.Mesh);
        DrawInto(camera, list, rt);
        Rlgl.DrawRenderBatchActive();
        return true;
    }

    public override void Shutdown()
    {
        if (!_open) return;
        _gpu.ReleaseAll();
        _renderer?.Dispose();
        _renderer = null;
        _atlas?.Dispose();
        _atlas = null;
        _sceneTarget?.Destroy();
        _sceneTarget = null;
        _blur?.Dispose();
        _blur = null;
        RenderQuality.Supported = false;
        if (ReferenceEquals(RenderDevice.Current, this)) RenderDevice.Current = null;
        if (!KeepWindowBetweenRuntimes) Raylib.CloseWindow();
        else KeptContext.Release();
        _open = false;
    }
}
