using System.Diagnostics;
using System.Globalization;
using Marrowick;
using Quadrun.Game;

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

    public KillTests() => Directory.CreateDirectory(_folder);

    public void Dispose() { try { Directory.Delete(_folder, true); } catch (IOException) { } }

    private static int Cycles =>
        int.TryParse(Environment.GetEnvironmentVariable("QUADRUN_KILL_CYCLES"), out int n) && n > 0 ? n : 300;

    [Fact]
    public void Stores_killed_at_random_moments_of_saving_load_whole_and_never_stale()
    {
        if (OperatingSystem.IsWindows()) return;
        var random = new Random(20260101);
        int torn = 0, stale = 0, killedBeforeConfirming = 0, highest = 0;
        var previous = new Dictionary<string, int> { ["preferences"] = 0, ["settings"] = 0, ["achievements"] = 0 };
        var failures = new List<string>();
        for (int cycle = 0; cycle < Cycles; cycle++)
        {
            // Most kills land in the middle of the loop; some during the child's own start.
            bool early = random.Next(8) == 0;
            int confirmed = RunAndKill(early ? 0 : 1, TimeSpan.FromMilliseconds(random.Next(0, early ? 120 : 25)));
            if (confirmed == 0) killedBeforeConfirming++;

            var (prefsRound, settingsRound, achievementRounds, problem) = Load();
            if (problem is not null) { torn++; failures.Add($"cycle {cycle}: {problem}"); }
            // Each store holds every round confirmed and never goes back; it may be one round ahead of
            // anything seen so far (saved, then killed before the confirmation).
            int newest = Math.Max(highest, confirmed);
            foreach (var (what, round) in new[] { ("preferences", prefsRound), ("settings", settingsRound), ("achievements", achievementRounds) })
            {
                if (round < previous[what] || round < confirmed || round > newest + 1)
                {
                    stale++;
                    failures.Add($"cycle {cycle}: {what} hold round {round}; confirmed {confirmed}, before {previous[what]}, newest seen {highest}");
                }
                previous[what] = round;
                highest = Math.Max(highest, round);
            }
            highest = Math.Max(highest, confirmed);
            if (failures.Count > 5) break;
        }
        Assert.True(torn == 0 && stale == 0, $"{torn} torn and {stale} stale loads:\n" + string.Join("\n", failures));
        Assert.True(highest > Cycles / 2, $"the child got only to round {highest} in {Cycles} cycles");
        Assert.True(killedBeforeConfirming < Cycles, "every kill came before the first save");
    }

    /// <summary>Starts the child, waits for <paramref name="confirmations"/> rounds and the delay, kills it; the last round it confirmed.</summary>
    private int RunAndKill(int confirmations, TimeSpan delay)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quadrun.SaveLoop"))
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(_folder);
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
        }) { IsBackground = true };
        reader.Start();
        if (!ready.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the child never confirmed a save");
        Thread.Sleep(delay);
        try { child.Kill(); } catch (InvalidOperationException) { } // it may have ended by itself (a failed save)
        child.WaitForExit();
        reader.Join();
        if (child.ExitCode == 1) throw new InvalidOperationException("the child could not save");
        return Volatile.Read(ref last);
    }

    private (int Prefs, int Settings, int Achievements, string? Problem) Load()
    {
        var log = new RuntimeLog();
        var store = new PreferenceStore(Path.Combine(_folder, "prefs.json"), log);
        int round = store.GetInt("round");
        string? problem = log.Lines.Count > 0 ? log.Lines[0].Text : null;
        if (round > 0 && store.GetString("check") != Quadrun.SaveLoop.Program.Check(round)) problem ??= $"the store's round {round} has another round's check text";

        var host = new RecordingHost();
        LocalizationHost.Current = host;
        int settingsRound = 0;
        string settingsPath = Path.Combine(_folder, "yourSettingsFile.ini");
        if (File.Exists(settingsPath))
        {
            var settings = new Config(settingsPath, Property.User);
            settings.Init();
            settingsRound = settings.ReadConfig<int>(ConfigKeys.Level).Get();
        }
        problem ??= host.FirstProblem;

        var services = new LocalGameServices(_folder, log);
        int achievements = 0;
        foreach (var id in services.UnlockedIds)
            if (id.StartsWith("round-", StringComparison.Ordinal)) achievements = Math.Max(achievements, int.Parse(id.AsSpan(6), CultureInfo.InvariantCulture));
        problem ??= log.Lines.Count > 0 ? log.Lines[0].Text : null;
        if (Directory.GetFiles(_folder, "*.corrupt*").Length > 0) problem ??= "a file was kept aside as damaged";
        return (round, settingsRound, achievements, problem);
    }

    private sealed class RecordingHost : FileHost
    {
        public RecordingHost() : base(log: TextWriter.Null) { }
        public string? FirstProblem { get; private set; }
        public override void Warning(string message) => FirstProblem ??= message;
        public override void Error(string message) => FirstProblem ??= message;
    }
}
