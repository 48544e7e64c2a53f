/*
 * Drives the assistant bot through a client connected to the in-process server and checks both
 * what the visitor sees and what reaches the server's agent side. Connected() signs a visitor in,
 * builds chat, hub and bot around one scene object and returns once the socket is alive;
 * Scripted() and Assistant() supply that object for the fixed dialogue and for the answering bot.
 * Tests then call the bot's handlers directly and advance time with Seconds or StepUntil. The
 * server is shared by the tests of the class, so waits for its requests also match on the
 * visitor's user id. Several BotHandler fields are static and are set by the tests that rely on
 * them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Engine.Audio;
using Venue.Engine.Physics;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Conversation;

/// <summary>The assistant bot against the in-process server: scripted dialogue and its report, the hand-over, AI answers in a thread, and its movement.</summary>
public sealed class BotTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public BotTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// Bundles what a test needs from Connected(). Disposing it releases the client only, as the
    /// server belongs to the class fixture.
    /// </summary>
    sealed record World(ClientWorld W, WSClient Hub, BotHandler Bot, ChatHandler Chat, LinkedVisitor Visitor) : IDisposable
    {
        public void Dispose() => W.Dispose();
        /// <summary>
        /// Steps at 60 frames a second plus two frames of margin, so an action due exactly at the
        /// end has run: 0.5 s gives 30 + 2 = 32 frames.
        /// </summary>
        public void Seconds(float s) => W.Runtime.Step((int)(s * 60) + 2);
    }

    /// <summary>
    /// Follows the order the parts depend on: sign-in gives the token, the chat panels need the
    /// command bar, and the hub needs the client. The visitor index picks which demo link signs in,
    /// so a test can use another user than the default.
    /// </summary>
    async Task<World> Connected(sceneObject o, int visitor = 0)
    {
        var v = await _server.LinkSignInAsync(visitor);
        var w = new ClientWorld(_server.Server.BaseUrl);
        Venue.Client.Core.LoginTokenController.sessionToken = v.Token;
        HandleButtons.Instance = null;
        var canvas = new Node("CommandBar");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var hud = canvas.AddComponent<HandleButtons>();
        Ui.Rect(canvas, "ButtonBar", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(600, 80));
        var chat = ChatPanels.Build(canvas, hud);
        var hub = v.Hub(w, "Visitor");
        hub.chat = chat;
        // The avatar carries the name derived from the user id and starts at x = 10; the movement
        // tests calculate from that position.
        hub.myAvatar = new Node(WSClient.getNameFromUserID(v.User)) { Position = new Vector3(10, 0, 0) };
        // Cleared before the build, so that a bot from an earlier test is not found in its place.
        BotHandler.instance = null;
        var bot = AssistantBot.Build(canvas);
        bot.sceneObject = o;
        bot.dialogue = o.dialogue;
        bot.Node.SetActive(true);
        bot.botWithAnimations = new Node("BotModel");
        // Reports and questions travel over this socket, so no test starts before it is up.
        Assert.True(w.StepUntil(() => hub.ws!.IsAlive));
        return new World(w, hub, bot, chat, v);
    }

    /// <summary>
    /// Three boxes whose order counts: the first is the farewell shown at the end, and the dialogue
    /// opens with the second. An option's action is the id of the next box, or "Agent" or "FINAL".
    /// "Q2" differs from "q2" only in case, to show that ids are matched exactly.
    /// </summary>
    static sceneObject Scripted() => new()
    {
        _id = "bot-1", name = "Bot", type = "bot", dialogueType = "inline", proximity = true, onClick = true,
        dialogue =
        {
            new DialogueBox { id = "start", question = "Goodbye, come again" },
            new DialogueBox { id = "q1", question = "How can I help?", options = { new DialogBoxOptions { label = "Accounts", action = "q2" }, new DialogBoxOptions { label = "A person", action = "Agent" } } },
            new DialogueBox { id = "q2", question = "Which account?", options = { new DialogBoxOptions { label = "Savings", action = "FINAL" }, new DialogBoxOptions { label = "Nowhere", action = "Q2" } } },
        },
    };

    /// <summary>
    /// Tagged "Player" and handed straight to the trigger handlers, so no physics contact has to
    /// happen.
    /// </summary>
    static Collider PlayerCollider() => new Node("Player") { Tag = "Player" }.AddComponent<BoxCollider>();

    static List<string> Options(BotHandler bot) => bot.buttonList.Select(b => b.GetComponentInChildren<Label>(includeInactive: true)!.Text).ToList();

    /// <summary>
    /// Finds the button by its caption and throws if it is not on show, so a test stops at the
    /// wrong box instead of pressing something else.
    /// </summary>
    static void Press(BotHandler bot, string label) =>
        bot.buttonList.First(b => b.GetComponentInChildren<Label>(includeInactive: true)!.Text == label).GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public async Task The_approach_shows_box_one_options_jump_by_exact_id_and_final_reports_the_path_paired()
    {
        using var world = await Connected(Scripted());
        var bot = world.Bot;
        // The object has proximity set, so this call switches on the sphere collider that senses
        // an approach.
        bot.SetProximity();
        Assert.True(bot.GetComponent<SphereCollider>()!.Enabled);
        bot.OnTriggerEnter(PlayerCollider());
        world.Seconds(0.5f);
        // The static isCliked is true while the dialogue is open and false again after the report,
        // as checked at the end.
        Assert.Equal(("How can I help?", true), (bot.question!.Text, BotOnClickControls.isCliked));
        Assert.Equal(["Accounts", "A person"], Options(bot));

        Press(bot, "Accounts");
        world.Seconds(1f);
        Assert.Equal("Which account?", bot.question.Text);
        // "Q2" is not "q2": the choice is noted and nothing changes.
        Press(bot, "Nowhere");
        world.Seconds(1f);
        Assert.Equal("Which account?", bot.question.Text);

        Press(bot, "Savings");
        world.Seconds(2.5f);
        Assert.Equal("Goodbye, come again", bot.question.Text);
        // Waits for the report at the server's agent side, up to ten seconds.
        var report = await _server.Server.Context.Agent.WaitForAsync(i => i.Type == "BOT ENGAGE" && i.UserId == world.Visitor.User, TimeSpan.FromSeconds(10));
        var data = (JsonArray)JsonNode.Parse(report.Json)!["dialogueData"]!;
        // Each choice is paired with the box it was made in. "Nowhere" is listed under q2 although
        // it led to no box, because a choice is noted before its target is looked up or not found;
        // Take(2) compares just these first two pairs.
        Assert.Equal(new[] { ("q1", "Accounts"), ("q2", "Nowhere") }, data.Take(2).Select(d => ((string)d!["step"]!, (string)d["option"]!)));
        Assert.Equal("bot-1", (string)JsonNode.Parse(report.Json)!["miscID"]!);
        Assert.False(BotOnClickControls.isCliked);
        // The path is emptied after sending, so the next dialogue starts with no old steps.
        Assert.Empty(bot.steps);
    }

    [Fact]
    public async Task The_agent_choice_says_an_agent_comes_then_closes_and_calls_for_help()
    {
        // Signs in through the second demo link, so the help request awaited below belongs to
        // another user than the default visitor's.
        using var world = await Connected(Scripted(), visitor: 1);
        var bot = world.Bot;
        bot.OnClickBotIcon();
        world.Seconds(0.5f);
        Press(bot, "A person");
        world.Seconds(0.5f);
        Assert.Equal("An agent will shortly connect with you !!", bot.question!.Text);
        // The options go as soon as the agent is chosen, so no second choice can be made while the
        // message stands.
        Assert.Empty(bot.buttonList);
        world.Seconds(2f);
        Assert.Equal("Goodbye, come again", bot.question.Text);
        var help = await _server.Server.Context.Agent.WaitForAsync(i => i.Type == "helpMe" && i.UserId == world.Visitor.User, TimeSpan.FromSeconds(10));
        Assert.Contains(world.Visitor.User, help.Json);
    }

    /// <summary>
    /// Leaving the trigger zone has to close the panel and drop the noted steps and buttons, so
    /// that a later approach starts afresh.
    /// </summary>
    [Fact]
    public async Task Walking_away_mid_dialogue_closes_it_without_a_report()
    {
        using var world = await Connected(Scripted());
        var bot = world.Bot;
        bot.OnTriggerEnter(PlayerCollider());
        world.Seconds(0.5f);
        Assert.True(bot.DialogCanvasTween!.IsOpen);
        bot.OnTriggerExit(PlayerCollider());
        world.Seconds(1f);
        Assert.False(bot.DialogCanvasTween.IsOpen);
        Assert.Empty(bot.steps);
        Assert.Empty(bot.buttonList);
    }

    /// <summary>
    /// An answering bot instead of a scripted one. The greeting holds the name placeholder twice,
    /// to show that both are replaced, and the AGENT reaction names the route for a hand-over.
    /// </summary>
    static sceneObject Assistant() => new()
    {
        _id = "bot-ai", name = "Bot", type = "bot", dialogueType = "integrated", knowledgeBaseGreeting = "Hi {{Name}}! Yes, {{Name}}.",
        reaction = { new Reaction { type = "AGENT", route = "agent", endPoint = "queue" } },
    };

    [Fact]
    public async Task Questions_are_answered_in_one_thread_greeted_once_and_an_unknown_one_offers_the_agent()
    {
        using var world = await Connected(Assistant());
        var bot = world.Bot;
        bot.InitializeIntegratedBot();
        var panel = bot.botChatPanel!.GetComponent<ChatPanelRefrences>()!;
        Assert.Equal(("Bot", true), (bot.botChatPanel.GetChild(2).GetComponent<Label>()!.Text, panel.isBot));

        bot.audioClips.Add(AudioClip.Create("welcome", 100, 1, 44100));
        // The name must be set before the panel opens, since the greeting is filled in at that
        // moment.
        world.Hub.myAvatarName = "Maya";
        bot.SetBotChatPanelActive();
        // Opened a second time on purpose: the list below still holds one greeting.
        bot.SetBotChatPanelActive();
        Assert.Equal(["Hi Maya! Yes, Maya."], Received(panel));

        panel.inputField!.Text = "When do you open?";
        panel.OnPressSend(null);
        // The greeting is the first received message, so a count of two means that the answer has
        // come and stands at index 1.
        Assert.True(world.W.StepUntil(() => Received(panel).Count == 2), "the answer came");
        Assert.Contains("Sunday to Thursday", Received(panel)[1]);
        var thread = bot.threadID;
        Assert.StartsWith("thread_", thread);

        panel.inputField.Text = "Who won the football?";
        panel.OnPressSend(null);
        Assert.True(world.W.StepUntil(() => Received(panel).Count == 3));
        // The second question went out under the same thread id, so both belong to one
        // conversation.
        Assert.Equal(thread, bot.threadID);
        var agent = panel.lastRecievedChat!.GetComponent<ChatInternalComponents>()!.connectAgentButton!;
        Assert.True(agent.Node.ActiveSelf, "an answer of the agent context offers the agent");
        agent.OnClick.Invoke();
        // The button hides once pressed, so the same answer cannot ask for an agent twice.
        Assert.False(agent.Node.ActiveSelf);
        await _server.Server.Context.Agent.WaitForAsync(i => i.Type == "assignNextAvailableAgent" && i.UserId == world.Visitor.User, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Cancel_drops_the_answer_and_the_canvas_waits_no_more()
    {
        using var world = await Connected(Assistant());
        var bot = world.Bot;
        bot.InitializeIntegratedBot();
        var panel = bot.botChatPanel!.GetComponent<ChatPanelRefrences>()!;
        var speech = bot.integratedBotCanvas!.GetComponent<IntegratedBotSpeechHandler>()!;
        // The question is set as text and sent directly, without the chat panel's input field.
        bot.questionText = "opening hours";
        bot.SendBotMessage(true);
        Assert.True(speech.cancelButton!.Node.ActiveSelf);
        speech.cancelButton.OnClick.Invoke();
        Assert.Equal((true, false), (speech.chatButton!.Node.ActiveSelf, speech.loadingBar!.ActiveSelf));
        // A condition that is never true makes this a plain wait of 1.5 seconds, time enough for
        // an answer to turn up if the cancel had not dropped it.
        world.W.StepUntil(() => false, 1.5);
        Assert.Empty(Received(panel));
    }

    /// <summary>
    /// Plays one bot through greeting, standing by, following, stopping and teleporting. Each stage
    /// starts from the position the previous one left, so the order cannot be changed without new
    /// expected values.
    /// </summary>
    [Fact]
    public async Task Following_steps_up_only_while_asked_and_the_visitor_stands_still_and_the_teleport_lands_beside_them()
    {
        using var world = await Connected(Assistant());
        var bot = world.Bot;
        var model = bot.botWithAnimations!;
        var me = world.Hub.myAvatar!;
        // Static, so it is reset here in case an earlier test left the bot following.
        BotHandler.isFollowing = false;

        // A greeting leaves the bot standing by: standing still starts no step.
        world.W.Ground.AddComponent<ClipHost>().StartRoutine(bot.BotGreetUser());
        world.Seconds(5.2f);
        Assert.Equal(me.Position + BotHandler.GreetOffset, model.Position);
        // Raised by hand in place of the visitor's own movement. As the bot is not following yet,
        // it stays by x = 10 while the visitor stands at x = -10.
        BotHandler.followOnceEveryMove = true;
        me.Position = new Vector3(-10, 0, 0);
        world.Seconds(1f);
        Assert.Equal(new Vector3(10, 0, 0) + BotHandler.GreetOffset, model.Position);

        bot.BotFollowUser();
        Assert.Equal((false, true), (bot.botFollowButton!.ActiveSelf, bot.botFollowStopButton!.ActiveSelf));
        // With following on, the same flag now starts a step, and after it the model stands at the
        // visitor's place plus FollowOffset.
        BotHandler.followOnceEveryMove = true;
        world.Seconds(5.2f);
        Assert.Equal(me.Position + BotHandler.FollowOffset, model.Position);
        // The bot's own node, which carries the panels, keeps 0.3 above the model.
        Assert.Equal(model.Position + new Vector3(0, 0.3f, 0), bot.Node.Position);

        bot.BotFollowUserStop();
        BotHandler.followOnceEveryMove = true;
        me.Position = new Vector3(20, 0, 0);
        world.Seconds(6f);
        // The visitor has gone to x = 20, but after the stop the model remains where it last
        // followed to, beside x = -10.
        Assert.Equal(new Vector3(-10, 0, 0) + BotHandler.FollowOffset, model.Position);

        bot.TeleportBotToUser();
        // The model is moved within the call itself, with no frame stepped in between; the effect
        // appears only some time later, which is why it is checked twice.
        Assert.Equal(me.Position + bot.jumpOffset, model.Position);
        Assert.False(bot.BotTeleportEffect!.ActiveSelf);
        world.Seconds(0.4f);
        Assert.True(bot.BotTeleportEffect.ActiveSelf);
    }

    [Fact]
    public async Task In_the_training_scene_the_greeting_opens_no_chat_and_an_answer_leaves_only_the_chat_button()
    {
        using var world = await Connected(Assistant());
        var bot = world.Bot;
        bot.InitializeIntegratedBot();
        // Marks the scene as the training one, and has to be present before the greeting runs.
        new Node("VrPlaneSimulatorController").AddComponent<Venue.Client.VR.VrPlaneSimulatorController>().isSimulatorScene = true;
        world.W.Runtime.Step(1);
        world.W.Ground.AddComponent<ClipHost>().StartRoutine(bot.BotGreetUser());
        world.Seconds(5.2f);
        Assert.Equal(world.Hub.myAvatar!.Position + BotHandler.GreetOffset, bot.botWithAnimations!.Position);
        // The bot still walks up to the visitor as elsewhere, but the chat panel stays closed.
        Assert.False(bot.botChatPanel!.ActiveSelf);

        var speech = bot.integratedBotCanvas!.GetComponent<IntegratedBotSpeechHandler>()!;
        bot.questionText = "opening hours";
        bot.SendBotMessage(true);
        Assert.True(world.W.StepUntil(() => speech.chatButton!.Node.ActiveSelf), "the answer came");
        // Microphone, loading bar and cancel button must all be hidden once the answer is in,
        // which leaves the chat button alone.
        Assert.False(speech.micButton!.Node.ActiveSelf || speech.loadingBar!.ActiveSelf || speech.cancelButton!.Node.ActiveSelf);
    }

    /// <summary>
    /// An empty component whose only use is to run the bot's greeting routine from the test.
    /// </summary>
    sealed class ClipHost : Component { }

    /// <summary>
    /// Reads the received messages in the order they stand in the panel. Only nodes whose names
    /// start with "RecieveTemplate", spelled just so, are taken, so the visitor's own questions do
    /// not count.
    /// </summary>
    static List<string> Received(ChatPanelRefrences panel) =>
        panel.contentPanel!.Children.Where(n => n.Name.StartsWith("RecieveTemplate", StringComparison.Ordinal))
            .Select(n => n.GetComponent<ChatInternalComponents>()!.messageBox!.Text).ToList();
}
