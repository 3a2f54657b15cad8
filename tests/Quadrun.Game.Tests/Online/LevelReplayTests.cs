/*
 * Checks that a recorded run, played back by RunReplay in a game of its own, ends with the same
 * score, frame count and completion. An autopilot or scripted keys play a scene until its recorder
 * reports the end. The record then comes from the best-run file or from the recorder itself. Later
 * tests make this harder with earlier scenes, repeated visits in one host and uneven frame times,
 * which could leak state from one run into the next.
 */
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
        // The pilot acts just before a frame is stepped, so its input belongs to that frame. A
        // limit of 60 * 20 lets go after 1200 frames, 20 seconds at 60 frames a second.
        host.BeforeFrame += h => { if (h.FramesStepped < handsOffAfter) pilot.BeforeFrame(); };
        var recorder = host.Engine.Scenes.FindComponent<LevelRunRecorder>()!;
        // The cap of 24000 frames turns a run that never ends into a failure instead of a hang.
        Assert.True(host.StepUntil(() => recorder.Ended, 60 * 400));
        host.Step(3);
        string path = BestRuns.PathFor(host.Engine, scene);
        Assert.True(File.Exists(path));
        var kept = RunRecord.Read(path);
        // The file must hold just what the recorder holds in memory. The record returned is the
        // one read from disk, so callers test the saved form too.
        Assert.Equal(recorder.Run.ToJson(), kept.ToJson());
        return kept;
    }

    [Theory]
    [InlineData(3, int.MaxValue)]
    [InlineData(3, 60 * 20)]
    public void A_recorded_level_run_replays_to_the_same_end_frame_score_and_ending(int seed, int handsOffAfter)
    {
        var record = PlayLevel(seed, handsOffAfter);
        // The pilot completes the level only when it keeps the controls to the end; letting go
        // after 1200 frames has to end in a run that is not completed.
        Assert.Equal(handsOffAfter == int.MaxValue, record.Completed);

        Assert.Equal(new ReplayOutcome(true, record.Score, record.Frames) { Completed = record.Completed }, RunReplay.Play(record));
    }

    [Fact]
    public void A_front_end_that_writes_every_key_each_frame_still_records_a_readable_run_that_replays_exactly()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = 5, RegisterScenes = GameScenes.Register });
        // As the window does: every key's state every frame; Left is already held as the level loads.
        host.Input.SetKey(Key.Left, true);
        host.BeforeFrame += h =>
        {
            // && binds tighter than ||, so Left is down while fewer than 90 frames have been
            // stepped, Enter is down at count 100 alone, and every other key is written as up.
            for (var k = Key.None + 1; k < Key.Count; k++) h.Input.SetKey(k, k == Key.Left && h.FramesStepped < 90 || k == Key.Enter && h.FramesStepped is 100);
        };
        Assert.True(host.LoadScene("Level1"));
        var recorder = host.Engine.Scenes.FindComponent<LevelRunRecorder>()!;
        Assert.True(host.StepUntil(() => recorder.Ended, 60 * 120));
        var kept = RunRecord.Read(BestRuns.PathFor(host.Engine, "Level1"));
        // Only changes of state may be logged. A log that took every write would get an entry for
        // each key in each frame, far beyond 10.
        Assert.InRange(kept.InputLog.Count, 3, 10); // Left held and let go, Enter pressed and let go
        Assert.Equal(new ReplayOutcome(true, kept.Score, kept.Frames), RunReplay.Play(kept));
    }

    [Theory]
    [InlineData("Menu", "Level2", 1, 600)]                 // dies
    [InlineData("Menu+Infinity", "Level2", 1, 600)]
    [InlineData("Infinity", "Level2", 4, int.MaxValue)]    // completes
    [InlineData("Menu+Level3", "Infinity", 2, 600)]
    public void A_run_played_after_other_scenes_of_the_same_game_replays_exactly_in_a_fresh_one(string before, string scene, int seed, int handsOff)
    {
        // The scenes before leave the clock, and the physics step within it, wherever they left them.
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, RegisterScenes = GameScenes.Register });
        foreach (string earlier in before.Split('+'))
        {
            host.LoadScene(earlier);
            // 317 steps of 0.0173 s add about 5.48 s for each earlier scene, which leaves the
            // clock off any round multiple of a frame.
            host.Step(317, 0.0173f);
        }
        host.LoadScene(scene);
        var pilot = new Autopilot.Autopilot(host.Engine);
        // FramesStepped counts on across scenes, so the limit is measured from here. After one
        // earlier scene of 317 frames, a limit of 600 counted from zero would leave the pilot only
        // 283.
        long start = host.FramesStepped;
        host.BeforeFrame += h => { if (h.FramesStepped - start < handsOff) pilot.BeforeFrame(); };
        // The base type is searched for because the scene may be a level or the infinity scene.
        var recorder = host.Engine.Scenes.FindComponent<RunRecorder>()!;
        Assert.True(host.StepUntil(() => recorder.Ended, 60 * 400, 0.0161f));
        var run = recorder.Run;
        Assert.Equal(new ReplayOutcome(true, run.Score, run.Frames) { Completed = run.Completed }, RunReplay.Play(run));
    }

    [Fact]
    public void A_level_played_again_in_the_same_game_records_only_its_own_run_and_a_run_taken_before_stays_whole()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = 3, RegisterScenes = GameScenes.Register });
        Autopilot.Autopilot? pilot = null;
        long visitStart = 0;
        // The pilot lets go 15 s into every visit, so each run ends soon after with events of its own.
        host.BeforeFrame += h => { if (h.FramesStepped - visitStart < 60 * 15) pilot?.BeforeFrame(); };
        RunRecorder Visit()
        {
            Assert.True(host.LoadScene("Level1"));
            pilot = new Autopilot.Autopilot(host.Engine);
            // Without a new start, the later visits would already be past the limit of 900 frames
            // and their pilot would never act.
            visitStart = host.FramesStepped;
            var recorder = host.Engine.Scenes.FindComponent<LevelRunRecorder>()!;
            Assert.True(host.StepUntil(() => recorder.Ended, 60 * 120));
            return recorder;
        }

        // The first visit's record is left to the game: the second records into its room; the second's is
        // taken, so the third makes its own.
        Visit();
        var second = Visit();
        var taken = second.Run;
        // The text is taken before the third visit, so that comparing it afterwards shows whether
        // that visit wrote into this record.
        string json = taken.ToJson();
        Assert.True(taken.InputLog.Count > 3, $"the run needs input events of its own ({taken})");
        var third = Visit();

        Assert.Equal(json, taken.ToJson());
        Assert.Equal(new ReplayOutcome(true, taken.Score, taken.Frames) { Completed = taken.Completed }, RunReplay.Play(taken));
        var run = third.Run;
        Assert.Equal(new ReplayOutcome(true, run.Score, run.Frames) { Completed = run.Completed }, RunReplay.Play(run));
    }

    [Fact]
    public void Frame_times_that_differ_every_frame_are_kept_exactly_when_a_later_visit_records_into_the_room_of_the_one_before()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = 3, RegisterScenes = GameScenes.Register });
        Autopilot.Autopilot? pilot = null;
        long visitStart = 0;
        host.BeforeFrame += h => { if (h.FramesStepped - visitStart < 60 * 10) pilot?.BeforeFrame(); };
        RunRecorder Visit(float jitter)
        {
            Assert.True(host.LoadScene("Level1"));
            pilot = new Autopilot.Autopilot(host.Engine);
            visitStart = host.FramesStepped;
            var recorder = host.Engine.Scenes.FindComponent<LevelRunRecorder>()!;
            // As in a window, no two frames in a row take the same time.
            for (int i = 0; i < 60 * 120 && !recorder.Ended; i++) host.Step(1, 1f / 60f + jitter * (i % 7));
            Assert.True(recorder.Ended);
            return recorder;
        }
        // Adds up how many frames the entries stand for, which must equal the record's frame
        // count.
        static long Timed(RunRecord run) { long n = 0; foreach (var (_, count) in run.FrameTimes) n += count; return n; }

        Visit(0.0003f);
        var second = Visit(0.0002f);
        var taken = second.Run;
        string json = taken.ToJson();
        var third = Visit(0.0001f);

        Assert.Equal(json, taken.ToJson());
        foreach (var run in new[] { taken, third.Run })
        {
            // Equal times in a row share one entry, so a low count would mean that differing times
            // had been merged.
            Assert.True(run.FrameTimes.Count > 100, "the frame times differ, so each frame has an entry of its own");
            Assert.Equal(run.Frames, Timed(run));
            Assert.Equal(new ReplayOutcome(true, run.Score, run.Frames) { Completed = run.Completed }, RunReplay.Play(run));
        }
    }
}
