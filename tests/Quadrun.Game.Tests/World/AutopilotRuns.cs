/*
 * Lets the autopilot play the first level under fixed seeds, as a check that the game can be
 * survived and scored in. Run hosts one game, hooks the pilot in before each frame and gathers its
 * survival times and the best points; the test repeats this for ten seeds and judges the totals.
 */
using Quadrun.Game.Scenes;
using Quadrun.Runtime;
using Xunit.Abstractions;

namespace Quadrun.Game.Tests.World;

public class AutopilotRuns
{
    private readonly ITestOutputHelper _out;
    public AutopilotRuns(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Simulates the given time at 60 frames a second, so 90 s is 5400 frames. The slots are
    /// cleared before and after, even when the run throws, so that no state is carried into the
    /// next game.
    /// </summary>
    internal static (float Longest, int Points, int Runs, float FirstRun) Run(int seed, float seconds)
    {
        WorldFixture.ClearSlots();
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, RegisterScenes = GameScenes.Register });
        try
        {
            Assert.True(host.LoadScene(Level1Scene.Name));
            var pilot = new Autopilot.Autopilot(host.Engine);
            host.BeforeFrame += _ => pilot.BeforeFrame();
            int best = 0;
            int frames = (int)(seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                var gm = Kelvari.kt_GameManager.Instance;
                // The peak is kept because the pilot may start several runs, and the manager may
                // be absent in a frame.
                if (gm != null && gm.point > best) best = gm.point;
            }
            // If no run has ended yet, the first is still going and its current time counts.
            float first = pilot.Survivals.Count > 0 ? pilot.Survivals[0] : pilot.CurrentSurvival;
            return (pilot.LongestSurvival, best, pilot.RunsStarted, first);
        }
        finally { WorldFixture.ClearSlots(); }
    }

    [Fact]
    public void Seeds_one_to_ten()
    {
        int survived = 0, scored = 0;
        for (int seed = 1; seed <= 10; seed++)
        {
            var r = Run(seed, 90f);
            _out.WriteLine($"seed {seed}: first run {r.FirstRun:0.0} s, longest {r.Longest:0.0} s, best points {r.Points}, runs {r.Runs}");
            Console.WriteLine($"seed {seed}: first run {r.FirstRun:0.0} s, longest {r.Longest:0.0} s, best points {r.Points}, runs {r.Runs}");
            if (r.FirstRun >= 60f) survived++;
            if (r.Points > 0) scored++;
        }
        Assert.True(survived >= 8, $"only {survived} of 10 runs lasted 60 s");
        Assert.Equal(10, scored);
    }
}
