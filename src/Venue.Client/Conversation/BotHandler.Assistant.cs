/*
 * Runs the AI assistant's side of the bot: it builds a chat panel from the ordinary one, sends
 * questions to the server and acts out the replies. InitializeIntegratedBot must come first, since
 * it creates and wires the panel the other methods look up. SendBotMessage then starts one routine
 * that posts the question, shows the answer, starts its audio, plays the matching reactions and
 * finally closes the canvas. threadID carries the conversation from one reply to the next
 * question, and _answer holds the running routine so that cancelling can stop it. In VR mode the
 * panel moves to a world canvas and back.
 */
using System.Collections;
using Venue.Client.Core;
using Venue.Client.Interactions;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using System.Numerics;
using Venue.Engine.Audio;
using Venue.Engine.Headset;
using Venue.Engine.Net;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Conversation;

/// <summary>The "askQuestion" body.</summary>
public sealed class IntegratedBotRequest
{
    public string sceneID = "";
    public string botID = "";
    public string questionText = "";
    public bool audio = true;
    public string thread_id = "";
    public string sessionID = "";
}

public sealed class IntegratedBotResponse
{
    public string? messageStatus, responseDescription, timestamp;
    public BotData data = new();
    public int responseCode;
}

public sealed class BotData
{
    public string? Answer, TimeStamp, audioFilePath, context, thread_id;
}

// The AI assistant: its chat panel, questions within a thread, spoken answers and the reactions they name.
public sealed partial class BotHandler
{
    /// <summary>
    /// For this context a routed reaction waits behind a button in the chat; for others the server
    /// request goes out at once.
    /// </summary>
    public const string AgentContext = "AGENT";

    public IntegratedBotResponse? botResponse;
    public Node? botChatPanel;
    public string questionText = "";
    public Node? integratedBotCanvas;
    public Image? canvasPanelImage;
    public Sprite? sprite;
    public Node? botSummonButton;
    public Image? botSummonButtonImage;
    public string threadID = "";
    /// <summary>
    /// The latest question's routine, overwritten by each SendBotMessage and stopped by
    /// CancelButtonOnClick.
    /// </summary>
    Routine? _answer;

    /// <summary>
    /// Looked up afresh on each use, so a destroyed panel reads as null and callers need one null
    /// check.
    /// </summary>
    ChatPanelRefrences? Panel => botChatPanel.IsAlive() ? botChatPanel!.GetComponent<ChatPanelRefrences>() : null;
    IntegratedBotSpeechHandler? Canvas => integratedBotCanvas?.GetComponent<IntegratedBotSpeechHandler>();

    public void InitializeIntegratedBot()
    {
        StartForBotImage();
        botSummonButton?.SetActive(true);
        if (sceneObject != null)
        {
            // Both triggers are switched off before SetProximity is called.
            sceneObject.proximity = false;
            sceneObject.onClick = false;
        }
        SetProximity();
        integratedBotCanvas?.SetActive(true);

        var chat = Runtime.FindObjectOfType<ChatHandler>(includeInactive: true);
        // The panel is cloned once; a later call finds it alive and just wires it again. A chat
        // handler with a panel to copy must exist, otherwise the method stops below without wiring
        // the canvas buttons.
        if (chat?.chatPanel != null && !botChatPanel.IsAlive())
        {
            botChatPanel = Runtime.Instantiate(chat.chatPanel, chat.Node);
            botChatPanel.Name = "BotChatPanel";
            // A fresh node serves as the key, which registers the assistant's panel beside the
            // contacts' panels.
            chat.contactButtons[new Node("BotChatEntry", chat.Node)] = botChatPanel;
        }
        if (Panel is not { } panel) return;
        botChatPanel!.SetActive(false);
        if (botChatPanel.ChildCount > 2 && botChatPanel.GetChild(2).GetComponent<Label>() is { } title) title.Text = "Bot";
        panel.isBot = true;
        panel.s = sceneObject;
        // Covers an image that arrived before this panel existed; a later one is applied by the
        // callback in DownloadImage.
        if (sprite != null)
        {
            if (panel.profilePic != null) panel.profilePic.Sprite = sprite;
            if (botSummonButtonImage != null) botSummonButtonImage.Sprite = sprite;
        }
        if (panel.inputField is { } field)
        {
            // Listeners are cleared before being added so that a repeated initialisation does not
            // send a question twice.
            field.OnSubmit.RemoveAllListeners();
            field.OnValueChanged.RemoveAllListeners();
            field.OnEndEdit.RemoveAllListeners();
            field.OnSubmit.AddListener(_ =>
            {
                // Comes first because it reads the question from the input field, before the
                // panel's own Enter handling can touch that text.
                SendBotMessage(false);
                panel.OnPressEnterButton(null);
            });
            field.OnValueChanged.AddListener(_ => panel.SetMovementLock());
            field.OnEndEdit.AddListener(_ => panel.SetMovementLockOFF());
        }
        panel.sendButton?.OnClick.RemoveAllListeners();
        panel.sendButton?.OnClick.AddListener(() => panel.OnPressSend(null));
        panel.backButton?.OnClick.RemoveAllListeners();
        panel.backButton?.OnClick.AddListener(SetBotChatPanelInActive);
        if (Canvas is { } canvas)
        {
            canvas.chatButton?.OnClick.RemoveAllListeners();
            canvas.chatButton?.OnClick.AddListener(SetBotChatPanelActive);
            canvas.cancelButton?.OnClick.RemoveAllListeners();
            canvas.cancelButton?.OnClick.AddListener(CancelButtonOnClick);
        }
    }

