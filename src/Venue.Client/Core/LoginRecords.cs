/*
 * Holds the user id and password sent at login and the nested reply: RootResponse has the user
 * beside loginResponse, whose data holds the token and a message. Nested objects are created up
 * front, so a fresh reply can be read down to loginResponse.data.message.status without null
 * checks.
 */
namespace Venue.Client.Core;

// Records of the password login ("login").

public sealed class LoginRequest
{
    public string userId = "";
    public string password = "";
}

public sealed class RootResponse
{
    public LoginResponse loginResponse = new();
    public User user = new();
}

public sealed class LoginResponse
{
    public string action = "";
    public Data data = new();
}

public sealed class Data
{
    public Message message = new();
    public bool success;
    public string token = "";
    public string firstScreen = "";
    public string sessionId = "";
}

public sealed class Message
{
    public string status = "";
    public int responseCode;
    public string responseDescription = "";
    public string routeTo = "";
    public bool displayToUser;
}

public sealed class User
{
    public string name = "";
    public string email = "";
    public string avatarURL = "";
    public string designation = "";
    public string orgName = "";
}
