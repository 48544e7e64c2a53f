/*
 * Takes the one-time code panel through its countdown, its proof hash and its verdicts against an
 * in-process server. SignedIn does the link sign-in, issues a known code for that session and
 * starts the panel; Type then fills the four digit boxes. A submit is answered over real HTTP, so
 * the tests step the world until messageStatus is filled before they judge colours and texts. The
 * closing delays run on the world's clock and are passed with StepSecondsOf.
 */
using Venue.Client.Core;
using Venue.Client.Templates;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Core;

public sealed class OtpTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public OtpTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// Whole seconds are split into minutes and seconds without padding: 65.5 gives 65, which is 1
    /// minute and 5 seconds, shown as 1:5. Anything below one second, negative values included,
    /// shows as 0:0.
    /// </summary>
    [Theory]
    [InlineData(65.5f, "Time  Remaining: 1:5")]
    [InlineData(120f, "Time  Remaining: 2:0")]
    [InlineData(0.4f, "Time  Remaining: 0:0")]
    [InlineData(-3f, "Time  Remaining: 0:0")]
    public void Countdown_text(float seconds, string expected) => Assert.Equal(expected, OTPHandler.CountdownText(seconds));

    [Fact]
    public void Empty_digits_prove_the_user_scene_and_session_alone() =>
        Assert.Equal(HandleLogin.GetSHA512("u@x.aes-1sess"), OTPHandler.Proof("u@x.ae", "s-1", "", "", "", "", "sess"));

    (ClientWorld World, OTPHandler Otp) SignedIn(string code)
    {
        var w = new ClientWorld(_server.Server.BaseUrl);
        var c = w.Ground.AddComponent<LoginTokenController>();
        LoginTokenController.loginToken = _server.Server.CreateLinkToken(_server.Visitor.UserId, _server.Visitor.SceneId);
        c.RequestLoginDetails();
        Assert.True(w.StepUntil(() => LoginTokenController.sessionToken.Length > 0));
        // The code is tied to user, scene and session, which are known only once the sign-in has
        // been answered, so this must follow the wait above.
        _server.Server.Context.Identity.IssueOtp(SessionIdentity.UserID, SessionIdentity.sceneID, SessionIdentity.sessionID, code);
        var otp = OtpPanel.Build(null);
        otp.Node.SetActive(true);
        w.Runtime.Step(1);
        otp.StartOTPVerificationProcess();
        return (w, otp);
    }

    static void Type(OTPHandler otp, params string[] digits)
    {
        otp.input1!.Text = digits[0];
        otp.input2!.Text = digits[1];
        otp.input3!.Text = digits[2];
        otp.input4!.Text = digits[3];
    }

    [Fact]
    public void The_right_code_is_verified_and_the_panel_closes_after_three_seconds()
    {
        var (w, otp) = SignedIn("4821");
        using var _ = w;
        Type(otp, "4", "8", "2", "1");
        otp.SetOnClickSubmit();
        Assert.True(w.StepUntil(() => otp.otpResponse.messageStatus.Length > 0));
        Assert.Equal("SUCCESS", otp.otpResponse.messageStatus);
        Assert.Equal(OTPHandler.VerdictWhite, otp.verificationFailed!.Color);
        Assert.Equal("Verification Successful", otp.verificationFailed.Text);
        Assert.True(otp.crossButton!.ActiveSelf);
        Assert.Equal("", otp.input1!.Text);
        // The typed code must not turn up in the log, not even after a successful check.
        Assert.DoesNotContain("4821", w.LogText());
        w.Runtime.StepSecondsOf(3.1f);
        Assert.False(otp.Node.ActiveSelf);
    }

    [Fact]
    public void A_wrong_code_shows_the_reason_in_red_and_the_form_comes_back()
    {
        var (w, otp) = SignedIn("4821");
        using var _ = w;
        Type(otp, "0", "0", "0", "0");
        otp.SetOnClickSubmit();
        Assert.True(w.StepUntil(() => otp.otpResponse.messageStatus.Length > 0));
        Assert.Equal(OTPHandler.VerdictRed, otp.verificationFailed!.Color);
        Assert.Equal("Wrong code, please try again.", otp.verificationFailed.Text);
        Assert.Equal("Attempt: 2", otp.attemptText!.Text);
        // The form is hidden while the verdict shows; the steps below pass three seconds, after
        // which the two swap places again.
        Assert.False(otp.submitButton!.Node.ActiveSelf);
        w.Runtime.StepSecondsOf(3.1f);
        Assert.True(otp.submitButton.Node.ActiveSelf);
        Assert.True(otp.attemptText.Node.ActiveSelf);
        Assert.False(otp.verificationFailed.Node.ActiveSelf);
    }

    [Fact]
    public void The_third_attempt_says_failed_at_once_and_still_asks_the_server()
    {
        var (w, otp) = SignedIn("4821");
        using var _ = w;
        // With Attempt at 1 the next submit is the last one, so the failure text appears before
        // any frame has run. No digits are typed, and the server's answer then replaces that text.
        otp.Attempt = 1;
        otp.SetOnClickSubmit();
        Assert.Equal("Verification Failed!!!", otp.verificationFailed!.Text);
        Assert.True(otp.crossButton!.ActiveSelf);
        Assert.True(w.StepUntil(() => otp.otpResponse.messageStatus.Length > 0));
        Assert.Equal("Wrong code, please try again.", otp.verificationFailed.Text);
    }

    [Fact]
    public void The_countdown_closes_the_panel_three_seconds_after_it_runs_out()
    {
        var (w, otp) = SignedIn("4821");
        using var _ = w;
        otp.timeRemaining = 0.5f;
        // 0.6 seconds carries the 0.5 left past zero, so this also shows that the text stops at
        // 0:0 rather than going negative.
        w.Runtime.StepSecondsOf(0.6f);
        Assert.False(otp.timerIsRunning);
        Assert.Equal("Time  Remaining: 0:0", otp.text_timeRemaining!.Text);
        Assert.False(otp.submitButton!.Node.ActiveSelf);
        w.Runtime.StepSecondsOf(3.1f);
        Assert.False(otp.Node.ActiveSelf);
    }
}
