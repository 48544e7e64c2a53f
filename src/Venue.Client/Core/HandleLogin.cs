using System.Numerics;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Storage;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>
/// The sign-in screen, kept across scene loads: the password form, and the loading and error
/// screens that the sign-in roads, teleporters and invitations use.
/// </summary>
public sealed partial class HandleLogin : Component
{
    public const string SpinnerTemplate = "Prefabs/Circlehalfrotating1";
    public const string SpinnerNodeName = "Circlehalfrotating1";

    public static HandleLogin? Instance;

    // Windows and screens of the sign-in canvas.
    public Node? handleLoginTween;
    public Node? popUpWindow;
    public Node? sceneLoading;
    /// <summary>The loading screen's picture.</summary>
    public RawImage? sceneLoadingPicture;
    public Label? loadingText;
    public Node? errorPanel;
    public Label? errorText;
    public Button? closeButton;
    /// <summary>The close button's configured action, which stays when code listeners are removed.</summary>
    public Action? closeButtonAction;
    public Node? editorModeText;
    /// <summary>The backdrop behind the sign-in windows, shown only while one of them is.</summary>
    public Node? background;
    /// <summary>Other windows of the sign-in canvas that keep the backdrop up (the sign-up window).</summary>
    public List<Node> backdropWindows = new();

