using System.Globalization;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Input;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Interactions;

/// <summary>
/// Makes one interactive node of a scene object react: binds the object's reactions by trigger kind and
/// plays them when the pointer presses, rests on or leaves the node's collider, when the proximity scanner
/// sees the node come or go, or when E is pressed near it. On "Ground" it is the scene's outcome dispatcher
/// (<see cref="PlayReactions"/>), through which features play named outcomes such as "Success".
/// </summary>
public sealed partial class ReactionControl : Component, IPointerDownHandler, IPointerEnterHandler, IPointerOverHandler, IPointerExitHandler
{
    public const string Click = "Click", MouseOver = "MouseOver", MouseOut = "MouseOut", Proximity = "Proximity", Away = "Away", EKey = "E-Key";

    /// <summary>The trigger kinds, exactly as spelled; any other reaction type is an outcome.</summary>
    public static readonly IReadOnlyList<string> TriggerKinds = [Click, MouseOver, MouseOut, Proximity, Away, EKey];

    public const string ReportOperation = "getExternalLinkReactions";

    public bool isOnClick, isOnHover, isOnHoverExit, isProximity, isProximityAway, isOnEKey;
    public Reaction? reactionClick, reactionHover, reactionHoverExit, reactionProximity, reactionProximityAway, reactionE_Key;

    /// <summary>The object's loader (its <c>s</c> is the object's record); empty on the dispatcher.</summary>
    public ModelLoader? modelLoader;
    public SceneManagement? sceneManagement;
    public WSClient? wsClient;

    /// <summary>True for a short while after a reaction inflate; holds the hover triggers off.</summary>
    public bool IsReactionPlaying;

    // The hover trigger's one-off steps (teleport, report, activation) ran for the hover in progress.
    bool _hoverFired;

    public static bool IsTriggerKind(string? type) => type is Click or MouseOver or MouseOut or Proximity or Away or EKey;

    protected override void Start()
    {
        sceneManagement = SceneManagement.instance;
        wsClient = WSClient.instance;
        StartRoutine(SetUpVR());
    }

    /// <summary>Where a "piano" object's component puts the scene's piano keyboard when it starts.</summary>
    public static readonly Vector3 PianoKeyboardPosition = new(-11.3229f, 7501.294f, -37.74664f), PianoKeyboardEuler = new(85f, 53.525f, 0f);
    public const string PianoName = "piano";

    // The controller ray reaches a clickable object through a proxy; the reactions are bound by then.
    System.Collections.IEnumerator SetUpVR()
    {
        yield return null;
        if (isOnClick) VR.VRSelectProxy.Attach(Node, (Collider?)GetComponent<BoxCollider>() ?? GetComponent<MeshCollider>(), p => p.reactionControl = this);
        if (modelLoader != null && modelLoader.Node.Name == PianoName && sceneManagement?.pianoKeyboard is { } keyboard && keyboard.IsAlive())
        {
            keyboard.SetActive(true);
            keyboard.Position = PianoKeyboardPosition;
            keyboard.LocalRotation = Coordinates.Euler(PianoKeyboardEuler.X, PianoKeyboardEuler.Y, PianoKeyboardEuler.Z);
        }
        var mesh = GetComponent<MeshCollider>();
        if (GetComponent<Services.EditabaleEform>() is { } form) VR.VRSelectProxy.Attach(Node, mesh, p => p.editabaleEform = form);
        if (GetComponent<Widgets.SocialControls>() is { } social) VR.VRSelectProxy.Attach(Node, mesh, p => p.socialControls = social);
    }

    /// <summary>
    /// Binds the trigger entries of <paramref name="reactions"/> to their slots, in list order, so the last entry
    /// of a kind wins; other entries stay in the object's list for the outcome dispatcher.
    /// </summary>
    public void BindReactions(IReadOnlyList<Reaction>? reactions)
    {
        if (reactions == null) return;
        foreach (var r in reactions)
        {
            switch (r?.type)
            {
                case Click: isOnClick = true; reactionClick = r; break;
                case MouseOver: isOnHover = true; reactionHover = r; break;
                case MouseOut: isOnHoverExit = true; reactionHoverExit = r; break;
                case Proximity: isProximity = true; reactionProximity = r; break;
                case Away: isProximityAway = true; reactionProximityAway = r; break;
                case EKey: isOnEKey = true; reactionE_Key = r; break;
            }
        }
    }

    sceneObject? Record => modelLoader?.s;

    // --- pointer triggers ---

    public void OnPointerDown(PointerEventData e) => OnClick(e.IsOverUi);

