/*
 * Tests how timeline tables are played: when steps run, how routines start each other, and what
 * ends them. A probe component serves a table set by the test, and its steps leave traces in the
 * preference store, a marker object and a run counter. The probe's object is built inactive, so a
 * test starts the timeline by activating it and then steps the host to chosen times. The last test
 * pins the figures of level 1's own table.
 */
using Quadrun.Runtime;
using static Quadrun.Game.TimelineAction;

namespace Quadrun.Game.Tests.Levels;

public class TimelineRunnerTests
{
    /// <summary>A timeline whose steps write their index, so a test can see when each one ran.</summary>
    private sealed class Probe : TimelineComponent
    {
        /// <summary>
        /// Static, so the probes share it; Run sets it before the scene is built, and a test must
        /// not expect an earlier table to survive.
        /// </summary>
        public static Dictionary<string, TimelineStep[]> Table = new();
        public SceneObject? Marker;
        public int MethodRuns;

        public override IReadOnlyDictionary<string, TimelineStep[]> Timeline => Table;

        /// <summary>
        /// A coroutine method rather than a table routine. Start("Counted") finds it by name, and
        /// the count tells how often it was started.
        /// </summary>
        public System.Collections.IEnumerator Counted()
        {
            MethodRuns++;
            yield break;
        }
    }

    /// <summary>
    /// The builder assigns the probe while LoadScene runs, so it is set by the time it is returned.
    /// Marker starts hidden, which makes a Show visible to the test.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Run(Dictionary<string, TimelineStep[]> table)
    {
        Probe.Table = table;
        Probe probe = null!;
        var host = new HeadlessHost(new HeadlessHostOptions
        {
            RegisterScenes = e => e.Scenes.Register("Probe", _ =>
            {
                var o = new SceneObject("Timeline");
                o.SetActive(false);
                probe = o.AddComponent<Probe>();
                probe.Marker = new SceneObject("Marker");
                probe.Marker.SetActive(false);
            }),
        });
        host.LoadScene("Probe");
        return (host, probe);
    }

    [Fact]
    public void A_chain_of_152_steps_runs_every_step_within_one_frame_of_its_nominal_time()
    {
        const int count = 152;
        var steps = new TimelineStep[count];
        var nominal = new double[count];
        double at = 0;
        for (int i = 0; i < count; i++)
        {
            // The waits are not whole frames: 0.402 s is 24.12 frames. A runner that rounded each
            // wait up to 25 frames would lose about 15 ms a step and be some 2 s late at the end,
            // so the waits must add up without rounding.
            float wait = i % 3 == 2 ? 0.401f : 0.402f;
            steps[i] = new TimelineStep(wait, StoreInt("step", i));
            nominal[i] = at;
            at += wait;
        }
        var (host, probe) = Run(new() { ["Main"] = steps });
        using (host)
        {
            const double frame = 1.0 / 60.0;
            double start = host.Clock.TimeD;
            probe.Owner.SetActive(true);
            var ranAt = new double[count];
            // NaN falls outside the range checked at the end, so a step that was not seen fails
            // there.
            Array.Fill(ranAt, double.NaN);
            // Step 0 runs during activation, before a frame is stepped, so the loop starts from
            // it.
            ranAt[0] = 0;
            int last = 0;
            // The time limit of one second past the nominal end stops the loop if the chain
            // stalls; the check after it then reports the step reached.
            while (last < count - 1 && host.Clock.TimeD - start < at + 1)
            {
                host.Step();
                int now = host.Prefs.GetInt("step", -1);
                Assert.InRange(now, last, last + 1); // never two steps in one frame at this pace
                if (now != last) { ranAt[now] = host.Clock.TimeD - start; last = now; }
            }
            Assert.Equal(count - 1, last);
            for (int i = 0; i < count; i++)
                Assert.InRange(ranAt[i] - nominal[i], -1e-6, frame + 1e-6);
        }
    }

