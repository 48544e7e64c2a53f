/*
 * Drives the effects of scene-object reactions in a headless world and checks where nodes stand,
 * how large they are and whether they are on. A test puts reaction entries on an object built by
 * ReactionWorld, fetches a part's ReactionControl and calls the handler for a click, hover, key or
 * proximity scan; outcomes such as Success go through the world's dispatcher instead. Time passes
 * only when the test steps the runtime, so checks are placed around the moment an effect is due.
 * The scene and assistant singletons are static and are cleared between tests.
 */
using System.Numerics;
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Scene;
using static Venue.Client.Tests.Interactions.ReactionWorld;

namespace Venue.Client.Tests.Interactions;

public sealed class ReactionEffectTests : IDisposable
{
    readonly ReactionWorld _w = new();
    public void Dispose()
    {
        // ReactionWorld.Dispose clears the scene singleton but not the assistant; left set, it
        // would give a later test an assistant from a disposed world.
        Venue.Client.Conversation.BotHandler.instance = null;
        _w.Dispose();
    }

    [Fact]
    public void An_outcome_switches_a_teleporter_on_at_the_assistant_and_its_time_out_puts_it_back()
    {
        Venue.Client.Conversation.BotHandler.instance = null;
        var bot = new Node("Assistant").AddComponent<Venue.Client.Conversation.BotHandler>();
        bot.botWithAnimations = new Node("AssistantModel") { Position = new Vector3(5, 0, 5) };
        var pad = _w.Object("Pad", type: "teleporter", at: new Vector3(0, 0, -3));
        // Its record's place, where the loader puts it back whenever it is switched on.
        pad.GetComponent<ModelLoader>()!.s!.position = new objectXYZ { x = 0, y = 0, z = -3 };
        pad.SetActive(false);
        var lamp = _w.Object("Lamp", at: new Vector3(2, 0, 2));
        lamp.SetActive(false);
        _w.Dispatcher.teleporterSpawnOffset = new Vector3(1, 0, 0);
        var kiosk = new sceneObject { name = "Kiosk", reaction = [React("Success", r => { r.activate = Names("Pad", "Lamp"); r.timeOut.activate = "2"; })] };
        _w.Runtime.Step(1);
        var padAt = pad.Position;
        _w.Dispatcher.PlayReactions(kiosk, "Success", null);
        Assert.True(pad.ActiveSelf && lamp.ActiveSelf);
        // The assistant stands at (5, 0, 5) and the spawn offset is (1, 0, 0), which gives (6, 0,
        // 5).
        Assert.Equal(new Vector3(6, 0, 5), pad.Position);
        // Only teleporters go to the assistant.
        Assert.NotEqual(pad.Position, lamp.Position);
        _w.Runtime.StepSecondsOf(2.1f);
        Assert.False(pad.ActiveSelf);
        Assert.Equal(padAt, pad.Position);
        // A click is no outcome: the pad stays where it stands.
        var click = Control(_w.Object("Switch", [React("Click", r => r.activate = Names("Pad"))]));
        _w.Runtime.Step(1);
        click.OnClick();
        Assert.True(pad.ActiveSelf);
        Assert.Equal(padAt, pad.Position);
    }

    /// <summary>
    /// One amount for the three axes. The tests below expect it to be added to the scale: "0.5"
    /// takes a node from 1 to 1.5, and Shrink("0.5") takes it back to 1.
    /// </summary>
    static Inflate Grow(string v) => new() { x = v, y = v, z = v };
    static Deflate Shrink(string v) => new() { x = v, y = v, z = v };

