namespace Venue.Server.Content;

/// <summary>The venue's sounds, synthesised: a soft ambient loop, a click, footsteps, a landing, success and failure tones.</summary>
internal static class VenueSounds
{
    public const int SampleRate = 22050;

    /// <summary>File name (without ".wav") to samples.</summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> All = new Dictionary<string, Func<float[]>>
    {
        ["ambient_hall"] = Ambient,
        ["click"] = Click,
        ["footstep_1"] = () => Footstep(1, 1.00f),
        ["footstep_2"] = () => Footstep(2, 0.92f),
        ["footstep_3"] = () => Footstep(3, 1.07f),
        ["footstep_4"] = () => Footstep(4, 0.97f),
        ["land"] = Land,
        ["kiosk_chime"] = KioskChime,
        ["success"] = Success,
        ["failure"] = Failure,
        ["garden_birds"] = Birds,
        ["fountain_water"] = Water,
        ["screen_tune"] = ScreenTune,
    };

    /// <summary>Ten seconds of a breeze with birds chirping now and then, looping.</summary>
    private static float[] Birds()
    {
        var n = SampleRate * 10;
        var samples = new float[n];
        var air = 0f;
        for (var i = 0; i < n; i++)
        {
            air += (Noise.Hash(i, 1, 57) * 2 - 1 - air) * 0.01f;
            samples[i] = air * 0.3f;
        }
        // Chirps: short rising whistles in little runs.
        for (var c = 0; c < 14; c++)
        {
            var start = (int)(Noise.Hash(c, 2, 57) * (n - SampleRate));
            var pitch = 2400 + Noise.Hash(c, 3, 57) * 1600;
            for (var k = 0; k < 3; k++)
            {
                var at = start + k * SampleRate / 9;
                var length = SampleRate / 14;
                for (var i = 0; i < length && at + i < n; i++)
                {
                    var t = i / (float)length;
                    samples[at + i] += MathF.Sin(MathF.Tau * (pitch + 900 * t) * i / SampleRate) * MathF.Sin(MathF.PI * t) * 0.12f;
                }
            }
        }
        return samples;
    }

