/*
 * Measures UI elements and places the children of layout groups. LayoutUtility merges what an
 * element's components report into minimum, preferred and flexible sizes, and a group reports
 * sizes built from its children, so measuring recurses down the tree. Arrange then works from the
 * group's own box and writes each child's box, which is why a parent has to be arranged before its
 * children. Measured sizes are kept per UISystem.LayoutPass, so a change made during a pass may
 * show only in the next one. LayoutRebuilder runs such passes on demand, starting from the
 * outermost canvas.
 */
using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

/// <summary>A component that knows how big its element would like to be; -1 means "no opinion".</summary>
public interface ILayoutElement
{
    /// <summary>
    /// LayoutUtility takes the largest answer among an element's components, starting from 0 for
    /// minimum and preferred, so -1 loses to any real size.
    /// </summary>
    float GetMinSize(Axis axis);
    float GetPreferredSize(Axis axis);
    float GetFlexibleSize(Axis axis);
}

/// <summary>Overrides the sizes a layout group reads from an element (values below 0 are not set).</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// A child with this set on an enabled component is neither measured nor placed by its group,
    /// so the group leaves its box alone.
    /// </summary>
    public bool IgnoreLayout;
    public float MinWidth = -1, MinHeight = -1, PreferredWidth = -1, PreferredHeight = -1, FlexibleWidth = -1, FlexibleHeight = -1;
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own element to what its content needs (text, a layout group's children).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.Unconstrained;
}

/// <summary>
/// The order of the values matters: AlignFactor reads the column as value % 3 and the row as value
/// / 3.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Reading of min, preferred and flexible sizes across the components of an element.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, Axis axis) => Sizes(rt, axis).Min;
    /// <summary>
    /// A preferred size below the minimum is raised to it, so callers never have to compare the two
    /// themselves.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, Axis axis) { var s = Sizes(rt, axis); return MathF.Max(s.Min, s.Preferred); }
    /// <summary>
    /// Turns the "no opinion" value of -1 into 0, so it adds no weight when spare space is shared
    /// out.
    /// </summary>
    public static float GetFlexibleSize(RectTransform rt, Axis axis) => MathF.Max(0, Sizes(rt, axis).Flexible);

    /// <summary>All three sizes in one look at the components, worked out once per layout pass.</summary>
    internal static (float Min, float Preferred, float Flexible) Sizes(RectTransform rt, Axis axis)
    {
        // Pass 0 never uses the cache, so a read made then is computed afresh each time.
        if (rt.SizesPass == UISystem.LayoutPass && UISystem.LayoutPass != 0) return rt.CachedSizes[(int)axis];
        // Both axes are computed together because the single SizesPass stamp vouches for both
        // cached entries; filling only one would leave the other stale but marked as current.
        var h = Compute(rt, Axis.Horizontal);
        var v = Compute(rt, Axis.Vertical);
        rt.CachedSizes[0] = h;
        rt.CachedSizes[1] = v;
        rt.SizesPass = UISystem.LayoutPass;
        return axis == Axis.Horizontal ? h : v;
    }

    /// <summary>
    /// Takes the maximum over the enabled components, then lets a LayoutElement replace the result.
    /// With a label preferring 80 and a LayoutElement set to 50, the preferred size is 50.
    /// </summary>
    static (float, float, float) Compute(RectTransform rt, Axis axis)
    {
        float min = 0, preferred = 0, flexible = -1;
        LayoutElement? le = null;
        var components = rt.Node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            // Held back until after the loop, so the override wins wherever it stands in the
            // component list. With several enabled ones, the last is used.
            if (c is LayoutElement e) { le = e; continue; }
            if (c is not ILayoutElement element) continue;
            min = MathF.Max(min, element.GetMinSize(axis));
            preferred = MathF.Max(preferred, element.GetPreferredSize(axis));
            flexible = MathF.Max(flexible, element.GetFlexibleSize(axis));
        }
        if (le != null)
        {
            bool x = axis == Axis.Horizontal;
            // Zero counts as a set value and replaces the measured size; only negative values
            // leave it as it was.
            if ((x ? le.MinWidth : le.MinHeight) is var m and >= 0) min = m;
            if ((x ? le.PreferredWidth : le.PreferredHeight) is var p and >= 0) preferred = p;
            if ((x ? le.FlexibleWidth : le.FlexibleHeight) is var f and >= 0) flexible = f;
        }
        return (min, preferred, flexible);
    }

    internal static bool Ignored(Node n) => n.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };
}

