using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Editor;

/// <summary>On the editor's panel: the pointer coming over it and leaving it reach the editor.</summary>
public sealed class EditorPanelPointer : Component, IPointerEnterHandler, IPointerExitHandler
{
    public EditorModeController? editor;

    public void OnPointerEnter(PointerEventData e) => editor?.MouseEnter();
    public void OnPointerExit(PointerEventData e) => editor?.MouseExit();
}
