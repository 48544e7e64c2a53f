/*
 * Builds a prize wheel from a downloaded template and runs its spins. A spawn step stores the
 * scene object, starts the package download and polls until the template has been handed over,
 * after which the wheel is instantiated, wired to its button and filled with prizes one by one. A
 * button press picks the winning segment first and only then turns the wheel to it; the end of the
 * turn shows the result, registers a win and brings the button back. The prize boxes and the prize
 * details are parallel lists, and the segment number indexes both.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Assets;
using Venue.Engine.Input;
using Venue.Engine.Routines;
using Venue.Engine.Physics;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;
using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>
/// The prize wheel's loader, one for the client: fetches the wheel template from its asset package
/// and builds the wheel of the scene's "spinningwheel" object once the template is there.
/// </summary>
public sealed class SpinWheelController : Component
{
    public const string Package = "spinningwheelassetbundle", TemplateName = "spinningwheel2";

    public static SpinWheelController? Instance;

    public NodeTemplate? SpinWheelPrefab;
    public Node? spinwheeleobject;
    public sceneObject? SpinWheelSceneObject;
    public Node? SpinWheelNew;
    public bool foundObject;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref Instance);
        // The receiver looks Instance up when the template arrives instead of capturing this
        // component, so a template that comes after the controller is destroyed is dropped.
        AssetBundleController.Receivers[TemplateName] = t => { if (Instance != null) Instance.SpinWheelPrefab = t; };
    }

    protected override void OnDestroy()
    {
        // Only the registered controller clears the reference; destroying a duplicate leaves the
        // live one reachable.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The spawner's "spinningwheel" row.</summary>
    public static void Spawn(SpawnStep step) => Instance?.GetSpinWheelPrefabFromAssetsBundle(step.Object, step.NewNode());

    /// <summary>
    /// Stores the scene object and node before anything is started, because CreateSpinWheel reads
    /// them from the fields several seconds later.
    /// </summary>
    public void GetSpinWheelPrefabFromAssetsBundle(sceneObject spinwheelsceneobject, Node obj)
    {
        SpinWheelSceneObject = spinwheelsceneobject;
        spinwheeleobject = obj;
        if (AssetBundleController.Instance is { } bundles) bundles.StartRoutine(bundles.StartDownloadingAssetsBundle(Package, TemplateName));
        // Cancelling first keeps a repeated call from leaving two polls running, which would build
        // the wheel twice.
        CancelInvoke(nameof(waitToLoadSpinWheelAssets));
        InvokeRepeating(nameof(waitToLoadSpinWheelAssets), 2f, 2f);
    }

    /// <summary>
    /// Polls in two steps: one tick notes that the template is there, the next stops the poll and
    /// builds. A template present at the 2-second tick therefore gives a wheel at the 4-second
    /// tick.
    /// </summary>
    public void waitToLoadSpinWheelAssets()
    {
        if (foundObject)
        {
            CancelInvoke(nameof(waitToLoadSpinWheelAssets));
            StartRoutine(CoroutineUtils.Try(CreateSpinWheel()));
            return;
        }
        if (SpinWheelPrefab != null) foundObject = true;
    }

    /// <summary>
    /// Places and fills the wheel. It gives up quietly when the template, the spawned node or the
    /// scene object is gone, since seconds may have passed since the request.
    /// </summary>
    public IEnumerator CreateSpinWheel()
    {
        if (SpinWheelPrefab == null || !spinwheeleobject.IsAlive() || SpinWheelSceneObject is not { } s) yield break;
        if (SpinWheelPrefab.Instantiate(spinwheeleobject) is not { } instance) yield break;
        spinwheeleobject!.Position = s.position.ToVector();
        var r = s.rotate ?? new objectRotate();
        spinwheeleobject.Rotation = Coordinates.Euler(r.x, r.y, r.z);
        spinwheeleobject.LocalScale = s.size.ToVector();
        // Child 0 holds the wheel and child 1 the spin button, so an instance with fewer than two
        // children cannot be wired up.
        if (instance.ChildCount < 2) yield break;
        // A SpinWheel already in the template wins, even on an inactive node; otherwise the first
        // child gets one.
        var wheel = instance.GetComponentInChildren<SpinWheel>(includeInactive: true) ?? instance.GetChild(0).AddComponent<SpinWheel>();
        SpinWheelNew = instance;
        SceneManagement.instance?.externalItem.Add(instance);
        wheel.MakeSpinWheelAnimatable(instance);
        // Waits for the whole prize list, at least three seconds an entry, before
        // IsWheelPrizeSpawned lets Update start posing the prizes.
        yield return wheel.LoadTheSpinningWheelObjects(s);
        wheel.SpinWheelObject = s;
        wheel.IsWheelPrizeSpawned = true;
    }
}

/// <summary>One loaded prize of the wheel, in the order of the scene object's <c>wheel</c> list.</summary>
public sealed class WheelPrizeObjectDetails
{
    public Node? PrizeObject;
    public string prizeobjectname = "";
    public bool isWin;
}

/// <summary>The body of "registerSpinningWheelResult".</summary>
public sealed class RequestSpinWheel
{
    public string objectID = "";
    public string sceneID = "";
    public string userID = "";
    public string name = "";
    public string sessionID = "";
    public bool isWin;
    /// <summary>The game session the server started for this spin: a prize is kept once per spin.</summary>
    public string gameSessionId = "";
}

/// <summary>
/// The wheel: prize boxes round its rim, a spin of several whole turns less a random number of
/// 45-degree segments, the chosen segment's prize shown with a win or lose model, a win registered.
/// </summary>
public sealed class SpinWheel : Component
{
    public const string RegisterOperation = "registerSpinningWheelResult";
    public const float Segment = 45f;
    public static readonly Vector3 ResultPosition = new(0, -0.5f, -0.3f);

    public List<WheelPrizeObjectDetails> WheelPrizeObjectDetails = new();
    public List<Node> PrizeBoxes = new();
    public sceneObject? SpinWheelObject;
    /// <summary>
    /// QuadrantNo is the chosen segment, counted from 0; FinalRotation is the whole turn in degrees
    /// that ends on it.
    /// </summary>
    public int QuadrantNo, FinalRotation;
    /// <summary>
    /// X and Z are the tilt held during a spin; Y only records the last final angle.
    /// </summary>
    public Vector3 RotationVector;
    /// <summary>
    /// Set once a spin has started, so that the next one first turns the wheel back to zero.
    /// </summary>
    public bool Spinned;
    public Node? PrizeWon;
    public Vector3 PrizeScale;
    public Node? PrizePopUpBox, ResultGLB;
    public RequestSpinWheel? RequestSpinWheel;
    public bool IsWheelPrizeSpawned;
    public Node? SpinButton;
    public Random random = new();

    /// <summary>Hooks the spin button, collects the prize boxes, stands the wheel up and makes the pop-up.</summary>
    public void MakeSpinWheelAnimatable(Node instance)
    {
        SpinButton = instance.GetChild(1);
        (SpinButton.GetComponent<SpinWheelAnimateButton>() ?? SpinButton.AddComponent<SpinWheelAnimateButton>()).SpinWheelScript = this;
        // The press reaches the button only through a collider of its own node: the package's pad has none.
        if (SpinButton.GetComponent<Collider>() == null) SpinButton.AddComponent<BoxCollider>().FitToRenderers();
        PrizeBoxes.Clear();
        // Skips the first and the last child, which are not prize boxes: ten children give indices
        // 1 to 8, eight boxes, matching 45 degrees each.
        for (int i = 1; i < Node.ChildCount - 1; i++) PrizeBoxes.Add(Node.GetChild(i));
        // The root carries the quarter turn and the wheel's own rotation is cleared, so a spin
        // only has to change the wheel's local Y angle.
        Node.Root.Rotation = Coordinates.Euler(90, 0, 0);
        Node.LocalRotation = Quaternion.Identity;
        PrizePopUpBox = new Node("PrizePopUpBox", instance) { LocalPosition = Vector3.Zero, LocalRotation = Quaternion.Identity, LocalScale = new Vector3(1.5f) };
    }

    /// <summary>
    /// Loads the prizes one after another, entry i going to box i. Each gets three seconds to
    /// arrive before it is parented, so four prizes take at least twelve seconds.
    /// </summary>
    public IEnumerator LoadTheSpinningWheelObjects(sceneObject s)
    {
        for (int i = 0; i < s.wheel.Count; i++)
        {
            var entry = s.wheel[i];
            var name = entry.name ?? "";
            var node = new Node("Prize Model");
            var loader = node.AddComponent<ModelLoader>();
            loader.s = SyntheticSceneObject.Create(name, name, entry.glbURL ?? "", Vector3.Zero, Vector3.Zero, Vector3.One);
            loader.StartRoutine(loader.DownloadFile(entry.glbURL ?? "", Vector3.Zero, Vector3.One, name));
            yield return Wait.Seconds(3);
            // A prize without a box hangs on the wheel itself. It is still added to the details,
            // which keeps their order equal to the scene object's list.
            if (i < PrizeBoxes.Count && PrizeBoxes[i].ChildCount > 0) node.SetParent(PrizeBoxes[i].GetChild(0), keepWorldPose: false);
            else node.SetParent(Node, keepWorldPose: false);
            WheelPrizeObjectDetails.Add(new WheelPrizeObjectDetails { PrizeObject = node, prizeobjectname = name, isWin = entry.isWin });
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>
    /// Re-poses the prizes each frame once they are loaded, because they are children of the
    /// turning wheel and would tumble with it.
    /// </summary>
    protected override void Update()
    {
        if (!IsWheelPrizeSpawned) return;
        foreach (var box in PrizeBoxes)
        {
            if (box.ChildCount == 0) continue;
            var holder = box.GetChild(0);
            // Sets the world rotation, not the local one, which cancels the wheel's turn and keeps
            // the prize upright.
            holder.Rotation = Quaternion.Identity;
            if (holder.ChildCount == 0) continue;
            var prize = holder.GetChild(0);
            prize.LocalRotation = Coordinates.Euler(0, 26, 0);
            if (prize.ChildCount > 0)
            {
                var model = prize.GetChild(0);
                // Centres the model on its prize node in X and Y but keeps its depth.
                model.LocalPosition = new Vector3(0, 0, model.LocalPosition.Z);
            }
        }
    }

    /// <summary>Segments the spin can land on: one per prize box that has a prize.</summary>
    int Segments => Math.Max(1, Math.Min(PrizeBoxes.Count, WheelPrizeObjectDetails.Count));

    /// <summary>The server's game session for the spin under way, asked for as it starts.</summary>
    public string SpinSessionId = "";

    IEnumerator AskForSpinSession()
    {
        // Cleared first, so a failed request leaves an empty id and not the one of the previous
        // spin.
        SpinSessionId = "";
        var request = new GetGameSessionRequest { objectID = SpinWheelObject?._id ?? "", sceneID = WSClient.instance?.sceneID ?? "" };
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(GameController.GenerateOperation), request, r => reply = r);
        if (reply != null && ApiCall.TryDecode<GetGameSessionResponse>(reply, GameController.GenerateOperation, out var session) && session.responseCode == 200)
            SpinSessionId = session.sessionID ?? "";
    }

    /// <summary>One spin.</summary>
    public void SpinWheelAnimate()
    {
        // Runs beside the three-second turn; the id is read only when a win is sent.
        StartRoutine(AskForSpinSession());
        PrizeWon = null;
        PrizeScale = Vector3.Zero;
        if (ResultGLB != null)
        {
            // The pop-up's first child is the last result node, and the copied prize hangs under
            // it, so destroying it removes both.
            if (PrizePopUpBox is { ChildCount: > 0 } popup) Runtime.Destroy(popup.GetChild(0));
            ResultGLB = null;
        }
        QuadrantNo = random.Next(0, Segments);
        // The upper bound of Next is exclusive, so this is four or five whole turns less the
        // segment's angle. Segment 3 with four turns gives 1440 - 135 = 1305 degrees, which comes
        // to rest at 225.
        FinalRotation = random.Next(4, 6) * 360 - QuadrantNo * (int)Segment;
        if (Spinned)
        {
            // The tween counts from 0, so the wheel must stand at zero too.
            Node.LocalRotation = Quaternion.Identity;
            Spinned = false;
        }
        var (x, z) = (RotationVector.X, RotationVector.Z);
        Tween.Value(0f, FinalRotation, 3f, a => Node.LocalRotation = Coordinates.Euler(x, a, z), Node).OnComplete(CheckWhichQuadrant);
        Spinned = true;
        RotationVector.Y = FinalRotation;
    }

    public void ResetWheelRotation() => Node.LocalRotation = Quaternion.Identity;

    void CheckWhichQuadrant()
    {
        // Segments is at least 1 even when a list is empty, so QuadrantNo 0 can point at nothing.
        if (QuadrantNo >= PrizeBoxes.Count || QuadrantNo >= WheelPrizeObjectDetails.Count) return;
        var box = PrizeBoxes[QuadrantNo];
        // The prize sits two levels down, box then holder. One that was parented to the wheel
        // instead is not found here, and no copy is shown for it.
        PrizeWon = box.ChildCount > 0 && box.GetChild(0).ChildCount > 0 ? box.GetChild(0).GetChild(0) : null;
        var chosen = WheelPrizeObjectDetails[QuadrantNo];
        // The first entry of that name decides whether the spin wins, so entries sharing a name
        // share one outcome. The search cannot fail, as the chosen entry matches itself.
        var first = WheelPrizeObjectDetails.First(d => d.prizeobjectname == chosen.prizeobjectname);
        StartRoutine(ShowWinOrLose(first.prizeobjectname, first.isWin));
    }

    IEnumerator ShowWinOrLose(string prizeName, bool isWin)
    {
        // SpinWheelAnimate has cleared the field, so each spin gets a new node and loader.
        if (ResultGLB == null) ResultGLB = new Node("Result");
        var loader = ResultGLB.GetComponent<ModelLoader>() ?? ResultGLB.AddComponent<ModelLoader>();
        var output = SpinWheelObject?.output;
        var (kind, size, url, name) = isWin ? ("win", 0.3f, output?.win ?? "", "Win") : ("loose", 0.06f, output?.lose ?? "", "Lose");
        // In front of the wheel's centre, turned back upright out of the wheel's quarter turn.
        loader.s = SyntheticSceneObject.Create(kind, kind, url, ResultPosition, new Vector3(-90, 0, 0), new Vector3(size));
        if (PrizePopUpBox != null) ResultGLB.SetParent(PrizePopUpBox, keepWorldPose: false);
        ResultGLB.LocalScale = Vector3.Zero;
        loader.StartRoutine(loader.DownloadFile(url, Vector3.Zero, Vector3.One, name));
        // On a loss the copied prize gets scale zero, so only the lose model is seen.
        PrizeScale = isWin ? new Vector3(4) : Vector3.Zero;
        SpawnThePrizeObject();
        if (isWin) StartRoutine(SendWinPrizeDetails(prizeName, true));
        yield return TurnOffThePrizeObject();
    }

    void SpawnThePrizeObject()
    {
        if (ResultGLB == null) return;
        if (PrizeWon != null && PrizeWon.IsAlive())
        {
            // Shows a copy, which leaves the wheel's own prize in its box for later spins.
            var copy = Node.Runtime.Instantiate(PrizeWon);
            copy.SetParent(ResultGLB, keepWorldPose: false);
            copy.LocalPosition = new Vector3(0, -1.15f, 0);
            copy.LocalScale = PrizeScale;
            copy.LocalRotation = Coordinates.Euler(0, 180, 0);
        }
        if (ResultGLB.ChildCount > 0) ResultGLB.GetChild(0).SetActive(true);
        if (PrizePopUpBox != null) PrizePopUpBox.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Keeps the result up for five seconds, then shrinks it over half a second. The button starts
    /// growing 0.2 seconds into that, so the two movements overlap.
    /// </summary>
    IEnumerator TurnOffThePrizeObject()
    {
        yield return Wait.Seconds(5);
        if (ResultGLB != null) Tween.Scale(ResultGLB, 0f, 0.5f);
        yield return Wait.Seconds(0.2f);
        if (SpinButton != null) Tween.Scale(SpinButton, SpinWheelAnimateButton.ButtonScale, 0.5f);
    }

    /// <summary>
    /// Sends the win with the ids known at this moment; a missing one goes out as an empty string,
    /// and the reply is ignored.
    /// </summary>
    public IEnumerator SendWinPrizeDetails(string prizename, bool IsWin)
    {
        var hub = WSClient.instance;
        RequestSpinWheel = new RequestSpinWheel
        {
            objectID = SpinWheelObject?._id ?? "", sceneID = hub?.sceneID ?? "", userID = hub?.UserID ?? "",
            name = prizename, sessionID = hub?.sessionID ?? "", isWin = IsWin, gameSessionId = SpinSessionId,
        };
        yield return ApiCall.Post(ApiCall.Platform(RegisterOperation), RequestSpinWheel, _ => { });
    }
}

/// <summary>The wheel's spin button: a press spins it, unless the editor is open or the press is on a panel.</summary>
public sealed class SpinWheelAnimateButton : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// The size the button grows back to after a spin, since the press shrinks it to zero.
    /// </summary>
    public static readonly Vector3 ButtonScale = new(0.118477f, 0.118477f, 0.02595085f);
    public SpinWheel? SpinWheelScript;

    /// <summary>
    /// With the editor open a press does nothing at all; over a panel it still clicks but does not
    /// spin.
    /// </summary>
    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        if (e.IsOverUi) return;
        Spin();
    }

    /// <summary>The press itself: the button shrinks away and the wheel turns.</summary>
    public void Spin()
    {
        if (SpinWheelScript == null) return;
        Tween.Scale(Node, 0f, 0.5f);
        SpinWheelScript.SpinWheelAnimate();
    }

    public void OnPointerEnter(PointerEventData e) => SceneManagement.instance?.SetHandCursor();
    public void OnPointerExit(PointerEventData e) => SceneManagement.instance?.SetDefaultCursor();
}
