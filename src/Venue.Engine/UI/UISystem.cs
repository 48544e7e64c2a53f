using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

/// <summary>One graphic the pointer can hit, as drawn last frame.</summary>
internal readonly record struct HitEntry(Graphic Graphic, Matrix3x2 ToCanvas, Rect? Clip, bool Blocks);

/// <summary>
/// Runs the UI each frame: pointer and keyboard events at frame start (on last frame's layout, which
/// is what the user saw), then, after the components' LateUpdate, layout and the canvases' meshes.
/// </summary>
public sealed class UISystem : EngineSystem
{
    readonly List<Canvas> _canvases = new();
    internal readonly List<Selectable> Selectables = new();
    internal readonly Dictionary<Canvas, List<HitEntry>> Hits = new(ReferenceEqualityComparer.Instance);

    public override int Order => -500;

    public EventSystem Events { get; }

    public UISystem() => Events = new EventSystem(this);

    public static UISystem Of(Runtime runtime) => runtime.GetSystem<UISystem>() ?? runtime.AddSystem(new UISystem());

    /// <summary>The current runtime's UI.</summary>
    public static UISystem Current => Of(Runtime.Current ?? throw new InvalidOperationException("No runtime is current."));

    /// <summary>Root canvases in drawing order (sorting order, then the order they were enabled).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            var roots = _canvases.Where(c => c.IsRootCanvas && c.IsActiveAndEnabled).ToList();
            return roots.Select((c, i) => (c, i)).OrderBy(x => x.c.SortingOrder).ThenBy(x => x.i).Select(x => x.c).ToList();
        }
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        InputState.PointerOverUiTest ??= () => Runtime.Current?.GetSystem<UISystem>()?.Events.IsPointerOverUi ?? false;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        Hits.Remove(c);
        c.Mesh.Clear();
    }

    public override void FrameStart() => Events.Process();

    public override void LateUpdate()
    {
        var screen = ScreenSize();
        foreach (var canvas in Canvases)
        {
            PrepareRoot(canvas, screen);
            LayoutCanvas(canvas);
            BuildMesh(canvas);
        }
    }

    internal Vector2 ScreenSize()
    {
        // A window knows its own size; without one, the size the input state was told (tests, headless runs).
        // Never the process-wide size: it is whatever the window of an earlier runtime left, and the layout
        // would jump the moment something first looks at the input.
        if (Runtime.Backend.HasWindow) return new Vector2(Screen.Width, Screen.Height);
        var input = Runtime.GetSystem<InputState>() ?? Runtime.AddSystem(new InputState());
        return input.ScreenSize;
    }

    static void PrepareRoot(Canvas canvas, Vector2 screen)
    {
        var rt = canvas.RectTransform;
        if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            var scaler = canvas.Node.GetComponent<CanvasScaler>();
            float scale = scaler != null && scaler.Enabled ? scaler.ComputeScale(screen) : 1f;
            canvas.ScaleFactor = scale;
            rt.SetRootSize(screen / scale);
        }
        else
        {
            canvas.ScaleFactor = 1f;
            rt.SetRootSize(rt.SizeDelta);
        }
    }

    /// <summary>Lays out a whole canvas: boxes from anchors, fitters, then layout groups, top down.</summary>
    /// <summary>Counts layout passes, so sizes can be worked out once per pass.</summary>
    internal static int LayoutPass { get; private set; }

    internal void LayoutCanvas(Canvas canvas)
    {
        LayoutPass++;
        PrepareRoot(canvas, ScreenSize());
        foreach (var child in canvas.Node.Children) LayoutNode(child);
    }

    internal static void LayoutTree(RectTransform rt)
    {
        LayoutPass++;
        LayoutNode(rt.Node);
    }

    static void LayoutNode(Node node)
    {
        if (!node.ActiveSelf) return;
        var rt = node.GetComponent<RectTransform>();
        if (rt == null) return;
        rt.Recalculate();
        var fitter = node.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.Enabled)
        {
            if (fitter.HorizontalFit != FitMode.Unconstrained)
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, fitter.HorizontalFit == FitMode.MinSize
                    ? LayoutUtility.GetMinSize(rt, Axis.Horizontal) : LayoutUtility.GetPreferredSize(rt, Axis.Horizontal));
            if (fitter.VerticalFit != FitMode.Unconstrained)
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, fitter.VerticalFit == FitMode.MinSize
                    ? LayoutUtility.GetMinSize(rt, Axis.Vertical) : LayoutUtility.GetPreferredSize(rt, Axis.Vertical));
        }
        var group = node.GetComponent<LayoutGroup>();
        // A group reads its children's preferred sizes from their content, then places them.
        if (group != null && group.Enabled) group.Arrange();
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i]);
    }

    // ---------------- drawing ----------------

    void BuildMesh(Canvas canvas)
    {
        var mesh = canvas.Mesh;
        mesh.Clear();
        if (!Hits.TryGetValue(canvas, out var hits)) Hits[canvas] = hits = new List<HitEntry>();
        hits.Clear();
        float ppu = canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? canvas.ScaleFactor : WorldPixelsPerUnit(canvas);
        var state = new VisitState(mesh, hits, ppu, new List<Deferred>());
        Visit(canvas.Node, Matrix3x2.Identity, 1f, true, null, state, isRoot: true);
        // Nested canvases that override the sorting draw last, lowest order first (ties in tree order);
        // their own nested ones join the queue as they are met.
        while (state.Later.Count > 0)
        {
            int next = 0;
            for (int i = 1; i < state.Later.Count; i++)
                if (state.Later[i].Canvas.SortingOrder < state.Later[next].Canvas.SortingOrder) next = i;
            var d = state.Later[next];
            state.Later.RemoveAt(next);
            Visit(d.Canvas.Node, d.Parent, d.Alpha, d.Blocks, d.Clip, state, isRoot: false, deferred: true);
        }
    }

    sealed record Deferred(Canvas Canvas, Matrix3x2 Parent, float Alpha, bool Blocks, Rect? Clip);

    // A world canvas's glyphs are rasterised at about the size they cover on a 720-pixel-high view a metre or two away.
    static float WorldPixelsPerUnit(Canvas canvas)
    {
        var scale = canvas.Node.LossyScale;
        float unitsToMetres = MathF.Max(1e-4f, MathF.Abs(scale.Y));
        return Math.Clamp(unitsToMetres * 600f, 0.5f, 4f);
    }

    sealed record VisitState(UiMesh Mesh, List<HitEntry> Hits, float PixelsPerUnit, List<Deferred> Later);

    static void Visit(Node node, Matrix3x2 parent, float alpha, bool blocks, Rect? clip, VisitState state, bool isRoot, bool deferred = false)
    {
        if (!node.ActiveSelf) return;
        float parentAlpha = alpha;
        bool parentBlocks = blocks;
        // One look at the components finds everything the drawing needs.
        RectTransform? rt = null;
        Graphic? graphic = null;
        Mask? mask = null;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RectTransform r when rt == null: rt = r; break;
                case Graphic g when graphic == null && g.Enabled: graphic = g; break;
                case Mask mk when mk.Enabled: mask = mk; break;
                case Canvas { Enabled: false } when !isRoot: return;
                case Canvas { OverrideSorting: true } later when !isRoot && !deferred:
                    state.Later.Add(new Deferred(later, parent, parentAlpha, parentBlocks, clip));
                    return;
                case CanvasGroup { Enabled: true } group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
            }
        }
        if (rt == null) return;
        var m = isRoot ? Matrix3x2.Identity : Local2D(node) * parent;

        if (graphic != null && alpha > 0f && (mask == null || mask.ShowMaskGraphic))
            graphic.Populate(new UiDrawContext { Mesh = state.Mesh, ToCanvas = m, Alpha = alpha, Clip = clip, PixelsPerUnit = state.PixelsPerUnit });
        // Every drawn graphic is listed (the pointer skips those that take no raycasts), so fields can map points into their text.
        if (graphic != null) state.Hits.Add(new HitEntry(graphic, m, clip, blocks));

        if (mask != null) clip = Intersect(clip, Bounds(rt.Rect, m));
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], m, alpha, blocks, clip, state, false);
    }

    /// <summary>Element space to parent element space, from the node's local transform (the rotation about z and the x/y scale).</summary>
    internal static Matrix3x2 Local2D(Node node)
    {
        var lp = node.LocalPosition;
        var ls = node.LocalScale;
        var q = node.LocalRotation;
        // The node's x axis after rotation, projected on the canvas plane, gives the angle about z.
        var xAxis = Vector3.Transform(Vector3.UnitX, q);
        float angle = MathF.Atan2(xAxis.Y, xAxis.X);
        var m = Matrix3x2.CreateScale(ls.X, ls.Y);
        if (angle != 0f) m *= Matrix3x2.CreateRotation(angle);
        m.M31 = lp.X;
        m.M32 = lp.Y;
        return m;
    }

    internal static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r) return b;
        float x0 = MathF.Max(r.X, b.X), y0 = MathF.Max(r.Y, b.Y);
        float x1 = MathF.Min(r.XMax, b.XMax), y1 = MathF.Min(r.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
