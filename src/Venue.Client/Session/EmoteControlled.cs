using System.Collections;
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
        if (animationName.Length > 0) animator.SetBool(animationName, false);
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
