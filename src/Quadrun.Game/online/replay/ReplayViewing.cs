using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The running game's way to watch its best runs: the viewer the front end installed, and a count of
/// best runs written, so the controls that offer a replay notice a new one without looking at the disk
/// every frame.
/// </summary>
public sealed class ReplayViewing
{
    /// <summary>The front end's viewer; none (headless runs, a replay being watched) offers no replay.</summary>
    public IReplayViewer? Viewer { get; set; }

    /// <summary>Raised each time a best run is written.</summary>
    public int BestRunsWritten { get; private set; }

    public static ReplayViewing For(Engine engine) => engine.Locals.Get<ReplayViewing>();

    /// <summary>A best run was written.</summary>
    public static void BestRunWritten(Engine engine) => For(engine).BestRunsWritten++;

    /// <summary>Whether a replay of <paramref name="scene"/>'s best run can be watched now.</summary>
    public static bool CanWatch(Engine engine, string scene) =>
        For(engine).Viewer is not null && BestRuns.HasPlayable(engine, scene);

    /// <summary>Starts watching <paramref name="scene"/>'s best run; false (nothing happens) when there is none to watch.</summary>
    public static bool Watch(Engine engine, string scene)
    {
        if (For(engine).Viewer is not { } viewer) return false;
        if (BestRuns.TryLoad(engine, scene, out string? why) is not { } record)
        {
            engine.Log.Warning($"No replay of {scene} to watch: {why}.");
            return false;
        }
        viewer.Watch(record);
        return true;
    }
}
