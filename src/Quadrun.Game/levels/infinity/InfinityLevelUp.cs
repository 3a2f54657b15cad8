using System.Collections;
using Kelvari;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// Tightens the spawner's infinity gap over the first 246 s of a run: after 10 s it writes each gap
/// of <see cref="Schedule"/> in turn and holds it; the last one stays to the end of the run.
/// </summary>
public class InfinityLevelUp : Component
{
    /// <summary>One step of the schedule: the gap in seconds and how long it holds (the last one holds for good).</summary>
    public readonly record struct GapStep(float Gap, float Hold);

    /// <summary>Seconds before the first step; until then the spawner keeps the gap it was built with.</summary>
    public const float FirstWait = 10f;

    public static readonly GapStep[] Schedule =
    {
        new(2.0f, 20f), new(1.8f, 20f), new(1.5f, 25f), new(1.2f, 18f), new(2.0f, 20f),
        new(1.8f, 20f), new(1.2f, 25f), new(1.0f, 27f), new(5.0f, 18f), new(2.5f, 13f),
        new(1.2f, 10f), new(1.0f, 10f), new(0.8f, 10f), new(0.7f, float.PositiveInfinity),
    };

    public SceneObject? GO;
    public kt_ObstaclesManager? Script;

    protected override void OnCreate() => Script = GO?.GetComponent<kt_ObstaclesManager>();

    private bool _started;

    // Like the timeline, the schedule starts when the run switches its object on.
    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        StartRoutine(LevelUp(), nameof(LevelUp));
    }

    private IEnumerator LevelUp()
    {
        var wait = new WaitSeconds(FirstWait);
        yield return wait;
        for (int i = 0; i < Schedule.Length; i++)
        {
            if (Script != null) Script.maxWaitBetweenObstaclesInfinity = Schedule[i].Gap;
            if (i == Schedule.Length - 1) yield break;
            wait.Seconds = Schedule[i].Hold;
            yield return wait;
        }
    }

    /// <summary>The gap the schedule has written by <paramref name="seconds"/> after its start, or null before the first step.</summary>
    public static float? GapAt(double seconds)
    {
        double t = FirstWait;
        if (seconds < t) return null;
        for (int i = 0; i < Schedule.Length - 1; i++)
        {
            t += Schedule[i].Hold;
            if (seconds < t) return Schedule[i].Gap;
        }
        return Schedule[^1].Gap;
    }
}
