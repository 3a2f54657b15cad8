using Quadrun.Desktop.Cli;
using Quadrun.Runtime;

namespace Quadrun.Desktop;

public static class Program
{
    // Where an error nothing caught is logged; known once the command line is read.
    private static string? _dataFolder;
    private static int _handlerInstalled;

    /// <summary>
    /// Runs the command line. Whatever happens, the process ends with an exit code and at most one line
    /// of reason: 2 for a command line or a folder that cannot be used (before anything runs), 1 for an
    /// error nothing else caught (its stack goes to the log).
    /// </summary>
    public static int Main(string[] args)
    {
        if (Interlocked.Exchange(ref _handlerInstalled, 1) == 0)
            AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            {
                // An error on another thread: the runtime would print the stack and abort.
                CrashReport.Handle(e.ExceptionObject as Exception ?? new InvalidOperationException("unknown error"), _dataFolder, Console.Error);
                Environment.Exit(1);
            };
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            return CrashReport.Handle(e, _dataFolder, Console.Error);
        }
    }

    private static int Run(string[] args)
    {
        _dataFolder = null;
        if (args.Length > 0 && args[0] == "translate-bundle")
            return Marrowick.BundleTranslateCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == SoundExport.Command)
            return SoundExport.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == FilterNameCommand.Command)
            return FilterNameCommand.Run(args[1..], Console.Out, Console.Error);

        if (args.Length > 0 && args[0] == TimelineDump.Option)
        {
            if (args.Length != 2)
            {
                Console.Error.WriteLine($"quadrun: {TimelineDump.Option} takes one timeline name, such as Level5");
                return 2;
            }
            return TimelineDump.Run(args[1], Console.Out, Console.Error);
        }

        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("quadrun: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (!PathsUsable(options, Console.Error)) return 2;
        _dataFolder = options.DataDir;
        try
        {
            if (options.Headless) return HeadlessRunner.Run(options, Console.Out, Console.Error);
            return WindowedLauncher.Run(options, Console.Out, Console.Error);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("quadrun: " + e.Message);
            return 2;
        }
    }

    /// <summary>The data folder and every file the run writes at its end, checked before the run; fills in the default data folder.</summary>
    private static bool PathsUsable(LaunchOptions o, TextWriter stderr)
    {
        string dataDir = o.DataDir ?? DataFolders.DefaultUserDataFolder();
        if (UsablePaths.DataFolderProblem(dataDir) is { } problem)
        {
            stderr.WriteLine($"quadrun: the data folder '{dataDir}' cannot be used: {problem}");
            return false;
        }
        o.DataDir = dataDir;
        foreach (var (option, path) in new[] { ("--report", o.ReportPath), ("--screenshot", o.ScreenshotPath), ("--audio-log", o.AudioEventLog), ("--trace", o.TracePath) })
        {
            if (path is null || UsablePaths.OutputFileProblem(path) is not { } why) continue;
            stderr.WriteLine($"quadrun: {option} '{path}' cannot be written: {why}");
            return false;
        }
        return true;
    }
}
