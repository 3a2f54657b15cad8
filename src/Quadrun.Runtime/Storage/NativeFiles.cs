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

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
