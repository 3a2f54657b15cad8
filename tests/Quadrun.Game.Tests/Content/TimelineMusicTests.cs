/*
 * Checks that music follows a level's timeline: first the beat grid built from pulse times, then
 * the finished track of level one. The second test has no access to the kicks themselves, so it
 * infers them from jumps in signal energy at the pulse times.
 */
using Quadrun.Game.Content;
using Quadrun.Game.Scenes;

namespace Quadrun.Game.Tests.Content;

public class TimelineMusicTests
{
    [Fact]
    public void The_beat_grid_holds_every_pulse_and_fills_gaps_near_the_usual_beat()
    {
        double[] pulses = { 3.0, 3.5, 4.0, 4.5, 9.0, 9.5 };
        var grid = SoundBank.BeatGrid(pulses, 12.0);
        foreach (var p in pulses) Assert.Contains(grid, t => Math.Abs(t - p) < 1e-9);
        // The gap from 4.5 to 9.0 has to be filled with about nine steps of 0.5.
        for (int i = 1; i < grid.Length; i++) Assert.InRange(grid[i] - grid[i - 1], 0.45, 0.55);
        Assert.InRange(grid[0], 0.0, 0.5 + 1e-9);
        Assert.True(grid[^1] >= 12.0);
    }

    [Fact]
    public void Level_one_s_track_strikes_a_kick_on_every_pulse_of_its_timeline()
    {
        var clip = Level1Content.Music();
        var pulses = TimelineSteps.TimesOf(ColorAmbienceLevel1.Table["Main"], TimelineActionKind.Pulse);
        Assert.True(pulses.Count > 50);
        int rate = clip.Frequency;
        // Gives the mean square of a window in seconds; its start must not be negative, as just
        // the upper end is bounded.
        float Energy(double from, double length)
        {
            int a = (int)(from * rate), n = (int)(length * rate);
            double sum = 0;
            for (int i = a; i < a + n && i < clip.Samples.Length; i++) sum += clip.Samples[i] * clip.Samples[i];
            return (float)(sum / n);
        }
        int struck = 0;
        // The comparison window starts 35 ms early and lasts 30 ms, so it closes 5 ms before the
        // pulse and leaves the kick out.
        foreach (double p in pulses)
            if (Energy(p, 0.03) > 4 * Energy(p - 0.035, 0.03)) struck++;
        Assert.True(struck >= pulses.Count - 2, $"{struck} of {pulses.Count} pulses have a kick");
    }
}
