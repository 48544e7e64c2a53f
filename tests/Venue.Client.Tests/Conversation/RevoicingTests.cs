/*
 * Checks how a receiving client treats a contact's text: spoken by the local server and played
 * from the sender's avatar, or shown in silence. `ReceiverAsync` builds the client with the sender
 * already listed, `SenderAvatar` supplies a face and an animator, and `TextFrom` forms the message
 * that goes straight into the hub's handler. No socket carries the message, but the request for
 * the voice does go to the server. The first test follows the whole way through sound, lips and
 * animation, the second the cases that end with text alone.
 */
using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Templates;
using Venue.Client.Tests.Core;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.Models;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using Venue.Server.Api;
using Venue.Server.Content;

namespace Venue.Client.Tests.Conversation;

/// <summary>
/// A contact's chat text re-voiced on the receiving client: the local server speaks it in the sender's voice, the
/// client shows it, plays it from the sender's avatar with moving lips and holds "Talking" for the words.
/// </summary>
public sealed class RevoicingTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;
    public RevoicingTests(LocalServerFixture server) => _server = server;

    /// <summary>
    /// Three words, so at a quarter second a word "Talking" should hold for 0.75 s.
    /// </summary>
    const string Text = "hello there friend";

    sealed record Receiver(ClientWorld World, WSClient Hub, ChatHandler Chat, ChatPanelRefrences PanelOfSender) : IDisposable
    {
        public void Dispose()
        {
            // The permissions controller is held in a static that outlives the world, so it is
            // cleared here to keep one test's scene rules out of the next.
            PermissionsController.instance = null;
            World.Dispose();
        }
    }

    // The receiving client, signed in as B, with A listed in its contacts.
    async Task<(Receiver R, LinkedVisitor Sender)> ReceiverAsync()
    {
        var a = await _server.LinkSignInAsync(0);
        var b = await _server.LinkSignInAsync(1);
        var w = new ClientWorld(_server.Server.BaseUrl);
        // The token is static and belongs to B, since it is the receiving client that asks the
        // server for the voice.
        LoginTokenController.sessionToken = b.Token;
        HandleButtons.Instance = null;
        var canvas = new Node("Canvas");
        canvas.AddComponent<Venue.Engine.UI.Canvas>();
        canvas.AddComponent<RectTransform>();
        var hud = canvas.AddComponent<HandleButtons>();
        var chat = ChatPanels.Build(canvas, hud);
        // Starts without scene permissions, so that voice cloning is refused only where a test
        // adds a controller that forbids it.
        PermissionsController.instance = null;
        var hub = new Node("Hub").AddComponent<WSClient>();
        hub.chat = chat;
        w.Runtime.Step(1);
        hub.UserID = b.User;
        // Lists the sender by hand, as an Enter from the socket would, because the panel read in
        // the next step exists only for a listed contact.
        chat.AddRemoveForChat(new CommRequest { type = "Enter", userID = a.User, username = a.Name }, true);
        return (new Receiver(w, hub, chat, chat.inLoading[a.User].Panel.GetComponent<ChatPanelRefrences>()!), a);
    }

    // The sender's avatar as the server serves it (face with mouth shapes, the avatars' controller), named as the hub names avatars.
    static (Node Avatar, Animator Animator, SkinnedMeshRenderer Face) SenderAvatar(string userId)
    {
        var look = DemoAvatars.All[0];
        var avatar = ModelImporter.Import(DemoAvatars.Model(look, vr: false), look.Id).Instantiate();
        // The name links a message to its speaker: the client finds the avatar through the name
        // derived from the sender's user ID.
        avatar.Name = WSClient.getNameFromUserID(userId);
        var animator = avatar.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(AvatarAnimatorController.Json());
        var face = avatar.SelfAndDescendants().First(n => n.Name == "Face").GetComponent<SkinnedMeshRenderer>()!;
        return (avatar, animator, face);
    }

    static List<string> Bubbles(ChatPanelRefrences panel) =>
        panel.contentPanel!.Children.Select(n => n.GetComponent<ChatInternalComponents>()?.messageBox?.Text).OfType<string>().ToList();

    /// <summary>
    /// An empty subtype with no user type is the form that gets re-voiced. The second test changes
    /// one property of it, or its surroundings, for each exception.
    /// </summary>
    static CommRequest TextFrom(LinkedVisitor sender, string to, string text = Text) =>
        new() { type = "Chat", subtype = "", userID = sender.User, username = sender.Name, to = to, chatMessage = text };

    [SkippableFact]
    public async Task A_text_is_spoken_in_the_senders_voice_from_their_avatar_with_moving_lips_and_talking_a_quarter_second_a_word()
    {
        Skip.IfNot(SpeechTools.CanSpeak, "the speech program (espeak-ng) is not installed");
        var (r, a) = await ReceiverAsync();
        using var _ = r;
        var w = r.World;
        var (avatar, animator, face) = SenderAvatar(a.User);
        w.Runtime.Step(2);

        r.Hub.handleChatMessage(TextFrom(a, r.Hub.UserID));
        // The text waits for its voice: nothing is shown before the server has spoken it.
        Assert.Empty(Bubbles(r.PanelOfSender));
        Assert.True(w.StepUntil(() => Bubbles(r.PanelOfSender).Count > 0, 20), "the re-voiced text is shown");
        Assert.Equal([Text], Bubbles(r.PanelOfSender));
        Assert.True(r.Chat.notification!.Node.ActiveSelf, "the toast announces it");
        Assert.Same(avatar, r.Chat.avatarForLipsync);

        // Showing the text and starting the voice are separate steps, so they are awaited one
        // after the other: "Talking" is set once the sound has been downloaded.
        Assert.True(w.StepUntil(() => animator.GetBool("Talking"), 20), "the voice is downloaded and \"Talking\" set");
        var lips = avatar.GetComponent<LipSyncManager>()!;
        Assert.True(lips.IsSpeaking);
        Assert.True(lips.SalsaAudioClip!.Length > 0.5f, $"the spoken clip lasts {lips.SalsaAudioClip.Length} s");
        Assert.True(avatar.GetComponent<AudioSource>()!.IsPlaying, "the voice plays from the sender's avatar");

        // Three words: "Talking" holds 0.75 s; the mouth opens while the voice is loud, the avatar talks.
        float mouth = 0;
        // 40 frames are about 0.67 s at 60 frames a second, just inside the 0.75 s, so "Talking"
        // must still be set after the loop. The further 0.1 s leads to about 0.77 s, where it must
        // be cleared.
        for (int i = 0; i < 40; i++)
        {
            w.Runtime.Step(1);
            // The mouth shapes come first in the list and the others last, so the range stops
            // before those. The largest weight over all frames is kept, because the mouth may be
            // closed in any single one.
            mouth = Math.Max(mouth, Enumerable.Range(0, AvatarBuilder.BlendShapes.Length - AvatarBuilder.NonMouthBlendShapes).Max(face.GetBlendShapeWeight));
        }
        Assert.True(mouth > 0, "no mouth shape opened");
        Assert.Equal("Talking", animator.CurrentStateName);
        Assert.True(animator.GetBool("Talking"));
        w.Runtime.StepSecondsOf(0.1f);
        Assert.False(animator.GetBool("Talking"), "\"Talking\" is cleared after 0.25 s a word");
        // The flag is cleared before the animator has left its state, so the state is checked half
        // a second later.
        w.Runtime.StepSecondsOf(0.5f);
        Assert.NotEqual("Talking", animator.CurrentStateName);
    }

    /// <summary>
    /// The reasons for silence: the first three prevent the re-voicing, while in the last one there
    /// is no avatar to speak from.
    /// </summary>
    public enum Plain { SentByAnEditor, CloningNotAllowed, RefusedByTheServer, SenderWithoutAvatar }

    [Theory]
    [InlineData(Plain.SentByAnEditor)]
    [InlineData(Plain.CloningNotAllowed)]
    [InlineData(Plain.RefusedByTheServer)]
    [InlineData(Plain.SenderWithoutAvatar)]
    public async Task A_text_that_is_not_re_voiced_or_has_no_avatar_to_speak_is_shown_without_sound(Plain why)
    {
        var (r, a) = await ReceiverAsync();
        using var _ = r;
        var w = r.World;
        Node? avatar = why == Plain.SenderWithoutAvatar ? null : SenderAvatar(a.User).Avatar;
        var message = TextFrom(a, r.Hub.UserID);
        switch (why)
        {
            case Plain.SentByAnEditor: message.userType = "editor"; break;
            case Plain.CloningNotAllowed:
                var scene = new sceneResponse();
                scene.permissions.settings.voiceCloning.notAllowed = true;
                // The rule must be in place before the message is handled, since a text arriving
                // without it would be sent for re-voicing.
                new Node("Permissions").AddComponent<PermissionsController>().sceneResponse = scene;
                break;
            // The server speaks for no one: it refuses a text without a speaker.
            case Plain.RefusedByTheServer: message.userID = ""; break;
        }
        w.Runtime.Step(1);
        r.Hub.handleChatMessage(message);
        Assert.True(w.StepUntil(() => Bubbles(r.PanelOfSender).Count > 0, 20), "the text is shown");
        // Waits another second after the text appears, so that a late voice or a second bubble
        // would be caught by the checks below.
        w.Runtime.StepSecondsOf(1f);
        Assert.Equal([Text], Bubbles(r.PanelOfSender));
        // The lip-sync component is not part of the prepared avatar; it appears when a voice is
        // played. Finding none, even on inactive nodes, shows that nothing was spoken.
        Assert.Null(w.Runtime.FindObjectOfType<LipSyncManager>(includeInactive: true));
        if (avatar != null) Assert.False(avatar.GetComponent<Animator>()!.GetBool("Talking"));
    }
}
