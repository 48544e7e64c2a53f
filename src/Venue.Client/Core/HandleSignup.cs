/*
 * Drives a registration wizard through three panels, each opened and closed by its own
 * PanelAnimation. Start wires the buttons and fields; the fields' text is copied into strings,
 * which NextButtonPress checks before the gender panel opens. GenderNextButtonPress then posts the
 * chosen gender, builds one toggle for each avatar in the reply and opens the avatar panel.
 * SubmitPressed gathers everything into signUpRequest and goes on to the web sign-up page through
 * SignUp. The back handlers undo what the forward steps locked, hid or created, so a change to a
 * step needs the matching change there.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Venue.Engine.Host;
using Venue.Engine.Net;
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Core;

/// <summary>
/// The registration wizard of the sign-in canvas: the account form, the gender choice, then an
/// avatar from the server's list. The sign-up button opens the web sign-up page instead.
/// </summary>
public sealed class HandleSignup : Component
{
    public const string SignUpPagePath = "metaverse/index.html?name=KestryMeta&vr=signUp";
    public const string EmptyFieldsText = "Fill in every field to go on.";
    public const string NoSignUpText = "This server does not create accounts; ask its administrator for one.";

    public InputField? firstName_ipf, lastName_ipf, email_ipf, password_ipf, confirmPassword_ipf;
    public Toggle? maleAvatar_Tgl, femaleAvatar_Tgl;
    public Button? signUp_Btn, next_Btn, genderNext_Btn, submit_Btn, backRegistraion_Btn, backGenderSelection_Btn, backAvatarSelection_Btn;
    public PanelAnimation? signUpWindowTween, registrationFormTween, genderSelectionTween, avatarSelectionTween;
    public Node? scrollViewContent;
    /// <summary>Template name of one avatar item: a toggle whose first child's first child is the picture and whose second child is the name.</summary>
    public string avatarPrefab = "";
    /// <summary>
    /// The spinner that stands in for the gender button during the avatar request;
    /// BackFromAvatarSelection destroys it and shows the button again.
    /// </summary>
    public Node? modal;
    public Sprite? sprite;
    /// <summary>The wizard's line for what stops it (a field left empty, no sign-up on this server).</summary>
    public Label? formMessage;

    /// <summary>
    /// Copies of what the visitor entered or chose, filled by the Submit methods, the gender step
    /// and AvatarSelection. SubmitPressed builds its record from these and not from the controls.
    /// </summary>
    public string firstName = "", lastName = "", email = "", password = "", passwordHash = "", confirmPassword = "", gender = "", glbURL = "";
    public string categoryURL = "";

    /// <summary>The record the wizard builds last; no operation of this platform takes it.</summary>
    public SignUpRequest? signUpRequest;

    protected override void Start()
    {
        firstName_ipf?.OnEndEdit.AddListener(SubmitFirstName);
        lastName_ipf?.OnEndEdit.AddListener(SubmitLastName);
        email_ipf?.OnEndEdit.AddListener(SubmitEmail);
        password_ipf?.OnEndEdit.AddListener(SubmitPassword);
        confirmPassword_ipf?.OnEndEdit.AddListener(SubmitConfirmPassword);
        signUp_Btn?.OnClick.AddListener(SignUp);
        next_Btn?.OnClick.AddListener(NextButtonPress);
        // The gender step waits on the network, so it has to be started as a routine; calling it
        // directly would only create the enumerator and run nothing.
        genderNext_Btn?.OnClick.AddListener(() => StartRoutine(GenderNextButtonPress()));
        submit_Btn?.OnClick.AddListener(SubmitPressed);
        backAvatarSelection_Btn?.OnClick.AddListener(BackFromAvatarSelection);
        backGenderSelection_Btn?.OnClick.AddListener(BackFromGenderSelection);
        backRegistraion_Btn?.OnClick.AddListener(BackFromRegistration);
        // A configured address wins; otherwise it is joined from the base URL and the platform
        // path.
        categoryURL = Configurations.Instance?.categoryURL ?? Configurations.Join(Configurations.baseURL, Configurations.PlatformPath + "getAllAvatars");
    }

    public void SubmitFirstName(string value) => firstName = value ?? "";
    public void SubmitLastName(string value) => lastName = value ?? "";
    public void SubmitEmail(string value) => email = value ?? "";
    public void SubmitConfirmPassword(string value) => confirmPassword = value ?? "";

    /// <summary>
    /// Keeps the plain text for the empty-field check and the encrypted text for the record.
    /// Despite its name, passwordHash holds the output of SimpleAESEncryption, not a digest. An
    /// empty password skips encryption and gives an empty string, as does a cryptographic failure,
    /// which is logged and not thrown on to the caller.
    /// </summary>
    public void SubmitPassword(string value)
    {
        password = value ?? "";
        try
        {
            passwordHash = password.Length == 0 ? "" : SimpleAESEncryption.Encrypt(password, Configurations.encryptionKey).EncryptedText;
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            // No vector is configured for this deployment.
            passwordHash = "";
            DebugController.LogWarning("SubmitPassword: the message key and vector are not configured");
        }
    }

    /// <summary>Opens the web sign-up page of the product web server, when the deployment has one.</summary>
    public void SignUp()
    {
        var server = DeploymentSettings.Current.productWebServerURL;
        // An empty address means there is no page to open, so the visitor gets a line on the form
        // instead.
        if (server.Length == 0)
        {
            DebugController.LogWarning("SignUp: this deployment has no web sign-up page");
            ShowMessage(NoSignUpText);
            return;
        }
        HostPage.Current.OpenPage(Configurations.Join(server, SignUpPagePath));
    }

    /// <summary>
    /// Builds a new array on each read, and an entry is null where a control is not assigned, so
    /// loops over it must check each one.
    /// </summary>
    InputField?[] Fields => new[] { firstName_ipf, lastName_ipf, email_ipf, password_ipf, confirmPassword_ipf };

    void TakeFieldValues()
    {
        // What the fields hold now, also when a button is pressed before a field has ended editing.
        if (firstName_ipf != null) SubmitFirstName(firstName_ipf.Text);
        if (lastName_ipf != null) SubmitLastName(lastName_ipf.Text);
        if (email_ipf != null) SubmitEmail(email_ipf.Text);
        // Encrypts again only when the text differs from what SubmitPassword last took.
        if (password_ipf != null && password_ipf.Text != password) SubmitPassword(password_ipf.Text);
        if (confirmPassword_ipf != null) SubmitConfirmPassword(confirmPassword_ipf.Text);
    }

    /// <summary>
    /// Refreshes the strings first, then stops at the first empty one with a message, leaving the
    /// form open and editable. Once past the check it locks the fields, which stay locked until
    /// BackFromGenderSelection.
    /// </summary>
    public void NextButtonPress()
    {
        TakeFieldValues();
        if (firstName.Length == 0 || lastName.Length == 0 || email.Length == 0 || password.Length == 0 || confirmPassword.Length == 0)
        {
            ShowMessage(EmptyFieldsText);
            return;
        }
        ShowMessage(null);
        foreach (var f in Fields) if (f != null) f.Interactable = false;
        registrationFormTween?.Close();
        genderSelectionTween?.Open();
    }

    /// <summary>
    /// With neither toggle on, the routine ends before anything changes on screen. If both are on,
    /// female wins because it is tested first.
    /// </summary>
    public IEnumerator GenderNextButtonPress()
    {
        if (femaleAvatar_Tgl?.IsOn == true) gender = "female";
        else if (maleAvatar_Tgl?.IsOn == true) gender = "male";
        else yield break;

        if (genderNext_Btn != null)
        {
            modal = Spinner(genderNext_Btn.Node, 1.3f);
            genderNext_Btn.Node.SetActive(false);
        }
        ApiReply? reply = null;
        // The callback hands the reply to the local variable, which is read only after the yield
        // has resumed; a null there means no reply was delivered.
        yield return ApiCall.Post(categoryURL, new GenderSelection { category = gender }, r => reply = r);
        if (reply == null || !ApiCall.TryDecode<Root>(reply, "getAllAvatars", out var root)) yield break;
        var group = avatarSelectionTween?.GetComponent<ToggleGroup>();
        foreach (var avatar in root.data)
        {
            // With no container or template no item can be built, so the loop ends, yet the avatar
            // panel still opens below.
            if (scrollViewContent == null || !Runtime.Templates.Has(avatarPrefab)) break;
            var item = Runtime.Templates.Instantiate(avatarPrefab, scrollViewContent);
            var toggle = item?.GetComponent<Toggle>();
            if (item == null || toggle == null) continue;
            // The toggle joins the group and is switched off silently before its listener is
            // added, so this setup does not count as a choice by the visitor.
            toggle.Group = group;
            toggle.SetIsOnWithoutNotify(false);
            // The node's name carries the avatar's glb value, which AvatarSelection reads back
            // when the toggle changes; renaming the node would change what is submitted.
            item.Name = avatar.glb;
            // Pictures are fetched one after another, so the avatar panel opens only after the
            // last request has ended.
            using (var web = WebRequest.GetTexture(avatar.image))
            {
                yield return web.Send();
                if (web.Result == WebResult.Success && web.Texture != null) sprite = new Sprite(web.Texture);
            }
            // The item may have been destroyed while its picture was loading, for instance by
            // BackFromAvatarSelection clearing the list.
            if (!item.IsAlive()) continue;
            toggle.OnValueChanged.AddListener(_ => AvatarSelection(toggle));
            // The child counts are checked before each GetChild, so a template with another layout
            // shows no picture or name but can still be chosen.
            var picture = item.ChildCount > 0 && item.GetChild(0).ChildCount > 0 ? item.GetChild(0).GetChild(0).GetComponent<Image>() : null;
            if (picture != null && sprite != null) picture.Sprite = sprite;
            var label = item.ChildCount > 1 ? item.GetChild(1).GetComponent<Label>() : null;
            if (label != null) label.Text = avatar.name;
            item.LocalScale = Vector3.One;
        }
        avatarSelectionTween?.Open();
        genderSelectionTween?.Close();
    }

    public void AvatarSelection(Toggle t) => glbURL = t.Node.Name;

    public void SubmitPressed()
    {
        TakeFieldValues();
        // The email serves as both user id and address. The invariant culture keeps the slashes in
        // the date whatever the device's locale: the fifth of March is written as 05/03 and the
        // year.
        signUpRequest = new SignUpRequest
        {
            userId = email,
            firstname = firstName,
            lastname = lastName,
            emailAddress = email,
            passwordHash = passwordHash,
            registrationDate = DateTime.Today.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
            orgType = DeploymentSettings.Current.orgType,
            userGender = gender,
            avatarURL = glbURL,
        };
        // No operation of this platform creates an account: say so, and leave the wizard usable
        // rather than stuck behind a spinner.
        DebugController.LogWarning("SubmitPressed: this server offers no sign-up; use the web sign-up page");
        SignUp();
    }

    /// <summary>
    /// Null clears and hides the line; any other text shows it. Without a label the call does
    /// nothing.
    /// </summary>
    void ShowMessage(string? text)
    {
        if (formMessage == null) return;
        formMessage.Text = text ?? "";
        formMessage.Node.SetActive(text != null);
    }

    /// <summary>
    /// Flips the sign-in popup's visibility and closes this wizard's panels. The fields are emptied
    /// without notifying, so the strings behind them are cleared by hand; gender and glbURL keep
    /// their values.
    /// </summary>
    public void BackFromRegistration()
    {
        ShowMessage(null);
        HandleLogin.Instance?.popUpWindow?.SetActive(!(HandleLogin.Instance.popUpWindow.ActiveSelf));
        if (signUpWindowTween?.IsOpen == true) signUpWindowTween.Close();
        if (registrationFormTween?.IsOpen == true) registrationFormTween.Close();
        foreach (var f in Fields) f?.SetTextWithoutNotify("");
        firstName = lastName = email = password = passwordHash = confirmPassword = "";
    }

    public void BackFromGenderSelection()
    {
        ShowMessage(null);
        if (genderSelectionTween?.IsOpen == true) genderSelectionTween.Close();
        registrationFormTween?.Toggle();
        // Releases the lock NextButtonPress put on the fields, without which the reopened form
        // could not be edited.
        foreach (var f in Fields) if (f != null) f.Interactable = true;
    }

    /// <summary>
    /// Returns the gender step to its state before the request: the items go, so that another pass
    /// does not add to the old list, and the button replaces the spinner. The children are copied
    /// to an array first because destroying them may change the collection being walked.
    /// </summary>
    public void BackFromAvatarSelection()
    {
        ShowMessage(null);
        if (avatarSelectionTween?.IsOpen == true) avatarSelectionTween.Close();
        genderSelectionTween?.Toggle();
        if (scrollViewContent != null)
            foreach (var child in scrollViewContent.Children.ToArray()) Runtime.Destroy(child);
        if (modal.IsAlive()) Runtime.Destroy(modal!);
        modal = null;
        genderNext_Btn?.Node.SetActive(true);
    }

    /// <summary>The spinner at a button's place, under the button's parent.</summary>
    Node? Spinner(Node button, float scale)
    {
        // Without the template the result is null, so modal stays null and the wizard carries on
        // with no spinner.
        if (!Runtime.Templates.Has(HandleLogin.SpinnerTemplate)) return null;
        var spinner = Runtime.Templates.Instantiate(HandleLogin.SpinnerTemplate, button.Position, button.Rotation, button.Parent);
        if (spinner != null) spinner.LocalScale = new Vector3(scale, scale, 0f);
        return spinner;
    }
}
