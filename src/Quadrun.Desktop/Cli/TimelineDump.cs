/*
 * Prints the routines of a named timeline as indented JSON. Run looks the name up in the registry,
 * Json orders the routines and walks their steps, and Action writes one object per action, with
 * Targeted supplying the two properties many kinds share. Routine start times and expanded actions
 * come from TimelineSchedule, and waits pass through its Exact for both the printed value and the
 * running sum.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quadrun.Game;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// <c>--dump-timeline NAME</c>: a timeline's routines as JSON. For every step: its index, its start
/// in seconds from its routine's start (the sum of the waits before it, as written), its actions with
/// their parameters in order (the completion writes spelled out) and its wait (null for the last
/// step). Routines reached from the main one also give the run time at which they start.
/// </summary>
public static class TimelineDump
{
    public const string Option = "--dump-timeline";

    public static int Run(string name, TextWriter stdout, TextWriter stderr)
    {
        IReadOnlyDictionary<string, TimelineStep[]> routines;
        try
        {
            // An unknown name gives exit code 2, while a timeline that is found to be malformed
            // during the lookup throws and gives 1.
            if (!TimelineRegistry.TryGet(name, out routines))
            {
                stderr.WriteLine($"quadrun: no timeline named '{name}' (timelines: {string.Join(", ", TimelineRegistry.Names)})");
                return 2;
            }
        }
        catch (TimelineFormatException e)
        {
            stderr.WriteLine("quadrun: " + e.Message);
            return 1;
        }
        // The whole document is built as a string first, so an exception while building it leaves
        // nothing half-written on the output.
        stdout.Write(Json(name, routines));
        stdout.WriteLine();
        return 0;
    }

    public static string Json(string name, IReadOnlyDictionary<string, TimelineStep[]> routines)
    {
        // Holds only the routines that have a run start, which is why the sort is limited to its
        // keys: looking up another name in the comparison would throw. The rest are appended
        // afterwards in dictionary order. With starts main 0, B 12.5 and C 4 and an unreached D,
        // the order is main, C, B, D. Routines with equal starts may come in either order, as
        // List.Sort is not stable.
        var starts = TimelineSchedule.RoutineStarts(routines);
        var order = new List<string>(starts.Keys);
        order.Sort((a, b) => starts[a].CompareTo(starts[b]));
        foreach (var r in routines.Keys) if (!starts.ContainsKey(r)) order.Add(r);

        using var buffer = new MemoryStream();
        // Closing this block flushes the writer into the buffer, which must happen before the
        // buffer is turned into text.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("timeline", name);
            w.WriteStartArray("routines");
            foreach (var routine in order)
            {
                w.WriteStartObject();
                w.WriteString("name", routine);
                // The property is present for every routine, with null marking one that has no run
                // start.
                if (starts.TryGetValue(routine, out double at)) w.WriteNumber("runStart", at);
                else w.WriteNull("runStart");
                w.WriteStartArray("steps");
                var steps = routines[routine];
                // Counts from the routine's own start, not the run's, and grows only after a step
                // is written: waits of 0.5 and 1.25 put the first three steps at 0, 0.5 and 1.75.
                double t = 0;
                for (int i = 0; i < steps.Length; i++)
                {
                    w.WriteStartObject();
                    w.WriteNumber("index", i);
                    w.WriteNumber("start", t);
                    w.WriteStartArray("actions");
                    foreach (var a in TimelineSchedule.Expanded(steps[i])) Action(w, a);
                    w.WriteEndArray();
                    // The last step's wait is shown as null whatever value it holds, since no step
                    // follows it.
                    if (i == steps.Length - 1) w.WriteNull("wait");
                    else w.WriteNumber("wait", TimelineSchedule.Exact(steps[i].Wait));
                    w.WriteEndObject();
                    t += TimelineSchedule.Exact(steps[i].Wait);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes one complete object, with "kind" as its first property. A kind without a case here
    /// still appears, under its enum name but without parameters, so a new kind needs its own case
    /// for them to show.
    /// </summary>
    private static void Action(Utf8JsonWriter w, TimelineAction a)
    {
        w.WriteStartObject();
        switch (a.Kind)
        {
            case TimelineActionKind.Ambient:
            case TimelineActionKind.Background:
                w.WriteString("kind", a.Kind == TimelineActionKind.Ambient ? "ambient" : "background");
                // Ambient carries no target in the output; apart from that the two kinds are
                // written alike.
                if (a.Kind == TimelineActionKind.Background) w.WriteString("target", a.Target);
                // Channels in steps of 1/255, as the timelines write them.
                w.WriteNumber("r", Channel(a.Color.R));
                w.WriteNumber("g", Channel(a.Color.G));
                w.WriteNumber("b", Channel(a.Color.B));
                w.WriteNumber("a", Channel(a.Color.A));
                break;
            case TimelineActionKind.FogOff: w.WriteString("kind", "fog off"); break;
            case TimelineActionKind.Light: Targeted(w, "light", a); w.WriteNumber("intensity", TimelineSchedule.Exact(a.Value)); break;
            case TimelineActionKind.ObstacleGap: Targeted(w, "obstacle gap", a); w.WriteNumber("seconds", TimelineSchedule.Exact(a.Value)); break;
            case TimelineActionKind.Bloom:
                Targeted(w, "bloom", a);
                // NaN marks a setting to leave out. The test is also needed because Utf8JsonWriter
                // throws on NaN, which JSON cannot express.
                if (!float.IsNaN(a.Threshold)) w.WriteNumber("threshold", TimelineSchedule.Exact(a.Threshold));
                if (!float.IsNaN(a.Diffusion)) w.WriteNumber("diffusion", TimelineSchedule.Exact(a.Diffusion));
                if (!float.IsNaN(a.Softness)) w.WriteNumber("softness", TimelineSchedule.Exact(a.Softness));
                break;
            case TimelineActionKind.Pulse: Targeted(w, "pulse", a); break;
            case TimelineActionKind.Show: Targeted(w, "show", a); break;
            case TimelineActionKind.Hide: Targeted(w, "hide", a); break;
            case TimelineActionKind.Enable: Targeted(w, "enable", a); break;
            case TimelineActionKind.Disable: Targeted(w, "disable", a); break;
            case TimelineActionKind.Start: w.WriteString("kind", "start"); w.WriteString("routine", a.Target); break;
            case TimelineActionKind.StoreInt: w.WriteString("kind", "store"); w.WriteString("key", a.Key); w.WriteNumber("value", a.IntValue); break;
            case TimelineActionKind.RemoveObstacles: Targeted(w, "remove obstacles", a); break;
            case TimelineActionKind.SaveScore: Targeted(w, "save score", a); break;
            // The number is appended to a fixed prefix, so an IntValue of 3 gives "Logro3".
            case TimelineActionKind.Achievement: w.WriteString("kind", "achievement"); w.WriteString("operation", "Logro" + a.IntValue.ToString(CultureInfo.InvariantCulture)); break;
            case TimelineActionKind.Place:
                Targeted(w, "place", a);
                // Both arrays are positional: x, y, z for the position and x, y, z, w for the
                // rotation. These floats are written directly, without Exact.
                w.WriteStartArray("position");
                w.WriteNumberValue(a.Position.X); w.WriteNumberValue(a.Position.Y); w.WriteNumberValue(a.Position.Z);
                w.WriteEndArray();
                w.WriteStartArray("rotation");
                w.WriteNumberValue(a.Rotation.X); w.WriteNumberValue(a.Rotation.Y); w.WriteNumberValue(a.Rotation.Z); w.WriteNumberValue(a.Rotation.W);
                w.WriteEndArray();
                break;
            default: w.WriteString("kind", a.Kind.ToString()); break;
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Expects the action's object to be open already, and leaves it open so the caller can add
    /// further properties.
    /// </summary>
    private static void Targeted(Utf8JsonWriter w, string kind, TimelineAction a)
    {
        w.WriteString("kind", kind);
        w.WriteString("target", a.Target);
    }

    /// <summary>
    /// Rounding hides the float's error: 0.2f times 255 is slightly above 51 and comes out as 51.
    /// Nothing is clamped, so a channel of 2 gives 510.
    /// </summary>
    private static double Channel(float c) => Math.Round(c * 255.0, 4);
}
