using System.Globalization;
using System.Numerics;
using Venue.Client.Services;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;
using static Venue.Client.Templates.WidgetTemplates;
using Btn = Venue.Client.Services.CalendarControls.ButtonInputType;

namespace Venue.Client.Templates;

/// <summary>
/// The three calendar layouts: a months page (year with the keys either side, twelve month boxes), a days
/// page (month and year headings, six weeks of day cells, the submit key for a calendar without time) and a
/// time page (the clock face with its hands, hour and minute fields with their keys, AM and PM, the submit
/// key), then the close key. A page is 0.3 m square below its top edge; fronts face -z.
/// "sideByside" stands the pages in a row, "overLap" on one spot, "loop" on an arc.
/// </summary>
public static class CalendarTemplates
{
    public const string SideBySide = "CalendarSideBySide", OverLap = "CalendarOverLap", Loop = "CalendarLoop";
    public const float Page = 0.3f, PageScale = 1.2f;
    /// <summary>Where the board's calendar hangs from its anchor (anchor space: z runs down the board), below the first row of buttons.</summary>
    public static readonly Vector3 OnBoard = new(0, 0.02f, 0.06f);
    // The pages light themselves (the faces and the backing glow their own colour), so the texts read in any light.
    static readonly Color Backing = new(0.92f, 0.94f, 0.98f), Face = new(1, 1, 1), Ink = new(0.1f, 0.2f, 0.5f);
    static readonly string[] Months = ["JAN", "FEB", "MAR", "APR", "MAY", "JUN", "JUL", "AUG", "SEP", "OCT", "NOV", "DEC"];

    public static void Register(Runtime runtime)
    {
        if (runtime.Templates.Has(SideBySide)) return;
        runtime.Templates.Register(SideBySide, () => Build(SideBySide, i => (new Vector3((i - 1) * (Page + 0.03f) * PageScale, 0, 0), 0)));
        runtime.Templates.Register(OverLap, () => Build(OverLap, _ => (Vector3.Zero, 0)));
        // The side pages turn in towards the viewer, round the middle one.
        // The arc's time page is the picker with keys of its own.
        runtime.Templates.Register(Loop, () => Build(Loop, i => (new Vector3((i - 1) * 0.3f * PageScale, 0, -MathF.Abs(i - 1) * 0.09f * PageScale), (i - 1) * -30f), ownKeys: true));
    }

    static Node Build(string name, Func<int, (Vector3 At, float Yaw)> place, bool ownKeys = false)
    {
        var root = new Node(name);
        var parts = root.AddComponent<CalendarComponents>();
        var pages = new[] { MonthsPage(root, parts), DaysPage(root, parts), ownKeys ? KeyedTimePage(root, parts) : TimePage(root, parts) };
        for (int i = 0; i < 3; i++)
        {
            var (at, yaw) = place(i);
            pages[i].LocalPosition = at;
            pages[i].LocalEulerAngles = new Vector3(0, yaw, 0);
            pages[i].LocalScale = new Vector3(PageScale);
            if (i > 0) pages[i].SetActive(false);
        }
        var (first, _) = place(0);
        var (last, _) = place(2);
        var right = (name == OverLap ? first.X : last.X) + Page * PageScale / 2;
        var close = Key(root, "Close", "X", new Vector3(right - 0.01f, 0.03f, -0.012f), new Vector2(0.026f, 0.026f), Btn.CloseBtn, parts);
        close.LocalScale = new Vector3(PageScale);
        return root;
    }

    static Node PageNode(Node root, string name, CalendarComponents parts)
    {
        var page = new Node(name, root);
        var frame = Own(page, "Frame", new Vector3(0, -Page / 2, 0.004f), new Vector3(Page + 0.012f, Page + 0.012f, 0.004f), Ink);
        parts.Outlines.Add(frame);
        Glow(Own(page, "Backing", new Vector3(0, -Page / 2, 0), new Vector3(Page, Page, 0.006f), Backing), Backing);
        return page;
    }

