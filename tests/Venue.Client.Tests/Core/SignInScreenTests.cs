/*
 * Runs the start scene's sign-in screen against a local server shared by the class: the password
 * form, the link sign-in, the headset panel, and the error and loading screens. A test gets a
 * ClientWorld with the scene built in it, usually from Start, then sets fields or presses buttons
 * and steps the runtime by hand until a condition holds. Outcomes are read from the screen's nodes
 * and from static members of LoginTokenController, SessionIdentity and StoredSettings. Start hands
 * the world over undisposed, so the calling test has to dispose it.
 */
using Venue.Client.Core;
using Venue.Engine.Storage;

namespace Venue.Client.Tests.Core;

/// <summary>The sign-in screen as a user meets it: the start scene against the local server.</summary>
public sealed class SignInScreenTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public SignInScreenTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// Port 1 on the loopback address, where no server is expected to listen, so a request there
    /// fails to connect. Tests that let the server come back later change Configurations.baseURL
    /// instead of rebuilding the scene.
    /// </summary>
    const string NobodyAnswers = "http://127.0.0.1:1";

    (ClientWorld World, HandleLogin Login) Start(string linkToken = "", string? baseUrl = null, bool vr = false)
    {
        // The world gets no address of its own, because the server's address reaches the scene
        // through the settings.
        var w = new ClientWorld("");
        // Only null falls back to the fixture's server; an empty string would be passed on as it
        // is.
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(baseUrl ?? _server.Server.BaseUrl, null);
        StartScene.Build(w.Runtime, new StartScene.Options { Settings = settings, LinkToken = linkToken, LogFolder = w.DataDir, VRMode = vr });
        // One frame runs before a test touches the screen. HandleLogin.Instance is read only after
        // the scene is built, since the build is what brings it into being.
        w.Runtime.Step(1);
        return (w, HandleLogin.Instance!);
    }

    [Fact]
    public void The_form_signs_in_by_password()
    {
        var (w, login) = Start();
        using var _ = w;
        Assert.True(login.handleLoginTween!.ActiveInHierarchy);
        Assert.False(login.sceneLoading!.ActiveSelf);
        login.inpUserName!.Text = _server.Visitor.UserId;
        login.inpPassword!.Text = LocalServerFixture.DemoPassword;
        login.btn!.Press();
        Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        // StepUntil stops as soon as the token is set, so one more frame runs before the panels
        // and the identity are read.
        w.Runtime.Step(1);
        Assert.True(login.loader!.ActiveSelf);
        Assert.False(login.loginMembers!.ActiveSelf);
        Assert.Equal(_server.Visitor.UserId, SessionIdentity.UserID);
        Assert.Equal("demo-hall", SessionIdentity.sceneID);
        Assert.Equal(LoginTokenController.sessionID, SessionIdentity.sessionID);
        // The form must not keep the password once it has been used.
        Assert.Equal("", login.inpPassword.Text);
        // The password road ends in the scene load, like the link road.
        Assert.True(w.StepUntil(() => w.LogText().Contains("Visitor Logged In"), 30));
        // The password road gets no ticket: the session token fetches one for the socket.
        var hub = Venue.Client.Session.WSClient.instance!;
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        Assert.Contains("ticket=", hub.ws!.Url);
        Assert.Equal((_server.Visitor.UserId, "demo-hall"), (hub.UserID, hub.sceneID));
        // The profile badge names the visitor and shows the avatar's picture, as on the link road.
        var badge = w.Runtime.FindObjectOfType<ProfileController>(true)!.profileObject!.GetComponent<Venue.Client.Session.ContactInternalComponents>()!;
        // The picture arrives some frames after the badge itself, so it is waited for with a limit
        // of 10.
        Assert.True(w.StepUntil(() => badge.userImage!.Sprite != null, 10), "the badge has no picture");
        Assert.Equal((SessionIdentity.myAvatarName, _server.Visitor.UserId), (badge.userName!.Text, badge.userID));
        // Rules out a comparison above that passes only because both names are empty.
        Assert.NotEqual("", badge.userName.Text);
        // Read at the very end so that the text covers the form, the socket and the badge as well
        // as the login request.
        var log = w.LogText();
        Assert.DoesNotContain(LocalServerFixture.DemoPassword, log);
        Assert.DoesNotContain(LoginTokenController.sessionToken, log);
    }

    /// <summary>
    /// The rows cover the two checks made before a request (a malformed address and an empty
    /// field), a refusal by the server, and no answer at all. The last row uses valid credentials,
    /// so only the address can make it fail.
    /// </summary>
    [Theory]
    [InlineData("visitor@demo.local", "wrong-password", true, AvatarDetails.WrongCredentialsText)]
    [InlineData("not-an-address", "whatever", false, AvatarDetails.InvalidEmailText)]
    [InlineData("", "whatever", false, AvatarDetails.EmptyFieldsText)]
    [InlineData("visitor@demo.local", LocalServerFixture.DemoPassword, true, AvatarDetails.UnreachableText)]
    public void A_refused_or_failed_form_says_why_until_the_visitor_edits_a_field(string user, string password, bool asksServer, string said)
    {
        // The expected text picks the server: the unreachable row gets the dead address, and the
        // others pass null and so use the fixture's.
        var (w, login) = Start(baseUrl: said == AvatarDetails.UnreachableText ? NobodyAnswers : null);
        using var _ = w;
        var error = login.ground!.GetComponent<AvatarDetails>()!.errorMessage!;
        login.inpUserName!.Text = user;
        login.inpPassword!.Text = password;
        login.btn!.Press();
        Assert.True(w.StepUntil(() => error.ActiveSelf));
        Assert.Equal(said, error.GetComponent<Venue.Engine.UI.Label>()!.Text);
        Assert.Equal("", LoginTokenController.sessionToken);
        Assert.True(login.handleLoginTween!.ActiveInHierarchy);
        // The form is locked while a request is out. Rows refused before asking have no such wait,
        // so the lock is checked only for the others.
        if (asksServer) Assert.False(login.inpUserName.Interactable);
        // Usable again after 3 s; the reason stays until the visitor acts on it.
        w.Runtime.StepSecondsOf(3.1f);
        Assert.True(error.ActiveSelf);
        Assert.True(login.inpUserName.Interactable);
        Assert.True(login.btn.Interactable);
        // The user name is remembered only after an accepted login; a failed one must leave
        // nothing to prefill.
        Assert.False(StoredSettings.Default.HasKey("Username"));
        // Setting the text counts as an edit. The message has to go within this assignment, as no
        // frame is stepped before the check.
        login.inpPassword.Text = "x";
        Assert.False(error.ActiveSelf);
    }

    /// <summary>
    /// The first four rows leave baseUrl null and run against the fixture's server; only the last
    /// goes unanswered. Whatever the cause of the refusal, the headset panel has to leave its
    /// signing-in state.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("visitor@demo.local", "")]
    [InlineData("not-an-address", "whatever")]
    [InlineData("visitor@demo.local", "wrong-password")]
    [InlineData("visitor@demo.local", LocalServerFixture.DemoPassword, NobodyAnswers)]
    public void The_headset_sign_in_stops_signing_in_when_the_form_is_refused(string user, string password, string? baseUrl = null)
    {
        var (w, login) = Start(baseUrl: baseUrl, vr: true);
        using var _ = w;
        var vr = Venue.Client.VR.VRManager.Instance!;
        var error = login.ground!.GetComponent<AvatarDetails>()!.errorMessage!;
        login.inpUserName!.Text = user;
        login.inpPassword!.Text = password;
        // The headset panel has its own button, found by node name, but the user name and password
        // still come from the HandleLogin fields set above.
        vr.loginMembers!.Find("SignIn")!.GetComponent<Venue.Engine.UI.Button>()!.Press();
        Assert.True(w.StepUntil(() => error.ActiveSelf), "the form says nothing");
        // No frame is stepped after the error shows, so the loader has to be off by the time the
        // visitor can read the reason.
        Assert.False(vr.loader!.ActiveSelf, "the headset panel still says it is signing in");
        Assert.True(vr.loginMembers.ActiveSelf);
        Assert.Equal("", LoginTokenController.sessionToken);
    }

    [Fact]
    public void A_link_sign_in_without_an_answer_says_so_and_tries_again_until_the_server_answers()
    {
        // The link token is valid, so the missing server is the only reason for the failure.
        var (w, login) = Start(_server.Visitor.LinkToken, NobodyAnswers);
        using var _ = w;
        Assert.True(w.StepUntil(() => login.errorPanel!.ActiveSelf));
        // Only the start is compared, because the notice about the next try is part of the same
        // text.
        Assert.StartsWith(LoginTokenController.UnreachableText, login.errorText!.Text);
        Assert.Contains("Trying again", login.errorText.Text);

        // The server comes back: the next try signs in and the error screen goes.
        Configurations.baseURL = _server.Server.BaseUrl;
        // Steps half a second past the first retry delay. The retry succeeds only if it reads the
        // address when it runs, not the one from the first try.
        w.Runtime.StepSecondsOf(LoginTokenController.RetryDelays[0] + 0.5f);
        Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        Assert.True(w.StepUntil(() => !login.errorPanel!.ActiveSelf));
    }

    [Fact]
    public void Going_back_to_the_sign_in_form_stops_the_tries()
    {
        var (w, login) = Start(_server.Visitor.LinkToken, NobodyAnswers);
        using var _ = w;
        Assert.True(w.StepUntil(() => login.errorPanel!.ActiveSelf));
        login.closeButton!.Press();
        Assert.True(login.popUpWindow!.ActiveSelf);
        // With the server reachable again, a retry that survived the button press would sign in
        // and be noticed.
        Configurations.baseURL = _server.Server.BaseUrl;
        w.Runtime.StepSecondsOf(LoginTokenController.RetryDelays[0] + 2f);
        // The result is ignored on purpose: this only gives a stray request time to finish before
        // the token is checked.
        w.StepUntil(() => LoginTokenController.sessionToken.Length > 0, 1);
        Assert.Equal("", LoginTokenController.sessionToken);
        Assert.False(login.errorPanel!.ActiveSelf);
    }

    [Fact]
    public void The_stored_user_name_fills_the_form_and_the_password_starts_empty()
    {
        using var w = new ClientWorld("");
        // The name has to be stored before the scene is built, which is why this test does not use
        // Start.
        StoredSettings.Default.SetString("Username", "back@again.ae");
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(_server.Server.BaseUrl, null);
        StartScene.Build(w.Runtime, new StartScene.Options { Settings = settings, LogFolder = w.DataDir });
        w.Runtime.Step(1);
        Assert.Equal("back@again.ae", HandleLogin.Instance!.inpUserName!.Text);
        Assert.Equal("", HandleLogin.Instance.inpPassword!.Text);
    }

    [Fact]
    public void A_refused_link_shows_its_reason_on_the_error_screen()
    {
        // A token of 4 + 128 = 132 characters that the server does not accept, so the reason shown
        // is the server's answer and not a connection failure.
        var (w, login) = Start("123_" + new string('0', 128));
        using var _ = w;
        Assert.True(w.StepUntil(() => login.errorPanel!.ActiveSelf));
        Assert.Equal("The link is not valid or has expired.", login.errorText!.Text);
        Assert.False(login.handleLoginTween!.ActiveSelf);
        Assert.False(login.popUpWindow!.ActiveSelf);
        // The error is shown with the loading view still active and its text empty, while the form
        // and its window are hidden.
        Assert.True(login.sceneLoading!.ActiveSelf);
        Assert.Equal("", login.loadingText!.Text);

        // Back to the form from the error screen.
        login.closeButton!.Press();
        Assert.True(login.handleLoginTween.ActiveInHierarchy);
        Assert.False(login.sceneLoading.ActiveSelf);
    }

    [Fact]
    public void An_accepted_link_shows_the_loading_screen_with_the_scene_and_its_picture()
    {
        var (w, login) = Start(_server.Server.CreateLinkToken(_server.Visitor.UserId, _server.Visitor.SceneId));
        using var _ = w;
        Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        Assert.True(login.sceneLoading!.ActiveSelf);
        Assert.False(login.handleLoginTween!.ActiveSelf);
        var link = LoginTokenController.lastLinkReply!.linkData;
        // The scene's name stands on a bold line of its own, with the description in smaller type
        // beneath it.
        Assert.Equal("<size=80%>Loading.. <size=100%><b>\n" + link.scenename + "\n</b><size=60%>" + link.scenedescription, login.loadingText!.Text);
        Assert.NotNull(login.sceneLoading.Find(HandleLogin.SpinnerNodeName));
        // A scene may come without any picture; waiting for one would then fail, so the check runs
        // only when the reply names an image or a background.
        if (link.sceneimage.Length > 0 || link.blurBackground.Length > 0)
            Assert.True(w.StepUntil(() => login.sceneLoadingPicture!.Texture != null));
    }

    [Fact]
    public void A_chosen_scene_other_than_the_links_is_named_on_the_loading_screen_once_fetched()
    {
        var w = new ClientWorld("");
        using var _ = w;
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(_server.Server.BaseUrl, null);
        // Built directly because Start has no parameter for a chosen scene. The link names
        // demo-hall and the option names demo-store, so the two can be told apart on screen.
        StartScene.Build(w.Runtime, new StartScene.Options
        {
            Settings = settings, LinkToken = _server.Server.CreateLinkToken(_server.Visitor.UserId, "demo-hall"), SceneID = "demo-store", LogFolder = w.DataDir,
        });
        var login = HandleLogin.Instance!;
        // The chosen scene's name is known only after a fetch, hence the wait. The failure message
        // is put together after the wait ends, so it shows the last text on screen.
        Assert.True(w.StepUntil(() => login.loadingText!.Text.Contains("Market Store"), 20), "the loading screen reads: " + login.loadingText!.Text);
        Assert.DoesNotContain("Branch Hall", login.loadingText.Text);
        Assert.Contains("The demo store", login.loadingText.Text);
    }

    [Fact]
    public void The_background_plays_the_shipped_video_from_streaming_assets()
    {
        var (w, login) = Start();
        using var _ = w;
        var player = login.Node.Find("Background")!.GetComponent<Venue.Engine.Video.VideoPlayer>()!;
        Assert.Equal(Path.Combine(AppPaths.StreamingAssetsPath, "Planet animation 001.mp4"), player.Url);
        // A matching path alone would not show that the video was really copied along with the
        // program.
        Assert.True(File.Exists(player.Url));
        Assert.True(player.Loop);
    }

    [Fact]
    public void The_backdrop_goes_when_the_last_sign_in_window_closes()
    {
        var (w, login) = Start();
        using var _ = w;
        Assert.True(login.background!.ActiveSelf);
        login.popUpWindow!.SetActive(false);
        // The backdrop follows the windows on the next frame, not within SetActive, so each change
        // here is followed by a step.
        w.Runtime.Step(1);
        Assert.False(login.background.ActiveSelf);
        login.SetErrorScreen("refused");
        w.Runtime.Step(1);
        Assert.True(login.background.ActiveSelf);
    }

    [Fact]
    public void The_loading_state_without_a_link_reply_names_no_scene()
    {
        var (w, login) = Start();
        using var _ = w;
        // No link was used, so there is no reply to take a scene from: the name and description
        // stay empty while the loading layout is kept.
        login.SimulateClick();
        Assert.Equal("<size=80%>Loading.. <size=100%><b>\n\n</b><size=60%>", login.loadingText!.Text);
        Assert.True(login.sceneLoading!.ActiveSelf);
        // A second call must reuse the spinner and not add another beside it.
        login.SimulateClick();
        Assert.Single(login.sceneLoading.Children, c => c.Name == HandleLogin.SpinnerNodeName);
    }
}
