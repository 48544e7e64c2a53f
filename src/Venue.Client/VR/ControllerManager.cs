using Venue.Client.Player;
using Venue.Client.Scenes;
using Venue.Engine.Audio;
using Venue.Engine.Headset;
using Venue.Engine.Scene;

namespace Venue.Client.VR;

/// <summary>
/// The controller buttons' menu: the VR command panel, opened and closed with the menu button; the second
/// button leaves a playing 360 video.
/// </summary>
public sealed class ControllerManager : Component
{
    public Node? commandPanel, bot;
    public AudioClip? _showMenuAudio, _hideMenuAudio;

    protected override void Update()
    {
        var headset = HeadsetSimulator.Of(Runtime);
        if (headset.WasPressed(ControllerButton.Start)) ToggleMenu();
        if (headset.WasPressed(ControllerButton.Two)) Stop360Video();
    }

    /// <summary>Leaves the 360 video room while its video plays; otherwise nothing.</summary>
    public void Stop360Video()
    {
        if (Widgets.PanoramaVideoController.instance is not { } room || !room.IsAlive() || !room.is360VideoPlaying) return;
        room.isleaveBtnPressed = true;
        room.RestoreEnvironment();
    }

    public void ToggleMenu()
    {
        if (commandPanel == null) return;
        if (commandPanel.ActiveSelf)
        {
            Play(_hideMenuAudio);
            commandPanel.SetActive(false);
            return;
        }
        UserInterfaceController.instance?.FindButtonName();
        commandPanel.SetActive(true);
        if (SceneManagement.instance is not { EnableBot: true }) bot?.SetActive(false);
        Play(_showMenuAudio);
    }

    void Play(AudioClip? clip)
    {
        if (clip != null) (GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>()).PlayOneShot(clip);
    }
}
