/*
 * Runs the scene's mailbox from one chain of requests: Count asks for the number of notifications,
 * loads the model and badge the first time, and, if the number is above zero, starts List, which
 * fetches the notifications, builds the panel if there is none and starts filling it. Opening the
 * lid, refreshing and marking a notification received enter the same chain again through
 * GetNotificationCount. The latest replies and NotificationNo are shared state: the panel shows
 * the list entry at that index, and MailBoxButtons moves it. The steps are routines that wait
 * between frames, so nodes are tested for being alive after the waits. The plain classes at the
 * end carry the request and reply data.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Widgets;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Services;

/// <summary>
/// The scene's mailbox: loads its model, shows the count of the visitor's notifications on its badge, and
/// fills the message panel beside it with one notification at a time (with a take-me-there jump and a
/// received button). The go-to-mailbox marker shows while there are notifications.
/// </summary>
public sealed class NotificationController : Component
{
    /// <summary>
    /// Lid, Box, BadgeAnchor and RefreshNode are node names looked up with Runtime.Find, so the
    /// loaded model must contain nodes with exactly these names.
    /// </summary>
    public const string SpawnType = "mailbox", CountOperation = "getMyNotificationCount", ListOperation = "getSceneNotification",
        MarkOperation = "markNotificationReceived", Lid = "mailboxcap", Box = "mailbox", BadgeAnchor = "notificationcounttext.001",
        RefreshNode = "refreshbutton.001";
    public const float BadgeStepSeconds = 1.5f, FillStepSeconds = 0.1f, LidSeconds = 1f, MarkerReach = 3f;
    /// <summary>
    /// Rotations for the lid: closed is the turned pose, 34 about Y, and open is zero.
    /// </summary>
    public static readonly Vector3 LidClosed = new(0, 34, 0), LidOpen = Vector3.Zero;

    /// <summary>
    /// The record and node from the spawn, used whenever a button passes null for its own.
    /// </summary>
    public sceneObject? MailBoxSceneObject;
    public Node? MailBox;
    public string NoOfEmailsTextPrefab = Templates.MailboxTemplates.Badge;
    public Node? MailCountsTxt;
    public string MailBoxContainerTemplate = Templates.MailboxTemplates.Panel;
    public Node? MailBoxMessageContainer;
    /// <summary>
    /// NotificationNo is a zero-based index into the fetched list. notificationCount is the
    /// server's number once parsed, and 0 when the text was no number.
    /// </summary>
    public int NotificationNo, notificationCount;
    /// <summary>
    /// Models of the notification on show. They are held here from before their load begins, so the
    /// next fill can destroy one that has not yet joined the panel.
    /// </summary>
    public Node? CurrentCategory, AttachmentGLB;
    /// <summary>
    /// FirstTime turns true after the lid's first closing by Count; IsEmailBoxCreated once a panel
    /// has been shown or hidden by List.
    /// </summary>
    public bool IsEmailBoxCreated, FirstTime;
    public Node? teleportToNotifaction;
    public Color color;
    /// <summary>
    /// Kept between requests: when a later count request fails, Count goes on with this one.
    /// </summary>
    public ResponseNotificationCount? ResponseNotificationCount;
    public ResponseSceneNotification? ResponseSceneNotification;
    /// <summary>True from a lid's opening until its closing.</summary>
    public bool IsLidOpen;

    /// <summary>The spawn branch of "mailbox": the node is placed and scaled by the tail; the controller loads the model.</summary>
    public static void Spawn(SpawnStep step)
    {
        // If the scene has no controller, the node stays placed but gets no model.
        var node = step.NewNode();
        node.Position = step.Object.position.ToVector();
        step.Scene.Runtime.FindObjectOfType<NotificationController>(includeInactive: true)?.CreateMailBox(step.Object, node);
    }

    public void CreateMailBox(sceneObject mailboxsceneobject, Node mailboxobject)
    {
        try
        {
            // Must come before the count request: Count skips the model, badge and buttons while
            // the badge template is unknown.
            Templates.MailboxTemplates.Register(Runtime);
            GetNotificationCount(mailboxsceneobject, mailboxobject);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException)
        {
        }
    }

    static string SceneId() => WSClient.instance?.sceneID ?? "";

    public void GetNotificationCount(sceneObject mailboxsceneobject, Node mailboxobject)
    {
        MailBoxSceneObject = mailboxsceneobject;
        StartRoutine(Count(mailboxsceneobject, mailboxobject));
    }

    /// <summary>
    /// Asks for the count, then places what is missing and updates the rest. It runs again on each
    /// lid opening and refresh, so every placing step first tests whether its work is already done.
    /// </summary>
    IEnumerator Count(sceneObject o, Node node)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(CountOperation), new RequestNotificatioCount { sceneID = SceneId() }, r => reply = r);
        // Starts as the previous reply and is replaced only by a readable new one, so a lost
        // connection still lets the last known count lead to the list request.
        var inHand = ResponseNotificationCount;
        if (reply != null && ApiCall.TryDecode<ResponseNotificationCount>(reply, CountOperation, out var read))
        {
            ResponseNotificationCount = inHand = read;
            if (read.responseCode == 200 && Runtime.Templates.Has(NoOfEmailsTextPrefab))
            {
                // Only the first successful reply loads the model; later runs reuse MailBox.
                if (MailBox == null && node.IsAlive())
                {
                    // Set before the download waits, so a second Count running meanwhile does not
                    // load the model again.
                    MailBox = node;
                    var loader = node.GetComponent<ModelLoader>() ?? node.AddComponent<ModelLoader>();
                    loader.s = new sceneObject
                    {
                        type = SpawnType, name = o.name, position = o.position, rotate = o.rotate, size = o.size, isActive = true, isVisible = true,
                    };
                    // Cleared in case the node already had a loader with an earlier load done: the
                    // wait below must see this download finish.
                    loader._loaded = false;
                    yield return loader.DownloadFile(o.glbURL ?? "", Vector3.Zero, Vector3.One, o.name ?? "");
                    // Both waits also end when the node dies, for example with its scene;
                    // otherwise they would never finish. The second one needs a child because the
                    // lid, box and anchor are then searched for by name inside the model.
                    yield return Wait.Until(() => !node.IsAlive() || loader._loaded);
                    yield return Wait.Until(() => !node.IsAlive() || node.ChildCount > 0);
                    if (!node.IsAlive()) yield break;
                    // The lid is turned by tweens, so the model's own animator is switched off.
                    if (node.GetComponentInChildren<Venue.Engine.Animation.Animator>(includeInactive: true) is { } animator) animator.Enabled = false;
                }
                // On the first run this holds up everything below for the badge's five steps, 7.5
                // seconds in all.
                if (MailCountsTxt == null) yield return PlaceBadge();
                if (MailCountsTxt?.GetComponentInChildren<TextMesh>(includeInactive: true) is { } badge) badge.Text = read.notificationCount ?? "";
                // A failed parse writes 0, so an unreadable count hides the marker just as an
                // empty mailbox does.
                int.TryParse(read.notificationCount, NumberStyles.Integer, CultureInfo.InvariantCulture, out notificationCount);
                if (Runtime.FindObjectOfType<TeleportToNotificationControl>(includeInactive: true) is { } marker)
                {
                    teleportToNotifaction = marker.Node;
                    // The only place the marker is switched on; Update only switches it off.
                    marker.Node.SetActive(notificationCount != 0);
                }
                try
                {
                    // Tested for an existing component because this runs with each count reply,
                    // and a second one would make one press refresh twice.
                    if (Runtime.Find(RefreshNode) is { } refresh && refresh.GetComponent<MailBoxButtons>() == null)
                    {
                        var b = refresh.AddComponent<MailBoxButtons>();
                        b.MailBoxBtnType = MailBoxButtons.ButtonInputType.RefreshMailBtn;
                        b.mailboxsceneobject = o;
                        b.mailboxobject = MailBox;
                    }
                }
                catch (InvalidOperationException e)
                {
                    DebugController.Log("Mailbox refresh button: " + e.Message);
                }
                FindTheMailBoxObject();
                // Done once, so later count replies do not shut a lid the visitor has opened.
                if (!FirstTime && Runtime.Find(Lid) is { } lid)
                {
                    TurnLid(lid, LidClosed, null);
                    FirstTime = true;
                }
            }
        }
        // An unreadable count stops here: the lid is not closed and no list is requested. "0" goes
        // on to close the lid, and "4" to ask for the list.
        if (inHand == null || !int.TryParse(inHand.notificationCount, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) yield break;
        if (count <= 0)
        {
            if (Runtime.Find(Lid) is { } lid) TurnLid(lid, LidClosed, null);
            // An empty box closes again: the next press opens it.
            IsLidOpen = false;
            foreach (var b in Runtime.FindObjectsOfType<MailBoxButtons>()) if (b.MailBoxBtnType == MailBoxButtons.ButtonInputType.MailOpenBtn) b.IsBoxOpened = false;
        }
        else GetSceneNotification();
    }

    /// <summary>The badge goes onto its anchor in steps, 1.5 s apart.</summary>
    IEnumerator PlaceBadge()
    {
        // The order matters: position, scale and turn are local values, so the badge must have its
        // anchor as parent before they are set. Without an anchor it stays unparented, and the
        // same values then count from the scene root.
        var badge = Runtime.Templates.Instantiate(NoOfEmailsTextPrefab);
        if (badge == null) yield break;
        // Assigned before the first wait, so another Count arriving during the 7.5 seconds does
        // not create a second badge.
        MailCountsTxt = badge;
        yield return Wait.Seconds(BadgeStepSeconds);
        if (Runtime.Find(BadgeAnchor) is { } anchor) badge.SetParent(anchor, keepWorldPose: false);
        yield return Wait.Seconds(BadgeStepSeconds);
        badge.LocalPosition = Vector3.Zero;
        yield return Wait.Seconds(BadgeStepSeconds);
        badge.LocalScale = new Vector3(0.03f, 0.05f, 0.05f);
        yield return Wait.Seconds(BadgeStepSeconds);
        badge.LocalEulerAngles = new Vector3(90, 0, 180);
        yield return Wait.Seconds(BadgeStepSeconds);
        badge.LocalPosition = new Vector3(-0.0129f, 0.01f, -0.031f);
    }

    /// <summary>
    /// Turns the lid to a rotation over LidSeconds; done may be null when nothing has to follow the
    /// turn.
    /// </summary>
    internal static void TurnLid(Node lid, Vector3 to, System.Action? done)
    {
        // A turn still running is stopped first, or two tweens would pull the lid in different
        // directions after a quick second press.
        Tween.Kill(lid);
        var t = Tween.Rotate(lid, to, LidSeconds);
        if (done != null) t.OnComplete(done);
    }

    /// <summary>
    /// Makes the box and the lid pressable. It does nothing until both nodes exist, and nothing
    /// again once either has its button, so Count may call it on every reply.
    /// </summary>
    public void FindTheMailBoxObject()
    {
        if (Runtime.Find(Box) is not { } box || Runtime.Find(Lid) is not { } lid) return;
        if (box.GetComponent<MailBoxButtons>() != null || lid.GetComponent<MailBoxButtons>() != null) return;
        // The scene object and node are not set on these two, so LidOpened receives null from them
        // and uses the controller's own.
        box.AddComponent<MailBoxButtons>().MailBoxBtnType = MailBoxButtons.ButtonInputType.MailOpenBtn;
        lid.AddComponent<MailBoxButtons>().MailBoxBtnType = MailBoxButtons.ButtonInputType.MailOpenBtn;
    }

    public void GetSceneNotification() => StartRoutine(List());

    IEnumerator List()
    {
        ApiReply? reply = null;
        // The scene id goes inside the search criteria; the request's own sceneID stays null.
        var request = new RequestSceneNotification { searchCriteria = new SearchCriteria { isUser = true, sceneID = SceneId() } };
        yield return ApiCall.Post(ApiCall.Platform(ListOperation), request, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<ResponseSceneNotification>(reply, ListOperation, out var read)) yield break;
        ResponseSceneNotification = read;
        if (read.responseCode != 200) yield break;
        // True for the first list and after Refresh, which destroys the panel. A panel that still
        // exists is refilled.
        if (!MailBoxMessageContainer.IsAlive()) CreateMailBoxTemplate();
        StartRoutine(LoadFormInformation());
        // Creation fails when the mailbox node is gone or the panel template cannot be
        // instantiated; there is then nothing to show or hide.
        if (!MailBoxMessageContainer.IsAlive()) yield break;
        // A list that arrives while the lid is open is shown at once (the lid asks again when it opens).
        if (IsLidOpen)
        {
            MailBoxMessageContainer!.SetActive(true);
            IsEmailBoxCreated = true;
        }
        else if (!IsEmailBoxCreated)
        {
            // The first panel starts hidden behind a closed lid, and LidOpened shows it later.
            MailBoxMessageContainer!.SetActive(false);
            IsEmailBoxCreated = true;
        }
    }

    /// <summary>
    /// Builds the panel as a child of the mailbox, so its position, turn and scale are relative to
    /// the box. It leaves MailBoxMessageContainer untouched if the mailbox or the template is
    /// missing.
    /// </summary>
    public void CreateMailBoxTemplate()
    {
        if (!MailBox.IsAlive() || Runtime.Templates.Instantiate(MailBoxContainerTemplate, MailBox) is not { } panel) return;
        panel.LocalPosition = Templates.MailboxTemplates.PanelPosition;
        panel.LocalEulerAngles = Templates.MailboxTemplates.PanelTurn;
        panel.LocalScale = new Vector3(Templates.MailboxTemplates.PanelScale);
        // The panel's refresh buttons come from the template and know nothing of this mailbox
        // until these fields are set.
        foreach (var refresh in panel.GetComponentsInChildren<RefreshButton>(includeInactive: true))
        {
            refresh.MailBox = MailBox;
            refresh.MailBoxSceneObject = MailBoxSceneObject;
            refresh.MailBoxObject = MailBox;
        }
        MailBoxMessageContainer = panel;
    }

    public void DataPopulate() => StartRoutine(LoadFormInformation());

    /// <summary>Shows the notification at <see cref="NotificationNo"/> on the panel, a part at a time.</summary>
    public IEnumerator LoadFormInformation()
    {
        // The list is taken once, before the waits, so a new reply during the fill does not change
        // the entry being shown.
        var list = ResponseSceneNotification?.notifications;
        // The index is checked against the fetched list, not the count text, as the two come from
        // separate requests. An empty list stops here too, since 0 >= 0.
        if (!MailBoxMessageContainer.IsAlive() || MailBoxMessageContainer!.GetComponent<FormComponents>() is not { } form || list == null || NotificationNo >= list.Count || NotificationNo < 0)
            yield break;
        var n = list[NotificationNo];
        // Destroyed through the field rather than through the holder: while it is still loading it
        // stands at the root, outside the panel.
        if (AttachmentGLB.IsAlive()) Runtime.Destroy(AttachmentGLB!);
        AttachmentGLB = null;
        // Twelve of these waits spread the fill over at least 1.2 seconds.
        yield return Wait.Seconds(FillStepSeconds);
        // Clears what the holder still contains. The children are copied to a list first because
        // destroying them changes the collection being walked.
        if (form.AttachmentGLB != null)
            foreach (var child in form.AttachmentGLB.Children.ToList()) Runtime.Destroy(child);
        yield return Wait.Seconds(FillStepSeconds);
        color = WidgetColor.Parse(n.outline_color);
        // A colour with zero alpha would be invisible, so the template's frame colour takes its
        // place.
        if (color.A == 0) color = Templates.MailboxTemplates.Frame;
        foreach (var part in form.ColorChangeObjects)
            if (part.IsAlive() && part.GetComponent<MeshRenderer>()?.Material is { } m) m.Color = color;
        yield return Wait.Seconds(FillStepSeconds);
        Set(form.SubjectTxt, n.subject);
        yield return Wait.Seconds(FillStepSeconds);
        Set(form.SenderEmailTxt, n.from_email);
        yield return Wait.Seconds(FillStepSeconds);
        Set(form.DateTxt, n.timestamp);
        yield return Wait.Seconds(FillStepSeconds);
        Set(form.MessageTxt, Templates.MailboxTemplates.Wrap(n.text, Templates.MailboxTemplates.MessageColumns));
        yield return Wait.Seconds(FillStepSeconds);
        // The index is shown counting from one: index 0 with a count of "3" gives "1/ 3".
        Set(form.NotificationTxt, (NotificationNo + 1).ToString(CultureInfo.InvariantCulture) + "/ " + (ResponseNotificationCount?.notificationCount ?? ""));
        yield return Wait.Seconds(FillStepSeconds);
        TakeMeThere(form, n);
        yield return Wait.Seconds(FillStepSeconds);
        Received(form, n);
        yield return Wait.Seconds(FillStepSeconds);
        // Runs after both buttons have been shown or hidden, so the grid arranges the ones that
        // remain.
        Relayout(form);
        yield return Wait.Seconds(FillStepSeconds);
        Wire(form.ForwardBtn, MailBoxButtons.ButtonInputType.NextNotifyBtn);
        yield return Wait.Seconds(FillStepSeconds);
        Wire(form.ReverseBtn, MailBoxButtons.ButtonInputType.PrevNotifyBtn);
        // The picture and both models load in routines of their own, so a slow download does not
        // hold up the text.
        if (!string.IsNullOrEmpty(n.from_2d_image) && form.AvatarImage != null) StartRoutine(DownloadImage(n.from_2d_image, form.AvatarImage));
        if (!string.IsNullOrEmpty(n.category))
        {
            // The previous category model goes before a new one loads, or both would stand in the
            // same holder.
            if (CurrentCategory.IsAlive()) Runtime.Destroy(CurrentCategory!);
            CurrentCategory = null;
            // The model loads at the root and joins its holder once loaded: under a panel still hidden it could not load at all.
            if (n.category is "Info" or "Urgent" or "Offer") StartRoutine(Category(n.category_glb ?? "", form));
            // For a category other than the three above no model was started, CurrentCategory is
            // null and the placeholder is left as it is.
            if (CurrentCategory != null && form.NotificationCategory?.GetComponent<MeshRenderer>() is { } placeholder) placeholder.Enabled = false;
        }
        if (!string.IsNullOrEmpty(n.glb_path) && form.AttachmentGLB != null) StartRoutine(Attachment(n.glb_path, form));
        Relayout(form);
    }

    /// <summary>
    /// A null value clears the field, so text from the notification shown before does not remain.
    /// </summary>
    static void Set(TextMesh? text, string? value)
    {
        if (text != null) text.Text = value ?? "";
    }

    /// <summary>
    /// Reaches the grid through the received button's parent; if any link is missing, nothing is
    /// rearranged.
    /// </summary>
    static void Relayout(FormComponents form) => form.ReceivedBtn?.Parent?.GetComponent<GridLayout3D>()?.Relayout();

    /// <summary>
    /// Gives the button and its direct children the same kind, because the pointer may hit a
    /// child's collider instead of the button's own. An existing component is reused, so refilling
    /// the panel does not stack them.
    /// </summary>
    static void Wire(Node? button, MailBoxButtons.ButtonInputType kind)
    {
        if (button == null) return;
        foreach (var node in button.Children.Prepend(button))
            (node.GetComponent<MailBoxButtons>() ?? node.AddComponent<MailBoxButtons>()).MailBoxBtnType = kind;
    }

    /// <summary>
    /// Shows the jump button only if the reaction type, scene id and room are all present.
    /// Coordinates are optional: when they cannot be read, the target keeps its default position.
    /// </summary>
    void TakeMeThere(FormComponents form, Notification n)
    {
        if (form.TakeMeThereBtn is not { } button) return;
        var p = n.reaction_params;
        if (string.IsNullOrEmpty(n.reaction_type) || string.IsNullOrEmpty(p.sceneID) || string.IsNullOrEmpty(p.room))
        {
            button.SetActive(false);
            return;
        }
        button.SetActive(true);
        (button.GetComponent<MailBoxButtons>() ?? button.AddComponent<MailBoxButtons>()).MailBoxBtnType = MailBoxButtons.ButtonInputType.TakeMeThereBtn;
        // Must be on the button's own node, as Press looks for the teleporter beside itself. It is
        // reused between notifications and given a fresh target each time.
        var teleporter = button.GetComponent<TeleporterControls>() ?? button.AddComponent<TeleporterControls>();
        teleporter.readyForTeleport = true;
        var target = new Scenes.Scene { id = p.sceneID, roomId = p.room };
        if (TryReadCoordinates(p.coordinates, out var at)) target.position = new objectXYZ { x = at.X, y = at.Y, z = at.Z };
        teleporter.sceneObject = new sceneObject { teleport = new Teleport { scene = target } };
    }

    /// <summary>Three decimal numbers separated by commas, x then y then z.</summary>
    public static bool TryReadCoordinates(string? text, out Vector3 at)
    {
        // Stays zero on every failure, since the result is written only after all three parts have
        // passed.
        at = Vector3.Zero;
        var parts = (text ?? "").Split(',');
        // "1.5, 0, -2" gives (1.5, 0, -2). Null becomes an empty text with one part, and "1,5,0,2"
        // has four, so both are refused.
        if (parts.Length != 3) return false;
        var values = new float[3];
        // The finite test is needed because float parsing also accepts NaN and infinity, which
        // would be useless as a position.
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return false;
        at = new Vector3(values[0], values[1], values[2]);
        return true;
    }

    /// <summary>
    /// Hides the button for a notification already received; otherwise it prepares the button for
    /// marking this one.
    /// </summary>
    static void Received(FormComponents form, Notification n)
    {
        if (form.ReceivedBtn is not { } button) return;
        if (n.is_received)
        {
            button.SetActive(false);
            return;
        }
        button.SetActive(true);
        foreach (var node in button.Children.Prepend(button))
        {
            var b = node.GetComponent<MailBoxButtons>() ?? node.AddComponent<MailBoxButtons>();
            b.MailBoxBtnType = MailBoxButtons.ButtonInputType.ReceivedBtn;
            // Set on the children as well: whichever node is hit posts its own NotificationID, and
            // a stale one would mark the notification shown before.
            b.NotificationID = n.id;
        }
    }

    /// <summary>
    /// Puts the picture on the avatar's material. A failed download, or an avatar node destroyed
    /// while waiting, leaves the material unchanged.
    /// </summary>
    public IEnumerator DownloadImage(string url, Node AvatarImage)
    {
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        if (web.Result != WebResult.Success || web.Texture == null || !AvatarImage.IsAlive()) yield break;
        if (AvatarImage.GetComponent<MeshRenderer>()?.Material is not { } m) yield break;
        m.MainTexture = web.Texture;
        m.SetTexture("emissiveTexture", web.Texture);
    }

    IEnumerator Category(string url, FormComponents form)
    {
        var node = new Node("CurrentCategory");
        // Published before the load, so the next fill can destroy the node halfway; the test after
        // the load then ends this routine.
        CurrentCategory = node;
        yield return LoadInto(node, url, "CategoryGLB");
        if (!node.IsAlive() || form.NotificationCategory == null || !form.NotificationCategory.IsAlive()) yield break;
        // The parent is set without keeping the world pose and the local pose is then reset, so
        // the model sits exactly on its holder.
        node.SetParent(form.NotificationCategory, keepWorldPose: false);
        node.LocalPosition = Vector3.Zero;
        node.LocalEulerAngles = Vector3.Zero;
        node.LocalScale = Vector3.One;
        node.SetActive(true);
    }

    /// <summary>
    /// Follows the same path as Category, but resets only the local position and leaves the model's
    /// turn and scale alone.
    /// </summary>
    IEnumerator Attachment(string url, FormComponents form)
    {
        var node = new Node("Attachment");
        AttachmentGLB = node;
        yield return LoadInto(node, url, "Attachment GLB");
        if (!node.IsAlive() || form.AttachmentGLB == null || !form.AttachmentGLB.IsAlive()) yield break;
        node.SetParent(form.AttachmentGLB, keepWorldPose: false);
        node.LocalPosition = Vector3.Zero;
        node.SetActive(true);
    }

    /// <summary>
    /// Loads a model under the node and returns once it has a child or the node is dead. Callers
    /// must therefore test the node again before using it.
    /// </summary>
    static IEnumerator LoadInto(Node node, string url, string name)
    {
        var loader = node.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = node.Name, isActive = true, isVisible = true, glbURL = url };
        yield return loader.DownloadFile(url, Vector3.Zero, Vector3.One, name);
        yield return Wait.Until(() => !node.IsAlive() || loader._loaded);
        yield return Wait.Until(() => !node.IsAlive() || node.ChildCount > 0);
    }

    /// <summary>
    /// The lid has opened: the panel shows what it holds, and the count and list are asked again, so
    /// mail sent since the scene was entered is shown without a refresh.
    /// </summary>
    public void LidOpened(sceneObject? mailboxsceneobject, Node? mailboxobject)
    {
        // Set before the requests below, so that List finds the lid open and shows the panel when
        // its reply comes.
        IsLidOpen = true;
        // Each opening starts at the first notification; the index must be reset before the fill
        // reads it.
        NotificationNo = 0;
        DataPopulate();
        if (MailBoxMessageContainer.IsAlive()) MailBoxMessageContainer!.SetActive(true);
        var o = mailboxsceneobject ?? MailBoxSceneObject;
        var node = mailboxobject ?? MailBox;
        // The reply may also close the lid again, when the count has dropped to zero.
        if (o != null && node != null) GetNotificationCount(o, node);
    }

    /// <summary>Destroys the panel and asks for the count and the list again.</summary>
    public void Refresh(sceneObject? mailboxsceneobject, Node? mailboxobject)
    {
        // Only the panel is rebuilt: MailBox and the badge are kept, so Count does not load them
        // again. The new panel comes from List, hence only if the count is above zero.
        if (MailBoxMessageContainer.IsAlive()) Runtime.Destroy(MailBoxMessageContainer!);
        MailBoxMessageContainer = null;
        NotificationNo = 0;
        var o = mailboxsceneobject ?? MailBoxSceneObject;
        var node = mailboxobject ?? MailBox;
        if (o != null && node != null) GetNotificationCount(o, node);
    }

    protected override void Update()
    {
        // The marker leads to the mailbox: it goes when there is nothing to read or the visitor is already there.
        if (!teleportToNotifaction.IsAlive() || !teleportToNotifaction!.ActiveSelf) return;
        var me = (WSClient.instance)?.myAvatar;
        // Distance is measured from the visitor's avatar to the badge: 2.9 counts as near, exactly
        // 3 does not. Before the badge or the avatar exists, nobody is near and only a zero count
        // hides the marker.
        bool near = MailCountsTxt.IsAlive() && me.IsAlive() && Vector3.Distance(me!.Position, MailCountsTxt!.Position) < MarkerReach;
        // Hidden, it stays so until the next count reply.
        if (notificationCount == 0 || near) teleportToNotifaction.SetActive(false);
    }
}

/// <summary>The parts of the message panel, set in its template.</summary>
public sealed class FormComponents : Component
{
    /// <summary>
    /// Parts left null in the template are skipped by the fill, so a panel may lack some of them.
    /// </summary>
    public TextMesh? SubjectTxt, SenderEmailTxt, DateTxt, MessageTxt, NotificationTxt;
    public Node? TakeMeThereBtn, ReceivedBtn, ForwardBtn, ReverseBtn, AttachmentGLB, NotificationCategory, AvatarImage;
    public List<Node> ColorChangeObjects = new();
}

public sealed class RequestNotificatioCount
{
    public string? sceneID;
}

public sealed class RequestSceneNotification
{
    public SearchCriteria searchCriteria = new();
    public string? sceneID;
}

public sealed class SearchCriteria
{
    public bool isUser;
    public string? sceneID;
}

public sealed class RequestMarkNotification
{
    public string? sceneID;
    public string? notificationID;
}

public sealed class ResponseNotificationCount
{
    public string? messageStatus, responseDescription;
    public DateTime? timestamp;
    /// <summary>
    /// Sent as text; the code that steps or requests the list parses it with the invariant culture,
    /// and the panel prints it as it came.
    /// </summary>
    public string? notificationCount;
    public int responseCode;
}

public sealed class ResponseSceneNotification
{
    public string? messageStatus, responseDescription;
    public DateTime? timestamp;
    /// <summary>
    /// Null when the reply carries no list; the fill then ends without touching the panel.
    /// </summary>
    public List<Notification>? notifications;
    public string? totalCount;
    public int responseCode;
}

public sealed class ResponseMarkNotification
{
    public string? messageStatus, responseDescription;
    public DateTime? timestamp;
    public int responseCode;
}

public sealed class Notification
{
    /// <summary>
    /// The id is what the received button sends back to the server to name this notification.
    /// </summary>
    public int id, scene_notification_id;
    public string? user_id;
    public bool is_received;
    public string? scene_id, orgcode, from_email, from_name, from_2d_image, timestamp, text, category, reaction_type;
    /// <summary>
    /// Starts as an empty object, whose null fields make TakeMeThere hide its button.
    /// </summary>
    public ReactionParams reaction_params = new();
    public string? glb_path;
    public ToEmails to_emails = new();
    public string? subject, category_glb, outline_color;
}

public sealed class ReactionParams
{
    /// <summary>
    /// Room and sceneID are both required for a jump; coordinates is the "x,y,z" text read by
    /// TryReadCoordinates.
    /// </summary>
    public string? room, sceneID, coordinates;
}

public sealed class ToEmails
{
    public List<string> email = new();
}