    /// <summary>A spoken question: the assistant's panel opens and transcribes it into its field.</summary>
    public IEnumerator? TranscribeQuestion(string hash)
    {
        // Hands back the panel's routine for the caller to run, or null when there is no panel to
        // transcribe into.
        if (Panel is not { } panel) return null;
        botChatPanel!.SetActive(true);
        return panel.SendRequestTranslateAudio(hash);
    }

    public void StartForBotImage() => StartRoutine(DownloadImage(sceneObject?.glbImage ?? ""));

    IEnumerator DownloadImage(string url)
    {
        if (url.Length == 0) yield break;
        yield return GetImageFileRequest(url, texture =>
        {
            // The sprite is kept in the field as well, so a panel created later can still get it.
            sprite = new Sprite(texture);
            if (canvasPanelImage != null) canvasPanelImage.Sprite = sprite;
            if (Panel is { } panel)
            {
                if (panel.profilePic != null) panel.profilePic.Sprite = sprite;
                if (panel.myImage != null) panel.myImage.Sprite = sprite;
            }
        });
    }

    static IEnumerator GetImageFileRequest(string url, Action<Venue.Engine.Rendering.Texture> callback)
    {
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        if (web.Result != WebResult.Success || web.Texture == null)
        {
            DebugController.LogError("Error downloading image: " + web.Error);
            yield break;
        }
        // The callback runs before the request is disposed, and an exception in it is logged
        // instead of breaking the routine.
        try
        {
            callback(web.Texture);
        }
        catch (Exception e)
        {
            DebugController.LogError("Bot Handler GetImageFileRequest Exception: " + e.Message);
        }
    }

    public void SetBotChatPanelActive()
    {
        if (!botChatPanel.IsAlive()) return;
        botChatPanel!.SetActive(true);
        // PlaceChatPanel is true just for the VR canvas, so no controller pointer is added on a
        // flat screen.
        if (PlaceChatPanel()) MakeChatPanelPointable();
        var hud = HandleButtons.Instance;
        if (hud != null)
        {
            hud.emotePanel?.SetActive(false);
            hud.checkIfEmoteOpen = false;
        }
        var greeting = sceneObject?.knowledgeBaseGreeting ?? "";
        // The greeting is given once. If the text or the clips are missing the flag stays set, and
        // a later opening can still greet.
        if (greeting.Length > 0 && audioClips.Count > 0 && playHelloAudio)
        {
            PlayWelcome();
            playHelloAudio = false;
            // For a visitor called Ana, "Hello {{Name}}" becomes "Hello Ana"; without a known name
            // the placeholder is simply removed.
            Panel?.OnRecieve(greeting.Replace("{{Name}}", WSClient.instance?.myAvatarName ?? "", StringComparison.Ordinal), false);
        }
    }

    /// <summary>Where the ray meets the assistant panel: a box on its plane about the panel's middle, in metres.</summary>
    public static readonly Vector3 ChatPanelClipCenter = new(-0.21f, 0.09f, 0), ChatPanelClipSize = new(0.5f, 0.21f, 0.05f);

    /// <summary>
    /// The screen parent and, below it, the screen layout are saved on the way into VR and read on
    /// the way back.
    /// </summary>
    Node? _chatPanelHome;
    (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 At)? _chatPanelRect;

