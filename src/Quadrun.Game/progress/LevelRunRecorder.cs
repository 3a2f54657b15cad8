using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Records a level's run of this scene visit (see <see cref="RunRecorder"/>) until the attempt fails
/// or the level's completion panel shows, and offers it as the level's best run (<see cref="BestRuns"/>).
/// A practice run has no recorder; a replay being watched keeps nothing.
/// </summary>
public class LevelRunRecorder : RunRecorder
{
    private LevelAmbience? _level;
    private ScorePorcentaje? _percentage;

    protected override void OnStart()
    {
        _level = FindAnyComponent<LevelAmbience>(includeInactive: true);
        _percentage = FindAnyComponent<ScorePorcentaje>(includeInactive: true);
    }

    // The completion panel is the level's end, as the player sees it.
    protected override void CheckEnd()
    {
        if (_level?.ScorePanel is { ActiveSelf: true }) End(completed: true);
    }

    // A level's score is its points (the pick-ups); the game manager keeps them past a game over.
    protected override int CurrentScore() => kt_GameManager.Instance?.CacheScore ?? 0;

    protected override void OnEnded()
    {
        OwnRun.Percent = OwnRun.Completed ? 100 : _percentage?.Porcentaje ?? 0;
        if (!Replaying) BestRuns.Offer(Engine, OwnRun);
    }
}
