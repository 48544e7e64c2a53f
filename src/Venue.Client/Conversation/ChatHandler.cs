/*
 * Keeps one list entry and one hidden chat panel per contact and routes incoming messages to them.
 * AddRemoveForChat builds or destroys the pair, and contactButtons maps the entry to its panel.
 * HandleChatMessage finds the entry by username; plain text may go through GetVoiceFromText first,
 * which rewrites the message and passes it back to HandleChatMessage. Shown messages raise the
 * toast and the dot, and queue an action that opens the panel at the next toast press. Audio
 * messages also make the sender's avatar speak.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Conversation;

/// <summary>Request of a text spoken in a user's voice.</summary>
public sealed class CloneVoiceRequst
{
    /// <summary>
    /// uuid carries the user ID of the message's sender, whose voice is asked for.
    /// </summary>
    public string uuid = "";
    public string text = "";
}

/// <summary>
/// Only a responseCode of 200 counts as success, and of the data only url is used, as the address
/// of the spoken clip.
/// </summary>
public sealed class CloneVoiceResponse
{
    public string? messageStatus, responseDescription, timestamp;
    public CloneResponseData data = new();
    public int responseCode;
}

public sealed class CloneResponseData
{
    public string? Message, TimeStamp, url;
}

/// <summary>
/// The contact list of the users present and the agents who wrote, one private chat panel per contact,
/// incoming messages with the toast and the HUD dot, re-voicing in the sender's voice, and teleport to a contact.
/// </summary>
public sealed class ChatHandler : Component
{
    /// <summary>
    /// ws is the hub handed in by SetWSClient; methods that need a hub fall back to
    /// WSClient.instance while it is null.
    /// </summary>
    public WSClient? ws, wSClient;
    public HandleButtons? handleButtons;
    public Node? contactsPanel, contactsContent, contactButton;
    public Label? contactsCount;
    public InputField? searchField;
    public Node? chatPanel, chatpanelcreated;
    public Node? canvasInteractable;
    /// <summary>
    /// Maps a contact's list entry to its chat panel. The entry's node name is the username, and
    /// messages and removals are matched by it.
    /// </summary>
    public readonly Dictionary<Node, Node> contactButtons = new();
    /// <summary>
    /// Maps a user ID to its entry and panel. An id stays here until the contact is removed, not
    /// just while loading, which is how Add turns a repeated arrival away.
    /// </summary>
    public readonly Dictionary<string, (Node Entry, Node Panel)> inLoading = new(StringComparer.Ordinal);
    public NotificationInternalComponents? notification;
    /// <summary>
    /// Set just before DownloadAudio is started, which reads it once the clip has arrived.
    /// </summary>
    public Node? avatarForLipsync;

    /// <summary>
    /// One action per announced message since the last toast press: three messages from two
    /// contacts queue three opens over two panels.
    /// </summary>
    readonly List<Action> _toastActions = new();

    protected override void Start()
    {
        wSClient = WSClient.instance;
        handleButtons = HandleButtons.Instance;
        searchField?.OnValueChanged.AddListener(SearchAndFilter);
        if (notification?.GetComponent<Button>() is { } toast) toast.OnClick.AddListener(OnToastPressed);
    }

    protected override void Update() => UpdateCount();

    public void SetWSClient(WSClient hub)
    {
        ws = hub;
        // Clearing the ids lets Add accept users it already knew; the pairs in contactButtons are
        // left as they are.
        inLoading.Clear();
    }

    IEnumerable<ChatPanelRefrences> Panels() =>
        contactButtons.Values.Where(p => p.IsAlive()).Select(p => p.GetComponent<ChatPanelRefrences>()).OfType<ChatPanelRefrences>();

    public void AddRemoveForChat(CommRequest c, bool b)
    {
        var id = c?.userID ?? "";
        try
        {
            // A null request ends in the empty catch below, so it is ignored without a log line.
            ArgumentNullException.ThrowIfNull(c);
            if (b) Add(c); else Remove(c);
        }
        catch (ArgumentNullException)
        {
        }
        catch (KeyNotFoundException e)
        {
            DebugController.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, b ? "Error while adding user {0}: {1}" : "Error while removing user {0}: {1}", id, e.Message));
            DebugController.LogError("AddRemoveForChat failed due to a missing key: " + e.Message);
        }
        catch (Exception e)
        {
            DebugController.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, b ? "Error while adding user {0}: {1}" : "Error while removing user {0}: {1}", id, e.Message));
            DebugController.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unexpected error in AddRemoveForChat: {0}", e.Message));
        }
    }

    void Add(CommRequest c)
    {
        if (inLoading.ContainsKey(c.userID ?? ""))
        {
            DebugController.Log("User " + c.userID + " is already being loaded; skipping addition.");
            return;
        }
        var pair = OnContactAdded(c);
        // Null means the pair could not be built. The id is then not recorded, so a later arrival
        // of the same user is tried again.
        if (pair == null)
        {
            DebugController.LogWarning("OnContactAdded returned null for user " + c.userID);
            return;
        }
        DebugController.Log("Adding user " + c.userID + " to chat collection.");
        inLoading[c.userID ?? ""] = pair.Value;
        // Renamed from the user ID to the username: Remove, HandleChatMessage and SearchAndFilter
        // compare this name, so changing it cuts the contact off from all three.
        pair.Value.Entry.Name = c.username ?? "";
        contactButtons[pair.Value.Entry] = pair.Value.Panel;
        UpdateCount();
    }

    (Node Entry, Node Panel)? OnContactAdded(CommRequest c)
    {
        try
        {
            if (contactButton == null || contactsContent == null || chatPanel == null) return null;
            var entry = Runtime.Instantiate(contactButton, contactsContent);
            entry.Name = c.userID ?? "";
            entry.SetActive(true);
            // Thrown into the catch of this method, which logs it and returns null, so a bad
            // template costs one contact and not the whole list.
            var parts = entry.GetComponent<ContactInternalComponents>() ?? throw new InvalidOperationException("the contact template has no parts");
            SetText(parts.userName, c.username);
            SetText(parts.type, c.userType);
            SetText(parts.OrgName, c.orgName);
            SetText(parts.Designation, c.designation);
            parts.userID = c.userID ?? "";
            // The handlers below hold the same request object, not a copy, so they read its fields
            // as they are at the time of the press.
            var record = c;
            parts.teleportButton?.OnClick.AddListener(() => TeleportToUser(record));
            if (parts.inviteButton is { } invite) invite.OnClick.AddListener(() => InviteUser(record, invite));

            var panel = Runtime.Instantiate(chatPanel, Node);
            chatpanelcreated = panel;
            if (parts.userImage != null && !string.IsNullOrEmpty(c.userpic)) StartRoutine(Picture(c.userpic, parts.userImage));
            parts.messageButton?.OnClick.AddListener(() =>
            {
                OpenPanel(panel, entry, record);
                handleButtons?.notificationDot?.Node.SetActive(false);
            });
            // A new panel stays hidden until the message button or the toast opens it.
            panel.SetActive(false);
            canvasInteractable?.SetActive(false);
            var refs = panel.GetComponent<ChatPanelRefrences>();
            // The title is found by position: the template's third child must be its label, or the
            // panel gets no title.
            if (panel.ChildCount > 2 && panel.GetChild(2).GetComponent<Label>() is { } title)
            {
                title.RichText = false;
                title.Text = c.username ?? "";
            }
            if (refs != null)
            {
                // Bound to the entry's record from the start, so a first message already carries the sender's name.
                refs.c = c;
                var hub = ws ?? WSClient.instance;
                if (refs.myImage != null && hub != null && hub.avtarImageUrl.Length > 0) StartRoutine(Picture(hub.avtarImageUrl, refs.myImage));
                if (refs.profilePic != null && !string.IsNullOrEmpty(c.userpic)) StartRoutine(Picture(c.userpic, refs.profilePic));
            }
            UpdateCount();
            // The type is compared exactly, and only "Agent" loses the teleport and invite
            // buttons.
            if (c.userType == "Agent")
            {
                parts.teleportButton?.Node.SetActive(false);
                // An agent attends from the agent side, not from a place an invitation could bring it to.
                parts.inviteButton?.Node.SetActive(false);
            }
            return (entry, panel);
        }
        catch (Exception e)
        {
            DebugController.LogWarning("Error while adding user " + c.userID + ": " + e.Message);
            return null;
        }
    }

    static void SetText(Label? label, string? text)
    {
        if (label == null) return;
        // Names come from peers: shown as typed.
        label.RichText = false;
        label.Text = text ?? "";
    }

    static IEnumerator Picture(string url, Image picture)
    {
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        // The image may have been destroyed during the download, so it is checked before the
        // sprite is set; a failed download keeps the old picture.
        if (web.Result == WebResult.Success && web.Texture != null && picture.IsAlive()) picture.Sprite = new Sprite(web.Texture);
    }

    void Remove(CommRequest c)
    {
        // The entry is looked up by username, the id below by userID, so a removal request needs
        // both to clear a contact fully.
        var entry = contactButtons.Keys.FirstOrDefault(k => k.IsAlive() && k.Name == (c.username ?? ""));
        if (entry != null)
        {
            var panel = contactButtons[entry];
            contactButtons.Remove(entry);
            if (panel.IsAlive()) Runtime.Destroy(panel);
            // Counted at once, not at the end of the frame.
            entry.SetParent(null);
            Runtime.Destroy(entry);
        }
        // Done even when no entry was found; an id left behind would make Add skip this user's
        // next arrival.
        inLoading.Remove(c.userID ?? "");
        UpdateCount();
    }

    void OpenPanel(Node panel, Node entry, CommRequest c)
    {
        var refs = panel.GetComponent<ChatPanelRefrences>();
        // The panel gets its hub before SetDelegates is called on it.
        if (refs != null) refs.ws = ws ?? WSClient.instance;
        panel.SetActive(true);
        canvasInteractable?.SetActive(true);
        refs?.SetDelegates(c);
        if (refs != null) refs.contact = entry;
        contactsPanel?.SetActive(false);
        // One conversation is shown at a time: the other panels are hidden, told apart by
        // reference and not by name.
        foreach (var other in contactButtons.Values)
            if (other.IsAlive() && !ReferenceEquals(other, panel)) other.SetActive(false);
    }

    /// <summary>A chat message addressed to this user.</summary>
    public void HandleChatMessage(CommRequest c)
    {
        if (c == null) return;
        // Runs over a copy, so a change to the contacts while a message is handled does not break
        // the loop. A message whose username has no entry is dropped.
        foreach (var pair in contactButtons.ToList())
        {
            if (!pair.Key.IsAlive() || pair.Key.Name != (c.username ?? "")) continue;
            var refs = pair.Value.GetComponent<ChatPanelRefrences>();
            if (refs == null) continue;
            switch (c.subtype ?? "")
            {
                case "":
                    var settings = PermissionsController.instance?.sceneResponse?.permissions?.settings;
                    // The text is shown at once for an "editor" sender or where the scene forbids
                    // voice cloning. Otherwise, also when the settings are missing, it appears
                    // only after GetVoiceFromText has come back.
                    if (c.userType == "editor" || settings?.voiceCloning?.notAllowed == true) ShowAndAnnounce(c, refs);
                    else StartRoutine(GetVoiceFromText(c));
                    break;
                case "Audio_Converted":
                    ShowAndAnnounce(c, refs);
                    avatarForLipsync = Runtime.Find(WSClient.getNameFromUserID(c.userID ?? ""));
                    // The message is already shown by now; without an avatar of that name in the
                    // scene it simply stays silent.
                    if (avatarForLipsync != null) StartRoutine(DownloadAudio(c.booth ?? "", c));
                    break;
                case "Audio":
                    ShowAndAnnounce(c, refs);
                    avatarForLipsync = Runtime.Find(WSClient.getNameFromUserID(c.userID ?? ""));
                    if (avatarForLipsync != null)
                        StartRoutine(DownloadAudio(Configurations.Join(Configurations.baseURL, "API/core/download?type=FILE&path=" + Uri.EscapeDataString(c.source ?? "")), c));
                    break;
            }
        }
    }

    void ShowAndAnnounce(CommRequest c, ChatPanelRefrences refs)
    {
        refs.OnRecieve(c.chatMessage, false);
        OnNotificationRecieved(c, refs);
    }

    public void OnNotificationRecieved(CommRequest c, ChatPanelRefrences chatBox)
    {
        chatBox.ws = ws ?? WSClient.instance;
        chatBox.SetDelegates(c);
        if (handleButtons?.notificationDot is { } dot)
        {
            dot.Node.SetActive(true);
            dot.GetComponent<AudioSource>()?.Play();
        }
        if (notification == null) return;
        // Reuses the sprite the contact's panel already has, so the toast needs no download of its
        // own.
        if (notification.userImage != null && chatBox.profilePic != null) notification.userImage.Sprite = chatBox.profilePic.Sprite;
        SetText(notification.userName, chatBox.userName?.Text ?? c.username);
        SetText(notification.message, c.chatMessage);
        notification.Node.SetActive(true);
        var panel = chatBox;
        _toastActions.Add(() => OpenFromToast(panel));
    }

    /// <summary>The toast's press: opens every panel announced since the last press.</summary>
    public void OnToastPressed()
    {
        // The list is copied and emptied before the actions run, so one queued meanwhile waits for
        // the next press and none runs twice.
        var actions = _toastActions.ToList();
        _toastActions.Clear();
        foreach (var open in actions) open();
    }

    void OpenFromToast(ChatPanelRefrences panel)
    {
        if (handleButtons != null) handleButtons.checkIfChatOpen = true;
        handleButtons?.notificationDot?.Node.SetActive(false);
        contactsPanel?.SetActive(false);
        notification?.Node.SetActive(false);
        // The contact may have left between the message and the press; the dot and the toast are
        // cleared above in either case.
        if (!panel.IsAlive()) return;
        panel.Node.SetActive(true);
        canvasInteractable?.SetActive(true);
        panel.SetVerticalLayoutScroll(0);
        if (notification != null) notification.Invoke(notification.HideSelf, 3f);
    }

    IEnumerator GetVoiceFromText(CommRequest c)
    {
        var body = new CloneVoiceRequst { uuid = c.userID ?? "", text = c.chatMessage ?? "" };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("getClonedVoice"), body, r => reply = r);
        if (reply != null && Json.TryFromJson<CloneVoiceResponse>(reply.text, out var answer) && answer.responseCode == 200)
        {
            // The same message goes round again as "Audio_Converted", with the clip's address in
            // booth, and is then shown and spoken.
            c.subtype = "Audio_Converted";
            c.booth = answer.data?.url ?? "";
        }
        else
        {
            c.subtype = "";
            // Marking the sender as "editor" makes the second pass show the plain text. With the
            // subtype alone reset, the message would be sent for conversion again and again.
            c.userType = "editor";
        }
        HandleChatMessage(c);
    }

    IEnumerator DownloadAudio(string url, CommRequest c)
    {
        using var web = WebRequest.GetAudioClip(url);
        web.SetRequestHeader("token", LoginTokenController.sessionToken ?? "");
        yield return web.Send();
        if (web.Result != WebResult.Success || web.AudioClip == null) yield break;
        // Held in a local so that the clip, the lips and the animation all go to one avatar during
        // this start.
        var avatar = avatarForLipsync;
        if (!avatar.IsAlive()) yield break;
        var lips = avatar!.GetComponentInChildren<LipSyncManager>(includeInactive: true) ?? avatar.AddComponent<LipSyncManager>();
        lips.CharacterForSalsa = avatar;
        lips.SalsaAudioClip = web.AudioClip;
        lips.StartSpeaking();
        avatar.GetComponentInChildren<Animator>()?.SetBool("Talking", true);
        int words = (c.chatMessage ?? "").Split(' ').Length;
        // There is a quarter of a second of talking per word, whatever the clip's length: 8 words
        // give 2 s. An empty message still splits into one part and gives 0.25 s.
        yield return Wait.Seconds(0.25f * words);
        if (avatarForLipsync.IsAlive()) avatarForLipsync!.GetComponentInChildren<Animator>()?.SetBool("Talking", false);
    }

    public const string InviteSentText = "Sent";
    public const float InviteSentSeconds = 3f;

    /// <summary>Invites the contact to the own avatar; the button says the invitation went for a moment.</summary>
    void InviteUser(CommRequest c, Button button)
    {
        var hub = ws ?? WSClient.instance;
        if (hub == null || string.IsNullOrEmpty(c.userID)) return;
        hub.SendInvite(c.userID, WSClient.InviteMessage);
        // The invitation has gone out by now; a button without a label just gives no sign of it.
        if (button.Node.GetComponentInChildren<Label>(includeInactive: true) is not { } caption) return;
        var shown = caption.Text;
        caption.Text = InviteSentText;
        // Disabled while it reads "Sent"; a second press would store that word as the caption to
        // restore.
        button.Interactable = false;
        Invoke(() =>
        {
            // The contact can be removed within the 3 s, taking the button with it.
            if (!button.IsAlive()) return;
            caption.Text = shown;
            button.Interactable = true;
        }, InviteSentSeconds);
    }

    void TeleportToUser(CommRequest c)
    {
        var target = Runtime.Find(WSClient.getNameFromUserID(c.userID ?? ""));
        var me = (ws ?? WSClient.instance)?.myAvatar;
        if (target == null || !me.IsAlive()) return;
        var controller = me!.GetComponent<CharacterController>();
        // The controller is off while the position is set, so that it does not hold the avatar at
        // its old place, and it comes back 0.4 s later.
        if (controller != null) controller.Enabled = false;
        // The avatar lands one unit aside on x and on z, about 1.4 away in world axes, so the two
        // do not stand inside each other.
        me.Position = target.Position + new Vector3(1, 0, 1);
        me.Rotation = Quaternion.Identity;
        if (controller != null) Invoke(() => { if (controller.IsAlive()) controller.Enabled = true; }, 0.4f);
        Runtime.FindObjectOfType<StarterAssetsInputs>()?.RelayMessages();
    }

    public void SearchAndFilter(string value)
    {
        if (contactsContent == null) return;
        // An empty search shows every entry again; otherwise a part of the name is enough, in any
        // case: "an" keeps "Anna" and "Dan".
        var v = (value ?? "").ToLowerInvariant();
        foreach (var entry in contactsContent.Children.ToList())
            entry.SetActive(v.Length == 0 || entry.Name.ToLowerInvariant().Contains(v, StringComparison.Ordinal));
    }

    public void KeyboardSettingForAndroid()
    {
        // This changes the panel template, so the size reaches panels created from it afterwards.
        if (chatPanel?.GetComponent<ChatPanelRefrences>()?.inputField?.TextComponent is { } text) text.FontSize = 26;
    }

    /// <summary>Hides every registered panel.</summary>
    public void DisableChatPanels()
    {
        foreach (var panel in contactButtons.Values)
            if (panel.IsAlive()) panel.SetActive(false);
        canvasInteractable?.SetActive(false);
    }

    /// <summary>The first shown chat panel (the host keyboard types into it).</summary>
    public ChatPanelRefrences? FirstOpenPanel() => Panels().FirstOrDefault(p => p.Node.ActiveInHierarchy);

    void UpdateCount()
    {
        // Counted from the children of the list and not from contactButtons, which is why Remove
        // detaches an entry before destroying it.
        if (contactsCount != null && contactsContent != null) contactsCount.Text = "(" + contactsContent.ChildCount + ")";
    }
}
