using System.Runtime.CompilerServices;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Which recorded run, if any, a game scene shows as its ghost. With the player's GHOST setting on,
/// a scene whose runs are kept shows its best run, when that file is there, readable, of this
/// build's rules and of that scene; never in a practice run. <see cref="Force"/> asks for a given
/// run whatever the setting (watching a replay beside another run).
/// </summary>
public static class GhostRuns
{
    /// <summary>A best-run file larger than this is not read (a day of play is far smaller).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly ConditionalWeakTable<Engine, RunRecord> Forced = new();

    /// <summary>Where the best run of <paramref name="scene"/> is kept, or null for a scene whose runs are not kept.</summary>
    public static string? BestRunPath(Engine engine, string scene) =>
        scene == LoadInfinityScene.InfinityScene ? InfinityRunRecorder.BestReplayPath(engine) : null;

    /// <summary>Makes the next game scene of <paramref name="record"/>'s scene built in this engine show it as its ghost.</summary>
    public static void Force(Engine engine, RunRecord record) => Forced.AddOrUpdate(engine, record);

    /// <summary>
    /// The run to show as the ghost of <paramref name="scene"/>, or null for none. A damaged, foreign or
    /// unreadable file gives none and a log line; it is left where it is.
    /// </summary>
    public static RunRecord? For(Engine engine, string scene, out bool forced)
    {
        forced = false;
        if (Forced.TryGetValue(engine, out var asked) && asked.Scene == scene)
        {
            Forced.Remove(engine);
            forced = true;
            return asked;
        }
        if (!PlayerSettings.GhostOn(engine) || Practising(engine, scene) || !RunReplay.IsReplayable(scene)) return null;
        string? path = BestRunPath(engine, scene);
        if (path is null || !File.Exists(path)) return null;
        var log = engine.Log;
        RunRecord record;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) { log.Warning($"No ghost: the best run '{path}' is too large to be a run."); return null; }
            record = RunRecord.Read(path);
        }
        catch (FormatException e) { log.Warning($"No ghost: the best run '{path}' is damaged ({e.Message})."); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Warning($"No ghost: the best run '{path}' cannot be read ({e.Message})."); return null; }
        if (record.RulesVersion != RunRecord.CurrentRulesVersion)
        {
            log.Info($"No ghost: the best run was played with the game's rules version {record.RulesVersion}, this game plays version {RunRecord.CurrentRulesVersion}.");
            return null;
        }
        if (record.Scene != scene)
        {
            log.Warning($"No ghost: the best run of '{scene}' is a run of '{record.Scene}'.");
            return null;
        }
        return record;
    }

    private static bool Practising(Engine engine, string scene)
    {
        int level = PracticeRun.For(engine).Level;
        return level != 0 && LevelCatalogue.SceneName(level) == scene;
    }
}
