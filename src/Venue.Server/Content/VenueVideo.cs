/*
 * Paints two short looping videos in code and returns each as one byte array built in memory.
 * Write asks a painter, Frame or PanoramaFrame, for one canvas per frame at a phase from 0 up to
 * but not including 1, converts it to planar YUV and appends it after a text header.
 * BranchLoopWithSound goes round Write: it paints the same frames itself and hands the canvases to
 * VenueAvi with a tune.
 */
using System.Numerics;
using System.Text;

namespace Venue.Server.Content;

/// <summary>
/// The branch's screen loop: three seconds of a coin gliding over rising bars, as a raw YUV4MPEG2
/// file that ffmpeg reads without any codec.
/// </summary>
internal static class VenueVideo
{
    /// <summary>
    /// Frame draws with these constants and both branch loops pass them on, so a change reaches
    /// painter and file together. Both sizes must be even: 160 x 90 gives 80 x 45 chroma samples.
    /// </summary>
    public const int Width = 160;
    public const int Height = 90;
    public const int FramesPerSecond = 10;
    public const int FrameCount = 30;

    public static byte[] BranchLoop() => Write(Width, Height, FramesPerSecond, FrameCount, Frame);

    /// <summary>The branch loop with a tune of the same three seconds, for screens that sound.</summary>
    public static byte[] BranchLoopWithSound() =>
        VenueAvi.Write(Width, Height, FramesPerSecond, Enumerable.Range(0, FrameCount).Select(f => Frame(f / (float)FrameCount)).ToList(),
            VenueSounds.All["screen_tune"](), VenueSounds.SampleRate);

    /// <summary>The 360 room's video: eight seconds of a bay at dusk all round, clouds drifting, in equirectangular form.</summary>
    public static byte[] Panorama() => Write(PanoramaWidth, PanoramaHeight, 6, 48, PanoramaFrame);

    /// <summary>
    /// Two to one, because the picture spans 360 degrees across and 180 down: a pixel covers 0.9375
    /// degrees either way.
    /// </summary>
    public const int PanoramaWidth = 384, PanoramaHeight = 192;

    /// <summary>
    /// The parameters hide the class constants of the same names, which lets the panorama use its
    /// own size; they must match the canvas that frameAt returns.
    /// </summary>
    private static byte[] Write(int Width, int Height, int FramesPerSecond, int FrameCount, Func<float, Canvas> frameAt)
    {
        using var output = new MemoryStream();
        output.Write(Encoding.ASCII.GetBytes($"YUV4MPEG2 W{Width} H{Height} F{FramesPerSecond}:1 Ip A1:1 C420jpeg\n"));
        var y = new byte[Width * Height];
        var u = new byte[Width * Height / 4];
        var v = new byte[Width * Height / 4];
        for (var frame = 0; frame < FrameCount; frame++)
        {
            // Phase 1 is left out because it would repeat the waves of phase 0 when the video
            // loops: 30 frames end at 29/30.
            var canvas = frameAt(frame / (float)FrameCount);
            for (var py = 0; py < Height; py++)
                for (var px = 0; px < Width; px++)
                {
                    var c = canvas[px, py];
                    // Limited-range luma from colours in 0..1: black gives 16, white 16 + 65.481 +
                    // 128.553 + 24.966 = 235.
                    y[py * Width + px] = Byte(16 + 65.481f * c.X + 128.553f * c.Y + 24.966f * c.Z);
                }
            for (var py = 0; py < Height / 2; py++)
                for (var px = 0; px < Width / 2; px++)
                {
                    // One chroma sample is the mean of a 2 x 2 block, which is why the sizes must
                    // be even.
                    var c = (canvas[px * 2, py * 2] + canvas[px * 2 + 1, py * 2] + canvas[px * 2, py * 2 + 1] + canvas[px * 2 + 1, py * 2 + 1]) / 4;
                    u[py * Width / 2 + px] = Byte(128 - 37.797f * c.X - 74.203f * c.Y + 112f * c.Z);
                    v[py * Width / 2 + px] = Byte(128 + 112f * c.X - 93.786f * c.Y - 18.214f * c.Z);
                }
            output.Write("FRAME\n"u8);
            output.Write(y);
            output.Write(u);
            output.Write(v);
        }
        return output.ToArray();
    }

    private static Canvas Frame(float phase)
    {
        var canvas = new Canvas(Width, Height, Vector4.One);
        canvas.Shade((s, t) => Vector4.Lerp(Canvas.Rgb(0x18A3A3), Canvas.Rgb(0x0B4F63), t));
        for (var i = 0; i < 6; i++)
        {
            var grow = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (phase + i * 0.13f));
            var h = 12 + i * 7 + grow * 10;
            canvas.FillRoundedRect(14 + i * 22, Height - 8 - h, 28 + i * 22, Height - 8, 2, Canvas.Rgb(i == 5 ? 0xE8C66E : 0xEAF6F4, 0.9f));
        }
        var x = 20 + (Width - 40) * phase;
        var bob = MathF.Sin(MathF.Tau * phase) * 6;
        canvas.FillEllipse(x, 22 + bob, 11, 11, Canvas.Rgb(0xE8C66E));
        canvas.FillEllipse(x, 22 + bob, 7.5f, 7.5f, Canvas.Rgb(0xD2A94F));
        return canvas;
    }

    private static Canvas PanoramaFrame(float phase)
    {
        var canvas = new Canvas(PanoramaWidth, PanoramaHeight, Vector4.One);
        canvas.Shade((s, t) =>
        {
            // Above the horizon (t < 0.5) the sky, below it the sea with the sky's glow.
            if (t < 0.5f)
            {
                // The power holds the blue high up and gathers the orange at the horizon: at t =
                // 0.25 the blend is 0.5^2.2, about 0.22.
                var sky = Vector4.Lerp(Canvas.Rgb(0x1B2A5A), Canvas.Rgb(0xF2A65A), MathF.Pow(t * 2, 2.2f));
                var cloud = Noise.Fractal(s + phase * 0.125f, t * 2, 8, 3, 17);
                // The sine makes three whole turns across s, so its part of the ridge joins up
                // where the picture's edges meet.
                var hills = 0.46f - 0.04f * (0.5f + 0.5f * MathF.Sin(s * MathF.Tau * 3)) - 0.02f * Noise.Fractal(s, 0, 16, 2, 5);
                if (t > hills) return Canvas.Rgb(0x243B2E);
                return cloud > 0.62f && t < 0.35f ? Vector4.Lerp(sky, Canvas.Rgb(0xF6D7C3), (cloud - 0.62f) * 2.5f) : sky;
            }
            // Phase adds two whole turns over the video, so the waves end where they began.
            var wave = 0.5f + 0.5f * MathF.Sin((s * 40 + phase * MathF.Tau * 2) + t * 60);
            return Vector4.Lerp(Canvas.Rgb(0x2C4F7A), Canvas.Rgb(0x5C7FA8), wave * (1 - (t - 0.5f) * 2) * 0.6f);
        });
        // The low sun over the sea, and its path on the water.
        canvas.FillEllipse(PanoramaWidth * 0.25f, PanoramaHeight * 0.44f, 9, 9, Canvas.Rgb(0xFFE3A0));
        canvas.FillRoundedRect(PanoramaWidth * 0.25f - 5, PanoramaHeight * 0.5f, PanoramaWidth * 0.25f + 5, PanoramaHeight * 0.7f, 3, Canvas.Rgb(0xFFD08A, 0.5f));
        return canvas;
    }

    /// <summary>
    /// Clamping before the cast keeps values outside 0..255 from wrapping.
    /// </summary>
    private static byte Byte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
