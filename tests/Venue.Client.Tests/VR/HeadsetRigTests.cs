/*
 * Builds the complete VR rig on a client world and checks how its menu, canvases and buttons
 * react. The constructor makes the rig in VR mode and keeps its manager and the controller
 * component of its avatar; the tests work on the nodes that hang on these two. Controller buttons
 * are simulated by keys, each press taking two frames, while signing out goes straight through the
 * button's click event.
 */
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Client.VR;
using Venue.Client.Widgets;
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.VR;

/// <summary>The headset rig as the client builds it: its menu, its canvases, the 360 video's leave button and the session's sign-out.</summary>
public sealed class HeadsetRigTests : IDisposable
{
    readonly ClientWorld _w = new("http://127.0.0.1:9");
    readonly VRManager _vr;
    readonly ControllerManager _controllers;

    public HeadsetRigTests()
    {
        // The manager left by an earlier test is forgotten before the rig makes its own.
        VRManager._instance = null;
        var hub = _w.Ground.AddComponent<WSClient>();
        _vr = VRRig.Build(_w.Runtime, hub, null, vrMode: true);
        _controllers = _vr.avatarVR!.GetComponent<ControllerManager>()!;
        _w.Runtime.Step(2);
    }

    public void Dispose()
    {
        HeadsetSimulator.Of(_w.Runtime).Active = false;
        _w.Dispose();
    }

    /// <summary>
    /// Down for one frame and up for the next, so each call counts as one press and the same key
    /// can be pressed again at once.
    /// </summary>
    void Press(Key key)
    {
        InputState.Current.ReportKey(key, true);
        _w.Runtime.Step(1);
        InputState.Current.ReportKey(key, false);
        _w.Runtime.Step(1);
    }

    [Fact]
    public void The_menu_button_opens_and_closes_the_command_panel_and_a_place_without_a_bot_hides_its_button_each_time()
    {
        var panel = _controllers.commandPanel!;
        var bot = new Node("Bot", panel);
        _controllers.bot = bot;
        SceneManagement.instance = null;
        // Bots are disabled for this place before the panel first opens, since opening it is when
        // the bot button is hidden.
        _w.Ground.AddComponent<SceneManagement>().EnableBot = false;
        Assert.False(panel.ActiveSelf);
        Press(Key.M);
        Assert.True(panel.ActiveSelf);
        Assert.False(bot.ActiveSelf);
        Press(Key.M);
        Assert.False(panel.ActiveSelf);
        // The button is shown again while the panel is closed, so the next opening proves that the
        // hiding is repeated and not done once.
        bot.SetActive(true);
        Press(Key.M);
        Assert.False(bot.ActiveSelf);
    }

    [Fact]
    public void A_screen_canvas_set_for_vr_is_a_small_world_canvas_that_follows_the_view_and_goes_back_with_vr_off()
    {
        var canvas = _vr.commandBarCanvas!;
        Assert.Equal(RenderMode.WorldSpace, canvas.RenderMode);
        // At 0.002 a canvas 1000 units wide is 2 m wide in the world.
        Assert.Equal(new Vector3(0.002f), canvas.Node.LocalScale);
        Assert.True(canvas.Node.GetComponent<LazyFollow>()!.Enabled);
        _vr.SetVRMode(false);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        Assert.Equal(Vector3.One, canvas.Node.LocalScale);
        Assert.False(canvas.Node.GetComponent<LazyFollow>()!.Enabled);
    }

    [Fact]
    public void The_second_controller_button_leaves_a_playing_360_video_and_does_nothing_otherwise()
    {
        // The static instance is cleared so that the controller made next is the one the button
        // acts on.
        PanoramaVideoController.instance = null;
        var room = new Node(PanoramaVideoController.NodeName).AddComponent<PanoramaVideoController>();
        _w.Runtime.Step(1);
        Press(Key.Alpha2);
        Assert.False(room.isleaveBtnPressed);

        room.is360VideoPlaying = true;
        Press(Key.Alpha2);
        Assert.True(room.isleaveBtnPressed);
        // The press sets the flag within its own frames, but the video ends later, so the test
        // waits 1.5 s before it looks.
        _w.Runtime.StepSecondsOf(1.5f);
        Assert.False(room.is360VideoPlaying);
    }

    [Fact]
    public void Signing_out_brings_back_the_sign_in_dome_and_its_panel_ready_for_the_next_sign_in()
    {
        // The scene's arrival hides the dome, which gives the sign-out something to bring back.
        _vr.SceneLoaded();
        Assert.False(_vr.loginDome!.ActiveSelf);
        // A sign-in form whose fields pass its checks: the panel waits for the sign-in.
        var login = new Node("Login").AddComponent<Venue.Client.Core.HandleLogin>();
        (login.name, login.password) = ("visitor@demo.local", "x");
        try
        {
            _vr.MetaLogin();
        }
        finally { Venue.Client.Core.HandleLogin.Instance = null; }
        // While the sign-in runs the form is hidden and the loader shown; the sign-out has to undo
        // both, or the next visitor would find no form.
        Assert.False(_vr.loginMembers!.ActiveSelf);
        Assert.True(_vr.loader!.ActiveSelf);

        // The button is found by its node name under the command panel, so renaming that node
        // breaks this test.
        var signOut = _controllers.commandPanel!.Find("SignOut")!.GetComponent<Button>()!;
        signOut.OnClick.Invoke();
        Assert.True(_vr.loginDome.ActiveSelf && _vr.guestLoginCanvas!.ActiveSelf && _vr.loginMembers.ActiveSelf);
        Assert.False(_vr.loader.ActiveSelf);
        Assert.False(_vr.locomotionGO!.ActiveSelf);
    }
}
