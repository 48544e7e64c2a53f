using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// Lets the user drag the object with the mouse, in the main camera's plane through where the object
/// stood at the press. A panel under the pointer does not stop the drag.
/// </summary>
public sealed class DragObject : Component, IPointerDownHandler, IDragHandler
{
    public float mZCoord;
    public Vector3 mOffset;
    bool _pressed;

    public void OnPointerDown(PointerEventData e) => Press(e.Position);

    public void OnDrag(PointerEventData e) => DragTo(e.Position);

    /// <summary>A press at <paramref name="pointer"/> (pixels from the top-left corner).</summary>
    public void Press(Vector2 pointer)
    {
        _pressed = false;
        if (Editor.EditorModeController.editorModeOpen || Camera.Main is not { } camera) return;
        if (SceneManagement.instance is { } scene) scene.PlayClickSound(scene.ObjectClickSound);
        mZCoord = camera.WorldToScreenPoint(Node.Position).Z;
        mOffset = Node.Position - MouseWorldPoint(camera, pointer);
        _pressed = true;
    }

    public void DragTo(Vector2 pointer)
    {
        if (!_pressed || Camera.Main is not { } camera) return;
        Node.Position = MouseWorldPoint(camera, pointer) + mOffset;
    }

    Vector3 MouseWorldPoint(Camera camera, Vector2 pointer) =>
        camera.ScreenToWorldPoint(new Vector3(pointer.X, Screen.Height - pointer.Y, mZCoord));
}
