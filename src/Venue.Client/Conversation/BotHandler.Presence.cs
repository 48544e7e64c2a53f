/*
 * Moves the bot's model around the visitor and keeps the handler's own node, canvases and gaze in
 * step with it. LateUpdate is the driver: it lays Node over the model and, when following is
 * allowed and a move is flagged, starts FollowNow, which tweens the model to the point
 * FollowTarget picks. isFollowing is the shared latch that holds back a second walk, and greeting
 * sets it too. Nothing here moves the bot until botWithAnimations holds a live model.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Player;
using Venue.Client.Session;
using Venue.Engine.Animation;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Tweens;

namespace Venue.Client.Conversation;

// The bot in the room: it rides on its model, walks up to greet, follows in steps and jumps to the visitor.
public sealed partial class BotHandler
{
    public const float FollowSeconds = 5f;
    public static readonly Vector3 GreetOffset = new(3, 0, 3), FollowOffset = new(1, 0, 5);

    /// <summary>
    /// isFollowing is true while a walk is under way; followOnceEveryMove asks for one follow and
    /// is used up by LateUpdate as it starts that follow.
    /// </summary>
    public static bool isFollowing, followOnceEveryMove;
    public bool botCanFollowNow;
    public Node? botFollowButton, botFollowStopButton;
    public Vector3 jumpOffset = new(1.5f, 0, 1.5f);
    public Node? BotTeleportEffect;

    bool Humanoid => sceneObject?.botType == "Humanoid";

    protected override void LateUpdate()
    {
        IntegratedBotSpeechHandler.FaceViewer(DialogCanvasTween?.Node);
        IntegratedBotSpeechHandler.FaceViewer(botDialogePanel);
        KeepChatPanelPlaced();
        if (!botWithAnimations.IsAlive()) return;
        if (_look.IsAlive()) _look!.tpc = Viewer();
        // The node rides 0.3 above the model's origin, so what hangs on it, such as the trigger
        // sphere and the icon, goes where the model goes.
        Node.Position = botWithAnimations!.Position + new Vector3(0, 0.3f, 0);
        if (!isFollowing && botCanFollowNow && followOnceEveryMove)
        {
            StartRoutine(FollowNow());
            followOnceEveryMove = false;
        }
    }

    void Pose(bool walking)
    {
        if (!Humanoid || botWithAnimations?.GetComponentInChildren<Animator>() is not { } animator) return;
        animator.SetFloat("Speed", walking ? 2f : 0f);
        animator.SetFloat("MotionSpeed", walking ? 1.35f : 0f);
    }

    static Node? OwnAvatar() => WSClient.instance?.myAvatar is { } me && me.IsAlive() ? me : null;

    public IEnumerator FollowNow()
    {
        isFollowing = true;
        if (botWithAnimations.IsAlive() && OwnAvatar() is { } me)
        {
            Tween.Move(botWithAnimations!, FollowTarget(me), FollowSeconds);
            var player = ThirdPersonController.instance;
            if (player.IsAlive() && Vector3.Distance(botWithAnimations!.Position, player!.Node.Position) > 5f) Pose(walking: true);
        }
        // The wait runs even when no tween was started, so isFollowing is held for 5 s per request
        // either way.
        yield return Wait.Seconds(FollowSeconds);
        Pose(walking: false);
        isFollowing = false;
    }

    /// <summary>Keeps a following bot this far in front of a wall (or anything solid) on its way.</summary>
    public const float FollowClearance = 0.6f;

    // 5 m ahead of the visitor and 1 m aside, but not past a wall between them: the offset alone walks the bot
    // through a wall near the visitor and leaves it outside the room. It stops that far out from the wall instead.
    Vector3 FollowTarget(Node me)
    {
        // The offset is in world axes and does not turn with the avatar; its length is sqrt(1 +
        // 25), about 5.1, and serves as the ray's range.
        float reach = FollowOffset.Length();
        var player = ThirdPersonController.instance is { } p && p.IsAlive() ? p.Node : null;
        RaycastHit? wall = null;
        foreach (var hit in Physics.RaycastAll(me.Position + Vector3.UnitY, FollowOffset / reach, reach, Layers.DefaultRaycastMask, QueryTriggerInteraction.Ignore))
        {
            var at = hit.Node;
            if (at.IsChildOf(me) || player != null && at.IsChildOf(player) || at.IsChildOf(Node) || botWithAnimations != null && at.IsChildOf(botWithAnimations)) continue;
            if (wall is not { } nearest || hit.Distance < nearest.Distance) wall = hit;
        }
        if (wall is not { } w) return me.Position + FollowOffset;
        // Only the horizontal part of the normal counts. With the visitor at the origin and a wall
        // at z = 2 facing back, the ray hits at x = 0.4 and the bot stands at (0.4, 0, 1.4). On a
        // hit with no horizontal part, such as a floor, it backs off along the ray.
        var away = new Vector3(w.Normal.X, 0, w.Normal.Z);
        var stand = w.Point + (away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : -FollowOffset / reach) * FollowClearance;
        return new Vector3(stand.X, me.Position.Y, stand.Z);
    }

    public IEnumerator BotGreetUser()
    {
        // The latch is not released here: LateUpdate starts no follow after a greeting until
        // something such as BotFollowUser clears it.
        isFollowing = true;
        bool moving = botWithAnimations.IsAlive() && OwnAvatar() != null;
        if (moving) Tween.Move(botWithAnimations!, OwnAvatar()!.Position + GreetOffset, FollowSeconds);
        if (moving) Pose(walking: true);
        yield return Wait.Seconds(FollowSeconds);
        if (moving) Pose(walking: false);
        if (VR.VrPlaneSimulatorController.Instance is not { isSimulatorScene: true }) SetBotChatPanelActive();
    }

    public void BotFollowUser()
    {
        isFollowing = false;
        botCanFollowNow = true;
        botFollowButton?.SetActive(false);
        botFollowStopButton?.SetActive(true);
    }

    public void BotFollowUserStop()
    {
        botFollowButton?.SetActive(true);
        botFollowStopButton?.SetActive(false);
        botCanFollowNow = false;
    }

    public void TeleportBotToUser()
    {
        if (OwnAvatar() is not { } me || !botWithAnimations.IsAlive()) return;
        botWithAnimations!.Position = me.Position + jumpOffset;
        BotTeleportEffect?.SetActive(false);
        // Off now and on 0.3 s later, so the effect starts anew at each jump; the call goes by
        // method name.
        Invoke(nameof(DoSwirlPattern), 0.3f);
        SetBotChatPanelActive();
        FirstActivePanel(Runtime)?.StopTyping();
    }

    public void DoSwirlPattern() => BotTeleportEffect?.SetActive(true);

    public void SetBotLayer()
    {
        if (!botWithAnimations.IsAlive()) return;
        int ignore = Layers.NameToLayer("Ignore Raycast");
        foreach (var r in botWithAnimations!.GetComponentsInChildren<Renderer>(includeInactive: true)) r.Node.Layer = ignore;
        // Its colliders too: a click through the bot reaches what stands behind it.
        foreach (var c in botWithAnimations.GetComponentsInChildren<Venue.Engine.Physics.Collider>(includeInactive: true)) c.Node.Layer = ignore;
    }
}
