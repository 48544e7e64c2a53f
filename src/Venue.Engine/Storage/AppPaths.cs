namespace Venue.Engine.Storage;

/// <summary>
/// The app's folders: the persistent data folder (settings, caches, downloads), and the
/// streaming-assets and resources folders shipped beside the program.
/// </summary>
public static class AppPaths
{
    public const string AppFolderName = "venue-client";
    static string? _persistent;

    /// <summary>Under the user's data home unless set by <see cref="UseDataFolder"/> (--data-dir).</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_persistent == null)
            {
                var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(home))
                    home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                _persistent = Path.Combine(home, AppFolderName);
            }
            Directory.CreateDirectory(_persistent);
            return _persistent;
        }
    }

    public static void UseDataFolder(string folder) => _persistent = Path.GetFullPath(folder);

    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public static string ResourcesPath => Path.Combine(AppContext.BaseDirectory, "Resources");
}
