/*
 * Drives the Animator through controllers built in code or read from JSON, and checks the current
 * state, the blended pose, the events and the skinned mesh. Most tests build a small skeleton with
 * Skeleton, give its root an Animator and a controller whose clips come from Hold or Ramp, then
 * step frames through Rt and read the hips back. The first frame after a controller is set shows
 * time 0, which is why many runs are written as 1 + n frames. Frames last 1/60 s, so 30 of them
 * make half a second.
 */
using Venue.Engine.Animation;
using Venue.Engine.Rendering;

namespace Venue.Engine.Tests.Animation;

public class AnimatorTests : RuntimeTest
{
    /// <summary>A clip that holds "Armature/Hips" at x = <paramref name="x"/> for <paramref name="seconds"/>.</summary>
    static AnimationClip Hold(string name, float x, float seconds = 1f) =>
        new(name, [new AnimationChannel("Armature/Hips", AnimatedProperty.Position, KeyInterpolation.Linear, [0f, seconds], [x, 0, 0, x, 0, 0], 3)]);

    /// <summary>A clip that moves the hips from x = 0 to x = 1 over its length.</summary>
    static AnimationClip Ramp(string name, float seconds) =>
        new(name, [new AnimationChannel("Armature/Hips", AnimatedProperty.Position, KeyInterpolation.Linear, [0f, seconds], [0, 0, 0, 1, 0, 0], 3)]);

    /// <summary>
    /// Channel paths start below the root, as in "Armature/Hips", so the root's own name does not
    /// matter to a clip. The spine rests one unit above the hips, which the skinning test relies
    /// on.
    /// </summary>
    static Node Skeleton(string rootName = "Avatar")
    {
        var root = new Node(rootName);
        var hips = new Node("Hips", new Node("Armature", root));
        new Node("Spine", hips).LocalPosition = new Vector3(0, 1, 0);
        return root;
    }

    static Node Hips(Node root) => root.Find("Armature/Hips")!;

    static AnimatorCondition When(string p, AnimatorConditionMode mode, float threshold = 0) => new() { Parameter = p, Mode = mode, Threshold = threshold };

    /// <summary>Locomotion as the avatars have it, with switches at once so each step shows its state.</summary>
    static AnimatorController Locomotion()
    {
        // Transitions take a duration and then an exit time, where null means that the conditions
        // alone decide. With duration 0 the new state is current in the very frame its conditions
        // hold.
        var c = new AnimatorController { Name = "Test", DefaultState = "Idle" };
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Grounded", AnimatorParameterType.Bool).DefaultBool = true;
        c.AddParameter("Jump", AnimatorParameterType.Trigger);
        c.AddParameter("Level", AnimatorParameterType.Int);
        c.AddParameter("wave", AnimatorParameterType.Bool);
        c.AddState("Idle", "Idle");
        c.AddState("Walk", "Walk");
        c.AddState("Jump", "JumpClip", loop: false);
        c.AddState("Wave", "WaveClip", loop: false);
        c.AddState("Boss", "Idle");
        c.AddTransition("Idle", "Walk", 0, null, When("Speed", AnimatorConditionMode.Greater, 0.1f));
        c.AddTransition("Walk", "Idle", 0, null, When("Speed", AnimatorConditionMode.Less, 0.1f));
        c.AddTransition("Walk", "Jump", 0, null, When("Jump", AnimatorConditionMode.If), When("Grounded", AnimatorConditionMode.If));
        c.AddTransition("Idle", "Jump", 0, null, When("Jump", AnimatorConditionMode.If), When("Grounded", AnimatorConditionMode.If));
        // No conditions, so only the exit time ends the jump: one full run of a half-second clip,
        // which "wait 0.6" outlasts.
        c.AddTransition("Jump", "Idle", 0, 1f);
        c.AddTransition(AnimatorTransition.AnyState, "Wave", 0, null, When("wave", AnimatorConditionMode.If));
        // Exit time is a share of the clip: 0.95 of 0.5 s is 0.475 s. The wave run waits 0.3 s,
        // one frame and 0.2 s, about 0.517 s in all. The parameter must be false by then, or the
        // any-state transition would enter Wave again.
        c.AddTransition("Wave", "Idle", 0, 0.95f);
        c.AddTransition("Idle", "Boss", 0, null, When("Level", AnimatorConditionMode.Equals, 3));
        c.AddTransition("Boss", "Idle", 0, null, When("Level", AnimatorConditionMode.NotEqual, 3));
        c.SetClips([Hold("Idle", 0), Hold("Walk", 1), Hold("JumpClip", 2, 0.5f), Hold("WaveClip", 3, 0.5f)]);
        return c;
    }

