using System.Collections;
using Venue.Client.Core;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;
using Venue.Engine.Video;

namespace Venue.Client.Session;

public sealed class FaceCaptureRequest
{
    public string base64String = "";
}

public sealed class FaceCapturePicture
{
    public string path = "";
    public string hash = "";
}

public sealed class FaceCaptureResponse
{
    public string? messageStatus;
    public string? responseDescription;
    public int responseCode;
    public FaceCapturePicture data = new();
}

/// <summary>
/// The desktop's stand-in for the host page's identity checks. The national identity sign-in is a panel
/// that takes the code the identity service gave the visitor and hands it to the hub as the host's access
/// code; the face capture takes one picture from the camera (the stand-in clip where there is none),
/// posts it to the local server, which keeps it and answers its address and picture hash, and reports
/// both to the hub as the host would.
/// </summary>
public sealed class DesktopIdentityHost : Component
{
    public const string CaptureOperation = "faceCapture";
    public const float CaptureTimeout = 10f;

    public Node? panel;
    public InputField? codeField;
    public Button? verifyButton, cancelButton;

    PictureCapture? _camera;
    volatile byte[]? _picture;
    float _capturingFor = -1;

    protected override void Start()
    {
        verifyButton?.OnClick.AddListener(() => SubmitCode(codeField?.Text ?? ""));
        cancelButton?.OnClick.AddListener(Cancel);
        codeField?.OnSubmit.AddListener(SubmitCode);
    }

    /// <summary>The identity sign-in page: the code panel opens empty.</summary>
    public void OpenIdentityCheck()
    {
        if (panel == null) return;
        codeField?.SetTextWithoutNotify("");
        panel.SetActive(true);
        panel.SetAsLastSibling();
        codeField?.ActivateInputField();
    }

    /// <summary>The visitor's code goes to the hub as the access code (also callable by the host console).</summary>
    public void SubmitCode(string code)
    {
        panel?.SetActive(false);
        codeField?.SetTextWithoutNotify("");
        WSClient.instance?.UAEPassProcessingStatus((code ?? "").Trim());
    }

    /// <summary>The visitor gave up: the host reports no code.</summary>
    public void Cancel() => SubmitCode("");

    /// <summary>Takes one picture for the face check; a capture under way is not started twice.</summary>
    public void CaptureFace()
    {
        if (_capturingFor >= 0) return;
        var clip = Runtime.FindObjectOfType<VideoCallUIBtnEvents>(includeInactive: true)?.cameraStandIn ?? VideoCallUIBtnEvents.CameraStandInClip;
        _picture = null;
        _camera = PictureCapture.Camera(Path.Combine(AppPaths.StreamingAssetsPath, clip), out var error);
        if (_camera == null)
        {
            DebugController.LogWarning("Face capture: " + error);
            return;
        }
        _camera.Picture += picture => _picture ??= picture;
        _capturingFor = 0;
    }

    protected override void Update()
    {
        if (_capturingFor < 0) return;
        _capturingFor += Venue.Engine.Loop.Time.DeltaTime;
        if (_picture is { } picture)
        {
            StopCamera();
            StartRoutine(Post(picture));
        }
        else if (_capturingFor > CaptureTimeout)
        {
            StopCamera();
            DebugController.LogWarning("Face capture: no picture from the camera within " + CaptureTimeout + " s");
            Runtime.FindObjectOfType<BiometricController>()?.SetBiometricFaceRecognition();
        }
    }

    void StopCamera()
    {
        _camera?.Dispose();
        _camera = null;
        _capturingFor = -1;
    }

    protected override void OnDestroy() => StopCamera();

    IEnumerator Post(byte[] picture)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(CaptureOperation), new FaceCaptureRequest { base64String = Convert.ToBase64String(picture) }, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<FaceCaptureResponse>(reply, CaptureOperation, out var answer) || answer.responseCode != ResponseEnvelope.Done)
        {
            DebugController.LogWarning("Face capture was not taken by the server");
            Runtime.FindObjectOfType<BiometricController>()?.SetBiometricFaceRecognition();
            yield break;
        }
        WSClient.instance?.faceVerificationCompleted(answer.data.path + "|" + answer.data.hash);
    }
}
