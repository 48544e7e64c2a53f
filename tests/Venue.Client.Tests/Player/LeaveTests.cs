/*
 * Runs a whole visit against the local server from the class fixture: enter by link token, leave
 * from the HUD, sign in by password and leave again. The HUD, session hub and login objects are
 * fetched once after the first entry and used for both visits, so the test also relies on them
 * surviving a leave. Waiting is done by stepping the client world until a condition holds or a
 * limit runs out.
 */
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Player;

/// <summary>Leaving a visit from the HUD, as a visitor does, and signing in again.</summary>
public sealed class LeaveTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public LeaveTests(LocalServerFixture server) => _server = server;

    [Fact]
    public void A_leave_ends_at_the_start_screen_with_the_session_closed_and_the_visitor_can_sign_in_again()
    {
        using var w = new ClientWorld("");
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(_server.Server.BaseUrl, null);
        var token = _server.Server.CreateLinkToken(_server.Visitor.UserId, _server.Visitor.SceneId);
        StartScene.Build(w.Runtime, new StartScene.Options { Settings = settings, LinkToken = token, LogFolder = w.DataDir });
        // The singletons read next are taken only after the first scene is built.
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: 1 }, 60), "the hall is built");
        var hud = HandleButtons.Instance!;
        var hub = WSClient.instance!;
        var login = HandleLogin.Instance!;
        var bar = w.Runtime.Find("CommandBar")!.GetComponent<Canvas>()!;
        Assert.True(bar.Enabled);

        hud.btnLeave!.Press();
        Assert.True(hud.leavePanel!.ActiveSelf);
        Assert.True(w.StepUntil(() => !hud.leavePanel.ActiveSelf, 5), "the leave panel goes");
        // Well past the moment a reconnection would have come.
        w.Runtime.Step(120);
        // These checks come after the extra frames, so a session that closed and then reopened by
        // itself would be caught here.
        Assert.Null(hub.ws);
        Assert.False(hub.myAvatar.IsAlive());
        Assert.False(bar.Enabled);
        Assert.True(login.popUpWindow!.ActiveSelf && login.handleLoginTween!.ActiveInHierarchy, "the sign-in form is shown");
        Assert.True(login.inpUserName!.Interactable && login.btn!.Interactable);

        // Signing in again enters the hall again, and a second leave works like the first.
        login.inpUserName.Text = _server.Visitor.UserId;
        login.inpPassword!.Text = LocalServerFixture.DemoPassword;
        login.btn.Press();
        // The build counter carries on across the leave, so the second entry is recognised by 2,
        // not by 1.
        Assert.True(w.StepUntil(() => SceneManagement.instance!.builtScenes == 2, 60), "the hall is built again");
        // A built hall does not prove a running session. The socket, the avatar and the main
        // process are awaited too, so the second leave starts from a complete visit.
        Assert.True(w.StepUntil(() => hub.ws?.IsAlive == true && hub.myAvatar.IsAlive() && hub._isMainProcessStarted, 30));
        Assert.True(bar.Enabled);
        hud.btnLeave.Press();
        Assert.True(w.StepUntil(() => hub.ws == null && login.popUpWindow.ActiveSelf, 5), "the second leave ends at the start screen");
    }
}
