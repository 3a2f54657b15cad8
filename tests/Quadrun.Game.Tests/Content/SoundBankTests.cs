/*
 * Checks the generated game audio: effect clips, looping music tracks and the background-made
 * versions of the music. SoundBank serves as the reference for finished clips. Its effects are
 * measured for format, length and loudness, its tracks for loop length and level, and GameSounds
 * clips are then compared with it by name and sample count. The sample helpers Peak and Rms supply
 * the loudness figures.
 */
using Quadrun.Game.Content;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Content;

public class SoundBankTests
{
    /// <summary>
    /// The end is cut to the array length, so the default covers the whole clip, and an empty range
    /// gives 0.
    /// </summary>
    private static float Peak(float[] s, int from = 0, int to = int.MaxValue)
    {
        float m = 0f;
        for (int i = from; i < Math.Min(to, s.Length); i++) m = MathF.Max(m, MathF.Abs(s[i]));
        return m;
    }

    /// <summary>
    /// Takes the root of the mean square over the range. The divisor is at least 1, so an empty
    /// range gives 0 instead of NaN.
    /// </summary>
    private static float Rms(float[] s, int from, int to)
    {
        double sum = 0;
        to = Math.Min(to, s.Length);
        for (int i = from; i < to; i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, to - from));
    }

    public static TheoryData<string, float, float> Effects => new()
    {
        { "Pickup", 0.05f, 0.4f },
        { "Passed", 0.05f, 0.4f },
        { "Explosion", 0.5f, 2f },
        { "SlowIn", 0.3f, 1.5f },
        { "SlowOut", 0.3f, 1.5f },
        { "Win", 0.5f, 2f },
        { "Click", 0.01f, 0.1f },
        { "Flip", 0.1f, 0.4f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_clips_are_short_audible_unclipped_and_end_quietly(string name, float minLen, float maxLen)
    {
        // The clip is looked up by reflection, so each name in Effects must be a public property
        // of SoundBank as well as the clip's own name.
        var clip = (AudioClip)typeof(SoundBank).GetProperty(name)!.GetValue(SoundBank.Get())!;
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, minLen, maxLen);
        float peak = Peak(clip.Samples);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        // No click at the end: the last millisecond is near silence.
        Assert.True(Peak(clip.Samples, clip.Samples.Length - 44) < 0.05f, $"{name} ends abruptly");
    }

    [Fact]
    public void Bank_and_tracks_are_built_once_and_indices_wrap()
    {
        var bank = SoundBank.Get();
        Assert.Same(bank, SoundBank.Get());
        Assert.True(SoundBank.MusicTrackCount >= 2);
        Assert.Same(bank.Music(0), bank.Music(SoundBank.MusicTrackCount));
        // Indices wrap both ways: the track count leads back to track 0, and -1 to the last track.
        Assert.Same(bank.Music(SoundBank.MusicTrackCount - 1), bank.Music(-1));
    }

    [Fact]
    public void Music_tracks_loop_in_whole_bars()
    {
        for (int i = 0; i < SoundBank.MusicTrackCount; i++)
        {
            var clip = SoundBank.Get().Music(i);
            // A bar is four beats, so at 120 beats a minute it lasts 4 * 60 / 120 = 2 seconds.
            double bar = 4 * 60.0 / SoundBank.MusicBpm(i);
            double bars = clip.Length / bar;
            // Subtracting the nearest whole number accepts a loop slightly short or slightly long,
            // by up to a hundredth of a bar.
            Assert.InRange(bars - Math.Round(bars), -0.01, 0.01);
            Assert.True(Rms(clip.Samples, 0, clip.Samples.Length) > 0.05f);
        }
    }

    [Fact]
    public void Tracks_made_in_the_background_are_the_length_they_promised()
    {
        // The menu theme and the loops answer their name and length before their samples exist (a
        // source runs its clock on them from the first frame); reading the samples of a clip made to
        // another shape throws, so each is read whole here.
        var sounds = GameSounds.Get();
        var clips = new List<(AudioClip Clip, AudioClip Made)> { (GameSounds.MenuTheme, SoundBank.Get().MenuTheme) };
        for (int i = 0; i < SoundBank.MusicTrackCount; i++) clips.Add((sounds.Music(i), SoundBank.Get().Music(i)));
        foreach (var (clip, made) in clips)
        {
            Assert.Equal(made.Name, clip.Name);
            Assert.Equal(made.Samples.Length, clip.SampleFrames);
            Assert.Equal(made.Samples.Length, clip.Samples.Length);
        }
    }
}
