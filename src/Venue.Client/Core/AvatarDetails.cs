using System.Collections;
using System.Text.Json.Nodes;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.Storage;

namespace Venue.Client.Core;

/// <summary>The password login on "Ground": posts the e-mail address and the password's digest to "login".</summary>
public sealed class AvatarDetails : Component
{
    public const string UsernameKey = "Username";
    public const string WrongCredentialsText = "The e-mail address or the password is not right.";
    public const string UnreachableText = "The server cannot be reached. Try again shortly.";
    public const string EmptyFieldsText = "Enter your e-mail address and your password.";
    public const string InvalidEmailText = "This is not a valid e-mail address.";
    public const string NoVerdictText = "The server could not sign you in. Try again later.";

    public string API_Login = "";
    public string name = "";
    public Node? errorMessage;

    protected override void Start()
    {
        API_Login = Configurations.Instance?.loginAPIURL ?? Configurations.Join(Configurations.baseURL, "login");
    }

    public void Login(string username, string password, HandleLogin? handleLogin)
    {
        name = username;
        // The digest is taken here so the password itself goes no further.
        var request = new LoginRequest { userId = username, password = HandleLogin.GetSHA512(password) };
        StartRoutine(SendLogin(request, handleLogin));
    }

    IEnumerator SendLogin(LoginRequest request, HandleLogin? handleLogin)
    {
        if (API_Login.Length == 0) API_Login = Configurations.Join(Configurations.baseURL, "login");
        ApiReply? reply = null;
        yield return ApiCall.Post(API_Login, request, r => reply = r);
        request.password = "";
        // No answer at all is no verdict on the password.
        if (reply == null) { ShowError(UnreachableText); yield break; }
        ProcessLoginReply(reply, handleLogin);
    }

    /// <summary>Accepts only a reply that carries a login verdict other than "ERROR".</summary>
    internal bool ProcessLoginReply(ApiReply reply, HandleLogin? handleLogin)
    {
        if (!ApiCall.TryDecode<RootResponse>(reply, "Login", out var root))
        {
            // Not an answer of the login operation (a proxy's error page): no verdict on the password either.
            ShowError(NoVerdictText);
            return false;
        }
        if (!HasVerdict(reply.text))
        {
            ShowError();
            return false;
        }
        var message = root.loginResponse.data.message;
        if (message.status == ResponseEnvelope.Error)
        {
            DebugController.Log("Login refused");
            ShowError();
            return false;
        }
        try
        {
            StoredSettings.Default.SetString(UsernameKey, name);
            LoginTokenController.SetSessionToken(root.loginResponse.data.token);
            if (root.loginResponse.data.sessionId.Length > 0) LoginTokenController.sessionID = root.loginResponse.data.sessionId;
            handleLogin?.loginSuccess();
            var user = root.user;
            handleLogin?.loadAvatarNow(user.name, user.email, user.avatarURL, user.orgName, user.designation, "", "");
        }
        catch (Exception e)
        {
            DebugController.LogError("Login Response exception : " + e.Message);
        }
        return true;
    }

    // A reply without a login verdict (no "loginResponse", or a top-level "ERROR") is no success.
    static bool HasVerdict(string text)
    {
        try
        {
            if (Json.Parse(text) is not JsonObject o) return false;
            if (o["loginResponse"] is not JsonObject lr || lr["data"] is not JsonObject data || data["message"] is not JsonObject msg) return false;
            if (msg["status"] is not JsonValue) return false;
            return !(o["messageStatus"] is JsonValue v && v.TryGetValue<string>(out var s) && s == ResponseEnvelope.Error);
        }
        catch (System.Text.Json.JsonException) { return false; }
    }

    /// <summary>
    /// Shows the form's error line with <paramref name="message"/>; the form is usable again 3 s later.
    /// The line stays until the visitor edits a field or tries again, so that it can be read.
    /// </summary>
    public void ShowError(string message = WrongCredentialsText)
    {
        var label = errorMessage?.GetComponent<Venue.Engine.UI.Label>();
        if (label != null) label.Text = message;
        errorMessage?.SetActive(true);
        CancelInvoke(nameof(EnableForm));
        Invoke(nameof(EnableForm), 3f);
        HandleLogin.Instance?.RaiseRefused();
    }

    public void HideError() => errorMessage?.SetActive(false);

    void EnableForm() => HandleLogin.Instance?.EnableLoginForm();
}
