using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Interactions;

/// <summary>
/// The effects a reaction applies: switching nodes with time-outs, appear and disappear with the scene's visual
/// effect, inflate and deflate, move, rotate, wane, follow, moving another object, clip animation and sound.
/// Size, place and turn effects act on the object's root through one tween per kind: a new one replaces the
/// running one and starts from where that one was heading, so in and out effects settle where they should.
/// </summary>
public sealed partial class ReactionControl
{
    public Vector3 NewSize, NewReducedSize;
    public bool Inflated, deflated = true;
    public bool OnHoverEnterSize, OnHoverExitSize;
    public bool IsRotatedInGlobal;
    public bool IsAppeared, IsDisappeared;
    public Vector3 teleporterSpawnOffset;
    public bool isFollowing;
    public Node? MoveObj;
    public Vector3 MoveObjTargetPoint, MoveObjStartPoint;
    public bool isMoving;
    public Node? tempAnimation;

    public readonly List<AudioClip> audioClips = new();
    public bool IsClipAdded, IsHoverSoundClipAdded, IsUnHoverSoundClipAdded;

    /// <summary>Nodes switched on with a time-out and where they stood, until their time-out has switched them off.</summary>
    public readonly List<Node> tempDeactivateObj = new();
    public readonly List<Vector3> tempObjectPositions = new();
    public readonly List<Node> tempDissapearObj = new();
    public readonly List<Vector3> tempDissapearObjectPositions = new();
    readonly List<double> _deactivateDue = new(), _disappearDue = new();

    public readonly List<Node> objectsWithSpawnedParticles = new(), DestroyobjectsWithSpawnedParticles = new();
    public readonly List<Node> AppearParticles = new(), VfxParticles = new();

    /// <summary>Seconds the visual effect of an appear or disappear stays.</summary>
    public const float VfxSeconds = 1f;

    internal Node Root => Node.Root;
    double Now => Runtime.Time.TimeSinceStart;

    // --- activation ---

    // Teleporters placed at the assistant: their time-out puts them back where they stood.
    readonly HashSet<Node> _placedTeleporters = new();

    void Activation(Reaction r, bool outcome)
    {
        HandleActivation(r.activate, true, r.timeOut.activate);
        if (outcome && Conversation.BotHandler.instance is { } bot && bot.IsAlive() && ReferenceEquals(bot.Runtime, Runtime))
        {
            var at = (bot.botWithAnimations.IsAlive() ? bot.botWithAnimations! : bot.Node).Position + teleporterSpawnOffset;
            foreach (var item in r.activate)
                foreach (var node in SceneNodesNamed(item?.name).ToList())
                {
                    if (!node.ActiveSelf || node.GetComponent<ModelLoader>()?.s?.type != "teleporter") continue;
                    node.Position = at;
                    if (tempDeactivateObj.Contains(node)) _placedTeleporters.Add(node);
                }
        }
        HandleActivation(r.deActivate, false, null);
    }

    /// <summary>Switches the named nodes on or off; switched on with a time-out, each goes off again after it.</summary>
    public void HandleActivation(IEnumerable<Activate> items, bool on, string? timeOut)
    {
        foreach (var item in items)
        {
            foreach (var node in SceneNodesNamed(item?.name).ToList())
            {
                node.SetActive(on);
                if (!on || !HasText(timeOut)) continue;
                var seconds = Number(timeOut);
                // Switched on again, a node goes off after its latest time-out, not an earlier one.
                int earlier = tempDeactivateObj.IndexOf(node);
                if (earlier >= 0)
                {
                    tempDeactivateObj.RemoveAt(earlier);
                    tempObjectPositions.RemoveAt(earlier);
                    _deactivateDue.RemoveAt(earlier);
                }
                tempDeactivateObj.Add(node);
                tempObjectPositions.Add(node.Position);
                _deactivateDue.Add(Now + seconds);
                Invoke(nameof(DeactivateOnTimeOut), seconds);
            }
        }
    }

    /// <summary>Timer: switches off the nodes whose time-out has come (and forgets them and any destroyed node).</summary>
    void DeactivateOnTimeOut()
    {
        for (int i = 0; i < tempDeactivateObj.Count; i++)
        {
            var node = tempDeactivateObj[i];
            bool due = _deactivateDue[i] <= Now + 1e-4;
            if (node.IsAlive() && !due) continue;
            if (node.IsAlive())
            {
                if (_placedTeleporters.Remove(node)) node.Position = tempObjectPositions[i];
                node.SetActive(false);
            }
            tempDeactivateObj.RemoveAt(i);
            tempObjectPositions.RemoveAt(i);
            _deactivateDue.RemoveAt(i);
            i--;
        }
    }

    // --- appear and disappear ---

