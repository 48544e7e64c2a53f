/*
 * Builds the bot's panels without a server and measures them in world or viewport coordinates, to
 * catch captions and boxes that overlap, spill over or leave the screen. Bot() makes the command
 * bar and the bot, each test then activates it and steps the runtime until the panel has settled,
 * and Span or Box turns a RectTransform into world bounds to compare. The last test adds the
 * player and the follow camera and checks the panel's corners through that camera.
 * BotHandler.instance and WSClient.instance are static, so they are cleared where a leftover could
 * reach another test.
 */
using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Templates;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Conversation;

/// <summary>The bot's world panels: the dialogue as the garden guide fills it, the assistant's plate with its buttons.</summary>
public sealed class BotDialogueLayoutTests
{
    /// <summary>
    /// Maps the lower and upper left corners of the rectangle to the world and keeps only their
    /// heights. Min and max keep Bottom below Top even if the transform flips the panel.
    /// </summary>
    static (float Bottom, float Top) Span(Node node)
    {
        var r = node.GetComponent<RectTransform>()!.Rect;
        float a = node.TransformPoint(new Vector3(r.X, r.Y, 0)).Y, b = node.TransformPoint(new Vector3(r.X, r.Y + r.Height, 0)).Y;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    /// <summary>
    /// Sets up the smallest command bar used for AssistantBot.Build here, including a "ButtonBar"
    /// child. The static instance is cleared first, so the bot of an earlier test is not taken for
    /// the current one. The caller still has to activate the bot's node.
    /// </summary>
    static BotHandler Bot()
    {
        var hudRoot = new Node("CommandBar");
        hudRoot.AddComponent<Canvas>();
        hudRoot.AddComponent<RectTransform>();
        hudRoot.AddComponent<HandleButtons>();
        Ui.Rect(hudRoot, "ButtonBar", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(600, 80));
        BotHandler.instance = null;
        return AssistantBot.Build(hudRoot);
    }

    /// <summary>The box's corners in the world, x and y (the panels stand upright, facing along z).</summary>
    static (Vector2 Min, Vector2 Max) Box(Node node)
    {
        var r = node.GetComponent<RectTransform>()!.Rect;
        var a = node.TransformPoint(new Vector3(r.X, r.Y, 0));
        var b = node.TransformPoint(new Vector3(r.X + r.Width, r.Y + r.Height, 0));
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>
    /// Checks three things in turn: each part lies within the plate, no two parts overlap, and each
    /// caption fits its own box unbroken.
    /// </summary>
    [Fact]
    public void The_assistant_plate_shows_its_name_and_buttons_apart_each_caption_whole_inside_its_box()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var bot = Bot();
        bot.Node.SetActive(true);
        bot.integratedBotCanvas!.SetActive(true);
        w.Runtime.Step(2);
        var plate = Box(bot.integratedBotCanvas);
        var parts = new[] { "Picture", "Name", "ChatButton", "MicButton", "FollowButton" }
            .Select(n => (Name: n, Box: Box(bot.integratedBotCanvas.FindInDescendants(n)!))).ToList();
        // Starting the inner loop at i + 1 compares each pair once, ten pairs for the five parts,
        // and never a part with itself.
        for (int i = 0; i < parts.Count; i++)
        {
            var (name, box) = parts[i];
            Assert.True(box.Min.X >= plate.Min.X - 1e-4f && box.Max.X <= plate.Max.X + 1e-4f && box.Min.Y >= plate.Min.Y - 1e-4f && box.Max.Y <= plate.Max.Y + 1e-4f,
                $"{name} {box} leaves the plate {plate}");
            for (int j = i + 1; j < parts.Count; j++)
            {
                var other = parts[j].Box;
                // Two boxes are apart when a gap exists along either axis, so one true comparison
                // is enough. Edges that touch pass: a box ending at x = 0.3 is apart from one
                // starting at 0.3, and 1e-4 absorbs rounding.
                bool apart = box.Max.X <= other.Min.X + 1e-4f || other.Max.X <= box.Min.X + 1e-4f || box.Max.Y <= other.Min.Y + 1e-4f || other.Max.Y <= box.Min.Y + 1e-4f;
                Assert.True(apart, $"{name} {box} overlaps {parts[j].Name} {other}");
            }
        }
        // "Assistant" broken into "Assistan" and "t", or a caption running past its button, is what a visitor read.
        foreach (var label in bot.integratedBotCanvas.GetComponentsInChildren<Label>())
        {
            var layout = label.Layout;
            Assert.False(layout.WordsBroken || layout.Truncated, $"'{label.Text}' does not fit its box at {label.FontSize}");
            // Compares in the label's own units, not the world's, hence the wider tolerance of
            // 0.5.
            Assert.True(layout.Width <= label.RectTransform.Rect.Width + 0.5f, $"'{label.Text}' is {layout.Width} wide in a box of {label.RectTransform.Rect.Width}");
        }
    }

    /// <summary>
    /// The long question takes several lines and so pushes its lower edge down; the options have to
    /// start from that edge and not from a fixed height.
    /// </summary>
    [Fact]
    public void Four_options_stand_below_a_three_line_question()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var bot = Bot();
        bot.dialogue =
        [
            new DialogueBox
            {
                id = "q1", isFirst = true,
                question = "The fountain is straight ahead, the waterfall at the rock face and the pavilion on the right. Anything else?",
                options = [new() { label = "What is here?" }, new() { label = "Where can I sit?" }, new() { label = "I would like to talk to a person" }, new() { label = "Nothing, thanks" }],
            },
        ];
        bot.Node.SetActive(true);
        bot.botWithAnimations = new Node("BotModel", bot.Node);
        w.Runtime.Step(1);
        bot.OnClickBotIcon();
        // The buttons and the open panel are awaited first, then one more second runs, so the
        // positions are measured after the panel has come to rest.
        Assert.True(w.StepUntil(() => bot.buttonList.Count == 4 && bot.DialogCanvasTween!.Node.ActiveSelf, 5));
        w.Runtime.StepSecondsOf(1f);
        var question = Span(bot.question!.Node);
        // Y grows upwards, so an option is clear of the question when its top is no higher than
        // the question's bottom.
        foreach (var option in bot.buttonList)
            Assert.True(Span(option).Top <= question.Bottom + 1e-3f, $"an option (top {Span(option).Top}) covers the question (bottom {question.Bottom})");
    }

