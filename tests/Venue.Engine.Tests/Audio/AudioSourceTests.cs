/*
 * Checks playback time, gain, pan and mixing of audio sources without a sound card. A test builds
 * sources on nodes, starts them and advances the runtime with Rt.Step, 30 steps making half a
 * second; it then reads the source's state or what a fake output received. Clips of a constant
 * level make gain visible in the mixed samples, and a ramp makes position visible. The fake
 * devices implement IAudioOutput and are put into AudioSystem before the first step.
 */
using Venue.Engine.Audio;

namespace Venue.Engine.Tests.Audio;

public class AudioSourceTests : RuntimeTest
{
    // One second of a constant level, so mixed output shows the gain directly.
    static AudioClip Level(float value, int rate = 1000, float seconds = 1f)
    {
        var clip = AudioClip.Create("level", (int)(rate * seconds), 1, rate);
        clip.SetData(Enumerable.Repeat(value, clip.Samples).ToArray(), 0);
        return clip;
    }

    /// <summary>
    /// Clears PlayOnAwake unless asked, so that a test decides by Play when the clock starts.
    /// </summary>
    AudioSource Source(AudioClip clip, bool playOnAwake = false)
    {
        var node = new Node("speaker");
        var s = node.AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        s.Clip = clip;
        return s;
    }

