/*
 * Holds two controls that turn a pointer position into a fraction of a track and show a value by
 * moving anchors. Slider scales the fraction into its own range, while Scrollbar keeps 0..1 and
 * also has a handle size that shortens the handle's travel. In both, every value change goes
 * through Set, which clamps, stores, updates the anchors and only then notifies. The anchors are
 * fractions of the parent's box, so fill and handle follow when the track is resized.
 */
using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by dragging or clicking along its box. The fill
/// stretches from the start to the value; the handle sits at the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    float _value;

    public RectTransform? FillRect, HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public float MinValue, MaxValue = 1f;
    public bool WholeNumbers;
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal ends give 0 instead of a division by zero. Swapped ends work too: from 10 to 0, a
        // value of 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(MaxValue - MinValue) < 1e-9f ? 0f : Math.Clamp((_value - MinValue) / (MaxValue - MinValue), 0f, 1f);
        set => Value = MinValue + (MaxValue - MinValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        // The ends are sorted because Math.Clamp throws when its minimum is above its maximum.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) value = MathF.Round(value);
        // The visuals are refreshed even for an equal value, since the range and direction are
        // plain fields that may have changed without redrawing anything.
        if (value == _value) { UpdateVisuals(); return; }
        _value = value;
        UpdateVisuals();
        // Comes after the value is stored, so a listener reads the new value, and one that sets
        // the same value again causes no further event.
        if (notify) OnValueChanged.Invoke(value);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At t = 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when reversed.
            if (Reversed) SetAxis(ref min, axis, 1 - t); else SetAxis(ref max, axis, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - t : t;
            // Both anchors meet at one point along the axis, so the handle's length there is its
            // own size delta; across the axis they stay at 0 and 1 and it stretches with the
            // track.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == MouseButton.Left) SetFromPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == MouseButton.Left) SetFromPointer(e);
    }

    void SetFromPointer(PointerEventData e)
    {
        // Checked on every event, since the slider may be disabled in the middle of a drag.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // The track is the handle's parent when there is one (it leaves room for the handle), else the slider itself.
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;
        var graphic = track.Node.GetComponent<Graphic>() ?? Node.GetComponent<Graphic>();
        if (graphic == null || !UISystem.Of(Runtime).Events.ScreenToLocal(graphic, e.Position, out var local)) return;
        // The pointer was converted into the graphic's space; when the graphic is not on the
        // track, the point must be moved into the track's space before it is measured.
        if (!ReferenceEquals(graphic.RectTransform, track))
            local = ToTrack(graphic.RectTransform, track, local);
        var r = track.Rect;
        // With a track starting at -50 and 200 wide, a local x of 0 gives 50 / 200 = 0.25. The
        // floor avoids dividing by zero before the track has a size.
        float t = Vertical ? (local.Y - r.Y) / MathF.Max(1e-5f, r.Height) : (local.X - r.X) / MathF.Max(1e-5f, r.Width);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    static Vector2 ToTrack(RectTransform from, RectTransform to, Vector2 p)
    {
        var world = from.Node.TransformPoint(new Vector3(p, 0));
        var local = to.Node.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }
}

/// <summary>A handle over a track: value 0..1 is where it sits, size 0..1 how much of the track it covers (a scroll view's visible share).</summary>
public sealed class Scrollbar : Selectable, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    float _value, _size = 0.2f;
    /// <summary>
    /// The distance from the handle's start to the grabbed point, as a fraction of the track. A
    /// press sets it and each MoveTo of the drag subtracts it.
    /// </summary>
    float _dragOffset;

    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.BottomToTop;
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, true); }
    public float Size { get => _size; set { _size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (value == _value) { UpdateVisuals(); return; }
        _value = value;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void UpdateVisuals()
    {
        if (HandleRect == null) return;
        // The handle can travel only over the part it does not cover: with size 0.25 and value 0.5
        // it starts at 0.375 and ends at 0.625.
        float start = (Reversed ? 1 - _value : _value) * (1 - _size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Vertical) { min.Y = start; max.Y = start + _size; } else { min.X = start; max.X = start + _size; }
        HandleRect.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    float PointerFraction(PointerEventData e)
    {
        var track = HandleRect?.ParentRect ?? RectTransform;
        var graphic = track.Node.GetComponent<Graphic>() ?? Node.GetComponent<Graphic>();
        // NaN stands for no usable position, and callers must test for it before calling MoveTo.
        // Other results may lie outside 0..1, as Set clamps the final value.
        if (graphic == null || !UISystem.Of(Runtime).Events.ScreenToLocal(graphic, e.Position, out var local)) return float.NaN;
        var r = track.Rect;
        return Vertical ? (local.Y - r.Y) / MathF.Max(1e-5f, r.Height) : (local.X - r.X) / MathF.Max(1e-5f, r.Width);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        float f = PointerFraction(e);
        if (float.IsNaN(f)) return;
        // Must match the start in UpdateVisuals, or the hit test would not fit the handle as
        // drawn. A press on the handle only records the grab point, so the value does not jump.
        float start = (Reversed ? 1 - _value : _value) * (1 - _size);
        if (f >= start && f <= start + _size) { _dragOffset = f - start; return; }
        // A press on the track beside the handle moves it there.
        _dragOffset = _size / 2;
        MoveTo(f);
    }

    /// <summary>
    /// Nothing to do, as the press has already set the grab offset.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        float f = PointerFraction(e);
        if (!float.IsNaN(f)) MoveTo(f);
    }

    void MoveTo(float fraction)
    {
        float start = fraction - _dragOffset;
        // Undoes the travel scaling in UpdateVisuals: size 0.2 pressed beside the handle at 0.7
        // gives a start of 0.6 and a value of 0.6 / 0.8 = 0.75. A full-size handle has no travel,
        // so 0 replaces a division by zero.
        float v = _size >= 1 ? 0 : start / (1 - _size);
        Value = Reversed ? 1 - v : v;
    }
}
