using System.Collections;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Session;

/// <summary>
/// The preview picture of an emote button: the first moments of "&lt;emote name&gt;.mp4" from the
/// streaming-assets folder, held still. The button is this node's parent and is named after the emote.
/// </summary>
public sealed class EmoteVideoPlayer : Component
{
    public const int Size = 128;

    public VideoPlayer? vp;
    public RawImage? rawImage;
    public Texture? rt;
    public bool isPrepared;

    protected override void Awake()
    {
        vp = GetComponent<VideoPlayer>();
        rawImage = GetComponent<RawImage>();
        rt = new Texture(Size, Size, "EmotePreview") { MipMaps = false, WrapMode = TextureWrapMode.Clamp };
        if (vp == null) return;
        vp.TargetTexture = rt;
        vp.AudioOutput = null;
        vp.Prepared += OnPrepared;
    }

    void OnPrepared(VideoPlayer _) => isPrepared = true;

    public static string ClipPath(string emoteName) => Path.Combine(AppPaths.StreamingAssetsPath, emoteName + ".mp4");

    protected override void Start()
    {
        if (vp == null || Node.Parent == null) return;
        vp.Url = ClipPath(Node.Parent.Name);
        StartRoutine(ShowFirstFrames());
    }

    IEnumerator ShowFirstFrames()
    {
        vp!.Play();
        // A clip that cannot be played (no decoder, no file) keeps the plain picture.
        while (!isPrepared && vp.LastError == null) yield return null;
        if (!isPrepared) yield break;
        if (rawImage != null)
        {
            rawImage.Texture = rt;
            rawImage.Color = Color.White;
        }
        // The decoder may start slower than 0.1 s: the pause counts from the first picture.
        while (vp.FramesShown == 0 && vp.LastError == null) yield return null;
        yield return Wait.Seconds(0.1f);
        vp.Pause();
    }

    protected override void OnDestroy()
    {
        if (vp != null)
        {
            vp.Prepared -= OnPrepared;
            vp.Stop();
            vp.TargetTexture = null;
        }
        if (rawImage != null && ReferenceEquals(rawImage.Texture, rt)) rawImage.Texture = null;
        rt?.Destroy();
        rt = null;
    }
}
