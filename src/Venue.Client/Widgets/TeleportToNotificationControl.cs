using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// The new-notifications marker: a press stands the player beside the scene's mailbox, once. The mailbox
/// shows the marker again when notifications arrive.
/// </summary>
public sealed class TeleportToNotificationControl : Component, IPointerDownHandler
{
    public const string MailboxType = "mailbox";
    public const float ControllerPause = 0.3f;

    public bool readyToTeleport = true;
    /// <summary>Added to the mailbox's position, so the player stands in front of it rather than in it.</summary>
    public Vector3 teleportOffset = new(0, 0, -1.5f);

    public void OnPointerDown(PointerEventData e) => Press();

    public void Press()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        var scenes = SceneManagement.instance;
        scenes?.PlayClickSound(scenes.ObjectClickSound);
        if (!readyToTeleport) return;
        foreach (var loader in Runtime.FindObjectsOfType<ModelLoader>())
        {
            if (loader.s?.type != MailboxType || Player.ThirdPersonController.instance is not { } player) continue;
            if (player.Node.GetComponent<CharacterController>() is { } cc) cc.Enabled = false;
            // With several mailboxes the last one wins.
            player.Node.Position = loader.Node.Position + teleportOffset;
            CancelInvoke(nameof(SetControllerActive));
            Invoke(nameof(SetControllerActive), ControllerPause);
        }
        readyToTeleport = false;
    }

    public void SetControllerActive()
    {
        if (Player.ThirdPersonController.instance is not { } player) return;
        if (player.Node.GetComponent<CharacterController>() is { } cc) cc.Enabled = true;
        readyToTeleport = false;
        Node.SetActive(false);
    }
}
