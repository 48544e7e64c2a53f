using System.Collections;
using System.Globalization;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Services;

/// <summary>The parts of one calendar template, listed on its root; the root's first three children are its pages.</summary>
public sealed class CalendarComponents : Component
{
    public List<Node> Outlines = new();
    public List<TextMesh> Texts = new();
    /// <summary>January to December.</summary>
    public List<Node> MonthsBoxes = new();
    public Node? AllDays;
    public TextMesh? MonthHeading, YearNo;
    public Node? SubmitBtn;
    public CustomClock1? ClockScript;
    /// <summary>Whether this calendar has its time page (the controller's setting when it was made).</summary>
    public bool WithTime;
}

/// <summary>One pressable part of a calendar: a month box, a day cell, a page button or a time-picker key.</summary>
public sealed class CalendarControls : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public enum ButtonInputType { Year, Month, Day, Time, NextBtn, PrevBtn, CloseBtn, SubmitBtn, AM, PM, AddHour, SubtractHour, AddMinutes, SubtractMinutes }

    public const string InviteOperation = "sendEmailInviteToUsers", BookedText = "Your Appointment With Agent Is Scheduled On ";
    public const string RefusedText = "Your appointment could not be booked: ";
    static readonly Color White = new(1, 1, 1, 1);

    public ButtonInputType CalendarBtnType;
    public CalendarController? CC;
    public ServicesController? SC;
    public CustomClock1? CS;
    public TextMesh? YearTxt;
    public bool IsClickingFirstTime = true;
    public RequestsendEmailToUsers? RequestToSendEmailToUsers;
    /// <summary>While the part is closed (a past day or month): the colour its label takes back when it opens.</summary>
    public Color? OpenTextColor;
    /// <summary>The node last highlighted, shared by every calendar button.</summary>
    public static Node? previousSelectedObject;

    Node? Calendar => CalendarController.CalendarOf(Node);
    CalendarComponents? Parts => Calendar?.GetComponent<CalendarComponents>();

    protected override void OnEnable()
    {
        CC ??= Runtime.FindObjectOfType<CalendarController>(includeInactive: true);
        SC ??= Runtime.FindObjectOfType<ServicesController>(includeInactive: true);
        if (CC == null) return;
        if (Calendar is { ChildCount: > 0 } cal && cal.GetChild(0).Find("Year")?.GetComponent<TextMesh>() is { } year) YearTxt = year;
        RefreshYear();
    }

    protected override void Update() => CS = Parts?.ClockScript;

    /// <summary>While the months page shows, its year text follows the chosen year.</summary>
    void RefreshYear()
    {
        if (CC == null || YearTxt == null || Calendar is not { } cal || cal.ChildCount == 0 || !cal.GetChild(0).ActiveSelf) return;
        YearTxt.Text = CC.Year.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (!e.IsOverUi) SceneManagement.instance?.SetHandCursor();
    }

    public void OnPointerExit(PointerEventData e) => SceneManagement.instance?.SetDefaultCursor();
    public void OnPointerUp(PointerEventData e) => SceneManagement.instance?.SetDefaultCursor();

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen || e.IsOverUi || !Enabled) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        Press();
    }

    /// <summary>What a press does, by the button's type, then the highlight.</summary>
    public void Press()
    {
        if (CC == null || Calendar is not { } cal) return;
        CC.Use(cal);
        var pages = CC.CalendarContainer;
        if (pages.Count < 3) return;
        switch (CalendarBtnType)
        {
            case ButtonInputType.Month:
                if (Parts?.WithTime == true) Parts?.SubmitBtn?.SetActive(false);
                if (CC.isoverlapped && IsOverlap(cal)) pages[0].SetActive(false);
                if (IsClickingFirstTime)
                {
                    IsClickingFirstTime = false;
                    Parts?.ClockScript?.SetCurrentTime();
                }
                pages[1].SetActive(true);
                pages[2].SetActive(false);
                CC.DayNo = 0;
                CC.CalculateDaysWithDatesInAMonth(CC.Year, CalendarController.MonthOf(Label));
                break;
            case ButtonInputType.Day:
                if (CC.isoverlapped && IsOverlap(cal)) pages[1].SetActive(false);
                if (Parts?.WithTime == true)
                {
                    Parts?.SubmitBtn?.SetActive(false);
                    pages[2].SetActive(true);
                }
                int.TryParse(Label, NumberStyles.Integer, CultureInfo.InvariantCulture, out CC.DayNo);
                break;
            case ButtonInputType.NextBtn:
            case ButtonInputType.PrevBtn:
                CC.Year += CalendarBtnType == ButtonInputType.NextBtn ? 1 : -1;
                RefreshYear();
                CC.CalculateDaysWithDatesInAMonth(CC.Year, 1);
                CC.CheckIsItCurrentYear();
                pages[1].SetActive(false);
                pages[2].SetActive(false);
                break;
            case ButtonInputType.CloseBtn:
                cal.SetActive(false);
                pages[0].SetActive(true);
                pages[1].SetActive(false);
                pages[2].SetActive(false);
                // The board hid its buttons for the calendar: closing it brings them back.
                if (CC.servicesButton is { } owner && owner.Node.IsAlive()) owner.BackToSubServices();
                break;
            case ButtonInputType.SubmitBtn:
                if (CC.IsAppointment(cal)) BookAppointmentWithAgent();
                else cal.SetActive(false);
                break;
            case ButtonInputType.AM: CC.TimeZone = "AM"; break;
            case ButtonInputType.PM: CC.TimeZone = "PM"; break;
            case ButtonInputType.AddHour: CS?.AddHour(); break;
            case ButtonInputType.SubtractHour: CS?.SubtractHour(); break;
            case ButtonInputType.AddMinutes: CS?.AddMinute(); break;
            case ButtonInputType.SubtractMinutes: CS?.SubtractMinute(); break;
        }
        Highlight();
    }

    static bool IsOverlap(Node cal) => cal.Name == Templates.CalendarTemplates.OverLap;

    string Label => Node.GetComponentInChildren<TextMesh>(includeInactive: true)?.Text ?? "";

    /// <summary>The pressed part takes the theme colour and its text turns white; the one before turns back.</summary>
    void Highlight()
    {
        if (CC == null) return;
        var theme = SC != null && CC.IsAppointment(Calendar) ? SC.ServicesThemeColor : CC.CalendarColor;
        if (previousSelectedObject.IsAlive() && !ReferenceEquals(previousSelectedObject, Node)) Tint(previousSelectedObject!, White, theme);
        Tint(Node, theme, White);
        previousSelectedObject = Node;
    }

    static void Tint(Node node, Color face, Color text)
    {
        // A closed day keeps its black face and its light label, and takes the colour when it opens.
        if (node.GetComponent<CalendarControls>() is { Enabled: false } closed)
        {
            closed.OpenTextColor = text;
            return;
        }
        if (node.GetComponent<MeshRenderer>() is { } r && r.Material is { } m) CalendarController.Paint(m, face);
        foreach (var t in node.GetComponentsInChildren<TextMesh>(includeInactive: true)) t.Color = text;
    }

    /// <summary>Asks the server to invite the visitor to the chosen date and time; on an answer the calendar completes.</summary>
    public void BookAppointmentWithAgent() => StartRoutine(Book());

    IEnumerator Book()
    {
        if (CC == null) yield break;
        DateTime when;
        try
        {
            when = CC.getFullDate();
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            DebugController.LogWarning("Appointment: no day or time chosen");
            yield break;
        }
        var hub = WSClient.instance ?? Runtime.FindObjectOfType<WSClient>();
        RequestToSendEmailToUsers = new RequestsendEmailToUsers
        {
            email = hub?.UserID ?? "",
            datetime = when.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
            sceneID = hub?.sceneID ?? "",
        };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(InviteOperation), RequestToSendEmailToUsers, r => reply = r);
        if (reply == null) yield break;
        // A refusal is said with the server's reason and leaves the calendar open for another choice.
        if (Refusal(reply) is { } reason)
        {
            DebugController.LogWarning("Appointment refused: " + reason);
            if (SC?.MessageTxt?.GetComponent<TextMesh>() is { } refused)
            {
                SC.MessageTxt.SetActive(true);
                refused.Text = RefusedText + reason;
            }
            yield break;
        }
        CalendarComplete();
        if (SC?.MessageTxt?.GetComponent<TextMesh>() is { } message)
        {
            SC.IsAppointmentBooked = true;
            SC.MessageTxt.SetActive(true);
            message.Text = BookedText + when.ToString(CultureInfo.CurrentCulture);
        }
        CC.CurrentCalendar?.SetActive(false);
    }

    /// <summary>The server's reason when the reply refuses the booking (an "ERROR" status or an HTTP error), else null.</summary>
    public static string? Refusal(ApiReply reply)
    {
        System.Text.Json.Nodes.JsonNode? body = null;
        try { body = System.Text.Json.Nodes.JsonNode.Parse(reply.text); }
        catch (System.Text.Json.JsonException) { }
        var status = body is System.Text.Json.Nodes.JsonObject o && o["messageStatus"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var t) ? t : null;
        if (status != "ERROR" && reply.httpStatus is >= 200 and < 400) return null;
        var description = (body as System.Text.Json.Nodes.JsonObject)?["responseDescription"];
        var reason = description switch
        {
            System.Text.Json.Nodes.JsonValue d when d.TryGetValue<string>(out var text) => text,
            System.Text.Json.Nodes.JsonObject d when d["message"] is System.Text.Json.Nodes.JsonValue m && m.TryGetValue<string>(out var text) => text,
            _ => null,
        };
        return string.IsNullOrWhiteSpace(reason) ? "the server answered " + reply.httpStatus.ToString(CultureInfo.InvariantCulture) : reason.Trim();
    }

    /// <summary>The board's button goes back to its sub-services, and the calendar object's "Complete" reactions apply.</summary>
    public void CalendarComplete()
    {
        if (SC?.servicesButton is { } owner && owner.Node.IsAlive()) owner.BackToSubServices();
        CC?.PlayCompleteReactions();
    }

    public void CalculateDaysWithDatesInAMonth(int year, int month) => CC?.CalculateDaysWithDatesInAMonth(year, month);
}

/// <summary>The booking body, in the server's field order.</summary>
public sealed class RequestsendEmailToUsers
{
    public string email = "";
    /// <summary>ISO 8601 date and time without offset or fractions.</summary>
    public string datetime = "";
    public string? pinCode;
    public string sceneID = "";
    public bool bulkInvite;
    public bool appointment = true;
}
