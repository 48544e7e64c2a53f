/*
 * Builds the whole sign-in screen in code as one node tree and hands the finished parts to a
 * HandleLogin component. Build keeps the root inactive while it creates the background, the
 * sign-in window, the loading screen and the editor note, and fills HandleLogin's fields as it
 * goes. SignUpWizard.Build then adds the registration window to the same root and hooks it to the
 * sign-up button, so it has to run after the form exists. Only then is the root activated and the
 * HandleLogin returned to the caller.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>
/// The sign-in canvas: the password form in a pop-up window over the background, the loading
/// screen with its picture and text, the error screen, and the editor-mode note.
/// </summary>
public static class SignInCanvas
{
    /// <summary>
    /// Shared with SpawnTestPanel, so offsets and sizes on both canvases are in the same 1920 by
    /// 1080 units.
    /// </summary>
    public static readonly Vector2 Reference = new(1920, 1080);
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The ground node supplies the runtime for the template registry and, if it carries one, the
    /// AvatarDetails that receives the error message. An empty notice leaves the notice text
    /// hidden; null would throw at the length check.
    /// </summary>
    public static HandleLogin Build(Node ground, string notice = "")
    {
        Spinner.Register(ground.Runtime);
        var root = new Node("SignInCanvas");
        // Held inactive until the last step, so the tree is not switched on while HandleLogin
        // still has unset fields.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Reference;
        root.AddComponent<RectTransform>();
        var login = root.AddComponent<HandleLogin>();
        login.ground = ground;

        var background = Ui.Fill(root, "Background");
        var screen = background.AddComponent<RawImage>();
        screen.Color = new Color(0.11f, 0.2f, 0.33f, 1f);
        screen.RaycastTarget = false;
        background.AddComponent<Venue.Engine.Video.VideoPlayer>();
        background.AddComponent<LoadLoginScreenVideo>();
        Ui.Text(background, "Title", "<b>Venue</b>", 72, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1200, 120), Ui.Paper);
        login.background = background;

        // The pop-up window holds the login window.
        var popUp = Ui.Rect(root, "PopUpWindow", Centre, new Vector2(0, -30), new Vector2(760, 720));
        Ui.Panel(popUp, Ui.Paper);
        login.popUpWindow = popUp;
        var window = Ui.Fill(popUp, "LoginWindow");
        // This is the inner window, not the pop-up around it: the heading, the form and the loader
        // sit under it, while the paper panel belongs to the pop-up.
        login.handleLoginTween = window;
        Ui.Text(window, "Heading", "<b>Sign in</b>", 44, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(640, 70));

        var members = Ui.Fill(window, "LoginMembers");
        login.loginMembers = members;
        Ui.Text(members, "UserNameLabel", "E-mail address", 26, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(600, 36), Ui.Ink, HorizontalAlignment.Left);
        login.inpUserName = Ui.Input(members, "UserName", "name@example.com", ContentType.EmailAddress, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(600, 64));
        Ui.Text(members, "PasswordLabel", "Password", 26, new Vector2(0.5f, 1f), new Vector2(0, -270), new Vector2(600, 36), Ui.Ink, HorizontalAlignment.Left);
        // The field and the Show button share the width of the e-mail field. Centred on their
        // positions, the field spans -300 to 200 and the button 210 to 300, which gives 600 in
        // total with a gap of 10. Change one and the other must follow.
        login.inpPassword = Ui.Input(members, "Password", "Password", ContentType.Password, new Vector2(0.5f, 1f), new Vector2(-50, -320), new Vector2(500, 64));
        // Both names refer to the same input field, so text or settings changed through one are
        // seen through the other.
        login.Password_inputField = login.inpPassword;
        var show = Ui.Button(members, "ShowPassword", "Show", new Vector2(0.5f, 1f), new Vector2(255, -320), new Vector2(90, 64), new Color(0.45f, 0.5f, 0.58f, 1f));
        // Captured by the click handler, so it lives as long as the button. It starts false to
        // match the password content type and the "Show" caption; the first click makes it true,
        // calls ShowPassword and changes the caption to "Hide".
        bool shown = false;
        show.OnClick.AddListener(() =>
        {
            shown = !shown;
            if (shown) login.ShowPassword(); else login.HidePassword();
            show.Node.Find("Text")!.GetComponent<Label>()!.Text = shown ? "Hide" : "Show";
        });

        var error = Ui.Text(members, "ErrorMessage", "The e-mail address or the password is not right.", 24,
            new Vector2(0.5f, 1f), new Vector2(0, -395), new Vector2(600, 40), Ui.Danger);
        error.Node.SetActive(false);
        var details = ground.GetComponent<AvatarDetails>();
        // The message is handed to AvatarDetails rather than to HandleLogin. Without that
        // component on the ground node the text is still created but stays hidden as far as this
        // method is concerned.
        if (details != null) details.errorMessage = error.Node;

        login.btn = Ui.Button(members, "LoginButton", "Log in", new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(600, 72));
        login.signupButton = Ui.Button(members, "SignUpButton", "Create an account", new Vector2(0.5f, 1f), new Vector2(0, -560), new Vector2(600, 60),
            new Color(0.3f, 0.52f, 0.36f, 1f));

        // Below the form, which stays as it is.
        var noticeText = Ui.Text(background, "ServerNotice", notice, 26, new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(1500, 110), Ui.Paper);
        // The notice hangs under the background, so hiding the pop-up window does not hide it.
        noticeText.Node.SetActive(notice.Length > 0);

        // A sibling of the form members and not their child, so the members can be switched off
        // while this text shows in their place.
        var loader = Ui.Text(window, "Loader", "Signing in…", 32, Centre, new Vector2(0, -40), new Vector2(600, 60));
        loader.Node.SetActive(false);
        login.loader = loader.Node;

        var p = Ui.Text(root, "DebugBuild", "debug build", 20, new Vector2(1f, 0f), new Vector2(-120, 30), new Vector2(220, 30), Ui.Paper);
        login.p = p.Node;

        // The loading screen, with the error screen inside it.
        var loading = Ui.Fill(root, "SceneLoading");
        Ui.Panel(loading, new Color(0.08f, 0.12f, 0.2f, 1f));
        var picture = Ui.Fill(loading, "Picture").AddComponent<RawImage>();
        picture.Node.AddComponent<Player.Blur>();
        picture.Color = new Color(0.08f, 0.12f, 0.2f, 1f);
        picture.RaycastTarget = false;
        login.sceneLoadingPicture = picture;
        // Created between the picture and the loading text to darken the one without covering the
        // other. It takes no clicks.
        Ui.Panel(Ui.Fill(loading, "Shade"), new Color(0f, 0f, 0f, 0.45f)).RaycastTarget = false;
        login.loadingText = Ui.Text(loading, "LoadingText", "", 56, Centre, new Vector2(0, 60), new Vector2(1400, 360), Ui.Paper);
        login.sceneLoading = loading;

        // As a child of the loading screen, this panel is visible only while the loading screen is
        // active too; showing an error needs both switched on.
        var errorPanel = Ui.Rect(loading, "ErrorPanel", Centre, Vector2.Zero, new Vector2(860, 420));
        Ui.Panel(errorPanel, Ui.Paper);
        Ui.Text(errorPanel, "ErrorTitle", "<b>Sign-in failed</b>", 40, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(760, 60), Ui.Danger);
        login.errorText = Ui.Text(errorPanel, "ErrorText", "", 30, Centre, new Vector2(0, 10), new Vector2(760, 160));
        login.closeButton = Ui.Button(errorPanel, "CloseButton", "Back to sign-in", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(420, 68));
        // The delegate is stored first and the stored value is registered, so the field holds the
        // very listener that the button calls.
        login.closeButtonAction = login.BackToStartScreen;
        login.closeButton.OnClick.AddListener(login.closeButtonAction);
        login.errorPanel = errorPanel;
        errorPanel.SetActive(false);
        loading.SetActive(false);

        var editor = Ui.Text(root, "EditorModeText", "<b>Editor mode</b>", 30, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(500, 50), new Color(1f, 0.8f, 0.2f, 1f));
        editor.Node.SetActive(false);
        login.editorModeText = editor.Node;

        // Must come after the sign-up button and the pop-up window are assigned. The wizard skips
        // a null button without an error, so an earlier call would leave "Create an account" doing
        // nothing.
        SignUpWizard.Build(root, login);
        root.SetActive(true);
        return login;
    }
}
