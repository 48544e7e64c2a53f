using System.Collections.Concurrent;
using System.Numerics;

namespace Venue.Server.Content;

/// <summary>The venue's textures, painted in code. Tiled ones repeat every <see cref="MetresPerRepeat"/> metres.</summary>
internal static class VenueTextures
{
    private sealed record Entry(int Size, float Metres, Func<int, Canvas> Paint);

    private static readonly Dictionary<string, Entry> Entries = new()
    {
        ["marble_tiles"] = new(512, 1.2f, Marble),
        ["oak"] = new(256, 1.6f, Oak),
        ["carpet_teal"] = new(256, 1.0f, s => Carpet(s, Canvas.Rgb(0x2E7F82), Canvas.Rgb(0x3D9497))),
        ["carpet_sand"] = new(256, 1.0f, s => Carpet(s, Canvas.Rgb(0xCDB99A), Canvas.Rgb(0xD9C8AC))),
        ["plaster"] = new(256, 2.0f, Plaster),
        ["fabric_teal"] = new(128, 0.25f, s => Fabric(s, Canvas.Rgb(0x2F7C7E))),
        ["fabric_sand"] = new(128, 0.25f, s => Fabric(s, Canvas.Rgb(0xD8C7A8))),
        ["fabric_navy"] = new(128, 0.25f, s => Fabric(s, Canvas.Rgb(0x2B4468))),
        ["leaf"] = new(128, 0.3f, Leaf),
        ["paving"] = new(512, 2.0f, Paving),
        ["brushed_steel"] = new(128, 0.5f, BrushedSteel),
        ["screen_ui"] = new(256, 1.0f, ScreenUi),
        ["poster_growth"] = new(512, 1.0f, PosterGrowth),
        ["poster_home"] = new(512, 1.0f, PosterHome),
    };

    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Cache = new();

    public static IEnumerable<string> Names => Entries.Keys;

    public static float MetresPerRepeat(string name) => Entries[name].Metres;

    public static byte[] Png(string name) =>
        Cache.GetOrAdd(name, n => new Lazy<byte[]>(() => Entries[n].Paint(Entries[n].Size).ToPng())).Value;

