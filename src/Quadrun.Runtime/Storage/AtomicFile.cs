namespace Quadrun.Runtime.Storage;

/// <summary>
/// The one way the game replaces a file: the new contents go to a temporary file created beside the
/// target under a name no one else uses (created exclusively, so a link planted there is never
/// followed), flushed to disk, renamed over the target, and the folder flushed so the rename itself
/// survives a crash. A write that fails leaves the old file as it was and throws.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="data"/>.</summary>
    /// <exception cref="IOException">The folder or the disk refused; the old file is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the old file is unchanged.</exception>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var copy = data.ToArray();
        Write(path, s => s.Write(copy));
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream it is given.</summary>
    /// <param name="beforeReplace">Runs with the temporary file's path once it is complete, before the rename (tests use it to stop a save half-way).</param>
    public static void Write(string path, Action<Stream> write, Action<string>? beforeReplace = null)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder.");
        Directory.CreateDirectory(folder);
        if (Directory.Exists(full)) throw new IOException($"'{full}' is a folder, not a file.");
        // A rename would put the file in place of a device or pipe (as root, even /dev/null).
        if (File.Exists(full) && new FileInfo(full).LinkTarget is null && !NativeFiles.IsRegularFile(full))
            throw new IOException($"'{full}' is not a regular file (a device, pipe or socket); it is not replaced.");
        string temp = TempPathFor(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16384, FileOptions.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        NativeFiles.FlushFolder(folder);
    }

    /// <summary>
    /// Removes temporary files of <paramref name="path"/> left by saves that never finished (the old file
    /// is the truth then). Only files older than <paramref name="minimumAge"/> go, so a save under way in
    /// another process is left alone.
    /// </summary>
    public static void RemoveLeftovers(string path, TimeSpan minimumAge)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder is null || !Directory.Exists(folder)) return;
        string prefix = "." + Path.GetFileName(full) + ".";
        try
        {
            foreach (var candidate in Directory.EnumerateFiles(folder, prefix + "*" + TempSuffix))
            {
                var info = new FileInfo(candidate);
                if (info.LinkTarget is null && DateTime.UtcNow - info.LastWriteTimeUtc < minimumAge) continue;
                TryDelete(candidate);
            }
            // The name older versions of the game used.
            if (File.Exists(full + TempSuffix)) TryDelete(full + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A fresh temporary name beside <paramref name="fullPath"/>: ".NAME.PID-RANDOM.tmp".</summary>
    public static string TempPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!,
            $".{Path.GetFileName(fullPath)}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}");

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
