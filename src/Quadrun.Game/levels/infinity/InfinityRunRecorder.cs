using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Records the infinity run of this scene visit (see <see cref="RunRecorder"/>) until it fails.
/// <see cref="SaveBest"/> writes that run beside the best score.
/// </summary>
public class InfinityRunRecorder : RunRecorder
{
    /// <summary>File name of the best run's replay in the data folder.</summary>
    public const string BestReplayFile = "InfinityBest.run.json";

    /// <summary>Path of the best run's replay for an engine's data folder.</summary>
    public static string BestReplayPath(Engine engine) => Path.Combine(engine.App.PersistentDataPath, BestReplayFile);

    // Where the best run goes, and the game's viewing state it tells, worked out with the scene: the save
    // comes at a game over, in play.
    private string? _bestPath;

    protected override void OnCreate()
    {
        base.OnCreate();
        _bestPath = BestReplayPath(Engine);
        AtomicFile.Prepare(_bestPath);
        ReplayViewing.For(Engine);
    }

    protected override int CurrentScore() => kt_GameManager.Instance?.progresiveScore ?? 0;

    /// <summary>Writes the failed run, with <paramref name="score"/>, as the best run's replay. A replay being re-played writes nothing.</summary>
    public void SaveBest(int score)
    {
        if (Replaying || !Ended) return;
        OwnRun.Score = score;
        try
        {
            string path = _bestPath ?? BestReplayPath(Engine);
            OwnRun.Write(path);
            // The game-over panel asks at once whether it can be watched: it is known without reading it back.
            if (OwnRun.Scene == LoadInfinityScene.InfinityScene) BestRuns.Written(Engine, OwnRun);
            ReplayViewing.BestRunWritten(Engine);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The best infinity run could not be stored: {ex.Message}");
        }
    }
}
