using System.Collections;
using Venue.Client.Core;
using Venue.Client.Session;
using Venue.Engine.Audio;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

public sealed class RequestSS
{
    public string base64String = "";
    public bool isSetAsBg;
}

public sealed class SSData
{
    public string? path;
}

public sealed class ResponseSS
{
    public int status;
    public SSData? data;
}

/// <summary>
/// Snapshots: a 3-2-1 countdown, then the view with or without avatars as a JPEG posted to the server;
/// and the periodic capture of the view during a call.
/// </summary>
public sealed class TakeScreenShot : Component
{
    public const string SnapshotPath = "API/VIVADUZIV/uploadScreenshot?sceneID=";
    public const string CapturePath = "API/VIVADUZIV/uploadWebRTCScreenshot?webRTCId=";
    public const int JpegQuality = 75;
    public const float StreamInterval = 5f;

    public static TakeScreenShot? instance;

    public Node? CameraSnapOptionsWithSetBG, CameraSnapOptionsWithoutSetBG;
    public Label? countDown;
    public AudioClip? shutter;
    public List<Node> NpcAvatarList = new();
    public RequestSS RequestSS = new();
    public ResponseSS ResponseSS = new();
    public byte[]? pngBytes;
    public string base64Screenshot = "";
    public int screenshotCount = 1;
    public bool SetSSAsBackground;
    public bool isStreaming;
    /// <summary>Uploads the server answered (tests read it).</summary>
    public int uploadsAnswered;

    Routine? _snapshot;

