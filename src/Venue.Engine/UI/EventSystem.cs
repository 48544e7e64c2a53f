using System.Numerics;
using Venue.Engine.Diagnostics;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

/// <summary>The wheel turned over the element (delta: positive y away from the user).</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e, Vector2 delta); }
/// <summary>The element became the current selection (focus).</summary>
public interface ISelectHandler { void OnSelect(); }
/// <summary>The element stopped being the current selection.</summary>
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>Every frame while the element is the current selection: keyboard input goes here.</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(InputState input); }

/// <summary>What the pointer hit: the graphic, its canvas and the point in the graphic's own space.</summary>
public readonly record struct UiRaycastResult(Graphic Graphic, Canvas Canvas, Vector2 LocalPoint, float Distance);

/// <summary>
/// Routes the pointer and the keyboard to UI elements: the topmost graphic under the pointer (screen
/// canvases before world ones, higher sorting order first, later-drawn first) receives enter, exit,
/// down, up, click, drag and scroll, through the first node up its chain that handles each; a press
/// selects what it lands on; Tab moves the selection; the selected element gets the keyboard.
/// </summary>
public sealed class EventSystem
{
    const float DragThreshold = 5f;
    readonly UISystem _ui;
    readonly Dictionary<int, PointerState> _pointers = new();

    sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public List<Node> Hovered = new();
        public Node? PressNode, ClickNode, DragNode;
        public bool Dragging;
    }

    internal EventSystem(UISystem ui) => _ui = ui;

    /// <summary>The UI event system of the current runtime.</summary>
    public static EventSystem Current => UISystem.Current.Events;

    public Node? CurrentSelected { get; private set; }
    /// <summary>Tab and Shift+Tab move the selection between selectables.</summary>
    public bool TabNavigation = true;
    /// <summary>A key that presses what the mouse points at as the left button does (none: only the button).</summary>
    public Key PressKey = Key.None;
    /// <summary>The mouse is over a UI graphic that takes the pointer.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>The UI nodes under a pointer, from the one hit up to its root canvas; empty when over none.</summary>
    public IReadOnlyList<Node> HoveredNodes(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) ? p.Hovered : Array.Empty<Node>();

    public bool IsPointerOverUiElement(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var p) ? p.Hovered.Count > 0 : pointerId == -1 && IsPointerOverUi;

    public void SetSelected(Node? node)
    {
        if (ReferenceEquals(node, CurrentSelected)) return;
        var old = CurrentSelected;
        CurrentSelected = node;
        if (old.IsAlive()) Send<IDeselectHandler>(old!, static h => h.OnDeselect());
        if (node.IsAlive()) Send<ISelectHandler>(node!, static h => h.OnSelect());
    }

    // ---------------- raycast ----------------

    /// <summary>The topmost graphic under a window point (pixels, origin top left), or null.</summary>
    public UiRaycastResult? Raycast(Vector2 pixel)
    {
        var canvases = _ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.RenderMode != RenderMode.ScreenSpaceOverlay) continue;
            Matrix3x2.Invert(c.CanvasToScreen, out var toCanvas);
            var hit = HitIn(c, Vector2.Transform(pixel, toCanvas), 0f);
            if (hit != null) return hit;
        }
        UiRaycastResult? best = null;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.RenderMode != RenderMode.WorldSpace) continue;
            var camera = c.WorldCamera ?? Camera.Main;
            if (camera == null) continue;
            var ray = camera.ScreenPointToRay(new Vector2(pixel.X, camera.TargetSize.Y - pixel.Y));
            var normal = c.Node.Forward;
            float denom = Vector3.Dot(ray.Direction, normal);
            if (MathF.Abs(denom) < 1e-6f) continue;
            float t = Vector3.Dot(c.Node.Position - ray.Origin, normal) / denom;
            if (t <= 0f || (best != null && t >= best.Value.Distance)) continue;
            var local = Vector3.Transform(ray.Origin + ray.Direction * t, c.Node.WorldToLocalMatrix);
            var hit = HitIn(c, new Vector2(local.X, local.Y), t);
            if (hit != null) best = hit;
        }
        return best;
    }

    UiRaycastResult? HitIn(Canvas canvas, Vector2 p, float distance)
    {
        if (!_ui.Hits.TryGetValue(canvas, out var hits)) return null;
        for (int i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Blocks || !h.Graphic.RaycastTarget || !h.Graphic.IsAlive() || !h.Graphic.IsActiveAndEnabled) continue;
            if (h.Clip is { } clip && !clip.Contains(p)) continue;
            if (!Matrix3x2.Invert(h.ToCanvas, out var inv)) continue;
            var local = Vector2.Transform(p, inv);
            if (h.Graphic.HitTest(local)) return new UiRaycastResult(h.Graphic, canvas, local, distance);
        }
        return null;
    }

    /// <summary>A window point in the space of a graphic as drawn last frame; false when it was not drawn.</summary>
    public bool ScreenToLocal(Graphic graphic, Vector2 pixel, out Vector2 local)
    {
        local = default;
        foreach (var (canvas, hits) in _ui.Hits)
        {
            foreach (var h in hits)
            {
                if (!ReferenceEquals(h.Graphic, graphic)) continue;
                Vector2 p;
                if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
                {
                    Matrix3x2.Invert(canvas.CanvasToScreen, out var toCanvas);
                    p = Vector2.Transform(pixel, toCanvas);
                }
                else
                {
                    var camera = canvas.WorldCamera ?? Camera.Main;
                    if (camera == null) return false;
                    var ray = camera.ScreenPointToRay(new Vector2(pixel.X, camera.TargetSize.Y - pixel.Y));
                    var normal = canvas.Node.Forward;
                    float denom = Vector3.Dot(ray.Direction, normal);
                    if (MathF.Abs(denom) < 1e-6f) return false;
                    float t = Vector3.Dot(canvas.Node.Position - ray.Origin, normal) / denom;
                    var l = Vector3.Transform(ray.Origin + ray.Direction * t, canvas.Node.WorldToLocalMatrix);
                    p = new Vector2(l.X, l.Y);
                }
                if (!Matrix3x2.Invert(h.ToCanvas, out var inv)) return false;
                local = Vector2.Transform(p, inv);
                return true;
            }
        }
        return false;
    }

    // ---------------- per frame ----------------

    internal void Process()
    {
        var input = _ui.Runtime.GetSystem<InputState>();
        if (input == null) return;
        var seen = new HashSet<int>();
        bool pressedByKey = false;
        if (input.MousePresent)
        {
            seen.Add(-1);
            // The press key types into a focused field rather than pressing.
            bool key = PressKey != Key.None && CurrentSelected?.GetComponent<InputField>() is not { IsFocused: true };
            pressedByKey = key && input.GetKeyDown(PressKey);
            ProcessPointer(-1, input.MousePosition, input.MouseDelta,
                input.GetMouseButtonDown(MouseButton.Left) || pressedByKey,
                input.GetMouseButtonUp(MouseButton.Left) || key && input.GetKeyUp(PressKey), input.ScrollDelta);
        }
        foreach (var t in input.Touches)
        {
            seen.Add(t.FingerId);
            bool down = t.Phase == TouchPhase.Began;
            bool up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            var delta = _pointers.TryGetValue(t.FingerId, out var prev) ? t.Position - prev.Data.Position : Vector2.Zero;
            ProcessPointer(t.FingerId, t.Position, delta, down, up, Vector2.Zero);
            if (up) { ExitAll(_pointers[t.FingerId]); _pointers.Remove(t.FingerId); }
        }
        foreach (var id in _pointers.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            ExitAll(_pointers[id]);
            _pointers.Remove(id);
        }
        IsPointerOverUi = _pointers.TryGetValue(-1, out var mouse) && mouse.Hovered.Count > 0
                          || _pointers.Values.Any(p => p.Data.PointerId >= 0 && p.Hovered.Count > 0);
        // A field the press key has just focused does not get that key's letter typed into it.
        ProcessKeyboard(input, typing: !pressedByKey);
    }

    void ProcessPointer(int id, Vector2 position, Vector2 delta, bool pressed, bool released, Vector2 scroll)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerState();
        var e = p.Data;
        e.PointerId = id;
        e.Position = position;
        e.Delta = delta;
        var hit = Raycast(position);
        var target = hit?.Graphic.Node;
        e.Target = target;
        e.IsOverUi = target != null;
        if (hit is { } h) e.Distance = h.Distance;

        // Enter and exit along the chain from the hit up to its canvas.
        var chain = new List<Node>();
        for (var n = target; n != null; n = n.Parent)
        {
            chain.Add(n);
            if (n.GetComponent<Canvas>() is { } cv && cv.IsRootCanvas) break;
        }
        foreach (var old in p.Hovered)
            if (!chain.Contains(old) && old.IsAlive()) SendHere<IPointerExitHandler>(old, x => x.OnPointerExit(e));
        foreach (var now in chain)
            if (!p.Hovered.Contains(now)) SendHere<IPointerEnterHandler>(now, x => x.OnPointerEnter(e));
        p.Hovered = chain;

        if (pressed)
        {
            e.PressPosition = position;
            e.PressTarget = target;
            p.Dragging = false;
            e.Dragging = false;
            p.PressNode = target != null ? Send<IPointerDownHandler>(target, x => x.OnPointerDown(e)) ?? target : null;
            p.ClickNode = target != null ? Handler<IPointerClickHandler>(target) : null;
            p.DragNode = target != null ? Handler<IDragHandler>(target) : null;
            var selectable = target != null ? Handler<ISelectHandler>(target) : null;
            SetSelected(selectable);
        }
        if (p.PressNode != null && !pressed && !released && p.DragNode != null)
        {
            if (!p.Dragging && Vector2.Distance(position, e.PressPosition) >= DragThreshold)
            {
                p.Dragging = e.Dragging = true;
                SendHere<IBeginDragHandler>(p.DragNode, x => x.OnBeginDrag(e));
            }
            if (p.Dragging && delta != Vector2.Zero && p.DragNode.IsAlive()) SendHere<IDragHandler>(p.DragNode, x => x.OnDrag(e));
        }
        if (released && p.PressNode != null)
        {
            var pressNode = p.PressNode;
            if (pressNode.IsAlive()) SendHere<IPointerUpHandler>(pressNode, x => x.OnPointerUp(e));
            var clickHere = target != null ? Handler<IPointerClickHandler>(target) : null;
            if (clickHere != null && ReferenceEquals(clickHere, p.ClickNode) && !p.Dragging)
                SendHere<IPointerClickHandler>(clickHere, x => x.OnPointerClick(e));
            if (p.Dragging && p.DragNode.IsAlive()) SendHere<IEndDragHandler>(p.DragNode!, x => x.OnEndDrag(e));
            p.PressNode = p.ClickNode = p.DragNode = null;
            p.Dragging = e.Dragging = false;
            e.PressTarget = null;
        }
        if (scroll != Vector2.Zero && target != null) Send<IScrollHandler>(target, x => x.OnScroll(e, scroll));
    }

    void ExitAll(PointerState p)
    {
        foreach (var old in p.Hovered)
            if (old.IsAlive()) SendHere<IPointerExitHandler>(old, x => x.OnPointerExit(p.Data));
        p.Hovered.Clear();
    }

    void ProcessKeyboard(InputState input, bool typing)
    {
        if (CurrentSelected != null && !CurrentSelected.IsAlive()) CurrentSelected = null;
        var selected = CurrentSelected;
        if (typing && selected != null && selected.ActiveInHierarchy) SendHere<IUpdateSelectedHandler>(selected, x => x.OnUpdateSelected(input));
        if (TabNavigation && input.GetKeyDown(Key.Tab) && CurrentSelected?.GetComponent<Selectable>() is { } current)
        {
            var next = input.Shift ? current.FindSelectableOnUp() : current.FindSelectableOnDown();
            if (next != null)
            {
                SetSelected(next.Node);
                if (next is InputField field) field.ActivateInputField();
            }
        }
        if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter)) && CurrentSelected?.GetComponent<Button>() is { } button)
            button.Press();
    }

    // ---------------- delivery ----------------

    /// <summary>The first node from <paramref name="node"/> up that has an enabled handler of kind T.</summary>
    public static Node? Handler<T>(Node node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if (c is T && c.IsActiveAndEnabled) return n;
        }
        return null;
    }

    /// <summary>Sends to the first handling node up the chain; returns it.</summary>
    static Node? Send<T>(Node node, Action<T> call) where T : class
    {
        var handler = Handler<T>(node);
        if (handler != null) SendHere(handler, call);
        return handler;
    }

    static void SendHere<T>(Node node, Action<T> call) where T : class
    {
        foreach (var c in node.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception ex) { EngineLog.Error($"{c.GetType().Name}.{typeof(T).Name}: {ex}"); }
        }
    }
}
