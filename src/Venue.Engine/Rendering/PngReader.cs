using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Venue.Engine.Rendering;

/// <summary>
/// The common PNG (8-bit RGB or RGBA, not interlaced, no transparency key) decoded with the platform's
/// inflater, several times quicker than the general decoder. Anything else, and anything it finds broken,
/// it declines, so the general decoder reads (or refuses) the file as before.
/// </summary>
internal static class PngReader
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    // Larger images go to the general decoder, which allocates as the header says.
    const long MaxPixels = 1L << 26;

    public static bool TryDecode(ReadOnlySpan<byte> png, out byte[] rgba, out int width, out int height)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        if (png.Length < 8 + 25 || !png[..8].SequenceEqual(Signature)) return false;
        int pos = 8, channels = 0, idatLength = 0;
        bool ended = false;
        Span<(int Start, int Length)> idat = stackalloc (int, int)[64];
        int idatCount = 0;
        while (pos + 12 <= png.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > (uint)(png.Length - pos - 12)) return false;
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, (int)length);
            if (pos == 8)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return false;
                uint w = BinaryPrimitives.ReadUInt32BigEndian(data), h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                if (w == 0 || h == 0 || w > 1 << 24 || h > 1 << 24 || (long)w * h > MaxPixels) return false;
                // 8 bits, RGB (2) or RGBA (6), deflate, standard filters, not interlaced.
                if (data[8] != 8 || data[9] is not (2 or 6) || data[10] != 0 || data[11] != 0 || data[12] != 0) return false;
                (width, height, channels) = ((int)w, (int)h, data[9] == 6 ? 4 : 3);
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (idatCount == idat.Length) return false;
                idat[idatCount++] = (pos + 8, (int)length);
                idatLength += (int)length;
            }
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            // Other critical chunks (a palette) and the transparency key change the pixels: not this reader's.
            else if ((type[0] & 0x20) == 0 || type.SequenceEqual("tRNS"u8) || type.SequenceEqual("CgBI"u8)) return false;
            pos += 12 + (int)length;
        }
        if (!ended || idatLength == 0) return false;

        int stride = width * channels;
        long rawLength = (long)height * (stride + 1);
        // Deflate packs at most about 1,032 to 1: a header promising more is broken, and is not allocated for.
        if (rawLength > idatLength * 1032L + 1024) return false;
        var compressed = ArrayPool<byte>.Shared.Rent(idatLength);
        var raw = ArrayPool<byte>.Shared.Rent((int)rawLength);
        try
        {
            int at = 0;
            for (int i = 0; i < idatCount; i++)
            {
                png.Slice(idat[i].Start, idat[i].Length).CopyTo(compressed.AsSpan(at));
                at += idat[i].Length;
            }
            try
            {
                using var inflater = new ZLibStream(new MemoryStream(compressed, 0, idatLength, writable: false), CompressionMode.Decompress);
                if (inflater.ReadAtLeast(raw.AsSpan(0, (int)rawLength), (int)rawLength, throwOnEndOfStream: false) < rawLength) return false;
                // The platform's inflater takes a stream cut short as ended; the general decoder refuses it. A whole
                // stream ends in the check sum of everything it holds: the rest is read and summed too.
                uint adler = Adler(raw.AsSpan(0, (int)rawLength), 1);
                Span<byte> rest = stackalloc byte[4096];
                long extra = 0;
                for (int n; (n = inflater.Read(rest)) > 0;)
                {
                    if ((extra += n) > rawLength) return false;
                    adler = Adler(rest[..n], adler);
                }
                if (idatLength < 6 || adler != BinaryPrimitives.ReadUInt32BigEndian(compressed.AsSpan(idatLength - 4))) return false;
            }
            catch (Exception e) when (e is InvalidDataException or IOException) { return false; }
            var pixels = new byte[(long)width * height * 4];
            if (!Unfilter(raw.AsSpan(0, (int)rawLength), stride, channels, height, pixels)) return false;
            rgba = pixels;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(compressed);
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    /// <summary>Undoes each row's filter in place (the row above an image's first row counts as zeros) and writes RGBA rows.</summary>
    static bool Unfilter(Span<byte> raw, int stride, int channels, int height, byte[] rgba)
    {
        Span<byte> prior = Span<byte>.Empty;
        for (int y = 0; y < height; y++)
        {
            var row = raw.Slice(y * (stride + 1), stride + 1);
            byte filter = row[0];
            var cur = row[1..];
            int bpp = channels;
            switch (filter)
            {
                case 0: break;
                case 1:
                    for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                    break;
                case 2:
                    if (!prior.IsEmpty) for (int i = 0; i < cur.Length; i++) cur[i] += prior[i];
                    break;
                case 3:
                    if (prior.IsEmpty)
                        for (int i = bpp; i < cur.Length; i++) cur[i] += (byte)(cur[i - bpp] >> 1);
                    else
                    {
                        for (int i = 0; i < bpp; i++) cur[i] += (byte)(prior[i] >> 1);
                        for (int i = bpp; i < cur.Length; i++) cur[i] += (byte)((cur[i - bpp] + prior[i]) >> 1);
                    }
                    break;
                case 4:
                    if (prior.IsEmpty)
                        for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                    else
                    {
                        for (int i = 0; i < bpp; i++) cur[i] += prior[i];
                        for (int i = bpp; i < cur.Length; i++) cur[i] += Paeth(cur[i - bpp], prior[i], prior[i - bpp]);
                    }
                    break;
                default:
                    return false;
            }
            var dest = rgba.AsSpan(y * (stride / channels) * 4, stride / channels * 4);
            if (channels == 4) cur.CopyTo(dest);
            else
                for (int i = 0, o = 0; i < cur.Length; i += 3, o += 4)
                {
                    dest[o] = cur[i]; dest[o + 1] = cur[i + 1]; dest[o + 2] = cur[i + 2]; dest[o + 3] = 255;
                }
            prior = cur;
        }
        return true;
    }

    static uint Adler(ReadOnlySpan<byte> data, uint adler)
    {
        uint a = adler & 0xFFFF, b = adler >> 16;
        while (!data.IsEmpty)
        {
            // 5,552 bytes is the most that can be summed before the 32-bit sums could overflow.
            var block = data[..Math.Min(data.Length, 5552)];
            foreach (var x in block) { a += x; b += a; }
            a %= 65521; b %= 65521;
            data = data[block.Length..];
        }
        return b << 16 | a;
    }

    static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }
}
