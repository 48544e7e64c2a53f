/*
 * Checks recording into clips, with a WAV file standing in for the sound card. RampFile writes a
 * rising signal, WavFileMicrophone plays it as the input, and stepping the runtime moves samples
 * into the clip that Start returned. A test sets the source before Start, then compares position
 * and contents, where a sample's value tells its place in the file. The last test opens the real
 * capture source instead.
 */
using Venue.Engine.Audio;
using Venue.Engine.Tests.Media;

namespace Venue.Engine.Tests.Audio;

public class MicrophoneTests : RuntimeTest
{
    readonly TempFolder _dir = new();
    public override void Dispose() { _dir.Dispose(); base.Dispose(); }

    // One second of a ramp, so every sample says where it came from.
    string RampFile(int rate, int channels = 1)
    {
        var pcm = new short[rate * channels];
        // The peak stays below 30000, which fits a short, and all channels carry the same value,
        // so mixing down to mono does not change it.
        for (int i = 0; i < rate; i++)
            for (int c = 0; c < channels; c++) pcm[i * channels + c] = (short)(i * 30000 / rate);
        var path = _dir.File($"ramp{rate}x{channels}.wav");
        File.WriteAllBytes(path, WavWriter.Encode(pcm, channels, rate));
        return path;
    }

    [Fact]
    public void File_source_delivers_the_file_in_real_time_then_silence_until_the_clip_is_full()
    {
        var mic = Microphone.Of(Rt);
        mic.Source = new WavFileMicrophone(RampFile(16000));
        var expected = WavReader.Read(File.ReadAllBytes(RampFile(16000)), "ramp").Data.ToArray();

        var clip = mic.Start(null, loop: false, lengthSec: 2, frequency: 16000)!;
        Assert.Equal(("Microphone", 32000, 1, 16000), (clip.Name, clip.Samples, clip.Channels, clip.Frequency));
        Rt.StepSecondsOf(0.5f);
        Assert.True(mic.IsRecording(null));
        // Half a second is 8000 samples; the margin of 300 is a little over one step's worth, 267.
        Assert.InRange(mic.GetPosition(null), 7700, 8300);

        Rt.StepSecondsOf(2f);
        Assert.False(mic.IsRecording(null));
        // File and recording share rate and channel count, so the samples must match exactly.
        Assert.Equal(expected, clip.Data[..16000].ToArray());
        Assert.All(clip.Data[16000..].ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void File_source_converts_rate_and_channels_to_what_the_recording_asks()
    {
        var mic = Microphone.Of(Rt);
        mic.Source = new WavFileMicrophone(RampFile(8000, channels: 2));

        var clip = mic.Start(null, loop: false, lengthSec: 1, frequency: 16000)!;
        Rt.StepSecondsOf(0.3f);
        mic.End(null);

        // Counts the non-zero samples, plus one because the ramp itself starts at 0. 0.3 s at
        // 16000 Hz is 4800.
        int got = clip.Data.ToArray().Count(s => s != 0) + 1;
        Assert.InRange(got, 4700, 5000);
        // Sample i of the recording is sample i/2 of the file.
        Assert.Equal(2000 * 30000 / 8000 / 32768f, clip.Data[4000], 3);
        Assert.False(mic.IsRecording(null));
        Assert.Equal(0, mic.GetPosition(null));
    }

    [Fact]
    public void A_looping_recording_wraps_round()
    {
        var mic = Microphone.Of(Rt);
        mic.Source = new WavFileMicrophone(RampFile(16000));
        var clip = mic.Start(null, loop: true, lengthSec: 1, frequency: 10000)!;

        // 1.5 s at 10000 Hz is 15000 samples into a clip of 10000, so writing stands near 5000.
        // Index 9000 still holds the first pass.
        Rt.StepSecondsOf(1.5f);

        Assert.True(mic.IsRecording(null));
        Assert.InRange(mic.GetPosition(null), 4700, 5300);
        // The second pass wrote silence over the start: the file was one second long.
        Assert.Equal(0f, clip.Data[100]);
        Assert.NotEqual(0f, clip.Data[9000]);
    }

    [Fact]
    public void Unknown_device_or_missing_file_gives_no_clip()
    {
        var mic = Microphone.Of(Rt);
        mic.Source = new WavFileMicrophone(_dir.File("missing.wav"));
        Assert.Null(mic.Start(null, false, 1, 16000));
        mic.Source = new WavFileMicrophone(RampFile(16000));
        Assert.Null(mic.Start("a device that is not there", false, 1, 16000));
        Assert.NotNull(mic.Start(mic.Devices[0], false, 1, 16000));
    }

    [Fact]
    public void Sound_card_source_lists_and_opens_without_failing_where_there_is_no_device()
    {
        var source = new OpenAlMicrophone();
        var names = source.DeviceNames;
        using var capture = source.Open(null, 44100);
        // Without a device Open gives null and the test ends there; it has then shown that listing
        // and opening do not throw.
        if (capture == null) return;
        Assert.Equal(0, capture.Read(Span<float>.Empty, 0));
        Assert.NotNull(names);
    }
}
