/*
 * Turns the text of a timeline file into a dictionary from routine name to step array, which
 * TimelineLibrary.Get caches. Parse makes one pass from top to bottom, handling defines, routine
 * headers, repeats and completion blocks itself, and hands each remaining line to Step, which
 * reads the wait and passes the rest through Actions, Action and Number. Steps collect in the open
 * routine, or in the open repeat until its "end", and a routine enters the result only when the
 * next header or the end of the text closes it. The helpers keep no state: they receive the define
 * table, the catalogue row and a delegate that puts file and line in front of an error. The first
 * error stops the parse, so a partial result is never returned.
 */
using System.Globalization;
using System.Numerics;

namespace Quadrun.Game;

/// <summary>A timeline file that cannot be read; the message names the file and the line.</summary>
public sealed class TimelineFormatException : Exception
{
    /// <summary>
    /// The message is passed on unchanged, so whoever throws must already have put the position in
    /// it.
    /// </summary>
    public TimelineFormatException(string message) : base(message) { }
}

/// <summary>
/// Reads the timeline text format (one step per line) into named routines.
/// <code>
/// # a comment
/// define beat = pulse Anim; pulse Anim2        (a word that stands for a list of actions)
/// [Main]                                       (a routine; the first one is not special)
/// 3.8    fog off; ambient 0 0 0; light 7       (wait in scaled seconds, then the step's actions)
/// 4.15                                         (a step that only waits)
/// repeat 16                                    (16 steps cycling through the lines up to "end")
///   0.45  ambient 5 100 0; beat
///   0.45  ambient 44 26 190; beat
/// end
/// completion-block                             (the level's completion block, from its catalogue row)
/// -      start Final                           (the last step: no wait)
/// </code>
/// Actions: <c>ambient R G B [A]</c> and <c>background R G B [A]</c> (steps of 1/255), <c>fog off</c>,
/// <c>light V</c>, <c>bloom threshold=V diffusion=V softness=V</c> (any of them), <c>pulse F</c>,
/// <c>show F</c>, <c>hide F</c>, <c>enable F</c>, <c>disable F</c>, <c>start ROUTINE</c>, <c>gap V</c>
/// (obstacle gap), <c>complete</c> (the level's completion writes), <c>store KEY V</c>,
/// <c>remove-obstacles</c>, <c>save-score</c>, <c>achievement N</c> and <c>place F X Y Z [PITCH YAW ROLL]</c>.
/// F names a field of the timeline's component; a kind with a usual field (light: Luz, bloom:
/// scriptBloom, gap: Obstaculos, background: Cam) takes another as <c>kind@Field</c>.
/// </summary>
public static class TimelineText
{
    /// <summary>Parses a timeline. <paramref name="level"/> gives the completion writes and block, when the file uses them.</summary>
    public static Dictionary<string, TimelineStep[]> Parse(string text, string fileName, LevelRow? level = null)
    {
        var routines = new Dictionary<string, TimelineStep[]>(StringComparer.Ordinal);
        // Filled as lines are read and shared by all routines of the file, so a define must stand
        // above its first use.
        var defines = new Dictionary<string, TimelineAction[]>(StringComparer.Ordinal);
        List<TimelineStep>? current = null;
        string? currentName = null;
        // Non-null only between "repeat" and "end". Each entry is what one line produced: a single
        // step, or all the steps of a completion block.
        List<TimelineStep[]>? cycle = null;
        int repeatCount = 0, repeatLine = 0;

        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            string line = lines[n];
            // A '#' cuts the line wherever it stands, so no name or value can contain one.
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            // Returns the exception rather than throwing it, so each call site writes "throw" and
            // the compiler knows the path ends there. It captures this iteration's line number.
            Exception Fail(string why) => new TimelineFormatException($"{fileName}:{lineNo}: {why}");

            // Tested before the check for an open routine, so defines may stand above the first
            // header.
            if (line.StartsWith("define ", StringComparison.Ordinal))
            {
                int eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq < 0) throw Fail("a define needs '=': define NAME = actions");
                // The prefix holds no '=', so eq is at least 7 and the slice cannot run backwards;
                // "define = x" gives an empty name and is refused below.
                string name = line[7..eq].Trim();
                if (name.Length == 0 || name.Contains(' ', StringComparison.Ordinal)) throw Fail($"'{name}' is not a one-word name");
                // The actions are resolved now, so a define can use earlier ones but not itself.
                // Giving a name again replaces it for later lines only; steps already read keep
                // the old actions.
                defines[name] = Actions(line[(eq + 1)..], defines, level, Fail);
                continue;
            }
            if (line.StartsWith('['))
            {
                if (cycle is not null) throw Fail("a routine cannot begin inside a repeat");
                if (!line.EndsWith(']')) throw Fail("a routine name is written [Name]");
                // Must run before currentName changes, because it files the collected steps under
                // the old name. It also lets the duplicate check below see the routine that just
                // ended.
                Close();
                currentName = line[1..^1].Trim();
                if (currentName.Length == 0) throw Fail("a routine needs a name");
                if (routines.ContainsKey(currentName)) throw Fail($"routine '{currentName}' is given twice");
                current = new List<TimelineStep>();
                continue;
            }
            if (current is null) throw Fail("steps must follow a routine name such as [Main]");
            if (line.StartsWith("repeat ", StringComparison.Ordinal))
            {
                if (cycle is not null) throw Fail("repeats do not nest");
                // NumberStyles.None admits digits only, so a sign or a decimal point is refused,
                // as is a number too large for an int.
                if (!int.TryParse(line[7..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out repeatCount) || repeatCount <= 0)
                    throw Fail("repeat takes a step count above 0");
                cycle = new List<TimelineStep[]>();
                repeatLine = lineNo;
                continue;
            }
            if (line == "end")
            {
                if (cycle is null) throw Fail("'end' without 'repeat'");
                if (cycle.Count == 0) throw Fail("a repeat needs at least one step");
                // The count is of lines played, not of passes through the cycle: "repeat 5" over
                // lines a and b gives a b a b a. A completion block takes one turn but adds all
                // its steps.
                for (int i = 0; i < repeatCount; i++) current.AddRange(cycle[i % cycle.Count]);
                cycle = null;
                continue;
            }
            if (line == "completion-block")
            {
                if (level is null) throw Fail("completion-block needs the level's catalogue row");
                var block = TimelineSteps.CompletionBlock(level.Completion, level.ClosingWait, level.FinalFirstWait).ToArray();
                if (cycle is not null) cycle.Add(block);
                else current.AddRange(block);
                continue;
            }
            var step = Step(line, defines, level, Fail);
            if (cycle is not null) cycle.Add(new[] { step });
            else current.Add(step);
        }
        // Reports the line that opened the repeat, since the end of the text would not help to
        // find it.
        if (cycle is not null) throw new TimelineFormatException($"{fileName}:{repeatLine}: repeat without 'end'");
        Close();
        if (routines.Count == 0) throw new TimelineFormatException($"{fileName}: no routine");
        return routines;