    static Node MonthsPage(Node root, CalendarComponents parts)
    {
        var page = PageNode(root, "Months", parts);
        var year = Text(page, "Year", DateTime.Now.Year.ToString(CultureInfo.InvariantCulture), 0.03f, new Vector3(0, -0.032f, -0.006f), Face);
        parts.Texts.Add(year);
        Key(page, "Prev", "<", new Vector3(-0.11f, -0.032f, -0.006f), new Vector2(0.04f, 0.035f), Btn.PrevBtn, parts);
        Key(page, "Next", ">", new Vector3(0.11f, -0.032f, -0.006f), new Vector2(0.04f, 0.035f), Btn.NextBtn, parts);
        for (int m = 0; m < 12; m++)
        {
            var at = new Vector3(-0.105f + m % 4 * 0.07f, -0.095f - m / 4 * 0.075f, -0.006f);
            parts.MonthsBoxes.Add(Key(page, Months[m], Months[m], at, new Vector2(0.06f, 0.06f), Btn.Month, parts));
        }
        return page;
    }

    static Node DaysPage(Node root, CalendarComponents parts)
    {
        var page = PageNode(root, "Days", parts);
        parts.MonthHeading = Text(page, "MonthHeading", "", 0.024f, new Vector3(-0.02f, -0.022f, -0.006f), Face);
        parts.YearNo = Text(page, "YearNo", "", 0.024f, new Vector3(0.09f, -0.022f, -0.006f), Face);
        parts.Texts.Add(parts.MonthHeading);
        parts.Texts.Add(parts.YearNo);
        string[] week = ["S", "M", "T", "W", "T", "F", "S"];
        for (int d = 0; d < 7; d++)
            parts.Texts.Add(Text(page, "Weekday" + d, week[d], 0.014f, new Vector3(-0.12f + d * 0.04f, -0.048f, -0.006f), Face));
        var days = new Node("AllDays", page);
        parts.AllDays = days;
        for (int i = 0; i < 42; i++)
        {
            var at = new Vector3(-0.12f + i % 7 * 0.04f, -0.07f - i / 7 * 0.034f, -0.006f);
            Key(days, "Day" + (i + 1).ToString(CultureInfo.InvariantCulture), "", at, new Vector2(0.036f, 0.03f), Btn.Day, parts);
        }
        parts.SubmitBtn = Key(page, "Submit", "Book", new Vector3(0, -0.278f, -0.006f), new Vector2(0.1f, 0.03f), Btn.SubmitBtn, parts);
        return page;
    }

