using System.Collections;
using System.Globalization;
using Venue.Engine.Scene;

namespace Venue.Client.Core;

/// <summary>
/// The one-time password panel: four digit fields, three attempts and a two-minute countdown.
/// Each submission sends a SHA-512 proof binding the digits to the visitor, the scene and the
/// session to "verifyOTP", and shows the server's verdict.
/// </summary>
public sealed class OTPHandler : Component
{
    public string input1 = "", input2 = "", input3 = "", input4 = "";
    public string attemptText = "";
    public bool attemptShown = true;
    public string text_timeRemaining = "";
    public string verificationFailed = "";
    public bool verificationShown;
    public bool verificationIsError;
    public Node? submitButton;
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
        submitButton?.SetActive(true);
        verificationShown = false;
        ShowAttempts();
    }

    public void StartOTPVerificationProcess()
    {
        Attempt = 3;
        timeRemaining = 120f;
        timerIsRunning = true;
        crossButton?.SetActive(false);
        submitButton?.SetActive(true);
        verificationShown = false;
        ShowAttempts();
    }

    protected override void Update()
    {
        if (!timerIsRunning) return;
        if (timeRemaining > 0)
        {
            timeRemaining -= Runtime.Time.FrameDeltaTime;
        }
        else
        {
            timeRemaining = 0;
            submitButton?.SetActive(false);
            verificationShown = true;
            attemptShown = false;
            StartRoutine(Close(3f));
            timerIsRunning = false;
        }
        text_timeRemaining = CountdownText(timeRemaining);
    }

    /// <summary>"Time  Remaining: " and minutes:seconds as plain whole numbers (1:5 for 65 s), never negative.</summary>
    public static string CountdownText(float seconds)
    {
        var t = Math.Max(0f, seconds);
        int minutes = (int)MathF.Floor(t / 60f);
        int secs = (int)MathF.Floor(t % 60f);
        return "Time  Remaining: " + minutes.ToString(CultureInfo.InvariantCulture) + ":" + secs.ToString(CultureInfo.InvariantCulture);
    }

    public static string Proof(string userId, string sceneId, string d1, string d2, string d3, string d4, string sessionId) =>
        HandleLogin.GetSHA512(userId + sceneId + d1 + d2 + d3 + d4 + sessionId);

    /// <summary>The submit button, or Enter from the host's keyboard in a digit field.</summary>
    public void SetOnClickSubmit()
    {
        StartRoutine(Submit());
    }

    IEnumerator Submit()
    {
        Attempt -= 1;
        if (Attempt == 0)
        {
            submitButton?.SetActive(false);
            verificationFailed = "Verification Failed!!!";
            verificationIsError = true;
            verificationShown = true;
            attemptShown = false;
            crossButton?.SetActive(true);
        }
        submitButton?.SetActive(false);
        loader?.SetActive(true);
        yield return StartRoutine(SendRequest());
        input1 = input2 = input3 = input4 = "";
        ShowAttempts();
    }

    IEnumerator SendRequest()
    {
        var proof = Proof(SessionIdentity.UserID, SessionIdentity.sceneID, input1, input2, input3, input4, SessionIdentity.sessionID);
        var request = new OtpRequest { otpToken = proof, sessionID = SessionIdentity.sessionID, userID = SessionIdentity.UserID };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("verifyOTP"), request, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<OtpResponse>(reply, "verifyOTP", out var response)) yield break;
        otpResponse = response;
        loader?.SetActive(false);
        submitButton?.SetActive(false);
        verificationFailed = response.responseDescription.message;
        verificationShown = true;
        attemptShown = false;
        if (response.messageStatus == ResponseEnvelope.Success)
        {
            verificationIsError = false;
            crossButton?.SetActive(true);
            StartRoutine(Close(3f));
        }
        else
        {
            verificationIsError = true;
            StartRoutine(ShowFormAgain());
        }
    }

    IEnumerator ShowFormAgain()
    {
        yield return Venue.Engine.Routines.Wait.Seconds(3f);
        submitButton?.SetActive(true);
        attemptShown = true;
        verificationShown = false;
    }

    IEnumerator Close(float delay)
    {
        yield return Venue.Engine.Routines.Wait.Seconds(delay);
        Node.SetActive(false);
    }

    void ShowAttempts()
    {
        attemptShown = true;
        attemptText = "Attempt: " + Attempt.ToString(CultureInfo.InvariantCulture);
    }
}
