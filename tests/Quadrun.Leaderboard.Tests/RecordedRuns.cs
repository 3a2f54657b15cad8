using Kelvari;
using Quadrun.Game.Online;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Leaderboard.Tests;

/// <summary>
/// Real runs to upload: the autopilot plays level 1 headless from a seed until its first game over,
/// recorded as the game records a run. Made once per test process.
/// </summary>
public static class RecordedRuns
{
    public const string Scene = "Level1";

    private static readonly Lazy<Recorded[]> All = new(() => new[] { Record(1), Record(2), Record(4) });

    public sealed record Recorded(RunRecord Run, string Json, int Score);

    /// <summary>Three runs with three different scores.</summary>
    public static Recorded[] Three => All.Value;

    public static Recorded Record(int seed)
    {
        RunRecord run;
        int score;
        using (var host = new HeadlessHost(new HeadlessHostOptions { InMemory = true, Seed = seed, RegisterScenes = GameScenes.Register }))
        {
            host.LoadScene(Scene);
            var recorder = new RunRecorder(host.Engine, seed);
            var pilot = new Quadrun.Game.Autopilot.Autopilot(host.Engine);
            var gm = host.Engine.Scenes.FindComponent<kt_GameManager>()!;
            host.BeforeFrame += _ => pilot.BeforeFrame();
            bool started = false;
            bool ended = host.StepUntil(() => (started |= !gm.isGameOver) && gm.isGameOver, 60 * 200);
            if (!ended) throw new InvalidOperationException($"the autopilot's level-1 run of seed {seed} did not end");
            run = recorder.Finish();
            score = gm.CacheScore;
        }
        return new Recorded(run, RunRecordCodec.Write(run), score);
    }
}
