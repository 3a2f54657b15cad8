using System.Collections.Concurrent;
using Quadrun.Leaderboard.Storage;

namespace Quadrun.Leaderboard.Api;

/// <summary>
/// Fixed one-minute windows. Writes (new identities, uploads, deletes) count in the database, so every
/// instance sharing it enforces one limit; board reads, the cheap and frequent request, count in this
/// instance's memory so that a read costs no write.
/// </summary>
public sealed class RateLimits
{
    private const long WindowMs = 60_000;
    private readonly LeaderboardStore _store;
    private readonly ConcurrentDictionary<string, Window> _reads = new(StringComparer.Ordinal);

    private sealed class Window
    {
        public long Start;
        public int Hits;
    }

    public RateLimits(LeaderboardStore store) => _store = store;

    /// <summary>Null when the request may go on, else the seconds until the window ends (for Retry-After).</summary>
    public async Task<int?> HitAsync(string bucket, int limit, long now)
    {
        long start = now / WindowMs * WindowMs;
        int hits = await _store.HitAsync(bucket, start);
        return hits <= limit ? null : SecondsLeft(start, now);
    }

    public int? HitRead(string address, int limit, long now)
    {
        long start = now / WindowMs * WindowMs;
        var w = _reads.GetOrAdd(address, _ => new Window());
        int hits;
        lock (w)
        {
            if (w.Start != start) { w.Start = start; w.Hits = 0; }
            hits = ++w.Hits;
        }
        if (_reads.Count > 100_000) Sweep(start);
        return hits <= limit ? null : SecondsLeft(start, now);
    }

    private void Sweep(long current)
    {
        foreach (var (key, w) in _reads)
            if (w.Start < current) _reads.TryRemove(key, out _);
    }

    private static int SecondsLeft(long start, long now) => (int)Math.Max(1, (start + WindowMs - now + 999) / 1000);
}
