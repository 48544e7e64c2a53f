using Venue.Client.Core;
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

    /// <summary>The host's shared document arrived as page pictures ("|"-separated links); the desktop has no share panel to hand them to.</summary>
    public void DocShareUploadComplete(string links)
    {
        var pages = (links ?? "").Split('|');
        DebugController.Log("calling from js with Doc Share Images" + pages[0]);
    }

    public void DocShareUploadFailed(string error) => DebugController.Log(error ?? "");

    /// <summary>
    /// The host added a document to the visitor's vault. The vault panels reopen on it once the client has
    /// them; until then the call is only noted.
    /// </summary>
    public void NewDocumentAdded(string type) => DebugController.Log("DocVault: New Document added is : " + type);
}
