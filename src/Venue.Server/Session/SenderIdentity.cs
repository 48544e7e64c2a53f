using System.Text.Json.Nodes;

namespace Venue.Server.Session;

/// <summary>
/// Who a socket's user is, as the server knows it. The relay writes it into every record the user sends, so
/// no record reaches others under a name, title or user id its sender wrote in.
/// </summary>
/// <param name="mayWear">whether an avatar model or portrait address may stand for this user (own or shared files)</param>
internal sealed class SenderIdentity(string name, string designation, string orgName, string avatarUrl, Func<string, bool> mayWear)
{
    public static readonly SenderIdentity Unknown = new("", "", "", "", _ => false);

    /// <summary>Whether an avatar model or portrait address may stand for this user.</summary>
    public bool MayWear(string address) => mayWear(address);

    /// <summary>Fields that name a user, a scene or a call; anything but text in them is refused.</summary>
    private static readonly string[] IdFields = ["type", "userID", "from", "to", "userType", "sceneID", "targetSceneID", "sessionID", "WebRTCID", "RefID"];

    /// <summary>False when an id field holds a number, an object, a list or a flag.</summary>
    public static bool HasTextIds(JsonObject record)
    {
        foreach (var field in IdFields)
            if (record[field] is { } value && value.GetValueKind() != System.Text.Json.JsonValueKind.String) return false;
        return true;
    }

    public void Stamp(JsonObject record, string userId)
    {
        record["userID"] = userId;
        // The headset whiteboard marks its records with this sender.
        if (CommRecord.Text(record, "from") != "ComeFromVR") record["from"] = userId;
        // The camera status names the avatar its picture belongs on in this field, not a person.
        if (CommRecord.Text(record, "type") != "VideoCallCamStatus") record["username"] = name;
        record["designation"] = designation;
        record["orgName"] = orgName;
        Picture(record, "avatarURL", avatarUrl);
        Picture(record, "userpic", avatarUrl.EndsWith(".glb", StringComparison.Ordinal) ? avatarUrl[..^4] + ".png" : "");
    }

    /// <summary>
    /// Checks one movement line (18 fields, the sender's id first) and writes the sender's name and avatar into it,
    /// and the server's time after the flags; null for a line whose numbers or flags do not read, which would
    /// break the batch for every receiver.
    /// </summary>
    public string? StampLine(string line, string userId, string serverTime)
    {
        var fields = line.Split(',');
        if (fields.Length != 18 || fields[0] != userId || line.Contains('|')) return null;
        for (var i = 1; i <= 9; i++) if (!IsNumber(fields[i])) return null;
        for (var i = 10; i <= 13; i++) if (!bool.TryParse(fields[i], out _)) return null;
        if (!IsNumber(fields[17])) return null;
        fields[14] = name.Replace(',', ' ').Replace('|', ' ');
        var given = fields[15].Replace("%2C", ",", StringComparison.Ordinal).Replace("%7C", "|", StringComparison.Ordinal);
        if (given.Length > 0 && !mayWear(given)) fields[15] = avatarUrl.Replace(",", "%2C", StringComparison.Ordinal).Replace("|", "%7C", StringComparison.Ordinal);
        var stamped = new string[fields.Length + 1];
        Array.Copy(fields, stamped, 14);
        stamped[14] = serverTime;
        Array.Copy(fields, 14, stamped, 15, fields.Length - 14);
        return string.Join(',', stamped);
    }

    private static bool IsNumber(string text) =>
        float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) && float.IsFinite(value);

    // An empty address stays empty (the record carries no avatar); one the user may not wear becomes the user's own.
    private void Picture(JsonObject record, string field, string own)
    {
        var given = CommRecord.Text(record, field);
        if (given.Length > 0 && !mayWear(given)) record[field] = own;
    }
}
