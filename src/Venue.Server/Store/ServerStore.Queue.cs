/*
 * Runs the visitor queues on one table whose rows move from waiting to assigned. JoinQueue adds a
 * waiting row unless the user already has one for that service, and TakeNextInQueue marks the
 * lowest waiting entry_id as assigned. Nothing here deletes rows, and the token numbering depends
 * on that, because the next number comes from the highest one stored. Both paths read rows through
 * QueueSelect and ReadEntry, which must agree on column order.
 */
using System.Globalization;

namespace Venue.Server.Store;

/// <summary>A visitor's place in a service's queue for an agent.</summary>
internal sealed record QueueEntry(long EntryId, string SceneId, string ServiceId, string UserId, long TokenNumber, string Persona,
    string SubService, string ServiceTime, string Status, string AssignedAgent, string CreatedAt);

// The agent queues: one per service, tokens numbered per service, taken by agents oldest first.
internal sealed partial class ServerStore
{
    /// <summary>
    /// These texts are stored in the status column and compared there, so changing one would leave
    /// rows already written under the old text unmatched.
    /// </summary>
    public const string Waiting = "waiting", Assigned = "assigned";

    private void CreateQueueTables()
    {
        using var connection = Open();
        // The index on (status, entry_id) lets the oldest waiting row be found in order without
        // sorting the table.
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS service_queue (
                entry_id INTEGER PRIMARY KEY AUTOINCREMENT,
                scene_id TEXT NOT NULL,
                service_id TEXT NOT NULL,
                user_id TEXT NOT NULL,
                token_number INTEGER NOT NULL,
                persona TEXT NOT NULL,
                subservice TEXT NOT NULL,
                servicetime TEXT NOT NULL,
                status TEXT NOT NULL,
                assigned_agent TEXT NOT NULL,
                created_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS service_queue_waiting ON service_queue(status, entry_id);
            """);
    }

    /// <summary>
    /// Puts the user in the service's queue with the next token of that service; when the user is already
    /// waiting there, answers that entry instead (Added false).
    /// </summary>
    public (QueueEntry Entry, bool Added) JoinQueue(string sceneId, string serviceId, string userId, string persona, string subService, string serviceTime)
    {
        QueueEntry? entry = null;
        var added = false;
        Write(connection =>
        {
            // Only waiting rows count, so a visitor who was already assigned can join again and
            // gets a new token. The match is on service and user; the scene is not compared.
            entry = WaitingEntry(connection, serviceId, userId);
            if (entry is not null) return;
            // The maximum covers assigned rows too, so numbers are not handed out again: with
            // tokens 1 and 2 assigned and 3 waiting, the next is 4. A service without rows gives 0
            // + 1 = 1.
            var next = (long)(Scalar(connection, "SELECT COALESCE(MAX(token_number), 0) + 1 FROM service_queue WHERE service_id = $service;", ("$service", serviceId)) ?? 1L);
            Execute(connection, """
                INSERT INTO service_queue (scene_id, service_id, user_id, token_number, persona, subservice, servicetime, status, assigned_agent, created_at)
                VALUES ($scene, $service, $user, $token, $persona, $sub, $time, $status, '', $created);
                """, ("$scene", sceneId), ("$service", serviceId), ("$user", userId), ("$token", next), ("$persona", persona), ("$sub", subService),
                ("$time", serviceTime), ("$status", Waiting), ("$created", NowText()));
            // Reading the row back supplies the entry_id that the database generated. The non-null
            // return below relies on this lookup finding the row just inserted.
            entry = WaitingEntry(connection, serviceId, userId);
            added = true;
        });
        return (entry!, added);
    }

    /// <summary>Gives the oldest waiting visitor (of one service, or of any) to the agent; null when nobody waits.</summary>
    public QueueEntry? TakeNextInQueue(string agentId, string? serviceId = null)
    {
        QueueEntry? taken = null;
        Write(connection =>
        {
            // A null or empty serviceId means any service. Order follows entry_id, not the token,
            // because tokens count per service: token 5 of one service may have been waiting
            // longer than token 1 of another.
            using (var command = serviceId is { Length: > 0 }
                ? Command(connection, QueueSelect + " WHERE status = $status AND service_id = $service ORDER BY entry_id LIMIT 1;", ("$status", Waiting), ("$service", serviceId))
                : Command(connection, QueueSelect + " WHERE status = $status ORDER BY entry_id LIMIT 1;", ("$status", Waiting)))
            using (var reader = command.ExecuteReader())
                if (reader.Read()) taken = ReadEntry(reader);
            // The reader and its command are already disposed here, so the SELECT is finished
            // before the UPDATE runs on the same connection.
            if (taken is null) return;
            Execute(connection, "UPDATE service_queue SET status = $status, assigned_agent = $agent WHERE entry_id = $id;",
                ("$status", Assigned), ("$agent", agentId), ("$id", taken.EntryId));
            // The record was read before the update, so the copy takes on the two changed columns
            // to match the stored row.
            taken = taken with { Status = Assigned, AssignedAgent = agentId };
        });
        return taken;
    }

    /// <summary>How many visitors wait in the service's queue.</summary>
    public int WaitingCount(string serviceId)
    {
        using var connection = Open();
        // The scalar is a boxed long and must be unboxed as long before narrowing; casting the
        // object straight to int would throw.
        return (int)(long)(Scalar(connection, "SELECT COUNT(*) FROM service_queue WHERE status = $status AND service_id = $service;", ("$status", Waiting), ("$service", serviceId)) ?? 0L);
    }

    /// <summary>
    /// ReadEntry reads these columns by position, so a column added or moved here needs the same
    /// change there and in QueueEntry.
    /// </summary>
    private const string QueueSelect = "SELECT entry_id, scene_id, service_id, user_id, token_number, persona, subservice, servicetime, status, assigned_agent, created_at FROM service_queue";

    private static QueueEntry? WaitingEntry(Microsoft.Data.Sqlite.SqliteConnection connection, string serviceId, string userId)
    {
        // The table itself does not forbid two waiting rows for one user, so the order and limit
        // settle on the oldest.
        using var command = Command(connection, QueueSelect + " WHERE status = $status AND service_id = $service AND user_id = $user ORDER BY entry_id LIMIT 1;",
            ("$status", Waiting), ("$service", serviceId), ("$user", userId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadEntry(reader) : null;
    }

    /// <summary>
    /// GetString throws on NULL; the NOT NULL columns rule that out, and an entry nobody has taken
    /// holds an empty assigned_agent.
    /// </summary>
    private static QueueEntry ReadEntry(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetString(5), r.GetString(6), r.GetString(7),
            r.GetString(8), r.GetString(9), r.GetString(10));

    internal static string Token(long number) => number.ToString(CultureInfo.InvariantCulture);
}
