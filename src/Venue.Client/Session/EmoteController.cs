using System.Collections;
using System.Numerics;
using Venue.Client.Player;
using Venue.Engine.Animation;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Session;

/// <summary>Plays an emote on the own avatar and tells the others.</summary>
public sealed class EmoteController : Component
{
    public Animator? animator;
    public string animationName = "";
    public EmoteUIController? uIController;

    protected override void Start() => BindBar();

    /// <summary>Every button of the emote bar plays the emote its node is named after.</summary>
    public void BindBar()
    {
        uIController = Runtime.FindObjectOfType<EmoteUIController>(includeInactive: true);
        animator = Node.GetComponentInChildren<Animator>(includeInactive: true);
        if (uIController == null) return;
        foreach (var child in uIController.Node.Children)
        {
            if (child.GetComponent<Button>() is not { } button) continue;
            var name = child.Name;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => PlayEmote(name));
        }
    }

    /// <summary>Starts an emote (the bar's buttons, and the host by name).</summary>
    public void PlayEmote(string name) => StartRoutine(PlayEmoteAnimations(name ?? ""));

    public IEnumerator PlayEmoteAnimations(string name)
    {
        animator = animator.IsAlive() ? animator : Node.GetComponentInChildren<Animator>(includeInactive: true);
        if (animationName.Length > 0)
        {
            // A short nudge takes the avatar out of the previous emote.
            animator?.SetBool(animationName, false);
            var inputs = Node.GetComponent<StarterAssetsInputs>();
            inputs?.OnMove(new Vector2(0.01f, 0));
            yield return Wait.Seconds(0.1f);
            inputs?.OnMove(Vector2.Zero);
            yield return Wait.Seconds(0.3f);
        }
        WSClient.instance?.SendGestureMessage(name);
        if (animator == null) yield break;
        animator.SetBool(name, true);
        animationName = name;
        StartRoutine(StopAnimator(name));
    }

    public IEnumerator StopAnimator(string name)
    {
        yield return Wait.Seconds(EmoteControlled.FlagSeconds);
        if (!animator.IsAlive()) yield break;
        animator!.SetBool(name, false);
        animator.SetFloat("Speed", 1);
    }
}
