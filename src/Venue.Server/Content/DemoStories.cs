/*
 * Builds the hall tour's story record and narration sounds as (path, byte factory) pairs, which
 * DemoContent adds to its file list and runs later, side by side. TourSteps drives both outputs,
 * and NarrationPath ties each step's "sound" URL to the WAV written for it. Narration synthesizes
 * its samples from the text and step index alone, with its own pair of Resonator filters per call,
 * so parallel runs share no mutable state.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Venue.Server.Content;

/// <summary>
/// The demo hall's guided tour: three steps with a text each and a narration made in code (a voiced murmur
/// with a speaker's rhythm and pitch, one syllable per few letters of the step's text), written as
/// "stories/demo-hall.json" and "content/sounds/tour_step_N.wav".
/// </summary>
internal static class DemoStories
{
    public const string TourName = "Branch tour";
    public const string TourId = "story-branch-tour";

    /// <summary>The steps: name, place (x, y, z) and text.</summary>
    public static readonly (string Name, float X, float Y, float Z, string Text)[] TourSteps =
    [
        ("Reception", 0f, 0f, 3.5f, "Welcome to the branch. Reception is here to help you."),
        ("Service desks", 8.5f, 0f, 2f, "Our service desks handle accounts, cards and loans."),
        ("Lounge", -8f, 0f, 1.5f, "Relax in the lounge while you wait for your turn."),
    ];

    /// <summary>
    /// Steps are zero-based in code but one-based in the file name: step 0 gives "tour_step_1.wav".
    /// </summary>
    public static string NarrationPath(int step) => DemoContent.SoundsFolder + "tour_step_" + (step + 1).ToString(CultureInfo.InvariantCulture) + ".wav";

    public static IEnumerable<(string Path, Func<byte[]> Bytes)> Files()
    {
        for (var i = 0; i < TourSteps.Length; i++)
        {
            // The factory runs after the loop has moved on, so it needs its own copy: capturing i
            // itself would index TourSteps with 3, past the end.
            var step = i;
            yield return (NarrationPath(step), () => Venue.Engine.Audio.WavWriter.Encode(Narration(TourSteps[step].Text, step), 1, VenueSounds.SampleRate));
        }
        yield return (Api.InteractionOperations.StoriesFolder + "/" + DemoContent.HallSceneId + ".json", HallStories);
    }

    private static byte[] HallStories()
    {
        var steps = new JsonArray();
        for (var i = 0; i < TourSteps.Length; i++)
        {
            // Coordinates are stored as strings in the invariant culture, so 8.5 is "8.5" on a
            // machine that writes decimal commas too.
            var (name, x, y, z, text) = TourSteps[i];
            steps.Add(new JsonObject
            {
                ["name"] = name,
                ["x"] = x.ToString(CultureInfo.InvariantCulture),
                ["y"] = y.ToString(CultureInfo.InvariantCulture),
                ["z"] = z.ToString(CultureInfo.InvariantCulture),
                ["text"] = text,
                ["sound"] = DemoContent.BaseUrlToken + NarrationPath(i),
                ["actions"] = new JsonArray(),
            });
        }
        var stories = new JsonArray
        {
            new JsonObject
            {
                ["_id"] = TourId,
                ["updatedAt"] = "2026-01-05T09:00:00.000Z",
                ["createdAt"] = "2026-01-05T09:00:00.000Z",
                ["name"] = TourName,
                ["playedBy"] = "bot",
                ["description"] = "A short walk through the branch.",
                ["sceneID"] = DemoContent.HallSceneId,
                ["steps"] = steps,
                ["__v"] = 0,
            },
        };
        return Encoding.UTF8.GetBytes(stories.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    // Formants (first, second) of five vowels, in hertz.
    private static readonly (float F1, float F2)[] Vowels = [(730, 1090), (530, 1840), (270, 2290), (570, 840), (300, 870)];

    /// <summary>A murmur of syllables: glottal pulses through two vowel resonances, a falling pitch, short breaths between words.</summary>
    public static float[] Narration(string text, int seed)
    {
        const int rate = VenueSounds.SampleRate;
        // One syllable per three characters, held to 4–24: the 53-character reception text gives
        // 17, about 2.9 s of murmur.
        int syllables = Math.Clamp(text.Length / 3, 4, 24);
        const float syllableSeconds = 0.17f;
        int per = (int)(rate * syllableSeconds);
        // The extra half second is never written, so it stays zero and ends the clip in silence.
        var samples = new float[per * syllables + rate / 2];
        // Phase and filter state live outside the syllable loop so that the wave runs on across
        // syllable borders.
        float phase = 0;
        var (b1, b2) = (new Resonator(), new Resonator());
        for (int s = 0; s < syllables; s++)
        {
            // The modulo keeps the index in range should the scaled hash reach Vowels.Length.
            var vowel = Vowels[(int)(Noise.Hash(s, seed, 7) * Vowels.Length) % Vowels.Length];
            bool pause = Noise.Hash(s, seed, 11) < 0.18f;
            // Before the hashed wobble, pitch falls from 150 Hz towards 120: with 17 syllables the
            // last starts from about 121.8.
            float pitch = 150f - 30f * s / syllables + 12f * (Noise.Hash(s, seed, 13) - 0.5f);
            b1.Tune(vowel.F1, 90, rate);
            b2.Tune(vowel.F2, 120, rate);
            for (int i = 0; i < per; i++)
            {
                int at = s * per + i;
                float t = i / (float)per;
                // The half sine is zero at a syllable's start and fades towards zero at its end,
                // avoiding clicks. A pause only mutes the output; phase and resonators keep
                // running.
                float envelope = pause ? 0 : MathF.Sin(MathF.PI * t);
                phase += pitch / rate;
                if (phase >= 1) phase -= 1;
                // A glottal pulse: a short rise and a sharp close each period.
                float source = phase < 0.4f ? MathF.Sin(MathF.PI * phase / 0.4f) : 0f;
                float breath = t < 0.12f ? (Noise.Hash(at, seed, 17) * 2 - 1) * 0.25f : 0f;
                float voiced = b1.Next(source) + 0.6f * b2.Next(source);
                samples[at] = Math.Clamp((voiced * 0.08f + breath * 0.05f) * envelope, -1f, 1f);
            }
        }
        return samples;
    }

    /// <summary>A two-pole band-pass resonance.</summary>
    private sealed class Resonator
    {
        float _a1, _a2, _gain, _y1, _y2;

        /// <summary>
        /// Sets the coefficients only; the past outputs stay, so the old vowel's ringing carries
        /// into the next. A positive bandwidth keeps r below 1, which makes that ringing decay.
        /// </summary>
        public void Tune(float frequency, float bandwidth, int rate)
        {
            float r = MathF.Exp(-MathF.PI * bandwidth / rate);
            _a1 = 2 * r * MathF.Cos(MathF.Tau * frequency / rate);
            _a2 = -r * r;
            _gain = 1 - r;
        }

        /// <summary>
        /// Call once per sample, in order: each output feeds the next two.
        /// </summary>
        public float Next(float x)
        {
            float y = _gain * x + _a1 * _y1 + _a2 * _y2;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }
}
