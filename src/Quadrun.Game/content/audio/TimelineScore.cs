using Quadrun.Runtime;

namespace Quadrun.Game.Content;

/// <summary>
/// What a track needs to know of a show: when it pulses, when and to what it changes colour, how bright
/// its light is, each in seconds from the start of the main routine. Routines started by name are
/// followed from the moment they are started, so a level whose beats live in a second routine is heard
/// in full.
/// </summary>
public sealed class TimelineScore
{
    private TimelineScore(double[] pulses, (double Time, Color Colour)[] colours, (double Time, float Intensity)[] lights, double length)
    {
        Pulses = pulses;
        Colours = colours;
        Lights = lights;
        Length = length;
    }

    /// <summary>Pulse times, rising, without repeats.</summary>
    public double[] Pulses { get; }

    /// <summary>Ambient colour changes, rising.</summary>
    public (double Time, Color Colour)[] Colours { get; }

    /// <summary>Light intensity changes, rising.</summary>
    public (double Time, float Intensity)[] Lights { get; }

    /// <summary>Seconds the score covers.</summary>
    public double Length { get; }

    /// <summary>A score from bare pulse times (no colours, no light).</summary>
    public static TimelineScore FromPulses(IReadOnlyList<double> pulses, double length)
    {
        var p = new List<double>(pulses);
        return Tidy(p, new List<(double, Color)>(), new List<(double, float)>(), length);
    }

    /// <summary>A score from pulse times and colour changes (for tracks that follow no timeline).</summary>
    public static TimelineScore FromParts(IReadOnlyList<double> pulses, IReadOnlyList<(double Time, Color Colour)> colours, double length) =>
        Tidy(new List<double>(pulses), new List<(double, Color)>(colours), new List<(double, float)>(), length);

    /// <summary>Reads a timeline from its main routine up to <paramref name="length"/> seconds.</summary>
    public static TimelineScore Read(IReadOnlyDictionary<string, TimelineStep[]> timeline, double length, string main = "Main")
    {
        var pulses = new List<double>();
        var colours = new List<(double, Color)>();
        var lights = new List<(double, float)>();
        int budget = 100_000; // a routine that starts itself ends the reading, not the game
        void Walk(string name, double start, int depth)
        {
            if (depth > 16 || !timeline.TryGetValue(name, out var steps)) return;
            double t = start;
            foreach (var step in steps)
            {
                if (t > length || --budget < 0) return;
                foreach (var a in step.Actions)
                {
                    switch (a.Kind)
                    {
                        case TimelineActionKind.Pulse: pulses.Add(t); break;
                        case TimelineActionKind.Ambient: colours.Add((t, a.Color)); break;
                        case TimelineActionKind.Light: lights.Add((t, a.Value)); break;
                        case TimelineActionKind.Start: Walk(a.Target, t, depth + 1); break;
                    }
                }
                t += step.Wait;
            }
        }
        Walk(main, 0, 0);
        return Tidy(pulses, colours, lights, length);
    }

    private static TimelineScore Tidy(List<double> pulses, List<(double Time, Color Colour)> colours, List<(double Time, float Intensity)> lights, double length)
    {
        pulses.Sort();
        var p = new List<double>(pulses.Count);
        foreach (var t in pulses) if (t >= 0 && t <= length && (p.Count == 0 || t > p[^1] + 1e-6)) p.Add(t);
        colours.Sort((a, b) => a.Time.CompareTo(b.Time));
        lights.Sort((a, b) => a.Time.CompareTo(b.Time));
        return new TimelineScore(p.ToArray(), colours.ToArray(), lights.ToArray(), length);
    }
}
