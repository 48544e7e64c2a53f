using Venue.Engine.Models;
using Venue.Engine.Scene;

namespace Venue.Engine.Animation;

/// <summary>
/// Plays one clip at a time on a model that brings its own animation, without a controller: play
/// by name, loop or once, speed. With no clips given it uses the clips of the model it sits on.
/// </summary>
public sealed class ClipPlayer : Component
{
    List<AnimationClip> _clips = new();
    ClipBinding? _binding;
    float _time;

    /// <summary>Plays the first clip when the node becomes active.</summary>
    public bool PlayAutomatically { get; set; } = true;
    public bool Loop { get; set; } = true;
    public float Speed { get; set; } = 1f;
    public bool IsPlaying { get; private set; }
    public float Time => _time;
    public AnimationClip? Current => _binding?.Clip;
    public IReadOnlyList<AnimationClip> Clips => _clips;

    public void AddClip(AnimationClip clip)
    {
        _clips.RemoveAll(c => c.Name == clip.Name);
        _clips.Add(clip);
    }

    /// <summary>Starts a clip by name (the first one when null) from its start; false when there is none.</summary>
    public bool Play(string? name = null)
    {
        if (_clips.Count == 0) TakeModelClips();
        var clip = name == null ? _clips.FirstOrDefault() : _clips.Find(c => c.Name == name);
        if (clip == null) return false;
        _binding = clip.Bind(Node);
        _time = 0f;
        IsPlaying = true;
        _binding.Sample(0f);
        return true;
    }

    public void Stop() => IsPlaying = false;

    void TakeModelClips()
    {
        for (var n = Node; n != null; n = n.Parent)
            if (n.GetComponent<ModelInstance>()?.Asset is { } asset) { _clips.AddRange(asset.Clips); return; }
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || _binding == null) return;
        float length = _binding.Clip.Length;
        _time += dt * Speed;
        if (length <= 0f) { _binding.Sample(0f); return; }
        if (Loop) _time %= length;
        else if (_time >= length) { _time = length; IsPlaying = false; }
        _binding.Sample(_time);
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(Runtime).Add(this);
        if (PlayAutomatically && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => Runtime.GetSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnCloned(Component source)
    {
        _binding = null;
        IsPlaying = false;
        _clips = new List<AnimationClip>(_clips);
    }
}
