using Quadrun.Desktop.Audio;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Audio;

public class SoftwareMixerTests
{
    private static AudioClip Dc(float seconds, float level = 0.5f)
    {
        var s = new float[(int)(seconds * 44100)];
        Array.Fill(s, level);
        return new AudioClip("dc", s);
    }

    private static (Engine Engine, AudioSource Source) Setup(AudioClip clip)
    {
        var engine = new Engine();
        Engine.Current = engine;
        AudioSource? src = null;
        engine.Scenes.Register("S", _ => { src = new SceneObject("Music").AddComponent<AudioSource>(); src.Clip = clip; });
        engine.Scenes.LoadNow("S");
        return (engine, src!);
    }

    private static float Level(SoftwareMixer m, int frames = 2205)
    {
        var buf = new float[frames];
        m.Render(buf);
        return buf[^1];
    }

    [Fact]
    public void A_clip_still_being_made_is_silent_until_it_is_there_and_neither_thread_waits_for_it()
    {
        using var gate = new ManualResetEventSlim();
        var clip = AudioClip.Later(() => { gate.Wait(); return Dc(2f); });
        var (e, s) = Setup(clip);
        var mixer = new SoftwareMixer();
        s.Play();
        mixer.Sync(e.Audio, 0);
        Assert.False(clip.IsReady);
        Assert.Equal(0f, Level(mixer), 4);
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, 10_000));
        Assert.Equal("dc", clip.Name);
        Assert.Equal(0.5f, Level(mixer), 3);
    }

    [Fact]
    public void A_playing_source_sounds_at_its_volume_times_master_and_stops_on_stop()
    {
        var (e, s) = Setup(Dc(2f));
        var mixer = new SoftwareMixer();
        s.Volume = 0.5f;
        s.Play();
        e.Step(1f / 60f);
        mixer.Sync(e.Audio, e.Clock.RealTimeD);
        Assert.Equal(0.25f, Level(mixer), 3);
        e.Audio.MasterVolume = 0.5f;
        mixer.Sync(e.Audio, e.Clock.RealTimeD);
        Assert.Equal(0.125f, Level(mixer), 3);
        s.Stop();
        mixer.Sync(e.Audio, e.Clock.RealTimeD);
        Assert.Equal(0f, Level(mixer), 4);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Listener_pause_and_source_pause_silence_then_resume_where_they_were()
    {
        var (e, s) = Setup(Dc(2f));
        var mixer = new SoftwareMixer();
        s.Play();
        mixer.Sync(e.Audio, 0);
        Level(mixer);
        s.Pause();
        mixer.Sync(e.Audio, 0);
        Assert.Equal(0f, Level(mixer), 3);
        s.UnPause();
        e.Audio.Paused = true;
        mixer.Sync(e.Audio, 0);
        Assert.Equal(0f, Level(mixer), 3);
        e.Audio.Paused = false;
        mixer.Sync(e.Audio, 0);
        Assert.Equal(0.5f, Level(mixer), 3);
    }

    [Fact]
    public void Pause_snapshot_lowers_the_level_and_filters_high_sounds()
    {
        var (e, _) = Setup(Dc(1f));
        var mixer = new SoftwareMixer();
        var tone = new float[44100];
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(2 * MathF.PI * 5000 * i / 44100f) * 0.5f;
        var clip = new AudioClip("tone", tone);
        var src = e.Scenes.Find("Music")!.GetComponent<AudioSource>()!;
        src.Clip = clip; src.Loop = true; src.Play();
        float Peak()
        {
            mixer.Sync(e.Audio, 0);
            var buf = new float[8820];
            mixer.Render(buf);
            float p = 0; for (int i = 4410; i < buf.Length; i++) p = MathF.Max(p, MathF.Abs(buf[i]));
            return p;
        }
        float open = Peak();
        new AudioMixerSnapshot("Pause", e.Audio.Mixer, -12f, 800f).TransitionTo(0f);
        float muffled = Peak();
        Assert.InRange(open, 0.45f, 0.55f);
        Assert.True(muffled < open * 0.1f, $"{muffled} vs {open}");
    }

    [Fact]
    public void One_shots_mix_on_top_and_end_by_themselves()
    {
        var (e, s) = Setup(Dc(2f));
        var mixer = new SoftwareMixer();
        s.PlayOneShot(Dc(0.01f, 0.4f), 0.5f);
        mixer.Sync(e.Audio, 0);
        var buf = new float[882];
        mixer.Render(buf);
        Assert.Equal(0.2f, buf[300], 3);
        Assert.Equal(0f, buf[800], 4);
        Assert.Equal(0, mixer.VoiceCount);
    }
}
