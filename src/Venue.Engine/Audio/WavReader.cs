/*
 * Decodes the bytes of a WAV file into an AudioClip of interleaved floats. Read walks the chunks
 * after the 12-byte header, taking the sample layout from the format chunk and a slice of the
 * input from the data chunk, then checks the layout and converts sample by sample. The walk ends
 * at the first data chunk, so the format chunk has to come before it. Input that fails a check
 * throws InvalidDataException.
 */
using System.Buffers.Binary;

namespace Venue.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: integer PCM of 8, 16, 24 and 32 bits, 32- and 64-bit float, plain or
/// in the extensible format header. Chunks it does not know are skipped; a data chunk that claims
/// more bytes than the file holds is read as far as the file goes (recorders that were cut off
/// leave such files).
/// </summary>
public static class WavReader
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <exception cref="InvalidDataException">The bytes are not a WAV file this reader can decode.</exception>
    public static AudioClip Read(ReadOnlySpan<byte> bytes, string name)
    {
        if (!LooksLikeWav(bytes)) throw new InvalidDataException("not a RIFF/WAVE file");
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            // The field is an unsigned 32-bit number; in a long, a claim such as 0xFFFFFFFF stays
            // positive and the sum for the next chunk cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = (int)Math.Min(size, bytes.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16) throw new InvalidDataException("format chunk too short");
                var f = bytes.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (available < 26) throw new InvalidDataException("extensible format chunk too short");
                    // In the extensible layout the real format code is the first two bytes of the
                    // sub-format GUID at offset 24, hence the 26 bytes required above.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = bytes.Slice(body, available);
                haveData = true;
                break;
            }
            // Chunks are padded to an even length.
            long next = body + size + (size & 1);
            // A 5-byte chunk with its body at 20 gives 20 + 5 + 1 = 26. Stopping when that lies
            // past the end also keeps the cast to int below in range.
            if (next > bytes.Length) break;
            pos = (int)next;
        }
        if (format < 0) throw new InvalidDataException("no format chunk");
        if (!haveData) throw new InvalidDataException("no data chunk");
        if (channels < 1) throw new InvalidDataException("channel count is 0");
        if (rate < 1) throw new InvalidDataException($"sample rate {rate}");
        int bytesPerSample = bits / 8;
        bool supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        // Past this point bits is at least 8 and channels at least 1, so the division below cannot
        // be by zero.
        if (!supported) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");

        // Rounds down to whole frames: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the
        // last 2 bytes are dropped.
        int frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPerSample)
        {
            var s = data.Slice(o, bytesPerSample);
            // 8-bit PCM is unsigned with silence at 128, while the wider integers are signed. The
            // 24-bit case shifts left and back right by 8 to spread the sign bit, so FF FF FF
            // becomes -1 rather than 16777215. Float samples are not scaled or clamped, so they
            // can lie outside -1..1.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, 32) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return AudioClip.FromSamples(name, samples, channels, rate);
    }
}
