/*
 * Runs one chat panel, turning sent and received text into bubbles through AddBubble. Start wires
 * the mic buttons, while SetDelegates binds a record and wires the input, send and back controls.
 * The isBot flag switches sending, receiving and recording between the assistant and a peer. After
 * a recording, SendRequestTranslateAudio puts the transcript in the input and its hash in _source,
 * which the send listeners read. Typing dots move in Update, but the mic pulse is a routine;
 * StartTyping, StopTyping and StopMicPressAnimation stop all routines of this component, so each
 * of them also ends the pulse.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.Routines;
using Venue.Engine.Serialization;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Conversation;

/// <summary>
/// One private chat panel (also the assistant's panel): bubbles, sending, the typing dots, the mic pulse
/// and the transcription of a recording made in the panel.
/// </summary>
public sealed class ChatPanelRefrences : Component
{
    /// <summary>The record the panel is bound to; its user id receives what the panel sends.</summary>
    public CommRequest c = new();
    public Node? contact;
    public Label? userName;
    public Image? profilePic, myImage;
    public Button? backButton, sendButton, micButton, MicRedButton;
    public InputField? inputField;
    public Node? contentPanel;
    public ScrollRect? scrollRect;
    public Node? send_Template, recieve_Template, BotNotification_Template;
    /// <summary>The hash of a transcribed recording waiting to go out as a voice message.</summary>
    public string _source = "";
    public bool isBot;
    /// <summary>
    /// Its _id accompanies the assistant's chat messages to the hub; with no scene set, an empty id
    /// is sent.
    /// </summary>
    public Venue.Client.Scenes.sceneObject? s;
    /// <summary>
    /// Reset to false when an answer with a mute button arrives. HideMuteWhenSilent waits for it to
    /// become true before the end of playback counts.
    /// </summary>
    public bool StartAudioStopCount;
    public Node? lastRecievedChat;
    public Node? typingIndicatorParent;
    public List<Node> typingIndicator = new();
    /// <summary>
    /// Resting positions of the typing dots, matched to typingIndicator by index; loops over the
    /// two stop at the shorter list.
    /// </summary>
    public List<Vector3> originalPositions = new();
    public bool isTyping;
    public float waveSpeed = 2f, waveHeight = 0.5f;
    public List<Node> MicRecordIndicator = new();
    /// <summary>
    /// Keeps the MicPulse loop going. It is set when the pulse starts, which is after the recorder
    /// was told to stop, so it does not tell whether audio is being captured.
    /// </summary>
    public bool isRecording;
    /// <summary>
    /// Used in preference to WSClient.instance when set.
    /// </summary>
    public WSClient? ws;

    float _typingStart;

    protected override void Start()
    {
        // Bound here, on the panel itself: a template's listeners would still call the template.
        micButton?.OnClick.AddListener(OnPressMicButton);
        MicRedButton?.OnClick.AddListener(OnReleaseMicButton);
        // Puts the panel in its idle state. The permission check has to come after it, because
        // StopTyping ends in StopMicPressAnimation, which shows the mic button.
        StopTyping();
        if (PermissionsController.instance?.sceneResponse?.permissions?.settings?.genAI?.notAllowed == true)
        {
            DebugController.Log("Disabling Mic button because GenAI is disabled");
            micButton?.Node.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (!isTyping) return;
        // Time since StartTyping, so the wave starts from the same phase each time. Each dot runs
        // 0.2 s ahead of the one before: with the default speed and height, dot 1 at t = 0 sits
        // 0.5 * sin(0.4), about 0.19, above its resting place.
        float t = (float)Runtime.Time.TimeSinceStart - _typingStart;
        for (int i = 0; i < typingIndicator.Count && i < originalPositions.Count; i++)
        {
            if (!typingIndicator[i].IsAlive()) continue;
            typingIndicator[i].LocalPosition = originalPositions[i] + new Vector3(0, waveHeight * MathF.Sin((i * 0.2f + t) * waveSpeed), 0);
        }
    }

    /// <summary>Binds the panel to <paramref name="record"/> and its controls to the panel's actions.</summary>
    public void SetDelegates(CommRequest record)
    {
        c = record ?? new CommRequest();
        if (inputField != null)
        {
            // Old listeners are cleared so that binding the panel again does not send a message
            // twice. The new ones read _source when they fire, so a hash stored after binding is
            // still picked up.
            inputField.OnSubmit.RemoveAllListeners();
            inputField.OnValueChanged.RemoveAllListeners();
            inputField.OnEndEdit.RemoveAllListeners();
            inputField.OnSubmit.AddListener(_ => OnPressEnterButton(_source));
            inputField.OnValueChanged.AddListener(_ => { SetMovementLock(); CheckDynamicBoxHeight(); });
            inputField.OnEndEdit.AddListener(_ => SetMovementLockOFF());
        }
        sendButton?.OnClick.RemoveAllListeners();
        sendButton?.OnClick.AddListener(() => OnPressSend(_source));
        backButton?.OnClick.RemoveAllListeners();
        backButton?.OnClick.AddListener(OnPressBack);
        if (userName != null) userName.Text = c.username ?? "";
    }

    /// <summary>
    /// Taken on each change of the input's text and released when editing ends, on a send by
    /// button, on going back and whenever SetVerticalLayoutScroll runs.
    /// </summary>
    public void SetMovementLock()
    {
        if (Inputs() is { } inputs) inputs.movementLocked = true;
    }

    public void SetMovementLockOFF()
    {
        if (Inputs() is { } inputs) inputs.movementLocked = false;
    }

    /// <summary>
    /// Looked up on every call rather than cached; when no such object is found, locking and
    /// unlocking do nothing.
    /// </summary>
    StarterAssetsInputs? Inputs() => Runtime.FindObjectOfType<StarterAssetsInputs>();

    public void OnPressSend(string? source) => Send(source ?? "", fromButton: true);

    public void OnPressEnterButton(string? source) => Send(source ?? "", fromButton: false);

    /// <summary>
    /// Common path of the button and the enter key. The text is read first because
    /// SetVerticalLayoutScroll empties the input at the end. Empty text sends nothing, though a
    /// button press has released the movement lock by then.
    /// </summary>
    void Send(string source, bool fromButton)
    {
        if (fromButton) SetMovementLockOFF();
        var text = inputField?.Text ?? "";
        if (text.Length == 0) return;
        AddBubble(send_Template, text, myImage, "You");
        var hub = ws ?? WSClient.instance;
        if (isBot)
        {
            if (fromButton) BotHandler.instance?.SendBotMessage(false);
            hub?.SendBotChatMessage(text, hub.UserID, s?._id ?? "");
        }
        else
        {
            // A non-empty source means the text came from a recording, so it goes out as a voice
            // message with that hash. The hash is then cleared so that the next typed message is
            // not sent as voice.
            if (source.Length == 0) hub?.SendChatMessage(text, c.userID ?? "");
            else hub?.SendVoiceChatMessage(text, c.userID ?? "", source);
            _source = "";
            inputField?.ActivateInputField();
        }
        SetVerticalLayoutScroll(0);
    }

    /// <summary>Shows a received text as a bubble (as text: a peer's markup is not applied).</summary>
    public void OnRecieve(string? text, bool isEform)
    {
        if (string.IsNullOrEmpty(text)) return;
        var bubble = AddBubble(recieve_Template, text, profilePic, c.username ?? "");
        // The mute button is offered only for an assistant answer flagged isEform, and only if the
        // bubble's template has one.
        if (isBot && isEform && bubble?.GetComponent<ChatInternalComponents>()?.botMuteButton is { } mute)
        {
            // The spoken answer's mute: pressed it stops the answer; it goes by itself once the answer has played.
            StartAudioStopCount = false;
            mute.Node.SetActive(true);
            mute.OnClick.AddListener(() =>
            {
                BotHandler.instance?.StopAnswerAudio();
                mute.Node.SetActive(false);
            });
            // The wait runs on the assistant: the panel's own routines end with its typing dots, right after an answer.
            if (BotHandler.instance is { } bot && bot.Node.ActiveInHierarchy) bot.StartRoutine(HideMuteWhenSilent(mute));
        }
        if (isBot && bubble != null)
        {
            var hub = ws ?? WSClient.instance;
            // The answer is passed to the hub as well, with the scene's id in the place where Send
            // puts the user's id.
            hub?.SendBotChatMessage(text, s?._id ?? "", s?._id ?? "");
        }
        SetVerticalLayoutScroll(0);
        lastRecievedChat = bubble;
    }

    /// <summary>
    /// Both conditions must hold: the flag has been raised and no answer is playing. A missing
    /// BotHandler counts as not playing. The bubble may be gone by then, hence the check that the
    /// button is alive.
    /// </summary>
    IEnumerator HideMuteWhenSilent(Button mute)
    {
        while (!(StartAudioStopCount && BotHandler.instance?.AnswerPlaying != true)) yield return null;
        if (mute.IsAlive()) mute.Node.SetActive(false);
    }

    /// <summary>
    /// Clones the template into the content panel and fills whichever parts it has. Returns null
    /// when the template or the content panel is missing, so callers must allow for no bubble.
    /// </summary>
    Node? AddBubble(Node? template, string text, Image? picture, string name)
    {
        if (template == null || contentPanel == null) return null;
        var bubble = Runtime.Instantiate(template, contentPanel);
        bubble.SetActive(true);
        if (bubble.GetComponent<ChatInternalComponents>() is { } parts)
        {
            if (parts.messageBox != null)
            {
                // Rich text is switched off before the text is set, so tags in a message appear as
                // plain characters.
                parts.messageBox.RichText = false;
                parts.messageBox.Text = text;
            }
            if (parts.timeStamp != null) parts.timeStamp.Text = DateTime.Now.ToString(CultureInfo.InvariantCulture);
            if (parts.nameText != null)
            {
                parts.nameText.RichText = false;
                parts.nameText.Text = name;
            }
            if (parts.userImage != null && picture != null) parts.userImage.Sprite = picture.Sprite;
            // Has to follow the text assignment, since the needed height is measured from the
            // message.
            FitToMessage(parts);
        }
        return bubble;
    }

    /// <summary>
    /// The bubble grows by what its message needs beyond the template's box, so the name stays above the
    /// message and the time below its last line (a long answer ran over the time).
    /// </summary>
    static void FitToMessage(ChatInternalComponents parts)
    {
        if (parts.messageBox is not { } message || message.Node.Parent?.GetComponent<RectTransform>() is not { } box) return;
        var text = message.RectTransform;
        // Only the shortfall is added, so bubbles never shrink below the template. A text box 40
        // high whose message needs 100 gives 60, and the text, its parent box and the bubble's row
        // each grow by 60; a message needing 30 gives 0 and leaves everything alone.
        float grow = MathF.Max(0, message.PreferredHeightAt(text.SizeDelta.X) - text.SizeDelta.Y);
        if (grow <= 0) return;
        text.SizeDelta += new Vector2(0, grow);
        box.SizeDelta += new Vector2(0, grow);
        if (parts.GetComponent<RectTransform>() is { } row) row.SizeDelta += new Vector2(0, grow);
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
    }

    /// <summary>Adds the assistant's notice bubble, which goes again after 10 s.</summary>
    public void SetBotNotifications()
    {
        if (BotNotification_Template == null || contentPanel == null) return;
        var notice = Runtime.Instantiate(BotNotification_Template, contentPanel);
        // Activation starts the timer in NotificationInternalComponents.OnEnable, which later
        // deactivates the notice without destroying it.
        notice.SetActive(true);
        if (notice.GetComponent<NotificationInternalComponents>() is { userImage: { } image } && profilePic != null) image.Sprite = profilePic.Sprite;
        SetVerticalLayoutScroll(0);
    }

    /// <summary>Empties the input, releases the movement lock, lays the bubbles out and scrolls to <paramref name="srollValue"/>.</summary>
    public void SetVerticalLayoutScroll(float srollValue)
    {
        try
        {
            inputField?.SetTextWithoutNotify("");
            SetMovementLockOFF();
            // The layout is rebuilt before the scroll position is set, so that the position
            // applies to the content height with the newest bubble included.
            if (contentPanel?.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            if (scrollRect != null) scrollRect.VerticalNormalizedPosition = srollValue;
        }
        catch (Exception)
        {
            // A half-built panel is laid out on the next refresh.
        }
    }

    public void OnPressBack()
    {
        SetMovementLockOFF();
        StopTyping();
        // Inactive objects are searched too, so the handler is found even while its own node is
        // hidden. The panel hides itself last, after its typing and mic state has been reset.
        var handler = Runtime.FindObjectOfType<ChatHandler>(includeInactive: true);
        handler?.contactsPanel?.SetActive(true);
        handler?.canvasInteractable?.SetActive(false);
        Node.SetActive(false);
    }

    public void StartTyping()
    {
        StopAllRoutines();
        typingIndicatorParent?.SetActive(true);
        // Update offsets the dots from these positions and StopTyping puts them back, so they are
        // captured before isTyping lets Update move anything.
        originalPositions = typingIndicator.Select(d => d.LocalPosition).ToList();
        _typingStart = (float)Runtime.Time.TimeSinceStart;
        isTyping = true;
    }

    public void StopTyping()
    {
        StopAllRoutines();
        // Positions are restored only if the dots were moving; before the first StartTyping there
        // is nothing captured to restore.
        if (isTyping)
            for (int i = 0; i < typingIndicator.Count && i < originalPositions.Count; i++)
                if (typingIndicator[i].IsAlive()) typingIndicator[i].LocalPosition = originalPositions[i];
        isTyping = false;
        typingIndicatorParent?.SetActive(false);
        isRecording = false;
        StopMicPressAnimation();
    }

    // ---- Voice ----

    public void OnPressMicButton()
    {
        var recorder = Recorder();
        if (recorder == null) return;
        ToggleMicButton();
        recorder.StartRecording(isBot ? RecordingContext.BOT : RecordingContext.Chat);
        if (!recorder.isRecording) StopMicPressAnimation();
    }

    /// <summary>
    /// Stops the recording and starts the pulse, which then runs while the transcript is awaited;
    /// SendRequestTranslateAudio ends it once the text is in.
    /// </summary>
    public void OnReleaseMicButton()
    {
        Recorder()?.StopRecording(isBot ? RecordingContext.BOT : RecordingContext.Chat);
        StartMicPressAnimation();
    }

    /// <summary>
    /// Finds the recorder on this node and, the first time, hooks its refusals up to ShowNotice.
    /// Fetching it here before StartRecording means a refusal of the very first recording is
    /// already heard.
    /// </summary>
    Audio? Recorder()
    {
        var recorder = GetComponent<Audio>();
        if (recorder != null && !_refusalShown)
        {
            _refusalShown = true;
            recorder.RecordingRefused += reason => ShowNotice(reason);
        }
        return recorder;
    }

    /// <summary>
    /// True once the refusal handler is attached, which keeps a reason from being shown several
    /// times; it does not mean a notice has appeared.
    /// </summary>
    bool _refusalShown;

    /// <summary>A line of the client's own in the panel (why nothing was recorded, why nothing was transcribed).</summary>
    public void ShowNotice(string text)
    {
        var bubble = AddBubble(recieve_Template, text, null, "");
        if (bubble?.GetComponent<ChatInternalComponents>()?.nameText is { } name) name.Text = "Notice";
        SetVerticalLayoutScroll(0);
    }

    public void ToggleMicButton()
    {
        MicRedButton?.Node.SetActive(true);
        micButton?.Node.SetActive(false);
    }

    public void StartMicPressAnimation()
    {
        isRecording = true;
        StartRoutine(MicPulse());
    }

    /// <summary>
    /// Hides both mic buttons, then scales the first indicator up and down, one second per cycle.
    /// Without a living indicator it ends at once, and the buttons stay hidden until
    /// StopMicPressAnimation shows the mic again.
    /// </summary>
    IEnumerator MicPulse()
    {
        micButton?.Node.SetActive(false);
        MicRedButton?.Node.SetActive(false);
        if (MicRecordIndicator.Count == 0 || !MicRecordIndicator[0].IsAlive()) yield break;
        var dot = MicRecordIndicator[0];
        while (isRecording)
        {
            dot.LocalScale = Vector3.Zero;
            yield return Grow(dot, 0f, 1f);
            yield return Grow(dot, 1f, 0f);
        }
    }

    static IEnumerator Grow(Node dot, float from, float to)
    {
        float t = 0;
        while (t < 0.5f)
        {
            t += dot.Runtime.Time.DeltaTime;
            // The fraction is capped at 1 so the last step lands exactly on the target. With
            // frames of 0.2 s, growing from 0 to 1 gives 0.4, 0.8 and 1.
            dot.LocalScale = new Vector3(from + (to - from) * Math.Min(1f, t / 0.5f));
            yield return null;
        }
    }

    public void StopMicPressAnimation()
    {
        StopAllRoutines();
        MicRedButton?.Node.SetActive(false);
        micButton?.Node.SetActive(true);
        // Done after the routines are stopped, so the pulse cannot scale the dot up again.
        if (MicRecordIndicator.Count > 0 && MicRecordIndicator[0].IsAlive()) MicRecordIndicator[0].LocalScale = Vector3.Zero;
    }

    /// <summary>Transcribes an uploaded recording of this panel into its input field.</summary>
    public IEnumerator SendRequestTranslateAudio(string audioHash)
    {
        var scene = PermissionsController.instance?.sceneResponse;
        // Translation is requested only if the scene's settings explicitly allow it; a missing
        // scene or setting counts as false.
        var body = new TranslateAudioRequest { audioHash = audioHash ?? "", translate = scene?.permissions?.settings?.genAI?.allowed ?? false };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("translateAudio"), body, r => reply = r);
        if (reply == null || !Json.TryFromJson<TranslateAudioResponse>(reply.text, out var answer)) yield break;
        if (answer.responseCode != 200)
        {
            // Said, not silent: the pulse would otherwise run with no word why.
            if (!string.IsNullOrEmpty(answer.responseDescription)) ShowNotice(answer.responseDescription);
            yield break;
        }
        var transcript = answer.data?.text ?? "";
        if (isBot && BotHandler.instance is { } bot) bot.questionText = transcript;
        if (transcript.Length == 0)
        {
            inputField?.SetTextWithoutNotify("");
            _source = "";
        }
        else
        {
            // Set without notifying, so the value listener does not take the movement lock for
            // text the user did not type.
            inputField?.SetTextWithoutNotify(transcript);
            _source = answer.data?.hashOfFile ?? "";
        }
        isRecording = false;
        // Kept last because it stops every routine on this component, which would include this one
        // if it was started here.
        StopMicPressAnimation();
    }

    /// <summary>The input box grows with its text up to 50 characters.</summary>
    public void CheckDynamicBoxHeight()
    {
        if (inputField == null) return;
        // At 49 characters both size fitters are on, at 50 both are off. They are switched only as
        // a pair, when the input and its parent each have one.
        bool fit = inputField.Text.Length < 50;
        if (inputField.GetComponent<ContentSizeFitter>() is { } own && inputField.Node.Parent?.GetComponent<ContentSizeFitter>() is { } parent)
            own.Enabled = parent.Enabled = fit;
    }
}
