namespace Quadrun.Leaderboard.Hosting;

/// <summary>The system clock moved by an offset that can be changed (benchmarks and tests age identities with it).</summary>
public sealed class ShiftableTime : TimeProvider
{
    private long _offsetTicks;

    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
        set => Interlocked.Exchange(ref _offsetTicks, value.Ticks);
    }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}
