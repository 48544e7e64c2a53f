using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Audio;
using Venue.Engine.Scene;
using Venue.Engine.Video;

namespace Venue.Client.Widgets;

/// <summary>
/// Plays the screen's video only while the own avatar is within <see cref="PlayDistance"/>, loads and
/// unloads a proximity-loading screen by its distances, and mutes or unmutes the screen for the sound buttons.
/// </summary>
public sealed class CheckVideoPlayerProximity : Component
{
    public const float PlayDistance = 25f;

    public VideoPlayer? videoPlayer;
    public AudioSource? audioSource;
    public sceneObject? s;
    public bool muted;
    public bool ignoredClick;
    /// <summary>A shared video laid over this screen: the screen's own player waits under it.</summary>
    public Session.WebGLVideo? coveredBy;

    protected override void Start()
    {
        videoPlayer ??= Node.GetComponent<VideoPlayer>();
        audioSource ??= Node.GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (Session.WSClient.instance?.myAvatar is not { } avatar || !avatar.IsAlive()) return;
        videoPlayer ??= Node.GetComponent<VideoPlayer>();
        if (videoPlayer == null) return;
        if (Covered()) return;
        float d = Vector3.Distance(avatar.Position, Node.Position);
        if (d < PlayDistance && videoPlayer.IsPaused) videoPlayer.Play();
        else if (d >= PlayDistance && videoPlayer.IsPlaying) videoPlayer.Pause();
        if (s is { proximityLoading: true })
        {
            if (d < s.proximityLoadingConfig.loadingDistance) videoPlayer.Enabled = true;
            else if (d > s.proximityLoadingConfig.unloadingDistance) videoPlayer.Enabled = false;
        }
    }

    // Two players on one screen would draw over each other and sound twice. When the shared video ends the
    // screen's own starts afresh, so its sound, not the last one, comes from the source again.
    bool Covered()
    {
        if (coveredBy == null) return false;
        if (coveredBy.IsAlive() && coveredBy.IsOn)
        {
            if (videoPlayer!.IsPlaying) videoPlayer.Pause();
            return true;
        }
        coveredBy = null;
        videoPlayer!.Stop();
        videoPlayer.Play();
        return false;
    }

    /// <summary>
    /// Called when a shared video starts on this node: the first call is only noted; later ones silence
    /// the video when its object is configured muted.
    /// </summary>
    public void SetVideoMute()
    {
        if (!ignoredClick)
        {
            ignoredClick = true;
            return;
        }
        if (s is not { video.mute: true }) return;
        audioSource ??= Node.GetComponent<AudioSource>();
        if (audioSource != null) audioSource.Mute = true;
    }

    public void StopVideoSound()
    {
        audioSource ??= Node.GetComponent<AudioSource>();
        if (audioSource != null) audioSource.Mute = true;
        muted = true;
    }

    public void StartVideoSound()
    {
        audioSource ??= Node.GetComponent<AudioSource>();
        if (audioSource != null) audioSource.Mute = false;
        muted = false;
    }
}
