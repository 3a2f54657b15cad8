using System.Diagnostics;

namespace Quadrun.Desktop.Cli;

/// <summary>When the process started, so start-up phases are told from the moment the player launched the game.</summary>
public static class StartupClock
{
    public static DateTime ProcessStart { get; } = Read();

    /// <summary>Milliseconds since the process started.</summary>
    public static double Elapsed => (DateTime.Now - ProcessStart).TotalMilliseconds;

    private static DateTime Read()
    {
        try { return Process.GetCurrentProcess().StartTime; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.Now; }
    }
}
