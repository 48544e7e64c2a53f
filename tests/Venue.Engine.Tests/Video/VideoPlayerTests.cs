using System.Diagnostics;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Storage;
using Venue.Engine.Tests.Media;
using Venue.Engine.Video;

namespace Venue.Engine.Tests.Video;

public class VideoPlayerTests : RuntimeTest
{
    readonly TempFolder _dir = new();
    public override void Dispose() { _dir.Dispose(); base.Dispose(); }

    /// <summary>One second at 10 frames a second: red for half of it, then blue; a tone if asked.</summary>
    string RedThenBlue(bool withSound = false, string name = "clip.mp4")
    {
        var path = _dir.File(name);
        // Two half-second sources at 10 frames a second give five red frames, numbers 0 to 4, and
        // five blue ones, 5 to 9.
        var args = new List<string>
        {
            "-f", "lavfi", "-i", "color=c=0xFF0000:s=64x48:r=10:d=0.5",
            "-f", "lavfi", "-i", "color=c=0x0000FF:s=64x48:r=10:d=0.5",
        };
        // The tone is the third input, number 2, which is why the mapping below asks for 2:a. It
        // has to be added before the filter and output options, as ffmpeg reads its arguments in
        // order.
        if (withSound) args.AddRange(["-f", "lavfi", "-i", "sine=frequency=440:duration=1"]);
        args.AddRange(["-filter_complex", "[0][1]concat=n=2:v=1:a=0[v]", "-map", "[v]"]);
        if (withSound) args.AddRange(["-map", "2:a", "-c:a", "aac"]);
        // This encoding does not keep colours exactly, so the tests compare them with some
        // tolerance.
        args.AddRange(["-c:v", "libx264", "-pix_fmt", "yuv420p", path]);
        Ffmpeg.Run([.. args]);
        // The clip lies outside the data folder, so without this the address check would refuse
        // it.
        VideoInput.AllowFolder(_dir.Path);
        return path;
    }

