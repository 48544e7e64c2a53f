using System.Globalization;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Assets;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// The scene's clocks: each "clock" object waits for the "simpleclock" template of the asset package
/// (checked every 3 s), then gets a clock under its node with its title, tint and UTC offset.
/// Every clock handed over before the template arrives is built: a scene may show several time zones.
/// </summary>
public sealed class ClockController : Component
{
    public const string PackageName = "simpleclock";
    public const float CheckSeconds = 3f;

    public static ClockController? instance;

    public NodeTemplate? Clock;
    public Node? ClockPrefab;
    public Color Color;
    public Node? clockgameobject;
    public sceneObject? clocksceneobject;
    public bool foundObject;

    readonly List<(sceneObject Object, Node Node)> _pending = new();

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
        AssetBundleController.Receivers[PackageName] = template => { if (instance.IsAlive()) instance!.Clock = template; };
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void GetClockPrefabFromAssetsBundle(sceneObject _clocksceneobject, Node _clockobj)
    {
        clocksceneobject = _clocksceneobject;
        clockgameobject = _clockobj;
        _pending.Add((_clocksceneobject, _clockobj));
        if (AssetBundleController.Instance is { } bundles) bundles.StartRoutine(bundles.StartDownloadingAssetsBundle(PackageName, PackageName));
        CancelInvoke(nameof(waitToLoadClockAssets));
        InvokeRepeating(nameof(waitToLoadClockAssets), CheckSeconds, CheckSeconds);
    }

    public void waitToLoadClockAssets()
    {
        if (foundObject)
        {
            CancelInvoke(nameof(waitToLoadClockAssets));
            foreach (var (o, n) in _pending.ToList())
            {
                (clocksceneobject, clockgameobject) = (o, n);
                LoadClock();
            }
            _pending.Clear();
            return;
        }
        if (Clock != null) foundObject = true;
    }

    public void LoadClock()
    {
        if (Clock == null || clocksceneobject == null || !clockgameobject.IsAlive()) return;
        try
        {
            var clock = Clock.Instantiate();
            if (clock == null) return;
            ClockPrefab = clock;
            SceneManagement.instance?.externalItem.Add(clock);
            clock.Name = clocksceneobject.name ?? "";
            // Under the object's node in the node's own pose: a clock on a turned wall turns with it.
            clock.SetParent(clockgameobject, keepWorldPose: false);
            clock.LocalPosition = Vector3.Zero;
            if (clock.ChildCount > 0 && clock.GetChild(0).GetComponentInChildren<TextMesh>(includeInactive: true) is { } title)
                title.Text = clocksceneobject.clock.title ?? "";
            Color = WidgetColor.Parse(clocksceneobject.clock.color);
            var real = clock.GetComponent<RealTimeClock>();
            if (real == null) return;
            real.ClockColor = Color;
            real.GMTAddition = int.Parse(clocksceneobject.clock.timeZone ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            // The clock stands with what was set: a time zone that is no whole number leaves it on UTC.
        }
    }
}
