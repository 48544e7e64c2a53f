using System.Globalization;

namespace Venue.Server.Api;

/// <summary>
/// Failed attempts per key (an account, an address): after a few free ones each further attempt waits a
/// doubling time, and after many the key is locked for a while. Kept in memory, for a bounded number of keys.
/// </summary>
internal sealed class SignInGuard(TimeProvider clock, int freeFailures, int lockAfter, TimeSpan lockFor, int capacity = 10_000)
{
    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset NotBefore;
        public DateTimeOffset LastFailure;
    }

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>How long an attempt under this key must still wait, and whether the key is locked; none when it may go ahead.</summary>
    public (TimeSpan Wait, bool Locked)? Holdback(string key)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var entry) || entry.NotBefore <= now) return null;
            return (entry.NotBefore - now, entry.Failures >= lockAfter);
        }
    }

    public void Failed(string key)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var entry))
            {
                if (_entries.Count >= capacity) Forget(now);
                _entries[key] = entry = new Entry();
            }
            // A quiet spell as long as a lock starts the count afresh.
            if (now - entry.LastFailure > lockFor) entry.Failures = 0;
            entry.Failures++;
            entry.LastFailure = now;
            if (entry.Failures >= lockAfter) entry.NotBefore = now + lockFor;
            else if (entry.Failures > freeFailures) entry.NotBefore = now + TimeSpan.FromSeconds(Math.Pow(2, entry.Failures - freeFailures - 1));
        }
    }

    public void Succeeded(string key)
    {
        lock (_lock) _entries.Remove(key);
    }

    // Quiet keys go first; when none is quiet, the oldest.
    private void Forget(DateTimeOffset now)
    {
        foreach (var (key, entry) in _entries.ToList())
            if (now - entry.LastFailure > lockFor) _entries.Remove(key);
        if (_entries.Count >= capacity) _entries.Remove(_entries.MinBy(e => e.Value.LastFailure).Key);
    }

    /// <summary>What the reply says of a holdback.</summary>
    public static string Describe((TimeSpan Wait, bool Locked) holdback) => holdback.Locked
        ? $"Too many failed attempts: locked for {Math.Ceiling(holdback.Wait.TotalMinutes).ToString(CultureInfo.InvariantCulture)} minutes."
        : $"Too many failed attempts: try again in {Math.Ceiling(holdback.Wait.TotalSeconds).ToString(CultureInfo.InvariantCulture)} seconds.";

    /// <summary>The longer holdback of several keys, or none.</summary>
    public static (TimeSpan Wait, bool Locked)? Longest(params (TimeSpan Wait, bool Locked)?[] holdbacks) =>
        holdbacks.Where(h => h is not null).MaxBy(h => h!.Value.Wait);
}
