using System.Globalization;
using Venue.Engine.Animation;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>
/// Lighter meshes for distant avatars. An avatar model may carry, beside each mesh, lighter copies
/// named "&lt;mesh&gt;_LOD1", "&lt;mesh&gt;_LOD2"... skinned to the same skeleton; one level is drawn per
/// view, chosen by the avatar's height on screen. Models without such meshes are left as they are.
/// </summary>
public static class AvatarDetailLevels
{
    public const string LevelSuffix = "_LOD";

    /// <summary>
    /// Share of the view's height from which level i is drawn (the coarsest level present is drawn
    /// however small). The full mesh within about 6 m of a 60-degree view, where its mouth and fingers
    /// show; the first lighter one to about 15 m, where the avatar is under a tenth of the view's height.
    /// </summary>
    public static readonly float[] ScreenRelativeHeights = [0.25f, 0.1f, 0.04f];

    /// <summary>
    /// Groups the drawn skinned meshes under <paramref name="avatar"/> by level and lets one level show
    /// per view; returns the group, or null (and no group left behind) when the model has no lighter level.
    /// </summary>
    public static LodGroup? Apply(Node avatar)
    {
        var byLevel = new SortedDictionary<int, List<Renderer>>();
        foreach (var r in avatar.GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            if (!r.Enabled) continue;
            int level = LevelOf(r.Node.Name);
            if (!byLevel.TryGetValue(level, out var list)) byLevel[level] = list = new List<Renderer>();
            list.Add(r);
        }
        var group = avatar.GetComponent<LodGroup>();
        // An earlier model's pictures show another look.
        if (avatar.GetComponent<Impostor>() is { } stale) avatar.Runtime.DestroyImmediate(stale);
        if (byLevel.Count < 2)
        {
            if (group != null) avatar.Runtime.DestroyImmediate(group);
            return null;
        }
        group ??= avatar.AddComponent<LodGroup>();
        var levels = new List<(float, Renderer[])>();
        int i = 0;
        foreach (var (level, renderers) in byLevel)
        {
            bool coarsest = ++i == byLevel.Count;
            levels.Add((coarsest ? 0f : ScreenRelativeHeights[Math.Min(level, ScreenRelativeHeights.Length - 1)], renderers.ToArray()));
        }
        group.SetLods(levels);
        return group;
    }

    /// <summary>
    /// Share of the view's height (times the quality's bias) under which another visitor is drawn as a
    /// picture of itself: beyond about 12 m at the "Low" level (about 70 pixels tall at its render scale),
    /// 22 m at "Medium"; higher levels draw no pictures. Nearer, where a held pose would show, it animates.
    /// </summary>
    public const float ImpostorScreenHeight = 0.05f;

    /// <summary>
    /// How often another visitor's pose is sampled by distance from the camera: every frame within
    /// 8 m, where a held pose shows, every 2nd frame to 16 m and every 4th beyond.
    /// </summary>
    public static readonly (float Distance, int Frames)[] SampleIntervals = [(8f, 2), (16f, 4)];

    /// <summary>
    /// Lightens another visitor's avatar once its levels are set (<see cref="Apply"/>): its animator
    /// samples the pose less often further away and not at all while none of its meshes is drawn (its
    /// place and turn still follow every frame: they are the entity's own), and far away it is drawn as
    /// a picture of itself where the quality level allows.
    /// </summary>
    public static void LightenDistant(Node avatar)
    {
        var animator = avatar.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator != null)
        {
            animator.SampleIntervals = SampleIntervals;
            animator.ShownBy = avatar.GetComponentsInChildren<SkinnedMeshRenderer>().Where(r => r.Enabled).ToArray<Renderer>();
        }
        if (avatar.GetComponent<LodGroup>() is not { } group) return;
        var impostor = avatar.GetComponent<Impostor>() ?? avatar.AddComponent<Impostor>();
        impostor.PoseFrom = animator;
        group.Impostor = impostor;
        group.ImpostorScreenHeight = ImpostorScreenHeight;
    }

    /// <summary>The level a mesh node's name gives: n for a name ending in "_LODn", else 0.</summary>
    public static int LevelOf(string name)
    {
        int at = name.LastIndexOf(LevelSuffix, StringComparison.Ordinal);
        if (at < 0) return 0;
        var digits = name.AsSpan(at + LevelSuffix.Length);
        return digits.Length is > 0 and <= 2 && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int level) ? level : 0;
    }
}
