using System.Numerics;
using Venue.Engine.Diagnostics;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Engine.Loop;

/// <summary>
/// Owns the world and its frame. One frame: main-thread work handed over by other threads,
/// pending Starts, fixed steps (FixedUpdate, then the systems' fixed step), Update, timers,
/// routines, LateUpdate, draw, end-of-frame routines, deferred destroys, then a pending scene load.
/// The most recently created runtime is <see cref="Current"/>; nodes made without a parent join it.
/// </summary>
public sealed class Runtime : IDisposable
{
    public static Runtime? Current { get; private set; }

    readonly List<Node> _roots = new();
    // Replaced, never changed in place, so a system added during a frame's pass over them is safe.
    List<EngineSystem> _systems = new();
    readonly ComponentList _update = new(static c => c.UpdateSlot, static (c, s) => c.UpdateSlot = s);
    readonly ComponentList _fixedUpdate = new(static c => c.FixedSlot, static (c, s) => c.FixedSlot = s);
    readonly ComponentList _lateUpdate = new(static c => c.LateSlot, static (c, s) => c.LateSlot = s);
    readonly List<Component> _pendingStart = new();
    readonly List<object> _destroyQueue = new();
    readonly List<(object Target, double At)> _delayedDestroys = new();
    double _lastClock;
    double _startClock;
    double _accumulator;
    int _stagingDepth;
    SceneLoad? _pendingScene;

    public TimeState Time { get; } = new();
    public IClock Clock { get; }
    public ManualClock? ManualClock => Clock as ManualClock;
    public Scheduler Scheduler { get; }
    public Templates Templates { get; }
    public Scenes Scenes { get; }
    public Backend Backend { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Frame length that <see cref="Step"/> advances a manual clock by.</summary>
    public float StepSeconds { get; set; } = 1f / 60f;

    public event Action? Quitting;

    internal Node? StagingHolder { get; private set; }
    internal List<Node> RootList => _roots;
    public IReadOnlyList<Node> Roots => _roots;

    public Runtime(IClock? clock = null, Backend? backend = null)
    {
        Clock = clock ?? new ManualClock();
        Scheduler = new Scheduler(this);
        Templates = new Templates(this);
        Scenes = new Scenes(this);
        Backend = backend ?? new HeadlessBackend();
        Current = this;
        _lastClock = _startClock = Clock.Now;
        AddSystem(Backend);
    }

    public void MakeCurrent() => Current = this;

    // ---------------- systems ----------------

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        // Stable: equal orders keep the order they were added in.
        _systems = _systems.Append(system).OrderBy(s => s.Order).ToList();
        return system;
    }

    /// <summary>The systems in the order they run.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public void Post(Action work) => Scheduler.Post(work);

    // ---------------- roots and look-ups ----------------

    internal void AddRoot(Node n) => _roots.Add(n);
    internal void RemoveRoot(Node n) => _roots.Remove(n);

