using Venue.Client.Player;
using Venue.Engine.Audio;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Games;

/// <summary>The punching hand of the own avatar: its touch on a punching bag presses the bag and scores.</summary>
public sealed class HitPunch : Component, ITriggerEnterHandler
{
    /// <summary>Template name of the hit effect.</summary>
    public string _punchEffec = "";
    public AudioClip? _punchSound;
    public AudioSource? audioSource;
    public Node? _punchparticle;
    public bool _CheckPunchEffec = true;

    /// <summary>The bone the collider rides on, found once the avatar's model is in.</summary>
    public const string HandBone = "RightHand";
    Node? _hand;

    /// <summary>The player's "PunchCollider": a small trigger box, off until a punch window opens.</summary>
    public static Node AddTo(Node player)
    {
        var node = new Node("PunchCollider", player) { LocalPosition = new System.Numerics.Vector3(0.25f, 1.3f, 0.3f) };
        var box = node.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new System.Numerics.Vector3(0.35f);
        box.Enabled = false;
        node.AddComponent<AudioSource>().PlayOnAwake = false;
        node.AddComponent<HitPunch>()._punchEffec = Templates.GameHub.PunchEffectTemplate;
        return node;
    }

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    // The avatar's model comes and goes with avatar changes: the collider follows whichever right hand is there.
    protected override void LateUpdate()
    {
        // The animated skeleton's hand: the one under the avatar's animator.
        if (!_hand.IsAlive()) _hand = Node.Parent?.GetComponentInChildren<Venue.Engine.Animation.Animator>()?.Node.FindInDescendants(HandBone);
        if (_hand != null) Node.Position = _hand.Position;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Node.Tag != "PunchingBag") return;
        // The touch scores the punch of the granted session; pressing the bag again from here would ask
        // for another session, whose grant resets the machine mid count and starts another punch.
        if (Runtime.FindObjectOfType<PunchMachineController>() is not { } machine || !machine.AwaitsPunch) return;
        if (other.Node.GetComponent<Rigidbody>() != null)
        {
            if (_CheckPunchEffec && _punchEffec.Length > 0)
            {
                _punchparticle = Runtime.Templates.Instantiate(_punchEffec, Node);
                if (_punchparticle != null)
                {
                    _punchparticle.LocalPosition = System.Numerics.Vector3.Zero;
                    _punchparticle.LocalRotation = System.Numerics.Quaternion.Identity;
                    _punchparticle.LocalScale = new System.Numerics.Vector3(0.2f);
                    _CheckPunchEffec = false;
                }
            }
            _punchparticle?.GetComponentInChildren<ParticleSystem>()?.Play();
            if (_punchSound != null) audioSource?.PlayOneShot(_punchSound);
        }
        machine.HandTouchedBag();
    }
}
