/*
 * Tests practice runs, which start a level at a checkpoint, against normal runs of the same
 * scenes. A practice run is begun on the engine before the level's scene loads; the game manager
 * then starts the run, and the host is stepped to the moment of interest. Expected times come from
 * the level's timeline schedule, so the checks follow the level data. The game manager, obstacle
 * manager and social service are reached through statics, so they are fetched again after a scene
 * change and the social service is reset around the hosts.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

/// <summary>A practice run starts the show and its track at a checkpoint and leaves the player's progress as it was.</summary>
public class PracticeRunTests
{
    /// <summary>
    /// Begin comes before LoadScene so that the scene is loaded with the practice run already set.
    /// Null gives a normal run, while 0 is a practice run from the very start, which is why the
    /// argument is nullable.
    /// </summary>
    private static HeadlessHost Level(int level, double? practiceFrom)
    {
        Social.Reset();
        var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        if (practiceFrom is { } t) PracticeRun.For(host.Engine).Begin(level, t);
        Assert.True(host.LoadScene(LevelCatalogue.SceneName(level)));
        host.Step();
        return host;
    }

    /// <summary>
    /// Writes the store out as "key=value" lines. Comparing two such lists catches a key that was
    /// added, removed or changed, without naming the keys a level may write.
    /// </summary>
    private static List<string> PrefsDump(HeadlessHost host)
    {
        var list = new List<string>();
        foreach (var (key, value) in host.Prefs.Entries) list.Add(key + "=" + value);
        return list;
    }

    /// <summary>
    /// Inactive objects are included because panels and buttons are looked up while still hidden.
    /// The result is assumed to exist; a caller that must prove absence searches the scene itself.
    /// </summary>
    private static SceneObject Find(HeadlessHost host, string name) => host.Engine.Scenes.Active!.Find(name, includeInactive: true)!;

    [Theory]
    [InlineData(3, "", 2)] // the third automatic checkpoint
    [InlineData(15, "Part2", 5.3)] // a placed one, within a routine the catch-up must start part-way
    public void A_practice_run_plays_to_the_end_on_the_track_s_clock_and_writes_nothing(int level, string routine, double at)
    {
        var routines = TimelineLibrary.Get(LevelCatalogue.For(level).Timeline);
        // The number has two meanings. With no routine it is an index into the level's
        // checkpoints, so 2 picks the third; with one it is seconds after that routine's start, so
        // "Part2" and 5.3 give the start of Part2 plus 5.3 s.
        double from = routine.Length == 0 ? PracticeCheckpoints.For(level)[(int)at] : TimelineSchedule.RoutineStarts(routines)[routine] + at;
        using var host = Level(level, from);
        double completion = TimelineSchedule.CompletionTime(routines);
        // Taken after the scene has loaded but before the run starts, so writes made by loading do
        // not count and those made by the run do.
        var before = PrefsDump(host);
        int attempts = PlayerStats.For(host.Engine).Attempts(level);

        var gm = kt_GameManager.Instance!;
        var music = gm.audioSource!;
        kt_ObstaclesManager.Instance!.StartObstacles = false;
        gm.StartGame();
        double start = host.Clock.TimeD;
        var panel = Find(host, "ScorePanel");
        var player = host.Engine.Scenes.FindComponent<LevelAmbience>(includeInactive: true)!.Player!;
        Assert.True(player.ActiveSelf);
        double worst = 0;
        // Serves as both stop condition and sampler: StepUntil calls it as it steps, and it keeps
        // the largest gap between track and clock. Two seconds into the run the track should stand
        // at the checkpoint plus 2 s.
        bool Done()
        {
            if (music.IsPlaying) worst = Math.Max(worst, Math.Abs(music.TimeD - (from + host.Clock.TimeD - start)));
            // The completion writes hide the player; in practice that is all of them that is carried out.
            return !player.ActiveSelf;
        }
        Assert.True(host.StepUntil(Done, (int)((completion - from + 5) * 60)), "the practice run never reached its completion");
        // The completion writes' step comes when the rest of the timeline from the checkpoint has run, not the whole of it.
        Assert.InRange(host.Clock.TimeD - start, completion - from - 1e-6, completion - from + 3.0 / 60 + 1e-6);
        Assert.True(worst < 1e-6, $"the track was {worst * 1000:0.###} ms off the timeline");
        Assert.True(host.StepUntil(() => panel.ActiveSelf, 20 * 60));
        // Time for the panel's late effects, so that a delayed write, star or button would be
        // there when the checks below look.
        host.StepSeconds(12f);

        Assert.Equal(before, PrefsDump(host));
        Assert.Equal(attempts, PlayerStats.For(host.Engine).Attempts(level));
        Assert.False(Find(host, "ButtonNext").ActiveSelf, "practice offered the next level");
        Assert.True(Find(host, "ButtonHome").ActiveSelf);
        // A star that the panel lacks counts as not shown.
        foreach (var star in new[] { "Star1", "Star2", "Star3", "Star11", "Star22", "Star33" })
            Assert.False(panel.Transform.Find("Card/" + star)?.Owner.ActiveSelf ?? false, star + " shown in practice");
        Assert.True(Find(host, "PracticeBadge").ActiveInHierarchy);
        Social.Reset();
    }

    [Fact]
    public void A_normal_run_of_the_same_level_still_writes_its_completion()
    {
        using var host = Level(3, practiceFrom: null);
        // In a normal run the badge is not merely hidden: no such object exists in the scene.
        Assert.Null(host.Engine.Scenes.Active!.Find("PracticeBadge", includeInactive: true));
        var gm = kt_GameManager.Instance!;
        kt_ObstaclesManager.Instance!.StartObstacles = false;
        gm.StartGame();
        Assert.True(host.StepUntil(() => Find(host, "ScorePanel").ActiveSelf, 120 * 60));
        host.StepSeconds(8f);
        Assert.Equal(1, host.Prefs.GetInt("Level3Complete", 0));
        Assert.Equal(3, host.Prefs.GetInt("Unlock06", 0));
        Assert.Equal(1, host.Prefs.GetInt("Level4", 0));
        Assert.Equal(100, host.Prefs.GetInt(LevelCatalogue.For(3).PercentKey!, 0));
        Assert.True(Find(host, "ButtonNext").ActiveSelf);
        Assert.Equal(1, PlayerStats.For(host.Engine).Attempts(3));
        Social.Reset();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void The_scene_at_a_checkpoint_looks_as_a_full_run_does_there(int level)
    {
        var times = PracticeCheckpoints.For(level);
        // The middle checkpoint, so that a good part of the timeline has to be caught up: with
        // five entries this is index 2.
        double from = times[times.Count / 2];
        (Color ambient, bool fog, bool bar, int percent) Look(double? practice)
        {
            using var host = Level(level, practice);
            kt_ObstaclesManager.Instance!.StartObstacles = false;
            kt_GameManager.Instance!.StartGame();
            double start = host.Clock.TimeD;
            // Half a second past the checkpoint, where both runs have played the same steps.
            double at = (practice is null ? from : 0) + 0.5;
            // For a checkpoint at 40 s the full run is stepped to 40.5 s and the practice run to
            // 0.5 s, which is the same point of the show.
            host.StepUntil(() => host.Clock.TimeD - start >= at, 200 * 60);
            var counter = host.Engine.Scenes.FindComponent<ScorePorcentaje>(includeInactive: true);
            // A level without a counter gives -1 in both runs, so the comparison still holds.
            var look = (host.Engine.Render.AmbientLight, host.Engine.Render.Fog, Find(host, "ProgressBar").ActiveSelf, counter?.Porcentaje ?? -1);
            Social.Reset();
            return look;
        }
        var full = Look(null);
        var practised = Look(from);
        Assert.Equal(full.ambient, practised.ambient);
        Assert.Equal(full.fog, practised.fog);
        Assert.Equal(full.bar, practised.bar);
        // One point of slack, as a counter tick may fall just before the sampled frame in one run
        // and just after it in the other.
        Assert.InRange(practised.percent, full.percent - 1, full.percent + 1);
    }

    [Fact]
    public void A_checkpoint_the_player_places_is_where_the_retry_starts()
    {
        using var host = Level(1, 0);
        var gm = kt_GameManager.Instance!;
        kt_ObstaclesManager.Instance!.StartObstacles = false;
        gm.StartGame();
        host.StepSeconds(20f);
        host.Engine.Scenes.FindComponent<PracticeHud>()!.PlaceCheckpoint();
        double placed = PracticeRun.For(host.Engine).Checkpoint;
        Assert.InRange(placed, 19.9, 20.1);
        // Moves the death to about 23 s, so a retry from the place of death could not pass for one
        // from the checkpoint at 20 s.
        host.StepSeconds(3f);
        gm.GameOver();
        host.StepSeconds(8f);
        Assert.True(host.Click(Find(host, "PlayAgainButton").GetComponent<UiButton>()!));
        host.Step();

        var retry = kt_GameManager.Instance!;
        Assert.NotSame(gm, retry);
        // Compared exactly: the reloaded scene must get the stored checkpoint itself, not a
        // rounded time.
        Assert.Equal(placed, host.Engine.Scenes.FindComponent<LevelAmbience>(includeInactive: true)!.StartAt);
        retry.StartGame();
        host.StepSeconds(1f);
        Assert.Equal(placed + 1, retry.audioSource!.TimeD, 1);
        Social.Reset();
    }

    [Fact]
    public void Checkpoints_are_section_changes_in_order_apart_and_before_the_completion()
    {
        for (int level = 1; level <= LevelCatalogue.Count; level++)
        {
            var times = PracticeCheckpoints.For(level);
            var routines = TimelineLibrary.Get(LevelCatalogue.For(level).Timeline);
            Assert.Equal(0, times[0]);
            Assert.True(times.Count >= 2, $"level {level} has no checkpoint past its start");
            for (int i = 1; i < times.Count; i++)
            {
                Assert.True(times[i] - times[i - 1] >= PracticeCheckpoints.MinimumGap, $"level {level}: {times[i - 1]} and {times[i]}");
                // The times are compared with ==, so a checkpoint must carry the schedule's own
                // sum for a step. That step must also change the ambient colour, background, light
                // or bloom.
                Assert.Contains(TimelineSchedule.Steps(routines), s => s.RunTime == times[i]
                    && s.Step.Actions.Any(a => a.Kind is TimelineActionKind.Ambient or TimelineActionKind.Background or TimelineActionKind.Light or TimelineActionKind.Bloom));
            }
            Assert.True(times[^1] <= TimelineSchedule.CompletionTime(routines) - PracticeCheckpoints.BeforeCompletion);
        }
    }
}
