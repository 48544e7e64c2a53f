/*
 * Logs the start of a move, waits waitTime seconds, logs the arrival and reports success; the
 * agent's position is not touched and no path reports failure.
 */
using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Player.BehaviorTree;

public sealed class MoveToEnemyNode : BehaviorNode
{
    public float waitTime = 1.0f;

    public override IEnumerator Execute(Node agent, Action<bool> onComplete)
    {
        if (message.Length > 0) DebugController.Log(message);
        DebugController.Log(agent.Name + " starts moving to enemy...");
        yield return Wait.Seconds(waitTime);
        DebugController.Log(agent.Name + " moved to the enemy!");
        onComplete(true);
    }
}
