/*
 * Puts poll stands in the scene and runs the voting on them. Spawn passes a new node to the
 * controller, whose routine loads the stand model and then attaches a PollVoteControls that
 * carries on by itself. That component posts for the results, creates its screen when a reply
 * decodes, and fills in labels, bars and option models, while LateUpdate grows or shrinks the
 * screen by the own avatar's distance. A vote button posts its option's label and has the same
 * component read the results again. Replies may overlap and nodes may go during a wait, so the
 * routines check what is still alive when they resume.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Client.Widgets;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Services;

/// <summary>The scene's poll stands: sets each "vote/poll" object up with its stand model and its own controls.</summary>
public sealed class PollVoteController : Component
{
    public const string SpawnType = "vote/poll";
    /// <summary>Shown on the stand while the screen is away.</summary>
    public const string StandbyText = "Come closer to vote";

    public string PollVoteScreen = Templates.PollVoteScreen.Template;
    public string url = "";
    public sceneObject? voteobject;

    /// <summary>The spawn branch of "vote/poll": the loader marks the node loaded and the stand sets itself up.</summary>
    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        // With no controller in the scene, the new node stays without model and controls.
        var controller = step.Scene.Runtime.FindObjectOfType<PollVoteController>(includeInactive: true);
        controller?.CreatePollVoteObject(Configurations.resolveURL(DeploymentSettings.Current.votingStandModelURL) ?? "", step.Object, node);
    }

    /// <summary>
    /// The two fields hold only the latest stand. The routine gets its stand as arguments, so
    /// several stands can be set up at the same time without mixing.
    /// </summary>
    public void CreatePollVoteObject(string url, sceneObject voteobject, Node votesceneobject)
    {
        this.url = url;
        this.voteobject = voteobject;
        Templates.PollVoteScreen.Register(Runtime);
        StartRoutine(SetUpStand(url, voteobject, votesceneobject));
    }

    IEnumerator SetUpStand(string url, sceneObject o, Node node)
    {
        yield return Wait.Seconds(1f);
        // The node may be removed during the wait; the same check follows the download.
        if (!node.IsAlive()) yield break;
        var loader = node.GetComponent<ModelLoader>() ?? node.AddComponent<ModelLoader>();
        loader.s = o;
        yield return loader.DownloadFile(url, o.position.ToVector(), o.size.ToVector(), o.name ?? "");
        if (!node.IsAlive()) yield break;
        node.LocalEulerAngles = o.rotate is { } r ? new Vector3(r.x, r.y, r.z) : Vector3.Zero;
        // A second set-up of the same node ends here, so the collider, the standby line and the
        // controls are added just once.
        if (node.GetComponent<PollVoteControls>() != null) yield break;
        // Fitted to the stand model's lectern.
        var box = node.AddComponent<BoxCollider>();
        // With a height of 1.2 and its centre at 0.6, the box reaches from 0 to 1.2 above the
        // node's origin.
        box.Size = new Vector3(0.7f, 1.2f, 0.5f);
        box.Center = new Vector3(0, 0.6f, 0);
        // The stand's second child: a standby line, hidden while the screen is up.
        var standby = Templates.WidgetTemplates.Text(node, "Standby", StandbyText, 0.1f, new Vector3(0, 1.35f, -0.1f), Color.White);
        var controls = node.AddComponent<PollVoteControls>();
        // Has to be set before Start runs, because the first read sends this record's _id.
        controls.PollVoteObject = o;
        controls.PollVoteScreen = PollVoteScreen;
        controls.standby = standby.Node;
    }
}

/// <summary>
/// One poll stand: reads its results every 5 s while its screen is shown, grows the screen when the
/// own avatar comes within 4 units, and moves each option's bar to its share of the votes.
/// </summary>
public sealed class PollVoteControls : Component
{
    public const string ReadOperation = "getVotingData", VoteOperation = "updateVotes";
    static readonly Color BarColour = new(0.18f, 0.64f, 0.42f);
    /// <summary>
    /// Near is exclusive: at exactly 4 units the avatar counts as away. A bar's 2 s move fits into
    /// the 5 s between periodic reads.
    /// </summary>
    public const float Near = 4f, RefreshSeconds = 5f, BarSeconds = 2f, ScaleSeconds = 0.5f;

    public sceneObject PollVoteObject = new();
    public string PollVoteScreen = "";
    public Node? PollVote;
    public VotingDataResponse? VotingDataReponse;
    public List<Node> VoteCastBtns = new();
    public List<Node> SpawnedGlbs = new();
    public float distance;
    public bool IsShowScreen, isRotating;
    /// <summary>
    /// Counts the options that have their model attached, and so is also the index of the next
    /// option to load.
    /// </summary>
    public int modelcounter;
    public WSClient? wsClient;
    /// <summary>The stand's standby line, hidden while the screen is up (the loaded model's children come and go, so not by index).</summary>
    public Node? standby;
    /// <summary>Once a vote is counted (or the server says so), the buttons stay hidden.</summary>
    public bool voted;

    bool _loadingModels;
    Routine? _rotation;
    /// <summary>
    /// NaN equals nothing, so the first call of ScaleTowards never takes its target for one already
    /// under way.
    /// </summary>
    Vector3 _scaleTarget = new(float.NaN);

    protected override void Start()
    {
        wsClient ??= WSClient.instance;
        // Needed besides the repeating call, which reads only when a screen exists and is shown;
        // it is a reply that creates the screen.
        GetVotingData();
        InvokeRepeating(nameof(UpdateVotingScreen), 0f, RefreshSeconds);
    }

    public void UpdateVotingScreen()
    {
        if (PollVote.IsAlive() && IsShowScreen) GetVotingData();
    }

    public void GetVotingData() => StartRoutine(ReadResults());

    IEnumerator ReadResults()
    {
        var hub = wsClient ?? WSClient.instance;
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(ReadOperation),
            new RequestPollVotingData { objectID = PollVoteObject._id ?? "", sceneID = hub?.sceneID ?? "" }, r => reply = r);
        // No reply, or a stand removed while the call ran, leaves the last results in place.
        if (reply == null || !Node.IsAlive()) yield break;
        if (!ApiCall.TryDecode<VotingDataResponse>(reply, ReadOperation, out var data)) yield break;
        VotingDataReponse = data;
        // There is no yield between the check and the creation, so two overlapping replies cannot
        // both create a screen.
        if (!PollVote.IsAlive() && !CreateScreen()) yield break;
        StartRoutine(ShowResults(data));
    }

    bool CreateScreen()
    {
        var screen = Runtime.Templates.Instantiate(PollVoteScreen);
        if (screen == null) return false;
        var colour = Color.TryParseHtml(PollVoteObject.votePoll.color, out var c) ? c : Color.White;
        // The bars take the poll's colour too; their record gives them none.
        foreach (var bar in screen.GetComponentsInChildren<ProgrssBarController>(includeInactive: true))
        {
            if (bar.progressBarFill?.GetComponent<Renderer>() is not { SharedMaterial: { } fill } renderer) continue;
            // A material of the stand's own, so other bars of the scene keep their colours.
            renderer.SharedMaterial = new Material(fill);
            // The fill gets the fixed BarColour, not the poll's colour, which goes to the texts
            // below. Times 3 the channels are 0.54, 1.92 and 1.26, so green and blue go above 1.
            renderer.SharedMaterial.SetColor(ProgrssBarController.FillColor, BarColour * 3f);
        }
        foreach (var text in screen.GetComponentsInChildren<TextMesh>())
            if (text.Node.Name != "Label" && text.Node.Name != "Achieved" && text.Node.Name != "Target") text.Color = colour;
        screen.SetParent(Node, keepWorldPose: true);
        screen.Position = Node.Position + new Vector3(0, 0.15f, 0);
        screen.LocalEulerAngles = Vector3.Zero;
        // Starts at zero size; LateUpdate grows it once the avatar is near.
        screen.LocalScale = Vector3.Zero;
        PollVote = screen;
        return true;
    }

    /// <summary>An option's share of all votes; 0 when nobody has voted or the count does not read.</summary>
    public static float Share(string? count, int totalVotes) =>
        totalVotes > 0 && int.TryParse(count, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? (float)n / totalVotes : 0f;

    /// <summary>A bar's label: the share in whole per cent.</summary>
    public static string Percent(float value) => ((int)MathF.Round(value * 100f, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture) + "%";

    IEnumerator ShowResults(VotingDataResponse reply)
    {
        yield return Wait.Seconds(0.2f);
        if (!PollVote.IsAlive() || reply.responseDescription?.data is not { } data) yield break;
        var list = PollVote!.GetComponentInChildren<PollVoteScreenComponents>(includeInactive: true);
        if (list == null) yield break;
        // Options and results are paired by position, so the order of the screen's children
        // decides which result each one shows.
        var options = list.OptionList;
        for (int i = 0; i < options.Count; i++)
        {
            if (i >= data.results.Count) yield break;
            // An option's children are found by position: 0 holds the model, 1 is the label, 2 the
            // bar, and two levels below 3 sits the vote button. A template with another order
            // would fill the wrong nodes.
            var option = options[i];
            var result = data.results[i];
            var share = Share(result.count, data.totalVotes);
            option.SetActive(true);
            if (option.ChildCount > 1 && option.GetChild(1).GetComponent<TextMesh>() is { } text) text.Text = result.vote_option ?? "";
            if (option.ChildCount > 2 && option.GetChild(2).GetComponent<ProgrssBarController>() is { } bar) MoveBar(bar, share);
            if (PollVote.GetChild(0).ChildCount > 0 && PollVote.GetChild(0).GetChild(0).GetComponent<TextMesh>() is { } question)
                question.Text = PollVoteObject.votePoll.question ?? "";
            // One set of option models per stand, however many results replies overlap.
            if (modelcounter < options.Count && !_loadingModels && modelcounter == i)
            {
                // Options load one after another: with modelcounter at 0, option 0 loads and
                // raises it to 1, which then matches i = 1. While this routine waits, one started
                // by another reply skips the loading but still updates labels and bars.
                _loadingModels = true;
                yield return LoadOptionModel(option, result);
                _loadingModels = false;
            }
        }
        // Replies only ever switch voted on. The hiding comes after the loop because a button
        // joins VoteCastBtns only when its option's model is attached, so a vote counted during
        // loading also reaches the late buttons.
        if (data.alreadyVoted) voted = true;
        if (voted) HideButtons();
    }

    /// <summary>
    /// Moves on from the bar's present value, so a new reply causes no jump. The earlier tween is
    /// killed first, or both would write the value. A count of "3" out of 8 votes gives a share of
    /// 0.375, and the label ends at 38%.
    /// </summary>
    static void MoveBar(ProgrssBarController bar, float share)
    {
        bar.tempValue = share;
        Tween.Kill(bar);
        Tween.Value(bar.value, share, BarSeconds, v =>
        {
            bar.value = v;
            if (bar.achived != null) bar.achived.Text = Percent(v);
        }, bar);
    }

    IEnumerator LoadOptionModel(Node option, Result result)
    {
        var holder = option.GetChild(0);
        var model = new Node("OptionGLB");
        var loader = model.AddComponent<ModelLoader>();
        loader.s = new sceneObject { name = "OptionGLB", isActive = true, isVisible = true, glbURL = result.glbURL };
        var url = Configurations.resolveURL(result.glbURL) ?? "";
        // Without a URL the empty model node is still attached below, so the option gets its
        // working button and the next option can load.
        if (url.Length > 0)
        {
            StartRoutine(loader.DownloadFile(url, Vector3.Zero, Vector3.One, "OPTIONGLB"));
            // Both waits also end when the model node is removed. The check after them then leaves
            // before modelcounter rises, so a later reply can try this option again.
            yield return Wait.Until(() => !model.IsAlive() || loader._loaded);
            yield return Wait.Until(() => !model.IsAlive() || model.ChildCount > 0);
        }
        if (!model.IsAlive() || !holder.IsAlive()) yield break;
        model.LocalPosition = Vector3.Zero;
        model.SetActive(true);
        model.SetParent(holder, keepWorldPose: false);
        model.LocalPosition = Vector3.Zero;
        SpawnedGlbs.Add(model);
        if (option.ChildCount > 3 && option.GetChild(3).ChildCount > 0 && option.GetChild(3).GetChild(0).ChildCount > 0)
        {
            var button = option.GetChild(3).GetChild(0).GetChild(0);
            VoteCastBtns.Add(button);
            // Gives the button its way back to this stand; without it UpdateVoteData returns and
            // sends nothing.
            if (button.GetComponent<VoteCastBtn>() is { } cast) cast.PollVote = Node;
        }
        modelcounter++;
    }

    public void HideButtons()
    {
        foreach (var b in VoteCastBtns) if (b.IsAlive()) b.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var own = (wsClient ?? WSClient.instance)?.myAvatar;
        // Nothing is shown or hidden until both the screen and the own avatar exist.
        if (!PollVote.IsAlive() || !own.IsAlive()) return;
        distance = Vector3.Distance(Node.Position, own!.Position);
        if (distance < Near)
        {
            var s = PollVoteObject.votePoll.size;
            // The size comes as text. If one part is not a finite number, the frame ends here with
            // the scale and IsShowScreen as they were.
            if (!TryParse(s.x, out var x) || !TryParse(s.y, out var y) || !TryParse(s.z, out var z)) return;
            ScaleTowards(new Vector3(x, y, z));
            if (!isRotating) StartRotation();
            standby?.SetActive(false);
            IsShowScreen = true;
            return;
        }
        ScaleTowards(Vector3.Zero);
        standby?.SetActive(true);
        // IsShowScreen is still true only on the first frame away, so the bars are reset once per
        // departure. It must be cleared after this check.
        if (IsShowScreen) ResetBars();
        StopRotation();
        IsShowScreen = false;
    }

    // One scale tween at a time, started when the target changes, so tweens never pile up frame by frame.
    void ScaleTowards(Vector3 target)
    {
        // Skips when the scale is already reached or a tween is heading there. The same target
        // with no tween running starts again, and a new target takes over from the present scale,
        // as when the avatar leaves while the screen is still growing.
        if (PollVote!.LocalScale == target || (_scaleTarget == target && Tween.IsTweening(PollVote))) return;
        Tween.Kill(PollVote);
        _scaleTarget = target;
        Tween.Scale(PollVote, target, ScaleSeconds);
    }

    void ResetBars()
    {
        foreach (var bar in PollVote!.GetComponentsInChildren<ProgrssBarController>(includeInactive: true))
        {
            // Killed before the reset, or a running tween would overwrite the zero.
            Tween.Kill(bar);
            bar.tempValue = 0;
            bar.value = 0;
            if (bar.achived != null) bar.achived.Text = "0%";
        }
    }

    void StartRotation()
    {
        if (!PollVoteObject.votePoll.glbRotation) return;
        isRotating = true;
        _rotation = StartRoutine(Rotate());
    }

    IEnumerator Rotate()
    {
        while (isRotating)
        {
            // Each round turns the models by 90 degrees in 3 s, a full turn in 12 s; linear easing
            // keeps the speed even from round to round. A model attached during a round joins at
            // the next one.
            foreach (var glb in SpawnedGlbs)
                if (glb.IsAlive()) Tween.RotateBy(glb, new Vector3(0, 90, 0), 3f).SetEase(Ease.Linear);
            yield return Wait.Seconds(3f);
        }
    }

    void StopRotation()
    {
        if (!isRotating) return;
        isRotating = false;
        // Stopped at once, so a quick return never runs two turning routines; the models stay where they are.
        StopRoutine(_rotation);
        _rotation = null;
        foreach (var glb in SpawnedGlbs) if (glb.IsAlive()) Tween.Kill(glb);
    }

    /// <summary>
    /// Invariant culture reads "1.5" alike under any system language. The finite check matters
    /// because float parsing accepts "NaN", which would never equal the present scale in
    /// ScaleTowards.
    /// </summary>
    static bool TryParse(string? text, out float v) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}

/// <summary>The option list of a voting screen: its direct children, in order.</summary>
public sealed class PollVoteScreenComponents : Component
{
    public List<Node> OptionList = new();
    public TextMesh? QuestionTxt;

    /// <summary>
    /// The list is taken once; children added to or removed from the node afterwards do not change
    /// it.
    /// </summary>
    protected override void Awake()
    {
        OptionList.Clear();
        for (int i = 0; i < Node.ChildCount; i++) OptionList.Add(Node.GetChild(i));
    }
}

/// <summary>An option's vote button: sends the vote, then hides the stand's buttons once the server has counted it.</summary>
public sealed class VoteCastBtn : Component, IPointerDownHandler
{
    public string OptionText = "";
    public Node? PollVote;
    public RequestUpdateVote? RequestUpdateVote;

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        if (e.IsOverUi) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        UpdateVoteData();
    }

    public void UpdateVoteData()
    {
        var controls = PollVote?.GetComponent<PollVoteControls>();
        if (controls == null) return;
        var option = Node.Parent?.Parent?.Parent;
        // The vote is sent as the label's text, which ShowResults filled from vote_option, so
        // changing how the label reads also changes what is sent. Three parents up from the button
        // is the option node.
        OptionText = option != null && option.ChildCount > 1 ? option.GetChild(1).GetComponent<TextMesh>()?.Text ?? "" : "";
        var hub = controls.wsClient ?? WSClient.instance;
        RequestUpdateVote = new RequestUpdateVote
        {
            objectID = controls.PollVoteObject._id ?? "", sceneID = hub?.sceneID ?? "", sessionID = hub?.sessionID ?? "", option = OptionText,
        };
        StartRoutine(Send(controls, RequestUpdateVote));
    }

    static IEnumerator Send(PollVoteControls controls, RequestUpdateVote request)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(PollVoteControls.VoteOperation), request, r => reply = r);
        // With no reply at all the buttons stay up and nothing is read again, so the visitor can
        // press once more.
        if (reply == null || !controls.IsAlive()) yield break;
        // A refused vote leaves the buttons up, unless the refusal is that this visitor has voted: the re-read says so.
        if (ApiCall.TryDecode<UpdateVoteResponse>(reply, PollVoteControls.VoteOperation, out var answer) && answer.responseCode == 200)
        {
            // The flag outlasts this call: a ShowResults still loading models uses it to hide
            // buttons that are not in the list yet.
            controls.voted = true;
            controls.HideButtons();
        }
        // Runs after a counted vote too, so the bars move without waiting for the next periodic
        // read.
        controls.GetVotingData();
    }
}

public sealed class RequestPollVotingData
{
    public string objectID = "";
    public string sceneID = "";
}

public sealed class RequestUpdateVote
{
    public string objectID = "";
    public string sceneID = "";
    public string sessionID = "";
    public string option = "";
}

public sealed class UpdateVoteResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public string? timestamp;
    /// <summary>
    /// Send takes only 200 as a counted vote.
    /// </summary>
    public int responseCode;
}

public sealed class VotingDataResponse
{
    public string? messageStatus;
    /// <summary>
    /// An object here but plain text in UpdateVoteResponse, so the two replies need separate types.
    /// When it or its data is null, ShowResults changes nothing.
    /// </summary>
    public VoteResponseDescription? responseDescription;
    public DateTime timestamp;
    public int responseCode;
}

public sealed class VoteResponseDescription
{
    public VotingData? data;
}

public sealed class VotingData
{
    public bool alreadyVoted;
    public int totalVotes;
    /// <summary>
    /// In the order of the screen's options; options beyond the end of this list are not updated.
    /// </summary>
    public List<Result> results = new();
}

public sealed class Result
{
    public string? vote_option;
    /// <summary>
    /// Arrives as text; Share takes a missing, unreadable or negative count as 0.
    /// </summary>
    public string? count;
    public string? glbURL;
}
