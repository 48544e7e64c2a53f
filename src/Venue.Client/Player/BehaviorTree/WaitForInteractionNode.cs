using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Player.BehaviorTree;

/// <summary>Waits until any <see cref="InteractionTrigger"/> node is clicked.</summary>
public sealed class WaitForInteractionNode : BehaviorNode
{
    public static bool interactionTriggered;

    public override bool IsInteractionRequired => true;

    public static void TriggerInteraction() => interactionTriggered = true;

    public override IEnumerator Execute(Node agent, Action<bool> onComplete)
    {
        DebugController.Log("[WaitForInteraction] " + message);
        interactionTriggered = false;
        Action handler = () => interactionTriggered = true;
        InteractionTrigger.OnInteract += handler;
        try
        {
            yield return Wait.Until(() => interactionTriggered);
        }
        finally
        {
            // Also when the agent goes away mid-wait, so no stale handler stays on the shared event.
            InteractionTrigger.OnInteract -= handler;
        }
        onComplete(true);
    }
}
