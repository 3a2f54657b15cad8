/*
 * Checks how slow-motion spells change the clock, camera, rails and buttons, using a
 * PresentationStage for each test. Spells come from kt_SlowMotion or from the button script, and
 * both act on the one time scale that a pause also sets to zero. StepSeconds counts real time, so
 * the waits measure a spell's length whatever the scale is. Other tests check when the buttons
 * regain their charge, from the point counter or from the progressive score.
 */
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

public class SlowMotionTests
{
    [Fact]
    public void A_speed_level_spell_runs_2_s_of_real_time_at_0_1_with_the_zoom_then_shakes_with_preset_3()
    {
        using var s = new PresentationStage();
        var rig = s.Ctx.CameraRig!;
        var cam = s.Ctx.Camera!;
        var shaker = s.Ctx.Shaker!;
        float fov0 = cam.FieldOfView;
        s.Gm.StartGame();
        s.Host.Step();

        kt_SlowMotion.Instance!.DoSlow(2f, 0.1f, true);
        Assert.Equal(0.1f, s.Clock.TimeScale);
        Assert.True(rig.inZoom);
        // Both clocks are read at the start: 2 s of real time at scale 0.1 should add only 0.2 s
        // of game time.
        double t0 = s.Clock.RealTimeD, g0 = s.Clock.TimeD;
        // The limit of 200 frames is a little over 3 s. If the spell never ended, the real-time
        // check below would fail.
        s.Host.StepUntil(() => s.Clock.TimeScale == 1f, 200);
        Assert.Equal(2.0, s.Clock.RealTimeD - t0, 1);
        Assert.Equal(0.2, s.Clock.TimeD - g0, 1);
        // Read on the frame the spell ends, when the view is at its widest. It has grown by more
        // than 30 but has not yet reached the rig's target.
        float widest = cam.FieldOfView;
        Assert.True(widest > fov0 + 30f, $"zoomed to {widest}");
        Assert.True(widest < rig.FoVTarget);
        Assert.False(rig.inZoom);
        // Preset 3 shakes the camera right after the spell.
        s.Host.Step();
        Assert.NotEqual(shaker.originPosition, shaker.ShakeObject!.LocalPosition);
        // The narrowing runs at four times the widening rate.
        s.Host.StepSeconds(1f);
        // Less than 5% of the widening may remain after one second; had the view widened by 40,
        // under 2 would be left.
        Assert.True(cam.FieldOfView - fov0 < (widest - fov0) * 0.05f);
    }

    [Fact]
    public void A_new_spell_cancels_the_running_one_and_keeps_its_own_duration()
    {
        using var s = new PresentationStage();
        var slow = kt_SlowMotion.Instance!;
        slow.DoSlow(2f, 0.1f, false);
        s.Host.StepSeconds(1.5f);
        slow.DoSlow(2f, 0.2f, false);
        Assert.Equal(0.2f, s.Clock.TimeScale);
        // The first spell would have ended at 2.0 s, but the second began at 1.5 s and lasts until
        // 3.5 s. At 3.4 s its scale must still hold, and at 3.6 s normal speed is back.
        s.Host.StepSeconds(1.9f);
        Assert.Equal(0.2f, s.Clock.TimeScale);
        // The zoom is on although both calls passed false as the third argument, so that argument
        // does not decide the zoom.
        Assert.True(s.Ctx.CameraRig!.inZoom);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(1f, s.Clock.TimeScale);
    }

    [Fact]
    public void The_button_spell_runs_4_s_swaps_the_rails_flashes_white_and_does_not_shake()
    {
        using var s = new PresentationStage();
        var lenta = s.Ctx.SlowMotionButtons!;
        var shaker = s.Ctx.Shaker!;
        var white = lenta.Anim!.Owner.GetComponent<UiImage>()!;
        s.Gm.StartGame();
        Assert.True(lenta.Pared1!.ActiveSelf);
        Assert.False(lenta.Pared8!.ActiveSelf);
        Assert.True(s.Host.Click(s.Ctx.Boton!.GetComponent<UiButton>()!));
        Assert.Equal(0.1f, s.Clock.TimeScale);
        Assert.True(lenta.isAuto);
        Assert.Equal((false, true), (lenta.Pared4!.ActiveSelf, lenta.Pared5!.ActiveSelf));
        s.Host.StepSeconds(0.1f);
        Assert.True(white.FadeAlpha > 0.3f);
        // Both buttons rest after use.
        Assert.False(s.Ctx.Boton.GetComponent<UiButton>()!.Interactable);
        Assert.False(s.Ctx.Boton2!.GetComponent<UiButton>()!.Interactable);

        // With the 0.1 s already stepped this makes 3.8 s, just short of the 4 s spell; the next
        // 0.25 s passes its end.
        s.Host.StepSeconds(3.7f);
        Assert.Equal(0.1f, s.Clock.TimeScale);
        s.Host.StepSeconds(0.25f);
        Assert.Equal(1f, s.Clock.TimeScale);
        Assert.False(lenta.isAuto);
        Assert.Equal(shaker.originPosition, shaker.ShakeObject!.LocalPosition);
        Assert.Equal(0f, white.FadeAlpha, 3);
        Assert.False(lenta.Pared1.ActiveSelf); // nothing restores the walls
    }

