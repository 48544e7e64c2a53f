using Venue.Engine.Loop;

namespace Venue.Engine.Animation;

/// <summary>Moves every enabled animator and clip player on after the components' Update, before LateUpdate.</summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator> _animators = new();
    readonly List<ClipPlayer> _players = new();
    // The frame walks copies: an event may add or remove animators and players. Kept to spare arrays a frame.
    readonly List<Animator> _walk = new();
    readonly List<ClipPlayer> _walkPlayers = new();

    public static AnimationSystem Of(Runtime runtime) => runtime.GetSystem<AnimationSystem>() ?? runtime.AddSystem(new AnimationSystem());

    public IReadOnlyList<Animator> Animators => _animators;

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);
    internal void Add(ClipPlayer p) { if (!_players.Contains(p)) _players.Add(p); }
    internal void Remove(ClipPlayer p) => _players.Remove(p);

    public override void Update()
    {
        float dt = Runtime.Time.FrameDeltaTime;
        var eye = Rendering.Camera.Main?.Node.Position;
        long frame = Runtime.Time.FrameCount;
        _walk.Clear();
        _walk.AddRange(_animators);
        foreach (var a in _walk)
        {
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(dt, eye, frame); }
            catch (Exception e) { Diagnostics.EngineLog.Error($"Animator on {a.Name}: {e.Message}"); }
        }
        _walk.Clear();
        _walkPlayers.Clear();
        _walkPlayers.AddRange(_players);
        foreach (var p in _walkPlayers)
            if (p.IsActiveAndEnabled) p.Advance(dt);
        _walkPlayers.Clear();
    }
}
