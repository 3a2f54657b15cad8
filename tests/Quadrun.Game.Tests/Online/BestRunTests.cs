/*
 * Tests which run is kept as the best of a scene and where the game offers it for watching. The
 * first tests call BestRuns and ReplayViewing directly; the later ones go through the menu, the
 * leaderboard screen and a level played to its failure, and press the replay button. Run builds
 * small records to order, and RecordingViewer notes what it is asked to show. Several tests write
 * or delete the kept file behind the game's back and ask again, so an answer remembered from
 * before the change would fail them.
 */
using Quadrun.Game.Scenes;
using Quadrun.Game.Tests.Progress;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Online;

public class BestRunTests
{
    /// <summary>
    /// Setting a viewer is also what lets the game offer replays at all: without one the level list
    /// offers none. The records are kept in order, so a test can check both which run was handed
    /// over and how often.
    /// </summary>
    internal sealed class RecordingViewer : IReplayViewer
    {
        public readonly List<RunRecord> Watched = new();
        public void Watch(RunRecord record) => Watched.Add(record);
    }

    /// <summary>
    /// The record holds one frame time, in agreement with Frames = 1. Passing another rules version
    /// gives a file that reads well but must not be played.
    /// </summary>
    private static RunRecord Run(string scene, bool completed, int percent, int score, int rules = RunRecord.CurrentRulesVersion)
    {
        var r = new RunRecord { Scene = scene, Seed = 7, Frames = 1, Completed = completed, Percent = percent, Score = score, RulesVersion = rules };
        r.AddFrameTime(1f / 60f);
        return r;
    }

    /// <summary>
    /// Each row gives the new run's completion, percentage and score, then the same three for the
    /// kept run, then whether the new one wins. In the third row 60 % with no points beats 59 %
    /// with 40 points, because score counts only when the percentages are equal.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 0, false, 99, 50, true)]   // completed beats uncompleted, whatever the score
    [InlineData(false, 99, 50, true, 100, 0, false)]
    [InlineData(false, 60, 0, false, 59, 40, true)]   // then the percentage
    [InlineData(true, 100, 12, true, 100, 11, true)]  // then the score
    [InlineData(true, 100, 11, true, 100, 11, false)] // a tie keeps the older
    public void A_run_replaces_the_kept_one_only_when_it_is_better(bool c, int p, int s, bool keptC, int keptP, int keptS, bool better) =>
        Assert.Equal(better, BestRuns.IsBetter(Run("Level1", c, p, s), Run("Level1", keptC, keptP, keptS)));

    [Fact]
    public void A_worse_run_leaves_the_kept_file_and_a_damaged_or_other_version_file_is_replaced()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        string path = BestRuns.PathFor(engine, "Level2");
        Assert.EndsWith("Level2Best.run.json", path);

        Assert.True(BestRuns.Offer(engine, Run("Level2", false, 40, 3)));
        // 30 % loses to the kept 40 % in spite of its higher score, 9 against 3.
        Assert.False(BestRuns.Offer(engine, Run("Level2", false, 30, 9)));
        Assert.Equal(40, RunRecord.Read(path).Percent);

        // JSON cut off in the middle of a property name, like the remains of an interrupted write.
        File.WriteAllText(path, "{ \"format\": \"quadrun-run\", \"vers");
        Assert.Null(BestRuns.TryLoad(engine, "Level2", out string? why));
        Assert.Contains("damaged", why);
        // A file that cannot be read counts as no kept run, so even 1 % with no points is
        // accepted.
        Assert.True(BestRuns.Offer(engine, Run("Level2", false, 1, 0)));
        Assert.Equal(1, RunRecord.Read(path).Percent);
        Assert.StartsWith("{ \"format\"", File.ReadAllText(path + ".corrupt")); // kept aside, as every damaged player file

