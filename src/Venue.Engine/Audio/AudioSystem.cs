using System.Numerics;
using Venue.Engine.Diagnostics;
using Venue.Engine.Loop;

namespace Venue.Engine.Audio;

/// <summary>
/// Where mixed sound goes: a device of the window backend. Frames are interleaved stereo floats.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Opens the device; false when there is none to play on.</summary>
    bool Open(int sampleRate);
    /// <summary>Frames the device can take now; 0 while its buffers are full.</summary>
    int FramesWanted { get; }
    void Submit(ReadOnlySpan<float> stereoFrames);
    void Close();
}

/// <summary>
/// Keeps every source's playback time, works out its volume and pan against the listener after
/// the frame's movement, and feeds the mixed sound to the output when there is one.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    public const int OutputRate = 44100;
    const int MaxBuffersPerFrame = 4;

    readonly List<AudioSource> _sources = new();
    readonly List<AudioListener> _listeners = new();
    readonly AudioMixer _mixer = new(OutputRate);
    IAudioOutput? _output;
    bool _outputTried;
    float[] _buffer = Array.Empty<float>();

    public override int Order => 900;

    /// <summary>Overall volume, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;
    /// <summary>While set, no source advances and nothing is heard.</summary>
    public bool Paused { get; set; }

    /// <summary>True once an output opened; false with no sound device, where only the bookkeeping runs.</summary>
    public bool HasDevice { get; private set; }

    public IReadOnlyList<AudioSource> Sources => _sources;
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>The runtime's audio system, added on first use.</summary>
    public static AudioSystem Of(Runtime runtime) => runtime.GetSystem<AudioSystem>() ?? runtime.AddSystem(new AudioSystem());

    /// <summary>Sets where the sound goes; it is opened at the next frame.</summary>
    public IAudioOutput? Output
    {
        get => _output;
        set
        {
            if (ReferenceEquals(_output, value)) return;
            if (HasDevice) _output?.Close();
            _output = value;
            HasDevice = false;
            _outputTried = false;
        }
    }

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    public override void LateUpdate()
    {
        if (!Paused)
        {
            double dt = Runtime.Time.UnscaledDeltaTime;
            long frame = Runtime.Time.FrameCount;
            foreach (var s in _sources.ToArray()) s.Advance(dt, frame);
        }
        UpdateGains();
        Feed();
    }

    void UpdateGains()
    {
        var listener = Listener;
        Vector3 ears = listener?.Node.Position ?? Vector3.Zero;
        Quaternion inverse = listener != null ? Quaternion.Inverse(listener.Node.Rotation) : Quaternion.Identity;
        float master = Paused ? 0f : Math.Clamp(MasterVolume, 0f, 1f);
        foreach (var s in _sources)
        {
            float gain = s.Mute ? 0f : s.Volume * master;
            float pan = 0f;
            if (listener != null && s.SpatialBlend > 0f)
            {
                var offset = s.Node.Position - ears;
                float distance = offset.Length();
                gain *= 1f + (s.Attenuation(distance) - 1f) * s.SpatialBlend;
                if (distance > 1e-5f) pan = Vector3.Transform(offset, inverse).X / distance * s.SpatialBlend;
            }
            s.Gain = gain;
            s.Pan = pan;
        }
    }

    void Feed()
    {
        if (_output == null) return;
        if (!_outputTried)
        {
            _outputTried = true;
            try { HasDevice = _output.Open(OutputRate); }
            catch (Exception e) { EngineLog.Warning($"Audio: output failed to open: {e.Message}"); }
            if (!HasDevice) EngineLog.Warning("Audio: no playback device; sounds run silently");
        }
        if (!HasDevice) return;
        int frames;
        // A device that does not pace itself (a null sink) would take buffers without end.
        for (int buffers = 0; buffers < MaxBuffersPerFrame && (frames = _output.FramesWanted) > 0; buffers++)
        {
            if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
            var chunk = _buffer.AsSpan(0, frames * 2);
            _mixer.Render(chunk, _sources);
            _output.Submit(chunk);
        }
    }

    public override void Shutdown()
    {
        if (HasDevice) _output?.Close();
        HasDevice = false;
    }
}
