using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>Looks around the 360 video: dragging with the left button turns the camera.</summary>
public sealed class Camera360DragRotate : Component
{
    public float rotationSpeed = 3f;
    public Vector2 lastMousePosition;
    public bool isDragging;

    protected override void Update()
    {
        var input = InputState.Current;
        if (input.GetMouseButtonDown(MouseButton.Left)) { isDragging = true; lastMousePosition = input.MousePosition; }
        if (input.GetMouseButtonUp(MouseButton.Left)) isDragging = false;
        if (!isDragging) return;
        Turn(input.MousePosition, Runtime.Time.DeltaTime);
    }

    /// <summary>Turns by the pointer's move since the last position, over a frame of <paramref name="dt"/> seconds.</summary>
    public void Turn(Vector2 mouse, float dt)
    {
        // The window's y grows downwards: moving up lowers it, and turns the view up.
        var delta = mouse - lastMousePosition;
        Node.Rotate(Node.Right, -delta.Y * rotationSpeed * dt, worldSpace: true);
        Node.Rotate(Vector3.UnitY, -delta.X * rotationSpeed * dt, worldSpace: true);
        lastMousePosition = mouse;
    }
}
