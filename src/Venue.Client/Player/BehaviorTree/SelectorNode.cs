/*
 * Each child's routine runs to its end before the outcome it passed to its callback is tested.
 */
using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Player.BehaviorTree;

/// <summary>Tries its children in order; the first success succeeds the whole selector.</summary>
public sealed class SelectorNode : BehaviorNode
{
    public List<BehaviorNode> children = new();
    public float waitTime;

    public override IEnumerator Execute(Node agent, Action<bool> onComplete)
    {
        if (message.Length > 0) DebugController.Log("[Selector] " + message);
        foreach (var child in children)
        {
            // Stays false when the child ends without reporting, which then counts as a failure.
            bool outcome = false;
            yield return child.Execute(agent, r => outcome = r);
            if (outcome) { onComplete(true); yield break; }
            // Also follows the last failed child, so the final false comes waitTime later.
            yield return Wait.Seconds(waitTime);
        }
        onComplete(false);
    }
}
