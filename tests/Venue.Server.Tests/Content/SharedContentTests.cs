/*
 * Checks how SharedContent.CopyTo fills a data folder from a cache that holds one folder per
 * version, with Build as a small builder that writes two files and counts its runs in _builds.
 * xUnit makes a new instance for each test, so _root, the cache below it and the counter start
 * fresh, and Dispose removes the folder afterwards. The tests look at the build count, the
 * reported progress and the folders left in the cache after simultaneous starts, a version change
 * and a failed build.
 */
using Venue.Server.Content;

namespace Venue.Server.Tests.Content;

// The demo venue is built once per version into a machine-wide folder and copied from there into each
// data folder; these use a tiny stand-in builder in a folder of their own.
public sealed class SharedContentTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "venue-shared-content-" + Guid.NewGuid().ToString("N"));
    string Cache => Path.Combine(_root, "cache");
    int _builds;

    public void Dispose()
    {
        // A test that ended before the folder was created gets through here too, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    void Build(string folder, Action<int, int> progress)
    {
        // Counted atomically, since CopyTo runs in parallel and a second build at the same moment
        // must not get lost from the count.
        Interlocked.Increment(ref _builds);
        Directory.CreateDirectory(Path.Combine(folder, "models"));
        // Slow enough that starts at once overlap.
        Thread.Sleep(300);
        File.WriteAllText(Path.Combine(folder, "models", "a.glb"), "model a");
        progress(1, 2);
        File.WriteAllText(Path.Combine(folder, "scene.json"), "{}");
        progress(2, 2);
    }

    [Fact]
    public void Starts_at_once_build_the_version_once_and_each_gets_every_file()
    {
        var targets = Enumerable.Range(0, 4).Select(i => Path.Combine(_root, "data" + i)).ToArray();
        Parallel.ForEach(targets, target => SharedContent.CopyTo(Cache, target, "v1", Build, null));
        Assert.Equal(1, _builds);
        foreach (var target in targets)
        {
            Assert.Equal("model a", File.ReadAllText(Path.Combine(target, "models", "a.glb")));
            Assert.Equal("{}", File.ReadAllText(Path.Combine(target, "scene.json")));
        }
        // The exact list also shows that no temporary build folder stays beside the finished
        // version.
        Assert.Equal(["v1"], Directory.GetDirectories(Cache).Select(Path.GetFileName));

        // A later start copies what is there without building.
        var progress = new List<string>();
        SharedContent.CopyTo(Cache, Path.Combine(_root, "later"), "v1", Build, (what, done, total) => { lock (progress) progress.Add($"{what} {done}/{total}"); });
        Assert.Equal(1, _builds);
        Assert.Contains("Copying the demo venue 2/2", progress);
    }

    [Fact]
    public void A_new_version_is_built_anew_and_leftovers_of_cut_builds_and_old_versions_go()
    {
        Directory.CreateDirectory(Path.Combine(Cache, "v0.999999.abcdef12.tmp"));
        foreach (var (old, age) in new[] { ("old1", 5), ("old2", 4), ("old3", 3), ("old4", 2) })
        {
            Directory.CreateDirectory(Path.Combine(Cache, old));
            // Set after creation, which stamps the current time. Of the ages 5, 4, 3 and 2 days
            // only the oldest, old1, is expected to go, so three earlier versions stay beside v2.
            Directory.SetLastWriteTimeUtc(Path.Combine(Cache, old), DateTime.UtcNow.AddDays(-age));
        }
        var progress = new List<string>();
        SharedContent.CopyTo(Cache, Path.Combine(_root, "data"), "v2", Build, (what, done, total) => { lock (progress) progress.Add($"{what} {done}/{total}"); });
        Assert.Equal(1, _builds);
        Assert.Contains("Building the demo venue (first start) 2/2", progress);
        Assert.Equal(["old2", "old3", "old4", "v2"], Directory.GetDirectories(Cache).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_build_that_fails_leaves_no_version_behind_and_the_next_start_builds_again()
    {
        Assert.Throws<IOException>(() => SharedContent.CopyTo(Cache, Path.Combine(_root, "data"), "v3",
            (folder, _) => { Directory.CreateDirectory(folder); File.WriteAllText(Path.Combine(folder, "half"), "x"); throw new IOException("disk full"); }, null));
        Assert.Empty(Directory.GetDirectories(Cache));
        SharedContent.CopyTo(Cache, Path.Combine(_root, "data"), "v3", Build, null);
        // The failing builder does not touch _builds, so 1 counts just the second attempt.
        Assert.Equal(1, _builds);
        Assert.True(File.Exists(Path.Combine(_root, "data", "scene.json")));
    }
}
