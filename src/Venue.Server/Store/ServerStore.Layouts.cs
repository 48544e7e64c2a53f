/*
 * Keeps place definitions in an append-only table. SaveLayout inserts without looking at earlier
 * rows, and the highest id for a scene_id counts as the current definition, which LatestLayouts
 * picks out. CreateLayoutTables has to run before the other methods, since they expect the table
 * to exist.
 */
namespace Venue.Server.Store;

// Saved layouts: every save of a place's definition is a new row, so the previous ones stay on record.
internal sealed partial class ServerStore
{
    private void CreateLayoutTables()
    {
        using var connection = Open();
        // The index on (scene_id, id) matches how the table is read: the largest id per scene, and
        // the row count of one scene.
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS scene_layouts (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                scene_id TEXT NOT NULL,
                body TEXT NOT NULL,
                saved_by TEXT NOT NULL,
                saved_at TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS scene_layouts_scene ON scene_layouts(scene_id, id);
            """);
    }

    public void SaveLayout(string sceneId, string userId, string body) =>
        Write(connection => Execute(connection,
            "INSERT INTO scene_layouts (scene_id, body, saved_by, saved_at) VALUES ($scene, $body, $user, $now);",
            ("$scene", sceneId), ("$body", body), ("$user", userId),
            ("$now", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture))));

    /// <summary>The last saved definition of every place that was saved at least once.</summary>
    public IReadOnlyList<(string SceneId, string Body)> LatestLayouts()
    {
        using var connection = Open();
        // With saves 1 for a, 2 for b and 3 for a, the subquery gives ids 3 and 2, so the result
        // is a's second body, then b's only one.
        using var command = Command(connection,
            "SELECT scene_id, body FROM scene_layouts WHERE id IN (SELECT MAX(id) FROM scene_layouts GROUP BY scene_id) ORDER BY scene_id;");
        using var reader = command.ExecuteReader();
        var list = new List<(string, string)>();
        while (reader.Read()) list.Add((reader.GetString(0), reader.GetString(1)));
        return list;
    }

    public int LayoutCount(string sceneId)
    {
        using var connection = Open();
        // COUNT returns a row even when nothing matches, so a place that was never saved gives 0.
        return Convert.ToInt32(Scalar(connection, "SELECT COUNT(*) FROM scene_layouts WHERE scene_id = $scene;", ("$scene", sceneId)), System.Globalization.CultureInfo.InvariantCulture);
    }
}
