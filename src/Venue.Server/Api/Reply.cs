using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Venue.Server.Api;

/// <summary>
/// Reply bodies in the shared envelope: status, description, time, payload, code, in that order.
/// The verdict is always in the body; the client reads it whatever the HTTP status.
/// </summary>
internal static class Reply
{
    public static readonly JsonSerializerOptions WriteOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Now() => DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static IResult Json(JsonNode body, int status = StatusCodes.Status200OK) =>
        Results.Text(body.ToJsonString(WriteOptions), "application/json; charset=utf-8", statusCode: status);

    public static IResult Done(string payloadName, JsonNode? payload, string description = "", bool codeAsText = false) =>
        Json(Envelope("SUCCESS", description, payloadName, payload, codeAsText ? "200" : 200));

    /// <summary>A refusal: code 201 and the reason, as text or as an object with a "message" when the caller reads it so.</summary>
    public static IResult Refused(string description, bool descriptionAsObject = false, bool codeAsText = false, int httpStatus = StatusCodes.Status200OK) =>
        Json(Envelope("ERROR", descriptionAsObject ? new JsonObject { ["message"] = description } : description, null, null,
            codeAsText ? "201" : 201), httpStatus);

    public static JsonObject Envelope(string status, JsonNode? description, string? payloadName, JsonNode? payload, JsonNode code)
    {
        var body = new JsonObject
        {
            ["messageStatus"] = status,
            ["responseDescription"] = description,
            ["timestamp"] = Now(),
        };
        if (payloadName is not null) body[payloadName] = payload;
        body["responseCode"] = code;
        return body;
    }
}

/// <summary>Lenient reads of request bodies: a missing or mistyped field reads as empty.</summary>
internal static class Body
{
    public const int DefaultLimit = 256 * 1024;

    public static async Task<JsonObject?> ReadAsync(HttpRequest request, int limit = DefaultLimit)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        var tooLarge = request.ContentLength > limit;
        int read;
        // An oversized body is read to its end and dropped, so the refusal reaches the caller.
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            if (tooLarge || buffer.Length + read > limit) { tooLarge = true; continue; }
            buffer.Write(chunk, 0, read);
        }
        if (tooLarge) return null;
        if (buffer.Length == 0) return new JsonObject();
        try
        {
            return Venue.Engine.Serialization.Json.Parse(buffer.ToArray()) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Text(JsonObject? body, string name) => body?[name] switch
    {
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.ToJsonString(),
        _ => "",
    };

    public static bool Flag(JsonObject? body, string name) => body?[name] switch
    {
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        JsonValue v when v.TryGetValue<string>(out var s) => string.Equals(s, "true", StringComparison.OrdinalIgnoreCase),
        _ => false,
    };
}
