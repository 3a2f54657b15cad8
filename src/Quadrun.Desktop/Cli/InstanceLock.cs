namespace Quadrun.Desktop.Cli;

/// <summary>
/// One running game per data folder: the lock file "quadrun.lock" in the folder is held open without
/// sharing while the game runs, and the system lets go of it when the process ends, however it ends.
/// A second start on the same folder cannot take it and says so.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "quadrun.lock";

    private readonly FileStream _file;

    private InstanceLock(FileStream file) => _file = file;

    /// <summary>Takes the folder's lock, or returns null with a one-line reason.</summary>
    public static InstanceLock? TryTake(string dataFolder, out string? reason)
    {
        reason = null;
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            f.SetLength(0);
            using (var w = new StreamWriter(f, leaveOpen: true)) w.Write(Environment.ProcessId);
            f.Flush();
            return new InstanceLock(f);
        }
        catch (IOException)
        {
            reason = $"another Quadrun is already running with the data folder '{dataFolder}'; close it first, or start this one with --data-dir <another folder>";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = $"the data folder '{dataFolder}' cannot be written ({e.Message}); start with --data-dir <another folder>";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
