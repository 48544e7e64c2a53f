using System.Numerics;
using Venue.Engine.Scene;

namespace Venue.Engine.Input;

/// <summary>
/// One pointer event. For colliders the engine fills the hit (node, world point and normal); the UI
/// event system fills what it knows. <see cref="PointerId"/> is -1 for the mouse, else the finger id.
/// </summary>
public class PointerEventData
{
    public int PointerId { get; set; } = -1;
    public MouseButton Button { get; set; } = MouseButton.Left;
    /// <summary>Pixels from the top-left corner of the window.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>The node the pointer is over (the collider's node, or the UI element).</summary>
    public Node? Target { get; set; }
    /// <summary>The node the current press began on.</summary>
    public Node? PressTarget { get; set; }
    public Vector3 WorldPosition { get; set; }
    public Vector3 WorldNormal { get; set; }
    /// <summary>Distance from the camera along the pointer ray.</summary>
    public float Distance { get; set; }
    public bool Dragging { get; set; }
    /// <summary>True when the UI reported the pointer over one of its elements at the time of the event.</summary>
    public bool IsOverUi { get; set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
}

/// <summary>The pointer came onto the component's node (its collider, or its UI element).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>The pointer left the component's node.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>Every frame while the pointer rests on the component's node.</summary>
public interface IPointerOverHandler { void OnPointerOver(PointerEventData e); }

/// <summary>A button went down with the pointer on the node.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The button pressed on the node went up, wherever the pointer is then.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Press and release on the same node.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>The pointer first moved while held after a press on the node.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>Every frame while the button pressed on the node is held.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>The button was released after a drag that began on the node.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