    private static Canvas Marble(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            // Two by two tiles of cream marble with soft grey veins and a thin grout line.
            var tile = (u < 0.5f ? 0 : 1) + (v < 0.5f ? 0 : 2);
            var warp = Noise.Fractal(u, v, 4, 4, 11 + tile) * 3.5f;
            var line = MathF.Abs(MathF.Sin((u * 1.3f + v * 0.7f) * MathF.PI * 2 + warp));
            var vein = 1f - MathF.Pow(1f - line, 18f) * 0.55f;
            var cloud = Noise.Fractal(u, v, 8, 3, 5) * 0.06f;
            var colour = Vector3.Lerp(new Vector3(0.74f, 0.72f, 0.69f), new Vector3(0.95f, 0.93f, 0.89f), vein) - new Vector3(cloud);
            var gu = MathF.Min(MathF.Abs(u - 0.5f), MathF.Min(u, 1 - u));
            var gv = MathF.Min(MathF.Abs(v - 0.5f), MathF.Min(v, 1 - v));
            var grout = MathF.Min(gu, gv) * size;
            if (grout < 1.2f) colour = Vector3.Lerp(new Vector3(0.70f, 0.68f, 0.64f), colour, grout / 1.2f);
            return new Vector4(colour, 1);
        });
        return canvas;
    }

    private static Canvas Oak(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            // Four planks across, grain running along v.
            var plank = (int)(u * 4);
            var shade = Noise.Hash(plank, 0, 3) * 0.12f;
            var grain = Noise.Fractal(u * 0.25f + plank * 0.1f, v, 16, 3, 7 + plank);
            var rings = 0.5f + 0.5f * MathF.Sin((u * 4 - plank) * 30f + grain * 8f);
            var colour = Vector3.Lerp(new Vector3(0.62f, 0.43f, 0.27f), new Vector3(0.78f, 0.58f, 0.38f), rings * 0.6f + 0.2f) * (1 - shade);
            var seam = MathF.Abs(u * 4 - MathF.Round(u * 4)) * size / 4;
            if (seam < 1f) colour *= 0.75f + 0.25f * seam;
            return new Vector4(colour, 1);
        });
        return canvas;
    }

    private static Canvas Carpet(int size, Vector4 baseColour, Vector4 pattern)
    {
        var canvas = new Canvas(size, size, baseColour);
        canvas.Shade((u, v) =>
        {
            var fibre = Noise.Value(u, v, 64, 21) * 0.10f - 0.05f;
            // A quiet diamond pattern.
            var d = MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f);
            var ring = MathF.Abs(d - 0.35f) < 0.02f ? 1f : 0f;
            var colour = Vector4.Lerp(baseColour, pattern, ring);
            return new Vector4(new Vector3(colour.X, colour.Y, colour.Z) + new Vector3(fibre), 1);
        });
        return canvas;
    }

    private static Canvas Plaster(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            var n = Noise.Fractal(u, v, 8, 4, 41) * 0.05f;
            return new Vector4(new Vector3(0.95f, 0.93f, 0.89f) - new Vector3(n), 1);
        });
        return canvas;
    }

    private static Canvas Fabric(int size, Vector4 colour)
    {
        var canvas = new Canvas(size, size, colour);
        canvas.Shade((u, v) =>
        {
            var warp = MathF.Sin(u * size * MathF.PI / 2) * MathF.Sin(v * size * MathF.PI / 2);
            var n = Noise.Value(u, v, 32, 17) * 0.06f;
            var k = 1f + warp * 0.05f - n;
            return new Vector4(colour.X * k, colour.Y * k, colour.Z * k, 1);
        });
        return canvas;
    }

    private static Canvas Leaf(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            var n = Noise.Fractal(u, v, 4, 4, 61);
            var vein = MathF.Abs(MathF.Sin((u + n * 0.3f) * MathF.PI * 6));
            var colour = Vector3.Lerp(new Vector3(0.16f, 0.42f, 0.20f), new Vector3(0.33f, 0.62f, 0.30f), n) * (0.85f + 0.15f * vein);
            return new Vector4(colour, 1);
        });
        return canvas;
    }

    private static Canvas Paving(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            // Running-bond stone pavers, four rows.
            var row = (int)(v * 4);
            var offset = row % 2 == 0 ? 0f : 0.25f;
            var col = (int)((u + offset) * 2 % 2);
            var stone = Noise.Hash(col, row, 9) * 0.10f;
            var grit = Noise.Fractal(u, v, 16, 3, 13) * 0.10f;
            var colour = new Vector3(0.74f, 0.72f, 0.68f) - new Vector3(stone + grit);
            var fu = (u + offset) * 2 % 1;
            var fv = v * 4 % 1;
            var edge = MathF.Min(MathF.Min(fu, 1 - fu) * size / 2, MathF.Min(fv, 1 - fv) * size / 4);
            if (edge < 2f) colour *= 0.7f + 0.15f * edge;
            return new Vector4(colour, 1);
        });
        return canvas;
    }

    private static Canvas BrushedSteel(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            var streak = Noise.Value(u * 0.02f, v, 128, 71) * 0.12f;
            return new Vector4(new Vector3(0.78f, 0.79f, 0.80f) - new Vector3(streak), 1);
        });
        return canvas;
    }

    private static Canvas ScreenUi(int size)
    {
        // A calm banking screen: header bar, a few tiles and a highlighted button; no text.
        var canvas = new Canvas(size, size, Canvas.Rgb(0xF3F6F8));
        var s = size / 256f;
        canvas.FillRoundedRect(0, 0, size, 40 * s, 0, Canvas.Rgb(0x0F7C80));
        canvas.FillEllipse(24 * s, 20 * s, 10 * s, 10 * s, Canvas.Rgb(0xE2C37A));
        for (var i = 0; i < 3; i++)
            canvas.FillRoundedRect((16 + i * 78) * s, 60 * s, (86 + i * 78) * s, 130 * s, 8 * s, Canvas.Rgb(i == 1 ? 0xD7ECEC : 0xFFFFFF));
        for (var i = 0; i < 3; i++)
            canvas.FillEllipse((51 + i * 78) * s, 95 * s, 16 * s, 16 * s, Canvas.Rgb(new[] { 0x2B4468, 0x0F7C80, 0xC8A45A }[i]));
        for (var i = 0; i < 3; i++)
            canvas.FillRoundedRect(16 * s, (148 + i * 22) * s, (180 - i * 30) * s, (158 + i * 22) * s, 4 * s, Canvas.Rgb(0xC9D3DA));
        canvas.FillRoundedRect(150 * s, 208 * s, 240 * s, 240 * s, 10 * s, Canvas.Rgb(0xC8A45A));
        return canvas;
    }

    private static Canvas PosterGrowth(int size)
    {
        // Savings: rising bars and a coin over a teal gradient.
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) => Vector4.Lerp(Canvas.Rgb(0x16A0A0), Canvas.Rgb(0x0B4F63), v));
        var s = size / 512f;
        for (var i = 0; i < 5; i++)
        {
            var h = (90 + i * 55) * s;
            canvas.FillRoundedRect((70 + i * 78) * s, 440 * s - h, (120 + i * 78) * s, 440 * s, 10 * s, Canvas.Rgb(i == 4 ? 0xE8C66E : 0xEAF6F4, 0.95f));
        }
        canvas.FillEllipse(400 * s, 110 * s, 54 * s, 54 * s, Canvas.Rgb(0xE8C66E));
        canvas.FillEllipse(400 * s, 110 * s, 38 * s, 38 * s, Canvas.Rgb(0xD2A94F));
        canvas.FillRoundedRect(40 * s, 462 * s, 472 * s, 470 * s, 4 * s, Canvas.Rgb(0xEAF6F4, 0.8f));
        return canvas;
    }

    private static Canvas PosterHome(int size)
    {
        // Home loans: a house under a sun over a warm sky.
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) => Vector4.Lerp(Canvas.Rgb(0xFBE3C0), Canvas.Rgb(0xF2A977), v));
        var s = size / 512f;
        canvas.FillEllipse(370 * s, 130 * s, 60 * s, 60 * s, Canvas.Rgb(0xFFF4D6));
        canvas.FillRoundedRect(0, 400 * s, size, size, 0, Canvas.Rgb(0x5E9E6E));
        canvas.FillRoundedRect(150 * s, 260 * s, 350 * s, 410 * s, 6 * s, Canvas.Rgb(0xFFFFFF));
        canvas.Cover((x, y) =>
        {
            // Roof triangle.
            var cx = 250 * s;
            var top = 170 * s;
            var bottom = 270 * s;
            var halfWidth = (y - top) / (bottom - top) * 125 * s;
            return y < top || y > bottom ? 0 : halfWidth - MathF.Abs(x - cx) + 0.5f;
        }, Canvas.Rgb(0x1F3A5F));
        canvas.FillRoundedRect(230 * s, 330 * s, 272 * s, 410 * s, 4 * s, Canvas.Rgb(0x0F7C80));
        canvas.FillRoundedRect(175 * s, 290 * s, 215 * s, 325 * s, 3 * s, Canvas.Rgb(0x9BD3E0));
        canvas.FillRoundedRect(285 * s, 290 * s, 325 * s, 325 * s, 3 * s, Canvas.Rgb(0x9BD3E0));
        return canvas;
    }
}
