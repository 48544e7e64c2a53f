using System.Collections;
using Venue.Client.Session;
using Venue.Engine.Headset;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Games;

/// <summary>One basketball: reports the ring points it passes to the stand; on the headset it is taken and thrown by hand.</summary>
public sealed class BasketBall : Component, ITriggerEnterHandler
{
    /// <summary>The ball has passed the upper ring point and not yet the lower one.</summary>
    public bool FirstCollider;
    /// <summary>Thrown with the stand's buttons this turn: the throw has counted it already.</summary>
    public bool thrownByButton;
    public BasketBallController? basketBallControllre;
    /// <summary>The session hub's hand-grab template.</summary>
    public string handGrabVRPref = "";

    protected override void Start() => StartRoutine(SetHandGrab());

    /// <summary>
    /// Once the ball has its body: the model's own collider goes off (the ball's sphere stays for the ring and the
    /// floor), and a copy of the hand-grab template under the ball moves the ball's body while a hand holds it.
    /// </summary>
    public IEnumerator SetHandGrab()
    {
        while (Node.IsAlive() && GetComponent<Rigidbody>() == null) yield return null;
        if (!Node.IsAlive() || Node.GetComponentInChildren<Grabbable>(includeInactive: true) != null) yield break;
        if (Node.GetComponent<Collider>() is MeshCollider own) own.Enabled = false;
        if (Node.ChildCount > 0 && Node.GetChild(0).GetComponent<Collider>() is MeshCollider child) child.Enabled = false;
        var template = handGrabVRPref.Length > 0 ? handGrabVRPref : WSClient.instance?.handGrabVRPref ?? WSClient.HandGrabTemplate;
        if (Runtime.Templates.Instantiate(template, Node) is not { } grab) yield break;
        grab.LocalPosition = System.Numerics.Vector3.Zero;
        if (grab.GetComponentInChildren<Grabbable>(includeInactive: true) is { } grabbable) grabbable.Body = GetComponent<Rigidbody>();
    }

    public void OnTriggerEnter(Collider other)
    {
        var tag = other.Node.Tag;
        if (tag is "BallRing1" or "BallRing2") basketBallControllre?.BallEnteredRing(this, tag);
    }
}
