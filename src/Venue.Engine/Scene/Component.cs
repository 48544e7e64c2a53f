using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Venue.Engine.Loop;
using Venue.Engine.Routines;

namespace Venue.Engine.Scene;

/// <summary>
/// Base of every behaviour attached to a node. The engine calls the lifecycle methods:
/// Awake once when the node is first active in the hierarchy; OnEnable/OnDisable whenever the
/// component becomes live or stops being live (enabled and its node active in the hierarchy);
/// Start once before the first Update; Update, FixedUpdate and LateUpdate while live;
/// OnDestroy when destroyed after having woken; OnApplicationQuit when the runtime quits.
/// </summary>
public abstract class Component
{
    Node? _node;
    bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Live;
    internal bool StartQueued;
    internal bool DestroyPending;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal List<Routine>? Routines;

    public Node Node => _node ?? throw new InvalidOperationException("Component is not attached to a node.");
    public bool IsDestroyed { get; internal set; }
    public Runtime Runtime => Node.Runtime;
    public string Name => Node.Name;

    /// <summary>True while the component is enabled and its node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node != null && !IsDestroyed) Lifecycle.Refresh(this);
        }
    }

    internal void Attach(Node node) => _node = node;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a copy made by <see cref="Runtime.Instantiate(Node, Node?)"/>, before it wakes.</summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetEngineState(Node node)
    {
        _node = node;
        Awoken = Started = Live = StartQueued = DestroyPending = false;
        IsDestroyed = false;
        UpdateSlot = FixedSlot = LateSlot = -1;
        Routines = null;
    }

    // --- convenience ---

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    /// <summary>
    /// Registers this as the single instance of its kind. A later duplicate destroys its own node
    /// and returns false, so Awake can return at once.
    /// </summary>
    protected bool ClaimSingleton<T>(ref T? slot) where T : Component
    {
        if (slot != null && slot.IsAlive() && !ReferenceEquals(slot, this))
        {
            Runtime.Destroy(Node);
            return false;
        }
        slot = (T)(object)this;
        return true;
    }

    /// <summary>As <see cref="ClaimSingleton{T}"/>, where one held by another runtime (a world that has ended) gives way.</summary>
    protected bool ClaimRuntimeSingleton<T>(ref T? slot) where T : Component
    {
        if (slot != null && !ReferenceEquals(slot.Runtime, Runtime)) slot = null;
        return ClaimSingleton(ref slot);
    }

    // --- routines ---

    /// <summary>Starts a waiting routine; it runs synchronously up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Node.Runtime.Scheduler.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    // --- timers, keyed by method name so they can be cancelled by name ---

    public void Invoke(string methodName, float delay) => Runtime.Scheduler.AddTimer(this, methodName, ResolveMethod(methodName), delay, 0);
    public void InvokeRepeating(string methodName, float delay, float interval) => Runtime.Scheduler.AddTimer(this, methodName, ResolveMethod(methodName), delay, interval);
    public void Invoke(Action action, float delay) => Runtime.Scheduler.AddTimer(this, action.Method.Name, action, delay, 0);
    public void InvokeRepeating(Action action, float delay, float interval) => Runtime.Scheduler.AddTimer(this, action.Method.Name, action, delay, interval);
    public void CancelInvoke(string methodName) => Runtime.Scheduler.CancelTimers(this, methodName);
    public void CancelInvoke() => Runtime.Scheduler.CancelTimers(this, null);
    public bool IsInvoking(string methodName) => Runtime.Scheduler.HasTimer(this, methodName);
    public bool IsInvoking() => Runtime.Scheduler.HasTimer(this, null);

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    Action? ResolveMethod(string name)
    {
        var method = MethodCache.GetOrAdd((GetType(), name), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null) return m;
            }
            return null;
        });
        if (method == null)
        {
            Diagnostics.EngineLog.Error($"Invoke: {GetType().Name} has no method {name}()");
            return null;
        }
        return (Action)method.CreateDelegate(typeof(Action), this);
    }

    public override string ToString() => $"{GetType().Name} on {(_node == null ? "(none)" : _node.Name)}";
}

public static class AliveExtensions
{
    /// <summary>False for null and for nodes destroyed or about to be destroyed at the end of the frame.</summary>
    public static bool IsAlive(this Node? node) => node != null && !node.IsDestroyed && !node.DestroyPending;

    public static bool IsAlive(this Component? component) =>
        component != null && !component.IsDestroyed && !component.DestroyPending && component.Node.IsAlive();
}
