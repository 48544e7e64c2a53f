/*
 * Checks video calls from the HUD's camera toggle, the call panel and the name plate's buttons.
 * The first test signs two users in on the shared server, so that what one hub sends is seen
 * arriving at the other; the remaining tests use a loopback address and assert on local state
 * alone. Scenes come from the client's own templates, and frames are stepped before components are
 * looked up. Call state lives in several places, isWebCamActive on the HUD, WebCamOnStatus on the
 * hub and isVideoCallStart on the plate, so the tests check these flags together with the visible
 * nodes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Tests.Session;

/// <summary>The HUD's video-call panel, the camera toggle and the name plate's call and microphone buttons.</summary>
public sealed class VideoCallTests : IClassFixture<LocalServerFixture>
{
    /// <summary>
    /// xUnit creates a class fixture once, so the tests here share one server while each gets its
    /// own client world.
    /// </summary>
    readonly LocalServerFixture _server;
    public VideoCallTests(LocalServerFixture server) => _server = server;


    /// <summary>The HUD and an own player with its name plate, as a finished own avatar leaves them.</summary>
    static (HandleButtons Hud, VideoCallUIBtnEvents Panel, NamePlate Plate) Visit(ClientWorld w, WSClient hub)
    {
        Templates.PlayerHud.Build(w.Runtime);
        var player = w.Runtime.Templates.Instantiate(Templates.PlayerTemplate.PlayerName)!;
        hub.myAvatar = player;
        hub.attachName(player, hub.myAvatarName);
        w.Runtime.Step(2);
        // Instance is a static that the HUD component must have filled by now; if it is still
        // null, the next line fails.
        var hud = HandleButtons.Instance!;
        hud.GetComponent<Canvas>()!.Enabled = true;
        // includeInactive finds the panel even while its node is switched off. The plate is
        // searched among the player's children, so attachName has to run before this.
        return (hud, w.Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true)!, player.GetComponentInChildren<NamePlate>()!);
    }

    [Fact]
    public async Task The_camera_toggle_opens_the_panel_and_the_others_hear_the_camera_state()
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        using var w = new ClientWorld(_server.Server.BaseUrl);
        var hubA = a.Hub(w, "Maya");
        var hubB = b.Hub(w, "Omar");
        // Both hubs live in one world but the static can name just one, so it is set to A, the
        // side whose HUD gets pressed.
        WSClient.instance = hubA;
        Assert.True(w.StepUntil(() => hubA.ws!.IsAlive && hubB.ws!.IsAlive));
        var seen = new List<CommRequest>();
        // Assigning to the two keys puts List.Add in place of any handler B had for these types,
        // so B only collects the records.
        hubB.dispatch["VideoCallCamStatus"] = seen.Add;
        hubB.dispatch["WebRTC"] = seen.Add;
        var (hud, panel, plate) = Visit(w, hubA);
        // The camera record carries this id in formType, as checked below. The test without a
        // panel sets no id and gets a log line instead.
        hubA.WebRTCID = "peer-a";
        hubA.myLocalPeer = new Node("MyPeer");

        hud.TaskOnClick_WebCam();
        Assert.True(hud.isWebCamActive);
        Assert.True(panel.VideoCallScreenCanvasBtn!.ActiveSelf);
        Assert.Equal("Maya", panel.avatarText!.Text);
        Assert.False(plate.DefaultNamePlateUIPanel!.ActiveSelf);
        // Opening the panel shows the name, not the picture: the mesh stays off until StartVideo.
        Assert.False(panel.VideoMeshRender!.ActiveSelf);
        // The records cross the server, so frames are stepped until both the camera state and the
        // WebCamOn subtype have arrived, in either order.
        Assert.True(w.StepUntil(() => seen.Any(r => r.type == "VideoCallCamStatus") && seen.Any(r => r.subtype == "WebCamOn")));
        var first = seen.First(r => r.type == "VideoCallCamStatus");
        // userType holds the camera state as text. It is "false" here because the panel is open
        // but no video has started; StartVideo then announces "true".
        Assert.Equal(("false", "Maya", "peer-a", a.User), (first.userType, first.username, first.formType, first.from));

        panel.StartVideo();
        Assert.True(panel.VideoMeshRender.ActiveSelf);
        Assert.True(w.StepUntil(() => seen.Any(r => r.type == "VideoCallCamStatus" && r.userType == "true")));

        // A second press ends the call: panel shut, plate back, camera announced off.
        hud.TaskOnClick_WebCam();
        Assert.False(hud.isWebCamActive);
        Assert.False(panel.VideoCallScreenCanvasBtn.ActiveSelf);
        Assert.False(panel.VideoMeshRender.ActiveSelf);
        // One button of each pair shows at a time; ending the call must put both pairs back to
        // this state.
        Assert.True(panel.CameraOffBtn!.ActiveSelf && !panel.CameraOnBtn!.ActiveSelf);
        Assert.True(panel.MicOnBtn!.ActiveSelf && !panel.MicOffBtn!.ActiveSelf);
        Assert.True(plate.DefaultNamePlateUIPanel.ActiveSelf);
        Assert.True(w.StepUntil(() => seen.Any(r => r.subtype == "WebCamOff")));
        Assert.False(hubA.WebCamOnStatus);

        // The session's row hands such a record to the panel, which leaves it to the host page.
        hubA.handleMessage(new CommRequest { type = "VideoCallCamStatus", sceneID = hubA.sceneID, userType = "true" });
        Assert.Contains("WSClient SendVideoCAllCameraStatus()", w.LogText());
    }

    /// <summary>
    /// With no panel in the world the first press still turns both flags on, and the second leaves
    /// them on. With a panel, as in the test above, the second press ends the call.
    /// </summary>
    [Fact]
    public void Without_a_panel_the_toggle_starts_the_feed_once_and_then_does_nothing()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var hub = w.Ground.AddComponent<WSClient>();
        var hud = new Node("Hud").AddComponent<HandleButtons>();
        w.Runtime.Step(1);
        hud.TaskOnClick_WebCam();
        Assert.True(hud.isWebCamActive && hub.WebCamOnStatus);
        Assert.Contains("Cannot find the Web RTC Id thus cannot share the Cam", w.LogText());
        hud.TaskOnClick_WebCam();
        Assert.True(hud.isWebCamActive && hub.WebCamOnStatus);
    }

    /// <summary>
    /// VideoCallEnd hides the panel, but as the hub has no own avatar here, both camera flags keep
    /// their value.
    /// </summary>
    [Fact]
    public void Ending_a_call_without_an_own_avatar_resets_the_buttons_only()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var hub = w.Ground.AddComponent<WSClient>();
        Templates.PlayerHud.Build(w.Runtime);
        w.Runtime.Step(1);
        var hud = HandleButtons.Instance!;
        var panel = w.Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true)!;
        // The flags and the panel are set by hand to look like a running call, so VideoCallEnd is
        // tested apart from the toggle.
        hud.isWebCamActive = true;
        hub.WebCamOnStatus = true;
        panel.VideoCallScreenCanvasBtn!.SetActive(true);
        panel.VideoCallEnd();
        Assert.False(panel.VideoCallScreenCanvasBtn.ActiveSelf);
        Assert.True(hud.isWebCamActive && hub.WebCamOnStatus);
    }

    /// <summary>
    /// The plate has one microphone pair for its default panel and another for its call panel;
    /// inCall picks the pair to test.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_microphone_button_pair_swaps_and_two_presses_return_to_the_start(bool inCall)
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var plate = Templates.NamePlateTemplate.Build(new Node("Avatar"));
        w.Runtime.Step(1);
        plate.isVideoCallStart = inCall;
        var (on, off) = inCall
            ? (plate.VideoCallPanelMicOnAudioButton!, plate.VideoCallPanelMicOffAudioButton!)
            : (plate.MicOnAudioButton!, plate.MicOffAudioButton!);
        // The shown button names what a press will do, so a visible off button means the
        // microphone is on. Pressing it gives isMicOn false and shows the on button; pressing that
        // one restores the start.
        on.SetActive(false);
        off.SetActive(true);
        Press(off);
        Assert.False(plate.isMicOn);
        Assert.True(on.ActiveSelf && !off.ActiveSelf);
        Press(on);
        Assert.True(plate.isMicOn);
        Assert.True(!on.ActiveSelf && off.ActiveSelf);
    }

    [Fact]
    public void A_plate_call_switches_panels_and_drives_the_hud_camera()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var hub = w.Ground.AddComponent<WSClient>();
        Templates.PlayerHud.Build(w.Runtime);
        var twin = new Node("Twin") { Position = new Vector3(0, 0, 2) };
        var plate = Templates.NamePlateTemplate.Build(twin);
        w.Runtime.Step(2);
        var hud = HandleButtons.Instance!;

        // A call takes two presses: CallBtnIcon only uncovers CallIcon, and CallIcon starts the
        // call.
        Press(plate.CallBtnIcon!.Node);
        Assert.True(plate.isVisibleIcon && plate.CallIcon!.ActiveSelf);
        Press(plate.CallIcon);
        Assert.True(plate.isVideoCallStart);
        Assert.True(plate.VideoCallPanel!.ActiveSelf && plate.VideoCallPanelBtn!.ActiveSelf);
        Assert.False(plate.DefaultNamePlateUIPanel!.ActiveSelf);
        Assert.True(hud.isWebCamActive && hub.WebCamOnStatus);
        Assert.True(w.Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true)!.VideoCallScreenCanvasBtn!.ActiveSelf);

        Press(plate.VideoCallPanelBtn);
        Assert.False(plate.isVideoCallStart || plate.VideoCallPanel.ActiveSelf);
        Assert.True(plate.DefaultNamePlateUIPanel.ActiveSelf);
        Assert.False(hud.isWebCamActive || hub.WebCamOnStatus);
        // Which button shows depends on the microphone state, so the test asks only that the two
        // differ.
        Assert.NotEqual(plate.MicOnAudioButton!.ActiveSelf, plate.MicOffAudioButton!.ActiveSelf);
        Assert.False(w.Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true)!.VideoCallScreenCanvasBtn!.ActiveSelf);

        // The panel is shown by hand while isVideoCallStart is false, to check that EndCallBtn
        // swaps the panels back even then.
        plate.VideoCallPanel.SetActive(true);
        Press(plate.VideoCallPanel.Find("EndCallBtn")!);
        Assert.False(plate.VideoCallPanel.ActiveSelf);
        Assert.True(plate.DefaultNamePlateUIPanel.ActiveSelf);
    }

    [Fact]
    public void The_own_picture_plays_the_stand_in_clip()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        // The decoder factory is a static, put in place before the HUD and its player are built.
        VideoPlayer.DefaultDecoders = new FfmpegVideoDecoderFactory();
        Templates.PlayerHud.Build(w.Runtime);
        w.Runtime.Step(1);
        var panel = w.Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true)!;
        panel.VideoCallScreenCanvasBtn!.SetActive(true);
        panel.StartVideo();
        var screen = panel.VideoMeshRender!.GetComponent<RawImage>()!;
        var player = panel.VideoMeshRender.GetComponent<VideoPlayer>()!;
        // More than two frames shows that the clip advances and did not stop at a first texture.
        // LastError becomes the failure message if the wait runs out.
        Assert.True(w.StepUntil(() => screen.Texture != null && player.FramesShown > 2), player.LastError);
        Assert.Equal((320, 240), (player.Width, player.Height));
        panel.StopVideo();
        Assert.False(panel.VideoMeshRender.ActiveSelf || player.IsPlaying);
    }

    /// <summary>
    /// Goes through camera projection and mouse input, where the other tests call the button's
    /// handler directly.
    /// </summary>
    [Fact]
    public void A_mouse_click_on_the_plate_call_button_uncovers_the_video_call_button()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var eye = new Node("Eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        // Lowering the avatar by HeadOffset.Y cancels the plate's height above it, which brings
        // the plate level with the eye, three units ahead.
        var plate = Templates.NamePlateTemplate.Build(new Node("Twin") { Position = new Vector3(0, -Templates.NamePlateTemplate.HeadOffset.Y, 3) });
        w.Runtime.Step(2);
        var at = Camera.Main!.WorldToScreenPoint(plate.CallBtnIcon!.Node.Position);
        var input = InputState.Current;
        // Projected y counts from the bottom and mouse y from the top, hence the flip: at a screen
        // height of 600, a projected 200 becomes 400.
        input.ReportMousePosition(new Vector2(at.X, Screen.Height - at.Y));
        // Moving, pressing and releasing each get their own frame, so the input system sees three
        // separate changes.
        w.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, true);
        w.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, false);
        w.Runtime.Step(1);
        Assert.True(plate.isVisibleIcon && plate.CallIcon!.ActiveSelf);
    }

    /// <summary>
    /// Calls the Clicked delegate with no ray or input involved, so it works on hidden buttons too.
    /// A node without a NamePlateButton or without a handler fails with a null reference.
    /// </summary>
    static void Press(Node button) => button.GetComponent<NamePlateButton>()!.Clicked!();
}
