using System.Collections;
using Venue.Engine.Net;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Core;

/// <summary>
/// The link sign-in: posts the link token to "getLinkData" and installs what the reply names (case
/// and session ids, encryption settings, the session token), the one credential every later
/// server call sends.
/// </summary>
public sealed class LoginTokenController : Component
{
    public static string loginToken = "";
    public static string sessionToken = "";
    public static string sessionID = "";
    public static string caseID = "";
    public static bool encryption;

    public string _loginToken = "";
    public TokenResponse tokenResponse = new();
    public TokenResponseError error = new();

    /// <summary>The link reply installed last; null before the first accepted one.</summary>
    public static TokenResponse? lastLinkReply;

    public const string UnreachableText = "The server cannot be reached.";
    /// <summary>Seconds between tries while the server does not answer; the last one repeats.</summary>
    public static readonly int[] RetryDelays = { 2, 4, 8, 15, 30 };

    protected override void Awake()
    {
        if (loginToken.Length == 0) loginToken = DeploymentSettings.Current.defaultLinkToken ?? "";
    }

    /// <summary>Starts the link sign-in with <see cref="loginToken"/>.</summary>
    public Routine RequestLoginDetails() => StartRoutine(SendRequestLoginDetails());

    public void SetLoginToked() => loginToken = _loginToken;

    /// <summary>Installs a session token from a sign-in, keeping it out of the log.</summary>
    public static void SetSessionToken(string? token)
    {
        sessionToken = token ?? "";
        LogOutput.AddSecret(sessionToken);
    }

    IEnumerator SendRequestLoginDetails()
    {
        var request = StartRoutine(ProcessRequestLoginDetails());
        yield return request;
    }

    IEnumerator ProcessRequestLoginDetails()
    {
        LogOutput.AddSecret(loginToken);
        for (int attempt = 0; ; attempt++)
        {
            var url = ApiCall.Platform("getLinkData");
            ApiReply? reply = null;
            yield return ApiCall.Post(url, new TokenRequest { tokenID = loginToken }, r => reply = r, sendToken: false);
            if (reply != null)
            {
                var accepted = ProcessReply(reply);
                if (accepted == null) yield break;
                Session.WSClient.instance?.StartProcessingSockets(accepted.webSocket);
                StartRoutine(InstallIdentity(accepted));
                yield break;
            }
            // No answer: the visitor is told so on the error screen, and the link is tried again while it shows.
            var screen = HandleLogin.Instance;
            if (screen == null) yield break;
            screen.SetErrorScreen(UnreachableText);
            for (int left = RetryDelays[Math.Min(attempt, RetryDelays.Length - 1)]; left > 0; left--)
            {
                if (screen.errorText != null) screen.errorText.Text = UnreachableText + "\nTrying again in " + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s…";
                yield return Wait.RealSeconds(1);
                // Back at the sign-in form: the visitor chose another road.
                if (!screen.IsAlive() || screen.errorPanel?.ActiveInHierarchy != true) yield break;
            }
            if (screen.errorText != null) screen.errorText.Text = UnreachableText + "\nTrying again…";
        }
    }

    /// <summary>Reads the reply; on a refusal shows its reason, on success installs the ids and the encryption settings.</summary>
    internal LinkData? ProcessReply(ApiReply reply)
    {
        if (!ApiCall.TryDecode<TokenResponse>(reply, "getLinkData", out var response)
            || !ApiCall.TryDecode<TokenResponseError>(reply, "getLinkData", out var refused))
            return null;
        tokenResponse = response;
        error = refused;
        if (response.responseCode != ResponseEnvelope.Done)
        {
            // The reason is an object on refusals; a plain-text reason is shown as it is.
            var reason = refused.responseDescription.message;
            if (string.IsNullOrEmpty(reason)) reason = response.responseDescription;
            DebugController.LogWarning("getLinkData: refused (" + response.responseCode + ")");
            HandleLogin.Instance?.SetErrorScreen(reason);
            return null;
        }

        var link = response.linkData;
        var scenes = Scenes.SceneManagement.instance;
        if (scenes != null && link.room.x.Length > 0 && link.room.y.Length > 0 && link.room.z.Length > 0)
        {
            scenes.getLinkDataRoom = link.room;
            scenes.sentByGetLinkData = true;
        }
        if (link.caseID.Length > 0) caseID = link.caseID;
        if (link.sessionID.Length > 0) sessionID = link.sessionID;
        if (link.encryption)
        {
            Configurations.encryptionKey = link.encryptionKey;
            Configurations.IV = link.encryptionIV;
            Configurations.SetEncryptionIV();
            // Messages still travel in clear: the session relay reads them. Say so rather than keep quiet.
            DebugController.LogWarning("getLinkData: the server asks for message encryption; messages are sent unencrypted");
        }
        lastLinkReply = response;
        return link;
    }

    IEnumerator InstallIdentity(LinkData link)
    {
        var picture = link.blurBackground.Length > 0 ? link.blurBackground : link.sceneimage;
        if (picture.Length > 0) StartRoutine(DownloadPicture(picture, link.blurBackground.Length > 0));
        yield return null;
        var scene = Configurations.SceneAfterSignIn(link.sceneid);
        SessionIdentity.Set(scene, link.avatarurl, link.userid, link.username, link.type, link.orgName, link.designation, sessionID);
        Session.WSClient.instance?.setGlobalParams(scene, link.avatarurl, link.userid, link.username, "", link.type, link.orgName, link.designation);
        SetSessionToken(link.sessiontoken);
        DebugController.Log("Link sign-in: " + link.userid + ", scene " + scene);
        Runtime.FindObjectOfType<ProfileController>(includeInactive: true)?.SetProfile();
        // The session hub's scene load puts the sign-in screen into its loading state first.
        if (sessionToken.Length == 0) yield break;
        if (Session.WSClient.instance != null) Session.WSClient.instance.LoginFromAPI();
        else
        {
            HandleLogin.Instance?.SimulateClick();
            Scenes.SceneManagement.instance?.loadSceneEx(scene);
        }
    }

    static IEnumerator DownloadPicture(string url, bool alreadyBlurred)
    {
        using var web = WebRequest.GetTexture(url);
        yield return web.Send();
        if (web.Result != WebResult.Success || web.Texture == null) yield break;
        HandleLogin.Instance?.SetLoadingPicture(web.Texture);
        HandleLogin.Instance?.sceneLoadingPicture?.Node.GetComponent<Player.Blur>()?.SetBlur(alreadyBlurred, web.Texture);
    }
}
