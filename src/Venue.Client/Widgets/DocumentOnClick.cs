using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>Carried by the document board's root; the board's clicks are its layouts' buttons, so it acts on nothing itself.</summary>
public sealed class DocumentOnClick : Component
{
}
