/*
 * Checks that the speed levels of a loaded level scene carry their spoken clips, and that decoding
 * rejects data that is not a usable wave file. The first test steps a headless host once before it
 * reads the levels from the game manager.
 */
using Quadrun.Game.Content;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Content;

public class VoiceLinesTests
{
    [Fact]
    public void Every_speed_level_of_a_game_scene_has_its_spoken_announcement()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = GameScenes.Register });
        host.LoadScene(Level1Scene.Name);
        host.Step();
        var levels = host.Engine.Scenes.FindComponent<Kelvari.kt_GameManager>()!.Levels;
        Assert.Equal(VoiceLines.Count, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            var clip = levels[i].m_AudioClip;
            Assert.NotNull(clip);
            // ForLevel counts from 1 while the list counts from 0, so entry 0 must hold the clip
            // of level 1.
            Assert.Same(VoiceLines.ForLevel(i + 1), clip);
            Assert.InRange(clip!.Length, 0.4f, 3f);
            float peak = 0f;
            foreach (var v in clip.Samples) peak = MathF.Max(peak, MathF.Abs(v));
            Assert.InRange(peak, 0.5f, 1f);
        }
        // Numbers just outside 1 to Count give null rather than wrapping or throwing.
        Assert.Null(VoiceLines.ForLevel(0));
        Assert.Null(VoiceLines.ForLevel(VoiceLines.Count + 1));
    }

    [Theory]
    [InlineData("")]
    [InlineData("RIFF....WAVE")]
    [InlineData("not a sound file at all")]
    public void Anything_but_16_bit_pcm_wave_data_reads_as_no_clip(string bytes)
    {
        Assert.Null(VoiceLines.Decode("x", System.Text.Encoding.ASCII.GetBytes(bytes)));
    }
}
