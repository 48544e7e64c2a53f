using Venue.Engine.Scene;

namespace Venue.Engine.Rendering;

/// <summary>
/// Levels of detail: level i is drawn while the group's height on screen (as a share of the view's
/// height, times <see cref="RenderQuality.LodBias"/>) is at least <c>ScreenRelativeHeights[i]</c>; below the last level nothing is drawn.
/// </summary>
public sealed class LodGroup : Component
{
    /// <summary>Per level, descending, 0..1.</summary>
    public float[] ScreenRelativeHeights = Array.Empty<float>();
    /// <summary>All renderers of all levels; <see cref="RendererLevels"/> gives each one's level.</summary>
    public Renderer[] Renderers = Array.Empty<Renderer>();
    public int[] RendererLevels = Array.Empty<int>();
    /// <summary>Size of the group in world units (its largest extent), used for the screen height.</summary>
    public float Size = 1f;

    public int LodCount => ScreenRelativeHeights.Length;

    /// <summary>
    /// A flat stand-in drawn instead of every level while the group's share of the view (as for the
    /// levels) is under <see cref="ImpostorScreenHeight"/>, its pictures are taken and
    /// <see cref="RenderQuality.Impostors"/> allows it; <see cref="SelectLevel"/> then gives <see cref="LodCount"/>.
    /// </summary>
    public Impostor? Impostor { get; set; }
    public float ImpostorScreenHeight { get; set; }

    public void SetLods(IReadOnlyList<(float ScreenRelativeHeight, Renderer[] Renderers)> levels)
    {
        ScreenRelativeHeights = levels.Select(l => l.ScreenRelativeHeight).ToArray();
        var rs = new List<Renderer>();
        var lv = new List<int>();
        for (int i = 0; i < levels.Count; i++)
            foreach (var r in levels[i].Renderers) { rs.Add(r); lv.Add(i); }
        Renderers = rs.ToArray();
        RendererLevels = lv.ToArray();
        RecalculateSize();
    }

    public void RecalculateSize()
    {
        if (Renderers.Length == 0) return;
        var b = Renderers[0].Bounds;
        foreach (var r in Renderers) b.Encapsulate(r.Bounds);
        var s = b.Size;
        Size = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>The level this camera shows, <see cref="LodCount"/> for the impostor, or -1 when the group is too small to draw.</summary>
    public int SelectLevel(Camera camera)
    {
        float share = ScreenShare(camera);
        if (Impostor is { Ready: true, IsDestroyed: false } && ImpostorAllowed(share)) return LodCount;
        for (int i = 0; i < ScreenRelativeHeights.Length; i++)
            if (share >= ScreenRelativeHeights[i]) return i;
        return -1;
    }

    /// <summary>Whether this camera would draw the impostor, once its pictures are taken.</summary>
    public bool WantsImpostor(Camera camera) => Impostor is { IsDestroyed: false } && ImpostorAllowed(ScreenShare(camera));

    bool ImpostorAllowed(float share) => RenderQuality.Impostors && share < ImpostorScreenHeight;

    /// <summary>The group's height on screen as a share of the view's, times the quality's bias.</summary>
    float ScreenShare(Camera camera)
    {
        float share;
        if (camera.Orthographic) share = Size / MathF.Max(1e-6f, camera.OrthographicSize * 2f);
        else
        {
            float d = System.Numerics.Vector3.Distance(camera.Node.Position, Node.Position);
            float viewHeight = 2f * d * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            share = viewHeight <= 1e-6f ? 1f : Size / viewHeight;
        }
        return share * RenderQuality.LodBias;
    }

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).LodGroupList.Add(this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(Runtime).LodGroupList, this);
}
