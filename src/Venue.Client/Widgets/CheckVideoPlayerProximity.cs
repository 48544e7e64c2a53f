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

    protected override void Start()
    {
        videoPlayer = Node.GetComponent<VideoPlayer>();
        audioSource = Node.GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (Session.WSClient.instance?.myAvatar is not { } avatar || !avatar.IsAlive()) return;
        videoPlayer ??= Node.GetComponent<VideoPlayer>();
        if (videoPlayer == null) return;
        float d = Vector3.Distance(avatar.Position, Node.Position);
        if (d < PlayDistance && videoPlayer.IsPaused) videoPlayer.Play();
        else if (d >= PlayDistance && videoPlayer.IsPlaying) videoPlayer.Pause();
        if (s is { proximityLoading: true })
        {
            if (d < s.proximityLoadingConfig.loadingDistance) videoPlayer.Enabled = true;
            else if (d > s.proximityLoadingConfig.unloadingDistance) videoPlayer.Enabled = false;
        }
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
