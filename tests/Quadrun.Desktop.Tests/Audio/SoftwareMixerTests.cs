/*
 * Checks the software mixer by rendering it into plain float buffers and reading the samples, with
 * no audio device. Setup builds an engine whose one scene holds a single audio source, and a test
 * then changes the source, the clock or the audio settings. The order matters: Sync hands the
 * engine's audio state to the mixer, and Render then makes the sound, so a change made after Sync
 * is not heard until the next one. The clips are synthetic (a constant level, a ramp or a sine),
 * so a sample reads directly as a gain, a clip position or a loudness.
 */
using Quadrun.Desktop.Audio;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Tests.Audio;

public class SoftwareMixerTests
{
    /// <summary>
    /// Every sample has the same value, so a rendered sample is simply that level times the gains
    /// on its way: level 0.5 at volume 0.5 reads 0.25, wherever in the clip playback is. The length
    /// assumes 44100 samples per second.
    /// </summary>
    private static AudioClip Dc(float seconds, float level = 0.5f)
    {
        var s = new float[(int)(seconds * 44100)];
        Array.Fill(s, level);
        return new AudioClip("dc", s);
    }

    /// <summary>
    /// Engine.Current is set before the scene loads because the scene's builder creates its object
    /// without being handed an engine. LoadNow must run that builder before it returns, or the
    /// source handed back would be null.
    /// </summary>
    private static (Engine Engine, AudioSource Source) Setup(AudioClip clip)
    {
        var engine = new Engine();
        Engine.Current = engine;
        AudioSource? src = null;
        engine.Scenes.Register("S", _ => { src = new SceneObject("Music").AddComponent<AudioSource>(); src.Clip = clip; });
        engine.Scenes.LoadNow("S");
        return (engine, src!);
    }

    /// <summary>
    /// Renders 2205 frames (50 ms) and returns only the last sample, so a short fade after a change
    /// has time to settle. Each call also moves playback on by that much.
    /// </summary>
    private static float Level(SoftwareMixer m, int frames = 2205)
    {
        var buf = new float[frames];
        m.Render(buf);
        return buf[^1];
    }

