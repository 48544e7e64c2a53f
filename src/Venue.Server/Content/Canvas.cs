using System.Numerics;

namespace Venue.Server.Content;

/// <summary>An RGBA picture painted in code, with the few shapes and noises the textures and portraits need.</summary>
internal sealed class Canvas
{
    private readonly Vector4[] _pixels;

    public Canvas(int width, int height, Vector4 fill)
    {
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
        Array.Fill(_pixels, fill);
    }

    public int Width { get; }
    public int Height { get; }

    public Vector4 this[int x, int y] => _pixels[y * Width + x];

    /// <summary>Sets every pixel from a function of its centre in 0..1 texture space.</summary>
    public void Shade(Func<float, float, Vector4> shader)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                _pixels[y * Width + x] = shader((x + 0.5f) / Width, (y + 0.5f) / Height);
    }

    /// <summary>Blends a colour over the pixels where coverage (0..1, from pixel centre in pixels) is above zero.</summary>
    public void Cover(Func<float, float, float> coverage, Vector4 colour) => Cover(coverage, colour, 0, 0, Width, Height);

    /// <summary>
    /// As <see cref="Cover(Func{float, float, float}, Vector4)"/>, looking only at the pixels whose centres lie in
    /// [<paramref name="left"/>, <paramref name="right"/>) x [<paramref name="top"/>, <paramref name="bottom"/>):
    /// a letter's cell need not visit the whole picture.
    /// </summary>
    private void Cover(Func<float, float, float> coverage, Vector4 colour, float left, float top, float right, float bottom)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(left)), y0 = Math.Max(0, (int)MathF.Floor(top));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(right)), y1 = Math.Min(Height, (int)MathF.Ceiling(bottom));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var a = Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f) * colour.W;
                if (a <= 0f) continue;
                ref var p = ref _pixels[y * Width + x];
                p = new Vector4(Vector3.Lerp(new Vector3(p.X, p.Y, p.Z), new Vector3(colour.X, colour.Y, colour.Z), a), Math.Max(p.W, a));
            }
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Vector4 colour)
    {
        float Coverage(float x, float y)
        {
            var dx = (x - cx) / rx;
            var dy = (y - cy) / ry;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            return (1f - d) * MathF.Min(rx, ry) + 0.5f;
        }
        var small = MathF.Min(rx, ry);
        if (!(small > 0f)) { Cover(Coverage, colour); return; }
        // Coverage is above zero only within 1 + 0.5 / min(rx, ry) radii of the centre.
        var reach = 1f + 0.5f / small;
        float hx = rx * reach + 1f, hy = ry * reach + 1f;
        Cover(Coverage, colour, cx - hx, cy - hy, cx + hx, cy + hy);
    }

    public void FillRoundedRect(float x0, float y0, float x1, float y1, float radius, Vector4 colour) =>
        // Coverage is above zero only within half a pixel of the rectangle.
        Cover((x, y) =>
        {
            var qx = MathF.Abs(x - (x0 + x1) / 2) - ((x1 - x0) / 2 - radius);
            var qy = MathF.Abs(y - (y0 + y1) / 2) - ((y1 - y0) / 2 - radius);
            var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            return 0.5f - outside;
        }, colour, MathF.Min(x0, x1) - 1f, MathF.Min(y0, y1) - 1f, MathF.Max(x0, x1) + 1f, MathF.Max(y0, y1) + 1f);

    public byte[] ToPng()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = Vector4.Clamp(_pixels[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = (byte)MathF.Round(p.X * 255f);
            bytes[i * 4 + 1] = (byte)MathF.Round(p.Y * 255f);
            bytes[i * 4 + 2] = (byte)MathF.Round(p.Z * 255f);
            bytes[i * 4 + 3] = (byte)MathF.Round(p.W * 255f);
        }
        return PngWriter.Encode(Width, Height, bytes);
    }

    public static Vector4 Rgb(int hex, float alpha = 1f) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, alpha);
}

/// <summary>Tileable value noise from an integer hash, so textures come out the same on every machine.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Value noise in 0..1 at (u, v) in 0..1, repeating with the given lattice period.</summary>
    public static float Value(float u, float v, int period, int seed)
    {
        var x = u * period;
        var y = v * period;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        float At(int ix, int iy) => Hash(Wrap(ix, period), Wrap(iy, period), seed);
        var a = float.Lerp(At(x0, y0), At(x0 + 1, y0), fx);
        var b = float.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx);
        return float.Lerp(a, b, fy);
    }

    /// <summary>Fractal sum of octaves, 0..1.</summary>
    public static float Fractal(float u, float v, int period, int octaves, int seed)
    {
        var sum = 0f;
        var weight = 0.5f;
        var total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(u, v, period << i, seed + i * 31) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;
    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
