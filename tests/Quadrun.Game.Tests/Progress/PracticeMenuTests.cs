/*
 * Plays the level list's practice switch through from start to end, by simulated clicks in one
 * long test. With the switch off a level button loads the level itself; with it on the same button
 * opens a chooser, and the chosen checkpoint loads the level with that time as its start. The
 * steps share one fixture, so each relies on the scene and the switch state left by the step
 * before it. The practice object is fetched once and read again across the scene loads.
 */
using System.Globalization;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

/// <summary>The level list's practice switch: a level button opens its checkpoints, and a checkpoint starts the practice run.</summary>
public class PracticeMenuTests
{
    private static void OpenLevelList(MenuFixture f)
    {
        f.Menu.CurrentMenu = 0;
        f.Menu.LoadOption();
        f.Host.Step(2);
    }

    /// <summary>
    /// Finds the button by the number it shows, not by its place in the list. A level without a
    /// button makes this throw, so ask only for levels that are listed.
    /// </summary>
    private static UiButton LevelButton(MenuFixture f, int level) =>
        f.LevelButtons().Find(b => b.LevelText!.Text == level.ToString(CultureInfo.InvariantCulture))!.GetComponent<UiButton>()!;

    [Fact]
    public void With_practice_on_a_level_opens_its_checkpoints_and_the_chosen_one_starts_a_practice_run()
    {
        using var f = new MenuFixture(seed: p => { p.SetInt("Level1", 1); p.SetInt("Level3", 1); });
        OpenLevelList(f);
        var practice = PracticeRun.For(f.Host.Engine);

        // Off: a level button plays the level for real.
        Assert.True(f.Host.Click(LevelButton(f, 1)));
        Assert.Equal("Level1", f.Host.SceneName);
        Assert.False(practice.IsFor(1));
        Assert.Null(f.Host.Engine.Scenes.Active!.Find("PracticeBadge", includeInactive: true));

        f.Host.LoadScene(MenuScene.Name);
        f.Host.Step();
        OpenLevelList(f);
        Assert.True(f.Host.Click(f.Button("PracticeSwitch")));
        Assert.True(f.Host.Click(LevelButton(f, 3)));
        var chooser = f.Find("PracticeChooser");
        Assert.True(chooser.ActiveSelf);
        Assert.Equal(MenuScene.Name, f.Host.SceneName);
        var times = PracticeCheckpoints.For(3);
        var shown = new List<string>();
        // Counts up from Checkpoint1 until a name is missing. Inactive buttons do not end the walk
        // but add no label, so the list holds just what the player sees.
        for (int i = 1; f.Host.Engine.Scenes.Active!.Find("Checkpoint" + i, includeInactive: true) is { } b; i++)
            if (b.ActiveSelf) shown.Add(b.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(times.Select(PracticeRun.Clock), shown);

        // Escape closes the chooser and stays in the level list; the level opens it again.
        f.Host.TapKey(Key.Escape);
        f.Host.Step(2);
        Assert.False(chooser.ActiveSelf);
        Assert.True(f.Menu.LevelsMenu!.ActiveSelf);
        Assert.True(f.Host.Click(LevelButton(f, 3)));
        Assert.True(chooser.ActiveSelf);

        f.Host.Step(2);
        Assert.True(f.Host.Click(f.Button("Checkpoint2")));
        Assert.Equal("Level3", f.Host.SceneName);
        Assert.True(practice.IsFor(3));
        // Buttons count from 1 and times from 0, so Checkpoint2 stands for times[1].
        Assert.Equal(times[1], practice.Checkpoint);
        Assert.Equal(times[1], f.Host.Engine.Scenes.FindComponent<LevelAmbience>(includeInactive: true)!.StartAt);
        Assert.NotNull(f.Host.Engine.Scenes.Active!.Find("PracticeBadge", includeInactive: true));

        // Back in the menu the practice is over.
        f.Host.LoadScene(MenuScene.Name);
        Assert.False(practice.IsFor(3));
    }
}
