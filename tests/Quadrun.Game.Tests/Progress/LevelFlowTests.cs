/*
 * Checks how progress moves between the level list, the level scenes and the preferences. The
 * tests of the list use the game's own scenes through MenuFixture, while the saver and the
 * completion panel run in a small stage built by LevelStage, with empty scenes as targets. What
 * ties them together is the stored keys: "Level" and a number for an unlocked level, and the same
 * with "_score" for its best score. The list reads them when it is opened, so stored values are
 * changed first and the list opened afterwards.
 */
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

public class LevelFlowTests
{
    /// <summary>
    /// Option 0 is the level list. It has to be opened again after each load of the menu scene,
    /// since the load builds the menu anew.
    /// </summary>
    private static void OpenLevelList(MenuFixture f)
    {
        f.Menu.CurrentMenu = 0;
        f.Menu.LoadOption();
        f.Host.Step(2); // the grid places the new buttons after the frame's layout
    }

    [Fact]
    public void The_first_visit_of_the_level_list_seeds_the_unlock_keys_and_later_visits_read_them()
    {
        using var f = new MenuFixture();
        OpenLevelList(f);
        var buttons = f.LevelButtons();
        Assert.Equal(MenuScene.LevelCount, buttons.Count);
        Assert.Equal(1, f.Host.Prefs.GetInt("Level1", -1));
        // The default of -1 tells a key that was stored as 0 from one that was never written.
        for (int i = 2; i <= MenuScene.LevelCount; i++) Assert.Equal(0, f.Host.Prefs.GetInt("Level" + i, -1));
        Assert.True(buttons[0].GetComponent<UiButton>()!.Interactable);
        Assert.False(buttons[1].GetComponent<UiButton>()!.Interactable);

        // Stored progress: level 3 unlocked with a best score of 1000 (two stars); level 1 stays unlocked.
        f.Host.Prefs.SetInt("Level3", 1);
        f.Host.Prefs.SetInt("Level3_score", 1000);
        // Level 1 is marked as locked on purpose: its button must work whatever its key says.
        f.Host.Prefs.SetInt("Level1", 0);
        f.Host.LoadScene(MenuScene.Name);
        OpenLevelList(f);
        // The buttons are fetched again, because those found earlier belong to the scene before
        // the reload.
        buttons = f.LevelButtons();
        var third = buttons.Find(b => b.LevelText!.Text == "3")!;
        Assert.True(third.GetComponent<UiButton>()!.Interactable);
        Assert.Equal((true, true, false), (third.Star1!.ActiveSelf, third.Star2!.ActiveSelf, third.Star3!.ActiveSelf));
        Assert.True(buttons.Find(b => b.LevelText!.Text == "1")!.GetComponent<UiButton>()!.Interactable);
        Assert.Equal(0, f.Host.Prefs.GetInt("Level1")); // seeding happens only while "Level1" is missing
    }

