/*
 * Checks the settings screen and the stored values behind it by launching the game on one data
 * folder, changing settings through the interface and reading the result back from the engine.
 * Where persistence matters, the first game is disposed and a second is launched on the same
 * folder, so the values can only come from what was saved. Other tests seed bad values before the
 * first scene loads, or call the settings and calibration helpers directly to pin down their
 * arithmetic and limits.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Progress;

/// <summary>The settings screen: every change written and applied at once, and kept for the next start.</summary>
public class SettingsTests : SavedGames
{
    [Fact]
    public void Changes_apply_at_once_and_hold_after_a_restart_while_untouched_settings_write_nothing()
    {
        using (var host = Launch())
        {
            // A plain start must not store defaults; a Settings- key here would mean the launch
            // wrote a setting that the player did not touch.
            Assert.DoesNotContain(host.Prefs.Entries, e => e.Key.StartsWith("Settings-", StringComparison.Ordinal));
            Assert.Equal(0, host.Engine.Display.Version); // the window stays as the command line opened it

            OpenSettings(host);
            var panel = Find(host, "SettingsPanel");
            Assert.True(panel.ActiveInHierarchy);

            var screen = panel.GetComponent<SettingsMenu>()!;
            // The sliders are set by value while the switches are clicked; neither way has a
            // confirming step before the engine is read below.
            screen.MusicSlider!.Value = 0.25f;
            screen.EffectsSlider!.Value = 0.6f;
            Assert.True(host.Click(Find(host, "WindowMode").GetComponent<UiButton>()!));
            host.Step();
            Assert.True(host.Click(Find(host, "VSyncSwitch").GetComponent<UiButton>()!));
            host.Step();
            Assert.True(host.Click(Find(host, "FrameLimitSwitch").GetComponent<UiButton>()!));
            host.Step();
            Assert.Equal("OFF", Find(host, "GhostSwitch").GetComponentInChildren<Label>()!.Text);
            Assert.True(host.Click(Find(host, "GhostSwitch").GetComponent<UiButton>()!));
            host.Step();

            Assert.Equal(0.25f, host.Engine.Audio.MusicVolume);
            Assert.Equal(0.6f, host.Engine.Audio.EffectsVolume);
            // One click moves each switch one step on from its default: windowed to borderless,
            // and 60 to 120 frames.
            Assert.Equal(WindowMode.Borderless, host.Engine.Display.Mode);
            Assert.False(host.Engine.Display.VSync);
            Assert.Equal(120, host.Engine.Display.FrameLimit);
            Assert.Equal("BORDERLESS", Find(host, "WindowMode").GetComponentInChildren<Label>()!.Text);
            Assert.Equal("120 FPS", Find(host, "FrameLimitSwitch").GetComponentInChildren<Label>()!.Text);
            Assert.Equal("ON", Find(host, "GhostSwitch").GetComponentInChildren<Label>()!.Text);
            Assert.Equal(1, host.Prefs.GetInt(PlayerSettings.GhostKey, 0));

            host.TapKey(Key.Escape); // back to the options, not out of them
            Assert.False(panel.ActiveInHierarchy);
            Assert.True(Find(host, "OptionsPanel").ActiveInHierarchy);
        }
        // The first game is already disposed here, and no settings screen is opened: the start
        // alone has to apply the stored values.
        using (var again = Launch())
        {
            Assert.Equal(0.25f, again.Engine.Audio.MusicVolume);
            Assert.Equal(0.6f, again.Engine.Audio.EffectsVolume);
            Assert.Equal(WindowMode.Borderless, again.Engine.Display.Mode);
            Assert.False(again.Engine.Display.VSync);
            Assert.Equal(120, again.Engine.Display.FrameLimit);
            Assert.True(PlayerSettings.GhostOn(again.Engine));
        }
    }

    [Fact]
    public void Stored_values_out_of_range_fall_back_to_the_defaults()
    {
        // The seed is written once the host exists but before its scene loads. Each value is bad
        // in its own way: not a number, above the volume range, an unknown window mode, and a
        // frame limit of 55, which comes back as 60.
        using var host = Launch(seed: p =>
        {
            p.SetFloat(PlayerSettings.MusicVolumeKey, float.NaN);
            p.SetFloat(PlayerSettings.EffectsVolumeKey, 7f);
            p.SetInt(PlayerSettings.WindowModeKey, 9);
            p.SetInt(PlayerSettings.FrameLimitKey, 55);
        });
        Assert.Equal(1f, host.Engine.Audio.MusicVolume);
        Assert.Equal(1f, host.Engine.Audio.EffectsVolume);
        Assert.Equal(WindowMode.Windowed, host.Engine.Display.Mode);
        Assert.Equal(60, host.Engine.Display.FrameLimit);
    }

    /// <summary>
    /// Beats lie half a second apart and the sign tells late from early. A tap at 0.46 is 0.04
    /// before the beat at 0.5, so -0.04; 1.26 is 0.24 before 1.5, so -0.24. At 0.25, midway between
    /// two beats, the result is the positive one.
    /// </summary>
    [Theory]
    [InlineData(0.04, 0.04)]
    [InlineData(0.46, -0.04)]
    [InlineData(1.26, -0.24)]
    [InlineData(0.25, 0.25)]
    public void A_tap_is_measured_from_the_nearest_beat(double at, double expected) =>
        Assert.Equal(expected, AudioCalibration.DistanceFromBeat(at), 6);

    [Fact]
    public void Tapping_late_on_every_beat_sets_that_much_positive_offset_kept_for_the_next_start()
    {
        using (var host = Launch())
        {
            OpenSettings(host);
            var calibration = Find(host, "CalibrationPanel");
            Assert.True(host.Click(Find(host, "Calibrate").GetComponent<UiButton>()!));
            host.Step();
            var tap = calibration.GetComponent<AudioCalibration>()!;
            var beat = tap.Beat!;
            Assert.True(beat.IsPlaying);
            Assert.Equal("Metronome", beat.Clip!.Name);
            // Ten taps, each about 40 ms after a beat of the game clock (the first two only warm up).
            var errors = new List<double>();
            for (int i = 0; i < AudioCalibration.WarmUpTaps + AudioCalibration.TapsNeeded; i++)
            {
                // Accepts a moment 31 to 49 ms after a beat. That window is 18 ms wide, slightly
                // more than one frame at 60 per second, so a frame can land in it without hitting
                // 40 ms exactly.
                Assert.True(host.StepUntil(() => Math.Abs(AudioCalibration.DistanceFromBeat(beat.TimeD) - 0.04) < 0.009, 120));
                // Read before the tap and without a step in between, so the test notes the same
                // clock time that the tap is measured at. Warm-up taps are left out, as they must
                // not count in the result.
                if (i >= AudioCalibration.WarmUpTaps) errors.Add(AudioCalibration.DistanceFromBeat(beat.TimeD));
                tap.Tap();
                // Five frames are about 83 ms, which leaves the window behind; without them the
                // next wait would end at once on the same beat.
                host.Step(5);
            }
            // The stored offset is the median error in whole milliseconds: a median of 0.0404 s
            // gives 40. The range checked next follows from the window the taps were made in.
            int expectedMs = (int)Math.Round(AudioCalibration.Median(errors) * 1000);
            Assert.InRange(expectedMs, 31, 49);
            Assert.Equal(expectedMs, host.Prefs.GetInt(PlayerSettings.AudioOffsetKey, 0));
            Assert.Equal(expectedMs / 1000f, host.Engine.Audio.MusicOffset, 4);
            host.TapKey(Key.Escape); // out of the calibration, back on the settings
            Assert.False(calibration.ActiveInHierarchy);
            Assert.False(beat.IsPlaying);
            Assert.Equal((expectedMs > 0 ? "+" : "") + expectedMs + " ms", Find(host, "OffsetValue").GetComponent<Label>()!.Text);
        }
        using var again = Launch();
        Assert.Equal(again.Prefs.GetInt(PlayerSettings.AudioOffsetKey, 0) / 1000f, again.Engine.Audio.MusicOffset, 4);
        Assert.NotEqual(0f, again.Engine.Audio.MusicOffset);
    }

    [Fact]
    public void The_offset_arrows_step_it_within_its_range()
    {
        using var host = Launch();
        // A step is 5 ms, so 100 steps would reach 500 ms, but the offset stops at 300.
        for (int i = 0; i < 100; i++) PlayerSettings.StepAudioOffset(host.Engine, 1);
        Assert.Equal(AudioSystem.MaxMusicOffset, host.Engine.Audio.MusicOffset, 4);
        Assert.Equal("+300 ms", PlayerSettings.OffsetText(host.Engine));
        // From the limit, 300 - 61 * 5 = -5. Had the steps beyond the limit been remembered, the
        // result would still be positive.
        PlayerSettings.StepAudioOffset(host.Engine, -61);
        Assert.Equal("-5 ms", PlayerSettings.OffsetText(host.Engine));
    }
}
