/*
 * Maps a click's screen position into the space of the label on the same node, looks up the link
 * there, and raises OnLinkClicked only when one is hit.
 */
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Engine.UI;

/// <summary>Reports which &lt;link="id"&gt; of the label on its node was clicked.</summary>
public sealed class LinkClickHandler : Component, IPointerClickHandler
{
    public UiEvent<string> OnLinkClicked { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        var label = Node.GetComponent<Label>();
        if (label == null || !UISystem.Of(Runtime).Events.ScreenToLocal(label, e.Position, out var local)) return;
        var id = label.LinkAt(local);
        if (id != null) OnLinkClicked.Invoke(id);
    }
}