    [Fact]
    public void Time_advances_with_the_frames_and_a_clip_that_does_not_loop_stops_at_its_end()
    {
        var s = Source(Level(0.1f));
        // Played during a frame: that frame does not count.
        bool asked = false;
        // The flag lets Play run in the first update alone; calling it every frame would disturb
        // the time being measured.
        s.Node.AddComponent<Probe>().OnUpdate = _ => { if (!asked) s.Play(); asked = true; };
        Rt.Step();
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        Rt.Step(30);
        Assert.Equal(0.5f, s.Time, 2);
        s.Pause();
        Rt.Step(30);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 2);
        s.UnPause();
        // 29 steps after the pause make 59 of 60, just short of the one-second clip. The next two
        // pass its end, which stops the source and puts Time back to 0.
        Rt.Step(29);
        Assert.True(s.IsPlaying);
        Rt.Step(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    /// <summary>
    /// Play is called outside a frame, so all 45 steps count: 0.75 s at pitch 2 is 1.5 s of clip,
    /// which wraps to 0.5 s.
    /// </summary>
    [Fact]
    public void A_looping_clip_wraps_round_and_pitch_speeds_it_up()
    {
        var s = Source(Level(0.1f));
        s.Loop = true;
        s.Pitch = 2f;
        s.Play();
        Rt.Step(45);

        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 2);
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_and_disabling_stops()
    {
        var node = new Node("speaker");
        // The node is inactive while the component is added and given its clip, so activation is
        // what starts it. PlayOnAwake keeps its default here.
        node.SetActive(false);
        var s = node.AddComponent<AudioSource>();
        s.Clip = Level(0.1f);
        Assert.False(s.IsPlaying);
        node.SetActive(true);
        Assert.True(s.IsPlaying);

        s.Node.SetActive(false);
        Assert.False(s.IsPlaying);
        // Play on an inactive node has no effect.
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_end_by_themselves()
    {
        var s = Source(Level(0.1f));
        s.PlayOneShot(Level(0.2f, seconds: 0.25f));
        s.PlayOneShot(Level(0.2f, seconds: 0.5f));
        // 20 steps are 0.33 s: the 0.25 s shot has ended and the 0.5 s one has not. After 40 steps
        // both are gone, and the source's own clip was never started.
        Rt.Step(20);
        Assert.Single(s.OneShots);
        Rt.Step(20);
        Assert.Empty(s.OneShots);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Distances are for a minimum of 2 and a maximum of 20. Logarithmic gain is minimum /
    /// distance, so 4 gives 0.5, and it holds at 2 / 20 = 0.1 past the maximum. Linear gain is (20
    /// - distance) / 18, so 11 gives 0.5, and it stays 0 past the maximum. Inside the minimum both
    /// give 1.
    /// </summary>
    public static TheoryData<AudioRolloffMode, float, float> Distances => new()
    {
        { AudioRolloffMode.Logarithmic, 0.5f, 1f },
        { AudioRolloffMode.Logarithmic, 2f, 1f },
        { AudioRolloffMode.Logarithmic, 4f, 0.5f },
        { AudioRolloffMode.Logarithmic, 8f, 0.25f },
        { AudioRolloffMode.Logarithmic, 40f, 0.1f },
        { AudioRolloffMode.Logarithmic, 400f, 0.1f },
        { AudioRolloffMode.Linear, 2f, 1f },
        { AudioRolloffMode.Linear, 11f, 0.5f },
        { AudioRolloffMode.Linear, 20f, 0f },
        { AudioRolloffMode.Linear, 25f, 0f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void A_3D_source_fades_with_distance_to_the_listener(AudioRolloffMode mode, float distance, float expected)
    {
        var ears = new Node("camera");
        ears.AddComponent<AudioListener>();
        // The listener stands off the origin, so a gain worked out from the source's world
        // position alone would fail.
        ears.LocalPosition = new Vector3(3, 1, 2);
        var s = Source(Level(0.1f));
        s.SpatialBlend = 1f;
        s.RolloffMode = mode;
        s.MinDistance = 2f;
        s.MaxDistance = 20f;
        s.Volume = 0.8f;
        // The offset is along Z, straight ahead of the unturned listener, which keeps the pan at
        // 0.
        s.Node.LocalPosition = ears.LocalPosition + new Vector3(0, 0, distance);
        s.Play();
        Rt.Step();

        Assert.Equal(0.8f * expected, s.Gain, 4);
        Assert.Equal(0f, s.Pan, 4);
    }

    [Fact]
    public void Pan_follows_the_listener_turning_and_a_half_spatial_source_keeps_half()
    {
        var ears = new Node("camera");
        ears.AddComponent<AudioListener>();
        var s = Source(Level(0.1f));
        s.SpatialBlend = 1f;
        s.MinDistance = 1f;
        s.Node.LocalPosition = new Vector3(4, 0, 0);
        s.Play();
        Rt.Step();
        Assert.Equal(1f, s.Pan, 3);

        // Half a turn about Y moves the source from the listener's right to its left without
        // changing the distance.
        ears.LocalRotation = Coordinates.Euler(0, 180, 0);
        Rt.Step();
        Assert.Equal(-1f, s.Pan, 3);

        s.SpatialBlend = 0.5f;
        Rt.Step();
        // The flat half keeps full gain and the spatial half has 1 / 4 at distance 4, giving
        // 0.625. The pan is scaled by the same blend.
        Assert.Equal(0.5f + 0.5f * 0.25f, s.Gain, 3);
        Assert.Equal(-0.5f, s.Pan, 3);
    }

    /// <summary>
    /// Records the submitted samples and asks for frames on demand, so a test knows which step
    /// filled the buffer.
    /// </summary>
    sealed class FakeOutput(int framesPerFrame) : IAudioOutput
    {
        public readonly List<float> Received = new();
        bool _hungry;
        public bool Open(int sampleRate) { Assert.Equal(AudioSystem.OutputRate, sampleRate); return true; }
        /// <summary>
        /// Reading this clears the request: after one Feed the first read gives framesPerFrame and
        /// later reads give 0. An extra read, even from a debugger, would use the request up.
        /// </summary>
        public int FramesWanted { get { bool h = _hungry; _hungry = false; return h ? framesPerFrame : 0; } }
        public void Feed() => _hungry = true;
        public void Submit(ReadOnlySpan<float> stereoFrames) => Received.AddRange(stereoFrames);
        public void Close() { }
    }

    [Fact]
    public void Output_gets_the_mix_of_the_playing_sources_at_their_gain_and_pan()
    {
        var output = new FakeOutput(256);
        var audio = AudioSystem.Of(Rt);
        audio.Output = output;
        var ears = new Node("camera");
        ears.AddComponent<AudioListener>();
        var flat = Source(Level(0.5f, rate: AudioSystem.OutputRate));
        flat.Volume = 0.5f;
        var right = Source(Level(0.2f, rate: 22050));
        right.SpatialBlend = 1f;
        right.Node.LocalPosition = new Vector3(1, 0, 0);
        flat.Play();
        right.Play();
        // Nothing is wanted in this step, as Feed has not been called; the block checked below
        // comes from the next one.
        Rt.Step();
        output.Feed();
        Rt.Step();

        Assert.True(audio.HasDevice);
        // 256 stereo frames are 512 floats, left at even indices and right at odd ones.
        Assert.Equal(512, output.Received.Count);
        // The flat source gives 0.5 * 0.5 = 0.25 on both sides. The other is panned fully right,
        // adding 0.2 there for 0.45 and nothing on the left. Its 22050 Hz clip must also keep its
        // level when mixed at the output rate.
        Assert.All(output.Received.Where((_, i) => i % 2 == 0), l => Assert.Equal(0.25f, l, 4));
        Assert.All(output.Received.Where((_, i) => i % 2 == 1), r => Assert.Equal(0.45f, r, 4));

        flat.Stop();
        right.Stop();
        output.Received.Clear();
        output.Feed();
        Rt.Step();
        Assert.All(output.Received, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Output_data_is_the_stretch_just_played_at_the_sources_volume()
    {
        // A ramp: sample i is i / 1000, so the values tell where playback is.
        var clip = AudioClip.FromSamples("ramp", Enumerable.Range(0, 1000).Select(i => i / 1000f).ToArray(), 1, 1000);
        var s = Source(clip);
        s.Volume = 0.5f;
        var window = new float[4];

        s.GetOutputData(window);
        Assert.All(window, v => Assert.Equal(0f, v));

        s.Play();
        Rt.Step(30);
        s.GetOutputData(window);
        // The window ends at the current sample: at 500 it would hold samples 497 to 500, each
        // halved by the volume.
        int at = s.TimeSamples;
        Assert.Equal(new[] { at - 3, at - 2, at - 1, at }.Select(i => i / 1000f * 0.5f), window);

        // No step follows, so muting must show in the very next read.
        s.Mute = true;
        s.GetOutputData(window);
        Assert.All(window, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Refuses to open and throws on any later use, so a mixer that goes on talking to a closed
    /// device fails the test.
    /// </summary>
    sealed class NoDevice : IAudioOutput
    {
        public bool Open(int sampleRate) => false;
        public int FramesWanted => throw new InvalidOperationException("asked a closed device");
        public void Submit(ReadOnlySpan<float> stereoFrames) => throw new InvalidOperationException();
        public void Close() => throw new InvalidOperationException();
    }

    [Fact]
    public void Without_a_device_sources_keep_their_time()
    {
        AudioSystem.Of(Rt).Output = new NoDevice();
        var s = Source(Level(0.1f));
        s.Play();
        Rt.Step(30);

        Assert.False(AudioSystem.Of(Rt).HasDevice);
        Assert.Equal(0.5f, s.Time, 2);
    }

    /// <summary>
    /// The curve is read at distance / 20 and interpolated linearly: 5 gives 0.25, halfway between
    /// 1 and 0.6, so 0.8. Past the last key its value holds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 0.8f)]
    [InlineData(10f, 0.6f)]
    [InlineData(15f, 0.3f)]
    [InlineData(20f, 0f)]
    [InlineData(25f, 0f)]
    public void ACustomCurveGivesTheGainByTheShareOfTheMaximumDistance(float distance, float gain)
    {
        var source = new Node("speaker").AddComponent<AudioSource>();
        source.RolloffMode = AudioRolloffMode.Custom;
        source.MaxDistance = 20;
        source.CustomRolloffCurve = [(0f, 1f), (0.5f, 0.6f), (1f, 0f)];
        Assert.Equal(gain, source.Attenuation(distance), 3);
    }
}
