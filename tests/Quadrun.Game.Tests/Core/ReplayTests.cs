/*
 * Proves that a run of level one depends on nothing but its seed and input. An autopilot plays
 * while its input is logged, then the log is replayed into a fresh host, and once more after a
 * trip through a saved run file. Each replay must end in the same Snapshot text as the recording.
 */
using Kelvari;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Game.Tests.Core;

public class ReplayTests
{
    private static HeadlessHost Level1(int seed)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, RegisterScenes = GameScenes.Register });
        host.LoadScene("Level1");
        return host;
    }

    /// <summary>
    /// Flattens the end state into one string. The clock is printed in round-trip form, so even a
    /// tiny drift in time makes the texts differ.
    /// </summary>
    private static string Snapshot(HeadlessHost host)
    {
        var gm = host.Engine.Scenes.FindComponent<kt_GameManager>()!;
        var player = host.Engine.Scenes.Find("Player", includeInactive: true)!;
        var prefs = string.Join(";", host.Prefs.Entries.Select(e => e.Key + "=" + e.Value));
        return $"{host.SceneName} points={gm.point} level={gm.lastLevel} over={gm.isGameOver} runs={gm.PlayTimes} " +
               $"player={player.Transform.Position} t={host.Clock.TimeD:R} prefs={prefs}";
    }

    [Fact]
    public void A_seed_and_the_recorded_input_reproduce_a_run_exactly_also_through_a_run_file()
    {
        // 2400 frames, or 40 seconds at 60 frames a second.
        const int frames = 40 * 60;
        string recorded;
        var log = new InputLog();
        using (var a = Level1(seed: 11))
        {
            var pilot = new Quadrun.Game.Autopilot.Autopilot(a.Engine);
            a.BeforeFrame += _ => pilot.BeforeFrame();
            // Recording must be attached before the first step, or early input would be missing
            // from the log.
            log.RecordFrom(a.Engine);
            a.Step(frames);
            recorded = Snapshot(a);
            // Guards against comparing two idle scenes: at least one run must have begun.
            Assert.True(pilot.RunsStarted >= 1);
        }
        Assert.NotEmpty(log.Events);

        using (var b = Level1(seed: 11))
        {
            // No autopilot is attached here, so the log is the sole source of input.
            log.ReplayInto(b);
            b.Step(frames);
            Assert.Equal(recorded, Snapshot(b));
        }

        string file = Path.Combine(Path.GetTempPath(), "quadrun-replay-" + Guid.NewGuid().ToString("N") + ".qrun");
        try
        {
            new RecordedRun { Scene = "Level1", Seed = 11, Frames = frames, Input = log }.Save(file);
            var run = RecordedRun.Load(file);
            Assert.Equal(log.Events, run.Input.Events);
            using var c = Level1(run.Seed);
            run.Input.ReplayInto(c);
            // Seed, frame count and frame time come from the loaded file, so a field lost in
            // saving would show up as a different run.
            c.Step((int)run.Frames, run.FrameTime);
            Assert.Equal(recorded, Snapshot(c));
        }
        finally { File.Delete(file); }
    }
}
