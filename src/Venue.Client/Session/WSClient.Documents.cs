using Venue.Client.Widgets;

namespace Venue.Client.Session;

// Document boards driven over the session.
public sealed partial class WSClient
{
    /// <summary>
    /// A "PDF" message turns every board (hidden ones too) of the named object to a page, or pushes a
    /// page onto it ("NEW"). Only an agent drives the boards: a pushed page is a picture every viewer fetches.
    /// </summary>
    public void HandleSlidshowIndex(CommRequest c)
    {
        if (!c.IsAgent || c.subtype == "popOut") return;
        foreach (var slides in Runtime.FindObjectsOfType<SlideshowInternalComponents>(includeInactive: true))
        {
            if (slides.sceneObject?._id != c.documenttype || string.IsNullOrEmpty(c.documenttype)) continue;
            if (c.subtype == "NEW") slides.OnWebSocketMessageNEW(c.PDF ?? new PDF());
            else slides.OnWebSocketMessage(c.PDF?.index ?? 0);
        }
    }
}