    [Fact]
    public void Routines_run_side_by_side_start_each_other_by_name_and_end_with_their_object()
    {
        var table = new Dictionary<string, TimelineStep[]>
        {
            ["Main"] = new[]
            {
                new TimelineStep(1f, Start("Side"), Start("Counted")),
                new TimelineStep(1f, StoreInt("main", 1)),
                new TimelineStep(0f, StoreInt("main", 2)),
            },
            ["Side"] = new[]
            {
                new TimelineStep(0.5f, Show("Marker")),
                new TimelineStep(0f, Hide("Marker"), StoreInt("side", 1)),
            },
        };
        var (host, probe) = Run(table);
        using (host)
        {
            probe.Owner.SetActive(true);
            // No frame has been stepped yet: activation alone runs Main's first step, which starts
            // Side and Counted at once.
            Assert.True(probe.Marker!.ActiveSelf);
            Assert.Equal(1, probe.MethodRuns);
            // At 0.6 s Side's second step, due at 0.5 s, has run, and Main's, due at 1 s, has not.
            host.StepSeconds(0.6f);
            Assert.False(probe.Marker.ActiveSelf);
            Assert.Equal((1, 0), (host.Prefs.GetInt("side"), host.Prefs.GetInt("main")));
            host.StepSeconds(0.5f);
            Assert.Equal(1, host.Prefs.GetInt("main"));
            // Deactivating the object ends the routines; enabling it again does not restart them.
            probe.Owner.SetActive(false);
            probe.Owner.SetActive(true);
            // Main's last step was due at 2 s and would have stored 2 by now, about 3.1 s in.
            host.StepSeconds(2f);
            Assert.Equal(1, host.Prefs.GetInt("main"));
            Assert.Equal(1, probe.MethodRuns);
        }
    }

    [Fact]
    public void A_routine_started_while_it_runs_plays_beside_itself_and_one_started_after_it_ended_plays_again_whole()
    {
        // Side starts at 0 s, again at 0.5 s while the first still runs, and a third time at 2.7 s.
        var table = new Dictionary<string, TimelineStep[]>
        {
            ["Main"] = new[]
            {
                new TimelineStep(0.5f, Start("Side")),
                new TimelineStep(2.2f, Start("Side")),
                new TimelineStep(0f, Start("Side")),
            },
            ["Side"] = new[]
            {
                new TimelineStep(1f, Start("Counted")),
                new TimelineStep(0f, Start("Counted")),
            },
        };
        var (host, probe) = Run(table);
        using (host)
        {
            probe.Owner.SetActive(true);
            var seen = new List<int>();
            // Each Side counts once at its start and once 1 s later, so the counts fall at 0, 0.5,
            // 1, 1.5, 2.7 and 3.7 s. The samples sit just after them, the first one covering two.
            foreach (float at in new[] { 0.6f, 1.1f, 1.6f, 2.8f, 3.8f })
            {
                // StepSeconds takes a length, so the time already on the clock is taken off;
                // errors in one stretch do not carry into the next.
                host.StepSeconds(at - (float)host.Clock.TimeD);
                seen.Add(probe.MethodRuns);
            }
            Assert.Equal(new[] { 2, 3, 4, 5, 6 }, seen);
        }
    }

    [Fact]
    public void A_table_naming_a_field_the_component_lacks_fails_when_it_starts()
    {
        var (host, probe) = Run(new() { ["Main"] = new[] { new TimelineStep(0f, Show("NoSuchField")) } });
        using (host)
        {
            // Building the table accepts the unknown name; the exception comes out of the
            // activation that starts the routine.
            var e = Assert.Throws<InvalidOperationException>(() => probe.Owner.SetActive(true));
            Assert.Contains("NoSuchField", e.Message);
        }
    }

    [Fact]
    public void Level_1_has_67_steps_and_completes_at_90_56_s()
    {
        Assert.Equal(67, ColorAmbienceLevel1.Table["Main"].Length);
        Assert.Equal(90.56, ColorAmbienceLevel1.CompletionTime, 3);
        Assert.Equal(45.5, TimelineSteps.TimeOfFirst(ColorAmbienceLevel1.Table["Main"], TimelineActionKind.Hide), 3);
    }
}