    public void AppearBehaviour(Reaction r)
    {
        foreach (var item in r.appear)
        {
            foreach (var node in SceneNodesNamed(item?.name).ToList())
            {
                if (objectsWithSpawnedParticles.Contains(node)) continue;
                if (HasText(r.timeOut.appear))
                {
                    var seconds = Number(r.timeOut.appear);
                    tempDissapearObj.Add(node);
                    tempDissapearObjectPositions.Add(node.Position);
                    _disappearDue.Add(Now + seconds);
                    Invoke(nameof(DissappearOnTimeOut), seconds);
                }
                // A request the scene's live effect holds back leaves the node free for a later one.
                if (AppearEffect(node)) objectsWithSpawnedParticles.Add(node);
            }
        }
    }

    public void DisappearBehaviour(Reaction r)
    {
        foreach (var item in r.disappear)
        {
            foreach (var node in SceneNodesNamed(item?.name).ToList())
            {
                if (DestroyobjectsWithSpawnedParticles.Contains(node)) continue;
                if (DisappearEffect(node)) DestroyobjectsWithSpawnedParticles.Add(node);
            }
        }
    }

    /// <summary>One appear or disappear at a time in the whole scene: a request while an effect is live is dropped.</summary>
    bool CanSpawnEffect(bool busy) => !busy && !(SceneManagement.instance?.VfxSpawned).IsAlive();

    bool AppearEffect(Node node)
    {
        if (!CanSpawnEffect(IsAppeared)) return false;
        SpawnEffect(node.Root, AppearParticles);
        node.Root.SetActive(true);
        IsAppeared = true;
        Invoke(nameof(TurnOn), 0.01f);
        return true;
    }

    bool DisappearEffect(Node node)
    {
        if (!CanSpawnEffect(IsDisappeared)) return false;
        SpawnEffect(node.Root, VfxParticles);
        node.Root.SetActive(false);
        IsDisappeared = true;
        Invoke(nameof(TurnOff), 0.01f);
        return true;
    }

    void SpawnEffect(Node root, List<Node> into)
    {
        var scene = SceneManagement.instance;
        if (scene == null || scene.VFXLoader.Length == 0) return;
        Templates.LoaderEffectTemplate.Register(Runtime);
        // The effect's origin is its halo, which rains down over the two metres below it.
        var vfx = Runtime.Templates.Instantiate(scene.VFXLoader, root.Position + new Vector3(0, 2f, 0), Quaternion.Identity, null);
        if (vfx == null) return;
        vfx.Name = "Vfx_" + root.Name;
        scene.VfxSpawned = vfx;
        into.Add(vfx);
    }

    /// <summary>Timer: the appear effect's nodes go a second later and the component may appear again.</summary>
    void TurnOn()
    {
        foreach (var vfx in AppearParticles) if (vfx.IsAlive()) Runtime.Destroy(vfx, VfxSeconds);
        AppearParticles.Clear();
        IsAppeared = false;
        objectsWithSpawnedParticles.Clear();
        DestroyobjectsWithSpawnedParticles.Clear();
    }

    void TurnOff()
    {
        foreach (var vfx in VfxParticles) if (vfx.IsAlive()) Runtime.Destroy(vfx, VfxSeconds);
        VfxParticles.Clear();
        IsDisappeared = false;
        objectsWithSpawnedParticles.Clear();
        DestroyobjectsWithSpawnedParticles.Clear();
    }

    /// <summary>Timer: the nodes whose appear time-out has come disappear again (destroyed ones are forgotten).</summary>
    void DissappearOnTimeOut()
    {
        for (int i = 0; i < tempDissapearObj.Count; i++)
        {
            var node = tempDissapearObj[i];
            bool due = _disappearDue[i] <= Now + 1e-4;
            if (node.IsAlive() && !due) continue;
            // The scene's one live effect may hold this one back: it is tried again shortly.
            if (node.IsAlive() && node.Root.ActiveSelf && !DisappearEffect(node))
            {
                Invoke(nameof(DissappearOnTimeOut), VfxSeconds);
                continue;
            }
            tempDissapearObj.RemoveAt(i);
            tempDissapearObjectPositions.RemoveAt(i);
            _disappearDue.RemoveAt(i);
            i--;
        }
    }

    ReactionPose Pose => ReactionPose.Of(Root);

    // --- inflate and deflate ---

    static bool ThreePositive(string? x, string? y, string? z, out Vector3 v)
    {
        v = default;
        if (!HasText(x) || !HasText(y) || !HasText(z)) return false;
        v = new Vector3(Number(x), Number(y), Number(z));
        return v.X > 0 && v.Y > 0 && v.Z > 0;
    }

