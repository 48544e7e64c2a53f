using System.Collections;
using System.Numerics;
using System.Text.Json;
using Venue.Client.Core;
using Venue.Client.Player;
using Venue.Engine.Net;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;
using Venue.Engine.Serialization;
using Venue.Engine.UI;

namespace Venue.Client.Session;

/// <summary>
/// The parts of a profile view (name, picture, organisation, user id, segment tags, field rows and badges) and
/// the avatar editing around the in-world creator: the own avatar goes to the creator and back, the edited
/// avatar is saved at the avatar service, becomes the own avatar and is copied into the platform's asset store,
/// where the platform records it as the user's avatar.
/// </summary>
public sealed class ContactInternalComponents : Component
{
    public Label? userName;
    public Image? userImage;
    public Label? OrgName;
    /// <summary>A contact entry's user type and designation, and its message, invite and teleport buttons.</summary>
    public Label? type, Designation;
    public Button? messageButton, inviteButton, teleportButton;
    public string userID = "";
    /// <summary>Template names of a segment tag, a field row and a badge item.</summary>
    public string segmentPrefab = "", profileFieldsPrefab = "", BadgefieldPrefab = "";
    public Node? segmentGrid;
    public Node? profileScrollViewContent;
    public Node? scrollViewContent;
    public Dropdown? profileLanguageDropdown;

    /// <summary>The creator's scene node ("ReadyPlayerMe").</summary>
    public Node? ReadyPlayerMeObj;
    /// <summary>Where the own avatar stands while editing ("Teleport Anchor" below the creator's first child).</summary>
    public Node? TeleportAnchor;
    /// <summary>The own avatar's "Splash_Reverse" effect, when it has one.</summary>
    public Node? AvatarParticle;
    /// <summary>The own avatar's position before editing.</summary>
    public Vector3 tempPos;
    public string avatarId = "";
    /// <summary>The service URL of the edited avatar's model.</summary>
    public string fullUrl = "";
    /// <summary>Set: the edited avatar counts as already saved at the service (cleared after use).</summary>
    public bool LoadingCashAvatarBool;
    /// <summary>Set: the platform's avatar record is left alone.</summary>
    public bool avatarForWeb;
    /// <summary>The avatar service token for saving; the creator gives its guest token.</summary>
    public string BearerToken = "";

    Vector3? _shownScale;

    /// <summary>The platform server that records users' avatars, ending with "/": a setting, else the base URL.</summary>
    public static string ProductionBase()
    {
        var setting = DeploymentSettings.Current.platformProductionBaseURL;
        return (string.IsNullOrEmpty(setting) ? Configurations.baseURL : setting).TrimEnd('/') + "/";
    }

    /// <summary>The asset-store prefix of users' avatar models on the production server.</summary>
    public static string AvatarAssetPrefix() => ProductionBase() + "sceneAssets/avatar-";

    static string UploadUrl() => Configurations.Join(Configurations.baseURL, "API/VIVADUZIV/uploadGlbPublic");

    // ---- Editing ----

    /// <summary>Hides this panel and takes the own avatar to the creator.</summary>
    public void OpenChangeAvatarModal()
    {
        _shownScale ??= Node.LocalScale;
        Node.LocalScale = Vector3.Zero;
        SetProfile();
        // No creator to go to: the panel must not stay hidden.
        if (AvatarComponentReferences.Instance?.CreatorRig is not { ActiveSelf: true }) RestorePanel();
    }

    /// <summary>Shows this panel again at the size it had before editing.</summary>
    public void RestorePanel()
    {
        if (_shownScale is not { } scale) return;
        _shownScale = null;
        if (Node.IsAlive()) Node.LocalScale = scale;
    }

    /// <summary>Prepares editing: the own avatar stands at the creator's anchor and the rig is on.</summary>
    public void SetProfile()
    {
        InitializeObjects();
        var rig = AvatarComponentReferences.Instance?.CreatorRig;
        if (!ReadyPlayerMeObj.IsAlive() || !TeleportAnchor.IsAlive() || !rig.IsAlive()) return;
        var me = AvatarComponentReferences.Instance!.MyAvatar;
        if (!me.IsAlive())
        {
            DebugController.LogError("MyAvatarGet() returned null.");
            return;
        }
        tempPos = me!.Position;
        if (AvatarParticle.IsAlive()) AvatarParticle!.GetComponent<ParticleSystem>()?.Play();
        rig!.SetActive(true);
        MoveOwnAvatar(me, TeleportAnchor!.Position, Coordinates.ToEuler(TeleportAnchor.Rotation));
    }

