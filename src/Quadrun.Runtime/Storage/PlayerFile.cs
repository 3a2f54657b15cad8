namespace Quadrun.Runtime.Storage;

/// <summary>What reading a player file gave.</summary>
public enum PlayerFileState
{
    /// <summary>There is no file: a fresh start.</summary>
    Missing,
    /// <summary>The bytes were read.</summary>
    Read,
    /// <summary>Something is there that is not a regular file (a folder, a FIFO, a device): never opened.</summary>
    NotRegular,
    /// <summary>The file is larger than any the game writes: not read.</summary>
    TooLarge,
    /// <summary>The system refused to read it.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="PlayerFile.Read"/>: the bytes, or why there are none.</summary>
public readonly record struct PlayerFileRead(PlayerFileState State, byte[] Bytes, string Problem)
{
    public bool HasBytes => State == PlayerFileState.Read;
}

/// <summary>
/// The one rule for every file of the player's that the game reads: only regular files are opened
/// (a FIFO would hang the start, a link to a device would never end), and only up to a size cap.
/// A file that cannot be used is kept aside (<see cref="KeepAside"/>) before anything is written in
/// its place, so nothing the player had is silently lost.
/// </summary>
public static class PlayerFile
{
    /// <summary>Cap for the small stores (preferences, settings, profile, achievements).</summary>
    public const int DefaultMaxBytes = 8 * 1024 * 1024;

    public const string CorruptSuffix = ".corrupt";

    /// <summary>Whether <paramref name="path"/> (links followed) is a regular file and not a pipe, device or socket.</summary>
    public static bool IsRegularFile(string path) => File.Exists(path) && NativeFiles.IsRegularFile(path);

    public static PlayerFileRead Read(string path, int maxBytes = DefaultMaxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path)) return new(PlayerFileState.NotRegular, Array.Empty<byte>(), "it is a folder, not a file");
                if (info.LinkTarget is not null) return new(PlayerFileState.NotRegular, Array.Empty<byte>(), $"it is a link to '{info.LinkTarget}', which does not exist");
                return new(PlayerFileState.Missing, Array.Empty<byte>(), "");
            }
            if (!NativeFiles.IsRegularFile(path))
                return new(PlayerFileState.NotRegular, Array.Empty<byte>(), "it is not a regular file (a device, pipe or socket)");
            if (info.Length > maxBytes)
                return new(PlayerFileState.TooLarge, Array.Empty<byte>(), $"it is {info.Length} bytes, more than the {maxBytes} a player file may have");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(info.Length, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                        return new(PlayerFileState.TooLarge, Array.Empty<byte>(), $"it holds more than the {maxBytes} bytes a player file may have");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes)
                return new(PlayerFileState.TooLarge, Array.Empty<byte>(), $"it holds more than the {maxBytes} bytes a player file may have");
            if (total != buffer.Length) Array.Resize(ref buffer, total);
            return new(PlayerFileState.Read, buffer, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(PlayerFileState.Unreadable, Array.Empty<byte>(), e.Message);
        }
    }

    /// <summary>
    /// Keeps the file at <paramref name="path"/> aside as "NAME.corrupt" (or "NAME.corrupt.2", ... when
    /// an older one is there), so the player's data survives the fresh file written in its place.
    /// With <paramref name="bytes"/> (what was read) a copy is written and the original stays; without,
    /// the entry itself is moved (a pipe, a device link or a file too large to copy).
    /// Returns where it went, or null with <paramref name="problem"/> set when it could not be kept.
    /// </summary>
    public static string? KeepAside(string path, byte[]? bytes, out string problem)
    {
        problem = "";
        string full = Path.GetFullPath(path);
        string target = FreeCorruptName(full);
        try
        {
            if (bytes is not null) AtomicFile.Write(target, bytes);
            else if (Directory.Exists(full) && new DirectoryInfo(full).LinkTarget is null) Directory.Move(full, target);
            else File.Move(full, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Where a file kept aside is described in a log line: "it was kept as 'X'" or why not.</summary>
    public static string KeptText(string? kept, string problem) =>
        kept is not null ? $"it was kept as '{kept}'" : $"it could not be kept aside ({problem})";

    private static string FreeCorruptName(string full)
    {
        string first = full + CorruptSuffix;
        if (!Exists(first)) return first;
        for (int i = 2; i < 100; i++)
        {
            string next = first + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!Exists(next)) return next;
        }
        return first + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
}
