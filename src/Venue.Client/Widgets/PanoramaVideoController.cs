/*
 * Switches the scene into a 360° video and back again by moving things, not by unloading them.
 * StartVideoEnvironment runs SwitchIn, which records the skybox and the place of each active root,
 * sends them far off, stills the avatars and then waits on the player. When the video ends or
 * fails to load, SwitchBack undoes this from the same records; RestoreEnvironment starts that way
 * back from outside. The two routines share the recorded positions, the list of stilled avatars
 * and is360VideoPlaying, which tells OnDisable whether anything is still displaced.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Physics;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Video;

namespace Venue.Client.Widgets;

/// <summary>
/// The 360-video room: moves the whole scene and every avatar far away, shows the video on the sky
/// around the camera of its own node ("360VideoController", the one root node that stays), and puts
/// everything back when the video ends or the visitor leaves.
/// </summary>
public sealed class PanoramaVideoController : Component
{
    public const string NodeName = "360VideoController";
    public const string NoSource = "No video source found! Assign either a VideoClip or a valid URL.";

    public static PanoramaVideoController? instance;

    public VideoPlayer? videoPlayer;
    public Material? videoSkybox;
    public Texture? renderTexture;
    public string? videoClip;
    public string videoURL = "";
    public bool isMute;
    public Material? originalSkybox;
    /// <summary>
    /// World position of each root that SwitchIn moved, taken just before the move. The moved roots
    /// end up stacked on shared points, so nothing else can tell where they belong.
    /// </summary>
    public readonly Dictionary<Node, Vector3> objectsOriginalPositions = new();
    public Vector3 temPos = new(-5000, -5000, -5000);
    public Vector3 AvatartemPos = new(-3000, -3000, -3000);
    public WeatherController? weathercontroller;
    public bool is360VideoPlaying;
    /// <summary>
    /// When true, SwitchIn ends after playback without starting a SwitchBack of its own, so the way
    /// back is not run twice.
    /// </summary>
    public bool isleaveBtnPressed;
    public List<Node> HideObjects = new();
    public Node? videoLeaveBtn;
    public Node? _360videoLoadingScreen;
    /// <summary>The camera that looks at the video while it plays.</summary>
    public Camera? roomCamera;
    /// <summary>
    /// Avatars whose controls SwitchIn turned off. They are kept apart from the positions because
    /// SwitchBack gives the controls back later than the places.
    /// </summary>
    readonly List<Node> _stilled = new();
    Node? _skyManager;

    protected override void Awake()
    {
        // A second live controller in the same runtime destroys its own node; an instance left
        // from another runtime is simply replaced.
        if (instance.IsAlive() && !ReferenceEquals(instance, this) && ReferenceEquals(instance!.Runtime, Runtime)) { Runtime.Destroy(Node); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake never became the instance, so its end must not clear the
        // live one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void StartVideoEnvironment(string _url, bool _isMute) => StartRoutine(SwitchIn(_url, _isMute));

    IEnumerator SwitchIn(string url, bool mute)
    {
        (videoURL, isMute) = (url, mute);
        // Comes before OnConnectedToServer(false): BindHud collects only parts that are active,
        // and that call hides them.
        BindHud();
        if (videoPlayer != null)
        {
            videoPlayer.Url = url;
            if (videoPlayer.AudioOutput != null) videoPlayer.AudioOutput.Mute = mute;
        }
        weathercontroller ??= Runtime.FindObjectOfType<WeatherController>(includeInactive: true);
        ShowShade(EnteringText);
        is360VideoPlaying = true;
        isleaveBtnPressed = false;
        OnConnectedToServer(false);
        originalSkybox = RenderSettings.Skybox;
        RenderSettings.Skybox = videoSkybox;
        objectsOriginalPositions.Clear();
        _stilled.Clear();
        weathercontroller?.Node.SetActive(false);
        // Iterates a copy, so that changes to the root list made along the way cannot disturb the
        // loop.
        foreach (var root in Runtime.Roots.ToArray())
        {
            // Inactive roots are neither moved nor recorded, and the node that carries the room
            // stays in place.
            if (!root.ActiveInHierarchy || root.Name == NodeName) continue;
            objectsOriginalPositions[root] = root.Position;
            if (root.Name.Contains("_com", StringComparison.Ordinal))
            {
                root.Position = AvatartemPos;
                Still(root, false);
                _stilled.Add(root);
            }
            else
            {
                // With the default temPos this is (-5040, -5000, -5000) for each such root, away
                // from the avatars' point.
                root.Position = new Vector3(temPos.X - 40, temPos.Y, temPos.Z);
                // The sky's root is also switched off, and remembered so that SwitchBack can turn
                // it on again.
                if (root.GetComponent<TimeOfDaySky>() != null) { _skyManager = root; root.SetActive(false); }
            }
        }
        Look(true);
        if (videoPlayer == null) yield break;
        videoPlayer.Enabled = true;
        videoPlayer.Stop();
        // videoClip wins over the address passed in; only when both are empty is there nothing to
        // play, and the switch is undone straight away.
        if (string.IsNullOrEmpty(videoClip) && string.IsNullOrEmpty(url))
        {
            DebugController.Log(NoSource);
            StartRoutine(SwitchBack());
            yield break;
        }
        videoPlayer.Url = string.IsNullOrEmpty(videoClip) ? url : videoClip;
        videoPlayer.TargetTexture = renderTexture;
        videoPlayer.Prepare();
        var player = videoPlayer;
        // A destroyed player or an error must end this wait too, or the visitor would stay under
        // the shade for good.
        yield return Wait.Until(() => !player.IsAlive() || player.IsPrepared || player.LastError != null);
        if (!player.IsAlive() || player.LastError != null)
        {
            // A video that cannot be played ends at once, as one that has played.
            if (!isleaveBtnPressed && is360VideoPlaying) StartRoutine(SwitchBack());
            yield break;
        }
        player.Play();
        // Keeps the shade up over the first second, and gives playback time to begin: the wait
        // below would end at once on a player that does not yet report playing.
        yield return Wait.Seconds(1);
        _360videoLoadingScreen?.SetActive(false);
        yield return Wait.Until(() => !player.IsAlive() || !player.IsPlaying);
        if (isleaveBtnPressed) yield break;
        StartRoutine(SwitchBack());
    }

    public void RestoreEnvironment() => StartRoutine(SwitchBack());

    /// <summary>
    /// Restores in two stages under the shade: after one second the sky, places, camera and player,
    /// and three seconds later the avatars' controls and the HUD. Controls come last so that no
    /// avatar moves before it is back in place.
    /// </summary>
    IEnumerator SwitchBack()
    {
        ShowShade(LeavingText);
        yield return Wait.Seconds(1);
        RenderSettings.Skybox = originalSkybox;
        weathercontroller?.Node.SetActive(true);
        foreach (var (node, position) in objectsOriginalPositions)
            if (node.IsAlive()) node.Position = position;
        if (_skyManager.IsAlive()) _skyManager!.SetActive(true);
        objectsOriginalPositions.Clear();
        Look(false);
        if (videoPlayer != null)
        {
            videoPlayer.Stop();
            videoPlayer.Url = null;
            videoPlayer.TargetTexture = null;
            videoPlayer.Enabled = false;
        }
        // From here OnDisable has nothing left to restore, although the shade stays up for three
        // more seconds.
        is360VideoPlaying = false;
        yield return Wait.Seconds(3);
        foreach (var avatar in _stilled)
            if (avatar.IsAlive()) Still(avatar, true);
        _stilled.Clear();
        _360videoLoadingScreen?.SetActive(false);
        OnConnectedToServer(true);
    }

    public const string EnteringText = "Loading the 360° video…", LeavingText = "Leaving the 360° video…";

    /// <summary>The shade over the switch, saying which way it goes (leaving, it said the video was loading).</summary>
    void ShowShade(string text)
    {
        if (_360videoLoadingScreen == null) return;
        // Looks through inactive children, since the shade is usually still hidden when its text
        // is set.
        if (_360videoLoadingScreen.GetComponentInChildren<Venue.Engine.UI.Label>(includeInactive: true) is { } label) label.Text = text;
        _360videoLoadingScreen.SetActive(true);
    }

    void Look(bool on)
    {
        if (roomCamera == null) return;
        roomCamera.Enabled = on;
        if (roomCamera.Node.GetComponent<Camera360DragRotate>() is { } drag) drag.Enabled = on;
    }

    static void Still(Node avatar, bool enabled)
    {
        if (avatar.GetComponent<CharacterController>() is { } controller) controller.Enabled = enabled;
        if (avatar.GetComponent<Player.StarterAssetsInputs>() is { } input) input.Enabled = enabled;
        if (avatar.GetComponent<Player.ThirdPersonController>() is { } person) person.Enabled = enabled;
    }

    /// <summary>
    /// False hides the HUD parts and shows the leave button, as on entering; true does the reverse,
    /// at the end of SwitchBack.
    /// </summary>
    public void OnConnectedToServer(bool connected)
    {
        foreach (var node in HideObjects)
            if (node.IsAlive()) node.SetActive(connected);
        videoLeaveBtn?.SetActive(!connected);
    }

    // The HUD's bar buttons hide during the video; its "Leave 360" button shows.
    void BindHud()
    {
        // Binds once: a leave button already set, by hand or by an earlier video, is kept.
        if (videoLeaveBtn != null || Player.HandleButtons.Instance?.leave360Button is not { } leave) return;
        videoLeaveBtn = leave;
        // A HideObjects list filled beforehand is respected; otherwise the leave button's active
        // siblings are taken, so parts that were already hidden are not revealed afterwards.
        if (HideObjects.Count > 0 || leave.Parent is not { } bar) return;
        for (int i = 0; i < bar.ChildCount; i++)
            if (bar.GetChild(i) is { ActiveSelf: true } part && !ReferenceEquals(part, leave)) HideObjects.Add(part);
    }

    protected override void OnDisable()
    {
        // Leaving the scene mid-video: the environment is put back at once.
        if (!is360VideoPlaying) return;
        // Runs only while the flag is set, since originalSkybox would otherwise be null or left
        // from an earlier video.
        RenderSettings.Skybox = originalSkybox;
        foreach (var (node, position) in objectsOriginalPositions)
            if (node.IsAlive()) node.Position = position;
        is360VideoPlaying = false;
    }
}
