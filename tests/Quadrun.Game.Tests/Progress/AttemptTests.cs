/*
 * Checks that ended runs are counted as attempts, with the place of each death, for each level and
 * across launches. Runs are played in a headless host and ended through the game manager, then
 * read back from PlayerStats, from the level's caption, from the bar's marks and from the badges
 * of the level list. Each host is disposed before the next is launched, so a later launch sees
 * only what the former one saved.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

/// <summary>Attempts and death places of a level, kept apart from the preferences and across launches.</summary>
public class AttemptTests : SavedGames
{
    /// <summary>
    /// Plays one run of the given length and ends it. The game manager's instance must exist, so a
    /// level has to be launched first; the length decides how far the run gets, and thus the
    /// percentage recorded.
    /// </summary>
    private static void DieAt(HeadlessHost host, float seconds)
    {
        var gm = kt_GameManager.Instance!;
        gm.StartGame();
        host.StepSeconds(seconds);
        gm.GameOver();
        gm.GameOver(); // a second call ends nothing more
        host.Step();
    }

    [Fact]
    public void Each_run_is_one_attempt_and_each_death_one_mark_kept_across_launches_outside_the_preferences()
    {
        int[] reached = new int[2];
        using (var host = Launch("Level2"))
        {
            DieAt(host, 6f);
            // The percentage the game itself stored for the run is the yardstick for the death
            // mark, so no figure is fixed here.
            reached[0] = host.Prefs.GetInt(LevelCatalogue.For(2).PercentKey!, 0);
            Assert.Equal(1, PlayerStats.For(host.Engine).Attempts(2));
            Assert.Equal(new[] { reached[0] }, PlayerStats.For(host.Engine).LastDeaths(2));
            Assert.DoesNotContain(host.Prefs.Entries, e => e.Key.StartsWith("Attempts", StringComparison.Ordinal) || e.Key.StartsWith("Deaths", StringComparison.Ordinal));
        }
        using (var host = Launch("Level2"))
        {
            var caption = host.Engine.Scenes.Active!.Find("Attempt", includeInactive: true)!.GetComponent<Label>()!;
            Assert.Equal("ATTEMPT 2", caption.Text); // the next try, before it starts
            DieAt(host, 12f);
            reached[1] = host.Prefs.GetInt(LevelCatalogue.For(2).PercentKey!, 0);
            Assert.Equal("", caption.Text); // out of the game-over panel's way
            Assert.Equal(2, PlayerStats.For(host.Engine).Attempts(2));
            // The list runs from oldest to newest: the first launch's death, then this one's.
            Assert.Equal(reached, PlayerStats.For(host.Engine).LastDeaths(2));
            Assert.Equal(0, PlayerStats.For(host.Engine).Attempts(3)); // each level counts its own
        }
        Assert.True(File.Exists(Path.Combine(Folder, PlayerStats.FileName)));

        // The level list shows the count on the level's button, and nothing on a level never tried.
        using var menu = Launch(MenuScene.Name);
        var levels = menu.Engine.Scenes.FindComponent<kt_MenuManager>()!;
        levels.CurrentMenu = 0; // the level list
        levels.LoadOption();
        menu.Step(3);
        var badges = menu.Engine.Scenes.FindComponents<LevelAttemptsBadge>(includeInactive: true);
        // Gives the caption's text only while the caption is shown; a hidden caption and a level
        // without a badge both give null.
        string? Badge(string level) => badges.Find(b => b.Button!.LevelText!.Text == level) is { } b && b.Caption!.Owner.ActiveSelf ? b.Caption.Text : null;
        Assert.Equal("TRIES: 2", Badge("2"));
        Assert.Null(Badge("3"));
    }

    [Fact]
    public void The_bar_marks_the_latest_five_deaths_where_they_happened()
    {
        using (var host = Launch("Level2"))
        {
            var stats = PlayerStats.For(host.Engine);
            // Seven deaths are recorded and five are kept, so 3 and 90 drop out and the rest stay
            // in the order they came, not sorted by size.
            foreach (int p in new[] { 3, 90, 10, 20, 30, 40, 55 }) stats.RecordDeath(2, p);
            Assert.Equal(new[] { 10, 20, 30, 40, 55 }, stats.LastDeaths(2));
        }
        using (var host = Launch("Level2"))
        {
            var bar = host.Engine.Scenes.Active!.Find("ProgressBar", includeInactive: true)!;
            bar.SetActive(true);
            host.Step();
            var marks = bar.GetComponentInChildren<DeathMarks>(includeInactive: true)!;
            Assert.All(marks.Marks, m => Assert.True(m.Owner.ActiveSelf));
            // A mark's position is its percentage times 7.6: 10 gives 76 and 55 gives 418.
            Assert.Equal(new[] { 76f, 152f, 228f, 304f, 418f }, marks.Marks.Select(m => MathF.Round(m.AnchoredPosition.X, 3)));
            // The newest mark is last and fully opaque; the oldest, at index 0, is fainter.
            Assert.Equal(1f, marks.Marks[^1].GetComponent<UiImage>()!.Color.A);
            Assert.True(marks.Marks[0].GetComponent<UiImage>()!.Color.A < 1f);
        }
    }

    [Theory]
    [InlineData("12,x,250,-3,,40", new[] { 12, 40 })]
    [InlineData("", new int[0])]
    public void A_damaged_death_list_keeps_what_it_can(string stored, int[] expected)
    {
        // Entries are judged one by one: "x" and the gap are no numbers, 250 and -3 are no
        // percentages, and 12 and 40 survive in their order.
        var store = new PreferenceStore();
        store.SetString(PlayerStats.DeathsKey(4), stored);
        Assert.Equal(expected, new PlayerStats(store).LastDeaths(4));
    }
}
