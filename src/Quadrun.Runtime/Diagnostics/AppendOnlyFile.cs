using System.Runtime.InteropServices;
using System.Text;

namespace Quadrun.Runtime.Diagnostics;

/// <summary>
/// A file that is only ever appended to, one whole record per write. Where the system offers it (Linux,
/// macOS) the file is opened in append mode, so each write lands at the end the file has at that moment:
/// two processes writing the same file interleave whole lines and never overwrite or split one another's.
/// Elsewhere a shared stream seeks to the end before each write (right for one writer at a time).
/// </summary>
internal sealed class AppendOnlyFile : IDisposable
{
    private readonly int _fd = -1;
    private readonly FileStream? _stream;
    private byte[] _buffer = new byte[1024];

    public AppendOnlyFile(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int flags = OperatingSystem.IsLinux() ? LinuxFlags : MacFlags;
            _fd = Open(path, flags, Convert.ToInt32("644", 8));
            if (_fd < 0) throw new IOException($"cannot open for appending (error {Marshal.GetLastPInvokeError()})");
        }
        else _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    // O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC
    private const int LinuxFlags = 0x1 | 0x40 | 0x400 | 0x80000;
    private const int MacFlags = 0x1 | 0x200 | 0x8 | 0x1000000;

    /// <summary>Appends <paramref name="line"/> and a line break in a single write.</summary>
    public void AppendLine(string line)
    {
        int n = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_buffer.Length < n) _buffer = new byte[Math.Max(n, _buffer.Length * 2)];
        int len = Encoding.UTF8.GetBytes(line, _buffer);
        _buffer[len++] = (byte)'\n';
        if (_stream is not null)
        {
            _stream.Seek(0, SeekOrigin.End);
            _stream.Write(_buffer, 0, len);
            _stream.Flush();
            return;
        }
        int done = 0;
        while (done < len)
        {
            nint w = Write(_fd, ref _buffer[done], len - done);
            if (w < 0)
            {
                int err = Marshal.GetLastPInvokeError();
                if (err == EINTR) continue;
                throw new IOException($"append failed (error {err})");
            }
            done += (int)w;
        }
    }

    private const int EINTR = 4;

    public void Dispose()
    {
        if (_fd >= 0) Close(_fd);
        _stream?.Dispose();
    }

    // Plain imports (the runtime compiles without unsafe code).
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint Write(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
