/*
 * Checks the free run's colour show first as data, by adding up the waits in
 * ColorAmbienceInfinity's tables, and then live, by reading lights, bloom and cameras at chosen
 * times. The show runs through three routines, Main, Parte2 and Parte3, where the last step of the
 * first two starts another routine. A step's time is therefore its routine's start plus the waits
 * before it. The last test follows the darkness instead, which an autopiloted run pushes back by
 * passing obstacle groups.
 */
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Levels;

public class InfinityTimelineTests
{
    // Step start times as the table gives them: (routine, step, seconds from the start of the main routine).
    public static TheoryData<string, int, double> TableTimes => new()
    {
        { "Main", 0, 0 }, { "Main", 1, 7.5 }, { "Main", 3, 37.5 }, { "Main", 4, 52.5 }, { "Main", 5, 52.96 }, { "Main", 30, 64.46 },
        { "Main", 31, 64.92 }, { "Main", 32, 67.28 }, { "Main", 58, 79.24 }, { "Main", 59, 79.7 }, { "Main", 60, 82 },
        { "Main", 86, 93.96 }, { "Main", 87, 94.42 }, { "Main", 88, 96.77 },
        { "Parte2", 0, 96.77 }, { "Parte2", 2, 126.77 }, { "Parte2", 3, 141.97 }, { "Parte2", 29, 153.93 }, { "Parte2", 30, 154.39 },
        { "Parte2", 31, 156.75 }, { "Parte2", 58, 169.17 }, { "Parte2", 59, 171.47 }, { "Parte2", 86, 183.89 }, { "Parte2", 87, 186.24 },
        { "Parte3", 0, 186.24 }, { "Parte3", 1, 191.94 }, { "Parte3", 2, 207.17 }, { "Parte3", 3, 222.4 }, { "Parte3", 13, 227.1 },
        { "Parte3", 14, 227.57 }, { "Parte3", 19, 229.87 }, { "Parte3", 20, 230.33 }, { "Parte3", 24, 232.21 }, { "Parte3", 30, 234.97 },
        { "Parte3", 31, 237.32 }, { "Parte3", 38, 240.54 }, { "Parte3", 41, 241.95 }, { "Parte3", 54, 247.93 }, { "Parte3", 75, 257.8 },
        { "Parte3", 76, 258.27 }, { "Parte3", 86, 262.87 }, { "Parte3", 87, 265.22 }, { "Parte3", 114, 277.91 }, { "Parte3", 115, 278.38 },
    };

    [Theory]
    [MemberData(nameof(TableTimes))]
    public void Each_step_starts_when_the_table_says(string routine, int step, double expected)
    {
        double start = 0;
        foreach (var (name, at) in ColorAmbienceInfinity.RoutineStarts) if (name == routine) start = at;
        var steps = ColorAmbienceInfinity.Table[routine];
        double t = start;
        // A step's wait comes after its actions, so only the waits of earlier steps count. For
        // Main step 1 that is the wait of step 0 alone, which must give 7.5.
        for (int i = 0; i < step; i++) t += steps[i].Wait;
        Assert.Equal(expected, t, 3);
    }

    [Fact]
    public void The_routines_have_their_step_counts_and_chain_by_name_and_the_beats_end_at_277_91()
    {
        Assert.Equal(89, ColorAmbienceInfinity.Table["Main"].Length);
        Assert.Equal(88, ColorAmbienceInfinity.Table["Parte2"].Length);
        Assert.Equal(116, ColorAmbienceInfinity.Table["Parte3"].Length);
        // The last step of Main, index 88, falls at 96.77 s, which is also where Parte2 begins. In
        // the same way Parte2's last, index 87, falls at 186.24 s, the start of Parte3.
        Assert.Equal(TimelineActionKind.Start, Assert.Single(ColorAmbienceInfinity.Table["Main"][^1].Actions).Kind);
        Assert.Equal("Parte3", Assert.Single(ColorAmbienceInfinity.Table["Parte2"][^1].Actions).Target);
        Assert.Empty(ColorAmbienceInfinity.Table["Parte3"][^1].Actions);

        var beats = ColorAmbienceInfinity.BeatTimes();
        // 84 beats in each of the first two parts, 112 in the third.
        Assert.Equal(84 + 84 + 112, beats.Count);
        // The first beat is Main step 4 and the last is Parte3 step 114, one step before the end
        // of that routine.
        Assert.Equal(52.5, beats[0], 3);
        Assert.Equal(277.91, beats[^1], 3);
        // Every beat pulses both the kick flash and the bloom.
        foreach (var steps in ColorAmbienceInfinity.Table.Values)
            foreach (var s in steps)
            {
                int kicks = s.Actions.Count(a => a.Kind == TimelineActionKind.Pulse && a.Target == "AnimacionKick1");
                int blooms = s.Actions.Count(a => a.Kind == TimelineActionKind.Pulse && a.Target == "AnimBloom");
                // The counts are compared step by step, so a kick in one step cannot be made up
                // for by a bloom in another. Steps without a beat pass as 0 and 0.
                Assert.Equal(kicks, blooms);
            }
    }

