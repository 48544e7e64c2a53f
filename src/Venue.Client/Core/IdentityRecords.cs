/*
 * Plain data for two identity checks: one request and reply for the pass, and for the face check a
 * request with separate reply shapes for success and error. Text fields start empty, so an unset
 * one reads as "" and not null.
 */
namespace Venue.Client.Core;

// Records of the in-scene identity checks ("verifyUAEPass", "verifyFace").

public sealed class PassRequest
{
    public string code = "";
    public string redirect_uri = "";
    public string session_id = "";
    public string user_id = "";
}

public sealed class PassResponse
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    /// <summary>
    /// Text here, while both face replies hold a number.
    /// </summary>
    public string responseCode = "";
}

public sealed class FaceVerifyRequest
{
    public string hash = "";
    public string userType = "";
    public string sceneOrgCode = "";
}

public sealed class FaceVerifyResponseSuccess
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public bool verified;
    public int responseCode;
}

/// <summary>
/// The success shape without the verified flag.
/// </summary>
public sealed class FaceVerifyResponseError
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public int responseCode;
}
