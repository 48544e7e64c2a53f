using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Venue.Engine.Diagnostics;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Engine.Host;

/// <summary>
/// Delivers host calls as a host page would: to the first active node of the given name, calling
/// the public method of that name (one text parameter, or none) on each of its components that
/// declares one. Calls may be sent from any thread; they run on the main thread, in the order
/// sent, after the components' Update. A call that finds no target, or whose method throws, is
/// logged and goes no further: the host never gets an exception back.
/// </summary>
public sealed class HostCalls : EngineSystem
{
    readonly ConcurrentQueue<HostCall> _queue = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static HostCalls Of(Runtime runtime) => runtime.GetSystem<HostCalls>() ?? runtime.AddSystem(new HostCalls());

    /// <summary>Queues a call for the main thread; safe from any thread.</summary>
    public void Send(HostCall call) => _queue.Enqueue(call);

    public void Send(string objectName, string methodName, string argument = "") => Send(new HostCall(objectName, methodName, argument));

    /// <summary>Queues a call written as "Object.Method=argument"; false (and logged) when the text is not one.</summary>
    public bool Send(string text)
    {
        if (HostCall.TryParse(text, out var call)) { Send(call); return true; }
        EngineLog.Warning($"HostBridge: '{text}' is not a call (Object.Method=argument)");
        return false;
    }

    /// <summary>
    /// Reads calls from <paramref name="reader"/>, one a line, on a background thread until it ends
    /// (the desktop's host console). Blank lines are skipped.
    /// </summary>
    public Thread Listen(TextReader reader)
    {
        var thread = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = reader.ReadLine()) != null)
                    if (!string.IsNullOrWhiteSpace(line)) Send(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                EngineLog.Warning("HostBridge: the host console closed: " + e.Message);
            }
        }) { IsBackground = true, Name = "host console" };
        thread.Start();
        return thread;
    }

    public override void Update()
    {
        // Calls sent while these run wait for the next frame.
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var call); n--) Dispatch(call);
    }

    /// <summary>Delivers a call at once; main thread only.</summary>
    public HostCallResult Dispatch(HostCall call)
    {
        var node = Runtime.Find(call.Object);
        if (node == null)
        {
            EngineLog.Warning($"HostBridge: no object named '{call.Object}' for {call}");
            return HostCallResult.NoObject;
        }
        var result = HostCallResult.NoMethod;
        foreach (var component in node.Components.ToArray())
        {
            if (component.IsDestroyed) continue;
            var method = Find(component.GetType(), call.Method);
            if (method == null) continue;
            try
            {
                var returned = method.Invoke(component, method.GetParameters().Length == 1 ? new object[] { call.Argument } : null);
                if (returned is IEnumerator routine) component.StartRoutine(routine);
                if (result == HostCallResult.NoMethod) result = HostCallResult.Delivered;
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Error($"HostBridge: {call}: {e.InnerException?.Message ?? e.Message}");
                result = HostCallResult.Failed;
            }
        }
        if (result == HostCallResult.NoMethod)
            EngineLog.Warning($"HostBridge: '{call.Object}' has no public method '{call.Method}'");
        return result;
    }

    // Only methods of the program's own component classes: the engine's base members (routines,
    // timers, destroy) are not the host's to call.
    static MethodInfo? Find(Type type, string name) => Methods.GetOrAdd((type, name), static key =>
    {
        var (t, n) = key;
        MethodInfo? none = null, text = null;
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != n || m.IsSpecialName || m.IsGenericMethodDefinition) continue;
            if (m.DeclaringType == null || !typeof(Component).IsAssignableFrom(m.DeclaringType) || m.DeclaringType == typeof(Component)) continue;
            var p = m.GetParameters();
            if (p.Length == 0) none ??= m;
            else if (p.Length == 1 && p[0].ParameterType == typeof(string)) text ??= m;
        }
        return text ?? none;
    });
}
