using System.Collections;
using System.Numerics;
using Venue.Client.Player;
using Venue.Engine.Animation;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

/// <summary>Plays the emotes another user announces on that user's avatar (never announced again).</summary>
public sealed class EmoteControlled : Component
{
    /// <summary>Seconds an emote's flag stays set: long enough for the animator to take it.</summary>
    public const float FlagSeconds = 0.2f;

    public Animator? animator;
    public string animationName = "";
    /// <summary>The leaving effect of an agent's avatar.</summary>
    public Node? splash;

    protected override void Start() => animator ??= Node.GetComponentInChildren<Animator>(includeInactive: true);

    public IEnumerator PlayEmoteAnimations(string name)
    {
        animator = animator.IsAlive() ? animator : Node.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator == null) yield break;
        if (animationName.Length > 0)
        {
            // The same short nudge as the own avatar's, on this avatar's own input, takes it out of the previous emote.
            animator.SetBool(animationName, false);
            var inputs = Node.GetComponent<StarterAssetInputsControlled>();
            var nudge = new Vector2(0.01f, 0);
            if (inputs != null) inputs.move = nudge;
            yield return Wait.Seconds(0.1f);
            // A line received meanwhile has set the input itself.
            if (inputs.IsAlive() && inputs!.move == nudge) inputs.move = Vector2.Zero;
            yield return Wait.Seconds(0.3f);
            if (!animator.IsAlive()) yield break;
        }
        animator.SetBool(name, true);
        animationName = name;
        StartRoutine(StopAnimator(name));
    }

    public IEnumerator StopAnimator(string name)
    {
        yield return Wait.Seconds(FlagSeconds);
        if (animator.IsAlive()) animator!.SetBool(name, false);
    }
}
