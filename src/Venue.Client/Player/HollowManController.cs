using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

/// <summary>A hollow zone: while the player stands in its trigger box, the own movement is not relayed.</summary>
public sealed class HollowManController : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    StarterAssetsInputs? _inputs;

    protected override void Start() => _inputs = Runtime.FindObjectOfType<StarterAssetsInputs>();

    StarterAssetsInputs? Inputs => _inputs.IsAlive() ? _inputs : _inputs = Runtime.FindObjectOfType<StarterAssetsInputs>();

    public void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag == "Player" && Inputs is { } inputs) inputs.InHollowMan = true;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.Node.Tag == "Player" && Inputs is { } inputs) inputs.InHollowMan = false;
    }
}
