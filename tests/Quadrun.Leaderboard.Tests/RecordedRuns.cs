using Quadrun.Game;
using Quadrun.Leaderboard.Verification;

namespace Quadrun.Leaderboard.Tests;

/// <summary>Real infinity runs to upload, recorded once per test process (the autopilot playing from three seeds).</summary>
public static class RecordedRuns
{
    public const string Scene = "Infinity";

    private static readonly Lazy<Recorded[]> All = new(() => new[] { 1, 2, 3 }.Select(Record).ToArray());

    public sealed record Recorded(RunRecord Run, string Json, int Score);

    public static Recorded[] Three => All.Value;

    private static Recorded Record(int seed)
    {
        var run = AutopilotRuns.RecordInfinity(seed) ?? throw new InvalidOperationException($"the autopilot's infinity run of seed {seed} did not end");
        return new Recorded(run, run.ToJson(), run.Score);
    }
}
