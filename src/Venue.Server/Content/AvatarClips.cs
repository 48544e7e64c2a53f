/*
 * Turns pose functions into keyframe clips for an avatar's skeleton. Two tables give each clip its
 * length, loop flag, events and shape, a function of the phase; Build runs the shape once per
 * sample into a fresh Pose, then writes a rotation channel for each joint and a translation
 * channel for the hips alone. Shapes are layered: a base such as Idle or Sitting runs first, and a
 * gesture such as Wave then adds to it or replaces its arm angles, so the order of calls inside a
 * table entry matters. The Pose passed in is all that the shapes share.
 */
using System.Numerics;

namespace Venue.Server.Content;

/// <summary>
/// The avatar's clips, made from pose functions and sampled into keys. Angles are degrees about the
/// bone's own axes (X pitch: negative swings a hanging limb forward; Z roll: positive lifts the
/// left arm sideways, negative the right). Clip events: "OnFootstep" in the walk and run, "OnLand".
/// </summary>
internal static class AvatarClips
{
    /// <summary>
    /// Samples per second at the least: Build rounds the number of intervals up, so a 0.66 s clip
    /// gets 10 intervals (11 keys) 0.066 s apart.
    /// </summary>
    private const float SampleRate = 15f;

    private sealed class Pose
    {
        /// <summary>
        /// Degrees per bone name. Build looks angles up by joint name, so a misspelt bone is
        /// ignored without an error.
        /// </summary>
        public readonly Dictionary<string, Vector3> Angles = [];
        /// <summary>
        /// Metres from the hips' rest position. Idle, Stride and Dance assign it while Crouch and
        /// Sitting add to it, so an assigning shape has to run before an adding one.
        /// </summary>
        public Vector3 HipsOffset;

        /// <summary>
        /// Adds to the angles the bone already has, axis by axis, which lets a gesture build on a
        /// base pose. To replace an angle, remove the bone from Angles first.
        /// </summary>
        public Pose Set(string bone, float x = 0, float y = 0, float z = 0)
        {
            Angles[bone] = Angles.TryGetValue(bone, out var a) ? a + new Vector3(x, y, z) : new Vector3(x, y, z);
            return this;
        }
    }

    /// <summary>
    /// Shape gets the phase 0..1, but event times are seconds: a change of Duration stretches the
    /// motion and leaves the events where they were, so they must be rescaled by hand.
    /// </summary>
    private sealed record Clip(string Name, float Duration, bool Loop, Action<Pose, float> Shape, params (float Time, string Function)[] Events);

    /// <summary>Names of every clip, as the animator controller refers to them.</summary>
    public static IEnumerable<string> Names => Clips.Select(c => c.Name);

    /// <summary>The clips that fire events, with their events (time in seconds, function name).</summary>
    public static IEnumerable<(string Clip, IReadOnlyList<(float Time, string Function)> Events)> Events() =>
        Clips.Where(c => c.Events.Length > 0).Select(c => (c.Name, (IReadOnlyList<(float, string)>)c.Events));

    /// <summary>
    /// In combined entries the base comes first. Were Wave to run before Idle, its Remove calls
    /// would find nothing and Idle's arm angles would be added on top of the wave. The footsteps
    /// sit at a quarter and three quarters of the cycle (0.165 s and 0.495 s of 0.66 s), where
    /// Stride has the legs furthest apart and the hips lowest.
    /// </summary>
    private static readonly Clip[] Clips =
    [
        new("Idle", 4f, true, Idle),
        new("Walk", 1.0f, true, (p, t) => Stride(p, t, 1f), (0.25f, "OnFootstep"), (0.75f, "OnFootstep")),
        new("Run", 0.66f, true, (p, t) => Stride(p, t, 2.1f), (0.165f, "OnFootstep"), (0.495f, "OnFootstep")),
        new("Jump", 0.4f, false, Jump),
        new("InAir", 0.8f, true, InAir),
        new("Land", 0.45f, false, Land, (0.02f, "OnLand")),
        new("Sit", 1.0f, false, (p, t) => Sitting(p, Smooth(t))),
        new("SitIdle", 4f, true, (p, t) => { Sitting(p, 1); Breathe(p, t); }),
        new("StandUp", 1.0f, false, (p, t) => Sitting(p, 1 - Smooth(t))),
        new("Wave", 2.4f, false, (p, t) => { Idle(p, t); Wave(p, t); }),
        new("Clap", 2.4f, false, (p, t) => { Idle(p, t); Clap(p, t); }),
        new("ThumbsUp", 1.8f, false, (p, t) => { Idle(p, t); ThumbsUp(p, t); }),
        new("Dance", 4f, false, Dance),
        new("Punch", 1.1f, false, (p, t) => { Idle(p, t); Punch(p, t); }),
        new("SitWave", 2.4f, false, (p, t) => { Sitting(p, 1); Breathe(p, t); Wave(p, t); }),
        new("SitClap", 2.4f, false, (p, t) => { Sitting(p, 1); Breathe(p, t); Clap(p, t); }),
        new("SitThumbsUp", 1.8f, false, (p, t) => { Sitting(p, 1); Breathe(p, t); ThumbsUp(p, t); }),
        new("SitDance", 4f, false, (p, t) => { Sitting(p, 1); SeatedDance(p, t); }),
        new("Talk", 2.0f, true, Talk),
    ];

