/*
 * Plays the tyre-change training on small cubes that carry the part names the training looks for,
 * and checks the order of steps, the final places and the guide who walks along. The constructor
 * puts the parts in the scene before the simulator is added, and Start then adds the task handler
 * and begins. Press, ReleaseCover and Touch stand for the three ways a trainee acts, and simulated
 * time must pass after each for the moves to finish. Tests with a guide call Guide before Start,
 * because the training takes up the guide and dialogue as it begins.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Client.VR;
using Venue.Engine.Headset;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.VR;

/// <summary>The tyre-change training on a scene of plain parts named as the training expects.</summary>
public sealed class TyreChangeTrainingTests : IDisposable
{
    readonly ClientWorld _w = new("http://127.0.0.1:9");
    readonly VrPlaneSimulatorController _simulator;
    readonly UserInterfaceController _ui;
    /// <summary>
    /// Filled by Cube under the part's own name, so names must be unique. Group nodes such as
    /// OldWheel are not in it.
    /// </summary>
    readonly Dictionary<string, Node> _parts = new();

    public TyreChangeTrainingTests()
    {
        VRRig.RegisterTemplates(_w.Runtime);
        SceneManagement.instance = null;
        var scene = _w.Ground.AddComponent<SceneManagement>();
        _ui = new Node("UserInterfaceController").AddComponent<UserInterfaceController>();
        var objects = new List<Node?>
        {
            Part("Blue cover Selectable", new Vector3(12, 0, 1.6f), "wheelCap"),
            Part("New tire Selectable", new Vector3(12, 0, 1.6f), "NewTireGroup", "new tire", "Nosel.001"),
            Part("Jack Selectable", new Vector3(6, 0, 6), "Object007_default_0"),
            Part("Pressure over Selectable", new Vector3(3.8f, 0.7f, 5.2f), "Tire pressure Cover"),
            Part("Nut Selectable", new Vector3(3.8f, 0.5f, 5.2f), "Security Nut"),
            Part("wheel lifter Selectable", new Vector3(7, 0.74f, 7.5f), "Box002"),
            Part("old tire Selectable", new Vector3(3.6f, 0.5f, 5.2f), "OldWheel", "Hub", "Old Tire"),
        };
        // The simulator is added after the scene has its objects, so the parts are there for it to
        // find.
        scene.sceneObjects = objects.ToArray();
        var node = new Node("VrPlaneSimulatorController");
        _simulator = node.AddComponent<VrPlaneSimulatorController>();
        _w.Runtime.Step(1);
    }

    public void Dispose()
    {
        HeadsetSimulator.Of(_w.Runtime).Active = false;
        _w.Dispose();
    }

    /// <summary>A scene object whose first child is a part (or a group of parts), each a small cube.</summary>
    Node Part(string name, Vector3 at, string first, params string[] inside)
    {
        var n = new Node(name) { Position = at };
        // With no inner names the first child is itself a cube. Otherwise it is an empty group
        // holding them: OldWheel gets the cubes Hub and Old Tire.
        var child = inside.Length == 0 ? Cube(first, n) : new Node(first, n);
        foreach (var part in inside) Cube(part, child);
        return n;
    }

    Node Cube(string name, Node parent)
    {
        var c = Primitives.Create(PrimitiveType.Cube, parent);
        c.Name = name;
        c.LocalScale = new Vector3(0.2f);
        // Each cube has its own material, so the highlight on one target cannot colour the others.
        c.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Standard, name) { Color = new Color(0.2f, 0.3f, 0.4f, 1) };
        _parts[name] = c;
        return c;
    }

    /// <summary>
    /// Begins the training on the simulator's own node and steps once, so that the first target is
    /// ready when the handler is returned.
    /// </summary>
    VRPlaneTaskHandler Start()
    {
        var handler = _simulator.AddComponent<VRPlaneTaskHandler>();
        handler.Begin();
        _w.Runtime.Step(1);
        return handler;
    }

    /// <summary>A press on a target's 3D button, as the controller's select makes it.</summary>
    void Press(string part)
    {
        // Calls the step directly with the button's own type, past the ray and the collider. A
        // press therefore reaches the handler even for a target whose box is off, which is what
        // tests the handler's own check of the order. The part must have a button; the nut has
        // none.
        var n = _parts[part];
        var button = n.GetComponent<UIEvents3d>()!;
        _ui.OpenUIVRElements(button.VRbuttonType, n);
        _w.Runtime.Step(2);
    }

    void Seconds(float s) => _w.Runtime.StepSecondsOf(s);

    /// <summary>
    /// False both for a part without a box collider and for one whose box is switched off.
    /// </summary>
    bool Selectable(string part) => _parts[part].GetComponent<BoxCollider>() is { Enabled: true };

    [Fact]
    public void The_eight_tasks_are_found_in_order_and_only_the_first_target_can_be_selected()
    {
        var handler = Start();
        // The labels are matched in order, and that order decides which target gets its turn next.
        Assert.Equal(new[] { "Blue Cover", "New Tire Nosel", "Jack", "Pressure Over", "Wheel Nut", "Wheel Trolly", "old wheel", "New Tire" },
            handler.taskObject.Select(t => t.label));
        Assert.All(handler.taskObject, t => Assert.Equal(VRPlaneTaskHandler.SelectableTag, t.targetObject!.Tag));
        Assert.True(Selectable("wheelCap"));
        Assert.False(Selectable("Nosel.001") || Selectable("Object007_default_0") || Selectable("Box002"));
        Assert.Equal(new[] { VRSimulatorTaskButton.spareWheelCap, VRSimulatorTaskButton.NoselAirPressure, VRSimulatorTaskButton.jack, VRSimulatorTaskButton.ConnectWheelTrolly, VRSimulatorTaskButton.oldTire, VRSimulatorTaskButton.SelectNewTire },
            new[] { "wheelCap", "Nosel.001", "Object007_default_0", "Box002", "Old Tire", "new tire" }.Select(p => _parts[p].GetComponent<UIEvents3d>()!.VRbuttonType));
        // The nut is taken off by touch and not by a press, so it gets a trigger box and no
        // button.
        Assert.Null(_parts["Security Nut"].GetComponent<UIEvents3d>());
        Assert.True(_parts["Security Nut"].GetComponent<BoxCollider>()!.IsTrigger);
        // The pulse is on the first target.
        Assert.Same(_parts["wheelCap"].GetComponent<MeshRenderer>()!.Material, _simulator.GetComponent<VRObjectHighlighter>()!.materialInstance);
    }

    [Fact]
    public void A_step_out_of_order_does_nothing_and_a_refused_press_leaves_the_target_selectable()
    {
        var handler = Start();
        Press("Object007_default_0");
        Assert.False(handler.isSnapJack);
        // The jack needs about 7 s in the full run, so 8 s would also show a step that was wrongly
        // started and finished late.
        Seconds(8);
        Assert.False(handler.isSnapJack);
        // A trainer skips to the nozzle without taking the cover off: the nozzle's press is refused, its box stays on.
        handler.HighlightNextTask();
        Assert.True(Selectable("Nosel.001"));
        Press("Nosel.001");
        Assert.False(handler.IsCheckedAirPresure);
        Assert.True(Selectable("Nosel.001"));
    }

    [Fact]
    public void A_target_whose_model_brings_its_own_collider_is_done_once_and_the_next_task_keeps_its_turn()
    {
        // A model's mesh collider comes first on the node, before the box the training gives it.
        var cap = _parts["wheelCap"];
        // The cube's own collider goes at once, not at the end of the frame, so that the mesh
        // collider is the first on the node when the training starts.
        foreach (var c in cap.GetComponents<Collider>()) _w.Runtime.DestroyImmediate(c);
        cap.AddComponent<MeshCollider>();
        var handler = Start();
        Press("wheelCap");
        // No collider of the cover is left for a second click or the ray to reach (a second press would
        // repeat the step and skip the nozzle).
        Assert.All(cap.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        // The index runs one ahead of the target in turn: with the nozzle, entry 1, selectable it
        // reads 2. A repeated step would have taken it further.
        Assert.Equal(2, handler.currentTaskIndex);
        Assert.True(Selectable("Nosel.001"));
    }

    [Fact]
    public void The_training_runs_from_the_cover_to_the_new_tyre()
    {
        var handler = Start();
        var cap = _parts["wheelCap"].GetComponent<MeshRenderer>()!;
        // Read before the press and compared after it: the highlight works on the cover's material
        // and must leave its colour unchanged.
        var capColour = cap.Material!.Color;
        Press("wheelCap");
        Assert.True(handler.ishideTireCover);
        Assert.False(cap.Enabled);
        Assert.Equal(capColour, cap.Material.Color);

        Press("Nosel.001");
        Assert.True(handler.IsCheckedAirPresure);
        Assert.NotNull(handler.lineObject);
        Assert.Equal(3, handler.line!.PositionCount);

        Press("Object007_default_0");
        // The jack travels from (6, 0, 6) to its place under the aircraft; the flag is read after
        // the move has had its time.
        Seconds(7.2f);
        Assert.True(handler.isSnapJack);
        Assert.Equal(new Vector3(4.2f, 0, 5.77f), _parts["Object007_default_0"].Position, new Vec3Comparer(0.01f));

        // The sensor cover: taken and let go, it goes to the tray; a second release changes nothing.
        var grab = handler.PressureCover!.GetComponentInChildren<Grabbable>()!;
        Assert.True(grab.Enabled);
        // Makes two releases, so the checks below also show that the second did not start the move
        // again.
        ReleaseCover(grab);
        Seconds(5);
        Assert.True(handler.IsPressureCoverRemove);
        Assert.False(grab.Enabled);
        // The whole scene object travels, not just the cover cube, so the position is read at the
        // root; the nut is checked the same way.
        var cover = _parts["Tire pressure Cover"].Root;
        Assert.Equal(new Vector3(2.6f, 0.7f, 5), cover.Position, new Vec3Comparer(0.01f));

        // The nut comes off at the touch of the rig's hand.
        Touch(_parts["Security Nut"]);
        Assert.True(handler.isNutRemove);
        Seconds(10);
        Assert.Equal(new Vector3(3.5f, 0.72f, 4.7f), _parts["Security Nut"].Root.Position, new Vec3Comparer(0.01f));

        Press("Box002");
        Assert.Equal(8, handler.moveDuration);
        Seconds(19);
        Assert.True(handler.IsTrollySnap);
        Assert.Equal(new Vector3(3.5f, 0.74f, 5.2f), _parts["Box002"].Position, new Vec3Comparer(0.01f));

        Press("Old Tire");
        Seconds(20);
        Assert.True(handler.isRemoveTire);
        // The old tyre is hidden when it is off the wheel, and the last step has to show it again.
        Assert.False(_parts["Old Tire"].ActiveSelf);

        Press("new tire");
        Seconds(80);
        Assert.True(handler.isNewTireSelect);
        Assert.True(_parts["Old Tire"].ActiveSelf);
        // After the last step nothing of the training is left on show: no line, no target and no
        // highlight material.
        Assert.Null(handler.lineObject);
        Assert.Null(handler.highlightedTarget);
        Assert.Null(_simulator.GetComponent<VRObjectHighlighter>()!.materialInstance);
    }

    void ReleaseCover(Grabbable grab)
    {
        // The camera looks along z from 2 m in front of the cover, so with the mouse in the middle
        // of the screen the ray meets the cover.
        var cam = new Node("Main Camera") { Tag = Camera.MainCameraTag, Position = grab.Node.Position - new Vector3(0, 0, 2) };
        cam.AddComponent<Camera>();
        var headset = HeadsetSimulator.Of(_w.Runtime);
        headset.Active = true;
        var input = InputState.Current;
        input.ReportMousePosition(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        _w.Runtime.Step(1);
        // Each round holds the right button for two frames and lets go for two, enough for a grab
        // and a release to be noticed.
        for (int i = 0; i < 2; i++)
        {
            input.ReportMouseButton(MouseButton.Right, true);
            _w.Runtime.Step(2);
            input.ReportMouseButton(MouseButton.Right, false);
            _w.Runtime.Step(2);
        }
        // Switched off again so that the simulated ray takes no part in the later steps.
        headset.Active = false;
    }

    /// <summary>
    /// Brings the hand to the nut, 20 m away and back. Contact counts on entering the trigger, so
    /// leaving in between makes a second entry, and a repeated touch must do no harm.
    /// </summary>
    void Touch(Node nut)
    {
        // The hand hangs under a node with the rig's name, which marks the contact as the
        // trainee's.
        var rig = new Node(GrabLogger.RigName) { Position = new Vector3(0, 0, -20) };
        var hand = new Node("RightHandAnchor", rig);
        hand.AddComponent<SphereCollider>().Radius = 0.1f;
        hand.Position = nut.Position;
        Seconds(0.1f);
        hand.Position = new Vector3(0, 0, -20);
        Seconds(0.1f);
        hand.Position = nut.Position;
        Seconds(0.1f);
    }

    /// <summary>The hangar's guide: a bot model that has loaded, the trainee standing at the arrival.</summary>
    (Node Model, Node Trainee, Venue.Engine.UI.Canvas Dialogue) Guide()
    {
        // Both values are static and could still describe the bot of an earlier test.
        Venue.Client.Conversation.BotHandler.instance = null;
        Venue.Client.Conversation.BotHandler.isFollowing = false;
        var trainee = new Node("Trainee") { Position = new Vector3(0, 0, -7.5f) };
        _w.Ground.AddComponent<Venue.Client.Session.WSClient>().myAvatar = trainee;
        var bot = AssistantBot.Build(new Node("Hud"));
        bot.Node.SetActive(true);
        var model = new Node("TrainingGuide") { Position = new Vector3(1.5f, 0, -5) };
        // Setting the model by hand stands for a bot that has finished loading, so no download is
        // needed.
        bot.botWithAnimations = model;
        // These flags and the dialogue are set before the training begins; the guide is part of
        // the training only with them.
        _simulator.isSimulatorScene = true;
        _simulator.isSceneHaveBot = true;
        _simulator.bot = model;
        var dialogue = DialogueBoxPanel.Build();
        _simulator.dialogueTextController = dialogue;
        _simulator.dialogueCanvas = dialogue.dialogManager!.Node;
        return (model, trainee, dialogue.dialogManager.Node.GetComponent<Venue.Engine.UI.Canvas>()!);
    }

    [Fact]
    public void The_guide_follows_the_trainee_walks_to_each_steps_place_and_carries_the_dialogue()
    {
        var (model, trainee, dialogue) = Guide();
        var handler = Start();
        // The dialogue rides over the guide's head, facing where the guide looks.
        Assert.Equal(Venue.Engine.UI.RenderMode.WorldSpace, dialogue.RenderMode);
        Assert.Equal(model.Position + new Vector3(0, 2.4f, 0), dialogue.Node.Position, new Vec3Comparer(0.01f));
        // It follows: one step at a time to 5 m ahead of the trainee and 1 m aside.
        Seconds(5.5f);
        // With the trainee at (0, 0, -7.5) the guide has to end at (1, 0, -2.5), starting from
        // (1.5, 0, -5).
        Assert.Equal(trainee.Position + new Vector3(1, 0, 5), model.Position, new Vec3Comparer(0.05f));
        Assert.Equal(model.Position + new Vector3(0, 2.4f, 0), dialogue.Node.Position, new Vec3Comparer(0.05f));

        // A step out of order moves nobody; the cover's step sends the guide to the tyre stand in 5 s.
        Press("Object007_default_0");
        Seconds(1);
        Assert.Equal(trainee.Position + new Vector3(1, 0, 5), model.Position, new Vec3Comparer(0.05f));
        Press("wheelCap");
        // Half of the walk's 5 s: of the 13.6 m from (1, 0, -2.5) to the stand, more than 1 m must
        // still be left.
        Seconds(2.5f);
        var halfway = model.Position;
        Assert.True(Vector3.Distance(halfway, new Vector3(14, 0, 1.5f)) > 1f, "the walk takes its 5 s: " + halfway);
        Seconds(3);
        Assert.Equal(new Vector3(14, 0, 1.5f), model.Position, new Vec3Comparer(0.01f));
        Assert.True(handler.ishideTireCover);
        // It waits there for the trainee as long again, then follows the trainee, who walked to the stand meanwhile.
        trainee.Position = new Vector3(11, 0, -2);
        // About 9.5 s after the press the guide is still in its 5 s of waiting, although the
        // trainee has moved.
        Seconds(4);
        Assert.Equal(new Vector3(14, 0, 1.5f), model.Position, new Vec3Comparer(0.01f));
        // By now walk and wait are over, and following has brought it to (12, 0, 3).
        Seconds(6);
        Assert.Equal(trainee.Position + new Vector3(1, 0, 5), model.Position, new Vec3Comparer(0.05f));
    }

    [Theory]
    // The hangar's east wall beside the tyre stand, its north wall behind the aircraft.
    [InlineData(15.5f, 0f, 16f, 0f, 0.4f, 6f, 30f)]
    [InlineData(3f, 10f, 0f, 12.75f, 40f, 6f, 0.4f)]
    public void Near_a_wall_the_guide_follows_to_short_of_it_and_stays_inside(float x, float z, float wallX, float wallZ, float sizeX, float sizeY, float sizeZ)
    {
        var (model, trainee, _) = Guide();
        // A zero for wallX or wallZ means that the wall does not bound that axis; it is then
        // centred on the trainee there. The first row gives a wall at (16, 3, 0), the second one
        // at (3, 3, 12.75).
        var wall = new Node("Wall") { Position = new Vector3(wallX == 0 ? x : wallX, sizeY / 2, wallZ == 0 ? z : wallZ) };
        wall.AddComponent<BoxCollider>().Size = new Vector3(sizeX, sizeY, sizeZ);
        trainee.Position = new Vector3(x, 0, z);
        Start();
        Seconds(5.5f);
        // It went ahead of the trainee, but stopped half a metre or more in front of the wall, on the trainee's side.
        Assert.True(model.Position.Z > trainee.Position.Z + 0.5f, "the guide followed: " + model.Position);
        Assert.Equal(0f, model.Position.Y, 2);
        // In the first row the wall's near face is at 16 - 0.2 = 15.8, so the guide may reach
        // 15.3; its usual place, 1 m aside, would be 16.5, beyond the wall.
        if (wallX != 0) Assert.InRange(model.Position.X, x - 1f, wallX - sizeX / 2 - 0.5f);
        // In the second row the face is at 12.55 and the limit at 12.05, where the usual 5 m ahead
        // would be z = 15.
        if (wallZ != 0) Assert.InRange(model.Position.Z, z, wallZ - sizeZ / 2 - 0.5f);
    }

    [Fact]
    public void Over_the_guide_every_training_line_is_larger_than_on_the_screen_and_fits_its_box()
    {
        var (model, _, _) = Guide();
        var box = _simulator.dialogueTextController!.dialogManager!;
        var line = box.lineText!;
        var rect = line.Node.GetComponent<Venue.Engine.UI.RectTransform>()!;
        // The screen's sizes are noted before the training starts, because starting puts the
        // dialogue over the guide and enlarges its text.
        var screen = (Size: line.FontSize, Box: rect.SizeDelta);
        Start();
        Assert.True(line.FontSize >= screen.Size * 1.2f, $"{line.FontSize} against {screen.Size} on the screen");
        var titles = new[] { "Introduction", "PressureCheck", "JackPositioning", "SensorCoverRemoval", "SecurityNutRemoval", "TireTrolleyActivation", "NewTirePlacement" };
        // Every line of the seven texts is measured at the box's width, so a longer line added to
        // one of them fails here with its title and words.
        foreach (var title in titles)
            foreach (var row in Venue.Client.Interactions.DialogueTextLoaderFromTextFile.Parse(Venue.Engine.Assets.Resources.LoadText(title)!))
            {
                line.Text = row.dialogue;
                Assert.True(line.PreferredHeightAt(rect.SizeDelta.X) <= rect.SizeDelta.Y, $"{title}: \"{row.dialogue}\" is {line.PreferredHeightAt(rect.SizeDelta.X)} high in {rect.SizeDelta}");
            }
        // Back on the screen when the guide goes, at the screen's size.
        _w.Runtime.Destroy(model);
        _w.Runtime.Step(2);
        Assert.Equal(screen.Size, line.FontSize);
        Assert.Equal(screen.Box, rect.SizeDelta);
    }

    [Fact]
    public void When_the_guide_goes_with_its_scene_the_dialogue_is_a_screen_panel_again()
    {
        var (model, _, dialogue) = Guide();
        Start();
        Assert.Equal(Venue.Engine.UI.RenderMode.WorldSpace, dialogue.RenderMode);
        // The dialogue hangs over the guide without belonging to it, so it must survive the guide
        // and return to scale 1 on the screen.
        _w.Runtime.Destroy(model);
        _w.Runtime.Step(2);
        Assert.Equal(Venue.Engine.UI.RenderMode.ScreenSpaceOverlay, dialogue.RenderMode);
        Assert.True(dialogue.Node.IsAlive());
        Assert.Equal(Vector3.One, dialogue.Node.LocalScale);
        Press("wheelCap");
        // The cover's step would send a guide walking; a count of 0 shows that no tween was
        // started on the destroyed one.
        Assert.Equal(0, Venue.Engine.Tweens.Tween.Kill(model));
    }

    [Fact]
    public void Touching_the_nut_before_the_cover_is_off_does_nothing()
    {
        var handler = Start();
        // Its turn comes only after the cover: until then its trigger is off; switched on, the guard still holds.
        _parts["Security Nut"].GetComponent<BoxCollider>()!.Enabled = true;
        Touch(_parts["Security Nut"]);
        Assert.False(handler.isNutRemove);
    }

    [Fact]
    public void Three_scene_ready_calls_start_the_training_once_a_run()
    {
        var config = new Node("Config");
        // The node is off while its component gets the chosen scene, so the choice is already made
        // when it is switched on.
        config.SetActive(false);
        var c = config.AddComponent<Configurations>();
        c.selectedScene = Configurations.SceneName.AircraftSimulator;
        config.SetActive(true);
        var manager = new Node("VRManager").AddComponent<VRManager>();
        _simulator.SetupSimulatorScene(true);
        for (int i = 0; i < 3; i++) manager.SceneLoaded();
        Assert.True(manager.isRunOneTime);
        Assert.Single(_simulator.Node.GetComponents<VRPlaneTaskHandler>());
        var handler = _simulator.GetComponent<VRPlaneTaskHandler>()!;
        Press("wheelCap");
        // A further call after the first step is done must not begin again: the cover stays off
        // and the index stays at 2.
        manager.SceneLoaded();
        Assert.True(handler.ishideTireCover);
        Assert.Equal(2, handler.currentTaskIndex);
    }
}

/// <summary>
/// Takes two positions as equal when they are no further apart than the tolerance, in metres of the
/// scene; moves end close to their goal, not exactly on it.
/// </summary>
sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Constant, because positions that count as equal may differ in value and must still share a
    /// hash code.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
