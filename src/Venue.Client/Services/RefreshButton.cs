using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Scene;

namespace Venue.Client.Services;

/// <summary>
/// The message panel's refresh key: asks for the count and the list again and refills the panel in place
/// (the mailbox's own refresh button destroys the panel first).
/// </summary>
public sealed class RefreshButton : Component, IPointerDownHandler
{
    public Node? MailBox;
    public sceneObject? MailBoxSceneObject;
    public Node? MailBoxObject;

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (MailBox == null || MailBoxSceneObject == null || MailBoxObject == null) return;
        Runtime.FindObjectOfType<NotificationController>(includeInactive: true)?.GetNotificationCount(MailBoxSceneObject, MailBoxObject);
    }
}
