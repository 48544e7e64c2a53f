/*
 * Runs the one-time password panel from countdown to verdict. StartOTPVerificationProcess resets
 * the panel and starts the clock, which Update counts down until it closes the panel. A submission
 * goes through Submit, which uses up an attempt and waits for SendRequest to post the proof and
 * show the verdict. Success leads to Close, a refusal to ShowFormAgain, each after three seconds.
 * The routines and Update share the same labels and button, so the order in which they show and
 * hide them matters.
 */
using System.Collections;
using System.Globalization;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>
/// The one-time password panel: four digit fields, three attempts and a two-minute countdown.
/// Each submission sends a SHA-512 proof binding the digits to the visitor, the scene and the
/// session to "verifyOTP", and shows the server's verdict.
/// </summary>
public sealed class OTPHandler : Component
{
    public static readonly Color VerdictWhite = Color.White;
    public static readonly Color VerdictRed = new(1f, 0f, 0f, 1f);

    public InputField? input1, input2, input3, input4;
    public Label? attemptText;
    public Label? text_timeRemaining;
    public Label? verificationFailed;
    public Button? submitButton;
    public Node? crossButton;
    public Node? loader;
    public float timeRemaining = 120f;
    public bool timerIsRunning;
    public int Attempt = 3;
    public OtpResponse otpResponse = new();

    protected override void Start()
    {
        Attempt = 3;
        timeRemaining = 120f;
        Show(submitButton, true);
        Show(verificationFailed, false);
        ShowAttempts();
        // Added here and not in StartOTPVerificationProcess, so restarting the panel does not
        // stack listeners and send one click several times.
        submitButton?.OnClick.AddListener(SetOnClickSubmit);
    }

    /// <summary>
    /// Within this class, only this method sets the clock running; Start resets the same values but
    /// leaves timerIsRunning as it is.
    /// </summary>
    public void StartOTPVerificationProcess()
    {
        Attempt = 3;
        timeRemaining = 120f;
        timerIsRunning = true;
        crossButton?.SetActive(false);
        Show(submitButton, true);
        Show(verificationFailed, false);
        ShowAttempts();
    }

    protected override void Update()
    {
        if (!timerIsRunning) return;
        if (timeRemaining > 0)
        {
            // The last step can overshoot: 0.01 s left less a 0.016 s frame gives -0.006, which
            // CountdownText shows as 0:0 before the next frame takes the expiry branch.
            timeRemaining -= Runtime.Time.FrameDeltaTime;
        }
        else
        {
            timeRemaining = 0;
            Show(submitButton, false);
            Show(verificationFailed, true);
            Show(attemptText, false);
            StartRoutine(Close());
            // Makes expiry happen once; with the flag still set, each further frame would start
            // another Close.
            timerIsRunning = false;
        }
        if (text_timeRemaining != null) text_timeRemaining.Text = CountdownText(timeRemaining);
    }

    /// <summary>"Time  Remaining: " and minutes:seconds as plain whole numbers (1:5 for 65 s), never negative.</summary>
    public static string CountdownText(float seconds)
    {
        var t = Math.Max(0f, seconds);
        int minutes = (int)MathF.Floor(t / 60f);
        // Rounds down, so 119.98 s reads 1:59 and the last second reads 0:0.
        int secs = (int)MathF.Floor(t % 60f);
        return "Time  Remaining: " + minutes.ToString(CultureInfo.InvariantCulture) + ":" + secs.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The parts are joined without separators, so their order is part of the proof: user "u1",
    /// scene "s2", digits 1 2 3 4 and session "x9" hash as "u1s21234x9".
    /// </summary>
    public static string Proof(string userId, string sceneId, string d1, string d2, string d3, string d4, string sessionId) =>
        HandleLogin.GetSHA512(userId + sceneId + d1 + d2 + d3 + d4 + sessionId);

    /// <summary>The submit button, or Enter from the host's keyboard in a digit field.</summary>
    public void SetOnClickSubmit() => StartRoutine(Submit());

    IEnumerator Submit()
    {
        // Counted before the reply is known, so from 3 the third submission reaches 0.
        Attempt -= 1;
        if (Attempt == 0)
        {
            Show(submitButton, false);
            Verdict("Verification Failed!!!", VerdictRed);
            Show(attemptText, false);
            crossButton?.SetActive(true);
        }
        Show(submitButton, false);
        loader?.SetActive(true);
        yield return StartRoutine(SendRequest());
        // Cleared only after SendRequest has read the digits, and without notifying, since a value
        // change would make NavigateWithTab move the selection.
        foreach (var f in new[] { input1, input2, input3, input4 }) f?.SetTextWithoutNotify("");
        ShowAttempts();
    }

    IEnumerator SendRequest()
    {
        var proof = Proof(SessionIdentity.UserID, SessionIdentity.sceneID, Digit(input1), Digit(input2), Digit(input3), Digit(input4), SessionIdentity.sessionID);
        var request = new OtpRequest { otpToken = proof, sessionID = SessionIdentity.sessionID, userID = SessionIdentity.UserID };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("verifyOTP"), request, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<OtpResponse>(reply, "verifyOTP", out var response)) yield break;
        otpResponse = response;
        loader?.SetActive(false);
        Show(submitButton, false);
        Show(attemptText, false);
        // The verdict rests on messageStatus; responseCode is not consulted.
        if (response.messageStatus == ResponseEnvelope.Success)
        {
            Verdict(response.responseDescription.message, VerdictWhite);
            crossButton?.SetActive(true);
            StartRoutine(Close());
        }
        else
        {
            Verdict(response.responseDescription.message, VerdictRed);
            // Started without waiting, so Submit goes on to clear the digits while the refusal
            // stays readable for three seconds.
            StartRoutine(ShowFormAgain());
        }
    }

    /// <summary>
    /// A missing field counts as an empty digit, which shortens the hashed text without failing.
    /// </summary>
    static string Digit(InputField? field) => field?.Text ?? "";

    /// <summary>
    /// Sets the colour with each text because both outcomes share one label, which could otherwise
    /// keep the previous verdict's colour.
    /// </summary>
    void Verdict(string text, Color color)
    {
        if (verificationFailed == null) return;
        verificationFailed.Text = text;
        verificationFailed.Color = color;
        verificationFailed.Node.SetActive(true);
    }

    IEnumerator ShowFormAgain()
    {
        yield return Wait.Seconds(3f);
        Show(submitButton, true);
        Show(attemptText, true);
        Show(verificationFailed, false);
    }

    /// <summary>
    /// Used for both success and expiry; the pause leaves the message readable before the whole
    /// panel node is switched off.
    /// </summary>
    IEnumerator Close()
    {
        yield return Wait.Seconds(3f);
        Node.SetActive(false);
    }

    /// <summary>
    /// Also switches the label back on, which undoes the hiding done at expiry when the panel is
    /// started again.
    /// </summary>
    void ShowAttempts()
    {
        if (attemptText == null) return;
        attemptText.Node.SetActive(true);
        attemptText.Text = "Attempt: " + Attempt.ToString(CultureInfo.InvariantCulture);
    }

    static void Show(Component? c, bool on) => c?.Node.SetActive(on);
}
