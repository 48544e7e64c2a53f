/*
 * Follows a questionnaire from its answers to what they cause. In the first class Card builds a
 * controller from steps and bands, Press fires an option's click event, and the tests read back
 * the active panels and targets, the total and the stored answers. xUnit makes a new instance for
 * a test, so the ReactionWorld field is not shared and Dispose ends it. The second class signs a
 * visitor in to a local server, calls the scoring methods without buttons and waits for the record
 * on the agent's side.
 */
using System.Text.Json.Nodes;
using Venue.Client.Scenes;
using Venue.Client.Services;
using Venue.Client.Tests.Core;
using Venue.Client.Tests.Interactions;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Services;

/// <summary>The scored questionnaire: steps shown in turn, scores added, every band holding the total applied in order.</summary>
public sealed class ScorecardTests : IDisposable
{
    readonly ReactionWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The number ends up as the name of the step's panel. Scores stay text, so a test can pass one
    /// that does not parse.
    /// </summary>
    static ScorecardDialogue Step(int number, params (string Label, string Score)[] options) => new()
    {
        stepNo = number, question = "Question " + number,
        options = options.Select(o => new Option { label = o.Label, score = o.Score }).ToList(),
    };

    /// <summary>
    /// Both ends are text as well, and a total equal to either end is inside the band.
    /// </summary>
    static Reaction Band(string min, string max, string[] show, string[] hide) => new()
    {
        type = "score", min = min, max = max, activate = ReactionWorld.Names(show), deActivate = ReactionWorld.Names(hide),
    };

    /// <summary>
    /// The parent node and the scene object must be set before SetScoreCardObjects, which makes the
    /// panels out of them.
    /// </summary>
    ScorecardController Card(List<ScorecardDialogue> steps, List<Reaction> bands)
    {
        var controller = new Node("ScorecardController").AddComponent<ScorecardController>();
        controller.scorecardGameObject = new Node("Survey");
        controller.scorecardSceneObject = new sceneObject { _id = "o-survey", type = ScorecardController.SpawnType, scorecardDialogue = steps, reaction = bands };
        controller.SetScoreCardObjects();
        _world.Runtime.Step(1);
        return controller;
    }

    static Node Panel(ScorecardController c, int index) => c.scorecardGameObject!.GetChild(index);

    /// <summary>
    /// Panel and option are child indexes, in the order the steps and options were given. The event
    /// is invoked directly, with no check that the panel is visible, so a test has to press in the
    /// order the panels show.
    /// </summary>
    static void Press(ScorecardController c, int panel, int option) =>
        Panel(c, panel).GetComponent<ScorecardQuestionObject>()!.contentObject!.GetChild(option).GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// A total of 7 lies in [0, 10] and [5, 15]: the first shows A, the second shows C and hides A,
    /// leaving "C". With 11 the last two bands apply and give "B,C", with 16 only [11, 20] does,
    /// and 21 is outside them all.
    /// </summary>
    [Theory]
    [InlineData("3", "A")]
    [InlineData("7", "C")]
    [InlineData("10", "C")]
    [InlineData("11", "B,C")]
    [InlineData("16", "B")]
    [InlineData("21", "")]
    public void Every_band_holding_the_total_applies_in_record_order(string score, string shown)
    {
        // The targets start hidden, so a visible one was switched on by a band. Names are read in
        // scene order, hence "B,C" although C is shown first.
        foreach (var name in new[] { "A", "B", "C" }) _world.Target(name, active: false);
        // [5, 15] hides what [0, 10] showed: a total in both ends with A hidden.
        var card = Card([Step(1, ("Only", score))],
            [Band("0", "10", ["A"], []), Band("5", "15", ["C"], ["A"]), Band("11", "20", ["B"], [])]);
        Press(card, 0, 0);
        var visible = _world.Scene.sceneObjects!.Where(n => n!.ActiveSelf).Select(n => n!.Name);
        Assert.Equal(shown, string.Join(",", visible));
        Assert.False(Panel(card, 0).ActiveSelf);
    }

