using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Engine.Gizmos;

/// <summary>
/// The gizmo kit's application component: makes the gizmos, feeds them the pointer (hover, drag begin,
/// update and end with the left button) and keeps the undo store of their drags. Disabled, no gizmo reacts.
/// </summary>
public sealed class GizmoSystem : Component
{
    readonly List<TransformGizmo> _gizmos = new();
    readonly Stack<List<(Node Node, Vector3 Position, Quaternion Rotation, Vector3 Scale)>> _undo = new();
    Vector2 _lastPointer;

    /// <summary>How many times the start-up call ran (it may run any number of times).</summary>
    public int Initializations { get; private set; }

    public Camera? Camera { get; set; }

    /// <summary>The repeatable start-up call: takes the main camera and lays every gizmo out again.</summary>
    public void Initialize()
    {
        Initializations++;
        Camera = Rendering.Camera.Main ?? Camera;
        if (Camera != null) _lastPointer = Pointer(Camera);
        if (Camera != null) foreach (var g in _gizmos) if (g.Enabled) g.Layout(Camera);
    }

    public TransformGizmo CreateObjectMoveGizmo() => Create(GizmoKind.Move);
    public TransformGizmo CreateObjectRotationGizmo() => Create(GizmoKind.Rotate);
    public TransformGizmo CreateObjectScaleGizmo() => Create(GizmoKind.Scale);
    public TransformGizmo CreateObjectUniversalGizmo() => Create(GizmoKind.Universal);

    TransformGizmo Create(GizmoKind kind)
    {
        var gizmo = new TransformGizmo(this, kind);
        _gizmos.Add(gizmo);
        return gizmo;
    }

    /// <summary>The pointer in the camera's screen pixels (origin bottom left; the window's is top left).</summary>
    static Vector2 Pointer(Camera camera) => new(InputState.Current.MousePosition.X, camera.TargetSize.Y - InputState.Current.MousePosition.Y);

    /// <summary>Whether a handle of an enabled gizmo is under the pointer (or a drag holds one).</summary>
    public bool IsGizmoHovered()
    {
        if (!Enabled || CurrentCamera() is not { } camera) return false;
        var pointer = Pointer(camera);
        return _gizmos.Any(g => g.Enabled && (g.IsDragging || g.HandleAt(camera, pointer) >= 0));
    }

    Camera? CurrentCamera() => Camera.IsAlive() ? Camera : Camera = Rendering.Camera.Main;

    protected internal override void Update()
    {
        var input = InputState.Current;
        if (CurrentCamera() is not { } camera) return;
        var pointer = Pointer(camera);
        var delta = pointer - _lastPointer;
        _lastPointer = pointer;
        foreach (var g in _gizmos)
        {
            if (!g.Enabled) continue;
            if (g.IsDragging)
            {
                if (!input.GetMouseButton(MouseButton.Left)) g.EndDrag();
                else g.UpdateDrag(delta);
            }
            else
            {
                g.UpdateDrag(Vector2.Zero);
                if (input.GetMouseButtonDown(MouseButton.Left) && !InputState.IsPointerOverUi) g.BeginDrag(camera, pointer);
                else g.Hover(camera, pointer);
            }
        }
    }

    protected internal override void LateUpdate()
    {
        if (CurrentCamera() is not { } camera) return;
        foreach (var g in _gizmos) if (g.Enabled) g.Layout(camera);
    }

    protected internal override void OnDisable()
    {
        foreach (var g in _gizmos) if (g.IsDragging) g.EndDrag();
    }

    internal void Record(List<(Node, Vector3, Quaternion, Vector3)> before, List<(Node, Vector3, Quaternion, Vector3)> after)
    {
        if (before.SequenceEqual(after)) return;
        _undo.Push(before);
    }

    public int UndoCount => _undo.Count;

    /// <summary>Puts the nodes of the last drag back where they were before it.</summary>
    public bool Undo()
    {
        if (!_undo.TryPop(out var change)) return false;
        foreach (var (node, position, rotation, scale) in change)
        {
            if (!node.IsAlive()) continue;
            node.Position = position;
            node.Rotation = rotation;
            node.LocalScale = scale;
        }
        foreach (var g in _gizmos) g.RefreshPositionAndRotation();
        return true;
    }
}
