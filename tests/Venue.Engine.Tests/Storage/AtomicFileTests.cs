/*
 * Checks that AtomicFile.RemoveStale deletes a leftover temporary file only if the process whose
 * id stands in its name has ended.
 */
using System.Diagnostics;
using Venue.Engine.Storage;

namespace Venue.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("atomic-test").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Temporary_files_of_writers_that_are_gone_are_removed_and_nothing_else()
    {
        // A process that has ended: its cut-short writes are stale.
        using var gone = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        // Until the process has exited, its files would count as belonging to a live writer.
        gone.WaitForExit();
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        // The second file lies in a subdirectory, so the sweep must descend.
        var stale = new[] { $"settings.json.{gone.Id}.0a1b2c3d.tmp", Path.Combine("sub", $"avatar-x.glb.{gone.Id}.deadbeef.tmp") };
        // The first carries this running process's id; the others lack the pattern of id and
        // suffix.
        var kept = new[] { $"cache.bin.{Environment.ProcessId}.0a1b2c3d.tmp", "notes.tmp", "a.b.tmp", "settings.json" };
        foreach (var name in stale.Concat(kept)) File.WriteAllText(Path.Combine(_dir, name), "x");

        Assert.Equal(2, AtomicFile.RemoveStale(_dir));
        Assert.All(stale, name => Assert.False(File.Exists(Path.Combine(_dir, name))));
        Assert.All(kept, name => Assert.True(File.Exists(Path.Combine(_dir, name))));
    }
}
