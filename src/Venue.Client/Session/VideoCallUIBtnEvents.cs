using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Session;

/// <summary>
/// The HUD's video-call panel: the own camera picture, camera and microphone buttons and the own
/// name; it tells the others whether the own camera is on. The call's media are the host page's.
/// This client has no camera capture, so the picture is a looping stand-in clip from the
/// streaming-assets folder (<see cref="cameraStandIn"/>).
/// </summary>
public sealed class VideoCallUIBtnEvents : Component
{
    public const string CameraStandInClip = "CameraStandIn.mp4";

    public Node? VideoCallScreenCanvasBtn, VideoMeshRender, CameraOnBtn, CameraOffBtn, MicOnBtn, MicOffBtn;
    public Label? avatarText;
    public AudioSource? audioSource;
    public bool isMicOn;
    public string micDevice = "";
    public Node? playerTag;
    public string AvatarName = "";
    public string _WebRTCID = "";
    public NamePlate? n;
    /// <summary>File in the streaming-assets folder shown as the own camera picture.</summary>
    public string cameraStandIn = CameraStandInClip;
    /// <summary>The captured own camera picture, when the desktop media host captures one; it replaces the clip.</summary>
    public Texture? livePicture;

    VideoPlayer? _picture;
    RawImage? _screen;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _picture = VideoMeshRender?.GetComponent<VideoPlayer>();
        _screen = VideoMeshRender?.GetComponent<RawImage>();
    }

    protected override void Update()
    {
        // The player makes its texture once the clip is open.
        if (_screen != null && (livePicture ?? _picture?.Texture) is { } texture && !ReferenceEquals(_screen.Texture, texture))
        {
            _screen.Texture = texture;
            _screen.Color = Color.White;
        }
    }

    /// <summary>Puts the own name on the panel and announces the camera as off; the own plate hides meanwhile.</summary>
    public void setUserName()
    {
        if (ThirdPersonController.instance == null || WSClient.instance is not { } hub) return;
        AvatarName = hub.myAvatarName;
        if (avatarText != null) avatarText.Text = NamePlate.PlainName(AvatarName);
        playerTag = hub.myAvatar;
        _WebRTCID = hub.WebRTCID;
        hub.RelayVideoCallMsg("false", AvatarName, _WebRTCID);
        n = playerTag?.GetComponentInChildren<NamePlate>(includeInactive: true);
        n?.DefaultNamePlateUIPanel?.SetActive(false);
    }

    public void StartVideo()
    {
        VideoMeshRender?.SetActive(true);
        PlayPicture();
        if (AvatarName.Length > 0) WSClient.instance?.RelayVideoCallMsg("true", AvatarName, _WebRTCID);
    }

    public void StopVideo()
    {
        HidePicture();
        if (AvatarName.Length > 0) WSClient.instance?.RelayVideoCallMsg("false", AvatarName, _WebRTCID);
    }

    /// <summary>Closes the panel, puts the own plate back and stops the own camera feed.</summary>
    public void VideoCallEnd()
    {
        VideoCallScreenCanvasBtn?.SetActive(false);
        CameraOnBtn?.SetActive(false);
        CameraOffBtn?.SetActive(true);
        MicOnBtn?.SetActive(true);
        MicOffBtn?.SetActive(false);
        // The picture goes with the feed, so a reopened panel starts with the camera off, as its buttons say.
        HidePicture();
        var hub = WSClient.instance;
        var own = playerTag.IsAlive() ? playerTag : hub?.myAvatar;
        if (own == null || hub == null) return;
        n = own.GetComponentInChildren<NamePlate>(includeInactive: true);
        n?.DefaultNamePlateUIPanel?.SetActive(true);
        hub.StopMainAvatarCamFeed();
        if (HandleButtons.Instance is { } hud) hud.isWebCamActive = false;
    }

    // The microphone and the other users' pictures belong to the host page.
    public void MicOnFun() { }
    public void MicOffFun() { }
    public void GetOtherAvatarCamFeed(CommRequest c) { }

    void PlayPicture()
    {
        if (_picture == null) return;
        _picture.Loop = true;
        _picture.Url = Path.Combine(AppPaths.StreamingAssetsPath, cameraStandIn);
        _picture.Play();
        if (_picture.LastError is { } error) DebugController.LogWarning("Own camera picture: " + error);
    }

    void HidePicture()
    {
        VideoMeshRender?.SetActive(false);
        _picture?.Stop();
    }
}
