/*
 * Turns the command line into settings and runs one command, serving when none is named. Settings
 * are layered: built-in defaults, then environment variables, then options, each overwriting the
 * one before. The board commands work directly on the database and make the schema first, while
 * serving and measuring start the full service. The exit code is 0 on success and 2 for a refused
 * command line or scene.
 */
using Quadrun.Leaderboard.Hosting;
using Quadrun.Leaderboard.Storage;

namespace Quadrun.Leaderboard;

/// <summary>The leaderboard service's command line: serve, create a board, list boards, measure.</summary>
public static class Program
{
    private const string Usage = """
        quadrun-leaderboard [serve] [--url URL] [--db FILE|CONNECTION]
                              serve the boards (default http://127.0.0.1:5080, SQLite file in the user data folder)
        quadrun-leaderboard create-board [--scene NAME] [--db …]
                              create a board for a scene's runs (default Infinity) and print its public key
        quadrun-leaderboard list-boards [--db …]
                              print every board's key and scene
        quadrun-leaderboard benchmark [--seconds S]
                              measure board reads and verified uploads per second on loopback
        Environment: QUADRUN_LEADERBOARD_URL, QUADRUN_LEADERBOARD_DB (the options win).
        """;

    public static async Task<int> Main(string[] args)
    {
        var options = new LeaderboardOptions();
        // An empty variable counts as unset, so the default stays.
        if (Environment.GetEnvironmentVariable("QUADRUN_LEADERBOARD_URL") is { Length: > 0 } url) options.Url = url;
        if (Environment.GetEnvironmentVariable("QUADRUN_LEADERBOARD_DB") is { Length: > 0 } dbSetting) options.Database = dbSetting;
        string command = "serve", scene = "Infinity";
        double seconds = 10;
        // Remembers that the database came from an option and not from the environment, which only
        // the benchmark needs to tell apart.
        bool dbGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument and moves i past it, so the loop won't read a value as
            // an option. At the end it returns null, which fails the patterns below and leads to
            // the usage error.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                // A command counts only as the first argument: "--url X serve" is refused.
                case "serve" or "create-board" or "list-boards" or "benchmark" when i == 0: command = a; break;
                case "--url" when Next() is { } v: options.Url = v; break;
                case "--db" when Next() is { } v: options.Database = v; dbGiven = true; break;
                // The upper bound matches the width of the scene column in the boards table.
                case "--scene" when Next() is { Length: > 0 and <= 64 } v: scene = v; break;
                // Parsed with the invariant culture, so "2.5" means the same on every machine.
                // Zero, negative and unreadable values fall through to the error.
                case "--seconds" when double.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out double s) && s > 0: seconds = s; break;
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"quadrun-leaderboard: unknown or incomplete option '{a}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        switch (command)
        {
            case "create-board":
                {
                    // Checked before the database is opened, so a refused scene leaves no new file
                    // behind.
                    if (!Quadrun.Game.RunReplay.IsReplayable(scene))
                    {
                        Console.Error.WriteLine($"quadrun-leaderboard: runs of scene '{scene}' cannot be re-played, so no board can rank them");
                        return 2;
                    }
                    using var db = new Database(options.Database);
                    await Schema.EnsureAsync(db);
                    string key = await new LeaderboardStore(db).CreateBoardAsync(scene, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                    Console.WriteLine(key);
                    return 0;
                }
            case "list-boards":
                {
                    using var db = new Database(options.Database);
                    // Listing also creates a missing schema, so a first use prints nothing instead
                    // of failing on an absent table.
                    await Schema.EnsureAsync(db);
                    foreach (var (key, s) in await new LeaderboardStore(db).BoardsAsync()) Console.WriteLine($"{key} {s}");
                    return 0;
                }
            case "benchmark":
                // Only --db points the benchmark at a real database. One set in the environment is
                // ignored, which keeps benchmark boards and entries out of it.
                return await Benchmark.RunAsync(seconds, dbGiven ? options.Database : null, Console.Out);
            default:
                {
                    var (app, address) = await LeaderboardApp.StartAsync(options);
                    // A PostgreSQL connection string can hold a password, so only the kind of
                    // database is printed for it.
                    Console.WriteLine($"Leaderboard service listening on {address} (database: {(options.IsPostgres ? "PostgreSQL" : options.Database)})");
                    // Holds the process open until the host is told to stop, for instance by
                    // Ctrl+C.
                    await app.WaitForShutdownAsync();
                    return 0;
                }
        }
    }
}
