/*
 * Scrolls by writing the content node's local position and leaving its anchors alone. Drag, wheel
 * and the normalized setters each work out a shift and pass it to MoveContent, and drag and wheel
 * then call Clamp to close gaps at the edges. LateUpdate is the per-frame step: it measures the
 * drag's speed or glides on with it, clamps, raises OnValueChanged if the content moved, and last
 * copies size and value to the scrollbars. The bounds are in the space of the content's parent but
 * are compared with the view's box, so the content must be a direct child of the viewport.
 */
using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

public enum MovementType { Unrestricted, Clamped }

/// <summary>
/// A scroll view: <see cref="Content"/> (a child of <see cref="Viewport"/>, which carries a mask)
/// moves under the viewport by dragging, the wheel and its scrollbars, kept inside its bounds, with
/// a little inertia after a drag.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? Content, Viewport;
    public bool Horizontal = true, Vertical = true;
    public MovementType MovementType = MovementType.Clamped;
    public float ScrollSensitivity = 30f;
    public bool Inertia = true;
    /// <summary>How much of the speed is left after one second.</summary>
    public float DecelerationRate = 0.135f;
    public Scrollbar? HorizontalScrollbar, VerticalScrollbar;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// _pointerStart is in the view's space and _contentStart in the content parent's; both are
    /// taken when a drag begins. _lastPosition is where the content stood at the end of the last
    /// LateUpdate.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _velocity, _lastPosition;
    bool _dragging;
    Scrollbar? _hookedH, _hookedV;

    RectTransform View => Viewport ?? Node.GetComponent<RectTransform>()!;

    /// <summary>0..1 per axis: 0 shows the left or bottom edge of the content, 1 the right or top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    (Vector2 min, Vector2 max) ContentBounds()
    {
        var c = Content!;
        var lp = c.Node.LocalPosition;
        var r = c.Rect;
        var s = c.Node.LocalScale;
        // The rect is relative to the pivot, so scaling its corner and adding the node's position
        // gives the lower-left corner in the parent's space. Rotation is not counted.
        var min = new Vector2(lp.X + r.X * s.X, lp.Y + r.Y * s.Y);
        return (min, min + new Vector2(r.Width * s.X, r.Height * s.Y));
    }

    float Normalized(int axis)
    {
        if (Content == null) return 0f;
        var (cmin, cmax) = ContentBounds();
        var v = View.Rect;
        float contentSize = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        float viewSize = axis == 0 ? v.Width : v.Height;
        float range = contentSize - viewSize;
        // Content no larger than the view has nothing to scroll; returning here also keeps the
        // division below from a zero range.
        if (range <= 0) return 0f;
        // How far the content's low edge lies below the view's. With content from -250 to 50 and a
        // view from -100 to 0, the range is 200 and the offset 150, giving 0.75.
        float offset = axis == 0 ? v.X - cmin.X : v.Y - cmin.Y;
        return Math.Clamp(offset / range, 0f, 1f);
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var (cmin, cmax) = ContentBounds();
        var v = View.Rect;
        float contentSize = axis == 0 ? cmax.X - cmin.X : cmax.Y - cmin.Y;
        float viewSize = axis == 0 ? v.Width : v.Height;
        float range = MathF.Max(0, contentSize - viewSize);
        // The inverse of Normalized: for 0.75 with a range of 200 and a view starting at -100, the
        // content's low edge must lie at -250. The shift is the distance from where that edge is
        // now.
        float wantMin = (axis == 0 ? v.X : v.Y) - Math.Clamp(value, 0f, 1f) * range;
        float delta = wantMin - (axis == 0 ? cmin.X : cmin.Y);
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
    }

    void MoveContent(Vector2 delta)
    {
        if (Content == null || delta == Vector2.Zero) return;
        // The node moves now; its anchored position follows at the next layout.
        Content.Node.LocalPosition += new Vector3(delta, 0);
    }

    /// <summary>Moves the content back inside the viewport where it strayed out.</summary>
    void Clamp()
    {
        if (Content == null || MovementType == MovementType.Unrestricted) return;
        var (cmin, cmax) = ContentBounds();
        var v = View.Rect;
        var delta = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float lo = axis == 0 ? cmin.X : cmin.Y, hi = axis == 0 ? cmax.X : cmax.Y;
            float vlo = axis == 0 ? v.X : v.Y, vhi = axis == 0 ? v.XMax : v.YMax;
            float d = 0;
            // Y points up, so the small case lines up the high edges on the vertical axis. In the
            // larger case only one edge can leave a gap, so one shift is enough: content from -80
            // to 220 over a view from -100 to 0 moves by -20.
            if (hi - lo <= vhi - vlo)
                d = axis == 0 ? vlo - lo : vhi - hi;   // smaller than the view: left or top aligned
            else if (lo > vlo) d = vlo - lo;
            else if (hi < vhi) d = vhi - hi;
            if (axis == 0) delta.X = d; else delta.Y = d;
        }
        MoveContent(delta);
    }

    /// <summary>
    /// Drops movement on a locked axis. Drag, wheel and inertia pass through here; Clamp and the
    /// normalized setters do not, so they can still move a locked axis.
    /// </summary>
    Vector2 Allowed(Vector2 d) => new(Horizontal ? d.X : 0, Vertical ? d.Y : 0);

    bool LocalPoint(Vector2 pixel, out Vector2 local)
    {
        local = default;
        // The screen conversion needs a graphic, so the view's own is tried first and then the one
        // on this node. With neither, or when the conversion fails, the caller gets false and
        // ignores the event.
        var g = View.Node.GetComponent<Graphic>() ?? Node.GetComponent<Graphic>();
        if (g == null || !UISystem.Of(Runtime).Events.ScreenToLocal(g, pixel, out var p)) return false;
        // The point came out in the graphic's space; when that is another box than the view, it is
        // carried over through world space.
        if (!ReferenceEquals(g.RectTransform, View))
        {
            var w = g.Node.TransformPoint(new Vector3(p, 0));
            var l = View.Node.InverseTransformPoint(w);
            p = new Vector2(l.X, l.Y);
        }
        local = p;
        return true;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || Content == null || !LocalPoint(e.Position, out _pointerStart)) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        var lp = Content.Node.LocalPosition;
        _contentStart = new Vector2(lp.X, lp.Y);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || !LocalPoint(e.Position, out var now)) return;
        // The target is counted from the start of the drag, not from the last event, so errors do
        // not add up. After pulling past an edge, the content stays there until the pointer has
        // come back by the overshoot.
        var target = _contentStart + Allowed(now - _pointerStart);
        var lp = Content.Node.LocalPosition;
        MoveContent(target - new Vector2(lp.X, lp.Y));
        Clamp();
    }

    /// <summary>
    /// The velocity is kept, so that LateUpdate can glide on with it.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e, Vector2 delta)
    {
        if (Content == null) return;
        // Wheel up shows what is above: the content moves down. A horizontal-only view scrolls sideways with the wheel.
        var d = new Vector2(-delta.X, -delta.Y) * ScrollSensitivity;
        // Only when the wheel gave no sideways movement, so a real sideways delta keeps its own
        // direction.
        if (!Vertical && Horizontal && d.X == 0) d = new Vector2(delta.Y * ScrollSensitivity, 0);
        MoveContent(Allowed(d));
        Clamp();
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = Runtime.Time.UnscaledDeltaTime;
        var lp = Content.Node.LocalPosition;
        var pos = new Vector2(lp.X, lp.Y);
        // Blends half of the old speed with half of this frame's to smooth jitter: 30 units in 0.1
        // s from rest gives 150, and the same again gives 225. It must run before _lastPosition is
        // updated below.
        if (_dragging && dt > 0) _velocity = Vector2.Lerp(_velocity, (pos - _lastPosition) / dt, 0.5f);
        else if (Inertia && _velocity.LengthSquared() > 1f)
        {
            // The power makes the decay independent of frame rate: at 0.135, two half-second
            // frames each keep about 0.367, which again makes 0.135. The glide ends once the speed
            // is 1 unit per second or less.
            _velocity *= MathF.Pow(DecelerationRate, dt);
            MoveContent(Allowed(_velocity * dt));
            Clamp();
        }
        else _velocity = Vector2.Zero;
        // Runs without any input too, so content that was resized or moved by other code is
        // brought back into the view.
        if (!_dragging) Clamp();
        lp = Content.Node.LocalPosition;
        var now = new Vector2(lp.X, lp.Y);
        // However many events moved the content, listeners hear of it once here, with the final
        // position.
        if (now != _lastPosition) OnValueChanged.Invoke(NormalizedPosition);
        _lastPosition = now;
        SyncScrollbars();
    }

    void SyncScrollbars()
    {
        var (cmin, cmax) = ContentBounds();
        var v = View.Rect;
        if (HorizontalScrollbar != null)
        {
            Hook(ref _hookedH, HorizontalScrollbar, x => HorizontalNormalizedPosition = x);
            // The handle covers the visible share: a view of 100 over content of 400 gives 0.25.
            // The small floor avoids dividing by zero for empty content.
            HorizontalScrollbar.Size = Math.Clamp(v.Width / MathF.Max(1e-5f, cmax.X - cmin.X), 0f, 1f);
            // Set without notice, because the hooked listener would otherwise write the value
            // straight back into the content's position.
            HorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (VerticalScrollbar != null)
        {
            Hook(ref _hookedV, VerticalScrollbar, y => VerticalNormalizedPosition = y);
            VerticalScrollbar.Size = Math.Clamp(v.Height / MathF.Max(1e-5f, cmax.Y - cmin.Y), 0f, 1f);
            VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    static void Hook(ref Scrollbar? hooked, Scrollbar bar, Action<float> set)
    {
        // This is reached every frame; remembering the bar keeps the same listener from being
        // added again.
        if (ReferenceEquals(hooked, bar)) return;
        hooked = bar;
        bar.OnValueChanged.AddListener(set);
    }
}
