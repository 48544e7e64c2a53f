using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>A journey's step in the scene template: its control panel and the panel's buttons, read by nothing.</summary>
public sealed class JourneyStep : Component
{
    public Node? ControlPanel;
    public List<Node> controlPanelButtons = new();
}
