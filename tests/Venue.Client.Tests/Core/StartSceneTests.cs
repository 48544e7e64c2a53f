/*
 * Builds the start scene from options and checks what happens without any input from the visitor:
 * signing in by link token, staying idle without one, and entering a scene chosen at start.
 * StartScene.Build returns the Ground node, and the tests look up the configuration, sign-in,
 * session and scene components on it. They then step frames until the server's replies have come
 * through to SessionIdentity, the session hub and the scene loader.
 */
using Venue.Client.Core;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Core;

public sealed class StartSceneTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public StartSceneTests(LocalServerFixture server) => _server = server;

    [Fact]
    public void The_start_scene_signs_in_by_the_link_token_on_its_first_frames()
    {
        using var w = new ClientWorld("");
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(_server.Server.BaseUrl, null);
        var ground = StartScene.Build(w.Runtime, new StartScene.Options { Settings = settings, LinkToken = _server.Visitor.LinkToken, LogFolder = w.DataDir });
        Assert.Equal("Ground", ground.Name);
        Assert.NotNull(ground.GetComponent<Configurations>());
        Assert.NotNull(ground.GetComponent<LoginTokenController>());
        // Checked before any frame is stepped: the address has to be in place when the first
        // request is made.
        Assert.Equal(_server.Server.BaseUrl, Configurations.baseURL);
        Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        Assert.Equal(_server.Visitor.UserId, SessionIdentity.UserID);
        Assert.Equal(_server.Visitor.SceneId, SessionIdentity.sceneID);
        Assert.DoesNotContain(LoginTokenController.sessionToken, w.LogText());
        // The session hub opened the socket the reply named, bound by its ticket, and took the identity.
        var hub = ground.GetComponent<Venue.Client.Session.WSClient>()!;
        // The ticket in the socket's address admits the visitor, which is why that address must
        // not turn up in the log below.
        Assert.Contains("ticket=", hub.webSocket);
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        Assert.Equal((_server.Visitor.UserId, _server.Visitor.SceneId), (hub.UserID, hub.sceneID));
        Assert.DoesNotContain(hub.webSocket, w.LogText());
    }

    [Fact]
    public void Without_a_link_token_nothing_signs_in()
    {
        using var w = new ClientWorld("");
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(_server.Server.BaseUrl, null);
        StartScene.Build(w.Runtime, new StartScene.Options { Settings = settings, LogFolder = w.DataDir });
        // Thirty frames give a sign-in started by mistake time to show itself.
        w.Runtime.Step(30);
        Assert.Equal("", LoginTokenController.sessionToken);
        Assert.Null(LoginTokenController.lastLinkReply);
    }

    [Fact]
    public void A_scene_chosen_at_start_is_entered_in_place_of_the_one_the_sign_in_names()
    {
        using var w = new ClientWorld("");
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(_server.Server.BaseUrl, null);
        var ground = StartScene.Build(w.Runtime, new StartScene.Options { Settings = settings, LinkToken = _server.Visitor.LinkToken, LogFolder = w.DataDir, SceneID = "demo-garden" });
        var scenes = ground.GetComponent<Venue.Client.Scenes.SceneManagement>()!;
        // sceneResponse may still be null while the fetch is running; the comparison is then false
        // and stepping goes on.
        Assert.True(w.StepUntil(() => scenes.sceneResponse?.sceneID == "demo-garden"));
        // Guards the test itself: if the visitor's own scene were demo-garden, the checks around
        // this line would prove nothing about the override.
        Assert.NotEqual("demo-garden", _server.Visitor.SceneId);
        Assert.Equal("demo-garden", SessionIdentity.sceneID);
        // The hub has to follow the chosen scene too, or the visitor's session would be in one
        // scene and the view in another.
        Assert.Equal("demo-garden", ground.GetComponent<Venue.Client.Session.WSClient>()!.sceneID);
    }

    [Fact]
    public void An_unknown_scene_chosen_at_start_shows_the_failed_fetch_on_the_sign_in_screen()
    {
        using var w = new ClientWorld("");
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(_server.Server.BaseUrl, null);
        var ground = StartScene.Build(w.Runtime, new StartScene.Options { Settings = settings, LinkToken = _server.Visitor.LinkToken, LogFolder = w.DataDir, SceneID = "no-such-place" });
        // The sign-in succeeds here and only the scene fetch fails, so the log line is what tells
        // that the refusal has arrived.
        Assert.True(w.StepUntil(() => w.LogText().Contains("getScene: Scene not found.", StringComparison.Ordinal)));
        var login = HandleLogin.Instance!;
        // The visitor sees the server's own reason, without the getScene prefix used in the log.
        Assert.Equal("Scene not found.", login.errorText!.Text);
        Assert.Equal(0, ground.GetComponent<Venue.Client.Scenes.SceneManagement>()!.builtScenes);
        // Keeps the runtime going for a while after the failure, with no scene built; nothing is
        // checked afterwards.
        w.Runtime.Step(30);
    }
}
