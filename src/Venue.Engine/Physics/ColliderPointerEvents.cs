using System.Numerics;
using Venue.Engine.Diagnostics;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Physics;

/// <summary>
/// Each frame, a ray from the main camera through the pointer (the mouse, or the first finger) finds
/// the collider under it; the components of its node that implement the pointer handler interfaces
/// get enter, over (every frame), exit, down, up, click (press and release on the same collider) and
/// drag. The events fire whether or not the pointer is over the UI; <see cref="PointerEventData.IsOverUi"/>
/// says which, for the features that must ignore clicks through a panel.
/// </summary>
public sealed class ColliderPointerEvents : EngineSystem
{
    const float DragThreshold = 5f;

    Collider? _over;
    Collider? _pressed;
    Vector2 _pressPosition, _lastPosition;
    bool _dragging;

    // After the input latch and the UI's pointer pass (so "over the UI" is this frame's), before components update.
    public override int Order => -400;

    /// <summary>The camera the pointer looks through; the main camera unless set.</summary>
    public Func<Camera?> CameraSource { get; set; } = static () => Camera.Main;
    public int LayerMask { get; set; } = Layers.DefaultRaycastMask;
    public QueryTriggerInteraction Triggers { get; set; } = QueryTriggerInteraction.UseGlobal;

    /// <summary>While set (headset mode), no pointer callback fires; the collider under the pointer is let go.</summary>
    public bool Suspended { get; set; }

    /// <summary>The collider the pointer is over now, if any.</summary>
    public Collider? Over => _over.IsAlive() ? _over : null;

    /// <summary>
    /// Where this frame's press landed, set only in the frame of the press. A handler may hide or move
    /// what it was pressed on, so a later ray of the same frame can meet what stood behind it.
    /// </summary>
    public RaycastHit? PressHit { get; private set; }

    public static ColliderPointerEvents Of(Runtime runtime) =>
        runtime.GetSystem<ColliderPointerEvents>() ?? runtime.AddSystem(new ColliderPointerEvents());

    public override void FrameStart()
    {
        var input = Runtime.GetSystem<InputState>();
        PressHit = null;
        if (input == null) return;
        if (Suspended)
        {
            if (_over.IsAlive()) Send<IPointerExitHandler>(_over!, new PointerEventData { Target = _over!.Node }, static (h, e) => h.OnPointerExit(e));
            _over = null;
            _pressed = null;
            _dragging = false;
            return;
        }
        var click = input.Actions.Click;
        var pointer = PointerPosition(input);

        Collider? hit = null;
        RaycastHit rayHit = default;
        var camera = SafeCamera();
        if (camera != null && pointer is Vector2 p)
        {
            // Input positions run from the top-left; cameras take screen points from the bottom-left.
            var ray = camera.ScreenPointToRay(new Vector2(p.X, Screen.Height - p.Y));
            var physics = Runtime.GetSystem<PhysicsWorld>();
            if (physics != null && physics.Raycast(ray.Origin, ray.Direction, out rayHit, camera.FarClipPlane, LayerMask, Triggers))
                hit = rayHit.Collider;
        }
        var position = pointer ?? _lastPosition;
        var delta = position - _lastPosition;
        _lastPosition = position;
        bool overUi = InputState.IsPointerOverUi;

        PointerEventData Data(Collider? target) => new()
        {
            PointerId = input.TouchCount > 0 ? input.Touches[0].FingerId : -1,
            Position = position,
            Delta = delta,
            PressPosition = _pressPosition,
            Target = target.IsAlive() ? target!.Node : null,
            PressTarget = _pressed.IsAlive() ? _pressed!.Node : null,
            WorldPosition = ReferenceEquals(target, hit) ? rayHit.Point : default,
            WorldNormal = ReferenceEquals(target, hit) ? rayHit.Normal : default,
            Distance = ReferenceEquals(target, hit) ? rayHit.Distance : 0,
            Dragging = _dragging,
            IsOverUi = overUi,
        };

        if (!_over.IsAlive()) _over = null;
        if (!ReferenceEquals(hit, _over))
        {
            var left = _over;
            _over = hit;
            if (left != null) Send<IPointerExitHandler>(left, Data(left), static (h, e) => h.OnPointerExit(e));
            if (hit != null) Send<IPointerEnterHandler>(hit, Data(hit), static (h, e) => h.OnPointerEnter(e));
        }
        if (_over != null) Send<IPointerOverHandler>(_over, Data(_over), static (h, e) => h.OnPointerOver(e));

        if (click.WasPressedThisFrame && _over != null)
        {
            _pressed = _over;
            if (ReferenceEquals(_over, hit)) PressHit = rayHit;
            _pressPosition = position;
            _dragging = false;
            Send<IPointerDownHandler>(_pressed, Data(_pressed), static (h, e) => h.OnPointerDown(e));
        }

        if (!_pressed.IsAlive()) { _pressed = null; _dragging = false; }
        if (_pressed != null && click.IsPressed && !click.WasPressedThisFrame)
        {
            if (!_dragging && Vector2.Distance(position, _pressPosition) >= DragThreshold)
            {
                _dragging = true;
                Send<IBeginDragHandler>(_pressed, Data(_pressed), static (h, e) => h.OnBeginDrag(e));
            }
            Send<IDragHandler>(_pressed, Data(_pressed), static (h, e) => h.OnDrag(e));
        }

        if (click.WasReleasedThisFrame && _pressed != null)
        {
            var pressed = _pressed;
            var data = Data(pressed);
            Send<IPointerUpHandler>(pressed, data, static (h, e) => h.OnPointerUp(e));
            if (ReferenceEquals(pressed, _over)) Send<IPointerClickHandler>(pressed, data, static (h, e) => h.OnPointerClick(e));
            if (_dragging) Send<IEndDragHandler>(pressed, data, static (h, e) => h.OnEndDrag(e));
            _pressed = null;
            _dragging = false;
        }
    }

    static Vector2? PointerPosition(InputState input)
    {
        if (input.TouchCount > 0) return input.Touches[0].Position;
        return input.MousePresent ? input.MousePosition : null;
    }

    Camera? SafeCamera()
    {
        try
        {
            var c = CameraSource();
            return c.IsAlive() && c!.IsActiveAndEnabled ? c : null;
        }
        catch (Exception e)
        {
            EngineLog.Error($"ColliderPointerEvents camera: {e.Message}");
            return null;
        }
    }

    static void Send<T>(Collider target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!target.IsAlive()) return;
        foreach (var c in target.Node.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler, data); }
            catch (Exception e) { EngineLog.Error($"{c.GetType().Name}.{typeof(T).Name[1..^7]} on {target.Node.Name}: {e.Message}"); }
        }
    }
}
