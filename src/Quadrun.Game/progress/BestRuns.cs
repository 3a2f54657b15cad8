using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The best run of each replayable scene, kept as a replay file in the data folder
/// ("Level3Best.run.json", "InfinityBest.run.json"). A level's run replaces the kept one only when it
/// is better: a completed run beats one that was not; then the higher percentage; then the higher
/// score; a tie keeps the older. A kept file that cannot be read or was played under other rules
/// counts as none, so it never stands in the way of a new best. The endless mode's best is written
/// beside its best score (<see cref="InfinityRunRecorder.SaveBest"/>).
/// </summary>
public static class BestRuns
{
    public const string Suffix = "Best.run.json";

    /// <summary>A replay file is at most this large; anything bigger is not read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    public static string FileName(string scene) => scene + Suffix;

    public static string PathFor(Engine engine, string scene) => Path.Combine(engine.App.PersistentDataPath, FileName(scene));

    /// <summary>True when <paramref name="run"/> should replace <paramref name="kept"/> (none kept: always).</summary>
    public static bool IsBetter(RunRecord run, RunRecord? kept)
    {
        if (kept is null) return true;
        if (run.Completed != kept.Completed) return run.Completed;
        if (run.Percent != kept.Percent) return run.Percent > kept.Percent;
        return run.Score > kept.Score;
    }

    /// <summary>Keeps <paramref name="run"/> as its scene's best when it is better than the kept one; true when written.</summary>
    public static bool Offer(Engine engine, RunRecord run)
    {
        if (!RunReplay.IsReplayable(run.Scene)) return false;
        var kept = TryLoad(engine, run.Scene, out _);
        if (!IsBetter(run, kept)) return false;
        try
        {
            run.Write(PathFor(engine, run.Scene));
            ReplayViewing.BestRunWritten(engine);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"The best run of {run.Scene} could not be stored: {e.Message}");
            return false;
        }
    }

    /// <summary>The kept best run of <paramref name="scene"/> if this build can play it; otherwise null and why.</summary>
    public static RunRecord? TryLoad(Engine engine, string scene, out string? whyNot)
    {
        string path = PathFor(engine, scene);
        whyNot = null;
        RunRecord record;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) { whyNot = "no best run is kept"; return null; }
            if (file.Length > MaxFileBytes) { whyNot = "the kept best run is too large to be a replay"; return null; }
            record = RunRecord.Read(path);
        }
        catch (FormatException e) { whyNot = "the kept best run is damaged: " + e.Message; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { whyNot = "the kept best run cannot be read: " + e.Message; return null; }
        if (record.Scene != scene) { whyNot = $"the kept best run is of scene '{record.Scene}'"; return null; }
        if (RunReplay.WhyNotPlayable(record) is { } why) { whyNot = why; return null; }
        return record;
    }
}
