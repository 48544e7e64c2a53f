/*
 * Takes a visitor's typed or spoken feedback from a 3D button to the server and shows the outcome
 * in the scene. FeedbackOnClick receives the presses and calls the FeedbackAndComplain on its
 * parent node. Typed text passes through ComplaintAndFeedbackCanvas, whose Submit hands the input
 * field back to the kiosk; for speech, SendRequestTranslateAudio exchanges an audio hash for text.
 * Both paths end in SendComplaintAndFeedbackRequest, which reads the object id from s and the kind
 * from msgType, so these must be set before sending. The canvas is shared, so a kiosk that opens
 * it also claims it.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Conversation;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// A feedback and complaint kiosk: a typed message through the scene's text canvas, or a spoken one that is
/// recorded, transcribed and sent like a typed one, both to "setUserFeedback" with the kiosk's object id. On a
/// happiness meter the kiosk is the meter's feedback part and folds the meter's feedback group away when done.
/// </summary>
public sealed class FeedbackAndComplain : Component
{
    public const string SpawnType = "complain/feedback";
    public const string Operation = "setUserFeedback";
    public const string TranscriptionFailed = "Something Went Wrong";
    public const string NotSent = "Your message could not be sent. Please try again.";
    public const float NoticeSeconds = 3f, CollapseSeconds = 0.3f;
    /// <summary>
    /// Name of the group's node under the meter, also used by HappinessMeterAPICall to build lookup
    /// paths. It must match the model's node exactly, or Find returns nothing and the group neither
    /// opens nor folds.
    /// </summary>
    public const string FeedbackGroup = "Happiness Meter & Feedback (2)";

    public ComplaintAndFeedbackCanvas? complaintAndFeedbackCanvas;
    /// <summary>
    /// Its _id goes out as objectID. Spawn and HappinessMeterHandler replace this empty object with
    /// the scene's own.
    /// </summary>
    public sceneObject s = new();
    public string? fileHash;
    /// <summary>
    /// Sent as the request's type: opening the text canvas sets "text", starting a recording sets
    /// "audio".
    /// </summary>
    public string msgType = "audio";
    public Node? textButton, loadingCircleText, voiceButton, loadingCircleVoice, videoButton, loadingCircleVideo;
    public bool isHappinessMeter;
    /// <summary>
    /// HappinessMeterAPICall tints the first three of these in the colour of the pressed mood.
    /// </summary>
    public List<Node> _IconObject = new();

    /// <summary>The kiosk templates by template number (1 first).</summary>
    public static readonly string[] feedbackComplaintObject = [Templates.FeedbackKiosk.Kiosk];

    /// <summary>
    /// Text that is not a number falls back to template 1. A number outside the array, such as 0 or
    /// 2 with its single entry, leaves the new node without a kiosk.
    /// </summary>
    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        var runtime = step.Scene.Runtime;
        Templates.FeedbackKiosk.Register(runtime);
        int template = int.TryParse(step.Object.template, out var t) ? t : 1;
        if (template < 1 || template > feedbackComplaintObject.Length) return;
        var kiosk = runtime.Templates.Instantiate(feedbackComplaintObject[template - 1], node);
        if (kiosk == null) return;
        // The kiosk takes over the spawn node's name and drops its own rotation and scale, so the
        // spawn node alone decides how it is turned and sized.
        kiosk.Name = node.Name;
        kiosk.LocalRotation = Quaternion.Identity;
        kiosk.LocalScale = Vector3.One;
        var canvas = SceneCanvas(runtime);
        var first = runtime.FindObjectOfType<FeedbackAndComplain>(includeInactive: true);
        canvas.feedbackAndComplain = first;
        if (first != null) first.s = step.Object;
    }

    protected override void Start() => complaintAndFeedbackCanvas = SceneCanvas(Runtime);

    /// <summary>The scene's text canvas, made on the scene's root when no kiosk has made it yet (a meter alone).</summary>
    static ComplaintAndFeedbackCanvas SceneCanvas(Venue.Engine.Loop.Runtime runtime) =>
        runtime.FindObjectOfType<ComplaintAndFeedbackCanvas>(includeInactive: true)
        ?? Templates.FeedbackKiosk.BuildCanvas(SceneManagement.instance?.Node ?? new Node("Feedback"));

    /// <summary>
    /// Looks the canvas up again when the cached one is unset or destroyed, so callers need not
    /// depend on Start having run.
    /// </summary>
    ComplaintAndFeedbackCanvas Canvas() =>
        complaintAndFeedbackCanvas.IsAlive() ? complaintAndFeedbackCanvas! : complaintAndFeedbackCanvas = SceneCanvas(Runtime);

    /// <summary>
    /// Leaves the field's text alone, so a message put back after a failed send is there again when
    /// the visitor reopens the canvas.
    /// </summary>
    public void OpenComplainAndFeedbackCanvas()
    {
        var canvas = Canvas();
        // What is typed now belongs to this kiosk, also where the scene has more than one.
        canvas.feedbackAndComplain = this;
        canvas.Node.SetActive(true);
        canvas.textPanel?.SetActive(true);
        canvas.inputField?.Node.SetActive(true);
        if (canvas.infoText != null) canvas.infoText.Text = "";
        msgType = "text";
    }

    public void CloseComplainAndFeedbackCanvas()
    {
        var canvas = Canvas();
        canvas.textPanel?.SetActive(false);
        canvas.inputField?.Node.SetActive(false);
        if (canvas.infoText != null) canvas.infoText.Text = "";
    }

    /// <summary>
    /// The text is read here, before the routine starts, so the caller may clear the field straight
    /// afterwards, as Submit does.
    /// </summary>
    public void SubmitComplaintOrFeedback(InputField? input) =>
        StartRoutine(SendComplaintAndFeedbackRequest(input?.Text ?? ""));

    /// <summary>
    /// Sends one message and waits for the reply, which the callback stores in a local. Typed
    /// messages and transcripts both come here; msgType tells them apart.
    /// </summary>
    public IEnumerator SendComplaintAndFeedbackRequest(string text)
    {
        var hub = WSClient.instance;
        var request = new ComplaintAndFeedbackRequest
        {
            sessionID = hub?.sessionID ?? "", message = text, sceneID = hub?.sceneID ?? "", objectID = s._id ?? "", type = msgType, fileHash = fileHash,
        };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), request, r => reply = r);
        if (reply == null)
        {
            // No answer: the message is kept in the text box and the buttons come back, with a word why.
            Canvas().inputField?.SetTextWithoutNotify(text);
            RestoreButtons();
            yield return Notice(NotSent);
            yield break;
        }
        if (!Json.TryFromJson<ComplaintAndFeedbackResponse>(reply.text, out var answer)) yield break;
        if (answer.responseCode is not (200 or 201)) yield break;
        // A meter folds its group and shows the moods again, while a standalone kiosk gets its own
        // buttons back.
        if (isHappinessMeter) CollapseFeedbackGroup();
        else RestoreButtons();
        var description = answer.responseDescription ?? "";
        // A 200 without a description ends silently; a 201 on a meter opens the panel even when
        // the description is empty.
        if (description.Length > 0 || (answer.responseCode == 201 && isHappinessMeter)) yield return Notice(description);
    }

    /// <summary>
    /// Posts the hash and, on a 200, passes the transcript to SendComplaintAndFeedbackRequest
    /// within the same routine. Translation is requested only when the scene's genAI setting allows
    /// it; a missing link in that chain counts as false.
    /// </summary>
    public IEnumerator SendRequestTranslateAudio(string hash)
    {
        var body = new TranslateAudioRequest
        {
            audioHash = hash ?? "",
            translate = SceneManagement.instance?.sceneResponse?.permissions?.settings?.genAI?.allowed ?? false,
        };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("translateAudio"), body, r => reply = r);
        if (reply == null) yield break;
        if (!Json.TryFromJson<TranslateAudioResponse>(reply.text, out var answer) || answer.responseCode != 200)
        {
            // Undoes what the second press of the voice button did, so the visitor can record
            // again.
            loadingCircleVoice?.SetActive(false);
            voiceButton?.SetActive(true);
            yield return Notice(TranscriptionFailed);
            yield break;
        }
        yield return SendComplaintAndFeedbackRequest(answer.data?.text ?? "");
    }

    /// <summary>
    /// Reverses the swap made on submit or at the end of a recording. Both pairs are reset because
    /// the send routine does not track which button began it.
    /// </summary>
    void RestoreButtons()
    {
        loadingCircleText?.SetActive(false);
        loadingCircleVoice?.SetActive(false);
        textButton?.SetActive(true);
        voiceButton?.SetActive(true);
    }

    /// <summary>
    /// Shows the text for NoticeSeconds and holds the calling routine that long; without a panel it
    /// returns at once.
    /// </summary>
    IEnumerator Notice(string text)
    {
        var canvas = Canvas();
        if (canvas.notificationPanel == null) yield break;
        canvas.Node.SetActive(true);
        if (canvas.notificationText != null) canvas.notificationText.Text = text;
        canvas.notificationPanel.SetActive(true);
        yield return Wait.Seconds(NoticeSeconds);
        // The scene may have been torn down during the wait, so the panel is checked before it is
        // touched.
        if (canvas.notificationPanel.IsAlive()) canvas.notificationPanel.SetActive(false);
    }

    /// <summary>Folds the meter's feedback group away and brings the mood buttons back.</summary>
    public void CollapseFeedbackGroup()
    {
        // Expects the meter to be the first child of the root, with the feedback group as its
        // fifth child (index 4).
        var top = Node.Root;
        if (top.ChildCount == 0) return;
        var meter = top.GetChild(0);
        for (int i = 0; i < meter.ChildCount; i++)
        {
            var child = meter.GetChild(i);
            if (i == 4)
            {
                // The empty path is the group itself. Its two displays shrink separately because
                // PlayAnimations also scales them separately; the trailing space belongs to the
                // node's name.
                foreach (var path in new[] { "", "/Skip display", "/Feed back Display " })
                    if (meter.Find(FeedbackGroup + path) is { } part) Tween.Scale(part, 0f, CollapseSeconds).SetEase(Ease.OutBounce);
            }
            else
            {
                // Undoes PlayAnimations: hidden moods and the title grow back to 1, and a pressed
                // "Angry" raised to 2.93 drops to height 0, keeping its X and Z.
                Tween.Scale(child, 1f, CollapseSeconds).SetEase(Ease.OutBounce);
                var p = child.LocalPosition;
                Tween.LocalMove(child, new Vector3(p.X, 0, p.Z), CollapseSeconds).SetEase(Ease.OutBounce);
            }
        }
    }
}

/// <summary>The scene's text entry for feedback: one for every kiosk, sending through the first kiosk found.</summary>
public sealed class ComplaintAndFeedbackCanvas : Component
{
    /// <summary>
    /// The kiosk that opened the canvas last, or the one Spawn assigned. Submit and Close search
    /// the scene when it is unset or destroyed.
    /// </summary>
    public FeedbackAndComplain? feedbackAndComplain;
    public Node? canvasInteractable, textPanel, notificationPanel;
    public InputField? inputField;
    public Button? submitButton, closeButton;
    public Label? infoText, notificationText;
    /// <summary>
    /// Keeps a repeated Start from adding the listeners twice, which would send each message twice.
    /// </summary>
    bool _listening;

    protected override void Start()
    {
        if (_listening) return;
        _listening = true;
        submitButton?.OnClick.AddListener(Submit);
        closeButton?.OnClick.AddListener(Close);
    }

    /// <summary>The submit of a binding made on the template (the host keyboard's Enter).</summary>
    public void SetSubmit() => Submit();

    /// <summary>
    /// The kiosk must get the field before it is emptied below, or it would send an empty message.
    /// The loading circle then stands in for the text button until RestoreButtons swaps them back.
    /// </summary>
    public void Submit()
    {
        var kiosk = feedbackAndComplain.IsAlive() ? feedbackAndComplain : Runtime.FindObjectOfType<FeedbackAndComplain>(includeInactive: true);
        kiosk?.SubmitComplaintOrFeedback(inputField);
        canvasInteractable?.SetActive(false);
        textPanel?.SetActive(false);
        kiosk?.loadingCircleText?.SetActive(true);
        kiosk?.textButton?.SetActive(false);
        inputField?.SetTextWithoutNotify("");
        inputField?.Node.SetActive(false);
    }

    void Close()
    {
        var kiosk = feedbackAndComplain.IsAlive() ? feedbackAndComplain : Runtime.FindObjectOfType<FeedbackAndComplain>(includeInactive: true);
        kiosk?.CloseComplainAndFeedbackCanvas();
        canvasInteractable?.SetActive(false);
    }
}

/// <summary>
/// A 3D button of a feedback kiosk: "skip" folds a meter's feedback group, the text button opens the text
/// canvas, the voice button starts and stops a recording (pulsing while a held press keeps it going).
/// </summary>
public sealed class FeedbackOnClick : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string Skip = "skip";
    public static readonly Color RecordingColour = new(0.85f, 0.15f, 0.15f, 1f);

    /// <summary>
    /// isVoiceClicked is true while a recording runs and decides whether a press starts or stops
    /// it.
    /// </summary>
    public bool isVoice, isHappinessMeter, isVoiceClicked;
    public Color materialColor;
    public float scaleSpeed = 3f, clickStartTime;
    public Vector3 defaultScale, targetScale;
    Vector3 _pulseTarget;
    Routine? _pulse;

    protected override void Start()
    {
        defaultScale = Node.LocalScale;
        targetScale = defaultScale * 1.2f;
        VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.feedbackOnClick = this);
    }

    /// <summary>
    /// The button has to be a direct child of the kiosk's node, since only the parent is searched.
    /// </summary>
    FeedbackAndComplain? Kiosk() => Node.Parent?.GetComponent<FeedbackAndComplain>();

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        // Set before the early exits below, because OnPointerUp measures the press from it for
        // every kind of button.
        clickStartTime = Time.Now;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (e.IsOverUi) return;
        var kiosk = Kiosk();
        if (Node.Name == Skip)
        {
            kiosk?.CollapseFeedbackGroup();
            return;
        }
        if (kiosk == null) return;
        if (!isVoice)
        {
            kiosk.OpenComplainAndFeedbackCanvas();
            kiosk.complaintAndFeedbackCanvas?.canvasInteractable?.SetActive(true);
            return;
        }
        // The recorder lives on the parent, so the second press finds the same one that the first
        // press started.
        var recorder = Node.Parent!.GetComponent<Audio>() ?? Node.Parent.AddComponent<Audio>();
        if (!isVoiceClicked)
        {
            kiosk.CloseComplainAndFeedbackCanvas();
            // Read again at each start, when no pulse is running, so StopPulse returns the button
            // to its present resting size.
            defaultScale = Node.LocalScale;
            StartPulse();
            kiosk.msgType = "audio";
            if (Renderer()?.Material is { } material)
            {
                // The old colour must be saved before the recording colour overwrites it; the
                // second press puts it back.
                materialColor = material.Color;
                material.Color = RecordingColour;
            }
            recorder.StartRecording(RecordingContext.Feedback);
            isVoiceClicked = true;
            return;
        }
        StopPulse();
        kiosk.loadingCircleVoice?.SetActive(true);
        if (Renderer()?.Material is { } own) own.Color = materialColor;
        recorder.StopRecording(RecordingContext.Feedback);
        Node.SetActive(false);
        if (isHappinessMeter)
        {
            // On a meter the whole kiosk disappears while the recording is processed. ToList takes
            // a copy, so the loop does not depend on the live child collection.
            foreach (var child in Node.Parent!.Children.ToList()) child.SetActive(false);
            if (Node.Parent.GetComponent<MeshRenderer>() is { } body) body.Enabled = false;
        }
        isVoiceClicked = false;
    }

    /// <summary>
    /// Only the pulse stops here; the recording goes on until the second press.
    /// </summary>
    public void OnPointerUp(PointerEventData e)
    {
        // A quick tap leaves no pulse; a press held for a second keeps it going until the second press.
        if (Time.Now - clickStartTime < 1f) StopPulse();
    }

    MeshRenderer? Renderer() => Node.GetComponent<MeshRenderer>() ?? Node.GetComponentInChildren<MeshRenderer>();

    void StartPulse()
    {
        // Ends any earlier pulse first, so two routines never drive the scale together.
        StopPulse();
        _pulseTarget = targetScale;
        _pulse = StartRoutine(Pulse());
    }

    void StopPulse()
    {
        if (_pulse != null) StopRoutine(_pulse);
        _pulse = null;
        Node.LocalScale = defaultScale;
    }

    /// <summary>
    /// Moves the scale at scaleSpeed units per second and turns round at each end. From (1,1,1) to
    /// (1.2,1.2,1.2) the distance is about 0.35, so at 60 frames a second, with steps of 0.05, one
    /// way takes about 7 frames.
    /// </summary>
    IEnumerator Pulse()
    {
        while (true)
        {
            var now = Node.LocalScale;
            var step = scaleSpeed * Time.DeltaTime;
            var to = _pulseTarget - now;
            // Landing on the target when it is within one step prevents overshoot and also avoids
            // normalising a zero vector, which would give NaN.
            Node.LocalScale = to.Length() <= step ? _pulseTarget : now + Vector3.Normalize(to) * step;
            if (Vector3.Distance(Node.LocalScale, _pulseTarget) < 0.01f) _pulseTarget = _pulseTarget == targetScale ? defaultScale : targetScale;
            yield return null;
        }
    }
}

/// <summary>
/// Body of the feedback post. The sender replaces missing strings with ""; only fileHash may stay
/// null.
/// </summary>
public sealed class ComplaintAndFeedbackRequest
{
    public string sessionID = "", message = "", sceneID = "", objectID = "", type = "";
    public string? fileHash;
}

/// <summary>
/// Only responseCode and responseDescription are used here. A code left at its default of 0 is
/// neither 200 nor 201, so such a reply counts as not accepted.
/// </summary>
public sealed class ComplaintAndFeedbackResponse
{
    public string? messageStatus, responseDescription, timestamp;
    public int responseCode;
}
