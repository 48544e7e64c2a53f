/*
 * Tests what objects do when a visitor comes near, presses E or clicks one that tells a story.
 * Each test builds objects with reactions in a ReactionWorld, moves the visitor or sends input,
 * steps the clock by a chosen time and looks at the result. Scanner turns on the proximity scan
 * around the visitor; Stories and Assistant supply the story data, the latter with a model that
 * walks. Story state is partly static (storiesRunning, the controls' current reaction control and
 * the bot instance), so it outlasts a single object. Many step lengths fall just before or after a
 * timed change and must be altered with care.
 */
using System.Numerics;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Scene;
using static Venue.Client.Tests.Interactions.ReactionWorld;

namespace Venue.Client.Tests.Interactions;

public sealed class ProximityAndStoryTests : IDisposable
{
    readonly ReactionWorld _w = new();
    /// <summary>
    /// Starts 20 units out, beyond the scan's reach, so nothing reacts until a test moves it
    /// closer.
    /// </summary>
    readonly Node _visitor = new("Visitor") { Position = new Vector3(20, 0, 0) };
    public void Dispose()
    {
        // The instance is static and would otherwise carry this test's assistant into the next
        // world.
        Venue.Client.Conversation.BotHandler.instance = null;
        _w.Dispose();
    }

    SphericalRaycastProximity Scanner()
    {
        // The origin is set before the scanner is enabled, so its first scan is already made from
        // the visitor.
        _w.Scanner.castOrigin = _visitor;
        _w.Scanner.Enabled = true;
        return _w.Scanner;
    }

    [Fact]
    public void Coming_within_range_plays_proximity_once_and_leaving_plays_away_and_forgets_the_cooldown()
    {
        var banner = _w.Target("Banner", active: false);
        var post = _w.Object("Post", [React("Proximity", r => r.activate = Names("Banner")), React("Away", r => r.deActivate = Names("Banner"))]);
        var scanner = Scanner();
        _w.Runtime.StepSecondsOf(0.6f);
        Assert.Empty(scanner.currentlyNearby);
        _visitor.Position = new Vector3(3, 0, 0);
        _w.Runtime.StepSecondsOf(0.6f);
        Assert.True(banner.ActiveSelf);
        // Turned off by hand while the visitor stays near: if proximity played again on a later
        // scan, the banner would come back during the next 1.1 s.
        banner.SetActive(false);
        _w.Runtime.StepSecondsOf(1.1f);
        Assert.False(banner.ActiveSelf);
        // A cooldown entry is planted so that its removal on leaving can be seen. Range lies
        // between the two places used: 3 is inside, 9 outside.
        scanner.eKeyCooldownTracker[Control(post).Node] = 1;
        _visitor.Position = new Vector3(9, 0, 0);
        banner.SetActive(true);
        _w.Runtime.StepSecondsOf(0.6f);
        Assert.False(banner.ActiveSelf);
        Assert.Empty(scanner.eKeyCooldownTracker);
    }

    [Fact]
    public void E_plays_the_e_key_reaction_at_most_once_in_three_seconds_from_the_first_second()
    {
        var light = _w.Target("Light", active: false);
        var kiosk = _w.Object("Kiosk", [React("E-Key", r => r.activate = Names("Light"))]);
        Scanner();
        _visitor.Position = new Vector3(2, 0, 0);
        _w.Runtime.StepSecondsOf(0.1f);
        var input = InputState.Current;
        // The first press comes about 0.1 s into the world's time. A cooldown counted from time
        // zero would refuse it.
        input.TapKey(Key.E);
        _w.Runtime.Step(1);
        Assert.True(light.ActiveSelf);
        light.SetActive(false);
        _w.Runtime.StepSecondsOf(1f);
        // About 1 s after the first press, so still within the three seconds and refused. The 2.1
        // s that follow bring the total past 3 s, and the third press works.
        input.TapKey(Key.E);
        _w.Runtime.Step(1);
        Assert.False(light.ActiveSelf);
        _w.Runtime.StepSecondsOf(2.1f);
        input.TapKey(Key.E);
        _w.Runtime.Step(1);
        Assert.True(light.ActiveSelf);
        _ = kiosk;
    }

