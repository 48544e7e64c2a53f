using System.Collections;
using System.Globalization;
using System.Text.Json;
using Venue.Client.Core;
using Venue.Engine.Net;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;

namespace Venue.Client.Session;

/// <summary>
/// The second client of the outside avatar service: makes an avatar from the chosen template under a guest
/// user of the service, saves it there and has the profile canvas copy it into the platform's asset store.
/// Also the one place the service's endpoints are read from the deployment settings.
/// </summary>
public sealed class ReadyPlayerMeController : Component
{
    public static ReadyPlayerMeController? instance;

    /// <summary>Guest token of the last guest-user reply.</summary>
    public string token = "";
    /// <summary>Id of the avatar made from the template.</summary>
    public string avatarId = "";
    /// <summary>The chosen template id (24 characters), set by the creator's template buttons.</summary>
    public string tamplateId = "";

    protected override void Awake() => ClaimSingleton(ref instance);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // ---- Endpoints (settings; empty ones are the local stand-in on the base URL) ----

    static DeploymentSettings Settings => DeploymentSettings.Current;

    /// <summary>Scheme and API host of the service, without a "/" at the end.</summary>
    public static string ApiBase() => Or(Settings.avatarServiceApiBase, Configurations.Join(Configurations.baseURL, "avatarservice")).TrimEnd('/');

    /// <summary>Scheme and model host of the service, followed by "/".</summary>
    public static string ModelHostPrefix() => Or(Settings.avatarServiceModelHost, Configurations.Join(Configurations.baseURL, "avatarservice/models/")).TrimEnd('/') + "/";

    /// <summary>The app's guest-user endpoint at the service.</summary>
    public static string GuestUserEndpoint() => Or(Settings.avatarServiceGuestUserURL, Configurations.Join(Configurations.baseURL, "avatarservice/api/users"));

    public static string PartnerId() => Settings.avatarServicePartnerId ?? "";

    static string Or(string? setting, string fallback) => string.IsNullOrEmpty(setting) ? fallback : setting;

    // ---- Template avatar ----

    /// <summary>Starts the guest-user request; a token then makes the template avatar and saves it.</summary>
    public void FetchTokenAndCreateAvatar() => StartRoutine(FetchToken());

    IEnumerator FetchToken()
    {
        using var web = WebRequest.Post(GuestUserEndpoint(), Array.Empty<byte>(), "application/json");
        web.SetRequestHeader("Content-Type", "application/json");
        yield return web.Send();
        if (web.Result != WebResult.Success)
        {
            DebugController.LogError("RPM Controller Token fetch failed: " + web.Error);
            yield break;
        }
        try
        {
            token = Json.FromJson<TokenResponse>(web.Text)?.data?.token ?? "";
        }
        catch (JsonException e)
        {
            DebugController.LogError("RPM Controller Failed to parse token from response. Error: " + e.Message);
            yield break;
        }
        if (token.Length > 0) StartRoutine(CreateAvatarFromTemplate());
    }

    IEnumerator CreateAvatarFromTemplate()
    {
        // Nothing chosen yet: one frame's grace, then the request goes out as it is.
        if (tamplateId.Length == 0) yield return null;
        var payload = new AvatarPayload { data = new AvatarPayloadData { partner = PartnerId(), bodyType = "fullbody" } };
        using var web = WebRequest.Post(ApiBase() + "/v2/avatars/templates/" + tamplateId, Json.ToUtf8(payload), "application/json");
        web.SetRequestHeader("Authorization", "Bearer " + token);
        web.SetRequestHeader("Content-Type", "application/json");
        yield return web.Send();
        if (web.Result != WebResult.Success)
        {
            DebugController.LogError("RPM Controller Avatar creation failed: " + web.Error);
            yield break;
        }
        string id;
        try { id = Json.FromJson<AvatarResponse>(web.Text)?.data?.id ?? ""; }
        catch (JsonException) { id = ""; }
        if (id.Length == 0)
        {
            DebugController.LogError("RPM Controller Failed to parse avatar ID from response.");
            yield break;
        }
        avatarId = id;
        StartRoutine(SaveAvatar());
    }

    IEnumerator SaveAvatar()
    {
        using var web = WebRequest.Put(ApiBase() + "/v2/avatars/" + avatarId, Array.Empty<byte>(), "application/json");
        web.SetRequestHeader("Authorization", "Bearer " + token);
        web.SetRequestHeader("Content-Type", "application/json");
        yield return web.Send();
        if (web.ResponseCode != 200)
        {
            DebugController.LogErrorFormat("RPM Controller Avatar update failed. Response code: {0}, Error: {1}",
                web.ResponseCode.ToString(CultureInfo.InvariantCulture), web.Error);
            yield break;
        }
        var panel = Runtime.Find("ProfileWebCanvas")?.GetComponent<ContactInternalComponents>();
        panel?.StartRoutine(panel.AvatarSaveOnZarel(".glb", "fullBody"));
    }
}

// Records of the avatar service and of the platform's avatar copy.

public sealed class TokenResponse
{
    public TokenData data = new();
}

public sealed class TokenData
{
    public string token = "";
}

public sealed class AvatarPayload
{
    public AvatarPayloadData data = new();
}

public sealed class AvatarPayloadData
{
    public string partner = "";
    public string bodyType = "";
}

public sealed class AvatarResponse
{
    public AvatarResponseData data = new();
}

public sealed class AvatarResponseData
{
    public string id = "";
}

/// <summary>Reply of the platform's model copy: 200 = done, with the stored file's URL.</summary>
public sealed class ResponseDetail
{
    public int status;
    public string messageStatus = "";
    public ResponseDetailData data = new();
}

public sealed class ResponseDetailData
{
    public string path = "";
}

public sealed class UploadAvatarPayload
{
    public string avatarUrl = "";
    public string gender = "";
    public string userId = "";
}

public sealed class AvatarUrlResponseData
{
    public int status;
    /// <summary>Any value; not read.</summary>
    public System.Text.Json.Nodes.JsonNode? data;
}
