using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Animation;
using Venue.Engine.Audio;

namespace Venue.Client.Interactions;

/// <summary>
/// The hover effects: the hover trigger arms them from the MouseOver reaction, the hover-exit trigger from the
/// MouseOut reaction, and the hover raycaster plays them on the node under the pointer. Each in effect re-arms its
/// out twin after a short while and each out effect its in twin, so the two alternate.
/// </summary>
public sealed partial class ReactionControl
{
    public bool HoverInflatedReaction, HoverMoveReactionEnabled, HoverRotateReactionEnabled, HoverInSoundPlay, HoverInAnimPlay;
    public bool HoverDeflatedReaction, HoverMoveReactionExitEnabled, HoverRotateReactionExitEnabled, HoverOutSoundPlay, HoverOutAnimPlay;
    public Vector3 MoveReactioEnterValues, MoveReactioExitValues;
    public Vector3 RotateReactionEnterValues, RotateReactionExitValues;
    public bool InflatedIn, IsMovedIn, IsMovedOut, IsRotatedIn, IsRotatedOut, IsHoverPlayed, IsUnHoverPlayed, IsHoveredAnimPlayed;

    Vector3 _hoverInflate, _hoverDeflate;
    string _hoverInClip = "", _hoverOutClip = "", _hoverInSound = "", _hoverOutSound = "";

    /// <summary>Whether any hover-in effect is armed (an animation-only one counts while the ray has not played it).</summary>
    public bool IsHoverActive(bool rayCasted) =>
        HoverInflatedReaction || HoverMoveReactionEnabled || HoverRotateReactionEnabled || HoverInSoundPlay
        || (HoverInAnimPlay && Node.Name != SceneReactionDispatcher.NodeName && !rayCasted);

    static bool Three(string? x, string? y, string? z, out Vector3 v)
    {
        v = default;
        if (!HasText(x) || !HasText(y) || !HasText(z)) return false;
        v = new Vector3(Number(x), Number(y), Number(z));
        return true;
    }

    static bool AnyPositive(Vector3 v) => v.X > 0 || v.Y > 0 || v.Z > 0;

    void ArmHoverIn(Reaction r)
    {
        if (Three(r.inflate.x, r.inflate.y, r.inflate.z, out var grow)) { HoverInflatedReaction = true; _hoverInflate = grow; }
        if (Three(r.move.x, r.move.y, r.move.z, out var move) && AnyPositive(move)) { HoverMoveReactionEnabled = true; MoveReactioEnterValues = move; }
        if (Three(r.rotate.x, r.rotate.y, r.rotate.z, out var turn) && AnyPositive(turn)) { HoverRotateReactionEnabled = true; RotateReactionEnterValues = turn; }
        if (HasText(r.sound)) { HoverInSoundPlay = true; _hoverInSound = r.sound!; }
        if (HasText(r.animation)) { HoverInAnimPlay = true; _hoverInClip = r.animation!; }
    }

    void ArmHoverOut(Reaction r)
    {
        if (Three(r.deflate.x, r.deflate.y, r.deflate.z, out var shrink)) { HoverDeflatedReaction = true; _hoverDeflate = shrink; }
        if (Three(r.move.x, r.move.y, r.move.z, out var move)) { HoverMoveReactionExitEnabled = true; MoveReactioExitValues = move; }
        if (Three(r.rotate.x, r.rotate.y, r.rotate.z, out var turn)) { HoverRotateReactionExitEnabled = true; RotateReactionExitValues = turn; }
        if (HasText(r.sound)) { HoverOutSoundPlay = true; _hoverOutSound = r.sound!; }
        if (HasText(r.animation)) { HoverOutAnimPlay = true; _hoverOutClip = r.animation!; }
    }

    /// <summary>The hover-in effects in the raycaster's order.</summary>
    public void PlayHoverIn()
    {
        if (HoverInflatedReaction) InflateMouseHoverEnter();
        if (HoverMoveReactionEnabled) HoverMoveIn();
        if (HoverRotateReactionEnabled) RotateIn();
        if (HoverInSoundPlay) SoundHoverPlay();
        if (HoverInAnimPlay) PlayHoverInAnimation();
    }

    /// <summary>The hover-out effects when the pointer moves straight on to another hovered node.</summary>
    public void PlayHoverOut()
    {
        if (HoverDeflatedReaction) DeflateMouseHoverEnter();
        if (HoverMoveReactionExitEnabled) HoverMoveOut();
        if (HoverRotateReactionExitEnabled) RotateOut();
        if (HoverOutSoundPlay) UnHoverSoundPlay();
        if (HoverOutAnimPlay) PlayHoverOutAnimation();
    }

    /// <summary>The hover-out effects of a reset, turning back first.</summary>
    public void PlayHoverOutOnReset()
    {
        if (HoverRotateReactionExitEnabled) RotateOut();
        if (HoverMoveReactionExitEnabled) HoverMoveOut();
        if (HoverDeflatedReaction) DeflateMouseHoverEnter();
        if (HoverOutSoundPlay) UnHoverSoundPlay();
        if (HoverOutAnimPlay) PlayHoverOutAnimation();
    }