    /// <summary>Four seconds of splashing water: noise filtered and shaken, looping.</summary>
    private static float[] Water()
    {
        var n = SampleRate * 4;
        var samples = new float[n];
        float low = 0, high = 0;
        for (var i = 0; i < n; i++)
        {
            var white = Noise.Hash(i, 4, 61) * 2 - 1;
            low += (white - low) * 0.2f;
            high = white - low;
            var shimmer = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 6 * i / (float)n * 4) * Noise.Hash(i / 800, 5, 61);
            samples[i] = (low * 0.35f + high * 0.12f) * shimmer;
        }
        return samples;
    }

    /// <summary>Three seconds of a bright tune for the garden's screen, as long as its video loop.</summary>
    private static float[] ScreenTune()
    {
        var n = SampleRate * 3;
        var samples = new float[n];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f, 783.99f, 659.25f];
        var step = n / notes.Length;
        for (var k = 0; k < notes.Length; k++)
            for (var i = 0; i < step; i++)
            {
                var t = i / (float)SampleRate;
                samples[k * step + i] = MathF.Sin(MathF.Tau * notes[k] * t) * MathF.Exp(-3 * t) * 0.25f;
            }
        return samples;
    }

    /// <summary>
    /// Twelve seconds that loop without a seam: every partial completes whole cycles in the loop,
    /// and the air noise is filtered round the loop.
    /// </summary>
    private static float[] Ambient()
    {
        const float seconds = 12f;
        var n = (int)(SampleRate * seconds);
        var samples = new float[n];
        // A warm open chord (F, C, A, E, G), each tuned to whole cycles of the loop.
        float[] chord = [87.31f, 130.81f, 220.00f, 329.63f, 392.00f];
        for (var k = 0; k < chord.Length; k++)
        {
            var f = MathF.Round(chord[k] * seconds) / seconds;
            var swell = (k % 3) + 1;
            var phase = k * 1.3f;
            for (var i = 0; i < n; i++)
            {
                var t = i / (float)SampleRate;
                var env = 0.55f + 0.45f * MathF.Sin(MathF.Tau * swell * t / seconds + phase);
                samples[i] += MathF.Sin(MathF.Tau * f * t) * env * (0.05f / (1 + k * 0.3f));
                samples[i] += MathF.Sin(MathF.Tau * 2 * f * t) * env * 0.012f;
            }
        }
        var air = 0f;
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < n; i++)
            {
                air += (Noise.Hash(i, 0, 99) * 2 - 1 - air) * 0.02f;
                if (pass == 1) samples[i] += air * 0.25f;
            }
        return samples;
    }

    private static float[] Click()
    {
        var n = SampleRate * 35 / 1000;
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Exp(-t * 180f);
            samples[i] = (MathF.Sin(MathF.Tau * 2200f * t) * 0.6f + (Noise.Hash(i, 1, 7) * 2 - 1) * 0.25f) * env * 0.7f;
        }
        return samples;
    }

    private static float[] Footstep(int seed, float pitch)
    {
        var n = SampleRate * 160 / 1000;
        var samples = new float[n];
        var scuff = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // A soft heel thud, then a short scuff on the marble.
            var thud = MathF.Sin(MathF.Tau * 95f * pitch * t * (1 - t * 2)) * MathF.Exp(-t * 40f);
            scuff += (Noise.Hash(i, seed, 23) * 2 - 1 - scuff) * 0.35f;
            var scuffEnv = t < 0.02f ? 0 : MathF.Exp(-(t - 0.02f) * 55f);
            samples[i] = thud * 0.55f + scuff * scuffEnv * 0.35f;
        }
        return samples;
    }

    private static float[] Land()
    {
        var n = SampleRate * 260 / 1000;
        var samples = new float[n];
        var dust = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var thump = MathF.Sin(MathF.Tau * 70f * t * (1 - t)) * MathF.Exp(-t * 22f);
            dust += (Noise.Hash(i, 5, 31) * 2 - 1 - dust) * 0.2f;
            samples[i] = thump * 0.7f + dust * MathF.Exp(-t * 30f) * 0.3f;
        }
        return samples;
    }

    /// <summary>A soft two-note chime, then quiet: four seconds that loop.</summary>
    private static float[] KioskChime()
    {
        var samples = new float[VenueSounds.SampleRate * 4];
        var chime = Notes([(783.99f, 0f), (1046.5f, 0.16f)], 1.6f, bell: true);
        for (var i = 0; i < chime.Length; i++) samples[i] = chime[i] * 0.35f;
        return samples;
    }

    private static float[] Success() => Notes([(659.25f, 0f), (880.00f, 0.12f), (1318.5f, 0.24f)], 0.9f, bell: true);

    private static float[] Failure() => Notes([(392.00f, 0f), (311.13f, 0.18f)], 0.7f, bell: false);

    /// <summary>Notes (frequency, start time) summed: bell-like partials, or a rounder, reedier tone.</summary>
    private static float[] Notes(IReadOnlyList<(float Frequency, float Start)> notes, float seconds, bool bell)
    {
        var n = (int)(SampleRate * seconds);
        var samples = new float[n];
        foreach (var (f, start) in notes)
        {
            var first = (int)(start * SampleRate);
            for (var i = first; i < n; i++)
            {
                var t = (i - first) / (float)SampleRate;
                var attack = MathF.Min(1f, t / 0.006f);
                float tone;
                if (bell)
                    tone = (MathF.Sin(MathF.Tau * f * t) + 0.35f * MathF.Sin(MathF.Tau * 2.76f * f * t) * MathF.Exp(-t * 8f)) * MathF.Exp(-t * 5f);
                else
                    tone = (MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 3 * f * t) + 0.15f * MathF.Sin(MathF.Tau * 5 * f * t)) * MathF.Exp(-t * 6f);
                samples[i] += tone * attack * 0.28f;
            }
        }
        // Fade the tail so the file ends in silence.
        var fade = SampleRate / 50;
        for (var i = 0; i < fade; i++) samples[n - 1 - i] *= i / (float)fade;
        return samples;
    }
}
