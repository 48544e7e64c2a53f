using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Animation;
using Venue.Engine.Audio;
using Venue.Engine.Net;
using Venue.Engine.Physics;
using Venue.Engine.Scene;

namespace Venue.Client.Player;

// Footsteps and landings: the walk, run and landing clips' events sound at the character's centre.
public sealed partial class ThirdPersonController
{
    public static readonly string[] FootstepSounds = ["footstep_1", "footstep_2", "footstep_3", "footstep_4"];
    public const string LandingSound = "land";

    public List<AudioClip> FootstepAudioClips = new();
    public AudioClip? LandingAudioClip;
    public float FootstepAudioVolume = 0.5f;
    readonly Random _stepPick = new();
    bool _soundsAsked;

    /// <summary>A walk or run event: a footstep, unless the clip counts for half the pose or less.</summary>
    public void OnFootstep(AnimationEvent e)
    {
        if (e.Weight <= 0.5f || FootstepAudioClips.Count == 0) return;
        PlayAtCentre(FootstepAudioClips[_stepPick.Next(FootstepAudioClips.Count)]);
    }

    /// <summary>The landing clip's event: the landing sound, on the same terms.</summary>
    public void OnLand(AnimationEvent e)
    {
        if (e.Weight <= 0.5f) return;
        PlayAtCentre(LandingAudioClip);
    }

    void PlayAtCentre(AudioClip? clip)
    {
        if (clip == null) return;
        var at = _controller is { } cc ? Node.TransformPoint(cc.Center) : Node.Position;
        var speaker = new Node("Footstep") { Position = at };
        var source = speaker.AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.PlayOneShot(clip, FootstepAudioVolume);
        Runtime.Destroy(speaker, clip.Length + 0.1f);
    }

    /// <summary>The avatar's animator fires its events on its own node: a relay there hands them to this controller.</summary>
    void KeepStepRelay()
    {
        if (_animator == null || _animator.Node == Node || _animator.GetComponent<StepEventRelay>() != null) return;
        _animator.Node.AddComponent<StepEventRelay>().controller = this;
        if (!_soundsAsked) StartRoutine(FetchStepSounds());
    }

    IEnumerator FetchStepSounds()
    {
        _soundsAsked = true;
        foreach (var name in FootstepSounds.Append(LandingSound))
        {
            using var web = WebRequest.GetAudioClip(Configurations.Join(Configurations.baseURL, "content/sounds/" + name + ".wav"));
            yield return web.Send();
            if (web.Result != WebResult.Success || web.AudioClip is not { } clip) continue;
            if (name == LandingSound) LandingAudioClip = clip;
            else FootstepAudioClips.Add(clip);
        }
    }
}

/// <summary>On the avatar's animator node: passes the step and landing events to the player controller.</summary>
public sealed class StepEventRelay : Component
{
    public ThirdPersonController? controller;

    public void OnFootstep(AnimationEvent e) => controller?.OnFootstep(e);
    public void OnLand(AnimationEvent e) => controller?.OnLand(e);
}
