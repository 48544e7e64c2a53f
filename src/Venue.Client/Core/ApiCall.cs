using System.Collections;
using System.Text.Json;
using Venue.Engine.Net;
using Venue.Engine.Serialization;

namespace Venue.Client.Core;

/// <summary>What a server call brought back: the reply text, or a transport failure.</summary>
public sealed class ApiReply
{
    public long httpStatus;
    public string text = "";
}

/// <summary>
/// The common server call: a POST of the request record as UTF-8 JSON to the base URL joined with
/// the operation path, with "Content-Type: application/json" and the session token in "token".
/// Runs as a waiting routine; a transport failure ends it silently, any reply (whatever its HTTP
/// status) is handed to the feature.
/// </summary>
public static class ApiCall
{
    /// <summary>The URL of an operation under the platform path, on the current base URL.</summary>
    public static string Platform(string operation) => Configurations.Join(Configurations.baseURL, Configurations.PlatformPath + operation);

    /// <summary>
    /// Sends <paramref name="request"/> to <paramref name="url"/> and calls <paramref name="onReply"/> with
    /// the reply text. The link sign-in alone passes <paramref name="sendToken"/> false.
    /// </summary>
    public static IEnumerator Post(string url, object request, Action<ApiReply> onReply, bool sendToken = true) =>
        Post(url, Json.ToUtf8(request), onReply, sendToken);

    /// <summary>Sends a body already written as UTF-8 JSON; the buffer is cleared once it has gone.</summary>
    public static IEnumerator Post(string url, byte[] body, Action<ApiReply> onReply, bool sendToken = true)
    {
        using var web = WebRequest.Post(url, body, "application/json");
        web.SetRequestHeader("Content-Type", "application/json");
        if (sendToken) web.SetRequestHeader("token", LoginTokenController.sessionToken ?? "");
        yield return web.Send();
        // The body may hold a credential digest: clear it as soon as it has gone.
        Array.Clear(body);
        if (web.Result == WebResult.ConnectionError)
        {
            DebugController.LogWarning("ApiCall: no answer from " + OperationOf(url) + ": " + web.Error);
            yield break;
        }
        onReply(new ApiReply { httpStatus = web.ResponseCode, text = web.Text });
    }

    /// <summary>Reads a reply leniently; false (and a log line naming the operation) when it is not JSON.</summary>
    public static bool TryDecode<T>(ApiReply reply, string operation, out T value)
    {
        try
        {
            value = Json.FromJson<T>(reply.text);
            if (value != null) return true;
        }
        catch (JsonException e)
        {
            DebugController.LogWarning(operation + ": " + e.Message);
        }
        value = default!;
        return false;
    }

    static string OperationOf(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }
}