    /// <summary>
    /// Each run starts in Idle and lists steps in the small language that Apply reads, with the
    /// state expected after each. In the jump run the trigger is raised in the air and kept;
    /// landing uses it up, so the figure is still in Idle 0.1 s after the jump has ended. In the
    /// emote run Speed is still 0.5 when Wave ends, so Idle passes on to Walk.
    /// </summary>
    public static TheoryData<string, (string Step, string State)[]> Runs => new()
    {
        { "walk and stop", [("", "Idle"), ("Speed=0.5", "Walk"), ("Speed=0.05", "Idle")] },
        { "jump needs the ground, the trigger waits and is used once", [("Grounded=false", "Idle"), ("Jump", "Idle"), ("Grounded=true", "Jump"), ("wait 0.6", "Idle"), ("wait 0.1", "Idle")] },
        { "a trigger that is reset does nothing", [("Grounded=false", "Idle"), ("Jump", "Idle"), ("reset Jump", "Idle"), ("Grounded=true", "Idle")] },
        { "any state enters the emote, exit time leaves it, the speed walks on", [("Speed=0.5", "Walk"), ("wave=true", "Wave"), ("wait 0.3", "Wave"), ("wave=false", "Wave"), ("wait 0.2", "Walk")] },
        { "int equality", [("Level=2", "Idle"), ("Level=3", "Boss"), ("Level=4", "Idle")] },
        { "unknown parameters are ignored", [("Nothing=1", "Idle"), ("Speed=0.5", "Walk")] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Parameter_changes_move_between_states(string run, (string Step, string State)[] steps)
    {
        var root = Skeleton();
        var animator = root.AddComponent<Animator>();
        animator.Controller = Locomotion();
        // Enters the default state before the first step is applied, so that a parameter change is
        // seen as a move out of Idle.
        Rt.Step();
        foreach (var (step, expected) in steps)
        {
            Apply(animator, step);
            Assert.True(expected == animator.CurrentStateName, $"{run}: after \"{step}\" expected {expected}, was {animator.CurrentStateName}");
        }
    }

    /// <summary>
    /// Reads one step: "wait s" lets time pass, "reset p" clears a trigger, "p=v" sets a parameter,
    /// a bare name raises a trigger and an empty step only runs a frame. The prefixes are tested
    /// first, since otherwise "reset Jump" would be taken for a trigger's name.
    /// </summary>
    void Apply(Animator a, string step)
    {
        // Returns early because waiting already steps its own frames; one more would shift the
        // exit times. The invariant culture keeps "0.6" readable where the decimal sign is a
        // comma.
        if (step.StartsWith("wait ")) { Rt.StepSecondsOf(float.Parse(step[5..], System.Globalization.CultureInfo.InvariantCulture)); return; }
        if (step.StartsWith("reset ")) a.ResetTrigger(step[6..]);
        else if (step.Contains('='))
        {
            var (name, value) = (step[..step.IndexOf('=')], step[(step.IndexOf('=') + 1)..]);
            // The value picks the setter: true and false go to SetBool, while "3" could be an int
            // or a float, so Level is singled out by name. "Nothing=1" ends up in SetFloat with a
            // parameter the controller does not have.
            if (value is "true" or "false") a.SetBool(name, value == "true");
            else if (name == "Level") a.SetInt(name, int.Parse(value));
            else a.SetFloat(name, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (step.Length > 0) a.SetTrigger(step);
        Rt.Step();
    }

    [Fact]
    public void Cross_fade_weights_rise_over_the_duration_and_the_pose_blends()
    {
        var root = Skeleton();
        var animator = root.AddComponent<Animator>();
        animator.Controller = Locomotion();
        Rt.Step();

        // Walk goes back to Idle when Speed is below 0.1, so without this the state faded to would
        // be left again.
        animator.SetFloat("Speed", 0.5f);
        animator.CrossFadeInFixedTime("Walk", 0.5f);
        var seen = new List<(float Weight, float X)>();
        for (int i = 0; i < 32; i++)
        {
            Rt.Step();
            seen.Add((animator.TransitionWeight, Hips(root).LocalPosition.X));
        }

        // The fade is asked between frames: the first frame shows it at weight 0.
        Assert.Equal(0f, seen[0].Weight);
        // Frame 15 lies 15/60 = 0.25 s into a fade of 0.5 s, so the weight is 0.5. Idle holds x =
        // 0 and Walk x = 1, so the blended x equals the weight.
        Assert.Equal(0.5f, seen[15].Weight, 3);
        Assert.Equal(0.5f, seen[15].X, 3);
        Assert.Equal(28f / 30f, seen[28].Weight, 3);
        // Compares neighbours up to frames 28 and 29, where x must still rise; from frame 30 the
        // fade is over and x stays at 1.
        Assert.True(seen.Zip(seen.Skip(1)).Take(29).All(p => p.Second.X > p.First.X));
        Assert.Equal(("Walk", false, 1f), (animator.CurrentStateName, animator.IsInTransition, seen[31].X));
    }

    [Fact]
    public void Rotations_blend_the_short_way_and_missing_channels_fade_to_the_rest_pose()
    {
        var root = Skeleton();
        var spine = root.Find("Armature/Hips/Spine")!;
        // A quarter turn about Y, written as a one-key clip so that the pose depends on the blend
        // weight alone.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var turn = new AnimationClip("Turn", [new AnimationChannel("Armature/Hips/Spine", AnimatedProperty.Rotation, KeyInterpolation.Step, [0f], [q.X, q.Y, q.Z, q.W], 4)]);
        // The same rest rotation written as its negative: the blend must not swing the long way round.
        var rest = new AnimationClip("Rest", [new AnimationChannel("Armature/Hips/Spine", AnimatedProperty.Rotation, KeyInterpolation.Step, [0f], [0, 0, 0, -1], 4)]);
        var c = new AnimatorController();
        c.AddState("Rest", "Rest");
        c.AddState("Turn", "Turn");
        c.AddState("Empty", "Idle");
        c.SetClips([turn, rest, Hold("Idle", 0)]);
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        Rt.Step();

        animator.CrossFadeInFixedTime("Turn", 1f);
        // The first frame has weight 0, so 31 frames bring it to 30/60. Half of 90 degrees is 45,
        // reached only if the negated rest rotation is flipped to the near side before blending.
        Rt.Step(31);
        Assert.Equal(45f, Coordinates.ToEuler(spine.LocalRotation).Y, 1);

        // Play switches without a fade, so the next blend starts from the full 90 degrees.
        animator.Play("Turn");
        Rt.Step();
        // The Idle clip has no spine channel, so the spine has to fade towards its rest rotation.
        // After 16 frames the weight is 15/60 = 0.25; the normalised blend gives about 68.4
        // degrees and an arc would give 67.5, both within the range below.
        animator.CrossFadeInFixedTime("Empty", 1f);
        Rt.Step(16);
        // Three quarters of the turn, blended as normalised quaternions rather than arcs.
        Assert.InRange(Coordinates.ToEuler(spine.LocalRotation).Y, 66f, 69f);
    }

    /// <summary>
    /// Hears events through private methods with three signatures: the whole event, no argument,
    /// and the string parameter. They are called only by name, so renaming one silently breaks the
    /// match with the controller's events.
    /// </summary>
    sealed class Feet : Component
    {
        public readonly List<string> Heard = new();
        void OnFootstep(AnimationEvent e) => Heard.Add($"step {e.StateName} {e.Time:0.##}");
        void OnLand() => Heard.Add("land");
        void Shout(string text) => Heard.Add(text);
    }

    [Fact]
    public void Events_fire_once_per_loop_and_call_methods_by_name()
    {
        var root = Skeleton();
        var feet = root.AddComponent<Feet>();
        var c = new AnimatorController();
        c.AddState("Walk", "Walk");
        c.AddEvent("Walk", 0f, "OnLand");
        c.AddEvent("Walk", 0.25f, "OnFootstep");
        c.AddEvent("Walk", 0.75f, "OnFootstep");
        // Added after the event at 0.75 but heard before it: events are raised by their time, not
        // by the order they were added in. The string reaches Shout as its argument.
        c.Events["Walk"].Add(new AnimationEventSpec { Time = 0.5f, Function = "Shout", StringParameter = "half" });
        c.AddEvent("Walk", 0.6f, "NobodyListens");
        c.SetClip(Ramp("Walk", 1f));
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        var raised = new List<string>();
        animator.EventFired += (_, e) => raised.Add(e.FunctionName);

        // 150 frames after the first are 2.5 s, two full runs and half of a third. The third run
        // gives "land" and the step at 0.25; its event at 0.5 falls on the very end of the span
        // and is not yet heard.
        Rt.Step(1 + 150);

        Assert.Equal(["land", "step Walk 0.25", "half", "step Walk 0.75", "land", "step Walk 0.25", "half", "step Walk 0.75", "land", "step Walk 0.25"], feet.Heard);
        // EventFired is raised even where no component has a method of that name. The mark at 0.6
        // is passed in the two full runs only.
        Assert.Equal(2, raised.Count(f => f == "NobodyListens"));

        // A long stall passes every event it skipped, once each.
        feet.Heard.Clear();
        // Two seconds in one call are two runs of the one-second clip: 2 landings and 2 x 2 steps,
        // wherever in the clip the call begins.
        animator.Evaluate(2f);
        Assert.Equal(2, feet.Heard.Count(h => h == "land"));
        Assert.Equal(4, feet.Heard.Count(h => h.StartsWith("step")));
    }

    [Fact]
    public void One_controller_plays_the_same_clip_on_two_skeletons_with_the_same_naming()
    {
        var controller = new AnimatorController();
        controller.AddState("Walk", "Walk");
        controller.SetClip(Ramp("Walk", 1f));
        var a = Skeleton("A");
        var b = Skeleton("B");
        b.LocalPosition = new Vector3(5, 0, 0);
        // B has more bones and another rest pose; only the named path matters.
        new Node("Tail", Hips(b));
        Hips(b).LocalPosition = new Vector3(0, 3, 0);
        // Has none of the bones the clip names. Its animator must still run its states, with
        // nothing to write to.
        var other = new Node("C");
        a.AddComponent<Animator>().Controller = controller;
        b.AddComponent<Animator>().Controller = controller;
        var lost = other.AddComponent<Animator>();
        lost.Controller = controller;

        Rt.Step(1 + 30);

        Assert.Equal(0.5f, Hips(a).LocalPosition.X, 3);
        Assert.Equal(0.5f, Hips(b).LocalPosition.X, 3);
        // The clip writes the local position, so half a unit of slide is added to the root's
        // offset of 5.
        Assert.Equal(5.5f, Hips(b).Position.X, 3);
        Assert.Equal("Walk", lost.CurrentStateName);
    }

    [Fact]
    public void A_blended_state_mixes_its_clips_by_the_parameter_and_keeps_them_in_step()
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorParameterType.Float);
        // The default of 1 matters, because this parameter multiplies the state's speed and at 0
        // the state stands still, as checked further down.
        c.AddParameter("MotionSpeed", AnimatorParameterType.Float).DefaultFloat = 1f;
        var loco = c.AddState("Locomotion", "");
        loco.BlendParameter = "Speed";
        loco.SpeedParameter = "MotionSpeed";
        // Motions are added from the highest threshold to the lowest, so the test also shows that
        // the blend does not depend on their order.
        loco.Motions.Add(new BlendMotion { Clip = "Run", Threshold = 4 });
        loco.Motions.Add(new BlendMotion { Clip = "Walk", Threshold = 2 });
        loco.Motions.Add(new BlendMotion { Clip = "Idle", Threshold = 0 });
        c.SetClips([Hold("Idle", 0, 4f), Ramp("Walk", 1f), Ramp("Run", 0.5f)]);
        var root = Skeleton();
        var animator = root.AddComponent<Animator>();
        animator.Controller = c;
        // Midway between the thresholds 2 and 4, so Walk and Run weigh half each and Idle nothing.
        animator.SetFloat("Speed", 3f);
        Rt.Step();

        // Half walk (1 s) and half run (0.5 s): one run of the state takes 0.75 s.
        Rt.Step(30);
        // Half of 1 s and half of 0.5 s make a run of 0.75 s, and 0.5 s have passed. Both ramps
        // are read at the same share of their length, so x equals the normalised time; clips
        // running on their own clocks would give another x.
        Assert.Equal(0.5f / 0.75f, animator.CurrentNormalizedTime, 3);
        Assert.Equal(0.5f / 0.75f, Hips(root).LocalPosition.X, 3);

        animator.SetFloat("MotionSpeed", 0f);
        Rt.Step(10);
        Assert.Equal(0.5f / 0.75f, animator.CurrentNormalizedTime, 3);
        // Below the lowest threshold the value is held at that end, so only Idle plays and x is 0.
        animator.SetFloat("Speed", -1f);
        Rt.Step();
        Assert.Equal(0f, Hips(root).LocalPosition.X, 3);
    }

    [Fact]
    public void Blend_shape_weights_and_bones_reach_the_skinned_renderer()
    {
        var root = Skeleton();
        var body = new Node("Body", root);
        var mesh = new Mesh("Body") { Vertices = [Vector3.Zero, Vector3.UnitY] };
        mesh.AddBlendShape(new BlendShape("Smile", [Vector3.UnitX, Vector3.UnitX]));
        mesh.AddBlendShape(new BlendShape("Blink", [Vector3.UnitZ, Vector3.UnitZ]));
        mesh.BoneWeights = [new BoneWeight { Bone0 = 0, Weight0 = 1 }, new BoneWeight { Bone0 = 1, Weight0 = 1 }];
        // The second bind pose takes the spine's rest offset of one unit back out, so a vertex at
        // y = 1 lies at the bone's origin.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [Hips(root), root.Find("Armature/Hips/Spine")];
        var talk = new AnimationClip("Talk",
        [
            new AnimationChannel("Body", AnimatedProperty.BlendShapeWeights, KeyInterpolation.Linear, [0f, 1f], [0, 0, 1, 0.5f], 2),
            new AnimationChannel("Armature/Hips", AnimatedProperty.Position, KeyInterpolation.Linear, [0f, 1f], [0, 0, 0, 2, 0, 0], 3),
        ]);
        var c = new AnimatorController();
        c.AddState("Talk", "Talk", loop: false);
        c.SetClip(talk);
        root.AddComponent<Animator>().Controller = c;

        Rt.Step(1 + 30);

        // Clip weights run from 0 to 1 and renderer weights from 0 to 100. Half-way, 0.5 becomes
        // 50 and 0.25 becomes 25.
        Assert.Equal(50f, renderer.GetBlendShapeWeight(0), 2);
        Assert.Equal(25f, renderer.GetBlendShapeWeight(1), 2);
        var skin = new Matrix4x4[2];
        renderer.ComputeSkinMatrices(skin);
        // The bind pose brings the vertex to the spine's origin; the hips have slid half of 2
        // units and the spine sits one above them, so it ends at (1, 1, 0).
        var moved = Vector3.Transform(new Vector3(0, 1, 0), skin[1]);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), moved) < 1e-4f, $"{moved}");
    }

    [Fact]
    public void Controllers_read_from_data_behave_as_built_in_code()
    {
        // Mixes valid entries with ones that cannot work: an unknown parameter type, a parameter
        // without a name, a target state that does not exist and a condition on a missing
        // parameter. None may throw or move the figure. The last must not count as met, or Idle
        // would go to Sit by itself.
        const string json = """
        { "name": "Npc", "defaultState": "Idle",
          "parameters": [ { "name": "Speed", "type": "float", "default": 0 }, { "name": "Sit", "type": "bool", "default": false },
                          { "name": "Odd", "type": "colour" }, { "type": "bool" } ],
          "states": [ { "name": "Idle", "clip": "Idle", "loop": true, "speed": 1 },
                      { "name": "Walk", "blend": { "parameter": "Speed", "motions": [ { "clip": "Walk", "threshold": 1 } ] }, "speedParameter": "Speed" },
                      { "name": "Sit", "clip": "Sit", "loop": false } ],
          "transitions": [ { "from": "Idle", "to": "Walk", "duration": 0, "conditions": [ { "parameter": "Speed", "mode": "greater", "threshold": 0.1 } ] },
                           { "from": "any", "to": "Sit", "duration": 0, "conditions": [ { "parameter": "Sit", "mode": "true" } ] },
                           { "from": "Sit", "to": "Idle", "duration": 0, "exitTime": 1, "conditions": [ { "parameter": "Sit", "mode": "false" } ] },
                           { "from": "Idle", "to": "Nowhere", "conditions": [ { "parameter": "Speed", "mode": "less", "threshold": 5 } ] },
                           { "from": "Idle", "to": "Sit", "conditions": [ { "parameter": "Missing", "mode": "true" } ] } ],
          "events": { "Walk": [ { "time": 0.5, "function": "OnFootstep" } ] } }
        """;
        var read = AnimatorController.FromJson(json);
        // Writing and reading again must lose nothing: the texts are compared here, and both
        // controllers go through the same run below.
        var again = AnimatorController.FromJson(read.ToJson());
        Assert.Equal(read.ToJson(), again.ToJson());
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => AnimatorController.FromJson("{ not json"));

        foreach (var c in new[] { read, again })
        {
            c.SetClips([Hold("Idle", 0), Ramp("Walk", 1f), Hold("Sit", 3, 0.5f)]);
            var root = Skeleton();
            var animator = root.AddComponent<Animator>();
            animator.Controller = c;
            int steps = 0;
            animator.EventFired += (_, e) => { if (e.FunctionName == "OnFootstep") steps++; };
            Rt.Step();
            animator.SetFloat("Speed", 2f);
            // Walk's speed follows Speed, so 20 frames at 2 cover about 0.67 of the clip: past the
            // event at 0.5 and short of a second run.
            Rt.Step(1 + 20);
            Assert.Equal("Walk", animator.CurrentStateName);
            Assert.Equal(1, steps);
            animator.SetBool("Sit", true);
            Rt.Step();
            Assert.Equal("Sit", animator.CurrentStateName);
            animator.SetBool("Sit", false);
            // Speed has to drop too, or Idle would pass straight on to Walk once Sit has run its
            // half second.
            animator.SetFloat("Speed", 0f);
            Rt.StepSecondsOf(0.6f);
            Assert.Equal("Idle", animator.CurrentStateName);
            // Stops this figure before the next controller's figure is built.
            root.SetActive(false);
        }
    }
}
