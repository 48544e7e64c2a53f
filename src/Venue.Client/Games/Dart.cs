using Venue.Client.Scenes;
using Venue.Engine.Input;
using Venue.Engine.Loop;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Games;

/// <summary>
/// A dart of either side. Its second counted contact scores it: a zone draws its points, the floor
/// gives none; the dart then sticks where it hit and goes 2 s later. A replayed dart never scores: it
/// sticks at its first counted contact.
/// </summary>
public sealed class Dart : Component, ICollisionEnterHandler
{
    public const string GroundName = "Ground";

    public DartsController? DC;
    public GameController? gameController;
    public bool IgnoreDart, hasProcessedFirstCollision, CollideOneTime = true;
    public int collisionCount, randomScore;
    public string playerDartHolderName = DartsController.PlayerDartHolderName, enemyDartHolderName = DartsController.EnemyDartHolderName;
    public string redDartName = DartsController.RedDartName, greenDartName = DartsController.GreenDartName;
    /// <summary>The dart's shape along its +z: where its point ends, the point's radius, the shaft's span and width.</summary>
    public float PointAt = 0.16f, PointRadius = 0.012f, ShaftFrom = -0.14f, ShaftTo = 0.06f, ShaftWidth = 0.03f;

    /// <summary>
    /// Two spheres at the point, nearly one over the other (a point that sticks touches twice: the second
    /// contact scores), and a box along the shaft.
    /// </summary>
    protected override void Awake()
    {
        if (GetComponent<Collider>() != null) return;
        foreach (var back in new[] { PointRadius, PointRadius + 0.002f })
        {
            var point = AddComponent<SphereCollider>();
            point.Radius = PointRadius;
            point.Center = new System.Numerics.Vector3(0, 0, PointAt - back);
        }
        var shaft = AddComponent<BoxCollider>();
        shaft.Center = new System.Numerics.Vector3(0, 0, (ShaftFrom + ShaftTo) / 2);
        shaft.Size = new System.Numerics.Vector3(ShaftWidth, ShaftWidth, ShaftTo - ShaftFrom);
    }

    protected override void Start() => gameController = GameController.instance;

    protected override void Update()
    {
        if (DC == null) DC = Runtime.FindObjectOfType<DartsController>();
    }

    float _tipReach = -1f;

    /// <summary>
    /// A flying dart's point is small and fast: when the next step would carry it through a surface, the
    /// dart moves up to touch it first, so the physics sees the point arrive instead of missing it.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (hasProcessedFirstCollision || GetComponent<Rigidbody>() is not { IsKinematic: false } body) return;
        var velocity = body.Velocity;
        var speed = velocity.Length();
        if (speed < 0.5f) return;
        if (_tipReach < 0) _tipReach = Node.GetComponents<SphereCollider>().Select(c => c.Center.Z + c.Radius).DefaultIfEmpty(0f).Max();
        var tip = Node.TransformPoint(new System.Numerics.Vector3(0, 0, _tipReach));
        var direction = velocity / speed;
        foreach (var hit in Physics.RaycastAll(tip, direction, speed * Time.FixedDeltaTime + 0.02f, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore).OrderBy(h => h.Distance))
        {
            var name = hit.Node.Name;
            if (ReferenceEquals(hit.Collider.AttachedRigidbody, body) || name == playerDartHolderName || name == enemyDartHolderName || name == redDartName || name == greenDartName) continue;
                Node.Position += direction * (hit.Distance - 0.002f);
            _flightPose ??= (Node.Position, Node.Rotation);
            break;
        }
    }

    /// <summary>The pose as the point arrived: a dart sticks as it came, not as the contact turned it.</summary>
    (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? _flightPose;

    public void OnCollisionEnter(Collision collision) => Contact(collision.Node);

    /// <summary>One contact that started: with the holders and other darts it never counts.</summary>
    public void Contact(Node other)
    {
        var name = other.Name;
        if (name == playerDartHolderName || name == enemyDartHolderName || name == redDartName || name == greenDartName) return;
        collisionCount++;
        if (IgnoreDart)
        {
            // A replay shows where the other side's dart went: it sticks there, scoring nothing.
            if (!hasProcessedFirstCollision) Stick(other);
            hasProcessedFirstCollision = true;
            return;
        }
        if (collisionCount != 2 || hasProcessedFirstCollision) return;
        hasProcessedFirstCollision = true;
        DC ??= Runtime.FindObjectOfType<DartsController>();
        gameController ??= GameController.instance;
        if (DC != null && (Node.Name == redDartName || Node.Name == greenDartName))
        {
            var red = Node.Name == redDartName;
            DC.IsRightButtonPressed = red;
            if (gameController == null || gameController._sessionID.Length == 0) DC.RequestSide(red);
            else DC.DartThrow(false);
        }
        if (name == GroundName)
        {
            if (DC?.DBC is { } board)
            {
                var total = DC.TotalScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (DC.playerNum == "player1" && board.PlayerScoreTxt != null) board.PlayerScoreTxt.Text = total;
                else if (DC.playerNum == "player2" && board.OpponentScoreTxt != null) board.OpponentScoreTxt.Text = total;
                if (DC.playerCount != "singlePlayer" && DC.playerNum is "player1" or "player2") DC.RelayScore(DC.playerNum == "player1" ? "player1Score" : "player2Score");
            }
            Runtime.Destroy(Node, 2f);
            if (DC != null && DC.playerCount != "singlePlayer") AddScore(0);
            return;
        }
        if (DartsController.Zones.TryGetValue(other.Tag, out var zone)) randomScore = (DC?.random ?? Random.Shared).Next(zone.Low, zone.High);
        if (CollideOneTime)
        {
            AddScore(randomScore);
            CollideOneTime = false;
        }
        Stick(other);
    }

    /// <summary>Adds the points to this client's side, shows and relays the total, and looks for the last throw.</summary>
    public void AddScore(int points)
    {
        if (DC == null) return;
        var side = DC.playerNum;
        if (side is "player1" or "player2")
        {
            DC.TotalScore += points;
            var text = side == "player1" ? DC.DBC?.PlayerScoreTxt : DC.DBC?.OpponentScoreTxt;
            if (text != null) text.Text = DC.TotalScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (DC.playerCount != "singlePlayer") DC.RelayScore(side == "player1" ? "player1Score" : "player2Score");
        }
        collisionCount = 0;
        DC.StartRoutine(DC.LastThrowCheck());
    }

    /// <summary>The dart stays in what it hit: it follows that node and stops taking part in physics.</summary>
    void Stick(Node other)
    {
        if (_flightPose is { } pose) Node.SetPositionAndRotation(pose.Position, pose.Rotation);
        Node.SetParent(other, keepWorldPose: true);
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        foreach (var c in Node.GetComponents<Collider>()) c.Enabled = false;
        Runtime.Destroy(Node, 2f);
    }
}

