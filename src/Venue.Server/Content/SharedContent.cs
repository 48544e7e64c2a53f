using System.Diagnostics;

namespace Venue.Server.Content;

/// <summary>
/// The demo venue built once per content version into a folder of this machine's user, which every data
/// folder (and every test) then copies. A version is built into a temporary folder of its own and renamed
/// into place whole; processes starting at once wait on one lock while the first builds it.
/// </summary>
internal static class SharedContent
{
    /// <summary>Set to another folder (tests, several users of one account) to keep the built venues there.</summary>
    public const string FolderVariable = "VENUE_CONTENT_CACHE";
    const int KeptVersions = 4;

    public static string Folder => Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } folder ? folder
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Venue", "content-cache");

    /// <summary>
    /// Copies the venue of <paramref name="version"/> kept under <paramref name="cache"/> into
    /// <paramref name="contentRoot"/>, made first by <paramref name="build"/> (a folder to fill, and a progress
    /// callback) when no earlier start has; <paramref name="progress"/> hears what is being done and how far it is.
    /// </summary>
    public static void CopyTo(string cache, string contentRoot, string version, Action<string, Action<int, int>> build, Action<string, int, int>? progress)
    {
        var built = Ensure(cache, version, build, progress);
        var files = Directory.GetFiles(built, "*", SearchOption.AllDirectories);
        int copied = 0;
        Parallel.ForEach(files, file =>
        {
            var target = Path.Combine(contentRoot, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            progress?.Invoke("Copying the demo venue", Interlocked.Increment(ref copied), files.Length);
        });
    }

    static string Ensure(string root, string version, Action<string, Action<int, int>> build, Action<string, int, int>? progress)
    {
        var final = Path.Combine(root, version);
        if (Directory.Exists(final)) return Used(final);
        Directory.CreateDirectory(root);
        using var held = Lock(Path.Combine(root, version + ".lock"));
        // Another process may have built it while this one waited.
        if (Directory.Exists(final)) return Used(final);
        RemoveStale(root, version);
        var temp = Path.Combine(root, version + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            build(temp, (made, total) => progress?.Invoke("Building the demo venue (first start)", made, total));
            Directory.Move(temp, final);
        }
        catch
        {
            try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
            throw;
        }
        return Used(final);
    }

    // The newest versions stay: a folder is marked each time it is used.
    static string Used(string folder)
    {
        try { Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return folder;
    }

    // Waits while another process holds the version's lock (it builds that version), then holds it.
    static FileStream Lock(string path)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (waited.Elapsed < TimeSpan.FromMinutes(10)) { Thread.Sleep(100); }
        }
    }

    // Temporary folders of builds cut short, and all but the newest versions.
    static void RemoveStale(string root, string version)
    {
        foreach (var dir in Directory.GetDirectories(root, "*.tmp"))
        {
            var parts = Path.GetFileName(dir).Split('.');
            if (parts.Length >= 4 && int.TryParse(parts[^3], out var pid) && (pid == Environment.ProcessId || Running(pid))) continue;
            try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var old = new DirectoryInfo(root).GetDirectories().Where(d => d.Extension != ".tmp" && d.Name != version)
            .OrderByDescending(d => d.LastWriteTimeUtc).Skip(KeptVersions - 1);
        foreach (var dir in old)
        {
            try { dir.Delete(recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool Running(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }
}
