namespace Venue.Server.Api;

/// <summary>How often one user may do a thing within a sliding window (in memory, for a bounded number of users).</summary>
internal sealed class PerUserRate(TimeProvider clock, int count, TimeSpan window, int capacity = 10_000)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<DateTimeOffset>> _done = new(StringComparer.Ordinal);

    /// <summary>Counts one more time for the user, or refuses when the window is full.</summary>
    public bool TryTake(string userId)
    {
        var now = clock.GetUtcNow();
        lock (_lock)
        {
            if (!_done.TryGetValue(userId, out var times))
            {
                if (_done.Count >= capacity) _done.Clear();
                _done[userId] = times = new();
            }
            while (times.TryPeek(out var oldest) && oldest <= now - window) times.Dequeue();
            if (times.Count >= count) return false;
            times.Enqueue(now);
            return true;
        }
    }
}
