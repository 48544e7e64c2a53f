using Venue.Engine.Diagnostics;
using Venue.Engine.Scene;

namespace Venue.Engine.Audio;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays a clip from its node. Playback time and state are kept by the engine frame by frame,
/// whether or not a sound device exists, so features that wait for a sound to end behave the same
/// on a machine without speakers. 3D sources fade with the distance to the listener.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    bool _playing, _paused;
    double _position;
    long _startFrame = -1;
    List<OneShot> _oneShots = new();

    internal int Generation;

    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    /// <summary>Playback speed and pitch together; 1 is the clip's own.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 3f); }
    /// <summary>0 plays flat in both ears (2D); 1 places the sound at the node (3D).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }
    /// <summary>Within this distance a 3D sound is at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = Math.Max(0.0001f, value); }
    /// <summary>Beyond this distance a 3D sound fades no further (logarithmic) or is silent (linear).</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Math.Max(_minDistance, value); }

    /// <summary>True from Play until Stop or the end of a clip that does not loop; false while paused.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;

    /// <summary>Playback position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set
        {
            if (_clip == null) return;
            _position = Math.Clamp(value, 0, Math.Max(0, _clip.Samples - 1));
            Generation++;
        }
    }

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(_position / _clip.Frequency);
        set
        {
            if (_clip == null) return;
            TimeSamples = (int)(Math.Max(0f, value) * _clip.Frequency);
        }
    }

    /// <summary>Volume after distance and the listener, as last worked out by the audio system.</summary>
    public float Gain { get; internal set; }
    /// <summary>-1 full left, 1 full right, as last worked out by the audio system.</summary>
    public float Pan { get; internal set; }

    internal IReadOnlyList<OneShot> OneShots => _oneShots;

    /// <summary>
    /// The last <paramref name="samples"/>' length of what the source plays up to now, at its
    /// volume, from one channel of the clip (for level meters and lip sync). Silence when not playing.
    /// Kept from the engine's own playback time, so it works without a sound device.
    /// </summary>
    public void GetOutputData(Span<float> samples, int channel = 0)
    {
        samples.Clear();
        var clip = _clip;
        if (clip == null || !IsPlaying || clip.Samples == 0) return;
        int ch = Math.Clamp(channel, 0, clip.Channels - 1);
        var data = clip.Data;
        float gain = Mute ? 0f : _volume;
        long end = (long)_position;
        for (int i = 0; i < samples.Length; i++)
        {
            long frame = end - samples.Length + 1 + i;
            if (frame < 0)
            {
                if (!Loop) continue;
                frame = (frame % clip.Samples + clip.Samples) % clip.Samples;
            }
            if (frame >= clip.Samples) continue;
            samples[i] = data[(int)frame * clip.Channels + ch] * gain;
        }
    }

    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip == null) return;
        _playing = true;
        _paused = false;
        _position = 0;
        _startFrame = Runtime.Time.FrameCount;
        Generation++;
    }

    public void Stop()
    {
        if (_playing) Generation++;
        _playing = false;
        _paused = false;
        _position = 0;
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _startFrame = Runtime.Time.FrameCount;
    }

    /// <summary>Plays another clip over whatever the source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !CanPlay("PlayOneShot")) return;
        _oneShots.Add(new OneShot(clip, Math.Max(0f, volumeScale), Runtime.Time.FrameCount));
    }

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        EngineLog.Warning($"AudioSource.{what}: the source on {Name} is disabled or its node inactive");
        return false;
    }

    /// <summary>Moves playback on by <paramref name="seconds"/> of real time.</summary>
    internal void Advance(double seconds, long frame)
    {
        if (_playing && !_paused && _clip != null && _startFrame != frame)
        {
            _position += seconds * _pitch * _clip.Frequency;
            if (_position >= _clip.Samples)
            {
                if (Loop && _clip.Samples > 0) _position %= _clip.Samples;
                else { _playing = false; _position = 0; Generation++; }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (shot.StartFrame == frame) continue;
            shot.Position += seconds * _pitch * shot.Clip.Frequency;
            if (shot.Position >= shot.Clip.Samples) _oneShots.RemoveAt(i);
        }
    }

    /// <summary>Distance attenuation alone, 0..1.</summary>
    public float Attenuation(float distance)
    {
        if (RolloffMode == AudioRolloffMode.Custom) return CurveGain(distance / Math.Max(1e-6f, _maxDistance));
        if (distance <= _minDistance) return 1f;
        return RolloffMode switch
        {
            AudioRolloffMode.Linear => distance >= _maxDistance ? 0f
                : 1f - (distance - _minDistance) / Math.Max(1e-6f, _maxDistance - _minDistance),
            _ => _minDistance / Math.Min(distance, _maxDistance),
        };
    }

    /// <summary>
    /// The gain of <see cref="AudioRolloffMode.Custom"/>: keys of (distance as a fraction of
    /// <see cref="MaxDistance"/>, gain), in rising distance, joined by straight lines; silent past the maximum.
    /// </summary>
    public (float Distance, float Gain)[] CustomRolloffCurve { get; set; } = [(0f, 1f), (1f, 0f)];

    float CurveGain(float t)
    {
        var keys = CustomRolloffCurve;
        if (t >= 1f || keys.Length == 0) return 0f;
        if (t <= keys[0].Distance) return Math.Clamp(keys[0].Gain, 0f, 1f);
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Distance) continue;
            var (d0, g0) = keys[i - 1];
            var (d1, g1) = keys[i];
            float f = d1 > d0 ? (t - d0) / (d1 - d0) : 1f;
            return Math.Clamp(g0 + (g1 - g0) * f, 0f, 1f);
        }
        return Math.Clamp(keys[^1].Gain, 0f, 1f);
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Of(Runtime).Add(this);
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Runtime.GetSystem<AudioSystem>()?.Remove(this);
    }

    protected internal override void OnCloned(Component source)
    {
        _playing = _paused = false;
        _position = 0;
        _startFrame = -1;
        _oneShots = new List<OneShot>();
    }

    internal sealed class OneShot(AudioClip clip, float volumeScale, long startFrame)
    {
        public readonly AudioClip Clip = clip;
        public readonly float VolumeScale = volumeScale;
        public readonly long StartFrame = startFrame;
        public double Position;
    }
}
