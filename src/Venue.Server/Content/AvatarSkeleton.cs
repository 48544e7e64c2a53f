/*
 * Builds the joint nodes of a demo avatar under a given armature and works out which joints move
 * each vertex of its skin. The constructor walks one table of joints, creating a node and adding
 * up a rest position for each. Bind then turns chosen bones into line segments between those
 * positions and returns a function that gives a vertex its joint indices and weights. Those
 * indices are positions in the table, and Joints has the same order, so the two must stay in step.
 */
using System.Numerics;

namespace Venue.Server.Content;

/// <summary>
/// The humanoid skeleton of every demo avatar, in glTF's space: the figure faces +Z, its left side
/// is +X. Rest pose: standing, arms hanging; every joint's rest rotation is the identity.
/// </summary>
internal sealed class AvatarSkeleton
{
    /// <summary>
    /// Offsets are in metres from the parent joint. A parent must stand before its children,
    /// because the constructor looks it up while walking the table. Moving a row changes the joint
    /// indices that Bind hands out.
    /// </summary>
    private static readonly (string Name, string? Parent, Vector3 Offset)[] Layout =
    [
        ("Hips", null, new(0, 0.98f, 0)),
        ("Spine", "Hips", new(0, 0.10f, 0)),
        ("Spine1", "Spine", new(0, 0.12f, 0)),
        ("Spine2", "Spine1", new(0, 0.12f, 0)),
        ("Neck", "Spine2", new(0, 0.16f, 0)),
        ("Head", "Neck", new(0, 0.08f, 0)),
        ("HeadTop_End", "Head", new(0, 0.20f, 0)),
        ("LeftShoulder", "Spine2", new(0.06f, 0.11f, 0)),
        ("LeftArm", "LeftShoulder", new(0.13f, 0, 0)),
        ("LeftForeArm", "LeftArm", new(0, -0.28f, 0)),
        ("LeftHand", "LeftForeArm", new(0, -0.25f, 0)),
        ("RightShoulder", "Spine2", new(-0.06f, 0.11f, 0)),
        ("RightArm", "RightShoulder", new(-0.13f, 0, 0)),
        ("RightForeArm", "RightArm", new(0, -0.28f, 0)),
        ("RightHand", "RightForeArm", new(0, -0.25f, 0)),
        ("LeftUpLeg", "Hips", new(0.10f, -0.05f, 0)),
        ("LeftLeg", "LeftUpLeg", new(0, -0.43f, 0)),
        ("LeftFoot", "LeftLeg", new(0, -0.42f, 0)),
        ("LeftToeBase", "LeftFoot", new(0, -0.05f, 0.12f)),
        ("RightUpLeg", "Hips", new(-0.10f, -0.05f, 0)),
        ("RightLeg", "RightUpLeg", new(0, -0.43f, 0)),
        ("RightFoot", "RightLeg", new(0, -0.42f, 0)),
        ("RightToeBase", "RightFoot", new(0, -0.05f, 0.12f)),
    ];

    /// <summary>Where each bone's segment ends, for skin weights: its main child, or a short stub.</summary>
    private static readonly Dictionary<string, string> Tails = new()
    {
        ["Hips"] = "Spine", ["Spine"] = "Spine1", ["Spine1"] = "Spine2", ["Spine2"] = "Neck", ["Neck"] = "Head", ["Head"] = "HeadTop_End",
        ["LeftShoulder"] = "LeftArm", ["LeftArm"] = "LeftForeArm", ["LeftForeArm"] = "LeftHand",
        ["RightShoulder"] = "RightArm", ["RightArm"] = "RightForeArm", ["RightForeArm"] = "RightHand",
        ["LeftUpLeg"] = "LeftLeg", ["LeftLeg"] = "LeftFoot", ["LeftFoot"] = "LeftToeBase",
        ["RightUpLeg"] = "RightLeg", ["RightLeg"] = "RightFoot", ["RightFoot"] = "RightToeBase",
    };

    private readonly Dictionary<string, ModelNode> _bones = [];
    /// <summary>
    /// Rest positions relative to the armature, summed down the chain: Neck is at 0.98 + 0.10 +
    /// 0.12 + 0.12 + 0.16 = 1.48 in y.
    /// </summary>
    private readonly Dictionary<string, Vector3> _heads = [];

    public AvatarSkeleton(ModelNode armature)
    {
        Armature = armature;
        foreach (var (name, parent, offset) in Layout)
        {
            var node = (parent is null ? armature : _bones[parent]).Child(name, offset);
            _bones[name] = node;
            _heads[name] = (parent is null ? Vector3.Zero : _heads[parent]) + offset;
        }
        Joints = Layout.Select(b => _bones[b.Name]).ToArray();
    }

    public ModelNode Armature { get; }
    public IReadOnlyList<ModelNode> Joints { get; }
    public ModelNode this[string name] => _bones[name];
    public Vector3 Head(string name) => _heads[name];

    /// <summary>
    /// Joints without an entry in Tails get a stub: hands reach 10 cm down, the toes and the top of
    /// the head 6 cm forward.
    /// </summary>
    private Vector3 Tail(string name) => Tails.TryGetValue(name, out var tail)
        ? _heads[tail]
        : _heads[name] + (name.EndsWith("Hand", StringComparison.Ordinal) ? new Vector3(0, -0.1f, 0) : new Vector3(0, 0, 0.06f));

    /// <summary>
    /// A binder that weights each vertex over the given bones by its distance to their segments,
    /// so joints bend smoothly; the closest four bones are kept.
    /// </summary>
    public Func<Vector3, (Vector4, Vector4)> Bind(params string[] bones)
    {
        var indices = bones.Select(b => Array.FindIndex(Layout, l => l.Name == b)).ToArray();
        // Worked out once per binder, not per vertex. An unknown bone name throws here, at the
        // Bind call, because the lookup in _heads fails.
        var segments = bones.Select(b => (_heads[b], Tail(b))).ToArray();
        return p =>
        {
            var weights = new (int Joint, float Weight)[bones.Length];
            for (var i = 0; i < bones.Length; i++)
            {
                var d = DistanceToSegment(p, segments[i].Item1, segments[i].Item2);
                // Weight falls with about the fourth power of distance, so the nearest bone
                // dominates. The small term keeps it finite on the bone itself: distance 0 gives
                // 1e8, 0.1 gives about 9,800. The weights are not scaled to sum to 1.
                var w = 1f / MathF.Pow(d * d + 1e-4f, 2);
                weights[i] = (indices[i], w);
            }
            // Equal weights go to the lower joint index, so the choice does not depend on the
            // order of the names given to Bind. With fewer than four bones the spare slots stay at
            // joint 0 with weight 0.
            var best = weights.OrderByDescending(w => w.Weight).ThenBy(w => w.Joint).Take(4).ToArray();
            var j = new float[4];
            var wt = new float[4];
            for (var i = 0; i < best.Length; i++)
            {
                j[i] = best[i].Joint;
                wt[i] = best[i].Weight;
            }
            return (new Vector4(j[0], j[1], j[2], j[3]), new Vector4(wt[0], wt[1], wt[2], wt[3]));
        };
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point between the two ends, so a vertex beyond an end is
        // measured to that end. The lower bound avoids dividing by zero when both ends coincide.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-8f), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}
