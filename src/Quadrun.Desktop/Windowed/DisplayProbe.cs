using System.Runtime.InteropServices;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// Whether a window can be opened at all, asked before the window library starts: it does not fail
/// cleanly on a missing or stale display (it crashes the process), so the game checks first and says why.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise the one-line reason why not.</summary>
    public static string? WhyNoWindow()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland)
                ? "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); use --headless to run without one"
                : null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return $"the display '{x}' cannot be reached (is the X server running?); use --headless to run without one";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is missing, so no window can be opened; use --headless to run without one";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