    [Fact]
    public void The_scan_and_an_e_press_among_objects_without_such_reactions_log_only_the_object_that_took_the_key()
    {
        var folder = Path.Combine(Path.GetTempPath(), "venue-reaction-log", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The log output is static and keeps its file open, so the finally block closes it even
        // when an assertion fails.
        Venue.Client.Core.LogOutput.Install(folder);
        Venue.Client.Core.LogOutput.ToConsole = false;
        new Node("DebugController").AddComponent<Venue.Client.Core.DebugController>();
        try
        {
            _w.Target("Light", active: false);
            _w.Object("Kiosk", [React("E-Key", r => r.activate = Names("Light"))], at: new Vector3(1, 0, 0));
            foreach (var i in Enumerable.Range(0, 4)) _w.Object("Plant" + i, [React("Click")], at: new Vector3(0, 0, i));
            Scanner();
            _visitor.Position = new Vector3(2, 0, 0);
            _w.Runtime.StepSecondsOf(1.1f);
            InputState.Current.TapKey(Key.E);
            _w.Runtime.Step(1);
            // Leaving is part of the check too: these objects have no Away reaction, and looking
            // for one must not write to the log.
            _visitor.Position = new Vector3(30, 0, 0);
            _w.Runtime.StepSecondsOf(0.6f);
            var log = File.ReadAllText(Venue.Client.Core.LogOutput.FilePath!);
            // The kiosk's part took the key; the four plants beside it have no E-key reaction.
            Assert.Single(log.Split('\n'), l => l.Contains("E-key triggered", StringComparison.Ordinal));
            Assert.True(_w.Runtime.Find("Light")!.ActiveSelf);
            Assert.DoesNotContain("Reaction is null", log);
        }
        finally { Venue.Client.Core.LogOutput.Close(); }
    }

    /// <summary>
    /// Fills the world's existing story controller with one story, "Tour". Its steps lie at the
    /// origin, as these tests look at timing and controls and not at places.
    /// </summary>
    StoriesController Stories(string playedBy, int steps)
    {
        var controller = _w.Ground.GetComponent<StoriesController>()!;
        controller.stories = new StoriesResponse
        {
            Stories = [new Story { name = "Tour", playedBy = playedBy, steps = Enumerable.Range(0, steps).Select(i => new Step { text = "Step " + i, x = "0", y = "0", z = "0" }).ToList() }],
        };
        return controller;
    }

    /// <summary>
    /// The click finds the story by its name; the ID serves the agent's record, whose subtype
    /// begins with it.
    /// </summary>
    static Reaction StoryClick() => React("Click", r => r.story = new StoryReaction { storyName = "Tour", storyID = "tour-1" });

    [Fact]
    public void A_story_not_walked_by_the_bot_places_its_controls_and_next_ends_it()
    {
        Stories("visitor", 2);
        var kiosk = _w.Object("Kiosk", [StoryClick()], at: new Vector3(4, 0, 0));
        var c = Control(kiosk);
        _w.Runtime.Step(1);
        c.OnClick();
        // Only a story played by the bot sets the running flag. This one just places the controls
        // at the kiosk, and one press of Next ends it.
        Assert.False(ReactionControl.storiesRunning);
        Assert.Equal(new Vector3(4, 0, 0), c.storyControls!.Position);
        // The buttons act on whatever control is held in this static field, so it must point to
        // the object just clicked.
        Assert.Same(c, StoriesControls.reactionControl);
        _w.Runtime.Step(1);
        Assert.False(c.storyControls.FindInDescendants("Resume")!.ActiveSelf);
        c.storyControls.FindInDescendants("Next")!.GetComponent<StoriesControls>()!.Press();
        _w.Runtime.StepSecondsOf(0.4f);
        Assert.False(c.storyControls.IsAlive());
    }

    [Fact]
    public void A_bot_story_shows_each_step_in_turn_and_a_second_click_starts_no_second_walk()
    {
        Stories("bot", 3);
        var c = Control(_w.Object("Kiosk", [StoryClick()]));
        _w.Runtime.Step(1);
        c.OnClick();
        Assert.True(ReactionControl.storiesRunning);
        // 0.3 s of start and 2 s of pause make 2.3 s, so at 2.35 s the index has just moved to 1.
        _w.Runtime.StepSecondsOf(2.35f);
        Assert.Equal(1, c.indexForSteps);
        var first = c.storyControls;
        c.OnClick();
        Assert.NotSame(first, c.storyControls);
        Assert.Equal(0, c.indexForSteps);
        // A fresh walk would need 2.3 s to reach index 1. Reaching it after 2.1 s shows that the
        // first walk runs on from the reset index and no second one was started.
        _w.Runtime.StepSecondsOf(2.1f);
        Assert.Equal(1, c.indexForSteps);
        _w.Runtime.StepSecondsOf(4.1f);
        Assert.False(ReactionControl.storiesRunning);
        Assert.False(c.storyControls.IsAlive());
    }

    /// <summary>
    /// Neighbouring places differ on one axis only, X by 5 and then Z by 6, which makes a position
    /// halfway easy to check.
    /// </summary>
    static readonly Vector3[] TourPlaces = [new(1, 0, 2), new(6, 0, 2), new(6, 0, 8)];

    /// <summary>The scene's assistant with a model and its swirl, and a bot story over <see cref="TourPlaces"/>.</summary>
    (Venue.Client.Conversation.BotHandler Bot, Node Model) Assistant()
    {
        // One left by an earlier world would keep the place.
        Venue.Client.Conversation.BotHandler.instance = null;
        var bot = new Node("Assistant").AddComponent<Venue.Client.Conversation.BotHandler>();
        // Starts away from all the tour places, so standing at one of them can only come from the
        // story.
        var model = new Node("AssistantModel") { Position = new Vector3(-3, 0, -6) };
        bot.botWithAnimations = model;
        bot.BotTeleportEffect = new Node("BotTeleportEffect", bot.Node);
        // Hidden at first, so that finding it active later proves the story switched it on.
        bot.BotTeleportEffect.SetActive(false);
        var controller = _w.Ground.GetComponent<StoriesController>()!;
        controller.stories = new StoriesResponse
        {
            Stories = [new Story
            {
                name = "Tour", playedBy = "bot",
                steps = TourPlaces.Select((p, i) => new Step { text = "Step " + i, x = Text(p.X), y = Text(p.Y), z = Text(p.Z) }).ToList(),
            }],
        };
        _w.Runtime.Step(1);
        return (bot, model);
        // The steps carry coordinates as text; the invariant culture keeps the decimal point the
        // same on a machine set to another language.
        static string Text(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Allows 0.05 units of error, as a walk advanced in steps need not end exactly on its goal.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"{what}: the assistant stands at {actual}, not {expected}");

    [Fact]
    public void A_bot_story_sets_the_assistant_at_the_first_step_and_walks_it_to_each_later_one()
    {
        var (bot, model) = Assistant();
        var c = Control(_w.Object("Kiosk", [StoryClick()]));
        _w.Runtime.Step(1);
        c.OnClick();
        // 0.3 s start and 2 s pause: set at the first place, with the swirl.
        _w.Runtime.StepSecondsOf(2.2f);
        Near(new Vector3(-3, 0, -6), model.Position, "before the first step");
        _w.Runtime.StepSecondsOf(0.2f);
        Near(TourPlaces[0], model.Position, "step 0");
        Assert.True(bot.BotTeleportEffect!.ActiveSelf);
        // Then 2 s, and a 4 s walk to the next place.
        _w.Runtime.StepSecondsOf(4f);
        // 6.4 s after the click. The walk began at about 4.3 s and takes 4 s, so the model is
        // roughly halfway between X 1 and X 6, near 3.6; a jump would put it at one end.
        Assert.InRange(model.Position.X, TourPlaces[0].X + 0.5f, TourPlaces[1].X - 0.5f);
        Assert.Equal(1, c.indexForSteps);
        // At 8.5 s the walk that ends at about 8.3 s is over. Another 2 s pause and 4 s walk end
        // at about 14.3 s, within the 6.1 s stepped next.
        _w.Runtime.StepSecondsOf(2.1f);
        Near(TourPlaces[1], model.Position, "step 1");
        _w.Runtime.StepSecondsOf(6.1f);
        Near(TourPlaces[2], model.Position, "step 2");
        _w.Runtime.StepSecondsOf(0.2f);
        Assert.False(ReactionControl.storiesRunning);
        Assert.False(c.storyControls.IsAlive());
    }

    [Fact]
    public void Next_on_a_step_goes_on_to_the_step_after_it_and_the_assistant_walks_there()
    {
        var (_, model) = Assistant();
        var c = Control(_w.Object("Kiosk", [StoryClick()]));
        _w.Runtime.Step(1);
        c.OnClick();
        var next = c.storyControls!.FindInDescendants("Next")!.GetComponent<StoriesControls>()!;
        _w.Runtime.StepSecondsOf(2.4f);
        Assert.Equal(1, c.indexForSteps);
        // Pressed during the walk to step 1: the story goes on to step 2, not to its end.
        _w.Runtime.StepSecondsOf(3f);
        // 5.4 s after the click, during the walk that runs from about 4.3 to 8.3 s. The index
        // already names step 1 as the goal, so Next makes it 2 at once.
        next.Press();
        Assert.Equal(2, c.indexForSteps);
        _w.Runtime.StepSecondsOf(2.4f);
        Assert.True(c.storyControls.IsAlive(), "next ended the story");
        Assert.True(ReactionControl.storiesRunning);
        // 6.5 s after the press, long enough for a pause and the 4 s walk to the last place.
        _w.Runtime.StepSecondsOf(4.1f);
        Near(TourPlaces[2], model.Position, "after next");
    }

    [Fact]
    public void Pause_and_stop_end_the_walk_alone_and_leave_the_objects_other_effects_running()
    {
        // The one click starts both a story and a follow movement on the same object, so stopping
        // everything on the object would also halt the cart.
        Stories("bot", 3);
        var cart = _w.Object("Cart", [React("Click", r =>
        {
            r.story = new StoryReaction { storyName = "Tour" };
            r.follow = [new Follow { x = "6", y = "0", z = "0" }];
            r.speed = new Speed { followSpeed = 6 };
        })]);
        var c = Control(cart);
        _w.Runtime.Step(1);
        c.OnClick();
        var controls = c.storyControls!;
        _w.Runtime.Step(1);
        controls.FindInDescendants("Pause")!.GetComponent<StoriesControls>()!.Press();
        Assert.True(controls.FindInDescendants("Resume")!.ActiveSelf);
        _w.Runtime.StepSecondsOf(3f);
        // Without the pause the index would have become 1 after 2.3 s; 3 s later it is still 0.
        Assert.Equal(0, c.indexForSteps);
        controls.FindInDescendants("Stop")!.GetComponent<StoriesControls>()!.Press();
        Assert.False(ReactionControl.storiesRunning);
        // Stop ends the story but leaves the follow effect on, and the cart must still stand at X
        // 6, compared to two decimals.
        Assert.True(c.isFollowing);
        _w.Runtime.StepSecondsOf(1.2f);
        Assert.Equal(6f, cart.Position.X, 2);
        Assert.False(controls.IsAlive());
    }

    [Fact]
    public void Walking_more_than_eighteen_units_from_the_controls_stops_the_story()
    {
        Stories("bot", 3);
        var hub = _w.Ground.AddComponent<Venue.Client.Session.WSClient>();
        // The distance is taken from the session's own avatar, so the visitor node has to be set
        // as that avatar. At 5 units the story goes on; 18.5 is just past the limit.
        hub.myAvatar = _visitor;
        _visitor.Position = new Vector3(5, 0, 0);
        var c = Control(_w.Object("Kiosk", [StoryClick()]));
        _w.Runtime.Step(1);
        c.OnClick();
        _w.Runtime.StepSecondsOf(0.5f);
        Assert.True(c.storyControls.IsAlive());
        _visitor.Position = new Vector3(18.5f, 0, 0);
        _w.Runtime.Step(2);
        Assert.False(ReactionControl.storiesRunning);
        Assert.False(c.storyControls.IsAlive());
    }

    /// <summary>
    /// The subtype is the story's ID, an underscore and the step: "tour-1_2" means story "tour-1"
    /// from index 2. The other rows each break one condition: the recipient, the sender's type or
    /// the ID.
    /// </summary>
    [Theory]
    [InlineData("Agent", "visitor@x", "tour-1_2", true, 2)]
    [InlineData("Agent", "someone@else", "tour-1_2", false, 0)]
    [InlineData("", "visitor@x", "tour-1_2", false, 0)]
    [InlineData("Agent", "visitor@x", "other_1", false, 0)]
    public void An_agents_story_record_starts_the_story_for_this_visitor_at_its_step(string userType, string to, string subtype, bool plays, int step)
    {
        Stories("bot", 3);
        var hub = _w.Ground.AddComponent<Venue.Client.Session.WSClient>();
        hub.UserID = "visitor@x";
        var reaction = StoryClick();
        // The same reaction is put in the scene's response and on the kiosk, so the ID in the
        // record can be traced to an object that is able to play the story.
        _w.Scene.sceneResponse = new sceneResponse { objects = [new sceneObject { name = "Kiosk", reaction = [reaction] }] };
        var c = Control(_w.Object("Kiosk", [reaction]));
        _w.Runtime.Step(1);
        hub.handleMessage(new Venue.Client.Session.CommRequest { type = "story", userType = userType, to = to, subtype = subtype, sceneID = hub.sceneID });
        Assert.Equal(plays, c.storyControls.IsAlive());
        Assert.Equal(plays, ReactionControl.storiesRunning);
        // Checked without a further step: the index is set while the message is handled, before
        // the walk has had time to move on.
        Assert.Equal(step, c.indexForSteps);
    }
}
