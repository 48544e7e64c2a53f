using System.Globalization;
using Venue.Client.Scenes;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Services;

/// <summary>
/// The scene's 3D calendar: makes month, day and time boards from the three layout templates, lays out a
/// month on the day cells, greys out what lies in the past, and holds the chosen date and time.
/// Every created calendar keeps its own pages and cells; the controls act on the calendar they belong to.
/// </summary>
public sealed class CalendarController : Component
{
    public const string SpawnType = "calendar", SideBySide = "sideByside", OverLap = "overLap", Loop = "loop";
    static readonly Color White = new(1, 1, 1, 1), Black = new(0, 0, 0, 1);

    public string[] CalendarTypes = [Templates.CalendarTemplates.SideBySide, Templates.CalendarTemplates.OverLap, Templates.CalendarTemplates.Loop];
    public Material BoxSelectedMat = new(Shader.Standard, "CalendarSelected");
    public Node? CurrentCalendar;
    public CalendarComponents? CCom;
    public List<Node> ActiveDays = new();
    public TextMesh? MonthHeading, YearHeading;
    public int Year, CurrentMonth = 1, DayNo;
    public string MonthName = "";
    public int maxNumberOfDays, DayNum;
    public string Time = "", TimeZone = "AM";
    public bool withtime, isoverlapped;
    public sceneObject? CalendarTypeObject;
    public string? c_type;
    public Color CalendarColor = White;
    /// <summary>The label of a closed (black) day or month: light, so it still reads.</summary>
    public Color ClosedTextColor = new(0.72f, 0.74f, 0.78f, 1);
    public ServicesButton? servicesButton;
    /// <summary>Today, as the calendar sees it (tests set it).</summary>
    public Func<DateTime> Today = () => DateTime.Now.Date;

    /// <summary>The pages of the current calendar: months, days, time.</summary>
    public IReadOnlyList<Node> CalendarContainer => PagesOf(CurrentCalendar);
    /// <summary>The day cells of the current calendar, in reading order.</summary>
    public IReadOnlyList<Node> DayNumbers => CCom?.AllDays?.Children.ToList() ?? [];
    /// <summary>The first week's cells of the current calendar.</summary>
    public IReadOnlyList<Node> FirstWeekOfMonth => DayNumbers.Take(7).ToList();

    static IReadOnlyList<Node> PagesOf(Node? calendar) =>
        calendar.IsAlive() ? Enumerable.Range(0, Math.Min(3, calendar!.ChildCount)).Select(calendar.GetChild).ToList() : [];

