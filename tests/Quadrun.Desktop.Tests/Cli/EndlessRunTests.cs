/*
 * Plays the endless scene headless on autopilot, then checks that what the run left on disk agrees
 * with itself. The best score in the preferences must equal the score in the saved replay, and
 * playing that replay again must end with the same score.
 */
using Quadrun.Desktop.Cli;
using Quadrun.Game;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Cli;

public class EndlessRunTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_timed_autoplay_run_of_the_endless_scene_keeps_its_best_score_and_a_replay_that_plays_back_to_it(int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quadrun-endless-" + Guid.NewGuid().ToString("N"));
        try
        {
            // 300 s is an upper limit of 18000 frames, not the expected length of the run.
            var o = CommandLine.Parse(new[] { "--headless", "--scene", "Infinity", "--autoplay", "--seconds", "300", "--seed", seed.ToString(), "--data-dir", dir });
            Assert.Equal(0, HeadlessRunner.Run(o, TextWriter.Null, TextWriter.Null));
            var prefs = new PreferenceStore(Path.Combine(dir, "prefs.json"), null);
            Assert.True(prefs.HasKey("InfinityScore"));
            var record = RunRecord.Read(Path.Combine(dir, InfinityRunRecorder.BestReplayFile));
            Assert.Equal(prefs.GetInt("InfinityScore"), record.Score);
            // The autopilot let go after 150 s of the run, so it ended soon after.
            Assert.InRange(record.Frames, 60L * 150, 60L * 300);
            var outcome = RunReplay.Play(record);
            Assert.True(outcome.Ended);
            Assert.Equal(record.Score, outcome.Score);
            // Playback may end up to EndSlackFrames later than the recorded count, but not
            // earlier.
            Assert.InRange(outcome.Frames, record.Frames, record.Frames + RunReplay.EndSlackFrames);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
