/*
 * Drives one face check from the click to the spoken and coloured verdict. OnPointerClick reserves
 * the stand and asks the host for a capture; the check goes on only once SetUserImage is called,
 * which leads through StartAnimation to Check. Check posts the hash, then passes the outcome to
 * the label, the sound and the scene's reactions, and Closing tidies up. The flag isReady ties
 * these steps together: a click clears it, and the verdict branches of Check set it again. The
 * fields imagePath and hash must hold the new capture before SetUserImage runs.
 */
using System.Collections;
using Venue.Client.Scenes;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.Input;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>
/// The face check stand: a click reserves it; the host captures the face and reports the picture
/// and its hash; the stand shows the picture, scans, asks "verifyFace" and shows the verdict with a
/// sound, then clears itself 6 s later.
/// </summary>
public sealed class BiometricController : Component, IPointerClickHandler
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    public bool isReady;
    /// <summary>
    /// Supplies the user type, both sound URLs and the reactions for the outcome; sr adds only the
    /// organisation code sent with the request.
    /// </summary>
    public sceneObject s = new();
    public sceneResponse sr = new();
    public Label? verificationText;
    public Node? userImage;
    public Node? scannerCube;
    /// <summary>The visitor's picture and face hash, as the host reports them (defaults are deployment settings).</summary>
    public string imagePath = DeploymentSettings.Current.facePictureURL;
    public string hash = DeploymentSettings.Current.faceHash;
    /// <summary>
    /// The last decoded reply, stored before its code is examined, so it can hold a refusal as well
    /// as a real verdict.
    /// </summary>
    public FaceVerifyResponseSuccess verdict = new();

    protected override void OnEnable() => isReady = true;

    /// <summary>
    /// Frees the stand from outside, without waiting for a verdict.
    /// </summary>
    public void SetBiometricFaceRecognition() => isReady = true;

    public void OnPointerClick(PointerEventData e)
    {
        // The order matters: edit mode swallows the click entirely, while a busy stand or a
        // pointer over the UI still gives the click sound but starts nothing.
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (!isReady || InputState.IsPointerOverUi) return;
        // Cleared before the capture is requested, so a second click during the capture or the
        // check is turned away.
        isReady = false;
        // The host captures the face; on the desktop its stand-in does.
        Runtime.FindObjectOfType<Session.DesktopIdentityHost>(includeInactive: true)?.CaptureFace();
    }

    /// <summary>Shows the reported picture and starts the check half a second later.</summary>
    public void SetUserImage()
    {
        var loader = GetComponent<ModelLoader>();
        // The picture is optional: without a loader, a target node or a path the check still runs.
        // The download is not waited for either.
        if (loader != null && userImage != null && imagePath.Length > 0) StartRoutine(loader.DownloadImage(imagePath, userImage));
        // The method is found by its name as text, so renaming StartAnimation means changing this
        // string too.
        Invoke("StartAnimation", 0.5f);
    }

    public void StartAnimation()
    {
        StartRoutine(Check());
        scannerCube?.SetActive(true);
        GetComponent<Animator>()?.SetBool("Start", true);
    }

    public void StopAnimation()
    {
        scannerCube?.SetActive(false);
        GetComponent<Animator>()?.SetBool("Start", false);
    }

    IEnumerator Check()
    {
        var request = new FaceVerifyRequest { hash = hash, userType = s.biometric.userType ?? "", sceneOrgCode = sr.orgCode ?? "" };
        ApiReply? reply = null;
        // Waits for the whole call. Post invokes the callback only when an answer came, so a null
        // reply afterwards means a transport failure.
        yield return ApiCall.Post(ApiCall.Platform("verifyFace"), request, r => reply = r);
        // The same text is read in two shapes, since a refusal carries a description and a verdict
        // carries the verified flag. The response code below decides which one counts.
        if (reply == null
            || !ApiCall.TryDecode<FaceVerifyResponseSuccess>(reply, "verifyFace", out var success)
            || !ApiCall.TryDecode<FaceVerifyResponseError>(reply, "verifyFace", out var error))
            yield break;
        verdict = success;
        // A refusal means no comparison result: the server's own description is shown on grey
        // instead of a red "Failure".
        if (error.responseCode == ResponseEnvelope.Refused)
        {
            Label(error.responseDescription, Grey);
            isReady = true;
            // Runs as a separate routine, so fetching the clip does not lengthen the pause that
            // follows.
            StartRoutine(Sound(s.biometric.failureSound));
            yield return Wait.Seconds(0.5f);
            StopAnimation();
            PlayOutcome(Failure);
        }
        else if (success.responseCode == ResponseEnvelope.Done && success.verified)
        {
            Label("Success", Green);
            StartRoutine(Sound(s.biometric.successSound));
            StopAnimation();
            yield return Wait.Seconds(0.5f);
            PlayOutcome(Success);
            isReady = true;
        }
        else if (success.responseCode == ResponseEnvelope.Done)
        {
            Label("Failure", Red);
            StartRoutine(Sound(s.biometric.failureSound));
            yield return Wait.Seconds(0.5f);
            StopAnimation();
            PlayOutcome(Failure);
            isReady = true;
        }
        Closing();
    }

    /// <summary>
    /// Outcome names given to the dispatcher. A refused check also plays Failure, so scenes see two
    /// outcomes although the label has three colours.
    /// </summary>
    public const string Success = "Success", Failure = "Failure";

    /// <summary>The stand's outcome reactions, through the scene's dispatcher.</summary>
    void PlayOutcome(string outcome) => Venue.Client.Interactions.SceneReactionDispatcher.PlayReactions(s, outcome, Node);

    /// <summary>
    /// The background belongs to the parent of the text node, and that parent is what gets shown
    /// here and hidden again by ClearLater.
    /// </summary>
    void Label(string text, Color background)
    {
        if (verificationText == null) return;
        verificationText.Text = text;
        verificationText.Color = Color.White;
        var back = verificationText.Node.Parent?.GetComponent<Image>();
        if (back != null) back.Color = background;
        verificationText.Node.Parent?.SetActive(true);
    }

    void Closing()
    {
        // Inactive groups are searched too. The layout is rebuilt at once because the verdict
        // texts differ in length.
        var group = Node.GetComponentInChildren<HorizontalLayoutGroup>(includeInactive: true);
        var rect = group?.GetComponent<RectTransform>();
        if (rect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        StartRoutine(ClearLater());
    }

    IEnumerator ClearLater()
    {
        yield return Wait.Seconds(6f);
        verificationText?.Node.Parent?.SetActive(false);
        if (userImage?.GetComponent<MeshRenderer>()?.SharedMaterial is { } m) m.MainTexture = null;
    }

    // A sound is played only when it arrived: an error page is no sound.
    IEnumerator Sound(string? url)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        using var web = WebRequest.GetAudioClip(url);
        yield return web.Send();
        if (web.Result != WebResult.Success || web.AudioClip == null) yield break;
        GetComponent<AudioSource>()?.PlayOneShot(web.AudioClip);
    }
}
