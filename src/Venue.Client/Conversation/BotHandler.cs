/*
 * Binds a scene's bot object to the one live handler and runs its scripted talk. Spawn stores the
 * object, starts the model load and picks the mode from dialogueType; TakeModel adopts the loaded
 * model, and until then the trigger and the icon do nothing. Entering the trigger or pressing the
 * icon leads to PlayHelloAnimations, whose option buttons run Action, which either moves to
 * another box or closes the talk. steps and options gather the visitor's path until ReportDialogue
 * sends it or an early exit drops it.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using DialogueBox = Venue.Client.Scenes.DialogueBox;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.Models;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Conversation;

/// <summary>The visitor's call for a person.</summary>
public sealed class HelpMeRequest
{
    public string userId = "";
    public string sessionId = "";
}

/// <summary>
/// ProcessRequest parses the reply into this shape and drops the result, so no field here steers
/// the hand-over.
/// </summary>
public sealed class HelpMeResponse
{
    public string? messageStatus;
    public ResponseDescriptionHelpMe responseDescription = new();
    public string? timestamp;
    public string? responseCode;
}

public sealed class ResponseDescriptionHelpMe
{
    public string? text, data, userId, sessionId;
}

/// <summary>
/// The scene's assistant bot: its scripted dialogue boxes with the report of the visitor's path and the hand-over
/// to an agent, its welcome and goodbye sounds and the story speech bubble; the AI assistant and the bot's
/// movement are the other parts of this class.
/// </summary>
public sealed partial class BotHandler : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public static BotHandler? instance;
    public const string AgentComing = "An agent will shortly connect with you !!";

    public sceneObject? sceneObject;
    public List<DialogueBox> dialogue = new();
    /// <summary>
    /// botWithAnimations is the loaded model's node and doubles as the sign that a bot is standing:
    /// null before TakeModel and after OnSceneLeft.
    /// </summary>
    public Node? botWithAnimations, loading;
    public PanelAnimation? DialogCanvasTween;
    public Label? question;
    public Node? buttonPrefab, buttonPrefabPanel;
    public List<Node> buttonList = new();
    public int iterator;
    /// <summary>
    /// The ids of the boxes shown and the labels of the options pressed, each in order. Opening box
    /// "a", pressing "More" to reach "b" and then "Bye" gives steps a, b and options More, Bye.
    /// </summary>
    public List<string> steps = new(), options = new();
    /// <summary>
    /// Read by position: PlayWelcome takes index 0 and PlayGoodbye index 1, the order in which
    /// SetAudioClips downloads them.
    /// </summary>
    public List<AudioClip> audioClips = new();
    /// <summary>
    /// Each flag allows one automatic play and is turned off by it; the icon's press plays the
    /// welcome without asking playHelloAudio.
    /// </summary>
    public bool playHelloAudio = true, playGoodbyeAudio = true;
    public Node? botDialogePanel;
    public Label? botDialogeText;

    protected override void Awake() => ClaimRuntimeSingleton(ref instance);

    protected override void OnDestroy()
    {
        // The check keeps a handler that does not hold the slot from clearing it for the one that
        // does.
        if (instance == this) instance = null;
    }

    /// <summary>The scene went: its panel and summon button hide, and the bot waits for the next scene's bot object.</summary>
    public void OnSceneLeft()
    {
        botChatPanel?.SetActive(false);
        botSummonButton?.SetActive(false);
        // Stopping the routines also ends a TakeModel still waiting, which could otherwise set
        // botWithAnimations again after it is cleared below.
        StopAllRoutines();
        botWithAnimations = null;
        Node.SetActive(false);
    }

    /// <summary>The spawn step of a "bot" object: the bot takes the object, its model loads on the object's node.</summary>
    public static void Spawn(SpawnStep step)
    {
        var o = step.Object;
        var n = step.NewNode();
        step.SkipTail = true;
        n.Position = o.position.ToVector();
        var loader = n.AddComponent<ModelLoader>();
        loader.s = o;
        step.Scene.externalItem.Add(n);
        var bot = instance;
        if (bot == null)
        {
            // No download will run on this path, so the loader is marked loaded by hand.
            loader._loaded = true;
            DebugController.LogWarning("A bot object without the bot: " + o.name);
            return;
        }
        try
        {
            if (!string.IsNullOrEmpty(o.glbURL)) loader.StartRoutine(loader.DownloadFile(o.glbURL, o.position.ToVector(), o.size.ToVector(), o.name ?? ""));
            else loader._loaded = true;
            bot.Node.Position = o.position.ToVector();
            if (o.rotate != null) n.LocalRotation = Coordinates.Euler(o.rotate.x, o.rotate.y, o.rotate.z);
            // The rotation has been applied to the node above; code that reads the object later
            // finds none to apply.
            o.rotate = null;
            bot.dialogue = o.dialogue ?? new List<DialogueBox>();
            // The object and its dialogue are stored before the mode is set, because SetAudioClips
            // and SetProximity read sceneObject.
            bot.sceneObject = o;
            // OnSceneLeft switches this node off, so it is switched on again before any routine is
            // started on it.
            bot.Node.SetActive(true);
            if (o.sound != null && (!string.IsNullOrEmpty(o.sound.welcome) || !string.IsNullOrEmpty(o.sound.bye))) bot.StartRoutine(bot.SetAudioClips());
            // The match is exact and null counts as "". "inline" lets the object's proximity and
            // onClick settings open the scripted talk, "integrated" sets up the AI assistant, and
            // anything else leaves the trigger off.
            switch (o.dialogueType ?? "")
            {
                case "inline": bot.SetProximity(); break;
                case "integrated": bot.InitializeIntegratedBot(); break;
                default: bot.SetInteractionDisabled(); break;
            }
            if (!string.IsNullOrEmpty(o.glbURL)) bot.StartRoutine(bot.TakeModel(loader));
        }
        catch (Exception e)
        {
            // A failure in set-up is logged and goes no further, so the caller carries on; the
            // steps done before it stay done.
            DebugController.LogError("Bot set-up: " + e.Message);
        }
    }

    /// <summary>Once the model stands (3 s after its load), the bot rides on it and it faces the visitor.</summary>
    IEnumerator TakeModel(ModelLoader loader)
    {
        while (loader.IsAlive() && !loader._loaded) yield return null;
        // A node without children means the load brought no model, so the bot stays without a
        // body.
        if (!loader.IsAlive() || loader.Node.ChildCount == 0) yield break;
        yield return Wait.Seconds(3f);
        // Checked again because the scene object can be destroyed during the 3 s wait.
        if (!loader.IsAlive()) yield break;
        var model = loader.Node;
        // From this assignment on LateUpdate rides on the model and the trigger answers; the layer
        // and gaze steps below need it or the model to be set.
        botWithAnimations = model;
        SetBotLayer();
        _look = model.GetComponent<Player.LookAtTargetObject>() ?? model.AddComponent<Player.LookAtTargetObject>();
        _look.tpc = Viewer();
        model.Name = sceneObject?.name ?? model.Name;
        if (VR.VrPlaneSimulatorController.Instance is { isSimulatorScene: true } simulator)
        {
            simulator.isSceneHaveBot = true;
            simulator.bot = model;
        }
        GoIdle();
    }

    Player.LookAtTargetObject? _look;

    // The headset's head in VR mode (the rig rides on the avatar only then), else the own avatar.
    static Node? Viewer() =>
        VR.VRManager.Instance is { IsVRMode: true } && WSClient.instance?.playerPrefabVR is { } head && head.IsAlive() ? head : WSClient.instance?.myAvatar;

    // ---- Model animation ----

    ClipPlayer? Player()
    {
        if (!botWithAnimations.IsAlive()) return null;
        // The clip player sits on the node of the model instance; the outer node serves only when
        // there is no such instance.
        var holder = botWithAnimations!.GetComponentInChildren<ModelInstance>()?.Node ?? botWithAnimations;
        var player = holder.GetComponent<ClipPlayer>();
        if (player == null)
        {
            player = holder.AddComponent<ClipPlayer>();
            player.PlayAutomatically = false;
        }
        return player;
    }

    /// <summary>
    /// Clip names are compared exactly, and without a model, an instance or an asset the answer is
    /// false.
    /// </summary>
    bool HasClip(string name) =>
        botWithAnimations.IsAlive() && botWithAnimations!.GetComponentInChildren<ModelInstance>()?.Asset?.Clips.Any(c => c.Name == name) == true;

    void PlayClip(string name)
    {
        // A model without the clip keeps playing what it plays now, so callers need not check
        // first.
        if (Player() is not { } p || !HasClip(name)) return;
        p.Loop = false;
        p.Play(name);
    }

    IEnumerator WaitFor(string name)
    {
        // Waits the full length of the current clip, counted from this call. If the model lacks
        // the named clip it returns at once, and the caller's next step follows without a pause.
        if (Player() is { } p && HasClip(name) && p.Current != null) yield return Wait.Seconds(p.Current.Length);
    }

    void GoIdle()
    {
        if (Player() is not { } p || !HasClip("Idle")) return;
        p.Loop = true;
        p.Play("Idle");
    }

    // ---- Sounds ----

    public IEnumerator SetAudioClips()
    {
        // The downloads run one after the other, not side by side, so the welcome clip is added
        // before the goodbye clip.
        yield return GetAudioClip(sceneObject?.sound?.welcome ?? "", false);
        yield return GetAudioClip(sceneObject?.sound?.bye ?? "", false);
        Source().Loop = false;
    }

    AudioSource Source()
    {
        var source = GetComponent<AudioSource>();
        if (source == null)
        {
            source = Node.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
        }
        return source;
    }

    /// <summary>Downloads a clip: a welcome or goodbye clip (<paramref name="bot"/> false) or a spoken answer.</summary>
    public IEnumerator GetAudioClip(string url, bool bot)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        if (bot)
        {
            yield return SpeakAnswer(url);
            yield break;
        }
        using var web = WebRequest.GetAudioClip(url);
        yield return web.Send();
        // Only a connection error stops here; another failed reply adds nothing as long as it
        // yields no clip.
        if (web.Result == WebResult.ConnectionError) yield break;
        if (web.AudioClip != null) audioClips.Add(web.AudioClip);
    }

    void PlayWelcome()
    {
        if (audioClips.Count == 0) return;
        var source = Source();
        source.Clip = audioClips[0];
        source.Play();
    }

    void PlayGoodbye()
    {
        if (audioClips.Count < 2) return;
        var source = Source();
        source.Clip = audioClips[1];
        source.Play();
    }

    // ---- Set-up of the modes ----

    SphereCollider? Trigger() => GetComponent<SphereCollider>();

    public void SetProximity()
    {
        // Comparing with true turns the trigger off when the setting is missing as well as when it
        // is false.
        if (Trigger() is { } trigger) trigger.Enabled = sceneObject?.proximity == true;
        // The icon may be hidden from an earlier set-up, so the search has to include inactive
        // nodes.
        var icon = Node.GetComponentInChildren<BotOnClickControls>(includeInactive: true);
        icon?.Node.SetActive(sceneObject?.onClick == true);
        integratedBotCanvas?.SetActive(false);
    }

    public void SetInteractionDisabled()
    {
        integratedBotCanvas?.SetActive(false);
        if (Trigger() is { } trigger) trigger.Enabled = false;
    }

    // ---- Story speech bubble ----

    public void SetBotDialogeMessage(string message)
    {
        botDialogePanel?.SetActive(true);
        if (botDialogeText != null)
        {
            // The message is shown as typed, with no markup read from it.
            botDialogeText.RichText = false;
            botDialogeText.Text = message ?? "";
        }
    }

    public void SetBotDialogeMessageOff() => botDialogePanel?.SetActive(false);

    // ---- Scripted dialogue ----

    public void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "Player" || !botWithAnimations.IsAlive()) return;
        loading?.SetActive(false);
        // Entering takes the same latch as the icon, so a press on the icon cannot start a second
        // talk beside this one.
        BotOnClickControls.isCliked = true;
        if (audioClips.Count > 0 && playHelloAudio)
        {
            PlayWelcome();
            playHelloAudio = false;
        }
        ClearButtons();
        StartRoutine(PlayHelloAnimations());
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.Node.Tag != "Player") return;
        StartRoutine(PlayExitAnimations(other));
        // Released whether or not the canvas was open, so the icon can be pressed again after the
        // visitor steps away.
        BotOnClickControls.isCliked = false;
    }

    public void OnClickBotIcon()
    {
        if (!botWithAnimations.IsAlive()) return;
        loading?.SetActive(false);
        BotOnClickControls.isCliked = true;
        PlayWelcome();
        ClearButtons();
        StartRoutine(PlayHelloAnimations());
    }

    bool CanvasOpen => DialogCanvasTween != null && DialogCanvasTween.IsOpen && DialogCanvasTween.Node.ActiveSelf;

    /// <summary>
    /// This flips the canvas and does not set a state, so calls must come in pairs: the greeting
    /// opens it, and the goodbye or the exit closes it. One call too many leaves it the wrong way
    /// round.
    /// </summary>
    void ToggleCanvas() => DialogCanvasTween?.Toggle();

    float CanvasDuration => DialogCanvasTween?.Duration ?? 0f;

    void SetQuestion(string? text)
    {
        if (question == null) return;
        question.RichText = false;
        question.Text = text ?? "";
    }

    void ClearButtons()
    {
        foreach (var b in buttonList)
            if (b.IsAlive()) Runtime.Destroy(b);
        buttonList.Clear();
    }

    void ShowOptions(DialogueBox box)
    {
        ClearButtons();
        // Without the button template or its panel the old options are still cleared and none are
        // shown.
        if (buttonPrefab == null || buttonPrefabPanel == null) return;
        foreach (var option in box.options)
        {
            var button = Runtime.Instantiate(buttonPrefab, buttonPrefabPanel);
            if (button.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
            {
                caption.RichText = false;
                caption.Text = option.label ?? "";
            }
            button.LocalScale = Vector3.One;
            button.SetActive(true);
            // The texts are copied as the button is built, so a later change to the option does
            // not alter what the press does.
            var (action, label) = (option.action ?? "", option.label ?? "");
            button.GetComponent<Button>()?.OnClick.AddListener(() => StartRoutine(Action(action, label)));
            buttonList.Add(button);
        }
    }

    IEnumerator PlayHelloAnimations()
    {
        if (dialogue.Count == 0) yield break;
        if (HasClip("Hello"))
        {
            PlayClip("Hello");
            yield return WaitFor("Hello");
        }
        PlayClip("Talk");
        ToggleCanvas();
        // With two or more boxes the talk opens at index 1, because index 0 holds the closing text
        // that Action shows at the end. With a single box, index 0 serves as both.
        iterator = dialogue.Count > 1 ? 1 : 0;
        var box = dialogue[iterator];
        SetQuestion(box.question);
        steps.Add(box.id ?? "");
        ShowOptions(box);
        yield return WaitFor("Talk");
        GoIdle();
    }

    IEnumerator Action(string action, string option)
    {
        // Lowercasing applies to the two keywords only, so "Final" ends the talk too, while a box
        // id must match the action letter for letter.
        switch (action.ToLowerInvariant())
        {
            case "final":
                SetQuestion(dialogue.Count > 0 ? dialogue[0].question : "");
                ClearButtons();
                options.Add(option);
                PlayClip("Goodbye");
                // The closing text stays readable for 2 s before the canvas closes.
                yield return Wait.Seconds(2f);
                ToggleCanvas();
                yield return WaitFor("Goodbye");
                GoIdle();
                if (audioClips.Count > 0 && playGoodbyeAudio)
                {
                    playGoodbyeAudio = false;
                    PlayGoodbye();
                }
                ReportDialogue();
                break;
            case "agent":
                SetQuestion(AgentComing);
                ClearButtons();
                options.Add(option);
                yield return Wait.Seconds(2f);
                // The agent notice has had its 2 s; the closing text replaces it as the canvas
                // goes away.
                SetQuestion(dialogue.Count > 0 ? dialogue[0].question : "");
                PlayClip("Goodbye");
                ToggleCanvas();
                yield return WaitFor("Goodbye");
                GoIdle();
                if (audioClips.Count > 0 && playGoodbyeAudio)
                {
                    PlayGoodbye();
                    playGoodbyeAudio = false;
                }
                ReportDialogue();
                // The request for a person comes last, after the path has been sent and the icon
                // freed, so a slow reply holds up neither.
                yield return SendRequest();
                break;
            default:
                options.Add(option);
                // The loop pauses at its waits, so it runs over a copy that a change to the list
                // cannot break. An id that matches no box only records the option, and the current
                // box stays.
                foreach (var box in dialogue.ToList())
                {
                    if (box.id != action) continue;
                    ToggleCanvas();
                    // The canvas is given its full closing time before the text and buttons
                    // change, so the swap happens out of sight.
                    yield return Wait.Seconds(CanvasDuration);
                    PlayClip("Talk");
                    SetQuestion(box.question);
                    steps.Add(box.id ?? "");
                    ShowOptions(box);
                    ToggleCanvas();
                    yield return WaitFor("Talk");
                    GoIdle();
                }
                break;
        }
    }

    void ReportDialogue()
    {
        BotOnClickControls.isCliked = false;
        // Copies are handed over because both lists are emptied right after.
        WSClient.instance?.SendBotDialogueResponse(sceneObject?._id ?? "", steps.ToList(), options.ToList());
        steps.Clear();
        options.Clear();
    }

    IEnumerator PlayExitAnimations(Collider other)
    {
        _ = other;
        iterator = 0;
        // A closed canvas means no talk is running, for instance after a finished one, so there is
        // nothing to say goodbye to.
        if (!CanvasOpen) yield break;
        if (audioClips.Count > 0 && playGoodbyeAudio)
        {
            PlayGoodbye();
            playGoodbyeAudio = false;
        }
        PlayClip("Goodbye");
        ToggleCanvas();
        yield return WaitFor("Goodbye");
        ClearButtons();
        GoIdle();
        // A talk left midway is dropped here and not reported, so the next one starts with an
        // empty path.
        steps.Clear();
        options.Clear();
    }

    IEnumerator SendRequest()
    {
        var hub = WSClient.instance;
        var body = new HelpMeRequest { userId = hub?.UserID ?? "", sessionId = hub?.sessionID ?? "" };
        yield return ProcessRequest(ApiCall.Platform("helpMe"), body);
    }

    IEnumerator ProcessRequest(string uri, HelpMeRequest body)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(uri, body, r => reply = r);
        // Parsing cannot throw the routine off course, and its outcome is not used.
        if (reply != null) Json.TryFromJson<HelpMeResponse>(reply.text, out _);
    }

    // ---- Agent hand-over offered by an answer ----

    public void ConnectAgent(Button connectButton, Reaction reaction)
    {
        StartRoutine(SendServerReactionsAPIReq(reaction.type ?? "", sceneObject));
        WSClient.instance?.SendCallingAgentMessage("Buzzing Agent", "");
        // Hidden after the first press, so one answer's button calls an agent once.
        connectButton.Node.SetActive(false);
    }

    public IEnumerator SendServerReactionsAPIReq(string type, sceneObject? s)
    {
        var body = new Venue.Client.Interactions.ServerReactionsRequest { objectID = s?._id ?? "", sceneID = WSClient.instance?.sceneID ?? "", eventName = type ?? "" };
        yield return ProcessRequestServerReactions(ApiCall.Platform("getExternalLinkReactions"), body);
    }

    static IEnumerator ProcessRequestServerReactions(string uri, Venue.Client.Interactions.ServerReactionsRequest body)
    {
        // The reply is ignored; the routine only waits until the post is done.
        yield return ApiCall.Post(uri, body, _ => { });
    }
}
