using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>Marks the floating read-aloud panel (children "SpeakButton", "Cross", "Pause", "Play") that selectable texts find.</summary>
public sealed class SpeakerButton : Component
{
    public void CloseSpeakerButton() => Node.Find("Cross")?.GetComponent<Button>()?.OnClick.Invoke();
}
