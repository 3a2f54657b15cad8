using Quadrun.Desktop.Cli;

namespace Quadrun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "translate-bundle")
            return Marrowick.BundleTranslateCommand.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == SoundExport.Command)
            return SoundExport.Run(args[1..], Console.Out, Console.Error);
        if (args.Length > 0 && args[0] == FilterNameCommand.Command)
            return FilterNameCommand.Run(args[1..], Console.Out, Console.Error);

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
}
