using System.Globalization;
using System.Numerics;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// The calendar's time picker: an analogue face whose hands swing to the time typed into the hour and
/// minute fields or set with the calendar's add and subtract keys; it writes the calendar's time text.
/// </summary>
public sealed class CustomClock1 : TimePicker
{
    public CustomClock1() => Minute = 59;

    protected override void Awake()
    {
        foreach (var hand in new[] { HourHand, MinuteHand, SecondHand })
            if (hand != null) Tween.Kill(hand);
        HourTextField?.OnEndEdit.AddListener(_ => SetTime());
        MinuteTextField?.OnEndEdit.AddListener(_ => SetTime());
        Turn(SecondHand, 6, Ease.OutQuint);
        // A time set before the face first showed: its hands' swing was stopped above.
        if (IsTimeChanged)
        {
            Turn(HourHand, HourAngle(hoursInt, minutesInt), Ease.OutElastic);
            Turn(MinuteHand, minutesInt * 6f, Ease.OutElastic);
        }
        HourTextField?.SetTextWithoutNotify(D2(hoursInt));
        MinuteTextField?.SetTextWithoutNotify(minutesInt.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        var seconds = UtcNow().ToString("ss", CultureInfo.InvariantCulture);
        if (seconds == OldSeconds) return;
        secondsInt = int.Parse(seconds, CultureInfo.InvariantCulture);
        Turn(MinuteHand, minutesInt * 6f, Ease.OutElastic);
        OldSeconds = seconds;
    }

    /// <summary>
    /// The device's time, until the visitor sets one: the UTC minute and the local hour on the 12-hour clock
    /// (a host call; the picker itself starts from its own values).
    /// </summary>
    public void SetLocalTime()
    {
        if (ReadDeviceTime()) Turn(SecondHand, secondsInt * 6f, Ease.OutQuint);
    }

    /// <summary>The hour one on, the minute kept.</summary>
    public override void AddHour() => NextHour(D2(Minute));

    /// <summary>The first look at a month moves the picker on by an hour and a minute.</summary>
    public void SetCurrentTime()
    {
        Hour = Hour >= 12 ? 1 : Hour + 1;
        Minute = Minute >= 59 ? 0 : Minute + 1;
        HourTextField?.SetTextWithoutNotify(D2(Hour));
        MinuteTextField?.SetTextWithoutNotify(D2(Minute));
        SetTime();
    }
}
