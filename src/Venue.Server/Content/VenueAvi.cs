/*
 * Builds a whole AVI in memory and returns its bytes. Write first lays pictures and sound into the
 * movi list, while Chunk notes where each piece went. It then has Header describe the two streams,
 * and joins header, movi list and idx1 index last, because the sizes that stand ahead of the data
 * are known only once the data exists. Nothing is kept between calls.
 */
using System.Text;

namespace Venue.Server.Content;

/// <summary>
/// Writes a video with its sound as an AVI of uncompressed frames (24-bit, bottom-up) and 16-bit mono
/// PCM, one sound chunk after each frame, which ffmpeg reads without any codec.
/// </summary>
internal static class VenueAvi
{
    /// <summary>
    /// The frame count sets the length: sound beyond the last frame is left out, and sound that
    /// ends early is followed by silence. Each canvas must cover width by height, and
    /// framesPerSecond divides, so it must not be zero.
    /// </summary>
    public static byte[] Write(int width, int height, int framesPerSecond, IReadOnlyList<Canvas> frames, float[] sound, int sampleRate)
    {
        int frameBytes = width * height * 3;
        // Whole samples only: 48000 at 30 frames a second gives 1600, so a sound chunk holds 3200
        // bytes.
        int samplesPerFrame = sampleRate / framesPerSecond;
        using var movi = new MemoryStream();
        var index = new List<(string Id, int Offset, int Size)>();
        var w = new BinaryWriter(movi);
        w.Write(Encoding.ASCII.GetBytes("movi"));
        for (int f = 0; f < frames.Count; f++)
        {
            var pixels = new byte[frameBytes];
            var canvas = frames[f];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    // The first row stored is canvas row height - 1, and the bytes go in blue,
                    // green, red order, as a 24-bit DIB expects.
                    var c = canvas[x, height - 1 - y];
                    int at = (y * width + x) * 3;
                    pixels[at] = Byte(c.Z);
                    pixels[at + 1] = Byte(c.Y);
                    pixels[at + 2] = Byte(c.X);
                }
            Chunk(w, index, "00db", pixels);
            var pcm = new byte[samplesPerFrame * 2];
            for (int i = 0; i < samplesPerFrame; i++)
            {
                int s = f * samplesPerFrame + i;
                // Clamped before the cast, since 1.5 would scale to about 49150, which a short
                // can't hold.
                short v = s < sound.Length ? (short)Math.Clamp(sound[s] * 32767f, -32768f, 32767f) : (short)0;
                pcm[i * 2] = (byte)v;
                pcm[i * 2 + 1] = (byte)(v >> 8);
            }
            Chunk(w, index, "01wb", pcm);
        }
        w.Flush();

