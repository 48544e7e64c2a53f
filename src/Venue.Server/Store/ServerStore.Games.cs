using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Venue.Server.Store;

// Game sessions (one open round per game object, shared by whoever plays it), their players and scores.
internal sealed partial class ServerStore
{
    private void CreateGameTables()
    {
        using var connection = Open();
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS game_sessions (
                session_id TEXT PRIMARY KEY,
                object_id TEXT NOT NULL,
                scene_id TEXT NOT NULL,
                opened_at INTEGER NOT NULL,
                open INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS game_players (
                session_id TEXT NOT NULL REFERENCES game_sessions(session_id),
                user_id TEXT NOT NULL,
                preference TEXT NOT NULL,
                PRIMARY KEY (session_id, user_id));
            CREATE TABLE IF NOT EXISTS game_scores (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                session_id TEXT NOT NULL,
                object_id TEXT NOT NULL,
                scene_id TEXT NOT NULL,
                user_id TEXT NOT NULL,
                score INTEGER NOT NULL,
                is_win INTEGER NOT NULL,
                message TEXT NOT NULL,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS wheel_prizes (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                scene_id TEXT NOT NULL,
                object_id TEXT NOT NULL,
                user_id TEXT NOT NULL,
                prize TEXT NOT NULL,
                created_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS game_sessions_object ON game_sessions(scene_id, object_id, open);
            CREATE INDEX IF NOT EXISTS game_scores_object ON game_scores(scene_id, object_id);
            """);
        // A prize belongs to the game session it was won in (stores made before that keep theirs under none).
        if (Convert.ToInt64(Scalar(connection, "SELECT COUNT(*) FROM pragma_table_info('wheel_prizes') WHERE name = 'session_id';"), CultureInfo.InvariantCulture) == 0)
            Execute(connection, "ALTER TABLE wheel_prizes ADD COLUMN session_id TEXT NOT NULL DEFAULT '';");
    }

    /// <summary>
    /// Puts the user into the object's open round, opening one when there is none, when the open one is
    /// older than <paramref name="lifetime"/>, or when the user has already scored in it. Returns the
    /// session id, or null when another player of the round holds the preferred slot.
    /// </summary>
    public string? JoinGameSession(string sceneId, string objectId, string userId, string preference, TimeSpan lifetime, DateTimeOffset now)
    {
        string? joined = null;
        Write(connection =>
        {
            using var transaction = connection.BeginTransaction();
            var open = Scalar(connection, transaction, "SELECT session_id FROM game_sessions WHERE scene_id = $scene AND object_id = $object AND open = 1 AND opened_at > $since ORDER BY opened_at DESC LIMIT 1;",
                ("$scene", sceneId), ("$object", objectId), ("$since", (now - lifetime).ToUnixTimeSeconds())) as string;
            if (open is not null && Scalar(connection, transaction, """
                    SELECT (SELECT COUNT(*) FROM game_scores WHERE session_id = $session AND user_id = $user)
                         + (SELECT COUNT(*) FROM wheel_prizes WHERE session_id = $session AND user_id = $user);
                    """, ("$session", open), ("$user", userId)) is long scored && scored > 0)
            {
                Execute(connection, transaction, "UPDATE game_sessions SET open = 0 WHERE session_id = $session;", ("$session", open));
                open = null;
            }
            if (open is not null && preference.Length > 0 && Scalar(connection, transaction,
                    "SELECT COUNT(*) FROM game_players WHERE session_id = $session AND preference = $preference AND user_id <> $user;",
                    ("$session", open), ("$preference", preference), ("$user", userId)) is long taken && taken > 0)
            {
                transaction.Commit();
                return;
            }
            if (open is null)
            {
                Execute(connection, transaction, "UPDATE game_sessions SET open = 0 WHERE scene_id = $scene AND object_id = $object;", ("$scene", sceneId), ("$object", objectId));
                open = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
                Execute(connection, transaction, "INSERT INTO game_sessions (session_id, object_id, scene_id, opened_at, open) VALUES ($session, $object, $scene, $now, 1);",
                    ("$session", open), ("$object", objectId), ("$scene", sceneId), ("$now", now.ToUnixTimeSeconds()));
            }
            Execute(connection, transaction, """
                INSERT INTO game_players (session_id, user_id, preference) VALUES ($session, $user, $preference)
                ON CONFLICT(session_id, user_id) DO UPDATE SET preference = $preference;
                """, ("$session", open), ("$user", userId), ("$preference", preference));
            transaction.Commit();
            joined = open;
        });
        return joined;
    }

    /// <summary>The session's game object, when the user plays in it.</summary>
    public (string SceneId, string ObjectId, bool Open)? GameSessionOf(string sessionId, string userId)
    {
        using var connection = Open();
        using var command = Command(connection, """
            SELECT s.scene_id, s.object_id, s.open FROM game_sessions s JOIN game_players p ON p.session_id = s.session_id
            WHERE s.session_id = $session AND p.user_id = $user;
            """, ("$session", sessionId), ("$user", userId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return (reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0);
    }

    /// <summary>The best score on the object so far and whose it is, or null when nobody has scored.</summary>
    public (string UserId, int Score)? BestGameScore(string sceneId, string objectId, bool lowerIsBetter)
    {
        using var connection = Open();
        // The order keyword is one of two constants, never outside input.
        using var command = Command(connection,
            $"SELECT user_id, score FROM game_scores WHERE scene_id = $scene AND object_id = $object ORDER BY score {(lowerIsBetter ? "ASC" : "DESC")}, id ASC LIMIT 1;",
            ("$scene", sceneId), ("$object", objectId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return (reader.GetString(0), (int)reader.GetInt64(1));
    }

    /// <summary>Keeps a prize a user won at a wheel in a game session; false when that session already gave the user one.</summary>
    public bool AddWheelPrize(string sessionId, string sceneId, string objectId, string userId, string prize, DateTimeOffset now)
    {
        var added = false;
        Write(connection =>
        {
            using var transaction = connection.BeginTransaction();
            if (Scalar(connection, transaction, "SELECT COUNT(*) FROM wheel_prizes WHERE session_id = $session AND user_id = $user;",
                    ("$session", sessionId), ("$user", userId)) is long held && held > 0) return;
            Execute(connection, transaction,
                "INSERT INTO wheel_prizes (scene_id, object_id, user_id, prize, created_at, session_id) VALUES ($scene, $object, $user, $prize, $now, $session);",
                ("$scene", sceneId), ("$object", objectId), ("$user", userId), ("$prize", prize), ("$now", now.ToString("O", CultureInfo.InvariantCulture)), ("$session", sessionId));
            transaction.Commit();
            added = true;
        });
        return added;
    }

    /// <summary>The prizes a user won at a wheel, oldest first.</summary>
    public IReadOnlyList<string> WheelPrizes(string sceneId, string objectId, string userId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT prize FROM wheel_prizes WHERE scene_id = $scene AND object_id = $object AND user_id = $user ORDER BY id;",
            ("$scene", sceneId), ("$object", objectId), ("$user", userId));
        using var reader = command.ExecuteReader();
        var prizes = new List<string>();
        while (reader.Read()) prizes.Add(reader.GetString(0));
        return prizes;
    }

    /// <summary>The highest score in one session and whose it is, or null when nobody has scored in it.</summary>
    public (string UserId, int Score)? BestSessionScore(string sessionId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT user_id, score FROM game_scores WHERE session_id = $session ORDER BY score DESC, id ASC LIMIT 1;", ("$session", sessionId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return (reader.GetString(0), (int)reader.GetInt64(1));
    }

    /// <summary>Every score of one session, first first.</summary>
    public IReadOnlyList<(string UserId, int Score)> SessionScores(string sessionId)
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT user_id, score FROM game_scores WHERE session_id = $session ORDER BY id;", ("$session", sessionId));
        using var reader = command.ExecuteReader();
        var scores = new List<(string, int)>();
        while (reader.Read()) scores.Add((reader.GetString(0), (int)reader.GetInt64(1)));
        return scores;
    }

    /// <summary>Stores a score of the user in the session (a game may score several turns in one session).</summary>
    public void AddGameScore(string sessionId, string sceneId, string objectId, string userId, int score, bool isWin, string message) =>
        Write(connection => Execute(connection, """
            INSERT INTO game_scores (session_id, object_id, scene_id, user_id, score, is_win, message, created_at)
            VALUES ($session, $object, $scene, $user, $score, $win, $message, $now);
            """, ("$session", sessionId), ("$object", objectId), ("$scene", sceneId), ("$user", userId), ("$score", score),
            ("$win", isWin ? 1 : 0), ("$message", message), ("$now", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture))));

    /// <summary>The message of the user's winning score in the session, or null when the user did not win it.</summary>
    public string? GameWinMessage(string sessionId, string userId)
    {
        using var connection = Open();
        return Scalar(connection, "SELECT message FROM game_scores WHERE session_id = $session AND user_id = $user AND is_win = 1 ORDER BY id DESC LIMIT 1;", ("$session", sessionId), ("$user", userId)) as string;
    }

    /// <summary>Closes a session the user plays in; false when it is not the user's.</summary>
    public bool CloseGameSession(string sessionId, string userId)
    {
        var changed = 0;
        Write(connection =>
        {
            using var command = Command(connection,
                "UPDATE game_sessions SET open = 0 WHERE session_id = $session AND EXISTS (SELECT 1 FROM game_players p WHERE p.session_id = $session AND p.user_id = $user);",
                ("$session", sessionId), ("$user", userId));
            changed = command.ExecuteNonQuery();
        });
        return changed > 0;
    }

    /// <summary>Each player's best score on the object, best first (ties: who got there first).</summary>
    public IReadOnlyList<(string UserId, int Score)> GameLeaderboard(string sceneId, string objectId, bool lowerIsBetter, int limit)
    {
        using var connection = Open();
        var best = lowerIsBetter ? "MIN" : "MAX";
        var order = lowerIsBetter ? "ASC" : "DESC";
        // Both keywords are constants chosen above, never outside input.
        using var command = Command(connection, $"""
            SELECT user_id, {best}(score) AS best, MIN(id) AS first FROM game_scores
            WHERE scene_id = $scene AND object_id = $object GROUP BY user_id ORDER BY best {order}, first ASC LIMIT $limit;
            """, ("$scene", sceneId), ("$object", objectId), ("$limit", limit));
        using var reader = command.ExecuteReader();
        var rows = new List<(string, int)>();
        while (reader.Read()) rows.Add((reader.GetString(0), (int)reader.GetInt64(1)));
        return rows;
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        command.Transaction = transaction;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }
}