    /// <summary>The assistant bot's own clips, played by name without a controller.</summary>
    private static readonly Clip[] BotClips =
    [
        new("Idle", 4f, true, Idle),
        new("Hello", 2.4f, false, (p, t) => { Idle(p, t); Wave(p, t); }),
        new("Talk", 2.0f, false, Talk),
        new("Goodbye", 2.4f, false, (p, t) => { Idle(p, t); Wave(p, t); }),
    ];

    public static List<ClipKeys> Build(AvatarSkeleton skeleton) => Build(skeleton, Clips);

    public static List<ClipKeys> BuildBot(AvatarSkeleton skeleton) => Build(skeleton, BotClips);

    private static List<ClipKeys> Build(AvatarSkeleton skeleton, Clip[] clips)
    {
        var result = new List<ClipKeys>();
        var hips = skeleton["Hips"];
        var hipsRest = skeleton.Head("Hips");
        foreach (var clip in clips)
        {
            var clipKeys = new ClipKeys(clip.Name, clip.Duration, clip.Loop);
            // One more key than intervals, so that both ends are sampled; the minimum of two also
            // keeps the divisions by frames - 1 below from dividing by zero.
            var frames = Math.Max(2, (int)MathF.Ceiling(clip.Duration * SampleRate) + 1);
            var samples = new List<(float Time, Pose Pose)>();
            for (var f = 0; f < frames; f++)
            {
                var time = clip.Duration * f / (frames - 1);
                // A new pose for each sample, because Set accumulates and angles would otherwise
                // pile up from frame to frame.
                var pose = new Pose();
                // Shapes take the phase 0..1, so a loop's last key equals its first.
                clip.Shape(pose, f / (float)(frames - 1));
                samples.Add((time, pose));
            }
            // Goes through the skeleton's joints, not the pose's bones: a joint the shape never
            // touches still gets a channel, holding the identity rotation.
            foreach (var joint in skeleton.Joints)
            {
                var keys = new SortedDictionary<float, Quaternion>();
                foreach (var (time, pose) in samples)
                    keys[time] = pose.Angles.TryGetValue(joint.Name, out var a) ? Rotation(a) : Quaternion.Identity;
                clipKeys.Rotations[joint] = Simplify(keys);
            }
            var moves = new SortedDictionary<float, Vector3>();
            // The offset is added to the rest position because the channel holds whole positions,
            // not differences.
            foreach (var (time, pose) in samples) moves[time] = hipsRest + pose.HipsOffset;
            clipKeys.Translations[hips] = Simplify(moves);
            clipKeys.Events.AddRange(clip.Events);
            result.Add(clipKeys);
        }
        return result;
    }

    /// <summary>
    /// Angles are summed per axis before this conversion, so layered shapes add degrees and do not
    /// compose rotations. The roll (Z) takes effect first, then pitch (X), then yaw (Y).
    /// </summary>
    private static Quaternion Rotation(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * MathF.PI / 180, degrees.X * MathF.PI / 180, degrees.Z * MathF.PI / 180);

    /// <summary>A channel that never moves keeps only its first and last key.</summary>
    private static SortedDictionary<float, T> Simplify<T>(SortedDictionary<float, T> keys) where T : IEquatable<T>
    {
        // Needs at least one key, which Build's minimum of two frames ensures. The comparison is
        // exact, so a channel with the slightest movement keeps all its keys.
        var first = keys.First();
        if (keys.Values.All(v => v.Equals(first.Value)))
            return new SortedDictionary<float, T> { [first.Key] = first.Value, [keys.Last().Key] = first.Value };
        return keys;
    }

