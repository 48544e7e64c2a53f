/*
 * Checks the popup that a "Meeting" record opens through the hub's dispatch table. Each case sends
 * an invitation, presses Accept where there is something to accept, and reads whether the popup
 * closed and where the avatar stands. The cases run in order on one popup, so the second
 * invitation arrives while the first is still open.
 */
using System.Numerics;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Tests.Session;

/// <summary>The invitation popup opened by a "Meeting" record.</summary>
public sealed class InvitationTests
{
    [Fact]
    public void An_invitation_here_moves_the_avatar_and_bad_places_keep_the_popup_open()
    {
        using var w = new ClientWorld("http://127.0.0.1:9/");
        var hub = w.Ground.AddComponent<WSClient>();
        var popup = Templates.InvitePopup.Build();
        var me = new Node("Me");
        var cc = me.AddComponent<CharacterController>();
        w.Runtime.Step(1);
        hub.UserID = "me@x";
        hub.sceneID = "hall";
        hub.myAvatar = me;

        // Only x varies. "1,5" is not accepted as a number, so Accept keeps the popup open, while
        // "2.5" is.
        CommRequest Invite(string x) => new()
        {
            type = "Meeting", from = "sara@x", to = "AGENT", userID = "me@x", sceneID = "hall", targetSceneID = "hall",
            invite = new invite { name = "<size=500%>Sara", sceneName = "Hall", message = "Desk 2" },
            position = new position { x = x, y = "0", z = "4" },
        };
        hub.dispatch["Meeting"](Invite("1,5"));
        Assert.True(popup.MeetingModal!.ActiveSelf);
        // The sender's angle brackets are removed, so "<size=500%>Sara" shows as harmless letters
        // and only the popup's own size tags remain.
        Assert.Equal("<size=80%>Invite for size=500%Sara Hall\n<size=60%>Desk 2", popup.inviteMessage!.Text);
        popup.Accept();
        Assert.True(popup.MeetingModal.ActiveSelf);

        hub.dispatch["Meeting"](Invite("2.5"));
        popup.Accept();
        Assert.False(popup.MeetingModal.ActiveSelf);
        Assert.Equal(new Vector3(2.5f, 0, 4), me.LocalPosition);
        Assert.True(cc.Enabled);

        // The invitee is the record's userID: an invitation for someone else opens nothing.
        var other = Invite("1");
        other.userID = "you@x";
        other.to = "me@x";
        hub.dispatch["Meeting"](other);
        Assert.False(popup.MeetingModal.ActiveSelf);
    }
}
