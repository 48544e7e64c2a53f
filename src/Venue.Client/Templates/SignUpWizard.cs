/*
 * Builds the registration window on the sign-in canvas and hands its controls to a HandleSignup
 * component. Three panels fill the same window, one for each step: the account form, the gender
 * choice and the avatar list. The window and the two later steps start closed, and the sign-up
 * button of the sign-in form hides the pop-up and opens the window with the first step. Rows of
 * the avatar list come from a template registered here, whose name HandleSignup receives. Moving
 * between steps is left to HandleSignup, since no step button gets a listener here.
 */
using System.Numerics;
using Venue.Client.Core;
using Venue.Engine.Rendering;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Templates;

/// <summary>The registration wizard's window on the sign-in canvas: form, gender, avatar list.</summary>
public static class SignUpWizard
{
    /// <summary>
    /// Serves both as the registration key and as the value of avatarPrefab, so the two cannot
    /// drift apart.
    /// </summary>
    public const string AvatarItemTemplate = "SignUp/AvatarItem";
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>
    /// Expects login to have its signupButton and popUpWindow already set. HandleSignup is added to
    /// the canvas root itself, not to the window, so closing the window does not deactivate the
    /// node that carries it.
    /// </summary>
    public static HandleSignup Build(Node canvasRoot, HandleLogin login)
    {
        RegisterAvatarItem(canvasRoot.Runtime);
        var signup = canvasRoot.AddComponent<HandleSignup>();
        signup.avatarPrefab = AvatarItemTemplate;

        var window = Ui.Rect(canvasRoot, "SignUpWindow", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(820, 820));
        Ui.Panel(window, Ui.Paper);
        signup.signUpWindowTween = Closed(window);
        // Adds the window to the list HandleLogin keeps, so the login code can reach it without
        // knowing the wizard.
        login.backdropWindows.Add(window);
        Ui.Text(window, "Heading", "<b>Create an account</b>", 44, Top, new Vector2(0, -60), new Vector2(700, 70));

        // Belongs to the window and not to a step, so one message line serves all three steps and
        // survives a change of panel.
        var message = Ui.Text(window, "Message", "", 26, Bottom, new Vector2(0, 205), new Vector2(700, 44), Ui.Danger);
        message.Node.SetActive(false);
        signup.formMessage = message;

        // Step 1: the account form.
        var form = Ui.Fill(window, "RegistrationForm");
        // Unlike the other panels, the form does not go through Closed and keeps the default
        // StartOpen. The closed window around it is what the sign-up button has to open first.
        signup.registrationFormTween = form.AddComponent<PanelAnimation>();
        // Field lowers this by 82 after each input, so the order of the calls is the order on
        // screen. The five fields land at -140, -222, -304, -386 and -468; with a height of 62
        // that leaves 20 between them.
        float y = -140;
        InputField Field(string name, string hint, ContentType kind)
        {
            var f = Ui.Input(form, name, hint, kind, Top, new Vector2(0, y), new Vector2(640, 62));
            y -= 82;
            return f;
        }
        signup.firstName_ipf = Field("FirstName", "First name", ContentType.Standard);
        signup.lastName_ipf = Field("LastName", "Last name", ContentType.Standard);
        signup.email_ipf = Field("Email", "E-mail address", ContentType.EmailAddress);
        signup.password_ipf = Field("Password", "Password", ContentType.Password);
        signup.confirmPassword_ipf = Field("ConfirmPassword", "Confirm the password", ContentType.Password);
        signup.next_Btn = Ui.Button(form, "Next", "Next", Bottom, new Vector2(150, 130), new Vector2(300, 68));
        signup.backRegistraion_Btn = Ui.Button(form, "Back", "Back", Bottom, new Vector2(-170, 130), new Vector2(260, 68), new Color(0.45f, 0.5f, 0.58f, 1f));
        signup.signUp_Btn = Ui.Button(form, "WebSignUp", "Sign up on the web instead", Bottom, new Vector2(0, 50), new Vector2(560, 52), new Color(0.3f, 0.52f, 0.36f, 1f));

        // Step 2: the gender of the avatar.
        var genderPanel = Ui.Fill(window, "GenderSelection");
        signup.genderSelectionTween = Closed(genderPanel);
        Ui.Text(genderPanel, "Question", "Which avatars would you like to choose from?", 30, Top, new Vector2(0, -150), new Vector2(700, 60));
        // Both toggles join this one group, which makes male and female a single choice instead of
        // two independent ones.
        var choice = genderPanel.AddComponent<ToggleGroup>();
        signup.maleAvatar_Tgl = UiBuilder.Toggle(genderPanel, "Male", "Male avatars", new Vector2(0, 60), 30);
        signup.femaleAvatar_Tgl = UiBuilder.Toggle(genderPanel, "Female", "Female avatars", new Vector2(0, -10), 30);
        signup.maleAvatar_Tgl.Group = choice;
        signup.femaleAvatar_Tgl.Group = choice;
        signup.genderNext_Btn = Ui.Button(genderPanel, "Next", "Next", Bottom, new Vector2(150, 130), new Vector2(300, 68));
        signup.backGenderSelection_Btn = Ui.Button(genderPanel, "Back", "Back", Bottom, new Vector2(-170, 130), new Vector2(260, 68), new Color(0.45f, 0.5f, 0.58f, 1f));

        // Step 3: the avatar.
        var avatarPanel = Ui.Fill(window, "AvatarSelection");
        signup.avatarSelectionTween = Closed(avatarPanel);
        // Starts with no members: the item template sets no Group on its Toggle.
        avatarPanel.AddComponent<ToggleGroup>();
        Ui.Text(avatarPanel, "Question", "Pick your avatar", 30, Top, new Vector2(0, -130), new Vector2(700, 50));
        var list = UiBuilder.ScrollView(avatarPanel, "Avatars", new Vector2(660, 400), new Vector2(0, 20));
        // Rows belong under the scroll view's content node, not under the scroll view itself. The
        // code relies on ScrollView having set Content; a null would throw here.
        signup.scrollViewContent = list.Content!.Node;
        signup.submit_Btn = Ui.Button(avatarPanel, "Submit", "Create the account", Bottom, new Vector2(150, 130), new Vector2(380, 68));
        signup.backAvatarSelection_Btn = Ui.Button(avatarPanel, "Back", "Back", Bottom, new Vector2(-240, 130), new Vector2(200, 68), new Color(0.45f, 0.5f, 0.58f, 1f));

        // The sign-in form's button opens the wizard in place of the pop-up window.
        login.signupButton?.OnClick.AddListener(() =>
        {
            // The pop-up goes first so the two windows do not overlap. The window is then opened
            // before the form, because the form is its child and cannot be seen while its parent
            // is closed.
            login.popUpWindow?.SetActive(false);
            signup.signUpWindowTween!.Open();
            signup.registrationFormTween!.Open();
        });
        return signup;
    }

