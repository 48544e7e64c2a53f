/*
 * Compares PngReader with StbImageSharp on files built in memory. Png encodes an image with chosen
 * filters, pattern and defects; Images lists files the quick reader must decode, Declined those it
 * must refuse. Texture.Decode is checked on both lists, since it has to give the general decoder's
 * answer whichever path it takes.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Rendering;

/// <summary>The quick PNG path gives the general decoder's pixels, and leaves every file it does not know to it.</summary>
public class PngReaderTests
{
    /// <summary>A PNG written row by row with the given filters (cycled), 8-bit RGB or RGBA.</summary>
    static byte[] Png(int w, int h, int channels, int[] filters, Action<List<(string, byte[])>>? extraChunks = null, byte depth = 8, byte interlace = 0, int pattern = 0, int cut = 0)
    {
        // Seeded from the arguments, so the same row builds the same file on each run.
        var rng = new Random(w * 31 + h * 7 + channels);
        int stride = w * channels;
        var pixels = new byte[h * stride];
        // Smooth ramps with noise, so every predictor has something to do.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)((i % stride) * 3 + i / stride * 5 + rng.Next(12));
        // Or flat blocks, or a ramp across the diagonal: neighbours where the Paeth predictor has ties to break.
        for (int i = 0; i < pixels.Length && pattern > 0; i++)
        {
            int x = i % stride / channels, y = i / stride;
            // Pattern 1 makes blocks three pixels wide and two high: for x = 4, y = 3 the first
            // channel is 40 + 30 = 70. Other patterns keep a value constant along the diagonal,
            // with 9 between side neighbours.
            pixels[i] = (byte)(pattern == 1 ? x / 3 * 40 + y / 2 * 30 + i % channels * 7 : 128 + (x - y) * 9 + i % channels * 5);
        }
        // Each row gets one extra byte in front for its filter number.
        var filtered = new byte[h * (stride + 1)];
        for (int y = 0; y < h; y++)
        {
            int f = filters[y % filters.Length];
            filtered[y * (stride + 1)] = (byte)f;
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left of the same channel, hence a step of channels bytes.
                // Neighbours outside the image count as 0. They are read from the plain pixels, as
                // a decoder has restored them by then.
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? pixels[(y - 1) * stride + i - channels] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Ties in filter 4 go to a, then b, then c: for a = 0, b = 15, c = 10, p is 5 and
                // the distances are 5, 10 and 5, so a wins. A number outside 0 to 4 leaves the row
                // unfiltered but still labelled with it, which builds the unknown filter case.
                int predicted = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The difference wraps at 256: 3 - 10 is stored as 249, and 249 + 10 wraps back to
                // 3.
                filtered[y * (stride + 1) + 1 + i] = (byte)(pixels[y * stride + i] - predicted);
            }
        }
        var z = new MemoryStream();
        // The stream must be disposed before z is read, because that writes the last block and the
        // check sum.
        using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(filtered);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)w);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)h);
        // Colour type 6 is RGBA and 2 is RGB. Depth and interlace change the header alone; the
        // data stays 8-bit and in plain row order.
        header[8] = depth; header[9] = (byte)(channels == 4 ? 6 : 2); header[12] = interlace;
        var chunks = new List<(string, byte[])> { ("IHDR", header) };
        // Extra chunks land between the header and the image data.
        extraChunks?.Invoke(chunks);
        // The image data in two chunks, as writers often split it.
        var data = z.ToArray()[..^cut];
        chunks.Add(("IDAT", data[..(data.Length / 2)]));
        chunks.Add(("IDAT", data[(data.Length / 2)..]));
        chunks.Add(("IEND", Array.Empty<byte>()));
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        foreach (var (type, body) in chunks)
        {
            // The length counts the body only, while the check sum covers the type and the body,
            // so Crc gets the head from byte 4 on.
            var head = new byte[8];
            BinaryPrimitives.WriteUInt32BigEndian(head, (uint)body.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(head, 4);
            png.Write(head);
            png.Write(body);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4), body));
            png.Write(crc);
        }
        return png.ToArray();
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses. One running value goes through both parts, as if they were
    /// joined, and is inverted at the end.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { type.ToArray(), body.ToArray() })
            foreach (var b in part)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }

    /// <summary>
    /// Width, height, channels, filters by row, pattern. The one-pixel image has no neighbours at
    /// all, and the one-pixel-wide one never has a left neighbour.
    /// </summary>
    public static TheoryData<int, int, int, int[], int> Images => new()
    {
        { 13, 6, 4, [0], 0 }, { 13, 6, 4, [1], 0 }, { 13, 6, 4, [2], 0 }, { 13, 6, 4, [3], 0 }, { 13, 6, 4, [4], 0 },
        { 13, 6, 3, [0], 0 }, { 13, 6, 3, [1], 0 }, { 13, 6, 3, [2], 0 }, { 13, 6, 3, [3], 0 }, { 13, 6, 3, [4], 0 },
        // Every filter after every other, the first row included.
        { 33, 11, 4, [4, 3, 2, 1, 0, 2, 4, 1, 3], 0 }, { 33, 11, 3, [3, 0, 4, 2, 1], 0 },
        { 1, 1, 4, [4], 0 }, { 1, 5, 3, [3, 4, 2], 0 },
        { 12, 8, 4, [4], 1 }, { 12, 8, 3, [4, 3, 1], 1 }, { 12, 8, 4, [4], 2 }, { 12, 8, 3, [4], 2 },
    };

    [Theory, MemberData(nameof(Images))]
    public void The_quick_path_gives_the_general_decoders_pixels(int w, int h, int channels, int[] filters, int pattern)
    {
        var png = Png(w, h, channels, filters, pattern: pattern);
        Assert.True(PngReader.TryDecode(png, out var rgba, out int width, out int height));
        var expected = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((expected.Width, expected.Height), (width, height));
        Assert.Equal(expected.Data, rgba);
        Assert.Equal(expected.Data, Texture.Decode(png, out _)!.Value.Rgba);
    }

    /// <summary>
    /// A cut of 4 removes just the check sum that ends the zlib stream. Cuts are made before the
    /// chunks are written, so chunk lengths and CRCs still agree and only the stream inside is
    /// damaged; the first row instead truncates the finished file.
    /// </summary>
    public static TheoryData<string, byte[]> Declined => new()
    {
        { "cut short", Png(20, 20, 4, [4])[..150] },
        { "stream without its check sum", Png(20, 20, 4, [4], cut: 4) },
        { "stream cut short", Png(20, 20, 4, [4], cut: 40) },
        { "unknown filter", Png(9, 4, 4, [1, 7]) },
        { "transparency key", Png(9, 4, 3, [1], c => c.Add(("tRNS", new byte[6]))) },
        { "palette chunk", Png(9, 4, 3, [1], c => c.Add(("PLTE", new byte[6]))) },
        { "16-bit", Png(9, 4, 4, [0], depth: 16) },
        { "interlaced", Png(9, 4, 4, [0], interlace: 1) },
        { "not a PNG", "GIF89a not at all a PNG file, long enough to be looked at"u8.ToArray() },
    };

    [Theory, MemberData(nameof(Declined))]
    public void Files_it_does_not_know_go_to_the_general_decoder(string label, byte[] png)
    {
        Assert.False(PngReader.TryDecode(png, out _, out _, out _), label);
        // What the texture gets is then the general decoder's answer, a picture or a refusal.
        var decoded = Texture.Decode(png, out var error);
        // Null stands for a refusal, so the comparison holds both when the two decoders give
        // pixels and when neither does. An exception of another type fails the test.
        byte[]? expected;
        try { expected = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data; }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException) { expected = null; }
        Assert.Equal(expected, decoded?.Rgba);
        if (decoded == null) Assert.StartsWith("not a readable image", error);
    }
}
