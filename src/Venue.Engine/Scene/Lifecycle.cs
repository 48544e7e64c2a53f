/*
 * Component callbacks are driven here from the state flags kept on each component. Refresh works
 * out whether a component should be live, compares that with Live, fires the callbacks for the
 * change and tells the runtime to queue, register or unregister it. Teardown is split: Finish
 * neither clears Live nor calls OnDisable, so a live component has to go through Disable first.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Venue.Engine.Diagnostics;

namespace Venue.Engine.Scene;

/// <summary>Moves components between woken, live and destroyed, calling their callbacks in order.</summary>
internal static class Lifecycle
{
    [Flags]
    internal enum Hooks { None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8 }

    static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    internal static Hooks HooksOf(Type type) => HookCache.GetOrAdd(type, static t =>
    {
        Hooks h = Hooks.None;
        if (Overrides(t, nameof(Component.Update))) h |= Hooks.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) h |= Hooks.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) h |= Hooks.LateUpdate;
        if (Overrides(t, nameof(Component.Start))) h |= Hooks.Start;
        return h;
    });

    /// <summary>
    /// Comparing the base definition rules out a method that merely hides the callback with "new":
    /// that one has its own slot, so the engine's virtual call would not reach it.
    /// </summary>
    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    /// <summary>Brings a component in line with its enabled flag and its node's state.</summary>
    internal static void Refresh(Component c)
    {
        if (c.IsDestroyed) return;
        var node = c.Node;
        if (node.ActiveInHierarchy && !c.Awoken)
        {
            // Set before the callback, so a Refresh triggered from inside Awake does not run Awake
            // again.
            c.Awoken = true;
            Call(c, "Awake", static x => x.Awake());
            // A duplicate singleton destroys itself in Awake: it never goes live.
            if (c.IsDestroyed || c.DestroyPending || node.DestroyPending) return;
        }
        bool shouldBeLive = c.Awoken && c.Enabled && node.ActiveInHierarchy && !c.DestroyPending && !node.DestroyPending;
        if (shouldBeLive == c.Live) return;
        c.Live = shouldBeLive;
        var runtime = node.Runtime;
        if (shouldBeLive)
        {
            Call(c, "OnEnable", static x => x.OnEnable());
            // OnEnable may have switched the component off again; the nested Refresh has then
            // already unregistered it, and going on would register a component that is not live.
            if (!c.Live) return;
            if (c.Started) runtime.Register(c);
            else runtime.QueueStart(c);
        }
        else
        {
            runtime.Unregister(c);
            Call(c, "OnDisable", static x => x.OnDisable());
        }
    }

    /// <summary>Takes a live component out of play and runs OnDestroy; the caller detaches it.</summary>
    internal static void Disable(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        c.Node.Runtime.Unregister(c);
        Call(c, "OnDisable", static x => x.OnDisable());
    }

    internal static void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllRoutines();
        c.Node.Runtime.Scheduler.CancelTimers(c, null);
        // Set before OnDestroy runs, so lookups on the node skip the component and Refresh ignores
        // it during the callback.
        c.IsDestroyed = true;
        if (c.Awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
    }

    /// <summary>
    /// An exception is logged and swallowed, so one failing component does not stop the callbacks
    /// of the others.
    /// </summary>
    internal static void Call(Component c, string what, Action<Component> callback)
    {
        try { callback(c); }
        catch (Exception e) { EngineLog.Error($"{c.GetType().Name}.{what}: {e}"); }
    }
}
