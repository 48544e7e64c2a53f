/*
 * Runs a ball-throwing game on a downloaded stand model, turn by turn. loadBasketBallGame fetches
 * the model and polls it until SetUp has found its balls, buttons and slider canvas and made them
 * playable. Clicks come through PickBasketBall to BallPickUp, which picks a ball on one call and
 * throws it on the next, while BasketBallSlideLoop moves the power slider in between. Each ball
 * reports the ring points it passes to BallEnteredRing. Throws and ring reports share the counters
 * _ballHit and hitring, and at the third ball ResetBallPosition sends the score and puts the stand
 * back.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Widgets;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>
/// The basketball stand: three balls a turn, each picked and thrown toward the ring with the power of
/// an oscillating slider; a ball through the upper and then the lower ring point is a basket, and the
/// baskets of the turn are the score.
/// </summary>
public sealed class BasketBallController : Component
{
    public static BasketBallController? instance;

    public GameController? gameController;
    public ModelLoader? modelLoader;
    public sceneObject? sceneObject;
    public bool foundGlb;
    /// <summary>
    /// Indexed as BallNames, while _ballButton is indexed as ButtonNames. The two orders differ, so
    /// go from button to ball with BallOfButton and back with Array.IndexOf on it.
    /// </summary>
    public Node?[] _ball = new Node?[3];
    public Node?[] _ballButton = new Node?[3];
    /// <summary>
    /// Two labels per button index i: "Pick" at 2 * i and "Throw" at 2 * i + 1.
    /// </summary>
    public Node?[] buttonText = new Node?[6];
    public Vector3[] _initialPosition = new Vector3[3], _initialBtnPosition = new Vector3[3];
    public Vector3 _RingTarget;
    public Label? _scoreTxt;
    public Node? InstantiatedSliderCanvas;
    public Slider? slider;
    public int _maxDistance = 5;
    public Node? playerTag;
    /// <summary>
    /// hitring counts baskets, _counter is the number of balls shown beside it on the board, and
    /// _ballHit is the count that ends the turn at 3.
    /// </summary>
    public int hitring, _counter, _ballHit;
    public bool _isPicked;
    public int setballValue;
    public string selectedBallName = "";
    public bool isLooping, stopLoop, isIncreasing = true;
    public float randomValue, randomThrowStrength;
    public bool isAllowedMultipleTime = true;

    static readonly string[] BallNames = ["Ball", "Ball1", "Ball2"];
    static readonly string[] ButtonNames = ["Button", "Button.001", "Button.002"];
    /// <summary>The ball each button works, by button index (fixed by the model's names).</summary>
    static readonly int[] BallOfButton = [2, 0, 1];
    readonly Random _random = new();

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        // Clears the field only while it still points here, so a late destroy can't wipe out
        // another stand that has claimed it.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// The hub is read once, here, so it must exist by now: without it SetUp gets no slider canvas
    /// and PickBasketBall ignores clicks.
    /// </summary>
    public void loadBasketBallGame(string url, sceneObject s, Node node)
    {
        gameController = GameController.instance;
        sceneObject = s;
        StartRoutine(CoroutineUtils.Try(LoadStand(url, s, node)));
    }

    IEnumerator LoadStand(string url, sceneObject s, Node node)
    {
        var step = new DownloadWidgetGlb(node, s, url, s.position.ToVector(), s.size.ToVector(), s.name ?? "") { PreWait = 1, WaitForRoutine = true, PostWait = 5 };
        yield return step.Run();
        if (step.Loader == null) yield break;
        modelLoader = step.Loader;
        var model = modelLoader.Node;
        yield return Wait.Seconds(2);
        // One look every 3 s. With all parts found at once, the first pass sets up, the second (3
        // s) sets foundGlb, and the third (6 s) hides an invisible stand and ends the routine.
        // While a ball, a button or the canvas is missing, SetUp runs again.
        while (true)
        {
            if (foundGlb)
            {
                if (sceneObject is { isVisible: false }) model.SetActive(false);
                yield break;
            }
            if (model.IsAlive() && sceneObject != null)
            {
                if (_ballButton.Any(b => b == null) || _ball.Any(b => b == null) || InstantiatedSliderCanvas == null) SetUp(model);
                else foundGlb = true;
            }
            yield return Wait.Seconds(3);
        }
    }

    void SetUp(Node model)
    {
        if (model.ChildCount == 0) return;
        // Only direct children of the model's first child are looked at, so balls and buttons
        // start out under the same parent; SelectBallForThrow relies on that.
        foreach (var part in model.GetChild(0).Children)
        {
            switch (part.Name)
            {
                case "Point1":
                case "Point2":
                    // Both points write the target, so the one later in child order is what throws
                    // aim at.
                    _RingTarget = part.Position;
                    part.Tag = part.Name == "Point1" ? "BallRing1" : "BallRing2";
                    if (part.GetComponent<MeshRenderer>() is { } pr) pr.Enabled = false;
                    if (part.GetComponent<MeshCollider>() is { } pm) pm.Enabled = false;
                    // The trigger lets balls through and still reports them; BasketBall tells the
                    // upper point from the lower by the tag set above.
                    ColliderFit.Box(part).IsTrigger = true;
                    break;
                case "Score":
                    if (part.GetComponent<MeshRenderer>() is { } sr) sr.Enabled = false;
                    _scoreTxt = ScoreBoard.Create(part, "BasketBallCanvas", new Vector3(0, -0.008f, 0), 0.01f, new Vector3(90, 270, 90), 1.274f,
                        new Vector2(150, 50), 40, "00", null);
                    break;
                case "PowerSlider":
                    if (gameController is { PunchGameSliderCanvas.Length: > 0 } hub
                        && Runtime.Templates.Instantiate(hub.PunchGameSliderCanvas, part) is { } canvas)
                    {
                        canvas.LocalPosition = Vector3.Zero;
                        canvas.LocalRotation = Coordinates.Euler(0, 90, -90);
                        InstantiatedSliderCanvas = canvas;
                        slider = canvas.GetComponentInChildren<Slider>(includeInactive: true);
                        // The slider's value is used directly as the throw strength, so this range
                        // sets the weakest and strongest throw.
                        if (slider != null) { slider.MaxValue = 6; slider.MinValue = 2; }
                        canvas.SetActive(false);
                    }
                    break;
                default:
                    // IndexOf gives -1 for a name not in the list, so other parts of the model
                    // fall through both tests and are left alone.
                    if (Array.IndexOf(BallNames, part.Name) is var b and >= 0) _ball[b] = part;
                    else if (Array.IndexOf(ButtonNames, part.Name) is var k and >= 0) _ballButton[k] = part;
                    break;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            if (_ball[i] is not { } ball) continue;
            foreach (var mc in ball.GetComponents<MeshCollider>()) mc.Convex = true;
            if (ball.ChildCount > 0 && ball.GetChild(0).GetComponent<MeshCollider>() is { } childCollider) childCollider.Convex = true;
            // Existing components are reused here and below, so a repeated set-up doesn't stack a
            // second sphere, body or BasketBall on the ball.
            var sphere = ball.GetComponent<SphereCollider>() ?? ColliderFit.Sphere(ball);
            sphere.Material = SceneManagement.instance?._BasketBallPhysicsMaterials;
            var body = ball.GetComponent<Rigidbody>() ?? ball.AddComponent<Rigidbody>();
            body.IsKinematic = false;
            body.Mass = 0.05f;
            body.Drag = 0.01f;
            body.AngularDrag = 0.15f;
            body.UseGravity = true;
            body.CollisionDetection = CollisionDetectionMode.Continuous;
            var counted = ball.GetComponent<BasketBall>() ?? ball.AddComponent<BasketBall>();
            counted.basketBallControllre = this;
            counted.handGrabVRPref = Session.WSClient.instance?.handGrabVRPref ?? Session.WSClient.HandGrabTemplate;
            // World position, restored by ResetBallPosition after each turn.
            _initialPosition[i] = ball.Position;
        }
        for (int i = 0; i < 3; i++)
        {
            if (_ballButton[i] is not { } button) continue;
            // The labels' own colliders would take the button's clicks.
            foreach (var mc in button.GetComponentsInChildren<MeshCollider>(includeInactive: true)) mc.Enabled = false;
            if (button.GetComponent<BoxCollider>() == null) ColliderFit.Box(button);
            _initialBtnPosition[i] = button.Position;
            if (button.GetComponent<UIEvents3d>() == null) button.AddComponent<UIEvents3d>().buttonType = Buttons3D.BasketBall;
            // Gives "", ".001" and ".002" for 0, 1 and 2, so button 1 looks for "Pick.001" and
            // "Throw.001".
            var suffix = i == 0 ? "" : "." + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
            buttonText[2 * i] = button.Find("Pick" + suffix);
            buttonText[2 * i + 1] = button.Find("Throw" + suffix);
            buttonText[2 * i]?.SetActive(true);
            buttonText[2 * i + 1]?.SetActive(false);
        }
        playerTag = WSClient.instance?.myAvatar;
    }

    protected override void Update()
    {
        if (_scoreTxt != null) _scoreTxt.Text = hitring + " / " + _counter;
        playerTag ??= WSClient.instance?.myAvatar;
        if (modelLoader == null || !playerTag.IsAlive()) return;
        // Checked each frame, so once the avatar is known, whatever BallPickUp or
        // ThrowButtonClicked does to the boxes lasts only until the next Update.
        bool near = Vector3.Distance(playerTag!.Position, modelLoader.Node.Position) < _maxDistance;
        SetButtonColliderOnDistance(near);
    }

    public void SetButtonColliderOnDistance(bool on)
    {
        foreach (var button in _ballButton)
            if (button != null && button.GetComponent<BoxCollider>() is { } box) box.Enabled = on;
    }

    public void PickBasketBall(Buttons3D kind, string name)
    {
        // Kept before the checks, so a BallPickUp that comes after the session has started still
        // knows which button was pressed.
        selectedBallName = name;
        if (kind != Buttons3D.BasketBall || gameController == null) return;
        if (gameController.isPlayingBasketBallGame) BallPickUp();
        else gameController.StartRoutine(gameController.GetGameSession("BasketBall", sceneObject?._id ?? "", ""));
    }

    public void BallPickUp()
    {
        // With a ball already picked, a click on whichever button throws that ball, since
        // setballValue isn't changed on this path.
        if (_isPicked)
        {
            // Must come first: BasketBallStopSlider does nothing unless stopLoop is set, and the
            // throw needs the strength it reads.
            stopLoop = true;
            BasketBallStopSlider();
            _counter++;
            ThrowButtonClicked(setballValue);
            return;
        }
        isLooping = true;
        InstantiatedSliderCanvas?.SetActive(true);
        StartRoutine(BasketBallSlideLoop());
        int button = Array.IndexOf(ButtonNames, selectedBallName);
        // "Button.002" is index 2 and works ball 1. Below, looking up ball 1 gives button 2 again,
        // so labels 4 and 5 swap. An unknown name keeps the last ball chosen.
        if (button >= 0) setballValue = BallOfButton[button];
        if (button >= 0 || setballValue <= 2)
        {
            int b = Array.IndexOf(BallOfButton, setballValue);
            buttonText[2 * b]?.SetActive(false);
            buttonText[2 * b + 1]?.SetActive(true);
            _isPicked = true;
            SelectBallForThrow(setballValue);
        }
        SetButtonColliderOnDistance(true);
    }

    public void SelectBallForThrow(int i)
    {
        if (_ball[i] is not { } ball) return;
        if (ball.GetComponent<Rigidbody>() is { } body)
        {
            // No gravity and no speed: the ball hovers where it is lifted until the throw turns
            // gravity back on.
            body.UseGravity = false;
            body.IsKinematic = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        ball.LocalPosition += new Vector3(0, 0.5f, 0);
        ball.LocalRotation = Quaternion.Identity;
        // The ball's local position can be used for the button because both have the same parent.
        if (_ballButton[Array.IndexOf(BallOfButton, i)] is { } button) button.LocalPosition = ball.LocalPosition + new Vector3(0, 0.5f, 0);
    }

    public IEnumerator BasketBallSlideLoop()
    {
        while (isLooping)
        {
            if (slider != null)
            {
                // A step from 0.02 up to just under 0.5 per frame. The direction Step returns is
                // carried into the next frame.
                randomValue = 0.02f + (float)_random.NextDouble() * 0.48f;
                isIncreasing = PowerSlider.Step(slider, randomValue, isIncreasing);
            }
            yield return null;
        }
    }

    public void BasketBallStopSlider()
    {
        if (!stopLoop) return;
        isLooping = false;
        // Without a slider the strength is 0: the throw adds no force and the ball just drops.
        randomThrowStrength = slider?.Value ?? 0;
        randomValue = 0;
    }

    public void ThrowButtonClicked(int val)
    {
        if (_isPicked && _ball[val] is { } ball)
        {
            _isPicked = false;
            int own = Array.IndexOf(BallOfButton, val);
            // Hidden until the reset, so a thrown ball can't be picked again in the same turn.
            _ballButton[own]?.SetActive(false);
            for (int i = 0; i < 3; i++)
                if (i != own && _ballButton[i]?.GetComponent<BoxCollider>() is { } box) box.Enabled = true;
            // Tells BallEnteredRing not to count this ball a second time.
            if (ball.GetComponent<BasketBall>() is { } counted) counted.thrownByButton = true;
            if (ball.GetComponent<Rigidbody>() is { } body)
            {
                body.UseGravity = true;
                if (ball.GetComponent<SphereCollider>() is { } sphere) sphere.Enabled = true;
                var d = _RingTarget - ball.Position;
                float length = d.Length();
                var n = length <= 0.00001f ? Vector3.Zero : d / length;
                float s = randomThrowStrength;
                // The ring's height affects only the length used for n; the lift is 4 * s whatever
                // the target. With strength 5 and a ring at offset (3, 4, 0), n is (0.6, 0.8, 0)
                // and the force (3, 20, 0).
                body.AddForce(new Vector3(n.X * s, 4 * s, n.Z * s));
            }
            _ballHit++;
        }
        InstantiatedSliderCanvas?.SetActive(false);
        if (_ballHit == 3) StartRoutine(ResetBallPosition());
    }

    /// <summary>A ball entered a ring point's trigger.</summary>
    public void BallEnteredRing(BasketBall ball, string tag)
    {
        if (tag == "BallRing1")
        {
            ball.FirstCollider = true;
            // A ball thrown by hand never goes through PickBasketBall, so the session is requested
            // here if none is open.
            if (gameController is { } hub && hub._sessionID.Length == 0)
                hub.StartRoutine(hub.GetGameSession("BasketBall", sceneObject?._id ?? "", ""));
            // A ball thrown with the buttons was counted by its throw; counted again here, a basket would
            // push the turn past three balls and its score would never be sent.
            if (!isAllowedMultipleTime) StartRoutine(ResetBallPosition());
            else if (!ball.thrownByButton)
            {
                _counter++;
                _ballHit++;
            }
        }
        else if (tag == "BallRing2" && isAllowedMultipleTime && ball.FirstCollider)
        {
            hitring++;
            if (_ballHit == 3) StartRoutine(ResetBallPosition());
            ball.FirstCollider = false;
        }
    }

    public IEnumerator ResetBallPosition()
    {
        // Gives the last ball time to land: a basket made during this wait is still in hitring
        // when the score is sent.
        yield return Wait.Seconds(4);
        // The third throw and a basket by the third ball can each start this routine. The first to
        // get here zeroes _ballHit below, so the other finds 0 and sends nothing. hitring is
        // passed by value, so zeroing it later doesn't change the score sent.
        if (_ballHit == 3 && gameController != null) gameController.StartRoutine(gameController.SaveScore("BasketBall", hitring));
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            if (_ballButton[i] is { } button)
            {
                button.Position = _initialBtnPosition[i];
                button.SetActive(true);
            }
            if (_ball[i] is not { } ball) continue;
            ball.Position = _initialPosition[i];
            ball.LocalRotation = Quaternion.Identity;
            if (ball.GetComponent<BasketBall>() is { } counted) counted.thrownByButton = counted.FirstCollider = false;
            if (ball.GetComponent<Rigidbody>() is { } body)
            {
                // Held still for a second at the starting place, then released at the end if the
                // body still exists.
                body.IsKinematic = true;
                bodies.Add(body);
            }
        }
        // Even entries are the "Pick" labels, shown again; odd ones are "Throw", hidden.
        for (int i = 0; i < 6; i++) buttonText[i]?.SetActive(i % 2 == 0);
        hitring = _ballHit = _counter = 0;
        _isPicked = false;
        if (slider != null) slider.Value = 1;
        isLooping = stopLoop = false;
        InstantiatedSliderCanvas?.SetActive(false);
        yield return Wait.Seconds(1);
        foreach (var body in bodies) if (body.IsAlive()) body.IsKinematic = false;
    }

    public void SetGamePlayer(CommRequest message) => gameController?.ReceiveGameWinner(message, "BasketBall", sceneObject?._id ?? "");
}
