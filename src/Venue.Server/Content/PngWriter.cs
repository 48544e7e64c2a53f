/*
 * Turns a pixel buffer into a complete PNG file in memory. Encode writes the signature, then the
 * header, one compressed data chunk and the end chunk, in the order the format demands. WriteChunk
 * frames each with its length, type and checksum, using a table built once when the class is first
 * used.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Venue.Server.Content;

/// <summary>Encodes 8-bit RGBA pixels as PNG; deterministic for the same pixels.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match the image size");
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        WriteChunk(output, "IHDR", header);

        var stride = width * 4;
        // Each row gets one extra leading byte for its filter type: a 2 by 2 image takes (8 + 1) *
        // 2 = 18 bytes.
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            // Filter "Up" keeps the smooth procedural textures small.
            var row = y * (stride + 1);
            raw[row] = y == 0 ? (byte)0 : (byte)2;
            for (var x = 0; x < stride; x++)
            {
                var value = rgba[y * stride + x];
                // Differences wrap modulo 256: 200 below 250 is stored as 206, and a decoder gets
                // 206 + 250 - 256 = 200 back.
                raw[row + 1 + x] = y == 0 ? value : (byte)(value - rgba[(y - 1) * stride + x]);
            }
        }
        using (var compressed = new MemoryStream())
        {
            // The zlib stream must be closed before the bytes are taken, as closing writes its
            // last block and checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) zlib.Write(raw);
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length, so an empty chunk still has one.
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        output.Write(word);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            // Eight shifts per entry: 128 reaches 1 after seven, and the eighth makes it
            // 0xEDB88320.
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