    public void Inflate(Reaction r)
    {
        if (!ThreePositive(r.inflate.x, r.inflate.y, r.inflate.z, out var by) || OnHoverEnterSize) return;
        if (NewSize == Vector3.Zero && !Inflated)
        {
            NarrowPartColliders();
            NewSize = Pose.RestScale + by;
            Pose.ScaleTo(NewSize, 0.5f, keep: true, RestorePartColliders);
            Inflated = true;
            deflated = false;
            NewReducedSize = Vector3.Zero;
        }
        OnHoverExitSize = false;
        OnHoverEnterSize = true;
        IsReactionPlaying = true;
        Invoke(nameof(CurrentReactionTurnOff), 0.5f);
    }

    public void Deflate(Reaction r)
    {
        if (!ThreePositive(r.deflate.x, r.deflate.y, r.deflate.z, out var by)) return;
        if (NewReducedSize == Vector3.Zero && !deflated)
        {
            NarrowPartColliders();
            NewReducedSize = Pose.RestScale - by;
            Pose.ScaleTo(NewReducedSize, 0.1f, keep: true, RestorePartColliders);
            deflated = true;
            Invoke(nameof(TurnOnInflate), 0.5f);
            NewSize = Vector3.Zero;
        }
        OnHoverExitSize = true;
        OnHoverEnterSize = false;
    }

    void CurrentReactionTurnOff() => IsReactionPlaying = false;
    void TurnOnInflate() => Inflated = false;

    readonly List<Component> _narrowed = new();

    /// <summary>
    /// While the object changes size, only this part's collider takes the pointer: the other parts' colliders
    /// and reaction components rest until the size tween ends.
    /// </summary>
    void NarrowPartColliders()
    {
        var root = Root;
        if (root.ChildCount > 0 && root.GetChild(0) is { ChildCount: > 0 } first)
        {
            foreach (var child in first.Children)
            {
                if (child.GetComponent<MeshCollider>() is not { } collider) continue;
                if (ReferenceEquals(child, Node)) continue;
                if (collider.Enabled) { collider.Enabled = false; _narrowed.Add(collider); }
                if (child.GetComponent<ReactionControl>() is { Enabled: true } other) { other.Enabled = false; _narrowed.Add(other); }
            }
        }
        if (Node.GetComponent<MeshCollider>() is { } own) own.Enabled = true;
    }

    void RestorePartColliders()
    {
        foreach (var c in _narrowed) if (c.IsAlive()) c.Enabled = true;
        _narrowed.Clear();
    }

    // --- move and rotate ---

    bool _moveRefusalLogged;

    /// <summary>
    /// Moves the object to the reaction's place. A reaction without a move (or with one that is not three numbers)
    /// is reported once for the object: the paths that run the move run it at every click, hover and outcome.
    /// </summary>
    public void MoveToReactionPosition(Reaction r)
    {
        var m = r.move;
        if (!TryNumber(m.x, out var x) || !TryNumber(m.y, out var y) || !TryNumber(m.z, out var z))
        {
            if (!_moveRefusalLogged) DebugController.LogError("Invalid move values in Reaction.", Node);
            _moveRefusalLogged = true;
            return;
        }
        IsMovedIn = true;
        Pose.MoveTo(new Vector3(x, y, z), Math.Max(0, r.speed.moveSpeed), keep: true);
    }

    public void RotateInGlobal(Reaction r)
    {
        var a = r.rotate;
        if (!HasText(a.x) || !HasText(a.y) || !HasText(a.z) || IsRotatedInGlobal) return;
        Pose.TurnTo(ReactionPose.Turned(Pose.RestRotation, new Vector3(Number(a.x), Number(a.y), Number(a.z))), 1f, keep: true);
        IsRotatedInGlobal = true;
    }

    // --- wane ---

    public void WaneReaction(Reaction r)
    {
        foreach (var item in r.wane)
            foreach (var node in SceneNodesNamed(item?.name).ToList())
                if (node.GetComponent<DissolveMaterialApplier>() == null) node.AddComponent<DissolveMaterialApplier>();
    }

    // --- follow ---

    /// <summary>Seconds of one leg of the follow effect at a pace.</summary>
    public static float FollowLegSeconds(int followSpeed) => followSpeed <= 0 ? 15f : Math.Abs(10 - followSpeed);

    public void StartNewFollowReaction(Reaction r, Node? node)
    {
        if (isFollowing || node == null || r.follow.Count == 0) return;
        StartRoutine(Follow(r, node));
    }

