/*
 * Replaces a file in one step by writing a temporary file beside it and renaming that over the
 * target. The temporary name carries the writer's process id, by which RemoveStale later tells an
 * abandoned file from one still being written, so the name built in WriteAllBytes and the parsing
 * in RemoveStale must change together.
 */
namespace Venue.Engine.Storage;

/// <summary>Writes files so a reader sees the old content or the new, never a torn one.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Staying in the target's folder keeps the rename on one volume, and the random part keeps
        // two writers in one process apart: settings.json becomes settings.json.4120.1a2b3c4d.tmp.
        var temp = path + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                // The data must reach the disk before the rename, or a power cut could leave the
                // new name on missing content.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// Deletes what writes cut short left behind under <paramref name="folder"/>: temporary files of processes
    /// that no longer run. Returns how many went.
    /// </summary>
    public static int RemoveStale(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var removed = 0;
        foreach (var temp in Directory.EnumerateFiles(folder, "*.tmp", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
        {
            var parts = Path.GetFileName(temp).Split('.');
            // Parts are counted from the end because the target's name may hold dots:
            // settings.json.4120.1a2b3c4d.tmp gives process id 4120. A .tmp file of another shape
            // is left alone.
            if (parts.Length < 4 || parts[^2].Length != 8 || !int.TryParse(parts[^3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || Running(pid)) continue;
            try { File.Delete(temp); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has the id, which counts as not
    /// running.
    /// </summary>
    static bool Running(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
