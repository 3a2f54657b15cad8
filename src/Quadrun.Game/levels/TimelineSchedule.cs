using System.Runtime.CompilerServices;

namespace Quadrun.Game;

/// <summary>One step of a timeline placed in time: its routine, index, start from the routine's start and from the run's start.</summary>
public readonly record struct ScheduledStep(string Routine, int Index, double Start, double RunTime, TimelineStep Step);

/// <summary>
/// When the steps of a timeline run, worked out from the data alone: the main routine starts at 0 and
/// every other routine when a step first starts it. Waits are summed as the decimal values written
/// in the file, so the times are free of float rounding.
/// </summary>
public static class TimelineSchedule
{
    /// <summary>The wait as written (0.46, not 0.4600000083).</summary>
    public static double Exact(float wait) => double.Parse(wait.ToString("R", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Seconds from the run's start at which each reachable routine starts (first start only).</summary>
    public static Dictionary<string, double> RoutineStarts(IReadOnlyDictionary<string, TimelineStep[]> routines, string main = "Main")
    {
        var starts = new Dictionary<string, double>(StringComparer.Ordinal);
        if (!routines.ContainsKey(main)) return starts;
        var queue = new Queue<string>();
        starts[main] = 0;
        queue.Enqueue(main);
        while (queue.Count > 0)
        {
            string name = queue.Dequeue();
            double t = starts[name];
            foreach (var step in routines[name])
            {
                foreach (var a in step.Actions)
                    if (a.Kind == TimelineActionKind.Start && routines.ContainsKey(a.Target) && (!starts.TryGetValue(a.Target, out double at) || t < at))
                    {
                        starts[a.Target] = t;
                        queue.Enqueue(a.Target);
                    }
                t += Exact(step.Wait);
            }
        }
        return starts;
    }

    /// <summary>Every step of every routine reached from the main one, in run-time order.</summary>
    public static List<ScheduledStep> Steps(IReadOnlyDictionary<string, TimelineStep[]> routines, string main = "Main")
    {
        var list = new List<ScheduledStep>();
        foreach (var (name, start) in RoutineStarts(routines, main))
        {
            double t = 0;
            var steps = routines[name];
            for (int i = 0; i < steps.Length; i++)
            {
                list.Add(new ScheduledStep(name, i, t, start + t, steps[i]));
                t += Exact(steps[i].Wait);
            }
        }
        list.Sort((a, b) => a.RunTime != b.RunTime ? a.RunTime.CompareTo(b.RunTime) : a.Routine == b.Routine ? a.Index.CompareTo(b.Index) : 0);
        return list;
    }

    /// <summary>The actions of a step with the completion writes spelled out.</summary>
    public static IEnumerable<TimelineAction> Expanded(TimelineStep step)
    {
        foreach (var a in step.Actions)
        {
            if (a.Kind == TimelineActionKind.Complete) { foreach (var part in TimelineComponent.Expand(a.Completion!)) yield return part; }
            else yield return a;
        }
    }

    /// <summary>Run time of the first step holding an action that matches; NaN when none does.</summary>
    public static double FirstTime(IReadOnlyDictionary<string, TimelineStep[]> routines, Func<TimelineAction, bool> match)
    {
        foreach (var s in Steps(routines))
            foreach (var a in Expanded(s.Step))
                if (match(a)) return s.RunTime;
        return double.NaN;
    }

    /// <summary>Run times of every step that pulses something (one entry per step).</summary>
    public static List<double> PulseTimes(IReadOnlyDictionary<string, TimelineStep[]> routines)
    {
        var times = new List<double>();
        foreach (var s in Steps(routines))
            foreach (var a in s.Step.Actions)
                if (a.Kind == TimelineActionKind.Pulse) { times.Add(s.RunTime); break; }
        times.Sort();
        return times;
    }

    /// <summary>The completion writes' start: the step that hands the saver its score.</summary>
    public static double CompletionTime(IReadOnlyDictionary<string, TimelineStep[]> routines)
    {
        // Worked out once per timeline: every visit of a level asks again, and the tables never change.
        if (Completions.TryGetValue(routines, out var known)) return known.Value;
        double time = FirstTime(routines, a => a.Kind == TimelineActionKind.SaveScore);
        Completions.AddOrUpdate(routines, new StrongBox<double>(time));
        return time;
    }

    private static readonly ConditionalWeakTable<IReadOnlyDictionary<string, TimelineStep[]>, StrongBox<double>> Completions = new();

    /// <summary>When the completion panel shows.</summary>
    public static double PanelTime(IReadOnlyDictionary<string, TimelineStep[]> routines) =>
        FirstTime(routines, a => a.Kind == TimelineActionKind.Show && a.Target == "ScorePanel");

    /// <summary>When the level music is switched off, the timeline's last act.</summary>
    public static double MusicOffTime(IReadOnlyDictionary<string, TimelineStep[]> routines) =>
        FirstTime(routines, a => a.Kind == TimelineActionKind.Disable && a.Target == "MusicaLevel");
}
