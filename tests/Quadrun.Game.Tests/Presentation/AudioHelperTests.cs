/*
 * Checks small audio and scene helpers in bare scenes built by the tests themselves. A test hands
 * Stage a callback that creates objects and stores them in captured locals; Stage loads the scene,
 * which runs the callback, and returns the host. The test then steps the host and reads the locals
 * back. Those locals start as null, so nothing may touch them before Stage has returned.
 */
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Presentation;

public class AudioHelperTests
{
    private static HeadlessHost Stage(Action build)
    {
        // The callback is registered as the scene's builder, so it runs during LoadScene and the
        // caller's captured locals are filled on return. The caller owns the host and disposes it.
        var host = new HeadlessHost(new HeadlessHostOptions { RegisterScenes = e => e.Scenes.Register("Stage", _ => build()) });
        host.LoadScene("Stage");
        return host;
    }

    private static SceneObject Off(string name, Transform? parent = null)
    {
        var o = parent is null ? new SceneObject(name) : new SceneObject(name, parent);
        // Switched off before the caller adds components, so that a helper placed on the object
        // waits until a test activates it.
        o.SetActive(false);
        return o;
    }

    [Fact]
    public void Darkness_advances_a_stage_only_on_an_exact_count_and_drives_the_mixer_from_its_slider()
    {
        Darkness dark = null!;
        Label count = null!;
        UiSlider slider = null!;
        var killers = new SceneObject[5];
        var reliefs = new SceneObject[5];
        using var host = Stage(() =>
        {
            count = new SceneObject("Count").AddComponent<Label>();
            count.Text = "0";
            slider = new SceneObject("Slider").AddComponent<UiSlider>();
            // Names count from 1 and arrays from 0: killers[0] is "Killer1" and goes with
            // "Relief1".
            for (int i = 0; i < 5; i++) { killers[i] = Off("Killer" + (i + 1)); reliefs[i] = Off("Relief" + (i + 1)); }
            dark = (Darkness)new SceneObject("Darkness").AddComponent(new Darkness
            {
                mixer = Engine.Current!.Audio.Mixer, DarkSlider = slider, TextoPickUp = count,
                Killer1 = killers[0], Killer2 = killers[1], Killer3 = killers[2], Killer4 = killers[3], Killer5 = killers[4],
                AudioDarkOFF1 = reliefs[0], AudioDarkOFF2 = reliefs[1], AudioDarkOFF3 = reliefs[2], AudioDarkOFF4 = reliefs[3], AudioDarkOFF5 = reliefs[4],
            });
        });
        host.Step();
        // One step with the count still at "0" is enough to start the first stage, so killer 1 is
        // on before anything is picked up.
        Assert.True(killers[0].ActiveSelf);

        // 9 then 11 skips the stage at 10; a count that is not a whole number matches nothing.
        foreach (string text in new[] { "9", "11", "ten", "" })
        {
            count.Text = text;
            host.Step();
            // One combined check covers the three ways the stage could wrongly move on: the first
            // killer gone, the second one on, or the first relief on.
            Assert.False(killers[0].IsDestroyed || killers[1].ActiveSelf || reliefs[0].ActiveSelf);
        }
        count.Text = "10";
        // Three steps with the count held at 10 must move on by one stage, not three; the inactive
        // killers[2] proves it.
        host.Step(3);
        Assert.True(killers[0].IsDestroyed && killers[1].ActiveSelf && reliefs[0].ActiveSelf && !killers[2].ActiveSelf);
        // Each further ten ends one more stage. 50 destroys the fifth killer, which has no
        // successor, and switches on the last relief.
        foreach (int n in new[] { 20, 30, 40, 50 })
        {
            count.Text = n.ToString();
            host.Step();
        }
        Assert.All(killers, k => Assert.True(k.IsDestroyed));
        Assert.All(reliefs, r => Assert.True(r.ActiveSelf));

        // Every value the slider reports reaches the mixer; the mixer is light again once the darkness goes.
        var mixer = host.Engine.Audio.Mixer;
        var seen = new List<float>();
        for (int i = 1; i <= 10; i++)
        {
            slider.Value = i / 10f;
            // Read straight after the slider is set, with no step between, so the value has to
            // travel through the slider's change notification and not a per-frame poll.
            Assert.True(mixer.GetFloat(Darkness.Parameter, out float v));
            seen.Add(v);
        }
        // Both sides are computed as i / 10f, so exact float equality holds as long as the mixer
        // gets the slider's value unscaled. The last value is 1, which makes the 0 expected below
        // a real change.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i / 10f), seen);
        // No step follows: switching the object off has to reset the parameter by itself.
        dark.Owner.SetActive(false);
        Assert.True(mixer.GetFloat(Darkness.Parameter, out float after));
        Assert.Equal(0f, after);
    }

