using Quadrun.Runtime;

namespace Quadrun.Desktop.Cli;

/// <summary>
/// Checks, before a run starts, that the folders and files the command line names can be used, so a
/// run is never played only to find at the end that its report or the player's data cannot be kept.
/// Nothing is changed but the folders being made.
/// </summary>
public static class UsablePaths
{
    /// <summary>Why <paramref name="folder"/> cannot hold the player's data, or null when it can (it is made if missing).</summary>
    public static string? DataFolderProblem(string folder)
    {
        try
        {
            string full = Path.GetFullPath(folder);
            if (File.Exists(full)) return "it is a file, not a folder";
            Directory.CreateDirectory(full);
            return Probe(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Why <paramref name="path"/> cannot take a file the game writes at the end of a run, or null when it can.</summary>
    public static string? OutputFileProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full) || full.EndsWith(Path.DirectorySeparatorChar)) return "it is a folder, not a file";
            if (File.Exists(full) && !PlayerFile.IsRegularFile(full)) return "it is not a regular file (a device, pipe or socket)";
            string folder = Path.GetDirectoryName(full) ?? throw new IOException("it has no folder");
            if (File.Exists(folder)) return $"'{folder}' is a file, not a folder";
            Directory.CreateDirectory(folder);
            return Probe(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>Makes and removes an empty file in the folder: the same step every save begins with.</summary>
    private static string? Probe(string folder)
    {
        string probe = Path.Combine(folder, $".quadrun-probe.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        return null;
    }
}