    /// <summary>
    /// The gate holds the clip's maker back until the test opens it. If Play, Sync or Render waited
    /// for the clip, the test would hang here, because only this thread can open the gate.
    /// </summary>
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
        // There is no second Sync after the gate opens, so Render must pick up the finished clip
        // for the voice it already has.
        Assert.Equal(0.5f, Level(mixer), 3);
    }

    /// <summary>
    /// The gains multiply: clip 0.5 times volume 0.5 gives 0.25, and a master volume of 0.5 halves
    /// that to 0.125. The voice count is read after the render that follows the stop, not straight
    /// after Sync.
    /// </summary>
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

    /// <summary>
    /// The clip and source volume give 0.25 before the group level applies. Music at 0.5 then gives
    /// 0.125 and effects at 0.2 give 0.05, while the other group's level must change nothing. A
    /// level of NaN has to act as 1, leaving 0.25.
    /// </summary>
    [Theory]
    [InlineData("Music", 0.5f, 1f, 0.125f)]
    [InlineData("Music", 1f, 0.2f, 0.25f)]
    [InlineData("Sfx", 0.5f, 0.2f, 0.05f)]
    [InlineData("Sfx", float.NaN, float.NaN, 0.25f)]
    public void The_music_and_effects_levels_each_scale_only_their_own_group(string group, float music, float effects, float expected)
    {
        var (e, s) = Setup(Dc(2f));
        var mixer = new SoftwareMixer();
        s.Volume = 0.5f;
        s.MixerGroup = group;
        e.Audio.MusicVolume = music;
        e.Audio.EffectsVolume = effects;
        s.Play();
        e.Step(1f / 60f);
        mixer.Sync(e.Audio, e.Clock.RealTimeD);
        Assert.Equal(expected, Level(mixer, 8820), 3);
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
        // The source is released and the listener paused before the same Sync, so the silence that
        // follows can only come from the listener's pause.
        s.UnPause();
        e.Audio.Paused = true;
        mixer.Sync(e.Audio, 0);
        Assert.Equal(0f, Level(mixer), 3);
        e.Audio.Paused = false;
        mixer.Sync(e.Audio, 0);
        Assert.Equal(0.5f, Level(mixer), 3);
    }

    [Fact]
    public void Pause_snapshot_lowers_and_filters_the_music_and_leaves_the_effects_clear()
    {
        var (e, _) = Setup(Dc(1f));
        var mixer = new SoftwareMixer();
        var tone = new float[44100];
        // A 5 kHz tone lies far above the snapshot's 800 cut-off, so the filter shows clearly in
        // its peak.
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(2 * MathF.PI * 5000 * i / 44100f) * 0.5f;
        var clip = new AudioClip("tone", tone);
        var src = e.Scenes.Find("Music")!.GetComponent<AudioSource>()!;
        src.Clip = clip; src.Loop = true; src.MixerGroup = "Music"; src.Play();
        // Measures only the second 100 ms of a 200 ms render, which keeps the change from the
        // previous state out of the peak.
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
        // Lowering by 12 dB alone would leave about a quarter of the level, so falling under a
        // tenth proves that the filter works too.
        Assert.True(muffled < open * 0.1f, $"{muffled} vs {open}");

        // The same tone as an effect (the death's explosion under the game-over snapshot) stays at full level.
        src.MixerGroup = "Sfx";
        Peak(); // the source's voice moves to the effects
        Assert.InRange(Peak(), 0.45f, 0.55f);
    }

    /// <summary>
    /// The one-shot lasts about 441 samples, so sample 300 lies inside it (0.4 times 0.5 is 0.2)
    /// and sample 800 after its end. The voice must be gone with no stop and no further Sync.
    /// </summary>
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

        // The next one-shot reuses the ended voice and owes nothing to it.
        s.PlayOneShot(Dc(0.01f, 0.8f), 0.25f);
        mixer.Sync(e.Audio, 0);
        Array.Clear(buf);
        mixer.Render(buf);
        Assert.Equal(0.2f, buf[300], 3);
        Assert.Equal(0, mixer.VoiceCount);
    }

    /// <summary>
    /// Render is never called here, so Sync alone has to let go of voices. The one left after the
    /// loop is the source's own: its 1 s clip was last restarted at frame 90, ten frames before the
    /// end.
    /// </summary>
    [Fact]
    public void With_no_device_to_end_them_sounds_keep_no_voices_and_are_still_reported()
    {
        var (e, s) = Setup(Dc(2f));
        var mixer = new SoftwareMixer { Silent = true };
        int reported = 0;
        mixer.OneShotStarted += _ => reported++;
        for (int i = 0; i < 100; i++)
        {
            s.PlayOneShot(Dc(0.01f), 1f);
            if (i % 10 == 0) { s.Clip = Dc(1f); s.Play(); } // a restart would leave the old sound fading
            e.Step(1f / 60f);
            mixer.Sync(e.Audio, e.Clock.RealTimeD);
        }
        Assert.Equal(100, reported);
        Assert.Equal(1, mixer.VoiceCount);
        SceneObject.Destroy(s.Owner);
        e.Step(1f / 60f);
        mixer.Sync(e.Audio, e.Clock.RealTimeD);
        Assert.Equal(0, mixer.VoiceCount);
    }

    [Fact]
    public void Sources_that_come_and_go_and_one_shots_reuse_their_voices_so_the_frames_allocate_nothing()
    {
        var (e, s) = Setup(Dc(2f));
        var mixer = new SoftwareMixer();
        var shot = Dc(0.01f, 0.4f);
        var buf = new float[882];
        long allocated = 0;
        for (int cycle = 0; cycle < 12; cycle++)
        {
            // A pooled object: it plays, fires a one-shot, is put away and comes back.
            s.Owner.SetActive(true);
            s.Play();
            s.PlayOneShot(shot);
            // Only Sync and Render are measured, and only on this thread; the game's own calls
            // stay outside. The first two cycles are not counted, which leaves room for one-time
            // allocations.
            long before = GC.GetAllocatedBytesForCurrentThread();
            mixer.Sync(e.Audio, 0);
            mixer.Render(buf);
            long after = GC.GetAllocatedBytesForCurrentThread();
            s.Owner.SetActive(false);
            long before2 = GC.GetAllocatedBytesForCurrentThread();
            mixer.Sync(e.Audio, 0);
            mixer.Render(buf);
            mixer.Render(buf);
            long after2 = GC.GetAllocatedBytesForCurrentThread();
            if (cycle >= 2) allocated += after - before + after2 - before2;
        }
        Assert.Equal(0, mixer.VoiceCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_game_time_voice_plays_where_the_game_clock_is_through_slow_motion_and_a_pause()
    {
        // A ramp: each sample tells the clip position it was read at (0.1 per second).
        var ramp = new float[20 * 44100];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 441000f;
        var (e, s) = Setup(new AudioClip("ramp", ramp));
        double wall = 100.0;
        // The mixer reads the time from this variable, so the result does not depend on how fast
        // the machine runs the test.
        var mixer = new SoftwareMixer(44100, () => wall);
        s.GameTime = true;
        s.Play();
        var buf = new float[735]; // one 60 Hz frame of samples
        double worst = 0, last = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            e.Step(1f / 60f);
            // Changes made by the game during a frame take hold of the clock from the next frame.
            if (frame == 120) e.Clock.TimeScale = 0.1f;
            if (frame == 240) e.Clock.TimeScale = 1f;
            if (frame == 300) { s.Pause(); e.Clock.TimeScale = 0f; }
            if (frame == 360) { s.UnPause(); e.Clock.TimeScale = 1f; }
            double frameWall = wall;
            // The frame's work takes 3 ms before the mixer hears of it; the device asks for sound after that.
            wall += 0.003;
            mixer.Sync(e.Audio, e.Clock.RealTimeD, frameWall);
            mixer.Render(buf);
            // Where the game clock says the source is at the buffer's last sample.
            double rate = s.IsPaused ? 0 : s.PlayRate(e.Clock.TimeScale);
            // The source's time holds for the start of the frame, so the sound should be further
            // on by the 3 ms of work plus 734 samples (16.6 ms): 19.6 ms at a rate of 1.
            // Multiplying a sample by 10 turns the ramp back into seconds.
            double expected = s.TimeD + rate * (wall + (buf.Length - 1) / 44100.0 - frameWall);
            last = Math.Abs(buf[^1] * 10 - expected);
            if (frame > 10 && !s.IsPaused) worst = Math.Max(worst, last);
            // The next frame starts exactly 1/60 s after this one did; the 3 ms of work falls
            // within the frame and does not add up.
            wall = frameWall + 1.0 / 60;
        }
        // A change is heard of 3 ms late (under 3 ms off for a moment), then closed.
        Assert.True(worst < 0.003, $"the voice was {worst * 1000:0.00} ms off the game clock");
        Assert.True(last < 0.0002, $"the voice ended {last * 1000:0.00} ms off the game clock");
        // 2 s at normal speed, 2 s at a tenth, 1 s, 1 s paused, 4 s: the clip is 7.2 s in.
        Assert.Equal(7.2, s.TimeD, 2);
    }

    [Theory]
    [InlineData("Music", 0.1f, -0.1)]   // for speakers heard 100 ms late, the music plays 100 ms early
    [InlineData("Music", -0.05f, 0.05)]
    [InlineData("Music", 2f, -0.3)]     // clamped to the furthest offset
    [InlineData("Sfx", 0.1f, 0.0)]      // effects are never moved
    public void The_audio_offset_moves_game_time_music_by_that_much_against_the_game_clock(string group, float offset, double expectedLag)
    {
        var ramp = new float[20 * 44100];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 441000f;
        var (e, s) = Setup(new AudioClip("ramp", ramp));
        double wall = 100.0;
        var mixer = new SoftwareMixer(44100, () => wall);
        s.GameTime = true;
        s.MixerGroup = group;
        e.Audio.MusicOffset = offset;
        s.Play();
        var buf = new float[735];
        double lag = 0;
        // Only the last of the 240 frames is judged, which gives the voice 4 s to reach its
        // offset. Sync comes at the very start of the frame here, so the expected position needs
        // no term for work time.
        for (int frame = 0; frame < 240; frame++)
        {
            e.Step(1f / 60f);
            double frameWall = wall;
            mixer.Sync(e.Audio, e.Clock.RealTimeD, frameWall);
            mixer.Render(buf);
            double clock = s.TimeD + s.PlayRate(e.Clock.TimeScale) * ((buf.Length - 1) / 44100.0);
            lag = clock - buf[^1] * 10; // how far the sound is behind the game clock
            wall = frameWall + 1.0 / 60;
        }
        Assert.Equal(expectedLag, lag, 3);
    }

    private static AudioClip Tone(float hz, float seconds)
    {
        var s = new float[(int)(seconds * 44100)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2f * MathF.PI * hz * i / 44100f);
        return new AudioClip("tone", s);
    }

    /// <summary>
    /// Skips the first half so a change can settle. The default leaves 4410 samples, exactly 300
    /// periods of a 3 kHz tone, so the phase at which the window starts does not sway the result.
    /// </summary>
    private static float Rms(SoftwareMixer m, int frames = 8820)
    {
        var buf = new float[frames];
        m.Render(buf);
        double sum = 0;
        for (int i = frames / 2; i < frames; i++) sum += buf[i] * buf[i];
        return (float)Math.Sqrt(sum / (frames - frames / 2));
    }

    [Fact]
    public void The_darkening_parameter_muffles_and_lowers_the_mix_and_lifting_it_restores_the_sound()
    {
        // The tone does not loop, so it must outlast the seven renders of 0.2 s below; 4 s leaves
        // plenty.
        var (e, s) = Setup(Tone(3000f, 4f));
        var mixer = new SoftwareMixer();
        s.Play();
        e.Step(1f / 60f);
        mixer.Sync(e.Audio, e.Clock.RealTimeD);
        float clear = Rms(mixer);

        // A parameter nobody declared darkening does nothing.
        e.Audio.Mixer.SetFloat("DarknessEffect", 1f);
        mixer.Sync(e.Audio, e.Clock.RealTimeD);
        Assert.Equal(clear, Rms(mixer), 2);

        e.Audio.Mixer.DarkeningParameter = "DarknessEffect";
        float last = clear;
        foreach (float v in new[] { 0.25f, 0.5f, 1f })
        {
            e.Audio.Mixer.SetFloat("DarknessEffect", v);
            mixer.Sync(e.Audio, e.Clock.RealTimeD);
            float level = Rms(mixer);
            Assert.True(level < last * 0.9f, $"darkness {v}: {level} is not below {last}");
            last = level;
        }
        // Fully dark, a 3 kHz tone is all but gone (the cut-off is a few hundred hertz, 9 dB down).
        Assert.True(last < clear * 0.1f, $"{last} of {clear}");

        e.Audio.Mixer.SetFloat("DarknessEffect", 0f);
        mixer.Sync(e.Audio, e.Clock.RealTimeD);
        // This result is dropped on purpose: the render gives the sound time to recover before the
        // level is compared.
        Rms(mixer);
        Assert.Equal(clear, Rms(mixer), 2);
    }
}
