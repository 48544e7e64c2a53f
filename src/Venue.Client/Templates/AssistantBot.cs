using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The assistant bot's node, kept across scenes and off until a scene has a bot: its approach trigger and audio
/// source, the dialogue canvas with its option buttons, the story speech bubble, the AI canvas, the click icon and
/// the teleport effect; the HUD's summon button; and the listening panel and spoken-command button of the HUD.
/// </summary>
public static class AssistantBot
{
    /// <summary>World canvases: 4.5 mm to the canvas unit.</summary>
    const float CanvasScale = 0.0045f;
    /// <summary>
    /// The dialogue panel: 560 wide, its question and four options, 1.1 m tall; its foot 1.6 over the bot's node
    /// (which rides 0.3 over the model's feet), just over the head.
    /// </summary>
    public const float DialogueHeight = 450f, DialogueScale = 0.0024f;
    public static readonly Vector3 DialogueCentre = new(0, 1.6f + DialogueHeight * DialogueScale / 2, 0);

    public static BotHandler Build(Node hudRoot)
    {
        var node = new Node("AssistantBot") { KeepAcrossScenes = true };
        var bot = node.AddComponent<BotHandler>();
        var trigger = node.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 3f;
        trigger.Enabled = false;
        node.AddComponent<AudioSource>().PlayOnAwake = false;

        // The question on top, the options in a column below it, room for four of them: the whole panel just
        // over the bot's head and small enough to stay in view of a visitor the bot stands beside (taller and
        // higher, the options covered the question and the top left the screen).
        var dialogue = WorldCanvas(node, "DialogueCanvas", DialogueCentre, new Vector2(560, DialogueHeight));
        dialogue.LocalScale = new Vector3(DialogueScale);
        Ui.Panel(Ui.Fill(dialogue, "Back"), Ui.Shade).RaycastTarget = false;
        bot.question = Ui.Text(dialogue, "Question", "", 30, new Vector2(0.5f, 1f), new Vector2(0, -75), new Vector2(520, 130), Ui.Paper);
        bot.question.RichText = false;
        var options = Ui.Rect(dialogue, "Options", new Vector2(0.5f, 1f), new Vector2(0, -160 - 132), new Vector2(500, 264));
        var column = options.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildAlignment = Venue.Engine.UI.TextAnchor.UpperCenter;
        bot.buttonPrefabPanel = options;
        bot.buttonPrefab = Ui.Button(options, "OptionTemplate", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 56)).Node;
        bot.buttonPrefab.SetActive(false);
        // Added while off, so the canvas wakes closed.
        dialogue.SetActive(false);
        var tween = dialogue.AddComponent<PanelAnimation>();
        tween.StartOpen = false;
        bot.DialogCanvasTween = tween;

