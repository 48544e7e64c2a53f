/*
 * Checks how a shared video takes over one prepared screen, scr-1, and hands it back, without a
 * server or real video files. The constructor runs for each test case and leaves a world in which
 * the screen already plays own.avi; Dispose ends that world. Tests call StartVideo, StopVideo or
 * handleMessage on the hub, then compare two players: the screen's own and the one on the overlay
 * node, named after the screen's id plus "_VS". Fake decoders supply the frames, or the failure,
 * so no address is ever really read.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Client.Widgets;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Video;

namespace Venue.Client.Tests.Session;

/// <summary>A shared video laid over a scene's video screen, and an agent's new video for a booth.</summary>
public sealed class SharedVideoTests : IDisposable
{
    readonly ClientWorld _w = new("http://127.0.0.1:9/");
    readonly WSClient _hub;
    readonly Node _screen;
    readonly playVideo _video;

    public SharedVideoTests()
    {
        // A static default, set before any player exists so that none opens a real decoder.
        VideoPlayer.DefaultDecoders = new EndlessVideo();
        _w.Ground.AddComponent<Configurations>();
        // Relative video addresses are joined to this base, as the agent's
        // "content/videos/bay.y4m" is below.
        Configurations.baseURL = "http://127.0.0.1:9/";
        _hub = _w.Ground.AddComponent<WSClient>();
        SessionTemplates.AddTo(_w.Ground, _hub);
        SessionTemplates.AddVideoShare(_w.Ground, SceneRoot.AddTo(_w.Ground));
        _w.Runtime.Step(1);
        _hub.UserID = "me@x";
        _hub.sceneID = "garden";
        // The avatar stands about 6.2 units from the screen (3, 2 and 5 along the axes), near
        // enough for the screen's own video to play.
        _hub.myAvatar = new Node("Me") { Position = new Vector3(0, 0, -4) };
        // A video screen as the spawner makes it: a plane named after its object, turned upright.
        _screen = Primitives.Create(PrimitiveType.Plane);
        // The name is the id that StartVideo receives, and it is how the overlay finds the screen
        // to cover.
        _screen.Name = "scr-1";
        _screen.LocalScale = new Vector3(0.32f, 1, 0.18f);
        _screen.Position = new Vector3(-3, 2, 1);
        _screen.Rotate(new Vector3(-90, -20, 0), worldSpace: true);
        _screen.AddComponent<ModelLoader>();
        _video = _screen.AddComponent<playVideo>();
        _screen.AddComponent<CheckVideoPlayerProximity>();
        // The path must be set before startVideo, which plays it.
        _video.videoPath = "http://127.0.0.1:9/own.avi";
        _video.startVideo();
        _w.Runtime.Step(3);
    }

    public void Dispose() => _w.Dispose();

    static sceneObject Screen(bool mute) => new() { _id = "scr-1", type = "video", video = new() { type = "File", mute = mute } };

    [Fact]
    public void A_shared_video_lies_over_its_screen_with_the_screens_sound_and_gives_the_screen_back_when_stopped()
    {
        var own = _screen.GetComponent<VideoPlayer>()!;
        Assert.True(own.IsPlaying);
        // Switched on only so that the test can see StartVideo switch it off.
        _hub.ScreenShareOnStatus = true;

        _hub.StartVideo("http://127.0.0.1:9/shared.avi", "scr-1", Screen(false));
        _w.Runtime.Step(3);

        Assert.False(_hub.ScreenShareOnStatus);
        var share = _w.Runtime.Find("scr-1_VS")!;
        Assert.True(Vector3.Distance(_screen.Position, share.Position) < 1e-4f);
        // A dot product of 1 means the same orientation; 0.9999 leaves room for about 1.6 degrees
        // of rounding.
        Assert.True(Quaternion.Dot(_screen.Rotation, share.Rotation) > 0.9999f);
        Assert.Equal(_screen.LocalScale, share.LocalScale);
        var shared = share.GetComponent<VideoPlayer>()!;
        Assert.Equal(("http://127.0.0.1:9/shared.avi", true), (shared.Url, shared.IsPlaying));
        // Sharing one AudioSource is what lets the screen's mute click silence the overlay's
        // sound.
        Assert.Same(_screen.GetComponent<AudioSource>(), shared.AudioOutput);
        Assert.True(share.Find("Screen")!.GetComponent<MeshRenderer>()!.Enabled);
        // The screen's own player waits under it, though its avatar stands near.
        Assert.False(own.IsPlaying);
        // A click on the screen mutes what is heard.
        _video.OnMouseDown();
        Assert.True(shared.AudioOutput!.Mute);

        _hub.StartVideo("http://127.0.0.1:9/again.avi", "scr-1", Screen(false));
        // A second start for the same id reuses the overlay. Inactive nodes are searched too, so a
        // hidden duplicate would also be caught.
        Assert.Single(_w.Runtime.FindObjectsOfType<WebGLVideo>(includeInactive: true), b => b.Node.Name == "scr-1_VS");

        _hub.StopVideo("scr-1");
        _w.Runtime.Step(2);
        // Stopping hides the picture but keeps the node.
        Assert.NotNull(_w.Runtime.Find("scr-1_VS"));
        Assert.False(shared.IsPlaying);
        Assert.False(share.Find("Screen")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(own.IsPlaying);
        Assert.Equal("http://127.0.0.1:9/own.avi", own.Url);
    }

    [Fact]
    public void A_shared_video_that_cannot_play_leaves_the_screen_its_own()
    {
        // Fetches the overlay ahead of StartVideo, so its decoder can be swapped before anything
        // is opened.
        var share = SceneManagement.instance!.GetVideoSharingObject("scr-1")!;
        // Only this player gets the failing factory; the screen's own keeps the default and can go
        // on playing.
        share.GetComponent<VideoPlayer>()!.Decoders = new BrokenVideo();
        _hub.StartVideo("http://127.0.0.1:9/broken.avi", "scr-1", Screen(false));
        _w.Runtime.Step(3);
        Assert.False(share.Find("Screen")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(share.GetComponent<WebGLVideo>()!.IsOn);
        Assert.True(_screen.GetComponent<VideoPlayer>()!.IsPlaying);
    }

    [Theory]
    [InlineData(true, 1, false)]
    [InlineData(true, 2, true)]
    [InlineData(false, 2, false)]
    public void Only_a_later_start_silences_a_shared_video_and_only_one_configured_muted(bool configuredMute, int starts, bool silenced)
    {
        // Repeated starts go to the same overlay. With mute configured, the first leaves the sound
        // on and the second turns it off.
        for (int i = 0; i < starts; i++) _hub.StartVideo("http://127.0.0.1:9/shared.avi", "scr-1", Screen(configuredMute));
        // The screen's source is the one to read, because the overlay plays through it.
        Assert.Equal(silenced, _screen.GetComponent<AudioSource>()!.Mute);
    }

    [Fact]
    public void Starting_a_video_for_an_id_without_a_screen_or_without_a_template_changes_nothing_else()
    {
        _hub.StartVideo("http://127.0.0.1:9/shared.avi", "nothing-here", null);
        var share = _w.Runtime.Find("nothing-here_VS")!;
        // With no screen to lie over, the overlay is still made, at this fixed local position.
        Assert.Equal(new Vector3(0, -5, 5), share.LocalPosition);
        Assert.True(_screen.GetComponent<VideoPlayer>()!.IsPlaying);
        // Without the template no overlay can be made, and the call must pass without throwing.
        SceneManagement.instance!.videoShareObject = null;
        _hub.StartVideo("http://127.0.0.1:9/shared.avi", "none-either", null);
        Assert.Null(_w.Runtime.Find("none-either_VS"));
    }

    [Theory]
    [InlineData("Agent", "content/videos/bay.y4m", "http://127.0.0.1:9/content/videos/bay.y4m")]
    [InlineData("", "content/videos/bay.y4m", "http://127.0.0.1:9/own.avi")]
    public void An_agents_video_record_replaces_what_the_booth_shows_and_a_visitors_is_ignored(string userType, string url, string shown)
    {
        _hub.StartVideo("http://127.0.0.1:9/shared.avi", "scr-1", Screen(false));
        _hub.handleMessage(new CommRequest { type = "Video", userType = userType, userID = "someone@x", sceneID = "garden", booth = "scr-1", videoURL = url });
        _w.Runtime.Step(3);
        Assert.Equal(shown, _screen.GetComponent<VideoPlayer>()!.Url);
        // One of the two players runs at a time: the agent's record stops the overlay and starts
        // the screen, while a visitor's leaves the overlay playing over a waiting screen.
        Assert.Equal(userType == "Agent", _screen.GetComponent<VideoPlayer>()!.IsPlaying);
        Assert.Equal(userType != "Agent", _w.Runtime.Find("scr-1_VS")!.GetComponent<VideoPlayer>()!.IsPlaying);
    }

    /// <summary>
    /// Reports itself available and then throws on Open, so the failure comes from the video and
    /// not from a missing decoder.
    /// </summary>
    sealed class BrokenVideo : IVideoDecoderFactory
    {
        public bool IsAvailable(out string reason) { reason = ""; return true; }
        public IVideoDecoder Open(string input, string protocols, bool withSound) => throw new IOException("not a video");
    }

    /// <summary>A small picture a frame, for ever, with no sound.</summary>
    sealed class EndlessVideo : IVideoDecoderFactory
    {
        public bool IsAvailable(out string reason) { reason = ""; return true; }
        public IVideoDecoder Open(string input, string protocols, bool withSound) => new Decoder();

        sealed class Decoder : IVideoDecoder
        {
            /// <summary>
            /// Time of the next frame in seconds: 0, then 1/30, then 2/30 and so on.
            /// </summary>
            double _next;
            public VideoInfo? Info => new VideoInfo(4, 4, 30, 3600, false);
            public string? Error => null;
            /// <summary>
            /// Never true, so a player on this decoder stops only when something stops it.
            /// </summary>
            public bool Ended => false;
            public float[]? Sound => null;

            public bool TryTakeFrame(out VideoFrame? frame)
            {
                // The 64 bytes fit a 4 by 4 picture at four bytes a pixel.
                frame = new VideoFrame(new byte[64], _next);
                _next += 1 / 30.0;
                return true;
            }

            /// <summary>
            /// Nothing to take back, since each frame has an array of its own.
            /// </summary>
            public void Recycle(VideoFrame frame) { }
            public void Dispose() { }
        }
    }
}
