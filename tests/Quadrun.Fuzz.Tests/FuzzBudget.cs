using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using CsCheck;

namespace Quadrun.Fuzz.Tests;

/// <summary>
/// How long each parser is fuzzed and what was seen. The test run gives each parser a couple of
/// seconds; QUADRUN_FUZZ_SECONDS asks for a longer run, and QUADRUN_FUZZ_REPORT names a file that
/// gets one line of figures per parser (inputs, unhandled exceptions, hangs, silent overwrites).
/// </summary>
internal static class FuzzBudget
{
    public const string SecondsVariable = "QUADRUN_FUZZ_SECONDS";
    public const string ReportVariable = "QUADRUN_FUZZ_REPORT";

    /// <summary>Longest one input may take before it counts as a hang.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(2);

    public static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable(SecondsVariable), out int s) && s > 0 ? s : 2;

    private static readonly ConcurrentDictionary<string, Figures> All = new(StringComparer.Ordinal);

    public sealed class Figures
    {
        public long Inputs, Exceptions, Hangs, SilentOverwrites;
        public TimeSpan Slowest;
    }

    /// <summary>
    /// Feeds the parser's inputs to <paramref name="check"/> for the budget. An exception from the check
    /// is an unhandled exception of the parser (or a property that does not hold) and fails the run;
    /// so does an input slower than <see cref="HangLimit"/>.
    /// </summary>
    public static Figures Run<T>(string parser, Gen<T> inputs, Action<T, Figures> check, int threads = 1, Func<T, string>? print = null)
    {
        var figures = All.GetOrAdd(parser, _ => new Figures());
        try
        {
            Sample(parser, inputs, check, threads, print, figures);
        }
        finally
        {
            Record(parser, figures);
        }
        return figures;
    }

    private static void Sample<T>(string parser, Gen<T> inputs, Action<T, Figures> check, int threads, Func<T, string>? print, Figures figures)
    {
        inputs.Sample(input =>
        {
            var watch = Stopwatch.StartNew();
            try
            {
                check(input, figures);
            }
            catch
            {
                Interlocked.Increment(ref figures.Exceptions);
                throw;
            }
            finally
            {
                Interlocked.Increment(ref figures.Inputs);
                var took = watch.Elapsed;
                lock (figures) if (took > figures.Slowest) figures.Slowest = took;
            }
            if (watch.Elapsed > HangLimit)
            {
                Interlocked.Increment(ref figures.Hangs);
                throw new TimeoutException($"{parser}: one input took {watch.Elapsed.TotalSeconds:0.00} s");
            }
        }, iter: long.MaxValue, time: Seconds, threads: threads, print: print);
    }

    public static void SilentOverwrite(Figures f, string what)
    {
        Interlocked.Increment(ref f.SilentOverwrites);
        throw new InvalidOperationException("silent overwrite: " + what);
    }

    private static void Record(string parser, Figures f)
    {
        string line = $"{parser}: {f.Inputs} inputs, {f.Exceptions} unhandled exceptions, {f.Hangs} hangs, {f.SilentOverwrites} silent overwrites, slowest input {f.Slowest.TotalMilliseconds:0.#} ms ({Seconds} s budget)";
        string? report = Environment.GetEnvironmentVariable(ReportVariable);
        if (!string.IsNullOrEmpty(report))
            lock (All) File.AppendAllText(report, line + Environment.NewLine, new UTF8Encoding(false));
    }
}
