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
public sealed class Clock : TimePicker
{
    public const string HourNode = "hour", MinuteNode = "minute", SecondNode = "second",
        HourField = "HourTextField", MinuteField = "MinuteTextField",
        AddHourName = "Add_hour", SubtractHourName = "Subtract_hour", AddMinuteName = "Add_minute", SubtractMinuteName = "Subtract_minute";

    public Button? AddBtn_hour, SubtractBtn_hour, AddBtn_minute, SubtractBtn_minute;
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
        Turn(HourHand, HourAngle(hoursInt, minutesInt), Ease.OutElastic);
    }

    /// <summary>The device's time, until the visitor sets one: the UTC minute and the local hour on the 12-hour clock.</summary>
    public void SetLocalTime() => ReadDeviceTime();

    /// <summary>The full hour one on.</summary>
    public override void AddHour() => NextHour("00");
}
