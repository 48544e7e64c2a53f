/*
 * Builds the node tree for chat in code and hands its parts to one ChatHandler. Build adds the
 * handler first; each private builder then makes one piece and stores references either on the
 * handler or on a small component attached to the piece. The pieces start inactive, so other code
 * has to activate them before they show. Row templates hang beside the scroll content, not inside
 * it, so the layout column does not place them. Positions and sizes are fixed numbers that depend
 * on one another across methods, so a change to one often needs a matching change elsewhere.
 */
using System.Numerics;
using Venue.Client.Conversation;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The HUD's chat: the contact list with its search, the chat panel template with its bubbles, the toast,
/// and the dot on the contacts button.
/// </summary>
public static class ChatPanels
{
    /// <summary>
    /// Bubble background colours: Sent goes to the right-hand template and Received to the
    /// left-hand one. Received also backs the contact entries, so changing it recolours both.
    /// </summary>
    static readonly Color Sent = new(0.09f, 0.36f, 0.62f, 1f);
    static readonly Color Received = new(0.22f, 0.25f, 0.32f, 1f);

    /// <summary>
    /// Makes a new tree on each call without looking for an earlier one, and also writes to the
    /// given HUD object. The handler's fields are filled after the component is added, so code that
    /// runs at the moment of adding sees only their starting values.
    /// </summary>
    public static ChatHandler Build(Node hudRoot, HandleButtons hud)
    {
        var root = Ui.Fill(hudRoot, "Chat");
        var handler = root.AddComponent<ChatHandler>();

        // Uses the same anchor, position and size as ChatPanel in BuildChatPanel, so the two cover
        // the same area. Move or resize them together.
        handler.canvasInteractable = Ui.Rect(root, "CanvasInteractable", new Vector2(1f, 0.5f), new Vector2(-330, 40), new Vector2(620, 700));
        handler.canvasInteractable.SetActive(false);

        BuildContacts(root, handler);
        handler.chatPanel = BuildChatPanel(root);
        handler.notification = BuildToast(root);

        // A HUD without an avatar button gets no dot, and hud.notificationDot keeps the value it
        // had. Code that uses the dot must allow for that.
        if (hud.btnAvatar != null)
        {
            hud.btnAvatar.Node.SetActive(true);
            var dot = Ui.Rect(hud.btnAvatar.Node, "NotificationDot", new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(18, 18));
            hud.notificationDot = Ui.Panel(dot, Ui.Danger);
            // The dot overlaps the button's corner, so it must not catch clicks meant for the
            // button.
            hud.notificationDot.RaycastTarget = false;
            // The chime's audio source sits on the dot's own node, so it becomes active and
            // inactive together with the dot.
            dot.AddComponent<AudioSource>().Clip = Chime();
            dot.SetActive(false);
        }
        return handler;
    }

