using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Conversation;

/// <summary>The bot's dialogue panel as the garden guide fills it: the question above its options.</summary>
public sealed class BotDialogueLayoutTests
{
    static (float Bottom, float Top) Span(Node node)
    {
        var r = node.GetComponent<RectTransform>()!.Rect;
        float a = node.TransformPoint(new Vector3(r.X, r.Y, 0)).Y, b = node.TransformPoint(new Vector3(r.X, r.Y + r.Height, 0)).Y;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    [Fact]
    public void Four_options_stand_below_a_three_line_question()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var hudRoot = new Node("CommandBar");
        hudRoot.AddComponent<Canvas>();
        hudRoot.AddComponent<RectTransform>();
        hudRoot.AddComponent<HandleButtons>();
        Ui.Rect(hudRoot, "ButtonBar", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(600, 80));
        BotHandler.instance = null;
        var bot = AssistantBot.Build(hudRoot);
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
        Assert.True(w.StepUntil(() => bot.buttonList.Count == 4 && bot.DialogCanvasTween!.Node.ActiveSelf, 5));
        w.Runtime.StepSecondsOf(1f);
        var question = Span(bot.question!.Node);
        foreach (var option in bot.buttonList)
            Assert.True(Span(option).Top <= question.Bottom + 1e-3f, $"an option (top {Span(option).Top}) covers the question (bottom {question.Bottom})");
    }
}
