using Quadrun.Game.Content;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Content;

public class SoundBankTests
{
    private static float Peak(float[] s, int from = 0, int to = int.MaxValue)
    {
        float m = 0f;
        for (int i = from; i < Math.Min(to, s.Length); i++) m = MathF.Max(m, MathF.Abs(s[i]));
        return m;
    }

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
        Assert.Same(bank.Music(SoundBank.MusicTrackCount - 1), bank.Music(-1));
        Assert.Same(bank.LevelMusic(128f, 10f, 5), bank.LevelMusic(128f, 10f, 5));
        Assert.NotSame(bank.LevelMusic(128f, 10f, 5), bank.LevelMusic(128f, 10f, 6));
    }

    [Theory]
    [InlineData(128f, 12f, 1)]
    [InlineData(100f, 8f, 42)]
    [InlineData(150f, 8f, 7)]
    public void Level_music_has_a_loud_kick_exactly_on_every_beat(float bpm, float seconds, int seed)
    {
        var clip = SoundBank.Get().LevelMusic(bpm, seconds, seed);
        Assert.InRange(clip.Length, seconds - 0.01f, seconds + 0.01f);
        Assert.InRange(Peak(clip.Samples), 0.5f, 1f);
        double beat = 60.0 * 44100 / bpm;
        int win = 441; // 10 ms
        int beats = (int)(seconds * bpm / 60f) - 1;
        for (int b = 1; b < beats; b++)
        {
            int at = (int)Math.Round(b * beat);
            float onBeat = Rms(clip.Samples, at, at + win);
            float before = Rms(clip.Samples, at - win, at);
            Assert.True(onBeat > 2f * before, $"beat {b}: {onBeat} vs {before} just before");
        }
    }

    [Fact]
    public void Music_tracks_loop_in_whole_bars()
    {
        for (int i = 0; i < SoundBank.MusicTrackCount; i++)
        {
            var clip = SoundBank.Get().Music(i);
            double bar = 4 * 60.0 / SoundBank.MusicBpm(i);
            double bars = clip.Length / bar;
            Assert.InRange(bars - Math.Round(bars), -0.01, 0.01);
            Assert.True(Rms(clip.Samples, 0, clip.Samples.Length) > 0.05f);
        }
    }

    [Theory]
    [InlineData(float.NaN, 10f)]
    [InlineData(0f, -5f)]
    [InlineData(10000f, float.PositiveInfinity)]
    public void Level_music_with_bad_arguments_still_gives_a_playable_clip(float bpm, float seconds)
    {
        var clip = SoundBank.Get().LevelMusic(bpm, seconds, 0);
        Assert.True(clip.Length >= 1f && clip.Length <= 900f);
        Assert.True(Peak(clip.Samples) > 0.3f);
    }
}
