using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Games;

/// <summary>One basketball: reports the ring points it passes to the stand.</summary>
public sealed class BasketBall : Component, ITriggerEnterHandler
{
    /// <summary>The ball has passed the upper ring point and not yet the lower one.</summary>
    public bool FirstCollider;
    /// <summary>Thrown with the stand's buttons this turn: the throw has counted it already.</summary>
    public bool thrownByButton;
    public BasketBallController? basketBallControllre;

    public void OnTriggerEnter(Collider other)
    {
        var tag = other.Node.Tag;
        if (tag is "BallRing1" or "BallRing2") basketBallControllre?.BallEnteredRing(this, tag);
    }
}