/// <summary>Base of the layout groups: padding, child alignment, and the children that take part.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Reading this adds a RectTransform when the node has none, so it can change the node.
    /// </summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    // Sizes read within one layout pass are worked out once; a parent asks for them several times.
    readonly float[] _memo = new float[6];
    /// <summary>
    /// The pass that the memo's values belong to; -1 makes the first call clear the array.
    /// </summary>
    int _memoPass = -1;

    /// <summary>
    /// Returns the stored value for this axis and kind, calling compute only on the first request
    /// of a pass. NaN marks an empty slot, since 0 and -1 are valid sizes.
    /// </summary>
    protected float Memo(Axis axis, int kind, Func<float> compute)
    {
        int pass = UISystem.LayoutPass;
        if (_memoPass != pass)
        {
            _memoPass = pass;
            Array.Fill(_memo, float.NaN);
        }
        // Two slots per kind, one for each axis: kind 1 uses slots 2 and 3.
        int i = kind * 2 + (int)axis;
        if (float.IsNaN(_memo[i])) _memo[i] = compute();
        return _memo[i];
    }

    /// <summary>
    /// Builds a new list in child order, skipping inactive children, ignored ones and those without
    /// a RectTransform. Measuring and arranging both use it, so they agree on which children count.
    /// </summary>
    protected List<RectTransform> LaidOutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || LayoutUtility.Ignored(child)) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt != null) list.Add(rt);
        }
        return list;
    }

    /// <summary>
    /// Gives the share of free space that goes before the content: 0, 0.5 or 1. MiddleRight is 5,
    /// so horizontally 5 % 3 = 2 gives 1, and vertically 5 / 3 = 1 (whole division) gives 0.5.
    /// </summary>
    protected float AlignFactor(Axis axis) => axis == Axis.Horizontal
        ? (int)ChildAlignment % 3 * 0.5f
        : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Sets the children's boxes inside this element's box.</summary>
    internal abstract void Arrange();

    public abstract float GetMinSize(Axis axis);
    public abstract float GetPreferredSize(Axis axis);
    public virtual float GetFlexibleSize(Axis axis) => -1f;
}

