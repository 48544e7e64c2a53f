using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>A button on a name plate: a click on its collider runs what the plate bound to it.</summary>
public sealed class NamePlateButton : Component, IPointerClickHandler
{
    public Action? Clicked;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.IsOverUi) return;
        Clicked?.Invoke();
    }
}
