using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.CameraRig;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Interactions;

/// <summary>
/// The birthday celebration of an "event" object. Only when the visitor's date of birth falls on today does the
/// stage load, with the cake on it, guests from the avatar catalogue around it, the birthday panel and the event
/// button. The button takes the visitor onto the stage under a fixed camera while the music plays and the guests
/// clap, and brings them back where they stood when the music ends or the exit button is pressed.
/// </summary>
public sealed class EventsController : Component
{
    public static EventsController? instance;

    public const string SpawnType = "event";
    public const string DobField = "DOB";
    /// <summary>The avatars' animator claps while its bool "clap" is set, playing the state of the clip "Clap".</summary>
    public const string ClappingFlag = "clap", ClappingClip = "Clap";
    public const string VisitorMarker = "avatar_position", CakeMarker = "cake_position", FiguresMarker = "npc_position";
    public const float FigureLoadTimeout = WSClient.AvatarLoadTimeout;
    public const int FigureRetries = 3;
    /// <summary>Where the celebration's camera stands, from the event's position, and how it is turned (degrees).</summary>
    public static readonly Vector3 CameraOffset = new(8f, 3.9f, -4.1f), CameraEuler = new(22.6f, -72.6f, 0f);
    static readonly Vector3 OutOfSight = new(0, -10000, 0);

    public sceneObject? s;
    public CustomerResponse? cr;
    public ModelLoader? modelLoader;
    public Node? avatarPositionObject, cakePosition, npcAvatarPosition;
    public List<Animator> AllAvatarAnimators = new();
    public Vector3 originalPosition;
    public VirtualCamera? cvr;
    public Node? birthdayEventCanvas;
    public Button? eventUIButton;
    public Node? cakeCutCanvas;
    public Button? cakeCutButton;
    public Button? exitButton;
    public AudioSource? audioSource;
    /// <summary>The fixed view of the celebration: the main camera's place while the rig's camera is off.</summary>
    public VirtualCamera? eventCamera;
    /// <summary>Where the guests stand is drawn from this.</summary>
    public Random random = new();