    /// <summary>The spawn branch of "calendar": an empty node; the calendar of the object's layout stands at its position.</summary>
    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        node.Position = step.Object.position.ToVector();
        var controller = step.Scene.Runtime.FindObjectOfType<CalendarController>(includeInactive: true);
        int.TryParse(step.Object.calendar.template, NumberStyles.Integer, CultureInfo.InvariantCulture, out var template);
        controller?.load(template, step.Object, node);
    }

    public void load(int template, sceneObject calendarobject, Node c_sceneobject)
    {
        withtime = calendarobject.calendar.withTime;
        c_type = calendarobject.calendar.display;
        CalendarTypeObject = calendarobject;
        if (CreateCalendar(calendarobject.calendar.display ?? "", null) is not { } made) return;
        CalendarColor = Widgets.WidgetColor.Parse(calendarobject.calendar.color);
        ChangeCalendarColor(CalendarColor);
        made.Position = calendarobject.position.ToVector();
        made.SetParent(c_sceneobject, keepWorldPose: true);
    }

    /// <summary>A calendar of the named layout, owned by a services-board button or by nobody; none for another layout.</summary>
    public Node? CreateCalendar(string calendartype, ServicesButton? owner)
    {
        servicesButton = owner;
        int index = calendartype switch { SideBySide => 0, OverLap => 1, Loop => 2, _ => -1 };
        if (index < 0) return null;
        Templates.CalendarTemplates.Register(Runtime);
        // The year comes first: the keys show it as they wake.
        Year = Today().Year;
        var made = Runtime.Templates.Instantiate(CalendarTypes[index]);
        if (made == null) return null;
        if (index == 1) isoverlapped = true;
        Use(made);
        if (CCom != null) CCom.WithTime = withtime;
        CalculateDaysWithDatesInAMonth(Year, Today().Month);
        return made;
    }

    /// <summary>Makes <paramref name="calendar"/> the one the controller lays out and reads.</summary>
    public void Use(Node calendar)
    {
        if (ReferenceEquals(calendar, CurrentCalendar)) return;
        CurrentCalendar = calendar;
        CCom = calendar.GetComponent<CalendarComponents>();
        if (CCom == null) return;
        MonthHeading = CCom.MonthHeading;
        YearHeading = CCom.YearNo;
    }

    /// <summary>The calendar <paramref name="node"/> belongs to (the root carrying the parts list).</summary>
    public static Node? CalendarOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<CalendarComponents>() != null) return n;
        return null;
    }

    public void CallCalendar() => CreateCalendar(OverLap, null);

    public void ChangeCalendarColor(Color colour)
    {
        if (CCom == null) return;
        foreach (var n in CCom.Outlines)
            if (n.GetComponent<MeshRenderer>() is { } r && r.Material is { } m)
            {
                m.MainTexture = null;
                Paint(m, colour);
            }
        foreach (var t in CCom.Texts)
        {
            // A closed part's label stays light on its black face until the part opens.
            if (t.Node.GetComponentInParent<CalendarControls>() is { Enabled: false } closed) closed.OpenTextColor = colour;
            else t.Color = colour;
        }
    }

    internal static void Paint(Material m, Color colour)
    {
        m.Color = colour;
        m.SetColor("emissiveFactor", colour);
    }

    protected override void Update()
    {
        if (MonthHeading == null || YearHeading == null) return;
        MonthHeading.Text = MonthName.ToUpperInvariant();
        YearHeading.Text = Year.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The months before today cannot be chosen for an appointment.</summary>
    public void CheckIsItCurrentYear()
    {
        if (Year <= 0 || !IsAppointment(CurrentCalendar) || CCom == null) return;
        var today = Today();
        for (int i = 0; i < CCom.MonthsBoxes.Count; i++)
        {
            // The boxes run January to December; past years and earlier months of this year are closed.
            bool past = Year < today.Year || (Year == today.Year && i + 1 < today.Month);
            SetPickable(CCom.MonthsBoxes[i], !past);
        }
    }

    public void CheckTheYear() => CheckIsItCurrentYear();

    ServicesController? Board() => Runtime.FindObjectOfType<ServicesController>(includeInactive: true);

    /// <summary>Whether <paramref name="calendar"/> is the one the services board opened for an appointment (others never book).</summary>
    public bool IsAppointment(Node? calendar) =>
        calendar != null && Board() is { IsScheduleCalendar: true } board && ReferenceEquals(board.AppointmentCalendar, calendar);

    void SetPickable(Node box, bool open)
    {
        if (box.GetComponent<MeshRenderer>() is { } r && r.Material is { } m) Paint(m, open ? White : Black);
        if (box.GetComponent<CalendarControls>() is { } c)
        {
            // Black with the calendar's colour on it cannot be read: a closed label turns light, and back when it opens.
            var labels = box.GetComponentsInChildren<TextMesh>(includeInactive: true);
            if (!open && c.Enabled)
            {
                c.OpenTextColor = labels.FirstOrDefault()?.Color;
                foreach (var t in labels) t.Color = ClosedTextColor;
            }
            else if (open && !c.Enabled && c.OpenTextColor is { } back)
                foreach (var t in labels) t.Color = back;
            c.Enabled = open;
        }
        if (box.GetComponent<Collider>() is { } col) col.Enabled = open;
    }

    /// <summary>Numbers the day cells for the month: the first day under its weekday, blanks hidden, past days of this month closed.</summary>
    public void CalculateDaysWithDatesInAMonth(int year, int month)
    {
        if (month < 1 || month > 12 || year < 1 || year > 9999) return;
        var first = new DateTime(year, month, 1);
        MonthName = first.ToString("MMMM", CultureInfo.InvariantCulture);
        maxNumberOfDays = DateTime.DaysInMonth(year, month);
        DayNum = maxNumberOfDays;
        Year = year;
        CurrentMonth = month;
        int weekday = (int)first.DayOfWeek;
        var cells = DayNumbers;
        for (int i = 0; i < cells.Count; i++)
        {
            int number = i - weekday + 1;
            bool shown = number >= 1 && number <= maxNumberOfDays;
            if (cells[i].GetComponentInChildren<TextMesh>(includeInactive: true) is { } text)
                text.Text = shown ? number.ToString(CultureInfo.InvariantCulture) : "";
            cells[i].SetActive(shown);
        }
        var today = Today();
        bool thisMonth = year == today.Year && month == today.Month;
        ActiveDays = cells.Where(c => c.ActiveSelf).ToList();
        foreach (var cell in thisMonth ? ActiveDays : cells)
            SetPickable(cell, !thisMonth || DayOf(cell) >= today.Day);
    }

    static int DayOf(Node cell) =>
        int.TryParse(cell.GetComponentInChildren<TextMesh>(includeInactive: true)?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 0;

    /// <summary>The chosen day at the chosen time; throws when either is missing or not a date.</summary>
    public DateTime getFullDate()
    {
        var time = TimeSpan.Parse(Time, CultureInfo.InvariantCulture);
        int hour = time.Hours % 12;
        if (TimeZone == "PM") hour += 12;
        return new DateTime(Year, CurrentMonth, DayNo).Add(new TimeSpan(hour, time.Minutes, 0));
    }

    /// <summary>The month of a box's label: "JAN" to "DEC" in any case, anything else January.</summary>
    public static int MonthOf(string? label) => (label ?? "").Trim().ToUpperInvariant() switch
    {
        "JAN" => 1, "FEB" => 2, "MAR" => 3, "APR" => 4, "MAY" => 5, "JUN" => 6,
        "JUL" => 7, "AUG" => 8, "SEP" => 9, "OCT" => 10, "NOV" => 11, "DEC" => 12, _ => 1,
    };

    /// <summary>The calendar object's "Complete" reactions: the objects they name are shown or hidden.</summary>
    public void PlayCompleteReactions()
    {
        if (CalendarTypeObject == null) return;
        var objects = SceneManagement.instance?.sceneObjects ?? [];
        foreach (var r in CalendarTypeObject.reaction.Where(r => r.type == "Complete"))
        {
            foreach (var a in r.activate) SetNamed(objects, a.name, true);
            foreach (var a in r.deActivate) SetNamed(objects, a.name, false);
        }
    }

    static void SetNamed(Node?[] objects, string? name, bool active)
    {
        foreach (var node in objects)
            if (node.IsAlive() && node!.Name == name) node.SetActive(active);
    }
}
