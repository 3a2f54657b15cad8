namespace Quadrun.Leaderboard.Hosting;

/// <summary>
/// The service's settings. Every limit is per minute and per identity or per address; the defaults
/// suit one game's board on the open internet.
/// </summary>
public sealed class LeaderboardOptions
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Where the service listens; loopback unless told otherwise. Port 0 picks a free one.</summary>
    public string Url { get; set; } = DefaultUrl;

    /// <summary>A SQLite file path, or a PostgreSQL connection string (anything containing '=').</summary>
    public string Database { get; set; } = DefaultDatabasePath();

    public int MaxBodyBytes { get; set; } = 4 * 1024 * 1024;
    public int ReadsPerMinutePerAddress { get; set; } = 600;
    public int IdentitiesPerMinutePerAddress { get; set; } = 10;
    public int UploadsPerMinutePerIdentity { get; set; } = 20;
    public int UploadsPerMinutePerAddress { get; set; } = 60;
    public int DeletesPerMinutePerIdentity { get; set; } = 20;

    /// <summary>Entries a board read returns at most (the top of the board).</summary>
    public int MaxEntriesPerRead { get; set; } = 1000;

    /// <summary>Runs replayed at once by this instance (each on its own isolated copy of the game).</summary>
    public int ReplaySlots { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    /// <summary>Uploads that may wait for a replay slot before new ones are told to come back later.</summary>
    public int ReplayQueue { get; set; } = 64;

    /// <summary>The longest run replayed: two hours at 60 frames per second (a replay of that takes seconds of CPU).</summary>
    public long MaxRunFrames { get; set; } = 2L * 60 * 60 * 60;

    /// <summary>Seconds of slack allowed between a run's length and the age of the identity that uploads it.</summary>
    public double PlayTimeSlackSeconds { get; set; } = 5;

    /// <summary>Logs go to the console (the standalone service) or nowhere (hosted in the game).</summary>
    public bool ConsoleLog { get; set; } = true;

    public bool IsPostgres => Database.Contains('=');

    public static string DefaultDatabasePath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "quadrun-leaderboard", "leaderboard.db");
    }
}