/// <summary>Children in a row (horizontal) or a column (vertical), with spacing, optional control of their size and expansion.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    public bool ChildControlWidth, ChildControlHeight;
    /// <summary>
    /// On the main axis, expansion stretches controlled children and spreads out uncontrolled ones.
    /// On the cross axis it only has an effect when the group controls that size.
    /// </summary>
    public bool ChildForceExpandWidth = true, ChildForceExpandHeight = true;
    public bool ReverseArrangement;

    protected abstract Axis MainAxis { get; }

    float Padding(Axis axis) => axis == Axis.Horizontal ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom;
    bool Controls(Axis axis) => axis == Axis.Horizontal ? ChildControlWidth : ChildControlHeight;
    bool Expands(Axis axis) => axis == Axis.Horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// A child whose size the group does not control counts with its present box, whatever its
    /// components would prefer.
    /// </summary>
    float ChildSize(RectTransform c, Axis axis, bool preferred) =>
        Controls(axis)
            ? (preferred ? LayoutUtility.GetPreferredSize(c, axis) : LayoutUtility.GetMinSize(c, axis))
            : (axis == Axis.Horizontal ? c.SizeInParent().X : c.SizeInParent().Y);

    /// <summary>
    /// Sums the children along the main axis and takes the largest across it. Three children of 50
    /// with spacing 10 and padding 5 on both sides need 150 + 20 + 10 = 180.
    /// </summary>
    float Total(Axis axis, bool preferred)
    {
        var children = LaidOutChildren();
        float total = 0;
        if (axis == MainAxis)
        {
            foreach (var c in children) total += ChildSize(c, axis, preferred);
            total += Spacing * Math.Max(0, children.Count - 1);
        }
        else
            foreach (var c in children) total = MathF.Max(total, ChildSize(c, axis, preferred));
        return total + Padding(axis);
    }

    public override float GetMinSize(Axis axis) => Memo(axis, 0, () => Total(axis, false));
    public override float GetPreferredSize(Axis axis) => Memo(axis, 1, () => Total(axis, true));

    internal override void Arrange()
    {
        var children = LaidOutChildren();
        // Reverses only the fresh list, so the node's own child order stays as it is.
        if (ReverseArrangement) children.Reverse();
        var size = RectTransform.Rect.Size;
        var main = MainAxis;
        var cross = main == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal;
        float mainSpace = (main == Axis.Horizontal ? size.X : size.Y) - Padding(main);
        float crossSpace = (cross == Axis.Horizontal ? size.X : size.Y) - Padding(cross);

        var sizes = new float[children.Count];
        float used = Spacing * Math.Max(0, children.Count - 1), flexTotal = 0;
        for (int i = 0; i < children.Count; i++)
        {
            // Sizes start at preferred and are not shrunk when space runs short; the row then runs
            // past the end of the box.
            sizes[i] = ChildSize(children[i], main, true);
            used += sizes[i];
            float flex = Controls(main) ? LayoutUtility.GetFlexibleSize(children[i], main) : 0;
            if (Expands(main) && Controls(main)) flex = MathF.Max(flex, 1);
            flexTotal += flex;
        }
        float extra = mainSpace - used;
        // Shares spare space by weight. With 300 available, spacing 10, children of 50 and 100 and
        // equal weights, extra is 140, so they become 120 and 170.
        if (extra > 0 && flexTotal > 0 && Controls(main))
            for (int i = 0; i < children.Count; i++)
            {
                // Must follow the same weight rule as the loop that summed flexTotal, or the
                // shares would not add up to extra.
                float flex = LayoutUtility.GetFlexibleSize(children[i], main);
                if (Expands(main)) flex = MathF.Max(flex, 1);
                sizes[i] += extra * flex / flexTotal;
            }
        // Children that keep their own size but are forced to expand share the space between them.
        float slot = Expands(main) && !Controls(main) && children.Count > 0 && extra > 0 ? extra / children.Count : 0;
        // Alignment only applies to spare space that neither stretching nor slots have used up.
        float offset = extra > 0 && slot == 0 && !(flexTotal > 0 && Controls(main)) ? extra * AlignFactor(main) : 0;
        float pos = (main == Axis.Horizontal ? PaddingLeft : PaddingTop) + offset;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float crossSize = Controls(cross)
                ? (Expands(cross) ? crossSpace : MathF.Min(crossSpace, LayoutUtility.GetPreferredSize(c, cross)))
                : (cross == Axis.Horizontal ? c.SizeInParent().X : c.SizeInParent().Y);
            // The minimum wins over the available space, so crossSize can exceed crossSpace; the
            // difference below then turns negative and alignment decides which side overflows.
            if (Controls(cross) && Expands(cross)) crossSize = MathF.Max(crossSize, LayoutUtility.GetMinSize(c, cross));
            float crossPos = (cross == Axis.Horizontal ? PaddingLeft : PaddingTop) + (crossSpace - crossSize) * AlignFactor(cross);
            // Half the slot goes before the child and half after: extra 40 over two children gives
            // slots of 20, with 10 on each side.
            float mainPos = pos + slot * 0.5f;
            if (main == Axis.Horizontal) c.SetInsetAndSize(mainPos, crossPos, sizes[i], crossSize);
            else c.SetInsetAndSize(crossPos, mainPos, crossSize, sizes[i]);
            pos += sizes[i] + Spacing + slot;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override Axis MainAxis => Axis.Horizontal;
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override Axis MainAxis => Axis.Vertical;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, filling rows (or columns) in order.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;
    /// <summary>Horizontal fills rows first, vertical fills columns first.</summary>
    public Axis StartAxis = Axis.Horizontal;

    (int cols, int rows) Shape(int count, float width, float height)
    {
        // An empty grid has no rows or columns; Arrange's loop does not run then, so its divisions
        // by cols and rows never meet this zero.
        if (count == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Whole division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = (count + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (count + rows - 1) / rows;
                break;
            default:
                if (StartAxis == Axis.Horizontal)
                {
                    // One spacing is added because n cells have only n - 1 gaps: width 320 with
                    // cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps rounding
                    // error from dropping a column that fits exactly.
                    cols = Math.Max(1, (int)((width - PaddingLeft - PaddingRight + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    // Without this cap, empty columns would count as used width and shift the
                    // alignment of a short row.
                    cols = Math.Min(cols, count);
                    rows = (count + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)((height - PaddingTop - PaddingBottom + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    rows = Math.Min(rows, count);
                    cols = (count + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    public override float GetMinSize(Axis axis) => GetPreferredSize(axis);

    public override float GetPreferredSize(Axis axis)
    {
        // In flexible mode the answer depends on the element's current box, so the height is only
        // right once the width has been set.
        var size = RectTransform.Rect.Size;
        var (cols, rows) = Shape(LaidOutChildren().Count, size.X, size.Y);
        return axis == Axis.Horizontal
            ? PaddingLeft + PaddingRight + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X
            : PaddingTop + PaddingBottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange()
    {
        var children = LaidOutChildren();
        var size = RectTransform.Rect.Size;
        var (cols, rows) = Shape(children.Count, size.X, size.Y);
        float usedW = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
        float usedH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float x0 = PaddingLeft + (size.X - PaddingLeft - PaddingRight - usedW) * AlignFactor(Axis.Horizontal);
        float y0 = PaddingTop + (size.Y - PaddingTop - PaddingBottom - usedH) * AlignFactor(Axis.Vertical);
        for (int i = 0; i < children.Count; i++)
        {
            // With 3 columns, child 5 lands in column 2, row 1; filling columns first with 3 rows,
            // it lands in column 1, row 2.
            int col = StartAxis == Axis.Horizontal ? i % cols : i / rows;
            int row = StartAxis == Axis.Horizontal ? i / cols : i % rows;
            children[i].SetInsetAndSize(x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

/// <summary>Lays a UI tree out now, rather than at the end of the frame (a feature reading sizes right after a change).</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        // Start at the top: boxes depend on their parents'.
        var canvas = rect.Node.GetComponentInParent<Canvas>();
        var root = canvas?.Node ?? rect.Node;
        var rootCanvas = root.GetComponentInParent<Canvas>();
        // Climbs out of nested canvases, continuing from the parent node each time, until a root
        // canvas is found or the ancestors run out.
        while (rootCanvas != null && !rootCanvas.IsRootCanvas)
            rootCanvas = rootCanvas.Node.Parent?.GetComponentInParent<Canvas>();
        // Sizes are read once per pass; a second pass sees what the first one changed (a fitter around a wrapped text).
        for (int pass = 0; pass < 2; pass++)
        {
            // Without a root canvas above it, only the given element's tree is laid out.
            if (rootCanvas != null) UISystem.Of(rootCanvas.Runtime).LayoutCanvas(rootCanvas);
            else UISystem.LayoutTree(rect);
        }
    }
}
