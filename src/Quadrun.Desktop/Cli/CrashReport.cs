using System.Globalization;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// What the executable does with an error nothing else caught: the whole error, stack included, goes
/// to the log file in the data folder; the player gets one line saying what happened and where the
/// details are.
/// </summary>
public static class CrashReport
{
    public const string LogFileName = "quadrun.log";

    /// <summary>Writes <paramref name="error"/> to the log and one line to <paramref name="stderr"/>; returns the exit code (1).</summary>
    public static int Handle(Exception error, string? dataFolder, TextWriter stderr)
    {
        string? logged = Append(error, dataFolder);
        string message = FirstLine(error.Message);
        try
        {
            stderr.WriteLine(logged is not null
                ? $"quadrun: unexpected error ({error.GetType().Name}: {message}); the details are in {logged}"
                : $"quadrun: unexpected error ({error.GetType().Name}: {message}); the details could not be written to a log");
        }
        catch (IOException) { }
        return 1;
    }

    private static string? Append(Exception error, string? dataFolder)
    {
        if (string.IsNullOrEmpty(dataFolder)) return null;
        try
        {
            string path = Path.Combine(dataFolder, LogFileName);
            string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            // One write, so the block is not torn apart by another writer of the same log.
            File.AppendAllText(path, $"{stamp} [error] Unexpected error: {error}{Environment.NewLine}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(new[] { '\r', '\n' });
        string line = end < 0 ? text : text[..end];
        return line.Length <= 200 ? line : line[..200] + "...";
    }
}
