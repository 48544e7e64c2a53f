/*
 * Stores poll votes and message pins, two independent tables. The rules sit in the database
 * statements themselves: the primary key of poll_votes holds a user to one vote per stand, and the
 * DELETE condition decides who may remove a pin. AddVote and DeletePin therefore report success
 * from the number of rows changed rather than checking first. NowText supplies the timestamp text
 * that the queue code also stores.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Venue.Server.Store;

/// <summary>A stored message pin.</summary>
internal sealed record PinRecord(long PinId, string SceneId, string UserId, string SessionId, string Message, string Transform,
    string PinColor, string AllowedToDelete, string CreatedAt);

// Poll votes (one per user and stand) and message pins.
internal sealed partial class ServerStore
{
    private void CreateServiceTables()
    {
        using var connection = Open();
        // AUTOINCREMENT keeps the ids of deleted pins from being reused, so an old pin_id cannot
        // come to mean a newer pin.
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS poll_votes (
                scene_id TEXT NOT NULL,
                object_id TEXT NOT NULL,
                user_id TEXT NOT NULL,
                option TEXT NOT NULL,
                PRIMARY KEY (scene_id, object_id, user_id));
            CREATE TABLE IF NOT EXISTS pins (
                pin_id INTEGER PRIMARY KEY AUTOINCREMENT,
                scene_id TEXT NOT NULL,
                user_id TEXT NOT NULL,
                session_id TEXT NOT NULL,
                message TEXT NOT NULL,
                transform TEXT NOT NULL,
                pin_color TEXT NOT NULL,
                allowed_to_delete TEXT NOT NULL,
                created_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS pins_scene ON pins(scene_id);
            """);
    }

    /// <summary>Records the user's vote on the stand; false when the user has voted there already.</summary>
    public bool AddVote(string sceneId, string objectId, string userId, string option)
    {
        var added = 0;
        Write(connection =>
        {
            // A second vote hits the primary key and OR IGNORE skips it, giving 0 changed rows
            // instead of an error. The first choice stands even when the second names another
            // option.
            using var command = Command(connection,
                "INSERT OR IGNORE INTO poll_votes (scene_id, object_id, user_id, option) VALUES ($scene, $object, $user, $option);",
                ("$scene", sceneId), ("$object", objectId), ("$user", userId), ("$option", option));
            added = command.ExecuteNonQuery();
        });
        return added > 0;
    }

    /// <summary>The stand's votes per option and whether the user has voted.</summary>
    public (IReadOnlyDictionary<string, int> Counts, bool Voted) Votes(string sceneId, string objectId, string userId)
    {
        using var connection = Open();
        // Ordinal keys keep options that differ only in case apart, as SQLite's default text
        // grouping does. An option without votes has no entry at all: votes A, A, B give A = 2 and
        // B = 1, and callers must treat a missing key as zero.
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var command = Command(connection, "SELECT option, COUNT(*) FROM poll_votes WHERE scene_id = $scene AND object_id = $object GROUP BY option;",
                   ("$scene", sceneId), ("$object", objectId)))
        using (var reader = command.ExecuteReader())
            while (reader.Read()) counts[reader.GetString(0)] = (int)reader.GetInt64(1);
        // The primary key limits this count to 0 or 1.
        var voted = Scalar(connection, "SELECT COUNT(*) FROM poll_votes WHERE scene_id = $scene AND object_id = $object AND user_id = $user;",
            ("$scene", sceneId), ("$object", objectId), ("$user", userId)) is long n && n > 0;
        return (counts, voted);
    }

    /// <summary>
    /// The PinId passed in is ignored, because the database assigns the id and that one is
    /// returned. CreatedAt is stored as the caller gives it.
    /// </summary>
    public long AddPin(PinRecord pin)
    {
        long id = 0;
        Write(connection =>
        {
            // last_insert_rowid belongs to the connection, so it has to run on the one that did
            // the insert. The INSERT yields no result row, which makes the id the first value
            // ExecuteScalar sees.
            using var command = Command(connection, """
                INSERT INTO pins (scene_id, user_id, session_id, message, transform, pin_color, allowed_to_delete, created_at)
                VALUES ($scene, $user, $session, $message, $transform, $color, $delete, $created);
                SELECT last_insert_rowid();
                """, ("$scene", pin.SceneId), ("$user", pin.UserId), ("$session", pin.SessionId), ("$message", pin.Message),
                ("$transform", pin.Transform), ("$color", pin.PinColor), ("$delete", pin.AllowedToDelete), ("$created", pin.CreatedAt));
            id = (long)command.ExecuteScalar()!;
        });
        return id;
    }

    /// <summary>How many pins a user has left standing, in every place.</summary>
    public int PinCountOf(string userId)
    {
        using var connection = Open();
        // DeletePin removes the row itself, so a deleted pin no longer counts here; a user without
        // pins gives 0.
        return Convert.ToInt32(Scalar(connection, "SELECT COUNT(*) FROM pins WHERE user_id = $user;", ("$user", userId)), System.Globalization.CultureInfo.InvariantCulture);
    }

    public IReadOnlyList<PinRecord> Pins(string sceneId)
    {
        using var connection = Open();
        // The columns follow the parameter order of PinRecord and are read by position. All but
        // the first are text, so swapping two would still compile and quietly fill the wrong
        // fields.
        using var command = Command(connection, """
            SELECT pin_id, scene_id, user_id, session_id, message, transform, pin_color, allowed_to_delete, created_at
            FROM pins WHERE scene_id = $scene ORDER BY pin_id;
            """, ("$scene", sceneId));
        using var reader = command.ExecuteReader();
        var pins = new List<PinRecord>();
        while (reader.Read())
            pins.Add(new PinRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8)));
        return pins;
    }

    /// <summary>
    /// Deletes the pin when its policy lets this user: "all" lets anyone, "owner" its author only, any
    /// other policy nobody. False when the pin is missing or kept.
    /// </summary>
    public bool DeletePin(long pinId, string userId)
    {
        var changed = 0;
        Write(connection =>
        {
            // Testing the policy inside the DELETE makes check and removal one statement. For an
            // 'owner' pin by u1, a call from u1 changes 1 row and returns true, while u2 changes 0
            // and gets false. The comparison is case-sensitive, so 'All' matches neither policy
            // and the pin stays.
            using var command = Command(connection,
                "DELETE FROM pins WHERE pin_id = $id AND (allowed_to_delete = 'all' OR (allowed_to_delete = 'owner' AND user_id = $user));",
                ("$id", pinId), ("$user", userId));
            changed = command.ExecuteNonQuery();
        });
        return changed > 0;
    }

    /// <summary>
    /// UTC in whole seconds with a fixed width, so sorting these texts also sorts them by time. The
    /// invariant culture keeps the server's locale from altering the separators or the calendar.
    /// </summary>
    internal static string NowText() => DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
