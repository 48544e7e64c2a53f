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

    protected override void Start() => audioSource = GetComponent<AudioSource>();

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
