/*
 * Sends the hashed proof in otpToken, not the digits themselves, and brings back a verdict whose
 * reason sits inside an object, as responseDescription.message.
 */
namespace Venue.Client.Core;

// Records of the one-time password check ("verifyOTP").

public sealed class OtpRequest
{
    public string otpToken = "";
    public string sessionID = "";
    public string userID = "";
}

public sealed class OtpResponse
{
    public string messageStatus = "";
    public ResponseDescription responseDescription = new();
    public string timestamp = "";
    public string responseCode = "";
}

public sealed class ResponseDescription
{
    public string message = "";
}
