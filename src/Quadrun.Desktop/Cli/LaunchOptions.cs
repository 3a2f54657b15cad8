namespace Quadrun.Desktop.Cli;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public bool Help { get; set; }
    public bool Headless { get; set; }
    public string? Scene { get; set; }
    public float? Seconds { get; set; }
    public long? Frames { get; set; }
    public int Seed { get; set; } = Environment.TickCount & 0x7fffffff;
    public bool SeedGiven { get; set; }
    public string? DataDir { get; set; }
    public string? ReportPath { get; set; }
    public bool Autoplay { get; set; }

    /// <summary>False with --autosteer: the autopilot steers but leaves starting a run to the keys.</summary>
    public bool AutopilotStartsRuns { get; set; } = true;
    public bool Benchmark { get; set; }

    /// <summary>Windowed: each frame advances the game by the fixed frame time (--fixed-step).</summary>
    public bool FixedStep { get; set; }

    /// <summary>Windowed: keep the glitch filter on at full strength.</summary>
    public bool HoldGlitch { get; set; }
    public string? ScreenshotPath { get; set; }

    /// <summary>Headless: the autopilot plays until the run ends and the run is saved here for the benchmark.</summary>
    public string? RecordPath { get; set; }

    /// <summary>Benchmark: the recorded run to replay instead of the shipped ones.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>Watching a replay: a saved run of the same scene shown as a ghost beside it.</summary>
    public string? GhostPath { get; set; }

    /// <summary>Benchmark: measure each recorded run again beside its own run as the ghost.</summary>
    public bool BenchmarkWithGhost { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }

    /// <summary>A file that gets one JSON line per event of the run.</summary>
    public string? TracePath { get; set; }

    /// <summary>Windowed: a file that gets one line per sound started, for timing checks.</summary>
    public string? AudioEventLog { get; set; }

    /// <summary>Frame time of headless runs, in seconds.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Frames to run, from --frames or --seconds; null runs until the window closes.</summary>
    public long? FrameLimit => Frames ?? (Seconds is { } s ? (long)Math.Ceiling(s / FrameTime - 1e-6) : null);
}
