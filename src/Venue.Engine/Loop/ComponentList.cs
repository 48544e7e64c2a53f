using Venue.Engine.Scene;

namespace Venue.Engine.Loop;

/// <summary>
/// Components that take one per-frame callback. Removal leaves a hole that is compacted after the
/// pass, so callbacks may add or remove components while the list is being walked.
/// </summary>
internal sealed class ComponentList
{
    readonly List<Component?> _items = new();
    readonly Func<Component, int> _getSlot;
    readonly Action<Component, int> _setSlot;
    int _holes;
    int _iterating;

    public ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0) return;
        _setSlot(c, _items.Count);
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes++;
        if (_iterating == 0 && _holes > 64 && _holes > _items.Count / 2) Compact();
    }

    /// <summary>Calls every member present when the pass began and still present when its turn comes.</summary>
    public void ForEach(Action<Component> call)
    {
        int count = _items.Count;
        _iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c != null) call(c);
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0 && _holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            _setSlot(c, w);
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
