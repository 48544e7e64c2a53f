/*
 * Turns a pointer press on a mailbox part into an action on the scene's NotificationController,
 * chosen by the kind set on the component. OnPointerDown filters the press and Press acts on it:
 * it turns the lid, moves the notification index and refills the panel, teleports, asks for a
 * refresh, or starts the routine that posts the received mark. The index, the server's replies and
 * the panel live in the controller, which also attaches and configures these components at run
 * time.
 */
using System.Collections;
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Widgets;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Services;

/// <summary>One clickable part of the mailbox or its message panel: the lid and box, next and previous, received, take me there, refresh.</summary>
public sealed class MailBoxButtons : Component, IPointerDownHandler
{
    public enum ButtonInputType { TakeMeThereBtn, ReceivedBtn, NextNotifyBtn, PrevNotifyBtn, MailOpenBtn, RefreshMailBtn }

    public ButtonInputType MailBoxBtnType;
    public NotificationController? NC;
    /// <summary>
    /// Belongs to this one component and flips as the turn starts; the controller's IsLidOpen
    /// follows when the turn ends.
    /// </summary>
    public bool IsBoxOpened;
    /// <summary>
    /// May stay null, as on the box and the lid: the controller then falls back on its own record
    /// and node.
    /// </summary>
    public sceneObject? mailboxsceneobject;
    public Node? mailboxobject;
    public int NotificationID;

    protected override void Awake()
    {
        NC = Runtime.FindObjectOfType<NotificationController>(includeInactive: true);
        // A part without a collider of its own could never be pressed.
        if (GetComponent<Venue.Engine.Physics.Collider>() == null && GetComponent<Venue.Engine.Rendering.MeshFilter>() != null)
            AddComponent<Venue.Engine.Physics.MeshCollider>();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (e.IsOverUi) return;
        Press();
    }

    /// <summary>What a press does, by kind.</summary>
    public void Press()
    {
        if (NC == null) return;
        switch (MailBoxBtnType)
        {
            case ButtonInputType.MailOpenBtn:
                // Without a lid in the scene the press ends here and the flag keeps its value.
                if (Runtime.Find(NotificationController.Lid) is not { } lid) return;
                var nc = NC;
                if (!IsBoxOpened)
                    NotificationController.TurnLid(lid, NotificationController.LidOpen, () => nc.LidOpened(mailboxsceneobject, mailboxobject));
                else
                    NotificationController.TurnLid(lid, NotificationController.LidClosed, () =>
                    {
                        nc.IsLidOpen = false;
                        if (nc.MailBoxMessageContainer.IsAlive()) nc.MailBoxMessageContainer!.SetActive(false);
                    });
                IsBoxOpened = !IsBoxOpened;
                break;
            case ButtonInputType.NextNotifyBtn:
                // The count is text from the server, so a missing or unreadable one blocks the
                // step. With "3", index 1 moves to 2 (1 + 1 < 3) and index 2, the last, stays.
                if (int.TryParse(NC.ResponseNotificationCount?.notificationCount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
                    && NC.NotificationNo + 1 < count)
                {
                    NC.NotificationNo++;
                    NC.DataPopulate();
                }
                break;
            case ButtonInputType.PrevNotifyBtn:
                if (NC.NotificationNo > 0)
                {
                    NC.NotificationNo--;
                    NC.DataPopulate();
                }
                break;
            case ButtonInputType.ReceivedBtn:
                MarkNotificaitonReceived();
                break;
            case ButtonInputType.TakeMeThereBtn:
                // The controller puts the teleporter on this same node when it fills the panel;
                // without one the press does nothing.
                GetComponent<TeleporterControls>()?.TeleportNow();
                break;
            case ButtonInputType.RefreshMailBtn:
                NC.Refresh(mailboxsceneobject, mailboxobject);
                break;
        }
    }

    public void MarkNotificaitonReceived() => StartRoutine(Mark());

    IEnumerator Mark()
    {
        ApiReply? reply = null;
        var request = new RequestMarkNotification
        {
            sceneID = WSClient.instance?.sceneID ?? "",
            notificationID = NotificationID.ToString(CultureInfo.InvariantCulture),
        };
        yield return ApiCall.Post(ApiCall.Platform(NotificationController.MarkOperation), request, r => reply = r);
        // No reply, an unreadable one or any code but 200 leaves the button and panel as they
        // were.
        if (reply == null || NC == null || !ApiCall.TryDecode<ResponseMarkNotification>(reply, NotificationController.MarkOperation, out var read)
            || read.responseCode != 200) yield break;
        if (NC.MailBoxMessageContainer?.GetComponent<FormComponents>()?.ReceivedBtn is { } button) button.SetActive(false);
        // Comes last because it destroys the panel this button may sit in; the count routine it
        // starts runs on the controller, not on this component.
        NC.Refresh(mailboxsceneobject, mailboxobject);
    }
}
