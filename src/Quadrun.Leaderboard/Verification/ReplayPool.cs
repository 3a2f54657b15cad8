using System.Collections.Concurrent;

namespace Quadrun.Leaderboard.Verification;

/// <summary>
/// Replays uploaded runs on a fixed number of isolated copies of the game, one run per copy at a time.
/// Replays are CPU work: an instance takes only so many, and more waiting than the queue allows are
/// turned away (the caller answers 429) rather than piling up.
/// </summary>
public sealed class ReplayPool
{
    private readonly ConcurrentBag<IsolatedGame> _idle = new();
    private readonly SemaphoreSlim _slots;
    private readonly int _slotCount, _queueLimit;
    private int _inPool;

    public ReplayPool(int slots, int queueLimit)
    {
        _slotCount = Math.Max(1, slots);
        _slots = new SemaphoreSlim(_slotCount);
        _queueLimit = Math.Max(0, queueLimit);
    }

    /// <summary>The outcome of replaying a run, or null when too many replays are waiting already.</summary>
    public async Task<VerifiedRun?> ReplayAsync(string runJson, CancellationToken ct)
    {
        try
        {
            if (Interlocked.Increment(ref _inPool) > _slotCount + _queueLimit) return null;
            await _slots.WaitAsync(ct);
            try
            {
                return await Task.Factory.StartNew<VerifiedRun?>(() =>
                {
                    var game = _idle.TryTake(out var g) ? g : new IsolatedGame();
                    try { return game.Replay(runJson); }
                    finally { _idle.Add(game); }
                }, ct, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            finally { _slots.Release(); }
        }
        finally { Interlocked.Decrement(ref _inPool); }
    }

}
