using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Widgets;

namespace Venue.Client.Session;

// Document boards driven over the session.
public sealed partial class WSClient
{
    /// <summary>
    /// A "PDF" message turns every board (hidden ones too) of the named object to a page; a "NEW" one pushes
    /// a document onto it and turns that to the record's page. Only an agent or the owner of the meeting's scene drives the boards: a pushed
    /// page is a picture every viewer fetches.
    /// </summary>
    public void HandleSlidshowIndex(CommRequest c)
    {
        DebugController.Log(c.type);
        if (c.subtype == "popOut")
        {
            DebugController.Log("POPOUT Now Working" + c.type);
            return;
        }
        if (!c.IsAgent && !FromSceneOwner(c)) return;
        foreach (var slides in Runtime.FindObjectsOfType<SlideshowInternalComponents>(includeInactive: true))
        {
            if (slides.sceneObject?._id != c.documenttype || string.IsNullOrEmpty(c.documenttype)) continue;
            DebugController.Log("Slide Show Object " + c.documenttype);
            if (c.subtype == "NEW") slides.OnWebSocketMessageNEW(c.PDF ?? new PDF());
            slides.OnWebSocketMessage(c.PDF?.index ?? 0);
        }
    }

    /// <summary>The sender (the relay writes it into userID) is the user who owns the current scene.</summary>
    static bool FromSceneOwner(CommRequest c) =>
        !string.IsNullOrEmpty(c.userID) && SceneManagement.instance?.sceneResponse.createdBy is { Length: > 0 } owner && c.userID == owner;

    /// <summary>The host's shared document arrived as page pictures ("|"-separated links); the desktop has no share panel to hand them to.</summary>
    public void DocShareUploadComplete(string links)
    {
        var pages = (links ?? "").Split('|');
        DebugController.Log("calling from js with Doc Share Images" + pages[0]);
    }

    public void DocShareUploadFailed(string error) => DebugController.Log(error ?? "");

    /// <summary>
    /// The host added a document to the visitor's vault: the vault panel of this device's mode opens on
    /// the documents fetched again, the other one closes.
    /// </summary>
    public void NewDocumentAdded(string type)
    {
        foreach (var vault in Runtime.FindObjectsOfType<Services.DocumentVaultHandler>())
        {
            if (vault.isMobile == showJoystick) vault.EnableVault(true);
            else vault.DisableVault(false);
        }
        DebugController.Log("DocVault: New Document added is : " + type);
    }
}
