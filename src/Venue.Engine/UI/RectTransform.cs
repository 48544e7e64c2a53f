using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

public enum Axis { Horizontal, Vertical }

/// <summary>
/// The 2D box of a UI element inside its parent's box. Anchors (0..1 of the parent's box) say which
/// point or stretch of the parent it follows; the pivot (0..1 of its own box) is the point placed at
/// <see cref="AnchoredPosition"/> from the anchors, and the point it rotates and scales about.
/// Units are canvas units, y up. The canvas lays boxes out once a frame (or on
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>) and writes each node's local position;
/// moving a node's local position moves its anchored position by as much.
/// </summary>
[OnePerNode]
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _anchoredPosition, _sizeDelta = new(100, 100);
    Vector2 _written;
    bool _hasWritten;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }
    public Vector2 AnchoredPosition { get { SyncFromNode(); return _anchoredPosition; } set { SyncFromNode(); _anchoredPosition = value; MarkDirty(); } }
    /// <summary>Size minus the anchors' stretch: the size itself when both anchors are one point.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); } }

    /// <summary>The box in the element's own space: its pivot at the origin.</summary>
    public Rect Rect { get; private set; } = new(-50, -50, 100, 100);
    public Vector2 Size => Rect.Size;

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (AnchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            MarkDirty();
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (AnchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            MarkDirty();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (a stretched axis changes its delta).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var d = _sizeDelta;
        float stretch = axis == Axis.Horizontal ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) d.X = size - stretch; else d.Y = size - stretch;
        SizeDelta = d;
        Recalculate();
    }

    /// <summary>Fills the parent's box, inset by nothing.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        MarkDirty();
    }

    public RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent != null ? parent.Rect.Size : Vector2.Zero;
    }

    /// <summary>Corners of the box in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = Node.LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m),
        ];
    }

    public Canvas? Canvas => Node.GetComponentInParent<Canvas>();

    /// <summary>The size the box will have from its anchors in the parent's current box.</summary>
    internal Vector2 SizeInParent()
    {
        var psize = ParentRect?.Rect.Size ?? Vector2.Zero;
        return psize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    internal int Version { get; private set; }
    internal int SizesPass = -1;
    internal readonly (float Min, float Preferred, float Flexible)[] CachedSizes = new (float, float, float)[2];
    void MarkDirty() => Version++;

    // A tween or a feature may move the node itself: carry that into the anchored position.
    void SyncFromNode()
    {
        if (IsDestroyed) return;
        var lp = Node.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        if (_hasWritten && now != _written)
        {
            _anchoredPosition += now - _written;
            _written = now;
            MarkDirty();
        }
    }

    /// <summary>Computes the box from the parent's box and places the node; true when something changed.</summary>
    internal bool Recalculate()
    {
        SyncFromNode();
        var parent = ParentRect;
        Rect parentRect = parent?.Rect ?? new Rect(0, 0, 0, 0);
        var pmin = parentRect.Position;
        var psize = parentRect.Size;
        var size = psize * (_anchorMax - _anchorMin) + _sizeDelta;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var anchorPoint = pmin + psize * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);
        var position = anchorPoint + _anchoredPosition;
        bool changed = rect != Rect;
        Rect = rect;
        if (parent != null && (!_hasWritten || position != _written))
        {
            var lp = Node.LocalPosition;
            Node.LocalPosition = new Vector3(position.X, position.Y, lp.Z);
            _written = position;
            _hasWritten = true;
            changed = true;
        }
        return changed;
    }

    /// <summary>Sets the box directly (layout groups and canvases): anchors and pivot stay, size follows.</summary>
    internal void SetRootSize(Vector2 size)
    {
        _sizeDelta = size;
        Rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>Places the box at a position and size inside the parent's box (top-left based, y down), as layout groups do.</summary>
    internal void SetInsetAndSize(float left, float top, float width, float height)
    {
        _anchorMin = new Vector2(0, 1);
        _anchorMax = new Vector2(0, 1);
        _sizeDelta = new Vector2(width, height);
        _anchoredPosition = new Vector2(left + _pivot.X * width, -top - (1 - _pivot.Y) * height);
        MarkDirty();
        Recalculate();
    }
}
