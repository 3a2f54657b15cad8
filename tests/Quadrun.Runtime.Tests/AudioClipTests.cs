/*
 * Covers clips whose samples are made later, promised either with a full shape or with a name
 * only. A gate inside the maker holds the samples back, which separates what a clip answers at
 * once from what has to wait for them.
 */
namespace Quadrun.Runtime.Tests;

public class AudioClipTests
{
    [Fact]
    public void A_clip_of_known_shape_plays_on_the_clock_and_ends_while_its_samples_are_still_being_made()
    {
        using var gate = new ManualResetEventSlim();
        // 44,100 frames at 44,100 a second promise a length of one second.
        var clip = AudioClip.Later("beat", 44100, 1, 44100, () => { gate.Wait(); return new AudioClip("beat", new float[44100]); });
        AudioSource? source = null;
        using var host = TestScenes.Host(_ =>
        {
            source = new SceneObject("Music").AddComponent<AudioSource>();
            source.Clip = clip;
        });
        host.Step();
        source!.Play();
        host.StepSeconds(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal("beat", clip.Name);
        Assert.Equal(1f, clip.Length);
        // 0.5 s and 0.6 s together pass the promised second, so playing ends while the gate is
        // still shut.
        host.StepSeconds(0.6f);
        Assert.False(source.IsPlaying);
        Assert.False(clip.IsReady);
        gate.Set();
        Assert.Equal(44100, clip.Samples.Length);
    }

    /// <summary>
    /// The second row promises 22,050 frames of two channels, the same 44,100 samples in all, so
    /// comparing the count alone would not catch it.
    /// </summary>
    [Theory]
    [InlineData("beat", 44099, 1, 44100)]
    [InlineData("beat", 22050, 2, 44100)]
    [InlineData("beat", 44100, 1, 22050)]
    [InlineData("other", 44100, 1, 44100)]
    public void Reading_a_clip_made_in_another_shape_than_promised_fails_with_the_reason(string name, int frames, int channels, int rate)
    {
        var clip = AudioClip.Later(name, frames, channels, rate, () => new AudioClip("beat", new float[44100]));
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("promised", e.Message);
    }

    [Fact]
    public void A_clip_of_known_name_answers_it_at_once_and_its_shape_once_made()
    {
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.Later("Flip", () => { gate.Wait(); return new AudioClip("Flip", new float[882], 2, 44100); });
        Assert.Equal("Flip", clip.Name);
        Assert.False(clip.IsReady);
        gate.Set();
        // 882 samples over 2 channels give 441 frames.
        Assert.Equal((441, 2), (clip.SampleFrames, clip.Channels));
        Assert.Throws<InvalidOperationException>(() => AudioClip.Later("Flip", () => new AudioClip("Pickup", new float[1])).Samples);
    }
}
