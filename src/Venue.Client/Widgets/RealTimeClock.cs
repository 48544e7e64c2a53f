/*
 * Start looks up the hands once, turns them to the current time and tints the clock. After that,
 * Update polls UtcNow and acts only when the second has changed, going through SetTime to Angles
 * for the targets and to Turn for one tween per hand. A clock with fewer than two children keeps
 * null hands, which Turn ignores. Tint materials sit in a static cache shared by all clocks.
 */
using System.Globalization;
using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Widgets;

/// <summary>
/// The hands of a clock template: child 1 holds "hour", "minute" and "second"; each second the hands
/// turn (about z, in world space) to the UTC time plus the clock's offset in hours.
/// </summary>
public sealed class RealTimeClock : Component
{
    public const string TintMaterial = "ClockColor";

    public Node? HourHand, MinuteHand, SecondHand;
    /// <summary>
    /// The second seen by the last Update; empty at first, so the first Update sets the time
    /// whatever the second is.
    /// </summary>
    public string OldSeconds = "";
    /// <summary>
    /// SetTime writes these for reading only, as the hands follow Angles. hoursInt is not wrapped:
    /// 11 with an offset of 5 gives 16.
    /// </summary>
    public int hoursInt, minutesInt, secondsInt;
    public int GMTAddition;
    public Color ClockColor = Color.White;

    /// <summary>Where the time comes from; tests set a fixed one.</summary>
    public Func<DateTime> UtcNow = () => DateTime.UtcNow;

    protected override void Start() => SetClockObjects();

    public void SetClockObjects()
    {
        if (Node.ChildCount < 2) return;
        var holder = Node.GetChild(1);
        HourHand = Hand(holder, "hour");
        MinuteHand = Hand(holder, "minute");
        SecondHand = Hand(holder, "second");
        // Tweens left from an earlier call are stopped before SetTime starts new ones on the same
        // hands.
        foreach (var hand in new[] { HourHand, MinuteHand, SecondHand })
            if (hand != null) Tween.Kill(hand);
        SetTime();
        ChangeClockColor();
    }

    static Node? Hand(Node holder, string name) =>
        holder.FindInDescendants(name)?.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Node;

    /// <summary>The three angles in degrees for a UTC time and an offset: hour (sign kept), minute, second.</summary>
    public static (float Hour, float Minute, float Second) Angles(DateTime utc, int offsetHours)
    {
        // "hh" is the 12-hour form, 01 to 12. For 15:30 and offset 2, h is 3 + 2 = 5 and the hour
        // angle 5 * 30 + 15 = 165. For 02:30 and offset -5, h is -3 and the angle -90 + 15 = -75,
        // the same place as 285.
        int h = int.Parse(utc.ToString("hh", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + offsetHours;
        int m = utc.Minute, s = utc.Second;
        return (h % 12 * 30f + m / 60f * 30f, m * 6f, s * 6f);
    }

    public void SetTime()
    {
        var now = UtcNow();
        hoursInt = int.Parse(now.ToString("hh", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + GMTAddition;
        minutesInt = now.Minute;
        secondsInt = now.Second;
        var (hour, minute, second) = Angles(now, GMTAddition);
        Turn(SecondHand, second, Ease.OutQuint);
        Turn(MinuteHand, minute, Ease.OutElastic);
        Turn(HourHand, hour, Ease.OutElastic);
    }

    public void UpdateTimer() => SetTime();

    static void Turn(Node? hand, float z, Ease ease)
    {
        if (hand == null) return;
        var e = hand.EulerAngles;
        // The tween lasts one second, the interval between ticks, and keeps the hand's x and y
        // angles.
        Tween.RotateWorld(hand, new Vector3(e.X, e.Y, z), 1f).SetEase(ease);
    }

    protected override void Update()
    {
        var seconds = UtcNow().Second.ToString(CultureInfo.InvariantCulture);
        if (seconds != OldSeconds) UpdateTimer();
        OldSeconds = seconds;
    }

    // Clocks of one colour share their tint, so they draw together.
    static readonly Dictionary<Color, Material> Tints = new();

    static Material Tint(Color c)
    {
        lock (Tints)
        {
            if (!Tints.TryGetValue(c, out var m)) Tints[c] = m = new Material(Shader.Standard, TintMaterial) { Color = c };
            return m;
        }
    }

    public void ChangeClockColor()
    {
        try
        {
            foreach (var r in Node.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                var materials = r.SharedMaterials;
                bool changed = false;
                for (int i = 0; i < materials.Length; i++)
                {
                    // Tint gives its materials this same name, so a later call finds the slots
                    // again and can change their colour.
                    if (materials[i]?.Name != TintMaterial) continue;
                    materials[i] = Tint(ClockColor);
                    changed = true;
                }
                if (changed) r.SharedMaterials = materials;
            }
            if (Node.ChildCount > 0 && Node.GetChild(0).GetComponent<TextMesh>() is { } text) text.Color = ClockColor;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { }
    }
}
