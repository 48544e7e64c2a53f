/*
 * Checks how encoded audio bytes become clips, from format detection to decoded samples. Ffmpeg
 * writes a real tone into the test's temp folder, AudioClipLoader decodes it, and the result is
 * measured instead of being compared sample by sample, since lossy codecs alter the values.
 * Hand-made byte arrays cover detection and damaged input, and a shortened WAV goes to WavReader
 * directly.
 */
using Venue.Engine.Audio;
using Venue.Engine.Tests.Media;

namespace Venue.Engine.Tests.Audio;

public class AudioDecodingTests : IDisposable
{
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    // A 440 Hz tone of 0.5 s; the codec arguments decide the file's format.
    public static TheoryData<string, string[], int, int, int> Files => new()
    {
        { "pcm16.wav", ["-c:a", "pcm_s16le"], 1, 22050, 0 },
        { "pcm24.wav", ["-c:a", "pcm_s24le", "-ac", "2"], 2, 48000, 0 },
        { "float.wav", ["-c:a", "pcm_f32le"], 1, 44100, 0 },
        { "u8.wav", ["-c:a", "pcm_u8"], 1, 16000, 0 },
        { "tone.ogg", ["-c:a", "libvorbis", "-ac", "2"], 2, 44100, 0 },
        // MP3 frames carry encoder delay and padding: allow about two frames either way.
        { "tone.mp3", ["-c:a", "libmp3lame", "-b:a", "96k"], 1, 44100, 2400 },
    };

    [NeedsFfmpegTheory]
    [MemberData(nameof(Files))]
    public void Decodes_rate_channels_length_and_pitch(string file, string[] codec, int channels, int rate, int slack)
    {
        var path = _dir.File(file);
        Ffmpeg.Run(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate={rate}:duration=0.5", .. codec, "-ar", rate.ToString(), path]);
        var bytes = File.ReadAllBytes(path);

        var clip = AudioClipLoader.Load(bytes, "tone");

        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        // Half a second is rate / 2 samples per channel, so 22050 Hz must give 11025 exactly where
        // slack is 0.
        Assert.InRange(clip.Samples, rate / 2 - slack, rate / 2 + slack);
        // The tone (ffmpeg makes it at 1/8 of full scale) survives decoding: count its periods on the first channel, with some hysteresis
        // so that the codec's quiet start does not count.
        int periods = 0, first = -1, last = -1;
        // A period counts once the signal has gone below -0.05 and then above 0.05. Both
        // thresholds lie well inside the tone's peak of 0.125.
        bool low = false;
        var d = clip.Data;
        for (int i = 0; i < clip.Samples; i++)
        {
            // Data is interleaved, so frame i starts at i * channels.
            float v = d[i * channels];
            if (v < -0.05f) low = true;
            else if (low && v > 0.05f) { periods++; low = false; if (first < 0) first = i; last = i; }
        }
        // From the first to the last counted crossing there are periods - 1 whole periods;
        // dividing by that time in seconds gives the pitch in Hz.
        Assert.InRange((periods - 1) * (float)rate / (last - first), 435f, 445f);
    }

    /// <summary>
    /// A shared prefix is not enough: RIFF needs WAVE at offset 8, and four 0xFF bytes are not
    /// taken for MP3 although they start like a sync word.
    /// </summary>
    public static TheoryData<byte[], AudioFileFormat> Sniffs => new()
    {
        { "RIFF\0\0\0\0WAVEfmt "u8.ToArray(), AudioFileFormat.Wav },
        { "OggS\0\x02"u8.ToArray(), AudioFileFormat.Ogg },
        { "ID3\x04\0"u8.ToArray(), AudioFileFormat.Mp3 },
        { new byte[] { 0xFF, 0xFB, 0x90, 0x64 }, AudioFileFormat.Mp3 },
        { new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, AudioFileFormat.Unknown },
        { "RIFF\0\0\0\0AVI "u8.ToArray(), AudioFileFormat.Unknown },
        { "<html>"u8.ToArray(), AudioFileFormat.Unknown },
        { Array.Empty<byte>(), AudioFileFormat.Unknown },
    };

    [Theory]
    [MemberData(nameof(Sniffs))]
    public void Format_is_told_by_the_bytes(byte[] bytes, AudioFileFormat expected) =>
        Assert.Equal(expected, AudioClipLoader.Sniff(bytes));

    /// <summary>
    /// Cutting at 36 bytes keeps the whole fmt chunk and drops the data chunk, whose header begins
    /// there.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "an error page", "<html><body>404</body></html>"u8.ToArray() },
        { "WAV without data", WavWriter.Encode(new short[] { 1, 2 }, 1, 8000)[..36] },
        { "WAV of 12-bit samples", WithBits(WavWriter.Encode(new short[] { 1, 2 }, 1, 8000), 12) },
        { "OGG header only", "OggS\0\x02\0\0\0\0\0\0\0\0"u8.ToArray() },
        { "MP3 sync word then noise", [0xFF, 0xFB, 0x90, 0x64, 1, 2, 3, 4, 5, 6, 7, 8] },
    };

    /// <summary>
    /// Patches the bits-per-sample field at offset 34 in place and returns the same array. One byte
    /// suffices, as the high byte of 16 is already zero.
    /// </summary>
    static byte[] WithBits(byte[] wav, short bits) { wav[34] = (byte)bits; return wav; }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Damaged_files_fail_with_a_reason_and_never_throw_anything_else(string what, byte[] bytes)
    {
        Assert.False(AudioClipLoader.TryLoad(bytes, what, out var clip, out var error));
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_WAV_cut_off_in_its_data_is_read_as_far_as_it_goes()
    {
        var full = WavWriter.Encode(Enumerable.Range(0, 1000).Select(i => (short)i).ToArray(), 2, 8000);
        // 401 bytes hold 200 whole 16-bit values and one odd byte. In stereo that makes 100
        // frames, the last value being 199.
        var cut = full[..(WavWriter.HeaderSize + 401)];

        var clip = WavReader.Read(cut, "cut");

        Assert.Equal(100, clip.Samples);
        Assert.Equal(199 / 32768f, clip.Data[199]);
    }
}
