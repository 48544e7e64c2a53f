using System.Collections;
using Venue.Engine.Scene;

namespace Venue.Client.Player.BehaviorTree;

/// <summary>A node of the agent's behaviour tree: a routine that reports its outcome once.</summary>
public abstract class BehaviorNode
{
    public string message = "";

    public virtual bool IsInteractionRequired => false;

    public abstract IEnumerator Execute(Node agent, Action<bool> onComplete);

    /// <summary>Uniform numbers in 0..1 for the leaves; tests replace it to pick outcomes.</summary>
    public static Func<float> Random = () => System.Random.Shared.NextSingle();
}
