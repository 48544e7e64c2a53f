using System.Runtime.InteropServices;
using Venue.Engine.Audio;
using Venue.Engine.RaylibBackend;

namespace Venue.Engine.Tests.Audio;

/// <summary>
/// The window backend's sound output against ALSA's null device (a configuration under a private
/// home folder), so the path from sources through the mixer to the device runs without speakers.
/// </summary>
public class RaylibAudioOutputTests : RuntimeTest
{
    [DllImport("libc", SetLastError = true)] static extern int setenv(string name, string value, int overwrite);
    [DllImport("libc", SetLastError = true)] static extern int unsetenv(string name);

    [SkippableFact]
    public void Sources_are_mixed_into_the_device_stream()
    {
        // Another sound user of the process (the microphone's tests) may have read ALSA's configuration first; ALSA
        // keeps what it read and sees a changed HOME only through a changed configuration path.
        { var mic = new OpenAlMicrophone(); _ = mic.DeviceNames; using var capture = mic.Open(null, 44100); }
        var home = Directory.CreateTempSubdirectory("venue-alsa-").FullName;
        var oldHome = Environment.GetEnvironmentVariable("HOME") ?? "";
        var oldConfig = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // ALSA reads the native environment, which .NET's own setter does not change.
        setenv("HOME", home, 1);
        setenv("ALSA_CONFIG_PATH", Path.Combine(home, ".asoundrc"), 1);
        var output = new RaylibAudioOutput();
        try
        {
            var audio = AudioSystem.Of(Rt);
            audio.Output = output;
            var source = new Node("speaker").AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = AudioClip.Create("silence", 44100, 1, 44100);
            source.Play();
            for (int i = 0; i < 20 && output.FramesSubmitted == 0; i++) { Rt.Step(); Thread.Sleep(10); }
            Skip.IfNot(audio.HasDevice, "no audio device here");
            Assert.True(output.FramesSubmitted > 0);
            Assert.True(source.IsPlaying);
        }
        finally
        {
            Rt.Dispose();
            setenv("HOME", oldHome, 1);
            if (oldConfig is null) unsetenv("ALSA_CONFIG_PATH");
            else setenv("ALSA_CONFIG_PATH", oldConfig, 1);
            Directory.Delete(home, true);
        }
    }
}
