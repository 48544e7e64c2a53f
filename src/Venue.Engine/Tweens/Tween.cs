using Venue.Engine.Scene;

namespace Venue.Engine.Tweens;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// One running animation of a value over time. Settings are chained after creation
/// (<c>Tween.Scale(node, to, 0.2f).SetEase(Ease.InOutSine).OnComplete(...)</c>) and take effect from
/// the next frame. Start values are read when the delay has passed, so tweens queued one after
/// another on a target continue from where the previous one left it. Tweens on one target run side by
/// side; nothing replaces them but <see cref="Kill(object, bool)"/>.
/// </summary>
public abstract partial class Tween
{
    Action? _onStart, _onUpdate, _onComplete, _onLoop;
    bool _begun;
    float _speed;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>What the tween animates; kill and "is tweening" look tweens up by it.</summary>
    public object? Target { get; }
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    /// <summary>How many times the tween plays; -1 forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool UnscaledTime { get; private set; }
    /// <summary>Time since the tween was started, delay included.</summary>
    public float Elapsed { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    public int CompletedLoops { get; private set; }
    internal Sequence? Owner { get; set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0f, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops < 0 ? -1 : Math.Max(1, loops); LoopType = type; return this; }
    /// <summary>Makes the duration given at creation a speed in units per second; the duration follows from the distance at start.</summary>
    public Tween SetSpeedBased() { _speed = Duration; return this; }
    public Tween SetUnscaledTime(bool unscaled = true) { UnscaledTime = unscaled; return this; }
    public Tween OnStart(Action action) { _onStart += action; return this; }
    public Tween OnUpdate(Action action) { _onUpdate += action; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnLoop(Action action) { _onLoop += action; return this; }

    /// <summary>Seconds from start to end, delay included; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Reads the start value.</summary>
    protected abstract void Begin();
    /// <summary>Sets the value at eased progress <paramref name="t"/> (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float t);
    /// <summary>Distance from start to end, for speed-based tweens.</summary>
    protected virtual float Distance() => 0f;
    /// <summary>A tween whose target has gone away stops quietly.</summary>
    internal virtual bool TargetGone => Target switch
    {
        Node n => !n.IsAlive(),
        Component c => !c.IsAlive(),
        _ => false,
    };

    /// <summary>Stops the tween where it is, or at its end value when <paramref name="complete"/> is set.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!_begun) StartNow();
            Apply(EndProgress());
            IsComplete = true;
            Safe(_onComplete);
        }
        IsKilled = true;
    }

    internal void Advance(float dt) => Goto(Elapsed + dt);

    /// <summary>Plays again from the start, keeping the start value read the first time (sequence loops).</summary>
    internal void Rewind()
    {
        if (IsKilled) return;
        IsComplete = false;
        CompletedLoops = 0;
        Elapsed = 0f;
    }

    /// <summary>Moves the tween to <paramref name="time"/> seconds after its start. Returns true when finished.</summary>
    internal bool Goto(float time)
    {
        if (!IsActive) return true;
        Elapsed = time;
        if (time < Delay) return false;
        if (!_begun) StartNow();
        float local = time - Delay;
        if (Duration <= 0f)
        {
            Apply(EndProgress());
            Safe(_onUpdate);
            Finish();
            return true;
        }
        int loop = (int)(local / Duration);
        if (Loops >= 0 && loop >= Loops)
        {
            CompleteLoops(Loops);
            Apply(EndProgress());
            Safe(_onUpdate);
            Finish();
            return true;
        }
        CompleteLoops(loop);
        float fraction = (local - loop * Duration) / Duration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        Apply(Easing.Evaluate(Ease, fraction));
        Safe(_onUpdate);
        return false;
    }

    void StartNow()
    {
        _begun = true;
        Begin();
        if (_speed > 0f) Duration = Distance() / _speed;
        Safe(_onStart);
    }

    void CompleteLoops(int loops)
    {
        while (CompletedLoops < loops)
        {
            CompletedLoops++;
            if (Loops < 0 || CompletedLoops < Loops) Safe(_onLoop);
        }
    }

    float EndProgress() => LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;

    void Finish()
    {
        if (IsComplete) return;
        IsComplete = true;
        Safe(_onComplete);
    }

    static void Safe(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Diagnostics.EngineLog.Error($"Tween callback: {e}"); }
    }

    /// <summary>Registers a new tween with the current runtime's tween system.</summary>
    protected static T Run<T>(T tween) where T : Tween
    {
        TweenSystem.Current.Add(tween);
        return tween;
    }
}

/// <summary>A tween of one value through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    readonly Func<T, T, float>? _distance;
    readonly Func<T, T>? _relative;
    T _from = default!;
    T _to;

    internal ValueTween(object? target, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp,
        Func<T, T, float>? distance = null, Func<T, T>? endFromStart = null, T? from = default, bool hasFrom = false)
        : base(target, duration)
    {
        _get = get;
        _set = set;
        _to = to;
        _lerp = lerp;
        _distance = distance;
        _relative = endFromStart;
        if (hasFrom) { _from = from!; _fixedFrom = true; }
    }

    readonly bool _fixedFrom;

    protected override void Begin()
    {
        if (!_fixedFrom) _from = _get();
        if (_relative != null) _to = _relative(_from);
    }

    protected override void Apply(float t) => _set(_lerp(_from, _to, t));
    protected override float Distance() => _distance?.Invoke(_from, _to) ?? 0f;
}
