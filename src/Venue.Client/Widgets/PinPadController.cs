using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Client.Session;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

public sealed class PinPadOTPRequest
{
    public string sceneID = "";
    public string sessionID = "";
    public string platform = "webgl";
    public string objectID = "";
}

public sealed class PinPadOtpResponse
{
    public string? messageStatus;
    public string? otp;
    public int otpExpiry;
    public string? timestamp;
    public int responseCode;
}

/// <summary>
/// The scene's pin-pad factory: turns each "pinpad" object into a keypad model with its controls, and
/// asks the server for one-time codes. The last reply is shared by every pad of the scene.
/// </summary>
public sealed class PinPadController : Component
{
    public const string Operation = "generateOTP";

    public string pinpad_url = "";
    public string PinPadInputBox = Templates.PinPadBoxes.InputBox;
    public string VerificatioBox = Templates.PinPadBoxes.VerifyBox;
    public Material VerifyMat = new(Shader.Unlit, "VerifyMat");
    public ModelLoader? modelLoader;
    public PinPadOTPRequest? OTP_Request;
    public PinPadOtpResponse? OTP_Response;

    protected override void Awake() => Templates.PinPadBoxes.Register(Runtime);

    public void CreatePinPadGlb(string url, Node pinpadobject, sceneObject c_sceneobject)
    {
        pinpad_url = url;
        if (pinpadobject.GetComponent<PinPadControls>() == null)
        {
            var controls = pinpadobject.AddComponent<PinPadControls>();
            controls.PinPadObject = c_sceneobject;
            controls.P_InputBox = PinPadInputBox;
        }
        StartRoutine(LoadModel(url, pinpadobject, c_sceneobject));
    }

    IEnumerator LoadModel(string url, Node pad, sceneObject o)
    {
        var record = new sceneObject
        {
            name = o.name, type = o.type, _id = o._id, position = o.position, rotate = o.rotate, size = o.size,
            glbURL = url, isActive = true, isVisible = true,
        };
        var step = new DownloadWidgetGlb(pad, record, url, Vector3.Zero, Vector3.One, o.name ?? "");
        yield return step.Run();
        modelLoader = step.Loader;
    }

    /// <summary>Asks for a new one-time code for <paramref name="PinPadObject"/>; the reply replaces the last one for all pads.</summary>
    public void GenerateOTP(PinPadControls pinpadtypeobject, sceneObject PinPadObject)
    {
        var hub = WSClient.instance;
        OTP_Request = new PinPadOTPRequest { sceneID = hub?.sceneID ?? "", sessionID = hub?.sessionID ?? "", objectID = PinPadObject._id ?? "" };
        StartRoutine(RequestCode(pinpadtypeobject, OTP_Request));
    }

    IEnumerator RequestCode(PinPadControls pad, PinPadOTPRequest request)
    {
        ApiReply? reply = null;
        yield return ApiCall.Post(ApiCall.Platform(Operation), request, r => reply = r);
        // A transport error shows nothing; the next click asks again.
        if (reply == null) yield break;
        OTP_Response = ApiCall.TryDecode<PinPadOtpResponse>(reply, Operation, out var response) ? response : new PinPadOtpResponse();
        if (pad.IsAlive() && pad.PinPadBox == null) pad.CreateBox();
    }
}
