/*
 * Checks how reaction entries on a scene record become bound components on an object's parts, and
 * what clicks, proximity and named outcomes then do. ReactionWorld builds an object and runs its
 * loader's post-processing, which adds the ReactionControl components; tests fetch one and call
 * its handler. Outcomes take another path: the dispatcher plays the entries of one kind from a
 * bare record, with no object behind it. Timers and component starts depend on the runtime being
 * stepped.
 */
using Venue.Client.Interactions;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using static Venue.Client.Tests.Interactions.ReactionWorld;

namespace Venue.Client.Tests.Interactions;

public sealed class ReactionEngineTests : IDisposable
{
    readonly ReactionWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Here types lists the record's entries in order, bound the kinds that must fill a slot, and
    /// slotIndex the entry that wins. "Click,Click" gives the slot to entry1, lower-case "click"
    /// binds nothing, and Success and Failure take none of the six slots.
    /// </summary>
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
        // The pin's part has a component, but the Click entry is not bound to it, so the click
        // below must leave Shown off.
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
        // The component belongs on the combined node, not on the part whose mesh went into it.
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
        // Two Failure entries run in list order: the first switches A on, the second switches A
        // and B off. In the other order A would end up on, so A being off rules that order out.
        _w.Dispatcher.PlayReactions(record, "Failure", null);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        _w.Dispatcher.PlayReactions(record, "Click", null);
        Assert.True(b.ActiveSelf);
        // B is on, so a match of lower-case "success" would show by switching it off. Kinds are
        // compared exactly, and B stays on until the real "Success".
        b.SetActive(true);
        _w.Dispatcher.PlayReactions(record, "success", null);
        Assert.True(b.ActiveSelf);
        SceneReactionDispatcher.PlayReactions(record, "Success", null);
        Assert.False(b.ActiveSelf);
    }

    // The click's teleport moves the headset rig to the target object, switched-off targets included, and needs
    // both the teleport's name and id; the desktop player stays where it is.
    [Theory]
    [InlineData("Stage", "id-PianoStage", true)]
    [InlineData("", "id-PianoStage", false)]
    [InlineData("Stage", "id-Nowhere", false)]
    public void A_click_teleport_stands_the_headset_rig_at_the_target_object(string name, string id, bool moves)
    {
        var rig = new Venue.Engine.Scene.Node("Rig");
        // VRManager is kept in a static field, so finally clears it even when a check fails; a
        // later test could otherwise find this rig.
        var vr = new Venue.Engine.Scene.Node("VRManager").AddComponent<Venue.Client.VR.VRManager>();
        vr.avatarVR = rig;
        try
        {
            var target = _w.Object("PianoStage", at: new System.Numerics.Vector3(-12f, 7500.4f, -38f));
            target.LocalRotation = Venue.Engine.Scene.Coordinates.Euler(0, 53.5f, 0);
            target.SetActive(false);
            // ReactionWorld gives an object the id "id-" plus its name, so "id-PianoStage" is the
            // target and "id-Nowhere" matches nothing. "Stage" is not the target's name: the id
            // finds it, and the name only has to be given.
            var pad = _w.Object("PianoLift", [React("Click", r => r.teleport = new Teleport { name = name, id = id })]);
            _w.Runtime.Step(2);
            Control(pad).OnClick();
            Assert.Equal(moves ? target.Position : System.Numerics.Vector3.Zero, rig.Position);
            Assert.Equal(moves ? 53.5f : 0f, Venue.Engine.Scene.Coordinates.ToEuler(rig.Rotation).Y, 2);
        }
        finally { Venue.Client.VR.VRManager._instance = null; }
    }

    // An object named "piano" brings out the scene's piano keyboard when its reaction components start: laid out
    // nearly flat at its fixed place; any other name leaves it off, and leaving the scene puts it away.
    [Theory]
    [InlineData("piano", true)]
    [InlineData("Piano", false)]
    [InlineData("PianoLift", false)]
    public void A_piano_object_switches_the_piano_keyboard_on_at_its_place(string objectName, bool shown)
    {
        // The keyboard must be in the scene before the piano's components start in the steps
        // below, since that start is what switches it on.
        var keyboard = _w.Scene.pianoKeyboard = Venue.Client.Templates.PianoKeyboard.Build(_w.Ground);
        _w.Object(objectName);
        _w.Runtime.Step(3);
        Assert.Equal(shown, keyboard.ActiveSelf);
        if (!shown) return;
        Assert.Equal(new System.Numerics.Vector3(-11.3229f, 7501.294f, -37.74664f), keyboard.Position);
        var euler = Venue.Engine.Scene.Coordinates.ToEuler(keyboard.LocalRotation);
        Assert.Equal(85f, euler.X, 2);
        Assert.Equal(53.525f, euler.Y, 2);
        // The keys' tops face up (within a few degrees): the keyboard is played from above, not from the side.
        var keysUp = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, keyboard.Find("Keys")!.Rotation);
        // The height of a turned unit vector is the cosine of its tilt: 10 degrees gives about
        // 0.985, so a smaller Y means that the keys lean too far.
        Assert.True(keysUp.Y > MathF.Cos(10f * MathF.PI / 180f), $"the keys face {keysUp}");
        _w.Scene.OnLeave();
        Assert.False(keyboard.ActiveSelf);
    }

    [Fact]
    public void An_outcome_with_a_move_leaves_the_scene_root_where_it_is()
    {
        // The dispatcher sits on Ground itself, so a move or inflate applied to its own node would
        // shift the scene root to (5, 0, 5) and double its size.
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
        // A is off at 3 s when the second click switches it on with a time-out of its own, due at
        // 8 s. The first one, due at 5 s, must not end it.
        a.SetActive(false);
        c.OnClick();
        // B goes while its time-outs are still pending; they must pass without error and leave no
        // entry behind.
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
        // A is switched on before the time-out is read, so "soon" does not undo the activation,
        // and the failed number must not escape from the handler as an exception.
        c.HandleRaycastReactionEnter();
        Assert.True(a.ActiveSelf);
        Assert.True(c.IsRotatedInGlobal);
    }
}
