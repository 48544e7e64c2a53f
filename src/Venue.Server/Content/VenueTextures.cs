/*
 * Paints the venue's surface textures and pictures from noise and simple shapes, and hands them
 * out as PNG bytes. A table ties a texture name to its pixel size, its span in metres and a
 * painting method; the first request for a name runs that method and the encoded result is kept
 * for later requests. The painters share no state: they take a size and return a finished canvas,
 * either by computing a colour from u and v across the square or by laying shapes over one
 * another. Their randomness comes from fixed seeds, so altering a seed or the drawing order alters
 * the picture.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Venue.Server.Content;

/// <summary>The venue's textures, painted in code. Tiled ones repeat every <see cref="MetresPerRepeat"/> metres.</summary>
internal static class VenueTextures
{
    /// <summary>
    /// Size is the side of the square in pixels and is what Paint receives; Metres is the span of
    /// one repeat. Together they set the sharpness: 512 pixels over 1.2 m is about 427 pixels a
    /// metre.
    /// </summary>
    private sealed record Entry(int Size, float Metres, Func<int, Canvas> Paint);

    /// <summary>
    /// Lambdas bind the colours where one painter serves several names, as with the carpets and
    /// fabrics.
    /// </summary>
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
        ["shop_floor"] = new(256, 1.2f, ShopFloor),
        ["arcade_carpet"] = new(256, 1.5f, ArcadeCarpet),
        ["grass"] = new(256, 2.0f, Grass),
        ["gravel"] = new(256, 1.5f, Gravel),
        ["concrete"] = new(256, 3.0f, Concrete),
        ["cladding"] = new(128, 1.0f, Cladding),
        ["arcade_screen"] = new(128, 1.0f, ArcadeScreen),
    };

    /// <summary>
    /// Holds a Lazy rather than the bytes, so that threads racing for the same name share one
    /// painting.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> Cache = new();

    public static IEnumerable<string> Names => Entries.Keys;

    /// <summary>
    /// Throws KeyNotFoundException for a name that isn't in the table.
    /// </summary>
    public static float MetresPerRepeat(string name) => Entries[name].Metres;

    /// <summary>
    /// GetOrAdd may run its factory more than once when callers race, but they all get the one
    /// stored Lazy, so painting and encoding happen once per name. Callers share the same array and
    /// must not write to it.
    /// </summary>
    public static byte[] Png(string name) =>
        Cache.GetOrAdd(name, n => new Lazy<byte[]>(() => Entries[n].Paint(Entries[n].Size).ToPng())).Value;

    private static Canvas Marble(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            // Two by two tiles of cream marble with soft grey veins and a thin grout line.
            var tile = (u < 0.5f ? 0 : 1) + (v < 0.5f ? 0 : 2);
            // The tile number, 0 to 3, shifts the seed, so the veins differ from tile to tile and
            // break at the grout.
            var warp = Noise.Fractal(u, v, 4, 4, 11 + tile) * 3.5f;
            var line = MathF.Abs(MathF.Sin((u * 1.3f + v * 0.7f) * MathF.PI * 2 + warp));
            var vein = 1f - MathF.Pow(1f - line, 18f) * 0.55f;
            var cloud = Noise.Fractal(u, v, 8, 3, 5) * 0.06f;
            var colour = Vector3.Lerp(new Vector3(0.74f, 0.72f, 0.69f), new Vector3(0.95f, 0.93f, 0.89f), vein) - new Vector3(cloud);
            // Distance to the nearest of 0, 0.5 and 1. Counting the outer edges lets the grout
            // there join up with the next repeat.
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
            // Hashing the plank number alone darkens a whole plank evenly, so neighbours differ in
            // tone.
            var shade = Noise.Hash(plank, 0, 3) * 0.12f;
            var grain = Noise.Fractal(u * 0.25f + plank * 0.1f, v, 16, 3, 7 + plank);
            // The factor 30 gives nearly five rings across a plank (30 / 2π), and the grain noise
            // bends them out of straight lines.
            var rings = 0.5f + 0.5f * MathF.Sin((u * 4 - plank) * 30f + grain * 8f);
            var colour = Vector3.Lerp(new Vector3(0.62f, 0.43f, 0.27f), new Vector3(0.78f, 0.58f, 0.38f), rings * 0.6f + 0.2f) * (1 - shade);
            // Distance to the nearest plank edge in pixels, a plank being size / 4 wide. Half a
            // pixel away, the colour is scaled by 0.875.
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
            // The diamond's outline lies where d is near 0.35: the point (0.5, 0.15) is on it. It
            // reaches at most 0.37 from the centre, short of the edge at 0.5, so each repeat shows
            // one closed diamond.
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
            // Taken equally from all three channels, so the plaster gets darker in patches without
            // much change of tint.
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
            // The sines have a period of four pixels, which gives a weave of two-pixel blocks,
            // alternately lighter and darker. The size must be a multiple of 4 for the weave to
            // meet itself at the edges; 128 holds 32 periods.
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
            // The absolute sine touches zero six times per unit of u, giving six dark veins, which
            // the noise bends sideways. The same noise picks the green below, so bends and patches
            // go together.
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
            // Wraps the column so that a stone cut by the edge keeps one shade on both sides. In
            // an odd row u = 0.9 gives 2.3 % 2 = 0.3 and u = 0.1 gives 0.7, both column 0.
            var col = (int)((u + offset) * 2 % 2);
            var stone = Noise.Hash(col, row, 9) * 0.10f;
            var grit = Noise.Fractal(u, v, 16, 3, 13) * 0.10f;
            var colour = new Vector3(0.74f, 0.72f, 0.68f) - new Vector3(stone + grit);
            var fu = (u + offset) * 2 % 1;
            var fv = v * 4 % 1;
            // A stone is size / 2 by size / 4 pixels, so the two distances are scaled separately
            // to give a joint of even width. The darkening below runs from 0.7 at the edge to 1 at
            // two pixels, without a step.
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
            // Squeezing u to a fiftieth leaves the noise almost constant along u, which draws it
            // out into streaks.
            var streak = Noise.Value(u * 0.02f, v, 128, 71) * 0.12f;
            return new Vector4(new Vector3(0.78f, 0.79f, 0.80f) - new Vector3(streak), 1);
        });
        return canvas;
    }

    private static Canvas ScreenUi(int size)
    {
        // A calm banking screen: header bar, a few tiles and a highlighted button; no text.
        var canvas = new Canvas(size, size, Canvas.Rgb(0xF3F6F8));
        // Coordinates are laid out on a 256 grid and scaled by s, so the picture keeps its
        // proportions at another size.
        var s = size / 256f;
        canvas.FillRoundedRect(0, 0, size, 40 * s, 0, Canvas.Rgb(0x0F7C80));
        canvas.FillEllipse(24 * s, 20 * s, 10 * s, 10 * s, Canvas.Rgb(0xE2C37A));
        for (var i = 0; i < 3; i++)
            canvas.FillRoundedRect((16 + i * 78) * s, 60 * s, (86 + i * 78) * s, 130 * s, 8 * s, Canvas.Rgb(i == 1 ? 0xD7ECEC : 0xFFFFFF));
        // Centres match the tiles above: (16 + 86) / 2 = 51 and (60 + 130) / 2 = 95, so the two
        // loops must move together.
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
            // Heights run 90, 145, 200, 255, 310 on the 512 grid, measured up from the baseline at
            // 440.
            var h = (90 + i * 55) * s;
            canvas.FillRoundedRect((70 + i * 78) * s, 440 * s - h, (120 + i * 78) * s, 440 * s, 10 * s, Canvas.Rgb(i == 4 ? 0xE8C66E : 0xEAF6F4, 0.95f));
        }
        // Drawn after the bars because the coin overlaps the top of the last one, which starts at
        // 130.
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
        // The ground starts at 400 while the walls and door end at 410, so they must be drawn
        // later to stand on it.
        canvas.FillRoundedRect(0, 400 * s, size, size, 0, Canvas.Rgb(0x5E9E6E));
        canvas.FillRoundedRect(150 * s, 260 * s, 350 * s, 410 * s, 6 * s, Canvas.Rgb(0xFFFFFF));
        canvas.Cover((x, y) =>
        {
            // Roof triangle.
            var cx = 250 * s;
            var top = 170 * s;
            var bottom = 270 * s;
            // Widens from 0 at the tip to 125 at the bottom, so the roof overhangs the walls, 100
            // to either side, by 25. Halfway down, at 220, it is 62.5.
            var halfWidth = (y - top) / (bottom - top) * 125 * s;
            // Coverage is the distance inside the slope in pixels plus a half, so a point exactly
            // on the slope gets 0.5 and the edge is softened.
            return y < top || y > bottom ? 0 : halfWidth - MathF.Abs(x - cx) + 0.5f;
        }, Canvas.Rgb(0x1F3A5F));
        canvas.FillRoundedRect(230 * s, 330 * s, 272 * s, 410 * s, 4 * s, Canvas.Rgb(0x0F7C80));
        canvas.FillRoundedRect(175 * s, 290 * s, 215 * s, 325 * s, 3 * s, Canvas.Rgb(0x9BD3E0));
        canvas.FillRoundedRect(285 * s, 290 * s, 325 * s, 325 * s, 3 * s, Canvas.Rgb(0x9BD3E0));
        return canvas;
    }

    private static Canvas ShopFloor(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            // Two by two pale vinyl tiles with a faint speckle; one tile a shade warmer.
            var tile = (u < 0.5f ? 0 : 1) + (v < 0.5f ? 0 : 2);
            var speckle = Noise.Value(u, v, 64, 31) * 0.06f;
            // Tiles 0 and 3 are diagonal neighbours, so the lighter colour makes a checkerboard
            // that carries on across repeats.
            var colour = (tile is 0 or 3 ? new Vector3(0.92f, 0.91f, 0.88f) : new Vector3(0.86f, 0.84f, 0.80f)) - new Vector3(speckle);
            var gu = MathF.Min(MathF.Abs(u - 0.5f), MathF.Min(u, 1 - u));
            var gv = MathF.Min(MathF.Abs(v - 0.5f), MathF.Min(v, 1 - v));
            if (MathF.Min(gu, gv) * size < 1f) colour *= 0.85f;
            return new Vector4(colour, 1);
        });
        return canvas;
    }

    private static Canvas ArcadeCarpet(int size)
    {
        // Dark carpet scattered with bright confetti shapes, as arcades have.
        var canvas = new Canvas(size, size, Canvas.Rgb(0x1B1430));
        canvas.Shade((u, v) =>
        {
            var fibre = Noise.Value(u, v, 64, 23) * 0.05f;
            var cell = 8;
            var cx = (int)(u * cell);
            var cy = (int)(v * cell);
            // Position relative to a randomly shifted centre, in cell units. With hashes from 0 to
            // 1 the shift is at most 0.25, and the widest shape reaches 0.22 further, so shapes
            // stay inside their cell and neighbours need no check. Larger shapes or shifts would
            // be cut off at cell borders.
            var px = u * cell - cx - 0.5f - (Noise.Hash(cx, cy, 5) - 0.5f) * 0.5f;
            var py = v * cell - cy - 0.5f - (Noise.Hash(cx, cy, 6) - 0.5f) * 0.5f;
            var shape = Noise.Hash(cx, cy, 7);
            // One hash picks the shape for the whole cell: a disc of radius about 0.17, a flat bar
            // or a small diamond.
            var hit = shape < 0.33f ? px * px + py * py < 0.03f
                : shape < 0.66f ? MathF.Abs(px) < 0.22f && MathF.Abs(py) < 0.06f
                : MathF.Abs(px) + MathF.Abs(py) < 0.18f;
            if (hit)
            {
                var hue = Noise.Hash(cx, cy, 8);
                var colour = hue < 0.25f ? Canvas.Rgb(0xFF4FB8) : hue < 0.5f ? Canvas.Rgb(0x3FC8FF) : hue < 0.75f ? Canvas.Rgb(0xFFE14F) : Canvas.Rgb(0x5CFF7A);
                // Dimming by 0.8 scales alpha too; the added 0.2 brings an opaque colour back to
                // 1.
                return colour * 0.8f + new Vector4(0, 0, 0, 0.2f);
            }
            return new Vector4(0.11f - fibre, 0.08f - fibre, 0.19f - fibre, 1);
        });
        return canvas;
    }

    private static Canvas Grass(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            var patches = Noise.Fractal(u, v, 4, 3, 91);
            var blades = Noise.Value(u, v, 128, 93);
            // The blade factor runs from 0.85 to 1.10, so blades lighten as well as darken the
            // patch colour.
            var colour = Vector3.Lerp(new Vector3(0.26f, 0.46f, 0.18f), new Vector3(0.42f, 0.62f, 0.26f), patches) * (0.85f + 0.25f * blades);
            return new Vector4(colour, 1);
        });
        return canvas;
    }

    private static Canvas Gravel(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            var stones = Noise.Value(u, v, 96, 101);
            // Finer noise with its own seed, so the grit doesn't line up with the stones.
            var fine = Noise.Value(u, v, 192, 103) * 0.1f;
            var colour = Vector3.Lerp(new Vector3(0.62f, 0.58f, 0.52f), new Vector3(0.84f, 0.80f, 0.72f), stones) - new Vector3(fine);
            return new Vector4(colour, 1);
        });
        return canvas;
    }

    private static Canvas Concrete(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            // Trowelled concrete slabs with saw-cut joints.
            var cloud = Noise.Fractal(u, v, 8, 4, 111) * 0.10f;
            // Only the noise peaks pass the threshold, leaving scattered pits; lowering it makes
            // them denser.
            var pits = Noise.Value(u, v, 128, 113) > 0.93f ? 0.08f : 0f;
            var colour = new Vector3(0.66f, 0.66f, 0.64f) - new Vector3(cloud + pits);
            // Measures to the outer border alone, so one repeat is one slab, and the joint is
            // completed by the repeat next to it.
            var joint = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v)) * size;
            if (joint < 1.5f) colour *= 0.7f;
            return new Vector4(colour, 1);
        });
        return canvas;
    }

    private static Canvas Cladding(int size)
    {
        var canvas = new Canvas(size, size, Vector4.One);
        canvas.Shade((u, v) =>
        {
            // Corrugated sheet: ribs running up the wall.
            var rib = 0.5f + 0.5f * MathF.Cos(u * MathF.PI * 2 * 6);
            var streak = Noise.Value(u * 0.1f, v, 64, 121) * 0.05f;
            var colour = Vector3.Lerp(new Vector3(0.56f, 0.60f, 0.64f), new Vector3(0.74f, 0.77f, 0.80f), rib) - new Vector3(streak);
            return new Vector4(colour, 1);
        });
        return canvas;
    }

    private static Canvas ArcadeScreen(int size)
    {
        // A game in attract mode: a starry field, a row of invaders and a ship.
        var canvas = new Canvas(size, size, Canvas.Rgb(0x0A0A24));
        var s = size / 128f;
        for (var i = 0; i < 40; i++)
            canvas.FillEllipse(Noise.Hash(i, 0, 131) * size, Noise.Hash(i, 1, 131) * size, 0.8f * s, 0.8f * s, Canvas.Rgb(0xFFFFFF, 0.8f));
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 6; c++)
                canvas.FillRoundedRect((14 + c * 18) * s, (18 + r * 14) * s, (26 + c * 18) * s, (26 + r * 14) * s, 2 * s, Canvas.Rgb(r == 0 ? 0xFF4FB8 : r == 1 ? 0x5CFF7A : 0x3FC8FF));
        canvas.FillRoundedRect(56 * s, 108 * s, 72 * s, 116 * s, 2 * s, Canvas.Rgb(0xFFE14F));
        // The gun is centred on the hull at x = 64 and ends where the hull begins, at 108.
        canvas.FillRoundedRect(62 * s, 102 * s, 66 * s, 108 * s, 1 * s, Canvas.Rgb(0xFFE14F));
        return canvas;
    }
}
