using System.Numerics;

namespace Venue.Engine.Scene;

/// <summary>The size a child takes in a <see cref="GridLayout3D"/>; children without one take no room.</summary>
public sealed class LayoutElement3D : Component
{
    public Vector3 Size;
}

/// <summary>
/// Lays the active children of its node out in a 3D grid, in child order, when <see cref="Relayout"/> is
/// called. <see cref="CellSize"/> is how many cells fill each axis before the next cell moves on to the
/// next axis (X, then Y, then Z; 0 = no limit, so (1, 0, 0) is one column growing downwards). Cells grow
/// along +X, -Y and +Z; one cell step on an axis is the largest child size on it plus <see cref="Spacing"/>.
/// <see cref="Center"/> shifts the whole block by that fraction of its extent on each axis, so (-0.5, 0.5, 0)
/// centres it on the node in X and Y.
/// </summary>
public sealed class GridLayout3D : Component
{
    public Vector3 CellSize = Vector3.One;
    public Vector3 Spacing;
    public Vector3 Center;

    public void Relayout()
    {
        var children = Node.Children.Where(c => c.ActiveSelf).ToList();
        if (children.Count == 0) return;
        var largest = Vector3.Zero;
        foreach (var c in children)
            if (c.GetComponent<LayoutElement3D>() is { } e) largest = Vector3.Max(largest, e.Size);
        var step = largest + Spacing;
        int perX = Count(CellSize.X), perY = Count(CellSize.Y);
        var cells = new Vector3[children.Count];
        var last = Vector3.Zero;
        for (int i = 0; i < children.Count; i++)
        {
            int x = i % perX, rest = i / perX;
            int y = rest % perY, z = rest / perY;
            cells[i] = new Vector3(x, y, z);
            last = Vector3.Max(last, cells[i]);
        }
        // The block spans 0..extent along +X, -Y, +Z; the centre moves it by a fraction of that span.
        var shift = Center * (last * step);
        for (int i = 0; i < children.Count; i++)
        {
            var p = new Vector3(cells[i].X * step.X, -cells[i].Y * step.Y, cells[i].Z * step.Z);
            children[i].LocalPosition = p + shift;
        }
    }

    static int Count(float cells) => cells >= 1f && cells < int.MaxValue ? (int)cells : int.MaxValue;
}
