using System.Runtime.InteropServices;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// Whether a window can be opened at all, asked before the window library starts: it does not fail
/// cleanly on a missing or stale display (it crashes the process), so the game checks first and says why.
/// The connection made to ask stays open until the window has its own (<see cref="LetGo"/>): an X server
/// whose last client leaves resets itself, and the window's connection would wait for that reset (it
/// added 35-50 ms to the window's opening on a server with no other client, such as Xvfb).
/// </summary>
public static partial class DisplayProbe
{
    // The asking connection, held until the window is open; 0 when none is held.
    private static nint s_held;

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
            LetGo(Interlocked.Exchange(ref s_held, display));
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11) is missing, so no window can be opened; use --headless to run without one";
        }
    }

    /// <summary>Closes the connection <see cref="WhyNoWindow"/> asked on, once the window has its own (or will have none).</summary>
    public static void LetGo() => LetGo(Interlocked.Exchange(ref s_held, 0));

    private static void LetGo(nint display)
    {
        if (display != 0) XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