        // Written directly, past the comparison in Offer. The run is complete with 50 points, yet
        // its rules version makes it unusable, so the 2 % run below replaces it.
        Run("Level2", true, 100, 50, rules: RunRecord.CurrentRulesVersion + 1).Write(path);
        Assert.Null(BestRuns.TryLoad(engine, "Level2", out why));
        Assert.Contains("rules version", why);
        Assert.True(BestRuns.Offer(engine, Run("Level2", false, 2, 0)));
        Assert.Equal(2, RunRecord.Read(path).Percent);
    }

    [Fact]
    public void A_run_offered_again_is_weighed_against_the_file_as_it_is_now()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        string path = BestRuns.PathFor(engine, "Level3");
        Assert.True(BestRuns.Offer(engine, Run("Level3", false, 50, 5)));
        Assert.False(BestRuns.Offer(engine, Run("Level3", false, 50, 5))); // played again alike: kept as it is

        // Gone behind the game's back: the same run is kept again.
        File.Delete(path);
        Assert.True(BestRuns.Offer(engine, Run("Level3", false, 50, 5)));

        // Replaced by a better run (another copy of the game, a restored backup): that one stays.
        Run("Level3", true, 100, 1).Write(path);
        // The offered run has more points, 9 against 1, but is not completed, and completion is
        // compared first.
        Assert.False(BestRuns.Offer(engine, Run("Level3", false, 60, 9)));
        Assert.True(RunRecord.Read(path).Completed);

        // Replaced by a worse one: a run better than it is kept, though not better than what was there before.
        Run("Level3", false, 10, 0).Write(path);
        Assert.True(BestRuns.Offer(engine, Run("Level3", false, 20, 0)));
        Assert.Equal(20, RunRecord.Read(path).Percent);
    }

    [Fact]
    public void Whether_a_replay_can_be_watched_follows_the_file_as_it_is_now()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        // With a viewer in place the answers below depend on the file alone; the first is false
        // because no run has been kept yet.
        ReplayViewing.For(engine).Viewer = new RecordingViewer();
        string path = BestRuns.PathFor(engine, "Level3");
        Assert.False(ReplayViewing.CanWatch(engine, "Level3"));
        Assert.True(BestRuns.Offer(engine, Run("Level3", false, 50, 5)));
        Assert.True(ReplayViewing.CanWatch(engine, "Level3"));
        Assert.True(ReplayViewing.CanWatch(engine, "Level3")); // asked again, with the file as it was

        // From here the file is damaged, of another version, good and then gone, so the answer has
        // to change in both directions and cannot stick at either value.
        File.WriteAllText(path, "not json");
        Assert.False(ReplayViewing.CanWatch(engine, "Level3"));
        Run("Level3", false, 10, 0, rules: RunRecord.CurrentRulesVersion + 1).Write(path);
        Assert.False(ReplayViewing.CanWatch(engine, "Level3"));
        Run("Level3", false, 10, 0).Write(path);
        Assert.True(ReplayViewing.CanWatch(engine, "Level3"));
        File.Delete(path);
        Assert.False(ReplayViewing.CanWatch(engine, "Level3"));
    }

    private static void OpenLevelList(MenuFixture f)
    {
        // Entry 0 is the one that opens the level list. The two frames let the list come up before
        // a caller reads its buttons.
        f.Menu.CurrentMenu = 0;
        f.Menu.LoadOption();
        f.Host.Step(2);
    }

    [Fact]
    public void The_level_list_offers_a_replay_only_for_a_level_whose_best_run_can_be_played_here()
    {
        // Marks levels 1 to 4 in the preferences, one for each kind of file prepared below:
        // playable, damaged, of another rules version, and holding another level's run.
        using var f = new MenuFixture(seed: p => { for (int n = 1; n <= 4; n++) p.SetInt("Level" + n, 1); });
        var engine = f.Host.Engine;
        Run("Level1", true, 100, 12).Write(BestRuns.PathFor(engine, "Level1"));
        File.WriteAllText(BestRuns.PathFor(engine, "Level2"), "not json");
        Run("Level3", true, 100, 12, rules: RunRecord.CurrentRulesVersion + 1).Write(BestRuns.PathFor(engine, "Level3"));
        Run("Level1", true, 100, 12).Write(BestRuns.PathFor(engine, "Level4")); // another level's run under this name

        // Without a viewer (a headless game) nothing is offered.
        OpenLevelList(f);
        Assert.Empty(Offered(f));

        var viewer = new RecordingViewer();
        ReplayViewing.For(engine).Viewer = viewer;
        // The menu is loaded afresh so that its level list is built with the viewer already set.
        f.Host.LoadScene(MenuScene.Name);
        f.Host.Step();
        OpenLevelList(f);
        Assert.Equal(new[] { "1" }, Offered(f));

        var button = f.LevelButtons().Find(b => b.LevelText!.Text == "1")!;
        Assert.True(f.Host.Click(button.Owner.Transform.Find("WatchReplay")!.Owner.GetComponent<UiButton>()!));
        Assert.Equal("Level1", Assert.Single(viewer.Watched).Scene);
        Assert.Equal(MenuScene.Name, f.Host.SceneName); // the level itself was not opened

        // The leaderboard screen offers the endless best run beside the best score, on the same terms.
        foreach (int rules in new[] { RunRecord.CurrentRulesVersion, RunRecord.CurrentRulesVersion + 1 })
        {
            // The second pass overwrites the file of the first and loads the scene again, so the
            // button has to appear for the current version and be hidden for the next one.
            Run("Infinity", false, 0, 300, rules).Write(BestRuns.PathFor(engine, "Infinity"));
            f.Host.LoadScene(OnlineScene.Name);
            f.Host.Step(2);
            Assert.Equal(rules == RunRecord.CurrentRulesVersion, f.Find("Player").Transform.Find("WatchReplay")!.Owner.ActiveSelf);
        }
    }

    /// <summary>
    /// Collects the level texts of the buttons whose replay child is active. The child is expected
    /// on each button and is merely switched off where there is nothing to watch; a missing one
    /// would throw here.
    /// </summary>
    private static List<string> Offered(MenuFixture f)
    {
        var offered = new List<string>();
        foreach (var b in f.LevelButtons())
            if (b.Owner.Transform.Find("WatchReplay")!.Owner.ActiveSelf) offered.Add(b.LevelText!.Text);
        return offered;
    }

    [Fact]
    public void A_failed_attempt_keeps_its_run_and_the_game_over_panel_offers_it_while_practice_keeps_none()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = 3, RegisterScenes = GameScenes.Register });
        var viewer = new RecordingViewer();
        ReplayViewing.For(host.Engine).Viewer = viewer;
        string path = BestRuns.PathFor(host.Engine, "Level1");

        PracticeRun.For(host.Engine).Begin(1, 0);
        host.LoadScene("Level1");
        // Practice keeps no run because the scene then has no recorder at all.
        Assert.Null(host.Engine.Scenes.FindComponent<LevelRunRecorder>());
        // Practice has to end before the level is loaded again, or the second load would also come
        // without a recorder.
        PracticeRun.For(host.Engine).End();

        host.LoadScene("Level1");
        var gm = host.Engine.Scenes.FindComponent<Kelvari.kt_GameManager>()!;
        host.Step();
        gm.StartGame();
        // Nobody steers: the first obstacle ends the attempt.
        Assert.True(host.StepUntil(() => gm.isGameOver, 60 * 60));
        // Looked up with inactive objects included, since the panel may not be showing yet when
        // the attempt ends; the next wait is for it to become active.
        var panel = host.Engine.Scenes.Find("GameOverPanel", includeInactive: true)!;
        Assert.True(host.StepUntil(() => panel.ActiveSelf, 60 * 5));
        host.StepSeconds(2f); // the panel slides in
        var watch = panel.Transform.Find("WatchReplayButton")!.Owner;
        Assert.True(watch.ActiveSelf);
        Assert.True(host.Click(watch.GetComponent<UiButton>()!));
        var kept = RunRecord.Read(path);
        // Compared as JSON, because the record given to the viewer need not be the same object as
        // the one read from the file here.
        Assert.Equal(kept.ToJson(), Assert.Single(viewer.Watched).ToJson());
        Assert.False(kept.Completed);
    }
}
