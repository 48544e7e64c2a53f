/*
 * Places a happiness meter in the scene once its templates have arrived, then handles the
 * visitor's choice of mood. Spawn passes the scene object to the handler, which starts the
 * download and checks on a timer; receivers registered in Awake store the templates, and
 * SetHappinessMeter builds and colours the meter. On the first mood press, HappinessMeterAPICall
 * sends the score and, where feedback is on, unfolds the feedback group. It takes its colours from
 * the handler's static instance, and the static calledTheResponse is shared by all mood buttons.
 */
using System.Globalization;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Assets;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Services;

/// <summary>
/// Builds the scene's happiness meter from the "happinessmeterbundle" package: the meter with feedback when the
/// object asks for feedback, else the plain meter of its template number; colours its title display and hands
/// the meter's feedback part the object.
/// </summary>
public sealed class HappinessMeterHandler : Component
{
    public const string SpawnType = "happinessmeter", Package = "happinessmeterbundle", WithFeedback = "happinesss_template_3";
    public static readonly string[] Items = ["happinesss_template_2", WithFeedback];
    public const float CheckSeconds = 3f;

    public static HappinessMeterHandler? instance;

    /// <summary>
    /// Filled in order of arrival. Template numbers start at 1, so template 2 reads index 1.
    /// </summary>
    public readonly List<NodeTemplate> happinessMeterList = new();
    /// <summary>
    /// The timer waits for this one to arrive, also when a plain meter is to be built.
    /// </summary>
    public NodeTemplate? happinessMeterWithFeedback;
    public sceneObject? SObject;
    public Node? parent;
    public int template;
    public bool foundObject;
    /// <summary>
    /// Stay at all zeros when the object names no colour, which HappinessMeterAPICall reads as not
    /// set.
    /// </summary>
    public Color fontColor, BgColor;
    public Node? TextTransform, TextBgTransform;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
        ComponentTypes.Register<HappinessMeterAPICall>();
        ComponentTypes.Register<FeedbackAndComplain>();
        ComponentTypes.Register<FeedbackOnClick>();
        ComponentTypes.Register<BoxCollider>();
        // The receivers go through the static instance rather than this object, so a template
        // arriving after the handler is destroyed is dropped instead of stored on a dead
        // component.
        AssetBundleController.Receivers[WithFeedback] = t => { if (instance.IsAlive()) instance!.happinessMeterWithFeedback = t; };
        AssetBundleController.Receivers[AssetBundleController.HappinessTemplates] = t => { if (instance.IsAlive()) instance!.happinessMeterList.Add(t); };
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a handler that has since taken
        // over keeps its claim.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        node.SetActive(step.Object.isVisible);
        // A failed parse leaves 0, which is below the first template number, so no plain meter is
        // built; a meter with feedback ignores the number.
        int.TryParse(step.Object.template, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number);
        instance?.GetHappinessMeterFromAssetsBundle(number, node, step.Object);
    }

    /// <summary>
    /// The fields hold one pending meter, so a second call before the build replaces the first. The
    /// old timer is cancelled before a new one starts, which keeps a single check running.
    /// </summary>
    public void GetHappinessMeterFromAssetsBundle(int template, Node node, sceneObject so)
    {
        SObject = so;
        parent = node;
        this.template = template;
        if (AssetBundleController.Instance is { } bundles) bundles.StartRoutine(bundles.StartDownloadingAssetsBundleList(Package, [.. Items]));
        CancelInvoke(nameof(waitToLoadHappinessMeterAssets));
        InvokeRepeating(nameof(waitToLoadHappinessMeterAssets), CheckSeconds, CheckSeconds);
    }

    /// <summary>
    /// Works in two ticks: the one that sees the template only sets foundObject, and the next one
    /// builds. With the template there after 2 seconds, the flag is set at 3 and the meter appears
    /// at 6. The flag stays set, so a later request builds on its first tick.
    /// </summary>
    public void waitToLoadHappinessMeterAssets()
    {
        if (foundObject)
        {
            CancelInvoke(nameof(waitToLoadHappinessMeterAssets));
            SetHappinessMeter();
        }
        else if (happinessMeterWithFeedback != null) foundObject = true;
    }

    /// <summary>
    /// Does nothing when the object is missing, the parent node was destroyed meanwhile, or no
    /// template fits the number.
    /// </summary>
    public void SetHappinessMeter()
    {
        if (SObject is not { } so || !parent.IsAlive()) return;
        var meter = so.happinessMeter;
        var source = meter.feedback.isFeedback ? happinessMeterWithFeedback
            : template >= 1 && template <= happinessMeterList.Count ? happinessMeterList[template - 1] : null;
        if (source?.Instantiate(parent) is not { } built) return;
        built.LocalRotation = Quaternion.Identity;
        built.LocalPosition = Vector3.Zero;
        built.LocalScale = Vector3.One;
        TextTransform = built.Find("display/text");
        TextBgTransform = built.Find("display/header");
        // Without a colour in the object, the text keeps the one from its template; the header
        // below follows the same rule.
        if (!string.IsNullOrEmpty(meter.fontColor) && TextTransform != null)
        {
            fontColor = Widgets.WidgetColor.Parse(meter.fontColor);
            HappinessMeterAPICall.SetRendererColor(TextTransform, fontColor);
        }
        if (!string.IsNullOrEmpty(meter.backgroundColor) && TextBgTransform != null)
        {
            BgColor = Widgets.WidgetColor.Parse(meter.backgroundColor);
            HappinessMeterAPICall.SetRendererColor(TextBgTransform, BgColor);
        }
        // A plain meter is finished here; the rest only connects the feedback part.
        if (!meter.feedback.isFeedback) return;
        // The meter's own feedback part first: another kiosk of the scene must not take the meter's answers.
        var kiosk = built.GetComponentInChildren<FeedbackAndComplain>(includeInactive: true) ?? Runtime.FindObjectOfType<FeedbackAndComplain>(includeInactive: true);
        if (kiosk == null) return;
        // Answers sent by this kiosk now carry the meter's object id. Each button is then shown or
        // hidden by its own flag.
        kiosk.s = so;
        kiosk.textButton?.SetActive(meter.feedback.isTextFeedback);
        kiosk.voiceButton?.SetActive(meter.feedback.isAudioFeedback);
        kiosk.videoButton?.SetActive(meter.feedback.isVideoFeedback);
    }
}