    /// <summary>
    /// Eases from 0 to 1 with no speed at either end: 0.25 gives about 0.16, 0.5 gives 0.5. Expects
    /// t within 0..1.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);
    /// <summary>
    /// A sine from -1 to 1, not 0 to 1. It is back at zero at phase 1 for whole and half cycles
    /// alike, which a looping clip depends on; another fraction would make the loop jump.
    /// </summary>
    private static float Wave01(float t, float cycles) => MathF.Sin(MathF.Tau * cycles * t);

    // Each shape receives the phase 0..1 through the clip.

    private static void Breathe(Pose p, float t)
    {
        var b = Wave01(t, 1);
        p.Set("Spine1", x: -1.2f * b).Set("Spine2", x: -0.8f * b).Set("Neck", x: 0.6f * b);
        p.Set("LeftShoulder", z: 0.8f * b).Set("RightShoulder", z: -0.8f * b);
    }

    private static void Idle(Pose p, float t)
    {
        Breathe(p, t);
        var sway = Wave01(t, 1);
        // Half a cycle never goes negative, so the head turns to one side and back once per clip.
        p.Set("Head", y: 6f * Wave01(t, 0.5f), x: 2f * sway);
        p.Set("LeftArm", z: 7f + sway, x: 2f).Set("RightArm", z: -7f - sway, x: 2f);
        p.Set("LeftForeArm", x: -8f).Set("RightForeArm", x: -8f);
        p.Set("Hips", z: 1.5f * sway);
        p.HipsOffset = new Vector3(0.01f * sway, -0.005f * MathF.Abs(sway), 0);
    }

    /// <summary>Speaking: the head nods and the right hand turns outwards with the phrases.</summary>
    private static void Talk(Pose p, float t)
    {
        // Idle already set the head and right arm, so the angles below come on top: the arm's
        // resting pitch is 2 - 25 = -23 degrees.
        Idle(p, t);
        var beat = Wave01(t, 3);
        p.Set("Head", x: 4f * beat, y: 3f * Wave01(t, 1));
        p.Set("RightArm", x: -25f, z: -8f).Set("RightForeArm", x: -55f + 10f * beat, y: 20f * beat);
    }

    /// <summary>Walk (pace 1) and run (pace about 2): legs swing, knees lift, arms counter-swing.</summary>
    private static void Stride(Pose p, float t, float pace)
    {
        var s = Wave01(t, 1);
        var c = MathF.Cos(MathF.Tau * t);
        // The cap holds the run's swing at 24 * 1.6 = 38.4 degrees, though its pace of 2.1 still
        // scales the knees, the twist and the bob in full.
        var swing = 24f * MathF.Min(pace, 1.6f);
        p.Set("LeftUpLeg", x: -swing * s).Set("RightUpLeg", x: swing * s);
        // The knee folds while the leg swings through, behind the body.
        p.Set("LeftLeg", x: 8f + (20f + 35f * (pace - 1)) * MathF.Max(0, -c) + 12f * MathF.Max(0, -s));
        // The right side takes the left's terms with s and c negated, which is the left side half
        // a cycle later. Change both sides together or the gait limps.
        p.Set("RightLeg", x: 8f + (20f + 35f * (pace - 1)) * MathF.Max(0, c) + 12f * MathF.Max(0, s));
        p.Set("LeftFoot", x: 10f * s).Set("RightFoot", x: -10f * s);
        p.Set("LeftArm", x: 0.8f * swing * s, z: 6f).Set("RightArm", x: -0.8f * swing * s, z: -6f);
        var elbow = pace > 1.5f ? -75f : -15f;
        p.Set("LeftForeArm", x: elbow - 10f * MathF.Max(0, -s)).Set("RightForeArm", x: elbow - 10f * MathF.Max(0, s));
        var lean = pace > 1.5f ? 12f : 3f;
        // Hips and Spine1 yaw by equal and opposite amounts, so the chest keeps facing ahead while
        // the pelvis turns.
        p.Set("Spine", x: lean).Set("Spine1", y: 5f * s * pace).Set("Hips", y: -5f * s * pace);
        p.Set("Head", x: -lean * 0.6f);
        // Peaks twice per cycle, once per step: the hips are at rest height as the legs pass
        // (phase 0 and 0.5) and 0.035 * pace lower at full stride.
        var bob = MathF.Abs(MathF.Cos(MathF.Tau * t));
        p.HipsOffset = new Vector3(0, -0.035f * pace * (1 - bob), 0);
    }

