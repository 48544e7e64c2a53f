using Venue.Engine.Diagnostics;

namespace Venue.Engine.Audio;

/// <summary>
/// A sound file that plays as if it were spoken into a microphone, in real time from the moment a
/// recording starts, then silence. For tests and headless runs. Several channels are mixed down
/// and the rate is converted to the one the recording asks for.
/// </summary>
public sealed class WavFileMicrophone : IMicrophoneSource
{
    readonly string? _path;
    AudioClip? _clip;

    public WavFileMicrophone(string path)
    {
        _path = path;
        DeviceName = "File " + Path.GetFileName(path);
    }

    public WavFileMicrophone(AudioClip clip)
    {
        _clip = clip;
        DeviceName = "File " + clip.Name;
    }

    public string DeviceName { get; }
    public IReadOnlyList<string> DeviceNames => [DeviceName];

    public IMicrophoneCapture? Open(string? deviceName, int sampleRate)
    {
        if (deviceName != null && deviceName != DeviceName) return null;
        if (_clip == null && _path != null)
        {
            try { _clip = AudioClipLoader.LoadFile(_path); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Microphone: {DeviceName}: {e.Message}");
                return null;
            }
        }
        return _clip == null ? null : new Capture(Mono(_clip, sampleRate), sampleRate);
    }

    /// <summary>The clip as one channel at <paramref name="rate"/>, by linear interpolation.</summary>
    static float[] Mono(AudioClip clip, int rate)
    {
        var data = clip.Data;
        int ch = clip.Channels;
        var mono = new float[clip.Samples];
        for (int i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (int c = 0; c < ch; c++) sum += data[i * ch + c];
            mono[i] = sum / ch;
        }
        if (clip.Frequency == rate || mono.Length == 0) return mono;
        var outSamples = new float[(int)((long)mono.Length * rate / clip.Frequency)];
        double step = clip.Frequency / (double)rate;
        for (int i = 0; i < outSamples.Length; i++)
        {
            double x = i * step;
            int a = (int)x;
            int b = Math.Min(a + 1, mono.Length - 1);
            float t = (float)(x - a);
            outSamples[i] = mono[a] + (mono[b] - mono[a]) * t;
        }
        return outSamples;
    }

    sealed class Capture(float[] samples, int rate) : IMicrophoneCapture
    {
        double _due;
        long _delivered;

        public int Read(Span<float> destination, double elapsedSeconds)
        {
            _due += elapsedSeconds * rate;
            int n = (int)Math.Min(destination.Length, Math.Floor(_due));
            if (n <= 0) return 0;
            for (int i = 0; i < n; i++)
            {
                long at = _delivered + i;
                destination[i] = at < samples.Length ? samples[at] : 0f;
            }
            _delivered += n;
            _due -= n;
            return n;
        }

        public void Dispose() { }
    }
}
