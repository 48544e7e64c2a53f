/*
 * Checks the identity-check board: how it starts a check, sends a code to the server, shows the
 * verdict and plays the scene's reactions before going idle again. Make builds a signed-in world
 * with three named nodes, creates the board from its template and gives it the Reactions data. The
 * tests then pass it codes directly through SendRequest, through the desktop code panel, or
 * through a host call to the session hub. The verdict is read from passResponse, and the reactions
 * from whether Door, Wall and Alarm are active.
 */
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Templates;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Client.Tests.Core;

public sealed class UaePassTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public UaePassTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// The word TEMPLATE is replaced by "1" or "2" in Make. The two types differ in letter case so
    /// that matching has to ignore it, and "Nothing here" names no node, so a failed lookup must be
    /// passed over.
    /// </summary>
    const string Reactions = """
        {"template":"TEMPLATE","reaction":[
          {"type":"Success","activate":[{"name":"Door"}],"deActivate":[{"name":"Wall"}]},
          {"type":"FAILURE","activate":[{"name":"Alarm"},{"name":"Nothing here"}]}
        ]}
        """;

    /// <summary>
    /// Holds what a test needs from Make and owns the world, so a single using cleans up both.
    /// </summary>
    sealed class Board : IDisposable
    {
        public required ClientWorld World;
        public required UAEPassUIControls Controls;
        public required Node Door, Wall, Alarm;
        public required SceneManagement Scenes;
        public void Dispose()
        {
            // The scene node goes first, while the runtime it is destroyed through still exists.
            World.Runtime.DestroyImmediate(Scenes.Node);
            World.Dispose();
        }
    }

    Board Make(string template, bool signIn = true)
    {
        var w = new ClientWorld(_server.Server.BaseUrl);
        // A session is needed only by tests that send a code to the server; the test for turning
        // to the camera goes without.
        if (signIn)
        {
            var link = w.Ground.AddComponent<LoginTokenController>();
            LoginTokenController.loginToken = _server.Server.CreateLinkToken(_server.Visitor.UserId, _server.Visitor.SceneId);
            link.RequestLoginDetails();
            Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        }
        var sceneRoot = new Node("SceneRoot");
        var scenes = sceneRoot.AddComponent<SceneManagement>();
        // The starting states are the opposite of what the reactions set, so each reaction that
        // plays can be seen.
        Node Named(string name, bool active) { var n = new Node(name); n.SetActive(active); return n; }
        var door = Named("Door", false);
        var wall = Named("Wall", true);
        var alarm = Named("Alarm", false);
        // The null entry makes the search by name cope with an empty slot.
        scenes.sceneObjects = new Node?[] { door, wall, alarm, null };

        // The template has to be registered before it can be instantiated below.
        UaePassBoard.Register(w.Runtime);
        var holder = new Node("uaepass-object");
        var board = w.Runtime.Templates.Instantiate(UaePassBoard.Template, holder)!;
        var controls = board.GetComponent<UAEPassUIControls>()!;
        w.Runtime.Step(1);
        controls.SetVerifyButtonOn();
        controls.sceneObject = Json.FromJson<sceneObject>(Reactions.Replace("TEMPLATE", template));
        // Called after sceneObject is set, because the template number in it decides the layout:
        // "1" shows the board's first child and "2" its second.
        controls.SetTemplate();
        w.Runtime.Step(1);
        return new Board { World = w, Controls = controls, Door = door, Wall = wall, Alarm = alarm, Scenes = scenes };
    }

    [Fact]
    public void A_code_the_identity_page_issued_verifies_and_plays_the_success_reactions_ignoring_case()
    {
        using var b = Make("1");
        var c = b.Controls;
        Assert.True(c.Node.GetChild(0).ActiveSelf);
        Assert.True(c.verifyButton!.Node.ActiveSelf);
        c.VerifyOnClick();
        Assert.True(c.cancel!.Node.ActiveSelf);
        Assert.True(c.processing!.ActiveSelf);

        var code = _server.Server.Agent.IssueUaePassCode(_server.Visitor.UserId);
        // The code is passed straight to the request, leaving out the panel or host that would
        // normally supply it.
        var r = c.StartRoutine(c.SendRequest(code));
        // messageStatus is empty until a verdict is in, so its length serves as the signal.
        Assert.True(b.World.StepUntil(() => c.passResponse.messageStatus.Length > 0));
        Assert.Equal("SUCCESS", c.passResponse.messageStatus);
        Assert.True(c.successButton!.Node.ActiveSelf);
        Assert.False(c.processing.ActiveSelf);
        // The verdict shows first; the reactions and the return to idle are checked 0.6 s later.
        b.World.Runtime.StepSecondsOf(0.6f);
        Assert.True(r.IsDone);
        Assert.True(b.Door.ActiveSelf);
        Assert.False(b.Wall.ActiveSelf);
        Assert.False(b.Alarm.ActiveSelf);
        // The billboard is idle again after its verdict.
        Assert.True(c.verifyButton.Node.ActiveSelf);
        Assert.False(c.successButton.Node.ActiveSelf);
        Assert.DoesNotContain(code, b.World.LogText());
    }

    [Fact]
    public void On_the_desktop_verify_opens_the_code_panel_whose_code_passes_the_board_and_whose_cancel_fails_it()
    {
        using var b = Make("1");
        var host = IdentityCheckPanel.Build(b.World.Ground);
        var hubNode = new Node("Hub");
        // The node is switched off before the hub is added, and the static instance is then set by
        // hand.
        hubNode.SetActive(false);
        Venue.Client.Session.WSClient.instance = hubNode.AddComponent<Venue.Client.Session.WSClient>();
        // The instance is static and would outlast this test, so it is cleared even when an
        // assertion fails.
        try
        {
            b.World.Runtime.Step(1);
            var c = b.Controls;
            c.VerifyOnClick();
            Assert.True(host.panel!.ActiveSelf);
            // The blanks around the code stand for careless pasting; the code must still be
            // accepted.
            host.codeField!.SetTextWithoutNotify(" " + _server.Server.Agent.IssueUaePassCode(_server.Visitor.UserId) + " ");
            host.verifyButton!.OnClick.Invoke();
            Assert.False(host.panel.ActiveSelf);
            Assert.True(b.World.StepUntil(() => c.passResponse.messageStatus.Length > 0));
            Assert.Equal("SUCCESS", c.passResponse.messageStatus);
            b.World.Runtime.StepSecondsOf(0.6f);
            Assert.True(b.Door.ActiveSelf);

            c.VerifyOnClick();
            Assert.True(host.panel.ActiveSelf);
            // The panel opens again with an empty field, so the code used before cannot be sent a
            // second time by accident.
            Assert.Equal("", host.codeField.Text);
            host.cancelButton!.OnClick.Invoke();
            Assert.False(host.panel.ActiveSelf);
            // Cancelling in the panel counts as a failed check: the failure shows at once and the
            // board is idle two frames later.
            Assert.True(c.failedButton!.Node.ActiveSelf);
            b.World.Runtime.Step(2);
            Assert.True(c.verifyButton!.Node.ActiveSelf);
        }
        finally { Venue.Client.Session.WSClient.instance = null; }
    }

    [Fact]
    public void A_refused_code_is_a_failure_and_a_reaction_naming_no_node_changes_nothing()
    {
        using var b = Make("2");
        var c = b.Controls;
        Assert.True(c.Node.GetChild(1).ActiveSelf);
        c.StartRoutine(c.SendRequest("not-a-code"));
        Assert.True(b.World.StepUntil(() => c.passResponse.messageStatus.Length > 0));
        Assert.NotEqual("SUCCESS", c.passResponse.messageStatus);
        // The second layout has its own set of buttons, so the verdict has to appear on the one
        // belonging to it.
        Assert.True(c.failedButton_template2!.Node.ActiveSelf);
        b.World.Runtime.StepSecondsOf(0.6f);
        // Alarm still goes on although the entry after it in the same reaction finds no node.
        Assert.True(b.Alarm.ActiveSelf);
        Assert.False(b.Door.ActiveSelf);
        Assert.True(b.Wall.ActiveSelf);
        Assert.False(c.failedButton_template2.Node.ActiveSelf);
    }

    [Fact]
    public void Cancel_returns_to_idle_and_stops_a_running_check()
    {
        using var b = Make("2");
        var c = b.Controls;
        // In the second layout the board itself is clicked, in place of a verify button.
        c.OnPointerClick(new Venue.Engine.Input.PointerEventData());
        Assert.True(c.cancel2!.Node.ActiveSelf);
        Assert.True(c.loader2!.ActiveSelf);
        c.StartRoutine(c.SendRequest("whatever"));
        // Cancelled before any frame has passed, while the request is still under way.
        c.Cancel();
        b.World.Runtime.StepSecondsOf(1f);
        // After a full second the status is still empty, so the stopped check did not deliver its
        // answer late.
        Assert.Equal("", c.passResponse.messageStatus);
        Assert.True(c.verifyButton!.Node.ActiveSelf);
        Assert.False(c.cancel2.Node.ActiveSelf);
    }

    [Fact]
    public void The_host_returns_the_code_through_the_session_hub_and_an_empty_one_fails()
    {
        using var b = Make("1");
        // The host addresses a node and a method by name, so the hub has to sit on Ground to
        // receive the call.
        b.World.Ground.AddComponent<Venue.Client.Session.WSClient>();
        var host = Venue.Engine.Host.HostCalls.Of(b.World.Runtime);
        var c = b.Controls;
        c.VerifyOnClick();
        // An empty code means that the host has none to give, and the board treats that as a
        // failure.
        host.Send("Ground", "UAEPassProcessingStatus", "");
        b.World.Runtime.Step(1);
        Assert.True(c.failedButton!.Node.ActiveSelf);
        b.World.Runtime.Step(2);
        Assert.True(c.verifyButton!.Node.ActiveSelf);

        var code = _server.Server.Agent.IssueUaePassCode(_server.Visitor.UserId);
        // Sent while the board is idle, with no new click: a code from the host is checked all the
        // same, and the earlier failure does not block it.
        host.Send("Ground", "UAEPassProcessingStatus", code);
        Assert.True(b.World.StepUntil(() => c.passResponse.messageStatus == "SUCCESS"));
        Assert.DoesNotContain(code, b.World.LogText());
    }

    [Fact]
    public void The_billboard_faces_the_camera_and_the_clickable_board_does_not_turn()
    {
        using var b = Make("1", signIn: false);
        var camera = new Node("Main Camera") { Tag = Venue.Engine.Rendering.Camera.MainCameraTag, Position = new System.Numerics.Vector3(5, 0, 0) };
        camera.AddComponent<Venue.Engine.Rendering.Camera>();
        b.World.Runtime.Step(1);
        var forward = b.Controls.Node.Forward;
        // The camera is at x = 5 and the board was never moved, so a turned board has a forward
        // axis near (-1, 0, 0), pointing away from the camera. The limit of -0.99 allows about 8
        // degrees of deviation.
        Assert.True(forward.X < -0.99f, forward.ToString());
        b.Controls.sceneObject.template = "2";
        // Only the template number was changed, without SetTemplate. The rotation is reset so that
        // any turning in the next frame would show.
        b.Controls.Node.Rotation = System.Numerics.Quaternion.Identity;
        b.World.Runtime.Step(1);
        Assert.Equal(System.Numerics.Quaternion.Identity, b.Controls.Node.Rotation);
    }
}
