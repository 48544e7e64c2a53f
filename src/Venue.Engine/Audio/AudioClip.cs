namespace Venue.Engine.Audio;

/// <summary>
/// Decoded sound: interleaved float samples (nominally -1..1) with a channel count and a rate.
/// <see cref="Samples"/> counts sample frames (one value per channel each), as every caller of
/// clip lengths expects.
/// </summary>
public sealed class AudioClip
{
    readonly float[] _data;

    public string Name { get; set; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }
    public float Length => Frequency > 0 ? Samples / (float)Frequency : 0f;

    /// <summary>Raised after <see cref="SetData"/> so anything holding a copy can refresh it.</summary>
    public int Version { get; private set; }

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>Wraps interleaved samples without copying; the array must not change behind the clip's back.</summary>
    public static AudioClip FromSamples(string name, float[] interleaved, int channels, int frequency)
    {
        Check(channels, frequency);
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("Sample count is not a multiple of the channel count.", nameof(interleaved));
        return new AudioClip(name, interleaved, channels, frequency);
    }

    static void Check(int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
    }

    /// <summary>The interleaved samples, read-only.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>
    /// Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into
    /// <paramref name="data"/>, wrapping round to the start of the clip as looping playback does.
    /// </summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (_data.Length == 0 || offsetSamples < 0) return false;
        int start = (int)((long)offsetSamples * Channels % _data.Length);
        int written = 0;
        while (written < data.Length)
        {
            int n = Math.Min(data.Length - written, _data.Length - start);
            _data.AsSpan(start, n).CopyTo(data[written..]);
            written += n;
            start = 0;
        }
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/>, wrapping round at the end.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (_data.Length == 0 || offsetSamples < 0) return false;
        int start = (int)((long)offsetSamples * Channels % _data.Length);
        int read = 0;
        while (read < data.Length)
        {
            int n = Math.Min(data.Length - read, _data.Length - start);
            data.Slice(read, n).CopyTo(_data.AsSpan(start, n));
            read += n;
            start = 0;
        }
        Version++;
        return true;
    }

    public override string ToString() => $"{Name} ({Samples} frames, {Channels} ch, {Frequency} Hz)";
}
