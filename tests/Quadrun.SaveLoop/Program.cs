using System.Globalization;
using Marrowick;
using Quadrun.Game;

namespace Quadrun.SaveLoop;

/// <summary>
/// Saves the preference store, the user settings and the achievements of one data folder over and
/// over, each round one step further than the last, and writes the round's number on its own line
/// once all three are on disk. The kill test stops it at random moments and checks what was left.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1) { Console.Error.WriteLine("usage: Quadrun.SaveLoop FOLDER"); return 2; }
        string folder = args[0];
        LocalizationHost.Current = new FileHost(log: TextWriter.Null);
        var store = new PreferenceStore(Path.Combine(folder, "prefs.json"), null);
        var settings = new Config(Path.Combine(folder, "yourSettingsFile.ini"), Property.User);
        settings.Init();
        var services = new LocalGameServices(folder);
        services.Authenticate(_ => { });

        for (int round = store.GetInt("round") + 1; ; round++)
        {
            store.SetInt("round", round);
            store.SetString("check", Check(round));
            if (!store.Flush()) return 1;
            settings.WriteConfig(ConfigKeys.Level, round);
            settings.UpdateFile();
            bool saved = false;
            services.ReportProgress("round-" + round.ToString(CultureInfo.InvariantCulture), 100.0, ok => saved = ok);
            if (!saved) return 1;
            Console.Out.WriteLine(round.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    /// <summary>A text that belongs to one round only, long enough to span several disk writes.</summary>
    public static string Check(int round) => string.Concat(Enumerable.Repeat(round.ToString(CultureInfo.InvariantCulture) + ";", 2000));
}
