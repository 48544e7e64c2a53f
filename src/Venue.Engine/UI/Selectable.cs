/*
 * Turns pointer and selection events into one state and shows it as a tint on the target graphic.
 * The handlers change a flag and call UpdateTint, which reads State afresh, so no state is stored
 * that could go stale. While enabled, an element is listed in the UI system's Selectables, the
 * list Find searches for a neighbour; a subclass that overrides OnEnable or OnDisable must
 * therefore call the base. Button adds a click that passes through the same interactable check.
 */
using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

/// <summary>Tint colours of a selectable in each state.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// Base of the elements a user works: the interactable flag (with the canvas groups above), colour
/// tints of the target graphic by state, selection, and navigation to the next selectable.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    /// <summary>
    /// _hovered follows the pointer even while the element is not interactable, as State puts
    /// Disabled first; _pressed is set only by a press that was allowed.
    /// </summary>
    bool _hovered, _pressed;

    public Graphic? TargetGraphic;
    public ColorBlock Colors = ColorBlock.Default;
    /// <summary>Explicit neighbours for keyboard navigation; null finds one by position.</summary>
    public Selectable? SelectOnUp, SelectOnDown;

    public bool Interactable { get => _interactable; set { _interactable = value; UpdateTint(); } }

    /// <summary>
    /// Reading this adds the component when the node has none.
    /// </summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        // A graphic assigned beforehand is kept; only an empty field takes the one on this node.
        TargetGraphic ??= Node.GetComponent<Graphic>();
    }

    protected internal override void OnEnable()
    {
        UISystem.Of(Runtime).Selectables.Add(this);
        UpdateTint();
    }

    protected internal override void OnDisable()
    {
        UISystem.Of(Runtime).Selectables.Remove(this);
        // Without this, a hover or press cut short by disabling would still show when the element
        // is enabled again.
        _hovered = _pressed = false;
        if (TargetGraphic != null) TargetGraphic.Tint = Color.White;
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            bool stop = false;
            foreach (var c in n.Components)
                if (c is CanvasGroup { Enabled: true } g)
                {
                    // Checked before the stop flag takes effect, so a group that ignores its
                    // parents can still forbid on its own. Groups above it no longer count: under
                    // such an interactable group, a forbidding group at the root has no say.
                    if (!g.Interactable) return false;
                    stop |= g.IgnoreParentGroups;
                }
            if (stop) break;
        }
        return true;
    }

    public bool IsSelected => Runtime.GetSystem<UISystem>()?.Events.CurrentSelected == Node;

    /// <summary>
    /// The first match wins, so a selected element under the pointer shows as Highlighted, and as
    /// Pressed while held.
    /// </summary>
    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : IsSelected ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>Makes this the current selection.</summary>
    public void Select() => UISystem.Of(Runtime).Events.SetSelected(Node);

    protected void UpdateTint()
    {
        if (TargetGraphic == null || !TargetGraphic.IsAlive()) return;
        TargetGraphic.Tint = State switch
        {
            SelectionState.Disabled => Colors.Disabled,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Selected => Colors.Selected,
            _ => Colors.Normal,
        };
    }

    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; UpdateTint(); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; UpdateTint(); }
    /// <summary>
    /// A press that was not allowed is not remembered, so becoming interactable while the button is
    /// held does not show Pressed.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) { _pressed = IsInteractable(); UpdateTint(); }
    public virtual void OnPointerUp(PointerEventData e) { _pressed = false; UpdateTint(); }
    public virtual void OnSelect() => UpdateTint();
    public virtual void OnDeselect() => UpdateTint();

    public Selectable? FindSelectableOnDown() => SelectOnDown ?? Find(new Vector2(0, -1));
    public Selectable? FindSelectableOnUp() => SelectOnUp ?? Find(new Vector2(0, 1));

    // The best candidate lies most nearly in the direction and close: dot / distance².
    Selectable? Find(Vector2 direction)
    {
        var from = Centre(this);
        Selectable? best = null;
        float bestScore = 0f;
        foreach (var s in UISystem.Of(Runtime).Selectables)
        {
            if (s == this || !s.IsActiveAndEnabled || !s.IsInteractable()) continue;
            var v = Centre(s) - from;
            float dot = Vector2.Dot(v, direction);
            // Skips candidates behind, exactly sideways or at the same spot.
            if (dot <= 0f) continue;
            // Straight down at 100 scores 100 / 10000 = 0.01; 50 down and 100 aside scores 50 /
            // 12500 = 0.004 and loses. On a tie the one listed first stays, as the comparison is
            // strict.
            float score = dot / MathF.Max(v.LengthSquared(), 1e-4f);
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    static Vector2 Centre(Selectable s)
    {
        // The box's centre rather than the node's origin, so differing pivots do not skew the
        // comparison; world space makes elements under different parents comparable.
        var r = s.RectTransform.Rect;
        var p = s.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0));
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>A clickable element: its click listeners run on a click (or Enter while selected) when it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        Press();
    }

    /// <summary>Acts as a click would.</summary>
    public void Press()
    {
        // Checked here and not in the click handler, so that calls from code obey it as well.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
