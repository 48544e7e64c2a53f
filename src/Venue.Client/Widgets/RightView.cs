using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>Carried by the HUD's right-view camera button: the player controller finds that button by it.</summary>
public sealed class RightView : Component
{
}
