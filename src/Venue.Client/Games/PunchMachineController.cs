/*
 * Runs the punching machine from model download to score. LoadPunchMachine fetches the model and
 * calls SetUp until the bag, both slider buttons and the slider canvas are bound by their part
 * names. A press reaches StartPunchButton, which asks GameController for a session or stops the
 * slider; StopSlider then opens the punch window in ReadyMachineForPunch. A touch goes through
 * HandTouchedBag and ShowScore to ScoreAnim, which counts up, saves the score and ends in
 * PunchGameReset. The public flags are the state these routines share, so PunchGameReset has to
 * put them back before the next game.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Widgets;
using Venue.Engine.Animation;
using Venue.Engine.Models;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Games;

/// <summary>
/// The punching-bag machine: a press on the bag asks for a game session; once granted the own avatar
/// punches, and the hand's touch on the bag counts a score up on the board and submits it.
/// </summary>
public sealed class PunchMachineController : Component
{
    /// <summary>
    /// Clip names as they stand in the model; Play ignores a name the model lacks.
    /// </summary>
    public const string Idle = "Vibrating.001", Hit = "AfterPunch.002", BeforeReset = "Before.001";

    public GameController? gameController;
    public ModelLoader? modelLoader;
    public sceneObject? sceneObject;
    public Node? PunchMachineObj;
    public bool foundPunchGameGlb;
    public ClipPlayer? _punchAnim;
    public List<AnimationClip> _animations = new();
    public Node? _punchBagFound, StartSliderBtn, StopSliderBtn, InstantiatedCanvas;
    public Slider? slider;
    public Label? _scoreTxt;
    public Font? scoreFont;
    /// <summary>
    /// StartSlider marks a game scored by the slider rather than by chance, isLooping keeps
    /// SlideLoop running, stopLoop lets StopSlider act, and isIncreasing is the slider's current
    /// direction.
    /// </summary>
    public bool StartSlider, isLooping, stopLoop, isIncreasing = true;
    public int SliderValue;
    /// <summary>
    /// punchcollision records that the hand met the bag in this game. It stops ReadyMachineForPunch
    /// from resetting the machine while ScoreAnim is still counting.
    /// </summary>
    public bool PunchHitOnBall, punchcollision;
    readonly Random _random = new();

    public void loadPunchMachine(string url, sceneObject s, Node node)
    {
        gameController = GameController.instance;
        sceneObject = s;
        StartRoutine(CoroutineUtils.Try(LoadPunchMachine(url, s, node)));
    }

    IEnumerator LoadPunchMachine(string url, sceneObject s, Node node)
    {
        var step = new DownloadWidgetGlb(node, s, url, s.position.ToVector(), s.size.ToVector(), s.name ?? "") { PreWait = 1, WaitForRoutine = true, PostWait = 10 };
        yield return step.Run();
        if (step.Loader == null) yield break;
        modelLoader = step.Loader;
        PunchMachineObj = modelLoader.Node;
        PunchMachineObj.LocalScale = new Vector3(0.55f, 0.85f, 0.85f);
        yield return Wait.Seconds(3);
        // Binding takes several passes, three seconds apart. With a complete model the first pass
        // runs SetUp, the second finds all four references and sets the flag, and the third hides
        // an invisible object and ends the routine. Hiding comes last, after the parts are bound.
        while (true)
        {
            if (foundPunchGameGlb)
            {
                if (sceneObject is { isVisible: false }) PunchMachineObj.SetActive(false);
                yield break;
            }
            if (PunchMachineObj.IsAlive() && sceneObject != null)
            {
                if (_punchBagFound == null || StartSliderBtn == null || StopSliderBtn == null || InstantiatedCanvas == null) SetUp();
                else foundPunchGameGlb = true;
            }
            yield return Wait.Seconds(3);
        }
    }

    /// <summary>
    /// Binds the parts of the model's first child by name. It returns without effect while the
    /// model has no children, and the loading loop then tries again.
    /// </summary>
    void SetUp()
    {
        if (PunchMachineObj!.ChildCount == 0) return;
        var machine = PunchMachineObj.GetChild(0);
        _punchAnim = machine.GetComponent<ClipPlayer>();
        // A model with clips but no player gets one here. A model without clips leaves _animations
        // empty, which the later routines take as the sign to skip the animation steps.
        if (_punchAnim == null && machine.GetComponent<ModelInstance>()?.Asset is { Clips.Count: > 0 })
            _punchAnim = machine.AddComponent<ClipPlayer>();
        if (_punchAnim != null)
        {
            _punchAnim.PlayAutomatically = false;
            _punchAnim.Stop();
            _animations.Clear();
            if (machine.GetComponent<ModelInstance>()?.Asset is { } asset)
                foreach (var clip in asset.Clips) { _punchAnim.AddClip(clip); _animations.Add(clip); }
        }
        foreach (var part in machine.Children)
        {
            switch (part.Name)
            {
                case "Ball":
                    part.Tag = "PunchingBag";
                    _punchBagFound = part;
                    Play(Idle, loop: true);
                    PunchHitOnBall = true;
                    // The mesh colliders give way to the one trigger box set up below, so the hand
                    // passes into the bag and is noticed instead of being blocked.
                    foreach (var mc in part.GetComponentsInChildren<MeshCollider>(includeInactive: true)) mc.Enabled = false;
                    part.AddComponent<Rigidbody>().UseGravity = false;
                    part.AddComponent<UIEvents3d>().buttonType = Buttons3D.StartPunch;
                    var trigger = part.GetComponent<BoxCollider>() ?? part.AddComponent<BoxCollider>();
                    trigger.IsTrigger = true;
                    trigger.Size = new Vector3(0.5f, 1f, 0.5f);
                    trigger.Center = new Vector3(-0.003875613f, 0.5f, 0.007874562f);
                    break;
                case "Score":
                    // The model's own score mesh is hidden because the label made next takes its
                    // place.
                    if (part.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
                    _scoreTxt = ScoreBoard.Create(part, "WorldSpaceCanvas", Vector3.Zero, 0.01889f, new Vector3(90, 0, -180), 4f, new Vector2(24, 8), 5, "999", scoreFont);
                    break;
                case "PowerSlider":
                    InstantiatedCanvas = SliderCanvas(part, new Vector3(0, 90, 0));
                    slider = InstantiatedCanvas?.GetComponentInChildren<Slider>(includeInactive: true);
                    // The canvas stays hidden until SlideLoop shows it. The slider was looked up
                    // with inactive nodes included, so the lookup does not depend on what is
                    // visible.
                    InstantiatedCanvas?.SetActive(false);
                    break;
                case "StartButton":
                    StartSliderBtn = part;
                    if (part.GetComponent<BoxCollider>() == null)
                    {
                        var b = part.AddComponent<BoxCollider>();
                        b.Size = new Vector3(0.2f, 0.4f, 0.6f);
                        b.Center = new Vector3(0, -0.09f, 0);
                    }
                    part.AddComponent<UIEvents3d>().buttonType = Buttons3D.StartPunchSlider;
                    break;
                case "Hit":
                    StopSliderBtn = part;
                    if (part.GetComponent<BoxCollider>() == null) part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.1f, 0.3f);
                    part.AddComponent<UIEvents3d>().buttonType = Buttons3D.StopPunchSlider;
                    // The stop button is hidden until the slider runs; SlideLoop swaps it with the
                    // start button.
                    part.SetActive(false);
                    break;
            }
        }
    }

    /// <summary>
    /// Creates the slider canvas at a part of the machine. It returns null without a hub, without a
    /// template name, or when the template cannot be created.
    /// </summary>
    Node? SliderCanvas(Node at, Vector3 euler)
    {
        if (gameController == null || gameController.PunchGameSliderCanvas.Length == 0) return null;
        var canvas = Runtime.Templates.Instantiate(gameController.PunchGameSliderCanvas, at);
        if (canvas == null) return null;
        canvas.LocalPosition = Vector3.Zero;
        canvas.LocalRotation = Coordinates.Euler(euler.X, euler.Y, euler.Z);
        return canvas;
    }

    /// <summary>The first clip of that name, played from its start; null when the machine has none.</summary>
    public AnimationClip? PlayAnimationByName(string name) => _animations.FirstOrDefault(c => c.Name == name);

    /// <summary>
    /// Starts a clip if the machine has it. PlayAnimationByName only looks the clip up by exact
    /// name; the playing happens here.
    /// </summary>
    void Play(string name, bool loop)
    {
        if (_punchAnim == null || PlayAnimationByName(name) == null) return;
        _punchAnim.Loop = loop;
        _punchAnim.Play(name);
    }

    public void StartPunchButton(Buttons3D btn, string ObjName)
    {
        _ = ObjName;
        switch (btn)
        {
            case Buttons3D.StopPunchSlider:
                stopLoop = true;
                StopSlider();
                break;
            case Buttons3D.StartPunchSlider:
                StartSlider = true;
                // Slider mode needs a session just like a plain punch, so it continues there with
                // StartSlider already set, and HandTouchedBag will later read the slider.
                goto case Buttons3D.StartPunch;
            case Buttons3D.StartPunch:
                if (gameController == null) return;
                // The old session id is cleared before the request, so the hub does not hold on to
                // the last game's id while the new one is pending.
                gameController._sessionID = "";
                gameController.StartRoutine(gameController.GetGameSession("PunchGame", sceneObject?._id ?? "", ""));
                break;
        }
    }

    /// <summary>
    /// Swaps the buttons and moves the slider once per frame until isLooping is cleared. The flag
    /// must be true before the routine starts, otherwise it ends after the swap.
    /// </summary>
    public IEnumerator SlideLoop()
    {
        StartSliderBtn?.SetActive(false);
        InstantiatedCanvas?.SetActive(true);
        StopSliderBtn?.SetActive(true);
        while (isLooping)
        {
            if (slider != null)
            {
                // Each frame moves the slider by a random 20 to 79 units, since the upper bound of
                // Next is exclusive. Step returns the direction for the next frame, which flips at
                // either end.
                isIncreasing = PowerSlider.Step(slider, _random.Next(20, 80), isIncreasing);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Freezes the slider and starts the punch. Without stopLoop it only hides both buttons.
    /// </summary>
    public void StopSlider()
    {
        StartSliderBtn?.SetActive(false);
        StopSliderBtn?.SetActive(false);
        if (!stopLoop) return;
        isLooping = false;
        StartRoutine(ReadyMachineForPunch());
        // The value is stored as a whole number because HandTouchedBag needs it later, when the
        // hand arrives; a missing slider counts as 0.
        SliderValue = (int)(slider?.Value ?? 0);
    }

    /// <summary>
    /// Opens the punch window by switching on the hand's collider. With clips, the avatar punches
    /// after 1 second and the collider goes off 4 seconds later; after 7 more seconds, 12 in all,
    /// an untouched bag resets the machine.
    /// </summary>
    public IEnumerator ReadyMachineForPunch()
    {
        var hand = Runtime.Find("PunchCollider")?.GetComponent<BoxCollider>();
        if (hand == null) yield break;
        hand.Enabled = true;
        DebugController.Log("PunchMachine: punch window, hand at " + hand.Node.Position + ", bag at " + _punchBagFound?.Position);
        if (_animations.Count > 0)
        {
            yield return Wait.Seconds(1);
            Runtime.FindObjectOfType<ThirdPersonController>()?._animator?.SetTrigger("Punch");
            yield return Wait.Seconds(4);
            // The hand belongs to the avatar, which may have gone during the wait.
            if (hand.IsAlive()) hand.Enabled = false;
            if (!PunchHitOnBall) Play(Idle, loop: true);
        }
        yield return Wait.Seconds(7);
        if (!punchcollision) PunchGameReset();
    }

    /// <summary>A granted session's punch has not touched the bag yet.</summary>
    public bool AwaitsPunch => gameController is { isPlayingPunchGame: true } && !punchcollision;

    /// <summary>The hand touched the bag: the machine's score, from the slider or a random one.</summary>
    public void HandTouchedBag()
    {
        punchcollision = true;
        // A plain punch scores a random 50 to 998; a slider game scores where the slider stopped.
        int score = StartSlider ? SliderValue : _random.Next(50, 999);
        if (StartSlider && score == 0) return;
        ShowScore(score);
    }

    public void ShowScore(int val)
    {
        StartSliderBtn?.SetActive(false);
        StopSliderBtn?.SetActive(false);
        StartRoutine(ScoreAnim(val));
    }

    /// <summary>
    /// Counts the board up to val, saves the score, and then returns the machine to idle through
    /// its reset clip.
    /// </summary>
    public IEnumerator ScoreAnim(int val)
    {
        if (_animations.Count > 0)
        {
            Play(Hit, loop: false);
            PunchHitOnBall = true;
        }
        int n = 0;
        while (n <= val)
        {
            if (_scoreTxt != null) _scoreTxt.Text = n.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(0.01f);
            // Counts by tens until 100 or less remain, then by ones, so long counts stay short and
            // the last number shown is exactly val. For 250 it goes 0, 10, up to 150, then 151 to
            // 250; a step of ten starts more than 100 below val and cannot overshoot it.
            n += n < val - 100 ? 10 : 1;
        }
        if (gameController != null) StartRoutine(gameController.SaveScore("PunchGame", val));
        yield return Wait.Seconds(5);
        // Without clips the routine ends here; the reset below belongs to the animated path.
        if (_animations.Count == 0) yield break;
        Play(BeforeReset, loop: false);
        yield return Wait.Seconds(2);
        Play(Idle, loop: true);
        PunchGameReset();
    }

    /// <summary>
    /// Puts the machine back to idle after a scored punch or a missed one. Clearing isLooping also
    /// ends a SlideLoop that is still running.
    /// </summary>
    public void PunchGameReset()
    {
        if (gameController != null) gameController.isPlayingPunchGame = false;
        if (slider != null) slider.Value = 5;
        StartSlider = false;
        // Idle shows the slider mode's start button, so the mode can be chosen at all.
        StartSliderBtn?.SetActive(true);
        stopLoop = PunchHitOnBall = punchcollision = isLooping = false;
        if (_scoreTxt != null) _scoreTxt.Text = "999";
    }

    /// <summary>
    /// Passes a winner message to the hub together with this machine's object id, so the hub can
    /// tell which object it concerns.
    /// </summary>
    public void SetGamePlayer(CommRequest message) => gameController?.ReceiveGameWinner(message, "PunchGame", sceneObject?._id ?? "");
}
