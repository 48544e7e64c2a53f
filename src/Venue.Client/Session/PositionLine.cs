using System.Globalization;
using System.Text;

namespace Venue.Client.Session;

/// <summary>
/// The compact movement texts: the own line "MOVE_scene|18 fields", the server's batches
/// "MOVE_scene|record|record..." (19 fields or more each, the server's time at 14) and the
/// presence beat "P|scene|user".
/// </summary>
public static class PositionLine
{
    public const int OutgoingFields = 18;
    public const int IncomingFields = 19;

    /// <summary>A number as the lines carry it: general format, seven significant digits, a point.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string Flag(bool value) => value ? "True" : "False";

    public static string Presence(string sceneID, string userID) => "P|" + sceneID + "|" + userID;

    /// <summary>
    /// The own line. Texts may not hold the separators (they would forge extra fields or records):
    /// the name loses them, ids and URLs get them percent-encoded.
    /// </summary>
    public static string Build(string sceneID, string userID, float moveX, float moveY, System.Numerics.Vector3 world, System.Numerics.Vector3 localEuler,
        bool jump, bool sprint, bool isSitting, bool isMovementPressed, string name, string avatarURL, string callID, float height)
    {
        var b = new StringBuilder(160);
        b.Append("MOVE_").Append(Encode(sceneID)).Append('|');
        b.Append(Encode(userID)).Append(',');
        b.Append(Number(moveX)).Append(',').Append(Number(moveY)).Append(",0,");
        b.Append(Number(world.X)).Append(',').Append(Number(world.Y)).Append(',').Append(Number(world.Z)).Append(',');
        b.Append(Number(localEuler.X)).Append(',').Append(Number(localEuler.Y)).Append(',').Append(Number(localEuler.Z)).Append(',');
        b.Append(Flag(jump)).Append(',').Append(Flag(sprint)).Append(',').Append(Flag(isSitting)).Append(',').Append(Flag(isMovementPressed)).Append(',');
        b.Append(CleanName(name)).Append(',').Append(Encode(avatarURL)).Append(',').Append(Encode(callID)).Append(',');
        b.Append(Number(height));
        return b.ToString();
    }

    static string CleanName(string? text) => (text ?? "").Replace(',', ' ').Replace('|', ' ');

    static string Encode(string? text) => (text ?? "").Replace(",", "%2C").Replace("|", "%7C");

    /// <summary>
    /// One record of a batch, already split at "," and holding at least 19 fields. The flags must read
    /// as booleans and the height as a number, or it throws FormatException.
    /// </summary>
    public static CommRequest ParseRecord(string[] f)
    {
        var c = new CommRequest
        {
            userID = f[0],
            timestamp = f[14],
            username = f[15],
            avatarURL = f[16],
            WebRTCID = f[17],
        };
        var p = c.position;
        p.x = f[1]; p.y = f[2]; p.z = f[3];
        p.sync_X = f[4]; p.sync_Y = f[5]; p.sync_Z = f[6];
        p.x_rot = f[7]; p.y_rot = f[8]; p.z_rot = f[9];
        p.jump = bool.Parse(f[10]);
        p.sprint = bool.Parse(f[11]);
        p.isSitting = bool.Parse(f[12]);
        p.isMovementPressed = f[13];
        p.height = float.Parse(f[18], NumberStyles.Float, CultureInfo.InvariantCulture);
        return c;
    }

    /// <summary>Reads a number text of a record (invariant culture); false for anything else.</summary>
    public static bool TryNumber(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
