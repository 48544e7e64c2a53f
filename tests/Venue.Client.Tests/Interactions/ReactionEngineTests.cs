using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using static Venue.Client.Tests.Interactions.ReactionWorld;

namespace Venue.Client.Tests.Interactions;

public sealed class ReactionEngineTests : IDisposable
{
    readonly ReactionWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("Click,Click", "Click", 1)]
    [InlineData("click", "", -1)]
    [InlineData("MouseOver,MouseOut,Proximity,Away,E-Key", "MouseOver,MouseOut,Proximity,Away,E-Key", 0)]
    [InlineData("Success,E-Key,Failure", "E-Key", 1)]
    public void Trigger_entries_bind_by_exact_kind_and_the_last_one_wins(string types, string bound, int slotIndex)
    {
        var reactions = types.Split(',').Select((t, i) => React(t, r => r.name = "entry" + i)).ToList();
        var c = Control(_w.Object("Desk", reactions));
        var slots = new Dictionary<string, Reaction?>
        {
            ["Click"] = c.reactionClick, ["MouseOver"] = c.reactionHover, ["MouseOut"] = c.reactionHoverExit,
            ["Proximity"] = c.reactionProximity, ["Away"] = c.reactionProximityAway, ["E-Key"] = c.reactionE_Key,
        };
        var expected = bound.Length == 0 ? [] : bound.Split(',');
        foreach (var (kind, slot) in slots) Assert.Equal(expected.Contains(kind), slot != null);
        if (slotIndex >= 0 && expected.Length == 1) Assert.Equal("entry" + slotIndex, slots[expected[0]]!.name);
        Assert.Equal(expected.Contains("Click"), c.isOnClick);
    }

    [Fact]
    public void Each_part_gets_a_collider_and_a_bound_component_except_teleport_parts_and_pin_objects()
    {
        var desk = _w.Object("Desk", [React("Click")], parts: ["Top", "Legs", "Teleport_Pad"]);
        var parts = desk.GetComponentsInChildren<ReactionControl>(includeInactive: true);
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.True(p.isOnClick && p.Node.GetComponent<MeshCollider>() != null));
        Assert.All(parts, p => Assert.Same(desk.GetComponent<ModelLoader>(), p.modelLoader));

        var shown = _w.Target("Shown", active: false);
        var pin = _w.Object("MapPin_1", [React("Click", r => r.activate = Names("Shown"))]);
        var unbound = Control(pin);
        Assert.False(unbound.isOnClick);
        _w.Runtime.Step(1);
        unbound.OnClick();
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void A_link_content_object_gets_one_bound_component_with_a_tooltip_on_its_combined_collider()
    {
        var node = new Venue.Engine.Scene.Node("Board3");
        var model = new Venue.Engine.Scene.Node("m", node);
        var part = Venue.Engine.Rendering.Primitives.Create(Venue.Engine.Rendering.PrimitiveType.Cube, model);
        _w.Runtime.DestroyImmediate(part.GetComponent<BoxCollider>()!);
        var loader = node.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = "Board3", type = "info board", reaction = [React("Click")], isTooltip = true, tooltip = "Rates" };
        loader.RunPostProcessing();
        var combined = node.Find(ModelLoader.CombinedMeshName)!;
        Assert.True(combined.GetComponent<ReactionControl>()!.isOnClick);
        Assert.Equal("Rates", combined.GetComponent<ObjectToolTipControl>()!.s!.tooltip);
        Assert.Null(part.GetComponent<ReactionControl>());
    }

    [Fact]
    public void An_outcome_plays_only_its_own_entries_in_list_order()
    {
        var a = _w.Target("A", active: false);
        var b = _w.Target("B", active: true);
        var record = new sceneObject
        {
            _id = "stand",
            reaction =
            [
                React("Click", r => { r.activate = Names("B"); r.teleport = new Teleport { id = "x", name = "x" }; }),
                React("Failure", r => r.activate = Names("A")),
                React("Failure", r => r.deActivate = Names("A", "B")),
                React("Success", r => r.deActivate = Names("B")),
            ],
        };
        _w.Dispatcher.PlayReactions(record, "Failure", null);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        _w.Dispatcher.PlayReactions(record, "Click", null);
        Assert.True(b.ActiveSelf);
        b.SetActive(true);
        _w.Dispatcher.PlayReactions(record, "success", null);
        Assert.True(b.ActiveSelf);
        SceneReactionDispatcher.PlayReactions(record, "Success", null);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void An_outcome_with_a_move_leaves_the_scene_root_where_it_is()
    {
        var record = new sceneObject { reaction = [React("Success", r => { r.move = new Move { x = "5", y = "0", z = "5" }; r.inflate = new Inflate { x = "1", y = "1", z = "1" }; })] };
        _w.Dispatcher.PlayReactions(record, "Success", null);
        _w.Runtime.StepSecondsOf(1f);
        Assert.Equal(System.Numerics.Vector3.Zero, _w.Ground.Position);
        Assert.Equal(System.Numerics.Vector3.One, _w.Ground.LocalScale);
    }

    [Fact]
    public void Timed_activations_each_end_after_their_own_time_out_and_forget_destroyed_nodes()
    {
        var a = _w.Target("A", active: false);
        var b = _w.Target("B", active: false);
        var c = Control(_w.Object("Desk", [React("Click", r => { r.activate = Names("A", "B"); r.timeOut = new TimeOut { activate = "5" }; })]));
        _w.Runtime.Step(1);
        c.OnClick();
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        _w.Runtime.StepSecondsOf(3f);
        a.SetActive(false);
        c.OnClick();
        _w.Runtime.Destroy(b);
        _w.Runtime.StepSecondsOf(2.1f);
        // The first time-out has passed; the second activation of A has three seconds left.
        Assert.True(a.ActiveSelf);
        _w.Runtime.StepSecondsOf(3f);
        Assert.False(a.ActiveSelf);
        Assert.Empty(c.tempDeactivateObj);
    }

    [Fact]
    public void A_time_out_that_is_no_number_ends_the_scanner_step_and_is_logged()
    {
        var a = _w.Target("A", active: false);
        var c = Control(_w.Object("Desk", [React("Proximity", r => { r.activate = Names("A"); r.timeOut = new TimeOut { activate = "soon" }; r.rotate = new Rotates { x = "0", y = "90", z = "0" }; })]));
        c.HandleRaycastReactionEnter();
        Assert.True(a.ActiveSelf);
        Assert.True(c.IsRotatedInGlobal);
    }
}
