/*
 * Plays a recorded run as the stored best of the "Infinity" scene while the autopilot plays the
 * same scene headlessly, and prints the moments when ghost and player are more than half a unit
 * apart. BEST must name the record to read; SEED picks the seed, 5 when unset. Nothing is
 * asserted, so the output is the result.
 */
using Quadrun.Game.Scenes;
using Quadrun.Runtime;
using Xunit.Abstractions;
namespace Quadrun.Game.Tests.Online;
public class ScratchShot
{
    private readonly ITestOutputHelper _o; public ScratchShot(ITestOutputHelper o) => _o = o;
    [Fact]
    public void Explore()
    {
        int seed = int.Parse(Environment.GetEnvironmentVariable("SEED") ?? "5");
        var best = RunRecord.Read(Environment.GetEnvironmentVariable("BEST")!);
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = seed, ScreenWidth = 1280, ScreenHeight = 720, ContainExceptions = true, RegisterScenes = GameScenes.Register });
        // Ghost setting and record are stored before LoadScene, so both are there when the scene
        // is built.
        host.Prefs.SetInt(PlayerSettings.GhostKey, 1);
        best.Write(BestRuns.PathFor(host.Engine, "Infinity"));
        host.LoadScene("Infinity");
        var pilot = new Autopilot.Autopilot(host.Engine);
        host.BeforeFrame += _ => pilot.BeforeFrame();
        var runner = host.Engine.Scenes.FindComponent<GhostRunner>()!;
        var gm = Kelvari.kt_GameManager.Instance!;
        for (int f = 1; f <= 60 * 60; f++)
        {
            host.Step();
            // Sampling one frame in 15 caps the 3600 frames at 240 samples.
            if (f % 15 == 0 && runner.Showing)
            {
                var g = runner.Body!.Transform.Position; var p = gm.player!.Position;
                float d = System.Numerics.Vector3.Distance(g, p);
                if (d > 0.5f) _o.WriteLine($"frame {f} t {host.Clock.TimeD:0.0} ghost {g} player {p} d {d:0.00} over {gm.isGameOver}");
            }
        }
    }
}
