using Venue.Engine.Diagnostics;

namespace Venue.Engine.UI;

/// <summary>Listeners added and removed in code; one failing listener is logged and the others still run.</summary>
/// <summary>An event a copied node gets a copy of: its listeners then and its own from there on.</summary>
internal interface ICopiedEvent
{
    object Copy();
}

public sealed class UiEvent : ICopiedEvent
{
    readonly List<Action> _listeners = new();

    object ICopiedEvent.Copy()
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Error($"UI event listener {l.Method.Name}: {e}"); }
        }
    }
}

public sealed class UiEvent<T> : ICopiedEvent
{
    readonly List<Action<T>> _listeners = new();

    object ICopiedEvent.Copy()
    {
        var copy = new UiEvent<T>();
        copy._listeners.AddRange(_listeners);
        return copy;
    }

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Error($"UI event listener {l.Method.Name}: {e}"); }
        }
    }
}