    /// <summary>
    /// Adds the animation and marks it to start closed. The node itself is not deactivated here;
    /// the flag is set while the sign-in canvas is still inactive, before the tree is switched on.
    /// </summary>
    static PanelAnimation Closed(Node panel)
    {
        var anim = panel.AddComponent<PanelAnimation>();
        anim.StartOpen = false;
        return anim;
    }

    /// <summary>
    /// Registers a function that builds the row, so no row exists until the registry calls it. Name
    /// and picture start empty and are found under the nodes "Name" and "Frame/Picture"; renaming
    /// those nodes affects any code that looks them up.
    /// </summary>
    static void RegisterAvatarItem(Venue.Engine.Loop.Runtime runtime) => runtime.Templates.Register(AvatarItemTemplate, () =>
    {
        var item = new Node("AvatarItem");
        var rt = item.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(620, 120);
        // Repeats the height from SizeDelta for layout groups, so change both together.
        item.AddComponent<LayoutElement>().PreferredHeight = 120;
        // Measured from the row's left edge, the frame spans 15 to 125 and the name 150 to 570,
        // inside the row width of 620.
        var frame = Ui.Rect(item, "Frame", new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(110, 110));
        Ui.Panel(frame, new Color(0.85f, 0.87f, 0.9f, 1f));
        var picture = Ui.Fill(frame, "Picture", 4).AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        Ui.Text(item, "Name", "", 30, new Vector2(0f, 0.5f), new Vector2(360, 0), new Vector2(420, 60), Ui.Ink, Venue.Engine.Text.HorizontalAlignment.Left);
        var check = Ui.Fill(item, "Check");
        var mark = Ui.Panel(check, new Color(0.09f, 0.36f, 0.62f, 0.18f));
        // The tint covers the whole row, so it must not catch the clicks meant for the toggle
        // beneath it.
        mark.RaycastTarget = false;
        var background = item.AddComponent<Image>();
        // Almost invisible on purpose: the image gives the whole row a surface for the toggle to
        // react on without showing over the window.
        background.Color = new Color(1f, 1f, 1f, 0.01f);
        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        // The toggle shows this tint as its check mark, so a selected row appears shaded as a
        // whole.
        toggle.Graphic = mark;
        return item;
    });
}
