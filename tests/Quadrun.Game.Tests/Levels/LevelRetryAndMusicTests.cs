using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

/// <summary>The level scene's track and its timeline share one clock; a retry starts both from zero.</summary>
public class LevelRetryAndMusicTests
{
    private static HeadlessHost Level1()
    {
        Social.Reset();
        var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        Assert.True(host.LoadScene(Level1Scene.Name));
        host.Step();
        return host;
    }

    [Fact]
    public void The_track_stays_on_the_timeline_s_clock_across_a_pause_and_slow_motion_spells()
    {
        using var host = Level1();
        var gm = kt_GameManager.Instance!;
        var music = gm.audioSource!;
        kt_ObstaclesManager.Instance!.StartObstacles = false; // a run that lasts
        gm.StartGame();
        double start = host.Clock.TimeD;
        int version = music.PlayVersion;
        double worst = 0;
        void Check()
        {
            Assert.True(music.IsPlaying || gm.isPause);
            worst = Math.Max(worst, Math.Abs(music.TimeD - (host.Clock.TimeD - start)));
        }
        void Run(float seconds) { for (int i = 0; i < (int)(seconds * 60); i++) { host.Step(); Check(); } }

        Run(5f);
        gm.Pause();
        Run(4f);
        Assert.True(music.IsPaused);
        gm.Pause();
        Run(3f);
        kt_SlowMotion.Instance!.DoSlow(2f, 0.1f, true);
        Run(3f);
        camaraLentaScript.Instance!.DoSlow(4f, 0.1f, false);
        Run(1f);
        // Paused in the middle of a spell, resumed, and on to the bright second half of the level.
        gm.Pause();
        Run(2f);
        gm.Pause();
        Run(40f);

        Assert.Equal(version, music.PlayVersion); // never restarted
        Assert.True(worst < 1e-6, $"the track was {worst * 1000:0.###} ms off the timeline");
        // The timeline ran 5 + 3 + 1.8 + 0.2 + ... of game time: the track is there, not at the real time.
        Assert.True(host.Clock.RealTimeD - start > music.TimeD + 5);
        host.Dispose();
        Social.Reset();
    }

    [Fact]
    public void A_retry_after_a_death_completes_only_on_its_own_clock()
    {
        using var host = Level1();
        var gm = kt_GameManager.Instance!;
        gm.StartGame();
        host.StepSeconds(20f);
        gm.GameOver();
        int reached = host.Prefs.GetInt("PorcentajeLevel1", 0);
        Assert.InRange(reached, 1, 23);
        // Behind the game-over panel the failed attempt's show and percentage stand still.
        host.StepSeconds(75f);
        Assert.False(host.Prefs.HasKey("Level1Complete"), "a failed attempt completed the level");
        Assert.Equal(reached, host.Prefs.GetInt("PorcentajeLevel1", 0));
        var again = host.Engine.Scenes.Active!.Find("PlayAgainButton", includeInactive: true)!.GetComponent<UiButton>()!;
        Assert.True(host.Click(again));
        host.Step();

        // A fresh scene: the first attempt's timeline, track, progress and stars are gone.
        var retry = kt_GameManager.Instance!;
        Assert.NotSame(gm, retry);
        Assert.False(retry.ambienceColor!.ActiveSelf);
        Assert.False(retry.audioSource!.IsPlaying);
        host.StepSeconds(80f);
        Assert.False(host.Prefs.HasKey("Level1Complete"), "the first attempt's timeline completed the level");
        Assert.Equal(reached, host.Prefs.GetInt("PorcentajeLevel1", 0));

        // The retry starts when the player starts it, and completes 90.56 s later.
        kt_ObstaclesManager.Instance!.StartObstacles = false;
        retry.StartGame();
        double start = host.Clock.TimeD;
        Assert.True(host.StepUntil(() => host.Prefs.HasKey("Level1Complete"), 100 * 60));
        Assert.InRange(host.Clock.TimeD - start, 90.56, 90.56 + 1.0 / 60 + 1e-6);
        Assert.Equal(0.0, retry.audioSource!.TimeD - (host.Clock.TimeD - start), 6);
        Social.Reset();
    }
}
