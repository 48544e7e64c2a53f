using System.Numerics;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>
/// The visitor's own throw at a dartboard: press on the board and hold to set the force (a bar above the
/// side's holder fills and empties), release to throw the side's next dart at the point under the pointer.
/// Half force flies true; less drops low, more flies high.
/// </summary>
public sealed class DartAim : Component
{
    /// <summary>Flight time at half force, one fill and empty of the bar, how far from the bull a press counts as on the board.</summary>
    public const float TrueFlight = 0.32f, ChargeCycle = 1.6f, BoardReach = 1.0f;
    /// <summary>A dart that has not scored by then (it came to rest on one contact) is scored as a miss.</summary>
    public const float RestTimeout = 5f;

    public DartsController? Controller;
    public bool Charging;
    public float Charge, HeldFor;
    public int Side;
    public Node? Flying;
    public float FlyingFor;
    public Node? ForceBar;
    Slider? _bar;

    protected override void Update()
    {
        if (Controller == null) return;
        TrackFlight();
        var input = InputState.Current;
        if (Editor.EditorModeController.editorModeOpen)
        {
            Cancel();
            return;
        }
        if (!Charging && input.GetMouseButtonDown(MouseButton.Left) && !InputState.IsPointerOverUi && PointerOnBoard(out _) && CanThrow(out var side))
        {
            Charging = true;
            HeldFor = 0;
            Side = side;
            ShowBar(true);
        }
        if (!Charging) return;
        HeldFor += Time.DeltaTime;
        Charge = ChargeAt(HeldFor);
        if (_bar != null) _bar.Value = _bar.MinValue + Charge * (_bar.MaxValue - _bar.MinValue);
        if (!input.GetMouseButtonUp(MouseButton.Left) && input.GetMouseButton(MouseButton.Left)) return;
        Charging = false;
        ShowBar(false);
        if (PointerOnBoard(out var aim)) Throw(Side, aim, Charge);
    }

    /// <summary>The bar fills over half a cycle and empties over the other half.</summary>
    public static float ChargeAt(float held)
    {
        var t = held / ChargeCycle % 1f;
        return t < 0.5f ? t * 2f : 2f - t * 2f;
    }

    void Cancel()
    {
        if (!Charging) return;
        Charging = false;
        ShowBar(false);
    }

    /// <summary>Which side this client throws for, when it may throw now.</summary>
    public bool CanThrow(out int side)
    {
        side = 0;
        var darts = Controller;
        if (darts == null || !darts.DartBoard.IsAlive() || Flying.IsAlive()) return false;
        var hub = GameController.instance;
        // Another game holds this client's session.
        if (hub != null && hub._sessionID.Length > 0 && !hub.isPlayingDartsGame) return false;
        // Another board of the place holds it.
        if (hub != null && hub._sessionID.Length > 0 && hub.dartController != null && !ReferenceEquals(hub.dartController, darts)) return false;
        // This client opened a game for two and waits for the other player.
        if (darts.isReady && darts.playerCount != "singlePlayer" && hub is { _sessionID.Length: > 0 }) return false;
        side = darts.playerNum switch
        {
            "player1" => 0,
            "player2" => 1,
            _ => darts._numberOfPlayer == "2" ? NearestSide(darts) : 0,
        };
        return darts.SideHasThrows(side == 0);
    }

    /// <summary>The holder nearest to the own avatar (or to the view), for a visitor who has no side yet.</summary>
    static int NearestSide(DartsController darts)
    {
        // The avatar of now: the one taken when the board was built may be gone, and the third-person camera
        // behind the visitor can stand nearer the other holder.
        var own = Session.WSClient.instance?.myAvatar;
        var from = own.IsAlive() ? own!.Position : darts.Player is { } p && p.IsAlive() ? p.Position : Camera.Main?.Node.Position ?? Vector3.Zero;
        if (darts.PlayerDartHolder is not { } right || darts.EnemyDartHolder is not { } left) return 0;
        return Vector3.DistanceSquared(from, left.Position) < Vector3.DistanceSquared(from, right.Position) ? 1 : 0;
    }

    /// <summary>Where the pointer's ray meets the board's face, when that is within reach of the bull.</summary>
    public bool PointerOnBoard(out Vector3 point)
    {
        point = default;
        if (Camera.Main is not { } cam || Controller?.DartBoard is not { } board || !board.IsAlive()) return false;
        var mouse = InputState.Current.MousePosition;
        var ray = cam.ScreenPointToRay(new Vector2(mouse.X, Screen.Height - mouse.Y));
        return OnFace(board, ray.Origin, ray.Direction, out point);
    }

    /// <summary>The point where a line meets the board's face plane, within reach of the bull and in front of it.</summary>
    public static bool OnFace(Node board, Vector3 origin, Vector3 direction, out Vector3 point)
    {
        point = default;
        var normal = Vector3.Normalize(board.TransformVector(-Vector3.UnitZ));
        var along = Vector3.Dot(direction, normal);
        if (along > -1e-4f) return false;
        var t = Vector3.Dot(board.Position - origin, normal) / along;
        if (t <= 0) return false;
        point = origin + direction * t;
        return Vector3.Distance(point, board.Position) <= BoardReach;
    }