        var bubble = WorldCanvas(node, "BotDialogePanel", new Vector3(0, 2.6f, 0), new Vector2(560, 160));
        Ui.Panel(Ui.Fill(bubble, "Back"), new Color(0.97f, 0.97f, 0.98f, 0.95f)).RaycastTarget = false;
        bot.botDialogeText = Ui.Text(bubble, "Text", "", 28, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 140), Ui.Ink);
        bot.botDialogePanel = bubble;
        bubble.SetActive(false);

        bot.integratedBotCanvas = AiCanvas(node, bot);

        var icon = Primitives.Create(PrimitiveType.Sphere, node);
        icon.Name = "ClickIcon";
        icon.LocalPosition = new Vector3(0, 2.0f, 0);
        icon.LocalScale = new Vector3(0.25f);
        if (icon.GetComponent<MeshRenderer>() is { } iconLook) iconLook.SharedMaterial = Glow(new Color(1f, 0.78f, 0.2f, 1f));
        icon.AddComponent<BotOnClickControls>();
        icon.SetActive(false);

        bot.loading = Primitives.Create(PrimitiveType.Cube, node);
        bot.loading.Name = "Loading";
        bot.loading.LocalPosition = new Vector3(0, 2.0f, 0);
        bot.loading.LocalScale = new Vector3(0.12f);
        RemoveCollider(bot.loading);
        bot.loading.SetActive(false);

        bot.BotTeleportEffect = Swirl(node);
        bot.botSummonButton = SummonButton(hudRoot, bot);
        node.SetActive(false);
        return bot;
    }

    static Node WorldCanvas(Node parent, string name, Vector3 position, Vector2 size)
    {
        var n = new Node(name, parent) { LocalPosition = position, LocalScale = new Vector3(CanvasScale) };
        n.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        n.AddComponent<GetCameraForWorldspaceCanvas>();
        n.AddComponent<RectTransform>().SizeDelta = size;
        return n;
    }

    /// <summary>The canvas beside the AI bot: its picture, chat, follow and stop, and while waiting the loading bar and cancel.</summary>
    static Node AiCanvas(Node parent, BotHandler bot)
    {
        var n = new Node("IntegratedBotCanvas", parent) { LocalPosition = new Vector3(0, 2.25f, 0), LocalScale = new Vector3(CanvasScale) };
        n.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        n.AddComponent<GetCameraForWorldspaceCanvas>();
        n.AddComponent<RectTransform>().SizeDelta = new Vector2(420, 150);
        var speech = n.AddComponent<IntegratedBotSpeechHandler>();
        Ui.Panel(Ui.Fill(n, "Back"), Ui.Shade).RaycastTarget = false;
        // The picture over the name on the left, the buttons on the right: the name's box takes the whole word.
        bot.canvasPanelImage = Ui.Panel(Ui.Rect(n, "Picture", new Vector2(0f, 0.5f), new Vector2(80, 20), new Vector2(90, 90)), Ui.Paper);
        Ui.Text(n, "Name", "Assistant", 26, new Vector2(0f, 0.5f), new Vector2(80, -50), new Vector2(150, 30), Ui.Paper);
        speech.chatButton = Ui.Button(n, "ChatButton", "Chat", new Vector2(0.5f, 0.5f), new Vector2(20, 35), new Vector2(130, 56));
        speech.micButton = Ui.Button(n, "MicButton", "Mic", new Vector2(1f, 0.5f), new Vector2(-55, 35), new Vector2(80, 56));
        speech.micButtonD = Ui.Button(n, "MicButtonD", "Mic", new Vector2(1f, 0.5f), new Vector2(-55, 35), new Vector2(80, 56));
        speech.micButtonD.Node.SetActive(false);
        speech.cancelButton = Ui.Button(n, "CancelButton", "Cancel", new Vector2(1f, 0.5f), new Vector2(-70, 35), new Vector2(110, 56), Ui.Danger);
        speech.cancelButton.Node.SetActive(false);
        var bar = Ui.Rect(n, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(20, 35), new Vector2(130, 16));
        Ui.Panel(bar, Ui.Accent).RaycastTarget = false;
        bar.SetActive(false);
        speech.loadingBar = bar;
        var follow = Ui.Button(n, "FollowButton", "Follow me", new Vector2(0.5f, 0.5f), new Vector2(80, -35), new Vector2(220, 50));
        follow.OnClick.AddListener(bot.BotFollowUser);
        speech.botFollowButton = follow;
        bot.botFollowButton = follow.Node;
        var stop = Ui.Button(n, "FollowStopButton", "Stop following", new Vector2(0.5f, 0.5f), new Vector2(80, -35), new Vector2(220, 50), Ui.Danger);
        stop.OnClick.AddListener(bot.BotFollowUserStop);
        stop.Node.SetActive(false);
        bot.botFollowStopButton = stop.Node;
        n.SetActive(false);
        return n;
    }

    static Node Swirl(Node parent)
    {
        var n = new Node("BotTeleportEffect", parent) { LocalPosition = new Vector3(0, 0.8f, 0) };
        var p = n.AddComponent<ParticleSystem>();
        p.Looping = false;
        p.PlayOnAwake = true;
        p.Duration = 1f;
        p.StartLifetime = 0.9f;
        p.StartSpeed = 1.6f;
        p.StartSize = 0.08f;
        p.StartColor = new Color(0.35f, 0.85f, 1f, 1f);
        p.RateOverTime = 0;
        p.Shape = ParticleShape.Sphere;
        p.Bursts = [new ParticleBurst(0f, 60)];
        n.SetActive(false);
        return n;
    }

    /// <summary>The HUD's call for the assistant: the contact chats close and the bot comes to the visitor.</summary>
    static Node? SummonButton(Node hudRoot, BotHandler bot)
    {
        var bar = hudRoot.Find("ButtonBar");
        if (bar == null) return null;
        var button = Ui.Button(bar, "BotSummonButton", "Assistant", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(126, 60));
        bot.botSummonButtonImage = button.GetComponent<Image>();
        button.OnClick.AddListener(() =>
        {
            if (UserInterfaceController.instance is { } ui) ui.SetBot();
            else bot.TeleportBotToUser();
        });
        button.Node.SetActive(false);
        return button.Node;
    }

    /// <summary>
    /// The listening panel the recorders and the spoken commands share (child 0 the status text, child 1 the bars),
    /// and the HUD button that records a 3-s spoken command.
    /// </summary>
    public static void BuildVoiceControls(Node hudRoot, WSClient hub)
    {
        var panel = Ui.Rect(hudRoot, "ListeningPanel", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(420, 120));
        Ui.Panel(panel, new Color(0.05f, 0.08f, 0.14f, 0.85f)).RaycastTarget = false;
        Ui.Text(panel, "Status", "", 30, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(400, 44), Ui.Paper);
        var bars = Ui.Rect(panel, "Bars", new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(300, 50));
        for (int i = 0; i < 5; i++)
            Ui.Panel(Ui.Rect(bars, "Bar" + i, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 56, 0), new Vector2(30, 30)), new Color(0.35f, 0.85f, 1f, 1f)).RaycastTarget = false;
        panel.LocalScale = Vector3.Zero;
        panel.SetActive(false);
        hub.spectrumPanel = panel;

        var recorder = hub.Node.GetComponent<Conversation.Audio>() ?? hub.Node.AddComponent<Conversation.Audio>();
        // A refusal is said in the panel the command would have used.
        recorder.RecordingRefused += reason =>
        {
            panel.SetActive(true);
            panel.LocalScale = Vector3.One;
            if (panel.GetChild(0).GetComponent<Label>() is { } status) status.Text = reason;
            hub.Invoke(() => { if (panel.IsAlive() && !recorder.isRecording) panel.SetActive(false); }, 3f);
        };
        if (hudRoot.Find("ButtonBar") is { } bar)
            Ui.Button(bar, "SpeakCommand", "Speak", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(126, 60)).OnClick.AddListener(recorder.TestVoiceCommand);
    }

    static Material Glow(Color colour)
    {
        var m = new Material(Shader.Standard, "BotIcon");
        m.SetColor("_BaseColor", colour);
        m.SetColor("_EmissionColor", colour);
        return m;
    }

    static void RemoveCollider(Node node)
    {
        if (node.GetComponent<Collider>() is { } c) Venue.Engine.Loop.Runtime.Current!.DestroyImmediate(c);
    }
}
