using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Core;

/// <summary>
/// The sign-in screen, kept across scene loads: the password form, and the loading and error
/// screens that the sign-in roads, teleporters and invitations use.
/// </summary>
public sealed partial class HandleLogin : Component
{
    public static HandleLogin? Instance;

    // Windows and screens of the sign-in canvas.
    public Node? handleLoginTween;
    public Node? popUpWindow;
    public Node? sceneLoading;
    public string loadingText = "";
    public Node? errorPanel;
    public string errorText = "";
    public Node? editorModeText;

    // The password form.
    public string inputUserName = "";
    public string inputPassword = "";
    public bool formEnabled = true;
    public Node? btn;
    public Node? signupButton;
    public string name = "";
    public string password = "";
    public Node? ground;
    public Node? loader;
    public Node? loginMembers;
    public Node? modalLoader;
    public Node? p;
    public bool debugBuild;

    protected override void Awake()
    {
        if (!ClaimSingleton(ref Instance)) return;
        Node.KeepAcrossScenes = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (!debugBuild) p?.SetActive(false);
        name = StoredSettings.Default.GetString(AvatarDetails.UsernameKey, "");
        inputUserName = name;
        inputPassword = "";
        password = "";
    }

    public void SubmitName(string value) => name = value ?? "";
    public void SubmitPassword(string value) => password = value ?? "";

    /// <summary>The login button.</summary>
    public void TaskOnClick()
    {
        var details = ground?.GetComponent<AvatarDetails>();
        if (inputUserName.Length == 0 || inputPassword.Length == 0)
        {
            formEnabled = true;
            details?.ShowError();
            DebugController.Log("Either user name or password is empty");
            return;
        }
        if (!IsValidEmail(name))
        {
            details?.ShowError();
            return;
        }
        formEnabled = false;
        details?.Login(name, password, this);
    }

    /// <summary>Makes the form usable again after a refusal.</summary>
    public void EnableLoginForm()
    {
        formEnabled = true;
        btn?.SetActive(true);
    }

    public void loginSuccess()
    {
        btn?.SetActive(false);
        signupButton?.SetActive(false);
        loader?.SetActive(true);
        loginMembers?.SetActive(false);
        // The password is not kept once it has been used.
        password = "";
        inputPassword = "";
    }

    /// <summary>Installs the identity of a password login and loads the scene.</summary>
    public void loadAvatarNow(string name, string email, string avatarURL, string OrgName, string designation, string error, string _sceneID)
    {
        if (!string.IsNullOrEmpty(error)) return;
        var scene = string.IsNullOrEmpty(_sceneID) ? Configurations.sceneID : _sceneID;
        // The server's session id when the login gave one: the identity checks prove against it.
        var session = LoginTokenController.sessionID.Length > 0 ? LoginTokenController.sessionID : Guid.NewGuid().ToString("D");
        SessionIdentity.Set(scene, avatarURL, email, name, "", OrgName, designation, session);
        DebugController.Log("Signed in as " + email + ", scene " + scene);
    }

    public void BackToStartScreen()
    {
        inputUserName = "";
        inputPassword = "";
        name = "";
        password = "";
        formEnabled = true;
        if (modalLoader.IsAlive()) Runtime.Destroy(modalLoader!);
        modalLoader = null;
        handleLoginTween?.SetActive(true);
        popUpWindow?.SetActive(true);
        btn?.SetActive(true);
        signupButton?.SetActive(true);
    }

    /// <summary>The loading state for the link reply's scene (the session hub's scene load calls this first).</summary>
    public void SimulateClick()
    {
        handleLoginTween?.SetActive(false);
        popUpWindow?.SetActive(false);
        var link = LoginTokenController.lastLinkReply?.linkData;
        BackToStartScreenFromTeleporter(link?.scenename ?? "", link?.scenedescription ?? "", "Teleporter");
        editorModeText?.SetActive(link?.type == "Edit");
    }

    public void BackToStartScreenFromTeleporter(string text, string description, string teleportFrom)
    {
        if (teleportFrom == "Teleporter")
        {
            sceneLoading?.SetActive(true);
            popUpWindow?.SetActive(true);
            handleLoginTween?.SetActive(false);
        }
        else if (teleportFrom == "LoginAPI")
        {
            sceneLoading?.SetActive(false);
            popUpWindow?.SetActive(false);
            handleLoginTween?.SetActive(false);
        }
        loadingText = "<size=80%>Loading.. <size=100%><b>\n" + text + "\n</b><size=60%>" + description;
    }

    /// <summary>The error screen with the server's reason.</summary>
    public void SetErrorScreen(string error)
    {
        popUpWindow?.SetActive(false);
        handleLoginTween?.SetActive(false);
        sceneLoading?.SetActive(true);
        loadingText = "";
        errorPanel?.SetActive(true);
        errorText = error ?? "";
    }
}