/// <summary>
/// A mood button of the meter: the first mood pressed in the run goes to the attending agent and opens the
/// meter's feedback group; later presses on any meter only click.
/// </summary>
public sealed class HappinessMeterAPICall : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// SkipScale is the full size of the skip display, which opens to about 0.47 where the other
    /// parts open to 1.
    /// </summary>
    public const float Seconds = 0.3f, SkipScale = 0.4664123f;
    const string Group = FeedbackAndComplain.FeedbackGroup;

    /// <summary>
    /// The score sent to the server when this button is the first one pressed.
    /// </summary>
    public int postText;
    public static bool calledTheResponse;
    /// <summary>
    /// When false, a press only sends the score and pulses the button; the group stays folded.
    /// </summary>
    public bool isFeedback;
    public Color _bgColor, _txtColor, _iconColor;
    public Node? _FeedbackDisplay_BG_Transform, _FeedbackDisplay_txt_Transform, _SkipDisplay_BG_Transform, _SkipDisplay_txt_Transform, _ProcessingDisplay_txt_Transform;
    public FeedbackAndComplain? feedbackAndComplain;
    public WSClient? wsClient;

    protected override void Start()
    {
        Resolve();
        VR.VRSelectProxy.Attach(Node, VR.VRSelectProxy.ColliderOf(Node), p => p.happinessMeterAPICall = this);
    }

    /// <summary>
    /// Fills only what is still null. It runs at Start and again on the press, because the client
    /// or the kiosk may not have existed at Start. A kiosk under the same root is preferred to
    /// another active one in the scene.
    /// </summary>
    void Resolve()
    {
        wsClient ??= WSClient.instance ?? Runtime.FindObjectOfType<WSClient>();
        feedbackAndComplain ??= Node.Root.GetComponentInChildren<FeedbackAndComplain>()
            ?? Runtime.FindObjectsOfType<FeedbackAndComplain>().FirstOrDefault(k => k.Node.ActiveInHierarchy);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.SetHandCursor();
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.SetDefaultCursor();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        SceneManagement.instance?.PlayClickSound(SceneManagement.instance.ObjectClickSound);
        // The click sound comes before this check, so an already answered meter still clicks but
        // sends nothing and does not move.
        if (calledTheResponse) return;
        Resolve();
        wsClient?.SendHappinessScore(postText);
        PlayAnimations();
        calledTheResponse = true;
    }

    public void PlayAnimations()
    {
        // The button's own animation: a short pulse.
        var scale = Node.LocalScale;
        // Two yoyo loops go out to 1.15 times the size and back, 0.24 seconds in all, so the
        // button ends at the scale it had.
        Tween.Scale(Node, scale * 1.15f, 0.12f).SetLoops(2, LoopType.Yoyo);
        if (!isFeedback) return;
        var handler = HappinessMeterHandler.instance;
        // Takes the meter's colours only where this button has none of its own.
        if (IsZero(_bgColor) && handler != null) _bgColor = handler.BgColor;
        if (IsZero(_txtColor) && handler != null) _txtColor = handler.fontColor;
        var meter = Node.Parent;
        if (meter == null) return;
        // Both colours are needed; if either is unset, the whole group keeps its template colours.
        if (!IsZero(_bgColor) && !IsZero(_txtColor))
        {
            _FeedbackDisplay_BG_Transform = meter.Find(Group + "/Feed back Display ");
            _FeedbackDisplay_txt_Transform = meter.Find(Group + "/Feed back Display /your feedback");
            _SkipDisplay_BG_Transform = meter.Find(Group + "/Skip display");
            _SkipDisplay_txt_Transform = meter.Find(Group + "/Skip display/skip text");
            _ProcessingDisplay_txt_Transform = meter.Find(Group + "/Processing");
            SetRendererColor(_FeedbackDisplay_BG_Transform, _bgColor);
            SetRendererColor(_SkipDisplay_BG_Transform, _bgColor);
            SetRendererColor(_FeedbackDisplay_txt_Transform, _txtColor);
            SetRendererColor(_SkipDisplay_txt_Transform, _txtColor);
            SetRendererColor(_ProcessingDisplay_txt_Transform, _txtColor);
        }
        // The height at which the pressed mood comes to rest above the group. A node with another
        // name gets null and stops here, before anything is hidden or opened.
        float? height = Node.Name switch { "Happy" => 0f, "Normal" => 1.6f, "Angry" => 2.93f, _ => null };
        if (height is not { } y) return;
        _iconColor = Node.Name switch
        {
            "Happy" => new Color(0, 1, 0, 1),
            "Normal" => new Color(1, 235f / 255f, 4f / 255f, 1),
            _ => new Color(1, 0, 0, 1),
        };
        var at = Node.LocalPosition;
        // "Happy" is put at height 0 directly, while the other two bounce to theirs. X and Z are
        // kept.
        if (Node.Name == "Happy") Node.LocalPosition = new Vector3(at.X, y, at.Z);
        else Tween.LocalMove(Node, new Vector3(at.X, y, at.Z), Seconds).SetEase(Ease.OutBounce);
        // Shrinks the title and the two moods not chosen: pressing "Normal" hides "display",
        // "Happy" and "Angry". CollapseFeedbackGroup brings them back.
        foreach (var other in new[] { "display", "Happy", "Normal", "Angry" })
            if (other != Node.Name && meter.Find(other) is { } hide) Tween.Scale(hide, 0f, Seconds).SetEase(Ease.OutBounce);
        // The group and its two displays are opened one by one, because folding scales each of
        // them to 0 and a parent's scale alone would not bring its children back.
        Open(meter.Find(Group), 1f);
        Open(meter.Find(Group + "/Skip display"), SkipScale);
        Open(meter.Find(Group + "/Feed back Display "), 1f);
        if (feedbackAndComplain != null)
            foreach (var icon in feedbackAndComplain._IconObject.Take(3)) SetRendererColor(icon, _iconColor);
    }

    static void Open(Node? node, float scale)
    {
        if (node != null) Tween.Scale(node, scale, Seconds).SetEase(Ease.OutBounce);
    }

    /// <summary>
    /// Alpha counts too, so opaque black (0, 0, 0, 1) is a real colour and only the untouched
    /// default is treated as unset.
    /// </summary>
    static bool IsZero(Color c) => c.R == 0 && c.G == 0 && c.B == 0 && c.A == 0;

    /// <summary>Colours the node's text, or its mesh's material, when the node has one.</summary>
    public static void SetRendererColor(Node? node, Color colour)
    {
        // Callers pass the result of Find directly, so a part missing from the model is skipped
        // here.
        if (node == null) return;
        // A model's meshes sit on the nodes built under the one that names it.
        if (node.GetComponent<TextMesh>() is { } text) text.Color = colour;
        else if (node.GetComponentInChildren<MeshRenderer>()?.Material is { } material) material.Color = colour;
    }
}
