namespace Venue.Client.Session;

// The record names are the wire's own, lower case included.
#pragma warning disable CS8981

/// <summary>
/// One session message. Fields are written in this order, every one of them, texts as "" when
/// unset, the three sub-records always as objects and both lists as arrays; reading keeps the
/// defaults of missing fields. The meaning of several fields depends on <see cref="type"/>.
/// </summary>
public sealed class CommRequest
{
    public string type = "";
    public int retryCount;
    public string from = "";
    public string userID = "";
    public string userType = "";
    public string to = "";
    public string username = "";
    public string designation = "";
    public string orgName = "";
    public string userpic = "";
    public string subtype = "";
    public string documenttype = "";
    public string formType = "";
    public string videoURL = "";
    public string avatarURL = "";
    public string booth = "";
    public string room = "";
    public position position = new();
    public List<FormFieldsData> formFields = new();
    public string formMode = "";
    public string currentTab = "";
    public List<DialogueData> dialogueData = new();
    public invite invite = new();
    public PDF PDF = new();
    public string chatMessage = "";
    public string sessionID = "";
    public string timestamp = "";
    public string sceneID = "";
    public string targetSceneID = "";
    public string WebRTCID = "";
    public string RefID = "";
    public int happinessScore;
    public string source = "";
    public string miscID = "";
    public string count = "";
    public string ObjectID = "";
    public string ExtraData = "";

    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsAgent => userType == "Agent";
}

/// <summary>An avatar's pose and input state; the numbers travel as invariant-culture texts.</summary>
public sealed class position
{
    public string x = "0";
    public string y = "0";
    public string z = "0";
    public string sync_X = "0";
    public string sync_Y = "0";
    public string sync_Z = "0";
    public string x_rot = "0";
    public string y_rot = "0";
    public string z_rot = "0";
    public string w_rot = "0";
    public bool jump;
    public bool sprint;
    public string isMovementPressed = "";
    public bool isSitting;
    public float height;
}

public sealed class invite
{
    public string name = "";
    public string message = "";
    public string sceneName = "";
}

public sealed class PDF
{
    public string image = "";
    public int index;
}

public sealed class FormFieldsData
{
    public string name = "";
    public string value = "";
    public string type = "";
    public string to = "";
}

public sealed class DialogueData
{
    public string step = "";
    public string option = "";
}
