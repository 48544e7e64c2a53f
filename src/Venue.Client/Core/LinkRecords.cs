/*
 * Carries the link token to the server and the visitor's identity, scene and session settings
 * back. LoginTokenController.ProcessReply decodes the same reply as TokenResponse and then as
 * TokenResponseError, because responseDescription is plain text in one and an object in the other.
 * It then goes by responseCode to pick which is used.
 */
namespace Venue.Client.Core;

// Records of the link sign-in ("getLinkData"), named and ordered as the server spells them.

public sealed class TokenRequest
{
    public string tokenID = "";
}

public sealed class TokenResponse
{
    public string messageStatus = "";
    public string responseDescription = "";
    public string timestamp = "";
    public LinkData linkData = new();
    public int responseCode;
}

/// <summary>The same reply read for a refusal, whose reason is an object.</summary>
public sealed class TokenResponseError
{
    public string messageStatus = "";
    public TokenResponseDescription responseDescription = new();
    public string timestamp = "";
    public int responseCode;
}

public sealed class TokenResponseDescription
{
    /// <summary>
    /// Shown on the error screen after a refusal; when empty, the plain text from TokenResponse is
    /// shown instead.
    /// </summary>
    public string message = "";
}

public sealed class LinkData
{
    public int id;
    public string userid = "";
    public string username = "";
    public string avatarid = "";
    public string avatarurl = "";
    public string orgName = "";
    public string designation = "";
    public string sceneid = "";
    public string scenename = "";
    public string sceneimage = "";
    /// <summary>
    /// Preferred over sceneimage as the loading picture when not empty.
    /// </summary>
    public string blurBackground = "";
    public string gender = "";
    public string datetimestamp = "";
    public string sessiontoken = "";
    public string outgoingtoken = "";
    public string scenedescription = "";
    public string futuredatetimestamp = "";
    public string hash = "";
    public string type = "";
    public string webSocket = "";
    /// <summary>
    /// An empty value leaves the case id installed earlier in place.
    /// </summary>
    public string caseID = "";
    public bool encryption;
    public string encryptionKey = "";
    public string encryptionIV = "";
    public string sessionID = "";
    /// <summary>
    /// Handed to the scene manager only when x, y and z are all non-empty.
    /// </summary>
    public Room room = new();
}

public sealed class Room
{
    public string x = "";
    public string y = "";
    public string z = "";
}
