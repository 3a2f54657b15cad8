using Quadrun.Game;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Records a run for the benchmark: the autopilot plays the scene headless, in a fresh data folder,
/// until the run ends (a level's completion panel, an endless run's game over) or the frame limit;
/// the seed and every input written go to the file.
/// </summary>
public static class RunRecorder
{
    /// <summary>Frames a recording may take at most when no limit is given: twenty minutes of play.</summary>
    public const long DefaultLimit = 20 * 60 * 60;

    public static int Run(LaunchOptions o, string path, TextWriter stdout, TextWriter stderr)
    {
        string scene = o.Scene ?? GameScenes.StartupScene;
        if (!SceneNames.Check(scene, stderr)) return 2;
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = o.Seed, ContainExceptions = true, RegisterScenes = GameScenes.Register });
        host.LoadScene(scene);
        var pilot = AutopilotFactory.Create(host.Engine);
        host.BeforeFrame += _ => pilot();
        var log = new InputLog();
        log.RecordFrom(host.Engine);

        long limit = o.FrameLimit ?? DefaultLimit;
        string? ending = null;
        long start = host.Clock.FrameCount;
        while (host.Clock.FrameCount - start < limit && ending is null)
        {
            host.Step(1, o.FrameTime);
            ending = RunEnding.Check(host.Engine);
        }
        log.StopRecording(host.Engine);
        var run = new RecordedRun
        {
            Scene = scene,
            Seed = o.Seed,
            FrameTime = o.FrameTime,
            Frames = host.Clock.FrameCount - start,
            Ending = ending ?? "frame limit",
            Input = log,
        };
        try { run.Save(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"quadrun: cannot write '{path}': {e.Message}");
            return 1;
        }
        stdout.WriteLine($"Recorded '{scene}' with seed {o.Seed}: {run.Frames} frames, {log.Events.Count} input events, ended by {run.Ending}; saved as {path}.");
        return 0;
    }
}