    void InitializeObjects()
    {
        if (!ReadyPlayerMeObj.IsAlive()) ReadyPlayerMeObj = Runtime.Find("ReadyPlayerMe");
        if (!TeleportAnchor.IsAlive() && ReadyPlayerMeObj.IsAlive() && ReadyPlayerMeObj!.ChildCount > 0)
            TeleportAnchor = ReadyPlayerMeObj.GetChild(0).Find("Teleport Anchor");
        var refs = AvatarComponentReferences.Instance;
        if (refs == null) return;
        if (!refs.MyAvatar.IsAlive()) refs.MyAvatar = WSClient.instance?.myAvatar;
        if (!AvatarParticle.IsAlive() && refs.MyAvatar.IsAlive()) AvatarParticle = refs.MyAvatar!.Find("Splash_Reverse");
    }

    // The character controller must be off while the player is put somewhere else.
    static void MoveOwnAvatar(Node me, Vector3 position, Vector3 euler)
    {
        if (me.GetComponent<ThirdPersonController>() is { } controller) controller.PlaceAt(position, euler);
        else me.Position = position;
    }

    /// <summary>Leaves the creator without saving: the own avatar back where it stood, the rig off.</summary>
    public void BackBtnPressed()
    {
        InitializeObjects();
        var me = AvatarComponentReferences.Instance?.MyAvatar;
        if (!me.IsAlive())
        {
            DebugController.LogError("MyAvatarGet() returned null.");
            return;
        }
        MoveOwnAvatar(me!, tempPos, Coordinates.ToEuler(me!.Rotation));
        AvatarComponentReferences.Instance?.CreatorRig?.SetActive(false);
    }

    /// <summary>Saves the edited avatar at the service; the own avatar then changes to it (the creator's save).</summary>
    public void SaveProfile()
    {
        InitializeObjects();
        var rig = AvatarComponentReferences.Instance?.CreatorRig;
        if (!rig.IsAlive()) return;
        try
        {
            var data = rig!.GetComponent<AvatarData>();
            if (data == null)
            {
                DebugController.LogError("SaveProfile: the creator rig carries no avatar data.");
                return;
            }
            avatarId = data.AvatarId;
            var api = ReadyPlayerMeController.ApiBase();
            if (LoadingCashAvatarBool)
            {
                fullUrl = api + "/v1/avatars/" + avatarId + ".glb";
                LoadingCashAvatarBool = false;
                DownloadAvatar();
                return;
            }
            fullUrl = api + "/v2/avatars/" + avatarId + ".glb";
            StartRoutine(SaveAtService(api + "/v2/avatars/" + avatarId));
        }
        catch (Exception e)
        {
            DebugController.LogError("Error occurred: " + e.Message);
        }
    }

    IEnumerator SaveAtService(string url)
    {
        yield return Wait.Seconds(1);
        var token = BearerToken.Length > 0 ? BearerToken : WSClient.instance?.BearerToken ?? "";
        using var web = WebRequest.Put(url, (byte[]?)null);
        web.SetRequestHeader("Authorization", "Bearer " + token);
        web.SetRequestHeader("Content-Type", "application/json");
        yield return web.Send();
        var text = web.Text;
        if (text.Contains("\"data\":", StringComparison.Ordinal))
        {
            DownloadAvatar();
            yield break;
        }
        DebugController.LogError("[HTTP Response] My Error Message: " + web.Error);
        DebugController.LogError("[HTTP Response] My Body: " + text);
    }

    /// <summary>The own avatar changes to the saved model; the template avatar and the copies start.</summary>
    public void DownloadAvatar()
    {
        var hub = WSClient.instance;
        if (hub == null)
        {
            DebugController.LogError("Error occurred: no session hub for the avatar change");
            return;
        }
        hub.newAvatarURL = fullUrl.Replace(ReadyPlayerMeController.ApiBase() + "/v2/avatars/", ReadyPlayerMeController.ModelHostPrefix(), StringComparison.Ordinal);
        hub.TestNewProfileAvatar();
        ReadyPlayerMeController.instance?.FetchTokenAndCreateAvatar();
        StartRoutine(AvatarSaveOnZarel(".png", ""));
        StartRoutine(AvatarSaveOnZarel(".glb", "fullBodyXR"));
    }

