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

    public void InflateMouseHoverEnter()
    {
        if (InflatedIn) return;
        var root = Root;
        NarrowPartColliders();
        ScaleTo(root, ScaleFrom(root) + _hoverInflate, 0.2f);
        InflatedIn = true;
        Invoke(nameof(TurnOnDeflate), 0.2f);
    }

    public void DeflateMouseHoverEnter()
    {
        if (deflated) return;
        var root = Root;
        NarrowPartColliders();
        ScaleTo(root, ScaleFrom(root) - _hoverDeflate, 0.2f);
        deflated = true;
        Invoke(nameof(TurnOnInflatedIn), 0.2f);
    }

    public void HoverMoveIn()
    {
        if (IsMovedIn) return;
        var root = Root;
        MoveTo(root, PlaceFrom(root) + MoveReactioEnterValues, 0.5f);
        IsMovedIn = true;
        Invoke(nameof(TurnMoveOutOff), 0.5f);
    }

    public void HoverMoveOut()
    {
        if (IsMovedOut) return;
        var root = Root;
        MoveTo(root, PlaceFrom(root) + MoveReactioExitValues, 0.5f);
        IsMovedOut = true;
        Invoke(nameof(TurnMoveInOff), 0.5f);
    }

    public void RotateIn()
    {
        if (IsRotatedIn) return;
        var root = Root;
        TurnTo(root, Turned(TurnFrom(root), RotateReactionEnterValues), 0.5f);
        IsRotatedIn = true;
        Invoke(nameof(TurnOnRotateOut), 1f);
    }

    public void RotateOut()
    {
        if (IsRotatedOut) return;
        IsRotatedOut = true;
        var root = Root;
        TurnTo(root, Turned(TurnFrom(root), RotateReactionExitValues), 0.5f);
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
        Invoke(nameof(TurnSoundOutOff), 0.5f);
    }

    public void UnHoverSoundPlay()
    {
        if (!IsUnHoverSoundClipAdded)
        {
            IsUnHoverSoundClipAdded = true;
            StartRoutine(RequestSound(_hoverOutSound));
        }
        if (!IsUnHoverPlayed && GetComponent<AudioSource>() != null && PlayFirstClip()) IsUnHoverPlayed = true;
        Invoke(nameof(TurnSoundInOff), 0.5f);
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
