using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>The magnify button of a colour grid: a click shows the grid's swatches larger, the next one as before.</summary>
public sealed class SwatchMagnifier : Component, IPointerClickHandler
{
    public const float Zoom = 1.6f;
    public bool magnified;

    public void OnPointerClick(PointerEventData e) => Toggle();

    public void Toggle()
    {
        // The button sits under its own node, which sits in the grid.
        var grid = Node.Parent?.Parent;
        if (grid == null) return;
        magnified = !magnified;
        grid.LocalScale = magnified ? grid.LocalScale * Zoom : grid.LocalScale / Zoom;
    }
}