        void Close()
        {
            // Nothing is open yet when the first header is reached.
            if (current is null || currentName is null) return;
            if (current.Count == 0) throw new TimelineFormatException($"{fileName}: routine '{currentName}' has no step");
            routines[currentName] = current.ToArray();
        }
    }

    /// <summary>
    /// Splits at the first space or tab: "3.8 fog off" gives wait 3.8 and one action, while "4.15"
    /// alone gives an empty action array.
    /// </summary>
    private static TimelineStep Step(string line, Dictionary<string, TimelineAction[]> defines, LevelRow? level, Func<string, Exception> fail)
    {
        int space = line.IndexOfAny(new[] { ' ', '\t' });
        string waitText = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..];
        // A lone "-" means no wait; any other text starting with a minus goes through Number and
        // then the negative check.
        float wait = waitText == "-" ? 0f : Number(waitText, "wait", fail);
        if (wait < 0f) throw fail($"a wait cannot be negative ({waitText})");
        return new TimelineStep(wait, Actions(rest, defines, level, fail));
    }

    /// <summary>
    /// Splits on ';' and skips empty parts, so a trailing ';' is harmless. Order is kept, with a
    /// define's actions spliced in where its name stands.
    /// </summary>
    private static TimelineAction[] Actions(string text, Dictionary<string, TimelineAction[]> defines, LevelRow? level, Func<string, Exception> fail)
    {
        var list = new List<TimelineAction>();
        foreach (var raw in text.Split(';'))
        {
            string part = raw.Trim();
            if (part.Length == 0) continue;
            // The whole part must equal the name, and this comes before the built-in kinds, so a
            // define named "save-score" would take the place of that action.
            if (defines.TryGetValue(part, out var defined)) { list.AddRange(defined); continue; }
            list.Add(Action(part.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries), level, fail));
        }
        return list.ToArray();
    }

    private static TimelineAction Action(string[] w, LevelRow? level, Func<string, Exception> fail)
    {
        string word = w[0];
        string? target = null;
        int at = word.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            target = word[(at + 1)..];
            word = word[..at];
            if (target.Length == 0) throw fail($"'{w[0]}' names no field after '@'");
        }
        void Args(int count)
        {
            if (w.Length - 1 != count) throw fail($"'{word}' takes {count} value(s): {string.Join(' ', w)}");
        }
        float F(int i) => Number(w[i], word, fail);

        switch (word)
        {
            case "ambient":
            case "background":
                {
                    if (w.Length != 4 && w.Length != 5) throw fail($"'{word}' takes R G B [A]: {string.Join(' ', w)}");
                    var c = TimelineAction.Rgb(F(1), F(2), F(3), w.Length == 5 ? F(4) : 0f);
                    return word == "ambient" ? TimelineAction.Ambient(c) : TimelineAction.Background(c, target ?? "Cam");
                }
            case "fog":
                if (w.Length != 2 || w[1] != "off") throw fail("the fog action is 'fog off'");
                return TimelineAction.FogOff();
            case "light": Args(1); return TimelineAction.Light(F(1), target ?? "Luz");
            case "gap": Args(1); return TimelineAction.ObstacleGap(F(1), target ?? "Obstaculos");
            case "bloom":
                {
                    if (w.Length < 2) throw fail("bloom needs threshold=, diffusion= or softness=");
                    // NaN marks a parameter that was not written. Number refuses NaN as input, so
                    // no written value can be mistaken for it; "bloom threshold=1" passes 1, NaN,
                    // NaN. If a parameter is repeated, the last one wins.
                    float th = float.NaN, di = float.NaN, so = float.NaN;
                    for (int i = 1; i < w.Length; i++)
                    {
                        int eq = w[i].IndexOf('=', StringComparison.Ordinal);
                        if (eq < 0) throw fail($"bloom parameters are written name=value, not '{w[i]}'");
                        float v = Number(w[i][(eq + 1)..], "bloom", fail);
                        switch (w[i][..eq])
                        {
                            case "threshold": th = v; break;
                            case "diffusion": di = v; break;
                            case "softness": so = v; break;
                            default: throw fail($"bloom has no parameter '{w[i][..eq]}'");
                        }
                    }
                    return TimelineAction.Bloom(th, di, so, target ?? "scriptBloom");
                }
            case "pulse": Args(1); return TimelineAction.Pulse(w[1]);
            case "show": Args(1); return TimelineAction.Show(w[1]);
            case "hide": Args(1); return TimelineAction.Hide(w[1]);
            case "enable": Args(1); return TimelineAction.Enable(w[1]);
            case "disable": Args(1); return TimelineAction.Disable(w[1]);
            case "start": Args(1); return TimelineAction.Start(w[1]);
            case "complete":
                Args(0);
                if (level is null) throw fail("'complete' needs the level's catalogue row");
                // Stays a single action here; TimelineSchedule.Expanded later spells out its
                // separate writes.
                return TimelineAction.Complete(level.Completion);
            case "store":
                {
                    Args(2);
                    if (!int.TryParse(w[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) throw fail($"store takes a whole number, not '{w[2]}'");
                    return TimelineAction.StoreInt(w[1], v);
                }
            case "remove-obstacles": Args(0); return TimelineAction.RemoveObstacles();
            case "save-score": Args(0); return TimelineAction.SaveScore();
            case "achievement":
                {
                    Args(1);
                    if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1 || v > 10) throw fail($"achievement takes 1 to 10, not '{w[1]}'");
                    return TimelineAction.Achievement(v);
                }
            case "place":
                {
                    if (w.Length != 5 && w.Length != 8) throw fail("place takes F X Y Z [PITCH YAW ROLL]");
                    var pos = new Vector3(F(2), F(3), F(4));
                    // The file gives pitch, yaw, roll in degrees, but CreateFromYawPitchRoll wants
                    // yaw first and radians, hence F(6) before F(5). Angles "0 90 0" become a yaw
                    // of about 1.571.
                    var rot = w.Length == 8
                        ? Quaternion.CreateFromYawPitchRoll(F(6) * MathF.PI / 180f, F(5) * MathF.PI / 180f, F(7) * MathF.PI / 180f)
                        : Quaternion.Identity;
                    return TimelineAction.Place(w[1], pos, rot);
                }
            default:
                throw fail($"unknown action '{word}'");
        }
    }

    /// <summary>
    /// Reads with the invariant culture, so the decimal mark is a point on every machine and "1,5"
    /// is refused. The finite check also turns away "NaN" and "Infinity", which TryParse accepts.
    /// </summary>
    private static float Number(string text, string what, Func<string, Exception> fail)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw fail($"'{text}' is not a number ({what})");
        return v;
    }
}