    [Fact]
    public void Only_the_first_of_two_appear_nodes_appears_and_a_second_appear_waits_for_the_scene_effect()
    {
        var a = _w.Target("A", active: false);
        var b = _w.Target("B", active: false);
        var c = _w.Target("C", active: false);
        var first = Control(_w.Object("Gift", [React("Click", r => r.appear = Names("A", "B").Select(n => new Appear { name = n.name }).ToList())]));
        var other = Control(_w.Object("Other", [React("Click", r => r.appear = [new Appear { name = "C" }])]));
        _w.Runtime.Step(1);
        first.OnClick();
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Equal("Vfx_A", _w.Scene.VfxSpawned!.Name);
        // Vfx_A is still alive here, so this click shows nothing; 1.2 s later the effect is gone
        // and the same click brings C out.
        other.OnClick();
        Assert.False(c.ActiveSelf);
        _w.Runtime.StepSecondsOf(1.2f);
        Assert.False(_w.Scene.VfxSpawned.IsAlive());
        other.OnClick();
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void An_appear_time_out_hides_the_node_again_once_the_scene_effect_allows()
    {
        var a = _w.Target("A", active: false);
        var c = Control(_w.Object("Gift", [React("Click", r => { r.appear = [new Appear { name = "A" }]; r.timeOut = new TimeOut { appear = "2" }; })]));
        _w.Runtime.Step(1);
        c.OnClick();
        _w.Runtime.StepSecondsOf(1.9f);
        Assert.True(a.ActiveSelf);
        _w.Runtime.StepSecondsOf(0.2f);
        Assert.False(a.ActiveSelf);
        Assert.Empty(c.tempDissapearObj);
    }

    [Fact]
    public void A_deflate_before_any_inflate_does_nothing_then_the_two_alternate()
    {
        var desk = _w.Object("Desk", [React("Click", r => { r.inflate = Grow("0.5"); }), React("Proximity", r => r.deflate = Shrink("0.5"))]);
        var c = Control(desk);
        _w.Runtime.Step(1);
        // The world keeps its proximity scanner off, so the test calls the scanner's handler
        // itself. With no inflate yet to undo, the deflate must leave the size at 1 and not take
        // it to 0.5.
        c.HandleRaycastReactionEnter();
        _w.Runtime.StepSecondsOf(0.3f);
        Assert.Equal(Vector3.One, desk.LocalScale);
        c.OnClick();
        _w.Runtime.StepSecondsOf(0.6f);
        Assert.Equal(1.5f, desk.LocalScale.X, 3);
        c.HandleRaycastReactionEnter();
        _w.Runtime.StepSecondsOf(0.3f);
        Assert.Equal(1f, desk.LocalScale.X, 3);
    }

    [Fact]
    public void Hover_in_and_out_settle_on_the_rest_size_however_fast_and_across_parts()
    {
        var over = React("MouseOver", r => { r.inflate = Grow("0.2"); r.rotate = new Rotates { x = "0", y = "30", z = "0" }; });
        var outr = React("MouseOut", r => { r.deflate = Shrink("0.2"); r.rotate = new Rotates { x = "0", y = "-30", z = "0" }; });
        // Pot and Leaves have a ReactionControl of their own, yet both scale and turn the one
        // Plant node, so they must agree on whether it is grown.
        var plant = _w.Object("Plant", [over, outr], parts: ["Pot", "Leaves"]);
        var (pot, leaves) = (plant.Find("Plant-model/Pot")!.GetComponent<ReactionControl>()!, plant.Find("Plant-model/Leaves")!.GetComponent<ReactionControl>()!);
        _w.Runtime.Step(1);
        for (int round = 0; round < 4; round++)
        {
            // Pointer on the pot, then straight onto the leaves, then away: out of order and faster than the re-arm timers.
            pot.OnHover(); pot.PlayHoverIn();
            _w.Runtime.StepSecondsOf(0.1f);
            pot.OnPointerExit(new PointerEventData());
            // The leaves are entered before the pot has played its way out. If a round left one
            // hover-in unmatched, four rounds would add up to scale 1.8 and 120 degrees.
            leaves.OnHover(); pot.PlayHoverOut(); leaves.PlayHoverIn();
            _w.Runtime.StepSecondsOf(0.3f);
            leaves.OnPointerExit(new PointerEventData());
            leaves.PlayHoverOutOnReset(); pot.PlayHoverOutOnReset();
            _w.Runtime.StepSecondsOf(1.2f);
        }
        Assert.Equal(1f, plant.LocalScale.X, 3);
        Assert.Equal(0f, Venue.Engine.Scene.Coordinates.ToEuler(plant.Rotation).Y, 1);
    }

    [Fact]
    public void A_hover_reports_and_activates_once_per_hover()
    {
        var a = _w.Target("A", active: false);
        var c = Control(_w.Object("Sign", [React("MouseOver", r => r.activate = Names("A"))]));
        _w.Runtime.Step(1);
        c.OnHover();
        // Switching A off by hand shows whether the second OnHover activates it again: it must not
        // until OnPointerExit has ended the hover.
        a.SetActive(false);
        c.OnHover();
        Assert.False(a.ActiveSelf);
        c.OnPointerExit(new PointerEventData());
        c.OnHover();
        Assert.True(a.ActiveSelf);
    }

    /// <summary>
    /// Legs get shorter up to 10 and longer beyond it: 6 gives 4 s, 10 gives none and 20 gives 10
    /// s, the distance from 10 in these rows. Zero stands apart with 15 s, not 10.
    /// </summary>
    [Theory]
    [InlineData(0, 15f)]
    [InlineData(6, 4f)]
    [InlineData(10, 0f)]
    [InlineData(20, 10f)]
    public void Follow_legs_take_their_pace(int followSpeed, float seconds) =>
        Assert.Equal(seconds, ReactionControl.FollowLegSeconds(followSpeed));

    [Fact]
    public void A_click_follows_the_waypoints_with_the_whole_object()
    {
        var cart = _w.Object("Cart", [React("Click", r =>
        {
            // Waypoints are not added to one another: summed, they would end at (4, 0, 2), but the
            // cart must stop at (2, 0, 2).
            r.follow = [new Follow { x = "2", y = "0", z = "0" }, new Follow { x = "2", y = "0", z = "2" }];
            r.speed = new Speed { followSpeed = 8 };
        })], parts: ["Body", "Wheel"]);
        var c = Control(cart);
        _w.Runtime.Step(1);
        c.OnClick();
        // A second click during the walk must not restart or lengthen it. Speed 8 gives 2 s a leg
        // by the pattern above, so two legs take 4 s and are over at 4.2 s.
        c.OnClick();
        _w.Runtime.StepSecondsOf(4.2f);
        Assert.Equal(new Vector3(2, 0, 2), cart.Position);
        Assert.False(c.isFollowing);
    }

    [Fact]
    public void A_move_of_another_object_keeps_its_node_and_takes_two_seconds()
    {
        var bench = _w.Target("Bench");
        var other = _w.Target("Other");
        var chair = _w.Object("Chair", [React("Click", r => { r.moveObject = new MoveObject { id = "b", name = "Bench" }; r.moveType = "slide"; r.move = new Move { z = "4" }; })]);
        var c = Control(chair);
        _w.Runtime.Step(1);
        c.OnClick();
        // The entry now names another node while the bench is under way. The running move must
        // keep the node it started with, and the click made halfway must not start Other moving.
        c.reactionClick!.moveObject.name = "Other";
        _w.Runtime.StepSecondsOf(1f);
        c.OnClick();
        Assert.InRange(bench.Position.Z, 1.5f, 2.5f);
        _w.Runtime.StepSecondsOf(1.2f);
        Assert.Equal(new Vector3(0, 0, 4), bench.Position);
        Assert.Equal(Vector3.Zero, other.Position);
        Assert.Equal(Vector3.Zero, chair.Position);
    }

    [Theory]
    [InlineData(null, null, null, true)]
    [InlineData("1", "up", "2", true)]
    [InlineData("1", "0", "2", false)]
    public void A_reaction_without_a_move_of_three_numbers_is_reported_once_for_its_object(string? x, string? y, string? z, bool reported)
    {
        var dir = Path.Combine(Path.GetTempPath(), "venue-move-log-" + Guid.NewGuid().ToString("N"));
        Venue.Client.Core.LogOutput.ToConsole = false;
        Venue.Client.Core.LogOutput.Install(dir);
        try
        {
            new Node("Debug").AddComponent<Venue.Client.Core.DebugController>();
            var chair = _w.Object("Chair", [React("Click", r => r.move = new Move { x = x, y = y, z = z })]);
            var c = Control(chair);
            _w.Runtime.Step(1);
            c.OnClick();
            _w.Runtime.StepSecondsOf(0.6f);
            // This click would log again if the report were not kept to once per object. No step
            // follows it, so in the valid row the chair is still at (1, 0, 2), where the first
            // click's move took it.
            c.OnClick();
            Venue.Client.Core.LogOutput.Close();
            var log = Path.Combine(dir, Venue.Client.Core.LogOutput.FileName);
            var lines = File.Exists(log) ? File.ReadAllLines(log).Count(l => l.Contains("Invalid move values in Reaction.")) : 0;
            Assert.Equal(reported ? 1 : 0, lines);
            Assert.Equal(reported ? Vector3.Zero : new Vector3(1, 0, 2), chair.Position);
        }
        finally
        {
            // Runs after a failed check too, because the log output is static and would stay tied
            // to this folder. Closing comes before the delete, and an IOException from the delete
            // does not fail the test.
            Venue.Client.Core.LogOutput.Close();
            Venue.Client.Core.LogOutput.ToConsole = true;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_wane_dissolves_textured_parts_then_switches_the_node_off_once()
    {
        var chair = _w.Object("Chair");
        var texture = new Venue.Engine.Rendering.Texture(2, 2);
        var renderer = chair.GetComponentInChildren<Venue.Engine.Rendering.MeshRenderer>()!;
        renderer.SharedMaterial = new Venue.Engine.Rendering.Material(Venue.Engine.Rendering.Shader.Standard) { MainTexture = texture };
        var kiosk = Control(_w.Object("Kiosk", [React("E-Key", r => r.wane = [new Wane { name = "Chair" }])]));
        _w.Runtime.Step(1);
        kiosk.HandleEKeyReaction();
        _w.Runtime.StepSecondsOf(1.5f);
        var material = renderer.SharedMaterial!;
        Assert.Equal(DissolveMaterialApplier.ShaderName, material.Shader.Name);
        Assert.Same(texture, material.GetTexture("_Texture2D"));
        // At 1.5 s the dissolve is about half done; at 3.2 s in all it is over and the node is
        // off.
        Assert.InRange(material.GetFloat(DissolveMaterialApplier.VanishProperty), 0.3f, 0.7f);
        _w.Runtime.StepSecondsOf(1.7f);
        Assert.False(chair.ActiveSelf);
        chair.SetActive(true);
        // A wane already played is not repeated: with the chair on again, 3.5 s, longer than the
        // first run needed, must leave it on.
        kiosk.HandleEKeyReaction();
        _w.Runtime.StepSecondsOf(3.5f);
        Assert.True(chair.ActiveSelf);
    }
}
