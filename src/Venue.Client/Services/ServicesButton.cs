/*
 * Drives the services board's buttons, where one component plays each role and Press picks the
 * action from its type. Buttons made here are clones placed under the service button's root,
 * beside its plate, so opening a level hides some siblings and shows or makes others, and going
 * back reverses that. Clones are kept and found again by name or by task, never made twice for the
 * same entry. A button usually starts at scale zero and is grown by Pop, and RefreshLayouts then
 * places whatever is visible. The queue and calendar tasks share state with the controller SC,
 * which owns the hourglass, its countdown and the last calendar.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Services;

/// <summary>
/// One button of the services board: a service, a sub-service, the way back, or a task of a
/// sub-service (back, an enquiry form, an appointment, the agent queue, a question for the assistant).
/// The component sits on the pressable plate; its parent is the root that scales and hides.
/// </summary>
public sealed class ServicesButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum ButtonInputType { Service, SubService, SubServiceBack, SubServiceTask, ServicesOn, ServicesMessage, Now, Later, Cancel }
    public enum SubServiceTask { None, Appointment, Eform, Prompt, ConnectWithAgent, Back }

    public const string RegisterOperation = "registerUserServiceRequest", AgentLabel = "Connect With Agent";
    public const float Gap = 0.06f;
    static readonly Color Red = new(1, 0, 0, 1);

    public ButtonInputType ServicesButtontype;
    public SubServiceTask subServiceTask;
    /// <summary>
    /// The controller sets this on a service button, and Make copies it down, so a task button can
    /// still name its service in a queue request or in ResetToService.
    /// </summary>
    public Service? currentService;
    public SubService? currentSubService;
    /// <summary>
    /// Template that Make clones. It is handed on to each clone, because sub-service buttons make
    /// task buttons themselves.
    /// </summary>
    public string SubServiceButton = "";
    public ServicesController? SC;
    /// <summary>
    /// Kept after a registration because the controller's ShowHourGlass reads the token number from
    /// it through its servicesButton.
    /// </summary>
    public ResponseSuccess? responseSuccess;

    /// <summary>The node that scales and hides.</summary>
    public Node Root => Node.Parent ?? Node;

    /// <summary>
    /// Text of the first TextMesh under the plate, hidden ones included. Without one, reading gives
    /// "" and writing does nothing.
    /// </summary>
    public string Label
    {
        get => Node.GetComponentInChildren<TextMesh>(includeInactive: true)?.Text ?? "";
        set { if (Node.GetComponentInChildren<TextMesh>(includeInactive: true) is { } t) t.Text = value; }
    }

    /// <summary>
    /// Each button looks up the controller for itself, and Make does not pass it on. It may be
    /// null, so later uses check it.
    /// </summary>
    protected override void Awake() => SC = Runtime.FindObjectOfType<ServicesController>(includeInactive: true);

    protected override void Start() => VR.VRSelectProxy.Attach(Node, GetComponent<Venue.Engine.Physics.Collider>(), p => p.servicesButton = this);

    public void OnPointerEnter(PointerEventData e)
    {
        if (e.IsOverUi) return;
        SceneManagement.instance?.SetHandCursor();
        ScaleRoot(1.1f, 0.2f, Ease.OutBack);
    }

    /// <summary>
    /// Unlike entering, leaving has no check for UI, so a button enlarged before a panel covered it
    /// still returns to scale 1 and the cursor is reset.
    /// </summary>
    public void OnPointerExit(PointerEventData e) => Release();
    public void OnPointerUp(PointerEventData e) => Release();

    void Release()
    {
        SceneManagement.instance?.SetDefaultCursor();
        ScaleRoot(1f, 0.2f, Ease.InBack);
    }

    void ScaleRoot(float to, float seconds, Ease ease)
    {
        // A hover, press or pop tween may still be running on this root. Two at once would pull
        // the scale towards different sizes.
        Tween.Kill(Root);
        Tween.Scale(Root, to, seconds).SetEase(ease);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen || e.IsOverUi) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        ScaleRoot(0.95f, 0.1f, Ease.InBounce);
        Press();
    }

    /// <summary>What a press does, by the button's type.</summary>
    public void Press()
    {
        // Types without a case here do nothing when pressed.
        switch (ServicesButtontype)
        {
            case ButtonInputType.Service: OpenSubServices(); break;
            case ButtonInputType.SubService: OpenTasks(); break;
            case ButtonInputType.SubServiceBack: BackToServices(); break;
            case ButtonInputType.SubServiceTask: RunTask(); break;
        }
    }

    void OpenSubServices()
    {
        // The sub-service buttons become children of this root, next to the plate. That is why
        // only the plate is hidden at the end: hiding the root would hide them as well.
        var root = Root;
        // Reused on later openings, so the root never collects a second grid from here.
        var grid = root.GetComponent<GridLayout3D>() ?? root.AddComponent<GridLayout3D>();
        grid.CellSize = new Vector3(1, 0, 0);
        grid.Spacing = new Vector3(0, Gap, 0);
        var back = root.Find("BackButton");
        if (back == null)
        {
            var made = Make(root, ButtonInputType.SubServiceBack, SubServiceTask.None, "Back", currentSubService);
            if (made != null)
            {
                // This name is what the Find above looks for, so the next opening reuses the
                // button.
                made.Root.Name = "BackButton";
                made.Glow(Red);
                back = made.Root;
            }
        }
        else Show(back);
        if (back != null) Pop(back);
        // A service without a list still opens, showing only the way back.
        foreach (var sub in currentService?.subServices ?? [])
        {
            var existing = root.Find(sub.name ?? "");
            if (existing != null)
            {
                Show(existing);
                Pop(existing);
                continue;
            }
            var made = Make(root, ButtonInputType.SubService, SubServiceTask.None, sub.name ?? "", sub);
            if (made != null)
            {
                // The name is the key by which the next opening finds this button. Changing it
                // elsewhere would make a duplicate appear.
                made.Root.Name = sub.name ?? "";
                Pop(made.Root);
            }
        }
        // Hidden before the layout, so the way back takes the service's own place.
        Node.SetActive(false);
        RefreshLayouts();
    }

    void OpenTasks()
    {
        // This runs on a sub-service button, whose root's parent is the service root. Task buttons
        // go there too, as siblings of the sub-services.
        var serviceRoot = Root.Parent;
        if (serviceRoot == null) return;
        foreach (var b in serviceRoot.GetComponentsInChildren<ServicesButton>(includeInactive: true))
            if (b.ServicesButtontype is ButtonInputType.SubService or ButtonInputType.SubServiceBack) b.Root.SetActive(false);
        var sub = currentSubService;
        // Back is always offered, and the rest depend on the record. For example, a form id and an
        // appointment flag, with no agent and no prompt, give Back, "Submit an inquiry" and
        // "Appointment".
        Task(serviceRoot, SubServiceTask.Back, "Back");
        // The scene reader always gives a sub-service a form record; one without a form id has no enquiry to offer.
        if (!string.IsNullOrEmpty(sub?.eform.id)) Task(serviceRoot, SubServiceTask.Eform, "Submit an inquiry");
        if (sub?.appointment == true) Task(serviceRoot, SubServiceTask.Appointment, "Appointment");
        if (sub?.connectWithAgent == true) Task(serviceRoot, SubServiceTask.ConnectWithAgent, AgentLabel);
        if (sub?.prompt != null) Task(serviceRoot, SubServiceTask.Prompt, "Prompt");
        RefreshLayouts();
    }

    void Task(Node serviceRoot, SubServiceTask task, string label)
    {
        // Task buttons of all the service's sub-services share one parent, so the task alone is
        // not enough: the sub-service id keeps one sub-service from reusing another's button.
        var existing = serviceRoot.GetComponentsInChildren<ServicesButton>(includeInactive: true).FirstOrDefault(b =>
            b.ServicesButtontype == ButtonInputType.SubServiceTask && b.subServiceTask == task
            && b.currentSubService?._id == currentSubService?._id && SameLabel(b, label, task));
        if (existing != null)
        {
            Show(existing.Root);
            Pop(existing.Root);
            return;
        }
        var made = Make(serviceRoot, ButtonInputType.SubServiceTask, task, label, currentSubService);
        if (made == null) return;
        if (task == SubServiceTask.Back) made.Glow(Red);
        Pop(made.Root);
    }

    // The agent button's label carries the queue's answer after a registration; it is still the same task.
    static bool SameLabel(ServicesButton b, string label, SubServiceTask task) =>
        b.Label == label || (task == SubServiceTask.ConnectWithAgent && b.Label.StartsWith(label + "\n", StringComparison.Ordinal));

    /// <summary>
    /// Returns a clone at scale zero, invisible until the caller runs Pop on its root, or null when
    /// the template gives no node or holds no ServicesButton.
    /// </summary>
    ServicesButton? Make(Node parent, ButtonInputType type, SubServiceTask task, string label, SubService? sub)
    {
        var root = Runtime.Templates.Instantiate(SubServiceButton, parent);
        if (root == null) return null;
        root.LocalPosition = Vector3.Zero;
        root.LocalRotation = Quaternion.Identity;
        root.LocalScale = Vector3.Zero;
        // Gives the layout the plate's size, since the clone's own scale is zero when it is
        // placed.
        root.AddComponent<LayoutElement3D>().Size = Templates.ServicesTemplates.PlateSize;
        var b = root.GetComponentInChildren<ServicesButton>(includeInactive: true);
        if (b == null) return null;
        b.ServicesButtontype = type;
        b.subServiceTask = task;
        b.currentService = currentService;
        b.currentSubService = sub;
        b.SubServiceButton = SubServiceButton;
        b.Label = label;
        return b;
    }

    /// <summary>The frame's glow colour.</summary>
    public void Glow(Color colour)
    {
        if (Node.Find("Glow")?.GetComponent<MeshRenderer>()?.SharedMaterial is not { } m) return;
        m.SetColor("_GlowColor", colour);
        // Emission is weaker than the base colour: Red, with 1 in its red channel, emits 0.6.
        m.SetColor("emissiveFactor", colour * 0.6f);
        m.Color = colour;
    }

    static void Show(Node root)
    {
        // Set before activation so the button does not flash at its old size. Pop must follow, or
        // it stays invisible.
        root.LocalScale = Vector3.Zero;
        root.SetActive(true);
    }

    static void Pop(Node root)
    {
        Tween.Kill(root);
        Tween.Scale(root, 1f, ServicesController.PopSeconds);
    }

    void RunTask()
    {
        var serviceRoot = Root.Parent;
        switch (subServiceTask)
        {
            case SubServiceTask.Back:
                // Returns early because BackToSubServices refreshes the layouts itself.
                BackToSubServices();
                return;
            case SubServiceTask.Eform:
                EditabaleEform.OpenFor(Root, currentSubService?.eform.id ?? "");
                break;
            case SubServiceTask.Appointment:
                OpenAppointmentCalendar();
                break;
            case SubServiceTask.Prompt:
                OpenBotChatAndSendPrompt();
                break;
            case SubServiceTask.ConnectWithAgent:
                // Only starts the registration. The label and hourglass change later, when the
                // reply arrives.
                StartRoutine(RegisterInQueue());
                break;
        }
        RefreshLayouts();
    }

    /// <summary>
    /// Across the whole board: this service's own button pops in again; sub-service, back and task buttons
    /// shrink away and hide; other services' buttons stay as they are.
    /// </summary>
    public void ResetToService()
    {
        // Climbs to the top of the tree, because the other services' buttons hang from other
        // anchors, outside this service's root.
        var top = Node;
        while (top.Parent != null) top = top.Parent;
        foreach (var b in top.GetComponentsInChildren<ServicesButton>(includeInactive: true))
        {
            if (b.ServicesButtontype == ButtonInputType.Service)
            {
                if (b.currentService?._id != currentService?._id) continue;
                // Both nodes need showing: the root may be hidden or shrunk, and OpenSubServices
                // switched off the plate inside it.
                Show(b.Root);
                b.Node.SetActive(true);
                Pop(b.Root);
            }
            else
            {
                // A pop still running would otherwise grow the button from zero again.
                Tween.Kill(b.Root);
                b.Root.LocalScale = Vector3.Zero;
                b.Root.SetActive(false);
            }
        }
    }

    /// <summary>The task buttons go and the sub-services (with the way back) pop in again.</summary>
    public void BackToSubServices()
    {
        if (Root.Parent is not { } serviceRoot) return;
        foreach (var b in serviceRoot.GetComponentsInChildren<ServicesButton>(includeInactive: true))
        {
            if (b.ServicesButtontype == ButtonInputType.SubServiceTask) b.Root.SetActive(false);
            else if (b.ServicesButtontype is ButtonInputType.SubServiceBack or ButtonInputType.SubService)
            {
                Show(b.Root);
                Pop(b.Root);
            }
        }
        RefreshLayouts();
    }

    /// <summary>A calendar of this board's own, hanging from the service's anchor in place of the buttons, books the appointment.</summary>
    void OpenAppointmentCalendar()
    {
        var calendar = Runtime.FindObjectOfType<CalendarController>(includeInactive: true);
        var serviceRoot = Root.Parent;
        // The calendar hangs from the anchor above the service root, so the buttons can be hidden
        // without hiding it.
        if (calendar == null || serviceRoot?.Parent is not { } anchor) return;
        // One appointment calendar at a time: an earlier one, closed or not, goes.
        if (SC?.AppointmentCalendar.IsAlive() == true) Runtime.Destroy(SC.AppointmentCalendar!);
        calendar.withtime = true;
        // When no calendar is made, the method stops before hiding anything, so the task buttons
        // remain usable.
        if (calendar.CreateCalendar(CalendarController.OverLap, this) is not { } made) return;
        made.SetParent(anchor, keepWorldPose: false);
        made.LocalPosition = Templates.CalendarTemplates.OnBoard;
        // The same turn the controller gives the service buttons under their anchors.
        made.LocalEulerAngles = new Vector3(90, 0, 180);
        made.LocalScale = Vector3.Zero;
        if (SC != null)
        {
            SC.servicesButton = this;
            SC.IsScheduleCalendar = true;
            // Remembered so that the next opening can find this calendar and destroy it.
            SC.AppointmentCalendar = made;
        }
        Tween.Scale(made, CalendarScale, PopSecondsCalendar);
        calendar.ChangeCalendarColor(new Color(0, 0, 1, 1));
        calendar.CheckIsItCurrentYear();
        // The way back was already hidden by OpenTasks and the service's plate by OpenSubServices,
        // so after this loop the calendar stands alone at this anchor.
        foreach (var b in serviceRoot.GetComponentsInChildren<ServicesButton>(includeInactive: true))
            if (b.ServicesButtontype is ButtonInputType.SubServiceTask or ButtonInputType.SubService)
            {
                b.Root.LocalScale = Vector3.Zero;
                b.Root.SetActive(false);
            }
    }

    public const float CalendarScale = 3.5f, PopSecondsCalendar = 0.5f;

    /// <summary>The assistant comes to the visitor and is asked the sub-service's question, when it has one.</summary>
    public void OpenBotChatAndSendPrompt()
    {
        var bot = Conversation.BotHandler.instance;
        bot?.TeleportBotToUser();
        bot?.SetBotChatPanelActive();
        var panel = bot?.botChatPanel?.GetComponent<Conversation.ChatPanelRefrences>();
        // A sub-service must have a prompt record here. OpenTasks makes the Prompt button only
        // when there is one, but its text may still be null or empty.
        var text = currentSubService?.prompt.prompt ?? "";
        if (text.Length == 0)
        {
            // With no question to send, the visitor gets movement back, through the chat panel if
            // there is one, otherwise directly on the player's inputs.
            if (panel != null) panel.SetMovementLockOFF();
            else if (ThirdPersonController.instance?.GetComponent<StarterAssetsInputs>() is { } inputs) inputs.movementLocked = false;
            return;
        }
        if (panel?.inputField == null)
        {
            DebugController.Log("Services prompt: " + text);
            return;
        }
        panel.inputField.Text = text;
        // The panel was reached through the bot, so the bot cannot be null here.
        bot!.SendBotMessage(false);
    }

    void BackToServices()
    {
        var top = Node;
        while (top.Parent != null) top = top.Parent;
        // Covers the whole board, not just this service: sub-levels open under any service close,
        // and every service button pops in again.
        foreach (var b in top.GetComponentsInChildren<ServicesButton>(includeInactive: true))
        {
            if (b.ServicesButtontype is ButtonInputType.SubServiceTask or ButtonInputType.SubService or ButtonInputType.SubServiceBack)
                b.Root.SetActive(false);
            else if (b.ServicesButtontype == ButtonInputType.Service)
            {
                b.Root.LocalScale = Vector3.Zero;
                b.Node.SetActive(true);
                Pop(b.Root);
            }
        }
    }

    void RefreshLayouts()
    {
        var top = Node;
        while (top.Parent != null) top = top.Parent;
        Relayout(top);
    }

    /// <summary>
    /// Lays out a node before its children, and goes on through nodes that have no grid, since
    /// grids sit at several depths.
    /// </summary>
    static void Relayout(Node node)
    {
        node.GetComponent<GridLayout3D>()?.Relayout();
        for (int i = 0; i < node.ChildCount; i++) Relayout(node.GetChild(i));
    }

    /// <summary>Joins the sub-service's queue for an agent; a counted place shows the hourglass with the expected wait.</summary>
    public IEnumerator RegisterInQueue()
    {
        var services = SC?.s?.services ?? [];
        var request = new RegisterUserServiceRequest
        {
            serviceId = currentService?._id ?? "",
            serviceServiceIndex = currentService == null ? -1 : services.IndexOf(currentService),
            personaId = currentService?.persona.FirstOrDefault() ?? "",
            subservice = currentSubService?.name ?? "",
            servicetime = currentSubService?.duration ?? "",
        };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(RegisterOperation), request, r => reply = r);
        // The button may have been destroyed while the request was out, so it is checked before
        // its label is touched.
        if (reply == null || reply.httpStatus >= 400 || !Node.IsAlive()) yield break;
        // The same reply is read in two shapes, and both must decode before anything is shown.
        if (!ApiCall.TryDecode<ReponseError>(reply, RegisterOperation, out var error) || !ApiCall.TryDecode<ResponseSuccess>(reply, RegisterOperation, out var success))
            yield break;
        responseSuccess = success;
        // A 201 only puts the server's description under the label; the next check then ends the
        // routine without an hourglass. Only 200 goes on to the token and countdown, and other
        // codes leave the label alone.
        if (error.responseCode == 201) Label = AgentLabel + "\n" + error.responseDescription;
        if (success.responseCode != 200 || SC == null) yield break;
        // Must come before ShowHourGlass, which takes the token from this button's
        // responseSuccess.
        SC.servicesButton = this;
        Label = AgentLabel + "\n" + success.responseDescription;
        if (!TimeStringToFloat(currentSubService?.duration, out var minutes))
        {
            DebugController.LogWarning("Invalid time format");
            yield break;
        }
        // A second place (another service) while one is held: the glass shows the newer token, no agent has come yet.
        if (SC.HourGlass.IsAlive()) SC.SetToken(success.queueRequest.token_number);
        else if (!SC.ShowHourGlass()) yield break;
        // ShowHourGlass has just switched the countdown on, and the controller's Update removes a
        // glass whose time is 0, so this is set with no yield in between. A duration of "5:30"
        // gives 5.5 minutes, so 330 seconds.
        SC.timerDuration = minutes * 60f;
    }

    /// <summary>A duration "m:s" in minutes; false unless it is exactly two whole numbers.</summary>
    public static bool TimeStringToFloat(string? duration, out float minutes)
    {
        minutes = 0;
        var parts = (duration ?? "").Split(':');
        // Null counts as empty text, which splits into one part. Null, "90" and "1:2:3" all return
        // false with minutes at 0.
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) return false;
        // Dividing by 60f keeps the fraction: "2:30" gives 2.5, where whole-number division would
        // give 2. Seconds are not capped, so "2:90" gives 3.5.
        minutes = m + s / 60f;
        return true;
    }
}

public sealed class RegisterUserServiceRequest
{
    public string serviceId = "";
    /// <summary>
    /// Position of the service in the board's list, or -1 when the button has no service or the
    /// list does not hold it.
    /// </summary>
    public int serviceServiceIndex;
    public string personaId = "";
    public string subservice = "";
    public string servicetime = "";
}

public sealed class ReponseError
{
    public string? messageStatus;
    public string? responseDescription;
    public DateTime timestamp;
    /// <summary>
    /// Stays 0 when the reply has no code, which matches no case in RegisterInQueue.
    /// </summary>
    public int responseCode;
}

public sealed class ResponseSuccess
{
    public string? messageStatus;
    public string? responseDescription;
    public DateTime? timestamp;
    /// <summary>
    /// Starts as an empty record, so a reply that leaves it out still lets the token be read, as
    /// null.
    /// </summary>
    public QueueRequest queueRequest = new();
    /// <summary>
    /// Null when the reply has no code; null differs from 200, so the registration then counts as
    /// not granted.
    /// </summary>
    public int? responseCode;
}

public sealed class QueueRequest
{
    public string? id, customer_userid, token_number, persona, service, serviceanticipatedwaittime;
    public DateTime? starttime, startservicetime;
    /// <summary>
    /// Held as a raw JSON node, so decoding does not depend on whether the server sends text, a
    /// number or an object.
    /// </summary>
    public System.Text.Json.Nodes.JsonNode? endservicetime;
    public string? current_status, assigned_agent, queue_id, subservice, servicetime;
    public System.Text.Json.Nodes.JsonNode? last_request_id;
}