        using var output = new MemoryStream();
        var o = new BinaryWriter(output);
        var header = Header(width, height, framesPerSecond, frames.Count, frameBytes, sampleRate, samplesPerFrame * frames.Count);
        // Counts what follows the size field: the "AVI " tag, the header, then 8 bytes of tag and
        // size before both the movi list and the index. Keep it in step with the writes below.
        int riffSize = 4 + header.Length + 8 + (int)movi.Length + 8 + index.Count * 16;
        o.Write(Encoding.ASCII.GetBytes("RIFF"));
        o.Write(riffSize);
        o.Write(Encoding.ASCII.GetBytes("AVI "));
        o.Write(header);
        o.Write(Encoding.ASCII.GetBytes("LIST"));
        o.Write((int)movi.Length);
        o.Write(movi.ToArray());
        o.Write(Encoding.ASCII.GetBytes("idx1"));
        o.Write(index.Count * 16);
        foreach (var (id, offset, size) in index)
        {
            o.Write(Encoding.ASCII.GetBytes(id));
            o.Write(0x10);
            o.Write(offset);
            o.Write(size);
        }
        o.Flush();
        return output.ToArray();
    }

    /// <summary>
    /// The position is taken before the id is written: the first chunk is at 4, and after 12 bytes
    /// of data the next is at 4 + 8 + 12 = 24.
    /// </summary>
    static void Chunk(BinaryWriter w, List<(string, int, int)> index, string id, byte[] data)
    {
        // Offsets count from the "movi" tag.
        index.Add((id, (int)w.BaseStream.Position, data.Length));
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write(data.Length);
        w.Write(data);
        // RIFF chunks start on even offsets; the filler byte is not counted in the chunk's own
        // size.
        if (data.Length % 2 == 1) w.Write((byte)0);
    }

    static byte[] Header(int width, int height, int fps, int frames, int frameBytes, int rate, int samples)
    {
        using var list = new MemoryStream();
        var w = new BinaryWriter(list);
        w.Write(Encoding.ASCII.GetBytes("hdrl"));
        w.Write(Encoding.ASCII.GetBytes("avih"));
        w.Write(56);
        w.Write(1_000_000 / fps);
        w.Write(frameBytes * fps + rate * 2);
        w.Write(0);
        w.Write(0x10);
        w.Write(frames);
        w.Write(0);
        w.Write(2);
        w.Write(frameBytes);
        w.Write(width);
        w.Write(height);
        w.Write(new byte[16]);

        Stream(w, "vids", "DIB ", 1, fps, frames, frameBytes, 0, width, height, bw =>
        {
            bw.Write(40);
            bw.Write(width);
            bw.Write(height);
            bw.Write((short)1);
            bw.Write((short)24);
            bw.Write(0);
            bw.Write(frameBytes);
            bw.Write(0);
            bw.Write(0);
            bw.Write(0);
            bw.Write(0);
        });
        // Rate over scale gives samples a second, 96000 / 2 = 48000, and the length is in samples,
        // not bytes.
        Stream(w, "auds", "\0\0\0\0", 2, rate * 2, samples, rate / fps * 2, 2, 0, 0, bw =>
        {
            bw.Write((short)1);
            bw.Write((short)1);
            bw.Write(rate);
            bw.Write(rate * 2);
            bw.Write((short)2);
            bw.Write((short)16);
        });
        w.Flush();
        var body = list.ToArray();
        using var result = new MemoryStream();
        var r = new BinaryWriter(result);
        r.Write(Encoding.ASCII.GetBytes("LIST"));
        r.Write(body.Length);
        r.Write(body);
        r.Flush();
        return result.ToArray();
    }

    /// <summary>
    /// The format block is built first because the list's size precedes it: 76 + 40 = 116 for
    /// video, 76 + 16 = 92 for sound.
    /// </summary>
    static void Stream(BinaryWriter w, string type, string handler, int scale, int rate, int length, int buffer, int sampleSize, int width, int height, Action<BinaryWriter> format)
    {
        using var strf = new MemoryStream();
        var f = new BinaryWriter(strf);
        format(f);
        f.Flush();
        var formatBytes = strf.ToArray();
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        w.Write(4 + 8 + 56 + 8 + formatBytes.Length);
        w.Write(Encoding.ASCII.GetBytes("strl"));
        w.Write(Encoding.ASCII.GetBytes("strh"));
        w.Write(56);
        w.Write(Encoding.ASCII.GetBytes(type));
        w.Write(Encoding.ASCII.GetBytes(handler));
        w.Write(0);
        w.Write((short)0);
        w.Write((short)0);
        w.Write(0);
        w.Write(scale);
        w.Write(rate);
        w.Write(0);
        w.Write(length);
        w.Write(buffer);
        w.Write(-1);
        w.Write(sampleSize);
        w.Write((short)0);
        w.Write((short)0);
        w.Write((short)width);
        w.Write((short)height);
        w.Write(Encoding.ASCII.GetBytes("strf"));
        w.Write(formatBytes.Length);
        w.Write(formatBytes);
    }

    /// <summary>
    /// Rounds, then limits to a byte: 0.2 gives 51, and 1.2 gives 306, held at 255.
    /// </summary>
    static byte Byte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0, 255);
}
