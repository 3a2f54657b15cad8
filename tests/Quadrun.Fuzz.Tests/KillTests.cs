using System.Diagnostics;
using System.Globalization;
using Marrowick;
using Quadrun.Game;
using Xunit.Abstractions;

namespace Quadrun.Fuzz.Tests;

/// <summary>
/// A child process saves the preference store, the user settings and the achievements in a loop and
/// is killed (SIGKILL) at random moments, a few hundred times over the same data folder. After each
/// kill every store must load whole (never torn, nothing kept aside as damaged) and hold the last
/// round the child confirmed, or the one after it (saved but not yet confirmed): never an older one.
/// QUADRUN_KILL_CYCLES asks for more or fewer cycles.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quadrun-kill-" + Guid.NewGuid().ToString("N"));

    private readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() { try { Directory.Delete(_folder, true); } catch (IOException) { } }

    private static int Cycles =>
        int.TryParse(Environment.GetEnvironmentVariable("QUADRUN_KILL_CYCLES"), out int n) && n > 0 ? n : 300;

    [Fact]
    public void Stores_killed_at_random_moments_of_saving_load_whole_and_never_stale()
    {
        if (OperatingSystem.IsWindows()) return;
        // Three children at once, each over a data folder of its own, to keep the wall time short.
        const int lanes = 3;
        var results = new Lane[lanes];
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, i =>
        {
            string folder = Path.Combine(_folder, "lane" + i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            results[i] = RunLane(folder, new Random(20260101 + i), (Cycles + lanes - 1) / lanes);
        });
        int torn = results.Sum(r => r.Torn), stale = results.Sum(r => r.Stale), cycles = results.Sum(r => r.Cycles);
        string figures = $"kill test: {cycles} kills over {lanes} data folders, {results.Sum(r => r.KilledBeforeConfirming)} before the child's first save was confirmed, " +
                         $"rounds reached {string.Join(", ", results.Select(r => r.Highest))}; {torn} torn loads, {stale} stale loads";
        _output.WriteLine(figures);
        if (Environment.GetEnvironmentVariable(FuzzBudget.ReportVariable) is { Length: > 0 } report) File.AppendAllText(report, figures + Environment.NewLine);
        Assert.True(torn == 0 && stale == 0, $"{torn} torn and {stale} stale loads in {cycles} kills:\n" + string.Join("\n", results.SelectMany(r => r.Failures)));
        Assert.All(results, r => Assert.True(r.Highest > r.Cycles / 2, $"a child got only to round {r.Highest} in {r.Cycles} cycles"));
        Assert.All(results, r => Assert.True(r.KilledBeforeConfirming < r.Cycles, "every kill came before the first save"));
    }

    private sealed record Lane(int Cycles, int Torn, int Stale, int Highest, int KilledBeforeConfirming, List<string> Failures);

    private static Lane RunLane(string folder, Random random, int cycles)
    {
        int torn = 0, stale = 0, killedBeforeConfirming = 0, highest = 0, cycle;
        var previous = new Dictionary<string, int> { ["preferences"] = 0, ["settings"] = 0, ["achievements"] = 0 };
        var failures = new List<string>();
        for (cycle = 0; cycle < cycles && failures.Count <= 5; cycle++)
        {
            // Most kills land in the middle of the loop; some during the child's own start.
            bool early = random.Next(8) == 0;
            int confirmed = RunAndKill(folder, early ? 0 : 1, TimeSpan.FromMilliseconds(random.Next(0, early ? 120 : 25)));
            if (confirmed == 0) killedBeforeConfirming++;

            var (prefsRound, settingsRound, achievementRounds, problem) = Load(folder);
            if (problem is not null) { torn++; failures.Add($"{folder}, cycle {cycle}: {problem}"); }
            // Each store holds every round confirmed and never goes back; it may be one round ahead of
            // anything seen so far (saved, then killed before the confirmation).
            int newest = Math.Max(highest, confirmed);
            foreach (var (what, round) in new[] { ("preferences", prefsRound), ("settings", settingsRound), ("achievements", achievementRounds) })
            {
                if (round < previous[what] || round < confirmed || round > newest + 1)
                {
                    stale++;
                    failures.Add($"{folder}, cycle {cycle}: {what} hold round {round}; confirmed {confirmed}, before {previous[what]}, newest seen {highest}");
                }
                previous[what] = round;
                highest = Math.Max(highest, round);
            }
            highest = Math.Max(highest, confirmed);
        }
        return new Lane(cycle, torn, stale, highest, killedBeforeConfirming, failures);
    }

    /// <summary>Starts the child, waits for <paramref name="confirmations"/> rounds and the delay, kills it; the last round it confirmed.</summary>
    private static int RunAndKill(string folder, int confirmations, TimeSpan delay)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quadrun.SaveLoop"))
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        int last = 0, seen = 0;
        using var ready = new ManualResetEventSlim(confirmations == 0);
        // Lines are read on a thread of their own to the end of the stream, so none is missed after the kill.
        var reader = new Thread(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (!int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int round)) continue;
                Volatile.Write(ref last, round);
                if (Interlocked.Increment(ref seen) >= confirmations) ready.Set();
            }
            ready.Set();
        })
        { IsBackground = true };
        reader.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the child never confirmed a save");
        Thread.Sleep(delay);
        try { child.Kill(); } catch (InvalidOperationException) { } // it may have ended by itself (a failed save)
        child.WaitForExit();
        reader.Join();
        if (child.ExitCode == 1) throw new InvalidOperationException("the child could not save");
        return Volatile.Read(ref last);
    }

    private static (int Prefs, int Settings, int Achievements, string? Problem) Load(string folder)
    {
        var log = new RuntimeLog();
        var store = new PreferenceStore(Path.Combine(folder, "prefs.json"), log);
        int round = store.GetInt("round");
        string? problem = log.Lines.Count > 0 ? log.Lines[0].Text : null;
        if (round > 0 && store.GetString("check") != Quadrun.SaveLoop.Program.Check(round)) problem ??= $"the store's round {round} has another round's check text";

        int settingsRound = 0;
        string settingsPath = Path.Combine(folder, "yourSettingsFile.ini");
        if (File.Exists(settingsPath))
        {
            var settings = new Config(settingsPath, Property.User);
            settings.Init();
            settingsRound = settings.ReadConfig<int>(ConfigKeys.Level).Get();
        }
        // A settings file that did not load whole is kept aside as damaged: the check below sees it.

        var services = new LocalGameServices(folder, log);
        int achievements = 0;
        foreach (var id in services.UnlockedIds)
            if (id.StartsWith("round-", StringComparison.Ordinal)) achievements = Math.Max(achievements, int.Parse(id.AsSpan(6), CultureInfo.InvariantCulture));
        problem ??= log.Lines.Count > 0 ? log.Lines[0].Text : null;
        if (Directory.GetFiles(folder, "*.corrupt*").Length > 0) problem ??= "a file was kept aside as damaged";
        return (round, settingsRound, achievements, problem);
    }
}