    protected override void Awake()
    {
        ClaimRuntimeSingleton(ref instance);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void GetAllNpcs()
    {
        NpcAvatarList.RemoveAll(n => !n.IsAlive());
        foreach (var w in Runtime.FindObjectsOfType<NPCMovementController>(includeInactive: true))
            if (w.avatar.IsAlive() && !NpcAvatarList.Contains(w.avatar!)) NpcAvatarList.Add(w.avatar!);
    }

    public void HideOptions()
    {
        CameraSnapOptionsWithSetBG?.SetActive(false);
        CameraSnapOptionsWithoutSetBG?.SetActive(false);
    }

    /// <summary>The HUD's camera button: editors get the set-as-background choice too.</summary>
    public void ShowCameraSnapOptions()
    {
        var edit = HandleButtons.Instance?.isEditVisit == true;
        HandleButtons.Instance?.CloseEmotePanel();
        if (edit) Toggle(CameraSnapOptionsWithSetBG);
        else
        {
            CameraSnapOptionsWithSetBG?.SetActive(false);
            Toggle(CameraSnapOptionsWithoutSetBG);
        }
    }

    static void Toggle(Node? n) => n?.SetActive(!n.ActiveSelf);

    public void SetIsWithAvatar() => Begin(WithAvatar());
    public void SetIsWithoutAvatar() => Begin(WithoutAvatar());
    public void SetScreensShotAsBackground() => Begin(AsBackground());

    // One snapshot at a time: a second press during the countdown is not a second picture.
    void Begin(IEnumerator routine)
    {
        if (_snapshot is { IsDone: false }) return;
        _snapshot = StartRoutine(routine);
    }

    IEnumerator Countdown()
    {
        HideOptions();
        if (countDown != null) countDown.Node.SetActive(true);
        foreach (var n in new[] { "3", "2", "1" })
        {
            if (countDown != null) countDown.Text = n;
            yield return Wait.Seconds(1);
        }
        if (countDown != null)
        {
            countDown.Text = "";
            countDown.Node.SetActive(false);
        }
    }

    IEnumerator WithAvatar()
    {
        yield return Countdown();
        SetSSAsBackground = false;
        WSClient.instance?.myAvatar?.SetActive(true);
        yield return Wait.Seconds(0.2f);
        PlayShutter();
        yield return TakeScreenshot();
    }

    /// <summary>Without avatars means without anyone's: the own, the walkers' and the other visitors'.</summary>
    IEnumerator WithoutAvatar()
    {
        yield return Countdown();
        SetSSAsBackground = false;
        var hidden = Avatars().Where(n => n.ActiveSelf).ToList();
        foreach (var n in hidden) n.SetActive(false);
        yield return Wait.Seconds(0.2f);
        yield return TakeScreenshot();
        PlayShutter();
        yield return Wait.Seconds(0.2f);
        foreach (var n in hidden) if (n.IsAlive()) n.SetActive(true);
    }

    IEnumerator AsBackground()
    {
        var own = WSClient.instance?.myAvatar;
        own?.SetActive(false);
        SetSSAsBackground = true;
        yield return Wait.Seconds(0.2f);
        yield return TakeScreenshot();
        yield return Wait.Seconds(0.2f);
        if (own.IsAlive()) own!.SetActive(true);
    }

    IEnumerable<Node> Avatars()
    {
        var hub = WSClient.instance;
        if (hub?.myAvatar is { } own && own.IsAlive()) yield return own;
        // Walkers finish loading after the scene build collected them, so collect again here.
        GetAllNpcs();
        foreach (var n in NpcAvatarList) if (n.IsAlive()) yield return n;
        if (hub != null) foreach (var n in hub.avatarList) if (n.IsAlive()) yield return n;
    }

    void PlayShutter()
    {
        if (shutter != null) GetComponent<AudioSource>()?.PlayOneShot(shutter);
    }

    /// <summary>
    /// The view as a readable texture of the screen's size, the cameras drawn one over the other as on the
    /// screen (a camera that clears only depth draws over the one before); null where nothing is drawn.
    /// </summary>
    public static Texture? Capture(params Camera[] cameras)
    {
        var target = new RenderTexture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), depth: true, "Snapshot");
        var previous = cameras.Select(c => c.TargetTexture).ToArray();
        try
        {
            foreach (var camera in cameras) camera.TargetTexture = target;
            foreach (var camera in cameras) camera.Render();
            return target.ReadPixels();
        }
        finally
        {
            for (int i = 0; i < cameras.Length; i++) cameras[i].TargetTexture = previous[i];
            target.Destroy();
        }
    }

    /// <summary>
    /// The cameras of a snapshot: with the command ring open the HUD's UI camera too, which draws it over the
    /// main camera's view (the main camera alone leaves it out); otherwise the main camera.
    /// </summary>
    public static Camera[] SnapshotCameras()
    {
        if (Camera.Main is not { } main) return [];
        if (UserInterfaceController.instance is { openAvatarUI: true } && HandleButtons.Instance?.UiCamera is { } ui && ui.IsAlive())
            return [main, ui];
        return [main];
    }

    /// <summary>One capture through the cameras of <see cref="SnapshotCameras"/>, posted as the visitor's snapshot.</summary>
    public IEnumerator TakeScreenshot()
    {
        var hub = WSClient.instance;
        var url = Configurations.Join(Configurations.baseURL, SnapshotPath + Uri.EscapeDataString(hub?.sceneID ?? ""));
        yield return CaptureAndUpload(url, SetSSAsBackground, SnapshotCameras());
    }

    IEnumerator CaptureAndUpload(string url, bool asBackground, Camera[] cameras)
    {
        Texture? shot = null;
        try
        {
            if (cameras.Length > 0) shot = Capture(cameras);
            if (shot == null) { DebugController.LogWarning("Snapshot: nothing was drawn to capture"); yield break; }
            pngBytes = shot.EncodeToJpg(JpegQuality);
            base64Screenshot = Convert.ToBase64String(pngBytes);
        }
        finally { shot?.Destroy(); }
        RequestSS = new RequestSS { base64String = base64Screenshot, isSetAsBg = asBackground };
        base64Screenshot = "";
        ApiReply? reply = null;
        yield return ApiCall.Post(url, RequestSS, r => reply = r);
        RequestSS = new RequestSS();
        if (reply == null) yield break;
        if (ApiCall.TryDecode<ResponseSS>(reply, "uploadScreenshot", out var answer)) ResponseSS = answer;
        if (reply.httpStatus is >= 200 and < 300) { screenshotCount++; uploadsAnswered++; }
    }

    /// <summary>The periodic capture during a call: at once, then every 5 s; a second start restarts it.</summary>
    public void StartStreamingTexture()
    {
        CancelInvoke(nameof(StreamScreenCapture));
        InvokeRepeating(nameof(StreamScreenCapture), 0f, StreamInterval);
    }

    public void StopStreamingTexture()
    {
        CancelInvoke(nameof(StreamScreenCapture));
        isStreaming = false;
    }

    public void StreamScreenCapture()
    {
        isStreaming = true;
        var id = WSClient.instance?.WebRTCID ?? "";
        StartRoutine(CaptureAndUpload(Configurations.Join(Configurations.baseURL, CapturePath + Uri.EscapeDataString(id)), false,
            Camera.Main is { } main ? [main] : []));
    }
}
