/*
 * Plays the registered level 1 scene from loading to the return home: the show runs without
 * obstacles to its completion, the score panel and home button follow, and a click on that button
 * leads to the menu.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

public class Level1SceneTests
{
    [Fact]
    public void A_run_of_the_level_1_scene_completes_shows_the_panel_and_goes_home()
    {
        // Social keeps static state, so it is reset before and after the run to keep it from
        // reaching other tests.
        Social.Reset();
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(Level1Scene.Name));
        host.Step();
        var gm = kt_GameManager.Instance!;
        var timeline = gm.Ambience!;
        // No obstacles: the run lasts to the end of the show (a failed attempt ends the show where it is).
        kt_ObstaclesManager.Instance!.StartObstacles = false;
        gm.StartGame();
        double start = host.Clock.TimeD;

        // The timeline completes on its own clock.
        Assert.True(host.StepUntil(() => host.Prefs.HasKey("Level1Complete"), 100 * 60));
        Assert.InRange(host.Clock.TimeD - start, 90.56, 90.56 + 1.0 / 60 + 1e-6);
        Assert.Equal(1, host.Prefs.GetInt("Unlock04"));
        Assert.InRange(host.Prefs.GetInt("PorcentajeLevel1"), 99, 100);
        Assert.False(timeline.Script!.Enabled);
        Assert.False(timeline.Player!.ActiveSelf);
        Assert.Single(LocalGameServices.For(host.Engine).Reports);

        Assert.True(host.StepUntil(() => timeline.ButtonHome!.ActiveSelf, 3 * 60));
        // The button is due 2.3 s after the completion: 90.56 + 2.3 = 92.86.
        Assert.InRange(host.Clock.TimeD - start, 92.86, 92.86 + 1.0 / 60 + 1e-6);
        Assert.True(timeline.ScorePanel!.ActiveInHierarchy);
        Assert.Equal(Level1Scene.Name, host.SceneName);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);

        host.Step();
        Assert.True(host.Click(timeline.ButtonHome!.GetComponent<UiButton>()!));
        // The scene change comes about a second after the click: not yet at 0.95 s, done by 1.05
        // s.
        host.StepSeconds(0.95f);
        Assert.Equal(Level1Scene.Name, host.SceneName);
        host.StepSeconds(0.1f);
        Assert.Equal(MenuScene.Name, host.SceneName);
        Social.Reset();
    }
}
