using Venue.Engine.Loop;

namespace Venue.Engine.Tweens;

/// <summary>Advances every running tween once a frame, after the components' Update.</summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tween> _tweens = new();
    readonly List<Tween> _added = new();

    public override int Order => 100;

    /// <summary>The current runtime's tween system, added to it on first use.</summary>
    public static TweenSystem Current
    {
        get
        {
            var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
            return rt.GetSystem<TweenSystem>() ?? rt.AddSystem(new TweenSystem());
        }
    }

    public int Count => _tweens.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    internal void Add(Tween tween) => _added.Add(tween);

    internal void Remove(Tween tween)
    {
        _added.Remove(tween);
        _tweens.Remove(tween);
    }

    public override void Update()
    {
        // Tweens made this frame start counting from the next one, like a component's first Update.
        var time = Runtime.Time;
        foreach (var t in _tweens)
        {
            if (!t.IsActive) continue;
            if (t.TargetGone) { t.Kill(); continue; }
            t.Advance(t.UnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
        }
        _tweens.RemoveAll(static t => !t.IsActive);
        _tweens.AddRange(_added);
        _added.Clear();
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        foreach (var t in _tweens.Concat(_added).ToList())
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _tweens.Concat(_added).ToList()) t.Kill();
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in _added) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }
}