    /// <summary>Steps frames until the condition holds; the decoder is a real program, so this waits in real time.</summary>
    void StepUntil(Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the first step and again after each one, so a test stops
        // on the first frame that meets it and runs no frame if it already holds.
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting for the video");
            // Gives the decoder process real time to work; stepping without a pause would race the
            // player's clock ahead of it.
            Thread.Sleep(2);
            Rt.Step();
        }
    }

    static (byte R, byte G, byte B) Centre(Texture t)
    {
        var (r, g, b, _) = t.GetPixel(t.Width / 2, t.Height / 2).ToBytes();
        return (r, g, b);
    }

    static void AssertColour((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual)
    {
        // The limits are cut to 0..255: an expected 255 accepts 239..255, and an expected 0
        // accepts 0..16.
        Assert.InRange(actual.R, Math.Max(0, expected.R - 16), Math.Min(255, expected.R + 16));
        Assert.InRange(actual.G, Math.Max(0, expected.G - 16), Math.Min(255, expected.G + 16));
        Assert.InRange(actual.B, Math.Max(0, expected.B - 16), Math.Min(255, expected.B + 16));
    }

    [NeedsFfmpegFact]
    public void Decoder_gives_frames_with_their_times_and_colours()
    {
        var factory = new FfmpegVideoDecoderFactory();
        Assert.True(VideoInput.TryResolve(RedThenBlue(), out var input, out var protocols, out _));
        using var decoder = factory.Open(input, protocols, withSound: false);
        var frames = new List<(double Time, byte R, byte B)>();
        var watch = Stopwatch.StartNew();
        // Ends when the decoder has nothing more, or after 20 seconds so a stuck decoder fails the
        // count below and does not hang the run.
        while (!decoder.Ended && watch.Elapsed.TotalSeconds < 20)
        {
            Assert.Null(decoder.Error);
            // False means no frame is ready yet, not that the video is over; Ended tells that.
            if (!decoder.TryTakeFrame(out var f)) { Thread.Sleep(1); continue; }
            // Four bytes a pixel, row by row: row 24, column 32 of a 64 wide picture is (24 * 64 +
            // 32) * 4 = 6272, with red there and blue two bytes on.
            int centre = (24 * 64 + 32) * 4;
            frames.Add((f!.Time, f.Rgba[centre], f.Rgba[centre + 2]));
            // The colours are copied out first, because the frame's buffer goes back to the
            // decoder here.
            decoder.Recycle(f);
        }

        // The measured length may be slightly off, so it is replaced by 1 for this comparison and
        // checked by range on the next line.
        Assert.Equal(new VideoInfo(64, 48, 10, 1, false), decoder.Info!.Value with { Duration = 1 });
        Assert.InRange(decoder.Info!.Value.Duration, 0.9, 1.1);
        Assert.Equal(10, frames.Count);
        // Times count from 0 in steps of a tenth, so frame 7 belongs at 7 / 10 = 0.7.
        Assert.Equal(0.7, frames[7].Time, 6);
        Assert.All(frames.Take(5), f => Assert.True(f.R > 230 && f.B < 25, $"red expected at {f.Time}"));
        Assert.All(frames.Skip(5), f => Assert.True(f.B > 230 && f.R < 25, $"blue expected at {f.Time}"));
    }

    [NeedsFfmpegFact]
    public void Player_shows_a_poster_then_plays_into_its_texture_and_ends_once()
    {
        var player = new Node("screen").AddComponent<VideoPlayer>();
        player.Url = RedThenBlue();
        int ends = 0, prepared = 0;
        player.LoopPointReached += _ => ends++;
        player.Prepared += _ => prepared++;

        player.Prepare();
        // Preparing alone must put the first picture in the texture while the time stays at 0.
        StepUntil(() => player.FramesShown == 1);
        Assert.Equal((64, 48), (player.Width, player.Height));
        Assert.Equal(0, player.Time);
        AssertColour((255, 0, 0), Centre(player.Texture!));

        player.Play();
        StepUntil(() => player.Frame >= 3);
        // A picture lasts a tenth of a second, longer than a step, so waiting for 3 or more must
        // stop at exactly 3, which is still red.
        Assert.Equal(3, player.Frame);
        AssertColour((255, 0, 0), Centre(player.Texture!));
        StepUntil(() => player.Frame >= 7);
        Assert.InRange(player.Time, 0.7, 1.0);
        AssertColour((0, 0, 255), Centre(player.Texture!));
        Assert.True(player.IsPlaying);

        StepUntil(() => !player.IsPlaying);
        // Prepared is raised once although Play came after Prepare, and the end is reported once.
        Assert.Equal((1, 1), (prepared, ends));
        // The clip has ten pictures; one more or fewer is accepted.
        Assert.InRange(player.FramesShown, 9, 11);
        // The end waits for the decoder to say so, which a busy machine delays; the clock stops half a second past the last frame.
        Assert.InRange(player.Time, 0.99, 1.51);
    }

    [NeedsFfmpegFact]
    public void A_looping_player_starts_again_and_its_sound_goes_to_the_audio_source()
    {
        var node = new Node("screen");
        var speaker = node.AddComponent<AudioSource>();
        var player = node.AddComponent<VideoPlayer>();
        player.AudioOutput = speaker;
        player.Loop = true;
        player.Url = RedThenBlue(withSound: true);
        int ends = 0;
        player.LoopPointReached += _ => ends++;

        player.Play();
        // Waits until the second round is under way. Red at that point shows that the pictures
        // began again, as the first round ended on blue.
        StepUntil(() => ends == 1 && player.Time > 0.2);

        Assert.True(player.IsPlaying, player.LastError);
        AssertColour((255, 0, 0), Centre(player.Texture!));
        Assert.True(speaker.IsPlaying, $"clip {speaker.Clip} at {speaker.Time}");
        Assert.Equal("Video sound", speaker.Clip!.Name);
        Assert.Equal(2, speaker.Clip.Channels);
        // Looks for one sample louder than 0.05 near the start, so a clip of the right shape that
        // holds only silence fails.
        Assert.Contains(speaker.Clip.Data[..44100].ToArray(), s => Math.Abs(s) > 0.05f);
        player.Stop();
        Assert.False(speaker.IsPlaying);
    }

    /// <summary>
    /// Pairs an address with whether it may be opened. Web addresses pass. The refused rows include
    /// local paths outside the allowed folders, the ffmpeg protocols concat and pipe, and text that
    /// ffmpeg would read as an option.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "https://cdn.example.org/advert.mp4", true },
        { "http://127.0.0.1:5080/content/video.webm", true },
        { "file:///etc/passwd", false },
        { "/etc/hostname", false },
        { "../../etc/hostname", false },
        { "concat:/etc/hostname|/etc/hostname", false },
        { "pipe:0", false },
        { "-i", false },
        { "rtmp://example.org/live", false },
        { "ftp://example.org/a.mp4", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_web_addresses_and_the_clients_own_files_open(string url, bool allowed)
    {
        bool ok = VideoInput.TryResolve(url, out var input, out var protocols, out var error);
        Assert.Equal(allowed, ok);
        // The protocol list handed on to the decoder must be the web one, so a web address does
        // not come with leave to read local files.
        if (ok) Assert.Equal(VideoInput.WebProtocols, protocols);
        else Assert.NotEmpty(error);
    }

    [Fact]
    public void A_file_in_the_data_folder_opens_as_a_file_and_one_beside_it_does_not()
    {
        // A fresh name keeps the file from clashing with one already in the real data folder; the
        // finally removes it.
        var own = Path.Combine(AppPaths.PersistentDataPath, "video-test-" + Guid.NewGuid().ToString("N") + ".mp4");
        // One byte is enough, as the check looks at where the file is and whether it exists, not
        // at its content.
        File.WriteAllBytes(own, [0]);
        try
        {
            Assert.True(VideoInput.TryResolve(own, out var input, out var protocols, out _));
            // A plain path is passed on with the file: prefix and with "file" as its only
            // protocol.
            Assert.Equal("file:" + own, input);
            Assert.Equal("file", protocols);
            Assert.True(VideoInput.TryResolve(new Uri(own).AbsoluteUri, out _, out _, out _));
            // This folder's name begins with the same characters as the data folder's, so
            // comparing the start of the text is not enough to tell them apart.
            Assert.False(VideoInput.TryResolve(AppPaths.PersistentDataPath + "-other/x.mp4", out _, out _, out _));
            Assert.False(VideoInput.TryResolve(Path.Combine(AppPaths.PersistentDataPath, "missing.mp4"), out _, out _, out var missing));
            Assert.Equal("the file does not exist", missing);
        }
        finally { File.Delete(own); }
    }

    sealed class NoProgram : IVideoDecoderFactory
    {
        public bool IsAvailable(out string reason) { reason = "the ffmpeg program is not installed"; return false; }
        /// <summary>
        /// Throws because a player has to ask IsAvailable first and go no further when the answer
        /// is no.
        /// </summary>
        public IVideoDecoder Open(string input, string protocols, bool withSound) => throw new InvalidOperationException();
    }

    /// <summary>Endless pictures of one colour and size, 30 a second; each input name says its size ("w4").</summary>
    sealed class Plain : IVideoDecoderFactory
    {
        public bool IsAvailable(out string reason) { reason = ""; return true; }
        /// <summary>
        /// Reads the number after the last w of the address, so an address ending in w4 gives
        /// pictures 4 x 4. An address without a number there makes the parse throw.
        /// </summary>
        public IVideoDecoder Open(string input, string protocols, bool withSound) => new Decoder(int.Parse(input[(input.LastIndexOf('w') + 1)..], System.Globalization.CultureInfo.InvariantCulture));

        sealed class Decoder(int size) : IVideoDecoder
        {
            double _next;
            public VideoInfo? Info => new VideoInfo(size, size, 30, 3600, false);
            public string? Error => null;
            public bool Ended => false;
            public float[]? Sound => null;
            public bool TryTakeFrame(out VideoFrame? frame)
            {
                // The size also sets the colour: size 2 fills the bytes with 20 and size 4 with
                // 40, so a picture shows which address it came from. Sizes above 25 would wrap
                // round in the byte.
                frame = new VideoFrame(Enumerable.Repeat((byte)(size * 10), size * size * 4).ToArray(), _next);
                _next += 1 / 30.0;
                return true;
            }
            /// <summary>
            /// Nothing to take back, since TryTakeFrame makes a new array for each picture.
            /// </summary>
            public void Recycle(VideoFrame frame) { }
            public void Dispose() { }
        }
    }

    [Fact]
    public void A_new_address_shows_only_its_own_pictures_though_a_picture_of_the_old_one_was_waiting()
    {
        var player = new Node("screen").AddComponent<VideoPlayer>();
        player.Decoders = new Plain();
        player.Url = "https://cdn.example.org/w2";
        player.Play();
        // This decoder has a picture ready whenever asked, so one of size 2 can be waiting when
        // the address changes.
        Rt.Step(3);
        Assert.Equal(2, player.Texture!.Width);

        player.Url = "https://cdn.example.org/w4";
        player.Play();
        Rt.Step(3);
        Assert.True(player.IsPlaying, player.LastError);
        Assert.Equal((4, 4), (player.Texture!.Width, player.Texture.Height));
        // 4 * 10 = 40 is the new address's colour; 20 would be a leftover from the old one.
        Assert.Equal(40, player.Texture.GetPixel(1, 1).ToBytes().R);
    }

    [Fact]
    public void Without_ffmpeg_the_player_logs_shows_a_still_image_and_reports_the_error()
    {
        var logs = new List<string>();
        var old = Venue.Engine.Diagnostics.EngineLog.Sink;
        // The log sink is shared by the whole process, so the earlier one is kept and put back in
        // the finally.
        Venue.Engine.Diagnostics.EngineLog.Sink = (_, m) => logs.Add(m);
        try
        {
            var player = new Node("screen").AddComponent<VideoPlayer>();
            player.Decoders = new NoProgram();
            player.Url = "https://cdn.example.org/advert.mp4";
            string? reported = null;
            player.ErrorReceived += (_, e) => reported = e;

            player.Play();
            Rt.Step(3);

            Assert.False(player.IsPlaying);
            Assert.Equal("the ffmpeg program is not installed", reported);
            // The log line has to name both the reason and the video, so that someone reading it
            // knows which one failed.
            Assert.Contains(logs, l => l.Contains("ffmpeg program is not installed") && l.Contains("advert.mp4"));
            Assert.NotNull(player.Texture);
            // Two pixels apart from each other have the same colour, as expected of a plain still
            // picture.
            Assert.Equal(player.Texture!.GetPixel(0, 0), player.Texture.GetPixel(8, 4));
        }
        finally { Venue.Engine.Diagnostics.EngineLog.Sink = old; }
    }

    [NeedsFfmpegFact]
    public void A_broken_file_reports_an_error_instead_of_playing()
    {
        var path = _dir.File("broken.mp4");
        // The file exists in an allowed folder, so it passes the address check and only the
        // decoder can find out that it is no video. The error therefore comes some frames after
        // Play, and the test waits for it.
        File.WriteAllText(path, "<html>not found</html>");
        VideoInput.AllowFolder(_dir.Path);
        var player = new Node("screen").AddComponent<VideoPlayer>();
        player.Url = path;
        string? reported = null;
        player.ErrorReceived += (_, e) => reported = e;

        player.Play();
        StepUntil(() => reported != null);

        Assert.False(player.IsPlaying);
        // The screen still has a picture to show after the failure.
        Assert.NotNull(player.Texture);
    }
}