    /// <summary>A clickable object shows the hand cursor while the pointer rests on it, unless the pointer is over a panel.</summary>
    public void OnPointerEnter(PointerEventData e)
    {
        if (isOnClick && !e.IsOverUi) SceneManagement.instance?.SetHandCursor();
    }

    public void OnPointerOver(PointerEventData e) => OnHover();

    public void OnPointerExit(PointerEventData e)
    {
        _hoverFired = false;
        if (isOnClick) SceneManagement.instance?.SetDefaultCursor();
        OnHoverExit();
    }

    /// <summary>The click path; <paramref name="overUi"/>: the press went to a panel of the interface.</summary>
    public void OnClick(bool overUi = false)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        if (overUi || !isOnClick || reactionClick == null) return;
        var r = reactionClick;
        sceneManagement?.PlayClickSound(sceneManagement.ObjectClickSound);
        if (HasText(r.teleport.name)) TeleportVRAvatar(r.teleport.id);
        SendServerReactionsAPIReq(r, Record);
        Activation(r, outcome: false);
        Inflate(r);
        Deflate(r);
        AppearBehaviour(r);
        DisappearBehaviour(r);
        MoveToReactionPosition(r);
        RotateInGlobal(r);
        WaneReaction(r);
        StartNewFollowReaction(r, Root);
        OnClickSoundPlay(r);
        OnClickPlayAnimation(r);
        PlayEformReaction(r);
        PlayStories(r);
        MoveObjectToTargetPosition(r);
    }

    /// <summary>The hover path, every frame the pointer rests on the node; its one-off steps run once a hover.</summary>
    public void OnHover()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        if (IsReactionPlaying || !isOnHover || reactionHover == null) return;
        var r = reactionHover;
        if (!_hoverFired)
        {
            _hoverFired = true;
            if (HasText(r.teleport.name)) TeleportPlayer(r.teleport.id);
            SendServerReactionsAPIReq(r, Record);
            Activation(r, outcome: false);
            AppearBehaviour(r);
            DisappearBehaviour(r);
            StartNewFollowReaction(r, Root);
        }
        ArmHoverIn(r);
    }

    public void OnHoverExit()
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        if (IsReactionPlaying || !isOnHoverExit || reactionHoverExit == null) return;
        var r = reactionHoverExit;
        if (HasText(r.teleport.name)) TeleportPlayer(r.teleport.id);
        SendServerReactionsAPIReq(r, Record);
        Activation(r, outcome: false);
        ArmHoverOut(r);
        AppearBehaviour(r);
        DisappearBehaviour(r);
        WaneReaction(r);
    }

    // --- scanner triggers ---

    public void HandleRaycastReactionEnter()
    {
        try { HandleProximityReaction(reactionProximity); }
        catch (Exception e) { DebugController.LogErrorFormat("Exception in HandleRaycastReactionEnter: {0}", e); }
    }

    public void HandleRaycastReactionAway()
    {
        try { HandleProximityReaction(reactionProximityAway); }
        catch (Exception e) { DebugController.LogErrorFormat("Exception in HandleRaycastReactionAway: {0}", e); }
    }

    void HandleProximityReaction(Reaction? r)
    {
        // Most objects in reach have no reaction of this kind: nothing to do, nothing to say.
        if (r == null) return;
        try
        {
            TeleportToObject(r.teleport.id);
            if (modelLoader != null) SendServerReactionsAPIReq(r, Record);
            ScannerPath(r);
        }
        catch (Exception e)
        {
            DebugController.LogError("HandleProximityReaction Exception: " + e.Message + "\n" + e.StackTrace);
        }
    }

    public void HandleEKeyReaction()
    {
        try
        {
            var r = reactionE_Key;
            if (r == null) return;
            TeleportToObject(r.teleport.id);
            // A map pin's reactions have no model loader: its object report has nothing to name.
            if (modelLoader != null) SendServerReactionsAPIReq(r, Record);
            ScannerPath(r);
        }
        catch (Exception e) { DebugController.LogErrorFormat("Exception in HandleEKeyReaction: {0}", e); }
    }

    // Proximity, away and E key share the steps after the report; a failing activation ends that step only.
    void ScannerPath(Reaction r)
    {
        try { HandleActivation(r.activate, true, r.timeOut.activate); HandleActivation(r.deActivate, false, null); }
        catch (Exception e) { DebugController.LogError("HandleActivation: " + e.Message); }
        Inflate(r);
        Deflate(r);
        AppearBehaviour(r);
        DisappearBehaviour(r);
        MoveToReactionPosition(r);
        RotateInGlobal(r);
        WaneReaction(r);
        PlayStories(r);
    }

    // --- outcome dispatcher ---

    /// <summary>
    /// Plays every reaction of <paramref name="s"/> whose type is exactly <paramref name="reactionType"/>, in list
    /// order; the follow effect moves <paramref name="followNode"/>. An exception ends the walk.
    /// </summary>
    public void PlayReactions(sceneObject? s, string reactionType, Node? followNode)
    {
        if (s == null || Editor.EditorModeController.editorModeOpen) return;
        try
        {
            foreach (var r in s.reaction.ToList())
            {
                if (r == null || r.type != reactionType) continue;
                if (HasText(r.teleport.name)) TeleportPlayer(r.teleport.id);
                SendServerReactionsAPIReq(r, s);
                Activation(r, outcome: true);
                // The dispatcher's own root is the scene's root: size, move and turn effects are not for it.
                if (!IsDispatcher)
                {
                    Inflate(r);
                    Deflate(r);
                }
                AppearBehaviour(r);
                DisappearBehaviour(r);
                if (!IsDispatcher)
                {
                    MoveToReactionPosition(r);
                    RotateInGlobal(r);
                }
                WaneReaction(r);
                if (followNode != null) StartNewFollowReaction(r, followNode);
                PlayAnimation(r);
                PlayEformReaction(r);
                PlayBindReaction(r);
                PlayStories(r);
            }
        }
        catch (Exception e)
        {
            DebugController.LogError("PlayReactions: " + e.Message);
        }
    }

    bool IsDispatcher => Node.Parent == null && Node.Name == SceneReactionDispatcher.NodeName;

    // --- teleport ---

    /// <summary>The proximity, away and E-key teleport: needs only the target's id.</summary>
    public void TeleportToObject(string? id) => TeleportPlayer(id);

    void TeleportPlayer(string? id)
    {
        if (!HasText(id)) return;
        var target = FindLoaderNode(id!);
        var player = ThirdPersonController.instance;
        if (target == null || !player.IsAlive()) return;
        if (player!.GetController() is { } controller) controller.Enabled = false;
        player.Node.SetPositionAndRotation(target.Position, target.Rotation);
        Invoke(nameof(Wait), 0.5f);
    }

    /// <summary>
    /// The click's teleport: the headset rig stands at the target object (inactive ones count) with its rotation;
    /// the player's controller is left alone.
    /// </summary>
    void TeleportVRAvatar(string? id)
    {
        if (!HasText(id) || VR.VRManager.Instance?.avatarVR is not { } rig || !rig.IsAlive()) return;
        if (FindLoaderNode(id!, includeInactive: true) is not { } target) return;
        rig.SetPositionAndRotation(target.Position, target.Rotation);
    }

    /// <summary>Timer: the player's character controller back on after a teleport.</summary>
    void Wait()
    {
        if (ThirdPersonController.instance?.GetController() is { } controller) controller.Enabled = true;
    }

    Node? FindLoaderNode(string id, bool includeInactive = false)
    {
        foreach (var loader in Runtime.FindObjectsOfType<ModelLoader>(includeInactive))
            if (loader.s?._id is { Length: > 0 } own && own == id) return loader.Node;
        return null;
    }

    // --- server report ---

    /// <summary>Reports the firing when the reaction names a route and an end point; the reply is not read.</summary>
    public void SendServerReactionsAPIReq(Reaction r, sceneObject? s)
    {
        if (!HasText(r.route) || !HasText(r.endPoint)) return;
        var request = new ServerReactionsRequest
        {
            objectID = s?._id ?? "",
            sceneID = WSClient.instance?.sceneID ?? "",
            eventName = r.type ?? "",
        };
        StartRoutine(ApiCall.Post(ApiCall.Platform(ReportOperation), request, static _ => { }));
    }

    // --- scene-node lookup ---

    /// <summary>Every spawned scene node named exactly <paramref name="name"/>.</summary>
    internal static IEnumerable<Node> SceneNodesNamed(string? name)
    {
        if (string.IsNullOrEmpty(name)) yield break;
        var nodes = SceneManagement.instance?.sceneObjects;
        if (nodes == null) yield break;
        foreach (var n in nodes)
            if (n.IsAlive() && n!.Name == name) yield return n;
    }

    internal static bool HasText(string? text) => !string.IsNullOrEmpty(text);

    /// <summary>A decimal text; a text that is not a number raises a format error, as the paths expect.</summary>
    internal static float Number(string? text) => float.Parse(text ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);

    internal static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}

/// <summary>The body of the reaction report.</summary>
public sealed class ServerReactionsRequest
{
    public string objectID = "";
    public string sceneID = "";
    public string eventName = "";
    public EventData eventData = new();
}

/// <summary>Written as {}.</summary>
public sealed class EventData;
