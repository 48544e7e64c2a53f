using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Venue.Server.Api;

/// <summary>
/// The pin pads' one-time codes and checks, and the value tiles' figures. A pad's code reaches the visitor
/// outside the pad: as a notification in the mailbox of the place they are in (and through the agent tool's
/// "padCode"); the pad's own reply carries neither the code nor its digest, and the client
/// asks "checkPinPadCode", which checks a typed PIN or code under the sign-in throttle.
/// </summary>
internal static class BoardOperations
{
    public const int OtpSeconds = 125;
    public const string CodeSubject = "Your one-time code";
    public const string CodeText = "Your one-time code for the pin pad is {0}. It is valid for {1} minutes.";

    // The last code issued to each user, and when; bounded like the billboards' counters.
    private static readonly ConcurrentDictionary<string, (string Code, DateTimeOffset Issued)> PadCodes = new(StringComparer.Ordinal);
    private const int RememberedUsers = 4096;

    /// <summary>The demo tiles served by "getTileValue": object id to label and value.</summary>
    internal static readonly IReadOnlyDictionary<string, (string Name, string Value)> TileValues = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["o-tile-visitors"] = ("Visitors today", "128"),
        ["o-tile-wait"] = ("Average wait", "4 min"),
    };

    public static async Task<IResult> GenerateOtp(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (Body.Text(body, "objectID").Length == 0) return Reply.Refused("No pad named.");
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        if (PadCodes.Count >= RememberedUsers && !PadCodes.ContainsKey(session.UserId)) PadCodes.Clear();
        PadCodes[session.UserId] = (code, server.Options.Clock.GetUtcNow());
        // The visitor reads the code in the mailbox of the place they are in, as a message would bring it.
        NotificationOperations.Send(server, server.Agent.AgentId, session.UserId, session.SceneId, CodeSubject,
            string.Format(CultureInfo.InvariantCulture, CodeText, code, OtpSeconds / 60), "Info", "");
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS",
            // Withheld: the digest of six digits is no secret. The client finds none and asks "checkPinPadCode".
            ["otp"] = "",
            ["otpExpiry"] = OtpSeconds,
            ["timestamp"] = Reply.Now(),
            ["responseCode"] = 200,
        });
    }

    /// <summary>The code last sent to <paramref name="userId"/>, for the agent tool (the visitor's "inbox").</summary>
    public static string PadCode(string userId) => PadCodes.TryGetValue(userId, out var code) ? code.Code : "";

    public const string PadType = "pinpad";

    /// <summary>
    /// A typed entry of a pin pad, checked here: a "static" pad's PIN against its digest, an "MFA" pad's code against
    /// the one last issued to the user (once, within its expiry). Wrong entries wait and lock as passwords do.
    /// </summary>
    public static async Task<IResult> CheckPinPadCode(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is not { } session) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (body is null) return Reply.Refused("The code could not be read.");
        var objectId = Body.Text(body, "objectID");
        var pad = server.Scenes.Find(Body.Text(body, "sceneID")) is { } scene
            ? DeskOperations.Objects(scene, PadType).FirstOrDefault(o => Files.SceneEntry.Text(o, "_id") == objectId)?["pinPad"] as JsonObject : null;
        if (pad is null) return Reply.Refused("No such pin pad.");
        var typed = Body.Text(body, "code");
        var now = server.Options.Clock.GetUtcNow();
        var kind = Files.SceneEntry.Text(pad, "type");
        Func<bool> check = kind switch
        {
            "static" => () => Same(Digest(typed), Files.SceneEntry.Text(pad, "pin")),
            "MFA" => () => PadCodes.TryGetValue(session.UserId, out var issued) && now - issued.Issued <= TimeSpan.FromSeconds(OtpSeconds)
                && Same(typed, issued.Code) && PadCodes.TryRemove(new KeyValuePair<string, (string, DateTimeOffset)>(session.UserId, issued)),
            _ => () => false,
        };
        return SignInOperations.Guarded(server, request, "pinpad", session.UserId, "Wrong code.", check) is { } refusal
            ? Reply.Refused(refusal) : Reply.Json(Reply.Envelope("SUCCESS", "Code accepted.", null, null, 200));
    }

    static bool Same(string a, string b) => b.Length > 0
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    public static async Task<IResult> GetTileValue(ServerContext server, HttpRequest request)
    {
        if (server.Session(request) is null) return Reply.Refused("Not signed in.");
        var body = await Body.ReadAsync(request);
        if (!TileValues.TryGetValue(Body.Text(body, "objectID"), out var tile)) return Reply.Refused("No value for this tile.");
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS",
            ["responseDescription"] = "",
            ["timestamp"] = Reply.Now(),
            ["tile"] = new JsonArray(new JsonObject { ["name"] = tile.Name, ["value"] = tile.Value }),
            ["responseCode"] = 200,
        });
    }

    /// <summary>Lower-case hexadecimal SHA-512 of the UTF-8 text, as pads compare codes.</summary>
    public static string Digest(string text) => Convert.ToHexStringLower(SHA512.HashData(Encoding.UTF8.GetBytes(text)));
}