/// <summary>The board's push: a dart that enters its trigger gets an impulse along the world's forward axis, once.</summary>
public sealed class DartSpeedBooster : Component, ITriggerEnterHandler
{
    public string redDartName = DartsController.RedDartName, greenDartName = DartsController.GreenDartName;
    public float Speed = 0.3f;
    readonly HashSet<Rigidbody> _pushed = new();

    public void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null || body.IsKinematic) return;
        var name = body.Node.Name;
        if (name != redDartName && name != greenDartName) return;
        _pushed.RemoveWhere(b => !b.IsAlive());
        // A dart has several colliders: each would enter.
        if (!_pushed.Add(body)) return;
        body.AddForce(Coordinates.Forward * Speed, ForceMode.Impulse);
    }
}

/// <summary>The board's labels and parts.</summary>
public sealed class DartBoardComponents : Component
{
    public TextMesh? PlayerName, PlayerScoreTxt, PlayerScoreTxt2, OpponentName, OpponentScoreTxt;
    public Node? OpponentBoard, ResetBtn;
}

/// <summary>The board's reset button (the only kind here that acts).</summary>
public sealed class DartGameButton : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum ButtonInputType { Reset = 0, Throw = 1 }
    public enum ButtonSide { RightButton = 0, LeftButton = 1 }

    public ButtonInputType GameButtonType;
    public ButtonSide GameButtonSide;

    // The headset ray presses it through a select proxy on its collider.
    protected override void Start() => VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.dartGameButton = this);

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen || GameButtonType != ButtonInputType.Reset) return;
        Press();
    }

    public void Press()
    {
        SceneManagement.instance?.HideTooltip();
        if (DartsController.Of(Node) is not { } darts) return;
        if (darts._numberOfPlayer != "2") darts.StartRoutine(darts.ResetGame());
        else
        {
            darts.RelayLeave();
            darts.ResetGameBtn();
        }
    }

    public void OnPointerEnter(PointerEventData e) => DartButtonCursor.Enter();
    public void OnPointerExit(PointerEventData e) => DartButtonCursor.Exit();
}

/// <summary>The right side's throw button.</summary>
public sealed class DartGameRightButton : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    protected override void Start() => VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.dartGameRightButton = this);

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (e.IsOverUi) return;
        DartsController.Of(Node)?.PressThrow(right: true);
    }

    public void OnPointerEnter(PointerEventData e) => DartButtonCursor.Enter();
    public void OnPointerExit(PointerEventData e) => DartButtonCursor.Exit();
}

/// <summary>The left side's throw button.</summary>
public sealed class DartGameLeftButton : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    protected override void Start() => VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.dartGameLeftButton = this);

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (e.IsOverUi) return;
        DartsController.Of(Node)?.PressThrow(right: false);
    }

    public void OnPointerEnter(PointerEventData e) => DartButtonCursor.Enter();
    public void OnPointerExit(PointerEventData e) => DartButtonCursor.Exit();
}

/// <summary>The hand over a darts button, the default cursor off it; nothing while the editor is open.</summary>
static class DartButtonCursor
{
    public static void Enter()
    {
        if (!Editor.EditorModeController.editorModeOpen) SceneManagement.instance?.SetHandCursor();
    }

    public static void Exit()
    {
        if (!Editor.EditorModeController.editorModeOpen) SceneManagement.instance?.SetDefaultCursor();
    }
}
