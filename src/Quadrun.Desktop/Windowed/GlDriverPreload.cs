using System.Runtime.InteropServices;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// Loads the system's GL library and the Mesa driver behind it on a worker thread while the start-up
/// checks run, before the window asks for them. The driver (with the compiler library it links) is
/// tens of milliseconds of loading and relocating that opening the window would otherwise do on the
/// frame thread. Both are opened with the flags the window library and Mesa's loader use themselves,
/// so when they come to open them they find them loaded and nothing else changes. Mesa's drivers are
/// one shared body (hard links of one file, or small files linking one library), so the software
/// driver, present in every Mesa install, stands for whichever the display picks. A machine without
/// them loses nothing: the window loads what it needs as before.
/// </summary>
internal static partial class GlDriverPreload
{
    private const int RtldLazy = 0x1, RtldNow = 0x2, RtldGlobal = 0x100;

    /// <summary>Starts the loading on a thread of its own (X11 windows on Linux only).</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        new Thread(Load) { IsBackground = true, Name = "GL driver preload" }.Start();
    }

    private static void Load()
    {
        try
        {
            // As the window library opens it for GLX.
            if (dlopen("libGL.so.1", RtldLazy) == 0) return;
            if (DriverPath() is { } driver) dlopen(driver, RtldNow | RtldGlobal);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Where Mesa looks for its drivers: the folders of LIBGL_DRIVERS_PATH first, then the usual ones.</summary>
    private static string? DriverPath()
    {
        const string driver = "swrast_dri.so";
        string? custom = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        if (!string.IsNullOrEmpty(custom))
            foreach (var dir in custom.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (File.Exists(Path.Combine(dir, driver))) return Path.Combine(dir, driver);
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => "",
        };
        foreach (var dir in new[] { $"/usr/lib/{triplet}/dri", "/usr/lib64/dri", "/usr/lib/dri" })
            if (File.Exists(Path.Combine(dir, driver))) return Path.Combine(dir, driver);
        return null;
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint dlopen(string file, int flags);
}
