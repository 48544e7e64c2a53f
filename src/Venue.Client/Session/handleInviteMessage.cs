/*
 * Shows a pending invitation and carries out the visitor's answer. The request in c must be set
 * before the component is enabled, because OnEnable fills the popup and binds the buttons from it.
 * Accept either moves the avatar or switches scene, then ends through Reject, so both answers
 * share one clean-up in Close.
 */
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Animation;
using Venue.Engine.Physics;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Session;

/// <summary>
/// The invitation popup: who invites the visitor where; accepting moves the avatar in this scene or
/// loads the other scene.
/// </summary>
public sealed class handleInviteMessage : Component
{
    public CommRequest? c;
    public Node? MeetingModal;
    public Node? myAvatar;
    public Label? inviteMessage;
    public Button? acceptBtn, rejectBtn;
    public Image? userPic;

    protected override void OnEnable()
    {
        if (c == null) return;
        // Cleared before adding, so enabling twice without a close between does not make one click
        // run a handler twice.
        acceptBtn?.OnClick.RemoveAllListeners();
        rejectBtn?.OnClick.RemoveAllListeners();
        acceptBtn?.OnClick.AddListener(Accept);
        rejectBtn?.OnClick.AddListener(Reject);
        MeetingModal?.SetActive(true);
        if (inviteMessage != null)
            inviteMessage.Text = "<size=80%>Invite for " + Plain(c.invite.name) + " " + Plain(c.invite.sceneName) + "\n<size=60%>" + Plain(c.invite.message);
        if (MeetingModal != null && userPic != null && !string.IsNullOrEmpty(c.userpic))
        {
            // Reuses a downloader already on the modal, so repeated invitations do not pile up
            // components.
            var downloader = MeetingModal.GetComponent<GeneralMethods.DownloadImage>() ?? MeetingModal.AddComponent<GeneralMethods.DownloadImage>();
            downloader.DownloadImageFromUrl(c.userpic, userPic, null);
        }
    }

    protected override void OnDisable() => Close();

    /// <summary>A peer's text shown without markup of its own.</summary>
    public static string Plain(string? text) => (text ?? "").Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal);

    public void Accept()
    {
        if (c == null) return;
        var hub = WSClient.instance;
        if (hub != null && hub.sceneID == c.targetSceneID)
        {
            // Texts that are not numbers fail the acceptance and the popup stays.
            var p = c.position;
            // All three coordinates are parsed before anything moves, so a bad z cannot leave the
            // avatar half placed.
            if (!TryFloat(p.x, out var x) || !TryFloat(p.y, out var y) || !TryFloat(p.z, out var z)) return;
            if (myAvatar.IsAlive())
            {
                // The character controller and animator are off while the position is written;
                // Close, reached through Reject below, turns them on again.
                SetMoving(false);
                myAvatar!.LocalPosition = new Vector3(x, y, z);
            }
        }
        else if (hub != null)
        {
            HandleLogin.Instance?.BackToStartScreenFromTeleporter(Plain(c.invite.sceneName), Plain(c.invite.message), "Teleporter");
            // From here a further invitation to the same scene takes the branch above and only
            // moves the avatar.
            hub.sceneID = c.targetSceneID;
            Scenes.SceneManagement.instance?.loadSceneEx(c.targetSceneID);
            hub.SendSceneChange(c.targetSceneID);
        }
        Reject();
    }

    public void Reject()
    {
        Close();
        Enabled = false;
    }

    /// <summary>
    /// Repeating this is harmless, which matters because both Reject and OnDisable call it.
    /// </summary>
    void Close()
    {
        acceptBtn?.OnClick.RemoveAllListeners();
        rejectBtn?.OnClick.RemoveAllListeners();
        MeetingModal?.SetActive(false);
        SetMoving(true);
    }

    void SetMoving(bool on)
    {
        if (!myAvatar.IsAlive()) return;
        if (myAvatar!.GetComponent<CharacterController>() is { } cc) cc.Enabled = on;
        if (myAvatar.GetComponentInChildren<Animator>() is { } animator) animator.Enabled = on;
    }

    /// <summary>
    /// Invariant culture reads "1.5" alike on every machine; null, "1,5", NaN and infinity give
    /// false.
    /// </summary>
    static bool TryFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
