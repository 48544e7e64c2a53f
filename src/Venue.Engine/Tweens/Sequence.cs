/*
 * Plays tweens and callbacks on a shared time axis that the base class drives as if it were one
 * tween. The building methods record start times and extend _length, which SetLength copies to
 * Duration. Apply turns progress into seconds, moves the children there and runs the callbacks
 * that are due.
 */
namespace Venue.Engine.Tweens;

/// <summary>
/// Tweens played on one timeline: appended ones one after another, joined ones alongside the last
/// appended, intervals and callbacks in between. The sequence owns its tweens; kill the sequence, not them.
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<(float at, Tween tween)> _items = new();
    readonly List<(float at, Action action)> _callbacks = new();
    readonly HashSet<int> _fired = new();
    /// <summary>
    /// _lastStart is where Join places a tween; only Append moves it.
    /// </summary>
    float _length, _lastStart;
    float _lastTime = -1f;

    internal Sequence(object? target) : base(target, 0f) { }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = _length;
        _items.Add((_length, tween));
        _length += tween.TotalDuration;
        SetLength();
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        _items.Add((_lastStart, tween));
        _length = MathF.Max(_length, _lastStart + tween.TotalDuration);
        SetLength();
        return this;
    }

    public Sequence Insert(float at, Tween tween)
    {
        Adopt(tween);
        _items.Add((at, tween));
        _length = MathF.Max(_length, at + tween.TotalDuration);
        SetLength();
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _length += MathF.Max(0f, seconds);
        SetLength();
        return this;
    }

    public Sequence AppendCallback(Action action)
    {
        _callbacks.Add((_length, action));
        return this;
    }

    void Adopt(Tween tween)
    {
        if (float.IsInfinity(tween.TotalDuration)) throw new ArgumentException("A sequence cannot hold an endless tween.");
        // From here on Apply alone sets the tween's time.
        TweenSystem.Current.Remove(tween);
        tween.Owner = this;
    }

    // The base class plays Duration seconds per loop; keep it equal to the timeline's length.
    void SetLength() => Duration = _length;

    protected override void Begin() { }

    protected override void Apply(float t)
    {
        float time = t * _length;
        // Time runs backwards when a loop restarts or a yoyo returns. Completed children ignore
        // Goto until rewound.
        if (time < _lastTime)
        {
            _fired.Clear();
            foreach (var (_, tween) in _items) tween.Rewind();
        }
        _lastTime = time;
        foreach (var (at, tween) in _items)
        {
            // Goto(0) would make a child without delay read its start value before its turn.
            if (time < at && tween.Elapsed <= 0f) continue;
            tween.Goto(MathF.Max(0f, time - at));
        }
        for (int i = 0; i < _callbacks.Count; i++)
        {
            var (at, action) = _callbacks[i];
            // Add returns false for a callback already run in this pass.
            if (time >= at && _fired.Add(i))
            {
                try { action(); }
                catch (Exception e) { Diagnostics.EngineLog.Error($"Sequence callback: {e}"); }
            }
        }
    }
}
