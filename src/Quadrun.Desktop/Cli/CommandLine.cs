/*
 * Turns the argument list into a LaunchOptions in one pass from left to right, then checks the
 * combinations of options once all of them are known. Each value goes through a small parser that
 * either returns it or throws. A refusal is a CommandLineException, whose message is reduced to a
 * single line as it is built, so a caller can print it as it stands. Nothing here opens a file or
 * looks up a scene; only the form of the values is checked.
 */
using System.Globalization;

namespace Quadrun.Desktop.Cli;

/// <summary>A command line that cannot be run; the message is one line for stderr.</summary>
public sealed class CommandLineException : Exception
{
    /// <summary>
    /// The message is escaped before the base class stores it, so Message already holds the single
    /// line and the messages thrown below can quote arguments raw.
    /// </summary>
    public CommandLineException(string message) : base(OneLine(message)) { }

    /// <summary>Control characters of a quoted argument shown as escapes, so the reason stays one line.</summary>
    private static string OneLine(string message)
    {
        var sb = new System.Text.StringBuilder(message.Length);
        foreach (char c in message)
        {
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>Parses the executable's options.</summary>
public static class CommandLine
{
    /// <summary>Longest run --seconds asks for: a day.</summary>
    public const float MaxSeconds = 86_400f;

    /// <summary>Most frames --frames asks for: more than a day at 60 frames per second.</summary>
    public const long MaxFrames = 10_000_000;

    /// <summary>
    /// Kept by hand beside the switch in Parse: an option added there needs its lines here too. The
    /// indentation of the closing quotes is cut from each line, so no line of text may be indented
    /// less than they are.
    /// </summary>
    public const string Usage = """
        Usage: quadrun [options]
               quadrun translate-bundle --to LANGUAGE [--dir DIR] [--host HOST] [--timeout S] [--all]
               quadrun export-sound NAME FILE.wav   (one of the game's effect sounds as WAV)
               quadrun filter-name [--mask N] TEXT  (TEXT as the leaderboard's name filter leaves it)
               quadrun --dump-timeline NAME         (a timeline's routines as JSON: Level1 ... Level17,
                                                     Infinity; exit 2 for an unknown name)

        Options:
          --help              show this text and exit
          --headless          run without a window or sound
          --scene NAME        start in scene NAME (default: the start-up scene)
          --seconds S         run S seconds of real (simulated, when headless) time, then exit
          --frames N          run N frames, then exit
          --seed N            seed of the game's random source (default: from the clock)
          --data-dir DIR      folder for player data (default: the user data folder)
          --report FILE       write a JSON report of the run to FILE when it ends
          --autoplay          let the autopilot play (headless, it lets go of an endless run after
                              150 s of it, so the run ends and its score is kept)
          --autosteer         let the autopilot steer runs, but start none (the keys do)
          --benchmark         measure frame times (headless: replays the recorded runs and
                              prints frames per second, bytes allocated per frame and the worst
                              frame, cold and warm; with --autoplay, the autopilot plays --frames
                              frames instead; windowed: median, p95 and p99 frame times)
          --record FILE       headless: the autopilot plays until the run ends (a level's
                              completion, an endless run's game over); save the run to FILE
          --replay FILE       watch a saved run (each level and the endless mode keep their
                              best one as Level3Best.run.json, InfinityBest.run.json ... in
                              the data folder) in its real scene; headless, print how it
                              ended; with --benchmark: replay this recorded run
          --ghost FILE        with --replay, in a window: show the saved run in FILE (a run of
                              the same scene) as a translucent ghost beside the replay
          --with-ghost        with --headless --benchmark: measure each recorded run a second
                              time beside its own run as the ghost
          --glitch            windowed: hold the camera's glitch filter on at full strength
                              (to look at it, or to measure its cost with --benchmark)
          --fixed-step        windowed: every frame advances the game by 1/60 s, however long it
                              took, so a seeded autoplay run plays as it does headless (pictures)
          --screenshot FILE   save the last drawn frame as PNG before exiting (windowed)
          --width W           window width in pixels (default 1280)
          --height H          window height in pixels (default 720)
          --fullscreen        start in fullscreen
          --audio-log FILE    windowed: write one line per sound started (for timing checks)
          --trace FILE        write one JSON line per event of the run to FILE, each with its frame
                              and game time: preference writes, objects shown and hidden,
                              components enabled and disabled, routine and timeline step starts,
                              ambient, background, fog, light and bloom changes, music started
                              and stopped, time-scale changes, achievements reported
        """;

    /// <summary>
    /// An option given twice keeps the later value, since each case just assigns. --help only sets
    /// its flag: parsing goes on, and a bad argument after it still throws.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // The next argument is refused as a value when it starts with two dashes, so
                // "--scene --headless" reports a missing value instead of taking --headless as the
                // scene. A single dash passes, which lets "--seed -5" work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"option {a} needs a value");
                // Moves the loop's own index, so the value is not read again as an option. Call
                // Value only once per case; a second call would swallow another argument.
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--autoplay": o.Autoplay = true; break;
                // Sets Autoplay as well, so the checks below that refuse --autoplay refuse
                // --autosteer too. When both are given the autopilot starts no runs, in either
                // order, because --autoplay leaves AutopilotStartsRuns alone.
                case "--autosteer": o.Autoplay = true; o.AutopilotStartsRuns = false; break;
                case "--benchmark": o.Benchmark = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--glitch": o.HoldGlitch = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--scene":
                    o.Scene = Value();
                    // An empty quoted argument gets through Value, so it is caught here.
                    if (o.Scene.Length == 0) throw new CommandLineException("--scene needs a scene name");
                    break;
                case "--seconds":
                    o.Seconds = PositiveFloat(a, Value());
                    break;
                case "--frames":
                    {
                        string v = Value();
                        // NumberStyles.None takes digits only: "+5", "-1", "1,000" and " 5" all
                        // fail, as does a number too large for a long. The test for n <= 0 is left
                        // to catch zero.
                        if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0 || n > MaxFrames)
                            throw new CommandLineException($"--frames takes a whole number above 0 and up to {MaxFrames}, not '{v}'");
                        o.Frames = n;
                        break;
                    }
                case "--seed":
                    {
                        string v = Value();
                        // A sign is allowed, and the whole int range including zero is a valid
                        // seed.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                            throw new CommandLineException($"--seed takes a whole number, not '{v}'");
                        o.Seed = s;
                        // Records that the option was present, whatever the number was.
                        o.SeedGiven = true;
                        break;
                    }
                case "--data-dir": o.DataDir = PathValue(a, Value()); break;
                case "--report": o.ReportPath = PathValue(a, Value()); break;
                case "--screenshot": o.ScreenshotPath = PathValue(a, Value()); break;
                case "--audio-log": o.AudioEventLog = PathValue(a, Value()); break;
                case "--trace": o.TracePath = PathValue(a, Value()); break;
                case "--record": o.RecordPath = PathValue(a, Value()); break;
                case "--replay": o.ReplayPath = PathValue(a, Value()); break;
                case "--ghost": o.GhostPath = PathValue(a, Value()); break;
                case "--with-ghost": o.BenchmarkWithGhost = true; break;
                case "--width": o.Width = Size(a, Value()); break;
                case "--height": o.Height = Size(a, Value()); break;
                default:
                    // There is no "--name=value" form: "--scene=Level1" lands here as an unknown
                    // option, while a bare "Level1" is an unexpected argument.
                    throw new CommandLineException(a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'");
            }
        }
        // These checks wait until the loop is done, so the order of the options does not matter.
        // Null stands for an option that was not given, and the first rule broken supplies the
        // message.
        if (o.Seconds is not null && o.Frames is not null) throw new CommandLineException("give --seconds or --frames, not both");
        if (o.Headless && o.ScreenshotPath is not null) throw new CommandLineException("--screenshot needs a window; drop --headless");
        if (o.Headless && o.FixedStep) throw new CommandLineException("--fixed-step needs a window (headless runs always step by a fixed time)");
        if (o.RecordPath is not null && !o.Headless) throw new CommandLineException("--record runs headless; add --headless");
        if (o.RecordPath is not null && o.Benchmark) throw new CommandLineException("give --record or --benchmark, not both");
        if (o.ReplayPath is not null && o.Benchmark && !o.Headless) throw new CommandLineException("--replay with --benchmark goes with --headless");
        // Applies only to watching a replay; with --benchmark, --replay may be joined by --scene
        // or --autoplay without an error here.
        if (o.ReplayPath is not null && !o.Benchmark && (o.Scene is not null || o.Autoplay || o.RecordPath is not null))
            throw new CommandLineException("--replay plays the recorded scene and input; it takes no --scene, --autoplay or --record");
        if (o.GhostPath is not null && (o.ReplayPath is null || o.Benchmark || o.Headless))
            throw new CommandLineException("--ghost shows a ghost beside a replay watched in a window; it goes with --replay, without --headless or --benchmark");
        // Needs both --headless and --benchmark, and refuses --autosteer along with --autoplay, as
        // both set Autoplay.
        if (o.BenchmarkWithGhost && !(o.Benchmark && o.Headless && !o.Autoplay))
            throw new CommandLineException("--with-ghost goes with --headless --benchmark (the recorded runs, not --autoplay)");
        return o;
    }

    /// <summary>
    /// Reads a point as the decimal mark whatever the system's language, and takes exponents: "0.5"
    /// and "1e3" pass, "1,5" does not. The upper limit itself is allowed.
    /// </summary>
    private static float PositiveFloat(string option, string v)
    {
        // NaN needs the IsFinite test, because both range comparisons are false for it and would
        // let it through.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f) || f <= 0 || f > MaxSeconds)
            throw new CommandLineException($"{option} takes a number of seconds above 0 and up to {MaxSeconds:0}, not '{v}'");
        return f;
    }

    private static int Size(string option, string v)
    {
        // Both ends are allowed, 160 and 16384; signs, spaces and fractions are refused.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 160 || n > 16384)
            throw new CommandLineException($"{option} takes a size in pixels from 160 to 16384, not '{v}'");
        return n;
    }

    private static string PathValue(string option, string v)
    {
        // Looks only for blank text and characters the platform forbids in paths. Whether the file
        // or folder exists is not checked, and the path is returned as typed, so a relative one
        // stays relative.
        if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            throw new CommandLineException($"{option} takes a file or folder path, not '{v}'");
        return v;
    }
}
