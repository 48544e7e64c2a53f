/*
 * Records component callbacks in order and gives each test a fresh runtime to record from. Probes
 * append to a static journal; a test derived from RuntimeTest drives Rt and reads the entries
 * through Journal or Take.
 */
using Venue.Engine.Scene;

namespace Venue.Engine.Tests;

/// <summary>A component that writes every callback it gets, as "node.Callback", into a journal.</summary>
public class Probe : Component
{
    public static List<string> Journal = new();
    public Action<Probe>? OnAwake, OnStart, OnUpdate;
    /// <summary>
    /// Reaches a probe that does not exist yet, where OnAwake needs an instance to be set on.
    /// </summary>
    public static Action<Probe>? NextAwake;

    protected virtual string Label => Name;
    void Log(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake()
    {
        Log("Awake");
        // Cleared before it is called, so a probe made inside the hook does not run it again.
        var hook = NextAwake; NextAwake = null;
        hook?.Invoke(this);
        OnAwake?.Invoke(this);
    }
    protected internal override void OnEnable() => Log("OnEnable");
    protected internal override void OnDisable() => Log("OnDisable");
    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook causes comes after it in the
    /// journal.
    /// </summary>
    protected internal override void Start() { Log("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Log("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Log("FixedUpdate");
    protected internal override void LateUpdate() => Log("LateUpdate");
    protected internal override void OnDestroy() => Log("OnDestroy");
    protected internal override void OnApplicationQuit() => Log("OnApplicationQuit");
}

/// <summary>A second probe kind, so one node can carry two.</summary>
public class ProbeB : Probe
{
    protected override string Label => Name + "#B";
}

/// <summary>Fresh runtime on a manual clock per test, with an empty journal.</summary>
public abstract class RuntimeTest : IDisposable
{
    protected readonly Runtime Rt;
    protected List<string> Journal => Probe.Journal;

    protected RuntimeTest()
    {
        // Journal and hook are static and would carry over from the test before, so they are reset
        // before the runtime starts.
        Probe.Journal = new List<string>();
        Probe.NextAwake = null;
        Rt = new Runtime();
    }

    protected List<string> Take()
    {
        // The copy is needed because Clear empties the very list the journal is; the next call
        // then returns only newer entries.
        var copy = Probe.Journal.ToList();
        Probe.Journal.Clear();
        return copy;
    }

    public virtual void Dispose() => Rt.Dispose();
}
