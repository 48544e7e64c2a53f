/*
 * Runs a keypad from click to verdict. For a static PIN the click opens the entry box directly;
 * for a one-time code it asks PinPadController for one, and the controller calls CreateBox when
 * the reply comes. Submitting a field leads to CheckPinCode, which compares digests locally or
 * asks the server, and then to Success or Failure, which hide the entry, show a coloured plate and
 * time its removal. Update drives the code's countdown and offers the resend button when it runs
 * out. The box's parts are found by child index, so the template's child order matters throughout.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Widgets;

/// <summary>The body of "checkPinPadCode": the pad and what was typed at it.</summary>
public sealed class PinPadCodeRequest
{
    public string sceneID = "";
    public string objectID = "";
    public string code = "";
}

/// <summary>
/// One pin pad: a click opens its entry box; a submitted PIN ("static") or one-time code ("MFA") is
/// hashed and compared with the digest the pad holds, and the outcome plays the pad's "Success" or
/// "Failure" reactions. Typed text is never kept: the field is cleared after every try.
/// </summary>
public sealed class PinPadControls : Component, IPointerDownHandler
{
    public const string Static = "static", Mfa = "MFA";
    public const int MaxCodeAttempts = 3;
    /// <summary>
    /// In order: how long the outcome plate stays, how long the wrong-code notice stays, and the
    /// countdown after a resend.
    /// </summary>
    public const float OutcomeSeconds = 5f, NoticeSeconds = 1f, ResendSeconds = 60f;
    public static readonly Vector3 HitBox = new(0.42f, 0.5f, 0.2f);
    public static readonly Color SuccessColour = new(36 / 255f, 156 / 255f, 0, 1), FailureColour = new(156 / 255f, 9 / 255f, 0, 1);

    public sceneObject PinPadObject = new();
    public string P_InputBox = Templates.PinPadBoxes.InputBox;
    public PinPadController? PPC;
    public string PinCodeHash = "";
    public Node? PinPadBox, StaticContainer, MFAContainer, ExpiryCodeContainer, VerifyTxtBox;
    public float timerDuration;
    public bool IsExpiryCode, ResendButtonOn;
    public int Attempts;
    /// <summary>
    /// Index 0 is the sound of success, 1 that of failure; an entry stays null until its download
    /// succeeds, and Play skips null.
    /// </summary>
    public AudioClip?[] audioClips = new AudioClip?[2];

    /// <summary>
    /// A missing type becomes an empty string, which matches neither kind, so a click on such a pad
    /// opens nothing.
    /// </summary>
    string Type => PinPadObject.pinPad.type ?? "";
    /// <summary>
    /// The record holds text, compared exactly: "true" turns the countdown on, while "True" or null
    /// leaves it off.
    /// </summary>
    bool WithExpiry => PinPadObject.pinPad.expiry == "true";

    protected override void Start()
    {
        // Read once here, so PinPadObject must be assigned before Start runs; CreatePinPadGlb does
        // it right after adding the component.
        PinCodeHash = PinPadObject.pinPad.pin ?? "";
        PPC = Runtime.FindObjectOfType<PinPadController>(includeInactive: true);
        // The keypad is what takes the click; its box encloses the model's parts.
        if (Node.GetComponent<BoxCollider>() == null) Node.AddComponent<BoxCollider>().Size = HitBox;
        // Comes after the collider is ensured, because the VR proxy is handed that collider.
        VR.VRSelectProxy.Attach(Node, GetComponent<Collider>(), p => p.pinPadControls = this);
    }

    public void OnPointerDown(PointerEventData e) => Click(e.IsOverUi);

    /// <summary>A press routed to the pad from elsewhere (a VR select or the host page): no pointer to test.</summary>
    public void OnMouseDown() => Click(overUi: false);

    void Click(bool overUi)
    {
        // With the scene editor open a press does nothing, not even the click sound.
        if (Editor.EditorModeController.editorModeOpen) return;
        var scene = SceneManagement.instance;
        scene?.PlayClickSound(scene.ObjectClickSound);
        // Tested after the sound, so a press that lands on UI is heard but does not open the pad.
        if (overUi) return;
        if (Type == Static)
        {
            if (PinPadBox == null) CreateBox();
            else ReopenStatic();
        }
        else if (Type == Mfa)
        {
            // An existing box is reopened at once, while the first box waits for the reply:
            // RequestCode creates it only when PinPadBox is null. Either way each click asks for a
            // new code.
            if (PinPadBox != null) ReopenMfa();
            PPC?.GenerateOTP(this, PinPadObject);
        }
    }

    /// <summary>
    /// Undoes HideStaticEntry, so both must name the same child indices (0 and 2). Focus comes last
    /// because it finds only fields that are already active.
    /// </summary>
    void ReopenStatic()
    {
        if (StaticContainer == null) return;
        StaticContainer.SetActive(true);
        ChildOf(StaticContainer, 0)?.SetActive(true);
        ChildOf(StaticContainer, 2)?.SetActive(true);
        SetBackground(StaticContainer, true);
        ClearField(StaticContainer);
        Focus(StaticContainer);
    }

    /// <summary>
    /// Undoes both HideMfaEntry and the closing of the whole container after the last failed
    /// attempt.
    /// </summary>
    void ReopenMfa()
    {
        if (MFAContainer == null) return;
        SetBackground(MFAContainer, true);
        MFAContainer.SetActive(true);
        ExpiryCodeContainer?.SetActive(true);
        ChildOf(MFAContainer, 1)?.SetActive(true);
        ClearField(MFAContainer);
        Focus(MFAContainer);
        if (WithExpiry) StartCountdown(PPC?.OTP_Response?.otpExpiry ?? 0);
    }

    /// <summary>Makes the entry box under the pad and fetches the outcome sounds.</summary>
    public void CreateBox()
    {
        // If the template gives nothing, PinPadBox stays null and the next click or reply tries
        // again.
        var box = Runtime.Templates.Instantiate(P_InputBox, Node);
        if (box == null) return;
        PinPadBox = box;
        box.LocalPosition = Vector3.Zero;
        box.LocalRotation = Quaternion.Identity;
        box.LocalScale = new Vector3(0.015f);
        // The box's first child holds the two entry forms: child 0 for a static PIN, child 1 for a
        // one-time code. ChildOf passes null along, so a missing part is skipped rather than
        // thrown on.
        var holder = ChildOf(box, 0);
        if (Type == Static)
        {
            StaticContainer = ChildOf(holder, 0);
            StaticContainer?.SetActive(true);
            // Done once per box, here and not on reopening: listeners add up, and a second one
            // would check each entry twice.
            Submit(StaticContainer);
            Focus(StaticContainer);
        }
        else if (Type == Mfa)
        {
            MFAContainer = ChildOf(holder, 1);
            MFAContainer?.SetActive(true);
            Submit(MFAContainer);
            Focus(MFAContainer);
            // Within the MFA container, child 0 is this group, child 1 is hidden and shown with
            // the entry, and child 2 is the wrong-code notice. Within the group, child 0 is the
            // "sent to" label, 1 the countdown and 2 the resend button.
            ExpiryCodeContainer = ChildOf(MFAContainer, 0);
            ExpiryCodeContainer?.SetActive(true);
            if (ChildOf(ExpiryCodeContainer, 0)?.GetComponent<Label>() is { } sentTo)
                sentTo.Text = "Verification code sent to " + (WSClient.instance?.UserID ?? "");
            // Without an expiry in the reply the countdown starts at 0, so the next Update finds
            // it run out and shows the resend button straight away.
            if (WithExpiry) StartCountdown(PPC?.OTP_Response?.otpExpiry ?? 0);
        }
        StartRoutine(FetchSounds());
    }

    /// <summary>
    /// Fetches the sounds one after the other and adds the audio source last; an outcome before
    /// that is silent, as Play needs the source.
    /// </summary>
    IEnumerator FetchSounds()
    {
        yield return ObjectAudioHandler.DownloadClip(PinPadObject.pinPad.accessGrantSound, c => audioClips[0] = c);
        yield return ObjectAudioHandler.DownloadClip(PinPadObject.pinPad.accessDeniedSound, c => audioClips[1] = c);
        if (Node.GetComponent<AudioSource>() == null) Node.AddComponent<AudioSource>().Loop = false;
    }

    void StartCountdown(float seconds)
    {
        timerDuration = seconds;
        ChildOf(ExpiryCodeContainer, 1)?.SetActive(true);
        IsExpiryCode = true;
    }

    protected override void Update()
    {
        if (PinPadBox == null || !IsExpiryCode) return;
        if (timerDuration > 0)
        {
            // The last step may take the value below zero; Countdown clamps it to "00:00", and the
            // next frame goes on to the expiry branch.
            timerDuration -= Venue.Engine.Loop.Time.DeltaTime;
            if (ChildOf(ExpiryCodeContainer, 1)?.GetComponent<Label>() is { } text) text.Text = Countdown(timerDuration);
            return;
        }
        IsExpiryCode = false;
        // The button is already showing, so there is nothing to swap; ResetTimer clears this flag
        // when it restarts the countdown.
        if (ResendButtonOn) return;
        ChildOf(ExpiryCodeContainer, 1)?.SetActive(false);
        var resend = ChildOf(ExpiryCodeContainer, 2);
        resend?.SetActive(true);
        ResendButtonOn = true;
        // One listener however often the countdown ran out: one click, one request.
        if (resend?.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(ResetTimer);
        }
    }

    /// <summary>The rest as "mm:ss", both parts floored; nothing below zero.</summary>
    public static string Countdown(float rest)
    {
        rest = MathF.Max(0, rest);
        // For example 75.4 gives floor(1.26) = 1 and floor(15.4) = 15, shown as "01:15".
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", MathF.Floor(rest / 60), MathF.Floor(rest % 60));
    }

    /// <summary>
    /// Runs on a click of the resend button. It sets the countdown itself, because a reply that
    /// finds the box already made does not start one.
    /// </summary>
    public void ResetTimer()
    {
        PPC?.GenerateOTP(this, PinPadObject);
        timerDuration = ResendSeconds;
        ChildOf(ExpiryCodeContainer, 1)?.SetActive(true);
        ChildOf(ExpiryCodeContainer, 2)?.SetActive(false);
        IsExpiryCode = true;
        ResendButtonOn = false;
    }

    public const string CheckOperation = "checkPinPadCode";

    /// <summary>
    /// Checks the text of the box's first active field, then clears it: against the digest the pad holds when the
    /// platform sent one, else by asking the server, which keeps the PIN and the code.
    /// </summary>
    public void CheckPinCode()
    {
        // A static pad uses the digest from its record, an MFA pad the one in the controller's
        // last reply; with no reply it is empty and the server decides.
        var expected = Type == Static ? PinCodeHash : PPC?.OTP_Response?.otp ?? "";
        var field = PinPadBox?.GetComponentsInChildren<InputField>().FirstOrDefault(f => f.IsActiveAndEnabled);
        // While a server check is running a new submission is dropped before the field is cleared,
        // so the typed text stays there to be sent again.
        if (field == null || _checking) return;
        var text = field.Text;
        // Cleared without notifying, so that emptying the field does not set off its change
        // listeners.
        field.SetTextWithoutNotify("");
        if (expected.Length == 0)
        {
            StartRoutine(CheckWithServer(text));
            return;
        }
        if (Matches(Digest(text), expected)) Success();
        else Failure();
    }

    /// <summary>
    /// True from the moment a check is posted until its reply, so only one is under way at a time.
    /// </summary>
    bool _checking;

    IEnumerator CheckWithServer(string typed)
    {
        _checking = true;
        var request = new PinPadCodeRequest { sceneID = WSClient.instance?.sceneID ?? "", objectID = PinPadObject._id ?? "", code = typed };
        typed = "";
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(CheckOperation), request, r => reply = r);
        // The request object outlives the call, so its copy of the typed text is blanked as soon
        // as the post is over.
        request.code = "";
        _checking = false;
        // The pad may have been removed during the wait; then no outcome is shown.
        if (!Node.IsAlive()) yield break;
        // Only a decoded reply with the Done code succeeds. No reply, an unreadable one or another
        // code all count as a failure, which on an MFA pad uses up an attempt.
        if (reply != null && ApiCall.TryDecode<ResponseEnvelope>(reply, CheckOperation, out var answer) && answer.responseCode == ResponseEnvelope.Done) Success();
        else Failure();
    }

    /// <summary>Lower-case hexadecimal SHA-512 of the UTF-8 text.</summary>
    public static string Digest(string text) => Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Exact, case-sensitive, and in time independent of where the digests differ; an empty digest matches nothing.</summary>
    public static bool Matches(string typedDigest, string expected) =>
        expected.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(typedDigest), Encoding.ASCII.GetBytes(expected));

    void Success()
    {
        Play(audioClips[0]);
        Interactions.SceneReactionDispatcher.PlayReactions(PinPadObject, "Success", Node);
        if (Type == Mfa) HideMfaEntry();
        else HideStaticEntry();
        ShowOutcome("Success");
        Invoke(nameof(TurnOff), OutcomeSeconds);
    }

    /// <summary>
    /// A static pad closes its entry on each failure and needs a new click. An MFA pad keeps the
    /// entry open for another try until the attempts run out.
    /// </summary>
    void Failure()
    {
        if (Type == Static)
        {
            HideStaticEntry();
            ShowOutcome("Failure");
        }
        else
        {
            Attempts++;
            // With a maximum of 3, the first and second failures show only the notice; the third
            // closes the container, shows the plate, stops the countdown and starts the count
            // again from 0.
            if (Attempts < MaxCodeAttempts) ChildOf(MFAContainer, 2)?.SetActive(true);
            else
            {
                MFAContainer?.SetActive(false);
                ShowOutcome("Failure");
                IsExpiryCode = false;
                Attempts = 0;
            }
        }
        Play(audioClips[1]);
        Interactions.SceneReactionDispatcher.PlayReactions(PinPadObject, "Failure", Node);
        Invoke(nameof(TurnOff), OutcomeSeconds);
        // Does nothing on a static pad, where MFAContainer is null and ChildOf returns null.
        Invoke(nameof(TurnOffMFAVerifyText), NoticeSeconds);
    }

    /// <summary>
    /// Hides the parts and the background image but leaves the container itself active.
    /// </summary>
    void HideStaticEntry()
    {
        if (StaticContainer == null) return;
        ChildOf(StaticContainer, 0)?.SetActive(false);
        ChildOf(StaticContainer, 2)?.SetActive(false);
        SetBackground(StaticContainer, false);
    }

    void HideMfaEntry()
    {
        if (MFAContainer == null) return;
        SetBackground(MFAContainer, false);
        ChildOf(MFAContainer, 1)?.SetActive(false);
        ExpiryCodeContainer?.SetActive(false);
    }

    void Play(AudioClip? clip)
    {
        if (clip != null && Node.GetComponent<AudioSource>() is { } source) source.PlayOneShot(clip);
    }

    void ShowOutcome(string outcome)
    {
        if (PinPadBox == null) return;
        // A quick second try would otherwise leave the earlier plate lying under the new one.
        if (VerifyTxtBox.IsAlive()) Runtime.Destroy(VerifyTxtBox!);
        var box = Runtime.Templates.Instantiate(PPC?.VerificatioBox ?? Templates.PinPadBoxes.VerifyBox, PinPadBox.Position, PinPadBox.Rotation);
        if (box == null) return;
        box.SetParent(PinPadBox);
        // Position and scale are set after parenting, since local values are relative to the
        // parent.
        box.LocalPosition = new Vector3(0, 0, 0.66f);
        box.LocalScale = Templates.PinPadBoxes.OutcomeLocalScale;
        VerifyTxtBox = box;
        if (box.GetComponentInChildren<TextMesh>() is { } text) text.Text = outcome;
        if (PPC != null)
        {
            // The material belongs to the controller, so its colour is shared by the plates that
            // use it. Without a controller the plate keeps the template's own material.
            PPC.VerifyMat.Color = outcome == "Success" ? SuccessColour : FailureColour;
            if (box.Find(Templates.PinPadBoxes.PlateName)?.GetComponent<MeshRenderer>() is { } plate) plate.SharedMaterial = PPC.VerifyMat;
        }
    }

    /// <summary>
    /// Called by name through Invoke, so it must stay free of parameters. It also runs when no
    /// plate was made, as after a first wrong code.
    /// </summary>
    public void TurnOff()
    {
        if (VerifyTxtBox.IsAlive()) Runtime.Destroy(VerifyTxtBox!);
        VerifyTxtBox = null;
    }

    public void TurnOffMFAVerifyText() => ChildOf(MFAContainer, 2)?.SetActive(false);

    /// <summary>Puts the entry box back under the keypad.</summary>
    public void ResetObject()
    {
        if (PinPadBox != null) PinPadBox.LocalPosition = Vector3.Zero;
    }

    void Submit(Node? container)
    {
        // Inactive fields are wired as well, and a null container gives an empty loop. The
        // submitted text is ignored because CheckPinCode reads the active field itself.
        foreach (var field in container?.GetComponentsInChildren<InputField>(includeInactive: true) ?? [])
            field.OnSubmit.AddListener(_ => CheckPinCode());
    }

    // The visitor types at once, without clicking into the field first.
    static void Focus(Node? container) => container?.GetComponentsInChildren<InputField>().FirstOrDefault()?.ActivateInputField();

    static void ClearField(Node container)
    {
        foreach (var field in container.GetComponentsInChildren<InputField>(includeInactive: true)) field.SetTextWithoutNotify("");
    }

    static void SetBackground(Node container, bool on)
    {
        if (container.GetComponent<Image>() is { } image) image.Enabled = on;
    }

    /// <summary>
    /// Returns null for a missing node or an index past the last child, which lets callers chain
    /// lookups; the index must not be negative.
    /// </summary>
    static Node? ChildOf(Node? node, int index) => node != null && index < node.ChildCount ? node.GetChild(index) : null;
}
