using System.Runtime.CompilerServices;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Which recorded run, if any, a game scene shows as its ghost. With the player's GHOST setting on,
/// a scene whose runs are kept shows its best run (see <see cref="BestRuns"/>), when that file is
/// there, readable, of this build's rules and of that scene; never in a practice run.
/// <see cref="Force"/> asks for a given run whatever the setting (watching a replay beside another run).
/// </summary>
public static class GhostRuns
{
    private static readonly ConditionalWeakTable<Engine, RunRecord> Forced = new();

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
        if (BestRuns.TryLoad(engine, scene, out string? why) is { } record) return record;
        // None kept is the usual case before a first best; anything else is worth a line.
        if (File.Exists(BestRuns.PathFor(engine, scene))) engine.Log.Warning($"No ghost of {scene}: {why}.");
        return null;
    }

    private static bool Practising(Engine engine, string scene)
    {
        int level = PracticeRun.For(engine).Level;
        return level != 0 && LevelCatalogue.SceneName(level) == scene;
    }
}
