using System.Buffers.Binary;
using Venue.Engine.Storage;

namespace Venue.Engine.Audio;

/// <summary>
/// Writes 16-bit PCM WAV files with the plain 44-byte header. Float samples are scaled by 32768 and
/// clamped, the inverse of <see cref="WavReader"/>, so a file read and written again is the same
/// file bit for bit.
/// </summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    /// <summary>The WAV bytes of interleaved float samples.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var pcm = new short[interleaved.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm16(interleaved[i]);
        return Encode(pcm, channels, sampleRate);
    }

    public static byte[] Encode(AudioClip clip) => Encode(clip.Data, clip.Channels, clip.Frequency);

    public static byte[] Encode(ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        int dataLength = checked(interleaved.Length * 2);
        var bytes = new byte[HeaderSize + dataLength];
        var h = bytes.AsSpan();
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataLength);
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(h[(HeaderSize + 2 * i)..], interleaved[i]);
        return bytes;
    }

    /// <summary>Writes the clip to <paramref name="path"/> atomically.</summary>
    public static void WriteFile(string path, AudioClip clip) => AtomicFile.WriteAllBytes(path, Encode(clip));

    /// <summary>Scales by 32768, clamps to the 16-bit range; NaN becomes silence.</summary>
    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        float v = MathF.Round(sample * 32768f);
        return v >= 32767f ? short.MaxValue : v <= -32768f ? short.MinValue : (short)v;
    }
}
