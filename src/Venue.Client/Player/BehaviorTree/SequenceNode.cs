using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Player.BehaviorTree;

/// <summary>Runs its children in order; the first failure fails the whole sequence.</summary>
public sealed class SequenceNode : BehaviorNode
{
    public List<BehaviorNode> children = new();
    public float waitTime;

    public override IEnumerator Execute(Node agent, Action<bool> onComplete)
    {
        if (message.Length > 0) DebugController.Log("[Sequence] " + message);
        foreach (var child in children)
        {
            // A child that ends without reporting counts as a failure.
            bool outcome = false;
            yield return child.Execute(agent, r => outcome = r);
            if (!outcome) { onComplete(false); yield break; }
            yield return Wait.Seconds(waitTime);
        }
        onComplete(true);
    }
}
