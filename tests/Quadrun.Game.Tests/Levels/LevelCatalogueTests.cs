using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

public class LevelCatalogueTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// Each level as its tables give it: main steps, completion time (the writes), when the progress
    /// bar shows, the completion key, the unlock key and value, and the achievement's identifier name.
    /// The panel follows the writes by 2 s, its buttons by 2.3 s. A routine started by another begins
    /// its waits in the frame that starts it, so each hop (main to Part2 to Final, and level 7's wait of
    /// 0 before Final) may add up to a frame: the last column is the frames the writes may lag.
    /// </summary>
    public static TheoryData<int, int, double, double, string?, string?, int, string, int> Levels => new()
    {
        { 1, 67, 90.56, 3.5, "Level1Complete", "Unlock04", 1, "achievement_level_1_completed", 1 },
        { 2, 60, 78.65, 4.8, "Level2Complete", "Unlock05", 2, "achievement_level_2_completed", 1 },
        { 3, 61, 76.48, 4.0, "Level3Complete", "Unlock06", 3, "achievement_level_3_completed", 1 },
        { 4, 102, 89.74, 3.0, null, "Unlock07", 4, "achievement_level_4_completed", 1 },
        { 5, 18, 100.8, 3.0, null, "Unlock08", 5, "achievement_level_5_completed", 1 },
        { 6, 97, 114.44, 3.0, "Level6Complete", null, 0, "achievement_level_6_completed", 1 },
        { 7, 65, 79.01, 4.0, "Level7Complete", "Unlock08", 5, "achievement_level_7_complete", 2 },
        { 8, 66, 74.91, 3.0, "Level8Complete", null, 0, "achievement_level_8_completed", 1 },
        { 9, 87, 79.64, 3.0, "Level9Complete", null, 0, "achievement_level_9_completed", 1 },
        { 10, 46, 59.06, 3.0, "Level10Complete", null, 0, "achievement_level_10_completed", 1 },
        { 11, 72, 64.5, 3.0, "Level11Complete", null, 0, "achievement_level_10_completed", 1 },
        { 12, 102, 83.216, 3.0, "Level12Complete", null, 0, "achievement_level_10_completed", 1 },
        { 13, 152, 78.904, 3.0, "Level13Complete", null, 0, "achievement_level_10_completed", 1 },
        { 14, 97, 111.03, 3.0, "Level14Complete", null, 0, "achievement_level_10_completed", 1 },
        { 15, 96, 93.374, 3.0, "Level15Complete", null, 0, "achievement_level_10_completed", 2 },
        { 16, 96, 120.706, 3.0, "Level16Complete", null, 0, "achievement_level_10_completed", 2 },
        { 17, 94, 80.716, 3.0, "Level17Complete", null, 0, "achievement_level_10_completed", 2 },
    };

    private static bool Active(SceneObject? o) => o is not null && o.ActiveSelf;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_plays_its_table_in_its_own_scene(int level, int mainSteps, double completion, double progressBar,
        string? completionKey, string? unlockKey, int unlockValue, string achievement, int lag)
    {
        var row = LevelCatalogue.For(level);
        var timeline = TimelineLibrary.Get(row.Timeline);

        // The data: step count and the times worked out from the waits.
        Assert.Equal(mainSteps, timeline["Main"].Length);
        Assert.Equal(completion, TimelineSchedule.CompletionTime(timeline), 6);
        Assert.Equal(completion + 2.0, TimelineSchedule.PanelTime(timeline), 6);
        Assert.Equal(progressBar, TimelineSchedule.FirstTime(timeline, a => a.Kind == TimelineActionKind.Show && a.Target == "ProgressBar"), 6);
        Assert.Equal(completion + 2.3 + row.ClosingWait, TimelineSchedule.MusicOffTime(timeline), 6);

        // The scene: built headless with every target resolved, then run on its own clock.
        Social.Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(row.SceneName));
        host.Step();
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
        var gm = kt_GameManager.Instance!;
        var t = gm.Ambience!;
        Assert.Equal("ColorAmbienceLevel" + level, t.GetType().Name);
        Assert.Empty(t.ResolveTargets());
        // No obstacles: the run lasts to the end of the show (a failed attempt ends the show where it is).
        kt_ObstaclesManager.Instance!.StartObstacles = false;
        gm.StartGame();
        double start = host.Clock.TimeD;
        double Since() => host.Clock.TimeD - start;

        Assert.True(host.StepUntil(() => Active(t.ProgressBar), 130 * 60));
        Assert.InRange(Since(), progressBar, progressBar + Frame + 1e-6);
        Assert.True(host.StepUntil(() => !Active(t.Player) && t.Script is { Enabled: false }, 130 * 60));
        double late = lag * Frame + 1e-6;
        Assert.InRange(Since(), completion, completion + late);
        if (completionKey is not null) Assert.Equal(1, host.Prefs.GetInt(completionKey));
        else Assert.False(host.Prefs.HasKey("Level" + level + "Complete"));
        if (unlockKey is not null) Assert.Equal(unlockValue, host.Prefs.GetInt(unlockKey));
        foreach (var other in LevelCatalogue.Levels)
        {
            if (other.CompletionKey is { } k && k != completionKey) Assert.False(host.Prefs.HasKey(k), k);
            if (other.UnlockKey is { } u && u != unlockKey) Assert.False(host.Prefs.HasKey(u), u);
        }
        var id = (string)typeof(GPGSIds).GetProperty(achievement)!.GetValue(null)!;
        Assert.Equal(new[] { id }, LocalGameServices.For(host.Engine).Reports);
        if (row.PercentKey is { } percent) Assert.InRange(host.Prefs.GetInt(percent), 99, 100);

        Assert.True(host.StepUntil(() => Active(t.ScorePanel), 3 * 60));
        Assert.InRange(Since(), completion + 2.0, completion + 2.0 + late);
        Assert.True(host.StepUntil(() => Active(t.ButtonNext), 60));
        Assert.InRange(Since(), completion + 2.3, completion + 2.3 + late);
        Assert.Equal(row.SceneName, host.SceneName);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        Social.Reset();
    }

    [Fact]
    public void Next_walks_from_level_1_to_level_17_and_then_to_the_menu()
    {
        Social.Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene("Level1"));
        for (int level = 1; level <= LevelCatalogue.Count; level++)
        {
            Assert.Equal("Level" + level, host.SceneName);
            host.Step();
            var t = kt_GameManager.Instance!.Ambience!;
            Assert.StartsWith("LEVEL " + level + "\n", t.Texto!.GetComponent<Label>()!.Text);
            // As the completion block leaves it: the panel and its buttons on screen.
            t.ScorePanel!.SetActive(true);
            t.ButtonNext!.SetActive(true);
            host.Step();
            Assert.True(host.Click(t.ButtonNext.GetComponent<UiButton>()!));
            host.StepSeconds(1.05f);
        }
        Assert.Equal(MenuScene.Name, host.SceneName);
        Social.Reset();
    }
}
