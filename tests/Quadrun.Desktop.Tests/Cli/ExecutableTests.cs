/*
 * Starts the built executable as a child process and checks its exit code, output streams and the
 * files it leaves; two further tests call the usage text and the crash report directly. The helper
 * passes arguments and an optional data-home variable and returns the code with both streams. Each
 * test instance owns one temp folder, created in the constructor and deleted in Dispose.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Marrowick;
using Quadrun.Desktop.Cli;

namespace Quadrun.Desktop.Tests.Cli;

/// <summary>The real executable with folders and files it cannot use: a one-line reason, exit 2, and no run.</summary>
public sealed class ExecutableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row gets an empty folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quadrun-exe-" + Guid.NewGuid().ToString("N"));

    public ExecutableTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static (int Code, string Out, string Err) Quadrun(IEnumerable<string> args, string? xdgDataHome = null)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "quadrun.exe" : "quadrun"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (xdgDataHome is not null) start.Environment["XDG_DATA_HOME"] = xdgDataHome;
        using var p = Process.Start(start)!;
        // Both pipes are drained while the process runs. If one were left unread, the child could
        // block on a full buffer and never exit, and the wait would end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("quadrun did not end"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The first column names an option, or an environment variable in the XDG_DATA_HOME row. LONG
    /// is replaced inside the test because that path needs the instance's folder.
    /// </summary>
    public static TheoryData<string, string, string> UnusablePaths => new()
    {
        { "--data-dir", "/etc/passwd", "the data folder '/etc/passwd' cannot be used: it is a file, not a folder" },
        { "--data-dir", "/etc/passwd/quadrun", "the data folder '/etc/passwd/quadrun' cannot be used" },
        { "--data-dir", "/sys/quadrun", "the data folder '/sys/quadrun' cannot be used" },
        { "--data-dir", "LONG", "cannot be used" },
        { "--report", "/", "--report '/' cannot be written: it is a folder, not a file" },
        { "--report", "/dev/full", "--report '/dev/full' cannot be written: it is not a regular file" },
        { "--report", "/sys/report.json", "--report '/sys/report.json' cannot be written" },
        { "XDG_DATA_HOME", "/sys", "the data folder '/sys/quadrun' cannot be used" },
        { "--trace", "/", "--trace '/' cannot be written: it is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void A_folder_or_report_path_that_cannot_be_used_is_one_line_and_exit_2_before_any_run(string option, string value, string reason)
    {
        // The paths are Unix ones, so on Windows the rows pass without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // A 300-character name is over the 255-byte limit common to Unix file systems.
        if (value == "LONG") value = Path.Combine(_dir, new string('n', 300));
        var args = new List<string> { "--headless", "--frames", "5" };
        // These rows get a usable data folder, so the path under test is the only thing left to
        // refuse.
        if (option is "--report" or "--trace") args.AddRange(new[] { "--data-dir", _dir });
        if (option != "XDG_DATA_HOME") args.AddRange(new[] { option, value });

        var (code, output, err) = Quadrun(args, option == "XDG_DATA_HOME" ? value : null);

        Assert.Equal(2, code);
        Assert.StartsWith("quadrun: ", err);
        Assert.Contains(reason, err);
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.Equal("", output); // no run started
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));
    }

    [Fact]
    public void A_usable_data_folder_and_report_path_run_as_before()
    {
        // The out folder does not exist yet, so the run has to create it.
        string report = Path.Combine(_dir, "out", "report.json");
        var (code, output, err) = Quadrun(new[] { "--headless", "--scene", "Sandbox", "--frames", "5", "--data-dir", Path.Combine(_dir, "data"), "--report", report });
        Assert.True(code == 0, err);
        Assert.StartsWith("Ran 'Sandbox' headless: 5 frames", output);
        Assert.True(File.Exists(report));
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "out"), "*.tmp"));
    }

    [Fact]
    public void The_help_names_only_options_translate_bundle_takes()
    {
        string line = CommandLine.Usage.Split('\n').Single(l => l.Contains("translate-bundle", StringComparison.Ordinal));
        var options = Regex.Matches(line, "--[a-z-]+").Select(m => m.Value).ToList();
        Assert.Contains("--to", options);
        // The added space stops a prefix from counting: --to would otherwise be found inside a
        // longer option such as --tone.
        Assert.All(options, o => Assert.Contains(o + " ", BundleTranslateCommand.Usage));
    }

    [Fact]
    public void An_error_nothing_caught_goes_to_the_log_with_its_stack_and_the_player_gets_one_line()
    {
        Exception error;
        // The exception is thrown, not just constructed, because a throw is what fills in the
        // stack trace. Its message has two lines so that the assertion on stderr can show that
        // only the first reaches the player.
        try { throw new InvalidOperationException("the tunnel folded\nsecond line"); }
        catch (InvalidOperationException e) { error = e; }
        var stderr = new StringWriter();

        Assert.Equal(1, CrashReport.Handle(error, _dir, stderr));

        string log = Path.Combine(_dir, CrashReport.LogFileName);
        Assert.Equal($"quadrun: unexpected error (InvalidOperationException: the tunnel folded); the details are in {log}{Environment.NewLine}", stderr.ToString());
        string logged = File.ReadAllText(log);
        Assert.Contains("the tunnel folded", logged);
        Assert.Contains(nameof(An_error_nothing_caught_goes_to_the_log_with_its_stack_and_the_player_gets_one_line), logged); // the stack
    }
}
