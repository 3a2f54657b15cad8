/*
 * Tests the music composed from a show's timeline. Step tables built by hand are read into a
 * TimelineScore, MusicComposer.Compose turns that into samples at 44100 a second, and Correlation
 * and Rms measure stretches of them. Another test checks the loudness meter against a known tone
 * and then uses it on finished tracks.
 */
using Quadrun.Game.Content;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;
using static Quadrun.Game.TimelineAction;

namespace Quadrun.Game.Tests.Content;

public class MusicComposerTests
{
    private static readonly Color Red = Rgb(220, 30, 40), Blue = Rgb(20, 60, 230);

    // Sixteen pulses half a second apart, a colour at the start and perhaps another at 4 s, and a second
    // routine started at 8 s that pulses eight times more.
    private static Dictionary<string, TimelineStep[]> Show(bool colourChange)
    {
        // A step's actions come at its start and its length is the wait after them, so step 8
        // falls at 8 × 0.5 = 4 s and Part2 starts at 8 s.
        var main = new List<TimelineStep>();
        for (int i = 0; i < 16; i++)
        {
            var actions = new List<TimelineAction> { Pulse("Anim") };
            if (i == 0) actions.Add(Ambient(Red));
            if (i == 8 && colourChange) actions.Add(Ambient(Blue));
            main.Add(new TimelineStep(0.5f, actions.ToArray()));
        }
        main.Add(new TimelineStep(0f, Start("Part2")));
        var part2 = new TimelineStep[8];
        for (int i = 0; i < 8; i++) part2[i] = new TimelineStep(0.5f, Pulse("Anim"));
        return new Dictionary<string, TimelineStep[]> { ["Main"] = main.ToArray(), ["Part2"] = part2 };
    }

    /// <summary>
    /// Dividing by the energy of both stretches cancels their level: a track against itself at
    /// twice the volume still gives 1. A silent stretch would give NaN.
    /// </summary>
    private static double Correlation(float[] a, float[] b, double from, double to)
    {
        int i0 = (int)(from * 44100), i1 = (int)(to * 44100);
        double ab = 0, aa = 0, bb = 0;
        for (int i = i0; i < i1; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return ab / Math.Sqrt(aa * bb);
    }

    /// <summary>
    /// The start must not be negative. The kick test therefore skips the pulse at 0 s, whose
    /// comparison window would begin at -0.03 s.
    /// </summary>
    private static double Rms(float[] s, double from, double length)
    {
        int a = (int)(from * 44100), n = (int)(length * 44100);
        double sum = 0;
        for (int i = a; i < a + n; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / n);
    }

    [Fact]
    public void A_show_s_track_is_the_same_every_time_and_changes_harmony_where_the_show_changes_colour()
    {
        var score = TimelineScore.Read(Show(colourChange: true), 14);
        Assert.Equal(24, score.Pulses.Length); // the started routine's pulses are heard too
        Assert.Equal(8.0, score.Pulses[16], 6);
        var changing = MusicComposer.Compose(score, 14f, 3);
        Assert.Equal(changing, MusicComposer.Compose(TimelineScore.Read(Show(colourChange: true), 14), 14f, 3));

        var steady = MusicComposer.Compose(TimelineScore.Read(Show(colourChange: false), 14), 14f, 3);
        // Up to the colour change the two tracks are one (up to the overall level); after it they part.
        Assert.True(Correlation(changing, steady, 0.1, 3.9) > 0.99);
        // Both windows keep 0.1 s away from the change at 4 s, so sound around the border does not
        // blur the result.
        Assert.True(Correlation(changing, steady, 4.1, 7.9) < 0.9);

        // A kick on every pulse, the routine's included.
        foreach (double p in score.Pulses.Skip(1))
            Assert.True(Rms(changing, p, 0.02) > 2 * Rms(changing, p - 0.03, 0.02), $"no kick at {p} s");
    }

    [Fact]
    public void Loudness_reads_a_reference_tone_and_the_tracks_are_mastered_near_the_music_target_without_clipping()
    {
        // A 997 Hz sine at -20 dBFS reads -23 LUFS.
        var tone = new float[44100 * 3];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.1f * MathF.Sin(2 * MathF.PI * 997 * i / 44100f);
        Assert.Equal(-23.0, Loudness.Integrated(tone, 44100), 1);
        // Pure silence must read as negative infinity, not as NaN or an exception.
        Assert.Equal(double.NegativeInfinity, Loudness.Integrated(new float[44100], 44100));

        foreach (var clip in new[] { Level1Content.Music(), SoundBank.Get().MenuTheme, SoundBank.Get().Music(0) })
        {
            Assert.InRange(Loudness.Integrated(clip.Samples, 44100), -16.5, -15.5);
            float peak = 0;
            foreach (var v in clip.Samples) peak = MathF.Max(peak, MathF.Abs(v));
            Assert.True(peak <= Loudness.PeakCeiling, $"{clip.Name} peaks at {peak}");
        }
    }

    [Fact]
    public void A_show_that_never_pulses_gets_a_steady_beat_and_sounds_even_from_start_to_end()
    {
        // The show's steps end at 12 s but the track lasts 20 s, so the loop to 18.5 s also covers
        // the time after the last step.
        var silentShow = new Dictionary<string, TimelineStep[]> { ["Main"] = new[] { new TimelineStep(12f, Ambient(Red)), new TimelineStep(0f, Ambient(Blue)) } };
        var track = MusicComposer.Compose(TimelineScore.Read(silentShow, 20), 20f, 5);
        // Compares the 20 ms from each beat with 20 ms that end 10 ms before it: for the beat at 1
        // s, 1.00 to 1.02 against 0.97 to 0.99.
        for (double t = 1; t < 19; t += 0.5)
            Assert.True(Rms(track, t, 0.02) > 2 * Rms(track, t - 0.03, 0.02), $"no kick at {t} s");
        double first = Rms(track, 1, 4), last = Rms(track, 14, 4);
        Assert.InRange(last / first, 0.5, 2.0);
    }
}
