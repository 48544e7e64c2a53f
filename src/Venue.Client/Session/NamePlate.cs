using System.Numerics;
using Venue.Client.Player;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>
/// The name plate above another visitor's avatar: it faces the camera, shows only near the local player and
/// carries the call and microphone buttons (the own avatar's stays hidden). A visible "MicOn" button means the microphone is off.
/// </summary>
public sealed class NamePlate : Component
{
    /// <summary>Plates farther than this from the local player are hidden.</summary>
    public const float VisibleDistance = 5f;

    public Node? avatar;
    /// <summary>What the distance shows and hides: both panels below.</summary>
    public Node? canvas;
    /// <summary>The plate's usual part (the name and its backing).</summary>
    public Node? DefaultNamePlateUIPanel;
    public Node? CallIcon, NameImage, VideoCallPanel, MicOnAudioButton, MicOffAudioButton, VideoCallPanelBtn,
        VideoCallPanelMicOnAudioButton, VideoCallPanelMicOffAudioButton;
    public NamePlateButton? CallBtnIcon;
    public TextMesh? nameText;
    public bool isVideoCallStart, isMicOn = true, isVisibleIcon;
    public Camera? mainCamera;
    public float distance;

    public string DisplayedName => nameText?.Text ?? "";

    public void AddParent(Node parent) => avatar = parent;

    /// <summary>Shows the name as plain text; line breaks and control characters from peers are dropped.</summary>
    public void SetName(string name)
    {
        if (nameText != null) nameText.Text = PlainName(name);
    }

    public static string PlainName(string? name)
    {
        var clean = new string((name ?? "").Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return clean.Length > 40 ? clean[..40] : clean;
    }

    protected override void Start()
    {
        if (NameImage != null)
        {
            NameImage.SetActive(false);
            NameImage.SetActive(true);
        }
        if (CallBtnIcon != null) CallBtnIcon.Clicked = ToggleCallBtnIcon;
        mainCamera = Camera.Main;
    }

    protected override void LateUpdate()
    {
        if (avatar == null) return;
        var player = ThirdPersonController.instance;
        distance = player != null ? Vector3.Distance(player.Node.Position, Node.Position) : float.PositiveInfinity;
        // The own plate would stand in the middle of the view, over what the visitor looks at, with a call
        // button to nobody: only the others' plates show (the own microphone is on the HUD).
        (canvas ?? DefaultNamePlateUIPanel)?.SetActive(distance < VisibleDistance && !IsOwn(player));
        // The camera taken at start may have gone with a scene; the current one serves then.
        if (!mainCamera.IsAlive()) mainCamera = Camera.Main;
        if (mainCamera is { } camera)
        {
            var toCamera = camera.Node.Position - Node.Position;
            if (toCamera.LengthSquared() > 1e-6f) Node.Rotation = Coordinates.LookRotation(-toCamera, Vector3.UnitY);
        }
    }

    /// <summary>The plate of the local player's own avatar.</summary>
    public bool IsOwn(ThirdPersonController? player = null)
    {
        var own = WSClient.instance?.myAvatar;
        return avatar != null && ((own != null && ReferenceEquals(avatar, own)) || (player ?? ThirdPersonController.instance)?.Node is { } p && ReferenceEquals(avatar, p));
    }

    public void ToggleMicBtnBtn()
    {
        isMicOn = !isMicOn;
        if (isVideoCallStart) ShowMic(VideoCallPanelMicOnAudioButton, VideoCallPanelMicOffAudioButton);
        else ShowMic(MicOnAudioButton, MicOffAudioButton);
    }

    void ShowMic(Node? micOn, Node? micOff)
    {
        micOff?.SetActive(isMicOn);
        micOn?.SetActive(!isMicOn);
    }

    /// <summary>Switches the plate to its call panel and turns the own camera on through the HUD.</summary>
    public void StartVideoCall()
    {
        VideoCallPanelBtn?.SetActive(true);
        ShowMic(VideoCallPanelMicOnAudioButton, VideoCallPanelMicOffAudioButton);
        isVideoCallStart = true;
        VideoCallPanel?.SetActive(true);
        DefaultNamePlateUIPanel?.SetActive(false);
        HandleButtons.Instance?.TaskOnClick_WebCam();
    }

    public void StopVideo()
    {
        isVideoCallStart = false;
        VideoCallPanel?.SetActive(false);
        DefaultNamePlateUIPanel?.SetActive(true);
        isMicOn = !isMicOn;
        // One of the two buttons, the one that says the new state.
        ShowMic(MicOnAudioButton, MicOffAudioButton);
        HandleButtons.Instance?.TaskOnClick_WebCamDisconnect();
    }

    public void EndCall()
    {
        VideoCallPanel?.SetActive(false);
        DefaultNamePlateUIPanel?.SetActive(true);
    }

    public void ToggleCallBtnIcon()
    {
        isVisibleIcon = !isVisibleIcon;
        CallIcon?.SetActive(isVisibleIcon);
    }

    // Calls are the host page's; the plate has nothing to do for an audio call.
    public void StartAudioCall() { }
    public void StopAudioCall() { }
}