    /// <summary>
    /// The velocity that reaches <paramref name="aim"/> from <paramref name="start"/> in <see cref="TrueFlight"/>
    /// under gravity, scaled by the force: 0.8 at none, 1 at half, 1.2 at full.
    /// </summary>
    public static Vector3 LaunchVelocity(Vector3 start, Vector3 aim, float charge, Vector3 gravity)
    {
        // The physics steps move before they add gravity, which drops a step's worth less than the curve.
        var exact = (aim - start) / TrueFlight - gravity * ((TrueFlight - Time.FixedDeltaTime) / 2f);
        return exact * (0.8f + 0.4f * Math.Clamp(charge, 0f, 1f));
    }

    /// <summary>Throws the side's next dart (taken off its holder) at the aim point.</summary>
    public Node? Throw(int side, Vector3 aim, float charge)
    {
        var darts = Controller;
        if (darts == null || !darts.DartBoard.IsAlive()) return null;
        var holder = side == 0 ? darts.PlayerDartHolder : darts.EnemyDartHolder;
        if (!holder.IsAlive()) return null;
        var board = darts.DartBoard!;
        var toward = Vector3.Normalize(board.TransformVector(Vector3.UnitZ));
        var start = holder!.GetChild(1).Position + Vector3.UnitY * 0.3f + toward * 0.3f;
        var dart = darts.TakeHolderDart(side);
        if (dart != null)
        {
            dart.SetParent(null, keepWorldPose: true);
            dart.LocalScale *= 2f;
        }
        else if (darts.DartPrefab[side] is { } template)
        {
            dart = template.Instantiate(start, board.Rotation);
            if (dart != null) dart.Name = side == 0 ? DartsController.RedDartName : DartsController.GreenDartName;
            if (dart?.GetComponent<Dart>() is { } d) d.DC = darts;
        }
        if (dart == null) return null;
        Scenes.SceneManagement.instance?.externalItem.Add(dart);
        dart.Position = start;
        var velocity = LaunchVelocity(start, aim, charge, Physics.Gravity);
        dart.Forward = velocity;
        if (dart.GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.CollisionDetection = CollisionDetectionMode.Continuous;
            body.Velocity = velocity;
            body.AngularVelocity = Vector3.Zero;
        }
        Flying = dart;
        FlyingFor = 0;
        return dart;
    }

    /// <summary>A flying dart points along its path; one that came to rest without scoring counts as a miss.</summary>
    void TrackFlight()
    {
        if (!Flying.IsAlive())
        {
            Flying = null;
            return;
        }
        var dart = Flying!.GetComponent<Dart>();
        if (dart == null || dart.hasProcessedFirstCollision)
        {
            Flying = null;
            return;
        }
        FlyingFor += Time.DeltaTime;
        if (Flying.GetComponent<Rigidbody>() is { IsKinematic: false } body && dart.collisionCount == 0 && body.Velocity.LengthSquared() > 1f)
            Flying.Rotation = Coordinates.LookRotation(body.Velocity);
        if (FlyingFor < RestTimeout) return;
        // Two contacts it will not get: the second is the floor's.
        if (Runtime.Find(Dart.GroundName) is { } ground)
            while (!dart.hasProcessedFirstCollision && dart.collisionCount < 2) dart.Contact(ground);
        Flying = null;
    }

    protected override void OnDestroy() => Runtime.Destroy(ForceBar);

    void ShowBar(bool on)
    {
        if (on && !ForceBar.IsAlive())
        {
            var hub = GameController.instance;
            if (hub == null || hub.PunchGameSliderCanvas.Length == 0 || !Runtime.Templates.Has(hub.PunchGameSliderCanvas)) return;
            // Not under the board: a reset shows every part of the board.
            ForceBar = Runtime.Templates.Instantiate(hub.PunchGameSliderCanvas, Vector3.Zero, Quaternion.Identity, null);
            if (ForceBar != null) Scenes.SceneManagement.instance?.externalItem.Add(ForceBar);
            _bar = ForceBar?.GetComponentInChildren<Slider>(includeInactive: true);
        }
        if (ForceBar == null) return;
        ForceBar.SetActive(on);
        if (!on || Controller == null) return;
        var holder = Side == 0 ? Controller.PlayerDartHolder : Controller.EnemyDartHolder;
        if (holder == null || !holder.IsAlive() || Controller.DartBoard is not { } board) return;
        // Beside the holder, on its outer side and at its height: above it, the bar stood between the view and the board.
        var across = Vector3.Normalize(board.TransformVector(Vector3.UnitX) with { Y = 0 });
        var outward = Vector3.Dot(holder.Position - board.Position, across) >= 0 ? across : -across;
        ForceBar.Position = holder.GetChild(1).Position + outward * 0.55f - Vector3.UnitY * 0.25f;
        ForceBar.Rotation = board.Rotation;
    }
}
