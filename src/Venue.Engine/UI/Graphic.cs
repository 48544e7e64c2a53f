using Venue.Engine.Scene;
using System.Numerics;
using Venue.Engine.Rendering;

namespace Venue.Engine.UI;

/// <summary>What a graphic needs to draw itself into its canvas's mesh.</summary>
public readonly struct UiDrawContext
{
    public UiMesh Mesh { get; init; }
    /// <summary>Element space (its rect's space) to canvas space.</summary>
    public Matrix3x2 ToCanvas { get; init; }
    /// <summary>Product of the canvas groups' alphas above the element.</summary>
    public float Alpha { get; init; }
    public Rect? Clip { get; init; }
    /// <summary>Pixels per canvas unit where the canvas lands, for crisp glyphs.</summary>
    public float PixelsPerUnit { get; init; }
}

/// <summary>A visible UI element: a colour, a box, and a flag for whether it takes the pointer.</summary>
public abstract class Graphic : Component
{
    Color _color = Color.White;

    public Color Color { get => _color; set { _color = value; SetDirty(); } }
    /// <summary>Whether the pointer can hit this graphic (and so the handlers on it and above it).</summary>
    public bool RaycastTarget = true;

    RectTransform? _rect;
    public RectTransform RectTransform => _rect is { IsDestroyed: false } r ? r : _rect = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (Node.GetComponent<RectTransform>() == null) Node.AddComponent<RectTransform>();
    }

    /// <summary>Shown colour, after a selectable's tint.</summary>
    internal Color Tint { get; set; } = Color.White;

    protected virtual void SetDirty() { }

    internal uint PackedColor(in UiDrawContext ctx) => PackedColor(Color, ctx);

    internal uint PackedColor(Color c, in UiDrawContext ctx)
    {
        var t = c * Tint;
        t.A *= ctx.Alpha;
        return t.ToRgba32();
    }

    /// <summary>Adds the graphic's quads.</summary>
    protected internal abstract void Populate(in UiDrawContext ctx);

    /// <summary>Whether a point of the element's space hits the graphic (by default its box).</summary>
    public virtual bool HitTest(Vector2 local) => RectTransform.Rect.Contains(local);
}
