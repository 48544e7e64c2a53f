/*
 * Covers the profile views, the language choice, the avatar editor call and the sign-up wizard in
 * a start scene built against an in-process server. Start builds that scene: with a link token it
 * signs the visitor in, and without one the tests feed the profile made-up scene data or walk the
 * wizard from the login window. Server answers are awaited with StepUntil, while window movements
 * are passed with fixed steps of the world's clock. Most state sits in statics, which ClientWorld
 * resets, so each test keeps its world in a using.
 */
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Engine.Host;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Core;

public sealed class ProfileAndSignUpTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public ProfileAndSignUpTests(LocalServerFixture server) => _server = server;

    ClientWorld Start(string linkToken = "")
    {
        // The base address is left empty here because the scene gets it from the deployment
        // settings below. The log goes to the world's own folder, where LogText looks for it.
        var w = new ClientWorld("");
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(_server.Server.BaseUrl, null);
        StartScene.Build(w.Runtime, new StartScene.Options { Settings = settings, LinkToken = linkToken, LogFolder = w.DataDir });
        w.Runtime.Step(1);
        return w;
    }

    [Fact]
    public void The_link_sign_in_fills_the_profile_views()
    {
        using var w = Start(_server.Server.CreateLinkToken(_server.Visitor.UserId, _server.Visitor.SceneId));
        var profile = w.Runtime.FindObjectOfType<ProfileController>(true)!;
        // The sign-in fills the views and the scene build fills them again with its scene.
        Assert.True(w.StepUntil(() => Venue.Client.Scenes.SceneManagement.instance?.isSceneLoadedCompletely == true, 30));
        // A response code of 0 means no answer yet; customer data and rewards come in separate
        // answers, so both are awaited.
        Assert.True(w.StepUntil(() => profile.CR.responseCode != 0 && profile.rewards.responseCode != 0));
        w.Runtime.Step(2);
        var small = profile.profileObject!.GetComponent<ContactInternalComponents>()!;
        var full = profile.profileWebCanvas!.GetComponent<ContactInternalComponents>()!;
        var link = LoginTokenController.lastLinkReply!.linkData;
        Assert.Equal(link.username, small.userName!.Text);
        Assert.Equal(link.userid, full.userID);
        Assert.Equal(link.orgName, full.OrgName!.Text);
        Assert.Equal(200, profile.CR.responseCode);
        // One tag per segment on each view after the kept first child; one row per field after the header.
        Assert.Equal(profile.CR.data.segment.Count + 1, small.segmentGrid!.ChildCount);
        Assert.Equal(profile.CR.data.segment.Count + 1, full.segmentGrid!.ChildCount);
        // Fields that share a name share a row: the names a, b, a give two rows, three children
        // with the header.
        var distinct = profile.CR.data.fields.Select(f => f.name).Distinct().Count();
        Assert.Equal(distinct + 1, full.profileScrollViewContent!.ChildCount);
        // A badge counts at least once even when its count is 0: counts of 3, 0 and 1 give 5.
        var expectedBadges = profile.rewards.data.badges.Sum(b => Math.Max(1, b.count));
        Assert.Equal(expectedBadges, profile.badgeCount);

        // A second fill replaces the content rather than adding to it.
        profile.CR = new CustomerResponse();
        profile.rewards = new UserRewardsResponse2();
        profile.SetProfile();
        Assert.True(w.StepUntil(() => profile.CR.responseCode == 200 && profile.rewards.responseCode == 200, 5));
        // The extra frames let the views settle, so that rows left over from the first fill would
        // show in the counts.
        w.Runtime.Step(5);
        Assert.Equal(profile.CR.data.segment.Count + 1, full.segmentGrid.ChildCount);
        Assert.Equal(distinct + 1, full.profileScrollViewContent.ChildCount);
    }

    /// <summary>
    /// Makes a scene answer in memory, so the language and rewards cases don't depend on what the
    /// server's demo scene offers.
    /// </summary>
    static Venue.Client.Scenes.sceneResponse Languages(bool rewards, params (string Label, string Value, bool Selected)[] languages)
    {
        var scene = new Venue.Client.Scenes.sceneResponse();
        scene.permissions.settings.allowedRewards.allowed = rewards;
        foreach (var (label, value, selected) in languages)
            scene.languagesData.Add(new Venue.Client.Scenes.LanguagesData { label = label, value = value, selected = selected });
        return scene;
    }

    /// <summary>
    /// Urdu, at index 2, is marked as selected. A stored "ar" beats it and gives index 1; "fr" is
    /// not among the scene's languages, so the marked one is shown, as it is when nothing is
    /// stored.
    /// </summary>
    [Theory]
    [InlineData("ar", 1)]
    [InlineData("fr", 2)]
    [InlineData("", 2)]
    public void The_scene_offers_its_languages_and_the_kept_choice_wins_over_the_marked_one(string stored, int shown)
    {
        using var w = Start();
        // The choice has to be stored before SetProfile, which picks the dropdown's value while it
        // fills the options.
        if (stored.Length > 0) Venue.Engine.Storage.StoredSettings.Default.SetString(ProfileController.SelectedLanguageKey, stored);
        var profile = w.Runtime.FindObjectOfType<ProfileController>(true)!;
        profile.SetProfile(Languages(true, ("English", "en", false), ("Arabic", "ar", false), ("Urdu", "ur", true)));
        var dropdown = profile.profileWebCanvas!.GetComponent<ContactInternalComponents>()!.profileLanguageDropdown!;
        Assert.Equal(new[] { "English", "Arabic", "Urdu" }, dropdown.Options.Select(o => o.Text));
        Assert.Equal(shown, dropdown.Value);

        // A choice is written to disk at once, so the next start finds it; an index the scene lacks changes nothing.
        dropdown.Value = 0;
        profile.OnLanguageSelected(7);
        Assert.Equal("en", profile.currentSelectedLang);
        // Loads the file into a new object, so a choice held only in memory would not be found.
        var onDisk = Venue.Engine.Storage.StoredSettings.Load(Venue.Engine.Storage.StoredSettings.Default.FilePath);
        Assert.Equal("en", onDisk.GetString(ProfileController.SelectedLanguageKey));
    }

    [Fact]
    public void A_second_scene_offers_only_its_own_languages_and_its_rewards_switch_shows_or_hides_them()
    {
        using var w = Start();
        var profile = w.Runtime.FindObjectOfType<ProfileController>(true)!;
        var rewardNodes = new[] { "Badges Btn", "Points", "Medal" }.Select(n => profile.profileWebCanvas!.Find("ProfilePanel/" + n)!).ToArray();
        profile.SetProfile(Languages(false, ("English", "en", true), ("Arabic", "ar", false)));
        Assert.All(rewardNodes, n => Assert.False(n.ActiveSelf));
        // The second fill has to undo the first: the hidden reward nodes come back, and English
        // and Arabic leave the dropdown.
        profile.SetProfile(Languages(true, ("Urdu", "ur", true)));
        Assert.All(rewardNodes, n => Assert.True(n.ActiveSelf));
        var dropdown = profile.profileWebCanvas!.GetComponent<ContactInternalComponents>()!.profileLanguageDropdown!;
        Assert.Equal(new[] { "Urdu" }, dropdown.Options.Select(o => o.Text));
        // The listener is bound once however often the profile is filled.
        dropdown.Value = 0;
        // Emptied first, so "ur" can come only from the listener that Invoke runs.
        profile.currentSelectedLang = "";
        dropdown.OnValueChanged.Invoke(0);
        Assert.Equal("ur", profile.currentSelectedLang);
    }

    /// <summary>
    /// The swap from .glb to .png reaches into the query too, as the second case shows, and an
    /// empty address stays empty.
    /// </summary>
    [Theory]
    [InlineData("https://x/a/avatar.glb", "https://x/a/avatar.png")]
    [InlineData("https://x/a.glb?v=a.glb", "https://x/a.png?v=a.png")]
    [InlineData("", "")]
    public void The_avatar_picture_is_the_model_url_with_png(string model, string picture) =>
        Assert.Equal(picture, ProfileController.PictureUrl(model));

    [Fact]
    public void Opening_the_profile_shows_the_canvas_only_for_a_known_user_and_the_avatar_editor_gets_the_four_parts()
    {
        using var w = Start(_server.Server.CreateLinkToken(_server.Visitor.UserId, _server.Visitor.SceneId));
        Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        var profile = w.Runtime.FindObjectOfType<ProfileController>(true)!;
        // Opening brings the canvas back to its own size, whatever shrank it.
        profile.profileWebCanvas!.LocalScale = new System.Numerics.Vector3(0.25f);
        profile.OpenProfile();
        Assert.Equal(ProfileController.OpenScale, profile.profileWebCanvas.LocalScale);
        Assert.True(w.StepUntil(() => profile.profileWebCanvas!.ActiveSelf));

        var host = new RecordingHostPage();
        var before = HostPage.Current;
        // HostPage.Current is static, so the recording page is taken out again in the finally,
        // even when the call throws; otherwise later tests would talk to it.
        HostPage.Current = host;
        try { profile.OpenAvatarModalWeb(); }
        finally { HostPage.Current = before; }
        var (function, argument) = Assert.Single(host.Calls);
        Assert.Equal("OpenProfileModalNow", function);
        // The host page gets one string, so the order of the parts matters: user, scene, session
        // token, gender.
        var parts = argument.Split('|');
        Assert.Equal(new[] { SessionIdentity.UserID, SessionIdentity.sceneID, LoginTokenController.sessionToken, LoginTokenController.lastLinkReply!.linkData.gender }, parts);
    }

    /// <summary>
    /// Follows one visitor through all pages and back, so each step relies on the state the one
    /// before it left. The half-second steps give the windows time to finish moving before IsOpen
    /// is read.
    /// </summary>
    [Fact]
    public void The_wizard_walks_from_the_form_to_the_avatar_list()
    {
        using var w = Start();
        var signup = w.Runtime.FindObjectOfType<HandleSignup>(true)!;
        HandleLogin.Instance!.signupButton!.Press();
        w.Runtime.StepSecondsOf(0.5f);
        Assert.True(signup.registrationFormTween!.IsOpen);
        Assert.False(HandleLogin.Instance.popUpWindow!.ActiveSelf);

        // Not every field filled: no step, and the wizard says why.
        signup.next_Btn!.Press();
        Assert.Equal((true, "Fill in every field to go on."), (signup.formMessage!.Node.ActiveSelf, signup.formMessage.Text));
        signup.firstName_ipf!.Text = "Maya";
        // One field out of five is not enough: the wizard stays on the form and the message stays
        // up.
        signup.next_Btn!.Press();
        Assert.False(signup.genderSelectionTween!.IsOpen);
        Assert.True(signup.formMessage.Node.ActiveSelf);
        signup.lastName_ipf!.Text = "Haddad";
        signup.email_ipf!.Text = "maya@example.ae";
        signup.password_ipf!.Text = "pw-1234";
        signup.confirmPassword_ipf!.Text = "pw-1234";
        signup.next_Btn.Press();
        w.Runtime.StepSecondsOf(0.5f);
        Assert.True(signup.genderSelectionTween.IsOpen);
        // The form's fields are locked while a later page is open, and unlocked when the visitor
        // comes back to it.
        Assert.False(signup.firstName_ipf.Interactable);
        Assert.False(signup.formMessage.Node.ActiveSelf);

        // No gender chosen: nothing happens.
        signup.genderNext_Btn!.Press();
        w.Runtime.Step(2);
        Assert.False(signup.avatarSelectionTween!.IsOpen);
        signup.femaleAvatar_Tgl!.IsOn = true;
        signup.genderNext_Btn.Press();
        Assert.True(w.StepUntil(() => signup.avatarSelectionTween.IsOpen));
        Assert.Equal("female", signup.gender);
        Assert.True(signup.scrollViewContent!.ChildCount > 0);
        var first = signup.scrollViewContent.GetChild(0);
        // Each avatar entry's node is named after its model address, and switching its toggle on
        // copies that name into glbURL.
        Assert.StartsWith("http", first.Name);
        first.GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(first.Name, signup.glbURL);

        signup.submit_Btn!.Press();
        // The request is filled from the form before the wizard reports that no account can be
        // made, so it can be checked although the sign-up goes no further.
        Assert.Equal("maya@example.ae", signup.signUpRequest!.emailAddress);
        Assert.Equal("female", signup.signUpRequest.userGender);
        Assert.Equal(first.Name, signup.signUpRequest.avatarURL);
        // The button stays usable, so the visitor can try again after the refusal.
        Assert.True(signup.submit_Btn.Interactable);
        // This server creates no accounts and the deployment has no web sign-up page: the wizard says so.
        Assert.Equal((true, HandleSignup.NoSignUpText), (signup.formMessage.Node.ActiveSelf, signup.formMessage.Text));
        Assert.DoesNotContain("pw-1234", w.LogText());

        // Back out step by step.
        signup.backAvatarSelection_Btn!.Press();
        w.Runtime.StepSecondsOf(0.5f);
        // Going back empties the avatar list, so choosing a gender again does not add to the old
        // entries.
        Assert.Equal(0, signup.scrollViewContent.ChildCount);
        Assert.True(signup.genderSelectionTween.IsOpen);
        Assert.True(signup.genderNext_Btn.Node.ActiveSelf);
        signup.backGenderSelection_Btn!.Press();
        w.Runtime.StepSecondsOf(0.5f);
        Assert.True(signup.registrationFormTween.IsOpen);
        Assert.True(signup.firstName_ipf.Interactable);
        signup.backRegistraion_Btn!.Press();
        w.Runtime.StepSecondsOf(0.5f);
        Assert.False(signup.signUpWindowTween!.IsOpen);
        // Leaving the wizard clears what was typed and brings the login window back.
        Assert.Equal("", signup.firstName_ipf.Text);
        Assert.True(HandleLogin.Instance.popUpWindow.ActiveSelf);
    }
}