    [Theory]
    [InlineData("5", true)]
    [InlineData("30", true)]
    [InlineData("35", false)]
    [InlineData("5 ", false)]
    [InlineData("4", false)]
    public void The_buttons_come_back_only_at_the_exact_counts(string count, bool enabled)
    {
        // The counter is matched as exact text, not as a number: "5 " with a trailing space leaves
        // the buttons off, as do 4 and 35.
        using var s = new PresentationStage();
        var a = s.Ctx.Boton!.GetComponent<UiButton>()!;
        var b = s.Ctx.Boton2!.GetComponent<UiButton>()!;
        // Both buttons start off, so one found enabled can only have been switched on by the step
        // that read the counter.
        a.Interactable = b.Interactable = false;
        s.Hud.ScoreText.Text = count;
        s.Host.Step();
        Assert.Equal((enabled, enabled), (a.Interactable, b.Interactable));
    }

    [Fact]
    public void Each_charge_buys_one_spell_in_level_mode_and_in_the_endless_mode()
    {
        using var s = new PresentationStage();
        var a = s.Ctx.Boton!.GetComponent<UiButton>()!;
        var b = s.Ctx.Boton2!.GetComponent<UiButton>()!;
        s.Gm.StartGame();
        s.Host.Step();
        s.Gm.point = 5;
        s.Host.Step();
        Assert.True(s.Host.Click(a));
        Assert.False(a.Interactable);
        // The counter still reads "5": the spent charge does not come back.
        s.Host.StepSeconds(5f);
        Assert.Equal((false, false), (a.Interactable, b.Interactable));
        s.Gm.point = 10;
        s.Host.Step();
        Assert.True(b.Interactable);

        // Endless mode: the progressive score gives a charge at each further step, at most six.
        var recharge = s.Ctx.HudCanvas!.Owner.GetComponent<actSlowMotion>()!;
        var score = s.Ctx.ProgresiveScoreText!;
        a.Interactable = b.Interactable = false;
        int charges = 0;
        // The score climbs through eight steps' worth in increments of 50, written with six
        // digits, such as "000050". Switching the buttons off after each charge lets the next one
        // be counted, and the total must stop at six.
        for (int v = 0; v <= recharge.PasoLibre * 8; v += 50)
        {
            score.Text = v.ToString("000000", System.Globalization.CultureInfo.InvariantCulture);
            s.Host.Step();
            if (a.Interactable) { charges++; a.Interactable = b.Interactable = false; }
        }
        Assert.Equal(6, charges);
        // A new run (the score back at 0) earns them again.
        score.Text = "000000";
        // This step lets the script see the score at zero before it rises again; otherwise the new
        // run would go unnoticed.
        s.Host.Step();
        score.Text = recharge.PasoLibre.ToString("000000", System.Globalization.CultureInfo.InvariantCulture);
        s.Host.Step();
        Assert.True(a.Interactable);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pause_holds_through_a_spell_and_the_resume_brings_the_spell_back_for_its_remaining_time(bool buttonSpell)
    {
        using var s = new PresentationStage();
        s.Gm.StartGame();
        s.Host.Step();
        float duration = buttonSpell ? 4f : 2f;
        if (buttonSpell) camaraLentaScript.Instance!.DoSlow(duration, 0.1f, false);
        else kt_SlowMotion.Instance!.DoSlow(duration, 0.1f, true);
        s.Host.StepSeconds(0.5f);
        s.Gm.Pause();
        Assert.Equal(0f, s.Clock.TimeScale);
        // Far past the spell's end: still paused, the world does not move.
        double g0 = s.Clock.TimeD;
        s.Host.StepSeconds(duration + 3f);
        Assert.Equal(0f, s.Clock.TimeScale);
        Assert.Equal(g0, s.Clock.TimeD);
        Assert.True(s.Gm.isPause);

        // Pause is a toggle, so this second call resumes the run.
        s.Gm.Pause();
        Assert.Equal(0.1f, s.Clock.TimeScale);
        // Half a second was used before the pause, so a 2 s spell has 1.5 s left: still slow after
        // 1.4 s, normal after 1.6 s. Time spent paused must not count.
        s.Host.StepSeconds(duration - 0.5f - 0.1f);
        Assert.Equal(0.1f, s.Clock.TimeScale);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(1f, s.Clock.TimeScale);

        // Paused after the spell: resume is plain speed.
        s.Gm.Pause();
        s.Gm.Pause();
        Assert.Equal(1f, s.Clock.TimeScale);
    }
}
