using System.Globalization;
using Quadrun.Runtime;

namespace Quadrun.Game;

/// <summary>
/// The practice run the player asked for: which level, and the checkpoint (seconds into its timeline)
/// it starts from. It belongs to the running game, so a retry from the game-over panel, which reloads
/// the level, starts again from the same checkpoint; the menu clears it.
/// </summary>
public sealed class PracticeRun
{
    /// <summary>The level in practice; 0 when none is.</summary>
    public int Level { get; private set; }

    /// <summary>Seconds into the level's timeline the run starts from.</summary>
    public double Checkpoint { get; private set; }

    public static PracticeRun For(Engine engine) => engine.Locals.Get<PracticeRun>();

    /// <summary>Whether the scene of <paramref name="level"/> is to be played as practice.</summary>
    public bool IsFor(int level) => Level != 0 && Level == level;

    /// <summary>Practice of <paramref name="level"/> from <paramref name="checkpoint"/> seconds (clamped into the level's run).</summary>
    public void Begin(int level, double checkpoint)
    {
        LevelCatalogue.For(level); // refuses a number that is no level
        Level = level;
        Checkpoint = Math.Clamp(double.IsFinite(checkpoint) ? checkpoint : 0, 0, PracticeCheckpoints.Latest(level));
    }

    /// <summary>Moves the checkpoint of the level in practice (a checkpoint the player places).</summary>
    public void MoveCheckpoint(double seconds)
    {
        if (Level != 0) Begin(Level, seconds);
    }

    public void End()
    {
        Level = 0;
        Checkpoint = 0;
    }

    /// <summary>A checkpoint as the player reads it: "1:05".</summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Where a level's practice can start: its beginning and every section change of its timeline (a step
/// that changes the scene's look: its ambient colour, background, light or bloom), a few seconds apart
/// at least, and none in the completion's last seconds.
/// </summary>
public static class PracticeCheckpoints
{
    /// <summary>Section changes closer than this to the checkpoint before are left out.</summary>
    public const double MinimumGap = 4.0;

    /// <summary>How long before the completion writes the last checkpoint may lie.</summary>
    public const double BeforeCompletion = 3.0;

    private static readonly Dictionary<int, double[]> Cache = new();

    /// <summary>The checkpoints of a level's timeline in seconds, in order, the first always 0.</summary>
    public static IReadOnlyList<double> For(int level)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(level, out var times))
            {
                times = Compute(TimelineLibrary.Get(LevelCatalogue.For(level).Timeline)).ToArray();
                Cache[level] = times;
            }
            return times;
        }
    }

    /// <summary>The latest point a practice of <paramref name="level"/> may start from.</summary>
    public static double Latest(int level) => Math.Max(0, TimelineSchedule.CompletionTime(TimelineLibrary.Get(LevelCatalogue.For(level).Timeline)) - BeforeCompletion);

    public static List<double> Compute(IReadOnlyDictionary<string, TimelineStep[]> routines)
    {
        var times = new List<double> { 0 };
        double completion = TimelineSchedule.CompletionTime(routines);
        double last = double.IsNaN(completion) ? double.MaxValue : completion - BeforeCompletion;
        foreach (var s in TimelineSchedule.Steps(routines))
        {
            if (s.RunTime > last) break;
            if (s.RunTime - times[^1] < MinimumGap || !ChangesLook(s.Step)) continue;
            times.Add(s.RunTime);
        }
        return times;
    }

    private static bool ChangesLook(TimelineStep step)
    {
        foreach (var a in step.Actions)
            if (a.Kind is TimelineActionKind.Ambient or TimelineActionKind.Background or TimelineActionKind.Light or TimelineActionKind.Bloom)
                return true;
        return false;
    }
}