    private static void Jump(Pose p, float t)
    {
        // The sine is over by phase 0.625, so the legs are straight for the rest of the clip. Its
        // peak, at phase 0.3125, is scaled by 1 - t to a depth of about 0.69.
        var crouch = MathF.Sin(MathF.PI * MathF.Min(1, t * 1.6f));
        Crouch(p, crouch * (1 - t));
        p.Set("LeftArm", x: -60f * t, z: 15f).Set("RightArm", x: -60f * t, z: -15f);
        p.Set("LeftForeArm", x: -20f).Set("RightForeArm", x: -20f);
    }

    private static void InAir(Pose p, float t)
    {
        // One whole cycle, so the loop closes. HipsOffset stays zero here: the clip itself holds
        // no rise or fall.
        var flutter = Wave01(t, 1);
        p.Set("LeftUpLeg", x: -25f - 5f * flutter).Set("RightUpLeg", x: -10f + 5f * flutter);
        p.Set("LeftLeg", x: 35f).Set("RightLeg", x: 25f);
        p.Set("LeftArm", z: 40f + 5f * flutter, x: -20f).Set("RightArm", z: -40f - 5f * flutter, x: -20f);
        p.Set("LeftForeArm", x: -25f).Set("RightForeArm", x: -25f);
        p.Set("Spine", x: 6f);
    }

    private static void Land(Pose p, float t)
    {
        // Drops fast and recovers slowly: full depth at a quarter of the clip, half at phase
        // 0.625, none at the end. Both branches give 1 at 0.25, so there is no jump between them.
        var crouch = t < 0.25f ? t / 0.25f : 1 - Smooth((t - 0.25f) / 0.75f);
        Crouch(p, crouch * 0.8f);
        p.Set("LeftArm", z: 20f * crouch, x: -25f * crouch).Set("RightArm", z: -20f * crouch, x: -25f * crouch);
    }

    /// <summary>Bends hips, knees and ankles together; depth 0..1.</summary>
    private static void Crouch(Pose p, float depth)
    {
        // Thigh, knee and foot pitches sum to zero (-55 + 100 - 45) at any depth, which keeps the
        // soles level. Alter one and another must make up for it.
        p.Set("LeftUpLeg", x: -55f * depth).Set("RightUpLeg", x: -55f * depth);
        p.Set("LeftLeg", x: 100f * depth).Set("RightLeg", x: 100f * depth);
        p.Set("LeftFoot", x: -45f * depth).Set("RightFoot", x: -45f * depth);
        p.Set("Spine", x: 25f * depth);
        p.HipsOffset += new Vector3(0, -0.3f * depth, -0.05f * depth);
    }

    /// <summary>From standing (0) to seated on a seat about 0.5 m high (1).</summary>
    private static void Sitting(Pose p, float amount)
    {
        p.Set("LeftUpLeg", x: -88f * amount, z: 3f * amount).Set("RightUpLeg", x: -88f * amount, z: -3f * amount);
        p.Set("LeftLeg", x: 88f * amount).Set("RightLeg", x: 88f * amount);
        // Leans forward only on the way, most at the halfway point, and is gone at 0 and 1. Sit
        // therefore ends in the very pose SitIdle starts from, where Breathe is still at zero.
        var lean = 30f * MathF.Sin(MathF.PI * amount);
        p.Set("Spine", x: lean - 4f * amount);
        p.Set("LeftArm", x: -25f * amount, z: 8f).Set("RightArm", x: -25f * amount, z: -8f);
        p.Set("LeftForeArm", x: -35f * amount).Set("RightForeArm", x: -35f * amount);
        p.HipsOffset += new Vector3(0, -0.44f * amount, -0.08f * amount);
    }

    private static void Wave(Pose p, float t)
    {
        // Full from phase 0.15 to 0.85, that is 0.36 s to 2.04 s of the 2.4 s clip.
        var lift = Envelope(t, 0.15f);
        // Drops the base pose's arm angles, so those below stand alone. Hand and head are not
        // removed and add to the base.
        p.Angles.Remove("RightArm");
        p.Angles.Remove("RightForeArm");
        p.Set("RightArm", z: -82f * lift, x: -10f * lift);
        p.Set("RightForeArm", z: (-95f + 22f * Wave01(t, 5f)) * lift);
        p.Set("RightHand", z: -10f * lift);
        p.Set("Head", z: -5f * lift);
    }

