/*
 * Builds the call panel under the HUD and gives its parts to a VideoCallUIBtnEvents component,
 * which does the actual call work. Each click on a camera or microphone button first calls that
 * component, then Swap replaces the button with its counterpart. The visible button of each pair
 * is therefore the only record of on and off kept here. The component sits on the root and only
 * the panel below it is hidden, so it stays active while the panel is closed.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Templates;

/// <summary>
/// The HUD's video-call panel in the upper right: the own name, the own camera picture (or "Camera
/// off"), and the camera, microphone and end buttons. Hidden until the HUD's camera button opens it.
/// </summary>
public static class VideoCallPanel
{
    public static VideoCallUIBtnEvents Build(Node hud)
    {
        var root = Ui.Fill(hud, "VideoCallUIBtnEvents");
        var call = root.AddComponent<VideoCallUIBtnEvents>();

        var panel = Ui.Rect(root, "VideoCallScreenCanvasBtn", new Vector2(1f, 1f), new Vector2(-250, -230), new Vector2(440, 400));
        Ui.Panel(panel, Ui.Shade);
        call.VideoCallScreenCanvasBtn = panel;
        call.avatarText = Ui.Text(panel, "AvatarName", "", 30, new Vector2(0.5f, 1f), new Vector2(0, -34), new Vector2(400, 44), Ui.Paper);

        var frame = Ui.Rect(panel, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(320, 240));
        Ui.Panel(frame, new Color(0.1f, 0.12f, 0.17f, 1f));
        // Added before the picture, so the picture covers this text when active and uncovers it
        // when inactive.
        Ui.Text(frame, "CameraOff", "Camera off", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60), new Color(0.6f, 0.64f, 0.7f, 1f));
        var picture = Ui.Fill(frame, "VideoMeshRender");
        var screen = picture.AddComponent<RawImage>();
        screen.Color = new Color(0.1f, 0.12f, 0.17f, 1f);
        // The picture takes no pointer hits, so it cannot catch clicks.
        screen.RaycastTarget = false;
        picture.AddComponent<VideoPlayer>();
        picture.SetActive(false);
        call.VideoMeshRender = picture;

        // Button centres lie 140 apart and each is 130 wide, which leaves a gap of 10.
        var size = new Vector2(130, 52);
        var bottom = new Vector2(0.5f, 0f);
        // Both camera buttons share one place, as do both microphone buttons, so just one of each
        // pair may be active. CameraOffBtn is shown while the camera is off, hence its caption
        // "Start video".
        var cameraOff = Ui.Button(panel, "CameraOffBtn", "Start video", bottom, new Vector2(-140, 40), size);
        var cameraOn = Ui.Button(panel, "CameraOnBtn", "Stop video", bottom, new Vector2(-140, 40), size);
        var micOn = Ui.Button(panel, "MicOnBtn", "Mic on", bottom, new Vector2(0, 40), size);
        var micOff = Ui.Button(panel, "MicOffBtn", "Mic off", bottom, new Vector2(0, 40), size);
        var end = Ui.Button(panel, "EndCall", "End", bottom, new Vector2(140, 40), size, Ui.Danger);
        (call.CameraOffBtn, call.CameraOnBtn, call.MicOnBtn, call.MicOffBtn) = (cameraOff.Node, cameraOn.Node, micOn.Node, micOff.Node);
        cameraOff.OnClick.AddListener(() => { call.StartVideo(); Swap(cameraOff, cameraOn); });
        cameraOn.OnClick.AddListener(() => { call.StopVideo(); Swap(cameraOn, cameraOff); });
        micOn.OnClick.AddListener(() => { call.MicOnFun(); Swap(micOn, micOff); });
        micOff.OnClick.AddListener(() => { call.MicOffFun(); Swap(micOff, micOn); });
        end.OnClick.AddListener(call.VideoCallEnd);
        // Starting state: "Start video" and "Mic on" are showing. It must agree with the call's
        // own state at the start, since Swap only follows clicks.
        cameraOn.Node.SetActive(false);
        micOff.Node.SetActive(false);
        panel.SetActive(false);
        return call;
    }

    static void Swap(Button hide, Button show)
    {
        hide.Node.SetActive(false);
        show.Node.SetActive(true);
    }
}
