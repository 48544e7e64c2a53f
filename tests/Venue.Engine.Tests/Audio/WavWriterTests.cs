/*
 * Checks the 16-bit WAV encoder from three sides: a round trip through WavReader, the header
 * fields byte by byte, and reading by ffmpeg. The conversion of single float samples is tested
 * apart from the files, through ToPcm16. Together they pin both the layout of the file and the
 * scale of 32768 that reader and writer must share.
 */
using System.Buffers.Binary;
using Venue.Engine.Audio;
using Venue.Engine.Tests.Media;

namespace Venue.Engine.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Written_file_reads_back_and_writes_again_bit_for_bit()
    {
        // The fixed seed repeats the same samples on each run, and the two extremes are set by
        // hand since random values might miss them. The round trip can be exact because a float
        // holds every 16-bit value divided by 32768.
        var rng = new Random(7);
        var pcm = new short[2 * 3001];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)rng.Next(short.MinValue, short.MaxValue + 1);
        pcm[0] = short.MinValue; pcm[1] = short.MaxValue;
        var bytes = WavWriter.Encode(pcm, 2, 44100);

        var clip = WavReader.Read(bytes, "x");
        var again = WavWriter.Encode(clip);

        Assert.Equal(3001, clip.Samples);
        Assert.Equal(bytes, again);
        Assert.Equal(pcm, Enumerable.Range(0, pcm.Length).Select(i => BinaryPrimitives.ReadInt16LittleEndian(again.AsSpan(44 + 2 * i))));
    }

    /// <summary>
    /// Ten mono 16-bit samples are 20 data bytes. The RIFF size leaves out its own first 8 bytes,
    /// hence 36 + 20, and the byte rate is 16000 * 2.
    /// </summary>
    [Fact]
    public void Header_is_the_plain_44_byte_PCM_header()
    {
        var b = WavWriter.Encode(AudioClip.Create("m", 10, 1, 16000));

        Assert.Equal(44 + 20, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(36 + 20, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(new[] { 16, 1, 1 }, new[] { BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)) });
        Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        Assert.Equal(32000, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(20, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
    }

    /// <summary>
    /// The scale is 32768, so 0.5 gives 16384, while 1 would give 32768 and is held at 32767. NaN
    /// becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-1f, -32768)]
    [InlineData(1f, 32767)]
    [InlineData(7.5f, 32767)]
    [InlineData(-7.5f, -32768)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_out_of_range_clamp_instead_of_wrapping(float sample, short expected) =>
        Assert.Equal(expected, WavWriter.ToPcm16(sample));

    [NeedsFfmpegFact]
    public void Another_program_reads_the_written_file()
    {
        using var dir = new TempFolder();
        var clip = AudioClip.Create("tone", 8000, 1, 8000);
        var tone = new float[8000];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 1000 * i / 8000f);
        clip.SetData(tone, 0);
        WavWriter.WriteFile(dir.File("w.wav"), clip);

        Ffmpeg.Run("-i", dir.File("w.wav"), "-c:a", "pcm_f32le", dir.File("back.wav"));
        var back = AudioClipLoader.LoadFile(dir.File("back.wav"));

        Assert.Equal(8000, back.Samples);
        // At 8 samples per cycle, index 2 is the peak of 0.5. A shift by one sample would read
        // about 0.35, and the tolerance covers 16-bit rounding.
        Assert.Equal(tone[2], back.Data[2], 3);
    }
}
