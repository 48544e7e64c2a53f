/*
 * Converts between float samples and 16-bit PCM WAV bytes with a fixed 44-byte header. Writing
 * runs from FromAudioClip through ConvertAndWrite, which pulls the samples from the clip, to
 * ConvertAudioDataToWav, which lays out header and data with the Write helpers. Reading takes its
 * values from the same fixed offsets instead of searching for chunks, so it expects the layout
 * written here.
 */
using System.Text;
using Venue.Engine.Audio;
using Venue.Engine.Storage;

namespace Venue.Client.Conversation;

/// <summary>16-bit PCM WAV files from and to clips.</summary>
public static class WavUtility
{
    public const int HEADER_SIZE = 44;

    /// <summary>The clip's WAV bytes; <paramref name="filepath"/> is its file in the persistent folder, written when <paramref name="saveAsFile"/> is set.</summary>
    public static byte[] FromAudioClip(AudioClip clip, out string filepath, bool saveAsFile)
    {
        filepath = Path.Combine(AppPaths.PersistentDataPath, clip.Name + ".wav");
        using var stream = new MemoryStream();
        ConvertAndWrite(stream, clip);
        var bytes = stream.ToArray();
        if (saveAsFile) AtomicFile.WriteAllBytes(filepath, bytes);
        return bytes;
    }

    public static void ConvertAndWrite(Stream stream, AudioClip clip)
    {
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        var wav = ConvertAudioDataToWav(data, clip.Samples, clip.Channels, clip.Frequency);
        stream.Write(wav, 0, wav.Length);
    }

    /// <summary>The header and the first <paramref name="samples"/> values as 16-bit integers.</summary>
    public static byte[] ConvertAudioDataToWav(float[] data, int samples, int channels, int sampleRate)
    {
        // Two bytes per value: 1000 values give 2000 data bytes in an array of 2044.
        int dataLength = samples * 2;
        var bytes = new byte[HEADER_SIZE + dataLength];
        WriteString(bytes, 0, "RIFF");
        // The RIFF size leaves out the first 8 bytes, so it is the 44-byte header less 8, plus the
        // data.
        WriteInt(bytes, 4, 36 + dataLength);
        WriteString(bytes, 8, "WAVE");
        WriteString(bytes, 12, "fmt ");
        WriteInt(bytes, 16, 16);
        WriteShort(bytes, 20, 1);
        WriteShort(bytes, 22, (short)channels);
        WriteInt(bytes, 24, sampleRate);
        // Bytes per second: one channel at 16000 Hz gives 32000.
        WriteInt(bytes, 28, channels * sampleRate * 2);
        WriteShort(bytes, 32, (short)(channels * 2));
        WriteShort(bytes, 34, 16);
        WriteString(bytes, 36, "data");
        WriteInt(bytes, 40, dataLength);
        // If data is shorter than samples, the rest of the array stays zero, which is silence.
        for (int i = 0; i < samples && i < data.Length; i++)
        {
            float scaled = data[i] * 32767f;
            // Out-of-range and non-finite products keep only what fits; infinity has no value to keep.
            short value = float.IsFinite(scaled) ? unchecked((short)(long)scaled) : (short)0;
            WriteShort(bytes, HEADER_SIZE + i * 2, value);
        }
        return bytes;
    }

    public static AudioClip? ToAudioClip(string filePath) => File.Exists(filePath) ? ToAudioClip(File.ReadAllBytes(filePath)) : null;

    /// <summary>
    /// Needs at least the 44 header bytes; a shorter array throws when the fields are read.
    /// </summary>
    public static AudioClip ToAudioClip(byte[] fileBytes)
    {
        int channels = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(fileBytes.AsSpan(22));
        int rate = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(fileBytes.AsSpan(24));
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(fileBytes.AsSpan(40));
        // The smaller of the header's length and the bytes present, so a file cut short yields the
        // samples it has; an odd last byte is dropped.
        int count = Math.Min(length / 2, (fileBytes.Length - HEADER_SIZE) / 2);
        var samples = new float[count];
        // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
        for (int i = 0; i < count; i++) samples[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(fileBytes.AsSpan(HEADER_SIZE + i * 2)) / 32768f;
        // The clip length is per channel, and a channel count of zero is treated as one to avoid
        // dividing by zero.
        var clip = AudioClip.Create("clip", count / Math.Max(1, channels), Math.Max(1, channels), rate);
        clip.SetData(samples, 0);
        return clip;
    }

    public static void WriteString(byte[] bytes, int offset, string text) => Encoding.ASCII.GetBytes(text, 0, text.Length, bytes, offset);

    /// <summary>
    /// Little-endian whatever the machine, as WAV requires.
    /// </summary>
    public static void WriteInt(byte[] bytes, int offset, int value) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset, 4), value);

    public static void WriteShort(byte[] bytes, int offset, short value) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(offset, 2), value);
}
