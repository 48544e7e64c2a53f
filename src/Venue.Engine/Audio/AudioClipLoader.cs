using NLayer;
using NVorbis;

namespace Venue.Engine.Audio;

public enum AudioFileFormat { Unknown, Wav, Ogg, Mp3 }

/// <summary>
/// Decodes downloaded or stored sound files into clips. The format is told by the bytes, never by
/// a file name or a server's content type, which are often wrong.
/// </summary>
public static class AudioClipLoader
{
    /// <summary>Longest sound decoded whole, so a hostile or broken file cannot fill the memory.</summary>
    public const int MaxSeconds = 30 * 60;

    public static AudioFileFormat Sniff(ReadOnlySpan<byte> bytes)
    {
        if (WavReader.LooksLikeWav(bytes)) return AudioFileFormat.Wav;
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return AudioFileFormat.Ogg;
        if (bytes.Length >= 3 && bytes[..3].SequenceEqual("ID3"u8)) return AudioFileFormat.Mp3;
        // A bare MPEG audio frame header: 11 sync bits, a valid version and layer, a usable bitrate and rate.
        if (bytes.Length >= 4 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0
            && (bytes[1] & 0x18) != 0x08 && (bytes[1] & 0x06) != 0
            && (bytes[2] & 0xF0) != 0xF0 && (bytes[2] & 0x0C) != 0x0C)
            return AudioFileFormat.Mp3;
        return AudioFileFormat.Unknown;
    }

    /// <exception cref="InvalidDataException">Unknown format or a file that does not decode.</exception>
    public static AudioClip Load(byte[] bytes, string name)
    {
        var format = Sniff(bytes);
        try
        {
            return format switch
            {
                AudioFileFormat.Wav => WavReader.Read(bytes, name),
                AudioFileFormat.Ogg => DecodeOgg(bytes, name),
                AudioFileFormat.Mp3 => DecodeMp3(bytes, name),
                _ => throw new InvalidDataException("not a WAV, OGG or MP3 file"),
            };
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e)
        {
            // The decoders throw whatever their parsers trip over on damaged input.
            throw new InvalidDataException($"{format} file does not decode: {e.Message}", e);
        }
    }

    public static bool TryLoad(byte[] bytes, string name, out AudioClip? clip, out string? error)
    {
        try
        {
            clip = Load(bytes, name);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            clip = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Loads a file; the clip is named after the file without its extension.</summary>
    public static AudioClip LoadFile(string path) =>
        Load(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    static AudioClip DecodeOgg(byte[] bytes, string name)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("OGG stream has no audio");
        return ReadAll(name, channels, rate, reader.TotalSamples, (buffer) => reader.ReadSamples(buffer, 0, buffer.Length));
    }

    static AudioClip DecodeMp3(byte[] bytes, string name)
    {
        using var file = new MpegFile(new MemoryStream(bytes, writable: false));
        int channels = file.Channels, rate = file.SampleRate;
        if (channels < 1 || rate < 1) throw new InvalidDataException("MP3 stream has no audio frames");
        return ReadAll(name, channels, rate, -1, (buffer) => file.ReadSamples(buffer, 0, buffer.Length));
    }

    static AudioClip ReadAll(string name, int channels, int rate, long expectedFrames, Func<float[], int> read)
    {
        long limit = (long)MaxSeconds * rate * channels;
        var all = new List<float>(expectedFrames > 0 ? (int)Math.Min(expectedFrames * channels, limit) : 1 << 16);
        var buffer = new float[4096 * channels];
        while (true)
        {
            int n = read(buffer);
            if (n <= 0) break;
            all.AddRange(buffer.AsSpan(0, n));
            if (all.Count > limit) throw new InvalidDataException($"longer than {MaxSeconds} s");
        }
        int frames = all.Count / channels;
        if (frames == 0) throw new InvalidDataException("no samples decoded");
        var samples = new float[frames * channels];
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(all)[..samples.Length].CopyTo(samples);
        return AudioClip.FromSamples(name, samples, channels, rate);
    }
}
