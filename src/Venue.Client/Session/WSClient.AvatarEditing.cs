using System.Collections;
using System.Globalization;
using Venue.Client.Core;
using Venue.Engine.Net;
using Venue.Engine.Serialization;

namespace Venue.Client.Session;

// The hub's copy of an avatar model into the platform's asset store, for the host page.
public sealed partial class WSClient
{
    /// <summary>The avatar service token a profile panel falls back on when it has none.</summary>
    public string BearerToken = "";

    /// <summary>Host call: downloads the model at <paramref name="avatarUrl"/> and uploads it to the asset store.</summary>
    public void AvatarSaveOnZarel(string avatarUrl)
    {
        var downloadUrl = avatarUrl ?? "";
        // Escaped: an "&" in the address must not become a parameter of its own.
        var uploadUrl = Configurations.Join(Configurations.baseURL, "API/VIVADUZIV/uploadGlbPublic")
            + "?vr=false&url=" + Uri.EscapeDataString(downloadUrl) + "&type=" + "fullBody";
        StartRoutine(DownloadAndUpload(downloadUrl, uploadUrl));
    }

    public IEnumerator DownloadAndUpload(string downloadUrl, string uploadUrl)
    {
        if (string.IsNullOrEmpty(downloadUrl) || string.IsNullOrEmpty(uploadUrl))
        {
            DebugController.LogError("Avatar GLB Upload Or Download Url is null .. Download URL : " + downloadUrl + " >> Upload RRL : " + uploadUrl);
            yield break;
        }
        using var download = WebRequest.Get(downloadUrl);
        yield return download.Send();
        if (download.Result != WebResult.Success)
        {
            DebugController.LogError("Download failed: " + download.Error);
            yield break;
        }
        var bytes = download.Bytes ?? Array.Empty<byte>();
        DebugController.Log("Download successful, file size: " + bytes.Length.ToString(CultureInfo.InvariantCulture) + " bytes");

        using var upload = WebRequest.Post(uploadUrl, new MultipartForm().AddFile("file", bytes, "model.glb", "model/gltf-binary"));
        // The platform takes an uploaded model only from a signed-in user, who then owns it.
        upload.SetRequestHeader("token", LoginTokenController.sessionToken ?? "");
        yield return upload.Send();
        if (upload.Result is WebResult.ConnectionError or WebResult.ProtocolError)
        {
            DebugController.LogError("Request failed: " + upload.Error);
            yield break;
        }
        DebugController.LogFormat("Response Code: {0}", upload.ResponseCode.ToString(CultureInfo.InvariantCulture));
        DebugController.Log("Response: " + upload.Text);
        if (upload.ResponseCode == 200 && Json.TryFromJson<ResponseDetail>(upload.Text, out var detail) && detail.status == 200)
            DebugController.Log("Avatar saved successfully! Path: " + (detail.data?.path ?? ""));
        else
            DebugController.LogWarning("Failed to save avatar on Zarel. Please check the response.");
    }
}
