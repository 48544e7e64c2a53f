using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Tests.Core;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.RaylibBackend;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Tests.Player;

/// <summary>A test that needs a display: skipped where none is set (./test.sh provides a virtual one).</summary>
public sealed class WindowFactAttribute : SkippableFactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (run under xvfb-run, as ./test.sh does)";
    }
}

/// <summary>The server's visitor signed in by link token in a real 1280 × 720 window, with screenshots into a folder.</summary>
internal sealed class WindowVisit : IDisposable
{
    public ClientWorld World { get; }
    public RaylibWindow Window { get; }
    readonly string _shots;

    public WindowVisit(LocalServerFixture server, string title, string shotDir, string? scene = null)
    {
        RaylibWindow.KeepWindowBetweenRuntimes = true;
        Window = new RaylibWindow(title, 1280, 720, msaa: false, vsync: false);
        World = new ClientWorld("", Window);
        UiPass.Install(World.Runtime);
        var settings = DeploymentSettings.LocalDefaults().WithOverrides(server.Server.BaseUrl, null);
        var token = server.Server.CreateLinkToken(server.Visitor.UserId, scene ?? server.Visitor.SceneId);
        StartScene.Build(World.Runtime, new StartScene.Options { Settings = settings, LinkToken = token, LogFolder = World.DataDir });
        World.Runtime.Step(2);
        _shots = shotDir;
        Directory.CreateDirectory(_shots);
    }

    /// <summary>A display where no window opens is a failure, also after an earlier window test of the process.</summary>
    public void AssertWindowOpened() =>
        Assert.True(Window.HasWindow, "a display is set but no window opened: " + RaylibWindow.LastOpenFailure);

    public void Shot(string name)
    {
        if (Window.CaptureScreen() is { } shot) File.WriteAllBytes(Path.Combine(_shots, name + ".png"), shot.EncodeToPng());
    }

    public void Dispose() => World.Dispose();
}

/// <summary>
/// A whole visit in a real window, driven by injected keys and mouse: walk, sprint, jump, look, views,
/// a seat, the HUD panels and the command bar, a snapshot the server receives, and the leave.
/// </summary>
public sealed class VisitWindowTests : IClassFixture<LocalServerFixture>
{
    readonly LocalServerFixture _server;

    public VisitWindowTests(LocalServerFixture server) => _server = server;

