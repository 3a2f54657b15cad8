namespace Quadrun.Desktop.Windowed;

/// <summary>How the windowed game runs.</summary>
public sealed class DesktopOptions
{
    /// <summary>A recorded run to play in place of the player (watching a replay); none reads the devices.</summary>
    public ReplayFeed? Replay { get; set; }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>Stop after this many seconds of real time; 0 or less runs until the window closes.</summary>
    public double Seconds { get; set; }

    /// <summary>Stop after this many frames; 0 or less has no limit.</summary>
    public long Frames { get; set; }

    /// <summary>Save the last drawn frame here as PNG before the window closes.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Run uncapped and print frame time figures at the end.</summary>
    public bool Benchmark { get; set; }

    /// <summary>Every frame advances the game by 1/60 s whatever the wall clock says, so a seeded run plays as it does headless.</summary>
    public bool FixedStep { get; set; }

    /// <summary>Folder for F12 screenshots; default "screenshots" beside the player data.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>
    /// Scripted key presses, for pictures and checks of states a player reaches by keys (start, pause):
    /// each key is tapped once its time (from the start, or from a scene's visit) has come. Set from the
    /// environment variable <c>QUADRUN_PRESS_KEYS</c>, e.g. <c>"1.5:Enter,Menu@2:Escape"</c>.
    /// </summary>
    public List<ScriptedPress> ScriptedKeys { get; } = new();

    /// <summary>Fonts whose rasterising was started ahead of the window (made at the window's start otherwise).</summary>
    internal Task<Rendering.FontSet.Rasterized>? Fonts { get; set; }

    /// <summary>
    /// Waits for the first scene, built on a worker while the window opens; called once the window, its
    /// sound and renderers are ready, before anything of the scene is read. None: the scene is built.
    /// </summary>
    internal Action? AwaitScene { get; set; }

    /// <summary>Whether the first scene is built (<see cref="AwaitScene"/> would not wait); none: it is.</summary>
    internal Func<bool>? SceneBuilt { get; set; }

    /// <summary>Called once, as soon as the first frame is drawn.</summary>
    internal Action? FirstFrameDrawn { get; set; }

    /// <summary>When set, one line per played sound and per music start is written here (wall-clock times), for timing checks.</summary>
    public string? AudioEventLog { get; set; }
}
