using Venue.Client.Core;
using Venue.Engine.Scene;

namespace Venue.Client.Session;

// What the host calls by name on "Ground" (delivered by the engine's host calls), and the sign-in
// and identity steps the client runs itself.
public sealed partial class WSClient
{
    /// <summary>The client runs with touch controls (set by the host).</summary>
    public static bool showJoystick;

    /// <summary>The on-screen joystick node, shown on touch builds once the scene is built.</summary>
    public Node? joyStick;

    /// <summary>Installs the identity; the session id is the sign-in's, or a new one.</summary>
    public void setGlobalParams(string _sceneID, string avatarPath, string userID, string displayName, string refID, string mode, string orgName, string jobTitle)
    {
        sceneID = _sceneID ?? "";
        myAvatarPath = avatarPath ?? "";
        UserID = userID ?? "";
        myAvatarName = displayName ?? "";
        RefID = refID ?? "";
        editMode = mode ?? "";
        OrgName = orgName ?? "";
        designation = jobTitle ?? "";
        sessionID = LoginTokenController.sessionID.Length > 0 ? LoginTokenController.sessionID : Guid.NewGuid().ToString("D");
        // The identity checks and the profile read the signed-in identity from one place, whichever road set it.
        SessionIdentity.Set(sceneID, myAvatarPath, UserID, myAvatarName, editMode, OrgName, designation, sessionID);
    }

    /// <summary>Puts the sign-in screen into its loading state and loads the identity's scene.</summary>
    public void LoginFromAPI()
    {
        DebugController.Log("Inside received the scene ID" + sceneID + " the avatar URL" + myAvatarPath);
        var login = HandleLogin.Instance ?? throw new InvalidOperationException("LoginFromAPI: no sign-in screen");
        login.SimulateClick();
        LoadScene();
    }

    void LoadScene()
    {
        var scenes = Runtime.Find("Ground")?.GetComponent<Scenes.SceneManagement>() ?? Scenes.SceneManagement.instance
            ?? throw new InvalidOperationException("no scene management on Ground");
        sceneLoadedCompletely = false;
        scenes.loadSceneEx(sceneID);
        sceneLoadedCompletely = true;
    }

    /// <summary>Host call: the link sign-in with this token.</summary>
    public void LoadSpecificScene2(string token)
    {
        LoginTokenController.loginToken = token ?? "";
        var controller = Runtime.FindObjectOfType<LoginTokenController>(includeInactive: true)
            ?? throw new InvalidOperationException("LoadSpecificScene2: no sign-in controller");
        controller.RequestLoginDetails();
    }

    /// <summary>Host call: installs the session token and loads the identity's scene.</summary>
    public void SendSessionToken(string token)
    {
        LoginTokenController.SetSessionToken(token);
        LoginFromAPI();
    }

    /// <summary>Host call: "token|websocket URL" for a guest; the connection opens on that URL.</summary>
    public void SendSessionTokenForGuest(string text)
    {
        EnableLoadingAvatar = true;
        guestLoadingNow = true;
        var parts = (text ?? "").Split('|');
        LoginTokenController.SetSessionToken(parts[0]);
        if (parts.Length < 2) return;
        _sceneChosenByHost = sceneID.Length > 0;
        StartProcessingSockets(parts[1]);
    }

    /// <summary>The own avatar loads as a guest's.</summary>
    public bool EnableLoadingAvatar, guestLoadingNow;

    /// <summary>Host call: "scene|avatar URL|user|name[|reference[|mode]]" installs an identity, loads the own avatar and the scene.</summary>
    public void LoadSpecificScene(string text)
    {
        var parts = (text ?? "").Split('|');
        if (parts.Length < 4)
        {
            DebugController.Log("All arguments are not available");
            return;
        }
        sceneID = parts[0];
        myAvatarPath = parts[1];
        UserID = parts[2];
        myAvatarName = parts[3];
        if (parts.Length >= 5) RefID = parts[4];
        if (parts.Length >= 6) editMode = parts[5];
        DebugController.Log("The parameter RefID = " + RefID);
        DebugController.Log("The parameter EditMode = " + editMode);
        setGlobalParams(sceneID, myAvatarPath, UserID, myAvatarName, RefID, editMode, OrgName, designation);
        DebugController.Log("Inside received the scene ID" + sceneID + " the avatar URL" + myAvatarPath);
        var login = HandleLogin.Instance ?? throw new InvalidOperationException("LoadSpecificScene: no sign-in screen");
        login.SimulateClick();
        loadMainAvatarNow(myAvatarName, myAvatarPath, OrgName, designation);
        LoadScene();
    }

    /// <summary>Host call: "name|avatar URL" replaces both; anything shorter changes nothing.</summary>
    public void SendAvatarDetails(string text)
    {
        var parts = (text ?? "").Split('|');
        if (parts.Length < 2) return;
        myAvatarName = parts[0];
        myAvatarPath = parts[1];
    }

    public void SetBaseURL(string url)
    {
        DebugController.Log("Start Setting Base URl");
        var configurations = Configurations.Instance ?? throw new InvalidOperationException("SetBaseURL: no configuration");
        configurations.SetDynamicBaseURl(url);
    }

    /// <summary>Host call: records the URL; the open connection stays as it is.</summary>
    public void SetWSURL(string url)
    {
        DebugController.Log("Start Setting Base URl");
        wsUrl = url ?? "";
    }

    public void ShowJoyStick() => showJoystick = true;

    public void Ws_OnError(string error) => DebugController.Log("Ws_OnError " + error);

    /// <summary>The scene build asks for the own avatar.</summary>
    public void StartLoadingMainAvatar() => loadMainAvatarNow(myAvatarName, myAvatarPath, OrgName, designation);

    /// <summary>Loads the own avatar (the avatars' own file gives the body).</summary>
    partial void loadMainAvatarNow(string name, string avatarUrl, string orgName, string jobTitle);

    /// <summary>The scene build: shows the joystick on touch builds.</summary>
    public void ShowJoystickNow()
    {
        if (showJoystick) joyStick?.SetActive(true);
    }

    public void EnterFullScreen(bool on)
    {
        var ground = Runtime.Find("Ground");
        if (ground == null) { DebugController.Log("Preview: Ground not found"); return; }
        if (ground.GetComponent<Preview.PreviewScene>() == null) { DebugController.Log("Preview: Preview not found"); return; }
        DebugController.Log(on ? "Preview: Going Fullscreen Now" : "Preview: Disable Fullscreen Now");
    }
}
