using System.Collections;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Audio;
using Venue.Engine.Net;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// The scene's sounds: the ambient loop of the scene record, kept as the source the HUD's mute switches,
/// and every source it made, started together once the scene is built.
/// </summary>
public sealed class ObjectAudioHandler : Component
{
    public readonly List<AudioSource> audioSources = new();
    public AudioSource? SceneAudioSource;
    public AudioRolloffMode curveType = AudioRolloffMode.Custom;
    /// <summary>How object sounds fall off, by the share of their reach: full near, a long soft tail.</summary>
    public (float Distance, float Gain)[] soundCurve = [(0f, 1f), (0.2f, 0.8f), (0.6f, 0.25f), (1f, 0f)];

    /// <summary>Downloads the scene's sound onto a new source of <paramref name="parent"/>, looping; it is not started here.</summary>
    public IEnumerator SetSceneLevelSound(Node parent, sceneResponse s)
    {
        var source = parent.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        SceneAudioSource = source;
        if (SceneManagement.instance is { } scene) scene.ambientAudioSource = source;
        AudioClip? clip = null;
        yield return DownloadClip(s.sound, c => clip = c);
        if (!source.IsAlive()) yield break;
        source.Clip = clip;
        source.Loop = true;
        // Played again when the mute is lifted, since enabling a source restarts what it holds.
        source.PlayOnAwake = clip != null;
        if (HandleButtons.Instance is { } hud)
        {
            hud.AudioMuteButton?.Node.SetActive(clip != null);
            // A visitor who muted keeps the quiet into the next scene.
            if (hud.isMuted) source.Enabled = false;
        }
        audioSources.Add(source);
    }

    /// <summary>Downloads an object's sound onto a new 3D source of its node; it is not started here.</summary>
    public IEnumerator SetObjectLevelSound(Node parent, sceneObject s)
    {
        var source = parent.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        AudioClip? clip = null;
        yield return DownloadClip(s.objSound.url, c => clip = c);
        if (!source.IsAlive()) yield break;
        source.Clip = clip;
        source.Loop = s.objSound.loop;
        source.MaxDistance = s.objSound.proximity;
        source.SpatialBlend = s.objSound.spatialBlend;
        source.RolloffMode = AudioRolloffMode.Linear;
        source.Volume = 0.8f;
        audioSources.Add(source);
        source.RolloffMode = curveType;
        source.CustomRolloffCurve = soundCurve;
        // A clip that arrives after the scene's sounds started plays at once: a slow download must not leave the scene silent.
        if (_startedFor != null && ReferenceEquals(_startedFor, SceneManagement.instance?.sceneResponse) && clip != null && source.IsActiveAndEnabled) source.Play();
    }

    // The scene whose sounds have been started.
    sceneResponse? _startedFor;

    /// <summary>Plays every source made for this scene that has its clip.</summary>
    public void StartPlayingAudio()
    {
        audioSources.RemoveAll(a => !a.IsAlive());
        _startedFor = SceneManagement.instance?.sceneResponse;
        foreach (var source in audioSources)
            if (source.Clip != null && source.IsActiveAndEnabled) source.Play();
    }

    internal static IEnumerator DownloadClip(string? url, Action<AudioClip?> done)
    {
        var resolved = Configurations.resolveURL(url);
        if (string.IsNullOrEmpty(resolved)) { done(null); yield break; }
        using var web = WebRequest.GetAudioClip(resolved);
        yield return web.Send();
        done(web.Result == WebResult.ConnectionError ? null : web.AudioClip);
    }
}