    [Fact]
    public void A_darkness_stage_left_to_run_plays_the_death_and_shows_the_game_over_after_38_81_s()
    {
        Killer killer = null!;
        SceneObject player = null!, obstacles = null!, fade = null!, over = null!;
        AudioSource die = null!, drone = null!;
        Animator dark = null!;
        using var host = Stage(() =>
        {
            player = new SceneObject("Player");
            obstacles = new SceneObject("Obstacles");
            fade = Off("FadeWhite");
            over = Off("Gameover");
            die = new SceneObject("Die").AddComponent<AudioSource>();
            // Starts disabled, so that finding it enabled later shows that the killer did it.
            die.Enabled = false;
            drone = new SceneObject("Drone").AddComponent<AudioSource>();
            drone.Clip = new AudioClip("hum", new float[44100]);
            dark = new SceneObject("Dark").AddComponent<Animator>();
            dark.Controller = new AnimatorController("Dark").State("Dark", new AnimationClip("dark", 36f));
            // The killer sits on an inactive object, so the first step below does not start its
            // countdown; SetActive(true) does.
            var k = Off("Killer1");
            killer = (Killer)k.AddComponent(new Killer { Player = player, Obstacles = obstacles, FadeWhite = fade, Gameover = over, DieSound = die, AnimacionDark = dark, AudioDark = drone });
        });
        host.Step();
        killer.Owner.SetActive(true);
        // Taken after activation but before the next step, so the first frame of the stage counts
        // towards the measured times.
        double start = host.Clock.TimeD;
        host.Step();
        Assert.True(drone.IsPlaying);
        // StepUntil gives up after 2400 steps, which is 40 s at 60 frames a second and leaves a
        // margin over the expected 36 s. Its result is asserted, so a fade that never comes fails
        // here.
        Assert.True(host.StepUntil(() => fade.ActiveSelf, 60 * 40));
        // Both sides are rounded to one decimal, so a frame more or less does not matter. The 36 s
        // equal the length of the "dark" clip set up above.
        Assert.Equal(36.0, host.Clock.TimeD - start, 1);
        Assert.False(player.ActiveSelf || obstacles.ActiveSelf);
        Assert.True(die.Enabled);
        Assert.True(host.StepUntil(() => over.ActiveSelf, 60 * 5));
        // Rounded to one decimal this compares with 38.8, so about 38.75 to 38.85 s passes. The
        // game over thus follows the fade by some 2.81 s.
        Assert.Equal(38.81, host.Clock.TimeD - start, 1);
    }

    [Fact]
    public void The_music_and_object_helpers_act_when_their_scene_starts_or_every_frame()
    {
        AudioSource first = null!, music = null!;
        SceneObject second = null!, ambience = null!, sound = null!;
        var doomed = new SceneObject[4];
        using var host = Stage(() =>
        {
            // The first music never plays: the second starts on the first frame.
            first = new SceneObject("Music1").AddComponent<AudioSource>();
            second = Off("Music2");
            new SceneObject("Online").AddComponent(new OnlineMusic { GO = first.Owner, GO2 = second });
            music = new SceneObject("Main").AddComponent<AudioSource>();
            new SceneObject("Silencer").AddComponent(new DesMainMusic { Music = music });
            ambience = new SceneObject("Ambience");
            new SceneObject("Keeper").AddComponent(new desAmbience { Ambience = ambience });
            for (int i = 0; i < 4; i++) doomed[i] = new SceneObject("Doomed" + i);
            new SceneObject("Destroyer").AddComponent(new DestroyGO { GO1 = doomed[0], GO2 = doomed[1], GO3 = doomed[2], GO4 = doomed[3] });
            sound = new SceneObject("Button");
            sound.Transform.Position = new System.Numerics.Vector3(3f, 1f, 2f);
        });
        host.Step();
        Assert.True(second.ActiveSelf);
        Assert.False(music.Enabled);
        Assert.False(ambience.ActiveSelf);
        Assert.All(doomed, d => Assert.True(d.IsDestroyed));
        // Switched on again by hand: being off after one more step shows that this helper acts
        // every frame and not just at the start.
        ambience.SetActive(true);
        host.Step();
        Assert.False(ambience.ActiveSelf);

        // An interface sound plays once where its component stands, on a source that goes when the clip ends.
        var play = sound.AddComponent<Kelvari.kt_PlayAudio>();
        play.Clips = new[] { new AudioClip("click", new float[4410]) };
        play.Play(0);
        // Index 5 lies past the one-clip array. The call must neither throw nor start a source,
        // which the Assert.Single below confirms.
        play.Play(5);
        var temp = host.Engine.Scenes.Find("One shot audio")!;
        // The sound lives on an object of its own, found by name, so its position has to be copied
        // from the component that asked for it.
        Assert.Equal(sound.Transform.Position, temp.Transform.Position);
        Assert.True(temp.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Single(host.Engine.Audio.Sources, s => s.Clip?.Name == "click");
        // 0.2 s outlasts the 4410-sample clip, after which the temporary object must have
        // destroyed itself.
        host.StepSeconds(0.2f);
        Assert.True(temp.IsDestroyed);
    }
}
