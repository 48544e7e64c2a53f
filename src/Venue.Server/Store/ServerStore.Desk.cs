/*
 * Stores appointments and per-scene notifications in two SQLite tables that CreateDeskTables must
 * have created first. Both kinds of insert work alike: the row goes in through Write, the number
 * SQLite gave it is read back on the same connection, and the caller gets a record matching the
 * stored row. Notifications are found by user and scene together, and marking one as received
 * needs that same pair as well as its id. The column list in NotificationSelect and the positions
 * read in ReadNotification form one contract and must change together.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Venue.Server.Store;

/// <summary>A booked appointment with an agent.</summary>
internal sealed record AppointmentRecord(long AppointmentId, string UserId, string SceneId, string DateTime, string CreatedAt);

/// <summary>A notification for a visitor in a scene's mailbox.</summary>
internal sealed record NotificationRecord(long Id, string UserId, string SceneId, string FromEmail, string FromName, string FromImage,
    string Subject, string Text, string Category, string CategoryGlb, string GlbPath, string OutlineColor,
    string ReactionType, string Room, string TargetSceneId, string Coordinates, bool IsReceived, string CreatedAt);

// Appointments booked at service desks, and the mailboxes' notifications.
internal sealed partial class ServerStore
{
    /// <summary>
    /// Existing tables are left as they are, so a column added to this text would not reach a store
    /// that already has them. AUTOINCREMENT keeps ids rising and never reuses one, which lets the
    /// lists sort by id for insertion order. The index covers the user and scene lookup in
    /// Notifications.
    /// </summary>
    private void CreateDeskTables()
    {
        using var connection = Open();
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS appointments (
                appointment_id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT NOT NULL,
                scene_id TEXT NOT NULL,
                datetime TEXT NOT NULL,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS notifications (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id TEXT NOT NULL,
                scene_id TEXT NOT NULL,
                from_email TEXT NOT NULL,
                from_name TEXT NOT NULL,
                from_image TEXT NOT NULL,
                subject TEXT NOT NULL,
                text TEXT NOT NULL,
                category TEXT NOT NULL,
                category_glb TEXT NOT NULL,
                glb_path TEXT NOT NULL,
                outline_color TEXT NOT NULL,
                reaction_type TEXT NOT NULL,
                room TEXT NOT NULL,
                target_scene_id TEXT NOT NULL,
                coordinates TEXT NOT NULL,
                is_received INTEGER NOT NULL,
                created_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS notifications_user_scene ON notifications(user_id, scene_id);
            """);
    }

    /// <summary>Stores the user's appointment; answers it with its number.</summary>
    /// <summary>How many appointments a user has booked.</summary>
    public int AppointmentCount(string userId)
    {
        using var connection = Open();
        // COUNT gives a row even when nothing matches, so a user without appointments gets 0.
        return Convert.ToInt32(Scalar(connection, "SELECT COUNT(*) FROM appointments WHERE user_id = $user;", ("$user", userId)), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The appointment time is kept as the text given, without parsing or checking it, and the same
    /// user may book the same time more than once.
    /// </summary>
    public AppointmentRecord AddAppointment(string userId, string sceneId, string dateTime)
    {
        long id = 0;
        // Taken once, so the stored row and the returned record carry the same time.
        var created = NowText();
        Write(connection =>
        {
            Execute(connection, "INSERT INTO appointments (user_id, scene_id, datetime, created_at) VALUES ($user, $scene, $when, $created);",
                ("$user", userId), ("$scene", sceneId), ("$when", dateTime), ("$created", created));
            // last_insert_rowid belongs to the connection, so it has to run on the one that did
            // the insert and before any other insert there.
            id = (long)(Scalar(connection, "SELECT last_insert_rowid();") ?? 0L);
        });
        return new AppointmentRecord(id, userId, sceneId, dateTime, created);
    }

    /// <summary>
    /// Covers the appointments of all users and scenes, in the order they were booked.
    /// </summary>
    public IReadOnlyList<AppointmentRecord> Appointments()
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT appointment_id, user_id, scene_id, datetime, created_at FROM appointments ORDER BY appointment_id;");
        using var reader = command.ExecuteReader();
        var list = new List<AppointmentRecord>();
        while (reader.Read()) list.Add(new(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4)));
        return list;
    }

    /// <summary>Stores a notification for the user; its id and time come from the store.</summary>
    public NotificationRecord AddNotification(NotificationRecord n)
    {
        long id = 0;
        var created = NowText();
        Write(connection =>
        {
            // The Id, IsReceived and CreatedAt of the record passed in are not used: SQLite
            // numbers the row, is_received starts as a literal 0 and the time is the one taken
            // above.
            Execute(connection, """
                INSERT INTO notifications (user_id, scene_id, from_email, from_name, from_image, subject, text, category, category_glb, glb_path,
                    outline_color, reaction_type, room, target_scene_id, coordinates, is_received, created_at)
                VALUES ($user, $scene, $fromEmail, $fromName, $fromImage, $subject, $text, $category, $categoryGlb, $glb,
                    $outline, $reaction, $room, $target, $coordinates, 0, $created);
                """, ("$user", n.UserId), ("$scene", n.SceneId), ("$fromEmail", n.FromEmail), ("$fromName", n.FromName), ("$fromImage", n.FromImage),
                ("$subject", n.Subject), ("$text", n.Text), ("$category", n.Category), ("$categoryGlb", n.CategoryGlb), ("$glb", n.GlbPath),
                ("$outline", n.OutlineColor), ("$reaction", n.ReactionType), ("$room", n.Room), ("$target", n.TargetSceneId),
                ("$coordinates", n.Coordinates), ("$created", created));
            id = (long)(Scalar(connection, "SELECT last_insert_rowid();") ?? 0L);
        });
        // Copies the caller's record with the three values the store decided, so it equals what
        // Notifications would read back.
        return n with { Id = id, IsReceived = false, CreatedAt = created };
    }

    /// <summary>The user's notifications in the scene, oldest first.</summary>
    public IReadOnlyList<NotificationRecord> Notifications(string userId, string sceneId)
    {
        using var connection = Open();
        // The space before WHERE is needed, because the shared SELECT text ends right after the
        // table name. With no match the list is empty, not null.
        using var command = Command(connection, NotificationSelect + " WHERE user_id = $user AND scene_id = $scene ORDER BY id;", ("$user", userId), ("$scene", sceneId));
        using var reader = command.ExecuteReader();
        var list = new List<NotificationRecord>();
        while (reader.Read()) list.Add(ReadNotification(reader));
        return list;
    }

    /// <summary>Marks one of the user's own notifications in the scene as received; false when it is not theirs there.</summary>
    public bool MarkNotificationReceived(string userId, string sceneId, long id)
    {
        var changed = 0;
        Write(connection =>
        {
            // Matching user and scene as well as id stops one user's request from marking
            // another's notification, or one in a different scene.
            using var command = Command(connection, "UPDATE notifications SET is_received = 1 WHERE id = $id AND user_id = $user AND scene_id = $scene;",
                ("$id", id), ("$user", userId), ("$scene", sceneId));
            changed = command.ExecuteNonQuery();
        });
        // SQLite counts the rows matched, not the values altered, so marking the same notification
        // twice answers true both times.
        return changed > 0;
    }

    /// <summary>
    /// The order of these columns fixes the positions in ReadNotification: id is 0, is_received is
    /// 16 and created_at is 17. A column inserted in the middle shifts all those after it.
    /// </summary>
    private const string NotificationSelect = """
        SELECT id, user_id, scene_id, from_email, from_name, from_image, subject, text, category, category_glb, glb_path,
            outline_color, reaction_type, room, target_scene_id, coordinates, is_received, created_at FROM notifications
        """;

    /// <summary>
    /// Reads by position and without null checks, which works because the table declares the text
    /// columns NOT NULL; GetString throws on a NULL. The received flag is stored as an integer, and
    /// anything but 0 counts as received.
    /// </summary>
    private static NotificationRecord ReadNotification(SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7),
            r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11), r.GetString(12), r.GetString(13), r.GetString(14), r.GetString(15),
            r.GetInt64(16) != 0, r.GetString(17));
}