    [Fact]
    public void Every_level_button_loads_its_own_level_scene()
    {
        // All levels are seeded as unlocked, so that each button can be clicked.
        using var f = new MenuFixture(seed: p => { for (int n = 1; n <= MenuScene.LevelCount; n++) p.SetInt("Level" + n, 1); });
        for (int n = 1; n <= MenuScene.LevelCount; n++)
        {
            OpenLevelList(f);
            string label = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var button = f.LevelButtons().Find(b => b.LevelText!.Text == label)!;
            Assert.True(f.Host.Click(button.GetComponent<UiButton>()!));
            Assert.Equal("Level" + label, f.Host.SceneName);
            // A level's ambience is present only if a real level was built, so an empty scene
            // under the right name would not pass.
            Assert.NotNull(f.Host.Engine.Scenes.FindComponent<LevelAmbience>(includeInactive: true));
            f.Host.LoadScene(MenuScene.Name);
        }
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_level_select_records_of_levels_6_to_15_show_stars_percentage_and_the_green_highlight()
    {
        // Levels 9 and 10 lie on either side of both rules: 1000 and 80 bring two stars and the
        // highlight, 750 and 79 bring neither.
        using var f = new MenuFixture(seed: p =>
        {
            p.SetInt("PuntajeRecordL9", 1000);
            p.SetInt("PorcentajeLevelL9", 80);
            p.SetInt("PuntajeRecordL10", 750);
            p.SetInt("PorcentajeLevelL10", 79);
        });
        OpenLevelList(f);
        var save = f.Host.Engine.Scenes.FindComponent<MenuSave>()!;
        Assert.Equal("80", save.PorcenL9!.Text);
        Assert.Equal("79", save.PorcenL10!.Text);
        Assert.Equal((true, true, false), (save.Star1L9!.ActiveSelf, save.Star2L9!.ActiveSelf, save.Star3L9!.ActiveSelf));
        Assert.True(save.ColorGreenL9!.ActiveSelf);   // 79 < 80
        Assert.False(save.Star1L10!.ActiveSelf);      // 750 is no star value
        Assert.False(save.ColorGreenL10!.ActiveSelf); // 79 is not above 79
    }

    /// <summary>A level scene of its own name with a saver and the completion panel's script.</summary>
    private static (HeadlessHost Host, Saver Saver, LevelCompleteScript Panel) LevelStage(string name, string managerName, int amount, Action<PreferenceStore>? seed = null)
    {
        // Both are filled in by the scene's builder, which runs at LoadScene below, so they are
        // set by the time they are returned. The host goes to the caller, who must dispose it.
        Saver saver = null!;
        LevelCompleteScript panel = null!;
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e =>
            {
                e.Scenes.Register(name, _ =>
                {
                    saver = new SceneObject("Save").AddComponent<Saver>();
                    saver.LevelManagerName = managerName;
                    saver.LevelAmount = amount;
                    var o = new SceneObject("ScorePanel");
                    panel = o.AddComponent<LevelCompleteScript>();
                    panel.DarkFade = new SceneObject("DarkFade");
                    panel.DarkFade.SetActive(false);
                    panel.Nivel = "Next";
                });
                // The targets are empty; they only have to exist for a change of scene to succeed.
                e.Scenes.Register("Menu", _ => { });
                e.Scenes.Register("Next", _ => { });
                e.Scenes.Register("LevelManager", _ => { });
            },
        });
        // Seeding comes before the load, so that the scene's components find the stored values
        // from the start.
        seed?.Invoke(host.Prefs);
        host.LoadScene(name);
        return (host, saver, panel);
    }

    [Theory]
    [InlineData("Level1", "", 17, 1, "Level1")]            // unlocks level 2, stays on the completion panel
    [InlineData("Level5", "", 5, 0, "Level5")]             // the last level it knows: no unlock
    [InlineData("Level1", "LevelManager", 17, 1, "LevelManager")]
    [InlineData("Bonus", "LevelManager", 17, 0, "Bonus")]  // no matching name: only the score is recorded
    public void The_saver_unlocks_the_next_level_and_keeps_the_best_score(string scene, string manager, int amount, int nextUnlocked, string sceneAfter)
    {
        // A best score of 500 is already stored, so 1000 is an improvement and the later 500 is
        // not.
        var (host, saver, _) = LevelStage(scene, manager, amount, p => p.SetInt(scene + "_score", 500));
        using (host)
        {
            saver.SetScore(1000);
            host.Step();
            // The field takes the new score in every case, even for "Bonus", whose stored best
            // stays at 500.
            Assert.Equal(1000, saver.score);
            // Cuts off the five letters of "Level": "Level5" leaves "5", so the key checked for an
            // unlock is "Level6". "Bonus" leaves no number and skips that check.
            string number = scene.StartsWith("Level") ? scene[5..] : "";
            if (number.Length > 0)
            {
                Assert.Equal(nextUnlocked, host.Prefs.GetInt("Level" + (int.Parse(number) + 1)));
                Assert.Equal(1000, host.Prefs.GetInt(scene + "_score"));
                saver.SetScore(500);
                // A lower score given afterwards must not replace the best one.
                Assert.Equal(1000, host.Prefs.GetInt(scene + "_score"));
            }
            else Assert.Equal(500, host.Prefs.GetInt(scene + "_score"));
            Assert.Equal(sceneAfter, host.SceneName);
            Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        }
    }

    [Theory]
    [InlineData(true, "Menu")]
    [InlineData(false, "Next")]
    public void The_completion_panel_buttons_fade_for_a_second_then_change_scene(bool home, string target)
    {
        var (host, _, panel) = LevelStage("Level1", "", 17);
        using (host)
        {
            if (home) panel.IrAlMenu(); else panel.IrAlSigueinteNivel();
            Assert.True(panel.DarkFade!.ActiveSelf);
            // The two steps close in on the one-second fade: the scene is unchanged at 0.98 s and
            // has changed by 1.03 s.
            host.StepSeconds(0.98f);
            Assert.Equal("Level1", host.SceneName);
            host.StepSeconds(0.05f);
            Assert.Equal(target, host.SceneName);
        }
    }

    [Fact]
    public void The_wipe_components_delete_every_key()
    {
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e => e.Scenes.Register("Wipe", _ => new SceneObject("Reset").AddComponent<ResetScores>()),
        });
        using (host)
        {
            // Written after the host is built but before the scene loads, because the wipe happens
            // during the load; the count is 0 without a single step. One key is progress and the
            // other a setting, which shows that the wipe spares neither.
            host.Prefs.SetInt("Level1", 1);
            host.Prefs.SetFloat("RW-KV-Volume", 0.5f);
            host.LoadScene("Wipe");
            Assert.Equal(0, host.Prefs.Count);
        }
    }
}