    /// <summary>
    /// First active node with the name, depth first over the roots. A name with '/' is a path from a
    /// root ("A/B/C", an optional leading '/'), every node on it active.
    /// </summary>
    public Node? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var path = name.StartsWith('/') ? name[1..] : name;
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var root in _roots)
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var hit = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                if (hit != null && hit.ActiveInHierarchy) return hit;
            }
            return null;
        }
        foreach (var root in _roots)
        {
            var hit = root.FindInDescendants(name, includeInactive: false);
            if (hit != null) return hit;
        }
        return null;
    }

    public Node? FindWithTag(string tag)
    {
        foreach (var root in _roots)
            foreach (var n in root.SelfAndDescendants())
                if (n.ActiveInHierarchy && n.Tag == tag) return n;
        return null;
    }

    public List<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        foreach (var root in _roots)
            foreach (var n in root.SelfAndDescendants())
                if (n.ActiveInHierarchy && n.Tag == tag) list.Add(n);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    // ---------------- instantiation ----------------

    /// <summary>
    /// Runs <paramref name="build"/> with new parentless nodes held under a hidden inactive node, so
    /// a whole tree is made before any of its components wakes.
    /// </summary>
    internal T Staged<T>(Func<T> build)
    {
        StagingHolder ??= new Node(this, "(staging)");
        _stagingDepth++;
        try { return build(); }
        finally { _stagingDepth--; }
    }

    internal bool IsStaging => _stagingDepth > 0;

    internal Node? StagingTarget => _stagingDepth > 0 ? StagingHolder : null;

    /// <summary>Copies a node tree with its components; references inside the tree point to the copies.</summary>
    public Node Instantiate(Node original, Node? parent = null, bool keepWorldPose = false)
    {
        var copy = Staged(() => Cloning.Clone(original));
        copy.LocalPosition = original.LocalPosition;
        copy.LocalRotation = original.LocalRotation;
        copy.LocalScale = original.LocalScale;
        if (keepWorldPose) { copy.Position = original.Position; copy.Rotation = original.Rotation; }
        PlaceStaged(copy, parent, keepWorldPose: keepWorldPose);
        return copy;
    }

    public Node Instantiate(Node original, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = Staged(() => Cloning.Clone(original));
        copy.LocalScale = original.LocalScale;
        copy.Position = position;
        copy.Rotation = rotation;
        PlaceStaged(copy, parent, keepWorldPose: true);
        return copy;
    }

    internal void PlaceStaged(Node staged, Node? parent, bool keepWorldPose)
    {
        staged.SetParent(parent, keepWorldPose);
    }

    // ---------------- destruction ----------------

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> seconds). Twice is harmless.</summary>
    public void Destroy(Node? node, float delay = 0f)
    {
        if (node == null || node.IsDestroyed) return;
        if (delay > 0f) { _delayedDestroys.Add((node, Time.TimeSinceStart + delay)); return; }
        if (node.DestroyPending && _destroyQueue.Contains(node)) return;
        node.MarkDestroyPending();
        _destroyQueue.Add(node);
    }

    public void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.IsDestroyed) return;
        if (delay > 0f) { _delayedDestroys.Add((component, Time.TimeSinceStart + delay)); return; }
        if (component.DestroyPending) return;
        component.DestroyPending = true;
        _destroyQueue.Add(component);
    }

    public void DestroyImmediate(Node? node)
    {
        if (node == null || node.IsDestroyed) return;
        node.MarkDestroyPending();
        DestroyNodeNow(node);
    }

    public void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.DestroyPending = true;
        DestroyComponentNow(component);
    }

    // Order: OnDisable for every live component of the subtree, parents before children and in
    // component order; then OnDestroy in the same order.
    void DestroyNodeNow(Node node)
    {
        if (node.IsDestroyed) return;
        node.DetachForDestroy();
        var nodes = node.SelfAndDescendants().ToList();
        foreach (var n in nodes)
            foreach (var c in n.Components.ToArray()) Lifecycle.Disable(c);
        foreach (var n in nodes)
        {
            foreach (var c in n.Components.ToArray()) Lifecycle.Finish(c);
            n.IsDestroyed = true;
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.Disable(c);
        Lifecycle.Finish(c);
        c.Node.RemoveComponentEntry(c);
    }

    void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.TimeSinceStart;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at) = _delayedDestroys[i];
                if (at > now + 1e-9) continue;
                _delayedDestroys.RemoveAt(i);
                if (target is Node n) Destroy(n); else Destroy((Component)target);
            }
        }
        // Destroy callbacks may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            if (_destroyQueue[i] is Node n) DestroyNodeNow(n);
            else DestroyComponentNow((Component)_destroyQueue[i]);
        }
        _destroyQueue.Clear();
    }

    // ---------------- component registration ----------------

    internal void QueueStart(Component c)
    {
        if (c.StartQueued) return;
        c.StartQueued = true;
        _pendingStart.Add(c);
    }

    internal void Register(Component c)
    {
        var hooks = Lifecycle.HooksOf(c.GetType());
        if ((hooks & Lifecycle.Hooks.Update) != 0) _update.Add(c);
        if ((hooks & Lifecycle.Hooks.FixedUpdate) != 0) _fixedUpdate.Add(c);
        if ((hooks & Lifecycle.Hooks.LateUpdate) != 0) _lateUpdate.Add(c);
    }

    internal void Unregister(Component c)
    {
        _update.Remove(c);
        _fixedUpdate.Remove(c);
        _lateUpdate.Remove(c);
    }

    void RunPendingStarts()
    {
        // Starts may add components; those start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (!c.Live || c.Started || c.IsDestroyed) continue;
            c.Started = true;
            Lifecycle.Call(c, "Start", static x => x.Start());
            if (c.Live) Register(c);
        }
        _pendingStart.Clear();
    }

    // ---------------- scenes ----------------

    internal void RequestScene(SceneLoad load) => _pendingScene = load;

    internal void LoadSceneNow(SceneLoad load)
    {
        foreach (var root in _roots.ToArray())
        {
            if (root.KeepAcrossScenes) continue;
            root.MarkDestroyPending();
            DestroyNodeNow(root);
        }
        Scenes.Build(load);
    }

    // ---------------- the frame ----------------

    /// <summary>Advances a manual clock by <see cref="StepSeconds"/> and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !HasQuit; i++)
        {
            ManualClock?.Advance(StepSeconds);
            RunFrame();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of manual-clock time.</summary>
    public void StepSecondsOf(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / StepSeconds - 1e-4f);
        Step(Math.Max(frames, 1));
    }

    public void RunFrame()
    {
        Current = this;
        Time.FrameCount++;
        double now = Clock.Now;
        float unscaled = (float)Math.Min(now - _lastClock, Time.MaximumDeltaTime);
        _lastClock = now;
        Time.UnscaledDeltaTime = unscaled;
        Time.FrameDeltaTime = unscaled * Time.TimeScale;
        Time.UnscaledTimeSinceStart += unscaled;
        Time.TimeSinceStart += Time.FrameDeltaTime;
        Time.RealTimeSinceStart = now - _startClock;

        Scheduler.RunPosted();
        foreach (var s in _systems) Guard(s, "FrameStart", static x => x.FrameStart());
        RunPendingStarts();

        RunFixedSteps();

        RunPendingStarts();
        _update.ForEach(static c => Lifecycle.Call(c, "Update", static x => x.Update()));
        foreach (var s in _systems) Guard(s, "Update", static x => x.Update());
        Scheduler.RunTimers();
        Scheduler.RunFrameRoutines();
        _lateUpdate.ForEach(static c => Lifecycle.Call(c, "LateUpdate", static x => x.LateUpdate()));
        foreach (var s in _systems) Guard(s, "LateUpdate", static x => x.LateUpdate());
        foreach (var s in _systems) Guard(s, "Draw", static x => x.Draw());
        Scheduler.RunEndOfFrameRoutines();
        RunDestroys();
        if (_pendingScene is { } load)
        {
            _pendingScene = null;
            LoadSceneNow(load);
        }
        StoredSettings.FlushAll();
        foreach (var s in _systems) Guard(s, "FrameEnd", static x => x.FrameEnd());
        if (QuitRequested && !HasQuit) FinishQuit();
    }

    void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        _accumulator += Time.FrameDeltaTime;
        int steps = 0;
        Time.RunningSlowly = false;
        while (_accumulator >= step - 1e-7)
        {
            if (steps == Time.MaxFixedStepsPerFrame)
            {
                // Catch-up cap: drop what is left rather than spiral.
                _accumulator = 0;
                Time.RunningSlowly = true;
                break;
            }
            _accumulator -= step;
            steps++;
            Time.InFixedStep = true;
            Time.FixedTime += step;
            try
            {
                _fixedUpdate.ForEach(static c => Lifecycle.Call(c, "FixedUpdate", static x => x.FixedUpdate()));
                foreach (var s in _systems) Guard(s, "FixedStep", x => x.FixedStep(step));
                Scheduler.RunFixedRoutines();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    static void Guard(EngineSystem s, string what, Action<EngineSystem> call)
    {
        try { call(s); }
        catch (Exception e) { EngineLog.Error($"{s.GetType().Name}.{what}: {e}"); }
    }

    /// <summary>Frames a second <see cref="Run"/> keeps to when the backend does not pace frames itself.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Runs frames on the clock until quit or the window closes, sleeping to about
    /// <see cref="TargetFrameRate"/> when the backend does not pace frames itself.
    /// </summary>
    public void Run()
    {
        while (!HasQuit)
        {
            double frameSeconds = 1.0 / Math.Max(1, TargetFrameRate);
            double start = Clock.Now;
            RunFrame();
            if (Backend.CloseRequested && !QuitRequested) Quit();
            if (!Backend.PacesFrames && Clock is RealClock)
            {
                double left = frameSeconds - (Clock.Now - start);
                if (left > 0.001) Thread.Sleep(TimeSpan.FromSeconds(left));
            }
        }
    }

    /// <summary>Asks the runtime to quit at the end of the current frame.</summary>
    public void Quit() => QuitRequested = true;

    void FinishQuit()
    {
        HasQuit = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { EngineLog.Error($"Quitting: {e}"); }
        foreach (var root in _roots.ToArray())
            foreach (var n in root.SelfAndDescendants().ToList())
                foreach (var c in n.Components.ToArray())
                    if (c.Awoken && !c.IsDestroyed) Lifecycle.Call(c, "OnApplicationQuit", static x => x.OnApplicationQuit());
        StoredSettings.FlushAll();
    }

    /// <summary>
    /// Tears the world down (every component's OnDisable and OnDestroy, so what they registered beyond the
    /// world, such as a static instance, goes with it), then shuts the systems down.
    /// </summary>
    public void Dispose()
    {
        foreach (var root in _roots.ToArray()) DestroyImmediate(root);
        _roots.Clear();
        _destroyQueue.Clear();
        _delayedDestroys.Clear();
        foreach (var s in _systems) Guard(s, "Shutdown", static x => x.Shutdown());
        if (ReferenceEquals(Current, this)) Current = null;
    }
}
