using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace Quadrun.Runtime.Storage;

/// <summary>
/// The one way the game replaces a file: the new contents go to a temporary file created beside the
/// target under a name no one else uses (created exclusively, so a link planted there is never
/// followed), flushed to disk and renamed over the target; the folder is flushed just after on a thread
/// of its own (<see cref="FolderFlusher"/>), so the new name lasts too while the saver goes on. A crash
/// at any point leaves the old file or the new one. A write that fails leaves the old file as it was and throws.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private const int TargetsKept = 32;

    /// <summary>
    /// A target's names, worked out on its first save: its full path and folder and the temporary name
    /// this process writes beside it. The temporary name is reused
    /// by later saves, as each save renames it away; a file found there is left alone and a fresh
    /// name taken, so a save still never opens a file it did not create.
    /// </summary>
    private sealed class Target(string path, string full, string folder)
    {
        public readonly string Key = path, Full = full, Folder = folder;
        public volatile TempName Temp = new(TempPathFor(full));
    }

    /// <summary>A temporary name, and the same as the C calls take it (where saves make them directly).</summary>
    private sealed class TempName(string path)
    {
        public readonly string Path = path;
        public readonly byte[]? Native = NativeFiles.CanWriteDirectly ? NativeFiles.NativePath(path) : null;
    }

    // The targets saved last, in a table of fixed size (a save to a new name takes the oldest slot): the
    // game saves to a handful of files, and a table that never grows allocates nothing after its first use.
    private static readonly Target?[] Targets = new Target?[TargetsKept];
    private static int _nextTarget;
    private static readonly Lock TargetsGate = new();
    private static volatile bool s_writeDirectly = true;

    /// <summary>
    /// Works out <paramref name="path"/>'s names now (they are kept for its saves): a store that knows its
    /// file calls this when it is made, so its first save, often in play, makes no names.
    /// </summary>
    public static void Prepare(string path)
    {
        try { TargetFor(path); }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException) { } // the save reports it
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="data"/>.</summary>
    /// <param name="beforeReplace">Runs with the temporary file's path once it is complete, before the rename (tests use it to stop a save half-way).</param>
    /// <exception cref="IOException">The folder or the disk refused; the old file is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the old file is unchanged.</exception>
    public static void Write(string path, ReadOnlySpan<byte> data, Action<string>? beforeReplace = null)
    {
        long start = Stopwatch.GetTimestamp();
        try { Replace(path, data, beforeReplace); }
        finally
        {
            t_writes++;
            t_writeTicks += Stopwatch.GetTimestamp() - start;
        }
    }

    // What this thread's saves cost it: a save waits for the disk once, for the file's data.
    [ThreadStatic] private static long t_writes, t_writeTicks;

    /// <summary>
    /// How many files the calling thread has replaced (or tried to) so far, and the time it spent doing it,
    /// in <see cref="Stopwatch"/> ticks: the benchmark tells how much of a run's play went to saving.
    /// </summary>
    public static (long Writes, long Ticks) ThreadTotals => (t_writes, t_writeTicks);

    private static void Replace(string path, ReadOnlySpan<byte> data, Action<string>? beforeReplace)
    {
        var target = TargetFor(path);
        string full = target.Full;
        if (!Directory.Exists(target.Folder)) Directory.CreateDirectory(target.Folder);
        if (Directory.Exists(full)) throw new IOException($"'{full}' is a folder, not a file.");
        // A rename would put the file in place of a device or pipe (as root, even /dev/null).
        if (File.Exists(full) && !NativeFiles.IsRegularFileOrLink(full))
            throw new IOException($"'{full}' is not a regular file (a device, pipe or socket); it is not replaced.");
        var tempName = target.Temp;
        if (!WriteNew(tempName, data))
        {
            // Something is at the temporary name (not ours to open or remove): a fresh name, once.
            tempName = target.Temp = new TempName(TempPathFor(full));
            if (!WriteNew(tempName, data)) throw new IOException($"Something is at the temporary name '{tempName.Path}'; '{full}' is not replaced.");
        }
        string temp = tempName.Path;
        try
        {
            beforeReplace?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FolderFlusher.Request(target.Folder);
    }

    /// <summary>
    /// Creates the temporary file (never opening one that is there), writes <paramref name="data"/> and
    /// flushes it to disk; false when something is at the name, which is left as it is. A file this call
    /// made and could not fill is removed before it throws. On Linux through the C calls, so a save made
    /// in play has no file handle object to allocate.
    /// </summary>
    private static bool WriteNew(TempName temp, ReadOnlySpan<byte> data)
    {
        if (temp.Native is { } native && s_writeDirectly)
        {
            try { return NativeFiles.CreateAndWrite(native, data); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_writeDirectly = false; }
        }
        SafeFileHandle file;
        try { file = File.OpenHandle(temp.Path, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (IOException) when (File.Exists(temp.Path) || Directory.Exists(temp.Path) || new FileInfo(temp.Path).LinkTarget is not null)
        {
            return false;
        }
        try
        {
            using (file)
            {
                RandomAccess.Write(file, data, 0);
                RandomAccess.FlushToDisk(file);
            }
        }
        catch
        {
            TryDelete(temp.Path);
            throw;
        }
        return true;
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream it is given.</summary>
    /// <param name="beforeReplace">Runs with the temporary file's path once it is complete, before the rename (tests use it to stop a save half-way).</param>
    public static void Write(string path, Action<Stream> write, Action<string>? beforeReplace = null)
    {
        // The contents are made whole before the file is touched: a writer that throws leaves no trace.
        var contents = new MemoryStream();
        write(contents);
        Write(path, contents.GetBuffer().AsSpan(0, (int)contents.Length), beforeReplace);
    }

    private static Target TargetFor(string path)
    {
        lock (TargetsGate)
            foreach (var known in Targets)
                if (known is not null && string.Equals(known.Key, path, StringComparison.Ordinal)) return known;
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException($"'{path}' has no folder.");
        var target = new Target(path, full, folder);
        // A relative path means another file once the working folder changes: it is not kept.
        if (!Path.IsPathFullyQualified(path)) return target;
        lock (TargetsGate)
        {
            Targets[_nextTarget] = target;
            _nextTarget = (_nextTarget + 1) % TargetsKept;
        }
        return target;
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
