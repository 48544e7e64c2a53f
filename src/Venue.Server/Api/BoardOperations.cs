using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Venue.Server.Api;

/// <summary>
/// The pin pads' one-time codes and the value tiles' figures. A pad's code reaches the visitor outside
/// the client (here: the agent tool's "padCode"); the client only receives its digest.
/// </summary>
internal static class BoardOperations
{
    public const int OtpSeconds = 125;

    // The last code issued to each user; bounded like the billboards' counters.
    private static readonly ConcurrentDictionary<string, string> PadCodes = new(StringComparer.Ordinal);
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
        PadCodes[session.UserId] = code;
        return Reply.Json(new JsonObject
        {
            ["messageStatus"] = "SUCCESS",
            ["otp"] = Digest(code),
            ["otpExpiry"] = OtpSeconds,
            ["timestamp"] = Reply.Now(),
            ["responseCode"] = 200,
        });
    }

    /// <summary>The code last sent to <paramref name="userId"/>, for the agent tool (the visitor's "inbox").</summary>
    public static string PadCode(string userId) => PadCodes.TryGetValue(userId, out var code) ? code : "";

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
