using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// The sparkle and sound of the own avatar arriving in a scene and leaving it, and the arrival's
/// ambience fading away.
/// </summary>
public sealed class ParticleSystemHandler : Component
{
    public static ParticleSystemHandler? instance;

    public string teleportParticles = Templates.GardenTemplates.ArrivalParticles;
    public string leaveTeleportParticles = Templates.GardenTemplates.LeaveParticles;
    public AudioSource? teleportSound, ambientSound;
    /// <summary>How fast the arrival's ambience fades, per second.</summary>
    public float Speed = 0.5f;
    public Node? local;
    public bool setAudio;
    Node? _arrival;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void SetAudioAndPartilcesWithAvatar(Node avatar)
    {
        local = _arrival = Attach(teleportParticles, avatar);
        local?.SetActive(false);
    }

    public void PlayAudioAndPartilcesWithAvatar()
    {
        teleportSound?.Play();
        // A departure's sparkle has gone with its scene: the arrival's plays again.
        if (!local.IsAlive()) local = _arrival;
        if (!local.IsAlive()) return;
        local!.SetActive(true);
        foreach (var p in local.GetComponentsInChildren<ParticleSystem>()) { p.Stop(clear: true); p.Play(); }
    }

    public void SetAudioAndPartilcesWithAvatarOnExit(Node avatar)
    {
        local = Attach(leaveTeleportParticles, avatar);
        if (local == null) return;
        local.SetActive(true);
        // It rides on the avatar into the next scene: gone once it has played.
        Runtime.Destroy(local, 3f);
    }

    Node? Attach(string template, Node avatar)
    {
        var effect = Runtime.Templates.Instantiate(template);
        if (effect == null) return null;
        effect.SetParent(avatar, keepWorldPose: false);
        effect.LocalPosition = System.Numerics.Vector3.Zero;
        return effect;
    }

    public void SetAmbientSoundVolume()
    {
        setAudio = true;
        if (ambientSound == null) return;
        ambientSound.Volume = 1f;
        ambientSound.Play();
    }

    protected override void Update()
    {
        if (!setAudio || ambientSound == null) return;
        float v = ambientSound.Volume;
        ambientSound.Volume = v + (0 - v) * Math.Clamp(Speed * Runtime.Time.DeltaTime, 0f, 1f);
        // Once it cannot be heard the fade has done its work.
        if (ambientSound.Volume < 1e-3f)
        {
            ambientSound.Volume = 0f;
            ambientSound.Stop();
            setAudio = false;
        }
    }
}
