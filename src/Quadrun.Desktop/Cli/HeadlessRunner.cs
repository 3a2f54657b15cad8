using System.Diagnostics;
using System.Runtime;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>Runs the game without a window: a fixed frame time, as fast as the machine allows.</summary>
public static class HeadlessRunner
{
    /// <summary>Frames a headless run takes when neither --seconds nor --frames is given.</summary>
    public const long DefaultFrames = 600;

    public static int Run(LaunchOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (o.RecordPath is not null) return RunRecorder.Run(o, o.RecordPath, stdout, stderr);
        if (o.ReplayPath is not null && !o.Benchmark) return ReplayWatch.RunHeadless(o.ReplayPath, stdout, stderr);
        // Before anything is measured, on this thread: the runtime's type-check cache grown to its full
        // size, so no measured frame makes one of its tables (the window fills it on a worker once its first frame is drawn),
        // the default comparers of the game's types and the achievements' list, which the window makes there too,
        // and the frame code the window compiles ahead as it opens.
        if (o.Benchmark) { TypeChecksAhead.FillAll(); ComparersAhead.MakeAll(); _ = Quadrun.Game.GameServicesSettings.Achievements; FrameCodeAhead.CompileAll(); }
        if (o.Benchmark && !o.Autoplay && RunsToReplay(o) is { Length: > 0 } runs) return ReplayBenchmark.Run(runs, stdout, stderr, o.BenchmarkWithGhost);
        string scene = o.Scene ?? GameScenes.StartupScene;
        if (!SceneNames.Check(scene, stderr)) return 2;
        using var instance = InstanceLock.TryTake(o.DataDir ?? DataFolders.DefaultUserDataFolder(), out string? busy);
        if (instance is null)
        {
            stderr.WriteLine("quadrun: " + busy);
            return WindowedLauncher.InstanceLockedExit;
        }
        using var host = CreateHost(o);
        if (!TraceFile.TryStart(o.TracePath, host.Engine, stderr, out var trace)) return 2;
        try
        {
            host.LoadScene(scene);
            AttachAutopilot(host, o);

            long frames = o.FrameLimit ?? DefaultFrames;
            if (o.Benchmark) return Benchmark(host, frames, o, stdout);

            for (long i = 0; i < frames && !host.Engine.App.QuitRequested; i++)
            {
                host.Step(1, o.FrameTime);
                if (i == 0) host.Log.Info(FormattableString.Invariant($"First frame run {StartupClock.Elapsed:0} ms after start-up."));
            }
        }
        finally { TraceFile.Stop(host.Engine, trace); }
        host.Engine.Prefs.Flush();
        if (o.ReportPath is not null) RunReport.Write(o.ReportPath, host.Engine, host.FramesStepped);
        stdout.WriteLine($"Ran '{scene}' headless: {host.FramesStepped} frames, {host.Clock.RealTimeD:0.##} s real time, {host.Clock.TimeD:0.##} s game time; now in '{host.SceneName}'.");
        return 0;
    }

    /// <summary>The given run, else the shipped runs (those of --scene when it is given).</summary>
    private static string[] RunsToReplay(LaunchOptions o)
    {
        if (o.ReplayPath is not null) return new[] { o.ReplayPath };
        var all = ReplayBenchmark.ShippedRuns();
        if (o.Scene is null) return all;
        return Array.FindAll(all, f => RecordedRunScene(f) == o.Scene);
    }

    private static string? RecordedRunScene(string file)
    {
        try { return RecordedRun.Load(file).Scene; }
        catch (RecordedRunException) { return null; }
    }

    public static HeadlessHost CreateHost(LaunchOptions o) => new(new HeadlessHostOptions
    {
        DataFolder = o.DataDir ?? DataFolders.DefaultUserDataFolder(),
        Seed = o.Seed,
        ScreenWidth = 1920,
        ScreenHeight = 1080,
        ContainExceptions = true,
        RegisterScenes = GameScenes.Register,
    });

    private static void AttachAutopilot(HeadlessHost host, LaunchOptions o)
    {
        if (!o.Autoplay) return;
        // A benchmark measures the autopilot as it plays; a timed run lets an endless run end.
        var pilot = o.Benchmark ? AutopilotFactory.Create(host.Engine, o.AutopilotStartsRuns) : AutopilotFactory.CreateTimed(host.Engine, o.AutopilotStartsRuns);
        host.BeforeFrame += _ => pilot();
    }

    /// <summary>
    /// Steps warm-up frames, then measures: frames per second and bytes allocated per frame on this
    /// thread. Reports only; never fails.
    /// </summary>
    private static int Benchmark(HeadlessHost host, long frames, LaunchOptions o, TextWriter stdout)
    {
        long warmup = Math.Min(600, Math.Max(1, frames / 10));
        host.Step((int)warmup, o.FrameTime);
        var oldMode = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        int gen0 = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (long i = 0; i < frames; i++) host.Step(1, o.FrameTime);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        GCSettings.LatencyMode = oldMode;
        double fps = frames / sw.Elapsed.TotalSeconds;
        stdout.WriteLine($"benchmark scene={host.SceneName} frames={frames} warmup={warmup} seconds={sw.Elapsed.TotalSeconds:0.###}");
        stdout.WriteLine($"frames per second: {fps:0}");
        stdout.WriteLine($"bytes allocated per frame: {(double)bytes / frames:0.##} ({bytes} bytes in {frames} frames)");
        stdout.WriteLine($"gen0 collections: {GC.CollectionCount(0) - gen0}");
        if (o.ReportPath is not null) RunReport.Write(o.ReportPath, host.Engine, host.FramesStepped);
        return 0;
    }
}