    static void BuildContacts(Node root, ChatHandler handler)
    {
        var panel = Ui.Rect(root, "ContactsPanel", new Vector2(1f, 0.5f), new Vector2(-280, 40), new Vector2(520, 600));
        Ui.Panel(panel, Ui.Shade);
        Ui.Text(panel, "Title", "Contacts", 30, new Vector2(0.5f, 1f), new Vector2(-80, -34), new Vector2(300, 50), Ui.Paper, HorizontalAlignment.Left);
        handler.contactsCount = Ui.Text(panel, "Count", "(0)", 26, new Vector2(1f, 1f), new Vector2(-60, -34), new Vector2(100, 50), Ui.Paper);
        handler.searchField = Ui.Input(panel, "SearchField", "Search", ContentType.Standard, new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(480, 46));
        // Only the content node is needed here, because rows are added to it. The chat panel, by
        // contrast, also keeps its ScrollRect.
        var view = Scroll(panel, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(500, 480), out var content);
        _ = view;
        handler.contactsContent = content;
        // The template is a child of the panel, not of the content, so it takes no slot in the
        // list and clearing the content leaves it alone.
        handler.contactButton = BuildContactEntry(panel);
        handler.contactsPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// The width of 480 must fit the 500-wide list, because the column does not resize its
    /// children. With 76-high entries, 8 spacing and 8 top padding, five entries end at 8 + 5 * 76
    /// + 4 * 8 = 420, so five fit whole in the 480-high view.
    /// </summary>
    static Node BuildContactEntry(Node parent)
    {
        var entry = Ui.Rect(parent, "ContactTemplate", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(480, 76));
        Ui.Panel(entry, Received);
        var parts = entry.AddComponent<ContactInternalComponents>();
        var pic = Ui.Rect(entry, "UserImage", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(56, 56));
        parts.userImage = Ui.Panel(pic, Ui.Paper);
        parts.userName = Ui.Text(entry, "UserName", "", 24, new Vector2(0f, 0.5f), new Vector2(155, 14), new Vector2(170, 34), Ui.Paper, HorizontalAlignment.Left);
        parts.type = Ui.Text(entry, "Type", "", 16, new Vector2(0f, 0.5f), new Vector2(155, -16), new Vector2(170, 24), new Color(0.75f, 0.78f, 0.85f, 1f), HorizontalAlignment.Left);
        // These two texts have zero size, so they carry their strings with the entry without
        // taking up visible room.
        parts.OrgName = Ui.Text(entry, "OrgName", "", 1, new Vector2(0f, 0f), Vector2.Zero, Vector2.Zero);
        parts.Designation = Ui.Text(entry, "Designation", "", 1, new Vector2(0f, 0f), Vector2.Zero, Vector2.Zero);
        // The three buttons are spaced from the right edge by hand: centres at 205, 120 and 40
        // with widths 80, 80 and 70 leave gaps of 5. Widening one means shifting its neighbours.
        parts.inviteButton = Ui.Button(entry, "InviteButton", "Invite", new Vector2(1f, 0.5f), new Vector2(-205, 0), new Vector2(80, 44));
        parts.messageButton = Ui.Button(entry, "MessageButton", "Chat", new Vector2(1f, 0.5f), new Vector2(-120, 0), new Vector2(80, 44));
        parts.teleportButton = Ui.Button(entry, "TeleportButton", "Go to", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(70, 44), new Color(0.2f, 0.5f, 0.3f, 1f));
        entry.SetActive(false);
        return entry;
    }

    /// <summary>
    /// Everything a conversation needs is reachable through the ChatPanelRefrences component on the
    /// returned node. The three message templates travel inside the panel, so they come along
    /// wherever it goes.
    /// </summary>
    static Node BuildChatPanel(Node root)
    {
        var panel = Ui.Rect(root, "ChatPanel", new Vector2(1f, 0.5f), new Vector2(-330, 40), new Vector2(620, 700));
        Ui.Panel(panel, Ui.Shade);
        var refs = panel.AddComponent<ChatPanelRefrences>();
        // The title is the panel's third child: the pictures come first.
        refs.profilePic = Ui.Panel(Ui.Rect(panel, "ProfilePic", new Vector2(0f, 1f), new Vector2(110, -40), new Vector2(52, 52)), Ui.Paper);
        refs.myImage = Ui.Panel(Ui.Rect(panel, "MyImage", new Vector2(0f, 1f), new Vector2(-200, 0), new Vector2(40, 40)), Ui.Paper);
        // This picture starts hidden and is placed beyond the panel's left edge, so it is no part
        // of the visible layout; it is there for code that holds the reference.
        refs.myImage.Node.SetActive(false);
        refs.userName = Ui.Text(panel, "Title", "", 30, new Vector2(0.5f, 1f), new Vector2(40, -40), new Vector2(380, 50), Ui.Paper, HorizontalAlignment.Left);
        // With rich text off, a name containing tags is shown character by character instead of
        // being read as formatting.
        refs.userName.RichText = false;
        refs.backButton = Ui.Button(panel, "BackButton", "<", new Vector2(0f, 1f), new Vector2(44, -40), new Vector2(56, 52));
        refs.scrollRect = Scroll(panel, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(600, 540), out var content).GetComponent<ScrollRect>();
        refs.contentPanel = content;
        refs.inputField = Ui.Input(panel, "InputField", "Type a message", ContentType.Standard, new Vector2(0f, 0f), new Vector2(230, 42), new Vector2(430, 56));
        refs.sendButton = Ui.Button(panel, "SendButton", "Send", new Vector2(1f, 0f), new Vector2(-130, 42), new Vector2(100, 56));
        refs.micButton = Ui.Button(panel, "MicButton", "Mic", new Vector2(1f, 0f), new Vector2(-40, 42), new Vector2(64, 56));
        // Shares the exact place and size of MicButton, so the two are meant to be swapped. Only
        // one should be active at a time, and the plain one starts out.
        refs.MicRedButton = Ui.Button(panel, "MicRedButton", "Stop", new Vector2(1f, 0f), new Vector2(-40, 42), new Vector2(64, 56), Ui.Danger);
        refs.MicRedButton.Node.SetActive(false);
        panel.AddComponent<Audio>();
        var pulse = Ui.Rect(panel, "MicRecordIndicator", new Vector2(1f, 0f), new Vector2(-40, 42), new Vector2(40, 40));
        Ui.Panel(pulse, Ui.Danger).RaycastTarget = false;
        // The indicator is active but scaled to zero, so it is invisible until something scales it
        // up. It lies over the mic buttons, which is why its graphic ignores clicks.
        pulse.LocalScale = Vector3.Zero;
        refs.MicRecordIndicator.Add(pulse);

        var typing = Ui.Rect(panel, "TypingIndicator", new Vector2(0f, 0f), new Vector2(70, 95), new Vector2(90, 30));
        for (int i = 0; i < 3; i++)
        {
            // The offsets come out as 20, 44 and 68, leaving 10 units between the 14-wide dots.
            // They join the list from left to right, so the list order matches the order on
            // screen.
            var dot = Ui.Rect(typing, "Dot" + i, new Vector2(0f, 0.5f), new Vector2(20 + i * 24, 0), new Vector2(14, 14));
            Ui.Panel(dot, Ui.Paper).RaycastTarget = false;
            refs.typingIndicator.Add(dot);
        }
        refs.typingIndicatorParent = typing;
        typing.SetActive(false);

        refs.send_Template = Bubble(panel, "SendTemplate", Sent, right: true);
        refs.recieve_Template = Bubble(panel, "RecieveTemplate", Received, right: false);
        refs.BotNotification_Template = NoticeBubble(panel);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Both directions share one layout, mirrored by the flag. Positions are taken from the row's
    /// own side: a 470-wide box centred 295 units in covers 60 to 530 of the 580-wide row, which
    /// leaves the first 60 for the 44-wide picture centred at 30.
    /// </summary>
    static Node Bubble(Node parent, string name, Color color, bool right)
    {
        var row = Ui.Rect(parent, name, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(580, 104));
        var box = Ui.Rect(row, "Box", new Vector2(right ? 1f : 0f, 0.5f), new Vector2(right ? -295 : 295, 0), new Vector2(470, 96));
        Ui.Panel(box, color);
        var parts = row.AddComponent<ChatInternalComponents>();
        parts.userImage = Ui.Panel(Ui.Rect(row, "UserImage", new Vector2(right ? 1f : 0f, 1f), new Vector2(right ? -30 : 30, -30), new Vector2(44, 44)), Ui.Paper);
        parts.nameText = Ui.Text(box, "Name", "", 18, new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(440, 24), new Color(0.8f, 0.85f, 0.95f, 1f), HorizontalAlignment.Left);
        parts.messageBox = Ui.Text(box, "Message", "", 22, new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(440, 48), Ui.Paper, HorizontalAlignment.Left);
        // Message text is shown literally, so tags that someone types stay visible as plain
        // characters.
        parts.messageBox.RichText = false;
        parts.timeStamp = Ui.Text(box, "TimeStamp", "", 14, new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(440, 20), new Color(0.75f, 0.78f, 0.85f, 1f), HorizontalAlignment.Right);
        parts.connectAgentButton = Ui.Button(row, "ConnectAgent", "Talk to an agent", new Vector2(0f, 0f), new Vector2(120, -6), new Vector2(200, 34));
        // Both extra buttons exist in sent and received rows alike but start hidden, so code that
        // wants one must activate it on that row.
        parts.connectAgentButton.Node.SetActive(false);
        parts.botMuteButton = Ui.Button(row, "BotMute", "Mute", new Vector2(1f, 0f), new Vector2(-80, -6), new Vector2(90, 34));
        parts.botMuteButton.Node.SetActive(false);
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// Uses the same component type as the toast but fills only userImage and message. Code that
    /// handles both must not count on userName being set here.
    /// </summary>
    static Node NoticeBubble(Node parent)
    {
        var row = Ui.Rect(parent, "BotNotificationTemplate", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(580, 70));
        Ui.Panel(row, new Color(0.3f, 0.28f, 0.12f, 0.9f));
        var parts = row.AddComponent<NotificationInternalComponents>();
        parts.userImage = Ui.Panel(Ui.Rect(row, "UserImage", new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(44, 44)), Ui.Paper);
        parts.message = Ui.Text(row, "Message", "An agent can join this chat", 20, new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(480, 60), Ui.Paper, HorizontalAlignment.Left);
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// Returns the component instead of the node; callers reach the node through it to show or hide
    /// the toast.
    /// </summary>
    static NotificationInternalComponents BuildToast(Node root)
    {
        var toast = Ui.Rect(root, "ChatToast", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(520, 96));
        var bg = Ui.Panel(toast, new Color(0.09f, 0.2f, 0.36f, 0.95f));
        var button = toast.AddComponent<Button>();
        // The whole toast is one button and its background is the graphic that reacts. The picture
        // below ignores clicks so that they reach this background.
        button.TargetGraphic = bg;
        var parts = toast.AddComponent<NotificationInternalComponents>();
        parts.userImage = Ui.Panel(Ui.Rect(toast, "UserImage", new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(64, 64)), Ui.Paper);
        parts.userImage.RaycastTarget = false;
        parts.userName = Ui.Text(toast, "UserName", "", 24, new Vector2(0.5f, 1f), new Vector2(40, -24), new Vector2(400, 32), Ui.Paper, HorizontalAlignment.Left);
        parts.message = Ui.Text(toast, "Message", "", 20, new Vector2(0.5f, 0f), new Vector2(40, 30), new Vector2(400, 44), Ui.Paper, HorizontalAlignment.Left);
        toast.SetActive(false);
        return parts;
    }

    /// <summary>
    /// Nests view, viewport and content: the view holds the ScrollRect, the viewport clips, and the
    /// content grows with its rows. The caller gets the view back and the content through the out
    /// parameter.
    /// </summary>
    static Node Scroll(Node parent, Vector2 anchor, Vector2 position, Vector2 size, out Node content)
    {
        var view = Ui.Rect(parent, "Scroll View", anchor, position, size);
        var viewport = Ui.Fill(view, "Viewport");
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        Ui.Panel(viewport, new Color(0, 0, 0, 0.01f));
        content = new Node("Content", viewport);
        var rt = content.AddComponent<RectTransform>();
        // Anchored along the top edge with a top pivot, the content takes the viewport's width and
        // extends downwards as rows are added.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0, size.Y);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 8;
        column.PaddingTop = 8;
        column.ChildAlignment = Venue.Engine.UI.TextAnchor.UpperCenter;
        // Rows keep the size their template gave them; the column decides only where they go.
        column.ChildControlWidth = column.ChildControlHeight = false;
        column.ChildForceExpandWidth = column.ChildForceExpandHeight = false;
        // Replaces the starting height with the height the rows need, which gives the ScrollRect
        // its scrolling distance.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Content = rt;
        scroll.Horizontal = false;
        return view;
    }

    // A short two-tone chime made in code.
    static AudioClip Chime()
    {
        const int rate = 22050;
        // Integer division gives 5512 samples, a quarter of a second.
        var samples = new float[rate / 4];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            // The pitch changes at sample 2756, about 0.125 seconds in.
            float f = i < samples.Length / 2 ? 880f : 1320f;
            // The last factor fades the volume in a straight line, from 0.25 at the start through
            // 0.125 at the pitch change to almost nothing, so the sound does not stop abruptly.
            samples[i] = 0.25f * MathF.Sin(2 * MathF.PI * f * t) * (1f - i / (float)samples.Length);
        }
        return AudioClip.FromSamples("ChatChime", samples, 1, rate);
    }
}
