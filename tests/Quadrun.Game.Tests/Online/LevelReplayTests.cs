using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Online;

public class LevelReplayTests
{
    /// <summary>The autopilot plays level 1 in a fresh data folder until the run ends; it lets go of the controls after <paramref name="handsOffAfter"/> frames.</summary>
    internal static RunRecord PlayLevel(int seed, int handsOffAfter = int.MaxValue, string scene = "Level1")
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(scene));
        var pilot = new Autopilot.Autopilot(host.Engine);
        host.BeforeFrame += h => { if (h.FramesStepped < handsOffAfter) pilot.BeforeFrame(); };
        var recorder = host.Engine.Scenes.FindComponent<LevelRunRecorder>()!;
        Assert.True(host.StepUntil(() => recorder.Ended, 60 * 400));
        host.Step(3);
        string path = BestRuns.PathFor(host.Engine, scene);
        Assert.True(File.Exists(path));
        var kept = RunRecord.Read(path);
        Assert.Equal(recorder.Run.ToJson(), kept.ToJson());
        return kept;
    }

    [Theory]
    [InlineData(3, int.MaxValue)]
    [InlineData(3, 60 * 20)]
    public void A_recorded_level_run_replays_to_the_same_end_frame_score_and_ending(int seed, int handsOffAfter)
    {
        var record = PlayLevel(seed, handsOffAfter);
        Assert.Equal(handsOffAfter == int.MaxValue, record.Completed);

        Assert.Equal(new ReplayOutcome(true, record.Score, record.Frames) { Completed = record.Completed }, RunReplay.Play(record));
    }
}
