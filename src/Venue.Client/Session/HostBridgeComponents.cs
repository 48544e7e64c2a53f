using Venue.Engine.Audio;
using Venue.Engine.Host;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Video;

namespace Venue.Client.Session;

// The small components through which the host page renders media and runs its own steps. The host
// does that work; on this build the components only mark where it happens.

/// <summary>Marks the node where the host runs its signature step.</summary>
public sealed class Signature : Component { }

/// <summary>Marks the node where the host opens its UAE PASS page.</summary>
public sealed class UAEPass : Component { }

/// <summary>Marks that the host hid its whiteboard.</summary>
public sealed class WhiteBoard : Component { }

/// <summary>The shared screen the host renders into.</summary>
public sealed class ScreenShare : Component
{
    /// <summary>Shows the picture; the screen keeps its height and takes the picture's shape.</summary>
    public void Show(Texture picture)
    {
        Pictures.Show(Node, picture);
        var scale = Node.LocalScale;
        float width = scale.Y * picture.Width / picture.Height;
        if (MathF.Abs(scale.X - width) > 1e-3f) Node.LocalScale = scale with { X = width };
    }
}

public static class WebCam
{
    /// <summary>The own camera panel the host renders into.</summary>
    public sealed class MyWebCam : Component
    {
        // The panel's screen is a sibling of this marker's node.
        public void Show(Texture picture) => Pictures.Show(Node.Parent ?? Node, picture);
    }

    /// <summary>A remote user's camera panel the host renders into.</summary>
    public sealed class RemoteWebCam : Component
    {
        public void Show(Texture picture) => Pictures.Show(Node, picture);
    }
}

static class Pictures
{
    /// <summary>Puts a picture on the surface of a media object: its "Screen" child, or its own renderer.</summary>
    public static void Show(Node node, Texture picture)
    {
        var renderer = node.Find("Screen")?.GetComponent<MeshRenderer>() ?? node.GetComponent<MeshRenderer>();
        if (renderer?.Material is not { } material) return;
        if (ReferenceEquals(material.MainTexture, picture)) return;
        material.MainTexture = picture;
        material.Color = Color.White;
    }
}

/// <summary>
/// A surface the host plays a video on. On the desktop the video plays here, through the node's own
/// player onto its "Screen" child, which shows only while a video is set.
/// </summary>
public sealed class WebGLVideo : Component
{
    public string WebRTCID = "";
    public bool isJoined;
    public string uniqueID = "";
    /// <summary>Where the sound goes: the covered screen's source, else the node's own.</summary>
    public AudioSource? SoundOutput;
    Material? _picture;

    public VideoPlayer Player => Node.GetComponent<VideoPlayer>() ?? Node.AddComponent<VideoPlayer>();

    MeshRenderer? Surface => Node.Find("Screen")?.GetComponent<MeshRenderer>();

    protected override void Start()
    {
        if (_picture == null && Surface is { } surface) surface.Enabled = false;
    }

    public void Play(string url)
    {
        var player = Player;
        player.Stop();
        player.AudioOutput = SoundOutput.IsAlive() ? SoundOutput : Node.GetComponent<AudioSource>();
        player.Loop = true;
        player.Url = url;
        player.Play();
        _on = true;
        if (Surface is not { } surface) return;
        _picture ??= new Material(Shader.Unlit, "Shared video") { Color = new Color(0.1f, 0.1f, 0.1f) };
        surface.SharedMaterial = _picture;
        surface.Enabled = true;
    }

    /// <summary>Ends the video and hides the surface, so the screen under it shows again.</summary>
    public void Stop()
    {
        Node.GetComponent<VideoPlayer>()?.Stop();
        _on = false;
        if (Surface is { } surface) surface.Enabled = false;
    }

    /// <summary>Whether a video is set (playing, or paused by distance).</summary>
    public bool IsOn => _on;
    bool _on;

    protected override void Update()
    {
        // A video that cannot play leaves the screen under it to show its own.
        if (_on && Node.GetComponent<VideoPlayer>() is { LastError: not null })
        {
            _on = false;
            if (Surface is { } surface) surface.Enabled = false;
            return;
        }
        if (_picture == null || Node.GetComponent<VideoPlayer>()?.Texture is not { } texture || ReferenceEquals(_picture.MainTexture, texture)) return;
        _picture.MainTexture = texture;
        _picture.Color = Color.White;
    }
}

public static class Preview
{
    /// <summary>The host's preview page: closing the guest loading screen and full screen are the host's.</summary>
    public sealed class PreviewScene : Component
    {
        public void CloseLoadingScreenAfterGuestNow() => HostPage.Current.Call("CloseLoadingScreenAfterGuest", "");
    }
}

/// <summary>The host's text-to-speech: it reads the intent aloud; this build only keeps the last one.</summary>
public sealed class TTS : Component
{
    public string intent = "";

    public string getIntent() => intent;
    public void SpeechStartNow(string text) => intent = text ?? "";
    public void SpeechStopNow() { }
    public void ResumeNow() { }
    public void PauseNow() { }
}
