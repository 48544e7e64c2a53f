/*
 * Keeps the venue server's state in one SQLite file and hands it out as immutable records. The
 * constructor brings the schema up to date before any other method can run. After that, each call
 * opens its own pooled connection through Open. Changes go through Write, which lets one run at a
 * time under _writeLock, while most reads skip that lock and rely on SQLite's WAL mode. Link
 * tokens, session tokens and socket tickets are looked up by the digest of the secret, so Digest
 * has to stay the same between storing and finding. The per-user usage totals are the one piece of
 * state cached in memory, and they share the write lock.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Venue.Server.Store;

/// <summary>
/// The server's SQLite store: users, link tokens, sessions, spawn slots and every record users post.
/// Every statement is parameterised; the schema is created and migrated when the store opens.
/// </summary>
internal sealed partial class ServerStore : IDisposable
{
    /// <summary>
    /// The newest layout Migrate knows. A new step needs its own "version &lt; n" block that ends
    /// by setting user_version to n, and this constant raised to n; otherwise the next start
    /// refuses the file the step has just upgraded.
    /// </summary>
    private const int SchemaVersion = 2;
    private readonly string _connectionString;
    /// <summary>
    /// Serialises writers within this process and also guards _usage, so both the dictionary and
    /// the rows it counts change under the same lock.
    /// </summary>
    private readonly object _writeLock = new();

    /// <summary>
    /// The connection string must be set first because Migrate already opens a connection with it.
    /// Migrate then runs before the Create calls, and since it throws on a store that is too new,
    /// they are not reached in that case.
    /// </summary>
    public ServerStore(string databasePath)
    {
        // ReadWriteCreate makes a missing database file on first start. Pooling keeps it cheap for
        // every method to open and dispose a connection of its own.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Shared,
            Pooling = true,
        }.ToString();
        Migrate();
        CreateGameTables();
        CreateServiceTables();
        CreateQueueTables();
        CreateLayoutTables();
        CreateCommerceTables();
        CreateDeskTables();
    }

    /// <summary>
    /// Gives the caller an open connection that the caller must dispose, which returns it to the
    /// pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // Both settings belong to the connection, not to the file, so they are repeated on every
        // open. SQLite leaves foreign keys unenforced unless asked, and without the timeout a
        // locked database would be reported at once instead of after up to 5000 ms of waiting.
        pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Steps the file forward by the number SQLite keeps in its header as user_version. That number
    /// is read once, so a new file (0) runs both blocks below, a file at 1 runs only the second,
    /// and a file at 2 runs neither.
    /// </summary>
    private void Migrate()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
        if (version < 1)
        {
            // The version is set by the last statement of the batch. If the batch stops halfway,
            // the file still says 0 and the next start runs it again, with IF NOT EXISTS passing
            // over what is already there.
            Execute(connection, """
                CREATE TABLE IF NOT EXISTS users (
                    user_id TEXT PRIMARY KEY,
                    name TEXT NOT NULL,
                    avatar_url TEXT NOT NULL,
                    avatar_id TEXT NOT NULL,
                    org_name TEXT NOT NULL,
                    designation TEXT NOT NULL,
                    gender TEXT NOT NULL,
                    password_hash TEXT NOT NULL,
                    face_hash TEXT NOT NULL,
                    profile_json TEXT NOT NULL,
                    rewards_json TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS links (
                    token_digest TEXT PRIMARY KEY,
                    demo_token TEXT NOT NULL,
                    user_id TEXT NOT NULL REFERENCES users(user_id),
                    scene_id TEXT NOT NULL,
                    session_id TEXT NOT NULL,
                    case_id TEXT NOT NULL,
                    mode TEXT NOT NULL,
                    scene_image TEXT NOT NULL,
                    blur_background TEXT NOT NULL,
                    room_json TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS sessions (
                    token_digest TEXT PRIMARY KEY,
                    ticket_digest TEXT NOT NULL UNIQUE,
                    user_id TEXT NOT NULL REFERENCES users(user_id),
                    scene_id TEXT NOT NULL,
                    session_id TEXT NOT NULL,
                    case_id TEXT NOT NULL,
                    expires_at INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS slots (
                    slot_id TEXT PRIMARY KEY,
                    scene_id TEXT NOT NULL,
                    slot_name TEXT NOT NULL,
                    is_admin INTEGER NOT NULL,
                    position_json TEXT NOT NULL,
                    rotate_json TEXT NOT NULL,
                    holder TEXT NOT NULL,
                    created_at TEXT NOT NULL,
                    updated_at TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS records (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    kind TEXT NOT NULL,
                    user_id TEXT NOT NULL,
                    scene_id TEXT NOT NULL,
                    body TEXT NOT NULL,
                    created_at TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS avatar_owners (
                    avatar_id TEXT PRIMARY KEY,
                    user_id TEXT NOT NULL);
                CREATE INDEX IF NOT EXISTS records_kind ON records(kind, user_id);
                CREATE INDEX IF NOT EXISTS slots_scene ON slots(scene_id, is_admin);
                PRAGMA user_version = 1;
                """);
        }
        // Each user's records are counted against the user's quota.
        Execute(connection, "CREATE INDEX IF NOT EXISTS records_user ON records(user_id);");
        // ADD COLUMN has no IF NOT EXISTS form, so the version test is what keeps this from
        // running twice and failing on a duplicate column. The default of 0 makes the tickets of
        // sessions stored earlier count as expired; such a session needs RenewTicket before it can
        // open a socket.
        if (version < 2)
        {
            // A socket ticket is good for one socket, a short while after it was handed out.
            Execute(connection, """
                ALTER TABLE sessions ADD COLUMN ticket_expires INTEGER NOT NULL DEFAULT 0;
                PRAGMA user_version = 2;
                """);
        }
        // A file written with a higher version may have a layout these statements don't fit, so
        // the store refuses to open.
        if (version > SchemaVersion)
            throw new InvalidOperationException($"The data folder holds a newer store (version {version}).");
    }

    /// <summary>
    /// SHA-256 of the UTF-8 bytes as 64 lower-case hex characters, whatever the length of the
    /// secret. It has no salt, because the same secret must give the same key at each look-up. A
    /// change to the hash or the letter case would orphan every stored link and session.
    /// </summary>
    public static string Digest(string secret) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    // Users

    public void UpsertUser(UserRecord user)
    {
        // An existing user is updated in place, and every column is overwritten, including the
        // avatar URL and face hash that have setters of their own. Callers must therefore pass a
        // complete, current record, or values set in between are lost.
        Write(connection => Execute(connection, """
            INSERT INTO users (user_id, name, avatar_url, avatar_id, org_name, designation, gender, password_hash, face_hash, profile_json, rewards_json)
            VALUES ($id, $name, $avatar, $avatarId, $org, $designation, $gender, $password, $face, $profile, $rewards)
            ON CONFLICT(user_id) DO UPDATE SET name = $name, avatar_url = $avatar, avatar_id = $avatarId, org_name = $org,
                designation = $designation, gender = $gender, password_hash = $password, face_hash = $face,
                profile_json = $profile, rewards_json = $rewards;
            """,
            ("$id", user.UserId), ("$name", user.Name), ("$avatar", user.AvatarUrl), ("$avatarId", user.AvatarId),
            ("$org", user.OrgName), ("$designation", user.Designation), ("$gender", user.Gender),
            ("$password", user.PasswordHash), ("$face", user.FaceHash), ("$profile", user.ProfileJson), ("$rewards", user.RewardsJson)));
    }

    /// <summary>
    /// Returns null for an unknown id.
    /// </summary>
    public UserRecord? FindUser(string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT user_id, name, avatar_url, avatar_id, org_name, designation, gender, password_hash, face_hash, profile_json, rewards_json FROM users WHERE user_id = $id;", ("$id", userId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        // Columns are read by position, so the SELECT list and the parameters of UserRecord must
        // stay in the same order. All of them are strings, so a swap would compile and quietly mix
        // up fields. The columns are NOT NULL, which is why there are no null checks.
        return new UserRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
            reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8), reader.GetString(9), reader.GetString(10));
    }

    /// <summary>
    /// Changes the one column and leaves the rest of the row alone; an unknown user id matches no
    /// row and passes silently.
    /// </summary>
    public void SetUserFaceHash(string userId, string faceHash) =>
        Write(connection => Execute(connection, "UPDATE users SET face_hash = $face WHERE user_id = $id;", ("$face", faceHash), ("$id", userId)));

    /// <summary>
    /// Sets only avatar_url; avatar_id keeps its value. As with the face hash, an unknown user is
    /// not reported.
    /// </summary>
    public void SetUserAvatar(string userId, string avatarUrl) =>
        Write(connection => Execute(connection, "UPDATE users SET avatar_url = $avatar WHERE user_id = $id;", ("$avatar", avatarUrl), ("$id", userId)));

    // Link tokens

    public void AddLink(LinkRecord link, string token) =>
        Write(connection => Execute(connection, """
            INSERT OR REPLACE INTO links (token_digest, demo_token, user_id, scene_id, session_id, case_id, mode, scene_image, blur_background, room_json)
            VALUES ($digest, $demo, $user, $scene, $session, $case, $mode, $image, $blur, $room);
            """,
            ("$digest", Digest(token)), ("$demo", link.DemoToken), ("$user", link.UserId), ("$scene", link.SceneId),
            ("$session", link.SessionId), ("$case", link.CaseId), ("$mode", link.Mode), ("$image", link.SceneImage),
            ("$blur", link.BlurBackground), ("$room", link.RoomJson)));

    /// <summary>
    /// Hashes the token and looks for that key, so the plain token is never compared in SQL. Null
    /// means no such link; links carry no expiry.
    /// </summary>
    public LinkRecord? FindLink(string token)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT demo_token, user_id, scene_id, session_id, case_id, mode, scene_image, blur_background, room_json FROM links WHERE token_digest = $digest;", ("$digest", Digest(token)));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return ReadLink(reader);
    }

    /// <summary>The demo links, whose tokens are kept so that the server can print them at start.</summary>
    public IReadOnlyList<LinkRecord> DemoLinks()
    {
        // Ordinary links store an empty demo_token and are filtered out here. Ordering by rowid
        // lists the rest in the order they were added.
        using var connection = Open();
        using var command = Command(connection, "SELECT demo_token, user_id, scene_id, session_id, case_id, mode, scene_image, blur_background, room_json FROM links WHERE demo_token <> '' ORDER BY rowid;");
        using var reader = command.ExecuteReader();
        var links = new List<LinkRecord>();
        while (reader.Read()) links.Add(ReadLink(reader));
        return links;
    }

    /// <summary>
    /// Shared by FindLink and DemoLinks, so both SELECT lists must name the same nine columns in
    /// this order.
    /// </summary>
    private static LinkRecord ReadLink(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
            reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8));

    // Sessions

    /// <param name="ticketExpires">until when the socket ticket may be used (once)</param>
    public void AddSession(SessionRecord session, string token, string ticket, DateTimeOffset ticketExpires) =>
        Write(connection => Execute(connection, """
            INSERT INTO sessions (token_digest, ticket_digest, user_id, scene_id, session_id, case_id, expires_at, ticket_expires)
            VALUES ($token, $ticket, $user, $scene, $session, $case, $expires, $ticketExpires);
            """,
            ("$token", Digest(token)), ("$ticket", Digest(ticket)), ("$user", session.UserId), ("$scene", session.SceneId),
            ("$session", session.SessionId), ("$case", session.CaseId), ("$expires", session.ExpiresAt.ToUnixTimeSeconds()),
            ("$ticketExpires", ticketExpires.ToUnixTimeMilliseconds())));

    /// <summary>
    /// An expired session gives null just like an unknown token. Its row is left in place, as the
    /// expiry is tested after reading and not in the SQL.
    /// </summary>
    public SessionRecord? FindSessionByToken(string token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        using var connection = Open();
        using var command = Command(connection, "SELECT user_id, scene_id, session_id, case_id, expires_at FROM sessions WHERE token_digest = $digest;", ("$digest", Digest(token)));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Live(ReadSession(reader), DateTimeOffset.UtcNow) : null;
    }

    /// <summary>
    /// The session of a socket ticket, which is used up by this call: a ticket opens one socket, and only
    /// before it expires.
    /// </summary>
    public SessionRecord? TakeTicket(string ticket, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(ticket)) return null;
        SessionRecord? session = null;
        Write(connection =>
        {
            // Finding the ticket and spending it is one statement, so of two sockets bringing the
            // same ticket only one gets a row back. The spent digest becomes 'used-' plus 32
            // random hex characters because the column is UNIQUE, so a fixed marker would clash at
            // the second session. At 37 characters it can't equal a 64-character digest either.
            using var command = Command(connection, """
                UPDATE sessions SET ticket_digest = 'used-' || lower(hex(randomblob(16))), ticket_expires = 0
                WHERE ticket_digest = $digest AND ticket_expires > $now
                RETURNING user_id, scene_id, session_id, case_id, expires_at;
                """, ("$digest", Digest(ticket)), ("$now", now.ToUnixTimeMilliseconds()));
            using var reader = command.ExecuteReader();
            if (reader.Read()) session = ReadSession(reader);
        });
        // The ticket is spent by now even if the session itself has run out; the caller then gets
        // null.
        return session is null ? null : Live(session, now);
    }

    /// <summary>Gives the session of a token a new socket ticket (the old one, if unused, no longer opens anything).</summary>
    public bool RenewTicket(string token, string ticket, DateTimeOffset ticketExpires)
    {
        // Filled in by the lambda, since Write returns nothing. It ends as 1 when a live session
        // matched, and as 0 for an unknown token or an expired session.
        var changed = 0;
        Write(connection =>
        {
            // Overwriting the digest is what cancels the former ticket, as a session row has room
            // for one only. Expiry is compared in seconds here, to match expires_at.
            using var command = Command(connection, "UPDATE sessions SET ticket_digest = $ticket, ticket_expires = $ticketExpires WHERE token_digest = $token AND expires_at > $now;",
                ("$ticket", Digest(ticket)), ("$ticketExpires", ticketExpires.ToUnixTimeMilliseconds()), ("$token", Digest(token)),
                ("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
            changed = command.ExecuteNonQuery();
        });
        return changed > 0;
    }

    /// <summary>
    /// Expects user, scene, session, case and expiry in that order, both from the SELECT and from
    /// the RETURNING clause of TakeTicket.
    /// </summary>
    private static SessionRecord ReadSession(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(4)));

    /// <summary>
    /// The end is exclusive: a session that expires at 100 is live at 99 and gone at 100, which
    /// agrees with the "expires_at &gt; $now" test in RenewTicket.
    /// </summary>
    private static SessionRecord? Live(SessionRecord session, DateTimeOffset now) => session.ExpiresAt > now ? session : null;

    // Spawn slots

    public int SlotCount(string sceneId)
    {
        using var connection = Open();
        return Convert.ToInt32(Scalar(connection, "SELECT COUNT(*) FROM slots WHERE scene_id = $scene;", ("$scene", sceneId)), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A slot id that exists already is ignored, so adding a scene's slots again doesn't throw out
    /// their holders. A new slot starts free whatever slot.Holder says, and both time columns take
    /// slot.UpdatedAt.
    /// </summary>
    public void AddSlot(SlotRecord slot) =>
        Write(connection => Execute(connection, """
            INSERT OR IGNORE INTO slots (slot_id, scene_id, slot_name, is_admin, position_json, rotate_json, holder, created_at, updated_at)
            VALUES ($id, $scene, $name, $admin, $position, $rotate, '', $now, $now);
            """,
            ("$id", slot.SlotId), ("$scene", slot.SceneId), ("$name", slot.SlotName), ("$admin", slot.IsAdmin ? 1 : 0),
            ("$position", slot.PositionJson), ("$rotate", slot.RotateJson), ("$now", slot.UpdatedAt)));

    /// <summary>Takes the first free slot of the pool for the user, or the one the user already holds.</summary>
    public SlotRecord? TakeSlot(string sceneId, bool isAdmin, string userId)
    {
        SlotRecord? taken = null;
        Write(connection =>
        {
            // The search and the update belong to one transaction, so the slot found free is still
            // free when it is marked as held.
            using var transaction = connection.BeginTransaction();
            const string select = "SELECT slot_id, scene_id, slot_name, is_admin, position_json, rotate_json, holder, created_at, updated_at FROM slots WHERE scene_id = $scene AND is_admin = $admin AND ";
            // The user's own slot is tried first, so asking twice returns the same slot and
            // doesn't use up a second one. Names sort as text, which puts "Slot10" ahead of
            // "Slot2". If both queries find nothing the pool is full, and the result is null.
            taken = ReadSlot(connection, transaction, select + "holder = $user ORDER BY slot_name LIMIT 1;", sceneId, isAdmin, userId)
                ?? ReadSlot(connection, transaction, select + "holder = '' ORDER BY slot_name LIMIT 1;", sceneId, isAdmin, userId);
            if (taken is not null)
            {
                var now = DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
                using var update = Command(connection, "UPDATE slots SET holder = $user, updated_at = $now WHERE slot_id = $id;", ("$user", userId), ("$now", now), ("$id", taken.SlotId));
                // A command must carry the connection's pending transaction or the SQLite provider
                // refuses to run it. That is why this update doesn't go through the Execute
                // helper.
                update.Transaction = transaction;
                update.ExecuteNonQuery();
                // The record was read before the update, so the copy is brought in line with what
                // the row now holds.
                taken = taken with { Holder = userId, UpdatedAt = now };
            }
            transaction.Commit();
        });
        return taken;
    }

    /// <summary>
    /// Runs either of TakeSlot's queries and returns the first row, or null. The free-slot query
    /// has no $user in it, so that parameter goes unused there.
    /// </summary>
    private static SlotRecord? ReadSlot(SqliteConnection connection, SqliteTransaction transaction, string sql, string sceneId, bool isAdmin, string userId)
    {
        using var command = Command(connection, sql, ("$scene", sceneId), ("$admin", isAdmin ? 1 : 0), ("$user", userId));
        command.Transaction = transaction;
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new SlotRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3) != 0,
            reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7), reader.GetString(8));
    }

    /// <summary>Frees a slot; only its holder may. Returns false when the slot is not the user's.</summary>
    public bool FreeSlot(string slotId, string userId)
    {
        var changed = 0;
        Write(connection =>
        {
            // The holder test sits in the WHERE clause, so checking and freeing can't be split by
            // another user's change. A wrong holder, an unknown slot and an already free one all
            // give 0 rows and so false.
            using var command = Command(connection, "UPDATE slots SET holder = '', updated_at = $now WHERE slot_id = $id AND holder = $user;",
                ("$now", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture)), ("$id", slotId), ("$user", userId));
            changed = command.ExecuteNonQuery();
        });
        return changed > 0;
    }

    /// <summary>Drops every scene's slots: they are read again from the content at the next request.</summary>
    public void ClearSlots() => Write(connection => Execute(connection, "DELETE FROM slots;"));

    /// <summary>Frees every slot a user holds in a scene (the user left without freeing it).</summary>
    public void FreeSlotsOf(string userId, string sceneId) =>
        Write(connection => Execute(connection, "UPDATE slots SET holder = '' WHERE holder = $user AND scene_id = $scene;", ("$user", userId), ("$scene", sceneId)));

    // Posted records

    public long AddRecord(string kind, string userId, string sceneId, string body)
    {
        long id = 0;
        Write(connection =>
        {
            // Usage must be read before the insert. On a user's first call it is counted from the
            // table, and counting afterwards would include the new row, which is then added a
            // second time below.
            var (records, bytes) = UsageLocked(connection, userId);
            using var command = Command(connection, "INSERT INTO records (kind, user_id, scene_id, body, created_at) VALUES ($kind, $user, $scene, $body, $now); SELECT last_insert_rowid();",
                ("$kind", kind), ("$user", userId), ("$scene", sceneId), ("$body", body),
                ("$now", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture)));
            id = (long)command.ExecuteScalar()!;
            // Reached only once the insert has succeeded, so a failed one leaves the totals alone.
            // From (2, 10), a body of "é" leads to (3, 12), since it is one character but two
            // UTF-8 bytes.
            _usage[userId] = (records + 1, bytes + Encoding.UTF8.GetByteCount(body));
        });
        return id;
    }

    // Records and body bytes each user has stored, read from the store once per user and counted on from then.
    private readonly Dictionary<string, (long Records, long Bytes)> _usage = new(StringComparer.Ordinal);

    /// <summary>How many records a user has stored and how many bytes their bodies take.</summary>
    public (long Records, long Bytes) UsageOf(string userId)
    {
        // The lock is needed even for reading, because AddRecord changes the dictionary under it.
        // A known user is answered without opening a connection.
        lock (_writeLock)
        {
            if (_usage.TryGetValue(userId, out var known)) return known;
            using var connection = Open();
            return UsageLocked(connection, userId);
        }
    }

    /// <summary>
    /// Call only with _writeLock held. The first call for a user counts the stored rows and keeps
    /// the result; later calls trust the dictionary, so code that deletes or rewrites records must
    /// correct the entry too.
    /// </summary>
    private (long Records, long Bytes) UsageLocked(SqliteConnection connection, string userId)
    {
        if (_usage.TryGetValue(userId, out var known)) return known;
        // LENGTH of a text counts characters, so the cast to BLOB makes it count bytes, in step
        // with GetByteCount in AddRecord. SUM over no rows is NULL, which COALESCE turns into 0
        // for a user without records.
        using var command = Command(connection, "SELECT COUNT(*), COALESCE(SUM(LENGTH(CAST(body AS BLOB))), 0) FROM records WHERE user_id = $user;", ("$user", userId));
        using var reader = command.ExecuteReader();
        reader.Read();
        return _usage[userId] = (reader.GetInt64(0), reader.GetInt64(1));
    }

    /// <summary>
    /// Returns the records of all users for one kind, oldest first by id, loaded into memory as a
    /// whole.
    /// </summary>
    public IReadOnlyList<(string UserId, string SceneId, string Body)> Records(string kind)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT user_id, scene_id, body FROM records WHERE kind = $kind ORDER BY id;", ("$kind", kind));
        using var reader = command.ExecuteReader();
        var list = new List<(string, string, string)>();
        while (reader.Read()) list.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        return list;
    }

    // Avatar files: the first user to store an avatar id owns it.

    public bool ClaimAvatar(string avatarId, string userId)
    {
        var owner = "";
        Write(connection =>
        {
            // The primary key on avatar_id decides the claim: the first insert wins and later ones
            // are ignored. Reading the row back then names the winner, so the owner claiming again
            // still gets true and anyone else gets false.
            Execute(connection, "INSERT OR IGNORE INTO avatar_owners (avatar_id, user_id) VALUES ($avatar, $user);", ("$avatar", avatarId), ("$user", userId));
            owner = (string)Scalar(connection, "SELECT user_id FROM avatar_owners WHERE avatar_id = $avatar;", ("$avatar", avatarId))!;
        });
        return owner == userId;
    }

    /// <summary>
    /// The order of the ids is not fixed, as the query has no ORDER BY.
    /// </summary>
    public IReadOnlyList<string> AvatarIdsOf(string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT avatar_id FROM avatar_owners WHERE user_id = $user;", ("$user", userId));
        using var reader = command.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read()) ids.Add(reader.GetString(0));
        return ids;
    }

    /// <summary>
    /// Returns an empty string, not null, for an avatar that nobody has claimed.
    /// </summary>
    public string AvatarOwner(string avatarId)
    {
        using var connection = Open();
        return Scalar(connection, "SELECT user_id FROM avatar_owners WHERE avatar_id = $avatar;", ("$avatar", avatarId)) as string ?? "";
    }

    // Helpers

    private void Write(Action<SqliteConnection> action)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            action(connection);
        }
    }

    /// <summary>
    /// The caller disposes the command. Values are bound by name, so SQL text and tuples may list
    /// them in different orders.
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row; AvatarOwner relies on
    /// that null.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Pooled connections hold the database file open after they are disposed, so the pools are
    /// emptied here. The call is static and reaches every SQLite pool in the process, not just this
    /// store's.
    /// </summary>
    public void Dispose() => SqliteConnection.ClearAllPools();
}

/// <summary>
/// The parameter order mirrors the column order of FindUser's SELECT.
/// </summary>
internal sealed record UserRecord(string UserId, string Name, string AvatarUrl, string AvatarId, string OrgName, string Designation,
    string Gender, string PasswordHash, string FaceHash, string ProfileJson, string RewardsJson);

/// <summary>A link token's binding. <c>DemoToken</c> holds the token itself for demo links only (printed at start).</summary>
internal sealed record LinkRecord(string DemoToken, string UserId, string SceneId, string SessionId, string CaseId, string Mode,
    string SceneImage, string BlurBackground, string RoomJson);

/// <summary>
/// Carries neither token nor ticket, as the table keeps only their digests.
/// </summary>
internal sealed record SessionRecord(string UserId, string SceneId, string SessionId, string CaseId, DateTimeOffset ExpiresAt);

/// <summary>
/// An empty Holder means the slot is free. Times are text; those set by TakeSlot and FreeSlot are
/// UTC in round-trip format.
/// </summary>
internal sealed record SlotRecord(string SlotId, string SceneId, string SlotName, bool IsAdmin, string PositionJson, string RotateJson,
    string Holder, string CreatedAt, string UpdatedAt);