    // The hover effects go out from the rest pose and back: an out effect lands where the in effect took the
    // object plus its own offset, whichever part of the object played the in effect.
    Vector3 InScale => HoverInflatedReaction ? _hoverInflate : Offset(reactionHover?.inflate.x, reactionHover?.inflate.y, reactionHover?.inflate.z);
    Vector3 InMove => HoverMoveReactionEnabled ? MoveReactioEnterValues : Offset(reactionHover?.move.x, reactionHover?.move.y, reactionHover?.move.z);
    Vector3 InTurn => HoverRotateReactionEnabled ? RotateReactionEnterValues : Offset(reactionHover?.rotate.x, reactionHover?.rotate.y, reactionHover?.rotate.z);

    static Vector3 Offset(string? x, string? y, string? z) =>
        TryNumber(x, out var a) && TryNumber(y, out var b) && TryNumber(z, out var c) ? new Vector3(a, b, c) : Vector3.Zero;

    public void InflateMouseHoverEnter()
    {
        if (InflatedIn) return;
        NarrowPartColliders();
        Pose.ScaleTo(Pose.RestScale + _hoverInflate, 0.2f, keep: false, RestorePartColliders);
        InflatedIn = true;
        Invoke(nameof(TurnOnDeflate), 0.2f);
    }

    public void DeflateMouseHoverEnter()
    {
        if (deflated) return;
        NarrowPartColliders();
        Pose.ScaleTo(Pose.RestScale + InScale - _hoverDeflate, 0.2f, keep: false, RestorePartColliders);
        deflated = true;
        Invoke(nameof(TurnOnInflatedIn), 0.2f);
    }

    public void HoverMoveIn()
    {
        if (IsMovedIn) return;
        Pose.MoveTo(Pose.RestPosition + MoveReactioEnterValues, 0.5f, keep: false);
        IsMovedIn = true;
        Invoke(nameof(TurnMoveOutOff), 0.5f);
    }

    public void HoverMoveOut()
    {
        if (IsMovedOut) return;
        Pose.MoveTo(Pose.RestPosition + InMove + MoveReactioExitValues, 0.5f, keep: false);
        IsMovedOut = true;
        Invoke(nameof(TurnMoveInOff), 0.5f);
    }

    public void RotateIn()
    {
        if (IsRotatedIn) return;
        Pose.TurnTo(ReactionPose.Turned(Pose.RestRotation, RotateReactionEnterValues), 0.5f, keep: false);
        IsRotatedIn = true;
        Invoke(nameof(TurnOnRotateOut), 1f);
    }

    public void RotateOut()
    {
        if (IsRotatedOut) return;
        IsRotatedOut = true;
        Pose.TurnTo(ReactionPose.Turned(Pose.RestRotation, InTurn + RotateReactionExitValues), 0.5f, keep: false);
        Invoke(nameof(TurnOnRotateIn), 1f);
    }

    public void SoundHoverPlay()
    {
        if (!IsHoverSoundClipAdded)
        {
            IsHoverSoundClipAdded = true;
            StartRoutine(RequestSound(_hoverInSound));
        }
        if (!IsHoverPlayed && GetComponent<AudioSource>() != null && PlayFirstClip()) IsHoverPlayed = true;
        // Called every frame while hovered: one re-arm timer at a time.
        if (!IsInvoking(nameof(TurnSoundOutOff))) Invoke(nameof(TurnSoundOutOff), 0.5f);
    }

    public void UnHoverSoundPlay()
    {
        if (!IsUnHoverSoundClipAdded)
        {
            IsUnHoverSoundClipAdded = true;
            StartRoutine(RequestSound(_hoverOutSound));
        }
        if (!IsUnHoverPlayed && GetComponent<AudioSource>() != null && PlayFirstClip()) IsUnHoverPlayed = true;
        if (!IsInvoking(nameof(TurnSoundInOff))) Invoke(nameof(TurnSoundInOff), 0.5f);
    }

    public void PlayHoverInAnimation()
    {
        if (IsHoveredAnimPlayed || Root.GetComponent<ClipPlayer>() == null) return;
        PlayClip(Root, _hoverInClip, nameof(StopAnimationClip));
        IsHoveredAnimPlayed = true;
    }

    public void PlayHoverOutAnimation()
    {
        if (!IsHoveredAnimPlayed || Root.GetComponent<ClipPlayer>() == null) return;
        PlayClip(Root, _hoverOutClip, nameof(StopAnimationClip));
        IsHoveredAnimPlayed = false;
    }

    // Re-arm timers: each lets the other twin run again and lets the raycaster play effects again.
    void TurnOnDeflate() { deflated = false; RaycastReactions.ClearRayCasted(); }
    void TurnOnInflatedIn() { InflatedIn = false; RaycastReactions.ClearRayCasted(); }
    void TurnMoveOutOff() { IsMovedOut = false; RaycastReactions.ClearRayCasted(); }
    void TurnMoveInOff() { IsMovedIn = false; RaycastReactions.ClearRayCasted(); }
    void TurnOnRotateOut() { IsRotatedOut = false; RaycastReactions.ClearRayCasted(); }
    void TurnOnRotateIn() { IsRotatedIn = false; RaycastReactions.ClearRayCasted(); }
    void TurnSoundOutOff() { IsUnHoverPlayed = false; RaycastReactions.ClearRayCasted(); }
    void TurnSoundInOff() { IsHoverPlayed = false; RaycastReactions.ClearRayCasted(); }
}