    // The password form.
    public InputField? inpUserName;
    public InputField? inpPassword;
    public InputField? Password_inputField;
    public Button? btn;
    public Button? signupButton;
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
        inpUserName?.OnEndEdit.AddListener(SubmitName);
        inpPassword?.OnEndEdit.AddListener(SubmitPassword);
        // An error line goes once the visitor acts on it.
        inpUserName?.OnValueChanged.AddListener(_ => Details?.HideError());
        inpPassword?.OnValueChanged.AddListener(_ => Details?.HideError());
        btn?.OnClick.AddListener(TaskOnClick);
        name = StoredSettings.Default.GetString(AvatarDetails.UsernameKey, "");
        inpUserName?.SetTextWithoutNotify(name);
        inpPassword?.SetTextWithoutNotify("");
        password = "";
        if ((ground ?? Runtime.Find("Ground"))?.GetComponent<MeshRenderer>() is { } groundRenderer) groundRenderer.Enabled = false;
        SetCommandBarCanvas(false);
    }

    protected override void LateUpdate()
    {
        if (background == null) return;
        bool any = (popUpWindow?.ActiveSelf ?? false) || (sceneLoading?.ActiveSelf ?? false);
        foreach (var w in backdropWindows) any |= w.IsAlive() && w.ActiveSelf;
        if (background.ActiveSelf != any) background.SetActive(any);
    }

    public void SubmitName(string value) => name = value ?? "";
    public void SubmitPassword(string value) => password = value ?? "";

    public void ShowPassword()
    {
        if (Password_inputField != null) Password_inputField.ContentType = ContentType.Standard;
    }

    public void HidePassword()
    {
        if (Password_inputField != null) Password_inputField.ContentType = ContentType.Password;
    }

    /// <summary>A sign-in was refused (a field empty or malformed, the server's no, no answer): waiting states end.</summary>
    public event Action? Refused;

    internal void RaiseRefused() => Refused?.Invoke();

    /// <summary>The login button.</summary>
    public void TaskOnClick()
    {
        // What the fields hold now, also when the button is pressed before a field has ended editing.
        if (inpUserName != null) SubmitName(inpUserName.Text);
        if (inpPassword != null) SubmitPassword(inpPassword.Text);
        var details = Details;
        details?.HideError();
        if (name.Length == 0 || password.Length == 0)
        {
            SetFieldsInteractable(true);
            DebugController.Log("Either user name or password is empty");
            Refuse(details, AvatarDetails.EmptyFieldsText);
            return;
        }
        if (!IsValidEmail(name))
        {
            Refuse(details, AvatarDetails.InvalidEmailText);
            return;
        }
        SetFieldsInteractable(false);
        details?.Login(name, password, this);
        password = "";
        Player.HandleButtons.Instance?.SetEditModeStateDisabled();
    }

    AvatarDetails? Details => ground?.GetComponent<AvatarDetails>();

    // The form's error line says why (and reports the refusal); without one the refusal is reported here.
    void Refuse(AvatarDetails? details, string message)
    {
        if (details != null) details.ShowError(message);
        else RaiseRefused();
    }

    void SetFieldsInteractable(bool on)
    {
        if (inpUserName != null) inpUserName.Interactable = on;
        if (inpPassword != null) inpPassword.Interactable = on;
    }

    /// <summary>Makes the form usable again after a refusal.</summary>
    public void EnableLoginForm()
    {
        if (btn != null)
        {
            btn.Interactable = true;
            btn.Node.SetActive(true);
        }
        SetFieldsInteractable(true);
    }

    public void loginSuccess()
    {
        if (btn != null)
        {
            btn.Interactable = false;
            btn.Node.SetActive(false);
        }
        signupButton?.Node.SetActive(false);
        loader?.SetActive(true);
        loginMembers?.SetActive(false);
        inpPassword?.SetTextWithoutNotify("");
    }

    /// <summary>Installs the identity of a password login and loads the scene.</summary>
    public void loadAvatarNow(string name, string email, string avatarURL, string OrgName, string designation, string error, string _sceneID)
    {
        if (!string.IsNullOrEmpty(error)) return;
        var scene = Configurations.SceneAfterSignIn(_sceneID);
        // The server's session id when the login gave one: the identity checks prove against it.
        var session = LoginTokenController.sessionID.Length > 0 ? LoginTokenController.sessionID : Guid.NewGuid().ToString("D");
        SessionIdentity.Set(scene, avatarURL, email, name, "", OrgName, designation, session);
        DebugController.Log("Signed in as " + email + ", scene " + scene);
        var hub = ground?.GetComponent<Session.WSClient>() ?? Session.WSClient.instance;
        if (hub != null)
        {
            // The password road names no socket: the preset opens again, bound by the new session token.
            hub.StartProcessingSockets("");
            hub.UserID = email;
            hub.sessionID = session;
            hub.sceneID = scene;
            hub.OrgName = OrgName;
            hub.designation = designation;
            hub.myAvatarName = name;
            hub.myAvatarPath = avatarURL;
            hub.sceneLoadedCompletely = false;
        }
        var scenes = ground?.GetComponent<Scenes.SceneManagement>() ?? Scenes.SceneManagement.instance;
        scenes?.loadSceneEx(scene);
        if (hub != null) hub.sceneLoadedCompletely = true;
    }

    public void BackToStartScreen()
    {
        inpUserName?.SetTextWithoutNotify("");
        inpPassword?.SetTextWithoutNotify("");
        name = "";
        password = "";
        SetFieldsInteractable(true);
        if (modalLoader.IsAlive()) Runtime.Destroy(modalLoader!);
        modalLoader = null;
        Details?.HideError();
        errorPanel?.SetActive(false);
        sceneLoading?.SetActive(false);
        handleLoginTween?.SetActive(true);
        popUpWindow?.SetActive(true);
        loginMembers?.SetActive(true);
        loader?.SetActive(false);
        SetCommandBarCanvas(false);
        EnableLoginForm();
        signupButton?.Node.SetActive(true);
    }

    /// <summary>The loading state for the link reply's scene (the session hub's scene load calls this first).</summary>
    public void SimulateClick()
    {
        handleLoginTween?.SetActive(false);
        popUpWindow?.SetActive(false);
        // The host's session-token road has no link reply: the loading screen then names no scene.
        var link = LoginTokenController.lastLinkReply?.linkData;
        BackToStartScreenFromTeleporter(link?.scenename ?? "", link?.scenedescription ?? "", "Teleporter");
        var editing = SessionIdentity.editMode == "Edit";
        editorModeText?.SetActive(editing);
        if (editing) Player.HandleButtons.Instance?.SetEditModeStateEnabled();
        else Player.HandleButtons.Instance?.SetEditModeStateDisabled();
    }

    public void BackToStartScreenFromTeleporter(string text, string description, string teleportFrom)
    {
        if (teleportFrom == "Teleporter")
        {
            sceneLoading?.SetActive(true);
            popUpWindow?.SetActive(true);
            handleLoginTween?.SetActive(false);
            errorPanel?.SetActive(false);
        }
        else if (teleportFrom == "LoginAPI")
        {
            sceneLoading?.SetActive(false);
            popUpWindow?.SetActive(false);
            handleLoginTween?.SetActive(false);
        }
        NameLoadingScene(text, description);
        // One spinner on the loading screen, however often it is shown.
        if (sceneLoading != null && sceneLoading.Find(SpinnerNodeName) == null && Runtime.Templates.Has(SpinnerTemplate))
        {
            var spinner = Runtime.Templates.Instantiate(SpinnerTemplate, Node.Position, Node.Rotation, sceneLoading);
            if (spinner != null) spinner.LocalScale = new Vector3(0.8f, 0.8f, 0f);
        }
        SetCommandBarCanvas(false);
    }

    /// <summary>
    /// The loading screen's words: the scene being entered and its description. The scene's own definition
    /// names it again once fetched (a chosen scene or a private room is not the one the link named).
    /// </summary>
    public void NameLoadingScene(string text, string description)
    {
        if (loadingText != null) loadingText.Text = "<size=80%>Loading.. <size=100%><b>\n" + text + "\n</b><size=60%>" + description;
    }

    /// <summary>The error screen with the server's reason.</summary>
    public void SetErrorScreen(string error)
    {
        popUpWindow?.SetActive(false);
        handleLoginTween?.SetActive(false);
        sceneLoading?.SetActive(true);
        if (loadingText != null) loadingText.Text = "";
        errorPanel?.SetActive(true);
        if (closeButton != null)
        {
            closeButton.OnClick.RemoveAllListeners();
            if (closeButtonAction != null) closeButton.OnClick.AddListener(closeButtonAction);
        }
        if (errorText != null) errorText.Text = error ?? "";
    }

    /// <summary>Puts a downloaded picture on the loading screen.</summary>
    public void SetLoadingPicture(Texture texture)
    {
        if (sceneLoadingPicture == null) return;
        sceneLoadingPicture.Texture = texture;
        sceneLoadingPicture.Color = Color.White;
    }

    void SetCommandBarCanvas(bool on)
    {
        var bar = Runtime.Find("CommandBar")?.GetComponent<Canvas>();
        if (bar != null) bar.Enabled = on;
    }
}
