using Quadrun.Game;
using Quadrun.Game.Scenes;
using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// `--replay FILE` without --benchmark: plays a saved run (the best run of each level and of the endless mode is kept as one)
/// in the real scene, from its seed, its frame times and its input. In a window the player watches it;
/// headless it prints how the run ended. The player's own data is never touched: the replay plays in
/// a game of its own that keeps its store in memory. A file that is not a run record, was played with
/// other rules, or is of a scene that cannot be played back is refused with the reason and exit 2.
/// </summary>
public static class ReplayWatch
{
    /// <summary>The record in <paramref name="path"/>, or null with the reason written to <paramref name="stderr"/>.</summary>
    public static RunRecord? Load(string path, TextWriter stderr)
    {
        RunRecord record;
        try
        {
            if (new FileInfo(path) is { Exists: true, Length: > 64L * 1024 * 1024 }) { stderr.WriteLine($"quadrun: '{path}' is too large to be a replay"); return null; }
            record = RunRecord.Read(path);
        }
        catch (FormatException e) { stderr.WriteLine($"quadrun: '{path}' is not a replay: {e.Message}"); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stderr.WriteLine($"quadrun: '{path}' cannot be read: {e.Message}"); return null; }
        if (record.RulesVersion != RunRecord.CurrentRulesVersion)
        {
            stderr.WriteLine($"quadrun: '{path}' was played with the game's rules version {record.RulesVersion}; this game plays version {RunRecord.CurrentRulesVersion}, so the run would not play out the same");
            return null;
        }
        if (!RunReplay.IsReplayable(record.Scene))
        {
            stderr.WriteLine($"quadrun: '{path}' is a run of scene '{record.Scene}', which cannot be played back");
            return null;
        }
        return record;
    }

    /// <summary>The run in <paramref name="path"/> to show as a ghost beside a run of <paramref name="scene"/>, or null with the reason written to <paramref name="stderr"/>.</summary>
    public static RunRecord? LoadGhost(string path, string scene, TextWriter stderr)
    {
        if (Load(path, stderr) is not { } ghost) return null;
        if (ghost.Scene == scene) return ghost;
        stderr.WriteLine($"quadrun: the ghost '{path}' is a run of '{ghost.Scene}', not of '{scene}'");
        return null;
    }

    /// <summary>Headless: plays the record and prints how it ended.</summary>
    public static int RunHeadless(string path, TextWriter stdout, TextWriter stderr)
    {
        if (Load(path, stderr) is not { } record) return 2;
        var outcome = RunReplay.Play(record);
        stdout.WriteLine(outcome.Ended
            ? $"Replay of '{record.Scene}': the run ended after {outcome.Frames} frames with a score of {outcome.Score} (recorded: {record.Score})."
            : $"Replay of '{record.Scene}': the run was still going after its {outcome.Frames} recorded frames, score {outcome.Score} (recorded: {record.Score}).");
        return outcome.Ended && outcome.Score == record.Score ? 0 : 1;
    }

    /// <summary>
    /// Sets up <paramref name="engine"/> (an engine with an in-memory store) to play <paramref name="record"/>:
    /// the record's sound setting and seed, its scene loaded. Returns the feed the window plays it from.
    /// </summary>
    /// <param name="ghost">A run of the same scene to show as a ghost beside the replay, or null for none.</param>
    public static Windowed.ReplayFeed Prepare(Engine engine, RunRecord record, RunRecord? ghost = null)
    {
        RunReplay.Prepare(engine, record);
        if (ghost is not null) GhostRuns.Force(engine, ghost);
        engine.Scenes.LoadNow(record.Scene);
        ReplayBadge.Add(engine);
        return new Windowed.ReplayFeed(record);
    }
}
