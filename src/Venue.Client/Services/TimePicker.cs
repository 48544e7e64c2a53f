using System.Globalization;
using System.Numerics;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// What the calendar's two time pickers share: an analogue face whose hands swing to the time typed into the hour
/// and minute fields or set with the add and subtract keys, writing the calendar's time text.
/// </summary>
public abstract class TimePicker : Component
{
    public const float SwingSeconds = 1f;

    public Node? HourHand, MinuteHand, SecondHand;
    public InputField? HourTextField, MinuteTextField;
    /// <summary>1 to 12.</summary>
    public int Hour = 9;
    /// <summary>0 to 59.</summary>
    public int Minute;
    public int hoursInt, minutesInt, secondsInt;
    public bool IsTimeChanged;
    public string OldSeconds = "";
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;
    public Func<DateTime> LocalNow = () => DateTime.Now;

    protected static string D2(int v) => v.ToString("D2", CultureInfo.InvariantCulture);

    protected static void Turn(Node? hand, float degrees, Ease ease)
    {
        if (hand == null) return;
        Tween.Kill(hand);
        Tween.Rotate(hand, new Vector3(0, 0, degrees), SwingSeconds).SetEase(ease);
    }

    /// <summary>The hour hand's angle for a time: 30 degrees an hour and its share of the minutes.</summary>
    public static float HourAngle(int hours, int minutes) => hours % 12 * 30f + minutes / 60f * 30f;

    /// <summary>The device's time, until the visitor sets one: the UTC minute and the local hour on the 12-hour clock.</summary>
    protected bool ReadDeviceTime()
    {
        if (IsTimeChanged) return false;
        minutesInt = int.Parse(UtcNow().ToString("mm", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        hoursInt = int.Parse(LocalNow().ToString("hh", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Reads the two fields, swings the hands and writes the calendar's time; a field that is no whole number changes nothing.</summary>
    public void SetTime()
    {
        IsTimeChanged = true;
        if (!int.TryParse(HourTextField?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
            || !int.TryParse(MinuteTextField?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)) return;
        hoursInt = h;
        minutesInt = m;
        Turn(HourHand, HourAngle(h, m), Ease.OutElastic);
        Turn(MinuteHand, m * 6f, Ease.OutElastic);
        if (Runtime.FindObjectOfType<CalendarController>(includeInactive: true) is { } calendar)
            calendar.Time = D2(h) + ":" + m.ToString(CultureInfo.InvariantCulture);
    }

    public abstract void AddHour();

    /// <summary>The hour one on (12 wraps to 1), with the minute field as given.</summary>
    protected void NextHour(string minuteText)
    {
        Hour = Hour >= 12 ? 1 : Hour + 1;
        HourTextField?.SetTextWithoutNotify(D2(Hour));
        MinuteTextField?.SetTextWithoutNotify(minuteText);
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