    /// <summary>
    /// A headset has no screen: in VR mode the assistant panel stands on the headset's world canvas, and goes back
    /// to its screen place when VR mode ends. True while it is on the world canvas.
    /// </summary>
    bool PlaceChatPanel()
    {
        var panel = botChatPanel!;
        var rect = panel.GetComponent<RectTransform>();
        if (VR.VRManager.Instance is { IsVRMode: true, assistantPanelCanvas: { } world } && world.IsAlive())
        {
            // Already on the world canvas: returning here keeps the saved home from being
            // overwritten with the VR canvas itself.
            if (panel.Parent == world.Node) return true;
            _chatPanelHome = panel.Parent;
            if (rect != null)
            {
                _chatPanelRect = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition);
                // Anchors and pivot go to the middle, so a zero anchored position centres the
                // panel on the world canvas.
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = Vector2.Zero;
            }
            panel.SetParent(world.Node, keepWorldPose: false);
            return true;
        }
        // Applies only after an earlier move to VR; a panel that never left its screen place is
        // not touched.
        if (_chatPanelHome.IsAlive() && panel.Parent != _chatPanelHome)
        {
            panel.SetParent(_chatPanelHome, keepWorldPose: false);
            // Restored after the parent is set, because anchors and anchored position are relative
            // to the parent.
            if (rect != null && _chatPanelRect is { } was) (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition) = (was.Min, was.Max, was.Pivot, was.At);
        }
        return false;
    }

    /// <summary>
    /// The controllers point at the panel: its canvas gets a plane surface (once), and the panel a copy of the hub's
    /// canvas pointer, bound to that canvas and that plane (one more copy each opening).
    /// </summary>
    void MakeChatPanelPointable()
    {
        var panel = botChatPanel!;
        if (panel.Parent is not { } parent) return;
        // The plane belongs to the parent canvas and is reused if present, while the pointer made
        // next hangs under the panel.
        var plane = parent.GetComponent<PlaneSurface>() ?? parent.AddComponent<PlaneSurface>();
        var pointer = Runtime.Templates.Instantiate(WSClient.instance?.canvasInteractableVRPref ?? WSClient.CanvasInteractableVRTemplate, panel);
        if (pointer == null) return;
        if (pointer.GetComponent<PointableCanvas>() is { } pointable) pointable.Canvas = parent.GetComponent<Canvas>();
        if (pointer.ChildCount > 0 && pointer.GetChild(0).GetComponent<ClippedPlaneSurface>() is { } clipped)
        {
            clipped.Surface = plane;
            clipped.ClipCenter = ChatPanelClipCenter;
            clipped.ClipSize = ChatPanelClipSize;
        }
    }

    /// <summary>An open panel follows a switch of VR mode (a spoken question opens it without the opening above).</summary>
    void KeepChatPanelPlaced()
    {
        if (botChatPanel is not { ActiveSelf: true } panel || !panel.IsAlive()) return;
        // Looks for an existing pointer, inactive ones included, so repeated calls do not pile up
        // copies.
        if (PlaceChatPanel() && panel.GetComponentInChildren<PointableCanvas>(includeInactive: true) == null) MakeChatPanelPointable();
    }

    public void SetBotChatPanelInActive()
    {
        // Typing sets the movement lock, so closing the panel has to release it or the visitor
        // could remain unable to move.
        Panel?.SetMovementLockOFF();
        botChatPanel?.SetActive(false);
    }

    /// <summary>
    /// Gives the first chat panel visible in the scene, which need not be the assistant's, or null
    /// when none is open.
    /// </summary>
    static ChatPanelRefrences? FirstActivePanel(Venue.Engine.Loop.Runtime runtime) =>
        runtime.FindObjectsOfType<ChatPanelRefrences>().FirstOrDefault(p => p.Node.ActiveInHierarchy);

    public void SendBotMessage(bool isHash)
    {
        FirstActivePanel(Runtime)?.StartTyping();
        Canvas?.Waiting(true);
        // With isHash true the question is whatever questionText already holds; otherwise it is
        // read from the input field.
        if (!isHash) questionText = Panel?.inputField?.Text ?? "";
        _answer = StartRoutine(SendRequestIntegratedBot());
    }

    /// <summary>
    /// The session travels with its scene, such as "s1|room7". The thread is empty for the first
    /// question and afterwards the one the last good reply named.
    /// </summary>
    IEnumerator SendRequestIntegratedBot()
    {
        var hub = WSClient.instance;
        var body = new IntegratedBotRequest
        {
            sceneID = hub?.sceneID ?? "",
            botID = sceneObject?._id ?? "",
            questionText = questionText,
            audio = true,
            thread_id = threadID,
            sessionID = (hub?.sessionID ?? "") + "|" + (hub?.sceneID ?? ""),
        };
        yield return ProcessRequestIntegratedBot(ApiCall.Platform("askQuestion"), body);
    }

    IEnumerator ProcessRequestIntegratedBot(string uri, IntegratedBotRequest body)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, body, r => reply = r);
        if (reply == null || !Json.TryFromJson<IntegratedBotResponse>(reply.text, out var answer)) yield break;
        botResponse = answer;
        var panel = Panel;
        if (answer.responseCode != 200)
        {
            FirstActivePanel(Runtime)?.StopTyping();
            // Cleared without notifying, because the field's change listener would set the
            // movement lock.
            panel?.inputField?.SetTextWithoutNotify("");
            yield break;
        }
        var data = answer.data ?? new BotData();
        threadID = data.thread_id ?? "";
        panel?.OnRecieve(data.Answer, true);
        // Started as a separate routine, so the reactions below do not wait for the audio.
        StartRoutine(GetAudioClip(data.audioFilePath ?? "", true));
        FirstActivePanel(Runtime)?.StopTyping();
        PlayClip("Talk");
        SetQuestion(data.Answer);
        Canvas?.Waiting(false);
        // The training has no microphone for the assistant: its answer leaves only the chat button.
        if (VR.VrPlaneSimulatorController.Instance is { isSimulatorScene: true }) Canvas?.micButton?.Node.SetActive(false);
        var context = data.context ?? "";
        // Loops over a copy, since the waits inside give other code time to change the scene
        // object's list.
        foreach (var reaction in (sceneObject?.reaction ?? new List<Reaction>()).ToList())
        {
            // The reply's context picks the reactions: with context "wave", those of type "wave"
            // run in list order and the rest are skipped.
            if (reaction.type != context) continue;
            if (reaction.follow is { Count: > 0 })
            {
                // A reaction that makes the bot lead somewhere is announced 2 seconds ahead, which
                // also delays the reactions after it.
                panel?.SetBotNotifications();
                yield return Wait.Seconds(2f);
            }
            SceneReactionDispatcher.PlayReactions(sceneObject, reaction.type ?? "", botWithAnimations);
            // Both route and endpoint must be filled in before the server is involved; the local
            // effects play either way.
            bool routed = !string.IsNullOrEmpty(reaction.route) && !string.IsNullOrEmpty(reaction.endPoint);
            if (context == AgentContext)
            {
                if (routed && panel?.lastRecievedChat?.GetComponent<ChatInternalComponents>()?.connectAgentButton is { } agent)
                {
                    agent.Node.SetActive(true);
                    var r = reaction;
                    // One button serves the answer, so if several routed agent reactions match,
                    // the last one decides what the click does.
                    agent.OnClick.RemoveAllListeners();
                    agent.OnClick.AddListener(() => ConnectAgent(agent, r));
                }
            }
            else if (routed) StartRoutine(SendServerReactionsAPIReq(reaction.type ?? "", sceneObject));
            ShowAndHide(reaction);
        }
        if (Player() is { } player && HasClip("Talk")) player.Stop();
        yield return Wait.Seconds(20f);
        // Checked after the 20 seconds because the visitor may have closed the canvas meanwhile,
        // and a blind toggle would open it again.
        if (CanvasOpen) ToggleCanvas();
    }

    static void ShowAndHide(Reaction reaction)
    {
        var nodes = SceneManagement.instance?.sceneObjects;
        if (nodes == null) return;
        foreach (var n in nodes)
        {
            if (n == null || !n.IsAlive()) continue;
            if (reaction.activate.Any(a => a.name == n.Name)) n.SetActive(true);
            // Names must match exactly. Hiding comes second, so an object named in both lists ends
            // up hidden.
            if (reaction.deActivate.Any(a => a.name == n.Name)) n.SetActive(false);
        }
    }

    IEnumerator SpeakAnswer(string url)
    {
        using var web = WebRequest.GetAudioClip(url);
        yield return web.Send();
        // A failed download leaves the answer as text, with the audio source untouched.
        if (web.Result != WebResult.Success || web.AudioClip == null) yield break;
        var source = Source();
        source.Clip = web.AudioClip;
        // The source is shared with the bot's other sounds, so looping is switched off to speak
        // the answer once.
        source.Loop = false;
        source.Play();
        if (Panel is { } panel) panel.StartAudioStopCount = true;
    }

    /// <summary>Stops the spoken answer (the answer bubble's mute button).</summary>
    public void StopAnswerAudio() => GetComponent<AudioSource>()?.Stop();

    /// <summary>Whether the spoken answer is still playing.</summary>
    public bool AnswerPlaying => GetComponent<AudioSource>()?.IsPlaying == true;

    public void CancelButtonOnClick()
    {
        Canvas?.Waiting(false);
        // This routine also holds the timed close, so it is stopped before the canvas is closed
        // here.
        StopRoutine(_answer);
        if (CanvasOpen) ToggleCanvas();
    }
}