    [Fact]
    public void Steps_show_in_turn_and_the_answers_are_kept_in_answer_order()
    {
        var card = Card([Step(7, ("No", "0"), ("Yes", "3")), Step(8, ("Broken", "lots"), ("Fine", "2")), Step(9, ("Last", "1"))], []);
        Assert.Equal(["7", "8", "9"], card.scorecardGameObject!.Children.Select(n => n.Name));
        Assert.Equal(["No", "Yes"], Panel(card, 0).GetComponent<ScorecardQuestionObject>()!.contentObject!.Children.Select(n => n.Name));
        Assert.True(Panel(card, 0).ActiveSelf);
        Assert.False(Panel(card, 1).ActiveSelf);

        Press(card, 0, 1);
        Assert.True(Panel(card, 1).ActiveSelf);
        // An option whose score is no whole number does nothing.
        Press(card, 1, 0);
        Assert.True(Panel(card, 1).ActiveSelf);
        Press(card, 1, 1);
        Press(card, 2, 0);

        // 3 + 2 + 1: the failed press on "Broken" added nothing and left no entry in the two
        // answer lists below.
        Assert.Equal(6, card.totalScore);
        Assert.Equal(["7", "8", "9"], card.steps);
        Assert.Equal(["Yes", "Fine", "Last"], card.options);
        Assert.All(card.scorecardGameObject.Children, p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// The total of 5 lies in the first and the third band. "zero" cannot be read, so handling
    /// stops there: A is shown, and B stays hidden although the third band would have shown it.
    /// </summary>
    [Fact]
    public void An_unreadable_band_ends_the_band_handling_after_the_ones_before()
    {
        _world.Target("A", active: false);
        _world.Target("B", active: false);
        var card = Card([Step(1, ("Only", "5"))], [Band("0", "9", ["A"], []), Band("zero", "9", ["B"], []), Band("0", "9", ["B"], [])]);
        Press(card, 0, 0);
        Assert.Equal([true, false], _world.Scene.sceneObjects!.Select(n => n!.ActiveSelf));
    }

    [Fact]
    public void A_scorecard_without_steps_shows_nothing()
    {
        var card = Card([], [Band("0", "0", ["A"], [])]);
        Assert.Equal(0, card.scorecardGameObject!.ChildCount);
    }
}

/// <summary>The finished questionnaire reaches the attending agent through the session, step and option paired.</summary>
public sealed class ScorecardSessionTests(LocalServerFixture server) : IClassFixture<LocalServerFixture>
{
    [Fact]
    public async Task The_answers_reach_the_agent_as_pairs_of_step_and_option()
    {
        var visitor = await server.LinkSignInAsync(0);
        using var w = new ClientWorld(server.Server.BaseUrl + "/");
        var hub = visitor.Hub(w, "Maya");
        Assert.True(w.StepUntil(() => hub.ws?.IsAlive == true, 10), "no session");
        var controller = new Node("ScorecardController").AddComponent<ScorecardController>();
        controller.scorecardGameObject = new Node("Survey");
        controller.scorecardSceneObject = new sceneObject
        {
            _id = "o-survey",
            scorecardDialogue =
            [
                new ScorecardDialogue { stepNo = 1, question = "Often?", options = [new Option { label = "Every week", score = "3" }] },
                new ScorecardDialogue { stepNo = 2, question = "Friend?", options = [new Option { label = "Maybe", score = "2" }] },
            ],
        };
        controller.SetScoreCardObjects();
        w.Runtime.Step(1);
        // An answer with more steps to come goes through SetOptionScore, the last one through
        // SetFinalScoreAndReactions, which sends the record.
        controller.SetOptionScore(controller.scorecardSceneObject.scorecardDialogue[0], 3, "Every week");
        controller.SetFinalScoreAndReactions(controller.scorecardSceneObject.scorecardDialogue[1], 2, "Maybe");

        // Filtering by user as well as type keeps another visitor's scorecard from being taken for
        // this one.
        var item = await server.Server.Agent.WaitForAsync(i => i.Type == "ScoreCard" && i.UserId == visitor.User, TimeSpan.FromSeconds(20));
        var record = JsonNode.Parse(item.Json)!;
        Assert.Equal("o-survey", (string)record["miscID"]!);
        // The comparison is on the exact text: key order counts, and the numeric stepNo has become
        // a string.
        Assert.Equal("[{\"step\":\"1\",\"option\":\"Every week\"},{\"step\":\"2\",\"option\":\"Maybe\"}]", record["dialogueData"]!.ToJsonString());
    }
}
