/*
 * Clears out stored settings and cached models left from before, then leaves a flag in the
 * settings so that later starts return early. Awake builds the cache path that Start hands to
 * WipeOnFirstRun.
 */
using Venue.Engine.Scene;
using Venue.Engine.Storage;

namespace Venue.Client.Core;

/// <summary>
/// Wipes the stored settings and the model cache once, on the first start of a version that brings
/// this wipe ("IsFirstTime").
/// </summary>
public sealed class ClearPlayerPrefs : Component
{
    public const string FirstTimeKey = "IsFirstTime";

    public string folderPath = "";

    protected override void Awake()
    {
        folderPath = Path.Combine(AppPaths.PersistentDataPath, "data", "GLBS");
    }

    protected override void Start() => WipeOnFirstRun(StoredSettings.Default, folderPath);

    public static void WipeOnFirstRun(StoredSettings settings, string folderPath)
    {
        if (settings.GetInt(FirstTimeKey, 0) != 0) return;
        // Without a cache folder nothing is deleted, the settings included; only the flag is
        // written.
        if (Directory.Exists(folderPath))
        {
            settings.DeleteAll();
            try { Directory.Delete(folderPath, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DebugController.LogWarning("ClearPlayerPrefs: the model cache could not be deleted: " + e.Message);
            }
        }
        // Must follow DeleteAll, which would remove the flag too. A failed folder delete also gets
        // here, so it is not retried.
        settings.SetInt(FirstTimeKey, 1);
        settings.Save();
    }

    public void DeleteAllPrefs() => StoredSettings.Default.DeleteAll();
}
