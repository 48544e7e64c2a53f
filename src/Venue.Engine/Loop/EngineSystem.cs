namespace Venue.Engine.Loop;

/// <summary>
/// A part of the engine that runs at fixed points of every frame (physics, input, tweens,
/// animation, audio, drawing). Systems run in ascending <see cref="Order"/>, then in the order added.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>Before anything else in the frame: read input, poll devices.</summary>
    public virtual void FrameStart() { }
    /// <summary>After the components' FixedUpdate, once per fixed step.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After the components' Update, before timers and routines.</summary>
    public virtual void Update() { }
    /// <summary>After the components' LateUpdate.</summary>
    public virtual void LateUpdate() { }
    public virtual void Draw() { }
    /// <summary>After end-of-frame routines and deferred destroys.</summary>
    public virtual void FrameEnd() { }
    public virtual void Shutdown() { }
}

/// <summary>What presents the world: a window, or nothing at all in headless runs.</summary>
public abstract class Backend : EngineSystem
{
    public override int Order => 1000;
    /// <summary>The user closed the window.</summary>
    public virtual bool CloseRequested => false;
    /// <summary>True when the backend waits for the display itself, so the loop need not sleep.</summary>
    public virtual bool PacesFrames => false;
    public virtual bool HasWindow => false;
    /// <summary>Writes the last drawn frame as a PNG. Returns false where there are no pixels.</summary>
    public virtual bool SaveScreenshot(string path) => false;
}

/// <summary>
/// Runs the world without drawing: tests and --headless. It keeps the window backend's bookkeeping
/// (draw lists per camera, which meshes and textures would be on the GPU, their release).
/// </summary>
public sealed class HeadlessBackend : Backend
{
    static readonly object Uploaded = new();
    readonly List<Rendering.DrawList> _lists = new();

    public Rendering.GpuCache Gpu { get; } = new((_, _) => Uploaded, (_, _) => { });

    /// <summary>The cameras drawn in the last frame, in order, with what each drew.</summary>
    public IReadOnlyList<(Rendering.Camera Camera, Rendering.DrawList List)> LastFrame { get; private set; } = Array.Empty<(Rendering.Camera, Rendering.DrawList)>();

    public override void Draw() => LastFrame = Rendering.FrameDrawing.Prepare(Runtime, Gpu, _lists);

    public override void FrameEnd() => Gpu.ReleaseRequested();

    public override void Shutdown() => Gpu.ReleaseAll();
}
