namespace Venue.Server.Api;

/// <summary>What one user may write in an hour: a number of files and a number of bytes (in memory).</summary>
internal sealed class UploadQuota(TimeProvider clock, int filesPerHour, long bytesPerHour)
{
    public const string Refusal = "Too many uploads for now; please try again later.";
    private static readonly TimeSpan Window = TimeSpan.FromHours(1);
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Queue<(DateTimeOffset At, long Bytes)>> _written = new(StringComparer.Ordinal);

    /// <summary>Whether the user may write one more file now (checked before reading or fetching it).</summary>
    public bool HasRoom(string userId)
    {
        lock (_lock)
        {
            var (files, bytes) = Recent(userId);
            return files < filesPerHour && bytes < bytesPerHour;
        }
    }

    /// <summary>Counts a file of this size against the user's hour, or refuses it when it would not fit.</summary>
    public bool TryTake(string userId, long size)
    {
        lock (_lock)
        {
            var (files, bytes) = Recent(userId);
            if (files >= filesPerHour || bytes + size > bytesPerHour) return false;
            _written[userId].Enqueue((clock.GetUtcNow(), size));
            return true;
        }
    }

    private (int Files, long Bytes) Recent(string userId)
    {
        if (!_written.TryGetValue(userId, out var recent)) _written[userId] = recent = new();
        var since = clock.GetUtcNow() - Window;
        while (recent.TryPeek(out var oldest) && oldest.At < since) recent.Dequeue();
        return (recent.Count, recent.Sum(w => w.Bytes));
    }
}
