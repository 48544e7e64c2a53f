/*
 * Builds one runtime holding a grid of avatars that share one animator controller, then advances
 * it frame by frame so the animation cost can be measured. Setup makes synthetic clips and bone
 * hierarchies from the same list of paths, which is what lets the clips find the bones. The frame
 * method changes the inputs of one or two avatars and then steps the runtime. Setup has to run
 * before the first frame, whether BenchmarkDotNet calls it or Quick, which drives the same two
 * methods with a stopwatch and prints a mean.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Venue.Engine.Animation;
using Venue.Engine.Loop;
using Venue.Engine.Scene;

namespace Venue.Bench;

/// <summary>
/// 100 avatars of 22 bones each, one shared controller (idle, walk, run blended by speed, and a
/// wave), each avatar changing its speed or waving every second so about a quarter of them are
/// cross-fading at any time. Measures the animation step of one frame.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    /// <summary>
    /// A parent has to stand before its children, because Avatar looks each parent up among the
    /// nodes it has already made. The clips use the same paths with "Armature/" in front.
    /// </summary>
    static readonly string[] Bones =
    [
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/LeftShoulder", "Hips/Spine/Chest/LeftShoulder/LeftArm", "Hips/Spine/Chest/LeftShoulder/LeftArm/LeftForeArm",
        "Hips/Spine/Chest/LeftShoulder/LeftArm/LeftForeArm/LeftHand",
        "Hips/Spine/Chest/RightShoulder", "Hips/Spine/Chest/RightShoulder/RightArm", "Hips/Spine/Chest/RightShoulder/RightArm/RightForeArm",
        "Hips/Spine/Chest/RightShoulder/RightArm/RightForeArm/RightHand",
        "Hips/LeftUpLeg", "Hips/LeftUpLeg/LeftLeg", "Hips/LeftUpLeg/LeftLeg/LeftFoot", "Hips/LeftUpLeg/LeftLeg/LeftFoot/LeftToe",
        "Hips/RightUpLeg", "Hips/RightUpLeg/RightLeg", "Hips/RightUpLeg/RightLeg/RightFoot", "Hips/RightUpLeg/RightLeg/RightFoot/RightToe",
        "Hips/Spine/Chest/Neck/Head/Jaw",
    ];

    Runtime _rt = null!;
    readonly List<Animator> _animators = new();
    /// <summary>
    /// Counts frames since construction and decides whose turn it is to change, so the load at a
    /// given frame repeats from run to run.
    /// </summary>
    long _frame;

    static AnimationClip Clip(string name, float seconds, float swing, int seed)
    {
        var channels = new List<AnimationChannel>();
        // Fifteen keys a second plus a closing one: 4 s gives 61 keys, and 0.66 s gives 9 + 1 =
        // 10, the last at 0.6 s. There must be at least two, since the angle below divides by keys
        // - 1.
        int keys = (int)(seconds * 15) + 1;
        var rng = new Random(seed);
        foreach (var path in Bones)
        {
            var times = new float[keys];
            var values = new float[keys * 4];
            float phase = (float)rng.NextDouble() * MathF.Tau;
            for (int k = 0; k < keys; k++)
            {
                times[k] = k / 15f;
                // The sine covers exactly one turn from first to last key, so both hold the same
                // angle and a looping clip has no jump in its rotations.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * MathF.Sin(phase + MathF.Tau * k / (keys - 1)));
                values[k * 4] = q.X; values[k * 4 + 1] = q.Y; values[k * 4 + 2] = q.Z; values[k * 4 + 3] = q.W;
            }
            channels.Add(new AnimationChannel("Armature/" + path, AnimatedProperty.Rotation, KeyInterpolation.Linear, times, values, 4));
        }
        var hipsTimes = Enumerable.Range(0, keys).Select(k => k / 15f).ToArray();
        var hipsValues = hipsTimes.SelectMany(t => new[] { 0f, 1f + 0.03f * MathF.Sin(t * 8), 0f }).ToArray();
        channels.Add(new AnimationChannel("Armature/Hips", AnimatedProperty.Position, KeyInterpolation.Linear, hipsTimes, hipsValues, 3));
        return new AnimationClip(name, channels);
    }

    static Node Avatar(int i)
    {
        // Ten avatars to a row by integer division: avatar 23 stands at x 3, z 2.
        var root = new Node("Avatar" + i) { LocalPosition = new Vector3(i % 10, 0, i / 10) };
        var armature = new Node("Armature", root);
        var made = new Dictionary<string, Node>();
        foreach (var path in Bones)
        {
            // "Hips/Spine/Chest" splits into parent "Hips/Spine" and name "Chest". "Hips" has no
            // slash, so the index is -1: it hangs under the armature, and slash + 1 = 0 keeps its
            // whole name.
            int slash = path.LastIndexOf('/');
            var parent = slash < 0 ? armature : made[path[..slash]];
            made[path] = new Node(path[(slash + 1)..], parent) { LocalPosition = new Vector3(0, 0.2f, 0) };
        }
        return root;
    }

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        var c = new AnimatorController { DefaultState = "Locomotion" };
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("wave", AnimatorParameterType.Trigger);
        var loco = c.AddState("Locomotion", "");
        loco.BlendParameter = "Speed";
        loco.Motions.AddRange([new BlendMotion { Clip = "Idle", Threshold = 0 }, new BlendMotion { Clip = "Walk", Threshold = 2 }, new BlendMotion { Clip = "Run", Threshold = 5 }]);
        c.AddState("Wave", "Wave", loop: false);
        c.AddTransition(AnimatorTransition.AnyState, "Wave", 0.25f, null, new AnimatorCondition { Parameter = "wave", Mode = AnimatorConditionMode.If });
        c.AddTransition("Wave", "Locomotion", 0.25f, 0.9f);
        c.AddEvent("Walk", 0.25f, "OnFootstep");
        c.AddEvent("Walk", 0.75f, "OnFootstep");
        // The clip names must match those used by the motions, the Wave state and the events
        // above. Fixed seeds give the same curves in each run.
        c.SetClips([Clip("Idle", 4f, 0.05f, 1), Clip("Walk", 1f, 0.5f, 2), Clip("Run", 0.66f, 0.8f, 3), Clip("Wave", 2.4f, 0.9f, 4)]);
        for (int i = 0; i < 100; i++)
        {
            var a = Avatar(i).AddComponent<Animator>();
            a.Controller = c;
            _animators.Add(a);
        }
        _rt.Step(2);
    }

    [Benchmark]
    public void Frame_of_100_animated_avatars()
    {
        _rt.MakeCurrent();
        _frame++;
        // Every 60 frames each avatar (in turn, spread over the second) picks a new speed or waves.
        for (int i = (int)(_frame % 60); i < _animators.Count; i += 60)
        {
            // With 100 avatars, a remainder of 5 picks avatars 5 and 65, while one of 40 or more
            // picks a single avatar.
            var a = _animators[i];
            // The sum grows by one each time an avatar's turn comes round, so it waves on one turn
            // in four. A sum of 4 waves, 5 sets speed 5, 6 sets 0 and 7 sets 2.5, which lies
            // between the Walk and Run thresholds.
            if ((_frame / 60 + i) % 4 == 0) a.SetTrigger("wave");
            else a.SetFloat("Speed", (_frame / 60 + i) % 3 * 2.5f);
        }
        _rt.Step();
    }

    public static void Quick()
    {
        var b = new AnimationBench();
        b.Setup();
        // Five full rounds of 60 frames run first, so that JIT work and the first transitions stay
        // out of the timing.
        for (int i = 0; i < 300; i++) b.Frame_of_100_animated_avatars();
        var sw = Stopwatch.StartNew();
        const int frames = 3_000;
        int fading = 0;
        for (int i = 0; i < frames; i++)
        {
            b.Frame_of_100_animated_avatars();
            // Sampled on every hundredth frame, 30 times in all, which is why the sum is divided
            // by frames / 100.0 below.
            if (i % 100 == 0) fading += b._animators.Count(a => a.IsInTransition);
        }
        Console.WriteLine($"100 skinned avatars animating (22 bones, blends and cross-fades, {fading / (frames / 100.0):F0} fading on average): {sw.Elapsed.TotalMilliseconds / frames:F3} ms per frame");
    }
}
