using System.Runtime.InteropServices;

namespace Quadrun.Runtime.Storage;

/// <summary>
/// The few file-system calls .NET does not offer: the kind of a file (regular, FIFO, device) without
/// opening it, and flushing a folder so that a rename in it survives a power cut. Where the call is
/// not available the answers are permissive: the file counts as regular and the folder flush is skipped.
/// The calls allocate nothing on the managed heap, for saves made in play.
/// </summary>
internal static class NativeFiles
{
    private const int TypeMask = 0xF000, RegularType = 0x8000, LinkType = 0xA000;

    // Room for struct stat, reused by every call on this thread.
    [ThreadStatic] private static byte[]? t_statBuffer;

    private static byte[] StatBuffer => t_statBuffer ??= new byte[256];

    /// <summary>
    /// True when <paramref name="path"/> itself (a link not followed) is a regular file or a link, or when
    /// this system cannot tell: what a rename may replace.
    /// </summary>
    public static bool IsRegularFileOrLink(string path)
    {
        int offset = ModeOffset();
        if (offset >= 0)
        {
            var buffer = StatBuffer;
            try
            {
                if (Lstat(path, buffer) != 0) return true; // the open that follows reports the error
                int mode = Mode(buffer, offset);
                return (mode & TypeMask) is RegularType or LinkType;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
        return new FileInfo(path).LinkTarget is not null || IsRegularFile(path);
    }

    /// <summary>True when <paramref name="path"/> (links followed) is a regular file, or when this system cannot tell.</summary>
    public static bool IsRegularFile(string path)
    {
        int offset = ModeOffset();
        if (offset < 0) return true;
        var buffer = StatBuffer;
        try
        {
            if (Stat(path, buffer) != 0) return true; // the open that follows reports the error
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return true;
        }
        return (Mode(buffer, offset) & TypeMask) == RegularType;
    }

    private static int Mode(byte[] buffer, int offset) =>
        OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer, offset) : BitConverter.ToInt32(buffer, offset);

    /// <summary>Flushes the folder's entries (the names in it) to disk; errors are ignored, as the data itself is already safe.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(folder, 0);
            if (fd < 0) return;
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    /// <summary>
    /// True where <see cref="CreateAndWrite"/> works: Linux on x64 or Arm64, whose open flags it knows.
    /// Elsewhere a save goes through a file handle object.
    /// </summary>
    public static bool CanWriteDirectly { get; } = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    private const int OpenWriteOnly = 0x1, OpenCreate = 0x40, OpenExclusive = 0x80, OpenCloseOnExec = 0x80000;
    private const int NewFileMode = 0x1B6; // 0666 before the umask, as .NET creates files
    private const int Interrupted = 4, AlreadyExists = 17, NotPermitted = 1, AccessDenied = 13, NoSuchEntry = 2;

    /// <summary>
    /// Creates <paramref name="path"/> (a NUL-terminated UTF-8 name), failing if anything is there (a link
    /// there is not followed), writes <paramref name="data"/> and flushes it to disk: the call a save makes
    /// with no object on the managed heap (no file handle object). Linux only (see <see cref="CanWriteDirectly"/>).
    /// </summary>
    /// <returns>False when something is at the name already; it is then left as it is.</returns>
    /// <exception cref="IOException">The folder or the disk refused; a file this call made is removed again.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static bool CreateAndWrite(byte[] path, ReadOnlySpan<byte> data)
    {
        int fd;
        do fd = OpenNew(path, OpenWriteOnly | OpenCreate | OpenExclusive | OpenCloseOnExec, NewFileMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == AlreadyExists) return false;
            throw Failure(errno, path);
        }
        int failed = 0;
        while (!data.IsEmpty)
        {
            nint written = WriteBytes(fd, ref MemoryMarshal.GetReference(data), (nuint)data.Length);
            if (written < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == Interrupted) continue;
                failed = errno;
                break;
            }
            data = data[(int)written..];
        }
        if (failed == 0 && Fsync(fd) != 0) failed = Marshal.GetLastPInvokeError();
        if (Close(fd) != 0 && failed == 0 && Marshal.GetLastPInvokeError() != Interrupted) failed = Marshal.GetLastPInvokeError();
        if (failed == 0) return true;
        _ = Unlink(path);
        throw Failure(failed, path);
    }

    private static Exception Failure(int errno, byte[] path)
    {
        string name = System.Text.Encoding.UTF8.GetString(path, 0, Math.Max(0, path.Length - 1));
        string message = $"'{name}': {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno switch
        {
            AccessDenied or NotPermitted => new UnauthorizedAccessException(message),
            NoSuchEntry => new DirectoryNotFoundException(message),
            _ => new IOException(message),
        };
    }

    /// <summary>A path as the C calls take it: UTF-8 with a closing NUL.</summary>
    public static byte[] NativePath(string path)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    // Offset of st_mode in struct stat.
    private static int ModeOffset()
    {
        if (OperatingSystem.IsLinux())
            return RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => 24,
                Architecture.Arm64 => 16,
                _ => -1,
            };
        if (OperatingSystem.IsMacOS()) return 4;
        return -1;
    }

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    private static extern int Lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenNew(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static extern int Unlink(byte[] path);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint WriteBytes(int fd, ref byte data, nuint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