    [Fact]
    public void In_the_scene_the_timeline_recolours_on_time_then_leaves_the_last_look_for_the_rest_of_the_run()
    {
        using var f = new InfinityFixture();
        var timeline = f.Find("ambienceColor").GetComponent<ColorAmbienceInfinity>()!;
        var env = f.Host.Engine.Render;
        f.StartRun();
        // Step 0 set this look and step 1 is not due until 7.5 s.
        f.StepTo(1);
        Assert.Equal(TimelineAction.Rgb(105, 180, 210), env.AmbientLight);
        Assert.False(env.Fog);
        Assert.False(timeline.AnimBloom!.Enabled);
        // 40 s lies inside Main step 3, which lasts from 37.5 to 52.5 s, so no beat has played
        // yet.
        f.StepTo(40);
        Assert.Equal(TimelineAction.Rgb(0, 190, 222), env.AmbientLight);
        Assert.False(f.Find("CuboBlanco1").ActiveSelf);
        Assert.True(f.Find("CuboNegro4").ActiveSelf);
        Assert.Equal((0.5f, 0.9f), (timeline.ScriptBloom!.Diffusion, timeline.ScriptBloom.Softness));
        // Half a second after the first beat at 52.5 s.
        f.StepTo(53);
        Assert.True(timeline.AnimBloom.Enabled && f.Find("KickWhite").ActiveSelf);
        // Parte2 took over at 96.77 s, and the bloom animation is off again.
        f.StepTo(100);
        Assert.Equal(TimelineAction.Rgb(100, 0, 100), env.AmbientLight);
        Assert.False(timeline.AnimBloom.Enabled);
        Assert.Equal(0.3f, timeline.ScriptBloom.Threshold);
        // 207 and 208 s lie on either side of Parte3 step 2 at 207.17 s, where ScriptCamera2 is
        // switched off and CamaraPart3 on.
        f.StepTo(207);
        Assert.True(timeline.ScriptCamera2!.Enabled);
        f.StepTo(208);
        Assert.False(timeline.ScriptCamera2.Enabled);
        Assert.True(timeline.CamaraPart3!.Enabled);
        Assert.Equal(new System.Numerics.Vector3(0.1f, 0.2f, -10f), timeline.OBJCamara!.Transform.Position);
        // The third part's camera move keeps the rig behind the body, pulled back by the pivot's place.
        f.StepTo(212);
        var rig = timeline.ScriptCamera2.Transform.Position;
        var body = f.Find("Player").Transform.Position;
        // The 10 is the pivot's z of -10 checked above, added to the rig's usual offset from the
        // body.
        Assert.Equal(body.Z + Scenes.CameraRigBuilder.Offset.Z - 10f, rig.Z, 1);
        // The last step starts at 278.38 s, so from 279 s on no step is left to change the light,
        // and the colour at 330 s must be the same.
        f.StepTo(279);
        var look = env.AmbientLight;
        Assert.Equal(TimelineAction.Rgb(0, 130, 80), look);
        f.StepTo(330);
        Assert.Equal(look, env.AmbientLight);
        Assert.False(timeline.ScriptCamera2.Enabled);
    }

    [Fact]
    public void Passed_groups_push_the_darkness_back_and_fifty_end_it_for_good()
    {
        // The seed fixes the random draws. The checks below need a run in which the pilot passes
        // fifty groups and fails only later.
        using var f = new InfinityFixture(randomSeed: 6);
        var pilot = new Quadrun.Game.Autopilot.Autopilot(f.Host.Engine);
        f.Host.BeforeFrame += _ => pilot.BeforeFrame();
        var counter = f.Host.Engine.Scenes.FindComponent<DodgeCounter>(includeInactive: true)!;
        var killer1 = f.Find("Killer1");
        var mixer = f.Host.Engine.Audio.Mixer;
        Assert.True(f.Host.StepUntil(() => counter.Count >= 1, 60 * 60));
        Assert.True(killer1.ActiveSelf);
        Assert.True(mixer.Darkening > 0f);
        Assert.Equal(counter.Count.ToString(), counter.Text!.Text);
        Assert.True(f.Host.StepUntil(() => counter.Count >= 10, 60 * 60));
        // The effects of the tenth pass are read two frames later: the first killer is gone and
        // the second has taken its place.
        f.Host.Step(2);
        Assert.True(killer1.IsDestroyed);
        Assert.True(f.Find("Killer2").ActiveSelf && f.Find("AudioDarkOFF1").ActiveSelf);
        // Fifty passes end the countdowns: the darkness is destroyed and the sound is light again.
        var holder = f.Find("Darkness");
        // The holder is fetched while it still exists, because the fixture's Find throws for a
        // missing object.
        Assert.True(f.Host.StepUntil(() => holder.IsDestroyed, 60 * 120));
        Assert.Equal(50, counter.Count);
        Assert.Equal(0f, mixer.Darkening);
        Assert.True(f.Find("AudioDarkOFF5").ActiveSelf);
        // Asked of the scenes directly, where a missing object gives null instead of an exception.
        Assert.Null(f.Host.Engine.Scenes.Find("DarknessMeter", includeInactive: true));
        Assert.False(f.Manager.isGameOver);
        // The end of the darkness does not end the run. It goes on until the pilot fails, and only
        // that failure brings up SaveInfinityScore.
        Assert.True(f.Host.StepUntil(() => f.Manager.isGameOver, 60 * 600));
        f.Host.Step(2);
        Assert.True(f.Find("SaveInfinityScore").ActiveSelf);
    }
}
