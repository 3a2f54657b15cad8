/*
 * Checks what the player reads on screen: score texts, option labels, the hint, the game over
 * panel and the pause pages. Each test builds a PresentationStage, fills the preferences in its
 * callback when stored values matter, then drives the game manager or calls the HUD's button
 * methods. Many checks follow a call directly, which means the HUD has to react within that call;
 * the timed ones step the host to just before and just after the expected moment.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

public class HudTests
{
    [Theory]
    [InlineData(1, "BEST SCORE\n<size=125><b>41</b></size>", "LAST SCORE\n<size=125><b>17</b></size>", "SCORE\n<size=200><b>0</b></size>")]
    [InlineData(2, "BEST SCORE\n<size=100><b>900</b></size>", "LAST SCORE\n<size=110><b>450</b></size>", "SCORE\n<size=150><b>0</b></size>")]
    public void Scene_start_fills_the_game_over_texts_by_mode_from_the_mode_s_own_keys(int mode, string best, string last, string score)
    {
        // Both modes' scores are stored with different numbers, so a HUD reading the wrong mode's
        // keys would show 41 in place of 900, or the reverse.
        using var s = new PresentationStage(p =>
        {
            p.SetInt(KeyMasters.GameMode, mode);
            p.SetInt(KeyMasters.BestScore, 41);
            p.SetInt(KeyMasters.LastScore, 17);
            p.SetInt(KeyMasters.BestScoreProgresive, 900);
            p.SetInt(KeyMasters.LastScoreProgresive, 450);
        });
        var hud = s.Hud;
        Assert.Equal(best, hud.BestScoreText.Text);
        Assert.Equal(last, hud.LastScoreText.Text);
        Assert.Equal(score, hud.GameOverScoreText.Text);
        Assert.Equal("1", hud.LevelGameOverText.Text);
        // Level mode hides the running score until a run starts (the start panel brings the score group
        // back at once); infinity mode switches neither.
        Assert.True(hud.ScoreUI.ActiveSelf);
        Assert.Equal(mode == 2, hud.ScoreText.Owner.ActiveSelf);
        Assert.True(hud.BeginAnim.Owner.ActiveSelf);
        Assert.True(hud.BeginAnim.GetBool("show"));
    }

    [Fact]
    public void An_empty_store_shows_sound_on_good_quality_full_volume_and_zero_scores()
    {
        using var s = new PresentationStage();
        var hud = s.Hud;
        Assert.Equal("ON", hud.AudioEnableText.Text);
        Assert.Equal("GOOD", hud.QualityText.Text);
        Assert.Equal(1f, hud.VolumeSlider.Value);
        // The default volume has to reach the audio engine as well as the slider.
        Assert.Equal(1f, s.Host.Engine.Audio.MasterVolume);
        Assert.False(s.Host.Engine.Audio.Paused);
        Assert.Equal("BEST SCORE\n<size=125><b>0</b></size>", hud.BestScoreText.Text);
        Assert.Equal("LAST SCORE\n<size=125><b>0</b></size>", hud.LastScoreText.Text);
    }

    [Fact]
    public void Stored_options_are_read_and_the_toggles_flip_them_store_them_and_pause_audio_at_once()
    {
        using var s = new PresentationStage(p =>
        {
            // The two flags run in opposite directions: Sound 0 means off, while Quality 1 means
            // low.
            p.SetInt(KeyMasters.Sound, 0);
            p.SetInt(KeyMasters.Quality, 1);
            p.SetFloat(KeyMasters.Volume, 0.25f);
        });
        var hud = s.Hud;
        var audio = s.Host.Engine.Audio;
        Assert.Equal(("OFF", "LOW", 0.25f, true), (hud.AudioEnableText.Text, hud.QualityText.Text, hud.VolumeSlider.Value, audio.Paused));

        hud.SetAudioEnable();
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(("ON", false, 1), (hud.AudioEnableText.Text, audio.Paused, s.Host.Prefs.GetInt(KeyMasters.Sound, -1)));
        hud.SetAudioEnable();
        Assert.Equal(("OFF", true, 0), (hud.AudioEnableText.Text, audio.Paused, s.Host.Prefs.GetInt(KeyMasters.Sound, -1)));

        hud.SetQuality();
        // Low quality flips to good, which is stored as 0 and must also reach the game manager's
        // LowSettings at once.
        Assert.Equal(("GOOD", 0, false), (hud.QualityText.Text, s.Host.Prefs.GetInt(KeyMasters.Quality, -1), s.Gm.LowSettings));

        hud.VolumeSlider.Value = 0.6f; // the slider's change notification is bound to SetVolume
        Assert.Equal(0.6f, audio.MasterVolume);
        Assert.Equal(0.6f, s.Host.Prefs.GetFloat(KeyMasters.Volume, -1f));
    }

    [Fact]
    public void A_run_shows_the_score_fades_the_hint_in_and_out_and_retires_the_start_panel_after_its_clip()
    {
        using var s = new PresentationStage();
        var hud = s.Hud;
        s.Gm.StartGame();
        Assert.True(hud.ScoreText.Owner.ActiveSelf);
        Assert.Equal("0", hud.ScoreText.Text);
        // The hint starts invisible. About 2.05 s into the run it has faded in completely, as
        // checked below.
        Assert.Equal(0f, hud.InstructionText.FadeAlpha);

        s.Host.StepSeconds(0.5f);
        Assert.True(hud.BeginAnim.Owner.ActiveSelf);
        s.Host.StepSeconds(0.55f); // one clip on layer 0: deactivated after 1 scaled second
        Assert.False(hud.BeginAnim.Owner.ActiveSelf);
        s.Host.StepSeconds(1f);
        Assert.Equal(1f, hud.InstructionText.FadeAlpha, 3);
        Assert.Equal(new Color(0, 0, 0, 1), hud.InstructionText.EffectiveColor);
        s.Host.StepSeconds(1.5f); // hidden from 3 s over 1 s
        // By now 3.55 s have passed, a little over half of the one-second fade, so the alpha
        // should be near 0.45. The wide range leaves room for frame timing; 0.6 s later the fade
        // is over.
        Assert.InRange(hud.InstructionText.FadeAlpha, 0.2f, 0.8f);
        s.Host.StepSeconds(0.6f);
        Assert.Equal(0f, hud.InstructionText.FadeAlpha, 3);
    }

    [Fact]
    public void Points_write_the_running_score_and_restart_the_pulse()
    {
        using var s = new PresentationStage();
        var hud = s.Hud;
        s.Gm.StartGame();
        s.Host.Step(30);
        s.Gm.point = 1;
        Assert.Equal("1", hud.ScoreText.Text);
        Assert.Equal("Point", hud.PointScoreAnim.CurrentStateName);
        s.Host.Step(5);
        // Five frames into the pulse. The second point must play the state from its start again,
        // so its time drops below this value even though the state's name is the same.
        float mid = hud.PointScoreAnim.CurrentStateTime;
        s.Gm.point = 2;
        Assert.Equal("2", hud.ScoreText.Text);
        Assert.True(hud.PointScoreAnim.CurrentStateTime < mid);
    }

    [Fact]
    public void A_game_over_with_a_new_best_shows_the_box_at_once_the_panel_after_1_5_s_and_the_badge_after_3_5_s()
    {
        // The stored best of 1 is beaten by the second point, so this run ends with a new best of
        // 2.
        using var s = new PresentationStage(p => p.SetInt(KeyMasters.BestScore, 1));
        var hud = s.Hud;
        s.Gm.StartGame();
        s.Host.Step(10);
        s.Gm.point = 1;
        s.Gm.point = 2;
        s.Gm.GameOver();
        // No step since GameOver: the box, the hidden running score and both texts must be in
        // place when the call returns.
        Assert.True(hud.NewHighScoreBox.ActiveSelf);
        Assert.False(hud.ScoreText.Owner.ActiveSelf);
        Assert.Equal("BEST SCORE\n<size=125><b>2</b></size>", hud.BestScoreText.Text);
        Assert.Equal("SCORE\n<size=200><b>2</b></size>", hud.GameOverScoreText.Text);

        // The steps add up to 1.45 s and then 1.55 s, which brackets the panel's delay of 1.5 s.
        s.Host.StepSeconds(1.45f);
        Assert.False(hud.MenuAnim.Owner.ActiveSelf);
        s.Host.StepSeconds(0.1f);
        Assert.True(hud.MenuAnim.Owner.ActiveSelf);
        Assert.True(hud.MenuAnim.GetBool("show"));

        // These bring the total to 3.45 s and then 3.55 s, on either side of the badge's 3.5 s.
        s.Host.StepSeconds(1.9f);
        Assert.False(hud.NewHighScoreAnim.Owner.ActiveSelf);
        s.Host.StepSeconds(0.1f);
        Assert.True(hud.NewHighScoreAnim.Owner.ActiveSelf);
        Assert.Equal("show", hud.NewHighScoreAnim.CurrentStateName);
        // The badge goes when its clip ends. The length is read from the animator, so the test
        // follows a changed clip; 0.05 s covers frame rounding.
        s.Host.StepSeconds(hud.NewHighScoreAnim.CurrentStateLength(0) + 0.05f);
        Assert.False(hud.NewHighScoreAnim.Owner.ActiveSelf);

        // The next run hides the box again.
        hud.OnPlayAgain();
        Assert.False(hud.MenuAnim.GetBool("show"));
        s.Gm.StartGame();
        Assert.False(hud.NewHighScoreBox.ActiveSelf);
    }

    [Fact]
    public void Pause_pages_switch_after_0_2_s_of_real_time_even_at_time_scale_zero()
    {
        using var s = new PresentationStage();
        var hud = s.Hud;
        s.Gm.StartGame();
        s.Gm.Pause();
        Assert.Equal(0f, s.Clock.TimeScale);
        hud.ChangePauseWindow(1);
        Assert.Equal("change", hud.PMWindows.CurrentStateName);
        // StepSeconds counts real time, so frames still pass while the game clock stands. At 0.15
        // s the first page is still up; at 0.25 s the change is done.
        s.Host.StepSeconds(0.15f);
        Assert.True(hud.PauseWindows[0].ActiveSelf);
        s.Host.StepSeconds(0.1f);
        // Comparing the whole array also shows that the old page was closed and the third one left
        // alone.
        Assert.Equal(new[] { false, true, false }, Array.ConvertAll(hud.PauseWindows, w => w.ActiveSelf));
    }
}
