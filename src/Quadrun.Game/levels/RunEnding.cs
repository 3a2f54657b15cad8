using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Whether the run in the loaded scene has come to its end: a level ends when its completion panel
/// shows; a scene without a level timeline (the endless run) ends at the first game over.
/// </summary>
public static class RunEnding
{
    public const string LevelComplete = "level complete";
    public const string GameOver = "game over";

    /// <summary>How the run ended, or null while it goes on.</summary>
    public static string? Check(Engine engine)
    {
        var level = engine.Scenes.FindComponent<LevelAmbience>(includeInactive: true);
        if (level is not null) return level.ScorePanel is { ActiveSelf: true } ? LevelComplete : null;
        var gm = engine.Scenes.FindComponent<kt_GameManager>();
        return gm is { isGameOver: true, PlayTimes: > 0 } ? GameOver : null;
    }
}
