using Venue.Engine.Diagnostics;
using Venue.Engine.Loop;

namespace Venue.Engine.Audio;

/// <summary>Where microphone samples come from: a sound card, or a file standing in for one.</summary>
public interface IMicrophoneSource
{
    IReadOnlyList<string> DeviceNames { get; }
    /// <summary>Starts capturing one channel at <paramref name="sampleRate"/>; null when the device cannot be opened.</summary>
    IMicrophoneCapture? Open(string? deviceName, int sampleRate);
}

public interface IMicrophoneCapture : IDisposable
{
    /// <summary>
    /// Takes the samples captured since the last call, at most <paramref name="destination"/>'s length;
    /// <paramref name="elapsedSeconds"/> is the real time since then, for sources that pace themselves.
    /// </summary>
    int Read(Span<float> destination, double elapsedSeconds);
}

/// <summary>
/// Records microphones into clips. A recording fills its clip from the start; one that does not
/// loop ends by itself when the clip is full, one that loops wraps round. Samples are collected
/// at the start of every frame.
/// </summary>
public sealed class Microphone : EngineSystem
{
    sealed class Recording(AudioClip clip, IMicrophoneCapture capture, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public readonly IMicrophoneCapture Capture = capture;
        public readonly bool Loop = loop;
        public int Position;
    }

    readonly Dictionary<string, Recording> _recordings = new();
    float[] _buffer = new float[4096];
    IMicrophoneSource _source = new OpenAlMicrophone();

    public override int Order => -900;

    public static Microphone Of(Runtime runtime) => runtime.GetSystem<Microphone>() ?? runtime.AddSystem(new Microphone());

    /// <summary>The capture backend; a sound card through OpenAL unless a file source is set.</summary>
    public IMicrophoneSource Source
    {
        get => _source;
        set
        {
            foreach (var key in _recordings.Keys.ToArray()) End(key);
            _source = value;
        }
    }

    public IReadOnlyList<string> Devices => _source.DeviceNames;

    /// <summary>
    /// Starts recording <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> into a new
    /// one-channel clip named "Microphone". Null device means the default one. Returns null when no
    /// device could be opened.
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec < 1 || frequency < 1)
        {
            EngineLog.Error($"Microphone.Start: length {lengthSec} s at {frequency} Hz is not a recording");
            return null;
        }
        string key = deviceName ?? "";
        End(key);
        IMicrophoneCapture? capture;
        try { capture = _source.Open(deviceName, frequency); }
        catch (Exception e)
        {
            EngineLog.Error($"Microphone.Start: {e.Message}");
            capture = null;
        }
        if (capture == null)
        {
            EngineLog.Warning($"Microphone.Start: no capture device{(deviceName == null ? "" : " named " + deviceName)}");
            return null;
        }
        var clip = AudioClip.Create("Microphone", checked(lengthSec * frequency), 1, frequency);
        _recordings[key] = new Recording(clip, capture, loop);
        return clip;
    }

    public void End(string? deviceName)
    {
        if (!_recordings.Remove(deviceName ?? "", out var r)) return;
        Collect(r, 0);
        r.Capture.Dispose();
    }

    public bool IsRecording(string? deviceName) => _recordings.ContainsKey(deviceName ?? "");

    /// <summary>Where the recording writes next, in samples of its clip; 0 when not recording.</summary>
    public int GetPosition(string? deviceName) => _recordings.TryGetValue(deviceName ?? "", out var r) ? r.Position : 0;

    public override void FrameStart()
    {
        if (_recordings.Count == 0) return;
        double dt = Runtime.Time.UnscaledDeltaTime;
        foreach (var (key, r) in _recordings.ToArray())
        {
            if (!Collect(r, dt))
            {
                _recordings.Remove(key);
                r.Capture.Dispose();
            }
        }
    }

    /// <summary>Moves captured samples into the clip; false once a recording that does not loop is full.</summary>
    bool Collect(Recording r, double dt)
    {
        int samples = r.Clip.Samples;
        while (true)
        {
            int room = r.Loop ? _buffer.Length : Math.Min(_buffer.Length, samples - r.Position);
            if (room <= 0) return false;
            int n;
            try { n = r.Capture.Read(_buffer.AsSpan(0, room), dt); }
            catch (Exception e)
            {
                EngineLog.Error($"Microphone: capture failed: {e.Message}");
                return false;
            }
            dt = 0;
            if (n <= 0) return true;
            r.Clip.SetData(_buffer.AsSpan(0, n), r.Position);
            r.Position = (r.Position + n) % samples;
            if (!r.Loop && r.Position == 0) return false;
            if (n < room) return true;
        }
    }

    public override void Shutdown()
    {
        foreach (var key in _recordings.Keys.ToArray()) End(key);
    }
}
