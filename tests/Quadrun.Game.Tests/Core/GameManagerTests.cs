/*
 * Exercises the game manager through whole runs in the sandbox scene: scoring and speed levels,
 * the timed free-mode score, pausing, game over, stored scores and settings. Each test drives the
 * manager directly or steps the fixture's host, then reads manager fields, preferences or recorded
 * bus messages. StartGame opens a run and GameOver closes it, and much of what is checked depends
 * on which side of those calls the code is.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Core;

public class GameManagerTests
{
    /// <summary>
    /// Adds one point at a time through the property, so each threshold is met in passing instead
    /// of being jumped over.
    /// </summary>
    private static void Score(kt_GameManager gm, int times)
    {
        for (int i = 0; i < times; i++) gm.point = gm.point + 1;
    }

    [Fact]
    public void The_speed_level_changes_only_when_points_exceed_the_threshold_and_speed_lags_one_level()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        gm.StartGame();
        Score(gm, 10);
        // Ten points equal the first threshold, and the level changes only above it, at 11.
        Assert.Equal(0, gm.lastLevel);
        Score(gm, 1);
        Assert.Equal(1, gm.lastLevel);
        Assert.Equal("LEVEL 2", gm.LevelText!.Text);
        // The level is already 1, yet the speed is still that of entry 0; entry 1's speed arrives
        // with the next change, at 26 points.
        Assert.Equal(gm.Levels[0].Speed, gm.GetLevelSpeed());
        Assert.Equal(1, gm.currentObstacleLevel);
        // Without a Stylish instance the value becomes -1, so the check fails instead of passing
        // unnoticed.
        Assert.Equal(1, kt_Stylish.Instance is null ? -1 : gm.CurrentCompleteLevel);
        Score(gm, 14); // 25 points: threshold of entry 1 reached, not passed
        Assert.Equal(gm.Levels[0].Speed, gm.GetLevelSpeed());
        Score(gm, 1);
        Assert.Equal(gm.Levels[1].Speed, gm.GetLevelSpeed());
        Assert.Equal(2, gm.lastLevel);
    }

    [Fact]
    public void The_level_fill_counts_points_towards_the_next_threshold_in_whole_percent()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        gm.StartGame();
        Score(gm, 3);
        // Three points of the ten to the first threshold fill 0.3.
        Assert.Equal(0.3f, gm.FilledScoreImg!.FillAmount, 5);
        Score(gm, 8); // level change at 11: fill restarts over the 15 points to the next threshold
        Score(gm, 2);
        // The division is in integers: 2 * 100 / 15 is 13, so the fill is 0.13 and not 0.1333.
        Assert.Equal((2 * 100 / 15) / 100f, gm.FilledScoreImg.FillAmount, 5);
    }

    [Fact]
    public void The_progressive_score_ticks_three_to_six_every_quarter_second_from_one_second_and_not_while_paused()
    {
        // A stored mode of 2 is read as free mode, and it must be in the store before the scene
        // loads.
        using var f = new SandboxFixture(p => p.SetInt(KeyMasters.GameMode, 2));
        var gm = f.Gm;
        Assert.Equal(GameMode.Free, gm.m_GameMode);
        gm.StartGame();
        f.Host.StepSeconds(0.95f);
        Assert.Equal(0, gm.progresiveScore);
        int last = 0;
        for (int tick = 0; tick < 12; tick++)
        {
            // Stepping until the score moves catches each tick singly. The limit of 20 frames is a
            // third of a second at 60 frames a second, longer than the quarter-second interval.
            f.Host.StepUntil(() => gm.progresiveScore != last, 20);
            Assert.InRange(gm.progresiveScore - last, 3, 7);
            last = gm.progresiveScore;
        }
        Assert.Equal(last.ToString("000000"), gm.ProgresiveScoreText!.Text);
        // The first tick falls at 1 s and the twelfth eleven quarters later, at 3.75 s, with one
        // to two frames of slack for when the step sees it.
        Assert.InRange(f.Host.Clock.TimeD, 1 + 11 * 0.25 + 1 / 60.0 - 1e-4, 1 + 11 * 0.25 + 2 / 60.0 + 1e-4);
        gm.Pause();
        // Three seconds would hold twelve more ticks if the score did not stop with the pause.
        f.Host.StepSeconds(3f);
        Assert.Equal(last, gm.progresiveScore);
        Assert.Equal(gm.Levels[0].Speed, gm.GetLevelSpeed());
    }

    [Fact]
    public void Game_over_while_paused_resumes_first_and_a_second_game_over_changes_nothing()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        gm.StartGame();
        gm.Pause();
        Assert.Equal(0f, f.Host.Clock.TimeScale);
        // Clearing the recorder drops the message of the first pause, so what follows comes from
        // GameOver alone.
        f.Messages.Clear();
        gm.GameOver();
        // The resume message precedes the failure, and the time scale is back at 1 so that timed
        // steps after game over can run.
        Assert.Equal(new[] { "pause:False", "fail" }, f.Messages);
        Assert.Equal(1f, f.Host.Clock.TimeScale);
        gm.GameOver();
        Assert.Single(f.Messages, "fail");
        gm.point = 5;
        // After game over the setter still stores the points, but no point message goes out.
        Assert.Equal(5, gm.CacheScore);
        Assert.DoesNotContain("point:5", f.Messages);
    }

    [Fact]
    public void Best_and_last_scores_follow_the_run_rules_and_a_new_best_is_announced_before_the_failure()
    {
        using var f = new SandboxFixture(p => p.SetInt(KeyMasters.LastScore, 42));
        var gm = f.Gm;
        var prefs = f.Host.Prefs;
        int[] runs = { 3, 5, 2 };
        var lastAfter = new List<int>();
        foreach (int points in runs)
        {
            gm.StartGame();
            Score(gm, points);
            f.Messages.Clear();
            gm.GameOver();
            lastAfter.Add(prefs.GetInt(KeyMasters.LastScore, -1));
            // Runs of 3 and 5 each beat the best so far; 2 does not beat 5, so that run reports
            // only the failure.
            if (points > 2) Assert.Equal(new[] { "best:True", "fail" }, f.Messages);
            else Assert.Equal(new[] { "fail" }, f.Messages);
        }
        // First run only reads the stored value; the second writes it back; the third stores the second run's score.
        Assert.Equal(new[] { 42, 42, 5 }, lastAfter);
        Assert.Equal(5, prefs.GetInt(KeyMasters.BestScore));
        // The store holds no unsaved changes once a run has ended.
        Assert.False(prefs.IsDirty);
    }

    [Fact]
    public void A_fresh_install_reads_level_mode_low_quality_and_full_volume_and_sound_off_silences_everything()
    {
        using (var f = new SandboxFixture())
        {
            Assert.Equal(GameMode.PickUp, f.Gm.m_GameMode);
            Assert.True(f.Gm.LowSettings);
            Assert.Equal(1f, f.Host.Engine.Audio.MasterVolume);
            Assert.Equal(AnisotropicFiltering.Disable, f.Host.Engine.Quality.AnisotropicFiltering);
            Assert.True(f.Gm.GameModeScore[0].ActiveSelf);
            Assert.False(f.Gm.GameModeScore[1].ActiveSelf);
            // Loading only reads the mode and quality; the HUD writes the volume it loaded back.
            Assert.False(f.Host.Prefs.HasKey(KeyMasters.GameMode));
            Assert.False(f.Host.Prefs.HasKey(KeyMasters.Quality));
        }
        using (var f = new SandboxFixture(p => { p.SetInt(KeyMasters.Sound, 0); p.SetFloat(KeyMasters.Volume, 0.5f); }))
        {
            var clip = new AudioClip("track", new float[44100]);
            f.Gm.musics = new[] { clip };
            f.Gm.StartGame();
            // The manager zeroes the master volume; the HUD then applies the stored volume and pauses the listener.
            var audio = f.Host.Engine.Audio;
            // Either state silences the output, so the check does not depend on whether manager or
            // HUD acted last.
            Assert.True(audio.Paused || audio.MasterVolume == 0f);
            Assert.False(f.Gm.audioSource!.IsPlaying);
        }
    }

    [Fact]
    public void Pause_toggles_time_and_the_panel_which_hides_after_its_state_length_and_escape_pauses()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        gm.StartGame();
        f.Host.TapKey(Key.Escape);
        Assert.True(gm.isPause);
        Assert.True(gm.PauseAnim!.Owner.ActiveSelf);
        Assert.True(gm.PauseAnim.GetBool("show"));
        gm.Pause();
        Assert.False(gm.isPause);
        f.Host.Step();
        // The panel must outlive the resume by its closing state; hiding it at once would cut the
        // animation off.
        Assert.True(gm.PauseAnim.Owner.ActiveSelf);
        f.Host.StepSeconds(gm.PauseAnim.CurrentStateLength(0) + 0.05f);
        Assert.False(gm.PauseAnim.Owner.ActiveSelf);
    }

    [Fact]
    public void A_window_that_loses_the_focus_pauses_a_run_once_and_regaining_it_does_not_resume()
    {
        using var f = new SandboxFixture();
        var gm = f.Gm;
        f.Host.Engine.SetFocus(false);
        Assert.False(gm.isPause); // no run yet: nothing to pause
        f.Host.Engine.SetFocus(true);
        gm.StartGame();
        f.Host.Step();
        f.Host.Engine.SetFocus(false);
        Assert.True(gm.isPause);
        // The focus is already lost, so this is no change; a toggle here would wrongly resume the
        // run.
        f.Host.Engine.SetFocus(false);
        Assert.True(gm.isPause); // no change, no second toggle
        f.Host.Engine.SetFocus(true);
        Assert.True(gm.isPause); // the player resumes, not the window
    }

    [Fact]
    public void The_floor_texture_scrolls_from_game_time_times_speed()
    {
        using var f = new SandboxFixture();
        f.Host.StepSeconds(1f);
        var offset = f.Gm.LevelMats[0].GetTextureOffset("_MainTex");
        // The offset is computed from the clock and not added up per frame, so it can be predicted
        // exactly; it moves even though no run was started.
        Assert.Equal(-f.Host.Clock.Time * f.Gm.Levels[0].Speed, offset.Y, 4);
    }
}
