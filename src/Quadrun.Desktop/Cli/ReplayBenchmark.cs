using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Quadrun.Game;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Measures play: replays recorded runs (seed and input, no autopilot) from the scene load to the
/// run's end, each in a fresh host and data folder whose game first makes what every level shares
/// (<see cref="GameAhead"/>, as a player's game does on the start-up screen; measured on a line of its
/// own). The first pass in the process is the cold figure
/// (first-use compilation and caches included); the passes after it are warm. With the ghost asked
/// for, each run is then measured again beside its own first pass as the ghost (played in the
/// ghost's engine of its own, a frame for every frame of the run). Reports only.
/// </summary>
public static class ReplayBenchmark
{
    public const string FolderName = "bench";
    public const string Extension = ".qrun";
    public const int WarmPasses = 5;

    /// <summary>Frames of play after which a run counts as warmed up (first-use caches of the run filled).</summary>
    public const int WarmupFrames = 600;

    /// <summary>The recorded runs shipped beside the executable, in name order.</summary>
    public static string[] ShippedRuns()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir, "*" + Extension);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>One pass over a run.</summary>
    /// <remarks>
    /// The load is the scene build and its first frame, where the scene's starts fill its pools; the reload
    /// is the same scene loaded again once the run is over, in the same game (a player playing the level again),
    /// and <see cref="Again"/> the run played again after that reload.
    /// </remarks>
    public readonly record struct Pass(long Frames, double Seconds, long Bytes, long BytesAfterWarmup, double WorstMs, double LoadMs, long LoadBytes,
        string? Ending, int Gen0, int Gen1, double ReloadMs, long ReloadBytes, long JitMethods = 0, double JitMs = 0,
        int FramesAllocating = 0, long LargestFrameBytes = 0, long LargestFrame = 0, Play Again = default, GameStart Start = default,
        long Saves = 0, double SaveMs = 0);

    /// <summary>The game's start before the load: what it made ahead (<see cref="GameAhead"/>), the time and the bytes.</summary>
    public readonly record struct GameStart(int Copies, int Parts, double Ms, long Bytes);

    /// <summary>The figures of one play of the run, from the frame after its load to its last frame.</summary>
    /// <remarks><see cref="SaveMs"/> is the part of <see cref="Seconds"/> the frame thread spent replacing files (<see cref="Saves"/> of them).</remarks>
    public readonly record struct Play(long Frames, double Seconds, long Bytes, long BytesAfterWarmup, double WorstMs,
        int FramesAllocating, long LargestFrameBytes, long LargestFrame, string? Ending, long Saves = 0, double SaveMs = 0);

    /// <param name="ghost">A run to play beside it as the ghost (the player's GHOST setting on, this run kept as the scene's best).</param>
    public static Pass Replay(RecordedRun run, RunRecord? ghost = null) => Replay(run, ghost, keepRun: false, out _);

    /// <param name="keepRun">Take the run as the game recorded it out of the scene (<paramref name="played"/>); otherwise it is left to the game.</param>
    private static Pass Replay(RecordedRun run, RunRecord? ghost, bool keepRun, out RunRecord? played)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var host = new HeadlessHost(new HeadlessHostOptions { Seed = run.Seed, ContainExceptions = true, RegisterScenes = GameScenes.Register });
        var input = run.Input;
        input.ReplayInto(host);
        if (ghost is not null)
        {
            host.Prefs.SetInt(PlayerSettings.GhostKey, 1);
            ghost.Write(BestRuns.PathFor(host.Engine, ghost.Scene));
        }

        var start = MeasureGameStart(host);
        var (loadMs, loadBytes) = MeasureLoad(host, run);

        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1);
        // Compilation that held up the frame thread during play (first use of a code path, not yet precompiled).
        long jit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var jitTime0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var first = MeasurePlay(host, run);
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit0;
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitTime0).TotalMilliseconds;
        int gen0End = GC.CollectionCount(0), gen1End = GC.CollectionCount(1);
        // The run as the game recorded it (the ghost of the measure beside it): a recorder that sees its
        // level's end on the frame after the last recorded one gets that frame, outside the measure.
        float ft = run.FrameTime;
        var recorder = host.Engine.Scenes.FindComponent<Quadrun.Game.RunRecorder>(includeInactive: true);
        for (int i = 0; i < RunReplay.EndSlackFrames && recorder is { Ended: false }; i++) host.Step(1, ft);
        played = keepRun && recorder is { Ended: true } ? recorder.Run : null;

        // Played again in the same game, as after PLAY AGAIN: the same host, data folder and kept objects.
        // The game's random source starts again from the run's seed, so the scene's recorder draws the
        // seed the first visit drew and the level plays out as recorded.
        host.Engine.Random.Reseed(run.Seed);
        input.ReplayAgainFrom(host.Clock.FrameCount);
        var (againMs, againBytes) = MeasureLoad(host, run);
        var again = MeasurePlay(host, run);
        return new Pass(first.Frames, first.Seconds, first.Bytes, first.BytesAfterWarmup, first.WorstMs, loadMs, loadBytes,
            first.Ending, gen0End - gen0, gen1End - gen1, againMs, againBytes, jitMethods, jitMs,
            first.FramesAllocating, first.LargestFrameBytes, first.LargestFrame, again, start, first.Saves, first.SaveMs);
    }

    /// <summary>Steps the loaded run's recorded frames after its first and measures them.</summary>
    private static Play MeasurePlay(HeadlessHost host, RecordedRun run)
    {
        var oldMode = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        long worst = 0;
        float ft = run.FrameTime;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread(), warmBytes0 = bytes0;
        // Which frames after the warm-up allocated at all, and the largest of them: what is left shows.
        int allocating = 0;
        long largest = 0, largestAt = 0, frameBytes0 = bytes0;
        var (saves0, saveTicks0) = AtomicFile.ThreadTotals;
        long start = Stopwatch.GetTimestamp(), last = start;
        for (long i = 1; i < run.Frames; i++)
        {
            if (i == WarmupFrames) warmBytes0 = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1, ft);
            long now = Stopwatch.GetTimestamp();
            if (now - last > worst) worst = now - last;
            last = now;
            long frameBytes = GC.GetAllocatedBytesForCurrentThread();
            if (i >= WarmupFrames && frameBytes != frameBytes0)
            {
                allocating++;
                if (frameBytes - frameBytes0 > largest) { largest = frameBytes - frameBytes0; largestAt = i; }
            }
            frameBytes0 = frameBytes;
        }
        long end = GC.GetAllocatedBytesForCurrentThread();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var (saves1, saveTicks1) = AtomicFile.ThreadTotals;
        GCSettings.LatencyMode = oldMode;
        return new Play(run.Frames - 1, seconds, end - bytes0, run.Frames > WarmupFrames ? end - warmBytes0 : 0,
            worst * 1000.0 / Stopwatch.Frequency, allocating, largest, largestAt, RunEnding.Check(host.Engine),
            saves1 - saves0, (saveTicks1 - saveTicks0) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>The fresh game's start, as on the start-up screen: everything its levels share made ahead at once.</summary>
    private static GameStart MeasureGameStart(HeadlessHost host)
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        var ahead = GameAhead.For(host.Engine);
        ahead.MakeAll(host.Engine);
        return new GameStart(ahead.CopiesMade, ahead.PartsMade, Stopwatch.GetElapsedTime(start).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes0);
    }

    /// <summary>A scene load as the benchmark counts it: the build and the first frame, their time and the bytes they allocate.</summary>
    private static (double Ms, long Bytes) MeasureLoad(HeadlessHost host, RecordedRun run)
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.LoadScene(run.Scene);
        host.Step(1, run.FrameTime);
        return (Stopwatch.GetElapsedTime(start).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - bytes0);
    }

    public static int Run(IReadOnlyList<string> files, TextWriter stdout, TextWriter stderr, bool withGhost = false)
    {
        var runs = new List<(string File, RecordedRun Run)>();
        foreach (var f in files)
        {
            try { runs.Add((f, RecordedRun.Load(f))); }
            catch (RecordedRunException e) { stderr.WriteLine("quadrun: " + e.Message); return 2; }
        }
        foreach (var (file, run) in runs)
        {
            if (!SceneNames.Check(run.Scene, stderr)) return 2;
            var cold = Replay(run, null, keepRun: withGhost, out var own);
            var warm = new Pass[WarmPasses];
            for (int i = 0; i < warm.Length; i++) warm[i] = Replay(run);
            Print(stdout, Path.GetFileName(file), run, cold, warm);
            if (!withGhost) continue;
            if (own is null || !RunReplay.IsReplayable(own.Scene))
            {
                stdout.WriteLine("  with the ghost: not measured (the run did not end, or its scene keeps no runs)");
                continue;
            }
            var ghosted = new Pass[WarmPasses];
            for (int i = 0; i < ghosted.Length; i++) ghosted[i] = Replay(run, own);
            PrintGhosted(stdout, warm, ghosted);
        }
        return 0;
    }

    private static Pass Median(Pass[] passes)
    {
        var byFps = (Pass[])passes.Clone();
        Array.Sort(byFps, (a, b) => Fps(a).CompareTo(Fps(b)));
        return byFps[byFps.Length / 2];
    }

    private static void PrintGhosted(TextWriter o, Pass[] without, Pass[] with)
    {
        var inv = CultureInfo.InvariantCulture;
        Pass a = Median(without), b = Median(with);
        double worst = 0;
        foreach (var p in with) worst = Math.Max(worst, p.WorstMs);
        o.WriteLine(string.Create(inv, $"  with the ghost: {Fps(b):0} frames/s (median of {with.Length}; {Fps(a):0} without), {PerFrame(with[0].Bytes, with[0].Frames)} bytes/frame ({with[0].Bytes} bytes; {without[0].Bytes} without), after {WarmupFrames} frames {PerFrame(with[0].BytesAfterWarmup, with[0].Frames - WarmupFrames)}, worst frame {worst:0.###} ms, scene load {b.LoadMs:0.#} ms"));
        if (b.Ending != a.Ending)
            o.WriteLine($"  warning: beside the ghost the replay ended as '{b.Ending ?? "still running"}', not '{a.Ending}' as without it");
    }

    private static string Allocating(Pass p) => Allocating(p.FramesAllocating, p.LargestFrameBytes, p.LargestFrame);

    private static string Allocating(int frames, long largest, long at) => frames == 0 ? " (no frame allocated)"
        : string.Create(CultureInfo.InvariantCulture, $" ({frames} frames allocated, the largest {largest} bytes at frame {at})");

    private static double Fps(Pass p) => p.Frames / Math.Max(1e-9, p.Seconds);

    private static double MedianOf(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static double AgainFps(Play p) => p.Frames / Math.Max(1e-9, p.Seconds);

    private static string PerFrame(long bytes, long frames) => frames <= 0 ? "-" : ((double)bytes / frames).ToString("0.##", CultureInfo.InvariantCulture);

    private static void Print(TextWriter o, string name, RecordedRun run, Pass cold, Pass[] warm)
    {
        var inv = CultureInfo.InvariantCulture;
        var byFps = (Pass[])warm.Clone();
        Array.Sort(byFps, (a, b) => Fps(a).CompareTo(Fps(b)));
        var median = byFps[byFps.Length / 2];
        double worst = 0, loadMs = 0;
        bool sameBytes = true;
        var loads = new double[warm.Length];
        for (int i = 0; i < warm.Length; i++)
        {
            worst = Math.Max(worst, warm[i].WorstMs);
            sameBytes &= warm[i].Bytes == warm[0].Bytes;
            loads[i] = warm[i].LoadMs;
        }
        Array.Sort(loads);
        loadMs = loads[loads.Length / 2];
        for (int i = 0; i < warm.Length; i++) loads[i] = warm[i].ReloadMs;
        Array.Sort(loads);
        double reloadMs = loads[loads.Length / 2];
        o.WriteLine(string.Create(inv, $"benchmark {name}: scene {run.Scene}, seed {run.Seed}, {run.Frames} frames, recorded ending: {run.Ending}"));
        for (int i = 0; i < warm.Length; i++) loads[i] = warm[i].Start.Ms;
        Array.Sort(loads);
        o.WriteLine(string.Create(inv, $"  game start: {warm[0].Start.Copies} copies and {warm[0].Start.Parts} parts made ahead, {warm[0].Start.Bytes / 1024.0:0.#} KB, {loads[loads.Length / 2]:0.#} ms (median; cold {cold.Start.Bytes / 1024.0:0.#} KB, {cold.Start.Ms:0.#} ms)"));
        o.WriteLine(string.Create(inv, $"  scene load (build and first frame): cold {cold.LoadMs:0.#} ms, warm {loadMs:0.#} ms (median); {cold.LoadBytes / 1024.0:0.#} KB allocated cold, {warm[0].LoadBytes / 1024.0:0.#} KB warm; loaded again in the same game {reloadMs:0.#} ms (median), {warm[0].ReloadBytes / 1024.0:0.#} KB"));
        o.WriteLine(string.Create(inv, $"  cold: {Fps(cold):0} frames/s, {PerFrame(cold.Bytes, cold.Frames)} bytes/frame ({cold.Bytes} bytes), after {WarmupFrames} frames {PerFrame(cold.BytesAfterWarmup, cold.Frames - WarmupFrames)}, worst frame {cold.WorstMs:0.###} ms, gen0 {cold.Gen0} gen1 {cold.Gen1}, compiled on the frame thread {cold.JitMethods} methods in {cold.JitMs:0.#} ms"));
        string passes = sameBytes ? "the same in every pass" : "differing: " + string.Join(' ', Array.ConvertAll(warm, p => p.Bytes.ToString(inv)));
        o.WriteLine(string.Create(inv, $"  warm: {Fps(median):0} frames/s (median of {warm.Length}), {PerFrame(warm[0].Bytes, warm[0].Frames)} bytes/frame ({warm[0].Bytes} bytes, {passes}), after {WarmupFrames} frames {PerFrame(warm[0].BytesAfterWarmup, warm[0].Frames - WarmupFrames)}{Allocating(warm[0])}, worst frame {worst:0.###} ms"));
        // The median of the passes' plays again, as for the fresh plays: one play of a few thousand frames
        // lasts some tens of milliseconds, and the machine's speed moves by more than that alone tells.
        var againByFps = Array.ConvertAll(warm, p => p.Again);
        Array.Sort(againByFps, (a, b) => AgainFps(a).CompareTo(AgainFps(b)));
        var again = againByFps[againByFps.Length / 2];
        bool sameAgain = true;
        double worstAgain = 0;
        string? endedAgain = again.Ending;
        foreach (var p in warm)
        {
            sameAgain &= p.Again.Bytes == again.Bytes;
            worstAgain = Math.Max(worstAgain, p.Again.WorstMs);
            if (p.Again.Ending != run.Ending) endedAgain = p.Again.Ending;
        }
        string againPasses = sameAgain ? "the same in every pass" : "differing: " + string.Join(' ', Array.ConvertAll(warm, p => p.Again.Bytes.ToString(inv)));
        o.WriteLine(string.Create(inv, $"  played again in the same game (warm): {AgainFps(again):0} frames/s (median of {warm.Length}), {PerFrame(again.Bytes, again.Frames)} bytes/frame ({again.Bytes} bytes, {againPasses}), after {WarmupFrames} frames {PerFrame(again.BytesAfterWarmup, again.Frames - WarmupFrames)}{Allocating(again.FramesAllocating, again.LargestFrameBytes, again.LargestFrame)}, worst frame {worstAgain:0.###} ms; in the cold pass {PerFrame(cold.Again.Bytes, cold.Again.Frames)} bytes/frame ({cold.Again.Bytes} bytes)"));
        // The frame thread waits for the disk at each save (for the file's data; its folder is flushed on a thread of its own): how much of the play that was.
        var playMs = new double[warm.Length];
        var saveMs = new double[warm.Length];
        var againPlayMs = new double[warm.Length];
        var againSaveMs = new double[warm.Length];
        for (int i = 0; i < warm.Length; i++)
        {
            playMs[i] = warm[i].Seconds * 1000.0;
            saveMs[i] = warm[i].SaveMs;
            againPlayMs[i] = warm[i].Again.Seconds * 1000.0;
            againSaveMs[i] = warm[i].Again.SaveMs;
        }
        o.WriteLine(string.Create(inv, $"  saving files on the frame thread (medians of {warm.Length}): {warm[0].Saves} files in {MedianOf(saveMs):0.##} ms of the play's {MedianOf(playMs):0.##} ms; played again {warm[0].Again.Saves} in {MedianOf(againSaveMs):0.##} ms of {MedianOf(againPlayMs):0.##} ms"));
        string? ending = median.Ending;
        if (ending != run.Ending)
            o.WriteLine($"  warning: the replay ended as '{ending ?? "still running"}', not '{run.Ending}' as recorded; the game changed since the run was recorded (record it again with --record)");
        else if (endedAgain != run.Ending)
            o.WriteLine($"  warning: played again in the same game the run ended as '{endedAgain ?? "still running"}', not '{run.Ending}' as recorded");
    }
}
