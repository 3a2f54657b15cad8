namespace Quadrun.Runtime.Rendering;

/// <summary>How the window shows the game.</summary>
public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>
/// What the player chose for the window: its mode, vertical sync and a frame-rate cap. The game writes
/// it; the front end applies each change at once (it watches <see cref="Version"/>). Headless it only
/// keeps the values.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>The frame caps offered; 0 is no cap.</summary>
    public static readonly int[] FrameLimits = { 30, 60, 120, 144, 240, 0 };

    private WindowMode _mode = WindowMode.Windowed;
    private bool _vsync = true;
    private int _frameLimit = 60;

    /// <summary>Changes whenever a value changes.</summary>
    public int Version { get; private set; }

    public WindowMode Mode
    {
        get => _mode;
        set { if (Enum.IsDefined(value) && value != _mode) { _mode = value; Version++; } }
    }

    public bool VSync
    {
        get => _vsync;
        set { if (value != _vsync) { _vsync = value; Version++; } }
    }

    /// <summary>Frames per second at most; 0 for no cap. Values outside the offered caps are refused.</summary>
    public int FrameLimit
    {
        get => _frameLimit;
        set { if (Array.IndexOf(FrameLimits, value) >= 0 && value != _frameLimit) { _frameLimit = value; Version++; } }
    }
}