    /// <summary>Copies the edited avatar's file of this format from the service into the platform's asset store.</summary>
    public IEnumerator AvatarSaveOnZarel(string format, string bodyType)
    {
        var source = ReadyPlayerMeController.ApiBase() + "/v1/avatars/" + avatarId + format;
        yield return Wait.Seconds(0.5f);
        // Escaped: an "&" in the address must not become a parameter of its own.
        var uri = UploadUrl() + "?vr=true&url=" + Uri.EscapeDataString(source) + "&type=" + Uri.EscapeDataString(bodyType ?? "");
        DebugController.Log("Full fullBodyXR URL : " + uri);
        yield return ProcessRequestAvatarSave(uri, format, bodyType ?? "");
    }

    public IEnumerator ProcessRequestAvatarSave(string uri, string format, string bodyType)
    {
        _ = bodyType;
        using var web = WebRequest.Post(uri, Array.Empty<byte>(), "");
        // The platform copies a model only for a signed-in user, who then owns it.
        web.SetRequestHeader("token", LoginTokenController.sessionToken ?? "");
        yield return web.Send();
        if (web.Result is WebResult.ConnectionError or WebResult.ProtocolError)
        {
            DebugController.LogError("Request failed: " + web.Error);
            yield break;
        }
        if (web.ResponseCode != 200)
        {
            DebugController.LogWarning("Failed to save avatar on Zarel. Please check the response.");
            yield break;
        }
        if (!Json.TryFromJson<ResponseDetail>(web.Text, out var detail) || detail.status != 200) yield break;
        var path = detail.data?.path ?? "";
        DebugController.Log("Avatar saved successfully! Path: " + path);
        if (path.Contains(AvatarAssetPrefix(), StringComparison.Ordinal) && format == ".glb")
            yield return UpdateAvatarRequest(AvatarAssetPrefix() + avatarId + ".glb", "male");
    }

    /// <summary>Records the copied model as the signed-in user's avatar at the platform.</summary>
    public IEnumerator UpdateAvatarRequest(string avatarUrl, string gender)
    {
        if (avatarForWeb) yield break;
        var payload = new UploadAvatarPayload { avatarUrl = avatarUrl ?? "", gender = gender ?? "", userId = WSClient.instance?.UserID ?? SessionIdentity.UserID };
        using var web = WebRequest.Post(ProductionBase() + "API/RAZOZOZOD_ARIZIZO/updateAvatar", Json.ToUtf8(payload), "application/json");
        web.SetRequestHeader("Content-Type", "application/json");
        // The platform changes only the signed-in user's own record.
        web.SetRequestHeader("token", LoginTokenController.sessionToken ?? "");
        yield return web.Send();
        if (web.Result is WebResult.ConnectionError or WebResult.ProtocolError)
        {
            DebugController.LogError("UpdateAvatarRequest Request failed: " + web.Error);
            yield break;
        }
        if (web.ResponseCode != 200)
        {
            DebugController.LogWarning("UpdateAvatarRequest Failed to update avatar. Please check the response.");
            yield break;
        }
        try
        {
            var reply = Json.FromJson<AvatarUrlResponseData>(web.Text);
            if (reply == null || reply.status != 200) DebugController.LogWarning("UpdateAvatarRequest Unexpected response or status code.");
        }
        catch (JsonException e)
        {
            DebugController.LogError("UpdateAvatarRequest Failed to parse response: " + e.Message);
        }
    }

    // ---- Badges ----

    /// <summary>Asks for the rewards again and shows the badge list in place of the profile fields.</summary>
    public void GetBadges()
    {
        Runtime.FindObjectOfType<ProfileController>(includeInactive: true)?.SendCustomerRewardsAPIReq();
        Node.Find("ProfilePanel/Scroll View")?.SetActive(true);
        Node.Find("ProfilePanel/Fields")?.SetActive(false);
    }
}
