/*
 * Waits waitTime seconds, then reports a random outcome; no scene query is made.
 */
using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Player.BehaviorTree;

public sealed class CheckEnemyVisibleNode : BehaviorNode
{
    public float waitTime = 0.5f;

    public override IEnumerator Execute(Node agent, Action<bool> onComplete)
    {
        if (message.Length > 0) DebugController.Log(message);
        yield return Wait.Seconds(waitTime);
        // With uniform draws about nine in ten succeed; a draw of exactly 0.1f fails.
        bool visible = Random() > 0.1f;
        DebugController.Log(agent.Name + " CheckEnemyVisible: " + (visible ? "True" : "False"));
        onComplete(visible);
    }
}
