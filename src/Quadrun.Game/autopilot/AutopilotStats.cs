namespace Quadrun.Game.Autopilot;

/// <summary>What the autopilot's runs came to: how many, how long, how they ended.</summary>
public sealed class AutopilotStats
{
    /// <summary>Runs started by tapping the start control.</summary>
    public int RunsStarted { get; internal set; }
    /// <summary>Runs that ended on a lethal part.</summary>
    public int RunsFailed { get; internal set; }
    /// <summary>Longest run so far, in real seconds.</summary>
    public float LongestSurvival { get; private set; }
    /// <summary>Length of the run in progress (or of the last one), in real seconds.</summary>
    public float CurrentSurvival { get; private set; }
    // Room for more runs than a long benchmark plays, so a run's end does not grow it.
    /// <summary>Real seconds of each finished run.</summary>
    public List<float> Survivals { get; } = new(1024);
    public int Flips { get; internal set; }

    internal void RunStarted() => CurrentSurvival = 0f;

    internal void Running(float seconds)
    {
        CurrentSurvival = seconds;
        if (seconds > LongestSurvival) LongestSurvival = seconds;
    }

    internal void RunEnded(bool failed)
    {
        if (failed) RunsFailed++;
        Survivals.Add(CurrentSurvival);
    }
}