    private static void Clap(Pose p, float t)
    {
        var lift = Envelope(t, 0.15f);
        var beat = 0.5f + 0.5f * Wave01(t, 6f);
        // The sign s mirrors roll and yaw between the sides; pitch is the same for both. The
        // negative roll on the left draws the arms inwards, between 12 and 22 degrees, six times
        // per clip.
        foreach (var (side, s) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            p.Angles.Remove(side + "Arm");
            p.Angles.Remove(side + "ForeArm");
            p.Set(side + "Arm", x: -45f * lift, z: s * (-12f - 10f * beat) * lift);
            p.Set(side + "ForeArm", x: -70f * lift, y: s * -20f * lift);
        }
    }

    // A straight right: the arm rises level and the forearm opens out, then both come back.
    private static void Punch(Pose p, float t)
    {
        var reach = Envelope(t, 0.3f);
        p.Angles.Remove("RightArm");
        p.Angles.Remove("RightForeArm");
        p.Set("RightArm", x: -85f * reach, z: -8f * (1 - reach));
        // Bent by 78 degrees at the start and end, and nearly straight at 8 when reach is 1.
        p.Set("RightForeArm", x: -70f * (1 - reach) - 8f);
        p.Set("Spine2", y: -12f * reach);
    }

    private static void ThumbsUp(Pose p, float t)
    {
        var lift = Envelope(t, 0.2f);
        var pump = Wave01(t, 2f) * 0.5f + 0.5f;
        p.Angles.Remove("RightArm");
        p.Angles.Remove("RightForeArm");
        p.Set("RightArm", x: (-35f - 8f * pump) * lift, z: -12f * lift);
        p.Set("RightForeArm", x: -95f * lift, y: 15f * lift);
        p.Set("RightHand", z: 80f * lift);
        p.Set("Head", x: -4f * pump * lift);
    }

    private static void Dance(Pose p, float t)
    {
        var beat = Wave01(t, 4f);
        // The absolute value doubles the rate: eight dips of the knees and hips to four sways of
        // the beat.
        var bounce = MathF.Abs(Wave01(t, 4f));
        // Multiplies every angle and offset below, so the dance starts and ends in the rest pose.
        var fade = Envelope(t, 0.08f);
        p.Set("Hips", z: 8f * beat * fade, y: 10f * Wave01(t, 2f) * fade);
        p.Set("Spine1", z: -6f * beat * fade);
        p.Set("LeftUpLeg", x: -12f * bounce * fade).Set("RightUpLeg", x: -12f * bounce * fade);
        p.Set("LeftLeg", x: 22f * bounce * fade).Set("RightLeg", x: 22f * bounce * fade);
        // The positive half raises the left arm and the negative half the right, from 50 up to 110
        // degrees in turn.
        var up = Wave01(t, 2f);
        p.Set("LeftArm", z: (50f + 60f * MathF.Max(0, up)) * fade, x: -20f * fade).Set("RightArm", z: (-50f - 60f * MathF.Max(0, -up)) * fade, x: -20f * fade);
        p.Set("LeftForeArm", z: 40f * fade).Set("RightForeArm", z: -40f * fade);
        p.Set("Head", z: 6f * beat * fade);
        p.HipsOffset = new Vector3(0.04f * beat * fade, -0.05f * bounce * fade, 0);
    }

    private static void SeatedDance(Pose p, float t)
    {
        var beat = Wave01(t, 4f);
        var fade = Envelope(t, 0.08f);
        p.Set("Spine1", z: -8f * beat * fade).Set("Head", z: 8f * beat * fade);
        p.Angles.Remove("LeftArm");
        p.Angles.Remove("RightArm");
        var up = Wave01(t, 2f);
        // The pitch is not faded, as -25 is what Sitting gives the arms at full amount; only the
        // roll grows from zero.
        p.Set("LeftArm", z: (40f + 50f * MathF.Max(0, up)) * fade, x: -25f).Set("RightArm", z: (-40f - 50f * MathF.Max(0, -up)) * fade, x: -25f);
    }

    /// <summary>Rises over the first <paramref name="edge"/> of the clip, holds, falls over the last.</summary>
    private static float Envelope(float t, float edge) => Smooth(Math.Clamp(MathF.Min(t, 1 - t) / edge, 0, 1));
}