    IEnumerator Follow(Reaction r, Node node)
    {
        // The assistant stops trailing the visitor while it is led along the waypoints.
        Conversation.BotHandler.instance?.BotFollowUserStop();
        isFollowing = true;
        float leg = FollowLegSeconds(r.speed.followSpeed);
        foreach (var p in r.follow.ToList())
        {
            if (!node.IsAlive()) break;
            Tween.Move(node, new Vector3(Number(p.x), Number(p.y), Number(p.z)), leg);
            yield return Venue.Engine.Routines.Wait.Seconds(leg);
        }
        isFollowing = false;
    }

    // --- e-form ---

    /// <summary>The form a reaction names opens as a kiosk's copy; the assistant's dialogue canvas closes for it.</summary>
    public void PlayEformReaction(Reaction r)
    {
        if (!HasText(r.eform)) return;
        var name = r.eform + Services.EformsHandler.EditableSuffix;
        if (Services.EformsHandler.Instance is { } forms && forms.Has(name))
        {
            forms.eForm?.SetActive(true);
            forms.OpenNode(name);
        }
        if (Conversation.BotHandler.instance is { DialogCanvasTween: { IsOpen: true } tween } && tween.Node.ActiveSelf) tween.Toggle();
    }

    // --- move another object ---

    public const float MoveObjectSeconds = 2f;

    public void MoveObjectToTargetPosition(Reaction r)
    {
        if (r.moveType == null || !HasText(r.moveObject.id) || !HasText(r.moveObject.name)) return;
        var target = Runtime.Find(r.moveObject.name!);
        if (target == null)
        {
            DebugController.LogError("Object '" + r.moveObject.name + "' not found!");
            return;
        }
        // A move in progress keeps its node and path; the request is not queued.
        if (isMoving) return;
        var at = target.Position;
        MoveObj = target;
        MoveObjStartPoint = at;
        MoveObjTargetPoint = new Vector3(
            TryNumber(r.move.x, out var x) ? x : at.X,
            TryNumber(r.move.y, out var y) ? y : at.Y,
            TryNumber(r.move.z, out var z) ? z : at.Z);
        StartRoutine(MoveObject());
    }

    IEnumerator MoveObject()
    {
        isMoving = true;
        float elapsed = 0;
        while (elapsed < MoveObjectSeconds && MoveObj.IsAlive())
        {
            MoveObj!.Position = Vector3.Lerp(MoveObjStartPoint, MoveObjTargetPoint, Math.Clamp(elapsed / MoveObjectSeconds, 0f, 1f));
            yield return null;
            elapsed += Runtime.Time.DeltaTime;
        }
        if (MoveObj.IsAlive()) MoveObj!.Position = MoveObjTargetPoint;
        isMoving = false;
    }

    // --- clip animation ---

    public void OnClickPlayAnimation(Reaction r)
    {
        if (HasText(r.animation) && Root.GetComponent<ClipPlayer>() != null) PlayClip(Root, r.animation!, nameof(StopAnimationClip));
    }

    /// <summary>The outcome animation: every scene node named by the reaction plays its clip.</summary>
    public void PlayAnimation(Reaction r)
    {
        if (!HasText(r.animation)) return;
        foreach (var node in SceneNodesNamed(r.animationObject.name).ToList())
        {
            tempAnimation = node;
            PlayClip(node.Root, r.animation!, nameof(StopAnimationClip2));
        }
    }

    void PlayClip(Node root, string clipName, string stopTimer)
    {
        var player = root.GetComponent<ClipPlayer>();
        if (player == null) return;
        player.Enabled = true;
        var clip = player.Clips.FirstOrDefault(c => c.Name == clipName);
        if (clip == null) return;
        player.PlayAutomatically = false;
        player.Loop = false;
        player.Stop();
        player.Play(clipName);
        Invoke(stopTimer, clip.Length);
    }

    void StopAnimationClip() => Root.GetComponent<ClipPlayer>()?.Stop();
    void StopAnimationClip2() => tempAnimation?.Root.GetComponent<ClipPlayer>()?.Stop();

    // --- sound ---

    /// <summary>The click only fetches its clip: the hover sounds play the first clip of the list.</summary>
    public void OnClickSoundPlay(Reaction r)
    {
        if (!HasText(r.sound) || IsClipAdded) return;
        IsClipAdded = true;
        StartRoutine(RequestSound(r.sound!));
    }

    IEnumerator RequestSound(string url)
    {
        var resolved = Configurations.resolveURL(url) ?? url;
        using var web = WebRequest.GetAudioClip(resolved);
        yield return web.Send();
        if (web.Result == WebResult.Success && web.AudioClip != null) audioClips.Add(web.AudioClip);
        var source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = false;
    }

    bool PlayFirstClip()
    {
        if (audioClips.Count == 0 || GetComponent<AudioSource>() is not { } source) return false;
        try
        {
            source.Clip = audioClips[0];
            source.Play();
            source.Loop = false;
        }
        catch (Exception) { }
        return true;
    }
}