    /// <summary>The visitor stands on the stage (from the event button until the celebration ends).</summary>
    public bool celebrating;
    /// <summary>The visitor marker's place before any celebration raised it.</summary>
    Vector3 _visitorMarkerBase;
    Node? _eventNode;
    Routine? _music;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        eventUIButton?.Node.SetActive(false);
        exitButton?.OnClick.AddListener(BackToOriginalPosition);
        exitButton?.Node.SetActive(false);
    }

    /// <summary>The scene build's branch: the event's node, prepared by the scene's controller.</summary>
    public static void Spawn(SpawnStep step)
    {
        var node = step.NewNode();
        if (instance is { } events) events.StartRoutine(events.DownloadEventsModel(node, step.Object));
        else DebugController.LogWarning("No events controller in the scene: " + step.Object.name);
    }

    // ---- The birthday check ----

    /// <summary>
    /// Whether the last "DOB" field ("month/day", any further "/" part ignored) falls on today's month and day.
    /// A field that is missing or not two whole numbers is no birthday.
    /// </summary>
    public static bool IsBirthdayToday(IEnumerable<Field>? fields, DateTime today)
    {
        var dob = fields?.LastOrDefault(f => f?.name == DobField);
        if (dob?.value is not { } value) return false;
        var parts = value.Split('/');
        if (parts.Length < 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var month)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var day)) return false;
        return month == today.Month && day == today.Day;
    }

    // ---- Preparation ----

    public IEnumerator DownloadEventsModel(Node parentObject, sceneObject sceneobject)
    {
        if (cakeCutCanvas != null) cakeCutCanvas.Position = OutOfSight;
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("getCustomerDetails"),
            new CustomerRequest { customerId = SessionIdentity.UserID, sceneID = SessionIdentity.sceneID }, r => reply = r);
        if (reply == null || !parentObject.IsAlive() || !ApiCall.TryDecode<CustomerResponse>(reply, "getCustomerDetails", out var customer)) yield break;
        cr = customer;
        if (!IsBirthdayToday(customer.data?.fields, DateTime.Now))
        {
            birthdayEventCanvas?.SetActive(false);
            yield break;
        }

        s = sceneobject;
        _eventNode = parentObject;
        var stage = new Widgets.DownloadWidgetGlb(parentObject, sceneobject, sceneobject.glbURL ?? "", sceneobject.position.ToVector(),
            sceneobject.size.ToVector(), sceneobject.name ?? "") { WaitForRoutine = true, PostWait = 5f };
        if (parentObject.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        yield return stage.Run();
        if (stage.ModelNode == null || !ReferenceEquals(_eventNode, parentObject)) yield break;
        modelLoader = stage.Loader;

        try { BindStage(parentObject.GetChild(0)); }
        catch (Exception e) { DebugController.LogError("DownloadEventsModel: " + e.Message); }

        yield return null;
        if (!parentObject.IsAlive()) yield break;
        birthdayEventCanvas?.SetActive(true);
        eventUIButton?.Node.SetActive(true);
        if (cakePosition.IsAlive())
        {
            if (cakeCutCanvas != null)
            {
                cakeCutCanvas.Position = cakePosition!.Position - Vector3.UnitX;
                cakeCutCanvas.SetActive(true);
            }
            if (modelLoader?.replaceBasePath(s.@event.glbURL) is { Length: > 0 } cakeUrl)
            {
                var cake = new Node("BirthdayCake") { Position = cakePosition!.Position };
                SceneManagement.instance?.externalItem.Add(cake);
                cake.AddComponent<GltfImport>().Begin(cakeUrl);
            }
        }
    }

    /// <summary>The markers, the buttons and the guests; a missing marker ends it there.</summary>
    void BindStage(Node root)
    {
        cakePosition = npcAvatarPosition = null;
        avatarPositionObject = root.Children.FirstOrDefault(c => c.Name == VisitorMarker);
        if (avatarPositionObject == null) return;
        _visitorMarkerBase = avatarPositionObject.Position;
        cakePosition = root.Children.FirstOrDefault(c => c.Name == CakeMarker);
        if (cakePosition == null) return;
        npcAvatarPosition = root.Children.FirstOrDefault(c => c.Name == FiguresMarker);
        if (npcAvatarPosition == null) return;
        eventUIButton?.OnClick.RemoveAllListeners();
        cakeCutButton?.OnClick.RemoveAllListeners();
        eventUIButton?.OnClick.AddListener(Celebrate);
        StartRoutine(GetAllAvatars());
    }

    // ---- Guests ----

    IEnumerator GetAllAvatars()
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform("getAllAvatars"), new AvatarRequest(), r => reply = r);
        if (reply == null || !ApiCall.TryDecode<AllAvatarDetails>(reply, "getAllAvatars", out var all) || all.responseCode != ResponseEnvelope.Done) yield break;
        var male = all.data.Where(d => d.category == "male").ToList();
        var female = all.data.Where(d => d.category == "female").ToList();
        var at = npcAvatarPosition.IsAlive() ? npcAvatarPosition!.Position : Vector3.Zero;
        for (int i = 0, n = Count(s?.@event.male); i < n && male.Count > 0; i++)
            StartRoutine(LoadFigure(male[random.Next(male.Count)].glb, at + new Vector3(Between(-3, 0), 0, Between(-3, 0))));
        for (int i = 0, n = Count(s?.@event.female); i < n && female.Count > 0; i++)
            StartRoutine(LoadFigure(female[random.Next(female.Count)].glb, at + new Vector3(Between(0, 3), 0, Between(0, 3))));
    }

    static int Count(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    float Between(float from, float to) => from + (float)random.NextDouble() * (to - from);

    /// <summary>One guest: the service's model-file form rewritten to its API form, tried again after a failure.</summary>
    IEnumerator LoadFigure(string glb, Vector3 position)
    {
        var url = (glb ?? "").Replace(" " + WSClient.ServiceModelForm(), WSClient.ServiceApiForm(), StringComparison.Ordinal);
        for (int attempt = 0; attempt <= FigureRetries; attempt++)
        {
            var figure = new AvatarFigure(url, "BirthdayGuest");
            yield return figure.Load();
            if (figure.Model is { } model && figure.Animator is { } animator)
            {
                yield return PlaceFigure(model, animator, position);
                yield break;
            }
        }
        DebugController.LogWarning("Birthday guest left out after its retries: " + url);
    }

    IEnumerator PlaceFigure(Node model, Animator animator, Vector3 position)
    {
        SceneManagement.instance?.externalItem.Add(model);
        model.Position = position;
        if (avatarPositionObject.IsAlive())
        {
            var look = avatarPositionObject!.Position - position;
            if (look.X != 0 || look.Z != 0) model.Rotation = Coordinates.Euler(0, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI, 0);
        }
        AllAvatarAnimators.Add(animator);
        // The visitor's own avatar lends its controller; one still without it waits for the shared download.
        var own = WSClient.instance?.myAvatar?.GetComponentInChildren<Animator>(includeInactive: true)?.Controller;
        if (own != null) animator.Controller = own;
        else if (WSClient.instance is { } hub) yield return hub.DownloadAnimatorController(animator);
    }

    static bool HasClapping(Animator a) =>
        a.Controller is { } c && a.HasParameter(ClappingFlag) && c.States.Exists(st => st.Clip == ClappingClip);

    static void SetClapping(Animator a, bool on)
    {
        if (a.IsAlive() && HasClapping(a)) a.SetBool(ClappingFlag, on);
    }

    // ---- Celebration ----

    /// <summary>The event button: the visitor onto the stage, the camera fixed, then music or clapping.</summary>
    public void Celebrate()
    {
        // A second press on the stage would take the stage for the place to come back to.
        if (celebrating || s == null || avatarPositionObject == null) return;
        var player = ThirdPersonController.instance;
        if (player == null) return;
        celebrating = true;
        cvr = Runtime.Find("PlayerFollowCamera")?.GetComponent<VirtualCamera>() ?? Runtime.FindObjectOfType<VirtualCamera>();
        if (player.GetController() is { } body) body.Enabled = false;
        originalPosition = player.Node.Position;
        // One unit above where the marker first stood, however often the visitor celebrates.
        avatarPositionObject.Position = _visitorMarkerBase + Vector3.UnitY;
        player.Node.SetPositionAndRotation(avatarPositionObject.Position, Quaternion.Identity);
        if (cvr != null) cvr.Enabled = false;
        if (eventCamera != null)
        {
            eventCamera.Node.SetPositionAndRotation(s.position.ToVector() + CameraOffset, Coordinates.Euler(CameraEuler));
            eventCamera.Enabled = true;
        }
        Camera.Main?.Node.GetComponent<CameraBrain>()?.Cut();
        Invoke(nameof(EnableTPC), 0.3f);

        if (!string.IsNullOrEmpty(s.@event.audio))
        {
            cakeCutButton?.Node.SetActive(false);
            _music = StartRoutine(MusicSequence(s.@event.audio!));
        }
        else foreach (var a in AllAvatarAnimators) SetClapping(a, true);
        exitButton?.Node.SetActive(true);
    }

    IEnumerator MusicSequence(string url)
    {
        birthdayEventCanvas?.SetActive(false);
        using (var web = WebRequest.GetAudioClip(Configurations.resolveURL(url) ?? url))
        {
            yield return web.Send();
            if (web.Result != WebResult.Success || web.AudioClip == null || audioSource == null)
            {
                _music = null;
                yield break;
            }
            audioSource.Clip = web.AudioClip;
            audioSource.Loop = false;
            audioSource.Play();
        }
        foreach (var a in AllAvatarAnimators.ToList())
        {
            if (!a.IsAlive()) continue;
            a.Enabled = true;
            if (!HasClapping(a)) continue;
            a.SetBool(ClappingFlag, true);
            yield return Wait.Seconds(0.1f);
        }
        yield return Wait.While(() => audioSource.IsAlive() && audioSource!.IsPlaying);
        // The clapping comes round once more, then each guest stands still a moment.
        foreach (var a in AllAvatarAnimators) SetClapping(a, false);
        foreach (var a in AllAvatarAnimators.ToList())
        {
            if (!a.IsAlive()) continue;
            a.Enabled = false;
            yield return Wait.Seconds(1f);
            if (a.IsAlive()) a.Enabled = true;
        }
        _music = null;
        BackToOriginalPosition();
    }

    /// <summary>The end of a celebration: the visitor back where they stood, the camera back on them.</summary>
    public void BackToOriginalPosition()
    {
        if (_music != null)
        {
            // Left with the exit button: the music's own ending must not bring the visitor back a second time.
            StopRoutine(_music);
            _music = null;
        }
        var player = ThirdPersonController.instance;
        if (player?.GetController() is { } body) body.Enabled = false;
        audioSource?.Stop();
        if (celebrating && player != null) player.Node.SetPositionAndRotation(originalPosition, Quaternion.Identity);
        foreach (var a in AllAvatarAnimators)
        {
            if (!a.IsAlive()) continue;
            a.Enabled = true;
            SetClapping(a, false);
        }
        if (eventCamera != null) eventCamera.Enabled = false;
        cvr ??= Runtime.Find("PlayerFollowCamera")?.GetComponent<VirtualCamera>();
        if (cvr != null) cvr.Enabled = true;
        Camera.Main?.Node.GetComponent<CameraBrain>()?.Cut();
        exitButton?.Node.SetActive(false);
        celebrating = false;
        Invoke(nameof(EnableTPC), 0.3f);
    }

    /// <summary>Timer: the player's character collider back on after a move.</summary>
    public void EnableTPC()
    {
        if (ThirdPersonController.instance?.GetController() is { } body) body.Enabled = true;
    }

    /// <summary>The scene is left: a celebration ends, the panels go, nothing of this scene's event is kept.</summary>
    public void ClearScene()
    {
        if (celebrating) BackToOriginalPosition();
        StopAllRoutines();
        _music = null;
        // The next scene places the player and switches its collider on itself.
        CancelInvoke(nameof(EnableTPC));
        birthdayEventCanvas?.SetActive(false);
        eventUIButton?.Node.SetActive(false);
        exitButton?.Node.SetActive(false);
        if (cakeCutCanvas != null)
        {
            cakeCutCanvas.Position = OutOfSight;
            cakeCutCanvas.SetActive(false);
        }
        s = null;
        cr = null;
        modelLoader = null;
        avatarPositionObject = cakePosition = npcAvatarPosition = null;
        _eventNode = null;
        AllAvatarAnimators.Clear();
    }
}