    static Node TimePage(Node root, CalendarComponents parts)
    {
        var page = PageNode(root, "Time", parts);
        var clock = page.AddComponent<CustomClock1>();
        var centre = ClockFace(page);
        // Turned round, so that a hand's growing angle runs clockwise as seen from the front.
        var hands = new Node("Hands", page) { LocalPosition = centre, LocalEulerAngles = new Vector3(0, 180, 0) };
        clock.HourHand = Hand(hands, "HourHand", 0.035f, 0.006f, 0.005f, Ink);
        clock.MinuteHand = Hand(hands, "MinuteHand", 0.052f, 0.004f, 0.006f, Ink);
        clock.SecondHand = Hand(hands, "SecondHand", 0.056f, 0.0015f, 0.007f, new Color(0.85f, 0.15f, 0.15f));
        parts.ClockScript = clock;

        // The fields: a world-space canvas, one canvas unit = 0.2 mm of the page.
        var canvasNode = new Node("Fields", page) { LocalPosition = new Vector3(0, -0.205f, -0.007f), LocalScale = new Vector3(0.0002f) };
        canvasNode.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        canvasNode.AddComponent<RectTransform>().SizeDelta = new Vector2(1400, 160);
        clock.HourTextField = Field(canvasNode, "HourTextField", new Vector2(-350, 0));
        clock.MinuteTextField = Field(canvasNode, "MinuteTextField", new Vector2(350, 0));
        Key(page, "SubtractHour", "-", new Vector3(-0.125f, -0.205f, -0.006f), new Vector2(0.03f, 0.028f), Btn.SubtractHour, parts);
        Key(page, "AddHour", "+", new Vector3(-0.015f, -0.205f, -0.006f), new Vector2(0.03f, 0.028f), Btn.AddHour, parts);
        Key(page, "SubtractMinutes", "-", new Vector3(0.015f, -0.205f, -0.006f), new Vector2(0.03f, 0.028f), Btn.SubtractMinutes, parts);
        Key(page, "AddMinutes", "+", new Vector3(0.125f, -0.205f, -0.006f), new Vector2(0.03f, 0.028f), Btn.AddMinutes, parts);
        Key(page, "AM", "AM", new Vector3(-0.04f, -0.243f, -0.006f), new Vector2(0.05f, 0.026f), Btn.AM, parts);
        Key(page, "PM", "PM", new Vector3(0.04f, -0.243f, -0.006f), new Vector2(0.05f, 0.026f), Btn.PM, parts);
        Key(page, "Submit", "Book", new Vector3(0, -0.278f, -0.006f), new Vector2(0.1f, 0.03f), Btn.SubmitBtn, parts);
        return page;
    }

    /// <summary>
    /// The time page of <see cref="Clock"/>: hands under "hour", "minute" and "second", and the fields with their
    /// four keys on the page's own screen canvas, all found by name.
    /// </summary>
    static Node KeyedTimePage(Node root, CalendarComponents parts)
    {
        var page = PageNode(root, "Time", parts);
        var centre = ClockFace(page);
        var hands = new Node("Hands", page) { LocalPosition = centre, LocalEulerAngles = new Vector3(0, 180, 0) };
        MeshHand(hands, Clock.HourNode, 0.035f, 0.006f, 0.005f, Ink);
        MeshHand(hands, Clock.MinuteNode, 0.052f, 0.004f, 0.006f, Ink);
        MeshHand(hands, Clock.SecondNode, 0.056f, 0.0015f, 0.007f, new Color(0.85f, 0.15f, 0.15f));
        var canvasNode = new Node("Fields", page) { LocalPosition = new Vector3(0, -0.205f, -0.007f), LocalScale = new Vector3(0.0002f) };
        canvasNode.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        canvasNode.AddComponent<Player.GetCameraForWorldspaceCanvas>();
        canvasNode.AddComponent<RectTransform>().SizeDelta = new Vector2(1400, 160);
        Field(canvasNode, Clock.HourField, new Vector2(-350, 0));
        Field(canvasNode, Clock.MinuteField, new Vector2(350, 0));
        ScreenKey(canvasNode, Clock.SubtractHourName, "-", new Vector2(-625, 0));
        ScreenKey(canvasNode, Clock.AddHourName, "+", new Vector2(-75, 0));
        ScreenKey(canvasNode, Clock.SubtractMinuteName, "-", new Vector2(75, 0));
        ScreenKey(canvasNode, Clock.AddMinuteName, "+", new Vector2(625, 0));
        Key(page, "AM", "AM", new Vector3(-0.04f, -0.243f, -0.006f), new Vector2(0.05f, 0.026f), Btn.AM, parts);
        Key(page, "PM", "PM", new Vector3(0.04f, -0.243f, -0.006f), new Vector2(0.05f, 0.026f), Btn.PM, parts);
        Key(page, "Submit", "Book", new Vector3(0, -0.278f, -0.006f), new Vector2(0.1f, 0.03f), Btn.SubmitBtn, parts);
        // Last, so its search finds the nodes above.
        page.AddComponent<Clock>();
        return page;
    }

