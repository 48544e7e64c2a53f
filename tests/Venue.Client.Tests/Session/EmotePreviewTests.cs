/*
 * Checks the small video preview that EmotePreview.AddTo puts on an emote button. One test plays a
 * shipped clip through the FFmpeg decoder, waits until the picture is on the button and paused,
 * and then destroys the preview to see its texture released. The other runs without a decoder and
 * expects the button to stay as it was.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Tests.Session;

/// <summary>The preview pictures of the emote buttons, from the shipped clips.</summary>
public sealed class EmotePreviewTests
{
    /// <summary>
    /// Makes a button on a canvas of its own. The name matters, because the preview derives its
    /// clip path from it: "wave" must give ClipPath("wave").
    /// </summary>
    static Node Button(string name)
    {
        var canvas = new Node("Bar");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        return Templates.Ui.Button(canvas, name, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 48)).Node;
    }

    [Fact]
    public void A_standing_button_shows_its_clip_held_still_and_gives_the_picture_back_when_destroyed()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        VideoPlayer.DefaultDecoders = new FfmpegVideoDecoderFactory();
        var wave = Button("wave");
        var seated = Button("Sitting wave");
        Templates.EmotePreview.AddTo(wave, new Vector2(150, 48));
        Templates.EmotePreview.AddTo(seated, new Vector2(150, 48));
        // A sitting emote gets no Preview child at all.
        Assert.Null(seated.Find("Preview"));
        var preview = wave.Find("Preview")!.GetComponent<EmoteVideoPlayer>()!;
        var image = preview.rawImage!;

        Assert.True(w.StepUntil(() => ReferenceEquals(image.Texture, preview.rt) && preview.vp!.IsPaused), preview.vp!.LastError);
        Assert.Equal(EmoteVideoPlayer.ClipPath("wave"), preview.vp.Url);
        Assert.True(preview.vp.FramesShown > 0);
        // Held in a local so that the texture can still be asked whether it was destroyed once its
        // owner is gone.
        var texture = preview.rt!;
        w.Runtime.Destroy(preview.Node);
        w.Runtime.Step(1);
        Assert.Null(image.Texture);
        Assert.True(texture.IsDestroyed);
    }

    [Fact]
    public void A_clip_that_cannot_play_leaves_the_plain_picture()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var clap = Button("clap");
        Templates.EmotePreview.AddTo(clap, new Vector2(150, 48));
        var preview = clap.Find("Preview")!.GetComponent<EmoteVideoPlayer>()!;
        // The test world has no video decoder.
        w.Runtime.Step(5);
        Assert.False(preview.isPrepared);
        Assert.Null(preview.rawImage!.Texture);
        Assert.NotNull(preview.vp!.LastError);
    }
}