    static string ShotDir => Environment.GetEnvironmentVariable("VENUE_TEST_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "venue-visit-shots");

    [WindowFact]
    public void A_visitor_walks_looks_sits_uses_the_hud_takes_a_snapshot_and_leaves()
    {
        using var visit = new WindowVisit(_server, "Venue visit", ShotDir);
        visit.AssertWindowOpened();
        var (w, window) = (visit.World, visit.Window);
        var Shot = visit.Shot;
        var input = InputState.Current;

        // The build ends after the typed welcome and its pause; under a loaded software renderer that takes a while.
        Assert.True(w.StepUntil(() => SceneManagement.instance is { builtScenes: > 0 }, 300), "the hall was not built");
        var player = ThirdPersonController.instance!;
        var inputs = player.Inputs!;
        w.StepUntil(() => player.Grounded && !CameraBrainBlending(), 5);
        // The hall's models still loading would stand in a line found clear before they arrived.
        w.StepUntil(() => !w.Runtime.FindObjectsOfType<GltfImport>(includeInactive: true).Any(i => !i.IsDone), 120);
        Shot("01-arrival");
        // The arrival point is random: walk (forward) and sprint (back) along a line nothing in the hall crosses.
        if (ClearHeading(player) is not { } heading)
        {
            // Boxed in at a corner of the arrival area: start again from its middle.
            var spawn = SceneManagement.instance!.sceneResponse.spawnPoints;
            static float F(string? v) => float.Parse(v ?? "0", System.Globalization.CultureInfo.InvariantCulture);
            player.PlaceAt(new Vector3(F(spawn.x), F(spawn.y) + 0.05f, F(spawn.z)), Vector3.Zero);
            StepSeconds(w, 0.5);
            heading = ClearHeading(player) ?? throw new Xunit.Sdk.XunitException($"no clear line to walk from {player.Node.Position}");
        }
        // Held W walks; the release stops at once, and the relayed line says so. The hall's walkers can
        // step into a line that was clear: a short walk tries again on a line clear from where it ended.
        var tries = "";
        for (int attempt = 0; ; attempt++)
        {
            player.orbitYaw = heading;
            StepSeconds(w, 0.5);
            var start = player.Node.Position;
            input.ReportKey(Key.W, true);
            StepSeconds(w, 1.5);
            var walked = Flat(player.Node.Position - start);
            if (walked > 2f) break;
            tries += $" walked {walked} from {start} at {heading} degrees (grounded {player.Grounded}, ahead {Ahead(player, heading)});";
            input.ReportKey(Key.W, false);
            StepSeconds(w, 0.3);
            Assert.True(attempt < 2, tries);
            heading = ClearHeading(player) ?? heading;
        }
        Shot("02-walk");
        input.ReportKey(Key.W, false);
        StepSeconds(w, 0.3);
        var stopped = player.Node.Position;
        StepSeconds(w, 0.5);
        Assert.True(Flat(player.Node.Position - stopped) < 0.05f, "the player kept walking after the release");
        Assert.Equal(Vector2.Zero, inputs.move);
        Assert.Contains(",0,0,0,", WSClient.instance!.positionString);

        // Sprint covers more ground; a jump leaves the floor and comes back.
        var before = player.Node.Position;
        input.ReportKey(Key.S, true);
        input.ReportKey(Key.LeftShift, true);
        StepSeconds(w, 1.0);
        input.ReportKey(Key.LeftShift, false);
        input.ReportKey(Key.S, false);
        Assert.True(Flat(player.Node.Position - before) > 3.5f, "sprint");
        StepSeconds(w, 0.6);
        float floor = player.Node.Position.Y, top = floor;
        input.ReportKey(Key.Space, true);
        for (int i = 0; i < 40; i++) { w.Runtime.Step(1); top = MathF.Max(top, player.Node.Position.Y); if (i == 2) Shot("03-jump"); }
        input.ReportKey(Key.Space, false);
        StepSeconds(w, 1.0);
        Assert.True(top - floor > 0.8f, $"jumped {top - floor}");
        Assert.True(MathF.Abs(player.Node.Position.Y - floor) < 0.1f, "landed");

        // Mouse look with the right button held turns the orbit.
        float yaw = player.orbitYaw;
        input.ReportMouseButton(MouseButton.Right, true);
        for (int i = 0; i < 20; i++) { input.ReportMouseDelta(new Vector2(12, 1)); w.Runtime.Step(1); }
        input.ReportMouseButton(MouseButton.Right, false);
        // The turn follows the frame time a little; any clear turn shows the look works.
        // The yaw wraps past a full turn, so compare the angle between the two headings.
        float turned = ThirdPersonController.DeltaAngle(yaw, player.orbitYaw);
        Assert.True(turned > 20f, $"turned {turned} from {yaw} to {player.orbitYaw}");
        StepSeconds(w, 0.3);
        Shot("04-look");

        // Camera views from the HUD.
        var hud = HandleButtons.Instance!;
        Click(w, Button(hud.Node, "CameraViews"));
        Click(w, Button(hud.cameraControls!, "TopView"));
        StepSeconds(w, 2.0);
        Assert.True(player.isTopView);
        Shot("05-top-view");
        Click(w, Button(hud.cameraControls!, "TopView"));
        Click(w, Button(hud.Node, "CameraViews"));
        StepSeconds(w, 2.0);
        Assert.False(player.isTopView);

        // A click on a seat in view walks there and sits. The visitor first goes to where a seat can be seen.
        var cam = Camera.Main!;
        MeshCollider? seat = null;
        Vector3 onScreen = default;
        foreach (var (candidate, stand) in SeatsInView(w).Take(12))
        {
            player.PlaceAt(stand, Vector3.Zero);
            var toSeat = candidate.Bounds.Center - stand;
            player.orbitYaw = MathF.Atan2(toSeat.X, toSeat.Z) * 180f / MathF.PI;
            player.orbitPitch = 20;
            StepSeconds(w, 2.0);
            onScreen = cam.WorldToScreenPoint(candidate.Bounds.Center);
            var ray = cam.ScreenPointToRay(new Vector2(onScreen.X, onScreen.Y));
            var first = Venue.Engine.Physics.Physics.RaycastAll(ray, 50f).Where(h => !h.Node.IsChildOf(player.Node)).OrderBy(h => h.Distance).FirstOrDefault();
            if (first.Collider == candidate && onScreen.Y > 150) { seat = candidate; break; }
        }
        Assert.NotNull(seat);
        input.ReportMousePosition(new Vector2(onScreen.X, Screen.Height - onScreen.Y));
        w.Runtime.Step(2);
        Shot("06-seat-marker");
        input.ReportMouseButton(MouseButton.Left, true);
        w.Runtime.Step(1);
        var pressedSeen = input.Actions.Click.WasPressedThisFrame;
        input.ReportMouseButton(MouseButton.Left, false);
        var clicks = player.GetComponent<ClickToMovePlayer>()!;
        Assert.True(pressedSeen);
        Assert.True(w.StepUntil(() => inputs.isSitting, 15), $"did not sit: reserved {clicks.ReservedHotspot?.Node.Name}, seat {seat.Node.Name}");
        StepSeconds(w, 1.0);
        Assert.False(seat!.Enabled);
        Shot("07-sitting");

        // HUD panels and the command bar.
        Click(w, hud.btnEmote!);
        Assert.True(hud.emotePanel!.ActiveSelf);
        Shot("08-emote-panel");
        // The bar shows the scene's emotes; its Close button closes it, also once the own avatar has bound the bar.
        Assert.Contains(hud.emotePanel.GetComponentInChildren<EmoteUIController>(includeInactive: true)!.gameObjects, n => n.ActiveSelf && n.Name == "Sitting wave");
        Click(w, Button(hud.emotePanel, "Close"));
        Assert.False(hud.emotePanel.ActiveSelf);
        Click(w, hud.btnEmote!);
        Assert.True(hud.emotePanel.ActiveSelf);
        // The panels are exclusive: the snapshot button closes the emote panel as it opens its own.
        var snaps = TakeScreenShot.instance!;
        Click(w, Button(hud.Node, "screenshotCamera"));
        Assert.False(hud.emotePanel.ActiveSelf);
        Assert.True(snaps.CameraSnapOptionsWithoutSetBG!.ActiveSelf);
        Click(w, Button(hud.Node, "screenshotCamera"));
        Assert.False(snaps.CameraSnapOptionsWithoutSetBG.ActiveSelf);
        // Ten ring buttons: 0.5 s + 10 x 0.1 s to open, 11 x 0.1 s to close.
        Click(w, hud.btnCommandBar!);
        StepSeconds(w, 1.7);
        var ring = UserInterfaceController.instance!;
        Assert.True(ring.openAvatarUI && ring.objects.All(o => o.ActiveSelf));
        Shot("09-command-bar");
        Click(w, hud.btnCommandBar!);
        StepSeconds(w, 1.3);
        Assert.False(ring.openAvatarUI || ring.objects.Any(o => o.ActiveSelf));

        // A snapshot reaches the server.
        int stored = _server.Server.Records("screenshot").Count;
        Click(w, Button(hud.Node, "screenshotCamera"));
        Assert.True(snaps.CameraSnapOptionsWithoutSetBG!.ActiveSelf);
        Shot("10-snapshot-options");
        Click(w, Button(snaps.CameraSnapOptionsWithoutSetBG, "WithAvatar"));
        StepSeconds(w, 1.5);
        Shot("11-countdown");
        Assert.True(w.StepUntil(() => snaps.uploadsAnswered > 0, 60), "no upload answered");
        Assert.True(w.StepUntil(() => _server.Server.Records("screenshot").Count > stored, 5), "the server has no snapshot");

        // Leave: one teardown, the player gone.
        Click(w, hud.btnLeave!);
        Click(w, hud.btnLeave!);
        w.Runtime.Step(3);
        Shot("12-leave");
        Assert.True(w.StepUntil(() => !WSClient.instance!.myAvatar.IsAlive(), 10));
        Assert.Equal(1, w.LogText().Split("Quit Method is called").Length - 1);
    }

    /// <summary>A seat and a floor point 3 units from it from which nothing stands between the eye and the seat.</summary>
    static IEnumerable<(MeshCollider Seat, Vector3 Stand)> SeatsInView(ClientWorld w)
    {
        var seats = w.Runtime.FindObjectsOfType<MeshCollider>().Where(m => m.Enabled && ClickToMovePlayer.SeatOf(new RaycastHit(m, m.Bounds.Center, Vector3.UnitY, 0)) != null)
            .OrderBy(m => m.Node.Name.Contains("Hotspot_Seat") ? 0 : 1).ToList();
        foreach (var seat in seats)
            for (int k = 0; k < 8; k++)
            {
                var c = seat.Bounds.Center;
                var dir = new Vector3(MathF.Sin(k * MathF.PI / 4), 0, MathF.Cos(k * MathF.PI / 4));
                var eye = new Vector3(c.X, 0, c.Z) + dir * 3f + new Vector3(0, 1.6f, 0);
                if (!Venue.Engine.Physics.Physics.Raycast(eye, Vector3.Normalize(c - eye), out var hit, 10f) || hit.Collider != seat) continue;
                if (!Venue.Engine.Physics.Physics.Raycast(eye + dir * 3.5f + new Vector3(0, 1f, 0), -Vector3.UnitY, out var ground, 5f)) continue;
                if (!Venue.Engine.Physics.Physics.Raycast(eye, -Vector3.UnitY, out var floor, 3f) || floor.Point.Y > 0.2f) continue;
                yield return (seat, floor.Point + new Vector3(0, 0.05f, 0));
            }
    }

    /// <summary>A heading with 4 m clear ahead (the walk) and 3 m behind (the sprint back goes past the start).</summary>
    static float? ClearHeading(ThirdPersonController player)
    {
        var at = player.Node.Position;
        // Rays at knee, waist and head height along the capsule's middle and both its sides.
        bool Clear(Vector3 dir, float distance)
        {
            var side = new Vector3(dir.Z, 0, -dir.X) * 0.4f;
            return (from h in new[] { 0.4f, 1.0f, 1.6f }
                    from s in new[] { -1f, 0f, 1f }
                    select Venue.Engine.Physics.Physics.RaycastAll(at + new Vector3(0, h, 0) + side * s, dir, distance, triggers: QueryTriggerInteraction.Ignore))
                .All(hits => !hits.Any(hit => !hit.Node.IsChildOf(player.Node)));
        }
        for (int k = 0; k < 16; k++)
        {
            float yaw = k * 22.5f, rad = yaw * MathF.PI / 180f;
            var dir = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
            if (Clear(dir, 4f) && Clear(-dir, 3f)) return yaw;
        }
        return null;
    }

    /// <summary>What stands within a metre along the heading at waist height, for a walk that fell short.</summary>
    static string Ahead(ThirdPersonController player, float heading)
    {
        float rad = heading * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        var hits = Venue.Engine.Physics.Physics.RaycastAll(player.Node.Position + new Vector3(0, 1f, 0), dir, 1.5f, triggers: QueryTriggerInteraction.Ignore)
            .Where(h => !h.Node.IsChildOf(player.Node)).Select(h => $"{h.Node.Name} at {h.Distance:F2}");
        return string.Join(", ", hits.DefaultIfEmpty("nothing"));
    }

    static bool CameraBrainBlending() => Camera.Main?.Node.GetComponent<Venue.Engine.CameraRig.CameraBrain>()?.IsBlending ?? false;

    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    static void StepSeconds(ClientWorld w, double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++) w.Runtime.Step(1);
    }

    static Button Button(Node under, string name) => under.FindInDescendants(name)!.GetComponent<Button>()!;

    static Vector2 ScreenPoint(Button button)
    {
        var r = button.RectTransform.Rect;
        var world = button.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0));
        var canvas = button.Node.GetComponentInParent<Canvas>()!;
        return Vector2.Transform(new Vector2(world.X, world.Y), canvas.CanvasToScreen);
    }

    /// <summary>A press and release of the left button over the button's centre, as the mouse would.</summary>
    static void Click(ClientWorld w, Button button)
    {
        var input = InputState.Current;
        var r = button.RectTransform.Rect;
        var world = button.Node.TransformPoint(new Vector3(r.Center.X, r.Center.Y, 0));
        var canvas = button.Node.GetComponentInParent<Canvas>()!;
        input.ReportMousePosition(Vector2.Transform(new Vector2(world.X, world.Y), canvas.CanvasToScreen));
        w.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, true);
        w.Runtime.Step(1);
        input.ReportMouseButton(MouseButton.Left, false);
        w.Runtime.Step(2);
    }
}
