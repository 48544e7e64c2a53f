/*
 * Builds the invitation dialog and returns the component that holds its picture, message, two
 * buttons and modal node. The root is kept across scenes, and only the modal below it is
 * deactivated, so the root stays active while nothing is drawn.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The invitation popup, built hidden; a "Meeting" record for the visitor opens it.</summary>
public static class InvitePopup
{
    public static handleInviteMessage Build()
    {
        var root = new Node("InvitePopup") { KeepAcrossScenes = true };
        root.AddComponent<Canvas>().SortingOrder = 25;
        root.AddComponent<CanvasScaler>().ReferenceResolution = SignInCanvas.Reference;
        root.AddComponent<RectTransform>();
        var popup = root.AddComponent<handleInviteMessage>();
        // Disabled before its fields are filled, and still disabled on return: whoever takes the
        // component has to enable it.
        popup.Enabled = false;
        var modal = Ui.Rect(root, "MeetingModal", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 380));
        Ui.Panel(modal, Ui.Ink);
        var picture = Ui.Rect(modal, "UserPic", new Vector2(0f, 1f), new Vector2(110, -110), new Vector2(140, 140));
        popup.userPic = Ui.Panel(picture, Ui.Paper);
        // The text starts empty and sits 90 right of centre to leave room for the picture on the
        // left.
        popup.inviteMessage = Ui.Text(modal, "InviteMessage", "", 40, new Vector2(0.5f, 1f), new Vector2(90, -110), new Vector2(520, 170), Ui.Paper);
        popup.acceptBtn = Ui.Button(modal, "Accept", "Accept", new Vector2(0.5f, 0f), new Vector2(-130, 70), new Vector2(220, 70));
        popup.rejectBtn = Ui.Button(modal, "Reject", "Reject", new Vector2(0.5f, 0f), new Vector2(130, 70), new Vector2(220, 70), Ui.Danger);
        modal.SetActive(false);
        popup.MeetingModal = modal;
        return popup;
    }
}
