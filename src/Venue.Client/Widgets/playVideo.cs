/*
 * Shows the video at videoPath on the node's own mesh through an unlit material and lets a press
 * toggle its sound. startVideo sets up the player, the audio source and the material; the picture
 * appears once the player raises Prepared, and Update then keeps the material on the player's
 * current texture. A press goes through OnPointerDown to OnMouseDown, which flips isPaused, mutes
 * or unmutes the source and starts Fade on the sign.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Scenes;
using Venue.Engine.Audio;
using Venue.Engine.Input;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Video;

namespace Venue.Client.Widgets;

/// <summary>
/// Turns the object's mesh into a looping video screen whose sound comes from the screen (fading out
/// by 15 m); a click mutes or unmutes that sound, with a speaker sign that fades.
/// </summary>
public sealed class playVideo : Component, IPointerDownHandler
{
    public const float SoundDistance = 15f;
    public const string SoundOnText = "Sound on", SoundOffText = "Sound off";

    public string videoPath = "";
    public VideoPlayer? videoPlayer;
    /// <summary>The sign node and its text; the text stands in for the speaker pictures.</summary>
    public Node? playPause;
    public TextMesh? playPauseRenderer;
    /// <summary>
    /// True while the sound is muted; the video itself keeps running.
    /// </summary>
    public bool isPaused;
    /// <summary>
    /// Takes the value of isPaused only when a fade runs to its end; a press during the fade stops
    /// that routine before the assignment.
    /// </summary>
    public bool spriteState;
    Material? _screen;
    Routine? _fade;

    public void startVideo()
    {
        videoPlayer = Node.GetComponent<VideoPlayer>() ?? Node.AddComponent<VideoPlayer>();
        var sound = Node.GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.SpatialBlend = 1f;
        sound.RolloffMode = AudioRolloffMode.Linear;
        sound.MaxDistance = SoundDistance;
        videoPlayer.AudioOutput = sound;
        videoPlayer.PlayOnAwake = true;
        videoPlayer.Loop = true;
        videoPlayer.Url = videoPath;
        // Removing the handler first keeps it attached once when startVideo is called again on the
        // same player.
        videoPlayer.Prepared -= OnPrepared;
        videoPlayer.Prepared += OnPrepared;
        // Each screen shows its own player's picture.
        _screen ??= new Material(Shader.Unlit, "Video screen") { Color = new Color(0.1f, 0.1f, 0.1f) };
        if (Node.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.Enabled = true;
            renderer.SharedMaterial = _screen;
        }
        videoPlayer.Prepare();
        videoPlayer.Enabled = false;
        videoPlayer.Enabled = true;
    }

    protected override void Start() => VR.VRSelectProxy.Attach(Node, GetComponent<Venue.Engine.Physics.MeshCollider>(), p => p.playVideo = this);

    void OnPrepared(VideoPlayer player)
    {
        player.Play();
        if (_screen == null) return;
        _screen.MainTexture = player.Texture;
        _screen.Color = Color.White;
    }

    protected override void Update()
    {
        // Turns the renderer back on if something has disabled it since the last frame.
        if (Node.GetComponent<MeshRenderer>() is { Enabled: false } renderer) renderer.Enabled = true;
        // The player may swap its texture while running; a null one is ignored, so the last
        // picture stays.
        if (_screen != null && videoPlayer != null && !ReferenceEquals(_screen.MainTexture, videoPlayer.Texture) && videoPlayer.Texture != null)
            _screen.MainTexture = videoPlayer.Texture;
    }

    public void OnPointerDown(PointerEventData e) => OnMouseDown(e.IsOverUi);

    public void OnMouseDown(bool overUi = false)
    {
        if (Editor.EditorModeController.editorModeOpen) return;
        // The click sound comes before the UI check, so a press over UI is heard but toggles
        // nothing; with the editor open neither happens.
        if (SceneManagement.instance is { } scene) scene.PlayClickSound(scene.ObjectClickSound);
        if (overUi) return;
        // The sign is built on the first press and reused; node and text are set together, which
        // the later non-null uses of playPauseRenderer rely on.
        if (playPause == null)
        {
            playPause = new Node("PlayPause", Node) { LocalPosition = new Vector3(0, 0.06f, 0), LocalRotation = Coordinates.Euler(-90, -180, 0), LocalScale = new Vector3(0.5f) };
            playPauseRenderer = playPause.AddComponent<TextMesh>();
            playPauseRenderer.FontSize = 60;
            playPauseRenderer.CharacterSize = 0.5f;
        }
        bool newState = !isPaused;
        if (Node.GetComponent<AudioSource>() is { } sound) sound.Mute = newState;
        playPauseRenderer!.Text = newState ? SoundOffText : SoundOnText;
        playPauseRenderer.Color = Color.White;
        // An unfinished fade is stopped first, or two routines would write the sign's colour at
        // once.
        if (_fade != null) StopRoutine(_fade);
        _fade = StartRoutine(Fade(newState));
        isPaused = newState;
    }

    IEnumerator Fade(bool state)
    {
        yield return Wait.Seconds(1);
        float alpha = 1f;
        while (alpha > 0f)
        {
            // Alpha falls by 0.2 per second, so the sign fades over about five seconds after the
            // one-second hold; a 0.1 s frame takes off 0.02. The clamp makes the last step land on
            // exactly 0, which ends the loop.
            alpha = Math.Clamp(alpha - 0.2f * Runtime.Time.DeltaTime, 0f, 1f);
            playPauseRenderer!.Color = new Color(1, 1, 1, alpha);
            yield return null;
        }
        spriteState = state;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer != null) videoPlayer.Prepared -= OnPrepared;
    }
}
