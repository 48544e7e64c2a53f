using System.Globalization;
using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// The time picker of a calendar layout that carries its own keys: it finds its hands, fields and screen
/// buttons by name in the scene, starts on the device's time, and writes the calendar's time text as the
/// visitor sets it. Its add-hour key sets the full hour.
/// </summary>
public sealed class Clock : Component
{
    public const string HourNode = "hour", MinuteNode = "minute", SecondNode = "second",
        HourField = "HourTextField", MinuteField = "MinuteTextField",
        AddHourName = "Add_hour", SubtractHourName = "Subtract_hour", AddMinuteName = "Add_minute", SubtractMinuteName = "Subtract_minute";

    public Node? HourHand, MinuteHand, SecondHand;
    public InputField? HourTextField, MinuteTextField;
    public Button? AddBtn_hour, SubtractBtn_hour, AddBtn_minute, SubtractBtn_minute;
    /// <summary>1 to 12.</summary>
    public int Hour = 9;
    /// <summary>0 to 59.</summary>
    public int Minute;
    public int hoursInt, minutesInt, secondsInt;
    public bool IsTimeChanged;
    public string OldSeconds = "";
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;
    public Func<DateTime> LocalNow = () => DateTime.Now;

    protected override void Awake()
    {
        HourHand = HandUnder(HourNode);
        MinuteHand = HandUnder(MinuteNode);
        SecondHand = HandUnder(SecondNode);
        HourTextField = Runtime.Find(HourField)?.GetComponent<InputField>();
        MinuteTextField = Runtime.Find(MinuteField)?.GetComponent<InputField>();
        AddBtn_hour = Runtime.Find(AddHourName)?.GetComponent<Button>();
        SubtractBtn_hour = Runtime.Find(SubtractHourName)?.GetComponent<Button>();
        AddBtn_minute = Runtime.Find(AddMinuteName)?.GetComponent<Button>();
        SubtractBtn_minute = Runtime.Find(SubtractMinuteName)?.GetComponent<Button>();
        HourTextField?.OnEndEdit.AddListener(_ => SetTime());
        MinuteTextField?.OnEndEdit.AddListener(_ => SetTime());
        SetLocalTime();
        HourTextField?.SetTextWithoutNotify(D2(hoursInt));
        MinuteTextField?.SetTextWithoutNotify(minutesInt.ToString(CultureInfo.InvariantCulture));
        AddBtn_hour?.OnClick.AddListener(AddHour);
        SubtractBtn_hour?.OnClick.AddListener(SubtractHour);
        AddBtn_minute?.OnClick.AddListener(AddMinute);
        SubtractBtn_minute?.OnClick.AddListener(SubtractMinute);
    }

    /// <summary>The node that turns: the first one with a mesh under the named node.</summary>
    Node? HandUnder(string name) =>
        Runtime.Find(name) is { } holder ? holder.GetComponentsInChildren<MeshFilter>(includeInactive: true).FirstOrDefault()?.Node ?? holder : null;

    protected override void Update()
    {
        var seconds = UtcNow().ToString("ss", CultureInfo.InvariantCulture);
        if (seconds == OldSeconds) return;
        OldSeconds = seconds;
        secondsInt = int.Parse(seconds, CultureInfo.InvariantCulture);
        // The face follows the clock only while a swing is still under way.
        if (!new[] { HourHand, MinuteHand, SecondHand }.Any(h => h != null && Tween.IsTweening(h))) return;
        Turn(SecondHand, secondsInt * 6f, Ease.OutQuint);
        Turn(MinuteHand, minutesInt * 6f, Ease.OutElastic);
        Turn(HourHand, CustomClock1.HourAngle(hoursInt, minutesInt), Ease.OutElastic);
    }

    static string D2(int v) => v.ToString("D2", CultureInfo.InvariantCulture);

    static void Turn(Node? hand, float degrees, Ease ease)
    {
        if (hand == null) return;
        Tween.Kill(hand);
        Tween.Rotate(hand, new Vector3(0, 0, degrees), CustomClock1.SwingSeconds).SetEase(ease);
    }

    /// <summary>The device's time, until the visitor sets one: the UTC minute and the local hour on the 12-hour clock.</summary>
    public void SetLocalTime()
    {
        if (IsTimeChanged) return;
        minutesInt = int.Parse(UtcNow().ToString("mm", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        hoursInt = int.Parse(LocalNow().ToString("hh", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the two fields, swings the hands and writes the calendar's time; a field that is no whole number changes nothing.</summary>
    public void SetTime()
    {
        IsTimeChanged = true;
        if (!int.TryParse(HourTextField?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            || !int.TryParse(MinuteTextField?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)) return;
        hoursInt = h;
        minutesInt = m;
        Turn(HourHand, CustomClock1.HourAngle(h, m), Ease.OutElastic);
        Turn(MinuteHand, m * 6f, Ease.OutElastic);
        if (Runtime.FindObjectOfType<CalendarController>(includeInactive: true) is { } calendar)
            calendar.Time = D2(h) + ":" + m.ToString(CultureInfo.InvariantCulture);
    }

    public void AddHour()
    {
        Hour = Hour >= 12 ? 1 : Hour + 1;
        HourTextField?.SetTextWithoutNotify(D2(Hour));
        MinuteTextField?.SetTextWithoutNotify("00");
        SetTime();
    }

    public void SubtractHour()
    {
        Hour = Hour <= 1 ? 12 : Hour - 1;
        HourTextField?.SetTextWithoutNotify(D2(Hour));
        MinuteTextField?.SetTextWithoutNotify("00");
        SetTime();
    }

    public void AddMinute()
    {
        Minute = Minute >= 59 ? 0 : Minute + 1;
        MinuteTextField?.SetTextWithoutNotify(D2(Minute));
        SetTime();
    }

    public void SubtractMinute()
    {
        Minute = Minute <= 0 ? 59 : Minute - 1;
        MinuteTextField?.SetTextWithoutNotify(D2(Minute));
        SetTime();
    }
}