    /// <summary>The clock face with its twelve marks; returns its centre.</summary>
    static Vector3 ClockFace(Node page)
    {
        var centre = new Vector3(0, -0.1f, -0.006f);
        var face = new Node("ClockFace", page) { LocalPosition = centre, LocalEulerAngles = new Vector3(90, 0, 0), LocalScale = new Vector3(0.15f, 0.002f, 0.15f) };
        face.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cylinder);
        face.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard, "ClockFace") { Color = Face };
        for (int h = 0; h < 12; h++)
        {
            var a = h * MathF.PI / 6;
            Own(page, "Mark" + h, centre + new Vector3(MathF.Sin(a) * 0.062f, MathF.Cos(a) * 0.062f, -0.003f), new Vector3(0.005f, 0.005f, 0.002f), Ink);
        }
        return centre;
    }

    /// <summary>A hand whose mesh node turns about the face's centre: the mesh runs from its origin to twelve.</summary>
    static void MeshHand(Node hands, string name, float length, float width, float z, Color colour)
    {
        var holder = new Node(name, hands) { LocalPosition = new Vector3(0, 0, z) };
        var blade = new Node("Blade", holder);
        var box = BoxMesh(new Vector3(width, length, 0.002f));
        var mesh = new Mesh(name + " hand") { Vertices = box.Vertices.Select(v => v + new Vector3(0, length / 2, 0)).ToArray(), Normals = box.Normals?.ToArray(), UV = box.UV?.ToArray() };
        mesh.SetTriangles(box.GetTriangles(0).ToArray(), 0);
        blade.AddComponent<MeshFilter>().SharedMesh = mesh;
        blade.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard, name) { Color = colour };
    }

    static void ScreenKey(Node canvas, string name, string label, Vector2 at)
    {
        var key = Ui.Button(canvas, name, label, new Vector2(0.5f, 0.5f), at, new Vector2(150, 140), Face);
        if (key.Node.Find("Text")?.GetComponent<Label>() is { } text)
        {
            text.FontSize = 90;
            text.Color = Ink;
        }
    }

    static InputField Field(Node canvas, string name, Vector2 at)
    {
        var field = Ui.Input(canvas, name, "", ContentType.IntegerNumber, new Vector2(0.5f, 0.5f), at, new Vector2(300, 140));
        field.CharacterLimit = 2;
        if (field.TextComponent != null) field.TextComponent.FontSize = 90;
        return field;
    }

    /// <summary>A hand turning about the face's centre, pointing to twelve at angle 0.</summary>
    static Node Hand(Node hands, string name, float length, float width, float z, Color colour)
    {
        var pivot = new Node(name, hands) { LocalPosition = new Vector3(0, 0, z) };
        Own(pivot, "Blade", new Vector3(0, length / 2, 0), new Vector3(width, length, 0.002f), colour);
        return pivot;
    }

    /// <summary>A pressable box with its label; its own material, so highlighting one leaves the others be.</summary>
    static Node Key(Node parent, string name, string label, Vector3 at, Vector2 size, Btn type, CalendarComponents parts)
    {
        var box = Glow(Own(parent, name, at, new Vector3(size.X, size.Y, 0.006f), Face), Face);
        box.AddComponent<BoxCollider>().Size = new Vector3(size.X, size.Y, 0.006f);
        var text = Text(box, "Label", label, MathF.Min(size.Y * 0.6f, 0.02f), new Vector3(0, 0, -0.004f), Ink);
        parts.Texts.Add(text);
        box.AddComponent<CalendarControls>().CalendarBtnType = type;
        return box;
    }

    static Node Glow(Node n, Color colour)
    {
        n.GetComponent<MeshRenderer>()!.Material!.SetColor("emissiveFactor", colour);
        return n;
    }

    static Node Own(Node parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var n = new Node(name, parent) { LocalPosition = at };
        n.AddComponent<MeshFilter>().SharedMesh = BoxMesh(size);
        n.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard, name) { Color = colour };
        return n;
    }
}
