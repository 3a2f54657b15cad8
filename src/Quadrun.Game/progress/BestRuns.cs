using Quadrun.Runtime;
using Quadrun.Runtime.Storage;

namespace Quadrun.Game;

/// <summary>
/// The best run of each replayable scene, kept as a replay file in the data folder
/// ("Level3Best.run.json", "InfinityBest.run.json"). A level's run replaces the kept one only when it
/// is better: a completed run beats one that was not; then the higher percentage; then the higher
/// score; a tie keeps the older. A kept file that cannot be read or was played under other rules
/// counts as none, so it never stands in the way of a new best (a damaged one is kept aside first). The endless mode's best is written
/// beside its best score (<see cref="InfinityRunRecorder.SaveBest"/>).
/// </summary>
public static class BestRuns
{
    public const string Suffix = "Best.run.json";

    /// <summary>A replay file is at most this large; anything bigger is not read.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    public static string FileName(string scene) => scene + Suffix;

    public static string PathFor(Engine engine, string scene) => Path.Combine(engine.App.PersistentDataPath, FileName(scene));

    /// <summary>True when <paramref name="run"/> should replace <paramref name="kept"/> (none kept: always).</summary>
    public static bool IsBetter(RunRecord run, RunRecord? kept) => kept is null || IsBetter(run, kept.Completed, kept.Percent, kept.Score);

    private static bool IsBetter(RunRecord run, bool keptCompleted, int keptPercent, int keptScore)
    {
        if (run.Completed != keptCompleted) return run.Completed;
        if (run.Percent != keptPercent) return run.Percent > keptPercent;
        return run.Score > keptScore;
    }

    /// <summary>
    /// What a game last knew of a scene's kept file: where it is, and the standing of the run in it as the
    /// file was when the game last read or wrote it (its length and time of writing). While the file stays
    /// so, a run offered again (a level played again) is weighed against that without reading the file.
    /// </summary>
    private sealed class KeptFile
    {
        public readonly string Path;
        // Looked at again (refreshed) at every question, never made again: a game over asks in play.
        private readonly FileInfo _file;
        public bool Known;
        public long Length;
        public DateTime Written;
        public bool Completed;
        public int Percent, Score;

        public KeptFile(string path)
        {
            Path = path;
            _file = new FileInfo(path);
            // Its name is worked out and kept on first use, and its length asks for it (whether it is hidden):
            // asked here, the run's end does not make it.
            _ = _file.Name;
        }

        public bool Unchanged()
        {
            if (!Known) return false;
            _file.Refresh();
            return _file.Exists && _file.Length == Length && _file.LastWriteTimeUtc == Written;
        }

        public void Remember(RunRecord? kept)
        {
            _file.Refresh();
            Known = kept is not null && _file.Exists;
            if (!Known) return;
            Length = _file.Length;
            Written = _file.LastWriteTimeUtc;
            Completed = kept!.Completed;
            Percent = kept.Percent;
            Score = kept.Score;
        }
    }

    private sealed class KeptFiles
    {
        public readonly Dictionary<string, KeptFile> ByScene = new(StringComparer.Ordinal);
    }

    /// <summary>Keeps <paramref name="run"/> as its scene's best when it is better than the kept one; true when written.</summary>
    public static bool Offer(Engine engine, RunRecord run)
    {
        if (!KeepsBest(engine, run.Scene)) return false;
        var keptFile = KeptFor(engine, run.Scene);
        string path = keptFile.Path;
        if (keptFile.Unchanged() && !IsBetter(run, keptFile.Completed, keptFile.Percent, keptFile.Score)) return false;
        var kept = Load(engine, run.Scene, out string? why, out byte[]? damaged);
        keptFile.Remember(kept);
        if (!IsBetter(run, kept)) return false;
        if (damaged is not null)
        {
            // Like every damaged file of the player's, it is kept aside before the new one takes its place.
            string? aside = PlayerFile.KeepAside(path, damaged, out string problem);
            engine.Log.Warning($"The best run of {run.Scene} in '{path}' is replaced: {why}; {PlayerFile.KeptText(aside, problem)}.");
        }
        try
        {
            run.Write(path);
            keptFile.Remember(run);
            ReplayViewing.BestRunWritten(engine);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.SaveFailures.Report($"The best run of {run.Scene}", path, e);
            return false;
        }
    }

    /// <summary>
    /// Whether the kept best run of <paramref name="scene"/> is one this build can play: read and parsed
    /// only when the file is not as this game last read or wrote it, so a panel that asks at every game
    /// over does not read the whole run each time.
    /// </summary>
    public static bool HasPlayable(Engine engine, string scene)
    {
        var keptFile = KeptFor(engine, scene);
        if (keptFile.Unchanged()) return true;
        var kept = TryLoad(engine, scene, out _);
        keptFile.Remember(kept);
        return kept is not null;
    }

    /// <summary>
    /// Tells that <paramref name="run"/> was just written as its scene's best run by a recorder of its own
    /// (the endless run's, at a game over), so the next question about the file does not read it again.
    /// </summary>
    public static void Written(Engine engine, RunRecord run)
    {
        var keptFile = KeptFor(engine, run.Scene);
        keptFile.Remember(RunReplay.WhyNotPlayable(run) is null ? run : null);
    }

    /// <summary>
    /// Makes what the game knows of <paramref name="scene"/>'s best-run file as the scene is built, so the
    /// run's end or a game over, in play, makes nothing to ask about it.
    /// </summary>
    public static void Prepare(Engine engine, string scene)
    {
        if (KeepsBest(engine, scene)) KeptFor(engine, scene);
    }

    // A game without a data folder (its store lives in memory) keeps no best run.
    private static bool KeepsBest(Engine engine, string scene) => RunReplay.IsReplayable(scene) && engine.Prefs.FilePath is not null;

    private static KeptFile KeptFor(Engine engine, string scene)
    {
        var known = engine.Locals.Get<KeptFiles>().ByScene;
        if (!known.TryGetValue(scene, out var keptFile)) known[scene] = keptFile = new KeptFile(PathFor(engine, scene));
        return keptFile;
    }

    /// <summary>The kept best run of <paramref name="scene"/> if this build can play it; otherwise null and why.</summary>
    public static RunRecord? TryLoad(Engine engine, string scene, out string? whyNot) => Load(engine, scene, out whyNot, out _);

    // A file that is there but not a run record gives its bytes back, to be kept aside before it is replaced.
    private static RunRecord? Load(Engine engine, string scene, out string? whyNot, out byte[]? damaged)
    {
        damaged = null;
        var read = PlayerFile.Read(PathFor(engine, scene), MaxFileBytes);
        switch (read.State)
        {
            case PlayerFileState.Missing: whyNot = "no best run is kept"; return null;
            case PlayerFileState.Read: break;
            default: whyNot = "the kept best run cannot be read: " + read.Problem; return null;
        }
        RunRecord record;
        try { record = RunRecord.Parse(System.Text.Encoding.UTF8.GetString(read.Bytes)); }
        catch (FormatException e)
        {
            whyNot = "the kept best run is damaged: " + e.Message;
            damaged = read.Bytes;
            return null;
        }
        if (record.Scene != scene) { whyNot = $"the kept best run is of scene '{record.Scene}'"; return null; }
        whyNot = RunReplay.WhyNotPlayable(record);
        return whyNot is null ? record : null;
    }
}
