using Quadrun.Runtime;

namespace Quadrun.Desktop.Windowed;

/// <summary>
/// The game in a window: opens it, runs frames until the window closes, the time or frame limit is
/// reached or the game asks to quit, then flushes the preference store. F11 or Alt+Enter toggles full
/// screen, F12 saves a screenshot; Escape belongs to the game. A window that loses the focus tells the
/// engine, and a running game pauses itself.
/// </summary>
public static class DesktopGame
{
    /// <summary>Environment variable naming a file for the audio event log (timing checks); --audio-log comes first.</summary>
    public const string AudioLogVariable = "QUADRUN_AUDIO_LOG";

    /// <summary>Environment variable with scripted key presses (<see cref="DesktopOptions.ScriptedKeys"/>).</summary>
    public const string PressKeysVariable = "QUADRUN_PRESS_KEYS";

    /// <summary>Runs the windowed game; returns the process exit code.</summary>
    public static int Run(DesktopOptions o, Engine engine, Action<Engine>? beforeFrame = null, TextWriter? stdout = null)
    {
        using var session = WindowedSession.Open(o, engine, beforeFrame);
        if (session is null) return 2;
        try
        {
            while (session.Tick()) { }
            session.Finish(stdout ?? Console.Out);
            return 0;
        }
        catch (Exception e)
        {
            engine.Log.Error($"The windowed game stopped: {e}");
            return 1;
        }
    }
}