    /// <summary>
    /// The panel opens as the visitor walks into the bot's 3 m zone (or the greeting bot walks up): seen through the
    /// follow camera with the bot ahead, beside or just behind the visitor, all of it is on the screen (standing
    /// higher, its question left the top of the view once the bot stood beside the visitor).
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(1.5f, 0f)]
    [InlineData(1.2f, -1f)]
    public void The_dialogue_stays_in_the_follow_cameras_view_from_where_it_opens(float x, float z)
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        // Both are static and may carry values from an earlier test; a locked look or an old
        // client would change what the camera does.
        WSClient.instance = null;
        StarterAssetsInputs.lookLocked = false;
        // Gives the arriving visitor ground to stand on, widened in x and z only.
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.LocalScale = new Vector3(5, 1, 5);
        PlayerTemplate.Register(w.Runtime);
        var driver = PlayerTemplate.BuildCameraRig();
        new Node("Session").AddComponent<WSClient>();
        w.Runtime.Step(1);
        // The visitor has to be in place before the camera is told to follow. The spawn height of
        // 0.05 is just above the floor.
        SpawnPositionController.Arrive(new Vector3(0, 0.05f, 0), Vector3.Zero, false, false, false);
        driver.SetCameraFollow();
        var bot = Bot();
        bot.dialogue = [new DialogueBox { id = "q1", isFirst = true, question = "Welcome to the garden. What would you like to know?", options = [new() { label = "What is here?" }, new() { label = "Nothing, thanks" }] }];
        bot.Node.SetActive(true);
        // Without a parent, the model's Position is its world position, so x and z are measured
        // from the visitor at the origin: (1.2, -1) stands to the side and slightly behind.
        bot.botWithAnimations = new Node("BotModel") { Position = new Vector3(x, 0, z) };
        // Thirty frames let visitor and camera settle before the panel opens, since the panel is
        // to be judged from the view at that moment.
        w.Runtime.Step(30);
        bot.OnClickBotIcon();
        Assert.True(w.StepUntil(() => bot.DialogCanvasTween!.Node.ActiveSelf, 5));
        w.Runtime.StepSecondsOf(1f);
        var panel = bot.DialogCanvasTween!.Node;
        var r = panel.GetComponent<RectTransform>()!.Rect;
        var camera = Camera.Main!;
        // If all four corners of the flat rectangle project into the view, the whole of it does.
        // Viewport coordinates run from 0 to 1 on both axes, and Z > 0 is needed as well, because
        // a point behind the camera can also land within that range.
        foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height) })
        {
            var p = camera.WorldToViewportPoint(panel.TransformPoint(new Vector3(corner, 0)));
            Assert.True(p.Z > 0 && p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1, $"a corner of the panel is at {p} of the view, the bot at ({x}, {z})");
        }
        WSClient.instance = null;
    }
}
